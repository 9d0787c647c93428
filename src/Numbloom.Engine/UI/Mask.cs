namespace Numbloom.Engine;

/// <summary>
/// Clips the children of its object to the object's rectangle (a scroll view's viewport). The object's own
/// graphic is drawn unclipped, or hidden when <see cref="showMaskGraphic"/> is off (it still takes presses).
/// </summary>
public sealed class Mask : Component, IClipper
{
    private bool m_showMaskGraphic = true;

    public bool showMaskGraphic { get => m_showMaskGraphic; set => SetOnCanvas(ref m_showMaskGraphic, value); }

    public bool clipping => enabled;
}
