using System.Numerics;

namespace Numbloom.Engine;

/// <summary>
/// A skeleton drawn on a canvas (the cat, the clouds, animated buttons): the skeleton's box is fitted into the
/// object's rectangle, centred. It advances each frame unless <see cref="Freeze"/> is set.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private string m_skeletonName = "";
    private SkeletonInstance m_instance;

    /// <summary>The file in assets/animations (without ".json"). Changing it rebuilds the skeleton and its state.</summary>
    public string skeletonName
    {
        get => m_skeletonName;
        set
        {
            if (m_skeletonName == value) return;
            m_skeletonName = value ?? "";
            m_instance = default;
            UIChanged(gameObject);
        }
    }

    /// <summary>The skin worn when the skeleton is built; none keeps the file's default.</summary>
    public string? initialSkinName;

    public float timeScale = 1f;

    /// <summary>Holds the current frame: no automatic advance while set.</summary>
    public bool Freeze { get; set; }

    public bool valid => m_instance.skeleton != null;

    public Skeleton Skeleton
    {
        get
        {
            if (m_instance.skeleton == null) Initialize(false);
            return m_instance.skeleton!;
        }
    }

    public AnimationState AnimationState
    {
        get
        {
            if (m_instance.state == null) Initialize(false);
            return m_instance.state!;
        }
    }

    public void Initialize(bool overwrite)
    {
        if (valid && !overwrite) return;
        m_instance.Build(gameObject.world, m_skeletonName, initialSkinName);
        // Its pose has the canvases drawn again when it moves.
        m_instance.skeleton!.m_drawnOnCanvas = gameObject.world.Rendering;
        UIChanged(gameObject);
    }

    public void Update(float seconds)
    {
        if (!valid) Initialize(false);
        m_instance.Advance(seconds * timeScale);
    }

    protected override void Update()
    {
        if (!Freeze) Update(gameObject.world.Time.deltaTime);
    }

    protected override void OnCloned()
    {
        m_instance = default;
        UIChanged(gameObject);
    }

    public override void Emit(RenderContext ctx)
    {
        if (!valid) Initialize(false);
        var skeleton = m_instance.skeleton!;
        var rt = gameObject.rectTransform;
        var r = rt.rect;
        var box = skeleton.Data.Size;
        var k = box.X > 0f && box.Y > 0f ? MathF.Min(r.width / box.X, r.height / box.Y) : 1f;
        var toCanvas = Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(r.center)
            * rt.localToWorldMatrix * gameObject.world.Rendering.CanvasFlip;
        var s = rt.lossyScale;
        SkeletonDrawing.Emit(ctx, skeleton, toCanvas, new Vector2(MathF.Abs(k * s.X), MathF.Abs(k * s.Y)), color);
    }
}
