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

    public int sortingOrder;

    public string sortingLayerName
    {
        get => m_sortingLayerName;
        set
        {
            m_sortingLayerName = value;
            m_sortingLayerIndex = GameWorld.Current.Rendering.SortingLayerIndex(value);
        }
    }

    /// <summary>Adds this renderer's commands for one camera.</summary>
    public abstract void Emit(RenderContext ctx, Camera camera);
}

/// <summary>How a sprite is stretched to its size.</summary>
public enum SpriteDrawMode { Simple, Sliced }

/// <summary>A sprite in the world: a named SVG drawn at <see cref="size"/> world units around its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public string? sprite;
    public Vector2 size = Vector2.One;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Color color = Color.white;
    public bool flipX;
    public SpriteDrawMode drawMode;

    /// <summary>Sliced borders in world units: left, top, right, bottom.</summary>
    public Vector4 border;

    private SpriteAnswer m_answer;

    public override void Emit(RenderContext ctx, Camera camera)
    {
        if (string.IsNullOrEmpty(sprite) || color.a <= 0) return;
        var local = new Matrix3x2(size.X, 0, 0, -size.Y, -size.X * pivot.X, size.Y * (1 - pivot.Y));
        var m = local * transform.localToWorldMatrix * ctx.WorldToCanvas(camera);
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
    public string text = "";
    /// <summary>Height of a line in world units.</summary>
    public float characterSize = 0.5f;
    public Vector2 boxSize = new(2, 1);
    public Color color = Color.white;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold = true;

    public override void Emit(RenderContext ctx, Camera camera)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0) return;
        var local = new Matrix3x2(boxSize.X, 0, 0, -boxSize.Y, -boxSize.X / 2, boxSize.Y / 2);
        var m = local * transform.localToWorldMatrix * ctx.WorldToCanvas(camera);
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
    public int sortingOrder;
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
    public Color color = Color.white;

    /// <summary>Multiplied into <see cref="color"/> when drawn (press and disabled feedback), so colour tweens stay untouched.</summary>
    public Color tint = Color.white;

    /// <summary>Whether pointer presses stop here (and are not passed to what lies below).</summary>
    public bool raycastTarget = true;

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
