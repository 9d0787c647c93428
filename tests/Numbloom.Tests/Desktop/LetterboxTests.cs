using System.Numerics;
using Numbloom.Desktop.Rendering;

namespace Numbloom.Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    // window, expected scale, expected offset
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 1920, 1f, 0, 0)]
    [InlineData(900, 500, 0.26041666f, 309.375f, 0)] // bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120)]            // bars top and bottom
    public void The_portrait_canvas_fits_uniformly_and_centred(float ww, float wh, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(new Vector2(1080, 1920), new Vector2(ww, wh));
        Assert.Equal(scale, box.scale, 4);
        Assert.Equal(ox, box.offset.X, 2);
        Assert.Equal(oy, box.offset.Y, 2);
        var r = box.CanvasRectInWindow;
        Assert.True(r.Z <= ww + 0.01f && r.W <= wh + 0.01f);
        Assert.True(Math.Abs(r.Z - ww) < 0.01f || Math.Abs(r.W - wh) < 0.01f, "one side fills the window");
    }

    [Theory]
    // window, whether the canvas lies whole on every window pixel (a whole frame then needs no clearing to black)
    [InlineData(540, 960, true)]
    [InlineData(1080, 1920, true)]
    [InlineData(270, 480, true)]
    [InlineData(900, 500, false)]  // bars left and right
    [InlineData(540, 1200, false)] // bars top and bottom
    [InlineData(541, 962, false)]  // a fraction of a pixel short top and bottom: those rows are partly bar
    [InlineData(541, 961, false)]
    public void The_canvas_fills_the_window_only_when_it_covers_every_pixel_whole(float ww, float wh, bool fills)
    {
        var box = Letterbox.Fit(new Vector2(1080, 1920), new Vector2(ww, wh));
        Assert.Equal(fills, DrawListExecutor.FillsWindow(box));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 500)]
    [InlineData(333, 777)]
    public void Window_points_map_to_canvas_units_with_y_up(float ww, float wh)
    {
        var canvas = new Vector2(1080, 1920);
        var box = Letterbox.Fit(canvas, new Vector2(ww, wh));
        var r = box.CanvasRectInWindow;
        AssertNear(new Vector2(0, 1920), box.WindowToCanvasYUp(new Vector2(r.X, r.Y)));          // top-left corner
        AssertNear(new Vector2(1080, 0), box.WindowToCanvasYUp(new Vector2(r.X + r.Z, r.Y + r.W))); // bottom-right
        AssertNear(new Vector2(540, 960), box.WindowToCanvasYUp(new Vector2(ww / 2, wh / 2)));
        // And back: canvas (y down) through the drawing matrix lands on the same window pixel.
        var p = new Vector2(200, 300);
        var w = Vector2.Transform(p, box.CanvasToWindow);
        AssertNear(new Vector2(200, 1920 - 300), box.WindowToCanvasYUp(w));
    }

    [Fact]
    public void A_landscape_canvas_fits_a_landscape_window_exactly()
    {
        var box = Letterbox.Fit(new Vector2(1920, 1080), new Vector2(960, 540));
        Assert.Equal(0.5f, box.scale, 5);
        Assert.Equal(Vector2.Zero, box.offset);
    }

    [Fact]
    public void Clip_rectangles_round_outwards_and_stay_inside_the_window()
    {
        var box = Letterbox.Fit(new Vector2(1080, 1920), new Vector2(540, 960));
        Assert.Equal((50, 100, 101, 50), box.ClipToWindow(new Vector4(101, 200, 201, 100)));
        Assert.Equal((0, 0, 540, 960), box.ClipToWindow(new Vector4(-500, -500, 5000, 5000)));
        var empty = box.ClipToWindow(new Vector4(2000, 100, 50, 50));
        Assert.Equal(0, empty.w);
        var negative = box.ClipToWindow(new Vector4(100, 100, -30, 40));
        Assert.Equal(0, negative.w);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
