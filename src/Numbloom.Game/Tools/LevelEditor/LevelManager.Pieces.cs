/*
 * Keeps the editor's obstacle pieces in step with two sources: the designer's input and the level
 * record. Each kind has one pending field; an Add method fills it, and a placement callback or
 * Paint empties it. Once placed, a piece belongs to the cells in m_slots, whose per-kind fields
 * are what Erase, ClearPieces and ReadPieces work from. BuildPieces overwrites those fields
 * without destroying what they held, so ClearPieces has to run before another level is built.
 * ReadPieces goes the other way and replaces the record's obstacle arrays with what the cells hold
 * at that moment.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Level;

namespace Numbloom.Game.Tools.LevelEditor;

// The pieces: the add buttons and their waiting pieces, painting and erasing with the mouse, and the level's
// obstacles turned into pieces (showing) and back into the record (storing).
public sealed partial class LevelManager
{
    /// <summary>
    /// Shared by Paint and Erase to avoid an array per query. Only the first n entries belong to
    /// the current query; later ones may be left from an earlier one, so the loops stop at n.
    /// </summary>
    private static readonly BoxCollider2D[] s_paintHits = new BoxCollider2D[32];

    /// <summary>
    /// A destroyed component can still be referenced by a field, so a null test alone is not
    /// enough. The compiler does not learn from this check that the value is non-null, hence the
    /// "!" after it at the call sites.
    /// </summary>
    private static bool Live(Component? c) => c != null && !c.IsDestroyed;

    /// <summary>
    /// Makes a piece that waits beside the grid, positioned before it is activated. The result is
    /// null without a template or board, or when the object lacks the component, so callers go on
    /// with "?.".
    /// </summary>
    private T? MakePiece<T>(Func<Transform, GameObject>? template) where T : EditorPieceMover
    {
        if (template == null || m_board == null)
        {
            Debug.LogError($"Level editor: no template for {typeof(T).Name}.");
            return null;
        }
        var go = template(m_board);
        go.transform.localPosition = PendingPosition;
        go.SetActive(true);
        return go.GetComponent<T>();
    }

    public void AddIce() => AddIce(0);
    public void AddStrongIce() => AddIce(1);
    public void AddThorn() => AddThorn(0);
    public void AddStrongThorn() => AddThorn(1);

    private void AddIce(int strength)
    {
        // One ice piece waits at a time, and both strengths share the field: with an ordinary one
        // waiting, AddStrongIce does nothing. A piece destroyed in the meantime no longer counts,
        // so the button works again.
        if (Live(m_pendingIce)) return;
        m_pendingIce = MakePiece<IceMover>(m_iceTemplate);
        m_pendingIce?.SetStrength(strength);
        m_pendingIce?.SetPlacementCallback(OnIcePlaced);
    }

    private void AddThorn(int strength)
    {
        if (Live(m_pendingThorn)) return;
        m_pendingThorn = MakePiece<ThornMover>(m_thornTemplate);
        m_pendingThorn?.SetStrength(strength);
        m_pendingThorn?.SetPlacementCallback(OnThornPlaced);
    }

    /// <summary>
    /// Paint passes 0 for the chain toggle and 1 for the double chain toggle.
    /// </summary>
    public void AddChain(int str)
    {
        if (Live(m_pendingChain)) return;
        m_pendingChain = MakePiece<ChainMover>(m_chainTemplate);
        m_pendingChain?.SetStrength(str);
        m_pendingChain?.SetPlacementCallback(OnChainPlaced);
    }

    public void AddWeb()
    {
        if (Live(m_pendingWeb)) return;
        m_pendingWeb = MakePiece<WebMover>(m_webTemplate);
        m_pendingWeb?.SetPlacementCallback(OnWebPlaced);
    }

    public void AddBush()
    {
        if (Live(m_pendingBush)) return;
        m_pendingBush = MakePiece<BushMover>(m_bushTemplate);
        m_pendingBush?.SetPlacementCallback(OnBushPlaced);
    }

    public void AddCloud()
    {
        if (Live(m_pendingCloud)) return;
        m_pendingCloud = MakePiece<CloudMover>(m_cloudTemplate);
        m_pendingCloud?.SetPlacementCallback(OnCloudPlaced);
    }

    public void Add1Cookie() => AddCookie(1, m_cookie1Template);
    public void Add4Cookie() => AddCookie(4, m_cookie4Template);
    public void Add6Cookie() => AddCookie(6, m_cookie6Template);

    private void AddCookie(int cells, Func<Transform, GameObject>? template)
    {
        // The three sizes share one pending field, so a waiting cookie of 1 cell also holds back
        // one of 4 or 6.
        if (Live(m_pendingCookie)) return;
        m_pendingCookie = MakePiece<CookieMover>(template);
        m_pendingCookie?.SetSlots(cells, this);
        m_pendingCookie?.SetPlacementCallback(OnCookiePlaced);
    }

    /// <summary>
    /// The comparison keeps a call from an older piece from clearing the field when a newer piece
    /// is already waiting there. The other callbacks follow the same rule.
    /// </summary>
    public void OnIcePlaced(IceMover piece) { if (m_pendingIce == piece) m_pendingIce = null; }
    public void OnThornPlaced(ThornMover piece) { if (m_pendingThorn == piece) m_pendingThorn = null; }
    public void OnWebPlaced(WebMover piece) { if (m_pendingWeb == piece) m_pendingWeb = null; }
    public void OnChainPlaced(ChainMover piece) { if (m_pendingChain == piece) m_pendingChain = null; }
    public void OnBushPlaced(BushMover piece) { if (m_pendingBush == piece) m_pendingBush = null; }
    public void OnCloudPlaced(CloudMover piece) { if (m_pendingCloud == piece) m_pendingCloud = null; }
    public void OnCookiePlaced(CookieMover piece) { if (m_pendingCookie == piece) m_pendingCookie = null; }

    private static bool On(EditorToggle? t) => t != null && t.isOn;

    /// <summary>Left button: each empty cell under the pointer takes the first checked kind (a cloud toggle extends the last cloud's path).</summary>
    public void Paint(Vector2 world)
    {
        var n = gameObject.world.Physics.OverlapPointAll(world, s_paintHits);
        for (var i = 0; i < n; i++)
        {
            var slot = s_paintHits[i].GetComponent<LevelEditorSlot>();
            // Update calls Paint on every frame the left button is held, so the same cell comes up
            // repeatedly; one that reports a layer is passed over.
            if (slot == null || slot.HasLayer()) continue;
            EditorPieceMover? placed = null;
            // The Add method either makes a piece or leaves the one already waiting, and Take then
            // empties the field, so the next cell in this loop can get a piece of its own.
            if (On(m_iceToggle)) { AddIce(); placed = Take(ref m_pendingIce); }
            else if (On(m_thornToggle)) { AddThorn(); placed = Take(ref m_pendingThorn); }
            else if (On(m_strongIceToggle)) { AddStrongIce(); placed = Take(ref m_pendingIce); }
            else if (On(m_strongThornToggle)) { AddStrongThorn(); placed = Take(ref m_pendingThorn); }
            else if (On(m_webToggle)) { AddWeb(); placed = Take(ref m_pendingWeb); }
            else if (On(m_chainToggle)) { AddChain(0); placed = Take(ref m_pendingChain); }
            else if (On(m_doubleChainToggle)) { AddChain(1); placed = Take(ref m_pendingChain); }
            else if (On(m_bushToggle)) { AddBush(); placed = Take(ref m_pendingBush); }
            else if (On(m_cloudToggle))
            {
                // The cloud toggle makes no new cloud; it needs a last one that still lives. The
                // slot is remembered statically and ClearPieces does not reset it, so its cloud
                // may be gone. This branch leaves placed null and therefore plays its own sound.
                var last = CloudMover.LastCloudMoverSlot;
                if (last != null && Live(last.Cloud) && !SlotContainsCloudPath(slot))
                {
                    last.Cloud!.AddPath(slot, m_slots);
                    Core.Sound.SoundManager.Instance?.Play("TapTiled");
                }
            }
            if (placed != null)
            {
                placed.PlaceOn(slot);
                Core.Sound.SoundManager.Instance?.Play("TapTiled");
            }
        }
    }

    private static T? Take<T>(ref T? pending) where T : EditorPieceMover
    {
        var piece = pending;
        pending = null;
        // Null covers both a missing template, which left the field empty, and a piece destroyed
        // while waiting.
        return Live(piece) ? piece : null;
    }

    /// <summary>Right button: the first cell under the pointer loses its ice and one more layer (or a path step).</summary>
    public void Erase(Vector2 world)
    {
        var n = gameObject.world.Physics.OverlapPointAll(world, s_paintHits);
        for (var i = 0; i < n; i++)
        {
            var slot = s_paintHits[i].GetComponent<LevelEditorSlot>();
            if (slot == null) continue;
            var removed = false;
            // Ice is tested apart from the chain of else-ifs below, where only the first match
            // goes. A cell with ice, a chain and a web loses ice and chain in one call and the web
            // in the next. Cookies are not touched here.
            if (Live(slot.Ice)) { slot.RemoveIce(); removed = true; }
            if (Live(slot.Thorn)) slot.RemoveThorn();
            else if (Live(slot.Chain)) slot.RemoveChain();
            else if (Live(slot.Bush)) slot.RemoveBush();
            else if (Live(slot.Web)) slot.RemoveWeb();
            else if (Live(slot.Cloud)) slot.RemoveCloud();
            else
            {
                // Reached when the cell holds none of the kinds above; it may still be a step on a
                // cloud's path. If not, the sound depends on whether ice came off.
                var last = CloudMover.LastCloudMoverSlot;
                if (!SlotContainsCloudPath(slot) || last == null || !Live(last.Cloud))
                {
                    if (removed) Core.Sound.SoundManager.Instance?.Play("IceTap");
                    return;
                }
                last.Cloud!.RemovePath(slot);
            }
            Core.Sound.SoundManager.Instance?.Play("IceTap");
            return;
        }
    }

    /// <summary>
    /// Several cells can share one cookie: the first of four destroys it, and the other three find
    /// it no longer live and only drop their reference.
    /// </summary>
    private static void DestroyPiece<T>(ref T? piece) where T : EditorPieceMover
    {
        if (Live(piece)) GameObject.DestroyImmediate(piece!.gameObject);
        piece = null;
    }

    private void ClearPieces()
    {
        DestroyPiece(ref m_pendingIce);
        DestroyPiece(ref m_pendingThorn);
        DestroyPiece(ref m_pendingWeb);
        DestroyPiece(ref m_pendingCookie);
        DestroyPiece(ref m_pendingChain);
        DestroyPiece(ref m_pendingBush);
        DestroyPiece(ref m_pendingCloud);
        foreach (var s in m_slots) DestroyPiece(ref s.Ice);
        foreach (var s in m_slots) DestroyPiece(ref s.Thorn);
        foreach (var s in m_slots) DestroyPiece(ref s.Web);
        foreach (var s in m_slots) DestroyPiece(ref s.Cookie);
        foreach (var s in m_slots) DestroyPiece(ref s.Chain);
        foreach (var s in m_slots) DestroyPiece(ref s.Bush);
        foreach (var s in m_slots) DestroyPiece(ref s.Cloud);
    }

    private LevelEditorSlot? CellOrWarn(int x, int y, string what)
    {
        var s = GetSlotForIndex(x, y);
        // Levels are numbered from 0, hence the + 1. The number comes from m_currentLevel, so that
        // must be set to the level being built beforehand.
        if (s == null) Debug.LogWarning($"Level editor: level {m_currentLevel?.level + 1} puts {what} on ({x}, {y}), which is off the grid; it is left out.");
        return s;
    }

    /// <summary>
    /// Unlike MakePiece, this parents the piece to its cell and returns null without logging when
    /// there is no template; BuildPieces then leaves the obstacle out.
    /// </summary>
    private T? PieceOn<T>(Func<Transform, GameObject>? template, LevelEditorSlot slot) where T : EditorPieceMover
    {
        if (template == null) return null;
        var go = template(slot.transform);
        go.transform.localPosition = Vector3.Zero;
        go.SetActive(true);
        return go.GetComponent<T>();
    }

    /// <summary>Makes the shown level's pieces on their cells, cookies first.</summary>
    private void BuildPieces(GameLevel level)
    {
        var usedIds = new HashSet<Guid>();
        foreach (var def in level.cookies ?? [])
        {
            // Each row is one cell, x in column 0 and y in column 1, so the row count is the
            // cookie's size.
            var rows = def?.slots;
            if (rows == null) continue;
            var count = rows.GetLength(0);
            var template = count switch { 6 => m_cookie6Template, 4 => m_cookie4Template, 1 => m_cookie1Template, _ => null };
            if (template == null)
            {
                Debug.LogWarning($"Level editor: level {level.level + 1} has a cookie of {count} cells; only 1, 4 and 6 exist, so it is left out.");
                continue;
            }
            var cells = new List<LevelEditorSlot>();
            // Going through the cells instead of the rows adds a cell once even if the record
            // lists it twice. Rows off the grid match nothing and raise no warning; a cookie with
            // no cell left is dropped.
            foreach (var s in m_slots)
                for (var r = 0; r < count; r++)
                    if (s.GetX() == rows[r, 0] && s.GetY() == rows[r, 1]) { cells.Add(s); break; }
            if (cells.Count == 0) continue;
            // The file's id is kept when it is a fresh one, so a level stored unchanged reads the same.
            var id = def!.id != Guid.Empty && usedIds.Add(def.id) ? def.id : Guid.NewGuid();
            foreach (var c in cells) c.ReusableId = id;
            // Highest y first, then lowest x: (2,3), (3,3), (2,4), (3,4) becomes (2,4), (3,4),
            // (2,3), (3,3). The first cell, here (2,4), becomes the cookie's parent, and the
            // offset below is applied relative to it.
            cells.Sort((a, b) => a.GetY() != b.GetY() ? b.GetY().CompareTo(a.GetY()) : a.GetX().CompareTo(b.GetX()));
            var go = template(cells[0].transform);
            var cookie = go.GetComponent<CookieMover>()!;
            cookie.SetSlots(count, this);
            cookie.m_cookieId = cells[0].ReusableId;
            go.transform.localPosition = CookieMover.OffsetFor(count);
            go.SetActive(true);
            foreach (var c in cells) c.Cookie = cookie;
        }
        // The cell is looked up before the piece is made, so an entry off the grid creates no
        // object. The kinds below work alike.
        foreach (var d in level.ice ?? [])
            if (d != null && CellOrWarn(d.x, d.y, "ice") is { } s && PieceOn<IceMover>(m_iceTemplate, s) is { } p) { p.SetStrength(d.strength); s.Ice = p; }
        foreach (var d in level.thorn ?? [])
            if (d != null && CellOrWarn(d.x, d.y, "a thorn") is { } s && PieceOn<ThornMover>(m_thornTemplate, s) is { } p) { p.SetStrength(d.strength); s.Thorn = p; }
        foreach (var d in level.chain ?? [])
            if (d != null && CellOrWarn(d.x, d.y, "a chain") is { } s && PieceOn<ChainMover>(m_chainTemplate, s) is { } p) { p.SetStrength(d.strength); s.Chain = p; }
        foreach (var d in level.web ?? [])
            if (d != null && CellOrWarn(d.x, d.y, "a web") is { } s && PieceOn<WebMover>(m_webTemplate, s) is { } p) s.Web = p;
        foreach (var d in level.bush ?? [])
            if (d != null && CellOrWarn(d.x, d.y, "a bush") is { } s && PieceOn<BushMover>(m_bushTemplate, s) is { } p) s.Bush = p;
        foreach (var d in level.cloud ?? [])
        {
            // The first path entry is the cell the cloud sits on, so without it the whole cloud is
            // skipped. A later entry that is null or off the grid only loses that step.
            if (d?.paths is not { Length: > 0 } paths || paths[0] == null) continue;
            if (CellOrWarn(paths[0].x, paths[0].y, "a cloud") is not { } s || PieceOn<CloudMover>(m_cloudTemplate, s) is not { } cloud) continue;
            // After building, the record's last placed cloud is the one that the cloud toggle
            // extends and Erase shortens.
            CloudMover.LastCloudMoverSlot = s;
            for (var i = 1; i < paths.Length; i++)
                if (paths[i] != null && CellOrWarn(paths[i].x, paths[i].y, "a cloud's path") is { } step) cloud.AddPath(step, m_slots);
            s.Cloud = cloud;
        }
    }

    /// <summary>The obstacles the cells hold, written into <paramref name="r"/> (a kind with none stays absent).</summary>
    private void ReadPieces(GameLevel r)
    {
        var ice = new List<IceDef>();
        var thorn = new List<ThornDef>();
        var web = new List<WebDef>();
        var chain = new List<ChainDef>();
        var bush = new List<BushDef>();
        var cloud = new List<CloudDef>();
        // Entries come out in the order of m_slots, which need not be the order they had in the
        // record.
        foreach (var s in m_slots)
        {
            if (Live(s.Ice)) ice.Add(new IceDef { x = s.GetX(), y = s.GetY(), strength = s.Ice!.strength });
            if (Live(s.Thorn)) thorn.Add(new ThornDef { x = s.GetX(), y = s.GetY(), strength = s.Thorn!.strength });
            if (Live(s.Web)) web.Add(new WebDef { x = s.GetX(), y = s.GetY() });
            if (Live(s.Chain)) chain.Add(new ChainDef { x = s.GetX(), y = s.GetY(), strength = s.Chain!.strength });
            if (Live(s.Bush)) bush.Add(new BushDef { x = s.GetX(), y = s.GetY() });
            // A cloud is stored once, from the cell that holds it; the other steps come from its
            // own path.
            if (Live(s.Cloud)) cloud.Add(new CloudDef { paths = s.Cloud!.PathToArray() });
        }
        r.ice = ice.Count > 0 ? ice.ToArray() : null;
        r.thorn = thorn.Count > 0 ? thorn.ToArray() : null;
        r.web = web.Count > 0 ? web.ToArray() : null;
        r.chain = chain.Count > 0 ? chain.ToArray() : null;
        r.bush = bush.Count > 0 ? bush.ToArray() : null;
        r.cloud = cloud.Count > 0 ? cloud.ToArray() : null;

        // A list keeps the cookies in the order their first cells are met. Every covered cell
        // refers to the same cookie, so grouping by id gives one record per cookie, not one per
        // cell.
        var groups = new List<(Guid id, CookieMover cookie, List<LevelEditorSlot> cells)>();
        foreach (var s in m_slots)
        {
            if (!Live(s.Cookie)) continue;
            var at = groups.FindIndex(g => g.id == s.Cookie!.m_cookieId);
            if (at < 0) groups.Add((s.Cookie!.m_cookieId, s.Cookie, new List<LevelEditorSlot> { s }));
            else groups[at].cells.Add(s);
        }
        r.cookies = groups.Count == 0 ? null : groups.Select(g =>
        {
            // Same order as in BuildPieces, so the first row is again the parent cell. At most
            // m_slotsAmount cells are written, even if more cells carry the id.
            var cells = g.cells.OrderByDescending(c => c.GetY()).ThenBy(c => c.GetX()).Take(g.cookie.m_slotsAmount).ToList();
            var rows = new int[cells.Count, 2];
            for (var i = 0; i < cells.Count; i++)
            {
                rows[i, 0] = cells[i].GetX();
                rows[i, 1] = cells[i].GetY();
            }
            return new CookieDef { id = g.id, slots = rows };
        }).ToArray();
    }
}
