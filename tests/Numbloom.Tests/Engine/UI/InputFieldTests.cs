/*
 * Checks the text field from the outside: a click gives it focus, injected characters and keys
 * edit it, and Return or a press elsewhere ends the edit. Build makes a Rig whose two lists are
 * filled by the field's change and end events, so tests can compare both the text and the
 * notifications. Input is injected first and takes effect in the Step that follows.
 */
using System.Numerics;
using Numbloom.Engine;
using static Numbloom.Tests.Engine.UI.UITestKit;

namespace Numbloom.Tests.Engine.UI;

public class InputFieldTests
{
    private sealed class Rig
    {
        public HeadlessHost host = null!;
        public InputField field = null!;
        public readonly List<string> changes = new();
        public readonly List<string> ends = new();

        /// <summary>
        /// All characters go in before a single step, so a whole string arrives in one frame and
        /// gives one change event. The loop runs over UTF-16 units, so an emoji is injected as two
        /// halves.
        /// </summary>
        public void Type(string s)
        {
            foreach (var ch in s) host.World.Input.InjectText(ch);
            host.Step();
        }
    }

    /// <summary>
    /// A limit of 0 leaves the length uncapped. The caller has to dispose the rig's host.
    /// </summary>
    private static Rig Build(int limit = 0)
    {
        var rig = new Rig { host = new HeadlessHost() };
        var canvas = UIBuilder.Canvas("Canvas");
        rig.field = UIBuilder.InputField(canvas.transform, "CodeField", "field", "Enter code", new Vector2(600, 120));
        rig.field.characterLimit = limit;
        rig.field.onValueChanged.AddListener(rig.changes.Add);
        rig.field.onEndEdit.AddListener(rig.ends.Add);
        rig.host.Step();
        return rig;
    }

    [Fact]
    public void Typing_goes_in_only_after_a_click_focuses_the_field()
    {
        var r = Build();
        using var _h = r.host;
        // Text typed without focus is dropped and not held back: "no" does not turn up after the
        // click either.
        r.Type("no");
        Assert.Equal("", r.field.text);
        Assert.False(r.field.isFocused);

        r.host.Click(Centre(r.field));
        Assert.True(r.field.isFocused);
        r.Type("Hi!");
        r.Type("?");
        Assert.Equal("Hi!?", r.field.text);
        Assert.Equal(new[] { "Hi!", "Hi!?" }, r.changes);
        Assert.Equal("Hi!?", r.field.textComponent!.text);
    }

    [Fact]
    public void Backspace_deletes_once_whether_it_comes_as_a_key_a_character_or_both()
    {
        var r = Build();
        using var _h = r.host;
        r.host.Click(Centre(r.field));
        // The emoji is two UTF-16 units, yet one Backspace must remove both and leave "abcd".
        r.Type("abcd😀");
        r.host.PressKey(KeyCode.Backspace);
        Assert.Equal("abcd", r.field.text);
        r.Type("\b");
        Assert.Equal("abc", r.field.text);
        // Character and key arrive in the same frame and count as one deletion, so "abc" becomes
        // "ab" and not "a".
        r.host.World.Input.InjectText('\b');
        r.host.World.Input.InjectKey(KeyCode.Backspace, true);
        r.host.Step();
        r.host.World.Input.InjectKey(KeyCode.Backspace, false);
        r.host.Step();
        Assert.Equal("ab", r.field.text);
    }

    [Fact]
    public void Return_ends_the_edit_and_reports_the_text()
    {
        var r = Build();
        using var _h = r.host;
        r.host.Click(Centre(r.field));
        r.Type("ABC");
        r.host.PressKey(KeyCode.Return);
        Assert.False(r.field.isFocused);
        Assert.Equal(new[] { "ABC" }, r.ends);
        r.Type("more");
        Assert.Equal("ABC", r.field.text);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_a_press_on_the_field_keeps_it()
    {
        var r = Build();
        using var _h = r.host;
        r.host.Click(Centre(r.field));
        // The field is 600 wide, so 200 from its centre is still inside. The single entry in ends,
        // an empty text, belongs to the click at (30, 30).
        r.host.Click(Centre(r.field) + new Vector2(200, 0));
        Assert.True(r.field.isFocused);
        r.host.Click(new Vector2(30, 30));
        Assert.False(r.field.isFocused);
        Assert.Equal(new[] { "" }, r.ends);
    }

    /// <summary>
    /// The limit of 5 counts UTF-16 units. "1234" plus an emoji needs 6, so the emoji is left out
    /// whole, while "123" plus an emoji is exactly 5 and fits. Text assigned by code is cut as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("12345678", "12345")]
    [InlineData("1234😀", "1234")]
    [InlineData("123😀", "123😀")]
    public void Character_limit_caps_typing_and_never_splits_a_character(string typed, string kept)
    {
        var r = Build(limit: 5);
        using var _h = r.host;
        r.host.Click(Centre(r.field));
        r.Type(typed);
        Assert.Equal(kept, r.field.text);
        r.field.text = "abcdefgh";
        Assert.Equal("abcde", r.field.text);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty_and_setting_without_notify_is_silent()
    {
        var r = Build();
        using var _h = r.host;
        Assert.True(r.field.placeholder!.enabled);
        // The silent setter still has to update the placeholder; it skips only the change event.
        r.field.SetTextWithoutNotify("CODE42");
        Assert.False(r.field.placeholder.enabled);
        Assert.Empty(r.changes);
        r.field.text = "";
        Assert.True(r.field.placeholder.enabled);
        Assert.Equal(new[] { "" }, r.changes);
        r.host.Step();
        Assert.Contains("Enter code", r.host.DrawList.Texts());
    }

    [Fact]
    public void The_caret_blinks_after_the_text_while_focused_and_goes_when_done()
    {
        var r = Build();
        using var _h = r.host;
        r.host.Click(Centre(r.field));
        r.Type("abc");
        // The field's background is a sprite, so the caret is the only plain rectangle in the
        // list.
        int Carets() => Commands(r.host).Count(c => c.kind == DrawKind.Rect);
        Assert.Equal(1, Carets());
        var caret = Commands(r.host).Single(c => c.kind == DrawKind.Rect);
        var text = Commands(r.host).Single(c => c.kind == DrawKind.Text);
        Assert.True(caret.Position.X > text.Position.X);

        var seen = new HashSet<int>();
        // Over 70 frames the count must be seen both at 0 and at 1, and at nothing else.
        for (var i = 0; i < 70; i++)
        {
            r.host.Step();
            seen.Add(Carets());
        }
        Assert.Equal(new HashSet<int> { 0, 1 }, seen);

        r.host.PressKey(KeyCode.Return);
        r.host.Step(40);
        Assert.Equal(0, Carets());
    }

    [Fact]
    public void A_field_that_is_not_interactable_cannot_be_focused()
    {
        var r = Build();
        using var _h = r.host;
        r.field.interactable = false;
        r.host.Click(Centre(r.field));
        Assert.False(r.field.isFocused);
    }
}
