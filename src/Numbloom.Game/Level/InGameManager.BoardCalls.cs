using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Level;

/// <summary>
/// The level controller as the board sees it: the permissions a tile asks before a drag or a merge, and the
/// reports of everything a move removes. Reports are kept in lists so the board can be checked on its own.
/// </summary>
public sealed partial class InGameManager : Component
{
    public enum State
    {
        Initial = 0, Setup = 1, BeforeShowMissionsDelay = 2, ShowMissions = 3, Intro = 4, GameSpawn = 5, Game = 6, Death = 7,
        BeforeWonDelay = 8, Won = 9, WonBeforeCoinsDelay = 10, WonCoins = 11, WonAfterCoinsDelay = 12,
        FinishedAnimatingWonCoins = 13, Retry = 14, Outro = 15, Cleanup = 16,
    }

    public static InGameManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<InGameManager>();

    public State m_state = State.Initial;
    public int m_paused;
    public bool m_winAfterAnimation;

    /// <summary>The in-level screen holds a pausing popup.</summary>
    public bool m_screenPaused;

    public GameLevel? gameLevel { get; set; }
    public int gameMode { get; set; }
    public LiveEvent? currentEvent { get; set; }
    public bool dontSpawnNextLine { get; set; }

    public bool m_hasActiveTutorial;
    public PlayerProfile.TutorialType m_activeTutorialType = PlayerProfile.TutorialType.None;
    public Dictionary<PlayerProfile.TutorialType, List<IBoardEntity>> m_tutorialAllowedCubes = new(5);
    public Dictionary<PlayerProfile.TutorialType, List<IBoardEntity>> m_tutorialMergeCubes = new(5);
    public List<IBoardEntity> m_dragDisableCubes = new(5);

    public Dictionary<int, int> mergedCubes { get; set; } = new();
    public int mergedDaisies { get; set; }
    public int collectedEventPrizes { get; set; }

    /// <summary>The board this controller plays on.</summary>
    public Numbloom.Game.Board.Board? m_board;

    // ---- what the board reported, in order ----
    public readonly List<(Cube cube, int strength, bool ignoreMission, bool fromBooster)> mergeReports = new();
    public readonly List<(Cube cube, bool ignoreMissions)> bubbleReports = new();
    public readonly List<Daisy> daisyReports = new();
    public readonly List<Icicle> icicleReports = new();
    public readonly List<Ice> iceReports = new();
    public readonly List<Thorn> thornReports = new();
    public readonly List<Chain> chainReports = new();
    public readonly List<SpiderWeb> webReports = new();
    public readonly List<Cloud> cloudReports = new();
    public readonly List<BoardEntity> blockerReports = new();
    public readonly List<Vector3> eventPrizeReports = new();

    protected override void Awake() => gameObject.world.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (gameObject.world.GetSingleton<InGameManager>() == this) gameObject.world.SetSingleton<InGameManager>(null);
    }

    /// <summary>Play goes on: the state is Game and no win is pending.</summary>
    public bool IsInGame() => m_state == State.Game && !m_winAfterAnimation;

    public bool IsPaused() => m_paused == 1;

    public bool IsAllowedToDrag(IBoardEntity entity) => !m_screenPaused && !m_dragDisableCubes.Contains(entity);

    public bool IsAllowedToDragInTutorial(IBoardEntity entity)
    {
        if (gameLevel != null && gameLevel.level == 0
            && BoardLinks.IsTutorialComplete(PlayerProfile.TutorialType.Merge6)
            && !BoardLinks.IsTutorialComplete(PlayerProfile.TutorialType.Merge7))
        {
            var slot = entity.GetSlot();
            return slot != null && entity.GetStrength() == 6 && slot.X == 4 && m_activeTutorialType == PlayerProfile.TutorialType.Merge7;
        }
        if (!m_hasActiveTutorial) return true;
        return m_tutorialAllowedCubes.TryGetValue(m_activeTutorialType, out var list) && list.Contains(entity);
    }

    public bool IsAllowedToMergeInTutorial(IBoardEntity entity)
    {
        if (!m_hasActiveTutorial) return true;
        return m_tutorialMergeCubes.TryGetValue(m_activeTutorialType, out var list) && list.Contains(entity);
    }

    /// <summary>A tutorial step is shown (false) or done (true); the board names the pieces the step allows.</summary>
    public void OnTutorialShown(PlayerProfile.TutorialType tutorialType, bool complete)
    {
        m_tutorialAllowedCubes.Clear();
        m_tutorialMergeCubes.Clear();
        m_dragDisableCubes.Clear();
        if (complete)
        {
            m_activeTutorialType = PlayerProfile.TutorialType.None;
            m_hasActiveTutorial = false;
            m_paused = 0;
            return;
        }
        m_activeTutorialType = tutorialType;
        var allowed = new List<IBoardEntity>(5);
        var merge = new List<IBoardEntity>(5);
        m_tutorialAllowedCubes[tutorialType] = allowed;
        m_tutorialMergeCubes[tutorialType] = merge;
        m_hasActiveTutorial = true;
        m_paused = 1;
        m_board?.UpdateCubesForTutorial(tutorialType, allowed, merge);
    }

    /// <summary>Whether a Cube mission for this tile value (1..20) is still unfinished.</summary>
    public bool IsTileRequiredForMission(int strength)
    {
        if (gameMode == 1 || gameLevel?.missions == null) return false;
        foreach (var m in gameLevel.missions)
        {
            if (m == null || m.type != GameLevelMission.MissionType.Cube || m.block + 1 != strength) continue;
            if (!mergedCubes.TryGetValue(m.block, out var count) || count < m.requirement) return true;
        }
        return false;
    }

    public void OnMergeCompleted(Cube cube, int strength, bool ignoreMission, bool fromBooster)
    {
        dontSpawnNextLine = true;
        mergeReports.Add((cube, strength, ignoreMission, fromBooster));
        if (!ignoreMission) mergedCubes[strength] = mergedCubes.TryGetValue(strength, out var c) ? c + 1 : 1;
    }

    public void OnBlockerRemoved(Cube cube, bool ignoreMissions)
    {
        dontSpawnNextLine = true;
        bubbleReports.Add((cube, ignoreMissions));
    }

    public void OnDaisyRemoved(Daisy daisy)
    {
        dontSpawnNextLine = true;
        mergedDaisies++;
        daisyReports.Add(daisy);
    }

    public void OnIcicleRemoved(Icicle icicle)
    {
        dontSpawnNextLine = true;
        icicleReports.Add(icicle);
    }

    public void OnIceExploded(Ice ice)
    {
        dontSpawnNextLine = true;
        iceReports.Add(ice);
    }

    public void OnThornExploded(Thorn thorn)
    {
        dontSpawnNextLine = true;
        thornReports.Add(thorn);
    }

    public void OnChainExploded(Chain chain)
    {
        dontSpawnNextLine = true;
        chainReports.Add(chain);
    }

    public void OnWebRemoved(SpiderWeb web)
    {
        dontSpawnNextLine = true;
        webReports.Add(web);
    }

    public void OnCloudExploded(Cloud cloud)
    {
        dontSpawnNextLine = true;
        cloudReports.Add(cloud);
    }

    public void OnTwineRemoved(Twine twine)
    {
        dontSpawnNextLine = true;
        blockerReports.Add(twine);
    }

    public void OnBoxRemoved(Box box)
    {
        dontSpawnNextLine = true;
        blockerReports.Add(box);
    }

    public void OnBiscuitRemoved(Biscuit biscuit)
    {
        dontSpawnNextLine = true;
        blockerReports.Add(biscuit);
    }

    public void OnJugRemoved(Jug jug)
    {
        dontSpawnNextLine = true;
        blockerReports.Add(jug);
    }

    public void OnBirdRemoved(Bird bird)
    {
        dontSpawnNextLine = true;
        blockerReports.Add(bird);
    }

    public void CollectEventPrize(Vector3 position)
    {
        if (m_state != State.Game) return;
        collectedEventPrizes++;
        eventPrizeReports.Add(position);
    }
}
