/*
 * Tests how a pointer press and release become a button click and who hears of it. Build creates a
 * host with a small lobby screen, and the tests inject pointer input at canvas positions taken
 * from Centre. A click travels two ways, to the onClick listeners and to owners implementing a
 * click handler, so many tests check both the counter and the recorder. Others cover blocked
 * buttons, press feedback, picking ahead of world colliders, and cloning.
 */
using System.Numerics;
using Numbloom.Engine;
using static Numbloom.Tests.Engine.UI.UITestKit;

namespace Numbloom.Tests.Engine.UI;

public class ButtonTests
{
    private sealed class Screen
    {
        public HeadlessHost host = null!;
        public ClickRecorder owner = null!;
        public Image panel = null!;
        public Button play = null!;
        public int listenerCalls;
    }

    /// <summary>
    /// The returned screen carries a live host, which the caller has to dispose. One frame is
    /// stepped here so that the tests start from a screen that has been through a frame.
    /// </summary>
    private static Screen Build()
    {
        var s = new Screen { host = new HeadlessHost() };
        var canvas = UIBuilder.Canvas("Canvas");
        var screen = UIBuilder.Container(canvas.transform, "LobbyScreen");
        s.owner = screen.gameObject.AddComponent<ClickRecorder>();
        s.panel = UIBuilder.Image(screen, "Panel", "panel", new Vector2(800, 600));
        // Moves the panel clear of the button. It spans 200 to 800 from the centre line and the
        // button just 80 to either side, so a point on one is not on the other.
        s.panel.rectTransform.anchoredPosition = new Vector2(0, 500);
        s.play = UIBuilder.Button(screen, "PlayButton", "button_green", "Play", new Vector2(400, 160));
        s.play.onClick.AddListener(() => s.listenerCalls++);
        s.host.Step();
        return s;
    }

    [Fact]
    public void Click_on_a_button_reaches_the_owners_ClickHandler_with_its_name()
    {
        var s = Build();
        using var host = s.host;
        host.Click(Centre(s.play));
        Assert.Equal(new[] { "PlayButton" }, s.owner.clicks);
        Assert.Equal(1, s.listenerCalls);
    }

    [Fact]
    public void Name_is_read_when_the_click_happens()
    {
        var s = Build();
        using var host = s.host;
        s.play.gameObject.name = "ContinueButton";
        host.Click(Centre(s.play));
        Assert.Equal(new[] { "ContinueButton" }, s.owner.clicks);
    }

    public enum Spot { Button, Panel, Empty }

    [Theory]
    [InlineData(Spot.Button, Spot.Button, 1)]
    [InlineData(Spot.Button, Spot.Empty, 0)]
    [InlineData(Spot.Empty, Spot.Button, 0)]
    [InlineData(Spot.Button, Spot.Panel, 0)]
    [InlineData(Spot.Empty, Spot.Empty, 0)]
    [InlineData(Spot.Panel, Spot.Panel, 0)]
    public void Only_press_and_release_on_the_same_button_is_a_click(Spot press, Spot release, int clicks)
    {
        var s = Build();
        using var host = s.host;
        Vector2 At(Spot spot) => spot switch
        {
            Spot.Button => Centre(s.play),
            Spot.Panel => Centre(s.panel),
            _ => new Vector2(40, 40),
        };
        // A frame runs between press and release, so the button goes through a held state. A click
        // needs both ends on the same button; starting or ending elsewhere gives none.
        host.PointerDown(At(press));
        host.Step();
        host.PointerUp(At(release));
        host.Step();
        Assert.Equal(clicks, s.owner.clicks.Count);
        Assert.Equal(clicks, s.listenerCalls);
    }

    [Fact]
    public void Click_on_empty_space_reaches_nothing()
    {
        var s = Build();
        using var host = s.host;
        host.Click(new Vector2(40, 40));
        Assert.Empty(s.owner.clicks);
        Assert.Null(host.World.Rendering.PickUI(new Vector2(40, 40)));
    }

    public enum Blocker { NotInteractable, GroupNotInteractable, ComponentDisabled, ObjectInactive }

    [Theory]
    [InlineData(Blocker.NotInteractable)]
    [InlineData(Blocker.GroupNotInteractable)]
    [InlineData(Blocker.ComponentDisabled)]
    [InlineData(Blocker.ObjectInactive)]
    public void A_button_that_cannot_be_used_reports_nothing(Blocker blocker)
    {
        var s = Build();
        using var host = s.host;
        // The position is taken before the blocker is applied, so the click goes to the spot where
        // the button was usable.
        var centre = Centre(s.play);
        switch (blocker)
        {
            case Blocker.NotInteractable: s.play.interactable = false; break;
            // The group sits on the screen container, not on the button, so this case checks that
            // the setting is passed down from an ancestor.
            case Blocker.GroupNotInteractable: s.owner.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case Blocker.ComponentDisabled: s.play.enabled = false; break;
            case Blocker.ObjectInactive: s.play.gameObject.SetActive(false); break;
        }
        host.Step();
        host.Click(centre);
        Assert.Empty(s.owner.clicks);
        Assert.Equal(0, s.listenerCalls);
    }

    [Fact]
    public void Nearest_owner_hears_the_click_unless_owners_are_set()
    {
        using var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        var outer = canvas.gameObject.AddComponent<ClickRecorder>();
        var page = UIBuilder.Container(canvas.transform, "Page");
        var inner = page.gameObject.AddComponent<ClickRecorder>();
        var button = UIBuilder.Button(page, "ShopButton", "b", "Shop", new Vector2(300, 150));
        host.Step();

        host.Click(Centre(button));
        // With no owner set, the search goes up from the button and stops at the first recorder,
        // so the canvas's own recorder hears nothing.
        Assert.Equal(new[] { "ShopButton" }, inner.clicks);
        Assert.Empty(outer.clicks);

        // A page inside a screen: both owners wired the button.
        button.AddOwner(inner);
        button.AddOwner(outer);
        // Adding the same owner twice must not double its calls: outer has one entry after the
        // next click, not two.
        button.AddOwner(outer);
        host.Click(Centre(button));
        Assert.Equal(new[] { "ShopButton", "ShopButton" }, inner.clicks);
        Assert.Equal(new[] { "ShopButton" }, outer.clicks);

        // Assigning owner replaces the owners added before. Inner therefore stays at 2 entries
        // while outer goes from 1 to 2.
        button.owner = outer;
        host.Click(Centre(button));
        Assert.Equal(2, inner.clicks.Count);
        Assert.Equal(2, outer.clicks.Count);
    }

    private sealed class ThrowingOwner : Component, IClickHandler
    {
        public void ClickHandler(string buttonName) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_owner_that_throws_is_logged_and_the_other_owners_still_hear()
    {
        var s = Build();
        using var host = s.host;
        var bad = s.owner.gameObject.AddComponent<ThrowingOwner>();
        // The throwing owner is added first, so its exception would keep the click from the
        // recorder if the calls were not guarded one by one.
        s.play.AddOwner(bad);
        s.play.AddOwner(s.owner);
        host.Click(Centre(s.play));
        Assert.Equal(new[] { "PlayButton" }, s.owner.clicks);
        Assert.True(host.LogLines.Contains("boom", LogLevel.Error));
        host.Step();
    }

    [Fact]
    public void UI_wins_over_a_world_collider_beneath_it()
    {
        var s = Build();
        using var host = s.host;
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.usedForPicking = true;
        cam.orthographicSize = 9.6f;
        var tile = new GameObject("Tile");
        // At 20 by 20 the collider is taller than the 19.2 units the camera shows, so it lies
        // beneath the button's centre and competes for the pick.
        tile.AddComponent<BoxCollider2D>().size = new Vector2(20, 20);
        GameObject? picked = null;
        host.World.Gestures.TouchStart += g => picked = g.pickedObject;
        host.Step();

        host.Click(Centre(s.play));
        Assert.Same(s.play.gameObject, picked);
        Assert.Equal(new[] { "PlayButton" }, s.owner.clicks);

        // The collider is really there: without the button it is picked.
        s.play.gameObject.SetActive(false);
        host.Step();
        host.Click(Centre(s.play));
        Assert.Same(tile, picked);
    }

    /// <summary>
    /// Each row changes one kind of feedback and expects the other to stay at 1, so a transition
    /// that also applied another's effect would fail. None must leave both alone.
    /// </summary>
    [Theory]
    [InlineData(Selectable.Transition.Scale, 0.9f, 1f)]
    [InlineData(Selectable.Transition.ColorTint, 1f, 0.5f)]
    [InlineData(Selectable.Transition.None, 1f, 1f)]
    public void Press_feedback_shows_while_held_and_goes_after(Selectable.Transition transition, float heldScale, float heldRed)
    {
        var s = Build();
        using var host = s.host;
        s.play.transition = transition;
        s.play.pressedScale = 0.9f;
        s.play.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        s.play.transform.localScale = Vector3.One;
        host.PointerDown(Centre(s.play));
        host.Step();
        AssertNear(heldScale, s.play.transform.localScale.X);
        AssertNear(heldRed, SpriteCommand(host, "button_green").color.r);

        // Releasing on the button restores scale and colour and also completes the click, so
        // feedback does not swallow it.
        host.PointerUp(Centre(s.play));
        host.Step();
        AssertNear(1f, s.play.transform.localScale.X);
        AssertNear(1f, SpriteCommand(host, "button_green").color.r);
        Assert.Single(s.owner.clicks);
    }

    [Fact]
    public void A_disabled_button_is_drawn_with_the_disabled_tint()
    {
        var s = Build();
        using var host = s.host;
        s.play.interactable = false;
        host.Step();
        Assert.Equal(s.play.disabledColor, SpriteCommand(host, "button_green").color);
        s.play.interactable = true;
        host.Step();
        Assert.Equal(Color.white, SpriteCommand(host, "button_green").color);
    }

    [Fact]
    public void A_cloned_button_does_not_share_click_listeners()
    {
        var s = Build();
        using var host = s.host;
        // The copy is placed under the original's owner, so the search for the nearest owner finds
        // the same recorder. That is why it receives "PlayButton", the name copied with the
        // object.
        var copy = GameObject.Instantiate(s.play.gameObject, s.owner.transform).GetComponent<Button>()!;
        // Moves the copy 400 away. With a height of 160 the two buttons do not overlap, so the
        // click can reach the copy alone.
        copy.rectTransform.anchoredPosition = new Vector2(0, -400);
        var copyCalls = 0;
        copy.onClick.AddListener(() => copyCalls++);
        host.Step();
        host.Click(Centre(copy));
        Assert.Equal(1, copyCalls);
        Assert.Equal(0, s.listenerCalls);
        Assert.Equal(new[] { "PlayButton" }, s.owner.clicks);
    }
}
