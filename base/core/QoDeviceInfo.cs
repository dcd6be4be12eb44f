using Engine;
using Engine.Device;

namespace QoBase.Utils;

public enum QoPlatform
{
    Android,
    IPhonePlayer,
    Other,
}

/// <summary>
/// The device and app facts the base library reads, straight from the device profile. The desktop
/// phone's platform device id is empty on purpose, so that the app makes its own id.
/// </summary>
public static class QoDeviceInfo
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(QoDeviceInfo), static () => StoreAddress = "https://play.google.com");

    public static QoPlatform Platform => DeviceProfile.Current.platform switch
    {
        DevicePlatform.Android => QoPlatform.Android,
        DevicePlatform.IPhonePlayer => QoPlatform.IPhonePlayer,
        _ => QoPlatform.Other,
    };

    public static string DeviceUniqueIdentifier => DeviceProfile.Current.deviceUniqueIdentifier;

    public static string DeviceModel => DeviceProfile.Current.deviceModel;

    public static int ScreenWidth => DeviceProfile.Current.screenWidth;

    public static int ScreenHeight => DeviceProfile.Current.screenHeight;

    public static float Dpi => DeviceProfile.Current.dpi;

    public static string AppVersion => DeviceProfile.Current.appVersion;

    public static string AppIdentifier => DeviceProfile.Current.appIdentifier;

    /// <summary>Address of the app store the build targets.</summary>
    public static string StoreAddress { get; set; } = "https://play.google.com";
}
