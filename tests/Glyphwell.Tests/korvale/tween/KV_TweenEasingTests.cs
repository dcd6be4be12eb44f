/*
 * Checks the easing curves of KV_Tween as plain functions of start, end and progress, without a
 * scene or a clock. GetEasingFunction turns an EaseType into a delegate, and two table-driven
 * tests compare that delegate with known values at the ends, half way and at chosen points. The
 * remaining tests call some curves directly for exact ends, pass a caller's own curve through the
 * lookup, and pin the numbers, order and names of the enum. The tests share no mutable state, so
 * their order does not matter.
 */
using Korvale.Public;
using static global::Korvale.Public.KV_Tween;

namespace Glyphwell.Tests.Korvale.Tween;

public sealed class KV_TweenEasingTests
{
    /// <summary>
    /// Allows for float rounding in the powers, sines and roots. Assertions without a tolerance
    /// demand the exact value.
    /// </summary>
    private const float Tol = 1e-5f;

    // Values of each equation from 0 to 1 at progress 0, 0.5 and 1.
    public static TheoryData<EaseType, float, float, float> Shape => new()
    {
        { EaseType.linear, 0f, 0.5f, 1f },
        { EaseType.easeInQuad, 0f, 0.25f, 1f },
        { EaseType.easeOutQuad, 0f, 0.75f, 1f },
        { EaseType.easeInOutQuad, 0f, 0.5f, 1f },
        { EaseType.easeInCubic, 0f, 0.125f, 1f },
        { EaseType.easeOutCubic, 0f, 0.875f, 1f },
        { EaseType.easeInOutCubic, 0f, 0.5f, 1f },
        { EaseType.easeInQuart, 0f, 0.0625f, 1f },
        { EaseType.easeOutQuart, 0f, 0.9375f, 1f },
        { EaseType.easeInOutQuart, 0f, 0.5f, 1f },
        { EaseType.easeInQuint, 0f, 0.03125f, 1f },
        { EaseType.easeOutQuint, 0f, 0.96875f, 1f },
        { EaseType.easeInOutQuint, 0f, 0.5f, 1f },
        { EaseType.easeInSine, 0f, 0.29289322f, 1f },
        { EaseType.easeOutSine, 0f, 0.70710678f, 1f },
        { EaseType.easeInOutSine, 0f, 0.5f, 1f },
        { EaseType.easeInExpo, 0.0009765625f, 0.03125f, 1f },
        { EaseType.easeOutExpo, 0f, 0.96875f, 0.9990234375f },
        { EaseType.easeInOutExpo, 0.00048828125f, 0.5f, 0.99951171875f },
        { EaseType.easeInCirc, 0f, 0.13397460f, 1f },
        { EaseType.easeOutCirc, 0f, 0.86602540f, 1f },
        { EaseType.easeInOutCirc, 0f, 0.5f, 1f },
        { EaseType.spring, 0f, 1.0510158f, 1f },
        { EaseType.easeInBounce, 0f, 0.234375f, 1f },
        { EaseType.easeOutBounce, 0f, 0.765625f, 1f },
        { EaseType.easeInOutBounce, 0f, 0.5f, 1f },
        { EaseType.easeInBack, 0f, -0.0876975f, 1f },
        { EaseType.easeOutBack, 0f, 1.0876975f, 1f },
        { EaseType.easeInOutBack, 0f, 0.5f, 1f },
        { EaseType.easeInElastic, 0f, -0.015625f, 1f },
        { EaseType.easeOutElastic, 0f, 1.015625f, 1f },
        { EaseType.easeInOutElastic, 0f, 0.5f, 1f },
    };

    /// <summary>
    /// Runs once per row of Shape. The exponential rows do not reach both ends: easeInExpo starts
    /// at 2^-10 = 0.0009765625 and easeOutExpo stops at 1 - 2^-10, so rounding those entries to 0
    /// and 1 would fail at this tolerance.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shape))]
    public void EachEquationPassesItsKnownValues(EaseType type, float at0, float atHalf, float at1)
    {
        var f = GetEasingFunction(type, null)!;
        Assert.Equal(at0, f(0f, 1f, 0f), Tol);
        Assert.Equal(atHalf, f(0f, 1f, 0.5f), Tol);
        Assert.Equal(at1, f(0f, 1f, 1f), Tol);
        // Start and end scale the same shape: start + (end - start) * f.
        Assert.Equal(2f + (4f * atHalf), f(2f, 6f, 0.5f), 1e-4f);
        // A falling range has a negative span, so an undershoot comes out above the start:
        // easeInBack at half is -0.0876975, which gives 10 + 0.876975 = 10.876975.
        Assert.Equal(10f - (10f * atHalf), f(10f, 0f, 0.5f), 1e-4f);
    }

    /// <summary>
    /// Picks points where a curve changes branch, peaks or leaves the 0 to 1 range. easeOutElastic
    /// at 0.15 is 1 + 2^-1.5 = 1.35355339, the top of its sine wave, and easeInElastic at 0.85
    /// mirrors it as 1 - 1.35355339. The last rows separate curves that clamp progress from one
    /// that does not: linear at 1.5 stays at 1, while easeInQuad gives 1.5 * 1.5 = 2.25.
    /// </summary>
    [Theory]
    [InlineData(EaseType.easeOutExpo, 0.1f, 0.5f)]
    [InlineData(EaseType.easeInOutBack, 0.25f, -0.09968184f)]
    [InlineData(EaseType.easeOutElastic, 0.075f, 1f)]
    [InlineData(EaseType.easeOutElastic, 0.15f, 1.35355339f)]
    [InlineData(EaseType.easeInElastic, 0.85f, -0.35355339f)]
    [InlineData(EaseType.easeInOutElastic, 0.25f, -0.0078125f)]
    [InlineData(EaseType.easeInOutElastic, 0.75f, 1.0078125f)]
    [InlineData(EaseType.spring, 0.25f, 0.66333671f)]
    [InlineData(EaseType.easeOutBounce, 0.8f, 0.94f)]
    [InlineData(EaseType.linear, 1.5f, 1f)]
    [InlineData(EaseType.linear, -0.5f, 0f)]
    [InlineData(EaseType.spring, 1.7f, 1f)]
    [InlineData(EaseType.easeInQuad, 1.5f, 2.25f)]
    public void ChosenPoints(EaseType type, float t, float expected) =>
        Assert.Equal(expected, GetEasingFunction(type, null)!(0f, 1f, t), Tol);

    /// <summary>
    /// Compares without a tolerance, so a curve that only comes near its end value fails. The
    /// elastic calls use 0.75 and 3 so that an end value mixed up with a bare 0 or 1 would show.
    /// </summary>
    [Fact]
    public void ExactEndsWhereTheEquationsPromiseThem()
    {
        Assert.Equal(0.75f, easeInElastic(0.75f, 3f, 0f));
        Assert.Equal(3f, easeInElastic(0.75f, 3f, 1f));
        Assert.Equal(0.75f, easeOutElastic(0.75f, 3f, 0f));
        Assert.Equal(3f, easeOutElastic(0.75f, 3f, 1f));
        Assert.Equal(3f, easeInOutElastic(0.75f, 3f, 1f));
        Assert.Equal(1f, spring(0f, 1f, 1f));
        Assert.Equal(10f, linear(0f, 10f, 1.5f));
        Assert.Equal(22.5f, easeInQuad(0f, 10f, 1.5f));
    }

    /// <summary>
    /// The result of the curve, not its progress, is held between 0 and 1 before scaling. With 1.2
    /// * t at progress 1 the 1.2 becomes 1 and gives 8; at 0.5 the 0.6 passes through and gives 4 +
    /// 4 * 0.6 = 6.4. With t - 0.3 at 0.1 the -0.2 becomes 0 and gives 4.
    /// </summary>
    [Fact]
    public void CustomCurveIsClampedToTheEnds()
    {
        Func<float, float> overshoot = t => 1.2f * t;
        Func<float, float> dip = t => t - 0.3f;
        var up = GetEasingFunction(EaseType.customCurve, overshoot)!;
        var down = GetEasingFunction(EaseType.customCurve, dip)!;
        Assert.Equal(8f, up(4f, 8f, 1f));
        Assert.Equal(6.4f, up(4f, 8f, 0.5f), Tol);
        Assert.Equal(4f, down(4f, 8f, 0.1f));
        Assert.Equal(4f + (4f * 0.4f), down(4f, 8f, 0.7f), Tol);
        Assert.Null(GetEasingFunction(EaseType.customCurve, null));
    }

    /// <summary>
    /// The lookup answers null rather than throwing, and a supplied curve does not change that for
    /// punch. The value 34 lies just past customCurve, the last member at 33.
    /// </summary>
    [Fact]
    public void PunchAndUnknownValuesBindNothing()
    {
        Assert.Null(GetEasingFunction(EaseType.punch, t => t));
        Assert.Null(GetEasingFunction((EaseType)34, t => t));
        Assert.Null(GetEasingFunction((EaseType)(-1), null));
    }

    /// <summary>
    /// Numeric casts depend on these positions, so inserting or reordering a member breaks this
    /// test even if every curve still works.
    /// </summary>
    [Fact]
    public void TheEnumKeepsItsFixedNumbersAndOrder()
    {
        var names = Enum.GetNames<EaseType>();
        Assert.Equal(34, names.Length);
        Assert.Equal(16, (int)EaseType.easeOutExpo);
        Assert.Equal(21, (int)EaseType.linear);
        Assert.Equal(33, (int)EaseType.customCurve);
        Assert.Equal(
            ["easeInQuad", "easeOutQuad", "easeInOutQuad", "easeInCubic", "easeOutCubic", "easeInOutCubic", "easeInQuart", "easeOutQuart",
            "easeInOutQuart", "easeInQuint", "easeOutQuint", "easeInOutQuint", "easeInSine", "easeOutSine", "easeInOutSine", "easeInExpo",
            "easeOutExpo", "easeInOutExpo", "easeInCirc", "easeOutCirc", "easeInOutCirc", "linear", "spring", "easeInBounce", "easeOutBounce",
            "easeInOutBounce", "easeInBack", "easeOutBack", "easeInOutBack", "easeInElastic", "easeOutElastic", "easeInOutElastic", "punch", "customCurve"],
            Enum.GetValues<EaseType>().OrderBy(v => (int)v).Select(v => v.ToString()));
        // Each bound function carries the name of its ease type.
        for (var i = 0; i < 32; i++)
        {
            // Indexes 0 to 31 are the bound curves; punch at 32 and customCurve at 33 give null
            // without a curve. Method.Name reads the target method itself, so wrapping a curve in
            // a lambda inside the lookup would change the name and fail here.
            Assert.Equal(((EaseType)i).ToString(), GetEasingFunction((EaseType)i, null)!.Method.Name);
        }
    }
}
