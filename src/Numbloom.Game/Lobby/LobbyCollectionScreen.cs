/*
 * Shows the player's flowers as pots and leads from a tapped pot to that flower's screen.
 * RefreshFlowers fills the pots at start, when the page is shown and when the lobby screen is
 * announced through OnShowScreen. Show also raises the tutorial arrow if FlowerTutorialDue says
 * so, and the arrow's active state then serves as the lock that Update and ClickHandler test.
 * Tapping a pot lifts that lock. The info popup stops paging for as long as m_activePopup holds
 * it.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.Collection;
using Numbloom.Game.Meta.Flowers;
using Numbloom.Game.UI;

namespace Numbloom.Game.Lobby;

/// <summary>
/// The collection page (page 1 of the lobby): a pot per flower of the table, locked, growing or grown; an open pot
/// opens the flower screen. At the flower tutorial's level an arrow points at the first pot and the bar waits.
/// </summary>
public sealed class LobbyCollectionScreen : LobbyPage
{
    public const string InfoButton = "InfoButton";
    public const string TutorialFlower = "tutorialflower";

    public CollectionScreenPot[] m_pots = Array.Empty<CollectionScreenPot>();
    public GameObject? m_tutorialFlowerArrow;

    private static readonly string[] AllTabs =
        [LobbyScreen.ShopTab, LobbyScreen.MainTab, LobbyScreen.LeaderboardTab, LobbyScreen.CollectionsTab, LobbyScreen.RoomsTab];

    protected override void Awake()
    {
        // Set before base.Awake, so the base class's own setup already runs with this page's
        // index.
        m_screenIndex = LobbyPagerRules.CollectionPage;
        base.Awake();
        UpdateTutorialState(null);
    }

    protected override void Start() => RefreshFlowers();

    /// <summary>
    /// Paired with OnDisable: a page left subscribed would go on being called, and kept alive, by
    /// the event after it is disabled.
    /// </summary>
    protected override void OnEnable() => EventsManager.OnShowScreen += OnScreenShown;

    protected override void OnDisable() => EventsManager.OnShowScreen -= OnScreenShown;

    public void OnScreenShown(string name)
    {
        if (name == LobbyScreen.ScreenName) RefreshFlowers();
    }

    public override void Show(bool playWidgets, object[]? args)
    {
        base.Show(playWidgets, args);
        // An arrow left from an earlier visit comes down first; the last step raises it again if
        // the tutorial is still due.
        UpdateTutorialState(null);
        RefreshFlowers();
        if (FlowerTutorialDue()) UpdateTutorialState(TutorialFlower);
    }

    /// <summary>Whether the flower tutorial waits for the player now.</summary>
    public static bool FlowerTutorialDue()
    {
        var player = PlayerManager.Instance;
        if (player?.playerProfile == null) return false;
        // Without a tutorial config the level is -1, which a level counted from 0 does not match,
        // so no tutorial is due.
        var level = TutorialConfigManager.Instance?.GetLevelForTutorial(PlayerProfile.TutorialType.Flower) ?? -1;
        return !player.IsTutorialComplete(PlayerProfile.TutorialType.Flower) && player.playerProfile.Level == level;
    }

    /// <summary>
    /// A null or empty name takes the arrow down but leaves the bar's buttons alone, so whoever
    /// ends the tutorial must free them too, as OnFlowerClicked does.
    /// </summary>
    public void UpdateTutorialState(string? tutorialName)
    {
        if (string.IsNullOrEmpty(tutorialName))
        {
            if (m_tutorialFlowerArrow is { activeSelf: true }) m_tutorialFlowerArrow.SetActive(false);
            return;
        }
        if (tutorialName != TutorialFlower) return;
        m_tutorialFlowerArrow?.SetActive(true);
        pager?.DisableButtons(AllTabs);
    }

    public void RefreshFlowers()
    {
        var flowers = FlowersManager.Instance?.GetFlowers();
        // Without flowers or a profile the pots stay as they last were.
        if (flowers == null || PlayerManager.Instance?.playerProfile == null) return;
        if (flowers.Count > m_pots.Length)
            Debug.LogError($"The collection page has {m_pots.Length} pots for {flowers.Count} flowers; the rest are not shown.");
        for (var i = 0; i < m_pots.Length; i++)
        {
            var pot = m_pots[i];
            // With 8 pots and 5 flowers, pots 0 to 4 are filled and 5 to 7 are hidden.
            var shown = i < flowers.Count;
            if (pot.gameObject.activeSelf != shown) pot.gameObject.SetActive(shown);
            if (shown) pot.Refresh(flowers[i], OnFlowerClicked);
        }
    }

    public void OnFlowerClicked(string flowerId)
    {
        pager?.DisableButtons(null);
        UpdateTutorialState(null);
        MenuManager.Instance?.ShowScreen(FlowerScreen.ScreenName, [flowerId]);
    }

    protected override void Update()
    {
        // During the flower tutorial the back key stays on this page.
        if (m_tutorialFlowerArrow is { activeSelf: true }) return;
        base.Update();
    }

    public override void ClickHandler(string buttonName)
    {
        if (buttonName != InfoButton || m_tutorialFlowerArrow is { activeSelf: true } || m_activePopup != null) return;
        var popups = PopupsManager.Instance;
        m_activePopup = popups?.GetPopup(FlowerScreen.InfoPopupName, m_popupsLocator);
        // Paging is still free here, so leaving without a popup needs no undoing.
        if (m_activePopup == null) return;
        m_activePopup.Show(OnTutorialPopupClosed);
        pager?.EnableScrolling(false);
        m_lobbyScreen?.AttachBottomPanelToChild(true);
    }

    /// <summary>
    /// Undoes the freeze of ClickHandler and completes the Collections tutorial whatever the
    /// popup's result.
    /// </summary>
    public void OnTutorialPopupClosed(object? result)
    {
        PlayerManager.Instance?.CompleteTutorial(PlayerProfile.TutorialType.Collections);
        if (m_activePopup != null) PopupsManager.Instance?.ReturnPopup(m_activePopup);
        m_activePopup = null;
        pager?.EnableScrolling(true);
        m_lobbyScreen?.AttachBottomPanelToChild(false);
    }
}
