using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;

namespace Numbloom.Game.Board;

// The obstacle layers that lie on slots. This is the least each must do for the board and the tile: set-up, the
// hit that strips a layer, and the calls a merge or a refused pick-up makes. Their full looks come with them.

/// <summary>A layered slot obstacle with a strength (0 one layer, 1 two layers, below 0 gone) drawn by one sprite.</summary>
public abstract class LayeredSlotObstacle : Component
{
    public int m_strength;
    public SpriteRenderer? m_image;

    protected abstract string SpriteBase { get; }

    public void Init(int strength)
    {
        m_strength = strength;
        UpdateStrength(strength);
    }

    public void UpdateStrength(int strength)
    {
        m_strength = strength;
        m_image ??= GetComponent<SpriteRenderer>();
        if (m_image != null) m_image.sprite = strength >= 0 ? SpriteBase + (strength >= 1 ? "_2" : "_1") : null;
    }

    /// <summary>One layer less; the last one sends the piece back to its pool.</summary>
    public virtual void Explode()
    {
        UpdateStrength(m_strength - 1);
        if (m_strength < 0) PoolsManager.Instance?.ReturnObjectToPool(gameObject);
    }
}

public sealed class Ice : LayeredSlotObstacle
{
    public bool m_top, m_bottom, m_right, m_left;

    protected override string SpriteBase => "ice";

    /// <summary>Which neighbours also hold ice (the corner pieces follow from these).</summary>
    public void UpdateSideVisibility(bool top, bool bottom, bool right, bool left)
    {
        m_top = top;
        m_bottom = bottom;
        m_right = right;
        m_left = left;
    }
}

public sealed class Thorn : LayeredSlotObstacle
{
    public bool m_top, m_bottom, m_right, m_left;

    protected override string SpriteBase => "thorn";

    public void UpdateSideVisibility(bool top, bool bottom, bool right, bool left)
    {
        m_top = top;
        m_bottom = bottom;
        m_right = right;
        m_left = left;
    }
}

public sealed class Chain : LayeredSlotObstacle
{
    /// <summary>Times the chain was told that rows rose (read by tests until the chain animates).</summary>
    public int m_rowsSeen;

    /// <summary>Times the refusal was shown.</summary>
    public int m_notAvailablePlays;

    protected override string SpriteBase => "chain";

    public void NewRowSpawn() => m_rowsSeen++;

    public void NotAvailable() => m_notAvailablePlays++;

    public override void Explode()
    {
        SoundManager.Instance?.Play("ChainCrash");
        base.Explode();
    }
}

public sealed class SpiderWeb : Component
{
    public SpriteRenderer? m_image;

    public void Init()
    {
        m_image ??= GetComponent<SpriteRenderer>();
        if (m_image != null) m_image.sprite = "web_1";
    }

    public void Explode()
    {
        SoundManager.Instance?.Play("BreakingWebLvl");
        PoolsManager.Instance?.ReturnObjectToPool(gameObject);
    }
}

public sealed class Bush : Component
{
    public SpriteRenderer? m_image;

    /// <summary>Times the bush rustled.</summary>
    public int m_rustles;

    public void Init()
    {
        m_image ??= GetComponent<SpriteRenderer>();
        if (m_image != null) m_image.sprite = "bush_1";
    }

    public void Animate() => m_rustles++;
}

public sealed class Cloud : Component
{
    public SpriteRenderer? m_image;
    public List<Slot> m_movePattern = new(8);
    public bool m_shown;

    public void Init(List<Slot> movePattern)
    {
        m_movePattern.Clear();
        m_movePattern.AddRange(movePattern);
        m_shown = false;
        m_image ??= GetComponent<SpriteRenderer>();
        if (m_image != null) m_image.sprite = "cloud_obstacle";
    }

    /// <summary>Appears after <paramref name="delay"/> seconds.</summary>
    public void Show(float delay)
    {
        gameObject.SetActive(true);
        if (delay <= 0f) m_shown = true;
        else Invoke(() => m_shown = true, delay);
    }

    /// <summary>The cloud's step along its path after a new row; it comes with the cloud's own behaviour.</summary>
    public void Move() { }

    /// <summary>Takes a hit; true when the cloud accepted it (only once shown) and goes.</summary>
    public bool Remove()
    {
        if (!m_shown) return false;
        m_shown = false;
        InGameManager.Instance?.OnCloudExploded(this);
        PoolsManager.Instance?.ReturnObjectToPool(gameObject);
        return true;
    }
}

/// <summary>A cookie of 1, 4 or 6 cells: one object shared by the slots it covers.</summary>
public sealed class Cookie : Component
{
    public Guid m_id;
}

/// <summary>The flash shown where a booster hits a slot.</summary>
public sealed class BoosterHighlight : Component
{
    public SpriteRenderer? m_image;

    public void Show(bool show, float showDelayDuration, float showInDuration, float showOutDuration)
    {
        m_image ??= GetComponent<SpriteRenderer>();
        if (m_image != null) m_image.color = m_image.color.WithAlpha(show ? 1f : 0f);
    }
}
