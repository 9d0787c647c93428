using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Sound;

namespace Numbloom.Game.Board;

/// <summary>A daisy riding on a tile; removed by the tile's merge or destruction.</summary>
public sealed class Daisy : Component
{
    public SpriteRenderer? m_image;
    public Action? OnDaisyRemoved;

    public void Init() { }

    public void Explode(Action onDaisyRemoved)
    {
        OnDaisyRemoved = onDaisyRemoved;
        m_image ??= GetComponentInChildren<SpriteRenderer>(true);
        m_image?.gameObject.SetActive(false);
        var cb = OnDaisyRemoved;
        OnDaisyRemoved = null;
        cb?.Invoke();
    }
}

/// <summary>An icicle riding on a tile: intact (1), cracked (0), gone (-1); two hits remove it.</summary>
public sealed class Icicle : Component
{
    public SpriteRenderer? m_image;
    public int m_strength = -1;
    public Action? OnIcicleRemoved;

    public void Init(int str) => m_strength = str;

    /// <summary>The front layer's last one-shot animation and the rest loop it returned to.</summary>
    public string m_lastAnimation = "";
    public string m_idleAnimation = "";

    private string Stage => m_strength == 1 ? "IceOne" : "IceCrash";

    public void Spawn() => PlayOnce("AnimOpenIceOne");

    public void MoveUp() => PlayOnce("AnimNewRow" + Stage);

    public void FallHit() => PlayOnce("AnimHit" + Stage);

    private void PlayOnce(string animation)
    {
        m_lastAnimation = animation;
        PlayIdle();
    }

    public void PlayIdle()
    {
        m_idleAnimation = "AnimIdle" + Stage;
        m_image ??= GetComponent<SpriteRenderer>();
        if (m_image != null) m_image.sprite = m_strength >= 1 ? "icicle_1" : m_strength == 0 ? "icicle_2" : "icicle_3";
    }

    public void Explode(Action onIcicleRemoved)
    {
        OnIcicleRemoved = onIcicleRemoved;
        var s = m_strength;
        m_strength = s - 1;
        var p = transform.position;
        VfxManager.Instance?.Spawn("VfxIcicleExplode", 1.5f, new Vector2(p.X, p.Y));
        if (s == 1)
        {
            SoundManager.Instance?.Play("IceCrash1");
            PlayIdle();
            return;
        }
        SoundManager.Instance?.Play("IceCrash2");
        var cb = OnIcicleRemoved;
        OnIcicleRemoved = null;
        cb?.Invoke();
    }
}
