using Microsoft.Xna.Framework.Graphics;
using Numbloom.Engine;
using SkiaSharp;

namespace Numbloom.Desktop;

/// <summary>
/// Screen captures for the game: a request is served from the next frame drawn, its pixels read on the game thread
/// and encoded to PNG on a worker, and the answer posted back to the main thread.
/// </summary>
internal sealed class DesktopScreenCapture : IScreenCapture
{
    private readonly GameWorld m_world;
    private readonly List<(string path, Action<bool> done)> m_pending = new();
    private readonly List<(string path, Rect area, Action<bool> done)> m_pendingAreas = new();
    private readonly Func<Rendering.Letterbox> m_letterbox;

    public DesktopScreenCapture(GameWorld world, Func<Rendering.Letterbox> letterbox)
    {
        m_world = world;
        m_letterbox = letterbox;
    }

    public bool hasPending { get { lock (m_pending) return m_pending.Count > 0 || m_pendingAreas.Count > 0; } }

    public void CaptureAreaPng(string path, Rect canvasArea, Action<bool> done)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            m_world.Log.Write(LogLevel.Error, "Screen capture needs a file name.");
            m_world.MainThread.Post(() => done(false));
            return;
        }
        lock (m_pending) m_pendingAreas.Add((path, canvasArea, done));
    }

    /// <summary>Serves the waiting area requests: the pixels are cut on this thread and encoded on a worker.</summary>
    private void ServeAreas((string path, Rect area, Action<bool> done)[] requests, byte[] pixels, int width, int height)
    {
        var box = m_letterbox();
        foreach (var (path, area, done) in requests)
        {
            // Canvas y runs up, the frame's rows run down; the picture is floor(width) x floor(height) window pixels.
            var left = box.offset.X + area.x * box.scale;
            var top = box.offset.Y + (box.canvas.Y - area.y - area.height) * box.scale;
            var rgb = PngRgb.Crop(pixels, width, height, (int)MathF.Floor(left), (int)MathF.Floor(top),
                (int)MathF.Floor(area.width * box.scale), (int)MathF.Floor(area.height * box.scale), out var w, out var h);
            Task.Run(() =>
            {
                string? error = null;
                var ok = false;
                try
                {
                    if (w == 0 || h == 0) error = "the area lies outside the window";
                    else
                    {
                        var full = Path.GetFullPath(path);
                        var folder = Path.GetDirectoryName(full);
                        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                        var temp = full + ".tmp";
                        File.WriteAllBytes(temp, PngRgb.Encode(rgb, w, h));
                        File.Move(temp, full, overwrite: true);
                        ok = true;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    error = e.Message;
                }
                m_world.MainThread.Post(() =>
                {
                    if (!ok) m_world.Log.Write(LogLevel.Error, $"Screen capture to '{path}' failed: {error}");
                    done(ok);
                });
            });
        }
    }

    public void CapturePng(string path, Action<bool> done)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            m_world.Log.Write(LogLevel.Error, "Screen capture needs a file name.");
            m_world.MainThread.Post(() => done(false));
            return;
        }
        lock (m_pending) m_pending.Add((path, done));
    }

    /// <summary>
    /// Serves every waiting request from the frame just drawn (called right after drawing it, only while
    /// <see cref="hasPending"/>): <paramref name="readPixels"/> reads it (RGBA, rows from the top) once for all of them.
    /// </summary>
    public void Serve(Func<byte[]> readPixels, int width, int height)
    {
        (string path, Action<bool> done)[] requests;
        (string path, Rect area, Action<bool> done)[] areas;
        lock (m_pending)
        {
            if (m_pending.Count == 0 && m_pendingAreas.Count == 0) return;
            requests = m_pending.ToArray();
            m_pending.Clear();
            areas = m_pendingAreas.ToArray();
            m_pendingAreas.Clear();
        }
        byte[]? pixels = null;
        try
        {
            pixels = readPixels();
        }
        catch (Exception e)
        {
            m_world.Log.Write(LogLevel.Error, $"Reading the frame for a screen capture failed: {e.Message}");
        }
        if (pixels == null)
        {
            foreach (var (_, done) in requests) m_world.MainThread.Post(() => done(false));
            foreach (var (_, _, done) in areas) m_world.MainThread.Post(() => done(false));
            return;
        }
        ServeAreas(areas, pixels, width, height);
        var (w, h) = (width, height);
        foreach (var (path, done) in requests)
        {
            var data = pixels;
            Task.Run(() =>
            {
                var ok = WritePng(data, w, h, path, out var error);
                m_world.MainThread.Post(() =>
                {
                    if (!ok) m_world.Log.Write(LogLevel.Error, $"Screen capture to '{path}' failed: {error}");
                    done(ok);
                });
            });
        }
    }

    public static byte[] ReadPixels(Texture2D frame)
    {
        var pixels = new byte[frame.Width * frame.Height * 4];
        frame.GetData(pixels);
        return pixels;
    }

    /// <summary>
    /// Writes premultiplied RGBA pixels as a PNG: to a temporary file first, then moved over the target, so a
    /// failed write never leaves half a picture under the real name.
    /// </summary>
    public static bool WritePng(byte[] rgba, int width, int height, string path, out string? error)
    {
        error = null;
        var temp = path + ".tmp";
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using (var image = SKImage.FromPixelCopy(info, rgba, info.RowBytes))
            using (var data = image?.Encode(SKEncodedImageFormat.Png, 100))
            {
                if (data == null)
                {
                    error = "the picture could not be encoded";
                    return false;
                }
                using var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
                data.SaveTo(file);
                file.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
