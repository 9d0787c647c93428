/*
 * Checks how a text component wraps, fits its font size to its box, truncates, and turns into a
 * draw command. Label builds a canvas with one text in a box of a given size and does not step:
 * shownText, fittedFontSize and lineCount are read straight after a property is set. Tests on draw
 * commands or on repeated layout call host.Step first. The expected breaks and sizes follow from
 * the estimating measurer's letter widths, so a change to those widths changes the numbers here.
 */
using System.Numerics;
using Numbloom.Engine;
using static Numbloom.Tests.Engine.UI.UITestKit;

namespace Numbloom.Tests.Engine.UI;

public class TextTests
{
    private static (HeadlessHost host, Text text) Label(string content, Vector2 box, int fontSize = 10)
    {
        var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        var text = UIBuilder.Text(canvas.transform, "Label", content, fontSize);
        text.rectTransform.Place(new Vector2(0.5f, 0.5f), box, Vector2.Zero);
        return (host, text);
    }

    // With the estimate at 10 px: a Latin or Cyrillic letter is 5.6 px, a space 3 px, a CJK character 10 px.
    [Theory]
    [InlineData("aaa bbb ccc", "aaa bbb\nccc")]
    [InlineData("こんにちは世界", "こんにち\nは世界")]
    [InlineData("ab こんにちは", "ab こん\nにちは")]
    [InlineData("abcdefghij", "abcdefg\nhij")]
    [InlineData("aa\nbb", "aa\nbb")]
    [InlineData("Привет, мир", "Привет,\nмир")]
    [InlineData("a    b", "a    b")]
    [InlineData("aaa bbb !", "aaa\nbbb !")]
    [InlineData("aaa bbb ! ccc", "aaa\nbbb !\nccc")]
    [InlineData("", "")]
    public void Wraps_at_words_between_CJK_characters_and_inside_overlong_words(string content, string shown)
    {
        var (host, text) = Label(content, new Vector2(40, 500));
        using var _h = host;
        // In a width of 40, "aaa bbb" takes 6 × 5.6 + 3 = 36.6 and fits, but " ccc" does not. Four
        // CJK characters take exactly 40 and stay together, so the limit is inclusive. In the "!"
        // cases the mark is not left alone on a new line but takes the word before it along.
        Assert.Equal(shown, text.shownText);
        Assert.Equal(10, text.fittedFontSize);
    }

    [Fact]
    public void Overflow_mode_keeps_each_paragraph_on_one_line()
    {
        var (host, text) = Label("aaa bbb ccc\nd", new Vector2(40, 500));
        using var _h = host;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The width limit is gone, but the line break written in the text still counts.
        Assert.Equal("aaa bbb ccc\nd", text.shownText);
    }

    [Fact]
    public void Best_fit_shrinks_a_long_text_to_the_largest_size_that_fits_its_box()
    {
        var content = string.Join(' ', Enumerable.Repeat("Collect the golden flowers before the vines close in", 4));
        var box = new Vector2(400, 200);
        var (host, text) = Label(content, box, 80);
        using var _h = host;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 10;
        text.resizeTextMaxSize = 80;
        host.Step();

        var size = text.fittedFontSize;
        // Bounds one inside the allowed 10 to 80 show that the size was found by fitting and is
        // not just one of the limits.
        Assert.InRange(size, 11, 79);
        var m = new EstimateTextMeasurer();
        var lines = text.shownText.Split('\n');
        Assert.True(lines.Length > 1);
        Assert.All(lines, l => Assert.True(m.Measure(l, size, false).X <= box.X + 0.01f, $"'{l}' is too wide"));
        Assert.True(lines.Length * m.Measure("Hg", size, false).Y <= box.Y + 0.01f);
        // One size larger would not fit.
        Assert.False(TextLayout.Fits(content, size + 1, false, box, true, 1f, m, new List<string>()));
        // Wrapping swaps spaces for line breaks, so both are removed before comparing; what is
        // left shows that no letter was lost or doubled.
        Assert.Equal(content.Replace(" ", ""), text.shownText.Replace("\n", "").Replace(" ", ""));

        var cmd = Commands(host).Single(c => c.kind == DrawKind.Text);
        Assert.Equal(text.shownText, cmd.text);
        Assert.Equal(size, cmd.fontSize);
    }

    [Theory]
    [InlineData("OK", 300, 100, 80)]
    [InlineData("a long label that cannot fit at any size in this box", 60, 12, 10)]
    public void Best_fit_stays_within_its_range(string content, float width, float height, int expected)
    {
        var (host, text) = Label(content, new Vector2(width, height), 80);
        using var _h = host;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 10;
        text.resizeTextMaxSize = 80;
        // "OK" would fit at more than 80 and stops at the maximum. The long label does not fit
        // even at 10 and still gets 10, not a smaller size.
        Assert.Equal(expected, text.fittedFontSize);
    }

    // A counter's number in a pill two lines high: at 52 px "2600" would only fit cut in two, so it shrinks instead.
    [Theory]
    [InlineData("2600", 100, 100, 44, "2600")]
    [InlineData("Level 17", 120, 200, 42, "Level\n17")]
    [InlineData("abcdefghijklmnop", 30, 100, 13, "abcd\nefgh\nijkl\nmnop")] // too long even at the smallest size: cut
    public void Best_fit_shrinks_before_it_cuts_a_word(string content, float width, float height, int expected, string shown)
    {
        var (host, text) = Label(content, new Vector2(width, height), 52);
        using var _h = host;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 10;
        text.resizeTextMaxSize = 52;
        // "Level" at 42 is 5 × 0.56 × 42 = 117.6 wide and fits in 120, while 43 would need 120.4.
        // The 16 letters need 89.6 even at 10, so cutting is unavoidable in a width of 30; at 13
        // four letters take 29.12, and at 14 only three would fit on a line.
        Assert.Equal(expected, text.fittedFontSize);
        Assert.Equal(shown, text.shownText);
    }

    [Fact]
    public void Truncate_drops_lines_below_the_box()
    {
        var (host, text) = Label("aaa bbb ccc ddd", new Vector2(40, 26));
        using var _h = host;
        // By default a line that does not fit the height would still be shown; the wider line
        // spacing set next pushes the second line out of the 26-high box.
        Assert.Equal("aaa bbb\nccc ddd", text.shownText);
        text.verticalOverflow = VerticalWrapMode.Truncate;
        text.lineSpacing = 1.5f;
        Assert.Equal("aaa bbb", text.shownText);
        Assert.Equal(1, text.lineCount);
    }

    [Fact]
    public void The_layout_is_redone_only_when_what_it_depends_on_changes()
    {
        var (host, text) = Label("Some words to wrap in a box", new Vector2(100, 300), 20);
        using var _h = host;
        var counter = new CountingMeasurer();
        host.World.Rendering.textMeasurer = counter;
        host.Step();
        // Proves that the text really uses the counter. Without this, the cases below that expect
        // no new layout would pass for a counter nobody calls.
        Assert.True(counter.calls > 0);

        void Expect(bool relayout, Action change)
        {
            // The count is cleared for each case, but the changes themselves pile up on the same
            // text, so the order of the cases matters.
            counter.calls = 0;
            change();
            host.Step(3);
            Assert.Equal(relayout, counter.calls > 0);
        }

        Expect(false, () => { });
        Expect(false, () => text.color = Color.red);
        Expect(false, () => text.transform.localScale = new Vector3(0.5f, 0.5f, 1));
        // Setting an equal string must not count as a change.
        Expect(false, () => text.text = "Some words to wrap in a box");
        Expect(true, () => text.text = "Other words");
        Expect(true, () => text.fontSize = 30);
        Expect(true, () => text.rectTransform.sizeDelta = new Vector2(120, 300));
        Expect(true, () => text.bold = true);
    }

    [Fact]
    public void The_command_carries_style_and_scales_with_the_object()
    {
        var (host, text) = Label("Level 12", new Vector2(400, 100), 50);
        using var _h = host;
        text.color = Color.yellow;
        text.outlineColor = Color.black;
        text.outlineWidth = 4;
        text.alignment = TextAnchor.MiddleRight;
        text.lineSpacing = 1.2f;
        text.bold = true;
        text.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        host.Step();
        var c = Commands(host).Single(x => x.kind == DrawKind.Text);
        Assert.Equal("Level 12", c.text);
        // The scale of 0.5 is applied to the command: font size 50 becomes 25, the outline 4
        // becomes 2 and the box 400×100 becomes 200×50. Line spacing is a factor and not a length,
        // so it stays 1.2.
        Assert.Equal(25, c.fontSize);
        Assert.Equal(2, c.outlineWidth);
        Assert.Equal(new Vector2(200, 50), c.size);
        Assert.Equal(Color.yellow, c.color);
        Assert.Equal(Color.black, c.outlineColor);
        Assert.Equal(TextAnchor.MiddleRight, c.alignment);
        Assert.Equal(1.2f, c.lineSpacing);
        Assert.True(c.bold);
    }

    [Fact]
    public void Empty_or_invisible_text_draws_nothing()
    {
        var (host, text) = Label("", new Vector2(400, 100));
        using var _h = host;
        host.Step();
        Assert.DoesNotContain(Commands(host), c => c.kind == DrawKind.Text);
        text.text = "Hi";
        // The text is no longer empty at this point, so only the fully transparent colour can keep
        // it from being drawn.
        text.color = Color.clear;
        host.Step();
        Assert.DoesNotContain(Commands(host), c => c.kind == DrawKind.Text);
    }
}
