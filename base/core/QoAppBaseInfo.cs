/*
 * Answers what the app is and what it runs on, by combining the facts in QoDeviceInfo, the app
 * config and a small file in the persistent data folder. Several answers are held in static
 * fields, filled on first read and dropped together by ResetCache, which is registered with
 * ProcessState. The device id takes the longest path: Did reads AppData, which loads the file, and
 * a newly chosen id goes into that same object before it is saved. The file is written encrypted,
 * so QoBaseSettings.Load has to hand over the key before Did or AppData is first read.
 */
using System.Globalization;
using System.Text.Json;
using Configs;
using Engine;

namespace QoBase.Utils;

/// <summary>App identity: store target, device id (kept in "AppInfoData"), app id, version, region.</summary>
public static class QoAppBaseInfo
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(QoAppBaseInfo), ResetCache);

    public const string FILE_NAME = "AppInfoData";

    private static AppInfoData? _AppData;
    private static string _Did = string.Empty;
    /// <summary>
    /// Zero stands for "not worked out yet", so a version that converts to 0 is converted again on
    /// each read.
    /// </summary>
    private static int _version;
    private static string? _countryCode;
    private static string? _timeZone;
    private static string _Uuid = string.Empty;

    public sealed class AppInfoData
    {
        public string Did { get; set; } = string.Empty;
    }

    public static int Target => (int)StoreTargetEnum.Google;

    public static StoreTargetEnum EnumStoreTarget => StoreTargetEnum.Google;

    public static string TargetName => EnumStoreTarget.ToString();

    public static AppInfoData AppData => _AppData ??= LoadAppData();

    /// <summary>The device id: the stored one, else the platform's, else "X" and a new GUID; stored once settled.</summary>
    public static string Did
    {
        get
        {
            if (!string.IsNullOrEmpty(_Did))
            {
                return _Did;
            }
            var data = AppData;
            _Did = data.Did ?? string.Empty;
            if (string.IsNullOrEmpty(_Did))
            {
                _Did = QoDeviceInfo.DeviceUniqueIdentifier;
                if (string.IsNullOrEmpty(_Did))
                {
                    _Did = "X" + Guid.NewGuid().ToString("N");
                }
                if (_Did != data.Did)
                {
                    // The save writes the AppData object, not _Did, so the id has to be put there
                    // first or the next start would not find it.
                    data.Did = _Did;
                    SaveAppInfoDatatoFile();
                }
            }
            return _Did;
        }
    }

    public static int Aid => AppConfig.GetInt(AppConfigKey.Aid, null, 0);

    public static string VersionString => QoDeviceInfo.AppVersion;

    public static int Version
    {
        get
        {
            if (_version == 0)
            {
                _version = QoTypeUtils.QoVersionStringToInt(VersionString, 1);
            }
            return _version;
        }
    }

    /// <summary>
    /// Held from the first read until ResetCache, so a later change of region does not show.
    /// </summary>
    public static string CountryCode => _countryCode ??= RegionInfo.CurrentRegion.Name;

    /// <summary>The local zone's base offset in hours: "8", "5.5", "-3".</summary>
    public static string TimeZone => _timeZone ??= FormatOffset(TimeZoneInfo.Local.BaseUtcOffset);

    public static int DeviceType => IsPad() ? 2 : 1;

    public static string DeviceModel => QoDeviceInfo.DeviceModel;

    public static bool IsTest => QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.Test);

    public static string StoreID => QoDeviceInfo.AppIdentifier;

    public static string UserReviewURL => StoreURL;

    public static string StoreURL => QoDeviceInfo.StoreAddress + "/store/apps/details?id=" + StoreID;

    public static string Uuid => QoDeviceInfo.Platform switch
    {
        QoPlatform.Android => QoDeviceInfo.DeviceUniqueIdentifier,
        QoPlatform.IPhonePlayer => _Uuid,
        _ => string.Empty,
    };

    public static void RefreshUuid() => _Uuid = string.Empty;

    /// <summary>
    /// Reading AppData here loads the file first if nothing has yet, so a save starts from the
    /// stored content.
    /// </summary>
    public static bool SaveAppInfoDatatoFile() =>
        QoFileUtils.SaveJsonFile(QoLocation.PersistentDataPath, FILE_NAME, AppData, QoJsonWriteContext.Default.AppInfoData, isEncrypt: true, isSafe: true);

    /// <summary>A tablet-sized screen; a screen without a size or dpi counts as a phone.</summary>
    public static bool IsPad() => IsPad(QoDeviceInfo.ScreenWidth, QoDeviceInfo.ScreenHeight, QoDeviceInfo.Dpi);

    public static bool IsPad(int width, int height, float dpi)
    {
        var small = Math.Min(width, height);
        // Written as a negated comparison so that a NaN dpi is turned away along with zero and
        // negative ones.
        if (small <= 0 || !(dpi > 0))
        {
            return false;
        }
        // Whole-number division: 2048x1536 gives 1 and 2400x1080 gives 2, so the test below asks
        // whether the long side is less than twice the short one. At 264 dpi the first has a
        // diagonal of 2560 / 264, about 9.7 inches, and counts as a tablet.
        var ratio = Math.Max(width, height) / small;
        var diagonal = (float)(Math.Sqrt(unchecked((width * width) + (height * height))) / dpi);
        return diagonal > 6.5f && ratio < 2;
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal separator; an offset of 5 h 45 min gives
    /// "5.75".
    /// </summary>
    internal static string FormatOffset(TimeSpan offset) => offset.TotalHours.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Forgets every cached value so the next read goes to the file again (tests).</summary>
    internal static void ResetCache()
    {
        _AppData = null;
        _Did = string.Empty;
        _version = 0;
        _countryCode = null;
        _timeZone = null;
        _Uuid = string.Empty;
    }

    private static AppInfoData LoadAppData()
    {
        try
        {
            return QoFileUtils.LoadJsonFileOrPrevious(QoLocation.PersistentDataPath, FILE_NAME, QoJsonContext.Default.AppInfoData, NoExistsOption.ReturnEmptyObject) ?? new AppInfoData();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Keeps a copy of the damaged file before going on, because the empty data returned
            // next makes Did choose an id and save over it.
            QoDebug.Unreadable(nameof(QoAppBaseInfo), FILE_NAME, e.Message);
            return new AppInfoData();
        }
    }
}
