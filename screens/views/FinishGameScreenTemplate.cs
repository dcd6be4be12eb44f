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

        var icons = Stretched("IconsBG", root.transform, null, new Color(1f, 1f, 1f, 0f));
        var rng = new Random(7);
        (float X, float Y)[] spots =
        [
            (-380, 560), (-150, 700), (130, 690), (390, 540), (-420, 180), (420, 160),
            (-400, -220), (410, -250), (-250, -420), (260, -430), (-80, -560), (120, 470),
        ];
        for (var i = 0; i < spots.Length; i++)
        {
            var sprite = Assets.LoadSprite("GameSprite/theme_icons_150/" + ((i * 9) + 3).ToString("000", System.Globalization.CultureInfo.InvariantCulture));
            var pic = Picture("Icon" + i, icons.transform, sprite, Color.white);
            var side = 110f + (rng.Next(0, 40));
            pic.rectTransform.sizeDelta = new Vector2(side, side);
            pic.rectTransform.anchoredPosition = new Vector2(spots[i].X, spots[i].Y + 120f);
            pic.rectTransform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (rng.Next(-18, 18)) * MathF.PI / 180f);
        }
        anim.icons_bg = icons.rectTransform;

        var upper = Rect("Upper", root.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(Width, 300f));
        Label("Title", upper, "ALL THEMES DONE!", 92, Gold).rectTransform.anchoredPosition = new Vector2(0f, -70f);
        Label("Subtitle", upper, "You found every word. Well played!", 46, Color.white, title: false).rectTransform.anchoredPosition = new Vector2(0f, -175f);
        anim.upper = upper;
        anim.upper_in = -170f;

        var logo = Picture("Logo", root.transform, Assets.LoadSprite("GameSprite/theme_icons_350/121"), Color.white);
        logo.rectTransform.sizeDelta = new Vector2(420f, 420f);
        logo.rectTransform.anchoredPosition = new Vector2(0f, 120f);
        anim.logo = logo.rectTransform;

        var go = Pill("btn_Continue", root.transform, "CONTINUE", new Vector2(0f, -560f), new Vector2(600f, 170f), Accent, Color.white, 72);
        _ = go;
        Pill("btn_ShareF", root.transform, "SHARE", new Vector2(-170f, -760f), new Vector2(300f, 120f), Glass, Color.white, 48);
        Pill("btn_ShareT", root.transform, "POST", new Vector2(170f, -760f), new Vector2(300f, 120f), Glass, Color.white, 48);
        return root;
    }
}
