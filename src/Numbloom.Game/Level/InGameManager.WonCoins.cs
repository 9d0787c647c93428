using Numbloom.Engine;

namespace Numbloom.Game.Level;

// The coin step of a won level. The end-of-level boosters that fly the coins in shares come in their own change;
// until then the level's coins land in one share as the step begins, and the step ends once the board rests.
public sealed partial class InGameManager
{
    /// <summary>End-of-level boosters laid out in this step, and the coin shares of theirs that have landed.</summary>
    public int m_endGameBoostersPlayed;
    public int m_endGameCoinsLanded;

    /// <summary>Puts away the end-of-level boosters of the last play.</summary>
    public void DisableEndGameBoosters()
    {
        m_endGameBoostersPlayed = 0;
        m_endGameCoinsLanded = 0;
    }

    private void EnterWonCoins()
    {
        m_endGameBoostersPlayed = 1;
        m_endGameCoinsLanded = 1;
        var coins = gameLevel?.GetCoins() ?? 0;
        Screen(s => s.OnSingleCoinAnimationEnded(coins));
    }

    private void WonCoinsStep()
    {
        if (m_endGameCoinsLanded >= m_endGameBoostersPlayed && (m_board == null || m_board.IsIdle()))
            SetState(State.WonAfterCoinsDelay);
    }
}
