/*
 * Checks how a scroll view moves its content under dragging, flinging and direct positioning, and
 * how that mixes with clicks on the rows. BuildList makes a list of 100-high button rows in a
 * 600-high view and steps once so that the content has its size before a test starts. Scrolling
 * towards the bottom raises content.anchoredPosition.Y from 0 to MaxY, while
 * verticalNormalizedPosition runs the other way, from 1 to 0. Pointer positions are canvas units
 * with y up, so an upward swipe moves towards the end of the list.
 */
using System.Numerics;
using Numbloom.Engine;
using static Numbloom.Tests.Engine.UI.UITestKit;

namespace Numbloom.Tests.Engine.UI;

public class ScrollRectTests
{
    private const float RowHeight = 100;
    private const float ViewHeight = 600;

    /// <summary>A vertical list of rows, each a button, in an 800×600 view at the canvas centre.</summary>
    private static (HeadlessHost host, ScrollRect scroll, ClickRecorder owner) BuildList(ScrollRect.MovementType type, int rows = 20)
    {
        var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        // The recorder sits on the canvas, above the buttons, and collects the names of the rows
        // that were clicked.
        var owner = canvas.gameObject.AddComponent<ClickRecorder>();
        var scroll = UIBuilder.ScrollList(canvas.transform, "List");
        scroll.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800, ViewHeight), Vector2.Zero);
        scroll.movementType = type;
        for (var i = 0; i < rows; i++)
            UIBuilder.Button(scroll.content!, "Row" + i, "scroll_item", "Row " + i, new Vector2(0, RowHeight));
        host.Step();
        return (host, scroll, owner);
    }

    /// <summary>
    /// The scrollable distance is the content height less the view height: 20 × 100 - 600 = 1400
    /// for the default list. The rows argument has to match the one given to BuildList.
    /// </summary>
    private static float MaxY(int rows = 20) => rows * RowHeight - ViewHeight;

    /// <summary>
    /// The canvas centre, which is also the centre of the view.
    /// </summary>
    private static readonly Vector2 Mid = new(540, 960);

    /// <summary>A quick upward swipe: the content runs on towards its bottom end.</summary>
    private static void FlingUp(HeadlessHost host, float distance = 500, int steps = 5) =>
        host.Drag(Mid - new Vector2(0, distance / 2), Mid + new Vector2(0, distance / 2), steps);

    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped)]
    [InlineData(ScrollRect.MovementType.Elastic)]
    [InlineData(ScrollRect.MovementType.Unrestricted)]
    public void A_fling_past_the_end_stops_there_springs_back_or_runs_on(ScrollRect.MovementType type)
    {
        var (host, scroll, _) = BuildList(type);
        using var _h = host;
        var content = scroll.content!;
        // Position 0.2 is 0.8 × 1400 = 1120 down the list, which leaves 280 to the end. The
        // 500-unit swipe is longer than that, so each movement type has to deal with the end.
        scroll.verticalNormalizedPosition = 0.2f;
        host.Step();
        AssertNear(0.8f * MaxY(), content.anchoredPosition.Y, 0.5f);

        FlingUp(host);
        // The peak is tracked from release onwards, because the elastic case has sprung back by
        // the last step and its final position alone would not show the overshoot.
        var highest = content.anchoredPosition.Y;
        for (var i = 0; i < 180; i++)
        {
            host.Step();
            highest = Math.Max(highest, content.anchoredPosition.Y);
        }
        var end = content.anchoredPosition.Y;
        switch (type)
        {
            case ScrollRect.MovementType.Clamped:
                Assert.True(highest <= MaxY() + 0.01f, $"went past the end to {highest}");
                AssertNear(MaxY(), end);
                AssertNear(0f, scroll.verticalNormalizedPosition);
                break;
            case ScrollRect.MovementType.Elastic:
                Assert.True(highest > MaxY() + 1, "did not overshoot");
                AssertNear(MaxY(), end, 1f);
                break;
            default:
                Assert.True(end > MaxY() + 1, $"stopped at {end}");
                // Unrestricted content has no end to stop at, so this case leaves before the check
                // that the velocity is zero.
                return;
        }
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void A_fling_down_at_the_top_is_clamped_at_the_top()
    {
        var (host, scroll, _) = BuildList(ScrollRect.MovementType.Clamped);
        using var _h = host;
        // Position 0.8 is 280 below the top, again less than the 500 of the drag that follows.
        scroll.verticalNormalizedPosition = 0.8f;
        host.Step();
        host.Drag(Mid + new Vector2(0, 250), Mid - new Vector2(0, 250), 5);
        var lowest = float.MaxValue;
        for (var i = 0; i < 180; i++)
        {
            host.Step();
            lowest = Math.Min(lowest, scroll.content!.anchoredPosition.Y);
        }
        Assert.True(lowest >= -0.01f);
        AssertNear(0f, scroll.content!.anchoredPosition.Y);
        AssertNear(1f, scroll.verticalNormalizedPosition);
    }

    [Fact]
    public void Inertia_carries_the_content_on_and_slows_to_a_stop()
    {
        // With 200 rows the range is 19400, which gives the 500-unit swipe plenty of room to run
        // on before the end of the list.
        var (host, scroll, _) = BuildList(ScrollRect.MovementType.Clamped, rows: 200);
        using var _h = host;
        FlingUp(host);
        var atRelease = scroll.content!.anchoredPosition.Y;
        Assert.True(scroll.velocity.Y > 100, $"velocity {scroll.velocity.Y}");
        host.StepSeconds(0.5f);
        var later = scroll.content.anchoredPosition.Y;
        Assert.True(later > atRelease + 50, $"{atRelease} -> {later}");
        host.StepSeconds(6f);
        // Exact equality means the slowing velocity has to be set to zero at some point and not
        // just become very small.
        Assert.Equal(Vector2.Zero, scroll.velocity);
        var stopped = scroll.content.anchoredPosition.Y;
        host.Step(10);
        Assert.Equal(stopped, scroll.content.anchoredPosition.Y);
    }

    [Fact]
    public void Without_inertia_the_content_stops_at_release()
    {
        var (host, scroll, _) = BuildList(ScrollRect.MovementType.Clamped, rows: 200);
        using var _h = host;
        scroll.inertia = false;
        FlingUp(host);
        var atRelease = scroll.content!.anchoredPosition.Y;
        host.Step(30);
        Assert.Equal(atRelease, scroll.content.anchoredPosition.Y);
    }

    [Fact]
    public void Elastic_drag_past_the_end_follows_less_than_the_pointer_and_springs_back()
    {
        var (host, scroll, _) = BuildList(ScrollRect.MovementType.Elastic);
        using var _h = host;
        // Inertia is off here, so the return to the top has to come from the elastic movement
        // itself.
        scroll.inertia = false;
        // At the top, pull down by 300 and hold.
        host.Drag(Mid, Mid - new Vector2(0, 300), 10, release: false);
        // Past the top the content's y is negative, so the sign is turned to give the distance
        // pulled. The pointer went 300 and the content may follow by 280 at most.
        var pulled = -scroll.content!.anchoredPosition.Y;
        Assert.InRange(pulled, 1f, 280f);
        // The drag was held with release: false; the spring back is measured only from this
        // release on.
        host.PointerUp(Mid - new Vector2(0, 300));
        host.StepSeconds(1f);
        AssertNear(0f, scroll.content.anchoredPosition.Y, 0.5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void Normalized_position_maps_onto_the_scrollable_range(float value)
    {
        var (host, scroll, _) = BuildList(ScrollRect.MovementType.Clamped);
        using var _h = host;
        scroll.verticalNormalizedPosition = value;
        // Read before any step: setting the position moves the content at once. For 0.25 that is
        // 0.75 × 1400 = 1050. The check after the step shows that the view's own update keeps it.
        AssertNear((1 - value) * MaxY(), scroll.content!.anchoredPosition.Y);
        AssertNear(value, scroll.verticalNormalizedPosition);
        host.Step();
        AssertNear(value, scroll.normalizedPosition.Y);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_reports_each_change()
    {
        var (host, scroll, _) = BuildList(ScrollRect.MovementType.Clamped);
        using var _h = host;
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        scroll.inertia = false;
        host.Drag(Mid, Mid + new Vector2(0, 200), 10);
        // The drag starts once past the threshold, so the content follows from there.
        var threshold = host.World.GetSingleton<EventSystem>()!.pixelDragThreshold;
        // The drag goes in ten moves of 20, so the tolerance allows for the threshold being passed
        // one move earlier or later.
        Assert.InRange(scroll.content!.anchoredPosition.Y, 200 - threshold - 20, 200 - threshold + 20);
        Assert.NotEmpty(seen);
        AssertNear(scroll.verticalNormalizedPosition, seen[^1].Y);
    }

    [Fact]
    public void A_disabled_view_and_a_locked_axis_do_not_move()
    {
        var (host, scroll, _) = BuildList(ScrollRect.MovementType.Clamped);
        using var _h = host;
        var start = scroll.content!.anchoredPosition;
        scroll.enabled = false;
        host.Drag(Mid, Mid + new Vector2(0, 300), 6);
        host.Step(10);
        Assert.Equal(start, scroll.content.anchoredPosition);

        scroll.enabled = true;
        // The drag is diagonal, so it offers as much sideways as upward movement and x must still
        // stay where it was.
        host.Drag(Mid, Mid + new Vector2(300, 300), 6);
        host.Step(10);
        Assert.Equal(start.X, scroll.content.anchoredPosition.X);
        Assert.True(scroll.content.anchoredPosition.Y > 100);
    }

    [Fact]
    public void Dragging_a_row_button_scrolls_without_clicking_it_and_a_tap_still_clicks()
    {
        var (host, scroll, owner) = BuildList(ScrollRect.MovementType.Clamped);
        using var _h = host;
        var row = scroll.content!.GetChild(2).gameObject;
        host.Drag(Centre(row), Centre(row) + new Vector2(0, 200), 8);
        Assert.Empty(owner.clicks);
        Assert.True(scroll.content.anchoredPosition.Y > 100);

        // Lets the inertia run down, so that the row found under the pointer is still there when
        // the click arrives.
        host.Step(60);
        // The row is looked up and not fixed in advance, since how far the list ran on depends on
        // threshold and inertia.
        var under = host.World.Rendering.PickUI(Mid)!;
        Assert.StartsWith("Row", under.name);
        host.Click(Mid);
        Assert.Equal(new[] { under.name }, owner.clicks);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_view_cannot_be_pressed()
    {
        var (host, scroll, owner) = BuildList(ScrollRect.MovementType.Clamped);
        using var _h = host;
        var row = scroll.content!.GetChild(8).gameObject; // below the 600 px view
        var centre = Centre(row);
        // Row 8's centre is 850 below the content's top, at y = 960 + 300 - 850 = 410. That is
        // under the view's lower edge at 660 but still on the canvas, so only the view's clipping
        // can keep the click from the button.
        Assert.True(centre.Y < 960 - 300);
        host.Click(centre);
        Assert.Empty(owner.clicks);
    }
}
