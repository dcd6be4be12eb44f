using System.Net;
using System.Text.Json.Nodes;
using Engine.Tests.Web;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Engage;

/// <summary>
/// The upload queue against a server that fails in every way while the app is killed and started
/// again at random points: every record made arrives at least once, and the app sends none again
/// once it has taken the server's acknowledgement.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_GTAFaultTests : IDisposable
{
    private enum Answer
    {
        Ack,
        ServerError,
        Reset,
        Hang,
        DroppedAnswer,
    }

    private readonly object _lock = new();
    private readonly Random _random = new(2117);
    private readonly Dictionary<string, int> _arrivals = [];
    private readonly int[] _answered = new int[5];
    private readonly LoopbackServer _server;
    private readonly GtaRun _run;
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _healthy;

    public KV_GTAFaultTests()
    {
        _server = new LoopbackServer(Serve);
        _run = new GtaRun(serverUrl: _server.BaseUrl);
        _run.Host.FrameDelta = 0.5f;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _run.Dispose();
        _server.Dispose();
    }

    private async Task Serve(ReceivedRequest req, HttpListenerResponse res)
    {
        Answer answer;
        lock (_lock)
        {
            answer = _healthy ? Answer.Ack : (Answer)_random.Next(5);
            _answered[(int)answer]++;
        }
        switch (answer)
        {
            case Answer.ServerError:
                await LoopbackServer.WriteAsync(res, 500, "down");
                return;
            case Answer.Reset:
                await CutOff(res);
                return;
            case Answer.Hang:
                try
                {
                    await Task.Delay(3000, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                }
                await CutOff(res);
                return;
        }
        // Taken in: counted as arrived before anything is answered.
        var form = WebUtility.UrlDecode(req.BodyText);
        var body = JsonNode.Parse(form["data=".Length..])!.AsObject();
        lock (_lock)
        {
            foreach (var record in body["events"]!.AsArray())
            {
                var sign = KV_GTA.Str(record!["s"]);
                _arrivals[sign] = _arrivals.GetValueOrDefault(sign) + 1;
            }
        }
        if (answer == Answer.DroppedAnswer)
        {
            await CutOff(res);
            return;
        }
        await LoopbackServer.WriteAsync(res, 200, "ok");
    }

    // The connection breaks in the middle of the answer. (An abort before any byte of it would
    // still let this listener send an empty 200.)
    private static async Task CutOff(HttpListenerResponse res)
    {
        res.StatusCode = 200;
        res.ContentLength64 = 64;
        await res.OutputStream.WriteAsync("ok"u8.ToArray());
        await res.OutputStream.FlushAsync();
        res.Abort();
    }

    [Fact]
    public void No_record_is_lost_and_none_is_sent_again_after_its_acknowledgement()
    {
        KV_Data.SetInt(KV_Const.CATEG_APP_PARAMS, "gta_interval", 5, true);
        var made = new HashSet<string>();
        var queued = new HashSet<string>();
        // Signs the app dropped from its queue: only an acknowledgement does that here (no trims).
        var acked = new HashSet<string>();
        var violations = new List<string>();
        var eventNo = 0;
        var names = new Dictionary<string, string>();
        var life = 0;

        void Observe()
        {
            var now = KV_GTA_Uploader.LogList.Select(r => KV_GTA.Str(r["s"])).ToHashSet();
            foreach (var r in KV_GTA_Uploader.LogList)
            {
                names[KV_GTA.Str(r["s"])] = KV_GTA.Str(r["e"]) + ":" + KV_GTA.Str(r["v1"]) + " life " + life;
            }
            foreach (var sign in now)
            {
                made.Add(sign);
                if (acked.Contains(sign))
                {
                    violations.Add("queued again: " + sign);
                }
            }
            foreach (var gone in queued.Where(s => !now.Contains(s)))
            {
                acked.Add(gone);
            }
            // A post starts by marking its records busy, and stays so at least until the next
            // frame: a busy record that was acknowledged before has been sent again.
            foreach (var sign in KV_GTA_Uploader.RequestBusyList)
            {
                if (acked.Contains(sign))
                {
                    violations.Add("sent again: " + sign);
                }
            }
            queued.Clear();
            queued.UnionWith(now);
        }

        int Pick(int max)
        {
            lock (_lock)
            {
                return _random.Next(max);
            }
        }

        for (life = 0; life < 30; life++)
        {
            _run.Start();
            Observe();
            var frames = Pick(120);
            for (var f = 0; f < frames; f++)
            {
                switch (Pick(40))
                {
                    case 0:
                    case 1:
                        KV_GTA.TrackeventSet("ev" + eventNo++);
                        break;
                    case 2:
                        _run.Host.Pause();
                        Observe();
                        _run.Host.Resume();
                        break;
                }
                Observe();
                _run.Host.Step();
                if (f % 4 == 0)
                {
                    Thread.Sleep(2);
                }
                Observe();
            }
            _run.Kill();
            // Posts the old process had already put on the wire land before the next one starts.
            Thread.Sleep(30);
            if (life % 5 == 4)
            {
                // Killed in the middle of a journal append.
                File.AppendAllText(Path.Combine(_run.CacheDir, KV_GTA_Uploader.JournalFn), "+{\"v\":\"7\",\"t\":\"17");
            }
            queued.Clear();
        }

        // The server comes back: the last start drains the queue.
        _healthy = true;
        _run.Start();
        Observe();
        // The clock stands while a post is out, so a slow answer cannot time out and back the queue off past the wait.
        KorvaleTestEnv.StepUntil(_run.Host, () =>
        {
            Observe();
            return KV_GTA_Uploader.LogListCount == 0 && KV_GTA_Uploader.RequestBusyList.Count == 0;
        }, () => KV_GTA_Uploader.RequestBusyList.Count == 0);
        Thread.Sleep(30);
        Observe();

        Assert.True(eventNo > 20, "the run made too few events to say anything");
        Assert.Equal(0, KV_GTA_Uploader.LogListCount);
        lock (_lock)
        {
            var missing = made.Where(s => !_arrivals.ContainsKey(s)).ToList();
            Assert.Empty(missing.Select(m => names[m]));
            // The run met every failure, and answers lost on the way made records arrive twice.
            Assert.All(_answered, n => Assert.True(n > 0));
            Assert.Contains(_arrivals.Values, n => n > 1);
        }
        Assert.Empty(violations.Distinct());
        Assert.DoesNotContain(_run.LogLines, l => l.Contains("overflow", StringComparison.Ordinal));
    }
}
