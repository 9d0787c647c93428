/*
 * Plays the built-in level list on a headless harness, from the menu to the win and back.
 * ChapterPlayTests holds the shared test body and builds its rows; each sealed subclass only names
 * the level its block starts on, so xUnit can run the blocks side by side. Each case builds its
 * own LevelHarness, lets a MissionPlayer play, writes a summary and then asserts.
 * BuiltInListPlayTests checks that the blocks add up to the whole list, and plays the bonus levels
 * again with a player that doesn't stop at the target.
 */
using Numbloom.Game.Level;
using Numbloom.Game.Resources;
using Numbloom.Game.Tools;
using Numbloom.Tests.Level.Controller;
using Numbloom.Tests.Level.Tutorials;
using Xunit.Abstractions;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.Level;

// The built-in list in blocks of 25 levels, one test class each, so that the blocks play in parallel.
public sealed class Levels1To25Play(ITestOutputHelper output) : ChapterPlayTests(output)
{
    /// <summary>
    /// The argument 1 goes to the inherited Levels method, which yields the rows for levels 1 to
    /// 25. A new block needs a new class with the next starting number, 25 further on.
    /// </summary>
    [Theory, MemberData(nameof(Levels), 1)] public void Won(int level, string pieces) => Each_level_is_won_by_play_that_favours_its_missions(level, pieces);
}
public sealed class Levels26To50Play(ITestOutputHelper output) : ChapterPlayTests(output)
{
    [Theory, MemberData(nameof(Levels), 26)] public void Won(int level, string pieces) => Each_level_is_won_by_play_that_favours_its_missions(level, pieces);
}
public sealed class Levels51To75Play(ITestOutputHelper output) : ChapterPlayTests(output)
{
    [Theory, MemberData(nameof(Levels), 51)] public void Won(int level, string pieces) => Each_level_is_won_by_play_that_favours_its_missions(level, pieces);
}
public sealed class Levels76To100Play(ITestOutputHelper output) : ChapterPlayTests(output)
{
    [Theory, MemberData(nameof(Levels), 76)] public void Won(int level, string pieces) => Each_level_is_won_by_play_that_favours_its_missions(level, pieces);
}
public sealed class Levels101To125Play(ITestOutputHelper output) : ChapterPlayTests(output)
{
    [Theory, MemberData(nameof(Levels), 101)] public void Won(int level, string pieces) => Each_level_is_won_by_play_that_favours_its_missions(level, pieces);
}
public sealed class Levels126To150Play(ITestOutputHelper output) : ChapterPlayTests(output)
{
    [Theory, MemberData(nameof(Levels), 126)] public void Won(int level, string pieces) => Each_level_is_won_by_play_that_favours_its_missions(level, pieces);
}
public sealed class Levels151To175Play(ITestOutputHelper output) : ChapterPlayTests(output)
{
    [Theory, MemberData(nameof(Levels), 151)] public void Won(int level, string pieces) => Each_level_is_won_by_play_that_favours_its_missions(level, pieces);
}
public sealed class Levels176To200Play(ITestOutputHelper output) : ChapterPlayTests(output)
{
    [Theory, MemberData(nameof(Levels), 176)] public void Won(int level, string pieces) => Each_level_is_won_by_play_that_favours_its_missions(level, pieces);
}
public sealed class Levels201To225Play(ITestOutputHelper output) : ChapterPlayTests(output)
{
    [Theory, MemberData(nameof(Levels), 201)] public void Won(int level, string pieces) => Each_level_is_won_by_play_that_favours_its_missions(level, pieces);
}
public sealed class Levels226To250Play(ITestOutputHelper output) : ChapterPlayTests(output)
{
    /// <summary>
    /// The tenth block ends at level 250. A longer list needs another class like this one, or
    /// The_blocks_cover_the_whole_list fails.
    /// </summary>
    [Theory, MemberData(nameof(Levels), 226)] public void Won(int level, string pieces) => Each_level_is_won_by_play_that_favours_its_missions(level, pieces);
}

/// <summary>
/// Every level of the built-in list, started from the lobby's play button by a player who has done the tutorials,
/// played by the mission player and won, back in the game manager's menu with the next level unlocked.
/// </summary>
public abstract class ChapterPlayTests(ITestOutputHelper output)
{
    /// <summary>
    /// The starting numbers in the subclasses are written out by hand in steps of this size, so
    /// changing it means changing them too. The coverage test only multiplies it by the number of
    /// classes and would not notice overlapping starts.
    /// </summary>
    public const int Block = 25;

    // Losses a level may take before the win, beyond the ones it expects (failRequired): medium and hard levels hold
    // mission items back until then.
    private const int SpareRetries = 2;

    /// <summary>One row per level of the block starting at <paramref name="first"/> (counted from 1), with what its board brings besides plain tiles.</summary>
    public static TheoryData<int, string> Levels(int first)
    {
        var levels = BuiltInLevels();
        var data = new TheoryData<int, string>();
        // For first = 26, i runs from 25 to 49 and the rows are levels 26 to 50. Math.Min cuts the
        // block short when the list ends inside it.
        for (var i = first - 1; i < Math.Min(levels.Length, first - 1 + Block); i++) data.Add(i + 1, Pieces(levels[i]));
        return data;
    }

    private static GameLevel[] BuiltInLevels()
    {
        Assert.True(GameLevelJson.TryParseList(BuiltInText.Read("levels.json"), out var levels, out var error), error);
        return levels;
    }


    /// <summary>
    /// Builds a label for the test's name and its summary; it has no influence on play. A level
    /// with none of the listed pieces is labelled "tiles".
    /// </summary>
    private static string Pieces(GameLevel l)
    {
        var pieces = new List<string>();
        void Add(bool has, string name)
        {
            if (has) pieces.Add(name);
        }
        Add(l.ice != null, "ice");
        Add(l.thorn != null, "thorn");
        Add(l.chain != null, "chain");
        Add(l.web != null, "web");
        Add(l.bush != null, "bush");
        Add(l.cloud != null, "cloud");
        Add(l.cookies != null, "cookie");
        Add(l.bubbleAmount > 0, "bubble");
        Add(l.daisyAmount > 0, "daisy");
        Add(l.icicleAmount > 0, "icicle");
        Add(l.jugAmount > 0, "jug");
        Add(l.birdAmount > 0, "bird");
        Add(l.biscuitAmount > 0, "biscuit");
        Add(l.twineAmount > 0, "twine");
        Add(l.boxAmount > 0, "box");
        Add(l.HasBonusMission(), "bonus");
        return pieces.Count == 0 ? "tiles" : string.Join(", ", pieces);
    }

    /// <summary>
    /// Progress is counted in three ways: completed tiles for number missions, coins for bonus
    /// missions, removals for the rest. Thresholds are asked for by the mission's position in the
    /// list, not by its block. Block 0 is printed as 1-tiles, and null missions give an empty
    /// string.
    /// </summary>
    internal static string Missions(InGameManager c) =>
        string.Join("; ", (c.gameLevel?.missions ?? []).Select((m, i) => m.type switch
        {
            MissionType.Cube => $"{m.block + 1}-tiles {c.GetCompletedMissionTiles(m.block)}/{c.MissionThreshold(i)}",
            MissionType.Bonus => $"coins {c.extraCoinToAward}/{m.requirement}",
            _ => $"{m.type} {c.GetRemovalCount(m.type)}/{c.MissionThreshold(i)}",
        }));

    protected void Each_level_is_won_by_play_that_favours_its_missions(int level, string pieces)
    {
        // playerLevel counts the levels already won, so level 1 starts from 0. The win must raise
        // it by one, which is why the profile is compared with level at the end.
        using var h = new LevelHarness(level: null, playerLevel: level - 1, tutorialsDone: true);
        // A level with failRequired 1 gets three queued answers: one for the expected loss and two
        // spare.
        var retries = BuiltInLevels()[level - 1].failRequired + SpareRetries;
        for (var i = 0; i < retries; i++) h.lostAnswers.Enqueue(true);
        if (level == 1)
        {
            // A player on the first level is taken into it at once, and its merge steps replay.
            h.WaitForPlay();
            MergeTutorialScript.Play(h);
        }
        else
        {
            h.StartLevel();
        }
        var player = new MissionPlayer(h);
        // The clock is read after the level has started, and on level 1 after the merge script, so
        // the reported seconds cover only the mission player's share.
        var start = h.host.World.Time.time;
        // The limit is 900 seconds of the harness world's time. The result says whether the level
        // ended within it, not whether it was won; gameWon tells those apart.
        var ended = player.Play(900f);
        var c = h.Controller;
        var summary = $"level {level} ({pieces}): {(h.gameWon ? "won" : ended ? "lost" : "unfinished")} after " +
                      $"{h.host.World.Time.time - start:F0} s, losses {h.Screen.Count("Death")}, merges {player.merges}, " +
                      $"drops {player.emptyMoves}, tutorial steps {player.tutorialSteps}, missions {Missions(c)}";
        // Written before the assertions, so the figures are there for a failed level as well as
        // for a won one.
        output.WriteLine(summary);

        Assert.True(ended, $"{summary}\ncontroller {c.m_state}, board:\n{h.Describe()}");
        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, h.LastMenuArgs);
        Assert.Equal(level, h.Profile.Level);
        Assert.Empty(h.Errors());
    }

}

/// <summary>The list as a whole, and its bonus levels played by a player who never stops.</summary>
public sealed class BuiltInListPlayTests(ITestOutputHelper output)
{
    [Fact]
    public void The_blocks_cover_the_whole_list()
    {
        // IsSubclassOf is false for the base class itself, so only the blocks are counted. Ten
        // classes of 25 require exactly 250 levels, and a list whose length is not a multiple of
        // 25 can't pass.
        var classes = typeof(ChapterPlayTests).Assembly.GetTypes().Count(t => t.IsSubclassOf(typeof(ChapterPlayTests)));
        Assert.True(GameLevelJson.TryParseList(BuiltInText.Read("levels.json"), out var levels, out var error), error);
        Assert.Equal(levels.Length, classes * ChapterPlayTests.Block);
    }

    public static TheoryData<int> BonusLevels()
    {
        Assert.True(GameLevelJson.TryParseList(BuiltInText.Read("levels.json"), out var levels, out var error), error);
        var data = new TheoryData<int>();
        // Rows carry level numbers from 1, matching the level parameter of the theory.
        for (var i = 0; i < levels.Length; i++)
            if (levels[i].HasBonusMission()) data.Add(i + 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(BonusLevels))]
    public void A_bonus_level_fills_up_and_ends_even_for_a_player_who_never_stops_merging(int level)
    {
        using var h = new LevelHarness(level: null, playerLevel: level - 1, tutorialsDone: true);
        h.StartLevel();
        // With the stop switched off the player goes on merging past the target, so the level has
        // to end by itself.
        var player = new MissionPlayer(h) { stopAtBonusTarget = false };
        var start = h.host.World.Time.time;
        var ended = player.Play(600f);
        var c = h.Controller;
        output.WriteLine($"level {level}: {(ended ? "ended" : "still going")} after {h.host.World.Time.time - start:F0} s, " +
                         $"merges {player.merges}, {ChapterPlayTests.Missions(c)}");

        Assert.True(ended, $"a player merging all along held level {level} for ten minutes, with {c.extraCoinToAward} coins");
        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, h.LastMenuArgs);
        // Single throws unless the level has exactly one bonus mission.
        var target = c.gameLevel!.missions!.Single(m => m.type == MissionType.Bonus).requirement;
        // The total may exceed the target, because merging continues after it is reached.
        Assert.True(c.extraCoinToAward >= target, $"{c.extraCoinToAward} coins, fewer than the {target} the level asks for");
    }
}
