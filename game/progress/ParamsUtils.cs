using System.Globalization;
using Engine;
using Korvale.Private;
using Korvale.Public;

/// <summary>
/// The remote app parameters the game reads, with their packaged defaults. A read always falls
/// back to the default here; "req_rate_packs" lives with the game parameters, every other key
/// with the remote app parameters.
/// </summary>
public static class ParamsUtils
{
    public const string LEVELUP_REWARD = "levelup_reward";
    public const string LEVELUP_REWARD_PER = "levelup_reward_per";
    public const string L1_GIFT_HINTS = "l1_gift_hints";
    public const string SA_GIFT_HINT = "sa_gift_hint";
    public const string SHARE_GIFT_HINT = "share_gift_hint";
    public const string DP_REWARD_HINT = "dp_reward_hint";
    public const string NT_GIFT_HINT = "nt_gift_hint";
    public const string QU_ENABLE = "qu_enable";
    public const string QU_REWARD = "qu_reward";
    public const string DP_BEGIN = "dp_begin";
    public const string DP_NT_T = "dp_nt_t";
    public const string REQ_RATE_PACKS = "req_rate_packs";
    public const string REQ_NT_LEVEL = "req_nt_level";
    public const string TUTORIAL_LEVELS = "tutorial_levels";

    [ProcessConstant("filled once with the parameters' defaults")]
    public static readonly Dictionary<string, string> defaultVal = new()
    {
        [LEVELUP_REWARD] = "1",
        [LEVELUP_REWARD_PER] = "1-1",
        [L1_GIFT_HINTS] = "5",
        [SA_GIFT_HINT] = "10",
        [SHARE_GIFT_HINT] = "1",
        [DP_REWARD_HINT] = "1",
        [NT_GIFT_HINT] = "1",
        [QU_ENABLE] = "1",
        [QU_REWARD] = "10",
        [DP_BEGIN] = "2016-02-24",
        [DP_NT_T] = "18:00",
        [REQ_RATE_PACKS] = "5, 19, 33, 47, 60",
        [REQ_NT_LEVEL] = "5",
        [TUTORIAL_LEVELS] = "",
    };

    /// <summary>The key's default as T: a float, an integer (0 when no number) or the text. An unknown key throws.</summary>
    public static T GetDefault<T>(string key)
    {
        var text = defaultVal[key];
        if (typeof(T) == typeof(float))
        {
            return (T)(object)(float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f);
        }
        if (typeof(T) == typeof(int))
        {
            return (T)(object)(int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0);
        }
        return (T)(object)text;
    }

    /// <summary>The category a parameter is read from.</summary>
    public static string CategoryOf(string key) => key == REQ_RATE_PACKS ? GameConst.CATEG_GAME_PARAMS : KV_Const.CATEG_APP_PARAMS;

    public static int GetInt(string key) => KV_Data.GetInt(CategoryOf(key), key, GetDefault<int>(key));

    public static string GetString(string key) => KV_Data.GetString(CategoryOf(key), key, GetDefault<string>(key));
}
