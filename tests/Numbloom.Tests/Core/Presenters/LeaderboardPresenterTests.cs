/*
 * Drives the leaderboard screen from sign-in to close. The tests sign in to the local online-games
 * service, report scores, ask for the leaderboard UI and step the host, then read names and scores
 * off the rows on the rig's canvas. One test skips the service and hands a view straight to the
 * presenter.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Presenters;

namespace Numbloom.Tests.Core.Presenters;

public class LeaderboardPresenterTests
{
    private const string Best = "leaderboard_best_score";
    private const string Total = "leaderboard_total_score";

    private static void SignIn(PresenterRig rig)
    {
        rig.Services.onlineGames.Authenticate(SignInMode.PromptOnce, _ => { });
        rig.Host.Step();
        Assert.True(rig.Services.onlineGames.IsAuthenticated);
    }

    /// <summary>
    /// Gives each score its own frame and demands a true answer in it, so reports are taken in the
    /// order given. With no scores it does nothing, which leaves the board unplayed.
    /// </summary>
    private static void Report(PresenterRig rig, string board, params long[] scores)
    {
        foreach (var score in scores)
        {
            var answered = false;
            rig.Services.onlineGames.ReportScore(score, board, ok => answered = ok);
            rig.Host.Step();
            Assert.True(answered);
        }
    }

    /// <summary>
    /// Finds the row by prefix plus board id and throws when no such row is on screen, so a missing
    /// row fails here and not as a wrong text.
    /// </summary>
    private static (string name, string score) Row(PresenterRig rig, string board)
    {
        var row = rig.Shown(LeaderboardScreen.RowPrefix + board) ?? throw new InvalidOperationException($"No row for {board}.");
        string Read(string child) => row.FindChildDeep(child)!.GetComponent<Text>()!.text;
        return (Read("Name"), Read("Score"));
    }

    /// <summary>
    /// The columns are the best reports, the total reports and the two texts expected. Reporting
    /// 1234 and then 900 must still show 1,234, as a later lower score does not replace a higher
    /// one.
    /// </summary>
    public static TheoryData<long[], long[], string, string> Scores => new()
    {
        { [1234, 900], [], "1,234", "No score yet" },
        { [], [5000, 70000], "No score yet", "70,000" },
        { [42], [3_000_000_000], "42", "3,000,000,000" }, // the total board holds 64-bit scores
        { [], [], "No score yet", "No score yet" },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void The_screen_opens_with_both_boards_and_the_players_best_scores_and_closes(long[] best, long[] total, string bestText, string totalText)
    {
        using var rig = new PresenterRig();
        SignIn(rig);
        Report(rig, Best, best);
        Report(rig, Total, total);

        rig.Services.onlineGames.ShowLeaderboardUI();
        rig.Host.Step();

        Assert.Equal("Leaderboards", rig.TextOf("Title"));
        Assert.Equal(("Best score", bestText), Row(rig, Best));
        Assert.Equal(("Total score", totalText), Row(rig, Total));

        rig.Click(LeaderboardScreen.CloseButtonName);
        Assert.Null(rig.Shown(LeaderboardScreen.ObjectName));
        // No frame is stepped after the click, so the presenter must have let go of its screen by
        // the time the click returns.
        Assert.Null(rig.Presenters.leaderboard.current);
    }

    [Fact]
    public void Opening_it_again_while_open_shows_the_new_scores_on_one_screen()
    {
        using var rig = new PresenterRig();
        SignIn(rig);
        Report(rig, Best, 10);
        rig.Services.onlineGames.ShowLeaderboardUI();
        rig.Host.Step();
        Report(rig, Best, 250);
        // The screen from the first call is still open here, so this call has to bring 10 up to
        // 250 without adding a second screen.
        rig.Services.onlineGames.ShowLeaderboardUI();
        rig.Host.Step();

        Assert.Single(rig.Canvas!.GetComponentsInChildren<LeaderboardScreen>());
        Assert.Equal("250", Row(rig, Best).score);
        rig.Click(LeaderboardScreen.CloseButtonName);
        Assert.Null(rig.Shown(LeaderboardScreen.ObjectName));
    }

    [Fact]
    public void A_board_the_settings_do_not_name_shows_its_id()
    {
        using var rig = new PresenterRig();
        // Going straight to the presenter needs no sign-in and allows a board id that the settings
        // have no title for.
        rig.Presenters.leaderboard.Show([new LeaderboardView("weekly_cup", 7, DateTime.UtcNow)]);
        rig.Host.Step();
        Assert.Equal(("weekly_cup", "7"), Row(rig, "weekly_cup"));
    }
}
