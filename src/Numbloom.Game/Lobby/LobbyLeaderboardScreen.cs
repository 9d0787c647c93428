/*
 * Shows the live event the player has joined, or those to come, and ranks the player among the
 * event's opponents. Show resets the page, then calls RefreshEvents to settle m_activeLiveEvent
 * and after it RefreshLeaderboard, which builds rows for that event, so this order matters. While
 * the page is current, Update renews the cards about once a second and drives the climb. Rows are
 * borrowed from pools and go back through ClearLeaderboard. An open popup, held in m_activePopup,
 * or a running climb blocks the page's buttons and back key.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.LiveEvents;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Shop;
using Numbloom.Game.UI;

namespace Numbloom.Game.Lobby;

/// <summary>
/// The live event's page (page 4 of the lobby, normal mode only): the counters, the joined event's card with its
/// countdown or the upcoming events with theirs, and the leaderboard of the joined event, where the player's row
/// climbs to its new place when the player has passed opponents since the page last showed it.
/// </summary>
public sealed partial class LobbyLeaderboardScreen : LobbyPage
{
    public const string HeartButton = "HeartButton";
    public const string CoinButton = "CoinButton";
    public const string GemButton = "GemButton";
    public const string InfoButton = "InfoButton";
    public const string EventStartedPopupName = "EventStartedPopup";
    public const string NoInternetPopupName = "NoInternetPopup";
    public const string TutorialEventsPopupName = "TutorialEvents";

    // Scene parts.
    public GameObject? m_upcomingEventsParent, m_activeEventParent, m_noEventsParent;
    public VerticalLayoutGroup? m_leaderboardParent;
    public ScrollRect? m_leaderboardScroll;
    public EventUIElement[] m_upcomingLiveEventsUI = Array.Empty<EventUIElement>();
    public EventUIElement[] m_activeLiveEventUI = Array.Empty<EventUIElement>();
    public ShopFront m_front = new();
    public string[] m_eventSprites = GameMgr.EventPictureSprites;

    /// <summary>Builds the rows' and the tooltip's pools the first time the page shows.</summary>
    public Action? ensurePools;

    // Run-time state.
    public LiveEvent? m_activeLiveEvent;
    /// <summary>
    /// Seconds since RefreshEvents last ran; that method sets it back to 0 itself, so a call from
    /// elsewhere also delays the next timed one.
    /// </summary>
    public float m_timeSinceLastUpdate;
    /// <summary>
    /// Borrowed rows in rank order, so the index is the rank counted from 0. During a climb the
    /// player's row is missing, and the rows from m_newPlayerRank on stand one index too low until
    /// it is inserted.
    /// </summary>
    public readonly List<LeaderboardUIElement> m_activeLeaderboards = new(100);
    /// <summary>
    /// The row whose prize tooltip is open, or null; OnShowToolTip uses it to keep a single tooltip
    /// open.
    /// </summary>
    public LeaderboardUIElement? m_activeToolTip;

    private static readonly DateTime s_never = DateTime.MinValue;

    protected override void Awake()
    {
        m_screenIndex = LobbyPagerRules.LeaderboardPage;
        base.Awake();
    }

    protected override void Start()
    {
        // The bottom bar's tab shows an alert while the player's place is better than the one last shown here.
        if (m_bottomPanel is BottomNavigationPanel bar) bar.eventRankImproved ??= RankImproved;
    }

    /// <summary>
    /// Lower ranks are better: a current rank of 3 against a stored rank of 5 counts as improved.
    /// The alert ends once RefreshLeaderboard or EnterDone has stored the new rank. Without a
    /// profile or a joined event the answer is false.
    /// </summary>
    public static bool RankImproved()
    {
        var player = PlayerManager.Instance;
        if (player?.playerProfile == null || player.GetCurrentEvent() == null) return false;
        return player.GetEventRankForCurrentPoints() < player.playerProfile.CurrentEventRank;
    }

    private static PlayerManager? Player => PlayerManager.Instance;

    /// <summary>
    /// The player manager's clock comes first, so that countdowns follow the game's time; the
    /// device's UTC time stands in when there is no player manager.
    /// </summary>
    private static DateTime Now => Player?.clock() ?? DateTime.UtcNow;

    public override void Show(bool playWidgets, object[]? args)
    {
        base.Show(playWidgets, args);
        // The pools must exist before RefreshLeaderboard asks them for rows further down.
        ensurePools?.Invoke();
        // Ends a climb left from an earlier visit and puts its row back before new rows are built.
        SetAnimState(AnimState.Idle);
        // No real amount equals int.MinValue, so the hearts remembered from the last visit cannot
        // pass for the current ones.
        m_front.m_previousHeartAmount = int.MinValue;
        m_front.UpdateCounters();
        // Event times mean nothing without the server's time, so the page asks for it, hides its
        // three panels, drops its rows and shows the notice, whose closing leads to the main page.
        if (Player is not { IsServerTimeKnown: true })
        {
            GameMgr.Instance?.GetServerTimeIfNotSet();
            m_upcomingEventsParent?.SetActive(false);
            m_activeEventParent?.SetActive(false);
            m_noEventsParent?.SetActive(false);
            ClearLeaderboard();
            ShowNoInternet();
            return;
        }
        RefreshEvents();
        RefreshLeaderboard();
    }

    public override void Hide()
    {
        base.Hide();
        // Cleared before the change to Idle: this returns the climbing row and sets
        // m_playerUIElement to null, so EnterIdle does not return it a second time.
        ClearLeaderboard();
        if (m_animState != AnimState.Idle) SetAnimState(AnimState.Idle);
    }

    private void ShowNoInternet()
    {
        if (m_activePopup != null) return;
        ShowPagePopup(NoInternetPopupName, () => pager?.SetToScreenIndex(LobbyPagerRules.MainPage, false, null));
    }

    /// <summary>Borrows a popup over the frozen page; when it answers it goes back and the page thaws, then <paramref name="after"/>.</summary>
    private void ShowPagePopup(string name, Action? after)
    {
        var popups = PopupsManager.Instance;
        var popup = popups?.GetPopup(name, m_popupsLocator);
        // If no popup is to be had, the page stays unfrozen and the follow-up action does not run.
        if (popup == null) return;
        m_activePopup = popup;
        Freeze(true);
        popup.Show(_ =>
        {
            popups!.ReturnPopup(popup);
            // Cleared before the follow-up action, which may want to open a popup itself:
            // RefreshEvents can lead to ShowEventStarted, which gives up while m_activePopup is
            // set.
            m_activePopup = null;
            Freeze(false);
            after?.Invoke();
        });
    }

    private void Freeze(bool on)
    {
        pager?.EnableScrolling(!on);
        // The bottom panel is attached while the page is frozen and released with it, so the two
        // calls have to change together.
        m_lobbyScreen?.AttachBottomPanelToChild(on);
    }

    protected override void Update()
    {
        if (!IsCurrentPage) return;
        // The back key leads to the main page when no popup is open, no climb runs and the pager
        // is at rest; otherwise it would pull the page away in the middle of one of these.
        if (m_activePopup == null && m_animState == AnimState.Idle && pager is { state: LobbyScreen.State.Idle } p && IsBackKeyReleased())
            p.SetToScreenIndex(LobbyPagerRules.MainPage, false, null);
        m_front.UpdateHeartState();
        if (Player is { IsServerTimeKnown: true })
        {
            m_timeSinceLastUpdate += Time.deltaTime;
            // The cards carry countdowns, so they are renewed about once a second. The same call
            // notices that an event has ended or that the next one is due.
            if (m_timeSinceLastUpdate > 1f) RefreshEvents();
        }
        UpdateRankUp(Time.deltaTime);
    }

    // ---- event cards ----

    /// <summary>The joined event's card, or the upcoming events' cards; starts the next event when it is due.</summary>
    public void RefreshEvents()
    {
        m_noEventsParent?.SetActive(false);
        m_timeSinceLastUpdate = 0;
        var player = Player;
        var profile = player?.playerProfile;
        if (player == null || profile == null) return;
        m_activeLiveEvent = player.GetCurrentEvent();
        // A new event is started when none is joined. It becomes the active event at once, so the
        // code below shows its card in this same call.
        if (m_activeLiveEvent == null)
        {
            var started = player.TryStartNextLiveEvent();
            if (started != null)
            {
                m_activeLiveEvent = started;
                ShowEventStarted();
            }
        }
        if (m_activeLiveEvent == null)
        {
            m_activeEventParent?.SetActive(false);
            var upcoming = LiveEventsManager.Instance?.GetUpcomingLiveEvents() ?? new List<LiveEvent>();
            if (upcoming.Count == 0)
            {
                m_upcomingEventsParent?.SetActive(false);
                // Nothing to show at all: the notice says so rather than leaving the page blank.
                m_noEventsParent?.SetActive(true);
                return;
            }
            m_upcomingEventsParent?.SetActive(true);
            // Start offsets, one for each upcoming event in the same order, counted from the
            // profile's NextEventUnlockDate.
            var offsets = LiveEventTexts.StartOffsets(upcoming);
            var now = Now;
            for (var k = 0; k < m_upcomingLiveEventsUI.Length; k++)
            {
                var widget = m_upcomingLiveEventsUI[k];
                // Spare cards are hidden: with 3 cards and 2 events the third goes dark. Events
                // beyond the number of cards are not shown.
                var shown = k < upcoming.Count;
                if (widget.gameObject.activeSelf != shown) widget.gameObject.SetActive(shown);
                if (!shown) continue;
                var ev = upcoming[k];
                // Time left until this event starts: the unlock date moved on by the event's
                // offset, less the present time.
                var left = LiveEvent.After(profile.NextEventUnlockDate, offsets[k]) - now;
                widget.Refresh(LiveEventTexts.Localised(ev.name ?? ""),
                    LiveEventTexts.UpcomingTimer(k, profile.Level, ev.minLevel, left, LiveEventTexts.Localised),
                    GameMgr.Pick(m_eventSprites, ev.imageIndex));
            }
            return;
        }
        m_upcomingEventsParent?.SetActive(false);
        m_activeEventParent?.SetActive(true);
        // Picks the one card to show by the event's picture. An index of 5 with 3 cards becomes 2,
        // so some card shows whatever the table holds. Without cards the inner Max keeps the upper
        // bound at 0, since Clamp throws when its maximum is below its minimum.
        var index = Math.Clamp(m_activeLiveEvent.imageIndex, 0, Math.Max(0, m_activeLiveEventUI.Length - 1));
        for (var i = 0; i < m_activeLiveEventUI.Length; i++)
        {
            var widget = m_activeLiveEventUI[i];
            var shown = i == index;
            if (widget.gameObject.activeSelf != shown) widget.gameObject.SetActive(shown);
            if (!shown) continue;
            var left = player.GetCurrentEventEndTime() - Now;
            widget.Refresh(LiveEventTexts.Localised(m_activeLiveEvent.name ?? ""), LiveEventTexts.JoinedTimer(left, LiveEventTexts.Localised),
                GameMgr.Pick(m_eventSprites, m_activeLiveEvent.imageIndex));
        }
    }

    private void ShowEventStarted()
    {
        if (m_activePopup != null) return;
        // When the player closes the notice, cards and rows are built again, as the event may have
        // begun while the page was already open and had no rows for it.
        ShowPagePopup(EventStartedPopupName, () =>
        {
            RefreshEvents();
            RefreshLeaderboard();
        });
    }

    // ---- leaderboard ----

    private void ClearLeaderboard()
    {
        var pools = PoolsManager.Instance;
        // During a climb the player's row is not in the list and has to be returned on its own.
        // Otherwise it is in the list, and the Contains test keeps it from being returned twice.
        if (m_playerUIElement != null && !m_activeLeaderboards.Contains(m_playerUIElement))
        {
            m_playerUIElement.gameObject.SetActive(false);
            pools?.ReturnObjectToPool(m_playerUIElement.gameObject);
        }
        m_playerUIElement = null;
        foreach (var row in m_activeLeaderboards)
        {
            // The tooltip is closed before the row goes back, so the row's next borrower does not
            // start with it open.
            row.HidePrizesToolTip();
            row.gameObject.SetActive(false);
            pools?.ReturnObjectToPool(row.gameObject);
        }
        m_activeLeaderboards.Clear();
        m_activeToolTip = null;
    }

    /// <summary>One row per shown opponent, the player's row in the place of the first opponent it reaches (or the last).</summary>
    public void RefreshLeaderboard()
    {
        // Old rows go back first, even if there is no event to show, so an ended event leaves no
        // rows behind.
        ClearLeaderboard();
        var ev = m_activeLiveEvent;
        var player = Player;
        var profile = player?.playerProfile;
        if (ev == null || player == null || profile == null || m_leaderboardParent == null) return;
        var opponents = player.RefreshAndGetActiveOpponents() ?? new List<LiveEventOpponent>();
        var points = profile.CurrentEventPoints;
        // The player's rank counted from 0, found by comparing the event points with the
        // opponents' scores.
        var a = LiveEventTexts.PlayerRow(opponents.Select(o => o.score).ToList(), points);
        var game = GameMgr.Instance;
        var pools = PoolsManager.Instance;
        var groups = ev.PrizeGroupCount;
        var item = GameMgr.Pick(game?.m_eventLargeSprites ?? GameMgr.EventItemSprites, ev.iconImageIndex);
        for (var i = 0; i < opponents.Count; i++)
        {
            // The player's row takes the place of the opponent at this index, so the row count
            // stays the same. With scores 90, 70, 50 and rank 1 for 80 points, the list reads 90,
            // 80, 50.
            var isPlayer = i == a;
            var go = pools?.GetObjectFromPool(isPlayer ? LeaderboardUIElement.PlayerPoolName : LeaderboardUIElement.PoolName);
            var row = go?.GetComponent<LeaderboardUIElement>();
            if (go == null || row == null) continue;
            var n = PlayerManager.BoxIndexForRank(i, groups);
            // The first three ranks, 0 to 2, get a medal picture; the rows after them get none.
            var medal = i < 3 ? GameMgr.Pick(game?.m_rankSprites, i) : null;
            var name = isPlayer ? profile.Name ?? "" : opponents[i].name ?? "";
            var score = isPlayer ? points : opponents[i].score;
            // The rank is shown counted from 1, so index 0 reads "1".
            row.Refresh(name, (i + 1).ToString(CultureInfo.InvariantCulture), score.ToString(CultureInfo.InvariantCulture), medal, item,
                GameMgr.Pick(game?.m_eventBoxSprites, n), ev.PrizesForRank(i), OnShowToolTip, OnHideToolTip);
            go.transform.SetParent(m_leaderboardParent.transform, false);
            go.transform.localPosition = Vector3.Zero;
            // A pooled row may come from a climb that was cut short while the row was enlarged, so
            // its scale is set back.
            go.transform.localScale = Vector3.One;
            if (isPlayer)
            {
                m_playerUIElement = row;
                // A climb is shown by the animation, which puts the row in its place at the end.
                if (a < profile.CurrentEventRank) continue;
            }
            go.SetActive(true);
            m_activeLeaderboards.Add(row);
        }
        if (profile.CompletedEvents == 0 && points > 0 && !player.IsTutorialComplete(PlayerProfile.TutorialType.EventLeaderboards))
            player.CompleteTutorial(PlayerProfile.TutorialType.EventLeaderboards);
        if (opponents.Count == 0) return;
        // Done at once because EnterPlayerScale, called just below, reads the rows' positions; a
        // rebuild later in the frame would give it the old ones.
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_leaderboardParent.rectTransform);
        var r = profile.CurrentEventRank;
        var c = opponents.Count;
        if (a < r)
        {
            // The list opens at the old place, so the player sees the climb start there. With a
            // stored rank of 7 and a new rank of 4, it opens at 7 and the climb scrolls it towards
            // 4.
            SetScroll(LiveEventTexts.ScrollPosition(r, c));
            m_newPlayerRank = a;
            SetAnimState(AnimState.PlayerScale);
        }
        else
        {
            SetScroll(LiveEventTexts.ScrollPosition(a, c));
            // An equal or worse rank is stored straight away without a climb, so later gains are
            // measured from this place.
            profile.CurrentEventRank = a;
        }
    }

    private void SetScroll(float position)
    {
        if (m_leaderboardScroll != null) m_leaderboardScroll.verticalNormalizedPosition = position;
    }

    public void OnShowToolTip(LeaderboardUIElement row)
    {
        // Opening a second tooltip closes the first. The new row is noted afterwards, so the first
        // row's OnHideToolTip cannot clear it.
        if (m_activeToolTip != null && m_activeToolTip != row) m_activeToolTip.HidePrizesToolTip();
        m_activeToolTip = row;
    }

    public void OnHideToolTip(LeaderboardUIElement row)
    {
        // A row that is not the noted one may report its closing late; the test keeps the open
        // tooltip on record.
        if (m_activeToolTip == row) m_activeToolTip = null;
    }

    // ---- buttons ----

    public override void ClickHandler(string buttonName)
    {
        // During a climb the rows are placed by hand, and a popup already holds the page, so
        // clicks wait for both to end.
        if (m_animState != AnimState.Idle || m_activePopup != null) return;
        switch (buttonName)
        {
            case HeartButton:
                // This popup has its own opener and closing callback, so it bypasses
                // ShowPagePopup; the freeze set here is lifted in OnLivesPopupClosed.
                var popup = LivesPopups.Open(m_popupsLocator ?? transform, OnLivesPopupClosed);
                if (popup == null) return;
                m_activePopup = popup;
                Freeze(true);
                break;
            case CoinButton:
            case GemButton:
                pager?.SetToScreenIndex(LobbyPagerRules.ShopPage, true, null);
                break;
            case InfoButton:
                ShowPagePopup(TutorialEventsPopupName, null);
                break;
        }
    }

    /// <summary>The lives popup added its lives already; a "no" while lives are missing takes the player to the shop.</summary>
    public void OnLivesPopupClosed(object? result)
    {
        m_activePopup = null;
        Freeze(false);
        m_front.UpdateCounters();
        // Without a player manager the lives count as full, so the player is not sent to the shop.
        var full = Player?.hasMaxLives ?? true;
        // The answer is the first entry of an object array; null, an empty array or another type
        // of result leaves the player on this page.
        if (result is object[] { Length: > 0 } values && values[0] is false && !full)
            pager?.SetToScreenIndex(LobbyPagerRules.ShopPage, true, null);
    }
}
