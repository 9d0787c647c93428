/*
 * Answers questions about the board's current state and keeps the link between slots and entities.
 * A moving entity is first freed from its slot and later bound to the closest free one; these
 * methods write only the slot's Entity, while the caller stores the returned slot in the entity's
 * own Slot. Merge tests combine the two entities with whatever covers their slots, and hints and
 * the search for remaining moves build on them. Several queries return lists owned by the board,
 * which the next call of the same query overwrites.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Board;

// Queries the level controller asks every frame, the entity bookkeeping that keeps each slot's Entity right, and the
// tutorial permissions.
public sealed partial class Board
{
    /// <summary>
    /// Returned to callers directly, so a result that must outlast the next GetTopRow call has to
    /// be copied.
    /// </summary>
    private readonly List<Slot?> m_topRow = new(8);
    private readonly List<Cube> m_idleCubes = new(10);

    public bool IsIdle()
    {
        if (m_lineBooster?.IsAnimationPlaying() == true || m_bombBooster?.IsAnimationPlaying() == true
            || m_hammerBooster?.IsAnimationPlaying() == true) return false;
        // A booster still in this list keeps the board busy even when no booster animation plays.
        if (m_ingameBoosters.Count > 0) return false;
        for (var i = 0; i < m_entities.Count; i++)
        {
            var e = m_entities[i];
            // An entity counts as busy through its movement or through an animation that it
            // reports as blocking. An empty board is idle.
            if (e.IsMoving() || e.IsBlockingAnimationPlaying()) return false;
        }
        return true;
    }

    /// <summary>Some column has entities in both of its top two slots.</summary>
    public bool HasLost()
    {
        // With fewer than two rows there is no pair to test, and m_height - 2 would be a negative
        // index.
        if (m_height < 2) return false;
        for (var x = 0; x < m_width; x++)
            if (m_slots[x, m_height - 1].Entity != null && m_slots[x, m_height - 2].Entity != null) return true;
        return false;
    }

    /// <summary>Whether any two tiles anywhere could still merge; timed levels with more than 6 entities always can.</summary>
    public bool HasMergableEntities()
    {
        if (m_entities.Count == 0) return false;
        // With seven or more entities a timed level answers at once, without looking for a pair.
        if (m_entities.Count > 6 && m_gameLevel != null && m_gameLevel.IsTimeEnabled()) return true;
        // An emptied list counts as none: the lists are kept so the grouping allocates only once per strength.
        foreach (var list in m_hadEntitiesHelper.Values) list.Clear();
        for (var i = 0; i < m_entities.Count; i++)
        {
            var t = m_entities[i];
            if (t.GetEntityType() != BoardEntity.BoardEntityType.Cube) continue;
            var s = t.GetStrength();
            // Each tile is compared with the earlier tiles of its own strength only. With
            // strengths 3, 5, 3 the third tile is tested against the first, and the 5 against
            // none. Distance between the tiles plays no part.
            if (m_hadEntitiesHelper.TryGetValue(s, out var list) && list.Count > 0)
            {
                for (var j = 0; j < list.Count; j++)
                {
                    var u = list[j];
                    // A tile without a slot, such as one in flight, cannot form a pair now but
                    // still joins its group.
                    if (t.Slot != null && u.Slot != null && CanTwoEntitiesBeMerged(t.Slot, u.Slot)) return true;
                }
                list.Add(t);
            }
            else
            {
                // The list is null only when this strength has never been seen; a list emptied
                // above is reused.
                if (list == null)
                {
                    list = new List<BoardEntity>(8);
                    m_hadEntitiesHelper[s] = list;
                }
                list.Add(t);
            }
        }
        return false;
    }

    public bool CanTwoEntitiesBeMerged(Slot a, Slot b)
    {
        var ea = a.Entity;
        var eb = b.Entity;
        if (ea == null || eb == null) return false;
        if (ea.GetEntityType() != BoardEntity.BoardEntityType.Cube) return false;
        if (ea.GetEntityType() != eb.GetEntityType() || ea.GetStrength() != eb.GetStrength()) return false;
        // One tile has to be able to move and the other to receive it. A bubble stops moving but
        // not receiving, so a bubbled tile pairs with a free one, while two bubbled tiles do not
        // pair.
        return (CanSlotBeMoved(a) && CanSlotBeMerged(b)) || (CanSlotBeMoved(b) && CanSlotBeMerged(a));
    }

    public bool CanSlotBeMoved(Slot s)
    {
        var e = s.Entity;
        if (e == null || e.GetEntityType() != BoardEntity.BoardEntityType.Cube) return false;
        // Icicle strength 0 still blocks; only a negative value means there is no icicle.
        if (e.HasBubble() || e.GetIcicleStrength() >= 0) return false;
        return s.Web == null && s.Bush == null && s.Cloud == null && s.Chain == null;
    }

    /// <summary>
    /// Does not look at the entity's type, so a plain blocker passes too; CanTwoEntitiesBeMerged
    /// has made sure of two tiles before it asks.
    /// </summary>
    public bool CanSlotBeMerged(Slot s) =>
        s.Web == null && s.Bush == null && s.Cloud == null && s.Chain == null && s.Entity != null && s.Entity.GetIcicleStrength() < 0;

    /// <summary>Plays the hint on the first mergeable pair, column by column from the left, each column from the top.</summary>
    public void ShowHint()
    {
        for (var x = 0; x < m_width; x++)
        {
            for (var y = m_height - 1; y >= 0; y--)
            {
                var s = m_slots[x, y];
                if (s.Entity is not Cube cube) continue;
                if (TryHint(cube, s, x - 1, y) || TryHint(cube, s, x + 1, y) || TryHint(cube, s, x, y - 1) || TryHint(cube, s, x, y + 1)) return;
            }
        }
    }

    /// <summary>
    /// Returns true once a pair has been animated, which ends the search in ShowHint. A neighbour
    /// beyond the edge gives a null slot and counts as no match.
    /// </summary>
    private bool TryHint(Cube cube, Slot s, int nx, int ny)
    {
        var n = GetSlot(nx, ny);
        if (n == null || !CanTwoEntitiesBeMerged(s, n)) return false;
        cube.PlayHint();
        (n.Entity as Cube)?.PlayHint();
        return true;
    }

    /// <summary>The highest occupied slot of each column, none for an empty column (one entry per column; reused).</summary>
    public List<Slot?> GetTopRow()
    {
        m_topRow.Clear();
        for (var x = 0; x < m_width; x++)
        {
            Slot? top = null;
            for (var y = m_height - 1; y >= 0; y--)
            {
                if (m_slots[x, y].Entity == null) continue;
                top = m_slots[x, y];
                break;
            }
            // An empty column still adds its null, so that the list index stays equal to the
            // column number.
            m_topRow.Add(top);
        }
        return m_topRow;
    }

    /// <summary>Bound tiles at rest, column by column from the left, each column bottom up (reused list).</summary>
    public List<Cube> GetActiveAndIdleCubes()
    {
        m_idleCubes.Clear();
        for (var x = 0; x < m_width; x++)
            for (var y = 0; y < m_height; y++)
                if (m_slots[x, y].Entity is Cube c && !c.IsMoving()) m_idleCubes.Add(c);
        return m_idleCubes;
    }

    /// <summary>
    /// Row of the highest tile at rest; moving tiles and blockers are passed over. Zero is also the
    /// answer when there is no such tile.
    /// </summary>
    public int GetHighestCubeLineIndex()
    {
        for (var y = m_height - 1; y >= 0; y--)
            for (var x = 0; x < m_width; x++)
                if (m_slots[x, y].Entity is Cube c && !c.IsMoving()) return y;
        return 0;
    }

    /// <summary>
    /// Goes by gaps, not tiles: it returns the lowest row with at least one empty slot. If row 0 is
    /// full and row 1 has a gap the result is 1; a full board gives 0.
    /// </summary>
    public int GetLowestCubeLineIndex()
    {
        for (var y = 0; y < m_height; y++)
            for (var x = 0; x < m_width; x++)
                if (m_slots[x, y].Entity == null) return y;
        return 0;
    }

    /// <summary>The nearest slot that is free or already holds <paramref name="entity"/>; ties go to the first met.</summary>
    public Slot? GetClosestSlot(Vector3 position, BoardEntity? entity)
    {
        Slot? best = null;
        var bestDistance = 2147483648f;
        for (var x = 0; x < m_width; x++)
        {
            for (var y = 0; y < m_height; y++)
            {
                var s = m_slots[x, y];
                // Passing the entity lets it keep its own slot; with null only empty slots
                // qualify.
                if (s.Entity != null && s.Entity != entity) continue;
                // Slot positions are local, so the given position has to be in the same parent
                // space.
                var d = Vector3.Distance(position, s.transform.localPosition);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = s;
                }
            }
        }
        return best;
    }

    /// <summary>The entities left, right, below and above the entity's slot (empty and off-board cells left out; reused list).</summary>
    public List<BoardEntity> GetClosestEntitiesExcludeDiagonals(BoardEntity center)
    {
        m_neighbourScratch.Clear();
        var s = center.Slot;
        // An unbound entity has no neighbours and gets the empty list.
        if (s == null) return m_neighbourScratch;
        AddNeighbour(s.X - 1, s.Y);
        AddNeighbour(s.X + 1, s.Y);
        AddNeighbour(s.X, s.Y - 1);
        AddNeighbour(s.X, s.Y + 1);
        // Shared list: a nested call made while a caller walks it would replace its contents.
        return m_neighbourScratch;
    }

    private void AddNeighbour(int x, int y)
    {
        var e = GetSlot(x, y)?.Entity;
        if (e != null) m_neighbourScratch.Add(e);
    }

    /// <summary>The side-neighbour slots that hold a cloud, or none.</summary>
    public List<Slot>? GetClosestSlotsExcludeDiagonals(Slot center)
    {
        // Created when the first cloud is found, so the usual case allocates nothing, and the
        // caller owns the list it receives.
        List<Slot>? result = null;
        AddCloudSlot(ref result, center.X - 1, center.Y);
        AddCloudSlot(ref result, center.X + 1, center.Y);
        AddCloudSlot(ref result, center.X, center.Y - 1);
        AddCloudSlot(ref result, center.X, center.Y + 1);
        return result;
    }

    private void AddCloudSlot(ref List<Slot>? result, int x, int y)
    {
        var s = GetSlot(x, y);
        if (s?.Cloud != null) (result ??= new List<Slot>(4)).Add(s);
    }

    // ---- binding ----

    private static void Free(BoardEntity entity)
    {
        var s = entity.Slot;
        // An entity may still point to a slot that was freed and has since been taken by another
        // piece. Without the comparison, freeing it again would unbind that other piece.
        if (s != null && s.Entity == entity) s.Entity = null;
    }

    public void OnEntityMoveStarted(BoardEntity entity) => Free(entity);

    /// <summary>Frees the entity's slot and binds the closest free one (or none on a full board).</summary>
    public Slot? OnEntityMoved(BoardEntity entity)
    {
        // Freed first, so the entity never holds two slots; its old slot is a candidate again and
        // wins if it is still the closest.
        Free(entity);
        var s = GetClosestSlot(entity.transform.localPosition, entity);
        if (s == null) return null;
        // Only the board's half is set here. The caller has to store the returned slot, or a later
        // Free cannot find it.
        s.Entity = entity;
        s.Bush?.Animate();
        return s;
    }

    public void OnEntityDragStart(Cube cube) => Free(cube);

    /// <summary>
    /// Stirs the bush on the slot nearest to the dragged tile, occupied or not. It binds nothing.
    /// </summary>
    public void OnEntityDrag(Cube cube)
    {
        var p = cube.transform.localPosition;
        Slot? best = null;
        var bestDistance = float.MaxValue;
        for (var x = 0; x < m_width; x++)
            for (var y = 0; y < m_height; y++)
            {
                var d = Vector3.DistanceSquared(p, m_slots[x, y].transform.localPosition);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = m_slots[x, y];
                }
            }
        best?.Bush?.Animate();
    }

    public Slot? OnEntityDragEnded(BoardEntity entity)
    {
        // No Free is needed, since the drag start already released the slot. Null means that no
        // slot was available, and nothing is bound.
        var s = GetClosestSlot(entity.transform.localPosition, entity);
        if (s != null) s.Entity = entity;
        return s;
    }

    /// <summary>The entity is gone: unbind it, drop it from the list and return it to its pool.</summary>
    public void OnEntityDisappeared(BoardEntity entity)
    {
        Free(entity);
        m_entities.Remove(entity);
        // The position is read before the object goes back to its pool, where it may be reused
        // elsewhere.
        if (entity.GetEntityType() == BoardEntity.BoardEntityType.Box) SpawnRandomBooster(entity.transform.position);
        Core.Pools.PoolsManager.Instance?.ReturnObjectToPool(entity.gameObject);
    }

    public Slot? ReturnEntityToSlot(BoardEntity entity, int x, int y)
    {
        // Happens before the target is checked, so a failed return leaves the entity unbound.
        if (entity.Slot != null) Free(entity);
        var s = GetSlot(x, y);
        if (s == null)
        {
            Debug.LogError($"No slot ({x}, {y}) to return an entity to.");
            return null;
        }
        // The binding replaces whatever the slot held, so the caller has to choose a suitable
        // cell.
        s.Entity = entity;
        return s;
    }

    public void EnablePhysics(bool enable)
    {
        // Works on a copy, because ActivatePhysics runs entity code, and a change to m_entities
        // during the foreach would throw. When enabling, blockers rebind in list order, so earlier
        // ones choose their slots first.
        SnapshotEntities();
        foreach (var e in m_entitySnapshot) e.ActivatePhysics(enable);
        m_entitySnapshot.Clear();
    }

    public void EnableFalling(bool enable)
    {
        // Changes a permission only; a blocker reads it at rest, so one already falling carries on
        // until it lands.
        for (var i = 0; i < m_entities.Count; i++) m_entities[i].EnableFalling(enable);
    }

    public void DisableEventIcons()
    {
        for (var i = 0; i < m_entities.Count; i++) m_entities[i].DisableEventIcon();
    }

    private void SnapshotEntities()
    {
        m_entitySnapshot.Clear();
        m_entitySnapshot.AddRange(m_entities);
    }

    // ---- tutorial permissions ----

    public void DisableSingleCube(int x, int y, List<IBoardEntity> notAllowedForDrag)
    {
        // Takes whatever piece is bound to the cell, tile or not. It only fills the list; the
        // piece itself is unchanged.
        foreach (var e in m_entities)
            if (e.Slot != null && e.Slot.X == x && e.Slot.Y == y) notAllowedForDrag.Add(e);
    }

    /// <param name="onlyMissing">
    /// Only adds the pieces that have come to rest on the step's cells since the lists were made, leaving the lists'
    /// pieces as they are (and leaving a Merge2 tile without a slot where it is).
    /// </param>
    public void UpdateCubesForTutorial(TutorialType tutorialType, List<IBoardEntity> allowedForDrag, List<IBoardEntity> allowedForMerge,
        bool onlyMissing = false)
    {
        // This step goes by strength, not by cells: the pieces of strength 3 may be dragged, and
        // the merge list is left alone.
        if (tutorialType == TutorialType.Merge2)
        {
            SnapshotEntities();
            foreach (var e in m_entitySnapshot)
            {
                if (e.GetStrength() != 3) continue;
                if (onlyMissing)
                {
                    if (e.Slot != null && !allowedForDrag.Contains(e)) allowedForDrag.Add(e);
                    continue;
                }
                // A piece without a slot is put into column 5, row 1, so that the step has it on
                // the board.
                if (e.Slot == null) e.Slot = ReturnEntityToSlot(e, 5, 1);
                allowedForDrag.Add(e);
            }
            m_entitySnapshot.Clear();
            return;
        }
        // A step without cells leaves both lists as they were.
        if (!TutorialCells(tutorialType, out var drag, out var merge)) return;
        foreach (var e in m_entities)
        {
            var s = e.Slot;
            if (s == null) continue;
            // The full pass adds without looking for duplicates, so it expects fresh lists; the
            // onlyMissing pass checks each one first. For Merge1 the piece at (0, 0) may be
            // dragged and the one at (2, 0) merged into.
            if (s.X == drag.x && s.Y == drag.y && (!onlyMissing || !allowedForDrag.Contains(e))) allowedForDrag.Add(e);
            if (s.X == merge.x && s.Y == merge.y && (!onlyMissing || !allowedForMerge.Contains(e))) allowedForMerge.Add(e);
        }
    }

    /// <summary>The drag cell and the merge cell of a tutorial step.</summary>
    public static bool TutorialCells(TutorialType t, out (int x, int y) drag, out (int x, int y) merge)
    {
        (drag, merge) = t switch
        {
            TutorialType.Merge1 => ((0, 0), (2, 0)),
            TutorialType.Merge3 => ((5, 0), (2, 0)),
            TutorialType.Merge4 => ((2, 0), (3, 0)),
            TutorialType.Merge5 => ((1, 0), (3, 0)),
            TutorialType.Merge6 => ((3, 0), (4, 0)),
            TutorialType.Merge7 => ((4, 0), (4, 1)),
            TutorialType.Daisy => ((0, 1), (0, 0)),
            TutorialType.Twine or TutorialType.Biscuit1 or TutorialType.Icicle => ((1, 1), (1, 0)),
            TutorialType.Biscuit2 => ((3, 1), (3, 0)),
            TutorialType.Biscuit3 => ((3, 0), (1, 0)),
            TutorialType.Jug1 or TutorialType.Bird1 => ((1, 1), (1, 0)),
            TutorialType.Jug2 or TutorialType.Bird2 => ((3, 1), (3, 0)),
            TutorialType.Chain or TutorialType.Web => ((0, 0), (0, 1)),
            TutorialType.Cloud or TutorialType.Bonus1 => ((0, 0), (0, 1)),
            TutorialType.Bonus2 => ((2, 1), (2, 0)),
            TutorialType.Icicle2 => ((3, 1), (3, 0)),
            TutorialType.Blocker => ((0, 1), (0, 0)),
            TutorialType.Blocker2 => ((4, 0), (4, 1)),
            TutorialType.Blocker3 => ((5, 1), (2, 1)),
            TutorialType.Ice => ((1, 1), (0, 0)),
            TutorialType.Snow => ((0, 1), (0, 0)),
            TutorialType.Cookie1 => ((3, 1), (3, 0)),
            TutorialType.Cookie2 => ((2, 0), (3, 0)),
            _ => ((-1, -1), (-1, -1)),
        };
        // The fallback pair uses -1, while real cells start at 0, so the drag column alone tells
        // whether the step has cells. Merge2 has no entry and gives false.
        return drag.x >= 0;
    }
}
