/*
 * Exercises LocalOnlineGamesService: sign-in, saved games kept as files, and leaderboards. Its
 * requests answer through callbacks while the HeadlessHost is stepped, so the private helpers wrap
 * a request, step the host until the answer arrives and return it as a plain value. Saved game
 * requests and score reports need a successful sign-in first, which tests do explicitly because
 * Make leaves the player signed out. Persistence is checked by building a second service with a
 * new host over the same TempDir.
 */
using System.Text;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class OnlineGamesTests
{
    /// <summary>
    /// Configures saved games but does not sign in, so a test can also examine the signed-out
    /// state. The signIn setting scripts the result of a later Authenticate call, and answerSeconds
    /// delays it.
    /// </summary>
    private static LocalOnlineGamesService Make(HeadlessHost host, TempDir dir, SignInSetting signIn = SignInSetting.Success, double answerSeconds = 0)
    {
        var s = new LocalOnlineGamesService(host.World, new OnlineGamesSettings { SignIn = signIn, AnswerSeconds = answerSeconds }, dir.path);
        s.Configure(enableSavedGames: true);
        return s;
    }

    /// <summary>
    /// The status is nullable so that null can mean "no answer yet". If the callback does not
    /// arrive within the StepUntil limit, the assertion fails here instead of returning a made-up
    /// status.
    /// </summary>
    private static SignInStatus SignIn(HeadlessHost host, IOnlineGamesService s, SignInMode mode = SignInMode.PromptOnce)
    {
        SignInStatus? status = null;
        s.Authenticate(mode, st => status = st);
        Assert.True(host.StepUntil(() => status != null, 5));
        return status!.Value;
    }

    /// <summary>
    /// The whole tuple is nullable, which keeps an unanswered request apart from one answered with
    /// an error and a null game. Callers must check the status or the game before using it.
    /// </summary>
    private static (SavedGameRequestStatus, SavedGame?) Open(HeadlessHost host, IOnlineGamesService s, string name = "brsave")
    {
        (SavedGameRequestStatus, SavedGame?)? r = null;
        s.OpenSavedGame(name, SavedGameDataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseMostRecentlySaved, (st, g) => r = (st, g));
        Assert.True(host.StepUntil(() => r != null, 5));
        return r!.Value;
    }

    private static (SavedGameRequestStatus, byte[]) Read(HeadlessHost host, IOnlineGamesService s, SavedGame game)
    {
        (SavedGameRequestStatus, byte[])? r = null;
        s.ReadBinary(game, (st, b) => r = (st, b));
        Assert.True(host.StepUntil(() => r != null, 5));
        return r!.Value;
    }

    /// <summary>
    /// Returns only the status and discards the callback's second argument, so the caller goes on
    /// using the game object it already opened.
    /// </summary>
    private static SavedGameRequestStatus Commit(HeadlessHost host, IOnlineGamesService s, SavedGame game, byte[] data)
    {
        SavedGameRequestStatus? r = null;
        s.Commit(game, data, (st, _) => r = st);
        Assert.True(host.StepUntil(() => r != null, 5));
        return r!.Value;
    }

    [Fact]
    public void The_cloud_saved_game_round_trips_through_a_file_under_cloud()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var s = Make(host, dir);
        Assert.Equal(SignInStatus.Success, SignIn(host, s));
        Assert.True(s.IsAuthenticated);

        var (status, game) = Open(host, s);
        Assert.Equal(SavedGameRequestStatus.Success, status);
        Assert.True(game!.isOpen);
        Assert.Empty(Read(host, s, game).Item2); // a new saved game holds no data

        // The name holds non-ASCII letters that take two bytes each in UTF-8, so a store that
        // treated the data as single-byte text would change it.
        var profile = Encoding.UTF8.GetBytes("{\"Coins\":120,\"Name\":\"Ёж\"}");
        Assert.Equal(SavedGameRequestStatus.Success, Commit(host, s, game, profile));
        Assert.True(File.Exists(Path.Combine(dir.path, "cloud", "brsave.bin")));

        // A later run (a new service over the same folder) reads the same bytes back.
        using var host2 = new HeadlessHost();
        var s2 = Make(host2, dir);
        // The new service needs its own sign-in, because Open would otherwise answer
        // AuthenticationError.
        SignIn(host2, s2);
        var (st2, game2) = Open(host2, s2);
        Assert.Equal(SavedGameRequestStatus.Success, st2);
        var (readStatus, bytes) = Read(host2, s2, game2!);
        Assert.Equal(SavedGameRequestStatus.Success, readStatus);
        Assert.Equal(profile, bytes);

        s2.Delete(game2!);
        // Delete takes no callback to wait for, so one frame is run before the file is checked.
        host2.Step();
        Assert.False(File.Exists(Path.Combine(dir.path, "cloud", "brsave.bin")));
    }

    [Fact]
    public void Answers_come_on_a_later_frame_after_the_settings_delay()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var s = Make(host, dir, answerSeconds: 0.5);
        SignInStatus? status = null;
        s.Authenticate(SignInMode.PromptOnce, st => status = st);
        host.Step();
        // One ordinary frame is shorter than the 0.5 second delay, so there must be no answer yet.
        // The further half second then carries the clock past it.
        Assert.Null(status);
        host.StepSeconds(0.5f);
        Assert.Equal(SignInStatus.Success, status);
    }

    [Fact]
    public void Not_signed_in_every_saved_game_request_and_score_report_fails()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var s = Make(host, dir);
        var (status, game) = Open(host, s);
        Assert.Equal(SavedGameRequestStatus.AuthenticationError, status);
        Assert.Null(game);
        // Starts as null on purpose: Assert.False on a nullable bool also fails for null, so the
        // check proves that the callback ran and that it said false.
        bool? reported = null;
        s.ReportScore(10, "leaderboard_best_score", ok => reported = ok);
        host.Step();
        Assert.False(reported);
    }

    [Theory]
    [InlineData(SignInSetting.Refuse, SignInStatus.Canceled)]
    [InlineData(SignInSetting.Error, SignInStatus.InternalError)]
    public void A_refused_or_failed_sign_in_leaves_the_player_signed_out(SignInSetting setting, SignInStatus expected)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var s = Make(host, dir, setting);
        Assert.Equal(expected, SignIn(host, s));
        Assert.False(s.IsAuthenticated);
    }

    [Fact]
    public void A_refusal_is_remembered_by_the_prompt_once_mode_only()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var s = Make(host, dir, SignInSetting.Refuse);
        SignIn(host, s);
        // The second attempt must still be answered, or the helper would fail, but promptCount
        // stays at 1 because the remembered refusal replaces the prompt. PromptAlways ignores that
        // memory and raises the count to 2.
        SignIn(host, s);
        Assert.Equal(1, s.promptCount);
        SignIn(host, s, SignInMode.PromptAlways);
        Assert.Equal(2, s.promptCount);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("name with spaces")]
    public void A_saved_game_name_cannot_point_outside_the_cloud_folder(string name)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var s = Make(host, dir);
        SignIn(host, s);
        // Bad names come back as a status through the callback, not as an exception. The player is
        // signed in first so that the answer is about the name and not AuthenticationError.
        Assert.Equal(SavedGameRequestStatus.BadInputError, Open(host, s, name).Item1);
    }

    [Fact]
    public void A_scripted_failure_answers_the_next_request_only()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var s = Make(host, dir);
        SignIn(host, s);
        // The scripted status is used up by the first Open, so the second one succeeds without the
        // field being reset.
        s.failNextSavedGameRequest = SavedGameRequestStatus.TimeoutError;
        Assert.Equal(SavedGameRequestStatus.TimeoutError, Open(host, s).Item1);
        Assert.Equal(SavedGameRequestStatus.Success, Open(host, s).Item1);
    }

    [Fact]
    public void Leaderboards_keep_the_best_score_per_board_across_runs_and_refuse_unknown_boards()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var s = Make(host, dir);
        SignIn(host, s);
        // Collects the answers in call order. The 200 after 300 is still accepted with true
        // although it does not replace the best score, and 5,000,000,000 is above the int limit of
        // 2,147,483,647, so scores must be carried as long. Only the unknown board gets false.
        var answers = new List<bool>();
        s.ReportScore(300, "leaderboard_best_score", answers.Add);
        s.ReportScore(200, "leaderboard_best_score", answers.Add);
        s.ReportScore(5_000_000_000, "leaderboard_total_score", answers.Add);
        s.ReportScore(1, "some_other_board", answers.Add);
        host.Step();
        Assert.Equal([true, true, true, false], answers);

        using var host2 = new HeadlessHost();
        var later = Make(host2, dir);
        // The later service has not signed in, so stored best scores can be read without it.
        Assert.Equal(300, later.BestScore("leaderboard_best_score"));
        Assert.Equal(5_000_000_000, later.BestScore("leaderboard_total_score"));
        Assert.Null(later.BestScore("some_other_board"));
    }

    [Fact]
    public void The_leaderboard_screen_shows_both_boards_when_signed_in()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var presenter = new HeadlessLeaderboardPresenter();
        // The service receives the presenter only through the world's registry, not as a
        // constructor argument.
        host.World.Services.Set<ILeaderboardPresenter>(presenter);
        var s = Make(host, dir);
        // Signed out, the call must not reach the presenter at all. That makes the single entry
        // found later the result of the second call.
        s.ShowLeaderboardUI();
        Assert.Empty(presenter.shown);
        SignIn(host, s);
        s.ReportScore(42, "leaderboard_best_score", _ => { });
        host.Step();
        s.ShowLeaderboardUI();
        var boards = Assert.Single(presenter.shown);
        Assert.Equal(42, boards[0].bestScore);
        // A board without a reported score is still listed, with null rather than zero as its best
        // score.
        Assert.Null(boards[1].bestScore);
    }
}
