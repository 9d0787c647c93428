/*
 * Exercises the engine without a window: life cycle, scenes, coroutines, physics, input, world
 * isolation and the draw list. A test first creates a HeadlessHost, whose world becomes the one
 * that new GameObject calls and GameObject.Find work on, so the host must exist before the
 * objects. It then builds a small scene, moves the manual clock with Step or StepSeconds, and
 * checks recorded calls, marks, hits or draw commands. Nothing advances between steps, which is
 * why a test can state the exact frame in which something happens. Disposing the host ends the
 * test's world.
 */
using System.Collections;
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class ObjectLifeCycleTests
{
    [Fact]
    public void Awake_enable_start_then_update_in_order_and_disable_destroy_at_the_end()
    {
        using var host = new HeadlessHost();
        var rec = new GameObject("a").AddComponent<LifeCycleRecorder>();
        // AddComponent on an active object runs Awake and OnEnable before it returns, so both are
        // recorded although no frame has been stepped. Start has to wait for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, rec.calls);
        host.Step(2);
        // Two frames give one Start and two Updates, so Start and the first Update share a frame.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update" }, rec.calls);
        GameObject.Destroy(rec.gameObject);
        Assert.False(rec.IsDestroyed); // deferred to the end of the frame
        host.Step();
        Assert.True(rec.gameObject.IsDestroyed);
        // Skip(5) drops the five calls checked above. The remaining Update shows that an object
        // marked for destruction still gets its update in that frame; OnDisable and OnDestroy
        // follow it, in that order.
        Assert.Equal(new[] { "Update", "OnDisable", "OnDestroy" }, rec.calls.Skip(5));
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_on_first_activation_only()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // The child is not switched off itself. It is inactive through its parent, so the calls
        // below come from a change higher in the hierarchy.
        var child = new GameObject("child", false, parent.transform);
        var rec = child.AddComponent<LifeCycleRecorder>();
        host.Step();
        Assert.Empty(rec.calls);
        // The three switches happen with no frame between them. The first gives Awake and
        // OnEnable, the second OnDisable, the third OnEnable without another Awake. Start is held
        // back until the Step below, when the component is active.
        parent.SetActive(true);
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update" }, rec.calls);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_still_update()
    {
        using var host = new HeadlessHost();
        // The thrower is created before the recorder, so if updates follow creation order its
        // exception comes first and would cost the recorder its Update unless it is caught per
        // component.
        new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<LifeCycleRecorder>();
        host.Step(2);
        Assert.Equal(2, good.calls.Count(c => c == "Update"));
        Assert.True(host.LogLines.Contains("Thrower.Update on 'bad' threw", LogLevel.Error));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Instantiate_copies_children_components_and_remaps_references_inside_the_copy()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("Tile");
        var child = new GameObject("Label", false, template.transform);
        child.transform.localPosition = new Vector3(1, 2, 0);
        // The template is active here, so Awake runs at once and awakes becomes 1. That value is
        // later copied along with the other fields.
        var holder = template.AddComponent<RefHolder>();
        holder.label = child;
        holder.outside = new GameObject("Board");
        holder.numbers.Add(7);
        // Switching the template off before cloning makes the copy start inactive, which keeps
        // Awake from running inside Instantiate and lets the test see the copied field values
        // untouched.
        template.SetActive(false);

        var copy = GameObject.Instantiate(template);
        var ch = copy.GetComponent<RefHolder>()!;
        Assert.NotSame(template, copy);
        Assert.Equal("Tile", copy.name);
        Assert.False(copy.activeSelf);
        // The label points at a child of the template, so the copy must point at its own child.
        // The Board object lies outside the template's hierarchy, so that reference stays as it
        // was.
        Assert.Same(copy.transform.GetChild(0).gameObject, ch.label);
        Assert.Same(holder.outside, ch.outside);
        // The list must be a new one with equal contents. If it were shared, adding a number to
        // one tile would change the other.
        Assert.NotSame(holder.numbers, ch.numbers);
        Assert.Equal(new[] { 7 }, ch.numbers);
        Assert.Equal(new Vector3(1, 2, 0), ch.label!.transform.localPosition);
        var copied = ch.awakes; // field values are copied, Awake is not run on an inactive copy
        Assert.Equal(holder.awakes, copied);
        // The first activation runs the copy's Awake on top of the copied count, 1 + 1 = 2, while
        // the template stays at 1.
        copy.SetActive(true);
        Assert.Equal(copied + 1, ch.awakes);
        Assert.Equal(1, holder.awakes);
    }

    /// <summary>
    /// Holds one field for each case Instantiate has to tell apart: a reference into the hierarchy,
    /// a reference out of it, a mutable list and a plain value.
    /// </summary>
    private sealed class RefHolder : Component
    {
        public GameObject? label;
        public GameObject? outside;
        public List<int> numbers = new();
        public int awakes;

        protected override void Awake() => awakes++;
    }

    [Fact]
    public void Find_child_deep_returns_self_then_depth_first_match()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root");
        var a = new GameObject("A", false, root.transform);
        // X gives the A branch a leaf that does not match, so the search has to come back out of A
        // and go down into B to reach Target.
        new GameObject("X", false, a.transform);
        var b = new GameObject("B", false, root.transform);
        var target = new GameObject("Target", false, b.transform);
        Assert.Same(root, root.FindChildDeep("Root"));
        Assert.Same(target, root.FindChildDeep("Target"));
        Assert.Null(root.FindChildDeep("Nope"));
    }

    [Fact]
    public void Scene_load_replaces_objects_but_keeps_the_persistent_ones()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        // Registering stores a builder under a name. The builder runs for a LoadScene call, and
        // the test steps one frame before it looks for the result.
        world.Scenes.Register("One", _ => new GameObject("InOne"));
        world.Scenes.Register("Two", _ => new GameObject("InTwo"));
        world.Scenes.LoadScene("One");
        host.Step();
        // The keeper is made while scene One is loaded, so the load of Two would remove it along
        // with InOne if it were not marked persistent.
        var keeper = new GameObject("Keeper");
        GameObject.DontDestroyOnLoad(keeper);
        // The reference is taken before the second load because Find works on live objects, and
        // the test needs the old object afterwards to read its IsDestroyed.
        var inOne = GameObject.Find("InOne");
        Assert.NotNull(inOne);
        world.Scenes.LoadScene("Two");
        host.Step();
        Assert.True(inOne!.IsDestroyed);
        Assert.NotNull(GameObject.Find("InTwo"));
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, GameObject.Find("Keeper"));
    }

    [Fact]
    public void Objects_built_by_a_scene_wake_after_the_whole_scene_exists()
    {
        using var host = new HeadlessHost();
        FindsSibling? finder = null;
        host.World.Scenes.Register("S", _ =>
        {
            // The finder is deliberately built before its sibling. If Awake ran inside
            // AddComponent, as it does outside a scene builder, Find would return null; it
            // succeeds because waking is held back until the builder has returned.
            finder = new GameObject("Finder").AddComponent<FindsSibling>();
            new GameObject("Sibling");
        });
        host.World.Scenes.LoadScene("S");
        host.Step();
        Assert.True(finder!.foundInAwake);
    }

    private sealed class FindsSibling : Component
    {
        public bool foundInAwake;
        protected override void Awake() => foundInAwake = GameObject.Find("Sibling") != null;
    }
}

public class CoroutineTests
{
    [Fact]
    public void Waits_for_seconds_frames_and_conditions_on_the_manual_clock()
    {
        using var host = new HeadlessHost();
        var runner = new GameObject("r").AddComponent<RoutineRunner>();
        var flag = false;
        runner.Run(r => Routine(r, () => flag));
        // Run carries the routine to its first yield before returning, so "begin" is recorded with
        // no frame stepped.
        Assert.Equal(new[] { "begin" }, runner.marks.Select(m => m.what));

        host.Step(1);
        Assert.Equal(2, runner.marks.Count); // after one frame, at 1/60 s
        // The first frame resumed the null yield and began the 0.5 s wait. At 1/60 s a frame that
        // is 30 frames: after 29 more the wait is still open, and the next one ends it.
        host.Step(29);
        Assert.Equal(2, runner.marks.Count);
        host.Step(1);
        Assert.Equal(3, runner.marks.Count); // 0.5 s later
        // The condition is false for ten frames, so the routine stays where it is. It is tested
        // again as frames run, and the first Step after the flag turns true lets it go on.
        host.Step(10);
        Assert.Equal(3, runner.marks.Count);
        flag = true;
        host.Step();
        Assert.Equal("until", runner.marks[^1].what);
        // The nested routine is entered in the same frame that marked "until" and waits one frame
        // there, so its mark comes in this Step. An extra frame for entering it would make the
        // next assertion fail.
        host.Step();
        Assert.Equal("nested", runner.marks[^1].what);

        static IEnumerator Routine(RoutineRunner r, Func<bool> flag)
        {
            r.Mark("begin");
            yield return null;
            r.Mark("frame");
            yield return Wait.Seconds(0.5f);
            r.Mark("seconds");
            yield return Wait.Until(flag);
            r.Mark("until");
            yield return Nested(r);
        }

        static IEnumerator Nested(RoutineRunner r)
        {
            yield return Wait.Frame;
            r.Mark("nested");
        }
    }

    [Fact]
    public void A_seconds_wait_follows_the_time_scale_and_the_realtime_wait_does_not()
    {
        using var host = new HeadlessHost();
        var runner = new GameObject("r").AddComponent<RoutineRunner>();
        host.World.Time.timeScale = 0.5f;
        runner.Run(r => Scaled(r));
        runner.Run(r => Real(r));
        // At half speed 1.05 s of real time is 0.525 s of scaled time, so just the realtime wait
        // of 1 s is over. The second call brings scaled time to about 1.025 s. The extra 0.05 s
        // keeps both waits from ending exactly on a frame boundary, where rounding would decide.
        host.StepSeconds(1.05f);
        Assert.Equal(new[] { "real" }, runner.marks.Select(m => m.what));
        host.StepSeconds(1f);
        Assert.Equal(new[] { "real", "scaled" }, runner.marks.Select(m => m.what));

        static IEnumerator Scaled(RoutineRunner r) { yield return Wait.Seconds(1f); r.Mark("scaled"); }
        static IEnumerator Real(RoutineRunner r) { yield return Wait.SecondsRealtime(1f); r.Mark("real"); }
    }

    [Fact]
    public void A_coroutine_stops_for_good_when_its_owner_is_deactivated()
    {
        using var host = new HeadlessHost();
        var runner = new GameObject("r").AddComponent<RoutineRunner>();
        runner.Run(r => Late(r));
        host.Step(5);
        runner.gameObject.SetActive(false);
        host.StepSeconds(1.5f);
        runner.gameObject.SetActive(true);
        // After reactivation the clock runs longer than the whole 1 s wait, so a routine that had
        // merely been paused would leave its mark here. The count of 0 shows that it was removed
        // from the scheduler.
        host.StepSeconds(1.5f);
        Assert.Empty(runner.marks);
        Assert.Equal(0, host.World.Coroutines.Count);

        static IEnumerator Late(RoutineRunner r) { yield return Wait.Seconds(1f); r.Mark("late"); }
    }

    [Fact]
    public void A_coroutine_stops_when_its_owner_is_destroyed()
    {
        using var host = new HeadlessHost();
        var runner = new GameObject("r").AddComponent<RoutineRunner>();
        runner.Run(r => Late(r));
        // Destruction is deferred to the end of a frame, so the routine may still be alive when
        // stepping begins. Its 1 s wait is long enough that the owner is gone well before it could
        // end.
        GameObject.Destroy(runner.gameObject);
        host.StepSeconds(2f);
        Assert.Empty(runner.marks);

        static IEnumerator Late(RoutineRunner r) { yield return Wait.Seconds(1f); r.Mark("late"); }
    }

    [Fact]
    public void Waiting_for_a_task_resumes_after_it_completes_and_a_faulted_task_is_logged()
    {
        using var host = new HeadlessHost();
        var runner = new GameObject("r").AddComponent<RoutineRunner>();
        // Completion sources let the test decide when the tasks end, so no real I/O or timing is
        // involved.
        var tcs = new TaskCompletionSource();
        var bad = new TaskCompletionSource();
        runner.Run(r => OnTask(r, tcs.Task, "ok"));
        runner.Run(r => OnTask(r, bad.Task, "bad"));
        host.Step(3);
        Assert.Empty(runner.marks);
        tcs.SetResult();
        // The faulted task leaves no "bad" mark: its routine does not get past the yield, and the
        // exception's type and message go to the log instead. The other routine, finishing in the
        // same frame, is unaffected.
        bad.SetException(new IOException("disk"));
        host.Step();
        Assert.Equal(new[] { "ok" }, runner.marks.Select(m => m.what));
        Assert.True(host.LogLines.Contains("IOException: disk", LogLevel.Error));

        static IEnumerator OnTask(RoutineRunner r, Task t, string name) { yield return Wait.For(t); r.Mark(name); }
    }

    [Fact]
    public void End_of_frame_waits_run_after_the_draw_list_is_built()
    {
        using var host = new HeadlessHost();
        var runner = new GameObject("r").AddComponent<RoutineRunner>();
        // Starting at -1 tells a routine that did not run apart from one that saw an empty draw
        // list.
        var seenCount = -1;
        runner.Run(r => Eof(r, () => seenCount = host.DrawList.Count));
        var cam = new GameObject("cam").AddComponent<Camera>();
        // No sprites exist, so the one command expected is the camera's solid-colour clear. The
        // routine sees it within the first frame, which means the list was built before the wait
        // ended.
        cam.clearFlags = CameraClearFlags.SolidColor;
        host.Step();
        Assert.Equal(1, seenCount);

        static IEnumerator Eof(RoutineRunner r, Action a) { yield return Wait.EndOfFrame; a(); }
    }

    [Fact]
    public void Main_thread_queue_runs_posted_work_at_the_start_of_the_next_frame()
    {
        using var host = new HeadlessHost();
        var ran = 0;
        var thread = new Thread(() => host.World.MainThread.Post(() => ran = Environment.CurrentManagedThreadId));
        thread.Start();
        // Join guarantees that the work has been posted before the assertion, so a value of 0
        // means it is queued and was not run on the posting thread.
        thread.Join();
        Assert.Equal(0, ran);
        host.Step();
        // The posted action stores the id of the thread it runs on, which must be the one that
        // called Step.
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }
}

public class PhysicsTests
{
    /// <summary>
    /// Puts a square collider centred on the given point. With the default size of 0.7 its faces
    /// lie 0.35 from the centre, which the ray distances below depend on.
    /// </summary>
    private static BoxCollider2D Box(string name, float x, float y, int layer = 0, float size = 0.7f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, y, 0);
        var c = go.AddComponent<BoxCollider2D>();
        c.size = new Vector2(size, size);
        return c;
    }

    [Fact]
    public void Ray_reports_hits_nearest_first_and_skips_masked_disabled_inactive_and_containing_boxes()
    {
        using var host = new HeadlessHost();
        var physics = host.World.Physics;
        var bottom = host.World.Layers.NameToLayer("InGameBottom");
        var other = host.World.Layers.NameToLayer("Chains");
        var containing = Box("containing", 0, 0, bottom, 1f);
        // The far box is created before the near one, so the order of the hits cannot simply be
        // the order of creation.
        var far = Box("far", 0, -3, bottom);
        var near = Box("near", 0, -1, bottom);
        Box("masked", 0, -0.5f, other);
        var disabled = Box("disabled", 0, -1.5f, bottom);
        disabled.enabled = false;
        var inactive = Box("inactive", 0, -2f, bottom);
        inactive.gameObject.SetActive(false);

        // The buffer has room for just the two expected hits. The unwanted boxes all lie on the
        // ray before the far one, so counting any of them would push an expected box out of its
        // slot or out of the buffer.
        var hits = new RaycastHit2D[2];
        var n = physics.Raycast(new Vector2(0, 0), new Vector2(0, -1), 10f, 1 << bottom, hits);
        Assert.Equal(2, n);
        Assert.Same(near, hits[0].collider);
        // The centre is 1 below the origin and the half size is 0.35, so the top face is met at 1
        // - 0.35 = 0.65.
        Assert.Equal(0.65f, hits[0].distance, 3);
        Assert.Same(far, hits[1].collider);
        Assert.DoesNotContain(hits, h => h.collider == containing);
    }

    /// <summary>
    /// The values 0.64 and 0.66 lie on either side of the face at 0.65, so they pin the limit to
    /// the box's surface and not to its centre at distance 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(0.64f, 0)]
    [InlineData(0.66f, 1)]
    [InlineData(5f, 1)]
    public void Ray_length_limits_hits(float distance, int expected)
    {
        using var host = new HeadlessHost();
        Box("near", 0, -1, 0); // top face at y = -0.65
        var hits = new RaycastHit2D[2];
        // The mask ~0 has every bit set, so the layer plays no part in this result.
        var n = host.World.Physics.Raycast(Vector2.Zero, new Vector2(0, -1), distance, ~0, hits);
        Assert.Equal(expected, n);
    }

    [Fact]
    public void A_ray_from_the_edge_of_a_box_reports_it_at_distance_zero()
    {
        using var host = new HeadlessHost();
        var b = Box("b", 0, 0, 0, 1f);
        var hits = new RaycastHit2D[1];
        // The unit box has its top face at y = 0.5, exactly where the ray starts. An origin on the
        // face counts as a hit, whereas a box with the origin strictly inside it is skipped, as
        // the first ray test shows.
        var n = host.World.Physics.Raycast(new Vector2(0, 0.5f), new Vector2(0, -1), 1f, ~0, hits);
        Assert.Equal(1, n);
        Assert.Same(b, hits[0].collider);
        Assert.Equal(0f, hits[0].distance);
    }

    [Fact]
    public void Overlap_point_prefers_the_piece_drawn_on_top()
    {
        using var host = new HeadlessHost();
        var under = Box("tile", 0, 0);
        // Both boxes cover the same area at the same depth, so the sorting order, 5 against 10,
        // decides which one is returned. The point (2, 2) is outside both, and the result there is
        // null.
        under.gameObject.AddComponent<SpriteRenderer>().sortingOrder = 5;
        var over = Box("chain", 0, 0);
        over.gameObject.AddComponent<SpriteRenderer>().sortingOrder = 10;
        Assert.Same(over, host.World.Physics.OverlapPoint(Vector2.Zero));
        Assert.Null(host.World.Physics.OverlapPoint(new Vector2(2, 2)));
    }
}

public class InputTests
{
    /// <summary>
    /// The caller takes ownership of the host and must dispose it, which the tests do with a using
    /// variable right after the call.
    /// </summary>
    private static (HeadlessHost host, Camera cam) WithCamera()
    {
        var host = new HeadlessHost();
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 8;
        cam.usedForPicking = true;
        return (host, cam);
    }

    [Fact]
    public void An_injected_drag_moves_the_collider_backed_object_it_picked()
    {
        var (host, cam) = WithCamera();
        using var _ = host;
        var go = new GameObject("piece");
        go.AddComponent<BoxCollider2D>();
        var box = go.AddComponent<DraggableBox>();
        var bystander = new GameObject("other");
        bystander.transform.position = new Vector3(3, 0, 0);
        bystander.AddComponent<BoxCollider2D>();
        var otherBox = bystander.AddComponent<DraggableBox>();

        // The pointer travels (-2, +2). The piece takes its grab offset at DragStart, after the
        // pointer has already moved past the threshold, so it ends somewhat short of (-2, 2). The
        // ranges below allow for that lag.
        host.DragWorld(new Vector2(0.2f, 0.1f), new Vector2(-1.8f, 2.1f), steps: 8);
        Assert.True(box.drags > 0);
        // The piece follows the pointer from where the drag began (past the drag threshold).
        Assert.InRange(go.transform.position.X, -2.05f, -1.6f);
        Assert.InRange(go.transform.position.Y, 1.6f, 2.05f);
        // Both boxes listen to the same gesture events. The bystander stays still because
        // DraggableBox compares the picked object with its own.
        Assert.Equal(0, otherBox.drags);
        Assert.Equal(new Vector3(3, 0, 0), bystander.transform.position);
    }

    [Fact]
    public void Press_and_release_in_one_frame_still_give_touch_start_tap_and_touch_up()
    {
        var (host, _) = WithCamera();
        using var __ = host;
        var seen = new List<string>();
        host.World.Gestures.TouchStart += _ => seen.Add("start");
        host.World.Gestures.SimpleTap += _ => seen.Add("tap");
        host.World.Gestures.TouchUp += _ => seen.Add("up");
        host.World.Gestures.DragStart += _ => seen.Add("drag");
        // Press and release are both injected before a frame is stepped, so the input code has to
        // handle them together and still raise the gestures in order, without a drag.
        host.PointerDown(new Vector2(500, 500));
        host.PointerUp(new Vector2(500, 500));
        host.Step();
        Assert.Equal(new[] { "start", "tap", "up" }, seen);
        // The released state lasts for one frame: true after the Step that handled it, false after
        // the next.
        Assert.True(host.World.Input.GetMouseButtonUp(0));
        host.Step();
        Assert.False(host.World.Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void A_raise_calls_the_handlers_subscribed_when_it_began_however_the_list_changes()
    {
        var (host, _) = WithCamera();
        using var __ = host;
        var gestures = host.World.Gestures;
        var seen = new List<string>();
        // Each call makes a new delegate that is not equal to an earlier one, even for the same
        // name. A handler that is to be removed later must therefore be kept in a variable, as c
        // is.
        Action<Gesture> Named(string name) => _ => seen.Add(name);
        var c = Named("c");
        Action<Gesture>? leaver = null;
        leaver = _ =>
        {
            seen.Add("leaver");
            // Removes itself and c, and adds "late", while the event is being raised. The current
            // raise still reaches c and not "late"; the changes count from the next click, where
            // "a", "b" and "late" remain.
            gestures.TouchStart -= leaver!;
            gestures.TouchStart -= c;
            gestures.TouchStart += Named("late");
        };
        gestures.TouchStart += leaver;
        gestures.TouchStart += Named("a");
        gestures.TouchStart += Named("b");
        gestures.TouchStart += c;

        host.Click(new Vector2(100, 100));
        Assert.Equal(["leaver", "a", "b", "c"], seen);

        seen.Clear();
        host.Click(new Vector2(100, 100));
        Assert.Equal(["a", "b", "late"], seen);

        // A longer list than any before, then a shorter one: nobody left over from an earlier raise is called.
        var extra = Enumerable.Range(0, 6).Select(i => Named("n" + i)).ToList();
        // The list was built with ToList so that the removal below uses these same delegates. A
        // lazy sequence would create new ones each time it was read, and removing those would have
        // no effect.
        foreach (var h in extra) gestures.TouchStart += h;
        seen.Clear();
        host.Click(new Vector2(100, 100));
        Assert.Equal(["a", "b", "late", "n0", "n1", "n2", "n3", "n4", "n5"], seen);

        // Leaves n0 subscribed, so the raise goes from nine handlers down to four.
        foreach (var h in extra.Skip(1)) gestures.TouchStart -= h;
        seen.Clear();
        host.Click(new Vector2(100, 100));
        Assert.Equal(["a", "b", "late", "n0"], seen);
    }

    [Fact]
    public void With_input_switched_off_no_gesture_is_raised()
    {
        var (host, _) = WithCamera();
        using var __ = host;
        var count = 0;
        host.World.Gestures.TouchStart += _ => count++;
        host.World.Gestures.enabled = false;
        host.Click(new Vector2(100, 100));
        Assert.Equal(0, count);
    }

    [Fact]
    public void Escape_reads_as_released_once()
    {
        using var host = new HeadlessHost();
        host.World.Input.InjectKey(KeyCode.Escape, true);
        host.Step();
        // The key is merely held at this point. GetKeyUp reports the change from down to up, so it
        // becomes true in the frame that handles the release and false again in the next.
        Assert.False(host.World.Input.GetKeyUp(KeyCode.Escape));
        host.World.Input.InjectKey(KeyCode.Escape, false);
        host.Step();
        Assert.True(host.World.Input.GetKeyUp(KeyCode.Escape));
        host.Step();
        Assert.False(host.World.Input.GetKeyUp(KeyCode.Escape));
    }
}

public class WorldIsolationTests
{
    private sealed class Counter { public int n; }

    [Fact]
    public void Two_worlds_side_by_side_keep_their_own_singletons_and_clocks()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.World.SetSingleton(new Counter { n = 1 });
        b.World.SetSingleton(new Counter { n = 2 });
        a.Step(5);
        b.Step(2);
        // Both worlds live on this thread, so Current has to be chosen explicitly. Enter makes the
        // given world current until the returned scope is disposed. The two Counter objects have
        // the same type, so a shared store would let one replace the other.
        using (a.World.Enter()) Assert.Equal(1, GameWorld.Current.GetSingleton<Counter>()!.n);
        using (b.World.Enter()) Assert.Equal(2, GameWorld.Current.GetSingleton<Counter>()!.n);
        Assert.Equal(5, a.World.Time.frameCount);
        Assert.Equal(2, b.World.Time.frameCount);
    }

    [Fact]
    public void Worlds_on_parallel_threads_do_not_see_each_other()
    {
        var results = new int[4];
        Parallel.For(0, 4, i =>
        {
            using var host = new HeadlessHost();
            host.World.SetSingleton(new Counter { n = i });
            var go = new GameObject("obj" + i);
            for (var f = 0; f < 50; f++) host.Step();
            // Encodes two checks in one number: the singleton's value times 100, plus 1 if this
            // world finds its own object. Iteration 3 must give 301; a value from another world
            // would change the hundreds. Iterations write to separate slots, so no lock is needed.
            results[i] = GameWorld.Current.GetSingleton<Counter>()!.n * 100 + (GameObject.Find("obj" + i) == go ? 1 : 0);
        });
        Assert.Equal(new[] { 1, 101, 201, 301 }, results);
    }
}

public class DrawListTests
{
    [Fact]
    public void Sprites_are_ordered_by_layer_then_order_and_a_missing_sprite_draws_a_placeholder_logged_once()
    {
        using var host = new HeadlessHost();
        host.World.Rendering.SetSortingLayers("Default", "Board", "Top");
        host.World.Rendering.spriteCatalog = new FixedCatalog("a", "b", "c");
        new GameObject("cam").AddComponent<Camera>();
        // The sprites are added in the reverse of the expected order, so creation order cannot
        // make the test pass. Layers are compared first, then the order within a layer: a (1)
        // comes before b (9) on Board.
        Sprite("c", "Top", 0);
        Sprite("b", "Board", 9);
        Sprite("a", "Board", 1);
        Sprite("nope", "Default", 0);
        // Three frames draw the missing sprite three times, yet its message must appear in the log
        // once.
        host.Step(3);
        Assert.Equal(new[] { RenderWorld.MissingSprite, "a", "b", "c" }, host.DrawList.Sprites());
        Assert.Equal(1, host.LogLines.Count("Sprite 'nope' has no art"));

        static void Sprite(string name, string layer, int order)
        {
            var r = new GameObject(name).AddComponent<SpriteRenderer>();
            r.sprite = name;
            r.sortingLayerName = layer;
            r.sortingOrder = order;
        }
    }

    [Fact]
    public void A_sprite_lands_on_the_canvas_where_the_camera_sees_it()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 9.6f; // 100 canvas px per unit
        var r = new GameObject("s").AddComponent<SpriteRenderer>();
        r.sprite = "x";
        r.transform.position = new Vector3(1, 2, 0);
        host.Step();
        // The camera sees 2 * 9.6 = 19.2 units over a canvas 1920 high, so a one-unit sprite
        // measures 100. M31 and M32 hold the transform's translation. World y grows upwards and
        // canvas y downwards, hence the subtraction for the vertical position.
        var c = host.DrawList[0];
        Assert.Equal(100f, c.size.X, 3);
        Assert.Equal(100f, c.size.Y, 3);
        // Top-left corner of the sprite: world (0.5, 2.5) -> canvas (540 + 50, 960 - 250).
        Assert.Equal(590f, c.transform.M31, 2);
        Assert.Equal(710f, c.transform.M32, 2);
    }

    private sealed class FixedCatalog : ISpriteCatalog
    {
        private readonly HashSet<string> m_names;
        public FixedCatalog(params string[] names) => m_names = names.ToHashSet();
        public bool Exists(string name) => m_names.Contains(name);
    }
}
