using System.Collections;
using Engine;
using Engine.UI;
using Korvale.Public;

namespace KVUI.UIFrame;

public enum ADBannerMode
{
    careLess = 0,
    show = 1,
    hide = 2,
}

/// <summary>
/// A view with buttons bound by object name, tagged texts, the back key, attachment messages,
/// a wish about the bottom banner and its transition parameters.
/// </summary>
public class KV_UIView : KV_View
{
    public const string SCREEN_FORWARD = "screenForward";
    public const string SCREEN_BACK = "screenBack";
    public const string DIALOG_OPEN = "dialogOpen";
    public const string DIALOG_CLOSE = "dialogClose";
    public const string HUD_OPEN = "hudOpen";
    public const string HUD_CLOSE = "hudClose";
    public const string SUB_VIEW_OPEN = "subViewOpen";
    public const string SUB_VIEW_CLOSE = "subViewClose";

    public ADBannerMode mADBannerMode = ADBannerMode.careLess;

    /// <summary>
    /// Whether the view manager keeps this view's bottom edge above the banner while it is up; a view
    /// whose template keeps the banner's strip free itself says no.
    /// </summary>
    public bool keepAboveBanner = true;

    /// <summary>The banner height last taken off this view's bottom (0 once it has been stretched anew by a load).</summary>
    [NonSerialized]
    public float bannerReserveApplied;

    public bool m_PlayAndroidBackAudio = true;

    protected bool hasAttachment;

    protected float lastAndroidBackTime;

    [NonSerialized]
    protected KV_Button[] AllButtons = [];

    [NonSerialized]
    protected Action? btnAndroidBack;

    [NonSerialized]
    protected Dictionary<string, Action> BtnActions = new(StringComparer.Ordinal);

    [NonSerialized]
    protected bool initButton;

    public override void OnInit()
    {
        base.OnInit();
        hasAttachment = GetComponent<IKV_ViewAttachment>() != null;
        Attach("OnViewInit");
    }

    public override void OnLoad(object? args)
    {
        // A view loaded again is given back its whole height first; the view manager takes the banner's off anew.
        if (bannerReserveApplied != 0f && sceneObject.rectTransform is { } r && r.anchorMin.Y == 0f && r.anchorMax.Y == 1f)
        {
            r.offsetMin = new System.Numerics.Vector2(r.offsetMin.X, r.offsetMin.Y - bannerReserveApplied);
        }
        bannerReserveApplied = 0f;
        onLoadInvoked = true;
        InitSimText();
        if (!initButton)
        {
            initButton = true;
            InitButton();
        }
        if (hasAttachment)
        {
            SendMessage("OnViewLoad", args ?? 0);
        }
    }

    public override void OnUnload()
    {
        base.OnUnload();
        Attach("OnViewUnload");
    }

    public override void OnUninit() => Attach("OnViewUninit");

    public virtual void OnEnterBegin() => Attach("OnViewEnterBegin");

    public virtual void OnEnterEnd() => Attach("OnViewEnterEnd");

    public virtual void OnExitBegin() => Attach("OnViewExitBegin");

    public virtual void OnExitEnd() => Attach("OnViewExitEnd");

    private void Attach(string message)
    {
        if (hasAttachment)
        {
            SendMessage(message);
        }
    }

    /// <summary>Binds the actions of <see cref="BtnActions"/> to the buttons of the same object name.</summary>
    public virtual void InitButton()
    {
        AllButtons = GetComponentsInChildren<KV_Button>(true);
        foreach (var b in AllButtons)
        {
            if (BtnActions.TryGetValue(b.name, out var action))
            {
                b.OnBtnClick += action;
            }
        }
        if (BtnActions.TryGetValue("btn_AndroidBack", out var back))
        {
            btnAndroidBack = back;
        }
    }

    /// <summary>The view's bound button of that object name.</summary>
    protected KV_Button? ButtonNamed(string name) => Array.Find(AllButtons, b => b.name == name);

    /// <summary>Shows or hides the view's button of that object name.</summary>
    protected void ShowButton(string name, bool shown) => ButtonNamed(name)?.sceneObject.SetActive(shown);

    /// <summary>Binds the buttons now instead of at the next load.</summary>
    public void InitButtonEntrance()
    {
        if (!initButton)
        {
            initButton = true;
            InitButton();
        }
    }

    public void InitSimText()
    {
        foreach (var t in GetComponentsInChildren<Text>(true))
        {
            if (t.CompareTag("simText"))
            {
                t.text = KV_Localization.GetText(t.name, (string?)null);
            }
        }
    }

    /// <summary>The back key reached this view (a named message from the view manager).</summary>
    public void OnAndroidBack()
    {
        if (!interactable || btnAndroidBack == null)
        {
            return;
        }
        if (Time.time - lastAndroidBackTime <= 0.3f)
        {
            return;
        }
        KV_GTA.TrackeventSetEventFrom("btn_AndroidBack", viewName);
        if (m_PlayAndroidBackAudio)
        {
            KV_AudioMgr.PlaySound("OnButtonClick");
        }
        btnAndroidBack();
        lastAndroidBackTime = Time.time;
    }

    public ADBannerMode GetAdBannerMode() => mADBannerMode;

    public virtual Hashtable? GetEffectParam(string? to, string? from, string? defaultEffect) => GetEffectParam(to, from, 0, defaultEffect);

    public virtual Hashtable? GetEffectParam(string? to, string? from, int tag, string? defaultEffect)
    {
        var settings = KV_ViewSettings.instance;
        if (settings != null)
        {
            return settings.GetEffectParam(to, from, tag, defaultEffect);
        }
        return string.IsNullOrEmpty(defaultEffect) ? null : KV_Tween.Hash("name", defaultEffect);
    }
}

/// <summary>A full-screen view stretched over its layer.</summary>
public class KV_ScreenView : KV_UIView
{
    public override void OnLoad(object? args)
    {
        base.OnLoad(args);
        KV_ViewUtil.TransformFullParent(rectTransform);
    }
}

/// <summary>Raised with the dialog's close detail.</summary>
public sealed class DlgCloseEvent : UIEvent<int>
{
}

/// <summary>A centred dialog with a cancellable close and default close and back buttons.</summary>
public class KV_DialogView : KV_UIView
{
    [NonSerialized]
    public DlgCloseEvent onClose = new();

    [NonSerialized]
    public DlgCloseEvent onBeginClose = new();

    public int closeDetail;

    protected bool _closeCancelled;

    protected bool _closing;

    public bool closing
    {
        get => _closing;
        set => _closing = value;
    }

    public void CancelClose() => _closeCancelled = true;

    public override void OnLoad(object? args)
    {
        base.OnLoad(args);
        closeDetail = 0;
        _closeCancelled = false;
        _closing = false;
        KV_ViewUtil.TransformCenterParent(rectTransform);
    }

    public override void OnUnload()
    {
        base.OnUnload();
        onBeginClose.RemoveAllListeners();
        onClose.RemoveAllListeners();
    }

    public override void OnExitEnd()
    {
        base.OnExitEnd();
        onClose.Invoke(closeDetail);
    }

    public override void InitButton()
    {
        BtnActions.TryAdd("btn_CloseDialog", OnBtnCloseDialogClick);
        BtnActions.TryAdd("btn_AndroidBack", OnAndroidBackClick);
        base.InitButton();
    }

    public virtual void NormalClose()
    {
        if (_closing)
        {
            return;
        }
        _closing = true;
        onBeginClose.Invoke(closeDetail);
        if (_closeCancelled)
        {
            return;
        }
        viewManager?.CloseDialog(viewName, GetEffectParam(null, null, DIALOG_CLOSE));
    }

    public virtual void OnBtnCloseDialogClick() => NormalClose();

    public virtual void OnAndroidBackClick() => NormalClose();
}

/// <summary>A centred overlay view; its enter and exit hooks do nothing.</summary>
public class KV_HudView : KV_UIView
{
    public override void OnInit()
    {
        base.OnInit();
        KV_ViewUtil.TransformCenterParent(rectTransform);
    }

    public override void OnEnterBegin()
    {
    }

    public override void OnEnterEnd()
    {
    }

    public override void OnExitBegin()
    {
    }

    public override void OnExitEnd()
    {
    }
}

/// <summary>The toast contract: shown with a text, reports its end with its view name.</summary>
public interface IKV_MessageView
{
    void Show(string? msg, string? title, object? args);

    KV_MsgAnimEvent onAnimComplete { get; }

    KV_MsgAnimUpdateEvent onAnimUpdate { get; }
}

public sealed class KV_MsgAnimEvent : UIEvent<string>
{
}

/// <summary>Raised with the toast's view name and its progress.</summary>
public sealed class KV_MsgAnimUpdateEvent
{
    private readonly List<Action<string, float>> _listeners = [];

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<string, float> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<string, float> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(string viewName, float progress)
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(viewName, progress);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>A toast: shown by Show, reports its end through <see cref="onAnimComplete"/>.</summary>
public class KV_MessageView : KV_View, IKV_MessageView
{
    public const string KIND_HINT = "Hint";

    [NonSerialized]
    protected KV_MsgAnimEvent _onComplete = new();

    [NonSerialized]
    protected KV_MsgAnimUpdateEvent _onUpdate = new();

    public KV_MsgAnimEvent onAnimComplete => _onComplete;

    public KV_MsgAnimUpdateEvent onAnimUpdate => _onUpdate;

    public virtual void Show(string? msg, string? title, object? args)
    {
    }
}
