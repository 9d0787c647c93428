using Numbloom.Engine;
using Numbloom.Game.Lobby;
using Numbloom.Game.UI;

namespace Numbloom.Game.Tools;

/// <summary>
/// Every place a player can leave the game resting on around the lobby: each lobby page, each popup over the main
/// page, each screen the lobby opens and the first room; with how to go to each and back. The cost-at-rest benchmarks visit them
/// one by one, headless and in the window.
/// </summary>
public static class RestTour
{
    /// <summary>One place. <see cref="enter"/> is false when the place cannot be shown from here (it is skipped).</summary>
    public sealed class Stop(string name, Func<bool> enter, Action leave)
    {
        public string name { get; } = name;
        public Func<bool> enter { get; } = enter;
        public Action leave { get; } = leave;
    }

    /// <summary>Screens the lobby opens besides its own pages.</summary>
    public static readonly string[] Screens = [Meta.Flowers.FlowerScreen.ScreenName, Shop.ShopScreen.ScreenName, Features.Chapters.ChapterScreen.ScreenName];

    private static readonly string[] PageNames = ["shop", "collection", "main", "rooms", "leaderboard"];

    /// <summary>The stops of the lobby as it is now (call in the world, with the lobby shown).</summary>
    public static List<Stop> Stops()
    {
        var stops = new List<Stop>();
        for (var i = 0; i < PageNames.Length; i++)
        {
            var page = i;
            stops.Add(new Stop("page " + PageNames[i], () => ShowPage(page), () => ShowPage(LobbyPagerRules.MainPage)));
        }
        var popups = PopupsManager.Instance?.m_popups;
        if (popups != null)
        {
            foreach (var name in popups.Keys.Order(StringComparer.Ordinal).ToArray())
            {
                MenuPopup? lent = null;
                stops.Add(new Stop("popup " + name, () => (lent = ShowPopup(name)) != null, () =>
                {
                    ClosePopup(lent);
                    lent = null;
                }));
            }
        }
        foreach (var screen in Screens)
            stops.Add(new Stop("screen " + screen, () => ShowScreen(screen, ArgsFor(screen)), () => MenuManager.Instance?.ShowScreen(LobbyScreen.ScreenName)));
        // The first room, its scene loaded over the main one; left by its own back button, which unloads it.
        stops.Add(new Stop("room 1", () => ShowScreen(Meta.Rooms.RoomScreen.ScreenName, [1]), () =>
        {
            if (MenuManager.Instance?.currentScreen is Meta.Rooms.RoomScreen room) room.ClickHandler(Meta.Rooms.RoomScreen.BackButton);
        }));
        return stops;
    }

    private static LobbyScreen? Lobby => MenuManager.Instance?.currentScreen as LobbyScreen;

    private static bool ShowPage(int page)
    {
        if (Lobby is not { } lobby || page >= lobby.m_subScreens.Length || lobby.m_subScreens[page] == null) return false;
        lobby.SetToScreenIndex(page, true, null);
        return true;
    }

    private static MenuPopup? ShowPopup(string name)
    {
        if (Lobby is not { } lobby) return null;
        var main = lobby.m_subScreens[LobbyPagerRules.MainPage];
        var popup = PopupsManager.Instance?.GetPopup(name, main?.m_popupsLocator ?? lobby.m_popupsLocator);
        if (popup == null) return null;
        try
        {
            popup.Show(_ => { });
            return popup;
        }
        catch (Exception e)
        {
            // Some popups are only ever shown by their caller, with what it hands them.
            Debug.LogWarning($"Popup '{name}' cannot be shown on its own: {e.GetType().Name}");
            ClosePopup(popup);
            return null;
        }
    }

    private static void ClosePopup(MenuPopup? popup)
    {
        if (popup == null || popup.IsDestroyed) return;
        try { popup.Hide(false, true, null); }
        catch (Exception e) { Debug.LogWarning($"Popup '{popup.gameObject.name}' did not close cleanly: {e.GetType().Name}"); }
        PopupsManager.Instance?.ReturnPopup(popup);
    }

    private static bool ShowScreen(string name, object[]? args)
    {
        if (MenuManager.Instance is not { } menu) return false;
        if (name == Meta.Flowers.FlowerScreen.ScreenName && args == null) return false;
        menu.ShowScreen(name, args);
        return menu.currentScreen?.name == name;
    }

    /// <summary>The flower screen shows one open flower: the first the player has.</summary>
    private static object[]? ArgsFor(string screen)
    {
        if (screen != Meta.Flowers.FlowerScreen.ScreenName) return null;
        var player = Core.Profile.PlayerManager.Instance;
        var flowers = Meta.Flowers.FlowersManager.Instance?.GetFlowers();
        if (player?.playerProfile == null || flowers == null) return null;
        foreach (var flower in flowers)
            if (player.IsFlowerUnlocked(flower.flowerId)) return [flower.flowerId];
        return null;
    }
}
