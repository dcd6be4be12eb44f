/*
 * Forwards consent calls to static methods of a native plugin class, with the current activity as
 * first argument. The two queries catch a failure, log it and answer with a default, while the
 * three commands let exceptions reach the caller. The activity and the class name are filled on
 * first use and kept from then on.
 */
using Engine;
using Engine.Native;
using Korvale.Public;

namespace QoFrame.OuterPack.UserMessagingPlatform;

public enum ConsentStatus
{
    Unknow = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>The bridge to the app's native consent class; nothing in the game calls it.</summary>
public sealed class UserMessagingPlatformManager : QoBase.Utils.Singleton<UserMessagingPlatformManager>
{
    public const string PluginClassName = "com.common.util.QoUserMessagingPlatform";

    private NativeObject? activity;
    private string? pluginClass;

    private UserMessagingPlatformManager()
    {
    }

    public void TryShowGDPRPlatform() => NativeHost.CallStatic(Plugin(), "TryShowPlatform", Activity());

    public bool HasUserConsent()
    {
        try
        {
            return NativeHost.CallStatic<bool>(Plugin(), "CanRequestAds", Activity());
        }
        catch (Exception e)
        {
            Log.Error("UserMessagingPlatformManager => " + e.Message);
            // A failed native call counts as no consent.
            return false;
        }
    }

    public ConsentStatus UserConsentStatus()
    {
        try
        {
            // The cast is unchecked: a number outside 0 to 3 passes through as an unnamed value,
            // not as Unknow.
            return (ConsentStatus)NativeHost.CallStatic<int>(Plugin(), "GetConsentStatus", Activity());
        }
        catch (Exception e)
        {
            Log.Error("UserMessagingPlatformManager => " + e.Message);
            return ConsentStatus.Unknow;
        }
    }

    /// <summary>
    /// The native method takes testId before showForm, the reverse of this signature.
    /// </summary>
    public void ForceSetTestGeography(bool showForm, string testId) => NativeHost.CallStatic(Plugin(), "SetTestGeography", Activity(), testId, showForm);

    public void ClearUserGDPRStatus() => NativeHost.CallStatic(Plugin(), "CleanUserChoose", Activity());

    private NativeObject? Activity() => activity ??= KV_Android.GetCurrentActivity();

    private string Plugin() => pluginClass ??= PluginClassName;
}
