/*
 * Fills QoDeviceInfo from the current device profile and, separately, saves screenshots. Connect
 * takes a snapshot of the old values before it overwrites them, and DisconnectForTests runs the
 * stored undo to bring them back. TakeScreenShot spans two moments: it asks the window for a
 * capture now, and a callback one frame later encodes and writes the result.
 */
using Engine;
using Engine.Device;
using Engine.Hosting;
using Engine.Rendering;

namespace QoBase.Utils;

/// <summary>
/// Copies the engine's device facts into the base library's device info. The start-up component
/// calls it before anything else.
/// </summary>
public static class QoBaseHead
{
    private static Action? _undo;

    public static void Connect()
    {
        // Has to be read before the assignments below, or the undo would restore the new values.
        var saved = (QoDeviceInfo.Platform, QoDeviceInfo.DeviceUniqueIdentifier, QoDeviceInfo.DeviceModel, QoDeviceInfo.ScreenWidth, QoDeviceInfo.ScreenHeight, QoDeviceInfo.Dpi, QoDeviceInfo.AppVersion, QoDeviceInfo.AppIdentifier);
        // Only the first call stores an undo: with values A, then B and C from two calls,
        // disconnecting goes back to A.
        _undo ??= () =>
        {
            (QoDeviceInfo.Platform, QoDeviceInfo.DeviceUniqueIdentifier, QoDeviceInfo.DeviceModel, QoDeviceInfo.ScreenWidth, QoDeviceInfo.ScreenHeight, QoDeviceInfo.Dpi, QoDeviceInfo.AppVersion, QoDeviceInfo.AppIdentifier) = saved;
        };
        var profile = DeviceProfile.Current;
        QoDeviceInfo.Platform = profile.platform switch
        {
            DevicePlatform.Android => QoPlatform.Android,
            DevicePlatform.IPhonePlayer => QoPlatform.IPhonePlayer,
            _ => QoPlatform.Other,
        };
        QoDeviceInfo.DeviceUniqueIdentifier = profile.deviceUniqueIdentifier;
        QoDeviceInfo.DeviceModel = profile.deviceModel;
        QoDeviceInfo.ScreenWidth = profile.screenWidth;
        QoDeviceInfo.ScreenHeight = profile.screenHeight;
        QoDeviceInfo.Dpi = profile.dpi;
        QoDeviceInfo.AppVersion = profile.appVersion;
        QoDeviceInfo.AppIdentifier = profile.appIdentifier;
    }

    /// <summary>Puts back what the first <see cref="Connect"/> replaced (tests).</summary>
    internal static void DisconnectForTests()
    {
        _undo?.Invoke();
        // Cleared so that the next Connect takes a fresh snapshot and a second disconnect does
        // nothing.
        _undo = null;
    }

    /// <summary>Reads back the frame being drawn and writes it as a PNG once it is done.</summary>
    public static void TakeScreenShot(string path)
    {
        var window = WindowHost.Current;
        if (window == null)
        {
            Log.Warning("No window to take a screenshot of: " + path);
            return;
        }
        window.RequestCapture();
        QoTaskUtils.WaitForFrames(1, () =>
        {
            var shot = window.LastCapture;
            if (shot == null)
            {
                Log.Warning("No frame was read back for " + path);
                return;
            }
            try
            {
                // The full path gives a bare file name a parent folder too; an existing folder is
                // left as it is.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.WriteAllBytes(path, Png.Encode(shot));
                Log.Info("Screenshot written to " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only I/O and access failures end as a log line; other exceptions leave the
                // callback.
                Log.Error("Could not write the screenshot " + path + ": " + e.Message);
            }
        });
    }
}
