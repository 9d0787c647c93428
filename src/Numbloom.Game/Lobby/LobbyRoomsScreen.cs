namespace Numbloom.Game.Lobby;

/// <summary>The rooms page: the rooms and their progress. Page 3 of the lobby.</summary>
public sealed class LobbyRoomsScreen : LobbyPage
{
    protected override void Awake()
    {
        m_screenIndex = 3;
        base.Awake();
    }
}
