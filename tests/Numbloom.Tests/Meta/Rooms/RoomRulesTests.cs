/*
 * Checks the room table reader and the small calculations behind the room screen, many of them as
 * theories whose rows pair inputs with the expected result. Table text goes into
 * RoomDataManager.Parse, and the parsed room then feeds RoomRules, which decides what each anchor
 * shows, where markers go and what a variant costs. The remaining tests call single functions for
 * panning, hammer placement, timing, prize flights, names and photo size. Logged runs the parser
 * inside a host world so that its warnings can be read; tests that create components enter such a
 * world themselves.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Flowers;
using Numbloom.Game.Meta.Rooms;
using Numbloom.Game.UI.Prizes;

namespace Numbloom.Tests.Meta.Rooms;

/// <summary>The room table, what each anchor shows, and the small sums of the room screen and its pieces.</summary>
public class RoomRulesTests
{
    /// <summary>Two placements: an old sofa to replace for 2 stars, and a lamp with nothing before it that needs the sofa and no stars.</summary>
    internal const string TwoPlacements = """
        [{ "index": 0,
           "placements": [
             { "id": "Sofa", "requirementPlacement": "", "initialItemId": "SofaOld", "roomPointsRequired": 2, "localization": "ROOM1_SOFA",
               "uiOffset": { "x": 0, "y": 40 }, "items": [ { "id": "SofaA", "gemPrice": 0, "locator": 1 }, { "id": "SofaB", "gemPrice": 5, "locator": 2 } ] },
             { "id": "Lamp", "requirementPlacement": "Sofa", "initialItemId": "", "roomPointsRequired": 0, "localization": "ROOM1_LAMP",
               "items": [ { "id": "LampA", "gemPrice": 0, "locator": 3 }, { "id": "LampB", "gemPrice": 3 } ] } ],
           "prizes": [ { "starRequirement": 1.0, "prizes": [ { "type": "Gold", "amount": 40 }, { "type": "Gem", "amount": 6 }, { "type": "Gold", "amount": 10 } ], "skin": "Red", "particleName": "LootCrateBurst" } ] }]
        """;

    /// <summary>
    /// Runs f inside a fresh host's world and pairs its result with the messages logged at Warning
    /// or above. The host is disposed on return, so the result of f has to stay usable without it,
    /// as parsed rooms do.
    /// </summary>
    private static (List<string> errors, T result) Logged<T>(Func<T> f)
    {
        using var host = new HeadlessHost();
        using var scope = host.World.Enter();
        var result = f();
        // ToList runs the query while the host still exists; a lazy query would read the log only
        // after disposal.
        return (host.LogLines.Lines.Where(l => l.level >= LogLevel.Warning).Select(l => l.message).ToList(), result);
    }

    [Fact]
    public void The_fixture_reads_with_its_placements_variants_and_step_in_order()
    {
        var (errors, rooms) = Logged(() => RoomDataManager.Parse(TwoPlacements));
        var room = Assert.Single(rooms);
        // Comparing against a list checks the order as well as the ids, so a parser that sorted or
        // regrouped the rows would fail here.
        Assert.Equal(["Sofa", "Lamp"], room.placements.Select(p => p.id));
        Assert.Equal(["SofaA", "SofaB"], room.placements[0].items.Select(i => i.id));
        Assert.Equal(40f, room.placements[0].uiOffset.y);
        Assert.Equal(Prize.PrizeType.Gem, room.prizes[0].prizes[1].type);
        Assert.Same(room.placements[1], room.GetPlacementWithId("Lamp"));
        Assert.Null(room.GetPlacementWithId("Rug"));
        // A sound table must log nothing, otherwise a warning could not be taken as the sign of a
        // bad row.
        Assert.Empty(errors);
    }

    [Theory]
    // A requirement no placement of the room has could never be met: it is dropped, with a log line.
    [InlineData("""[{"placements":[{"id":"A","requirementPlacement":"Ghost","items":[{"id":"A1"}]}]}]""", "A", "", "needs \"Ghost\"")]
    // A placement without a usable variant is left out.
    [InlineData("""[{"placements":[{"id":"A","items":[{"id":""}]},{"id":"B","items":[{"id":"B1"}]}]}]""", "B", "", "offers no variant")]
    // The second of two placements with one id is left out; a corner out of range falls back to the first.
    [InlineData("""[{"placements":[{"id":"A","items":[{"id":"A1","locator":7}]},{"id":"A","items":[{"id":"A2"}]}]}]""", "A", "", "listed twice")]
    public void A_table_row_that_cannot_be_used_is_mended_or_left_out_with_a_log_line(string table, string placements, string requirement, string logged)
    {
        var (errors, rooms) = Logged(() => RoomDataManager.Parse(table));
        var room = Assert.Single(rooms);
        // The joined ids show which rows survive: "A" in the third case means one of the two rows
        // with that id is gone, and "B" in the second means the row without a usable variant is.
        Assert.Equal(placements, string.Join(",", room.placements.Select(p => p.id)));
        Assert.Equal(requirement, room.placements[0].requirementPlacement);
        // A locator picks one of four corners, 0 to 3. The 7 in the third case has to come back
        // inside that range, and so does the value given to a variant that names no locator.
        Assert.All(room.placements.SelectMany(p => p.items), i => Assert.InRange(i.locator, 0, 3));
        Assert.Contains(errors, e => e.Contains(logged, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"placements":[]}""")]
    [InlineData("")]
    public void A_table_that_is_not_an_array_of_rooms_gives_none_and_loading_it_falls_back_to_the_built_in_rooms(string table)
    {
        // Parse answers unreadable text with an empty list and does not throw. The fallback
        // belongs to Load, so it is checked separately below.
        var (_, rooms) = Logged(() => RoomDataManager.Parse(table));
        Assert.Empty(rooms);
        using var host = new HeadlessHost();
        using var scope = host.World.Enter();
        var manager = new GameObject("Rooms").AddComponent<RoomDataManager>();
        // The source has to be set before Load, which takes its text from there.
        manager.tableSource = () => table;
        manager.Load();
        Assert.Equal(10, manager.GetRoomDefinition(0)!.placements.Length);
        // 74 is the stars needed for the whole built-in room, and the bar timing rows below use
        // the same maximum. A changed cost in the built-in table has to be matched here.
        Assert.Equal(74, manager.GetTotalStarsRequired(0));
    }

    [Fact]
    public void The_built_in_room_has_ten_placements_each_with_an_old_piece_three_variants_and_art()
    {
        var (errors, rooms) = Logged(() => RoomDataManager.Parse(Numbloom.Game.Resources.BuiltInText.ReadTable("rooms")));
        var room = Assert.Single(rooms);
        Assert.Empty(errors);
        Assert.Equal(10, room.placements.Length);
        var sprites = Core.Audit.AssetReferenceTests.SpriteFiles();
        foreach (var p in room.placements)
        {
            Assert.Equal(3, p.items.Length);
            Assert.True(RoomSceneBuilder.Room1Spots.ContainsKey(p.id), p.id);
            // Three variants and the old piece make four sprite names for a placement, and each
            // needs a file. A new placement therefore needs its art and an entry in Room1Spots as
            // well as its table row.
            foreach (var id in p.items.Select(i => i.id).Append(p.initialItemId)) Assert.Contains(RoomSceneBuilder.SpriteOf(id), sprites);
        }
        // The steps come in order and the last pays once the room is complete.
        Assert.Equal(room.prizes.Select(s => s.starRequirement).Order(), room.prizes.Select(s => s.starRequirement));
        Assert.Equal(1f, room.prizes[^1].starRequirement);
    }

    [Theory]
    // stars, built placements → anchors with a marker (in marker order), what each anchor shows
    [InlineData(0, "", "", "SofaOld,-")]
    [InlineData(2, "", "Sofa", "SofaOld,-")]
    // The lamp's requirement is met once the sofa stands; a 0-star placement needs no stars.
    [InlineData(0, "Sofa=SofaB", "Lamp", "SofaB,-")]
    [InlineData(9, "Sofa=SofaA,Lamp=LampB", "", "SofaA,LampB")]
    public void Each_anchor_shows_its_built_variant_or_its_old_piece_and_a_marker_goes_where_a_build_is_allowed(int stars, string built, string markers, string shown)
    {
        var room = RoomDataManager.Parse(TwoPlacements)[0];
        // Nothing built is handled apart because splitting an empty text yields one empty entry,
        // and b[1] would then throw. "Sofa=SofaB" becomes the entry Sofa with the value SofaB.
        var placed = built.Length == 0 ? new Dictionary<string, string>()
            : built.Split(',').Select(b => b.Split('=')).ToDictionary(b => b[0], b => b[1]);
        // The last argument is the number of markers, four here, so they cannot run out for two
        // anchors. With 2 stars and nothing built, the sofa costs 2 and gets a marker, while the
        // lamp costs nothing but still waits for the sofa.
        var plans = RoomRules.Plan(room, ["Sofa", "Lamp"], placed, stars, 4);
        Assert.Equal(markers, string.Join(",", plans.Where(p => p.marker >= 0).Select(p => p.placement!.id)));
        // A null means the anchor shows nothing, as with the unbuilt lamp, which has no old piece.
        Assert.Equal(shown, string.Join(",", plans.Select(p => p.shown ?? "-")));
    }

    [Fact]
    public void Markers_run_out_before_the_buildable_placements_and_an_anchor_the_table_lacks_gets_none()
    {
        var room = RoomDataManager.Parse(Numbloom.Game.Resources.BuiltInText.ReadTable("rooms"))[0];
        // With 99 stars the two markers are the limit. Rug and Windows take 0 and 1 in anchor
        // order, Ghost has no placement in the table, and Plant finds no marker left.
        var plans = RoomRules.Plan(room, ["Rug", "Windows", "Ghost", "Plant"], new Dictionary<string, string>(), 99, 2);
        Assert.Equal([0, 1, -1, -1], plans.Select(p => p.marker));
        Assert.Null(plans[2].placement);
        // A marker of -1 does not mean that building is forbidden; buildable tells the two cases
        // apart.
        Assert.True(plans[3].buildable);
    }

    [Fact]
    public void A_variant_bought_in_the_room_costs_no_gems_and_the_old_piece_moves_the_variants_one_along()
    {
        var room = RoomDataManager.Parse(TwoPlacements)[0];
        var sofaB = room.placements[0].items[1];
        // A null map of bought variants counts as nothing bought, so the table price of 5 stands.
        Assert.Equal(5, RoomRules.GemPrice(sofaB, null));
        Assert.Equal(0, RoomRules.GemPrice(sofaB, new Dictionary<string, bool> { ["SofaB"] = true }));
        // An old piece takes the first place among an anchor's pieces, so variant i is found at i
        // plus this offset: SofaB, variant 1, sits at 2. The lamp has no old piece and its
        // variants start at 0.
        Assert.Equal(1, RoomRules.Offset(room.placements[0]));
        Assert.Equal(0, RoomRules.Offset(room.placements[1]));
    }

    [Theory]
    // orthographic size, screen width, height → pan bound
    [InlineData(9.6f, 1080, 1920, 9.6f * (0.7619048f - 0.5625f))]
    // A screen as wide as the room cannot pan; a wider one gives a bound below 0.
    [InlineData(10f, 16, 21, 0f)]
    [InlineData(10f, 1, 1, 10f * (0.7619048f - 1f))]
    public void The_pan_bound_is_half_of_the_room_the_view_cannot_show(float size, float w, float h, float expected)
    {
        // The bound is the size times the difference between the room's proportion, 16/21 or about
        // 0.7619, and the screen's width over height. For 1080 by 1920 that is 9.6 x (0.7619 -
        // 0.5625), about 1.91. The result is not clamped, so callers can meet a negative bound.
        Assert.Equal(expected, RoomManager.MaxX(size, w, h), 4);
    }

    [Theory]
    // distance, bound → seconds: the whole range takes half a second
    [InlineData(4f, 2f, 0.5f)]
    [InlineData(1f, 2f, 0.125f)]
    [InlineData(3f, 0f, 0f)]
    public void A_centring_move_lasts_in_proportion_to_its_share_of_the_pan_range(float distance, float maxX, float seconds)
    {
        // The range runs from -maxX to maxX, so a distance of 1 with a bound of 2 is a quarter of
        // it: 0.25 x 0.5 = 0.125 seconds. A bound of 0 gives 0 seconds instead of a division by
        // zero.
        Assert.Equal(seconds, RoomManager.CentringDuration(distance, maxX), 4);
    }

    [Theory]
    // hammer x, y from the target → inside the 250 x 250 square (left and lower edges included)
    [InlineData(0, 0, true)]
    [InlineData(-125, -125, true)]
    [InlineData(124.9f, 124.9f, true)]
    [InlineData(125, 0, false)]
    [InlineData(0, 125, false)]
    [InlineData(-125.1f, 0, false)]
    public void The_hammer_counts_as_on_its_ring_inside_a_square_around_it(float dx, float dy, bool inside)
    {
        // The target lies away from the origin, so a check that ignored it and tested the hammer's
        // own position would fail. Half the side is 125; -125 still counts as inside, 125 does
        // not.
        var target = new Vector3(230, -230, 0);
        Assert.Equal(inside, RoomBuildElementHammer.IsWithin(target + new Vector3(dx, dy, 0), target));
    }

    [Theory]
    // max stars, from, to → seconds with the 1.5 s most
    [InlineData(74, 0, 74, 1.5f)]
    [InlineData(74, 10, 13, 0.5f)]
    [InlineData(10, 0, 5, 0.75f)]
    [InlineData(0, 0, 0, 1.5f)]
    public void The_bar_fills_in_proportion_between_a_third_of_the_most_and_the_most(int max, int from, int to, float seconds)
    {
        // Going from 10 to 13 of 74 stars would take only 0.06 seconds in proportion, so it is
        // raised to the least, 0.5. Five of 10 gives 0.75, and a maximum of 0 gives the full time
        // instead of dividing by zero.
        Assert.Equal(seconds, RoomProgressElement.FillDuration(1.5f, max, from, to), 4);
    }

    [Fact]
    public void A_crate_s_pieces_go_by_type_from_the_first_tile_of_the_type_showing_its_first_amount()
    {
        var prizes = new[]
        {
            new Prize(Prize.PrizeType.Gold, 40, null, null, 1), new Prize(Prize.PrizeType.Gem, 6, null, null, 1),
            new Prize(Prize.PrizeType.Gold, 10, null, null, 1), new Prize(Prize.PrizeType.UnlimitedLife, 30, null, null, 1),
        };
        var positions = new[] { new Vector2(-100, 0), new Vector2(0, 0), new Vector2(100, 0), new Vector2(200, 0) };
        // Gold stands on the first and third tiles but forms one group. It starts at the first
        // tile and shows that tile's 40, while its pieces together carry 40 + 10 = 50.
        var groups = FlowerRules.GroupForFlights(prizes, positions, PrizeFlights.MaxPieces);
        Assert.Equal([Prize.PrizeType.Gold, Prize.PrizeType.Gem, Prize.PrizeType.UnlimitedLife], groups.Select(g => g.type));
        var gold = groups[0];
        Assert.Equal((new Vector2(-100, 0), 40), (gold.start, gold.shownAmount));
        Assert.Equal(50, gold.pieces.Sum(p => p.amount));
        // The 30 of UnlimitedLife travels as one piece, whatever its amount.
        Assert.Single(groups[2].pieces);
    }

    [Theory]
    // piece, first flight's seconds → its delay (0.8 + 0.2 x d x k)
    [InlineData(0, 1.2f, 0f)]
    [InlineData(1, 1f, 1.0f)]
    [InlineData(3, 1.5f, 1.7f)]
    public void Each_later_piece_leaves_after_the_text_and_a_share_of_the_first_flight(int k, float d, float delay)
    {
        using var host = new HeadlessHost();
        using var scope = host.World.Enter();
        var screen = new GameObject("Room", true).AddComponent<RoomScreen>();
        // Piece 0 leaves at once, without the 0.8 of the formula. Piece 3 after a first flight of
        // 1.5 seconds waits 0.8 + 0.2 x 1.5 x 3 = 1.7.
        Assert.Equal(delay, screen.FlightDelay(k, d), 4);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(2, 2)]
    [InlineData("3", 3)]
    [InlineData("x", 1)]
    public void The_room_screen_opens_the_room_it_is_given_and_room_1_without_one(object? arg, int room)
    {
        // The null case passes no argument array at all, not an array holding null. A number is
        // taken as an int or as text, and text that is no number leads to room 1.
        Assert.Equal(room, RoomScreen.RoomNumber(arg == null ? null : [arg]));
    }

    [Theory]
    // typed, current → kept
    [InlineData("", "player7", "player7")]
    [InlineData("Bramble", "player7", "Bramble")]
    [InlineData("ExactlyFifteen!", "p", "ExactlyFifteen!")]
    [InlineData("TwentyCharactersLong", "p", "TwentyCharacter")]
    // A cut never splits a character written as two text units.
    [InlineData("FourteenChars!\U0001F431cat", "p", "FourteenChars!")]
    public void A_typed_name_is_kept_up_to_fifteen_characters_and_nothing_typed_keeps_the_old_one(string typed, string current, string kept)
    {
        // The limit counts UTF-16 units. "FourteenChars!" fills 14 and the emoji would need units
        // 15 and 16, so the cut steps back to 14 and leaves no half character.
        Assert.Equal(kept, PlayerNamePopup.NameFor(typed, current));
    }

    [Fact]
    public void The_photo_s_size_is_cut_to_whole_pixels()
    {
        // The second vector is the opposite corner, not a size: 1089.6 - 10 = 1079.6 becomes 1079,
        // and 660.9 - 20 = 640.9 becomes 640. Rounding to the nearest pixel would reach past the
        // photo.
        Assert.Equal((new Vector2(10, 20), 1079, 640), SharePopup.CaptureRect(new Vector2(10, 20), new Vector2(1089.6f, 660.9f)));
    }
}
