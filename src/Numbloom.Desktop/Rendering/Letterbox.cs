using System.Numerics;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// The design canvas scaled uniformly into the window and centred, with bars on the two free sides. Maps canvas
/// pixels (y down) to window pixels and window pixels back to canvas units with y up, which is what input wants.
/// </summary>
internal readonly record struct Letterbox(float scale, Vector2 offset, Vector2 canvas, Vector2 window)
{
    public static Letterbox Fit(Vector2 canvas, Vector2 window)
    {
        var cw = Math.Max(1f, canvas.X);
        var ch = Math.Max(1f, canvas.Y);
        var ww = Math.Max(1f, window.X);
        var wh = Math.Max(1f, window.Y);
        var s = Math.Min(ww / cw, wh / ch);
        return new Letterbox(s, new Vector2((ww - cw * s) / 2f, (wh - ch * s) / 2f), new Vector2(cw, ch), new Vector2(ww, wh));
    }

    /// <summary>Canvas pixels (y down) to window pixels.</summary>
    public Matrix3x2 CanvasToWindow => new(scale, 0, 0, scale, offset.X, offset.Y);

    /// <summary>Where the canvas lies in the window (x, y, width, height).</summary>
    public Vector4 CanvasRectInWindow => new(offset.X, offset.Y, canvas.X * scale, canvas.Y * scale);

    /// <summary>A window pixel to canvas units with y up (origin bottom-left), as the game's input reads them.</summary>
    public Vector2 WindowToCanvasYUp(Vector2 windowPoint)
    {
        var x = (windowPoint.X - offset.X) / scale;
        var yDown = (windowPoint.Y - offset.Y) / scale;
        return new Vector2(x, canvas.Y - yDown);
    }

    /// <summary>
    /// A canvas clip rectangle (x, y, width, height; y down) as whole window pixels, clamped to the window.
    /// Rounding grows the rectangle outwards so clipped content is never cut by a fraction of a pixel.
    /// </summary>
    public (int x, int y, int w, int h) ClipToWindow(Vector4 clip)
    {
        var x0 = MathF.Floor(offset.X + clip.X * scale);
        var y0 = MathF.Floor(offset.Y + clip.Y * scale);
        var x1 = MathF.Ceiling(offset.X + (clip.X + Math.Max(0, clip.Z)) * scale);
        var y1 = MathF.Ceiling(offset.Y + (clip.Y + Math.Max(0, clip.W)) * scale);
        x0 = Math.Clamp(x0, 0, window.X);
        y0 = Math.Clamp(y0, 0, window.Y);
        x1 = Math.Clamp(x1, x0, window.X);
        y1 = Math.Clamp(y1, y0, window.Y);
        return ((int)x0, (int)y0, (int)(x1 - x0), (int)(y1 - y0));
    }
}
