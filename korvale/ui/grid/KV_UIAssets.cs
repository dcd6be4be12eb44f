/*
 * Supplies sprites by path and the default grid cell, making each one on first request. The sprite
 * getters go through EnsureMade, which draws and registers a picture only if none is packaged
 * under its path, and then load it from Assets. The grid cell follows the same pattern through
 * Templates, and its card uses one of the rounded rectangles. The drawing methods compute pixels
 * from distances to a shape's edge, which gives smooth rims without any image files.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace KVUI;

/// <summary>The view framework's packaged UI pictures and its default grid cell.</summary>
public static class KV_UIAssets
{
    /// <summary>
    /// The member names, in lower case, become part of the picture paths, so renaming one changes
    /// which packaged picture is looked for.
    /// </summary>
    public enum SpriteEffect
    {
        None = 0,
        Shadow = 1,
        InnerShadow = 2,
    }

    public const string ItemIconPath = "KVUI/item_icon";
    public const string GridItemPath = "KVUI/Prefabs/KV_GridItem";
    public const string MaskPath = "KVUI/mask";

    private static readonly Color Navy = Color.Hex("#24324A");
    private static readonly Color Accent = Color.Hex("#FF8A3D");
    private static readonly Color Gold = Color.Hex("#FFC94A");

    public static Sprite? GetItemIcon()
    {
        EnsureMade(ItemIconPath, MakeItemIcon);
        return Assets.LoadSprite(ItemIconPath);
    }

    /// <summary>The default cell template: a white card with an "Icon" image and a "Caption" text.</summary>
    public static SceneObject? GetGridViewItem()
    {
        // Checked first so that the path is registered only once; a template already registered
        // there by other code is used as it is.
        if (!Templates.Exists(GridItemPath))
        {
            Templates.Register(GridItemPath, BuildGridItem);
        }
        return Templates.Load(GridItemPath);
    }

    public static Sprite? GetMask()
    {
        EnsureMade(MaskPath, () => ShapeTextures.RoundedRect(64, 16f));
        return Assets.LoadSprite(MaskPath);
    }

    /// <summary>
    /// The radius is in pixels of the picture. Equal arguments lead to the same path, so the
    /// picture is drawn once and then shared.
    /// </summary>
    public static Sprite? GetRoundRect(int radius, SpriteEffect effect)
    {
        var path = RoundRectPath(radius, effect);
        EnsureMade(path, () => MakeRoundRect(radius, effect));
        return Assets.LoadSprite(path);
    }

    /// <summary>
    /// Radius 24 with InnerShadow gives "KVUI/rect_r24_innershadow", and radius 10 with None gives
    /// "KVUI/rect_r10". The path is the cache key, so anything new that changes the picture must go
    /// into it too.
    /// </summary>
    public static string RoundRectPath(int radius, SpriteEffect effect) =>
        "KVUI/rect_r" + radius.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        (effect == SpriteEffect.None ? "" : "_" + effect.ToString().ToLowerInvariant());

    // A packaged picture on disk wins; otherwise the picture is drawn once and registered under its path.
    private static void EnsureMade(string path, Func<Sprite> make)
    {
        // Made is asked first, which spares the resource lookup on later calls. If make throws,
        // the path is not recorded and the next request tries again.
        if (!Made.Contains(path) && !Resources.Exists(path))
        {
            Assets.RegisterSprite(path, make());
        }
        Made.Add(path);
    }

    /// <summary>
    /// Holds the paths already dealt with, whether drawn here or found packaged.
    /// </summary>
    private static readonly HashSet<string> Made = new(StringComparer.Ordinal);
    /// <summary>
    /// Static fields are set in the order they are written, so Made exists before this callback can
    /// run. Once it is cleared, the next request for a path checks Resources again.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_UIAssets), static () => Made.Clear());

    private static Sprite MakeRoundRect(int radius, SpriteEffect effect)
    {
        // A radius of 0 or less is drawn as 1, though its path keeps the number asked for.
        var r = Math.Max(1, radius);
        // Leaves 8 straight pixels between the corners for slicing to stretch: radius 24 gives a
        // side of 56.
        var side = (r * 2) + 8;
        return effect switch
        {
            SpriteEffect.Shadow => ShapeTextures.RoundedRect(side, r, null, new ShapeShadow(Math.Max(4f, r), Math.Max(2f, r / 2f), 0.25f)),
            SpriteEffect.InnerShadow => InnerShadowRect(side, r),
            _ => ShapeTextures.RoundedRect(side, r),
        };
    }

    // White face darkening towards its rim, so that a tint reads as a pressed-in well.
    private static Sprite InnerShadowRect(int side, float radius)
    {
        var pixels = new byte[side * side * 4];
        var half = new Vector2(side / 2f);
        // How far the darkening reaches inwards: 18 pixels for radius 24, and never less than 3,
        // so that small corners still show it.
        var depth = Math.Max(3f, radius * 0.75f);
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // Measured from the pixel's centre and negative inside the shape. The alpha below
                // turns it into a one-pixel soft edge: 1 at -0.5, one half on the edge itself, 0
                // at 0.5.
                var d = ShapeTextures.RoundedBoxDistance(new Vector2(x + 0.5f, y + 0.5f) - half, half, radius);
                var a = Math.Clamp(0.5f - d, 0f, 1f);
                // Light falls from above: the rim under the top edge is darker than the bottom one.
                var rim = Math.Clamp(-d / depth, 0f, 1f);
                var topBias = 1f - (y / (float)side * 0.5f);
                // On the rim the shade is about 0.7 at the top and 0.85 at the bottom. From depth
                // inwards rim is 1 and the face is pure white.
                var shade = 1f - (0.3f * (1f - rim) * topBias);
                var i = ((y * side) + x) * 4;
                var v = (byte)MathF.Round(255f * shade);
                pixels[i] = v;
                pixels[i + 1] = v;
                pixels[i + 2] = v;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }
        var texture = new Texture(side, side, pixels, "rect_innershadow");
        // The border must cover both the corners and the darkened rim, so that only the flat white
        // middle is stretched. Radius 2 has a depth of 3, so there the depth decides.
        var b = MathF.Ceiling(Math.Max(radius, depth));
        return new Sprite(texture, new Rect(0, 0, side, side), new Vector4(b, b, b, b), null, "rect_innershadow");
    }

    // A round gold badge with an accent tile on it: reads as "an item" at any size.
    private static Sprite MakeItemIcon()
    {
        const int side = 96;
        var pixels = new byte[side * side * 4];
        var centre = new Vector2(side / 2f);
        var (gr, gg, gb, _) = Gold.ToBytes();
        var (ar, ag, ab, _) = Accent.ToBytes();
        var (nr, ng, nb, _) = Navy.ToBytes();
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
                // A radius of 46 in a half side of 48 keeps 2 pixels clear around the disc, so its
                // soft edge is not cut off.
                var disc = Math.Clamp(0.5f - (p.Length() - 46f), 0f, 1f);
                var tile = Math.Clamp(0.5f - ShapeTextures.RoundedBoxDistance(p, new Vector2(24f), 8f), 0f, 1f);
                var dot = Math.Clamp(0.5f - ((p - new Vector2(0, 0)).Length() - 8f), 0f, 1f);
                float r = gr, g = gg, b = gb;
                // Painted in layers: the tile is blended over the gold, then a navy dot of radius
                // 8 over the tile. Swapping the two steps would hide the dot.
                r += (ar - r) * tile;
                g += (ag - g) * tile;
                b += (ab - b) * tile;
                r += (nr - r) * dot;
                g += (ng - g) * dot;
                b += (nb - b) * dot;
                var i = ((y * side) + x) * 4;
                pixels[i] = (byte)r;
                pixels[i + 1] = (byte)g;
                pixels[i + 2] = (byte)b;
                // The disc alone sets the alpha, which works because the tile, 24 to each side of
                // the centre, lies wholly inside it.
                pixels[i + 3] = (byte)MathF.Round(disc * 255f);
            }
        }
        return new Sprite(new Texture(side, side, pixels, "item_icon"), new Rect(0, 0, side, side), default, null, "item_icon");
    }

    private static SceneObject BuildGridItem()
    {
        var root = SceneObject.CreateUI("KV_GridItem");
        root.rectTransform!.sizeDelta = new Vector2(160, 42);
        var bg = root.AddComponent<Image>();
        bg.sprite = GetRoundRect(8, SpriteEffect.None);
        bg.type = ImageType.Sliced;
        // The card's picture is small; lists size the cell by this instead.
        var size = root.AddComponent<LayoutElement>();
        size.minWidth = 160;
        size.minHeight = 42;

        var icon = SceneObject.CreateUI("Icon", root.transform).AddComponent<Image>();
        var ir = icon.rectTransform;
        ir.anchorMin = new Vector2(0f, 0.5f);
        ir.anchorMax = new Vector2(0f, 0.5f);
        ir.pivot = new Vector2(0f, 0.5f);
        ir.sizeDelta = new Vector2(30, 30);
        ir.anchoredPosition = new Vector2(6, 0);
        icon.preserveAspect = true;
        icon.raycastTarget = false;

        var caption = SceneObject.CreateUI("Caption", root.transform).AddComponent<Text>();
        var cr = caption.rectTransform;
        cr.anchorMin = Vector2.Zero;
        cr.anchorMax = Vector2.One;
        // The icon ends at 6 + 30 = 36, so the caption starts 6 after it and has 160 - 42 - 6 =
        // 112 at the default width.
        cr.offsetMin = new Vector2(42, 0);
        cr.offsetMax = new Vector2(-6, 0);
        caption.font = Assets.DefaultFont(20);
        caption.fontSize = 20;
        caption.color = Navy;
        caption.alignment = TextAnchor.MiddleLeft;
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;
        caption.raycastTarget = false;

        root.AddComponent<KV_GridItemViewDflt>();
        return root;
    }
}
