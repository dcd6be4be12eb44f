using Engine;
using QoBase.Utils;

namespace QoBase.Config;

/// <summary>
/// The configuration context (store target, install version, app group) that picks one row per
/// key from every table; also the base of every row type.
/// </summary>
public class QoConfig
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(QoConfig), Reset);

    public static StoreTargetEnum _AppTarget { get; private set; } = StoreTargetEnum.Google;

    public static int _AppInstallVersion { get; private set; }

    public static int _AppGroup { get; private set; }

    public static bool _Inited { get; private set; }

    public static void Init(int appInstallVersion, int appGroup)
    {
        _AppInstallVersion = appInstallVersion;
        _AppGroup = appGroup;
        _Inited = true;
    }

    public static string MakePrimeKey(string key, string? subKey) => string.IsNullOrEmpty(subKey) ? key : key + "." + subKey;

    private static readonly HashSet<Action> LoadedTables = [];

    /// <summary>Keeps how to forget a table's loaded rows.</summary>
    protected static void RememberLoaded(Action unload)
    {
        lock (LoadedTables)
        {
            LoadedTables.Add(unload);
        }
    }

    /// <summary>Forgets every table's loaded rows (tests: the packaged resources were switched).</summary>
    internal static void UnloadAllTables()
    {
        Action[] all;
        lock (LoadedTables)
        {
            all = [.. LoadedTables];
            LoadedTables.Clear();
        }
        foreach (var unload in all)
        {
            unload();
        }
    }

    // A fresh start reads every table and the context again.
    private static void Reset()
    {
        UnloadAllTables();
        ResetContext();
    }

    /// <summary>Back to the state before <see cref="Init"/> (tests).</summary>
    internal static void ResetContext()
    {
        _AppInstallVersion = 0;
        _AppGroup = 0;
        _Inited = false;
    }
}

/// <summary>Lets a table load before <see cref="QoConfig.Init"/>.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AllowNoInitAttribute : Attribute
{
}
