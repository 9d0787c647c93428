/*
 * Builds the rows that follow the start, shifts the board up and tops it up after a win.
 * SpawnNewLineV2 treats each column much like a start row, but zeroes the weights of refused
 * mission strengths before the roll and lets DropHeldBackItem strip items after it. The new
 * entities are held in m_pendingLine and not in slots, so row 0 of m_slots still shows the row
 * that will lie above them. MoveUp is a separate step for the slot-bound entities. Completion
 * callbacks wait in fields until the last entity reports.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Board;

// New rows with the rules that keep mission tiles and items away from easy merges, moving up, and the refill
// after a win.
public sealed partial class Board
{
    /// <summary>
    /// Working copy of the level's weights for one column, index k for strength k + 1. It is
    /// refilled per column so that a strength held back in one can still be rolled in the next.
    /// </summary>
    private readonly List<float> m_columnWeights = new(20);

    /// <summary>
    /// Creates the new bottom row at the place of row 0 (not yet bound to slots); the level controller moves
    /// everything up next. <paramref name="spawnCompleteCallback"/> runs when the row's last entity has appeared.
    /// </summary>
    public void SpawnNewLineV2(int maxStrength, GameLevel level, Dictionary<int, bool>? notAllowedStrengths,
        Dictionary<BlockType, bool>? notAllowedElements, Action? spawnCompleteCallback)
    {
        EnsureGrid();
        // Must start empty: its last entry is read as the left neighbour of the cell being built.
        m_pendingLine.Clear();
        this.spawnCompleteCallback = spawnCompleteCallback;
        var count = Math.Max(1, maxStrength);
        var sum = CopyWeights(level, count, m_tileSpawnProbabilities);
        var daisyAllowed = DaisyMissionsOpen(level);
        var firstTutorialRow = level.level == 0 && BoardLinks.IsTutorialLevel(TutorialType.Merge1)
                               && !BoardLinks.IsTutorialComplete(TutorialType.Merge7);

        for (var i = 0; i < m_width; i++)
        {
            var content = new SpawnContent();
            ReadCycle(ref content, m_linesSpawned % SpawnCycleSize, i);
            // Drops a daisy planned by the cycle; the cell then becomes a plain tile.
            if (!daisyAllowed) content.daisy = false;

            // These come from the row now at the bottom: b will lie straight above the new cell, l
            // and r to either side of b. p is the entity created last in the new row.
            var b = m_slots[i, 0].Entity;
            var l = i > 0 ? m_slots[i - 1, 0].Entity : null;
            var r = i < m_width - 1 ? m_slots[i + 1, 0].Entity : null;
            var p = m_pendingLine.Count > 0 ? m_pendingLine[^1] : null;

            m_columnWeights.Clear();
            m_columnWeights.AddRange(m_tileSpawnProbabilities);
            var v = sum;
            var zeroed = false;
            if (notAllowedStrengths != null)
                foreach (var (k, _) in notAllowedStrengths)
                {
                    // Keys count from 0, so key k means strength k + 1. The dictionary's values
                    // are not read; being listed is enough. Keys beyond the weights are skipped.
                    if (k < 0 || k >= m_columnWeights.Count) continue;
                    var s = k + 1;
                    if (!IsMissionStrength(s)) continue;
                    if (ShouldHoldBack(s, i, b, l, r)) Zero(k, ref v, ref zeroed);
                }
            // Independent of the list above: a mission strength equal to that of the entity before
            // it, or of the one above, is refused when the level's flag says so.
            if (!level.allowMissionTileSpawn && p != null && InWeights(p.GetStrength()) && IsMissionStrength(p.GetStrength()))
                Zero(p.GetStrength() - 1, ref v, ref zeroed);
            if (!level.allowMissionTileSpawnBelow && b != null && InWeights(b.GetStrength()) && IsMissionStrength(b.GetStrength()))
                Zero(b.GetStrength() - 1, ref v, ref zeroed);
            if (zeroed)
            {
                // Six strengths with two zeroed leave 4, and the refusals stand. Five with two
                // zeroed leave 3, so all weights return, the refused ones included.
                var left = 0;
                foreach (var w in m_columnWeights)
                    if (w > 0f) left++;
                // Too few strengths left would make the row predictable: fall back to the level's own weights.
                if (left <= 3)
                {
                    m_columnWeights.Clear();
                    m_columnWeights.AddRange(m_tileSpawnProbabilities);
                    v = sum;
                }
            }
            var f = PickRandomTileStrength(m_columnWeights, v);
            content.strength = f;

            // The item rules compare with the rolled strength, so they have to come after the
            // roll.
            if (notAllowedElements != null)
                foreach (var (key, _) in notAllowedElements)
                    DropHeldBackItem(key, ref content, f, i, b, l, p);

            // Fixed tiles of the first tutorial level. They replace the roll, but a predefined
            // entry still goes over them.
            if (firstTutorialRow && i == 4) content.strength = 6;
            if (firstTutorialRow && i == 5) content.strength = 1;
            ApplyPredefinedSpawn(level, ref content);

            var e = CreateEntity(content, i, 0);
            if (e == null) continue;
            // Starts m_width steps late, the same offset as the second start row. The last column
            // has the longest delay and reports for the row.
            e.Spawn(m_spawnDelayBetweenCubes * (m_width + i), i == m_width - 1 ? OnEntitiesSpawnComplete : null);
            m_pendingLine.Add(e);
        }

        // Only this helper list is emptied; the entities stay registered in m_entities.
        m_pendingLine.Clear();
        SoundManager.Instance?.Play("NextRow");
        for (var x = 0; x < m_width; x++)
            for (var y = 0; y < m_height; y++)
                m_slots[x, y].Cloud?.Move();
        // Raised after the row is complete, because every column has to read the same cycle row.
        m_linesSpawned++;

        bool InWeights(int strength) => strength >= 1 && strength <= m_columnWeights.Count;
    }

    /// <summary>
    /// Keeps v equal to the sum of what is left, as PickRandomTileStrength needs: taking 0.3 from
    /// 0.5, 0.3, 0.2 leaves v = 0.7. A second call for the same strength subtracts nothing, so
    /// overlapping rules do no harm.
    /// </summary>
    private void Zero(int index, ref float v, ref bool zeroed)
    {
        if (m_columnWeights[index] != 0f)
        {
            v -= m_columnWeights[index];
            m_columnWeights[index] = 0f;
        }
        zeroed = true;
    }

    /// <summary>Whether a scarce mission strength <paramref name="s"/> would land where it is easy to use.</summary>
    private bool ShouldHoldBack(int s, int i, BoardEntity? b, BoardEntity? l, BoardEntity? r)
    {
        // A gap or an equal strength straight above holds s back at once.
        if (b == null || b.GetStrength() == s) return true;
        // For s = 5 and a 4 above, the answer depends on whether that 4 has another 4 beside it.
        // It is final: the two sides are not looked at.
        if (b.GetStrength() == s - 1) return NeighbourReports(b, s - 1);
        if (i > 0)
        {
            // The column check comes first, so that the board's edge is not taken for a gap.
            if (l == null || l.GetStrength() == s) return true;
            if (l.GetStrength() == s - 1) return NeighbourReports(l, l.GetStrength());
        }
        if (i < m_width - 1)
        {
            if (r == null || r.GetStrength() == s) return true;
            if (r.GetStrength() == s - 1) return NeighbourReports(r, r.GetStrength());
        }
        return false;
    }

    /// <summary>
    /// Compares strengths only, of whatever type, among the neighbours that are not diagonal.
    /// </summary>
    private bool NeighbourReports(BoardEntity e, int strength)
    {
        var neighbours = GetClosestEntitiesExcludeDiagonals(e);
        for (var n = 0; n < neighbours.Count; n++)
            if (neighbours[n].GetStrength() == strength) return true;
        return false;
    }

    private void DropHeldBackItem(BlockType key, ref SpawnContent c, int f, int i, BoardEntity? b, BoardEntity? l, BoardEntity? p)
    {
        // Each listed type has its own test, and a refused item is only removed, which leaves a
        // tile of strength f.
        switch (key)
        {
            case BlockType.Bubble:
                if (IsTileOf(b, f) || IsTileOf(p, f)) c.bubble = false;
                break;
            case BlockType.Icicle:
                // Looks only at entities already in slots, around the place the new cell will lie
                // under; the rolled strength plays no part.
                if (FindMergableComboAround(i, 0)) c.icicle = false;
                break;
            case BlockType.Daisy:
                // A gap above refuses the daisy as well, which the bubble rule does not do.
                if ((i > 0 && IsTileOf(p, f)) || b == null || IsTileOf(b, f)) c.daisy = false;
                break;
            case BlockType.Twine or BlockType.Biscuit or BlockType.Jug or BlockType.Bird:
                // A row shorter than two entities has no last pair to compare.
                var lastTwoEqual = m_pendingLine.Count >= 2 && BoardEntity.IsEqualEntityTypeAndStrength(
                    m_pendingLine[^1], m_pendingLine[^2], BoardEntity.BoardEntityType.Cube);
                // Three signs of an easy merge: the last two new tiles match, the last new tile
                // matches the one that will lie above it, or there is a pair or gap in the rows
                // above.
                if (lastTwoEqual || BoardEntity.IsEqualEntityTypeAndStrength(p, l, BoardEntity.BoardEntityType.Cube)
                    || FindMergableComboAround(i, 0))
                {
                    // Clears all four whichever key led here; the cycle gives a cell one item at
                    // most, so this removes just the one planned.
                    c.twine = c.biscuit = c.jug = c.bird = false;
                }
                break;
        }
    }

    private static bool IsTileOf(BoardEntity? e, int strength) =>
        e != null && e.GetEntityType() == BoardEntity.BoardEntityType.Cube && e.GetStrength() == strength;

    /// <summary>A daisy may still come while every Daisy mission is short of its count.</summary>
    private static bool DaisyMissionsOpen(GameLevel level)
    {
        // A level without missions, or without a Daisy mission, leaves daisies allowed; one filled
        // Daisy mission is enough to stop them.
        if (level.missions == null) return true;
        var merged = InGameManager.Instance?.mergedDaisies ?? 0;
        foreach (var m in level.missions)
            if (m != null && m.type == MissionType.Daisy && merged >= m.requirement) return false;
        return true;
    }

    /// <summary>Moves every slot-bound entity up <paramref name="steps"/> rows and tells the chains.</summary>
    public void MoveUp(int steps)
    {
        for (var x = 0; x < m_width; x++)
        {
            // Goes from the top down, so a slot has been visited before anything from below can
            // move into it. No entity is met twice, even if Move rebinds slots at once.
            for (var y = m_height - 1; y >= 0; y--)
            {
                var s = m_slots[x, y];
                s.Entity?.Move(Vector3.UnitY, steps);
                s.Chain?.NewRowSpawn();
            }
        }
    }

    /// <summary>Whether an easy merge lies around cell (i, j): a gap, or an equal pair in the two rows above the new one.</summary>
    public bool FindMergableComboAround(int i, int j)
    {
        // Row j + 1 has to exist, because the vertical pairs read it. Columns i - 1 to i + 1 are
        // searched for vertical pairs, and row j alone for pairs side by side.
        if (!IsOnBoard(i, j) || j + 1 >= m_height) return false;
        if (m_slots[i, j].Entity == null) return true;
        if (m_slots[i, j + 1].Entity != null && EqualTiles(i, j + 1, i, j)) return true;
        if (i > 0 && (m_slots[i - 1, j].Entity == null || (m_slots[i - 1, j + 1].Entity != null && EqualTiles(i - 1, j, i - 1, j + 1))))
            return true;
        if (i < m_width - 1 && (m_slots[i + 1, j].Entity == null || (m_slots[i + 1, j + 1].Entity != null && EqualTiles(i + 1, j, i + 1, j + 1))))
            return true;
        if (i > 0 && EqualTiles(i - 1, j, i, j)) return true;
        if (i < m_width - 1 && EqualTiles(i + 1, j, i, j)) return true;
        return false;
    }

    /// <summary>
    /// Two equal blockers do not count as a pair; the type asked for is Cube.
    /// </summary>
    private bool EqualTiles(int ax, int ay, int bx, int by) =>
        BoardEntity.IsEqualEntityTypeAndStrength(m_slots[ax, ay].Entity, m_slots[bx, by].Entity, BoardEntity.BoardEntityType.Cube);

    /// <summary>The highest strength of a slot-bound entity; 0 on an empty board.</summary>
    public int GetMaxLevel()
    {
        var max = 0;
        for (var x = 0; x < m_width; x++)
            for (var y = 0; y < m_height; y++)
                if (m_slots[x, y].Entity != null) max = Math.Max(max, m_slots[x, y].Entity!.GetStrength());
        return max;
    }

    /// <summary>After a win, fills every empty slot with a falling tile; the callback runs once the top row has filled.</summary>
    public void FillWithTilesFromAbove2(Action? fillTilesFromAboveCallback)
    {
        EnsureGrid();
        this.fillTilesFromAboveCallback = fillTilesFromAboveCallback;
        var m = GetMaxLevel();
        // Counts empty slots over the whole board, so the tiles fall one after another, bottom row
        // first and from left to right.
        var a = 0;
        var completionGiven = false;
        var top = m_height - 1;
        for (var y = 0; y < m_height; y++)
        {
            for (var x = 0; x < m_width; x++)
            {
                if (m_slots[x, y].Entity != null) continue;
                a++;
                // Strengths run from 1 to the board's highest, but at least up to 3: a highest of
                // 7 gives 1 to 7, an empty board 1 to 3.
                var strength = Rng.Range(1, Math.Max(3, m) + 1);
                var go = PoolsManager.Instance?.GetObjectFromPool("Cube");
                var cube = go?.GetComponent<Cube>();
                if (go == null || cube == null)
                {
                    Debug.LogError("No \"Cube\" to fill the board with.");
                    continue;
                }
                go.transform.SetParent(transform, false);
                go.transform.localPosition = SlotLocalCentre(x, y);
                m_entities.Add(cube);
                cube.Init(strength, false, -1, false, this);
                // Marks a tile in the top row with no empty slot directly to its right. If columns
                // 3 to 5 of a six-wide top row are empty, only column 5 is marked.
                var last = y == top && (x == m_width - 1 || m_slots[x + 1, y].Entity != null);
                completionGiven |= last;
                cube.FallFromAbove(m_spawnDelayBetweenCubes * a, last ? OnEntitiesFallFromAboveSpawnComplete : null);
            }
        }
        // With no empty top slot no tile carries the completion; the won level must not wait for it.
        if (!completionGiven) OnEntitiesFallFromAboveSpawnComplete();
    }

    /// <summary>
    /// Clearing the field after the call means a further report does nothing until a new spawn
    /// stores a callback.
    /// </summary>
    public void OnEntitiesSpawnComplete()
    {
        spawnCompleteCallback?.Invoke();
        spawnCompleteCallback = null;
    }

    /// <summary>
    /// Shares its callback field with OnEntitiesSpawnComplete, but is reported by the start rows.
    /// </summary>
    public void OnEntitiesFirstSpawnComplete()
    {
        spawnCompleteCallback?.Invoke();
        spawnCompleteCallback = null;
    }

    /// <summary>
    /// Reported by a falling tile, or called directly by the refill when no tile could carry the
    /// completion.
    /// </summary>
    public void OnEntitiesFallFromAboveSpawnComplete()
    {
        fillTilesFromAboveCallback?.Invoke();
        fillTilesFromAboveCallback = null;
    }
}
