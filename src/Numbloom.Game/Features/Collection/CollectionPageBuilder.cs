/*
 * Lays out the flower collection under an existing page object and returns that page with its
 * references filled in. Build hides the placeholder, adds the info button and the shelves, then
 * calls Pot once per grid cell and keeps the results in m_pots. Pot creates one cell's pictures
 * and texts and wires them into a CollectionScreenPot, whose Refresh later decides what is shown.
 * Creation order is drawing order here: shelves come before pots, and the two locators are moved
 * to the end.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Lobby;
using Numbloom.Game.Meta.Cat;
using Numbloom.Game.Meta.Flowers;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Features.Collection;

/// <summary>Fills the collection page: three shelves of pots under its title, an info button, and the tutorial arrow.</summary>
public static class CollectionPageBuilder
{
    public const int Columns = 3;
    public const int Rows = 3;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Color Ink = Color.FromHex("#5B3A29");
    /// <summary>
    /// Width and height of one pot's cell. Three by three of them make a 990 by 1260 block, so the
    /// 1040 wide shelves stick out 25 on each side.
    /// </summary>
    private static readonly Vector2 Cell = new(330, 420);

    public static LobbyCollectionScreen Build(LobbyCollectionScreen page)
    {
        var root = page.transform;
        // The page's placeholder goes: the pots take its place.
        root.FindChildDeep("ComingSoon")?.gameObject.SetActive(false);
        root.FindChildDeep("Icon")?.gameObject.SetActive(false);

        var ribbon = root.FindChildDeep("TitleRibbon");
        if (ribbon != null)
        {
            // Without a title ribbon the page gets no info button. With one, the press is reported
            // to the page, which AddOwner registers on the button.
            var info = UIBuilder.Image(ribbon, LobbyCollectionScreen.InfoButton, "button_info", new Vector2(110, 110));
            info.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(40, 0), Centre);
            info.gameObject.AddComponent<Button>().AddOwner(page);
        }

        var shelves = GameObject.CreateUI("Pots", root).rectTransform;
        shelves.Place(Top, new Vector2(Cell.X * Columns, Cell.Y * Rows), new Vector2(0, -320), Top);
        for (var r = 0; r < Rows; r++)
        {
            var shelf = UIBuilder.Image(shelves, $"Shelf{r}", "collection_shelf", new Vector2(1040, 70));
            shelf.raycastTarget = false;
            // Each shelf lies 95 above the lower edge of its row, at -325, -745 and -1165. A pot
            // picture in the first row is centred at -210 - 78 = -288 and reaches down to -334, so
            // its foot rests on the shelf.
            shelf.rectTransform.Place(Top, new Vector2(1040, 70), new Vector2(0, -Cell.Y * (r + 1) + 95), Centre);
        }
        var pots = new CollectionScreenPot[Columns * Rows];
        for (var i = 0; i < pots.Length; i++)
        {
            // Cells run left to right, then down, with x measured from the middle column. For i =
            // 5 the column is 2 and the row 1, giving x = (2 - 1) * 330 = 330 and y = -420 - 210 =
            // -630.
            var at = new Vector2((i % Columns - (Columns - 1) / 2f) * Cell.X, -Cell.Y * (i / Columns) - Cell.Y / 2);
            pots[i] = Pot(shelves, i, at);
        }
        page.m_pots = pots;

        // The arrow is a child of the first pot, so it can be built only after the pots are.
        page.m_tutorialFlowerArrow = UI.Animation.TutorialHand.Build(pots[0].transform, "TutorialFlowerArrow", new Vector2(150, 150), new Vector2(90, -130));
        // The bar's place and the popups stay above the pots.
        page.m_bottomPanelLocator?.SetAsLastSibling();
        page.m_popupsLocator?.SetAsLastSibling();
        return page;
    }

    private static CollectionScreenPot Pot(RectTransform parent, int index, Vector2 at)
    {
        // An invisible picture spans the whole cell and carries the button added below. The
        // pictures inside give up their raycasts so that they don't take the press instead.
        var cell = UIBuilder.Image(parent, $"Pot{index}", null, Cell, Color.clear);
        cell.rectTransform.Place(Top, Cell, at, Centre);
        // The flower pictures hold their own pot; it stands on a glowing saucer on the shelf.
        var pot = UIBuilder.Image(cell.transform, "PotImage", "flower_pot", new Vector2(230, 92));
        pot.preserveAspect = true;
        pot.raycastTarget = false;
        pot.rectTransform.Place(Centre, new Vector2(230, 92), new Vector2(0, -78), Centre);
        var flower = UIBuilder.Image(cell.transform, "Flower", null, new Vector2(280, 280));
        flower.preserveAspect = true;
        flower.raycastTarget = false;
        flower.rectTransform.Place(Centre, new Vector2(280, 280), new Vector2(0, 70), Centre);
        var lockImage = UIBuilder.Image(cell.transform, "Lock", "flower_pot_locked", new Vector2(220, 260));
        lockImage.preserveAspect = true;
        lockImage.raycastTarget = false;
        lockImage.rectTransform.Place(Centre, new Vector2(220, 260), new Vector2(0, -20), Centre);
        // One line, shrunk to fit: the box is too low for two.
        var lockText = UIBuilder.Text(cell.transform, "LockText", "", 34, Color.white);
        lockText.rectTransform.Place(Centre, new Vector2(316, 44), new Vector2(0, -180), Centre);
        lockText.bold = true;
        lockText.resizeTextForBestFit = true;
        lockText.resizeTextMinSize = 16;
        lockText.resizeTextMaxSize = 34;
        lockText.outlineColor = Ink;
        lockText.outlineWidth = 4;
        // Shares its spot with the lock text. That works because Refresh hides the name on a
        // locked pot and the lock text on an open one.
        var name = UIBuilder.Text(cell.transform, "Name", "", 40, Color.white);
        name.rectTransform.Place(Centre, new Vector2(316, 50), new Vector2(0, -180), Centre);
        name.bold = true;
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 18;
        name.resizeTextMaxSize = 40;
        name.outlineColor = PopupLook.TitleOutline;
        name.outlineWidth = 4;
        var alert = CatBuilder.Skeleton(cell.transform, "UpgradeAlert", "alert_icon", new Vector2(80, 80), new Vector2(100, 150));
        alert.gameObject.SetActive(false);

        var widget = cell.gameObject.AddComponent<CollectionScreenPot>();
        // The widget owns the button, so a press reaches CollectionScreenPot.ClickHandler and not
        // the page. It therefore has to be added before the button.
        cell.gameObject.AddComponent<Button>().owner = widget;
        widget.m_potImage = pot;
        widget.m_flowerImage = flower;
        widget.m_lockImage = lockImage;
        widget.m_lockText = lockText;
        widget.m_nameText = name;
        widget.m_upgradeAvailableAnim = alert;
        return widget;
    }
}
