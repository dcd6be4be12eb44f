/*
 * Builds the all-finished screen's object tree in code and hands the moving rects to
 * FinishGameScreenAnim, whose clips cannot run without them. Register ties Build to the template
 * path, which is made from the screen's ViewName. The button names are the link to behaviour: they
 * must equal the keys that FinishGameScreen.OnLoad puts in BtnActions.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;
using static ScreenParts;

/// <summary>Builds the all-finished screen: theme pictures scattered around a trophy, a title and the continue and share buttons.</summary>
public static class FinishGameScreenTemplate
{
    public const string TemplatePath = "Prefabs/Screens/" + FinishGameScreen.ViewName;

    public static void Register() => Templates.Register(TemplatePath, Build);

    public static SceneObject Build()
    {
        var root = Root<FinishGameScreen>(FinishGameScreen.ViewName);
        var anim = root.AddComponent<FinishGameScreenAnim>();

        var behind = SceneObject.CreateUI("Behind", root.transform).rectTransform!;
        behind.Stretch();
        Stretched("Sheet", behind, Sprite.Whole(ShapeTextures.VerticalGradient(Color.Hex("#23406A"), KV_UITemplates.DeepNavy, 256)), Color.white);
        anim.behind = behind;

        // A soft halo behind the trophy carries the scattered theme pictures; the clips fade it with them.
        var icons = Picture("IconsBG", root.transform, Sprite.Whole(Halo(128)), new Color(1f, 1f, 1f, 0f));
        icons.rectTransform.sizeDelta = new Vector2(1000f, 1000f);
        icons.rectTransform.anchoredPosition = new Vector2(0f, 20f);
        // The fixed seed gives the same scatter on each build. Every icon draws its size first and
        // its tilt second, so an extra draw changes all that follow.
        var rng = new Random(7);
        for (var i = 0; i < 10; i++)
        {
            // Round the trophy on an ellipse, leaving the top (the title) and the bottom (the button) clear.
            var degrees = i < 5 ? -64f + (i * 32f) : 116f + ((i - 5) * 32f);
            // Icons 0 to 4 stand at -64, -32, 0, 32 and 64 degrees on the right, 5 to 9 at 116 to
            // 244 on the left, which leaves 52 degrees free at top and bottom.
            var angle = degrees * MathF.PI / 180f;
            // Takes every eleventh picture: 004, 015, 026 and so on up to 103.
            var sprite = Assets.LoadSprite("GameSprite/theme_icons_150/" + ((i * 11) + 4).ToString("000", System.Globalization.CultureInfo.InvariantCulture));
            var pic = Picture("Icon" + i, icons.transform, sprite, Color.white);
            // The upper bound is exclusive, so sides run from 120 to 155.
            var side = 120f + rng.Next(0, 36);
            pic.rectTransform.sizeDelta = new Vector2(side, side);
            // Icon 2, at 0 degrees, lands at (400, 0); icon 0 lands near (175, -297).
            pic.rectTransform.anchoredPosition = new Vector2(MathF.Cos(angle) * 400f, MathF.Sin(angle) * 330f);
            pic.rectTransform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rng.Next(-18, 18) * MathF.PI / 180f);
        }
        anim.icons_bg = icons.rectTransform;

        var upper = Rect("Upper", root.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(Width, 300f));
        Label("Title", upper, "ALL THEMES DONE!", 92, Gold).rectTransform.anchoredPosition = new Vector2(0f, -70f);
        Label("Subtitle", upper, "You found every word. Well played!", 46, Color.white, title: false).rectTransform.anchoredPosition = new Vector2(0f, -175f);
        anim.upper = upper;
        // Must match the y given to Upper above, as the enter clip slides the title to this value.
        anim.upper_in = -170f;

        var logo = Picture("Logo", root.transform, Assets.LoadSprite("GameSprite/theme_icons_350/121"), Color.white);
        logo.rectTransform.sizeDelta = new Vector2(420f, 420f);
        logo.rectTransform.anchoredPosition = new Vector2(0f, 20f);
        anim.logo = logo.rectTransform;

        var go = Pill("btn_Continue", root.transform, "CONTINUE", new Vector2(0f, -560f), new Vector2(600f, 170f), Accent, Color.white, 72);
        _ = go;
        Pill("btn_ShareF", root.transform, "SHARE", new Vector2(-170f, -760f), new Vector2(300f, 120f), Glass, Color.white, 48);
        Pill("btn_ShareT", root.transform, "POST", new Vector2(170f, -760f), new Vector2(300f, 120f), Glass, Color.white, 48);
        return root;
    }

    /// <summary>
    /// Draws a white disc of light whose alpha falls from the centre to nothing at the edge; side
    /// must be at least 2, or the radius is zero and the division fails.
    /// </summary>
    private static Texture Halo(int side)
    {
        var pixels = new byte[side * side * 4];
        var c = (side - 1) / 2f;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / c;
                // Corners lie about 1.41 radii out, where 1 - d is negative; the clamp keeps them
                // clear instead of letting the square make them visible again.
                var a = Math.Clamp(1f - d, 0f, 1f);
                var i = ((y * side) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                // Squaring softens the falloff: halfway out, 0.25 * 0.22 * 255 gives alpha 14,
                // against about 54 in the middle.
                pixels[i + 3] = (byte)(a * a * 0.22f * 255);
            }
        }
        return new Texture(side, side, pixels, "Halo");
    }
}
