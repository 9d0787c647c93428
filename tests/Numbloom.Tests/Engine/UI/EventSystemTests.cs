/*
 * Checks how pointer input reaches components through the event system: which object receives a
 * press, in what order the events come, and what happens when a handler is disabled or throws.
 * Tests that call Build get a canvas, a holder with a Recorder and a child image; they move the
 * pointer through HeadlessHost and compare the recorder's log with the expected sequence. A press
 * on the child ends up at the holder unless the child has an enabled handler of its own. The
 * routing test builds a deeper tree to check the order among ancestors.
 */
using System.Numerics;
using Numbloom.Engine;
using static Numbloom.Tests.Engine.UI.UITestKit;

namespace Numbloom.Tests.Engine.UI;

public class EventSystemTests
{
    /// <summary>Records every pointer event it gets, with the data seen at that moment.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Each delta is stored as a value at the moment of its drag event, while last below keeps
        /// a reference, so reading last after a gesture shows the state the event data has by then.
        /// </summary>
        public readonly List<Vector2> deltas = new();
        public PointerEventData? last;

        private void Note(string what, PointerEventData d)
        {
            log.Add(what);
            last = d;
        }

        public void OnPointerDown(PointerEventData d) => Note("down", d);
        public void OnPointerUp(PointerEventData d) => Note("up", d);
        public void OnPointerClick(PointerEventData d) => Note("click", d);
        public void OnInitializePotentialDrag(PointerEventData d) => Note("potential", d);
        public void OnBeginDrag(PointerEventData d) => Note("begin", d);
        public void OnDrag(PointerEventData d) { Note("drag", d); deltas.Add(d.delta); }
        public void OnEndDrag(PointerEventData d) => Note("end", d);
    }

    [Fact]
    public void Every_world_with_a_canvas_gets_exactly_one_event_system()
    {
        using var host = new HeadlessHost();
        // The world starts without an event system; the first canvas brings one, and the second
        // canvas must reuse it.
        Assert.Null(host.World.GetSingleton<EventSystem>());
        UIBuilder.Canvas("A");
        var es = host.World.GetSingleton<EventSystem>();
        Assert.NotNull(es);
        UIBuilder.Canvas("B");
        Assert.Same(es, host.World.GetSingleton<EventSystem>());
        Assert.Same(es, EventSystem.current);

        // UIBuilder.Canvas takes no host argument, so this part relies on the newest host being
        // the one it builds into.
        using var other = new HeadlessHost();
        UIBuilder.Canvas("C");
        Assert.NotSame(es, other.World.GetSingleton<EventSystem>());
    }

    /// <summary>
    /// The recorder sits on the holder and not on the image, so whatever it logs was passed up from
    /// the child that was hit. The child covers 150 units to each side of the canvas centre. The
    /// caller takes over the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, Recorder parent, Image child) Build()
    {
        var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        var holder = UIBuilder.Container(canvas.transform, "Holder");
        var parent = holder.gameObject.AddComponent<Recorder>();
        var child = UIBuilder.Image(holder, "Child", "x", new Vector2(300, 300));
        host.Step();
        return (host, parent, child);
    }

    [Fact]
    public void A_press_on_a_child_goes_to_the_nearest_handler_above_and_a_small_wobble_stays_a_click()
    {
        var (host, parent, child) = Build();
        using var _h = host;
        var c = Centre(child);
        host.PointerDown(c);
        host.Step();
        // A move of 5 is too short to start a drag, so no begin, drag or end is logged and the
        // release still counts as a click.
        host.PointerMove(c + new Vector2(5, 0));
        host.Step();
        host.PointerUp(c + new Vector2(5, 0));
        host.Step();
        Assert.Equal(new[] { "down", "potential", "up", "click" }, parent.log);
        // The raw press is the child that was hit although the holder handled it, and the press
        // position stays at c after the move to c + (5, 0).
        Assert.Same(child.gameObject, parent.last!.rawPointerPress);
        Assert.Equal(c, parent.last.pressPosition);
    }

    [Fact]
    public void A_drag_sends_begin_each_move_and_end_with_deltas()
    {
        var (host, parent, child) = Build();
        using var _h = host;
        var c = Centre(child);
        // 100 units in 5 moves make 20 each, and the first move already starts the drag, so begin
        // is followed by five drags. The release is 100 from the centre, inside the child's half
        // height of 150, and its click comes between up and end.
        host.Drag(c, c + new Vector2(0, 100), 5);
        Assert.Equal(new[] { "down", "potential", "begin", "drag", "drag", "drag", "drag", "drag", "up", "click", "end" }, parent.log);
        Assert.All(parent.deltas, d => Assert.Equal(new Vector2(0, 20), d));
        Assert.False(parent.last!.dragging);
    }

    [Fact]
    public void Pressing_nothing_sends_nothing()
    {
        var (host, parent, child) = Build();
        using var _h = host;
        // The whole path runs at x = 10, left of the child, whose edge is at 540 - 150 = 390, so
        // no handler is found.
        host.Drag(new Vector2(10, 10), new Vector2(10, 200), 5);
        Assert.Empty(parent.log);
        Assert.Null(host.World.GetSingleton<EventSystem>()!.currentPointer);
    }

    [Fact]
    public void A_disabled_handler_is_skipped_for_the_next_one_up()
    {
        var (host, parent, child) = Build();
        using var _h = host;
        var own = child.gameObject.AddComponent<Recorder>();
        own.enabled = false;
        host.Click(Centre(child));
        Assert.Empty(own.log);
        Assert.Contains("click", parent.log);
    }

    /// <summary>Hands drags to its ancestors, like a list inside a pager does for sideways swipes.</summary>
    private sealed class Router : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// The walk has to start at the parent: if it included the router's own object, this call
        /// would come back to the same method without end.
        /// </summary>
        public void OnBeginDrag(PointerEventData d) => ExecuteEvents.ExecuteOnAncestors(gameObject, d, ExecuteEvents.beginDragHandler);
        public void OnDrag(PointerEventData d) => ExecuteEvents.ExecuteOnAncestors(gameObject, d, ExecuteEvents.dragHandler);
        public void OnEndDrag(PointerEventData d) => ExecuteEvents.ExecuteOnAncestors(gameObject, d, ExecuteEvents.endDragHandler);
    }

    private sealed class Tagged : Component, IBeginDragHandler
    {
        public string tag = "";
        /// <summary>
        /// The components of one test share this list, so it shows the order across objects. It
        /// must be set before a drag begins.
        /// </summary>
        public List<string>? sink;
        public void OnBeginDrag(PointerEventData d) => sink!.Add(tag);
    }

    [Fact]
    public void Ancestors_get_the_event_nearest_first_every_handler_on_each()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var canvas = UIBuilder.Canvas("Canvas");
        var top = UIBuilder.Container(canvas.transform, "Top");
        var middle = UIBuilder.Container(top, "Middle");
        var leaf = UIBuilder.Image(middle, "Leaf", "x", new Vector2(200, 200));
        Tagged Add(RectTransform rt, string tag)
        {
            var t = rt.gameObject.AddComponent<Tagged>();
            t.tag = tag;
            t.sink = order;
            return t;
        }
        Add(top, "top");
        Add(middle, "middle-1");
        Add(middle, "middle-2");
        Add(middle, "middle-off").enabled = false;
        Add(leaf.rectTransform, "leaf");
        leaf.gameObject.AddComponent<Router>();
        host.Step();

        // The leaf's own handlers take the event first (the nearest handler), then the router hands it up.
        host.Drag(Centre(leaf), Centre(leaf) + new Vector2(100, 0), 4);
        // The four moves of 25 make a single begin, so each tag appears once; "middle-off" is
        // absent because it is disabled.
        Assert.Equal(new[] { "leaf", "middle-1", "middle-2", "top" }, order);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_press_goes_on()
    {
        var (host, parent, child) = Build();
        using var _h = host;
        // Added ahead of the recorder on the same object, so the recorder's "down" shows that the
        // exception stopped neither the other handler nor the later events of the press.
        child.gameObject.AddComponent<ThrowOnDown>();
        var recorder = child.gameObject.AddComponent<Recorder>();
        host.Click(Centre(child));
        Assert.Equal(new[] { "down", "potential", "up", "click" }, recorder.log);
        Assert.True(host.LogLines.Contains("ThrowOnDown", LogLevel.Error));
    }

    private sealed class ThrowOnDown : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData d) => throw new InvalidOperationException("down");
    }

    [Fact]
    public void Pointer_over_UI_is_reported()
    {
        var (host, _, child) = Build();
        using var _h = host;
        var es = host.World.GetSingleton<EventSystem>()!;
        // Hovering without a press is enough, but the answer is read only after a step has handled
        // the move.
        host.PointerMove(Centre(child));
        host.Step();
        Assert.True(es.IsPointerOverGameObject());
        host.PointerMove(new Vector2(5, 5));
        host.Step();
        Assert.False(es.IsPointerOverGameObject());
    }
}
