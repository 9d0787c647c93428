/*
 * Show puts the profile's counters in range, refreshes the page's widgets from them and picks the
 * first state from the arguments; SetState then runs that state's entry step, and Update runs its
 * work each frame while the page is in view. The Update…State methods read the profile afresh on
 * each call, so they can be called in any state and again after any change to it. Mode and chapter
 * are compared with what the last Show left in m_previousMode and m_currentChapter, so backgrounds
 * and mode buttons change only on a difference. What the crates need comes through Crates, and the
 * daily missions through two delegates that may be null.
 */
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Assets;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Lobby;

/// <summary>
/// Page 2 of the lobby, where the player lands after start-up and after every level: the play button, the
/// counters, the crate buttons, the mode button, the cat's place and the level-end panel. One state machine runs
/// it all; this file holds its data, showing, the modes, the counters and the idle frame.
/// </summary>
public sealed partial class LobbyMainScreen : MenuSubScreen
{
    /// <summary>
    /// A value with no case of its own in SetState or Update is sorted by IsEndLevelStatsState and
    /// IsChapterPopupState. A new value that neither accepts gets no entry step, and its frames go
    /// to UpdateCatZoomStates.
    /// </summary>
    public enum State
    {
        Initial = 0, TransitionFromGame = 1, EndLevelStatsDelay = 2, EndLevelStatsStar = 3, EndLevelStatsCoin = 4,
        EndLevelStatsPaw = 5, EndLevelStatsEventIcons = 6, EndLevelStatsTitle = 7, EndLevelStatsAdButton = 8,
        EndLevelAdPlaying = 9, EndLevelStatsDoubleGoldCoins = 10, EndLevelStatsDoubleGold = 11, EndLevelStatsIdle = 12,
        EndLevelStatsLeaderboardTitle = 13, EndLevelStatsLeaderboardCrown = 14, EndLevelStatsLeaderboardRay = 15,
        EndLevelStatsLeaderboardScoreAppear = 16, EndLevelStatsLeaderboardScoreCalculate = 17,
        EndLevelStatsLeaderboardAdButton = 18, EndLevelStatsLeaderboardAdPlaying = 19,
        EndLevelStatsLeaderboardDoubleGoldCoins = 20, EndLevelStatsLeaderboardDoubleGold = 21,
        EndLevelStatsLeaderboardIdle = 22, AnimatingStar = 23, Idle = 24, BeforeLevelStart = 25, LootCrateOpening = 26,
        LootCrateLevelsOpening = 27, LootCrateEventOpening = 28, DailyGift = 29, AwardingPrizesStatic = 30,
        AwardingPrizes = 31, TutorialFlowerArrow = 32, TutorialEventArrow = 33, TutorialEventAfterLevelArrow = 34,
        TutorialRoomArrow = 35, TutorialHatArrow = 36, TutorialRightBox = 37, TutorialLeaderboardMode = 38,
        CatAccessoriesPopupShow = 39, CatAccessoriesPopupZoom = 40, CatAccessoriesPopupIdle = 41,
        CatAccessoriesPopupZoomOut = 42, CatAccessoriesPopupHide = 43, CatChapterPopupShow = 44,
        CatChapterPopupZoom = 45, CatChapterPopupIdle = 46, CatChapterPopupZoomOut = 47, CatChapterPopupHide = 48,
        ForceOpenLevelsBox = 49, ForceOpenPawsBox = 50, Done = 51,
    }

    public const string QuitPopupName = "QuitPopup";
    public const string LeaderboardBackground = "bg_leaderboard";
    public const string SkinRed = "SkinRed";
    public const string SkinViolet = "SkinViolet";

    // Run-time state.
    public State m_state = State.Initial;
    /// <summary>
    /// Seconds since the last SetState. Update adds to it even while another page is in view, so a
    /// state's time can run out before the player swipes back.
    /// </summary>
    public float m_stateTime;
    public int m_stateCounter;
    public float m_pulseAnimationTime;
    public bool m_showStar;
    public bool m_showLeaderboard;
    public bool m_fromGame;
    public bool m_hasWon;
    public bool m_firstGame = true;
    /// <summary>
    /// The lives count last written as a plain number, or 0 while the refill countdown shows.
    /// UpdateHeartState compares against it to skip needless writes.
    /// </summary>
    public int m_previousHeartAmount;
    public int m_levelEndBonusGold;
    public bool m_goToShopOnIdle;
    public bool m_openHatPopUpOnIdle;
    public bool m_needToShowPopupOnIdle;
    public PlayerProfile.BoosterType m_boosterToAwardOnIdle = PlayerProfile.BoosterType.None;
    public GameLevel? m_currentLevel;
    public int m_currentChapter;
    /// <summary>
    /// -1 means no chapter. When Show finds that the chapter has changed, the value moves to
    /// m_postChapterUnlocked and this field goes back to -1, so it is handed over once.
    /// </summary>
    public int m_chapterToUnlock = -1;
    public int m_postChapterUnlocked = -1;
    /// <summary>
    /// -1 matches neither mode 0 nor mode 1, so the first Show with a profile sets up the mode's
    /// buttons and background.
    /// </summary>
    public int m_previousMode = -1;
    public bool m_leaderboardBestScoreSet;
    public RectTransform? m_catParentRect;

    // Tuning.
    public float m_starAnimationDuration = 0.5f;
    public float m_smallStarDuration = 0.5f;
    public float m_lootBoxAnimDuration = 0.5f;
    public float m_playButtonPulseInterval = 5f;
    public float m_levelEndAnimationsDuration = 0.4f;
    public float m_prizeDelayBetweenRatio = 0.2f;
    public float m_hatZoomDuration = 0.3f;
    public float m_prizeMaxMoveDuration = 1.75f;
    public float m_prizeTextDuration = 0.8f;

    // Counters.
    public Text? m_livesText, m_coinsText, m_gemsText, m_pawsText;
    public Image? m_pawsFill;
    public GameObject? m_heartImage, m_heartUnlimitedImage;

    // Crate buttons.
    public AnimatedScale? m_pawsLootBoxAnim;
    public GameObject? m_pawsLootBoxProgress, m_pawsLootBoxActive;
    public Image? m_pawsLootBoxButtonImage;
    public AnimatedScale? m_levelsLootBoxButtonAnim;
    public Text? m_levelsLootBoxButtonText;
    public Image? m_levelLootBoxButtonImage;
    /// <summary>
    /// SwapCrateSprite compares the buttons' sprites with these two names, so a button that starts
    /// with another sprite is never swapped.
    /// </summary>
    public string m_lootBoxBackgroundEnabled = "crate_button_ready";
    public string m_lootBoxBackgroundDisabled = "crate_button";
    public GameObject? m_leftBoxArrow, m_rightBoxArrow;

    // Play and mode buttons.
    public SkeletonUIAnimationController? m_playButtonAnimationController;
    public SkeletonUIAnimationController? m_modeButtonAnimationController;
    public Text? m_playButtonLevelText;
    public AnimatedScaleWithDelay? m_playButtonLevelTextAnim;
    public Text? m_playFirstLevelText;
    public GameObject? m_playButtonLevelCaption;
    public GameObject? m_difficultyTutorialParent;
    public Text? m_difficultyTutorialText;

    // Other buttons.
    public GameObject? m_dailyMissionButton;
    public Text? m_dailyMissionTimerText;
    public SkeletonUIAnimationController? m_dailyMissionReadyToCompleteAnim;
    public GameObject? m_buyBoostersButtonParent;

    // Cat and background.
    public ILobbyCat? m_catParent;
    public Image? m_screenBackground;
    public AssetImageLoader? m_screenBackgroundLoader;

    private bool m_badProfileLogged;
    private string? m_livesShown;
    /// <summary>
    /// Seconds last written by either countdown, unlimited lives or refill. The starting value lies
    /// outside any real count, so the first comparison differs.
    /// </summary>
    private long m_livesSecondsShown = long.MinValue;
    /// <summary>
    /// Which countdown wrote m_livesSecondsShown: true for unlimited lives, false for the refill,
    /// null when neither text can be relied on and the next countdown must write.
    /// </summary>
    private bool? m_livesShownUnlimited;

    /// <summary>The page's state.</summary>
    public State state => m_state;

    /// <summary>
    /// Null when the page sits in something other than a LobbyScreen; IsCurrentPage then answers
    /// true, so the page still runs on its own.
    /// </summary>
    private LobbyScreen? Pager => m_lobbyScreen as LobbyScreen;

    /// <summary>Whether this page is the one in view.</summary>
    public bool IsCurrentPage => Pager == null || Pager.m_currentScreenIndex == m_screenIndex;

    private static PlayerManager? Player => PlayerManager.Instance;

    private static PlayerProfile? Profile => PlayerManager.Instance?.playerProfile;

    protected override void Awake()
    {
        // Set before base.Awake so that the base class already sees the page's index while it
        // wakes.
        m_screenIndex = LobbyPagerRules.MainPage;
        base.Awake();
        // Pulses and pops run on their own; showing the page plays only the widgets that come and go with it.
        m_animatedInOutWidgets = m_animatedInOutWidgets.Where(w => !w.m_ignoreOnScreenLevel).ToArray();
        m_catParentRect ??= transform.FindChildDeep(LobbyScreenBuilder.CatPlace) as RectTransform;
    }

    /// <summary>
    /// Kept in a field so that OnDisable removes the same delegate OnEnable added, with one
    /// instance reused however often the page is switched on and off.
    /// </summary>
    private EventsManager.LanguageChanged? m_onLanguageChanged;

    protected override void OnEnable()
    {
        m_onLanguageChanged ??= OnLanguageChanged;
        EventsManager.OnLanguageChanged += m_onLanguageChanged;
    }

    protected override void OnDisable()
    {
        if (m_onLanguageChanged != null) EventsManager.OnLanguageChanged -= m_onLanguageChanged;
    }

    /// <summary>The cat under the cat's place, found once.</summary>
    private ILobbyCat? Cat => m_catParent ??= m_catParentRect?.gameObject.GetComponentInChildren<ILobbyCat>(true);

    private void OnLanguageChanged(string newLanguage)
    {
        // The crate label is put together from localised strings at the moment it is updated, so a
        // new language shows only once the update runs again.
        UpdateLevelsLootboxState();
        UpdatePawsLootboxState();
        UpdatePlayButtonState(false, true, false, false, false);
    }

    public override void Show(bool playWidgets, object[]? args)
    {
        base.Show(playWidgets, args);
        LeaveTutorialOnShow();
        var profile = Profile;
        // Idle is entered even without a profile, so the state machine has a valid state. The
        // counter updates that run there return early when they find no profile.
        if (profile == null)
        {
            Debug.LogError("The lobby's main page was shown with no player profile.");
            SetState(State.Idle);
            return;
        }
        // Has to come before the level, mode and chapter are read below, or the level lookup and
        // the mode comparison would work on values out of range.
        SanitiseProfile(profile);
        m_currentLevel = GameLevelManager.Instance?.GetLevel(profile.Level);

        // m_currentChapter still holds the chapter of the previous Show here. With 3 stored, 4 in
        // the profile and m_chapterToUnlock at 4, m_postChapterUnlocked becomes 4 and
        // m_chapterToUnlock -1; a further Show in chapter 4 clears both.
        if (m_currentChapter == profile.CurrentChapter)
        {
            m_chapterToUnlock = -1;
            m_postChapterUnlocked = -1;
        }
        else
        {
            m_postChapterUnlocked = m_chapterToUnlock;
            m_chapterToUnlock = -1;
        }
        m_playButtonAnimationController?.Stop(null);
        // Worked out before m_currentChapter is overwritten below; after that the two would always
        // be equal and a new chapter would keep the old background.
        var chapterChanged = m_currentChapter != profile.CurrentChapter;
        if (m_previousMode != profile.GameMode || chapterChanged)
        {
            m_previousMode = profile.GameMode;
            UpdateButtonsVisibilityForMode();
            Pager?.ChangeMode(profile.GameMode);
            ShowBackground(chapterChanged);
        }
        m_currentChapter = profile.CurrentChapter;
        // These three resets make UpdateHeartState write the lives again. -999 equals no lives
        // count, since those are at least 0 by now, and a null m_livesShownUnlimited passes both
        // the "not true" and the "not false" test, so either countdown writes even if its seconds
        // have not moved.
        m_previousHeartAmount = -999;
        m_livesShown = null;
        m_livesShownUnlimited = null;
        m_levelEndBonusGold = 0;

        UpdatePawsLootboxState();
        UpdateLevelsLootboxState();
        UpdateHeartState();
        UpdateGoldState();
        UpdateGemsState();
        UpdatePawsState();
        UpdateDailyMissionState();
        UpdateGameModeVisibility();

        // Cleared on each Show, because only the way back from a game works it out again further
        // down.
        m_needToShowPopupOnIdle = false;
        m_leftBoxArrow?.SetActive(false);
        m_rightBoxArrow?.SetActive(false);
        UpdateDailyMissionButtonVisibility();
        UpdateBuyBoostersButton();
        m_difficultyTutorialParent?.SetActive(false);
        // The cat dresses, sets its wardrobe button and starts talking (glad or sad, as the level went).
        Cat?.OnPageShown(args);

        // Arguments from a game are read by position: "fromgame", then "showStar", then "won". All
        // three in the normal mode set m_showStar and m_hasWon; a missing or different second or
        // third entry counts as no star or not won.
        if (args is { Length: > 0 } && args[0] as string == LobbyPagerRules.FromGame)
        {
            m_firstGame = false;
            m_fromGame = true;
            GameMgr.Instance?.GetServerTimeIfNotSet();
            if (profile.GameMode == 1)
            {
                // The leaderboard mode has no lost outcome here: the run counts as won and shows
                // no star, whatever the second and third arguments say.
                m_showStar = false;
                m_showLeaderboard = true;
                m_hasWon = true;
                UpdatePlayButtonState(false, true, false, false, false);
            }
            else
            {
                m_showLeaderboard = false;
                m_showStar = args.Length > 1 && args[1] as string == "showStar";
                if (args.Length > 2 && args[2] as string == "won")
                {
                    m_hasWon = true;
                    UpdatePlayButtonState(false, false, false, false, true);
                }
                else
                {
                    m_hasWon = false;
                    UpdatePlayButtonState(false, true, false, false, false);
                }
            }
            // Settled before SetState, as are the star, leaderboard and win flags above, because
            // SetState runs the new state's entry step inside the call and that step must find
            // them ready.
            m_needToShowPopupOnIdle = CheckIfNeedToShowPopupOnIdle();
            SetState(State.TransitionFromGame);
            return;
        }
        // Set before the idle state is entered below, so that the request is already there when
        // EnterIdle runs.
        if (args is { Length: > 1 } && args[0] as string == "fromshop" && args[1] is true) m_openHatPopUpOnIdle = true;
        UpdatePlayButtonState(false, true, false, false, false);
        m_fromGame = false;
        SetState(State.Idle);
    }

    /// <summary>Counters a broken save left out of range are put back in range, and said once.</summary>
    private void SanitiseProfile(PlayerProfile profile)
    {
        // Corrections are written into the profile itself on each call, while the warning is
        // logged once for this page object. Each entry is added before its value is overwritten,
        // so coins of -5 are reported as "coins -5" and not as 0.
        var bad = new List<string>();
        if (profile.GameMode is not (0 or 1)) { bad.Add($"mode {profile.GameMode}"); profile.GameMode = 0; }
        if (profile.Level < 0) { bad.Add($"level {profile.Level}"); profile.Level = 0; }
        if (profile.Coins < 0) { bad.Add($"coins {profile.Coins}"); profile.Coins = 0; }
        if (profile.Gems < 0) { bad.Add($"gems {profile.Gems}"); profile.Gems = 0; }
        if (profile.Paws < 0) { bad.Add($"paws {profile.Paws}"); profile.Paws = 0; }
        if (profile.Lives < 0) { bad.Add($"lives {profile.Lives}"); profile.Lives = 0; }
        if (profile.CurrentChapter < 0) { bad.Add($"chapter {profile.CurrentChapter}"); profile.CurrentChapter = 0; }
        if (bad.Count == 0 || m_badProfileLogged) return;
        m_badProfileLogged = true;
        Debug.LogWarning("The profile held values out of range; the lobby put them back: " + string.Join(", ", bad) + ".");
    }

    private void ShowBackground(bool overrideLoaded)
    {
        var profile = Profile;
        if (profile == null) return;
        // The ?? binds tighter than the conditional, so "map_background_0" stands in only for a
        // chapter background that comes back null; mode 1 takes the leaderboard background without
        // asking for a chapter's.
        var name = profile.GameMode == 1 ? LeaderboardBackground : GameMgr.Instance?.ChapterBackground(profile.CurrentChapter) ?? "map_background_0";
        // The loader is preferred when there is one and is told whether to replace what it has
        // loaded; the plain image simply takes the name.
        if (m_screenBackgroundLoader != null) m_screenBackgroundLoader.Show(name, overrideLoaded);
        else if (m_screenBackground != null) m_screenBackground.sprite = name;
    }

    public void SetState(State newState)
    {
        // State and timers are set before the entry step, which may itself call SetState. Nothing
        // is written after the switch, so the innermost call decides: SetState(Initial) ends with
        // m_state at Idle.
        m_state = newState;
        m_stateCounter = 0;
        m_stateTime = 0;
        switch (newState)
        {
            case State.Initial:
                SetState(State.Idle);
                break;
            case State.Idle:
                EnterIdle();
                break;
            case State.BeforeLevelStart:
                EnterBeforeLevelStart();
                break;
            case State.AwardingPrizesStatic:
                EnterAwardingPrizesStatic();
                break;
            case State.AwardingPrizes:
                EnterAwardingPrizes();
                break;
            default:
                if (IsEndLevelStatsState(newState)) EnterEndLevelStatsState(newState);
                else if (IsChapterPopupState(newState)) EnterChapterPopupState(newState);
                break;
        }
    }

    protected override void Update()
    {
        // Counted before the page check, so time passes for the state out of view too, while its
        // frame work waits until the page is back.
        m_stateTime += gameObject.world.Time.deltaTime;
        if (!IsCurrentPage) return;
        switch (m_state)
        {
            case State.Idle:
                UpdateIdle();
                break;
            case State.AwardingPrizesStatic:
                UpdateAwardingPrizesStatic();
                break;
            default:
                if (IsEndLevelStatsState(m_state)) UpdateEndLevelStatsState();
                else if (IsChapterPopupState(m_state)) UpdateChapterPopupState();
                else UpdateCatZoomStates();
                break;
        }
    }

    private void UpdateIdle()
    {
        UpdateHeartState();
        UpdateDailyMissionState();
        UpdateDailyGiftIdle();
        UpdateOpenMessage();
        UpdateActiveOfferTimers();
        RerunChainOnServerTime();
        // One of the calls above may have moved the page to another state; the quit popup and the
        // play button's pulse belong to idle only, so the frame stops here.
        if (m_state != State.Idle) return;
        // The back key is asked about last, only when no popup, wardrobe or crate is over the
        // page, so a press meant for one of those does not also bring up the quit popup.
        if (m_activePopup == null && !m_catPopupOpen && !CrateOnShow && IsBackKeyReleased())
        {
            var popup = PopupsManager.Instance?.GetPopup(QuitPopupName, m_popupsLocator);
            if (popup != null)
            {
                // Remembering the popup makes the check above fail on later frames, so a second
                // press of the back key does not open another over it.
                m_activePopup = popup;
                popup.Show(OnQuitPopupClosed);
                Pager?.EnableScrolling(false);
                Pager?.AttachBottomPanelToChild(true);
            }
        }
        // Time is added only in idle frames that get this far. At the default interval of 5 the
        // button pulses on the first frame past 5 seconds, and the count restarts from 0 without
        // carrying the surplus over.
        m_pulseAnimationTime += gameObject.world.Time.deltaTime;
        if (m_pulseAnimationTime > m_playButtonPulseInterval)
        {
            m_pulseAnimationTime = 0;
            UpdatePlayButtonState(false, false, false, true, false);
        }
    }

    // ---- modes ----

    public void UpdateButtonsVisibilityForMode()
    {
        var profile = Profile;
        if (profile == null) return;
        var normal = profile.GameMode == 0;
        // The image's whole game object is switched, so the button goes with its picture. The
        // crates show only in mode 0; the daily mission and booster buttons add conditions of
        // their own to the mode.
        m_pawsLootBoxButtonImage?.gameObject.SetActive(normal);
        m_levelLootBoxButtonImage?.gameObject.SetActive(normal);
        Cat?.UpdateHatButton();
        UpdateDailyMissionButtonVisibility();
        UpdateBuyBoostersButton();
    }

    public void UpdateGameModeVisibility()
    {
        var profile = Profile;
        if (m_modeButtonAnimationController == null || profile == null) return;
        // The level comes from the remote configuration; 112 is used only when there is no
        // RemoteConfigManager.
        var shown = LobbyCounterFormats.ModeButtonVisible(profile.Level, RemoteInt("leaderBoardModeMinLevel", 112));
        m_modeButtonAnimationController.gameObject.SetActive(shown);
        if (shown) m_modeButtonAnimationController.ChangeSkin(profile.GameMode == 1 ? SkinViolet : SkinRed);
    }

    /// <summary>Switches between the normal and the leaderboard mode.</summary>
    public void ChangeMode()
    {
        var profile = Profile;
        if (profile == null) return;
        var toLeaderboard = profile.GameMode != 1;
        // Written before the calls below, because ShowBackground and
        // UpdateButtonsVisibilityForMode read the mode back from the profile and would otherwise
        // draw the old one.
        profile.GameMode = toLeaderboard ? 1 : 0;
        m_modeButtonAnimationController?.PlayOnce("Anim_ChangeMode", toLeaderboard ? SkinViolet : SkinRed, null, null, null, true);
        m_playButtonAnimationController?.Stop(null);
        UpdatePlayButtonState(false, true, false, true, false);
        ShowBackground(true);
        Pager?.ChangeMode(profile.GameMode);
        ShowTemporaryPlayButtonTitle(toLeaderboard ? "LEADERBOARD_MODE" : "MISSION_MODE", 5f);
        PlayContextIdleStates(false, false);
        // Recorded so that the next Show does not take this switch for a new change and repeat the
        // background and pager work.
        m_previousMode = profile.GameMode;
        UpdateButtonsVisibilityForMode();
    }

    // ---- counters ----

    public void UpdateGoldState() => SetText(m_coinsText, (Profile?.Coins ?? 0).ToString(CultureInfo.InvariantCulture));

    public void UpdateGemsState() => SetText(m_gemsText, (Profile?.Gems ?? 0).ToString(CultureInfo.InvariantCulture));

    public void UpdatePawsState()
    {
        var profile = Profile;
        if (profile == null) return;
        // Fetched once so that the text and the fill bar are measured against the same number, for
        // example 10 with DefaultLobbyCrates.
        var requirement = PawsCrateRequirement();
        SetText(m_pawsText, LobbyCounterFormats.Paws(profile.Paws, requirement));
        if (m_pawsFill != null) m_pawsFill.fillAmount = LobbyCounterFormats.PawsFill(profile.Paws, requirement);
    }

    public void UpdateHeartState()
    {
        // Runs every idle frame in view, so each branch first checks whether its text would
        // change. Unlimited lives win over the stored count, no lives shows the refill countdown,
        // and otherwise the number itself is shown.
        var player = Player;
        var profile = player?.playerProfile;
        if (player == null || profile == null) return;
        var unlimited = player.IsUnlimitedHealthActive();
        if (unlimited)
        {
            var left = profile.UnlimitedHealthEndDate - (GameMgr.Instance?.GetDateTimeUtcNow() ?? DateTime.UtcNow);
            // Rewritten once a second, not every frame.
            var seconds = (long)Math.Floor(left.TotalSeconds);
            // The flag is tested as well as the seconds because both countdowns share
            // m_livesSecondsShown: if the refill last wrote 30 and unlimited lives begin with 30
            // seconds left, the seconds alone would leave the refill text standing.
            if (seconds != m_livesSecondsShown || m_livesShownUnlimited != true)
            {
                m_livesSecondsShown = seconds;
                m_livesShownUnlimited = true;
                // Rounding down turns 59.9 into 59 but -0.5 into -1, so an end date just passed is
                // held at 0 rather than shown as negative time.
                SetLives(LobbyCounterFormats.UnlimitedLives(TimeSpan.FromSeconds(Math.Max(0, seconds))));
            }
        }
        else if (profile.Lives == 0)
        {
            var seconds = player.GetSecondsToRefill();
            if (seconds != m_livesSecondsShown || m_livesShownUnlimited != false)
            {
                m_livesSecondsShown = seconds;
                m_livesShownUnlimited = false;
                SetLives(LobbyCounterFormats.Refill(seconds));
            }
            // Leaves 0 behind, so the first life to return differs from it and replaces the
            // countdown with the number.
            m_previousHeartAmount = 0;
        }
        else if (profile.Lives != m_previousHeartAmount || m_heartUnlimitedImage is { activeSelf: true })
        {
            // Forgets which countdown wrote last, so the next one writes at once even if it starts
            // on the same second.
            m_livesShownUnlimited = null;
            SetLives(profile.Lives.ToString(CultureInfo.InvariantCulture));
            m_previousHeartAmount = profile.Lives;
        }
        // The icons are swapped after the text, because the branch above takes a still active
        // unlimited icon as the sign that unlimited lives have just ended. With 5 lives before and
        // after, the counts are equal and only that icon causes "5" to replace the countdown;
        // swapping first would leave the old text.
        if (unlimited && m_heartUnlimitedImage is { activeSelf: false })
        {
            m_heartUnlimitedImage.SetActive(true);
            m_heartImage?.SetActive(false);
        }
        else if (!unlimited && (m_heartImage is { activeSelf: false } || m_heartUnlimitedImage is { activeSelf: true }))
        {
            m_heartUnlimitedImage?.SetActive(false);
            m_heartImage?.SetActive(true);
        }
    }

    // The lives text changes once a second at most; it is rewritten only then.
    private void SetLives(string text)
    {
        if (text == m_livesShown) return;
        m_livesShown = text;
        SetText(m_livesText, text);
    }

    /// <summary>Paws needed for the next paws crate.</summary>
    public int PawsCrateRequirement() => Crates.PawsCrateRequirement(Profile?.NextPawsLootCrate ?? 0);

    /// <summary>The level (0-based) that opens the next levels crate.</summary>
    public int LevelsCrateTarget()
    {
        var profile = Profile;
        if (profile == null) return 0;
        return LobbyCounterFormats.LevelsCrateTarget(Crates.LevelsCrateRequirement(profile.NextLevelsLootCrate), profile.PreviousLevelsLootCrateLevel);
    }

    public bool UpdatePawsLootboxState()
    {
        var profile = Profile;
        if (profile == null) return false;
        // Reaching the requirement is enough: with a requirement of 10, 9 paws are not ready and
        // 10 are. The result is also returned to the caller.
        var ready = profile.Paws >= PawsCrateRequirement();
        Pulse(m_pawsLootBoxAnim, ready);
        // The two objects are exchanged only when the wrong one is active, so repeated calls with
        // the same answer change nothing.
        if (ready && m_pawsLootBoxProgress is { activeSelf: true })
        {
            m_pawsLootBoxProgress.SetActive(false);
            m_pawsLootBoxActive?.SetActive(true);
        }
        else if (!ready && m_pawsLootBoxActive is { activeSelf: true })
        {
            m_pawsLootBoxActive.SetActive(false);
            m_pawsLootBoxProgress?.SetActive(true);
        }
        SwapCrateSprite(m_pawsLootBoxButtonImage, ready);
        return ready;
    }

    public bool UpdateLevelsLootboxState()
    {
        var profile = Profile;
        if (profile == null) return false;
        var target = LevelsCrateTarget();
        // Level and target both count from 0, while the label counts from 1: a target of 4 reads
        // as 5 on the button and is met when the profile's Level is 4.
        var ready = profile.Level >= target;
        Pulse(m_levelsLootBoxButtonAnim, ready);
        SwapCrateSprite(m_levelLootBoxButtonImage, ready);
        if (m_levelsLootBoxButtonText != null)
        {
            m_levelsLootBoxButtonText.color = ready ? Color.white : new Color(158 / 255f, 57 / 255f, 149 / 255f, 1f);
            m_levelsLootBoxButtonText.text = ready
                ? Localised("OPEN")
                : Localised("LOOTCRATE_REQUIREMENT") + " " + (target + 1).ToString(CultureInfo.InvariantCulture);
        }
        return ready;
    }

    private void Pulse(AnimatedScale? pulse, bool on)
    {
        if (pulse == null) return;
        // Asking IsAnimating first lets the updates call this as often as they like without
        // restarting a running pulse; switching off puts the widget in its IDLE state.
        if (on && !pulse.IsAnimating()) pulse.Play(true, m_lootBoxAnimDuration);
        else if (!on && pulse.IsAnimating()) pulse.SetState(AnimatedUI.State.IDLE);
    }

    private void SwapCrateSprite(Image? image, bool ready)
    {
        if (image == null) return;
        // Swaps only between the two known sprites, so a button showing any other picture keeps
        // it.
        if (ready && image.sprite == m_lootBoxBackgroundDisabled) image.sprite = m_lootBoxBackgroundEnabled;
        else if (!ready && image.sprite == m_lootBoxBackgroundEnabled) image.sprite = m_lootBoxBackgroundDisabled;
    }

    // ---- daily missions and boosters ----

    /// <summary>Today's missions, when the daily missions are there to answer.</summary>
    public Func<IReadOnlyList<DailyMission>?>? dailyMissions;

    /// <summary>Whether a mission of today's is ready to be completed.</summary>
    public Func<DailyMission, bool>? missionReady;

    public void UpdateDailyMissionButtonVisibility()
    {
        var profile = Profile;
        if (m_dailyMissionButton == null || profile == null) return;
        var missions = dailyMissions?.Invoke();
        // A null list means the missions cannot answer yet and hides the button, while an empty
        // list still shows it. A claimed box or the leaderboard mode hides it too.
        var shown = missions != null && !profile.DailyMissionBoxClaimed && profile.GameMode == 0;
        m_dailyMissionButton.SetActive(shown);
        if (!shown || m_dailyMissionReadyToCompleteAnim == null) return;
        // With no missionReady delegate, no mission counts as ready and the alert stays off. The
        // list cannot be null here, since a hidden button has already returned.
        var anyReady = missionReady != null && missions!.Any(missionReady);
        var alert = m_dailyMissionReadyToCompleteAnim;
        if (anyReady && !alert.gameObject.activeSelf)
        {
            alert.gameObject.SetActive(true);
            // The start animation plays once and its end callback begins the idle loop. The
            // activeSelf test above keeps later calls from starting it again while the alert is
            // showing.
            alert.PlayOnce(BottomNavigationPanel.AlertStart, null, null, () => alert.PlayLooping(BottomNavigationPanel.AlertIdle, null, false), null, false);
        }
        else if (!anyReady && alert.gameObject.activeSelf)
        {
            alert.gameObject.SetActive(false);
        }
    }

    public void UpdateDailyMissionState()
    {
        var profile = Profile;
        if (m_dailyMissionButton is not { activeSelf: true } || m_dailyMissionTimerText == null || profile == null) return;
        var left = profile.DailyMissionEndDate - (GameMgr.Instance?.GetDateTimeUtcNow() ?? DateTime.UtcNow);
        // Once the time is up the text is left as it was last written, so no negative time is
        // shown.
        if (left > TimeSpan.Zero) SetText(m_dailyMissionTimerText, LobbyCounterFormats.DailyMission(left));
    }

    public void UpdateBuyBoostersButton()
    {
        var profile = Profile;
        if (m_buyBoostersButtonParent == null || profile == null) return;
        // The level counts from 0 and the minimum is included: with the fallback of 19, Level 19
        // shows the button and 18 does not.
        m_buyBoostersButtonParent.SetActive(profile.GameMode == 0 && profile.Level >= RemoteInt("freeBoostersMinLevel", 19));
    }

    // ---- helpers ----

    /// <summary>What the crate buttons ask of the loot crates.</summary>
    public ILobbyCrates Crates => m_crates ?? gameObject.world.Services.Get<ILobbyCrates>() ?? DefaultLobbyCrates.Shared;

    /// <summary>
    /// While this is null, Crates looks in the world's services on each use, so crates registered
    /// later take over from DefaultLobbyCrates without the page being told.
    /// </summary>
    private ILobbyCrates? m_crates;

    /// <summary>Sets the crates the page asks (none: the world's, else the built-in stand-in).</summary>
    public void SetCrates(ILobbyCrates? crates) => m_crates = crates;

    private static int RemoteInt(string key, int fallback)
    {
        // The fallback covers only a missing manager; once there is one, its GetInt answer is used
        // as it is, also for a key it does not hold.
        var config = RemoteConfigManager.Instance;
        if (config == null) return fallback;
        return config.GetInt(key);
    }

    internal static string Localised(string id) => Level.Screen.InGamePopups.Localised(id);

    private static void SetText(Text? text, string value)
    {
        // Writing only on a difference lets the per-frame updates call this freely, and a widget
        // that is not there is passed over.
        if (text != null && text.text != value) text.text = value;
    }
}
