namespace Numbloom.Game.Lobby;

/// <summary>The live event's leaderboard page (normal mode only). Page 4 of the lobby.</summary>
public sealed class LobbyLeaderboardScreen : LobbyPage
{
    protected override void Awake()
    {
        m_screenIndex = 4;
        base.Awake();
    }
}
