using Engine;
using Engine.Rendering;
using Korvale.Public;

namespace KVUI.UIFrame;

/// <summary>
/// What the view framework calls outside itself: analytics, sound, the banner and interstitial
/// entry points, the SDK's own use of the back key and the platform's blur and off-screen
/// rendering. Each points at the real service; tests put in their own.
/// </summary>
public static class KV_UISeams
{
    /// <summary>Records the click origin: the button (or "btn_AndroidBack") and the view it sits on.</summary>
    public static Action<string, string> TrackEventFrom { get; set; } = KV_GTA.TrackeventSetEventFrom;

    /// <summary>A screen came on display.</summary>
    public static Action<string> TrackScreenEnter { get; set; } = KV_GTA.TrackeventScreenEnter;

    /// <summary>Plays a named SDK sound once ("OnButtonClick").</summary>
    public static Action<string> PlaySound { get; set; } = KV_AudioMgr.PlaySound;

    /// <summary>Shows the bottom banner: silent flag, ad tag.</summary>
    public static Action<bool, string> ShowADBanner { get; set; } = KV_AdsUtils.ShowADBanner;

    /// <summary>Hides the bottom banner: silent flag.</summary>
    public static Action<bool> HideADBanner { get; set; } = KV_AdsUtils.HideADBanner;

    /// <summary>Asks for an interstitial between two screens: from, to.</summary>
    public static Action<string, string> ShowInterstitialOnScreen { get; set; } = KV_AdsUtils.ShowInterstitialOnScreen;

    /// <summary>The blur of what lies behind the UI; null while the platform offers none.</summary>
    public static Func<IKV_BlurEffect?> MainCameraBlur { get; set; } = () => KV_CameraBlur.main;

    /// <summary>
    /// Draws the object under the capture canvas into a picture of the given pixel size; null while
    /// the platform cannot render off-screen.
    /// </summary>
    public static Func<SceneObject, int, int, Texture?> RenderOffscreen { get; set; } = KV_OffscreenRender.Render;

    /// <summary>Puts every seam back to its default (tests).</summary>
    public static void Reset()
    {
        TrackEventFrom = KV_GTA.TrackeventSetEventFrom;
        TrackScreenEnter = KV_GTA.TrackeventScreenEnter;
        PlaySound = KV_AudioMgr.PlaySound;
        ShowADBanner = KV_AdsUtils.ShowADBanner;
        HideADBanner = KV_AdsUtils.HideADBanner;
        ShowInterstitialOnScreen = KV_AdsUtils.ShowInterstitialOnScreen;
        KV_CameraBlur.ResetMain();
        MainCameraBlur = () => KV_CameraBlur.main;
        RenderOffscreen = KV_OffscreenRender.Render;
    }
}

/// <summary>The camera blur the blur overlay drives: a switch and a radius (0 = none, 1 = full).</summary>
public interface IKV_BlurEffect
{
    bool enabled { get; set; }

    float radius { get; set; }
}

/// <summary>The material that draws the blurred picture, tinted by its colour property "Tint".</summary>
public interface IKV_BlurMaterial
{
    void SetColor(string property, Engine.Color color);
}
