/*
 * Tests the small pieces between the window system and the engine: decoding raw SDL mouse events,
 * mapping keys, writing screenshots and turning the canvas. The classes are independent and share
 * no state. The mouse tests lay out event bytes in unmanaged memory and hand them to
 * SdlMouseWatch.Parse. Tests that need a running world create a HeadlessHost and call Step to let
 * deferred work happen.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;
using Numbloom.Desktop;
using Numbloom.Desktop.Input;
using Numbloom.Engine;
using SkiaSharp;

namespace Numbloom.Tests.Desktop;

public class SdlMouseEventTests
{
    // An SDL_Event is a 56-byte union; the mouse events' fields sit at fixed offsets.
    private static RawMouseEvent? ParseEvent(uint type, Action<IntPtr> fill)
    {
        var ev = Marshal.AllocHGlobal(56);
        try
        {
            // Fresh unmanaged memory holds arbitrary bytes. Clearing it first lets each test set
            // only the fields it is about and rely on zero for the rest.
            for (var i = 0; i < 56; i++) Marshal.WriteByte(ev, i, 0);
            Marshal.WriteInt32(ev, 0, (int)type);
            fill(ev);
            // The block is freed as soon as this returns, so the result must hold copied values
            // and no pointer into the event.
            return SdlMouseWatch.Parse(ev);
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
        }
    }

    /// <summary>
    /// 0x401 is SDL's button press and 0x402 its release. In both, the button number is the byte at
    /// 16, x the integer at 20 and y the integer at 24.
    /// </summary>
    [Theory]
    [InlineData(0x401u, true)]
    [InlineData(0x402u, false)]
    public void Left_button_presses_and_releases_are_read_with_their_position(uint type, bool press)
    {
        var kind = press ? RawMouseKind.Down : RawMouseKind.Up;
        var e = ParseEvent(type, ev =>
        {
            Marshal.WriteByte(ev, 16, 1); // left button
            Marshal.WriteInt32(ev, 20, 123);
            Marshal.WriteInt32(ev, 24, 456);
        });
        Assert.Equal(new RawMouseEvent(kind, 123, 456), e);
    }

    [Fact]
    public void Other_buttons_and_other_events_are_ignored()
    {
        Assert.Null(ParseEvent(0x401, ev => Marshal.WriteByte(ev, 16, 2))); // the middle button
        Assert.Null(ParseEvent(0x300, _ => { })); // a key press
        Assert.Null(ParseEvent(0x100, _ => { })); // quit
    }

    /// <summary>
    /// Button 3 gets kinds of its own, so code that follows Down and Up sees the left button alone.
    /// </summary>
    [Fact]
    public void The_right_button_is_read_apart_from_the_finger()
    {
        var down = ParseEvent(0x401, ev =>
        {
            Marshal.WriteByte(ev, 16, 3);
            Marshal.WriteInt32(ev, 20, 40);
            Marshal.WriteInt32(ev, 24, 50);
        });
        Assert.Equal(new RawMouseEvent(RawMouseKind.RightDown, 40, 50), down);
        Assert.Equal(RawMouseKind.RightUp, ParseEvent(0x402, ev => Marshal.WriteByte(ev, 16, 3))!.Value.kind);
    }

    [Fact]
    public void Motion_and_wheel_are_read()
    {
        var move = ParseEvent(0x400, ev =>
        {
            // Coordinates are signed: a pointer left of the window gives a negative x, which must
            // not turn into a huge positive number.
            Marshal.WriteInt32(ev, 20, -5);
            Marshal.WriteInt32(ev, 24, 77);
        });
        Assert.Equal(new RawMouseEvent(RawMouseKind.Move, -5, 77), move);

        // For a wheel event the integer at 20 is the vertical scroll and the one at 24 the
        // direction. Direction 1 means flipped, so a scroll of 2 becomes -2. A wheel event without
        // vertical scroll gives no event.
        var up = ParseEvent(0x403, ev => Marshal.WriteInt32(ev, 20, 2));
        Assert.Equal(2f, up!.Value.wheel);
        var flipped = ParseEvent(0x403, ev =>
        {
            Marshal.WriteInt32(ev, 20, 2);
            Marshal.WriteInt32(ev, 24, 1);
        });
        Assert.Equal(-2f, flipped!.Value.wheel);
        Assert.Null(ParseEvent(0x403, _ => { }));
    }

    [Fact]
    public void Queued_events_come_out_in_order_from_any_thread()
    {
        using var watch = new SdlMouseWatch();
        // Four threads add 250 events each, with x naming the thread and y its running number.
        // Order is checked within each thread only, because how the threads interleave is not
        // defined. The second drain shows that the first one emptied the queue.
        Parallel.For(0, 4, t =>
        {
            for (var i = 0; i < 250; i++) watch.Enqueue(new RawMouseEvent(RawMouseKind.Move, t, i));
        });
        var all = new List<RawMouseEvent>();
        watch.Drain(all);
        Assert.Equal(1000, all.Count);
        foreach (var thread in all.GroupBy(e => e.x))
            Assert.Equal(Enumerable.Range(0, 250), thread.Select(e => e.y));
        var again = new List<RawMouseEvent>();
        watch.Drain(again);
        Assert.Empty(again);
    }
}

public class KeyMapTests
{
    /// <summary>
    /// The mapping is not one to one: the right shift key answers LeftShift, and a key the game has
    /// no use for answers None instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(Keys.Escape, KeyCode.Escape)]
    [InlineData(Keys.F10, KeyCode.F10)]
    [InlineData(Keys.A, KeyCode.A)]
    [InlineData(Keys.Z, KeyCode.Z)]
    [InlineData(Keys.D0, KeyCode.Alpha0)]
    [InlineData(Keys.D9, KeyCode.Alpha9)]
    [InlineData(Keys.Left, KeyCode.LeftArrow)]
    [InlineData(Keys.Right, KeyCode.RightArrow)]
    [InlineData(Keys.Up, KeyCode.UpArrow)]
    [InlineData(Keys.Down, KeyCode.DownArrow)]
    [InlineData(Keys.Enter, KeyCode.Return)]
    [InlineData(Keys.Back, KeyCode.Backspace)]
    [InlineData(Keys.RightShift, KeyCode.LeftShift)]
    [InlineData(Keys.F1, KeyCode.F1)]
    [InlineData(Keys.F12, KeyCode.F12)]
    [InlineData(Keys.PrintScreen, KeyCode.None)]
    public void Window_keys_map_to_the_game_keys(Keys key, KeyCode expected)
    {
        Assert.Equal(expected, KeyMap.ToKeyCode(key));
    }

    /// <summary>
    /// Backspace, Enter and Tab can arrive as characters too, and must not be inserted as text.
    /// Space and letters beyond ASCII do count.
    /// </summary>
    [Theory]
    [InlineData('a', true)]
    [InlineData('ż', true)]
    [InlineData('日', true)]
    [InlineData(' ', true)]
    [InlineData('\b', false)]
    [InlineData('\r', false)]
    [InlineData('\t', false)]
    public void Only_printable_characters_are_typed_text(char c, bool typed)
    {
        Assert.Equal(typed, KeyMap.IsTypedText(c));
    }
}

public sealed class ScreenCaptureFileTests : IDisposable
{
    /// <summary>
    /// Not created up front, so the first test can show that WritePng makes the missing folders
    /// itself.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "nb-capture-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The last test never creates this folder. The DirectoryNotFoundException that follows is
        // an IOException, so it is swallowed here as well.
        try { Directory.Delete(m_dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_frame_is_written_as_a_png_in_a_new_folder()
    {
        // 4 pixels wide, 3 high and 4 bytes each makes 48 bytes. Red, green and blue all differ,
        // so swapped channels would show in the decoded pixel.
        var rgba = new byte[4 * 3 * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (10, 200, 30, 255);
        var path = Path.Combine(m_dir, "Screenshots", "shot.png");
        Assert.True(DesktopScreenCapture.WritePng(rgba, 4, 3, path, out var error), error);
        Assert.False(File.Exists(path + ".tmp"));
        using var bitmap = SKBitmap.Decode(path);
        Assert.Equal((4, 3), (bitmap.Width, bitmap.Height));
        Assert.Equal(new SKColor(10, 200, 30, 255), bitmap.GetPixel(2, 1));
    }

    [Fact]
    public void A_failed_write_reports_failure_and_leaves_no_file()
    {
        Directory.CreateDirectory(Path.Combine(m_dir, "taken.png")); // a folder where the file should go
        var path = Path.Combine(m_dir, "taken.png");
        // 16 bytes is the right amount for 2 by 2 pixels, so the path is the only thing that can
        // make this fail.
        Assert.False(DesktopScreenCapture.WritePng(new byte[16], 2, 2, path, out var error));
        Assert.NotNull(error);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_capture_without_a_file_name_answers_false_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var capture = new DesktopScreenCapture(host.World, () => Numbloom.Desktop.Rendering.Letterbox.Fit(new(1080, 1920), new(540, 960)));
        bool? answer = null;
        capture.CapturePng("  ", ok => answer = ok);
        // A blank name is refused without waiting for a frame, yet the callback still does not run
        // inside CapturePng; it comes with the next Step.
        Assert.Null(answer);
        Assert.False(capture.hasPending);
        host.Step();
        // Assert.False also fails on null, so this proves that the callback ran.
        Assert.False(answer);
    }
}

public class OrientationTests
{
    [Fact]
    public void The_canvas_turns_with_the_screen_and_back()
    {
        using var host = new HeadlessHost();
        var render = host.World.Rendering;
        Assert.Equal(new Vector2(1080, 1920), render.canvasSize);
        render.orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal(new Vector2(1920, 1080), render.canvasSize);
        // Setting the same orientation again must change nothing; code that swapped width and
        // height on every assignment would turn the canvas back here.
        render.orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal(new Vector2(1920, 1080), render.canvasSize);
        render.orientation = ScreenOrientation.Portrait;
        Assert.Equal(new Vector2(1080, 1920), render.canvasSize);
    }

    [Fact]
    public void A_scene_loaded_after_turning_lays_out_on_the_landscape_canvas()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Vector2? seen = null;
        // The outcome tells the failures apart: null means the scene was never built, zero that it
        // was built on a portrait screen.
        world.Scenes.Register("Editor", _ => seen = Screen.width > Screen.height ? new Vector2(Screen.width, Screen.height) : Vector2.Zero);
        using (world.Enter())
        {
            // Turned before the load is requested, so the scene must already see 1920 by 1080
            // while it is being built.
            Screen.orientation = ScreenOrientation.LandscapeLeft;
            world.Scenes.LoadScene("Editor");
        }
        host.Step();
        Assert.Equal(new Vector2(1920, 1080), seen);
    }
}
