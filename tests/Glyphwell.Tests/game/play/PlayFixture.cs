using Engine;
using Engine.Rendering;
using Glyphwell.Tests.korvale.core;

namespace Glyphwell.Tests.game.play;

/// <summary>
/// A fresh install on the headless host with the app object in the scene, and every sound and
/// message of game play recorded.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    /// <param name="beforeApp">Runs on the fresh install before the app object wakes (stored state of an earlier run).</param>
    public PlayFixture(Action<KorvaleTestEnv>? beforeApp = null)
    {
        Env = new KorvaleTestEnv();
        Host = new HeadlessHost();
        Assets.Clear();
        PlaySeams.Reset();
        ProgressSeams.Reset();
        HintMgr.Reset();
        PlaySeams.PlaySound = name => Sounds.Add(name);
        PlaySeams.ShowMessage = (kind, text) => Messages.Add((kind, text, Time.time));
        beforeApp?.Invoke(Env);
        App = new SceneObject("GameApp").AddComponent<GameApp>();
    }

    public KorvaleTestEnv Env { get; }

    public HeadlessHost Host { get; }

    public GameApp App { get; }

    public List<string> Sounds { get; } = [];

    public List<(string Kind, string Text, float Time)> Messages { get; } = [];

    public void Dispose()
    {
        EngineObject.DestroyImmediate(App.sceneObject);
        PlaySeams.Reset();
        ProgressSeams.Reset();
        HintMgr.Reset();
        Assets.Clear();
        Env.Dispose();
    }
}
