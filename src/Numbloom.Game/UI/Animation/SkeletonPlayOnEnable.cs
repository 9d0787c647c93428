using Numbloom.Engine;

namespace Numbloom.Game.UI.Animation;

/// <summary>Plays one clip of a skeleton from its start each time the object is shown: once, or over and over.</summary>
public sealed class SkeletonPlayOnEnable : Component
{
    public SkeletonGraphic? m_anim;
    public string m_animationName = "animation";
    public bool m_loop;

    protected override void OnEnable()
    {
        if (m_anim == null) return;
        m_anim.Skeleton.SetToSetupPose();
        m_anim.AnimationState.SetAnimation(0, m_animationName, m_loop);
        m_anim.Update(0f);
    }
}
