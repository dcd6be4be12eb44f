using System.Text.Json.Nodes;
using Engine;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Engage;

/// <summary>
/// One install of the app for analytics tests: storage in a temporary folder, app id 17 and a
/// version, a headless host on a manual clock, and "processes" that start and end on it while the
/// files stay.
/// </summary>
internal sealed class GtaRun : IDisposable
{
    private readonly List<string> _log = [];

    public GtaRun(string version = "7", string? serverUrl = null)
    {
        Version = version;
        ServerUrl = serverUrl;
        Host = KorvaleTestEnv.NewHost();
        Host.UtcStart = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        Log.MessageReceived += OnLog;
        WriteConfig();
        KV_GTA.Reset();
    }

    public KorvaleTestEnv Env { get; } = new();

    public HeadlessHost Host { get; private set; }

    public string Version { get; set; }

    public string? ServerUrl { get; set; }

    /// <summary>Every engine log line and tagged native log line of the run.</summary>
    public IEnumerable<string> LogLines => _log.Concat(Env.NativeLines.Select(l => l.Line));

    public string CacheDir => Storage.TemporaryCachePath;

    /// <summary>The UTC time now; setting it moves the manual clock.</summary>
    public DateTime Utc
    {
        get => Clock.UtcNow;
        set => Host.UtcStart = value.AddSeconds(-Time.realtimeAsDouble);
    }

    /// <summary>Starts analytics as the SDK does, with a hint count.</summary>
    public void Start(int hints = 3)
    {
        WriteConfig();
        KV_Const.SetBaseUrl(ServerUrl ?? "");
        KV_GTA.Init(new JsonObject { ["items"] = new JsonObject { ["hint"] = hints } });
    }

    /// <summary>The process ends without a pause or quit (a kill): memory is gone, files stay.</summary>
    public void Kill()
    {
        var utc = Utc;
        KV_GTA.Reset();
        KorvaleTestEnv.ResetAll();
        Host = KorvaleTestEnv.NewHost();
        Utc = utc;
    }

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps frames (half a second each by default) until the condition holds, at most ten real seconds.</summary>
    public void StepUntil(Func<bool> condition) => KorvaleTestEnv.StepUntil(Host, condition);

    public JsonObject StoredParams() => JsonNode.Parse(File.ReadAllText(Path.Combine(Env.DataDir, KV_GTA.paramsName)).TrimStart('\uFEFF'))!.AsObject();

    public IEnumerable<string> QueuedNames => KV_GTA_Uploader.LogList.Select(r => KV_GTA.Str(r["e"]));

    private void WriteConfig()
    {
        Env.WriteResource("Data/appcfg_google.json", "{\"aid\":\"17\",\"ver\":\"" + Version + "\"}");
        KV_Data.AddOrReplaceResourceCategory(KV_Const.CATEG_CFG, "Data/appcfg_google");
    }

    private void OnLog(LogEntry e) => _log.Add(e.Message);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        KV_GTA.Reset();
        Env.Dispose();
        Clock.Reset();
    }
}
