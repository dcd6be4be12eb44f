using Engine.Hosting;
using Engine.Native;

namespace Engine.WindowTests;

/// <summary>
/// A delivered notification's banner over a plain background, in a phone-sized window
/// (<c>dotnet Engine.WindowTests.dll banner OUT.png</c>, window 540x960), taken while it rests.
/// </summary>
internal static class BannerProbe
{
    public static int Run(string outPath)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "res", "Fonts")))
            {
                Resources.Root = Path.Combine(dir.FullName, "res");
                break;
            }
        }
        return WindowHost.Run(
            new Engine.Raylib.RaylibPlatform(),
            new EngineClient(() =>
            {
                EngineLoop.ClearColor = Color.Hex("#0F1E33");
                NotificationBanner.Show(99, "Glyphwell", "Your daily puzzle is ready. Come and solve it!");
            }),
            new WindowHostOptions { Title = "banner", Frames = 40, ScreenshotPath = outPath, Width = 540, Height = 960 });
    }
}
