/*
 * Runs the bot inside the real game, started through GameRun with a BotSettings service set before
 * startup. The tests wait on BotManager.Instance and its counters while stepping the host, then
 * check the player's level, the states passed through, the result files and the log.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Numbloom.Game.Tools.Bot;
using Numbloom.Tests.Startup;

namespace Numbloom.Tests.Tools.Bot;

public class BotMainSceneTests
{
    [Fact]
    public void In_the_game_the_bot_starts_in_its_level_replays_it_at_once_and_then_lets_the_game_go_on()
    {
        // The stored level differs from the bot's, so the level check further down shows that the
        // bot moved the player.
        var profile = new PlayerProfile(5) { Level = 20, AcceptedTerms = true };
        string? folder = null;
        using var run = GameRun.WithPlayer(profile, before: world =>
        {
            // The data folder is known only once the run is being built, so the hook captures the
            // path for the file check at the end.
            folder = Path.Combine(world.Options.dataFolder!, "bot");
            world.Services.Set(new BotSettings { minLevel = 5, maxLevel = 5, tune = false, attempts = 2, iterations = 1, outputFolder = folder });
        });
        var host = run.host;
        Assert.True(host.StepUntil(() => BotManager.Instance != null && GameMgr.Instance?.state == GameMgr.State.Game, 8f));
        var bot = BotManager.Instance!;
        // Settings count levels from 1 and the profile from 0: level 5 is stored as 4.
        Assert.Equal(4, PlayerManager.Instance!.playerProfile!.Level);
        Assert.True(host.StepUntil(() => bot.attemptsPlayed >= 1, 900f), "the bot did not end its first attempt");
        // The next attempt starts without a trip to the lobby.
        Assert.True(host.StepUntil(() => InGameManager.Instance!.m_state == InGameManager.State.Game, 30f));
        // The history covers the whole run so far, so even a short stop in the lobby between two
        // attempts would show.
        Assert.DoesNotContain(GameMgr.Instance!.stateHistory, s => s.state == GameMgr.State.Menu);
        Assert.True(host.StepUntil(() => bot.m_done, 900f), "the bot did not finish");
        Assert.Equal(2, bot.attemptsPlayed);
        Assert.Single(Directory.GetFiles(folder!, "BotResultFinal_5_*"));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Asked_to_tune_levels_none_of_which_is_marked_the_bot_says_so_even_with_the_log_quiet()
    {
        var profile = new PlayerProfile(5) { Level = 20, AcceptedTerms = true };
        using var run = GameRun.WithPlayer(profile, before: world =>
            world.Services.Set(new BotSettings { minLevel = 1, maxLevel = 3, tune = true, outputFolder = Path.Combine(world.Options.dataFolder!, "bot") }));
        var host = run.host;
        Assert.True(host.StepUntil(() => BotManager.Instance is { m_done: true }, 8f));
        // Logging is off at this point, yet the error below still has to reach the log lines.
        Assert.False(host.World.Log.logEnabled);
        Assert.Contains(host.LogLines.Lines, l => l.level == LogLevel.Error && l.message.Contains("no level marked for tuning in levels 1 to 3"));
    }
}
