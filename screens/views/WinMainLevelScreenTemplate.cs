/*
 * Builds the object tree of the theme-complete screen in code and registers the builder under the
 * screen's template path. Build puts the view and its clip player on one root, then hands each of
 * them references to the parts it works on. Theme and reward texts start empty, since the view's
 * OnLoad fills them from the win summary. The order in which the root's children are created
 * matters, because the enter clip places its stars by sibling index.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>
/// Builds the theme-complete screen: a backdrop card, the finished theme's picture and name in the
/// middle, the reward line, the share offer and the continue button.
/// </summary>
public static class WinMainLevelScreenTemplate
{
    public const string TemplatePath = "Prefabs/Screens/" + WinMainLevelScreen.ViewName;

    /// <summary>
    /// Passes the method itself, so registering creates no objects.
    /// </summary>
    public static void Register() => Templates.Register(TemplatePath, Build);

    public static SceneObject Build()
    {
        var root = SceneObject.CreateUI(WinMainLevelScreen.ViewName);
        root.rectTransform!.sizeDelta = new Vector2(1080, 1920);
        // Both components sit on the root because the screen finds its clips with GetComponent;
        // without the second one, PlayClip would skip the animation and call back at once.
        var screen = root.AddComponent<WinMainLevelScreen>();
        var anim = root.AddComponent<WinMainLevelScreenAnim>();

        var background = SceneObject.CreateUI("Background", root.transform).AddComponent<Image>();
        background.sprite = Sprite.Whole(ShapeTextures.VerticalGradient(Color.Hex("#24466F"), KV_UITemplates.DeepNavy, 256));
        background.rectTransform.Stretch();
        background.raycastTarget = false;

        var behind = DialogKit.Panel("Behind", root.transform, new Vector2(960, 1500), new Color(1f, 1f, 1f, 0.07f));
        behind.raycastTarget = false;
        behind.At(0, 0);
        // The card has its own reference because it lies outside UpperScale, whose children the
        // clips handle as a group.
        anim.behind_scale = behind.rectTransform;

        // The picture and its name turn over together, so the name belongs to the special item.
        var special = SceneObject.CreateUI("UpperSpecial", root.transform).rectTransform!;
        special.sizeDelta = new Vector2(420, 420);
        special.anchoredPosition = new Vector2(0, 120);
        var glow = DialogKit.Panel("Glow", special, new Vector2(460, 460), new Color(1f, 1f, 1f, 0.08f));
        glow.sprite = ShapeTextures.RoundedRect(128, 64f);
        glow.type = ImageType.Simple;
        glow.raycastTarget = false;
        var picture = SceneObject.CreateUI("ThemeImage", special).AddComponent<Image>();
        picture.raycastTarget = false;
        // Only a starting size, equal to the 350 by 350 fallback badge; OnLoad calls SetNativeSize
        // once it has set the sprite.
        picture.rectTransform.sizeDelta = new Vector2(350, 350);
        var name = DialogKit.Label("ThemeText", special, "", 76, Color.white, title: true);
        name.At(0, -270);
        anim.upper_special = special;
        anim.theme_image = picture;
        anim.theme_text = name;
        // The screen and the clips must hold the same two objects: OnLoad writes the finished
        // theme into them and RotateChangeInfo later overwrites it with the next.
        screen.theme_image = picture;
        screen.theme_text = name;

        var upper = SceneObject.CreateUI("UpperScale", root.transform).rectTransform!;
        // Each direct child added here fades in on entry and shrinks away before the flip.
        anim.upper_scale = upper;
        DialogKit.Label("WinMainLevel1", upper, "WELL DONE!", 88, KV_UITemplates.Gold, title: true).At(0, 480).tag = "simText";
        screen.bonues_text = DialogKit.Label("BonusText", upper, "", 54, Color.white, title: true, width: 900, height: 90).At(0, -250);
        // The share offer keeps clear of the share buttons under it.
        screen.share_gift_text = DialogKit.Label("ShareGiftText", upper, "", 44, KV_UITemplates.SoftText, width: 900, height: 80).At(0, -345);
        // The button names must match the keys that OnLoad adds to BtnActions. At 400 wide and
        // centred on -215 and 215, the two share buttons leave a gap of 30 between them.
        var shareF = DialogKit.Pill("btn_MainShareF", upper, "SHARE", new Vector2(-215, -470), size: new Vector2(400, 140));
        shareF.GetComponent<Image>()!.color = Color.Hex("#3B6FD8");
        var shareT = DialogKit.Pill("btn_MainShareT", upper, "POST", new Vector2(215, -470), size: new Vector2(400, 140));
        shareT.GetComponent<Image>()!.color = Color.Hex("#2AA6E8");
        DialogKit.Pill("btn_Continue", upper, "NEXT THEME", new Vector2(0, -650), size: new Vector2(620, 140));
        return root;
    }
}
