using Numbloom.Game.Level;
using Numbloom.Game.Resources;
using Numbloom.Game.Tools;
using Numbloom.Tests.Level.Controller;
using Numbloom.Tests.Level.Tutorials;
using Xunit.Abstractions;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.Level;

/// <summary>
/// Every level of the built-in first chapter, started from the lobby's play button by a player who has done the
/// tutorials, played by the mission player and won, back in the game manager's menu with the next level unlocked.
/// </summary>
public sealed class ChapterPlayTests(ITestOutputHelper output)
{
    // Losses a level may take before the win: medium and hard levels hold mission items back until a loss or two.
    private const int Retries = 2;

    /// <summary>One row per level, counted from 1, with what its board brings besides plain tiles.</summary>
    public static TheoryData<int, string> Levels()
    {
        Assert.True(GameLevelJson.TryParseList(BuiltInText.Read("levels.json"), out var levels, out var error), error);
        var data = new TheoryData<int, string>();
        for (var i = 0; i < levels.Length; i++) data.Add(i + 1, Pieces(levels[i]));
        return data;
    }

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

    private static string Missions(InGameManager c) =>
        string.Join("; ", (c.gameLevel?.missions ?? []).Select((m, i) => m.type switch
        {
            MissionType.Cube => $"{m.block + 1}-tiles {c.GetCompletedMissionTiles(m.block)}/{c.MissionThreshold(i)}",
            MissionType.Bonus => $"coins {c.extraCoinToAward}/{m.requirement}",
            _ => $"{m.type} {c.GetRemovalCount(m.type)}/{c.MissionThreshold(i)}",
        }));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_is_won_by_play_that_favours_its_missions(int level, string pieces)
    {
        using var h = new LevelHarness(level: null, playerLevel: level - 1, tutorialsDone: true);
        for (var i = 0; i < Retries; i++) h.lostAnswers.Enqueue(true);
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
        var start = h.host.World.Time.time;
        var ended = player.Play(900f);
        var c = h.Controller;
        var summary = $"level {level} ({pieces}): {(h.gameWon ? "won" : ended ? "lost" : "unfinished")} after " +
                      $"{h.host.World.Time.time - start:F0} s, losses {h.Screen.Count("Death")}, merges {player.merges}, " +
                      $"drops {player.emptyMoves}, tutorial steps {player.tutorialSteps}, missions {Missions(c)}";
        output.WriteLine(summary);

        Assert.True(ended, $"{summary}\ncontroller {c.m_state}, board:\n{h.Describe()}");
        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, h.LastMenuArgs);
        Assert.Equal(level, h.Profile.Level);
        Assert.Empty(h.Errors());
    }

    public static TheoryData<int> BonusLevels()
    {
        Assert.True(GameLevelJson.TryParseList(BuiltInText.Read("levels.json"), out var levels, out var error), error);
        var data = new TheoryData<int>();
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
        var player = new MissionPlayer(h) { stopAtBonusTarget = false };
        var start = h.host.World.Time.time;
        var ended = player.Play(600f);
        var c = h.Controller;
        output.WriteLine($"level {level}: {(ended ? "ended" : "still going")} after {h.host.World.Time.time - start:F0} s, " +
                         $"merges {player.merges}, {Missions(c)}");

        Assert.True(ended, $"a player merging all along held level {level} for ten minutes, with {c.extraCoinToAward} coins");
        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, h.LastMenuArgs);
        var target = c.gameLevel!.missions!.Single(m => m.type == MissionType.Bonus).requirement;
        Assert.True(c.extraCoinToAward >= target, $"{c.extraCoinToAward} coins, fewer than the {target} the level asks for");
    }
}
