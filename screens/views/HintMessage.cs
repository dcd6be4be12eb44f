using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>The hint toast: a bar that slides in with its text, stays, slides out and reports its end.</summary>
public class HintMessage : KV_MessageView
{
    /// <summary>The sequence's waits in game seconds: before the slide-in and after the slide-out.</summary>
    public const float LeadIn = 0.6f;

    public const float TailOut = 0.2f;

    public SceneObject? MessageBar;
    public Text? Message;
    public TweenPosition? mEffect;
    public float delay = 2f;

    // The view the bar was placed for; a screen or dialog that takes its place moves the bar.
    private KV_View? _placedFor;
    private bool _placed;

    public override void OnInit()
    {
        KV_ViewUtil.TransformFullParent(rectTransform);
        base.OnInit();
        MessageBar?.SetActive(false);
    }

    public override void Show(string? msg, string? title, object? args)
    {
        MessageBar?.SetActive(true);
        if (Message != null)
        {
            Message.text = msg ?? "";
        }
        if (mEffect != null)
        {
            // Out of sight until the slide starts.
            mEffect.enabled = false;
            mEffect.SetCurrentValueToStart();
        }
        StartRoutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        yield return new WaitForSeconds(LeadIn);
        Place();
        mEffect?.SetCurrentValueToStart();
        mEffect?.PlayForward();
        yield return new WaitForSeconds(delay);
        mEffect?.PlayReverse();
        // The bar slides all the way out before the toast goes: a shorter wait cut it off on screen.
        yield return new WaitForSeconds(Math.Max(TailOut, mEffect?.duration ?? 0f));
        onAnimComplete.Invoke(viewName);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (_placed && KV_ToastPlacement.OnShow() != _placedFor)
        {
            Place();
        }
    }

    // Chosen as the slide starts, once the screen or dialog it comes with has opened, and again
    // when another one comes up while it shows.
    private void Place()
    {
        if (mEffect == null || MessageBar?.rectTransform is not { } bar || rectTransform is not { } space)
        {
            return;
        }
        _placed = true;
        _placedFor = KV_ToastPlacement.OnShow();
        var y = KV_ToastPlacement.FindCentreY(space, bar.rect.size, mEffect.to.Y);
        mEffect.from = new Vector3(mEffect.from.X, y, mEffect.from.Z);
        mEffect.to = new Vector3(mEffect.to.X, y, mEffect.to.Z);
        var at = bar.localPosition;
        bar.localPosition = new Vector3(at.X, y, at.Z);
    }
}
