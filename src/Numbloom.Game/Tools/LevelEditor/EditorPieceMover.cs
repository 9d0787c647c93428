using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Tools.LevelEditor;

/// <summary>
/// A draggable piece of one slot-obstacle kind. Picking it up frees its cell; dropping it puts it on the first cell
/// under it whose place of that kind is free (or already its own), else the piece is destroyed at once.
/// </summary>
public abstract class EditorPieceMover : Component
{
    /// <summary>Touch point minus piece position, taken when the drag starts.</summary>
    public Vector3 m_dragDeltaPosition;
    public BoxCollider2D? m_collider;

    private Action<Gesture>? m_onDragStart, m_onDrag, m_onDragEnd;
    protected static readonly BoxCollider2D[] s_hits = new BoxCollider2D[32];

    /// <summary>This kind's place on a cell.</summary>
    protected abstract EditorPieceMover? SlotOf(LevelEditorSlot slot);
    protected abstract void SetSlot(LevelEditorSlot slot, EditorPieceMover? piece);

    /// <summary>Calls and clears the placement callback.</summary>
    protected abstract void ReportPlaced();

    protected override void Awake() => m_collider ??= GetComponent<BoxCollider2D>();

    protected override void OnEnable()
    {
        var g = gameObject.world.Gestures;
        g.DragStart += m_onDragStart ??= OnDragStart;
        g.Drag += m_onDrag ??= OnDrag;
        g.DragEnd += m_onDragEnd ??= OnDragEnd;
    }

    protected override void OnDisable()
    {
        var g = gameObject.world.Gestures;
        if (m_onDragStart != null) g.DragStart -= m_onDragStart;
        if (m_onDrag != null) g.Drag -= m_onDrag;
        if (m_onDragEnd != null) g.DragEnd -= m_onDragEnd;
    }

    /// <summary>Where the piece looks for cells: its position, moved by its collider's offset for a cookie.</summary>
    protected virtual Vector2 ProbePoint => new(transform.position.X, transform.position.Y);

    /// <summary>Every collider at the probe point, in the order they were made (cells first).</summary>
    protected int CollidersAtProbe() => gameObject.world.Physics.OverlapPointAll(ProbePoint, s_hits);

    public void OnDragStart(Gesture gesture)
    {
        if (gesture.pickedObject != gameObject) return;
        // Where the press began: the piece keeps the grip it was taken by, however far the drag had gone when it counted as one.
        var touch = gesture.GetStartToWorldPoint(transform.position.Z);
        var n = CollidersAtProbe();
        for (var i = 0; i < n; i++)
        {
            if (s_hits[i] == m_collider) continue;
            // Only the first other collider counts.
            var slot = s_hits[i].GetComponent<LevelEditorSlot>();
            if (slot != null) FreeCells(slot);
            break;
        }
        m_dragDeltaPosition = touch - transform.position;
        // Above the board while carried, so the cell under it can be seen taking it.
        transform.SetParent(LevelManager.Instance?.m_board ?? transform.parent, true);
    }

    /// <summary>Frees the cell the piece lies on (a cookie frees its whole shape).</summary>
    protected virtual void FreeCells(LevelEditorSlot slot)
    {
        if (SlotOf(slot) == this) SetSlot(slot, null);
    }

    public void OnDrag(Gesture gesture)
    {
        if (gesture.pickedObject != gameObject) return;
        transform.position = gesture.GetTouchToWorldPoint(transform.position) - m_dragDeltaPosition;
    }

    public void OnDragEnd(Gesture gesture)
    {
        if (gesture.pickedObject != gameObject) return;
        if (!TryDrop()) GameObject.DestroyImmediate(gameObject);
    }

    /// <summary>Puts the piece on the first cell under it that takes it; false when none does.</summary>
    public virtual bool TryDrop()
    {
        var n = CollidersAtProbe();
        for (var i = 0; i < n; i++)
        {
            if (s_hits[i] == m_collider) continue;
            var slot = s_hits[i].GetComponent<LevelEditorSlot>();
            if (slot == null) continue;
            var held = SlotOf(slot);
            if (held != null && held != this && !held.IsDestroyed) continue;
            PlaceOn(slot);
            OnDropped(slot);
            ReportPlaced();
            Core.Sound.SoundManager.Instance?.Play("TapTiled");
            return true;
        }
        return false;
    }

    /// <summary>The cell refers to the piece, which lies at the cell's centre.</summary>
    public void PlaceOn(LevelEditorSlot slot)
    {
        SetSlot(slot, this);
        transform.SetParent(slot.transform, false);
        transform.localPosition = Vector3.Zero;
    }

    protected virtual void OnDropped(LevelEditorSlot slot)
    {
    }
}

/// <summary>A piece with a weak and a strong look (ice, thorn).</summary>
public abstract class StrengthPieceMover : EditorPieceMover
{
    public GameObject? m_weakLook;
    public GameObject? m_strongLook;

    /// <summary>0 weak, 1 strong.</summary>
    public int strength;

    public void SetStrength(int value)
    {
        strength = value;
        if (m_strongLook != null && m_strongLook.activeSelf != (value == 1)) m_strongLook.SetActive(value == 1);
        if (m_weakLook != null && m_weakLook.activeSelf != (value == 0)) m_weakLook.SetActive(value == 0);
    }
}

public sealed class IceMover : StrengthPieceMover
{
    public Action<IceMover>? onIcePlaced;
    public void SetPlacementCallback(Action<IceMover>? callback) => onIcePlaced = callback;
    protected override EditorPieceMover? SlotOf(LevelEditorSlot slot) => slot.Ice;
    protected override void SetSlot(LevelEditorSlot slot, EditorPieceMover? piece) => slot.Ice = (IceMover?)piece;
    protected override void ReportPlaced() { var c = onIcePlaced; onIcePlaced = null; c?.Invoke(this); }
}

public sealed class ThornMover : StrengthPieceMover
{
    public Action<ThornMover>? onThornPlaced;
    public void SetPlacementCallback(Action<ThornMover>? callback) => onThornPlaced = callback;
    protected override EditorPieceMover? SlotOf(LevelEditorSlot slot) => slot.Thorn;
    protected override void SetSlot(LevelEditorSlot slot, EditorPieceMover? piece) => slot.Thorn = (ThornMover?)piece;
    protected override void ReportPlaced() { var c = onThornPlaced; onThornPlaced = null; c?.Invoke(this); }
}

public sealed class ChainMover : EditorPieceMover
{
    public SpriteRenderer? m_image;
    public string m_singleSprite = "chain_1";
    public string m_doubleSprite = "chain_2";

    /// <summary>0 single, 1 double.</summary>
    public int strength;
    public Action<ChainMover>? onChainPlaced;

    public void SetStrength(int value)
    {
        strength = value;
        if (m_image != null) m_image.sprite = value != 0 ? m_doubleSprite : m_singleSprite;
    }

    public void SetPlacementCallback(Action<ChainMover>? callback) => onChainPlaced = callback;
    protected override EditorPieceMover? SlotOf(LevelEditorSlot slot) => slot.Chain;
    protected override void SetSlot(LevelEditorSlot slot, EditorPieceMover? piece) => slot.Chain = (ChainMover?)piece;
    protected override void ReportPlaced() { var c = onChainPlaced; onChainPlaced = null; c?.Invoke(this); }
}

public sealed class WebMover : EditorPieceMover
{
    public Action<WebMover>? onWebPlaced;
    public void SetPlacementCallback(Action<WebMover>? callback) => onWebPlaced = callback;
    protected override EditorPieceMover? SlotOf(LevelEditorSlot slot) => slot.Web;
    protected override void SetSlot(LevelEditorSlot slot, EditorPieceMover? piece) => slot.Web = (WebMover?)piece;
    protected override void ReportPlaced() { var c = onWebPlaced; onWebPlaced = null; c?.Invoke(this); }
}

public sealed class BushMover : EditorPieceMover
{
    public Action<BushMover>? onBushPlaced;
    public void SetPlacementCallback(Action<BushMover>? callback) => onBushPlaced = callback;
    protected override EditorPieceMover? SlotOf(LevelEditorSlot slot) => slot.Bush;
    protected override void SetSlot(LevelEditorSlot slot, EditorPieceMover? piece) => slot.Bush = (BushMover?)piece;
    protected override void ReportPlaced() { var c = onBushPlaced; onBushPlaced = null; c?.Invoke(this); }
}
