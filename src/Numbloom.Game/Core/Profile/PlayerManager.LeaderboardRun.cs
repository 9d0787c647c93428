namespace Numbloom.Game.Core.Profile;

public partial class PlayerManager
{
    /// <summary>
    /// A leaderboard-mode run's coins, shown by the lobby and handed out when they land: pending like a won level's
    /// until then, so the next save (the run's own) already holds them.
    /// </summary>
    public void LeaderboardRunCoinsPending(int coins)
    {
        if (coins <= 0) return;
        m_pendingCoins = (int)Math.Min(int.MaxValue, (long)m_pendingCoins + coins);
    }
}
