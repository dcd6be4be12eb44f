using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>
/// The pieces the game's dialogs are built from, in the game's palette: a full-size root, a rounded
/// navy card with a soft shadow, plain panels, labels, pill and round buttons, and the star pictures.
/// Buttons take their place when made; pictures and texts are placed with <see cref="At"/>.
/// </summary>
public static class DialogKit
{
    public static readonly Color Card = KV_UITemplates.Navy;
    public static readonly Color CardEdge = Color.Hex("#2E5482");
    public static readonly Color Secondary = new(1f, 1f, 1f, 0.15f);

    /// <summary>A root the size of the canvas carrying the view component.</summary>
    public static (SceneObject Root, T View) Root<T>(string name)
        where T : Component
    {
        var root = SceneObject.CreateUI(name);
        root.rectTransform!.sizeDelta = new Vector2(1080, 1920);
        return (root, root.AddComponent<T>());
    }

    /// <summary>A dialog root with the shared dialog card of the given size in its middle.</summary>
    public static (SceneObject Root, T View, RectTransform Card) Dialog<T>(string name, Vector2 cardSize)
        where T : KV_DialogView
    {
        var (root, view) = Root<T>(name);
        return (root, view, CardPanel(root.transform, cardSize));
    }

    /// <summary>The rounded card in the middle of the dialog, with a lighter rim at the top.</summary>
    public static RectTransform CardPanel(Transform parent, Vector2 size)
    {
        var card = SceneObject.CreateUI("Card", parent);
        var rect = card.rectTransform!;
        rect.sizeDelta = size;
        rect.anchoredPosition = Vector2.Zero;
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

    /// <summary>A rounded panel (radius 32); with a shadow it floats over what is behind it.</summary>
    public static Image Panel(string name, Transform parent, Vector2 size, Color color, bool shadow = false)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.sizeDelta = size;
        var image = o.AddComponent<Image>();
        image.sprite = shadow ? ShapeTextures.RoundedRect(128, 128, 32, null, new ShapeShadow()) : ShapeTextures.RoundedRect(128, 32f);
        image.type = ImageType.Sliced;
        image.color = color;
        return image;
    }

    /// <summary>
    /// A centred text. Without a width it sizes to its text; with one it wraps at that width, in a box
    /// one line high unless a height is given. A text that never changes can bring a font of its few glyphs.
    /// </summary>
    public static Text Label(string name, Transform parent, string text, int size, Color color, bool title = false, float? width = null, float? height = null, FontAtlas? font = null)
    {
        var t = Text.Label(name, parent, text, font ?? (title ? Assets.TitleFont(size) : Assets.DefaultFont(size)), size, color, overflow: true);
        if (width is { } w)
        {
            t.rectTransform.sizeDelta = new Vector2(w, height ?? size * 1.6f);
            t.horizontalOverflow = HorizontalWrapMode.Wrap;
        }
        return t;
    }

    /// <summary>A pill button named for its action, with a centred label; the accent pill is the dialog's main action.</summary>
    public static KV_Button Pill(string name, Transform parent, string caption, Vector2 at, bool primary = true, Vector2? size = null)
    {
        var box = size ?? new Vector2(520, 140);
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.sizeDelta = box;
        o.rectTransform.anchoredPosition = at;
        var image = o.AddComponent<Image>();
        image.sprite = ShapeTextures.Pill(128);
        image.type = ImageType.Sliced;
        image.color = primary ? KV_UITemplates.Accent : Secondary;
        o.AddComponent<CanvasGroup>();
        var button = o.AddComponent<KV_Button>();
        var label = Label("Label", o.transform, caption, (int)Math.Min(52, box.Y * 0.4f), Color.white, title: primary, width: box.X - 40);
        label.rectTransform.anchorMin = Vector2.Zero;
        label.rectTransform.anchorMax = Vector2.One;
        label.rectTransform.sizeDelta = new Vector2(-40, 0);
        return button;
    }

    /// <summary>A round icon button (back, close).</summary>
    public static KV_Button IconButton(string name, Transform parent, Sprite icon, Vector2 at, float size = 110f)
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

    /// <summary>The round close button, held at the card's top right corner (by default 70 in from each side).</summary>
    public static KV_Button CloseButton(RectTransform card, string name = "btn_CloseDialog", float size = 110f, Vector2? fromCorner = null)
    {
        var button = IconButton(name, card, GameIcons.Close, fromCorner ?? new Vector2(-70, -70), size);
        var rect = (RectTransform)button.transform;
        rect.anchorMin = Vector2.One;
        rect.anchorMax = Vector2.One;
        return button;
    }

    /// <summary>A button with no face of its own over a text (the version line).</summary>
    public static KV_Button TextButton(string name, Text label)
    {
        var o = label.sceneObject;
        o.name = name;
        label.raycastTarget = true;
        return o.AddComponent<KV_Button>();
    }

    public static Image Icon(string name, Transform parent, Sprite sprite, float size, Color color)
    {
        var image = SceneObject.CreateUI(name, parent).AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.rectTransform.sizeDelta = new Vector2(size, size);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// Hangs a child placed from the centre of a full canvas from its parent's top edge instead, at the
    /// same place, so that a parent made shorter at the bottom (the banner) leaves it where it is.
    /// </summary>
    public static void PinTop(Transform child)
    {
        var r = (RectTransform)child;
        var at = r.anchoredPosition;
        r.anchorMin = new Vector2(r.anchorMin.X, 1f);
        r.anchorMax = new Vector2(r.anchorMax.X, 1f);
        r.anchoredPosition = new Vector2(at.X, at.Y - 960f);
    }

    /// <summary>
    /// Stacks a card's rows down from its top edge and fits the card's height to them, so that a row
    /// hidden (a button to nothing configured) takes its room with it instead of leaving a gap.
    /// </summary>
    public static void StackRows(RectTransform card, int top, int bottom, float spacing)
    {
        var layout = card.sceneObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(0, 0, top, bottom);
        layout.spacing = spacing;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        card.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        OutOfRows(card.Find("Face")!.sceneObject);
    }

    /// <summary>A row of a stacked card, of a fixed size.</summary>
    public static void FixedRow(SceneObject o, float width, float height)
    {
        var e = o.AddComponent<LayoutElement>();
        e.preferredWidth = width;
        e.preferredHeight = height;
        o.rectTransform!.sizeDelta = new Vector2(width, height);
    }

    /// <summary>A child of a stacked card that keeps its own place (the face, the close cross).</summary>
    public static void OutOfRows(SceneObject o) => o.AddComponent<LayoutElement>().ignoreLayout = true;

    /// <summary>Places a child at x, y from its parent's centre (or from its anchor).</summary>
    public static T At<T>(this T component, float x, float y)
        where T : Component
    {
        ((RectTransform)component.transform).anchoredPosition = new Vector2(x, y);
        return component;
    }

    private static readonly Dictionary<string, Sprite> StarSprites = [];
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(DialogKit), static () => StarSprites.Clear());

    /// <summary>A five-pointed star picture in one colour, made once per colour.</summary>
    public static Sprite Star(string name, Color color)
    {
        if (!StarSprites.TryGetValue(name, out var sprite))
        {
            sprite = Sprite.Whole(StarTexture(128, color, name));
            StarSprites[name] = sprite;
        }
        return sprite;
    }

    /// <summary>The rating dialog's unlit star.</summary>
    public static Sprite WhiteStar => Star("WhiteStar", new Color(1f, 1f, 1f, 0.35f));

    /// <summary>The rating dialog's lit star.</summary>
    public static Sprite YellowStar => Star("YellowStar", KV_UITemplates.Gold);

    // An anti-aliased star: coverage of a polygon sampled 4×4 per pixel.
    private static Texture StarTexture(int size, Color color, string name)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = (i % 2 == 0 ? 0.48f : 0.2f) * size;
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            points[i] = new Vector2((size / 2f) + (r * MathF.Cos(a)), (size * 0.53f) + (r * MathF.Sin(a)));
        }
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        if (Inside(points, new Vector2(x + ((sx + 0.5f) / 4f), y + ((sy + 0.5f) / 4f))))
                        {
                            hits++;
                        }
                    }
                }
                // Rows run top-down in the picture, so the first point is the top one.
                var i = ((y * size) + x) * 4;
                pixels[i] = (byte)(color.r * 255);
                pixels[i + 1] = (byte)(color.g * 255);
                pixels[i + 2] = (byte)(color.b * 255);
                pixels[i + 3] = (byte)(color.a * hits * 255 / 16);
            }
        }
        return new Texture(size, size, pixels, name);
    }

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < ((poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y)) + poly[i].X)
            {
                inside = !inside;
            }
        }
        return inside;
    }
}
