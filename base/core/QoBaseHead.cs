using Engine;
using Engine.Device;
using Engine.Hosting;
using Engine.Rendering;

namespace QoBase.Utils;

/// <summary>The base library's calls into the window: the screenshot of the frame being drawn.</summary>
public static class QoBaseHead
{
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
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.WriteAllBytes(path, Png.Encode(shot));
                Log.Info("Screenshot written to " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not write the screenshot " + path + ": " + e.Message);
            }
        });
    }
}
