using Numbloom.Desktop;
using Numbloom.Desktop.Rendering;

namespace Numbloom.Tests.Desktop;

public class InPlacePresenterTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa swrast", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_a_software_renderer_draws_in_place(string? renderer, bool software) =>
        Assert.Equal(software, InPlacePresenter.IsSoftwareRenderer(renderer));

    [Theory]
    [InlineData("GLX_ARB_multisample GLX_MESA_copy_sub_buffer GLX_OML_swap_method", true)]
    [InlineData("GLX_MESA_copy_sub_buffer", true)]
    [InlineData("  GLX_MESA_copy_sub_buffer  ", true)]
    [InlineData("GLX_MESA_copy_sub_buffer_extra GLX_OML_swap_method", false)] // a longer name is another extension
    [InlineData("XGLX_MESA_copy_sub_buffer", false)]
    [InlineData("GLX_ARB_multisample", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_copy_extension_is_found_only_as_a_whole_name(string? extensions, bool found) =>
        Assert.Equal(found, InPlacePresenter.HasExtension(extensions, "GLX_MESA_copy_sub_buffer"));

    [Theory]
    // tick started, frame length, now -> seconds to sleep
    [InlineData(10.0, 1 / 60.0, 10.004, 1 / 60.0 - 0.004 - FrameRest.MarginSeconds)] // most of the frame is left
    [InlineData(10.0, 1 / 60.0, 10.0164, 0.0)]                                      // inside the margin: the loop's own wait
    [InlineData(10.0, 1 / 60.0, 10.030, 0.0)]                                       // the frame ran long: no sleep
    [InlineData(-1.0, 1 / 60.0, 10.0, 0.0)]                                         // no tick yet
    [InlineData(10.0, 0.0, 10.0, 0.0)]
    public void The_rest_ends_just_before_the_next_frame_is_due(double started, double frame, double now, double expected) =>
        Assert.Equal(expected, FrameRest.SleepFor(started, frame, now), 6);

    [Fact]
    public void A_precise_rest_sleeps_about_as_long_as_asked()
    {
        // Never shorter than asked (it may be longer on a loaded machine, which the margin absorbs).
        var watch = System.Diagnostics.Stopwatch.StartNew();
        FrameRest.Sleep(0.003);
        Assert.True(watch.Elapsed.TotalSeconds >= 0.0029, $"slept {watch.Elapsed.TotalMilliseconds:F2} ms");
        FrameRest.Sleep(0);
        FrameRest.Sleep(-1);
    }

    [Theory]
    // rectangles "x,y,w,h;…" -> the one copied instead, or "" to copy each
    [InlineData("10,10,100,100;120,10,100,100", "10,10,210,100")]     // side by side: one trip
    [InlineData("0,0,50,50;400,800,50,50", "")]                       // far apart: the gap would be most of it
    [InlineData("0,0,100,100;50,50,100,100", "0,0,150,150")]          // overlapping
    [InlineData("0,0,100,100", "")]                                    // one is copied as it is
    [InlineData("0,0,100,100;5,5,0,10", "")]                           // an empty one does not count
    [InlineData("0,0,100,100;0,100,100,100;0,200,100,100", "0,0,100,300")]
    public void Rectangles_close_together_are_copied_to_the_screen_as_one(string rects, string expected)
    {
        var list = rects.Split(';').Select(r => r.Split(',').Select(int.Parse).ToArray()).Select(a => (a[0], a[1], a[2], a[3])).ToList();
        var one = InPlacePresenter.AsOne(list);
        Assert.Equal(expected, one is { } u ? $"{u.x},{u.y},{u.w},{u.h}" : "");
    }
}
