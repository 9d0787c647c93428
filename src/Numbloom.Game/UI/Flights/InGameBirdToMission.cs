using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.UI.Flights;

/// <summary>A freed bird flapping on a curve to the bird mission counter.</summary>
public sealed class InGameBirdToMission : InGameCubeToMission
{
    /// <summary>The bird's skeleton; optional, the flight runs without it.</summary>
    public SkeletonAnimationController? m_animation;

    protected override void OnLaunched() => m_animation?.PlayLooping("Anim_Flay", null, false);

    protected override float BendOffset(Vector3 start) => gameObject.world.Random.Range(-3f, 3f);

    protected override Vector3 FlyPosition(float t, float duration) =>
        duration <= 0f ? m_endPosition : VellEasing.EaseVector3Bezier(m_startPosition, m_bezierPosition, m_endPosition, t / duration);
}
