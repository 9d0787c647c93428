/*
 * Checks where TextPlacement puts each line of a text inside a box, for all nine anchors and
 * several spacings. The Lay helper supplies a fixed character width in place of a real font, so
 * every expected position can be worked out by hand.
 */
using System.Numerics;
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;

namespace Numbloom.Tests.Desktop;

public class TextPlacementTests
{
    // Every character 10 px wide, lines 20 px high, in a 200×100 box.
    private static List<(string line, Vector2 topLeft)> Lay(string text, TextAnchor anchor, float spacing = 1f)
    {
        var placed = new List<(string, Vector2)>();
        TextPlacement.Lay(text, new Vector2(200, 100), anchor, spacing, 20, s => s.Length * 10, placed);
        return placed;
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 85, 0)]
    [InlineData(TextAnchor.UpperRight, 170, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 40)]
    [InlineData(TextAnchor.MiddleCenter, 85, 40)]
    [InlineData(TextAnchor.MiddleRight, 170, 40)]
    [InlineData(TextAnchor.LowerLeft, 0, 80)]
    [InlineData(TextAnchor.LowerCenter, 85, 80)]
    [InlineData(TextAnchor.LowerRight, 170, 80)]
    public void One_line_sits_where_its_alignment_says(TextAnchor anchor, float x, float y)
    {
        // The line is 30 × 20 px: centred it starts at (200 − 30) / 2 = 85 and (100 − 20) / 2 =
        // 40, and at the far sides at 170 and 80.
        var placed = Lay("abc", anchor);
        Assert.Single(placed);
        Assert.Equal(new Vector2(x, y), placed[0].topLeft);
    }

    [Fact]
    public void Lines_split_at_newlines_and_each_is_aligned_on_its_own()
    {
        // The carriage return must not count as a character, or the first line would start at 180
        // instead of 190. The final newline adds an empty line that still takes up height.
        var placed = Lay("a\r\nabcd\n", TextAnchor.LowerRight, 1.5f);
        Assert.Equal(new[] { "a", "abcd", "" }, placed.Select(p => p.line));
        // Block height 20 × (1 + 2 × 1.5) = 80, so the first line starts at 100 − 80.
        Assert.Equal(new Vector2(190, 20), placed[0].topLeft);
        // Lines are 20 × 1.5 = 30 px apart: 20, 50, 80.
        Assert.Equal(new Vector2(160, 50), placed[1].topLeft);
        Assert.Equal(80, placed[2].topLeft.Y);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_missing_line_spacing_means_single_spacing(float spacing)
    {
        var placed = Lay("a\nb", TextAnchor.UpperLeft, spacing);
        Assert.Equal(20, placed[1].topLeft.Y);
    }
}
