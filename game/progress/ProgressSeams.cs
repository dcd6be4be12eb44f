using Engine;
using Engine.Rendering;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The calls progress makes into services that come with other parts of the app: the per-user
/// cloud store, the social login, the interstitial, the hint manager, the game texts and the
/// pictures. Each starts with the answer given when that service is not there; the owner of the
/// service points it at the real one at start-up.
/// </summary>
public static class ProgressSeams
{
    /// <summary>Reads cloud fields of users; the callback gets the answer body or null.</summary>
    public static Action<IReadOnlyList<string>, IReadOnlyList<string>, Action<string?>> GetFBData { get; set; } = ReadCloud;

    /// <summary>Writes integer cloud values of a user: id, values, sync tag, sync data.</summary>
    public static Action<string, IReadOnlyDictionary<string, int>, string, string> SetLargeFBData { get; set; } = WriteLargeCloud;

    /// <summary>Writes text cloud values of a user: id, values, sync tag, sync data.</summary>
    public static Action<string, IReadOnlyDictionary<string, string>, string, string> SetFBData { get; set; } = WriteCloud;

    /// <summary>Logs the social user in when needed; the callback gets the outcome.</summary>
    public static Action<Action<bool>> FacebookCheckConnect { get; set; } = callback => callback(false);

    /// <summary>The id of the current social login, or null.</summary>
    public static Func<string?> FacebookGetUserId { get; set; } = () => null;

    /// <summary>True while a social user is logged in.</summary>
    public static Func<bool> FacebookIsConnected { get; set; } = () => false;

    /// <summary>The id of the signed-in social user record, or null.</summary>
    public static Func<string?> FacebookMeId { get; set; } = () => null;

    /// <summary>Asks for the level-end interstitial.</summary>
    public static Action ShowADInterstitial { get; set; } = () => { };

    /// <summary>
    /// Adds hints: count, alert arguments, delay of the hint message in seconds. Until the hint
    /// manager takes this over the hints are still received as SDK items.
    /// </summary>
    public static Action<int, string, float> IncreaseHint { get; set; } = ReceiveHints;

    /// <summary>The game text of a key, or the default when there is none (null: the look-up's placeholder).</summary>
    public static Func<string, string?, string> GetText { get; set; } = KV_Localization.GetText;

    /// <summary>The code of the current game language.</summary>
    public static Func<string> CurrentLanguage { get; set; } = () => KV_Localization.Language;

    /// <summary>Loads the picture behind a resource path, or null when there is none.</summary>
    public static Func<string, Texture?> LoadPicture { get; set; } = PictureFromFile;

    /// <summary>The app's one level catalogue, kept by the app object.</summary>
    public static Func<LevelMgr?> AppLevelMgr { get; set; } = () => null;

    /// <summary>The local time now.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>
    /// A game text filled with values; a text with more placeholders than values (the look-up's
    /// placeholder for a missing key among them) is shown as it stands rather than failing.
    /// </summary>
    public static string FormatText(string text, params object?[] args)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException e)
        {
            Log.Error("Game text format failed for \"" + text + "\": " + e.Message);
            return text;
        }
    }

    /// <summary>Puts every seam back to its stand-alone answer (tests).</summary>
    internal static void Reset()
    {
        GetFBData = ReadCloud;
        SetLargeFBData = WriteLargeCloud;
        SetFBData = WriteCloud;
        FacebookCheckConnect = callback => callback(false);
        FacebookGetUserId = () => null;
        FacebookIsConnected = () => false;
        FacebookMeId = () => null;
        ShowADInterstitial = () => { };
        IncreaseHint = ReceiveHints;
        GetText = KV_Localization.GetText;
        CurrentLanguage = () => KV_Localization.Language;
        LoadPicture = PictureFromFile;
        AppLevelMgr = () => null;
        Now = () => DateTime.Now;
    }

    private static void ReadCloud(IReadOnlyList<string> ids, IReadOnlyList<string> fields, Action<string?> callback) =>
        KV_Api.GetFBData([.. ids], [.. fields], callback);

    private static void WriteLargeCloud(string id, IReadOnlyDictionary<string, int> values, string syncTag, string syncData) =>
        KV_Api.SetLargeFBData(id, values, syncTag, syncData);

    private static void WriteCloud(string id, IReadOnlyDictionary<string, string> values, string syncTag, string syncData) =>
        KV_Api.SetFBData(id, values, syncTag, syncData);

    private static void ReceiveHints(int count, string alert, float delay)
    {
        if (count > 0)
        {
            KV_ItemMgr.ReceiveItem(GameConst.HintItemID, count, null, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN);
        }
    }

    // No decoder sits above the renderer seam: the picture carries its file name and the
    // renderer loads the pixels.
    // The picture keeps its file name ("007.png"): the small theme pictures are looked up by it.
    private static Texture? PictureFromFile(string path)
    {
        var file = Resources.FindFile(path);
        if (file == null)
        {
            return null;
        }
        var picture = Pictures.Decode(File.ReadAllBytes(file), Path.GetFileName(file));
        if (picture == null)
        {
            Log.Warning("Not a picture: \"" + path + "\"");
        }
        return picture;
    }
}
