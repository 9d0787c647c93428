/*
 * Runs the profile's save and cloud path through the actual managers and files. GameRig starts the
 * managers and asks for the cloud copy; ProfileCloudTests then places local and cloud saves,
 * loads, saves, steps time, and reads the outcome from the preferences, the cloud file and the
 * recorded commits. The answer delay and the place of WaitForDownload decide whether the copy is
 * there at Load or arrives after it. The crash tests run two rigs in turn on one folder and damage
 * the files between them.
 */
using System.Text;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Online;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Tests.Core.Online;
using Numbloom.Tests.Engine;

namespace Numbloom.Tests.Profile;

/// <summary>
/// The profile against the real managers and local services: remote configuration, analytics, the online games
/// manager over the local cloud folder and the preferences file, all in a temporary data folder.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public static readonly DateTime Start = ProfileFixture.Start;

    public readonly OnlineRig Rig;
    public readonly RemoteConfigManager Remote;
    public readonly AnalyticsManager Analytics;
    public readonly OnlineGamesManager Online;
    public readonly PlayerManager Player;
    /// <summary>
    /// The player manager reads this field through its clock, so stepping the host does not move
    /// it. It starts 30 seconds after the date Text gives, which makes a save from the running game
    /// newer than a prepared text.
    /// </summary>
    public DateTime now = Start.AddSeconds(30);

    /// <param name="download">Ask for the cloud copy once signed in, as the splash does.</param>
    public GameRig(string? dataFolder = null, double answerSeconds = 0, bool download = true, SignInSetting signIn = SignInSetting.Success)
    {
        // Comes first, because it brings the Host and the services the managers below work with.
        Rig = new OnlineRig(signIn, answerSeconds, dataFolder);
        Remote = new GameObject("RemoteConfig").AddComponent<RemoteConfigManager>();
        new GameObject("ProductAnalytics").AddComponent<ProductAnalyticsManager>();
        Analytics = new GameObject("Analytics").AddComponent<AnalyticsManager>();
        Online = Rig.CreateManager();
        // Sign-in and remote values must be settled before the lines below, which read
        // Authenticated and create the player manager.
        Assert.True(Host.StepUntil(() => Online.initialized && Remote.IsDoneLoading(), 5));
        // The answer is dropped here; tests follow the download through isProcessing instead.
        if (download && Online.Authenticated) Online.LoadFromCloud(_ => { });
        Player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        // Both hooks are set before a test can call Load, so no save is dated by another clock.
        Player.clock = () => now;
        Player.serverTimeKnown = () => true;
    }

    public HeadlessHost Host => Rig.Host;
    public FilePreferences Prefs => Rig.Services.preferences;
    public PlayerProfile Profile => Player.playerProfile!;
    /// <summary>
    /// HasKey is asked first, so that a missing save reads as null and not as whatever GetString
    /// gives for an absent key.
    /// </summary>
    public string? StoredText => Prefs.HasKey(PlayerManager.ProfileKey) ? Prefs.GetString(PlayerManager.ProfileKey) : null;

    /// <summary>The profile now in the cloud file, or null when there is none or it does not read.</summary>
    public PlayerProfile? CloudProfile => Rig.CloudText is { } t ? PlayerProfile.Load(t, 0) : null;

    /// <summary>
    /// Call before Player.Load, which reads the preference; a text stored later would not take part
    /// in the choice.
    /// </summary>
    public void StoreLocal(string text)
    {
        Prefs.SetString(PlayerManager.ProfileKey, text);
        Prefs.Save();
    }

    /// <summary>Steps until the cloud download of the splash has finished.</summary>
    public void WaitForDownload() => Assert.True(Host.StepUntil(() => !Online.isProcessing, 5));

    public void Dispose() => Rig.Dispose();

    /// <summary>
    /// The date is set before the callback, so a case can give its own, as the rows saved an hour
    /// later do.
    /// </summary>
    public static string Text(Action<PlayerProfile> set)
    {
        var p = new PlayerProfile(5) { LastSaveDate = Start };
        set(p);
        return PlayerProfile.Serialize(p);
    }

    /// <summary>A save that no longer reads whole (a tutorial this version lacks), so it is salvaged.</summary>
    public static string Unreadable(Action<PlayerProfile> set) => Text(set).Replace("\"Bush\":false", "\"Volcano\":true");
}

public class ProfileCloudTests
{
    private static readonly byte[] s_notJson = [0xFF, 0xFE, 0x00, (byte)'x', (byte)'{'];

    /// <summary>
    /// The local copy in play has level 12, 50 coins and chapter 1 in all rows. More dollars win
    /// even with level 4 against 12. On a tie the later date wins, seen by the chapter changing to
    /// 0. A salvaged copy does not win such a tie although it is an hour newer: chapter 1 stays.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int> LateCopies => new()
    {
        // case, cloud bytes, then the level, coins and chapter in play (the cloud then holds the same)
        { "better", Encoding.UTF8.GetBytes(GameRig.Text(p => { p.Level = 40; p.Coins = 777; p.CurrentChapter = 2; })), 40, 777, 2 },
        { "worse", Encoding.UTF8.GetBytes(GameRig.Text(p => { p.Level = 3; p.Coins = 999; })), 12, 50, 1 },
        { "more dollars but a lower level", Encoding.UTF8.GetBytes(GameRig.Text(p => { p.Level = 4; p.DollarsSpent = 1.99f; })), 4, 0, 0 },
        { "equal and saved later", Encoding.UTF8.GetBytes(GameRig.Text(p => { p.Level = 12; p.Coins = 50; p.Name = "later"; p.LastSaveDate = GameRig.Start.AddHours(1); })), 12, 50, 0 },
        // One bad key costs that key alone: the copy is still worth what it holds.
        { "one bad key, and higher", Encoding.UTF8.GetBytes(GameRig.Unreadable(p => { p.Level = 60; p.DollarsSpent = 5f; })), 60, 0, 0 },
        { "one bad key, and equal", Encoding.UTF8.GetBytes(GameRig.Unreadable(p => { p.Level = 12; p.Coins = 50; p.LastSaveDate = GameRig.Start.AddHours(1); })), 12, 50, 1 },
        { "not JSON", s_notJson, 12, 50, 1 },
    };

    [Theory]
    [MemberData(nameof(LateCopies))]
    public void A_cloud_copy_arriving_after_the_load_is_compared_before_anything_goes_over_it(string @case, byte[] cloud, int level, int coins, int chapter)
    {
        // Half a second keeps the download running through Load and the few steps below.
        using var g = new GameRig(answerSeconds: 0.5);
        g.StoreLocal(GameRig.Text(p => { p.Level = 12; p.Coins = 50; p.CurrentChapter = 1; }));
        // The download was already asked for by the constructor, but the host has not been stepped
        // since, so the answer still finds this file.
        g.Rig.WriteCloud(cloud);

        g.Player.Load();
        Assert.Equal(12, g.Profile.Level);
        Assert.True(g.Online.isProcessing, @case); // the download is still on its way

        // The player keeps playing and saving meanwhile: nothing is uploaded over the unseen copy.
        g.Player.Save(false);
        g.Host.Step(3);
        g.Player.Save(false);
        Assert.Empty(g.Rig.Online.Commits);
        // Comparing bytes shows the file was left untouched, which also holds for the row that is
        // not JSON.
        Assert.Equal(cloud, File.ReadAllBytes(g.Rig.CloudFile));

        g.WaitForDownload();
        // Time for the comparison and for the commit it causes, which is answered with the same
        // half second delay.
        g.Host.StepSeconds(1.5f);

        Assert.Equal(level, g.Profile.Level);
        Assert.Equal(coins, g.Profile.Coins);
        Assert.Equal(level, PlayerProfile.Load(g.StoredText!, 0)!.Level);
        // Whichever copy wins, it goes up exactly once, also when it came from the cloud.
        var commit = Assert.Single(g.Rig.Online.Commits);
        Assert.Equal(g.StoredText, commit);
        Assert.Equal(level, g.CloudProfile!.Level);
        Assert.Equal(chapter, g.Profile.CurrentChapter);
        // The preference must follow the chosen copy, or chapter and profile would disagree.
        Assert.Equal(chapter, g.Prefs.GetInt("current_chapter"));
        if (@case == "equal and saved later") Assert.Equal("later", g.Profile.Name);
        if (@case == "not JSON") Assert.True(g.Host.LogLines.Contains("is not JSON", LogLevel.Error));
    }

    /// <summary>
    /// Unreadable cloud bytes do not block the upload: with no readable copy on either side, a new
    /// profile at level 0 is made and goes over them.
    /// </summary>
    public static TheoryData<string, byte[]?, int, bool> CopiesAtLoad => new()
    {
        // local text, cloud bytes (null: none), level chosen, the first save goes to the cloud
        { "", Encoding.UTF8.GetBytes(GameRig.Text(p => p.Level = 9)), 9, true },
        { "", s_notJson, 0, true },
        { "", null, 0, true },                          // no cloud copy yet: the first save makes one
        { "}{ not a profile", Encoding.UTF8.GetBytes(GameRig.Text(p => p.Level = 9)), 9, true },
        { "}{ not a profile", null, 0, true },
        { "[1,2,3]", s_notJson, 0, true },
    };

    [Theory]
    [MemberData(nameof(CopiesAtLoad))]
    public void Copies_that_are_there_at_the_load_never_stop_the_start(string local, byte[]? cloud, int level, bool uploads)
    {
        using var g = new GameRig();
        if (local.Length > 0) g.StoreLocal(local);
        if (cloud != null) g.Rig.WriteCloud(cloud);
        // The download has to end before Load here, so that both copies are there to choose from.
        g.WaitForDownload();

        var p = g.Player.Load();
        Assert.Equal(level, p.Level);
        g.Player.Save(false);
        g.Host.Step(3);

        // Read from the stored text, to show that the chosen level was written as well as loaded.
        Assert.Equal(level, PlayerProfile.Load(g.StoredText!, 0)!.Level);
        Assert.Equal(uploads, g.Rig.Online.Commits.Count > 0);
        if (uploads) Assert.Equal(g.StoredText, g.Rig.CloudText);
        else Assert.Equal(cloud == null, !File.Exists(g.Rig.CloudFile));
    }

    [Fact]
    public void Two_quick_saves_make_one_cloud_commit_of_the_newer_text()
    {
        using var g = new GameRig();
        g.StoreLocal(GameRig.Text(p => p.Level = 5));
        g.Rig.WriteCloud(GameRig.Text(p => p.Level = 1));
        g.WaitForDownload();
        g.Player.Load();

        g.Profile.Coins = 10;
        g.Player.Save(false);
        g.Profile.Coins = 20;
        g.Player.Save(false);
        g.Host.Step(4);

        var commit = Assert.Single(g.Rig.Online.Commits);
        Assert.Equal(20, PlayerProfile.Load(commit, 0)!.Coins);
        // The commit list shows what was sent; the cloud file shows that it arrived.
        Assert.Equal(20, g.CloudProfile!.Coins);
    }

    [Fact]
    public void Saves_while_a_commit_runs_wait_and_only_the_newest_follows_it()
    {
        using var g = new GameRig(answerSeconds: 0.2);
        // Level 5 beats the cloud's level 1, so the local profile is the one in play.
        g.StoreLocal(GameRig.Text(p => p.Level = 5));
        g.Rig.WriteCloud(GameRig.Text(p => p.Level = 1));
        g.WaitForDownload();
        g.Player.Load();

        for (var coins = 1; coins <= 4; coins++)
        {
            // The text with 1 coin goes up at the first step. Those with 2 and 3 are replaced
            // while they wait, so 4 is the next and last to be sent.
            g.Profile.Coins = coins;
            g.Player.Save(false);
            g.Host.Step(); // the first commit is under way from here on
        }
        // Long enough for two commits in turn, each answered after 0.2 seconds.
        g.Host.StepSeconds(2f);

        Assert.Equal(new[] { 1, 4 }, g.Rig.Online.Commits.Select(t => PlayerProfile.Load(t, 0)!.Coins));
        Assert.Equal(1, g.Rig.Online.maxRunning);
        Assert.Equal(4, g.CloudProfile!.Coins);
    }

    [Fact]
    public void Signed_in_without_a_cloud_copy_the_first_save_makes_one()
    {
        using var g = new GameRig();
        // The download ends with the answer that there is no copy, so there is nothing to protect
        // and the first save may go up. A failed download gives no such answer.
        g.WaitForDownload();
        g.Player.Load();
        g.Profile.Coins = 3;
        g.Player.Save(false);
        g.Host.Step(3);
        Assert.NotEmpty(g.Rig.Online.Commits);
        Assert.True(File.Exists(g.Rig.CloudFile));
        Assert.Equal(3, g.CloudProfile!.Coins);
    }

    [Fact]
    public void A_cloud_copy_that_answers_only_after_the_load_that_there_is_none_is_made_then()
    {
        using var g = new GameRig(answerSeconds: 0.2);
        g.Player.Load();
        g.Profile.Coins = 5;
        g.Player.Save(false);
        // Whether a cloud copy exists is not known yet, so the save must wait.
        Assert.Empty(g.Rig.Online.Commits);
        g.WaitForDownload();
        // No further Save is made: the waiting one goes up once the answer is in.
        g.Host.StepSeconds(1f);
        Assert.Equal(5, g.CloudProfile!.Coins);
    }

    [Fact]
    public void A_failed_download_never_lets_a_new_profile_go_over_the_cloud_copy()
    {
        // No download from the constructor, because the failure has to be set up before the
        // request it should hit.
        using var g = new GameRig(download: false);
        g.Rig.Services.onlineGames.failNextSavedGameRequest = SavedGameRequestStatus.InternalError;
        g.Online.LoadFromCloud(_ => { });
        g.WaitForDownload();
        g.Player.Load();
        g.Player.Save(false);
        g.Host.Step(3);
        // After a failure a cloud copy may still exist, so the new profile stays local.
        Assert.Empty(g.Rig.Online.Commits);
    }

    [Fact]
    public void The_save_is_never_logged_in_clear_or_Base64()
    {
        using var g = new GameRig(answerSeconds: 0.2);
        // The bad key makes the local load report a fault, which is where content could slip into
        // a log. Level 3 then loses to the late cloud copy at level 8.
        g.StoreLocal(GameRig.Unreadable(p => { p.Level = 3; p.Name = "LocalSecretName"; }));
        var cloud = GameRig.Text(p => { p.Level = 8; p.Name = "CloudSecretName"; });
        g.Rig.WriteCloud(cloud);
        g.Player.Load();
        g.WaitForDownload();
        g.Host.StepSeconds(1f);
        Assert.Equal("CloudSecretName", g.Profile.Name);

        var texts = new[] { cloud, g.StoredText! };
        var lines = g.Host.LogLines.Lines.Select(l => l.message).ToArray();
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            Assert.DoesNotContain("SecretName", line);
            // 24 Base64 characters stand for the first 18 bytes, so a shortened dump is caught
            // too.
            foreach (var t in texts) Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(t))[..24], line);
        }
        // The salvage's report to analytics names the fault, not the save's content.
        var failed = Assert.Single(g.Rig.Services.appAnalytics.EventsNamed("FailedToLoadProfile"));
        Assert.DoesNotContain("SecretName", failed["Exception"]?.ToString());
    }

    // ---- the preferences file after a crash ----

    public enum Damage { TempWrittenNotRenamed, FirstSaveNeverRenamed, PreferencesFileCut, ProfileNotJson, ProfileCut }

    /// <summary>
    /// Damage to the preferences file differs from damage to the profile inside it. A cut file is
    /// restored from the copy beside it, so level 7 returns. A profile that is not JSON sits in a
    /// readable file, so the copy is not used and a new profile starts at 0. A profile cut in half
    /// is salvaged as far as it reads, which still includes the level.
    /// </summary>
    [Theory]
    [InlineData(Damage.TempWrittenNotRenamed, 7, false)]
    [InlineData(Damage.FirstSaveNeverRenamed, 0, false)]
    [InlineData(Damage.PreferencesFileCut, 7, false)]      // the last good save beside it holds everything
    [InlineData(Damage.ProfileNotJson, 0, false)]
    [InlineData(Damage.ProfileCut, 7, true)]
    public void After_a_crash_the_next_start_reads_a_profile(Damage damage, int level, bool salvaged)
    {
        using var dir = new TempDir();
        string prefsFile;
        // The first rig is disposed before the files are touched, so it cannot write over the
        // damage.
        using (var first = new GameRig(dir.path, download: false))
        {
            first.Player.Load();
            first.Profile.Level = 7;
            first.Profile.Coins = 321;
            first.Player.Save(false);
            prefsFile = first.Prefs.path;
        }
        var saved = File.ReadAllText(prefsFile);
        var temp = AtomicFile.TempPathFor(prefsFile);
        switch (damage)
        {
            // The profile is JSON inside a JSON string, so its quotes may be escaped; both
            // spellings are replaced. Level 8 then marks the temporary file, and must not turn up
            // after the restart.
            case Damage.TempWrittenNotRenamed:
                // The next save got as far as its temporary file: a newer, half-written content.
                File.WriteAllText(temp, saved.Replace("\\u0022Level\\u0022:7", "\\u0022Level\\u0022:8").Replace("\"Level\":7", "\"Level\":8")[..(saved.Length / 2)]);
                break;
            case Damage.FirstSaveNeverRenamed:
                // The copy beside it is written only after the rename, so the first save leaves none either.
                File.Move(prefsFile, temp);
                File.Delete(prefsFile + FilePreferences.BackupSuffix);
                break;
            case Damage.PreferencesFileCut:
                File.WriteAllText(prefsFile, saved[..(saved.Length / 2)]);
                break;
            case Damage.ProfileNotJson:
            case Damage.ProfileCut:
                // Writing through FilePreferences keeps the file itself well formed, so only the
                // profile value is bad.
                var prefs = new FilePreferences(dir.path);
                var text = prefs.GetString(PlayerManager.ProfileKey);
                prefs.SetString(PlayerManager.ProfileKey, damage == Damage.ProfileNotJson ? "\u0001garbage" : text[..(text.Length / 2)]);
                prefs.Save();
                break;
        }

        using var next = new GameRig(dir.path, download: false);
        var p = next.Player.Load();
        Assert.Equal(level, p.Level);
        Assert.Equal(salvaged, p.IsSalvaged);
        Assert.False(File.Exists(temp));
        // A text that was refused whole must leave an error, even where the copy beside it brought
        // the level back.
        if (damage is Damage.PreferencesFileCut or Damage.ProfileNotJson) Assert.True(next.Host.LogLines.Lines.Any(l => l.level == LogLevel.Error), "the lost save is logged");

        // Whatever was found, the store is whole again after the next save.
        next.Player.Save(false);
        // Opened anew from the folder, so the check sees what is on disk and not what the rig
        // holds in memory.
        var again = new FilePreferences(dir.path);
        Assert.False(again.corruptFileSetAside);
        Assert.Equal(level, PlayerProfile.Load(again.GetString(PlayerManager.ProfileKey), 0)!.Level);
    }

    // ---- the other seams through their real managers ----

    [Fact]
    public void Remote_values_push_topic_and_product_analytics_come_from_their_managers()
    {
        using var dir = new TempDir();
        // Written before the rig is built, because its constructor waits for the remote values to
        // load.
        File.WriteAllText(Path.Combine(dir.path, LocalRemoteConfigService.FileName), """{ "maxLives": 7, "cohort": "spring" }""");
        using var g = new GameRig(dir.path, download: false);
        var p = g.Player.Load();

        Assert.Equal(7, p.Lives);
        // A new profile has notifications on, so Load subscribes.
        Assert.Equal(new[] { "subscribe:general" }, g.Rig.Services.push.calls);
        Assert.Equal(p.UserId.ToString(), g.Rig.Services.productAnalytics.userId);
        // The last record is taken, as a user property can be set more than once.
        var cohort = g.Rig.Services.productAnalytics.records.Last(r => r.type == "userProperty" && r.name == "cohort");
        Assert.Equal("spring", cohort["value"]);
        Assert.Equal(p.UserId.ToString(), g.Prefs.GetString("user_id"));
    }

    [Fact]
    public void A_profile_with_notifications_off_leaves_the_push_topic()
    {
        using var g = new GameRig(download: false);
        g.StoreLocal(GameRig.Text(p => { p.Level = 2; p.NotificationsEnabled = false; }));
        g.Player.Load();
        // The full list is compared, so a subscribe before the unsubscribe would fail the test.
        Assert.Equal(new[] { "unsubscribe:general" }, g.Rig.Services.push.calls);
    }

    [Fact]
    public void Without_a_remote_configuration_manager_the_profile_uses_the_built_in_values()
    {
        using var host = new HeadlessHost();
        // Load reads and writes preferences, so a store in memory is supplied although the other
        // managers are left out.
        host.World.Services.Set<IPreferences>(new MemoryPreferences());
        var player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        Assert.Equal(5, player.Load().Lives);
        // The same shared object must be in use; 5 lives alone could also come from another
        // source.
        Assert.Same(DefaultProfileRemoteConfig.Shared, player.remoteConfig);
    }
}
