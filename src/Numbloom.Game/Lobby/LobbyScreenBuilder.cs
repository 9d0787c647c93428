/*
 * Assembles the lobby's object tree in code and wires it to the components that run it. Build
 * makes the scrolling strip, fills its five page slots, adds LobbyScreen to the still inactive
 * root, builds the bar for it and activates the root last. PageRoot gives each page its place in
 * the strip; TitledPage and MainPage build on it, and other builders then dress or extend the
 * result. The sizes are fixed numbers for a page 1080 wide, so many positions depend on each
 * other. The helpers at the end make the repeated pieces, such as labels, counters and skeletons.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Popups;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Lobby;

/// <summary>
/// Builds "LobbyScreen": the strip of five pages side by side, the bottom bar under them, and the main page with
/// its top bar of counters, the crate buttons, the cat's place and the big play button.
/// </summary>
public static class LobbyScreenBuilder
{
    /// <summary>The main page's rectangle where the cat stands; the cat's builder puts the cat under it.</summary>
    public const string CatPlace = "CatPlace";

    /// <summary>
    /// Ties together the strip's width, the pages' places and the bar's tabs. LobbyScreen falls
    /// back on the same 1080 when it has no size rect.
    /// </summary>
    public const float PageWidth = 1080f;
    public const float BarHeight = 230f;

    /// <summary>
    /// These are fractions of the parent, used both as anchors and as pivots. Under Top a negative
    /// Y moves down into the page, and under Bottom a positive Y moves up.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Ink = Color.FromHex("#5B3A29");

    /// <summary>The tab buttons in page order, with their icons and names.</summary>
    public static readonly string[] TabButtons =
        [LobbyScreen.ShopTab, LobbyScreen.CollectionsTab, LobbyScreen.MainTab, LobbyScreen.RoomsTab, LobbyScreen.LeaderboardTab];

    /// <summary>
    /// Runs parallel to TabButtons and TabLabels: one index means the same tab in all three and the
    /// same page in the strip, so a change of order must be made in all of them.
    /// </summary>
    public static readonly string[] TabIcons = ["icon_shop", "icon_collection", "icon_home", "icon_rooms", "icon_event_tab"];

    public static readonly string[] TabLabels = ["LOBBY_TAB_SHOP", "LOBBY_TAB_COLLECTION", "LOBBY_TAB_HOME", "LOBBY_TAB_ROOMS", "LOBBY_TAB_EVENT"];

    /// <summary>
    /// Returns the finished screen, already active. The parts are made first, because the fields of
    /// LobbyScreen are filled with them.
    /// </summary>
    public static LobbyScreen Build(Transform screens)
    {
        var go = UIFrameworkBuilder.Inactive(screens, LobbyScreen.ScreenName);
        var content = UIBuilder.Container(go.transform, "Content");
        // Takes no touches, as it is just a ground colour behind the pager.
        UIBuilder.Panel(content, "Backdrop", null, Color.FromHex("#FFE9C7")).raycastTarget = false;

        // The pager: a scroll view over the strip of pages.
        var pagerRect = UIBuilder.Container(content, "Pager");
        var scroll = pagerRect.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        // Without inertia the strip stays where the finger leaves it, and LobbyScreen's snap does
        // the moving after a release.
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        var strip = GameObject.CreateUI("Strip", pagerRect).rectTransform;
        strip.anchorMin = new Vector2(0, 0);
        strip.anchorMax = new Vector2(0, 1);
        // With the pivot on the left edge, an anchored X of 0 shows page 0 and -1080 shows page 1.
        // LobbyScreen's scrolling sums rely on this.
        strip.pivot = new Vector2(0, 0.5f);
        strip.sizeDelta = new Vector2(PageWidth * 5, 0);
        strip.anchoredPosition = Vector2.Zero;
        scroll.content = strip;

        // Each slot's index must match the index handed to the page's own builder, which sets its
        // place in the strip; otherwise a tab would scroll to one page and show another.
        var pages = new MenuSubScreen?[5];
        pages[LobbyPagerRules.ShopPage] = LobbyShopScreen.Dress(TitledPage<LobbyShopScreen>(strip, pagerRect, 0, "LobbyShopScreen", "bg_lobby_shop", "SHOP_TITLE", "icon_shop"));
        pages[LobbyPagerRules.CollectionPage] = Features.Collection.CollectionPageBuilder.Build(
            TitledPage<LobbyCollectionScreen>(strip, pagerRect, 1, "LobbyCollectionScreen", "bg_lobby_collection", "LOBBY_TAB_COLLECTION", "icon_collection"));
        pages[LobbyPagerRules.MainPage] = MainPage(strip, pagerRect);
        pages[LobbyPagerRules.RoomsPage] = Features.Collection.RoomsPageBuilder.Build(
            TitledPage<LobbyRoomsScreen>(strip, pagerRect, 3, "LobbyRoomsScreen", "bg_lobby_rooms", "LOBBY_TAB_ROOMS", "icon_rooms"));
        pages[LobbyPagerRules.LeaderboardPage] = Features.LiveEvents.EventPageBuilder.Build(
            TitledPage<LobbyLeaderboardScreen>(strip, pagerRect, 4, "LobbyLeaderboardScreen", "bg_lobby_event", "LOBBY_TAB_EVENT", "icon_event_tab"));

        var barParent = UIBuilder.Container(content, "BottomPanelParent");
        var topUI = UIBuilder.Container(content, "TopUI");
        var locator = UIBuilder.Container(go.transform, "PopupsLocator");

        var screen = go.AddComponent<LobbyScreen>();
        screen.m_popupsLocator = locator;
        screen.m_viewPort = strip;
        screen.m_scrollRect = scroll;
        // This is the pager's rect and not the strip's, so LobbyScreen reads the width of one page
        // from it and not of all five.
        screen.m_screenSizeRect = pagerRect;
        screen.m_subScreens = pages;
        screen.m_bottomPanelParent = barParent;
        // The screen component must exist before the bar is built, because each tab's button gets
        // it as owner.
        screen.m_bottomPanel = BottomBar(barParent, screen);
        screen.m_topUIParent = topUI.gameObject;
        // The clouds close over 0.8 s, the last row a little later: the level comes once they have.
        screen.m_transitionDuration = 1f;
        // Comes last, since LobbyScreen.Awake hands the bar to each page in m_subScreens, and both
        // must be filled in by then.
        go.SetActive(true);
        return screen;
    }

    // ---- pages ----

    /// <summary>Page <paramref name="index"/>'s place in the strip, with its own canvas so hiding it stops its drawing.</summary>
    private static RectTransform PageRoot(RectTransform strip, RectTransform screenSize, int index, string name)
    {
        var page = GameObject.CreateUI(name, strip).rectTransform;
        // Anchored by the middle of its left edge, so its X is simply the widths of the pages
        // before it: page 3 starts at 3240.
        page.anchorMin = page.anchorMax = page.pivot = new Vector2(0, 0.5f);
        page.sizeDelta = new Vector2(PageWidth, LobbyPageSizeKeeper.PageHeight);
        page.anchoredPosition = new Vector2(PageWidth * index, 0);
        page.gameObject.AddComponent<Canvas>();
        // LobbyScreen.SetToScreenIndex switches this element off and on to lay the page out again
        // on the first levels.
        page.gameObject.AddComponent<LayoutElement>();
        var mover = page.gameObject.AddComponent<LobbyScreenPositionMover>();
        // Gets the pager's rect, which is as wide as the visible area, and not the page's own
        // rect.
        mover.m_originalSizeRect = screenSize;
        return page;
    }

    /// <summary>
    /// Gives a page its shared look: background, title ribbon, icon and a "coming soon" line. The
    /// component T is added once these exist and then receives its two locators; the caller passes
    /// the result on to that page's own builder.
    /// </summary>
    private static T TitledPage<T>(RectTransform strip, RectTransform screenSize, int index, string name, string background, string title, string badgeSprite)
        where T : LobbyPage, new()
    {
        var root = PageRoot(strip, screenSize, index, name);
        UIBuilder.Panel(root, "Background", background);
        var ribbon = UIBuilder.Image(root, "TitleRibbon", "panel_header", new Vector2(820, 190));
        // Sliced images keep their borders unstretched. With borders of 90 and 40 on a ribbon of
        // 820 by 190, the middle 640 by 110 takes up the stretching.
        ribbon.type = Image.Type.Sliced;
        ribbon.border = new Vector4(90, 40, 90, 40);
        ribbon.raycastTarget = false;
        ribbon.rectTransform.Place(Top, new Vector2(820, 190), new Vector2(0, -190), Centre);
        var titleText = Label(ribbon.transform, "Title", title, PopupLook.TitleFontSize, Color.white);
        // The insets leave the title 680 by 130 inside the ribbon, clear of its ends.
        titleText.rectTransform.Stretch(70, 30, 70, 30);
        titleText.outlineColor = PopupLook.TitleOutline;
        titleText.outlineWidth = 5;
        var badge = UIBuilder.Image(root, "Icon", badgeSprite, new Vector2(300, 300));
        badge.preserveAspect = true;
        badge.raycastTarget = false;
        badge.rectTransform.Place(Centre, new Vector2(300, 300), new Vector2(0, 160), Centre);
        var soon = Label(root, "ComingSoon", "LOBBY_PAGE_SOON", 64, Ink);
        soon.rectTransform.Place(Centre, new Vector2(820, 120), new Vector2(0, -60), Centre);
        soon.outlineColor = Color.white;
        soon.outlineWidth = 4;
        // An empty place that LobbyScreen.AttachBottomPanelToChild moves the bar into while this
        // page holds it.
        var bar = UIBuilder.Container(root, "BottomPanelLocator");
        var page = root.gameObject.AddComponent<T>();
        page.m_bottomPanelLocator = bar;
        page.m_popupsLocator = UIBuilder.Container(root, "PopupsLocator");
        return page;
    }

    /// <summary>
    /// Builds the main page's visuals first, then adds LobbyMainScreen and hands it the pieces it
    /// has to change. The feature builders called near the end receive the page component, so they
    /// must run after it is added.
    /// </summary>
    private static LobbyMainScreen MainPage(RectTransform strip, RectTransform screenSize)
    {
        var root = PageRoot(strip, screenSize, LobbyPagerRules.MainPage, "LobbyMainScreen");
        // The chapter's (or the leaderboard mode's) backdrop loads when the page is first shown; the page's own cream
        // shows meanwhile, not a spinner over the garden.
        var background = UIBuilder.Panel(root, "Background", null);
        var backgroundLoader = background.gameObject.AddComponent<Core.Assets.AssetImageLoader>();
        backgroundLoader.m_loadingSprite = null;

        // The cat stands in the middle of the garden, between the crates and the play button; its wardrobe button
        // sits on the left, under the mode switch.
        var cat = GameObject.CreateUI(CatPlace, root).rectTransform;
        cat.Place(Centre, new Vector2(520, 520), new Vector2(0, 40), Centre);
        var lobbyCat = Meta.Cat.LobbyCat.Build(cat, Vector2.Zero, new Vector2(-400, -10));

        var topBar = UIBuilder.Image(root, "TopBar", "hud_top_bar", new Vector2(1080, 250));
        topBar.type = Image.Type.Sliced;
        topBar.border = new Vector4(70, 70, 70, 70);
        topBar.raycastTarget = false;
        topBar.rectTransform.Place(Top, new Vector2(1080, 250), Vector2.Zero, Top);

        // Lives get no plus. The returned text and icon go to the page below, which keeps them as
        // the lives text and the normal heart.
        var lives = Counter(topBar.transform, LobbyMainScreen.HeartButton, "icon_heart", new Vector2(-360, -20), plus: false, width: 220);
        // The icon's parent is the counter's pill. This heart has the same anchor, size and offset
        // as the icon placed in Counter, so swapping the two does not shift anything; a change to
        // the icon there must be repeated here.
        var unlimited = UIBuilder.Image(lives.icon.transform.parent!, "HeartUnlimited", "icon_heart_unlimited", new Vector2(120, 120));
        unlimited.raycastTarget = false;
        unlimited.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(20, 0), Centre);
        unlimited.gameObject.SetActive(false);
        var coins = Counter(topBar.transform, LobbyMainScreen.CoinButton, "icon_coin", new Vector2(-65, -20), plus: true, width: 250);
        var gems = Counter(topBar.transform, LobbyMainScreen.GemButton, "icon_gem", new Vector2(225, -20), plus: true, width: 210);

        var settings = UIBuilder.Image(topBar.transform, LobbyMainScreen.SettingsButton, "button_settings_round", new Vector2(130, 130));
        // Measured from the right edge: a centre 85 in and a half width of 65 leave a margin of
        // 20.
        settings.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(130, 130), new Vector2(-85, -20), Centre);
        settings.gameObject.AddComponent<Button>().targetGraphic = settings;
        var gear = UIBuilder.Image(settings.transform, "Icon", "icon_settings", new Vector2(96, 96));
        gear.raycastTarget = false;

        // The two crate buttons under the top bar: the levels crate on the left, the paws crate on the right.
        var levelsCrate = CrateButton(root, LobbyMainScreen.LevelsCrateButton, "crate_levels", new Vector2(-360, -420));
        var levelsText = Label(levelsCrate.transform, "RequirementText", "", 38, Color.white);
        levelsText.rectTransform.Place(Bottom, new Vector2(250, 90), new Vector2(0, 20), Bottom);
        // A long requirement shrinks down to size 22 before it would overflow its box.
        levelsText.resizeTextForBestFit = true;
        levelsText.resizeTextMinSize = 22;
        levelsText.resizeTextMaxSize = 38;
        // Readable both ways: white on the ready card, plum on the waiting one.
        levelsText.outlineColor = new Color(Ink.r, Ink.g, Ink.b, 0.45f);
        levelsText.outlineWidth = 3;
        var leftArrow = Arrow(levelsCrate.transform, "LeftBoxArrow");

        var pawsCrate = CrateButton(root, LobbyMainScreen.PawsCrateButton, "crate_paws", new Vector2(360, -420));
        var progress = GameObject.CreateUI("Progress", pawsCrate.transform).rectTransform;
        progress.Place(Bottom, new Vector2(240, 64), new Vector2(0, 30), Bottom);
        var barBack = UIBuilder.Image(progress, "Back", "progress_back", new Vector2(240, 64));
        barBack.type = Image.Type.Sliced;
        barBack.border = new Vector4(30, 30, 30, 30);
        barBack.raycastTarget = false;
        barBack.rectTransform.Stretch();
        var fill = UIBuilder.Image(progress, "Fill", "progress_fill", new Vector2(240, 64));
        // A filled image is drawn as a share of its width, so the page can show progress through
        // m_pawsFill without resizing anything.
        fill.type = Image.Type.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        // Inset by 6 on each side, so the fill measures 228 by 52 and the back shows around it as
        // a rim.
        fill.rectTransform.Stretch(6, 6, 6, 6);
        var pawsText = Label(progress, "PawsText", "", 40, Color.white);
        pawsText.outlineColor = Ink;
        pawsText.outlineWidth = 4;
        // Covers nearly the same place as the progress bar, 28 against 30 above the crate's lower
        // edge, so one of the two should be on at a time. It starts hidden.
        var ready = GameObject.CreateUI("Ready", pawsCrate.transform).rectTransform;
        ready.Place(Bottom, new Vector2(240, 70), new Vector2(0, 28), Bottom);
        var readyBack = UIBuilder.Image(ready, "Back", "button_green", new Vector2(240, 70));
        readyBack.type = Image.Type.Sliced;
        readyBack.border = PopupLook.ButtonBorder;
        readyBack.raycastTarget = false;
        readyBack.rectTransform.Stretch();
        var openText = Label(ready, "OpenText", "OPEN", 42, Color.white);
        openText.outlineColor = new Color(0, 0, 0, 0.35f);
        openText.outlineWidth = 3;
        ready.gameObject.SetActive(false);
        var rightArrow = Arrow(pawsCrate.transform, "RightBoxArrow");

        // Side buttons under the crates: the mode switch on the left; missions, boosters and hats on the right.
        var mode = Skeleton(root, LobbyMainScreen.ModeButton, "mode_button", new Vector2(180, 180), new Vector2(-400, -720));
        mode.gameObject.AddComponent<Button>();
        // Skeleton makes its graphic ignore touches, so it has to be turned on again here for the
        // button to be pressed.
        mode.m_anim!.raycastTarget = true;
        mode.gameObject.SetActive(false);
        // Level with the wardrobe and the gift balloons on the left, below the cat's bubble; the timer sits on the
        // button's lower edge so it keeps clear of the boosters button.
        var missions = SideButton(root, "DailyMissionButton", "icon_daily_mission", new Vector2(400, -930));
        var missionTimer = Label(missions.transform, "TimerText", "", 34, Color.white);
        // Centred on the button's lower edge at 930 + 85 = 1015 down, so its lower half reaches
        // 1043. The boosters button starts at 1150 - 85 = 1065, which leaves 22 between them.
        missionTimer.rectTransform.Place(Bottom, new Vector2(220, 56), Vector2.Zero, Centre);
        missionTimer.outlineColor = Ink;
        missionTimer.outlineWidth = 4;
        var missionAlert = Skeleton(missions.transform, "ReadyAlert", "alert_icon", new Vector2(70, 70), new Vector2(60, -20));
        missionAlert.gameObject.SetActive(false);
        // Like the mode and boosters buttons, it starts hidden; the page gets a reference with
        // which to show it.
        missions.gameObject.SetActive(false);
        var boosters = SideButton(root, "BuyBoostersButton", "icon_boosters", new Vector2(400, -1150));
        boosters.gameObject.SetActive(false);

        // The play button: the next level's number on a big skinned button, with the note about the level beneath.
        var play = Skeleton(root, LobbyMainScreen.PlayButton, "play_button", new Vector2(640, 250), Vector2.Zero);
        // Skeleton anchors to the top, so the button is placed again from the bottom. Its centre
        // is 230 + 230 = 460 up, and at 250 tall its lower edge is at 335, which is 105 above the
        // bar.
        play.rectTransform!.Place(Bottom, new Vector2(640, 250), new Vector2(0, BarHeight + 230), Centre);
        play.gameObject.AddComponent<Button>();
        play.m_anim!.raycastTarget = true;
        var caption = Label(play.transform, "LevelCaption", "LEVEL", 44, Color.white);
        caption.rectTransform.Place(Centre, new Vector2(420, 70), new Vector2(0, 52), Centre);
        caption.outlineColor = new Color(0, 0, 0, 0.35f);
        caption.outlineWidth = 3;
        var number = Label(play.transform, "LevelText", "", 110, Color.white);
        number.rectTransform.Place(Centre, new Vector2(420, 130), new Vector2(0, -18), Centre);
        number.outlineColor = new Color(0, 0, 0, 0.35f);
        number.outlineWidth = 5;
        var numberPop = number.gameObject.AddComponent<AnimatedScaleWithDelay>();
        numberPop.m_targetScale = 1f;
        numberPop.m_ignoreOnScreenLevel = true;
        // Lies over the caption and the number, so it starts hidden; the page holds it apart from
        // them as m_playFirstLevelText.
        var first = Label(play.transform, "PlayText", "PLAY", 100, Color.white);
        first.rectTransform.Place(Centre, new Vector2(460, 150), Vector2.Zero, Centre);
        first.outlineColor = new Color(0, 0, 0, 0.35f);
        first.outlineWidth = 5;
        first.gameObject.SetActive(false);
        var note = UIBuilder.Image(root, "DifficultyNote", "lobby_note", new Vector2(620, 96));
        note.type = Image.Type.Sliced;
        note.border = new Vector4(40, 40, 40, 40);
        note.raycastTarget = false;
        // The centre is 300 up, so a note 96 tall starts at 252, which is 22 above the bar.
        note.rectTransform.Place(Bottom, new Vector2(620, 96), new Vector2(0, BarHeight + 70), Centre);
        var noteText = Label(note.transform, "NoteText", "", 44, Ink);
        noteText.rectTransform.Stretch(30, 8, 30, 8);
        note.gameObject.SetActive(false);

        // Built before the page component exists, and connected to it by
        // LevelEndStatsBuilder.Attach further down.
        var levelEnd = LevelEndStatsBuilder.Build(root);
        var barLocator = UIBuilder.Container(root, "BottomPanelLocator");
        var locator = UIBuilder.Container(root, "PopupsLocator");

        var page = root.gameObject.AddComponent<LobbyMainScreen>();
        page.m_bottomPanelLocator = barLocator;
        page.m_popupsLocator = locator;
        // The page keeps the cat in two fields: the component here, and the rectangle it stands in
        // as m_catParentRect.
        page.m_catParent = lobbyCat;
        lobbyCat.m_popupsLocator = locator;
        // The lobby is looked up when the cat asks for the shop and not now, because m_lobbyScreen
        // is filled in later by LobbyScreen.Awake. Without a lobby the request does nothing.
        lobbyCat.wantsShop = () => (page.m_lobbyScreen as LobbyScreen)?.SetToScreenIndex(LobbyPagerRules.ShopPage, false, null);
        // True refreshes the gold counter and false the gems counter.
        lobbyCat.currencySpent = gold =>
        {
            if (gold) page.UpdateGoldState();
            else page.UpdateGemsState();
        };
        page.m_screenBackground = background;
        page.m_screenBackgroundLoader = backgroundLoader;
        page.m_catParentRect = cat;
        page.m_livesText = lives.text;
        page.m_coinsText = coins.text;
        page.m_gemsText = gems.text;
        page.m_heartImage = lives.icon.gameObject;
        page.m_heartUnlimitedImage = unlimited.gameObject;
        page.m_levelLootBoxButtonImage = levelsCrate;
        // Finds the pulse that CrateButton put on the button itself; moving it to a child there
        // would leave this field null.
        page.m_levelsLootBoxButtonAnim = levelsCrate.GetComponent<AnimatedScale>();
        page.m_levelsLootBoxButtonText = levelsText;
        page.m_pawsLootBoxButtonImage = pawsCrate;
        page.m_pawsLootBoxAnim = pawsCrate.GetComponent<AnimatedScale>();
        page.m_pawsLootBoxProgress = progress.gameObject;
        page.m_pawsLootBoxActive = ready.gameObject;
        page.m_pawsText = pawsText;
        page.m_pawsFill = fill;
        page.m_leftBoxArrow = leftArrow;
        page.m_rightBoxArrow = rightArrow;
        page.m_modeButtonAnimationController = mode;
        page.m_dailyMissionButton = missions.gameObject;
        page.m_dailyMissionTimerText = missionTimer;
        page.m_dailyMissionReadyToCompleteAnim = missionAlert;
        page.m_buyBoostersButtonParent = boosters.gameObject;
        Shop.LobbyOfferButtons.Build(root, page);
        page.m_playButtonAnimationController = play;
        page.m_playButtonLevelText = number;
        page.m_playButtonLevelCaption = caption.gameObject;
        page.m_playButtonLevelTextAnim = numberPop;
        page.m_playFirstLevelText = first;
        page.m_difficultyTutorialParent = note.gameObject;
        page.m_difficultyTutorialText = noteText;
        Features.DailyGift.DailyGiftBuilder.BuildLobby(root, page);
        Features.Chapters.ChapterLobbyBuilder.Build(root, page);
        LevelEndStatsBuilder.Attach(levelEnd, page);
        LobbyMainPageChainBuilder.Attach(root, page, lobbyCat);
        return page;
    }

    // ---- the bottom bar ----

    private static BottomNavigationPanel BottomBar(RectTransform parent, LobbyScreen screen)
    {
        // Sits on the bottom edge of its parent, with the anchor and the pivot both at the bottom
        // middle.
        var bar = UIBuilder.Image(parent, "BottomNavigationPanel", "lobby_bottom_bar", new Vector2(PageWidth, BarHeight));
        bar.type = Image.Type.Sliced;
        bar.border = new Vector4(40, 60, 40, 20);
        bar.rectTransform.Place(Bottom, new Vector2(PageWidth, BarHeight), Vector2.Zero, Bottom);
        var slide = bar.gameObject.AddComponent<AnimatedInOut>();
        slide.m_direction = AnimatedInOut.Directions.DOWN;

        // Five tabs share 1080, so each is 216 wide.
        var tabWidth = PageWidth / TabButtons.Length;
        var highlight = UIBuilder.Image(bar.transform, "ActiveTabHighlight", "lobby_tab_highlight", new Vector2(tabWidth, BarHeight - 30));
        highlight.type = Image.Type.Sliced;
        highlight.border = new Vector4(50, 50, 50, 50);
        highlight.raycastTarget = false;
        // Anchored to the bar's middle but pivoted on its own left edge, so its X is where its
        // left side lies: over tab 0 that is -540. Code that moves the highlight must count from
        // the left edge and not from the tab's centre.
        highlight.rectTransform.Place(Centre, new Vector2(tabWidth, BarHeight - 30), new Vector2(0, -8), new Vector2(0, 0.5f));

        var panel = bar.gameObject.AddComponent<BottomNavigationPanel>();
        panel.m_activeTabHighlight = highlight.rectTransform;
        // These three arrays are indexed by tab, so one index gives the plain look, the active
        // look and the active look's foreground of the same tab.
        var inactive = new GameObject?[TabButtons.Length];
        var active = new GameObject?[TabButtons.Length];
        var foreground = new GameObject?[TabButtons.Length];
        for (var i = 0; i < TabButtons.Length; i++)
        {
            var name = TabButtons[i];
            var label = TabLabels[i];
            // A clear image as large as the whole tab catches the touches; the icons drawn over it
            // have theirs switched off.
            var tab = UIBuilder.Image(bar.transform, name, null, new Vector2(tabWidth, BarHeight), Color.clear);
            // Centres the row on the middle tab: tab 0 is at -432, tab 2 at 0 and tab 4 at 432.
            tab.rectTransform.Place(Centre, new Vector2(tabWidth, BarHeight), new Vector2((i - 2) * tabWidth, 0), Centre);
            // The owner is the lobby, and the tab's object name is one of the constants its
            // ClickHandler switches on, so renaming a tab means changing the constant.
            tab.gameObject.AddComponent<Button>().owner = screen;

            var off = GameObject.CreateUI("Inactive", tab.transform).rectTransform;
            off.Stretch();
            var offIcon = UIBuilder.Image(off, "Icon", TabIcons[i], new Vector2(130, 130), new Color(1, 1, 1, 0.85f));
            offIcon.preserveAspect = true;
            offIcon.raycastTarget = false;
            offIcon.rectTransform.anchoredPosition = new Vector2(0, 0);
            inactive[i] = off.gameObject;

            var on = GameObject.CreateUI("Active", tab.transform).rectTransform;
            on.Stretch();
            // A layer of its own inside the active look, so the panel can treat the icon and the
            // label as one piece.
            var pop = GameObject.CreateUI("Foreground", on).rectTransform;
            pop.Stretch();
            var onIcon = UIBuilder.Image(pop, "Icon", TabIcons[i], new Vector2(170, 170));
            onIcon.preserveAspect = true;
            onIcon.raycastTarget = false;
            onIcon.rectTransform.anchoredPosition = new Vector2(0, 34);
            var onLabel = Label(pop, "Label", label, 36, Color.white);
            onLabel.rectTransform.Place(Bottom, new Vector2(tabWidth - 12, 56), new Vector2(0, 22), Bottom);
            onLabel.resizeTextForBestFit = true;
            onLabel.resizeTextMinSize = 20;
            onLabel.resizeTextMaxSize = 36;
            onLabel.outlineColor = Ink;
            onLabel.outlineWidth = 4;
            // The tabs are all built in their plain look; LobbyScreen.SetToScreenIndex marks the
            // right one through ActivateTab.
            on.gameObject.SetActive(false);
            active[i] = on.gameObject;
            foreground[i] = pop.gameObject;
            // Tab 4 is the leaderboard, and the panel keeps the larger icon of its active look.
            if (i == 4) panel.m_leaderboardImage = onIcon;
        }
        panel.m_inactiveTabsVisuals = inactive;
        panel.m_activeTabsVisuals = active;
        panel.m_activeTabsForegroundVisuals = foreground;
        // The numbers are tab indexes: 1 the collection, 3 the rooms and 4 the leaderboard.
        panel.m_newFlowersUnlockedAnim = TabAlert(bar.transform, 1, tabWidth);
        panel.m_roomElementUnlockedAnim = TabAlert(bar.transform, 3, tabWidth);
        panel.m_eventRankIncreasedAnim = TabAlert(bar.transform, 4, tabWidth);
        return panel;
    }

    private static SkeletonUIAnimationController TabAlert(Transform bar, int tab, float tabWidth)
    {
        // Sits 56 right of the tab's centre and 50 below the bar's top edge. For tab 3 at a width
        // of 216, X is 1 * 216 + 56 = 272.
        var alert = Skeleton(bar, $"TabAlert{tab}", "alert_icon", new Vector2(72, 72), new Vector2((tab - 2) * tabWidth + 56, -50));
        alert.gameObject.SetActive(false);
        return alert;
    }

    // ---- pieces ----

    /// <summary>A localised label filling its parent.</summary>
    internal static Text Label(Transform parent, string name, string id, int size, Color color)
    {
        var text = UIBuilder.Text(parent, name, "", size, color);
        text.bold = true;
        // An empty id adds no localisation, which leaves the text blank for code to fill, as with
        // the level number and the timers.
        if (id.Length > 0) text.gameObject.AddComponent<LocalisedString>().stringId = id;
        return text;
    }

    /// <summary>A counter in the top bar: a pill with the icon on its left, the number, and a plus where it buys more.</summary>
    internal static (Text text, Image icon) Counter(Transform bar, string button, string counterSprite, Vector2 at, bool plus, float width = 260)
    {
        // The pill carries the button's name, so the caller's constant is what identifies the
        // counter.
        var back = UIBuilder.Image(bar, button, "lobby_counter", new Vector2(width, 100));
        back.type = Image.Type.Sliced;
        back.border = new Vector4(50, 50, 50, 50);
        back.rectTransform.Place(Centre, new Vector2(width, 100), at, Centre);
        back.gameObject.AddComponent<Button>().targetGraphic = back;
        var iconImage = UIBuilder.Image(back.transform, "Icon", counterSprite, new Vector2(120, 120));
        iconImage.raycastTarget = false;
        iconImage.preserveAspect = true;
        // Centred 20 in from the left edge and 120 wide, so the icon hangs 40 outside the pill and
        // ends 80 inside it.
        iconImage.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(20, 0), Centre);
        var text = UIBuilder.Text(back.transform, "Text", "0", 52, Color.white);
        // The left inset of 84 clears the icon, which ends at 80. On the right, 72 clears the
        // plus, which reaches 38 + 32 = 70 in. A pill of 250 with a plus thus leaves 94 for the
        // number, hence the best-fit sizes below.
        text.rectTransform.Stretch(84, 0, plus ? 72 : 20, 0);
        text.bold = true;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 26;
        text.resizeTextMaxSize = 52;
        text.outlineColor = Ink;
        text.outlineWidth = 4;
        if (plus)
        {
            var more = UIBuilder.Image(back.transform, "Plus", "icon_plus", new Vector2(64, 64));
            more.raycastTarget = false;
            more.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-38, 0), Centre);
        }
        return (text, iconImage);
    }

    /// <summary>
    /// Makes the card, its pulse and its picture; the caller adds the text or progress at the foot.
    /// </summary>
    private static Image CrateButton(RectTransform root, string name, string crateSprite, Vector2 at)
    {
        var button = UIBuilder.Image(root, name, "crate_button", new Vector2(280, 300));
        button.type = Image.Type.Sliced;
        button.border = new Vector4(60, 60, 60, 60);
        button.rectTransform.Place(Top, new Vector2(280, 300), at, Centre);
        button.gameObject.AddComponent<Button>().targetGraphic = button;
        // The pulse sits on the button so that card, picture and text grow together, and MainPage
        // can fetch it from the returned image.
        var pulse = button.gameObject.AddComponent<AnimatedScale>();
        pulse.m_targetScale = 1.08f;
        pulse.m_ignoreOnScreenLevel = true;
        var picture = UIBuilder.Image(button.transform, "Crate", crateSprite, new Vector2(220, 190));
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        // Hung 20 below the top edge and 190 tall, so 300 - 20 - 190 = 90 stays free below it.
        picture.rectTransform.Place(Top, new Vector2(220, 190), new Vector2(0, -20), Top);
        return button;
    }

    /// <summary>
    /// Makes a hidden pointing hand whose centre is 90 below the crate's lower edge. At 140 tall it
    /// begins 20 below the crate and does not cover it.
    /// </summary>
    private static GameObject Arrow(Transform crate, string name)
    {
        var arrow = UIBuilder.Image(crate, name, "tutorial_hand", new Vector2(140, 140));
        arrow.raycastTarget = false;
        arrow.rectTransform.Place(Bottom, new Vector2(140, 140), new Vector2(0, -90), Centre);
        arrow.gameObject.SetActive(false);
        return arrow.gameObject;
    }

    /// <summary>
    /// The position counts from the middle of the page's top edge to the button's centre, so
    /// buttons further down have a lower Y.
    /// </summary>
    internal static Image SideButton(RectTransform root, string name, string sideSprite, Vector2 at)
    {
        var button = UIBuilder.Image(root, name, "button_side_round", new Vector2(170, 170));
        button.rectTransform.Place(Top, new Vector2(170, 170), at, Centre);
        button.gameObject.AddComponent<Button>().targetGraphic = button;
        var picture = UIBuilder.Image(button.transform, "Icon", sideSprite, new Vector2(120, 120));
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        return button;
    }

    /// <summary>A skeleton drawn in the UI with its controller.</summary>
    internal static SkeletonUIAnimationController Skeleton(Transform parent, string name, string skeleton, Vector2 size, Vector2 at, Vector2? anchor = null)
    {
        var go = GameObject.CreateUI(name, parent);
        // Without an anchor the position counts from the parent's top middle, which is why callers
        // pass a negative Y to move down.
        go.rectTransform.Place(anchor ?? Top, size, at, Centre);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = skeleton;
        // Touches pass through by default; a caller that adds a Button must turn this on again
        // through m_anim.
        graphic.raycastTarget = false;
        var controller = go.AddComponent<SkeletonUIAnimationController>();
        controller.m_anim = graphic;
        // Kept on the controller so a caller can place the object again, as the play button does.
        controller.rectTransform = go.rectTransform;
        return controller;
    }
}
