/*
 * Hands a platform's permission answer, which arrives as text on a scene object, to one C#
 * callback. SetListener makes sure the object exists before it stores the listener;
 * OnRegisterUserNotificationSettings later parses the text, empties the slot and calls what was in
 * it. There is one static slot, so a second SetListener replaces a listener still waiting, and
 * null removes it.
 */
using Engine;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>Receiver (scene object "KV_NotificationHelper") of a platform's notification-permission answer.</summary>
public sealed class KV_NotificationHelper : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_NotificationHelper), Reset);

    public const string veltroReceiver = "KV_NotificationHelper";

    private const string logTag = "notify";

    private static KV_NotificationHelper? _instance;

    public static KV_NotificationHelper instance => PersistentInstance.Ensure(ref _instance, veltroReceiver, false);

    /// <summary>Hears the next answer once.</summary>
    public static Action<int>? notificationListener { get; private set; }

    public static void SetListener(Action<int>? listener)
    {
        _ = instance;
        notificationListener = listener;
    }

    internal static void Reset()
    {
        _instance = null;
        notificationListener = null;
    }

    protected override void Awake() => PersistentInstance.Claim(ref _instance, this);

    public void OnRegisterUserNotificationSettings(string settings)
    {
        KV_DebugForKV.Log(logTag, "KV_NotificationHelper OnRegisterUserNotificationSettings: settings: " + settings);
        // Text that is not a whole number, or is too large for an int, counts as 0.
        var answer = int.TryParse(settings, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
        var listener = notificationListener;
        // Emptied before the call, so a listener that registers a new one from inside its callback
        // does not have it wiped.
        notificationListener = null;
        try
        {
            listener?.Invoke(answer);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
