using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Tools.LevelEditor;

/// <summary>
/// A cookie of 1, 4 or 6 cells. Its anchor is its top-left cell, where its collider's search point lies; the shape
/// reaches one column right and one or two rows down from there.
/// </summary>
public sealed class CookieMover : EditorPieceMover
{
    public int m_slotsAmount = 1;
    public LevelManager? m_levelManager;
    public Guid m_cookieId;
    public Action<CookieMover>? onCookiePlaced;

    public void SetSlots(int slotsAmount, LevelManager? levelManager)
    {
        m_slotsAmount = slotsAmount;
        m_levelManager = levelManager;
    }

    public void SetPlacementCallback(Action<CookieMover>? callback) => onCookiePlaced = callback;
    protected override EditorPieceMover? SlotOf(LevelEditorSlot slot) => slot.Cookie;
    protected override void SetSlot(LevelEditorSlot slot, EditorPieceMover? piece) => slot.Cookie = (CookieMover?)piece;
    protected override void ReportPlaced() { var c = onCookiePlaced; onCookiePlaced = null; c?.Invoke(this); }

    protected override Vector2 ProbePoint
    {
        get
        {
            var p = new Vector2(transform.position.X, transform.position.Y);
            return m_collider == null ? p : p + m_collider.offset * new Vector2(transform.lossyScale.X, transform.lossyScale.Y);
        }
    }

    /// <summary>Where the cookie sits from its anchor, for cells one unit apart.</summary>
    public static Vector3 OffsetFor(int slotsAmount) => slotsAmount switch
    {
        6 => new Vector3(0.5f, -1f, 0),
        4 => new Vector3(0.5f, -0.5f, 0),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// The cells a cookie of <paramref name="slotsAmount"/> covers from the anchor (<paramref name="x"/>,
    /// <paramref name="y"/>) on a grid <paramref name="width"/> wide, anchor first; null when the shape does not fit.
    /// </summary>
    public static (int x, int y)[]? Shape(int slotsAmount, int x, int y, int width) => slotsAmount switch
    {
        1 => [(x, y)],
        4 when x <= width - 2 && y >= 1 => [(x, y), (x, y - 1), (x + 1, y), (x + 1, y - 1)],
        6 when x <= width - 2 && y >= 2 => [(x, y), (x, y - 1), (x, y - 2), (x + 1, y), (x + 1, y - 1), (x + 1, y - 2)],
        _ => null,
    };

    private LevelEditorSlot?[]? ShapeCells(LevelEditorSlot anchor)
    {
        var manager = m_levelManager;
        var shape = Shape(m_slotsAmount, anchor.GetX(), anchor.GetY(), manager?.m_width ?? 6);
        if (shape == null) return null;
        var cells = new LevelEditorSlot?[shape.Length];
        for (var i = 0; i < shape.Length; i++) cells[i] = manager?.GetSlotForIndex(shape[i].x, shape[i].y) ?? (i == 0 ? anchor : null);
        return cells;
    }

    protected override void FreeCells(LevelEditorSlot anchor)
    {
        if (anchor.Cookie != this) return;
        var cells = ShapeCells(anchor);
        if (cells == null)
        {
            anchor.Cookie = null;
            return;
        }
        foreach (var c in cells)
            if (c != null && c.Cookie == this) c.Cookie = null;
    }

    public override bool TryDrop()
    {
        var n = CollidersAtProbe();
        for (var i = 0; i < n; i++)
        {
            if (s_hits[i] == m_collider) continue;
            // Only the first other collider counts.
            var anchor = s_hits[i].GetComponent<LevelEditorSlot>();
            if (anchor == null || anchor.Ice != null) return false;
            if (anchor.Cookie != null && anchor.Cookie != this) return false;
            var cells = ShapeCells(anchor);
            if (cells == null || Array.Exists(cells, c => c == null)) return false;
            foreach (var c in cells)
                if (c!.Cookie != null && anchor.Cookie != this) return false;
            m_cookieId = Guid.NewGuid();
            foreach (var c in cells) c!.Cookie = this;
            transform.SetParent(anchor.transform, false);
            transform.localPosition = OffsetFor(m_slotsAmount);
            ReportPlaced();
            Core.Sound.SoundManager.Instance?.Play("TapTiled");
            return true;
        }
        return false;
    }
}
