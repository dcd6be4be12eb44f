using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine;
using Korvale.Private;
using Korvale.Public;

namespace Benchmarks.Korvale;

/// <summary>
/// Analytics on the main thread: recording one event while about 300 records are queued, with
/// its durable journal write (the flush to disk is measured alone beside it), and building the
/// post of a batch of 100 records.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private string _root = "";
    private string _oldResources = "";
    private string _flushFile = "";
    private byte[] _line = [];
    private List<KV_GTA_Uploader.Entry> _batch = [];
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("gta-bench").FullName;
        Storage.UseFolder(_root);
        _oldResources = Resources.Root;
        Resources.Root = Path.Combine(_root, "res");
        Directory.CreateDirectory(Path.Combine(Resources.Root, "Data"));
        File.WriteAllText(Path.Combine(Resources.Root, "Data", "appcfg_google.json"), """{"aid":"17","ver":"7"}""");
        _ = new HeadlessHost();
        KV_Const.SetBaseUrl("");
        KV_GTA.Init(new JsonObject { ["items"] = new JsonObject { ["hint"] = 3 } });
        while (KV_GTA_Uploader.LogListCount < 300)
        {
            KV_GTA.TrackeventSet("warm" + _n++);
        }
        _batch = KV_GTA_Uploader.Entries.Take(100).ToList();
        _flushFile = Path.Combine(_root, "flush_probe");
        _line = System.Text.Encoding.UTF8.GetBytes("+" + _batch[^1].text + "\n");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        KV_GTA.Reset();
        Resources.Root = _oldResources;
        Directory.Delete(_root, true);
    }

    /// <summary>One event: counters, record, checksum, queue and journal append with its flush. The queue runs 300 to 350 (trimmed at 351).</summary>
    [Benchmark]
    public void RecordOneEvent_300Queued() => KV_GTA.TrackeventSet("bench" + _n++);

    /// <summary>The same event up to the disk: counters, record, checksum and the record's text.</summary>
    [Benchmark]
    public string RecordOneEvent_BeforeTheDisk()
    {
        var e = new JsonObject { ["event_name"] = "set", ["v1"] = "bench" + _n++ };
        KV_GTA.HandleEvent(e);
        return KV_GTA_Uploader.Entry.Of(KV_GTA.BuildRecord(e)).text;
    }

    /// <summary>The flush alone: append one record's line to a file and force it to disk.</summary>
    [Benchmark]
    public void JournalFlushAlone()
    {
        using var fs = new FileStream(_flushFile, FileMode.Append, FileAccess.Write, FileShare.Read);
        fs.Write(_line);
        fs.Flush(true);
    }

    [Benchmark]
    public string BuildBatchPost_100Records() => KV_GTA_Uploader.BuildBody(_batch);
}
