/*
 * Sets the scale, anchors, offsets and pivot of a RectTransform in place and measures its size,
 * keeping no state between calls.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace KVUI.UIFrame;

/// <summary>Placing views and their parts inside their parents.</summary>
public static class KV_ViewUtil
{
    public static void TransformFullParent(RectTransform rect)
    {
        rect.localScale = Vector3.One;
        // Anchors on the parent's opposite corners with zero offsets make the rectangle follow the
        // parent's size.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
    }

    public static void TransformCenterParent(RectTransform rect)
    {
        rect.localScale = Vector3.One;
        rect.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Moves the pivot without moving the rectangle.</summary>
    public static void TransformMovePivot(RectTransform rect, Vector2 newPivot)
    {
        var size = rect.rect;
        var old = rect.pivot;
        var p = rect.position;
        // Position is where the pivot sits, so it shifts by size times pivot change: width 200 and
        // pivot X from 0 to 0.5 adds 100. Z becomes 0.
        rect.position = new Vector3(p.X + (size.width * (newPivot.X - old.X)), p.Y + (size.height * (newPivot.Y - old.Y)), 0f);
        rect.pivot = newPivot;
    }

    public static void TransformSetBottomOffset(RectTransform rect, float distance) =>
        rect.offsetMin = new Vector2(rect.offsetMin.X, distance);

    /// <summary>
    /// Width comes from two opposite corners and height from the two left ones; Abs keeps both from
    /// being negative.
    /// </summary>
    public static Vector2 GetElementSize(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetLocalCorners(corners);
        // corners: bottom-left, top-left, top-right, bottom-right
        return new Vector2(MathF.Abs(corners[0].X - corners[2].X), MathF.Abs(corners[0].Y - corners[1].Y));
    }
}
