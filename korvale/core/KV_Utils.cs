using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Device;
using Engine.UI;
using Korvale.Private;
using QoBase.Utils;

namespace Korvale.Public;

/// <summary>The SDK's static toolbox: JSON, UTC seconds, device facts, store target, links, digests.</summary>
public static class KV_Utils
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Utils), Reset);

    public const string logTag = "utils";
    public const int INTERVAL_FIFTEEN_MINUTES = 900;
    public const int INTERVAL_HALF_HOUR = 1800;
    public const int INTERVAL_HOUR = 3600;
    public const int INTERVAL_HALF_DAY = 43200;
    public const int INTERVAL_DAY = 86400;
    public const int INTERVAL_WEEK = 604800;
    public const int TARGET_IOS = 1;
    public const int TARGET_GOOGLE = 2;
    public const int TARGET_AMAZON = 3;

    /// <summary>The stored date-time pattern: always with an ASCII space, whatever the machine's culture data says.</summary>
    public const string DateTimePattern = "M/d/yyyy h:mm:ss tt";

    public static readonly string newDeviceIdkeychainKey = "leveldata";
    public static readonly string oldDeviceIdkeychainKey = "did";

    [ProcessConstant("filled once with the store names")]
    private static readonly string[] StoreTargets = ["apple", "google", "amazon", "facebook"];
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static string? deviceId;
    private static string? deviceUuid;
    private static Canvas? canvasRoot;

    public static JsonNode? GetJsonMap(string? jsonData, bool safely) => Parse(jsonData) ?? (safely ? new JsonObject() : null);

    public static JsonNode? GetJsonArray(string? jsonData, bool safely) => Parse(jsonData) ?? (safely ? new JsonArray() : null);

    /// <summary>Whole seconds since 1970-01-01 UTC (64-bit: these are times and outlive 2038).</summary>
    public static long GetUtcDtSec() => GetUtcDtSec(Clock.UtcNow);

    public static long GetUtcDtSec(DateTime dateTime)
    {
        var utc = dateTime.Kind == DateTimeKind.Local ? dateTime.ToUniversalTime() : dateTime;
        return (long)(utc - Epoch).TotalSeconds;
    }

    /// <summary>UTC seconds of the start of today in local time.</summary>
    public static long GetTodayFirstUtcSec() => GetUtcDtSec() - (long)Clock.LocalNow.TimeOfDay.TotalSeconds;

    public static DateTime GetReadableTime(long unixEpochTime) => Epoch.AddSeconds(unixEpochTime);

    /// <summary>Stored play seconds plus the seconds since the current session start.</summary>
    public static int GetPlaySeconds()
    {
        long seconds = KV_Data.GetInt(KV_Const.CATEG_SYS, "playseconds", 0);
        var start = KV_Data.GetString(KV_Const.CATEG_SYS, "time_session_start", "");
        if (TryParseDateTimeText(start, out var startTime))
        {
            // A clock set back since the session began gives it no seconds rather than taking stored ones away
            // (the sum is stored again at the next pause).
            seconds += Math.Max(0L, (long)Math.Floor((Clock.UtcNow - startTime).TotalSeconds));
        }
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }

    /// <summary>A UTC time as the store keeps it: "M/d/yyyy h:mm:ss tt" (3/7/2026 5:04:09 PM).</summary>
    public static string DateTimeToText(DateTime utc) =>
        (utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc).ToString(DateTimePattern, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored UTC time text. Also takes texts written with the culture's own general form,
    /// whose space before AM/PM may be a narrow or no-break space on some machines.
    /// </summary>
    public static bool TryParseDateTimeText(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        var normal = text.Replace('\u202F', ' ').Replace('\u00A0', ' ').Trim();
        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        return DateTime.TryParseExact(normal, DateTimePattern, CultureInfo.InvariantCulture, styles, out utc)
            || DateTime.TryParse(normal, CultureInfo.InvariantCulture, styles, out utc);
    }

    public static int GetTargetType() => TARGET_GOOGLE;

    public static string GetStoreTarget() => StoreTargets[GetTargetType() - 1];

    public static string GetDevice()
    {
        var device = DeviceProfile.Current;
        return device.screenWidth / device.dpi > 5f || device.screenHeight / device.dpi > 5f ? "tablet" : "mobile";
    }

    public static int GetDeviceType() => GetDevice() switch
    {
        "tablet" => 2,
        "mobile" => 1,
        "web" => 3,
        _ => 0,
    };

    public static string GetDeviceId()
    {
        if (string.IsNullOrEmpty(deviceId))
        {
            deviceId = QoAppBaseInfo.Did;
        }
        return deviceId;
    }

    public static string GetDeviceUuid()
    {
        if (string.IsNullOrEmpty(deviceUuid))
        {
            deviceUuid = KV_Android.GetDeviceUuid() ?? "";
        }
        return deviceUuid;
    }

    public static string GetCountryCode() => KV_Android.GetCountryCode();

    /// <summary>The first two letters of the system language's name ("En" for English).</summary>
    public static string GetLanguage()
    {
        var name = DeviceProfile.Current.systemLanguage is { Length: > 0 } language ? language : "English";
        return name.Length <= 2 ? name : name[..2];
    }

    public static int GetOrientationType()
    {
        var profile = DeviceProfile.Current;
        return profile.screenWidth < profile.screenHeight ? 1 : 2;
    }

    /// <summary>Opens the server's click-landing link for a house-ad entry ("adid", "aid", "ad_method").</summary>
    public static void OpenAdUrl(IReadOnlyDictionary<string, string> data)
    {
        if (data == null || !data.ContainsKey("adid") || !data.ContainsKey("aid") || !data.ContainsKey("ad_method"))
        {
            return;
        }
        KV_DebugForKV.Log(logTag, "OpenAdUrl");
        var pairs = new List<KeyValuePair<string, string>>
        {
            new("d", GetDeviceId()),
            new("ad", data["adid"]),
            new("t", "2"),
            new("m", DeviceProfile.Current.deviceModel),
            new("dv", GetDeviceType().ToString(CultureInfo.InvariantCulture)),
            new("fa", KV_Data.GetString(KV_Const.CATEG_CFG, "aid", "")),
            new("ta", data["aid"]),
            new("am", data["ad_method"]),
        };
        if (KV_Const.baseUrl.Length == 0)
        {
            // No server configured: there is no landing page to open.
            KV_DebugForKV.LogWarning(logTag, "OpenAdUrl: no server address");
            return;
        }
        var url = KV_Const.linkUrl + "?" + ArrayToUrlValuePair(pairs);
        // The query carries the device id: the log keeps only the path.
        KV_DebugForKV.Log(logTag, "OpenAdUrl\n" + KV_Const.linkUrl + "?");
        UrlOpener.Open(url);
    }

    /// <summary>Pairs as key=value, URL-escaped, joined by "&amp;", in the given order.</summary>
    public static string ArrayToUrlValuePair(IEnumerable<KeyValuePair<string, string>> paramsDic)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in paramsDic)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }
            sb.Append(WebUtility.UrlEncode(k ?? "")).Append('=').Append(WebUtility.UrlEncode(v ?? ""));
        }
        return sb.ToString();
    }

    public static string Md5Sum(string? strToEncrypt) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt ?? "")));

    public static void OpenAlertDialog(string title, string message, string cancelLabel, Action? actionCancel) =>
        KV_Android.OpenAlertDialog(title, message, cancelLabel, actionCancel);

    public static void OpenAlertDialog(string title, string message, string okLabel, string cancelLabel, Action? actionOK, Action? actionCancel) =>
        KV_Android.OpenAlertDialog(title, message, okLabel, cancelLabel, actionOK, actionCancel);

    public static void OpenAlertDialog(string title, string message, string okLabel, string cancelLabel, string neutralLabel, Action? actionOK, Action? actionCancel, Action? actionNeutral) =>
        KV_Android.OpenAlertDialog(title, message, okLabel, cancelLabel, neutralLabel, actionOK, actionCancel, actionNeutral);

    public static void OpenAlertDialogNoBlod(string title, string message, string cancelLabel, Action? actionCancel) =>
        KV_Android.OpenAlertDialog(title, message, cancelLabel, actionCancel);

    public static void OpenAlertDialogNoBlod(string title, string message, string okLabel, string cancelLabel, Action? actionOK, Action? actionCancel) =>
        KV_Android.OpenAlertDialog(title, message, okLabel, cancelLabel, actionOK, actionCancel);

    public static void OpenAlertDialogNoBlod(string title, string message, string okLabel, string cancelLabel, string neutralLabel, Action? actionOK, Action? actionCancel, Action? actionNeutral) =>
        KV_Android.OpenAlertDialog(title, message, okLabel, cancelLabel, neutralLabel, actionOK, actionCancel, actionNeutral);

    public static void ShowToastText(string message) => KV_Android.ShowToastText(message);

    public static void CopyToClipboard(string text) => KV_Android.CopyToClipboard(text);

    /// <summary>The canvas named "RootCanvas" or "UpperCanvas", else the first canvas; null without one.</summary>
    public static Canvas? GetCanvasRoot()
    {
        if (EngineObject.IsAlive(canvasRoot))
        {
            return canvasRoot;
        }
        var canvases = EngineObject.FindObjectsOfType<Canvas>();
        canvasRoot = canvases.FirstOrDefault(c => c.sceneObject.name is "RootCanvas" or "UpperCanvas") ?? canvases.FirstOrDefault();
        return canvasRoot;
    }

    /// <summary>
    /// The status code of a finished request: from its "STATUS" status line when it has one, else
    /// the code the engine keeps beside the headers; -1 on failure.
    /// </summary>
    public static int GetResponseCode(Engine.Web.WebRequest request)
    {
        var headers = request.responseHeaders;
        if (!headers.ContainsKey("STATUS") && request.responseCode > 0)
        {
            return (int)request.responseCode;
        }
        return GetResponseCode(headers.Count == 0 ? null : headers);
    }

    /// <summary>The status code from a finished request's response headers ("STATUS" holds the status line); -1 on failure.</summary>
    public static int GetResponseCode(IReadOnlyDictionary<string, string>? responseHeaders)
    {
        if (responseHeaders == null)
        {
            return Fail("no response headers.");
        }
        if (!responseHeaders.TryGetValue("STATUS", out var status) || status == null)
        {
            return Fail("response headers has no STATUS.");
        }
        var parts = status.Split(' ');
        if (parts.Length < 3)
        {
            return Fail("invalid response status: " + status);
        }
        return int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) ? code : Fail("invalid response code: " + parts[1]);
    }

    public static string? ReplaceNoneHex(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return str;
        }
        var sb = new StringBuilder(str.Length);
        foreach (var c in str)
        {
            if (char.IsAsciiHexDigit(c))
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    public static bool IsStringNullEmptyOrAllZero(string? str) => string.IsNullOrEmpty(str) || str.All(c => c == '0');

    public static string PathForFileSafe(string fileName, string dir) => Path.Combine(dir, fileName);

    public static bool isEditor() => false;

    public static void CleanOldId()
    {
    }

    /// <summary>Forgets the cached ids (tests).</summary>
    internal static void Reset()
    {
        deviceId = null;
        deviceUuid = null;
        canvasRoot = null;
    }

    private static int Fail(string message)
    {
        KV_DebugForKV.LogError(logTag, message);
        return -1;
    }

    private static JsonNode? Parse(string? text)
    {
        try
        {
            return text == null ? null : JsonNode.Parse(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException)
        {
            return null;
        }
    }
}
