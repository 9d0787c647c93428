/*
 * Entering State.WonCoins runs EnterWonCoins, which draws a kind and a tile for each booster,
 * takes it from its pool and splits the coins. The first booster's idle animation, once finished,
 * calls FireEndGameBooster, which then schedules itself through a coroutine until each booster has
 * had its turn. Firing starts the explosion and, after a delay, a coin flight whose landing calls
 * OnCoinAnimUpdatetext. WonCoinsStep blows up a line's row in stages and leaves the state when the
 * landings match the booster count and the board is idle. Timed tasks carry the value of
 * m_endGameRun they started with, so putting the boosters away cancels them.
 */
using System.Collections;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level.Boosters;
using Numbloom.Game.UI.Animation;
using Slot = Numbloom.Game.Board.Slot;

namespace Numbloom.Game.Level;

// The coin step of a won level: one to five end-of-level boosters stand on the tiles left, appear one after
// another, go off one by one, and each flies its share of the level's coins to the level-end coin counter. The
// step ends once every share has landed and the board rests.
public sealed partial class InGameManager
{
    public const float EndGameBoosterAppearInterval = 0.2f;
    public const float EndGameBoosterFireInterval = 0.8f;

    /// <summary>After a line or a bomb goes off its coins fly at once; a hammer's wait for its swing.</summary>
    public const float EndGameCoinDelay = 0.3f;
    public const float EndGameHammerCoinDelay = 0.8f;

    public const string EndGameBoosterSpawnAnimPool = "EndGameBoosterSpawnAnim";

    /// <summary>
    /// Boosters taken from the pools and not yet given back, in the order they were drawn.
    /// DisableEndGameBoosters returns them from this list.
    /// </summary>
    public List<SkeletonAnimationController> m_endGameSpawnedBoosters = new(5);
    /// <summary>
    /// The same boosters in firing order. Its count is the number of shares, of shots and of
    /// landings the step waits for, so it must not change while the step runs.
    /// </summary>
    public List<SkeletonAnimationController> m_endGameActiveBoosters = new(5);
    /// <summary>
    /// Appearance effects still playing, keyed by their object. Being in here means the effect
    /// still has to go back to its pool.
    /// </summary>
    public Dictionary<GameObject, SkeletonAnimationController> m_endGameBoosterSpawnAnimations = new(5);
    /// <summary>
    /// Coin share by the booster's object name, since the name is what a coin flight hands back
    /// when it lands.
    /// </summary>
    public Dictionary<string, int> m_coinsToAwardForBooster = new(5);
    /// <summary>
    /// Turns taken in the firing chain; the chain stops when this reaches the number of active
    /// boosters.
    /// </summary>
    public int m_totalBoostersPlayed;
    /// <summary>
    /// Shares landed. This one, not the turns taken, decides when the step may end.
    /// </summary>
    public int m_totalBoostersAwarded;
    /// <summary>
    /// Slots of the fired line's row that are still to explode, by distance group: 0 in the middle,
    /// 2 outermost.
    /// </summary>
    public Dictionary<int, List<Slot>> m_slotsToExplodePerFrame = new(6);
    public float m_lineBoosterTimer;

    // Bumped whenever the boosters are put away: a timed task of an earlier lay-out finds it changed and does nothing.
    private int m_endGameRun;
    /// <summary>
    /// These delegates are created on first use and kept, so later plays hand out the same
    /// instances.
    /// </summary>
    private Action<GameObject>? m_onEndGameBoosterSpawnAnimPlayed;
    private Action<GameObject>? m_onBoosterSpawnAnimComplete;
    private Action<GameObject>? m_onEndGameHammerExplosionAnimStarted;
    private Action<GameObject>? m_onEndGameBoosterExplosionAnimComplete;
    private Action<string>? m_onCoinAnimUpdatetext;

    /// <summary>How many end-of-level boosters a board of <paramref name="tiles"/> resting tiles gets.</summary>
    public static int EndGameBoosterCount(int tiles) => tiles > 30 ? 5 : tiles > 24 ? 4 : tiles > 18 ? 3 : tiles < 7 ? 1 : 2;

    /// <summary>The level's coins in <paramref name="count"/> shares, in firing order: equal shares, the rest on the last.</summary>
    public static int[] CoinShares(int coins, int count)
    {
        // Happens when no booster could be taken from the pools; it also keeps the division below
        // from dividing by zero.
        if (count <= 0) return Array.Empty<int>();
        var share = coins / count;
        var shares = Enumerable.Repeat(share, count).ToArray();
        // Integer division drops the remainder, so it is added here and the sum stays exact. 17
        // coins on 5 boosters give 3, 3, 3, 3, 5; 3 coins on 5 give 0, 0, 0, 0, 3.
        shares[^1] += coins - count * share;
        return shares;
    }

    /// <summary>Puts the end-of-level boosters of the last play back into their pools.</summary>
    public void DisableEndGameBoosters()
    {
        // Bumped even when there is nothing to return, because waiting coroutines compare against
        // it to see that they are out of date.
        m_endGameRun++;
        var pools = PoolsManager.Instance;
        foreach (var booster in m_endGameSpawnedBoosters)
        {
            if (booster == null || booster.IsDestroyed) continue;
            var go = booster.gameObject;
            // EnterWonCoins appended an underscore and a number to the pool name. Cutting at the
            // first underscore restores it, which relies on the pool names having none themselves.
            var cut = go.name.IndexOf('_');
            if (cut >= 0) go.name = go.name[..cut];
            if (pools != null) pools.ReturnObjectToPool(go);
            else go.SetActive(false);
        }
        m_endGameSpawnedBoosters.Clear();
    }

    /// <summary>A new play: nothing left of the last play's coin step.</summary>
    private void ResetEndGameBoosters()
    {
        DisableEndGameBoosters();
        m_endGameActiveBoosters.Clear();
        m_endGameBoosterSpawnAnimations.Clear();
        m_coinsToAwardForBooster.Clear();
        m_totalBoostersPlayed = 0;
        m_lineBoosterTimer = 0f;
        m_slotsToExplodePerFrame.Clear();
    }

    /// <summary>The level is left: boosters, their animations and the appearance effects still playing all go.</summary>
    private void CleanupEndGameBoosters()
    {
        DisableEndGameBoosters();
        foreach (var booster in m_endGameActiveBoosters)
            if (booster != null && !booster.IsDestroyed) booster.Cleanup();
        m_endGameActiveBoosters.Clear();
        DisableEndGameBoosters();
        var pools = PoolsManager.Instance;
        foreach (var effect in m_endGameBoosterSpawnAnimations.Values)
        {
            if (effect == null || effect.IsDestroyed) continue;
            // The effect is cleaned up before it goes back, as it may be in the middle of its
            // animation.
            effect.Cleanup();
            pools?.ReturnObjectToPool(effect.gameObject);
        }
        m_endGameBoosterSpawnAnimations.Clear();
        m_lineBoosterTimer = 0f;
        m_slotsToExplodePerFrame = new Dictionary<int, List<Slot>>(6);
    }

    /// <summary>
    /// The numbers matter: EnterWonCoins casts a random number to this type, and leaving out 0 is
    /// how it rules out a second line.
    /// </summary>
    private enum EndGameKind { Line = 0, Bomb = 1, Hammer = 2 }

    private void EnterWonCoins()
    {
        DisableEndGameBoosters();
        // Read after DisableEndGameBoosters has bumped it; a value read earlier would make each
        // coroutine started below give up at once.
        var run = m_endGameRun;
        var board = m_board;
        var tiles = board == null ? new List<Cube>() : new List<Cube>(board.GetActiveAndIdleCubes());
        // Sorted by row, then column, so that a random index means the same tile whatever order
        // the board lists them in. Cubes without a slot come last.
        tiles.Sort((a, b) =>
        {
            var (ay, ax) = Cell(a);
            var (by, bx) = Cell(b);
            return ay != by ? ay.CompareTo(by) : ax.CompareTo(bx);
        });
        // Two lists shrink at different speeds: candidates also loses tiles that an earlier
        // booster will hit, while tiles loses only the chosen targets and serves as the fallback.
        var candidates = new List<Cube>(tiles);
        var usedRows = new List<int>();

        m_lineBoosterTimer = 0f;
        m_endGameActiveBoosters.Clear();
        m_endGameBoosterSpawnAnimations.Clear();
        m_slotsToExplodePerFrame.Clear();
        m_coinsToAwardForBooster.Clear();
        m_totalBoostersPlayed = 0;
        m_totalBoostersAwarded = 0;

        var count = EndGameBoosterCount(tiles.Count);
        var rng = gameObject.world.Random;
        var lines = new List<SkeletonAnimationController>(1);
        var bombs = new List<SkeletonAnimationController>(count);
        var hammers = new List<SkeletonAnimationController>(count);
        var linePlaced = false;
        m_onBoosterSpawnAnimComplete ??= OnBoosterSpawnAnimComplete;

        for (var k = 0; k < count; k++)
        {
            // The upper bound is exclusive: the first range gives line, bomb or hammer, the second
            // only bomb or hammer. So a level gets at most one line.
            var kind = (EndGameKind)(linePlaced ? rng.Range(1, 3) : rng.Range(0, 3));
            linePlaced |= kind == EndGameKind.Line;
            var target = PickTarget(kind, board, candidates, usedRows, rng);
            // With no candidate left, or no unused row for a line, any tile without a booster will
            // do. With no tiles at all the target stays null and the booster stands at the zero
            // position.
            if (target == null && tiles.Count > 0) target = tiles[rng.Range(0, tiles.Count)];

            var pool = kind switch
            {
                EndGameKind.Line => BoosterBarBuilder.EndGameBoosterHorizontal,
                EndGameKind.Bomb => BoosterBarBuilder.EndGameBoosterBomb,
                _ => BoosterBarBuilder.EndGameBoosterHammer,
            };
            var go = PoolsManager.Instance?.GetObjectFromPool(pool);
            var booster = go?.GetComponent<SkeletonAnimationController>();
            if (go == null || booster == null)
            {
                // A skipped booster enters none of the lists, so the shares are computed over
                // those that exist. If all are missing, the counts are 0 and 0 and the step ends
                // as soon as the board is idle.
                Debug.LogError($"No end-of-level booster in the pool \"{pool}\"; its coins go to the others.");
                if (go != null) PoolsManager.Instance?.ReturnObjectToPool(go);
                continue;
            }
            go.transform.SetParent(board != null ? board.transform : transform, false);

            var position = Vector3.Zero;
            if (target != null)
            {
                if (kind == EndGameKind.Line && board != null)
                {
                    var row = board.GetHorizontalLineForPosition(target.transform.position, false);
                    // When the position matches no row, the row of the tile's own slot is used.
                    if (row < 0) row = Cell(target).y;
                    position = new Vector3(0f, board.GetHorozintalLineHeight(row), 0f);
                    // The line will clear this whole row, so later boosters look for targets
                    // elsewhere.
                    candidates.RemoveAll(c => Cell(c).y == row);
                }
                else
                {
                    position = target.transform.position;
                    // Repeats the neighbour removal for a target that came from the fallback,
                    // where PickTarget removed nothing.
                    if (kind == EndGameKind.Bomb && board != null)
                        foreach (var e in board.GetClosestEntitiesExcludeDiagonals(target))
                            if (e is Cube c) candidates.Remove(c);
                }
                // Keeps the fallback from putting two boosters on one tile.
                tiles.Remove(target);
            }
            // The number makes the name unique within the play, as the coin shares are keyed by
            // it. The pool name must stay in front, because Kind reads the booster's kind from it.
            go.name = pool + "_" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            go.transform.position = position;
            m_endGameSpawnedBoosters.Add(booster);
            // Appearance follows the order of drawing: the third booster, k = 2, waits 0.4 s.
            StartCoroutine(AppearEndGameBooster(booster, k * EndGameBoosterAppearInterval, run));
            (kind switch { EndGameKind.Line => lines, EndGameKind.Bomb => bombs, _ => hammers }).Add(booster);
        }

        // Hammers fire first, then bombs, and the line last, whatever order they appeared in. The
        // last in this list also gets the remainder of the coins.
        m_endGameActiveBoosters.AddRange(hammers);
        m_endGameActiveBoosters.AddRange(bombs);
        m_endGameActiveBoosters.AddRange(lines);
        var shares = CoinShares(gameLevel?.GetCoins() ?? 0, m_endGameActiveBoosters.Count);
        m_onEndGameBoosterSpawnAnimPlayed ??= OnEndGameBoosterSpawnAnimPlayed;
        for (var i = 0; i < m_endGameActiveBoosters.Count; i++)
        {
            var booster = m_endGameActiveBoosters[i];
            booster.Cleanup();
            var idle = Kind(booster) switch
            {
                EndGameKind.Line => BoosterHorizontalLine.IdleAnimation,
                EndGameKind.Bomb => BoosterBomb.IdleAnimation,
                _ => BoosterHammer.IdleAnimation,
            };
            // Only the first booster plays its idle once and reports its end, which starts the
            // firing chain; the others loop until their turn.
            if (i == 0) booster.PlayOnce(idle, null, null, m_onEndGameBoosterSpawnAnimPlayed, null, false);
            else booster.PlayLooping(idle, null, false);
            m_coinsToAwardForBooster[booster.gameObject.name] = shares[i];
        }
    }

    /// <summary>
    /// A target tile for a booster of <paramref name="kind"/> among the candidates, taking it (and for a bomb its
    /// neighbours) out of them; a line only takes a row no earlier booster used. None when nothing fits.
    /// </summary>
    private static Cube? PickTarget(EndGameKind kind, Numbloom.Game.Board.Board? board, List<Cube> candidates, List<int> usedRows,
        IRandom rng)
    {
        if (candidates.Count == 0) return null;
        Cube target;
        switch (kind)
        {
            case EndGameKind.Bomb:
                target = Take(candidates, rng.Range(0, candidates.Count), usedRows);
                // The neighbours go too, since the blast is around them, and their rows count as
                // used so that a later line avoids them. Duplicates in usedRows do no harm: it is
                // only searched.
                if (board != null && target.GetSlot() is { } slot)
                    foreach (var n in board.GetNeighbourSlots(slot))
                        if (n.Entity is Cube c && candidates.Remove(c)) usedRows.Add(Cell(c).y);
                return target;
            case EndGameKind.Hammer:
                return Take(candidates, rng.Range(0, candidates.Count), usedRows);
            default:
                // Holds indices into candidates, not rows. With candidates in rows 2, 2, 3 and row
                // 2 used, it holds just index 2, and that is what Take receives.
                var fresh = new List<int>(candidates.Count);
                for (var i = 0; i < candidates.Count; i++)
                    if (!usedRows.Contains(Cell(candidates[i]).y)) fresh.Add(i);
                return fresh.Count == 0 ? null : Take(candidates, fresh[rng.Range(0, fresh.Count)], usedRows);
        }
    }

    private static Cube Take(List<Cube> candidates, int index, List<int> usedRows)
    {
        var cube = candidates[index];
        candidates.RemoveAt(index);
        usedRows.Add(Cell(cube).y);
        return cube;
    }

    /// <summary>
    /// Row comes first in the pair. A cube without a slot gets the largest values, which sorts it
    /// behind the others.
    /// </summary>
    private static (int y, int x) Cell(Cube cube) => cube.GetSlot() is { } s ? (s.Y, s.X) : (int.MaxValue, int.MaxValue);

    /// <summary>
    /// Any name with neither word counts as a hammer, so a renamed line or bomb pool would silently
    /// change how its booster fires.
    /// </summary>
    private static EndGameKind Kind(SkeletonAnimationController booster)
    {
        var name = booster.gameObject.name;
        if (name.Contains("Horizontal", StringComparison.Ordinal)) return EndGameKind.Line;
        return name.Contains("Bomb", StringComparison.Ordinal) ? EndGameKind.Bomb : EndGameKind.Hammer;
    }

    private IEnumerator AppearEndGameBooster(SkeletonAnimationController booster, float delay, int run)
    {
        yield return Wait.Seconds(delay);
        // The wait may outlast the lay-out; a stale booster must not be shown again.
        if (run != m_endGameRun || m_state == State.Cleanup || booster.IsDestroyed)
        {
            if (!booster.IsDestroyed) booster.Cleanup();
            yield break;
        }
        var effectGo = PoolsManager.Instance?.GetObjectFromPool(EndGameBoosterSpawnAnimPool);
        var effect = effectGo?.GetComponent<SkeletonAnimationController>();
        if (effectGo != null && effect != null)
        {
            effectGo.transform.SetParent(booster.transform.parent, false);
            effectGo.transform.position = booster.transform.position;
            effectGo.transform.localScale = Vector3.One;
            // Registered before it plays, because OnBoosterSpawnAnimComplete ignores an effect it
            // can't find here.
            m_endGameBoosterSpawnAnimations[effectGo] = effect;
            effectGo.SetActive(true);
            effect.PlayOnce("Anim_AppearanceBooster", null, null, m_onBoosterSpawnAnimComplete, null, false);
        }
        else if (effectGo != null)
        {
            PoolsManager.Instance?.ReturnObjectToPool(effectGo);
        }
        SoundManager.Instance?.Play("EmergenceBooster");
        booster.gameObject.SetActive(true);
    }

    public void OnBoosterSpawnAnimComplete(GameObject obj)
    {
        // Removing the entry doubles as the check, so an effect that CleanupEndGameBoosters
        // already returned isn't returned a second time.
        if (!m_endGameBoosterSpawnAnimations.Remove(obj)) return;
        PoolsManager.Instance?.ReturnObjectToPool(obj);
    }

    /// <summary>The first booster's idle has played once: the firing begins.</summary>
    public void OnEndGameBoosterSpawnAnimPlayed(GameObject obj) => FireEndGameBooster(0, m_endGameRun);

    private void FireEndGameBooster(int index, int run)
    {
        if (run != m_endGameRun) return;
        // Outside State.WonCoins the booster's turn passes without a shot, but it still counts
        // below and the chain goes on.
        if (m_state == State.WonCoins && index < m_endGameActiveBoosters.Count) FireBooster(m_endGameActiveBoosters[index], run);
        m_totalBoostersPlayed++;
        // With 3 boosters the shots come at 0, 0.8 and 1.6 s; the third makes the count 3 and
        // nothing more is scheduled.
        if (m_totalBoostersPlayed < m_endGameActiveBoosters.Count) StartCoroutine(FireNextEndGameBooster(index + 1, run));
    }

    private IEnumerator FireNextEndGameBooster(int index, int run)
    {
        yield return Wait.Seconds(EndGameBoosterFireInterval);
        FireEndGameBooster(index, run);
    }

    private void FireBooster(SkeletonAnimationController booster, int run)
    {
        var board = m_board;
        var position = booster.transform.position;
        m_onEndGameBoosterExplosionAnimComplete ??= OnEndGameBoosterExplosionAnimComplete;
        booster.Cleanup();
        switch (Kind(booster))
        {
            case EndGameKind.Line:
                {
                    booster.PlayOnce(BoosterHorizontalLine.CrashAnimation, null, null, m_onEndGameBoosterExplosionAnimComplete, null, false);
                    var row = board?.GetHorizontalLineForPosition(position, false) ?? -1;
                    HeavyHaptic();
                    SoundManager.Instance?.Play("CrashBoosterRocket");
                    m_slotsToExplodePerFrame.Clear();
                    m_lineBoosterTimer = 0f;
                    if (board == null || row < 0)
                    {
                        // A line standing on no row blows nothing away; its share still counts as landed, or the
                        // won sequence would wait for a coin that never flies.
                        OnCoinAnimUpdatetext(booster.gameObject.name);
                        break;
                    }
                    var centre = new Vector3(0f, board.GetHorozintalLineHeight(row), 0f);
                    foreach (var slot in board.GetHorizontalLineSlots(row))
                    {
                        var d = Vector3.Distance(slot.transform.position, centre);
                        // Both limits are inclusive: a slot 1.5 from the centre is in group 1.
                        // Nothing explodes here; WonCoinsStep sets the groups off at 0.1, 0.2 and
                        // 0.3 s.
                        var group = d <= 1f ? 0 : d <= 2f ? 1 : 2;
                        if (!m_slotsToExplodePerFrame.TryGetValue(group, out var list))
                        {
                            list = new List<Slot>(2);
                            m_slotsToExplodePerFrame[group] = list;
                        }
                        list.Add(slot);
                    }
                    StartCoroutine(FlyEndGameCoin(booster, EndGameCoinDelay, run));
                    break;
                }
            case EndGameKind.Bomb:
                {
                    booster.PlayOnce(BoosterBomb.CrashAnimation, null, null, m_onEndGameBoosterExplosionAnimComplete, null, false);
                    var target = board?.GetClosestSlotWithElementToTouchPosition(position) ?? Vector3.Zero;
                    HeavyHaptic();
                    SoundManager.Instance?.Play("CrashBoosterBoomb");
                    // A zero vector counts as no target and skips the blast, yet the coin below
                    // still flies, as the step waits for its landing.
                    if (board != null && target != Vector3.Zero && BoosterBomb.UseLargeBomb) board.ExplodeLargeBomb(target);
                    StartCoroutine(FlyEndGameCoin(booster, EndGameCoinDelay, run));
                    break;
                }
            default:
                m_onEndGameHammerExplosionAnimStarted ??= OnEndGameHammerExplosionAnimStarted;
                // The board is hit when the animation raises its strike event, while the coin runs
                // on its own timer and doesn't depend on that event.
                booster.PlayOnce(BoosterHammer.CrashAnimation, null, BoosterHammer.StrikeEvent, m_onEndGameBoosterExplosionAnimComplete,
                    m_onEndGameHammerExplosionAnimStarted, false);
                StartCoroutine(FlyEndGameCoin(booster, EndGameHammerCoinDelay, run));
                break;
        }
    }

    /// <summary>The hammer's swing reaches the board.</summary>
    public void OnEndGameHammerExplosionAnimStarted(GameObject obj)
    {
        if (m_state != State.WonCoins) return;
        m_board?.ExplodeHammer(obj.transform.position);
        try { VibrationManager.Instance?.TriggerMediumImpact(); }
        catch (Exception e) { Debug.LogError("Haptics failed: " + e.GetType().Name); }
        SoundManager.Instance?.Play("CrashBoosterHammer");
    }

    /// <summary>A fired booster has played its explosion and hides.</summary>
    public void OnEndGameBoosterExplosionAnimComplete(GameObject obj) => obj.SetActive(false);

    private IEnumerator FlyEndGameCoin(SkeletonAnimationController booster, float delay, int run)
    {
        yield return Wait.Seconds(delay);
        // No landing is counted here: the step this coin belonged to is over, and counting it
        // could end a later one too early.
        if (run != m_endGameRun || m_state != State.WonCoins) yield break;
        SoundManager.Instance?.Play("FlightCoin");
        var name = booster.gameObject.name;
        m_onCoinAnimUpdatetext ??= OnCoinAnimUpdatetext;
        var flights = m_animatedEntitiesManager;
        if (flights == null)
        {
            OnCoinAnimUpdatetext(name);
            yield break;
        }
        try { flights.AnimateEndGameCoin(booster.transform.position, name, m_onCoinAnimUpdatetext); }
        catch (Exception e)
        {
            // A coin that cannot fly lands at once, so the won sequence still ends.
            Debug.LogError($"A level-end coin failed to fly: {e.GetType().Name}: {e.Message}");
            OnCoinAnimUpdatetext(name);
        }
    }

    /// <summary>A booster's coin share landed on the level-end coin counter.</summary>
    public void OnCoinAnimUpdatetext(string name)
    {
        SoundManager.Instance?.Play("LandingCoin");
        // An unknown name is worth 0 coins but still counts as a landing. Each fired booster must
        // get here exactly once: a missing call would hold the step forever, an extra one could
        // end it early.
        var amount = m_coinsToAwardForBooster.TryGetValue(name, out var share) ? share : 0;
        // Screen catches what the screen throws, so the count below is raised even if the display
        // fails.
        Screen(s => s.OnSingleCoinAnimationEnded(amount));
        m_totalBoostersAwarded++;
    }

    private void WonCoinsStep(float frame)
    {
        if (m_slotsToExplodePerFrame.Count > 0)
        {
            // Runs only while groups are left. After a single long frame of 0.35 s all three are
            // due, and they go in three successive frames as 2, 1, 0.
            m_lineBoosterTimer += frame;
            // One group a frame, the outermost that is due first: the row goes from the middle outwards.
            if (!(m_lineBoosterTimer >= 0.3f && ExplodeLineGroup(2)) && !(m_lineBoosterTimer >= 0.2f && ExplodeLineGroup(1))
                && m_lineBoosterTimer >= 0.1f) ExplodeLineGroup(0);
        }
        // Both conditions are needed: the last coin can land while tiles are still moving, and the
        // board can rest between two shots.
        if (m_totalBoostersAwarded >= m_endGameActiveBoosters.Count && (m_board == null || m_board.IsIdle()))
            SetState(State.WonAfterCoinsDelay);
    }

    private bool ExplodeLineGroup(int group)
    {
        // Taking the group out makes it explode once only; false tells WonCoinsStep to try the
        // next group inwards.
        if (!m_slotsToExplodePerFrame.Remove(group, out var slots)) return false;
        foreach (var slot in slots) m_board?.ExplodeEntityByLineBooster(slot);
        return true;
    }

    private static void HeavyHaptic()
    {
        // Caught here because FireBooster starts the coin flight after this call, and an exception
        // would leave the step waiting for a landing.
        try { VibrationManager.Instance?.TriggerHeavyImpact(); }
        catch (Exception e) { Debug.LogError("Haptics failed: " + e.GetType().Name); }
    }
}
