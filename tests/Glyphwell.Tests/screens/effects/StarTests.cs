/*
 * Checks how celebration stars are thrown, move, fade and return to their pool. The constructor
 * creates one particle system in a PlayFixture scene; tests then start bursts, single stars or a
 * steady emission on it and step the host. Results are read from the pool's object list, where
 * finished stars stay and are marked recyclable. The time scale and the tween list are static, so
 * they are reset around a test to keep one from affecting the next.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Glyphwell.Tests.Game.Play;
using Korvale.Public;

namespace Glyphwell.Tests.Screens.Effects;

/// <summary>The pooled celebration stars on the manual clock (20 frames a second).</summary>
[Collection(Glyphwell.Tests.Korvale.Core.KorvaleStateCollection.Name)]
public sealed class StarTests : IDisposable
{
    private readonly PlayFixture _f = new();
    private readonly UIParticalSystem _stars;

    public StarTests()
    {
        // The frame length is set here because the sums of steps below count on frames of 0.05 s.
        _f.Host.FrameDelta = 0.05f;
        KV_Tween.tweens.Clear();
        _stars = SceneObject.CreateUI("UIParticalSystem").AddComponent<UIParticalSystem>();
        Assert.Same(_stars, UIParticalSystem.Instance);
    }

    public void Dispose()
    {
        // The time scale goes back to 1 here as well as in the pause test, since a failed
        // assertion there would skip its own reset and leave later tests standing still.
        Time.timeScale = 1f;
        KV_Tween.tweens.Clear();
        _f.Dispose();
    }

    /// <summary>
    /// Builds a new list on each read, so a caller that wants to follow stars past their end must
    /// keep the list it got while they were alive.
    /// </summary>
    private List<StarPartical> Live => [.. _stars.pool.object_list.Where(s => !s.is_recyclable)];

    private static float Alpha(StarPartical s) => s.GetComponent<Engine.UI.Image>()!.color.a;

    // The game's bursts: found word, level won, theme complete, all finished.
    [Theory]
    [InlineData(4, 0f, 400f, 360, 200f, 0.6f, 50, 65, 0.2f, 0f)]
    [InlineData(20, 500f, 1000f, 45, 0f, 1.2f, 80, 100, 0.1f, 1.2f)]
    [InlineData(35, 500f, 1000f, 45, 0f, 1.2f, 80, 100, 0.1f, 1.2f)]
    [InlineData(40, 600f, 1000f, 45, 0f, 1.2f, 80, 100, 0.1f, 1.2f)]
    public void Burst_ThrowsItsCountWithinItsRanges(int count, float minSpeed, float maxSpeed, int spin, float acc, float life, int minSize,
        int maxSize, float delay, float slowDown)
    {
        var at = new Vector3(300, 400, 0);
        _stars.Brust(at, count, minSpeed, maxSpeed, spin, acc, life, minSize, maxSize, delay, slowDown, false, Vector2.Zero);
        // Kept in a local because the same stars are examined after they have become recyclable,
        // when Live would no longer return them.
        var live = Live;
        Assert.Equal(count, live.Count);
        Assert.All(live, s =>
        {
            Assert.Equal(at, s.transform.position);
            Assert.InRange(s.velocity.Length(), minSpeed - 0.01f, maxSpeed + 0.01f);
            // Spin and size are whole numbers drawn with an exclusive upper end: a spin of 360
            // gives -360 to 359, and sizes 50 to 65 give 50 to 64.
            Assert.InRange(s.rotate_speed, -spin, spin - 1);
            var size = s.sceneObject.rectTransform!.sizeDelta.X;
            Assert.InRange(size, minSize, maxSize - 1);
            Assert.InRange(Alpha(s), 0.65f, 1f);
            Assert.Equal(life, s.life_time);
            Assert.Equal(acc, s.acc_speed);
            Assert.False(s.moving);
        });
        // One frame beyond the delay, so that every star has started; until then none may move.
        _f.Host.StepSeconds(delay + 0.05f);
        Assert.All(live, s => Assert.True(s.moving));
        _f.Host.StepSeconds(life + 0.05f);
        Assert.All(live, s => Assert.False(s.moving || s.sceneObject.activeSelf));
        Assert.All(live, s => Assert.True(s.is_recyclable && !s.is_exposed));
    }

    [Fact]
    public void Star_IsHiddenDuringItsDelay_FadesInItsSecondHalf_AndEndsAtItsLife()
    {
        var star = _stars.GetFreeStar();
        // The delay is 0.1 s and the life 1.2 s, so the star shows from 0.1 s, starts to fade at
        // 0.7 s and ends at 1.3 s. The steps below look at 0.05, 0.15, 0.65, 0.95 and 1.3 s, on
        // either side of those moments.
        star.StartMove(Vector3.Zero, 500f, 0, 0f, 1.2f, 80, 0.1f, 0f, false, Color.white);
        var start = Alpha(star);
        _f.Host.StepFrames(1);
        Assert.False(star.sceneObject.activeSelf);
        _f.Host.StepSeconds(0.1f);
        Assert.True(star.sceneObject.activeSelf && star.moving);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(start, Alpha(star), 3);
        _f.Host.StepSeconds(0.3f);
        Assert.InRange(Alpha(star), 0.01f, start - 0.1f);
        // Without a slow-down the speed stays whole.
        Assert.Equal(1f, star.velocity_factor);
        _f.Host.StepSeconds(0.35f);
        Assert.False(star.moving);
    }

    [Fact]
    public void SlowDown_BringsTheSpeedToNothing_AndAnEmittedStarAfterItFliesAtFullSpeed()
    {
        var star = _stars.GetFreeStar();
        // The slow-down lasts as long as the life, 1.2 s, so at 0.6 s the speed factor is
        // somewhere between whole and nothing.
        star.StartMove(Vector3.Zero, 800f, 0, 0f, 1.2f, 80, 0f, 1.2f, false, Color.white);
        _f.Host.StepSeconds(0.6f);
        Assert.InRange(star.velocity_factor, 0.01f, 0.99f);
        _f.Host.StepSeconds(0.65f);
        Assert.False(star.moving);
        // The pool hands back the very star whose factor was just run down. StartEmit must
        // therefore set it to 1 again, or the reused star would hardly move.
        Assert.Same(star, _stars.GetFreeStar());
        star.StartEmit(Vector3.Zero, 100f, 400f, 0, 50f, 1.2f, 60, Color.white);
        Assert.Equal(1f, star.velocity_factor);
        // An emitted star grows from nothing to full size, which it has reached by 0.35 s.
        Assert.Equal(Vector3.Zero, star.transform.localScale);
        _f.Host.StepSeconds(0.35f);
        Assert.Equal(Vector3.One, star.transform.localScale);
    }

    [Fact]
    public void StarsStandStill_WhileTheGameIsPaused()
    {
        // Lowest and highest speed are equal and well above zero, so a star that is not paused is
        // sure to change its position.
        _stars.Brust(Vector3.Zero, 3, 600f, 600f, 90, 0f, 1.2f, 80, 90, 0f, 0f, false, Vector2.Zero);
        _f.Host.StepFrames(2);
        var star = Live[0];
        Time.timeScale = 0f;
        var pos = star.transform.position;
        var turn = star.transform.localRotation;
        // Two seconds are longer than the 1.2 s life. A star still moving afterwards shows that
        // the pause holds back its life as well as its flight.
        _f.Host.StepSeconds(2f);
        Assert.Equal(pos, star.transform.position);
        Assert.Equal(turn, star.transform.localRotation);
        Assert.True(star.moving);
        Time.timeScale = 1f;
        _f.Host.StepFrames(2);
        Assert.NotEqual(pos, star.transform.position);
    }

    [Fact]
    public void Pool_ReusesFreeStarsBeforeMakingNew()
    {
        _stars.Brust(Vector3.Zero, 10, 100f, 200f, 0, 0f, 0.3f, 80, 90, 0f, 0f, false, Vector2.Zero);
        // Copied because the pool's own list grows with the second burst.
        var first = _stars.pool.object_list.ToList();
        _f.Host.StepSeconds(0.5f);
        // The first ten have finished their 0.3 s by now, so a burst of 40 reuses them and makes
        // 30 more. The pool ends at 40, with the old ten still in front and in the same order.
        _stars.Brust(Vector3.Zero, 40, 100f, 200f, 0, 0f, 0.3f, 80, 90, 0f, 0f, false, Vector2.Zero);
        Assert.Equal(40, _stars.pool.object_list.Count);
        Assert.Equal(first, _stars.pool.object_list.Take(10));
        Assert.All(_stars.pool.object_list, s => Assert.Same(_stars.transform, s.transform.parent));
    }

    [Fact]
    public void BurstArea_SpreadsTheStartsOverIt()
    {
        // No canvas scales this scene: a canvas unit is a world unit, so the area is 100 by 50 world units each way.
        var at = new Vector3(500, 500, 0);
        _stars.Brust(at, 30, 100f, 200f, 0, 0f, 1f, 80, 90, 0.5f, 0f, false, new Vector2(100, 50));
        var offsets = Live.Select(s => s.transform.position - at).ToList();
        Assert.Equal(30, offsets.Count);
        Assert.All(offsets, d =>
        {
            Assert.InRange(d.X, -100.01f, 100.01f);
            Assert.InRange(d.Y, -50.01f, 50.01f);
        });
        // Spread over the whole area, not a part of it (30 stars all in its inner half: about one chance in a billion).
        Assert.Contains(offsets, d => MathF.Abs(d.X) > 50f);
        Assert.Contains(offsets, d => MathF.Abs(d.Y) > 25f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(null, 1)]
    [InlineData(7, 7)]
    public void TableBurst_DefaultsToOneStarAndEmitsNothingForZero(int? count, int expected)
    {
        var args = new Hashtable { ["position"] = Vector3.Zero, ["scalehalf"] = true };
        // For null the key is left out of the table, which tests the default for an absent count
        // and not a null value.
        if (count is { } c)
        {
            args["count"] = c;
        }
        _stars.Brust(args);
        Assert.Equal(expected, Live.Count);
        Assert.All(Live, s =>
        {
            // These are the defaults for speed and size, as the table names neither. With a count
            // of zero there is no star to check and only the count above matters.
            Assert.Equal(400f, s.velocity.Length(), 2);
            Assert.InRange(s.sceneObject.rectTransform!.sizeDelta.X, 70, 89);
        });
    }

    [Fact]
    public void Emission_ThrowsOneStarPerIntervalUntilEnded()
    {
        _stars.interval = 0.1f;
        _stars.StartEmit(new Vector3(100, 100, 0), 50f);
        _f.Host.StepSeconds(0.5f);
        var made = _stars.pool.object_list.Count;
        // Half a second at one star per 0.1 s makes about five; one either way allows for the
        // frame on which the first is thrown.
        Assert.InRange(made, 4, 6);
        _stars.EndEmit();
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(made, _stars.pool.object_list.Count);
        _f.Host.StepSeconds(1f);
        Assert.Empty(Live);
    }

    [Fact]
    public void FromZoomIn_StartsLargeAndSettles()
    {
        var o = SceneObject.CreateUI("zoom");
        o.AddComponent<FromZoomInEffect>();
        _f.Host.Step();
        // The effect sets its large scale on X and Y only and leaves Z at 1.
        Assert.Equal(new Vector3(2.5f, 2.5f, 1f), o.transform.localScale);
        _f.Host.StepSeconds(0.6f);
        Assert.Equal(1f, o.transform.localScale.X, 3);
    }
}
