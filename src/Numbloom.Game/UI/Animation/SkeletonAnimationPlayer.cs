/*
 * Keeps one clip looping on track 0: Start and each frame that sees button 0 released go through
 * Restart, which looks up the component, state and skeleton when first needed and does nothing if
 * there is no component.
 */
using Numbloom.Engine;

namespace Numbloom.Game.UI.Animation;

/// <summary>Loops one animation and starts it over at every release of the primary pointer button.</summary>
public sealed class SkeletonAnimationPlayer : Component
{
    public string m_animName = "";
    public SkeletonAnimation? m_anim;
    public Skeleton? m_animSkeleton;
    public AnimationState? m_animState;

    protected override void OnCloned()
    {
        // Restart fills these only when null, so a copy must drop them to get its own skeleton and
        // state.
        m_animSkeleton = null;
        m_animState = null;
    }

    protected override void Start() => Restart();

    protected override void Update()
    {
        if (gameObject.world.Input.GetMouseButtonUp(0)) Restart();
    }

    private void Restart()
    {
        m_anim ??= GetComponent<SkeletonAnimation>();
        if (m_anim == null) return;
        m_animState ??= m_anim.AnimationState;
        m_animSkeleton ??= m_anim.Skeleton;
        m_animState.ClearTrack(0);
        m_animSkeleton.SetToSetupPose();
        m_animState.SetAnimation(0, m_animName, true);
        m_anim.Update(0f);
    }
}
