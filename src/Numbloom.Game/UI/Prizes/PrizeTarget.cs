using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.UI.Prizes;

/// <summary>
/// Where a piece flies: a counter's transform, followed while it moves, or a fixed canvas point (y up). A default
/// target is none.
/// </summary>
public readonly struct PrizeTarget
{
    public readonly Transform? transform;
    public readonly Vector2 point;
    public readonly bool isPoint;

    public PrizeTarget(Transform? transform)
    {
        this.transform = transform;
        point = default;
        isPoint = false;
    }

    public PrizeTarget(Vector2 point)
    {
        transform = null;
        this.point = point;
        isPoint = true;
    }

    public bool isSet => isPoint || transform != null;

    public static implicit operator PrizeTarget(Transform? transform) => new(transform);

    public static implicit operator PrizeTarget(Vector2 point) => new(point);

    /// <summary>The world position now; <paramref name="fallback"/> when there is none or the counter is gone.</summary>
    public Vector3 Position(Vector3 fallback)
    {
        if (isPoint) return new Vector3(point, 0);
        if (transform == null || transform.gameObject.IsDestroyed) return fallback;
        return transform.position;
    }
}
