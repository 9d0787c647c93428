using System.Reflection;
using System.Runtime.InteropServices;

namespace Numbloom.Desktop;

/// <summary>
/// An event watch on the libSDL2 the window runs on: SDL calls <see cref="Handle"/> for every event, on whichever
/// thread pushes it. Subclasses read the events they care about; nothing may throw back into SDL's C code.
/// </summary>
internal abstract class SdlEventWatch : IDisposable
{
    private const string Lib = "SDL2";

    private readonly SdlEventFilter m_callback;
    private bool m_installed;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SdlEventFilter(IntPtr userdata, IntPtr sdlEvent);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(SdlEventFilter filter, IntPtr userdata);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(SdlEventFilter filter, IntPtr userdata);

    static SdlEventWatch()
    {
        try { NativeLibrary.SetDllImportResolver(typeof(SdlEventWatch).Assembly, ResolveSdl); }
        catch (InvalidOperationException) { } // another part of the host set one first; default probing still runs
    }

    // Kept in a field: SDL holds the pointer, the collector must not take the delegate.
    protected SdlEventWatch() => m_callback = OnEvent;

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

    /// <summary>One SDL_Event, as SDL lays it out in memory.</summary>
    protected abstract void Handle(IntPtr sdlEvent);

    private int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            Handle(sdlEvent);
        }
        catch (Exception)
        {
            // Nothing may unwind into SDL's C code.
        }
        return 0;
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
