/*
 * Runs one visit to a level as a state machine: SetState does the work of entering a state and
 * zeroes its clock, and Update moves on by elapsed time, touch or a finished tutorial. Show picks
 * the first state; starting the level hands it to m_inGame, which answers through ShowMissions,
 * Won and Death. Popups go out through Borrow, which fills m_activePopup, and their result
 * callbacks choose the next state. Ways out of the level meet in TransitionFromGame, after which
 * LeaveLevel settles the result and opens the lobby. Retries and shop trips return to play without
 * leaving the screen.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Level.Screen;

/// <summary>
/// The screen every level is played on. It starts the level controller, plays the level's opening, waits while the
/// player plays, and ends with the won sequence or the lost popups; its last act sends the game back to the lobby
/// with the level's result.
/// </summary>
public sealed partial class GameScreen : MenuScreen, ILevelScreen
{
    /// <summary>
    /// The numeric order matters: Won ignores everything from GameWon upwards, and Death ignores
    /// the range GameWon to LostWithNoRetries. A new state placed among these numbers changes which
    /// reports of the level controller are accepted.
    /// </summary>
    public enum State
    {
        Initial = 0,
        TermsAndConditions = 1,
        TransitionToGame = 2,
        TransitionToLeaderboardMode = 3,
        Idle = 4,
        SpawnMissions = 5,
        ShowMissions = 6,
        ShowMissionsOut = 7,
        AfterMissionsTutorial = 8,
        GameWon = 9,
        GameWonBeforeCoins = 10,
        GameWonBeforeCoinsAfterFly = 11,
        GameWonCoins = 12,
        GameWonComplete = 13,
        LostWithRetries = 14,
        LostWithNoRetries = 15,
        TransitionFromGame = 16,
        Done = 17,
    }

    public const string ShopScreenName = "ShopScreen";
    public const string FromShop = "fromshop";
    /// <summary>
    /// BackFromShop switches on this reason to decide how play resumes; a booster trip goes back to
    /// the paused board, a life trip goes back to the retry decision.
    /// </summary>
    public const string ReasonBooster = "booster";
    public const string ReasonLife = "life";

    // ---- scene values ----

    public float m_transitionDuration = 0.5f;
    public float m_levelEndPanelDuration = 0.8f;
    public float m_levelEndDarkeningDuration = 0.2f;
    public float m_levelEndTargetAlpha = 0.41f;
    public float m_levelEndDarkeningAlphaDuration = 0.6f;
    public float m_showMissionsDuration = 0.5f;
    /// <summary>
    /// Used at both ends of the opening: it times SpawnMissions as well as ShowMissionsOut. With
    /// the defaults the opening lasts 0.5 + 0.5 + 0.5 = 1.5 seconds when no tutorial holds it.
    /// </summary>
    public float m_showMissionsOutDuration = 0.5f;
    public float m_gameWonDuration = 1.5f;

    public CloudsTransition? m_clouds;
    public GameObject? m_gameEndCoinsParent;
    public Text? m_gameEndCoinsText;
    public AnimatedInOut? m_levelEndPanel;
    public Text? m_levelEndText;
    public AnimatedFade? m_levelEndDarkening;
    public GameObject? m_gameWonCoinTapToContinue;
    public Transform? m_topUIPopupLocator;

    /// <summary>The level controller; none in a scene without one (the level then never starts).</summary>
    public IGameScreenLevelControl? m_inGame;

    /// <summary>Hands the level's result to the lobby; by default through the game manager's Menu state.</summary>
    public Action<object[]>? goToMenu;

    // ---- play data ----

    public GameLevel? m_gameLevel;
    public State m_state = State.Initial;
    /// <summary>
    /// Seconds since the last SetState, which zeroes it, so every limit in Update is measured from
    /// entering the state and not from the start of the level.
    /// </summary>
    public float m_stateTime;
    public bool m_gameWon;
    public bool m_isPaused;
    /// <summary>
    /// Kept on the screen because the shop hands back only "fromshop"; without it BackFromShop
    /// could not tell the two kinds of trip apart.
    /// </summary>
    public string m_wentToShopReason = "";
    public Action? showMissionsDoneCallback;
    public RectTransform? m_screenRectTransform;

    // The controller reports a loss once per play; a second report would count the retry and the popup twice.
    private bool m_deathReported;
    /// <summary>
    /// Makes the text and burst of the won sequence start once per win; entering GameWon clears it.
    /// </summary>
    private bool m_levelEndShown;

    public State state => m_state;

    /// <summary>
    /// Initial has no entry work and no case in Update, so the screen rests after this until Show
    /// picks a real state.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        m_screenRectTransform = gameObject.rectTransform;
        m_missionCountForUI = new int[MaxMissions];
        SetState(State.Initial);
    }

    // ---- engine-driven ----

    protected override void Update()
    {
        // The clock advances before the state is looked at, so a state entered during one Update
        // is first tested in the next, with that frame's time already added.
        m_stateTime += Time.deltaTime;
        switch (m_state)
        {
            case State.Idle: UpdateIdle(); break;
            case State.SpawnMissions:
                if (m_stateTime >= m_showMissionsOutDuration) SetState(State.ShowMissions);
                break;
            case State.ShowMissions:
                // While this returns true the state is held, however much time has passed.
                if (WaitForOpeningTutorial()) break;
                if (m_stateTime >= m_showMissionsDuration) SetState(State.ShowMissionsOut);
                break;
            case State.ShowMissionsOut: UpdateShowMissionsOut(); break;
            case State.AfterMissionsTutorial:
                {
                    if (WaitForOpeningTutorial()) break;
                    // The callback is taken out and cleared first so that it runs once, and Idle
                    // is entered before it runs. Whatever it triggers then finds the screen in
                    // play, and a state it sets is not overwritten here.
                    var callback = showMissionsDoneCallback;
                    showMissionsDoneCallback = null;
                    SetState(State.Idle);
                    if (callback != null) MenuWiring.Safe("GameScreen missions done callback", callback);
                    break;
                }
            case State.GameWon: UpdateGameWon(); break;
            case State.GameWonBeforeCoins:
                // A touch during the flight skips both the landing and the count. GameWonCoins is
                // then never entered for this win, so the controller gets no
                // OnGameWonAnimationPlayed call.
                if (IsTouching()) SetState(State.TransitionFromGame);
                else if (m_stateTime >= GameEndCoinFlightTime) SetState(State.GameWonBeforeCoinsAfterFly);
                break;
            case State.GameWonBeforeCoinsAfterFly:
                // The coin's sparkle moves on when it completes.
                if (IsTouching()) SetState(State.TransitionFromGame);
                break;
            case State.GameWonCoins:
                if (IsTouching()) SetState(State.TransitionFromGame);
                break;
            case State.TransitionFromGame:
                // The wait gives the clouds started on entry time to close before the level is
                // torn down behind them.
                if (m_stateTime >= m_transitionDuration) LeaveLevel();
                break;
        }
    }

    private void UpdateIdle()
    {
        // Without a controller the bar shows empty.
        if (m_timeImage != null) m_timeImage.fillAmount = m_inGame?.GetRoundRemainingTimePercentage() ?? 0f;
        if (IsBackKeyReleased()) OpenSettings();
        else DismissMissionHint();
        UpdateLeaderboardScore();
    }

    /// <summary>
    /// Turns elapsed time into progress: with 0.5 seconds, 0.25 elapsed gives t = 0.5. The clamp
    /// makes the last call land on exactly 1, so the missions finish in their place even after a
    /// long frame. A duration of zero counts as finished at once and avoids the division.
    /// </summary>
    private void UpdateShowMissionsOut()
    {
        var t = m_showMissionsOutDuration > 0 ? Math.Clamp(m_stateTime / m_showMissionsOutDuration, 0f, 1f) : 1f;
        MoveMissionsToHud(t);
        if (t < 1f) return;
        ShowCat();
        SetState(State.AfterMissionsTutorial);
    }

    /// <summary>
    /// Three marks measured from entering GameWon: by default darkening at 0.2 seconds, text at 0.8
    /// and the next state at 1.5. The checks are independent and in time order, so one frame that
    /// jumps past several marks still runs each step.
    /// </summary>
    private void UpdateGameWon()
    {
        // The darkening's own active flag is what keeps this from restarting every frame;
        // GameWonBeforeCoins switches the object off again.
        if (m_stateTime >= m_levelEndDarkeningDuration && m_levelEndDarkening != null && !m_levelEndDarkening.gameObject.activeSelf)
        {
            UpdateTimerAnimation(true, TimerAnimationState.Won);
            m_levelEndDarkening.m_targetAlpha = m_levelEndTargetAlpha;
            m_levelEndDarkening.gameObject.SetActive(true);
            m_levelEndDarkening.Play(true, m_levelEndDarkeningAlphaDuration);
        }
        if (m_stateTime >= m_levelEndPanelDuration && !m_levelEndShown)
        {
            m_levelEndShown = true;
            ShowWonInterstitialAt(Shop.Adverts.RewardedAdManager.InterstitialWinPlacement.AfterLevelWonParticle);
            ShowLevelEndText(withParticle: !IsBonusLevel());
        }
        // A bonus level has no coin flight and goes straight to the clouds.
        if (m_stateTime >= m_gameWonDuration) SetState(IsBonusLevel() ? State.TransitionFromGame : State.GameWonBeforeCoins);
    }

    /// <summary>Opens the settings popup when the game is sent to the background mid-play.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        // OpenSettings makes its own check for Idle, so going to the background during the opening
        // or the won sequence opens nothing.
        if (paused && m_activePopup == null && !IsTutorialPlaying() && m_inGame?.IsInGame() == true) OpenSettings();
    }

    // ---- the screen framework ----

    public override void Show(object[]? args)
    {
        base.Show(args);
        m_activeTutorial = null;
        m_activeTutorialType = Core.Profile.PlayerProfile.TutorialType.None;
        m_boosterAnnouncement = Core.Profile.PlayerProfile.TutorialType.None;
        // The level is looked up afresh on each Show, also on the way back from the shop. With no
        // manager or no such level, a bare GameLevel keeps the number so that later code has an
        // object to work with.
        var level = PlayerProfileOrNull()?.Level ?? 0;
        m_gameLevel = GameLevelManager.Instance?.GetLevel(level) ?? new GameLevel { level = level };
        if (args is { Length: > 0 } && args[0] as string == FromShop)
        {
            BackFromShop();
            return;
        }
        var profile = PlayerProfileOrNull();
        // The terms are asked for at one level only, the one set in remote config. Without a
        // config manager RemoteInt gives int.MinValue, which no ordinary level equals, so the
        // terms are passed over.
        if (profile != null && !profile.AcceptedTerms && profile.Level == RemoteInt("termsLevel"))
            SetState(State.TermsAndConditions);
        else
            SetState(profile != null && profile.GameMode != 0 ? State.TransitionToLeaderboardMode : State.TransitionToGame);
    }

    public override void ClickHandler(string buttonName)
    {
        if (buttonName == "Exit" && m_state == State.Idle && !IsTutorialPlaying() && m_inGame?.IsInGame() == true) OpenSettings();
    }

    private void BackFromShop()
    {
        // The board was left as it stood, so both reasons put the missions straight at their HUD
        // places instead of playing the opening again.
        switch (m_wentToShopReason)
        {
            case ReasonBooster:
                PlaceMissionsAtHud();
                SetState(State.Idle);
                m_inGame?.Pause(false);
                break;
            case ReasonLife:
                PlaceMissionsAtHud();
                var player = PlayerManager.Instance;
                // Unlimited lives retry at once. Otherwise the lives are counted again, since the
                // shop may have changed them: 1 or more shows the popup with retries, 0 the one
                // without.
                if (player != null && player.IsUnlimitedHealthActive()) RetryLogic();
                else SetState((PlayerProfileOrNull()?.Lives ?? 0) >= 1 ? State.LostWithRetries : State.LostWithNoRetries);
                break;
        }
    }

    // ---- calls of the level controller ----

    public void ShowMissions(Action showMissionsDoneCallback)
    {
        this.showMissionsDoneCallback = showMissionsDoneCallback;
        if (m_state == State.TransitionToGame)
        {
            SetState(State.SpawnMissions);
            return;
        }
        // A leaderboard run has no mission panel: straight into play.
        PlayLevelMusic();
        // Cleared before the call because this path runs the callback itself; left in place, it
        // would be there for Update to run a second time.
        this.showMissionsDoneCallback = null;
        MenuWiring.Safe("GameScreen missions done callback", showMissionsDoneCallback);
        ShowCat();
        // Straight through: the opening's steps wait for a touch, and nothing waits here.
        SetState(State.AfterMissionsTutorial, showOpeningSteps: false);
        SetState(State.Idle);
    }

    /// <summary>
    /// Settles a loss once per play. The retry count goes up and difficulty tracking is told before
    /// the bot check, so bot plays are counted too. In game mode 0 the lives left choose the popup;
    /// in mode 1 there is no retry and the run just ends.
    /// </summary>
    public void Death()
    {
        if (m_deathReported)
        {
            Debug.LogWarning("GameScreen: a second loss was reported for this play; ignored.");
            return;
        }
        // "and" binds tighter than "or", so the last part is the range GameWon to
        // LostWithNoRetries. The check comes before m_deathReported is set, so an ignored report
        // does not use up the one loss this play may have.
        if (m_state is State.Initial or State.Done or State.TransitionFromGame or >= State.GameWon and <= State.LostWithNoRetries)
        {
            Debug.LogWarning($"GameScreen: a loss was reported in {m_state}; ignored.");
            return;
        }
        m_deathReported = true;
        ClearBoosterAims();
        UpdateTimerAnimation(true, TimerAnimationState.Idle);
        StopLevelMusic();
        PlayerManager.Instance?.IncrementRetries(false);
        m_inGame?.UpdateDifficultyTracking(false);
        if (BotRunning())
        {
            ReplayForBot();
            return;
        }
        var mode = PlayerProfileOrNull()?.GameMode ?? 0;
        if (mode == 0)
        {
            var player = PlayerManager.Instance;
            if (player?.NeedToShowInterstitial() == true) Shop.Adverts.RewardedAdManager.Instance?.ShowAd(Shop.Adverts.RewardedAdManager.RandomInterstitial, null);
            // Unlimited health counts as having lives even when the number is 0.
            var hasLives = (PlayerProfileOrNull()?.Lives ?? 0) > 0 || player?.IsUnlimitedHealthActive() == true;
            SetState(hasLives ? State.LostWithRetries : State.LostWithNoRetries);
        }
        else if (mode == 1)
        {
            SetState(State.TransitionFromGame);
        }
    }

    public void Won()
    {
        // The range from GameWon up also takes in the lost states and TransitionFromGame, so a win
        // that arrives after a loss has been decided cannot turn it round.
        if (m_state is State.Initial or State.Done or >= State.GameWon)
        {
            Debug.LogWarning($"GameScreen: a win was reported in {m_state}; ignored.");
            return;
        }
        ClearBoosterAims();
        if (BotRunning())
        {
            PlayerManager.Instance?.IncrementRetries(false);
            ReplayForBot();
            return;
        }
        m_inGame?.UpdateDifficultyTracking(true);
        SetState(State.GameWon);
    }

    /// <summary>
    /// False both when the world holds no bot and when the bot has finished; the pattern does not
    /// match null.
    /// </summary>
    private bool BotRunning() => gameObject.world.GetSingleton<IBalancingBot>() is { IsFinished: false };

    /// <summary>The balancing bot plays the level at the player's level again at once, without the lobby.</summary>
    private void ReplayForBot()
    {
        m_inGame?.LevelEnded();
        var level = PlayerProfileOrNull()?.Level ?? 0;
        m_gameLevel = GameLevelManager.Instance?.GetLevel(level).Clone() ?? new GameLevel { level = level };
        SetState(State.TransitionToGame);
    }

    /// <summary>
    /// GameWonComplete is only passed through: entering it moves on to TransitionFromGame in the
    /// same call.
    /// </summary>
    public void CoinAnimationFinished() => SetState(State.GameWonComplete);

    /// <summary>
    /// Entering GameWonBeforeCoins and GameWonCoins both set this to 0, so each win counts from
    /// nothing.
    /// </summary>
    private int m_gameEndCoinsShown;

    /// <summary>
    /// Adds one coin's worth to the running count: from 0, two calls with 10 show "10" and then
    /// "20".
    /// </summary>
    public void OnSingleCoinAnimationEnded(int amount)
    {
        // The count is kept as a number; the text only shows it.
        m_gameEndCoinsShown += amount;
        if (m_gameEndCoinsText != null) m_gameEndCoinsText.text = m_gameEndCoinsShown.ToString();
    }

    /// <summary>
    /// Sets the count outright instead of adding to it: with 120 coins in the profile and 5 added,
    /// the text shows "125", whatever it showed before.
    /// </summary>
    public void OnCoinAdded(int coins)
    {
        m_gameEndCoinsShown = (PlayerProfileOrNull()?.Coins ?? 0) + coins;
        if (m_gameEndCoinsText != null) m_gameEndCoinsText.text = m_gameEndCoinsShown.ToString();
    }

    /// <summary>
    /// Goes by the popup field alone, so every path that closes a popup must clear m_activePopup or
    /// the screen goes on counting as covered.
    /// </summary>
    public bool IsOverlayActive() => m_activePopup != null;

    public bool IsPaused() => m_isPaused;

    // ---- states ----

    public void SetState(State state) => SetState(state, true);

    /// <summary>
    /// State and clock are set before the entry work, because that work may call SetState again, as
    /// the terms and GameWonComplete do. The inner call then has the last word, so nothing after it
    /// may touch the state. Setting the current state again repeats its entry work and restarts its
    /// clock.
    /// </summary>
    private void SetState(State state, bool showOpeningSteps)
    {
        m_state = state;
        m_stateTime = 0f;
        switch (state)
        {
            case State.TermsAndConditions:
                HideCat();
                // Without the terms popup the level starts at once.
                if (!Borrow("TermsPopup", m_topUIPopupLocator, OnTermsAccepted))
                {
                    SetState(State.TransitionToGame);
                    break;
                }
                DisableTutorials();
                break;
            case State.TransitionToGame: EnterTransitionToGame(); break;
            case State.TransitionToLeaderboardMode: EnterTransitionToLeaderboard(); break;
            case State.Idle:
                m_isPaused = false;
                m_missionTargetPanel?.gameObject.SetActive(false);
                // Marks the player as in play; ShowLostPopup and LeaveLevel take the mark away
                // again.
                if (PlayerManager.Instance is { } player) player.inGame = true;
                UpdateTimerAnimation(false, m_timerAnimationCurrentAnimation);
                break;
            case State.SpawnMissions: EnterSpawnMissions(); break;
            case State.ShowMissions: ShowMissionReminder(); break;
            case State.AfterMissionsTutorial:
                if (showOpeningSteps) ShowAfterMissionsTutorial();
                break;
            case State.ShowMissionsOut:
                // The tween is given five times the length of the state, 2.5 against 0.5 by
                // default, so it need not finish: entering Idle switches the panel off.
                m_missionTargetPanel?.Play(false, 5 * m_showMissionsOutDuration);
                Sound("ClosePanelGoalsLvl");
                break;
            case State.GameWon:
                // Read much later: LeaveLevel uses this flag to grant the level and to choose the
                // result for the lobby, so it must stay set until then.
                m_gameWon = true;
                PlayerManager.Instance?.WonLevelDecided();
                m_levelEndShown = false;
                if (m_levelEndPanel != null)
                {
                    m_levelEndPanel.gameObject.SetActive(true);
                    m_levelEndPanel.Play(true, m_levelEndPanelDuration);
                }
                // Hidden until UpdateGameWon reaches the panel's mark, as the panel is still
                // moving in.
                m_levelEndText?.gameObject.SetActive(false);
                UpdateTimerAnimation(false, TimerAnimationState.Won);
                CatWinCheer();
                Sound("NextPanelLvlCompleated");
                StopLevelMusic();
                break;
            case State.GameWonBeforeCoins:
                UpdateTimerAnimation(true, TimerAnimationState.Won);
                // The burst goes back to its pool here, before the coin flies in.
                ReturnLevelEndParticle();
                foreach (var parent in m_missionParents)
                    if (parent != null && parent.gameObject.activeSelf) parent.gameObject.SetActive(false);
                m_gameEndCoinsShown = 0;
                // Blank while the coin flies; GameWonCoins writes "0" when the count is about to
                // start.
                if (m_gameEndCoinsText != null) m_gameEndCoinsText.text = "";
                FlyGameEndCoinIn();
                Sound("FlightCoin");
                m_gameWonCoinTapToContinue?.SetActive(true);
                m_levelEndDarkening?.gameObject.SetActive(false);
                m_levelEndPanel?.Play(false, m_levelEndPanelDuration);
                m_inGame?.OnGameWonSingleCoinPlayed();
                break;
            case State.GameWonBeforeCoinsAfterFly:
                Sound("LandingCoin");
                LandGameEndCoin();
                break;
            case State.GameWonCoins:
                // Switched off only now, which leaves the panel the flight and the sparkle to play
                // out in.
                m_levelEndPanel?.gameObject.SetActive(false);
                m_gameEndCoinsAnim?.IdleOnEndFrame(CoinRotationAnimation, null, false);
                m_gameEndCoinsShown = 0;
                if (m_gameEndCoinsText != null) m_gameEndCoinsText.text = "0";
                m_inGame?.OnGameWonAnimationPlayed();
                break;
            case State.GameWonComplete: SetState(State.TransitionFromGame); break;
            case State.LostWithRetries: ShowLostPopup(true); break;
            case State.LostWithNoRetries: ShowLostPopup(false); break;
            case State.TransitionFromGame:
                StopLevelMusic();
                SoundManager.Instance?.StopLoopingSound("TickingTimer");
                Sound("CloudsNexEndLvl");
                if (m_gameWon) ShowWonInterstitialAt(Shop.Adverts.RewardedAdManager.InterstitialWinPlacement.CloudsClosed);
                m_gameWonCoinTapToContinue?.SetActive(false);
                Clouds()?.PlayIn();
                break;
            case State.Done:
                // After the usual won sequence the burst is already back, and this call finds
                // nothing to return.
                ReturnLevelEndParticle();
                m_gameEndCoinsParent?.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Resets what belongs to one play before the controller starts. The state is already
    /// TransitionToGame when Play runs, and ShowMissions relies on that to choose the full opening.
    /// The clouds open last, over a board that has been set up.
    /// </summary>
    private void EnterTransitionToGame()
    {
        DisableTutorials();
        m_nextBoosterTutorialIndex = -1;
        m_gameWon = false;
        m_deathReported = false;
        m_gameLevel ??= new GameLevel();
        HideCat();
        if (m_inGame != null) m_inGame.Play(m_gameLevel, 0);
        else Debug.LogError("GameScreen has no level controller; the level cannot start.");
        PrepareBoosterAims();
        PrepareForNormalLevel();
        Clouds()?.PlayOut();
    }

    private void EnterTransitionToLeaderboard()
    {
        DisableTutorials();
        m_nextBoosterTutorialIndex = -1;
        m_gameWon = false;
        m_deathReported = false;
        var chapters = PlayerProfileOrNull()?.ChapterUnlocked ?? 0;
        m_gameLevel = new GameLevel();
        m_gameLevel.SetToLeaderboardLevel();
        // The upper bound of Next is exclusive, hence the + 1: 3 unlocked chapters give a map from
        // 0 to 3. Zero or a negative number gives 0.
        m_gameLevel.map = System.Random.Shared.Next(0, Math.Max(0, chapters) + 1);
        HideCat();
        if (m_inGame != null) m_inGame.Play(m_gameLevel, 1);
        else Debug.LogError("GameScreen has no level controller; the level cannot start.");
        PrepareBoosterAims();
        PrepareForLeaderboard();
        Clouds()?.PlayOut();
    }

    private void EnterSpawnMissions()
    {
        PlayLevelMusic();
        if (m_missionTargetPanel != null)
        {
            m_missionTargetPanel.gameObject.SetActive(true);
            m_missionTargetPanel.Show();
            m_missionTargetPanel.Play(true, m_showMissionsOutDuration);
        }
        // Only the slots this level uses are switched on; with no missions the loop does nothing.
        var count = MissionCount();
        for (var i = 0; i < count; i++)
        {
            var parent = m_missionParents[i];
            if (parent == null) continue;
            parent.gameObject.SetActive(true);
            parent.Play(true, m_showMissionsOutDuration);
        }
        Sound("NextPanelGoalsLvl");
    }

    /// <summary>The player retries after a loss: a life spent, the counters and the board reset, back to play.</summary>
    public void RetryLogic()
    {
        // Has to be cleared here, since a retry does not pass through TransitionToGame; otherwise
        // the next loss would be ignored as a second report.
        m_deathReported = false;
        m_inGame?.Retry();
        UpdateMissionText();
        PlayerManager.Instance?.ChangeLives(-1);
        Array.Clear(m_missionCountForUI);
        UpdateMissionText();
        ResetEventCount();
        UpdateTimerAnimation(false, TimerAnimationState.Idle);
        PlayLevelMusic();
        ChangeTimerBarColor(false);
        SetState(State.Idle);
    }

    /// <summary>
    /// Done is set between LevelEnded and Exit, so a win or loss reported while the controller
    /// shuts down is ignored. The player's progress is written before the lobby is opened, which
    /// therefore starts from the new level.
    /// </summary>
    private void LeaveLevel()
    {
        m_inGame?.LevelEnded();
        SetState(State.Done);
        m_inGame?.Exit();
        var player = PlayerManager.Instance;
        if (m_gameWon && player != null)
        {
            player.IncrementLevel(false);
            player.ResetRetries(false);
            // Gives back a life for the win: a retry that is then won takes one in RetryLogic and
            // returns one here.
            player.ChangeLives(+1);
        }
        if (player != null) player.inGame = false;
        object[] args = m_gameWon ? ["fromgame", "showStar", "won"] : ["fromgame", "", "lost"];
        if (goToMenu != null)
        {
            MenuWiring.Safe("GameScreen leaving to the lobby", () => goToMenu(args));
            return;
        }
        var game = GameMgr.Instance;
        if (game != null) game.SetState(GameMgr.State.Menu, args);
        else Debug.LogError("GameScreen cannot leave the level: no game manager.");
    }

    // ---- popups ----

    private void ShowLostPopup(bool withRetries)
    {
        var player = PlayerManager.Instance;
        if (player != null)
        {
            // The player does not count as in play while deciding; a retry sets this again through
            // Idle.
            player.inGame = false;
            player.UpdateLives();
        }
        var name = Lobby.Popups.LostPopupChoice.ForPlayer(withRetries);
        Sound("BreakingHeart");
        Borrow(name, m_popupsLocator, withRetries ? OnRetry : OnRetryNoLives, pauseTimer: true);
    }

    /// <summary>
    /// The popup goes back first, because OpenSettings refuses to open while one is held. Anything
    /// but a true result, null included, leaves the level.
    /// </summary>
    public void OnRetry(object? result)
    {
        GiveBackPopup();
        if (result is true) RetryLogic();
        else SetState(State.TransitionFromGame);
    }

    /// <summary>
    /// The first flag says whether to go on, the second whether that can happen at once: [true,
    /// true] retries, [true, false] goes to the shop for a life. [false, ...], a shorter array or
    /// null leaves the level.
    /// </summary>
    public void OnRetryNoLives(object? result)
    {
        GiveBackPopup();
        if (result is bool[] { Length: >= 2 } answer && answer[0])
        {
            if (answer[1]) RetryLogic();
            else StartCoroutine(GoToShopDelayed(m_animatedWidgetsDuration, ReasonLife));
            return;
        }
        SetState(State.TransitionFromGame);
    }

    /// <summary>Pauses the level under the settings popup; nothing when a popup is held or it is not available.</summary>
    public void OpenSettings()
    {
        if (m_activePopup != null || m_state != State.Idle || IsTutorialPlaying()) return;
        // The life staked on this play is lost by leaving, unless lives are unlimited; the popup says so first.
        var costsLife = PlayerManager.Instance?.IsUnlimitedHealthActive() != true;
        if (!Borrow(SettingsPopupInGame.PopupName, m_topUIPopupLocator, OnSettingsClosed, pauseTimer: true, args: [costsLife])) return;
        // Paused only once the popup is really out; when Borrow fails the level runs on, as there
        // would be nothing to resume it.
        m_isPaused = true;
        m_inGame?.Pause(true);
    }

    public void OnSettingsClosed(object? result)
    {
        GiveBackPopup();
        // Three outcomes: [false] resumes play, [true] gives up, and a result of another shape,
        // null included, leaves without reporting a loss to Death.
        if (result is not bool[] { Length: >= 1 } answer)
        {
            SetState(State.TransitionFromGame);
            return;
        }
        if (!answer[0])
        {
            m_isPaused = false;
            UpdateTimerAnimation(false, m_timerAnimationCurrentAnimation);
            m_inGame?.Pause(false);
            return;
        }
        m_isPaused = false;
        // Leaving a normal level counts as a loss; a bonus level just ends.
        if (IsBonusLevel()) SetState(State.TransitionFromGame);
        else if (m_inGame != null) m_inGame.GiveUp(); // the controller reports the loss and tells the screen
        else Death();
    }

    /// <summary>
    /// This popup is destroyed instead of going back through PopupsManager as the others do. The
    /// result is not looked at: closing the popup starts the level.
    /// </summary>
    public void OnTermsAccepted(object? result)
    {
        var popup = m_activePopup;
        m_activePopup = null;
        if (popup != null) GameObject.Destroy(popup.gameObject);
        SetState(State.TransitionToGame);
    }

    /// <summary>Waits for the closing popup's tween, then shows the shop; it comes back with "fromshop".</summary>
    public System.Collections.IEnumerator GoToShopDelayed(float time, string reason)
    {
        // Stored before the wait, so it is in place for BackFromShop on either way back, through
        // the shop or through the direct Show below.
        m_wentToShopReason = reason;
        yield return Wait.Seconds(time);
        var menus = MenuManager.Instance;
        if (menus != null && menus.m_availableMenus.ContainsKey(ShopScreenName))
        {
            menus.ShowScreen(ShopScreenName);
            yield break;
        }
        // No shop in this build: come straight back as the shop would.
        Debug.LogWarning($"GameScreen: no screen '{ShopScreenName}'; coming straight back from the shop.");
        Show([FromShop]);
    }

    private bool Borrow(string name, Transform? parent, Action<object?> onResult, bool pauseTimer = false, object[]? args = null)
    {
        var popup = PopupsManager.Instance?.GetPopup(name, parent ?? m_popupsLocator);
        if (popup == null)
        {
            Debug.LogWarning($"GameScreen: popup '{name}' is not available.");
            return false;
        }
        // A popup still held (the booster reminder when the level is lost under it) goes back first: left lent
        // out, its shade would cover the next play and swallow every tap, the pause button's too.
        if (m_activePopup != null && m_activePopup != popup) GiveBackPopup();
        // Held before Show is called, so a result that comes back during Show already finds the
        // popup to give back.
        m_activePopup = popup;
        if (pauseTimer) UpdateTimerAnimation(true, m_timerAnimationCurrentAnimation);
        popup.Show(onResult, args);
        return true;
    }

    private void GiveBackPopup()
    {
        // The field is emptied before the popup is returned, so a repeated call does nothing.
        var popup = m_activePopup;
        m_activePopup = null;
        if (popup != null) PopupsManager.Instance?.ReturnPopup(popup);
    }

    // ---- helpers ----

    /// <summary>Plays the interstitial when the moment drawn for this win is <paramref name="moment"/>.</summary>
    private void ShowWonInterstitialAt(Shop.Adverts.RewardedAdManager.InterstitialWinPlacement moment)
    {
        var ads = Shop.Adverts.RewardedAdManager.Instance;
        // The won sequence calls this at two moments, with the text and with the clouds; the ad
        // plays only at the one that matches.
        if (ads != null && ads.winInterstitialPlacement == moment) ads.ShowAd(Shop.Adverts.RewardedAdManager.RandomInterstitial, null);
    }

    /// <summary>
    /// One bonus mission among several is enough; a level without missions is not a bonus level.
    /// </summary>
    private bool IsBonusLevel() => m_gameLevel?.missions?.Any(m => m.type == GameLevelMission.MissionType.Bonus) == true;

    private int MissionCount() => Math.Min(MaxMissions, m_gameLevel?.missions?.Length ?? 0);

    /// <summary>
    /// True for as long as a finger or the mouse button is down, not just at the press, so a touch
    /// held from an earlier state counts in the next one too.
    /// </summary>
    private bool IsTouching()
    {
        var input = gameObject.world.Input;
        return input.touchCount > 0 || input.GetMouseButton(0);
    }

    private CloudsTransition? Clouds()
    {
        // The found clouds are kept, and looked up by name again once they are destroyed. The
        // result can still be null, so callers use "?.".
        if (m_clouds == null || m_clouds.IsDestroyed) m_clouds = GameObject.Find("CloudsTransition")?.GetComponent<CloudsTransition>();
        return m_clouds;
    }

    private static PlayerProfile? PlayerProfileOrNull() => PlayerManager.Instance?.playerProfile;

    private static int RemoteInt(string key) => RemoteConfigManager.Instance?.GetInt(key) ?? int.MinValue;

    private static void Sound(string name) => SoundManager.Instance?.Play(name);

    public const string LevelMusic = "LevelMusic";

    /// <summary>The level's track, looping, cross-faded in from whatever played (the lobby's track).</summary>
    private static void PlayLevelMusic() => SoundManager.Instance?.PlayMusic(LevelMusic, true, true, 0.5f);

    private static void StopLevelMusic() => SoundManager.Instance?.StopMusic(true, 0.5f);
}
