using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Lobby;

namespace Numbloom.Game.Features.Chapters;

/// <summary>What the chapters add to the lobby's main page: the button to the chapters, and where the page zooms to
/// while the cat announces a chapter.</summary>
public static class ChapterLobbyBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Where the cat stands, zoomed, under the chapter news (from the page's centre).</summary>
    public static readonly Vector2 CatZoomedAt = new(0, -420);

    public static void Build(RectTransform root, LobbyMainScreen page)
    {
        // On the right under the boosters button, across from the daily gift's balloon.
        var house = LobbyScreenBuilder.SideButton(root, LobbyMainScreen.HouseButton, "icon_chapters", new Vector2(410, -1360));
        // Under the page's popups, like the other side buttons.
        if (page.m_popupsLocator is { } popups && popups.parent == house.transform.parent) house.transform.SetSiblingIndex(popups.GetSiblingIndex());

        var cat = page.m_catParentRect;
        var catAt = cat?.anchoredPosition ?? Vector2.Zero;
        page.m_catDefaultPositionLocator = Locator(root, "CatDefaultPositionLocator", catAt);
        page.m_catHatPositionLocator = Locator(root, "CatZoomPositionLocator", CatZoomedAt);
        page.m_backgroundDefaultPositionLocator = Locator(root, "BackgroundDefaultPositionLocator", Vector2.Zero);
        // The background grows about its centre; moved so that the garden under the cat stays under it.
        page.m_backgroundHatPositionLocator = Locator(root, "BackgroundZoomPositionLocator",
            CatZoomedAt - catAt * page.m_backgroundZoomScale);
    }

    private static RectTransform Locator(RectTransform root, string name, Vector2 at)
    {
        var r = UIBuilder.Container(root, name);
        r.Place(Centre, new Vector2(10, 10), at, Centre);
        return r;
    }
}
