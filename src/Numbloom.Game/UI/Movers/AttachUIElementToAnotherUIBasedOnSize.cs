/*
 * Offsets an element from its starting anchored position by the difference between its anchor's
 * current size and a baseline size. Awake takes the baseline when an anchor is already assigned;
 * otherwise the first Update that sees one takes it, and that frame's offset is zero.
 */
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.UI.Movers;

/// <summary>Moves an element by how much its anchor has grown since the anchor was first measured.</summary>
public sealed class AttachUIElementToAnotherUIBasedOnSize : Component
{
    public RectTransform? m_anchor;
    public RectTransform? m_rectTransform;
    public Vector2 m_originalPosition;
    public Vector2 m_originalAnchorSize;
    public bool m_anchorSet;

    protected override void Awake()
    {
        m_rectTransform = transform as RectTransform;
        if (m_rectTransform != null) m_originalPosition = m_rectTransform.anchoredPosition;
        if (m_anchor != null)
        {
            m_anchorSet = true;
            m_originalAnchorSize = m_anchor.rect.size;
        }
    }

    protected override void Update()
    {
        if (m_anchor == null || m_anchor.gameObject.IsDestroyed)
        {
            // A newly assigned anchor is measured afresh.
            m_anchorSet = false;
            return;
        }
        var size = m_anchor.rect.size;
        if (!m_anchorSet)
        {
            m_originalAnchorSize = size;
            m_anchorSet = true;
        }
        // Worked out from the fixed original position, so nothing accumulates: an anchor grown
        // from 100x50 to 130x50 holds the element 30 to the right.
        if (m_rectTransform != null) m_rectTransform.anchoredPosition = m_originalPosition + (size - m_originalAnchorSize);
    }
}
