using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>
/// The pieces the game's dialog templates are built from, in the game's palette: a full-size root,
/// a rounded navy card with a soft shadow, titles, body lines and pill buttons.
/// </summary>
public static class DialogKit
{
    public static readonly Color Card = Color.Hex("#1E3A5F");
    public static readonly Color CardEdge = Color.Hex("#2E5482");
    public static readonly Color Accent = Color.Hex("#FF8A3D");
    public static readonly Color Secondary = new(1f, 1f, 1f, 0.15f);
    public static readonly Color SoftText = Color.Hex("#B8C7DD");
    public static readonly Color Gold = Color.Hex("#FFC94A");

    /// <summary>A root the size of the canvas carrying the view component.</summary>
    public static (SceneObject Root, T View) Root<T>(string name)
        where T : Component
    {
        var root = SceneObject.CreateUI(name);
        root.rectTransform!.sizeDelta = new Vector2(1080, 1920);
        return (root, root.AddComponent<T>());
    }

    /// <summary>The rounded card in the middle of the dialog, with a lighter rim at the top.</summary>
    public static RectTransform CardPanel(Transform parent, Vector2 size, float y = 0f)
    {
        var card = SceneObject.CreateUI("Card", parent);
        var rect = card.rectTransform!;
        rect.sizeDelta = size;
        rect.anchoredPosition = new Vector2(0, y);
        var image = card.AddComponent<Image>();
        image.sprite = ShapeTextures.RoundedRect(128, 128, 32, null, new ShapeShadow());
        image.type = ImageType.Sliced;
        image.color = CardEdge;
        var face = SceneObject.CreateUI("Face", card.transform);
        var faceRect = face.rectTransform!;
        faceRect.anchorMin = Vector2.Zero;
        faceRect.anchorMax = Vector2.One;
        faceRect.offsetMin = Vector2.Zero;
        faceRect.offsetMax = new Vector2(0, -6);
        var faceImage = face.AddComponent<Image>();
        faceImage.sprite = ShapeTextures.RoundedRect(128, 128, 32);
        faceImage.type = ImageType.Sliced;
        faceImage.color = Card;
        faceImage.raycastTarget = false;
        return rect;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, Vector2 at, bool title = false, float width = 800f)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.sizeDelta = new Vector2(width, size * 1.6f);
        o.rectTransform.anchoredPosition = at;
        var t = o.AddComponent<Text>();
        t.font = title ? Assets.TitleFont(size) : Assets.DefaultFont(size);
        t.fontSize = size;
        t.color = color;
        t.text = text;
        t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A pill button with a centred label (the label is the button's first text).</summary>
    public static KV_Button Pill(Transform parent, string name, string caption, Vector2 at, Vector2 size, bool primary = false)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.sizeDelta = size;
        o.rectTransform.anchoredPosition = at;
        var image = o.AddComponent<Image>();
        image.sprite = ShapeTextures.Pill(128);
        image.type = ImageType.Sliced;
        image.color = primary ? Accent : Secondary;
        o.AddComponent<CanvasGroup>();
        var button = o.AddComponent<KV_Button>();
        var label = Label(o.transform, "Label", caption, (int)Math.Min(52, size.Y * 0.4f), Color.white, Vector2.Zero, title: primary, width: size.X - 40);
        label.rectTransform.anchorMin = Vector2.Zero;
        label.rectTransform.anchorMax = Vector2.One;
        label.rectTransform.sizeDelta = new Vector2(-40, 0);
        return button;
    }

    /// <summary>A round icon button (close, back).</summary>
    public static KV_Button IconButton(Transform parent, string name, Sprite icon, Vector2 at, float size = 110f)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.sizeDelta = new Vector2(size, size);
        o.rectTransform.anchoredPosition = at;
        var image = o.AddComponent<Image>();
        image.sprite = ShapeTextures.Pill(128);
        image.type = ImageType.Sliced;
        image.color = Secondary;
        o.AddComponent<CanvasGroup>();
        var button = o.AddComponent<KV_Button>();
        var glyph = SceneObject.CreateUI("Icon", o.transform).AddComponent<Image>();
        glyph.sprite = icon;
        glyph.rectTransform.sizeDelta = new Vector2(size * 0.62f, size * 0.62f);
        glyph.raycastTarget = false;
        return button;
    }

    /// <summary>A button with no face of its own over a text (the version line).</summary>
    public static KV_Button TextButton(Transform parent, string name, Text label)
    {
        var o = label.sceneObject;
        o.name = name;
        label.raycastTarget = true;
        return o.AddComponent<KV_Button>();
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 at, float size, Color color)
    {
        var image = SceneObject.CreateUI(name, parent).AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.rectTransform.sizeDelta = new Vector2(size, size);
        image.rectTransform.anchoredPosition = at;
        image.raycastTarget = false;
        return image;
    }
}
