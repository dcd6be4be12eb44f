using System.Numerics;
using Engine;
using Korvale.Public;

public enum RectTweenType
{
    LocalScale = 0,
}

/// <summary>Tweens of a rectangle's pose, started a frame late so a layout pass has placed it first.</summary>
public static class RectTweenHelper
{
    public const float DefaultTime = 0.15f;

    public static void Tween(RectTransform rect, Vector2 target, RectTweenType type, KV_Tween.EaseType ease, float time, float delay,
        string? completeMessage, SceneObject? completeTarget)
    {
        if (type != RectTweenType.LocalScale || !EngineObject.IsAlive(rect))
        {
            return;
        }
        GameUtils.WaitForFramesDo(1, () =>
        {
            if (!EngineObject.IsAlive(rect))
            {
                return;
            }
            var args = KV_Tween.Hash(
                "scale", new Vector3(target.X, target.Y, rect.localScale.Z),
                "easetype", ease,
                "time", time < 0f ? DefaultTime : time,
                "delay", delay,
                "islocal", true)!;
            if (!string.IsNullOrEmpty(completeMessage))
            {
                args["oncomplete"] = completeMessage;
                args["oncompletetarget"] = completeTarget ?? rect.sceneObject;
            }
            KV_Tween.ScaleTo(rect.sceneObject, args);
        });
    }
}
