/*
 * Supplies the interpolation curves that tweens fetch by name. The module initializer puts the
 * methods into the engine's table as delegates; a lookup through ByName then hands one back, and
 * the caller runs it with a start, an end and a progress value. Most curves compute a factor that
 * is 0 near the start and 1 near the end, multiply it by end - start and add start, so falling
 * ranges need no special case. The in-out curves double the progress and join two half-height
 * pieces at the midpoint. The in and in-out bounces are built from easeOutBounce, and punch takes
 * an amplitude in place of a range.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// Stateless easing functions in 32-bit floats: each maps a progress value (normally 0 to 1) to a
/// point between start and end. Only <see cref="linear"/> and <see cref="spring"/> clamp the
/// progress; the others extrapolate. They fill the engine's easing table (<see cref="Easing"/>),
/// where the tweening package looks its easing up by name.
/// </summary>
public static class BaseEase
{
    private const float Pi = MathF.PI;
    private const float TwoPi = 2f * MathF.PI;
    private const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// Sets how far the back curves overshoot: with this value easeInBack dips about 10% of the
    /// range below start, near progress 0.42.
    /// </summary>
    private const float BackS = 1.70158f;
    /// <summary>
    /// The in-out curve halves its height, which would also halve the overshoot; the larger factor
    /// brings it back to about 10% of the full range.
    /// </summary>
    private const float BackInOutS = BackS * 1.525f;

    /// <summary>
    /// Fills the engine's easing table with every name as the assembly loads, so the table is
    /// whole before any tween can look an easing up.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The engine and its easing library ship in one assembly; every host (tests, desktop, benchmarks) must find the table whole.")]
    internal static void FillEasingTable()
    {
        // The keys come from nameof, so renaming a method also renames the string that callers
        // must pass. A curve that is not added here cannot be found by name.
        Easing.Add(nameof(linear), linear);
        Easing.Add(nameof(clerp), clerp);
        Easing.Add(nameof(spring), spring);
        Easing.Add(nameof(easeInQuad), easeInQuad);
        Easing.Add(nameof(easeOutQuad), easeOutQuad);
        Easing.Add(nameof(easeInOutQuad), easeInOutQuad);
        Easing.Add(nameof(easeInCubic), easeInCubic);
        Easing.Add(nameof(easeOutCubic), easeOutCubic);
        Easing.Add(nameof(easeInOutCubic), easeInOutCubic);
        Easing.Add(nameof(easeInQuart), easeInQuart);
        Easing.Add(nameof(easeOutQuart), easeOutQuart);
        Easing.Add(nameof(easeInOutQuart), easeInOutQuart);
        Easing.Add(nameof(easeInQuint), easeInQuint);
        Easing.Add(nameof(easeOutQuint), easeOutQuint);
        Easing.Add(nameof(easeInOutQuint), easeInOutQuint);
        Easing.Add(nameof(easeInSine), easeInSine);
        Easing.Add(nameof(easeOutSine), easeOutSine);
        Easing.Add(nameof(easeInOutSine), easeInOutSine);
        Easing.Add(nameof(easeInExpo), easeInExpo);
        Easing.Add(nameof(easeOutExpo), easeOutExpo);
        Easing.Add(nameof(easeInOutExpo), easeInOutExpo);
        Easing.Add(nameof(easeInCirc), easeInCirc);
        Easing.Add(nameof(easeOutCirc), easeOutCirc);
        Easing.Add(nameof(easeInOutCirc), easeInOutCirc);
        Easing.Add(nameof(easeInBounce), easeInBounce);
        Easing.Add(nameof(easeOutBounce), easeOutBounce);
        Easing.Add(nameof(easeInOutBounce), easeInOutBounce);
        Easing.Add(nameof(easeInBack), easeInBack);
        Easing.Add(nameof(easeOutBack), easeOutBack);
        Easing.Add(nameof(easeInOutBack), easeInOutBack);
        // punch has no start and end parameters, so the lambda adapts it: the range becomes the
        // amplitude and the swing is centred on start. The value therefore finishes back at start,
        // not at end.
        Easing.Add("punch", static (s, e, v) => s + punch(e - s, v));
        Easing.Add(nameof(easeInElastic), easeInElastic);
        Easing.Add(nameof(easeOutElastic), easeOutElastic);
        Easing.Add(nameof(easeInOutElastic), easeInOutElastic);
    }

    /// <summary>Every easing name, as the tweening package accepts them.</summary>
    public static IReadOnlyCollection<string> Names => Easing.Names;

    /// <summary>The easing of that name, or null for an unknown name.</summary>
    public static EaseFunction? ByName(string name) => Easing.ByName(name);

    /// <summary>
    /// Progress outside 0 to 1 is held at the nearer end, so 1.2 gives the same result as 1.
    /// </summary>
    public static float linear(float start, float end, float value)
        => start + ((end - start) * Math.Clamp(value, 0f, 1f));

    /// <summary>
    /// Interpolates angles in degrees along the shorter way round the circle. The result is not
    /// wrapped into 0 to 360, so a caller that compares angles must allow for values outside that
    /// range.
    /// </summary>
    public static float clerp(float start, float end, float value)
    {
        const float Min = 0f;
        const float Max = 360f;
        var half = MathF.Abs((Max - Min) * 0.5f);
        var diff = end - start;
        if (diff < -half)
        {
            // The short way crosses 360 upwards: from 350 to 10 the difference is -340, the step
            // is 360 - 350 + 10 = 20, and progress 1 gives 370.
            return start + ((Max - start + end) * value);
        }

        if (diff > half)
        {
            // The short way crosses 0 downwards: from 10 to 350 the step is again 20, and progress
            // 1 gives -10. A difference of exactly 180 either way misses both branches and is
            // interpolated directly.
            return start - ((Max - end + start) * value);
        }

        return start + (diff * value);
    }

    public static float spring(float start, float end, float value)
    {
        // The clamp is needed by the power below: with progress above 1 its base 1 - v would be
        // negative, and a fractional exponent would then give NaN.
        var v = Math.Clamp(value, 0f, 1f);
        // The sine term fades to 0 at v = 1 and the last factor falls from 2.2 to 1, so f is 0 at
        // 0 and 1 at 1. In between it overshoots; at v = 0.5 it is about 1.05.
        var f = ((MathF.Sin(v * Pi * (0.2f + (2.5f * v * v * v))) * MathF.Pow(1f - v, 2.2f)) + v) * (1f + (1.2f * (1f - v)));
        return start + ((end - start) * f);
    }

    public static float easeInQuad(float start, float end, float value)
        => ((end - start) * value * value) + start;

    public static float easeOutQuad(float start, float end, float value)
        => (-(end - start) * value * (value - 2f)) + start;

    public static float easeInOutQuad(float start, float end, float value)
    {
        var c = end - start;
        // Doubling the progress lets each half run over one unit, with 1 as the midpoint; the
        // other in-out polynomials do the same.
        value /= 0.5f;
        if (value < 1f)
        {
            return (c / 2f * value * value) + start;
        }

        value--;
        // At the midpoint the bracket is -1, giving c / 2 and meeting the first half. Progress
        // 0.75 becomes 0.5 here, the bracket is -1.75, and the result is start + 0.875c.
        return (-c / 2f * ((value * (value - 2f)) - 1f)) + start;
    }

    public static float easeInCubic(float start, float end, float value)
        => ((end - start) * value * value * value) + start;

    public static float easeOutCubic(float start, float end, float value)
    {
        // Shifts progress to -1 to 0, so the cube rises from -1 to 0 and the added 1 turns that
        // into 0 to 1. Progress 0.5 gives 0.875 of the range.
        value--;
        return ((end - start) * ((value * value * value) + 1f)) + start;
    }

    public static float easeInOutCubic(float start, float end, float value)
    {
        var c = end - start;
        value /= 0.5f;
        if (value < 1f)
        {
            return (c / 2f * value * value * value) + start;
        }

        // Measures back from the end, giving -1 at the midpoint and 0 at full progress. Progress
        // 0.75 becomes -0.5, and (-0.125 + 2) / 2 gives 0.9375 of the range.
        value -= 2f;
        return (c / 2f * ((value * value * value) + 2f)) + start;
    }

    public static float easeInQuart(float start, float end, float value)
        => ((end - start) * value * value * value * value) + start;

    public static float easeOutQuart(float start, float end, float value)
    {
        value--;
        // An even power loses the sign of the shifted progress, so the quartic falls from 1 to 0.
        // That is why this form subtracts 1 and negates the range where the cubic and quintic add
        // 1.
        return (-(end - start) * ((value * value * value * value) - 1f)) + start;
    }

    public static float easeInOutQuart(float start, float end, float value)
    {
        var c = end - start;
        value /= 0.5f;
        if (value < 1f)
        {
            return (c / 2f * value * value * value * value) + start;
        }

        value -= 2f;
        return (-c / 2f * ((value * value * value * value) - 2f)) + start;
    }

    public static float easeInQuint(float start, float end, float value)
        => ((end - start) * value * value * value * value * value) + start;

    public static float easeOutQuint(float start, float end, float value)
    {
        value--;
        return ((end - start) * ((value * value * value * value * value) + 1f)) + start;
    }

    public static float easeInOutQuint(float start, float end, float value)
    {
        var c = end - start;
        value /= 0.5f;
        if (value < 1f)
        {
            return (c / 2f * value * value * value * value * value) + start;
        }

        value -= 2f;
        return (c / 2f * ((value * value * value * value * value) + 2f)) + start;
    }

    public static float easeInSine(float start, float end, float value)
    {
        var c = end - start;
        return (-c * MathF.Cos(value * HalfPi)) + c + start;
    }

    public static float easeOutSine(float start, float end, float value)
        => ((end - start) * MathF.Sin(value * HalfPi)) + start;

    public static float easeInOutSine(float start, float end, float value)
        => (-(end - start) / 2f * (MathF.Cos(Pi * value) - 1f)) + start;

    /// <summary>
    /// The power never reaches 0: progress 0 gives start + c / 1024, with c the range, while
    /// progress 1 gives the full range.
    /// </summary>
    public static float easeInExpo(float start, float end, float value)
        => ((end - start) * MathF.Pow(2f, 10f * (value - 1f))) + start;

    public static float easeOutExpo(float start, float end, float value)
        => ((end - start) * (-MathF.Pow(2f, -10f * value) + 1f)) + start;

    public static float easeInOutExpo(float start, float end, float value)
    {
        var c = end - start;
        value /= 0.5f;
        if (value < 1f)
        {
            return (c / 2f * MathF.Pow(2f, 10f * (value - 1f))) + start;
        }

        value--;
        // Both halves give c / 2 at the midpoint, but the outer ends stay c / 2048 short of start
        // and end.
        return (c / 2f * (-MathF.Pow(2f, -10f * value) + 2f)) + start;
    }

    /// <summary>
    /// Progress must lie within -1 to 1; beyond that the square root gets a negative number and the
    /// result is NaN.
    /// </summary>
    public static float easeInCirc(float start, float end, float value)
        => (-(end - start) * (MathF.Sqrt(1f - (value * value)) - 1f)) + start;

    public static float easeOutCirc(float start, float end, float value)
    {
        // The shift moves the valid progress to 0 to 2, because the root needs a value within -1
        // to 1.
        value--;
        return ((end - start) * MathF.Sqrt(1f - (value * value))) + start;
    }

    public static float easeInOutCirc(float start, float end, float value)
    {
        var c = end - start;
        value /= 0.5f;
        if (value < 1f)
        {
            return (-c / 2f * (MathF.Sqrt(1f - (value * value)) - 1f)) + start;
        }

        value -= 2f;
        return (c / 2f * (MathF.Sqrt(1f - (value * value)) + 1f)) + start;
    }

    public static float easeInBounce(float start, float end, float value)
    {
        var c = end - start;
        // Plays easeOutBounce backwards and upside down, so the small bounces come first. Start is
        // passed as 0 and added once at the end.
        return c - easeOutBounce(0f, c, 1f - value) + start;
    }

    /// <summary>
    /// Four parabolas of equal steepness, split at 1, 2 and 2.5 parts of 2.75. As 7.5625 is 2.75
    /// squared, the first reaches exactly 1 at its edge. Each later one is centred in its section,
    /// and its offset (0.75, 0.9375, 0.984375) is the low point that makes both edges reach 1.
    /// Changing one constant alone opens a jump between sections.
    /// </summary>
    public static float easeOutBounce(float start, float end, float value)
    {
        var c = end - start;
        if (value < 1f / 2.75f)
        {
            return (c * (7.5625f * value * value)) + start;
        }

        if (value < 2f / 2.75f)
        {
            value -= 1.5f / 2.75f;
            return (c * ((7.5625f * value * value) + 0.75f)) + start;
        }

        if (value < 2.5f / 2.75f)
        {
            value -= 2.25f / 2.75f;
            return (c * ((7.5625f * value * value) + 0.9375f)) + start;
        }

        value -= 2.625f / 2.75f;
        return (c * ((7.5625f * value * value) + 0.984375f)) + start;
    }

    public static float easeInOutBounce(float start, float end, float value)
    {
        var c = end - start;
        if (value < 0.5f)
        {
            // Each half runs a whole bounce curve at half height. Progress 0.25 takes easeInBounce
            // at 0.5, which is 0.234375, and so gives about 0.117 of the range.
            return (easeInBounce(0f, c, value * 2f) * 0.5f) + start;
        }

        return (easeOutBounce(0f, c, (value * 2f) - 1f) * 0.5f) + (c * 0.5f) + start;
    }

    /// <summary>
    /// The factor is negative until progress passes about 0.63, so the value first moves away from
    /// end; callers must accept values outside the range.
    /// </summary>
    public static float easeInBack(float start, float end, float value)
        => ((end - start) * value * value * (((BackS + 1f) * value) - BackS)) + start;

    public static float easeOutBack(float start, float end, float value)
    {
        value--;
        return ((end - start) * ((value * value * (((BackS + 1f) * value) + BackS)) + 1f)) + start;
    }

    public static float easeInOutBack(float start, float end, float value)
    {
        var c = end - start;
        value /= 0.5f;
        if (value < 1f)
        {
            return (c / 2f * (value * value * (((BackInOutS + 1f) * value) - BackInOutS))) + start;
        }

        value -= 2f;
        return (c / 2f * ((value * value * (((BackInOutS + 1f) * value) + BackInOutS)) + 2f)) + start;
    }

    /// <summary>A decaying oscillation around 0 with the given amplitude; 0 at exactly 0 and 1.</summary>
    public static float punch(float amplitude, float value)
    {
        // At progress 1 the formula would leave a residue below a thousandth of the amplitude, so
        // the exit lets the object settle exactly where it began.
        if (value == 0f || value == 1f)
        {
            return 0f;
        }

        const float Period = 0.3f;
        // One swing takes 0.3 of the progress, so just over three fit. At 0.075 the sine is 1 and
        // the decay about 0.59, close to the largest deflection.
        return amplitude * MathF.Pow(2f, -10f * value) * MathF.Sin(value * TwoPi / Period);
    }

    public static float easeInElastic(float start, float end, float value)
    {
        var c = end - start;
        // Without this exit the formula would give start - c / 2048 at progress 0.
        if (value == 0f)
        {
            return start;
        }

        if (value == 1f)
        {
            return end;
        }

        const float Period = 0.3f;
        // A quarter period puts the sine at -1 when the shifted progress is 0, so the curve
        // arrives at the full range there.
        const float Phase = Period / 4f;
        value -= 1f;
        return -(c * MathF.Pow(2f, 10f * value) * MathF.Sin((value - Phase) * TwoPi / Period)) + start;
    }

    public static float easeOutElastic(float start, float end, float value)
    {
        var c = end - start;
        if (value == 0f)
        {
            return start;
        }

        // The oscillation has not died out at progress 1 and would leave end + c / 2048; the exit
        // makes the final value exact.
        if (value == 1f)
        {
            return end;
        }

        const float Period = 0.3f;
        const float Phase = Period / 4f;
        // The curve shoots well past end early on: at progress 0.15 the sine is 1 and the decay
        // about 0.35, giving start + 1.35c.
        return (c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - Phase) * TwoPi / Period)) + c + start;
    }

    public static float easeInOutElastic(float start, float end, float value)
    {
        var c = end - start;
        if (value == 0f)
        {
            return start;
        }

        value /= 0.5f;
        // The test is against 2 because progress has already been doubled.
        if (value == 2f)
        {
            return end;
        }

        const float Period = 0.3f;
        const float Phase = Period / 4f;
        value -= 1f;
        // After the shift the midpoint is 0, where both branches give start + c / 2. The first
        // half grows towards it and the second decays from it.
        if (value < 0f)
        {
            return (-0.5f * (c * MathF.Pow(2f, 10f * value) * MathF.Sin((value - Phase) * TwoPi / Period))) + start;
        }

        return (c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - Phase) * TwoPi / Period) * 0.5f) + c + start;
    }
}
