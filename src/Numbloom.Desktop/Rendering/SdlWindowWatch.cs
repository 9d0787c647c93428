using System.Runtime.InteropServices;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Tells when the window's picture may have been lost or spoilt (shown again, uncovered, resized, restored), from
/// SDL's event stream: a window that only draws when its picture changes must then draw once more. The watch may be
/// called on whichever thread pushes SDL events.
/// </summary>
internal sealed class SdlWindowWatch : IDisposable
{
    private const uint SDL_WINDOWEVENT = 0x200;
    private const uint SDL_RENDER_TARGETS_RESET = 0x2000;
    private const uint SDL_RENDER_DEVICE_RESET = 0x2001;
    private const string Lib = "SDL2";

    private readonly SdlEventFilter m_callback;
    private int m_spoilt;
    private bool m_installed;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SdlEventFilter(IntPtr userdata, IntPtr sdlEvent);

    // Resolved through the host assembly's SDL resolver (set up by the mouse watch, which loads first).
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(SdlEventFilter filter, IntPtr userdata);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(SdlEventFilter filter, IntPtr userdata);

    public SdlWindowWatch() => m_callback = OnEvent; // kept: SDL holds the pointer

    public bool installed => m_installed;

    public bool Install(out string? error)
    {
        error = null;
        if (m_installed) return true;
        try
        {
            SDL_AddEventWatch(m_callback, IntPtr.Zero);
            m_installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = e.Message;
        }
        return m_installed;
    }

    /// <summary>Whether the picture was spoilt since the last call (and forgets it).</summary>
    public bool TakeSpoilt() => Interlocked.Exchange(ref m_spoilt, 0) != 0;

    /// <summary>Marks the picture spoilt, as an event would.</summary>
    public void Spoil() => Interlocked.Exchange(ref m_spoilt, 1);

    private int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            if (Spoils(sdlEvent)) Spoil();
        }
        catch (Exception)
        {
            // Nothing may unwind into SDL's C code.
        }
        return 0;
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

    public void Dispose()
    {
        if (!m_installed) return;
        m_installed = false;
        try { SDL_DelEventWatch(m_callback, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
