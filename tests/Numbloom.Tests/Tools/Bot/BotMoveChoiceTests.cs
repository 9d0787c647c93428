using Numbloom.Engine;
using Numbloom.Game.Level;
using Numbloom.Game.Tools.Bot;
using Numbloom.Tests.Board;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.Tools.Bot;

public sealed class BotMoveChoiceTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "numbloom-bot-move-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, true);
    }

    /// <summary>A bot beside a laid-out board; its own start never runs (no frame is stepped after it).</summary>
    private BotManager Bot(BoardFixture f)
    {
        var go = new GameObject("Bot");
        go.SetActive(false);
        var bot = go.AddComponent<BotManager>();
        bot.m_resultsFolder = m_dir;
        go.SetActive(true);
        bot.m_boostersLeftToUse = 3;
        return bot;
    }

    private static string Cells(List<Numbloom.Game.Board.Slot>? path) => path == null ? "none" : string.Join(" ", path.Select(s => $"{s.X},{s.Y}"));

    private static GameLevel Level(params GameLevelMission[] missions)
    {
        var level = BoardFixture.PlainLevel();
        level.missions = missions;
        return level;
    }

    [Theory]
    // side by side: a two-cell path, the lower value first when nothing else counts
    [InlineData(new[] { "6 6 1 2 3 4" }, true, "0,0 1,0", 2)]
    // touching only at a corner with both side cells empty: the two-cell diagonal is refused, and nothing uncovers
    [InlineData(new[] { ". 6 . . . .", "6 . 1 2 3 4" }, false, "none", 0)]
    // touching at a corner with one side cell empty: the way runs through it
    [InlineData(new[] { ". 6 . . . .", "6 1 2 3 4 5" }, true, "0,0 0,1 1,1", 2)]
    // a bubbled tile is never the one that moves, but it can be the target
    [InlineData(new[] { "b5 5 1 2 3 4" }, true, "1,0 0,0", 1)]
    public void The_two_cell_rules_and_the_number_of_paths(string[] rows, bool falling, string expected, int paths)
    {
        using var f = new BoardFixture(Level());
        f.Lay(falling, rows);
        var bot = Bot(f);
        Assert.Equal(expected, Cells(bot.GetPathToMergeableCube()));
        Assert.Equal(paths, bot.m_previousTurnRemainingPaths);
        Assert.Empty(f.Errors());
    }

    [Theory]
    // the tile mission's value beats the higher pair
    [InlineData(MissionType.Cube, 1, 5, "4,0 5,0")]
    // a merge on the ice counts for the ice mission
    [InlineData(MissionType.Ice, 20, 5, "4,0 5,0")]
    [InlineData(MissionType.Ice, 20, 1, "4,0 5,0")]
    // a thorn mission has no rule: the plain order (highest value first, with no tile mission short) holds
    [InlineData(MissionType.Thorn, 28, 5, "0,0 1,0")]
    public void Mission_paths_come_first(MissionType type, int block, int requirement, string expected)
    {
        var level = Level(new GameLevelMission(type, block, requirement));
        level.ice = [new IceDef { x = 5, y = 0, strength = 0 }];
        using var f = new BoardFixture(level);
        f.Lay("3 3 . . 2 2");
        var bot = Bot(f);
        Assert.Equal(expected, Cells(bot.GetPathToMergeableCube()));
        Assert.Empty(f.Errors());
    }

    [Theory]
    // the higher pair wins on the plain order; a mission that the lower pair's merge (onto cell 5,0) serves wins instead
    [InlineData(MissionType.Web, 24, "web", "2 2", "4,0 5,0")]
    [InlineData(MissionType.Chain, 25, "chain0", "2 2", "4,0 5,0")]
    // a double chain does not count for a chain mission, weak ice not for a strong-ice one
    [InlineData(MissionType.Chain, 25, "chain1", "2 2", "0,0 1,0")]
    [InlineData(MissionType.DoubleIce, 21, "ice0", "2 2", "0,0 1,0")]
    [InlineData(MissionType.DoubleIce, 21, "ice1", "2 2", "4,0 5,0")]
    [InlineData(MissionType.Daisy, 30, "", "2 d2", "4,0 5,0")]
    [InlineData(MissionType.Bubble, 22, "", "2 b2", "4,0 5,0")]
    // the daisy mission is met already: plain order again
    [InlineData(MissionType.Daisy, 30, "met", "2 d2", "0,0 1,0")]
    public void Mission_paths_by_the_target_slot_and_piece(MissionType type, int block, string layer, string pair, string expected)
    {
        var level = Level(new GameLevelMission(type, block, 3));
        switch (layer)
        {
            case "web": level.web = [new WebDef { x = 5, y = 0 }]; break;
            case "chain0" or "chain1": level.chain = [new ChainDef { x = 5, y = 0, strength = layer == "chain1" ? 1 : 0 }]; break;
            case "ice0" or "ice1": level.ice = [new IceDef { x = 5, y = 0, strength = layer == "ice1" ? 1 : 0 }]; break;
        }
        using var f = new BoardFixture(level);
        f.Lay("3 3 . . " + pair);
        if (layer == "met") f.Controller.mergedDaisies = 3;
        var bot = Bot(f);
        Assert.Equal(expected, Cells(bot.GetPathToMergeableCube()));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_bonus_level_answers_with_the_last_path_next_to_a_box()
    {
        using var f = new BoardFixture(Level(new GameLevelMission(MissionType.Bonus, 33, 10)));
        f.Lay("2 2 X 3 3 1");
        var bot = Bot(f);
        Assert.Equal("4,0 3,0", Cells(bot.GetPathToMergeableCube()));
    }

    [Theory]
    // a high, full board with boosters left: the line booster goes off on the bottom row
    [InlineData(3, true, 2)]
    // none left: the bot moves instead
    [InlineData(0, false, 0)]
    public void A_high_full_board_fires_the_line_booster(int boostersLeft, bool fires, int leftAfter)
    {
        using var f = new BoardFixture(Level());
        f.Lay("1 2 3 4 5 6", "7 8 9 10 11 12", "1 2 3 4 5 6", "7 8 9 10 11 12", "1 2 3 4 5 6", "7 8 9 10 11 12", "1 1 3 4 5 6");
        var bot = Bot(f);
        bot.m_boostersLeftToUse = boostersLeft;
        var path = bot.GetPathToMergeableCube();
        Assert.Equal(fires, path == null);
        Assert.Equal(leftAfter, bot.m_boostersLeftToUse);
        if (fires) Assert.False(f.SlotAt(0, 0).Entity is Numbloom.Game.Board.Cube { m_state: Numbloom.Game.Board.Cube.State.Idle });
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void With_nothing_to_merge_a_top_tile_is_moved_off_a_tile_whose_equal_stands_on_top_elsewhere()
    {
        using var f = new BoardFixture(Level());
        // The 7 covers a 3; the other 3 tops column 3; the 7 goes above the lowest other column (column 2).
        f.Lay("7 4 . . . .", "3 5 6 3 8 9");
        var bot = Bot(f);
        var path = bot.GetPathToMergeableCube();
        Assert.NotNull(path);
        Assert.True(path!.Count > 2);
        Assert.Equal((0, 1), (path[0].X, path[0].Y));
        Assert.Equal((2, 1), (path[^1].X, path[^1].Y));
        Assert.Equal(0, bot.m_previousTurnRemainingPaths);

        bot.m_moveTilesWhenNoPaths = false;
        Assert.Null(bot.GetPathToMergeableCube());
    }

    [Fact]
    public void A_new_row_during_the_think_time_makes_the_bot_act_at_once_and_its_drag_merges_the_pair()
    {
        using var f = new BoardFixture(Level(), withPlayer: true);
        f.Lay("2 2 5 1 3 4");
        var go = new GameObject("Bot");
        go.SetActive(false);
        var bot = go.AddComponent<BotManager>();
        bot.m_resultsFolder = m_dir;
        bot.m_levelAdjustmentMode = false;
        go.SetActive(true);
        f.host.Step();
        bot.Play();
        bot.m_previousTurnRemainingPaths = 0;
        bot.SetState(BotManager.State.Thinking);
        Assert.Equal(3f, bot.m_thinkDuration);
        f.host.Step(10);
        Assert.Equal(BotManager.State.Thinking, bot.m_state);
        f.Controller.round++;
        f.host.Step();
        Assert.Equal(BotManager.State.Moving, bot.m_state);
        Assert.True(f.host.StepUntil(() => bot.m_state == BotManager.State.Thinking, 3f));
        f.SettleSpawns();
        // The left tile went onto the right one.
        Assert.Equal(". 3 5 1 3 4", f.BottomRows(1)[0]);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void The_search_map_frees_both_ends()
    {
        int[][] map = [[3, 999, 0], [0, 5, 3]];
        var grid = BotManager.GetMapForAstar(0, 0, 2, 1, map);
        Assert.Equal([0, 1, 0], grid[0]);
        Assert.Equal([0, 1, 0], grid[1]);
    }
}
