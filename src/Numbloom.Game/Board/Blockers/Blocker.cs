/*
 * Runs a board blocker as a state machine: SetState does the entry work of a state and restarts
 * its timer, and FixedUpdate advances that timer and decides when to move on. A blocker opens,
 * binds a slot and rests; later it rises, falls or takes hits, which the derived class turns into
 * its own states until Done hands the object back to the board. The binding has two halves, the
 * board's slot entry and the blocker's Slot, and they have to change together. Init comes before
 * Spawn, because it sets the board that binding needs.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Core.Utils;
using Numbloom.Game.Level;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.Board;

/// <summary>
/// What the five blockers share: they open, stand in a slot, rise with the rows, fall into gaps, refuse taps and
/// break in one or more hits. Each member brings its break stages, animation names, sounds and effects.
/// </summary>
public abstract class Blocker : BoardEntity
{
    /// <summary>Every state any member has; a member never enters the break states it does not own.</summary>
    public enum State
    {
        /// <summary>
        /// SpawnAnim is left through the animation's callback, not through the timer. BreakDelay to
        /// Disappear are handed to the derived class by EnterOwnState and StepOwnState.
        /// </summary>
        SpawnDelay, SpawnAnim, Idle, MovingUp, MovingWait, MoveToTarget, BreakDelay, HalfBreak, FirstBreak, SecondBreak,
        Disappear, Falling, Inactive, Done,
    }

    /// <summary>Scale of the removal effect.</summary>
    public const float RemovalEffectScale = 0.7f;

    /// <summary>
    /// Local units per second. Move divides the distance by it, so a larger value gives a shorter
    /// rise.
    /// </summary>
    public float m_movingUpSpeed;
    public float m_fallingSpeed;
    /// <summary>
    /// Length of the ray that NeedToFall sends down from 0.5 below the centre.
    /// </summary>
    public float m_fallCheckDistance;
    /// <summary>
    /// A falling blocker lands once its centre is less than this above the board's lower edge.
    /// </summary>
    public float m_boundsPadding;
    /// <summary>
    /// How far the paired rays stand to either side of the centre line; m_collisionDelta is how far
    /// from the centre they start along the probe's direction.
    /// </summary>
    public float m_sideCollisionDelta;
    public float m_collisionDelta;
    /// <summary>
    /// Length of the two downward rays cast after each move of a fall.
    /// </summary>
    public float m_fallMergeDistance;
    public VellEasingType m_movingUpEasing;
    public VellEasingType m_moveToTargetEasing;
    public int m_defaultOrderLayer = 5;
    public SkeletonAnimationController? m_animController;
    public State m_state = State.SpawnDelay;
    /// <summary>
    /// Seconds since the current state was entered; delays and eased moves are measured against it.
    /// </summary>
    public float m_stateTimer;
    public float m_spawnDelay;
    public Vector3 m_moveStart;
    public Vector3 m_moveEnd;
    public float m_moveDuration;
    public Action? spawnCompleteCallback;
    public bool m_allowedToFall = true;
    public bool m_fallSoundPlayed;
    /// <summary>
    /// Buffer shared by the probes: a hit has to be read before the next cast overwrites it.
    /// </summary>
    public RaycastHit2D[] m_hits = new RaycastHit2D[2];

    // Made once per object so plays and gestures allocate nothing.
    protected Action<GameObject>? m_onSpawnAnimComplete;
    protected Action<GameObject>? m_onMoveRowPlayed;
    protected Action<GameObject>? m_onHitAnimationPlayed;
    protected Action<GameObject>? m_onBlockedPlayed;
    protected Action<GameObject>? m_onBreakAnimPlayed;
    private Action<Gesture>? m_onTap;
    /// <summary>
    /// Keeps Awake from adding the gesture handlers twice and tells OnDestroy whether there are any
    /// to remove.
    /// </summary>
    private bool m_gesturesJoined;

    /// <summary>Light blockers (jug, bird, biscuit) move fast and linearly; twine and box move like a tile.</summary>
    protected Blocker(bool light)
    {
        // A rise of one unit takes 1/8 = 0.125 s for a light blocker and a full second for the
        // others. The falling probe reaches 0.6 below the centre for both: 0.5 + 0.1 for light
        // ones, 0.1 + 0.5 for the rest.
        if (light)
        {
            m_movingUpSpeed = 8f;
            m_fallingSpeed = 12f;
            m_fallCheckDistance = 0.5f;
            m_boundsPadding = 0.25f;
            m_sideCollisionDelta = 0.3f;
            m_collisionDelta = 0.5f;
            m_fallMergeDistance = 0.1f;
            m_movingUpEasing = VellEasingType.LINEAR;
            m_moveToTargetEasing = VellEasingType.LINEAR;
        }
        else
        {
            m_movingUpSpeed = 1f;
            m_fallingSpeed = 1f;
            m_fallCheckDistance = 0.2f;
            m_boundsPadding = 0.8f;
            m_sideCollisionDelta = 0.1f;
            m_collisionDelta = 0.1f;
            m_fallMergeDistance = 0.5f;
            m_movingUpEasing = VellEasingType.OUT_CUBIC;
            m_moveToTargetEasing = VellEasingType.OUT_ELASTIC;
        }
    }

    protected abstract BoardEntityType Kind { get; }
    protected abstract string OpenAnimation { get; }
    /// <summary>None when the member has no rise animation in its current stage.</summary>
    protected abstract string? RowAnimation { get; }
    protected abstract string LandingAnimation { get; }
    protected abstract string RefusalAnimation { get; }
    /// <summary>The skin every animation is played with (none keeps the skeleton's own).</summary>
    protected virtual string? CurrentSkin => null;

    /// <summary>Starts the idle animation of the current stage (by default the open animation's last frame, held).</summary>
    public virtual void PlayIdle() => m_animController?.IdleOnEndFrame("AnimOpenTiled", CurrentSkin, false);

    /// <summary>Whether a hit counts in the current state.</summary>
    protected virtual bool AcceptsHit() => m_state == State.Idle;

    /// <summary>The member's reaction to an accepted hit.</summary>
    protected abstract void Hit();

    /// <summary>Entry work of the member's own states (break stages, Disappear).</summary>
    protected virtual void EnterOwnState(State state) { }

    /// <summary>Fixed-step work of the member's own states.</summary>
    protected virtual void StepOwnState(State state) { }

    /// <summary>
    /// Reached through m_onBreakAnimPlayed; the cached delegate still dispatches to an override.
    /// </summary>
    protected virtual void OnBreakAnimPlayed(GameObject drawing) { }

    protected override void OnCloned()
    {
        // A delegate carried over from the source object would go on calling that object, and the
        // ??= in EnsureCached would keep it. Clearing them makes the clone create its own.
        m_onSpawnAnimComplete = m_onMoveRowPlayed = m_onHitAnimationPlayed = m_onBlockedPlayed = m_onBreakAnimPlayed = null;
        m_onTap = null;
        // Left true, this would make the clone's Awake return before it joins the gestures.
        m_gesturesJoined = false;
        // With a shared buffer, one blocker's cast would overwrite the hits of another.
        m_hits = new RaycastHit2D[2];
    }

    protected override void Awake()
    {
        // Has to come before the subscription, because it creates m_onTap.
        EnsureCached();
        if (m_gesturesJoined) return;
        m_gesturesJoined = true;
        // Every blocker object hears every tap and drag start, pooled or not, and keeps only its own.
        var g = gameObject.world.Gestures;
        g.SimpleTap += m_onTap;
        g.DragStart += m_onTap;
    }

    protected override void OnDestroy()
    {
        if (!m_gesturesJoined) return;
        var g = gameObject.world.Gestures;
        // Removes the same cached delegate that Awake added.
        g.SimpleTap -= m_onTap;
        g.DragStart -= m_onTap;
    }

    /// <summary>
    /// Called from both Awake and InitBlocker, so Init does not depend on Awake having run; ??=
    /// makes a repeated call keep the existing delegates.
    /// </summary>
    protected void EnsureCached()
    {
        m_entityType = Kind;
        CacheEntity();
        m_onSpawnAnimComplete ??= onSpawnAnimComplete;
        m_onMoveRowPlayed ??= OnMoveRowPlayed;
        m_onHitAnimationPlayed ??= OnHitAnimationPlayed;
        m_onBlockedPlayed ??= OnBlockedPlayed;
        m_onBreakAnimPlayed ??= OnBreakAnimPlayed;
        m_onTap ??= OnTap;
    }

    protected static void Sound(string name) => SoundManager.Instance?.Play(name);

    protected Vector2 WorldPoint => new(transform.position.X, transform.position.Y);

    protected void Effect(string name) => VfxManager.Instance?.Spawn(name, 1.5f, WorldPoint);

    protected void RemovalEffect() =>
        VfxManager.Instance?.SpawnSkeleton("EndGameBoosterSpawnAnim", "Anim_AppearanceBooster", null, WorldPoint,
            new Vector3(RemovalEffectScale, RemovalEffectScale, RemovalEffectScale));

    protected static InGameManager? Controller => InGameManager.Instance;

    /// <summary>Shared part of every member's Init.</summary>
    protected void InitBlocker(Board board)
    {
        EnsureCached();
        m_animController?.Cleanup();
        m_board = board;
        // A reused object still holds the slot of its last life, because the board clears only its
        // own half of the binding.
        Slot = null;
    }

    /// <summary>Shared tail of every member's Init, after its strength is set.</summary>
    protected void FinishInit()
    {
        m_animController?.SetRenderOrder(m_defaultOrderLayer);
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        // Done and Inactive switch the collider off, so a reused blocker would otherwise stay
        // invisible to the probes.
        if (m_collider != null) m_collider.enabled = true;
        m_allowedToFall = true;
    }

    /// <summary>
    /// Starts the wait only. The slot is bound when the opening animation ends, from the position
    /// the object has then.
    /// </summary>
    public override void Spawn(float delay, Action? onComplete)
    {
        m_spawnDelay = delay;
        spawnCompleteCallback = onComplete;
        SetState(State.SpawnDelay);
    }

    public void SetState(State state)
    {
        // Set before the entry work, because that work may call SetState again: Disappear, for
        // example, goes straight on to Done, and Done has to be the state that remains.
        m_state = state;
        m_stateTimer = 0f;
        switch (state)
        {
            case State.SpawnDelay:
                // Scale zero hides the drawing during the wait; SpawnAnim restores it just before
                // the opening plays.
                if (m_animController != null) m_animController.transform.localScale = Vector3.Zero;
                break;
            case State.SpawnAnim:
                if (m_animController != null) m_animController.transform.localScale = Vector3.One;
                m_animController?.PlayOnce(OpenAnimation, CurrentSkin, null, m_onSpawnAnimComplete, null, false);
                break;
            case State.Idle:
                m_animController?.SetRenderOrder(m_defaultOrderLayer);
                break;
            case State.MovingUp:
                // Read once for the stage the blocker is in now. Without a rise animation the move
                // itself still runs, as FixedUpdate drives it.
                var row = RowAnimation;
                if (row != null) m_animController?.PlayOnce(row, CurrentSkin, null, m_onMoveRowPlayed, null, false);
                break;
            case State.Falling:
                // Drawn one layer above resting blockers while it falls; entering Idle puts it
                // back.
                m_animController?.SetRenderOrder(m_defaultOrderLayer + 1);
                // The board finds the slot to free through Slot, so Slot may be cleared only
                // afterwards. The other way round, the board would go on counting the old slot as
                // occupied.
                m_board?.OnEntityMoveStarted(this);
                Slot = null;
                m_fallSoundPlayed = false;
                break;
            case State.Inactive:
                if (m_collider != null) m_collider.enabled = false;
                break;
            case State.Done:
                m_animController?.Cleanup();
                // Unbinds the blocker, drops it from the board's list and returns it to its pool,
                // so whoever still needs it has to be told before Done.
                m_board?.OnEntityDisappeared(this);
                if (m_collider != null) m_collider.enabled = false;
                m_animController?.Cleanup();
                break;
            default:
                // MovingWait and MoveToTarget arrive here as well, so an override has to ignore
                // states it does not handle.
                EnterOwnState(state);
                break;
        }
    }

    protected override void FixedUpdate()
    {
        var dt = gameObject.world.Time.fixedDeltaTime;
        m_stateTimer += dt;
        switch (m_state)
        {
            case State.SpawnDelay:
                // A delay of zero opens the blocker on the first fixed step after Spawn.
                if (m_stateTimer >= m_spawnDelay) SetState(State.SpawnAnim);
                break;
            case State.Idle:
                // A blocker without a slot, in the bottom row or barred from falling stays at
                // rest; the raycast in NeedToFall comes last, as it is the costliest test.
                if (m_allowedToFall && Slot != null && Slot.Y > 0 && NeedToFall()) SetState(State.Falling);
                break;
            case State.MovingUp:
                transform.localPosition = VellEasing.EaseVector3(m_moveStart, m_moveEnd, m_stateTimer, m_moveDuration, m_movingUpEasing);
                if (m_stateTimer >= m_moveDuration)
                {
                    // The slot is bound only now, at the end position; binding earlier could pick
                    // the row it came from.
                    Slot = m_board?.OnEntityMoved(this);
                    SetState(State.MovingWait);
                }
                break;
            case State.MovingWait:
                // IsMoving stays true for this extra 0.1 s, so the board does not count as idle
                // the moment the rise ends.
                if (m_stateTimer >= 0.1f) SetState(State.Idle);
                break;
            case State.MoveToTarget:
                transform.localPosition = VellEasing.EaseVector3(m_moveStart, m_moveEnd, m_stateTimer, m_moveDuration, m_moveToTargetEasing);
                if (m_stateTimer >= m_moveDuration) SetState(State.Falling);
                break;
            case State.Falling:
                FallingStep(dt);
                break;
            case State.SpawnAnim:
            case State.Inactive:
            case State.Done:
                break;
            default:
                StepOwnState(m_state);
                break;
        }
    }

    // The step's fall is cut into moves no longer than the probe window, so a fast blocker never passes through
    // the piece below it.
    private void FallingStep(float dt)
    {
        // False on the first step of a fall, when the timer equals dt, so the sound starts on the
        // second step. The flag limits it to once per fall.
        if (m_stateTimer - dt > 0f && !m_fallSoundPlayed)
        {
            Sound("OneTile");
            m_fallSoundPlayed = true;
        }
        var total = dt * m_fallingSpeed;
        // At speed 12 a step of 0.02 s covers 0.24, which is then split evenly. The 1e-4 keeps a
        // quotient that rounding left just above a whole number, such as 3.00001, from adding a
        // move, and Max avoids a division by zero when nothing is covered.
        var n = Math.Max(1, (int)MathF.Ceiling(total / Cube.MaxFallSubstep - 1e-4f));
        var step = total / n;
        var minY = m_board?.boardBounds.minY ?? 0f;
        for (var k = 0; k < n; k++)
        {
            var p = transform.localPosition;
            var y = p.Y - step;
            // Moved before the probe, because the rays start from the transform's current
            // position.
            transform.localPosition = new Vector3(p.X, y, 0);
            var hit = CollisionFalling(m_fallMergeDistance);
            // The floor is tested before the hit, so a blocker at the lower edge lands whatever
            // the rays found.
            if (y - m_boundsPadding < minY)
            {
                Land();
                return;
            }
            if (hit == null) continue;
            if (ReferenceEquals(hit, this))
            {
                // A ray that met the blocker's own collider says nothing about what lies below.
                // The last move is undone and the state stays Falling, so the next step tries
                // again.
                transform.localPosition = p;
                return;
            }
            Land();
            return;
        }
    }

    private void Land()
    {
        // Binds the closest free slot and snaps to it, which removes the overshoot of the last
        // move. With no free slot it rests where it stopped, unbound.
        Slot = m_board?.OnEntityMoved(this);
        if (Slot != null) transform.localPosition = Slot.transform.localPosition;
        m_animController?.PlayOnce(LandingAnimation, CurrentSkin, null, m_onHitAnimationPlayed, null, false);
        SetState(State.Idle);
    }

    private void onSpawnAnimComplete(GameObject drawing)
    {
        Slot = m_board?.OnEntityMoved(this);
        SetState(State.Idle);
        PlayIdle();
        var cb = spawnCompleteCallback;
        // Cleared before the call, so a callback that spawns this blocker again does not lose the
        // new callback it sets.
        spawnCompleteCallback = null;
        cb?.Invoke();
    }

    protected virtual void OnMoveRowPlayed(GameObject drawing) => PlayIdle();
    protected virtual void OnHitAnimationPlayed(GameObject drawing) => PlayIdle();
    protected virtual void OnBlockedPlayed(GameObject drawing) => PlayIdle();

    /// <summary>A tap or drag start on this blocker at rest: a short refusal.</summary>
    public void OnTap(Gesture gesture)
    {
        // Taps are broadcast to the blockers, so each first checks that it was the one picked. A
        // missing controller counts as not paused.
        if (gesture.pickedObject != gameObject || m_state != State.Idle) return;
        if (Controller?.IsPaused() == true) return;
        m_animController?.PlayOnce(RefusalAnimation, CurrentSkin, null, m_onBlockedPlayed, null, false);
        Sound("NotAvailableTiled");
    }

    // ---- probes ----

    private IBoardEntity? Cast(Vector2 origin, Vector2 direction, float length)
    {
        var world = gameObject.world;
        var count = world.Physics.Raycast(origin, direction, length, BoardLinks.For(world).m_inGameBottomLayer, m_hits, m_collider);
        // Only the first hit is used, turned into the board entity on the object that was struck.
        return count == 0 ? null : EngineHelpers.GetCachedComponent<IBoardEntity>(m_hits[0].collider!.gameObject);
    }

    private IBoardEntity? Nearer(IBoardEntity? a, IBoardEntity? b)
    {
        if (a == null) return b;
        if (b == null) return a;
        var me = transform.localPosition;
        // Compares the centres of the two entities, not the lengths of the rays. Squared distances
        // give the same order without a root.
        return Vector3.DistanceSquared(a.GetTransform().localPosition, me) < Vector3.DistanceSquared(b.GetTransform().localPosition, me) ? a : b;
    }

    private Vector2 Here => new(transform.position.X, transform.position.Y);

    public override bool NeedToFall()
    {
        var s = Slot;
        // The board's record answers first: the bottom row or a bound piece below means no fall.
        if (s != null && (s.Y == 0 || m_board?.GetSlot(s.X, s.Y - 1)?.Entity != null)) return false;
        var world = gameObject.world;
        // The ray also finds pieces that are bound to no slot, such as one still falling. For a
        // light blocker it covers 0.5 to 1.0 below the centre.
        return world.Physics.Raycast(Here - new Vector2(0, 0.5f), -Vector2.UnitY, m_fallCheckDistance,
            BoardLinks.For(world).m_inGameBottomLayer, m_hits, m_collider) == 0;
    }

    /// <summary>
    /// Any contact ends a fall, so the right ray is cast only when the left one finds nothing; the
    /// other probes cast both rays and take the nearer piece.
    /// </summary>
    public override IBoardEntity? CollisionFalling(float distance)
    {
        var h = Here;
        var c = m_collisionDelta;
        var s = m_sideCollisionDelta;
        return Cast(new Vector2(h.X - s, h.Y - c), -Vector2.UnitY, distance) ?? Cast(new Vector2(h.X + s, h.Y - c), -Vector2.UnitY, distance);
    }

    public override IBoardEntity? CollisionDown(float distance) => Pair(-Vector2.UnitY, distance,
        new Vector2(-m_sideCollisionDelta, -m_collisionDelta), new Vector2(m_sideCollisionDelta, -m_collisionDelta));

    public override IBoardEntity? CollisionUp(float distance) => Pair(Vector2.UnitY, distance,
        new Vector2(-m_sideCollisionDelta, m_collisionDelta), new Vector2(m_sideCollisionDelta, m_collisionDelta));

    public override IBoardEntity? CollisionLeft(float distance) => Pair(-Vector2.UnitX, distance,
        new Vector2(-m_collisionDelta, -m_sideCollisionDelta), new Vector2(-m_collisionDelta, m_sideCollisionDelta));

    public override IBoardEntity? CollisionRight(float distance) => Pair(Vector2.UnitX, distance,
        new Vector2(m_collisionDelta, m_sideCollisionDelta), new Vector2(m_collisionDelta, -m_sideCollisionDelta));

    // Ties between the two rays go to the second.
    private IBoardEntity? Pair(Vector2 direction, float distance, Vector2 first, Vector2 second)
    {
        var h = Here;
        var a = Cast(h + first, direction, distance);
        var b = Cast(h + second, direction, distance);
        return Nearer(a, b);
    }

    // ---- the entity contract ----

    public override void Move(Vector3 direction, float delta)
    {
        m_moveStart = transform.localPosition;
        m_moveEnd = m_moveStart + direction * delta;
        // Frees the board's half while Slot still points to it. When SetState(Falling) repeats the
        // call, Slot is null and nothing more happens.
        m_board?.OnEntityMoveStarted(this);
        Slot = null;
        if (direction.Y > 0)
        {
            m_moveDuration = delta / m_movingUpSpeed;
            SetState(State.MovingUp);
        }
        else
        {
            m_moveDuration = delta / m_fallingSpeed;
            // A fall ends at the floor or at a piece below, not at m_moveEnd.
            SetState(State.Falling);
        }
    }

    /// <summary>A hit from a merge beside it or from a booster; both count the same.</summary>
    public override void Explode(bool ignoreMission, bool fromBooster)
    {
        // By default only a resting blocker takes a hit, so hits during a fall, a rise or a break
        // animation are dropped.
        if (!AcceptsHit()) return;
        Hit();
    }

    public override void ActivatePhysics(bool active)
    {
        if (m_collider != null) m_collider.enabled = active;
        if (active)
        {
            // Binds the closest free slot again, which may be the old one. Switching off leaves
            // Slot untouched, so the slot stays occupied meanwhile.
            Slot = m_board?.OnEntityMoved(this);
            SetState(State.Idle);
        }
        else
        {
            SetState(State.Inactive);
        }
    }

    public override void ForceFall()
    {
        // Skips both the gap test and m_allowedToFall, but cannot interrupt a state other than
        // Idle.
        if (m_state == State.Idle) SetState(State.Falling);
    }

    public override bool IsMoving() => IsTouched() || m_state is State.MovingUp or State.MovingWait or State.MoveToTarget or State.Falling;
    public override bool IsTouched() => false;
    public override void Merge(IBoardEntity entity) { }
    public override bool IsBlockingAnimationPlaying() => false;
    public override void DisableEventIcon() { }
    public override void EnableFalling(bool active) => m_allowedToFall = active;
    public override bool HasBubble() => false;
    public override bool HasDaisy() => false;
    /// <summary>
    /// Negative means no icicle; the board treats zero and above as frozen.
    /// </summary>
    public override int GetIcicleStrength() => -1;
    public override Slot? GetSlot() => Slot;
    public override bool IsInactive() => m_state == State.Inactive;
    public override void ExplodeIcicle() { }
    public override void Cleanup() { }
    public override bool IsAllowedToFall() => m_allowedToFall;
}
