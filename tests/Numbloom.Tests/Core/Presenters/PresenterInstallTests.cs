/*
 * Checks that the window presenters are the ones a world hands out, and that an advert shown
 * through them keeps its place among the other canvases and through a scene load. Most checks run
 * on a PresenterRig, where a test presents an advert, steps the host so that it appears, clicks
 * one of its buttons and compares the outcomes collected by the callback. The desktop world is
 * built by its own factory instead, to see that it registers the same kinds of presenter.
 */
using System.Numerics;
using Numbloom.Desktop;
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Debugging;
using Numbloom.Game.Core.Presenters;
using Numbloom.Tests.Engine;
using Numbloom.Tests.Engine.UI;
using WindowPresenters = Numbloom.Game.Core.Presenters.Presenters;

namespace Numbloom.Tests.Core.Presenters;

public class PresenterInstallTests
{
    [Fact]
    public void The_window_presenters_replace_the_scripted_ones_of_a_headless_world()
    {
        using var rig = new PresenterRig();
        var services = rig.Host.World.Services;
        // Comparing references shows that the world's services hold the very presenters the
        // installer returned, so whoever looks them up by interface reaches the same objects as
        // the rig.
        Assert.Same(rig.Presenters.advert, services.Get<IAdvertPresenter>());
        Assert.Same(rig.Presenters.purchase, services.Get<IPurchasePresenter>());
        Assert.Same(rig.Presenters.leaderboard, services.Get<ILeaderboardPresenter>());
        Assert.Null(rig.Canvas); // nothing is made before something is shown
    }

    [Fact]
    public void The_desktop_world_installs_the_window_presenters()
    {
        // A temporary data folder, no file log and no desktop integration keep this world away
        // from the player's real data and desktop.
        using var dir = new TempDir();
        using var fonts = GameFonts.Load(AssetPaths.Fonts(AssetPaths.FindAssetsFolder()!), new Logger());
        var world = DesktopWorld.Create(DesktopOptions.Parse(["--data-dir", dir.path]), AssetPaths.FindAssetsFolder(), fonts,
            _ => null, new MemoryLogSink(), new LocalServicesOptions { fileLog = false, desktopIntegration = false });
        Assert.IsType<WindowAdvertPresenter>(world.Services.Get<IAdvertPresenter>());
        Assert.IsType<WindowPurchasePresenter>(world.Services.Get<IPurchasePresenter>());
        Assert.IsType<WindowLeaderboardPresenter>(world.Services.Get<ILeaderboardPresenter>());
    }

    [Fact]
    public void The_advert_is_drawn_and_pressed_above_every_screen_and_popup_and_below_the_debug_panel()
    {
        using var rig = new PresenterRig();
        var below = new ClickRecorder();
        var screens = UIBuilder.Canvas("Screens", 100);
        // The button is as large as 1080 by 1920, so a press that got through the advert would
        // land on it and show up in the recorder.
        var screenButton = UIBuilder.Button(screens.transform, "ScreenButton", "under_marker", "", new Vector2(1080, 1920));
        screenButton.owner = below;
        var debug = UIBuilder.Canvas("Debug", DebugPanel.CanvasSortingOrder);
        // The overlay only marks the debug canvas in the draw order. It must not take presses, or
        // it could swallow the click meant for the advert.
        UIBuilder.Image(debug.transform, "Overlay", "debug_marker", new Vector2(100, 100)).raycastTarget = false;

        var outcomes = new List<AdvertOutcome>();
        rig.Presenters.advert.Present(new AdvertShowRequest("test", AdvertKind.Rewarded, "p", 5), outcomes.Add);
        rig.Host.Step();

        var sprites = UITestKit.Commands(rig.Host).Select(c => c.sprite).ToList();
        var advert = sprites.IndexOf("splash_background");
        // Commands come in draw order, so a higher index is drawn later and lies on top. With the
        // markers at 3 and 9, the advert's background has to be at 4 to 8.
        Assert.InRange(advert, sprites.IndexOf("under_marker") + 1, sprites.IndexOf("debug_marker") - 1);

        // Only one frame has passed of the 5 asked for in the request, so skipping now answers
        // ClosedEarly.
        rig.Click(AdvertView.SkipButtonName);
        Assert.Equal([AdvertOutcome.ClosedEarly], outcomes);
        Assert.Empty(below.clicks);
    }

    [Fact]
    public void An_advert_stays_up_through_a_scene_load_and_still_answers()
    {
        using var rig = new PresenterRig();
        rig.Host.World.Scenes.Register("Elsewhere", _ => new GameObject("SomethingElse"));
        var outcomes = new List<AdvertOutcome>();
        rig.Presenters.advert.Present(new AdvertShowRequest("test", AdvertKind.Interstitial, "p", 2), outcomes.Add);
        rig.Host.Step();
        rig.Host.World.Scenes.LoadScene("Elsewhere");
        // Stepping 2.1 seconds carries out the scene load and also outlasts the 2 given in the
        // request, so the close button then answers Watched.
        rig.Host.StepSeconds(2.1f);

        Assert.NotNull(rig.Host.World.Scenes.FindByName("SomethingElse"));
        rig.Click(AdvertView.CloseButtonName);
        Assert.Equal([AdvertOutcome.Watched], outcomes);
    }

    [Fact]
    public void The_sample_scene_opens_a_rewarded_advert_and_writes_its_answer()
    {
        using var rig = new PresenterRig();
        // The rig does not run the game's own start-up, so it is done here before the sample scene
        // is loaded by name.
        GameStartup.Configure(rig.Host.World);
        rig.Host.World.Scenes.LoadScene(PresenterSampleScene.Name);
        rig.Host.Step(2);

        Assert.Equal(AdvertKind.Rewarded, rig.Presenters.advert.current!.request.kind);
        rig.Click(AdvertView.SkipButtonName);
        // The status text is looked up among the world's scenes, because the rig's TextOf searches
        // only the presenters' canvas.
        var status = rig.Host.World.Scenes.FindByName("Status")!.GetComponent<Text>()!;
        Assert.Equal("Advert: ClosedEarly", status.text);
    }
}
