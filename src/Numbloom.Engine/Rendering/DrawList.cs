using System.Numerics;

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
}

/// <summary>The frame's draw commands in order, rebuilt each frame; tests read it, the window host draws it.</summary>
public sealed class DrawList
{
    private DrawCommand[] m_items = new DrawCommand[256];

    public int Count { get; private set; }

    public ref DrawCommand this[int index] => ref m_items[index];

    public void Clear() => Count = 0;

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        ref var c = ref m_items[Count++];
        c = default;
        c.kind = kind;
        c.color = Color.white;
        return ref c;
    }

    public ReadOnlySpan<DrawCommand> AsSpan() => new(m_items, 0, Count);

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
