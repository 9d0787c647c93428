/*
 * Drives OnlineGamesManager through an OnlineRig, whose headless host moves time on only when a
 * test steps it, so a test can look at the state between a request and its answer. A typical test
 * builds a rig, gets a manager whose start-up sign-in has answered, makes calls, steps some
 * frames, and then checks the callbacks, the log, the wrapper's counters and the cloud file on
 * disk. The cases run from sign-in through cloud load, save and delete to leaderboard scores and
 * the manager's life across scenes and worlds. An injected failure hits one saved-game request
 * only, so where it is set relative to the steps decides which request fails.
 */
using System.Text;
using Numbloom.Engine;
using Numbloom.Game.Core.Online;

namespace Numbloom.Tests.Core.Online;

/// <summary>
/// Answers are gathered in lists wherever their number or order matters, because a single variable
/// would hide a callback that ran twice.
/// </summary>
public class OnlineGamesManagerTests
{
    // ---- sign-in ----

    [Theory]
    [InlineData(SignInSetting.Success, true, "Success")]
    [InlineData(SignInSetting.Refuse, false, "Canceled")]
    [InlineData(SignInSetting.Error, false, "InternalError")]
    public void The_start_up_sign_in_asks_once_and_marks_itself_finished_whatever_the_answer(SignInSetting setting, bool signedIn, string status)
    {
        // The three rows differ only in the service's answer. A refusal or an error must still end
        // in initialized, or a start that waits for it would hang.
        using var rig = new OnlineRig(setting, answerSeconds: 0.5);
        var m = rig.CreateManager();
        Assert.True(rig.Services.onlineGames.isConfigured);
        Assert.True(rig.Services.onlineGames.savedGamesEnabled);
        // No frame has been stepped yet, so adding the component is enough to configure the
        // service and begin the sign-in.
        Assert.True(m.initializing);
        Assert.False(m.initialized);

        // The answer is due after 0.5 s: at 0.3 s it must still be open, and at 0.6 s it must have
        // come.
        rig.Host.StepSeconds(0.3f);
        Assert.False(m.initialized);
        rig.Host.StepSeconds(0.3f);

        Assert.True(m.initialized);
        Assert.False(m.initializing);
        Assert.Equal(signedIn, m.Authenticated);
        Assert.Equal(1, rig.Services.onlineGames.promptCount);
        Assert.True(rig.Logged(status));
    }

    [Fact]
    public void After_a_refusal_the_start_up_mode_does_not_ask_again_but_Login_does()
    {
        // The refusal is the player's answer to the one prompt made at start-up, so promptCount is
        // 1 before the steps below.
        using var rig = new OnlineRig(SignInSetting.Refuse);
        var m = rig.CreateSignedInManager();
        Assert.False(m.Authenticated);

        // Init repeats the start-up mode. The count staying at 1 shows that the refusal is
        // respected, while the explicit Login below raises it to 2.
        m.Init();
        rig.Host.StepUntil(() => m.initialized);
        Assert.Equal(1, rig.Services.onlineGames.promptCount);

        var answers = new List<bool>();
        m.Login(answers.Add);
        rig.Host.Step(2);
        Assert.Equal(2, rig.Services.onlineGames.promptCount);

        // The rig's services share this settings object, so a change made now decides the answer
        // to the next prompt.
        rig.Settings.OnlineGames.SignIn = SignInSetting.Success; // the player agrees this time
        m.Login(answers.Add);
        rig.Host.Step(2);
        Assert.Equal(new[] { false, true }, answers);
        Assert.True(m.Authenticated);
    }

    [Fact]
    public void Without_an_online_games_service_everything_answers_signed_out_and_the_start_is_not_held()
    {
        // A bare host has no IOnlineGamesService registered, unlike an OnlineRig. The manager then
        // counts as initialised as soon as it is added, without a frame being stepped.
        using var host = new HeadlessHost();
        var m = new GameObject("OnlineGamesManager").AddComponent<OnlineGamesManager>();
        Assert.True(m.initialized);
        Assert.False(m.Authenticated);

        var loads = new List<string?>();
        m.LoadFromCloud(loads.Add);
        bool? login = null, score = null;
        m.Login(ok => login = ok);
        m.SubmitScore(5, ok => score = ok);
        m.SaveToCloud("{}");
        m.ShowLeaderboard();
        m.DeleteFromCloud();
        host.Step(2);

        // A load that can't run still calls back twice, first with the immediate null and then
        // with a null as its result, so callers see the same two answers as for a real download.
        Assert.Equal(new string?[] { null, null }, loads);
        // Assert.False on a nullable bool also fails for null, so these two checks prove that the
        // callbacks ran.
        Assert.False(login);
        Assert.False(score);
        Assert.False(m.isProcessing);
    }

    // ---- the cloud saved game ----

    public enum CloudCase { NotSignedIn, WithCopy, EmptySavedGame, OpenFails, ReadFails }

    /// <summary>
    /// Each row names the state of the cloud, whether the text should arrive, and the warning
    /// expected in the log. An empty warning means that none is looked for.
    /// </summary>
    [Theory]
    [InlineData(CloudCase.NotSignedIn, false, "")]
    [InlineData(CloudCase.WithCopy, true, "")]
    [InlineData(CloudCase.EmptySavedGame, false, "")]
    [InlineData(CloudCase.OpenFails, false, "Error opening Saved Game InternalError")]
    [InlineData(CloudCase.ReadFails, false, "Error Loading save TimeoutError")]
    public void LoadFromCloud_answers_null_at_once_and_the_downloaded_text_when_it_has_arrived(CloudCase c, bool delivers, string warning)
    {
        // The Cyrillic letters take two bytes each in UTF-8, so decoding with another encoding
        // would change the text and fail the comparison.
        const string text = "{\"Coins\":120,\"Name\":\"Ёж\"}";
        using var rig = new OnlineRig(c == CloudCase.NotSignedIn ? SignInSetting.Refuse : SignInSetting.Success);
        var m = rig.CreateSignedInManager();
        if (c == CloudCase.WithCopy || c == CloudCase.ReadFails) rig.WriteCloud(text);
        // A file of zero bytes is a saved game that exists but holds nothing, and it must be
        // answered like a missing copy, with null and not with an empty string.
        if (c == CloudCase.EmptySavedGame) rig.WriteCloud([]);
        if (c == CloudCase.OpenFails) rig.Services.onlineGames.failNextSavedGameRequest = SavedGameRequestStatus.InternalError;

        var answers = new List<string?>();
        m.LoadFromCloud(answers.Add);
        // No frame has passed since the call, so this null was given inside LoadFromCloud itself.
        Assert.Equal(new string?[] { null }, answers.Take(1));
        if (c == CloudCase.NotSignedIn)
        {
            // Signed out, the second null comes at once too, and the log shows that no download
            // was begun.
            Assert.Equal(new string?[] { null, null }, answers);
            Assert.False(rig.Logged("Loading game progress from the cloud."));
            return;
        }
        Assert.Single(answers);
        Assert.True(m.isProcessing);

        rig.Host.Step(); // the open answers
        // The failure is set only after the open has answered. Set before the load, it would hit
        // the open instead and give the other warning.
        if (c == CloudCase.ReadFails) rig.Services.onlineGames.failNextSavedGameRequest = SavedGameRequestStatus.TimeoutError;
        rig.Host.Step(3);

        Assert.False(m.isProcessing);
        // There are exactly two answers in every signed-in case: the early null, then the text or
        // a second null.
        Assert.Equal(new[] { null, delivers ? text : null }, answers);
        Assert.Equal(delivers ? text : null, m.loadedData);
        if (warning.Length > 0) Assert.True(rig.Host.LogLines.Contains(warning, LogLevel.Warning));
    }

    [Fact]
    public void A_load_asked_for_while_one_runs_answers_null_twice_and_starts_nothing()
    {
        using var rig = new OnlineRig();
        var m = rig.CreateSignedInManager();
        rig.WriteCloud("{}");
        // A null callback is allowed here. This load has not been stepped, so it is still running
        // when the second one is asked for.
        m.LoadFromCloud(null);
        var second = new List<string?>();
        m.LoadFromCloud(second.Add);
        rig.Host.Step(3);
        Assert.Equal(new string?[] { null, null }, second);
        // One open for two requests shows that the second load was turned away and not queued.
        Assert.Equal(1, rig.Online.opens);
    }

    [Fact]
    public void The_downloaded_save_is_logged_by_size_only()
    {
        const string text = "{\"Name\":\"SecretPlayerName\",\"Coins\":5}";
        using var rig = new OnlineRig();
        var m = rig.CreateSignedInManager();
        rig.WriteCloud(text);
        m.LoadFromCloud(null);
        rig.Host.Step(3);

        Assert.Equal(text, m.loadedData);
        // The text is also searched for in Base64, since an encoded copy in the log would give the
        // name away just as well. The first 16 Base64 characters stand for the first 12 bytes,
        // here up to the "Sec" of the name.
        var b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
        // The text is plain ASCII, so its 37 characters make 37 bytes in the log line.
        Assert.True(rig.Logged("As bytes: " + Encoding.UTF8.GetByteCount(text)));
        foreach (var (_, message) in rig.Host.LogLines.Lines)
        {
            Assert.DoesNotContain("SecretPlayerName", message);
            Assert.DoesNotContain(b64[..16], message);
        }
    }

    [Fact]
    public void SaveToCloud_commits_the_text_as_UTF8_and_keeps_it_as_the_cloud_copy()
    {
        const string text = "{\"Name\":\"Ёжик\"}";
        using var rig = new OnlineRig();
        var m = rig.CreateSignedInManager();
        bool? done = null;
        m.SaveToCloud(text, ok => done = ok);
        // The cloud copy in memory changes as soon as the save is asked for, before the commit has
        // answered.
        Assert.Equal(text, m.loadedData);
        rig.Host.Step(3);
        Assert.True(done);
        // Comparing raw bytes also catches a byte order mark, which reading the file back as text
        // would hide. The 15 characters make 19 bytes, as the four Cyrillic letters take two each.
        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(rig.CloudFile));
        Assert.False(m.isProcessing);
    }

    [Fact]
    public void Signed_out_SaveToCloud_writes_nothing()
    {
        using var rig = new OnlineRig(SignInSetting.Refuse);
        var m = rig.CreateSignedInManager();
        bool? done = null;
        m.SaveToCloud("{}", ok => done = ok);
        rig.Host.Step(3);
        // The callback must run even though nothing is saved, and neither the file, the copy in
        // memory nor the service may be touched.
        Assert.False(done);
        Assert.False(File.Exists(rig.CloudFile));
        Assert.Null(m.loadedData);
        Assert.Equal(0, rig.Online.opens);
    }

    [Fact]
    public void Saves_never_overlap_the_latest_waiting_text_goes_up_and_older_waiting_ones_are_dropped()
    {
        using var rig = new OnlineRig(answerSeconds: 0.1);
        var m = rig.CreateSignedInManager();
        var answers = new List<(string, bool)>();
        // All three saves are asked for before any frame is stepped: "a" starts, "b" waits, and
        // "c" takes the place of "b".
        foreach (var t in new[] { "a", "b", "c" }) m.SaveToCloud(t, ok => answers.Add((t, ok)));
        rig.Host.StepSeconds(1f);

        Assert.Equal(new[] { "a", "c" }, rig.Online.Commits);
        Assert.Equal(1, rig.Online.maxRunning);
        Assert.Equal("c", rig.CloudText);
        Assert.Equal("c", m.loadedData);
        // The save of "b" is answered true although its text never went up, because the newer "c"
        // stands for it. Sorting by text leaves the order of the callbacks out of the check.
        Assert.Equal(new[] { ("a", true), ("b", true), ("c", true) }, answers.OrderBy(a => a.Item1));
    }

    [Fact]
    public void A_save_that_comes_during_the_download_waits_for_it_and_the_download_is_still_delivered()
    {
        using var rig = new OnlineRig(answerSeconds: 0.1);
        var m = rig.CreateSignedInManager();
        rig.WriteCloud("cloud");
        var answers = new List<string?>();
        m.LoadFromCloud(answers.Add);
        // The download has already taken the only request, so this save has to wait. Were it to go
        // first, the player would get "local" back and lose sight of the cloud copy.
        m.SaveToCloud("local");
        rig.Host.StepSeconds(1f);

        Assert.Equal(new[] { null, "cloud" }, answers);
        Assert.Equal(new[] { "local" }, rig.Online.Commits);
        Assert.Equal(1, rig.Online.maxRunning);
        Assert.Equal("local", rig.CloudText);
    }

    /// <summary>
    /// Step 1 fails the open and step 2 fails the commit that follows it. Each has its own warning
    /// text.
    /// </summary>
    [Theory]
    [InlineData(1, "Error opening Saved Game AuthenticationError")]
    [InlineData(2, "Error Saving AuthenticationError")]
    public void A_failed_save_is_logged_and_ends_its_request_so_the_next_save_goes_up(int failingStep, string warning)
    {
        using var rig = new OnlineRig();
        var m = rig.CreateSignedInManager();
        bool? first = null;
        if (failingStep == 1) rig.Services.onlineGames.failNextSavedGameRequest = SavedGameRequestStatus.AuthenticationError;
        m.SaveToCloud("one", ok => first = ok);
        if (failingStep == 2)
        {
            rig.Host.Step(); // the open answers; the commit fails
            rig.Services.onlineGames.failNextSavedGameRequest = SavedGameRequestStatus.AuthenticationError;
        }
        rig.Host.Step(3);
        Assert.False(first);
        // If a failed request stayed marked as running, the save of "two" below would wait behind
        // it and never go up.
        Assert.False(m.isProcessing);
        Assert.True(rig.Host.LogLines.Contains(warning, LogLevel.Warning));

        m.SaveToCloud("two");
        rig.Host.Step(3);
        Assert.Equal("two", rig.CloudText);
    }

    [Fact]
    public void DeleteFromCloud_removes_the_saved_game_only_when_signed_in()
    {
        using var rig = new OnlineRig();
        var m = rig.CreateSignedInManager();
        rig.WriteCloud("{}");
        // The sign-out goes through the service behind the manager's back, so the manager has to
        // ask for the current state when Delete is called.
        rig.Services.onlineGames.SignOut();
        m.DeleteFromCloud();
        rig.Host.Step(3);
        Assert.True(File.Exists(rig.CloudFile));

        m.Login(null);
        rig.Host.Step(2);
        m.DeleteFromCloud();
        // A delete opens the saved game first, so it holds the request slot until a later frame,
        // as a load or save does.
        Assert.True(m.isProcessing);
        rig.Host.Step(3);
        Assert.False(File.Exists(rig.CloudFile));
        Assert.False(m.isProcessing);
    }

    // ---- leaderboards ----

    [Fact]
    public void Signed_out_score_reports_answer_false_at_once_and_store_nothing()
    {
        using var rig = new OnlineRig(SignInSetting.Refuse);
        var m = rig.CreateSignedInManager();
        var answers = new List<bool>();
        m.SubmitScore(10, answers.Add);
        m.SubmitTotalScore(10, answers.Add);
        // Both answers are checked before any frame is stepped, so they were given inside the
        // calls.
        Assert.Equal(new[] { false, false }, answers);
        m.ShowLeaderboard();
        rig.Host.Step(2);
        Assert.Null(rig.Services.onlineGames.BestScore(rig.Settings.OnlineGames.BestScoreBoard));
        // The headless presenter records each showing of the leaderboard, so an empty list means
        // the screen never opened.
        Assert.Empty(((HeadlessLeaderboardPresenter)rig.Host.World.Services.Get<ILeaderboardPresenter>()!).shown);
    }

    [Fact]
    public void Scores_go_to_their_own_leaderboard_and_the_screen_shows_both()
    {
        using var rig = new OnlineRig();
        // Two distinct board ids make a score sent to the wrong board visible.
        rig.Settings.OnlineGames.BestScoreBoard = "best_board";
        rig.Settings.OnlineGames.TotalScoreBoard = "total_board";
        var m = rig.CreateSignedInManager();
        var answers = new List<bool>();
        m.SubmitScore(int.MaxValue, answers.Add);
        // 5,000,000,000 is beyond int.MaxValue (2,147,483,647), so a total narrowed to int on its
        // way would come back as a different number.
        m.SubmitTotalScore(5_000_000_000L, answers.Add);
        rig.Host.Step(2);

        Assert.Equal(new[] { true, true }, answers);
        Assert.Equal(int.MaxValue, rig.Services.onlineGames.BestScore("best_board"));
        Assert.Equal(5_000_000_000L, rig.Services.onlineGames.BestScore("total_board"));

        m.ShowLeaderboard();
        var shown = Assert.Single(((HeadlessLeaderboardPresenter)rig.Host.World.Services.Get<ILeaderboardPresenter>()!).shown);
        // The boards are expected in a fixed order, best score first and then total.
        Assert.Equal(new long?[] { int.MaxValue, 5_000_000_000L }, shown.Select(b => b.bestScore));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_manager_carries_on()
    {
        using var rig = new OnlineRig();
        var m = rig.CreateSignedInManager();
        // The exception is thrown while the host steps, so it has to be caught around the callback
        // for the next line to return at all.
        m.SubmitScore(3, _ => throw new InvalidOperationException("boom"));
        rig.Host.Step(2);
        Assert.True(rig.Host.LogLines.Contains("Online games callback failed", LogLevel.Error));
        bool? next = null;
        m.SubmitScore(4, ok => next = ok);
        rig.Host.Step(2);
        Assert.True(next);
    }

    // ---- life cycle ----

    [Fact]
    public void The_manager_survives_scene_loads_and_a_second_copy_destroys_itself()
    {
        using var rig = new OnlineRig();
        OnlineGamesManager? first = null;
        rig.Host.World.Scenes.Register("Splash", _ => first = rig.CreateManager());
        // The second scene brings its own manager, as a scene file holding one would. It has to
        // notice the surviving first copy and remove itself.
        rig.Host.World.Scenes.Register("Main", _ => rig.CreateManager("SecondCopy"));
        rig.Host.World.Scenes.LoadScene("Splash");
        rig.Host.Step(2);
        Assert.NotNull(first);
        Assert.Same(first, OnlineGamesManager.Instance);

        rig.Host.World.Scenes.LoadScene("Main");
        rig.Host.Step(2);
        Assert.Same(first, OnlineGamesManager.Instance);
        Assert.False(first!.IsDestroyed);
        Assert.Null(GameObject.Find("SecondCopy"));
        // A single prompt over both scenes shows that the second copy went away without starting a
        // sign-in.
        Assert.Equal(1, rig.Services.onlineGames.promptCount);
    }

    [Fact]
    public void Under_a_parent_the_manager_stays_with_its_scene()
    {
        using var rig = new OnlineRig();
        rig.Host.World.Scenes.Register("Splash", _ =>
        {
            var parent = new GameObject("Managers");
            var go = new GameObject("OnlineGamesManager");
            // The parent is set before the component is added, because the manager looks at its
            // place in the hierarchy when it wakes. As a child it isn't kept across scene loads.
            go.transform.SetParent(parent.transform);
            go.AddComponent<OnlineGamesManager>();
        });
        rig.Host.World.Scenes.Register("Main", _ => { });
        rig.Host.World.Scenes.LoadScene("Splash");
        rig.Host.Step(2);
        Assert.NotNull(OnlineGamesManager.Instance);
        rig.Host.World.Scenes.LoadScene("Main");
        rig.Host.Step(2);
        // Instance must read as null once the manager has gone with its scene, not as a destroyed
        // object.
        Assert.Null(OnlineGamesManager.Instance);
    }

    [Fact]
    public void Each_world_has_its_own_Instance()
    {
        using var a = new OnlineRig();
        var ma = a.CreateManager();
        using var b = new OnlineRig();
        var mb = b.CreateManager();
        // Creating the second host made its world the current one, and Instance follows the
        // current world.
        Assert.Same(mb, OnlineGamesManager.Instance);
        // Switching back must find the first manager again, which a plain static field shared by
        // both worlds could not do.
        a.Host.World.MakeCurrent();
        Assert.Same(ma, OnlineGamesManager.Instance);
        Assert.NotSame(ma, mb);
    }
}
