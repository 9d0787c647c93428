/*
 * Checks how TutorialConfigManager reads a table of tutorial names and levels and answers
 * GetLevelForTutorial. Levels are written from 1 in the table and kept from 0, and -1 means that
 * the tutorial has no usable row. Load here creates the manager in the current world, so a
 * HeadlessHost must be open before it is called; the host's log then shows which rows were
 * refused.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Resources;
using static Numbloom.Game.Core.Profile.PlayerProfile;

namespace Numbloom.Tests.Core.Localisation;

public class TutorialConfigManagerTests
{
    /// <summary>
    /// The blanks around names and numbers and the line breaks after {NL} are deliberate: the
    /// parser must trim them.
    /// </summary>
    private const string Fixture =
        "tutorial,level{NL}\nBoosterHammer, 12 {NL}\n  Merge1  ,1{NL}\nRoomMenu,30\n";

    private static TutorialConfigManager Load(string text)
    {
        var manager = new GameObject("Tutorials").AddComponent<TutorialConfigManager>();
        manager.Load(text);
        return manager;
    }

    /// <summary>
    /// 12 in the table becomes 11 and 1 becomes 0, so 0 is a real level and callers must test for
    /// -1 to find a missing tutorial.
    /// </summary>
    [Theory]
    [InlineData(TutorialType.BoosterHammer, 11)]
    [InlineData(TutorialType.Merge1, 0)]
    [InlineData(TutorialType.RoomMenu, 29)]
    [InlineData(TutorialType.BoosterLine, -1)]
    [InlineData(TutorialType.Flower, -1)]
    public void Levels_are_kept_from_0(TutorialType type, int level)
    {
        using var host = new HeadlessHost();
        Assert.Equal(level, Load(Fixture).GetLevelForTutorial(type));
        Assert.Empty(host.LogLines.Lines);
    }

    /// <summary>
    /// Six of the rows are faulty and each logs one error. The empty last row is not counted as a
    /// fault.
    /// </summary>
    [Fact]
    public void Malformed_rows_are_logged_and_skipped_and_the_rest_loads()
    {
        using var host = new HeadlessHost();
        var manager = Load(string.Join("{NL}",
            "tutorial,level",
            "Merge1,2",
            "Sparkle,4",           // no such tutorial
            "3,7",                 // a number is no member name
            "Merge2,Merge3",       // nor is the level a name
            "BoosterLine",         // no level
            "RoomMenu,ten",        // not a whole number
            "Merge1,9",            // a second row for the same tutorial
            "BoosterHammer, 5",
            ""));
        // The first Merge1 row wins: 2 is kept as 1, and the later 9 is refused as already
        // present.
        Assert.Equal(1, manager.GetLevelForTutorial(TutorialType.Merge1));
        Assert.Equal(4, manager.GetLevelForTutorial(TutorialType.BoosterHammer));
        Assert.Equal(-1, manager.GetLevelForTutorial(TutorialType.BoosterLine));
        Assert.Equal(-1, manager.GetLevelForTutorial(TutorialType.RoomMenu));
        Assert.Equal(-1, manager.GetLevelForTutorial(TutorialType.Merge2));
        // Enum parsing in .NET accepts a number as text, so "3" has to be refused explicitly;
        // otherwise level 7 would be stored as 6 for this value.
        Assert.Equal(-1, manager.GetLevelForTutorial((TutorialType)3));
        var errors = host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToArray();
        Assert.Equal(6, errors.Length);
        Assert.Contains(errors, e => e.Contains("Sparkle"));
        Assert.Contains(errors, e => e.Contains("'3'"));
        Assert.Contains(errors, e => e.Contains("'Merge3'"));
        Assert.Contains(errors, e => e.Contains("BoosterLine"));
        Assert.Contains(errors, e => e.Contains("ten"));
        Assert.Contains(errors, e => e.Contains("already"));
    }

    [Fact]
    public void The_built_in_table_loads_without_errors()
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("Tutorials").AddComponent<TutorialConfigManager>();
        manager.Load();
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level != LogLevel.Info);
        // The expectation is taken from the first data row of the built-in table itself, so the
        // test still holds when levels are edited. Skip(1) passes the header.
        var rows = BuiltInText.Read("tutorialconfig.txt")!.Split("{NL}").Skip(1).Where(r => r.Trim().Length > 0).ToArray();
        var first = rows[0].Split(',');
        Assert.Equal(int.Parse(first[1].Trim()) - 1, manager.GetLevelForTutorial(Enum.Parse<TutorialType>(first[0].Trim())));
        Assert.Same(manager, TutorialConfigManager.Instance);

        // A table with a header alone clears the earlier levels, which shows that Load replaces
        // the table and does not add to it.
        manager.Load("tutorial,level");
        Assert.Equal(-1, manager.GetLevelForTutorial(Enum.Parse<TutorialType>(first[0].Trim())));
    }
}
