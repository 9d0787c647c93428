using Numbloom.Engine;
using NVector2 = System.Numerics.Vector2;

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
        /// size in texels and whether every texel has full alpha.
        /// </summary>
        bool TryPeek(string name, float pixelWidth, float pixelHeight, out int width, out int height, out bool opaque);

        bool TryGetNaturalSize(string name, out NVector2 size);
    }

    // Window pixels at a sprite's edge that are not counted on: filtering and rounding blend its outermost texels.
    private const float SpriteInset = 1f;

    /// <summary>
    /// The index of the first command to draw into <paramref name="region"/> (window pixels), the ones before it and
    /// the background hidden; -1 when nothing hides the region and all of it is drawn. Only commands outside every
    /// clip are candidates.
    /// </summary>
    public static int FirstShown(ReadOnlySpan<DrawCommand> items, Letterbox box, (int x, int y, int w, int h) region, IRasters rasters)
    {
        if (region.w <= 0 || region.h <= 0) return -1;
        var first = -1;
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
                    if (depth == 0 && Hides(in c, box, region, rasters)) first = i;
                    break;
            }
        }
        return first;
    }

    /// <summary>Whether the command, drawn outside any clip, paints every pixel of the region with full alpha.</summary>
    public static bool Hides(in DrawCommand c, Letterbox box, (int x, int y, int w, int h) region, IRasters rasters)
    {
        if (c.kind is not (DrawKind.Rect or DrawKind.Sprite or DrawKind.NineSlice)) return false;
        // Tints keep it opaque; any alpha short of full after conversion does not.
        if (DrawListExecutor.Premultiply(c.color).A != 255) return false;
        if (!WholeFill(in c)) return false;
        // Mirroring is fine; a rotation or skew leaves corners of the region out.
        var m = c.kind != DrawKind.Rect && c.flipX ? SpriteGeometry.MirrorX * c.transform : c.transform;
        if (m.M12 != 0 || m.M21 != 0) return false;
        var inset = c.kind == DrawKind.Rect ? 0f : SpriteInset;
        var x0 = box.offset.X + MathF.Min(m.M31, m.M31 + m.M11) * box.scale + inset;
        var x1 = box.offset.X + MathF.Max(m.M31, m.M31 + m.M11) * box.scale - inset;
        var y0 = box.offset.Y + MathF.Min(m.M32, m.M32 + m.M22) * box.scale + inset;
        var y1 = box.offset.Y + MathF.Max(m.M32, m.M32 + m.M22) * box.scale - inset;
        // Written so that anything not finite fails.
        if (!(x0 <= region.x && y0 <= region.y && x1 >= region.x + region.w && y1 >= region.y + region.h)) return false;
        if (c.kind == DrawKind.Rect) return true;
        if (string.IsNullOrEmpty(c.sprite) || c.sprite == RenderWorld.MissingSprite) return false;
        if (c.kind == DrawKind.Sprite)
        {
            var px = c.size * box.scale;
            return rasters.TryPeek(c.sprite, px.X, px.Y, out _, out _, out var opaque) && opaque;
        }
        // A nine-slice draws every part of its raster, and its cells must tile the whole quad.
        if (!(c.size.X > 0 && c.size.Y > 0)) return false;
        var natural = rasters.TryGetNaturalSize(c.sprite, out var n) && n.X > 0 && n.Y > 0 ? n : c.size;
        var np = natural * box.scale;
        if (!rasters.TryPeek(c.sprite, np.X, np.Y, out var w, out var h, out var whole) || !whole) return false;
        var texture = new NVector2(w, h);
        return SpriteGeometry.NineSliceFillsQuad(c.size, c.border, texture, SpriteGeometry.SourceBorder(c.border, natural, texture));
    }

    // Nine-slices and rectangles have no fill of their own; a fill of all its amount draws the whole quad.
    private static bool WholeFill(in DrawCommand c) =>
        c.fillMethod == FillMethod.None || c.kind != DrawKind.Sprite || c.fillAmount >= 1f;
}
