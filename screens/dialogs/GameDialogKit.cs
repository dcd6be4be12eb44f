using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>
/// The play screen's dialogs' additions to <see cref="DialogKit"/>: a dialog with its card in one
/// call, plain rounded panels, labels that size to a box or to their text, and the star pictures.
/// </summary>
public static class GameDialogKit
{
    public static readonly Color CardTop = Color.Hex("#24466F");
    public static readonly Color Cream = Color.Hex("#FFF4DE");
    public static readonly Color Ink = Color.Hex("#24324A");
    public static readonly Color Secondary = new(1f, 1f, 1f, 0.15f);

    /// <summary>A dialog root that covers its parent, with the shared dialog card of the given size in its middle.</summary>
    public static (SceneObject Root, RectTransform Card) Dialog<T>(string name, Vector2 cardSize)
        where T : KV_DialogView
    {
        var (root, _) = DialogKit.Root<T>(name);
        return (root, DialogKit.CardPanel(root.transform, cardSize));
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

    public static Text Label(string name, Transform parent, string text, int size, Color color, bool title = false, Vector2? box = null)
    {
        var o = SceneObject.CreateUI(name, parent);
        var t = o.AddComponent<Text>();
        t.font = title ? Assets.TitleFont(size) : Assets.DefaultFont(size);
        t.fontSize = size;
        t.color = color;
        t.text = text;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        if (box is { } b)
        {
            o.rectTransform!.sizeDelta = b;
            t.horizontalOverflow = HorizontalWrapMode.Wrap;
            t.verticalOverflow = VerticalWrapMode.Overflow;
        }
        else
        {
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.verticalOverflow = VerticalWrapMode.Overflow;
        }
        return t;
    }

    /// <summary>The shared pill button, named for its action; the accent pill is the dialog's main action.</summary>
    public static KV_Button Pill(string name, Transform parent, string caption, Vector2 at, bool primary = true, float width = 520) =>
        DialogKit.Pill(parent, name, caption, at, new Vector2(width, 140), primary);

    /// <summary>The shared round close button at the card's top right corner.</summary>
    public static KV_Button CloseButton(RectTransform card, string name = "btn_CloseDialog")
    {
        var button = DialogKit.IconButton(card, name, GameIcons.Close, new Vector2(-70, -70));
        var rect = (RectTransform)button.transform;
        rect.anchorMin = Vector2.One;
        rect.anchorMax = Vector2.One;
        return button;
    }

    /// <summary>Places a child at a y from the card's centre.</summary>
    public static T At<T>(this T component, float x, float y)
        where T : Component
    {
        ((RectTransform)component.transform).anchoredPosition = new Vector2(x, y);
        return component;
    }

    private static readonly Dictionary<string, Sprite> StarSprites = [];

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
