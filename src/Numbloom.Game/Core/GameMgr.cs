using System.Collections;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;

namespace Numbloom.Game.Core;

/// <summary>
/// The game manager of the main scene: survives scene loads, fixes the frame rate and physics stepping, loads every
/// content table in order, picks the first language, and owns the top state (lobby or level) with its entry work.
/// </summary>
public sealed partial class GameMgr : Component
{
    public enum State { Initial = 0, Menu = 1, Game = 2 }

    public static GameMgr? Instance
    {
        get => GameWorld.CurrentOrNull?.GetSingleton<GameMgr>();
        private set => GameWorld.Current.SetSingleton(value);
    }

    private State m_state = State.Initial;
    private int m_inGameBottomLayer;

    public Camera? mainCamera, bottomCamera, middleCamera, topCamera, bottomUICamera, uiCamera, topUICamera;

    /// <summary>Ways into the screens, filled by the main scene (screen manager, clouds, fade, level controller).</summary>
    public Action<string, object[]?>? showScreen;
    public Action? showClosedClouds;
    public Action? hideFade;

    /// <summary>Content-table loads of the features: those before the profile (flowers, live events, daily gifts,
    /// loot crates) and those after the tutorial table (accessories, daily missions, rooms), in order.</summary>
    public readonly List<(string name, Action load)> contentLoads = new();
    public readonly List<(string name, Action load)> laterContentLoads = new();

    /// <summary>Whether a balancing bot runs this game (it starts straight in a level).</summary>
    public Func<bool> botPresent = () => false;

    public State state => m_state;

    /// <summary>Every state change with its arguments, in order (the lobby and tests read it).</summary>
    public readonly List<(State state, object[]? args)> stateHistory = new();

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        Instance = this;
        Application.targetFrameRate = 60;
        Physics2D.simulationMode = SimulationMode2D.Script;

        // The content tables, each from its remote value. The feature managers that own the others add theirs.
        foreach (var (name, load) in contentLoads) SafeLoad(name, load);
        var player = PlayerManager.Instance;
        SafeLoad("profile", () => player?.Load());
        if (player != null) HookProfileToClock(player);
        SafeLoad("localisation", () => LocalisationManager.Instance?.Load());
        SafeLoad("tutorialconfig", () => TutorialConfigManager.Instance?.Load());
        foreach (var (name, load) in laterContentLoads) SafeLoad(name, load);

        var profile = player?.playerProfile;
        if (profile != null)
        {
            if (!profile.LanguageSet) ChooseDefaultLanguage(player!, profile);
            profile.GameMode = 0;
        }
        m_inGameBottomLayer = LayerMask.GetMask("InGameBottom");

        var social = GameWorld.Current.Services.Get<ISocialSdk>();
        social?.Init(() =>
        {
            if (social.IsInitialized) social.ActivateApp();
        }, _ => { });
    }

    private static void SafeLoad(string name, Action load)
    {
        try { load(); }
        catch (Exception e) { Debug.LogError($"Loading {name} failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Hands the profile operations the server-corrected clock.</summary>
    private void HookProfileToClock(PlayerManager player)
    {
        player.clock = GetDateTimeUtcNow;
        player.serverTimeKnown = () => ServerTimeReceivedSinceLaunch >= 0;
        player.pauseDateTime = () => PauseDateTime;
    }

    private static void ChooseDefaultLanguage(PlayerManager player, PlayerProfile profile)
    {
        var system = Application.systemLanguage;
        var language = system.StartsWith("Russian", StringComparison.OrdinalIgnoreCase) || system.StartsWith("ru", StringComparison.OrdinalIgnoreCase) ? "ru" : "en";
        if (language != "en")
        {
            profile.Language = language;
            EventsManager.RaiseOnLanguageChanged(profile.Language);
        }
        profile.LanguageSet = true;
        player.Save(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        GetServerTimeIfNotSet();
        if (ServerTimeReceivedSinceLaunch >= 0) PlayerManager.Instance?.SetDailyGiftVerifiedStartDate(GetDateTimeUtcNow());
        hideFade?.Invoke();
        var profile = PlayerManager.Instance?.playerProfile;
        if ((profile != null && profile.Level == 0) || botPresent() || startInLevel())
        {
            showClosedClouds?.Invoke();
            StartCoroutine(EnterGameSoon());
        }
        else
        {
            SetState(State.Menu, null);
        }
    }

    private IEnumerator EnterGameSoon()
    {
        yield return Wait.Seconds(0.001f);
        SetState(State.Game, null);
    }

    public void GoToGame() => SetState(State.Game, null);

    public void GoToMenu(object[]? args) => SetState(State.Menu, args);

    public bool IsInGame() => m_state == State.Game;

    public int GetInGameBottomLayer() => m_inGameBottomLayer;

    /// <summary>Records the state and does its entry work, also when the state does not change.</summary>
    public void SetState(State newState, object[]? args)
    {
        m_state = newState;
        stateHistory.Add((newState, args));
        switch (newState)
        {
            case State.Game: EnterGame(); break;
            case State.Menu: EnterMenu(args); break;
        }
    }

    private void EnterGame()
    {
        Physics2D.simulationMode = SimulationMode2D.FixedUpdate;
        var player = PlayerManager.Instance;
        player?.ChangeLives(-1);
        var profile = player?.playerProfile;
        if (profile != null)
        {
            var l = profile.Level + 1;
            var v = profile.GameMode == 1 ? -1 : l;
            AnalyticsManager.SendEvent("LevelStarted" + l, new Dictionary<string, object> { ["level"] = v }, true, false, false, true);
            AnalyticsManager.SendEvent("LevelStarted", new Dictionary<string, object>
            {
                ["level"] = v,
                ["ve"] = profile.DollarsSpent,
                ["daysPlayed"] = player!.GetTotalDaysPlayed(),
            }, false, true, true, true);
        }
        showScreen?.Invoke("GameScreen", null);
        if (profile != null)
        {
            profile.LastLevelBoostersUsed = 0;
            profile.EventSessionPerMinuteSampleStart = DateTime.MinValue;
            profile.LastMatchDate = DateTime.MinValue;
            if (ServerTimeReceivedSinceLaunch >= 0)
            {
                var now = GetDateTimeUtcNow();
                profile.LastMatchDate = now;
                profile.EventSessionPerMinuteSampleStart = now;
            }
            ClearTutorialUnlimitedBoosters(profile);
        }
    }

    private static int levelForTutorial(PlayerProfile.TutorialType type) => TutorialConfigManager.Instance?.GetLevelForTutorial(type) ?? -1;

    private static void ClearTutorialUnlimitedBoosters(PlayerProfile profile)
    {
        (PlayerProfile.BoosterType booster, PlayerProfile.TutorialType tutorial)[] pairs =
        [
            (PlayerProfile.BoosterType.HorizontalLine, PlayerProfile.TutorialType.BoosterLine),
            (PlayerProfile.BoosterType.Bomb, PlayerProfile.TutorialType.BoosterBomb),
            (PlayerProfile.BoosterType.Hammer, PlayerProfile.TutorialType.BoosterHammer),
        ];
        foreach (var (booster, tutorial) in pairs)
        {
            if (profile.UnlimitedBoosters.TryGetValue(booster, out var flag) && flag == 1 && profile.Level != levelForTutorial(tutorial))
                profile.UnlimitedBoosters[booster] = 0;
        }
    }

    /// <summary>Live-event hooks of the Menu entry, filled by the live-event feature.</summary>
    public Action<object[]?>? sampleEventScore;
    public Action? advanceOpponents;

    private void EnterMenu(object[]? args)
    {
        if (menuInstead?.Invoke(args) == true) return;
        sampleEventScore?.Invoke(args);
        SoundManager.Instance?.Stop("TickingTimer");
        Physics2D.simulationMode = SimulationMode2D.Script;
        showScreen?.Invoke("LobbyScreen", args);
        AnalyticsManager.Instance?.ReportGameEvents();
        advanceOpponents?.Invoke();
        // The play's end moved the loss count and the event's race on: kept now, not at the next save.
        PlayerManager.Instance?.Save(false);
    }
}
