namespace Korvale.Public;

/// <summary>
/// The SDK's front for sharing. This build has no native share class, so a share is declined at
/// once: its callback hears 1 (did not go through) and nothing is granted for it.
/// </summary>
public static class KV_Share
{
    public static void ShareWithFacebook(Action<int>? callback, string mode, int level) => callback?.Invoke(1);

    public static void ShareWithTwitter(string message, Action<int>? callback, string mode, int level) => callback?.Invoke(1);
}
