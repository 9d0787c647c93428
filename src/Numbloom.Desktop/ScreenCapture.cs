using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Numbloom.Engine;
using SkiaSharp;
using Numbloom.Desktop.Rendering;

namespace Numbloom.Desktop;

/// <summary>
/// Screen captures for the game: a request is served from the next frame drawn, its pixels read on the game thread
/// and encoded to PNG on a worker, and the answer posted back to the main thread.
/// </summary>
internal sealed class DesktopScreenCapture : IScreenCapture
{
    private readonly GameWorld m_world;
    private readonly List<(string path, Vector4? crop, Action<bool> done)> m_pending = new();

    public DesktopScreenCapture(GameWorld world) => m_world = world;

    public bool hasPending { get { lock (m_pending) return m_pending.Count > 0; } }

    public void CapturePng(string path, Action<bool> done) => Request(path, null, done);

    public void CapturePng(string path, Vector4 canvasRect, Action<bool> done) => Request(path, canvasRect, done);

    private void Request(string path, Vector4? crop, Action<bool> done)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            m_world.Log.Write(LogLevel.Error, "Screen capture needs a file name.");
            m_world.MainThread.Post(() => done(false));
            return;
        }
        lock (m_pending) m_pending.Add((path, crop, done));
    }

    /// <summary>Serves every waiting request from <paramref name="frame"/> (called right after a frame is drawn).</summary>
    public void Serve(Texture2D frame, Letterbox box)
    {
        (string path, Vector4? crop, Action<bool> done)[] requests;
        lock (m_pending)
        {
            if (m_pending.Count == 0) return;
            requests = m_pending.ToArray();
            m_pending.Clear();
        }
        Serve(frame, box, requests);
    }

    // Apart from the check above, which runs every frame: the callbacks' captured state is allocated on entry.
    private void Serve(Texture2D frame, Letterbox box, (string path, Vector4? crop, Action<bool> done)[] requests)
    {
        byte[]? pixels = null;
        try
        {
            pixels = ReadPixels(frame);
        }
        catch (Exception e)
        {
            m_world.Log.Write(LogLevel.Error, $"Reading the frame for a screen capture failed: {e.Message}");
        }
        var (w, h) = (frame.Width, frame.Height);
        foreach (var (path, crop, done) in requests)
        {
            if (pixels == null)
            {
                m_world.MainThread.Post(() => done(false));
                continue;
            }
            var data = pixels;
            var (cx, cy, cw, ch) = crop is { } c ? CropInFrame(c, box) : (0, 0, w, h);
            Task.Run(() =>
            {
                var part = cw == w && ch == h ? data : Crop(data, w, cx, cy, cw, ch);
                var ok = WritePng(part, cw, ch, path, out var error);
                m_world.MainThread.Post(() =>
                {
                    if (!ok) m_world.Log.Write(LogLevel.Error, $"Screen capture to '{path}' failed: {error}");
                    done(ok);
                });
            });
        }
    }

    /// <summary>A canvas rectangle (y up from the bottom left) as whole pixels of the letterboxed frame.</summary>
    public static (int x, int y, int w, int h) CropInFrame(Vector4 canvasRect, Letterbox box)
    {
        var yDown = box.canvas.Y - (canvasRect.Y + canvasRect.W);
        var (x, y, w, h) = box.ClipToWindow(new Vector4(canvasRect.X, yDown, canvasRect.Z, canvasRect.W));
        return w <= 0 || h <= 0 ? (0, 0, (int)box.window.X, (int)box.window.Y) : (x, y, w, h);
    }

    public static byte[] Crop(byte[] rgba, int width, int x, int y, int w, int h)
    {
        var part = new byte[w * h * 4];
        for (var row = 0; row < h; row++) Buffer.BlockCopy(rgba, ((y + row) * width + x) * 4, part, row * w * 4, w * 4);
        return part;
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
