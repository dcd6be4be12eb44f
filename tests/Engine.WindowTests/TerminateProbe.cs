using System.Diagnostics;
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// A window that sends itself a terminate signal on its fifth frame
/// (<c>dotnet Engine.WindowTests.dll terminate</c>) and prints the pause and quit notices it hears.
/// </summary>
public sealed class TerminateProbe : IHostClient
{
    private int _frame;

    public Vector2 CanvasSize => new(100, 200);

    public Color ClearColor => Color.black;

    public static int Run() => WindowHost.Run(new Engine.Raylib.RaylibPlatform(), new TerminateProbe(), new WindowHostOptions { Title = "terminate", Width = 100, Height = 200 });

    public void Start()
    {
    }

    public void Frame(float realDeltaSeconds)
    {
        if (++_frame == 5)
        {
            using var kill = Process.Start("kill", ["-TERM", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
        if (_frame > 600)
        {
            Console.WriteLine("no quit after the signal");
            WindowHost.RequestQuit();
        }
    }

    public void Draw(IRenderer? renderer)
    {
    }

    public void OnFocus(bool focused)
    {
    }

    public void OnPause(bool paused) => Console.WriteLine("pause " + paused);

    public void OnQuit() => Console.WriteLine("quit");
}
