/*
 * Builds the slot grid of a level, lays its obstacle pieces from the object pools and keeps
 * per-cell maps of the layers that remain. EnsureGrid creates the slots once; SetupBoard then
 * reads the level into the maps, hands pooled pieces to the slots and places cookies and
 * background. While the level runs, slots call back into the On...RemovedFromSlot methods, which
 * update the maps, redraw neighbouring edges and may free a cookie. Cleanup sends the pieces back
 * to their pools and should run before the next SetupBoard, which refills the maps but returns no
 * pieces itself.
 */
using System.Collections;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Assets;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Level;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;

namespace Numbloom.Game.Board;

/// <summary>What a booster-bar slot tells the board: whether its animation still plays.</summary>
public interface IBoosterAnimationState
{
    bool IsAnimationPlaying();
}

/// <summary>
/// The playing field: the grid of slots, every entity alive in the level, the obstacle layers of the level and the
/// spawn bookkeeping. The level controller drives it; entities and layers report back to it.
/// </summary>
public sealed partial class Board : Component
{
    /// <summary>
    /// The number of rows in m_itemsSpawnCycle; each row holds one block type per column.
    /// </summary>
    public const int SpawnCycleSize = 50;

    /// <summary>The slot-centre bounds, widened from (0, 0) to every centre.</summary>
    public sealed class BoardBounds
    {
        public float minX;
        public float maxX;
        public float minY;
        public float maxY;
    }

    /// <summary>
    /// Width and height must be final before EnsureGrid first runs, because the slot array and the
    /// item cycle are sized from them just once.
    /// </summary>
    public int m_width = 6;
    public int m_height = 8;
    public float m_yOffset = 0.5f;
    public float m_spawnDelayBetweenCubes = 0.1f;
    public IBoosterAnimationState? m_lineBooster;
    public IBoosterAnimationState? m_bombBooster;
    public IBoosterAnimationState? m_hammerBooster;
    public AssetSpriteLoader? m_mapImage;

    /// <summary>
    /// Zero by zero until EnsureGrid has run, so indexing it before then fails even for a cell that
    /// IsOnBoard accepts.
    /// </summary>
    public Slot[,] m_slots = new Slot[0, 0];
    public BoardBounds boardBounds { get; private set; } = new();
    public List<BoardEntity> m_pendingLine = new(6);
    public List<BoardEntity> m_entities = new(60);
    public Action? spawnCompleteCallback;
    public Action? fillTilesFromAboveCallback;
    /// <summary>
    /// Starts with a name although nothing has been loaded yet, which is why ShowMapBackground also
    /// asks the loader what it really shows.
    /// </summary>
    public string m_currentMapSpriteName = "bg_1";
    public GameLevel? m_gameLevel;
    public List<float> m_tileSpawnProbabilities = new(20);

    /// <summary>
    /// Keyed by CellKey. On a 6 by 8 board each coordinate is one digit, so (1, 2) becomes "12" and
    /// no two cells share a key; a board with ten or more rows and columns would break that, as (1,
    /// 11) and (11, 1) both give "111". The value is the strength the level gave; hits do not lower
    /// it here.
    /// </summary>
    public Dictionary<string, int> m_iceMap = new(60);
    public Dictionary<string, int> m_thornMap = new(60);
    public Dictionary<string, int> m_chainMap = new(60);
    public Dictionary<string, int> m_webMap = new(60);
    public Dictionary<string, int> m_bushMap = new(60);
    /// <summary>
    /// Maps the first cell of a cloud's path to the whole path, so the other cells it covers have
    /// no key of their own.
    /// </summary>
    public Dictionary<string, IntVector2[]> m_cloudMap = new(60);
    /// <summary>
    /// Three steps for one cookie: a cell leads to its id, the id to the cells the level defines,
    /// and the id to the slots that really received it.
    /// </summary>
    public Dictionary<string, Guid> m_cookieIdMap = new(60);
    public Dictionary<Guid, int[,]> m_cookiePositionMap = new(60);
    /// <summary>
    /// An entry exists from the laying of the cookie's first cell until the cookie is freed;
    /// RemoveCookieIfFree treats a missing id as nothing left to do.
    /// </summary>
    public Dictionary<Guid, List<Slot>> m_cookieSlotMap = new(60);

    /// <summary>Boosters released by boxes and not yet gone off.</summary>
    public List<InGameBoosterBase> m_ingameBoosters = new(5);

    public int m_linesSpawned;
    public BlockType[][] m_itemsSpawnCycle = Array.Empty<BlockType[]>();
    public List<Vector2> m_itemSpawnCycleHelper = new(30);
    public Dictionary<int, List<BoardEntity>> m_hadEntitiesHelper = new(6);

    private bool m_gridBuilt;
    // Scratch lists reused so the per-frame queries and the clean-up allocate nothing.
    private readonly List<BoardEntity> m_entitySnapshot = new(60);
    private readonly List<BoardEntity> m_neighbourScratch = new(4);

    protected override void Start() => EnsureGrid();

    /// <summary>Builds the item cycle, the bounds and the slot grid once.</summary>
    public void EnsureGrid()
    {
        // Both Start and SetupBoard call this, in whichever order they come; the flag makes the
        // second call do nothing, so slots are not taken from the pool twice.
        if (m_gridBuilt) return;
        m_gridBuilt = true;
        m_itemsSpawnCycle = new BlockType[SpawnCycleSize][];
        for (var i = 0; i < SpawnCycleSize; i++) m_itemsSpawnCycle[i] = new BlockType[m_width];
        boardBounds = new BoardBounds();
        m_slots = new Slot[m_width, m_height];
        var pools = PoolsManager.Instance;
        for (var x = 0; x < m_width; x++)
        {
            for (var y = 0; y < m_height; y++)
            {
                var go = pools?.GetObjectFromPool("Slot");
                var slot = go?.GetComponent<Slot>();
                if (go == null || slot == null)
                {
                    Debug.LogError("The board has no \"Slot\" pool; a plain slot stands in.");
                    go = new GameObject("Slot");
                    go.SetActive(false);
                    slot = go.AddComponent<Slot>();
                }
                go.transform.SetParent(transform, false);
                var centre = SlotWorldCentre(x, y);
                go.transform.position = centre;
                // No layers yet: this first Init gives the slot its coordinates and callbacks, and
                // SetupBoard calls Init again with the pieces of the level.
                slot.Init(x, y, null, null, null, null, null, null, null,
                    OnIceRemovedFromSlot, OnWebRemovedFromSlot, OnChainRemovedFromSlot, OnThornRemovedFromSlot, OnCloudRemovedFromSlot);
                m_slots[x, y] = slot;
                // With the board at the origin and its default size, x runs from -2.5 to 2.5 and y
                // from -3 to 4. The bounds begin at zero, so they contain the world origin even if
                // the board stands elsewhere.
                boardBounds.maxX = MathF.Max(centre.X, boardBounds.maxX);
                boardBounds.minX = MathF.Min(centre.X, boardBounds.minX);
                boardBounds.maxY = MathF.Max(centre.Y, boardBounds.maxY);
                boardBounds.minY = MathF.Min(centre.Y, boardBounds.minY);
            }
        }
    }

    /// <summary>A slot centre in the world (the board's position plus the cell's place).</summary>
    public Vector3 SlotWorldCentre(int x, int y)
    {
        var b = transform.position;
        // The halves are integer divisions: for width 6 the first column is at -3 + 0.5 = -2.5,
        // and an odd width 5 would start at -2 + 0.5 = -1.5.
        return new Vector3(b.X - m_width / 2 + 0.5f + x, m_yOffset + b.Y - m_height / 2 + 0.5f + y, 0);
    }

    /// <summary>The same place under the board, where entities are positioned.</summary>
    public Vector3 SlotLocalCentre(int x, int y) =>
        new(-(m_width / 2) + 0.5f + x, m_yOffset - m_height / 2 + 0.5f + y, 0);

    public bool IsOnBoard(int x, int y) => x >= 0 && y >= 0 && x < m_width && y < m_height;

    /// <summary>
    /// Neighbour lookups can pass coordinates one step outside the grid; they get null here instead
    /// of an index error.
    /// </summary>
    public Slot? GetSlot(int x, int y) => IsOnBoard(x, y) ? m_slots[x, y] : null;

    /// <summary>The key of a cell in the layer maps: x then y in decimal, no separator.</summary>
    public static string CellKey(int x, int y) => string.Concat(x.ToString(System.Globalization.CultureInfo.InvariantCulture),
        y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Prepares the grid for the level the level controller holds.</summary>
    public void SetupBoard()
    {
        EnsureGrid();
        // Just empties the list. The objects in it go back to the pools in Cleanup, not here.
        m_entities.Clear();
        m_gameLevel = InGameManager.Instance?.gameLevel;
        var level = m_gameLevel;
        if (level == null)
        {
            Debug.LogError("SetupBoard without a level; the board stays empty.");
            return;
        }

        FillStrengthMap(m_iceMap, level.ice, d => (d.x, d.y, d.strength));
        FillStrengthMap(m_thornMap, level.thorn, d => (d.x, d.y, d.strength));
        FillStrengthMap(m_chainMap, level.chain, d => (d.x, d.y, d.strength));
        m_cloudMap.Clear();
        if (level.cloud != null)
            foreach (var c in level.cloud)
            {
                // A cloud is found by its first path cell, so one without a first cell cannot be
                // laid and is passed over.
                if (c?.paths == null || c.paths.Length == 0 || c.paths[0] == null) continue;
                m_cloudMap[CellKey(c.paths[0].x, c.paths[0].y)] = c.paths;
            }
        // Webs and bushes have no strength in the level; the 0 is filler, since for these maps the
        // presence of the key is what counts.
        FillStrengthMap(m_webMap, level.web, d => (d.x, d.y, 0));
        FillStrengthMap(m_bushMap, level.bush, d => (d.x, d.y, 0));

        m_cookieIdMap.Clear();
        m_cookiePositionMap.Clear();
        m_cookieSlotMap.Clear();
        if (level.cookies != null)
            foreach (var def in level.cookies)
            {
                // Each row of slots is one cell, with x in column 0 and y in column 1, so fewer
                // than two columns cannot be read.
                if (def?.slots == null || def.slots.GetLength(1) < 2) continue;
                for (var i = 0; i < def.slots.GetLength(0); i++)
                {
                    // If two cookies claim the same cell, the later one in the level owns it. The
                    // TryAdd below keeps the first cell table seen for an id.
                    m_cookieIdMap[CellKey(def.slots[i, 0], def.slots[i, 1])] = def.id;
                    m_cookiePositionMap.TryAdd(def.id, def.slots);
                }
            }

        var pools = PoolsManager.Instance;
        for (var x = 0; x < m_width; x++)
        {
            for (var y = 0; y < m_height; y++)
            {
                var s = m_slots[x, y];
                var k = CellKey(x, y);
                Ice? ice = null;
                Thorn? thorn = null;
                Chain? chain = null;
                Cloud? cloud = null;
                SpiderWeb? web = null;
                Bush? bush = null;
                Cookie? cookie = null;
                // A piece is laid when the map names the cell and the pool delivers. If Take
                // fails, the local stays null and the slot simply goes without that layer, while
                // the map entry remains.
                if (m_iceMap.TryGetValue(k, out var iceStrength) && Take(pools, "Ice", s, out ice))
                {
                    ice!.Init(iceStrength);
                    ice.gameObject.SetActive(true);
                    // Neighbours are looked up in the map, not in the slots: the loop fills
                    // columns left to right and upwards, so the slots above and to the right have
                    // no pieces yet.
                    ice.UpdateSideVisibility(m_iceMap.ContainsKey(CellKey(x, y + 1)), m_iceMap.ContainsKey(CellKey(x, y - 1)),
                        m_iceMap.ContainsKey(CellKey(x + 1, y)), m_iceMap.ContainsKey(CellKey(x - 1, y)));
                }
                if (m_thornMap.TryGetValue(k, out var thornStrength) && Take(pools, "Thorn", s, out thorn))
                {
                    thorn!.Init(thornStrength);
                    thorn.gameObject.SetActive(true);
                    thorn.UpdateSideVisibility(m_thornMap.ContainsKey(CellKey(x, y + 1)), m_thornMap.ContainsKey(CellKey(x, y - 1)),
                        m_thornMap.ContainsKey(CellKey(x + 1, y)), m_thornMap.ContainsKey(CellKey(x - 1, y)));
                }
                if (m_chainMap.TryGetValue(k, out var chainStrength) && Take(pools, "Chain", s, out chain))
                {
                    chain!.Init(chainStrength);
                    chain.gameObject.SetActive(true);
                }
                if (m_cloudMap.TryGetValue(k, out var path) && Take(pools, "Cloud", s, out cloud))
                {
                    // Off-board path cells are left out of the pattern, so it can be shorter than
                    // the path. Unlike the other layers, the cloud is not activated here;
                    // SpawnCloudsDelayed calls Show on it later.
                    var pattern = new List<Slot>(path.Length);
                    foreach (var p in path)
                    {
                        if (p != null && IsOnBoard(p.x, p.y)) pattern.Add(m_slots[p.x, p.y]);
                        else Debug.LogError($"A cloud path cell {p} lies off the board; skipped.");
                    }
                    cloud!.Init(pattern);
                }
                if (m_webMap.ContainsKey(k) && Take(pools, "SpiderWeb", s, out web))
                {
                    web!.Init();
                    web.gameObject.SetActive(true);
                }
                if (m_bushMap.ContainsKey(k) && Take(pools, "Bush", s, out bush))
                {
                    bush!.Init();
                    bush.gameObject.SetActive(true);
                }
                if (m_cookieIdMap.TryGetValue(k, out var id) && m_cookiePositionMap.TryGetValue(id, out var cells))
                {
                    for (var i = 0; i < cells.GetLength(0); i++)
                    {
                        // The id map can point at a cookie whose stored table lacks this cell, so
                        // the cell must be found in the table before the slot joins the owners.
                        if (cells[i, 0] != x || cells[i, 1] != y) continue;
                        if (m_cookieSlotMap.TryGetValue(id, out var owners))
                        {
                            // The cookie is one object shared by its slots. Later cells take it
                            // from the first owner, whose Init ran at the end of its own pass
                            // through the loop.
                            cookie = owners.Count > 0 ? owners[0].Cookie : null;
                        }
                        else
                        {
                            owners = new List<Slot>(6);
                            m_cookieSlotMap[id] = owners;
                            // The pool is chosen by the number of cells, so a table of four rows
                            // asks for "Cookie4". If that fails, the owner list still exists, so
                            // later cells get null without asking the pool again.
                            var go = pools?.GetObjectFromPool("Cookie" + cells.GetLength(0));
                            cookie = go?.GetComponent<Cookie>();
                            if (cookie == null) Debug.LogError($"No cookie of {cells.GetLength(0)} cells to lay.");
                            else
                            {
                                cookie.Init(id);
                                go!.SetActive(true);
                            }
                        }
                        owners.Add(s);
                    }
                }
                // Runs after the pieces are chosen, because it hands the slot its complete set,
                // with null for each layer that is absent.
                s.Init(x, y, ice, cookie, web, chain, bush, thorn, cloud,
                    OnIceRemovedFromSlot, OnWebRemovedFromSlot, OnChainRemovedFromSlot, OnThornRemovedFromSlot, OnCloudRemovedFromSlot);
                s.Activate();
                s.UpdateImages(level.map);
            }
        }

        // Placed in a second pass, as the top left cell is known only when the owners of a cookie
        // have been collected.
        foreach (var (_, owners) in m_cookieSlotMap)
        {
            if (owners.Count == 0) continue;
            var anchor = owners[0];
            foreach (var o in owners)
                if (o.Y > anchor.Y || (o.Y == anchor.Y && o.X < anchor.X)) anchor = o;
            var cookie = anchor.Cookie;
            if (cookie == null) continue;
            cookie.transform.SetParent(anchor.transform, false);
            // The offset leads from the centre of the top left cell to the centre of the whole
            // shape. Six cells are taken as two wide and three tall, four as two by two: anchor
            // (2, 3) plus (0.5, -0.5) is (2.5, 2.5). Other counts keep the local position they
            // have.
            switch (owners.Count)
            {
                case 6: cookie.transform.localPosition = new Vector3(0.5f, -1f, 0); break;
                case 4: cookie.transform.localPosition = new Vector3(0.5f, -0.5f, 0); break;
                case 1: cookie.transform.localPosition = Vector3.Zero; break;
            }
        }

        ShowMapBackground(level.map);
    }

    private void ShowMapBackground(int map)
    {
        var links = BoardLinks.For(gameObject.world);
        if (map < 0 || map >= links.m_mapSprites.Length)
        {
            Debug.LogError($"Level map {map} has no background; map 0 is shown.");
            map = 0;
        }
        var address = links.m_mapSprites[map];
        // Set before the early returns below, so the camera colour follows the map even when there
        // is no image loader or the picture is already showing.
        if (links.bottomCamera != null && map < links.m_mapBackgroundColors.Length)
            links.bottomCamera.backgroundColor = links.m_mapBackgroundColors[map];
        if (m_mapImage == null) return;
        // The remembered name alone is not enough, since it has a value before the first load; the
        // loader must confirm that this image is in place.
        if (m_currentMapSpriteName == address && m_mapImage.GetLoadedImageName() == m_currentMapSpriteName) return;
        // The order matters: the old image is hidden and the unload requested before the new
        // address is shown. A hook in the links replaces the asset manager's own unload.
        m_mapImage.Hide();
        m_currentMapSpriteName = address;
        if (links.unloadUnusedAssets != null) links.unloadUnusedAssets();
        else AssetLoadManager.Instance?.UnloadUnused();
        m_mapImage.Show(address, true);
    }

    private void FillStrengthMap<T>(Dictionary<string, int> map, T[]? defs, Func<T, (int x, int y, int strength)> read) where T : class
    {
        // Cleared even when the level has no such layer, so entries of the previous level cannot
        // survive.
        map.Clear();
        if (defs == null) return;
        foreach (var d in defs)
        {
            if (d == null) continue;
            var (x, y, strength) = read(d);
            // An off-board entry would do more than go unused: ice on (6, 0) would count as a
            // right neighbour of (5, 0) when its sides are drawn.
            if (!IsOnBoard(x, y))
            {
                Debug.LogError($"A {typeof(T).Name} on cell ({x}, {y}) lies off the board; skipped.");
                continue;
            }
            // A second definition for the same cell overwrites the first.
            map[CellKey(x, y)] = strength;
        }
    }

    private static bool Take<T>(PoolsManager? pools, string pool, Slot s, out T? piece) where T : Component
    {
        var go = pools?.GetObjectFromPool(pool);
        piece = go?.GetComponent<T>();
        if (go == null || piece == null)
        {
            Debug.LogError($"No \"{pool}\" piece to lay on slot ({s.X}, {s.Y}).");
            // Callers use the piece without a null check after true, so false must come with null
            // and true with a real component.
            piece = null;
            return false;
        }
        // Parented without keeping the world position, then moved to zero, so the piece sits on
        // the slot's centre wherever the pool had kept it.
        go.transform.SetParent(s.transform, false);
        go.transform.localPosition = Vector3.Zero;
        return true;
    }

    /// <summary>Returns every entity, layer and released booster to its pool.</summary>
    public void Cleanup()
    {
        // Dropped before anything is returned, so that nothing triggered by the returns below can
        // find it here.
        spawnCompleteCallback = null;
        m_linesSpawned = 0;
        var pools = PoolsManager.Instance;
        // Returning an entity can make others report back to the board; walk a copy.
        m_entitySnapshot.Clear();
        m_entitySnapshot.AddRange(m_entities);
        foreach (var e in m_entitySnapshot)
        {
            if (e.IsDestroyed) continue;
            e.Cleanup();
            pools?.ReturnObjectToPool(e.gameObject);
        }
        m_entitySnapshot.Clear();
        m_entities.Clear();
        // Without a grid there are no slots to empty, and the loops below would index an empty
        // array.
        if (!m_gridBuilt) return;
        for (var x = 0; x < m_width; x++)
        {
            for (var y = 0; y < m_height; y++)
            {
                var s = m_slots[x, y];
                // Entities bound to a slot are usually in the list handled above. The active check
                // picks up those still in play and relies on the pool deactivating what it takes
                // back, so that none is returned twice.
                if (s.Entity != null && s.Entity.gameObject.activeSelf)
                {
                    s.Entity.Cleanup();
                    pools?.ReturnObjectToPool(s.Entity.gameObject);
                }
                s.Entity = null;
                if (s.Ice != null) { pools?.ReturnObjectToPool(s.Ice.gameObject); s.Ice = null; }
                if (s.Thorn != null) { pools?.ReturnObjectToPool(s.Thorn.gameObject); s.Thorn = null; }
                if (s.Web != null) { pools?.ReturnObjectToPool(s.Web.gameObject); s.Web = null; }
                if (s.Cookie != null)
                {
                    // Several slots share one cookie. The first returns it; the rest find it
                    // inactive and just drop their reference.
                    if (s.Cookie.gameObject.activeSelf) pools?.ReturnObjectToPool(s.Cookie.gameObject);
                    s.Cookie = null;
                }
                if (s.Chain != null) { pools?.ReturnObjectToPool(s.Chain.gameObject); s.Chain = null; }
                if (s.Cloud != null) { pools?.ReturnObjectToPool(s.Cloud.gameObject); s.Cloud = null; }
                if (s.Bush != null) { pools?.ReturnObjectToPool(s.Bush.gameObject); s.Bush = null; }
            }
        }
        foreach (var b in m_ingameBoosters) pools?.ReturnObjectToPool(b.gameObject);
        m_ingameBoosters.Clear();
    }

    /// <summary>Reveals the level's clouds one after another, 0.4 / n seconds apart, after <paramref name="delay"/>.</summary>
    public IEnumerator SpawnCloudsDelayed(float delay)
    {
        yield return Wait.Seconds(delay);
        // Counted after the wait. With four clouds the step is 0.4 / 4 = 0.1, giving delays of 0,
        // 0.1, 0.2 and 0.3, in column order from the bottom up.
        var n = m_cloudMap.Count;
        var a = 0;
        for (var x = 0; x < m_width; x++)
        {
            for (var y = 0; y < m_height; y++)
            {
                var cloud = m_slots[x, y].Cloud;
                if (cloud == null || cloud.IsDestroyed) continue;
                // The guard for zero matters because 0.4 / 0 * 0 is not a number in floating
                // point.
                cloud.Show(n == 0 ? 0f : 0.4f / n * a);
                a++;
            }
        }
    }

    // ---- layer bookkeeping: the map entries follow the layers that are left ----
    // Each callback runs after the layer lost its layer and before the slot drops it.

    public void OnIceRemovedFromSlot(Slot slot)
    {
        // Strength 0 still means one layer is left; the layer is gone at -1, and until then the
        // map entry and the cookie stay as they are.
        if (slot.Ice == null || slot.Ice.m_strength >= 0) return;
        ClearCornerCell(m_iceMap, slot, s => s.Ice);
        if (slot.Cookie != null) RemoveCookieIfFree(slot.Cookie.m_id);
    }

    public void OnThornRemovedFromSlot(Slot slot)
    {
        if (slot.Thorn == null || slot.Thorn.m_strength >= 0) return;
        ClearCornerCell(m_thornMap, slot, s => s.Thorn);
        if (slot.Cookie != null) RemoveCookieIfFree(slot.Cookie.m_id);
    }

    public void OnChainRemovedFromSlot(Slot slot)
    {
        if (slot.Chain == null || slot.Chain.m_strength >= 0) return;
        // Chains have no edges to redraw, so removing the key is enough.
        m_chainMap.Remove(CellKey(slot.X, slot.Y));
        // Chains do not hold a cookie back; this merely repeats the ice and thorn test for its
        // cells.
        if (slot.Cookie != null) RemoveCookieIfFree(slot.Cookie.m_id);
    }

    /// <summary>
    /// A web has no strength to check and does not affect a cookie, so one call removes it from the
    /// map.
    /// </summary>
    public void OnWebRemovedFromSlot(Slot slot) => m_webMap.Remove(CellKey(slot.X, slot.Y));

    /// <summary>
    /// Does nothing, so the cloud's entry stays in m_cloudMap until the next SetupBoard.
    /// </summary>
    public void OnCloudRemovedFromSlot(Slot slot) { }

    /// <summary>Drops a cleared cell from its map and redraws the corner pieces of its neighbours: above, below, left, right.</summary>
    private void ClearCornerCell(Dictionary<string, int> map, Slot slot, Func<Slot, CornerLayer?> layerOf)
    {
        int x = slot.X, y = slot.Y;
        var above = map.ContainsKey(CellKey(x, y + 1));
        var below = map.ContainsKey(CellKey(x, y - 1));
        var left = map.ContainsKey(CellKey(x - 1, y));
        var right = map.ContainsKey(CellKey(x + 1, y));
        // Must come before the redraws, which read this map. With ice on (2, 3) and (3, 3),
        // clearing (2, 3) makes the redraw of (3, 3) see no left neighbour and show its edge
        // there.
        map.Remove(CellKey(x, y));
        if (above) UpdateCorners(map, x, y + 1, layerOf);
        if (below) UpdateCorners(map, x, y - 1, layerOf);
        if (left) UpdateCorners(map, x - 1, y, layerOf);
        if (right) UpdateCorners(map, x + 1, y, layerOf);
    }

    private void UpdateCorners(Dictionary<string, int> map, int x, int y, Func<Slot, CornerLayer?> layerOf)
    {
        var s = GetSlot(x, y);
        var layer = s == null ? null : layerOf(s);
        // The map can name a cell whose piece could not be taken from the pool; there is nothing
        // to redraw then.
        if (layer == null) return;
        // The sides go in the order above, below, right, left, the same as in SetupBoard.
        layer.UpdateSideVisibility(map.ContainsKey(CellKey(x, y + 1)), map.ContainsKey(CellKey(x, y - 1)),
            map.ContainsKey(CellKey(x + 1, y)), map.ContainsKey(CellKey(x - 1, y)));
    }

    /// <summary>Frees the cookie once no ice or thorn with a layer left lies on any of its cells.</summary>
    public void RemoveCookieIfFree(Guid id)
    {
        if (!m_cookieSlotMap.TryGetValue(id, out var owners)) return;
        foreach (var s in owners)
        {
            // The strength is tested as well as null, because the slot whose layer has just gone
            // still holds the piece while this runs.
            if (s.Ice != null && s.Ice.m_strength >= 0) return;
            if (s.Thorn != null && s.Thorn.m_strength >= 0) return;
        }
        // Read before the loop below, which clears the reference on each owner.
        var cookie = owners.Count > 0 ? owners[0].Cookie : null;
        foreach (var s in owners) s.Cookie = null;
        owners.Clear();
        // With the id gone, a later call for the same cookie ends at the lookup, so it is reported
        // and returned once.
        m_cookieSlotMap.Remove(id);
        if (cookie == null) return;
        // Reported first: its flight to the counter starts where the cookie lay, not where the pool parks it.
        InGameManager.Instance?.OnCookieFreed(cookie);
        PoolsManager.Instance?.ReturnObjectToPool(cookie.gameObject);
    }
}
