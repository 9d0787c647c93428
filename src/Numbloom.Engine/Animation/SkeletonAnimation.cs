using System.Numerics;
using System.Runtime.CompilerServices;

namespace Numbloom.Engine;

/// <summary>
/// What the two skeleton components share: the skeleton and animation state built from a named skeleton file on
/// first use, and the manual advance.
/// </summary>
internal struct SkeletonInstance
{
    internal Skeleton? skeleton;
    internal AnimationState? state;

    internal void Build(GameWorld world, string skeletonName, string? initialSkinName)
    {
        var data = string.IsNullOrEmpty(skeletonName)
            ? SkeletonData.Empty("")
            : AnimationLibrary.For(world).Get(skeletonName);
        skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(initialSkinName))
        {
            skeleton.SetSkin(initialSkinName);
            skeleton.SetSlotsToSetupPose();
        }
        state = new AnimationState(data);
    }

    internal void Advance(float seconds)
    {
        state!.Update(seconds);
        state.Apply(skeleton!);
    }
}

/// <summary>Emits a skeleton's parts as sprite commands, back to front.</summary>
internal static class SkeletonDrawing
{
    /// <param name="toCanvas">Skeleton units (y up) to canvas pixels (y down).</param>
    /// <param name="pixelsPerUnit">Canvas pixels per skeleton unit along x and y, for the rasterising size.</param>
    internal static void Emit(RenderContext ctx, Skeleton skeleton, Matrix3x2 toCanvas, Vector2 pixelsPerUnit, Color tint)
    {
        var slots = skeleton.DrawOrder;
        if (slots.Length > 64)
        {
            for (var o = 0; o < slots.Length; o++) EmitSlot(ctx, slots[o], toCanvas, pixelsPerUnit, tint);
            return;
        }
        // Only the slots that show something, in draw order.
        for (var shown = skeleton.m_shown; shown != 0; shown &= shown - 1)
            EmitSlot(ctx, slots[BitOperations.TrailingZeroCount(shown)], toCanvas, pixelsPerUnit, tint);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void EmitSlot(RenderContext ctx, Slot slot, in Matrix3x2 toCanvas, Vector2 pixelsPerUnit, Color tint)
    {
        var alpha = slot.Alpha * tint.a;
        if (!slot.m_hasSprite || alpha <= 0f) return;
        var size = slot.m_size;
        var scale = slot.Scale;
        if (scale.X == 0f || scale.Y == 0f) return;
        var m = Affine.Times(slot.Placement(), toCanvas);
        var px = new Vector2(MathF.Abs(size.X * scale.X * pixelsPerUnit.X), MathF.Abs(size.Y * scale.Y * pixelsPerUnit.Y));
        ctx.AddSprite(ref slot.m_answer, slot.Sprite!, m, px, tint with { a = alpha });
    }
}

/// <summary>
/// A skeleton drawn in the world (board pieces, effects): one world unit per skeleton unit, under its transform.
/// It advances by the frame time each frame while <see cref="Enabled"/>; a skeleton that does not advance keeps
/// drawing the frame it holds.
/// </summary>
public sealed class SkeletonAnimation : Renderer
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
            Changed();
        }
    }

    /// <summary>The skin worn when the skeleton is built; none keeps the file's default.</summary>
    public string? initialSkinName;

    /// <summary>Speed of this component's automatic and manual advances.</summary>
    public float timeScale = 1f;

    /// <summary>Tint and fade of every part.</summary>
    public Color color { get => m_color; set => Set(ref m_color, value); }

    private Color m_color = Color.white;

    /// <summary>Whether the skeleton advances by itself each frame (off holds the current frame, still drawn).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True once the skeleton and its state are built.</summary>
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

    /// <summary>Builds the skeleton and state; with <paramref name="overwrite"/> builds them afresh (listeners are dropped).</summary>
    public void Initialize(bool overwrite)
    {
        if (valid && !overwrite) return;
        m_instance.Build(gameObject.world, m_skeletonName, initialSkinName);
        // Its pose tells this renderer when it moves.
        m_instance.skeleton!.m_drawnBy = this;
        Changed();
    }

    /// <summary>Advances by <paramref name="seconds"/> (times <see cref="timeScale"/>), poses, then tells the listeners.</summary>
    public void Update(float seconds)
    {
        if (!valid) Initialize(false);
        m_instance.Advance(seconds * timeScale);
    }

    protected override void Update()
    {
        if (Enabled) Update(gameObject.world.Time.deltaTime);
    }

    protected override void OnCloned()
    {
        // A copy gets its own pose and state rather than sharing the template's.
        m_instance = default;
        Changed();
    }

    public SkeletonAnimation() : base(slidesWithItsObject: true) { }

    public override void Emit(RenderContext ctx, Camera camera)
    {
        if (!valid) Initialize(false);
        var toCanvas = ctx.ObjectToCanvas(this, camera, out var s);
        var k = ctx.PixelsPerUnit(camera);
        SkeletonDrawing.Emit(ctx, m_instance.skeleton!, toCanvas, new Vector2(MathF.Abs(s.X) * k, MathF.Abs(s.Y) * k), color);
    }
}
