/*
 * Checks that SVG files are loaded, drawn into RGBA bytes of any asked size, and reported with a
 * reason when they cannot be read. Tests write a small file into a temporary folder, load it,
 * rasterize its picture and read single pixels. Loading returns null instead of throwing, so the
 * error text is the only account of what went wrong.
 */
using Numbloom.Desktop.Rendering;

namespace Numbloom.Tests.Desktop;

public sealed class SvgRasterizerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives every test its own
    /// folder, removed again by Dispose.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "nb-svg-" + Guid.NewGuid().ToString("N"));

    public SvgRasterizerTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error must not fail a test that has
        // passed.
        try { Directory.Delete(m_dir, true); }
        catch (IOException) { }
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(m_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static (byte r, byte g, byte b, byte a) Pixel(byte[] rgba, int width, int x, int y)
    {
        // Four bytes per pixel, rows from the top, with no padding between rows.
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void Pixels_come_out_premultiplied_and_stretched_to_the_asked_size()
    {
        // Left half opaque blue, right half red at half opacity, on a 20×10 viewport.
        var path = Write("half.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20\" height=\"10\">"
            + "<rect x=\"0\" y=\"0\" width=\"10\" height=\"10\" fill=\"#0000ff\"/>"
            + "<rect x=\"10\" y=\"0\" width=\"10\" height=\"10\" fill=\"#ff0000\" fill-opacity=\"0.5\"/></svg>");
        using var svg = SvgRasterizer.Load(path, out var error);
        Assert.Null(error);
        // 20 × 10 becomes 64 × 32, a factor of 3.2, so the colours meet at x = 32. The pixels read
        // at 10 and 50 lie well away from that blended edge.
        var pixels = SvgRasterizer.Rasterize(svg!.Picture!, 64, 32);
        Assert.Equal(64 * 32 * 4, pixels.Length);

        var blue = Pixel(pixels, 64, 10, 16);
        Assert.Equal((0, 0, 255, 255), ((int)blue.r, (int)blue.g, (int)blue.b, (int)blue.a));
        var red = Pixel(pixels, 64, 50, 16);
        Assert.InRange(red.a, 126, 129);
        Assert.InRange(red.r, 126, 129); // 255 × 0.5: premultiplied
        Assert.Equal(0, red.g);
        Assert.Equal(0, red.b);
    }

    [Fact]
    public void Transparent_areas_stay_fully_transparent()
    {
        // Only a viewBox, no width or height. At 32 px the circle has a radius of 6.4 around the
        // centre, far from pixel (1, 1).
        var path = Write("dot.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><circle cx=\"5\" cy=\"5\" r=\"2\" fill=\"#fff\"/></svg>");
        using var svg = SvgRasterizer.Load(path, out _);
        var pixels = SvgRasterizer.Rasterize(svg!.Picture!, 32, 32);
        Assert.Equal((0, 0, 0, 0), ((int)Pixel(pixels, 32, 1, 1).r, (int)Pixel(pixels, 32, 1, 1).g, (int)Pixel(pixels, 32, 1, 1).b, (int)Pixel(pixels, 32, 1, 1).a));
        Assert.Equal(255, Pixel(pixels, 32, 16, 16).a);
    }

    [Theory]
    [InlineData("not svg at all")]
    [InlineData("")]
    public void An_unreadable_svg_gives_no_picture_and_a_reason(string text)
    {
        var path = Write("bad.svg", text);
        Assert.Null(SvgRasterizer.Load(path, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_missing_file_gives_no_picture()
    {
        // The folder exists and only the file is absent.
        Assert.Null(SvgRasterizer.Load(Path.Combine(m_dir, "absent.svg"), out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void The_placeholder_is_a_magenta_and_white_checker()
    {
        // 16 px a side with 4 px squares: one square across changes the colour, one across and one
        // down brings it back.
        var pixels = SvgRasterizer.Checker(16, 4);
        Assert.Equal((255, 0, 255, 255), ((int)Pixel(pixels, 16, 0, 0).r, (int)Pixel(pixels, 16, 0, 0).g, (int)Pixel(pixels, 16, 0, 0).b, (int)Pixel(pixels, 16, 0, 0).a));
        Assert.Equal((255, 255, 255, 255), ((int)Pixel(pixels, 16, 4, 0).r, (int)Pixel(pixels, 16, 4, 0).g, (int)Pixel(pixels, 16, 4, 0).b, (int)Pixel(pixels, 16, 4, 0).a));
        Assert.Equal(Pixel(pixels, 16, 0, 0), Pixel(pixels, 16, 4, 4));
    }
}
