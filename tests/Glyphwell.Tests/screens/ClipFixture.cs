using Engine;
using Glyphwell.Tests.Game.Play;
using Korvale.Public;

namespace Glyphwell.Tests.Screens;

/// <summary>The play fixture on the manual clock at 20 frames a second, no tweens running, with the error lines logged.</summary>
public sealed class ClipFixture : IDisposable
{
    private readonly PlayFixture _play = new();

    /// <param name="firstFrame">Run the app's first frame (it starts the view manager) before the test.</param>
    public ClipFixture(bool firstFrame)
    {
        _play.Host.FrameDelta = 0.05f;
        if (firstFrame)
        {
            _play.Host.Step();
        }
        KV_Tween.tweens.Clear();
        Log.MessageReceived += OnLog;
    }

    public HeadlessHost Host => _play.Host;

    public List<string> Errors { get; } = [];

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        KV_Tween.tweens.Clear();
        _play.Dispose();
    }

    private void OnLog(LogEntry e)
    {
        if (e.Type == LogType.Error)
        {
            Errors.Add(e.Message);
        }
    }
}
