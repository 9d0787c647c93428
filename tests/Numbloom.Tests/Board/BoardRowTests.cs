/*
 * Checks how the board fills itself: the weighted strength roll, the repeating cycle of special
 * items, the start rows, the rows that push up from below and the refill from above. Tests set
 * weights, missions, tutorials or predefined entries on a level, build a BoardFixture and call one
 * spawn method. Entities are registered during that call, whereas completion callbacks follow as
 * the fixture steps time, so many tests look at m_entities at once and call SettleSpawns before
 * reading rows as text. Randomness comes from a fixture seed or from ScriptedRandom, which
 * replaces the world's generator.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Board;

/// <summary>Plays back fixed values (then the last one again): for rolls that must land on an exact number.</summary>
internal sealed class ScriptedRandom(params float[] values) : IRandom
{
    /// <summary>
    /// Keeps counting past the end of the values; Next caps the index, which is what repeats the
    /// last one.
    /// </summary>
    private int m_next;

    /// <summary>
    /// At least one value is needed: with none, the capped index is -1 and the read throws.
    /// </summary>
    private float Next() => values[Math.Min(m_next++, values.Length - 1)];

    /// <summary>
    /// The upper bound is exclusive, so the draw is cut to a whole number and held to max - 1: a
    /// scripted 5.7 in Range(0, 3) gives 2. An empty range returns min without using up a value.
    /// </summary>
    public int Range(int min, int max) => max <= min ? min : Math.Clamp((int)Next(), min, max - 1);

    /// <summary>
    /// Here the upper bound can be returned, which lets a test roll exactly the full sum of the
    /// weights. Math.Clamp throws when min is above max.
    /// </summary>
    public float Range(float min, float max) => Math.Clamp(Next(), min, max);

    /// <summary>
    /// Handed out as scripted, without holding it to 0 to 1.
    /// </summary>
    public float value => Next();
}

public class BoardRowTests
{
    // ---- the weighted roll ----

    [Theory]
    [InlineData(new[] { 0f, 0f, 1f }, 1f, 0.5f, 3)]
    [InlineData(new[] { 0f, 0f, 1f }, 1f, 1f, 3)]
    // a roll of exactly 0 lands on a zero weight at the start
    [InlineData(new[] { 0f, 0f, 1f }, 1f, 0f, 1)]
    // a roll on a boundary takes the lower strength
    [InlineData(new[] { 1f, 1f, 1f }, 3f, 1f, 1)]
    [InlineData(new[] { 1f, 1f, 1f }, 3f, 1.0001f, 2)]
    public void The_roll_takes_the_first_strength_whose_running_total_reaches_the_draw(float[] weights, float sum, float r, int expected)
    {
        using var f = new BoardFixture();
        f.host.World.Random = new ScriptedRandom(r);
        Assert.Equal(expected, f.Board.PickRandomTileStrength(weights, sum));
        Assert.Empty(f.Errors());
    }

    /// <summary>
    /// The draw is set to the full sum. An empty table has no running total, and -1, -2 runs to -1
    /// and -3, so neither reaches the draw and the roll falls back to strength 1 with an error.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 1f)]
    [InlineData(new[] { -1f, -2f }, 2f)]
    public void A_table_that_does_not_add_up_logs_and_rolls_one(float[] weights, float sum)
    {
        using var f = new BoardFixture();
        f.host.World.Random = new ScriptedRandom(sum);
        Assert.Equal(1, f.Board.PickRandomTileStrength(weights, sum));
        Assert.Contains(Numbloom.Game.Board.Board.InvalidRollMessage, f.Errors());
    }

    [Fact]
    public void Roll_frequencies_follow_the_weights()
    {
        using var f = new BoardFixture(seed: 99);
        float[] weights = [1, 2, 3, 4];
        var counts = new int[5];
        const int draws = 20000;
        for (var i = 0; i < draws; i++) counts[f.Board.PickRandomTileStrength(weights, 10f)]++;
        // Strength s belongs to weight s - 1, so strength 3 with weight 3 of 10 must land between
        // 0.285 and 0.315. At 20000 draws the standard deviation is below 0.004, which leaves the
        // margin about four deviations wide.
        for (var s = 1; s <= 4; s++) Assert.InRange(counts[s] / (double)draws, weights[s - 1] / 10.0 - 0.015, weights[s - 1] / 10.0 + 0.015);
    }

    // ---- the item cycle ----

    [Fact]
    public void Each_block_of_the_cycle_gets_its_amount_and_earlier_types_win_shared_cells()
    {
        var level = BoardFixture.PlainLevel();
        // Rows gives the length of a block and amount the number of items in it. Two bubbles per 5
        // rows make 20 over the 50 rows, one box per 50 rows makes a single box, and a length of 0
        // switches icicles off despite their amount of 9.
        level.bubbleRows = 5;
        level.bubbleAmount = 2;
        level.boxRows = 50;
        level.boxAmount = 1;
        level.icicleRows = 0;
        level.icicleAmount = 9;
        using var f = new BoardFixture(level);
        f.Board.CalculateItemsCycle(level);
        var cycle = f.Board.m_itemsSpawnCycle;
        for (var block = 0; block < 10; block++)
        {
            var bubbles = 0;
            for (var row = block * 5; row < block * 5 + 5; row++) bubbles += cycle[row].Count(c => c == BlockType.Bubble);
            Assert.Equal(2, bubbles);
        }
        Assert.Equal(1, cycle.Sum(r => r.Count(c => c == BlockType.Box)));
        Assert.Equal(0, cycle.Sum(r => r.Count(c => c == BlockType.Icicle)));
        // The cycle repeats after 50 rows, so row 50 + n must answer like row n. The test looks up
        // the first row with a bubble and asks for the same column one cycle later.
        Assert.True(f.Board.HasItemToSpawn(BlockType.Bubble, 50 + Array.FindIndex(cycle, r => r.Contains(BlockType.Bubble)),
            Array.IndexOf(cycle.First(r => r.Contains(BlockType.Bubble)), BlockType.Bubble)));
    }

    // ---- start rows ----

    [Fact]
    public void Rolled_start_rows_fill_two_rows_in_order_and_call_back_once_when_the_last_has_appeared()
    {
        var level = BoardFixture.PlainLevel(initialStrength: 3);
        // row 0 is weighted: only 3s; row 1 ignores the weights
        level.tileProbability = new float[20];
        // Index 2 is strength 3, since weights start at strength 1.
        level.tileProbability[2] = 1;
        using var f = new BoardFixture(level, seed: 3);
        var calls = 0;
        f.Board.SpawnStartLines(level, false, () => calls++);
        // Both rows are registered before time advances; the callback waits until the last tile
        // has appeared.
        Assert.Equal(12, f.Board.m_entities.Count);
        Assert.Equal(2, f.Board.m_linesSpawned);
        Assert.Contains("NextRow", f.Sounds);
        f.SettleSpawns();
        Assert.Equal(1, calls);
        Assert.Equal("3 3 3 3 3 3", f.BottomRows(1)[0]);
        // BottomRows lists the higher row first, so entry 0 of two rows is y = 1, while entry 0 of
        // one row above is y = 0.
        Assert.All(f.BottomRows(2)[0].Split(' '), t => Assert.InRange(int.Parse(t), 1, 3));
    }

    [Fact]
    public void Row_one_rolls_every_strength_up_to_the_initial_one_alike()
    {
        var level = BoardFixture.PlainLevel(initialStrength: 3);
        level.tileProbability = new float[20];
        // The only weight is on strength 1, so a row 1 that followed the weights would count 240,
        // 0, 0 and fail.
        level.tileProbability[0] = 1;
        var counts = new int[4];
        for (var seed = 0; seed < 40; seed++)
        {
            // Spawning can use up lists held by the level, so each seed gets its own copy.
            using var f = new BoardFixture(level.Clone(), seed: seed);
            f.Board.SpawnStartLines(f.Level, false, null);
            foreach (var e in f.Board.m_entities.Skip(6)) counts[e.GetStrength()]++;
        }
        // 40 seeds with 6 tiles in row 1 make 240 rolls, about 80 per strength. The range leaves
        // 30 on either side, roughly four standard deviations.
        for (var s = 1; s <= 3; s++) Assert.InRange(counts[s], 50, 110);
    }

    [Fact]
    public void Predefined_entries_come_first_and_consume_their_extra_values()
    {
        var level = BoardFixture.PlainLevel();
        level.predefinedSpawn = [BlockType.Seven, BlockType.Jug, BlockType.Bubble, BlockType.Ice, BlockType.Box, BlockType.Twine];
        // Runs parallel to the list above: the jug takes 2 as its strength and the bubble takes 4.
        // The 9 beside the ice entry must not show up as the strength of that tile.
        level.predefinedSpawnExtraInfo = [0, 2, 4, 9, 0, 0];
        using var f = new BoardFixture(level);
        f.Board.SpawnStartLines(level, false, null);
        f.SettleSpawns();
        var row0 = f.BottomRows(1)[0].Split(' ');
        Assert.Equal("7", row0[0]);
        Assert.Equal("J", row0[1]);
        Assert.Equal("b4", row0[2]);
        Assert.DoesNotContain("9", row0[3]);
        Assert.Equal(new[] { "X", "T" }, row0[4..]);
        Assert.Equal(2, ((Jug)f.SlotAt(1, 0).Entity!).m_jugStrength);
        // Entries are removed from the level's own lists as they are laid, so a level that is to
        // be spawned again needs a copy.
        Assert.Empty(level.predefinedSpawn);
        Assert.Empty(level.predefinedSpawnExtraInfo);
    }

    [Fact]
    public void A_predefined_list_without_its_extra_values_takes_the_defaults_and_says_so()
    {
        var level = BoardFixture.PlainLevel();
        level.predefinedSpawn = [BlockType.Biscuit, BlockType.Daisy];
        level.predefinedSpawnExtraInfo = [];
        using var f = new BoardFixture(level);
        f.Board.SpawnStartLines(level, false, null);
        f.SettleSpawns();
        // Without an extra value a biscuit starts at strength 2 and a daisy still gets its cube.
        // Each of the two entries logs its own error.
        Assert.Equal(2, ((Biscuit)f.SlotAt(0, 0).Entity!).m_biscuitStrength);
        Assert.True(f.CubeAt(1, 0).m_hasDaisy);
        Assert.Equal(2, f.Errors().Count(e => e.Contains("has no extra value")));
    }

    [Fact]
    public void The_icicle_tutorial_lays_its_cells_and_leaves_the_rest_to_the_roll()
    {
        var level = BoardFixture.PlainLevel();
        using var f = new BoardFixture(level, withPlayer: true, playerLevel: 20);
        // The tutorial applies because the level returned here equals the player's level of 20.
        // Other tutorials get -1 and so match nothing.
        f.Links.getLevelForTutorial = t => t == TutorialType.Icicle ? 20 : -1;
        f.Board.SpawnStartLines(level, false, null);
        f.SettleSpawns();
        var rows = f.BottomRows(2);
        // Entry 1 is the bottom row and the range 1..4 takes columns 1 to 3: an icicle of 1
        // between two 2s, with a plain 1 above it. The other columns are rolled and not checked.
        Assert.Equal(new[] { "2", "i1", "2" }, rows[1].Split(' ')[1..4]);
        Assert.Equal(new[] { "2", "1", "2" }, rows[0].Split(' ')[1..4]);
    }

    [Fact]
    public void A_finished_tutorial_lays_nothing_of_its_own()
    {
        var level = BoardFixture.PlainLevel();
        level.tileProbability = new float[20];
        level.tileProbability[4] = 1;
        using var f = new BoardFixture(level, withPlayer: true, playerLevel: 20);
        // The level still matches the tutorial, so only this flag stops the fixed cells; the row
        // then follows the weights, which allow nothing but 5s.
        f.Player!.playerProfile!.Tutorial[TutorialType.Icicle] = true;
        f.Links.getLevelForTutorial = t => t == TutorialType.Icicle ? 20 : -1;
        f.Board.SpawnStartLines(level, false, null);
        f.SettleSpawns();
        Assert.Equal("5 5 5 5 5 5", f.BottomRows(1)[0]);
    }

    [Fact]
    public void The_first_tutorial_level_has_its_fixed_rows()
    {
        var level = BoardFixture.PlainLevel();
        level.level = 0;
        using var f = new BoardFixture(level, withPlayer: true, playerLevel: 0);
        f.Links.getLevelForTutorial = t => t == TutorialType.Merge1 ? 0 : -1;
        f.Board.SpawnStartLines(level, false, null);
        f.SettleSpawns();
        Assert.Equal(new[] { ". . . . . 3", "1 4 1 . 5 2" }, f.BottomRows(2));
    }

    [Fact]
    public void A_debug_spawn_leaves_the_board_empty_and_never_calls_back()
    {
        using var f = new BoardFixture();
        var called = false;
        f.Board.SpawnStartLines(f.Level, true, () => called = true);
        f.host.StepSeconds(2);
        Assert.Empty(f.Board.m_entities);
        Assert.False(called);
    }

    [Fact]
    public void With_mission_tiles_held_back_no_start_row_has_two_mission_tiles_side_by_side()
    {
        var level = BoardFixture.PlainLevel(initialStrength: 2);
        level.allowMissionTileSpawn = false;
        // Mission value 1 stands for strength 2, counted from zero like the weights. With an
        // initial strength of 2 the tiles are 1s and 2s, so neighbouring 2s would turn up soon if
        // nothing held them back.
        level.missions = [new GameLevelMission(GameLevelMission.MissionType.Cube, 1, 10)];
        for (var seed = 0; seed < 20; seed++)
        {
            using var f = new BoardFixture(level.Clone(), seed: seed);
            f.Board.SpawnStartLines(f.Level, false, null);
            var e = f.Board.m_entities;
            // Entities are registered column by column from the bottom row, so indices 0 to 5 are
            // row 0 and c - 1 is the left neighbour.
            for (var c = 1; c < 6; c++) Assert.False(e[c].GetStrength() == 2 && e[c - 1].GetStrength() == 2, $"seed {seed} column {c}");
        }
    }

    // ---- new rows ----

    [Fact]
    public void A_new_row_rises_from_the_bottom_and_everything_moves_up_one_row()
    {
        var level = BoardFixture.PlainLevel();
        level.tileProbability = new float[20];
        level.tileProbability[7] = 1;
        level.chain = [new ChainDef { x = 3, y = 0 }];
        using var f = new BoardFixture(level);
        // Fewer than eight rows are laid from the bottom, so the last string is y = 0.
        f.Lay(false, "1 . . . . .", "2 3 . 4 J .");
        var calls = 0;
        // The new row is created first, then MoveUp shifts the board by one row and EnableFalling
        // follows. The chain counts the row as soon as these calls are done, before any tile has
        // appeared.
        f.Board.SpawnNewLineV2(8, level, null, null, () => calls++);
        f.Board.MoveUp(1);
        f.Board.EnableFalling(false);
        Assert.Equal(1, f.SlotAt(3, 0).Chain!.m_rowsSeen);
        f.host.StepSeconds(0.5f);
        // The first tile appears only after 0.6 seconds, so the callback cannot have run yet at
        // 0.5.
        Assert.Equal(0, calls);
        f.SettleSpawns();
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "1 . . . . .", "2 3 . 4 J .", "8 8 8 8 8 8" }, f.BottomRows(3));
        // layers stay on their slots; only entities move
        Assert.NotNull(f.SlotAt(3, 0).Chain);
        Assert.Equal(1, f.Board.m_linesSpawned);
    }

    [Fact]
    public void A_new_row_appears_left_to_right_starting_after_six_steps()
    {
        using var f = new BoardFixture();
        f.Board.SpawnNewLineV2(3, f.Level, null, null, null);
        var cubes = f.Board.m_entities.OfType<Cube>().ToList();
        // Column c waits 0.6 + 0.1 * c seconds, which makes the last column the last to appear at
        // 1.1. The callback hangs on that tile alone, so it runs once and after the whole row.
        Assert.Equal(new[] { 0.6f, 0.7f, 0.8f, 0.9f, 1.0f, 1.1f }, cubes.Select(c => MathF.Round(c.m_spawnDelay, 3)).ToArray());
        Assert.Single(cubes, c => c.spawnCompleteCallback != null);
        Assert.NotNull(cubes[^1].spawnCompleteCallback);
    }

    [Fact]
    public void A_scarce_mission_strength_is_kept_from_under_an_empty_slot_and_beside_an_easy_pair()
    {
        var level = BoardFixture.PlainLevel();
        level.tileProbability = new float[20];
        // Five strengths, 4 to 8, get equal weight. Taking out the 5 leaves four, which is enough
        // to keep the roll from falling back to the level's own weights, as the next test shows.
        level.tileProbability[3] = 1;
        level.tileProbability[4] = 1;
        level.tileProbability[5] = 1;
        level.tileProbability[6] = 1;
        level.tileProbability[7] = 1;
        level.missions = [new GameLevelMission(GameLevelMission.MissionType.Cube, 4, 10)];
        for (var seed = 0; seed < 15; seed++)
        {
            using var f = new BoardFixture(level.Clone(), seed: seed);
            // column 0 has nothing above, column 2 a 4 beside another 4; column 4 a 7 with 7s around it
            f.Lay(false, ". 4 4 . 7 7", "8 . 8 . 8 8");
            f.Board.SpawnNewLineV2(8, f.Level, new Dictionary<int, bool> { [4] = true }, null, null);
            // The laid board has 8 entities, so the rest is the new row in column order.
            // Unrestricted, a 5 would come up in one of five rolls, and 30 checks would miss it
            // about once in 800 runs.
            var row = f.Board.m_entities.Skip(8).ToList();
            Assert.NotEqual(5, row[0].GetStrength());
            Assert.NotEqual(5, row[3].GetStrength());
        }
    }

    [Fact]
    public void When_only_three_strengths_would_be_left_the_level_weights_are_used()
    {
        var level = BoardFixture.PlainLevel();
        level.tileProbability = new float[20];
        // With the 5 included it holds 100 of 102 parts, so nearly the whole row becomes 5s after
        // the fallback. Without the fallback there would be none.
        level.tileProbability[4] = 100;
        level.tileProbability[0] = 1;
        level.tileProbability[1] = 1;
        level.missions = [new GameLevelMission(GameLevelMission.MissionType.Cube, 4, 10)];
        using var f = new BoardFixture(level);
        f.Board.SpawnNewLineV2(5, level, new Dictionary<int, bool> { [4] = true }, null, null);
        // all slots above are empty, so the 5 is zeroed everywhere, leaving only two strengths: the roll falls back
        Assert.True(f.Board.m_entities.Count(e => e.GetStrength() == 5) >= 4);
    }

    [Fact]
    public void The_first_tutorial_brings_a_six_and_a_one_in_the_last_columns()
    {
        var level = BoardFixture.PlainLevel();
        level.level = 0;
        using var f = new BoardFixture(level, withPlayer: true, playerLevel: 0);
        f.Links.getLevelForTutorial = t => t == TutorialType.Merge1 ? 0 : -1;
        f.Board.SpawnNewLineV2(5, level, null, null, null);
        Assert.Equal(new[] { 6, 1 }, f.Board.m_entities.Skip(4).Select(e => e.GetStrength()).ToArray());
    }

    [Fact]
    public void Blockers_wanted_by_the_cycle_are_dropped_next_to_an_easy_merge_even_in_the_first_columns()
    {
        var level = BoardFixture.PlainLevel();
        level.jugRows = 1;
        // Six jugs in a block of one row claim all six columns, so the cycle is certain to want
        // one in column 0 and the result does not hang on the seed.
        level.jugAmount = 6;
        using var f = new BoardFixture(level);
        f.Board.CalculateItemsCycle(level);
        // column 0 lies under an empty slot: an easy merge is near, so no jug there (and no error for the short row)
        f.Board.SpawnNewLineV2(3, level, null, new Dictionary<BlockType, bool> { [BlockType.Jug] = true }, null);
        Assert.IsType<Cube>(f.Board.m_entities[0]);
        Assert.Empty(f.Errors());
    }

    // ---- the refill after a win ----

    [Fact]
    public void The_refill_fills_every_empty_slot_and_calls_back_once_the_top_row_is_in()
    {
        using var f = new BoardFixture();
        f.Lay(false, "9 . . . . .", "9 . . . . .");
        var calls = 0;
        f.Board.FillWithTilesFromAbove2(() => calls++);
        // Nothing calls back during the call itself, because the tiles still have to come in. The
        // two laid 9s stay, and 46 new tiles bring the count to 48.
        Assert.Equal(0, calls);
        f.host.StepSeconds(8f);
        Assert.Equal(1, calls);
        Assert.Equal(48, f.Board.m_entities.Count);
        Assert.All(f.Board.m_entities, e => Assert.InRange(e.GetStrength(), 1, 9));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refill_with_no_empty_top_slot_calls_back_at_once(bool boardFull)
    {
        using var f = new BoardFixture();
        // Index 0 is the top row, so the second case fills only that row and leaves the 42 slots
        // below it empty. The callback still comes within the call, and must not come again later.
        var rows = Enumerable.Range(0, 8).Select(r => boardFull || r == 0 ? "1 2 1 2 1 2" : ". . . . . .").ToArray();
        f.Lay(false, rows);
        var calls = 0;
        f.Board.FillWithTilesFromAbove2(() => calls++);
        Assert.Equal(1, calls);
        f.host.StepSeconds(8f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_refill_rolls_up_to_three_on_a_board_of_low_tiles()
    {
        using var f = new BoardFixture(seed: 5);
        // The highest tile is a 2, yet the roll reaches 3. The check for a 3 keeps a roll limited
        // to the highest tile from passing.
        f.Lay(false, "2 . . . . .");
        f.Board.FillWithTilesFromAbove2(null);
        Assert.All(f.Board.m_entities, e => Assert.InRange(e.GetStrength(), 1, 3));
        Assert.Contains(f.Board.m_entities, e => e.GetStrength() == 3);
    }

    [Fact]
    public void The_easy_merge_test_sees_gaps_and_equal_pairs_in_the_two_rows_above()
    {
        using var f = new BoardFixture();
        // Columns 3 and 4 touch the pair of 5s at y = 0. Column 5 answers false although (5, 1) is
        // empty, and column 1 is false with unequal tiles around it. The highest strength is the 7
        // at (3, 1).
        f.Lay(false, "1 5 2 7 . .", "3 4 6 5 5 4");
        Assert.False(f.Board.FindMergableComboAround(1, 0));
        Assert.False(f.Board.FindMergableComboAround(0, 0));
        Assert.True(f.Board.FindMergableComboAround(3, 0));
        Assert.True(f.Board.FindMergableComboAround(4, 0));
        Assert.False(f.Board.FindMergableComboAround(5, 0));
        Assert.Equal(7, f.Board.GetMaxLevel());
    }
}
