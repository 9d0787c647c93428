namespace Numbloom.Game.Board;

/// <summary>A box: one hit, taken in any state, opens it and the board releases the booster inside.</summary>
public sealed class Box : Blocker
{
    public Box() : base(false) { }

    protected override BoardEntityType Kind => BoardEntityType.Box;
    protected override string OpenAnimation => "AnimOpenTiled";
    protected override string? RowAnimation => "AnimNewRow";
    protected override string LandingAnimation => "AnimHitTiled";
    protected override string RefusalAnimation => "Anim_NotAvailable";

    public void Init(Board board)
    {
        InitBlocker(board);
        FinishInit();
    }

    // A box already opened is off the board: a second hit must not release a second booster.
    protected override bool AcceptsHit() => m_state is not (State.Disappear or State.Done);

    protected override void Hit() => SetState(State.Disappear);

    protected override void EnterOwnState(State state)
    {
        if (state != State.Disappear) return;
        RemovalEffect();
        Controller?.OnBoxRemoved(this);
        SetState(State.Done);
    }
}
