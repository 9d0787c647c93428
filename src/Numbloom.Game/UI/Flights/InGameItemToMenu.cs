using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.UI.Flights;

/// <summary>
/// A collected event prize icon flying to the cat: one full turn on the way, then a pulse at the counter before it
/// calls back.
/// </summary>
public sealed class InGameItemToMenu : InGameCubeToMission
{
    public const float PulseSeconds = 0.15f;

    /// <summary>Kept for the scene's sake; the turn always starts at 0.</summary>
    public Vector3 m_startRotation;

    public void Init(Action<VisualEntity> competeCallback, Vector3 startPosition, Vector3 startRotation, Vector3 endPosition)
    {
        Begin(startPosition, endPosition, competeCallback);
    }

    protected override float BendOffset(Vector3 start) => gameObject.world.Random.Range(-3f, 3f);

    protected override Vector3 FlyPosition(float t, float duration) =>
        duration <= 0f ? m_endPosition : VellEasing.EaseVector3Bezier(m_startPosition, m_bezierPosition, m_endPosition, t / duration);

    protected override void OnFlyEntered() => transform.localScale = Vector3.One;

    protected override void OnFlyFrame(float t)
    {
        var T = m_normalizedDuration;
        transform.localRotationZ = T <= 0f ? 360f : 360f * Math.Min(1f, t / T);
    }

    protected override State AfterFly => State.Scale;

    protected override void OnScaleEntered()
    {
        var p = transform.position;
        VfxManager.Instance?.Spawn("VfxCoinMerge", 1f, new Vector2(p.X, p.Y), new Vector3(0.1f, 0.1f, 0.1f));
    }

    protected override bool ScaleFrame(float t)
    {
        if (t < PulseSeconds) transform.localScale = Vector3.Lerp(m_startScale, m_startScale * 1.5f, t / PulseSeconds);
        else transform.localScale = Vector3.Lerp(m_startScale * 1.5f, m_startScale, Math.Min(1f, (t - PulseSeconds) / PulseSeconds));
        return t >= 2 * PulseSeconds;
    }
}
