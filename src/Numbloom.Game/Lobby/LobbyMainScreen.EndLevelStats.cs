/*
 * Drives the sequence after a won level as a chain of page states: EnterEndLevelStatsState does a
 * state's one-off work, and UpdateEndLevelStatsState polls m_stateTime and taps to move on. The
 * star's drop and the advert end through callbacks instead. PrepareWonLevel must run first, as it
 * fixes the amounts that the panel, the double-coins offer and GrantWonLevel all read. What is
 * visible comes from RowFor, which ApplyPanelRow turns into widget changes. When m_showLeaderboard
 * is set the same panel serves a leaderboard run, and the leaderboard methods supply its row and
 * its own states.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.Shop.Adverts;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Easing;
using Numbloom.Game.UI.Prizes;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Lobby;

// After a won level the page shows what it earned on a dark panel: the star drops in, then the coins, the paw,
// the event items and the title; an advert may double the coins. A tap flies the star off and queues the rest.
// The win itself is on disk from the moment it was decided (its rewards counted as pending), so a kill at any
// point of this loses nothing and grants nothing twice.
public sealed partial class LobbyMainScreen
{
    public const string LevelEndAdButton = "LevelEndADButton";
    /// <summary>
    /// Used both when the panel comes in and when the star takes off, so the fade-out starts from
    /// the darkness already on screen.
    /// </summary>
    public const float DarkeningAlpha = 0.82f;
    /// <summary>
    /// UpdateCoinTrail passes this to both the movement and the IsDone test; the two must agree, or
    /// the state would end before or after the coins land.
    /// </summary>
    public const float CoinTrailDuration = 0.6f;
    public const int MaxLandingCoinSounds = 10;

    /// <summary>The coin and paw widgets' x with event items beside them, and without.</summary>
    public static readonly (float coin, float paw) WidgetsWithEvent = (-343.82f, -30f);
    /// <summary>
    /// Both widgets sit 139.32 further right than with event items (-343.82 to -204.5, -30 to
    /// 109.32), so the gap between them stays 313.82.
    /// </summary>
    public static readonly (float coin, float paw) WidgetsWithoutEvent = (-204.5f, 109.32f);

    // Scene parts of the panel.
    public GameObject? m_levelEndStatsParent, m_levelEndSharedParent, m_levelEndLeaderboardParent;
    public AnimatedFade? m_levelEndDarkening;
    public SkeletonUIAnimationController? m_levelEndStatsStar, m_levelEndStatsStarLight;
    public AnimatedInOut? m_levelEndStatsCoinParent, m_levelEndStatsPawParent, m_levelEndStatsEventIconsParent,
        m_levelEndStatsTitleParent, m_levelEndStatsAdButton;
    public Text? m_levelEndStatsCoinText, m_levelEndStatsPawText, m_levelEndStatsEventIconsText, m_levelEndStatsAdButtonText,
        m_levelEndSkipText;
    public Image? m_levelEndStatsCoin, m_levelEndStatsEventIcon;
    public string m_goldPrizeSprite = "icon_coin", m_pawPrizeSprite = "icon_paw";
    /// <summary>
    /// Indexed by the current event's iconImageIndex; an index outside the array leaves the icon's
    /// sprite as it is.
    /// </summary>
    public string[] m_eventLargeSprites = Core.GameMgr.EventItemSprites;
    public AnimatedPrizeTrail? m_adDoubleCoinTrail;
    public Transform? m_adDoubleCoinTrailLocatorStart, m_adDoubleCoinTrailLocatorEnd;
    public Image? m_largeStar;
    public Transform? m_largeStarLocator, m_smallStarLocator;
    /// <summary>
    /// The star's flight takes the first two points as the control points of its cubic curve; its
    /// ends come from the starting position and the small star's locator.
    /// </summary>
    public Vector3[] m_starBezierPositions = [new(380, 520, 0), new(520, -300, 0), new(380, -800, 0)];
    public Image? m_smallStar;

    /// <summary>
    /// Set once the star's resting place and scale are stored. The flight overwrites both on the
    /// transform, so later flights start from the stored values.
    /// </summary>
    public bool m_largeStarPositionSet;
    public Vector3 m_largeStarStartingPosition;
    public Vector3 m_largeStarStartingScale = Vector3.One;
    /// <summary>
    /// Keeps UpdateSmallStar running after the landing, independently of the page's state.
    /// </summary>
    public bool m_smallStarActive;
    private float m_smallStarTime;

    /// <summary>The level (0-based profile level after the win) whose rewards were last shown, so a second showing grants nothing.</summary>
    private int m_rewardedLevel = -1;

    // What the panel shows for this win, fixed when the sequence starts.
    private int m_levelEndCoins;
    /// <summary>
    /// Read again by GrantWonLevel, so the number shown is the number granted as long as an event
    /// is still running.
    /// </summary>
    private int m_levelEndEventItems;

    /// <summary>
    /// A range test on the enum's order: a state declared between these two counts as part of the
    /// sequence, and moving either end changes what the advert button accepts.
    /// </summary>
    private static bool IsEndLevelStatsState(State s) => s is >= State.TransitionFromGame and <= State.AnimatingStar;

    /// <summary>Called by the pager when its clouds have opened after a level.</summary>
    public void ShowEndLevelStats()
    {
        (m_bottomPanel as BottomNavigationPanel ?? m_bottomPanel?.GetComponent<BottomNavigationPanel>())?.Hide(false, false);
        // The delay state decides whether there is anything to show, so calling this with no win,
        // or with one already shown, ends in Idle.
        SetState(State.EndLevelStatsDelay);
    }

    // ---- entering a state ----

    private void EnterEndLevelStatsState(State s)
    {
        // A case may call SetState itself to skip a state. It then returns or breaks at once, so
        // that the skipped state's row is not applied over the next one's.
        switch (s)
        {
            case State.TransitionFromGame:
                // Gone at once here, while the clouds still cover the page; ShowEndLevelStats
                // slides it back.
                m_bottomPanel?.GetComponent<BottomNavigationPanel>()?.Hide(true, true);
                HideTrail();
                m_largeStar?.gameObject.SetActive(false);
                // With neither a star nor a leaderboard to show, the page is left free: the panel
                // goes and HoldPage is not called.
                if (!m_showStar && !m_showLeaderboard)
                {
                    HideLevelEndPanel();
                    return;
                }
                HoldPage();
                ApplyPanelRow(s);
                break;
            case State.EndLevelStatsDelay:
                if (!m_showStar && !m_showLeaderboard) { SetState(State.Idle); return; }
                // The leaderboard takes precedence over the star. Both Prepare methods act as well
                // as answer: PrepareWonLevel stores the amounts and marks the level as shown, so
                // call it once per showing.
                if (m_showLeaderboard ? !PrepareLeaderboardRun() : !m_showStar || !PrepareWonLevel())
                {
                    // A win already shown rests.
                    m_showStar = false;
                    m_showLeaderboard = false;
                    HideLevelEndPanel();
                    SetState(State.Idle);
                    // The play button is refreshed here because the star's landing, which
                    // otherwise leads to that refresh, will not happen for this win.
                    if (m_hasWon) UpdatePlayButtonState(true, false, false, false, false);
                    return;
                }
                HoldPage();
                ApplyPanelRow(s);
                break;
            case State.EndLevelStatsStar:
                SoundManager.Instance?.Play("NextStarLvlCompleated");
                ApplyPanelRow(s);
                break;
            case State.EndLevelStatsCoin:
                // Must come before ApplyPanelRow: that call starts the slide, and the widgets
                // slide to wherever they have been placed.
                PlaceRewardWidgets(m_levelEndEventItems > 0);
                // Shown with no callback, so the sequence does not wait for an answer and the coin
                // state's row is applied straight after the call.
                if (RewardedAdManager.Instance is { winInterstitialPlacement: RewardedAdManager.InterstitialWinPlacement.AfterMenuStar } ads)
                    ads.ShowAd(RewardedAdManager.RandomInterstitial, null);
                ApplyPanelRow(s);
                break;
            case State.EndLevelStatsEventIcons:
                // The paw state already picks its successor by this count; the check here keeps an
                // empty event widget out for any other way in.
                if (m_levelEndEventItems <= 0) { SetState(State.EndLevelStatsTitle); return; }
                ApplyPanelRow(s);
                break;
            case State.EndLevelStatsAdButton:
                // The row is applied only when the advert is offered; otherwise the page goes
                // straight on to rest from inside this call.
                OfferDoubleCoins(s, DoubleCoinsOffered(), State.EndLevelStatsIdle);
                break;
            case State.EndLevelStatsDoubleGoldCoins:
                // One flying icon for each coin of the level, so the trail's length follows the
                // win.
                StartCoinTrail(m_adDoubleCoinTrailLocatorStart, m_levelEndCoins);
                ApplyPanelRow(s);
                break;
            case State.EndLevelStatsDoubleGold:
                EnterDoubleGold(s, m_levelEndCoins);
                break;
            case State.EndLevelStatsIdle:
                EnterStatsIdle();
                break;
            case State.AnimatingStar:
                // The star flag is what ties this flight to a win; without it there is nothing to
                // fly or grant.
                if (!m_showStar) { SetState(State.Idle); return; }
                StartStarFlight();
                break;
            case State.EndLevelStatsPaw:
            case State.EndLevelStatsTitle:
                ApplyPanelRow(s);
                break;
            default:
                EnterLeaderboardEndState(s);
                break;
        }
    }

    // ---- each frame ----

    private void UpdateEndLevelStatsState()
    {
        // The shared step length: each reward stays alone for one slide of its widget before the
        // next comes in, and the title for half of one.
        var d = m_levelEndAnimationsDuration;
        switch (m_state)
        {
            case State.EndLevelStatsDelay:
                // Waits for time to pass in this state, so the star's drop does not begin in the
                // call that entered it.
                if (m_stateTime > 0) SetState(m_showStar ? State.EndLevelStatsStar : State.EndLevelStatsLeaderboardTitle);
                break;
            case State.EndLevelStatsCoin:
                if (m_stateTime >= d) SetState(State.EndLevelStatsPaw);
                break;
            case State.EndLevelStatsPaw:
                // Without event items the paw leads straight to the title, which matches the two
                // widget layouts.
                if (m_stateTime >= d) SetState(m_levelEndEventItems > 0 ? State.EndLevelStatsEventIcons : State.EndLevelStatsTitle);
                break;
            case State.EndLevelStatsEventIcons:
                if (m_stateTime >= d) SetState(State.EndLevelStatsTitle);
                break;
            case State.EndLevelStatsTitle:
                if (m_stateTime >= d * 0.5f) SetState(State.EndLevelStatsAdButton);
                break;
            case State.EndLevelStatsAdButton:
                // Passes on at the first update: the button has begun its slide on entry, and taps
                // are read in the idle state.
                if (m_stateTime >= 0) SetState(State.EndLevelStatsIdle);
                break;
            case State.EndLevelStatsDoubleGoldCoins:
                UpdateCoinTrail(m_adDoubleCoinTrailLocatorStart, m_adDoubleCoinTrailLocatorEnd, State.EndLevelStatsDoubleGold);
                break;
            case State.EndLevelStatsDoubleGold:
                if (m_stateTime >= d)
                {
                    // Time is passed as the full duration so that the last text is the exact
                    // total, however far the frame overshot.
                    SetText(m_levelEndStatsCoinText, CountUp(m_levelEndCoins, m_levelEndBonusGold, d, d).ToString(CultureInfo.InvariantCulture));
                    SetState(State.EndLevelStatsIdle);
                }
                else SetText(m_levelEndStatsCoinText, CountUp(m_levelEndCoins, m_levelEndBonusGold, m_stateTime, d).ToString(CultureInfo.InvariantCulture));
                break;
            case State.EndLevelStatsIdle:
                // The idle state has no row of its own on entry, so the panel stays as the
                // previous state left it until this tap. The idle row then clears it while m_state
                // is still Idle, which also switches the darkening off; StartStarFlight brings
                // that back to fade it out.
                if (TappedOutsideAdButton())
                {
                    SoundManager.Instance?.Play("TapStar");
                    ApplyPanelRow(State.EndLevelStatsIdle);
                    // Drops the drop-in animation's callback, so a late end of it cannot reach the
                    // page once the star is flying.
                    m_levelEndStatsStar?.RemoveCallbacks();
                    SetState(State.AnimatingStar);
                }
                break;
            case State.AnimatingStar:
                UpdateStarFlight();
                break;
            // Also reached by EndLevelStatsStar and EndLevelAdPlaying, which have no case above
            // because their callbacks end them.
            default:
                UpdateLeaderboardEndState();
                break;
        }
        // Outside the switch because the small star's pop goes on after the state that started it
        // has ended.
        UpdateSmallStar();
    }

    /// <summary>The coin text during the count-up: the level's coins plus the share of the bonus counted so far.</summary>
    public static int CountUp(int coins, int bonus, float time, float duration) =>
        time >= duration ? coins + bonus : coins + (int)Math.Floor(Math.Max(0, time) / duration * bonus);

    private void UpdateCoinTrail(Transform? from, Transform? to, State next)
    {
        var trail = m_adDoubleCoinTrail;
        // A missing trail costs only the animation: the next state still records and counts up the
        // bonus.
        if (trail == null) { SetState(next); return; }
        var start = from?.position ?? Vector3.Zero;
        var end = to?.position ?? Vector3.Zero;
        trail.UpdatePositions(m_stateTime, CoinTrailDuration, start, end, VellEasingType.LINEAR);
        // The counter jumps to the number landed, so coins landing in the same frame share one
        // sound: from 3 to 6 landed plays once. Each sound raises the counter by at least one, so
        // counting from zero there are at most ten.
        if (trail.m_doneItems > m_stateCounter && m_stateCounter < MaxLandingCoinSounds && m_stateCounter < trail.m_amount)
        {
            m_stateCounter = trail.m_doneItems;
            SoundManager.Instance?.Play("LandingCoin");
        }
        if (trail.IsDone(m_stateTime, CoinTrailDuration)) SetState(next);
    }

    /// <summary>With the advert there the button comes in under "NO_THANKS"; without it the page rests at once.</summary>
    private void OfferDoubleCoins(State s, bool offered, State idle)
    {
        // The skip line's text is set in both cases but the line itself is shown by
        // EnterStatsIdle.
        if (offered)
        {
            SetText(m_levelEndSkipText, Localised("NO_THANKS"));
            ApplyPanelRow(s);
            return;
        }
        SetText(m_levelEndSkipText, Localised("TAP_TO_CONTINUE"));
        SetState(idle);
    }

    /// <summary>The trail has landed: the coins are doubled, counted up from here.</summary>
    private void EnterDoubleGold(State s, int bonus)
    {
        HideTrail();
        // GrantWonLevel adds this to the level's coins later: 40 coins with a bonus of 40 are
        // queued as one prize of 80. PrepareWonLevel sets it back to 0 for the next win.
        m_levelEndBonusGold = bonus;
        // The doubled coins are the player's from now on, whatever happens before they land.
        Player?.WonLevelBonusCoins(m_levelEndBonusGold);
        // Writes the undoubled amount into the coin text, which is where the count-up starts; the
        // row also leaves the advert button out, so the offer is not repeated on returning to
        // rest.
        ApplyPanelRow(s);
        SparkleOnLevelEndCoin();
    }

    /// <summary>The panel at rest: the lobby's music and the skip line.</summary>
    private void EnterStatsIdle()
    {
        var sound = SoundManager.Instance;
        // Started only when nothing is playing, because this state is entered again after an
        // advert and after the count-up.
        if (sound != null && !sound.IsMusicPlaying()) sound.PlayMusic("LobbyMusic", true, true, 0.5f);
        m_levelEndSkipText?.gameObject.SetActive(true);
    }

    /// <summary>The advert's answer: watched, the trail; otherwise back to rest with nothing extra.</summary>
    private void AdvertAnswered(bool success, State trail, State idle)
    {
        if (success)
        {
            SetText(m_levelEndSkipText, Localised("TAP_TO_CONTINUE"));
            SetState(trail);
        }
        else SetState(idle);
    }

    /// <summary>The trail of doubled coins, <paramref name="icons"/> of them, starts at <paramref name="from"/>.</summary>
    private void StartCoinTrail(Transform? from, int icons)
    {
        if (m_adDoubleCoinTrail == null) return;
        var start = from?.position ?? Vector3.Zero;
        // The trail is given the start as a flat point; UpdateCoinTrail supplies the full
        // positions each frame.
        m_adDoubleCoinTrail.SetIcon(null, Vector2.Zero, new Vector2(start.X, start.Y), icons);
        m_adDoubleCoinTrail.gameObject.SetActive(true);
    }

    /// <summary>The sparkle on the panel's coin as the doubled coins arrive: a board effect, so the canvas point goes through the top camera.</summary>
    private void SparkleOnLevelEndCoin()
    {
        // Without the effect's pool the sparkle is left out; the coins do not depend on it.
        if (m_levelEndStatsCoin == null || PoolsManager.Instance?.HasPool("VfxCoinMerge") != true) return;
        VfxManager.Instance?.SpawnAtScreenPoint("VfxCoinMerge", 1f, m_levelEndStatsCoin.transform.position, new Vector3(0.2f, 0.2f, 0.2f));
    }

    private void HideTrail()
    {
        if (m_adDoubleCoinTrail == null) return;
        // The icons are switched off one by one as well as the parent, so that none left from an
        // earlier run shows when the trail is switched on again.
        foreach (var icon in m_adDoubleCoinTrail.m_icons) icon?.gameObject.SetActive(false);
        m_adDoubleCoinTrail.gameObject.SetActive(false);
    }

    /// <summary>Whether this frame's tap (a finger down or the mouse let go) fell outside a shown advert button.</summary>
    private bool TappedOutsideAdButton()
    {
        var input = gameObject.world.Input;
        if (!input.GetMouseButtonUp(0)) return false;
        var button = m_levelEndStatsAdButton;
        // A tap on the button belongs to its click handler; counting it here too would send the
        // star off as the advert is asked for. A hidden button blocks nothing.
        if (button != null && button.gameObject.activeInHierarchy && button.m_rectTransform is { } rect && rect.ContainsWorldPoint(input.mousePosition))
            return false;
        return true;
    }

    // ---- the advert ----

    /// <summary>The double-coins advert is offered from "doubleCoinsMinLevel" on, when the advert is there to show.</summary>
    public bool DoubleCoinsOffered()
    {
        var profile = Profile;
        // A level that earned no coins has nothing to double.
        if (profile == null || m_levelEndCoins <= 0) return false;
        // With the remote value at 11, a profile level of 10 gets no offer and 11 does, provided
        // the placement is ready.
        return profile.Level >= RemoteInt("doubleCoinsMinLevel", 11)
               && RewardedAdManager.Instance?.IsPlacementReady(RewardedAdManager.LevelEndDoubleGold) == true;
    }

    /// <summary>The advert button of the level-end panel.</summary>
    private void LevelEndAdClicked()
    {
        if (m_showLeaderboard)
        {
            LeaderboardAdClicked();
            return;
        }
        // A second click while the advert plays or the trail flies is ignored, so one win cannot
        // start two runs of the bonus.
        if (!m_showStar || m_state is State.EndLevelStatsDoubleGoldCoins or State.EndLevelAdPlaying) return;
        if (m_levelEndStatsAdButton is not { gameObject.activeInHierarchy: true }) return;
        // Once the star is flying the rewards are about to be granted, so it is too late to double
        // them.
        if (!IsEndLevelStatsState(m_state) || m_state == State.AnimatingStar) return;
        var ads = RewardedAdManager.Instance;
        if (ads == null) return;
        SoundManager.Instance?.Play("SelectItems");
        // Set before ShowAd, because OnLevelEndAdClosed accepts an answer only in this state and
        // may be called before ShowAd returns.
        SetState(State.EndLevelAdPlaying);
        ads.ShowAd(RewardedAdManager.LevelEndDoubleGold, OnLevelEndAdClosed);
    }

    public void OnLevelEndAdClosed(bool success)
    {
        // Either answer leaves EndLevelAdPlaying, so a repeated or late call does nothing and the
        // bonus is not started twice.
        if (m_state == State.EndLevelAdPlaying) AdvertAnswered(success, State.EndLevelStatsDoubleGoldCoins, State.EndLevelStatsIdle);
    }

    // ---- the star ----

    public void OnStarAnimationComplete()
    {
        // Only the star state may move on from here; an animation ending at another time must not
        // pull the page back to the coins.
        if (m_state != State.EndLevelStatsStar) return;
        if (m_levelEndStatsStarLight != null)
        {
            m_levelEndStatsStarLight.gameObject.SetActive(true);
            m_levelEndStatsStarLight.PlayLooping("anim_StarLight", null, false);
        }
        m_levelEndStatsStar?.PlayLooping("anim_StarIdle", null, false);
        SetState(State.EndLevelStatsCoin);
    }

    private void StartStarFlight()
    {
        var star = m_largeStar;
        // Without a star image the state still runs its full duration in UpdateStarFlight, and the
        // rewards are granted at its end.
        if (star == null) return;
        star.gameObject.SetActive(true);
        star.transform.localEulerAngles = Vector3.Zero;
        // Taken on the first flight only. After it the transform holds the landed scale of 0.27,
        // and reading it again would start the next star small.
        if (!m_largeStarPositionSet)
        {
            m_largeStarPositionSet = true;
            m_largeStarStartingPosition = m_largeStarLocator?.localPosition ?? star.transform.localPosition;
            m_largeStarStartingScale = star.transform.localScale;
        }
        star.transform.localPosition = m_largeStarStartingPosition;
        star.transform.localScale = m_largeStarStartingScale;
        if (m_levelEndDarkening != null)
        {
            m_levelEndDarkening.gameObject.SetActive(true);
            m_levelEndDarkening.m_targetAlpha = DarkeningAlpha;
            // Fades the darkening out over the same duration as the flight, so the page is clear
            // as the star lands.
            m_levelEndDarkening.Play(false, m_starAnimationDuration);
        }
    }

    private void UpdateStarFlight()
    {
        var star = m_largeStar;
        // Held at the duration, so the last frame draws the star exactly at its end however late
        // that frame comes.
        var t = Math.Min(m_stateTime, m_starAnimationDuration);
        if (star != null)
        {
            var b = m_starBezierPositions;
            // Used beside the star's own local positions without conversion, so the star and both
            // locators must share one parent space.
            var end = m_smallStarLocator?.localPosition ?? Vector3.Zero;
            star.transform.localPosition = VellEasing.EaseVector3CubicBezier(m_largeStarStartingPosition, b[0], b[1], end, t, m_starAnimationDuration, VellEasingType.LINEAR);
            star.transform.localScale = VellEasing.EaseVector3(m_largeStarStartingScale, new Vector3(0.27f, 0.27f, 1), t, m_starAnimationDuration, VellEasingType.IN_CUBIC);
            // Half a turn over the whole flight, at an even rate, while the shrinking starts
            // slowly and speeds up.
            star.transform.localEulerAngles = new Vector3(0, 0, VellEasing.EaseFloat(0, -180, t, m_starAnimationDuration, VellEasingType.LINEAR));
        }
        // Everything below is the landing and runs in the first frame at or past the duration.
        if (m_stateTime < m_starAnimationDuration) return;

        if (m_smallStar != null)
        {
            m_smallStar.transform.localPosition = Vector3.Zero;
            m_smallStar.transform.localScale = new Vector3(0.1f, 0.1f, 1);
            m_smallStar.gameObject.SetActive(true);
            m_smallStarActive = true;
            m_smallStarTime = 0;
        }
        star?.gameObject.SetActive(false);
        m_levelEndDarkening?.gameObject.SetActive(false);
        Cat?.PlayFromLevel();
        SoundManager.Instance?.Play("LandingStar");
        // Cleared before granting, so a later entry into the sequence finds no star to show for
        // this win.
        m_showStar = false;
        ApplyPanelRow(State.AnimatingStar);
        // On false nothing is flying and the page goes to rest here. On true the state is not
        // touched here, so AwardPrizes must have moved the page on: a further frame in this state
        // would run the landing again.
        if (!GrantWonLevel())
        {
            SetState(State.Idle);
            UpdatePlayButtonState(true, false, false, false, false);
        }
    }

    // The small star that marks where the big one landed pops and goes back after a moment.
    private void UpdateSmallStar()
    {
        if (!m_smallStarActive || m_smallStar == null) return;
        m_smallStarTime += gameObject.world.Time.deltaTime;
        var k = Math.Clamp(m_smallStarTime / m_smallStarDuration, 0, 1);
        // Half a sine wave: the scale is 0.1 at k = 0, 1 at k = 0.5 and 0.1 again at k = 1, where
        // the star is hidden.
        var s = 0.1f + 0.9f * MathF.Sin(k * MathF.PI);
        m_smallStar.transform.localScale = new Vector3(s, s, 1);
        if (k < 1) return;
        m_smallStar.gameObject.SetActive(false);
        m_smallStarActive = false;
    }

    // ---- the panel ----

    /// <summary>One row of what the panel shows in a state.</summary>
    public readonly record struct PanelRow(bool panel, bool dark, bool star, bool coins, int coinAmount, bool title, bool ad,
        bool eventItems, bool shared, bool paw, bool leaderboard = false, bool lbTitle = false, bool lbScore = false, bool best = false,
        bool crown = false, bool ray = false);

    /// <summary>What the panel shows in each state of a won level's sequence.</summary>
    public static PanelRow RowFor(State s, int coins)
    {
        // States not listed give a row with everything off. Event items are asked for in the title
        // state even when there are none; UpdateLevelEndStats drops them when the count is 0.
        return s switch
        {
            State.TransitionFromGame or State.EndLevelStatsDelay => new(true, true, false, false, 0, false, false, false, true, false),
            State.EndLevelStatsStar => new(true, true, true, false, 0, false, false, false, true, false),
            State.EndLevelStatsCoin => new(true, true, true, true, coins, false, false, false, true, false),
            State.EndLevelStatsPaw => new(true, true, true, true, coins, false, false, false, true, true),
            State.EndLevelStatsEventIcons => new(true, true, true, true, coins, false, false, true, true, true),
            State.EndLevelStatsTitle or State.EndLevelStatsDoubleGold => new(true, true, true, true, coins, true, false, true, true, true),
            State.EndLevelStatsDoubleGoldCoins => new(true, true, true, true, coins, true, false, true, true, true),
            State.EndLevelStatsAdButton => new(true, true, true, true, coins, true, true, true, true, true),
            // The tap: everything goes but the two widgets the rewards leave from.
            State.EndLevelStatsIdle => new(false, false, false, true, 0, false, false, false, false, true),
            State.AnimatingStar => new(false, false, false, false, 0, false, false, false, false, true),
            _ => default,
        };
    }

    private void ApplyPanelRow(State s)
    {
        var r = m_showLeaderboard ? LeaderboardRowFor(s, m_leaderboardCoins, m_leaderboardBestScoreSet) : RowFor(s, m_levelEndCoins);
        // The 1 is the number of paws shown, and it matches the single paw GrantWonLevel queues.
        UpdateLevelEndStats(r.panel, r.dark, r.star, r.coins, r.coinAmount, r.title, r.ad, r.eventItems, m_levelEndEventItems,
            r.shared, r.leaderboard, r.lbTitle, r.lbScore, r.best, r.crown, r.ray, r.paw, 1);
    }

    private void HideLevelEndPanel() =>
        UpdateLevelEndStats(false, false, false, false, 0, false, false, false, 0, false, false, false, false, false, false, false, false, 0);

    /// <summary>Sets the panel's parts: a part asked for and already shown keeps running; one not asked for goes.</summary>
    public void UpdateLevelEndStats(bool showStarsParent, bool showHide, bool showStar, bool showGold, int coins, bool showTitle,
        bool showAdButton, bool showEventIcon, int eventIcons, bool showSharedParent, bool showLeaderboardParent,
        bool showLeaderboardTitle, bool showLeaderboardScore, bool showLeaderboardBestScore, bool showLeaderboardCrown,
        bool showLeaderboardRay, bool showPaws, int paws)
    {
        if (m_levelEndStatsParent != null)
        {
            // The skip line is hidden only as the panel opens, so later rows leave it on once
            // EnterStatsIdle has shown it.
            if (showStarsParent && !m_levelEndStatsParent.activeSelf)
            {
                m_levelEndStatsParent.SetActive(true);
                m_levelEndSkipText?.gameObject.SetActive(false);
            }
            else if (!showStarsParent) m_levelEndStatsParent.SetActive(false);
        }
        if (m_levelEndDarkening != null)
        {
            if (showHide && !m_levelEndDarkening.gameObject.activeSelf)
            {
                m_levelEndDarkening.gameObject.SetActive(true);
                m_levelEndDarkening.m_targetAlpha = DarkeningAlpha;
                m_levelEndDarkening.Play(true, 0f);
            }
            else if (!showHide && m_state != State.AnimatingStar) m_levelEndDarkening.gameObject.SetActive(false);
        }
        if (m_levelEndStatsStar != null)
        {
            // The drop starts only from hidden. The later rows ask for the star again, and
            // restarting it would replay the drop and its callback at each step.
            if (showStar && !m_levelEndStatsStar.gameObject.activeSelf)
            {
                m_levelEndStatsStar.gameObject.SetActive(true);
                m_levelEndStatsStarLight?.gameObject.SetActive(false);
                m_levelEndStatsStar.PlayOnce("anim_StarStart", null, null, OnStarAnimationComplete, null, false);
            }
            else if (!showStar)
            {
                m_levelEndStatsStar.gameObject.SetActive(false);
                m_levelEndStatsStarLight?.gameObject.SetActive(false);
            }
        }
        SlideWidget(m_levelEndStatsCoinParent, showGold, null);
        if (showGold) SetText(m_levelEndStatsCoinText, coins.ToString(CultureInfo.InvariantCulture));
        SlideWidget(m_levelEndStatsPawParent, showPaws, null);
        if (showPaws) SetText(m_levelEndStatsPawText, paws.ToString(CultureInfo.InvariantCulture));

        var eventShown = showEventIcon && eventIcons > 0 && Player?.GetCurrentEvent() is { } ev;
        // Must run before SlideWidget switches the widget on, as being hidden is the sign that its
        // picture has yet to be chosen.
        if (eventShown && m_levelEndStatsEventIconsParent is { gameObject.activeSelf: false })
        {
            var index = Player!.GetCurrentEvent()!.iconImageIndex;
            if (m_levelEndStatsEventIcon != null && index >= 0 && index < m_eventLargeSprites.Length)
                m_levelEndStatsEventIcon.sprite = m_eventLargeSprites[index];
        }
        SlideWidget(m_levelEndStatsEventIconsParent, eventShown, null);
        if (eventShown) SetText(m_levelEndStatsEventIconsText, eventIcons.ToString(CultureInfo.InvariantCulture));

        SlideWidget(m_levelEndStatsTitleParent, showTitle, "PopupOpen");
        // The button names the total after doubling, so 40 coins read "80". It is set before the
        // button is switched on, as the check looks for a hidden one.
        if (showAdButton && m_levelEndStatsAdButton is { gameObject.activeSelf: false })
            SetText(m_levelEndStatsAdButtonText, (2 * coins).ToString(CultureInfo.InvariantCulture));
        SlideWidget(m_levelEndStatsAdButton, showAdButton, "PopupOpen");
        m_levelEndSharedParent?.SetActive(showSharedParent);
        m_levelEndLeaderboardParent?.SetActive(showLeaderboardParent);
        UpdateLeaderboardParts(showLeaderboardTitle, showLeaderboardScore, showLeaderboardBestScore, showLeaderboardCrown, showLeaderboardRay);
    }

    private void SlideWidget(AnimatedInOut? widget, bool show, string? sound)
    {
        if (widget == null) return;
        // Acts only on a change of visibility, so applying rows repeatedly neither restarts a
        // slide nor repeats its sound. Hiding is immediate, with no slide out.
        if (show && !widget.gameObject.activeSelf)
        {
            widget.gameObject.SetActive(true);
            widget.Play(true, m_levelEndAnimationsDuration);
            if (sound != null) SoundManager.Instance?.Play(sound);
        }
        else if (!show && widget.gameObject.activeSelf) widget.gameObject.SetActive(false);
    }

    /// <summary>The coin and paw widgets make room for the event items when there are any.</summary>
    private void PlaceRewardWidgets(bool withEvent)
    {
        var (coin, paw) = withEvent ? WidgetsWithEvent : WidgetsWithoutEvent;
        SetWidgetX(m_levelEndStatsCoinParent, coin);
        SetWidgetX(m_levelEndStatsPawParent, paw);
    }

    private static void SetWidgetX(AnimatedInOut? widget, float x)
    {
        // A widget never shown yet takes its place as its in-position when it first slides.
        var rect = widget?.gameObject.rectTransform;
        if (widget == null || rect == null) return;
        // Once the widget has slid, its current position may be part of the way in, so the height
        // comes from its stored in-position; before that the scene's position is used.
        var y = widget.m_rectTransform != null ? widget.m_inPosition.Y : rect.anchoredPosition.Y;
        rect.anchoredPosition = new Vector2(x, y);
        // Makes the widget take the new place as its own; its slide would otherwise still end at
        // the old x.
        if (widget.m_rectTransform != null) widget.UpdatePositions();
    }

    private void HoldPage()
    {
        Pager?.EnableScrolling(false);
        Pager?.AttachBottomPanelToChild(true);
    }

    // ---- the rewards ----

    /// <summary>Fixes what the panel will show for the win just arrived; false when there is none to show (or it was shown).</summary>
    private bool PrepareWonLevel()
    {
        var player = Player;
        var profile = player?.playerProfile;
        // Only game mode 0 is shown here; a win in any other mode ends the sequence as if there
        // were none.
        if (!m_hasWon || player == null || profile == null || profile.GameMode != 0) return false;
        // Compared with the level after the win, which changes with each new win, so the same win
        // arriving again is refused.
        if (m_rewardedLevel == profile.Level) return false;
        m_rewardedLevel = profile.Level;
        m_levelEndBonusGold = 0;
        // The profile already stands at the next level, so the one just won is one back: at 12 the
        // coins are those of level 11. A missing manager or level counts as 0.
        m_levelEndCoins = Math.Max(0, GameLevelManager.Instance?.GetLevel(profile.Level - 1)?.GetCoins() ?? 0);
        m_levelEndEventItems = player.GetCurrentEvent() != null ? Math.Max(0, InGameManager.Instance?.collectedEventPrizes ?? 0) : 0;
        return true;
    }

    /// <summary>Where a widget's reward starts its flight, in the page's space.</summary>
    private Vector2 WidgetStart(AnimatedInOut? widget, Vector2 fallback) =>
        widget?.m_rectTransform != null ? PageCentre + widget.m_inPosition : PageCentre + fallback;

    /// <summary>
    /// The page's side of a won level once its star has flown: the star is the player's, "LevelWon" goes out with the
    /// level's payload, and the coins (doubled when the advert was watched), the event items and a paw are queued,
    /// each piece granted as it lands and the profile saved once the last is in. True when the rewards are on their way.
    /// </summary>
    private bool GrantWonLevel()
    {
        var player = Player;
        var profile = player?.playerProfile;
        if (player == null || profile == null) return false;
        var controller = InGameManager.Instance;
        var ev = player.GetCurrentEvent();
        var coins = m_levelEndCoins + m_levelEndBonusGold;
        // Checked again because the event may have ended while the panel was up; its items are
        // then not queued.
        var eventItems = ev != null ? m_levelEndEventItems : 0;

        // The star has already landed on screen, so it is given directly instead of joining the
        // queue.
        player.ChangeStars(1);
        player.WonLevelRewardGiven(Prize.PrizeType.Star, 1);
        // Prizes and positions are matched by index: add to both lists together, or later prizes
        // would fly from the wrong places.
        var prizes = new List<Prize?>();
        var positions = new List<Vector2>();
        if (coins > 0)
        {
            prizes.Add(new Prize(Prize.PrizeType.Gold, coins, m_goldPrizeSprite, null, 1f));
            positions.Add(WidgetStart(m_levelEndStatsCoinParent, m_levelEndCoinPosition));
        }
        if (ev != null && eventItems > 0)
        {
            // Index 1 gives paws and 2 cups; 0 and anything else give crowns.
            var type = ev.iconImageIndex switch { 1 => Prize.PrizeType.EventPaw, 2 => Prize.PrizeType.EventCup, _ => Prize.PrizeType.EventCrown };
            prizes.Add(new Prize(type, eventItems, null, null, 1f));
            positions.Add(WidgetStart(m_levelEndStatsEventIconsParent, m_levelEndEventPosition));
        }
        // Added unconditionally, so the queue holds at least one prize even for a level without
        // coins or event items.
        prizes.Add(new Prize(Prize.PrizeType.Paw, 1, m_pawPrizeSprite, null, 1f));
        positions.Add(WidgetStart(m_levelEndStatsPawParent, m_levelEndPawPosition));

        var payload = controller?.GetAnalyticsPayload() ?? new Dictionary<string, object>();
        payload["eventPrize"] = eventItems;
        // Includes the advert's bonus, while "level" is the profile's level after the win.
        payload["goldWon"] = coins;
        payload["level"] = profile.Level;
        AnalyticsManager.SendEvent("LevelWon" + profile.Level.ToString(CultureInfo.InvariantCulture), payload, true, false, false, true);
        // The second event gets its own copy of the payload, so neither can be changed through the
        // other.
        AnalyticsManager.SendEvent("LevelWon", new Dictionary<string, object>(payload), false, true, true, true);
        UpdateLevelsLootboxState();
        // The two widgets stay until the queue's copies stand in their places.
        UpdateLevelEndStats(false, false, false, false, 0, false, false, false, 0, false, false, false, false, false, false, false, false, 0);
        // When nothing is taken up for flight there is no last landing to trigger the save, so it
        // is done here and the caller puts the page to rest.
        if (AwardPrizes(prizes, positions, 0f)) return true;
        player.Save(false);
        Pager?.RefreshPrizeIcons();
        return false;
    }
}
