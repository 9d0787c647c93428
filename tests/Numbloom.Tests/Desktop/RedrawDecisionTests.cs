/*
 * Checks how RedrawDecision compares a frame's draw list with the frame decided before it and
 * answers None, Part with regions, or Whole. Most tests build a baseline with Frame, feed it
 * through Shown, then pass Decide a second Frame altered by a callback. Decide carries state from
 * call to call, so the order of calls within a test matters. Draw commands use canvas units of
 * 1080×1920, while regions come back in window pixels, half that size here. The last test checks
 * the text bounds on their own.
 */
using System.Numerics;
using Numbloom.Desktop;
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;
using Color = Numbloom.Engine.Color;

namespace Numbloom.Tests.Desktop;

public class RedrawDecisionTests
{
    // A 540×960 window: canvas pixels are half a window pixel.
    private static readonly Letterbox s_box = Letterbox.Fit(new Vector2(1080, 1920), new Vector2(540, 960));
    private static readonly Color s_back = new(0.1f, 0.1f, 0.1f);

    /// <summary>A frame like a level's: a full-canvas backdrop, a grid of tiles with numbers, a clipped panel.</summary>
    private static DrawList Frame(Action<DrawList>? change = null)
    {
        // The tests address commands by index: 0 is the backdrop, tile i (from 0) has its sprite
        // at 1 + 2i and its text at 2 + 2i, then 25 is the clip push, 26 the panel and 27 the pop.
        // Adding or reordering commands here shifts what those tests change.
        var list = new DrawList();
        Sprite(list, "background", 0, 0, 1080, 1920);
        for (var i = 0; i < 12; i++)
        {
            Sprite(list, "tile_" + (i + 1), 100 + i % 6 * 150, 900 + i / 6 * 150, 140, 140);
            ref var t = ref list.Add(DrawKind.Text);
            t.transform = new Matrix3x2(140, 0, 0, 140, 100 + i % 6 * 150, 900 + i / 6 * 150);
            t.size = new Vector2(140, 140);
            t.text = new string((char)('1' + i % 9), 1); // a fresh string each frame, as formatting makes them
            t.fontSize = 60;
        }
        ref var clip = ref list.Add(DrawKind.ClipPush);
        clip.clip = new Vector4(0, 1600, 1080, 300);
        Sprite(list, "panel", 0, 1600, 1080, 300);
        list.Add(DrawKind.ClipPop);
        change?.Invoke(list);
        return list;
    }

    /// <summary>
    /// The matrix scales by the size and translates to the top left corner, so M31 is x and M32 is
    /// y. Returning the command by reference lets a caller alter it in place.
    /// </summary>
    internal static ref DrawCommand Sprite(DrawList list, string name, float x, float y, float w, float h)
    {
        ref var c = ref list.Add(DrawKind.Sprite);
        c.sprite = name;
        c.transform = new Matrix3x2(w, 0, 0, h, x, y);
        c.size = new Vector2(w, h);
        return ref c;
    }

    /// <summary>
    /// The first frame has nothing to be compared with, so it must be Whole; it then serves as the
    /// baseline and counts as one drawn frame.
    /// </summary>
    private static RedrawDecision Shown(DrawList first)
    {
        var d = new RedrawDecision(new EstimateTextMeasurer());
        Assert.Equal(Redraw.Whole, d.Decide(first, s_box, s_back));
        return d;
    }

    /// <summary>
    /// Edges may coincide. A region that is far too large also passes, so a test that cares about
    /// tightness needs its own upper limit.
    /// </summary>
    private static bool Inside((int x, int y, int w, int h) r, float x0, float y0, float x1, float y1) =>
        r.x <= x0 && r.y <= y0 && r.x + r.w >= x1 && r.y + r.h >= y1;

    [Fact]
    public void The_same_frame_again_draws_nothing_even_with_new_strings_of_the_same_text()
    {
        var d = Shown(Frame());
        Assert.Equal(Redraw.None, d.Decide(Frame(), s_box, s_back));
        Assert.Equal(Redraw.None, d.Decide(Frame(), s_box, s_back));
        Assert.Equal(1, d.drawn);
        Assert.Equal(2, d.skipped);
    }

    [Fact]
    public void A_moved_tile_redraws_where_it_was_and_where_it_is()
    {
        var d = Shown(Frame());
        var moved = Frame(l => l[1].transform.M32 += 40); // tile_1, from canvas y 900 to 940
        Assert.Equal(Redraw.Part, d.Decide(moved, s_box, s_back));
        var r = Assert.Single(d.regions);
        // Canvas (100, 900)..(240, 1080) is window (50, 450)..(120, 540).
        Assert.True(Inside(r, 50, 450, 120, 540), r.ToString());
        // The exact union is 70 × 90 = 6300 window pixels; the limit of 12000 leaves room for
        // padding but not for a neighbouring tile's column and row.
        Assert.True(r.w * r.h < 100 * 120, $"only the tile: {r}");
        Assert.Equal(Redraw.None, d.Decide(moved, s_box, s_back));
    }

    [Fact]
    public void Text_that_outgrows_its_box_redraws_all_it_covers()
    {
        var d = Shown(Frame());
        // Index 2 is the text of tile_1; its box stays 140 wide, so only the measured width can
        // reveal the larger area.
        var longer = Frame(l => l[2].text = "123456789");
        Assert.Equal(Redraw.Part, d.Decide(longer, s_box, s_back));
        var r = Assert.Single(d.regions);
        var width = new EstimateTextMeasurer().Measure("123456789", 60, false).X;
        // Centred in a 140-wide box at canvas x 100: it reaches (width - 140) / 2 past each side.
        Assert.True(Inside(r, (100 - (width - 140) / 2) / 2, 450, (240 + (width - 140) / 2) / 2, 520), r.ToString());
    }

    [Theory]
    // what changes, what is drawn
    [InlineData("nothing", "None")]
    [InlineData("a sprite appears on top", "Part")]
    [InlineData("a sprite goes", "Part")]
    [InlineData("a tile's colour fades", "Part")]
    [InlineData("the clipped panel moves inside its clip", "Part")]
    [InlineData("the clip grows", "Part")]
    [InlineData("a clip comes in", "Whole")]  // everything after it may now be cut
    [InlineData("the backdrop changes", "Whole")] // more than half the window
    [InlineData("every tile moves", "Part")]  // twelve changes, merged into a few rectangles
    public void What_a_change_redraws(string change, string drawn)
    {
        var expected = Enum.Parse<Redraw>(drawn);
        var d = Shown(Frame());
        var next = Frame(l =>
        {
            // The labels must match the InlineData strings exactly; "nothing" has no case and
            // leaves the frame as it was.
            switch (change)
            {
                case "a sprite appears on top": Sprite(l, "coin", 500, 300, 80, 80); break;
                // Index 5 is the sprite of tile_3. Its number stays, and each later command moves
                // down one index, yet the answer must still be Part.
                case "a sprite goes": l.Clear(); l.CopyFrom(Without(Frame(), 5)); break;
                case "a tile's colour fades": l[3].color = l[3].color.WithAlpha(0.5f); break;
                case "the clipped panel moves inside its clip": l[l.Count - 2].transform.M31 += 10; break;
                // W is the clip's height: 300 becomes 320, so its lower edge goes from 1900 to the
                // canvas bottom at 1920.
                case "the clip grows": l[l.Count - 3].clip.W += 20; break;
                case "a clip comes in": l.Add(DrawKind.ClipPush).clip = new Vector4(0, 0, 100, 100); Sprite(l, "x", 0, 0, 50, 50); l.Add(DrawKind.ClipPop); break;
                case "the backdrop changes": l[0].sprite = "background_night"; break;
                case "every tile moves":
                    // Indices 1 to 24 are the twelve sprites and their texts; the clip push at 25
                    // is left alone.
                    for (var i = 1; i <= 24; i++) l[i].transform.M32 += 5;
                    break;
            }
        });
        Assert.Equal(expected, d.Decide(next, s_box, s_back));
        Assert.InRange(d.regions.Count, 0, RedrawDecision.MaxRegions);
        if (expected != Redraw.Part) Assert.Empty(d.regions);
    }

    private static DrawList Without(DrawList list, int index)
    {
        var copy = new DrawList();
        // Add returns a reference to the new slot, and the assignment then overwrites the whole
        // command, not just its kind.
        for (var i = 0; i < list.Count; i++)
            if (i != index) copy.Add(list[i].kind) = list[i];
        return copy;
    }

    [Fact]
    public void Scattered_changes_are_merged_and_every_one_stays_covered()
    {
        var d = Shown(Frame());
        var next = Frame(l =>
        {
            // Odd indices are the tile sprites, so the numbers stay put while the tiles shift 3 to
            // the right.
            for (var i = 1; i <= 24; i += 2) l[i].transform.M31 += 3;
        });
        Assert.Equal(Redraw.Part, d.Decide(next, s_box, s_back));
        Assert.InRange(d.regions.Count, 1, RedrawDecision.MaxRegions);
        for (var i = 0; i < 12; i++)
        {
            float x = 100 + i % 6 * 150, y = 900 + i / 6 * 150;
            // Old and new place together span 140 + 3 = 143 canvas units across, halved for window
            // pixels.
            Assert.Contains(d.regions, r => Inside(r, x / 2, y / 2, (x + 143) / 2, (y + 140) / 2));
        }
    }

    [Fact]
    public void A_new_window_size_a_new_clear_colour_or_a_forced_frame_draws_it_all()
    {
        var d = Shown(Frame());
        Assert.Equal(Redraw.Whole, d.Decide(Frame(), Letterbox.Fit(new Vector2(1080, 1920), new Vector2(600, 960)), s_back));
        // Going back to the first box is again a change, because the comparison is with the last
        // frame and not with the first.
        Assert.Equal(Redraw.Whole, d.Decide(Frame(), s_box, s_back));
        Assert.Equal(Redraw.Whole, d.Decide(Frame(), s_box, Color.black));
        d.Force();
        Assert.Equal(Redraw.Whole, d.Decide(Frame(), s_box, Color.black));
        // Force holds for one frame only; with box, colour and content unchanged, the next is
        // skipped.
        Assert.Equal(Redraw.None, d.Decide(Frame(), s_box, Color.black));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("WWWWWWWWWW")]          // the widest Latin glyphs
    [InlineData("Уровень пройден!")]
    [InlineData("レベルクリア")]
    [InlineData("关卡完成")]
    [InlineData("Line one\nand a much longer line two")]
    public void The_unmeasured_bound_of_a_text_holds_what_the_real_font_draws(string text)
    {
        var assets = AssetPaths.FindAssetsFolder();
        Assert.NotNull(assets);
        using var fonts = GameFonts.Load(AssetPaths.Fonts(assets!), new Logger());
        var c = new DrawCommand { kind = DrawKind.Text, text = text, fontSize = 60, bold = true, outlineWidth = 4, size = new Vector2(100, 70) };
        c.transform = new Matrix3x2(100, 0, 0, 70, 300, 500);
        var measured = RedrawDecision.CanvasBounds(in c, new FontTextMeasurer(fonts));
        // Without a measurer the bounds must come from an estimate. It may be too large, but if it
        // were too small, changed pixels could be left out of a redraw.
        var cheap = RedrawDecision.CanvasBounds(in c, null);
        // X and Y are the least corner and Z and W the greatest, not a width and height, hence the
        // opposite comparisons.
        Assert.True(cheap.X <= measured.X && cheap.Y <= measured.Y && cheap.Z >= measured.Z && cheap.W >= measured.W, $"{cheap} should hold {measured}");
    }
}
