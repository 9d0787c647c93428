/*
 * Scans the C# sources, the skeleton files and the asset folders, and fails when a sprite or sound
 * name has no matching file. AssetReferences does the following of names; the tests here gather
 * the files, run a scan and pass its findings to AssertAllMet, which also checks the list of
 * exceptions. Before that, the scanning tests assert that some known names were found, since a
 * scan that found nothing would otherwise pass. The two theories at the end try the scan itself on
 * small snippets.
 */
using Numbloom.Tests.Core.Localisation;

namespace Numbloom.Tests.Core.Audit;

/// <summary>Every sprite and sound the game names is there: an SVG in assets/sprites, a clip in assets/sounds.</summary>
public sealed class AssetReferenceTests
{
    /// <summary>
    /// Gives the base of all the paths here, so the tests read the sources and assets of the
    /// checkout and not copies beside the test binaries.
    /// </summary>
    private static string Root => LocalisationCoverage.RepositoryRoot();

    /// <summary>
    /// Leaves out bin and obj so that generated sources are not scanned, and sorts by ordinal path
    /// so that failures are listed in the same order on each run. Paths are kept relative to the
    /// root for short reports.
    /// </summary>
    internal static List<CSharpSource> Sources(string project) =>
        Directory.EnumerateFiles(Path.Combine(Root, "src", project), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
            .Order(StringComparer.Ordinal)
            .Select(f => new CSharpSource(Path.GetRelativePath(Root, f), File.ReadAllText(f)))
            .ToList();

    /// <summary>
    /// Both lists are read on first use and then shared by the tests, as parsing the whole project
    /// for each one would be repeated work.
    /// </summary>
    private static readonly Lazy<List<CSharpSource>> s_engine = new(() => Sources("Numbloom.Engine"));
    private static readonly Lazy<List<CSharpSource>> s_game = new(() => Sources("Numbloom.Game"));

    /// <summary>
    /// Takes the files directly in the folder, not in subfolders, and compares names by exact case:
    /// "Tile_8" would not meet "tile_8".
    /// </summary>
    internal static HashSet<string> SpriteFiles() =>
        Directory.EnumerateFiles(Path.Combine(Root, "assets", "sprites"), "*.svg").Select(f => Path.GetFileNameWithoutExtension(f)!).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// A clip may be a .json or a .wav; the extension is dropped, so both forms answer to the same
    /// name.
    /// </summary>
    internal static HashSet<string> SoundFiles() =>
        Directory.EnumerateFiles(Path.Combine(Root, "assets", "sounds"))
            .Where(f => f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".wav", StringComparison.Ordinal))
            .Select(f => Path.GetFileNameWithoutExtension(f)!).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// What the scan reaches that is no picture of the code's own, each with the reason. An entry nobody reaches
    /// any more fails the test, so the list cannot go stale.
    /// </summary>
    private static readonly (string file, string text, string why)[] s_notPictures =
    [
        ("Board.cs", "bg_1", "the board's mark for 'no map shown yet', compared with the map to show and never drawn"),
        ("MessageWithButtonAndImagePopup.cs", "args != null && args.Length > 3 ? args[3] as string : null", "the picture a caller of the message popup passes among its arguments"),
        ("Flower.cs", "Array.Empty<string>()", "a flower's growth pictures, read from the flowers table as indexes into the flower pictures"),
        ("RoomManager.cs", "Array.Empty<string>()", "an anchor's picker icons, set by the room scene from the room table's item ids"),
        ("RoomPicture.cs", "Vector2 size", "a room photo's pictures, copied from the room's sprite renderers as they were drawn"),
    ];

    /// <summary>
    /// Fails on two grounds, in this order: references that no asset meets and no exception covers,
    /// then exceptions that match no reference. The second check makes it necessary to remove an
    /// entry from the list when the code it describes goes away.
    /// </summary>
    private static void AssertAllMet(IEnumerable<AssetReference> references, HashSet<string> assets, string what,
        IReadOnlyCollection<(string file, string text, string why)>? exceptions = null)
    {
        exceptions ??= [];
        var list = references.ToList();
        // An exception needs both the file, as the start of Where up to the colon, and the exact
        // text. For an unresolved expression that text has its runs of white space reduced to one
        // space, so the entry must be written that way.
        bool Excepted(AssetReference r) => exceptions.Any(e => r.Where.StartsWith(e.file + ":", StringComparison.Ordinal) && r.Text == e.text);
        // IsMetBy is false for an unresolved reference whatever the assets are, so an expression
        // the scan cannot follow is a failure unless it is excepted.
        var problems = list.Where(r => !Excepted(r) && !r.IsMetBy(assets)).Select(r => r.ToString()).Distinct().ToList();
        Assert.True(problems.Count == 0, $"{problems.Count} {what}:\n" + string.Join("\n", problems));
        // Looks through the whole list and not just the problems, so an entry counts as reached as
        // long as the scan still finds its text in that file.
        var stale = exceptions.Where(e => !list.Any(r => r.Where.StartsWith(e.file + ":", StringComparison.Ordinal) && r.Text == e.text)).ToList();
        Assert.True(stale.Count == 0, "No longer reached, drop from the exceptions: " + string.Join(", ", stale.Select(e => $"{e.file} '{e.text}'")));
    }

    [Fact]
    public void Every_sprite_a_skeleton_names_has_art_whether_in_a_skeleton_file_or_written_in_the_code()
    {
        var references = new List<AssetReference>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "assets", "animations"), "*.json"))
            foreach (var sprite in AssetReferences.SkeletonSprites(File.ReadAllText(file)))
                references.Add(new AssetReference(ReferenceKind.Name, sprite, Path.GetFileName(file)));
        var inCode = 0;
        // A literal counts as a skeleton when it starts with a brace and contains "parts" in
        // quotes. Its sprites are reported at the literal's place in the source, those of a
        // skeleton file under the file name.
        foreach (var file in s_engine.Value.Concat(s_game.Value))
            foreach (var s in file.Strings.Where(s => AssetReferences.IsSkeletonJson(s.Value)))
            {
                inCode++;
                foreach (var sprite in AssetReferences.SkeletonSprites(s.Value))
                    references.Add(new AssetReference(ReferenceKind.Name, sprite, file.Where(s.Start)));
            }

        // The skeletons written in the code (the praise, the bubble) are among those read.
        Assert.True(inCode >= 2, $"{inCode} skeletons found in the code");
        Assert.Contains(references, r => r.Text == "praise_ribbon_super");
        AssertAllMet(references, SpriteFiles(), "sprites of skeletons without art");
    }

    [Fact]
    public void Every_sprite_the_code_names_has_art()
    {
        // The engine supplies declarations only, such as parameters that take a sprite name; the
        // uses that are followed are the game's.
        var scan = AssetReferences.Sprites(s_engine.Value, s_game.Value);

        // Names reached the different ways: a builder's parameter, a helper's parameter, a literal set on .sprite, a
        // local table handed to a builder, a table field, a class of sprites, a prefix.
        var texts = scan.found.Select(r => r.Text).ToHashSet();
        // The expected names come first in Superset. One missing from the scan means a way of
        // following names has stopped working, even if all the remaining references have art.
        Assert.Superset(new HashSet<string> { "splash_logo", "button_green", "cloud_big", "board_frame", "tile_8", "map_background_2",
            "icon_collection", "bush_1" }, texts);
        // A prefix is met by a file whose name starts with it and goes on, so "flag_" needs at
        // least one longer name, not one for each possible ending.
        Assert.Contains(scan.found, r => r is { Kind: ReferenceKind.Prefix, Text: "flag_" });
        AssertAllMet(scan.found, SpriteFiles(), "sprite names in the code without art (or that the scan cannot follow)", s_notPictures);
    }

    [Fact]
    public void Every_sound_the_code_names_has_a_clip()
    {
        // No exceptions are passed for sounds below, so a Play argument that cannot be followed
        // fails the test outright.
        var scan = AssetReferences.Sounds(s_game.Value);

        // Through a blocker's little Sound helper, a popup's field, a method picking by streak, an abstract property.
        Assert.Superset(new HashSet<string> { "Bird2", "PopupOpen", "PopupClose", "MergeTiled5", "Stone", "BreakingSnowLvl",
            "TickingTimer", "LandingCoin", "DepartureBonusText" }, scan.found.Select(r => r.Text).ToHashSet());
        AssertAllMet(scan.found, SoundFiles(), "sound names in the code without a clip (or that the scan cannot follow)");
    }

    // ---- the scan itself, on small pieces of code ----

    private const string Builder = """
        public static class UIBuilder
        {
            public static Image Image(Transform parent, string name, string? sprite, Vector2 size) => null!;
        }
        """;

    /// <summary>
    /// Expected results are "Kind:text" pairs parted by spaces, with * for a part known only at run
    /// time. A literal followed by + is a Prefix, one preceded by + a Suffix: "flag_" + code gives
    /// Prefix:flag_. The comma inside "Name (x, y)" must not shift the arguments, names in comments
    /// must not be found, and a lambda parameter ends as Unresolved.
    /// </summary>
    [Theory]
    [InlineData("""UIBuilder.Image(t, "Name (x, y)", "icon_a", size);""", "Name:icon_a")]
    [InlineData("""UIBuilder.Image(t, "n", sprite: "icon_a", size: s);""", "Name:icon_a")]
    [InlineData("""image.sprite = on ? "icon_on" : "icon_off";""", "Name:icon_on Name:icon_off")]
    [InlineData("""image.sprite = "flag_" + code;""", "Prefix:flag_")]
    [InlineData("""image.sprite = Kind + "_2";""", "Suffix:_2")]
    [InlineData("""image.sprite = $"tile_{n + 1}";""", "Pattern:tile_*")]
    [InlineData("""Icon(t, "icon_b"); void Icon(Transform t, string look) { UIBuilder.Image(t, "Icon", look, default); }""", "Name:icon_b")]
    [InlineData("""string m_look = "icon_c"; void Show() { UIBuilder.Image(t, "n", m_look, s); }""", "Name:icon_c")]
    [InlineData("""void Show() { image.sprite = Pick(3); } static string Pick(int n) { if (n > 2) return "icon_d"; return "icon_e"; }""", "Name:icon_d Name:icon_e")]
    [InlineData("// image.sprite = \"icon_commented\";\nimage.sprite = \"icon_f\"; /* UIBuilder.Image(t, \"n\", \"icon_g\", s); */", "Name:icon_f")]
    [InlineData("""list.ForEach(x => { image.sprite = x; });""", "Unresolved:x")]
    public void The_scan_follows_a_sprite_name_to_where_it_is_written(string code, string expected)
    {
        var files = new[] { new CSharpSource("Builder.cs", Builder), new CSharpSource("Sample.cs", "class Sample { void Run() { " + code + " } }") };
        // The builder goes in as engine code, so its "sprite" parameter is known and calls to
        // Image in the sample are followed from there.
        var scan = AssetReferences.Sprites([files[0]], [files[1]]);
        // The scan marks run-time parts with a null character, shown here as *. Both sides are
        // sorted because the order of finding does not matter, but a name found twice would still
        // fail.
        var got = scan.found.Select(r => $"{r.Kind}:{r.Text.Replace('\0', '*')}").Order(StringComparer.Ordinal);
        Assert.Equal(expected.Split(' ').Order(StringComparer.Ordinal), got);
    }

    /// <summary>
    /// The snippets land inside Run's body; the m_audioIn case closes Run itself to declare a
    /// field, and leaves Open for the wrapper to close. The last case expects nothing, as neither
    /// receiver is known as a sound manager.
    /// </summary>
    [Theory]
    [InlineData("""SoundManager.Instance?.Play("Chime");""", "Chime")]
    [InlineData("""var sound = SoundManager.Instance; sound?.PlayLooping("Hum");""", "Hum")]
    [InlineData("""Sound("Ding"); static void Sound(string name) => SoundManager.Instance?.Play(name);""", "Ding")]
    [InlineData("""Core.Sound.SoundManager.Instance?.Play(Pick(2)); static string Pick(int n) => n switch { 1 => "A1", _ => "A2" };""", "A1 A2")]
    [InlineData("""Open(); } public string m_audioIn = "Whoosh"; void Open() { SoundManager.Instance?.Play(m_audioIn);""", "Whoosh")]
    [InlineData("""m_player.Play("NotASound"); parent.Stop();""", "")]
    public void The_scan_follows_a_sound_name_to_where_it_is_written(string code, string expected)
    {
        var scan = AssetReferences.Sounds([new CSharpSource("Sample.cs", "class Sample { void Run() { " + code + " } }")]);
        // Splitting an empty string would give one empty entry, so empty entries are removed to
        // make "" mean no sounds at all.
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal),
            scan.found.Select(r => r.Text).Order(StringComparer.Ordinal));
        // The comparison above looks at the text alone, so the kind is checked here to make sure
        // no name came from an expression left unresolved.
        Assert.DoesNotContain(scan.found, r => r.Kind == ReferenceKind.Unresolved);
    }
}
