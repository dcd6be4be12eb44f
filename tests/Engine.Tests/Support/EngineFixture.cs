using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Support;

/// <summary>Tests that touch the engine's global scene state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}

/// <summary>Collects engine log lines for the duration of a test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool _console = Log.ConsoleEnabled;

    public LogCapture()
    {
        Log.ConsoleEnabled = false;
        Log.MessageReceived += OnLine;
    }

    public List<LogEntry> Lines { get; } = [];

    public IEnumerable<LogEntry> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception);

    private void OnLine(LogEntry e) => Lines.Add(e);

    public void Dispose()
    {
        Log.MessageReceived -= OnLine;
        Log.ConsoleEnabled = _console;
    }
}

public static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public static void Equal(Vector2 expected, Vector2 actual, float tol = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public static void Equal(float expected, float actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - tol, $"expected {expected}, got {actual}");
}
