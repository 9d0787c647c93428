using System.Numerics;
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;
using Color = Numbloom.Engine.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Numbloom.Tests.Desktop;

public class OcclusionTests
{
    // A 540×960 window: canvas pixels are half a window pixel.
    private static readonly Letterbox s_box = Letterbox.Fit(new Vector2(1080, 1920), new Vector2(540, 960));

    // The part the lobby cat redraws while it breathes (window pixels).
    private static readonly (int x, int y, int w, int h) s_cat = (180, 340, 172, 228);

    /// <summary>Rasters as the sprite cache would report them: texel size and whether every texel is opaque.</summary>
    private sealed class Rasters : Occlusion.IRasters
    {
        public readonly Dictionary<string, (int w, int h, bool opaque)> made = new()
        {
            ["backdrop"] = (625, 977, true),
            ["hills"] = (320, 160, true),
            ["cat"] = (128, 160, false),
            ["leafy_backdrop"] = (625, 977, false), // one see-through texel is enough
            ["panel"] = (64, 64, true),
            ["thin_frame"] = (64, 64, true),
            ["rounded_panel"] = (64, 64, false),
            ["rounded_card"] = (400, 600, false),
        };

        // Rasters solid only inside their rounded edges (texels from their corner).
        public readonly Dictionary<string, XRect> solid = new()
        {
            ["rounded_panel"] = new XRect(4, 4, 56, 56),
            ["rounded_card"] = new XRect(12, 12, 376, 576),
        };

        public readonly Dictionary<string, Vector2> natural = new()
        {
            ["panel"] = new Vector2(100, 100),
            ["thin_frame"] = new Vector2(80, 80),
            ["rounded_panel"] = new Vector2(100, 100),
        };

        public readonly List<string> asked = new();

        public bool TryPeek(string name, float pixelWidth, float pixelHeight, out int width, out int height, out XRect solidPart)
        {
            asked.Add(name);
            var (w, h, opaque) = made.TryGetValue(name, out var r) ? r : (0, 0, false);
            (width, height) = (w, h);
            solidPart = opaque ? new XRect(0, 0, w, h) : solid.GetValueOrDefault(name);
            return made.ContainsKey(name);
        }

        public bool TryGetNaturalSize(string name, out Vector2 size) => natural.TryGetValue(name, out size);
    }

    private static ref DrawCommand Sprite(DrawList list, string name, float x, float y, float w, float h) =>
        ref RedrawDecisionTests.Sprite(list, name, x, y, w, h);

    private static ref DrawCommand Whole(DrawList list, DrawKind kind, string? name = null)
    {
        ref var c = ref list.Add(kind);
        c.sprite = name;
        c.transform = new Matrix3x2(1080, 0, 0, 1920, 0, 0);
        c.size = new Vector2(1080, 1920);
        return ref c;
    }

    /// <summary>
    /// A lobby-like frame: hills that cover only part of the canvas, the page's full-canvas backdrop (index 1), the
    /// cat over it and its bubble's text. <paramref name="change"/> alters the backdrop or adds layers.
    /// </summary>
    private static DrawList Frame(string change)
    {
        var list = new DrawList();
        Sprite(list, "hills", 0, 1200, 1080, 720);
        ref var back = ref Whole(list, DrawKind.Sprite, "backdrop");
        switch (change)
        {
            case "opaque backdrop": break;
            case "tinted backdrop": back.color = new Color(0.6f, 0.8f, 1f, 1f); break;
            case "translucent backdrop": back.color = Color.white.WithAlpha(0.5f); break;
            case "backdrop a hair short of opaque": back.color = Color.white.WithAlpha(0.998f); break; // 254 of 255
            case "mirrored backdrop": back.flipX = true; break;
            case "backdrop mirrored by its transform": back.transform = new Matrix3x2(-1080, 0, 0, -1920, 1080, 1920); break;
            case "backdrop turned a degree": back.transform *= Matrix3x2.CreateRotation(MathF.PI / 180, new Vector2(540, 960)); break;
            case "backdrop turned a quarter": back.transform = new Matrix3x2(0, 1080, -1920, 0, 1080, 0); break;
            case "backdrop skewed": back.transform.M21 = 10; break;
            case "backdrop short of the part": back.transform.M22 = 900; break; // ends at window y 450, inside the part
            case "backdrop edge a pixel past the part": back.transform = new Matrix3x2(1080, 0, 0, 1920, 2 * (180 - 1), 0); break;
            case "backdrop edge half a pixel past the part": back.transform = new Matrix3x2(1080, 0, 0, 1920, 2 * (180 - 0.5f), 0); break;
            case "backdrop filled half": back.fillMethod = FillMethod.Horizontal; back.fillAmount = 0.5f; break;
            case "backdrop filled all the way": back.fillMethod = FillMethod.Vertical; back.fillAmount = 1f; break;
            case "backdrop filled nearly round": back.fillMethod = FillMethod.Radial360; back.fillAmount = 0.999f; break;
            case "backdrop with a see-through texel": back.sprite = "leafy_backdrop"; break;
            case "backdrop with no art": back.sprite = RenderWorld.MissingSprite; break;
            case "backdrop not rasterised yet": back.sprite = "backdrop_night"; break;
            case "backdrop inside a clip":
                {
                    var saved = back;
                    list.Clear();
                    Sprite(list, "hills", 0, 1200, 1080, 720);
                    list.Add(DrawKind.ClipPush).clip = new Vector4(0, 0, 1080, 1920); // clips nothing away, still a clip
                    list.Add(DrawKind.Sprite) = saved;
                    list.Add(DrawKind.ClipPop);
                    break;
                }
            case "backdrop after a closed clip":
                {
                    var saved = back;
                    list.Clear();
                    list.Add(DrawKind.ClipPush).clip = new Vector4(0, 0, 540, 960);
                    Sprite(list, "hills", 0, 1200, 1080, 720);
                    list.Add(DrawKind.ClipPop);
                    list.Add(DrawKind.Sprite) = saved; // index 3
                    break;
                }
            case "backdrop after a stray pop": list.Add(DrawKind.ClipPop); Whole(list, DrawKind.Sprite, "backdrop"); break; // index 3
            case "backdrop under a solid shade": Whole(list, DrawKind.Rect).color = new Color(0, 0, 0, 1); break; // index 2
            case "backdrop under a dim shade": Whole(list, DrawKind.Rect).color = new Color(0, 0, 0, 0.6f); break;
            case "backdrop under a second backdrop": Whole(list, DrawKind.Sprite, "backdrop"); break; // index 2
            case "backdrop under a panel": Whole(list, DrawKind.NineSlice, "panel").border = new Vector4(20, 20, 20, 20); break; // index 2
            case "backdrop under a frame too thin for its borders": Whole(list, DrawKind.NineSlice, "thin_frame").border = new Vector4(40, 40, 40, 40); break;
            case "backdrop under a rounded panel": Whole(list, DrawKind.NineSlice, "rounded_panel").border = new Vector4(20, 20, 20, 20); break; // index 2
            // A card whose solid part ends 12 of its 400 texels in: the part must lie inside that.
            case "backdrop under a rounded card": Sprite(list, "rounded_card", 300, 600, 500, 750); break; // index 2
            case "backdrop under a rounded card it reaches out of": Sprite(list, "rounded_card", 355, 675, 400, 600); break;
            case "backdrop under a full-canvas text": Whole(list, DrawKind.Text).text = "Welcome back!"; break;
            default: throw new ArgumentException(change);
        }
        Sprite(list, "cat", 380, 720, 300, 420);
        ref var bubble = ref Sprite(list, "cat", 600, 600, 400, 160);
        bubble.kind = DrawKind.Text;
        bubble.text = "I missed you!";
        bubble.fontSize = 40;
        return list;
    }

    [Theory]
    // what the frame holds, the first command drawn (-1: everything, the background too)
    [InlineData("opaque backdrop", 1)]
    [InlineData("tinted backdrop", 1)]
    [InlineData("mirrored backdrop", 1)]
    [InlineData("backdrop mirrored by its transform", 1)]
    [InlineData("backdrop edge a pixel past the part", 1)]
    [InlineData("backdrop filled all the way", 1)]
    [InlineData("backdrop after a closed clip", 3)]
    [InlineData("backdrop after a stray pop", 3)]
    [InlineData("backdrop under a solid shade", 2)]
    [InlineData("backdrop under a dim shade", 1)]
    [InlineData("backdrop under a second backdrop", 2)]
    [InlineData("backdrop under a panel", 2)]
    [InlineData("backdrop under a frame too thin for its borders", 1)] // its centre cell has no art: a hole
    [InlineData("backdrop under a full-canvas text", 1)]
    [InlineData("backdrop under a rounded panel", 2)]
    [InlineData("backdrop under a rounded card", 2)]
    [InlineData("backdrop under a rounded card it reaches out of", 1)]
    [InlineData("translucent backdrop", -1)]
    [InlineData("backdrop a hair short of opaque", -1)]
    [InlineData("backdrop turned a degree", -1)]
    [InlineData("backdrop turned a quarter", -1)]
    [InlineData("backdrop skewed", -1)]
    [InlineData("backdrop short of the part", -1)]
    [InlineData("backdrop edge half a pixel past the part", -1)] // its outermost pixel is filtered against its edge
    [InlineData("backdrop filled half", -1)]
    [InlineData("backdrop filled nearly round", -1)]
    [InlineData("backdrop with a see-through texel", -1)]
    [InlineData("backdrop with no art", -1)]
    [InlineData("backdrop not rasterised yet", -1)]
    [InlineData("backdrop inside a clip", -1)]
    public void Drawing_the_cat_starts_at_the_topmost_layer_that_hides_the_part(string frame, int first)
    {
        var rasters = new Rasters();
        Assert.Equal(first, Occlusion.FirstShown(Frame(frame).AsSpan(), s_box, s_cat, rasters));
        Assert.DoesNotContain(RenderWorld.MissingSprite, rasters.asked);
    }

    [Fact]
    public void The_whole_window_is_hidden_only_by_layers_that_reach_past_its_edges()
    {
        var rasters = new Rasters();
        var whole = s_box.ClipToWindow(new Vector4(0, 0, 1080, 1920));
        // A solid rectangle has no filtered edge; a sprite's outermost pixel is not counted on.
        Assert.Equal(2, Occlusion.FirstShown(Frame("backdrop under a solid shade").AsSpan(), s_box, whole, rasters));
        Assert.Equal(-1, Occlusion.FirstShown(Frame("opaque backdrop").AsSpan(), s_box, whole, rasters));
        var bleeding = Frame("opaque backdrop");
        bleeding[1].transform = new Matrix3x2(1090, 0, 0, 1930, -5, -5);
        Assert.Equal(1, Occlusion.FirstShown(bleeding.AsSpan(), s_box, whole, rasters));
    }

    [Fact]
    public void A_letterboxed_window_maps_the_layer_as_drawing_does()
    {
        // Wider than the canvas: bars left and right, the canvas 270 window pixels in.
        var box = Letterbox.Fit(new Vector2(1080, 1920), new Vector2(1080, 960));
        var rasters = new Rasters();
        var list = Frame("opaque backdrop");
        Assert.Equal(1, Occlusion.FirstShown(list.AsSpan(), box, (272, 10, 530, 900), rasters));
        Assert.Equal(-1, Occlusion.FirstShown(list.AsSpan(), box, (268, 10, 300, 900), rasters)); // reaches into the bar
    }

    [Fact]
    public void An_empty_part_or_list_hides_nothing()
    {
        var rasters = new Rasters();
        Assert.Equal(-1, Occlusion.FirstShown(Frame("opaque backdrop").AsSpan(), s_box, (180, 340, 0, 228), rasters));
        Assert.Equal(-1, Occlusion.FirstShown(new DrawList().AsSpan(), s_box, s_cat, rasters));
    }

    [Fact]
    public void Only_layers_that_cover_the_part_have_their_raster_looked_up()
    {
        var rasters = new Rasters();
        var list = Frame("opaque backdrop");
        for (var i = 0; i < 40; i++) Sprite(list, "tile", 100 + i, 1500, 50, 50);
        Occlusion.FirstShown(list.AsSpan(), s_box, s_cat, rasters);
        Assert.Equal(new[] { "backdrop" }, rasters.asked);
    }

    [Fact]
    public void A_frame_drawn_in_parts_sees_a_raster_that_arrives_between_them()
    {
        // Drawing one part can bring a raster in; the next part must judge its layer by it.
        var rasters = new Rasters();
        var list = Frame("backdrop not rasterised yet");
        var layers = new Occlusion.Layers();
        layers.Find(list.AsSpan(), s_box);
        Assert.Equal(-1, layers.FirstShown(list.AsSpan(), s_box, s_cat, rasters));
        rasters.made["backdrop_night"] = (625, 977, true);
        Assert.Equal(1, layers.FirstShown(list.AsSpan(), s_box, s_cat, rasters));
        Assert.Equal(-1, layers.FirstShown(list.AsSpan(), s_box, (0, 0, 540, 960), rasters)); // its outermost pixel
    }

    [Fact]
    public void Each_frame_finds_its_own_layers()
    {
        var rasters = new Rasters();
        var layers = new Occlusion.Layers();
        var shaded = Frame("backdrop under a solid shade");
        layers.Find(shaded.AsSpan(), s_box);
        Assert.Equal(2, layers.FirstShown(shaded.AsSpan(), s_box, s_cat, rasters));
        // The next frame's shade is dim and its backdrop moved off the part: nothing of the last frame's may hide it.
        var next = Frame("backdrop under a dim shade");
        next[1].transform.M31 = 600;
        layers.Find(next.AsSpan(), s_box);
        Assert.Equal(-1, layers.FirstShown(next.AsSpan(), s_box, s_cat, rasters));
    }

    // ---- a raster's opacity, found when it is made ----

    [Theory]
    // pixels, which one is see-through (-1: none), its alpha, fully opaque
    [InlineData(37, -1, 0, true)]
    [InlineData(37, 36, 254, false)] // the last pixel, past the wide compare
    [InlineData(37, 3, 0, false)]
    [InlineData(1, -1, 0, true)]
    [InlineData(0, -1, 0, false)]
    public void A_raster_is_opaque_only_when_every_pixel_has_full_alpha(int pixels, int seeThrough, byte alpha, bool opaque)
    {
        var rgba = new byte[pixels * 4];
        for (var i = 0; i < pixels; i++) (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (10, 200, 30, 255);
        if (seeThrough >= 0) rgba[seeThrough * 4 + 3] = alpha;
        Assert.Equal(opaque, SpriteTextures.FullyOpaque(rgba));
    }

    [Fact]
    public void Colour_bytes_of_255_do_not_pass_for_alpha()
    {
        // Premultiplied white at no alpha would be 0,0,0,0; a raster wrongly read a byte off would see 255s.
        var rgba = new byte[16 * 4];
        Array.Fill(rgba, (byte)255);
        rgba[5 * 4 + 3] = 0;
        Assert.False(SpriteTextures.FullyOpaque(rgba));
        Assert.False(SpriteTextures.FullyOpaque(new byte[] { 255, 255, 255 })); // not whole pixels
    }

    // ---- the solid part of a raster that is not opaque all over ----

    private static byte[] Raster(int w, int h, Func<int, int, bool> seeThrough)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                rgba[(y * w + x) * 4 + 3] = seeThrough(x, y) ? (byte)90 : (byte)255;
        return rgba;
    }

    [Theory]
    // raster, smallest area the solid part must have (share of the raster)
    [InlineData("opaque", 1.0)]
    [InlineData("rounded corners", 0.7)]
    [InlineData("a soft shadow along two edges", 0.8)]
    [InlineData("a hole left of the centre", 0.4)]
    [InlineData("a ring", 0.0)]
    public void A_raster_knows_a_solid_part_that_holds_only_full_alpha(string what, double share)
    {
        const int w = 60, h = 90;
        Func<int, int, bool> seeThrough = what switch
        {
            "opaque" => (_, _) => false,
            "rounded corners" => (x, y) => Math.Min(x, w - 1 - x) < 8 && Math.Min(y, h - 1 - y) < 8
                                           && Math.Pow(8 - Math.Min(x, w - 1 - x), 2) + Math.Pow(8 - Math.Min(y, h - 1 - y), 2) > 64,
            "a soft shadow along two edges" => (x, y) => x >= w - 4 || y >= h - 5,
            "a hole left of the centre" => (x, y) => x is >= 10 and < 14 && y is >= 40 and < 44,
            "a ring" => (x, y) => Math.Abs(x - w / 2) < 10 && Math.Abs(y - h / 2) < 10,
            _ => throw new ArgumentException(what),
        };
        var rgba = Raster(w, h, seeThrough);
        var part = SpriteTextures.SolidPart(rgba, w, h);
        Assert.True(part.Width * part.Height >= share * w * h, $"{what}: {part} is too small");
        if (share == 0) Assert.Equal(default, part); // the centre is see-through
        for (var y = part.Y; y < part.Bottom; y++)
            for (var x = part.X; x < part.Right; x++)
                Assert.False(seeThrough(x, y), $"{what}: {part} holds the see-through texel {x},{y}");
        Assert.Equal(what == "opaque", part == new XRect(0, 0, w, h));
    }

    [Fact]
    public void A_raster_of_the_wrong_length_has_no_solid_part() =>
        Assert.Equal(default, SpriteTextures.SolidPart(new byte[10 * 10 * 4 - 4], 10, 10));

    [Theory]
    // drawn size, drawn borders, raster texels -> where they land on the unit square (x only; y is the same rule)
    [InlineData(200, 20, 0, 0.0)]        // the raster's edge is the quad's
    [InlineData(200, 20, 6.4, 0.05)]     // half way through a 12.8-texel border: half of a 20-pixel border
    [InlineData(200, 20, 12.8, 0.1)]     // the border's end
    [InlineData(200, 20, 32, 0.5)]       // the centre of the stretched middle
    [InlineData(200, 20, 64, 1.0)]
    [InlineData(1000, 20, 57.6, 0.99)]   // inside the far border of a wide quad
    public void A_nine_slice_maps_raster_texels_through_its_cells(float size, float border, float texel, float unit)
    {
        // A 100-unit natural sprite rasterised at 64 texels: its 20-unit borders are 12.8 texels.
        var texture = new Vector2(64, 64);
        var borders = new Vector4(border, border, border, border);
        var source = SpriteGeometry.SourceBorder(borders, new Vector2(100, 100), texture);
        var mapped = SpriteGeometry.NineSliceUnit(new Vector2(size, size), borders, texture, source, new Vector4(texel, texel, texel, texel));
        Assert.Equal(unit, mapped.X, 4);
        Assert.Equal(unit, mapped.W, 4);
    }
}
