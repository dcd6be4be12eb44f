using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// When the survey or the star prompt is due after a completed theme, the survey's events and
/// reward, and the two ways out of the rating flow (store page, support page).
/// </summary>
public static class RateHelper
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(RateHelper), Reset);

    public const string Category = "apprecorder";
    public const string KeyRateBPopTime = "RateBPopTime";
    public const string KeyHaveClickRate = "HaveClickRate";
    public const string KeyHaveClickEmailWithRate = "HaveClickEmailWithRate";
    public const string KeyQuCmpl = "QuCmpl";

    private static List<int> _requireRatePacks = [];
    private static bool paramInited;

    /// <summary>The themes after which a prompt may show, read once per process.</summary>
    public static List<int> requireRatePacks
    {
        get
        {
            if (!paramInited)
            {
                _requireRatePacks = ParsePacks(ParamsUtils.GetString(ParamsUtils.REQ_RATE_PACKS));
                paramInited = true;
            }
            return _requireRatePacks;
        }
    }

    /// <summary>
    /// After a completed theme (or, on the all-finished screen, the theme count): the survey when it is
    /// due, else the star prompt when that is; either then locks the whole view manager for 1 s.
    /// </summary>
    public static void OpenDuePrompt(KVUI.UIFrame.KV_ViewManager? manager, int mainlevel)
    {
        string? dialog = RequireShowQuestionnaire(mainlevel) ? QuestionnaireDialog.ViewName
            : RequireShowRate(mainlevel) ? RateDialog.ViewName
            : null;
        if (dialog != null)
        {
            manager?.PopupDialogByDef(dialog, null);
            manager?.SetDisable(1f);
        }
    }

    /// <summary>Comma-separated theme numbers; a piece that is not a number counts as theme 0.</summary>
    public static List<int> ParsePacks(string? text) =>
        (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => int.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0)
            .ToList();

    public static bool RequireShowQuestionnaire(int mainlevel) =>
        ParamsUtils.GetInt(ParamsUtils.QU_ENABLE) > 0 && !KV_Data.GetBool(Category, KeyQuCmpl, false) && requireRatePacks.Contains(mainlevel);

    /// <summary>The developer's one-shot test flag wins and is used up; otherwise until the player went to the store or support once.</summary>
    public static bool RequireShowRate(int mainlevel)
    {
        var player = GameApp.player;
        if (player._rate_test)
        {
            player._rate_test = false;
            return true;
        }
        return !KV_Data.GetBool(Category, KeyHaveClickRate, false) && !KV_Data.GetBool(Category, KeyHaveClickEmailWithRate, false) &&
            requireRatePacks.Contains(mainlevel);
    }

    public static void HandleQuestionnaireBegin() => Track("qu_begin");

    public static void TrackQuestionCmpl(int quIdx, int selectedIdx) => Track("qu_item", Text(quIdx + 1), Text(selectedIdx + 1));

    public static void TrackQuestionnaireCmpl(string fromBtnName, int cmplCount, bool completed) =>
        Track("qu_complete", completed ? "1" : "0", fromBtnName, Text(cmplCount));

    /// <summary>The survey's reward, its hint message a frame later; the survey does not come again.</summary>
    public static void HandleQuestionnaireCmpl()
    {
        var reward = ParamsUtils.GetInt(ParamsUtils.QU_REWARD);
        HintMgr.IncreaseHint(reward, KV_ItemMgr.GET_ITEM_SOURCE_QU_REWARD, Text(reward) + "_0", 0.017f);
        KV_Data.SetBool(Category, KeyQuCmpl, true, true);
    }

    public static void HandleRateBtnClicked(string fromBtnName)
    {
        KV_Data.SetBool(Category, KeyHaveClickRate, true, true);
        OpenRatePage();
    }

    /// <summary>The store's rating page; when it cannot be opened the player is told so in a toast, not left wondering.</summary>
    public static bool OpenRatePage()
    {
        if (KV_Korvale.RateApp())
        {
            return true;
        }
        KV_ViewManager.ShowMessage("ErrorWord", KV_Localization.GetText("RatePageFailed", (string?)null), null, null);
        return false;
    }

    /// <summary>The player counts as having written only when the support page really showed.</summary>
    public static void HandleEmailBtnClickedWithRate()
    {
        if (KV_WebView.ShowSupport())
        {
            KV_Data.SetBool(Category, KeyHaveClickEmailWithRate, true, true);
        }
    }

    // "v1" is always where the player came from; the rest follow in order.
    private static void Track(string name, params string[] values)
    {
        var e = new JsonObject { ["event_name"] = name, ["v1"] = KV_GTA.TrackeventGetEventFrom() };
        for (var i = 0; i < values.Length; i++)
        {
            e["v" + (i + 2).ToString(CultureInfo.InvariantCulture)] = values[i];
        }
        KV_GTA.TrackEvent(e);
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads the theme list again (tests).</summary>
    internal static void Reset()
    {
        _requireRatePacks = [];
        paramInited = false;
    }
}
