using Engine;
using Engine.UI;
using Korvale.Public;

namespace KVUI.UIFrame;

/// <summary>
/// The button of every view: reports the click origin, locks its view for 0.3 s after a click,
/// plays the click sound, tracks the one pressed button and offers five plain events.
/// </summary>
public class KV_Button : Button
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Button), static () => SelectedButton = null);

    public bool IgnoreBtnLock;

    public bool Audio = true;

    /// <summary>The button a pointer went down on and that was not yet clicked or left.</summary>
    public static KV_Button? SelectedButton;

    [NonSerialized]
    private KV_UIView? _mView;

    [NonSerialized]
    private bool _viewLooked;

    public event Action? OnBtnClick;

    public event Action? OnBtnUp;

    public event Action? OnBtnDown;

    public event Action? OnBtnEnter;

    public event Action? OnBtnExit;

    /// <summary>The nearest view on this object or above, looked up once.</summary>
    public KV_UIView? mView
    {
        get
        {
            if (!_viewLooked)
            {
                _viewLooked = true;
                _mView = GetComponentInParent<KV_UIView>(true);
            }
            return _mView;
        }
    }

    private bool ActiveAndInteractable => isActiveAndEnabled && sceneObject.activeInHierarchy && IsInteractable();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (ActiveAndInteractable)
        {
            SelectedButton = this;
            OnBtnDown?.Invoke();
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (ActiveAndInteractable)
        {
            OnBtnUp?.Invoke();
        }
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        if (ActiveAndInteractable)
        {
            OnBtnEnter?.Invoke();
        }
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        if (ActiveAndInteractable)
        {
            SelectedButton = null;
            OnBtnExit?.Invoke();
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (!ActiveAndInteractable)
        {
            return;
        }
        var view = mView;
        KV_GTA.TrackeventSetEventFrom(name, view != null ? view.name : "");
        // A button outside any view has no view to lock.
        if (!IgnoreBtnLock && view != null)
        {
            view.SetDisable(0.3f);
        }
        if (Audio)
        {
            KV_AudioMgr.PlaySound("OnButtonClick");
        }
        SelectedButton = null;
        OnBtnClick?.Invoke();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            return;
        }
        if (currentSelectionState != SelectionState.Normal && EventSystem.current is { } es)
        {
            ExecuteEvents.Execute(sceneObject, new PointerEventData(es), ExecuteEvents.pointerUpHandler);
        }
    }
}
