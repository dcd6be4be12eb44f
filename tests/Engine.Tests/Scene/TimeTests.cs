/*
 * Steps a headless host through known amounts of time and checks what the frame clock, the
 * fixed-step loop and the UTC and local clocks report. A nested behaviour records what it sees
 * inside each fixed step, and the first test clears its counter between phases. The others read
 * the static Time and Clock values directly.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Scene;

[Collection("Engine")]
public sealed class TimeTests
{
    private readonly HeadlessHost _host = new();

    private sealed class Fixed : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        public float LastTime;

        protected internal override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.deltaTime;
            LastTime = Time.time;
        }
    }

    [Fact]
    public void FixedStepsFollowGameTimeAndCatchUpIsBounded()
    {
        var f = new SceneObject("f").AddComponent<Fixed>();
        _host.StepSeconds(1f);
        // One second at 0.02 s a step gives 50 steps; 49 is allowed because summed float frame
        // times can land just short of the last boundary.
        Assert.InRange(f.Steps, 49, 50);
        Assert.Equal(0.02f, f.SeenDelta);
        Approx.Equal(f.Steps * 0.02f, f.LastTime, 1e-4f);

        // A 5 s stall counts as the maximum delta only.
        f.Steps = 0;
        _host.FrameDelta = 5f;
        _host.Step();
        // 16 to 17 steps of 0.02 s cover about 0.33 s, so the stall is cut before fixed steps are
        // counted, while the unscaled delta keeps the full 5 s.
        Assert.InRange(f.Steps, 16, 17);
        Assert.Equal(5f, Time.unscaledDeltaTime);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 5);

        f.Steps = 0;
        _host.FrameDelta = 1f / 60f;
        _host.SetTimeScale(0f);
        _host.StepFrames(30);
        Assert.Equal(0, f.Steps);
        Assert.Equal(0f, Time.deltaTime);
    }

    [Fact]
    public void CountersAndTheManualUtcClockAdvanceWithSteps()
    {
        var start = Clock.UtcNow;
        _host.StepSeconds(2f);
        Assert.Equal(120, Time.frameCount);
        Approx.Equal(2f, Time.realtimeSinceStartup);
        Approx.Equal(2f, Time.time);
        Assert.Equal(2, (Clock.UtcNow - start).TotalSeconds, 3);
        var fixedNow = new DateTime(2030, 5, 1, 0, 0, 0, DateTimeKind.Utc);
        Clock.SetSource(() => fixedNow);
        Assert.Equal(fixedNow, Clock.UtcNow);
    }

    [Theory]
    [InlineData(0, "2030-05-01 23:30")]
    [InlineData(9, "2030-05-02 08:30")] // the local day is already the next one
    [InlineData(-5, "2030-05-01 18:30")]
    public void TheLocalTimeIsTheClocksNowInTheDevicesZone(int offsetHours, string expected)
    {
        try
        {
            Clock.SetSource(() => new DateTime(2030, 5, 1, 23, 30, 0, DateTimeKind.Utc));
            Clock.SetLocalZone(TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(offsetHours), "test", "test"));
            Assert.Equal(expected, Clock.LocalNow.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            // The zone is static, so it is cleared even when the assertion fails and does not leak
            // into later tests.
            Clock.SetLocalZone(null);
        }
    }
}
