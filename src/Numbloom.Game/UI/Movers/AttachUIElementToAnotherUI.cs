using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.UI.Movers;

/// <summary>
/// Moves an element by the summed movement of its anchors away from their recorded positions; after a few still
/// frames in a row it stops placing, so something else may move it until an anchor moves again.
/// </summary>
public sealed class AttachUIElementToAnotherUI : Component
{
    private const int StillFramesCap = 5;

    public RectTransform[] m_anchors = [];
    public Vector2[] m_originalAnchorPositions = [];
    public RectTransform? m_rectTransform;
    public Vector2 m_originalPosition;
    public int m_framesWithoutMovement;
    public float m_previousMagnitude;

    protected override void Awake()
    {
        m_rectTransform = transform as RectTransform;
        if (m_rectTransform != null) m_originalPosition = m_rectTransform.anchoredPosition;
    }

    protected override void Update()
    {
        if (m_anchors.Length == 0 || m_rectTransform == null) return;
        var sum = Vector2.Zero;
        var magnitude = 0f;
        for (var i = 0; i < m_anchors.Length; i++)
        {
            var anchor = m_anchors[i];
            if (anchor == null) continue;
            var recorded = i < m_originalAnchorPositions.Length ? m_originalAnchorPositions[i] : Vector2.Zero;
            var d = recorded - anchor.anchoredPosition;
            sum += d;
            magnitude += d.Length();
        }
        var place = true;
        if (MathF.Abs(magnitude - m_previousMagnitude) < 0.000001f)
        {
            if (m_framesWithoutMovement < StillFramesCap) m_framesWithoutMovement++;
            place = m_framesWithoutMovement <= StillFramesCap - 1;
        }
        else
        {
            m_framesWithoutMovement = 0;
        }
        m_previousMagnitude = magnitude;
        if (place) m_rectTransform.anchoredPosition = m_originalPosition - sum;
    }
}
