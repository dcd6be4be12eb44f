using Engine;
using Glyphwell.Tests.Korvale.Core;
using Glyphwell.Tests.Screens;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Game.App;

/// <summary>
/// A fresh install (its files in a test folder) on a new headless host, for the game to start on
/// through its one start, as the head starts it; disposing takes the game down and the install away.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private GameApp? _app;

    /// <param name="frameDelta">Real seconds a step (the host's manual clock).</param>
    public HeadlessGame(float frameDelta = 1f / 60f)
    {
        Env = new KorvaleTestEnv();
        Host = new HeadlessHost(1080, 1920) { FrameDelta = frameDelta };
    }

    public KorvaleTestEnv Env { get; }

    public HeadlessHost Host { get; }

    public GameApp App => _app ?? throw new InvalidOperationException("the game is not started");

    /// <summary>The game's start: the first scene now, its first frame at the next step.</summary>
    public GameApp Start(StartOptions options) => _app = GameStart.Start(options);

    public void Dispose()
    {
        if (KV_ViewManager.main is { } mgr)
        {
            EngineObject.DestroyImmediate(mgr.sceneObject);
        }
        if (_app != null)
        {
            EngineObject.DestroyImmediate(_app.sceneObject);
        }
        Env.Dispose();
    }
}
