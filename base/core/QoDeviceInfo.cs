namespace QoBase.Utils;

public enum QoPlatform
{
    Android,
    IPhonePlayer,
    Other,
}

/// <summary>
/// The device and app facts the base library reads. The head fills them from the device profile;
/// the defaults describe the desktop phone, whose platform device id is empty on purpose so that
/// the app makes its own id.
/// </summary>
public static class QoDeviceInfo
{
    public static QoPlatform Platform { get; set; } = QoPlatform.Android;

    public static string DeviceUniqueIdentifier { get; set; } = string.Empty;

    public static string DeviceModel { get; set; } = "Desktop";

    public static int ScreenWidth { get; set; } = 1080;

    public static int ScreenHeight { get; set; } = 1920;

    public static float Dpi { get; set; } = 420;

    public static string AppVersion { get; set; } = "1.0.0";

    public static string AppIdentifier { get; set; } = "app.glyphwell";

    /// <summary>Address of the app store the build targets.</summary>
    public static string StoreAddress { get; set; } = "https://play.google.com";
}
