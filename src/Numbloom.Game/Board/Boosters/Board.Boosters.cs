using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;

namespace Numbloom.Game.Board;

// How boosters find their target and hit the board: the row under a point, the nearest slot with something on it,
// the one per-slot hit every booster uses, the bomb, the hammer, the line, and the booster a broken box releases.
public sealed partial class Board
{
    public const string BoosterRemoveIceKey = "boosterRemoveIce";
    public const string BonusLevelMaxCoinKey = "bonusLevelMaxCoin";

    private Action<InGameBoosterBase>? m_onInGameBoosterExploded;

    /// <summary>The local y of row <paramref name="line"/>.</summary>
    public float GetHorozintalLineHeight(int line) => m_yOffset + transform.localPosition.Y - m_height / 2 + 0.5f + line;

    /// <summary>The row whose centre is nearest the point and within 1 unit of it; -1 off the board.</summary>
    public int GetHorizontalLineForPosition(Vector3 position, bool checkActive)
    {
        var b = boardBounds;
        if (m_height <= 0 || !(position.X > b.minX - 0.1f && position.X < b.maxX + 0.1f
            && position.Y > b.minY - 0.1f && position.Y < b.maxY + 0.1f)) return -1;
        var best = -1;
        var bestDistance = 0f;
        for (var line = 0; line < m_height; line++)
        {
            var d = MathF.Abs(position.Y - GetHorozintalLineHeight(line));
            if (d >= 1f) continue;
            if (best < 0 || d < bestDistance)
            {
                best = line;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The whole row, left to right, when anything in it can be hit; otherwise an empty list.</summary>
    public List<Slot> GetHorizontalLineSlots(int index)
    {
        var result = new List<Slot>(m_width);
        if (index < 0 || index >= m_height) return result;
        var any = false;
        for (var x = 0; x < m_width && !any; x++) any = HasHittable(m_slots[x, index]);
        if (!any) return result;
        for (var x = 0; x < m_width; x++) result.Add(m_slots[x, index]);
        return result;
    }

    /// <summary>Ice or thorn with a layer left, when boosters may break them.</summary>
    public bool CanIceBeRemovedByBooster(Slot slot)
    {
        if (!BoardLinks.For(gameObject.world).getRemoteBool(BoosterRemoveIceKey)) return false;
        return (slot.Ice != null && slot.Ice.m_strength >= 0) || (slot.Thorn != null && slot.Thorn.m_strength >= 0);
    }

    private bool HasHittable(Slot s) => s.Entity != null || s.Web != null || s.Chain != null || s.Cloud != null || CanIceBeRemovedByBooster(s);

    /// <summary>The slot with something to hit nearest the world point; ties go to the first met (columns from the left, bottom up).</summary>
    public Slot? GetClosestSlotWithElementToPosition(Vector3 position) => ClosestHittable(position, float.MaxValue);

    /// <summary>The world position of the nearest slot with something to hit closer than 1 unit; zero when there is none.</summary>
    public Vector3 GetClosestSlotWithElementToTouchPosition(Vector3 position) =>
        ClosestHittable(position, 1f)?.transform.position ?? Vector3.Zero;

    private Slot? ClosestHittable(Vector3 position, float within)
    {
        Slot? best = null;
        var bestDistance = within;
        for (var x = 0; x < m_width; x++)
            for (var y = 0; y < m_height; y++)
            {
                var s = m_slots[x, y];
                if (!HasHittable(s)) continue;
                var d = Vector3.Distance(position, s.transform.position);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = s;
                }
            }
        return best;
    }

    /// <summary>The up to eight slots around: left, lower left, upper left, right, lower right, upper right, below, above.</summary>
    public List<Slot> GetNeighbourSlots(Slot slot)
    {
        var result = new List<Slot>(9);
        void Add(int x, int y)
        {
            var s = GetSlot(x, y);
            if (s != null) result.Add(s);
        }
        Add(slot.X - 1, slot.Y);
        Add(slot.X - 1, slot.Y - 1);
        Add(slot.X - 1, slot.Y + 1);
        Add(slot.X + 1, slot.Y);
        Add(slot.X + 1, slot.Y - 1);
        Add(slot.X + 1, slot.Y + 1);
        Add(slot.X, slot.Y - 1);
        Add(slot.X, slot.Y + 1);
        return result;
    }

    /// <summary>
    /// One booster hit on a slot: its web, chain and cloud; then, on an empty slot and when allowed, a layer of ice and
    /// of thorn; the entity only when nothing else was hit. The slot flashes only when something was hit.
    /// </summary>
    internal bool HitSlot(Slot s, bool flash)
    {
        var hit = false;
        if (s.Web != null) { s.RemoveWeb(); hit = true; }
        if (s.Chain != null) { s.RemoveChain(); hit = true; }
        // A cloud not yet shown refuses the hit and is no target.
        if (s.RemoveCloud()) hit = true;
        if (s.Entity == null && BoardLinks.For(gameObject.world).getRemoteBool(BoosterRemoveIceKey))
        {
            if (s.Ice != null && s.Ice.m_strength >= 0) { s.RemoveIce(); hit = true; }
            if (s.Thorn != null && s.Thorn.m_strength >= 0) { s.RemoveThorn(); hit = true; }
        }
        if (!hit && s.Entity != null)
        {
            s.Entity.Explode(true, true);
            hit = true;
        }
        if (hit && flash) s.ShowHighlight(0.2f, 0.1f, 0.8f);
        return hit;
    }

    /// <summary>The 3 × 3 blast around the slot with something to hit nearest the point: the neighbours, then the centre.</summary>
    public void ExplodeLargeBomb(Vector3 position)
    {
        var s = GetClosestSlotWithElementToPosition(position);
        if (s == null) return;
        foreach (var n in GetNeighbourSlots(s)) HitSlot(n, true);
        HitSlot(s, true);
    }

    public void ExplodeHammer(Vector3 position)
    {
        var s = GetClosestSlotWithElementToPosition(position);
        if (s != null) HitSlot(s, true);
    }

    public void ExplodeEntityByLineBooster(Slot? slot)
    {
        if (slot != null) HitSlot(slot, true);
    }

    /// <summary>Hits every slot of a row, without flashes.</summary>
    public void ExplodeLine(int line)
    {
        if (line < 0 || line >= m_height) return;
        for (var x = 0; x < m_width; x++) HitSlot(m_slots[x, line], false);
    }

    /// <summary>A broken box releases a hammer, a bomb or a line here; rich bonus levels favour the hammer.</summary>
    public void SpawnRandomBooster(Vector3 position)
    {
        var links = BoardLinks.For(gameObject.world);
        var r = gameObject.world.Random.Range(0f, 1f);
        var b = links.getExtraCoinToAward() >= links.getRemoteInt(BonusLevelMaxCoinKey) ? 0.9f : 0.2f;
        var pool = r <= b ? "InGameBoosterHammer" : r <= b + (1f - b) * 0.5f ? "InGameBoosterBomb" : "InGameBoosterHorizontal";
        var go = PoolsManager.Instance?.GetObjectFromPool(pool);
        if (go == null) return;
        var booster = go.GetComponent<InGameBoosterBase>();
        if (booster == null)
        {
            Debug.LogError($"\"{pool}\" holds no booster.");
            PoolsManager.Instance?.ReturnObjectToPool(go);
            return;
        }
        m_ingameBoosters.Add(booster);
        go.transform.SetParent(transform, true);
        go.transform.position = position;
        go.SetActive(true);
        m_onInGameBoosterExploded ??= OnInGameBoosterExploded;
        booster.Show(m_onInGameBoosterExploded);
    }

    public void OnInGameBoosterExploded(InGameBoosterBase booster)
    {
        if (!m_ingameBoosters.Remove(booster)) return;
        PoolsManager.Instance?.ReturnObjectToPool(booster.gameObject);
    }
}
