using System.Text.Json.Nodes;
using Engine;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>Creates the receiver of native attribution messages on first use.</summary>
public static class KV_IAd
{
    /// <summary>Makes sure the receiver object "KV_IAdHelper" exists.</summary>
    public static void Init() => KV_IAdHelper.Ensure();

    public static void IAdRequestAttribution()
    {
    }

    internal static void Reset() => KV_IAdHelper.ResetState();
}

/// <summary>
/// The receiver of the native message "OnReceiveAttribution" on the persistent object
/// "KV_IAdHelper": a search-ads attribution becomes the analytics event "adjust".
/// </summary>
public sealed class KV_IAdHelper : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_IAdHelper), ResetState);

    public const string ObjectName = "KV_IAdHelper";

    public static KV_IAdHelper? instance;

    internal static KV_IAdHelper Ensure() => PersistentInstance.Ensure(ref instance, ObjectName, false);

    internal static void ResetState() => instance = null;

    protected override void Awake()
    {
        if (PersistentInstance.Claim(ref instance, this))
        {
            sceneObject.name = ObjectName;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>The native attribution answer: a JSON object whose first entry with an ad group and keyword counts.</summary>
    public void OnReceiveAttribution(string? attribution)
    {
        KV_DebugForKV.Log("ads", "OnReceiveAttribution: " + attribution);
        if (string.IsNullOrEmpty(attribution) || KV_Utils.GetJsonMap(attribution, false) is not JsonObject map)
        {
            return;
        }
        foreach (var (_, value) in map)
        {
            if (value is JsonObject entry && entry["iad-adgroup-name"] != null && entry["iad-keyword"] != null)
            {
                var from = string.Format(System.Globalization.CultureInfo.InvariantCulture, "sads|{0}|{1}", KV_GTA.Str(entry["iad-adgroup-name"]), KV_GTA.Str(entry["iad-keyword"]));
                KV_GTA.TrackeventAdjust(from, "", "", "", "", "", "", "");
                return;
            }
        }
    }
}

/// <summary>One attribution as the attribution service reports it.</summary>
public sealed record KV_AdjustAttribution(
    string? trackerName = null,
    string? trackerToken = null,
    string? network = null,
    string? campaign = null,
    string? adgroup = null,
    string? creative = null,
    string? clickLabel = null,
    string? adid = null);

/// <summary>
/// The attribution service. This build carries no attribution SDK: a configured token ("appcfg"
/// "adj_id") marks the service started, and no attribution arrives unless one is injected
/// (tests, the developer console).
/// </summary>
public static class KV_Adjust
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Adjust), Reset);

    public static bool initialized { get; private set; }

    public static void Init()
    {
        var token = KV_Data.GetString(KV_Const.CATEG_CFG, "adj_id", "");
        if (string.IsNullOrEmpty(token))
        {
            return;
        }
        initialized = true;
    }

    /// <summary>Hands an attribution over as the service's attribution-changed callback would.</summary>
    public static void Inject(KV_AdjustAttribution attribution)
    {
        if (initialized)
        {
            responseDelegate(attribution);
        }
    }

    /// <summary>The attribution-changed callback: one "adjust" event per distinct tracker, campaign and ad group.</summary>
    public static void responseDelegate(KV_AdjustAttribution attribution)
    {
        var eventFrom = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}|{1}|{2}", attribution.trackerName ?? "", attribution.campaign ?? "", attribution.adgroup ?? "");
        var networkAndCreative = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}|{1}", attribution.network ?? "", attribution.creative ?? "");
        KV_GTA.TrackeventAdjust(eventFrom, attribution.adid, networkAndCreative, attribution.adgroup, attribution.campaign, attribution.clickLabel,
            attribution.trackerName, attribution.trackerToken);
    }

    internal static void Reset() => initialized = false;
}

/// <summary>Holds nothing on this platform.</summary>
public static class KV_iOS
{
}

/// <summary>Holds nothing on this platform.</summary>
public static class KV_WebGL
{
}
