/*
 * Runs a two-stage board blocker, an egg and then the bird inside it, as states on top of the
 * shared blocker base. A hit only enters BreakDelay; the step method waits out the delay, then
 * picks HalfBreak or Disappear from the strength. HalfBreak turns the egg into a bird and returns
 * to Idle when its animation ends, while Disappear reports the removal and finishes in Done.
 */
using Numbloom.Engine;

namespace Numbloom.Game.Board;

/// <summary>A bird: the first hit hatches the egg, the second lets the bird go; each a moment after the hit.</summary>
public sealed class Bird : Blocker
{
    /// <summary>How long after a hit the egg cracks or the bird leaves.</summary>
    public const float BreakDelay = 0.1f;

    /// <summary>1 egg, 0 bird.</summary>
    public int m_birdStrength = 1;

    private Action<GameObject>? m_onBirdIdleComplete;

    public Bird() : base(true) { }

    protected override BoardEntityType Kind => BoardEntityType.Bird;
    protected override string OpenAnimation => "AnimOpenTiledEgg";
    // A bird out of its egg has no rise of its own.
    protected override string? RowAnimation => m_birdStrength == 1 ? "AnimNewRowEgg" : null;
    protected override string LandingAnimation => m_birdStrength == 1 ? "AnimHitTiledEgg" : "AnimHitTiledEggBird";
    protected override string RefusalAnimation => m_birdStrength != 0 ? "Anim_NotAvailableEgg" : "Anim_NotAvailableEggBird";

    protected override void OnCloned()
    {
        // A cached delegate stays bound to the bird that made it, so the clone drops it and
        // PlayIdle creates its own.
        base.OnCloned();
        m_onBirdIdleComplete = null;
    }

    public void Init(Board board, int strength)
    {
        InitBlocker(board);
        m_birdStrength = strength;
        FinishInit();
    }

    public override void PlayIdle()
    {
        if (m_birdStrength == 1)
        {
            m_animController?.PlayLooping("Anim_IdleEgg", null, false);
            return;
        }
        // The bird's idle is a chain: each randomly picked clip plays once, and its completion
        // callback calls PlayIdle to pick the next.
        var pick = gameObject.world.Random.Range(0, 3);
        var name = pick == 0 ? "Anim_IdleBird" : pick == 1 ? "Anim_IdleBird2" : "Anim_IdleBird3";
        m_onBirdIdleComplete ??= OnBirdIdleComplete;
        m_animController?.PlayOnce(name, null, null, m_onBirdIdleComplete, null, false);
    }

    public void OnBirdIdleComplete(GameObject drawing) => PlayIdle();

    protected override void Hit() => SetState(State.BreakDelay);

    protected override void StepOwnState(State state)
    {
        if (state != State.BreakDelay || m_stateTimer < BreakDelay) return;
        Sound(m_birdStrength != 0 ? "Bird1" : "Bird2");
        Effect("VfxBirdExplode");
        // Strength is still the value from before the hit here; it falls to 0 only on entering
        // HalfBreak, so 1 hatches and 0 leaves.
        SetState(m_birdStrength != 0 ? State.HalfBreak : State.Disappear);
    }

    protected override void EnterOwnState(State state)
    {
        switch (state)
        {
            case State.HalfBreak:
                m_birdStrength = 0;
                m_animController?.PlayOnce("Anim_MergeEggBirdNext", null, null, m_onBreakAnimPlayed, null, true);
                break;
            case State.Disappear:
                RemovalEffect();
                Controller?.OnBirdRemoved(this);
                SetState(State.Done);
                break;
        }
    }

    protected override void OnBreakAnimPlayed(GameObject drawing)
    {
        PlayIdle();
        // The check keeps a state entered while the clip was playing from being overwritten with
        // Idle.
        if (m_state == State.HalfBreak) SetState(State.Idle);
    }
}
