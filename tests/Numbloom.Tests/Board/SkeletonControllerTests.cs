/*
 * Plays a small hand-written skeleton through the world and UI animation controllers and checks
 * when their callbacks come, what pose is left and which skin is worn. Host registers the skeleton
 * data as "test" and comes first in every test; World and UI then build an object that refers to
 * it by that name. Time moves only through StepSeconds, so the callback times can be worked out
 * from the durations in the JSON.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.UI.Animation;

namespace Numbloom.Tests.Board;

public class SkeletonControllerTests
{
    /// <summary>
    /// "Events" lasts 1 s, fires A at 0.3 and B at 0.6, and grows the body from scale 1 to 2.
    /// "Short" lasts 0.5 s, fires nothing and changes only alpha. The skins differ in the body
    /// sprite, tile_1 or tile_2, which is how tests tell them apart. The expected times and values
    /// below all follow from these numbers.
    /// </summary>
    private const string Json = """
    {
      "size": [1, 1],
      "parts": [ {"name": "body", "sprite": "tile_1", "size": [1, 1]} ],
      "defaultSkin": "one",
      "skins": { "one": {"body": "tile_1"}, "two": {"body": "tile_2"} },
      "animations": {
        "Events": { "duration": 1, "events": [ {"name": "A", "time": 0.3}, {"name": "B", "time": 0.6} ],
          "parts": { "body": [ {"time": 0, "scale": 1}, {"time": 1, "scale": 2} ] } },
        "Short": { "duration": 0.5, "parts": { "body": [ {"time": 0, "alpha": 1}, {"time": 0.5, "alpha": 0.5} ] } }
      }
    }
    """;

    /// <summary>
    /// The caller owns the host and disposes it; the data is added to that host's own world.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        AnimationLibrary.For(host.World).AddJson("test", Json);
        return host;
    }

    /// <summary>
    /// Wires by hand the reference from the controller to its animation component, which the
    /// controller needs before it can play.
    /// </summary>
    private static SkeletonAnimationController World()
    {
        var go = new GameObject("Piece");
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonName = "test";
        var c = go.AddComponent<SkeletonAnimationController>();
        c.m_anim = anim;
        return c;
    }

    /// <summary>
    /// The UI counterpart of World: it uses a SkeletonGraphic and also needs its rectTransform set.
    /// </summary>
    private static SkeletonUIAnimationController UI()
    {
        var go = GameObject.CreateUI("Cat");
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = "test";
        var c = go.AddComponent<SkeletonUIAnimationController>();
        c.m_anim = graphic;
        c.rectTransform = go.rectTransform;
        return c;
    }

    [Fact]
    public void A_world_play_awaiting_the_second_event_calls_back_once_there_and_once_at_the_end()
    {
        using var host = Host();
        var c = World();
        var log = new List<string>();
        // The first callback is the completion, the second the awaited event. A passes at 0.3
        // without a log entry because only B was asked for.
        c.PlayOnce("Events", null, "B", _ => log.Add("done@" + host.World.Time.time.ToString("0.0")),
            _ => log.Add("B@" + host.World.Time.time.ToString("0.0")), false);
        // Runs half a second past the end, so a repeated callback would show up in the log.
        host.StepSeconds(1.5f);
        Assert.Equal(new[] { "B@0.6", "done@1.0" }, log);
    }

    [Fact]
    public void A_completion_that_plays_again_gets_its_own_new_completion()
    {
        using var host = Host();
        var c = World();
        var ends = 0;
        // The first play ends at about 0.5 s and adds 1, the second at about 1.0 s and adds 10. A
        // total of 11 proves that finishing the first play did not wipe the completion set from
        // inside its own callback.
        c.PlayOnce("Short", null, null, _ =>
        {
            ends++;
            c.PlayOnce("Short", null, null, _ => ends += 10, null, false);
        }, null, false);
        host.StepSeconds(1.2f);
        Assert.Equal(11, ends);
    }

    [Fact]
    public void Holding_the_end_frame_stops_the_skeleton_on_its_last_pose_and_forgets_the_callback()
    {
        using var host = Host();
        var c = World();
        var called = false;
        c.PlayOnce("Short", null, null, _ => called = true, null, false);
        // Replaces the running "Short" before it ends, so its completion must not come even after
        // a full second.
        c.IdleOnEndFrame("Events", "two", false);
        host.StepSeconds(1f);
        Assert.False(called);
        Assert.False(c.m_anim!.Enabled);
        // Scale 2 is the last key of "Events" and tile_2 belongs to skin "two", so both pose and
        // skin come from the hold.
        Assert.Equal(2f, c.m_animSkeleton!.Slots[0].Scale.X, 3);
        Assert.Equal("tile_2", c.m_animSkeleton.Slots[0].Sprite);
    }

    [Fact]
    public void Cleanup_forgets_pending_callbacks()
    {
        using var host = Host();
        var c = World();
        var called = 0;
        // Both callbacks raise the same counter, and the 1.5 s pass event A as well as the end;
        // zero therefore covers both.
        c.PlayOnce("Events", null, "A", _ => called++, _ => called++, false);
        c.Cleanup();
        host.StepSeconds(1.5f);
        Assert.Equal(0, called);
    }

    [Fact]
    public void The_world_controller_serves_pooled_effects()
    {
        using var host = Host();
        var template = new GameObject("Burst");
        template.SetActive(false);
        var anim = template.AddComponent<SkeletonAnimation>();
        anim.skeletonName = "test";
        template.AddComponent<SkeletonAnimationController>().m_anim = anim;
        var poolsGo = new GameObject("Pools");
        // The pools object stays inactive until its definitions and the VfxManager are in place,
        // and is switched on as the last step of the setup.
        poolsGo.SetActive(false);
        poolsGo.AddComponent<PoolsManager>().m_poolObjectsDefinition = [new PooledObjectData(template, 1)];
        var vfx = poolsGo.AddComponent<VfxManager>();
        poolsGo.SetActive(true);
        var done = 0;
        vfx.SpawnSkeleton("Burst", "Short", () => done++, System.Numerics.Vector2.Zero, System.Numerics.Vector3.One);
        host.StepSeconds(1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Several_awaited_events_are_told_in_order_then_the_completion()
    {
        using var host = Host();
        var c = UI();
        var log = new List<string>();
        // The empty name between A and B is passed over without a call. The " last" suffix shows
        // that animationEventCallback is already null when the final event is told, but not yet at
        // A.
        c.PlayOnceMultipleEvents("Events", null, ["A", "", "B"], () => log.Add("done"), n => log.Add(n + (c.animationEventCallback == null ? " last" : "")), false);
        host.StepSeconds(1.5f);
        Assert.Equal(new[] { "A", "B last", "done" }, log);
    }

    [Fact]
    public void A_counted_loop_plays_three_times_then_calls_back_once()
    {
        using var host = Host();
        var c = UI();
        var times = new List<double>();
        c.PlayLoopingTimes("Short", null, 3, () => times.Add(host.World.Time.time), false);
        host.StepSeconds(2.5f);
        Assert.Single(times);
        // Three rounds of 0.5 s make 1.5 s; the range leaves room for whole frames.
        Assert.InRange(times[0], 1.45, 1.6);
    }

    [Fact]
    public void Holding_the_start_frame_twice_does_the_work_once()
    {
        using var host = Host();
        var c = UI();
        c.IdleOnStartFrame("Events", null, false);
        var entry = c.m_animState!.GetCurrent(0);
        c.IdleOnStartFrame("Events", null, false);
        // The same track entry object means the second call left the animation alone; a restart
        // would have made a new one.
        Assert.Same(entry, c.m_animState.GetCurrent(0));
        Assert.True(c.IsFrozen());
        Assert.Equal("Events", c.GetCurrentAnimationName());
    }

    [Fact]
    public void The_time_scale_stretches_an_animation_to_a_duration()
    {
        using var host = Host();
        var c = UI();
        c.PlayLooping("Events", null, false);
        c.SetAnimationTimeScaleBasedOnDuration(2, "Events");
        // "Events" lasts 1 s, so filling 2 s takes a scale of 1 / 2 = 0.5.
        Assert.Equal(0.5f, c.m_animState!.TimeScale);
    }

    [Theory]
    [InlineData(true, "kept")]
    [InlineData(false, "tile_1")]
    public void A_play_in_the_same_skin_keeps_a_held_skeleton_slots_and_resets_a_running_one(bool frozen, string expected)
    {
        using var host = Host();
        var c = UI();
        c.IdleOnStartFrame("Short", "one", false);
        // Starting a loop releases the hold, which gives the running case.
        if (!frozen) c.PlayLooping("Short", null, false);
        // A marker no skin contains: it survives only if the next play leaves the slots alone,
        // while a reset brings back tile_1 from skin "one".
        c.m_animSkeleton!.Slots[0].Sprite = "kept";
        c.PlayOnce("Short", "one", null, null, null, false);
        Assert.Equal(expected, c.m_animSkeleton.Slots[0].Sprite);
    }

    [Fact]
    public void Stop_clears_everything_and_wears_the_given_skin()
    {
        using var host = Host();
        var c = UI();
        var called = false;
        c.PlayLoopingTimes("Short", null, 4, () => called = true, false);
        c.Stop("two");
        // Four rounds would end at 2 s, so after 3 s a completion that outlived Stop would have
        // been called.
        host.StepSeconds(3f);
        Assert.False(called);
        Assert.Null(c.GetCurrentAnimationName());
        Assert.Equal("two", c.m_animSkeleton!.Skin.Name);
        Assert.False(c.IsFrozen());
    }
}
