/*
 * Gives the jug two stages held in m_jugStrength, which selects its animations and what the next
 * hit does. A hit at 1 leads through HalfBreak to 0 and back to Idle; a hit at 0 leads through
 * Disappear to Done. Hits during HalfBreak are dropped, since the base class accepts them only in
 * Idle.
 */
using Numbloom.Engine;

namespace Numbloom.Game.Board;

/// <summary>A jug: the first hit cracks it, the second removes it.</summary>
public sealed class Jug : Blocker
{
    /// <summary>1 intact, 0 cracked.</summary>
    public int m_jugStrength = 1;

    private Action<GameObject>? m_onJugIdleComplete;

    public Jug() : base(true) { }

    protected override BoardEntityType Kind => BoardEntityType.Jug;
    protected override string OpenAnimation => "AnimJugOpen";
    protected override string? RowAnimation => m_jugStrength == 1 ? "AnimJugNewRow" : "AnimJugCrashNewRow";
    protected override string LandingAnimation => m_jugStrength == 1 ? "AnimJugHit" : "AnimJugCrashHit";
    protected override string RefusalAnimation => m_jugStrength != 0 ? "AnimJugNotAvailable" : "AnimJugCrashNotAvailable";

    protected override void OnCloned()
    {
        base.OnCloned();
        m_onJugIdleComplete = null;
    }

    /// <summary>
    /// A strength of 0 brings in a jug that is already cracked, so a single hit removes it.
    /// </summary>
    public void Init(Board board, int strength)
    {
        InitBlocker(board);
        m_jugStrength = strength;
        FinishInit();
    }

    public override void PlayIdle()
    {
        if (m_jugStrength == 1)
        {
            m_animController?.PlayLooping("AnimJugIdle", null, false);
            return;
        }
        // The cracked jug varies its idle: the third one is picked half of the time.
        var pick = gameObject.world.Random.Range(0, 4);
        var name = pick == 0 ? "AnimJugCrashIdle" : pick == 1 ? "AnimJugCrashIdle2" : "AnimJugCrashIdle3";
        // The end of each cracked idle calls PlayIdle again, which picks the next one, so the
        // chain runs until another animation replaces it.
        m_onJugIdleComplete ??= OnJugIdleComplete;
        m_animController?.PlayOnce(name, null, null, m_onJugIdleComplete, null, false);
    }

    public void OnJugIdleComplete(GameObject drawing) => PlayIdle();

    protected override void Hit()
    {
        if (m_jugStrength != 0)
        {
            Sound("JugCrash1");
            SetState(State.HalfBreak);
        }
        else
        {
            Sound("JugCrash2");
            SetState(State.Disappear);
        }
    }

    protected override void EnterOwnState(State state)
    {
        switch (state)
        {
            case State.HalfBreak:
                // Lowered on entry, so a rise that begins during the break animation already uses
                // the cracked row animation.
                m_jugStrength = 0;
                Effect("VfxJugExplode");
                m_animController?.PlayOnce("AnimJugNext", null, null, m_onBreakAnimPlayed, null, true);
                break;
            case State.Disappear:
                Effect("VfxJugExplode");
                RemovalEffect();
                // Told before Done, which returns the object to its pool.
                Controller?.OnJugRemoved(this);
                SetState(State.Done);
                break;
        }
    }

    protected override void OnBreakAnimPlayed(GameObject drawing)
    {
        PlayIdle();
        // The blocker may have been moved or deactivated while the animation ran; without this
        // test its late end would force that state back to Idle.
        if (m_state == State.HalfBreak) SetState(State.Idle);
    }
}
