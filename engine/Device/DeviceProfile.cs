using System.Globalization;
using System.Net.NetworkInformation;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Device;

public enum DevicePlatform
{
    Android,
    IPhonePlayer,
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    /// <summary>The engine's editor; the desktop never reports it (it stands in for the phone).</summary>
    Editor,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>
/// The facts of the phone the desktop stands in for: platform, app identity, system language and
/// country, reachability, screen, safe area and model. Every value is settable; <see cref="Load"/>
/// reads them from a settings file over the defaults. The system language is the machine's own,
/// read once when the process starts, so a later switch of the process culture does not change it.
/// </summary>
public sealed class DeviceProfile
{
    [ProcessConstant("the culture the process started in")]
    private static readonly CultureInfo StartCulture = SystemCulture();
    private NetworkReachability? _reachability;

    /// <summary>The profile the process runs with.</summary>
    [field: SetByHost("the device the program runs on, set by the head or a test")]
    public static DeviceProfile Current { get; set; } = new();

    /// <summary>Default settings file: "device.json" in the data folder.</summary>
    public const string SettingsFileName = "device.json";

    public DevicePlatform platform { get; set; } = DevicePlatform.Android;

    public bool isEditor => platform == DevicePlatform.Editor;

    public bool isMobilePlatform => platform is DevicePlatform.Android or DevicePlatform.IPhonePlayer;

    public string appVersion { get; set; } = "1.0.0";

    public string appIdentifier { get; set; } = "com.desktop.app";

    /// <summary>English name of the system language, such as "English" or "French".</summary>
    public string systemLanguage { get; set; } = LanguageName(StartCulture);

    /// <summary>Two-letter code of the system language, such as "en".</summary>
    public string languageCode { get; set; } = LanguageCode(StartCulture);

    /// <summary>Two-letter region of the system locale, such as "US".</summary>
    public string country { get; set; } = CountryCode(StartCulture);

    /// <summary>Set: that value always. Unset: a network interface that is up counts as the local network.</summary>
    public NetworkReachability internetReachability
    {
        get => _reachability ?? ProbeReachability();
        set => _reachability = value;
    }

    public int screenWidth { get; set; } = 1080;

    public int screenHeight { get; set; } = 1920;

    public float dpi { get; set; } = 420f;

    public ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>The part of the screen free of notches and bars, in pixels from the bottom-left.</summary>
    public Rect safeArea { get; set; } = new(0, 0, 1080, 1920);

    public string deviceModel { get; set; } = "Desktop Phone";

    public string deviceName { get; set; } = "desktop";

    public DeviceType deviceType { get; set; } = DeviceType.Handheld;

    /// <summary>Empty on the desktop: the system then makes and keeps its own id.</summary>
    public string deviceUniqueIdentifier { get; set; } = string.Empty;

    public string operatingSystem { get; set; } = "Android OS 14 / API-34";

    /// <summary>The culture the machine started with (before any process culture switch).</summary>
    public static CultureInfo StartupCulture => StartCulture;

    /// <summary>
    /// The defaults, overridden by the settings file when there is one (data folder
    /// "device.json" unless a path is given). A file that does not parse is logged and ignored.
    /// </summary>
    public static DeviceProfile Load(string? path = null)
    {
        var profile = new DeviceProfile();
        path ??= Path.Combine(Storage.PersistentDataPath, SettingsFileName);
        if (!File.Exists(path))
        {
            return profile;
        }
        try
        {
            profile.Apply(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("DeviceProfile: cannot read " + path + ": " + e.Message);
        }
        return profile;
    }

    /// <summary>Applies the keys of a JSON object; unknown keys and values of the wrong kind are skipped with a warning.</summary>
    public void Apply(string json)
    {
        JsonObject? obj;
        try
        {
            obj = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException e)
        {
            Log.Warning("DeviceProfile: settings do not parse: " + e.Message);
            return;
        }
        if (obj == null)
        {
            Log.Warning("DeviceProfile: settings are not a JSON object");
            return;
        }
        var screenSet = false;
        var safeSet = false;
        foreach (var (key, node) in obj)
        {
            try
            {
                switch (key)
                {
                    case "platform": platform = Enum.Parse<DevicePlatform>(Text(node), true); break;
                    case "appVersion": appVersion = Text(node); break;
                    case "appIdentifier": appIdentifier = Text(node); break;
                    case "language": SetLanguage(Text(node)); break;
                    case "country": country = Text(node).ToUpperInvariant(); break;
                    case "internetReachability": internetReachability = Enum.Parse<NetworkReachability>(Text(node), true); break;
                    case "screenWidth": screenWidth = Positive(node); screenSet = true; break;
                    case "screenHeight": screenHeight = Positive(node); screenSet = true; break;
                    case "dpi": dpi = node!.GetValue<float>(); break;
                    case "orientation": orientation = Enum.Parse<ScreenOrientation>(Text(node), true); break;
                    case "safeArea":
                        var a = node!.AsObject();
                        safeArea = new Rect(a["x"]!.GetValue<float>(), a["y"]!.GetValue<float>(), a["width"]!.GetValue<float>(), a["height"]!.GetValue<float>());
                        safeSet = true;
                        break;
                    case "deviceModel": deviceModel = Text(node); break;
                    case "deviceName": deviceName = Text(node); break;
                    case "deviceType": deviceType = Enum.Parse<DeviceType>(Text(node), true); break;
                    case "deviceUniqueIdentifier": deviceUniqueIdentifier = Text(node); break;
                    case "operatingSystem": operatingSystem = Text(node); break;
                    default: Log.Warning("DeviceProfile: unknown setting " + key); break;
                }
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or NullReferenceException or OverflowException)
            {
                Log.Warning("DeviceProfile: setting " + key + " skipped: " + e.Message);
            }
        }
        // A new screen size without its own safe area is safe all over.
        if (screenSet && !safeSet)
        {
            safeArea = new Rect(0, 0, screenWidth, screenHeight);
        }
    }

    /// <summary>Sets language, code and country from a culture name such as "fr-CA".</summary>
    public void SetLanguage(string cultureName)
    {
        var c = CultureInfo.GetCultureInfo(cultureName);
        systemLanguage = LanguageName(c);
        languageCode = LanguageCode(c);
        var region = CountryCode(c);
        if (region.Length > 0)
        {
            country = region;
        }
    }

    private static string Text(JsonNode? node) => node!.GetValue<string>();

    private static int Positive(JsonNode? node)
    {
        var v = node!.GetValue<int>();
        return v > 0 ? v : throw new FormatException("must be above 0");
    }

    private static CultureInfo SystemCulture()
    {
        // The locale the user set for the machine; unaffected by later CurrentCulture changes.
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(v) || v is "C" or "POSIX" || v.StartsWith("C.", StringComparison.Ordinal))
            {
                continue;
            }
            var name = v.Split('.', '@')[0].Replace('_', '-');
            try
            {
                var c = CultureInfo.GetCultureInfo(name);
                if (!string.IsNullOrEmpty(c.Name))
                {
                    return c;
                }
            }
            catch (CultureNotFoundException)
            {
            }
        }
        var installed = CultureInfo.InstalledUICulture;
        return string.IsNullOrEmpty(installed.Name) ? CultureInfo.GetCultureInfo("en-US") : installed;
    }

    private static string LanguageName(CultureInfo c)
    {
        if (string.IsNullOrEmpty(c.Name))
        {
            return "English";
        }
        var neutral = c;
        while (!neutral.IsNeutralCulture && !string.IsNullOrEmpty(neutral.Parent.Name))
        {
            neutral = neutral.Parent;
        }
        var name = neutral.EnglishName;
        var paren = name.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? name[..paren] : name;
    }

    private static string LanguageCode(CultureInfo c) =>
        string.IsNullOrEmpty(c.Name) || c.TwoLetterISOLanguageName == "iv" ? "en" : c.TwoLetterISOLanguageName;

    private static string CountryCode(CultureInfo c)
    {
        if (string.IsNullOrEmpty(c.Name) || c.IsNeutralCulture)
        {
            return string.Empty;
        }
        try
        {
            return new RegionInfo(c.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }

    private static NetworkReachability ProbeReachability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
