/*
 * Runs a board blocker that crumbles in stages, with the strength choosing both the skin and the
 * next state. A hit plays the sound and moves to a break state at once; entering that state lowers
 * the strength, plays the crumble and its effect, and the animation's end returns the biscuit to
 * Idle. A hit at strength 0 reports the removal and ends in Done.
 */
using Numbloom.Engine;

namespace Numbloom.Game.Board;

/// <summary>A biscuit: three hits, each crumbling it further.</summary>
public sealed class Biscuit : Blocker
{
    /// <summary>Layers left after the current one: 2, 1, 0.</summary>
    public int m_biscuitStrength = 2;

    public Biscuit() : base(true) { }

    protected override BoardEntityType Kind => BoardEntityType.Biscuit;
    protected override string OpenAnimation => "AnimOpenTiled";
    protected override string? RowAnimation => "AnimNewRow";
    protected override string LandingAnimation => "AnimHitTiled";
    protected override string RefusalAnimation => "Anim_NotAvailable";
    protected override string? CurrentSkin => GetSkin();

    public void Init(Board board, int strength)
    {
        InitBlocker(board);
        m_biscuitStrength = strength;
        FinishInit();
    }

    /// <summary>The skin of the current strength.</summary>
    public string GetSkin() => m_biscuitStrength switch
    {
        2 => "SkinTiled_26",
        1 => "SkinTiled_27",
        _ => "SkinTiled_28",
    };

    /// <summary>
    /// Strength is only read here and lowered on entering the break state: from 2, three hits go
    /// FirstBreak (1), SecondBreak (0), Disappear.
    /// </summary>
    protected override void Hit()
    {
        Sound("BiscuitsCrash");
        // A stronger biscuit than the art has stages for only crunches.
        switch (m_biscuitStrength)
        {
            case 2: SetState(State.FirstBreak); break;
            case 1: SetState(State.SecondBreak); break;
            case 0: SetState(State.Disappear); break;
        }
    }

    protected override void EnterOwnState(State state)
    {
        switch (state)
        {
            case State.FirstBreak:
                // Lowered before GetSkin is called, so the crumble already plays with the next
                // skin: 2 becomes 1 and gives SkinTiled_27.
                m_biscuitStrength = 1;
                m_animController?.PlayOnce("AnimMergeTileNextShort", GetSkin(), null, m_onBreakAnimPlayed, null, false);
                Effect("VfxBiscuitExplode1");
                break;
            case State.SecondBreak:
                m_biscuitStrength = 0;
                m_animController?.PlayOnce("AnimMergeTileNextShort", GetSkin(), null, m_onBreakAnimPlayed, null, false);
                Effect("VfxBiscuitExplode2");
                break;
            case State.Disappear:
                Effect("VfxBiscuitExplode3");
                Controller?.OnBiscuitRemoved(this);
                SetState(State.Done);
                break;
        }
    }

    protected override void OnBreakAnimPlayed(GameObject drawing)
    {
        m_animController?.PlayLooping("AnimMergeTileIdle", GetSkin(), true);
        // Only the two crumbling states go back to Idle, so a biscuit that has moved on to another
        // state keeps it.
        if (m_state is State.FirstBreak or State.SecondBreak) SetState(State.Idle);
    }
}
