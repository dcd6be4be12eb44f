/*
 * Checks that a replaced clock source and a debug line listener last only until the next
 * HeadlessHost is constructed. Both are static, so creating a host is what separates one test's
 * state from the next.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>The engine's stand-ins for the machine's monotonic clock and the scene view's debug lines.</summary>
[Collection("Engine")]
public sealed class OutsidePointsTests
{
    [Fact]
    public void TheMonotonicClockRunsOnItsOwnAndANewHostPutsTheMachinesBack()
    {
        _ = new HeadlessHost();
        var first = Clock.MonotonicSeconds;
        Thread.Sleep(5);
        Assert.True(Clock.MonotonicSeconds > first);

        Clock.SetMonotonicSource(() => 12.5);
        Clock.SetSource(() => new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(12.5, Clock.MonotonicSeconds);

        _ = new HeadlessHost();
        // This alone would accept the fixed source whenever the first reading was below 12.5, so
        // the next line rules that value out.
        Assert.True(Clock.MonotonicSeconds >= first);
        Assert.NotEqual(12.5, Clock.MonotonicSeconds);
    }

    [Fact]
    public void DebugLinesReachTheirListenersUntilTheNextHost()
    {
        _ = new HeadlessHost();
        var lines = new List<(Vector3, Vector3, Color)>();
        // Drawn before anyone listens: the line must not be kept and handed to the later
        // subscriber.
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.red);
        DebugDraw.LineDrawn += (a, b, c) => lines.Add((a, b, c));
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.red);
        Assert.Equal([(Vector3.Zero, Vector3.One, Color.red)], lines);

        _ = new HeadlessHost();
        DebugDraw.Line(Vector3.One, Vector3.Zero, Color.white);
        Assert.Single(lines);
    }
}
