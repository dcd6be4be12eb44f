/*
 * Declares the row types of the packaged tables, each binding a key enum to the columns read from
 * JSON, plus a wrapper type per key enum that converts implicitly from it. Look-up, filtering and
 * caching come from the base classes, and each class name is also the name of its table file under
 * Configs. The tables marked AllowNoInit can be read before initialisation; the others throw until
 * then.
 */
using QoBase.Config;
using QoBase.Utils;

namespace Configs;

[AllowNoInit]
public sealed class AppConfig : SingleValueConfigBase<AppConfig, AppConfigKey>
{
}

[AllowNoInit]
public sealed class DebugConfig : ConfigBase<DebugConfig, DebugConfigKey>
{
    public bool DefaultTrueIfEditor { get; set; }

    public bool DefaultTrueIfStandalone { get; set; }

    public bool DefaultTrueIfTestBuild { get; set; }
}

[AllowNoInit]
public sealed class SDKConfig : TargetValuesConfigBase<SDKConfig, SDKConfigKey>
{
}

public sealed class AdUnitConfig : ConfigBase<AdUnitConfig, AdUnitConfigKey>
{
    public QoAdType AdType { get; set; }

    /// <summary>
    /// The banner compares this with Bottom only, so None is passed to the SDK the same way as Top.
    /// </summary>
    public QoAdPosition Position { get; set; }

    /// <summary>
    /// Unit id per store target, keyed by the enum value's name.
    /// </summary>
    public Dictionary<string, string>? UnitNetWorkID { get; set; }

    public Dictionary<string, string>? UnitNetWorkIDTest { get; set; }

    public bool AutoLoad { get; set; }

    public AdLocalConfigKey FinalAdLocalKey { get; set; }

    public int MaxWaitingTime { get; set; }

    /// <summary>
    /// Seconds before a silent load is restarted; QoAdUnit raises values under 300 to 300.
    /// </summary>
    public int MaxLoadingSeconds { get; set; }

    /// <summary>
    /// Seconds to wait for a late reward after the ad is hidden, at least 15.
    /// </summary>
    public int MaxFetchingRewardSeconds { get; set; }

    public int BannerExpireSeconds { get; set; }

    public int MinAfterErrorWaitSeconds { get; set; }
}

public sealed class AdLocalConfig : ConfigBase<AdLocalConfig, AdLocalConfigKey>
{
    public string? AdTag { get; set; }

    public string? Path { get; set; }

    public int MinPlayTime { get; set; }

    public string? AdjustImpUrl { get; set; }

    public string? AdjustClickUrl { get; set; }
}

public sealed class AdNetworkConfig : ConfigBase<AdNetworkConfig, AdNetworkConfigKey>
{
    /// <summary>
    /// The name reported for a matching adapter; if it is null, GetMediationType returns null
    /// rather than trying later rows.
    /// </summary>
    public string? Network { get; set; }

    public string? ClassNameRegex { get; set; }
}

public sealed class AppConfigStableEnum : StableEnum<AppConfigKey>
{
    public static implicit operator AppConfigStableEnum(AppConfigKey v) => Of<AppConfigStableEnum>(v);
}

public sealed class DebugConfigStableEnum : StableEnum<DebugConfigKey>
{
    public static implicit operator DebugConfigStableEnum(DebugConfigKey v) => Of<DebugConfigStableEnum>(v);
}

public sealed class SDKConfigStableEnum : StableEnum<SDKConfigKey>
{
    public static implicit operator SDKConfigStableEnum(SDKConfigKey v) => Of<SDKConfigStableEnum>(v);
}

public sealed class AdUnitConfigStableEnum : StableEnum<AdUnitConfigKey>
{
    public static implicit operator AdUnitConfigStableEnum(AdUnitConfigKey v) => Of<AdUnitConfigStableEnum>(v);
}

public sealed class AdLocalConfigStableEnum : StableEnum<AdLocalConfigKey>
{
    public static implicit operator AdLocalConfigStableEnum(AdLocalConfigKey v) => Of<AdLocalConfigStableEnum>(v);
}

public sealed class AdNetworkConfigStableEnum : StableEnum<AdNetworkConfigKey>
{
    public static implicit operator AdNetworkConfigStableEnum(AdNetworkConfigKey v) => Of<AdNetworkConfigStableEnum>(v);
}
