using Korvale.Public;

namespace Korvale.Private;

/// <summary>The SDK's fixed names and server paths.</summary>
public static class KV_Const
{
    /// <summary>The SDK version.</summary>
    public const int ver = 100;

    /// <summary>Key of the SDK server's base address in the build configuration.</summary>
    public const string BASE_URL_KEY = "base_url";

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
