/*
 * Checks where a camera's sprites land in the draw list relative to the canvases, and that layers
 * decide which camera draws what. CameraOn makes a camera that sees a single layer and SpriteOn
 * puts a sprite on one, so each sprite's place in the list tells which camera drew it. The tests
 * then step the host and compare the order of names.
 */
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine.Rendering;

/// <summary>Cameras drawn over the canvases come after every canvas, in their own order by depth.</summary>
public class OverCanvasCameraTests
{
    private static Camera CameraOn(string name, float depth, int layer, bool over)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.depth = depth;
        // One bit for each layer, so layer 9 gives the mask 512 and the camera sees nothing on
        // other layers.
        camera.cullingMask = 1 << layer;
        camera.drawnOverCanvases = over;
        return camera;
    }

    private static void SpriteOn(string sprite, int layer)
    {
        var go = new GameObject(sprite) { layer = layer };
        go.AddComponent<SpriteRenderer>().sprite = sprite;
    }

    [Fact]
    public void Each_camera_over_the_canvases_draws_after_them_by_depth()
    {
        using var host = new HeadlessHost();
        // The cameras are made out of depth order on purpose. "low over" has depth -2, below the 3
        // of "under", yet must draw after the canvas; depth only orders it before "high over" at
        // 5.
        CameraOn("high over", 5, 10, over: true);
        CameraOn("under", 3, 8, over: false);
        CameraOn("low over", -2, 9, over: true);
        SpriteOn("board", 8);
        SpriteOn("sparkle", 9);
        SpriteOn("flight", 10);
        UIBuilder.Image(UIBuilder.Canvas("Canvas").transform, "bar", "bar", new Vector2(100, 40));

        host.Step();

        var order = host.DrawList.Sprites().ToList();
        Assert.Equal(new[] { "board", "bar", "sparkle", "flight" }, order);
    }

    [Fact]
    public void A_camera_over_the_canvases_still_draws_only_its_layers()
    {
        using var host = new HeadlessHost();
        CameraOn("over", 1, 9, over: true);
        // No camera looks at layer 8 here, so this sprite must not appear.
        SpriteOn("hidden", 8);
        SpriteOn("shown", 9);

        host.Step();

        Assert.Equal(new[] { "shown" }, host.DrawList.Sprites().ToArray());
    }

    [Fact]
    public void A_renderer_follows_its_object_to_another_layer_and_a_copy_keeps_it()
    {
        using var host = new HeadlessHost();
        CameraOn("eight", 0, 8, over: false);
        CameraOn("nine", 1, 9, over: true);
        var go = new GameObject("moving") { layer = 8 };
        go.AddComponent<SpriteRenderer>().sprite = "moving";
        UIBuilder.Image(UIBuilder.Canvas("Canvas").transform, "bar", "bar", new Vector2(100, 40));
        host.Step();
        Assert.Equal(new[] { "moving", "bar" }, host.DrawList.Sprites().ToArray());

        go.layer = 9;
        host.Step();
        Assert.Equal(new[] { "bar", "moving" }, host.DrawList.Sprites().ToArray());

        // The copy is taken while the object is on layer 9, and the object then goes to layer 3,
        // which neither camera draws. Only the copy is left, and its place after the bar shows
        // that it kept layer 9.
        GameObject.Instantiate(go).GetComponent<SpriteRenderer>()!.sprite = "copy";
        go.layer = 3;
        host.Step();
        Assert.Equal(new[] { "bar", "copy" }, host.DrawList.Sprites().ToArray());
    }
}
