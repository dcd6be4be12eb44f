using System.Collections;
using Engine;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Tween;

/// <summary>
/// A fresh headless engine on the manual clock (a quarter second a frame unless a test says
/// otherwise), an empty tween registry and the engine log captured.
/// </summary>
public sealed class TweenTestEnv : IDisposable
{
    public TweenTestEnv(float frameDelta = 0.25f)
    {
        Host = new HeadlessHost(540, 960) { FrameDelta = frameDelta };
        KV_Tween.tweens.Clear();
        KV_Tween.cameraFade = null;
        Log.MessageReceived += OnLog;
    }

    public HeadlessHost Host { get; }

    public List<LogEntry> Lines { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    public IEnumerable<string> Warnings => Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    public void Step(int frames = 1) => Host.StepFrames(frames);

    private void OnLog(LogEntry e) => Lines.Add(e);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        KV_Tween.tweens.Clear();
    }

    /// <summary>A scene object that records the messages sent to it.</summary>
    public static (SceneObject Obj, Receiver Rec) Target(string name = "target", bool ui = false)
    {
        var o = ui ? SceneObject.CreateUI(name) : new SceneObject(name);
        return (o, o.AddComponent<Receiver>());
    }

    public static Hashtable H(params object?[] args) => KV_Tween.Hash(args)!;
}

/// <summary>Records the tween messages it receives, in order, with their argument.</summary>
public sealed class Receiver : Behaviour
{
    /// <summary>Each message with its argument and the object's x position when it arrived.</summary>
    public List<(string Name, object? Value, float X)> Calls { get; } = [];

    public IEnumerable<string> Names => Calls.Select(c => c.Name);

    public int CountOf(string name) => Calls.Count(c => c.Name == name);

    private void Add(string name, object? v) => Calls.Add((name, v, transform.position.X));

    private void Started(object? v) => Add("start", v);

    private void Updated(object? v) => Add("update", v);

    private void Done(object? v) => Add("complete", v);
}
