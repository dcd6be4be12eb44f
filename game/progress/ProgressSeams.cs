using Engine;
using Engine.Rendering;
using Korvale.Private;
using Korvale.Public;

/// <summary>
/// The calls progress makes into services that come with other parts of the app: the per-user
/// cloud store, the social login, the interstitial, the hint manager, the game texts and the
/// pictures. Each starts with the answer given when that service is not there; the owner of the
/// service points it at the real one at start-up.
/// </summary>
public static class ProgressSeams
{
    /// <summary>Reads cloud fields of users; the callback gets the answer body or null.</summary>
    public static Action<IReadOnlyList<string>, IReadOnlyList<string>, Action<string?>> GetFBData { get; set; } =
        (_, _, callback) => callback(null);

    /// <summary>Writes integer cloud values of a user: id, values, sync tag, sync data.</summary>
    public static Action<string, IReadOnlyDictionary<string, int>, string, string> SetLargeFBData { get; set; } = (_, _, _, _) => { };

    /// <summary>Writes text cloud values of a user: id, values, sync tag, sync data.</summary>
    public static Action<string, IReadOnlyDictionary<string, string>, string, string> SetFBData { get; set; } = (_, _, _, _) => { };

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

    /// <summary>The game text of a key, or the default (null: no default) when there is none.</summary>
    public static Func<string, string?, string> GetText { get; set; } = (_, def) => def ?? "";

    /// <summary>The code of the current game language.</summary>
    public static Func<string> CurrentLanguage { get; set; } = () => KV_LocalizationForKV.currentLanguage;

    /// <summary>Loads the picture behind a resource path, or null when there is none.</summary>
    public static Func<string, Texture?> LoadPicture { get; set; } = PictureFromFile;

    /// <summary>The app's one level catalogue, kept by the app object.</summary>
    public static Func<LevelMgr?> AppLevelMgr { get; set; } = () => null;

    /// <summary>The local time now.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Puts every seam back to its stand-alone answer (tests).</summary>
    internal static void Reset()
    {
        GetFBData = (_, _, callback) => callback(null);
        SetLargeFBData = (_, _, _, _) => { };
        SetFBData = (_, _, _, _) => { };
        FacebookCheckConnect = callback => callback(false);
        FacebookGetUserId = () => null;
        FacebookIsConnected = () => false;
        FacebookMeId = () => null;
        ShowADInterstitial = () => { };
        IncreaseHint = ReceiveHints;
        GetText = (_, def) => def ?? "";
        CurrentLanguage = () => KV_LocalizationForKV.currentLanguage;
        LoadPicture = PictureFromFile;
        AppLevelMgr = () => null;
        Now = () => DateTime.Now;
    }

    private static void ReceiveHints(int count, string alert, float delay)
    {
        if (count > 0)
        {
            KV_ItemMgr.ReceiveItem(GameConst.HintItemID, count, null, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN);
        }
    }

    // No decoder sits above the renderer seam: the picture carries its file name and the
    // renderer loads the pixels.
    private static Texture? PictureFromFile(string path)
    {
        var file = Resources.FindFile(path);
        return file == null ? null : new Texture(0, 0, null, Path.GetFileName(file));
    }
}
