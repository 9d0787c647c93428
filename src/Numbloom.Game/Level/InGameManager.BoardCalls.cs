/*
 * Answers the board's questions about which pieces may be dragged or merged, and takes in what a
 * move removed. A typical removal report blocks the automatic next row, stores the piece in its
 * list, may finish a tutorial, raises its counter and then hands the new total to CountRemoval for
 * the missions. Merges take a longer path through combo, score, coins or missions, and end by
 * checking for a pending win. The pause flag, the combo and hint timers and dontSpawnNextLine are
 * shared with the per-frame step, which acts on them later. ClearReports empties the report lists.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Profile;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Game.Level;

/// <summary>
/// The level controller as the board sees it: the permissions a tile asks before a drag or a merge, and the
/// reports of everything a move removes. Each report counts for the missions (see InGameManager.Missions.cs) and
/// is also kept in a list for this play, so a play can be checked report by report.
/// </summary>
public sealed partial class InGameManager
{
    /// <summary>
    /// Update moves on by itself from the delays, Intro, Game and WonCoins. The remaining states
    /// have no case there, so they last until something else calls SetState.
    /// </summary>
    public enum State
    {
        Initial = 0, Setup = 1, BeforeShowMissionsDelay = 2, ShowMissions = 3, Intro = 4, GameSpawn = 5, Game = 6, Death = 7,
        BeforeWonDelay = 8, Won = 9, WonBeforeCoinsDelay = 10, WonCoins = 11, WonAfterCoinsDelay = 12,
        FinishedAnimatingWonCoins = 13, Retry = 14, Outro = 15, Cleanup = 16,
    }

    /// <summary>
    /// Looked up in the current world on each call, so it is null when no world is current; callers
    /// must allow for that.
    /// </summary>
    public static InGameManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<InGameManager>();

    public State m_state = State.Initial;
    /// <summary>
    /// Used as a flag, not a count: it is set to 0 or 1, so two causes of a pause do not add up and
    /// the first one to write 0 resumes play.
    /// </summary>
    public int m_paused;
    /// <summary>
    /// The missions are met but the win waits until the board is idle and the counters have caught
    /// up. Meanwhile IsInGame is false, so merges launch no more mission flights.
    /// </summary>
    public bool m_winAfterAnimation;

    /// <summary>The in-level screen holds a pausing popup (also asked of the screen itself).</summary>
    public bool m_screenPaused;

    public GameLevel? gameLevel { get; set; }
    public int gameMode { get; set; }
    public LiveEvent? currentEvent { get; set; }
    /// <summary>
    /// Holds back the automatic row in levels without a time limit: an idle board makes a row due
    /// only while this is false. Merges, removals and a rising row set it to true.
    /// </summary>
    public bool dontSpawnNextLine { get; set; }

    public bool m_hasActiveTutorial;
    public PlayerProfile.TutorialType m_activeTutorialType = PlayerProfile.TutorialType.None;
    /// <summary>
    /// Keyed by tutorial step. A step without an entry allows nothing, because the lookups below
    /// then answer false.
    /// </summary>
    public Dictionary<PlayerProfile.TutorialType, List<IBoardEntity>> m_tutorialAllowedCubes = new(5);
    public Dictionary<PlayerProfile.TutorialType, List<IBoardEntity>> m_tutorialMergeCubes = new(5);
    /// <summary>
    /// Pieces refused for dragging even outside a tutorial step; OnTutorialShown empties the list
    /// whenever a step is shown or done.
    /// </summary>
    public List<IBoardEntity> m_dragDisableCubes = new(5);

    /// <summary>
    /// Merged tiles counted by strength, which is the tile value minus one and matches a mission's
    /// block: merging two tiles of value 6 counts under key 5.
    /// </summary>
    public Dictionary<int, int> mergedCubes { get; set; } = new();
    public int mergedDaisies { get; set; }
    public int collectedEventPrizes { get; set; }

    /// <summary>The board this controller plays on.</summary>
    public Numbloom.Game.Board.Board? m_board;

    // ---- what the board reported in this play, in order ----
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

    /// <summary>
    /// A list left out here would carry its reports on after a clear, so a new report list must be
    /// added here too.
    /// </summary>
    private void ClearReports()
    {
        mergeReports.Clear();
        bubbleReports.Clear();
        daisyReports.Clear();
        icicleReports.Clear();
        iceReports.Clear();
        thornReports.Clear();
        chainReports.Clear();
        webReports.Clear();
        cloudReports.Clear();
        blockerReports.Clear();
        eventPrizeReports.Clear();
    }

    /// <summary>Play goes on: the state is Game and no win is pending.</summary>
    public bool IsInGame() => m_state == State.Game && !m_winAfterAnimation;

    public bool IsPaused() => m_paused == 1;

    /// <summary>Whether the in-level screen holds a popup that pauses the level.</summary>
    public bool IsScreenPaused() => m_screenPaused || ScreenAnswer(s => s.IsPaused(), false);

    public bool IsAllowedToDrag(IBoardEntity entity) => !IsScreenPaused() && !m_dragDisableCubes.Contains(entity);

    /// <summary>
    /// The gap between two opening steps comes first: on level 0, once Merge6 is complete and
    /// Merge7 is not, the usual rule is bypassed. Even with no step active, dragging is then
    /// refused until Merge7 is active.
    /// </summary>
    public bool IsAllowedToDragInTutorial(IBoardEntity entity)
    {
        if (gameLevel != null && gameLevel.level == 0
            && BoardLinks.IsTutorialComplete(PlayerProfile.TutorialType.Merge6)
            && !BoardLinks.IsTutorialComplete(PlayerProfile.TutorialType.Merge7))
        {
            // A piece without a slot is refused; otherwise it must have strength 6 and stand in
            // column X = 4.
            var slot = entity.GetSlot();
            return slot != null && entity.GetStrength() == 6 && slot.X == 4 && m_activeTutorialType == PlayerProfile.TutorialType.Merge7;
        }
        if (!m_hasActiveTutorial) return true;
        return m_tutorialAllowedCubes.TryGetValue(m_activeTutorialType, out var list) && list.Contains(entity);
    }

    /// <summary>
    /// Asked separately from dragging, because a step has one list of pieces that may be dragged
    /// and another of pieces that may be merged.
    /// </summary>
    public bool IsAllowedToMergeInTutorial(IBoardEntity entity)
    {
        if (!m_hasActiveTutorial) return true;
        return m_tutorialMergeCubes.TryGetValue(m_activeTutorialType, out var list) && list.Contains(entity);
    }

    /// <summary>A tutorial step is shown (false) or done (true); the board names the pieces the step allows.</summary>
    public void OnTutorialShown(PlayerProfile.TutorialType tutorialType, bool complete)
    {
        // Cleared in both cases, so pieces allowed by the previous step cannot leak into the next
        // one.
        m_tutorialAllowedCubes.Clear();
        m_tutorialMergeCubes.Clear();
        m_dragDisableCubes.Clear();
        if (complete)
        {
            m_activeTutorialType = PlayerProfile.TutorialType.None;
            m_hasActiveTutorial = false;
            m_paused = 0;
            // Runs after the tutorial state is reset and the pause lifted, so a new step or pause
            // it sets up is not wiped out here.
            FollowUpTutorial(tutorialType);
            return;
        }
        m_activeTutorialType = tutorialType;
        var allowed = new List<IBoardEntity>(5);
        var merge = new List<IBoardEntity>(5);
        // The lists are registered while still empty; the board then fills these same instances,
        // so the dictionaries need no second write.
        m_tutorialAllowedCubes[tutorialType] = allowed;
        m_tutorialMergeCubes[tutorialType] = merge;
        m_hasActiveTutorial = true;
        m_paused = 1;
        m_board?.UpdateCubesForTutorial(tutorialType, allowed, merge);
        AfterTutorialShown(tutorialType);
    }

    /// <summary>Whether a Cube mission for this tile value (1..20) is still unfinished; never in the leaderboard mode.</summary>
    public bool IsTileRequiredForMission(int strength)
    {
        // Leaderboard play has no missions to satisfy, so no tile counts as required there.
        if (gameMode == 1 || gameLevel?.missions == null) return false;
        var missions = gameLevel.missions;
        for (var i = 0; i < missions.Length; i++)
        {
            var m = missions[i];
            if (m == null || m.type != MissionType.Cube || m.block + 1 != strength) continue;
            // A value with no entry has not been merged yet and counts as unfinished. Several
            // missions may name the same value, so the loop goes on past one that is met.
            if (!mergedCubes.TryGetValue(m.block, out var count) || count < MissionThreshold(i)) return true;
        }
        return false;
    }

    /// <summary>A tile merged (strength: the pair's value minus one) or was exploded.</summary>
    public void OnMergeCompleted(Cube cube, int strength, bool ignoreMission, bool fromBooster)
    {
        dontSpawnNextLine = true;
        mergeReports.Add((cube, strength, ignoreMission, fromBooster));
        LightHaptic();
        // Makes sure the key exists, so the read of mergedCubes[strength] in the mission branch
        // below cannot throw.
        mergedCubes.TryAdd(strength, 0);
        if (!fromBooster)
        {
            // Restarts the time allowed until the next merge. Booster explosions neither extend
            // the combo nor play the merge sound. The sound is picked before the combo rises, so
            // the first merge plays MergeTiled1 and the second MergeTiled2.
            m_comboTimer = 0f;
            Core.Sound.SoundManager.Instance?.Play(MergeSound(m_combo));
            m_combo++;
        }
        m_hintTimer = 0f;
        // Scores the tile's value: a pair of 5s arrives as strength 4 and adds 5. This happens in
        // all modes, even when the missions ignore the merge.
        m_totalScore += strength + 1;

        var position = cube.transform.position;
        var bonus = gameLevel?.HasBonusMission() == true;
        // A bonus level takes precedence over leaderboard mode, so one merge never gives both a
        // coin and leaderboard points. With ignoreMission alone, neither is given and the mission
        // count stays as it was.
        if (ignoreMission || gameMode == 1 || bonus)
        {
            if (bonus)
            {
                // Raised before the flight starts, because the coin's name carries the new total
                // back to the landing callback.
                extraCoinToAward++;
                FlyBonusCoin(position);
            }
            else if (gameMode == 1)
            {
                LeaderboardScore(strength + 1);
            }
        }
        else
        {
            var count = mergedCubes[strength] + 1;
            mergedCubes[strength] = count;
            var index = MissionForCount(MissionType.Cube, strength, count);
            // The count has already risen here; only the flight depends on a matching mission (a
            // negative index means none) and on no win being pending.
            if (index >= 0 && IsInGame()) FlyCubeToMission(position, strength, index);
        }

        UpdateTimerAnimationForDanger();
        totalMerges++;
        // Must come after the counts are updated, so that this merge can itself complete the last
        // mission.
        CheckPendingWin();
        FinishTutorialsOnMerge();
    }

    // The lambdas live in their own methods: captured in OnMergeCompleted, their state would be allocated on every merge.
    private void FlyBonusCoin(Vector3 position) =>
        Fly(f => f.AnimateInGameGameCoin(position, extraCoinToAward.ToString(System.Globalization.CultureInfo.InvariantCulture), m_onCoinLanded));

    private void LeaderboardScore(int score) => Screen(s => s.OnLeaderboardModeUpdateScore(score));

    private void FlyCubeToMission(Vector3 position, int strength, int index) => Fly(f => f.SendCubeToMission(position, strength, index));

    /// <summary>
    /// Kept after first use so that repeated timer updates do not allocate a new delegate; it reads
    /// IsDanger when it runs, so the answer stays current.
    /// </summary>
    private Action<ILevelScreen>? m_updateTimerForDanger;

    /// <summary>The timer ticks while the board is in danger, else idles.</summary>
    private void UpdateTimerAnimationForDanger() =>
        Screen(m_updateTimerForDanger ??= s => s.UpdateTimerAnimation(false, IsDanger() ? TimerAnimationState.Ticking : TimerAnimationState.Idle));

    /// <summary>
    /// From the fifth merge in a row (combo 4) the last sound repeats.
    /// </summary>
    private static string MergeSound(int combo) => combo switch
    {
        <= 0 => "MergeTiled1",
        1 => "MergeTiled2",
        2 => "MergeTiled3",
        3 => "MergeTiled4",
        _ => "MergeTiled5",
    };

    /// <summary>A bubble on a tile was popped.</summary>
    public void OnBlockerRemoved(Cube cube, bool ignoreMissions)
    {
        dontSpawnNextLine = true;
        bubbleReports.Add((cube, ignoreMissions));
        FinishTutorialsOnRemoval(PlayerProfile.TutorialType.Blocker);
        // The report is kept and the tutorial finished even for a bubble that does not count for
        // missions.
        if (ignoreMissions) return;
        mergedBubble++;
        CountRemoval(MissionType.Bubble, BlockType.Bubble, mergedBubble, cube.transform.position);
    }

    public void OnDaisyRemoved(Daisy daisy)
    {
        dontSpawnNextLine = true;
        daisyReports.Add(daisy);
        FinishTutorialsOnRemoval(PlayerProfile.TutorialType.Daisy);
        mergedDaisies++;
        // The flight starts from the daisy's image when there is one, else from the daisy itself.
        var from = daisy.m_image != null ? daisy.m_image.transform.position : daisy.transform.position;
        CountRemoval(MissionType.Daisy, BlockType.Daisy, mergedDaisies, from);
    }

    public void OnIcicleRemoved(Icicle icicle)
    {
        dontSpawnNextLine = true;
        icicleReports.Add(icicle);
        FinishTutorialsOnRemoval(PlayerProfile.TutorialType.Icicle);
        // Raised first, so CountRemoval receives a total that includes this icicle; the other
        // removal reports keep the same order.
        mergedIcicles++;
        CountRemoval(MissionType.Icicle, BlockType.Icicle, mergedIcicles, icicle.transform.position);
    }

    /// <summary>An ice layer went: the last layer counts as ice, the outer of two as double ice.</summary>
    public void OnIceExploded(Ice ice)
    {
        dontSpawnNextLine = true;
        iceReports.Add(ice);
        // Strength 0 takes the double branch, so m_strength must describe the layer that went when
        // this is called. Ice losing both layers raises each counter once.
        if (ice.m_strength != 0)
        {
            mergedWeakIce++;
            CountRemoval(MissionType.Ice, BlockType.Ice, mergedWeakIce, ice.transform.position);
        }
        else
        {
            mergedStrongIce++;
            CountRemoval(MissionType.DoubleIce, BlockType.DoubleIce, mergedStrongIce, ice.transform.position);
        }
    }

    /// <summary>
    /// Follows the ice rule with its own two counters: a non-zero strength counts as Thorn, 0 as
    /// DoubleThorn.
    /// </summary>
    public void OnThornExploded(Thorn thorn)
    {
        dontSpawnNextLine = true;
        thornReports.Add(thorn);
        if (thorn.m_strength != 0)
        {
            mergedWeakThorn++;
            CountRemoval(MissionType.Thorn, BlockType.Thorn, mergedWeakThorn, thorn.transform.position);
        }
        else
        {
            mergedStrongThorn++;
            CountRemoval(MissionType.DoubleThorn, BlockType.DoubleThorn, mergedStrongThorn, thorn.transform.position);
        }
    }

    public void OnChainExploded(Chain chain)
    {
        dontSpawnNextLine = true;
        chainReports.Add(chain);
        FinishTutorialsOnRemoval(PlayerProfile.TutorialType.Chain);
        mergedChain++;
        CountRemoval(MissionType.Chain, BlockType.Chain, mergedChain, chain.transform.position);
    }

    public void OnWebRemoved(SpiderWeb web)
    {
        dontSpawnNextLine = true;
        webReports.Add(web);
        FinishTutorialsOnRemoval(PlayerProfile.TutorialType.Web);
        mergedWeb++;
        CountRemoval(MissionType.Web, BlockType.Web, mergedWeb, web.transform.position);
    }

    public void OnCloudExploded(Cloud cloud)
    {
        dontSpawnNextLine = true;
        cloudReports.Add(cloud);
        FinishTutorialsOnRemoval(PlayerProfile.TutorialType.Cloud);
        mergedCloud++;
        CountRemoval(MissionType.Cloud, BlockType.Cloud, mergedCloud, cloud.transform.position);
    }

    /// <summary>A cookie was freed; it shakes on its way to its counter.</summary>
    public void OnCookieFreed(Cookie cookie)
    {
        dontSpawnNextLine = true;
        mergedCookies++;
        // Passed along so the flight can show this cookie's own picture; null when it has no
        // sprite renderer.
        var sprite = cookie.GetComponent<SpriteRenderer>()?.sprite;
        CountRemoval(MissionType.Cookie, BlockType.Cookie, mergedCookies, cookie.transform.position, sprite);
    }

    public void OnTwineRemoved(Twine twine)
    {
        dontSpawnNextLine = true;
        // Twines, boxes, biscuits, jugs and birds share this one list, which keeps their order
        // relative to each other.
        blockerReports.Add(twine);
        FinishTutorialsOnRemoval(PlayerProfile.TutorialType.Twine);
        mergedTwine++;
        CountRemoval(MissionType.Twine, BlockType.Twine, mergedTwine, twine.transform.position);
    }

    public void OnBoxRemoved(Box box)
    {
        dontSpawnNextLine = true;
        blockerReports.Add(box);
        FinishTutorialsOnRemoval(PlayerProfile.TutorialType.Bonus2);
        mergedBoxes++;
        CountRemoval(MissionType.Box, BlockType.Box, mergedBoxes, box.transform.position);
    }

    public void OnBiscuitRemoved(Biscuit biscuit)
    {
        dontSpawnNextLine = true;
        blockerReports.Add(biscuit);
        FinishTutorialsOnRemoval(PlayerProfile.TutorialType.Biscuit3);
        mergedBiscuit++;
        CountRemoval(MissionType.Biscuit, BlockType.Biscuit, mergedBiscuit, biscuit.transform.position);
    }

    public void OnJugRemoved(Jug jug)
    {
        dontSpawnNextLine = true;
        blockerReports.Add(jug);
        FinishTutorialsOnRemoval(PlayerProfile.TutorialType.Jug2);
        mergedJug++;
        CountRemoval(MissionType.Jug, BlockType.Jug, mergedJug, jug.transform.position);
    }

    public void OnBirdRemoved(Bird bird)
    {
        dontSpawnNextLine = true;
        blockerReports.Add(bird);
        FinishTutorialsOnRemoval(PlayerProfile.TutorialType.Bird2);
        mergedBird++;
        CountRemoval(MissionType.Bird, BlockType.Bird, mergedBird, bird.transform.position);
    }

    /// <summary>A tile carrying the live event's icon merged or went; counted only in play.</summary>
    public void CollectEventPrize(Vector3 position)
    {
        // Tests the state alone, unlike IsInGame, so prizes still count while a win is pending.
        // The prize is counted even without a current event; just the flight is skipped.
        if (m_state != State.Game) return;
        eventPrizeReports.Add(position);
        var ev = currentEvent;
        if (ev != null) Fly(f => f.SendEventIconToCat(position, ev.iconImageIndex));
        collectedEventPrizes++;
    }
}
