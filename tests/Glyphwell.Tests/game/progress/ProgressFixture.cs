using System.Collections.Concurrent;
using System.Net;
using Engine;
using Engine.Social;
using Engine.Tests.Web;
using Glyphwell.Tests.Game.Play;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Game.Progress;

/// <summary>
/// A fresh install of the started game with a small level file (levels 1 to <see cref="LevelCount"/>),
/// a few theme names, texts and game parameters, the cloud store on a loopback server, and the
/// level-end interstitial's placement counted.
/// </summary>
public sealed class ProgressFixture : IDisposable
{
    public const int LevelCount = 30;

    /// <summary>The placement the level-end interstitial asks the ad rule for.</summary>
    public const string LevelEndPlacement = "as_levelend";

    private readonly Dictionary<string, string> _texts = [];
    private int _gtaMark;

    public ProgressFixture()
    {
        Play = new PlayFixture(env =>
        {
            env.WriteLevels(LevelCount, _ => "{\"queue\":\"\",\"mapsize\":\"3,3\",\"words\":\"\"}");
            env.WriteResource("Data/levels_daily.json", "{}");
            env.WriteResource("Data/themes.json", "{\"1\":\"Sea\\n Life\",\"2\":\"Gar\\nden\"}");
            env.WriteResource("Data/gameparams.json", "{\"req_rate_packs\":\"4, 9\"}");
            env.WriteResource("Data/appparams_google.json", "{\"levelup_reward\":\"1\"}");
            env.WriteResource("Social/friends_example.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Social", "friends_example.json")));
            env.WriteResource("Data/en.json", "{}");
        });
        Server = new LoopbackServer(Answer);
        // The first frame: social network, local progress and the first screen; then a clean record.
        Play.Host.Step();
        StartServices();

        LevelMgr = GameApp.levelMgr;
        LevelMgr.referenceTime = default;
        Player = new Player(LevelMgr);
        Player.InitData(false, null);
        _gtaMark = KV_GTA.recorded.Count;
    }

    public PlayFixture Play { get; }

    public KorvaleTestEnv Env => Play.Env;

    public HeadlessHost Host => Play.Host;

    public LoopbackServer Server { get; }

    public LevelMgr LevelMgr { get; }

    public Player Player { get; private set; }

    /// <summary>The analytics events recorded since the fixture (or the last restart or sign-in) was ready.</summary>
    public List<KV_GTA.GtaEvent> Gta => [.. KV_GTA.recorded.Skip(_gtaMark)];

    public List<string> GtaNames => [.. Gta.Select(e => e.name)];

    /// <summary>The cloud store's answers to reads, in order; an empty queue or a null answer fails the read.</summary>
    public ConcurrentQueue<string?> CloudAnswers { get; } = new();

    /// <summary>The id of the signed-in social user, or null.</summary>
    public string? UserId { get; private set; }

    /// <summary>The cloud writes received, as "id field=value,... tag" ("large" marks integer writes).</summary>
    public List<string> CloudWrites =>
        [.. Server.Received.Where(r => r.Path == "/fb2/" && Form(r).GetValueOrDefault("a") == "set").Select(WriteText)];

    /// <summary>The cloud reads received, as "ids:fields".</summary>
    public List<string> CloudReads =>
        [.. Server.Received.Where(r => r.Path == "/fb2/" && Form(r).GetValueOrDefault("a") == "get").Select(r => Form(r)["fbu"] + ":" + Form(r)["n"])];

    /// <summary>How often the level-end interstitial was asked for.</summary>
    public static int AdAsks => KV_Data.GetInt(KV_Const.CATEG_SYS, LevelEndPlacement + "_times", 1) - 1;

    /// <summary>The stored level as the file on disk holds it.</summary>
    public static int StoredLevel
    {
        get
        {
            var onDisk = new KV_Data.DataClass(GameConst.AppRecorder, KV_Data.DataType.Persistent, "/apprecorder.jsn", null);
            return int.TryParse(onDisk.GetString(RecordKey.Level, null), out var v) ? v : -1;
        }
    }

    /// <summary>A game text of the packaged language.</summary>
    public void SetText(string key, string text)
    {
        _texts[key] = text;
        Env.WriteResource("Data/en.json", System.Text.Json.JsonSerializer.Serialize(_texts));
        KV_Localization.Reset();
    }

    /// <summary>Signs a social user in through the social network and gives the user's id.</summary>
    public string SignIn(string name = "Ann Lee")
    {
        UserId = LocalSocialNetwork.LogInAs(name);
        ConnectSocial();
        return UserId;
    }

    /// <summary>Runs frames until the condition holds (answers of the loopback server).</summary>
    public void StepUntil(Func<bool> condition) => KorvaleTestEnv.StepUntil(Host, condition);

    /// <summary>Lets the interstitial's delay pass.</summary>
    public void StepPastTheInterstitial() => Host.StepSeconds(ADHelper.InterstitialDelay + 0.1f);

    /// <summary>Stores a reached level and starts again, as after a restart.</summary>
    public void Restart(int storedLevel)
    {
        KV_Data.SetInt(GameConst.AppRecorder, RecordKey.Level, storedLevel, true);
        KorvaleTestEnv.ResetAll();
        StartServices();
        if (UserId != null)
        {
            ConnectSocial();
        }
        KV_Data.AddResourceCategory(GameConst.CATEG_GAME_PARAMS, "Data/gameparams");
        LevelMgr.Init();
        Player = new Player(LevelMgr);
        Player.InitData(false, null);
        _gtaMark = KV_GTA.recorded.Count;
    }

    public void Dispose()
    {
        // The app's catalogue goes back to the app's own player.
        LevelMgr.player = GameApp.player;
        KV_GTA.Reset();
        LevelMgr.referenceTime = default;
        Server.Dispose();
        KV_Const.SetBaseUrl(null);
        Play.Dispose();
    }

    private void StartServices()
    {
        KV_Const.SetBaseUrl(Server.BaseUrl);
        // Every level-end interstitial ask is counted and none is shown.
        KV_Data.SetInt(KV_Const.CATEG_APP_PARAMS, LevelEndPlacement, 1000, false);
        KV_AdsUtils.SkipInterstitial(0);
    }

    private void ConnectSocial()
    {
        // A start with a kept login loads the player's record by itself; a new login asks for it.
        KV_Facebook.Init();
        Host.StepFrames(3);
        if (KV_Facebook.me == null)
        {
            var done = false;
            KV_Facebook.CheckConnect(_ => done = true);
            StepUntil(() => done);
        }
        _gtaMark = KV_GTA.recorded.Count;
    }

    private Task Answer(ReceivedRequest request, HttpListenerResponse response)
    {
        if (request.Path == "/fb2/" && Form(request).GetValueOrDefault("a") == "get")
        {
            return CloudAnswers.TryDequeue(out var body) && body != null
                ? LoopbackServer.WriteAsync(response, 200, body, "application/json")
                : LoopbackServer.WriteAsync(response, 500, "down");
        }
        return LoopbackServer.WriteAsync(response, 200, "{}", "application/json");
    }

    private static Dictionary<string, string> Form(ReceivedRequest r) =>
        r.BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2))
            .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => p.Length > 1 ? WebUtility.UrlDecode(p[1]) : "");

    private static string WriteText(ReceivedRequest r)
    {
        var form = Form(r);
        var pairs = new List<string>();
        for (var i = 0; form.ContainsKey(i == 0 ? "n" : "n" + i); i++)
        {
            var suffix = i == 0 ? "" : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            pairs.Add(form["n" + suffix] + "=" + form["v" + suffix]);
        }
        return form["fbu"] + " " + string.Join(",", pairs) + (form.GetValueOrDefault("t") == "large" ? " large" : "");
    }
}
