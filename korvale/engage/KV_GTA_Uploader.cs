using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Web;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>
/// The transport of analytics: a queue of signed records, posted in batches of at most 100 every
/// "gta_interval" seconds with a linear back-off after failures; install, open, close and
/// test-device records are posted at once as well.
/// <para>
/// The queue is durable: "gta_log_list" holds a snapshot (a JSON array, written safely), and every
/// change after it (a record added, records acknowledged, records dropped by a trim) is appended
/// and flushed to a journal beside it before the call returns. The journal names the snapshot it
/// continues (by checksum), so a crash between writing a snapshot and starting its journal anew
/// never applies the old journal twice. The timer step and the start fold the journal into a new
/// snapshot; a pause and quit leave it for the next fold. While the app starts (until its first frame
/// is on screen) the queue changes only in memory; then one snapshot holding all of it is written
/// off the frame.
/// </para>
/// </summary>
public static class KV_GTA_Uploader
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_GTA_Uploader), Reset);

    public const string DEBUG_GTA = "debug_gta";
    public const string logListFn = "gta_log_list";
    public const string JournalFn = "gta_log_list_journal";
    public const int requestPerCount = 100;
    public const int requestPerSecond = 30;
    public const int logListLimitCount = 300;
    public const int logListOverflowMaxCount = 50;

    /// <summary>Seconds of game time after which an unanswered post counts as failed.</summary>
    public const int RequestTimeoutSec = 20;

    /// <summary>
    /// Real seconds the quit waits at most for posts in flight: an answer read in time takes its records off the
    /// queue, so the next start does not send them again; the rest stay queued.
    /// </summary>
    public const double QuitWaitSec = 0.5;

    // The journal is folded into the snapshot at least this often, so a start never replays much.
    private const int JournalCompactLines = 2000;

    private static readonly UTF8Encoding Utf8 = new(false);

    private static bool isDebug;
    private static bool initialized;
    private static bool logListUpdateFlag;
    private static bool journalStale;
    private static int journalLines;
    private static string requestUrl = "";
    private static List<Entry> logList = [];
    private static JsonObject? baseParams;
    private static bool baseParamsVerify;
    private static double lastRequestTime = double.NegativeInfinity;
    private static readonly List<string> requestBusyList = [];
    private static readonly List<Post> inFlight = [];
    private static int requestFailCount;
    private static int generation;

    // Set while the app starts: the queue is written once the first frame is on screen.
    private static bool heldForStartUp;

    // The snapshot written off the frame after start-up; later writes of the queue go after it.
    private static Task diskWrite = Task.CompletedTask;

    /// <summary>One queued record with its signature and its JSON text, made once.</summary>
    internal sealed class Entry(JsonObject record, string sign, string text)
    {
        public JsonObject record { get; } = record;
        public string sign { get; } = sign;
        public string text { get; } = text;

        public static Entry Of(JsonObject record) => new(record, KV_GTA.Str(record["s"]), record.ToJsonString());
    }

    /// <summary>True while uploads go to the debug path.</summary>
    public static bool debug => isDebug;

    public static bool IsDebug => isDebug;

    public static string RequestUrl => requestUrl;

    public static int RequestFailCount => requestFailCount;

    /// <summary>The queued records, oldest first.</summary>
    public static IReadOnlyList<JsonObject> LogList => logList.Select(e => e.record).ToList();

    public static int LogListCount => logList.Count;

    public static IReadOnlyList<string> RequestBusyList => requestBusyList;

    internal static IReadOnlyList<Entry> Entries => logList;

    private static string CacheDir => Storage.TemporaryCachePath;

    // ---- start-up ----

    /// <summary>Debug mode from the store, the address, the queue from disk and the upload timer.</summary>
    public static void Init()
    {
        if (initialized)
        {
            return;
        }
        if (KV_Data.GetInt(KV_Const.CATEG_SYS, DEBUG_GTA, 0) > 0)
        {
            isDebug = true;
        }
        InitRequestUrl();
        // Records handed over before the start stay behind the stored ones.
        var early = logList;
        logList = ReadStoredQueue();
        logList.AddRange(early);
        initialized = true;
        logListUpdateFlag = true;
        if (StartUp.InProgress)
        {
            heldForStartUp = true;
            StartUp.Ended += WriteAfterStartUp;
        }
        else
        {
            Compact();
        }
        KV_Helper.PerformWithDelay(GetRequestIntervalSec(), UploadLogList, -1);
    }

    /// <summary>The analytics host: "appcfg" "gta_url" ("{aid}" stands for the app id), else the SDK server.</summary>
    public static void InitRequestUrl()
    {
        var aid = KV_Data.GetString(KV_Const.CATEG_CFG, "aid", "");
        var host = KV_Data.GetString(KV_Const.CATEG_CFG, "gta_url", "").Replace("{aid}", Uri.EscapeDataString(aid), StringComparison.Ordinal).TrimEnd('/');
        if (string.IsNullOrEmpty(host))
        {
            host = KV_Const.baseUrl;
        }
        requestUrl = host + (isDebug ? "/t2/" : "/t/");
    }

    /// <summary>Switches the debug path and its log lines; stored at once.</summary>
    public static void SetDebug(bool debug)
    {
        isDebug = debug;
        KV_Data.SetInt(KV_Const.CATEG_SYS, DEBUG_GTA, debug ? 1 : 0, true);
        InitRequestUrl();
        Log.Info("[" + KV_GTA.logTag + "]:upload endpoint " + (debug ? "debug" : "normal"));
    }

    /// <summary>The remote "gta_interval" in seconds; one of 0 or less would try an upload every frame, so it counts as the default.</summary>
    public static int GetRequestIntervalSec() => KV_Data.GetInt(KV_Const.CATEG_APP_PARAMS, "gta_interval", requestPerSecond) is > 0 and var i ? i : requestPerSecond;

    // ---- queueing ----

    /// <summary>Keeps the base parameters and queues the record unless analytics is switched off.</summary>
    public static bool UploadEvent(JsonObject baseParams, JsonObject rtParams)
    {
        SetBaseParams(baseParams);
        if (KV_Data.GetInt(KV_Const.CATEG_APP_PARAMS, "gta_disabled", 0) != 0)
        {
            return false;
        }
        AddGtaLogList(rtParams);
        return true;
    }

    public static void SetBaseParams(JsonObject? value)
    {
        if (value == null || (baseParams != null && baseParamsVerify))
        {
            return;
        }
        baseParamsVerify = CheckBaseParams(value);
        baseParams = value.DeepClone().AsObject();
    }

    public static JsonObject GetBaseParams() => baseParams?.DeepClone().AsObject() ?? new JsonObject();

    /// <summary>True when every value is a non-empty text that reads as a non-zero integer.</summary>
    public static bool CheckBaseParams(JsonObject value)
    {
        foreach (var (_, v) in value)
        {
            var text = KV_GTA.Str(v);
            if (text.Length == 0 || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n == 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Appends a record, trims an overlong queue and posts system records at once.</summary>
    public static void AddGtaLogList(JsonObject? rtParams)
    {
        if (rtParams == null)
        {
            return;
        }
        var entry = Entry.Of(rtParams);
        logList.Add(entry);
        AppendJournal("+" + entry.text + "\n");
        var excess = logList.Count - logListLimitCount;
        if (excess > logListOverflowMaxCount)
        {
            logList.RemoveRange(0, excess);
            AppendJournal("~" + excess.ToString(CultureInfo.InvariantCulture) + "\n");
            KV_GTA.TrackeventOverflow(excess);
        }
        if (isDebug)
        {
            KV_DebugForKV.Log(KV_GTA.logTag, "AddGtaLogList: " + logList.Count + "\nAdd log list: " + ForLog(entry));
        }
        logListUpdateFlag = true;
        switch (KV_GTA.Str(rtParams["e"]))
        {
            case "install":
            case "open":
            case "close":
                NetworkUploadSystemEvent(entry);
                break;
            case "mark_test":
                if (isDebug)
                {
                    NetworkUploadSystemEvent(entry);
                }
                else
                {
                    SetDebug(true);
                    NetworkUploadSystemEvent(entry);
                    SetDebug(false);
                }
                break;
        }
    }

    /// <summary>Removes, for each sign, the first queued record that carries it.</summary>
    public static void RmvGtaLogList(IReadOnlyList<string> signs)
    {
        var journal = new StringBuilder();
        foreach (var sign in signs)
        {
            var i = logList.FindIndex(e => e.sign == sign);
            if (i >= 0)
            {
                logList.RemoveAt(i);
                journal.Append('-').Append(sign).Append('\n');
            }
        }
        if (journal.Length > 0)
        {
            AppendJournal(journal.ToString());
            logListUpdateFlag = true;
        }
    }

    public static void RmvGtaLogList(string sign) => RmvGtaLogList([sign]);

    public static void RmvGtaBusyList(IReadOnlyList<string> signs)
    {
        foreach (var sign in signs)
        {
            requestBusyList.Remove(sign);
        }
    }

    public static void RmvGtaBusyList(string sign) => requestBusyList.Remove(sign);

    // ---- sending ----

    /// <summary>One step of the upload timer: the journal folded in, then a batch unless backing off.</summary>
    public static void UploadLogList()
    {
        if (logListUpdateFlag || journalStale)
        {
            Compact();
        }
        if (logList.Count == 0)
        {
            return;
        }
        var now = Time.realtimeAsDouble;
        var i = GetRequestIntervalSec();
        // Half a second of slack: the timer runs on frames, so a step lands a hair early.
        if (now - lastRequestTime < (i * requestFailCount * 2.0) + i - 0.5)
        {
            return;
        }
        lastRequestTime = now;
        NetworkUploadLogList();
    }

    /// <summary>Posts the oldest records that are not in flight, at most 100.</summary>
    public static void NetworkUploadLogList()
    {
        var batch = new List<Entry>();
        var sent = new List<string>();
        foreach (var entry in logList)
        {
            if (batch.Count >= requestPerCount)
            {
                break;
            }
            if (requestBusyList.Contains(entry.sign))
            {
                continue;
            }
            requestBusyList.Add(entry.sign);
            sent.Add(entry.sign);
            batch.Add(entry);
        }
        if (batch.Count == 0)
        {
            return;
        }
        var gen = generation;
        NetworkUploadEvent(batch, request =>
        {
            if (gen != generation)
            {
                return;
            }
            var ok = Succeeded(request);
            if (isDebug)
            {
                KV_DebugForKV.Log(KV_GTA.logTag, "KV_GTA RESPONSE: \n" + SafeBody(request));
                KV_DebugForKV.Log(KV_GTA.logTag, ok ? "KV_GTA RESPONSE OK" : "KV_GTA RESPONSE ERR: " + ErrorText(request));
            }
            if (ok)
            {
                RmvGtaLogList(sent);
                RmvGtaBusyList(sent);
                requestFailCount = 0;
            }
            else
            {
                RmvGtaBusyList(sent);
                requestFailCount++;
            }
        });
    }

    /// <summary>Posts one record alone; on failure it waits in the queue for the timer.</summary>
    public static void NetworkUploadSystemEvent(JsonObject rtParams) => NetworkUploadSystemEvent(Entry.Of(rtParams));

    private static void NetworkUploadSystemEvent(Entry entry)
    {
        var sign = entry.sign;
        if (requestBusyList.Contains(sign))
        {
            return;
        }
        requestBusyList.Add(sign);
        var gen = generation;
        NetworkUploadEvent([entry], request =>
        {
            if (gen != generation)
            {
                return;
            }
            var ok = Succeeded(request);
            if (isDebug)
            {
                KV_DebugForKV.Log(KV_GTA.logTag, "RESPONSE: \n" + SafeBody(request));
                KV_DebugForKV.Log(KV_GTA.logTag, ok ? "RESPONSE OK" : "RESPONSE ERR: " + ErrorText(request));
            }
            if (ok)
            {
                RmvGtaLogList(sign);
            }
            RmvGtaBusyList(sign);
        });
    }

    /// <summary>Posts records as the form field "data" with the base parameters and the time of the post.</summary>
    public static void NetworkUploadEvent(JsonArray eventParams, Action<WebRequest>? networkListener) =>
        NetworkUploadEvent(eventParams.OfType<JsonObject>().Select(Entry.Of).ToList(), networkListener);

    private static void NetworkUploadEvent(List<Entry> events, Action<WebRequest>? networkListener)
    {
        var body = BuildBody(events);
        if (isDebug)
        {
            KV_DebugForKV.Log(KV_GTA.logTag, "network_upload_event\n" + BuildBody(events, forLog: true));
        }
        var post = new Post(networkListener);
        inFlight.Add(post);
        post.Request = KV_Helper.NetworkHelper(requestUrl, RequestTimeoutSec, new Dictionary<string, string> { ["data"] = body }, post.Answer);
    }

    /// <summary>
    /// At quit: waits, at most <see cref="QuitWaitSec"/> of real time, for the posts in flight and hears their answers
    /// now, as no frame will come to hear them.
    /// </summary>
    public static void WaitForPostsAtQuit()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (inFlight.Count > 0)
        {
            // The answers reach the main thread through its queue.
            Engine.Threading.MainThread.Drain();
            foreach (var post in inFlight.Where(p => p.Request?.isDone == true).ToList())
            {
                post.Answer(post.Request!);
            }
            if (inFlight.Count == 0 || watch.Elapsed.TotalSeconds >= QuitWaitSec)
            {
                break;
            }
            Thread.Sleep(5);
        }
    }

    /// <summary>One post in flight; its listener hears it once, from the quit's wait or from the request's routine.</summary>
    private sealed class Post(Action<WebRequest>? listener)
    {
        private bool _answered;

        public WebRequest? Request { get; set; }

        public void Answer(WebRequest request)
        {
            if (_answered)
            {
                return;
            }
            _answered = true;
            inFlight.Remove(this);
            listener?.Invoke(request);
        }
    }

    /// <summary>The JSON text of one post: base parameters, "events" and "cd".</summary>
    internal static string BuildBody(IReadOnlyList<Entry> events, bool forLog = false)
    {
        var head = GetBaseParams();
        if (forLog)
        {
            // The device ids stay out of the log.
            head.Remove("did");
            head.Remove("uuid");
        }
        var headText = head.ToJsonString();
        var sb = new StringBuilder(headText.Length + 32 + events.Sum(e => e.text.Length + 1));
        sb.Append(headText, 0, headText.Length - 1);
        if (head.Count > 0)
        {
            sb.Append(',');
        }
        sb.Append("\"events\":[");
        for (var i = 0; i < events.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append(forLog ? ForLog(events[i]) : events[i].text);
        }
        sb.Append("],\"cd\":\"").Append(KV_GTA.GetUtcDtSec().ToString(CultureInfo.InvariantCulture)).Append("\"}");
        return sb.ToString();
    }

    // A record's identifier (an attribution's device id, a social user id) gets a mask in the log.
    private static string ForLog(Entry entry)
    {
        if (KV_GTA.IdentifierValue(KV_GTA.Str(entry.record["e"])) is not { } id || entry.record[id] == null)
        {
            return entry.text;
        }
        var copy = entry.record.DeepClone().AsObject();
        copy[id] = KV_DebugForKV.MaskId(KV_GTA.Str(copy[id]));
        return copy.ToJsonString();
    }

    // Done, no error text and a 2xx status; a post that timed out is handed over unfinished.
    private static bool Succeeded(WebRequest request) =>
        request.isDone && request.error == null && request.responseCode >= 200 && request.responseCode < 300;

    private static string ErrorText(WebRequest request) => request.isDone ? request.error ?? ("HTTP " + request.responseCode) : WebRequest.TimeoutError;

    private static string SafeBody(WebRequest request) => request.isDone ? request.text : "";

    // ---- the queue on disk ----

    /// <summary>Folds the journal into a new snapshot when anything changed since the last one.</summary>
    public static void WriteGtaLogList()
    {
        if (logListUpdateFlag || journalStale)
        {
            Compact();
        }
    }

    /// <summary>
    /// At a pause or quit: every change since the last snapshot is in the journal on disk already, and the next
    /// fold (a timer step, the next start) reads it in; so the snapshot is written now only when the journal could
    /// not be, or nothing of this run reached the disk yet.
    /// </summary>
    public static void SecureQueue()
    {
        if (heldForStartUp)
        {
            heldForStartUp = false;
            Compact();
        }
        else if (journalStale)
        {
            Compact();
        }
        diskWrite.Wait();
    }

    /// <summary>Replaces the queue in memory with the stored one.</summary>
    public static void ReadGtaLogList()
    {
        diskWrite.Wait();
        logList = ReadStoredQueue();
    }

    /// <summary>The stored queue: the snapshot and the journal that continues it; empty (and logged) when unreadable.</summary>
    internal static List<Entry> ReadStoredQueue()
    {
        var list = new List<Entry>();
        string? text = null;
        try
        {
            // A file that is there but empty was cut short: it reads as "" and is reported below.
            text = File.Exists(Path.Combine(CacheDir, logListFn)) ? KV_File.ReadFromFile(logListFn, CacheDir) ?? "" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[" + KV_GTA.logTag + "]:queue file unreadable: " + e.Message);
            text = "";
        }
        var array = text == null ? null : KV_Utils.GetJsonArray(text, false) as JsonArray;
        if (array == null)
        {
            // Deleted or damaged: the previous version the safe write kept is the same snapshot, so its journal still applies.
            string? previous = null;
            try
            {
                previous = KV_File.ReadPreviousVersion(logListFn, CacheDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[" + KV_GTA.logTag + "]:queue file's previous version unreadable: " + e.Message);
            }
            if (previous != null && KV_Utils.GetJsonArray(previous, false) is JsonArray kept)
            {
                Log.Warning("[" + KV_GTA.logTag + "]:queue file " + (text == null ? "missing" : "does not parse") + "; read its previous version");
                (text, array) = (previous, kept);
            }
            else if (text != null)
            {
                Log.Warning("[" + KV_GTA.logTag + "]:queue file does not parse; starting with an empty queue");
            }
        }
        foreach (var node in array ?? [])
        {
            if (node is JsonObject record)
            {
                list.Add(Entry.Of(record.DeepClone().AsObject()));
            }
        }
        ReplayJournal(list, Fingerprint(text ?? ""));
        return list;
    }

    private static void ReplayJournal(List<Entry> list, string fingerprint)
    {
        string journal;
        try
        {
            var path = Path.Combine(CacheDir, JournalFn);
            if (!File.Exists(path))
            {
                return;
            }
            journal = File.ReadAllText(path, Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[" + KV_GTA.logTag + "]:queue journal unreadable: " + e.Message);
            return;
        }
        var lines = journal.Split('\n');
        // Only lines ending in a line break were written whole; the last piece is a torn write or "".
        if (lines.Length < 2 || lines[0] != "#" + fingerprint)
        {
            return;
        }
        var bad = 0;
        for (var i = 1; i < lines.Length - 1; i++)
        {
            var line = lines[i];
            if (line.Length < 2)
            {
                bad++;
                continue;
            }
            var body = line[1..];
            switch (line[0])
            {
                case '+' when KV_Utils.GetJsonMap(body, false) is JsonObject record:
                    list.Add(Entry.Of(record));
                    break;
                case '-':
                    var at = list.FindIndex(e => e.sign == body);
                    if (at >= 0)
                    {
                        list.RemoveAt(at);
                    }
                    break;
                case '~' when int.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out var n):
                    list.RemoveRange(0, Math.Min(n, list.Count));
                    break;
                default:
                    bad++;
                    break;
            }
        }
        if (bad > 0 || lines[^1].Length > 0)
        {
            Log.Warning("[" + KV_GTA.logTag + "]:queue journal held " + (bad + (lines[^1].Length > 0 ? 1 : 0)) + " unreadable lines; they were skipped");
        }
    }

    private static string Fingerprint(string snapshot) => KV_Utils.Md5Sum(snapshot);

    private static void AppendJournal(string lines)
    {
        if (!initialized || heldForStartUp)
        {
            return;
        }
        diskWrite.Wait();
        if (journalLines >= JournalCompactLines || journalStale)
        {
            Compact();
            return;
        }
        try
        {
            using var fs = new FileStream(Path.Combine(CacheDir, JournalFn), FileMode.Append, FileAccess.Write, FileShare.Read);
            fs.Write(Utf8.GetBytes(lines));
            fs.Flush(true);
            journalLines++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The queue stays in memory; the next change or timer step writes it whole.
            journalStale = true;
            Log.Warning("[" + KV_GTA.logTag + "]:queue journal write failed: " + e.Message);
            Compact();
        }
    }

    // A new snapshot, then a journal that names it; a crash between the two leaves the old
    // journal naming the old snapshot, so it is not replayed over the new one.
    private static void Compact()
    {
        if (!initialized)
        {
            return;
        }
        if (heldForStartUp)
        {
            // Written with the rest once start-up is over.
            logListUpdateFlag = true;
            return;
        }
        diskWrite.Wait();
        var error = WriteSnapshot(SnapshotText());
        if (error == null)
        {
            journalLines = 0;
            journalStale = false;
            logListUpdateFlag = false;
        }
        else
        {
            journalStale = true;
            Log.Warning("[" + KV_GTA.logTag + "]:queue file write failed: " + error);
        }
    }

    // The first frame is on screen: the queue as it stands now goes to the disk on another thread.
    private static void WriteAfterStartUp()
    {
        if (!heldForStartUp)
        {
            return;
        }
        heldForStartUp = false;
        var text = SnapshotText();
        journalLines = 0;
        journalStale = false;
        logListUpdateFlag = false;
        var run = generation;
        diskWrite = Task.Run(() =>
        {
            if (WriteSnapshot(text) is { } error)
            {
                Engine.Threading.MainThread.Post(() =>
                {
                    if (run == generation)
                    {
                        journalStale = true;
                        Log.Warning("[" + KV_GTA.logTag + "]:queue file write failed: " + error);
                    }
                });
            }
        });
    }

    private static string SnapshotText()
    {
        var sb = new StringBuilder(2 + logList.Sum(e => e.text.Length + 1));
        sb.Append('[');
        for (var i = 0; i < logList.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append(logList[i].text);
        }
        sb.Append(']');
        return sb.ToString();
    }

    // The snapshot and a fresh journal naming it; the error's message when the disk refused.
    private static string? WriteSnapshot(string text)
    {
        try
        {
            // The system may clear its cache folder while the app runs.
            Directory.CreateDirectory(CacheDir);
            // The previous version is a copy of the snapshot, which the journal names: either file serves.
            KV_File.WriteToFileSafe(logListFn, CacheDir, text, false, KV_File.PreviousVersion.Copy);
            var journal = Path.Combine(CacheDir, JournalFn);
            var temp = journal + "_temp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Utf8.GetBytes("#" + Fingerprint(text) + "\n"));
                fs.Flush(true);
            }
            File.Move(temp, journal, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Forgets everything held in memory, as a process that ends (tests).</summary>
    internal static void Reset()
    {
        diskWrite.Wait();
        heldForStartUp = false;
        generation++;
        isDebug = false;
        initialized = false;
        logListUpdateFlag = false;
        journalStale = false;
        journalLines = 0;
        requestUrl = "";
        logList = [];
        baseParams = null;
        baseParamsVerify = false;
        lastRequestTime = double.NegativeInfinity;
        requestBusyList.Clear();
        inFlight.Clear();
        requestFailCount = 0;
    }
}
