/*
 * Applies the reference's size in Start, then again from Update whenever this element's own width
 * is more than half a unit away from the screen width. An element that stays narrower than the
 * screen is therefore resized every frame.
 */
using Numbloom.Engine;

namespace Numbloom.Game.UI.Movers;

/// <summary>Copies the width and/or height of a reference rectangle, re-checking whenever the screen width changes.</summary>
public sealed class ElementScaler : Component
{
    public RectTransform? m_rectTransform;
    public RectTransform? m_scaleRectTransform;
    public bool m_scaleWidth;
    public bool m_scaleHeight;

    protected override void Start()
    {
        m_rectTransform ??= transform as RectTransform;
        Apply();
    }

    protected override void Update()
    {
        var own = m_rectTransform ??= transform as RectTransform;
        if (own == null) return;
        if (MathF.Abs(own.rect.width - Screen.width) > 0.5f) Apply();
    }

    private void Apply()
    {
        var own = m_rectTransform;
        var reference = m_scaleRectTransform;
        if (own == null || reference == null) return;
        var size = own.rect.size;
        var refSize = reference.rect.size;
        // Axis 0 is width and 1 is height; an axis not chosen is written back with its own current
        // size.
        own.SetSizeWithCurrentAnchors(0, m_scaleWidth ? refSize.X : size.X);
        own.SetSizeWithCurrentAnchors(1, m_scaleHeight ? refSize.Y : size.Y);
    }
}
