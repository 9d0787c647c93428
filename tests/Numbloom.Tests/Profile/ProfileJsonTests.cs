/*
 * Pins down the text format of a saved profile: member names and order, number and date formats,
 * and what reading gives back when members are missing, null or unknown. Most tests serialize a
 * profile, sometimes edit the text, load it again and compare, with IsSalvaged telling whether the
 * normal read was enough. ReplaceMember makes the edited texts and FullProfile supplies a profile
 * with many values away from their defaults; the salvage tests use FullProfile too. Tests that
 * touch preferences or the change counter create their own headless host first.
 */
using System.Text.Json;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Profile;

public class ProfileJsonTests
{
    /// <summary>
    /// The member names of the save in the order they are written. A property that is added,
    /// renamed or moved in the profile has to be changed here as well, because the comparison
    /// covers both names and positions.
    /// </summary>
    private static readonly string[] s_memberOrder =
    {
        "Coins", "Gems", "NextPawsLootCrate", "NextLevelsLootCrate", "PreviousLevelsLootCrateLevel", "Stars", "Paws",
        "Level", "ChapterUnlocked", "CurrentChapter", "Lives", "LastSaveDate", "LastRefillDate", "InstallDate",
        "EventSessionPerMinuteSampleStart", "EventScorePerMinuteUpdateTime", "UnlimitedHealthEndDate", "DollarsSpent",
        "DailyMissionEndDate", "DailyMissionDay", "DailyMissionProgress", "DailyMissionsCurrent",
        "DailyMissionBoxRequirement", "DailyMissionBoxClaimed", "LastSpentDate", "LastMatchDate",
        "LastLevelBoostersUsed", "SaveVersion", "UnlimitedBoosters", "OffersProgress", "LastLevelRetries",
        "LastLevelBoosterUsedDuringRetries", "MusicEnabled", "SoundEnabled", "NotificationsEnabled",
        "VibrationsEnabled", "Language", "LanguageSet", "UserId", "HardLevelExtraLoses", "BoosterAmount", "RatedUs",
        "LastRateUsDisplayLevel", "DailyGiftCurrentClaimedDay", "DailyGiftLastClaimDate", "Ingredients", "Rooms",
        "RoomPurchases", "RoomPrizesClaimed", "FlowerProgress", "FlowerIngredientsProgress", "FlowerGiftClaimed",
        "Name", "_CurrentEvent", "CurrentEventPoints", "CurrentEventUnlockDate", "NextEventUnlockDate",
        "CurrentEventOpponents", "CompletedEvents", "EventScorePerMinute", "CurrentEventRank", "OwnedAccessories",
        "HatMissionShown", "EquippedHat", "EquippedGlasses", "Tutorial", "HeartAdsWatchedIn24Hours",
        "HeartAdLastWatchDate", "BestLeaderboardModeScore", "TotalLeaderboardModeScore", "FreeBoosterLastClaimedDate",
        "FreeBoosterCount", "AcceptedTerms", "GameMode", "LastRewardedAdWatchedLevel", "LastInterstitialAdWatchedLevel",
        "InterstitialsWatched", "AdsRemoved",
    };

    [Fact]
    public void A_new_profile_writes_its_78_members_in_order_with_their_defaults()
    {
        var text = PlayerProfile.Serialize(new PlayerProfile(5));
        // This holds for a new profile because its default strings contain no spaces. It would
        // fail for FullProfile, whose name has one, even though the JSON is just as compact.
        Assert.DoesNotContain(' ', text);
        Assert.DoesNotContain('\n', text);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        // Comparing arrays checks order and count together, so an extra member at the end fails as
        // surely as a missing one.
        Assert.Equal(s_memberOrder, root.EnumerateObject().Select(m => m.Name).ToArray());

        Assert.Equal(new[] { "Fertilizer", "Rake", "Seed", "Shears", "Shovel", "Soil", "Sun", "Water" },
            root.GetProperty("Ingredients").EnumerateObject().Select(m => m.Name).ToArray());
        var tutorial = root.GetProperty("Tutorial").EnumerateObject().ToArray();
        Assert.Equal(53, tutorial.Length);
        // The first and last names, together with the count of 53, catch an entry added at either
        // end without listing all the keys.
        Assert.Equal("Merge1", tutorial[0].Name);
        Assert.Equal("Bush", tutorial[^1].Name);
        Assert.All(tutorial, t => Assert.False(t.Value.GetBoolean()));
        Assert.Contains("\"Rooms\":{\"0\":{}}", text);
        Assert.Contains("\"RoomPrizesClaimed\":{\"0\":0}", text);
        Assert.Contains("\"BoosterAmount\":{\"HorizontalLine\":0,\"Bomb\":0,\"Hammer\":0,\"Time\":0}", text);
        Assert.Contains("\"_CurrentEvent\":null", text);
        // Searched for in the raw text because a parsed number would not show the difference
        // between -1.0 and -1.
        Assert.Contains("\"EventScorePerMinute\":-1.0", text);
        Assert.Contains("\"DollarsSpent\":0.0", text);
        Assert.Contains("\"InstallDate\":\"0001-01-01T00:00:00\"", text);
        Assert.Equal(-1, root.GetProperty("EquippedHat").GetInt32());
        Assert.Equal(-1, root.GetProperty("EquippedGlasses").GetInt32());
        Assert.Equal(1, root.GetProperty("SaveVersion").GetInt32());
        Assert.Equal(5, root.GetProperty("Lives").GetInt32());
        // Accepts player1 to player999. A leading zero, as in player0 or player012, or a fourth
        // digit fails.
        Assert.Matches("^player([1-9][0-9]{0,2})$", root.GetProperty("Name").GetString());
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", root.GetProperty("UserId").GetString());
    }

    /// <summary>
    /// Whole numbers gain a ".0", also in front of an exponent: the shortest digits of 1e20 are a
    /// single 1, which is written as 1.0E+20. NaN and the infinities have no JSON number, so they
    /// are written as 0.0.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(-1f, "-1.0")]
    [InlineData(4.99f, "4.99")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e20f, "1.0E+20")]
    [InlineData(123456.7f, "123456.7")]
    [InlineData(float.NaN, "0.0")]
    [InlineData(float.NegativeInfinity, "0.0")]
    [InlineData(-1e-20f, "-1.0E-20")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    [InlineData(float.Epsilon, "1.0E-45")]
    public void Reals_are_the_shortest_round_trip_text_with_a_fraction(float value, string expected)
    {
        var text = ProfileFloatConverter.Format(value);
        Assert.Equal(expected, text);
        // Not checked for NaN and infinity, since their text 0.0 deliberately reads back as
        // another value.
        if (float.IsFinite(value)) Assert.Equal(value, JsonSerializer.Deserialize<float>(text));
    }

    /// <summary>
    /// A tick is 100 nanoseconds, so 1,234,500 ticks are 0.12345 seconds and the two trailing zeros
    /// of the seven possible decimals are dropped. One tick needs all seven decimals.
    /// DateTime.MinValue stands for "not set" and is written without the Z.
    /// </summary>
    public static TheoryData<DateTime, string> Dates => new()
    {
        { DateTime.MinValue, "0001-01-01T00:00:00" },
        { new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc), "2024-05-06T07:08:09Z" },
        { new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc).AddTicks(1_234_500), "2024-05-06T07:08:09.12345Z" },
        { new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc).AddTicks(1), "2024-05-06T07:08:09.0000001Z" },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void Dates_are_ISO_UTC_with_trimmed_fractions_and_the_unset_date_bare(DateTime value, string expected)
    {
        Assert.Equal(expected, ProfileDateTimeConverter.Format(value));
        // The formatter alone does not show that the reader accepts its text, so each date also
        // passes through a whole profile. The unset date must come back at the same tick without
        // the save counting as damaged.
        var p = new PlayerProfile(5) { UnlimitedHealthEndDate = value };
        var back = PlayerProfile.Load(PlayerProfile.Serialize(p), 0)!;
        Assert.Equal(value.Ticks, back.UnlimitedHealthEndDate.Ticks);
        Assert.False(back.IsSalvaged);
    }

    [Fact]
    public void A_full_profile_round_trips_every_saved_value()
    {
        var p = FullProfile();
        var text = PlayerProfile.Serialize(p);
        var back = PlayerProfile.Load(text, 0)!;
        Assert.False(back.IsSalvaged);
        // Writing the loaded copy again compares all written members at once: one that was lost in
        // reading would show its default here, provided that FullProfile gave it another value.
        // The single checks below add what this cannot show, namely that the values were written
        // correctly in the first place.
        Assert.Equal(text, PlayerProfile.Serialize(back));

        Assert.Equal(1234, back.Coins);
        Assert.Equal(new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(12345), back.InstallDate);
        Assert.Equal(9.99f, back.DollarsSpent);
        Assert.Equal(3, back.BoosterAmount[PlayerProfile.BoosterType.Bomb]);
        Assert.Equal("oak", back.Rooms[1]["sofa"]);
        Assert.True(back.Tutorial[PlayerProfile.TutorialType.Hat]);
        // The repeated 4 must survive, so the accessories have to stay a list; a set would return
        // only 4 and 7.
        Assert.Equal(new[] { 4, 4, 7 }, back.OwnedAccessories);
        Assert.Equal(Prize.PrizeType.Hat, back._CurrentEvent!.prizes![1][0].type);
        Assert.Null(back._CurrentEvent.prizes[1][0].sprite);
        Assert.Equal("2", back._CurrentEvent.prizes[1][0].extraInfo);
        Assert.Equal(DailyMission.DailyMissionType.TryHat, back.DailyMissionsCurrent[0].missionType);
        // Larger than an int can hold (2,147,483,647), so it comes back intact only if the score
        // is read as a long.
        Assert.Equal(12345678901L, back.TotalLeaderboardModeScore);
        Assert.Equal(p.UserId, back.UserId);

        // Values kept in memory only come back at their new-profile values.
        Assert.Equal(0, back.IngredientsSum);
        Assert.False(back.NameSet);
        Assert.Equal(DateTime.MinValue, back.EventOpponentsLastRefreshDate);
    }

    [Fact]
    public void Enumerations_inside_records_are_integers_and_map_keys_are_names()
    {
        var text = PlayerProfile.Serialize(FullProfile());
        // The number 7 is TryHat and the 18 below is the Hat prize. Inserting or reordering
        // enumeration values would change what existing saves mean, while map keys such as "Sun"
        // depend on the name and break when it is renamed.
        Assert.Contains("\"missionType\":7", text);
        Assert.Contains("{\"type\":18,\"amount\":1,\"sprite\":null,\"probability\":1.0,\"extraInfo\":\"2\"}", text);
        Assert.Contains("\"FlowerIngredientsProgress\":{\"rose\":{\"Sun\":4}}", text);
        Assert.Contains("\"OffersProgress\":{\"0f8fad5b-d9cb-469f-a165-70867728950e\":{\"id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\"", text);
    }

    [Fact]
    public void Every_setter_counts_a_change_even_without_a_new_value()
    {
        using var host = new HeadlessHost();
        var p = new PlayerProfile(5);
        Assert.True(PlayerProfile.SaveCount > 0);
        // The counter is static and is moved by other profiles too, so the test compares with a
        // value taken just before the assignment instead of expecting a fixed number.
        var before = PlayerProfile.SaveCount;
        p.Coins = p.Coins;
        Assert.Equal(before + 1, PlayerProfile.SaveCount);
        // This changes an entry inside the map and goes through no setter of the profile, so the
        // count stays where it was.
        p.Tutorial[PlayerProfile.TutorialType.Hat] = true;
        Assert.Equal(before + 1, PlayerProfile.SaveCount);
    }

    [Fact]
    public void The_chapter_setter_writes_the_preference_but_reading_a_copy_does_not()
    {
        using var host = new HeadlessHost();
        var prefs = new MemoryPreferences();
        host.World.Services.Set<IPreferences>(prefs);
        var p = new PlayerProfile(5) { CurrentChapter = 3 };
        Assert.Equal(3, prefs.GetInt("current_chapter"));

        // A copy read (and perhaps discarded) leaves the preference alone.
        var other = new PlayerProfile(5) { CurrentChapter = 1 };
        // Creating the other profile has just set the preference to 1 through the setter. It is
        // put back to 3 so that a load which wrote chapter 1 from the text would be noticed.
        prefs.SetInt("current_chapter", 3);
        PlayerProfile.Load(PlayerProfile.Serialize(other), 0);
        Assert.Equal(3, prefs.GetInt("current_chapter"));
    }

    [Fact]
    public void The_user_id_preference_becomes_the_new_profiles_id()
    {
        using var host = new HeadlessHost();
        var prefs = new MemoryPreferences();
        host.World.Services.Set<IPreferences>(prefs);
        var id = Guid.NewGuid();
        // Has to be stored before the profile is constructed, because the constructor is where the
        // id is picked up.
        prefs.SetString("user_id", id.ToString());
        Assert.Equal(id, new PlayerProfile(5).UserId);
    }

    [Fact]
    public void Get_only_maps_lay_the_read_entries_over_the_defaults()
    {
        // Bush is the last tutorial entry, so removing it together with the comma before it leaves
        // valid JSON. The edited text then lacks one tutorial key and three of the four boosters,
        // and all of them must return with their defaults.
        var text = PlayerProfile.Serialize(new PlayerProfile(5));
        text = text.Replace(",\"Bush\":false", "").Replace("\"Merge1\":false", "\"Merge1\":true")
            .Replace("\"BoosterAmount\":{\"HorizontalLine\":0,\"Bomb\":0,\"Hammer\":0,\"Time\":0}", "\"BoosterAmount\":{\"Bomb\":2}");
        var back = PlayerProfile.Load(text, 0)!;
        Assert.False(back.IsSalvaged);
        Assert.True(back.Tutorial[PlayerProfile.TutorialType.Merge1]);
        Assert.False(back.Tutorial[PlayerProfile.TutorialType.Bush]);
        // Still 53: the missing key was filled in, and the changed one replaced its default
        // instead of being added beside it.
        Assert.Equal(53, back.Tutorial.Count);
        Assert.Equal(2, back.BoosterAmount[PlayerProfile.BoosterType.Bomb]);
        Assert.Equal(0, back.BoosterAmount[PlayerProfile.BoosterType.Time]);
    }

    /// <summary>
    /// Each row damages one map, and all the checks run for every row. An empty map, a null and a
    /// partly filled map must all end up complete. For the row with only Water, the other seven
    /// ingredients are added while the saved 7 is kept.
    /// </summary>
    [Theory]
    [InlineData("\"Ingredients\":{\"Water\":7}")]
    [InlineData("\"Ingredients\":null")]
    [InlineData("\"Rooms\":{}")]
    [InlineData("\"Rooms\":null")]
    [InlineData("\"RoomPurchases\":{}")]
    [InlineData("\"RoomPrizesClaimed\":{}")]
    [InlineData("\"FlowerProgress\":null")]
    public void Maps_a_save_replaced_get_their_missing_defaults_back(string member)
    {
        var text = ReplaceMember(PlayerProfile.Serialize(new PlayerProfile(5)), member);
        var back = PlayerProfile.Load(text, 0)!;
        Assert.False(back.IsSalvaged);
        Assert.Equal(8, back.Ingredients.Count);
        Assert.True(back.Rooms.ContainsKey(0));
        Assert.True(back.RoomPurchases.ContainsKey(0));
        Assert.Equal(0, back.RoomPrizesClaimed[0]);
        Assert.NotNull(back.FlowerProgress);
        if (member.Contains("Water")) Assert.Equal(7, back.Ingredients[Flower.Requirement.Water]);
    }

    [Fact]
    public void A_profile_without_lives_in_its_text_reads_with_none_and_unknown_members_are_ignored()
    {
        // The 5 passed to Load does not fill in the lives: a new profile starts with 5, but a text
        // without the member gives 0. The unknown array is skipped without marking the profile as
        // salvaged.
        var back = PlayerProfile.Load("{\"Coins\":12,\"SomethingNew\":[1,2]}", 5)!;
        Assert.False(back.IsSalvaged);
        Assert.Equal(0, back.Lives);
        Assert.Equal(12, back.Coins);
    }

    [Theory]
    // A hard level won with fewer losses than it asks for leaves a negative count: the rows come slower next time.
    [InlineData(-3)]
    [InlineData(0)]
    [InlineData(4)]
    public void The_hard_level_loss_count_reads_back_as_saved_and_the_save_is_not_taken_for_damaged(int extraLoses)
    {
        var saved = new PlayerProfile(5) { HardLevelExtraLoses = extraLoses };
        var back = PlayerProfile.Load(PlayerProfile.Serialize(saved), 5)!;
        Assert.Equal(extraLoses, back.HardLevelExtraLoses);
        // Checked for -3 as well, so a negative count must neither be listed as out of range nor,
        // below, mark the save as salvaged.
        Assert.Empty(back.OutOfRange);
        Assert.False(back.IsSalvaged);
    }

    /// <summary>
    /// Rebuilds a JSON object with one top-level member exchanged and the others copied raw in
    /// their order. The member argument is a whole fragment such as "Rooms":{} with its quotes, and
    /// a name that does not occur leaves the content unchanged.
    /// </summary>
    internal static string ReplaceMember(string text, string member)
    {
        // Cuts at the first colon and keeps the quotes, so "Rooms":{} gives "Rooms" in quotes.
        // That is why the comparison below puts quotes around m.Name too, and why the name itself
        // must not contain a colon.
        var name = member[..(member.IndexOf(':'))];
        using var doc = JsonDocument.Parse(text);
        var parts = doc.RootElement.EnumerateObject()
            .Select(m => "\"" + m.Name + "\"" == name ? member : "\"" + m.Name + "\":" + m.Value.GetRawText());
        return "{" + string.Join(",", parts) + "}";
    }

    /// <summary>
    /// Returns a new profile on each call, so a test may change it freely. Members that stay at
    /// their defaults here are not really tested by the round trip, so give a new saved member a
    /// distinctive value.
    /// </summary>
    internal static PlayerProfile FullProfile()
    {
        // The name mixes Cyrillic, a space and a Chinese character to show that text outside ASCII
        // survives. The 12345 extra ticks make the install date depend on all seven decimals.
        var p = new PlayerProfile(5)
        {
            Coins = 1234,
            Gems = 56,
            Stars = 7,
            Paws = 8,
            Level = 77,
            ChapterUnlocked = 1,
            CurrentChapter = 1,
            Lives = 3,
            InstallDate = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(12345),
            UnlimitedHealthEndDate = new DateTime(2025, 2, 1, 0, 0, 0, DateTimeKind.Utc),
            DollarsSpent = 9.99f,
            DailyMissionDay = 4,
            LastLevelRetries = 2,
            MusicEnabled = false,
            Language = "ja",
            Name = "Ключ 花",
            TotalLeaderboardModeScore = 12345678901L,
            EquippedHat = 4,
            EventScorePerMinute = 2.5f,
            AdsRemoved = true,
            CurrentEventPoints = 40,
        };
        // Entries are set inside the existing maps, so the default keys stay beside them, as in a
        // real save.
        p.BoosterAmount[PlayerProfile.BoosterType.Bomb] = 3;
        p.UnlimitedBoosters[PlayerProfile.BoosterType.Hammer] = 1;
        p.Tutorial[PlayerProfile.TutorialType.Hat] = true;
        p.OwnedAccessories.AddRange(new[] { 4, 4, 7 });
        p.Ingredients[Flower.Requirement.Sun] = 9000;
        p.Rooms[1] = new Dictionary<string, string> { ["sofa"] = "oak" };
        p.RoomPurchases[1] = new Dictionary<string, bool> { ["oak"] = true };
        p.RoomPrizesClaimed[1] = 2;
        p.FlowerProgress["rose"] = 2;
        p.FlowerIngredientsProgress["rose"] = new Dictionary<Flower.Requirement, int> { [Flower.Requirement.Sun] = 4 };
        p.FlowerGiftClaimed["tulip"] = true;
        // The same id serves as map key and as the id inside the record, and the enumeration test
        // searches for this literal text in both places.
        var offer = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
        p.OffersProgress[offer] = new OfferProgress { id = offer, triggerDate = new DateTime(2025, 1, 5, 0, 0, 0, DateTimeKind.Utc), triggersCount = 2 };
        p.DailyMissionsCurrent.Add(new DailyMission { missionType = DailyMission.DailyMissionType.TryHat, requiredAmount = 1, extraInfoString = null });
        // The hat sits in the second inner array with a null sprite, so the nested arrays and the
        // null string are covered as well.
        p._CurrentEvent = new LiveEvent
        {
            id = Guid.NewGuid(),
            name = "Spring",
            duration = 3600,
            itemChance = 12.5f,
            prizes = new[]
            {
                new[] { new Prize(Prize.PrizeType.Gold, 100, "coin_icon", null, 1f) },
                new[] { new Prize(Prize.PrizeType.Hat, 1, null, "2", 1f) },
            },
        };
        p.CurrentEventOpponents.Add(new LiveEventOpponent { score = 30, name = "Mia", multiplier = 1.25f, visibilityTime = new DateTime(2025, 1, 6, 0, 0, 0, DateTimeKind.Utc) });
        // These three are given values other than their defaults so that the round trip can prove
        // they are not saved: it expects 0, false and the unset date.
        p.IngredientsSum = 55;
        p.NameSet = true;
        p.EventOpponentsLastRefreshDate = DateTime.UtcNow;
        return p;
    }
}
