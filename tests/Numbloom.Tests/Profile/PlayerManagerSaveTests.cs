/*
 * Exercises how PlayerManager loads, saves and syncs the player profile, with ProfileFixture
 * supplying the preferences, clock, remote values and analytics, and FakeCloud standing in for the
 * online copy. Profile texts are built with Text and placed as the local preference or as the
 * cloud's latestText; then come Load, Save and steps of the host, which give waiting cloud work
 * its turn. Results are read back from the stored text, the preferences and the list of commits.
 * Order matters: a local text must be stored before Load, while a cloud text set after Load plays
 * a download that arrives late.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Profile;

public class PlayerManagerSaveTests
{
    /// <summary>
    /// Serializes a fresh profile after the callback has changed it. The save date is set before
    /// the callback runs, so two texts tie on date unless a case sets its own.
    /// </summary>
    private static string Text(Action<PlayerProfile> set)
    {
        var p = new PlayerProfile(5) { LastSaveDate = ProfileFixture.Start };
        set(p);
        return PlayerProfile.Serialize(p);
    }

    [Fact]
    public void With_nothing_stored_and_no_cloud_a_new_profile_is_written_at_once()
    {
        using var f = new ProfileFixture();
        // Must be set before Load, because a new profile takes its lives from this value; the 7
        // below shows it was used.
        f.Remote.Ints["maxLives"] = 7;
        var p = f.Manager.Load();
        Assert.Same(p, PlayerManager.Instance!.playerProfile);
        Assert.Equal(7, p.Lives);
        Assert.NotNull(f.StoredText);
        // One write without a call to Save: Load itself stores the new profile.
        Assert.Equal(1, f.Prefs.saveCount);
        Assert.Equal(p.UserId.ToString(), f.Prefs.GetString("user_id"));
        Assert.Equal(p.UserId, f.Analytics.userId);
        Assert.Equal("test-cohort", f.Analytics.cohort);
        Assert.Equal(new[] { true }, f.Remote.Topics);
        // The default of -1 tells a chapter 0 that was written from a key that was not.
        Assert.Equal(0, f.Prefs.GetInt("current_chapter", -1));
    }

    /// <summary>
    /// Money spent outranks level: a local copy at level 5 with 2 dollars beats a cloud copy at
    /// level 9. The row with two level 5 copies expects 5 whichever wins, so the test of equal
    /// copies below tells them apart by chapter. Garbage on one side loses to a readable copy on
    /// the other, and level 0 results when neither side can be read.
    /// </summary>
    public static TheoryData<string, string?, int> LoadChoices => new()
    {
        // local text, cloud text, expected level (0 = new profile)
        { Text(p => p.Level = 5), null, 5 },
        { Text(p => p.Level = 5), Text(p => p.Level = 9), 9 },
        { Text(p => { p.Level = 5; p.DollarsSpent = 2f; }), Text(p => p.Level = 9), 5 },
        { Text(p => p.Level = 5), Text(p => { p.Level = 5; p.LastSaveDate = ProfileFixture.Start.AddMinutes(1); p.CurrentChapter = 2; }), 5 },
        { Text(p => p.Level = 5), "garbage", 5 },
        { "", Text(p => p.Level = 9), 9 },
        { "", "garbage", 0 },
        { "garbage", null, 0 },
        { "garbage", Text(p => p.Level = 9), 9 },
    };

    [Theory]
    [MemberData(nameof(LoadChoices))]
    public void Load_chooses_between_the_local_and_the_cloud_copy(string local, string? cloudText, int level)
    {
        var cloud = new FakeCloud { latestText = cloudText };
        using var f = new ProfileFixture(cloud);
        // An empty local text means the key stays absent, not that it holds an empty string.
        if (local.Length > 0) f.Prefs.SetString(PlayerManager.ProfileKey, local);
        var p = f.Manager.Load();
        Assert.Equal(level, p.Level);
    }

    [Fact]
    public void Equal_copies_take_the_later_save_date_and_the_chapter_preference_follows_the_chosen_copy()
    {
        // Level and dollars tie, so the extra minute on the save date decides. The chapters, 2
        // here and 1 in the local text, mark which copy was chosen.
        var cloud = new FakeCloud { latestText = Text(p => { p.Level = 5; p.CurrentChapter = 2; p.LastSaveDate = ProfileFixture.Start.AddMinutes(1); }) };
        using var f = new ProfileFixture(cloud);
        f.Prefs.SetString(PlayerManager.ProfileKey, Text(p => { p.Level = 5; p.CurrentChapter = 1; }));
        var chosen = f.Manager.Load();
        Assert.Equal(2, chosen.CurrentChapter);
        Assert.Equal(2, f.Prefs.GetInt("current_chapter"));
    }

    [Fact]
    public void A_losing_cloud_copy_does_not_set_the_chapter_preference()
    {
        // Level 1 loses to the local level 5. Chapter 4 occurs in this copy alone, so a preference
        // written from the loser would show.
        var cloud = new FakeCloud { latestText = Text(p => { p.Level = 1; p.CurrentChapter = 4; }) };
        using var f = new ProfileFixture(cloud);
        f.Prefs.SetString(PlayerManager.ProfileKey, Text(p => { p.Level = 5; p.CurrentChapter = 1; }));
        f.Manager.Load();
        Assert.Equal(1, f.Prefs.GetInt("current_chapter"));
    }

    [Fact]
    public void A_stored_version_0_profile_loads_migrated()
    {
        using var f = new ProfileFixture();
        // The room entry is a marker: it is in the stored version 0 text, and the migration to
        // version 1 must have emptied that room.
        f.Prefs.SetString(PlayerManager.ProfileKey, Text(p => { p.SaveVersion = 0; p.Rooms[0]["a"] = "b"; }));
        var p = f.Manager.Load();
        Assert.Equal(1, p.SaveVersion);
        Assert.Empty(p.Rooms[0]);
    }

    [Fact]
    public void Every_save_writes_with_a_later_date_and_stamps_the_install_date_once_server_time_is_known()
    {
        using var f = new ProfileFixture();
        // Switched off before Load, so the new profile is made without an install date.
        f.serverTime = false;
        f.Manager.Load();
        Assert.Equal(DateTime.MinValue, f.Profile.InstallDate);

        f.serverTime = true;
        f.now = ProfileFixture.Start.AddSeconds(5);
        f.Manager.Save(false);
        var first = f.StoredText;
        f.now = ProfileFixture.Start.AddSeconds(9);
        f.Manager.Save(false);

        // One write by Load for the new profile, then one for each Save.
        Assert.Equal(3, f.Prefs.saveCount);
        Assert.NotEqual(first, f.StoredText);
        // The first save with server time known sets this date; the save at second 9 moves
        // LastSaveDate but leaves it alone.
        Assert.Equal(ProfileFixture.Start.AddSeconds(5), f.Profile.InstallDate);
        var stored = PlayerProfile.Load(f.StoredText!, 0)!;
        Assert.Equal(ProfileFixture.Start.AddSeconds(9), stored.LastSaveDate);
    }

    [Fact]
    public void Changes_made_in_place_reach_storage_with_the_next_save()
    {
        using var f = new ProfileFixture();
        f.Manager.Load();
        f.Profile.Tutorial[PlayerProfile.TutorialType.Hat] = true;
        f.Manager.Save(false);
        // Read from the stored text, since the profile in memory would show the change even if the
        // save had missed it.
        Assert.True(PlayerProfile.Load(f.StoredText!, 0)!.Tutorial[PlayerProfile.TutorialType.Hat]);
    }

    [Fact]
    public void Save_before_Load_makes_a_profile()
    {
        using var f = new ProfileFixture();
        var p = f.Manager.Save(false);
        Assert.NotNull(p);
        Assert.NotNull(f.StoredText);
    }

    [Fact]
    public void Signed_in_without_a_downloaded_copy_saves_locally_only()
    {
        var cloud = new FakeCloud();
        using var f = new ProfileFixture(cloud);
        f.Manager.Load();
        f.Manager.Save(false);
        // The steps give a wrongly queued commit the chance to appear, without which the empty
        // list would prove nothing.
        f.Host.Step(2);
        Assert.Empty(cloud.Commits);
        Assert.NotNull(f.StoredText);
    }

    [Fact]
    public void Two_quick_saves_make_one_cloud_commit_of_the_newer_text()
    {
        // A cloud copy must be there at the load, otherwise saves stay local and there is no
        // commit to count.
        var cloud = new FakeCloud { latestText = Text(p => p.Level = 1) };
        using var f = new ProfileFixture(cloud);
        f.Manager.Load();
        f.Profile.Coins = 10;
        f.Manager.Save(false);
        f.Profile.Coins = 20;
        f.Manager.Save(false);
        // Both saves come before this step, so only the text with 20 coins is still waiting when
        // the commit starts.
        f.Host.Step(1);

        var commit = Assert.Single(cloud.Commits);
        Assert.Equal(20, PlayerProfile.Load(commit.text, 0)!.Coins);
        Assert.Equal(f.StoredText, commit.text);
    }

    [Fact]
    public void Cloud_commits_never_overlap_and_only_the_latest_waiting_text_goes_up()
    {
        var cloud = new FakeCloud { latestText = Text(p => p.Level = 1) };
        using var f = new ProfileFixture(cloud);
        f.Manager.Load();
        f.Manager.Save(false);
        f.Host.Step(1);
        // This commit stays open until Finish(0) below, so the saves in the loop have to wait
        // behind it.
        Assert.Single(cloud.Commits);

        for (var coins = 1; coins <= 3; coins++)
        {
            // Each round replaces the waiting text: 1, then 2, then 3 coins, of which only 3 is
            // sent.
            f.Profile.Coins = coins;
            f.Manager.Save(false);
            f.Host.Step(1);
        }
        Assert.Single(cloud.Commits);

        cloud.Finish(0);
        f.Host.Step(1);
        Assert.Equal(2, cloud.Commits.Count);
        Assert.Equal(3, PlayerProfile.Load(cloud.Commits[1].text, 0)!.Coins);
        // The commit count alone would not reveal an overlap; this is the peak number running at
        // once.
        Assert.Equal(1, cloud.maxRunning);
    }

    [Fact]
    public void A_failed_commit_is_logged_and_the_next_save_goes_up()
    {
        var cloud = new FakeCloud { latestText = Text(p => p.Level = 1) };
        using var f = new ProfileFixture(cloud);
        f.Manager.Load();
        f.Manager.Save(false);
        f.Host.Step(1);
        // A failed commit must still count as ended, or the next save would wait behind it and the
        // count would stay at 1.
        cloud.Finish(0, ok: false);
        Assert.True(f.Host.LogLines.Contains("Cloud commit of the player profile", LogLevel.Error));
        f.Manager.Save(false);
        f.Host.Step(1);
        Assert.Equal(2, cloud.Commits.Count);
    }

    [Fact]
    public void A_late_better_cloud_copy_wins_when_it_arrives()
    {
        var cloud = new FakeCloud();
        using var f = new ProfileFixture(cloud);
        f.Manager.Load();
        f.Profile.Level = 2;
        f.Manager.Save(false);
        f.Host.Step(1);
        Assert.Empty(cloud.Commits);

        cloud.latestText = Text(p => { p.Level = 40; p.Coins = 777; p.CurrentChapter = 0; });
        // No Save is called after the copy appears. This step alone compares it, swaps the
        // profile, stores it locally and commits it.
        f.Host.Step(1);

        Assert.Equal(40, f.Profile.Level);
        Assert.Equal(777, f.Profile.Coins);
        Assert.Equal(40, PlayerProfile.Load(f.StoredText!, 0)!.Level);
        var commit = Assert.Single(cloud.Commits);
        Assert.Equal(40, PlayerProfile.Load(commit.text, 0)!.Level);
    }

    [Fact]
    public void A_late_worse_cloud_copy_is_replaced_by_the_profile_in_play()
    {
        var cloud = new FakeCloud();
        using var f = new ProfileFixture(cloud);
        f.Manager.Load();
        f.Profile.Level = 12;
        f.Manager.Save(false);

        cloud.latestText = Text(p => p.Level = 3);
        // Level 3 loses to 12, and once that is settled the profile in play may go over the cloud
        // copy.
        f.Host.Step(1);

        Assert.Equal(12, f.Profile.Level);
        var commit = Assert.Single(cloud.Commits);
        Assert.Equal(12, PlayerProfile.Load(commit.text, 0)!.Level);
    }

    [Fact]
    public void A_late_cloud_copy_waits_while_a_level_is_played_and_nothing_goes_over_it()
    {
        var cloud = new FakeCloud();
        using var f = new ProfileFixture(cloud);
        f.Manager.Load();
        f.Manager.inGame = true;
        cloud.latestText = Text(p => p.Level = 40);
        // This save must be held back from the cloud too, or it would replace the level 40 copy
        // before the two were compared.
        f.Manager.Save(false);
        f.Host.Step(2);
        Assert.Equal(0, f.Profile.Level);
        Assert.Empty(cloud.Commits);

        f.Manager.inGame = false;
        f.Host.Step(1);
        Assert.Equal(40, f.Profile.Level);
    }

    [Fact]
    public void A_late_cloud_copy_with_one_bad_key_is_worth_what_it_holds_and_granted_nothing()
    {
        var cloud = new FakeCloud();
        using var f = new ProfileFixture(cloud);
        f.Manager.Load();
        f.Profile.Level = 2;
        // The swapped key is unknown to the reader, so the copy is salvaged. Coins of exactly 7
        // show that nothing was added, and IsSalvaged proves the replacement took effect.
        cloud.latestText = Text(p => { p.Level = 50; p.Coins = 7; p.DollarsSpent = 10f; }).Replace("\"Bush\":false", "\"Volcano\":true");
        f.Host.Step(1);
        Assert.Equal((50, 7), (f.Profile.Level, f.Profile.Coins));
        Assert.True(f.Profile.IsSalvaged);
        Assert.Single(cloud.Commits);
    }

    [Fact]
    public void The_save_is_never_logged_in_clear_or_Base64()
    {
        var cloud = new FakeCloud { latestText = Text(p => { p.Level = 1; p.Name = "CloudSecret"; }) };
        using var f = new ProfileFixture(cloud);
        // The bad key sends the load through its salvage path, and the failed commit below adds a
        // second error path that might log the save.
        f.Prefs.SetString(PlayerManager.ProfileKey, Text(p => { p.Level = 3; p.Name = "LocalSecret"; }).Replace("\"Bush\":false", "\"X\":true"));
        f.Manager.Load();
        f.Manager.Save(false);
        f.Host.Step(1);
        cloud.Finish(0, ok: false);
        var text = f.StoredText!;
        var b64 = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));
        // Without any lines the loop would pass without checking anything.
        Assert.NotEmpty(f.Host.LogLines.Lines);
        foreach (var (_, message) in f.Host.LogLines.Lines)
        {
            Assert.DoesNotContain("Secret", message);
            // 32 Base64 characters cover the first 24 bytes, enough to catch a logged save even if
            // it were cut short.
            Assert.DoesNotContain(b64[..32], message);
        }
    }

    [Fact]
    public void ResetSave_writes_a_new_profile_and_quits_a_second_later()
    {
        using var f = new ProfileFixture();
        f.Manager.Load();
        f.Profile.Level = 30;
        f.Profile.CurrentChapter = 0;
        f.Manager.ResetSave();
        // Checked before any step: the new profile is stored by the call itself, not at the quit.
        Assert.Equal(0, PlayerProfile.Load(f.StoredText!, 0)!.Level);
        f.Host.StepSeconds(0.5f);
        Assert.False(f.Host.World.quitRequested);
        // 0.5 and 0.6 seconds make 1.1, so the two checks lie on either side of the one second
        // delay.
        f.Host.StepSeconds(0.6f);
        Assert.True(f.Host.World.quitRequested);
    }

    [Fact]
    public void Through_the_world_the_manager_is_the_Instance_until_destroyed()
    {
        using var f = new ProfileFixture();
        Assert.Same(f.Manager, PlayerManager.Instance);
        GameObject.Destroy(f.Manager.gameObject);
        f.Host.Step(1);
        Assert.Null(PlayerManager.Instance);
    }
}
