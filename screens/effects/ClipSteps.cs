using System.Numerics;
using Engine;
using Korvale.Public;

/// <summary>
/// The clips' usual steps: linear rectangle tweens over the default clip time, with no delay and
/// no completion message.
/// </summary>
public static class ClipSteps
{
    /// <summary>The size-delta y.</summary>
    public static void Height(RectTransform r, float to) =>
        RectTweenHelper.Tween(r, false, to, RectTweenType.SizeDelta, KV_Tween.EaseType.linear, -1f, 0f, null, null);

    /// <summary>The anchored-position y.</summary>
    public static void Y(RectTransform r, float to) =>
        RectTweenHelper.Tween(r, false, to, RectTweenType.AnchorPos, KV_Tween.EaseType.linear, -1f, 0f, null, null);

    /// <summary>The pivot y.</summary>
    public static void Pivot(RectTransform r, float to) =>
        RectTweenHelper.Tween(r, false, to, RectTweenType.Pivot, KV_Tween.EaseType.linear, -1f, 0f, null, null);

    /// <summary>The y scale alone, starting at once.</summary>
    public static void ScaleY(RectTransform r, float to) =>
        RectTweenHelper.Tween(r, false, to, RectTweenType.LocalScale, KV_Tween.EaseType.linear, -1f, 0f, null, null);

    /// <summary>Both scales, starting one frame later.</summary>
    public static void Scale(RectTransform r, float x, float y) =>
        RectTweenHelper.Tween(r, new Vector2(x, y), RectTweenType.LocalScale, KV_Tween.EaseType.linear, -1f, 0f, null, null);

    /// <summary>
    /// An entry's fade: the first frame of the change already draws the piece, in its place, and it is
    /// opaque by the time the grow it stands for would have ended (five frames and the clip time).
    /// </summary>
    public static float EntryFade => RectTweenHelper.default_time + (5f / 60f);

    /// <summary>Where an entry's fade starts: light enough to read as arriving, never blank.</summary>
    public const float EntryFadeFrom = 0.3f;

    /// <summary>Shows a piece at its final place and size, fading in over <see cref="EntryFade"/>.</summary>
    public static void FadeIn(RectTransform r)
    {
        r.localScale = Vector3.One;
        KV_Tween.UGUIFadeFrom(r.sceneObject, KV_Tween.Hash("alpha", EntryFadeFrom, "time", EntryFade, "easetype", KV_Tween.EaseType.easeOutSine)!);
    }

    public static void SetPos(RectTransform r, float x, float y) => r.anchoredPosition = new Vector2(x, y);

    public static void SetScale(RectTransform r, float x, float y, float z) => r.localScale = new Vector3(x, y, z);

    public static void SetHeight(RectTransform r, float height) => r.sizeDelta = new Vector2(r.sizeDelta.X, height);
}
