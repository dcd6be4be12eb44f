using Configs;

namespace QoBase.Utils;

/// <summary>Network reachability that honours the developer flag NetDown.</summary>
public static class QoNetUtils
{
    /// <summary>Whether the device reaches the internet; the head sets it from the platform.</summary>
    public static Func<bool> PlatformReachable { get; set; } = () => true;

    public static bool GetNetworkReachable() => !QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.NetDown) && PlatformReachable();
}
