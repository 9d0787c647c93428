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
    public readonly ScriptedHttpService http;

    /// <param name="folder">The data folder to run on; a new temporary one when null.</param>
    public GameRun(string? remoteConfigJson = null, Action<GameWorld>? before = null, string version = "1.0.0", string? folder = null)
    {
        dataFolder = folder ?? Directory.CreateTempSubdirectory("nb-start-").FullName;
        if (remoteConfigJson != null) File.WriteAllText(Path.Combine(dataFolder, LocalRemoteConfigService.FileName), remoteConfigJson);
        host = new HeadlessHost(new WorldOptions { dataFolder = dataFolder });
        http = new ScriptedHttpService(host.World);
        host.World.Services.Set(new AppInfo { version = version, dataFolder = dataFolder });
        services = LocalServices.InstallAll(host.World, new GameSettings { ServerTimeUrls = ["https://a.test/", "https://b.test/", "https://c.test/"] },
            dataFolder, new LocalServicesOptions { fileLog = false, http = http });
        before?.Invoke(host.World);
        GameStartup.Start(host.World);
    }

    public string? SceneName => host.World.Scenes.activeScene.name;

    /// <summary>A run whose stored player is <paramref name="profile"/> (a returning player, who starts in the lobby).</summary>
    public static GameRun WithPlayer(PlayerProfile profile, string? remoteConfigJson = null, Action<GameWorld>? before = null) =>
        new(remoteConfigJson, world =>
        {
            before?.Invoke(world);
            world.Services.Require<IPreferences>().SetString("player_profile", PlayerProfile.Serialize(profile));
        });

    /// <summary>Waits for the lobby and presses its play button.</summary>
    public void PressPlay()
    {
        Assert.True(host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu, 5f));
        GameObject.Find(LobbyPlaceholder.PlayButton)!.transform.parent!.gameObject.GetComponent<LobbyPlaceholder>()!.ClickHandler(LobbyPlaceholder.PlayButton);
    }

    /// <summary>Starts the next level from the lobby and waits until it is in play.</summary>
    public Numbloom.Game.Level.Screen.GameScreen PlayFromLobby()
    {
        PressPlay();
        var screen = (Numbloom.Game.Level.Screen.GameScreen)MenuManager.Instance!.currentScreen!;
        Assert.True(host.StepUntil(() => screen.state == Numbloom.Game.Level.Screen.GameScreen.State.Idle, 10f));
        return screen;
    }

    /// <summary>Loses the level in play and leaves through the lost popup, back to the lobby.</summary>
    public void LoseAndLeave(Numbloom.Game.Level.Screen.GameScreen screen)
    {
        screen.Death();
        host.Step();
        screen.m_activePopup!.ClickHandler("CloseButton");
        Assert.True(host.StepUntil(() => GameMgr.Instance!.state == GameMgr.State.Menu, 5f));
    }

    public void Dispose()
    {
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
        run.host.StepSeconds(2.9f);
        Assert.Equal("Splash", run.SceneName); // never before 3 s
        Assert.True(run.host.StepUntil(() => run.SceneName == "Main", 0.6f));
        Assert.True(Guid.TryParse(run.services.preferences.GetString("user_id"), out _));
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Game, 1f));
        Assert.Equal("GameScreen", MenuManager.Instance!.currentScreen!.name);
        Assert.Single(run.services.appAnalytics.EventsNamed("SplashStarted"));
        Assert.Single(run.services.appAnalytics.EventsNamed("SplashEnded"));
        Assert.True(run.services.preferences.HasKey("player_profile"));
    }

    [Fact]
    public void A_later_run_sends_no_first_run_events_and_lands_in_the_lobby_past_level_0()
    {
        using var run = new GameRun(before: world =>
        {
            var profile = new PlayerProfile(5) { Level = 4 };
            world.Services.Require<IPreferences>().SetString("player_profile", PlayerProfile.Serialize(profile));
        });
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu, 5f));
        Assert.Equal("LobbyScreen", MenuManager.Instance!.currentScreen!.name);
        Assert.Empty(run.services.appAnalytics.EventsNamed("SplashStarted"));
        Assert.Empty(run.services.appAnalytics.EventsNamed("SplashEnded"));
    }

    [Theory]
    [InlineData("""{ "minVersion": "1.10.0" }""", "1.9.5", "UPDATE_AVAILABLE_TITLE")]
    [InlineData("""{ "minVersion": "1.10.0", "serverState": 503 }""", "1.9.5", "UPDATE_AVAILABLE_TITLE")]
    [InlineData("""{ "serverState": 503 }""", "1.9.5", "MAINTANANCE_TITLE")]
    public void A_gate_holds_the_player_on_the_splash(string remote, string version, string gate)
    {
        using var run = new GameRun(remote, version: version);
        run.host.StepSeconds(5f);
        Assert.Equal("Splash", run.SceneName);
        var loader = GameObject.Find("SplashLoader")!.GetComponent<SplashLoader>()!;
        Assert.Equal(gate, loader.gateTitleId);
        Assert.NotNull(loader.gatePopup);
        Assert.Single(GameObject.Find("SplashCanvas")!.GetComponentsInChildren<Numbloom.Game.Lobby.Popups.MessageWithButtonAndImagePopup>());
    }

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
        var popup = run.host.World.Scenes.activeScene.rootObjects
            .Select(r => r.FindChildDeep("UpdateRequiredPopup")).First(p => p != null)!;
        popup.GetComponent<Numbloom.Game.Lobby.Popups.MessageWithButtonAndImagePopup>()!.ClickHandler("CloseButton");
        run.host.StepSeconds(0.5f);
        Assert.True(run.host.World.quitRequested);
    }

    [Fact]
    public void The_level_editor_switch_is_ignored_in_a_players_game()
    {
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
        Assert.Empty(run.http.requests);
    }
}

public class LobbyPlaceholderTests
{
    [Fact]
    public void The_lobby_shows_the_next_level_and_its_play_button_starts_it_spending_a_life()
    {
        using var run = new GameRun(before: world =>
        {
            var profile = new PlayerProfile(5) { Level = 4 };
            world.Services.Require<IPreferences>().SetString("player_profile", PlayerProfile.Serialize(profile));
        });
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu, 5f));
        run.host.Step(2);
        Assert.Contains("Level 5", run.host.DrawList.Texts());
        var lives = PlayerManager.Instance!.playerProfile!.Lives;
        var button = GameObject.Find(LobbyPlaceholder.PlayButton)!;
        var rect = run.host.World.Rendering.CanvasRectOf(button);
        run.host.Click(new System.Numerics.Vector2(rect.X + rect.Z / 2, 1920 - (rect.Y + rect.W / 2)));
        Assert.Equal(GameMgr.State.Game, GameMgr.Instance!.state);
        Assert.Equal("GameScreen", MenuManager.Instance!.currentScreen!.name);
        Assert.Equal(lives - 1, PlayerManager.Instance!.playerProfile!.Lives);
    }

    [Fact]
    public void With_no_lives_the_play_button_does_nothing()
    {
        using var run = GameRun.WithPlayer(new PlayerProfile(5) { Level = 4, Lives = 0 });
        run.PressPlay();
        Assert.Equal(GameMgr.State.Menu, GameMgr.Instance!.state);
    }

    [Fact]
    public void Coming_back_from_a_level_the_lobby_opens_the_clouds_the_level_closed()
    {
        using var run = GameRun.WithPlayer(new PlayerProfile(5) { Level = 4 });
        var screen = run.PlayFromLobby();
        run.LoseAndLeave(screen);
        var clouds = GameObject.Find("CloudsTransition")!.GetComponent<Numbloom.Game.UI.CloudsTransition>()!;
        Assert.True(run.host.StepUntil(() => clouds.state == Numbloom.Game.UI.CloudsTransition.State.Open, 3f), $"clouds {clouds.state}");
        Assert.False(clouds.m_clouds!.activeSelf);
    }

    [Fact]
    public void A_won_level_is_kept_on_disk_once_the_lobby_shows_without_waiting_for_the_game_to_quit()
    {
        using var run = GameRun.WithPlayer(new PlayerProfile(5) { Level = 4 });
        var screen = run.PlayFromLobby();
        screen.Won();
        Assert.True(run.host.StepUntil(() => screen.state == Numbloom.Game.Level.Screen.GameScreen.State.GameWonCoins, 10f));
        // A tap on the level-end coin leaves for the lobby; the level counts as won.
        run.host.Click(new System.Numerics.Vector2(540, 960));
        Assert.True(run.host.StepUntil(() => GameMgr.Instance!.state == GameMgr.State.Menu, 10f), $"screen {screen.state}");
        run.host.Step(2);
        // What a fresh start would read from the data folder.
        var stored = new Numbloom.Engine.FilePreferences(run.dataFolder);
        var saved = PlayerProfile.Load(stored.GetString("player_profile"), 5);
        Assert.Equal(5, saved!.Level);
        // The lobby's share of the win: the star, the level's coins and a paw, and "LevelWon" with the payload.
        var coins = Numbloom.Game.Level.GameLevelManager.Instance!.GetLevel(4).GetCoins();
        Assert.True(coins > 0);
        Assert.Equal(coins, saved.Coins);
        Assert.Equal(1, saved.Stars);
        Assert.Equal(1, saved.Paws);
        var won = Assert.Single(run.services.appAnalytics.records, r => r.name == "LevelWon");
        Assert.Equal(coins, Convert.ToInt32(won["goldWon"]));
        Assert.Equal(5, Convert.ToInt32(won["level"]));
        Assert.Contains(run.services.engineAnalytics.records, r => r.name == "LevelWon5");
        // Shown again with the same result, the lobby grants nothing twice.
        MenuManager.Instance!.ShowScreen("LobbyScreen", ["fromgame", "showStar", "won"]);
        Assert.Equal(coins, PlayerManager.Instance!.playerProfile!.Coins);
        Assert.Single(run.services.appAnalytics.records, r => r.name == "LevelWon");
    }

    [Fact]
    public void A_lost_level_grants_nothing_in_the_lobby()
    {
        using var run = GameRun.WithPlayer(new PlayerProfile(5) { Level = 4 });
        var screen = run.PlayFromLobby();
        run.LoseAndLeave(screen);
        var profile = PlayerManager.Instance!.playerProfile!;
        Assert.Equal((4, 0, 0, 0), (profile.Level, profile.Coins, profile.Stars, profile.Paws));
        Assert.DoesNotContain(run.services.appAnalytics.records, r => r.name == "LevelWon");
    }

    [Fact]
    public void The_lobby_language_button_opens_the_languages_and_a_choice_rewrites_the_lobby_at_once()
    {
        using var run = GameRun.WithPlayer(new PlayerProfile(5) { Level = 4 });
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu, 5f));
        run.host.Step(2);
        var button = GameObject.Find(LobbyPlaceholder.LanguageButton)!;
        var rect = run.host.World.Rendering.CanvasRectOf(button);
        run.host.Click(new System.Numerics.Vector2(rect.X + rect.Z / 2, 1920 - (rect.Y + rect.W / 2)));
        var popup = GameObject.Find(Numbloom.Game.UI.Popups.SettingsLanguage.PopupName)!.GetComponent<Numbloom.Game.UI.Popups.SettingsLanguage>()!;
        Assert.True(popup.gameObject.activeInHierarchy);
        popup.ClickHandler(LanguageButtonOf(popup, "ja"));
        run.host.Step(2);
        Assert.Equal("ja", PlayerManager.Instance!.playerProfile!.Language);
        Assert.Contains("レベル 5", run.host.DrawList.Texts());
        popup.ClickHandler("CloseButton");
        run.host.StepSeconds(0.5f);
        Assert.False(popup.gameObject.activeInHierarchy);
    }

    private static string LanguageButtonOf(Numbloom.Game.UI.Popups.SettingsLanguage popup, string code) =>
        popup.gameObject.GetComponentsInChildren<Button>(true).Select(b => b.gameObject.name)
            .First(n => n.Contains(code, StringComparison.OrdinalIgnoreCase));
}
