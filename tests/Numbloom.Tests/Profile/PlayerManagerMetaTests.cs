/*
 * Exercises the parts of PlayerManager outside the level loop: ingredients, flowers, rooms,
 * chapters and tutorials. A test builds its own ProfileFixture, usually calls LoadNew, writes the
 * starting state straight into the profile and then calls the manager. Results are checked in the
 * live profile, in the text the fixture stored, and in the fixture's recorded analytics events and
 * mission calls. Flower and room definitions come from two in-memory tables that a test assigns to
 * the manager before it loads the profile.
 */
using Numbloom.Game.Core.Profile;
using Req = Numbloom.Game.Core.Profile.Flower.Requirement;
using Tut = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Profile;

public class PlayerManagerMetaTests
{
    /// <summary>
    /// Flower definitions held in a dictionary that the test fills; an unknown id gives null.
    /// </summary>
    private sealed class Flowers : IFlowerData
    {
        public readonly Dictionary<string, Flower> Table = new();
        /// <summary>
        /// Returned by ShouldUnlockFlower whatever the level, so a test sets the answer directly
        /// instead of reaching a level.
        /// </summary>
        public string? unlockable;
        public Flower? GetFlower(string flowerId) => Table.GetValueOrDefault(flowerId);
        public string? ShouldUnlockFlower(int level) => unlockable;
    }

    /// <summary>
    /// Room definitions held in a dictionary. GetRoomDefinition gives null for an index not in the
    /// table, while the two star totals use the indexer and throw, so a caller has to establish
    /// that the room exists before it asks for them.
    /// </summary>
    private sealed class Rooms : IRoomData
    {
        public readonly Dictionary<int, RoomDefinition> Table = new();
        public RoomDefinition? GetRoomDefinition(int roomIndex) => Table.GetValueOrDefault(roomIndex);
        public int GetTotalStarsRequired(int roomIndex) => Table[roomIndex].placements.Sum(p => p.roomPointsRequired);

        /// <summary>
        /// Sums the price of the placements whose id is a key in the placed map; which variant was
        /// chosen plays no part. With prices 5 and 5 and only p0 placed, the result is 5 of a total
        /// of 10.
        /// </summary>
        public int GetTotalStarsSpent(int roomIndex, Dictionary<string, string> placed) =>
            Table[roomIndex].placements.Where(p => placed.ContainsKey(p.id)).Sum(p => p.roomPointsRequired);
    }

    /// <summary>
    /// Each dictionary is the cost of one growth step, and a flower's progress is the index of the
    /// step it has to pay next.
    /// </summary>
    private static Flower Rose(params Dictionary<Req, int>[] steps) => new() { flowerId = "rose", requirements = steps };

    /// <summary>
    /// Placement ids follow the position, p0, p1 and so on, and the tests rely on that when they
    /// mark placements as bought. The tiers are shares of the room's total stars, from 0 to 1, not
    /// star counts.
    /// </summary>
    private static RoomDefinition Room(int[] points, float[] tiers) => new()
    {
        placements = points.Select((p, i) => new RoomPlacement { id = "p" + i, roomPointsRequired = p }).ToArray(),
        prizes = tiers.Select(t => new RoomPrizesDefinition { starRequirement = t }).ToArray(),
    };

    // ---- ingredients ----

    [Theory]
    [InlineData(0, 20000, 10000)]
    [InlineData(30, -50, 0)]
    [InlineData(30, 20, 50)]
    [InlineData(9999, 1, 10000)]
    public void Ingredients_stay_within_0_and_10000(int start, int delta, int expected)
    {
        using var f = new ProfileFixture();
        // The start value is written into the profile directly, so the clamp under test acts only
        // on the change: 30 - 50 = -20 becomes 0, and 9999 + 1 just reaches the upper bound.
        f.LoadNew().Ingredients[Req.Water] = start;
        f.Manager.ChangeIngredient(Req.Water, delta);
        Assert.Equal(expected, f.Manager.GetIngredient(Req.Water));
    }

    /// <summary>
    /// The sum is a derived value that UpdateIngredientsSum fills in, here 7 + 5 = 12. The reloaded
    /// profile has 0 for it although the amounts themselves survive, so code that needs the sum
    /// after a load has to compute it again.
    /// </summary>
    [Fact]
    public void The_ingredient_sum_is_kept_in_memory_only()
    {
        using var f = new ProfileFixture();
        f.LoadNew();
        f.Manager.ChangeIngredient(Req.Sun, 7);
        f.Manager.ChangeIngredient(Req.Shears, 5);
        f.Manager.UpdateIngredientsSum();
        Assert.Equal(12, f.Profile.IngredientsSum);
        f.Manager.Save(false);
        Assert.Equal(0, PlayerProfile.Load(f.StoredText!, 0)!.IngredientsSum);
        Assert.Equal(7, PlayerProfile.Load(f.StoredText!, 0)!.Ingredients[Req.Sun]);
    }

    [Fact]
    public void A_save_lacking_an_ingredient_still_answers_it()
    {
        using var f = new ProfileFixture();
        // Swaps the full Ingredients member for one that knows only Sun. The text has to be in the
        // prefs under ProfileKey before Load, since that is where the manager reads it.
        var text = ProfileJsonTests.ReplaceMember(PlayerProfile.Serialize(new PlayerProfile(5)), "\"Ingredients\":{\"Sun\":3}");
        f.Prefs.SetString(PlayerManager.ProfileKey, text);
        f.Manager.Load();
        Assert.Equal(3, f.Manager.GetIngredient(Req.Sun));
        Assert.Equal(0, f.Manager.GetIngredient(Req.Rake));
        // Adding to an ingredient without an entry must create the entry, counting from 0, rather
        // than fail on the missing key.
        f.Manager.ChangeIngredient(Req.Rake, 2);
        Assert.Equal(2, f.Manager.GetIngredient(Req.Rake));
    }

    // ---- flowers ----

    [Fact]
    public void Unlocking_keeps_the_growth_and_always_reports_and_saves()
    {
        using var f = new ProfileFixture();
        f.LoadNew().Level = 6;
        f.Profile.DollarsSpent = 1.5f;
        // Progress of -1 means locked, which keeps it apart from 0, an unlocked flower that has
        // not grown yet.
        Assert.Equal(-1, f.Manager.GetFlowerProgress("rose"));
        f.Manager.UnlockFlower("rose");
        f.Manager.UpdateFlowerProgress("rose", 2);
        // Taken after the first unlock and the update, so the single extra write counted below
        // belongs to the repeated unlock alone.
        var writes = f.Prefs.saveCount;
        f.Manager.UnlockFlower("rose");

        Assert.Equal(2, f.Manager.GetFlowerProgress("rose"));
        Assert.Equal(writes + 1, f.Prefs.saveCount);
        Assert.Equal(new[] { "FlowerUnlocked", "FlowerUpdated", "FlowerUnlocked" }, f.Analytics.Names);
        // Event 1 is the FlowerUpdated one, between the two unlocks. The order of its keys is
        // checked as well as the names.
        var e = f.Analytics.Events[1];
        Assert.Equal(new[] { "flower", "flowerLevel", "level", "ve", "daysPlayed" }, e.data.Keys);
        // The reported level is the profile's Level plus one: 6 is stored and 7 is sent. The 1.5
        // is DollarsSpent, and the final 0 is the days played.
        Assert.Equal(new object[] { "rose", 2, 7, 1.5f, 0 }, e.data.Values);
        Assert.True(e.engine && e.app && e.product && e.fromGame);
    }

    /// <summary>
    /// A locked flower gets no progress entry from an update, so progress can't unlock it by the
    /// back door. The write still happens, which is why the save count rises by one with nothing to
    /// show for it.
    /// </summary>
    [Fact]
    public void Updating_a_locked_flower_changes_and_reports_nothing_but_saves()
    {
        using var f = new ProfileFixture();
        f.LoadNew();
        var writes = f.Prefs.saveCount;
        f.Manager.UpdateFlowerProgress("tulip", 2);
        Assert.False(f.Manager.IsFlowerUnlocked("tulip"));
        Assert.Empty(f.Analytics.Events);
        Assert.Equal(writes + 1, f.Prefs.saveCount);
    }

    /// <summary>
    /// Amounts add up per flower and ingredient, 3 + 4 = 7, and a flower without an entry reads as
    /// 0. A reset removes the flower's whole entry instead of zeroing it. Both operations write by
    /// themselves, as the test reads the stored text without calling Save.
    /// </summary>
    [Fact]
    public void Flower_ingredient_progress_adds_up_and_resets()
    {
        using var f = new ProfileFixture();
        f.LoadNew();
        Assert.Equal(0, f.Manager.GetFlowerIngredientProgress("rose", Req.Soil));
        f.Manager.UpdateFlowerIngredientProgress("rose", Req.Soil, 3);
        f.Manager.UpdateFlowerIngredientProgress("rose", Req.Soil, 4);
        Assert.Equal(7, f.Manager.GetFlowerIngredientProgress("rose", Req.Soil));
        Assert.Equal(7, PlayerProfile.Load(f.StoredText!, 0)!.FlowerIngredientsProgress["rose"][Req.Soil]);
        f.Manager.ResetFlowerIngredientProgress("rose");
        Assert.Equal(0, f.Manager.GetFlowerIngredientProgress("rose", Req.Soil));
        Assert.False(PlayerProfile.Load(f.StoredText!, 0)!.FlowerIngredientsProgress.ContainsKey("rose"));
    }

    [Theory]
    [InlineData(0, 2, 1, true)]   // 2 fed + 1 in stock covers 3
    [InlineData(0, 1, 1, false)]
    [InlineData(1, 0, 0, true)]   // the second step needs nothing
    [InlineData(3, 9, 9, false)]  // full-grown never upgrades
    [InlineData(-1, 9, 9, false)] // locked
    public void The_upgrade_test_counts_what_was_fed_and_what_is_held(int growth, int fed, int stock, bool expected)
    {
        using var f = new ProfileFixture();
        f.LoadNew();
        // Growth 0 faces the water step, growth 1 the empty step and growth 2 the sun step. Growth
        // 3 equals the number of steps, so there is no step left to look up and the answer must be
        // false before the array is indexed.
        var rose = Rose(new() { [Req.Water] = 3 }, new(), new() { [Req.Sun] = 1 });
        // A growth of -1 leaves the flower out of the progress map, which is how a locked flower
        // is stored. In the same way a fed amount of 0 leaves out the feeding entry, so the test
        // also covers a flower that was never fed.
        if (growth >= 0) f.Profile.FlowerProgress["rose"] = growth;
        if (fed > 0) f.Profile.FlowerIngredientsProgress["rose"] = new() { [Req.Water] = fed };
        f.Profile.Ingredients[Req.Water] = stock;
        Assert.Equal(expected, f.Manager.HasEnoughIngredientsToUpgradeFlower(rose));
    }

    /// <summary>
    /// True when a flower can be unlocked or when an unlocked one can afford its next step. The
    /// test switches on one cause at a time, so each is shown to be enough without the other.
    /// </summary>
    [Fact]
    public void New_flower_or_ingredients_looks_at_the_unlock_then_at_every_unlocked_flower()
    {
        using var f = new ProfileFixture();
        var table = new Flowers();
        table.Table["rose"] = Rose(new Dictionary<Req, int> { [Req.Water] = 3 });
        // Lily is the second entry and needs a different ingredient from rose. A search that gave
        // up after the first unaffordable flower would miss it.
        table.Table["lily"] = new Flower { flowerId = "lily", requirements = new[] { new Dictionary<Req, int> { [Req.Sun] = 1 } } };
        f.Manager.flowers = table;
        f.LoadNew();
        f.Profile.FlowerProgress["rose"] = 0;
        f.Profile.FlowerProgress["lily"] = 0;
        Assert.False(f.Manager.HasNewFlowerOrIngridients());
        // An id made only of blanks counts as no flower to unlock, just like null.
        table.unlockable = "  ";
        Assert.False(f.Manager.HasNewFlowerOrIngridients());
        f.Profile.Ingredients[Req.Sun] = 1;
        Assert.True(f.Manager.HasEnoughIngredientsToUpgradeAnyFlower());
        // Takes the sun away again, so that the true result below can come only from the
        // unlockable daisy.
        f.Profile.Ingredients[Req.Sun] = 0;
        table.unlockable = "daisy";
        Assert.True(f.Manager.HasNewFlowerOrIngridients());
    }

    /// <summary>
    /// A gift is ready at progress 3 when it has not been claimed. Rose at 2 is passed over, then
    /// lily comes before iris because it was added first. The word "unknown" is the answer when
    /// nothing is ready, so callers have to compare with it rather than with null.
    /// </summary>
    [Fact]
    public void Flower_gifts_are_claimed_once_and_the_ready_one_is_found_in_order()
    {
        using var f = new ProfileFixture();
        f.LoadNew();
        Assert.Equal("unknown", f.Manager.GetFlowerGiftReadyId());
        f.Profile.FlowerProgress["rose"] = 2;
        f.Profile.FlowerProgress["lily"] = 3;
        f.Profile.FlowerProgress["iris"] = 3;
        Assert.Equal("lily", f.Manager.GetFlowerGiftReadyId());
        f.Manager.ClaimFlowerGift("lily");
        // Claiming the same gift a second time must leave the storage untouched, unlike a repeated
        // UnlockFlower, which writes again.
        var writes = f.Prefs.saveCount;
        f.Manager.ClaimFlowerGift("lily");
        Assert.Equal(writes, f.Prefs.saveCount);
        Assert.True(f.Manager.IsFlowerGiftClaimed("lily"));
        Assert.Equal("iris", f.Manager.GetFlowerGiftReadyId());
    }

    // ---- rooms ----

    public static TheoryData<bool, int, int, bool, int, int, int, string> RoomItemCases => new()
    {
        // placed before, stars, gems, variant bought before, stars after, gems after, result, variant after
        { false, 20, 50, false, 8, 20, 12, "gold" },   // new placement: 12 stars, variant 30 gems
        { true, 20, 50, false, 20, 20, 0, "gold" },    // change of variant: no stars, gems once
        { true, 20, 50, true, 20, 50, 0, "gold" },     // an already bought variant is free
        { false, 5, 50, false, 5, 50, -1, "" },        // too few stars: refused, nothing changes
        { true, 20, 10, false, 20, 10, -1, "plain" },  // too few gems: refused, nothing changes
    };

    /// <summary>
    /// Prices go in as negative changes, -12 stars and -30 gems. The result is the number of stars
    /// spent, so 0 is a success that only changed the variant and -1 is a refusal. Callers must
    /// test for a negative value, not for zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoomItemCases))]
    public void ChangeRoomItem_pays_stars_once_per_placement_and_gems_once_per_variant(
        bool placed, int stars, int gems, bool bought, int starsAfter, int gemsAfter, int result, string variantAfter)
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        p.Stars = stars;
        p.Gems = gems;
        // What is placed and what has been paid for are kept in two maps: Rooms holds the current
        // variant per item, RoomPurchases the variants bought. That is how a player can return to
        // a variant without paying gems again.
        if (placed) p.Rooms[0]["sofa"] = "plain";
        if (bought) p.RoomPurchases[0]["gold"] = true;

        Assert.Equal(result, f.Manager.ChangeRoomItem(0, "sofa", "gold", -12, -30));
        Assert.Equal(starsAfter, p.Stars);
        Assert.Equal(gemsAfter, p.Gems);
        Assert.Equal(variantAfter, p.Rooms[0].GetValueOrDefault("sofa", ""));
        // The upgrade mission counts new placements only. A change of variant or a refusal must
        // not advance it.
        Assert.Equal(!placed && result >= 0 ? 1 : 0, f.Missions.Calls.Count(c => c.type == DailyMission.DailyMissionType.UpgradeRoom));
        // No Save call comes before this, so an accepted change has to write itself.
        if (result >= 0) Assert.Equal(variantAfter, PlayerProfile.Load(f.StoredText!, 0)!.Rooms[0]["sofa"]);
    }

    /// <summary>
    /// A new profile has room 0 only. The other indexes get a definition with an affordable item,
    /// so the refusal comes from the profile and not from missing room data.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(99)]
    public void Room_indexes_the_profile_lacks_are_refused(int roomIndex)
    {
        using var f = new ProfileFixture();
        var rooms = new Rooms();
        rooms.Table[roomIndex] = Room(new[] { 5 }, new[] { 0.5f });
        f.Manager.rooms = rooms;
        f.LoadNew().Stars = 100;
        Assert.Equal(-1, f.Manager.ChangeRoomItem(roomIndex, "p0", "v", -5, 0));
        Assert.Null(f.Manager.GetPrizesToAwardInRoom(roomIndex));
        Assert.False(f.Manager.HasRoomItemsToUnlock(roomIndex, true));
        Assert.Equal(100, f.Profile.Stars);
        // Asking about an unknown room must not create it as a side effect.
        Assert.Equal(new[] { 0 }, f.Profile.Rooms.Keys);
    }

    /// <summary>
    /// The share is stars spent over the room's total, and the claimed count is the index of the
    /// next tier to test. Tiers are handed out one at a time: with both items placed and none
    /// claimed, the share is 1.0 but the answer is still tier 0, and tier 1 follows once the count
    /// is 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1)]   // nothing placed: 0 of 10, no tier at 0.5
    [InlineData(1, 0, 0)]    // 5 of 10 reaches the first tier
    [InlineData(2, 0, 0)]
    [InlineData(2, 1, 1)]    // first claimed: the next one, reached at 1.0
    [InlineData(1, 1, -1)]
    [InlineData(2, 2, -1)]   // all claimed
    public void Room_prizes_follow_the_share_of_stars_spent_from_the_claimed_count(int placedCount, int claimed, int expectedTier)
    {
        using var f = new ProfileFixture();
        var rooms = new Rooms();
        var room = Room(new[] { 5, 5 }, new[] { 0.5f, 1f });
        rooms.Table[0] = room;
        f.Manager.rooms = rooms;
        var p = f.LoadNew();
        for (var i = 0; i < placedCount; i++) p.Rooms[0]["p" + i] = "v";
        p.RoomPrizesClaimed[0] = claimed;
        var tier = f.Manager.GetPrizesToAwardInRoom(0);
        // Turns the returned tier back into its index; null, meaning no prize is due, becomes -1
        // to match the table.
        Assert.Equal(expectedTier, tier == null ? -1 : Array.IndexOf(room.prizes, tier));
    }

    /// <summary>
    /// With no placements the total is 0, so the share has no defined value. The expected answer is
    /// no prize and nothing to unlock.
    /// </summary>
    [Fact]
    public void A_room_without_placements_has_reached_no_share()
    {
        using var f = new ProfileFixture();
        var rooms = new Rooms();
        rooms.Table[0] = Room(Array.Empty<int>(), new[] { 0.5f });
        f.Manager.rooms = rooms;
        f.LoadNew().RoomPrizesClaimed.Remove(0);
        Assert.Null(f.Manager.GetPrizesToAwardInRoom(0));
        Assert.Equal(0, f.Profile.RoomPrizesClaimed[0]); // created when missing
        Assert.False(f.Manager.HasRoomItemsToUnlock(0, true));
    }

    /// <summary>
    /// The room has two placements, at 10 and 20 stars, and the inclusive flag decides whether
    /// holding exactly the price is enough. The claimed limit is the number of placements, not of
    /// tiers: this room has one tier, yet a count of 2 is what stops the search.
    /// </summary>
    [Theory]
    [InlineData(10, true, 0, 0, true)]
    [InlineData(10, false, 0, 0, false)]  // exactly the price needs the inclusive test
    [InlineData(11, false, 0, 0, true)]
    [InlineData(9, true, 0, 0, false)]
    [InlineData(99, true, 2, 0, false)]   // everything placed
    [InlineData(99, true, 0, 2, false)]   // prizes claimed up to the placement count
    [InlineData(20, true, 1, 0, true)]    // the next unplaced one costs 20
    public void Items_to_unlock_need_an_unplaced_placement_the_stars_afford(int stars, bool inclusive, int placedCount, int claimed, bool expected)
    {
        using var f = new ProfileFixture();
        var rooms = new Rooms();
        rooms.Table[0] = Room(new[] { 10, 20 }, new[] { 1f });
        f.Manager.rooms = rooms;
        var p = f.LoadNew();
        p.Stars = stars;
        for (var i = 0; i < placedCount; i++) p.Rooms[0]["p" + i] = "v";
        p.RoomPrizesClaimed[0] = claimed;
        Assert.Equal(expected, f.Manager.HasRoomItemsToUnlock(0, inclusive));
    }

    /// <summary>
    /// Placements, purchases and claimed prizes live in separate maps that have to be reset
    /// together. A claimed count left at 3 would withhold the prizes of the emptied room.
    /// </summary>
    [Fact]
    public void ResetRooms_leaves_only_room_0_empty()
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        p.Rooms[0]["a"] = "b";
        p.Rooms[1] = new() { ["c"] = "d" };
        p.RoomPrizesClaimed[0] = 3;
        f.Manager.ResetRooms();
        Assert.Equal(new[] { 0 }, p.Rooms.Keys);
        Assert.Empty(p.Rooms[0]);
        Assert.Empty(p.RoomPurchases[0]);
        Assert.Equal(0, p.RoomPrizesClaimed[0]);
    }

    // ---- chapters ----

    [Theory]
    [InlineData(49, 0, -1)]
    [InlineData(50, 0, 1)]
    [InlineData(120, 1, 2)]
    [InlineData(99, 1, -1)]
    [InlineData(200, 3, 4)]
    [InlineData(500, 4, -1)]
    public void The_level_unlocks_the_next_chapter_at_its_threshold(int level, int unlocked, int expected)
    {
        // Chapter n unlocks at level 50 * n, and only the one after the current chapter is tested.
        // With chapter 1 unlocked, level 99 gives -1 and level 120 gives 2, as the threshold is
        // 100. After chapter 4 there is nothing more to unlock, whatever the level.
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        p.Level = level;
        p.ChapterUnlocked = unlocked;
        Assert.Equal(expected, f.Manager.GetChapterToUnlock());
    }

    /// <summary>
    /// Up to chapter 4 the bounds are 50 * chapter and 50 * (chapter + 1), so one chapter's maximum
    /// is the next one's minimum. Beyond that the minimum is -1 while the maximum stays at 250, so
    /// a caller can recognise an invalid chapter only by the minimum.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 50)]
    [InlineData(1, 50, 100)]
    [InlineData(3, 150, 200)]
    [InlineData(4, 200, 250)]
    [InlineData(5, -1, 250)]
    public void Chapter_level_bounds(int chapter, int min, int max)
    {
        using var f = new ProfileFixture();
        Assert.Equal(min, f.Manager.GetMinLevelForChapter(chapter));
        Assert.Equal(max, f.Manager.GetMaxLevelForChapter(chapter));
    }

    // ---- tutorials ----

    [Fact]
    public void Completing_a_tutorial_reports_it_to_app_and_product_analytics()
    {
        using var f = new ProfileFixture();
        f.LoadNew().DollarsSpent = 2f;
        Assert.False(f.Manager.IsTutorialComplete(Tut.Hat));
        f.Manager.CompleteTutorial(Tut.Hat);
        Assert.True(f.Manager.IsTutorialComplete(Tut.Hat));
        // Exactly one event is expected, and it goes to the app and product channels but not to
        // the engine one, unlike the flower events.
        var e = Assert.Single(f.Analytics.Events);
        Assert.Equal("Tutorial", e.name);
        Assert.Equal(new object[] { "Hat", 2f, 0 }, e.data.Values);
        Assert.Equal(new[] { "type", "ve", "daysPlayed" }, e.data.Keys);
        Assert.False(e.engine);
        Assert.True(e.app && e.product && e.fromGame);
    }

    [Fact]
    public void All_completes_every_tutorial_without_analytics_and_a_reset_clears_one()
    {
        using var f = new ProfileFixture();
        // Removes one entry first, so completing everything has to add missing tutorials and not
        // just set the ones in the map.
        f.LoadNew().Tutorial.Remove(Tut.Bush);
        f.Manager.CompleteTutorial(Tut.All);
        Assert.Empty(f.Analytics.Events);
        // The 53 is the number of real tutorials and has to change along with the enum. All is a
        // command, not a tutorial, and must not become a key itself.
        Assert.Equal(53, f.Profile.Tutorial.Count(t => t.Value));
        Assert.DoesNotContain(Tut.All, f.Profile.Tutorial.Keys);

        f.Manager.ResetTutorial(Tut.Hat);
        Assert.Equal(52, f.Profile.Tutorial.Count(t => t.Value));
        Assert.False(f.Manager.IsTutorialComplete(Tut.Hat));
        // Passing All to a reset clears every tutorial, as it completes them all in
        // CompleteTutorial.
        f.Manager.ResetTutorial(Tut.All);
        Assert.Equal(0, f.Profile.Tutorial.Count(t => t.Value));
    }

    /// <summary>
    /// A profile whose map lacks a tutorial must read it as not completed, and completing it has to
    /// add the key so that it is there after the next load.
    /// </summary>
    [Fact]
    public void A_tutorial_missing_from_the_map_is_added_when_completed_and_reaches_the_save()
    {
        using var f = new ProfileFixture();
        f.LoadNew().Tutorial.Remove(Tut.Web);
        Assert.False(f.Manager.IsTutorialComplete(Tut.Web));
        f.Manager.CompleteTutorial(Tut.Web);
        f.Manager.Save(false);
        Assert.True(PlayerProfile.Load(f.StoredText!, 0)!.Tutorial[Tut.Web]);
    }
}
