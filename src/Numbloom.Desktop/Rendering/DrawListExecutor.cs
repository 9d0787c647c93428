using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Numbloom.Engine;
using NMatrix = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Draws a frame's draw list into the current render target: canvas pixels through the letterbox transform,
/// clipped to the canvas and to nested clip rectangles, with premultiplied-alpha blending throughout.
/// </summary>
internal sealed class DrawListExecutor : IDisposable
{
    private static readonly RasterizerState s_scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice m_device;
    private readonly SpriteBatch m_batch;
    private readonly BasicEffect m_effect;
    private readonly SpriteTextures m_textures;
    // By command index: what each command was drawn from on the last frame (commands mostly keep their places).
    private SpriteTextures.Memo[] m_memos = [];
    private readonly GameFonts m_fonts;
    private readonly Logger m_log;
    private readonly Stack<(int x, int y, int w, int h)> m_clips = new();
    private readonly List<NVector2> m_fan = new();
    private readonly List<SpriteGeometry.Cell> m_cells = new();
    private readonly List<(string line, NVector2 topLeft)> m_lines = new();
    private readonly TextLines.Cache m_splitLines = new();
    private readonly Occlusion.Layers m_layers = new();
    private readonly CommandPlaces m_places = new();
    private VertexPositionColorTexture[] m_vertices = new VertexPositionColorTexture[64];
    private Letterbox m_box;
    private bool m_batching;
    private bool m_clippedAway;
    private bool m_textErrorLogged;
    // The texture of the last sprite drawn: solid rectangles take their white from it when it is an atlas page.
    private Texture2D? m_lastTexture;

    public DrawListExecutor(GraphicsDevice device, SpriteTextures textures, GameFonts fonts, Logger log)
    {
        m_device = device;
        m_batch = new SpriteBatch(device);
        m_effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        m_textures = textures;
        m_fonts = fonts;
        m_log = log;
    }

    /// <summary>Commands drawn in the last frame (tests and the frame counter read it).</summary>
    public int lastCommandCount { get; private set; }


    /// <summary>Draws <paramref name="list"/> with the canvas fitted into the target by <paramref name="box"/>.</summary>
    /// <param name="region">Window pixels to draw again, the rest of the target left as it is (a region's frame starts
    /// with <see cref="BeginParts"/>, given the same list and box); null for the whole target, bars black.</param>
    public void Execute(DrawList list, Letterbox box, Color background, (int x, int y, int w, int h)? region = null)
    {
        m_box = box;
        if (region == null)
        {
            m_textures.BeginFrame();
            RasteriseNewAhead(list);
            m_layers.Find(list.AsSpan(), box);
        }
        m_lastTexture = null;
        m_clips.Clear();
        m_clippedAway = false;
        var canvas = box.ClipToWindow(new NVector4(0, 0, box.canvas.X, box.canvas.Y));
        if (region is { } part) canvas = Intersect(canvas, part);
        var items = list.AsSpan();
        if (m_memos.Length < items.Length) Array.Resize(ref m_memos, Math.Max(items.Length, m_memos.Length * 2));
        // Everything under the topmost layer that paints the whole part opaquely is hidden by it: not drawn at all.
        var first = m_layers.FirstShown(items, box, canvas, m_textures);
        // A whole frame starts from black, which shows only in the bars and under what is not opaque.
        if (region == null && !(FillsWindow(box) && (first >= 0 || Premultiply(background).A == 255))) m_device.Clear(XColor.Black);
        m_clips.Push(canvas);
        ApplyScissor(canvas);
        Begin();
        if (first < 0)
            DrawQuad(m_textures.White(null), NMatrix.CreateScale(box.canvas.X, box.canvas.Y), new NVector4(0, 0, 1, 1), new NVector4(0, 0, 1, 1), Premultiply(background));

        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            try
            {
                switch (c.kind)
                {
                    // Clips are kept from the list's start, hidden commands or not: what is drawn after them is clipped right.
                    case DrawKind.ClipPush:
                        PushClip(c.clip);
                        break;
                    case DrawKind.ClipPop:
                        PopClip();
                        break;
                    default:
                        if (i >= first && !m_clippedAway && (region == null || Touches(i, in c, m_clips.Peek()))) Draw(in c, ref m_memos[i]);
                        break;
                }
            }
            catch (Exception e)
            {
                // One bad command must not cost the whole frame.
                m_log.Write(LogLevel.Error, $"Drawing a {c.kind} ({c.sprite ?? c.text}) failed: {e.GetType().Name}: {e.Message}");
                if (!m_batching) Begin();
            }
        }
        End();
        lastCommandCount = items.Length;
    }

    /// <summary>Whether the canvas lies on every window pixel whole: no bars, no pixel it covers only in part.</summary>
    internal static bool FillsWindow(Letterbox box) =>
        box.offset == NVector2.Zero && box.canvas.X * box.scale == box.window.X && box.canvas.Y * box.scale == box.window.Y;

    /// <summary>
    /// Starts a frame drawn in regions (one <see cref="Execute"/> each with this list and box), which share the
    /// frame's texture bookkeeping and what is worked out about its commands.
    /// </summary>
    public void BeginParts(DrawList list, Letterbox box)
    {
        m_box = box;
        m_textures.BeginFrame();
        // A sprite first seen in a part must not be rasterised here either.
        RasteriseNewAhead(list);
        m_layers.Find(list.AsSpan(), box);
        m_places.BeginFrame(list.Count, box);
    }

    /// <summary>Whether command <paramref name="index"/> can put pixels inside the current clip (window pixels).</summary>
    private bool Touches(int index, in DrawCommand c, (int x, int y, int w, int h) clip)
    {
        var r = m_places.Of(index, in c);
        // One pixel of slack either way: the region was grown by more than that.
        return r.x - 1 < clip.x + clip.w && clip.x < r.x + r.w + 1 && r.y - 1 < clip.y + clip.h && clip.y < r.y + r.h + 1;
    }

    private static (int x, int y, int w, int h) Intersect((int x, int y, int w, int h) a, (int x, int y, int w, int h) b)
    {
        var x0 = Math.Max(a.x, b.x);
        var y0 = Math.Max(a.y, b.y);
        var x1 = Math.Min(a.x + a.w, b.x + b.w);
        var y1 = Math.Min(a.y + a.h, b.y + b.h);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// How many canvas pixels one unit of a text's box spans upright: its glyphs are rasterised at its font size times
    /// this, in window pixels.
    /// </summary>
    public static float TextScale(in DrawCommand c) => new NVector2(c.transform.M21, c.transform.M22).Length() / c.size.Y;

    private void Draw(in DrawCommand c, ref SpriteTextures.Memo memo)
    {
        if (c.color.a <= 0 && c.kind != DrawKind.Text) return;
        switch (c.kind)
        {
            case DrawKind.Rect:
                DrawQuad(m_textures.White(m_lastTexture), c.transform, new NVector4(0, 0, 1, 1), new NVector4(0, 0, 1, 1), Premultiply(c.color));
                break;
            case DrawKind.Sprite:
                DrawSprite(in c, ref memo);
                break;
            case DrawKind.NineSlice:
                DrawNineSlice(in c, ref memo);
                break;
            case DrawKind.Text:
                DrawText(in c);
                break;
        }
    }

    // ---- sprites ----

    private NMatrix SpriteMatrix(in DrawCommand c) => c.flipX ? SpriteGeometry.MirrorX * c.transform : c.transform;

    private NVector2 PixelSize(NVector2 canvasSize) => canvasSize * m_box.scale;

    private void DrawSprite(in DrawCommand c, ref SpriteTextures.Memo memo)
    {
        var px = PixelSize(c.size);
        var tex = m_textures.Get(c.sprite, px.X, px.Y, ref memo);
        var m = SpriteMatrix(in c);
        var color = Premultiply(c.color);
        switch (c.fillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                if (!SpriteGeometry.LinearFill(c.fillMethod, c.fillAmount, c.fillOrigin, out var unit)) return;
                DrawQuad(tex, m, unit, unit, color);
                break;
            case FillMethod.Radial360:
                if (c.fillAmount >= 1f) DrawQuad(tex, m, new NVector4(0, 0, 1, 1), new NVector4(0, 0, 1, 1), color);
                else DrawRadial(tex, m, c.fillAmount, c.fillOrigin, c.fillClockwise, color);
                break;
            default:
                DrawQuad(tex, m, new NVector4(0, 0, 1, 1), new NVector4(0, 0, 1, 1), color);
                break;
        }
    }

    // The art's borders are the drawn borders measured in the sprite's own (natural) pixels.
    private NVector2 NineSliceNatural(string? sprite, NVector2 size) =>
        m_textures.TryGetNaturalSize(sprite ?? "", out var n) && n.X > 0 && n.Y > 0 ? n : size;

    /// <summary>
    /// Has the sprites a screen will draw rasterised ahead, at the sizes this window will ask for; how many were
    /// sent to workers.
    /// </summary>
    public int RasteriseAhead(IReadOnlyList<StartupRehearsal.SpriteUse> sprites, Letterbox box)
    {
        var sent = 0;
        foreach (var use in sprites)
        {
            if (use.nineSlice && (use.size.X <= 0 || use.size.Y <= 0)) continue;
            var px = (use.nineSlice ? NineSliceNatural(use.sprite, use.size) : use.size) * box.scale;
            if (m_textures.RasteriseAhead(use.sprite, px.X, px.Y)) sent++;
        }
        return sent;
    }

    /// <summary>
    /// Sprites this frame draws for the first time are rasterised side by side on workers before the drawing
    /// reaches them, rather than one after another here.
    /// </summary>
    private void RasteriseNewAhead(DrawList list)
    {
        foreach (ref readonly var c in list.AsSpan())
        {
            if (c.kind is not (DrawKind.Sprite or DrawKind.NineSlice) || c.color.a <= 0 || string.IsNullOrEmpty(c.sprite)) continue;
            // Nearly every sprite of a frame was drawn before: that answer needs neither its size nor its raster's key.
            if (m_textures.Seen(c.sprite)) continue;
            if (c.kind == DrawKind.NineSlice && (c.size.X <= 0 || c.size.Y <= 0)) continue;
            var px = PixelSize(c.kind == DrawKind.NineSlice ? NineSliceNatural(c.sprite, c.size) : c.size);
            m_textures.RasteriseAheadIfNew(c.sprite, px.X, px.Y);
        }
    }

    private void DrawNineSlice(in DrawCommand c, ref SpriteTextures.Memo memo)
    {
        var size = c.size;
        if (size.X <= 0 || size.Y <= 0) return;
        var natural = NineSliceNatural(c.sprite, size);
        var px = PixelSize(natural);
        var tex = m_textures.Get(c.sprite, px.X, px.Y, ref memo);
        var texSize = new NVector2(tex.rect.Width, tex.rect.Height);
        SpriteGeometry.NineSlice(size, c.border, texSize, SpriteGeometry.SourceBorder(c.border, natural, texSize), m_cells);
        var m = SpriteMatrix(in c);
        var color = Premultiply(c.color);
        foreach (var cell in m_cells)
        {
            var s = cell.source;
            DrawQuad(tex, m, cell.unit, new NVector4(s.X / texSize.X, s.Y / texSize.Y, (s.X + s.Z) / texSize.X, (s.Y + s.W) / texSize.Y), color);
        }
    }

    /// <summary>
    /// Draws the part <paramref name="unit"/> (u0, v0, u1, v1) of the transform's unit square with the part
    /// <paramref name="uv"/> of the texture (same layout, 0..1).
    /// </summary>
    private void DrawQuad(SpriteImage image, NMatrix m, NVector4 unit, NVector4 uv, XColor color)
    {
        var (pos, rot, w, h, flipY) = SpriteGeometry.Decompose(m, unit);
        if (w <= 0 || h <= 0) return;
        var tex = image.texture;
        var tw = (float)image.rect.Width;
        var th = (float)image.rect.Height;
        var placeholder = ReferenceEquals(tex, m_textures.missing);
        if (placeholder)
        {
            // The checker keeps square cells of a fixed size however large the missing sprite is drawn.
            var whole = SpriteGeometry.Decompose(m, new NVector4(0, 0, 1, 1));
            var cell = Math.Clamp(Math.Min(whole.width, whole.height) / 3f, 10f, 60f);
            tw = Math.Max(1f, whole.width / cell * 8);
            th = Math.Max(1f, whole.height / cell * 8);
            End();
            Begin(SamplerState.PointWrap);
        }
        var sx = (int)MathF.Floor(uv.X * tw + 0.001f);
        var sy = (int)MathF.Floor(uv.Y * th + 0.001f);
        var sw = Math.Max(1, (int)MathF.Ceiling(uv.Z * tw - 0.001f) - sx);
        var sh = Math.Max(1, (int)MathF.Ceiling(uv.W * th - 0.001f) - sy);
        var ox = placeholder ? 0 : image.rect.X;
        var oy = placeholder ? 0 : image.rect.Y;
        m_batch.Draw(tex, new XVector2(pos.X, pos.Y), new XRect(ox + sx, oy + sy, sw, sh), color, rot, XVector2.Zero,
            new XVector2(w / sw, h / sh), flipY ? SpriteEffects.FlipVertically : SpriteEffects.None, 0f);
        m_lastTexture = tex;
        if (placeholder)
        {
            End();
            Begin();
            Outline(m, unit);
        }
    }

    /// <summary>A dark frame around a placeholder, so neighbouring missing sprites stay apart.</summary>
    private void Outline(NMatrix m, NVector4 unit)
    {
        var t = 2f / m_box.scale; // two window pixels
        var (_, _, w, h, _) = SpriteGeometry.Decompose(m, unit);
        if (w <= 2 * t || h <= 2 * t) return;
        var du = (unit.Z - unit.X) * t / w;
        var dv = (unit.W - unit.Y) * t / h;
        var dark = new XColor(80, 0, 80, 255);
        var uv = new NVector4(0, 0, 1, 1);
        var white = m_textures.White(m_lastTexture);
        DrawQuad(white, m, unit with { W = unit.Y + dv }, uv, dark);
        DrawQuad(white, m, unit with { Y = unit.W - dv }, uv, dark);
        DrawQuad(white, m, unit with { Z = unit.X + du }, uv, dark);
        DrawQuad(white, m, unit with { X = unit.Z - du }, uv, dark);
    }

    private void DrawRadial(SpriteImage image, NMatrix m, float amount, int origin, bool clockwise, XColor color)
    {
        var tex = image.texture;
        // The fan's unit points to texture coordinates of the sprite's place on its texture.
        var uv = new NVector4((float)image.rect.X / tex.Width, (float)image.rect.Y / tex.Height,
            (float)image.rect.Width / tex.Width, (float)image.rect.Height / tex.Height);
        SpriteGeometry.RadialFan(amount, origin, clockwise, m_fan);
        if (m_fan.Count < 3) return;
        var triangles = m_fan.Count - 2;
        if (m_vertices.Length < triangles * 3) m_vertices = new VertexPositionColorTexture[triangles * 3];
        var centre = m_fan[0];
        for (var t = 0; t < triangles; t++)
        {
            Vertex(ref m_vertices[t * 3], centre, m, uv, color);
            Vertex(ref m_vertices[t * 3 + 1], m_fan[t + 1], m, uv, color);
            Vertex(ref m_vertices[t * 3 + 2], m_fan[t + 2], m, uv, color);
        }

        End();
        var w = m_box.window;
        m_effect.Texture = tex;
        m_effect.World = ToXna(m_box.CanvasToWindow);
        m_effect.View = XMatrix.Identity;
        m_effect.Projection = XMatrix.CreateOrthographicOffCenter(0, w.X, w.Y, 0, 0, 1);
        m_device.BlendState = BlendState.AlphaBlend;
        m_device.SamplerStates[0] = SamplerState.LinearClamp;
        m_device.DepthStencilState = DepthStencilState.None;
        m_device.RasterizerState = s_scissor;
        foreach (var pass in m_effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            m_device.DrawUserPrimitives(PrimitiveType.TriangleList, m_vertices, 0, triangles);
        }
        Begin();
    }

    private static void Vertex(ref VertexPositionColorTexture v, NVector2 unit, NMatrix m, NVector4 uv, XColor color)
    {
        var p = NVector2.Transform(unit, m);
        v.Position = new XVector3(p.X, p.Y, 0);
        v.Color = color;
        v.TextureCoordinate = new XVector2(uv.X + unit.X * uv.Z, uv.Y + unit.Y * uv.W);
    }

    // ---- text ----

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.text) || c.fontSize <= 0) return;
        var box = c.size;
        if (box.X <= 0 || box.Y <= 0) return;
        if (!m_fonts.available)
        {
            if (!m_textErrorLogged) m_log.Write(LogLevel.Error, "No font loaded; text is not drawn.");
            m_textErrorLogged = true;
            return;
        }
        // Box pixels → canvas: the transform takes the unit square, so divide the box size out first.
        var boxToCanvas = NMatrix.CreateScale(1f / box.X, 1f / box.Y) * c.transform;
        var axisX = new NVector2(boxToCanvas.M11, boxToCanvas.M12);
        var axisY = new NVector2(boxToCanvas.M21, boxToCanvas.M22);
        var sx = axisX.Length();
        var sy = TextScale(in c);
        if (sx <= 0 || sy <= 0) return;
        var rotation = MathF.Atan2(axisX.Y, axisX.X);

        // Rasterise at the size the glyphs cover on screen so they stay sharp at any window size.
        var pixels = GameFonts.PixelSize(c.fontSize * sy * m_box.scale);
        var font = m_fonts.Get(pixels);
        if (font == null) return;
        var k = c.fontSize / pixels; // box pixels per font pixel
        m_measureFont = font;
        m_measureScale = k;
        TextPlacement.Lay(c.text, box, c.alignment, c.lineSpacing, font.LineHeight * k, m_measure ??= MeasureLine, m_lines, m_splitLines);
        m_measureFont = null;
        var scale = new XVector2(k * sx, k * sy);
        var color = Premultiply(c.color);
        var outline = c.outlineWidth > 0 && c.outlineColor.a > 0 ? Premultiply(c.outlineColor) : (XColor?)null;
        if (c.color.a <= 0 && outline == null) return;
        var ux = axisX / sx;
        var uy = axisY / sy;
        var rings = c.outlineWidth * m_box.scale > 3f ? 16 : 8;

        foreach (var (text, at) in m_lines)
        {
            if (text.Length == 0) continue;
            var p = NVector2.Transform(at, boxToCanvas);
            // Japanese, Chinese and Korean come from the fallback face, which has no bold: their strokes are thickened
            // to the weight of the rounded bold face, and the outline grows with them.
            var heavy = GameFonts.NeedsFallbackWeight(text) ? c.fontSize * sy * GameFonts.FallbackEmbolden : 0f;
            if (outline is { } oc)
            {
                for (var r = 0; r < rings; r++)
                {
                    var a = r * MathF.Tau / rings;
                    var d = (ux * MathF.Cos(a) + uy * MathF.Sin(a)) * (c.outlineWidth + heavy);
                    font.DrawText(m_batch, text, new XVector2(p.X + d.X, p.Y + d.Y), oc, rotation, XVector2.Zero, scale);
                }
            }
            if (c.color.a <= 0) continue;
            font.DrawText(m_batch, text, new XVector2(p.X, p.Y), color, rotation, XVector2.Zero, scale);
            if (heavy <= 0f) continue;
            for (var r = 0; r < 4; r++)
            {
                var a = r * MathF.Tau / 4 + MathF.PI / 4;
                var d = (ux * MathF.Cos(a) + uy * MathF.Sin(a)) * (heavy * 0.5f);
                font.DrawText(m_batch, text, new XVector2(p.X + d.X, p.Y + d.Y), color, rotation, XVector2.Zero, scale);
            }
        }
    }

    // The line measure handed to the layout, made once: the font and scale of the text being drawn are fields.
    private Func<string, float>? m_measure;
    private SpriteFontBase? m_measureFont;
    private float m_measureScale;

    private readonly LineWidths m_widths = new();

    private float MeasureLine(string line)
    {
        var font = m_measureFont!;
        if (!m_widths.TryGet(font, line, out var width))
        {
            width = font.MeasureString(line).X;
            m_widths.Set(font, line, width);
        }
        return width * m_measureScale;
    }

    // ---- clipping and batches ----

    private void PushClip(NVector4 clip)
    {
        var r = m_box.ClipToWindow(clip);
        var top = m_clips.Peek();
        var x0 = Math.Max(r.x, top.x);
        var y0 = Math.Max(r.y, top.y);
        var x1 = Math.Min(r.x + r.w, top.x + top.w);
        var y1 = Math.Min(r.y + r.h, top.y + top.h);
        var rect = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        m_clips.Push(rect);
        SwitchClip(rect);
    }

    private void PopClip()
    {
        // An unbalanced pop never removes the canvas clip.
        if (m_clips.Count > 1) m_clips.Pop();
        SwitchClip(m_clips.Peek());
    }

    private void SwitchClip((int x, int y, int w, int h) rect)
    {
        End();
        ApplyScissor(rect);
        Begin();
    }

    private void ApplyScissor((int x, int y, int w, int h) rect)
    {
        m_clippedAway = rect.w <= 0 || rect.h <= 0;
        if (!m_clippedAway) m_device.ScissorRectangle = new XRect(rect.x, rect.y, rect.w, rect.h);
    }

    private void Begin(SamplerState? sampler = null)
    {
        if (m_batching) return;
        m_batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, sampler ?? SamplerState.LinearClamp, DepthStencilState.None,
            s_scissor, null, ToXna(m_box.CanvasToWindow));
        m_batching = true;
    }

    private void End()
    {
        if (!m_batching) return;
        m_batching = false;
        m_batch.End();
    }

    internal static XMatrix ToXna(NMatrix m) => new(
        m.M11, m.M12, 0, 0,
        m.M21, m.M22, 0, 0,
        0, 0, 1, 0,
        m.M31, m.M32, 0, 1);

    /// <summary>Straight colour to the premultiplied form the blending expects.</summary>
    internal static XColor Premultiply(Color c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        m_batch.Dispose();
        m_effect.Dispose();
    }
}
