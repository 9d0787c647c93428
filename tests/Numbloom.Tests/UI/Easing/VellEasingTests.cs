/*
 * Checks the easing functions, which move a value from a start to an end over a duration along a
 * chosen curve. EaseFloat is the base: it is tested at the ends, at known points between them and
 * at the extremes of the curves that overshoot. The vector, colour, rotation and Bézier variants
 * are then checked against the same curves. They differ in what happens when a curve runs past 1:
 * colours and rotations stop at the end value, while the cubic Bézier goes on beyond it.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Easing;
using static Numbloom.Game.UI.Easing.VellEasingType;

namespace Numbloom.Tests.UI.Easing;

public class VellEasingTests
{
    /// <summary>
    /// Takes the curves from the enum itself, so a newly added one is put through the start and end
    /// test without a change here.
    /// </summary>
    public static TheoryData<VellEasingType> AllCurves()
    {
        var data = new TheoryData<VellEasingType>();
        foreach (var t in Enum.GetValues<VellEasingType>()) data.Add(t);
        return data;
    }

    /// <summary>
    /// Pins the numbers as well as the count, because a number kept outside the code would mean
    /// another curve if members were inserted or reordered.
    /// </summary>
    [Fact]
    public void There_are_26_curves_numbered_as_stored()
    {
        Assert.Equal(26, Enum.GetValues<VellEasingType>().Length);
        Assert.Equal(21, (int)IN_OUT_BACK);
        Assert.Equal(25, (int)LINEAR);
    }

    /// <summary>
    /// Time at or below zero gives the start exactly, and time at or beyond the duration gives the
    /// end exactly. With a duration of 0 the end is returned at once, so no division by zero shows
    /// in the result. The last two checks look for a jump between these fixed ends and the curve's
    /// own formula.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_the_start_and_ends_at_the_end(VellEasingType type)
    {
        Assert.Equal(3f, VellEasing.EaseFloat(3f, -5f, 0f, 2f, type));
        Assert.Equal(3f, VellEasing.EaseFloat(3f, -5f, -1f, 2f, type));
        Assert.Equal(-5f, VellEasing.EaseFloat(3f, -5f, 2f, 2f, type));
        Assert.Equal(-5f, VellEasing.EaseFloat(3f, -5f, 7f, 2f, type));
        Assert.Equal(-5f, VellEasing.EaseFloat(3f, -5f, 0.5f, 0f, type));
        // Just inside both ends every curve is close to its end value.
        Assert.InRange(VellEasing.EaseFloat(0f, 1f, 1e-6f, 1f, type), -0.01f, 0.01f);
        Assert.InRange(VellEasing.EaseFloat(0f, 1f, 1f - 1e-6f, 1f, type), 0.99f, 1.01f);
    }

    // Fractions of the change at fractions of the time (start 0, end 1, duration 2 s).
    [Theory]
    [InlineData(LINEAR, 0.5f, 0.5f)]
    [InlineData(LINEAR, 0.25f, 0.25f)]
    [InlineData(IN_QUADRATIC, 0.5f, 0.25f)]
    [InlineData(OUT_QUADRATIC, 0.5f, 0.75f)]
    [InlineData(IN_OUT_QUADRATIC, 0.5f, 0.5f)]
    [InlineData(IN_OUT_QUADRATIC, 0.25f, 0.125f)]
    [InlineData(IN_CUBIC, 0.5f, 0.125f)]
    [InlineData(OUT_CUBIC, 0.5f, 0.875f)]
    [InlineData(IN_OUT_CUBIC, 0.5f, 0.5f)]
    [InlineData(IN_OUT_CUBIC, 0.25f, 0.0625f)]
    [InlineData(IN_SINE, 0.5f, 0.29289323f)]
    [InlineData(OUT_SINE, 0.5f, 0.70710677f)]
    [InlineData(IN_OUT_SINE, 0.5f, 0.5f)]
    [InlineData(IN_OUT_SINE, 0.25f, 0.14644661f)]
    [InlineData(IN_EXPONENTIAL, 0.5f, 0.03125f)]
    [InlineData(OUT_EXPONENTIAL, 0.5f, 0.96875f)]
    [InlineData(IN_OUT_EXPONENTIAL, 0.5f, 0.5f)]
    [InlineData(IN_OUT_EXPONENTIAL, 0.25f, 0.015625f)]
    [InlineData(IN_CIRCULAR, 0.5f, 0.13397460f)]
    [InlineData(OUT_CIRCULAR, 0.5f, 0.86602540f)]
    [InlineData(IN_OUT_CIRCULAR, 0.5f, 0.5f)]
    [InlineData(IN_OUT_CIRCULAR, 0.25f, 0.06698730f)]
    [InlineData(IN_ELASTIC, 0.5f, -0.015625f)]
    [InlineData(OUT_ELASTIC, 0.5f, 1.015625f)]
    [InlineData(OUT_ELASTIC, 0.1f, 1.25f)]
    [InlineData(IN_OUT_ELASTIC, 0.5f, 0.5f)]
    [InlineData(IN_OUT_ELASTIC, 0.25f, 0.01196944f)]
    [InlineData(IN_BACK, 0.5f, -0.0876975f)]
    [InlineData(IN_BACK_SMALL, 0.5f, 0.0375f)]
    [InlineData(OUT_BACK, 0.5f, 1.0876975f)]
    [InlineData(IN_OUT_BACK, 0.5f, 0.5f)]
    [InlineData(IN_OUT_BACK, 0.25f, -0.09968184f)]
    [InlineData(OUT_BOUNCE, 0.5f, 0.765625f)]
    [InlineData(IN_BOUNCE, 0.5f, 0.234375f)]
    [InlineData(IN_BOUNCE, 0.25f, 0.02734377f)]
    [InlineData(IN_OUT_BOUNCE, 0.5f, 0.5f)]
    [InlineData(IN_OUT_BOUNCE, 0.25f, 0.11718750f)]
    public void Known_midpoints(VellEasingType type, float timeFraction, float expected) =>
        Assert.Equal(expected, VellEasing.EaseFloat(0f, 1f, timeFraction * 2f, 2f, type), 1e-5f);

    /// <summary>
    /// A curve gives a fraction of the change, which is added to the start. The second case falls
    /// from 10 to 0: a quarter of -10 is -2.5, giving 7.5.
    /// </summary>
    [Fact]
    public void Midpoints_scale_with_the_start_and_the_change()
    {
        Assert.Equal(15f, VellEasing.EaseFloat(10f, 20f, 1f, 2f, LINEAR), 5);
        Assert.Equal(7.5f, VellEasing.EaseFloat(10f, 0f, 0.5f, 1f, IN_QUADRATIC), 5);
    }

    /// <summary>
    /// The times are 4/11, 8/11 and 10/11, where one arc of the bounce meets the next. On the first
    /// arc, 7.5625 times (4/11) squared is 1.
    /// </summary>
    [Theory]
    [InlineData(0.36363637f)]
    [InlineData(0.72727275f)]
    [InlineData(0.90909094f)]
    public void The_bounces_touch_the_end(float t) =>
        Assert.Equal(1f, VellEasing.EaseFloat(0f, 1f, t, 1f, OUT_BOUNCE), 4);

    /// <summary>
    /// Samples a thousandth apart, without the two ends, are searched for the extremes. IN_BACK is
    /// lowest, at -0.1, about 0.42 of the way through, and OUT_BACK mirrors it with a peak of 1.1.
    /// The small variant must dip below zero, but by no more than half as much.
    /// </summary>
    [Fact]
    public void The_back_curves_dip_and_overshoot_by_about_a_tenth()
    {
        var samples = Enumerable.Range(1, 999).Select(i => i / 1000f).ToArray();
        var inBack = samples.Select(t => VellEasing.EaseFloat(0f, 1f, t, 1f, IN_BACK)).ToArray();
        var min = inBack.Min();
        Assert.Equal(-0.1f, min, 3);
        Assert.Equal(0.42f, samples[Array.IndexOf(inBack, min)], 2);
        Assert.Equal(1.1f, samples.Max(t => VellEasing.EaseFloat(0f, 1f, t, 1f, OUT_BACK)), 3);
        var smallMin = samples.Min(t => VellEasing.EaseFloat(0f, 1f, t, 1f, IN_BACK_SMALL));
        Assert.InRange(smallMin, -0.05f, -0.001f);
    }

    /// <summary>
    /// 26 is one past LINEAR, the last curve. The ends are decided by time before the curve is
    /// looked at, so they still give 5 and 9. In between the result is a plain 0, not the start
    /// value.
    /// </summary>
    [Fact]
    public void An_unknown_curve_gives_0_only_in_mid_animation()
    {
        var unknown = (VellEasingType)26;
        Assert.Equal(0f, VellEasing.EaseFloat(5f, 9f, 1f, 2f, unknown));
        Assert.Equal(5f, VellEasing.EaseFloat(5f, 9f, 0f, 2f, unknown));
        Assert.Equal(9f, VellEasing.EaseFloat(5f, 9f, 2f, 2f, unknown));
    }

    /// <summary>
    /// IN_QUADRATIC at half time is 0.25 of the change: 0 + 1, 10 + 2.5 and -4 + 2.
    /// </summary>
    [Fact]
    public void Vectors_ease_each_component_with_the_same_curve()
    {
        var v3 = VellEasing.EaseVector3(new Vector3(0, 10, -4), new Vector3(4, 20, 4), 0.5f, 1f, IN_QUADRATIC);
        Assert.Equal(new Vector3(1, 12.5f, -2), v3);
        var v2 = VellEasing.EaseVector2(new Vector2(0, 10), new Vector2(4, 20), 0.5f, 1f, LINEAR);
        Assert.Equal(new Vector2(2, 15), v2);
    }

    /// <summary>
    /// OUT_BACK rises to about 1.1 of the change, which would take alpha from 0.8 to 0.88. Clamping
    /// the fraction to 1 first keeps each channel between its start and its end.
    /// </summary>
    [Fact]
    public void Colours_follow_a_clamped_fraction_so_they_never_overshoot()
    {
        var from = new Color(0f, 0f, 0f, 0f);
        var to = new Color(1f, 0.5f, 0.25f, 0.8f);
        for (var t = 0f; t <= 1f; t += 0.01f)
        {
            var c = VellEasing.EaseColor(from, to, t, 1f, OUT_BACK);
            Assert.InRange(c.a, 0f, 0.8f);
            Assert.InRange(c.r, 0f, 1f);
        }
        var half = VellEasing.EaseColor(from, to, 0.5f, 1f, LINEAR);
        Assert.Equal(0.5f, half.r, 5);
        Assert.Equal(0.4f, half.a, 5);
        Assert.Equal(to, VellEasing.EaseColor(from, to, 1f, 1f, IN_BOUNCE));
    }

    /// <summary>
    /// The end is a quarter turn about Z, so LINEAR at half time must give an eighth of a turn.
    /// </summary>
    [Fact]
    public void Rotations_slerp_at_the_curve_fraction_and_stop_at_the_end()
    {
        var from = Quaternion.Identity;
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var half = VellEasing.EaseQuaternion(from, to, 0.5f, 1f, LINEAR);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(half, expected)), 4);
        // OUT_BACK goes past the end here; the rotation does not.
        var past = VellEasing.EaseQuaternion(from, to, 0.7f, 1f, OUT_BACK);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(past, to)), 4);
    }

    /// <summary>
    /// 1.5 is clamped to 1 and lands on the last point, and -1 is clamped to 0 and lands on the
    /// first. At 0.5 the weights are 0.25, 0.5 and 0.25, so x is 1 + 0.5 and y is 0.5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2f, 2f)]
    [InlineData(1f, 2f, 2f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.5f, 1.5f, 0.5f)]
    public void The_quadratic_bezier_clamps_its_parameter(float t, float x, float y)
    {
        var p0 = new Vector3(0, 0, 0);
        var p1 = new Vector3(2, 0, 0);
        var p2 = new Vector3(2, 2, 0);
        var p = VellEasing.EaseVector3Bezier(p0, p1, p2, t);
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
    }

    /// <summary>
    /// The time fraction goes through the easing curve first, and the result is the parameter of
    /// the Bézier curve. The first check has time 0.6 of 2 under LINEAR, hence the point at 0.3.
    /// </summary>
    [Fact]
    public void The_cubic_bezier_follows_the_curve_and_lands_on_the_end()
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(1, 3, 0), p2 = new(3, 3, 1), p3 = new(4, 0, 2);
        // The cubic Bernstein polynomial written out, as an independent reference for the points
        // the easing code returns. It accepts parameters above 1, which the overshoot check needs.
        static Vector3 Cubic(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float s) =>
            (1 - s) * (1 - s) * (1 - s) * a + 3 * (1 - s) * (1 - s) * s * b + 3 * (1 - s) * s * s * c + s * s * s * d;

        var linear = VellEasing.EaseVector3CubicBezier(p0, p1, p2, p3, 0.6f, 2f, LINEAR);
        Assert.True(Vector3.Distance(Cubic(p0, p1, p2, p3, 0.3f), linear) < 1e-4f);

        // The curve's value is the Bézier parameter: IN_QUADRATIC at half time is the point at 0.25.
        var quad = VellEasing.EaseVector3CubicBezier(p0, p1, p2, p3, 1f, 2f, IN_QUADRATIC);
        Assert.True(Vector3.Distance(Cubic(p0, p1, p2, p3, 0.25f), quad) < 1e-4f);

        // Not clamped: OUT_BACK runs past the end along the polynomial.
        var over = VellEasing.EaseVector3CubicBezier(p0, p1, p2, p3, 1.4f, 2f, OUT_BACK);
        // The overshooting parameter is taken from EaseFloat, so both sides use the same value.
        // Asserting that it exceeds 1 makes sure this time really lies in the overshoot.
        var g = VellEasing.EaseFloat(0f, 1f, 1.4f, 2f, OUT_BACK);
        Assert.True(g > 1f);
        Assert.True(Vector3.Distance(Cubic(p0, p1, p2, p3, g), over) < 1e-3f);

        // At the end and at the start the control points come back exactly, even for a curve that
        // swings around its end value.
        Assert.Equal(p3, VellEasing.EaseVector3CubicBezier(p0, p1, p2, p3, 2f, 2f, OUT_ELASTIC));
        Assert.Equal(p0, VellEasing.EaseVector3CubicBezier(p0, p1, p2, p3, 0f, 2f, OUT_ELASTIC));
    }
}
