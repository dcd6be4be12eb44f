/*
 * Builds the object tree of the sub-level grid and hands its parts to the two components on the
 * root. SubLevelScreen receives the picture, texts and buttons that it fills on load, and
 * SubLevelScreenAnim receives the blocks that it moves. The theme name and level names stay empty
 * until then. Blocks are placed from the top or the bottom edge, so their offsets have to be
 * changed together.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;
using static ScreenParts;

/// <summary>
/// Builds the sub-level grid: the theme's large picture and name over the ribbons, and on the
/// sheet below five level buttons.
/// </summary>
public static class SubLevelScreenTemplate
{
    public const string TemplatePath = "Prefabs/Screens/" + SubLevelScreen.ViewName;

    public static void Register() => Templates.Register(TemplatePath, Build);

    public static SceneObject Build()
    {
        var root = Root<SubLevelScreen>(SubLevelScreen.ViewName);
        // Root has just added this component, so the lookup finds it.
        var screen = root.GetComponent<SubLevelScreen>()!;
        var anim = root.AddComponent<SubLevelScreenAnim>();
        // The grid keeps the banner's strip free itself: lifting the whole screen pushed the sheet and the
        // caption, placed from the bottom, onto the theme's name plate, placed from the top.
        screen.keepAboveBanner = false;

        var behind = BottomBlock("Behind", root.transform, 1190f);
        var sheet = Stretched("Sheet", behind, PanelSprite, Sheet, sliced: true);
        // The sheet runs 4 units past each side and 40 below the block, which puts its lower edge
        // off the screen; its top stays level with the block.
        sheet.rectTransform.offsetMin = new Vector2(-4f, -40f);
        sheet.rectTransform.offsetMax = new Vector2(4f, 0f);
        anim.behind = behind;

        // On the 1920 canvas this block spans 220 to 780 below the top, starting 20 under the top
        // bar. The name plate inside it ends at 500 + 170 + 60 = 730, just where the sheet begins
        // (1920 - 1190).
        var upper = Rect("MiddleUpper", root.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -500f), new Vector2(700f, 560f));
        var pic = Picture("ThemePic", upper, null, Color.white);
        pic.rectTransform.sizeDelta = new Vector2(350f, 350f);
        pic.rectTransform.anchoredPosition = new Vector2(0f, 90f);
        screen.theme_pic = pic;
        var namePlate = Rect("NamePlate", upper, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(680f, 120f));
        Stretched("Plate", namePlate, PillSprite, Color.Hex("#0F1E33"), sliced: true);
        screen.theme_text = Label("ThemeName", namePlate, "", 68, Color.white);
        anim.middle_upper = upper;

        var caption = Label("MiddleLower", root.transform, "5 LEVELS  ·  FIND EVERY WORD", 38, KV_UITemplates.SoftText, title: false);
        caption.rectTransform.anchorMin = caption.rectTransform.anchorMax = new Vector2(0.5f, 0f);
        caption.rectTransform.anchoredPosition = new Vector2(0f, 1110f);
        // The screen's middleLower is this caption, while the animation's middle_lower is the
        // button block below. The caption belongs to neither animated block, so the clips do not
        // move or fade it.
        screen.middleLower = caption.sceneObject;

        // Centred 619 above the bottom and 890 high, the block reaches from 174 to 1064, which
        // leaves room for the caption at 1110 under the sheet's top at 1190.
        var lower = Rect("MiddleLowerBlock", root.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 619f), new Vector2(800f, 890f));
        anim.middle_lower = lower;
        var buttons = new SubLevelBtn[5];
        for (var i = 0; i < 5; i++)
        {
            buttons[i] = MakeButton(lower, i);
        }
        screen.all_sub_level_btns = buttons;

        var top = Rect("Top", root.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Width, 200f));
        // The x offset is -540 + 48 + 60 = -432: half the button's side plus a margin of 48 from
        // the left edge.
        var back = Round("btn_Back", top, "<", null, new Vector2(-Width / 2f + 48f + 60f, -100f), 120f, new Color(0.06f, 0.12f, 0.2f, 0.45f), Color.white);
        SetIcon(back, ScreenMarks.Chevron, 0.5f);
        // The shared chevron points right, so a negative x scale mirrors it into a back arrow. The
        // child's name comes from SetIcon.
        back.transform.Find("Icon")!.localScale = new Vector3(-1f, 1f, 1f);
        anim.top = top;
        return root;
    }

    private static SubLevelBtn MakeButton(Transform parent, int index)
    {
        var o = SceneObject.CreateUI("btn_SubLevel" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
        var r = o.rectTransform!;
        // Five steps of 178 centre the column on its block, from 356 down to -356, with gaps of 28
        // between buttons 150 high.
        r.sizeDelta = new Vector2(760f, 150f);
        // The last button ends 188 units above the bottom, clear of the banner's strip.
        r.anchoredPosition = new Vector2(0f, 356f - (index * 178f));
        var b = o.AddComponent<SubLevelBtn>();
        // SubLevelBtn.SetOpen uses this group to dim a closed button to half and to stop its
        // clicks.
        b.mCanvasGroup = o.AddComponent<CanvasGroup>();
        b.Face = Stretched("Face", o.transform, PillSprite, Cream, sliced: true);
        // Picture switches this off, but the face is what has to catch the button's clicks.
        b.Face.raycastTarget = true;
        b.mButton = o.AddComponent<KV_Button>();
        b.mButton.targetGraphic = b.Face;
        b.LevelName = Label("LevelName", o.transform, "", 60, Ink);
        // Arrow and lock share one spot at the right edge. SetOpen shows the arrow on open levels
        // except the newest, and the lock on closed ones, so they do not appear together.
        var arrow = Picture("Arrow", o.transform, ScreenMarks.Chevron, Color.Hex("#8FA3BF"));
        arrow.rectTransform.anchorMin = arrow.rectTransform.anchorMax = new Vector2(1f, 0.5f);
        arrow.rectTransform.anchoredPosition = new Vector2(-80f, 0f);
        arrow.rectTransform.sizeDelta = new Vector2(64f, 64f);
        b.Arrow = arrow;
        var lockIcon = Picture("Lock", o.transform, Assets.LoadSprite("GameSprite/ui/lock"), Color.white);
        lockIcon.rectTransform.anchorMin = lockIcon.rectTransform.anchorMax = new Vector2(1f, 0.5f);
        lockIcon.rectTransform.anchoredPosition = new Vector2(-80f, 0f);
        lockIcon.rectTransform.sizeDelta = new Vector2(70f, 70f);
        b.Lock = lockIcon;
        return b;
    }
}
