/*
 * Checks the first fifty levels of the built-in list against the tutorial table, so that an edit
 * to one resource that no longer fits the other fails. Tests read the resources afresh through
 * List(), Chapter() and Tutorials(), which assert while they parse, so a malformed row stops a
 * test before its own checks begin. Level numbers are 0-based indexes in the code, while the
 * table's rows count from 1; failure messages add the 1 back. The static name tables tie tutorials
 * to missions, to the lobby and to shared levels. Nothing is played: only level records are
 * inspected.
 */
using Numbloom.Game.Level;
using Numbloom.Game.Resources;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.Level;

/// <summary>The built-in first chapter and its tutorial table, checked against each other.</summary>
public class BuiltInChapterTests
{
    // The tutorial names a table row may carry.
    private static readonly HashSet<string> s_tutorialTypes =
    [
        "Merge1", "Merge2", "Merge3", "Merge4", "Merge5", "Merge6", "Merge7", "MissionAfterMerge", "MissionReminder1",
        "MissionReminder2", "Daisy", "Twine", "Biscuit1", "Biscuit2", "Biscuit3", "Jug1", "Jug2", "Bird1", "Bird2",
        "Chain", "Cloud", "Bonus1", "Bonus2", "Icicle", "Icicle2", "PawsBox", "Collections", "Flower", "Blocker",
        "Blocker2", "Blocker3", "Web", "Ice", "Snow", "BoosterHammer", "BoosterBomb", "BoosterLine", "EventUnlocked",
        "EventInGame", "EventLeaderboards", "LevelDifficultyMedium", "LevelDifficultyHard", "Cookie1", "Cookie2",
        "LeaderboardMode", "Hat", "RoomMenu", "RoomMan1", "RoomMan2", "RoomDrag", "RoomVariant", "RoomBackArrow", "Bush",
    ];

    // The first tutorial of each obstacle group and what its level must ask the player to collect.
    private static readonly (string tutorial, MissionType mission)[] s_obstacleTutorials =
    [
        ("Blocker", MissionType.Bubble), ("Snow", MissionType.DoubleIce), ("Daisy", MissionType.Daisy),
        ("Chain", MissionType.Chain), ("Icicle", MissionType.Icicle), ("Web", MissionType.Web),
        ("Twine", MissionType.Twine), ("Cloud", MissionType.Cloud), ("Jug1", MissionType.Jug),
        ("Cookie1", MissionType.Cookie), ("Bird1", MissionType.Bird), ("Biscuit1", MissionType.Biscuit),
        ("Bonus1", MissionType.Bonus),
    ];

    // Tutorials played in the lobby, not on the board.
    private static readonly HashSet<string> s_lobbyTutorials =
    [
        "PawsBox", "Collections", "Flower", "EventUnlocked", "EventLeaderboards", "LevelDifficultyMedium",
        "LevelDifficultyHard", "LeaderboardMode", "Hat", "RoomMenu", "RoomMan1", "RoomMan2", "RoomDrag", "RoomVariant",
        "RoomBackArrow",
    ];

    /// <summary>
    /// Names joined in one string must sit on the same level. Their order has no effect, but a name
    /// without a row in the table makes the lookup throw.
    /// </summary>
    private static readonly string[] s_groupsSharingALevel =
    [
        "Merge1,Merge2,Merge3,Merge4,Merge5,Merge6,Merge7,MissionAfterMerge", "Blocker,Blocker2,Blocker3", "Snow,Ice",
        "Icicle,Icicle2", "Jug1,Jug2", "Bird1,Bird2", "Biscuit1,Biscuit2,Biscuit3", "Bonus1,Bonus2", "Cookie1,Cookie2",
    ];

    /// <summary>
    /// The parser's own error text is the assertion message, so a broken resource reports its
    /// reason in whichever test reads it first.
    /// </summary>
    private static GameLevel[] List()
    {
        Assert.True(GameLevelJson.TryParseList(BuiltInText.Read("levels.json"), out var levels, out var error), error);
        return levels;
    }

    /// <summary>
    /// The range throws if the list holds fewer than fifty levels; levels after the fiftieth are
    /// left out.
    /// </summary>
    private static GameLevel[] Chapter() => List()[..50];

    /// <summary>Tutorial name to its 0-based level.</summary>
    private static Dictionary<string, int> Tutorials()
    {
        // Rows are separated by the literal characters {NL}, not by a line break. A separator
        // after the last row would add an empty row, which has one cell and fails the two-cell
        // check.
        var rows = BuiltInText.Read("tutorialconfig.txt")!.Split("{NL}");
        Assert.Equal("tutorial,level", rows[0]);
        var table = new Dictionary<string, int>();
        foreach (var row in rows.Skip(1))
        {
            var cells = row.Split(',');
            Assert.Equal(2, cells.Length);
            var name = cells[0].Trim();
            Assert.Contains(name, s_tutorialTypes);
            // The file counts levels from 1, so 0 and negative numbers are refused; a row ending
            // in 12 is stored as index 11.
            Assert.True(int.TryParse(cells[1].Trim(), out var level) && level >= 1, row);
            // TryAdd refuses a second row for a name, where the indexer would silently let the
            // later row win.
            Assert.True(table.TryAdd(name, level - 1), $"{name} has two rows");
        }
        return table;
    }

    /// <summary>
    /// A level whose missions are null throws here instead of counting as a level without the
    /// mission.
    /// </summary>
    private static bool HasMission(GameLevel level, MissionType type) => level.missions!.Any(m => m.type == type);

    [Fact]
    public void The_chapter_is_fifty_levels_that_pass_the_validator_without_a_warning()
    {
        var levels = Chapter();
        Assert.Equal(50, levels.Length);
        Assert.Empty(LevelValidator.ValidateList(levels));
        Assert.All(levels, l => Assert.Equal(0, l.map));
    }

    /// <summary>
    /// This compares the whole list, not just the chapter, because the text covers it all. Only
    /// newlines at the end of the resource are forgiven; any other difference in the text fails.
    /// </summary>
    [Fact]
    public void The_resource_is_in_the_editors_form_so_a_resave_changes_nothing()
    {
        var text = BuiltInText.Read("levels.json")!;
        Assert.Equal(text.TrimEnd('\n'), GameLevelJson.WriteEditorList(List()));
    }

    [Fact]
    public void Tutorials_of_one_group_share_their_level_and_groups_do_not_share()
    {
        var table = Tutorials();
        var groupLevels = new List<int>();
        foreach (var group in s_groupsSharingALevel)
        {
            // Distinct leaves one entry when the group agrees: two names on 20 give {20}, while 20
            // and 21 give two entries and fail the check below.
            var levels = group.Split(',').Select(t => table[t]).Distinct().ToArray();
            Assert.Single(levels);
            groupLevels.Add(levels[0]);
        }
        // One level per group (nine) plus eleven single tutorials make twenty numbers, and losing
        // any of them to Distinct means that two tutorials collide. Lobby tutorials are not
        // listed, so they may share a level with a board tutorial.
        var inLevel = groupLevels
            .Concat(new[] { "MissionReminder1", "MissionReminder2", "Daisy", "Chain", "Web", "Twine", "Cloud", "Bush", "BoosterLine", "BoosterBomb", "BoosterHammer" }.Select(t => table[t]))
            .ToArray();
        Assert.Equal(inLevel.Length, inLevel.Distinct().Count());
    }

    /// <summary>
    /// Block numbers count from 0, so block 0 is the ones. A mission for ones must therefore ask
    /// for at least two, while one for a higher tile may ask for any number.
    /// </summary>
    [Fact]
    public void The_first_level_is_the_merge_tutorial_and_runs_its_row_timer()
    {
        var first = Chapter()[0];
        Assert.Equal(0, Tutorials()["Merge1"]);
        // The step after Merge6 waits for a row; predefined cells would replace the tutorial's own.
        Assert.True(first.IsTimeEnabled());
        Assert.Null(first.predefinedSpawn);
        // The only merge of ones in the tutorial must not finish the level.
        Assert.All(first.missions!, m => Assert.True(m.type == MissionType.Cube && (m.block != 0 || m.requirement > 1)));
    }

    [Fact]
    public void Boosters_come_after_merging_and_before_the_first_obstacle()
    {
        var table = Tutorials();
        var firstObstacle = s_obstacleTutorials.Min(t => table[t.tutorial]);
        foreach (var booster in new[] { "BoosterHammer", "BoosterLine", "BoosterBomb" })
        {
            // InRange includes both ends, so the +1 and -1 make the limits strict: with the
            // reminder on 3 and the first obstacle on 9, boosters may sit on 4 to 8.
            Assert.InRange(table[booster], table["MissionReminder2"] + 1, firstObstacle - 1);
        }
    }

    [Fact]
    public void Each_obstacle_first_appears_on_its_tutorial_level_and_is_its_mission_there()
    {
        var levels = Chapter();
        var table = Tutorials();
        foreach (var (tutorial, mission) in s_obstacleTutorials)
        {
            // A table row beyond level 50 would index outside the chapter and throw on the next
            // line.
            var at = table[tutorial];
            Assert.True(HasMission(levels[at], mission), $"{tutorial} on level {at + 1} asks for no {mission}");
            for (var i = 0; i < at; i++)
            {
                Assert.False(HasMission(levels[i], mission), $"{mission} is a mission on level {i + 1}, before its tutorial");
            }
        }
        // These look at what the boards hold, which the mission loop above can't see: an obstacle
        // laid early without a mission would pass there. FindIndex gives -1 when nothing matches,
        // and table values are at least 0, so an obstacle that is missing altogether fails too.
        var firstIce = Array.FindIndex(levels, l => l.ice != null);
        var firstChain = Array.FindIndex(levels, l => l.chain != null);
        var firstWeb = Array.FindIndex(levels, l => l.web != null);
        var firstCloud = Array.FindIndex(levels, l => l.cloud != null);
        var firstCookie = Array.FindIndex(levels, l => l.cookies != null);
        var firstBush = Array.FindIndex(levels, l => l.bush != null);
        var firstBubble = Array.FindIndex(levels, l => l.bubbleRows > 0);
        Assert.Equal(table["Snow"], firstIce);
        Assert.Equal(table["Chain"], firstChain);
        Assert.Equal(table["Web"], firstWeb);
        Assert.Equal(table["Cloud"], firstCloud);
        Assert.Equal(table["Cookie1"], firstCookie);
        Assert.Equal(table["Bush"], firstBush);
        Assert.Equal(table["Blocker"], firstBubble);
    }

    [Fact]
    public void Tutorial_levels_lay_what_their_steps_point_at()
    {
        var levels = Chapter();
        var table = Tutorials();

        var snow = levels[table["Snow"]];
        Assert.Contains(snow.ice!, d => d.x == 0 && d.y == 0 && d.strength == 1);

        var chain = levels[table["Chain"]];
        Assert.Contains(chain.chain!, d => d.x == 0 && d.y == 1);
        // The chain must leave (0, 0) free while holding (0, 1), so chaining the whole corner
        // would fail.
        Assert.DoesNotContain(chain.chain!, d => d.x == 0 && d.y == 0);

        var web = levels[table["Web"]];
        Assert.Contains(web.web!, d => d.x == 0 && d.y == 1);

        // The tutorial merge lands on (0, 1); a cloud beside it is what it clears.
        var cloud = levels[table["Cloud"]];
        // Only the first cell of a cloud's path is compared; a cloud that reaches one of these
        // cells later in its path does not count.
        Assert.Contains(cloud.cloud!, c => (c.paths![0].x, c.paths[0].y) is (1, 1) or (0, 2));

        // Two merges into (3, 0) strip a double ice and free the cookie under it.
        var cookie = levels[table["Cookie1"]];
        Assert.Contains(cookie.ice!, d => d.x == 3 && d.y == 0 && d.strength == 1);
        // Each row of slots is one cell, with x in column 0 and y in column 1. A single row means
        // that the cookie covers just (3, 0), so clearing that cell is enough to free it.
        Assert.Contains(cookie.cookies!, c => c.slots!.GetLength(0) == 1 && c.slots[0, 0] == 3 && c.slots[0, 1] == 0);

        var bonus = levels[table["Bonus1"]];
        Assert.Equal(MissionType.Bonus, bonus.missions![0].type);
        Assert.True(bonus.boxRows > 0 && bonus.boxAmount > 0);
    }

    [Fact]
    public void Tutorial_levels_are_gentle_and_untimed()
    {
        var levels = Chapter();
        var table = Tutorials();
        foreach (var (tutorial, at) in table.Where(t => !s_lobbyTutorials.Contains(t.Key)))
        {
            var level = levels[at];
            Assert.Equal(0, level.difficulty);
            Assert.Equal(0, level.failRequired);
            // Level one is exempt because its tutorial needs the row timer, and bonus levels may
            // be timed as well.
            if (at > 0 && !level.HasBonusMission()) Assert.False(level.IsTimeEnabled(), $"{tutorial} on level {at + 1} is timed");
        }
    }

    [Fact]
    public void The_curve_starts_untimed_and_brings_a_harder_level_every_few()
    {
        var levels = Chapter();
        // The search starts at index 1 to step over the timed first level. Index 10 is level 11,
        // and a result of -1 fails the check as well.
        var firstTimed = Array.FindIndex(levels, 1, l => l.IsTimeEnabled());
        Assert.True(firstTimed >= 10, $"the first timed level after the tutorial is level {firstTimed + 1}");
        Assert.True(levels.Count(l => l.IsTimeEnabled()) >= 25);

        var harder = levels.Select((l, i) => (l, i)).Where(p => p.l.difficulty > 0).Select(p => p.i).ToArray();
        // Indexes 5 to 12 are levels 6 to 13. If no level had a difficulty above 0, harder[0]
        // would throw.
        Assert.InRange(harder[0], 5, 12);
        // A distance of 6 leaves at most five levels of difficulty 0 between two harder ones.
        for (var k = 1; k < harder.Length; k++) Assert.InRange(harder[k] - harder[k - 1], 1, 6);
        Assert.Equal(2, levels[^1].difficulty);
        Assert.True(levels.Count(l => l.difficulty == 2) >= 4);

        // Row times only shorten across the chapter, bonus levels aside.
        var rowTimes = levels.Skip(1).Where(l => l.IsTimeEnabled() && !l.HasBonusMission()).Select(l => l.roundDuration).ToArray();
        // Only the last and first timed levels are compared, so a longer row time somewhere
        // between them passes.
        Assert.True(rowTimes[^1] < rowTimes[0]);
    }

    [Fact]
    public void Only_timed_tile_levels_outside_the_tutorials_are_left_to_the_balancing_bot()
    {
        var levels = Chapter();
        var tutorialLevels = Tutorials().Values.ToHashSet();
        // A negative autoAdjustTime keeps a level out of this selection. The NotEmpty check stops
        // the loop from passing just because nothing was selected.
        var marked = levels.Select((l, i) => (l, i)).Where(p => p.l.autoAdjustTime >= 0).ToArray();
        Assert.NotEmpty(marked);
        foreach (var (level, i) in marked)
        {
            // The bot replaces a tuned level's missions with tile missions and its row time within 4 to 6 s.
            Assert.True(level.timeEnabled, $"level {i + 1}");
            Assert.All(level.missions!, m => Assert.Equal(MissionType.Cube, m.type));
            Assert.DoesNotContain(i, tutorialLevels);
        }
    }
}
