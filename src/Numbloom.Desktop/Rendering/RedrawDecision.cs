using Numbloom.Engine;
using NMatrix = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;

namespace Numbloom.Desktop.Rendering;

/// <summary>What a frame draws: nothing (the picture on screen is right), some rectangles of it, or all of it.</summary>
internal enum Redraw { None, Part, Whole }

/// <summary>
/// Whether a frame needs drawing, and where: only where its picture would differ from the one on screen. The last
/// drawn frame's draw list is kept and compared command for command; the window rectangles that changed commands
/// cover (before and after) are all that need drawing again. A new window size, canvas or clear colour, a spoilt
/// window (uncovered, restored) or an explicit ask (a capture, the last frame of a run) draws it all.
/// </summary>
internal sealed class RedrawDecision
{
    /// <summary>At most this many separate rectangles a frame; more are merged.</summary>
    public const int MaxRegions = 6;

    /// <summary>Past this share of the window a part costs about as much as the whole.</summary>
    private const float WholeShare = 0.5f;

    // Window pixels added around each changed command: filtering and rounding reach a pixel past its edge.
    private const int Pad = 2;

    private readonly DrawList m_shown = new();
    private readonly List<(int x, int y, int w, int h)> m_regions = new();
    private readonly ITextMeasurer m_measurer;
    private bool m_anyShown;
    private bool m_forced;
    private NVector2 m_window;
    private NVector2 m_canvas;
    private Color m_background;

    public RedrawDecision(ITextMeasurer measurer) => m_measurer = measurer;

    /// <summary>Frames drawn whole, drawn in part and skipped since the start (the rest benchmarks print them).</summary>
    public long drawn { get; private set; }

    public long partial { get; private set; }

    public long skipped { get; private set; }

    /// <summary>For <see cref="Redraw.Part"/>: the window rectangles to draw again.</summary>
    public IReadOnlyList<(int x, int y, int w, int h)> regions => m_regions;

    /// <summary>The next frame draws whole, whatever its list.</summary>
    public void Force() => m_forced = true;

    /// <summary>Decides for this frame; call once a frame, after the world's tick built <paramref name="list"/>.</summary>
    public Redraw Decide(DrawList list, Letterbox box, Color background)
    {
        m_regions.Clear();
        var whole = m_forced || !m_anyShown || box.window != m_window || box.canvas != m_canvas || background != m_background;
        if (!whole) whole = !Changes(list, box);
        if (!whole && m_regions.Count == 0)
        {
            skipped++;
            return Redraw.None;
        }
        if (!whole) whole = !Merge(box.window);
        m_forced = false;
        m_anyShown = true;
        m_window = box.window;
        m_canvas = box.canvas;
        m_background = background;
        m_shown.CopyFrom(list);
        if (whole)
        {
            m_regions.Clear();
            drawn++;
            return Redraw.Whole;
        }
        partial++;
        return Redraw.Part;
    }

    /// <summary>Adds the rectangles the changed commands cover; false when the change cannot be bounded (a clip moved in or out).</summary>
    private bool Changes(DrawList now, Letterbox box)
    {
        var was = m_shown;
        if (now.Count == was.Count)
        {
            for (var i = 0; i < now.Count; i++)
            {
                if (DrawCommand.Same(now[i], was[i])) continue;
                if (!Bounded(now[i], was[i])) return false;
                Add(was[i], box);
                Add(now[i], box);
            }
            return true;
        }
        // Something came or went: the commands before and after it line up, the ones between changed.
        var n = Math.Min(now.Count, was.Count);
        var head = 0;
        while (head < n && DrawCommand.Same(now[head], was[head])) head++;
        var tail = 0;
        while (tail < n - head && DrawCommand.Same(now[now.Count - 1 - tail], was[was.Count - 1 - tail])) tail++;
        for (var i = head; i < was.Count - tail; i++)
        {
            if (was[i].kind is DrawKind.ClipPush or DrawKind.ClipPop) return false;
            Add(was[i], box);
        }
        for (var i = head; i < now.Count - tail; i++)
        {
            if (now[i].kind is DrawKind.ClipPush or DrawKind.ClipPop) return false;
            Add(now[i], box);
        }
        return true;
    }

    // A clip that moved bounds what it clips; a clip turned into a drawing (or back) changes everything after it.
    private static bool Bounded(in DrawCommand a, in DrawCommand b) =>
        a.kind == b.kind ? a.kind != DrawKind.ClipPop : a.kind is not (DrawKind.ClipPush or DrawKind.ClipPop) && b.kind is not (DrawKind.ClipPush or DrawKind.ClipPop);

    private void Add(in DrawCommand c, Letterbox box)
    {
        var b = CanvasBounds(in c, m_measurer);
        if (b.Z <= b.X || b.W <= b.Y) return;
        var r = box.ClipToWindow(new NVector4(b.X, b.Y, b.Z - b.X, b.W - b.Y));
        if (r.w <= 0 || r.h <= 0) return;
        var x0 = Math.Max(0, r.x - Pad);
        var y0 = Math.Max(0, r.y - Pad);
        var x1 = Math.Min((int)box.window.X, r.x + r.w + Pad);
        var y1 = Math.Min((int)box.window.Y, r.y + r.h + Pad);
        m_regions.Add((x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>Merges overlapping rectangles, then the closest ones, down to <see cref="MaxRegions"/>; false when they cover too much.</summary>
    private bool Merge(NVector2 window)
    {
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var i = 0; i < m_regions.Count && !merged; i++)
                for (var j = i + 1; j < m_regions.Count; j++)
                {
                    if (!Overlap(m_regions[i], m_regions[j])) continue;
                    m_regions[i] = Union(m_regions[i], m_regions[j]);
                    m_regions.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
        while (m_regions.Count > MaxRegions)
        {
            var (bi, bj, best) = (0, 1, long.MaxValue);
            for (var i = 0; i < m_regions.Count; i++)
                for (var j = i + 1; j < m_regions.Count; j++)
                {
                    var grow = Area(Union(m_regions[i], m_regions[j])) - Area(m_regions[i]) - Area(m_regions[j]);
                    if (grow < best) (bi, bj, best) = (i, j, grow);
                }
            m_regions[bi] = Union(m_regions[bi], m_regions[bj]);
            m_regions.RemoveAt(bj);
        }
        long area = 0;
        foreach (var r in m_regions) area += Area(r);
        return area < WholeShare * window.X * window.Y;
    }

    private static bool Overlap((int x, int y, int w, int h) a, (int x, int y, int w, int h) b) =>
        a.x < b.x + b.w && b.x < a.x + a.w && a.y < b.y + b.h && b.y < a.y + a.h;

    private static (int x, int y, int w, int h) Union((int x, int y, int w, int h) a, (int x, int y, int w, int h) b)
    {
        var x0 = Math.Min(a.x, b.x);
        var y0 = Math.Min(a.y, b.y);
        return (x0, y0, Math.Max(a.x + a.w, b.x + b.w) - x0, Math.Max(a.y + a.h, b.y + b.h) - y0);
    }

    private static long Area((int x, int y, int w, int h) r) => (long)r.w * r.h;

    /// <summary>
    /// Where a command can put pixels on the canvas (x0, y0, x1, y1; canvas pixels, y down). Text reaches past its box
    /// by the width and height of its lines when they do not fit, and by its outline; a clip covers its rectangle.
    /// </summary>
    /// <param name="measurer">Measures texts; without one a text is taken as wide as its characters at a full em each.</param>
    public static NVector4 CanvasBounds(in DrawCommand c, ITextMeasurer? measurer)
    {
        switch (c.kind)
        {
            case DrawKind.ClipPush:
                return new NVector4(c.clip.X, c.clip.Y, c.clip.X + Math.Max(0, c.clip.Z), c.clip.Y + Math.Max(0, c.clip.W));
            case DrawKind.ClipPop:
                return default;
            case DrawKind.Text:
                {
                    if (string.IsNullOrEmpty(c.text) || c.size.X <= 0 || c.size.Y <= 0) return default;
                    var measured = measurer?.Measure(c.text, c.fontSize, c.bold) ?? new NVector2(c.text.Length * c.fontSize * 1.1f, c.fontSize * 1.6f);
                    var lines = 1;
                    foreach (var ch in c.text) if (ch == '\n') lines++;
                    var spacing = c.lineSpacing > 1 && float.IsFinite(c.lineSpacing) ? c.lineSpacing : 1f;
                    var height = Math.Max(measured.Y, c.fontSize * 1.6f) * (1 + (lines - 1) * spacing);
                    var dx = Math.Max(0, measured.X - c.size.X) + c.outlineWidth + c.fontSize * 0.3f;
                    var dy = Math.Max(0, height - c.size.Y) + c.outlineWidth + c.fontSize * 0.3f;
                    var boxToCanvas = NMatrix.CreateScale(1f / c.size.X, 1f / c.size.Y) * c.transform;
                    return Corners(boxToCanvas, -dx, -dy, c.size.X + dx, c.size.Y + dy);
                }
            default:
                return Corners(c.transform, 0, 0, 1, 1);
        }
    }

    private static NVector4 Corners(NMatrix m, float x0, float y0, float x1, float y1)
    {
        var a = NVector2.Transform(new NVector2(x0, y0), m);
        var b = NVector2.Transform(new NVector2(x1, y0), m);
        var c = NVector2.Transform(new NVector2(x0, y1), m);
        var d = NVector2.Transform(new NVector2(x1, y1), m);
        var min = NVector2.Min(NVector2.Min(a, b), NVector2.Min(c, d));
        var max = NVector2.Max(NVector2.Max(a, b), NVector2.Max(c, d));
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y)) return new NVector4(-1e6f, -1e6f, 1e6f, 1e6f);
        return new NVector4(min.X, min.Y, max.X, max.Y);
    }
}
