/*
 * Follows GameMgr from start-up into the lobby or straight into play, and checks the screens,
 * lives, physics mode and analytics that go with each state. Rig builds a world with a player at a
 * chosen level, records screen requests in a list instead of opening them, and collects analytics
 * in local services. The tests then step frames to let the start-up run, and call GoToGame or
 * GoToMenu for later changes.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Core;

public class GameMgrTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly LocalAppAnalytics app = new();
        public readonly LocalEngineAnalytics engine = new();
        public readonly List<string> screens = new();
        public GameMgr mgr = null!;
        public PlayerManager player = null!;

        public Rig(int level, int gameMode = 0)
        {
            // Registered before the AnalyticsManager is created, so it can find them however early
            // it looks.
            host.World.Services.Set<IAppAnalytics>(app);
            host.World.Services.Set<IEngineAnalytics>(engine);
            new GameObject("Analytics").AddComponent<AnalyticsManager>();
            player = new GameObject("Player").AddComponent<PlayerManager>();
            player.Load();
            player.playerProfile!.Level = level;
            player.Save(false);
            var go = new GameObject("GameMgr");
            // Kept inactive while the component is added, so that showScreen is already replaced
            // when activation wakes the manager.
            go.SetActive(false);
            mgr = go.AddComponent<GameMgr>();
            mgr.showScreen = (name, _) => screens.Add(name);
            go.SetActive(true);
            player.playerProfile!.GameMode = gameMode;
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void A_first_level_player_goes_straight_into_play_and_spends_a_life()
    {
        using var rig = new Rig(level: 0);
        // Read before the first step, since entering play is what spends the life.
        var lives = rig.player.playerProfile!.Lives;
        rig.host.Step(3);
        Assert.Equal(GameMgr.State.Game, rig.mgr.state);
        Assert.Equal(new[] { "GameScreen" }, rig.screens);
        Assert.Equal(lives - 1, rig.player.playerProfile!.Lives);
        // Profile levels count from zero: level 0 is reported as 1, both in the event name and in
        // the level value.
        Assert.Single(rig.engine.EventsNamed("LevelStarted1"));
        Assert.Equal(1L, rig.app.EventsNamed("LevelStarted")[0]["level"]);
        Assert.Equal(SimulationMode2D.FixedUpdate, rig.host.World.Physics.simulationMode);
    }

    [Fact]
    public void A_later_player_lands_in_the_lobby()
    {
        using var rig = new Rig(level: 5);
        rig.host.Step(3);
        Assert.Equal(GameMgr.State.Menu, rig.mgr.state);
        Assert.Equal(new[] { "LobbyScreen" }, rig.screens);
        Assert.Equal(SimulationMode2D.Script, rig.host.World.Physics.simulationMode);
    }

    [Fact]
    public void Leaderboard_mode_reports_level_minus_one_but_names_the_event_after_the_profile_level()
    {
        using var rig = new Rig(level: 11, gameMode: 1);
        rig.host.Step(2);
        rig.mgr.GoToGame();
        // Level 11 gives the name LevelStarted12, while the level value is -1 in this mode.
        Assert.Single(rig.engine.EventsNamed("LevelStarted12"));
        Assert.Equal(-1L, rig.app.EventsNamed("LevelStarted")[0]["level"]);
    }

    [Fact]
    public void Every_set_state_does_its_entry_work_and_the_menu_flushes_held_analytics()
    {
        using var rig = new Rig(level: 5);
        rig.host.Step(2);
        rig.mgr.GoToGame();
        // Sent during play, this event is held back, as the empty check shows, until the menu is
        // entered.
        AnalyticsManager.Instance!.Send("LevelWon", new Dictionary<string, object> { ["level"] = 6 }, false, true, false, false);
        Assert.Empty(rig.app.EventsNamed("LevelWon"));
        rig.mgr.GoToMenu(["fromgame", "showStar", "won"]);
        // Going to the menu while already there shows the lobby again, hence its two entries at
        // the end, but must not send the held event twice.
        rig.mgr.GoToMenu(null);
        Assert.Single(rig.app.EventsNamed("LevelWon"));
        Assert.Equal(new[] { "LobbyScreen", "GameScreen", "LobbyScreen", "LobbyScreen" }, rig.screens);
    }
}
