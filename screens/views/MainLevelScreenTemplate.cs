/*
 * Builds the theme list screen as a tree of UI objects and hands it to the template registry
 * through Register. Build lays the parts down back to front: the shade, the scroll view with its
 * masked viewport and growing content, the end item, then the top bar. It also wires the screen
 * and its animation component to the parts they drive. Cards are not made here: the screen
 * receives MakeRow as a method and gets a new card from each call. The sizes in Build, MakeRow and
 * MakeEnd depend on each other, so change them together.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using KVUI.UIFrame;
using static ScreenParts;

/// <summary>
/// Builds the theme list: a top bar with the home button, and below it the scrolling column of
/// theme cards (picture, name, and the count, check mark or lock at the right).
/// </summary>
public static class MainLevelScreenTemplate
{
    public const string TemplatePath = "Prefabs/Screens/" + MainLevelScreen.ViewName;
    /// <summary>
    /// Distance the layout adds between cells. If a cell has no height of its own, cards 184 high
    /// repeat every 210 and leave gaps of 26.
    /// </summary>
    public const float Step = 210f;
    /// <summary>
    /// Height of the bar, and also the inset of the list and the offset of the shade, so the three
    /// stay flush when it changes.
    /// </summary>
    public const float TopBar = 210f;

    public static void Register() => Templates.Register(TemplatePath, Build);

    public static SceneObject Build()
    {
        var root = Root<MainLevelScreen>(MainLevelScreen.ViewName);
        // Relies on Root having attached the screen component; a null would only fail further
        // down, at the first field set on the screen.
        var screen = root.GetComponent<MainLevelScreen>()!;
        var anim = root.AddComponent<MainLevelScreenAnim>();

        // The first child shows only once the list starts to unroll.
        var shade = Picture("TopShade", root.transform, Engine.Rendering.Sprite.Whole(Engine.Rendering.ShapeTextures.VerticalGradient(
            new Color(0f, 0f, 0f, 0.35f), new Color(0f, 0f, 0f, 0f), 64)), Color.white);
        // Anchored along the whole top edge with no extra width, the shade is as wide as the
        // screen. Its pivot is at its top, so moving it down by the bar's height makes it start
        // exactly where the bar ends.
        shade.rectTransform.anchorMin = new Vector2(0f, 1f);
        shade.rectTransform.anchorMax = Vector2.One;
        shade.rectTransform.pivot = new Vector2(0.5f, 1f);
        shade.rectTransform.sizeDelta = new Vector2(0f, 60f);
        shade.rectTransform.anchoredPosition = new Vector2(0f, -TopBar);

        var scroll = SceneObject.CreateUI("ScrollView", root.transform);
        var sr = scroll.rectTransform!;
        sr.anchorMin = Vector2.Zero;
        sr.anchorMax = Vector2.One;
        sr.offsetMin = Vector2.Zero;
        // Keeps the list out of the bar's strip; the other three sides reach the screen's edges.
        sr.offsetMax = new Vector2(0f, -TopBar);
        var view = scroll.AddComponent<ScrollRect>();
        view.horizontal = false;
        view.vertical = true;
        view.movementType = ScrollRect.MovementType.Elastic;
        view.inertia = true;
        view.decelerationRate = 0.135f;
        view.scrollSensitivity = 60f;
        var viewport = SceneObject.CreateUI("Viewport", scroll.transform);
        viewport.rectTransform!.Stretch();
        // Clips cards at the viewport's edge, so scrolled ones do not show behind or above the
        // bar.
        viewport.AddComponent<RectMask2D>();
        // A clear graphic so that a drag anywhere over the list scrolls it.
        var catcher = viewport.AddComponent<Image>();
        catcher.color = new Color(1f, 1f, 1f, 0f);
        view.viewport = viewport.rectTransform;
        var content = SceneObject.CreateUI("Content", viewport.transform).rectTransform!;
        // Anchor and pivot both sit at the top, so a change of height grows the content downwards
        // and the first card stays put. No size fitter is added, so the height of 1000 holds until
        // other code sets it.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, 1000f);
        var layout = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = Step;
        layout.padding = new RectOffset(0, 0, 30, 0);
        layout.childAlignment = TextAnchor.UpperCenter;
        // Cells keep their own size; the group only positions them.
        layout.childControlHeight = false;
        layout.childControlWidth = false;
        layout.childForceExpandHeight = false;
        layout.childForceExpandWidth = false;
        view.content = content;
        screen.scroll_rect = view;
        // Must equal the height given to the cards in MakeRow and to the end item in MakeEnd.
        screen.item_height = 184f;
        screen.row_template = MakeRow;
        // Built once and parented to the root, so it starts outside the scrolled content and its
        // mask.
        screen.special_main_level = MakeEnd(root.transform);
        // The animation gets the scroll view's rectangle, not its ScrollRect component.
        anim.scrollrect = sr;

        var top = Rect("Top", root.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Width, TopBar));
        // The anchors now span the parent, so the size counts as extra width. It must go back to
        // 0, or the bar would be wider than the screen by a whole Width.
        top.anchorMin = new Vector2(0f, 1f);
        top.anchorMax = Vector2.One;
        top.sizeDelta = new Vector2(0f, TopBar);
        Stretched("Bar", top, null, Color.Hex("#1A3154"));
        // A margin of 48 plus half the button's 120 puts its centre 108 in from the bar's left
        // edge on a canvas of the standard width.
        var home = Round("btn_Home", top, "H", null, new Vector2(-Width / 2f + 48f + 60f, -5f), 120f, Glass, Color.white);
        SetIcon(home, Engine.Rendering.Assets.LoadSprite("GameSprite/ui/home"));
        Label("Title", top, "THEMES", 76, Color.white).rectTransform.anchoredPosition = new Vector2(0f, -5f);
        anim.top = top;
        return root;
    }

    /// <summary>One theme card, 984 × 184, hanging from its cell by its top edge.</summary>
    public static MainLevelBtn MakeRow()
    {
        // The card has no parent yet; the caller must attach and place it. The component returned
        // holds references to the parts that change from theme to theme.
        var o = SceneObject.CreateUI("btn_MainLevel");
        var r = o.rectTransform!;
        r.sizeDelta = new Vector2(Width - 96f, 184f);
        r.pivot = new Vector2(0.5f, 1f);
        var row = o.AddComponent<MainLevelBtn>();
        row.mCanvasGroup = o.AddComponent<CanvasGroup>();
        row.Card = Stretched("Card", o.transform, PanelSprite, Cream, sliced: true);
        // The card's face is what the button is hit through, so it must accept raycasts for a tap
        // to register.
        row.Card.raycastTarget = true;
        row.mButton = o.AddComponent<KV_Button>();
        row.mButton.targetGraphic = row.Card;

        var pic = Picture("LevelPic", o.transform, null, Color.white);
        // Measured from the card's left edge, the centre at 92 makes the picture span 17 to 167.
        // The same 17 is left above and below it, since (184 - 150) / 2 = 17.
        pic.rectTransform.anchorMin = pic.rectTransform.anchorMax = new Vector2(0f, 0.5f);
        pic.rectTransform.anchoredPosition = new Vector2(17f + 75f, 0f);
        pic.rectTransform.sizeDelta = new Vector2(150f, 150f);
        row.LevelPic = pic;

        var name = Label("Name", o.transform, "", 60, Ink);
        name.alignment = TextAnchor.MiddleLeft;
        name.rectTransform.anchorMin = name.rectTransform.anchorMax = new Vector2(0f, 0.5f);
        // With the pivot at its left, the name starts at 200 and ends at 760. The count's box
        // starts at 984 - 100 - 75 = 809, so the two do not touch.
        name.rectTransform.pivot = new Vector2(0f, 0.5f);
        name.rectTransform.anchoredPosition = new Vector2(200f, 2f);
        name.rectTransform.sizeDelta = new Vector2(560f, 100f);
        row.Name = name;

        var right = new Vector2(1f, 0.5f);
        var count = Label("FinishCountText", o.transform, "", 52, Color.white);
        count.rectTransform.anchorMin = count.rectTransform.anchorMax = right;
        count.rectTransform.anchoredPosition = new Vector2(-100f, 0f);
        count.rectTransform.sizeDelta = new Vector2(150f, 90f);
        var pill = Stretched("Pill", count.transform, PillSprite, new Color(1f, 1f, 1f, 0.25f), sliced: true);
        // Keeps the pill behind the slash, which is added to the same parent next.
        pill.rectTransform.SetAsFirstSibling();
        pill.rectTransform.offsetMin = new Vector2(0f, 0f);
        // The count reads "n  5": a slash sits in the two blanks.
        row.Slash = Label("Slash", count.transform, "/", 44, new Color(1f, 1f, 1f, 0.8f));
        row.FinishCountText = count;

        // The check mark, the lock and the count take the same place at the right end. Nothing
        // here hides any of them, so the code that fills the row has to choose which one shows.
        var finish = Picture("Finish", o.transform, Engine.Rendering.Assets.LoadSprite("GameSprite/ui/check"), Color.white);
        finish.rectTransform.anchorMin = finish.rectTransform.anchorMax = right;
        finish.rectTransform.anchoredPosition = new Vector2(-90f, 0f);
        finish.rectTransform.sizeDelta = new Vector2(84f, 84f);
        row.Finish = finish;

        var lockIcon = Picture("Lock", o.transform, Engine.Rendering.Assets.LoadSprite("GameSprite/ui/lock"), new Color(1f, 1f, 1f, 0.9f));
        lockIcon.rectTransform.anchorMin = lockIcon.rectTransform.anchorMax = right;
        lockIcon.rectTransform.anchoredPosition = new Vector2(-90f, 0f);
        lockIcon.rectTransform.sizeDelta = new Vector2(76f, 76f);
        row.Lock = lockIcon;
        return row;
    }

    // The item after the last theme.
    private static SceneObject MakeEnd(Transform parent)
    {
        // Same size as a theme card, so it fits the list's fixed item height.
        var end = Rect("SpecialMainLevel", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Width - 96f, 184f));
        Stretched("Card", end, PanelSprite, Gold, sliced: true);
        Label("Text", end, "MORE THEMES COMING SOON", 50, Ink);
        return end.sceneObject;
    }
}
