using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Level;

namespace Numbloom.Game.Tools;

/// <summary>Remote values a run sets; everything else keeps its built-in value.</summary>
public sealed class ScriptedRemoteConfig : IRemoteConfigService
{
    public readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public Task<DependencyStatus> StartAsync() => Task.FromResult(DependencyStatus.Available);

    public Task<bool> FetchAndActivateAsync() => Task.FromResult(true);

    public string GetValue(string key) => values.TryGetValue(key, out var v) ? v : "";
}

/// <summary>
/// A whole level world on the manual clock: remote configuration, analytics, the player, the tutorial table, the
/// level list and the game manager, with the level scene (board, level controller, headless screen and flights).
/// The headless screen is given the in-level screen's flow at the ends of a play (lost popups answered from
/// <see cref="lostAnswers"/>, the won sequence, the trip back to the lobby), so a play runs from the game manager's
/// Game state to its Menu state. Moves are scripted drags through the board's camera.
/// </summary>
public class HeadlessLevelRig : IDisposable
{
    public readonly HeadlessHost host;
    public readonly ScriptedRemoteConfig remote = new();
    public readonly LocalEngineAnalytics engineAnalytics = new();
    public readonly LocalAppAnalytics appAnalytics = new();
    public readonly LocalProductAnalytics productAnalytics = new();
    public readonly PlayerManager player;
    public readonly GameLevelManager levels;
    public readonly GameMgr gameMgr;
    public LevelScene scene = null!;

    /// <summary>Answers to the lost popup, in order: true retries, false leaves. Empty: leave.</summary>
    public readonly Queue<bool> lostAnswers = new();

    /// <summary>Seconds the screen takes from its won state to the coin that starts the refill (its GameWon and coin flight).</summary>
    public float wonToCoinSeconds = 1.5f + 0.6f;

    public bool gameWon;
    public int lobbyShows;

    public HeadlessLevelRig(GameLevel? level = null, int playerLevel = 10, Action<ScriptedRemoteConfig>? remoteValues = null, long seed = 7,
        int width = 6, int height = 8, bool tutorialsDone = true, bool runTutorials = true)
    {
        host = new HeadlessHost(new WorldOptions { seed = seed });
        var services = host.World.Services;
        services.Set<IRemoteConfigService>(remote);
        services.Set<IEngineAnalytics>(engineAnalytics);
        services.Set<IAppAnalytics>(appAnalytics);
        services.Set<IProductAnalytics>(productAnalytics);
        remoteValues?.Invoke(remote);

        var rc = new GameObject("RemoteConfig").AddComponent<RemoteConfigManager>();
        new GameObject("ProductAnalytics").AddComponent<ProductAnalyticsManager>();
        new GameObject("Analytics").AddComponent<AnalyticsManager>();
        if (!host.StepUntil(rc.IsDoneLoading, 5f)) throw new InvalidOperationException("remote configuration did not finish loading");

        player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        new GameObject("TutorialConfig").AddComponent<TutorialConfigManager>();
        // The booster bar's badges are localised texts.
        new GameObject("Localisation").AddComponent<LocalisationManager>().Load();
        levels = new GameObject("Levels").AddComponent<GameLevelManager>();
        levels.Load();

        var mgrGo = new GameObject("GameMgr");
        mgrGo.SetActive(false);
        gameMgr = mgrGo.AddComponent<GameMgr>();
        gameMgr.showScreen = ShowScreen;
        mgrGo.SetActive(true);

        var p = Profile;
        p.Level = playerLevel;
        if (tutorialsDone) player.CompleteTutorial(PlayerProfile.TutorialType.All);
        if (level != null)
        {
            level.level = playerLevel;
            levels.SetLevel(playerLevel, level);
        }
        BuildScene(width, height, runTutorials);
        // The game manager's first frame sends a player past level 0 to the lobby, and a new player into level 1.
        host.Step();
    }

    private void BuildScene(int width, int height, bool runTutorials)
    {
        scene = LevelSceneBuilder.Build(null, null, width, height);
        // Nobody taps tutorial steps away in an unattended run; such runs switch them off.
        scene.controller.m_runTutorials = runTutorials;
        Flights.recordLaunches = true;
        var s = Screen;
        s.onDeath = OnDeath;
        s.onWon = OnWon;
        s.onCoinAnimationFinished = () => Leave(true);
    }

    public PlayerProfile Profile => player.playerProfile!;
    public InGameManager Controller => scene.controller;
    public HeadlessLevelScreen Screen => (HeadlessLevelScreen)scene.screen;
    public HeadlessInGameFlights Flights => (HeadlessInGameFlights)scene.flights;
    public Numbloom.Game.Board.Board Board => scene.board;

    /// <summary>Every state the game manager entered, with its arguments.</summary>
    public List<(GameMgr.State state, object[]? args)> States => gameMgr.stateHistory;

    public object[]? LastMenuArgs => States.LastOrDefault(s => s.state == GameMgr.State.Menu).args;

    // ---- what the in-level screen does ----

    private void ShowScreen(string name, object[]? args)
    {
        if (name == "LobbyScreen")
        {
            lobbyShows++;
            return;
        }
        if (name != "GameScreen") return;
        gameWon = false;
        var p = Profile;
        if (p.GameMode != 0)
        {
            var board = new GameLevel();
            board.SetToLeaderboardLevel();
            Controller.Play(board, 1);
            return;
        }
        Controller.Play(levels.GetLevel(p.Level).Clone(), 0);
    }

    private void OnDeath()
    {
        player.IncrementRetries(false);
        Controller.UpdateDifficultyTracking(false);
        if (Profile.GameMode != 0)
        {
            Leave(false);
            return;
        }
        if (Profile.Lives <= 0 && !player.IsUnlimitedHealthActive())
        {
            Screen.Invoke(() => Leave(false), 0.3f);
            return;
        }
        var retry = lostAnswers.Count > 0 && lostAnswers.Dequeue();
        Screen.Invoke(() =>
        {
            if (retry) RetryLogic();
            else Leave(false);
        }, 0.3f);
    }

    private void RetryLogic()
    {
        Controller.Retry();
        player.ChangeLives(-1);
        Screen.missionCounts.Clear();
    }

    private void OnWon()
    {
        Controller.UpdateDifficultyTracking(true);
        gameWon = true;
        var bonus = Controller.gameLevel?.HasBonusMission() == true;
        if (bonus)
        {
            Screen.Invoke(() => Leave(true), 1.5f);
            return;
        }
        Screen.Invoke(() =>
        {
            Controller.OnGameWonSingleCoinPlayed();
            Screen.Invoke(Controller.OnGameWonAnimationPlayed, 0.5f);
        }, wonToCoinSeconds);
    }

    /// <summary>The transition back to the lobby with the level's result.</summary>
    private void Leave(bool won)
    {
        Screen.Invoke(() =>
        {
            Controller.LevelEnded();
            Controller.Exit();
            if (won)
            {
                player.IncrementLevel(false);
                player.ResetRetries(false);
                player.ChangeLives(1);
            }
            gameMgr.SetState(GameMgr.State.Menu, won ? ["fromgame", "showStar", "won"] : ["fromgame", "", "lost"]);
        }, 0.5f);
    }

    /// <summary>The player leaves a running level through the settings popup.</summary>
    public void LeaveThroughSettings()
    {
        if (Controller.gameLevel?.HasBonusMission() == true) Leave(false);
        else Controller.GiveUp();
    }

    // ---- driving ----

    /// <summary>Starts the level as the lobby's play button does, and waits until play begins.</summary>
    public bool StartLevel()
    {
        gameMgr.SetState(GameMgr.State.Game, null);
        return WaitForPlay();
    }

    public bool WaitForPlay(float maxSeconds = 10f) =>
        host.StepUntil(() => Controller.m_state == InGameManager.State.Game, maxSeconds) && WaitUntilIdle();

    public bool WaitUntilIdle(float maxSeconds = 10f)
    {
        var still = 0;
        return host.StepUntil(() =>
        {
            still = Board.IsIdle() && Settled() ? still + 1 : 0;
            return still >= 3;
        }, maxSeconds);
    }

    public bool Settled()
    {
        foreach (var e in Board.m_entities)
        {
            if (e is Cube c && c.m_state is not (Cube.State.Idle or Cube.State.Inactive)) return false;
            if (e is Blocker b && b.m_state != Blocker.State.Idle) return false;
        }
        return true;
    }

    public bool InMenu => gameMgr.state == GameMgr.State.Menu && States.Count > 0 && States[^1].state == GameMgr.State.Menu;

    public Vector2 Canvas(float x, float y)
    {
        var p = scene.boardScene.topCamera.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// One move: the finger goes down on the first cell's tile and follows the cells given, in steps of at most
    /// 0.15 units, then lifts. Give corners explicitly: the tile goes vertically first in each step.
    /// </summary>
    public void Move(params (int x, int y)[] cells)
    {
        var points = cells.Select(c => Board.SlotWorldCentre(c.x, c.y)).Select(v => new Vector2(v.X, v.Y)).ToArray();
        host.PointerDown(Canvas(points[0].X, points[0].Y));
        host.Step();
        for (var i = 1; i < points.Length; i++)
        {
            var from = points[i - 1];
            var to = points[i];
            var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 0.15f));
            for (var k = 1; k <= n; k++)
            {
                var p = Vector2.Lerp(from, to, k / (float)n);
                host.PointerMove(Canvas(p.X, p.Y));
                host.Step();
            }
        }
        var last = points[^1];
        host.PointerUp(Canvas(last.X, last.Y));
        host.Step();
    }

    public void Move((int x, int y) from, (int x, int y) to) => Move([from, to]);

    public Cube? CubeAt(int x, int y) => Board.m_slots[x, y].Entity as Cube;

    /// <summary>The board as text rows, top first ("." empty).</summary>
    public string Describe()
    {
        var rows = new List<string>();
        for (var y = Board.m_height - 1; y >= 0; y--)
        {
            var cells = new string[Board.m_width];
            for (var x = 0; x < Board.m_width; x++)
                cells[x] = Board.m_slots[x, y].Entity switch { null => ".", Cube c => c.m_strength.ToString(), _ => "#" };
            rows.Add(string.Join(' ', cells));
        }
        return string.Join('\n', rows);
    }

    public List<string> Errors() => host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

    public void Dispose() => host.Dispose();
}
