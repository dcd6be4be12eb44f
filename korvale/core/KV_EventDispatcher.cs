/*
 * Carries messages between parts of the program that need not know each other. One dispatcher is
 * made on the first read of Instance and holds a list of registrations per key; adding appends to
 * that list, and dispatching calls its handlers at once, in the order they were added. The
 * delegate type decides whether a listener receives an event record or nothing. A reset drops the
 * dispatcher with its registrations, so listeners must register again on the next one.
 */
using Engine;
namespace Korvale.Public;

/// <summary>
/// Boxed when used as a key, so the enum type counts as well as the number: MusicMuteChange and the
/// integer 0 are different keys.
/// </summary>
public enum KV_EventType
{
    MusicMuteChange = 0,
    SoundMuteChange = 1,
    VolumeChange = 2,
}

public delegate void KV_EventHandler(KV_Event e);

public delegate void KV_EmptyHandler();

/// <summary>What a listener taking an event receives; one record is shared by all listeners of a dispatch.</summary>
public sealed class KV_Event
{
    public KV_Event()
    {
    }

    public KV_Event(object? type, object? data)
    {
        this.type = type;
        this.data = data;
    }

    public object? type { get; set; }

    public object? target { get; set; }

    public object? data { get; set; }
}

/// <summary>One registration: a key and either kind of handler.</summary>
public sealed class KV_EventListener
{
    public KV_EventListener(object eventType, Delegate? handler)
    {
        this.eventType = eventType;
        this.handler = handler;
    }

    public object eventType { get; }

    public Delegate? handler { get; }
}

/// <summary>
/// The process-wide publish/subscribe bus. Keys are compared by type and value, so the text
/// "SoundMuteChange" and <see cref="KV_EventType.SoundMuteChange"/> are different keys.
/// </summary>
public sealed class KV_EventDispatcher
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_EventDispatcher), static () => (_instance, singleton) = (null, false), StateKind.Engine);

    private static KV_EventDispatcher? _instance;
    private static bool singleton;

    // Insertion order matters: removal by object walks the keys in the order they appeared.
    private readonly OrderedDictionary<object, List<KV_EventListener>> listenerDict = new();

    public KV_EventDispatcher()
    {
        // The flag is true only while the Instance getter runs its own construction, so a
        // constructor call from elsewhere throws.
        if (!singleton)
        {
            throw new InvalidOperationException("Can't new a KV_EventDispatcher directly, use KV_EventDispatcher.Instance to get instance.");
        }
        target = this;
    }

    public static KV_EventDispatcher Instance
    {
        get
        {
            if (_instance == null)
            {
                singleton = true;
                try
                {
                    _instance = new KV_EventDispatcher();
                }
                finally
                {
                    singleton = false;
                }
            }
            return _instance;
        }
    }

    public object target { get; }

    public void AddListener(object eventType, KV_EventHandler handler) => Add(eventType, handler);

    public void AddListener(object eventType, KV_EmptyHandler handler) => Add(eventType, handler);

    public void RemoveListener(object eventType, KV_EventHandler handler) => Remove(eventType, handler);

    public void RemoveListener(object eventType, KV_EmptyHandler handler) => Remove(eventType, handler);

    public bool HasListener(object eventType, KV_EventHandler handler) => Has(eventType, handler);

    public bool HasListener(object eventType, KV_EmptyHandler handler) => Has(eventType, handler);

    /// <summary>
    /// Passing true twice registers the handler twice; it then runs twice per dispatch and needs
    /// two removals.
    /// </summary>
    public void UpdateListener(bool toAdd, object eventType, KV_EventHandler handler)
    {
        if (toAdd)
        {
            AddListener(eventType, handler);
        }
        else
        {
            RemoveListener(eventType, handler);
        }
    }

    public void UpdateListener(bool toAdd, object eventType, KV_EmptyHandler handler)
    {
        if (toAdd)
        {
            AddListener(eventType, handler);
        }
        else
        {
            RemoveListener(eventType, handler);
        }
    }

    /// <summary>Removes every registration, under any key, whose handler is bound to <paramref name="obj"/>.</summary>
    public void RemoveListenerOfObject(object obj)
    {
        // Matches are collected first because Remove changes the lists, and changing a list while
        // foreach walks it throws.
        var found = new List<KV_EventListener>();
        foreach (var list in listenerDict.Values)
        {
            foreach (var l in list)
            {
                // Target is null for static-method handlers, so they never match. The comparison
                // is the target's own Equals, so a type that overrides it can match a different
                // but equal object.
                if (l?.handler?.Target != null && l.handler.Target.Equals(obj))
                {
                    found.Add(l);
                }
            }
        }
        foreach (var l in found)
        {
            Remove(l.eventType, l.handler!);
        }
    }

    public void Dispatch(object eventType) => Dispatch(eventType, null);

    public void Dispatch(object eventType, object? data)
    {
        if (eventType == null)
        {
            throw new ArgumentNullException(null, "Attempt to Dispatch to null.");
        }
        if (!listenerDict.TryGetValue(eventType, out var list))
        {
            return;
        }
        // Made on the first listener that takes it, so dispatches to argument-free listeners allocate nothing.
        KV_Event? evt = null;
        // The live list is walked by index: listeners added now run in this dispatch, and a
        // removal at or before the current position skips the one that followed it.
        for (var i = 0; i < list.Count; i++)
        {
            // With A, B and C registered, if A removes itself at i = 0, B moves to index 0 and the
            // loop goes on to C at index 1.
            var l = list[i];
            switch (l?.handler)
            {
                case KV_EventHandler h:
                    evt ??= new KV_Event(eventType, data) { target = target };
                    try
                    {
                        h(evt);
                    }
                    catch (InvalidCastException e)
                    {
                        // Data travels as object, so a listener's wrong cast surfaces here;
                        // wrapping it adds the handler's method name and keeps the exception type.
                        // An exception from a handler ends the loop, so later listeners are not
                        // called.
                        throw new InvalidCastException("call method exception: " + h.Method.Name, e);
                    }
                    break;
                case KV_EmptyHandler h:
                    h();
                    break;
            }
        }
    }

    private void Add(object eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        if (!listenerDict.TryGetValue(eventType, out var list))
        {
            list = new List<KV_EventListener>();
            listenerDict.Add(eventType, list);
        }
        list.Add(new KV_EventListener(eventType, handler));
    }

    private void Remove(object eventType, Delegate handler)
    {
        if (eventType == null || handler == null || !listenerDict.TryGetValue(eventType, out var list))
        {
            return;
        }
        for (var i = 0; i < list.Count; i++)
        {
            // Delegates are equal when type, method and target match, so a new delegate over the
            // same method and object finds the old registration.
            if (Equals(list[i]?.handler, handler))
            {
                // The list stays under its key even when emptied, so the key keeps its place in
                // the order and a Dispatch still walking this list sees handlers added later.
                list.RemoveAt(i);
                return;
            }
        }
    }

    private bool Has(object eventType, Delegate handler)
    {
        // A null key answers false here and is ignored by Remove, whereas Add and Dispatch throw
        // on it.
        if (eventType == null || !listenerDict.TryGetValue(eventType, out var list))
        {
            return false;
        }
        foreach (var l in list)
        {
            if (Equals(l?.handler, handler))
            {
                return true;
            }
        }
        return false;
    }
}
