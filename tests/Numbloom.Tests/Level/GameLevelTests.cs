/*
 * Checks the rules that live on the level record and its missions: which mission counts a block,
 * when a level is timed, how many coins it pays, what the leaderboard form resets, and how deep a
 * clone goes. GetCoins looks up the play's coins through a world singleton, so the tests that call
 * it open a HeadlessHost first, and most register a FakeBonusCoins there. HasBonusMission
 * remembers its first answer in the record, so a test needs a fresh record whose missions are
 * complete before anything asks.
 */
using System.Collections;
using System.Reflection;
using Numbloom.Engine;
using Numbloom.Game.Level;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.Level;

public class GameLevelTests
{
    /// <summary>
    /// Stands in for the running play. It is registered under the interface type, which is the key
    /// GetCoins finds it by.
    /// </summary>
    private sealed class FakeBonusCoins(int coins) : IBonusCoinSource
    {
        public int extraCoinToAward { get; } = coins;
    }

    /// <summary>
    /// The record's own 9 coins differ from the 17 the fake source reports, so a result shows which
    /// of the two was paid. The bonus mission comes second, so the search has to look past the
    /// first one.
    /// </summary>
    private static GameLevel BonusLevel() => new()
    {
        coins = 9,
        missions =
        [
            new GameLevelMission(MissionType.Cube, 2, 3),
            new GameLevelMission(MissionType.Bonus, (int)BlockType.BonusCoin, 30),
        ],
    };

    /// <summary>
    /// Number tiles count as Cube. Ice and Thorn have a separate type for their double form, while
    /// Chain and DoubleChain share one. Values outside the table, such as 38 and -1, fall back to
    /// Cube instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(BlockType.One, MissionType.Cube)]
    [InlineData(BlockType.Five, MissionType.Cube)]
    [InlineData(BlockType.Twenty, MissionType.Cube)]
    [InlineData(BlockType.Ice, MissionType.Ice)]
    [InlineData(BlockType.DoubleIce, MissionType.DoubleIce)]
    [InlineData(BlockType.Bubble, MissionType.Bubble)]
    [InlineData(BlockType.Cookie, MissionType.Cookie)]
    [InlineData(BlockType.Web, MissionType.Web)]
    [InlineData(BlockType.Chain, MissionType.Chain)]
    [InlineData(BlockType.DoubleChain, MissionType.Chain)]
    [InlineData(BlockType.Icicle, MissionType.Icicle)]
    [InlineData(BlockType.Thorn, MissionType.Thorn)]
    [InlineData(BlockType.DoubleThorn, MissionType.DoubleThorn)]
    [InlineData(BlockType.Daisy, MissionType.Daisy)]
    [InlineData(BlockType.Twine, MissionType.Twine)]
    [InlineData(BlockType.Cloud, MissionType.Cloud)]
    [InlineData(BlockType.BonusCoin, MissionType.Bonus)]
    [InlineData(BlockType.Box, MissionType.Box)]
    [InlineData(BlockType.Biscuit, MissionType.Biscuit)]
    [InlineData(BlockType.Jug, MissionType.Jug)]
    [InlineData(BlockType.Bird, MissionType.Bird)]
    [InlineData((BlockType)38, MissionType.Cube)]
    [InlineData((BlockType)(-1), MissionType.Cube)]
    public void Each_block_is_counted_by_its_mission_type(BlockType block, MissionType expected)
    {
        Assert.Equal(expected, GameLevelMission.BlockToMissionType(block));
    }

    [Fact]
    public void A_level_with_a_bonus_mission_is_timed_and_pays_the_coins_collected()
    {
        using var host = new HeadlessHost();
        host.World.SetSingleton<IBonusCoinSource>(new FakeBonusCoins(17));
        var level = BonusLevel();

        Assert.True(level.HasBonusMission());
        // The field is false, so the true answer from IsTimeEnabled below comes from the bonus
        // mission alone.
        Assert.False(level.timeEnabled);
        Assert.True(level.IsTimeEnabled());
        Assert.Equal(17, level.GetCoins());
    }

    [Fact]
    public void A_bonus_level_pays_nothing_when_no_play_is_counting()
    {
        using var host = new HeadlessHost();
        // No coin source is registered in this world. The result is 0, not the record's own 9 and
        // not an exception.
        Assert.Equal(0, BonusLevel().GetCoins());
    }

    [Fact]
    public void An_ordinary_level_pays_its_coins_whatever_the_play_collected()
    {
        using var host = new HeadlessHost();
        host.World.SetSingleton<IBonusCoinSource>(new FakeBonusCoins(17));
        var level = LevelFixtures.Valid();
        level.coins = 9;

        // The source offers 17 but the level has no bonus mission, so its own 9 coins are paid.
        Assert.Equal(9, level.GetCoins());
        Assert.False(level.IsTimeEnabled());
        // Without a bonus mission only the record's own flag decides whether the level is timed.
        level.timeEnabled = true;
        Assert.True(level.IsTimeEnabled());
    }

    [Fact]
    public void A_record_without_missions_is_no_bonus_level()
    {
        Assert.False(new GameLevel { missions = null }.HasBonusMission());
    }

    [Fact]
    public void The_bonus_answer_sticks_to_the_record()
    {
        var level = LevelFixtures.Valid();
        Assert.False(level.HasBonusMission());
        // The record now has a bonus mission, but the answer stored by the first call is kept.
        // Missions must therefore be final before the first call, direct or through a method that
        // relies on it.
        level.missions = [.. level.missions!, new GameLevelMission(MissionType.Bonus, (int)BlockType.BonusCoin, 10)];
        Assert.False(level.HasBonusMission());
    }

    [Fact]
    public void The_leaderboard_level_drops_its_missions_and_keeps_the_rest()
    {
        var level = LevelFixtures.Full();
        level.missions = level.missions![..3];
        // Besides dropping the missions this sets several members back to their defaults: level 7
        // to -1, initialStrength 4 to 2, maxStrength 18 to 20, roundDuration 6.25 to 5 and
        // difficulty 1 to 0.
        level.SetToLeaderboardLevel();

        Assert.Null(level.missions);
        Assert.Equal(0, level.difficulty);
        Assert.Equal(-1, level.level);
        Assert.Equal(2, level.initialStrength);
        Assert.Equal(20, level.maxStrength);
        Assert.Equal(5f, level.roundDuration);
        // The fixture's falling weights become 1 for each of the 20 strengths, so they are all
        // equally likely.
        Assert.Equal(Enumerable.Repeat(1f, 20), level.tileProbability!);
        // Coins, map and the timed flag hold the fixture's values and not the defaults, which
        // shows that they are kept.
        Assert.Equal(9, level.coins);
        Assert.Equal(2, level.map);
        Assert.True(level.timeEnabled);
    }

    [Fact]
    public void A_clone_is_equal_and_shares_no_object_with_its_record()
    {
        var original = LevelFixtures.Full();
        var copy = original.Clone();
        Assert.Equal(GameLevelJson.Write(original), GameLevelJson.Write(copy));

        // Reflection walks the public fields, so a field added later is checked without a change
        // here.
        foreach (var field in typeof(GameLevel).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var a = field.GetValue(original);
            var b = field.GetValue(copy);
            // Value types are copied by assignment, and GetValue boxes them anew, so comparing
            // references would say nothing about them. A null field has nothing to share.
            if (a == null || field.FieldType.IsValueType) continue;
            Assert.False(ReferenceEquals(a, b), field.Name);
            // Arrays and lists both implement IList, so their elements are compared as well. The
            // walk stops there: arrays inside an element, such as cookie slots and cloud paths,
            // are covered by the next test.
            if (a is IList list)
            {
                var other = (IList)b!;
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i] != null && !list[i]!.GetType().IsValueType) Assert.False(ReferenceEquals(list[i], other[i]), $"{field.Name}[{i}]");
                }
            }
        }
    }

    [Fact]
    public void Changing_a_clone_as_a_play_does_leaves_the_record_as_it_was()
    {
        var original = LevelFixtures.Full();
        var before = GameLevelJson.Write(original);

        var play = original.Clone();
        // The edits reach different depths: a plain member, list entries, objects inside arrays,
        // and arrays inside those objects. A clone that copied only the outer levels would change
        // the original's text through the cookie slots or the cloud path.
        play.adjustedDuration = 3f;
        play.predefinedSpawn!.RemoveAt(0);
        play.predefinedSpawnExtraInfo!.RemoveAt(0);
        play.missions![0].requirement = 99;
        play.ice![0].strength = 0;
        play.cloud![0].paths![0].x = 4;
        play.cookies![0].slots![0, 0] = 5;
        play.tileProbability![0] = 7f;
        play.HasBonusMission();

        Assert.Equal(before, GameLevelJson.Write(original));
    }
}
