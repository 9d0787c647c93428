/*
 * Covers the flower table from its text to the answers FlowersManager gives about it. Parse is
 * tested on small tables built from Header and Row, where a bad row must cost only itself and one
 * logged error. Load then puts a table into a manager component, which is asked for flowers by id
 * and for the next one to unlock, the latter against the progress in the player's profile. The
 * last test reads the built-in table and holds it to rules that the parser does not enforce, such
 * as having a picture file for every image.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Flowers;
using Numbloom.Game.Resources;
using Numbloom.Tests.Profile;
using R = Numbloom.Game.Core.Profile.Flower.Requirement;

namespace Numbloom.Tests.Meta;

public class FlowerTableTests
{
    /// <summary>
    /// The {NL} is literal text that the parser takes as the end of a row. The header counts as row
    /// 1, and a row needs all eleven columns.
    /// </summary>
    private const string Header = "id,previous,name,level,i0,i1,i2,i3,s1,s2,s3{NL}";
    private static readonly string[] Images = FlowersManager.DefaultFlowerImages();

    /// <summary>
    /// Builds a valid row with no previous flower and the same step three times. The doubled braces
    /// come out as a literal {NL} in an interpolated string.
    /// </summary>
    private static string Row(string id, string name = "NAME", int level = 0, string step = "Water:1") =>
        $"{id},,{name},{level},0,1,2,3,{step},{step},{step}{{NL}}";

    [Fact]
    public void Rows_keep_table_order_the_name_untrimmed_and_each_step_in_its_own_order()
    {
        using var host = new HeadlessHost();
        // The stray spaces are deliberate: they must vanish from the ids, ingredients and counts
        // but stay in the name.
        var flowers = FlowersManager.Parse(Header + " TULIP , CAMOMILE , FLOWER_TULIP ,7,4,5,6,7,Seed:2| Water : 3 |Soil:1,Sun:1,Rake:4{NL}"
            + Row("ROSE"), Images);
        Assert.Equal(["TULIP", "ROSE"], flowers.Select(f => f.flowerId));
        var tulip = flowers[0];
        Assert.Equal("CAMOMILE", tulip.previousFlowerId);
        Assert.Equal(" FLOWER_TULIP ", tulip.nameId);
        Assert.Equal(7, tulip.unlockLevel);
        // The picture columns are indexes into Images, so 4 to 7 become these four names.
        Assert.Equal(["flower_2_0", "flower_2_1", "flower_2_2", "flower_2_3"], tulip.images);
        // Compared as a sequence, so the ingredients must come out in the order in which the cell
        // names them.
        Assert.Equal([(R.Seed, 2), (R.Water, 3), (R.Soil, 1)], tulip.requirements[0].Select(kv => (kv.Key, kv.Value)));
        Assert.Equal([(R.Rake, 4)], tulip.requirements[2].Select(kv => (kv.Key, kv.Value)));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    /// <summary>
    /// Each row has one fault, paired with a piece of the message it must log. The first has ten
    /// columns instead of eleven. A count of 0 is refused just like one that is no number, and
    /// ingredient names must match in letter case.
    /// </summary>
    public static TheoryData<string, string> BadRows => new()
    {
        { "A,,N,1,0,1,2,3,Water:1,Water:1", "columns" },
        { "A,,N,one,0,1,2,3,Water:1,Water:1,Water:1", "unlock level" },
        { "A,,N,1,0,1,2,99,Water:1,Water:1,Water:1", "picture 3" },
        { "A,,N,1,0,1,2,3,Wate:1,Water:1,Water:1", "no ingredient" },
        { "A,,N,1,0,1,2,3,water:1,Water:1,Water:1", "no ingredient" },
        { "A,,N,1,0,1,2,3,Water:1|Water:2,Water:1,Water:1", "named twice" },
        { "A,,N,1,0,1,2,3,Water:x,Water:1,Water:1", "count" },
        { "A,,N,1,0,1,2,3,Water:0,Water:1,Water:1", "count" },
        { "A,,N,1,0,1,2,3,,Water:1,Water:1", "Name:count" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_row_that_cannot_be_read_is_logged_and_skipped_and_the_next_still_loads(string row, string reason)
    {
        using var host = new HeadlessHost();
        var flowers = FlowersManager.Parse(Header + row + "{NL}" + Row("GOOD"), Images);
        Assert.Equal(["GOOD"], flowers.Select(f => f.flowerId));
        var error = Assert.Single(host.LogLines.Lines, l => l.level == LogLevel.Error);
        // The bad row comes straight after the header, which makes it row 2.
        Assert.Contains("row 2", error.message);
        Assert.Contains(reason, error.message);
    }

    /// <summary>
    /// The table order is A0, B5, C20, D5, so level 9 has to step over C20 to reach D5. At level 20
    /// C20 is the answer although D5, further down, is already unlocked.
    /// </summary>
    public static TheoryData<int, string[], string?> Unlocks => new()
    {
        // level, unlocked, answer: the first by table order that the level allows and is not unlocked
        { 0, [], "A0" },
        { 0, ["A0"], null },
        { 5, ["A0"], "B5" },
        { 9, [], "A0" },
        { 9, ["A0", "B5"], "D5" },
        { 9, ["A0", "B5", "D5"], null },
        { 20, ["A0", "B5", "D5"], "C20" },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void ShouldUnlockFlower_gives_the_first_allowed_flower_not_yet_unlocked(int level, string[] unlocked, string? answer)
    {
        using var f = new ProfileFixture();
        f.LoadNew();
        var manager = new GameObject("Flowers").AddComponent<FlowersManager>();
        // D5 needs C20 grown first; that does not hold it back here.
        manager.Load(Header + Row("A0") + Row("B5", level: 5) + Row("C20", level: 20) + "D5,C20,N,5,0,1,2,3,Water:1,Water:1,Water:1");
        // An entry in FlowerProgress is what makes a flower unlocked, even with a growth of 0.
        foreach (var id in unlocked) f.Profile.FlowerProgress[id] = 0;
        Assert.Equal(answer, manager.ShouldUnlockFlower(level));
    }

    [Fact]
    public void GetFlower_is_exact_about_letter_case()
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("Flowers").AddComponent<FlowersManager>();
        manager.Load(Header + Row("CAMOMILE"));
        Assert.NotNull(manager.GetFlower("CAMOMILE"));
        Assert.Null(manager.GetFlower("Camomile"));
        Assert.Null(manager.GetFlower("ROSE"));
        // The manager is also what the world's services hand out as IFlowerData, and it must be
        // this same instance.
        Assert.Same(manager, host.World.Services.Get<IFlowerData>());
    }

    [Fact]
    public void The_built_in_flowers_start_with_the_tutorial_camomile_and_each_has_four_pictures_of_its_own()
    {
        using var host = new HeadlessHost();
        var flowers = FlowersManager.Parse(BuiltInText.ReadTable(FlowersManager.TableKey), Images);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
        Assert.True(flowers.Count >= 8);
        Assert.Equal("CAMOMILE", flowers[0].flowerId);
        Assert.Equal([(R.Seed, 1), (R.Water, 3), (R.Soil, 2)], flowers[0].requirements[0].Select(kv => (kv.Key, kv.Value)));
        // Four pictures for each flower with no name used twice: eight flowers would need 32
        // different names.
        Assert.Equal(flowers.Count * 4, flowers.SelectMany(f => f.images).Distinct().Count());
        var sprites = Path.Combine(LocalisationCoverageRoot(), "assets", "sprites");
        // The image name is passed as the message, so a failure tells which .svg is missing.
        Assert.All(flowers.SelectMany(f => f.images), image => Assert.True(File.Exists(Path.Combine(sprites, image + ".svg")), image));
        // Each flower opens later than the one before it, and each but the first waits for it.
        Assert.True(flowers.Zip(flowers.Skip(1)).All(p => p.First.unlockLevel < p.Second.unlockLevel && p.Second.previousFlowerId == p.First.flowerId));
    }

    internal static string LocalisationCoverageRoot() => Numbloom.Tests.Core.Localisation.LocalisationCoverage.RepositoryRoot();
}
