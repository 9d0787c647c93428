using System.Runtime.InteropServices;

namespace Numbloom.Tests.Desktop;

/// <summary>
/// Reads pixels of a window on an X display (libX11, which xdotool brings), so a test driving the real game can see
/// what the player sees.
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const int ZPixmap = 2;
    private IntPtr m_display;

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr display, IntPtr window, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(Lib)] private static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport(Lib)] private static extern int XDestroyImage(IntPtr image);

    public XDisplay(string name)
    {
        m_display = XOpenDisplay(name);
        if (m_display == IntPtr.Zero) throw new InvalidOperationException($"cannot open the X display {name}");
    }

    /// <summary>The colours (r, g, b) at <paramref name="points"/> of one picture of the window, in window pixels.</summary>
    public (int r, int g, int b)[] Sample(long window, int width, int height, IReadOnlyList<(int x, int y)> points)
    {
        var image = XGetImage(m_display, (IntPtr)window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException("the window could not be read");
        try
        {
            var result = new (int r, int g, int b)[points.Count];
            for (var i = 0; i < points.Count; i++)
            {
                var (x, y) = points[i];
                var p = XGetPixel(image, Math.Clamp(x, 0, width - 1), Math.Clamp(y, 0, height - 1));
                result[i] = ((int)(p >> 16) & 0xFF, (int)(p >> 8) & 0xFF, (int)p & 0xFF);
            }
            return result;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    /// <summary>One picture of the whole window: a pixel (0xRRGGBB) per window pixel, rows from the top.</summary>
    public uint[] Picture(long window, int width, int height)
    {
        var image = XGetImage(m_display, (IntPtr)window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException("the window could not be read");
        try
        {
            var pixels = new uint[width * height];
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                    pixels[y * width + x] = (uint)XGetPixel(image, x, y) & 0xFFFFFF;
            return pixels;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    public void Dispose()
    {
        if (m_display == IntPtr.Zero) return;
        XCloseDisplay(m_display);
        m_display = IntPtr.Zero;
    }
}
