/*
 * Checks the values animation curves return between, on and outside their keys, and how keys are
 * sorted and added. Each test builds its own curve, so none depends on another.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    public void EaseInOut_IsSmoothStepAndClamped(float t, float expected)
    {
        // The expected values follow 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. Times
        // outside the keys hold the end values.
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(2f, 10f)]
    [InlineData(3f, 15f)]
    [InlineData(3.5f, 17.5f)]
    [InlineData(4f, 20f)]
    [InlineData(1f, 10f)]
    [InlineData(9f, 20f)]
    public void Linear_IsStraightBetweenTheEnds(float t, float expected)
    {
        // The slope is 10 / 2 = 5, so 3.5 gives 10 + 1.5 × 5 = 17.5; times 1 and 9 hold 10 and 20.
        var curve = AnimationCurve.Linear(2, 10, 4, 20);
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void HermiteSegment_UsesTangentsScaledByTheSegmentLength()
    {
        // Over [0, 2] from 0 to 0 with out-slope 1 and in-slope -1: a hump, 0.5 at the middle.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(2, 0, -1, 0));
        // Each slope is multiplied by the length 2 and weighs 0.125 at the middle: 0.25 + 0.25 =
        // 0.5. Unscaled slopes would give 0.25.
        Assert.Equal(0.5f, curve.Evaluate(1f), 5);
        Assert.Equal(0.375f, curve.Evaluate(0.5f), 5);
    }

    [Fact]
    public void KeysOutOfOrder_AreSorted_AndMiddleSegmentIsUsed()
    {
        var curve = new AnimationCurve(new Keyframe(2, 4), new Keyframe(0, 0), new Keyframe(1, 2));
        Assert.Equal([0f, 1f, 2f], curve.keys.Select(k => k.time));
        Assert.Equal(2f, curve.Evaluate(1f), 5);
        Assert.Equal(3f, curve.Evaluate(1.5f), 5);
    }

    [Fact]
    public void OneKeyIsConstant_NoKeyIsZero_ConstantHelperHolds()
    {
        // The slopes of 9 must have no effect on a lone key.
        Assert.Equal(3f, new AnimationCurve(new Keyframe(5, 3, 9, 9)).Evaluate(-100f));
        Assert.Equal(3f, new AnimationCurve(new Keyframe(5, 3, 9, 9)).Evaluate(100f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        Assert.Equal(7f, AnimationCurve.Constant(0, 1, 7).Evaluate(0.3f));
    }

    [Fact]
    public void AddKey_RefusesADuplicateTime()
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        Assert.Equal(1, curve.AddKey(0.5f, 3f));
        // AddKey returns the new key's index, or -1 when the time is taken; the first value, 3,
        // stays.
        Assert.Equal(-1, curve.AddKey(0.5f, 4f));
        Assert.Equal(3, curve.length);
        Assert.Equal(3f, curve.Evaluate(0.5f), 5);
    }
}
