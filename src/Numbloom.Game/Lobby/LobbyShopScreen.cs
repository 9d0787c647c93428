namespace Numbloom.Game.Lobby;

/// <summary>The shop page: coin packs, offers and the free booster. Page 0 of the lobby.</summary>
public sealed class LobbyShopScreen : LobbyPage
{
    protected override void Awake()
    {
        m_screenIndex = 0;
        base.Awake();
    }
}
