using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>The look of the banner placeholder button, set on the app object in the scene.</summary>
public partial class KV_AdBannerButtonStyle
{
    public bool isShow { get; set; }

    public Color color { get; set; } = Color.white;

    public Sprite? sprite { get; set; }

    public ImageType imageType { get; set; }

    public string text { get; set; } = "";

    public Color textColor { get; set; } = Color.white;

    public FontAtlas? textFont { get; set; }

    public int textSize { get; set; } = 35;
}

/// <summary>Base of the game's application object: the process-wide app instance and its hooks.</summary>
public class KV_BaseGameApp : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_BaseGameApp), ResetState);

    private static KV_BaseGameApp? instance;

    public KV_AdBannerButtonStyle? adBannerButtonStyle { get; set; }

    /// <summary>Whether local notifications are allowed by default.</summary>
    public bool NotificationEnabled { get; set; } = true;

    public static KV_BaseGameApp? GetInstance() => IsAlive(instance) ? instance : null;

    public static KV_AdBannerButtonStyle? GetAdBannerButtonStyle() =>
        GetInstance() is { } app ? app.adBannerButtonStyle : new KV_AdBannerButtonStyle();

    public static bool GetNotificationEnabled() => GetInstance() is { } app && app.NotificationEnabled;

    public static void OnVersionUpdateInter() => GetInstance()?.OnVersionUpdate();

    public static void OnADBannerButtonClickInter()
    {
        if (GetInstance() is { } app && !KV_AdsUtils.IsADBannerAlreadyShow())
        {
            app.OnADBannerButtonClick();
        }
    }

    /// <summary>Called once in a run that follows an app version change.</summary>
    public virtual void OnVersionUpdate()
    {
    }

    /// <summary>The banner placeholder button was pressed.</summary>
    public virtual void OnADBannerButtonClick()
    {
    }

    internal static void ResetState() => instance = null;

    protected override void Awake()
    {
        if (IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(this);
        }
        else
        {
            instance = this;
        }
        DontDestroyOnLoad(sceneObject);
    }
}

/// <summary>Room for the app's own SDK additions.</summary>
public class KV_Custom
{
}
