/*
 * Tests how MenuManager registers screens and moves between them. The fixture's screens A and B
 * write each Show and Hide into one shared list, so a test clears that list, makes a navigation
 * call and compares the exact sequence that follows. The manager's own list, m_activeMenus, is
 * read beside it: its last entry is the current screen and the one before it is where Back leads.
 * Small private screens cover hiding by moving away and a Show that throws.
 */
using Numbloom.Engine;
using Numbloom.Game.UI;

namespace Numbloom.Tests.UI.Framework;

public class MenuManagerTests
{
    /// <summary>
    /// Gives the navigation list by name, oldest first, so the current screen comes last.
    /// </summary>
    private static string[] Names(MenuManager m) => m.m_activeMenus.Select(s => s.name).ToArray();

    /// <summary>
    /// In expectedCalls a bar separates the ShowScreen steps and a comma the calls within one step.
    /// The number in brackets is the step's own argument, which proves that a re-shown screen gets
    /// the new arguments and not its earlier ones.
    /// </summary>
    [Theory]
    // The second show of A hides B (second from the end) and shows A again with the new arguments.
    [InlineData("A,B,A", "B,A", "A.Show(1)|A.Hide,B.Show(2)|B.Hide,A.Show(3)")]
    // Showing the current screen again hides the one before it (already hidden) and shows it again.
    [InlineData("A,B,B", "A,B", "A.Show(1)|A.Hide,B.Show(2)|A.Hide,B.Show(3)")]
    // An unknown name leaves the list alone but still hides the second-last and re-shows the last.
    [InlineData("A,B,X", "A,B", "A.Show(1)|A.Hide,B.Show(2)|A.Hide,B.Show(3)")]
    [InlineData("X", "", "")]
    public void ShowScreen_keeps_each_screen_once_in_the_order_last_shown(string shows, string expected, string expectedCalls)
    {
        using var f = new FrameworkFixture();
        var steps = new List<string>();
        var n = 0;
        foreach (var name in shows.Split(','))
        {
            f.calls.Clear();
            f.menus.ShowScreen(name, new object[] { ++n });
            steps.Add(string.Join(",", f.calls));
        }
        Assert.Equal(expected, string.Join(",", Names(f.menus)));
        Assert.Equal(expectedCalls, string.Join("|", steps));
        // The event is raised for each request, including the unknown name X, which shows no
        // screen of that name.
        Assert.Equal(shows.Split(','), f.shownEvents);
    }

    /// <summary>
    /// The fixture has already stepped one frame, so registration is complete before the first
    /// check. Registered screens start outside the navigation list and join it when shown.
    /// </summary>
    [Fact]
    public void Screens_are_hidden_and_registered_at_start()
    {
        using var f = new FrameworkFixture();
        Assert.False(f.a.gameObject.activeSelf);
        Assert.False(f.b.gameObject.activeSelf);
        Assert.Same(f.a, f.menus.m_availableMenus["A"]);
        Assert.Same(f.b, f.menus.m_availableMenus["B"]);
        Assert.Empty(f.menus.m_activeMenus);
        Assert.Same(f.menus, MenuManager.Instance);

        f.menus.ShowScreen("A");
        Assert.True(f.a.gameObject.activeSelf);
        Assert.Same(f.a, f.menus.currentScreen);
    }

    /// <summary>
    /// The extra screens are built after the fixture's A and B, so the second "A" is the duplicate.
    /// The first one keeps the name, the second is still hidden, and C proves that registration
    /// went on after the error.
    /// </summary>
    [Fact]
    public void A_duplicate_screen_name_is_reported_and_the_screens_after_it_still_register()
    {
        RecordingScreen? second = null, later = null;
        using var f = new FrameworkFixture(parent =>
        {
            second = UIFrameworkBuilder.Screen<RecordingScreen>(parent, "A");
            later = UIFrameworkBuilder.Screen<RecordingScreen>(parent, "C");
        });
        Assert.Contains(f.Errors, e => e.Contains("'A'") && e.Contains("twice"));
        Assert.Same(f.a, f.menus.m_availableMenus["A"]);
        Assert.Same(later, f.menus.m_availableMenus["C"]);
        Assert.False(second!.gameObject.activeSelf);
        f.menus.ShowScreen("C");
        Assert.True(later!.gameObject.activeSelf);
    }

    /// <summary>
    /// Back needs at least two screens in the list. With none or one it makes no calls, and its
    /// arguments never reach the screen: a null argument array is logged as "none".
    /// </summary>
    [Fact]
    public void Back_hides_the_current_screen_and_shows_the_previous_without_arguments()
    {
        using var f = new FrameworkFixture();
        f.menus.Back(new object[] { "ignored" }); // nothing to go back to
        Assert.Empty(f.calls);

        f.menus.ShowScreen("A", new object[] { 1 });
        f.menus.ShowScreen("B", new object[] { 2 });
        f.calls.Clear();
        f.menus.Back(new object[] { "dropped" });
        Assert.Equal(new[] { "B.Hide", "A.Show(none)" }, f.calls);
        Assert.Equal(new[] { "A" }, Names(f.menus));

        f.calls.Clear();
        f.menus.Back();
        Assert.Empty(f.calls);
    }

    /// <summary>
    /// A screen can be taken off the list while another is current, and an unknown name is ignored.
    /// </summary>
    [Fact]
    public void HideScreenInstantly_and_ResetNavigation_take_screens_off_the_list()
    {
        using var f = new FrameworkFixture();
        f.menus.ShowScreen("A");
        f.menus.ShowScreen("B");
        f.calls.Clear();
        f.menus.HideScreenInstantly("Nope");
        Assert.Empty(f.calls);
        f.menus.HideScreenInstantly("A");
        Assert.Equal(new[] { "A.Hide" }, f.calls);
        Assert.Equal(new[] { "B" }, Names(f.menus));

        // The list was B alone, so these two shows make it B,A and then A,B. ResetNavigation
        // therefore has A to hide and B to keep.
        f.menus.ShowScreen("A");
        f.menus.ShowScreen("B");
        f.calls.Clear();
        f.menus.ResetNavigation();
        Assert.Equal(new[] { "A.Hide" }, f.calls); // the current screen is not shown again
        Assert.Equal(new[] { "B" }, Names(f.menus));
        Assert.True(f.b.gameObject.activeSelf);
    }

    /// <summary>
    /// While hidden this way the object stays active and is placed at 99999 with zero scale, so
    /// activeSelf cannot tell whether it is showing. Show has to restore both position and scale.
    /// </summary>
    [Fact]
    public void A_screen_that_hides_aside_moves_off_screen_and_comes_back()
    {
        MoveAsideScreen? aside = null;
        using var f = new FrameworkFixture(parent => aside = UIFrameworkBuilder.Screen<MoveAsideScreen>(parent, "Aside"));
        Assert.True(aside!.gameObject.activeSelf);
        Assert.Equal(new System.Numerics.Vector3(99999, 99999, 0), aside.transform.localPosition);
        Assert.Equal(System.Numerics.Vector3.Zero, aside.transform.localScale);

        f.menus.ShowScreen("Aside");
        Assert.Equal(System.Numerics.Vector3.Zero, aside.transform.localPosition);
        Assert.Equal(System.Numerics.Vector3.One, aside.transform.localScale);
        Assert.Equal(1080f, f.menus.GetCurrentWidth());
    }

    /// <summary>
    /// Sets the flag before the base method in both overrides, so it is in force whichever of Awake
    /// and Hide runs first.
    /// </summary>
    private sealed class MoveAsideScreen : MenuScreen
    {
        protected override void Awake()
        {
            m_disableCanvasInsteadOfDisabling = true;
            base.Awake();
        }

        public override void Hide()
        {
            m_disableCanvasInsteadOfDisabling = true;
            base.Hide();
        }
    }

    /// <summary>
    /// ShowScreen is called without a guard, so an exception escaping the manager would fail the
    /// test. The failure must end up in the log, and a later ShowScreen must still work.
    /// </summary>
    [Fact]
    public void A_screen_whose_show_throws_is_logged_and_the_event_still_raised()
    {
        ThrowingScreen? bad = null;
        using var f = new FrameworkFixture(parent => bad = UIFrameworkBuilder.Screen<ThrowingScreen>(parent, "Bad"));
        f.menus.ShowScreen("Bad");
        Assert.Contains(f.Errors, e => e.Contains("ThrowingScreen.Show"));
        Assert.Equal(new[] { "Bad" }, f.shownEvents);
        f.menus.ShowScreen("A");
        Assert.True(f.a.gameObject.activeSelf);
    }

    private sealed class ThrowingScreen : MenuScreen
    {
        public override void Show(object[]? args) => throw new InvalidOperationException("broken");
    }
}
