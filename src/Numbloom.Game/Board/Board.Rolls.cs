/*
 * Fills the board's cells by random rolls and lays out the first two rows of a level.
 * SpawnStartLines rebuilds the item cycle, a table that fixes ahead which cells get an item, then
 * builds each cell as a SpawnContent. That content passes through a strength roll, ReadCycle, a
 * tutorial layout or mission reroll, ApplyPredefinedSpawn and at last CreateEntity, which makes it
 * a pooled entity; a later stage may overwrite an earlier one. m_linesSpawned picks the cycle row,
 * so it has to rise once per row laid out. In m_tileSpawnProbabilities index k holds the weight of
 * strength k + 1.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Board;

// Tile rolls, the special-item cycle and the two start rows.
public sealed partial class Board
{
    public const string InvalidRollMessage = "Invalid roll probabilities on level!";

    /// <summary>What one cell of a row will hold.</summary>
    public struct SpawnContent
    {
        /// <summary>
        /// Counts from 1. CreateEntity passes it on for a Cube and ignores it for the five
        /// blockers, so a blocker's content may carry a leftover roll.
        /// </summary>
        public int strength;
        /// <summary>
        /// The first three decorate a tile and can go with a strength; the other five replace the
        /// tile.
        /// </summary>
        public bool bubble, icicle, daisy, box, twine, biscuit, jug, bird;
        /// <summary>The blocker's parameter (biscuit layers, jug and bird stages); 0 takes the default.</summary>
        public int param;

        public void ClearItems()
        {
            bubble = icicle = daisy = box = twine = biscuit = jug = bird = false;
            param = 0;
        }

        /// <summary>
        /// Bubble, icicle and daisy are left out on purpose: a cell that has them is still a tile.
        /// </summary>
        public readonly bool IsTile => !box && !twine && !biscuit && !jug && !bird;
    }

    /// <summary>
    /// Rolls, cycle and refill all draw from this one source, so an added or reordered draw shifts
    /// the results of those after it.
    /// </summary>
    private IRandom Rng => gameObject.world.Random;

    /// <summary>
    /// A weighted roll: r from [0, sum], the first strength whose running total reaches r. A table that does not add
    /// up logs <see cref="InvalidRollMessage"/> and rolls 1.
    /// </summary>
    public int PickRandomTileStrength(IReadOnlyList<float> weights, float sum)
    {
        // With weights 0.5, 0.3, 0.2 and sum 1, r = 0.6 passes the total 0.5 and stops at 0.8,
        // which gives strength 2.
        var r = Rng.Range(0f, sum);
        var total = 0f;
        // Kept for the rounding case after the loop, so that the fallback is a strength with a
        // weight of its own and not a trailing zero entry.
        var lastPositive = -1;
        for (var i = 0; i < weights.Count; i++)
        {
            total += weights[i];
            if (weights[i] > 0f) lastPositive = i;
            if (r <= total) return i + 1;
        }
        // A sum worked out in another order can differ from the running total by a rounding step; that is no bad table.
        if (lastPositive >= 0 && total > 0f && r - total <= 1e-4f * MathF.Max(1f, total)) return lastPositive + 1;
        // Reached with an empty table, or when the given sum lies clearly above what the weights
        // add up to. Callers still get a valid strength.
        Debug.LogError(InvalidRollMessage);
        return 1;
    }

    /// <summary>Fills <paramref name="into"/> with the first <paramref name="count"/> weights of the level and returns their sum.</summary>
    private static float CopyWeights(GameLevel level, int count, List<float> into)
    {
        // The list ends up with exactly count entries, because callers index it by strength - 1. A
        // table of 0.5, 0.3, 0.2 with count 5 becomes 0.5, 0.3, 0.2, 0, 0. The weights are not
        // scaled to 1; the returned sum is the upper bound for the roll.
        into.Clear();
        var table = level.tileProbability;
        var available = table?.Length ?? 0;
        if (count > available)
            Debug.LogError($"Level {level.level} has {available} roll weights where {count} are needed; the missing ones count 0.");
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            var w = i < available ? table![i] : 0f;
            into.Add(w);
            sum += w;
        }
        return sum;
    }

    /// <summary>
    /// The order of the calls is a priority: each type takes only cells that are still free, so on
    /// a crowded cycle Box gets its full share first and Icicle takes what is left. A cell
    /// therefore holds at most one item.
    /// </summary>
    public void CalculateItemsCycle(GameLevel level)
    {
        if (m_itemsSpawnCycle.Length != SpawnCycleSize) EnsureGrid();
        // Clearing sets the cells to 0, which CalculateItemCycleForType reads as free. Without it
        // the items of the level before would stay and block cells.
        foreach (var row in m_itemsSpawnCycle) Array.Clear(row);
        CalculateItemCycleForType(BlockType.Box, level.boxRows, level.boxAmount);
        CalculateItemCycleForType(BlockType.Twine, level.twineRows, level.twineAmount);
        CalculateItemCycleForType(BlockType.Biscuit, level.biscuitRows, level.biscuitAmount);
        CalculateItemCycleForType(BlockType.Daisy, level.daisyRows, level.daisyAmount);
        CalculateItemCycleForType(BlockType.Bird, level.birdRows, level.birdAmount);
        CalculateItemCycleForType(BlockType.Jug, level.jugRows, level.jugAmount);
        CalculateItemCycleForType(BlockType.Bubble, level.bubbleRows, level.bubbleAmount);
        CalculateItemCycleForType(BlockType.Icicle, level.icicleRows, level.icicleAmount);
    }

    /// <summary>
    /// Cuts the cycle into windows of the given number of rows and puts amount items at random free
    /// cells of each. With rows 4, amount 2 and a cycle of 10 rows, the windows are rows 0-3, 4-7
    /// and 8-9, and the short last one also gets 2.
    /// </summary>
    public void CalculateItemCycleForType(BlockType t, int rows, int amount)
    {
        // Besides meaning "no such item", this guards the loop below: with rows 0 the start would
        // never advance.
        if (rows < 1) return;
        for (var start = 0; start < SpawnCycleSize; start += rows)
        {
            var end = Math.Min(SpawnCycleSize, start + rows);
            m_itemSpawnCycleHelper.Clear();
            for (var row = start; row < end; row++)
                for (var col = 0; col < m_width; col++)
                    if (m_itemsSpawnCycle[row][col] == 0) m_itemSpawnCycleHelper.Add(new Vector2(col, row));
            // Ends early when the window has no free cell left, so an amount larger than the
            // window is harmless.
            for (var n = 0; n < amount && m_itemSpawnCycleHelper.Count > 0; n++)
            {
                // The integer range leaves out its upper bound, which is what makes the pick a
                // valid index.
                var pick = Rng.Range(0, m_itemSpawnCycleHelper.Count);
                var cell = m_itemSpawnCycleHelper[pick];
                // Taking the cell out of the list keeps it from being drawn again, so the items of
                // a window land on different cells.
                m_itemSpawnCycleHelper.RemoveAt(pick);
                m_itemsSpawnCycle[(int)cell.Y][(int)cell.X] = t;
            }
        }
        m_itemSpawnCycleHelper.Clear();
    }

    /// <summary>
    /// Takes the row before the column. Any row number is accepted, because the cycle repeats; a
    /// column off the board or a cycle not yet built answers false.
    /// </summary>
    public bool HasItemToSpawn(BlockType t, int y, int x)
    {
        if (m_itemsSpawnCycle.Length == 0 || x < 0 || x >= m_width) return false;
        // The double modulo keeps negative rows in range: with a cycle of 10, row -1 gives -1,
        // then 9, and reads row 9.
        var row = m_itemsSpawnCycle[((y % SpawnCycleSize) + SpawnCycleSize) % SpawnCycleSize];
        return x < row.Length && row[x] == t;
    }

    /// <summary>
    /// Overwrites every item flag and the parameter but leaves the strength alone, so it can run
    /// before or after the roll.
    /// </summary>
    private void ReadCycle(ref SpawnContent c, int row, int column)
    {
        c.bubble = HasItemToSpawn(BlockType.Bubble, row, column);
        c.icicle = HasItemToSpawn(BlockType.Icicle, row, column);
        c.daisy = HasItemToSpawn(BlockType.Daisy, row, column);
        c.box = HasItemToSpawn(BlockType.Box, row, column);
        c.twine = HasItemToSpawn(BlockType.Twine, row, column);
        c.biscuit = HasItemToSpawn(BlockType.Biscuit, row, column);
        c.jug = HasItemToSpawn(BlockType.Jug, row, column);
        c.bird = HasItemToSpawn(BlockType.Bird, row, column);
        c.param = 0;
    }

    /// <summary>Takes the next predefined entry of the level, when there is one, in place of the column's content.</summary>
    private static void ApplyPredefinedSpawn(GameLevel level, ref SpawnContent c)
    {
        // Entries are removed from the level object itself, so each serves one cell, in the order
        // the cells are built. Callers run this after cycle and tutorial, and so an entry wins
        // over both.
        var list = level.predefinedSpawn;
        if (list == null || list.Count == 0) return;
        var e = list[0];
        list.RemoveAt(0);
        var extras = level.predefinedSpawnExtraInfo;
        int? x = null;
        if (extras != null && extras.Count > 0)
        {
            x = extras[0];
            // One extra value goes with each entry, even for types that ignore it; otherwise the
            // two lists would fall out of step.
            extras.RemoveAt(0);
        }
        else
        {
            Debug.LogError($"Level {level.level}: a predefined entry {e} has no extra value; its default is used.");
        }
        c.ClearItems();
        var v = (int)e;
        // Values 0 to 19 are plain tiles, one below their strength: value 4 becomes strength 5.
        // The extra value plays no part for them.
        if (v >= 0 && v <= 19)
        {
            c.strength = v + 1;
            return;
        }
        // A decorated tile takes the extra value as its strength and keeps the rolled one when
        // there is none. For biscuit, jug and bird it becomes the parameter. A value not listed
        // leaves a plain tile of the rolled strength.
        switch (e)
        {
            case BlockType.Bubble: c.strength = x ?? c.strength; c.bubble = true; break;
            case BlockType.Icicle: c.strength = x ?? c.strength; c.icicle = true; break;
            case BlockType.Daisy: c.strength = x ?? c.strength; c.daisy = true; break;
            case BlockType.Twine: c.twine = true; break;
            case BlockType.Box: c.box = true; break;
            case BlockType.Biscuit: c.biscuit = true; c.param = x ?? 0; break;
            case BlockType.Jug: c.jug = true; c.param = x ?? 0; break;
            case BlockType.Bird: c.bird = true; c.param = x ?? 0; break;
        }
    }

    /// <summary>Creates the entity of a cell at the centre of (column, row), adds it to the board and returns it.</summary>
    private BoardEntity? CreateEntity(in SpawnContent c, int column, int row)
    {
        // If several blocker flags are set, the first in this order decides; with none set the
        // cell is a tile, "Cube".
        var pool = c.box ? "Box" : c.twine ? "Twine" : c.biscuit ? "Biscuit" : c.jug ? "Jug" : c.bird ? "Bird" : "Cube";
        var go = PoolsManager.Instance?.GetObjectFromPool(pool);
        var entity = go?.GetComponent<BoardEntity>();
        // The caller gets null and must cope with a hole in the row, hence the null checks around
        // each use of the result.
        if (go == null || entity == null)
        {
            Debug.LogError($"No \"{pool}\" to place on ({column}, {row}).");
            return null;
        }
        go.transform.SetParent(transform, false);
        go.transform.localPosition = SlotLocalCentre(column, row);
        // Goes by the component that came out of the pool, not by the flags.
        switch (entity)
        {
            // An icicle strength of -1 means no icicle, which matches the >= 0 test in
            // HasBubbleOrIcicle.
            case Cube cube: cube.Init(c.strength, c.bubble, c.icicle ? 1 : -1, c.daisy, this); break;
            case Box box: box.Init(this); break;
            case Twine twine: twine.Init(this); break;
            // A parameter of 0 or less takes the default: 2 for a biscuit, 1 for a jug or bird.
            case Biscuit biscuit: biscuit.Init(this, c.param > 0 ? c.param : 2); break;
            case Jug jug: jug.Init(this, c.param > 0 ? c.param : 1); break;
            case Bird bird: bird.Init(this, c.param > 0 ? c.param : 1); break;
        }
        // Adds the entity to the board's list only; this method writes no slot.
        m_entities.Add(entity);
        return entity;
    }

    /// <summary>
    /// Draws evenly from 1 to initialStrength without value, by drawing from one number fewer and
    /// stepping over the gap. For value 3 of 5 the pick is 1 to 4: 1 and 2 stay, 3 becomes 4 and 4
    /// becomes 5. The level's weights are not used. If value is the sole choice it comes back
    /// unchanged.
    /// </summary>
    private int RerollWithout(int value, int initialStrength)
    {
        var choices = initialStrength - (value >= 1 && value <= initialStrength ? 1 : 0);
        if (choices <= 0) return value;
        var pick = Rng.Range(1, choices + 1);
        return pick >= value ? pick + 1 : pick;
    }

    /// <summary>
    /// Without an InGameManager no strength counts as a mission strength, which switches the
    /// mission rules off.
    /// </summary>
    private static bool IsMissionStrength(int strength) => InGameManager.Instance?.IsTileRequiredForMission(strength) == true;

    private static bool HasBubbleOrIcicle(BoardEntity? e) => e != null && (e.HasBubble() || e.GetIcicleStrength() >= 0);

    // The start-row content the tutorial levels lay out instead of rolled tiles.
    private static readonly TutorialType[] s_row0Tutorials =
    [
        TutorialType.Blocker, TutorialType.Daisy, TutorialType.Icicle, TutorialType.Twine, TutorialType.Jug1, TutorialType.Bird1,
        TutorialType.Biscuit1, TutorialType.Cloud, TutorialType.Bonus1, TutorialType.Web, TutorialType.Chain, TutorialType.Snow,
        TutorialType.Cookie1,
    ];

    /// <summary>
    /// Holds the same tutorials as the list for row 0, but Daisy comes after Bonus1. The order
    /// counts when a level belongs to more than one, because the search stops at the first match.
    /// </summary>
    private static readonly TutorialType[] s_row1Tutorials =
    [
        TutorialType.Blocker, TutorialType.Icicle, TutorialType.Twine, TutorialType.Jug1, TutorialType.Bird1, TutorialType.Biscuit1,
        TutorialType.Cloud, TutorialType.Bonus1, TutorialType.Daisy, TutorialType.Web, TutorialType.Chain, TutorialType.Snow,
        TutorialType.Cookie1,
    ];

    /// <summary>The first tutorial of the list on the player's level, when it is still to be done.</summary>
    private static TutorialType ActiveLayoutTutorial(TutorialType[] order)
    {
        foreach (var t in order)
        {
            if (!BoardLinks.IsTutorialLevel(t)) continue;
            // A finished tutorial ends the search with None; later entries are not tried, and the
            // row is rolled as usual.
            return BoardLinks.IsTutorialComplete(t) ? TutorialType.None : t;
        }
        return TutorialType.None;
    }

    /// <summary>Sets a cell of a tutorial layout; false when the layout leaves the cell to the roll.</summary>
    private static bool TutorialLayout(TutorialType t, int column, int row, ref SpawnContent c)
    {
        // Drops whatever the cycle put in the cell before setting the strength. A flag such as
        // bubble has to be set after this call, or it would be cleared.
        void Tile(ref SpawnContent sc, int s)
        {
            sc.ClearItems();
            sc.strength = s;
        }

        // The tuple is row, then column, the reverse of the parameters. Cells without a case fall
        // through to false and keep their roll and cycle items.
        switch (t, row, column)
        {
            case (TutorialType.Blocker, 0, 0): Tile(ref c, 1); c.bubble = true; return true;
            case (TutorialType.Blocker, 0, 4): Tile(ref c, 2); return true;
            case (TutorialType.Blocker, 1, 0): Tile(ref c, 1); return true;
            case (TutorialType.Blocker, 1, 2): Tile(ref c, 1); c.bubble = true; return true;
            case (TutorialType.Blocker, 1, 4): Tile(ref c, 2); c.bubble = true; return true;
            case (TutorialType.Blocker, 1, 5): Tile(ref c, 1); return true;
            case (TutorialType.Daisy, 0, 0): Tile(ref c, 1); c.daisy = true; return true;
            case (TutorialType.Daisy, 1, 0): Tile(ref c, 1); return true;
            case (TutorialType.Icicle, 0, 1): Tile(ref c, 2); return true;
            case (TutorialType.Icicle, 0, 2): Tile(ref c, 1); c.icicle = true; return true;
            case (TutorialType.Icicle, 0, 3): Tile(ref c, 2); return true;
            case (TutorialType.Twine, 0, 0): c.ClearItems(); c.twine = true; return true;
            case (TutorialType.Twine, 0, 1): Tile(ref c, 2); return true;
            case (TutorialType.Twine, 1, 0): Tile(ref c, 1); return true;
            case (TutorialType.Twine, 1, 1): Tile(ref c, 2); return true;
            case (TutorialType.Jug1, 0, 2): c.ClearItems(); c.jug = true; return true;
            case (TutorialType.Bird1, 0, 2): c.ClearItems(); c.bird = true; return true;
            case (TutorialType.Biscuit1, 0, 2): c.ClearItems(); c.biscuit = true; return true;
            case (TutorialType.Jug1 or TutorialType.Bird1 or TutorialType.Biscuit1, 0, 1 or 3): Tile(ref c, 2); return true;
            // Together with row 0 this stacks 2, 1, 2 in columns 1 to 3 over 2, blocker, 2; for
            // Icicle the middle of row 0 is the iced 1.
            case (TutorialType.Icicle or TutorialType.Jug1 or TutorialType.Bird1 or TutorialType.Biscuit1, 1, 1 or 3): Tile(ref c, 2); return true;
            case (TutorialType.Icicle or TutorialType.Jug1 or TutorialType.Bird1 or TutorialType.Biscuit1, 1, 2): Tile(ref c, 1); return true;
            case (TutorialType.Cloud or TutorialType.Web or TutorialType.Chain, _, 0): Tile(ref c, 1); return true;
            case (TutorialType.Bonus1, _, 0): Tile(ref c, 1); return true;
            // Sets the strength alone, so unlike the cases that use Tile, items read from the
            // cycle stay.
            case (TutorialType.Bonus1, _, 2): c.strength = 2; return true;
            case (TutorialType.Bonus1, 0, 3): c.ClearItems(); c.box = true; return true;
            case (TutorialType.Snow, 0, 0 or 1): Tile(ref c, 1); return true;
            case (TutorialType.Snow, 1, 0):
                {
                    // Tile would clear a bird that the cycle has put here, so it is saved and put
                    // back; the bird then takes the cell and the strength goes unused.
                    var bird = c.bird;
                    Tile(ref c, 1);
                    c.bird = bird;
                    return true;
                }
            case (TutorialType.Snow, 1, 1): Tile(ref c, 2); return true;
            case (TutorialType.Cookie1, 0, 2): Tile(ref c, 2); return true;
            case (TutorialType.Cookie1, 0, 3): Tile(ref c, 1); return true;
            case (TutorialType.Cookie1, 1, 3): Tile(ref c, 1); return true;
        }
        return false;
    }

    /// <summary>Lays out the two start rows of a level; <paramref name="spawnCompleteCallback"/> runs when the last has appeared.</summary>
    public void SpawnStartLines(GameLevel level, bool debugSpawn, Action? spawnCompleteCallback)
    {
        EnsureGrid();
        this.spawnCompleteCallback = spawnCompleteCallback;
        // The callback is already stored at this point, but with debugSpawn no entity is made here
        // to run it.
        if (debugSpawn) return;
        if (BoardLinks.IsTutorialLevel(TutorialType.Merge1))
        {
            SpawnMergeTutorialFirstLines();
            return;
        }
        CalculateItemsCycle(level);
        // At least 1, so that there is a weight to copy and the range 1 to initial is never empty.
        var initial = Math.Max(1, level.initialStrength);
        var sum = CopyWeights(level, initial, m_tileSpawnProbabilities);
        var allowMissionLeft = level.allowMissionTileSpawn;

        // Row 1 compares with the entities below it through this array; a cell that could not be
        // created stays null.
        var row0 = new BoardEntity?[m_width];
        var tutorial = ActiveLayoutTutorial(s_row0Tutorials);
        // Once the layout has set a cell, the rest of row 0 is no longer rerolled.
        var tutorialSeen = false;
        var lastSetByTutorial = false;
        BoardEntity? previous = null;
        for (var c = 0; c < m_width; c++)
        {
            var content = new SpawnContent { strength = PickRandomTileStrength(m_tileSpawnProbabilities, sum) };
            ReadCycle(ref content, m_linesSpawned, c);
            // The box of the bonus tutorial is the only one in its first row.
            if (tutorial == TutorialType.Bonus1) content.box = false;
            // Runs after ReadCycle so that the layout can clear the cycle's items.
            lastSetByTutorial = tutorial != TutorialType.None && TutorialLayout(tutorial, c, 0, ref content);
            if (lastSetByTutorial)
            {
                tutorialSeen = true;
            }
            else if (c > 0 && !tutorialSeen && !allowMissionLeft && previous != null
                     && content.strength == previous.GetStrength() && !content.bubble && !content.icicle
                     && !HasBubbleOrIcicle(previous) && IsMissionStrength(content.strength))
            {
                // The roll would have put two plain tiles of the same mission strength side by
                // side. With strength 3 of 5 the new one is 1, 2, 4 or 5.
                content.strength = RerollWithout(content.strength, initial);
            }
            ApplyPredefinedSpawn(level, ref content);
            var e = CreateEntity(content, c, 0);
            // The delay grows with the column, so the row appears from left to right.
            e?.Spawn(m_spawnDelayBetweenCubes * c, null);
            row0[c] = e;
            previous = e;
        }
        // Moves on to the next cycle row before row 1 reads its items.
        m_linesSpawned++;

        tutorial = ActiveLayoutTutorial(s_row1Tutorials);
        // Carries over from the last cell of row 0, just as previous does, because column 0 of row
        // 1 is checked against that cell.
        var previousSetByTutorial = lastSetByTutorial;
        for (var c = 0; c < m_width; c++)
        {
            // Row 1 rolls all strengths evenly, while row 0 uses the level's weights.
            var content = new SpawnContent { strength = Rng.Range(1, initial + 1) };
            ReadCycle(ref content, m_linesSpawned, c);
            var setByTutorial = tutorial != TutorialType.None && TutorialLayout(tutorial, c, 1, ref content);
            // A cell right after one set by the layout keeps its roll too, so the mission rules
            // act only away from the layout.
            if (!setByTutorial && !previousSetByTutorial)
            {
                // Column 0 compares with the entity placed just before it, the last one of row 0.
                var below = row0[c];
                // The entity before is checked first, then the one below, each under its own level
                // flag. At most one reroll is made per cell. A bubble or icicle on either of the
                // two lifts the rule.
                if (!allowMissionLeft && previous != null && previous.GetStrength() == content.strength && !content.bubble
                    && !content.icicle && !HasBubbleOrIcicle(previous) && IsMissionStrength(content.strength))
                {
                    content.strength = RerollWithout(content.strength, initial);
                }
                else if (!level.allowMissionTileSpawnBelow && below != null && below.GetStrength() == content.strength
                         && !below.HasBubble() && !content.bubble && below.GetIcicleStrength() < 0 && !content.icicle
                         && IsMissionStrength(content.strength))
                {
                    content.strength = RerollWithout(content.strength, initial);
                }
            }
            ApplyPredefinedSpawn(level, ref content);
            var e = CreateEntity(content, c, 1);
            // The delays continue those of row 0: on six columns row 0 uses steps 0 to 5 and row 1
            // steps 6 to 11. The last column waits longest, so it carries the completion.
            e?.Spawn(m_spawnDelayBetweenCubes * (m_width + c), c == m_width - 1 ? OnEntitiesFirstSpawnComplete : null);
            previous = e;
            previousSetByTutorial = setByTutorial;
        }
        m_linesSpawned++;
        StartCoroutine(SpawnCloudsDelayed(0.2f));
        SoundManager.Instance?.Play("NextRow");
    }

    /// <summary>The fixed first rows of the very first tutorial level.</summary>
    public void SpawnMergeTutorialFirstLines()
    {
        (int column, int strength)[] row0 = [(0, 1), (1, 4), (2, 1), (4, 5), (5, 2)];
        // Column 3 gets no tile. The delay follows the index and not the column, so the gap causes
        // no pause: column 4 appears at step 3.
        for (var i = 0; i < row0.Length; i++)
        {
            var content = new SpawnContent { strength = row0[i].strength };
            CreateEntity(content, row0[i].column, 0)?.Spawn(m_spawnDelayBetweenCubes * i, null);
        }
        m_linesSpawned++;
        // The second row is a single 3 above the 2 in column 5. Its step 5 comes after steps 0 to
        // 4 of the first row, so it reports the completion.
        CreateEntity(new SpawnContent { strength = 3 }, 5, 1)?.Spawn(m_spawnDelayBetweenCubes * 5, OnEntitiesFirstSpawnComplete);
        m_linesSpawned++;
        StartCoroutine(SpawnCloudsDelayed(0.2f));
        SoundManager.Instance?.Play("NextRow");
    }
}
