using Korvale.Public;

/// <summary>
/// The start-up calls the app object makes into services that come with other parts of the app
/// (game texts, the ad helper, the social network, the view manager). Each starts with the answer
/// given when that service is not there; its owner points it at the real one.
/// </summary>
public static class AppSeams
{
    /// <summary>Registers the current language's game texts.</summary>
    public static Action InitLanguage { get; set; } = () => { };

    /// <summary>Lets the current screen follow the bottom banner.</summary>
    public static Action AdHelperInit { get; set; } = () => { };

    /// <summary>Starts the social-network service.</summary>
    public static Action SocialInit { get; set; } = () => { };

    /// <summary>Starts the main view manager, which opens the first screen.</summary>
    public static Action ViewManagerInit { get; set; } = () => { };

    /// <summary>The name of the top open dialog, or null when none is open.</summary>
    public static Func<string?> CurrentDialogName { get; set; } = () => null;

    /// <summary>Marks this device as a test device in analytics.</summary>
    public static Action MarkTestDevice { get; set; } = KV_GTA.TrackeventMarkTestDevice;

    /// <summary>Puts every seam back to its stand-alone answer (tests).</summary>
    internal static void Reset()
    {
        InitLanguage = () => { };
        AdHelperInit = () => { };
        SocialInit = () => { };
        ViewManagerInit = () => { };
        CurrentDialogName = () => null;
        MarkTestDevice = KV_GTA.TrackeventMarkTestDevice;
    }
}
