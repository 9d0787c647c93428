using System.Runtime.CompilerServices;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Widths of text lines measured in a font, kept for the next frames: a label's text is the same string object frame
/// after frame, and measuring walks every glyph of it. Lines are known by string object and font object, so text that
/// changes is a new string and measured afresh; a line whose slot another took is measured again.
/// </summary>
internal sealed class LineWidths
{
    private readonly (string? line, object? font, float width)[] m_slots = new (string?, object?, float)[512];

    public bool TryGet(object font, string line, out float width)
    {
        ref readonly var slot = ref m_slots[Slot(font, line)];
        var known = ReferenceEquals(slot.line, line) && ReferenceEquals(slot.font, font);
        width = known ? slot.width : 0f;
        return known;
    }

    public void Set(object font, string line, float width) => m_slots[Slot(font, line)] = (line, font, width);

    private int Slot(object font, string line) =>
        (RuntimeHelpers.GetHashCode(line) * 31 + RuntimeHelpers.GetHashCode(font)) & (m_slots.Length - 1);
}
