/*
 * Gives a view its input gate, its load-bound subscriptions and waits, and the means to build,
 * show and close child views from templates. AddView generates the child, hands it the manager,
 * runs OnInit, hides and gates it, then calls OnLoad. OnInit and OnLoad raise flags that Update
 * turns into onInitUpdated and onLoadUpdated a frame later, and an entry effect hangs on the
 * second of these. CloseView goes the other way: gate, exit hook, effect, then DestroyView with
 * OnUnload before OnUninit. Subclasses that override OnUnload must call the base, which stops the
 * routines and takes the handlers off the event bus.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Korvale.Public;

namespace KVUI.UIFrame;

/// <summary>
/// Selects the template folder in GetViewSource; None has no folder. GetViewType does not report
/// Loading: a KV_HudView built from the loading folder comes back as Hud.
/// </summary>
public enum KV_ViewType
{
    Screen = 0,
    Dialog = 1,
    Hud = 2,
    Loading = 3,
    Message = 4,
    None = 5,
}

/// <summary>Raised with the view once its first frame after init or load has come.</summary>
public sealed class ViewUpdatedEvent : UIEvent<KV_View>
{
}

/// <summary>Extra components on a view's object that want the hook messages ("OnViewInit", ...).</summary>
public interface IKV_ViewAttachment
{
}

/// <summary>
/// The base of every view: its canvas group (alpha and the input gate), the lifecycle hooks the
/// view manager calls, the two updated events, waits that stop with the view, and template loading.
/// </summary>
public class KV_View : Behaviour
{
    /// <summary>
    /// Reaches the canvas group through OnInit; to change it later call
    /// SetIgnoreParentInteractable, since writing the field alone leaves the group as it was.
    /// </summary>
    public bool ignoreParentInteractable;

    [NonSerialized]
    public ViewUpdatedEvent onInitUpdated = new();

    [NonSerialized]
    public ViewUpdatedEvent onLoadUpdated = new();

    /// <summary>
    /// Both flags start true, so the first Update raises both events even when neither OnInit nor
    /// OnLoad has been called.
    /// </summary>
    public bool onInitInvoked = true;

    public bool onLoadInvoked = true;

    protected KV_ViewManager? _viewManager;

    protected string _viewName = "";

    protected RectTransform? _rectTransform;

    protected CanvasGroup? _canvasGroup;

    protected Routine? _autoEnableCoroutine;

    /// <summary>
    /// The gate's own copy of the state: reading interactable does not create a canvas group, and a
    /// group made or found later takes its values from here.
    /// </summary>
    protected bool _interactable = true;

    // Event-bus handlers this view subscribed through Listen: removed when it unloads, whatever their target.
    [NonSerialized]
    private readonly List<(object Type, Delegate Handler)> _subscriptions = [];

    public KV_ViewManager? viewManager => _viewManager;

    public string viewName => _viewName;

    public void SetViewManager(KV_ViewManager? mgr) => _viewManager = mgr;

    public void SetViewName(string value) => _viewName = value ?? "";

    public RectTransform rectTransform => _rectTransform ??= sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();

    public CanvasGroup canvasGroup
    {
        get
        {
            // On first access a group that came with the template has its two input flags
            // overwritten by the view's own state; its alpha is left alone.
            if (_canvasGroup == null)
            {
                _canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
                _canvasGroup.interactable = _interactable;
                _canvasGroup.blocksRaycasts = _interactable;
            }
            return _canvasGroup;
        }
    }

    public virtual bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            canvasGroup.interactable = value;
            canvasGroup.blocksRaycasts = value;
        }
    }

    public float alpha
    {
        get => canvasGroup.alpha;
        set => canvasGroup.alpha = value;
    }

    /// <summary>
    /// GetViewSource reads these formats from the view that does the building, so overriding one
    /// moves the templates of its children, not its own. The {0} has to stay, as the view name goes
    /// there.
    /// </summary>
    public virtual string screenFormat => "Prefabs/Screens/{0}";

    public virtual string dlgFormat => "Prefabs/Dialogs/{0}";

    public virtual string hudFormat => "Prefabs/Huds/{0}";

    public virtual string loadingFormat => "Prefabs/Loadings/{0}";

    public virtual string msgFormat => "Prefabs/Messages/{0}";

    public virtual void OnUninit()
    {
    }

    public virtual void OnInit()
    {
        onInitInvoked = true;
        SetIgnoreParentInteractable(ignoreParentInteractable);
    }

    public virtual void OnLoad(object? args)
    {
        onLoadInvoked = true;
    }

    public virtual void OnUnload()
    {
        // Ends pending WaitForFramesDo and WaitForSecondsDo actions without running them, and the
        // auto-enable timer too. That timer can then no longer clear its own field, hence the next
        // line.
        StopAllRoutines();
        _autoEnableCoroutine = null;
        foreach (var (type, handler) in _subscriptions)
        {
            // RemoveListener is overloaded by delegate type, so the stored Delegate has to be
            // turned back into the type it was added with.
            switch (handler)
            {
                case KV_EventHandler h:
                    KV_EventDispatcher.Instance.RemoveListener(type, h);
                    break;
                case KV_EmptyHandler h:
                    KV_EventDispatcher.Instance.RemoveListener(type, h);
                    break;
            }
        }
        _subscriptions.Clear();
        // Also drops handlers registered under this view as their object, which were not recorded
        // by Listen; the manager does it when the view has one, otherwise the dispatcher.
        if (_viewManager != null)
        {
            _viewManager.RemoveListenerOfObject(this);
        }
        else
        {
            KV_EventDispatcher.Instance.RemoveListenerOfObject(this);
        }
    }

    /// <summary>Raises the updated events; a view with its own Update calls this first.</summary>
    protected override void Update()
    {
        // Each flag is cleared before its event goes out, so a listener that loads the view again
        // gets another event instead of having its flag wiped. Init comes first: a load made by an
        // onInitUpdated listener is reported in this same Update.
        if (onInitInvoked)
        {
            onInitInvoked = false;
            onInitUpdated.Invoke(this);
        }
        if (onLoadInvoked)
        {
            onLoadInvoked = false;
            onLoadUpdated.Invoke(this);
        }
    }

    public virtual void SetEnable()
    {
        interactable = true;
        StopAutoEnable();
    }

    public virtual void SetDisable() => SetDisable(0f);

    /// <summary>
    /// Gates input and, for a positive delay, reopens it by timer. A new call replaces the running
    /// timer: SetDisable(2f) followed by SetDisable(0f) stays gated until SetEnable. No timer
    /// starts on an inactive object either.
    /// </summary>
    public void SetDisable(float autoEnableDelay)
    {
        interactable = false;
        StopAutoEnable();
        if (autoEnableDelay > 0f && sceneObject.activeInHierarchy)
        {
            _autoEnableCoroutine = StartRoutine(AutoEnable(autoEnableDelay));
        }
    }

    private IEnumerator AutoEnable(float delay)
    {
        yield return new WaitForSeconds(delay);
        // Cleared before SetEnable, whose StopAutoEnable would otherwise stop the very routine
        // that is running here.
        _autoEnableCoroutine = null;
        SetEnable();
    }

    private void StopAutoEnable()
    {
        if (_autoEnableCoroutine != null)
        {
            StopRoutine(_autoEnableCoroutine);
            _autoEnableCoroutine = null;
        }
    }

    public void SetIgnoreParentInteractable(bool value)
    {
        ignoreParentInteractable = value;
        canvasGroup.ignoreParentGroups = value;
    }

    /// <summary>Runs the action after that many frames; 0 runs it within the call.</summary>
    public void WaitForFramesDo(int frameCount, Action action)
    {
        // On an inactive object the action is dropped, not postponed, even for a count of 0.
        if (!sceneObject.activeInHierarchy)
        {
            return;
        }
        StartRoutine(FramesThen(frameCount, action));
    }

    /// <summary>
    /// With frameCount 2 the passes see left = 2, 1, 0: two yields, then the action. A negative
    /// count behaves like 0.
    /// </summary>
    private static IEnumerator FramesThen(int frameCount, Action action)
    {
        while (true)
        {
            var left = frameCount--;
            if (left <= 0)
            {
                action();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Runs the action after that many seconds of game time.</summary>
    public void WaitForSecondsDo(float seconds, Action action)
    {
        // As with frames, the action is dropped when the object is inactive now.
        if (!sceneObject.activeInHierarchy)
        {
            return;
        }
        StartRoutine(SecondsThen(seconds, action));
    }

    private static IEnumerator SecondsThen(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>Subscribes to the event bus for as long as the view is loaded.</summary>
    public void Listen(object eventType, KV_EventHandler handler)
    {
        // The pair is recorded exactly as it was added, because OnUnload needs the same event type
        // and handler to remove it.
        KV_EventDispatcher.Instance.AddListener(eventType, handler);
        _subscriptions.Add((eventType, handler));
    }

    /// <summary>Subscribes to the event bus for as long as the view is loaded.</summary>
    public void Listen(object eventType, KV_EmptyHandler handler)
    {
        KV_EventDispatcher.Instance.AddListener(eventType, handler);
        _subscriptions.Add((eventType, handler));
    }

    /// <summary>
    /// Fills the folder format with the name: Dialog and "Shop" give "Prefabs/Dialogs/Shop". None
    /// gives null, which GenerateView treats as a missing template.
    /// </summary>
    public string? GetViewSource(KV_ViewType viewType, string viewName)
    {
        var format = viewType switch
        {
            KV_ViewType.Screen => screenFormat,
            KV_ViewType.Dialog => dlgFormat,
            KV_ViewType.Hud => hudFormat,
            KV_ViewType.Loading => loadingFormat,
            KV_ViewType.Message => msgFormat,
            _ => null,
        };
        return format == null ? null : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, viewName);
    }

    /// <summary>
    /// Null and destroyed views are sorted out before the type tests. A plain KV_UIView, such as a
    /// sub-view, matches no case and gives None.
    /// </summary>
    public static KV_ViewType GetViewType(KV_View? view) => view switch
    {
        null => KV_ViewType.None,
        _ when !IsAlive(view) => KV_ViewType.None,
        KV_ScreenView => KV_ViewType.Screen,
        KV_DialogView => KV_ViewType.Dialog,
        KV_HudView => KV_ViewType.Hud,
        IKV_MessageView => KV_ViewType.Message,
        _ => KV_ViewType.None,
    };

    /// <summary>Builds a view from its template under <paramref name="parent"/>; a missing template is an error.</summary>
    public KV_View? GenerateView(Transform? parent, KV_ViewType viewType, string viewName)
    {
        // Callers have two failures to handle: a missing template throws, while a template without
        // a KV_View on its object gives null.
        var path = GetViewSource(viewType, viewName);
        if (path == null || !Templates.Exists(path))
        {
            throw new InvalidOperationException("[" + GetType().Name + "] can not find the view template: " + (path ?? viewName));
        }
        var obj = Templates.Instantiate(path, parent)
            ?? throw new InvalidOperationException("[" + GetType().Name + "] can not find the view template: " + path);
        var view = obj.GetComponent<KV_View>();
        if (view == null)
        {
            return null;
        }
        view.transform.SetParent(parent, false);
        // Set after parenting, so the view ends up at scale 1 whatever scale the template carries.
        view.transform.localScale = System.Numerics.Vector3.One;
        view.SetViewName(viewName);
        return view;
    }

    public KV_View? AddView(KV_ViewType viewType, string viewName, Hashtable? effectArgs, object? args)
    {
        var child = GenerateView(transform, viewType, viewName);
        if (child == null)
        {
            return null;
        }
        // Set before OnInit, so that the init hook can already reach the manager.
        child.SetViewManager(_viewManager);
        child.OnInit();
        // Keeps the child unseen and unclickable until its entry is done; Done opens the gate.
        child.alpha = 0f;
        child.interactable = false;
        effectArgs = ResolveSubViewEffect(effectArgs);
        var ui = child as KV_UIView;
        void Done(object? _)
        {
            ui?.OnEnterEnd();
            child.interactable = true;
        }
        // Timelines win over a named effect. A missing effect counts as "None", and effects with
        // "Slide" in their name are not played for sub-views: the child then appears at once.
        var timelines = effectArgs.Contains("enteranim") || effectArgs.Contains("exitanim");
        var effect = effectArgs["effect"]?.ToString() ?? "None";
        if (timelines || (effect != "None" && !effect.Contains("Slide", StringComparison.Ordinal)))
        {
            void OnFirst(KV_View v)
            {
                // Removes itself first, so a later reload of the child does not play the entry
                // again. The five frames that follow pass with the child at alpha 0.
                child.onLoadUpdated.RemoveListener(OnFirst);
                ui?.OnEnterBegin();
                WaitForFramesDo(5, () =>
                {
                    child.alpha = 1f;
                    if (timelines)
                    {
                        KV_TransitionEffect.TransitWithViewAnim(sceneObject, child.sceneObject, true, effectArgs, Done);
                    }
                    else
                    {
                        KV_TransitionEffect.Transit(sceneObject, child.sceneObject, 2, effectArgs, Done);
                    }
                });
            }
            child.onLoadUpdated.AddListener(OnFirst);
        }
        else
        {
            child.alpha = 1f;
            Done(null);
        }
        // Raises the flag that the child's next Update turns into onLoadUpdated, which starts
        // OnFirst.
        child.OnLoad(args);
        return child;
    }

    /// <summary>
    /// Gates the view, then plays its exit; with destroyView false the view survives, still gated,
    /// and the caller keeps it.
    /// </summary>
    public void CloseView(KV_View view, bool destroyView, Hashtable? effectArgs)
    {
        view.interactable = false;
        var ui = view as KV_UIView;
        ui?.OnExitBegin();
        effectArgs = ResolveSubViewEffect(effectArgs);
        void Done(object? _)
        {
            // Has to come before DestroyView: a KV_DialogView raises onClose in OnExitEnd and
            // drops the listeners in OnUnload.
            ui?.OnExitEnd();
            if (destroyView)
            {
                DestroyView(view);
            }
        }
        var effect = effectArgs["effect"]?.ToString() ?? "None";
        if (effectArgs.Contains("enteranim") || effectArgs.Contains("exitanim"))
        {
            KV_TransitionEffect.TransitWithViewAnim(view.sceneObject, sceneObject, false, effectArgs, Done);
        }
        else if (effect != "None" && !effect.Contains("Slide", StringComparison.Ordinal))
        {
            KV_TransitionEffect.Transit(view.sceneObject, sceneObject, 1, effectArgs, Done);
        }
        else
        {
            Done(null);
        }
    }

    public void DestroyView(KV_View view)
    {
        // The hooks run while the object is still active, so attachments can get their unload and
        // uninit messages; hiding and destroying follow.
        view.OnUnload();
        view.OnUninit();
        view.sceneObject.SetActive(false);
        Destroy(view.sceneObject);
    }

    /// <summary>
    /// Turns null into effect None. A table with "name" is replaced as a whole by the predefined
    /// effect of that name, so its other keys are lost; without a main manager it becomes None.
    /// Other tables pass through uncopied.
    /// </summary>
    private static Hashtable ResolveSubViewEffect(Hashtable? effectArgs)
    {
        if (effectArgs == null)
        {
            return KV_Tween.Hash("effect", KV_EffectType.None)!;
        }
        if (effectArgs.Contains("name"))
        {
            var mgr = KV_ViewManager.main;
            return mgr != null ? mgr.GetPredefineEffect(effectArgs["name"]?.ToString() ?? "") : KV_Tween.Hash("effect", KV_EffectType.None)!;
        }
        return effectArgs;
    }
}
