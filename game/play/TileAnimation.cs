using System.Numerics;
using Engine;
using Engine.Animation;
using Korvale.Public;

/// <summary>
/// The tile animations (moves and scales). The default finishes each one at once and sends its
/// completion message, so the board plays without the tween engine; that engine's animator
/// replaces it and hands back its tween handles.
/// </summary>
public interface ITileAnimator
{
    /// <summary>Moves the tile to the target (local or world) over the time after the delay.</summary>
    KV_Tween? MoveTo(CharButton tile, Vector3 target, float time, bool isLocal, AnimationCurve? curve, float delay, string? onComplete);

    /// <summary>Scales the tile to the scale over the time, with the default ease.</summary>
    KV_Tween? ScaleTo(CharButton tile, Vector3 scale, float time, string? onComplete);

    /// <summary>Jumps the tile to that multiple of its width and height and brings it back along the curve.</summary>
    void ScaleFrom(CharButton tile, Vector2 scale, float time, AnimationCurve? curve);

    /// <summary>Jumps a running tween to its end; an absent or finished one is skipped.</summary>
    void Complete(KV_Tween? tween);
}

public static class TileAnimation
{
    public static ITileAnimator Animator { get; set; } = new TweenTileAnimator();
}

/// <summary>Every animation ends as it starts.</summary>
public sealed class ImmediateTileAnimator : ITileAnimator
{
    public KV_Tween? MoveTo(CharButton tile, Vector3 target, float time, bool isLocal, AnimationCurve? curve, float delay, string? onComplete)
    {
        if (isLocal)
        {
            tile.transform.localPosition = target;
        }
        else
        {
            tile.transform.position = target;
        }
        Finish(tile, onComplete);
        return null;
    }

    public KV_Tween? ScaleTo(CharButton tile, Vector3 scale, float time, string? onComplete)
    {
        tile.transform.localScale = scale;
        Finish(tile, onComplete);
        return null;
    }

    public void ScaleFrom(CharButton tile, Vector2 scale, float time, AnimationCurve? curve)
    {
    }

    public void Complete(KV_Tween? tween)
    {
    }

    private static void Finish(CharButton tile, string? onComplete)
    {
        if (!string.IsNullOrEmpty(onComplete))
        {
            tile.SendMessage(onComplete);
        }
    }
}

/// <summary>The tile animations on the tween engine.</summary>
public sealed class TweenTileAnimator : ITileAnimator
{
    public KV_Tween? MoveTo(CharButton tile, Vector3 target, float time, bool isLocal, AnimationCurve? curve, float delay, string? onComplete)
    {
        var args = KV_Tween.Hash("position", target, "time", time, "islocal", isLocal, "delay", delay)!;
        if (curve != null)
        {
            args["customcurve"] = curve;
        }
        if (!string.IsNullOrEmpty(onComplete))
        {
            args["oncomplete"] = onComplete;
        }
        return KV_Tween.MoveTo(tile.sceneObject, args);
    }

    public KV_Tween? ScaleTo(CharButton tile, Vector3 scale, float time, string? onComplete)
    {
        var args = KV_Tween.Hash("scale", scale, "time", time)!;
        if (!string.IsNullOrEmpty(onComplete))
        {
            args["oncomplete"] = onComplete;
        }
        return KV_Tween.ScaleTo(tile.sceneObject, args);
    }

    public void ScaleFrom(CharButton tile, Vector2 scale, float time, AnimationCurve? curve)
    {
        var args = KV_Tween.Hash("x", scale.X, "y", scale.Y, "time", time)!;
        if (curve != null)
        {
            args["customcurve"] = curve;
        }
        KV_Tween.ScaleFrom(tile.sceneObject, args);
    }

    public void Complete(KV_Tween? tween) => KV_Tween.SetTweenComplete(tween);
}
