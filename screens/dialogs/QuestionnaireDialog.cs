/*
 * Leads the player through a survey of three pages that Build lays out on one card: start,
 * questions and rating. OnLoad resets the state and shows the start page; OnStart then puts up the
 * first question. From there PutUpQuestion and OnAnswer take turns, with a short pause between
 * them, until the last answer brings up the rating page. currQuestionIdx, cmplCount and
 * currToggleGroup carry the progress, and the titles come from the localized "QuTitles" list.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The short survey: a start page, the questions one by one with progress dots, and a closing
/// page with the rate button; answering every question grants its hints.
/// </summary>
public class QuestionnaireDialog : KV_DialogView
{
    public const string ViewName = "QuestionnaireDialog";

    /// <summary>How long an answer stays on show before the next page, and the input lock around it.</summary>
    public const float AnswerPause = 0.3f;

    public Text? m_StartTitleText;
    public Text? m_QuestionTitleText;
    public Text? m_RateTitleText;
    public Text? m_StartHintText;
    public Text? m_RateInfoText;
    public Text? m_RateHintText;
    public SceneObject? m_StartObject;
    public SceneObject? m_QuestionObject;
    public SceneObject? m_RateObject;
    public SceneObject[] m_QuestionItems = [];
    public SceneObject? m_Bar;

    /// <summary>
    /// Entry 0 is the start title, entry q + 1 belongs to question q, and the last entry is the
    /// closing title. Three questions therefore need five entries, 0 to 4.
    /// </summary>
    private JsonArray titles = [];
    /// <summary>
    /// The group being listened to; null before the first question and during the pause after an
    /// answer.
    /// </summary>
    private KV_ToggleGroup? currToggleGroup;
    /// <summary>
    /// Zero-based, and -1 until the start button is pressed. It stays on the last question while
    /// the rating page shows.
    /// </summary>
    private int currQuestionIdx = -1;
    /// <summary>
    /// Goes up when the pause after an answer ends, not at the tap: just after the second answer it
    /// is still 1.
    /// </summary>
    private int cmplCount;

    public int CurrentQuestion => currQuestionIdx;

    public int AnsweredCount => cmplCount;

    private int QuestionCount => m_QuestionItems.Length;

    public override void OnInit()
    {
        base.OnInit();
        KV_ViewUtil.TransformFullParent(rectTransform);
    }

    public override void OnLoad(object? args)
    {
        base.OnLoad(args);
        currQuestionIdx = -1;
        cmplCount = 0;
        // A missing entry, or one that isn't an array, gives an empty list, and Title then returns
        // empty strings.
        titles = KV_Data.GetJsonNode(KV_Localization.Language, "QuTitles") as JsonArray ?? [];
        // The pictures don't load by themselves (Picture turns that off). Passing true also
        // reaches those on pages that are inactive at this point.
        foreach (var loader in GetComponentsInChildren<BundleTextureLoader>(true))
        {
            loader.Load();
        }
        m_StartObject?.SetActive(true);
        m_QuestionObject?.SetActive(false);
        m_RateObject?.SetActive(false);
        // Questions shown in an earlier run are hidden again; the first one is made ready under
        // its page, which is still hidden.
        foreach (var item in m_QuestionItems)
        {
            item.SetActive(false);
        }
        if (m_QuestionItems.Length > 0)
        {
            m_QuestionItems[0].SetActive(true);
        }
        SetText(m_StartTitleText, Title(0));
        var reward = ParamsUtils.GetInt(ParamsUtils.QU_REWARD);
        // Anything below 2 takes the singular text, so a reward of 1 gives "QuStartHint_Single"
        // and 5 gives "QuStartHint_Plural".
        var single = reward < 2;
        var n = new string?[] { reward.ToString(CultureInfo.InvariantCulture) };
        SetText(m_StartHintText, KV_Localization.GetText(single ? "QuStartHint_Single" : "QuStartHint_Plural", n));
        SetText(m_RateInfoText, KV_Localization.GetText(single ? "QuRateInfo_Single" : "QuRateInfo_Plural", n));
        SetText(m_RateHintText, KV_Localization.GetText(single ? "QuRateHint_Single" : "QuRateHint_Plural", n));
        RateHelper.HandleQuestionnaireBegin();
    }

    public override void InitButton()
    {
        // These keys must match the names that Build gives the two pills.
        BtnActions.TryAdd("StartBtn", OnStart);
        BtnActions.TryAdd("RateBtn", OnRate);
        base.InitButton();
    }

    public override void OnBtnCloseDialogClick()
    {
        // Progress is reported before the base class handles the close. The last argument says
        // whether the survey was finished: true for 3 of 3, false for 2 of 3.
        RateHelper.TrackQuestionnaireCmpl("btn_x", cmplCount, cmplCount >= QuestionCount);
        base.OnBtnCloseDialogClick();
    }

    public override void OnAndroidBackClick()
    {
        RateHelper.TrackQuestionnaireCmpl("btn_back", cmplCount, cmplCount >= QuestionCount);
        base.OnAndroidBackClick();
    }

    private void OnStart()
    {
        m_StartObject?.SetActive(false);
        m_QuestionObject?.SetActive(true);
        currQuestionIdx = 0;
        PutUpQuestion();
    }

    private void OnRate()
    {
        // The dialog is closed before the rating is handled. The counts are read after that, so
        // closing must leave cmplCount and m_QuestionItems as they are.
        viewManager?.CloseCurrDialogByDef();
        RateHelper.HandleRateBtnClicked("btn_QuCmplRate");
        RateHelper.TrackQuestionnaireCmpl("btn_rate", cmplCount, cmplCount >= QuestionCount);
    }

    /// <summary>
    /// Shows the question at currQuestionIdx and starts listening for its answer; an index outside
    /// the items does nothing. Call it only after setting the index.
    /// </summary>
    private void PutUpQuestion()
    {
        if (currQuestionIdx < 0 || currQuestionIdx >= QuestionCount)
        {
            return;
        }
        var item = m_QuestionItems[currQuestionIdx];
        item.SetActive(true);
        // The search starts at the question's own item, so it finds the answers and not the
        // progress bar, which is a toggle group too but sits directly on the card.
        currToggleGroup = item.GetComponentInChildren<KV_ToggleGroup>(true);
        currToggleGroup?.onValueChanged.AddListener(OnAnswer);
        SetText(m_QuestionTitleText, Title(currQuestionIdx + 1));
        SelectDot(currQuestionIdx);
    }

    /// <summary>
    /// Takes one answer per question: the listener goes first, so another change in the same group
    /// can't be counted again. Input is then locked for as long as the answer stays on show, and
    /// the delayed step moves on to the next question or the rating page.
    /// </summary>
    private void OnAnswer(int answer)
    {
        currToggleGroup?.onValueChanged.RemoveListener(OnAnswer);
        currToggleGroup = null;
        KV_AudioMgr.PlaySound("OnButtonClick");
        SetDisable(AnswerPause);
        RateHelper.TrackQuestionCmpl(currQuestionIdx, answer);
        var last = currQuestionIdx >= QuestionCount - 1;
        if (last)
        {
            // The reward is booked with the last answer, before the closing page shows.
            RateHelper.HandleQuestionnaireCmpl();
            // One past the last question is the closing page's dot: index 3 of 0 to 3.
            SelectDot(QuestionCount);
        }
        // The delayed step works from this copy of the index, so it hides the question that was
        // answered whatever the field holds by then.
        var answered = currQuestionIdx;
        WaitForSecondsDo(AnswerPause, () =>
        {
            m_QuestionItems[answered].SetActive(false);
            if (last)
            {
                m_QuestionObject?.SetActive(false);
                m_RateObject?.SetActive(true);
                // The closing title is taken from the end of the list, not from the question
                // count. With an empty list the index is -1, which Title turns into an empty
                // string.
                SetText(m_RateTitleText, Title(titles.Count - 1));
            }
            else
            {
                currQuestionIdx = answered + 1;
                PutUpQuestion();
            }
            cmplCount++;
        });
    }

    /// <summary>
    /// Lights the dot through the bar's toggle group; without a bar or a group it does nothing.
    /// </summary>
    private void SelectDot(int index)
    {
        if (m_Bar?.GetComponent<KV_ToggleGroup>() is { } bar)
        {
            bar.SelectedIndex = index;
        }
    }

    /// <summary>
    /// Out-of-range indexes and null entries give an empty string, so a short list leaves a title
    /// blank instead of throwing.
    /// </summary>
    private string Title(int index) => index >= 0 && index < titles.Count ? titles[index]?.ToString() ?? "" : "";

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.text = value;
        }
    }

    /// <summary>The answers of each question, in the order of "QuTitles".</summary>
    [ProcessConstant("filled once with the answers offered")]
    private static readonly string[][] Answers =
    [
        ["A lot!", "Quite a bit", "A little", "Not really"],
        ["Every day", "A few times a week", "Now and then"],
        ["Yes, for sure!", "Maybe", "Probably not"],
    ];

    /// <summary>
    /// Creates the pages and stores the parts that the dialog changes later in its fields. Titles
    /// and hints start empty because OnLoad, PutUpQuestion and OnAnswer fill them in the current
    /// language.
    /// </summary>
    public static SceneObject Build()
    {
        var (root, d, card) = DialogKit.Dialog<QuestionnaireDialog>(ViewName, new Vector2(940, 1320));

        var start = SceneObject.CreateUI("StartPage", card);
        d.m_StartObject = start;
        d.m_StartTitleText = DialogKit.Label("StartTitle", start.transform, "", 64, Color.white, title: true, width: 760, height: 170).At(0, 470);
        Picture(start.transform, "start", 110);
        d.m_StartHintText = DialogKit.Label("StartHint", start.transform, "", 48, KV_UITemplates.Gold, width: 760, height: 140).At(0, -220);
        DialogKit.Pill("StartBtn", start.transform, "START", new Vector2(0, -450));

        var question = SceneObject.CreateUI("QuestionPage", card);
        d.m_QuestionObject = question;
        d.m_QuestionTitleText = DialogKit.Label("QuestionTitle", question.transform, "", 58, Color.white, title: true, width: 760, height: 170).At(0, 470);
        var items = new List<SceneObject>();
        // One item per row of Answers, which makes QuestionCount 3. A new question needs a row
        // here, a title in "QuTitles" before the closing one, and a picture named "q4" in the
        // survey bundle.
        for (var q = 0; q < Answers.Length; q++)
        {
            var item = SceneObject.CreateUI("Question" + (q + 1).ToString(CultureInfo.InvariantCulture), question.transform);
            Picture(item.transform, "q" + (q + 1).ToString(CultureInfo.InvariantCulture), 240);
            var group = SceneObject.CreateUI("Answers", item.transform).AddComponent<KV_ToggleGroup>();
            var toggles = new List<KV_Toggle>();
            for (var a = 0; a < Answers[q].Length; a++)
            {
                // Answers go down in steps of 130: four of them sit at 40, -90, -220 and -350. At
                // a height of 110 that leaves a gap of 20.
                toggles.Add(AnswerToggle(group.transform, "Answer" + (a + 1).ToString(CultureInfo.InvariantCulture), Answers[q][a], 40 - (a * 130)));
            }
            group.m_Toggles = [.. toggles];
            items.Add(item);
        }
        d.m_QuestionItems = [.. items];

        var rate = SceneObject.CreateUI("RatePage", card);
        d.m_RateObject = rate;
        d.m_RateTitleText = DialogKit.Label("RateTitle", rate.transform, "", 64, Color.white, title: true, width: 760, height: 170).At(0, 470);
        Picture(rate.transform, "done", 130);
        d.m_RateInfoText = DialogKit.Label("RateInfo", rate.transform, "", 50, Color.white, width: 760, height: 100).At(0, -170);
        d.m_RateHintText = DialogKit.Label("RateHint", rate.transform, "", 72, KV_UITemplates.Gold, title: true).At(0, -280);
        DialogKit.Pill("RateBtn", rate.transform, "RATE US", new Vector2(0, -450));

        // One dot more than there are questions; the extra one stands for the closing page.
        d.m_Bar = ProgressDots(card, Answers.Length + 1, new Vector2(0, -590));
        DialogKit.CloseButton(card);
        return root;
    }

    /// <summary>
    /// Only sets up the loader, with the sprite's name in the "survey" bundle; the picture itself
    /// arrives when OnLoad calls Load.
    /// </summary>
    private static void Picture(Transform parent, string sprite, float y)
    {
        var image = SceneObject.CreateUI("Picture", parent).AddComponent<Image>();
        image.raycastTarget = false;
        image.rectTransform.sizeDelta = new Vector2(300, 300);
        image.At(0, y);
        var loader = image.sceneObject.AddComponent<BundleTextureLoader>();
        loader.m_BundlePath = "survey";
        loader.m_SpritePath = sprite;
        loader.m_LoadOnStart = false;
    }

    /// <summary>
    /// Gives the toggle two panels of the same size, one for each state, so that selecting an
    /// answer changes its colour but not its place.
    /// </summary>
    private static KV_Toggle AnswerToggle(Transform parent, string name, string caption, float y)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.sizeDelta = new Vector2(720, 110);
        o.rectTransform.anchoredPosition = new Vector2(0, y);
        var normal = DialogKit.Panel("Normal", o.transform, new Vector2(720, 110), DialogKit.Secondary);
        normal.sprite = ShapeTextures.Pill(128);
        var on = DialogKit.Panel("On", o.transform, new Vector2(720, 110), KV_UITemplates.Accent);
        on.sprite = ShapeTextures.Pill(128);
        var label = DialogKit.Label("Label", o.transform, caption, 46, Color.white);
        var toggle = o.AddComponent<KV_Toggle>();
        toggle.m_normalState = new StateEntity(normal.sceneObject, Color.white, normal);
        toggle.m_isOnState = new StateEntity(on.sceneObject, Color.white, on);
        toggle.m_labelText = label;
        toggle.m_label = caption;
        return toggle;
    }

    /// <summary>A row of dots, one per page after the start; the current one is lit and wider.</summary>
    public static SceneObject ProgressDots(Transform parent, int count, Vector2 at)
    {
        var bar = SceneObject.CreateUI("ProgressBar", parent);
        bar.rectTransform!.anchoredPosition = at;
        var group = bar.AddComponent<KV_ToggleGroup>();
        var toggles = new KV_Toggle[count];
        for (var i = 0; i < count; i++)
        {
            var o = SceneObject.CreateUI("Dot" + i.ToString(CultureInfo.InvariantCulture), bar.transform);
            // Centres the row on the bar: four dots 70 apart stand at -105, -35, 35 and 105.
            o.rectTransform!.anchoredPosition = new Vector2((i - ((count - 1) / 2f)) * 70, 0);
            var off = DialogKit.Panel("Off", o.transform, new Vector2(28, 28), new Color(1f, 1f, 1f, 0.3f));
            off.sprite = ShapeTextures.Pill(32);
            off.raycastTarget = false;
            var on = DialogKit.Panel("On", o.transform, new Vector2(52, 28), KV_UITemplates.Gold);
            on.sprite = ShapeTextures.Pill(32);
            on.raycastTarget = false;
            var toggle = o.AddComponent<KV_Toggle>();
            // The dots only show progress: the player can't switch them, and their pictures take
            // no touches. SelectDot moves the light from code.
            toggle.interactable = false;
            toggle.m_normalState = new StateEntity(off.sceneObject, Color.white, off);
            toggle.m_isOnState = new StateEntity(on.sceneObject, Color.white, on);
            toggles[i] = toggle;
        }
        group.m_Toggles = toggles;
        return bar;
    }
}
