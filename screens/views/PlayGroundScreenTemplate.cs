using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>
/// Builds the play screen on the 1080×1920 canvas: the level's titles at the top, the found words
/// above the board, the board in the middle, and the restart and hint buttons at the bottom.
/// </summary>
public static class PlayGroundScreenTemplate
{
    public const string TemplatePath = "Prefabs/Screens/" + PlayGroundScreen.ViewName;

    private const float Canvas = 1920f;
    private const float AreaTop = (Canvas / 2f) - (Canvas / 3f);
    private const float AreaBottom = (-Canvas / 2f) + 220f;

    public static void Register() => Templates.Register(TemplatePath, Build);

    public static SceneObject Build()
    {
        var root = SceneObject.CreateUI(PlayGroundScreen.ViewName);
        root.rectTransform!.sizeDelta = new Vector2(1080, Canvas);
        var screen = root.AddComponent<PlayGroundScreen>();
        // The play screen keeps the bottom banner up.
        screen.mADBannerMode = ADBannerMode.show;
        screen.boardArea = new Vector2(1080f - 96f, AreaTop - AreaBottom);

        var background = SceneObject.CreateUI("Background", root.transform).AddComponent<Image>();
        background.sprite = Sprite.Whole(ShapeTextures.VerticalGradient(KV_UITemplates.Navy, KV_UITemplates.DeepNavy, 256));
        background.rectTransform.Stretch();
        background.raycastTarget = false;

        var top = (Canvas / 2f) - 100f;
        var title1 = Label("Theme", root.transform, Assets.TitleFont(72), 72, Color.white);
        title1.rectTransform.anchoredPosition = new Vector2(0, top - 40);
        var title2 = Label("Level", root.transform, Assets.DefaultFont(44), 44, KV_UITemplates.SoftText);
        title2.rectTransform.anchoredPosition = new Vector2(0, top - 130);
        // The found words sit at (0, -300) of their holder, which keeps them above the board.
        var answerHolder = SceneObject.CreateUI("AnswerHolder", root.transform);
        answerHolder.rectTransform!.anchoredPosition = new Vector2(0, AreaTop + 400);
        var answers = Label("Answers", answerHolder.transform, Assets.TitleFont(52), 52, Color.Hex("#FFE9B8"));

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
        gc.title_text_1 = title1;
        gc.title_text_2 = title2;
        gc.answer_text = answers;
        var bottom = (-Canvas / 2f) + 120;
        // The hint is the primary action (the accent pill); restart and the out-of-hints face are secondary.
        var hint = MakeButton(root.transform, "btn_hint", "Hint", new Vector2(200, bottom), Color.Hex("#FF8A3D"), Color.white);
        gc.hint_sys.hint_btn = hint.sceneObject;
        gc.hint_sys.hint_count_text = hint.sceneObject.GetComponentInChildren<Text>();
        gc.hint_sys.hint_btn_canvas = hint.sceneObject.GetComponent<CanvasGroup>();
        var more = MakeButton(root.transform, "btn_more_hints", "No hints", new Vector2(200, bottom), new Color(1, 1, 1, 0.15f), Color.Hex("#FFC9A8"));
        gc.hint_sys.hint_more_btn = more.sceneObject;
        MakeButton(root.transform, "btn_restart", "Restart", new Vector2(-200, bottom), new Color(1, 1, 1, 0.15f), Color.white);

        screen.gameController = gc;
        return root;
    }

    private static KV_Button MakeButton(Transform parent, string name, string caption, Vector2 at, Color color, Color labelColor)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.sizeDelta = new Vector2(340, 130);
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
    {
        var text = SceneObject.CreateUI(name, parent).AddComponent<Text>();
        text.font = font;
        text.fontSize = size;
        text.color = color;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.raycastTarget = false;
        return text;
    }
}
