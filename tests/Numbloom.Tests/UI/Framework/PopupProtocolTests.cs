/*
 * Tests the contract between a popup, the screen that borrows it and PopupsManager. A popup rests
 * inactive under the manager, is moved under the borrower by GetPopup, shown with a result
 * callback, and handed back with ReturnPopup. PopUpResult closes it after a delay, while hiding
 * the screen closes it at once with a null answer. Many tests therefore step the host past the
 * delay and check that a single answer arrived, or that a close left over from an earlier showing
 * did nothing.
 */
using Numbloom.Engine;
using Numbloom.Game.UI;

namespace Numbloom.Tests.UI.Framework;

public class PopupProtocolTests
{
    /// <summary>
    /// The closing delay in seconds. The host runs 60 frames a second, so it comes to 18 frames.
    /// </summary>
    private const float Close = 0.3f;

    /// <summary>
    /// Asking for an unregistered name gives null and does not throw, which RecordingScreen.Open
    /// relies on when it returns false.
    /// </summary>
    [Fact]
    public void Popups_are_registered_inactive_under_the_manager()
    {
        using var f = new FrameworkFixture();
        Assert.Equal(new[] { "MessageWithButtonAndImagePopup", "SettingsLanguagePopup", "TestPopup" }, f.popups.m_popups!.Keys.Order());
        foreach (var p in f.popups.m_popups.Values)
        {
            Assert.False(p.gameObject.activeSelf);
            Assert.Same(f.popups.transform, p.transform.parent);
        }
        Assert.Null(f.popups.GetPopup("NoSuchPopup", f.a.transform));
    }

    /// <summary>
    /// Follows one loan from start to end. The popup counts as lent until the borrower returns it,
    /// which RecordingScreen does inside its result callback, so closing and availability end in
    /// the same frame.
    /// </summary>
    [Fact]
    public void Lend_answer_return_with_the_popup_unavailable_during_its_close()
    {
        using var f = new FrameworkFixture();
        var popup = f.OpenOnA<TestPopup>(TestPopup.PopupName);
        Assert.True(popup.gameObject.activeInHierarchy);
        Assert.Same(f.a.m_popupsLocator, popup.transform.parent);
        Assert.Null(f.popups.GetPopup(TestPopup.PopupName, f.b.transform)); // lent: nobody else gets it
        Assert.Equal(new[] { "PopupOpen" }, f.sound.played);

        f.host.Click(FrameworkFixture.Centre(popup.transform.Find("Panel/OkButton")!.gameObject.GetComponent<Button>()!));
        Assert.Equal(new[] { "PopupOpen", "PopupClose" }, f.sound.played);

        // Until the close delay has passed the borrower has heard nothing and the popup cannot be lent.
        var frames = 0;
        // The limit of 60 frames turns an answer that never comes into a failed check instead of
        // an endless loop.
        while (f.a.results.Count == 0 && frames < 60)
        {
            Assert.True(popup.gameObject.activeSelf);
            Assert.Null(f.popups.GetPopup(TestPopup.PopupName, f.b.transform));
            f.host.Step();
            frames++;
        }
        // Allows 16 to 18 frames, as the frame in which the delay runs out depends on rounding and
        // on when it began.
        Assert.InRange(frames, (int)(Close * 60) - 2, (int)(Close * 60));
        Assert.Equal(new object?[] { true }, f.a.results);
        Assert.Equal(new[] { false }, f.a.popupActiveAtResult); // inactive before the borrower hears
        Assert.Null(f.a.m_activePopup);
        Assert.Same(f.popups.transform, popup.transform.parent);
        Assert.True(f.popups.IsAvailable(TestPopup.PopupName));

        // Another second shows that no second answer follows.
        f.host.StepSeconds(1);
        Assert.Single(f.a.results);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// With false, the callback leaves the popup with the screen, so hiding the screen has to
    /// return it. With true, the callback has already done so, and a second return would show up as
    /// a logged error.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hiding_a_screen_answers_none_at_once_without_sound_and_returns_the_popup_once(bool borrowerReturnsIt)
    {
        using var f = new FrameworkFixture();
        f.a.returnInCallback = borrowerReturnsIt;
        var popup = f.OpenOnA<TestPopup>(TestPopup.PopupName);
        f.sound.played.Clear();

        f.menus.ShowScreen("B"); // hides A
        // No frame is stepped before these checks, so the whole close must happen inside
        // ShowScreen.
        Assert.Equal(new object?[] { null }, f.a.results);
        Assert.Empty(f.sound.played);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Null(f.a.m_activePopup);
        Assert.Same(f.popups.transform, popup.transform.parent);
        Assert.Single(f.popups.m_popups!.Values, p => p == popup);

        f.host.StepSeconds(1);
        Assert.Single(f.a.results);
        Assert.Empty(f.Errors);
        Assert.NotNull(f.popups.GetPopup(TestPopup.PopupName, f.b.m_popupsLocator)); // and it can be lent again
    }

    /// <summary>
    /// The popup is moved under screen B between the two returns. Had it stayed under the manager,
    /// a wrongly repeated move would change nothing and go unseen.
    /// </summary>
    [Fact]
    public void Returning_a_popup_twice_logs_an_error_and_changes_nothing()
    {
        using var f = new FrameworkFixture();
        var popup = f.popups.GetPopup(TestPopup.PopupName, f.a.transform)!;
        f.popups.ReturnPopup(popup);
        Assert.Empty(f.Errors);

        popup.transform.SetParent(f.b.transform, false); // wherever it is, a second return must not move it
        f.popups.ReturnPopup(popup);
        Assert.Contains(f.Errors, e => e.Contains("'TestPopup'") && e.Contains("not lent"));
        Assert.Same(f.b.transform, popup.transform.parent);

        Assert.Same(popup, f.popups.GetPopup(TestPopup.PopupName, f.a.transform)); // the entry stays valid
    }

    /// <summary>
    /// The first popup built under a name keeps it. The twin is reported and made inactive, and
    /// "Later", built after it, can still be lent.
    /// </summary>
    [Fact]
    public void A_duplicate_popup_name_is_reported_and_the_others_still_register()
    {
        TestPopup? first = null, twin = null, later = null;
        using var f = new FrameworkFixture(morePopups: parent =>
        {
            first = TestPopupBuilder.Build(parent, "Twin");
            twin = TestPopupBuilder.Build(parent, "Twin");
            later = TestPopupBuilder.Build(parent, "Later");
        });
        Assert.Contains(f.Errors, e => e.Contains("'Twin'") && e.Contains("twice"));
        Assert.Same(first, f.popups.m_popups!["Twin"]);
        Assert.Same(later, f.popups.m_popups["Later"]);
        Assert.False(twin!.gameObject.activeSelf);
        Assert.Same(later, f.popups.GetPopup("Later", f.a.transform));
    }

    /// <summary>
    /// The second answer arrives while the first is waiting out its closing delay, and must neither
    /// replace it nor be reported after it.
    /// </summary>
    [Fact]
    public void Two_answers_in_one_frame_report_the_first_once()
    {
        using var f = new FrameworkFixture();
        var popup = f.OpenOnA<TestPopup>(TestPopup.PopupName);
        popup.PopUpResult("first");
        popup.PopUpResult("second");
        f.host.StepSeconds(1);
        Assert.Equal(new object?[] { "first" }, f.a.results);
    }

    [Fact]
    public void An_immediate_close_during_an_animated_one_reports_at_once_and_the_late_close_does_nothing()
    {
        using var f = new FrameworkFixture();
        var popup = f.OpenOnA<TestPopup>(TestPopup.PopupName);
        popup.PopUpResult("animated");
        // Five frames are about 0.08 seconds, well inside the 0.3 second delay, so the animated
        // close is still pending when Hide is called.
        f.host.Step(5);
        popup.Hide(false, true, "immediate");
        Assert.Equal(new object?[] { "immediate" }, f.a.results);

        // Lent out again before the first close's delay would have ended: the old close must not touch it.
        Assert.True(f.a.Open(TestPopup.PopupName));
        // One second passes the moment at which the first close was due. The popup now belongs to
        // a new showing, which has to stay open.
        f.host.StepSeconds(1);
        Assert.Equal(new object?[] { "immediate" }, f.a.results);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Same(popup, f.a.m_activePopup);
    }

    /// <summary>
    /// Both ways of closing are tried on a popup already returned. Neither may answer, play a sound
    /// or affect its availability.
    /// </summary>
    [Fact]
    public void An_answer_after_the_popup_has_closed_does_nothing()
    {
        using var f = new FrameworkFixture();
        var popup = f.OpenOnA<TestPopup>(TestPopup.PopupName);
        popup.PopUpResult("once");
        f.host.StepSeconds(0.5f);
        f.sound.played.Clear();
        popup.PopUpResult("late");
        popup.Hide(true, true, "later");
        f.host.StepSeconds(0.5f);
        Assert.Equal(new object?[] { "once" }, f.a.results);
        Assert.Empty(f.sound.played);
        Assert.False(popup.gameObject.activeSelf);
        Assert.True(f.popups.IsAvailable(TestPopup.PopupName));
    }

    /// <summary>
    /// Showing again replaces the callback and cancels the pending close, so "old" reaches neither
    /// the new listener nor the screen.
    /// </summary>
    [Fact]
    public void A_new_showing_drops_a_close_still_pending_from_the_last()
    {
        using var f = new FrameworkFixture();
        var popup = f.OpenOnA<TestPopup>(TestPopup.PopupName);
        popup.PopUpResult("old");
        f.host.Step(3);
        var heard = new List<object?>();
        popup.Show(heard.Add); // shown again before the close delay ran out
        f.host.StepSeconds(1);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Empty(heard);
        Assert.Empty(f.a.results);
    }

    /// <summary>
    /// The callback runs in the middle of Hide and opens the same popup again. Whatever Hide does
    /// after the callback must not deactivate the new showing. The return has to come before Open,
    /// because a lent popup cannot be lent again.
    /// </summary>
    [Fact]
    public void A_result_callback_that_lends_the_popup_again_keeps_the_new_showing_open()
    {
        using var f = new FrameworkFixture();
        var popup = f.OpenOnA<TestPopup>(TestPopup.PopupName);
        var reopened = false;
        popup.onPopupResult = _ =>
        {
            f.popups.ReturnPopup(popup);
            f.a.m_activePopup = null;
            reopened = f.a.Open(TestPopup.PopupName);
        };
        popup.Hide(false, true, null);
        Assert.True(reopened);
        Assert.True(popup.gameObject.activeSelf);
    }

    /// <summary>
    /// The opening tweens end within half a second, so closing at 1.0 is after them and closing at
    /// 0.1 interrupts them. The callback receives the popup's game object, and an interrupted
    /// opening must not report it later.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.1f, false)]
    public void The_shown_callback_comes_after_the_open_tweens_unless_the_popup_closed_first(float closeAfter, bool expectShown)
    {
        using var f = new FrameworkFixture();
        f.menus.ShowScreen("A");
        var shown = new List<object?>();
        Assert.True(f.a.Open(TestPopup.PopupName, null, shown.Add));
        // Kept in a local because hiding screen A clears m_activePopup.
        var popup = f.a.m_activePopup!;
        f.host.StepSeconds(closeAfter);
        f.menus.ShowScreen("B");
        f.host.StepSeconds(1);
        Assert.Equal(expectShown ? new object?[] { popup.gameObject } : Array.Empty<object?>(), shown);
    }

    /// <summary>
    /// OpenOnA steps a single frame, so the widgets are still coming in at the first check. On
    /// closing they must change state inside PopUpResult, before any further frame.
    /// </summary>
    [Fact]
    public void Widgets_play_in_on_show_and_out_on_close()
    {
        using var f = new FrameworkFixture();
        var popup = f.OpenOnA<TestPopup>(TestPopup.PopupName);
        Assert.Equal(2, popup.m_animatedWidgets.Length);
        Assert.All(popup.m_animatedWidgets, w => Assert.Equal(Numbloom.Game.UI.Tweens.AnimatedUI.State.IN, w.state));
        f.host.StepSeconds(0.5f);
        Assert.All(popup.m_animatedWidgets, w => Assert.Equal(Numbloom.Game.UI.Tweens.AnimatedUI.State.IDLE, w.state));
        popup.PopUpResult(null);
        Assert.All(popup.m_animatedWidgets, w => Assert.Equal(Numbloom.Game.UI.Tweens.AnimatedUI.State.OUT, w.state));
    }

    /// <summary>
    /// The key gives the same answer as this popup's close button.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_language_popup_with_true()
    {
        using var f = new FrameworkFixture();
        f.OpenOnA<MenuPopup>("SettingsLanguagePopup");
        f.host.PressKey(KeyCode.Escape);
        f.host.StepSeconds(0.5f);
        Assert.Equal(new object?[] { true }, f.a.results);
    }

    /// <summary>
    /// The same key press and wait as for the language popup, so the difference lies in the popup
    /// and not in the input.
    /// </summary>
    [Fact]
    public void The_back_key_does_not_close_the_message_popup()
    {
        using var f = new FrameworkFixture();
        var popup = f.OpenOnA<MenuPopup>("MessageWithButtonAndImagePopup");
        f.host.PressKey(KeyCode.Escape);
        f.host.StepSeconds(0.5f);
        Assert.Empty(f.a.results);
        Assert.True(popup.gameObject.activeSelf);
    }
}
