using System.Numerics;
using Engine;
using Engine.Device;
using Engine.UI;

namespace KVUI.UIFrame;

/// <summary>Screen-fit arithmetic against the 1080 x 1920 reference layout.</summary>
public class KV_SA : Behaviour
{
    /// <summary>Reference height over the screen's height in pixels.</summary>
    public static readonly float screenAdaptValue = 1920f / Math.Max(1, DeviceProfile.Current.screenHeight);

    public static float DpToPx(int dp)
    {
        var dpi = DeviceProfile.Current.dpi;
        var factor = dpi switch
        {
            >= 0 and < 120 => 0.75f,
            >= 120 and < 160 => 1f,
            >= 160 and < 240 => 1.5f,
            >= 240 and < 320 => 2f,
            >= 320 and < 480 => 3f,
            _ => 4f,
        };
        return dp * factor;
    }

    public static bool IsPad()
    {
        var (w, h, dpi) = DeviceScreen();
        return MathF.Sqrt((w * w) + (h * h)) / dpi >= 7f;
    }

    public static float GetBannerHeightPixel()
    {
        var (w, h, _) = DeviceScreen();
        return DpToPx(50) / MathF.Min(w / 1080f, h / 1920f);
    }

    public static void SafeArea(RectTransform rect)
    {
        // The y of the device's safe area: its lower edge above the screen's bottom, in pixels.
        var y = DeviceProfile.Current.safeArea.y;
        var top = screenAdaptValue * y;
        if (y != 0f)
        {
            top += 10f;
        }
        rect.offsetMax = new Vector2(0f, -top);
        rect.offsetMin = new Vector2(rect.offsetMin.X, GetBannerHeightPixel() * 0.25f);
    }

    /// <summary>The screen's width and height in pixels and its density.</summary>
    internal static (int Width, int Height, float Dpi) DeviceScreen()
    {
        var device = DeviceProfile.Current;
        return (device.screenWidth, device.screenHeight, device.dpi);
    }
}

/// <summary>A safe-area rectangle and an anchor fit; on this platform the whole screen is safe.</summary>
public class KV_SafeArea : Behaviour
{
    public RectTransform? MainPanel;
    public bool alsoForAndroid = true;

    protected override System.Collections.IEnumerator? Start()
    {
        MainPanel = sceneObject.rectTransform;
        return null;
    }

    public static Rect GetSafeArea(bool alsoAndroid)
    {
        var (w, h, _) = KV_SA.DeviceScreen();
        return new Rect(0, 0, w, h);
    }

    public static void ApplySafeArea(Rect area, RectTransform panel)
    {
        var (w, h, _) = KV_SA.DeviceScreen();
        panel.anchorMin = new Vector2(area.x / w, area.y / h);
        panel.anchorMax = new Vector2((area.x + area.width) / w, (area.y + area.height) / h);
    }
}
