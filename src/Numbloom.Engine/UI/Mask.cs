namespace Numbloom.Engine;

/// <summary>
/// Clips the children of its object to the object's rectangle (a scroll view's viewport). The object's own
/// graphic is drawn unclipped, or hidden when <see cref="showMaskGraphic"/> is off (it still takes presses).
/// </summary>
public sealed class Mask : Component, IClipper
{
    public bool showMaskGraphic = true;

    public bool clipping => enabled;
}
