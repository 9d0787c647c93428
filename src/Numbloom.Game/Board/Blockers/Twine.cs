/*
 * Supplies the twine's animation names and its single break stage: a hit at rest enters Disappear,
 * which plays the effect and sound, tells the controller and goes on to Done in the same call.
 */
namespace Numbloom.Game.Board;

/// <summary>A ball of twine: one hit removes it.</summary>
public sealed class Twine : Blocker
{
    public Twine() : base(false) { }

    protected override BoardEntityType Kind => BoardEntityType.Twine;
    protected override string OpenAnimation => "AnimOpenTiled";
    protected override string? RowAnimation => "AnimNewRow";
    protected override string LandingAnimation => "AnimHitTiled";
    protected override string RefusalAnimation => "Anim_NotAvailable";

    public void Init(Board board)
    {
        InitBlocker(board);
        FinishInit();
    }

    protected override void Hit() => SetState(State.Disappear);

    protected override void EnterOwnState(State state)
    {
        if (state != State.Disappear) return;
        RemovalEffect();
        Sound("Twine");
        // Has to precede Done, where the board unbinds the twine and pools it.
        Controller?.OnTwineRemoved(this);
        SetState(State.Done);
    }
}
