using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Profile;

public class ProfileSalvageTests
{
    [Fact]
    public void A_save_with_an_unknown_tutorial_key_is_salvaged_from_its_main_values()
    {
        var analytics = new RecordingAnalytics();
        var source = ProfileJsonTests.FullProfile();
        source.Coins = 100;
        source.Level = 25;
        var text = PlayerProfile.Serialize(source).Replace("\"Bush\":false", "\"Volcano\":true");

        var p = PlayerProfile.Load(text, 5, analytics)!;

        Assert.True(p.IsSalvaged);
        Assert.Equal(new[] { "FailedToLoadProfile", "FullyRestoredSalvagedProfile" }, analytics.Names);
        Assert.Equal(225, p.Coins);
        Assert.Equal(25, p.Stars);
        Assert.Equal(25, p.Paws);
        Assert.Equal(25, p.Level);
        Assert.Equal(56 + 30 * 3, p.Gems);
        Assert.Equal(9.99f, p.DollarsSpent);
        Assert.Equal(source.UserId, p.UserId);
        Assert.Equal(source.UserId, analytics.userId);
        Assert.Equal("Ключ 花", p.Name);
        Assert.Equal(5, p.BoosterAmount[PlayerProfile.BoosterType.Bomb]);
        Assert.Equal(5, p.BoosterAmount[PlayerProfile.BoosterType.Hammer]);
        Assert.Equal(5, p.BoosterAmount[PlayerProfile.BoosterType.HorizontalLine]);
        Assert.Equal(0, p.BoosterAmount[PlayerProfile.BoosterType.Time]);
        // Everything else starts as in a new profile.
        Assert.Equal(5, p.Lives);
        Assert.Empty(p.OwnedAccessories);
        Assert.Empty(p.FlowerProgress);
        Assert.Single(p.Rooms);
        Assert.Null(p._CurrentEvent);
        Assert.False(p.Tutorial[PlayerProfile.TutorialType.Hat]);
    }

    [Theory]
    [InlineData(19, 0)]
    [InlineData(20, 5)]
    public void Salvage_gives_boosters_only_from_level_20(int level, int boosters)
    {
        var p = PlayerProfile.Load($"{{\"Level\":{level},\"Tutorial\":{{\"Nope\":true}}}}", 5)!;
        Assert.True(p.IsSalvaged);
        Assert.Equal(5 * level, p.Coins);
        Assert.Equal(boosters, p.BoosterAmount[PlayerProfile.BoosterType.Bomb]);
    }

    [Fact]
    public void A_truncated_save_keeps_what_was_readable_before_the_cut()
    {
        var source = new PlayerProfile(5) { Coins = 40, Gems = 12, Level = 3, DollarsSpent = 1.5f, Name = "Rosalind" };
        var text = PlayerProfile.Serialize(source);
        // Cut inside the name, well after the values the salvage restores (Name comes late in the save).
        var cut = text[..(text.IndexOf("\"Name\":", StringComparison.Ordinal) + 10)];

        var analytics = new RecordingAnalytics();
        var p = PlayerProfile.Load(cut, 5, analytics)!;

        Assert.True(p.IsSalvaged);
        Assert.Equal(40 + 5 * 3, p.Coins);
        Assert.Equal(12, p.Gems);
        Assert.Equal(3, p.Level);
        Assert.Equal(1.5f, p.DollarsSpent);
        Assert.Equal(source.UserId, p.UserId);
        Assert.StartsWith("player", p.Name); // the cut name is not taken half-read
        Assert.Equal(new[] { "FailedToLoadProfile", "FullyRestoredSalvagedProfile" }, analytics.Names);
    }

    [Theory]
    [InlineData("{\"Coins\":1234", 0)]           // a number at the very end may be cut short
    [InlineData("{\"Coins\":1234,", 1234)]
    [InlineData("{\"Coins\":1234,\"Gems\":[1,2", 1234)]
    public void A_value_cut_at_the_end_of_the_text_is_not_trusted(string text, int coins)
    {
        var p = PlayerProfile.Load(text, 5)!;
        Assert.True(p.IsSalvaged);
        Assert.Equal(coins, p.Coins);
    }

    [Fact]
    public void A_member_of_the_wrong_kind_is_skipped_and_the_others_still_restored()
    {
        var analytics = new RecordingAnalytics();
        var p = PlayerProfile.Load("{\"Coins\":\"lots\",\"Gems\":9,\"Name\":\"Ann\"}", 5, analytics)!;
        Assert.Equal(0, p.Coins);
        Assert.Equal(9, p.Gems);
        Assert.Equal("Ann", p.Name);
        Assert.Equal(new[] { "FailedToLoadProfile", "FailedToSalvageLoadProfile" }, analytics.Names);
        Assert.StartsWith("Coins: ", (string)analytics.Events[1].data["Exception"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_text_that_is_not_a_json_object_gives_no_profile_and_is_logged(string text)
    {
        using var host = new HeadlessHost();
        Assert.Null(PlayerProfile.Load(text, 5));
        Assert.True(host.LogLines.Contains("is not JSON", LogLevel.Error));
    }

    [Fact]
    public void Salvage_never_logs_or_reports_the_save_itself()
    {
        using var host = new HeadlessHost();
        var analytics = new RecordingAnalytics();
        var source = new PlayerProfile(5) { Name = "SecretName" };
        var text = PlayerProfile.Serialize(source).Replace("\"Bush\":false", "\"Volcano\":true");
        PlayerProfile.Load(text, 5, analytics);
        var base64 = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));
        foreach (var (_, message) in host.LogLines.Lines)
        {
            Assert.DoesNotContain("SecretName", message);
            Assert.DoesNotContain(source.UserId.ToString(), message);
            Assert.DoesNotContain(base64[..40], message);
        }
        foreach (var e in analytics.Events)
            foreach (var v in e.data.Values)
                Assert.DoesNotContain("SecretName", v.ToString());
    }

    // ---- comparison ----

    public static TheoryData<float, int, int, int, float, int, int, int, int> CompareCases => new()
    {
        // dollars, level, gems, coins of p1, then of p2, then the result
        { 5f, 10, 0, 0, 0f, 90, 900, 900, -1 },  // more dollars wins over a higher level
        { 0f, 10, 0, 0, 0f, 11, 0, 0, 1 },
        { 1f, 10, 50, 0, 1f, 10, 49, 900, -1 },   // gems decide before coins
        { 1f, 10, 50, 10, 1f, 10, 50, 11, 1 },
        { 1f, 10, 50, 10, 1f, 10, 50, 10, 0 },
        { 0.5f, 0, 0, 0, 0.25f, 0, 0, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(CompareCases))]
    public void CompareSave_takes_the_first_difference_of_dollars_level_gems_coins(
        float d1, int l1, int g1, int c1, float d2, int l2, int g2, int c2, int expected)
    {
        var p1 = new PlayerProfile(5) { DollarsSpent = d1, Level = l1, Gems = g1, Coins = c1 };
        var p2 = new PlayerProfile(5) { DollarsSpent = d2, Level = l2, Gems = g2, Coins = c2 };
        Assert.Equal(expected, PlayerProfile.CompareSave(p1, p2));
        Assert.Equal(-expected, PlayerProfile.CompareSave(p2, p1));
    }

    [Fact]
    public void An_intact_copy_beats_a_salvaged_one_whatever_its_values()
    {
        var intact = new PlayerProfile(5) { Level = 30 };
        var rich = PlayerProfile.Serialize(new PlayerProfile(5) { Level = 30, DollarsSpent = 20f, Gems = 999 })
            .Replace("\"Bush\":false", "\"Volcano\":true");
        var salvaged = PlayerProfile.Load(rich, 5)!;
        Assert.True(salvaged.IsSalvaged);
        Assert.Equal(1, PlayerProfile.CompareSave(salvaged, intact));
        Assert.Equal(-1, PlayerProfile.CompareSave(intact, salvaged));
        Assert.False(PlayerProfile.CloudCopyWins(salvaged, intact));
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(0, false)]
    [InlineData(-10, false)]
    public void On_equal_values_the_later_save_date_wins_and_a_tie_keeps_the_local_copy(int cloudLaterBySeconds, bool cloudWins)
    {
        var local = new PlayerProfile(5) { Level = 4, LastSaveDate = ProfileFixture.Start };
        var cloud = new PlayerProfile(5) { Level = 4, LastSaveDate = ProfileFixture.Start.AddSeconds(cloudLaterBySeconds) };
        Assert.Equal(cloudWins, PlayerProfile.CloudCopyWins(cloud, local));
    }

    // ---- migration ----

    [Fact]
    public void A_version_0_profile_starts_its_rooms_over_and_becomes_version_1()
    {
        var old = new PlayerProfile(5) { SaveVersion = 0, Coins = 3 };
        old.Rooms[0]["old"] = "x";
        old.RoomPurchases[0]["x"] = true;
        old.RoomPrizesClaimed[0] = 2;
        var p = PlayerProfile.Load(PlayerProfile.Serialize(old), 5)!;
        PlayerProfile.MigrateToLatestVersion(p);
        Assert.Equal(1, p.SaveVersion);
        Assert.Equal(new[] { 0 }, p.Rooms.Keys);
        Assert.Empty(p.Rooms[0]);
        Assert.Empty(p.RoomPurchases[0]);
        Assert.Equal(2, p.RoomPrizesClaimed[0]);
        Assert.Equal(3, p.Coins);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_current_or_newer_profile_is_left_alone(int version)
    {
        var p = new PlayerProfile(5) { SaveVersion = version };
        p.Rooms[0]["sofa"] = "oak";
        PlayerProfile.MigrateToLatestVersion(p);
        Assert.Equal(version, p.SaveVersion);
        Assert.Equal("oak", p.Rooms[0]["sofa"]);
    }
}
