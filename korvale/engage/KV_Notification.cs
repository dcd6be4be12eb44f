using Korvale.Private;

namespace Korvale.Public;

/// <summary>Local notifications behind the player's switch. Nothing is scheduled on this platform yet.</summary>
public static class KV_Notification
{
    private static bool _listening;

    /// <summary>The stored switch ("sys"/`notification_enable`).</summary>
    public static bool enabled { get; private set; }

    /// <summary>Reads the switch, clears what was scheduled and listens to pause and resume.</summary>
    public static void Init()
    {
        enabled = KV_Data.GetBool(KV_Const.CATEG_SYS, "notification_enable", KV_BaseGameApp.GetNotificationEnabled());
        ClearAll();
        if (!_listening)
        {
            _listening = true;
            KV_Helper.AddOnSystem(OnSystem);
        }
    }

    /// <summary>Cancels every scheduled local notification.</summary>
    public static void ClearAll()
    {
    }

    private static void OnSystem(bool paused)
    {
    }

    internal static void Reset()
    {
        if (_listening)
        {
            KV_Helper.RemoveOnSystem(OnSystem);
        }
        _listening = false;
        enabled = false;
    }
}
