using System.Text;
using Glyphwell.Tests.korvale.core;
using Korvale.Public;

namespace Glyphwell.Tests.game.progress;

/// <summary>
/// A fresh install with a small level file (levels 1 to <see cref="LevelCount"/>), a few theme
/// names and the game parameters, and every outward call of progress recorded in order.
/// </summary>
public sealed class ProgressFixture : IDisposable
{
    public const int LevelCount = 30;

    public ProgressFixture()
    {
        Env = new KorvaleTestEnv();
        var levels = new StringBuilder("{");
        for (var i = 1; i <= LevelCount; i++)
        {
            levels.Append(i == 1 ? "" : ",").Append($"\"{i}\":{{\"queue\":\"\",\"mapsize\":\"3,3\",\"words\":\"\"}}");
        }
        Env.WriteResource("Data/levels.json", levels.Append('}').ToString());
        Env.WriteResource("Data/levels_daily.json", "{}");
        Env.WriteResource("Data/themes.json", "{\"1\":\"Sea\\n Life\",\"2\":\"Gar\\nden\"}");
        Env.WriteResource("Data/gameparams.json", "{\"req_rate_packs\":\"4, 9\"}");
        Env.WriteResource("Data/appparams_google.json", "{\"levelup_reward\":\"1\"}");
        KV_GTA.Reset();
        ProgressSeams.Reset();
        LevelMgr.referenceTime = default;
        KV_Data.AddResourceCategory(GameConst.CATEG_GAME_PARAMS, "Data/gameparams");

        ProgressSeams.IncreaseHint = (n, alert, delay) => Calls.Add($"hint {n} {alert} {delay}");
        ProgressSeams.ShowADInterstitial = () => Calls.Add("ad");
        ProgressSeams.SetLargeFBData = (id, values, tag, data) =>
            Calls.Add($"post {id} {string.Join(",", values.Select(v => v.Key + "=" + v.Value))} {tag} stored={StoredLevel}");
        ProgressSeams.GetText = (key, def) =>
        {
            Calls.Add("text " + key);
            return Texts.TryGetValue(key, out var t) ? t : def ?? "";
        };
        // A passed level as analytics logs it, in order with the other outward calls.
        Engine.Log.MessageReceived += OnLog;

        LevelMgr = new LevelMgr();
        ProgressSeams.AppLevelMgr = () => LevelMgr;
        LevelMgr.Init();
        Player = new Player(LevelMgr);
        Player.InitData(false, null);
    }

    public KorvaleTestEnv Env { get; }

    public LevelMgr LevelMgr { get; }

    public Player Player { get; private set; }

    public List<string> Calls { get; } = [];

    public Dictionary<string, string> Texts { get; } = [];

    /// <summary>The stored level as the file on disk holds it.</summary>
    public static int StoredLevel
    {
        get
        {
            var onDisk = new KV_Data.DataClass(GameConst.AppRecorder, KV_Data.DataType.Persistent, "/apprecorder.jsn", null);
            return int.TryParse(onDisk.GetString(RecordKey.Level, null), out var v) ? v : -1;
        }
    }

    /// <summary>Signs a social user in, as the social login would.</summary>
    public void SignIn(string id)
    {
        ProgressSeams.FacebookGetUserId = () => id;
        ProgressSeams.FacebookMeId = () => id;
        ProgressSeams.FacebookIsConnected = () => true;
        ProgressSeams.FacebookCheckConnect = callback => callback(true);
    }

    /// <summary>Stores a reached level and starts again, as after a restart.</summary>
    public void Restart(int storedLevel)
    {
        KV_Data.SetInt(GameConst.AppRecorder, RecordKey.Level, storedLevel, true);
        KorvaleTestEnv.ResetAll();
        KV_Data.AddResourceCategory(GameConst.CATEG_GAME_PARAMS, "Data/gameparams");
        LevelMgr.Init();
        Player = new Player(LevelMgr);
        Player.InitData(false, null);
    }

    private void OnLog(Engine.LogEntry e)
    {
        if (e.Message.StartsWith("[gta]:level_end v1=1 ", StringComparison.Ordinal))
        {
            Calls.Add("gta level_end");
        }
    }

    public void Dispose()
    {
        Engine.Log.MessageReceived -= OnLog;
        KV_GTA.Reset();
        ProgressSeams.Reset();
        LevelMgr.referenceTime = default;
        Env.Dispose();
    }
}
