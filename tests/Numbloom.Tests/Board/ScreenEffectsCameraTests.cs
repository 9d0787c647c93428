/*
 * Compares the effects camera with the board's top camera on a headless host, first by projection,
 * then by culling mask and object layer, and last by the finished draw list. Each test builds a
 * full BoardFixture, because the cameras, pools and screens come from its scene. Camera changes
 * are followed by a host step before anything is read.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.UI.Flights;

namespace Numbloom.Tests.Board;

/// <summary>
/// Screen effects and flying items are drawn by a camera over the user interface that sees the board's world exactly
/// as the board's top camera does, so an effect placed through the top camera shows where it was aimed.
/// </summary>
public class ScreenEffectsCameraTests
{
    /// <summary>
    /// Single makes the lookup a check as well: it throws when no camera, or more than one, carries
    /// the component.
    /// </summary>
    private static Camera EffectsCamera(HeadlessHost host) =>
        host.World.Rendering.Cameras.Single(c => c.GetComponent<ScreenEffectsCamera>() != null);

    [Fact]
    public void It_maps_the_world_as_the_top_camera_does_after_a_zoom()
    {
        using var board = new BoardFixture();
        var top = board.scene.topCamera;
        var effects = EffectsCamera(board.host);
        // Two sizes in a row show that the effects camera follows each zoom, not just the size it
        // started with.
        foreach (var size in new[] { 6.4f, 8.25f })
        {
            top.orthographicSize = size;
            board.host.Step();
            // Goes from a screen point to the world through the top camera, then back through
            // both; the results must be exactly equal, with no tolerance.
            var world = top.ScreenToWorldPoint(new Vector3(130, 1845, 0));
            Assert.Equal(top.WorldToScreenPoint(world), effects.WorldToScreenPoint(world));
        }
        Assert.True(effects.drawnOverCanvases);
        Assert.False(effects.usedForPicking);
    }

    [Fact]
    public void Only_it_draws_the_screen_effects_layer()
    {
        using var board = new BoardFixture();
        var layer = 1 << ScreenEffectsCamera.Layer;
        var effects = EffectsCamera(board.host);
        // Tests both directions at once: the effects camera must have the layer's bit in its mask,
        // and every other camera must lack it.
        foreach (var camera in board.host.World.Rendering.Cameras)
            Assert.Equal(camera == effects, (camera.cullingMask & layer) != 0);
    }

    [Fact]
    public void The_counter_sparkle_and_every_flight_are_on_its_layer()
    {
        using var board = new BoardFixture();
        var sparkle = PoolsManager.Instance!.GetObjectFromPool("VfxCoinMerge")!;
        Assert.Equal(ScreenEffectsCamera.Layer, sparkle.layer);

        var flights = InGameFlightsBuilder.Build();
        // Without this check an empty template list would let the loops below pass with nothing
        // tested.
        Assert.NotEmpty(flights.m_poolTemplates);
        foreach (var pool in flights.m_poolTemplates)
            foreach (var renderer in pool.m_object!.GetComponentsInChildren<Renderer>(true))
                Assert.Equal(ScreenEffectsCamera.Layer, renderer.gameObject.layer);
    }

    [Fact]
    public void A_sparkle_aimed_at_a_counter_is_drawn_there_over_the_screens()
    {
        using var board = new BoardFixture();
        var vfx = VfxManager.Instance ?? new GameObject("Vfx").AddComponent<VfxManager>();
        // Gives the draw list a canvas image, which the sparkle has to come after.
        UIBuilder.Image(UIBuilder.Canvas("Canvas").transform, "bar", "top_bar", new Vector2(1080, 200));
        var counter = new Vector3(130, 1845, 0);

        vfx.SpawnAtScreenPoint("VfxCoinMerge", 1f, counter, new Vector3(0.2f, 0.2f, 0.2f), board.scene.topCamera);
        board.host.Step();

        var sparkle = board.host.World.Rendering.ActiveRenderers.Single(r => r is SpriteRenderer { sprite: "coin_sparkle" });
        var seen = EffectsCamera(board.host).WorldToScreenPoint(sparkle.transform.position);
        // Only x and y are compared, within a hundredth of a pixel; depth plays no part in where
        // the sparkle is seen.
        Assert.True(Vector2.Distance(new Vector2(counter.X, counter.Y), new Vector2(seen.X, seen.Y)) < 0.01f, $"seen at {seen}");
        var sprites = board.host.DrawList.Sprites().ToList();
        Assert.True(sprites.IndexOf("coin_sparkle") > sprites.IndexOf("top_bar"), string.Join(", ", sprites));
    }
}
