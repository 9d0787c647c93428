using System.Numerics;
using System.Runtime.CompilerServices;

namespace Numbloom.Engine;

/// <summary>What a draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A solid rectangle of <see cref="DrawCommand.color"/>.</summary>
    Rect,
    Sprite,
    /// <summary>A sprite stretched with fixed borders (<see cref="DrawCommand.border"/>).</summary>
    NineSlice,
    Text,
    /// <summary>Start clipping to <see cref="DrawCommand.clip"/> (nested clips intersect).</summary>
    ClipPush,
    ClipPop,
}

/// <summary>How an image is partly drawn.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Horizontal and vertical placement of text in its box.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One thing to draw, in design-canvas pixels with y down (origin top-left). <see cref="transform"/> maps the unit
/// square (0..1, y down) onto the canvas, so position, size and rotation are all in it.
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    public string? sprite;
    public Matrix3x2 transform;

    /// <summary>Size on the canvas before rotation, in pixels (the rasterising size).</summary>
    public Vector2 size;

    public Color color;

    public FillMethod fillMethod;
    public float fillAmount;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise;

    /// <summary>Nine-slice borders in canvas pixels: left, top, right, bottom.</summary>
    public Vector4 border;

    public string? text;
    public float fontSize;
    public TextAnchor alignment;
    public Color outlineColor;
    public float outlineWidth;
    public float lineSpacing;
    public bool bold;

    /// <summary>For ClipPush: the clip rectangle on the canvas (x, y, width, height; y down).</summary>
    public Vector4 clip;

    /// <summary>Flip the sprite horizontally.</summary>
    public bool flipX;

    public readonly Vector2 Position => new(transform.M31, transform.M32);

    /// <summary>
    /// As <see cref="Same"/>, but places may differ by a rounding of a hundredth of a pixel: a slid command adds its
    /// move to its old place, where a made one multiplies its way to the new place.
    /// </summary>
    internal static bool SameOrSlid(in DrawCommand a, in DrawCommand b)
    {
        if (Same(a, b)) return true;
        var x = a;
        x.transform.M31 = b.transform.M31;
        x.transform.M32 = b.transform.M32;
        return Same(x, b) && Near(a.transform.M31, b.transform.M31) && Near(a.transform.M32, b.transform.M32);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 0.01f + 1e-6f * MathF.Abs(b);

    /// <summary>
    /// As <see cref="SameOrSlid"/>, but the turn, scale and lengths in pixels may also differ by roundings: a command
    /// carried over to a camera's new mapping multiplies its way there from the old one.
    /// </summary>
    internal static bool SameOrCarried(in DrawCommand a, in DrawCommand b)
    {
        if (SameOrSlid(a, b)) return true;
        var x = a;
        x.transform = b.transform;
        x.size = b.size;
        x.border = b.border;
        x.fontSize = b.fontSize;
        x.outlineWidth = b.outlineWidth;
        return Same(x, b) && Near(a.transform.M31, b.transform.M31) && Near(a.transform.M32, b.transform.M32)
               && Close(a.transform.M11, b.transform.M11) && Close(a.transform.M12, b.transform.M12)
               && Close(a.transform.M21, b.transform.M21) && Close(a.transform.M22, b.transform.M22)
               && Close(a.size.X, b.size.X) && Close(a.size.Y, b.size.Y)
               && Close(a.border.X, b.border.X) && Close(a.border.Y, b.border.Y) && Close(a.border.Z, b.border.Z) && Close(a.border.W, b.border.W)
               && Close(a.fontSize, b.fontSize) && Close(a.outlineWidth, b.outlineWidth);
    }

    // A ten-thousandth of the value: far below a pixel at any size drawn, far above the roundings of a few dozen products.
    private static bool Close(float a, float b) => MathF.Abs(a - b) <= 1e-4f * MathF.Max(MathF.Abs(a), MathF.Abs(b)) + 1e-6f;

    /// <summary>Whether both commands draw the same thing (texts compared by their characters).</summary>
    public static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.kind == b.kind && a.transform.Equals(b.transform) && a.size.Equals(b.size) && a.color.Equals(b.color)
        && string.Equals(a.sprite, b.sprite, StringComparison.Ordinal)
        && a.fillMethod == b.fillMethod && a.fillAmount.Equals(b.fillAmount) && a.fillOrigin == b.fillOrigin && a.fillClockwise == b.fillClockwise
        && a.border.Equals(b.border) && a.flipX == b.flipX && a.clip.Equals(b.clip)
        && string.Equals(a.text, b.text, StringComparison.Ordinal) && a.fontSize.Equals(b.fontSize) && a.alignment == b.alignment
        && a.outlineColor.Equals(b.outlineColor) && a.outlineWidth.Equals(b.outlineWidth) && a.lineSpacing.Equals(b.lineSpacing) && a.bold == b.bold;
}

/// <summary>
/// The frame's draw commands in order; tests read it, the window host draws it. The render world keeps what did not
/// change from the frame before and makes only the rest again, so each frame it holds exactly what a fresh build would.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] m_items = new DrawCommand[256];

    public int Count { get; private set; }

    public ref DrawCommand this[int index] => ref m_items[index];

    public void Clear() => Count = 0;

    // Inlined: every command drawn comes through here, and the call cost as much as the writing.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref DrawCommand Add(DrawKind kind)
    {
        ref var c = ref m_writeAt < m_writeEnd ? ref m_items[m_writeAt++] : ref Append();
        c.kind = kind;
        c.sprite = null;
        c.transform = default;
        c.size = default;
        c.color = Color.white;
        ResetRest(ref c);
        return ref c;
    }

    /// <summary>As <see cref="Add"/> for a sprite, writing its name, place, size and colour once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref DrawCommand AddSprite(string sprite, Matrix3x2 transform, Vector2 size, Color color)
    {
        ref var c = ref m_writeAt < m_writeEnd ? ref m_items[m_writeAt++] : ref Append();
        c.kind = DrawKind.Sprite;
        c.sprite = sprite;
        c.transform = transform;
        c.size = size;
        c.color = color;
        ResetRest(ref c);
        return ref c;
    }

    /// <summary>
    /// Every field but the kind, sprite, place, size and colour back to its default. Field by field: assigning the
    /// default struct writes it eight bytes at a time in a loop (it holds references), and this runs for every command.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ResetRest(ref DrawCommand c)
    {
        c.fillMethod = FillMethod.None;
        c.fillAmount = 0f;
        c.fillOrigin = 0;
        c.fillClockwise = false;
        c.border = default;
        c.text = null;
        c.fontSize = 0f;
        c.alignment = TextAnchor.UpperLeft;
        c.outlineColor = default;
        c.outlineWidth = 0f;
        c.lineSpacing = 0f;
        c.bold = false;
        c.clip = default;
        c.flipX = false;
    }

    private ref DrawCommand Append()
    {
        if (Count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        return ref m_items[Count++];
    }

    // While writing over: the next commands replace those from m_writeAt up to m_writeEnd, then go at the end.
    private int m_writeAt;
    private int m_writeEnd;

    /// <summary>The next <paramref name="count"/> commands added replace those from <paramref name="at"/> (a renderer made again in place).</summary>
    internal void BeginWriteOver(int at, int count)
    {
        m_writeAt = at;
        m_writeEnd = at + count;
    }

    /// <summary>Ends writing over; returns where the next command in place would have gone.</summary>
    internal int EndWriteOver()
    {
        var at = m_writeAt;
        m_writeAt = m_writeEnd = 0;
        return at;
    }

    /// <summary>Drops every command from <paramref name="count"/> on.</summary>
    internal void Truncate(int count) => Count = Math.Min(Count, count);

    /// <summary>Makes this list a copy of <paramref name="count"/> commands of <paramref name="other"/> from <paramref name="start"/>.</summary>
    internal void CopyFrom(DrawList other, int start, int count)
    {
        if (m_items.Length < count) m_items = new DrawCommand[Math.Max(count, m_items.Length * 2)];
        Array.Copy(other.m_items, start, m_items, 0, count);
        Count = count;
    }

    /// <summary>Copies the first <paramref name="count"/> commands of <paramref name="other"/> over those at <paramref name="to"/>.</summary>
    internal void CopyWithin(DrawList other, int to, int count) => Array.Copy(other.m_items, 0, m_items, to, count);

    /// <summary>Moves every command from <paramref name="from"/> on by <paramref name="delta"/> places (back over earlier ones when negative).</summary>
    internal void Shift(int from, int delta)
    {
        if (delta == 0) return;
        if (m_items.Length < Count + delta) Array.Resize(ref m_items, Math.Max(Count + delta, m_items.Length * 2));
        Array.Copy(m_items, from, m_items, from + delta, Count - from);
        Count += delta;
    }

    /// <summary>Adds every command of <paramref name="other"/> at the end.</summary>
    internal void Append(DrawList other)
    {
        if (m_items.Length < Count + other.Count) Array.Resize(ref m_items, Math.Max(Count + other.Count, m_items.Length * 2));
        Array.Copy(other.m_items, 0, m_items, Count, other.Count);
        Count += other.Count;
    }

    public ReadOnlySpan<DrawCommand> AsSpan() => new(m_items, 0, Count);

    /// <summary>Whether this list draws exactly what <paramref name="other"/> draws, command for command.</summary>
    public bool SameAs(DrawList other)
    {
        if (Count != other.Count) return false;
        for (var i = 0; i < Count; i++)
            if (!DrawCommand.Same(m_items[i], other.m_items[i])) return false;
        return true;
    }

    /// <summary>Makes this list a copy of <paramref name="other"/> (a frame kept to compare the next ones with).</summary>
    public void CopyFrom(DrawList other)
    {
        if (m_items.Length < other.Count) m_items = new DrawCommand[other.m_items.Length];
        Array.Copy(other.m_items, m_items, other.Count);
        Count = other.Count;
    }

    /// <summary>Every text drawn this frame (tests look for what is on screen).</summary>
    public IEnumerable<string> Texts()
    {
        for (var i = 0; i < Count; i++)
            if (m_items[i].kind == DrawKind.Text && m_items[i].text != null) yield return m_items[i].text!;
    }

    public IEnumerable<string> Sprites()
    {
        for (var i = 0; i < Count; i++)
            if (m_items[i].sprite != null) yield return m_items[i].sprite!;
    }
}

/// <summary>Measures text; the window host measures with the real font, headless with an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="fontSize"/> canvas pixels.</summary>
    Vector2 Measure(string text, float fontSize, bool bold);
}

/// <summary>A font-free estimate: Latin about half an em wide, CJK a full em.</summary>
public sealed class EstimateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        var w = 0f;
        foreach (var ch in text) w += IsWide(ch) ? 1f : ch == ' ' ? 0.3f : 0.56f;
        return new Vector2(w * fontSize * (bold ? 1.05f : 1f), fontSize * 1.2f);
    }

    public static bool IsWide(char ch) => ch >= 0x1100 && (ch <= 0x115F || (ch >= 0x2E80 && ch <= 0xA4CF) || (ch >= 0xAC00 && ch <= 0xD7A3) || (ch >= 0xF900 && ch <= 0xFAFF) || (ch >= 0xFF00 && ch <= 0xFF60));
}

/// <summary>Tells which sprite names exist (the files in assets/sprites).</summary>
public interface ISpriteCatalog
{
    bool Exists(string name);
}
