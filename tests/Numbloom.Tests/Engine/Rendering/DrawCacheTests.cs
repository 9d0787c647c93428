/*
 * Compares objects changed over several frames with new ones built in the same final state, and
 * checks that swapped sprite catalogues and cameras do not leave old answers behind. Each test
 * steps a host first, so that there is something kept from an earlier frame, then makes its
 * change, steps again and reads the draw list. CommandOf and CommandsOf take copies out of that
 * list, which lets a test hold a command across later frames, and AssertSame compares two of them.
 * The skeleton tests take their host, camera and piece from SkeletonFixtures.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Tests.Engine.Animation;

namespace Numbloom.Tests.Engine.Rendering;

/// <summary>
/// What the draw list keeps from frame to frame (local matrices, part placements, answered sprite names, a camera's
/// mapping) must never show: a thing changed over many frames draws exactly what a fresh one in its final state draws.
/// </summary>
public class DrawCacheTests
{
    /// <summary>
    /// Gives the first command with this sprite name, so a test using it should keep its names
    /// unique. A sprite that is not drawn throws here instead of yielding an empty command.
    /// </summary>
    private static DrawCommand CommandOf(HeadlessHost host, string sprite)
    {
        foreach (var c in host.DrawList.AsSpan())
            if (c.sprite == sprite) return c;
        throw new InvalidOperationException($"'{sprite}' was not drawn.");
    }

    /// <summary>
    /// The array is a copy, so it still holds this frame's commands after the host steps again.
    /// </summary>
    private static DrawCommand[] CommandsOf(HeadlessHost host, int first, int count) =>
        host.DrawList.AsSpan().Slice(first, count).ToArray();

    /// <summary>
    /// Transform and size are compared on their own first, so a mismatch there is reported with
    /// both values before the whole commands are compared.
    /// </summary>
    private static void AssertSame(DrawCommand expected, DrawCommand actual)
    {
        Assert.Equal(expected.transform, actual.transform);
        Assert.Equal(expected.size, actual.size);
        Assert.True(DrawCommand.Same(expected, actual), $"{expected.sprite}: {expected.transform} / {actual.transform}");
    }

    /// <summary>A sprite three levels down: root, arm, leaf.</summary>
    private static (GameObject root, GameObject arm, SpriteRenderer leaf) Chain(string sprite, Transform? parent = null)
    {
        var root = new GameObject(sprite + "-root", false, parent);
        var arm = new GameObject(sprite + "-arm", false, root.transform);
        var leaf = new GameObject(sprite + "-leaf", false, arm.transform).AddComponent<SpriteRenderer>();
        leaf.sprite = sprite;
        leaf.size = new Vector2(0.8f, 0.6f);
        // The uneven scale and the turn on the arm sit above an offset leaf, so parents multiplied
        // in the wrong order or left out would move the leaf visibly.
        root.transform.localPosition = new Vector3(0.5f, -1.25f, 0);
        arm.transform.localScale = new Vector3(1.5f, 0.75f, 1);
        arm.transform.localRotationZ = 20f;
        leaf.transform.localPosition = new Vector3(0.3f, 0.1f, 0);
        return (root, arm, leaf);
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below letter for letter, as that
    /// switch has no default.
    /// </summary>
    public static TheoryData<string> Moves => new()
    {
        "root local position", "root world position", "arm scale", "arm angles", "arm turn", "leaf world turn",
        "leaf under another parent", "leaf under another parent at the same local place", "arm back to where it was", "arm copied from another",
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_moved_object_draws_exactly_where_a_fresh_one_placed_the_same_draws(string move)
    {
        using var host = new HeadlessHost();
        new GameObject("cam").AddComponent<Camera>();
        var (root, arm, leaf) = Chain("moved");
        var other = new GameObject("other");
        other.transform.localPosition = new Vector3(-2, 1, 0);
        other.transform.localRotationZ = -35f;
        // Two frames are drawn before the first change, so the moves start from values already
        // worked out for the old placement.
        host.Step(2);
        for (var frame = 0; frame < 3; frame++)
        {
            switch (move)
            {
                case "root local position": root.transform.localPosition += new Vector3(0.37f, 0.11f, 0); break;
                case "root world position": root.transform.position = new Vector3(1.7f * frame, -0.3f, 0); break;
                case "arm scale": arm.transform.localScale *= new Vector3(1.1f, 0.9f, 1); break;
                case "arm angles": arm.transform.localEulerAngles = new Vector3(0, 0, 33f * frame); break;
                case "arm turn": arm.transform.localRotationZ += 13f; break;
                case "leaf world turn": leaf.transform.rotationZ = 71f + frame; break;
                // The leaf goes to the other parent on frame 0, back to the arm on frame 1 and to
                // the other again on frame 2, so it ends under the other. Here its world placement
                // is kept, which rewrites its local values; the next case keeps the local values
                // instead.
                case "leaf under another parent": leaf.transform.SetParent(frame % 2 == 0 ? other.transform : arm.transform); break;
                case "leaf under another parent at the same local place":
                    leaf.transform.SetParent(frame % 2 == 0 ? other.transform : arm.transform, worldPositionStays: false);
                    break;
                case "arm back to where it was":
                    // Frame 1 restores the scale Chain gave the arm and frame 2 leaves it again,
                    // so going back to an earlier value must be noticed as a change too.
                    arm.transform.localScale = frame % 2 == 0 ? new Vector3(2, 2, 1) : new Vector3(1.5f, 0.75f, 1);
                    break;
                case "arm copied from another": arm.transform.CopyFrom(other.transform); break;
            }
            host.Step();
            _ = leaf.transform.position; // asked each frame, as the game asks its pieces
        }
        var moved = CommandOf(host, "moved");

        // The same chain built afresh from the final local values, under the same parent.
        var (root2, arm2, leaf2) = Chain("fresh", root.transform.parent);
        // Only local values are carried over, so the fresh chain has to work out its own world
        // placement from them.
        foreach (var (from, to) in new[] { (root, root2), (arm, arm2), (leaf.gameObject, leaf2.gameObject) })
        {
            to.transform.localPosition = from.transform.localPosition;
            to.transform.localScale = from.transform.localScale;
            to.transform.localEulerAngles = from.transform.localEulerAngles;
        }
        // Two of the moves end with the leaf under the other parent, and the fresh leaf must hang
        // there too. Its position and turn are then written once more, so they hold after the
        // change of parent.
        if (leaf.transform.parent == other.transform) leaf2.transform.SetParent(other.transform, worldPositionStays: false);
        leaf2.transform.localPosition = leaf.transform.localPosition;
        leaf2.transform.localEulerAngles = leaf.transform.localEulerAngles;
        host.Step();
        var fresh = CommandOf(host, "fresh");
        Assert.Equal(leaf2.transform.position, leaf.transform.position);
        Assert.Equal(leaf2.transform.lossyScale, leaf.transform.lossyScale);
        // This changes only the test's copy of the command. The names have to agree because the
        // comparison takes in the whole command.
        fresh.sprite = "moved";
        AssertSame(fresh, moved);
        // The moved chain stood still while the fresh one was added, so its command in this later
        // frame must equal the one saved before.
        AssertSame(moved, CommandOf(host, "moved"));
    }

    [Fact]
    public void A_destroyed_child_no_longer_follows_the_parent_it_was_taken_from()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.transform.localPosition = new Vector3(5, 0, 0);
        var child = new GameObject("child", false, parent.transform);
        child.transform.localPosition = new Vector3(1, 2, 0);
        // Reading the matrix and position now gets them worked out with the parent in, 5 + 1 = 6,
        // before the child is destroyed. Afterwards both must fall back to the local place (1, 2),
        // or a remembered value has outlived the parent link.
        Assert.Equal(6f, child.transform.localToWorldMatrix.M31);
        Assert.Equal(new Vector3(6, 2, 0), child.transform.position);
        GameObject.DestroyImmediate(child);
        Assert.Equal(new Vector3(1, 2, 0), child.transform.position);
        Assert.Equal(1f, child.transform.localToWorldMatrix.M31);
        Assert.Equal(2f, child.transform.localToWorldMatrix.M32);
    }

    [Fact]
    public void A_skeleton_played_through_its_clips_draws_each_frame_what_a_fresh_one_in_the_same_pose_draws()
    {
        using var host = SkeletonFixtures.Host();
        SkeletonFixtures.Camera(host);
        var played = SkeletonFixtures.World(host);
        played.transform.localPosition = new Vector3(1, -0.5f, 0);
        played.Enabled = false; // advanced by hand below, so its pose is known before the frame draws
        // Two tracks run together, one with a single Pop and one with a looping Spin and a Fade
        // queued behind it, so several slot values can change in the same frame.
        played.AnimationState.SetAnimation(0, "Pop", false);
        played.AnimationState.SetAnimation(1, "Spin", true);
        played.AnimationState.AddAnimation(1, "Fade", false, 1.25f);
        for (var frame = 0; frame < 24; frame++)
        {
            played.Update(SkeletonFixtures.Frame);
            // Halfway through, the pose jumps back to setup outside the normal advance, which must
            // reach the picture as well.
            if (frame == 12) played.Skeleton.SetToSetupPose();
            var fresh = SkeletonFixtures.World(host, name: "Fresh");
            // Disabled so that the host's step does not advance it and it keeps exactly the pose
            // copied below.
            fresh.Enabled = false;
            fresh.transform.localPosition = played.transform.localPosition;
            var from = played.Skeleton.Slots;
            var to = fresh.Skeleton.Slots;
            for (var i = 0; i < from.Count; i++)
            {
                // These five values are what the test takes a pose to be. A further slot value
                // that changes the drawing would have to be copied here too, or the two pieces
                // would differ.
                to[i].Position = from[i].Position;
                to[i].Scale = from[i].Scale;
                to[i].Rotation = from[i].Rotation;
                to[i].Alpha = from[i].Alpha;
                to[i].Sprite = from[i].Sprite;
            }
            host.Step();
            // Both draw the same number of parts, the played one first.
            var n = host.DrawList.Count / 2;
            // Catches an odd count, which the halving would hide: 5 commands give n = 2, and 2 * 2
            // is not 5.
            Assert.Equal(2 * n, host.DrawList.Count);
            var a = CommandsOf(host, 0, n);
            var b = CommandsOf(host, n, n);
            for (var i = 0; i < n; i++) AssertSame(b[i], a[i]);
            // Removed at once, so the next frame again holds just the played piece and one fresh
            // one; a leftover would upset the split into halves.
            GameObject.DestroyImmediate(fresh.gameObject);
        }
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_part_given_no_sprite_or_an_empty_one_is_hidden_until_it_shows_one_again()
    {
        using var host = SkeletonFixtures.Host();
        SkeletonFixtures.Camera(host);
        var piece = SkeletonFixtures.World(host);
        piece.Enabled = false;
        host.Step();
        var face = piece.Skeleton.FindSlot("face")!;
        // Each hidden state is followed by a visible one, so both null and the empty string are
        // shown to be reversible on the same slot.
        foreach (var (sprite, drawn) in new (string?, string[])[]
                 {
                     (null, new[] { "back" }), ("face_pop", new[] { "back", "face_pop" }), ("", new[] { "back" }),
                     ("face_plain", new[] { "back", "face_plain" }),
                 })
        {
            face.Sprite = sprite;
            host.Step();
            Assert.Equal(drawn, host.DrawList.Sprites().ToArray());
        }
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_part_faded_out_is_hidden_and_one_faded_back_in_is_drawn_in_its_place_in_the_order()
    {
        using var host = SkeletonFixtures.Host();
        SkeletonFixtures.Camera(host);
        var piece = SkeletonFixtures.World(host);
        piece.Enabled = false;
        host.Step();
        var back = piece.Skeleton.FindSlot("back")!;
        var face = piece.Skeleton.FindSlot("face")!;
        var plain = face.Sprite;
        // The rows run in order on one piece. In the fourth the face changes sprite while faded
        // out, and the fifth must then show the new one. The sixth hides both parts for different
        // reasons, a negative alpha on the back and no sprite on the face, and the last brings
        // both back in their old order.
        foreach (var (backAlpha, faceAlpha, faceSprite, drawn) in new (float, float, string?, string[])[]
                 {
                     (0f, 1f, plain, new[] { plain! }), (0.5f, 1f, plain, new[] { "back", plain! }),
                     (0.5f, 0f, plain, new[] { "back" }), (0.5f, 0f, "face_pop", new[] { "back" }),
                     (1f, 0.25f, "face_pop", new[] { "back", "face_pop" }), (-0.5f, 0.25f, null, Array.Empty<string>()),
                     (1f, 1f, plain, new[] { "back", plain! }),
                 })
        {
            back.Alpha = backAlpha;
            face.Alpha = faceAlpha;
            face.Sprite = faceSprite;
            host.Step();
            Assert.Equal(drawn, host.DrawList.Sprites().ToArray());
        }
    }

    private sealed class Catalog(params string[] names) : ISpriteCatalog
    {
        private readonly HashSet<string> m_names = names.ToHashSet();
        /// <summary>
        /// Counts the questions put to this catalogue, which shows whether an answer was remembered
        /// between frames.
        /// </summary>
        public int asked;

        public bool Exists(string name)
        {
            asked++;
            return m_names.Contains(name);
        }
    }

    [Fact]
    public void A_new_sprite_catalogue_is_asked_again_and_a_name_missing_from_the_old_one_draws()
    {
        using var host = new HeadlessHost();
        new GameObject("cam").AddComponent<Camera>();
        host.World.Rendering.spriteCatalog = new Catalog("old");
        var r = new GameObject("s").AddComponent<SpriteRenderer>();
        r.sprite = "new";
        host.Step(2);
        // The first catalogue knows only "old", so the placeholder is drawn. This answer must be
        // dropped when the catalogue is replaced.
        Assert.Equal(new[] { RenderWorld.MissingSprite }, host.DrawList.Sprites());
        var second = new Catalog("new");
        host.World.Rendering.spriteCatalog = second;
        host.Step(3);
        Assert.Equal(new[] { "new" }, host.DrawList.Sprites());
        Assert.Equal(1, second.asked); // answered once, then remembered
        r.sprite = string.Concat("o", "ld"); // a name made afresh, not the literal the catalogue holds
        host.Step();
        // The first catalogue had "old" and the second does not, so the placeholder shows that the
        // second one is consulted.
        Assert.Equal(new[] { RenderWorld.MissingSprite }, host.DrawList.Sprites());
    }

    [Fact]
    public void Many_drawers_each_keep_their_own_answer()
    {
        using var host = new HeadlessHost();
        new GameObject("cam").AddComponent<Camera>();
        var names = Enumerable.Range(0, 1500).Select(i => "sprite" + i).ToArray();
        // Every third name, from index 0 to 1497, is left out of the catalogue. That makes 500
        // missing names scattered among 1000 known ones, so an answer given to the wrong drawer
        // changes the list.
        host.World.Rendering.spriteCatalog = new Catalog(names.Where((_, i) => i % 3 != 0).ToArray());
        foreach (var n in names) new GameObject(n).AddComponent<SpriteRenderer>().sprite = n;
        for (var frame = 0; frame < 3; frame++)
        {
            host.Step();
            var drawn = host.DrawList.Sprites().ToArray();
            Assert.Equal(names.Select((n, i) => i % 3 != 0 ? n : RenderWorld.MissingSprite), drawn);
        }
        // One message for each missing name over all three frames; repeating them every frame
        // would give 1500.
        Assert.Equal(500, host.LogLines.Count("has no art"));
    }

    /// <summary>
    /// Says that every sprite exists but knows a size only for "wide", so the test can have a
    /// fitted image both with and without a known size.
    /// </summary>
    private sealed class Sizes(float w, float h) : ISpriteCatalog, ISpriteSizes
    {
        public bool Exists(string name) => true;

        public bool TryGetSize(string sprite, out Vector2 size)
        {
            size = sprite == "wide" ? new Vector2(w, h) : default;
            return sprite == "wide";
        }
    }

    [Fact]
    public void A_fitted_image_follows_its_sprite_and_a_new_catalogue_of_sizes()
    {
        using var host = new HeadlessHost();
        host.World.Rendering.spriteCatalog = new Sizes(200, 100);
        var canvas = new GameObject("canvas", true).AddComponent<Canvas>();
        var image = GameObject.CreateUI("image", canvas.transform).AddComponent<Image>();
        image.rectTransform.sizeDelta = new Vector2(100, 100);
        image.preserveAspect = true;
        image.sprite = "wide";
        host.Step(2);
        // A 200 by 100 sprite is twice as wide as high, so in a 100 by 100 rectangle it fills the
        // width and half the height. The second catalogue turns the proportions round and gives 50
        // by 100, with the image itself untouched.
        Assert.Equal(new Vector2(100, 50), CommandOf(host, "wide").size);
        host.World.Rendering.spriteCatalog = new Sizes(100, 200);
        host.Step();
        Assert.Equal(new Vector2(50, 100), CommandOf(host, "wide").size);
        image.sprite = "square"; // no size known: fills its rectangle
        host.Step();
        Assert.Equal(new Vector2(100, 100), CommandOf(host, "square").size);
    }

    [Fact]
    public void Each_camera_draws_through_its_own_mapping()
    {
        using var host = new HeadlessHost();
        var wide = new GameObject("wide").AddComponent<Camera>();
        wide.orthographicSize = 9f;
        var close = new GameObject("close").AddComponent<Camera>();
        close.orthographicSize = 2.5f;
        // The greater depth puts this camera's commands after the wide one's, so indices 0 and 1
        // belong to the wide camera and 2 and 3 to the close one.
        close.depth = 1;
        close.transform.localPosition = new Vector3(0.75f, -0.4f, 0);
        var s = new GameObject("s").AddComponent<SpriteRenderer>();
        s.sprite = "s";
        s.transform.localPosition = new Vector3(0.5f, 0.25f, 0);
        var t = new GameObject("t").AddComponent<TextMesh>();
        t.text = "12";
        host.Step();
        Assert.Equal(4, host.DrawList.Count);
        var both = CommandsOf(host, 0, 4);

        // With one camera switched off, the other must draw exactly what it drew beside it. The
        // last assert makes sure that the two mappings differ, as otherwise a shared one would
        // pass unnoticed.
        close.enabled = false;
        host.Step();
        AssertSame(host.DrawList[0], both[0]);
        AssertSame(host.DrawList[1], both[1]);
        close.enabled = true;
        wide.enabled = false;
        host.Step();
        AssertSame(host.DrawList[0], both[2]);
        AssertSame(host.DrawList[1], both[3]);
        Assert.NotEqual(both[0].transform, both[2].transform);
    }
}
