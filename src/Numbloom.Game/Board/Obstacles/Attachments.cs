/*
 * Lets a daisy or an icicle ride on a tile and report its removal through a callback. Daisy hides
 * its picture and reports within a single Explode call. Icicle needs Init(1) first, because
 * Explode counts m_strength down and reports only on the hit after the crack. Its animations run
 * on a front and a back skeleton, built on first use, with names picked by the current strength.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Animation;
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
        // The field is cleared before the call, so a callback that sets it again does not have its
        // value wiped.
        var cb = OnDaisyRemoved;
        OnDaisyRemoved = null;
        cb?.Invoke();
    }
}

/// <summary>An icicle riding on a tile: intact (1), cracked (0), gone (-1); two hits remove it.</summary>
public sealed class Icicle : Component
{
    public const string FrontSkeleton = "icicle";
    public const string BackSkeleton = "icicle_bg";

    /// <summary>The front layer over the tile and the frost behind it; each plays the same moment.</summary>
    public SkeletonAnimationController? m_animFrontController;
    public SkeletonAnimationController? m_animBackController;
    public int m_strength = -1;
    public Action? OnIcicleRemoved;

    public void Init(int str) => m_strength = str;

    /// <summary>The front layer's last one-shot animation and the rest loop it returned to.</summary>
    public string m_lastAnimation = "";
    public string m_idleAnimation = "";

    private Action<GameObject>? m_toIdle;

    /// <summary>
    /// Read at each play: at strength 1 MoveUp plays "AnimNewRowIceOne", at any other value
    /// "AnimNewRowIceCrash".
    /// </summary>
    private string Stage => m_strength == 1 ? "IceOne" : "IceCrash";

    protected override void Awake() => EnsureBuilt();

    private void EnsureBuilt()
    {
        // The front controller is assigned last and marks both layers as built, so repeated calls
        // do nothing.
        if (m_animFrontController != null) return;
        var root = GetComponent<SpriteRenderer>();
        var order = root?.sortingOrder ?? 7;
        if (root != null) root.sprite = null;
        m_animBackController = LayerParts.Skeleton(transform, "Back", BackSkeleton, 4);
        m_animFrontController = LayerParts.Skeleton(transform, "Front", FrontSkeleton, order);
    }

    public void Spawn() => PlayOnce("AnimOpenIceOne");

    public void MoveUp() => PlayOnce("AnimNewRow" + Stage);

    public void FallHit() => PlayOnce("AnimHit" + Stage);

    private void PlayOnce(string animation)
    {
        EnsureBuilt();
        m_lastAnimation = animation;
        // An inactive object skips the one-shot and goes straight to the rest loop, though
        // m_lastAnimation still records the name.
        if (!gameObject.activeInHierarchy)
        {
            PlayIdle();
            return;
        }
        // Only the front layer carries the return to idle, and PlayIdle then restarts both layers
        // together.
        m_animFrontController!.PlayOnce(animation, null, null, m_toIdle ??= _ => PlayIdle(), null, false);
        m_animBackController!.PlayOnce(animation + "Bg", null, null, null, null, false);
    }

    public void PlayIdle()
    {
        EnsureBuilt();
        m_idleAnimation = "AnimIdle" + Stage;
        m_animFrontController!.PlayLooping(m_idleAnimation, null, false);
        m_animBackController!.PlayLooping(m_idleAnimation + "Bg", null, false);
    }

    public void Explode(Action onIcicleRemoved)
    {
        OnIcicleRemoved = onIcicleRemoved;
        var s = m_strength;
        m_strength = s - 1;
        var p = transform.position;
        VfxManager.Instance?.Spawn("VfxIcicleExplode", 1.5f, new Vector2(p.X, p.Y));
        // The first hit takes 1 to 0: the loop changes to the cracked one and the callback is
        // stored but not invoked.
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
