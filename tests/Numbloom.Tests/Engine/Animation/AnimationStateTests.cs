/*
 * Checks how animation tracks advance, when event and completion listeners are told, and what
 * happens with missing clips or files. A test sets an animation on track 0, moves time on through
 * the host or by calling the component's Update, and compares what the recorder heard and when.
 * Time moves in Update, which queues notifications; Apply then poses the skeleton and tells the
 * listeners. Host steps are 0.125 s, which is exact in binary, so times can be compared without
 * tolerance.
 */
using Numbloom.Engine;
using static Numbloom.Tests.Engine.Animation.SkeletonFixtures;

namespace Numbloom.Tests.Engine.Animation;

public class AnimationStateTests
{
    [Fact]
    public void Named_events_then_completion_fire_at_their_times_and_the_last_frame_holds()
    {
        using var host = Host();
        var anim = World(host);
        var rec = new Recorder(host.World, anim.AnimationState);
        anim.AnimationState.SetAnimation(0, "Pop", false);

        host.StepSeconds(1f);
        Assert.Equal(new (string, double)[] { ("event:A", 0.25), ("event:B", 0.5), ("complete:Pop", 1.0) }, rec.Calls);

        // A further second past the end must neither tell anyone again nor move the pose.
        host.StepSeconds(1f);
        Assert.Equal(3, rec.Calls.Count);
        var face = anim.Skeleton.FindSlot("face")!;
        Assert.Equal("face_pop", face.Sprite);
        Assert.Equal(1f, anim.AnimationState.GetCurrent(0)!.AnimationTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listener_that_replays_at_once_leaves_the_ended_entry_intact_for_the_next_listener(bool reuse)
    {
        using var host = Host();
        var anim = World(host);
        var state = anim.AnimationState;
        state.ReuseEntries = reuse;
        var told = new List<(TrackEntry entry, string name, bool complete)>();
        // The first listener empties the track and starts the next play inside the call, as pooled pieces do; the
        // second one is told after it.
        state.Complete += e =>
        {
            state.ClearTrack(0);
            state.SetAnimation(0, e.Animation.Name == "Pop" ? "Start" : "Pop", false);
        };
        // Name and completion are copied during the call, because a reused entry will later
        // describe another play. If the first listener's SetAnimation had taken over the ended
        // entry at once, this one would see the wrong name and an unfinished play.
        state.Complete += e => told.Add((e, e.Animation.Name, e.IsComplete));

        state.SetAnimation(0, "Pop", false);
        // Pop lasts 1 s and Start 0.5 s, so completions fall at 1, 1.5, 2.5, 3, 4 and 4.5 s: six
        // in all, with a Pop just begun.
        host.StepSeconds(4.5f);

        Assert.Equal(["Pop", "Start", "Pop", "Start", "Pop", "Start"], told.Select(t => t.name));
        Assert.All(told, t => Assert.True(t.complete));
        var distinct = told.Select(t => t.entry).Distinct().Count();
        // Reused, an ended entry is handed out again only once no call can still be given it: two take turns.
        Assert.Equal(reuse ? 2 : told.Count, distinct);
        Assert.Equal("Pop", state.GetCurrent(0)!.Animation.Name);
        Assert.False(state.GetCurrent(0)!.IsComplete);
    }

    [Theory]
    [InlineData(true, 2.0f, 4, 4)]
    [InlineData(false, 2.0f, 1, 1)]
    [InlineData(true, 0.375f, 0, 1)]
    [InlineData(true, 0.5f, 1, 1)]
    public void A_loop_completes_at_every_loop_end_and_a_single_play_once(bool loop, float seconds, int completions, int halves)
    {
        using var host = Host();
        var anim = World(host);
        var rec = new Recorder(host.World, anim.AnimationState);
        anim.AnimationState.SetAnimation(0, "Spin", loop);

        host.StepSeconds(seconds);

        Assert.Equal(completions, rec.Names.Count(n => n == "complete:Spin"));
        Assert.Equal(halves, rec.Names.Count(n => n == "event:Half"));
        var ends = rec.Calls.Where(c => c.what == "complete:Spin").Select(c => c.time).ToArray();
        // Spin lasts 0.5 s, so its ends lie at multiples of that; with no completions both lists
        // are empty.
        Assert.Equal(Enumerable.Range(1, completions).Select(i => i * 0.5).ToArray(), ends);
    }

    [Theory]
    [InlineData("Pop", false, 999f)]
    [InlineData("Pop", false, 100f)]
    [InlineData("Spin", true, 999f)]
    public void A_huge_advance_clamps_to_the_end_and_completes_once(string name, bool loop, float seconds)
    {
        using var host = Host();
        var anim = World(host);
        // Disabled, the component is not advanced by the host, so the test alone decides the size
        // of each step.
        anim.Enabled = false;
        var rec = new Recorder(host.World, anim.AnimationState);
        anim.AnimationState.SetAnimation(0, name, loop);

        anim.Update(seconds);

        // 999 s would hold 1998 ends of the looped Spin, yet one advance tells of a single
        // completion.
        Assert.Equal(1, rec.Names.Count(n => n.StartsWith("complete:", StringComparison.Ordinal)));
        if (!loop)
        {
            Assert.Equal(1f, anim.AnimationState.GetCurrent(0)!.AnimationTime);
            Assert.Equal("face_pop", anim.Skeleton.FindSlot("face")!.Sprite);
        }
    }

    [Theory]
    [InlineData("Pop")]
    [InlineData("Start")]
    [InlineData("NoSuchClip")]
    public void A_zero_second_advance_never_completes_but_hears_events_at_time_zero(string name)
    {
        using var host = Host();
        var anim = World(host);
        anim.Enabled = false;
        var rec = new Recorder(host.World, anim.AnimationState);
        anim.AnimationState.SetAnimation(0, name, false);

        // Called twice to show that Start's event at time zero is heard on the first advance and
        // not repeated while time stands still.
        anim.Update(0f);
        anim.Update(0f);

        Assert.DoesNotContain(rec.Names, n => n.StartsWith("complete:", StringComparison.Ordinal));
        Assert.Equal(name == "Start" ? 1 : 0, rec.Names.Count(n => n == "event:Go"));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 3)]
    public void Clearing_listener_notifications_drops_what_is_queued_and_not_yet_told(bool clear, int told)
    {
        using var host = Host();
        var anim = World(host);
        anim.Enabled = false;
        var state = anim.AnimationState;
        var rec = new Recorder(host.World, state);
        state.SetAnimation(0, "Pop", false);

        // Two seconds run past the whole of Pop and queue three notifications: both events and the
        // completion. Nobody is told yet, which is why clearing before Apply can still drop them.
        state.Update(2f);
        if (clear) state.ClearListenerNotifications();
        state.Apply(anim.Skeleton);
        // The second Apply shows that the queue was emptied by the first.
        state.Apply(anim.Skeleton);

        Assert.Equal(told, rec.Calls.Count);
    }

    [Fact]
    public void An_unknown_animation_logs_an_error_and_completes_after_half_a_second()
    {
        using var host = Host();
        var anim = World(host);
        var rec = new Recorder(host.World, anim.AnimationState);
        // An unknown name still yields an entry with a duration of 0.5 s, so code waiting for the
        // completion is not left hanging.
        var entry = anim.AnimationState.SetAnimation(0, "NoSuchClip", false);

        Assert.Equal("NoSuchClip", entry.Animation.Name);
        Assert.Equal(0.5f, entry.Animation.Duration);
        Assert.True(host.LogLines.Contains("NoSuchClip", LogLevel.Error));

        // Three steps stop just short of the end; the single step after them reaches 0.5 s.
        host.StepSeconds(0.375f);
        Assert.Empty(rec.Calls);
        host.Step();
        Assert.Equal(new (string, double)[] { ("complete:NoSuchClip", 0.5) }, rec.Calls);

        // Playing it again neither floods the log nor changes the outcome.
        anim.AnimationState.SetAnimation(0, "NoSuchClip", false);
        host.StepSeconds(0.5f);
        Assert.Equal(2, rec.Calls.Count);
        Assert.Equal(1, host.LogLines.Count("NoSuchClip"));
    }

    [Fact]
    public void A_missing_skeleton_file_logs_once_draws_nothing_and_still_completes()
    {
        using var host = Host();
        // The test wants an empty draw list, which says more when there is a camera to draw for.
        Camera(host);
        var a = World(host, "no_such_skeleton", "A");
        var b = World(host, "no_such_skeleton", "B");
        // Listens to the first object only, hence one completion although both play.
        var rec = new Recorder(host.World, a.AnimationState);
        a.AnimationState.SetAnimation(0, "AnimOpenTiled", false);
        b.AnimationState.SetAnimation(0, "AnimOpenTiled", false);

        host.StepSeconds(0.5f);

        Assert.Equal(new[] { "complete:AnimOpenTiled" }, rec.Names);
        Assert.Empty(host.DrawList.Sprites());
        // Two objects ask for the same missing file, but the failure is logged once.
        Assert.Equal(1, host.LogLines.Count("no_such_skeleton' could not be read"));
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("sub\\dir")]
    public void A_skeleton_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        using var host = Host();
        var data = AnimationLibrary.For(host.World).Get(name);
        Assert.True(data.IsStandIn);
        Assert.True(host.LogLines.Contains("not a plain file name", LogLevel.Error));
    }

    [Fact]
    public void A_completion_handler_may_play_again_and_gets_its_own_completion()
    {
        using var host = Host();
        var anim = World(host);
        var state = anim.AnimationState;
        var ends = new List<double>();
        var replays = 0;
        state.Complete += e =>
        {
            ends.Add(host.World.Time.time);
            // Replays only the first time; otherwise the handler would restart the clip at every
            // completion.
            if (replays++ == 0)
            {
                state.ClearTrack(0);
                state.SetAnimation(0, "Start", false);
                // Clearing notifications and advancing by zero inside the handler must neither
                // swallow the new play's completion nor trigger it early. It comes a full 0.5 s
                // later, at 1.0.
                state.ClearListenerNotifications();
                anim.Update(0f);
            }
        };
        state.SetAnimation(0, "Start", false);

        host.StepSeconds(2f);

        Assert.Equal(new[] { 0.5, 1.0 }, ends);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_are_still_told()
    {
        using var host = Host();
        var anim = World(host);
        var state = anim.AnimationState;
        var told = 0;
        // Pop raises two events, so this throws twice before the completion is due.
        state.Event += (_, _) => throw new InvalidOperationException("boom");
        state.Complete += _ => told++;
        state.SetAnimation(0, "Pop", false);

        host.StepSeconds(1f);

        Assert.Equal(1, told);
        Assert.True(host.LogLines.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void A_queued_animation_starts_when_the_current_one_ends()
    {
        using var host = Host();
        var anim = World(host);
        var rec = new Recorder(host.World, anim.AnimationState);
        anim.AnimationState.SetAnimation(0, "Start", false);
        // With a delay of 0 the queued clip starts where the current one ends, at 0.5 s, so Pop's
        // own times 0.25, 0.5 and 1 are heard at 0.75, 1 and 1.5. Start's event at time zero is
        // heard with the first step, at 0.125.
        anim.AnimationState.AddAnimation(0, "Pop", false, 0f);

        host.StepSeconds(0.5f);
        Assert.Equal("Pop", anim.AnimationState.GetCurrent(0)!.Animation.Name);
        host.StepSeconds(1f);

        Assert.Equal(new (string, double)[]
        {
            ("event:Go", 0.125), ("complete:Start", 0.5), ("event:A", 0.75), ("event:B", 1.0), ("complete:Pop", 1.5),
        }, rec.Calls);
    }

    [Theory]
    [InlineData(0.5f, 1f, 1f, 2.0)]
    [InlineData(1f, 0.5f, 1f, 2.0)]
    [InlineData(1f, 1f, 2f, 0.5)]
    [InlineData(2f, 2f, 1f, 0.25)]
    public void Time_scales_of_state_component_and_entry_multiply(float stateScale, float componentScale, float entryScale, double completesAt)
    {
        using var host = Host();
        var anim = World(host);
        anim.timeScale = componentScale;
        anim.AnimationState.TimeScale = stateScale;
        var rec = new Recorder(host.World, anim.AnimationState);
        // The entry's scale is set after SetAnimation but before any time passes, so it covers the
        // whole play. Pop's 1 s is divided by the product of the three: 2 × 2 × 1 = 4 gives 0.25
        // s. The 3 s run leaves room for the slowest case, 2 s.
        anim.AnimationState.SetAnimation(0, "Pop", false).TimeScale = entryScale;

        host.StepSeconds(3f);

        Assert.Equal(completesAt, rec.Calls.Single(c => c.what == "complete:Pop").time);
    }

    [Fact]
    public void A_world_skeleton_that_is_not_enabled_holds_its_frame_but_is_still_drawn()
    {
        using var host = Host();
        Camera(host);
        var anim = World(host);
        anim.AnimationState.SetAnimation(0, "Pop", false);
        host.StepSeconds(0.5f);
        anim.Enabled = false;

        host.StepSeconds(2f);

        Assert.Equal(0.5f, anim.AnimationState.GetCurrent(0)!.TrackTime);
        Assert.Contains("face_plain", host.DrawList.Sprites());
        // Being disabled only stops the host from advancing it; a direct call still works, and 0.5
        // + 0.5 reaches the end of Pop.
        anim.Update(0.5f);
        Assert.True(anim.AnimationState.GetCurrent(0)!.IsComplete);
    }

    [Fact]
    public void A_held_frame_stays_until_the_entry_runs_again()
    {
        using var host = Host();
        var anim = World(host);
        var entry = anim.AnimationState.SetAnimation(0, "Pop", false);
        entry.HoldFrame(0.25f);

        host.StepSeconds(1f);
        // After a full second the pose is still that of 0.25 s, where the face is scaled to 1.5.
        Assert.Equal(1.5f, anim.Skeleton.FindSlot("face")!.Scale.X, 3);

        // Setting the time scale lets the held entry run again. One second is Pop's whole length,
        // so it suffices wherever the entry resumes.
        entry.TimeScale = 1f;
        host.StepSeconds(1f);
        Assert.True(entry.IsComplete);
    }

    [Fact]
    public void A_copy_of_a_skeleton_object_plays_on_its_own()
    {
        using var host = Host();
        var template = World(host);
        template.AnimationState.SetAnimation(0, "Pop", false);
        // The template must already be playing, or the empty track of the copy would prove
        // nothing.
        host.Step();

        var copy = GameObject.Instantiate(template.gameObject).GetComponent<SkeletonAnimation>()!;

        Assert.NotSame(template.AnimationState, copy.AnimationState);
        // The copy has its own state with nothing on the track: what the template plays is not
        // carried over, but the skeleton it uses is.
        Assert.Null(copy.AnimationState.GetCurrent(0));
        Assert.Equal("pop", copy.Skeleton.Data.Name);
    }
}
