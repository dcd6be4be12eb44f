using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The letter tile's pictures, made at load time: a rounded face over a darker band with a soft
/// shadow, one picture per look (normal, hinted, pressed), registered under "GameSprite/".
/// </summary>
public static class TileSprites
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(TileSprites), static () => _madeFor = null);

    public const string Normal = "GameSprite/tile_normal";
    public const string Hinted = "GameSprite/tile_hinted";
    public const string Pressed = "GameSprite/tile_pressed";

    /// <summary>Face side in picture pixels; tiles of any size draw it scaled.</summary>
    public const int Side = 128;

    /// <summary>Depth of the band under the face, in picture pixels.</summary>
    public const int Band = 9;

    public const float CornerShare = 0.18f;

    public static readonly ShapeShadow Shadow = new(12f, 8f, 0.25f);

    /// <summary>Extra picture pixels around the face for the shadow: left, bottom, right, top.</summary>
    public static Vector4 Padding => ShapeTextures.ShadowPadding(Shadow);

    private static GameTween? _madeFor;

    /// <summary>Makes the pictures once for this tuning.</summary>
    public static void EnsureRegistered(GameTween tuning)
    {
        if (!ReferenceEquals(_madeFor, tuning) || !EngineObject.IsAlive(_madeFor))
        {
            Register(tuning);
        }
    }

    /// <summary>Makes the three pictures from the tuning's colours and registers them.</summary>
    public static void Register(GameTween tuning)
    {
        Assets.RegisterSprite(Normal, Make(tuning.character_button_face_color, tuning.character_button_edge_color));
        Assets.RegisterSprite(Hinted, Make(tuning.character_button_hinted_color, Darker(tuning.character_button_hinted_color)));
        Assets.RegisterSprite(Pressed, Make(tuning.character_button_pressed_color, Darker(tuning.character_button_pressed_color)));
        _madeFor = tuning;
    }

    private static Color Darker(Color c) => new(c.r * 0.8f, c.g * 0.8f, c.b * 0.8f, c.a);

    private static Sprite Make(Color face, Color edge)
    {
        var pad = Padding;
        var w = Side + (int)(pad.X + pad.Z);
        var h = Side + (int)(pad.Y + pad.W);
        Span<float> key = [Side, Band, CornerShare, face.r, face.g, face.b, face.a, edge.r, edge.g, edge.b, edge.a, Shadow.Blur, Shadow.OffsetDown, Shadow.Alpha];
        var pixels = PictureCache.GetOrMake(typeof(TileSprites), "Tile", System.Runtime.InteropServices.MemoryMarshal.AsBytes(key), w * h * 4, () => Draw(face, edge));
        var texture = new Texture(w, h, pixels, "Tile");
        return new Sprite(texture, ShapeTextures.DrawnPart(texture), default, null, "Tile");
    }

    private static byte[] Draw(Color face, Color edge)
    {
        var radius = Side * CornerShare;
        var under = ShapeTextures.RoundedRect(Side, Side, radius, edge, Shadow);
        var top = ShapeTextures.RoundedRect(Side, Side - Band, radius, face);
        var pad = Padding;
        var dst = (byte[])under.Texture.Pixels!.Clone();
        var src = top.Texture.Pixels!;
        int w = under.Texture.Width, ox = (int)pad.X, oy = (int)pad.W;
        for (var y = 0; y < top.Texture.Height; y++)
        {
            for (var x = 0; x < top.Texture.Width; x++)
            {
                var s = ((y * top.Texture.Width) + x) * 4;
                var d = (((y + oy) * w) + x + ox) * 4;
                BlendOver(src, s, dst, d);
            }
        }
        return dst;
    }

    // Straight-alpha "over".
    private static void BlendOver(byte[] src, int s, byte[] dst, int d)
    {
        var sa = src[s + 3] / 255f;
        if (sa <= 0f)
        {
            return;
        }
        var da = dst[d + 3] / 255f;
        var oa = sa + (da * (1f - sa));
        for (var c = 0; c < 3; c++)
        {
            var v = ((src[s + c] * sa) + (dst[d + c] * da * (1f - sa))) / oa;
            dst[d + c] = (byte)MathF.Round(Math.Clamp(v, 0f, 255f));
        }
        dst[d + 3] = (byte)MathF.Round(oa * 255f);
    }
}

/// <summary>
/// Builds the tree of a letter tile (content, three backgrounds, letter) and its separate touch
/// area, as the board copies them.
/// </summary>
public static class CharButtonTemplate
{
    /// <summary>Letters fill about this share of the tile's height.</summary>
    public const float LetterShare = 0.6f;

    /// <summary>What a tile can show: the tile font holds these only.</summary>
    public const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>A tile of that side (face and band; the shadow reaches beyond it).</summary>
    public static CharButton Build(float side, Transform? parent = null)
    {
        var tuning = GameTween.Instance;
        TileSprites.EnsureRegistered(tuning);
        var root = SceneObject.CreateUI("CharButton", parent);
        root.rectTransform!.sizeDelta = new Vector2(side, side);
        var content = SceneObject.CreateUI("Content", root.transform);
        content.rectTransform!.Stretch();

        var tile = root.AddComponent<CharButton>();
        tile.content = content;
        tile.bottom_image = Background("Bottom", content.transform, TileSprites.Normal, side);
        tile.hinted_image = Background("Hinted", content.transform, TileSprites.Hinted, side);
        tile.cover_image = Background("Cover", content.transform, TileSprites.Pressed, side);

        var letter = SceneObject.CreateUI("Letter", content.transform).AddComponent<Text>();
        var fontSize = (int)MathF.Round(side * LetterShare);
        letter.font = Assets.TitleFont(fontSize, Letters);
        letter.fontSize = fontSize;
        letter.alignment = TextAnchor.MiddleCenter;
        letter.horizontalOverflow = HorizontalWrapMode.Overflow;
        letter.verticalOverflow = VerticalWrapMode.Overflow;
        letter.raycastTarget = false;
        letter.color = tuning.CharacterButtonUnpressedColor;
        // Centred on the face, which stands on the band.
        var band = side * TileSprites.Band / TileSprites.Side;
        letter.rectTransform.anchorMin = Vector2.Zero;
        letter.rectTransform.anchorMax = Vector2.One;
        letter.rectTransform.offsetMin = new Vector2(0, band);
        letter.rectTransform.offsetMax = Vector2.Zero;
        tile.character_text = letter;
        return tile;
    }

    /// <summary>
    /// The tile's touch area: an invisible image of the tile's size that catches the pointer, with
    /// an empty trigger, under the trigger layer.
    /// </summary>
    public static P_BasicEventTrigger AddTouchArea(CharButton tile, Transform triggerLayer)
    {
        var area = SceneObject.CreateUI("CharacterButtonTrigger", triggerLayer);
        var image = area.AddComponent<Image>();
        image.color = new Color(1, 1, 1, 0);
        area.transform.localScale = Vector3.One;
        var trigger = area.AddComponent<P_BasicEventTrigger>();
        area.rectTransform!.sizeDelta = tile.rect_transform.sizeDelta;
        tile.trigger_area = trigger;
        return trigger;
    }

    private static Image Background(string name, Transform parent, string sprite, float side)
    {
        var image = SceneObject.CreateUI(name, parent).AddComponent<Image>();
        image.sprite = Assets.LoadSprite(sprite);
        image.raycastTarget = false;
        // The picture holds the shadow around the face: the rectangle grows by the same share, less the
        // see-through margins the sprite leaves out.
        var s = image.sprite!;
        var cut = new Vector4(s.Rect.xMin, s.Texture.Height - s.Rect.yMax, s.Texture.Width - s.Rect.xMax, s.Rect.yMin);
        var pad = (TileSprites.Padding - cut) * (side / TileSprites.Side);
        image.rectTransform.anchorMin = Vector2.Zero;
        image.rectTransform.anchorMax = Vector2.One;
        image.rectTransform.offsetMin = new Vector2(-pad.X, -pad.Y);
        image.rectTransform.offsetMax = new Vector2(pad.Z, pad.W);
        return image;
    }
}
