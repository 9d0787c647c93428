using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;

namespace Numbloom.Game.Board;

/// <summary>
/// What the five blockers share, in the least form the board needs: they appear, bind to a slot, rise with the
/// rows, fall into gaps, block tiles and go at their last hit. Their break stages and looks come with them.
/// </summary>
public abstract class Blocker : BoardEntity
{
    public enum State { SpawnDelay, Spawn, Idle, MovingUp, MovingWait, Falling, Inactive, Done }

    public float m_fallingSpeed = 6f;
    public float m_movingUpDuration = 0.125f;
    public float m_boundsPadding = 0.4f;
    public float m_fallCheckDistance = 0.2f;
    public float m_spawnDuration = 0.3f;
    public SpriteRenderer? m_image;
    public State m_state = State.SpawnDelay;
    public float m_stateTimer;
    public float m_spawnDelay;
    public Vector3 m_moveStart;
    public Vector3 m_moveEnd;
    public bool m_allowedToFall = true;
    /// <summary>Hits left before the blocker goes.</summary>
    public int m_layers = 1;
    public Action? spawnCompleteCallback;
    public RaycastHit2D[] m_hits = new RaycastHit2D[2];

    protected abstract BoardEntityType Kind { get; }
    protected abstract string SpriteName { get; }

    protected void InitBlocker(Board board, int layers)
    {
        m_entityType = Kind;
        CacheEntity();
        m_board = board;
        m_strength = 0;
        m_layers = Math.Max(1, layers);
        Slot = null;
        m_allowedToFall = true;
        m_image ??= GetComponent<SpriteRenderer>();
        if (m_image != null) m_image.sprite = SpriteName;
        gameObject.SetActive(true);
        if (m_collider != null) m_collider.enabled = true;
    }

    protected override void Awake()
    {
        m_entityType = Kind;
        CacheEntity();
    }

    public override void Spawn(float delay, Action? onComplete)
    {
        spawnCompleteCallback = onComplete;
        m_spawnDelay = delay;
        SetState(State.SpawnDelay);
    }

    public void SetState(State state)
    {
        m_state = state;
        m_stateTimer = 0;
        switch (state)
        {
            case State.SpawnDelay:
                transform.localScale = Vector3.Zero;
                break;
            case State.Spawn:
                transform.localScale = Vector3.One;
                break;
            case State.Falling:
                m_board?.OnEntityMoveStarted(this);
                Slot = null;
                break;
            case State.Inactive:
                if (m_collider != null) m_collider.enabled = false;
                break;
            case State.Done:
                if (m_collider != null) m_collider.enabled = false;
                m_board?.OnEntityDisappeared(this);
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
                if (m_stateTimer >= m_spawnDelay) SetState(State.Spawn);
                break;
            case State.Spawn:
                if (m_stateTimer >= m_spawnDuration)
                {
                    Slot = m_board?.OnEntityMoved(this);
                    SetState(State.Idle);
                    var cb = spawnCompleteCallback;
                    spawnCompleteCallback = null;
                    cb?.Invoke();
                }
                break;
            case State.Idle:
                if (m_allowedToFall && Slot != null && Slot.Y > 0 && NeedToFall()) SetState(State.Falling);
                break;
            case State.MovingUp:
                transform.localPosition = BoardEasing.EaseVector3(m_moveStart, m_moveEnd, m_stateTimer, m_movingUpDuration, BoardEase.LINEAR);
                if (m_stateTimer >= m_movingUpDuration)
                {
                    Slot = m_board?.OnEntityMoved(this);
                    SetState(State.MovingWait);
                }
                break;
            case State.MovingWait:
                if (m_stateTimer >= 0.1f) SetState(State.Idle);
                break;
            case State.Falling:
                FallingStep(dt);
                break;
        }
    }

    private void FallingStep(float dt)
    {
        var total = dt * m_fallingSpeed;
        var n = Math.Max(1, (int)MathF.Ceiling(total / Cube.MaxFallSubstep - 1e-4f));
        var step = total / n;
        var minY = m_board?.boardBounds.minY ?? 0f;
        for (var k = 0; k < n; k++)
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, p.Y - step, p.Z);
            if (p.Y - step - m_boundsPadding < minY || CollisionFalling(0.5f) != null)
            {
                Slot = m_board?.OnEntityMoved(this);
                if (Slot != null) transform.localPosition = Slot.transform.localPosition;
                SoundManager.Instance?.Play("OneTile");
                SetState(State.Idle);
                return;
            }
        }
    }

    private IBoardEntity? Cast(Vector2 origin, Vector2 direction, float length)
    {
        var world = gameObject.world;
        var count = world.Physics.Raycast(origin, direction, length, BoardLinks.For(world).m_inGameBottomLayer, m_hits, m_collider);
        return count == 0 ? null : BoardLookup.GetCachedEntity(m_hits[0].collider!.gameObject);
    }

    private Vector2 Here => new(transform.position.X, transform.position.Y);

    public override bool NeedToFall()
    {
        var s = Slot;
        if (s != null && (s.Y == 0 || m_board?.GetSlot(s.X, s.Y - 1)?.Entity != null)) return false;
        var world = gameObject.world;
        return world.Physics.Raycast(Here - new Vector2(0, 0.5f), -Vector2.UnitY, m_fallCheckDistance,
            BoardLinks.For(world).m_inGameBottomLayer, m_hits, m_collider) == 0;
    }

    public override IBoardEntity? CollisionFalling(float distance) => Cast(Here - new Vector2(0, 0.1f), -Vector2.UnitY, distance);
    public override IBoardEntity? CollisionDown(float distance) => Cast(Here - new Vector2(0, 0.1f), -Vector2.UnitY, distance);
    public override IBoardEntity? CollisionUp(float distance) => Cast(Here + new Vector2(0, 0.1f), Vector2.UnitY, distance);
    public override IBoardEntity? CollisionLeft(float distance) => Cast(Here - new Vector2(0.1f, 0), -Vector2.UnitX, distance);
    public override IBoardEntity? CollisionRight(float distance) => Cast(Here + new Vector2(0.1f, 0), Vector2.UnitX, distance);

    public override void Move(Vector3 direction, float delta)
    {
        m_moveStart = transform.localPosition;
        m_moveEnd = m_moveStart + direction * delta;
        m_board?.OnEntityMoveStarted(this);
        Slot = null;
        SetState(direction.Y > 0 ? State.MovingUp : State.Falling);
    }

    /// <summary>A hit: accepted at rest; the last one removes the blocker (reported while it still stands in its slot).</summary>
    public override void Explode(bool ignoreMission, bool fromBooster)
    {
        if (m_state != State.Idle) return;
        m_layers--;
        if (m_layers > 0) return;
        Report(InGameManager.Instance);
        SetState(State.Done);
    }

    protected abstract void Report(InGameManager? controller);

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

    public override void ForceFall()
    {
        if (m_state == State.Idle) SetState(State.Falling);
    }

    public override bool IsMoving() => m_state is State.MovingUp or State.MovingWait or State.Falling;
    public override bool IsTouched() => false;
    public override void Merge(IBoardEntity entity) { }
    public override bool IsBlockingAnimationPlaying() => false;
    public override void DisableEventIcon() { }
    public override void EnableFalling(bool active) => m_allowedToFall = active;
    public override bool HasBubble() => false;
    public override bool HasDaisy() => false;
    public override int GetIcicleStrength() => -1;
    public override Slot? GetSlot() => Slot;
    public override bool IsInactive() => m_state == State.Inactive;
    public override void ExplodeIcicle() { }
    public override void Cleanup() { }
    public override bool IsAllowedToFall() => m_allowedToFall;
}

public sealed class Twine : Blocker
{
    protected override BoardEntityType Kind => BoardEntityType.Twine;
    protected override string SpriteName => "twine_1";
    public void Init(Board board) => InitBlocker(board, 1);
    protected override void Report(InGameManager? controller) => controller?.OnTwineRemoved(this);
}

public sealed class Box : Blocker
{
    protected override BoardEntityType Kind => BoardEntityType.Box;
    protected override string SpriteName => "box_1";
    public void Init(Board board) => InitBlocker(board, 1);
    protected override void Report(InGameManager? controller) => controller?.OnBoxRemoved(this);
}

public sealed class Biscuit : Blocker
{
    protected override BoardEntityType Kind => BoardEntityType.Biscuit;
    protected override string SpriteName => "biscuit_1";
    public void Init(Board board, int strength) => InitBlocker(board, strength + 1);
    protected override void Report(InGameManager? controller) => controller?.OnBiscuitRemoved(this);
}

public sealed class Jug : Blocker
{
    protected override BoardEntityType Kind => BoardEntityType.Jug;
    protected override string SpriteName => "jug_1";
    public void Init(Board board, int strength) => InitBlocker(board, strength + 1);
    protected override void Report(InGameManager? controller) => controller?.OnJugRemoved(this);
}

public sealed class Bird : Blocker
{
    protected override BoardEntityType Kind => BoardEntityType.Bird;
    protected override string SpriteName => "bird_1";
    public void Init(Board board, int strength) => InitBlocker(board, strength + 1);
    protected override void Report(InGameManager? controller) => controller?.OnBirdRemoved(this);
}
