using System.Text.Json;
using System.Text.Json.Nodes;
using Configs;
using Engine;

namespace QoBase.Utils;

/// <summary>Developer flags by name, kept in the scrambled file "Debug"; a flag never set is 0.</summary>
public sealed class QoDebug : Singleton<QoDebug>
{
    public const string FILE_NAME = "Debug";
    private const string LOG_TAG = "QoDebug";

    private Dictionary<string, long> _flags = [];

    private QoDebug()
    {
        Load();
    }

    public long GetDebugFlagLong(DebugConfigKey key) => _flags.TryGetValue(key.ToString(), out var v) ? v : GetDefaultValue(key);

    public bool GetDebugFlagBool(DebugConfigKey key) => GetDebugFlagLong(key) != 0;

    public void SetDebugFlag(DebugConfigKey key, long value)
    {
        _flags[key.ToString()] = value;
        Save();
    }

    public void Reset(DebugConfigKey key)
    {
        _flags.Remove(key.ToString());
        Save();
    }

    public void ResetAll()
    {
        _flags.Clear();
        Save();
    }

    /// <summary>Every flag takes 0 when not stored; the table lookup only warns about a flag without a row.</summary>
    public long GetDefaultValue(DebugConfigKey key)
    {
        DebugConfig.GetItem(key, null, false);
        return 0;
    }

    /// <summary>Reads the flags file again (a missing file gives no flags, a damaged one its previous version).</summary>
    public void Load()
    {
        var flags = new Dictionary<string, long>();
        JsonObject? obj;
        try
        {
            obj = QoFileUtils.LoadJsonFileOrPrevious(QoLocation.PersistentDataPath, FILE_NAME, QoJsonContext.Default.JsonObject, NoExistsOption.ReturnEmptyObject);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Unreadable(LOG_TAG, FILE_NAME, e.Message);
            _flags = flags;
            return;
        }
        var skipped = false;
        foreach (var pair in obj ?? [])
        {
            if (pair.Value is JsonValue v && v.TryGetValue<long>(out var n))
            {
                flags[pair.Key] = n;
            }
            else
            {
                Log.Warning("[" + LOG_TAG + "] flag " + pair.Key + " is not an integer, ignored");
                skipped = true;
            }
        }
        if (skipped)
        {
            QoFileUtils.BackupFile(QoLocation.PersistentDataPath, FILE_NAME, "corrupt");
        }
        _flags = flags;
    }

    // Safely, so a kill during a save never leaves the flags empty.
    public bool Save() => QoFileUtils.SaveJsonFile(QoLocation.PersistentDataPath, FILE_NAME, _flags, QoJsonWriteContext.Default.DictionaryStringInt64, isEncrypt: true, isSafe: true);

    /// <summary>Logs the damaged file and keeps a copy of it before it can be overwritten.</summary>
    internal static void Unreadable(string tag, string fileName, string reason)
    {
        Log.Error("[" + tag + "] " + fileName + " is unreadable, starting empty: " + reason);
        QoFileUtils.BackupFile(QoLocation.PersistentDataPath, fileName, "corrupt");
    }
}
