using Engine;

namespace Korvale.Public;

/// <summary>
/// The social-network service. This build carries no social-network SDK, so nobody is ever logged
/// in: a connect answers false and the user and friends stay empty.
/// </summary>
public static class KV_Facebook
{
    /// <summary>The logged-in user; null while nobody is logged in.</summary>
    public static FBFriend? me { get; private set; }

    /// <summary>The logged-in user's friends by user id.</summary>
    public static Dictionary<string, FBFriend> fbFriends { get; } = [];

    public static bool inited { get; private set; }

    public static void Init(Action? callback = null)
    {
        if (!inited)
        {
            inited = true;
            Log.Info("[fb]:no social network in this build");
        }
        callback?.Invoke();
    }

    /// <summary>The user id of the current login; null when nobody is logged in or the id is empty.</summary>
    public static string? GetUserId() => IsConnected() && !string.IsNullOrEmpty(me?.fbId) ? me!.fbId : null;

    public static bool IsConnected() => me != null;

    /// <summary>Logs the user in when needed; the callback hears whether a user is logged in.</summary>
    public static void CheckConnect(Action<bool>? callback)
    {
        var ok = IsConnected();
        try
        {
            callback?.Invoke(ok);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal static void Reset()
    {
        inited = false;
        me = null;
        fbFriends.Clear();
    }
}
