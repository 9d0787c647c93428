using System.Runtime.InteropServices;
using Numbloom.Desktop.Rendering;

namespace Numbloom.Tests.Desktop;

public class SdlWindowWatchTests
{
    [Theory]
    // SDL event type, window event id (for 0x200), whether the picture on screen may be spoilt
    [InlineData(0x200u, 1, true)]   // shown
    [InlineData(0x200u, 3, true)]   // exposed: uncovered
    [InlineData(0x200u, 5, true)]   // resized
    [InlineData(0x200u, 6, true)]   // size changed
    [InlineData(0x200u, 8, true)]   // maximized
    [InlineData(0x200u, 9, true)]   // restored
    [InlineData(0x200u, 4, false)]  // moved: the server keeps the pixels
    [InlineData(0x200u, 12, false)] // focus gained
    [InlineData(0x200u, 7, false)]  // minimized: nothing to see
    [InlineData(0x2000u, 0, true)]  // render targets reset
    [InlineData(0x2001u, 0, true)]  // render device reset
    [InlineData(0x400u, 3, false)]  // mouse motion, whatever its bytes
    [InlineData(0x300u, 3, false)]  // a key
    public void Only_events_that_can_spoil_the_picture_ask_for_a_whole_frame(uint type, byte windowEvent, bool spoils)
    {
        var ev = Marshal.AllocHGlobal(56);
        try
        {
            for (var i = 0; i < 56; i++) Marshal.WriteByte(ev, i, 0);
            Marshal.WriteInt32(ev, 0, (int)type);
            Marshal.WriteByte(ev, 12, windowEvent);
            Assert.Equal(spoils, SdlWindowWatch.Spoils(ev));
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
        }
    }

    [Fact]
    public void A_spoilt_picture_is_told_once()
    {
        using var watch = new SdlWindowWatch();
        Assert.False(watch.TakeSpoilt());
        watch.Spoil();
        watch.Spoil();
        Assert.True(watch.TakeSpoilt());
        Assert.False(watch.TakeSpoilt());
    }
}
