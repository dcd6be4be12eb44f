/*
 * Calls methods by name, through reflection, on the components of scene objects. The message
 * methods of SceneObject decide which objects are reached (one, its chain of parents, or its
 * active subtree) and hand each to Deliver. Deliver asks Lookup for the candidate methods of a
 * component's type, lets Pick choose one for the value, and logs what a handler throws so that the
 * others still run. InvokeRoutineMethod shares Lookup and Pick but returns the enumerator from a
 * single behaviour. Lookup's results stay in a static cache until Reset clears it.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Named messages: a method called by name on every component of an object.</summary>
internal static class Messages
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Messages), Reset, StateKind.Engine);

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// A type without the method is stored too, as an empty array, so its search isn't repeated.
    /// Callers get the stored array itself and must not change it.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo[]> Cache = [];

    /// <summary>The methods of that name with 0 or 1 parameter, most derived first.</summary>
    internal static MethodInfo[] Lookup(Type t, string name)
    {
        if (Cache.TryGetValue((t, name), out var found))
        {
            return found;
        }
        var list = new List<MethodInfo>();
        // Each level is read separately with DeclaredOnly because reflection on a derived type
        // leaves out the private methods of its bases. Going upwards also puts the most derived
        // method first, which Pick relies on.
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            foreach (var m in x.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                // An override shares its base definition with the method it overrides, so when B
                // overrides A.Hit(int), A's version is skipped. Private methods of the same name
                // in A and B are unrelated and both stay, B's first. Open generic methods can't be
                // invoked and are left out.
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.ContainsGenericParameters
                    && !list.Exists(o => o.GetBaseDefinition() == m.GetBaseDefinition() && Same(o, m)))
                {
                    list.Add(m);
                }
            }
        }
        var arr = list.ToArray();
        Cache[(t, name)] = arr;
        return arr;
    }

    private static bool Same(MethodInfo a, MethodInfo b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        return pa.Length == pb.Length && (pa.Length == 0 || pa[0].ParameterType == pb[0].ParameterType);
    }

    /// <summary>Picks the overload for the value: one parameter that takes it, else none.</summary>
    private static MethodInfo? Pick(MethodInfo[] methods, object? value, out bool passValue)
    {
        passValue = false;
        MethodInfo? none = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                none ??= m;
                continue;
            }
            var pt = ps[0].ParameterType;
            // The value must fit without conversion: an int 5 fits int or object, but not float.
            // Null fits a reference type or a nullable, so with Hit() and Hit(string) a message
            // without a value calls Hit(string) with null.
            if (value == null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) != null : pt.IsInstanceOfType(value))
            {
                passValue = true;
                return m;
            }
        }
        if (none != null)
        {
            return none;
        }
        if (value == null)
        {
            // A value-type parameter with no value given gets its default.
            foreach (var m in methods)
            {
                passValue = true;
                return m;
            }
        }
        return null;
    }

    /// <summary>Calls the method on every component of the object; true when one received it.</summary>
    internal static bool Deliver(SceneObject o, string method, object? value)
    {
        var received = false;
        var comps = o.components;
        // Indexed, with Count read again each turn, because a handler may add components while the
        // list is walked; a foreach would throw.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            var methods = Lookup(c.GetType(), method);
            if (methods.Length == 0)
            {
                continue;
            }
            var m = Pick(methods, value, out var pass);
            if (m == null)
            {
                Log.Error("Message " + method + " on " + c.GetType().Name + " has no overload taking " + (value?.GetType().Name ?? "null"));
                continue;
            }
            // Set before the call, so a handler that throws still counts as a receiver.
            received = true;
            try
            {
                object?[]? args = null;
                if (pass)
                {
                    var pt = m.GetParameters()[0].ParameterType;
                    args = [value ?? (pt.IsValueType ? Activator.CreateInstance(pt) : null)];
                }
                m.Invoke(c, args);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        return received;
    }

    internal static IEnumerator? InvokeRoutineMethod(Behaviour b, string method, object? value)
    {
        // Filtered before picking, so a void overload with a better fitting parameter can't win.
        // FindAll returns a new array and leaves the cached one alone.
        var methods = Array.FindAll(Lookup(b.GetType(), method), m => typeof(IEnumerator).IsAssignableFrom(m.ReturnType));
        var m = Pick(methods, value, out var pass);
        if (m == null)
        {
            return null;
        }
        try
        {
            // A null value for a value-type parameter becomes that type's default inside Invoke. A
            // C# iterator runs its body only from the first MoveNext, so the catch below doesn't
            // cover errors thrown there.
            return (IEnumerator?)m.Invoke(b, pass ? [value] : null);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
            return null;
        }
    }

    internal static void Reset() => Cache.Clear();
}

public sealed partial class SceneObject
{
    /// <summary>Calls the named method (0 or 1 parameter, any visibility) on every component of this object.</summary>
    public void SendMessage(string methodName, object? value = null, bool requireReceiver = false)
    {
        var got = activeInHierarchy && Messages.Deliver(this, methodName, value);
        if (!got && requireReceiver)
        {
            Log.Error("SendMessage " + methodName + " has no receiver on " + name);
        }
    }

    /// <summary>The message to this object and then each of its parents.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, bool requireReceiver = false)
    {
        var got = false;
        for (var t = transform; t != null; t = t.parentRef)
        {
            if (t.sceneObject.activeInHierarchy)
            {
                // The |= makes the call even when got is already true; with || delivery would stop
                // after the first receiver.
                got |= Messages.Deliver(t.sceneObject, methodName, value);
            }
        }
        if (!got && requireReceiver)
        {
            Log.Error("SendMessageUpwards " + methodName + " has no receiver on " + name);
        }
    }

    /// <summary>The message to this object and all its active descendants.</summary>
    public void BroadcastMessage(string methodName, object? value = null, bool requireReceiver = false)
    {
        var got = Broadcast(this, methodName, value);
        if (!got && requireReceiver)
        {
            Log.Error("BroadcastMessage " + methodName + " has no receiver on " + name);
        }
    }

    private static bool Broadcast(SceneObject o, string method, object? value)
    {
        if (!o.activeInHierarchy)
        {
            return false;
        }
        var got = Messages.Deliver(o, method, value);
        var kids = o.transform.children;
        for (var i = 0; i < kids.Count; i++)
        {
            got |= Broadcast(kids[i].sceneObject, method, value);
        }
        return got;
    }
}
