using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Board;

/// <summary>What a tile's probes see of anything standing on the board.</summary>
public interface IBoardEntity
{
    bool IsMoving();
    bool IsBlockingAnimationPlaying();
    int GetStrength();
    BoardEntity.BoardEntityType GetEntityType();
    Transform GetTransform();
    BoxCollider2D? GetCollider();
    void Merge(IBoardEntity entity);
    bool HasBubble();
    int GetIcicleStrength();
    Slot? GetSlot();
    void ExplodeIcicle();
    bool IsMovementBlocked();
}

/// <summary>
/// Everything that stands in a slot: the numbered tile and the blockers. The board calls these operations on any
/// entity without knowing its class.
/// </summary>
public abstract class BoardEntity : Component, IBoardEntity
{
    public enum BoardEntityType
    {
        None = 0,
        Cube = 1,
        Twine = 2,
        Box = 3,
        Biscuit = 4,
        Jug = 5,
        Bird = 6,
        /// <summary>Never an entity's own type: a query for any blocker.</summary>
        Special = 7,
    }

    /// <summary>The slot the entity is bound to; none while it moves, falls, is dragged or has not landed.</summary>
    public Slot? Slot { get; set; }

    public BoardEntityType m_entityType;
    // Kept for the record layout; motion is reported through IsMoving().
    protected bool m_isMoving;
    public int m_strength;
    public Board? m_board;
    public Transform? m_transform;
    public BoxCollider2D? m_collider;

    /// <summary>Caches the entity's own transform and collider (safe to call before the object first wakes).</summary>
    protected void CacheEntity()
    {
        m_transform ??= transform;
        m_collider ??= GetComponent<BoxCollider2D>();
    }

    public abstract bool IsMoving();
    public abstract bool IsTouched();
    public abstract void Move(Vector3 direction, float delta);
    public virtual int GetStrength() => m_strength;
    public virtual BoardEntityType GetEntityType() => m_entityType;
    public abstract bool NeedToFall();
    public abstract IBoardEntity? CollisionDown(float distance);
    public abstract IBoardEntity? CollisionUp(float distance);
    public abstract IBoardEntity? CollisionLeft(float distance);
    public abstract IBoardEntity? CollisionRight(float distance);
    public abstract IBoardEntity? CollisionFalling(float distance);
    public virtual Transform GetTransform() => m_transform ?? transform;
    public virtual BoxCollider2D? GetCollider() => m_collider;
    public abstract void Merge(IBoardEntity entity);
    public abstract void ForceFall();
    public abstract bool IsBlockingAnimationPlaying();
    public abstract void Spawn(float delay, Action? onComplete);
    public abstract void ActivatePhysics(bool active);
    public abstract void DisableEventIcon();
    public abstract void EnableFalling(bool active);
    public abstract bool HasBubble();
    public abstract bool HasDaisy();
    public abstract int GetIcicleStrength();
    public abstract void Explode(bool ignoreMission, bool fromBooster);
    public abstract Slot? GetSlot();
    public abstract bool IsInactive();
    public abstract void ExplodeIcicle();

    /// <summary>Side neighbours whose icicle a merge here would hit; none when there is none.</summary>
    public virtual List<IBoardEntity>? GetNeighbourEntitiesWithIcicle()
    {
        if (Slot == null || m_board == null) return null;
        List<IBoardEntity>? result = null;
        var neighbours = m_board.GetClosestEntitiesExcludeDiagonals(this);
        for (var i = 0; i < neighbours.Count; i++)
        {
            var n = neighbours[i];
            if (n.GetIcicleStrength() >= 0 && !n.IsMovementBlocked()) (result ??= new List<IBoardEntity>(4)).Add(n);
        }
        return result;
    }

    public abstract void Cleanup();
    public abstract bool IsAllowedToFall();

    // Blockers answer touches with their own reaction and are never dragged.
    public virtual bool DragStartLogic(Vector3 position) => throw new NotImplementedException($"{GetType().Name} cannot be dragged.");
    public virtual void DragLogic(Vector3 position) => throw new NotImplementedException($"{GetType().Name} cannot be dragged.");
    public virtual void DragEndLogic() => throw new NotImplementedException($"{GetType().Name} cannot be dragged.");

    /// <summary>Side neighbours of a kind (<see cref="BoardEntityType.Special"/>: blockers not under a bush or cloud); none when empty.</summary>
    public virtual List<IBoardEntity>? GetNeighbourEntitiesWithType(BoardEntityType entityType)
    {
        if (Slot == null || m_board == null) return null;
        List<IBoardEntity>? result = null;
        var neighbours = m_board.GetClosestEntitiesExcludeDiagonals(this);
        for (var i = 0; i < neighbours.Count; i++)
        {
            var n = neighbours[i];
            var type = n.GetEntityType();
            if (type == entityType)
            {
                (result ??= new List<IBoardEntity>(4)).Add(n);
                continue;
            }
            if (entityType == BoardEntityType.Special && IsBlockerType(type))
            {
                var s = n.GetSlot();
                if (s == null || (s.Bush == null && s.Cloud == null)) (result ??= new List<IBoardEntity>(4)).Add(n);
            }
        }
        return result;
    }

    /// <summary>True when the entity's slot holds a spider web or a chain.</summary>
    public virtual bool IsMovementBlocked()
    {
        var s = Slot;
        return s != null && (s.Web != null || s.Chain != null);
    }

    public static bool IsBlockerType(BoardEntityType type) =>
        type is BoardEntityType.Twine or BoardEntityType.Box or BoardEntityType.Biscuit or BoardEntityType.Jug or BoardEntityType.Bird;

    /// <summary>Both entities report <paramref name="type"/> and equal strengths.</summary>
    public static bool IsEqualEntityTypeAndStrength(BoardEntity? a, BoardEntity? b, BoardEntityType type) =>
        a != null && b != null && a.GetEntityType() == type && b.GetEntityType() == type && a.GetStrength() == b.GetStrength();
}

/// <summary>The base of the in-level flying items.</summary>
public abstract class VisualEntity : Component
{
    /// <summary>Set by the item's Init; invoked once with the item when it has finished.</summary>
    public Action<VisualEntity>? completeCallback;

    /// <summary>Forget callbacks and stop.</summary>
    public virtual void Clean() { }

    public virtual bool IsDone() => false;
}
