using Numbloom.Engine;
using Numbloom.Game.Level;

namespace Numbloom.Game.Board;

/// <summary>One cell of the board: its checkerboard image, the entity bound to it and the obstacle layers on it.</summary>
public sealed class Slot : Component
{
    public int X { get; private set; }
    public int Y { get; private set; }

    /// <summary>The tile or blocker bound to this cell (the board keeps this side of the binding).</summary>
    public BoardEntity? Entity { get; set; }

    public Ice? Ice { get; set; }
    public Thorn? Thorn { get; set; }
    public Cookie? Cookie { get; set; }
    public SpiderWeb? Web { get; set; }
    public Chain? Chain { get; set; }
    public Cloud? Cloud { get; set; }
    public Bush? Bush { get; set; }

    public SpriteRenderer? m_tile;
    public BoosterHighlight? m_boosterHighlight;

    public Action<Slot>? iceRemovedCallback;
    public Action<Slot>? thornRemovedCallback;
    public Action<Slot>? webRemovedCallback;
    public Action<Slot>? chainRemovedCallback;
    public Action<Slot>? cloudRemovedCallback;

    public bool m_initialized;

    /// <summary>
    /// Lays the cell out. The callbacks come in this one order: ice, web, chain, thorn, cloud; each is wired to the
    /// removal of the same name.
    /// </summary>
    public void Init(int x, int y, Ice? ice, Cookie? cookie, SpiderWeb? web, Chain? chain, Bush? bush, Thorn? thorn, Cloud? cloud,
        Action<Slot>? iceRemovedCallback, Action<Slot>? webRemovedCallback, Action<Slot>? chainRemovedCallback,
        Action<Slot>? thornRemovedCallback, Action<Slot>? cloudRemovedCallback)
    {
        Entity = null;
        X = x;
        Y = y;
        Ice = ice;
        Cookie = cookie;
        Web = web;
        Chain = chain;
        Bush = bush;
        Thorn = thorn;
        Cloud = cloud;
        this.iceRemovedCallback = iceRemovedCallback;
        this.webRemovedCallback = webRemovedCallback;
        this.chainRemovedCallback = chainRemovedCallback;
        this.thornRemovedCallback = thornRemovedCallback;
        this.cloudRemovedCallback = cloudRemovedCallback;
        m_boosterHighlight?.Show(false, 0, 0, 0);
        if (!m_initialized) UpdateImages(0);
        m_initialized = true;
    }

    /// <summary>Two images per map, alternating like a checkerboard.</summary>
    public void UpdateImages(int map)
    {
        m_tile ??= GetComponent<SpriteRenderer>();
        if (m_tile == null) return;
        var sprites = BoardLinks.For(gameObject.world).m_tileSprites;
        var index = 2 * map + ((X + Y) % 2 == 0 ? 1 : 0);
        if (index < 0 || index >= sprites.Length)
        {
            Debug.LogError($"No slot image {index} for map {map}; keeping the current one.");
            return;
        }
        m_tile.sprite = sprites[index];
    }

    public void ShowHighlight(float showDelayDuration, float showInDuration, float showOutDuration) =>
        m_boosterHighlight?.Show(true, showDelayDuration, showInDuration, showOutDuration);

    public void Activate()
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    public void RemoveIce()
    {
        var ice = Ice;
        if (ice == null) return;
        ice.Explode();
        iceRemovedCallback?.Invoke(this);
        InGameManager.Instance?.OnIceExploded(ice);
        if (ice.m_strength < 0) Ice = null;
    }

    public void RemoveThorn()
    {
        var thorn = Thorn;
        if (thorn == null) return;
        thorn.Explode();
        thornRemovedCallback?.Invoke(this);
        InGameManager.Instance?.OnThornExploded(thorn);
        if (thorn.m_strength < 0) Thorn = null;
    }

    public void RemoveChain()
    {
        var chain = Chain;
        if (chain == null) return;
        chain.Explode();
        chainRemovedCallback?.Invoke(this);
        InGameManager.Instance?.OnChainExploded(chain);
        if (chain.m_strength < 0) Chain = null;
    }

    public void RemoveWeb()
    {
        var web = Web;
        if (web == null) return;
        web.Explode();
        webRemovedCallback?.Invoke(this);
        InGameManager.Instance?.OnWebRemoved(web);
        Web = null;
    }

    /// <summary>Removes the cloud; false when there is none or it refuses the hit.</summary>
    public bool RemoveCloud()
    {
        var cloud = Cloud;
        if (cloud == null) return false;
        // A cloud that refuses the hit (not shown yet) stays on its slot, so it is neither lost nor left behind.
        if (!cloud.Remove()) return false;
        cloudRemovedCallback?.Invoke(this);
        Cloud = null;
        return true;
    }

    public int GetX() => X;
    public int GetY() => Y;
}
