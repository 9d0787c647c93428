using Numbloom.Engine;

namespace Numbloom.Game.Tools.LevelEditor;

/// <summary>
/// One cell of the editor's grid: a square of the level's map theme in a checkerboard, and the pieces lying on it,
/// at most one of each kind (every cell of a cookie refers to the same cookie).
/// </summary>
public sealed class LevelEditorSlot : Component
{
    public int m_x;
    public int m_y;

    public ChainMover? Chain;
    public IceMover? Ice;
    public ThornMover? Thorn;
    public CookieMover? Cookie;
    public WebMover? Web;
    public BushMover? Bush;
    public CloudMover? Cloud;

    /// <summary>Given to a cookie's cells when a level is shown; the cookie takes its top-left cell's value.</summary>
    public Guid ReusableId;

    /// <summary>Two squares per map theme: entry 2 × map for odd cells, 2 × map + 1 for even cells.</summary>
    public string[] m_levelSprites =
    [
        "slot_dark_0", "slot_light_0", "slot_dark_1", "slot_light_1", "slot_dark_2", "slot_light_2",
        "slot_dark_3", "slot_light_3", "slot_dark_4", "slot_light_4",
    ];

    private SpriteRenderer? m_sprite;

    protected override void Awake() => m_sprite = GetComponentInChildren<SpriteRenderer>(true);

    public int GetX() => m_x;
    public int GetY() => m_y;

    /// <summary>The sprite the cell shows now.</summary>
    public string? sprite => (m_sprite ??= GetComponentInChildren<SpriteRenderer>(true))?.sprite;

    /// <summary>Takes the look of map theme <paramref name="map"/>; a theme the table lacks is left as it was, logged.</summary>
    public void UpdateMap(int map)
    {
        var index = (m_x + m_y) % 2 == 0 ? 2 * map + 1 : 2 * map;
        if (index < 0 || index >= m_levelSprites.Length)
        {
            Debug.LogWarning($"Level editor: map {map} has no cell look; the cells keep theirs.");
            return;
        }
        m_sprite ??= GetComponentInChildren<SpriteRenderer>(true);
        if (m_sprite != null) m_sprite.sprite = m_levelSprites[index];
    }

    public void RemoveIce() => Remove(ref Ice);
    public void RemoveThorn() => Remove(ref Thorn);
    public void RemoveWeb() => Remove(ref Web);
    public void RemoveChain() => Remove(ref Chain);
    public void RemoveBush() => Remove(ref Bush);

    public void RemoveCloud()
    {
        CloudMover.LastCloudMoverSlot = null;
        Remove(ref Cloud);
    }

    /// <summary>Whether any of the single-cell layers lies here (a cookie does not count).</summary>
    public bool HasLayer() => Ice != null || Web != null || Chain != null || Bush != null || Thorn != null || Cloud != null;

    private static void Remove<T>(ref T? piece) where T : EditorPieceMover
    {
        if (piece != null && !piece.IsDestroyed) GameObject.DestroyImmediate(piece.gameObject);
        piece = null;
    }
}
