using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using static ScreenParts;

/// <summary>
/// Builds the home screen: the game's name in letter tiles over the ribbons, and on the sheet below
/// the pulsing play pill and a row of round buttons.
/// </summary>
public static class HomeScreenTemplate
{
    public const string TemplatePath = "Prefabs/Screens/" + HomeScreen.ViewName;
    public const string Name = "GLYPHWELL";

    public static void Register() => Templates.Register(TemplatePath, Build);

    public static SceneObject Build()
    {
        var root = Root<HomeScreen>(HomeScreen.ViewName);
        var screen = root.GetComponent<HomeScreen>()!;
        // Home keeps the banner's strip free itself, its lowest captions standing above it: lifted whole
        // above the banner, the sheet rose into the logo's pill once a level had brought the banner up.
        screen.keepAboveBanner = false;
        var anim = root.AddComponent<HomeScreenAnim>();

        var bottom = BottomBlock("Bottom", root.transform, 1200f);
        var sheet = Stretched("Sheet", bottom, PanelSprite, Sheet, sliced: true);
        sheet.rectTransform.offsetMin = new Vector2(-4f, -40f);
        sheet.rectTransform.offsetMax = new Vector2(4f, 0f);
        anim.bottom = bottom;
        anim.bottom_in_screen = 1200;
        anim.bottom_upper_out_screen = 2150;
        anim.bottom_lower_out_screen = 600;

        var behind = BottomBlock("Behind", root.transform, 1200f);
        anim.behind = behind;
        var play = Pill("btn_MainLevel", behind, "PLAY", new Vector2(0f, 0f), new Vector2(600f, 190f), Accent, Color.white, 92);
        Place(play.sceneObject.rectTransform!, new Vector2(0f, 760f));
        screen.play_btn = play;
        var pulse = play.sceneObject.AddComponent<TweenScale>();
        screen.from = 1f;
        screen.to = 1.06f;
        screen.dur = 1.1f;
        screen.normal_curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0f, 0f, 0f));
        screen.press_curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.5f), new Keyframe(1f, 1f, 0f, 0f));
        pulse.from = new Vector3(screen.from, screen.from, 1f);
        pulse.to = new Vector3(screen.to, screen.to, 1f);
        pulse.duration = screen.dur;
        pulse.style = UITweener.Style.Loop;
        pulse.animationCurve = screen.normal_curve;
        screen.scale = pulse;

        var tagline = Label("Tagline", behind, "find every word of each theme", 40, KV_UITemplatesSoft, title: false);
        Place(tagline.rectTransform, new Vector2(0f, 590f));

        (string Name, string Symbol, string Caption, string Icon)[] row =
        [
            ("btn_DailyLevel", "D", "Daily", "daily"),
            ("btn_FetchPuzzle", "P", "Puzzles", "puzzles"),
            ("btn_CreatePuzzle", "C", "Create", "create"),
            ("btn_Shop", "S", "Shop", "shop"),
            ("btn_LeaderBoard", "R", "Ranks", "ranks"),
        ];
        for (var i = 0; i < row.Length; i++)
        {
            var b = Round(row[i].Name, behind, row[i].Symbol, row[i].Caption, Vector2.Zero, 150f, Glass, Color.white);
            Place(b.sceneObject.rectTransform!, new Vector2((i - 2) * 195f, 330f));
            SetIcon(b, Assets.LoadSprite("GameSprite/ui/" + row[i].Icon));
        }

        BuildLogo(root.transform, anim);

        var settings = Round("btn_Setting", root.transform, "S", null, Vector2.Zero, 110f, Glass, Color.white);
        Corner(settings.sceneObject.rectTransform!, new Vector2(0f, 1f), new Vector2(48f + 55f, -48f - 55f));
        SetIcon(settings, Assets.LoadSprite("GameSprite/ui/settings"));

        var hints = Rect("Hints", root.transform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-48f, -55f), new Vector2(HintPillWidth, 100f));
        Stretched("Face", hints, PillSprite, Glass, sliced: true);
        var bulb = Picture(HintBulb, hints, Assets.LoadSprite(FirstTimeArt.HintPicture), Color.white);
        bulb.enabled = bulb.sprite != null;
        bulb.rectTransform.sizeDelta = new Vector2(64f, 64f);
        var count = Label("HintCount", hints, "0", 52, Color.white);
        screen.HintCount = count;
        FitHintPill(count);
        return root;
    }

    public const string HintBulb = "Bulb";

    // The hint pill: the bulb from its left end, the count in the room to the bulb's right.
    private const float HintPillWidth = 210f;
    private const float BulbFromLeft = 53f;
    private const float CountLeft = 97f;
    private const float CountRight = 37f;

    /// <summary>
    /// Widens the hint pill leftwards, from its right end, until the count fits between the bulb and
    /// the pill's round end: a count of four digits or more ran into the bulb.
    /// </summary>
    public static void FitHintPill(Text count)
    {
        if (count.transform.parent is not RectTransform pill)
        {
            return;
        }
        var width = MathF.Max(HintPillWidth, CountLeft + count.preferredWidth + CountRight);
        pill.sizeDelta = new Vector2(width, pill.sizeDelta.Y);
        if (pill.Find(HintBulb) is RectTransform bulb)
        {
            bulb.anchoredPosition = new Vector2((-width / 2f) + BulbFromLeft, 0f);
        }
        count.rectTransform.anchoredPosition = new Vector2(((CountLeft + width - CountRight) / 2f) - (width / 2f), 2f);
    }

    private static readonly Color KV_UITemplatesSoft = KVUI.UIFrame.KV_UITemplates.SoftText;

    // The logo hangs from the top edge by its lower side: y 0 puts it just above the canvas.
    private static void BuildLogo(Transform root, HomeScreenAnim anim)
    {
        var logo = Rect("Logo", root, new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, -600f), new Vector2(1080f, 420f));
        anim.logo = logo;
        anim.logo_in = -600;
        anim.logo_out = 900;

        var word = Rect("LogoWord", logo, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(984f, 150f));
        anim.logo_word = word;
        const float side = 104f;
        const float gap = 6f;
        var face = ShapeTextures.RoundedRect(128, 24f, Color.white, new ShapeShadow(10f, 8f, 0.3f));
        for (var i = 0; i < Name.Length; i++)
        {
            var tile = Rect("Letter" + i, word, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
                new Vector2((i - ((Name.Length - 1) / 2f)) * (side + gap), 0f), new Vector2(side, side + 8f));
            // The edge band under the face gives the tile its depth.
            var edge = Stretched("Edge", tile, face, Color.Hex("#D9C7A3"), sliced: true);
            var top = Stretched("Face", tile, face, Cream, sliced: true);
            top.rectTransform.offsetMin = new Vector2(0f, 8f);
            var letter = Label("Char", top.transform, Name[i].ToString(), 74, Ink);
            letter.rectTransform.anchoredPosition = new Vector2(0f, 2f);
            _ = edge;
        }
        anim.word_anim_interval = 0.07f;
        anim.word_anim_time = 0.45f;

        var journey = Rect("LogoJourney", logo, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(560f, 96f));
        Stretched("Face", journey, PillSprite, Gold, sliced: true);
        Label("Text", journey, "WORD PUZZLES", 50, Ink);
        // Its resting place is y 0 of a holder that sets the height.
        var holder = Rect("JourneyHolder", logo, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(560f, 96f));
        journey.SetParent(holder, false);
        journey.anchorMin = journey.anchorMax = new Vector2(0.5f, 0f);
        journey.anchoredPosition = Vector2.Zero;
        anim.logo_journey = journey;
    }

    private static void Place(RectTransform r, Vector2 pos)
    {
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0f);
        r.anchoredPosition = pos;
    }

    private static void Corner(RectTransform r, Vector2 anchor, Vector2 pos)
    {
        r.anchorMin = r.anchorMax = anchor;
        r.anchoredPosition = pos;
    }
}
