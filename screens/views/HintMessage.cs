using System.Collections;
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
        mEffect?.PlayForward();
        yield return new WaitForSeconds(delay);
        mEffect?.PlayReverse();
        yield return new WaitForSeconds(TailOut);
        onAnimComplete.Invoke(viewName);
    }
}
