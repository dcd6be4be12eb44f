using Engine;
using Engine.Device;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>
/// The calls the SDK core makes outward. Device facts, folders and the native log go to the native
/// bridge and the device profile (tests may replace them). The base library's device id starts
/// with a quiet answer and the code that owns it points it at the real thing.
/// </summary>
public static class KV_Seams
{
    /// <summary>The app's private files folder from the native side; null or empty when unknown.</summary>
    public static Func<string?> InternalFilesDir { get; set; } = () => KV_Android.NativeFolder(false);

    /// <summary>The app's external files folder from the native side; null or empty when unknown.</summary>
    public static Func<string?> ExternalFilesDir { get; set; } = () => KV_Android.NativeFolder(true);

    /// <summary>The advertising id from the native info class; empty when unknown.</summary>
    public static Func<string?> AdvertisingId { get; set; } = KV_Android.GetDeviceUuid;

    /// <summary>The country of the device's default locale ("US"); "" when the locale names none.</summary>
    public static Func<string> CountryCode { get; set; } = KV_Android.GetCountryCode;

    /// <summary>The device model text.</summary>
    public static Func<string> DeviceModel { get; set; } = () => DeviceProfile.Current.deviceModel;

    /// <summary>The base library's device id.</summary>
    public static Func<string?> BaseDeviceId { get; set; } = () => "";

    /// <summary>Screen width and height in pixels and its dots per inch.</summary>
    public static Func<(int Width, int Height, float Dpi)> Screen { get; set; } = () =>
        (DeviceProfile.Current.screenWidth, DeviceProfile.Current.screenHeight, DeviceProfile.Current.dpi);

    /// <summary>The English name of the system language ("English").</summary>
    public static Func<string> SystemLanguageName { get; set; } = () =>
        string.IsNullOrEmpty(DeviceProfile.Current.systemLanguage) ? "English" : DeviceProfile.Current.systemLanguage;

    /// <summary>Opens a link in the system browser (http, https and mailto only).</summary>
    public static Action<string> OpenUrl { get; set; } = url => UrlOpener.Open(url);

    /// <summary>Replaces the native log class (tests capture lines here); null sends them to the native side.</summary>
    public static Action<LogType, string, string>? NativeLog { get; set; }

    /// <summary>Height in pixels of the on-screen keyboard; the desktop has none.</summary>
    public static Func<float> KeyboardHeightPixels { get; set; } = () => 0f;
}
