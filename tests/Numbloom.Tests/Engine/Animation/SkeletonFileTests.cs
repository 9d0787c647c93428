/*
 * Checks animation data without drawing anything: first the named skeletons found through the
 * AnimationLibrary of a headless world, then broken JSON handed to that library as text. The named
 * ones must load without logged errors, hold the clips and skins listed here, and end certain
 * clips on the set-up pose. The broken ones must log an error and still let a clip run to its
 * completion. Where a clip is played, an AnimationState is driven by hand, with Update to move
 * time on and then Apply to write the pose into a Skeleton, so no frame of the host is stepped.
 */
using Numbloom.Engine;

namespace Numbloom.Tests.Engine.Animation;

public class SkeletonFileTests
{
    public static TheoryData<string, string[]> Needed => new()
    {
        { "tile", new[] { "AnimOpenTiled", "AnimNewRow", "AnimHitTiled", "AnimHintTiled", "AnimMergeTiledEnd", "AnimMergeTiledNext", "AnimMergeTiledNext2", "Anim_NotAvailable" } },
        { "clouds", new[] { "Anim_CloudClose", "Anim_CloudOpen" } },
        { "star", new[] { "anim_StarAppear", "anim_StarIdle" } },
        { "star_light", new[] { "anim_StarLight" } },
    };

    [Theory]
    [MemberData(nameof(Needed))]
    public void Each_skeleton_file_reads_cleanly_and_has_the_animations_the_game_plays(string skeleton, string[] animations)
    {
        using var host = new HeadlessHost();
        var data = AnimationLibrary.For(host.World).Get(skeleton);

        Assert.False(data.IsStandIn);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
        foreach (var name in animations)
        {
            var anim = data.FindAnimation(name);
            Assert.NotNull(anim);
            // The name is passed as the failure message because one theory row covers several
            // clips.
            Assert.True(anim!.Duration > 0f, name);
        }
        Assert.All(data.Parts, p => Assert.False(string.IsNullOrEmpty(p.Sprite), p.Name));
    }

    [Fact]
    public void The_tile_has_one_skin_per_strength_and_a_short_growth()
    {
        using var host = new HeadlessHost();
        var data = AnimationLibrary.For(host.World).Get("tile");
        var tilePart = data.FindPartIndex("tile");

        // A missing skin makes the right side null, so the comparison fails for that strength
        // instead of throwing. Strength 7, for example, needs a skin "SkinTiled_7" that maps the
        // part "tile" to the sprite "tile_7".
        for (var n = 1; n <= 20; n++)
            Assert.Equal("tile_" + n, data.FindSkin("SkinTiled_" + n)?.GetSprite(tilePart));
        // A landing cuts a longer growth short.
        Assert.True(data.FindAnimation("AnimMergeTiledEnd")!.Duration <= 0.2f);
    }

    [Theory]
    [InlineData("tile", "AnimOpenTiled")]
    [InlineData("tile", "AnimHitTiled")]
    [InlineData("tile", "AnimNewRow")]
    [InlineData("clouds", "Anim_CloudClose")]
    public void Clips_that_end_on_the_rest_pose_leave_every_part_as_set_up(string skeleton, string clip)
    {
        using var host = new HeadlessHost();
        var data = AnimationLibrary.For(host.World).Get(skeleton);
        var sk = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, clip, false);

        // The clip does not loop, so a step far beyond its end leaves it on its last frame
        // whatever its length, and Apply then poses that frame.
        state.Update(999f);
        state.Apply(sk);

        foreach (var slot in sk.Slots)
        {
            // Alpha is compared before the skip below, so a part that should be visible but ended
            // faded out fails here and is not passed over.
            Assert.Equal(slot.Part.Alpha, slot.Alpha, 3);
            if (slot.Alpha <= 0f) continue; // an unseen effect part may end anywhere
            Assert.Equal(slot.Part.Offset.X, slot.Position.X, 3);
            Assert.Equal(slot.Part.Offset.Y, slot.Position.Y, 3);
            Assert.Equal(slot.Part.Scale.X, slot.Scale.X, 3);
            Assert.Equal(slot.Part.Rotation, slot.Rotation, 3);
        }
    }

    [Theory]
    [InlineData("{ not json", "is not valid JSON", 0.5f)]
    [InlineData("""{ "animations": { "Go": { "duration": 0 } } }""", "has no length", 0.5f)]
    [InlineData("""{ "animations": { "Go": { "duration": -2 } } }""", "has no length", 0.5f)]
    [InlineData("""{ "animations": { "Go": { "duration": 1, "events": [ { "time": 3, "name": "late" } ] } } }""", "outside the clip", 1f)]
    [InlineData("""{ "parts": [ { "name": "a" } ], "animations": { "Go": { "duration": 1, "parts": { "b": [ { "time": 0, "alpha": 1 } ] } } } }""", "unknown part 'b'", 1f)]
    public void A_faulty_file_is_reported_and_its_clip_still_completes(string json, string message, float completesAfter)
    {
        using var host = new HeadlessHost();
        var data = AnimationLibrary.For(host.World).AddJson("faulty", json);
        var state = new AnimationState(data);
        var sk = new Skeleton(data);
        var completions = 0;
        var events = 0;
        state.Complete += _ => completions++;
        state.Event += (_, _) => events++;
        state.SetAnimation(0, "Go", false);

        // Stops 1/8 s short of the expected end to prove that the clip does not complete early;
        // the second update lands exactly on it. For 0.5 the two steps are 0.375 and 0.125, both
        // exact in binary.
        state.Update(completesAfter - 0.125f);
        state.Apply(sk);
        Assert.Equal(0, completions);
        state.Update(0.125f);
        state.Apply(sk);

        Assert.Equal(1, completions);
        Assert.True(host.LogLines.Contains(message, LogLevel.Error), message);
        // The event written at 3 s in a clip of 1 s must still have been raised once by the time
        // the clip completes.
        if (message == "outside the clip") Assert.Equal(1, events);
    }
}
