using System.Numerics;
using Engine;
using KVUI.UIFrame;

/// <summary>
/// The shared loading overlay: a veil with a turning ring. A tap or the back key gives up the wait
/// once its cancel time has passed (at once for back when the opener allows it).
/// </summary>
public class LoadingHud : KV_HudView
{
    public bool _cancelled;
    public float start_loading_time;
    public float cancel_time = 8f;
    public bool allow_android_back_directly = true;

    /// <summary>The ring that turns while the overlay is up (one turn a second).</summary>
    public RectTransform? Ring;

    public override void OnInit()
    {
        base.OnInit();
        KV_ViewUtil.TransformFullParent(rectTransform);
        BtnActions.TryAdd("btn_StopLoading", TimeoutStopLoading);
        BtnActions.TryAdd("btn_AndroidBack", ForAndroidBackStopLoading);
    }

    public override void OnLoad(object? args)
    {
        base.OnLoad(args);
        if (args is IDictionary<string, object> map)
        {
            if (map.TryGetValue("cancel_time", out var t))
            {
                cancel_time = Convert.ToSingle(t, System.Globalization.CultureInfo.InvariantCulture);
            }
            if (map.TryGetValue("allow_android_back_directly", out var b) && b is bool back)
            {
                allow_android_back_directly = back;
            }
        }
        start_loading_time = Time.time;
        _cancelled = false;
    }

    public bool IsCancelled() => _cancelled;

    public void TimeoutStopLoading()
    {
        if (cancel_time == 0f || Time.time - start_loading_time < cancel_time)
        {
            return;
        }
        CancelLoading();
    }

    public void CancelLoading()
    {
        _cancelled = true;
        KV_ViewManager.SetLoadingHud(false, 0f, false);
        if (KV_ViewManager.main is { } mgr)
        {
            mgr.interactable = true;
        }
    }

    public void ForAndroidBackStopLoading()
    {
        if (allow_android_back_directly)
        {
            CancelLoading();
        }
        else
        {
            TimeoutStopLoading();
        }
    }

    protected override void Update()
    {
        base.Update();
        // The view manager hands the back key to screens and dialogs only; the overlay over them takes it itself.
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            OnAndroidBack();
        }
        if (Ring != null)
        {
            Ring.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI * 2f * Time.unscaledDeltaTime);
        }
    }
}
