/*
 * Supplies the shared palette, cached shape sprites and small builder methods from which the
 * screen templates assemble their trees. Builders create a scene object under the given parent,
 * set its rectangle and return the piece the caller still has to place or wire. Round and SetIcon
 * work as a pair through the child name "Symbol", and callers reach the picture through the name
 * "Icon". The sprites and the chevron are drawn on first read and then shared, until the callback
 * handed to ProcessState clears them.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>
/// The building blocks of the navigation screens' templates in the game's palette: labels,
/// rounded panels, pill and round buttons, on the 1080×1920 canvas.
/// </summary>
public static class ScreenParts
{
    /// <summary>
    /// The callback only drops the cached sprites; the next read of each property draws its shape
    /// again. A new cached sprite belongs in this list too, or it would outlive the reset.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(ScreenParts), static () => (_panel, _pill, _disc) = (null, null, null));

    /// <summary>
    /// Root gives a screen this size, and the sub-level grid also derives its top bar and back
    /// button position from the width.
    /// </summary>
    public const float Width = 1080f;
    public const float Height = 1920f;

    /// <summary>
    /// SubLevelBtn paints the newest level's face in this colour and the others in Cream, so a
    /// change here reaches beyond the pill buttons.
    /// </summary>
    public static readonly Color Accent = Color.Hex("#FF8A3D");
    public static readonly Color Cream = Color.Hex("#FFF4DE");
    public static readonly Color Ink = Color.Hex("#24324A");
    public static readonly Color Gold = Color.Hex("#FFC94A");
    public static readonly Color Mint = Color.Hex("#8FE3B0");
    public static readonly Color Sheet = Color.Hex("#16294A");
    public static readonly Color Glass = new(1f, 1f, 1f, 0.15f);

    private static Sprite? _panel;
    private static Sprite? _pill;
    private static Sprite? _disc;

    /// <summary>A rounded panel (radius 32) with a soft shadow, white so that its colour tints it.</summary>
    public static Sprite PanelSprite => _panel ??= ShapeTextures.RoundedRect(160, 32f, Color.white, new ShapeShadow(14f, 8f, 0.25f));

    public static Sprite PillSprite => _pill ??= ShapeTextures.Pill(128, Color.white, new ShapeShadow(12f, 6f, 0.22f));

    /// <summary>
    /// The corner radius of 80 is half the side of 160, which turns the rounded square into a
    /// circle.
    /// </summary>
    public static Sprite DiscSprite => _disc ??= ShapeTextures.RoundedRect(160, 80f, Color.white, new ShapeShadow(12f, 6f, 0.25f));

    public static SceneObject Root<T>(string name)
        where T : Component
    {
        var root = SceneObject.CreateUI(name);
        root.rectTransform!.sizeDelta = new Vector2(Width, Height);
        root.AddComponent<T>();
        return root;
    }

    /// <summary>
    /// Both anchors sit on one point, so the size is the rectangle's real size and not a margin
    /// against the parent. The position is the offset of the pivot from that point.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var r = SceneObject.CreateUI(name, parent).rectTransform!;
        r.anchorMin = r.anchorMax = anchor;
        r.pivot = pivot;
        r.sizeDelta = size;
        r.anchoredPosition = pos;
        return r;
    }

    /// <summary>A full-width rectangle anchored at the bottom, growing upwards by its height.</summary>
    public static RectTransform BottomBlock(string name, Transform parent, float height)
    {
        var r = SceneObject.CreateUI(name, parent).rectTransform!;
        r.anchorMin = Vector2.Zero;
        // The anchors run from (0, 0) to (1, 0), so the width follows the parent and the zero in
        // sizeDelta adds nothing to it. With the pivot on the bottom edge, the height extends
        // upwards only.
        r.anchorMax = Vector2.UnitX;
        r.pivot = new Vector2(0.5f, 0f);
        r.sizeDelta = new Vector2(0f, height);
        r.anchoredPosition = Vector2.Zero;
        return r;
    }

    public static Image Picture(string name, Transform parent, Sprite? sprite, Color color, bool sliced = false)
    {
        var image = SceneObject.CreateUI(name, parent).AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.type = sliced ? ImageType.Sliced : ImageType.Simple;
        // Pictures are decoration and let clicks through to what lies beneath; a caller whose
        // picture is the clickable face must turn this on again.
        image.raycastTarget = false;
        return image;
    }

    public static Image Stretched(string name, Transform parent, Sprite? sprite, Color color, bool sliced = false)
    {
        var image = Picture(name, parent, sprite, color, sliced);
        image.rectTransform.Stretch();
        return image;
    }

    /// <summary>
    /// The flag picks the font, title or default, at the same size that the text is drawn in.
    /// </summary>
    public static Text Label(string name, Transform parent, string text, int size, Color color, bool title = true)
        => Text.Label(name, parent, text, title ? Assets.TitleFont(size) : Assets.DefaultFont(size), size, color, overflow: true);

    /// <summary>A pill button with its label; the face is the button's target graphic.</summary>
    public static KV_Button Pill(string name, Transform parent, string caption, Vector2 pos, Vector2 size, Color face, Color ink, int fontSize = 56)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.sizeDelta = size;
        o.rectTransform.anchoredPosition = pos;
        var image = o.AddComponent<Image>();
        image.sprite = PillSprite;
        image.type = ImageType.Sliced;
        image.color = face;
        o.AddComponent<CanvasGroup>();
        var button = o.AddComponent<KV_Button>();
        Label("Label", o.transform, caption, fontSize, ink);
        return button;
    }

    /// <summary>A round icon button: a disc with a symbol on it and an optional caption below.</summary>
    public static KV_Button Round(string name, Transform parent, string symbol, string? caption, Vector2 pos, float side, Color face, Color ink)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.sizeDelta = new Vector2(side, side);
        o.rectTransform.anchoredPosition = pos;
        var image = o.AddComponent<Image>();
        image.sprite = DiscSprite;
        image.type = ImageType.Sliced;
        image.color = face;
        o.AddComponent<CanvasGroup>();
        var button = o.AddComponent<KV_Button>();
        // The symbol's font size is 42% of the side, cut to a whole number: a side of 120 gives
        // 50.4, so 50. SetIcon looks this child up by its name.
        Label("Symbol", o.transform, symbol, (int)(side * 0.42f), ink);
        if (caption != null)
        {
            var text = Label("Caption", o.transform, caption, 34, KV_UITemplates.SoftText, false);
            // Places the caption 34 units below the disc's lower edge; for a side of 120 that is
            // -60 - 34 = -94.
            text.rectTransform.anchoredPosition = new Vector2(0f, (-side / 2f) - 34f);
        }
        return button;
    }

    /// <summary>A picture set on a round button in place of its symbol.</summary>
    public static void SetIcon(KV_Button button, Sprite? icon, float scale = 0.62f)
    {
        // Without an icon the button keeps its text symbol, so a missing picture still leaves a
        // readable button.
        if (icon == null)
        {
            return;
        }
        var symbol = button.transform.Find("Symbol");
        symbol?.sceneObject.SetActive(false);
        // Reads the width from sizeDelta, which holds because Round gives the button a fixed size.
        // A side of 120 at scale 0.5 makes a picture of 60.
        var side = button.sceneObject.rectTransform!.sizeDelta.X * scale;
        var picture = Picture("Icon", button.transform, icon, Color.white);
        picture.rectTransform.sizeDelta = new Vector2(side, side);
    }
}

/// <summary>Small marks drawn in code: the chevron of an open level.</summary>
public static class ScreenMarks
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(ScreenMarks), static () => _chevron = null);

    private static Sprite? _chevron;

    /// <summary>A right-pointing chevron, white, with round ends.</summary>
    public static Sprite Chevron => _chevron ??= Sprite.Whole(MakeChevron(64));

    /// <summary>
    /// Draws two thick strokes, a to b and b to c, by measuring how far each pixel lies from them.
    /// For a side of 64 the tip b is at (42.24, 32) and half the stroke is 5.44. The shape mirrors
    /// itself about the middle row, so it looks the same whichever way the rows run.
    /// </summary>
    private static Texture MakeChevron(int side)
    {
        var pixels = new byte[side * side * 4];
        var a = new Vector2(side * 0.34f, side * 0.2f);
        var b = new Vector2(side * 0.66f, side * 0.5f);
        var c = new Vector2(side * 0.34f, side * 0.8f);
        var half = side * 0.085f;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // The half-pixel shift measures from the pixel's centre.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The distance is negative inside the stroke, zero on its edge and positive
                // outside; taking the smaller of the two joins the strokes at b.
                var d = MathF.Min(Segment(p, a, b), Segment(p, b, c)) - half;
                // Fades the edge over one pixel: a distance of -0.5 gives full alpha, 0 gives a
                // half and 0.5 gives none.
                var alpha = Math.Clamp(0.5f - d, 0f, 1f);
                // Four bytes per pixel, row after row: x = 2, y = 1 at side 64 starts at (64 + 2)
                // * 4 = 264.
                var i = ((y * side) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }
        return new Texture(side, side, pixels, "Chevron");
    }

    /// <summary>
    /// Distance from p to the nearest point of the stretch a to b. Clamping t holds that point
    /// between the ends, which makes the stroke's ends round: for a = (0, 0), b = (10, 0), p = (13,
    /// 4), t falls from 1.3 to 1 and the distance is 5. The points a and b must differ, because the
    /// squared length is the divisor.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }
}
