using System.Collections;
using Engine;
using KVUI.UIFrame;

/// <summary>
/// The clip component of a screen: plays a named transition clip and calls back at the clip's
/// fixed time. Waits run on this component, so they die with the screen.
/// </summary>
public class SimpleViewAnim : Behaviour
{
    private KV_UIView? _view;

    /// <summary>The screen's view on the same object, found on first read.</summary>
    public KV_UIView? view => _view ??= GetComponent<KV_UIView>();

    /// <summary>
    /// Plays the clip of that name (names compare exactly). Subclasses hand names they do not know
    /// back to this base: it logs the name and calls back at once, so a screen that locked itself
    /// for the clip is never left locked.
    /// </summary>
    public virtual void PlayAnim(string? animName, Action? callback)
    {
        Log.Error(GetType().Name + ": no clip named \"" + (animName ?? "") + "\"");
        callback?.Invoke();
    }

    /// <summary>Runs the action after that many frames; at once, inside the call, for 0 or less.</summary>
    public void WaitForFramesDo(int frameCount, Action fuc)
    {
        if (frameCount <= 0)
        {
            fuc();
            return;
        }
        if (sceneObject.activeInHierarchy)
        {
            StartRoutine(AfterFrames(frameCount, fuc));
        }
    }

    /// <summary>Runs the action after that many seconds of game time.</summary>
    public void WaitForSecondsDo(float seconds, Action fuc)
    {
        if (sceneObject.activeInHierarchy)
        {
            StartRoutine(AfterSeconds(seconds, fuc));
        }
    }

    private static IEnumerator AfterFrames(int frames, Action fuc)
    {
        yield return new WaitForFrames(frames);
        fuc();
    }

    private static IEnumerator AfterSeconds(float seconds, Action fuc)
    {
        yield return new WaitForSeconds(seconds);
        fuc();
    }
}
