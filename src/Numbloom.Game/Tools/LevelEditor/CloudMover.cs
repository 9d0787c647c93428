using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Level;
using Color = Numbloom.Engine.Color;

namespace Numbloom.Game.Tools.LevelEditor;

/// <summary>
/// A cloud and the path it steps along: every path cell carries a marker tinted in the colour of this cloud's turn
/// (how many other clouds lay on the board when the cell was added), so two clouds' paths can be told apart.
/// </summary>
public sealed class CloudMover : EditorPieceMover
{
    /// <summary>The cell of the cloud dropped or shown last; painting with the cloud toggle extends its path.</summary>
    public static LevelEditorSlot? LastCloudMoverSlot
    {
        get => GameWorld.CurrentOrNull?.GetSingleton<LastCloudHolder>()?.slot;
        set
        {
            var world = GameWorld.Current;
            var holder = world.GetSingleton<LastCloudHolder>();
            if (holder == null)
            {
                holder = new LastCloudHolder();
                world.SetSingleton(holder);
            }
            holder.slot = value;
        }
    }

    // One per world, so parallel editor worlds in tests keep their own.
    private sealed class LastCloudHolder
    {
        public LevelEditorSlot? slot;
    }

    public Color[] m_instanceColors = [Color.white];

    /// <summary>Makes one path marker under a cell; its tinted sprite is found among its children.</summary>
    public Func<Transform, GameObject>? m_pathMarkerTemplate;

    public readonly List<LevelEditorSlot> m_path = new();
    public readonly List<GameObject> m_pathVisuals = new();
    public Action<CloudMover>? onCloudPlaced;

    public void SetPlacementCallback(Action<CloudMover>? callback) => onCloudPlaced = callback;
    protected override EditorPieceMover? SlotOf(LevelEditorSlot slot) => slot.Cloud;
    protected override void SetSlot(LevelEditorSlot slot, EditorPieceMover? piece) => slot.Cloud = (CloudMover?)piece;
    protected override void ReportPlaced() { var c = onCloudPlaced; onCloudPlaced = null; c?.Invoke(this); }
    protected override void OnDropped(LevelEditorSlot slot) => LastCloudMoverSlot = slot;

    /// <summary>Adds <paramref name="slot"/> to the path with a marker in the colour of this cloud's turn.</summary>
    public void AddPath(LevelEditorSlot slot, IReadOnlyList<LevelEditorSlot> slots)
    {
        m_path.Add(slot);
        var last = LastCloudMoverSlot;
        var others = 0;
        if (last != null)
            foreach (var s in slots)
                if (s != last && s.Cloud != null && !s.Cloud.IsDestroyed) others++;
        if (m_pathMarkerTemplate == null) return;
        var marker = m_pathMarkerTemplate(slot.transform);
        marker.transform.localPosition = Vector3.Zero;
        var tint = marker.GetComponentInChildren<SpriteRenderer>(true);
        if (tint != null && m_instanceColors.Length > 0) tint.color = m_instanceColors[others % m_instanceColors.Length];
        marker.SetActive(true);
        m_pathVisuals.Add(marker);
    }

    public bool IsSlotOnPath(LevelEditorSlot slot) => m_path.Contains(slot);

    /// <summary>Drops the last occurrence of <paramref name="slot"/> from the path, marker and all.</summary>
    public void RemovePath(LevelEditorSlot slot)
    {
        var at = m_path.LastIndexOf(slot);
        if (at < 0) return;
        m_path.RemoveAt(at);
        if (at < m_pathVisuals.Count)
        {
            GameObject.DestroyImmediate(m_pathVisuals[at]);
            m_pathVisuals.RemoveAt(at);
        }
    }

    /// <summary>The cloud's own cell, then each path cell in order.</summary>
    public IntVector2[] PathToArray()
    {
        var result = new IntVector2[m_path.Count + 1];
        var own = transform.parent?.gameObject.GetComponent<LevelEditorSlot>();
        result[0] = new IntVector2(own?.GetX() ?? 0, own?.GetY() ?? 0);
        for (var i = 0; i < m_path.Count; i++) result[i + 1] = new IntVector2(m_path[i].GetX(), m_path[i].GetY());
        return result;
    }

    protected override void OnDestroy()
    {
        foreach (var marker in m_pathVisuals)
            if (!marker.IsDestroyed) GameObject.DestroyImmediate(marker);
        m_pathVisuals.Clear();
    }
}
