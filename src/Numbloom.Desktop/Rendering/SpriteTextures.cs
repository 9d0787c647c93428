using System.Collections.Concurrent;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Numbloom.Engine;
using SkiaSharp;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// A sprite's raster: the texture that holds it and its place there, in texels; <paramref name="solid"/> the part of
/// it (texels from its own corner; empty for none) in which every texel has full alpha — drawn with full alpha and
/// untransformed, that part hides whatever lies under it.
/// </summary>
internal readonly record struct SpriteImage(Texture2D texture, Rectangle rect, Rectangle solid = default)
{
    public static SpriteImage Whole(Texture2D texture, Rectangle solid = default) => new(texture, new Rectangle(0, 0, texture.Width, texture.Height), solid);
}

/// <summary>
/// Sprite textures rasterised from their SVGs at the size they are drawn, on demand, cached by name and quantised
/// size. Small rasters share atlas pages, so a frame of many different sprites is drawn in few batches (a draw
/// call per texture change is what a frame costs most on a software renderer); large ones get a texture each.
/// Textures and pages not used for a while are released once the cache grows past its budget. A sprite already
/// rasterised at some size that is asked for at a new one (a tile popping, a panel sliding in scaled) is drawn from
/// the nearest size it has while the new one is rasterised on a worker; <see cref="CollectFinished"/> brings the
/// finished rasters in on the game's thread.
/// </summary>
internal sealed class SpriteTextures : IDisposable, Occlusion.IRasters
{
    /// <summary>Side of an atlas page, in texels.</summary>
    public const int PageSize = 2048;

    /// <summary>Rasters up to this size on both sides go to an atlas page.</summary>
    public const int MaxPacked = 512;

    // Each packed raster is ringed by copies of its edge texels, so filtering at its border reads only itself.
    private const int Padding = 2;
    private const int WhiteSize = 4;

    private readonly GraphicsDevice m_device;
    private readonly FileSpriteCatalog? m_catalog;
    private readonly Logger m_log;
    private readonly Dictionary<string, (Svg.Skia.SKSvg svg, SKPicture picture)?> m_pictures = new(StringComparer.Ordinal);
    private readonly RasterCache m_textures = new();
    private readonly List<(string name, int w, int h)> m_evict = new();
    private readonly List<Page> m_pages = new();
    private readonly HashSet<(string name, int w, int h)> m_rastering = new();
    private readonly HashSet<(string name, int w, int h)> m_ahead = new();
    private readonly ConcurrentQueue<((string name, int w, int h) key, byte[]? pixels, Rectangle solid)> m_finished = new();
    // Set by a worker each time it queues a finished raster, so a wait for one sleeps instead of spinning.
    private readonly ManualResetEventSlim m_arrived = new();
    private int m_inFlight;
    private bool m_redrawOwed;
    private bool m_disposed;
    private byte[] m_padded = Array.Empty<byte>();
    private long m_bytes;
    private int m_frame;

    /// <summary>A cached raster and its bookkeeping.</summary>
    internal sealed class Entry
    {
        public required SpriteImage image;
        public Page? page;
        public int lastUsed;
        public long bytes;
        // Taken out of the cache (evicted, replaced or cleared): a command that remembers it looks it up again.
        public bool gone;
    }

    /// <summary>
    /// What one draw command was last drawn from: its sprite name and raster size, and the raster. A command drawn
    /// as it was on the last frame finds its raster here without a look-up.
    /// </summary>
    internal struct Memo
    {
        public string? name;
        public int w, h;
        public Entry? entry;
    }

    internal sealed class Page
    {
        public required Texture2D texture;
        public required ShelfPacker packer;
        public SpriteImage white;
        public int lastUsed;
    }

    public SpriteTextures(GraphicsDevice device, FileSpriteCatalog? catalog, Logger log)
    {
        m_device = device;
        m_catalog = catalog;
        m_log = log;
        missing = new Texture2D(device, 64, 64, false, SurfaceFormat.Color);
        missing.SetData(SvgRasterizer.Checker(64, 8));
    }

    /// <summary>Bytes of texture memory kept before unused textures are let go.</summary>
    public long budgetBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>The placeholder for sprites with no art.</summary>
    public Texture2D missing { get; }

    public int cachedCount => m_textures.Count;

    /// <summary>Whether a new size of a sprite that has another is rasterised on a worker (else at once, on this thread).</summary>
    public bool rasteriseAside { get; set; } = true;

    /// <summary>
    /// Takes in the rasters finished on workers since the last call (call on the game's thread, before drawing);
    /// true when any came, so the picture, drawn from stand-in sizes until now, must be drawn again.
    /// </summary>
    public bool CollectFinished()
    {
        while (m_finished.TryDequeue(out var done)) TakeIn(done.key, done.pixels, done.solid);
        var any = m_redrawOwed;
        m_redrawOwed = false;
        return any;
    }

    public int pageCount => m_pages.Count;

    /// <summary>
    /// A white block for solid rectangles: on the page of <paramref name="current"/> when that is a page, so a
    /// rectangle among sprites does not break their batch.
    /// </summary>
    public SpriteImage White(Texture2D? current)
    {
        foreach (var page in m_pages)
            if (ReferenceEquals(page.texture, current)) return page.white;
        return (m_pages.Count > 0 ? m_pages[0] : NewPage()).white;
    }

    /// <summary>Marks the start of a frame: what is used from now on counts as in use.</summary>
    public void BeginFrame()
    {
        m_frame++;
        if (m_bytes > budgetBytes) Evict();
    }

    /// <summary>The sprite's natural size in canvas pixels, when its file says.</summary>
    public bool TryGetNaturalSize(string name, out System.Numerics.Vector2 size)
    {
        size = default;
        return m_catalog != null && m_catalog.TryGetSize(name, out size);
    }

    /// <summary>
    /// The sprite rasterised for drawing at about <paramref name="pixelWidth"/>×<paramref name="pixelHeight"/>
    /// window pixels; the placeholder when it has no art or its SVG cannot be read (logged once).
    /// </summary>
    public SpriteImage Get(string? name, float pixelWidth, float pixelHeight)
    {
        var memo = default(Memo);
        return Get(name, pixelWidth, pixelHeight, ref memo);
    }

    /// <summary>
    /// As <see cref="Get(string?, float, float)"/>, for a command that keeps <paramref name="memo"/> from frame to
    /// frame: the raster it names is drawn from without a look-up while it stays in the cache.
    /// </summary>
    public SpriteImage Get(string? name, float pixelWidth, float pixelHeight, ref Memo memo)
    {
        if (memo.entry is { gone: false } known && ReferenceEquals(memo.name, name))
        {
            var (w, h) = (SpriteGeometry.QuantiseSize(pixelWidth), SpriteGeometry.QuantiseSize(pixelHeight));
            if (memo.w == w && memo.h == h)
            {
                Used(known);
                return known.image;
            }
        }
        memo.entry = null;
        if (string.IsNullOrEmpty(name) || name == RenderWorld.MissingSprite) return SpriteImage.Whole(missing);
        var key = KeyOf(name, pixelWidth, pixelHeight);
        if (m_textures.TryGetValue(key, out var entry))
        {
            Used(entry);
            memo = new Memo { name = name, w = key.w, h = key.h, entry = entry };
            return entry.image;
        }
        // A stand-in first: a sprite drawn before needs neither its SVG read nor a raster on this thread.
        if (rasteriseAside && Nearest(key) is { } stand && m_catalog?.PathOf(name) is { } path)
        {
            RasteriseAside(key, path);
            Used(stand);
            return stand.image;
        }
        // Asked for ahead and still on its way: waiting for it costs less than drawing it a second time here.
        if (m_rastering.Contains(key) && m_ahead.Contains(key) && WaitFor(key) is { } arrived)
        {
            arrived.lastUsed = m_frame;
            return arrived.image;
        }
        var picture = Picture(name);
        if (picture == null) return SpriteImage.Whole(missing);
        var pixels = SvgRasterizer.Rasterize(picture, key.Item2, key.Item3);
        return Store(key, pixels, SolidPart(pixels, key.Item2, key.Item3)).image;
    }

    /// <summary>Marks a raster, and the page it sits on, as drawn from this frame.</summary>
    private void Used(Entry e)
    {
        e.lastUsed = m_frame;
        if (e.page != null) e.page.lastUsed = m_frame;
    }

    /// <summary>
    /// The raster <see cref="Get"/> would draw this sprite from right now, when it would not have to make or wait for
    /// one first; nothing is rasterised, sent to a worker or marked as used.
    /// </summary>
    public bool TryPeek(string name, float pixelWidth, float pixelHeight, out int width, out int height, out Rectangle solid)
    {
        (width, height, solid) = (0, 0, default);
        if (string.IsNullOrEmpty(name) || name == RenderWorld.MissingSprite) return false;
        var key = KeyOf(name, pixelWidth, pixelHeight);
        // The same choice as Get's: the exact size, else the stand-in it draws while that size is on a worker.
        if (!m_textures.TryGetValue(key, out var entry))
        {
            if (!rasteriseAside || m_catalog?.PathOf(name) == null || Nearest(key) is not { } stand) return false;
            entry = stand;
        }
        (width, height, solid) = (entry.image.rect.Width, entry.image.rect.Height, entry.image.solid);
        return true;
    }

    /// <summary>
    /// A large rectangle of a raster (premultiplied RGBA, <paramref name="w"/>×<paramref name="h"/>) in which every
    /// texel has full alpha: the whole raster when it is opaque, else the widest such rectangle about its centre row
    /// and column (a panel with rounded or shadowed edges is solid inside them); empty when its centre is see-through.
    /// </summary>
    public static Rectangle SolidPart(ReadOnlySpan<byte> rgba, int w, int h)
    {
        if (w <= 0 || h <= 0 || rgba.Length != w * h * 4) return default;
        if (FullyOpaque(rgba)) return new Rectangle(0, 0, w, h);
        var cx = w / 2;
        var cy = h / 2;
        bool Solid(ReadOnlySpan<byte> p, int x, int y) => p[(y * w + x) * 4 + 3] == 255;
        if (!Solid(rgba, cx, cy)) return default;
        // Each row's run of solid texels through the centre column, from the centre row out while there is one.
        int top = cy, bottom = cy;
        while (top > 0 && Solid(rgba, cx, top - 1)) top--;
        while (bottom < h - 1 && Solid(rgba, cx, bottom + 1)) bottom++;
        var left = new int[bottom - top + 1];
        var right = new int[bottom - top + 1];
        for (var y = top; y <= bottom; y++)
        {
            int l = cx, r = cx;
            while (l > 0 && Solid(rgba, l - 1, y)) l--;
            while (r < w - 1 && Solid(rgba, r + 1, y)) r++;
            left[y - top] = l;
            right[y - top] = r + 1;
        }
        // Growing up from the centre row and down from it, the runs they span narrow; keep the widest area.
        var up = cy - top;
        var down = bottom - cy;
        var upLeft = new int[up + 1];
        var upRight = new int[up + 1];
        int ml = left[cy - top], mr = right[cy - top];
        for (var k = 0; k <= up; k++)
        {
            ml = Math.Max(ml, left[cy - top - k]);
            mr = Math.Min(mr, right[cy - top - k]);
            (upLeft[k], upRight[k]) = (ml, mr);
        }
        var best = default(Rectangle);
        long bestArea = 0;
        // Rows are tried on a step, so a tall raster costs a bounded number of pairs.
        var step = Math.Max(1, Math.Max(up, down) / 128);
        ml = left[cy - top];
        mr = right[cy - top];
        for (var d = 0; d <= down; d++)
        {
            ml = Math.Max(ml, left[cy - top + d]);
            mr = Math.Min(mr, right[cy - top + d]);
            if (d % step != 0 && d != down) continue;
            for (var k = 0; ; k = Math.Min(up, k + step))
            {
                var l = Math.Max(ml, upLeft[k]);
                var r = Math.Min(mr, upRight[k]);
                var area = (long)(r - l) * (k + d + 1);
                if (r > l && area > bestArea) (bestArea, best) = (area, new Rectangle(l, cy - k, r - l, k + d + 1));
                if (k == up) break;
            }
        }
        return best;
    }

    /// <summary>Whether every pixel of premultiplied RGBA bytes has full alpha; false for no pixels.</summary>
    public static bool FullyOpaque(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length == 0 || rgba.Length % 4 != 0) return false;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        // Alpha is the fourth byte of each pixel: the high byte of the word on a little-endian machine.
        var mask = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var wide = new System.Numerics.Vector<uint>(mask);
        var i = 0;
        for (; i + System.Numerics.Vector<uint>.Count <= words.Length; i += System.Numerics.Vector<uint>.Count)
            if (!System.Numerics.Vector.EqualsAll(new System.Numerics.Vector<uint>(words[i..]) & wide, wide)) return false;
        for (; i < words.Length; i++)
            if ((words[i] & mask) != mask) return false;
        return true;
    }

    /// <summary>The raster a sprite drawn at about this many window pixels is kept as: its name and the size step.</summary>
    internal static (string name, int w, int h) KeyOf(string name, float pixelWidth, float pixelHeight) =>
        (name, SpriteGeometry.QuantiseSize(pixelWidth), SpriteGeometry.QuantiseSize(pixelHeight));

    /// <summary>
    /// Has the sprite rasterised on a worker at about this many window pixels, before anything draws it there;
    /// false when it is cached or on its way already, or has no art.
    /// </summary>
    public bool RasteriseAhead(string name, float pixelWidth, float pixelHeight)
    {
        var key = KeyOf(name, pixelWidth, pixelHeight);
        if (m_disposed || m_textures.ContainsKey(key) || m_rastering.Contains(key) || m_catalog?.PathOf(name) is not { } path) return false;
        m_ahead.Add(key);
        RasteriseAside(key, path);
        return true;
    }

    /// <summary>
    /// Whether the sprite has been rasterised at some size or read on this thread. Once true it stays true, so a frame
    /// asks <see cref="RasteriseAheadIfNew"/> only about sprites this answers false for.
    /// </summary>
    public bool Seen(string name) => m_textures.HasHeld(name) || m_pictures.ContainsKey(name);

    /// <summary>
    /// As <see cref="RasteriseAhead"/>, only for a sprite with no raster at any size yet (a sprite drawn before has a
    /// stand-in and goes to a worker when it is drawn).
    /// </summary>
    public void RasteriseAheadIfNew(string name, float pixelWidth, float pixelHeight)
    {
        if (Seen(name) || !RasteriseAhead(name, pixelWidth, pixelHeight)) return;
        var (_, w, h) = KeyOf(name, pixelWidth, pixelHeight);
        if (m_catalog == null || w > SpriteFamilies.MaxSide || h > SpriteFamilies.MaxSide) return;
        m_families ??= new SpriteFamilies(m_catalog.Names);
        foreach (var sibling in m_families.TakeSiblings(name)) RasteriseAhead(sibling, pixelWidth, pixelHeight);
    }

    private SpriteFamilies? m_families;

    /// <summary>Takes in finished rasters until <paramref name="key"/>'s has come; its entry, or null when it failed.</summary>
    private Entry? WaitFor((string name, int w, int h) key)
    {
        while (m_rastering.Contains(key))
        {
            // Cleared before looking, so a raster queued after the look still wakes the wait below.
            m_arrived.Reset();
            while (m_finished.TryDequeue(out var done)) TakeIn(done.key, done.pixels, done.solid);
            if (m_rastering.Contains(key)) m_arrived.Wait(50);
        }
        return m_textures.GetValueOrDefault(key);
    }

    private void TakeIn((string name, int w, int h) key, byte[]? pixels, Rectangle solid)
    {
        m_rastering.Remove(key);
        // A raster made ahead of its screen has not been drawn from a stand-in: nothing shown changes.
        var ahead = m_ahead.Remove(key);
        if (pixels == null || m_textures.ContainsKey(key)) return;
        Store(key, pixels, solid);
        m_redrawOwed |= !ahead;
    }

    /// <summary>Rasters asked for and not yet taken in.</summary>
    public int inFlight => m_rastering.Count;

    /// <summary>The cached raster of the same sprite closest in size, if it has one.</summary>
    private Entry? Nearest((string name, int w, int h) key)
    {
        Entry? best = null;
        var bestScore = float.MaxValue;
        foreach (var (k, e) in m_textures)
        {
            if (!string.Equals(k.name, key.name, StringComparison.Ordinal)) continue;
            var score = MathF.Abs(MathF.Log((float)k.w / key.w)) + MathF.Abs(MathF.Log((float)k.h / key.h));
            if (score < bestScore) (best, bestScore) = (e, score);
        }
        return best;
    }

    private void RasteriseAside((string name, int w, int h) key, string path)
    {
        if (!m_rastering.Add(key)) return;
        // The worker reads its own copy of the SVG: the game thread's pictures stay its own.
        Track(key, Task.Run(() => Volatile.Read(ref m_disposed) ? (null, default) : RasteriseFile(path, key.w, key.h)));
    }

    /// <summary>
    /// Takes in rasters begun before these textures existed (the first screen's, from the program's start) as rasters
    /// asked for ahead: a frame that needs one before it is done waits for it instead of making it again.
    /// </summary>
    public void Expect(EarlyRasters early)
    {
        foreach (var (key, work) in early.rasters)
        {
            if (m_disposed || m_textures.ContainsKey(key) || !m_rastering.Add(key)) continue;
            m_ahead.Add(key);
            Track(key, work);
        }
    }

    /// <summary>Queues <paramref name="work"/>'s raster for the game thread once it is done (none when it failed).</summary>
    private void Track((string name, int w, int h) key, Task<(byte[]? pixels, Rectangle solid)> work)
    {
        Interlocked.Increment(ref m_inFlight);
        work.ContinueWith(done =>
        {
            var (pixels, solid) = done.IsCompletedSuccessfully ? done.Result : (null, default);
            if (done.Exception?.InnerException is { } e)
                m_log.Write(LogLevel.Warning, $"Sprite '{key.name}' could not be rasterised at {key.w}x{key.h} on a worker: {e.Message}");
            m_finished.Enqueue((key, pixels, solid));
            m_arrived.Set();
            Interlocked.Decrement(ref m_inFlight);
        }, TaskScheduler.Default);
    }

    /// <summary>The SVG file rasterised at <paramref name="w"/>×<paramref name="h"/> and its solid part; no pixels when it cannot be read.</summary>
    internal static (byte[]? pixels, Rectangle solid) RasteriseFile(string path, int w, int h)
    {
        using var svg = SvgRasterizer.Load(path, out _);
        if (svg?.Picture is not { } picture) return (null, default);
        var pixels = SvgRasterizer.Rasterize(picture, w, h);
        return (pixels, SolidPart(pixels, w, h));
    }

    private Entry Store((string name, int w, int h) key, byte[] pixels, Rectangle solid)
    {
        var (w, h) = (key.w, key.h);
        var entry = w <= MaxPacked && h <= MaxPacked ? Pack(pixels, w, h, solid) : null;
        if (entry == null)
        {
            var texture = new Texture2D(m_device, w, h, false, SurfaceFormat.Color);
            texture.SetData(pixels);
            entry = new Entry { image = SpriteImage.Whole(texture, solid), bytes = pixels.LongLength };
            m_bytes += entry.bytes;
        }
        entry.lastUsed = m_frame;
        m_textures[key] = entry;
        return entry;
    }

    private Entry? Pack(byte[] pixels, int w, int h, Rectangle solid)
    {
        var pw = w + 2 * Padding;
        var ph = h + 2 * Padding;
        Page? page = null;
        int x = 0, y = 0;
        // The newest page first: it is the one with room.
        for (var i = m_pages.Count - 1; i >= 0 && page == null; i--)
            if (m_pages[i].packer.TryPack(pw, ph, out x, out y)) page = m_pages[i];
        if (page == null)
        {
            page = NewPage();
            if (!page.packer.TryPack(pw, ph, out x, out y)) return null;
        }
        page.lastUsed = m_frame;
        Upload(page.texture, Extrude(pixels, w, h), x, y, pw, ph);
        return new Entry { image = new SpriteImage(page.texture, new Rectangle(x + Padding, y + Padding, w, h), solid), page = page };
    }

    private Page NewPage()
    {
        var texture = new Texture2D(m_device, PageSize, PageSize, false, SurfaceFormat.Color);
        var page = new Page { texture = texture, packer = new ShelfPacker(PageSize, PageSize), lastUsed = m_frame };
        var side = WhiteSize + 2 * Padding;
        page.packer.TryPack(side, side, out var x, out var y);
        var white = new byte[side * side * 4];
        Array.Fill(white, (byte)255);
        Upload(texture, white, x, y, side, side);
        page.white = new SpriteImage(texture, new Rectangle(x + Padding, y + Padding, WhiteSize, WhiteSize), new Rectangle(0, 0, WhiteSize, WhiteSize));
        m_pages.Add(page);
        m_bytes += (long)PageSize * PageSize * 4;
        return page;
    }

    private static void Upload(Texture2D texture, byte[] data, int x, int y, int w, int h) =>
        texture.SetData(0, new Rectangle(x, y, w, h), data, 0, w * h * 4);

    /// <summary>The raster with <see cref="Padding"/> texels of its own edge copied around it.</summary>
    private byte[] Extrude(byte[] pixels, int w, int h)
    {
        var pw = w + 2 * Padding;
        var ph = h + 2 * Padding;
        var size = pw * ph * 4;
        if (m_padded.Length < size) m_padded = new byte[size];
        var dst = m_padded;
        for (var py = 0; py < ph; py++)
        {
            var sy = Math.Clamp(py - Padding, 0, h - 1);
            var row = py * pw * 4;
            var src = sy * w * 4;
            Buffer.BlockCopy(pixels, src, dst, row + Padding * 4, w * 4);
            for (var i = 0; i < Padding; i++)
            {
                Buffer.BlockCopy(pixels, src, dst, row + i * 4, 4);
                Buffer.BlockCopy(pixels, src + (w - 1) * 4, dst, row + (Padding + w + i) * 4, 4);
            }
        }
        return dst;
    }

    private SKPicture? Picture(string name)
    {
        if (m_pictures.TryGetValue(name, out var known)) return known?.picture;
        (Svg.Skia.SKSvg, SKPicture)? loaded = null;
        var path = m_catalog?.PathOf(name);
        if (path == null)
        {
            m_log.Write(LogLevel.Error, $"Sprite '{name}' has no SVG in the assets; drawing a placeholder.");
        }
        else
        {
            var svg = SvgRasterizer.Load(path, out var error);
            if (svg?.Picture is { } picture) loaded = (svg, picture);
            else m_log.Write(LogLevel.Error, $"Sprite '{name}' could not be drawn ({error}); drawing a placeholder.");
        }
        m_pictures[name] = loaded;
        return loaded?.Item2;
    }

    private void Evict()
    {
        m_evict.Clear();
        foreach (var (key, e) in m_textures)
            if (e.page == null && e.lastUsed < m_frame - 1) m_evict.Add(key);
        m_evict.Sort((a, b) => m_textures[a].lastUsed.CompareTo(m_textures[b].lastUsed));
        foreach (var key in m_evict)
        {
            if (m_bytes <= budgetBytes * 3 / 4) break;
            var e = m_textures[key];
            m_textures.Remove(key);
            m_bytes -= e.bytes;
            e.image.texture.Dispose();
        }
        m_evict.Clear();
        // Then whole pages no sprite of the last frame was drawn from, oldest first; their sprites are drawn again when asked.
        while (m_bytes > budgetBytes * 3 / 4)
        {
            Page? oldest = null;
            foreach (var page in m_pages)
                if (page.lastUsed < m_frame - 1 && (oldest == null || page.lastUsed < oldest.lastUsed)) oldest = page;
            if (oldest == null) break;
            DropPage(oldest);
        }
    }

    private void DropPage(Page page)
    {
        m_evict.Clear();
        foreach (var (key, e) in m_textures)
            if (e.page == page) m_evict.Add(key);
        foreach (var key in m_evict) m_textures.Remove(key);
        m_evict.Clear();
        m_pages.Remove(page);
        m_bytes -= (long)PageSize * PageSize * 4;
        page.texture.Dispose();
    }

    public void Dispose()
    {
        // A worker may still be playing a picture back: let it finish before the pictures go.
        Volatile.Write(ref m_disposed, true);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref m_inFlight) > 0 && waited.ElapsedMilliseconds < 2000) Thread.Sleep(1);
        foreach (var e in m_textures.Values)
            if (e.page == null) e.image.texture.Dispose();
        m_textures.Clear();
        foreach (var page in m_pages) page.texture.Dispose();
        m_pages.Clear();
        foreach (var p in m_pictures.Values) p?.svg.Dispose();
        m_pictures.Clear();
        missing.Dispose();
    }
}

/// <summary>
/// Packs rectangles into a fixed area in shelves: rows as tall as their first item, filled left to right. An item
/// goes to the fitting shelf that wastes least height (at most a third of it), else a new shelf below.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly int m_width;
    private readonly int m_height;
    private readonly List<(int y, int height, int used)> m_shelves = new();
    private int m_bottom;

    public ShelfPacker(int width, int height)
    {
        m_width = width;
        m_height = height;
    }

    /// <summary>Texels of the area taken by shelves so far.</summary>
    public long usedArea => (long)m_bottom * m_width;

    public bool TryPack(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > m_width || h > m_height) return false;
        var best = -1;
        for (var i = 0; i < m_shelves.Count; i++)
        {
            var s = m_shelves[i];
            if (s.height < h || s.used + w > m_width || (s.height - h) * 3 > s.height) continue;
            if (best < 0 || s.height < m_shelves[best].height) best = i;
        }
        if (best < 0)
        {
            if (m_bottom + h <= m_height)
            {
                m_shelves.Add((m_bottom, h, 0));
                best = m_shelves.Count - 1;
                m_bottom += h;
            }
            else
            {
                // No room for a new shelf: any shelf it fits in, however tall.
                for (var i = 0; i < m_shelves.Count; i++)
                {
                    var s = m_shelves[i];
                    if (s.height >= h && s.used + w <= m_width && (best < 0 || s.height < m_shelves[best].height)) best = i;
                }
                if (best < 0) return false;
            }
        }
        var shelf = m_shelves[best];
        x = shelf.used;
        y = shelf.y;
        m_shelves[best] = (shelf.y, shelf.height, shelf.used + w);
        return true;
    }
}
