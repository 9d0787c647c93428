using SkiaSharp;
using Svg.Skia;

namespace Numbloom.Desktop.Rendering;

/// <summary>SVG files to pixels: parsed once into a picture, drawn at any size into premultiplied RGBA.</summary>
internal static class SvgRasterizer
{
    /// <summary>
    /// Parses an SVG file (its picture is <c>Picture</c>); null with the reason when it cannot be read or has no
    /// size. The document owns the picture, so keep it as long as the picture is drawn.
    /// </summary>
    public static SKSvg? Load(string path, out string? error)
    {
        error = null;
        try
        {
            var svg = new SKSvg();
            var picture = svg.Load(path);
            if (picture == null)
            {
                error = "not a readable SVG";
                svg.Dispose();
                return null;
            }
            var r = picture.CullRect;
            if (!(r.Width > 0 && r.Height > 0))
            {
                error = "the SVG has no width or height";
                svg.Dispose();
                return null;
            }
            return svg;
        }
        catch (Exception e)
        {
            error = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Draws <paramref name="picture"/> stretched to <paramref name="width"/>×<paramref name="height"/> pixels, as
    /// RGBA bytes with premultiplied alpha (what the sprite batch's blending expects).
    /// </summary>
    public static byte[] Rasterize(SKPicture picture, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[width * height * 4];
        using (var bitmap = new SKBitmap())
        {
            var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
            try
            {
                bitmap.InstallPixels(info, handle.AddrOfPinnedObject(), info.RowBytes);
                using var canvas = new SKCanvas(bitmap);
                canvas.Clear(SKColors.Transparent);
                var r = picture.CullRect;
                canvas.Scale(width / r.Width, height / r.Height);
                canvas.Translate(-r.Left, -r.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            finally
            {
                handle.Free();
            }
        }
        return pixels;
    }

    /// <summary>
    /// Parses and draws a tiny SVG once. The first SVG the library reads costs about a third of a second of one-off
    /// set-up; doing it on a worker while the window opens keeps it off the first frame.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            using var svg = new SKSvg();
            using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(
                "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><defs><linearGradient id=\"g\">"
                + "<stop offset=\"0\" stop-color=\"#fff\"/><stop offset=\"1\" stop-color=\"#000\" stop-opacity=\"0.5\"/></linearGradient></defs>"
                + "<path d=\"M1 1h6v6z\" fill=\"url(#g)\" stroke=\"#123\" stroke-width=\"0.5\"/><circle cx=\"4\" cy=\"4\" r=\"2\" opacity=\"0.5\"/></svg>"));
            var picture = svg.Load(stream);
            if (picture != null) Rasterize(picture, 8, 8);
        }
        catch (Exception)
        {
            // Only a head start: the real loads report their own problems.
        }
    }

    /// <summary>A magenta and white checker, premultiplied RGBA: what a sprite without art looks like.</summary>
    public static byte[] Checker(int size, int cell)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                var magenta = ((x / cell) + (y / cell)) % 2 == 0;
                pixels[i] = 255;
                pixels[i + 1] = magenta ? (byte)0 : (byte)255;
                pixels[i + 2] = 255;
                pixels[i + 3] = 255;
            }
        return pixels;
    }
}
