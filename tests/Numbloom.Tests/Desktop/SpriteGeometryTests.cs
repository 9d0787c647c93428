/*
 * Checks the arithmetic that turns sprites into drawable shapes: bar and radial fills, nine-slice
 * cells, quads split into position, angle and size, and texture sizes rounded to steps. Fills and
 * cells are given in a unit square with y pointing down, which a matrix then places on screen.
 * Most results are judged by area or by covered points, through the small fan helpers at the end,
 * so the tests do not depend on how many points a fan has. Lists are passed in by the caller and
 * filled by the code under test.
 */
using System.Numerics;
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;

namespace Numbloom.Tests.Desktop;

public class SpriteGeometryTests
{
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 0, 0f, 0f, 0.25f, 1f)]   // from the left
    [InlineData(FillMethod.Horizontal, 0.25f, 1, 0.75f, 0f, 1f, 1f)]   // from the right
    [InlineData(FillMethod.Vertical, 0.25f, 0, 0f, 0.75f, 1f, 1f)]     // from the bottom (y down)
    [InlineData(FillMethod.Vertical, 0.25f, 1, 0f, 0f, 1f, 0.25f)]     // from the top
    [InlineData(FillMethod.Horizontal, 7f, 0, 0f, 0f, 1f, 1f)]         // clamped
    public void Bar_fills_show_the_right_part(FillMethod method, float amount, int origin, float u0, float v0, float u1, float v1)
    {
        // The part shown comes back as left, top, right, bottom. A quarter from the bottom
        // therefore starts at 1 − 0.25 = 0.75 and runs to 1.
        Assert.True(SpriteGeometry.LinearFill(method, amount, origin, out var unit));
        Assert.Equal(new Vector4(u0, v0, u1, v1), unit);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void An_empty_fill_draws_nothing(float amount)
    {
        Assert.False(SpriteGeometry.LinearFill(FillMethod.Horizontal, amount, 0, out _));
        var fan = new List<Vector2>();
        SpriteGeometry.RadialFan(amount, 0, true, fan);
        // Fewer than three points make no triangle, so leftover points are harmless.
        Assert.True(fan.Count < 3);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void Radial_fans_in_quarter_steps_cover_that_share_of_the_square(float amount)
    {
        // Area equals the amount at quarter steps because of the square's symmetry, not in
        // general: a 30° turn from the middle of an edge covers 0.072 of the square, though it is
        // 0.083 of a full turn.
        for (var origin = 0; origin < 4; origin++)
            foreach (var clockwise in new[] { true, false })
            {
                var fan = new List<Vector2>();
                SpriteGeometry.RadialFan(amount, origin, clockwise, fan);
                Assert.Equal(amount, FanArea(fan), 3);
            }
    }

    [Theory]
    // Quarter fills from each origin, as seen on screen (y down): which quadrant's centre is covered.
    [InlineData(0, true, 0.25f, 0.75f)]  // from the bottom, clockwise: towards the left
    [InlineData(0, false, 0.75f, 0.75f)] // from the bottom, anticlockwise: towards the right
    [InlineData(2, true, 0.75f, 0.25f)]  // from the top, clockwise: towards the right
    [InlineData(1, true, 0.75f, 0.75f)]  // from the right, clockwise: downwards
    [InlineData(3, false, 0.25f, 0.75f)] // from the left, anticlockwise: downwards
    public void Radial_fills_start_at_their_origin_and_turn_the_chosen_way(int origin, bool clockwise, float qx, float qy)
    {
        var fan = new List<Vector2>();
        SpriteGeometry.RadialFan(0.25f, origin, clockwise, fan);
        // A quarter turn from the middle of an edge covers exactly one quadrant, so testing the
        // four centres tells both the origin and the direction. The coordinates are exact in
        // binary, so the filter below removes just the probe.
        var probe = new Vector2(qx, qy);
        var others = new[] { new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.25f), new Vector2(0.25f, 0.75f), new Vector2(0.75f, 0.75f) }
            .Where(p => p != probe);
        Assert.True(FanContains(fan, probe), $"quadrant {probe} should be filled");
        Assert.All(others, p => Assert.False(FanContains(fan, p), $"quadrant {p} should be empty"));
    }

    [Fact]
    public void A_radial_fan_stays_on_the_square_and_passes_through_its_corners()
    {
        var fan = new List<Vector2>();
        // 0.6 of a turn is 216°. Starting at the middle of the bottom edge, corners are passed at
        // 45°, 135° and 225°, so two are reached and the third is not.
        SpriteGeometry.RadialFan(0.6f, 0, true, fan);
        // The centre comes first; the helpers below use it as the corner shared by all triangles.
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        foreach (var p in fan.Skip(1))
        {
            var onEdge = Math.Abs(p.X) < 1e-4f || Math.Abs(p.X - 1) < 1e-4f || Math.Abs(p.Y) < 1e-4f || Math.Abs(p.Y - 1) < 1e-4f;
            Assert.True(onEdge, $"{p} is not on the square's edge");
        }
        // From the bottom clockwise past 216°: bottom-left and top-left corners, then the top-right side.
        Assert.Contains(fan, p => Vector2.Distance(p, new Vector2(0, 1)) < 1e-4f);
        Assert.Contains(fan, p => Vector2.Distance(p, new Vector2(0, 0)) < 1e-4f);
        Assert.DoesNotContain(fan, p => Vector2.Distance(p, new Vector2(1, 0)) < 1e-4f);
    }

    [Fact]
    public void Nine_slice_corners_keep_their_size_and_the_middle_stretches()
    {
        var cells = new List<SpriteGeometry.Cell>();
        // Borders run left, top, right, bottom. The drawn size and borders come first, then the
        // texture's size and borders.
        SpriteGeometry.NineSlice(new Vector2(600, 160), new Vector4(40, 30, 20, 10), new Vector2(120, 120), new Vector4(40, 30, 20, 10), cells);
        Assert.Equal(9, cells.Count);
        var topLeft = cells[0];
        // A cell's unit part holds two corners, but its source part holds a corner and a size. The
        // left border of 40 px in a 600 px box ends at 40 / 600.
        Assert.Equal(new Vector4(0, 0, 40f / 600, 30f / 160), topLeft.unit);
        Assert.Equal(new Vector4(0, 0, 40, 30), topLeft.source);
        var middle = cells[4];
        // The middle of the art is 120 − 40 − 20 = 60 wide and 120 − 30 − 10 = 80 high.
        Assert.Equal(new Vector4(40, 30, 60, 80), middle.source);
        var bottomRight = cells[8];
        // Compared exactly, so the last cell must end on the box's edge and not merely near it.
        Assert.Equal(1f, bottomRight.unit.Z);
        Assert.Equal(1f, bottomRight.unit.W);
        Assert.Equal(new Vector4(100, 110, 20, 10), bottomRight.source);
        // The cells tile the unit square.
        Assert.Equal(1f, cells.Sum(c => (c.unit.Z - c.unit.X) * (c.unit.W - c.unit.Y)), 4);
    }

    [Fact]
    public void Nine_slice_borders_wider_than_the_box_shrink_instead_of_overlapping()
    {
        var cells = new List<SpriteGeometry.Cell>();
        // The side borders want 50 + 50 = 100 px of a 60 px box, so each shrinks to 30 px, half
        // the width. Top and bottom fit in 200 px and keep three rows: 2 × 3 = 6 cells.
        SpriteGeometry.NineSlice(new Vector2(60, 200), new Vector4(50, 10, 50, 10), new Vector2(100, 100), new Vector4(50, 10, 50, 10), cells);
        // No middle column is left; the two side columns meet in the middle.
        Assert.Equal(6, cells.Count);
        // Cells without area must be left out, not added with zero width.
        Assert.All(cells, c => Assert.True(c.unit.Z - c.unit.X > 0 && c.unit.W - c.unit.Y > 0));
        Assert.Equal(0.5f, cells[0].unit.Z, 4);
        Assert.Equal(1f, cells.Sum(c => (c.unit.Z - c.unit.X) * (c.unit.W - c.unit.Y)), 4);
    }

    [Theory]
    // drawn size, drawn borders (all four), texture side, its borders (all four), whether the cells tile the quad
    [InlineData(600, 40, 120, 40, true)]
    [InlineData(60, 50, 100, 50, true)]   // borders wider than the box shrink; the middle column goes, no hole
    [InlineData(600, 0, 120, 0, true)]    // no borders: one cell
    [InlineData(600, 40, 80, 40, false)]  // the art is all border: its middle is empty and the box's is not
    [InlineData(600, 40, 120, 0, false)]  // drawn borders with none in the art: the border cells have nothing to show
    public void A_nine_slice_fills_its_quad_unless_a_cell_has_no_art(float size, float border, float texture, float sourceBorder, bool fills)
    {
        var cells = new List<SpriteGeometry.Cell>();
        // One number fills all parts, so box, texture and borders are even on every side. In the
        // all-border case the art's middle is 80 − 40 − 40 = 0 px wide while the box's is 600 − 80
        // = 520 px.
        var (s, b, t, sb) = (new Vector2(size, size), new Vector4(border), new Vector2(texture, texture), new Vector4(sourceBorder));
        SpriteGeometry.NineSlice(s, b, t, sb, cells);
        Assert.Equal(fills, SpriteGeometry.NineSliceFillsQuad(s, b, t, sb));
        // What is drawn agrees: the cells' area is the whole square exactly when they tile it.
        Assert.Equal(fills, Math.Abs(cells.Sum(c => (c.unit.Z - c.unit.X) * (c.unit.W - c.unit.Y)) - 1f) < 1e-4f);
    }

    /// <summary>
    /// Matrices apply from left to right: mirror, scale, turn, then move. A mirror in x has no flag
    /// of its own in the result, so it has to show up in the other values, such as a half turn
    /// together with flipY.
    /// </summary>
    public static TheoryData<Matrix3x2> Transforms => new()
    {
        Matrix3x2.CreateScale(200, 100) * Matrix3x2.CreateTranslation(40, 60),
        Matrix3x2.CreateScale(200, 100) * Matrix3x2.CreateRotation(0.7f) * Matrix3x2.CreateTranslation(300, 400),
        SpriteGeometry.MirrorX * Matrix3x2.CreateScale(200, 100) * Matrix3x2.CreateTranslation(40, 60),
        Matrix3x2.CreateScale(150, -80) * Matrix3x2.CreateRotation(-2.1f) * Matrix3x2.CreateTranslation(500, 500),
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void Decomposed_quads_land_on_the_transformed_corners(Matrix3x2 m)
    {
        // Only part of the unit square, so a mistake in the offset shows as well as one in the
        // size.
        var unit = new Vector4(0.25f, 0.5f, 1f, 0.75f);
        var (pos, rot, w, h, flipY) = SpriteGeometry.Decompose(m, unit);
        // The directions in which the drawn width and height run once turned by rot.
        var ax = new Vector2(MathF.Cos(rot), MathF.Sin(rot));
        var ay = new Vector2(-MathF.Sin(rot), MathF.Cos(rot));
        // The drawn rectangle, with the texture's top edge where the unit rectangle's top edge maps.
        var texTopLeft = flipY ? pos + ay * h : pos;
        var texTopRight = texTopLeft + ax * w;
        // The rectangle always grows from pos along ax and ay; when flipped, pos is where the
        // texture's bottom left lands. Three corners are enough, as they settle the fourth.
        var texBottomLeft = flipY ? pos : pos + ay * h;
        AssertNear(Vector2.Transform(new Vector2(unit.X, unit.Y), m), texTopLeft);
        AssertNear(Vector2.Transform(new Vector2(unit.Z, unit.Y), m), texTopRight);
        AssertNear(Vector2.Transform(new Vector2(unit.X, unit.W), m), texBottomLeft);
    }

    /// <summary>
    /// Quads without a turn, some of them extreme. In the last one the width of about 0.000008 px
    /// is lost at x near a million, where floats lie 0.0625 apart, so its top edge has length zero
    /// and the angle must still come out as zero.
    /// </summary>
    public static TheoryData<Matrix3x2, Vector4> UprightQuads => new()
    {
        { Matrix3x2.CreateScale(200, 100) * Matrix3x2.CreateTranslation(40.3f, 60.7f), new Vector4(0, 0, 1, 1) },
        { Matrix3x2.CreateScale(137.9f, 71.3f) * Matrix3x2.CreateTranslation(-12.1f, 1919.5f), new Vector4(0.1f, 0.3f, 0.9f, 0.35f) },
        { Matrix3x2.CreateScale(150, -80) * Matrix3x2.CreateTranslation(500, 500), new Vector4(0.25f, 0.5f, 1f, 0.75f) }, // drawn upside down
        { Matrix3x2.CreateScale(0.001f, 3000f), new Vector4(0, 0, 1, 1) },
        { Matrix3x2.CreateScale(64, 64) * Matrix3x2.CreateTranslation(1e6f, -1e6f), new Vector4(0.5f, 0.5f, 0.5000001f, 1f) },
    };

    [Theory]
    [MemberData(nameof(UprightQuads))]
    public void An_upright_quad_decomposes_exactly_as_its_angle_worked_out_in_full_would(Matrix3x2 m, Vector4 unit)
    {
        // Any difference, in the last bit or the sign of a zero angle, would move or blur what is drawn.
        var p0 = Vector2.Transform(new Vector2(unit.X, unit.Y), m);
        // The quad's top and left edges as drawn; the angle is taken from the top edge alone.
        var x = Vector2.Transform(new Vector2(unit.Z, unit.Y), m) - p0;
        var y = Vector2.Transform(new Vector2(unit.X, unit.W), m) - p0;
        var rotation = MathF.Atan2(x.Y, x.X);
        var perp = new Vector2(-MathF.Sin(rotation), MathF.Cos(rotation));
        // The height is signed: negative means the quad is upside down. For the 150 × −80 case it
        // is −80 × 0.25 = −20, so the position moves from y 460 to 440, the height becomes 20 and
        // the flip is set.
        var h = Vector2.Dot(y, perp);
        var full = h >= 0 ? (p0, rotation, x.Length(), h, false) : (p0 + perp * h, rotation, x.Length(), -h, true);
        var got = SpriteGeometry.Decompose(m, unit);
        Assert.Equal(full, got);
        // Equality treats 0 and −0 as the same, so the sign is compared separately.
        Assert.Equal(float.IsNegative(full.rotation), float.IsNegative(got.rotation));
    }

    [Theory]
    [InlineData(1f, 32)]
    [InlineData(32f, 32)]
    [InlineData(33f, 64)]
    [InlineData(250f, 256)]
    [InlineData(257f, 320)]
    [InlineData(1000f, 1221)]
    [InlineData(100000f, 4096)]
    public void Texture_sizes_round_up_to_cache_steps(float pixels, int expected)
    {
        // The values fit steps of 32 up to 256 and factors of 1.25 beyond: 1000 is above 256 ×
        // 1.25^6 = 976.6, so it takes the next step, 1220.7, rounded up to 1221. The top is 4096,
        // even for larger requests.
        Assert.Equal(expected, SpriteGeometry.QuantiseSize(pixels));
    }

    [Fact]
    public void Cache_steps_never_shrink_a_texture_and_stay_few()
    {
        var steps = new HashSet<int>();
        // Stops at 4096 because larger requests are capped and do come out smaller.
        for (var px = 1; px <= 4096; px++)
        {
            var q = SpriteGeometry.QuantiseSize(px);
            Assert.True(q >= px, $"{px} px rounded down to {q}");
            // Up to 124 px the allowance of 32 px decides; above that it is a quarter of the size,
            // plus one for rounding.
            Assert.True(q <= Math.Max(px + 32, px * 1.25f + 1), $"{px} px rounded up too far to {q}");
            steps.Add(q);
        }
        Assert.True(steps.Count < 30, $"{steps.Count} sizes per sprite");
    }

    private static float FanArea(List<Vector2> fan)
    {
        var area = 0f;
        // Adds up the triangles around the first point, each half a cross product. The absolute
        // value makes both turning directions count as positive, and fewer than three points give
        // zero.
        for (var i = 1; i + 1 < fan.Count; i++)
        {
            var a = fan[i] - fan[0];
            var b = fan[i + 1] - fan[0];
            area += Math.Abs(a.X * b.Y - a.Y * b.X) / 2;
        }
        return area;
    }

    private static bool FanContains(List<Vector2> fan, Vector2 p)
    {
        for (var i = 1; i + 1 < fan.Count; i++)
            if (InTriangle(p, fan[0], fan[i], fan[i + 1])) return true;
        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        // The point is outside only if it lies on different sides of the edges. This works for
        // either winding, and a point on an edge counts as inside.
        return !(neg && pos);
    }

    /// <summary>
    /// A hundredth of a pixel leaves room for float error in the sines and cosines.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
