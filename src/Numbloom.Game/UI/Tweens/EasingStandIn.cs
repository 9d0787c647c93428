/*
 * Turns an elapsed time and a duration into a value on the way from a start to an end, along a
 * curve chosen by number. EaseFloat holds the curves and the rules for both ends; the vector
 * methods run it once per component, and EaseColor runs it once for a single fraction.
 * EaseVector3CubicBezier nests it, while EaseVector3Bezier takes a ready fraction and applies no
 * curve. Nothing is kept between calls, so a tween such as AnimatedUI passes in its own timer each
 * frame.
 */
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.UI.Easing;

// A small stand-in for the full curve library, with its names and signatures, so the tweens compile on their own.
// The full library defines the same two types in this namespace: when it arrives, this file goes.

/// <summary>The easing curves, numbered as scenes and data store them.</summary>
public enum VellEasingType
{
    /// <summary>
    /// Changing a number would make stored data pick another curve, so a new curve needs a number
    /// not used here.
    /// </summary>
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

/// <summary>The curves the tweens use; any other curve runs straight.</summary>
internal static class VellEasing
{
    public static float EaseFloat(float start, float end, float currentTime, float totalTime, VellEasingType easingType)
    {
        // Tested first, so a zero duration gives the end even at time 0 and the division below
        // never sees a zero.
        if (totalTime == 0) return end;
        // AnimatedUI.Elapsed is negative while a delay runs, which holds the element at its start
        // value here.
        if (currentTime <= 0) return start;
        if (currentTime >= totalTime) return end;
        var t = currentTime / totalTime;
        var u = t * 2f;
        float g;
        switch (easingType)
        {
            case VellEasingType.IN_QUADRATIC: g = t * t; break;
            case VellEasingType.OUT_QUADRATIC: g = -t * (t - 2f); break;
            case VellEasingType.IN_SINE: g = 1f - MathF.Cos(t * 1.5707964f); break;
            case VellEasingType.OUT_SINE: g = MathF.Sin(t * 1.5707964f); break;
            // Dips below the start first: t = 0.5 gives 0.25 * (1.35079 - 1.70158), about -0.088.
            case VellEasingType.IN_BACK: g = t * t * (2.70158f * t - 1.70158f); break;
            case VellEasingType.OUT_BACK:
                {
                    // s runs from -1 to 0, which mirrors IN_BACK: t = 0.5 gives about 1.088, past
                    // the end, before settling at 1.
                    var s = t - 1f;
                    g = s * s * (2.70158f * s + 1.70158f) + 1f;
                    break;
                }
            case VellEasingType.IN_OUT_BACK:
                // The halves meet at 0.5 when u is 1. t = 0.25 gives about -0.1 and t = 0.75 about
                // 1.1, so callers must accept values outside start to end.
                if (u < 1f) g = u * u * (3.5949094f * u - 2.5949094f) / 2f;
                else
                {
                    var s = u - 2f;
                    g = (s * s * (3.5949094f * s + 2.5949094f) + 2f) / 2f;
                }
                break;
            default: g = t; break;
        }
        return start + (end - start) * g;
    }

    public static Vector2 EaseVector2(Vector2 start, Vector2 end, float currentTime, float totalTime, VellEasingType easingType) =>
        new(EaseFloat(start.X, end.X, currentTime, totalTime, easingType),
            EaseFloat(start.Y, end.Y, currentTime, totalTime, easingType));

    public static Vector3 EaseVector3(Vector3 start, Vector3 end, float currentTime, float totalTime, VellEasingType easingType) =>
        new(EaseFloat(start.X, end.X, currentTime, totalTime, easingType),
            EaseFloat(start.Y, end.Y, currentTime, totalTime, easingType),
            EaseFloat(start.Z, end.Z, currentTime, totalTime, easingType));

    public static Color EaseColor(Color start, Color end, float currentTime, float totalTime, VellEasingType easingType)
    {
        // Clamped so that a back curve's overshoot cannot push a channel beyond its start or end.
        var f = Math.Clamp(EaseFloat(0f, 1f, currentTime, totalTime, easingType), 0f, 1f);
        return new Color(start.r + (end.r - start.r) * f, start.g + (end.g - start.g) * f,
            start.b + (end.b - start.b) * f, start.a + (end.a - start.a) * f);
    }

    public static Vector3 EaseVector3Bezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        // t is a fraction here, not a time; 0.5 gives a quarter of p0, half of p1 and a quarter of
        // p2.
        t = Math.Clamp(t, 0f, 1f);
        return Vector3.Lerp(Vector3.Lerp(p0, p1, t), Vector3.Lerp(p1, p2, t), t);
    }

    /// <summary>
    /// Here t is a time and d the duration. Each round of blending uses the same eased fraction,
    /// and t at or past d gives p3.
    /// </summary>
    public static Vector3 EaseVector3CubicBezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t, float d, VellEasingType easingType)
    {
        var a = EaseVector3(p0, p1, t, d, easingType);
        var b = EaseVector3(p1, p2, t, d, easingType);
        var c = EaseVector3(p2, p3, t, d, easingType);
        return EaseVector3(EaseVector3(a, b, t, d, easingType), EaseVector3(b, c, t, d, easingType), t, d, easingType);
    }
}
