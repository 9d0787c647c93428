using System.Reflection;
using System.Runtime.InteropServices;

namespace Numbloom.Desktop.Input;

/// <summary>One mouse event straight from SDL, in window pixels.</summary>
internal readonly record struct RawMouseEvent(RawMouseKind kind, int x, int y, float wheel = 0);

internal enum RawMouseKind { Move, Down, Up, Wheel }

/// <summary>
/// Taps SDL's event stream (an event watch on the libSDL2 the window runs on) so that a press and release inside
/// one frame both reach the game; polling the mouse state once a frame loses such quick clicks. Events are queued
/// and taken by the game loop; the watch may be called on whichever thread pushes SDL events.
/// </summary>
internal sealed class SdlMouseWatch : IDisposable
{
    private const uint SDL_MOUSEMOTION = 0x400;
    private const uint SDL_MOUSEBUTTONDOWN = 0x401;
    private const uint SDL_MOUSEBUTTONUP = 0x402;
    private const uint SDL_MOUSEWHEEL = 0x403;
    private const byte SDL_BUTTON_LEFT = 1;
    private const string Lib = "SDL2";

    private readonly object m_lock = new();
    private readonly List<RawMouseEvent> m_events = new();
    private readonly SdlEventFilter m_callback;
    private bool m_installed;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SdlEventFilter(IntPtr userdata, IntPtr sdlEvent);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(SdlEventFilter filter, IntPtr userdata);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(SdlEventFilter filter, IntPtr userdata);

    static SdlMouseWatch()
    {
        try { NativeLibrary.SetDllImportResolver(typeof(SdlMouseWatch).Assembly, ResolveSdl); }
        catch (InvalidOperationException) { } // another part of the host set one first; default probing still runs
    }

    public SdlMouseWatch()
    {
        // Kept in a field: SDL holds the pointer, the collector must not take the delegate.
        m_callback = OnEvent;
    }

    /// <summary>Whether the watch is on (false when libSDL2 could not be reached).</summary>
    public bool installed => m_installed;

    /// <summary>Starts watching; false (and the reason) when SDL is not there.</summary>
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

    /// <summary>Moves every queued event into <paramref name="into"/>, in the order SDL saw them.</summary>
    public void Drain(List<RawMouseEvent> into)
    {
        lock (m_lock)
        {
            into.AddRange(m_events);
            m_events.Clear();
        }
    }

    /// <summary>Queues an event as if SDL had sent it (the watch's own parsing is tested through <see cref="Parse"/>).</summary>
    public void Enqueue(RawMouseEvent e)
    {
        lock (m_lock) m_events.Add(e);
    }

    private int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            if (Parse(sdlEvent) is { } e) Enqueue(e);
        }
        catch (Exception)
        {
            // Nothing may unwind into SDL's C code.
        }
        return 0;
    }

    /// <summary>Reads the mouse events this game uses out of an SDL_Event; null for any other event.</summary>
    internal static RawMouseEvent? Parse(IntPtr ev)
    {
        var type = (uint)Marshal.ReadInt32(ev, 0);
        switch (type)
        {
            case SDL_MOUSEMOTION:
                // type, timestamp, windowID, which, state, x, y
                return new RawMouseEvent(RawMouseKind.Move, Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24));
            case SDL_MOUSEBUTTONDOWN:
            case SDL_MOUSEBUTTONUP:
                // type, timestamp, windowID, which, button (u8), state, clicks, padding, x, y
                if (Marshal.ReadByte(ev, 16) != SDL_BUTTON_LEFT) return null;
                return new RawMouseEvent(type == SDL_MOUSEBUTTONDOWN ? RawMouseKind.Down : RawMouseKind.Up,
                    Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24));
            case SDL_MOUSEWHEEL:
                {
                    // type, timestamp, windowID, which, x, y, direction (1 = flipped)
                    var y = Marshal.ReadInt32(ev, 20);
                    if (Marshal.ReadInt32(ev, 24) == 1) y = -y;
                    return y == 0 ? null : new RawMouseEvent(RawMouseKind.Wheel, 0, 0, y);
                }
            default:
                return null;
        }
    }

    public void Dispose()
    {
        if (!m_installed) return;
        m_installed = false;
        try { SDL_DelEventWatch(m_callback, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The libSDL2 shipped beside the game (the one the window uses), else the system's.</summary>
    private static IntPtr ResolveSdl(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Lib) return IntPtr.Zero;
        string[] names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        var rid = RuntimeInformation.RuntimeIdentifier;
        foreach (var file in names)
        {
            foreach (var dir in new[] { AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native") })
            {
                var full = Path.Combine(dir, file);
                if (File.Exists(full) && NativeLibrary.TryLoad(full, out var handle)) return handle;
            }
        }
        foreach (var file in names)
            if (NativeLibrary.TryLoad(file, assembly, path, out var handle)) return handle;
        return IntPtr.Zero;
    }
}
