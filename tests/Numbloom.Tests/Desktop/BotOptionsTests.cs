/*
 * Checks how DesktopOptions.Parse fills the bot settings, which stay null unless a bot option is
 * given. Good values must land in their fields, and bad ones must be reported in errors while the
 * defaults stay.
 */
using Numbloom.Desktop;

namespace Numbloom.Tests.Desktop;

public class BotOptionsTests
{
    [Fact]
    public void Without_a_bot_option_there_is_no_bot()
    {
        var o = DesktopOptions.Parse(["--frames", "3"]);
        Assert.Null(o.bot);
        Assert.False(o.botHeadless);
    }

    [Fact]
    public void The_bot_options_set_up_its_run()
    {
        // --bot-headless is enough to create the settings without --bot. The measure mode turns
        // tune off, --bot-jobs fills games and may be 0, and the general --seed reaches the bot
        // too.
        var o = DesktopOptions.Parse([
            "--bot-headless", "--bot-levels", "3-9", "--bot-attempts=4", "--bot-iterations", "2", "--bot-passes", "7",
            "--bot-out", "/tmp/out", "--bot-mode", "measure", "--bot-jobs", "0", "--bot-attempt-limit", "120", "--seed", "11",
        ]);
        Assert.Empty(o.warnings);
        Assert.Empty(o.errors);
        Assert.True(o.botHeadless);
        var b = o.bot!;
        Assert.Equal((3, 9), (b.minLevel, b.maxLevel));
        Assert.Equal((4, 2, 7), (b.attempts, b.iterations, b.passes));
        Assert.Equal("/tmp/out", b.outputFolder);
        Assert.False(b.tune);
        Assert.Equal(0, b.games);
        Assert.Equal(120f, b.attemptTimeLimit);
        Assert.Equal(11, b.seed);
    }

    [Theory]
    [InlineData("--bot-levels", "9-3")]
    [InlineData("--bot-attempts", "0")]
    [InlineData("--bot-mode", "fast")]
    [InlineData("--bot-speed", "-1")]
    [InlineData("--bot-jobs", "x")]
    public void A_bad_bot_value_is_refused_and_keeps_the_default(string name, string value)
    {
        var o = DesktopOptions.Parse(["--bot", name, value]);
        Assert.Single(o.errors, w => w.StartsWith(name, StringComparison.Ordinal));
        var defaults = new Numbloom.Game.Tools.Bot.BotSettings();
        var b = o.bot!;
        // Comparing with fresh settings shows that nothing is half applied: "9-3" must change
        // neither minLevel nor maxLevel.
        Assert.Equal((defaults.minLevel, defaults.maxLevel, defaults.attempts, defaults.tune, defaults.speed, defaults.games),
            (b.minLevel, b.maxLevel, b.attempts, b.tune, b.speed, b.games));
    }
}
