using Numbloom.Engine;

namespace Numbloom.Game.UI.Movers;

/// <summary>Widens a background with the length of its label's text.</summary>
public sealed class ScaleWidthBasedOnText : Component
{
    public RectTransform? m_rectTransform;
    public float m_minWidth;
    public float m_charWidth;
    public Text? m_text;

    /// <summary>The text length last measured; the smallest int until the first measure.</summary>
    public int m_previousTextLength = int.MinValue;

    protected override void Awake() => m_rectTransform ??= transform as RectTransform;

    protected override void Update()
    {
        if (m_text == null || m_rectTransform == null) return;
        var text = m_text.text ?? "";
        var n = text.Length;
        if (m_previousTextLength != int.MinValue && n == m_previousTextLength) return;
        m_previousTextLength = n;
        var width = MathF.Max(m_minWidth, m_minWidth + m_charWidth * (n - 1));
        // A colon is narrow (a time such as 4:05).
        if (text.Contains(':')) width -= m_charWidth / 2f;
        m_rectTransform.SetSizeWithCurrentAnchors(0, width);
    }
}
