/*
 * Runs a tile's life as a state machine: SetState does the entry work of a state, and FixedUpdate
 * moves it on, mostly by m_stateTimer. A pooled tile needs Init and then Spawn; when its opening
 * animation ends it takes a slot and becomes Idle. From there it rises through Move, falls through
 * FallingStep or is dragged, and a merge leads to AfterMerge for the tile that grows and to
 * MergeIn, Disappear and Done for the one that goes. Slot is given up when a motion starts and
 * asked for again from the board when it ends. The probes cast pairs of rays, share the m_hits
 * buffer and serve both falling and dragging.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Core.Utils;
using Numbloom.Game.Level;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Easing;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Board;

/// <summary>
/// The numbered tile, strength 1 to 20. Its life is a state machine advanced once per fixed step: it appears,
/// rests in a slot, rises with the rows, falls into gaps, is dragged, and merges.
/// </summary>
public sealed partial class Cube : BoardEntity
{
    /// <summary>
    /// Usual paths: SpawnDelay, SpawnAnim, Idle; MovingUp, MovingWait, Idle; Drag, MoveToTarget,
    /// Falling, Idle; AfterMerge, Falling, Idle; MergeIn, Disappear, Done.
    /// </summary>
    public enum State
    {
        SpawnDelay = 0,
        SpawnAnim = 1,
        Idle = 2,
        MovingUp = 3,
        /// <summary>
        /// Short rest of 0.1 seconds after a rise, still counted as moving, so merges onto the tile
        /// wait.
        /// </summary>
        MovingWait = 4,
        MoveToTarget = 5,
        Drag = 6,
        AfterMerge = 7,
        MergeIn = 8,
        Disappear = 9,
        Falling = 10,
        /// <summary>
        /// Collider off. Left through ActivatePhysics(true), or through Disappear when the away
        /// animation ends.
        /// </summary>
        Inactive = 11,
        Done = 12,
    }

    /// <summary>Longest move of one falling probe, so a fall never passes through the piece below.</summary>
    public const float MaxFallSubstep = 0.04f;

    /// <summary>
    /// Also sizes s_skins, so each strength up to this one needs its own skin.
    /// </summary>
    public const int MaxStrength = 20;

    public float m_movingUpSpeed = 1f;
    public float m_fallingSpeed = 1f;
    public float m_moveToTargetDuration = 0.1f;
    public float m_fallCheckDistance = 0.2f;
    /// <summary>
    /// Used in two places: how far a dragged centre may pass the board bounds, and how far above
    /// the lower bound a falling centre counts as landed.
    /// </summary>
    public float m_boundsPadding = 0.8f;
    /// <summary>
    /// Spacing kept from a piece a dragged tile may not merge with. It must stay above
    /// m_minMergeDistance, or a blocked tile could rest within merging range.
    /// </summary>
    public float m_minDistanceBetweenBlocks = 0.9f;
    public float m_minMergeDistance = 0.5f;
    /// <summary>
    /// Half the gap between the two parallel rays of a probe; a larger value catches pieces further
    /// to the side.
    /// </summary>
    public float m_sideCollisionDelta = 0.1f;
    /// <summary>
    /// How far from the tile's centre the directional probes start.
    /// </summary>
    public float m_collisionDelta = 0.1f;
    /// <summary>
    /// Ray length while falling. The ray starts m_collisionDelta below the centre, so 0.1 and 0.5
    /// reach 0.6 below it.
    /// </summary>
    public float m_fallMergeDistance = 0.5f;
    /// <summary>
    /// Times two things: the pause of a grown tile before it falls, and how long a departing tile
    /// with an enabled collider stays in MergeIn.
    /// </summary>
    public float m_mergeDuration = 0.2f;
    public VellEasingType m_movingUpEasing = VellEasingType.OUT_CUBIC;
    public VellEasingType m_moveToTargetEasing = VellEasingType.OUT_ELASTIC;
    public int m_defaultOrderLayer = 5;
    public SkeletonAnimationController? m_animController;
    public SkeletonAnimationController? m_bubbleAnimController;
    public Daisy? m_daisy;
    public SpriteRenderer? m_eventIcon;
    /// <summary>
    /// Object met by the latest fall or above probe. The four directional drag probes do not write
    /// it, and DragLogic clears it.
    /// </summary>
    public GameObject? m_latestCollision;
    public Icicle? m_icicle;
    public GameLevel? m_gameLevel;
    public string? m_skin;
    public State m_state = State.SpawnDelay;
    /// <summary>
    /// Seconds since the last SetState, advanced in fixed steps.
    /// </summary>
    public float m_stateTimer;
    public float m_spawnDelay;
    public Vector3 m_moveStart;
    public Vector3 m_moveEnd;
    public float m_moveDuration;
    public Vector3 m_dragDeltaPosition;

    /// <summary>The finger's last point this drag followed (board space).</summary>
    public Vector3 m_lastDragPoint;

    /// <summary>Longest step (board units) a drag takes between two points the finger was reported at.</summary>
    public float m_dragStepLength = 0.2f;
    public bool m_isTouched;
    /// <summary>
    /// True once the tile is Idle and cleared by ClearTouch; DragStartLogic refuses the tile
    /// without it.
    /// </summary>
    public bool m_subscribedToTouch;
    public Action? spawnCompleteCallback;
    public bool m_hasBubble;
    public bool m_hasDaisy;
    /// <summary>
    /// -1 means no icicle. Zero is a live icicle with one hit left.
    /// </summary>
    public int m_icicleStrength = -1;
    /// <summary>
    /// Partner of the merge in progress. EnterMergeIn reads null as destruction.
    /// </summary>
    public IBoardEntity? m_collidedEntity;
    /// <summary>
    /// Read by the Idle check in FixedUpdate; ForceFall does not ask for it.
    /// </summary>
    public bool m_allowedToFall = true;
    /// <summary>
    /// False while the growth animation runs, which makes CheckMerge answer Wait for tiles that
    /// want to join this one.
    /// </summary>
    public bool m_evolveAnimComplete = true;
    public bool m_secondaryExplodeAnimation;
    public bool m_fallSoundPlayed;
    public int m_dragStartX = -1;
    public int m_dragStartY = -1;
    /// <summary>
    /// One buffer for each probe of this tile. A second cast overwrites it, so m_hits[0] must be
    /// read before casting again.
    /// </summary>
    public RaycastHit2D[] m_hits = new RaycastHit2D[2];
    public List<BlockType> m_specialElementsRoll = new(3);
    public bool m_isTutorialMoveDone;

    private static readonly string[] s_skins = MakeSkins();

    private static string[] MakeSkins()
    {
        // Indexed by strength itself, so entry 0 stays null; SetStrength clamps to 1 and never
        // reads it.
        var skins = new string[MaxStrength + 1];
        for (var i = 1; i <= MaxStrength; i++) skins[i] = "SkinTiled_" + i;
        return skins;
    }

    // Callbacks are made once per tile so playing animations and taking gestures allocate nothing.
    private Action<GameObject>? m_onSpawnAnimComplete;
    private Action<GameObject>? m_onRestPose;
    private Action<GameObject>? m_onGrowthComplete;
    private Action<GameObject>? m_onMergeAwayComplete;
    private Action<GameObject>? m_onBubbleIdle;
    private Action<GameObject>? m_onBubbleCrashed;
    private Action? m_onDaisyGone;
    private Action? m_onIcicleGone;
    private Action<Gesture>? m_onDragStart;
    private Action<Gesture>? m_onDrag;
    private Action<Gesture>? m_onDragEnd;
    private bool m_gesturesJoined;

    /// <summary>
    /// The callbacks are bound to the tile that made them, so a clone keeping copied ones would act
    /// on its template. Cleared here, they are made afresh by EnsureCached, and the reset flag lets
    /// Awake join the clone to the gestures.
    /// </summary>
    protected override void OnCloned()
    {
        m_onSpawnAnimComplete = m_onRestPose = m_onGrowthComplete = m_onMergeAwayComplete = m_onBubbleIdle = m_onBubbleCrashed = null;
        m_onDaisyGone = m_onIcicleGone = null;
        m_onDragStart = m_onDrag = m_onDragEnd = null;
        m_gesturesJoined = false;
    }

    protected override void Awake()
    {
        // Must come before joining: the handlers added below are created here and would otherwise
        // be null.
        EnsureCached();
        // Keeps a second Awake from adding the handlers again, which would run each gesture twice.
        if (m_gesturesJoined) return;
        m_gesturesJoined = true;
        var g = gameObject.world.Gestures;
        g.DragStart += m_onDragStart;
        g.Drag += m_onDrag;
        g.DragEnd += m_onDragEnd;
    }

    /// <summary>
    /// Removes the same stored delegates that Awake added; otherwise the gesture events would keep
    /// calling a destroyed tile.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!m_gesturesJoined) return;
        var g = gameObject.world.Gestures;
        g.DragStart -= m_onDragStart;
        g.Drag -= m_onDrag;
        g.DragEnd -= m_onDragEnd;
    }

    /// <summary>
    /// Called from both Awake and Init, so it works whichever comes first; the null tests make
    /// repeated calls harmless to delegates already made.
    /// </summary>
    private void EnsureCached()
    {
        m_entityType = BoardEntityType.Cube;
        CacheEntity();
        m_onSpawnAnimComplete ??= _ => OnSpawnComplete();
        m_onRestPose ??= _ => HoldRestPose();
        m_onGrowthComplete ??= _ =>
        {
            HoldRestPose();
            m_evolveAnimComplete = true;
        };
        // The end of the away animation, not a timer, moves the tile on to Disappear.
        m_onMergeAwayComplete ??= _ => SetState(State.Disappear);
        m_onBubbleIdle ??= _ => m_bubbleAnimController?.PlayLooping("glass_idle", null, false);
        m_onBubbleCrashed ??= _ => m_bubbleAnimController?.gameObject.SetActive(false);
        m_onDaisyGone ??= OnDaisyGone;
        m_onIcicleGone ??= OnIcicleGone;
        m_onDragStart ??= OnDragStartGesture;
        m_onDrag ??= OnDragGesture;
        m_onDragEnd ??= OnDragEndGesture;
    }

    private InGameManager? Controller => InGameManager.Instance;

    private static void Sound(string name) => SoundManager.Instance?.Play(name);

    // ---- creation and reuse ----

    /// <summary>Prepares a pooled tile for a new life; it carries at most one of bubble, icicle and daisy.</summary>
    public void Init(int strength, bool hasBubble, int icicleStrength, bool hasDaisy, Board board)
    {
        EnsureCached();
        if (m_eventIcon != null && m_eventIcon.gameObject.activeSelf) m_eventIcon.gameObject.SetActive(false);

        // Each extra asked for enters the draw once, and one is picked evenly: with an icicle and
        // a daisy requested, each has one chance in two.
        m_specialElementsRoll.Clear();
        if (icicleStrength >= 0) m_specialElementsRoll.Add(BlockType.Icicle);
        if (hasBubble) m_specialElementsRoll.Add(BlockType.Bubble);
        if (hasDaisy) m_specialElementsRoll.Add(BlockType.Daisy);
        var drawn = m_specialElementsRoll.Count == 0 ? (BlockType?)null
            : m_specialElementsRoll[gameObject.world.Random.Range(0, m_specialElementsRoll.Count)];

        m_animController?.Cleanup();
        m_board = board;
        m_gameLevel = Controller?.gameLevel;
        Slot = null;

        SetStrength(strength);
        m_animController?.SetRenderOrder(m_defaultOrderLayer);
        gameObject.SetActive(true);
        if (m_collider != null) m_collider.enabled = true;

        m_hasBubble = drawn == BlockType.Bubble;
        m_hasDaisy = drawn == BlockType.Daisy;
        // Kept hidden even when a bubble was drawn; SpawnAnim shows it together with the tile.
        m_bubbleAnimController?.gameObject.SetActive(false);

        var pools = PoolsManager.Instance;
        // An icicle left from the previous life goes back before a new one is attached, so the
        // tile never holds two.
        if (m_icicle != null)
        {
            pools?.ReturnObjectToPool(m_icicle.gameObject);
            m_icicle = null;
        }
        if (drawn == BlockType.Icicle)
        {
            m_icicle = Attach<Icicle>(pools, "Icicle");
            m_icicleStrength = icicleStrength;
            if (m_icicle != null) m_icicle.m_strength = icicleStrength;
            else m_icicleStrength = -1;
        }
        if (drawn == BlockType.Daisy)
        {
            m_daisy = Attach<Daisy>(pools, "Daisy");
            m_daisy?.Init();
            if (m_daisy == null) m_hasDaisy = false;
        }

        m_collidedEntity = null;
        m_allowedToFall = true;
        m_evolveAnimComplete = true;
        m_secondaryExplodeAnimation = false;
    }

    /// <summary>
    /// Takes a piece from the named pool and hangs it on the tile with a neutral offset and scale,
    /// as its last use may have left others. When the pool or the component is missing it logs an
    /// error and returns null, and Init then drops that extra.
    /// </summary>
    private T? Attach<T>(PoolsManager? pools, string pool) where T : Component
    {
        var go = pools?.GetObjectFromPool(pool);
        var piece = go?.GetComponent<T>();
        if (go == null || piece == null)
        {
            Debug.LogError($"No \"{pool}\" to put on a tile.");
            return null;
        }
        go.transform.SetParent(transform, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        return piece;
    }

    /// <summary>Sets the strength (clamped to 1..20) and shows its skin at rest.</summary>
    public void SetStrength(int s)
    {
        // Out-of-range input is corrected, not refused: 0 becomes 1 and 25 becomes 20.
        s = Math.Clamp(s, 1, MaxStrength);
        m_strength = s;
        m_skin = s_skins[s];
        m_animController?.IdleOnEndFrame("AnimOpenTiled", m_skin, false);
    }

    private void HoldRestPose() => m_animController?.IdleOnEndFrame("AnimOpenTiled", m_skin, false);

    public override void Spawn(float delay, Action? onComplete)
    {
        // Both values are stored before SetState. A delay of 0 still waits for the next fixed step
        // before the opening animation starts.
        spawnCompleteCallback = onComplete;
        m_spawnDelay = delay;
        SetState(State.SpawnDelay);
    }

    /// <summary>The refill of a won board drops its tiles in the same way they appear.</summary>
    public void FallFromAbove(float delay, Action? onComplete) => Spawn(delay, onComplete);

    // ---- states ----

    private void ClearTouch()
    {
        m_subscribedToTouch = false;
        m_isTouched = false;
    }

    /// <summary>
    /// Writes the state, restarts the timer and does the entry work at once. Callers must first
    /// fill what the state reads: the move fields for MovingUp and MoveToTarget, m_collidedEntity
    /// for MergeIn. Entering the current state again repeats its entry work.
    /// </summary>
    public void SetState(State state)
    {
        m_state = state;
        m_stateTimer = 0f;
        switch (state)
        {
            case State.SpawnDelay:
                // Zero scale keeps the waiting tile unseen while the object stays active and its
                // timer runs.
                if (m_animController != null) m_animController.transform.localScale = Vector3.Zero;
                ClearTouch();
                break;
            case State.SpawnAnim:
                if (m_animController != null) m_animController.transform.localScale = Vector3.One;
                m_animController?.PlayOnce("AnimOpenTiled", m_skin, null, m_onSpawnAnimComplete, null, false);
                ClearTouch();
                if (m_icicle != null)
                {
                    m_icicle.gameObject.SetActive(true);
                    m_icicle.Spawn();
                }
                if (m_hasBubble && m_bubbleAnimController != null)
                {
                    m_bubbleAnimController.gameObject.SetActive(true);
                    m_bubbleAnimController.PlayOnce("AnimOpenBubble", null, null, m_onBubbleIdle, null, false);
                }
                break;
            case State.Idle:
                m_animController?.SetRenderOrder(m_defaultOrderLayer);
                m_subscribedToTouch = true;
                m_isTouched = false;
                // Another animation, such as the landing one, may replace the growth before its
                // callback comes. Setting the flag here keeps a resting tile from blocking merges
                // for good.
                m_evolveAnimComplete = true;
                break;
            case State.MovingUp:
                // Skipped while the tile is still growing, so the row animation does not cut off
                // the growth and its completion callback.
                if (m_evolveAnimComplete)
                {
                    m_animController?.PlayOnce("AnimNewRow", m_skin, null, m_onRestPose, null, false);
                    if (m_hasBubble) m_bubbleAnimController?.PlayOnce("AnimNewRowBubble", null, null, m_onBubbleIdle, null, false);
                    m_icicle?.MoveUp();
                }
                ClearTouch();
                break;
            case State.MovingWait:
                break;
            case State.MoveToTarget:
                ClearTouch();
                break;
            case State.Drag:
                Sound("TapTiled");
                // One layer up, so the held tile is drawn over the resting ones.
                m_animController?.SetRenderOrder(m_defaultOrderLayer + 1);
                m_isTouched = true;
                m_board?.OnEntityDragStart(this);
                break;
            case State.AfterMerge:
                // Set before the growth animation starts; its callback or the Idle state sets it
                // back.
                m_evolveAnimComplete = false;
                m_animController?.PlayOnce("AnimMergeTiledEnd", m_skin, null, m_onGrowthComplete, null, false);
                m_animController?.SetRenderOrder(m_defaultOrderLayer);
                ClearTouch();
                break;
            case State.MergeIn:
                EnterMergeIn();
                break;
            case State.Disappear:
                ClearTouch();
                break;
            case State.Falling:
                m_animController?.SetRenderOrder(m_defaultOrderLayer + 1);
                // The board hears of the move while Slot still names the cell being left.
                m_board?.OnEntityMoveStarted(this);
                Slot = null;
                m_fallSoundPlayed = false;
                ClearTouch();
                break;
            case State.Inactive:
                if (m_collider != null) m_collider.enabled = false;
                ClearTouch();
                break;
            case State.Done:
                if (m_collider != null) m_collider.enabled = false;
                ClearTouch();
                // The animation is stopped before the board is told, as the board's handler may
                // reuse the tile from then on.
                m_animController?.Cleanup();
                m_board?.OnEntityDisappeared(this);
                if (m_icicle != null)
                {
                    PoolsManager.Instance?.ReturnObjectToPool(m_icicle.gameObject);
                    m_icicle = null;
                }
                break;
        }
    }

    protected override void FixedUpdate()
    {
        var dt = gameObject.world.Time.fixedDeltaTime;
        // Advanced before the switch, so the first step of a state already sees one step of time.
        // SpawnAnim, Drag, Inactive and Done have no case here and wait for a callback or a call
        // from outside.
        m_stateTimer += dt;
        switch (m_state)
        {
            case State.SpawnDelay:
                if (m_stateTimer >= m_spawnDelay) SetState(State.SpawnAnim);
                break;
            case State.Idle:
                // The cheap flag is tested before NeedToFall, which may cast a ray. A tile without
                // a slot or in the bottom row does not start to fall here.
                if (m_allowedToFall && NeedToFall() && Slot != null && Slot.Y > 0) SetState(State.Falling);
                break;
            case State.MovingUp:
                transform.localPosition = VellEasing.EaseVector3(m_moveStart, m_moveEnd, m_stateTimer, m_moveDuration, m_movingUpEasing);
                if (m_stateTimer >= m_moveDuration)
                {
                    // The new cell is taken only at the end of the rise; until then the tile has
                    // no slot.
                    Slot = m_board?.OnEntityMoved(this);
                    SetState(State.MovingWait);
                }
                break;
            case State.MovingWait:
                if (m_stateTimer >= 0.1f) SetState(State.Idle);
                break;
            case State.MoveToTarget:
                transform.localPosition = VellEasing.EaseVector3(m_moveStart, m_moveEnd, m_stateTimer, m_moveDuration, m_moveToTargetEasing);
                // Even a tile eased into a free slot passes through Falling, which either drops it
                // further, merges it or lands it.
                if (m_stateTimer >= m_moveDuration) SetState(State.Falling);
                break;
            case State.AfterMerge:
                if (m_stateTimer >= m_mergeDuration)
                {
                    // The tile above is released before this one starts to fall, while the probe
                    // still finds it at rest over this tile.
                    PullDownWhatRestsAbove();
                    var cb = spawnCompleteCallback;
                    // Cleared before the call, so a callback that sets a new one does not have it
                    // wiped.
                    spawnCompleteCallback = null;
                    cb?.Invoke();
                    SetState(State.Falling);
                }
                break;
            case State.MergeIn:
                // Reached when Merge left the collider on, as in an explosion or a bubble pop. The
                // tile stops being an obstacle while its away animation plays on.
                if (m_stateTimer >= m_mergeDuration && m_collider != null && m_collider.enabled) ActivatePhysics(false);
                break;
            case State.Disappear:
                SetState(State.Done);
                break;
            case State.Falling:
                FallingStep(dt);
                break;
        }
    }

    /// <summary>After the growth pause, an equal tile or a blocker resting on this tile comes down onto it.</summary>
    private void PullDownWhatRestsAbove()
    {
        var above = GetEntityDirectlyAbove();
        if (above == null) return;
        if (above.GetEntityType() == BoardEntityType.Cube)
        {
            // The same strength, icicle and bubble conditions as CheckMerge, so a tile that could
            // not merge is left resting.
            if (above.GetStrength() == m_strength && above.GetIcicleStrength() < 0 && m_icicleStrength < 0
                && !(above.HasBubble() && m_hasBubble))
                above.ForceFall();
            return;
        }
        // Pieces that are not tiles are always asked to come down.
        above.ForceFall();
    }

    private void OnSpawnComplete()
    {
        Slot = m_board?.OnEntityMoved(this);
        SetState(State.Idle);
        HoldRestPose();
        spawnCompleteCallback?.Invoke();

        var ev = Controller?.currentEvent;
        // itemChance is a percentage: 25 shows the icon on about one spawn in four. An index
        // outside the sprite list keeps the sprite already set.
        if (ev != null && m_eventIcon != null && gameObject.world.Random.Range(0f, 100f) < ev.itemChance)
        {
            var icons = BoardLinks.For(gameObject.world).m_eventIconSprites;
            if (ev.iconImageIndex >= 0 && ev.iconImageIndex < icons.Length) m_eventIcon.sprite = icons[ev.iconImageIndex];
            m_eventIcon.gameObject.SetActive(true);
        }
        if (m_daisy != null)
        {
            // The daisy appears only now, once the tile has finished opening.
            m_daisy.gameObject.SetActive(m_hasDaisy);
            var image = m_daisy.m_image ?? m_daisy.GetComponentInChildren<SpriteRenderer>(true);
            image?.gameObject.SetActive(m_hasDaisy);
        }
        spawnCompleteCallback = null;
    }

    private void FallingStep(float dt)
    {
        // False on the first step of a fall, so a resting tile that merely passes through Falling
        // and lands at once makes no sound.
        if (m_stateTimer - dt > 0f && !m_fallSoundPlayed)
        {
            Sound("OneTile");
            m_fallSoundPlayed = true;
        }
        var total = dt * m_fallingSpeed;
        // At speed 5 and a fixed step of 0.02 the fall is 0.1, which is 2.5 probes, rounded up to
        // 3 of about 0.033. The small subtraction keeps rounding error from adding a probe when
        // the division is even.
        var n = Math.Max(1, (int)MathF.Ceiling(total / MaxFallSubstep - 1e-4f));
        var step = total / n;
        var minY = m_board?.boardBounds.minY ?? 0f;
        for (var k = 0; k < n; k++)
        {
            var p = transform.localPosition;
            var y0 = p.Y;
            var y = y0 - step;
            transform.localPosition = new Vector3(p.X, y, 0);
            var hit = CollisionFalling(m_fallMergeDistance);
            // The floor is tested before the piece that was hit. With a lower bound of 0 and a
            // padding of 0.8, the tile lands once its centre is below 0.8, and Land then sets it
            // exactly into its slot.
            if (y - m_boundsPadding < minY)
            {
                Land();
                ApplyBottomLandingTutorialRule();
                SetState(State.Idle);
                return;
            }
            if (hit == null) continue;
            if (ReferenceEquals(hit, this))
            {
                transform.localPosition = new Vector3(p.X, y0, 0);
                return;
            }
            switch (CheckMerge(hit))
            {
                case MergeTestResult.Success:
                    // Still too far away to merge: the fall goes on with the next substep.
                    if (y - hit.GetTransform().localPosition.Y < m_minMergeDistance)
                    {
                        MergeOnto(hit);
                        return;
                    }
                    break;
                case MergeTestResult.Fail:
                    Land();
                    SetState(State.Idle);
                    return;
                case MergeTestResult.Wait:
                    // The substep is undone and the tile stays in Falling, so it hangs in place
                    // and tests again on the next fixed step.
                    transform.localPosition = new Vector3(p.X, y0, 0);
                    return;
            }
        }
    }

    /// <summary>
    /// Takes the slot the board assigns and snaps to its centre, removing the overshoot of the last
    /// substep. Without a slot the tile stays where it stopped.
    /// </summary>
    private void Land()
    {
        Slot = m_board?.OnEntityMoved(this);
        if (Slot != null) transform.localPosition = Slot.transform.localPosition;
        m_animController?.PlayOnce("AnimHitTiled", m_skin, null, m_onRestPose, null, false);
        if (m_hasBubble) m_bubbleAnimController?.PlayOnce("AnimHitBubble", null, null, m_onBubbleIdle, null, false);
        m_icicle?.FallHit();
    }

    /// <summary>
    /// Applies to a tile of strength 3 on level 0, with Merge1 complete and Merge2 active. It runs
    /// after Land because it reads Slot: a tile not in row 0 is moved to cell (3, 0) before Merge2
    /// is completed and announced.
    /// </summary>
    private void ApplyBottomLandingTutorialRule()
    {
        if (m_gameLevel == null || m_gameLevel.level != 0 || m_strength != 3) return;
        if (!BoardLinks.IsTutorialComplete(TutorialType.Merge1)) return;
        if (Controller?.m_activeTutorialType != TutorialType.Merge2) return;
        if (Slot == null || Slot.Y != 0)
        {
            Slot = m_board?.ReturnEntityToSlot(this, 3, 0);
            if (Slot != null) transform.localPosition = Slot.transform.localPosition;
        }
        BoardLinks.CompleteTutorial(TutorialType.Merge2);
        BoardLinks.For(gameObject.world).raiseOnShowTutorial?.Invoke(TutorialType.Merge2, true);
    }

    // ---- probes ----

    private IBoardEntity? Cast(Vector2 origin, Vector2 direction, float length, out bool hitAnything)
    {
        var world = gameObject.world;
        var count = world.Physics.Raycast(origin, direction, length, BoardLinks.For(world).m_inGameBottomLayer, m_hits, m_collider);
        // Kept apart from the result: an object without a board entity counts as a hit but returns
        // null, and callers that stop at the first hit rely on that.
        hitAnything = count > 0;
        if (count == 0) return null;
        var go = m_hits[0].collider!.gameObject;
        return EngineHelpers.GetCachedComponent<IBoardEntity>(go);
    }

    private IBoardEntity? Nearer(IBoardEntity? a, IBoardEntity? b)
    {
        if (a == null) return b;
        if (b == null) return a;
        var me = transform.localPosition;
        var da = Vector3.DistanceSquared(a.GetTransform().localPosition, me);
        var db = Vector3.DistanceSquared(b.GetTransform().localPosition, me);
        // Squared distances are enough for comparing; a tie goes to b.
        return da < db ? a : b;
    }

    /// <summary>
    /// World position, because the rays are cast in world space, unlike the localPosition used for
    /// moving.
    /// </summary>
    private Vector2 Here
    {
        get
        {
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
    }

    public override bool NeedToFall()
    {
        var s = Slot;
        // The board's own record answers first: row 0 or a taken cell below means no fall. The ray
        // then catches pieces in motion that hold no slot, and for a tile without a slot it
        // decides alone.
        if (s != null)
        {
            if (s.Y == 0) return false;
            if (m_board?.GetSlot(s.X, s.Y - 1)?.Entity != null) return false;
        }
        var h = Here;
        var world = gameObject.world;
        var count = world.Physics.Raycast(new Vector2(h.X, h.Y - 0.5f), -Vector2.UnitY, m_fallCheckDistance,
            BoardLinks.For(world).m_inGameBottomLayer, m_hits, m_collider);
        m_latestCollision = count > 0 ? m_hits[0].collider!.gameObject : null;
        return count == 0;
    }

    /// <summary>The entity resting right above this tile, if any.</summary>
    public BoardEntity? GetEntityDirectlyAbove()
    {
        var h = Here;
        var s = m_sideCollisionDelta;
        var a = Cast(new Vector2(h.X - s, h.Y + 0.5f), Vector2.UnitY, m_fallCheckDistance, out var hitA);
        // The left ray decides as soon as it meets anything; the right one is cast only when the
        // left found nothing.
        if (hitA)
        {
            m_latestCollision = m_hits[0].collider!.gameObject;
            return a as BoardEntity;
        }
        var b = Cast(new Vector2(h.X + s, h.Y + 0.5f), Vector2.UnitY, m_fallCheckDistance, out var hitB);
        m_latestCollision = hitB ? m_hits[0].collider!.gameObject : null;
        return b as BoardEntity;
    }

    /// <summary>
    /// Unlike CollisionDown it does not compare the two rays: a hit on the left is returned even if
    /// the right one would be nearer. It also records m_latestCollision.
    /// </summary>
    public override IBoardEntity? CollisionFalling(float distance)
    {
        var h = Here;
        var s = m_sideCollisionDelta;
        var c = m_collisionDelta;
        var a = Cast(new Vector2(h.X - s, h.Y - c), -Vector2.UnitY, distance, out var hitA);
        if (hitA)
        {
            m_latestCollision = m_hits[0].collider!.gameObject;
            return a;
        }
        var b = Cast(new Vector2(h.X + s, h.Y - c), -Vector2.UnitY, distance, out var hitB);
        m_latestCollision = hitB ? m_hits[0].collider!.gameObject : null;
        return b;
    }

    /// <summary>
    /// Casts both rays and returns the nearer piece, so a dragged tile straddling two columns meets
    /// the closer one first.
    /// </summary>
    public override IBoardEntity? CollisionDown(float distance)
    {
        var h = Here;
        var s = m_sideCollisionDelta;
        var c = m_collisionDelta;
        var a = Cast(new Vector2(h.X - s, h.Y - c), -Vector2.UnitY, distance, out _);
        var b = Cast(new Vector2(h.X + s, h.Y - c), -Vector2.UnitY, distance, out _);
        return Nearer(a, b);
    }

    public override IBoardEntity? CollisionUp(float distance)
    {
        var h = Here;
        var s = m_sideCollisionDelta;
        var c = m_collisionDelta;
        var a = Cast(new Vector2(h.X - s, h.Y + c), Vector2.UnitY, distance, out _);
        var b = Cast(new Vector2(h.X + s, h.Y + c), Vector2.UnitY, distance, out _);
        return Nearer(a, b);
    }

    /// <summary>
    /// The pair is spread in height here: from (2, 3) with both deltas 0.1, the rays leave (1.9,
    /// 2.9) and (1.9, 3.1).
    /// </summary>
    public override IBoardEntity? CollisionLeft(float distance)
    {
        var h = Here;
        var s = m_sideCollisionDelta;
        var c = m_collisionDelta;
        var a = Cast(new Vector2(h.X - c, h.Y - s), -Vector2.UnitX, distance, out _);
        var b = Cast(new Vector2(h.X - c, h.Y + s), -Vector2.UnitX, distance, out _);
        return Nearer(a, b);
    }

    public override IBoardEntity? CollisionRight(float distance)
    {
        var h = Here;
        var s = m_sideCollisionDelta;
        var c = m_collisionDelta;
        var a = Cast(new Vector2(h.X + c, h.Y + s), Vector2.UnitX, distance, out _);
        var b = Cast(new Vector2(h.X + c, h.Y - s), Vector2.UnitX, distance, out _);
        return Nearer(a, b);
    }

    // ---- motion and small operations ----

    public override void Move(Vector3 direction, float delta)
    {
        m_moveStart = transform.localPosition;
        m_moveEnd = m_moveStart + direction * delta;
        m_board?.OnEntityMoveStarted(this);
        Slot = null;
        if (direction.Y > 0)
        {
            // Distance over speed, so one unit at speed 1 takes one second.
            m_moveDuration = delta / m_movingUpSpeed;
            SetState(State.MovingUp);
        }
        else
        {
            m_moveDuration = delta / m_fallingSpeed;
            // A move that is not upward has no fixed end: FallingStep goes by speed and probes
            // until the tile lands, not by m_moveEnd.
            SetState(State.Falling);
        }
    }

    public override void ActivatePhysics(bool active)
    {
        if (m_collider != null) m_collider.enabled = active;
        if (active)
        {
            Slot = m_board?.OnEntityMoved(this);
            SetState(State.Idle);
        }
        else
        {
            SetState(State.Inactive);
        }
    }

    public override void EnableFalling(bool active) => m_allowedToFall = active;
    public override bool IsAllowedToFall() => m_allowedToFall;

    public override void ForceFall()
    {
        // Limited to resting tiles, so a drag, rise or merge in progress is not broken off.
        if (m_state == State.Idle) SetState(State.Falling);
    }

    public override void DisableEventIcon()
    {
        if (m_eventIcon != null && m_eventIcon.gameObject.activeSelf) m_eventIcon.gameObject.SetActive(false);
    }

    public bool HasEventIcon() => m_eventIcon != null && m_eventIcon.gameObject.activeSelf;
    public SpriteRenderer? GetEventIcon() => m_eventIcon;
    /// <summary>
    /// Lasts only until the next state change that sets touch: Idle turns it on, and most other
    /// states turn it off.
    /// </summary>
    public void SubscribeToTouchEvents(bool subscribe) => m_subscribedToTouch = subscribe;

    public void PlayHint() => m_animController?.PlayOnce("AnimHintTiled", m_skin, null, m_onRestPose, null, false);

    public override void Cleanup()
    {
        // Returns the attached pieces to their pools and clears the flags that go with them, so
        // nothing carries over into the next life. The strength and the slot are left alone.
        m_hasBubble = false;
        m_bubbleAnimController?.gameObject.SetActive(false);
        m_hasDaisy = false;
        if (m_daisy != null)
        {
            PoolsManager.Instance?.ReturnObjectToPool(m_daisy.gameObject);
            m_daisy = null;
        }
        if (m_icicleStrength >= 0 || m_icicle != null)
        {
            m_icicleStrength = -1;
            if (m_icicle != null) PoolsManager.Instance?.ReturnObjectToPool(m_icicle.gameObject);
            // Forgetting it here keeps the next Init from returning it a second time.
            m_icicle = null;
        }
    }

    /// <summary>
    /// A dragged tile counts through IsTouched. CheckMerge answers Wait for such a piece if nothing
    /// rules the pair out first.
    /// </summary>
    public override bool IsMoving() =>
        IsTouched() || m_state is State.MovingUp or State.MovingWait or State.MoveToTarget or State.Falling;

    public override bool IsTouched() => m_isTouched;
    public override bool IsBlockingAnimationPlaying() => !m_evolveAnimComplete;
    public override bool IsInactive() => m_state == State.Inactive;
    public override Slot? GetSlot() => Slot;
    public override bool HasBubble() => m_hasBubble;
    public override bool HasDaisy() => m_hasDaisy;
    public override int GetIcicleStrength() => m_icicleStrength;
}
