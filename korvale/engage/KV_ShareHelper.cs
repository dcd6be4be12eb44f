using System.Globalization;
using Engine;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// The receiver of the share plugin's answers (scene object "KV_ShareHelper"): keeps the pending
/// callbacks by id and calls each one once. A share still unanswered half a second after the app
/// comes back to the foreground is ended as not shared, so its busy tag and mute do not stay.
/// </summary>
public sealed class KV_ShareHelper : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_ShareHelper), Reset);

    public const string receiverName = "KV_ShareHelper";

    /// <summary>How long after a resume a late answer may still arrive before pending shares end.</summary>
    public const float ResumeGraceSeconds = 0.5f;

    private const string logTag = "share";

    private static readonly Dictionary<string, Action<int>> actionsDic = [];
    private static KV_ShareHelper? _instance;
    private static int actionId;
    private static bool listening;

    public static KV_ShareHelper instance => PersistentInstance.Ensure(ref _instance, receiverName, false);

    /// <summary>Ids of the callbacks still waiting for their answer.</summary>
    public static IReadOnlyCollection<string> pendingIds => actionsDic.Keys;

    /// <summary>Keeps the action under a new id (from 1, never reused in a run); -1 for none.</summary>
    public static int AddAction(Action<int>? action)
    {
        _ = instance;
        Listen();
        if (action == null)
        {
            return -1;
        }
        actionId++;
        actionsDic[actionId.ToString(CultureInfo.InvariantCulture)] = action;
        return actionId;
    }

    /// <summary>Calls the action of the id once with the code and forgets it; an unknown id does nothing.</summary>
    public static void InvokeAction(string? id, int actionRet)
    {
        if (id == null || !actionsDic.Remove(id, out var action))
        {
            return;
        }
        try
        {
            action(actionRet);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Forgets every pending callback and the id counter (tests: a new run).</summary>
    internal static void Reset()
    {
        actionsDic.Clear();
        actionId = 0;
        _instance = null;
        if (listening)
        {
            KV_Helper.RemoveOnSystem(OnSystem);
        }
        listening = false;
    }

    protected override void Awake() => PersistentInstance.Claim(ref _instance, this);

    public void OnPositive(string id) => Answer("OnPositive", id, 0);

    public void OnNegative(string id) => Answer("OnNegative", id, 1);

    public void OnGrantPermissionSuccessed(string id) => Answer("OnGrantPermissionSuccessed", id, 0);

    public void OnGrantPermissionFailed(string id) => Answer("OnGrantPermissionFailed", id, 1);

    private static void Answer(string name, string id, int code)
    {
        KV_DebugForKV.Log(logTag, "KV_ShareHelper " + name + ": id: " + id);
        InvokeAction(id, code);
    }

    private static void Listen()
    {
        if (!listening)
        {
            listening = true;
            KV_Helper.AddOnSystem(OnSystem);
        }
    }

    private static void OnSystem(bool paused)
    {
        if (paused || actionsDic.Count == 0)
        {
            return;
        }
        var waiting = actionsDic.Keys.ToList();
        KV_Helper.PerformWithDelayRealtime(ResumeGraceSeconds, () =>
        {
            foreach (var id in waiting)
            {
                if (actionsDic.ContainsKey(id))
                {
                    KV_DebugForKV.Log(logTag, "KV_ShareHelper no answer after resume: id: " + id);
                    InvokeAction(id, 1);
                }
            }
        }, 1);
    }
}
