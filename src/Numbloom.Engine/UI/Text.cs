using System.Numerics;

namespace Numbloom.Engine;

/// <summary>Whether text wraps at the box's width or runs past it.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Whether lines below the box are dropped or drawn anyway.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label on a canvas. It wraps at word boundaries (and between CJK characters), optionally picks the
/// largest font size in a range that fits its box, and emits one text command with the laid-out lines joined by
/// '\n' and the size it settled on. The layout is redone only when the text, the box, the font settings or the
/// measurer change.
/// </summary>
public class Text : Graphic
{
    private const string HeightProbe = "Hg";

    private string m_text = "";
    private int m_fontSize = 40;
    private bool m_bestFit;
    private int m_minSize = 10;
    private int m_maxSize = 40;
    private TextAnchor m_alignment = TextAnchor.UpperLeft;
    private float m_lineSpacing = 1f;
    private bool m_bold;
    private HorizontalWrapMode m_horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_verticalOverflow = VerticalWrapMode.Overflow;

    private bool m_dirty = true;
    private Vector2 m_laidBox;
    private ITextMeasurer? m_laidMeasurer;
    private string m_shown = "";
    private int m_fitted;
    private int m_lineCount;
    private float m_lineHeight;
    private float m_lastLineWidth;
    private readonly List<string> m_lines = new();

    // Drawn by a text field while it edits this label.
    private bool m_caretVisible;
    private Color m_caretColor = Color.black;
    private Color m_outlineColor = Color.clear;
    private float m_outlineWidth;

    public Color outlineColor { get => m_outlineColor; set => SetOnCanvas(ref m_outlineColor, value); }

    /// <summary>Outline thickness in canvas pixels at scale 1.</summary>
    public float outlineWidth { get => m_outlineWidth; set => SetOnCanvas(ref m_outlineWidth, value); }

    /// <summary>The text field editing this label shows its caret (or hides it).</summary>
    internal void SetCaret(bool visible, Color color)
    {
        SetOnCanvas(ref m_caretVisible, visible);
        SetOnCanvas(ref m_caretColor, color);
    }

    internal bool caretVisible => m_caretVisible;

    internal Color caretColor => m_caretColor;

    public string text
    {
        get => m_text;
        set => Set(ref m_text, value ?? "");
    }

    /// <summary>Font size in canvas pixels (the largest size when best fit is on).</summary>
    public int fontSize
    {
        get => m_fontSize;
        set => Set(ref m_fontSize, Math.Max(1, value));
    }

    /// <summary>Picks the largest size from <see cref="resizeTextMinSize"/> to <see cref="resizeTextMaxSize"/> that fits the box.</summary>
    public bool resizeTextForBestFit
    {
        get => m_bestFit;
        set => Set(ref m_bestFit, value);
    }

    public int resizeTextMinSize
    {
        get => m_minSize;
        set => Set(ref m_minSize, Math.Max(1, value));
    }

    public int resizeTextMaxSize
    {
        get => m_maxSize;
        set => Set(ref m_maxSize, Math.Max(1, value));
    }

    public TextAnchor alignment
    {
        get => m_alignment;
        set => Set(ref m_alignment, value);
    }

    /// <summary>Distance between lines as a multiple of the line height.</summary>
    public float lineSpacing
    {
        get => m_lineSpacing;
        set => Set(ref m_lineSpacing, value);
    }

    public bool bold
    {
        get => m_bold;
        set => Set(ref m_bold, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_horizontalOverflow;
        set => Set(ref m_horizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_verticalOverflow;
        set => Set(ref m_verticalOverflow, value);
    }

    /// <summary>The text as laid out: its lines joined by '\n'.</summary>
    public string shownText
    {
        get
        {
            EnsureLayout();
            return m_shown;
        }
    }

    /// <summary>The font size the layout settled on.</summary>
    public int fittedFontSize
    {
        get
        {
            EnsureLayout();
            return m_fitted;
        }
    }

    public int lineCount
    {
        get
        {
            EnsureLayout();
            return m_lineCount;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        m_dirty = true;
        UIChanged(gameObject);
    }

    private ITextMeasurer Measurer => gameObject.world.Rendering.textMeasurer;

    /// <summary>Lays the text out again if anything it depends on changed since the last time.</summary>
    public void EnsureLayout()
    {
        var box = gameObject.rectTransform.rect.size;
        var measurer = Measurer;
        if (!m_dirty && box == m_laidBox && ReferenceEquals(measurer, m_laidMeasurer)) return;
        m_dirty = false;
        m_laidBox = box;
        m_laidMeasurer = measurer;
        try
        {
            Layout(measurer, box);
        }
        catch (Exception e)
        {
            Debug.LogError($"Text on '{gameObject.name}' failed to lay out: {e.Message}");
            m_lines.Clear();
            m_lines.Add(m_text);
            m_fitted = m_fontSize;
            m_lineHeight = m_fontSize * 1.2f;
            m_lastLineWidth = 0;
        }
        m_lineCount = m_lines.Count;
        m_shown = m_lines.Count == 1 ? m_lines[0] : string.Join('\n', m_lines);
        m_lines.Clear();
    }

    private void Layout(ITextMeasurer measurer, Vector2 box)
    {
        var wrap = m_horizontalOverflow == HorizontalWrapMode.Wrap;
        var size = m_fontSize;
        var breakWords = true;
        if (m_bestFit)
        {
            // A smaller size that keeps every word whole reads better than a bigger one that cuts a word (or a
            // number) in two; words are cut only when even the smallest size cannot hold them.
            var min = Math.Min(m_minSize, m_maxSize);
            breakWords = !TextLayout.Fits(m_text, min, m_bold, box, wrap, m_lineSpacing, measurer, m_lines, breakWords: false);
            var lo = min;
            var hi = Math.Max(m_minSize, m_maxSize);
            size = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (TextLayout.Fits(m_text, mid, m_bold, box, wrap, m_lineSpacing, measurer, m_lines, breakWords))
                {
                    size = mid;
                    lo = mid + 1;
                }
                else hi = mid - 1;
            }
        }
        m_fitted = size;
        m_lines.Clear();
        TextLayout.Wrap(m_text, size, m_bold, box.X, wrap, measurer, m_lines, breakWords);
        m_lineHeight = measurer.Measure(HeightProbe, size, m_bold).Y;
        if (m_verticalOverflow == VerticalWrapMode.Truncate)
        {
            var fit = TextLayout.LinesThatFit(box.Y, m_lineHeight, m_lineSpacing);
            if (m_lines.Count > fit) m_lines.RemoveRange(fit, m_lines.Count - fit);
        }
        m_lastLineWidth = m_lines.Count == 0 ? 0 : measurer.Measure(m_lines[^1], size, m_bold).X;
    }

    public override void Emit(RenderContext ctx)
    {
        EnsureLayout();
        var hasText = m_shown.Length > 0 && color.a > 0;
        if (!hasText && !m_caretVisible) return;
        var m = CanvasMatrix();
        var size = CanvasSize();
        var scale = MathF.Abs(gameObject.rectTransform.lossyScale.Y);
        if (hasText)
        {
            ref var c = ref ctx.list.Add(DrawKind.Text);
            c.transform = m;
            c.size = size;
            c.text = m_shown;
            c.fontSize = m_fitted * scale;
            c.color = color;
            c.alignment = m_alignment;
            c.outlineColor = outlineColor;
            c.outlineWidth = outlineWidth * scale;
            c.lineSpacing = m_lineSpacing;
            c.bold = m_bold;
        }
        if (m_caretVisible) EmitCaret(ctx, m);
    }

    /// <summary>A thin bar after the last character, placed by the same alignment the host uses.</summary>
    private void EmitCaret(RenderContext ctx, Matrix3x2 m)
    {
        var box = m_laidBox;
        if (box.X <= 0 || box.Y <= 0) return;
        var lines = Math.Max(1, m_lineCount);
        var total = m_lineHeight * (1 + (lines - 1) * m_lineSpacing);
        var ax = (int)m_alignment % 3 * 0.5f;
        var ay = (int)m_alignment / 3 * 0.5f;
        var width = Math.Max(2f, m_fitted * 0.08f);
        var x = (box.X - m_lastLineWidth) * ax + m_lastLineWidth;
        var y = (box.Y - total) * ay + (lines - 1) * m_lineHeight * m_lineSpacing;
        var local = new Matrix3x2(width / box.X, 0, 0, m_lineHeight / box.Y, x / box.X, y / box.Y);
        var cs = CanvasSize();
        ctx.AddRect(local * m, new Vector2(width * cs.X / box.X, m_lineHeight * cs.Y / box.Y), m_caretColor);
    }
}

/// <summary>Line breaking shared by labels: word boundaries, CJK characters, and characters of over-long words.</summary>
internal static class TextLayout
{
    /// <summary>Whether the text laid out at this size fits the box (every line within the width, all lines within the height).</summary>
    public static bool Fits(string text, float size, bool bold, Vector2 box, bool wrap, float spacing, ITextMeasurer m, List<string> scratch,
        bool breakWords = true)
    {
        scratch.Clear();
        var widthOk = Wrap(text, size, bold, box.X, wrap, m, scratch, breakWords);
        if (!widthOk) return false;
        var lineHeight = m.Measure("Hg", size, bold).Y;
        var total = lineHeight * (1 + (Math.Max(1, scratch.Count) - 1) * spacing);
        return total <= box.Y + 0.01f;
    }

    public static int LinesThatFit(float height, float lineHeight, float spacing)
    {
        if (lineHeight <= 0 || height < lineHeight - 0.01f) return 0;
        var step = lineHeight * spacing;
        return step <= 0 ? int.MaxValue : 1 + (int)MathF.Floor((height - lineHeight + 0.01f) / step);
    }

    /// <summary>Breaks the text into lines; false when some line is still wider than <paramref name="maxWidth"/>.</summary>
    public static bool Wrap(string text, float size, bool bold, float maxWidth, bool wrap, ITextMeasurer m, List<string> lines,
        bool breakWords = true)
    {
        var allFit = true;
        var sb = new System.Text.StringBuilder();
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var para = text.AsSpan(start, end - start);
            if (para.Length > 0 && para[^1] == '\r') para = para[..^1];
            if (!wrap || para.Length == 0)
            {
                var line = para.ToString();
                lines.Add(line);
                if (line.Length > 0 && m.Measure(line, size, bold).X > maxWidth + 0.01f) allFit = false;
            }
            else if (!WrapParagraph(para, size, bold, maxWidth, m, lines, sb, breakWords)) allFit = false;
            start = end + 1;
        }
        return allFit;
    }

    private static bool WrapParagraph(ReadOnlySpan<char> para, float size, bool bold, float maxWidth, ITextMeasurer m, List<string> lines,
        System.Text.StringBuilder sb, bool breakWords)
    {
        var allFit = true;
        sb.Clear();
        var i = 0;
        while (i < para.Length)
        {
            // A segment is a word, or one CJK character, with the spaces after it.
            var j = i;
            if (EstimateTextMeasurer.IsWide(para[j])) j++;
            else
                while (j < para.Length && para[j] != ' ' && !EstimateTextMeasurer.IsWide(para[j])) j++;
            while (j < para.Length && para[j] == ' ') j++;
            // French puts a space before "!", "?", ":" and ";": the mark stays on the line of its word.
            while (j > i && j < para.Length && para[j - 1] == ' ' && IsClosingMark(para[j]))
            {
                while (j < para.Length && para[j] != ' ') j++;
                while (j < para.Length && para[j] == ' ') j++;
            }
            if (j == i) j++;
            var segment = para[i..j];

            if (sb.Length > 0)
            {
                var candidate = string.Concat(sb.ToString(), segment.ToString()).TrimEnd();
                if (m.Measure(candidate, size, bold).X > maxWidth + 0.01f)
                {
                    lines.Add(sb.ToString().TrimEnd());
                    sb.Clear();
                }
            }
            sb.Append(segment);
            if (breakWords ? !BreakLongWord(sb, size, bold, maxWidth, m, lines)
                    : m.Measure(sb.ToString().TrimEnd(), size, bold).X > maxWidth + 0.01f)
                allFit = false;
            i = j;
        }
        lines.Add(sb.ToString().TrimEnd());
        return allFit;
    }

    private static bool IsClosingMark(char c) => c is '!' or '?' or ':' or ';' or '\u00BB';

    /// <summary>A word wider than the line is cut between characters; false when even one character is too wide.</summary>
    private static bool BreakLongWord(System.Text.StringBuilder sb, float size, bool bold, float maxWidth, ITextMeasurer m, List<string> lines)
    {
        var word = sb.ToString();
        var trimmed = word.TrimEnd();
        if (trimmed.Length == 0 || m.Measure(trimmed, size, bold).X <= maxWidth + 0.01f) return true;
        var spaces = word[trimmed.Length..];
        var allFit = true;
        while (m.Measure(trimmed, size, bold).X > maxWidth + 0.01f)
        {
            var k = CharLength(trimmed, 0);
            if (m.Measure(trimmed[..k], size, bold).X > maxWidth + 0.01f) allFit = false;
            else
                while (k < trimmed.Length)
                {
                    var next = k + CharLength(trimmed, k);
                    if (m.Measure(trimmed[..next], size, bold).X > maxWidth + 0.01f) break;
                    k = next;
                }
            if (k >= trimmed.Length) break;
            lines.Add(trimmed[..k]);
            trimmed = trimmed[k..];
        }
        sb.Clear();
        sb.Append(trimmed).Append(spaces);
        return allFit;
    }

    /// <summary>1, or 2 for a surrogate pair, so a character is never cut in half.</summary>
    private static int CharLength(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
}
