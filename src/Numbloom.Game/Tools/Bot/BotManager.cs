using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Slot = Numbloom.Game.Board.Slot;

namespace Numbloom.Game.Tools.Bot;

/// <summary>
/// The balancing bot: plays levels by itself through the board's own drag operations, measures how often it fails
/// each one, and tunes the levels marked for it until they need about as many failed attempts as they ask for.
/// Its presence makes the game start in a level and replay every ended level at once until the bot is done.
/// Set its fields while its object is inactive: creation (on activation) starts the run's files.
/// </summary>
public sealed partial class BotManager : Component, IBalancingBot
{
    public enum State { Inactive = 0, Thinking = 1, Moving = 2 }

    /// <summary>The tuning steps.</summary>
    public enum LevelAdjustmentTime
    {
        Time = 0,
        TileAmount = 1,
        TileTypePlus = 2,
        TileTypeMinus = 3,
        MissionTileSpawn = 4,
        SpawnMissionTilesBelow = 5,
    }

    public const string ResultsFolderName = "BotResults";
    public const string TotalResultsFileName = "TotalResults.csv";

    public static BotManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<BotManager>();

    // ---- settings ----

    public int m_attempts = 10;
    public int m_fullAttempts = 10;
    public int m_levelAdjustmentInitialAttempts = 50;
    public int m_levelAdjustmentAttempts = 50;
    public int m_levelAdjustmentRequiredRetries = 3;
    public float m_speed = 1f;
    public float minThinkingTime = 0.5f;
    public float maxThinkingTime = 3f;
    public int m_turnsForMinThinking = 3;
    public float m_movingSpeedPerNode = 0.5f;
    public bool m_preferMissionTiles = true;
    public bool m_preferCubesToGetTwoTilesForHighestMission = true;
    public bool m_sortPathsBasedOnLength = true;
    public bool m_moveTilesWhenNoPaths = true;
    public int m_minLevel = 1;
    public int m_maxLevel = 5;
    public int m_boostersToUse = 3;
    public bool m_levelAdjustmentMode = true;
    public bool m_levelAdjustmentAutoMode = true;

    /// <summary>Requirement of a generated tile mission by block (tile value − 1), in this order.</summary>
    public (int block, int requirement)[] m_maxAmountPerCube = [.. DefaultMaxAmountPerCube];

    public static readonly (int block, int requirement)[] DefaultMaxAmountPerCube =
    [
        (0, 10), (1, 10), (2, 9), (3, 9), (4, 8), (5, 8), (6, 6), (7, 6), (8, 5), (9, 4), (10, 3), (11, 2), (12, 2), (13, 1),
    ];

    /// <summary>Where the result files go; the data folder's "BotResults" when empty.</summary>
    public string m_resultsFolder = "";

    /// <summary>The name of the run's summary file inside the results folder.</summary>
    public string m_totalResultsFileName = TotalResultsFileName;

    /// <summary>The time the file names carry: the wall clock in the window, the simulated clock in a headless run.</summary>
    public Func<DateTime> clock = () => DateTime.UtcNow;

    /// <summary>
    /// Simulated seconds an attempt may last before it is given up and counted as stalled (0: no limit): a level the
    /// bot cannot move on ends instead of running for ever.
    /// </summary>
    public float m_attemptTimeLimit;

    // ---- run state ----

    public int m_currentLevel = 1;
    public int m_currentAttempt;
    public int m_fullCurrentAttempt;
    public readonly Dictionary<int, float> m_results = new();
    public readonly Dictionary<int, float> m_resultsTime = new();
    public readonly Dictionary<int, int> m_boostersUsedPerRound = new();
    public readonly HashSet<int> m_stalledAttempts = new();
    public readonly List<int> m_totalRetries = new();
    public float m_totalPercentage;
    public float m_totalTime;
    public int m_totalBoostersUsed;
    public int m_totalStalls;
    public float m_averageRetries;
    public int m_averageTime;
    public GameLevel? m_levelAdjustmentOriginalLevel;

    // The first level starts from the same "no score yet" as every later one.
    public float m_levelAdjustmentBestScore = 999f;
    public bool m_done;
    public float m_totalDuration;
    public int m_lastGameRound;
    public int m_boostersLeftToUse = 3;
    public int m_previousTurnRemainingPaths;
    public State m_state = State.Inactive;
    public float m_timer;
    public float m_thinkDuration;
    public BoardEntity? m_movingCube;
    public List<Slot>? m_currentPath;
    public int m_currentPathNodeIndex;

    /// <summary>Seconds of the attempt under way, whatever the bot's state (the watchdog's clock).</summary>
    public float m_attemptClock;

    /// <summary>Attempts ended (wins and losses, stalls included) since creation.</summary>
    public int attemptsPlayed;

    public int attemptsWon;

    /// <summary>Told of every ended attempt: won, completion, ended by the watchdog.</summary>
    public Action<bool, float, bool>? attemptEnded;

    /// <summary>The last finished level's best score, and its record as played in that best pass.</summary>
    public float lastBestScore = float.NaN;
    public GameLevel? lastTunedLevel;

    // The record of the best pass so far of the level being tuned.
    private GameLevel? m_bestLevel;

    /// <summary>What the watchdog saw when it last gave an attempt up.</summary>
    public string? lastStall;

    /// <summary>The board as text rows, top first: "." empty, a tile's value ("b" bubble, "i" icicle), "#" any other piece.</summary>
    public static string DescribeBoard(Numbloom.Game.Board.Board board)
    {
        var rows = new List<string>(board.m_height);
        for (var y = board.m_height - 1; y >= 0; y--)
        {
            var cells = new string[board.m_width];
            for (var x = 0; x < board.m_width; x++)
            {
                var e = board.m_slots[x, y].Entity;
                cells[x] = e == null ? "." : e.GetEntityType() != BoardEntity.BoardEntityType.Cube ? "#"
                    : (e.HasBubble() ? "b" : e.GetIcicleStrength() >= 0 ? "i" : "") + e.GetStrength();
            }
            rows.Add(string.Join(' ', cells));
        }
        return string.Join('\n', rows);
    }

    /// <summary>The first result file that could not be written, with the reason; none while all went well.</summary>
    public string? writeError;

    public bool IsFinished => m_done;

    protected override void Awake()
    {
        var world = gameObject.world;
        world.SetSingleton(this);
        world.SetSingleton<IBalancingBot>(this);
        m_currentLevel = m_minLevel;
        StartResultsFile();
        if (m_levelAdjustmentInitialAttempts != 0) m_levelAdjustmentAttempts = m_levelAdjustmentInitialAttempts;
        m_state = State.Inactive;
    }

    protected override void OnDestroy()
    {
        var world = gameObject.world;
        if (world.GetSingleton<BotManager>() == this) world.SetSingleton<BotManager>(null);
        if (world.GetSingleton<IBalancingBot>() == this) world.SetSingleton<IBalancingBot>(null);
    }

    protected override void Start()
    {
        var player = PlayerManager.Instance;
        if (player?.playerProfile == null)
        {
            Debug.LogError("The balancing bot has no player profile to play with; it stays idle.");
            m_done = true;
            return;
        }
        ClampLevelRange();
        player.playerProfile.Level = m_currentLevel - 1;
        player.ResetRetries(false);
        player.CompleteTutorial(PlayerProfile.TutorialType.All);
        if (m_levelAdjustmentMode && m_levelAdjustmentAutoMode)
        {
            SkipUnmarkedLevels(player.playerProfile);
            if (m_currentLevel <= m_maxLevel)
            {
                m_levelAdjustmentOriginalLevel = Levels?.GetLevel(m_currentLevel - 1);
                CreateNewLevelAdjustLevel();
            }
            else
            {
                // Asked to tune, with nothing to tune: said even when the log is quiet, or the window just waits.
                Debug.LogError($"The balancing bot found no level marked for tuning in levels {m_minLevel} to {m_maxLevel}, so it plays none; --bot-mode measure plays them.");
                Finish();
            }
        }
        else if (m_levelAdjustmentMode)
        {
            m_levelAdjustmentOriginalLevel = Levels?.GetLevel(m_currentLevel - 1);
        }
    }

    /// <summary>A range past the level list would replay the last level under other numbers: it stops at the list's end.</summary>
    private void ClampLevelRange()
    {
        var count = Levels?.levels.Length ?? 0;
        if (count > 0 && m_maxLevel > count)
        {
            Debug.LogWarning($"The balancing bot's last level {m_maxLevel} is past the {count} levels of the list; it stops at {count}.");
            m_maxLevel = count;
        }
    }

    /// <summary>In auto mode only levels marked for tuning are run: the profile's level follows the skipped ones.</summary>
    private void SkipUnmarkedLevels(PlayerProfile profile)
    {
        while (m_currentLevel <= m_maxLevel && (Levels?.GetLevel(m_currentLevel - 1).autoAdjustTime ?? -1) < 0)
        {
            m_currentLevel++;
            profile.Level = m_currentLevel - 1;
        }
    }

    private void Finish()
    {
        m_done = true;
        Debug.Log("The balancing bot has finished its levels.");
    }

    // ---- the level controller's calls ----

    public void Play()
    {
        if (m_done) return;
        Time.timeScale = m_speed;
        m_totalDuration = 0f;
        m_attemptClock = 0f;
        m_boostersLeftToUse = m_boostersToUse;
        m_previousTurnRemainingPaths = 3;
        if (m_currentAttempt == 0) PlayerManager.Instance?.ResetRetries(false);
        SetState(State.Thinking);
    }

    public void Done(bool won)
    {
        if (m_done) return;
        attemptsPlayed++;
        if (won) attemptsWon++;
        ProcessRegularMode(won);
        SetState(State.Inactive);
    }

    // ---- turns ----

    /// <summary>Seconds to think: shortest after a turn with many moves open, longest after one with none.</summary>
    public static float ThinkTime(float min, float max, int turnsForMin, int remainingPaths)
    {
        if (turnsForMin <= 0) return min;
        return min + (max - min) * (1f - Math.Clamp(remainingPaths, 0, turnsForMin) / (float)turnsForMin);
    }

    public void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.Moving:
                m_currentPathNodeIndex = 0;
                break;
            case State.Thinking:
                m_lastGameRound = Controller?.round ?? 0;
                m_thinkDuration = ThinkTime(minThinkingTime, maxThinkingTime, m_turnsForMinThinking, m_previousTurnRemainingPaths);
                break;
        }
    }

    protected override void Update()
    {
        if (m_state == State.Inactive) return;
        var dt = Time.deltaTime;
        m_timer += dt;
        m_attemptClock += dt;
        if (m_attemptTimeLimit > 0f && m_attemptClock >= m_attemptTimeLimit && GiveUpStalledAttempt()) return;
        switch (m_state)
        {
            case State.Thinking: UpdateThinking(dt); break;
            case State.Moving: UpdateMoving(dt); break;
        }
    }

    private void UpdateThinking(float dt)
    {
        m_totalDuration += dt;
        var controller = Controller;
        var board = Board;
        if (controller == null || board == null || !board.IsIdle()) return;
        if (m_timer < m_thinkDuration && controller.round == m_lastGameRound) return;
        var path = GetPathToMergeableCube();
        m_lastGameRound = controller.round;
        if (path != null && path.Count > 0 && path[0].Entity is { } piece && !piece.IsInactive() && piece.IsAllowedToFall()
            && piece.DragStartLogic(piece.transform.localPosition))
        {
            m_movingCube = piece;
            m_currentPath = path;
            SetState(State.Moving);
            return;
        }
        SetState(State.Thinking);
    }

    private void UpdateMoving(float dt)
    {
        m_totalDuration += dt;
        var path = m_currentPath;
        var piece = m_movingCube;
        if (path == null || piece == null || m_currentPathNodeIndex + 1 >= path.Count)
        {
            SetState(State.Thinking);
            return;
        }
        var from = path[m_currentPathNodeIndex].transform.localPosition;
        var to = path[m_currentPathNodeIndex + 1].transform.localPosition;
        var t = m_movingSpeedPerNode > 0f ? Math.Clamp(m_timer / m_movingSpeedPerNode, 0f, 1f) : 1f;
        piece.DragLogic(Vector3.Lerp(from, to, t));
        if (m_timer < m_movingSpeedPerNode) return;
        m_currentPathNodeIndex++;
        m_timer = 0f;
        if (m_currentPathNodeIndex == path.Count - 1) piece.DragEndLogic();
    }

    /// <summary>The watchdog: an attempt past its limit is given up as a loss and counted as stalled.</summary>
    private bool GiveUpStalledAttempt()
    {
        var controller = Controller;
        if (controller == null) return false;
        var attempt = m_currentAttempt;
        var stalledBoard = Board is { } b ? DescribeBoard(b) : "";
        var level = m_currentLevel;
        var seconds = m_attemptClock;
        // Marked first: the loss is written out while the controller reports it.
        m_stalledAttempts.Add(attempt);
        if (m_movingCube != null && m_state == State.Moving) m_movingCube.DragEndLogic();
        var before = attemptsPlayed;
        controller.GiveUp();
        if (attemptsPlayed == before)
        {
            // Between states (a win under way, a row rising): looked at again a little later.
            m_stalledAttempts.Remove(attempt);
            m_attemptClock = m_attemptTimeLimit - 5f;
            return false;
        }
        lastStall = $"attempt {attempt} given up after {seconds:F0} s, {m_previousTurnRemainingPaths} paths at the last think, board:\n{stalledBoard}";
        Debug.LogWarning($"The balancing bot gave up attempt {attempt} of level {level} after {seconds:F0} s without an end.");
        return true;
    }

    private static InGameManager? Controller => InGameManager.Instance;

    private static Numbloom.Game.Board.Board? Board => InGameManager.Instance?.m_board;

    private static GameLevelManager? Levels => GameLevelManager.Instance;
}
