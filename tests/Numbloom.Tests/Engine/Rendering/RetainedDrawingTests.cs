/*
 * Makes changes to a standing scene and checks that each one reaches the draw list, and in many
 * tests that it does so without a full build. Scene sets up tiles, a label, a skeleton piece and a
 * small canvas and draws two frames; a test then notes the build counters, changes something,
 * steps the host and looks up commands with Drawn. The long tests move things for many frames and
 * compare the drawn places with the camera's own mapping. Change and SecondCamera serve the table
 * of single changes, and SilentRenderer shows that the per-frame check does fail when it should.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Tests.Engine.Animation;

namespace Numbloom.Tests.Engine.Rendering;

/// <summary>
/// Frames keep the commands of whatever did not change. Every test world checks each kept frame against a full
/// build (see RetainedDrawingCheck), so these tests make the changes that must reach the picture and look at it.
/// </summary>
public class RetainedDrawingTests
{
    /// <summary>
    /// One world with something of each kind that is kept between frames: sprites, world text, a
    /// posed skeleton, and a canvas with an image, a caption and a group. The tests change its
    /// parts directly through the fields. It owns the host and disposes it.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost host = SkeletonFixtures.Host();
        public readonly Camera camera;
        public readonly GameObject row;
        public readonly SpriteRenderer[] tiles = new SpriteRenderer[6];
        public readonly TextMesh label;
        public readonly SkeletonAnimation piece;
        public readonly GameObject panel;
        public readonly Image image;
        public readonly Text text;
        public readonly CanvasGroup group;
        public readonly Canvas canvas;

        public Scene()
        {
            camera = SkeletonFixtures.Camera(host);
            row = new GameObject("row");
            for (var i = 0; i < tiles.Length; i++)
            {
                var go = new GameObject("tile" + i, false, row.transform);
                // The row starts at the origin unscaled, so tile i stands at world x = i - 3, from
                // -3 to 2.
                go.transform.localPosition = new Vector3(i - 3, 0, 0);
                tiles[i] = go.AddComponent<SpriteRenderer>();
                tiles[i].sprite = "tile" + i;
            }
            // Hangs under the third tile, so moving or scaling that tile must carry the text
            // along.
            label = new GameObject("label", false, tiles[2].transform).AddComponent<TextMesh>();
            label.text = "12";
            piece = SkeletonFixtures.World(host);
            piece.transform.localPosition = new Vector3(0, 2, 0);

            var root = GameObject.CreateUI("canvas");
            canvas = root.AddComponent<Canvas>();
            panel = GameObject.CreateUI("panel", root.transform);
            group = panel.AddComponent<CanvasGroup>();
            var rt = panel.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(400, 200);
            image = GameObject.CreateUI("button", panel.transform).AddComponent<Image>();
            image.sprite = "button";
            // Made after the button and under the same parent, so the caption is drawn and picked
            // above it.
            text = GameObject.CreateUI("caption", panel.transform).AddComponent<Text>();
            text.text = "Play";
            // The frames drawn here take in the builds that setting up causes, so counters read by
            // a test afterwards show only what the test itself brings about.
            host.Step();
            host.Step();
        }

        public RenderWorld render => host.World.Rendering;

        /// <summary>
        /// Finds the first command whose sprite or text has this name and returns a copy, which
        /// stays as it was when later frames are drawn. With two cameras drawing the same thing, it
        /// is the earlier one's command. A name that is not drawn fails the test and lists what is.
        /// </summary>
        public DrawCommand Drawn(string name)
        {
            foreach (var c in host.DrawList.AsSpan())
                if (c.sprite == name || c.text == name) return c;
            throw new Xunit.Sdk.XunitException($"'{name}' is not drawn: {string.Join(", ", host.DrawList.Sprites().Concat(host.DrawList.Texts()))}");
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void Standing_still_draws_nothing_again_and_one_moving_tile_is_the_only_one_made_again()
    {
        using var s = new Scene();
        var full = s.render.fullBuilds;
        var canvases = s.render.canvasBuilds;
        // Copied out of the list, since the later frames are compared with it index by index.
        var before = s.host.DrawList.AsSpan().ToArray();
        s.host.Step(5);
        Assert.Equal(full, s.render.fullBuilds);
        Assert.Equal(canvases, s.render.canvasBuilds);
        Assert.Equal(before.Length, s.host.DrawList.Count);

        s.tiles[4].transform.localPosition = new Vector3(1.5f, 0.5f, 0);
        s.host.Step();
        Assert.Equal(full, s.render.fullBuilds);
        Assert.Equal(canvases, s.render.canvasBuilds);
        var after = s.host.DrawList.AsSpan().ToArray();
        // Collects every index where the two frames differ. The order has not changed, so exactly
        // one index may turn up, that of the tile that moved.
        var moved = Enumerable.Range(0, after.Length).Where(i => !DrawCommand.Same(before[i], after[i])).ToArray();
        Assert.Equal(new[] { Array.FindIndex(after, c => c.sprite == "tile4") }, moved);
    }

    [Fact]
    public void Tiles_coming_going_growing_and_reordering_are_put_in_place_without_a_full_build()
    {
        using var s = new Scene();
        var full = s.render.fullBuilds;
        // A function and not a list, so each call reads the frame drawn last.
        var names = () => s.host.DrawList.Sprites().Where(n => n.StartsWith("tile") || n == "new").ToArray();

        s.tiles[1].gameObject.SetActive(false);
        // With order -1 this tile goes before the others, which are all at 0, while the hidden one
        // leaves a gap.
        s.tiles[4].sortingOrder = -1;
        s.host.Step();
        Assert.Equal(new[] { "tile4", "tile0", "tile2", "tile3", "tile5" }, names());

        s.tiles[1].gameObject.SetActive(true);
        var added = new GameObject("new", false, s.row.transform).AddComponent<SpriteRenderer>();
        added.sprite = "new";
        // Order 1 puts the new sprite behind all the tiles, and the tile switched back on must
        // return between tile0 and tile2 and not at the end.
        added.sortingOrder = 1;
        s.tiles[3].sprite = null; // draws nothing now, and later something again
        s.host.Step();
        Assert.Equal(new[] { "tile4", "tile0", "tile1", "tile2", "tile5", "new" }, names());

        s.tiles[3].sprite = "tile3";
        GameObject.Destroy(s.tiles[0].gameObject);
        s.host.Step();
        Assert.Equal(new[] { "tile4", "tile1", "tile2", "tile3", "tile5", "new" }, names());
        Assert.Equal(full, s.render.fullBuilds);
    }

    [Fact]
    public void Pieces_moving_every_frame_under_a_scaled_and_moving_parent_stay_where_a_full_build_puts_them()
    {
        // Falling pieces slide by the move their objects were told, frame after frame, longer than a run of slides
        // may go before each is made afresh; a turn or a new parent on the way is worked out in full.
        using var s = new Scene();
        // Scale and offset are set and drawn before the counter is read, so the moves below go
        // through a parent that is not the identity: a local step of 0.137 is about 0.103 in the
        // world.
        s.row.transform.localScale = new Vector3(0.75f, 0.75f, 1);
        s.row.transform.localPosition = new Vector3(0.3f, -0.2f, 0);
        s.host.Step();
        var full = s.render.fullBuilds;
        // Screen points count upwards from the bottom and the draw list downwards from the top, so
        // the expected y is turned over with the canvas height.
        var h = s.render.canvasSize.Y;
        var other = new GameObject("other");
        other.transform.localPosition = new Vector3(-1, 1, 0);
        for (var frame = 0; frame < 75; frame++)
        {
            s.tiles[1].transform.localPosition += new Vector3(0.01f, -0.137f, 0);
            // On frames 3, 13, 23 and so on the parent moves as well. The first tile never moves
            // by itself, so it shows the parent's moves alone, while the second gets both in one
            // frame.
            if (frame % 10 == 3) s.row.transform.localPosition += new Vector3(-0.05f, 0.021f, 0);
            if (frame == 20) s.tiles[3].transform.localRotationZ = 30f;
            if (frame > 20) s.tiles[3].transform.localPosition += new Vector3(0, -0.05f, 0);
            // The tile keeps its world place as it changes parent, so it must not jump, and from
            // then on it no longer follows the row.
            if (frame == 30) s.tiles[5].transform.SetParent(other.transform, true);
            if (frame > 30) s.tiles[5].transform.localPosition += new Vector3(0.02f, 0.03f, 0);
            s.host.Step();
            foreach (var i in new[] { 0, 1, 3, 5 })
            {
                // A sprite's transform maps the unit square onto the picture, so (0.5, 0.5) lands
                // on the sprite's centre, where the object stands.
                var centre = Vector2.Transform(new Vector2(0.5f, 0.5f), s.Drawn("tile" + i).transform);
                var expected = s.camera.WorldToScreenPoint(s.tiles[i].transform.position);
                Assert.Equal(expected.X, centre.X, 0.02f);
                Assert.Equal(h - expected.Y, centre.Y, 0.02f);
            }
            // The row's scale of 0.75 must still be in the size after all the slides.
            Assert.Equal(s.camera.pixelsPerUnit * 0.75f, s.Drawn("tile1").size.X, 0.01f);
        }
        Assert.Equal(full, s.render.fullBuilds);
    }

    [Fact]
    public void A_thousand_frames_of_moves_without_a_full_build_end_within_a_hundredth_of_a_pixel_of_one()
    {
        // Without the per-frame checks, which build in full each frame, the roundings of moves told to the pieces
        // have a thousand frames to add up: a tile slides every frame, the posed piece also changes colour (so it is
        // made again at its moved mapping), and their parent moves now and then.
        using var s = new Scene();
        // Switches off the check that would build every frame in full, so the kept commands really
        // carry their roundings from frame to frame.
        s.render.unverified = true;
        var full = s.render.fullBuilds;
        for (var frame = 0; frame < 1000; frame++)
        {
            s.tiles[1].transform.localPosition += new Vector3(0.0021f, -0.0033f, 0);
            s.piece.transform.localPosition += new Vector3(-0.0017f, -0.0029f, 0);
            // The alpha alternates, so the piece's commands are made again in each frame while it
            // also moves.
            s.piece.color = new Color(1, 1, 1, frame % 2 == 0 ? 1f : 0.9f);
            if (frame % 50 == 7) s.row.transform.localPosition += new Vector3(0.013f, -0.011f, 0);
            s.host.Step();
        }
        Assert.Equal(full, s.render.fullBuilds);
        var kept = new DrawList();
        // The next step writes to the host's list, so the drifted frame is copied out first.
        kept.CopyFrom(s.host.DrawList);
        // Setting the sorting layers makes the next frame a full build, as the counter confirms.
        // Nothing in the scene moves between the two frames, so any difference comes from the
        // thousand moves.
        s.render.SetSortingLayers("Default");
        s.host.Step();
        Assert.Equal(full + 1, s.render.fullBuilds);
        var fresh = s.host.DrawList;
        Assert.Equal(fresh.Count, kept.Count);
        // The kept commands may be off by small roundings, so SameOrSlid is used here and not the
        // exact Same.
        for (var i = 0; i < fresh.Count; i++)
            Assert.True(DrawCommand.SameOrSlid(kept[i], fresh[i]),
                $"command {i} ('{fresh[i].sprite ?? fresh[i].text}') kept at {kept[i].transform}, built at {fresh[i].transform}");
    }

    [Fact]
    public void A_long_zoom_carries_every_standing_piece_to_where_a_full_build_puts_it()
    {
        // A level's opening zoom lasts about a second, longer than a run of carried frames may go before each piece
        // is made afresh. Every frame is also checked against a full build.
        using var s = new Scene();
        var full = s.render.fullBuilds;
        var h = s.render.canvasSize.Y;
        for (var frame = 0; frame < 75; frame++)
        {
            // Goes from 6 down to 2.3 over the 75 frames, so scale and position on the canvas
            // change in every one.
            s.camera.orthographicSize = 6f - 0.05f * frame;
            if (frame == 40) s.tiles[4].transform.localPosition = new Vector3(1.25f, 0.5f, 0);
            s.host.Step();
            var k = s.camera.pixelsPerUnit;
            // The first tile stands still throughout and is only carried by the zoom. The other
            // one jumps from x = 1 to (1.25, 0.5) on frame 40 and must be carried from its new
            // place afterwards.
            foreach (var (name, world) in new[] { ("tile0", new Vector3(-3, 0, 0)), ("tile4", frame >= 40 ? new Vector3(1.25f, 0.5f, 0) : new Vector3(1, 0, 0)) })
            {
                var c = s.Drawn(name);
                // The tile is one unit wide, so its width must equal the pixels per unit. The
                // tolerance is one hundredth of that and grows with the zoom.
                Assert.Equal(k, c.size.X, 0.01f * k);
                var centre = Vector2.Transform(new Vector2(0.5f, 0.5f), c.transform);
                var expected = s.camera.WorldToScreenPoint(world);
                Assert.Equal(expected.X, centre.X, 0.02f);
                Assert.Equal(h - expected.Y, centre.Y, 0.02f);
            }
            // The label's font size must follow the zoom too, and not just its position.
            Assert.Equal(s.label.characterSize * k, s.Drawn("12").fontSize, 0.001f * k);
        }
        Assert.Equal(full, s.render.fullBuilds);
    }

    [Fact]
    public void A_camera_zooming_and_panning_while_pieces_change_is_drawn_without_a_full_build()
    {
        // A level's opening zoom: the camera moves every frame while pieces come, go, move and pose. Each frame is
        // checked against a full build; the record of what is drawn is kept throughout.
        using var s = new Scene();
        var full = s.render.fullBuilds;
        for (var frame = 0; frame < 10; frame++)
        {
            // Zooms from 5 to 2.75 while the camera pans to (0.9, -0.45), so each change in the
            // switch falls into a frame whose mapping differs from the last one's.
            s.camera.orthographicSize = 5f - 0.25f * frame;
            s.camera.transform.localPosition = new Vector3(0.1f * frame, -0.05f * frame, 0);
            switch (frame)
            {
                case 2: s.tiles[1].gameObject.SetActive(false); break;
                case 3: s.tiles[4].transform.localPosition = new Vector3(1.5f, 0.5f, 0); break;
                case 4: s.piece.AnimationState.SetAnimation(0, "Pop", false); break;
                case 5: new GameObject("new", false, s.row.transform).AddComponent<SpriteRenderer>().sprite = "new"; break;
                case 6: s.tiles[2].sprite = null; break;
                case 7: s.label.text = "24"; break;
            }
            s.host.Step();
            Assert.Equal(s.camera.pixelsPerUnit, s.Drawn("tile0").size.X, 3);
        }
        // The second tile was hidden on frame 2 and the third lost its sprite on frame 6, so four
        // tiles are left, and the one added on frame 5 comes after them.
        Assert.Equal(new[] { "tile0", "tile3", "tile4", "tile5", "new" }, s.host.DrawList.Sprites().Where(n => n.StartsWith("tile") || n == "new"));
        Assert.Contains("24", s.host.DrawList.Texts());
        Assert.Equal(full, s.render.fullBuilds);

        // Drawing other layers is more than a move: that is built in full.
        s.camera.cullingMask = ~(1 << 5);
        s.host.Step();
        Assert.Equal(full + 1, s.render.fullBuilds);
    }

    /// <summary>
    /// Each name is a case in Change, which throws for a name it does not know, so an entry added
    /// here needs its case there.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "sprite", "colour", "size", "row moved", "label text", "label moved with its tile", "pose advanced", "skin changed",
        "order changed", "tile hidden", "tile switched off", "tile destroyed", "tile copied", "layer culled", "camera moved",
        "camera zoomed", "camera switched off", "camera clears in a colour", "camera's parent moved", "camera's parent hidden",
        "camera destroyed", "camera's viewport narrowed", "second camera sent behind", "second camera switched off",
        "second camera sent over the canvases", "image colour", "image sprite", "panel moved",
        "panel faded", "caption text", "button hidden", "button sent back", "panel masked", "canvas resized",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_reaches_the_picture_on_the_next_frame(string change)
    {
        using var s = new Scene();
        var before = s.host.DrawList.AsSpan().ToArray();
        // Change makes the change at once and hands back a test of the picture, which may only be
        // asked after the next step has drawn it.
        Func<bool> shows = Change(s, change);
        s.host.Step(); // the check against a full build runs in this frame
        Assert.True(shows(), $"after '{change}' the picture is: {string.Join(", ", s.host.DrawList.Sprites().Concat(s.host.DrawList.Texts()))}");
        // Makes sure that the picture really differs from the one before, so a condition that
        // already held cannot pass for an effect.
        Assert.False(before.Length == s.host.DrawList.Count
                     && before.Zip(s.host.DrawList.AsSpan().ToArray()).All(p => DrawCommand.Same(p.First, p.Second)),
            $"'{change}' left the picture as it was");
        // The change must also last through frames in which nothing happens, when the commands are
        // only kept.
        s.host.Step(3);
        Assert.True(shows());
        Assert.DoesNotContain(s.host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    /// <summary>
    /// Applies the named change and returns the condition the next frame must meet. Whatever the
    /// condition compares with, such as the tile's old command, is read before that frame is drawn.
    /// Factors like 1.9 for a doubling and 99 for a move of 100 leave room for rounding.
    /// </summary>
    private static Func<bool> Change(Scene s, string change)
    {
        var tile = s.tiles[1];
        var old = s.Drawn("tile1");
        switch (change)
        {
            case "sprite": tile.sprite = "gold"; return () => s.host.DrawList.Sprites().Contains("gold");
            case "colour": tile.color = Color.red; return () => s.Drawn("tile1").color == Color.red;
            case "size": tile.size = new Vector2(2, 1); return () => s.Drawn("tile1").size.X > old.size.X * 1.9f;
            // The draw list's y grows downwards, so a row moved down in the world gets a greater
            // y.
            case "row moved": s.row.transform.localPosition = new Vector3(0, -1, 0); return () => s.Drawn("tile1").Position.Y > old.Position.Y;
            case "label text": s.label.text = "24"; return () => s.host.DrawList.Texts().Contains("24");
            case "label moved with its tile":
                var label = s.Drawn("12");
                // The label itself is not touched; doubling its parent tile must double its font
                // size.
                s.tiles[2].transform.localScale = new Vector3(2, 2, 1);
                return () => s.Drawn("12").fontSize > label.fontSize * 1.9f;
            case "pose advanced":
                s.piece.AnimationState.SetAnimation(0, "Pop", false);
                // No frame has been drawn since the animation was set, so this is still the pose
                // from before.
                var face = s.Drawn("face_plain");
                return () => !s.Drawn("face_plain").transform.Equals(face.transform);
            case "skin changed": s.piece.Skeleton.SetSkin("Happy"); s.piece.Skeleton.SetSlotsToSetupPose(); return () => s.host.DrawList.Sprites().Contains("face_happy");
            case "order changed":
                tile.sortingOrder = 10;
                // The sprites before "button" are those of the world, so the last of them is the
                // one drawn on top there.
                return () => s.host.DrawList.Sprites().TakeWhile(n => n != "button").Last() == "tile1";
            case "tile hidden": tile.gameObject.SetActive(false); return () => !s.host.DrawList.Sprites().Contains("tile1");
            case "tile switched off": tile.enabled = false; return () => !s.host.DrawList.Sprites().Contains("tile1");
            case "tile destroyed": GameObject.Destroy(tile.gameObject); return () => !s.host.DrawList.Sprites().Contains("tile1");
            case "tile copied":
                GameObject.Instantiate(tile.gameObject, s.row.transform).GetComponent<SpriteRenderer>()!.sprite = "copy";
                return () => s.host.DrawList.Sprites().Contains("copy");
            case "layer culled":
                tile.gameObject.layer = 5;
                // The tile's layer and the camera's mask change together: the tile goes to layer 5
                // and the camera sees all layers but that one.
                s.camera.cullingMask = ~(1 << 5);
                return () => !s.host.DrawList.Sprites().Contains("tile1");
            case "camera moved": s.camera.transform.localPosition = new Vector3(1, 0, 0); return () => s.Drawn("tile1").Position.X < old.Position.X;
            case "camera zoomed": s.camera.orthographicSize = 2.5f; return () => s.Drawn("tile1").size.X > old.size.X * 1.9f;
            case "camera switched off": s.camera.enabled = false; return () => !s.host.DrawList.Sprites().Contains("tile1");
            case "camera clears in a colour":
                s.camera.clearFlags = CameraClearFlags.SolidColor;
                s.camera.backgroundColor = Color.red;
                // The clearing colour is a rectangle of its own and has to be the very first
                // command, beneath all the others.
                return () => s.host.DrawList.AsSpan()[0] is { kind: DrawKind.Rect } c && c.color == Color.red;
            case "camera's parent moved":
            {
                var rig = new GameObject("rig");
                s.camera.transform.SetParent(rig.transform, false);
                // The camera is put under the rig and drawn once before the rig moves, so the only
                // news in the next frame comes from the parent.
                s.host.Step();
                rig.transform.localPosition = new Vector3(1, 0, 0);
                return () => s.Drawn("tile1").Position.X < old.Position.X - 1;
            }
            case "camera's parent hidden":
            {
                var rig = new GameObject("rig");
                s.camera.transform.SetParent(rig.transform, false);
                // As in the case above, a frame is drawn first, so that hiding the parent is the
                // single change left to notice.
                s.host.Step();
                rig.SetActive(false);
                return () => !s.host.DrawList.Sprites().Contains("tile1");
            }
            case "camera destroyed": GameObject.Destroy(s.camera.gameObject); return () => !s.host.DrawList.Sprites().Contains("tile1");
            case "camera's viewport narrowed":
                // Halving the width of the viewport moves its middle to the left, and the tile
                // must go along by more than 100.
                s.camera.viewport = new Vector4(0, 0, 0.5f, 1);
                return () => s.Drawn("tile1").Position.X < old.Position.X - 100;
            case "second camera sent behind":
            {
                // A second camera in front draws the tile last of the world; sent behind the first, it draws it first.
                var second = SecondCamera(s, tile, depth: 1);
                second.depth = -1;
                return () => s.host.DrawList.Sprites().First() == "tile1";
            }
            case "second camera sent over the canvases":
            {
                var second = SecondCamera(s, tile, depth: 1);
                second.drawnOverCanvases = true;
                // The canvas comes after the ordinary cameras, so the tile is the last command of
                // all only once its camera draws over the canvases.
                return () => s.host.DrawList.AsSpan()[^1].sprite == "tile1";
            }
            case "second camera switched off":
            {
                var second = SecondCamera(s, tile, depth: 1);
                second.gameObject.SetActive(false);
                // The first camera no longer sees the tile's layer, so the tile disappears with
                // the second camera while the rest of the row stays.
                return () => !s.host.DrawList.Sprites().Contains("tile1") && s.host.DrawList.Sprites().Contains("tile2");
            }
            case "image colour": s.image.color = Color.green; return () => s.Drawn("button").color == Color.green;
            case "image sprite": s.image.sprite = "button_down"; return () => s.host.DrawList.Sprites().Contains("button_down");
            case "panel moved":
                var button = s.Drawn("button");
                s.panel.rectTransform.anchoredPosition = new Vector2(100, 50);
                return () => s.Drawn("button").Position.X > button.Position.X + 99;
            // The group's alpha has to arrive in the button's own command, although only the panel
            // above it was changed.
            case "panel faded": s.group.alpha = 0.5f; return () => s.Drawn("button").color.a < 0.6f;
            // Line breaks are taken out before comparing, so the check does not depend on how the
            // caption is wrapped.
            case "caption text": s.text.text = "Again"; return () => s.host.DrawList.Texts().Any(t => t.Replace("\n", "") == "Again");
            case "button hidden": s.image.gameObject.SetActive(false); return () => !s.host.DrawList.Sprites().Contains("button");
            case "button sent back":
                // The last sibling is drawn last, so the button moves from beneath the caption to
                // the end of the list.
                s.image.transform.SetAsLastSibling();
                return () => s.host.DrawList.AsSpan()[^1].sprite == "button";
            case "panel masked":
                s.panel.AddComponent<Mask>();
                return () => s.host.DrawList.AsSpan().ToArray().Any(c => c.kind == DrawKind.ClipPush);
            case "canvas resized":
                var wide = s.Drawn("button");
                // The canvas is asked to refit after the new size is set, and the button's
                // placement must then come out different.
                s.render.canvasSize = new Vector2(1920, 1080);
                s.canvas.Refit();
                return () => !s.Drawn("button").transform.Equals(wide.transform);
        }
        throw new ArgumentException(change);
    }

    /// <summary>
    /// Moves the tile to layer 5, takes that layer from the first camera and gives it to a new one,
    /// so the tile is drawn by the second camera alone. It then draws a frame and checks that the
    /// tile comes last in the world, so the caller's own change starts from a known, settled order.
    /// </summary>
    private static Camera SecondCamera(Scene s, SpriteRenderer tile, float depth)
    {
        tile.gameObject.layer = 5;
        s.camera.cullingMask = ~(1 << 5);
        var second = SkeletonFixtures.Camera(s.host);
        second.cullingMask = 1 << 5;
        second.depth = depth;
        s.host.Step();
        Assert.Equal("tile1", s.host.DrawList.Sprites().TakeWhile(n => n != "button").Last());
        return second;
    }

    /// <summary>
    /// The order matters, as each step acts on the state the earlier ones left: the poses after
    /// scaling and after the camera's move need those steps before them, the parent can only move
    /// the piece once it has been given one, and the hidden piece is shown again by the last step.
    /// </summary>
    private static readonly string[] PieceSteps =
    {
        "moved", "posed", "moved and posed", "scaled", "posed after scaling", "turned", "given a parent", "parent moved",
        "parent moved and posed", "camera moved", "posed after the camera moved", "hidden and moved", "shown and posed",
    };

    [Fact]
    public void A_posed_piece_is_drawn_where_it_stands_after_each_move()
    {
        // A piece posed by hand, so moves and poses come in the frames chosen; a camera over the canvases draws it too,
        // somewhere else. Each frame is checked against a full build.
        using var s = new Scene();
        var over = SkeletonFixtures.Camera(s.host);
        over.drawnOverCanvases = true;
        over.depth = 5;
        over.transform.localPosition = new Vector3(3, 1, 0);
        var piece = s.piece;
        // Keeps the host from advancing the animation, so the pose changes only in the steps that
        // call Update.
        piece.Enabled = false;
        piece.AnimationState.SetAnimation(0, "Pop", true);
        s.host.Step();
        foreach (var step in PieceSteps)
        {
            var t = piece.transform;
            switch (step)
            {
                case "moved": t.localPosition += new Vector3(1, 0, 0); break;
                case "posed" or "posed after scaling" or "posed after the camera moved": piece.Update(SkeletonFixtures.Frame); break;
                case "moved and posed": t.localPosition += new Vector3(0, -1, 0); piece.Update(SkeletonFixtures.Frame); break;
                case "scaled": t.localScale = new Vector3(2, 2, 1); break;
                case "turned": t.localEulerAngles = new Vector3(0, 0, 90); break;
                // The local values are kept, so the piece is placed by the row from here on and
                // must follow it in the next steps.
                case "given a parent": t.SetParent(s.row.transform, false); break;
                case "parent moved": s.row.transform.localPosition += new Vector3(0.5f, 0, 0); break;
                case "parent moved and posed": s.row.transform.localPosition += new Vector3(0, 0.5f, 0); piece.Update(SkeletonFixtures.Frame); break;
                case "camera moved": s.camera.transform.localPosition += new Vector3(-1, 0, 0); break;
                // The piece moves while it is not drawn. The check is skipped for this frame, and
                // the next step must show it at the new place and not where it was last seen.
                case "hidden and moved": piece.gameObject.SetActive(false); t.localPosition += new Vector3(1, 1, 0); break;
                case "shown and posed": piece.gameObject.SetActive(true); piece.Update(SkeletonFixtures.Frame); break;
            }
            s.host.Step();
            if (!piece.gameObject.activeSelf) continue;
            var back = s.host.DrawList.AsSpan().ToArray().Where(c => c.sprite == "back").ToArray();
            // One command from each camera. The one over the canvases draws later, so index 0
            // belongs to the scene's first camera, whose mapping is used below.
            Assert.Equal(2, back.Length);
            // The back part is the unit square around the piece's origin, so its centre is where the piece stands.
            var centre = Vector2.Transform(new Vector2(0.5f, 0.5f), back[0].transform);
            // This matrix goes straight to canvas coordinates, so y is not turned over here as it
            // is with screen points.
            var expected = Vector2.Transform(new Vector2(t.position.X, t.position.Y), s.camera.WorldToCanvasMatrix());
            Assert.True(Vector2.Distance(expected, centre) < 0.01f, $"after '{step}' the piece is drawn at {centre}, not at {expected}");
        }
        Assert.DoesNotContain(s.host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_tile_under_a_rect_transform_follows_the_rectangle_every_frame()
    {
        using var s = new Scene();
        var tile = s.tiles[1];
        tile.transform.SetParent(s.panel.transform, false);
        s.host.Step();
        var x = s.Drawn("tile1").Position.X;
        // Only the rectangle moves. The tile is a world sprite without any change of its own, so
        // it has to pick up the move through its parent.
        s.panel.rectTransform.anchoredPosition += new Vector2(100, 0);
        s.host.Step();
        Assert.True(s.Drawn("tile1").Position.X > x + 1, "the tile stayed behind its rectangle");
    }

    [Fact]
    public void Presses_land_on_a_kept_canvas_as_on_a_fresh_one()
    {
        using var s = new Scene();
        var canvases = s.render.canvasBuilds;
        s.host.Step(3);
        // The canvas was not built again in these frames, so the press below is answered from what
        // was kept.
        Assert.Equal(canvases, s.render.canvasBuilds);
        var centre = s.render.canvasSize / 2;
        Assert.Same(s.text.gameObject, s.render.PickUI(centre));
        // The caption lies over the button and takes the press first. Once it stops taking
        // presses, the same point must reach the button, though nothing about the picture has
        // changed.
        s.text.raycastTarget = false;
        s.host.Step();
        Assert.Same(s.image.gameObject, s.render.PickUI(centre));
    }

    /// <summary>
    /// Draws from a plain field that can be set without the engine being told, which is the mistake
    /// the check against a full build has to catch.
    /// </summary>
    private sealed class SilentRenderer : Renderer
    {
        public string art = "silent";

        public override void Emit(RenderContext ctx, Camera camera) =>
            ctx.AddSprite(art, Matrix3x2.CreateScale(10) * Matrix3x2.CreateTranslation(transform.position.X, 0), Vector2.One * 10, Color.white);
    }

    [Fact]
    public void The_check_catches_a_renderer_that_changes_without_saying_so()
    {
        using var s = new Scene();
        var silent = new GameObject("quiet one").AddComponent<SilentRenderer>();
        s.host.Step();
        silent.art = "changed";
        s.tiles[0].color = Color.gray; // something else changes, so the frame is patched rather than built in full
        // The patched frame still holds the old "silent" command while the full build draws
        // "changed". The check is on in this scene, so the step itself throws, and the message
        // must name both the renderer's type and its object.
        var e = Assert.Throws<InvalidOperationException>(() => s.host.Step());
        Assert.Contains("SilentRenderer on 'quiet one'", e.Message);
    }
}
