/*
 * Builds the whole demo screen in code and offers it as a template. Register hands Build to
 * Templates; Build lays out the background, sparks, titles, grid and control panel, then adds the
 * KV_GridViewDemo controller and the entry animation. The small builders below it make the
 * controls and fix the child names, such as "CtrlPanel/InsertGroup/InputField", by which the
 * controller finds them. Sizes and positions are plain numbers worked out against each other, so
 * changing one means checking its neighbours.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

namespace KVUI;

/// <summary>
/// The grid demo as a screen template ("Prefabs/Screens/KV_GridViewDemo"): a title, a three-column grid of
/// the default cells and the control panel the demo controller drives; it enters with its "enter" timeline.
/// </summary>
public static class KV_GridViewDemoScreen
{
    /// <summary>
    /// Serves both as the end of the template path and as the root object's name, so the two stay
    /// in step.
    /// </summary>
    public const string ViewName = "KV_GridViewDemo";
    public const string TimelinePath = "KVUI/Anims/KV_GridViewDemo.xml";

    private static readonly Color Cream = Color.Hex("#FFF4DE");
    private static readonly Color Ink = Color.Hex("#24324A");

    /// <summary>
    /// Build is passed on, not called, so registering the screen creates no objects by itself.
    /// </summary>
    public static void Register() => Templates.Register("Prefabs/Screens/" + ViewName, Build);

    public static SceneObject Build()
    {
        var root = SceneObject.CreateUI(ViewName);
        root.AddComponent<KV_ScreenView>();
        var bg = root.AddComponent<Image>();
        bg.sprite = Sprite.Whole(ShapeTextures.VerticalGradient(KV_UITemplates.Navy, KV_UITemplates.DeepNavy));
        bg.raycastTarget = false;

        // The sparks sit behind the title, so that the letters stay readable while they fly.
        var sparks = SceneObject.CreateUI("Sparks", root.transform);
        // The same point as the title below, so that the burst comes from behind the letters; move
        // the two together.
        sparks.rectTransform!.anchoredPosition = new Vector2(0, 830);
        var ps = sparks.AddComponent<Engine.UI.ParticleSystem>();
        ps.sprite = ShapeTextures.RoundedRect(32, 16f);
        ps.colors = [Color.Hex("#FFD54F"), Color.Hex("#FFB300"), Color.Hex("#FF8A65"), Color.Hex("#FFF59D")];
        ps.burstCount = 40;
        ps.startSpeed = new Vector2(320, 760);
        ps.angle = 90f;
        ps.spread = 150f;
        ps.startSize = 22;
        ps.endSize = 4;
        ps.duration = 0.6f;
        ps.startLifetime = 1.2f;
        ps.gravity = new Vector2(0, -1100);
        // Switched off once it is set up, so the burst waits until the object is activated.
        sparks.SetActive(false);
        Label(root, "Title", "Grid view", Assets.TitleFont(104), 104, Color.white, new Vector2(900, 140), new Vector2(0, 830));
        Label(root, "Subtitle", "100 items, the first 20 enabled · tap to select", Assets.DefaultFont(40), 40, KV_UITemplates.SoftText, new Vector2(984, 60), new Vector2(0, 740));

        var grid = SceneObject.CreateUI("GridView", root.transform);
        grid.rectTransform!.sizeDelta = new Vector2(1000, 1150);
        grid.rectTransform.anchoredPosition = new Vector2(0, 75);
        var view = grid.AddComponent<KV_GridView>();
        view.m_layoutHorizontal = 3;
        // Three cells of 300, two gaps of 24 and 14 of padding on either side take 900 + 48 + 28 =
        // 976 of the grid's 1000. The 100 items make 34 rows, and 34 * 124 + 33 * 24 + 24 = 5032
        // is far more than the height of 1150, so the list has to scroll.
        view.m_itemSize = new Vector2(300, 124);
        view.m_spacing = new Vector2(24, 24);
        view.m_padding = new RectOffset(14, 14, 12, 12);
        view.m_itemAlignment = TextAnchor.UpperCenter;
        view.m_verticalScroll = ScrollPolicy.Auto;
        view.m_itemPrefab = DemoCell();
        var bar = KV_GridView.CreateDefaultScrollBar(grid, true);
        bar.rectTransform.anchoredPosition = new Vector2(6, 0);

        // The grid and the controls must exist before the controller is added: its Awake looks
        // them up by path once and does not try again.
        BuildControls(root);
        root.AddComponent<KV_GridViewDemo>();

        var anim = root.AddComponent<KV_ViewAnim>();
        anim.m_EffectAsset = Resources.LoadText(TimelinePath);
        // The curve climbs from 0 to 1.12 at 65% of its length, then falls back to 1, which gives
        // a short overshoot. Keep the last key at 1, or whatever it drives ends off its full
        // value.
        anim.m_Curves = [new KV_ViewAnim.CurveEntity { name = "pop", curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.65f, 1.12f), new Keyframe(1, 1)) }];
        return root;
    }

    // The demo's cell: the default cell's parts (card, "Icon", "Caption") at a size that reads on a phone.
    private static SceneObject DemoCell()
    {
        // The cell is registered on first use. When the screen is built again the path is already
        // taken, so the same template is loaded without a second registration.
        if (!Templates.Exists("KVUI/Prefabs/KV_GridItem_Demo"))
        {
            Templates.Register("KVUI/Prefabs/KV_GridItem_Demo", () =>
            {
                var cell = SceneObject.CreateUI("DemoItem");
                cell.rectTransform!.sizeDelta = new Vector2(300, 124);
                var card = cell.AddComponent<Image>();
                card.sprite = ShapeTextures.RoundedRect(96, 96, 28, null, new ShapeShadow(10, 6, 0.3f));
                card.type = ImageType.Sliced;
                var icon = SceneObject.CreateUI("Icon", cell.transform).AddComponent<Image>();
                var ir = icon.rectTransform;
                // Anchor and pivot both sit at the left middle, so the 76-wide icon runs from 22
                // to 98 and leaves 12 free before the caption starts at 110.
                ir.anchorMin = ir.anchorMax = new Vector2(0, 0.5f);
                ir.pivot = new Vector2(0, 0.5f);
                ir.sizeDelta = new Vector2(76, 76);
                ir.anchoredPosition = new Vector2(22, 2);
                icon.raycastTarget = false;
                var caption = SceneObject.CreateUI("Caption", cell.transform).AddComponent<Text>();
                var cr = caption.rectTransform;
                cr.anchorMin = Vector2.Zero;
                cr.anchorMax = Vector2.One;
                // With the anchors stretched, the offsets act as insets from the cell's edges: 300
                // - 110 - 14 leaves 176 for the text. A longer caption runs on past that, since
                // horizontal overflow is allowed.
                cr.offsetMin = new Vector2(110, 4);
                cr.offsetMax = new Vector2(-14, 0);
                caption.font = Assets.LoadFont(Assets.BodyBoldFontPath, 34) ?? Assets.DefaultFont(34);
                caption.fontSize = 34;
                caption.color = Ink;
                caption.alignment = TextAnchor.MiddleLeft;
                caption.horizontalOverflow = HorizontalWrapMode.Overflow;
                caption.raycastTarget = false;
                // Added once "Icon" and "Caption" are in place, in the same order as in
                // KV_UIAssets.BuildGridItem.
                cell.AddComponent<KV_GridItemViewDflt>();
                return cell;
            });
        }
        return Templates.Load("KVUI/Prefabs/KV_GridItem_Demo")!;
    }

    private static void BuildControls(SceneObject root)
    {
        var panel = SceneObject.CreateUI("CtrlPanel", root.transform);
        panel.rectTransform!.sizeDelta = new Vector2(1000, 300);
        panel.rectTransform.anchoredPosition = new Vector2(0, -720);
        var card = panel.AddComponent<Image>();
        card.sprite = ShapeTextures.RoundedRect(96, 96, 32);
        card.type = ImageType.Sliced;
        card.color = new Color(1, 1, 1, 0.1f);

        // Positions are centres: the two 460-wide groups cover -480 to -20 and 20 to 480 in a
        // panel that reaches 500 to either side. The lower row sits at -74, so its 92-high
        // controls end at -28, clear of the groups, which stop at 14.
        var insert = Group(panel, "InsertGroup", new Vector2(-250, 64));
        Field(insert, new Vector2(-120, 0));
        Pill(insert, "Button", "Insert", new Vector2(90, 0), KV_UITemplates.Accent, Color.white);
        var scroll = Group(panel, "ScrollGroup", new Vector2(250, 64));
        Field(scroll, new Vector2(-120, 0));
        Pill(scroll, "Button", "Scroll to", new Vector2(90, 0), KV_UITemplates.Accent, Color.white);
        Pill(panel, "RemoveBtn", "Remove", new Vector2(-340, -74), KV_UITemplates.Coral, Color.white);
        CheckBox(panel, new Vector2(160, -74));
    }

    private static SceneObject Group(SceneObject parent, string name, Vector2 at)
    {
        var g = SceneObject.CreateUI(name, parent.transform);
        g.rectTransform!.sizeDelta = new Vector2(460, 100);
        g.rectTransform.anchoredPosition = at;
        return g;
    }

    private static void Field(SceneObject parent, Vector2 at)
    {
        // Both groups hold a child of this name; only the group's own name tells the insert field
        // from the scroll field in the controller's paths.
        var o = SceneObject.CreateUI("InputField", parent.transform);
        o.rectTransform!.sizeDelta = new Vector2(180, 92);
        o.rectTransform.anchoredPosition = at;
        var face = o.AddComponent<Image>();
        face.sprite = KV_UIAssets.GetRoundRect(24, KV_UIAssets.SpriteEffect.InnerShadow);
        face.type = ImageType.Sliced;
        face.color = Cream;
        // The zero size does not last, because Stretch then fits the text to the field.
        var text = Label(o, "Text", "", Assets.TitleFont(48), 48, Ink, Vector2.Zero, Vector2.Zero);
        text.rectTransform.Stretch();
        var field = o.AddComponent<InputField>();
        field.textComponent = text;
        field.contentType = InputField.ContentType.IntegerNumber;
        // Six characters make at most 999999, which fits an int, so a typed index cannot overflow
        // in the controller's ParseInt.
        field.characterLimit = 6;
        field.caretColor = Ink;
    }

    private static Button Pill(SceneObject parent, string name, string label, Vector2 at, Color face, Color ink)
    {
        var o = SceneObject.CreateUI(name, parent.transform);
        o.rectTransform!.sizeDelta = new Vector2(220, 92);
        o.rectTransform.anchoredPosition = at;
        var image = o.AddComponent<Image>();
        // Drawn for the button's height of 92 and sliced, so that widening it to 220 leaves the
        // round ends in shape. Change the height in both places.
        image.sprite = ShapeTextures.Pill(92, null, new ShapeShadow(8, 5, 0.25f));
        image.type = ImageType.Sliced;
        image.color = face;
        // If the bold body font does not load, the default font is used at the same size of 38.
        Label(o, "Label", label, Assets.LoadFont(Assets.BodyBoldFontPath, 38) ?? Assets.DefaultFont(38), 38, ink, Vector2.Zero, Vector2.Zero).rectTransform.Stretch();
        var button = o.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }

    private static void CheckBox(SceneObject parent, Vector2 at)
    {
        var o = SceneObject.CreateUI("MultiSelectionToggle", parent.transform);
        o.rectTransform!.sizeDelta = new Vector2(560, 92);
        o.rectTransform.anchoredPosition = at;
        var hit = o.AddComponent<Image>();
        // Invisible, but still there for the pointer, so that the whole 560 by 92 row can be
        // tapped and not just the box.
        hit.color = Color.clear;
        var box = SceneObject.CreateUI("Box", o.transform).AddComponent<Image>();
        box.sprite = KV_UIAssets.GetRoundRect(16, KV_UIAssets.SpriteEffect.InnerShadow);
        box.type = ImageType.Sliced;
        box.color = Cream;
        box.rectTransform.sizeDelta = new Vector2(72, 72);
        // The 72-wide box covers -266 to -194. The label is 460 wide around 60, so it starts at
        // -170 and leaves a gap of 24.
        box.rectTransform.anchoredPosition = new Vector2(-230, 0);
        var check = SceneObject.CreateUI("Checkmark", box.transform).AddComponent<Image>();
        check.sprite = KV_UIAssets.GetRoundRect(10, KV_UIAssets.SpriteEffect.None);
        check.type = ImageType.Sliced;
        check.color = KV_UITemplates.Accent;
        check.rectTransform.sizeDelta = new Vector2(44, 44);
        check.raycastTarget = false;
        var label = Label(o, "Label", "Multiple selection", Assets.DefaultFont(40), 40, Color.white, new Vector2(460, 92), new Vector2(60, 0));
        label.alignment = TextAnchor.MiddleLeft;
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        // The toggle shows and hides this check mark, while the box stays visible as the target
        // graphic.
        toggle.graphic = check;
        toggle.isOn = false;
    }

    /// <summary>
    /// Callers fetch the font at the same size they pass as size; change both together. Overflow is
    /// on, so the box places and aligns the text but does not cut it off.
    /// </summary>
    private static Text Label(SceneObject parent, string name, string content, FontAtlas? font, int size, Color color, Vector2 box, Vector2 at)
    {
        var text = Text.Label(name, parent.transform, content, font, size, color, overflow: true);
        text.rectTransform.sizeDelta = box;
        text.rectTransform.anchoredPosition = at;
        return text;
    }
}
