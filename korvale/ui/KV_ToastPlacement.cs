using System.Numerics;
using Engine;
using Engine.UI;

namespace KVUI.UIFrame;

/// <summary>
/// Where a toast may stand: the highest band of the canvas, above the banner's strip, in which its
/// bar covers no text and no control of what the player is looking at (the top dialog, else the
/// current screen).
/// </summary>
public static class KV_ToastPlacement
{
    /// <summary>Room kept between the bar and what it must not cover, and at the canvas's top edge.</summary>
    public const float Margin = 16f;

    private const float Step = 10f;

    /// <summary>
    /// The bar's centre y in <paramref name="space"/> (a rectangle over the whole canvas, y from its
    /// centre), or <paramref name="fallback"/> when no band is free.
    /// </summary>
    public static float FindCentreY(RectTransform space, Vector2 barSize, float fallback)
    {
        var blocked = Blocked(space);
        var half = space.rect.height / 2f;
        var top = half - Margin - (barSize.Y / 2f);
        var bottom = -half + KV_ViewManager.BannerReserve() + Margin + (barSize.Y / 2f);
        for (var y = top; y >= bottom; y -= Step)
        {
            var bar = new Rect(-barSize.X / 2f, y - (barSize.Y / 2f), barSize.X, barSize.Y);
            var free = true;
            foreach (var b in blocked)
            {
                if (bar.xMin < b.xMax + Margin && bar.xMax > b.xMin - Margin && bar.yMin < b.yMax + Margin && bar.yMax > b.yMin - Margin)
                {
                    free = false;
                    break;
                }
            }
            if (free)
            {
                return y;
            }
        }
        return fallback;
    }

    /// <summary>What the player is looking at: the top dialog, else the current screen.</summary>
    public static KV_View? OnShow()
    {
        var mgr = KV_ViewManager.main;
        return mgr == null ? null : mgr.dlgList.Count > 0 ? mgr.dlgList[^1].view : mgr.GetCurrScreen();
    }

    /// <summary>The boxes, in <paramref name="space"/>, of the texts and controls on show.</summary>
    public static List<Rect> Blocked(RectTransform space)
    {
        var list = new List<Rect>();
        var view = OnShow();
        if (view == null || !view.sceneObject.activeInHierarchy)
        {
            return list;
        }
        foreach (var text in view.GetComponentsInChildren<Text>())
        {
            if (text.enabled && text.color.a > 0.01f && !string.IsNullOrWhiteSpace(text.text))
            {
                Add(list, space, text.rectTransform, TextBox(text));
            }
        }
        foreach (var control in view.GetComponentsInChildren<Selectable>())
        {
            if (control.enabled && control.sceneObject.rectTransform is { } r)
            {
                Add(list, space, r, r.rect);
            }
        }
        return list;
    }

    // The part of a text's rectangle its lines fill: a line that overflows its box is as wide as it is.
    private static Rect TextBox(Text text)
    {
        var r = text.rectTransform.rect;
        var w = text.horizontalOverflow == HorizontalWrapMode.Overflow ? Math.Max(r.width, text.preferredWidth) : Math.Min(r.width, text.preferredWidth);
        var h = text.preferredHeight > 0f ? text.preferredHeight : r.height;
        if (text.verticalOverflow == VerticalWrapMode.Truncate)
        {
            h = Math.Min(h, r.height);
        }
        var c = r.center;
        return new Rect(c.X - (w / 2f), c.Y - (h / 2f), w, h);
    }

    private static void Add(List<Rect> list, RectTransform space, RectTransform owner, Rect local)
    {
        var m = owner.localToWorldMatrix;
        var a = space.InverseTransformPoint(Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m));
        var b = space.InverseTransformPoint(Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m));
        var box = Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        // Something scaled to nothing (a clip's start pose) covers nothing.
        if (box.width > 0.5f && box.height > 0.5f)
        {
            list.Add(box);
        }
    }
}
