using Korvale.Public;

namespace Korvale.Private;

/// <summary>The least the SDK start needs of notifications until their own service exists: the switch read.</summary>
public static class KV_HouseAdStore
{
    private static bool notificationEnabled;

    public static bool NotificationEnabled => notificationEnabled;

    public static void NotificationInit()
    {
        notificationEnabled = KV_Data.GetBool(KV_Const.CATEG_SYS, "notification_enable", KV_BaseGameApp.GetNotificationEnabled());
        KV_Helper.AddOnSystem(_ => { });
    }

    internal static void ResetState()
    {
        notificationEnabled = false;
    }
}
