/*
 * Checks the shipped levels.json as data, without running the game. List parses the file anew for
 * each caller and Chapter cuts a slice of fifty out of it by zero-based index, so the tests share
 * no state. Some tests look at the whole list (length, validator, duplicates, features used); the
 * others compare one slice, or two neighbouring ones, against rules of rhythm and difficulty.
 * Chapter index 0 gets no rhythm or speed checks of its own here; those begin at index 1.
 */
using Numbloom.Game.Level;
using Numbloom.Game.Resources;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.Features.Chapters;

/// <summary>Chapters two to five of the built-in list: their look, their cast and their curve.</summary>
public class ChapterLevelsTests
{
    private const int ChapterSize = 50;

    /// <summary>
    /// A failed parse stops the calling test with the parser's own error as the message, so a
    /// broken file shows up in these tests as a parse error rather than as a wrong level.
    /// </summary>
    private static GameLevel[] List()
    {
        Assert.True(GameLevelJson.TryParseList(BuiltInText.Read("levels.json"), out var levels, out var error), error);
        return levels;
    }

    /// <summary>
    /// Index 1 skips 50 levels and takes list positions 50 to 99. Take gives a shorter array at the
    /// end of the list without complaint, so the slices rely on the list holding 250 levels.
    /// </summary>
    private static GameLevel[] Chapter(int index) => List().Skip(index * ChapterSize).Take(ChapterSize).ToArray();

    [Fact]
    public void The_list_is_five_chapters_of_fifty_that_pass_the_validator_without_a_warning()
    {
        var levels = List();
        Assert.Equal(250, levels.Length);
        var issues = LevelValidator.ValidateList(levels);
        Assert.True(issues.Count == 0, string.Join("\n", issues));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_chapter_has_its_own_map(int chapter) =>
        Assert.All(Chapter(chapter), l => Assert.Equal(chapter, l.map));

    [Fact]
    public void No_two_levels_are_the_same()
    {
        var texts = List().Select(l =>
        {
            // The level number is cut out of the text, as it alone would make any two levels
            // differ. The pattern has to match the writer's spacing and comma exactly, because
            // Replace changes nothing when it finds no match.
            var copy = GameLevelJson.WriteEditorList([l]);
            return copy.Replace($"\"level\": {l.level},", "");
        }).ToArray();
        Assert.Equal(texts.Length, texts.Distinct().Count());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_chapter_keeps_the_rhythm_of_medium_hard_and_bonus_levels(int chapter)
    {
        var levels = Chapter(chapter);
        // Counts positions from 1, so p = 10 is levels[9], the first hard level, and p = 11 the
        // untimed one after it.
        for (var p = 1; p <= ChapterSize; p++)
        {
            var l = levels[p - 1];
            if (p % 10 == 0) Assert.True(l.difficulty == 2 && l.failRequired >= 2, $"level {l.level + 1} should be hard");
            if (p is 15 or 35) Assert.True(l.HasBonusMission(), $"level {l.level + 1} should be a bonus level");
            if (p is 11 or 21 or 31 or 41) Assert.False(l.IsTimeEnabled(), $"level {l.level + 1} after a hard one should be untimed");
        }
        Assert.Equal(10, levels.Count(l => l.difficulty == 1));
        // The closing level has to reach exactly 3, while the loop above accepts 2 or more at each
        // tenth position.
        Assert.Equal(3, levels[^1].failRequired);
        Assert.Contains(levels, l => !l.IsTimeEnabled());
        Assert.Contains(levels, l => l.IsTimeEnabled() && !l.HasBonusMission());
    }

    /// <summary>
    /// Untimed and bonus levels are left out, as their durations would blur the curve. Average
    /// throws on an empty sequence, so each half of a chapter needs at least one timed level
    /// without a bonus mission.
    /// </summary>
    private static double MeanRowTime(IEnumerable<GameLevel> levels) =>
        levels.Where(l => l.IsTimeEnabled() && !l.HasBonusMission()).Average(l => l.roundDuration);

    [Fact]
    public void Rows_come_faster_and_missions_ask_more_across_and_between_chapters()
    {
        for (var chapter = 1; chapter < 5; chapter++)
        {
            var levels = Chapter(chapter);
            Assert.True(MeanRowTime(levels.Skip(25)) < MeanRowTime(levels.Take(25)), $"chapter {chapter + 1}'s rows do not speed up");
            // Index 1 is not measured against the opening chapter. From index 2 on, mean row time
            // must drop strictly, while the mean number of missions may stay level.
            if (chapter > 1)
            {
                var before = Chapter(chapter - 1);
                Assert.True(MeanRowTime(levels) < MeanRowTime(before), $"chapter {chapter + 1} is not faster than the one before");
                Assert.True(levels.Average(l => l.missions!.Length) >= before.Average(l => l.missions!.Length));
            }
        }
    }

    [Fact]
    public void The_later_chapters_use_what_the_first_leaves_unused()
    {
        var later = List().Skip(ChapterSize).ToArray();
        Assert.Contains(later, l => l.predefinedSpawn is { Count: > 0 });
        Assert.Contains(later, l => l.bubbleHard > 0 || l.twineHard > 0 || l.icicleHard > 0 || l.daisyHard > 0 || l.biscuitHard > 0);
        Assert.Contains(later, l => l.bubbleAmount > 1 || l.daisyAmount > 1 || l.twineAmount > 1 || l.boxAmount > 1);
        Assert.Contains(later, l => l.missions!.Length == 4);
        // Obstacles reach above the two start rows, and lean to one side.
        Assert.Contains(later, l => (l.ice ?? []).Any(d => d.y >= 4) || (l.thorn ?? []).Any(d => d.y >= 4));
        Assert.Contains(later, l => l.cookies?.Any(c => c.slots!.GetLength(0) == 6) == true);
        var types = later.SelectMany(l => l.missions!).Select(m => m.type).ToHashSet();
        // Goes through the enum itself, so a newly added mission type fails here until some level
        // after the first fifty uses it.
        foreach (var t in Enum.GetValues<MissionType>()) Assert.Contains(t, types);
    }
}
