using System.Runtime.InteropServices;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Shows frames without swapping buffers. On a software rasteriser every pixel costs processor time, and a swap costs
/// twice over: the picture must first be kept in a frame target (a swap leaves the back buffer undefined) and copied
/// whole into the back buffer each frame. Where GLX can copy part of the back buffer to the screen instead, the back
/// buffer keeps its picture from frame to frame, so the game draws the changed rectangles straight into it and copies
/// just those to the window. On a GPU, or without that GLX extension, <see cref="Probe"/> answers null and the window
/// swaps (in step with the display) as usual.
/// </summary>
internal sealed class InPlacePresenter
{
    private const int GL_RENDERER = 0x1F01;
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CurrentDisplay();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nuint CurrentDrawable();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr QueryExtensions(IntPtr display, int screen);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr ProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetString(int name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DefaultScreen(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CopySubBuffer(IntPtr display, nuint drawable, int x, int y, int width, int height);

    private readonly CurrentDisplay m_display;
    private readonly CurrentDrawable m_drawable;
    private readonly CopySubBuffer m_copy;

    private InPlacePresenter(CurrentDisplay display, CurrentDrawable drawable, CopySubBuffer copy, string renderer)
    {
        m_display = display;
        m_drawable = drawable;
        m_copy = copy;
        this.renderer = renderer;
    }

    /// <summary>The GL renderer's own name.</summary>
    public string renderer { get; }

    /// <summary>
    /// Whether the renderer's name is that of a software rasteriser (Mesa's, or the generic ones): there a pixel not
    /// drawn is processor time saved, and there is no display to keep in step with.
    /// </summary>
    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether <paramref name="extensions"/> (a GLX extension string) names <paramref name="name"/> as a whole word.</summary>
    public static bool HasExtension(string? extensions, string name)
    {
        if (string.IsNullOrEmpty(extensions)) return false;
        foreach (var part in extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (part == name) return true;
        return false;
    }

    /// <summary>
    /// The presenter for the GL context current on this thread; null, with the reason, when it must swap as usual.
    /// Call on the window's thread once its graphics device exists.
    /// </summary>
    public static InPlacePresenter? Probe(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "not an X11 system";
            return null;
        }
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            {
                reason = "libGL.so.1 is not there";
                return null;
            }
            var getString = Export<GetString>(gl, "glGetString");
            var renderer = getString == null ? null : Marshal.PtrToStringUTF8(getString(GL_RENDERER));
            if (!IsSoftwareRenderer(renderer))
            {
                reason = $"the renderer ({renderer ?? "unnamed"}) is not a software one";
                return null;
            }
            var display = Export<CurrentDisplay>(gl, "glXGetCurrentDisplay");
            var drawable = Export<CurrentDrawable>(gl, "glXGetCurrentDrawable");
            var query = Export<QueryExtensions>(gl, "glXQueryExtensionsString");
            var proc = Export<ProcAddress>(gl, "glXGetProcAddressARB");
            if (display == null || drawable == null || query == null || proc == null)
            {
                reason = "libGL.so.1 has no GLX";
                return null;
            }
            var dpy = display();
            if (dpy == IntPtr.Zero || drawable() == 0)
            {
                reason = "the window's GL context is not a GLX one";
                return null;
            }
            var screen = 0;
            if (NativeLibrary.TryLoad("libX11.so.6", out var x11) && Export<DefaultScreen>(x11, "XDefaultScreen") is { } defaultScreen)
                screen = defaultScreen(dpy);
            if (!HasExtension(Marshal.PtrToStringUTF8(query(dpy, screen)), Extension))
            {
                reason = $"GLX has no {Extension}";
                return null;
            }
            var copy = proc("glXCopySubBufferMESA");
            if (copy == IntPtr.Zero)
            {
                reason = "glXCopySubBufferMESA is not there";
                return null;
            }
            reason = "";
            return new InPlacePresenter(display, drawable, Marshal.GetDelegateForFunctionPointer<CopySubBuffer>(copy), renderer!);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            reason = e.Message;
            return null;
        }
    }

    private static T? Export<T>(IntPtr library, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(library, name, out var address) && address != IntPtr.Zero
            ? Marshal.GetDelegateForFunctionPointer<T>(address)
            : null;

    /// <summary>
    /// Copies the back buffer's <paramref name="regions"/> (window pixels, y down; null: the whole window) to the
    /// screen. False when the window's context is no longer a GLX one: the caller swaps from then on.
    /// </summary>
    public bool Show(IReadOnlyList<(int x, int y, int w, int h)>? regions, int windowWidth, int windowHeight)
    {
        var dpy = m_display();
        var drawable = m_drawable();
        if (dpy == IntPtr.Zero || drawable == 0) return false;
        if (regions == null)
        {
            m_copy(dpy, drawable, 0, 0, windowWidth, windowHeight);
            return true;
        }
        // Each copy is a trip to the display server: rectangles close together go as one.
        if (AsOne(regions) is { } union)
        {
            Copy(dpy, drawable, union, windowHeight);
            return true;
        }
        for (var i = 0; i < regions.Count; i++) Copy(dpy, drawable, regions[i], windowHeight);
        return true;
    }

    private void Copy(IntPtr dpy, nuint drawable, (int x, int y, int w, int h) r, int windowHeight)
    {
        // GLX counts rows from the window's bottom edge.
        if (r.w > 0 && r.h > 0) m_copy(dpy, drawable, r.x, windowHeight - (r.y + r.h), r.w, r.h);
    }

    /// <summary>
    /// The rectangle around all of <paramref name="regions"/> when copying it costs no more than twice their own area
    /// (copying a pixel that did not change shows the same pixel); null when they are better copied one by one.
    /// </summary>
    internal static (int x, int y, int w, int h)? AsOne(IReadOnlyList<(int x, int y, int w, int h)> regions)
    {
        long own = 0;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        var count = 0;
        foreach (var (x, y, w, h) in regions)
        {
            if (w <= 0 || h <= 0) continue;
            own += (long)w * h;
            (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x + w), Math.Max(y1, y + h));
            count++;
        }
        if (count < 2) return null;
        return (long)(x1 - x0) * (y1 - y0) <= 2 * own ? (x0, y0, x1 - x0, y1 - y0) : null;
    }
}
