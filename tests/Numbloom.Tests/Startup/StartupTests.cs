/*
 * Boots the complete game on a headless host and checks where startup leads: into play, to the
 * lobby, to a gate on the splash or to the level editor. GameRun builds the world, installs the
 * local services, lets the caller change them and only then starts the game. The tests step the
 * host by frames or seconds and read the outcome from the active scene, the services of the run
 * and static instances such as GameMgr.Instance. Helpers on GameRun drive the lobby and a level,
 * each waiting for the state that the next one needs.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.UI;

namespace Numbloom.Tests.Startup;

/// <summary>A whole game started headless in a fresh data folder, as the window would start it.</summary>
internal sealed class GameRun : IDisposable
{
    public readonly string dataFolder;
    public readonly HeadlessHost host;
    public readonly LocalServiceSet services;
    /// <summary>
    /// Made for each run, but the game uses it only when no network factory is given; with a
    /// factory its request list says nothing about the game's traffic.
    /// </summary>
    public readonly ScriptedHttpService http;

    /// <param name="network">The HTTP the run uses instead of <see cref="http"/> (a real client on a test handler).</param>
    /// <param name="folder">The data folder to run on; a new temporary one when null.</param>
    public GameRun(string? remoteConfigJson = null, Action<GameWorld>? before = null, string version = "1.0.0", Func<GameWorld, IHttpService>? network = null, string? folder = null)
    {
        // Dispose deletes this folder with all it holds, also when the caller passed it in.
        dataFolder = folder ?? Directory.CreateTempSubdirectory("nb-start-").FullName;
        // The config has to be on disk before the services are installed and the game starts,
        // since startup decides from it whether a gate holds the player.
        if (remoteConfigJson != null) File.WriteAllText(Path.Combine(dataFolder, LocalRemoteConfigService.FileName), remoteConfigJson);
        host = new HeadlessHost(new WorldOptions { dataFolder = dataFolder });
        http = new ScriptedHttpService(host.World);
        host.World.Services.Set(new AppInfo { version = version, dataFolder = dataFolder });
        // The time addresses end in .test, a top-level domain reserved for testing.
        // OfflineClockTests counts time requests by that ending, so it has to change along with
        // them.
        services = LocalServices.InstallAll(host.World, new GameSettings { ServerTimeUrls = ["https://a.test/", "https://b.test/", "https://c.test/"] },
            dataFolder, new LocalServicesOptions { fileLog = false, http = network?.Invoke(host.World) ?? http });
        // The hook runs between installing the services and starting the game: it can already
        // require the preferences or settings, and what it stores is there when startup reads it.
        before?.Invoke(host.World);
        GameStartup.Start(host.World);
    }

    public string? SceneName => host.World.Scenes.activeScene.name;

    /// <summary>A run whose stored player is <paramref name="profile"/> (a returning player, who starts in the lobby).</summary>
    /// <param name="lobbyLessons">Whether the main page's lessons are still to come (false: marked done first).</param>
    public static GameRun WithPlayer(PlayerProfile profile, string? remoteConfigJson = null, Action<GameWorld>? before = null,
        Func<GameWorld, IHttpService>? network = null, bool lobbyLessons = true)
    {
        // Has to come before the constructor call, because the hook below serializes the profile
        // while the constructor runs; a later change to the object would not reach the stored
        // text.
        if (!lobbyLessons) Numbloom.Tests.Lobby.LobbyRun.LessonsDone(profile);
        return new(remoteConfigJson, world =>
        {
            before?.Invoke(world);
            // Written after the caller's hook, so this profile wins over one that the hook stored
            // under the same key.
            world.Services.Require<IPreferences>().SetString("player_profile", PlayerProfile.Serialize(profile));
        }, network: network);
    }

    public Numbloom.Game.Lobby.LobbyScreen Lobby => (Numbloom.Game.Lobby.LobbyScreen)MenuManager.Instance!.m_availableMenus["LobbyScreen"];

    public Numbloom.Game.Lobby.LobbyMainScreen MainPage => Lobby.mainScreen!;

    /// <summary>Waits for the lobby's main page at rest and presses its play button; with a life to spend, waits for the level.</summary>
    public void PressPlay()
    {
        // All three have to hold in the same frame: the game in its menu state, and both the page
        // and the lobby around it idle.
        Assert.True(host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu
                                          && MainPage.state == Numbloom.Game.Lobby.LobbyMainScreen.State.Idle
                                          && Lobby.state == Numbloom.Game.Lobby.LobbyScreen.State.Idle, 8f), "the lobby did not come to rest");
        MainPage.ClickHandler(Numbloom.Game.Lobby.LobbyMainScreen.PlayButton);
        var player = PlayerManager.Instance!;
        // Without a life or unlimited health no level is expected, so the method returns at once
        // and the caller checks what the press did.
        if (player.playerProfile!.Lives > 0 || player.IsUnlimitedHealthActive())
            Assert.True(host.StepUntil(() => GameMgr.Instance!.state == GameMgr.State.Game, 5f), "the play button did not start the level");
    }

    /// <summary>Starts the next level from the lobby and waits until it is in play.</summary>
    public Numbloom.Game.Level.Screen.GameScreen PlayFromLobby()
    {
        // Needs a player who can start a level: otherwise PressPlay returns without waiting for
        // one, and the cast below has no game screen to work on.
        PressPlay();
        var screen = (Numbloom.Game.Level.Screen.GameScreen)MenuManager.Instance!.currentScreen!;
        Assert.True(host.StepUntil(() => screen.state == Numbloom.Game.Level.Screen.GameScreen.State.Idle, 10f));
        return screen;
    }

    /// <summary>Loses the level in play and leaves through the lost popup, back to the lobby.</summary>
    public void LoseAndLeave(Numbloom.Game.Level.Screen.GameScreen screen)
    {
        screen.Death();
        // One frame between the death and the click lets the lost popup become the active one,
        // which the next line dereferences.
        host.Step();
        screen.m_activePopup!.ClickHandler("CloseButton");
        Assert.True(host.StepUntil(() => GameMgr.Instance!.state == GameMgr.State.Menu, 5f));
    }

    public void Dispose()
    {
        // The game is shut down before its folder goes. An IOException from the deletion is
        // swallowed, so a file still in use leaves a temporary folder behind instead of failing
        // the test.
        host.Dispose();
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }
}

public class StartupTests
{
    [Fact]
    public void A_fresh_start_without_network_reaches_main_and_sends_a_new_player_into_play()
    {
        using var run = new GameRun();
        run.host.Step(2);
        Assert.Equal("Splash", run.SceneName);
        // Together with the two frames above this stops just short of 3 s; the 0.6 s allowed below
        // then puts the change to Main at about 3 to 3.5 s.
        run.host.StepSeconds(2.9f);
        Assert.Equal("Splash", run.SceneName); // never before 3 s
        Assert.True(run.host.StepUntil(() => run.SceneName == "Main", 0.6f));
        Assert.True(Guid.TryParse(run.services.preferences.GetString("user_id"), out _));
        // With no stored profile the game goes into a level without waiting in the lobby, and by
        // then it has stored a profile of its own.
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Game, 1f));
        Assert.Equal("GameScreen", MenuManager.Instance!.currentScreen!.name);
        Assert.Single(run.services.appAnalytics.EventsNamed("SplashStarted"));
        Assert.Single(run.services.appAnalytics.EventsNamed("SplashEnded"));
        Assert.True(run.services.preferences.HasKey("player_profile"));
    }

    [Fact]
    public void The_splash_art_list_is_every_sprite_the_splash_draws_at_the_size_it_draws_it()
    {
        // The window rasterises this list before the splash's first frame: a sprite missing from it, or listed at
        // another size, is made on the way to that frame instead.
        using var run = new GameRun();
        // A set, because the same sprite is drawn again in frame after frame; a sprite drawn at
        // two sizes counts as two entries.
        var drawn = new HashSet<(string, System.Numerics.Vector2)>();
        for (var frame = 0; frame < 60; frame++)
        {
            run.host.Step();
            foreach (var c in run.host.World.Rendering.DrawList.AsSpan())
                if (c.kind == DrawKind.Sprite && c.sprite != null) drawn.Add((c.sprite, c.size));
        }
        // Still on the splash after the last frame, so nothing collected above belongs to the next
        // scene.
        Assert.Equal("Splash", run.SceneName);
        var art = SplashScene.Art(run.host.World.Rendering.canvasSize).ToHashSet();
        // Equality works both ways: a drawn sprite missing from the list fails, and so does a
        // listed one that was not drawn.
        Assert.Equal(art.OrderBy(a => a.sprite), drawn.OrderBy(d => d.Item1));
    }

    [Fact]
    public void A_later_run_sends_no_first_run_events_and_lands_in_the_lobby_past_level_0()
    {
        using var run = new GameRun(before: world =>
        {
            // The stored profile is what makes this a returning player; its level is past 0, so
            // the run ends in the lobby and not in play.
            var profile = new PlayerProfile(5) { Level = 4 };
            world.Services.Require<IPreferences>().SetString("player_profile", PlayerProfile.Serialize(profile));
        });
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu, 5f));
        Assert.Equal("LobbyScreen", MenuManager.Instance!.currentScreen!.name);
        Assert.Empty(run.services.appAnalytics.EventsNamed("SplashStarted"));
        Assert.Empty(run.services.appAnalytics.EventsNamed("SplashEnded"));
    }

    /// <summary>
    /// Version parts compare as numbers: 1.9.5 is older than 1.10.0 because 9 is less than 10,
    /// although as text it would sort after it. The second row meets both conditions, and the
    /// update gate wins over maintenance.
    /// </summary>
    [Theory]
    [InlineData("""{ "minVersion": "1.10.0" }""", "1.9.5", "UPDATE_AVAILABLE_TITLE")]
    [InlineData("""{ "minVersion": "1.10.0", "serverState": 503 }""", "1.9.5", "UPDATE_AVAILABLE_TITLE")]
    [InlineData("""{ "serverState": 503 }""", "1.9.5", "MAINTANANCE_TITLE")]
    public void A_gate_holds_the_player_on_the_splash(string remote, string version, string gate)
    {
        using var run = new GameRun(remote, version: version);
        // Well past the 3 s after which an ungated splash gives way to Main, so still being there
        // means that the gate holds.
        run.host.StepSeconds(5f);
        Assert.Equal("Splash", run.SceneName);
        var loader = GameObject.Find("SplashLoader")!.GetComponent<SplashLoader>()!;
        Assert.Equal(gate, loader.gateTitleId);
        Assert.NotNull(loader.gatePopup);
        Assert.Single(GameObject.Find("SplashCanvas")!.GetComponentsInChildren<Numbloom.Game.Lobby.Popups.MessageWithButtonAndImagePopup>());
    }

    /// <summary>
    /// A shorter minimum is accepted: 1.9 is not above 1.9.5. A minimum with a part that is no
    /// number does not hold the player either.
    /// </summary>
    [Theory]
    [InlineData("""{ "minVersion": "1.9" }""", "1.9.5")]
    [InlineData("""{ "minVersion": "1.x.0" }""", "1.9.5")]
    public void A_current_version_passes_the_update_gate(string remote, string version)
    {
        using var run = new GameRun(remote, version: version);
        Assert.True(run.host.StepUntil(() => run.SceneName == "Main", 5f));
    }

    [Fact]
    public void The_maintenance_popup_button_quits()
    {
        using var run = new GameRun("""{ "serverState": 503 }""");
        run.host.StepSeconds(4f);
        // The popup's place in the scene is not assumed: each root object is searched in depth and
        // the first hit is taken.
        var popup = run.host.World.Scenes.activeScene.rootObjects
            .Select(r => r.FindChildDeep("UpdateRequiredPopup")).First(p => p != null)!;
        popup.GetComponent<Numbloom.Game.Lobby.Popups.MessageWithButtonAndImagePopup>()!.ClickHandler("CloseButton");
        run.host.StepSeconds(0.5f);
        Assert.True(run.host.World.quitRequested);
    }

    [Fact]
    public void The_level_editor_switch_is_ignored_in_a_players_game()
    {
        // Only the preference is set here; the next test also turns on DeveloperTools, and it
        // takes both to reach the editor.
        using var run = new GameRun(before: world => world.Services.Require<IPreferences>().SetInt("LoadLevelEditor", 1));
        Assert.True(run.host.StepUntil(() => run.SceneName == "Main", 5f));
    }

    [Fact]
    public void The_level_editor_switch_diverts_a_developer_to_the_editor_scene_and_starts_nothing_else()
    {
        using var run = new GameRun(before: world =>
        {
            world.Services.Require<IPreferences>().SetInt("LoadLevelEditor", 1);
            world.Services.Require<GameSettings>().DeveloperTools = true;
        });
        run.host.Step(3);
        Assert.Equal("LevelEditor", run.SceneName);
        Assert.Equal(ScreenOrientation.LandscapeLeft, run.host.World.Rendering.orientation);
        run.host.StepSeconds(1f);
        // A further second has passed without a request, so the ordinary startup, with its
        // question for the server time, did not run beside the editor.
        Assert.Empty(run.http.requests);
    }
}

