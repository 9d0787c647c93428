using System.Numerics;

namespace Numbloom.Engine;

/// <summary>A sprite catalogue that also knows each sprite's natural size in canvas pixels.</summary>
public interface ISpriteSizes
{
    bool TryGetSize(string sprite, out Vector2 size);
}

/// <summary>
/// A sprite on a canvas, filling its rectangle: stretched (simple), nine-sliced with fixed borders, or partly
/// drawn (filled: a bar or a radial timer). With no sprite it draws a plain rectangle of its colour.
/// </summary>
public class Image : Graphic
{
    /// <summary>How the sprite covers the rectangle.</summary>
    public enum Type { Simple, Sliced, Filled }

    private float m_fillAmount = 1f;
    private SpriteAnswer m_answer;

    private string? m_sprite;
    private Type m_type = Type.Simple;
    private FillMethod m_fillMethod = FillMethod.Horizontal;
    private int m_fillOrigin;
    private bool m_fillClockwise = true;
    private bool m_preserveAspect;
    private Vector4 m_border;
    private Vector2? m_nativeSize;

    /// <summary>Sprite name (an SVG in assets/sprites); none draws a plain rectangle.</summary>
    public string? sprite { get => m_sprite; set => SetOnCanvas(ref m_sprite, value); }

    public Type type { get => m_type; set => SetOnCanvas(ref m_type, value); }

    public FillMethod fillMethod { get => m_fillMethod; set => SetOnCanvas(ref m_fillMethod, value); }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get => m_fillOrigin; set => SetOnCanvas(ref m_fillOrigin, value); }

    public bool fillClockwise { get => m_fillClockwise; set => SetOnCanvas(ref m_fillClockwise, value); }

    /// <summary>Keeps the sprite's proportions inside the rectangle (needs a known native size).</summary>
    public bool preserveAspect { get => m_preserveAspect; set => SetOnCanvas(ref m_preserveAspect, value); }

    /// <summary>Nine-slice borders in canvas pixels at scale 1: left, top, right, bottom.</summary>
    public Vector4 border { get => m_border; set => SetOnCanvas(ref m_border, value); }

    /// <summary>The sprite's natural size when the catalogue does not know it (set by whoever knows the art).</summary>
    public Vector2? nativeSize { get => m_nativeSize; set => SetOnCanvas(ref m_nativeSize, value); }

    /// <summary>How much of a filled image is drawn, 0 to 1.</summary>
    public float fillAmount
    {
        get => m_fillAmount;
        set => SetOnCanvas(ref m_fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The sprite's natural size, when known.</summary>
    public bool TryGetNativeSize(out Vector2 size)
    {
        if (nativeSize is { } n)
        {
            size = n;
            return true;
        }
        size = default;
        if (string.IsNullOrEmpty(sprite) || gameObject.world.Rendering.spriteCatalog is not ISpriteSizes sizes) return false;
        // Asked every frame a fitted image is drawn; a sprite's size stays while the name and the catalogue do.
        if ((object?)m_sizeOf != sprite || m_sizeFrom != sizes)
        {
            m_sizeKnown = sizes.TryGetSize(sprite!, out m_size);
            m_sizeOf = sprite;
            m_sizeFrom = sizes;
        }
        size = m_size;
        return m_sizeKnown;
    }

    private string? m_sizeOf;
    private ISpriteSizes? m_sizeFrom;
    private bool m_sizeKnown;
    private Vector2 m_size;

    /// <summary>Sizes the rectangle to the sprite's natural size; does nothing when that size is unknown.</summary>
    public void SetNativeSize()
    {
        if (!TryGetNativeSize(out var size) || size.X <= 0 || size.Y <= 0) return;
        var rt = gameObject.rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
    }

    public override void Emit(RenderContext ctx)
    {
        if (color.a <= 0) return;
        if (type == Type.Filled && m_fillAmount <= 0) return;
        var mask = GetComponent<Mask>();
        if (mask != null && mask.enabled && !mask.showMaskGraphic) return;

        var m = CanvasMatrix();
        var size = CanvasSize();
        if (string.IsNullOrEmpty(sprite))
        {
            ctx.AddRect(m, size, color);
            return;
        }
        if (preserveAspect && type != Type.Sliced && TryGetNativeSize(out var native) && native.X > 0 && native.Y > 0)
            FitAspect(ref m, ref size, native.X / native.Y);

        ref var c = ref ctx.AddSprite(ref m_answer, sprite!, m, size, color);
        switch (type)
        {
            case Type.Sliced:
                c.kind = DrawKind.NineSlice;
                c.border = ClampBorder(border * MathF.Abs(gameObject.rectTransform.lossyScale.X), size);
                break;
            case Type.Filled:
                c.fillMethod = fillMethod;
                c.fillAmount = m_fillAmount;
                c.fillOrigin = fillOrigin;
                c.fillClockwise = fillClockwise;
                break;
        }
    }

    /// <summary>Shrinks the drawn box to the sprite's aspect, centred in the rectangle.</summary>
    private static void FitAspect(ref Matrix3x2 m, ref Vector2 size, float aspect)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        float u = 1, v = 1;
        if (size.X / size.Y > aspect) u = size.Y * aspect / size.X;
        else v = size.X / aspect / size.Y;
        m = new Matrix3x2(u, 0, 0, v, (1 - u) / 2, (1 - v) / 2) * m;
        size = new Vector2(size.X * u, size.Y * v);
    }

    /// <summary>Borders wider than the box shrink in proportion, so the corners never overlap.</summary>
    private static Vector4 ClampBorder(Vector4 b, Vector2 size)
    {
        var h = b.X + b.Z;
        if (h > size.X && h > 0) { var k = size.X / h; b.X *= k; b.Z *= k; }
        var v = b.Y + b.W;
        if (v > size.Y && v > 0) { var k = size.Y / v; b.Y *= k; b.W *= k; }
        return b;
    }
}
