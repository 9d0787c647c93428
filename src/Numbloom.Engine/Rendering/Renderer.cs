using System.Numerics;

namespace Numbloom.Engine;

/// <summary>Something drawn through the cameras, ordered by sorting layer, then order, then creation.</summary>
public abstract class Renderer : Component
{
    private string m_sortingLayerName = "Default";
    internal int m_sortingLayerIndex;
    internal int m_serial;
    // In the render world's list of active renderers.
    internal bool m_listed;
    // Its object's layer, kept here by the object so the cameras' culling does not step through it.
    internal int m_layer;
    private int m_sortingOrder;

    // Where this renderer's commands sit in the draw list, as the last full build put them there. A frame keeps them
    // unless the renderer says it changed (a field, its pose, its transform or one above it moved), so most of a
    // level's pieces cost nothing to draw while they stand still.
    internal int m_drawBuild;
    // Where it was among the drawn renderers (a hint: comings and goings move it).
    internal int m_drawIndex;
    internal Camera? m_drawCamera;
    // Already told the render world since its commands were last made (or not listed, so nothing to tell).
    internal bool m_drawChanged;
    // Already told the render world that it came, went or moved in the order.
    internal bool m_drawPending;
    // Something other than its place changed since its commands were made.
    internal bool m_drawContentChanged;
    // Its object's world-to-canvas mapping and scale when its commands were made: a later move that keeps the
    // mapping's turn and scale only slides them.
    internal Matrix3x2 m_drawToCanvas;
    internal Vector3 m_drawScale;
    // The build and camera that mapping still holds for: a move of its object, or a full build (the cameras
    // changed), drops it, so a renderer made again for its pose alone reads it rather than working it out.
    internal int m_placedBuild;
    internal Camera? m_placedCamera;
    // Slides since its commands were last made: each adds a rounding, so a long run of them is made afresh now and then.
    internal int m_drawSlides;
    // How far its object moved in the world since its mapping above was noted, while every move was one alone (no
    // turn, scale or new parent, each through a kept world matrix): the mapping then still holds, moved by as much.
    // Lost otherwise, and the mapping is worked out again from its world matrix.
    internal Vector2 m_worldShift;
    internal bool m_shiftLost;
    // Moves added to the mapping since it was last worked out in full: each adds a rounding, so after a run of them
    // the move is lost and the mapping worked out afresh.
    internal int m_placedShifts;

    /// <summary>
    /// Whether every command this renderer makes is placed through its transform and the camera (a local box times the
    /// world-to-canvas mapping), so a move of its object that neither turns nor scales it slides them by as much.
    /// </summary>
    internal bool SlidesWithItsObject => m_slidesWithItsObject;

    // A field, not a virtual property: every drawn renderer that changed reads it.
    private readonly bool m_slidesWithItsObject;

    protected Renderer() { }

    private protected Renderer(bool slidesWithItsObject) => m_slidesWithItsObject = slidesWithItsObject;

    public int sortingOrder
    {
        get => m_sortingOrder;
        set
        {
            if (m_sortingOrder == value) return;
            m_sortingOrder = value;
            if (m_listed) gameObject.world.Rendering.OnRendererOrderChanged(this);
        }
    }

    public string sortingLayerName
    {
        get => m_sortingLayerName;
        set
        {
            m_sortingLayerName = value;
            m_sortingLayerIndex = GameWorld.Current.Rendering.SortingLayerIndex(value);
            if (m_listed) gameObject.world.Rendering.OnRendererOrderChanged(this);
        }
    }

    /// <summary>Adds this renderer's commands for one camera.</summary>
    public abstract void Emit(RenderContext ctx, Camera camera);

    /// <summary>
    /// What this renderer draws changed: its commands are made again for the next frame. Every field <see cref="Emit"/>
    /// reads must call this when it changes (the setters below do; transforms and poses call it for their renderers).
    /// </summary>
    protected internal void Changed()
    {
        m_drawContentChanged = true;
        Tell();
    }

    /// <summary>Its object, or one above it, moved: its commands slide, or are made again when more changed.</summary>
    internal void ObjectMoved(Vector2 shift, bool shiftKnown)
    {
        if (shiftKnown && !m_shiftLost && ++m_placedShifts <= RenderWorld.MostSlides) m_worldShift += shift;
        else
        {
            m_shiftLost = true;
            m_placedBuild = 0;
        }
        Tell();
    }

    /// <summary>Its mapping was noted where its object is now: moves count from here.</summary>
    internal void ShiftPlaced()
    {
        m_worldShift = default;
        m_shiftLost = false;
    }

    /// <summary>Its mapping was worked out in full (or is not kept at all): no moves are added to it.</summary>
    internal void MappingWorkedOut()
    {
        ShiftPlaced();
        m_placedShifts = 0;
    }

    /// <summary>The move <paramref name="worldShift"/> on the canvas, through a camera's world-to-canvas mapping.</summary>
    internal static Vector2 OnCanvas(Vector2 worldShift, in Matrix3x2 worldToCanvas) =>
        new(worldShift.X * worldToCanvas.M11 + worldShift.Y * worldToCanvas.M21,
            worldShift.X * worldToCanvas.M12 + worldShift.Y * worldToCanvas.M22);

    private void Tell()
    {
        if (m_drawChanged) return;
        m_drawChanged = true;
        if (m_listed) gameObject.world.Rendering.OnRendererChanged(this);
    }

    /// <summary>Sets a field <see cref="Emit"/> reads, telling the render world when the value is new.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }
}

/// <summary>How a sprite is stretched to its size.</summary>
public enum SpriteDrawMode { Simple, Sliced }

/// <summary>A sprite in the world: a named SVG drawn at <see cref="size"/> world units around its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    private string? m_sprite;
    private Vector2 m_size = Vector2.One;
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Color m_color = Color.white;
    private bool m_flipX;
    private SpriteDrawMode m_drawMode;
    private Vector4 m_border;

    public string? sprite { get => m_sprite; set => Set(ref m_sprite, value); }
    public Vector2 size { get => m_size; set => Set(ref m_size, value); }
    public Vector2 pivot { get => m_pivot; set => Set(ref m_pivot, value); }
    public Color color { get => m_color; set => Set(ref m_color, value); }
    public bool flipX { get => m_flipX; set => Set(ref m_flipX, value); }
    public SpriteDrawMode drawMode { get => m_drawMode; set => Set(ref m_drawMode, value); }

    /// <summary>Sliced borders in world units: left, top, right, bottom.</summary>
    public Vector4 border { get => m_border; set => Set(ref m_border, value); }

    private SpriteAnswer m_answer;

    public SpriteRenderer() : base(slidesWithItsObject: true) { }

    public override void Emit(RenderContext ctx, Camera camera)
    {
        if (string.IsNullOrEmpty(sprite) || color.a <= 0) return;
        var local = Affine.Of(size.X, 0, 0, -size.Y, -size.X * pivot.X, size.Y * (1 - pivot.Y));
        var m = Affine.Times(Affine.Times(local, transform.localToWorldMatrix), ctx.WorldToCanvas(camera));
        var s = transform.lossyScale;
        var k = ctx.PixelsPerUnit(camera);
        ref var c = ref ctx.AddSprite(ref m_answer, sprite!, m, new Vector2(MathF.Abs(size.X * s.X * k), MathF.Abs(size.Y * s.Y * k)), color);
        c.flipX = flipX;
        if (drawMode == SpriteDrawMode.Sliced)
        {
            c.kind = DrawKind.NineSlice;
            c.border = border * k * MathF.Abs(s.X);
        }
    }
}

/// <summary>Text placed in the world (labels on board pieces), drawn through the cameras.</summary>
public sealed class TextMesh : Renderer
{
    private string m_text = "";
    private float m_characterSize = 0.5f;
    private Vector2 m_boxSize = new(2, 1);
    private Color m_color = Color.white;
    private Color m_outlineColor = Color.clear;
    private float m_outlineWidth;
    private TextAnchor m_alignment = TextAnchor.MiddleCenter;
    private bool m_bold = true;

    public string text { get => m_text; set => Set(ref m_text, value); }
    /// <summary>Height of a line in world units.</summary>
    public float characterSize { get => m_characterSize; set => Set(ref m_characterSize, value); }
    public Vector2 boxSize { get => m_boxSize; set => Set(ref m_boxSize, value); }
    public Color color { get => m_color; set => Set(ref m_color, value); }
    public Color outlineColor { get => m_outlineColor; set => Set(ref m_outlineColor, value); }
    public float outlineWidth { get => m_outlineWidth; set => Set(ref m_outlineWidth, value); }
    public TextAnchor alignment { get => m_alignment; set => Set(ref m_alignment, value); }
    public bool bold { get => m_bold; set => Set(ref m_bold, value); }

    public TextMesh() : base(slidesWithItsObject: true) { }

    public override void Emit(RenderContext ctx, Camera camera)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0) return;
        var local = Affine.Of(boxSize.X, 0, 0, -boxSize.Y, -boxSize.X / 2, boxSize.Y / 2);
        var m = Affine.Times(Affine.Times(local, transform.localToWorldMatrix), ctx.WorldToCanvas(camera));
        var k = ctx.PixelsPerUnit(camera) * MathF.Abs(transform.lossyScale.Y);
        ref var c = ref ctx.list.Add(DrawKind.Text);
        c.transform = m;
        c.size = boxSize * k;
        c.text = text;
        c.fontSize = characterSize * k;
        c.color = color;
        c.alignment = alignment;
        c.outlineColor = outlineColor;
        c.outlineWidth = outlineWidth * k;
        c.bold = bold;
    }
}

/// <summary>A screen-space canvas: the root of UI objects, covering the whole design canvas, drawn after the cameras.</summary>
public sealed class Canvas : Component
{
    private int m_sortingOrder;

    public int sortingOrder { get => m_sortingOrder; set => SetOnCanvas(ref m_sortingOrder, value); }
    internal int m_serial;

    protected override void Awake()
    {
        // Every world that shows UI gets its event system, so no screen can forget one.
        EventSystem.EnsureFor(gameObject.world);
        if (transform is RectTransform rt && rt.parent == null)
        {
            var size = gameObject.world.Rendering.canvasSize;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = size;
            rt.anchoredPosition = size / 2;
        }
    }

    /// <summary>Refits the canvas to the current canvas size.</summary>
    public void Refit() => Awake();
}

/// <summary>Something drawn on a canvas, in hierarchy order.</summary>
public abstract class Graphic : Component
{
    private Color m_color = Color.white;
    private Color m_tint = Color.white;
    private bool m_raycastTarget = true;

    public Color color { get => m_color; set => SetOnCanvas(ref m_color, value); }

    /// <summary>Multiplied into <see cref="color"/> when drawn (press and disabled feedback), so colour tweens stay untouched.</summary>
    public Color tint { get => m_tint; set => SetOnCanvas(ref m_tint, value); }

    /// <summary>Whether pointer presses stop here (and are not passed to what lies below).</summary>
    public bool raycastTarget { get => m_raycastTarget; set => SetOnCanvas(ref m_raycastTarget, value); }

    /// <summary>Something on <paramref name="go"/>'s canvas changed how it looks: the canvases are drawn again next frame.</summary>
    internal static void UIChanged(GameObject? go) => go?.world.Rendering.OnUIChanged();

    /// <summary>Adds this graphic's commands.</summary>
    public abstract void Emit(RenderContext ctx);

    /// <summary>Unit square (y down) to canvas pixels for this object's rectangle.</summary>
    public Matrix3x2 CanvasMatrix()
    {
        var rt = gameObject.rectTransform;
        var r = rt.rect;
        var unitToLocal = new Matrix3x2(r.width, 0, 0, -r.height, r.x, r.yMax);
        return unitToLocal * rt.localToWorldMatrix * gameObject.world.Rendering.CanvasFlip;
    }

    /// <summary>This rectangle's size in canvas pixels (including parents' scale).</summary>
    public Vector2 CanvasSize()
    {
        var rt = gameObject.rectTransform;
        var s = rt.lossyScale;
        return new Vector2(MathF.Abs(rt.rect.width * s.X), MathF.Abs(rt.rect.height * s.Y));
    }
}

/// <summary>Clips its children (a mask); implemented by UI components.</summary>
public interface IClipper
{
    /// <summary>Whether the clip is on now.</summary>
    bool clipping { get; }
}
