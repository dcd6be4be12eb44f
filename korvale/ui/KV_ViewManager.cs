/*
 * Swaps the game's screens, either at once or through a timed transition, in layers built under
 * two canvases. Init comes before any other use: it builds the layers, fills the cache and opens
 * the default screen. GotoScreen resolves the effect table and loads the new view; with an effect,
 * control then passes through OnNextScreenLoadUpdated, StartScreenTransition and
 * FinishScreenChange, while _nextScreenView marks the change as under way. Views enter through
 * AddViewToLayer and leave through CloseView, which share cacheViews. Each frame the manager also
 * fits views above the banner and routes the back key.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Korvale.Public;

namespace KVUI.UIFrame;

/// <summary>One entry of an effect definition's extra table entries.</summary>
[Serializable]
public sealed class EffectVarItem
{
    /// <summary>
    /// GetPredefineEffect writes these entries into the table last, so a key such as "time"
    /// replaces the definition's own duration, and of two equal keys the later wins. The value
    /// arrives there as a string.
    /// </summary>
    public string key = "";
    public string value = "";
}

/// <summary>A predefined transition effect of the view manager.</summary>
[Serializable]
public sealed class EffectDef
{
    public string name = "";
    public KV_EffectType type;
    public float duration = 0.3f;
    public KV_Tween.EaseType ease = KV_Tween.EaseType.linear;
    public EffectVarItem[] vars = [];

    public EffectDef()
    {
    }

    public EffectDef(string name, KV_EffectType type, float duration, KV_Tween.EaseType ease)
    {
        this.name = name;
        this.type = type;
        this.duration = duration;
        this.ease = ease;
    }
}

/// <summary>
/// The one component through which the game opens and closes its views: layers, cache, screen
/// changes with transitions, the banner wish per view, the back key and the event-bus forwarding.
/// Dialogs, huds, the loading overlay and toasts are in the other half of this class.
/// </summary>
public partial class KV_ViewManager : KV_View
{
    /// <summary>
    /// Hands ResetStatics to ProcessState, because the static fields here outlive any one manager
    /// instance.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_ViewManager), ResetStatics);

    private static KV_ViewManager? _main;

    public string defaultViewName = "HomeScreen";
    /// <summary>
    /// When true, a closed view is destroyed unless its name is in one of the explicit cache lists.
    /// When false, closed views of every type but Message are kept for reuse.
    /// </summary>
    public bool immediatelyDestroy = true;
    public string? explicitCacheScreens;
    public string? explicitCacheDialogs;

    [NonSerialized]
    public List<string> explicitCacheScreenList = [];

    [NonSerialized]
    public List<string> explicitCacheDialogList = [];

    public string? m_PopupDisableHuds = "BannerHud";

    [NonSerialized]
    public List<string> popupDisableHudList = [];

    /// <summary>
    /// Keyed by CacheKey. An entry stays in place while its view is on display, so a hit does not
    /// mean that the view is free; GotoScreen tests for that case.
    /// </summary>
    [NonSerialized]
    public Dictionary<string, KV_View> cacheViews = new(StringComparer.Ordinal);

    public Canvas? m_ScreenCanvas;
    public Canvas? m_UpperCanvas;
    public ModalOverlayDef m_ModalOverlayDef = new();

    [NonSerialized]
    public Transform? cacheLayer;

    [NonSerialized]
    public Transform? screenLayer;

    [NonSerialized]
    public Transform? dialogLayer;

    [NonSerialized]
    public Transform? hudLayer;

    [NonSerialized]
    public Transform? loadingLayer;

    [NonSerialized]
    public Transform? msgLayer;

    /// <summary>
    /// The bus methods of the manager forward to this dispatcher. It starts as the shared instance,
    /// so a listener added through the manager also hears events dispatched on that instance
    /// directly.
    /// </summary>
    [NonSerialized]
    public KV_EventDispatcher dispatcher = KV_EventDispatcher.Instance;

    /// <summary>
    /// Frames between the new screen reporting its load and the start of the transition; the screen
    /// stays at alpha 0 meanwhile.
    /// </summary>
    public int m_EffectPrepareFrame = 5;

    /// <summary>
    /// Searched by name from the front, so the first definition of a name counts.
    /// </summary>
    public EffectDef[] m_PredefineEffect =
    [
        new(SCREEN_FORWARD, KV_EffectType.SlideToLeft, 0.5f, KV_Tween.EaseType.easeInSine),
        new(SCREEN_BACK, KV_EffectType.SlideToRight, 0.5f, KV_Tween.EaseType.easeInSine),
        new(DIALOG_OPEN, KV_EffectType.FadeIn, 0.4f, KV_Tween.EaseType.easeOutSine),
        new(DIALOG_CLOSE, KV_EffectType.FadeOut, 0.4f, KV_Tween.EaseType.easeInSine),
        new(HUD_OPEN, KV_EffectType.FadeIn, 0.4f, KV_Tween.EaseType.easeOutSine),
        new(HUD_CLOSE, KV_EffectType.FadeOut, 0.4f, KV_Tween.EaseType.easeInSine),
        new(SUB_VIEW_OPEN, KV_EffectType.FadeIn, 0.3f, KV_Tween.EaseType.easeOutSine),
        new(SUB_VIEW_CLOSE, KV_EffectType.FadeOut, 0.3f, KV_Tween.EaseType.easeInSine),
    ];

    [NonSerialized]
    protected KV_ScreenView? _currentScreenView;

    /// <summary>
    /// Non-null from the load of a screen with an effect until FinishScreenChange ends. It doubles
    /// as the busy flag that makes GotoScreen drop further requests.
    /// </summary>
    [NonSerialized]
    protected KV_ScreenView? _nextScreenView;

    /// <summary>
    /// Resolved table of the latest accepted GotoScreen call, kept here because the transition
    /// reads it some frames later.
    /// </summary>
    [NonSerialized]
    protected Hashtable? nextScreenEffArgs;

    private const string SCREEN_FORWARD = KV_UIView.SCREEN_FORWARD;
    private const string SCREEN_BACK = KV_UIView.SCREEN_BACK;
    private const string DIALOG_OPEN = KV_UIView.DIALOG_OPEN;
    private const string DIALOG_CLOSE = KV_UIView.DIALOG_CLOSE;
    private const string HUD_OPEN = KV_UIView.HUD_OPEN;
    private const string HUD_CLOSE = KV_UIView.HUD_CLOSE;
    private const string SUB_VIEW_OPEN = KV_UIView.SUB_VIEW_OPEN;
    private const string SUB_VIEW_CLOSE = KV_UIView.SUB_VIEW_CLOSE;

    /// <summary>
    /// A scene's view root: the "ViewRoot" object with its manager and two scaled canvases, the upper
    /// one drawn above the screens.
    /// </summary>
    public static KV_ViewManager CreateRoot(string defaultViewName)
    {
        var root = SceneObject.CreateUI("ViewRoot");
        root.tag = "ViewRoot";
        var screenCanvas = SceneObject.CreateUI("ScreenCanvas", root.transform).AddComponent<Canvas>();
        screenCanvas.sceneObject.AddComponent<CanvasScaler>();
        var upper = SceneObject.CreateUI("UpperCanvas", root.transform).AddComponent<Canvas>();
        upper.sortingOrder = 1;
        upper.sceneObject.AddComponent<CanvasScaler>();
        // The canvases are assigned after the component exists, and Init is left to run later:
        // InitLayer reads both fields and would put the layers under the manager's own transform
        // if they were still null.
        var mgr = root.AddComponent<KV_ViewManager>();
        mgr.m_ScreenCanvas = screenCanvas;
        mgr.m_UpperCanvas = upper;
        mgr.defaultViewName = defaultViewName;
        return mgr;
    }

    /// <summary>The view manager whose object is tagged "viewroot".</summary>
    public static KV_ViewManager? main
    {
        get
        {
            // The search runs again whenever no manager is held, so a failed search is not
            // remembered. The tag is compared in lower case, which lets the "ViewRoot" set by
            // CreateRoot match.
            if (_main == null)
            {
                _main = null;
                foreach (var m in FindObjectsOfType<KV_ViewManager>())
                {
                    if (m.tag.ToLowerInvariant() == "viewroot")
                    {
                        _main = m;
                        break;
                    }
                }
            }
            return _main;
        }
    }

    public Canvas? ScreenCanvas => m_ScreenCanvas;

    public Canvas? UpperCanvas => m_UpperCanvas;

    public ModalOverlayDef modalOverlayDef => m_ModalOverlayDef;

    // ---- Start-up ----

    public void Init()
    {
        // The framework's own toasts and loading overlay, unless the game brought its own.
        KV_UITemplates.RegisterFrameworkTemplates();
        if (!string.IsNullOrEmpty(m_PopupDisableHuds))
        {
            popupDisableHudList = SplitNames(m_PopupDisableHuds);
        }
        // The layers must exist before the next two steps: preloading parents views to cacheLayer,
        // and the first GotoScreen needs screenLayer.
        InitLayer();
        PreloadCacheViews();
        if (!string.IsNullOrEmpty(defaultViewName))
        {
            var settings = KV_ViewSettings.instance;
            if (settings != null)
            {
                GotoScreen(defaultViewName, settings.GetEffectParam(defaultViewName, null, 0, null), null);
            }
            else
            {
                // Without settings the first screen takes the immediate path, as an effect of None
                // is no transition.
                GotoScreen(defaultViewName, KV_EffectType.None, null);
            }
        }
    }

    /// <summary>
    /// Empty parts are dropped but spaces are kept: "A,,B" gives "A" and "B", while "A, B" gives
    /// "A" and " B", which does not match a view named "B". Null gives an empty list.
    /// </summary>
    private static List<string> SplitNames(string? text) =>
        [.. (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)];

    public void InitLayer()
    {
        var screenParent = m_ScreenCanvas != null ? m_ScreenCanvas.transform : transform;
        var upperParent = m_UpperCanvas != null ? m_UpperCanvas.transform : transform;
        cacheLayer = addLayer("CacheLayer", screenParent);
        // A view parked under this layer is hidden by its inactive parent, whatever its own active
        // flag says.
        cacheLayer.sceneObject.SetActive(false);
        screenLayer = addLayer("ScreenLayer", screenParent);
        screenLayer.sceneObject.AddComponent<KV_SafeArea>();
        screenLayer.sceneObject.AddComponent<KV_SA>();
        // These four share a parent, so the order of creation is their sibling order, from dialogs
        // up to messages. Changing it changes which layer covers which.
        dialogLayer = addLayer("DialogLayer", upperParent);
        hudLayer = addLayer("HudLayer", upperParent);
        loadingLayer = addLayer("LoadingLayer", upperParent);
        msgLayer = addLayer("MsgLayer", upperParent);
    }

    public Transform addLayer(string name, Transform parent)
    {
        var layer = SceneObject.CreateUI(name, parent);
        KV_ViewUtil.TransformFullParent(layer.rectTransform!);
        return layer.transform;
    }

    public Transform? GetLayer(string name) => name switch
    {
        "screen" => screenLayer,
        "dialog" => dialogLayer,
        "hud" => hudLayer,
        "loading" => loadingLayer,
        "msg" => msgLayer,
        _ => null,
    };

    /// <summary>
    /// Also fills the two lists that IsExplicitCache reads, so a listed view returns to the cache
    /// when it is closed. It needs cacheLayer from InitLayer.
    /// </summary>
    public void PreloadCacheViews()
    {
        explicitCacheScreenList = SplitNames(explicitCacheScreens);
        foreach (var name in explicitCacheScreenList)
        {
            Preload(KV_ViewType.Screen, name);
        }
        explicitCacheDialogList = SplitNames(explicitCacheDialogs);
        foreach (var name in explicitCacheDialogList)
        {
            Preload(KV_ViewType.Dialog, name);
        }
    }

    private void Preload(KV_ViewType type, string name)
    {
        // A name listed twice is built once, since the second pass finds the key already present.
        var key = CacheKey(type, name);
        if (cacheViews.ContainsKey(key))
        {
            return;
        }
        var view = AddViewToLayer(cacheLayer!, type, name, 1f);
        if (view != null)
        {
            cacheViews[key] = view;
        }
    }

    // ---- Views in layers and the cache ----

    private static string CacheKey(KV_ViewType type, string name) => type + "-" + name;

    /// <summary>
    /// The type is part of the key, as in "Screen-HomeScreen", so a screen and a dialog may share a
    /// name. An entry whose view is gone counts as a miss, and a hit is not removed.
    /// </summary>
    public KV_View? GetViewFromCache(KV_ViewType viewType, string viewName) =>
        cacheViews.TryGetValue(CacheKey(viewType, viewName), out var v) && v != null ? v : null;

    /// <summary>
    /// Takes the cached instance or generates a new one, then puts it last in the layer with the
    /// given alpha. OnInit runs once per instance, at creation; a reused view skips it and relies
    /// on OnLoad for its new arguments. Returns null when no view could be generated.
    /// </summary>
    public KV_View? AddViewToLayer(Transform layer, KV_ViewType viewType, string viewName, float initAlpha)
    {
        var view = GetViewFromCache(viewType, viewName);
        if (view != null)
        {
            view.sceneObject.SetActive(true);
            // A click lock taken before it closed never ran out: the routine stopped with the view.
            view.SetEnable();
        }
        else
        {
            view = GenerateView(layer, viewType, viewName);
            if (view == null)
            {
                return null;
            }
            view.SetViewManager(this);
            view.OnInit();
        }
        view.transform.SetParent(layer, false);
        view.transform.SetAsLastSibling();
        view.alpha = initAlpha;
        if (view.sceneObject.name.EndsWith("(Clone)", StringComparison.Ordinal))
        {
            // The suffix is seven characters long: "HomeScreen(Clone)" becomes "HomeScreen". A
            // reused view has already lost it.
            view.sceneObject.name = view.sceneObject.name[..^7];
        }
        return view;
    }

    /// <summary>
    /// OnUnload runs on every close, but OnUninit only when the instance is destroyed. It is thus
    /// the counterpart of OnInit, as OnUnload is of OnLoad, and a cached view must be able to go
    /// through load and unload repeatedly.
    /// </summary>
    public void CloseView(KV_View view)
    {
        view.OnUnload();
        var type = GetViewType(view);
        // Toasts carry a new number each time and are never taken again, so they are not kept.
        if (type != KV_ViewType.Message && (!immediatelyDestroy || IsExplicitCache(type, view.viewName)))
        {
            CacheView(type, view);
        }
        else
        {
            view.OnUninit();
            view.sceneObject.SetActive(false);
            Destroy(view.sceneObject);
        }
    }

    /// <summary>
    /// Types other than Screen and Dialog have no list, so they are kept only when
    /// immediatelyDestroy is false.
    /// </summary>
    public bool IsExplicitCache(KV_ViewType viewType, string viewName) => viewType switch
    {
        KV_ViewType.Screen => explicitCacheScreenList.Contains(viewName),
        KV_ViewType.Dialog => explicitCacheDialogList.Contains(viewName),
        _ => false,
    };

    public void CacheView(KV_ViewType viewType, KV_View? view)
    {
        if (view == null)
        {
            return;
        }
        view.sceneObject.SetActive(false);
        view.transform.SetParent(cacheLayer, false);
        // A view that came from the cache still has its entry, so TryAdd changes nothing then. An
        // existing entry is not overwritten.
        cacheViews.TryAdd(CacheKey(viewType, view.viewName), view);
    }

    // ---- Effects ----

    public EffectDef? GetPredefineEffectDef(string name) => m_PredefineEffect.FirstOrDefault(d => d.name == name);

    /// <summary>
    /// Appended at the end, so a definition whose name is already present does not replace the
    /// earlier one in lookups.
    /// </summary>
    public void AddPredefineEffect(EffectDef def) => m_PredefineEffect = [.. m_PredefineEffect, def];

    /// <summary>
    /// Turns a definition into the table form the transition code takes: effect, easetype and time,
    /// then the extra entries. An unknown name gives an effect of None, which GotoScreen treats as
    /// an immediate change.
    /// </summary>
    public Hashtable GetPredefineEffect(string name)
    {
        var def = GetPredefineEffectDef(name);
        if (def == null)
        {
            return KV_Tween.Hash("effect", KV_EffectType.None)!;
        }
        var table = KV_Tween.Hash("effect", def.type, "easetype", def.ease, "time", def.duration)!;
        foreach (var v in def.vars)
        {
            table[v.key] = v.value;
        }
        return table;
    }

    /// <summary>
    /// Enter or exit timelines count as an effect by themselves. Otherwise the "effect" entry
    /// decides, as enum or string, and a missing one reads as "None". A table holding just "name"
    /// therefore gives false, which is why GotoScreen resolves names first.
    /// </summary>
    public bool IsVaildEffectArgs(Hashtable? args)
    {
        if (args == null)
        {
            return false;
        }
        if (args.Contains("enteranim") || args.Contains("exitanim"))
        {
            return true;
        }
        return (args["effect"]?.ToString() ?? "None") != "None";
    }

    private static bool HasTimelines(Hashtable args) => args.Contains("enteranim") || args.Contains("exitanim");

    private Hashtable ResolveEffect(Hashtable? args)
    {
        if (args == null)
        {
            return KV_Tween.Hash("effect", KV_EffectType.None)!;
        }
        // A name replaces the whole table: with "name" and "time" given together, the passed time
        // is dropped and the definition's duration is used.
        return args.Contains("name") ? GetPredefineEffect(args["name"]?.ToString() ?? "") : args;
    }

    // ---- Screens ----

    public void GotoScreen(string viewName, KV_EffectType effectType, object? args) =>
        GotoScreen(viewName, KV_Tween.Hash("effect", effectType), args);

    /// <summary>
    /// The name resolves through m_PredefineEffect; with the default definitions this is
    /// SlideToLeft over 0.5 with easeInSine.
    /// </summary>
    public void GotoScreenForward(string screen, object? args) => GotoScreen(screen, KV_Tween.Hash("name", SCREEN_FORWARD), args);

    public void GotoScreenBack(string screen, object? args) => GotoScreen(screen, KV_Tween.Hash("name", SCREEN_BACK), args);

    public void GotoScreen(string viewName, Hashtable? effectArgs, object? args)
    {
        // A request made during a running transition is dropped, not queued, and its arguments are
        // lost.
        if (_nextScreenView != null)
        {
            return;
        }
        var table = ResolveEffect(effectArgs);
        var withEffect = IsVaildEffectArgs(table);
        if (withEffect && _currentScreenView != null && _currentScreenView.viewName == viewName
            && GetViewFromCache(KV_ViewType.Screen, viewName) == _currentScreenView)
        {
            // The cached instance is the one on display: it cannot replace itself.
            Log.Warning("GotoScreen: " + viewName + " is already on display");
            return;
        }
        // Input stays locked until the change completes or LoadScreen gives up; both paths call
        // SetEnable.
        SetDisable();
        nextScreenEffArgs = table;
        if (!withEffect)
        {
            var from = "";
            if (_currentScreenView != null)
            {
                // The old screen is closed before the new one is loaded, so a cached screen can be
                // reopened in place of itself here. It also means that a failed load leaves no
                // current screen.
                var old = _currentScreenView;
                from = old.viewName;
                old.OnExitBegin();
                old.OnExitEnd();
                KV_TransitionEffect.FinishAllOn(old.sceneObject);
                CloseView(old);
                _currentScreenView = null;
            }
            var screen = LoadScreen(viewName, 1f);
            if (screen == null)
            {
                return;
            }
            _currentScreenView = screen;
            screen.OnLoad(args);
            screen.OnEnterBegin();
            SetEnable();
            screen.OnEnterEnd();
            KV_GTA.TrackeventScreenEnter(screen.viewName);
            UpdateADBanner(screen);
            KV_AdsUtils.ShowInterstitialOnScreen(from, screen.viewName);
            return;
        }
        // Loaded at alpha 0 while the old screen stays up. If loading fails, the old screen
        // remains current.
        var next = LoadScreen(viewName, 0f);
        if (next == null)
        {
            return;
        }
        _nextScreenView = next;
        next.OnLoad(args);
        // Nothing more happens until the screen raises onLoadUpdated, so a screen opened with an
        // effect has to raise it for the change to go on.
        next.onLoadUpdated.AddListener(OnNextScreenLoadUpdated);
    }

    /// <summary>The screen from its template or the cache; on a failure the change is given up and input comes back.</summary>
    private KV_ScreenView? LoadScreen(string viewName, float alpha)
    {
        try
        {
            if (AddViewToLayer(screenLayer!, KV_ViewType.Screen, viewName, alpha) is KV_ScreenView s)
            {
                return s;
            }
            Log.Error("GotoScreen: " + viewName + " is not a screen view");
        }
        catch (InvalidOperationException e)
        {
            Log.Error("GotoScreen: " + e.Message);
        }
        _nextScreenView = null;
        SetEnable();
        return null;
    }

    private void OnNextScreenLoadUpdated(KV_View view)
    {
        // Removed at once because later load updates of the same screen, or of its cached instance
        // when reopened, must not start another transition.
        view.onLoadUpdated.RemoveListener(OnNextScreenLoadUpdated);
        var next = (KV_ScreenView)view;
        next.OnEnterBegin();
        WaitForFramesDo(m_EffectPrepareFrame, () => StartScreenTransition(next));
    }

    private void StartScreenTransition(KV_ScreenView next)
    {
        var current = _currentScreenView;
        current?.OnExitBegin();
        next.alpha = 1f;
        // The banner is hidden before the slide if the new screen does not want it, but shown only
        // after the slide, in FinishScreenChange.
        UpdateADBannerByExit(next);
        var table = nextScreenEffArgs ?? KV_Tween.Hash("effect", KV_EffectType.None)!;
        // Both kinds of transition end here. The rest runs as a routine because it is spread over
        // several frames.
        void Done(object? _) => StartRoutine(FinishScreenChange(current, next));
        if (HasTimelines(table))
        {
            KV_TransitionEffect.TransitWithViewAnim(current?.sceneObject, next.sceneObject, true, table, Done);
        }
        else
        {
            KV_TransitionEffect.Transit(current?.sceneObject, next.sceneObject, 2, table, Done);
        }
    }

    /// <summary>
    /// Ends the old screen and promotes the new one, with a frame between the steps. On the very
    /// first screen current is null, and the closing steps and their two frames are skipped.
    /// </summary>
    private IEnumerator FinishScreenChange(KV_ScreenView? current, KV_ScreenView next)
    {
        yield return null;
        var from = "";
        if (current != null)
        {
            from = current.viewName;
            current.OnExitEnd();
            yield return null;
            // Effects on the old screen are finished before it is closed, since CloseView may
            // cache the instance and show it again later.
            KV_TransitionEffect.FinishAllOn(current.sceneObject);
            CloseView(current);
            yield return null;
        }
        SetEnable();
        // Until this point GetCurrScreen still returns the outgoing screen.
        _currentScreenView = next;
        next.OnEnterEnd();
        KV_GTA.TrackeventScreenEnter(next.viewName);
        UpdateADBannerByEnter(next);
        KV_AdsUtils.ShowInterstitialOnScreen(from, next.viewName);
        // Cleared last, so a GotoScreen call made from OnEnterEnd above is still dropped.
        _nextScreenView = null;
    }

    public KV_ScreenView? GetCurrScreen() => _currentScreenView;

    public string? GetCurrScreenName() => _currentScreenView != null ? _currentScreenView.viewName : null;

    /// <summary>
    /// An open dialog takes precedence over the screen; the back key goes to whichever this
    /// returns.
    /// </summary>
    public KV_UIView? GetCurrScreenOrDialog() => dlgList.Count > 0 ? GetDialog(GetCurrDialogName()!) : _currentScreenView;

    public string? GetCurrScreenOrDialogName() => dlgList.Count > 0 ? GetCurrDialogName() : GetCurrScreenName();

    // ---- Banner ----

    /// <summary>The canvas height the bottom banner takes while it is up, else 0: views keep their controls above it.</summary>
    public static float BannerReserve() => KV_AdsUtils.IsADBannerShow() ? KV_AdsUtils.GetADBannerHeight() : 0f;

    /// <summary>
    /// Used by the immediate change, where hiding and showing need no separate moments. A null
    /// view, one that is not a KV_UIView, or any other mode leaves the banner as it is.
    /// </summary>
    public void UpdateADBanner(KV_View? view)
    {
        switch ((view as KV_UIView)?.GetAdBannerMode())
        {
            case ADBannerMode.show:
                KV_AdsUtils.ShowADBanner(false, "default");
                break;
            case ADBannerMode.hide:
                KV_AdsUtils.HideADBanner(false);
                break;
        }
    }

    public void UpdateADBannerByExit(KV_View? nextView)
    {
        if ((nextView as KV_UIView)?.GetAdBannerMode() == ADBannerMode.hide)
        {
            KV_AdsUtils.HideADBanner(false);
        }
    }

    public void UpdateADBannerByEnter(KV_View? currView)
    {
        if ((currView as KV_UIView)?.GetAdBannerMode() == ADBannerMode.show)
        {
            KV_AdsUtils.ShowADBanner(false, "default");
        }
    }

    // Before the layout pass, so a view is laid out above the banner in the frame it first draws.
    protected override void LateUpdate()
    {
        var reserve = BannerReserve();
        FitAboveBanner(_currentScreenView, reserve);
        FitAboveBanner(_nextScreenView, reserve);
        foreach (var d in dlgList)
        {
            FitAboveBanner(d.view, reserve);
        }
    }

    /// <summary>
    /// Raises a stretched view's bottom edge by what changed of the banner's height since it was last
    /// fitted; moving the edge by the change keeps a transition's slide of the view.
    /// </summary>
    private static void FitAboveBanner(KV_View? view, float reserve)
    {
        // The reserve already applied is stored on the view, so a reopened cached view is moved by
        // the difference alone, and an unchanged height costs no layout change.
        if (view is not KV_UIView { keepAboveBanner: true } ui || ui.bannerReserveApplied == reserve || ui.sceneObject.rectTransform is not { } rect)
        {
            return;
        }
        // Only a view stretched over the full height is fitted. For others the applied reserve is
        // not updated, so they are tested again each frame and fitted if their anchors change.
        if (rect.anchorMin.Y != 0f || rect.anchorMax.Y != 1f)
        {
            return;
        }
        // With the edge at 30 in mid-slide, nothing applied and a reserve of 100, it moves to 130;
        // when the banner goes, 130 + 0 - 100 gives 30 again.
        rect.offsetMin = new System.Numerics.Vector2(rect.offsetMin.X, rect.offsetMin.Y + reserve - ui.bannerReserveApplied);
        ui.bannerReserveApplied = reserve;
    }

    // ---- Back key ----

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape))
        {
            return;
        }
        // KV_Korvale gets the key first, and a true result ends the handling.
        if (KV_Korvale.OnAndroidBack())
        {
            return;
        }
        var target = GetCurrScreenOrDialog();
        // While the manager is not interactable, as during a screen change, the key reaches only a
        // view that sets ignoreParentInteractable.
        if (target != null && (interactable || target.ignoreParentInteractable))
        {
            target.SendMessage("OnAndroidBack", null, true);
        }
    }

    // ---- Event bus ----

    public void Dispatch(object eventType) => dispatcher.Dispatch(eventType);

    public void Dispatch(object eventType, object? data) => dispatcher.Dispatch(eventType, data);

    public void AddListener(object eventType, KV_EventHandler handler) => dispatcher.AddListener(eventType, handler);

    public void AddListener(object eventType, KV_EmptyHandler handler) => dispatcher.AddListener(eventType, handler);

    public void RemoveListener(object eventType, KV_EventHandler handler) => dispatcher.RemoveListener(eventType, handler);

    public void RemoveListener(object eventType, KV_EmptyHandler handler) => dispatcher.RemoveListener(eventType, handler);

    public bool HasListener(object eventType, KV_EventHandler handler) => dispatcher.HasListener(eventType, handler);

    public bool HasListener(object eventType, KV_EmptyHandler handler) => dispatcher.HasListener(eventType, handler);

    public void UpdateListener(bool toAdd, object eventType, KV_EventHandler callback) => dispatcher.UpdateListener(toAdd, eventType, callback);

    public void UpdateListener(bool toAdd, object eventType, KV_EmptyHandler callback) => dispatcher.UpdateListener(toAdd, eventType, callback);

    public void RemoveListenerOfObject(object obj) => dispatcher.RemoveListenerOfObject(obj);

    /// <summary>Subscribes for as long as <paramref name="owner"/> is loaded, whatever the handler's target.</summary>
    public void AddListener(object eventType, KV_EventHandler handler, KV_View owner) => owner.Listen(eventType, handler);

    /// <summary>Subscribes for as long as <paramref name="owner"/> is loaded, whatever the handler's target.</summary>
    public void AddListener(object eventType, KV_EmptyHandler handler, KV_View owner) => owner.Listen(eventType, handler);

    /// <summary>Forgets the found manager and the loading overlay (tests start a fresh scene).</summary>
    internal static void ResetStatics()
    {
        // With this cleared, the next read of main searches the scene again. Listeners on the
        // dispatcher are not touched here.
        _main = null;
        loadingInstance = null;
        loadingHudInit = false;
    }
}
