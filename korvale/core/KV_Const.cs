using Engine;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>The SDK's fixed names and server paths.</summary>
public static class KV_Const
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Const), static () => SetBaseUrl(null));

    /// <summary>The SDK version.</summary>
    public const int ver = 100;

    /// <summary>Key of the SDK server's base address in the build configuration.</summary>
    public const string BASE_URL_KEY = "base_url";

    /// <summary>Key of the built-in support mail address in the build configuration.</summary>
    public const string SUPPORT_MAIL_KEY = "support_mail";

    public const string RateUrlIosReview = "https://apps.apple.com/app/id{0}?action=write-review";
    public const string RateUrlIos = "https://apps.apple.com/app/id{0}";
    public const string RateUrlGoogle = "https://play.google.com/store/apps/details?id={0}";
    public const string RateUrlAmazon = "https://www.amazon.com/gp/mas/dl/android?p={0}";

    public const string CATEG_SYS = "sys";
    public const string CATEG_APP_RECORDER = "apprecorder";
    public const string CATEG_CFG = "appcfg";
    public const string CATEG_APP_PARAMS = "appparams";

    private static string? _baseUrl;

    /// <summary>
    /// The SDK server's base address, without a trailing "/": set here (tests, a local server) or
    /// read from the build configuration; empty when there is no server.
    /// </summary>
    public static string baseUrl => (_baseUrl ?? KV_Data.GetString(CATEG_CFG, BASE_URL_KEY, "")).TrimEnd('/');

    /// <summary>Sets the server address over the build configuration; null returns to it.</summary>
    public static void SetBaseUrl(string? url) => _baseUrl = url;

    public static string activeUrl => baseUrl + "/a/";

    public static string fbUrl => baseUrl + "/fb2/";

    public static string linkUrl => baseUrl + "/l/";
}
