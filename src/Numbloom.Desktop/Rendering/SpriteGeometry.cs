using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// The shapes a sprite command covers, in the unit square of its transform (0..1, y down): partial fills,
/// the radial fan and the nine cells of a sliced sprite. Pure maths, so it is tested without a GPU.
/// </summary>
internal static class SpriteGeometry
{
    /// <summary>Mirrors the unit square left to right; put before a transform to flip what it draws.</summary>
    public static readonly Matrix3x2 MirrorX = new(-1, 0, 0, 1, 1, 0);

    /// <summary>
    /// The visible part of a bar fill as (u0, v0, u1, v1). Horizontal: origin 0 grows from the left, 1 from the
    /// right. Vertical: origin 0 grows from the bottom, 1 from the top. False when nothing shows.
    /// </summary>
    public static bool LinearFill(FillMethod method, float amount, int origin, out Vector4 unit)
    {
        var a = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
        unit = new Vector4(0, 0, 1, 1);
        if (a <= 0f) return false;
        switch (method)
        {
            case FillMethod.Horizontal:
                unit = origin == 1 ? new Vector4(1 - a, 0, 1, 1) : new Vector4(0, 0, a, 1);
                break;
            case FillMethod.Vertical:
                unit = origin == 1 ? new Vector4(0, 0, 1, a) : new Vector4(0, 1 - a, 1, 1);
                break;
        }
        return true;
    }

    /// <summary>Angle (y down, radians) of the radial fill's start: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public static float RadialStartAngle(int origin) => (((origin % 4) + 4) % 4) switch
    {
        0 => MathF.PI / 2,
        1 => 0f,
        2 => -MathF.PI / 2,
        _ => MathF.PI,
    };

    /// <summary>
    /// The outline of a radial fill: the centre, then points on the square's edge from the start angle through
    /// every corner passed to the end angle. Consecutive points with the centre form the fan's triangles.
    /// Clockwise is as seen on screen. Fewer than 3 points when nothing shows.
    /// </summary>
    public static void RadialFan(float amount, int origin, bool clockwise, List<Vector2> points)
    {
        points.Clear();
        var a = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
        if (a <= 0f) return;
        var start = RadialStartAngle(origin);
        var sweep = a * MathF.Tau;
        // On a y-down canvas a growing angle turns clockwise on screen.
        var dir = clockwise ? 1f : -1f;
        points.Add(new Vector2(0.5f, 0.5f));
        points.Add(EdgePoint(start));
        Span<float> corners = stackalloc float[4];
        var n = 0;
        for (var k = 0; k < 4; k++)
        {
            var corner = MathF.PI / 4 + k * MathF.PI / 2;
            var r = Wrap((corner - start) * dir);
            if (r > 1e-5f && r < sweep - 1e-5f) corners[n++] = r;
        }
        corners[..n].Sort();
        for (var i = 0; i < n; i++) points.Add(EdgePoint(start + dir * corners[i]));
        points.Add(EdgePoint(start + dir * sweep));
    }

    private static float Wrap(float angle)
    {
        var r = angle % MathF.Tau;
        return r < 0 ? r + MathF.Tau : r;
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> leaves the unit square.</summary>
    public static Vector2 EdgePoint(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var t = 0.5f / Math.Max(Math.Abs(d.X), Math.Abs(d.Y));
        var p = new Vector2(0.5f, 0.5f) + d * t;
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    /// <summary>One cell of a sliced sprite: where it goes (unit square) and where it comes from (texture pixels).</summary>
    public readonly record struct Cell(Vector4 unit, Vector4 source);

    /// <summary>
    /// The nine cells of a sliced sprite drawn at <paramref name="size"/> canvas pixels with
    /// <paramref name="border"/> (left, top, right, bottom) canvas pixels, from a texture of
    /// <paramref name="texture"/> pixels whose borders are <paramref name="sourceBorder"/> texture pixels. Borders
    /// too wide for either side shrink in proportion; empty cells are left out.
    /// </summary>
    public static void NineSlice(Vector2 size, Vector4 border, Vector2 texture, Vector4 sourceBorder, List<Cell> cells)
    {
        cells.Clear();
        if (size.X <= 0 || size.Y <= 0 || texture.X <= 0 || texture.Y <= 0) return;
        var e = SliceEdges(size, border, texture, sourceBorder);
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                if (!Kept(e.u, e.sx, col) || !Kept(e.v, e.sy, row)) continue;
                cells.Add(new Cell(new Vector4(e.u[col], e.v[row], e.u[col + 1], e.v[row + 1]),
                    new Vector4(e.sx[col], e.sy[row], e.sx[col + 1] - e.sx[col], e.sy[row + 1] - e.sy[row])));
            }
    }

    /// <summary>
    /// Whether the cells <see cref="NineSlice"/> makes for these sizes tile the whole unit square. A cell whose part
    /// of the texture is empty (drawn borders narrower than the art's) is left out, and leaves a hole.
    /// </summary>
    public static bool NineSliceFillsQuad(Vector2 size, Vector4 border, Vector2 texture, Vector4 sourceBorder)
    {
        if (size.X <= 0 || size.Y <= 0 || texture.X <= 0 || texture.Y <= 0) return false;
        var e = SliceEdges(size, border, texture, sourceBorder);
        // A column (or row) of no width needs no cells; any other must keep its cells.
        for (var k = 0; k < 3; k++)
            if ((e.u[k + 1] - e.u[k] > 0 && !Kept(e.u, e.sx, k)) || (e.v[k + 1] - e.v[k] > 0 && !Kept(e.v, e.sy, k))) return false;
        return true;
    }

    /// <summary>
    /// Where texels <paramref name="texels"/> (x0, y0, x1, y1) of a nine-slice's raster land on its unit square
    /// (u0, v0, u1, v1): each column and row of cells stretches its own span of the raster. For a nine-slice whose cells
    /// tile its quad (<see cref="NineSliceFillsQuad"/>).
    /// </summary>
    public static Vector4 NineSliceUnit(Vector2 size, Vector4 border, Vector2 texture, Vector4 sourceBorder, Vector4 texels)
    {
        var e = SliceEdges(size, border, texture, sourceBorder);
        return new Vector4(Along(texels.X, e.sx, e.u), Along(texels.Y, e.sy, e.v), Along(texels.Z, e.sx, e.u), Along(texels.W, e.sy, e.v));
    }

    // Through the column (or row) the texel falls in; a span of no width maps to its start.
    private static float Along(float t, Vector4 source, Vector4 unit)
    {
        for (var k = 0; k < 3; k++)
        {
            if (t > source[k + 1] && k < 2) continue;
            var span = source[k + 1] - source[k];
            return span > 1e-6f ? unit[k] + Math.Clamp((t - source[k]) / span, 0, 1) * (unit[k + 1] - unit[k]) : unit[k];
        }
        return unit[3];
    }

    /// <summary>A nine-slice's borders in the pixels of its raster: the drawn borders are in its natural size's pixels.</summary>
    public static Vector4 SourceBorder(Vector4 border, Vector2 natural, Vector2 texture)
    {
        var k = texture / natural;
        return new Vector4(border.X * k.X, border.Y * k.Y, border.Z * k.X, border.W * k.Y);
    }

    /// <summary>Where a nine-slice's columns and rows start and end: on the unit square and on the texture.</summary>
    private readonly record struct Edges(Vector4 u, Vector4 v, Vector4 sx, Vector4 sy);

    private static Edges SliceEdges(Vector2 size, Vector4 border, Vector2 texture, Vector4 sourceBorder)
    {
        border = Fit(Vector4.Max(border, Vector4.Zero), size);
        sourceBorder = Fit(Vector4.Max(sourceBorder, Vector4.Zero), texture);
        return new Edges(
            new Vector4(0, border.X / size.X, 1 - border.Z / size.X, 1),
            new Vector4(0, border.Y / size.Y, 1 - border.W / size.Y, 1),
            new Vector4(0, sourceBorder.X, texture.X - sourceBorder.Z, texture.X),
            new Vector4(0, sourceBorder.Y, texture.Y - sourceBorder.W, texture.Y));
    }

    private static bool Kept(Vector4 unit, Vector4 source, int k) =>
        unit[k + 1] - unit[k] > 1e-6f && source[k + 1] - source[k] > 1e-6f;

    private static Vector4 Fit(Vector4 b, Vector2 size)
    {
        var h = b.X + b.Z;
        if (h > size.X && h > 0) { var k = size.X / h; b.X *= k; b.Z *= k; }
        var v = b.Y + b.W;
        if (v > size.Y && v > 0) { var k = size.Y / v; b.Y *= k; b.W *= k; }
        return b;
    }

    /// <summary>
    /// Splits a transform into what a sprite batch draws with: the corner the texture's top-left goes to, the
    /// rotation of its x axis, its width and height in canvas pixels, and whether it is drawn mirrored top to
    /// bottom (a transform that flips). Any skew is dropped.
    /// </summary>
    public static (Vector2 position, float rotation, float width, float height, bool flipY) Decompose(Matrix3x2 m, Vector4 unit)
    {
        var p0 = Vector2.Transform(new Vector2(unit.X, unit.Y), m);
        var px = Vector2.Transform(new Vector2(unit.Z, unit.Y), m);
        var py = Vector2.Transform(new Vector2(unit.X, unit.W), m);
        var x = px - p0;
        var y = py - p0;
        var width = x.Length();
        // Upright, as nearly every quad is: the angle is zero (its sign kept) and needs no trigonometry.
        var upright = x.Y == 0 && x.X > 0;
        var rotation = upright ? x.Y : width > 0 ? MathF.Atan2(x.Y, x.X) : MathF.Atan2(m.M12, m.M11);
        var perp = upright ? new Vector2(-x.Y, 1) : new Vector2(-MathF.Sin(rotation), MathF.Cos(rotation));
        var h = Vector2.Dot(y, perp);
        if (h >= 0) return (p0, rotation, width, h, false);
        // The quad's y axis points against the rotated frame: start from the far edge and flip the texture.
        return (p0 + perp * h, rotation, width, -h, true);
    }

    /// <summary>Rounds a pixel size up to a cache step: multiples of 32 up to 256, then steps of 1.25×.</summary>
    public static int QuantiseSize(float pixels, int max = 4096)
    {
        if (!float.IsFinite(pixels) || pixels <= 32) return 32;
        if (pixels <= 256) return Math.Min(max, (int)MathF.Ceiling(pixels / 32f) * 32);
        var steps = MathF.Ceiling(MathF.Log(pixels / 256f) / MathF.Log(1.25f) - 1e-4f);
        return Math.Min(max, (int)MathF.Ceiling(256f * MathF.Pow(1.25f, steps)));
    }
}
