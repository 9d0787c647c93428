using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;

namespace Numbloom.Tests.Core.Localisation;

public class TutorialConfigManagerTests
{
    public enum Tutorial { Merge1 = 0, BoosterLine = 1, BoosterHammer = 3, RoomMenu = 4, Flower = 5 }

    private const string Fixture =
        "type,level{NL}\nBoosterHammer, 12 {NL}\n  Merge1  ,1{NL}\nRoomMenu,30\n";

    private static TutorialConfigManager Load(string text)
    {
        var manager = new GameObject("Tutorials").AddComponent<TutorialConfigManager>();
        manager.Load<Tutorial>(text);
        return manager;
    }

    [Theory]
    [InlineData(Tutorial.BoosterHammer, 11)]
    [InlineData(Tutorial.Merge1, 0)]
    [InlineData(Tutorial.RoomMenu, 29)]
    [InlineData(Tutorial.BoosterLine, -1)]
    [InlineData(Tutorial.Flower, -1)]
    public void Levels_are_kept_from_0(Tutorial type, int level)
    {
        using var host = new HeadlessHost();
        Assert.Equal(level, Load(Fixture).GetLevelForTutorial(type));
        Assert.Empty(host.LogLines.Lines);
    }

    [Fact]
    public void Malformed_rows_are_logged_and_skipped_and_the_rest_loads()
    {
        using var host = new HeadlessHost();
        var manager = Load(string.Join("{NL}",
            "type,level",
            "Merge1,2",
            "Sparkle,4",           // no such tutorial
            "3,7",                 // a number is no member name
            "BoosterLine",         // no level
            "RoomMenu,ten",        // not a whole number
            "Merge1,9",            // a second row for the same tutorial
            "BoosterHammer, 5",
            ""));
        Assert.Equal(1, manager.GetLevelForTutorial(Tutorial.Merge1));
        Assert.Equal(4, manager.GetLevelForTutorial(Tutorial.BoosterHammer));
        Assert.Equal(-1, manager.GetLevelForTutorial(Tutorial.BoosterLine));
        Assert.Equal(-1, manager.GetLevelForTutorial(Tutorial.RoomMenu));
        var errors = host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToArray();
        Assert.Equal(5, errors.Length);
        Assert.Contains(errors, e => e.Contains("Sparkle"));
        Assert.Contains(errors, e => e.Contains("'3'"));
        Assert.Contains(errors, e => e.Contains("BoosterLine"));
        Assert.Contains(errors, e => e.Contains("ten"));
        Assert.Contains(errors, e => e.Contains("already"));
    }

    [Fact]
    public void Load_reads_the_tutorialconfig_table_and_reloading_replaces_it()
    {
        using var host = new HeadlessHost();
        host.World.Services.Set<ITextTableSource>(new Source());
        var manager = new GameObject("Tutorials").AddComponent<TutorialConfigManager>();
        manager.Load<Tutorial>();
        Assert.Equal(6, manager.GetLevelForTutorial(Tutorial.Flower));
        manager.Load<Tutorial>("type,level");
        Assert.Equal(-1, manager.GetLevelForTutorial(Tutorial.Flower));
        Assert.Same(manager, TutorialConfigManager.Instance);
    }

    private sealed class Source : ITextTableSource
    {
        public string GetString(string key) => key == "tutorialconfig" ? "type,level{NL}Flower,7" : "";
    }
}
