/*
 * Computes eased values for floats, vectors, colours and rotations from elapsed and total time.
 * EaseFloat holds every curve: it settles the ends first, then applies the chosen formula to the
 * change between start and end, and Bounce supplies the piecewise part. The vector methods run
 * EaseFloat once per axis, while colours and rotations ask it for a fraction from 0 to 1, clamp
 * that and blend with it. The quadratic Bézier takes a plain fraction with no curve; the cubic one
 * builds its point from repeated EaseVector3 calls. No state is kept, so calls may come in any
 * order.
 */
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.UI.Easing;

/// <summary>The easing curves; the numbers are stored in scenes and data, so they never change.</summary>
public enum VellEasingType
{
    IN_QUADRATIC = 0,
    OUT_QUADRATIC = 1,
    IN_OUT_QUADRATIC = 2,
    IN_CUBIC = 3,
    OUT_CUBIC = 4,
    IN_OUT_CUBIC = 5,
    IN_SINE = 6,
    OUT_SINE = 7,
    IN_OUT_SINE = 8,
    IN_EXPONENTIAL = 9,
    OUT_EXPONENTIAL = 10,
    IN_OUT_EXPONENTIAL = 11,
    IN_CIRCULAR = 12,
    OUT_CIRCULAR = 13,
    IN_OUT_CIRCULAR = 14,
    /// <summary>
    /// The elastic and back curves, the small one included, leave the range between start and end
    /// on their way; the bounce curves touch the end value several times but stay inside.
    /// </summary>
    IN_ELASTIC = 15,
    OUT_ELASTIC = 16,
    IN_OUT_ELASTIC = 17,
    IN_BACK = 18,
    IN_BACK_SMALL = 19,
    OUT_BACK = 20,
    IN_OUT_BACK = 21,
    IN_BOUNCE = 22,
    OUT_BOUNCE = 23,
    IN_OUT_BOUNCE = 24,
    LINEAR = 25,
}

/// <summary>
/// Easing functions: the value at <c>currentTime</c> of a change from start to end lasting <c>totalTime</c>. Pure
/// and allocation-free; every tween, mover and flight calls them each frame. All arithmetic is 32-bit.
/// </summary>
public static class VellEasing
{
    private const float HalfPi = 1.5707964f;
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;

    /// <summary>
    /// Start and end may be in either order, since each formula scales the signed change between
    /// them.
    /// </summary>
    public static float EaseFloat(float start, float end, float currentTime, float totalTime, VellEasingType easingType)
    {
        // These three guards make both ends exact and prevent a division by zero. They also keep
        // the time fraction strictly between 0 and 1 below, which the square roots of the circular
        // curves rely on.
        if (totalTime == 0) return end;
        if (currentTime <= 0) return start;
        if (currentTime >= totalTime) return end;

        var c = end - start;
        var t = currentTime / totalTime;
        // Runs from 0 to 2, so the in-out curves use values below 1 for the first half and the
        // rest for the second.
        var u = currentTime / (totalTime / 2f);
        switch (easingType)
        {
            case VellEasingType.IN_QUADRATIC:
                return start + c * (t * t);
            case VellEasingType.OUT_QUADRATIC:
                return start + c * (-t * (t - 2f));
            case VellEasingType.IN_OUT_QUADRATIC:
                // Both branches give 0.5 at the midpoint, so the halves join; three quarters
                // through, u is 1.5 and the result is 0.875 of the change.
                return start + c * (u < 1f ? u * u / 2f : -((u - 1f) * (u - 3f) - 1f) / 2f);
            case VellEasingType.IN_CUBIC:
                return start + c * (t * t * t);
            case VellEasingType.OUT_CUBIC:
                {
                    var s = t - 1f;
                    return start + c * (s * s * s + 1f);
                }
            case VellEasingType.IN_OUT_CUBIC:
                {
                    if (u < 1f) return start + c * (u * u * u / 2f);
                    var s = u - 2f;
                    return start + c * ((s * s * s + 2f) / 2f);
                }
            case VellEasingType.IN_SINE:
                return start + c * (1f - MathF.Cos(t * HalfPi));
            case VellEasingType.OUT_SINE:
                return start + c * MathF.Sin(t * HalfPi);
            case VellEasingType.IN_OUT_SINE:
                return start + c * ((1f - MathF.Cos(currentTime * Pi / totalTime)) / 2f);
            case VellEasingType.IN_EXPONENTIAL:
                // Just after time 0 this is already about 0.001 of the change, because 2 to the
                // power -10 is not zero; only the guard above returns start exactly.
                return start + c * MathF.Pow(2f, 10f * (t - 1f));
            case VellEasingType.OUT_EXPONENTIAL:
                return start + c * (1f - MathF.Pow(2f, -10f * currentTime / totalTime));
            case VellEasingType.IN_OUT_EXPONENTIAL:
                return start + c * (u < 1f
                    ? MathF.Pow(2f, 10f * (u - 1f)) / 2f
                    : (2f - MathF.Pow(2f, -10f * (u - 1f))) / 2f);
            case VellEasingType.IN_CIRCULAR:
                return start + c * (1f - MathF.Sqrt(1f - t * t));
            case VellEasingType.OUT_CIRCULAR:
                {
                    var s = t - 1f;
                    return start + c * MathF.Sqrt(1f - s * s);
                }
            case VellEasingType.IN_OUT_CIRCULAR:
                {
                    if (u < 1f) return start + c * ((1f - MathF.Sqrt(1f - u * u)) / 2f);
                    var s = u - 2f;
                    return start + c * ((MathF.Sqrt(1f - s * s) + 1f) / 2f);
                }
            case VellEasingType.IN_ELASTIC:
                {
                    var s = t - 1f;
                    // The wave's period is 0.3 and its shift of 0.075 is a quarter of that, so the
                    // sine is -1 at the end of the curve and the product reaches exactly 1.
                    return start + c * (-MathF.Pow(2f, 10f * s) * MathF.Sin((s - 0.075f) * TwoPi / 0.3f));
                }
            case VellEasingType.OUT_ELASTIC:
                return start + c * (MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.075f) * TwoPi / 0.3f) + 1f);
            case VellEasingType.IN_OUT_ELASTIC:
                {
                    var s = u - 1f;
                    // The same quarter-period shift with a period of 0.45: at the midpoint the
                    // wave is -1 and both branches give 0.5.
                    var wave = MathF.Sin((s - 0.1125f) * TwoPi / 0.45f);
                    return start + c * (u < 1f
                        ? -0.5f * MathF.Pow(2f, 10f * s) * wave
                        : 0.5f * MathF.Pow(2f, -10f * s) * wave + 1f);
                }
            case VellEasingType.IN_BACK:
                // Negative until the fraction passes about 0.63: at 0.5 it is 0.25 * (1.35079 -
                // 1.70158), about -0.088, so the value first moves away from the end. The lowest
                // point is near -0.1.
                return start + c * (t * t * (2.70158f * t - 1.70158f));
            case VellEasingType.IN_BACK_SMALL:
                // A shallower dip than IN_BACK, about -0.018 at its lowest.
                return start + c * (t * t * (1.7f * t - 0.7f));
            case VellEasingType.OUT_BACK:
                {
                    var s = t - 1f;
                    // IN_BACK mirrored: at half time it is already about 1.088 of the change, then
                    // it comes back to 1.
                    return start + c * (s * s * (2.70158f * s + 1.70158f) + 1f);
                }
            case VellEasingType.IN_OUT_BACK:
                {
                    if (u < 1f) return start + c * (u * u * (3.5949094f * u - 2.5949094f) / 2f);
                    var s = u - 2f;
                    return start + c * ((s * s * (3.5949094f * s + 2.5949094f) + 2f) / 2f);
                }
            case VellEasingType.IN_BOUNCE:
                // The out bounce played backwards and subtracted from the end. The remaining time
                // lies inside the range here, so the inner call reaches the bounce formula.
                return start + c - EaseFloat(0f, c, totalTime - currentTime, totalTime, VellEasingType.OUT_BOUNCE);
            case VellEasingType.OUT_BOUNCE:
                return start + c * Bounce(t);
            case VellEasingType.IN_OUT_BOUNCE:
                // Each half plays a full bounce at double speed and half height. At a quarter of
                // the time the inner in-bounce stands at 0.234 of the change, which gives 0.117.
                if (currentTime < totalTime / 2f)
                    return start + EaseFloat(0f, c, 2f * currentTime, totalTime, VellEasingType.IN_BOUNCE) * 0.5f;
                return start + c / 2f + EaseFloat(0f, c, 2f * currentTime - totalTime, totalTime, VellEasingType.OUT_BOUNCE) * 0.5f;
            case VellEasingType.LINEAR:
                return start + c * t;
            default:
                return 0f;
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness whose pieces meet at 1, the moments of impact. Between
    /// impacts the value falls back to 0.75, 0.9375 and 0.984375, so each rebound is smaller. The
    /// split points and the centres belong together: changing one alone makes the value jump.
    /// </summary>
    private static float Bounce(float t)
    {
        if (t < 0.36363637f) return 7.5625f * t * t;
        if (t < 0.72727275f)
        {
            var s = t - 0.54545456f;
            return 7.5625f * s * s + 0.75f;
        }
        if (t < 0.90909094f)
        {
            var s = t - 0.8181818f;
            return 7.5625f * s * s + 0.9375f;
        }
        var r = t - 0.95454544f;
        return 7.5625f * r * r + 0.984375f;
    }

    /// <summary>
    /// Each axis gets the same fraction, so the point stays on the straight line through start and
    /// end, even when the curve overshoots.
    /// </summary>
    public static Vector3 EaseVector3(Vector3 start, Vector3 end, float currentTime, float totalTime, VellEasingType easingType) =>
        new(EaseFloat(start.X, end.X, currentTime, totalTime, easingType),
            EaseFloat(start.Y, end.Y, currentTime, totalTime, easingType),
            EaseFloat(start.Z, end.Z, currentTime, totalTime, easingType));

    public static Vector2 EaseVector2(Vector2 start, Vector2 end, float currentTime, float totalTime, VellEasingType easingType) =>
        new(EaseFloat(start.X, end.X, currentTime, totalTime, easingType),
            EaseFloat(start.Y, end.Y, currentTime, totalTime, easingType));

    /// <summary>Colours follow the curve's fraction clamped to 0..1, so an overshooting curve never overshoots a colour.</summary>
    public static Color EaseColor(Color start, Color end, float currentTime, float totalTime, VellEasingType easingType)
    {
        var f = Math.Clamp(EaseFloat(0f, 1f, currentTime, totalTime, easingType), 0f, 1f);
        return new Color(Mix(start.r, end.r, f), Mix(start.g, end.g, f), Mix(start.b, end.b, f), Mix(start.a, end.a, f));
    }

    /// <summary>Spherical interpolation at the curve's fraction, clamped to 0..1: past the end a rotation would spin the wrong way.</summary>
    public static Quaternion EaseQuaternion(Quaternion start, Quaternion end, float currentTime, float totalTime, VellEasingType easingType)
    {
        var f = Math.Clamp(EaseFloat(0f, 1f, currentTime, totalTime, easingType), 0f, 1f);
        return Quaternion.Slerp(start, end, f);
    }

    /// <summary>The quadratic Bézier from <paramref name="p0"/> to <paramref name="p2"/> bent towards <paramref name="p1"/>, at t clamped to 0..1.</summary>
    public static Vector3 EaseVector3Bezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Blending the two blends gives the curve point: at 0.5 it is (p0 + 2 p1 + p2) / 4.
        var a = Mix(p0, p1, t);
        var b = Mix(p1, p2, t);
        return Mix(a, b, t);
    }

    /// <summary>
    /// The cubic Bézier from <paramref name="p0"/> to <paramref name="p3"/> with controls p1 and p2, where every
    /// interpolation follows the curve: the point at the curve's value for t / d, not clamped, so an overshooting
    /// curve runs a little past the ends along the polynomial.
    /// </summary>
    public static Vector3 EaseVector3CubicBezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t, float d, VellEasingType easingType)
    {
        // Three rounds of blending with one shared fraction give the cubic polynomial; a fraction
        // of 0.5 yields (p0 + 3 p1 + 3 p2 + p3) / 8. All six calls need the same time, duration
        // and curve, or the point leaves the polynomial. At or before time 0 the result is p0, and
        // from the full duration on, or with a zero duration, it is p3.
        var a = EaseVector3(p0, p1, t, d, easingType);
        var b = EaseVector3(p1, p2, t, d, easingType);
        var c = EaseVector3(p2, p3, t, d, easingType);
        var ab = EaseVector3(a, b, t, d, easingType);
        var bc = EaseVector3(b, c, t, d, easingType);
        return EaseVector3(ab, bc, t, d, easingType);
    }

    // (1 - t) a + t b lands exactly on both ends.
    private static float Mix(float a, float b, float t) => a * (1f - t) + b * t;

    private static Vector3 Mix(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;
}
