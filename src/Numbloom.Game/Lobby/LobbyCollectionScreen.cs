namespace Numbloom.Game.Lobby;

/// <summary>The collection page: the flowers and the rooms list. Page 1 of the lobby.</summary>
public sealed class LobbyCollectionScreen : LobbyPage
{
    protected override void Awake()
    {
        m_screenIndex = 1;
        base.Awake();
    }
}
