/*
 * Tests that releasing the pointer outside a popup's panel closes it with the close button's
 * answer, and that the release which opened the popup does not count. Clicks go through the
 * headless host's pointer input, and RecordingScreen's results show whether the popup closed.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI;

namespace Numbloom.Tests.UI.Framework;

public class OutsideTouchTests
{
    public enum Where { InsidePanel, OutsidePanel }

    [Theory]
    [InlineData(Where.InsidePanel, new object[0])]
    [InlineData(Where.OutsidePanel, new object[] { "closed" })]
    public void A_release_outside_the_panel_closes_the_popup_as_its_close_button(Where where, object[] expected)
    {
        using var f = new FrameworkFixture();
        var popup = f.OpenOnA<TestPopup>(TestPopup.PopupName);
        f.host.StepSeconds(0.5f); // opened and settled
        var panel = popup.transform.Find("Panel")!.gameObject.rectTransform;
        // The inside point is 250 and 150 from the centre, less than half of the 800 by 700 size
        // given to the builder, and avoids the OK button.
        var point = where == Where.InsidePanel
            ? FrameworkFixture.Centre(panel.gameObject.GetComponent<Image>()!) + new Vector2(-250, 150)
            : new Vector2(60, 60);
        f.host.Click(point);
        f.host.StepSeconds(0.5f);
        Assert.Equal(expected, f.a.results.ToArray());
    }

    /// <summary>
    /// The popup appears while the release is still current, at a point that would otherwise close
    /// it.
    /// </summary>
    [Fact]
    public void The_release_of_the_click_that_opened_the_popup_does_not_close_it()
    {
        using var f = new FrameworkFixture();
        f.menus.ShowScreen("A");
        var opener = new GameObject("Opener").AddComponent<OpenOnRelease>();
        opener.screen = f.a;
        f.host.PointerDown(new Vector2(60, 60));
        // Gives the press a frame of its own, so the release arrives in a later one.
        f.host.Step();
        f.host.PointerUp(new Vector2(60, 60)); // outside the panel it is about to show
        f.host.Step();
        Assert.NotNull(f.a.m_activePopup);
        f.host.StepSeconds(0.5f);
        Assert.Empty(f.a.results);
        Assert.True(f.a.m_activePopup!.gameObject.activeSelf);
    }

    /// <summary>Opens the test popup in the frame the pointer is released, as a button click would.</summary>
    private sealed class OpenOnRelease : Component
    {
        public RecordingScreen? screen;

        protected override void Update()
        {
            // Without the null check a later release would ask for the popup again while it is
            // lent.
            if (gameObject.world.Input.GetMouseButtonUp(0) && screen!.m_activePopup == null) screen.Open(TestPopup.PopupName);
        }
    }
}
