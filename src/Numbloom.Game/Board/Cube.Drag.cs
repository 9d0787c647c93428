/*
 * Turns finger gestures into tile movement and carries out merges and hits. The gesture handlers
 * convert touch points to board space and feed DragStartLogic, DragAlong and DragEndLogic;
 * DragAlong cuts the finger's path into short DragLogic calls, which probe for pieces and ask
 * CheckMerge what to do about them. A merge has two sides: MergeOnto puts the moving tile into
 * MergeIn, and EnterMergeIn then calls Merge on the partner, which grows, loses a bubble or
 * explodes. m_collidedEntity tells EnterMergeIn whether the tile merges or is simply destroyed, so
 * Explode leaves by the same state with no partner.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Board;

// The player's move on a tile: picking up, dragging, dropping, the merge test, both sides of a merge, and hits.
public sealed partial class Cube
{
    /// <summary>
    /// Answer of CheckMerge. FallingStep tells all three apart, while DragLogic treats Wait like
    /// Fail and stops the tile short of the piece.
    /// </summary>
    public enum MergeTestResult
    {
        /// <summary>
        /// Allowed, but the caller still tests m_minMergeDistance before it merges.
        /// </summary>
        Success = 0,
        /// <summary>
        /// The other piece acts as solid: a falling tile lands on it.
        /// </summary>
        Fail = 1,
        /// <summary>
        /// The other piece is moving or still growing; a falling tile holds its height and asks
        /// again on the next fixed step.
        /// </summary>
        Wait = 2,
    }

    // ---- gestures (every tile hears every gesture and acts only on its own) ----

    private Vector3 TouchPoint(Gesture g) => BoardPoint(g.GetTouchToWorldPoint(transform.position.Z));

    /// <summary>
    /// Tiles are moved and compared by localPosition, so touch points must be in the parent's space
    /// too. Without a parent, local and world space are the same.
    /// </summary>
    private Vector3 BoardPoint(Vector3 world) => transform.parent != null ? transform.parent.InverseTransformPoint(world) : world;

    private void OnDragStartGesture(Gesture g)
    {
        // The event reaches each tile that joined it, so the picked object decides whose drag this
        // is; fingers other than the first never start one.
        if (g.fingerIndex != 0 || g.pickedObject != gameObject) return;
        // Held where the finger went down: a quick flick may already be far away when the drag is recognised, and
        // the drag that follows carries the tile there along the way the finger took.
        var press = BoardPoint(g.GetStartToWorldPoint(transform.position.Z));
        // The starting point is kept only when the drag began, because DragAlong measures its
        // first step from it.
        if (DragStartLogic(press)) m_lastDragPoint = press;
    }

    private void OnDragGesture(Gesture g)
    {
        if (g.pickedObject != gameObject) return;
        DragAlong(TouchPoint(g));
    }

    /// <summary>
    /// The last stretch is walked before the drop, so the drop is judged from where the finger
    /// left. If that stretch ends in a merge, DragEndLogic finds the state changed and does
    /// nothing.
    /// </summary>
    private void OnDragEndGesture(Gesture g)
    {
        if (g.pickedObject != gameObject) return;
        DragAlong(TouchPoint(g));
        DragEndLogic();
    }

    /// <summary>
    /// Follows the finger from where it was last reported to <paramref name="position"/> in short steps, so a quick
    /// or a slow-framed drag still meets every tile on its way (stopping, or merging) instead of jumping past them.
    /// </summary>
    private void DragAlong(Vector3 position)
    {
        if (m_state != State.Drag)
        {
            // The point is recorded even when the tile is not being dragged, so a stale one is not
            // left behind.
            m_lastDragPoint = position;
            return;
        }
        var from = m_lastDragPoint;
        // A distance of 0.5 with steps of 0.2 gives 2.5, rounded up to 3 steps. A still finger
        // gives one step, the floor of 0.01 prevents division by zero, and 400 caps the work of
        // one report.
        var steps = Math.Clamp((int)MathF.Ceiling(Vector3.Distance(from, position) / MathF.Max(0.01f, m_dragStepLength)), 1, 400);
        // A merge inside DragLogic changes the state, and the rest of the path must then be
        // dropped.
        for (var k = 1; k <= steps && m_state == State.Drag; k++)
            DragLogic(k == steps ? position : Vector3.Lerp(from, position, k / (float)steps));
        m_lastDragPoint = position;
    }

    /// <summary>Tries to pick the tile up at <paramref name="position"/> (board space); true when the drag began.</summary>
    public override bool DragStartLogic(Vector3 position)
    {
        var controller = Controller;
        var slot = Slot;
        // A rest state, no bubble, no icicle and an uncovered slot are all needed, along with the
        // controller's consent. Without a controller no drag starts.
        var allowed = m_state == State.Idle && !m_hasBubble && m_icicleStrength < 0 && m_subscribedToTouch
                      && controller != null && controller.IsInGame() && controller.IsAllowedToDragInTutorial(this)
                      && controller.IsAllowedToDrag(this) && (slot == null || (slot.Bush == null && slot.Cloud == null));
        if (!allowed)
        {
            // Feedback is given only to a resting tile; one that is falling, rising or merging
            // refuses silently, so its running animation is not replaced.
            if (m_state == State.Idle && m_hasBubble)
            {
                m_animController?.PlayOnce("Anim_NotAvailable", m_skin, null, m_onRestPose, null, false);
                m_bubbleAnimController?.PlayOnce("Anim_NotAvailable", null, null, m_onBubbleIdle, null, false);
                Sound("NotAvailableTiled");
            }
            else if (m_state == State.Idle && m_icicleStrength >= 0)
            {
                m_animController?.PlayOnce("Anim_NotAvailable", m_skin, null, m_onRestPose, null, false);
                Sound("IceTap");
            }
            return false;
        }

        if (slot != null)
        {
            var chained = slot.Chain != null;
            // These refusals come after the general test, so a chained tile that also carries a
            // bubble or an icicle gives the bubble's or icicle's answer instead.
            if (chained || slot.Web != null || IsHemmedIn(slot))
            {
                if (chained)
                {
                    slot.Chain!.NotAvailable();
                    Sound("ChainTap");
                }
                else
                {
                    m_animController?.PlayOnce("Anim_NotAvailable", m_skin, null, m_onRestPose, null, false);
                    Sound("NotAvailableTiled");
                }
                return false;
            }
        }

        // The offset between finger and tile centre is kept for the whole drag, so the tile does
        // not jump under the finger. Pressed at x 2.3 on a tile at 2.0, it keeps 0.3, and a finger
        // at 3.3 puts it at 3.0.
        m_dragDeltaPosition = position - transform.localPosition;
        if (slot != null)
        {
            // The start cell is remembered because Slot is about to be cleared; DragEndLogic
            // compares the drop with it.
            m_dragStartX = slot.X;
            m_dragStartY = slot.Y;
            m_board?.OnEntityDragStart(this);
        }
        // Cleared after the board has been told, so the board's handler still sees which slot the
        // tile leaves.
        Slot = null;
        SetState(State.Drag);
        // Each pickup clears this flag; DragEndLogic sets it again if the tile is put back in its
        // start cell.
        if (controller != null) controller.dontSpawnNextLine = false;
        return true;
    }

    /// <summary>Every neighbour cell on the board is taken and none by an equal tile.</summary>
    private bool IsHemmedIn(Slot slot)
    {
        if (m_board == null) return false;
        // Counts the neighbour cells that exist: 2 in a corner, 3 on an edge, 4 inside, on a board
        // at least two cells wide and high. Fewer neighbours than cells means a gap, so the tile
        // can leave.
        var cells = 0;
        if (slot.X > 0) cells++;
        if (slot.X < m_board.m_width - 1) cells++;
        if (slot.Y > 0) cells++;
        if (slot.Y < m_board.m_height - 1) cells++;
        var neighbours = m_board.GetClosestEntitiesExcludeDiagonals(this);
        if (neighbours.Count != cells) return false;
        for (var i = 0; i < neighbours.Count; i++)
        {
            var n = neighbours[i];
            // One equal tile next to it is enough to let it go, since the move could be a merge.
            if (n.GetEntityType() == BoardEntityType.Cube && n.GetStrength() == m_strength) return false;
        }
        return true;
    }

    /// <summary>One movement of the finger to <paramref name="position"/> (board space): vertical first, then across.</summary>
    public override void DragLogic(Vector3 position)
    {
        if (m_state != State.Drag || m_hasBubble || m_icicleStrength >= 0) return;
        m_latestCollision = null;
        var pad = m_boundsPadding;
        var bounds = m_board?.boardBounds ?? new Board.BoardBounds();
        // Target of the tile's centre, with the grab offset taken off. The clamped tx and ty below
        // let the centre go past the board bounds by the padding and no further.
        var target = position - m_dragDeltaPosition;
        var tx = Math.Clamp(target.X, bounds.minX - pad, bounds.maxX + pad);
        var ty = Math.Clamp(target.Y, bounds.minY - pad, bounds.maxY + pad);
        var here = transform.localPosition;

        IBoardEntity? hit = null;
        var dy = target.Y - here.Y;
        if (dy > 0f)
        {
            hit = CollisionUp(MathF.Abs(dy));
            if (hit != null)
            {
                if (ReferenceEquals(hit, this)) return;
                var hy = hit.GetTransform().localPosition.Y;
                var r = CheckMerge(hit);
                if (r == MergeTestResult.Success)
                {
                    // An allowed partner does not stop the tile; it slides on until the centres
                    // are closer than m_minMergeDistance. With the partner at y 3 and a limit of
                    // 0.5, a target of 2.4 moves on and 2.6 merges.
                    if (hy - ty < m_minMergeDistance)
                    {
                        MergeOnto(hit);
                        return;
                    }
                }
                else
                {
                    // Anything else acts as a wall: below a piece at y 3 with a spacing of 0.9,
                    // the tile stops at 2.1.
                    ty = MathF.Min(hy - m_minDistanceBetweenBlocks, ty);
                }
            }
        }
        else if (dy < 0f)
        {
            hit = CollisionDown(MathF.Abs(dy));
            if (hit != null)
            {
                if (ReferenceEquals(hit, this)) return;
                var hy = hit.GetTransform().localPosition.Y;
                var r = CheckMerge(hit);
                if (r == MergeTestResult.Success)
                {
                    if (ty - hy < m_minMergeDistance)
                    {
                        MergeOnto(hit);
                        return;
                    }
                }
                else
                {
                    ty = MathF.Max(hy + m_minDistanceBetweenBlocks, ty);
                }
            }
        }
        // The new height is written before the sideways probe, because CollisionLeft and
        // CollisionRight cast from the tile's current position.
        transform.localPosition = new Vector3(here.X, ty, here.Z);

        var dx = tx - here.X;
        if (dx != 0f)
        {
            var hit2 = dx > 0f ? CollisionRight(MathF.Abs(dx)) : CollisionLeft(MathF.Abs(dx));
            // The piece already handled by the vertical probe is skipped, so it cannot also block
            // or take the tile sideways in the same step.
            if (hit2 != null && !ReferenceEquals(hit2, hit))
            {
                if (ReferenceEquals(hit2, this)) return;
                var hx = hit2.GetTransform().localPosition.X;
                var r = CheckMerge(hit2);
                if (r == MergeTestResult.Success)
                {
                    if ((dx > 0f ? hx - tx : tx - hx) < m_minMergeDistance)
                    {
                        MergeOnto(hit2);
                        return;
                    }
                }
                else
                {
                    tx = dx > 0f ? MathF.Min(hx - m_minDistanceBetweenBlocks, tx) : MathF.Max(hx + m_minDistanceBetweenBlocks, tx);
                }
            }
        }
        transform.localPosition = new Vector3(tx, ty, position.Z - m_dragDeltaPosition.Z);
        m_board?.OnEntityDrag(this);
    }

    /// <summary>
    /// Shared by dragging and falling. The partner must be stored before SetState, which runs
    /// EnterMergeIn at once and reads it there.
    /// </summary>
    private void MergeOnto(IBoardEntity partner)
    {
        transform.localPosition = partner.GetTransform().localPosition;
        m_collidedEntity = partner;
        SetState(State.MergeIn);
    }

    /// <summary>The finger was lifted: drop into the nearest free slot, onto an equal tile below, or by the tutorial's rule.</summary>
    public override void DragEndLogic()
    {
        if (m_state != State.Drag) return;
        var controller = Controller;
        var active = controller?.m_activeTutorialType ?? TutorialType.None;
        // On level 0 with a tutorial running, a drop counts only in the column TutorialDrop names;
        // in another column the tile goes back to the given cell and falls from there.
        if (m_gameLevel != null && m_gameLevel.level == 0 && active != TutorialType.None)
        {
            if (!TutorialDrop(active, out var column, out var rx, out var ry)) return;
            Slot = m_board?.OnEntityDragEnded(this);
            if (Slot != null && Slot.X == column)
            {
                EaseTo(Slot);
                return;
            }
            Slot = m_board?.ReturnEntityToSlot(this, rx, ry);
            if (Slot != null) transform.localPosition = Slot.transform.localPosition;
            SetState(State.Falling);
            return;
        }

        var closest = m_board?.GetClosestSlot(transform.localPosition, this);
        if (closest != null && closest.X == m_dragStartX && closest.Y == m_dragStartY && controller != null)
            controller.dontSpawnNextLine = true;

        // An equal tile close below is met by falling instead of taking a slot, so FallingStep
        // makes the merge through its usual CheckMerge. Tiles under a bush or a cloud are left
        // out, as CheckMerge would refuse them.
        var hit = CollisionFalling(m_fallCheckDistance);
        if (hit != null && hit.GetStrength() == m_strength
            && transform.localPosition.Y - hit.GetTransform().localPosition.Y < m_minMergeDistance)
        {
            var hs = hit.GetSlot();
            if (hs == null || (hs.Bush == null && hs.Cloud == null))
            {
                SetState(State.Falling);
                return;
            }
        }

        Slot = m_board?.OnEntityDragEnded(this);
        if (Slot == null)
        {
            SetState(State.MoveToTarget);
            return;
        }
        EaseTo(Slot);
    }

    /// <summary>
    /// Sets the ends and length of the move before SetState, since FixedUpdate reads them from the
    /// next step on. Once eased, the tile goes on to Falling and settles.
    /// </summary>
    private void EaseTo(Slot slot)
    {
        m_moveStart = transform.localPosition;
        m_moveEnd = slot.transform.localPosition;
        m_moveDuration = m_moveToTargetDuration;
        SetState(State.MoveToTarget);
    }

    /// <summary>
    /// Column is where the tile must be dropped, x and y the cell it returns to otherwise. For
    /// Merge4 a drop in column 3 is kept and others go back to cell (2, 0). A column of -1 marks a
    /// type without a rule and gives false.
    /// </summary>
    private static bool TutorialDrop(TutorialType t, out int column, out int x, out int y)
    {
        (column, x, y) = t switch
        {
            TutorialType.Merge1 => (2, 0, 0),
            TutorialType.Merge2 => (3, 5, 1),
            TutorialType.Merge3 => (2, 5, 0),
            TutorialType.Merge4 => (3, 2, 0),
            TutorialType.Merge5 => (3, 1, 0),
            TutorialType.Merge6 => (4, 3, 0),
            _ => (-1, -1, -1),
        };
        return column >= 0;
    }

    /// <summary>Whether this moving tile may merge with <paramref name="other"/> now, never, or once it is ready.</summary>
    public MergeTestResult CheckMerge(IBoardEntity other)
    {
        // The order matters: unequal strength, the tutorial and a covered slot are settled before
        // the Wait test, so pairs that cannot merge get Fail even while the other piece moves.
        if (other.GetStrength() != m_strength) return MergeTestResult.Fail;
        var controller = Controller;
        if (controller != null && !controller.IsAllowedToMergeInTutorial(other)) return MergeTestResult.Fail;
        var os = other.GetSlot();
        if (os != null && (os.Bush != null || os.Cloud != null)) return MergeTestResult.Fail;
        if (other.IsBlockingAnimationPlaying() || other.IsMoving()) return MergeTestResult.Wait;
        var anyIcicle = m_icicleStrength >= 0 || other.GetIcicleStrength() >= 0;
        if (anyIcicle) return MergeTestResult.Fail;
        // One bubble between the two is allowed and is popped by the merge; two are not.
        return m_hasBubble && other.HasBubble() ? MergeTestResult.Fail : MergeTestResult.Success;
    }

    // This tile merges away into m_collidedEntity, or is destroyed when there is none.
    private void EnterMergeIn()
    {
        // The board is told before Slot is cleared, so it can still see the cell being vacated.
        m_board?.OnEntityMoveStarted(this);
        Slot = null;
        var partner = m_collidedEntity;
        var ps = partner?.GetSlot();
        // Picked before partner.Merge below, because Merge removes ice and thorn from that slot
        // and the strength read here would no longer be the one the merge met.
        if (partner != null && ps != null && !m_secondaryExplodeAnimation)
        {
            if (ps.Ice != null) m_secondaryExplodeAnimation = ps.Ice.m_strength == 0;
            else if (ps.Thorn != null) m_secondaryExplodeAnimation = ps.Thorn.m_strength == 0;
        }
        m_animController?.PlayOnce(m_secondaryExplodeAnimation ? "AnimMergeTiledNext2" : "AnimMergeTiledNext", m_skin, null,
            m_onMergeAwayComplete, null, false);
        m_animController?.SetRenderOrder(m_defaultOrderLayer + 1);
        if (partner != null)
        {
            CollectEventIcon();
            partner.Merge(this);
        }
        // Cleared only after partner.Merge, which reads this tile's m_hasBubble to choose between
        // popping a bubble and growing.
        if (m_hasBubble)
        {
            m_hasBubble = false;
            m_bubbleAnimController?.gameObject.SetActive(false);
        }
        RemoveDaisy();
        ClearTouch();
    }

    private void CollectEventIcon()
    {
        if (m_eventIcon == null || !m_eventIcon.gameObject.activeSelf) return;
        // Hidden before it is paid out, so a later call on the same tile stops at the test above.
        m_eventIcon.gameObject.SetActive(false);
        Controller?.CollectEventPrize(m_eventIcon.transform.position);
    }

    private void RemoveDaisy()
    {
        if (!m_hasDaisy || m_daisy == null) return;
        Controller?.OnDaisyRemoved(m_daisy);
        m_daisy.Explode(m_onDaisyGone!);
    }

    /// <summary>
    /// Runs as the callback given to Daisy.Explode. Cleanup may have returned the daisy to its pool
    /// in the meantime; the null test then keeps it from being returned twice.
    /// </summary>
    private void OnDaisyGone()
    {
        if (m_daisy != null)
        {
            m_daisy.gameObject.SetActive(false);
            PoolsManager.Instance?.ReturnObjectToPool(m_daisy.gameObject);
        }
        m_daisy = null;
        m_hasDaisy = false;
    }

    /// <summary>
    /// Plays on this tile's own bubble drawing, switching it on first because the bubble may have
    /// belonged to the tile that moved in. The caller clears m_hasBubble.
    /// </summary>
    private void PopBubble()
    {
        if (m_bubbleAnimController != null)
        {
            m_bubbleAnimController.gameObject.SetActive(true);
            m_bubbleAnimController.PlayOnce("glass_crash", null, null, m_onBubbleCrashed, null, false);
        }
        Sound("BubblePopLvl");
        Controller?.OnBlockerRemoved(this, false);
    }

    /// <summary><paramref name="entity"/>, a moving tile, merged into this one.</summary>
    public override void Merge(IBoardEntity entity)
    {
        if (entity is not Cube mover) return;
        // A bubble on either side uses up the merge: the mover goes, and this tile keeps its
        // strength. Two fours leave one four.
        if (mover.m_hasBubble)
        {
            PopBubble();
            return;
        }
        if (m_hasBubble)
        {
            m_hasBubble = false;
            PopBubble();
            if (mover.m_collider != null) mover.m_collider.enabled = false;
            SetState(State.AfterMerge);
            return;
        }

        var slot = Slot;
        // Tested before this slot's own covers are removed below, so it sees the tile as it was
        // when the merge began. A blocked tile does not affect its neighbours.
        if (!IsMovementBlocked())
        {
            var icicles = GetNeighbourEntitiesWithIcicle();
            if (icicles != null)
                foreach (var n in icicles) n.ExplodeIcicle();
            RemoveDaisy();
            var blockers = GetNeighbourEntitiesWithType(BoardEntityType.Special);
            if (blockers != null)
                foreach (var n in blockers)
                    if (!n.IsMovementBlocked() && n is BoardEntity be) be.Explode(false, false);
            if (slot != null && m_board != null)
            {
                var clouds = m_board.GetClosestSlotsExcludeDiagonals(slot);
                if (clouds != null)
                    foreach (var c in clouds) c.RemoveCloud();
            }
        }
        if (slot != null)
        {
            slot.RemoveIce();
            slot.RemoveThorn();
            slot.RemoveChain();
            slot.RemoveWeb();
        }

        var highest = m_gameLevel?.maxStrength ?? MaxStrength;
        // At the level's top strength there is no next number, so the tile explodes instead: with
        // a maximum of 10, two tens both vanish.
        if (m_strength >= highest)
        {
            Explode(false, false);
            return;
        }
        // With its collider off, the mover is passed over by the timed MergeIn branch of
        // FixedUpdate and stays in MergeIn until its animation ends.
        if (mover.m_collider != null) mover.m_collider.enabled = false;
        var old = m_strength;
        SetStrength(old + 1);
        CollectEventIcon();
        // Reports the strength before the merge, less one: two fours make a five and report 3.
        Controller?.OnMergeCompleted(this, old - 1, false, false);
        SetState(State.AfterMerge);
    }

    /// <summary>One hit from a booster or a neighbouring merge: a plain tile goes, a bubble pops, an icicle cracks.</summary>
    public override void Explode(bool ignoreMission, bool fromBooster)
    {
        m_secondaryExplodeAnimation = fromBooster;
        if (!m_hasBubble && m_icicleStrength < 0)
        {
            // Without a partner, EnterMergeIn plays the tile away and merges it into nothing.
            m_collidedEntity = null;
            CollectEventIcon();
            RemoveDaisy();
            Controller?.OnMergeCompleted(this, m_strength - 1, ignoreMission, fromBooster);
            SetState(State.MergeIn);
            return;
        }
        // The bubble takes the whole hit, and the tile under it keeps its strength.
        if (m_hasBubble)
        {
            m_hasBubble = false;
            PopBubble();
            SetState(State.AfterMerge);
            return;
        }
        ExplodeIcicle();
    }

    public override void ExplodeIcicle()
    {
        if (m_icicleStrength < 0 || m_icicle == null) return;
        // Zero still counts as an icicle, so strength 2 takes three hits: 2 to 1, 1 to 0, 0 to -1.
        m_icicleStrength--;
        Controller?.OnIcicleRemoved(m_icicle);
        m_icicle.Explode(m_onIcicleGone!);
    }

    private void OnIcicleGone()
    {
        // Each hit passes this callback on, but the icicle goes back to its pool only when the
        // last hit has brought the strength to -1.
        if (m_icicleStrength != -1 || m_icicle == null) return;
        m_icicle.gameObject.SetActive(false);
        PoolsManager.Instance?.ReturnObjectToPool(m_icicle.gameObject);
        m_icicle = null;
    }
}
