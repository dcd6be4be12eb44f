using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>
/// Builds the play screen on the 1080×1920 canvas: the top bar with back, the level's titles and
/// help; the answer line above the board; the board; restart and hint at the bottom; the stuck tip
/// bar over the board and the level-won panel, both hidden until needed.
/// </summary>
public static class PlayGroundScreenTemplate
{
    public const string TemplatePath = "Prefabs/Screens/" + PlayGroundScreen.ViewName;

    private const float Canvas = 1920f;
    private const float TopBar = 250f;
    private const float AreaTop = (Canvas / 2f) - (Canvas / 3f);
    // The play screen always asks for the bottom banner, so its strip stays free of controls.
    private const float BannerStrip = 150f;
    private const float AreaBottom = (-Canvas / 2f) + 220f + BannerStrip;

    /// <summary>The answer line's place in its holder; the board puts it back there too.</summary>
    public const float AnswerTextIn = -300f;

    /// <summary>The level-won panel's resting height above the screen's bottom.</summary>
    public const int WinSubIn = 1060;

    public static void Register() => Templates.Register(TemplatePath, Build);

    public static SceneObject Build()
    {
        var root = SceneObject.CreateUI(PlayGroundScreen.ViewName);
        root.rectTransform!.sizeDelta = new Vector2(1080, Canvas);
        var screen = root.AddComponent<PlayGroundScreen>();
        var anim = root.AddComponent<PlayGroundScreenAnim>();
        // The play screen keeps the bottom banner up.
        screen.mADBannerMode = ADBannerMode.show;
        // Its own layout keeps the banner's strip free (the board area is worked out from it).
        screen.keepAboveBanner = false;
        screen.boardArea = new Vector2(1080f - 96f, AreaTop - AreaBottom);

        var background = SceneObject.CreateUI("Background", root.transform).AddComponent<Image>();
        background.sprite = Sprite.Whole(ShapeTextures.VerticalGradient(KV_UITemplates.Navy, KV_UITemplates.DeepNavy, 256));
        background.rectTransform.Stretch();
        background.raycastTarget = false;

        // The found words sit at (0, -300) of their holder, which keeps them above the board.
        var answerHolder = SceneObject.CreateUI("AnswerHolder", root.transform);
        answerHolder.rectTransform!.anchoredPosition = new Vector2(0, AreaTop + 400);
        var answers = Label("Answers", answerHolder.transform, Assets.TitleFont(52), 52, Color.Hex("#FFE9B8"));
        answers.rectTransform.anchoredPosition = new Vector2(0, AnswerTextIn);

        var gc = PlayBoard.Build(root.transform, new Vector2(0, (AreaTop + AreaBottom) / 2f));
        var plate = SceneObject.CreateUI("Plate", gc.basic_grid!.transform).AddComponent<Image>();
        plate.sprite = ShapeTextures.RoundedRect(128, 32f, Color.white);
        plate.type = ImageType.Sliced;
        plate.color = new Color(1, 1, 1, 0.07f);
        plate.raycastTarget = false;
        plate.rectTransform.anchorMin = Vector2.Zero;
        plate.rectTransform.anchorMax = Vector2.One;
        plate.rectTransform.offsetMin = new Vector2(-20, -20);
        plate.rectTransform.offsetMax = new Vector2(20, 20);
        plate.rectTransform.SetAsFirstSibling();
        gc.board_plate = plate.rectTransform;
        gc.answer_text = answers;

        var (top, content) = TopBarOf(root.transform);
        var title1 = Label("Theme", content, Assets.TitleFont(72), 72, Color.white);
        title1.rectTransform.anchoredPosition = new Vector2(0, -95);
        var title2 = Label("Level", content, Assets.DefaultFont(44), 44, KV_UITemplates.SoftText);
        title2.rectTransform.anchoredPosition = new Vector2(36, -175);
        // The theme's picture leads the level line; the board sets it at its native 150 units, shown at half.
        var icon = SceneObject.CreateUI("ThemeIcon", content).AddComponent<Image>();
        icon.raycastTarget = false;
        icon.rectTransform.anchoredPosition = new Vector2(-110, -175);
        icon.rectTransform.localScale = new Vector3(0.5f, 0.5f, 1f);
        gc.theme_iamge = icon;
        RoundButton(content, "btn_Back", "‹", new Vector2(48 + 60, -125), 110);
        RoundButton(content, "btn_Help", "?", new Vector2(-48 - 60, -125), 64, right: true);
        gc.title_text_1 = title1;
        gc.title_text_2 = title2;

        // The bottom buttons hang from the screen's lower edge, above the banner's strip.
        const float bottom = 120f + BannerStrip;
        // The hint is the primary action (the accent pill); restart and the out-of-hints face are secondary.
        var hint = MakeButton(root.transform, "btn_Hint", "Hint", new Vector2(200, bottom), Color.Hex("#FF8A3D"), Color.white);
        gc.hint_sys.hint_btn = hint.sceneObject;
        gc.hint_sys.hint_count_text = hint.sceneObject.GetComponentInChildren<Text>();
        gc.hint_sys.hint_btn_canvas = hint.sceneObject.GetComponent<CanvasGroup>();
        var more = MakeButton(root.transform, "btn_MoreHint", "Get hints", new Vector2(200, bottom), new Color(1, 1, 1, 0.15f), Color.Hex("#FFC9A8"));
        gc.hint_sys.hint_more_btn = more.sceneObject;
        var restart = MakeButton(root.transform, "btn_restart", "Restart", new Vector2(-200, bottom), new Color(1, 1, 1, 0.15f), Color.white);
        restart.OnBtnClick += screen.BtnReload;

        screen.playControls = [hint.sceneObject, more.sceneObject, restart.sceneObject];
        screen.MentionBar = MentionBarOf(root.transform);
        screen.LevelProblemPanel = LevelProblemOf(root.transform);
        var (panel, title, marker) = WinSubPanel(root.transform);
        screen.win_sub_title = title;
        screen.win_sub_words = panel.Find("WinSubWords")?.GetComponent<Text>();

        screen.gameController = gc;
        anim.top = top;
        anim.top_content = content;
        anim.answer_text = answers.rectTransform;
        anim.answer_text_in = AnswerTextIn;
        anim.answer_text_under_win_sub = AnswerTextIn - 780f;
        anim.win_sub_bg = panel;
        anim.win_sub_bg_in = WinSubIn;
        anim.partical_pos = marker;
        return root;
    }

    private static (RectTransform Top, RectTransform Content) TopBarOf(Transform parent)
    {
        var top = SceneObject.CreateUI("Top", parent).rectTransform!;
        top.anchorMin = new Vector2(0f, 1f);
        top.anchorMax = new Vector2(1f, 1f);
        top.pivot = new Vector2(0.5f, 1f);
        top.sizeDelta = new Vector2(0, TopBar);
        var band = top.sceneObject.AddComponent<Image>();
        band.sprite = Sprite.Whole(ShapeTextures.VerticalGradient(new Color(0.06f, 0.12f, 0.2f, 0.55f), new Color(0.06f, 0.12f, 0.2f, 0f), 64));
        band.raycastTarget = false;
        var content = SceneObject.CreateUI("TopContent", top).rectTransform!;
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0, TopBar);
        return (top, content);
    }

    private static void RoundButton(Transform parent, string name, string glyph, Vector2 at, int glyphSize, bool right = false)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rect = o.rectTransform!;
        rect.anchorMin = rect.anchorMax = new Vector2(right ? 1f : 0f, 1f);
        rect.sizeDelta = new Vector2(120, 120);
        rect.anchoredPosition = at;
        var image = o.AddComponent<Image>();
        image.sprite = ShapeTextures.RoundedRect(128, 64f);
        image.type = ImageType.Simple;
        image.color = new Color(1, 1, 1, 0.15f);
        o.AddComponent<CanvasGroup>();
        o.AddComponent<KV_Button>();
        var label = Label("Glyph", o.transform, glyph == "?" ? Assets.TitleFont(glyphSize, glyph) : Assets.FallbackFont(glyphSize, glyph), glyphSize, Color.white);
        label.text = glyph;
        label.rectTransform.anchoredPosition = new Vector2(glyph == "?" ? 0 : -4, glyph == "?" ? 0 : 8);
    }

    /// <summary>The slim tip banner over the board's top edge; shown by a stuck board.</summary>
    private static SceneObject MentionBarOf(Transform parent)
    {
        var bar = DialogKit.Panel("MentionBar", parent, new Vector2(940, 120), Color.Hex("#FFF4DE"), shadow: true);
        bar.sprite = ShapeTextures.Pill(128, null, new ShapeShadow());
        bar.raycastTarget = false;
        bar.At(0, AreaTop - 20);
        bar.sceneObject.AddComponent<CanvasGroup>();
        var bulb = DialogKit.Panel("Bulb", bar.transform, new Vector2(64, 64), KV_UITemplates.Accent).At(-400, 0);
        bulb.sprite = ShapeTextures.RoundedRect(64, 32f);
        bulb.type = ImageType.Simple;
        bulb.raycastTarget = false;
        DialogKit.Label("Bang", bulb.transform, "!", 48, Color.white, font: Assets.TitleFont(48, "!"));
        var text = DialogKit.Label("MentionBar1", bar.transform, "Stuck? Tap a hint or restart the level.", 44, FirstTimeArt.Letter, width: 780, height: 100).At(40, 0);
        text.tag = "simText";
        bar.sceneObject.SetActive(false);
        return bar.sceneObject;
    }

    /// <summary>The card said in place of the board when the level cannot be played, with its way back to the level grid.</summary>
    private static SceneObject LevelProblemOf(Transform parent)
    {
        var card = DialogKit.Panel("LevelProblem", parent, new Vector2(900, 560), KV_UITemplates.Navy, shadow: true);
        card.At(0, (AreaTop + AreaBottom) / 2f);
        DialogKit.Label("LevelProblemTitle", card.transform, "THIS LEVEL CANNOT BE PLAYED", 46, Color.white, title: true, width: 840, height: 80).At(0, 170);
        DialogKit.Label("LevelProblemText", card.transform, "It is missing or damaged in this copy of the game. Go back and pick another level.", 44,
            KV_UITemplates.SoftText, width: 780, height: 180).At(0, 20);
        DialogKit.Pill("btn_LevelProblemBack", card.transform, "Back to levels", new Vector2(0, -170));
        card.sceneObject.SetActive(false);
        return card.sceneObject;
    }

    /// <summary>The level-won panel: anchored to the screen's bottom so it can fall through and out.</summary>
    private static (RectTransform Panel, Text Title, RectTransform Marker) WinSubPanel(Transform parent)
    {
        var panel = DialogKit.Panel("WinSubBg", parent, new Vector2(920, 640), KV_UITemplates.Navy, shadow: true);
        var rect = panel.rectTransform;
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0f);
        rect.anchoredPosition = new Vector2(0, 2300);
        var ribbon = DialogKit.Panel("Ribbon", rect, new Vector2(760, 150), KV_UITemplates.Accent).At(0, 250);
        ribbon.sprite = ShapeTextures.Pill(128, null, new ShapeShadow());
        ribbon.raycastTarget = false;
        // The star layer goes in just before this marker: above the panel's face, under its words.
        var marker = SceneObject.CreateUI("ParticalPos", rect).rectTransform!;
        marker.anchoredPosition = new Vector2(0, 40);
        var title = DialogKit.Label("WinSubTitle", ribbon.transform, "", 84, Color.white, title: true);
        for (var i = 0; i < 3; i++)
        {
            var star = SceneObject.CreateUI("Star" + i, rect).AddComponent<Image>();
            star.sprite = DialogKit.YellowStar;
            star.raycastTarget = false;
            star.rectTransform.sizeDelta = i == 1 ? new Vector2(190, 190) : new Vector2(150, 150);
            star.At((i - 1) * 200, i == 1 ? 40 : 20);
        }
        DialogKit.Label("WinSub2", rect, "LEVEL COMPLETE", 58, Color.white, title: true).At(0, -150).tag = "simText";
        DialogKit.Label("WinSubWords", rect, "", 44, KV_UITemplates.SoftText).At(0, -230);
        panel.sceneObject.SetActive(false);
        return (rect, title, marker);
    }

    private static KV_Button MakeButton(Transform parent, string name, string caption, Vector2 at, Color color, Color labelColor)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.anchorMin = o.rectTransform.anchorMax = new Vector2(0.5f, 0f);
        o.rectTransform.sizeDelta = new Vector2(340, 130);
        o.rectTransform.anchoredPosition = at;
        var image = o.AddComponent<Image>();
        image.sprite = ShapeTextures.Pill(128);
        image.type = ImageType.Sliced;
        image.color = color;
        o.AddComponent<CanvasGroup>();
        var button = o.AddComponent<KV_Button>();
        var label = Label("Label", o.transform, Assets.TitleFont(52), 52, labelColor);
        label.text = caption;
        label.raycastTarget = false;
        return button;
    }

    private static Text Label(string name, Transform parent, FontAtlas? font, int size, Color color)
        => Text.Label(name, parent, "", font, size, color, overflow: true);
}
