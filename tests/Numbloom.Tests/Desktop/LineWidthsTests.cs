/*
 * Tests a cache of measured text widths keyed by font object and string object, which may forget a
 * width but must not return the width of another line or font.
 */
using Numbloom.Desktop.Rendering;

namespace Numbloom.Tests.Desktop;

public class LineWidthsTests
{
    [Fact]
    public void A_width_is_known_only_for_the_same_line_in_the_same_font()
    {
        var widths = new LineWidths();
        object small = new(), large = new();
        var line = "Level 12";
        widths.Set(small, line, 80f);
        Assert.True(widths.TryGet(small, line, out var w));
        Assert.Equal(80f, w);
        Assert.False(widths.TryGet(large, line, out _)); // another size of the face
        // The copy holds the same characters in a new object, so a miss here shows that lookup
        // goes by reference.
        Assert.False(widths.TryGet(small, new string(line.AsSpan()), out _)); // equal characters: measured again, never wrong
        Assert.False(widths.TryGet(small, "Level 13", out _));
    }

    [Fact]
    public void Many_lines_never_answer_for_one_another()
    {
        // More lines than slots: each answer is its own line's width, or none.
        var widths = new LineWidths();
        var font = new object();
        var lines = Enumerable.Range(0, 3000).Select(i => $"score {i}").ToArray();
        // Each width is the line's own index, so an answer from another line shows up as a wrong
        // number.
        for (var i = 0; i < lines.Length; i++) widths.Set(font, lines[i], i);
        var known = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            if (!widths.TryGet(font, lines[i], out var w)) continue;
            Assert.Equal(i, w);
            known++;
        }
        // The lower bound keeps the loop from passing with no hits at all.
        Assert.InRange(known, 1, 512);
    }
}
