/*
 * Guards the built-in text table: its rows must parse, have unique ids, cover the ids used in the
 * game code and carry text in all ten languages. BuiltIn loads the real table into a fresh
 * manager, and LocalisationCoverage does the searching and comparing. One test feeds that checker
 * a small made-up table, so that a silent checker can't pass for a complete translation.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Resources;

namespace Numbloom.Tests.Core.Localisation;

public class BuiltInTableTests
{
    private static LocalisationManager BuiltIn(HeadlessHost host)
    {
        var manager = LocalisationManagerTests.NewManager();
        manager.Load(BuiltInText.Read("localisation.txt")!);
        return manager;
    }

    [Fact]
    public void The_built_in_table_loads_without_a_bad_row_and_every_id_has_all_ten_languages()
    {
        using var host = new HeadlessHost();
        var table = BuiltIn(host);
        // A bad row is reported in the log and doesn't stop the load, so anything above Info
        // counts as a failure.
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level != LogLevel.Info);
        // Keeps the coverage check from passing on an empty or nearly empty table.
        Assert.True(table.ids.Count > 100);
        LocalisationCoverage.AssertComplete(table.ids, table);
    }

    [Fact]
    public void Every_line_of_the_built_in_table_is_one_whole_row()
    {
        // Branches add rows as whole lines and meet by a union of lines: a row whose line does not end in the
        // separator would run into whichever row lands after it.
        var lines = BuiltInText.Read("localisation.txt")!.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
        Assert.All(lines, l => Assert.EndsWith(TextTables.RowSeparator, l));
        Assert.All(lines, l => Assert.False(l.StartsWith(TextTables.RowSeparator, StringComparison.Ordinal), l));
        // The id is the text before the first comma, so a repeated id makes the distinct count
        // smaller than the line count.
        Assert.Equal(lines.Count, lines.Select(l => l.Split(',')[0]).Distinct().Count());
    }

    [Fact]
    public void Every_text_id_used_in_the_game_code_is_in_the_built_in_table()
    {
        using var host = new HeadlessHost();
        var table = BuiltIn(host);
        var used = LocalisationCoverage.IdsUsedInCode();
        var problems = LocalisationCoverage.Problems(used.Select(u => u.id), table);
        // A problem is only a sentence, so its files are found by looking for the used id inside
        // it. An id that is part of a longer one can therefore add extra file names.
        var where = problems.Select(p => p + " (" + string.Join(", ", used.Where(u => p.Contains(u.id)).Select(u => u.file).Distinct()) + ")");
        Assert.True(problems.Count == 0,
            "Add these ids to src/Numbloom.Game/Resources/localisation.txt in all ten languages, or list a literal that is no text id in LocalisationCoverage.NotTextIds:\n"
            + string.Join("\n", where));
    }

    [Fact]
    public void The_coverage_check_reports_missing_ids_empty_languages_and_unmatched_prefixes()
    {
        using var host = new HeadlessHost();
        // Each row holds an id, an empty field and ten texts. NO_KOREAN lacks the tenth, and
        // BLANK_RU has a lone space as its second, which must count as missing.
        var table = LocalisationManagerTests.NewManager(LocalisationManagerTests.Table(
            "FULL,,a,b,c,d,e,f,g,h,i,j",
            "NO_KOREAN,,a,b,c,d,e,f,g,h,i,",
            "BLANK_RU,,a, ,c,d,e,f,g,h,i,j",
            "CHAPTER_1,,a,b,c,d,e,f,g,h,i,j"));
        // CHAPTER_ is treated as a prefix and is satisfied by CHAPTER_1, and naming FULL twice
        // does no harm.
        Assert.Empty(LocalisationCoverage.Problems(new[] { "FULL", "CHAPTER_", "FULL" }, table));
        Assert.Equal(
            new[] { "NO_KOREAN has no ko text", "BLANK_RU has no ru text", "GONE is missing", "no id starts with the prefix ROOM_" },
            LocalisationCoverage.Problems(new[] { "NO_KOREAN", "BLANK_RU", "GONE", "ROOM_" }, table));
    }

    [Theory]
    [InlineData("ENDS_IN", "ko", "종료까지 ")] // the trailing space survives the end of the line
    [InlineData("NO_THANKS", "en", "No, thanks")]
    [InlineData("UNLOCK_CHAPTER_1", "de", "Hurra, ein neues Kapitel!\nKapitel 2: Blütental ist freigeschaltet!")]
    [InlineData("MAINTANANCE_TITLE", "ja", "メンテナンス中")]
    [InlineData("EVENT_DESCRIPTION", "en", "Collect {0} in levels to climb the leaderboard and win prizes!")]
    public void Built_in_texts_keep_their_commas_line_breaks_placeholders_and_spaces(string id, string language, string text)
    {
        using var host = new HeadlessHost();
        Assert.Equal(text, BuiltIn(host).GetLocalisation(id, language));
    }

    [Fact]
    public void Placeholders_are_the_same_in_every_language()
    {
        using var host = new HeadlessHost();
        var table = BuiltIn(host);
        foreach (var id in table.ids)
        {
            var texts = table.GetTexts(id)!;
            // English sets the rule both ways: a translation fails if it drops {0} and also if it
            // adds one.
            var english = texts["en"].Contains("{0}");
            foreach (var (language, text) in texts)
                Assert.True(text.Contains("{0}") == english, $"{id} in {language}: the {{0}} placeholder differs from English");
        }
    }
}
