using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine.Animation;

/// <summary>
/// A clip held on its last frame is not posed again while nothing moved its parts; anything that did move one
/// (a hand, the set-up pose, another clip) must still be undone by the held clip on the next frame, as before.
/// </summary>
public class HeldPoseTests
{
    private const string Json = """
    {
      "size": [1, 1],
      "parts": [ { "name": "a", "sprite": "a", "size": [1, 1] } ],
      "animations": {
        "Grow": { "duration": 0.5, "parts": { "a": [ { "time": 0, "scale": 1 }, { "time": 0.5, "scale": 2 } ] } },
        "Pulse": { "duration": 1, "parts": { "a": [ { "time": 0, "scale": 3 }, { "time": 1, "scale": 3 } ] } },
        "Rest": { "duration": 1 }
      }
    }
    """;

    public static TheoryData<string, float, float> Disturbances => new()
    {
        // What happens to the part while "Grow" holds scale 2; its scale on the next frame and the one after.
        { "moved by hand", 2f, 2f },
        { "set-up pose", 2f, 2f },
        { "a clip on top", 3f, 3f },
        { "a clip on top, then taken off", 2f, 2f },
        { "the held clip seeked back", 1.5f, 1.75f },
        { "the held clip started again", 1.25f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Disturbances))]
    public void A_held_clip_poses_its_part_again_after_anything_moved_it(string disturbance, float next, float after)
    {
        using var host = SkeletonFixtures.Host();
        AnimationLibrary.For(host.World).AddJson("grow", Json);
        SkeletonFixtures.Camera(host);
        var anim = SkeletonFixtures.World(host, "grow");
        var state = anim.AnimationState;
        var slot = anim.Skeleton.FindSlot("a")!;
        var held = state.SetAnimation(0, "Grow", false);
        host.Step(8);
        Assert.Equal(new Vector2(2f), slot.Scale);
        host.Step(3); // held, untouched
        Assert.Equal(new Vector2(2f), slot.Scale);

        switch (disturbance)
        {
            case "moved by hand": slot.Scale = new Vector2(5f); break;
            case "set-up pose": anim.Skeleton.SetToSetupPose(); break;
            case "a clip on top": state.SetAnimation(1, "Pulse", true); break;
            case "a clip on top, then taken off":
                state.SetAnimation(1, "Pulse", true);
                host.Step();
                Assert.Equal(new Vector2(3f), slot.Scale);
                state.ClearTrack(1);
                break;
            case "the held clip seeked back": held.TrackTime = 0.125f; break; // the next frame plays it to 0.25
            case "the held clip started again": state.SetAnimation(0, "Grow", false); break;
        }
        host.Step();
        Assert.Equal(new Vector2(next), slot.Scale);
        host.Step();
        Assert.Equal(new Vector2(after), slot.Scale);
        // And what the frame draws follows the pose.
        Assert.Equal(after * 1920f / 10f, host.DrawList[0].size.X, 3);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_reused_entry_poses_its_new_clip_even_at_the_time_it_last_posed_the_old_one()
    {
        using var host = SkeletonFixtures.Host();
        AnimationLibrary.For(host.World).AddJson("grow", Json);
        var anim = SkeletonFixtures.World(host, "grow");
        var state = anim.AnimationState;
        state.ReuseEntries = true;
        var slot = anim.Skeleton.FindSlot("a")!;
        var grow = state.SetAnimation(0, "Grow", false);
        host.Step(6); // held at 0.5 s with scale 2
        state.SetAnimation(0, "Rest", false); // moves nothing
        host.Step();
        var pulse = state.SetAnimation(0, "Pulse", false);
        Assert.Same(grow, pulse);
        pulse.TrackTime = 0.375f; // the next frame shows 0.5 s again, now of "Pulse"
        host.Step();
        Assert.Equal(new Vector2(3f), slot.Scale);
    }
}
