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

    /// <summary>Friends who can be invited, by user id.</summary>
    public static Dictionary<string, FBFriend> fbInvitableFriends { get; } = [];

    /// <summary>Logged in with the profile and friends loaded.</summary>
    public static bool IsConnectedAndUpdate()
    {
        var ok = IsConnected() && me != null;
        Log.Info("[fb]:KV_Facebook IsConnected " + (ok ? "True" : "False"));
        return ok;
    }

    /// <summary>A connection check; the callback hears whether a user is logged in with a profile.</summary>
    public static bool Connect(Action<bool>? callback)
    {
        var ok = IsConnectedAndUpdate();
        CheckConnect(_ => callback?.Invoke(ok));
        return ok;
    }

    /// <summary>Logs out and forgets the profile and friends.</summary>
    public static void DisConnect(Action? callback)
    {
        me = null;
        fbFriends.Clear();
        fbInvitableFriends.Clear();
        callback?.Invoke();
    }

    /// <summary>Sends an invitation to the listed users; the callback hears whether it went out.</summary>
    public static bool InviteFriends(string title, string message, List<string>? to, Action<bool>? callback)
    {
        var ok = IsConnected() && to is { Count: > 0 };
        Log.Info("[fb]:InviteFriends " + (to?.Count ?? 0) + (ok ? " sent" : " not sent"));
        callback?.Invoke(ok);
        return ok;
    }

    /// <summary>Stands in for a login until the social network is here: the player and friends as given.</summary>
    internal static void SetSession(FBFriend? player, IEnumerable<FBFriend> friends, IEnumerable<FBFriend> invitable)
    {
        me = player;
        fbFriends.Clear();
        foreach (var f in friends)
        {
            fbFriends[f.fbId] = f;
        }
        fbInvitableFriends.Clear();
        foreach (var f in invitable)
        {
            fbInvitableFriends[f.fbId] = f;
        }
    }

    internal static void Reset()
    {
        inited = false;
        me = null;
        fbFriends.Clear();
        fbInvitableFriends.Clear();
    }
}
