using System.Runtime.InteropServices;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Tells when the window's picture may have been lost or spoilt (shown again, uncovered, resized, restored), from
/// SDL's event stream: a window that only draws when its picture changes must then draw once more. The watch may be
/// called on whichever thread pushes SDL events.
/// </summary>
internal sealed class SdlWindowWatch : SdlEventWatch
{
    private const uint SDL_WINDOWEVENT = 0x200;
    private const uint SDL_RENDER_TARGETS_RESET = 0x2000;
    private const uint SDL_RENDER_DEVICE_RESET = 0x2001;

    private int m_spoilt;

    /// <summary>Whether the picture was spoilt since the last call (and forgets it).</summary>
    public bool TakeSpoilt() => Interlocked.Exchange(ref m_spoilt, 0) != 0;

    /// <summary>Marks the picture spoilt, as an event would.</summary>
    public void Spoil() => Interlocked.Exchange(ref m_spoilt, 1);

    protected override void Handle(IntPtr sdlEvent)
    {
        if (Spoils(sdlEvent)) Spoil();
    }

    /// <summary>Whether an SDL_Event can leave the window showing something other than the last frame.</summary>
    internal static bool Spoils(IntPtr ev)
    {
        var type = (uint)Marshal.ReadInt32(ev, 0);
        if (type is SDL_RENDER_TARGETS_RESET or SDL_RENDER_DEVICE_RESET) return true;
        if (type != SDL_WINDOWEVENT) return false;
        // type, timestamp, windowID, event (u8)
        return (WindowEvent)Marshal.ReadByte(ev, 12) is WindowEvent.Shown or WindowEvent.Exposed or WindowEvent.Resized
            or WindowEvent.SizeChanged or WindowEvent.Maximized or WindowEvent.Restored;
    }

    private enum WindowEvent : byte
    {
        Shown = 1,
        Hidden = 2,
        Exposed = 3,
        Moved = 4,
        Resized = 5,
        SizeChanged = 6,
        Minimized = 7,
        Maximized = 8,
        Restored = 9,
    }
}
