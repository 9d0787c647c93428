/*
 * Checks components that move or resize elements: timed movers between two points, a background
 * and a label that react to their text, and elements that follow or copy others. xUnit creates a
 * new instance of the class for each test, so each has its own host, which Dispose releases. The
 * host steps 0.1 seconds a frame, which makes 5 frames half of a one-second move. WorldMover and
 * UIMover set up the movers; the other tests build their objects in place, set the fields, step
 * and read the result.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Easing;
using Numbloom.Game.UI.Movers;

namespace Numbloom.Tests.UI.Movers;

public sealed class MoverTests : IDisposable
{
    private readonly HeadlessHost m_host = new(frameSeconds: 0.1f);

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Moves from X 0 to 10, so the X position is ten times the eased progress. With local set, the
    /// same points are read within the parent.
    /// </summary>
    private static ElementMoverWithEasing WorldMover(float duration, bool local = false, Transform? parent = null)
    {
        var go = new GameObject("Mover");
        if (parent != null) go.transform.SetParent(parent, false);
        var m = go.AddComponent<ElementMoverWithEasing>();
        m.m_startPosition = new Vector3(0, 0, 0);
        m.m_endPosition = new Vector3(10, 0, 0);
        m.m_duration = duration;
        m.m_useLocalPosition = local;
        return m;
    }

    private static ElementMoverWithEasingUI UIMover(float duration)
    {
        var canvas = UIBuilder.Canvas("Canvas");
        var go = GameObject.CreateUI("Bar", canvas.transform);
        var m = go.AddComponent<ElementMoverWithEasingUI>();
        // The Z of 5 plays no part in the checks, since an anchored position has only X and Y. Y
        // runs over 400 units, from -300 to 100.
        m.m_startPosition = new Vector3(0, -300, 5);
        m.m_endPosition = new Vector3(0, 100, 5);
        m.m_duration = duration;
        return m;
    }

    /// <summary>
    /// Even with no duration, Play needs one frame to arrive. The timer is back at 0 afterwards,
    /// ready for another move.
    /// </summary>
    [Fact]
    public void A_move_of_no_duration_arrives_in_its_first_frame()
    {
        var m = WorldMover(0f);
        m.Play(true);
        m_host.Step();
        Assert.Equal(new Vector3(10, 0, 0), m.transform.position);
        Assert.Equal(ElementMoverWithEasing.State.Idle, m.m_state);
        Assert.Equal(0f, m.m_timer);
    }

    [Fact]
    public void Turning_a_world_move_round_snaps_to_its_end_and_slides_back()
    {
        var m = WorldMover(1f);
        m.Play(true);
        m_host.Step(5);
        Assert.Equal(5f, m.transform.position.X, 3);
        // Turning round does not continue from 5: the mover jumps to its end at 10 and takes the
        // full second back, passing 5 after five frames and reaching 0 after ten.
        m.Play(false);
        Assert.Equal(10f, m.transform.position.X);
        m_host.Step(5);
        Assert.Equal(5f, m.transform.position.X, 3);
        m_host.Step(5);
        Assert.Equal(Vector3.Zero, m.transform.position);
        Assert.Equal(ElementMoverWithEasing.State.Idle, m.m_state);
    }

    [Fact]
    public void A_local_mover_moves_within_its_parent()
    {
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(0, 3, 0);
        var m = WorldMover(0.2f, local: true, parent: parent.transform);
        m.Play(true);
        m_host.Step(3);
        Assert.Equal(new Vector3(10, 0, 0), m.transform.localPosition);
        // The parent stands at Y 3, so the local end (10, 0, 0) is (10, 3, 0) in the world.
        Assert.Equal(new Vector3(10, 3, 0), m.transform.position);
    }

    [Fact]
    public void Turning_a_UI_move_round_snaps_to_its_end_and_slides_back()
    {
        var m = UIMover(1f);
        var rt = m.gameObject.rectTransform;
        m.Play(true);
        Assert.Equal(new Vector2(0, -300), rt.anchoredPosition);
        m_host.Step(5);
        // Half of the way is -300 + 0.5 * 400 = -100.
        Assert.Equal(-100f, rt.anchoredPosition.Y, 2);
        m.Play(false);
        Assert.Equal(new Vector2(0, 100), rt.anchoredPosition);
        m_host.Step(10);
        Assert.Equal(new Vector2(0, -300), rt.anchoredPosition);
        Assert.Equal(ElementMoverWithEasingUI.State.Idle, m.m_state);
    }

    [Fact]
    public void Snapping_during_a_move_is_overwritten_by_the_move_in_the_next_frame()
    {
        var m = UIMover(1f);
        var rt = m.gameObject.rectTransform;
        m.Play(true);
        m_host.Step(2);
        // SetPosition writes only the position and leaves the state and the timer alone. The next
        // frame is therefore the third of the move and gives -300 + 0.3 * 400 = -180, as if
        // nothing had been snapped.
        m.SetPosition(false);
        Assert.Equal(new Vector2(0, -300), rt.anchoredPosition);
        Assert.Equal(ElementMoverWithEasingUI.State.In, m.m_state);
        m_host.Step();
        Assert.Equal(-180f, rt.anchoredPosition.Y, 2);
    }

    [Fact]
    public void A_mover_eases_along_its_curve()
    {
        var m = WorldMover(1f);
        m.m_easing = VellEasingType.IN_QUADRATIC;
        m.Play(true);
        m_host.Step(5);
        // The quadratic curve turns half the time into 0.5 * 0.5 = 0.25 of the way, which is 2.5
        // of 10.
        Assert.Equal(2.5f, m.transform.position.X, 3);
    }

    /// <summary>
    /// The first character is covered by the minimum of 100, and each further one adds 20, so
    /// "abcde" gives 100 + 4 * 20 = 180. A colon counts 10 less, which makes "12:34" 170. Empty
    /// text keeps the minimum.
    /// </summary>
    [Theory]
    [InlineData("5", 100f)]
    [InlineData("12:34", 170f)]
    [InlineData("", 100f)]
    [InlineData("abcde", 180f)]
    public void A_background_widens_with_its_text(string text, float width)
    {
        var canvas = UIBuilder.Canvas("Canvas");
        var label = UIBuilder.Text(canvas.transform, "Label", text, 40);
        var background = GameObject.CreateUI("Background", canvas.transform);
        background.rectTransform.sizeDelta = new Vector2(10, 60);
        var scaler = background.AddComponent<ScaleWidthBasedOnText>();
        scaler.m_minWidth = 100;
        scaler.m_charWidth = 20;
        scaler.m_text = label;
        m_host.Step();
        Assert.Equal(width, background.rectTransform.rect.width, 3);
        Assert.Equal(60f, background.rectTransform.rect.height);
        // The remembered length is the plain character count, with the colon counted in full.
        Assert.Equal(text.Length, scaler.m_previousTextLength);
    }

    [Fact]
    public void A_label_moves_left_as_its_text_grows()
    {
        var canvas = UIBuilder.Canvas("Canvas");
        var label = UIBuilder.Text(canvas.transform, "Label", "", 40);
        label.transform.localPosition = new Vector3(4, 7, 0);
        // The label is inactive while the mover is added, so the mover wakes with the label at X 4
        // and its text still empty. Three characters then shift it left by 1 and leave Y alone.
        label.gameObject.SetActive(false);
        var mover = label.gameObject.AddComponent<MoveTextBasedOnCharacters>();
        label.gameObject.SetActive(true);
        label.text = "123";
        m_host.Step();
        Assert.Equal(new Vector3(3, 7, 0), label.transform.localPosition);
        Assert.Equal(3, mover.m_currentCharacters);
    }

    [Fact]
    public void An_element_follows_its_anchors_and_rests_after_five_still_frames()
    {
        var canvas = UIBuilder.Canvas("Canvas");
        var anchor = GameObject.CreateUI("Anchor", canvas.transform).rectTransform;
        anchor.anchoredPosition = new Vector2(50, 50);
        var element = GameObject.CreateUI("Element", canvas.transform).rectTransform;
        element.anchoredPosition = new Vector2(200, 0);
        var attach = element.gameObject.AddComponent<AttachUIElementToAnotherUI>();
        attach.m_anchors = [anchor];
        // The anchor's original position is given by hand, and the element is offset by the
        // anchor's distance from it: (80, 40) - (50, 50) = (30, -10), added to (200, 0).
        attach.m_originalAnchorPositions = [new Vector2(50, 50)];

        anchor.anchoredPosition = new Vector2(80, 40);
        m_host.Step();
        Assert.Equal(new Vector2(230, -10), element.anchoredPosition);
        m_host.Step(4);
        Assert.Equal(4, attach.m_framesWithoutMovement);
        // From the fifth still frame on, the element is left to whoever moves it.
        element.anchoredPosition = new Vector2(0, 0);
        m_host.Step(3);
        Assert.Equal(Vector2.Zero, element.anchoredPosition);
        // Movement of the anchor wakes the follower again. The new offset (40, -10) is added to
        // the element's first position (200, 0), not to the (0, 0) set meanwhile, and the
        // still-frame count returns to 0.
        anchor.anchoredPosition = new Vector2(90, 40);
        m_host.Step();
        Assert.Equal(new Vector2(240, -10), element.anchoredPosition);
        Assert.Equal(0, attach.m_framesWithoutMovement);
    }

    [Fact]
    public void An_element_moves_by_its_anchors_growth_and_measures_a_new_anchor_afresh()
    {
        var canvas = UIBuilder.Canvas("Canvas");
        var anchor = GameObject.CreateUI("Anchor", canvas.transform).rectTransform;
        anchor.sizeDelta = new Vector2(100, 40);
        var element = GameObject.CreateUI("Element", canvas.transform);
        element.rectTransform.anchoredPosition = new Vector2(10, 10);
        // Switched off so that the component wakes with its anchor set and measures the size of
        // 100 by 40. Growth of 30 by 10 then moves the element from (10, 10) to (40, 20).
        element.SetActive(false);
        var attach = element.AddComponent<AttachUIElementToAnotherUIBasedOnSize>();
        attach.m_anchor = anchor;
        element.SetActive(true);
        anchor.sizeDelta = new Vector2(130, 50);
        m_host.Step();
        Assert.Equal(new Vector2(40, 20), element.rectTransform.anchoredPosition);

        attach.m_anchor = null;
        // A frame without an anchor clears the measurement. The next anchor's 300 by 300 then
        // counts as no growth, and the element returns to its first position.
        m_host.Step();
        Assert.False(attach.m_anchorSet);
        var other = GameObject.CreateUI("Other", canvas.transform).rectTransform;
        other.sizeDelta = new Vector2(300, 300);
        attach.m_anchor = other;
        m_host.Step();
        Assert.Equal(new Vector2(10, 10), element.rectTransform.anchoredPosition);
    }

    [Fact]
    public void A_scaler_copies_the_reference_width_only_when_asked()
    {
        var canvas = UIBuilder.Canvas("Canvas");
        var reference = GameObject.CreateUI("Reference", canvas.transform).rectTransform;
        reference.sizeDelta = new Vector2(1080, 300);
        var own = GameObject.CreateUI("Own", canvas.transform);
        own.rectTransform.sizeDelta = new Vector2(500, 80);
        var scaler = own.AddComponent<ElementScaler>();
        scaler.m_scaleRectTransform = reference;
        // Only the width is asked for, so the height stays 80 although the reference is 300 high.
        scaler.m_scaleWidth = true;
        m_host.Step();
        Assert.Equal(new Vector2(1080, 80), own.rectTransform.rect.size);
    }

    [Fact]
    public void An_attachment_to_a_world_object_can_be_dropped_and_tells_whether_it_holds()
    {
        var ui = GameObject.CreateUI("Cat");
        var attach = ui.AddComponent<AttachUIElementToWorldObject>();
        Assert.False(attach.IsAttached());
        var target = new GameObject("Target");
        var camera = new GameObject("RoomCamera").AddComponent<Camera>();
        attach.Show(target.transform, camera);
        Assert.True(attach.IsAttached());
        // Destroying the target is enough to end the attachment, even before Cleanup; Cleanup then
        // clears the stored reference.
        GameObject.DestroyImmediate(target);
        Assert.False(attach.IsAttached());
        attach.Cleanup();
        Assert.Null(attach.m_attachedTransform);
    }
}
