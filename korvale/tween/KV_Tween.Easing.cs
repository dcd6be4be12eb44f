/*
 * Turns a tween's progress into a value between a start and an end by way of an ease type.
 * GetEasingFunction picks a function from EasingTable by the number of the ease type, or wraps a
 * caller's curve, and the caller then runs the delegate with a start, an end and a progress for
 * each step. The functions are pure and share no changing state. Most first reduce end to the
 * difference from start, shape the progress and add start back. Linear and spring clamp the
 * progress and customCurve clamps its curve's output, while the rest take the progress as given,
 * so callers must keep it in 0..1.
 */
using Engine;
namespace Korvale.Public;

/// <summary>The ease types of tweens and their easing equations (start, end, progress in 0..1).</summary>
public partial class KV_Tween
{
    /// <summary>Ease types; the numbers are fixed because tables and views name them by value.</summary>
    public enum EaseType
    {
        /// <summary>
        /// Values 0 to 31 double as indexes into EasingTable, so an entry and its function must
        /// hold the same place in both lists. For example, easeOutBounce is 24 and EasingTable[24]
        /// is the easeOutBounce function.
        /// </summary>
        easeInQuad = 0,
        easeOutQuad = 1,
        easeInOutQuad = 2,
        easeInCubic = 3,
        easeOutCubic = 4,
        easeInOutCubic = 5,
        easeInQuart = 6,
        easeOutQuart = 7,
        easeInOutQuart = 8,
        easeInQuint = 9,
        easeOutQuint = 10,
        easeInOutQuint = 11,
        easeInSine = 12,
        easeOutSine = 13,
        easeInOutSine = 14,
        easeInExpo = 15,
        easeOutExpo = 16,
        easeInOutExpo = 17,
        easeInCirc = 18,
        easeOutCirc = 19,
        easeInOutCirc = 20,
        linear = 21,
        spring = 22,
        easeInBounce = 23,
        easeOutBounce = 24,
        easeInOutBounce = 25,
        easeInBack = 26,
        easeOutBack = 27,
        easeInOutBack = 28,
        easeInElastic = 29,
        easeOutElastic = 30,
        easeInOutElastic = 31,
        /// <summary>
        /// Equals the length of EasingTable, so the lookup finds no function. Punch tweens shape
        /// their motion with PunchCurve instead.
        /// </summary>
        punch = 32,
        /// <summary>
        /// Has no table entry because its function depends on the curve handed to
        /// GetEasingFunction.
        /// </summary>
        customCurve = 33,
    }

    /// <summary>
    /// The result may lie outside start..end: the back, elastic and spring shapes pass the end or
    /// dip behind the start on purpose.
    /// </summary>
    public delegate float EasingFunction(float start, float end, float value);

    /// <summary>
    /// Stretches progress 0..1 over a quarter wave, where sine climbs from 0 to 1 and cosine falls
    /// from 1 to 0.
    /// </summary>
    private const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// Sets how far the back eases swing out: with this value the dip or overshoot peaks at about
    /// 10% of the difference.
    /// </summary>
    private const float BackS = 1.70158f;
    /// <summary>
    /// BackS times 1.525. Each half of the in-out form is scaled by 0.5, so it needs a larger
    /// factor to keep the swing near 10% of the whole difference.
    /// </summary>
    private const float BackInOutS = 2.5949094f;
    private const float ElasticPeriod = 0.3f;
    /// <summary>
    /// A quarter of ElasticPeriod. It puts the sine at -1 where the decay factor is 1, which makes
    /// the wave join the resting value there without a jump.
    /// </summary>
    private const float ElasticShift = 0.075f;

    // One delegate per ease type, made once, so binding a tween allocates nothing.
    [ProcessConstant("filled once with the easing functions")]
    private static readonly EasingFunction[] EasingTable =
    [
        easeInQuad, easeOutQuad, easeInOutQuad,
        easeInCubic, easeOutCubic, easeInOutCubic,
        easeInQuart, easeOutQuart, easeInOutQuart,
        easeInQuint, easeOutQuint, easeInOutQuint,
        easeInSine, easeOutSine, easeInOutSine,
        easeInExpo, easeOutExpo, easeInOutExpo,
        easeInCirc, easeOutCirc, easeInOutCirc,
        linear, spring,
        easeInBounce, easeOutBounce, easeInOutBounce,
        easeInBack, easeOutBack, easeInOutBack,
        easeInElastic, easeOutElastic, easeInOutElastic,
    ];

    /// <summary>
    /// The easing function of an ease type: 0 to 31 their own, 33 the given curve (null without one);
    /// <see cref="EaseType.punch"/> and values outside the enumeration have none.
    /// </summary>
    public static EasingFunction? GetEasingFunction(EaseType easeType, Func<float, float>? curve)
    {
        var i = (int)easeType;
        // The lower bound matters too, since an enum can be cast from a negative number.
        if (i >= 0 && i < EasingTable.Length)
        {
            return EasingTable[i];
        }
        if (easeType == EaseType.customCurve && curve != null)
        {
            // The lambda captures the curve, so unlike a table lookup this makes a new delegate on
            // each call.
            return (s, e, v) => customCurve(s, e, v, curve);
        }
        return null;
    }

    /// <summary>
    /// The clamp holds the result at start or end when progress runs outside 0..1.
    /// </summary>
    public static float linear(float start, float end, float value) => start + ((end - start) * Clamp01(value));

    public static float spring(float start, float end, float value)
    {
        // Needed before the power below: 1 - value would be negative past 1, and a negative base
        // with exponent 2.2 gives NaN.
        value = Clamp01(value);
        // A sine that speeds up while its (1 - value) factor fades it out, added to the plain
        // progress. At 0.5 it gives about 1.05, so the value is already past the end, and at 1
        // both extra terms vanish and it lands on 1.
        value = ((MathF.Sin(value * MathF.PI * (0.2f + (2.5f * value * value * value))) * MathF.Pow(1f - value, 2.2f)) + value) * (1f + (1.2f * (1f - value)));
        return start + ((end - start) * value);
    }

    public static float easeInQuad(float start, float end, float value)
    {
        end -= start;
        return (end * value * value) + start;
    }

    public static float easeOutQuad(float start, float end, float value)
    {
        end -= start;
        // The parabola is flat at progress 1. At 0.5 it gives -0.5 * -1.5 = 0.75 of the way.
        return (-end * value * (value - 2f)) + start;
    }

    public static float easeInOutQuad(float start, float end, float value)
    {
        // Doubling gives each half its own 0..1 run over half the difference. Progress 0.25
        // becomes 0.5 and gives 0.125. Progress 0.75 becomes 1.5, is lowered to 0.5 and gives
        // 0.875.
        value *= 2f;
        end -= start;
        if (value < 1f)
        {
            return (end * 0.5f * value * value) + start;
        }
        value--;
        return (-end * 0.5f * ((value * (value - 2f)) - 1f)) + start;
    }

    public static float easeInCubic(float start, float end, float value)
    {
        end -= start;
        return (end * value * value * value) + start;
    }

    public static float easeOutCubic(float start, float end, float value)
    {
        // Shifts progress to -1..0, so the cube runs from -1 to 0 and adding 1 gives the mirrored
        // curve. At 0.5 that is -0.125 + 1 = 0.875.
        value--;
        end -= start;
        return (end * ((value * value * value) + 1f)) + start;
    }

    public static float easeInOutCubic(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f)
        {
            return (end * 0.5f * value * value * value) + start;
        }
        // The second half runs from -1 to 0. Progress 0.75 becomes -0.5 and gives 0.5 * (-0.125 +
        // 2) = 0.9375.
        value -= 2f;
        return (end * 0.5f * ((value * value * value) + 2f)) + start;
    }

    public static float easeInQuart(float start, float end, float value)
    {
        end -= start;
        return (end * value * value * value * value) + start;
    }

    public static float easeOutQuart(float start, float end, float value)
    {
        value--;
        end -= start;
        // An even power loses the sign of the shifted progress, so the sign is turned here, where
        // the cubic and quintic forms add 1 instead.
        return (-end * ((value * value * value * value) - 1f)) + start;
    }

    public static float easeInOutQuart(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f)
        {
            return (end * 0.5f * value * value * value * value) + start;
        }
        value -= 2f;
        return (-end * 0.5f * ((value * value * value * value) - 2f)) + start;
    }

    public static float easeInQuint(float start, float end, float value)
    {
        end -= start;
        return (end * value * value * value * value * value) + start;
    }

    public static float easeOutQuint(float start, float end, float value)
    {
        value--;
        end -= start;
        return (end * ((value * value * value * value * value) + 1f)) + start;
    }

    public static float easeInOutQuint(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f)
        {
            return (end * 0.5f * value * value * value * value * value) + start;
        }
        value -= 2f;
        return (end * 0.5f * ((value * value * value * value * value) + 2f)) + start;
    }

    public static float easeInSine(float start, float end, float value)
    {
        end -= start;
        // Since end is now the difference, this is difference * (1 - cos) + start. At 0.5 it gives
        // about 0.293 of the way.
        return (-end * MathF.Cos(value * HalfPi)) + end + start;
    }

    public static float easeOutSine(float start, float end, float value)
    {
        end -= start;
        return (end * MathF.Sin(value * HalfPi)) + start;
    }

    public static float easeInOutSine(float start, float end, float value)
    {
        end -= start;
        return (-end * 0.5f * (MathF.Cos(MathF.PI * value) - 1f)) + start;
    }

    public static float easeInExpo(float start, float end, float value)
    {
        end -= start;
        // At progress 0 this is 2^-10, about 0.001 of the difference, and not exactly start. At 1
        // it is exact.
        return (end * MathF.Pow(2f, 10f * (value - 1f))) + start;
    }

    public static float easeOutExpo(float start, float end, float value)
    {
        end -= start;
        // At progress 1 this reaches 1 - 2^-10, about 0.999 of the way, so a caller that needs the
        // exact end has to set it itself, as ApplyAudioToTargets does.
        return (end * (-MathF.Pow(2f, -10f * value) + 1f)) + start;
    }

    public static float easeInOutExpo(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f)
        {
            return (end * 0.5f * MathF.Pow(2f, 10f * (value - 1f))) + start;
        }
        value--;
        return (end * 0.5f * (-MathF.Pow(2f, -10f * value) + 2f)) + start;
    }

    public static float easeInCirc(float start, float end, float value)
    {
        end -= start;
        // Follows a quarter circle. Progress beyond 1 would make the root's argument negative and
        // the result NaN.
        return (-end * (MathF.Sqrt(1f - (value * value)) - 1f)) + start;
    }

    public static float easeOutCirc(float start, float end, float value)
    {
        value--;
        end -= start;
        return (end * MathF.Sqrt(1f - (value * value))) + start;
    }

    public static float easeInOutCirc(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f)
        {
            return (-end * 0.5f * (MathF.Sqrt(1f - (value * value)) - 1f)) + start;
        }
        value -= 2f;
        return (end * 0.5f * (MathF.Sqrt(1f - (value * value)) + 1f)) + start;
    }

    public static float easeInBounce(float start, float end, float value)
    {
        end -= start;
        // The out-bounce run backwards and turned over. It passes start as 0 because end already
        // holds the difference. At 0.5 the out-bounce gives 0.765625, so this gives 0.234375.
        return end - easeOutBounce(0f, end, 1f - value) + start;
    }

    public static float easeOutBounce(float start, float end, float value)
    {
        // Equals 2.75 squared, so the first arc reaches exactly 1 at progress 1 / 2.75.
        const float k = 7.5625f;
        end -= start;
        if (value < 1f / 2.75f)
        {
            return (end * (k * value * value)) + start;
        }
        if (value < 2f / 2.75f)
        {
            // Centres the arc on its lowest point. At its edges value is 0.5 / 2.75 either way,
            // which gives 0.25 + 0.75 = 1, so neighbouring arcs meet at the end value. The later
            // arcs do the same with 0.0625 + 0.9375 and 0.015625 + 0.984375.
            value -= 1.5f / 2.75f;
            return (end * ((k * value * value) + 0.75f)) + start;
        }
        // This one bound is compared in double precision.
        if (value < 2.5 / 2.75)
        {
            value -= 2.25f / 2.75f;
            return (end * ((k * value * value) + 0.9375f)) + start;
        }
        value -= 2.625f / 2.75f;
        return (end * ((k * value * value) + 0.984375f)) + start;
    }

    public static float easeInOutBounce(float start, float end, float value)
    {
        end -= start;
        if (value < 0.5f)
        {
            return (easeInBounce(0f, end, value * 2f) * 0.5f) + start;
        }
        return (easeOutBounce(0f, end, (value * 2f) - 1f) * 0.5f) + (end * 0.5f) + start;
    }

    public static float easeInBack(float start, float end, float value)
    {
        end -= start;
        // Negative until progress reaches about 0.63, so the value first backs away from start. At
        // 0.5 it is about -0.088 of the difference.
        return (end * value * value * (((BackS + 1f) * value) - BackS)) + start;
    }

    public static float easeOutBack(float start, float end, float value)
    {
        end -= start;
        value--;
        return (end * ((value * value * (((BackS + 1f) * value) + BackS)) + 1f)) + start;
    }

    public static float easeInOutBack(float start, float end, float value)
    {
        end -= start;
        value *= 2f;
        if (value < 1f)
        {
            return (end * 0.5f * (value * value * (((BackInOutS + 1f) * value) - BackInOutS))) + start;
        }
        value -= 2f;
        return (end * 0.5f * ((value * value * (((BackInOutS + 1f) * value) + BackInOutS)) + 2f)) + start;
    }

    public static float easeInElastic(float start, float end, float value)
    {
        end -= start;
        // The formula leaves a small remainder of the decay at this end, so both ends are returned
        // exactly.
        if (value == 0f)
        {
            return start;
        }
        if (value == 1f)
        {
            // By now end holds the difference, so the sum is the end that was passed in.
            return start + end;
        }
        value--;
        return -(end * MathF.Pow(2f, 10f * value) * MathF.Sin((value - ElasticShift) * (2f * MathF.PI) / ElasticPeriod)) + start;
    }

    public static float easeOutElastic(float start, float end, float value)
    {
        end -= start;
        if (value == 0f)
        {
            return start;
        }
        if (value == 1f)
        {
            return start + end;
        }
        return (end * MathF.Pow(2f, -10f * value) * MathF.Sin((value - ElasticShift) * (2f * MathF.PI) / ElasticPeriod)) + end + start;
    }

    public static float easeInOutElastic(float start, float end, float value)
    {
        end -= start;
        if (value == 0f)
        {
            return start;
        }
        value *= 2f;
        if (value == 2f)
        {
            return start + end;
        }
        // Runs from -1 to 1 with the middle at 0. There the wave is -1 and the decay 1, so both
        // branches give half the difference and the halves join.
        var w = value - 1f;
        var wave = MathF.Sin((w - ElasticShift) * (2f * MathF.PI) / ElasticPeriod);
        if (value < 1f)
        {
            return (-0.5f * (end * MathF.Pow(2f, 10f * w) * wave)) + start;
        }
        return (end * MathF.Pow(2f, -10f * w) * wave * 0.5f) + end + start;
    }

    /// <summary>Eases through an animation curve, its output clamped to 0..1 so an overshoot stops at the end value.</summary>
    public static float customCurve(float start, float end, float value, Func<float, float> curve) =>
        start + ((end - start) * Clamp01(curve(value)));

    /// <summary>
    /// NaN fails both comparisons and is returned unchanged.
    /// </summary>
    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}
