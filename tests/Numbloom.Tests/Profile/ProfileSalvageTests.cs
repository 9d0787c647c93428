/*
 * Covers what happens to a profile whose text is damaged, and how two copies are compared and an
 * old one upgraded. Loading damaged text keeps each member that still reads, takes lost ones from
 * the last good save if one is supplied, lists them in LostMembers and reports two analytics
 * events; text that is not a JSON object gives null. The damage is made by editing or cutting
 * serialized profiles. The later tests feed such copies to CompareSave and CloudCopyWins, and old
 * versions to MigrateToLatestVersion.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Profile;

public class ProfileSalvageTests
{
    [Fact]
    public void A_save_with_an_unknown_tutorial_key_loses_that_key_alone_and_is_granted_nothing()
    {
        using var host = new HeadlessHost();
        var analytics = new RecordingAnalytics();
        var source = ProfileJsonTests.FullProfile();
        source.Coins = 100;
        source.Level = 25;
        // Swaps one known key for a name the enumeration does not have. The text stays valid JSON,
        // so only the conversion of that entry fails, and Bush, now absent, must fall back to
        // false.
        var text = PlayerProfile.Serialize(source).Replace("\"Bush\":false", "\"Volcano\":true");

        var p = PlayerProfile.Load(text, 5, analytics)!;

        Assert.True(p.IsSalvaged);
        // The order matters: first the failed normal read is reported, then the salvage with its
        // losses.
        Assert.Equal(new[] { "FailedToLoadProfile", "FailedToSalvageLoadProfile" }, analytics.Names);
        Assert.Equal(["Tutorial (some entries)"], p.LostMembers);
        // Everything else is exactly what was saved: no coins, stars, paws or boosters are made up.
        Assert.Equal((100, 25, source.Stars, source.Paws, source.Gems), (p.Coins, p.Level, p.Stars, p.Paws, p.Gems));
        Assert.Equal(source.BoosterAmount, p.BoosterAmount);
        Assert.Equal(source.OwnedAccessories, p.OwnedAccessories);
        Assert.Equal(source.FlowerProgress, p.FlowerProgress);
        Assert.Equal(source.UserId, p.UserId);
        Assert.Equal(source.UserId, analytics.userId);
        Assert.Equal(source.Name, p.Name);
        Assert.Equal(source.Tutorial[PlayerProfile.TutorialType.Hat], p.Tutorial[PlayerProfile.TutorialType.Hat]);
        Assert.False(p.Tutorial[PlayerProfile.TutorialType.Bush]);
        Assert.True(host.LogLines.Contains("\"Tutorial (some entries)\" did not read", LogLevel.Error));
    }

    [Fact]
    public void A_truncated_save_keeps_what_was_readable_before_the_cut()
    {
        var source = new PlayerProfile(5) { Coins = 40, Gems = 12, Level = 3, DollarsSpent = 1.5f, Name = "Rosalind" };
        var text = PlayerProfile.Serialize(source);
        // Cut inside the name (Name comes late in the save).
        var cut = text[..(text.IndexOf("\"Name\":", StringComparison.Ordinal) + 10)];

        var p = PlayerProfile.Load(cut, 5)!;

        Assert.True(p.IsSalvaged);
        Assert.Equal((40, 12, 3, 1.5f), (p.Coins, p.Gems, p.Level, p.DollarsSpent));
        Assert.Equal(source.UserId, p.UserId);
        Assert.StartsWith("player", p.Name); // the cut name is not taken half-read
    }

    /// <summary>
    /// The comma in the second row proves that the number was complete. In the third row the
    /// unfinished array costs only Gems, and the coins read before it are kept.
    /// </summary>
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
    public void A_member_of_the_wrong_kind_is_skipped_and_the_others_still_read()
    {
        var analytics = new RecordingAnalytics();
        var p = PlayerProfile.Load("{\"Coins\":\"lots\",\"Gems\":9,\"Name\":\"Ann\"}", 5, analytics)!;
        Assert.Equal(0, p.Coins);
        Assert.Equal(9, p.Gems);
        Assert.Equal("Ann", p.Name);
        Assert.Equal(new[] { "FailedToLoadProfile", "FailedToSalvageLoadProfile" }, analytics.Names);
        // The second event carries the name of the lost member under "Exception", not the value
        // that failed to read.
        Assert.Equal("Coins", (string)analytics.Events[1].data["Exception"]);
    }

    [Fact]
    public void A_cut_save_takes_what_the_cut_lost_from_the_last_good_save()
    {
        var good = PlayerProfile.Serialize(new PlayerProfile(5) { Coins = 40, Level = 3, Name = "Rosalind" });
        // Level 4 has as many characters as level 3, so a position found in the good text also
        // fits the edited one. The differing level shows which save a value came from: 4 from the
        // cut text, the name from the good one.
        var cut = good.Replace("\"Level\":3", "\"Level\":4")[..(good.IndexOf("\"Name\":", StringComparison.Ordinal) + 10)];
        var p = PlayerProfile.Load(cut, 5, fallback: () => good)!;
        Assert.Equal((40, 4, "Rosalind"), (p.Coins, p.Level, p.Name));
        // Only checks that Name is among the losses, because the members written after it were cut
        // off too.
        Assert.Contains("Name (from the last good save)", p.LostMembers);
    }

    [Fact]
    public void A_member_that_does_not_read_is_taken_from_the_last_good_save()
    {
        var good = PlayerProfile.Serialize(new PlayerProfile(5) { Coins = 321, Gems = 4, Level = 6 });
        // Coins is unreadable while level 7 is readable but differs from the good save. The
        // fallback must therefore supply 321 coins without taking the level back to 6.
        var damaged = good.Replace("\"Coins\":321", "\"Coins\":\"lots\"").Replace("\"Level\":6", "\"Level\":7");
        var p = PlayerProfile.Load(damaged, 5, fallback: () => good)!;
        Assert.Equal((321, 4, 7), (p.Coins, p.Gems, p.Level));
        Assert.Equal(["Coins (from the last good save)"], p.LostMembers);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_text_that_is_not_a_json_object_gives_no_profile_and_is_logged(string text)
    {
        using var host = new HeadlessHost();
        // The third row is valid JSON, but its root is an array, so it is refused and logged like
        // the unreadable texts.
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
        // The save could also leak in encoded form. The first 40 Base64 characters cover its first
        // 30 bytes, so a shortened dump is caught as well.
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
        // Swapping the arguments must turn the sign around, otherwise the winner would depend on
        // which copy was passed first.
        Assert.Equal(-expected, PlayerProfile.CompareSave(p2, p1));
    }

    [Fact]
    public void On_equal_values_an_intact_copy_beats_one_that_lost_members_whatever_its_date()
    {
        var intact = new PlayerProfile(5) { Level = 30, LastSaveDate = ProfileFixture.Start };
        // The damaged copy is dated a day later on purpose: if the date were compared before the
        // damage, it would win.
        var damaged = PlayerProfile.Serialize(new PlayerProfile(5) { Level = 30, LastSaveDate = ProfileFixture.Start.AddDays(1) })
            .Replace("\"Bush\":false", "\"Volcano\":true");
        var partly = PlayerProfile.Load(damaged, 5)!;
        Assert.True(partly.IsSalvaged);
        Assert.Equal(1, PlayerProfile.CompareSave(partly, intact));
        Assert.Equal(-1, PlayerProfile.CompareSave(intact, partly));
        // The partly lost copy stands in the cloud position here, so the intact local one has to
        // be kept.
        Assert.False(PlayerProfile.CloudCopyWins(partly, intact));
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(0, false)]
    [InlineData(-10, false)]
    public void On_equal_values_the_later_save_date_wins_and_a_tie_keeps_the_local_copy(int cloudLaterBySeconds, bool cloudWins)
    {
        // Both copies are equal except for the date, so only the date can decide. The cloud copy
        // wins when it is 10 seconds later, and loses when it is 10 seconds earlier or has the
        // same time.
        var local = new PlayerProfile(5) { Level = 4, LastSaveDate = ProfileFixture.Start };
        var cloud = new PlayerProfile(5) { Level = 4, LastSaveDate = ProfileFixture.Start.AddSeconds(cloudLaterBySeconds) };
        Assert.Equal(cloudWins, PlayerProfile.CloudCopyWins(cloud, local));
    }

    // ---- migration ----

    [Fact]
    public void A_version_0_profile_starts_its_rooms_over_and_becomes_version_1()
    {
        // Rooms and purchases are filled so that the reset is visible. Room 0 must remain as a key
        // with empty maps, while its claimed prizes stay at 2 and the coins at 3.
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

    /// <summary>
    /// Version 2 is above the version a new profile gets. It must not be lowered to 1, nor may its
    /// rooms be emptied.
    /// </summary>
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
