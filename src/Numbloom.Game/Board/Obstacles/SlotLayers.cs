using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.UI.Animation;

namespace Numbloom.Game.Board;

// The obstacle layers that lie on slots. Their pictures and skeletons are built as child objects the first time a
// pooled copy wakes, so the pool templates stay plain.

/// <summary>Builds the child pictures of a layer.</summary>
internal static class LayerParts
{
    public static SpriteRenderer Picture(Transform parent, string name, string sprite, int order, Vector2? size = null)
    {
        var go = new GameObject(name, false, parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        r.size = size ?? Vector2.One;
        return r;
    }

    /// <summary>A world skeleton drawn at <paramref name="order"/>, with its player.</summary>
    public static SkeletonAnimationController Skeleton(Transform parent, string name, string skeletonName, int order)
    {
        var go = new GameObject(name, false, parent);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.skeletonName = skeletonName;
        skeleton.sortingOrder = order;
        var controller = go.AddComponent<SkeletonAnimationController>();
        controller.m_anim = skeleton;
        return controller;
    }

    /// <summary>The picture the pool template put on the root is replaced by the child pictures.</summary>
    public static void HideRootPicture(Component owner)
    {
        var root = owner.GetComponent<SpriteRenderer>();
        if (root != null) root.sprite = null;
    }
}

/// <summary>
/// The four corner pieces of an ice or thorn layer. Each is drawn for the top-left corner and turned clockwise for
/// the others; a piece squares its corner towards a neighbour holding the same layer.
/// </summary>
public abstract class SideLayerPieces : Component
{
    public GameObject? m_topLeft;
    public GameObject? m_topRight;
    public GameObject? m_bottomLeft;
    public GameObject? m_bottomRight;

    protected abstract string EdgeSprite { get; }

    public void EnsureBuilt(int order)
    {
        if (m_topLeft != null) return;
        m_topLeft = Piece("TopLeft", 0f, order);
        m_topRight = Piece("TopRight", -90f, order);
        m_bottomRight = Piece("BottomRight", -180f, order);
        m_bottomLeft = Piece("BottomLeft", -270f, order);
    }

    private GameObject Piece(string name, float rotation, int order)
    {
        var r = LayerParts.Picture(transform, name, EdgeSprite, order);
        r.transform.rotationZ = rotation;
        r.gameObject.SetActive(false);
        return r.gameObject;
    }

    /// <summary>Each flag says the neighbour on that side holds the same kind of layer.</summary>
    public void UpdateVisibility(bool top, bool bottom, bool right, bool left)
    {
        EnsureBuilt(1);
        Set(m_topRight!, top || right);
        Set(m_topLeft!, left || top);
        Set(m_bottomRight!, bottom || right);
        Set(m_bottomLeft!, left || bottom);
    }

    private static void Set(GameObject piece, bool shown)
    {
        if (piece.activeSelf != shown) piece.SetActive(shown);
    }
}

public sealed class SideIce : SideLayerPieces
{
    protected override string EdgeSprite => "ice_edge";
}

public sealed class SideThorn : SideLayerPieces
{
    protected override string EdgeSprite => "thorn_edge";
}

/// <summary>
/// Ice or thorn on a slot: strong (1, two layers), weak (0, one layer), cleared (-1). The strong layer is drawn above
/// the weak picture; its crash draws above the tiles for a moment.
/// </summary>
public abstract class CornerLayer : Component
{
    public const string IdleAnimation = "IceTiledIdle";
    public const string CrashAnimation = "IceTiledCrash";
    public const float RemovalDelay = 0.1f;

    /// <summary>The strong layer's skeleton; it draws above the tiles while it crashes.</summary>
    public SkeletonAnimationController? m_anim;
    public SkeletonAnimation? m_meshRenderer;
    public SpriteRenderer? m_weakImage;
    public int m_strength = -1;
    public bool m_waitingForRemoval;

    private Action<GameObject>? m_onCrashComplete;

    protected abstract string Kind { get; }
    protected abstract string FirstHitSound { get; }
    public abstract SideLayerPieces Sides { get; }

    protected abstract void OnLastLayer();

    protected override void Awake() => EnsureBuilt();

    private void EnsureBuilt()
    {
        if (m_anim != null) return;
        LayerParts.HideRootPicture(this);
        m_weakImage = LayerParts.Picture(transform, "Weak", Kind + "_1", 0);
        m_anim = LayerParts.Skeleton(transform, "Strong", Kind, 0);
        m_meshRenderer = m_anim.m_anim;
        Sides.EnsureBuilt(0);
    }

    public void Init(int strength)
    {
        EnsureBuilt();
        m_waitingForRemoval = false;
        m_strength = strength;
        UpdateStrength(strength);
    }

    public void UpdateStrength(int strength)
    {
        EnsureBuilt();
        if (strength != 0)
        {
            m_anim!.gameObject.SetActive(true);
            m_weakImage!.gameObject.SetActive(false);
            m_meshRenderer!.sortingOrder = 0;
            m_anim.PlayLooping(IdleAnimation, null, true);
        }
        else
        {
            m_anim!.Cleanup();
            m_anim.gameObject.SetActive(false);
            m_weakImage!.gameObject.SetActive(true);
        }
    }

    /// <summary>The neighbour flags last given.</summary>
    public bool m_top, m_bottom, m_right, m_left;

    public void UpdateSideVisibility(bool top, bool bottom, bool right, bool left)
    {
        (m_top, m_bottom, m_right, m_left) = (top, bottom, right, left);
        Sides.UpdateVisibility(top, bottom, right, left);
    }

    /// <summary>One hit; the slot reads <see cref="m_strength"/> afterwards.</summary>
    public void Explode()
    {
        EnsureBuilt();
        var s = m_strength;
        m_strength = s - 1;
        if (s == 1)
        {
            m_weakImage!.gameObject.SetActive(true);
            m_meshRenderer!.sortingOrder = 10;
            SoundManager.Instance?.Play(FirstHitSound);
            if (gameObject.activeInHierarchy) m_anim!.PlayOnce(CrashAnimation, null, null, m_onCrashComplete ??= _ => OnCrashComplete(), null, false);
            else OnCrashComplete();
            return;
        }
        Sides.UpdateVisibility(false, false, false, false);
        m_waitingForRemoval = true;
        SoundManager.Instance?.Play("BreakingIceLvl");
        OnLastLayer();
        if (gameObject.activeInHierarchy) Invoke(RemoveDelayed, RemovalDelay);
    }

    private void OnCrashComplete()
    {
        // A layer back from its pool and strong again before the crash ended keeps its new look.
        if (m_strength != 0) return;
        m_anim!.gameObject.SetActive(false);
        m_meshRenderer!.sortingOrder = 0;
        if (!m_weakImage!.gameObject.activeSelf) m_weakImage.gameObject.SetActive(true);
    }

    // The end-of-level clean-up may have returned the layer already; it must not go back twice.
    private void RemoveDelayed()
    {
        if (!m_waitingForRemoval || !gameObject.activeInHierarchy) return;
        m_waitingForRemoval = false;
        PoolsManager.Instance?.ReturnObjectToPool(gameObject);
    }
}

public sealed class Ice : CornerLayer
{
    private SideIce? m_sideIce;

    protected override string Kind => "ice";
    protected override string FirstHitSound => "BreakingSnowLvl";
    public override SideLayerPieces Sides => m_sideIce ??= SidesOf<SideIce>(this);

    protected override void OnLastLayer()
    {
        var p = transform.position;
        VfxManager.Instance?.Spawn("VfxIceExplode", 1.5f, new Vector2(p.X, p.Y));
    }

    internal static T SidesOf<T>(Component owner) where T : SideLayerPieces, new()
    {
        var t = owner.transform.Find("Sides");
        if (t != null && t.gameObject.GetComponent<T>() is { } found) return found;
        var go = new GameObject("Sides", false, owner.transform);
        return go.AddComponent<T>();
    }
}

public sealed class Thorn : CornerLayer
{
    private SideThorn? m_sideThorn;

    protected override string Kind => "thorn";
    protected override string FirstHitSound => "Stone";

    public override SideLayerPieces Sides => m_sideThorn ??= Ice.SidesOf<SideThorn>(this);

    protected override void OnLastLayer() { }
}

/// <summary>One or two chains over a tile: 1 double, 0 single, -1 cleared. Taps on it shake it.</summary>
public sealed class Chain : Component
{
    public const string RowAnimation = "Anim_ChainsRow";
    public const string NotAvailableAnimation = "Anim_ChainsNotAvailable";
    public const string CrashAnimation = "Anim_ChainsCrash";

    public SkeletonAnimationController? m_animTop;
    public SkeletonAnimationController? m_animBottom;
    public BoxCollider2D? m_collider;
    public int m_strength = -1;

    /// <summary>Times the chain was told that rows rose.</summary>
    public int m_rowsSeen;

    /// <summary>Times the refusal shake was shown.</summary>
    public int m_notAvailablePlays;

    private bool m_gesturesJoined;
    private Action<Gesture>? m_onGesture;
    private Action<GameObject>? m_holdRow;
    private Action<GameObject>? m_topCrashed;
    private Action<GameObject>? m_bottomCrashed;

    protected override void Awake()
    {
        EnsureBuilt();
        if (m_gesturesJoined) return;
        m_gesturesJoined = true;
        m_onGesture = OnGesture;
        gameObject.world.Gestures.SimpleTap += m_onGesture;
        gameObject.world.Gestures.DragStart += m_onGesture;
    }

    protected override void OnDestroy()
    {
        if (!m_gesturesJoined || m_onGesture == null) return;
        gameObject.world.Gestures.SimpleTap -= m_onGesture;
        gameObject.world.Gestures.DragStart -= m_onGesture;
    }

    private void EnsureBuilt()
    {
        if (m_animBottom != null) return;
        LayerParts.HideRootPicture(this);
        m_animBottom = LayerParts.Skeleton(transform, "Bottom", "chain", 7);
        m_animTop = LayerParts.Skeleton(transform, "Top", "chain", 8);
        m_collider = GetComponent<BoxCollider2D>() ?? gameObject.AddComponent<BoxCollider2D>();
        m_collider.size = new Vector2(0.9f, 0.9f);
    }

    private void OnGesture(Gesture g)
    {
        if (g.pickedObject != gameObject) return;
        var controller = InGameManager.Instance;
        if (controller != null && controller.IsPaused()) return;
        NotAvailable();
        SoundManager.Instance?.Play("ChainTap");
    }

    public void Init(int strength)
    {
        EnsureBuilt();
        m_collider!.enabled = true;
        m_strength = strength;
        UpdateStrength(strength);
        NewRowSpawn();
        m_rowsSeen = 0;
    }

    public void UpdateStrength(int s)
    {
        EnsureBuilt();
        m_animBottom!.gameObject.SetActive(true);
        m_animBottom.IdleOnEndFrame(RowAnimation, "Bottom", true);
        m_animTop!.gameObject.SetActive(s != 0);
        if (s != 0) m_animTop.IdleOnEndFrame(RowAnimation, "Top", true);
    }

    public void NewRowSpawn()
    {
        m_rowsSeen++;
        PlayBoth(RowAnimation);
    }

    public void NotAvailable()
    {
        m_notAvailablePlays++;
        PlayBoth(NotAvailableAnimation);
    }

    /// <summary>Both chains (the top one only while it is there) play once and then rest on the row animation's end.</summary>
    private void PlayBoth(string animation)
    {
        EnsureBuilt();
        // A broken chain plays out its burst; a shake must not replace it and keep it on the board.
        if (m_strength < 0) return;
        m_holdRow ??= go => go.GetComponent<SkeletonAnimationController>()?.IdleOnEndFrame(RowAnimation, null, false);
        if (m_strength > 0) Play(m_animTop!, animation, m_holdRow);
        Play(m_animBottom!, animation, m_holdRow);
    }

    private static void Play(SkeletonAnimationController anim, string animation, Action<GameObject> onComplete)
    {
        if (anim.gameObject.activeInHierarchy) anim.PlayOnce(animation, null, null, onComplete, null, false);
        else onComplete(anim.gameObject);
    }

    public void Explode()
    {
        EnsureBuilt();
        var s = m_strength;
        m_strength = s - 1;
        SoundManager.Instance?.Play("ChainCrash");
        if (s == 1)
        {
            Play(m_animTop!, CrashAnimation, m_topCrashed ??= _ => m_animTop!.gameObject.SetActive(false));
            return;
        }
        // Broken, it no longer takes taps: the tile under it is free at once.
        if (m_collider != null) m_collider.enabled = false;
        Play(m_animBottom!, CrashAnimation, m_bottomCrashed ??= _ => PoolsManager.Instance?.ReturnObjectToPool(gameObject));
    }
}

/// <summary>A web over a tile; one merge into the tile or a booster tears it.</summary>
public sealed class SpiderWeb : Component
{
    public const string IdleAnimation = "Anim_SpiderWebIdle";
    public const string CrashAnimation = "Anim_SpiderWebCrash";

    public SkeletonAnimationController? m_anim;
    public SkeletonAnimation? m_meshRenderer;

    private Action<GameObject>? m_torn;

    protected override void Awake() => EnsureBuilt();

    private void EnsureBuilt()
    {
        if (m_anim != null) return;
        LayerParts.HideRootPicture(this);
        m_anim = LayerParts.Skeleton(transform, "Anim", "web", 10);
        m_meshRenderer = m_anim.m_anim;
    }

    public void Init()
    {
        EnsureBuilt();
        m_meshRenderer!.sortingOrder = 10;
        m_anim!.PlayLooping(IdleAnimation, null, true);
    }

    public void Explode()
    {
        EnsureBuilt();
        m_meshRenderer!.sortingOrder = 10;
        SoundManager.Instance?.Play("BreakingWebLvl");
        m_torn ??= _ => PoolsManager.Instance?.ReturnObjectToPool(gameObject);
        if (gameObject.activeInHierarchy) m_anim!.PlayOnce(CrashAnimation, null, null, m_torn, null, false);
        else m_torn(gameObject);
    }
}

/// <summary>A bush over a slot for the whole level; it rustles when a tile lands on it or is dragged over it.</summary>
public sealed class Bush : Component
{
    public const string RustleAnimation = "Anim_Bush";

    public SkeletonAnimationController? m_anim;
    public bool m_animPlaying;

    /// <summary>Times the bush rustled.</summary>
    public int m_rustles;

    // Made once: a bush rustles whenever a tile passes.
    private Action<GameObject>? m_onRustleDone;

    protected override void Awake() => EnsureBuilt();

    private void EnsureBuilt()
    {
        if (m_anim != null) return;
        var order = GetComponent<SpriteRenderer>()?.sortingOrder ?? 8;
        LayerParts.HideRootPicture(this);
        m_anim = LayerParts.Skeleton(transform, "Anim", "bush", order);
    }

    public void Init()
    {
        EnsureBuilt();
        m_anim!.IdleOnEndFrame(RustleAnimation, null, true);
        m_animPlaying = false;
    }

    public void Animate()
    {
        if (m_animPlaying) return;
        EnsureBuilt();
        m_animPlaying = true;
        m_rustles++;
        SoundManager.Instance?.Play("Bush");
        m_onRustleDone ??= _ => OnRustleDone();
        if (gameObject.activeInHierarchy) m_anim!.PlayOnce(RustleAnimation, null, null, m_onRustleDone, null, false);
        else OnRustleDone();
    }

    private void OnRustleDone()
    {
        m_anim!.IdleOnEndFrame(RustleAnimation, null, false);
        m_animPlaying = false;
    }
}

/// <summary>A cookie of 1, 4 or 6 cells: one object shared by the slots it lies under.</summary>
public sealed class Cookie : Component
{
    public SpriteRenderer? m_sprite;
    public Guid m_id;

    public void Init(Guid id)
    {
        m_sprite ??= GetComponent<SpriteRenderer>();
        m_id = id;
    }
}

/// <summary>
/// The flash shown where a booster hits a slot: after a delay it comes up whole, holds, then fades out. It sits
/// on the slot's highlight object and drives the glow sprite below it, which is hidden while nothing shows.
/// </summary>
public sealed class BoosterHighlight : Component
{
    public enum State { Initial = 0, Hidden = 1, ShowDelay = 2, ShowIn = 3, ShowOut = 4 }

    public SpriteRenderer? m_renderer;
    public Transform? m_transform;
    public float m_showDelayDuration = 0.5f;
    public float m_showInDuration = 0.8f;
    public float m_showOutDuration = 0.3f;
    public State m_state = State.Initial;
    public float m_stateTime;

    /// <summary>Times the flash was asked to show.</summary>
    public int m_flashes;

    protected override void Awake() => m_transform = m_renderer != null ? m_renderer.transform : transform;

    protected override void Start()
    {
        if (m_state == State.Initial) SetState(State.Hidden);
    }

    public void Show(bool show, float showDelayDuration, float showInDuration, float showOutDuration)
    {
        m_showDelayDuration = showDelayDuration;
        m_showInDuration = showInDuration;
        m_showOutDuration = showOutDuration;
        if (show)
        {
            m_flashes++;
            m_state = State.ShowDelay;
            m_stateTime = 0f;
        }
        else if (m_state != State.Hidden) SetState(State.Hidden);
    }

    private void SetState(State state)
    {
        m_state = state;
        m_stateTime = 0f;
        switch (state)
        {
            case State.ShowIn:
                if (m_transform != null) m_transform.localScale = System.Numerics.Vector3.One;
                if (m_renderer != null)
                {
                    if (!m_renderer.gameObject.activeSelf) m_renderer.gameObject.SetActive(true);
                    m_renderer.color = m_renderer.color.WithAlpha(1f);
                }
                break;
            case State.Hidden:
                if (m_transform != null) m_transform.localScale = System.Numerics.Vector3.Zero;
                if (m_renderer != null && m_renderer.gameObject.activeSelf) m_renderer.gameObject.SetActive(false);
                break;
        }
    }

    protected override void Update()
    {
        if (m_state is State.Hidden or State.Initial) return;
        m_stateTime += Time.deltaTime;
        switch (m_state)
        {
            case State.ShowDelay:
                if (m_stateTime >= m_showDelayDuration) SetState(State.ShowIn);
                break;
            case State.ShowIn:
                if (m_stateTime >= m_showInDuration)
                {
                    m_state = State.ShowOut;
                    m_stateTime = 0f;
                }
                break;
            case State.ShowOut:
                var t = m_showOutDuration > 0f ? Math.Clamp(m_stateTime / m_showOutDuration, 0f, 1f) : 1f;
                if (m_renderer != null) m_renderer.color = m_renderer.color.WithAlpha(1f - t);
                if (m_stateTime >= m_showOutDuration) SetState(State.Hidden);
                break;
        }
    }
}
