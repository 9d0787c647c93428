using Numbloom.Engine;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Which layers of a frame are hidden where it is drawn: everything under the topmost command that paints every
/// pixel of the part opaquely. A software renderer pays for each pixel it shades, and a lobby page is several
/// full-screen layers deep, so those are skipped. The test errs towards drawing: a command hides what is under it
/// only when it certainly covers the whole part with full alpha.
/// </summary>
internal static class Occlusion
{
    /// <summary>What drawing would take a sprite's pixels from, without making them.</summary>
    internal interface IRasters
    {
        /// <summary>
        /// The raster drawing would use for the sprite at about this many window pixels, when one is there already: its
        /// size in texels and the part of it in which every texel has full alpha (empty for none).
        /// </summary>
        bool TryPeek(string name, float pixelWidth, float pixelHeight, out int width, out int height, out XRect solid);

        bool TryGetNaturalSize(string name, out NVector2 size);
    }

    // Window pixels at a sprite's edge that are not counted on: filtering and rounding blend its outermost texels.
    private const float SpriteInset = 1f;

    /// <summary>
    /// The index of the first command to draw into <paramref name="region"/> (window pixels), the ones before it and
    /// the background hidden; -1 when nothing hides the region and all of it is drawn. Only commands outside every
    /// clip are candidates. A frame drawn in several parts finds its <see cref="Layers"/> once instead.
    /// </summary>
    public static int FirstShown(ReadOnlySpan<DrawCommand> items, Letterbox box, (int x, int y, int w, int h) region, IRasters rasters)
    {
        var layers = new Layers();
        layers.Find(items, box);
        return layers.FirstShown(items, box, region, rasters);
    }

    /// <summary>
    /// The commands of one frame that could hide a part of it, each with the window rectangle its quad covers: found
    /// once a frame, asked about every part the frame is drawn in. Rasters are looked up only when asked, for a layer
    /// whose quad covers the part, because they may arrive while the frame's earlier parts are drawn.
    /// </summary>
    internal sealed class Layers
    {
        private readonly List<(int index, Edges quad)> m_layers = new();

        /// <summary>Finds the candidates of <paramref name="items"/>, which must not change until the frame is drawn.</summary>
        public void Find(ReadOnlySpan<DrawCommand> items, Letterbox box)
        {
            m_layers.Clear();
            var depth = 0;
            for (var i = 0; i < items.Length; i++)
            {
                ref readonly var c = ref items[i];
                switch (c.kind)
                {
                    case DrawKind.ClipPush:
                        depth++;
                        break;
                    case DrawKind.ClipPop:
                        // As drawing does: a pop without its push leaves the canvas clip.
                        if (depth > 0) depth--;
                        break;
                    default:
                        if (depth == 0 && Quad(in c, box, out var quad)) m_layers.Add((i, quad));
                        break;
                }
            }
        }

        /// <summary>As <see cref="Occlusion.FirstShown"/>, for the frame last found.</summary>
        public int FirstShown(ReadOnlySpan<DrawCommand> items, Letterbox box, (int x, int y, int w, int h) region, IRasters rasters)
        {
            if (region.w <= 0 || region.h <= 0) return -1;
            // The topmost layer that hides the part is where drawing starts: search down from the top.
            for (var k = m_layers.Count - 1; k >= 0; k--)
            {
                var (i, quad) = m_layers[k];
                if (!quad.Contains(region)) continue;
                ref readonly var c = ref items[i];
                if (c.kind == DrawKind.Rect || SolidCovers(in c, box, region, rasters)) return i;
            }
            return -1;
        }
    }

    /// <summary>
    /// Whether the command, drawn outside any clip, could hide a part on its own terms (opaque, upright, wholly filled);
    /// the window rectangle its quad covers, less the edge not counted on.
    /// </summary>
    private static bool Quad(in DrawCommand c, Letterbox box, out Edges quad)
    {
        quad = default;
        if (c.kind is not (DrawKind.Rect or DrawKind.Sprite or DrawKind.NineSlice)) return false;
        // Tints keep it opaque; any alpha short of full after conversion does not.
        if (DrawListExecutor.Premultiply(c.color).A != 255) return false;
        if (!WholeFill(in c)) return false;
        // Mirroring is fine; a rotation or skew leaves corners of the region out.
        var m = Upright(in c);
        if (m.M12 != 0 || m.M21 != 0) return false;
        if (c.kind == DrawKind.Rect)
        {
            quad = Edges.Of(m, new NVector4(0, 0, 1, 1), 0f, box);
            return true;
        }
        if (string.IsNullOrEmpty(c.sprite) || c.sprite == RenderWorld.MissingSprite) return false;
        if (c.kind == DrawKind.NineSlice && !(c.size.X > 0 && c.size.Y > 0)) return false;
        // Its solid part lies inside it: a sprite that does not cover the region whole needs no raster looked up.
        quad = Edges.Of(m, new NVector4(0, 0, 1, 1), SpriteInset, box);
        return true;
    }

    private static System.Numerics.Matrix3x2 Upright(in DrawCommand c) =>
        c.kind != DrawKind.Rect && c.flipX ? SpriteGeometry.MirrorX * c.transform : c.transform;

    /// <summary>Whether a sprite or nine-slice whose quad covers the region covers it with the solid part of its raster.</summary>
    private static bool SolidCovers(in DrawCommand c, Letterbox box, (int x, int y, int w, int h) region, IRasters rasters)
    {
        var m = Upright(in c);
        if (c.kind == DrawKind.Sprite)
        {
            var px = c.size * box.scale;
            if (!rasters.TryPeek(c.sprite!, px.X, px.Y, out var sw, out var sh, out var solid) || !Inside(solid, sw, sh, out var part)) return false;
            return Edges.Of(m, new NVector4(part.X / sw, part.Y / sh, part.Z / sw, part.W / sh), SpriteInset, box).Contains(region);
        }
        // A nine-slice's cells must tile the whole quad; its solid part is mapped through them.
        var natural = rasters.TryGetNaturalSize(c.sprite!, out var n) && n.X > 0 && n.Y > 0 ? n : c.size;
        var np = natural * box.scale;
        if (!rasters.TryPeek(c.sprite!, np.X, np.Y, out var w, out var h, out var nineSolid) || !Inside(nineSolid, w, h, out var texels)) return false;
        var texture = new NVector2(w, h);
        var sourceBorder = SpriteGeometry.SourceBorder(c.border, natural, texture);
        if (!SpriteGeometry.NineSliceFillsQuad(c.size, c.border, texture, sourceBorder)) return false;
        return Edges.Of(m, SpriteGeometry.NineSliceUnit(c.size, c.border, texture, sourceBorder, texels), SpriteInset, box).Contains(region);
    }

    /// <summary>
    /// The solid part of a raster in texels (x0, y0, x1, y1), a texel in from its edges where it stops short of the
    /// raster's: filtering blends the texel beyond an edge into it. False when nothing solid is left.
    /// </summary>
    private static bool Inside(XRect solid, int width, int height, out NVector4 part)
    {
        part = default;
        if (width <= 0 || height <= 0 || solid.Width <= 0 || solid.Height <= 0) return false;
        var x0 = solid.X > 0 ? solid.X + 1 : 0;
        var y0 = solid.Y > 0 ? solid.Y + 1 : 0;
        var x1 = solid.Right < width ? solid.Right - 1 : width;
        var y1 = solid.Bottom < height ? solid.Bottom - 1 : height;
        if (x1 <= x0 || y1 <= y0) return false;
        part = new NVector4(x0, y0, x1, y1);
        return true;
    }

    /// <summary>
    /// The window rectangle the part <paramref name="unit"/> (u0, v0, u1, v1) of an axis-aligned transform's unit
    /// square covers, less <paramref name="inset"/> window pixels each side.
    /// </summary>
    private readonly record struct Edges(float x0, float y0, float x1, float y1)
    {
        public static Edges Of(System.Numerics.Matrix3x2 m, NVector4 unit, float inset, Letterbox box)
        {
            var ax = m.M31 + m.M11 * unit.X;
            var bx = m.M31 + m.M11 * unit.Z;
            var ay = m.M32 + m.M22 * unit.Y;
            var by = m.M32 + m.M22 * unit.W;
            return new Edges(
                box.offset.X + MathF.Min(ax, bx) * box.scale + inset,
                box.offset.Y + MathF.Min(ay, by) * box.scale + inset,
                box.offset.X + MathF.Max(ax, bx) * box.scale - inset,
                box.offset.Y + MathF.Max(ay, by) * box.scale - inset);
        }

        // Written so that anything not finite fails.
        public bool Contains((int x, int y, int w, int h) region) =>
            x0 <= region.x && y0 <= region.y && x1 >= region.x + region.w && y1 >= region.y + region.h;
    }

    // Nine-slices and rectangles have no fill of their own; a fill of all its amount draws the whole quad.
    private static bool WholeFill(in DrawCommand c) =>
        c.fillMethod == FillMethod.None || c.kind != DrawKind.Sprite || c.fillAmount >= 1f;
}
