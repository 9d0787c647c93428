/*
 * Lays out the lobby's event page in code, leaving the page itself to decide later what is
 * visible. Build creates the fixed pieces under the page's root and stores each one in a field of
 * the page, which is how the page reaches them afterwards. The pooled pieces take another path:
 * Build only hands EnsurePools over as a delegate, and the rows, the prize bubble and the landing
 * effect are made when that delegate is called. They are then known by their pool names. The class
 * holds no state beyond its constants, so all results live in the page and in the pools manager.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Lobby;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.Shop;
using Numbloom.Game.UI.Movers;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Features.LiveEvents;

/// <summary>
/// Fills the event page under its title: the counters, the joined event's card (one per event picture), three
/// upcoming-event cards, the notice for no events, and the leaderboard's scroll list. The rows and the prize bubble
/// are pooled, made the first time the page shows.
/// </summary>
public static class EventPageBuilder
{
    /// <summary>
    /// Also the number of widgets in the page's upcoming array, so code filling them has three
    /// slots, 0 to 2, to write to.
    /// </summary>
    public const int UpcomingCards = 3;
    /// <summary>
    /// Stock of ordinary rows only; the player's own row has a pool of its own with a single piece.
    /// </summary>
    public const int PooledRows = 100;
    public const float RowWidth = 960;
    /// <summary>
    /// Together with RowSpacing this sets the scroll length: each further row adds 130 + 12 = 142
    /// to the content.
    /// </summary>
    public const float RowHeight = 130;
    public const float RowSpacing = 12;
    /// <summary>
    /// Size of both arrays in the prize bubble, pictures and amounts; a prize beyond the fifth
    /// would have no widget to show it.
    /// </summary>
    public const int TooltipSlots = 5;

    /// <summary>
    /// These four serve as anchors and as pivots, in fractions of a rectangle with y running
    /// upwards: (0.5, 1) is the middle of the top edge. With a Top anchor, a negative y therefore
    /// moves a piece down the page.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Left = new(0, 0.5f);
    private static readonly Vector2 Right = new(1, 0.5f);
    private static readonly Color Ink = PopupLook.Ink;

    /// <summary>
    /// Meant to run once per page: it adds children without looking for earlier ones, so a second
    /// call would give a second set. The page's transform must be a RectTransform, or the cast
    /// throws. The same page is returned, now with its fields filled.
    /// </summary>
    public static LobbyLeaderboardScreen Build(LobbyLeaderboardScreen page)
    {
        var root = (RectTransform)page.transform;
        // Hides two pieces the page may already have; one that is not found is skipped.
        foreach (var name in new[] { "Icon", "ComingSoon" }) root.Find(name)?.gameObject.SetActive(false);

        // The counters come back as a ShopFront, so the page reads lives, coins and gems through
        // one object.
        page.m_front = Counters(root, page);

        // The joined event: one card per event picture, all in one place.
        var active = UIBuilder.Container(root, "ActiveEvent");
        // The pivot is the centre, so the 300 high card area runs from 450 to 750 below the top of
        // the page.
        active.Place(Top, new Vector2(1000, 300), new Vector2(0, -600), Centre);
        page.m_activeEventParent = active.gameObject;
        // Card i carries picture i, so the array must keep the order of EventPictureSprites for an
        // index to mean the same in both.
        page.m_activeLiveEventUI = Enumerable.Range(0, GameMgr.EventPictureSprites.Length)
            .Select(i => Card(active, $"ActiveEventUI{i}", Vector2.Zero, GameMgr.EventPictureSprites[i], page)).ToArray();

        // Without one: the next events, one under the other.
        var upcoming = UIBuilder.Container(root, "UpcomingEvents");
        // Stretched over the whole page, so that the cards' offsets below can be measured from the
        // page's own top edge.
        upcoming.Stretch(0, 0, 0, 0);
        page.m_upcomingEventsParent = upcoming.gameObject;
        // Card i stands at -600 - 330 * i: -600, -930 and -1260. With cards 300 high that leaves
        // 30 between them. The remainder repeats pictures when there are fewer than three, and
        // needs at least one.
        page.m_upcomingLiveEventsUI = Enumerable.Range(0, UpcomingCards)
            .Select(i => Card(upcoming, $"UpcomingEventUI{i}", new Vector2(0, -600 - 330 * i), GameMgr.EventPictureSprites[i % GameMgr.EventPictureSprites.Length], page)).ToArray();
        // Card anchors to the centre of its parent, which suits the joined event's area. Here the
        // offsets count from the top of the page, so the anchors are moved there; left alone, the
        // first card would stand 600 below the middle.
        foreach (var card in page.m_upcomingLiveEventsUI) ((RectTransform)card.transform).anchorMin = ((RectTransform)card.transform).anchorMax = Top;

        var none = LobbyScreenBuilder.Label(root, "NoEvents", "EVENT_NONE", 56, Ink);
        none.rectTransform.Place(Centre, new Vector2(860, 240), new Vector2(0, 40), Centre);
        none.outlineColor = Color.white;
        none.outlineWidth = 4;
        // Starts hidden, so the notice cannot show before the page has looked for events.
        none.gameObject.SetActive(false);
        page.m_noEventsParent = none.gameObject;

        (page.m_leaderboardScroll, page.m_leaderboardParent) = Leaderboard(active);
        // An empty marker: it only gives the page a place for the landing effect, which itself
        // comes from a pool.
        page.m_effectLocator = UIBuilder.Container(root, "LandingEffectLocator");
        // Nothing is pooled during the build; the page must call this before it takes a row, a
        // bubble or the effect.
        page.ensurePools = EnsurePools;

        // The pieces made above were appended after these two and would be drawn over them. Moving
        // the bar last, and the popups after it, puts both back on top, with popups above the bar;
        // swapping the lines would swap that order.
        page.m_bottomPanelLocator?.SetAsLastSibling();
        page.m_popupsLocator?.SetAsLastSibling();
        return page;
    }

    /// <summary>
    /// Counter sets each counter's x, and Anchor then hangs it from the top of the page at the
    /// shared height y. The texts and heart images are handed over through the ShopFront, whose
    /// other fields stay unset here.
    /// </summary>
    private static ShopFront Counters(RectTransform root, LobbyLeaderboardScreen page)
    {
        var front = new ShopFront();
        const float y = -360;
        var (lives, heartIcon) = LobbyScreenBuilder.Counter(root, LobbyLeaderboardScreen.HeartButton, "icon_heart", new Vector2(-330, 0), true);
        Anchor(lives.transform.parent, y);
        // Sits at the left end of the lives counter as a second heart image, hidden until
        // unlimited lives are to be shown.
        var unlimited = UIBuilder.Image(lives.transform.parent!, "UnlimitedIcon", "icon_heart_unlimited", new Vector2(110, 110));
        unlimited.raycastTarget = false;
        unlimited.rectTransform.Place(Left, new Vector2(110, 110), new Vector2(25, 0), Centre);
        unlimited.gameObject.SetActive(false);
        var (coins, _) = LobbyScreenBuilder.Counter(root, LobbyLeaderboardScreen.CoinButton, "icon_coin", new Vector2(0, 0), true);
        Anchor(coins.transform.parent, y);
        var (gems, _) = LobbyScreenBuilder.Counter(root, LobbyLeaderboardScreen.GemButton, "icon_gem", new Vector2(330, 0), true);
        Anchor(gems.transform.parent, y);
        // The button is on the counter, the parent of its text, and gets the page as its owner.
        // This relies on Counter having put a Button there; without one this line would throw.
        foreach (var t in new[] { lives, coins, gems }) t.transform.parent!.gameObject.GetComponent<Button>()!.owner = page;
        front.m_livesText = lives;
        front.m_coinsText = coins;
        front.m_gemsText = gems;
        front.m_heartImage = heartIcon;
        front.m_heartUnlimitedImage = unlimited;
        return front;
    }

    /// <summary>
    /// Changes a counter's anchor to the top while keeping its size and x: one built at (-330, 0)
    /// ends at (-330, -360). Null, or a transform that is not a RectTransform, is left alone.
    /// </summary>
    private static void Anchor(Transform? counter, float y)
    {
        if (counter is not RectTransform r) return;
        // Read before Place, which overwrites the position.
        var x = r.anchoredPosition.X;
        r.Place(Top, r.sizeDelta, new Vector2(x, y), Centre);
    }

    /// <summary>An event card: its picture on the left, the title and the timer on the right, the info button in the corner.</summary>
    private static EventUIElement Card(RectTransform parent, string name, Vector2 at, string picture, LobbyLeaderboardScreen page)
    {
        // The back is the root of the card and its 300 x 1000 frame; the x positions below count
        // from its left edge. The picture fills 25 to 395, the title 400 to 920, the clock 410 to
        // 490 and the timer 500 to 940.
        var back = UIBuilder.Image(parent, name, "event_card", new Vector2(1000, 300));
        back.type = Image.Type.Sliced;
        back.border = new Vector4(60, 60, 60, 60);
        back.raycastTarget = false;
        back.rectTransform.Place(Centre, new Vector2(1000, 300), at, Centre);
        var image = UIBuilder.Image(back.transform, "Image", picture, new Vector2(370, 243));
        image.preserveAspect = true;
        image.raycastTarget = false;
        image.rectTransform.Place(Left, new Vector2(370, 243), new Vector2(210, 0), Centre);
        var title = UIBuilder.Text(back.transform, "Title", "", 60, Color.white);
        title.bold = true;
        title.outlineColor = PopupLook.TitleOutline;
        title.outlineWidth = 5;
        // Event names differ in length, so the font shrinks from 60 down to 32 to stay within the
        // box.
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 32;
        title.resizeTextMaxSize = 60;
        title.rectTransform.Place(Left, new Vector2(520, 110), new Vector2(660, 55), Centre);
        var clock = UIBuilder.Image(back.transform, "Clock", "icon_clock", new Vector2(80, 80));
        clock.preserveAspect = true;
        clock.raycastTarget = false;
        clock.rectTransform.Place(Left, new Vector2(80, 80), new Vector2(450, -55), Centre);
        var timer = UIBuilder.Text(back.transform, "Timer", "", 56, Ink);
        timer.bold = true;
        timer.alignment = TextAnchor.MiddleLeft;
        timer.resizeTextForBestFit = true;
        timer.resizeTextMinSize = 30;
        timer.resizeTextMaxSize = 56;
        timer.rectTransform.Place(Left, new Vector2(440, 90), new Vector2(720, -55), Centre);
        var info = UIBuilder.Image(back.transform, LobbyLeaderboardScreen.InfoButton, "button_info", new Vector2(120, 120));
        // Centred 30 in from the right edge and 20 below the top, so at 120 wide it stands out 30
        // to the right of the card and 40 above it.
        info.rectTransform.Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-30, -20), Centre);
        info.gameObject.AddComponent<Button>().owner = page;
        // Title and timer are built empty; this widget holds the references through which they get
        // their text.
        var widget = back.gameObject.AddComponent<EventUIElement>();
        widget.m_titleText = title;
        widget.m_timerText = timer;
        widget.m_image = image;
        return widget;
    }

    /// <summary>The rows' scroll list, from under the event card down to the bottom bar.</summary>
    private static (ScrollRect, VerticalLayoutGroup) Leaderboard(RectTransform active)
    {
        // A child of the joined event's container, so it moves and hides together with the card.
        var list = GameObject.CreateUI("Leaderboard", active);
        list.rectTransform.anchorMin = new Vector2(0.5f, 0);
        list.rectTransform.anchorMax = new Vector2(0.5f, 0);
        list.rectTransform.pivot = Top;
        // Down to the bottom bar: the page is 1920 high and the card's foot stands 750 below its top.
        list.rectTransform.sizeDelta = new Vector2(1040, 880);
        // Anchored to the container's foot with its pivot on top: the list starts at 750 + 24 =
        // 774 below the page's top and ends at 1654, leaving 266 of the 1920 for the bottom bar.
        list.rectTransform.anchoredPosition = new Vector2(0, -24);
        var scroll = list.AddComponent<NestedScrollArea>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        var viewport = UIBuilder.Panel(list.transform, "Viewport", null, Color.clear);
        viewport.gameObject.AddComponent<Mask>();
        var grid = GameObject.CreateUI("Rows", viewport.transform).rectTransform;
        // Spans the viewport's width and hangs from its top edge, so that added rows lengthen the
        // content downwards and the first row stays in place.
        grid.anchorMin = new Vector2(0, 1);
        grid.anchorMax = new Vector2(1, 1);
        grid.pivot = Top;
        grid.sizeDelta = Vector2.Zero;
        grid.anchoredPosition = Vector2.Zero;
        var group = grid.gameObject.AddComponent<VerticalLayoutGroup>();
        // Rows keep the size BuildRow gave them instead of being resized by the group.
        group.childControlWidth = false;
        group.childControlHeight = false;
        group.spacing = RowSpacing;
        group.padding = new RectOffset(0, 0, 16, 40);
        group.childAlignment = TextAnchor.UpperCenter;
        // Gives the content its height, without which there would be nothing to scroll. Ten rows
        // need 16 + 10 * 130 + 9 * 12 + 40 = 1464.
        grid.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.viewport = viewport.rectTransform;
        scroll.content = grid;
        return (scroll, group);
    }

    // ---- pooled pieces ----

    public static void EnsurePools()
    {
        // Each pool is added only when missing, so repeated calls cost little and make no
        // duplicates. Without a pools manager nothing happens, and a later call can still do the
        // work.
        var pools = PoolsManager.Instance;
        if (pools == null) return;
        if (!pools.HasPool(LeaderboardUIElement.PoolName)) pools.AddPool(BuildRow(LeaderboardUIElement.PoolName, "leaderboard_row"), PooledRows);
        if (!pools.HasPool(LeaderboardUIElement.PlayerPoolName)) pools.AddPool(BuildRow(LeaderboardUIElement.PlayerPoolName, "leaderboard_row_player"), 1);
        // Two: a new bubble opens before the page closes the one open.
        if (!pools.HasPool(LeaderboardPrizesToolTip.PoolName)) pools.AddPool(ToolTip(), 2);
        if (!pools.HasPool(LobbyLeaderboardScreen.LandingEffect)) pools.AddPool(LandingEffect(), 1);
    }

    /// <summary>
    /// Makes the template for one row pool; the two kinds differ only in pool name and background.
    /// It is switched off first, so the unfinished row is not active while its parts are added.
    /// </summary>
    private static GameObject BuildRow(string name, string back)
    {
        var go = GameObject.CreateUI(name, null);
        go.SetActive(false);
        go.rectTransform.sizeDelta = new Vector2(RowWidth, RowHeight);
        var image = UIBuilder.Image(go.transform, "Back", back, new Vector2(RowWidth, RowHeight));
        image.type = Image.Type.Sliced;
        image.border = new Vector4(44, 44, 44, 44);
        image.rectTransform.Stretch();
        image.raycastTarget = false;
        var rank = UIBuilder.Text(go.transform, "Rank", "", 54, Ink);
        rank.bold = true;
        rank.resizeTextForBestFit = true;
        rank.resizeTextMinSize = 30;
        rank.resizeTextMaxSize = 54;
        rank.rectTransform.Place(Left, new Vector2(110, 100), new Vector2(80, 0), Centre);
        // Shares its place with the rank number, both centred 80 from the left, so a row is meant
        // to show one or the other.
        var medal = UIBuilder.Image(go.transform, "Medal", "medal_gold", new Vector2(96, 114));
        medal.preserveAspect = true;
        medal.raycastTarget = false;
        medal.rectTransform.Place(Left, new Vector2(96, 114), new Vector2(80, 0), Centre);
        var nameText = UIBuilder.Text(go.transform, "Name", "", 48, Ink);
        nameText.bold = true;
        nameText.alignment = TextAnchor.MiddleLeft;
        nameText.resizeTextForBestFit = true;
        nameText.resizeTextMinSize = 28;
        nameText.resizeTextMaxSize = 48;
        nameText.rectTransform.Place(Left, new Vector2(400, 100), new Vector2(360, 0), Centre);
        var icon = UIBuilder.Image(go.transform, "EventIcon", GameMgr.EventItemSprites[0], new Vector2(80, 80));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        icon.rectTransform.Place(Left, new Vector2(80, 80), new Vector2(610, 0), Centre);
        var score = UIBuilder.Text(go.transform, "Score", "", 52, Ink);
        score.bold = true;
        score.alignment = TextAnchor.MiddleLeft;
        score.resizeTextForBestFit = true;
        score.resizeTextMinSize = 28;
        score.resizeTextMaxSize = 52;
        score.rectTransform.Place(Left, new Vector2(150, 100), new Vector2(735, 0), Centre);
        var box = UIBuilder.Image(go.transform, LeaderboardUIElement.BoxButton, "event_box_red", new Vector2(124, 124));
        box.preserveAspect = true;
        box.rectTransform.Place(Right, new Vector2(124, 124), new Vector2(-80, 4), Centre);
        var prizeParent = UIBuilder.Container(go.transform, "PrizeParent");
        // A small anchor point 150 in from the right, just left of the box, whose left edge is 142
        // in.
        prizeParent.Place(Right, new Vector2(10, 10), new Vector2(-150, 0), Centre);
        prizeParent.gameObject.SetActive(false);
        var row = go.AddComponent<LeaderboardUIElement>();
        // The row, not the page, owns this button, so the row component has to exist first.
        box.gameObject.AddComponent<Button>().owner = row;
        row.m_rankText = rank;
        row.m_rankImage = medal;
        row.m_nameText = nameText;
        row.m_eventTypeIcon = icon;
        row.m_scoreText = score;
        row.m_boxImage = box;
        row.m_prizeParent = prizeParent.gameObject;
        return go;
    }

    /// <summary>The bubble of a box's prizes, opening to the left of the box: two caps and a centre stretched to the prizes.</summary>
    private static GameObject ToolTip()
    {
        var go = GameObject.CreateUI(LeaderboardPrizesToolTip.PoolName, null);
        go.SetActive(false);
        go.rectTransform.sizeDelta = new Vector2(10, 10);
        // One rounded bubble, as wide as its stretched centre and a margin each side.
        var bubble = UIBuilder.Image(go.transform, "Bubble", "leaderboard_tooltip", new Vector2(180, 196));
        bubble.type = Image.Type.Sliced;
        bubble.border = new Vector4(44, 44, 44, 44);
        bubble.raycastTarget = false;
        // Anchor and pivot are both on the right, so the bubble's right end stays fixed and extra
        // width goes to the left.
        bubble.rectTransform.Place(Right, new Vector2(180, 196), new Vector2(0, 4), Right);
        var layout = bubble.gameObject.AddComponent<HorizontalLayoutGroup>();
        // Children keep their own widths, so widening the centre piece widens the bubble. With the
        // centre at 0 the width is 30 + 0 + 130 + 30 = 190.
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childAlignment = TextAnchor.MiddleRight;
        layout.padding = new RectOffset(30, 30, 0, 0);
        bubble.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var centre = UIBuilder.Image(bubble.transform, "Centre", null, new Vector2(0, 150), Color.clear);
        centre.raycastTarget = false;
        var margin = UIBuilder.Image(bubble.transform, "Margin", null, new Vector2(130, 150), Color.clear);
        margin.raycastTarget = false;
        var images = new Image[TooltipSlots];
        var texts = new Text[TooltipSlots];
        for (var i = 0; i < TooltipSlots; i++)
        {
            // Prizes are children of the root, not of the bubble: the layout group does not move
            // them, and being made later they are drawn over it. Picture i and amount i belong
            // together.
            images[i] = UIBuilder.Image(go.transform, $"Prize{i}", null, new Vector2(120, 120));
            images[i].preserveAspect = true;
            images[i].raycastTarget = false;
            texts[i] = UIBuilder.Text(go.transform, $"Amount{i}", "", 40, Color.white);
            texts[i].bold = true;
            texts[i].outlineColor = Ink;
            texts[i].outlineWidth = 4;
            texts[i].horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        var tip = go.AddComponent<LeaderboardPrizesToolTip>();
        tip.m_prizeImages = images;
        tip.m_prizeTexts = texts;
        tip.m_prizeCenterPiece = centre;
        return go;
    }

    /// <summary>The landing's sparkle burst, played once whenever it is shown.</summary>
    private static GameObject LandingEffect()
    {
        var go = GameObject.CreateUI(LobbyLeaderboardScreen.LandingEffect, null);
        // Must be off before the play-on-enable component is added, so that the burst waits until
        // the effect is shown.
        go.SetActive(false);
        go.rectTransform.sizeDelta = new Vector2(700, 700);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = LootCrateOpenAnimatorBuilder.BurstSkeleton;
        graphic.raycastTarget = false;
        go.AddComponent<UI.Animation.SkeletonPlayOnEnable>().m_anim = graphic;
        return go;
    }
}
