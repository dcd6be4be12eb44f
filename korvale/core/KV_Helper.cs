using System.Collections;
using System.Text;
using Engine;
using Engine.Web;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>A named pause/resume listener; lower ranks run earlier.</summary>
public sealed class KV_HelperAction<T>
{
    public KV_HelperAction(string actionName, Action<T>? action, int sortingOrder)
    {
        this.actionName = actionName;
        this.action = action;
        this.sortingOrder = sortingOrder;
    }

    public string actionName { get; set; }

    public Action<T>? action { get; set; }

    public int sortingOrder { get; set; }
}

/// <summary>
/// The SDK's lifecycle hub on its own persistent object "KV_Helper": fans the app's pause, resume
/// and quit notices out to listeners, runs any-key actions, delayed calls and web requests.
/// </summary>
public sealed class KV_Helper : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Helper), ResetState);

    public const string ObjectName = "KV_Helper";

    /// <summary>A resume after at least this long away is a long pause.</summary>
    public const float RealPauseSeconds = 180f;

    private const string logTag = "kv";

    private static KV_Helper? instance;
    private static List<Action<bool>> onSystem = [];
    private static List<KV_HelperAction<bool>> onSystemList = [];
    private static int onSystemCallTime;
    private static List<Action<bool>> onRealSystem = [];
    private static List<Action> onQuit = [];
    private static Dictionary<int, Action?> onAnyKeyMap = [];
    private static int currentMaxActionId;
    private static DateTime? timePause;
    private static DateTime timeResume;

    static KV_Helper() => ResetState();

    /// <summary>Number of pause/resume notices received in this run.</summary>
    public static int SystemCallTime => onSystemCallTime;

    public static KV_Helper GetInstance()
    {
        // A reset engine (a new headless host) leaves the old object behind without destroying it.
        if (!IsAlive(instance) || SceneObject.Find(ObjectName) == null)
        {
            instance = null;
            var found = FindObjectOfType<KV_Helper>(true);
            if (IsAlive(found))
            {
                instance = found;
            }
            else
            {
                var go = new SceneObject(ObjectName);
                go.AddComponent<KV_Helper>();
            }
        }
        return instance!;
    }

    public static void AddOnSystem(Action<bool> action)
    {
        GetInstance();
        onSystem.Add(action);
    }

    public static void AddOnSystem(string actionName, Action<bool>? action, int sortingOrder)
    {
        GetInstance();
        if (action == null)
        {
            return;
        }
        onSystemList.Add(new KV_HelperAction<bool>(actionName, action, sortingOrder));
        // Highest first; the fan-out walks it from the end.
        var sorted = onSystemList.OrderByDescending(a => a.sortingOrder).ToList();
        onSystemList = sorted;
    }

    /// <summary>Removes one registration of a plain listener (the last one added).</summary>
    public static void RemoveOnSystem(Action<bool> action)
    {
        var i = onSystem.LastIndexOf(action);
        if (i >= 0)
        {
            onSystem.RemoveAt(i);
        }
    }

    public static void AddOnRealSystem(Action<bool> action)
    {
        GetInstance();
        onRealSystem.Add(action);
    }

    public static void AddOnQuit(Action action)
    {
        GetInstance();
        onQuit.Add(action);
    }

    public static void RemoveOnQuit(Action action) => onQuit.Remove(action);

    /// <summary>Registers a one-shot action for the next frame in which any key is held; -1 for none.</summary>
    public static int AddOnAnyKey(Action? action)
    {
        GetInstance();
        if (action == null)
        {
            return -1;
        }
        currentMaxActionId++;
        onAnyKeyMap[currentMaxActionId] = action;
        return currentMaxActionId;
    }

    public static void RemoveOnAnyKey(int actionId) => onAnyKeyMap.Remove(actionId);

    public static void PerformWithDelay(float delay, Action callback, int iterations) =>
        GetInstance().StartRoutine(DelayRoutine(delay, callback, iterations, false));

    public static void PerformWithDelayRealtime(float delay, Action callback, int iterations) =>
        GetInstance().StartRoutine(DelayRoutine(delay, callback, iterations, true));

    /// <summary>A form POST (a GET without a form); calls back once the request has finished.</summary>
    public static void NetworkHelper(string url, Dictionary<string, string>? form, Action<WebRequest>? callback) =>
        NetworkHelper(url, 0, form, callback);

    /// <summary>Sends the request (a POST of the form, else a GET); the callback hears it done or timed out. Answers the request.</summary>
    public static WebRequest NetworkHelper(string url, int timeout, Dictionary<string, string>? form, Action<WebRequest>? callback)
    {
        WebRequest request;
        if (form != null)
        {
            var web = new WebForm();
            foreach (var (k, v) in form)
            {
                web.AddField(k, v);
            }
            request = WebRequest.Post(url, web);
        }
        else
        {
            request = WebRequest.Get(url);
        }
        Start(request, timeout, callback);
        return request;
    }

    /// <summary>With a JSON text: a POST of its UTF-8 bytes with the given headers; without: a GET.</summary>
    public static void NetworkHelper(string url, string? jsonStr, Action<WebRequest>? callback, Dictionary<string, string>? headers) =>
        NetworkHelper(url, 0, jsonStr, callback, headers);

    public static void NetworkHelper(string url, int timeout, string? jsonStr, Action<WebRequest>? callback, Dictionary<string, string>? headers)
    {
        WebRequest request;
        if (jsonStr != null)
        {
            request = new WebRequest(url, "POST");
            request.SetBody(Encoding.UTF8.GetBytes(jsonStr), "application/json");
            if (headers != null)
            {
                foreach (var (k, v) in headers)
                {
                    request.SetRequestHeader(k, v);
                }
            }
        }
        else
        {
            request = WebRequest.Get(url);
        }
        Start(request, timeout, callback);
    }

    /// <summary>Forgets every listener and the hub object (tests: a new run).</summary>
    internal static void ResetState()
    {
        instance = null;
        onSystem = [];
        onSystemList = [];
        onSystemCallTime = 0;
        onRealSystem = [];
        onQuit = [];
        onAnyKeyMap = [];
        currentMaxActionId = 0;
        timePause = null;
        timeResume = default;
    }

    protected override void Awake() => PersistentInstance.Claim(ref instance, this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void OnApplicationPause(bool paused) => SystemCall(paused);

    protected override void OnApplicationQuit()
    {
        foreach (var quit in onQuit.ToArray())
        {
            Safe(quit, "quit");
        }
        // Stores still on their way to the disk are finished before the process ends.
        KV_File.FlushPendingWrites();
    }

    protected override void Update()
    {
        if (onAnyKeyMap.Count == 0 || !Input.anyKey)
        {
            return;
        }
        foreach (var id in onAnyKeyMap.Keys.ToArray())
        {
            if (!onAnyKeyMap.TryGetValue(id, out var action))
            {
                continue;
            }
            // Removed before it runs: an action that throws must not run again every frame.
            onAnyKeyMap.Remove(id);
            if (action != null)
            {
                Safe(action, "any key");
            }
        }
    }

    /// <summary>The fan-out of one pause (true) or resume (false) notice.</summary>
    internal static void SystemCall(bool pauseStatus)
    {
        var count = onSystemCallTime;
        onSystemCallTime = count + 1;
        if (count == 0 && !pauseStatus)
        {
            return;
        }
        for (var i = onSystemList.Count - 1; i >= 0; i--)
        {
            if (i >= onSystemList.Count)
            {
                continue;
            }
            var entry = onSystemList[i];
            if (entry.action == null)
            {
                onSystemList.RemoveAt(i);
                continue;
            }
            Safe(() => entry.action(pauseStatus), entry.actionName);
        }
        foreach (var listener in onSystem.ToArray())
        {
            Safe(() => listener(pauseStatus), "system");
        }
        if (pauseStatus)
        {
            timePause = Clock.UtcNow;
            foreach (var listener in onRealSystem.ToArray())
            {
                Safe(() => listener(true), "real system");
            }
            return;
        }
        timeResume = Clock.UtcNow;
        if (timePause is not { } paused || (timeResume - paused).TotalSeconds >= RealPauseSeconds)
        {
            foreach (var listener in onRealSystem.ToArray())
            {
                Safe(() => listener(false), "real system");
            }
        }
    }

    /// <summary>Largest answer the SDK takes from its server; a bigger one is refused as a failed request.</summary>
    public const long MaxAnswerBytes = 1 << 20;

    private static void Start(WebRequest request, int timeout, Action<WebRequest>? callback)
    {
        // A runaway answer would be parsed and stored on the main thread and read again at every start.
        request.maxResponseBytes = MaxAnswerBytes;
        request.Send();
        GetInstance().StartRoutine(RequestRoutine(request, timeout, callback));
    }

    private static IEnumerator DelayRoutine(float delay, Action callback, int iterations, bool realtime)
    {
        var wait = realtime ? (YieldInstruction)new WaitForRealSeconds(delay) : new WaitForSeconds(delay);
        for (var i = 0; iterations <= 0 || i < iterations; i++)
        {
            yield return wait;
            Safe(callback, "delayed call");
        }
    }

    private static IEnumerator RequestRoutine(WebRequest request, int timeout, Action<WebRequest>? callback)
    {
        var start = Time.time;
        while (!request.isDone)
        {
            yield return null;
            if (timeout > 0 && !request.isDone && Time.time - start >= timeout)
            {
                // The caller hears the timed-out request unfinished; the transfer itself stops here.
                callback?.Invoke(request);
                request.Abort();
                yield break;
            }
        }
        callback?.Invoke(request);
    }

    private static void Safe(Action action, string what)
    {
        // One listener's failure is logged and the rest still hear the notice.
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("KV_Helper " + what + " listener failed: " + e);
            KV_DebugForKV.LogError(logTag, "KV_Helper " + what + " listener failed: " + e.Message);
        }
    }
}
