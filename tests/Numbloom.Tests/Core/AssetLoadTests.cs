/*
 * Checks how sprites are loaded once for several owners, kept while owned and released, and how
 * two components show them on screen. Requests go to an AssetLoadManager with a name, an owner
 * object and a callback, and the load finishes only as the host steps frames. Tests therefore ask
 * first, step, and then look at callbacks, owner counts and release counts. The component tests go
 * through Show in the same way, with a placeholder visible until the frames have passed.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Assets;

namespace Numbloom.Tests.Core;

public class AssetLoadTests
{
    /// <summary>
    /// Hands the host back with the manager because the caller has to dispose it, which the tests
    /// do with a using declaration.
    /// </summary>
    private static (HeadlessHost, AssetLoadManager) Setup()
    {
        var host = new HeadlessHost();
        var m = new GameObject("Assets").AddComponent<AssetLoadManager>();
        host.Step();
        return (host, m);
    }

    [Fact]
    public void Two_owners_asking_in_one_frame_share_one_load_and_are_served_in_order()
    {
        var (host, m) = Setup();
        using var _ = host;
        var served = new List<string>();
        object a = new(), b = new();
        m.LoadSprite("map_background_0", a, s => served.Add("a:" + s));
        m.LoadSprite("map_background_0", b, s => served.Add("b:" + s));
        // Nothing may be served inside LoadSprite while the sprite is still loading; the callbacks
        // run during the steps below, in the order of asking.
        Assert.Empty(served);
        host.Step(2);
        Assert.Equal(new[] { "a:map_background_0", "b:map_background_0" }, served);
        Assert.Equal(1, m.loadCount);
        Assert.Equal(2, m.OwnerCount("map_background_0"));
        // Already loaded: served in the same call.
        var c = new object();
        var now = false;
        m.LoadSprite("map_background_0", c, _ => now = true);
        Assert.True(now);
    }

    [Fact]
    public void The_sprite_is_released_with_its_last_owner_and_never_by_dereference()
    {
        var (host, m) = Setup();
        using var _ = host;
        object a = new(), b = new();
        m.LoadSprite("x", a, _ => { });
        m.LoadSprite("x", b, _ => { });
        host.Step(2);
        // Owner b still holds the sprite, so this unload only takes a off the list.
        m.UnloadSprite("x", a);
        Assert.True(m.IsLoaded("x"));
        // Dropping a reference takes the last owner off without releasing, so the sprite stays
        // loaded and releasedCount stays 0. It takes a fresh load and unload by a to let it go and
        // bring the count to 1.
        m.RemoveSpriteReference("x", b);
        Assert.True(m.IsLoaded("x"));
        Assert.Equal(0, m.releasedCount);
        m.LoadSprite("x", a, _ => { });
        m.UnloadSprite("x", a);
        Assert.False(m.IsLoaded("x"));
        Assert.Equal(1, m.releasedCount);
    }

    [Fact]
    public void One_loader_giving_up_mid_load_does_not_cancel_the_others()
    {
        var (host, m) = Setup();
        using var _ = host;
        object quitter = new(), patient = new();
        var quitterServed = false;
        var patientServed = false;
        m.LoadSprite("y", quitter, _ => quitterServed = true);
        m.LoadSprite("y", patient, _ => patientServed = true);
        // Leaving before the load finishes must drop the quitter's callback but keep the load
        // running for the other owner.
        m.UnloadSprite("y", quitter);
        host.Step(2);
        Assert.False(quitterServed);
        Assert.True(patientServed);
    }

    [Fact]
    public void The_last_waiting_loader_giving_up_cancels_the_load()
    {
        var (host, m) = Setup();
        using var _ = host;
        var served = false;
        var owner = new object();
        m.LoadSprite("z", owner, _ => served = true);
        // With one owner, the same early unload leaves nobody waiting. Three steps are more than
        // the two a load is given elsewhere, so a callback that was merely late would be caught
        // too.
        m.UnloadSprite("z", owner);
        host.Step(3);
        Assert.False(served);
        Assert.False(m.IsLoaded("z"));
    }

    [Fact]
    public void An_owner_asking_twice_while_loading_is_listed_once_and_called_twice()
    {
        var (host, m) = Setup();
        using var _ = host;
        var owner = new object();
        var calls = 0;
        // Owners are kept without duplicates but callbacks are not: two requests give two calls
        // and one owner, so a single unload by that owner would be enough.
        m.LoadSprite("w", owner, _ => calls++);
        m.LoadSprite("w", owner, _ => calls++);
        host.Step(2);
        Assert.Equal(2, calls);
        Assert.Equal(1, m.OwnerCount("w"));
    }

    [Fact]
    public void A_sprite_loader_shows_a_placeholder_then_shows_the_sprite_at_its_own_size()
    {
        var (host, _) = Setup();
        using var __ = host;
        var go = new GameObject("Bg");
        var r = go.AddComponent<SpriteRenderer>();
        r.size = new System.Numerics.Vector2(10, 20);
        var loader = go.AddComponent<AssetSpriteLoader>();
        loader.Show("map_background_1", false);
        Assert.Equal("loading_spinner", r.sprite);
        // A turn left on the object while the placeholder is up must be undone, back to 0, when
        // the real sprite appears.
        go.transform.localRotationZ = 30;
        host.Step(2);
        Assert.Equal("map_background_1", loader.GetLoadedImageName());
        Assert.Equal(new System.Numerics.Vector2(10, 20), r.size);
        Assert.Equal(0f, go.transform.localRotationZ);
        loader.Show("map_background_2", false);
        // Until the second sprite has loaded, the loader still reports the first one; no frame is
        // stepped between Show and this check.
        Assert.Equal("map_background_1", loader.GetLoadedImageName());
        loader.Hide();
        Assert.Null(loader.GetLoadedImageName());
    }
}

/// <summary>
/// Covers the UI counterpart of the sprite loader: the placeholder borrows the image's rectangle at
/// 120 by 120, and the loaded sprite must get back the 600 by 400 size and the position set before
/// Show. Dereference then clears the image but leaves the sprite loaded in the manager.
/// </summary>
public class AssetImageLoaderTests
{
    [Fact]
    public void An_image_loader_shows_the_placeholder_then_the_sprite_at_its_own_size_and_place()
    {
        using var host = new HeadlessHost();
        new GameObject("Assets").AddComponent<AssetLoadManager>();
        var canvas = UIBuilder.Canvas("c");
        var image = UIBuilder.Image(canvas.transform, "Chapter", null, new System.Numerics.Vector2(600, 400));
        image.rectTransform.anchoredPosition = new System.Numerics.Vector2(10, 20);
        var loader = image.gameObject.AddComponent<AssetImageLoader>();
        loader.Show("map_background_2", false);
        Assert.Equal("loading_spinner", image.sprite);
        Assert.Equal(new System.Numerics.Vector2(120, 120), image.rectTransform.sizeDelta);
        host.Step(2);
        Assert.True(loader.isLoaded);
        Assert.Equal("map_background_2", image.sprite);
        Assert.Equal(new System.Numerics.Vector2(600, 400), image.rectTransform.sizeDelta);
        Assert.Equal(new System.Numerics.Vector2(10, 20), image.rectTransform.anchoredPosition);
        loader.Dereference();
        Assert.Null(image.sprite);
        Assert.True(AssetLoadManager.Instance!.IsLoaded("map_background_2"));
    }
}
