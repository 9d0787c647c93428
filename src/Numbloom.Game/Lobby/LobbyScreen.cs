/*
 * Runs the lobby as a state machine over a strip of pages. Show puts a page in view and starts in
 * Idle or, after a level, in TransitionFromGame. A swipe goes from Idle to ScrollingTouched,
 * Release picks the target page, ScrollingAnimating eases the strip there, and SetToScreenIndex
 * then makes that page current. OnPlay starts TransitionToGame, which ends in Done and hands over
 * to the game. SetState does the work of entering a state and Update the work of each frame.
 * m_currentScreenIndex stays on the page being left until the snap has ended.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.Lobby;

/// <summary>
/// The lobby: a horizontal pager over the five pages (0 shop, 1 collection, 2 main, 3 rooms, 4 event
/// leaderboard), the bottom bar under them, and the clouds between the lobby and a level. A swipe moves the strip;
/// released, it snaps to the nearest page at most one away. While a page shows a popup, swiping is off and the bar
/// sits on that page.
/// </summary>
public sealed class LobbyScreen : MenuScreen, ILobbyPager
{
    public const string ScreenName = "LobbyScreen";

    public enum State { Initial = 0, TransitionToGame = 1, TransitionFromGame = 2, Idle = 3, ScrollingTouched = 4, ScrollingAnimating = 5, Done = 6 }

    public const string ShopTab = "BottomPanelShopButton";
    public const string CollectionsTab = "BottomPanelCollectionsButton";
    public const string MainTab = "BottomPanelMainButton";
    public const string RoomsTab = "BottomPanelRoomsButton";
    public const string LeaderboardTab = "BottomPanelLeaderboard";

    /// <summary>
    /// Where the top UI layer is parked when it hides by moving: far out of view, with its object
    /// still active.
    /// </summary>
    private static readonly Vector3 AsidePosition = new(99999, 99999, 0);

    public GameObject? m_topUIParent;
    public CloudsTransition? m_clouds;
    public MenuSubScreen?[] m_subScreens = new MenuSubScreen?[5];
    /// <summary>
    /// Holds the moving strip, whose anchored X is 0 on page 0 and one page width lower for each
    /// further page: with pages of 1080, page 2 rests at -2160.
    /// </summary>
    public RectTransform? m_viewPort;
    public ScrollRect? m_scrollRect;
    public RectTransform? m_screenSizeRect;
    public BottomNavigationPanel? m_bottomPanel;
    public Transform? m_bottomPanelParent;
    public float m_transitionDuration = 0.5f;
    public float m_maxScrollingDuration = 0.5f;
    /// <summary>
    /// Length of the snap in progress, worked out again from m_maxScrollingDuration whenever
    /// ScrollingAnimating begins.
    /// </summary>
    public float m_scrollingDuration = 0.5f;
    public float m_scrollingStartX;
    public int m_level;
    public int m_currentScreenIndex = LobbyPagerRules.MainPage;
    public int m_targetScreenIndex = LobbyPagerRules.MainPage;
    public State m_state = State.Initial;
    public float m_stateTime;
    /// <summary>
    /// The strip's X when a page was last put in view, not its X in the last frame; the length of a
    /// swipe is measured from here.
    /// </summary>
    public float m_previosScrollX;
    /// <summary>
    /// Pages the current mode has, counted from page 0. It can be lower than the length of
    /// m_subScreens, and page indexes are clamped to it.
    /// </summary>
    public int m_screensAmount = 5;
    public Dictionary<string, bool> m_disabledButtons = new(StringComparer.Ordinal);

    /// <summary>Whether the top UI layer hides by moving aside (else it is switched off), like the screen itself.</summary>
    public bool hidesTopUIByMoving => m_disableCanvasInsteadOfDisabling;

    public ScrollRect? pagerScrollRect => m_scrollRect;

    public State state => m_state;

    /// <summary>
    /// The scroll rect's own flag is the record of whether swiping is allowed, and ClickHandler
    /// passes it to TabAllowed as well.
    /// </summary>
    public bool scrollingEnabled => m_scrollRect != null && m_scrollRect.enabled;

    public LobbyMainScreen? mainScreen => m_subScreens.Length > LobbyPagerRules.MainPage ? m_subScreens[LobbyPagerRules.MainPage] as LobbyMainScreen : null;

    private float PageWidth => m_screenSizeRect != null ? m_screenSizeRect.rect.width : 1080f;

    private float StripX => m_viewPort?.anchoredPosition.X ?? 0f;

    protected override void Awake()
    {
        base.Awake();
        m_disabledButtons = new Dictionary<string, bool>(StringComparer.Ordinal);
        // Links each page to the lobby and the bar; an empty slot is skipped.
        foreach (var page in m_subScreens)
        {
            if (page == null) continue;
            page.m_lobbyScreen = this;
            page.m_bottomPanel = m_bottomPanel;
        }
    }

    public override void Show(object[]? args)
    {
        base.Show(args);
        DisableButtons(null);
        gameObject.world.Gestures.enabled = false;
        // Brings the bar home in case it was still attached to a page when the lobby was last
        // left.
        AttachBottomPanelToChild(false);
        var player = PlayerManager.Instance;
        if (player != null)
        {
            player.inGame = false;
            player.UpdateLives();
        }
        var (page, fromGame) = LobbyPagerRules.PageFor(args);
        // The page is in place before the state is entered, so clouds that open in
        // TransitionFromGame open on the right page.
        SetToScreenIndex(page, true, args);
        SetState(fromGame ? State.TransitionFromGame : State.Idle);
    }

    /// <summary>
    /// Enters a state, restarts its clock and runs its entry actions. Initial passes straight on to
    /// Idle, while ScrollingTouched and Done have no entry actions.
    /// </summary>
    public void SetState(State newState)
    {
        m_state = newState;
        m_stateTime = 0;
        switch (newState)
        {
            case State.Initial:
                SetState(State.Idle);
                break;
            case State.TransitionToGame:
                RemoteConfigManager.Instance?.EnableRemoteServices(false);
                ShowTopUI(true);
                SoundManager.Instance?.Play("CloudsNexEndLvl");
                Clouds()?.PlayIn();
                EnableLevelCameras(true);
                break;
            case State.TransitionFromGame:
                RemoteConfigManager.Instance?.EnableRemoteServices(true);
                // The level closed the clouds on its way out; opening them reveals the main page.
                var clouds = Clouds();
                if (clouds != null && clouds.state is CloudsTransition.State.Closed or CloudsTransition.State.Closing) clouds.PlayOut();
                EnableLevelCameras(false);
                break;
            case State.Idle:
                ShowTopUI(false);
                EnableScrolling(true);
                break;
            case State.ScrollingAnimating:
                // The ease starts from where the finger left the strip. The scroll rect is
                // switched off below so that it and the snap do not both move the strip.
                m_scrollingStartX = StripX;
                m_scrollingDuration = LobbyPagerRules.SnapDuration(m_maxScrollingDuration, m_scrollingStartX, m_targetScreenIndex, PageWidth);
                EnableScrolling(false);
                break;
        }
    }

    protected override void Update()
    {
        m_stateTime += gameObject.world.Time.deltaTime;
        switch (m_state)
        {
            case State.TransitionToGame:
                if (m_stateTime >= m_transitionDuration)
                {
                    // Done has no case in Update, so leaving the transition first keeps GoToGame
                    // from being called again on the next frame.
                    SetState(State.Done);
                    // The level reads gestures; the lobby had switched them off.
                    gameObject.world.Gestures.enabled = true;
                    GameMgr.Instance?.GoToGame();
                }
                break;
            case State.TransitionFromGame:
                if (m_stateTime >= m_transitionDuration)
                {
                    SetState(State.Idle);
                    mainScreen?.ShowEndLevelStats();
                }
                break;
            case State.Idle:
                // A drift of half a unit or less from the resting place is not taken as a swipe.
                if (scrollingEnabled && MathF.Abs(StripX - m_previosScrollX) > 0.5f)
                {
                    // On a slow frame the whole swipe, release included, can arrive at once: snap it as released.
                    if (gameObject.world.Input.GetMouseButton(0)) SetState(State.ScrollingTouched);
                    else if (gameObject.world.Input.GetMouseButtonUp(0)) Release();
                }
                break;
            case State.ScrollingTouched:
                UpdateTouched();
                break;
            case State.ScrollingAnimating:
                UpdateSnap();
                break;
        }
    }

    private void UpdateTouched()
    {
        var w = PageWidth;
        var x = StripX;
        var n = m_screensAmount;
        if (scrollingEnabled && gameObject.world.Input.GetMouseButtonUp(0))
        {
            Release();
            return;
        }
        // At either end or past it there is no neighbour to preview: with five pages of 1080 that
        // means X at 0 or above, or at -4320 or below.
        if (x < 0 && x > -w * (n - 1))
        {
            var p = LobbyPagerRules.FindScreenIndex(x, m_currentScreenIndex, w, n);
            // The last argument is the share of a page swiped so far: a strip 270 away from rest
            // on a 1080 page gives 0.25.
            m_bottomPanel?.SetHighlightToPosition(m_currentScreenIndex, p, MathF.Abs(m_previosScrollX - x) / w);
            // The neighbour is made visible without becoming current; SetToScreenIndex later hides
            // it again if it is not the page chosen.
            Page(p)?.ShowWithoutEnabling();
        }
    }

    private void Release()
    {
        // The target must be set before the state, because entering ScrollingAnimating uses it to
        // work out the snap's duration.
        m_targetScreenIndex = LobbyPagerRules.ReleaseTarget(StripX, m_previosScrollX, m_currentScreenIndex, PageWidth, m_screensAmount);
        SetState(State.ScrollingAnimating);
    }

    private void UpdateSnap()
    {
        var w = PageWidth;
        var target = -w * m_targetScreenIndex;
        // A duration of zero or less goes straight to the target without calling the easing.
        var x = m_scrollingDuration <= 0 ? target : VellEasing.EaseFloat(m_scrollingStartX, target, m_stateTime, m_scrollingDuration, VellEasingType.LINEAR);
        SetStripX(m_stateTime >= m_scrollingDuration ? target : x);
        // The highlight counts a short snap as the tail of a full one, since the swipe has already
        // moved it part of the way: with a maximum of 0.5 and a snap of 0.2 it starts at (0.5 + 0
        // - 0.2) / 0.5 = 0.6 and reaches 1 at 0.2.
        if (m_maxScrollingDuration > 0)
            m_bottomPanel?.SetHighlightToPosition(m_currentScreenIndex, m_targetScreenIndex,
                (m_maxScrollingDuration + m_stateTime - m_scrollingDuration) / m_maxScrollingDuration);
        if (m_stateTime < m_scrollingDuration) return;
        // Idle comes first and turns swiping on, so whatever the page's Show then sets for swiping
        // stands.
        SetState(State.Idle);
        SetToScreenIndex(m_targetScreenIndex, false, null);
    }

    /// <summary>Puts a page in view at once: the old page is hidden, the others below the page count too, and the new one is shown.</summary>
    public void SetToScreenIndex(int index, bool playWidgets, object[]? args)
    {
        // With four pages an index of 4 becomes 3. The inner Max keeps the upper bound from
        // falling below 0, on which Clamp would throw.
        index = Math.Clamp(index, 0, Math.Max(0, m_screensAmount - 1));
        if (index != m_currentScreenIndex) SoundManager.Instance?.Play("SelectItems");
        SetStripX(-PageWidth * index);
        m_previosScrollX = StripX;
        var old = m_currentScreenIndex;
        // The old page is hidden even when it is also the new one, so choosing the current page
        // again gives it a Hide and then a Show.
        SafePage(old, p => p.Hide());
        m_currentScreenIndex = index;
        m_bottomPanel?.ActivateTab(index);
        // A swipe can leave a neighbour visible through ShowWithoutEnabling, so the pages that are
        // neither old nor new are hidden too.
        for (var i = 0; i < m_screensAmount && i < m_subScreens.Length; i++)
            if (i != old && i != index) SafePage(i, p => p.Hide());
        SafePage(index, p => p.Show(playWidgets, args));
        // A missing profile gives -1, which does not count as one of the first levels.
        var level = PlayerManager.Instance?.playerProfile?.Level ?? -1;
        if (level is 0 or 1)
        {
            // The first levels' pages lay out once more, as their content was sized while hidden.
            var layout = Page(index)?.GetComponent<LayoutElement>();
            if (layout != null)
            {
                layout.enabled = false;
                layout.enabled = true;
            }
        }
    }

    public void EnableScrolling(bool enable)
    {
        if (m_scrollRect != null) m_scrollRect.enabled = enable;
    }

    /// <summary>A tutorial's list of blocked bar buttons (swiping off), or none to free them all (swiping on).</summary>
    public void DisableButtons(IEnumerable<string>? buttonNames)
    {
        m_disabledButtons.Clear();
        if (buttonNames == null)
        {
            EnableScrolling(true);
            return;
        }
        foreach (var name in buttonNames) m_disabledButtons[name] = true;
        EnableScrolling(false);
    }

    /// <summary>
    /// Moves the bar into the current page's locator, or back to its own parent. It stays where it
    /// is when the page has no locator or the bar is already there.
    /// </summary>
    public void AttachBottomPanelToChild(bool attach)
    {
        if (m_bottomPanel == null) return;
        var bar = m_bottomPanel.transform;
        var target = attach ? Page(m_currentScreenIndex)?.m_bottomPanelLocator : m_bottomPanelParent;
        if (target == null || bar.parent == target) return;
        bar.SetParent(target, false);
    }

    public void ShowLeaderboardUI() => Features.Leaderboard.LeaderboardManager.Instance?.Show();

    /// <summary>Whether the player is signed in to the online games service.</summary>
    public Func<bool> signedIn = () => GameWorld.CurrentOrNull?.Services.Get<IOnlineGamesService>()?.IsAuthenticated == true;

    /// <summary>
    /// Records the level and starts the transition; the game itself starts from Update once
    /// m_transitionDuration has passed.
    /// </summary>
    public void OnPlay(int level)
    {
        m_level = level;
        SetState(State.TransitionToGame);
    }

    public void ChangeMode(int mode)
    {
        m_screensAmount = LobbyPagerRules.PagesFor(mode);
        // The strip is as wide as its pages, so a swipe cannot show the empty place of a page the mode lacks.
        if (m_viewPort != null) m_viewPort.sizeDelta = new Vector2(PageWidth * m_screensAmount, m_viewPort.sizeDelta.Y);
        var leaderboard = Page(LobbyPagerRules.LeaderboardPage);
        leaderboard?.gameObject.SetActive(mode == 0);
        m_bottomPanel?.ChangeMode(mode);
        // A page the mode no longer has gives way to the last one left: page 4 becomes page 3 when
        // four remain.
        if (m_currentScreenIndex >= m_screensAmount) SetToScreenIndex(m_screensAmount - 1, false, null);
    }

    public void RefreshPrizeIcons()
    {
        if (m_bottomPanel == null) return;
        m_bottomPanel.RefreshNewFlowerIcon();
        m_bottomPanel.RefreshEventRankIconIcon();
        m_bottomPanel.RefreshRoomElementIcon();
    }

    public override void ClickHandler(string buttonName)
    {
        if (!LobbyPagerRules.TabAllowed(buttonName, m_state == State.Idle, scrollingEnabled, m_disabledButtons)) return;
        switch (buttonName)
        {
            case ShopTab: SetToScreenIndex(LobbyPagerRules.ShopPage, false, null); break;
            case CollectionsTab: SetToScreenIndex(LobbyPagerRules.CollectionPage, false, null); break;
            case MainTab: SetToScreenIndex(LobbyPagerRules.MainPage, false, null); break;
            case RoomsTab: SetToScreenIndex(LobbyPagerRules.RoomsPage, false, null); break;
            case LeaderboardTab:
                // A missing profile counts as mode 0, which has the leaderboard as a page.
                // ChangeMode switches that page off in other modes, so there the tab opens the
                // leaderboard's own UI, or a login popup on the current page.
                var mode = PlayerManager.Instance?.playerProfile?.GameMode ?? 0;
                if (mode == 0) SetToScreenIndex(LobbyPagerRules.LeaderboardPage, false, null);
                else if (signedIn()) ShowLeaderboardUI();
                else Page(m_currentScreenIndex)?.ShowLeaderboardLoginPopup();
                break;
        }
    }

    /// <summary>The page at an index, or none.</summary>
    public MenuSubScreen? Page(int index) =>
        index >= 0 && index < m_subScreens.Length && m_subScreens[index] is { IsDestroyed: false } page ? page : null;

    /// <summary>
    /// Skips a page that is missing or destroyed, and runs the action through MenuWiring.Safe under
    /// the page's type and index.
    /// </summary>
    private void SafePage(int index, Action<MenuSubScreen> action)
    {
        var page = Page(index);
        if (page != null) MenuWiring.Safe($"{page.GetType().Name} on page {index}", () => action(page));
    }

    private void SetStripX(float x)
    {
        if (m_viewPort == null) return;
        var p = m_viewPort.anchoredPosition;
        m_viewPort.anchoredPosition = new Vector2(x, p.Y);
    }

    private void ShowTopUI(bool show)
    {
        if (m_topUIParent == null) return;
        if (hidesTopUIByMoving) m_topUIParent.transform.localPosition = show ? Vector3.Zero : AsidePosition;
        else m_topUIParent.SetActive(show);
    }

    /// <summary>
    /// The level's cameras go on as the clouds start to close over the lobby, and off again when
    /// the lobby returns.
    /// </summary>
    private void EnableLevelCameras(bool enable)
    {
        var game = GameMgr.Instance;
        if (game == null) return;
        foreach (var camera in new[] { game.bottomUICamera, game.bottomCamera, game.middleCamera })
            if (camera != null) camera.enabled = enable;
    }

    /// <summary>
    /// Looks the clouds up by name when none are held or the held ones were destroyed, and keeps
    /// what it finds for the next call.
    /// </summary>
    private CloudsTransition? Clouds()
    {
        if (m_clouds == null || m_clouds.IsDestroyed) m_clouds = GameObject.Find("CloudsTransition")?.GetComponent<CloudsTransition>();
        return m_clouds;
    }
}
