using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Shop.Adverts;
using Numbloom.Game.UI.Movers;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Level;

/// <summary>
/// The level controller: runs one level at a time from its set-up through the intro and play to a win or a loss.
/// The in-level screen starts, retries and ends it; the board builds and moves the tiles and reports back here.
/// </summary>
public sealed partial class InGameManager : Component, IBonusCoinSource
{
    // ---- scene values ----

    public ILevelScreen? m_gameScreen;
    public float m_introDuration = 1f;
    public float m_cameraInSize = 8f;
    public float m_cameraOutSize = 9f;
    public float m_comboThreshold = 0.5f;
    public ElementMoverWithEasing? m_boostersParentMover;
    public ElementMoverWithEasingUI? m_boostersParentUIMover;
    public IBoosterBarSlot? m_boosterLineParent;
    public IBoosterBarSlot? m_boosterBombParent;
    public IBoosterBarSlot? m_boosterHammerParent;
    public ComboAnimator? m_comboAnimator;
    public IInGameFlights? m_animatedEntitiesManager;
    public float m_slowTimePercentage = 0.25f;

    /// <summary>Test switch: the board spawns its debug start rows and the row time becomes 9999 s.</summary>
    public bool m_debugSpawn;

    // ---- play data ----

    public float m_stateTimer;
    public int round;
    public int totalMerges { get; set; }
    public int m_totalScore;
    public float m_levelDuration;
    public float m_hintTimer;
    public float m_comboTimer;
    public int m_combo;
    public float m_slowDownRemainingTime;
    public int m_boosterReminderShown;
    public Dictionary<int, bool> m_notAllowedCubeStr = new(4);
    public Dictionary<GameLevelMission.BlockType, bool> m_notAllowedBlocks = new(4);
    public bool m_endLevelTileSpawnEnded;
    public bool m_endLevelSingleCoinEnded;

    /// <summary>This play's loss has been counted (entering Death); a second report is ignored.</summary>
    public bool m_lossCounted;

    /// <summary>
    /// A level was handed over through <see cref="Play"/>. Only then does the frame loop run: a controller put in a
    /// state from outside (the board's sample scene) just answers the board.
    /// </summary>
    public bool m_levelStarted;

    private Action? m_onShowMissionsDone;
    private Action? m_onSpawnComplete;
    private Action? m_onSpawnNewLineComplete;
    private Action? m_onFallFromAboveComplete;
    private EventsManager.TutorialShown? m_onTutorialShown;

    protected override void Awake()
    {
        var world = gameObject.world;
        world.SetSingleton(this);
        world.SetSingleton<IBonusCoinSource>(this);
        m_onShowMissionsDone = OnShowMissionsDone;
        m_onSpawnComplete = OnSpawnComplete;
        m_onSpawnNewLineComplete = OnSpawnNewLineComplete;
        m_onFallFromAboveComplete = OnEntitiesFallFromAboveSpawnComplete;
        m_onTutorialShown = OnTutorialShown;
    }

    protected override void Start()
    {
        UpdateBoostersVisibility(false, true, false, false);
        DisableEndGameBoosters();
        m_comboAnimator?.Hide();
    }

    protected override void OnEnable() => EventsManager.OnTutorialShown += m_onTutorialShown;

    protected override void OnDisable() => EventsManager.OnTutorialShown -= m_onTutorialShown;

    protected override void OnDestroy()
    {
        var world = gameObject.world;
        if (world.GetSingleton<InGameManager>() == this) world.SetSingleton<InGameManager>(null);
        if (world.GetSingleton<IBonusCoinSource>() == this) world.SetSingleton<IBonusCoinSource>(null);
    }

    public State state => m_state;

    // ---- calls of the in-level screen ----

    /// <summary>Starts <paramref name="level"/> (a copy for this play) in mode 0 (the level list) or 1 (leaderboard).</summary>
    public void Play(GameLevel level, int mode)
    {
        if (level == null)
        {
            Debug.LogError("Play was given no level; nothing starts.");
            return;
        }
        gameLevel = level;
        gameMode = mode;
        m_levelStarted = true;
        ResetPlayCounters();
        AdjustLevelDurationForPlayer();
        SetState(State.Setup);
    }

    /// <summary>Plays the same level again after a loss, without the set-up and the missions.</summary>
    public void Retry()
    {
        AdjustLevelDurationForPlayer();
        SetState(State.Retry);
    }

    public void LevelEnded() => SetState(State.Cleanup);

    public void Exit() => SetState(State.Cleanup);

    /// <summary>
    /// The player left a running level (the settings popup): it counts as this play's loss, once, through Death.
    /// Nothing happens once the play has ended or its loss is already counted.
    /// </summary>
    public void GiveUp()
    {
        if (m_lossCounted || gameLevel == null) return;
        if (m_winAfterAnimation || m_state is State.Initial or State.Death or State.Cleanup
            or (>= State.BeforeWonDelay and <= State.FinishedAnimatingWonCoins)) return;
        SetState(State.Death);
    }

    /// <summary>
    /// Pauses or resumes play. Outside the state Game a pause does nothing and a resume only clears the pause flag:
    /// a win can be taken while a popup holds the level paused, and the won states wait on the timer the flag stops.
    /// </summary>
    public void Pause(bool pause)
    {
        if (m_state != State.Game)
        {
            if (!pause) m_paused = 0;
            return;
        }
        UpdateBoostersVisibility(!pause, false, !pause, false);
        m_paused = pause ? 1 : 0;
    }

    /// <summary>The coin sequence after a win: the first coin landed; the board fills from above.</summary>
    public void OnGameWonSingleCoinPlayed()
    {
        if (RewardedAdManager.For(gameObject.world).winInterstitialPlacement == RewardedAdManager.InterstitialWinPlacement.FirstCoinLanded)
            RewardedAdManager.For(gameObject.world).ShowAd(RewardedAdManager.RandomInterstitial, null);
        if (m_board == null)
        {
            OnEntitiesFallFromAboveSpawnComplete();
            return;
        }
        m_board.FillWithTilesFromAbove2(m_onFallFromAboveComplete);
    }

    /// <summary>The screen's won animation has played.</summary>
    public void OnGameWonAnimationPlayed()
    {
        m_endLevelSingleCoinEnded = true;
        if (m_endLevelTileSpawnEnded) SetState(State.WonBeforeCoinsDelay);
    }

    public void OnEntitiesFallFromAboveSpawnComplete()
    {
        m_endLevelTileSpawnEnded = true;
        if (m_state == State.Won && m_endLevelSingleCoinEnded) SetState(State.WonBeforeCoinsDelay);
    }

    // ---- queries ----

    public bool IsBoosterUnlocked(BoosterType type)
    {
        var tutorial = type switch
        {
            BoosterType.Hammer => TutorialType.BoosterHammer,
            BoosterType.Bomb => TutorialType.BoosterBomb,
            _ => TutorialType.BoosterLine,
        };
        return PlayerLevel >= LevelForTutorial(tutorial);
    }

    /// <summary>Refreshes the three booster slots (when a level is set) and moves the bar in or out.</summary>
    public void UpdateBoostersVisibility(bool show, bool immidiate, bool enableInput, bool onlyRemoveLock)
    {
        if (gameLevel != null)
        {
            var level = PlayerLevel;
            Refresh(m_boosterLineParent, level >= LevelForTutorial(TutorialType.BoosterLine), enableInput, onlyRemoveLock);
            Refresh(m_boosterBombParent, level >= LevelForTutorial(TutorialType.BoosterBomb), enableInput, onlyRemoveLock);
            Refresh(m_boosterHammerParent, level >= LevelForTutorial(TutorialType.BoosterHammer), enableInput, onlyRemoveLock);
        }
        if (immidiate)
        {
            m_boostersParentMover?.SetPosition(show);
            m_boostersParentUIMover?.SetPosition(show);
        }
        else
        {
            m_boostersParentMover?.Play(show);
            m_boostersParentUIMover?.Play(show);
        }
    }

    private static void Refresh(IBoosterBarSlot? slot, bool levelMet, bool enableInput, bool onlyRemoveLock)
    {
        if (slot == null) return;
        try { slot.Refresh(levelMet, enableInput, onlyRemoveLock); }
        catch (Exception e) { Debug.LogError($"A booster slot failed to refresh: {e.GetType().Name}: {e.Message}"); }
    }

    private static void CleanupSlot(IBoosterBarSlot? slot)
    {
        if (slot == null) return;
        try { slot.Cleanup(); }
        catch (Exception e) { Debug.LogError($"A booster slot failed to clean up: {e.GetType().Name}: {e.Message}"); }
    }

    // ---- states ----

    public void SetState(State newState)
    {
        m_state = newState;
        m_stateTimer = 0f;
        switch (newState)
        {
            case State.Setup: EnterSetup(); break;
            case State.ShowMissions: EnterShowMissions(); break;
            case State.Intro: EnterIntro(); break;
            case State.GameSpawn: EnterGameSpawn(); break;
            case State.Game: EnterGame(); break;
            case State.Death: EnterDeath(); break;
            case State.BeforeWonDelay: EnterBeforeWonDelay(); break;
            case State.Won: EnterWon(); break;
            case State.WonCoins: EnterWonCoins(); break;
            case State.FinishedAnimatingWonCoins: Screen(s => s.CoinAnimationFinished()); break;
            case State.Retry: EnterRetry(); break;
            case State.Cleanup: EnterCleanup(); break;
        }
    }

    private void EnterSetup()
    {
        SetCameraSizes(m_cameraOutSize);
        PoolsManager.Instance?.Setup();
        m_totalScore = 0;
        totalMerges = 0;
        m_paused = 0;
        collectedEventPrizes = 0;
        m_slowDownRemainingTime = 0f;
        m_winAfterAnimation = false;
        m_boosterReminderShown--;
        m_board?.SetupBoard();
        ResetLevelPreferences();
        ResetEndGameBoosters();
        m_activeTutorialType = TutorialType.None;
        m_hasActiveTutorial = false;
        // Items count only in levels of the level list: leaderboard levels carry none.
        currentEvent = gameMode == 0 ? PlayerManager.Instance?.GetCurrentEvent() : null;
        SetState(State.BeforeShowMissionsDelay);
    }

    /// <summary>The per-level counters belong to one level: another level (or the leaderboard level) starts them afresh.</summary>
    private void ResetLevelPreferences()
    {
        var level = gameLevel!.level;
        if (CachedPreferences.GetInt("analytics_last_level", 0) == level && level != -1) return;
        CachedPreferences.SetInt("analytics_last_level", level);
        foreach (var key in s_levelCounterKeys) CachedPreferences.SetInt(key, 0);
    }

    private static readonly string[] s_levelCounterKeys =
    [
        "retries", "line_booster_used", "bomb_booster_used", "hammer_booster_used", "ads_watched", "line_booster_bought",
        "bomb_booster_bought", "hammer_booster_bought", "booster_for_ads",
    ];

    private void EnterShowMissions()
    {
        if (m_gameScreen == null)
        {
            SetState(State.Intro);
            return;
        }
        Screen(s => s.ShowMissions(m_onShowMissionsDone!));
    }

    // A late answer from a screen that has moved on must not restart a play that ended.
    private void OnShowMissionsDone()
    {
        if (m_state == State.ShowMissions) SetState(State.Intro);
    }

    private void EnterIntro()
    {
        SetCameraSizes(m_cameraOutSize);
        m_levelDuration = 0f;
        var profile = Profile;
        var level = PlayerLevel;
        var atOnce = (IsTutorialComplete(TutorialType.MissionReminder1) && level == LevelForTutorial(TutorialType.MissionReminder1))
                     || (IsTutorialComplete(TutorialType.MissionReminder2) && level == LevelForTutorial(TutorialType.MissionReminder2))
                     || (currentEvent != null && profile != null && profile.CompletedEvents == 0 && profile.CurrentEventPoints == 0
                         && !IsTutorialComplete(TutorialType.EventInGame));
        if (atOnce) UpdateBoostersVisibility(true, true, false, false);
        else if (IsOpenBoosterTutorialLevel()) UpdateBoostersVisibility(true, false, false, true);
        else UpdateBoostersVisibility(true, false, false, false);
    }

    /// <summary>The player stands on the level of a booster tutorial not done yet.</summary>
    private bool IsOpenBoosterTutorialLevel()
    {
        var level = PlayerLevel;
        foreach (var t in s_boosterTutorials)
            if (level == LevelForTutorial(t) && !IsTutorialComplete(t)) return true;
        return false;
    }

    private static readonly TutorialType[] s_boosterTutorials = [TutorialType.BoosterLine, TutorialType.BoosterBomb, TutorialType.BoosterHammer];

    private void EnterGameSpawn()
    {
        ResetTutorialsAtSpawn();
        SetCameraSizes(m_cameraInSize);
        if (m_board == null || gameLevel == null)
        {
            Debug.LogError("The level has no board to spawn on; play starts on an empty field.");
            SetState(State.Game);
            return;
        }
        m_board.SpawnStartLines(gameLevel, m_debugSpawn, m_onSpawnComplete);
        if (m_debugSpawn) gameLevel.adjustedDuration = 9999f;
    }

    private void OnSpawnComplete()
    {
        if (m_state == State.GameSpawn) SetState(State.Game);
    }

    private void EnterGame()
    {
        round = 0;
        dontSpawnNextLine = true;
        Bot?.Play();
        totalMerges = 0;
        m_slowDownRemainingTime = 0f;
        m_combo = 0;
        m_hintTimer = 0f;
        m_comboTimer = 0f;
        m_board?.EnablePhysics(true);
        if (!IsOpenBoosterTutorialLevel()) UpdateBoostersVisibility(true, true, true, false);
        m_comboAnimator?.Hide();
        StartTutorialsAtPlay();
    }

    private void EnterDeath()
    {
        if (m_lossCounted)
        {
            Debug.LogWarning("A second loss of one play was reported; ignored.");
            return;
        }
        m_lossCounted = true;
        UpdateBoostersVisibility(false, false, false, false);
        if ((Profile?.GameMode ?? 0) == 0) SendLevelLost();
        Bot?.Done(false);
        Screen(s => s.Death());
    }

    private void EnterBeforeWonDelay()
    {
        var ads = RewardedAdManager.For(gameObject.world);
        ads.PickRandomWonInterstitial();
        if (ads.winInterstitialPlacement == RewardedAdManager.InterstitialWinPlacement.MissionsComplete)
            ads.ShowAd(RewardedAdManager.RandomInterstitial, null);
    }

    private void EnterWon()
    {
        UpdateBoostersVisibility(false, false, false, false);
        m_board?.DisableEventIcons();
        ReportDailyMissions();
        Bot?.Done(true);
        m_endLevelTileSpawnEnded = false;
        m_endLevelSingleCoinEnded = false;
        Screen(s => s.Won());
    }

    private void EnterRetry()
    {
        totalMerges = 0;
        m_slowDownRemainingTime = 0f;
        m_combo = 0;
        m_hintTimer = 0f;
        m_comboTimer = 0f;
        m_totalScore = 0;
        ResetPlayCounters();
        m_board?.Cleanup();
        m_board?.SetupBoard();
        CleanupSlot(m_boosterLineParent);
        CleanupSlot(m_boosterBombParent);
        CleanupSlot(m_boosterHammerParent);
        CachedPreferences.SetInt("retries", CachedPreferences.GetInt("retries", 0) + 1);
        m_paused = 0;
        SetState(State.Intro);
    }

    private void EnterCleanup()
    {
        UpdateBoostersVisibility(false, true, false, false);
        m_comboAnimator?.Hide();
        CleanupEndGameBoosters();
        m_board?.EnablePhysics(false);
        m_board?.Cleanup();
        try { m_animatedEntitiesManager?.Cleanup(); }
        catch (Exception e) { Debug.LogError($"Ending the flights failed: {e.GetType().Name}: {e.Message}"); }
        CleanupSlot(m_boosterLineParent);
        CleanupSlot(m_boosterBombParent);
        CleanupSlot(m_boosterHammerParent);
    }

    /// <summary>New, empty counters for a play (at Play and at Retry).</summary>
    private void ResetPlayCounters()
    {
        mergedCubes = new Dictionary<int, int>();
        ResetRemovalCounters();
        extraCoinToAward = 0;
        collectedEventPrizes = 0;
        m_lossCounted = false;
        ClearReports();
    }

    // ---- helpers ----

    /// <summary>Calls the screen, logging (not passing on) whatever it throws.</summary>
    private void Screen(Action<ILevelScreen> call)
    {
        var screen = m_gameScreen;
        if (screen == null) return;
        try { call(screen); }
        catch (Exception e) { Debug.LogError($"The in-level screen failed: {e.GetType().Name}: {e.Message}"); }
    }

    private T ScreenAnswer<T>(Func<ILevelScreen, T> ask, T fallback)
    {
        var screen = m_gameScreen;
        if (screen == null) return fallback;
        try { return ask(screen); }
        catch (Exception e)
        {
            Debug.LogError($"The in-level screen failed: {e.GetType().Name}: {e.Message}");
            return fallback;
        }
    }

    private void SetCameraSizes(float size)
    {
        var mgr = GameMgr.Instance;
        if (mgr == null) return;
        if (mgr.bottomCamera != null) mgr.bottomCamera.orthographicSize = size;
        if (mgr.middleCamera != null) mgr.middleCamera.orthographicSize = size;
        // The garden behind the board fills the view at every zoom: only the board comes closer.
        var map = m_board?.m_mapImage;
        if (map != null && m_cameraInSize > 0f) map.transform.localScale = Vector3.One * (size / m_cameraInSize);
    }

    private IBalancingBot? Bot => gameObject.world.GetSingleton<IBalancingBot>();

    private static PlayerProfile? Profile => PlayerManager.Instance?.playerProfile;

    private static int PlayerLevel => Profile?.Level ?? 0;

    private static int LevelForTutorial(TutorialType type) => TutorialConfigManager.Instance?.GetLevelForTutorial(type) ?? -1;

    /// <summary>Whether a tutorial is done; with no player there is nothing to teach.</summary>
    private static bool IsTutorialComplete(TutorialType type)
    {
        var pm = PlayerManager.Instance;
        return pm?.playerProfile == null || pm.IsTutorialComplete(type);
    }

    private static bool RemoteBool(string key, bool fallback)
    {
        var rc = RemoteConfigManager.Instance;
        if (rc == null || rc.IsDestroyed) return fallback;
        try { return rc.GetBool(key); }
        catch (Exception e)
        {
            Debug.LogError($"Remote value \"{key}\" failed: {e.GetType().Name}; using its default");
            return fallback;
        }
    }

    private static float RemoteFloat(string key, float fallback)
    {
        var rc = RemoteConfigManager.Instance;
        if (rc == null || rc.IsDestroyed) return fallback;
        try { return rc.GetFloat(key); }
        catch (Exception e)
        {
            Debug.LogError($"Remote value \"{key}\" failed: {e.GetType().Name}; using its default");
            return fallback;
        }
    }
}
