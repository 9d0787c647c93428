/*
 * Follows a pose from keyframes to the draw list. Some tests disable the component and call Update
 * themselves, to read slots at an exact clip time; others step the host and look at the sprites,
 * sizes and positions it would draw. Between them they pin down which values the set-up pose
 * resets, how skins and animated sprites take precedence over each other, and how units become
 * canvas pixels. The last test does the same for a skeleton inside a UI rectangle.
 */
using System.Numerics;
using Numbloom.Engine;
using static Numbloom.Tests.Engine.Animation.SkeletonFixtures;

namespace Numbloom.Tests.Engine.Animation;

public class SkeletonPoseTests
{
    /// <summary>
    /// At 0.25 s "Pop" is half way from its first key to its second, so scale is 1.5 and x is 0.5.
    /// At 1 s the last key sets scale back to 1 but names no position, so x stays at the 1 of the
    /// key before.
    /// </summary>
    [Theory]
    [InlineData("Pop", 0.25f, "face", 1.5f, 0.5f, 1f)]
    [InlineData("Pop", 0.75f, "face", 2f, 1f, 1f)] // a stepped key holds the value before it
    [InlineData("Pop", 1f, "face", 1f, 1f, 1f)]
    [InlineData("Fade", 0.5f, "back", 1f, 0f, 0.75f)] // eased in: 1 - 0.5²
    public void Keyframes_are_sampled_relative_to_the_set_up_pose(string clip, float time, string part, float scale, float x, float alpha)
    {
        using var host = Host();
        var anim = World(host);
        anim.Enabled = false;
        anim.AnimationState.SetAnimation(0, clip, false);

        anim.Update(time);

        var slot = anim.Skeleton.FindSlot(part)!;
        Assert.Equal(scale, slot.Scale.X, 4);
        Assert.Equal(x, slot.Position.X, 4);
        // The keys give y as 0, yet the slot sits at the part's own offset of 0.25, because key
        // positions are added to the set-up pose.
        Assert.Equal(slot.Part.Offset.Y, slot.Position.Y, 4);
        Assert.Equal(alpha, slot.Alpha, 4);
    }

    [Fact]
    public void Setup_pose_resets_bones_and_slots_separately()
    {
        using var host = Host();
        var anim = World(host);
        anim.Enabled = false;
        var face = anim.Skeleton.FindSlot("face")!;
        anim.AnimationState.SetAnimation(0, "Pop", false);
        anim.Update(0.5f);
        // The offset (0, 0.25) plus the key position (1, 0).
        Assert.Equal(new Vector2(1, 0.25f), face.Position);

        anim.Skeleton.SetBonesToSetupPose();
        Assert.Equal(new Vector2(0, 0.25f), face.Position);
        Assert.Equal(Vector2.One, face.Scale);

        // A second half second brings the clip from 0.5 to 1, where the last key swaps the sprite.
        anim.Update(0.5f); // the end frame shows "face_pop" again
        Assert.Equal("face_pop", face.Sprite);
        // Position and scale belong to the bones and the sprite to the slots, so this call must
        // leave "face_pop" showing.
        anim.Skeleton.SetBonesToSetupPose();
        Assert.Equal("face_pop", face.Sprite);

        anim.Skeleton.SetSlotsToSetupPose();
        Assert.Equal("face_plain", face.Sprite);
    }

    [Fact]
    public void A_skin_changes_the_sprites_in_the_draw_list_and_an_unknown_one_is_refused()
    {
        using var host = Host();
        Camera(host);
        var anim = World(host);

        host.Step();
        Assert.Equal(new[] { "back", "face_plain" }, host.DrawList.Sprites());

        // The new sprite has to appear on the next frame without a slot reset, since no clip has
        // replaced the face sprite here.
        anim.Skeleton.SetSkin("Happy");
        host.Step();
        Assert.Equal(new[] { "back", "face_happy" }, host.DrawList.Sprites());
        Assert.Equal("Happy", anim.Skeleton.Skin.Name);

        // An unknown name keeps the skin already worn and logs an error that contains the name.
        anim.Skeleton.SetSkin("Grumpy");
        host.Step();
        Assert.Equal("Happy", anim.Skeleton.Skin.Name);
        Assert.Equal(new[] { "back", "face_happy" }, host.DrawList.Sprites());
        Assert.True(host.LogLines.Contains("Grumpy", LogLevel.Error));
    }

    [Fact]
    public void A_skin_does_not_undo_a_sprite_an_animation_set()
    {
        using var host = Host();
        var anim = World(host);
        anim.Enabled = false;
        anim.AnimationState.SetAnimation(0, "Pop", false);
        anim.Update(1f);

        anim.Skeleton.SetSkin("Happy");
        Assert.Equal("face_pop", anim.Skeleton.FindSlot("face")!.Sprite);

        // Resetting the slots drops the animated sprite and falls back to the skin chosen
        // meanwhile, not to the "face_plain" of the part.
        anim.Skeleton.SetSlotsToSetupPose();
        Assert.Equal("face_happy", anim.Skeleton.FindSlot("face")!.Sprite);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(20)]
    public void The_tile_skin_of_a_strength_draws_that_tile(int strength)
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        Camera(host);
        var anim = World(host, "tile");
        anim.Skeleton.SetSkin("SkinTiled_" + strength);
        anim.Skeleton.SetSlotsToSetupPose();
        anim.AnimationState.SetAnimation(0, "AnimOpenTiled", false);

        // One second lets the opening clip play before the draw list is read, so the check covers
        // the tile as it stands after opening.
        host.StepSeconds(1f);

        var sprites = host.DrawList.Sprites().ToArray();
        Assert.Contains("tile_" + strength, sprites);
        // Exactly one numbered tile may be drawn; "tile_shadow" shares the prefix and is left out
        // of the count.
        Assert.Single(sprites, s => s.StartsWith("tile_", StringComparison.Ordinal) && s != "tile_shadow");
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Parts_are_drawn_back_to_front_at_the_objects_place()
    {
        using var host = Host();
        Camera(host); // 5 units half-height: 192 canvas pixels per unit
        var anim = World(host);
        anim.transform.position = new Vector3(1, 0, 0);

        host.Step();

        var list = host.DrawList;
        Assert.Equal(2, list.Count);
        Assert.Equal("back", list[0].sprite);
        // The object stands one unit right of the centre (540, 960), and half of the 192 pixel
        // square is 96.
        Assert.Equal(new Vector2(192, 192), list[0].size);
        // The unit square's top-left corner maps to the back part's top-left: x = 540 + 192 - 96.
        Assert.Equal(new Vector2(636, 960 - 96), list[0].Position);
        // The face is half a unit wide, and 0.5 * 192 = 96.
        Assert.Equal(new Vector2(96, 96), list[1].size);
    }

    [Fact]
    public void A_ui_skeleton_fits_its_box_into_its_rectangle_and_freezing_holds_its_frame()
    {
        using var host = Host();
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();
        var go = GameObject.CreateUI("Clouds", canvasGo.transform);
        go.rectTransform.Stretch();
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = "clouds";
        graphic.raycastTarget = false;
        graphic.AnimationState.SetAnimation(0, "Anim_CloudClose", false);

        host.StepSeconds(1f);

        var clouds = Enumerable.Range(0, host.DrawList.Count).Select(i => host.DrawList[i]).Where(c => c.sprite == "cloud_big").ToArray();
        Assert.Equal(10, clouds.Length);
        // Closed: the big clouds cover the canvas from edge to edge and top to bottom.
        Assert.All(clouds, c => Assert.Equal(new Vector2(980, 640), c.size));
        // The outermost edges are compared with a canvas of 1080 by 1920, so a cloud may reach
        // past the border but may not stop short of it.
        Assert.True(clouds.Min(c => c.Position.X) <= 0 && clouds.Max(c => c.Position.X + c.size.X) >= 1080);
        Assert.True(clouds.Min(c => c.Position.Y) <= 0 && clouds.Max(c => c.Position.Y + c.size.Y) >= 1920);

        graphic.AnimationState.SetAnimation(0, "Anim_CloudOpen", false);
        // Freezing stops the host's frames from moving the clip, so the track time is still 0
        // after a second of steps. A direct call to Update moves it even so, and one second is
        // enough to complete the clip.
        graphic.Freeze = true;
        host.StepSeconds(1f);
        Assert.Equal(0f, graphic.AnimationState.GetCurrent(0)!.TrackTime);
        graphic.Update(1f);
        Assert.True(graphic.AnimationState.GetCurrent(0)!.IsComplete);
    }
}
