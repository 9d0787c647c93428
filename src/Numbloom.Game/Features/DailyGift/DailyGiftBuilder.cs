/*
 * Builds the daily gift's two pieces on the main page: the balloon button, and a section laid over
 * the page with a grid of nine balloons. BuildLobby makes the button, calls BuildSection and
 * stores both on the page before it calls WireDailyMissions. BuildSection creates its layers from
 * back to front, gets each balloon from BuildItem and hands everything to a DailyGiftMenuSection.
 * The button and the section are both left inactive, so nothing appears until other code switches
 * them on.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Lobby;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Popups;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Features.DailyGift;

/// <summary>The daily gift's part of the main page: the balloon button and the balloons' section over the page.</summary>
public static class DailyGiftBuilder
{
    public const string SectionName = "DailyGiftSection";
    /// <summary>
    /// Must stay equal to the 360 in DailyGiftItem.GetMiddleScreenPosition, whose offsets are
    /// written out as numbers. If only one of them changes, the balloons no longer start from a
    /// common point.
    /// </summary>
    public const float CellSpacing = 360f;

    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void BuildLobby(RectTransform root, LobbyMainScreen page)
    {
        // The button: a bunch of balloons on the left, under the mode switch.
        var buttonGo = GameObject.CreateUI(LobbyMainScreen.DailyGiftReadyButton, root);
        buttonGo.rectTransform.Place(Top, new Vector2(170, 220), new Vector2(-400, -1150), Centre);
        var buttonGraphic = buttonGo.AddComponent<SkeletonGraphic>();
        buttonGraphic.skeletonName = "daily_gift_button";
        buttonGraphic.raycastTarget = true;
        buttonGo.AddComponent<Button>();
        // The controller gets its graphic and its rectangle assigned by hand, as in BuildItem;
        // PlayLooping and PlayOnce are called on it later.
        var balloon = buttonGo.AddComponent<SkeletonUIAnimationController>();
        balloon.m_anim = buttonGraphic;
        balloon.rectTransform = buttonGo.rectTransform;
        buttonGo.SetActive(false);
        // Under the popups and the bottom bar, like the other buttons of the page.
        var under = root.Find("BottomPanelLocator");
        // Taking the locator's index pushes the locator one place up, so the button is drawn just
        // below it. Without a locator the button stays where it was created.
        if (under != null) buttonGo.transform.SetSiblingIndex(under.GetSiblingIndex());
        page.m_baloonAnim = balloon;
        // Built after the button has been moved, so the section comes later among the children and
        // covers both the button and the bar's place.
        page.m_dailyGift = BuildSection(root);
        page.WireDailyMissions();
    }

    public static DailyGiftMenuSection BuildSection(Transform parent)
    {
        var root = UIBuilder.Container(parent, SectionName);
        // The shade takes every press, so nothing under the balloons reacts.
        var shade = UIBuilder.Panel(root, "Shade", null, PopupLook.ShadeColor);
        shade.raycastTarget = true;

        var day = UIBuilder.Text(root, "DayText", "", 96, Color.white);
        day.bold = true;
        day.outlineColor = PopupLook.TitleOutline;
        day.outlineWidth = 6;
        day.rectTransform.Place(Top, new Vector2(900, 130), new Vector2(0, -300), Centre);

        // Shares its centre with the grid and is created before it, so the balloons and their
        // prizes are drawn on top of this panel.
        var results = UIBuilder.Image(root, "ResultsHide", "panel", new Vector2(1040, 1120));
        results.type = Image.Type.Sliced;
        results.border = PopupLook.PanelBorder;
        results.color = new Color(1, 1, 1, 0.92f);
        results.raycastTarget = false;
        results.rectTransform.Place(Centre, new Vector2(1040, 1120), new Vector2(0, 20), Centre);

        var grid = GameObject.CreateUI("Grid", root).rectTransform;
        grid.Place(Centre, new Vector2(CellSpacing * 3, CellSpacing * 3), new Vector2(0, 20), Centre);
        var cells = new Transform[9];
        // Items and cells share one index: items[k] sits in cells[k]. Nine is also the number of
        // start positions that DailyGiftItem knows, 0 to 8.
        var items = new DailyGiftItem[9];
        for (var k = 0; k < 9; k++)
        {
            var cell = GameObject.CreateUI("Cell" + k, grid).rectTransform;
            // Left to right, top to bottom; the start offsets bring every balloon to the middle cell.
            var col = k % 3 - 1;
            var row = 1 - k / 3;
            // For k = 0 the column is -1 and the row 1, so the cell lies at (-360, 360), and the
            // start offset (360, -360) brings its balloon back to (0, 0). For k = 5 the cell is at
            // (360, 0) and the offset (-360, 0).
            cell.Place(Centre, new Vector2(CellSpacing, CellSpacing), new Vector2(col * CellSpacing, row * CellSpacing), Centre);
            cells[k] = cell;
            items[k] = BuildItem(cell, k);
        }
        // An empty layer stretched over the whole section. It follows the grid, so whatever is put
        // in it is drawn over the balloons.
        var chosen = GameObject.CreateUI("ChosenPrize", root).rectTransform;
        chosen.Stretch();

        var description = UIBuilder.Text(root, "DescriptionText", "", 58, Color.white);
        description.bold = true;
        description.outlineColor = PopupLook.Ink;
        description.outlineWidth = 5;
        description.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(980, 160), new Vector2(0, 300), Centre);

        var section = root.gameObject.AddComponent<DailyGiftMenuSection>();
        section.m_dailyGiftItems = items;
        section.m_grid = cells;
        section.m_dayText = day;
        section.m_descriptionText = description;
        section.m_resultsHide = results;
        section.m_chosenPrizeParent = chosen;
        // The results panel has its own switch and stays hidden when the section is shown, until
        // it is activated separately.
        results.gameObject.SetActive(false);
        root.gameObject.SetActive(false);
        return section;
    }

    private static DailyGiftItem BuildItem(Transform cell, int index)
    {
        var go = GameObject.CreateUI("DailyGiftItem" + index, cell);
        go.rectTransform.Place(Centre, new Vector2(300, 320), Vector2.Zero, Centre);

        // Created before the balloon, so the prize lies behind it. The icon and the amount are
        // children of this picture and grow with it when the reveal animation scales it.
        var back = UIBuilder.Image(go.transform, "PrizeBackground", "daily_gift_prize_back", new Vector2(260, 260));
        back.raycastTarget = false;
        var reveal = back.gameObject.AddComponent<AnimatedScaleWithDelay>();
        reveal.m_targetScale = 1f;
        reveal.m_duration = 0.35f;
        reveal.m_ignoreOnScreenLevel = true;
        var icon = UIBuilder.Image(back.transform, "Icon", null, new Vector2(170, 170));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var amount = UIBuilder.Text(back.transform, "AmountText", "", 64, Color.white);
        amount.bold = true;
        amount.outlineColor = PopupLook.Ink;
        amount.outlineWidth = 6;
        amount.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(240, 80), new Vector2(40, 10), Centre);

        // The object's name matters: DailyGiftItem.ClickHandler reacts only to BalloonButton.
        var balloonGo = GameObject.CreateUI(DailyGiftItem.BalloonButton, go.transform);
        balloonGo.rectTransform.Place(Centre, new Vector2(230, 300), Vector2.Zero, Centre);
        var graphic = balloonGo.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = "balloon_gift";
        graphic.raycastTarget = true;
        // The item has to exist before the button, which takes it as owner and so sends presses to
        // this balloon and not to the page.
        var item = go.AddComponent<DailyGiftItem>();
        balloonGo.AddComponent<Button>().owner = item;
        var anim = balloonGo.AddComponent<SkeletonUIAnimationController>();
        anim.m_anim = graphic;
        anim.rectTransform = balloonGo.rectTransform;

        item.m_amountText = amount;
        item.m_icon = icon;
        item.m_baloonAnim = anim;
        item.m_prizeBackground = back;
        item.m_prizeRevealScaleAnim = reveal;
        return item;
    }
}
