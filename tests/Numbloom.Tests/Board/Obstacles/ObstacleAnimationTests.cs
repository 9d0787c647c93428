/*
 * Checks that obstacles play the right skeleton animation at the right moment, and that the names
 * they use exist in the skeleton files. One test parses the asset files themselves; the others
 * build a board with obstacles, trigger them by drags or direct calls, and read the name of the
 * current animation. Many checks depend on time: the host is stepped until a state is reached,
 * with a limit in seconds, so that a crash can be seen before its completion hides the object.
 */
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Level;
using Numbloom.Game.UI.Animation;
using Numbloom.Tests.Core.Localisation;

namespace Numbloom.Tests.Board.Obstacles;

/// <summary>Each obstacle plays its named animation through its skeleton at the moment it is meant to.</summary>
public class ObstacleAnimationTests
{
    // skeleton file, animations the obstacle plays by name
    public static TheoryData<string, string[]> Skeletons => new()
    {
        { "ice", [CornerLayer.IdleAnimation, CornerLayer.CrashAnimation] },
        { "thorn", [CornerLayer.IdleAnimation, CornerLayer.CrashAnimation] },
        { "chain", [Chain.RowAnimation, Chain.NotAvailableAnimation, Chain.CrashAnimation] },
        { "web", [SpiderWeb.IdleAnimation, SpiderWeb.CrashAnimation] },
        { "bush", [Bush.RustleAnimation] },
        { "icicle", IcicleAnimations("") },
        { "icicle_bg", IcicleAnimations("Bg") },
    };

    /// <summary>
    /// Builds the seven names of one icicle layer: the opening one, then three moments times two
    /// stages. With "Bg" the list starts AnimOpenIceOneBg, AnimIdleIceOneBg, AnimIdleIceCrashBg.
    /// The opening has no cracked stage, so it stands outside the product.
    /// </summary>
    private static string[] IcicleAnimations(string layer) =>
        ["AnimOpenIceOne" + layer, .. from moment in new[] { "AnimIdle", "AnimNewRow", "AnimHit" }
                                      from stage in new[] { "IceOne", "IceCrash" }
                                      select moment + stage + layer];

    [Theory]
    [MemberData(nameof(Skeletons))]
    public void Every_animation_an_obstacle_names_is_in_its_skeleton_file(string skeleton, string[] animations)
    {
        // Reads the file from the repository's assets folder, so renaming an animation in either
        // the code or the asset fails here.
        var path = Path.Combine(LocalisationCoverage.RepositoryRoot(), "assets", "animations", skeleton + ".json");
        var errors = new List<string>();
        // The parser hands its complaints to the callback, so they are collected and checked
        // before any name is looked up.
        var data = SkeletonJson.Parse(skeleton, File.ReadAllText(path), errors.Add);
        Assert.Empty(errors);
        foreach (var name in animations) Assert.True(data.FindAnimation(name) != null, $"{skeleton} has no {name}");
        // The chain also needs a skin by this name, which a search through animations would not
        // notice.
        if (skeleton == "chain") Assert.NotNull(data.FindSkin("Top"));
    }

    /// <summary>
    /// Applies the obstacles before the fixture is built, because the board takes them from the
    /// level, and lays the tiles afterwards. The caller owns the fixture and must dispose of it.
    /// </summary>
    private static BoardFixture Board(Action<GameLevel> obstacles, params string[] rows)
    {
        var level = BoardFixture.PlainLevel();
        obstacles(level);
        var f = new BoardFixture(level);
        f.Lay(rows);
        return f;
    }

    /// <summary>
    /// A missing controller gives null, which then fails against the expected name.
    /// </summary>
    private static string? Playing(SkeletonAnimationController? anim) => anim?.GetCurrentAnimationName();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_strong_layer_rests_on_its_idle_and_cracks_on_its_first_hit(bool thorn)
    {
        // Strength 1 means two layers: the first hit leaves 0, the weak layer, and it is the
        // strong one whose skeleton is tested.
        using var f = Board(l =>
        {
            if (thorn) l.thorn = [new ThornDef { x = 1, y = 0, strength = 1 }];
            else l.ice = [new IceDef { x = 1, y = 0, strength = 1 }];
        }, "2 2 . . . .");
        var slot = f.SlotAt(1, 0);
        CornerLayer layer = thorn ? slot.Thorn! : slot.Ice!;
        Assert.Equal(CornerLayer.IdleAnimation, Playing(layer.m_anim));
        Assert.True(layer.m_anim!.gameObject.activeInHierarchy);

        f.Drag(0, 0, 1, 0);
        // Stops on the first frame where the strength has dropped, while the crash is still
        // playing; letting the board settle here could run past it.
        Assert.True(f.host.StepUntil(() => layer.m_strength == 0, 3f));
        Assert.Equal(CornerLayer.CrashAnimation, Playing(layer.m_anim));
        // The crash is drawn at order 10 and goes back to 0 once it completes, which is checked
        // below.
        Assert.Equal(10, layer.m_meshRenderer!.sortingOrder);
        Assert.True(layer.m_weakImage!.gameObject.activeSelf, "the weak layer shows under the crash");
        // Its completion, not a timer, puts the strong layer away.
        Assert.True(f.host.StepUntil(() => !layer.m_anim.gameObject.activeSelf, 2f));
        Assert.Equal(0, layer.m_meshRenderer.sortingOrder);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_chain_jolts_with_the_rows_shakes_when_refused_and_bursts_when_broken()
    {
        using var f = Board(l => l.chain = [new ChainDef { x = 0, y = 0, strength = 1 }], "3 . . . . .");
        var chain = f.SlotAt(0, 0).Chain!;
        // Gives the chain time to come to rest before its resting animation is read.
        f.host.StepSeconds(1f);
        Assert.Equal(Chain.RowAnimation, Playing(chain.m_animBottom));
        Assert.Equal(Chain.RowAnimation, Playing(chain.m_animTop));
        Assert.True(chain.m_animTop!.gameObject.activeSelf, "a double chain shows its second chain");

        // A pick-up of the chained tile is refused: both chains shake, then rest again.
        f.Drag(0, 0, 2, 0);
        Assert.Equal(Chain.NotAvailableAnimation, Playing(chain.m_animBottom));
        Assert.Equal(Chain.NotAvailableAnimation, Playing(chain.m_animTop));
        // Long enough for the refusal shake to end, after which the chain returns to the row
        // animation by itself.
        f.host.StepSeconds(0.6f);
        Assert.Equal(Chain.RowAnimation, Playing(chain.m_animBottom));

        chain.NewRowSpawn();
        Assert.Equal(Chain.RowAnimation, Playing(chain.m_animBottom));
        // Rest and jolt share one animation name, so only the held flag tells them apart: held at
        // rest, running during the jolt.
        Assert.False(chain.m_animBottom!.IsHeld(), "the jolt plays");

        // Strength 1 is two chains, so the first removal bursts the top one and the second the
        // bottom one.
        f.SlotAt(0, 0).RemoveChain();
        Assert.Equal(Chain.CrashAnimation, Playing(chain.m_animTop));
        Assert.True(f.host.StepUntil(() => !chain.m_animTop.gameObject.activeSelf, 2f), "the broken second chain goes when its burst ends");
        f.SlotAt(0, 0).RemoveChain();
        Assert.Equal(Chain.CrashAnimation, Playing(chain.m_animBottom));
        Assert.True(chain.gameObject.activeInHierarchy, "the last chain stays for its burst");
        Assert.True(f.host.StepUntil(() => !chain.gameObject.activeInHierarchy, 2f), "and then goes back to its pool");
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_broken_chain_tapped_during_its_burst_still_leaves_the_board()
    {
        // Strength 0 is a single chain, so this one removal already starts the final burst.
        using var f = Board(l => l.chain = [new ChainDef { x = 0, y = 0, strength = 0 }], "3 . . . . .");
        var chain = f.SlotAt(0, 0).Chain!;
        f.SlotAt(0, 0).RemoveChain();
        // The collider goes off at once rather than at the end of the burst, otherwise the dying
        // chain would still catch the pointer.
        Assert.False(chain.m_collider!.enabled, "the freed tile takes the next drag");
        // A tap or a row in the burst's time must not replace the burst and keep the chain on the board.
        chain.NotAvailable();
        chain.NewRowSpawn();
        Assert.Equal(Chain.CrashAnimation, Playing(chain.m_animBottom));
        Assert.True(f.host.StepUntil(() => !chain.gameObject.activeInHierarchy, 2f));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_web_sways_and_tears_and_a_bush_rustles_once_at_a_time()
    {
        using var f = Board(l =>
        {
            l.web = [new WebDef { x = 1, y = 0 }];
            l.bush = [new BushDef { x = 4, y = 0 }];
        }, "2 2 . . . .");
        var web = f.SlotAt(1, 0).Web!;
        var bush = f.SlotAt(4, 0).Bush!;
        Assert.Equal(SpiderWeb.IdleAnimation, Playing(web.m_anim));
        Assert.True(bush.m_anim!.IsHeld(), "a bush at rest holds its picture");

        // The slot is asked to remove the web, but the object stays active until its tear has
        // played, so the reference taken earlier is still needed.
        f.SlotAt(1, 0).RemoveWeb();
        Assert.Equal(SpiderWeb.CrashAnimation, Playing(web.m_anim));
        Assert.True(web.gameObject.activeInHierarchy);
        Assert.True(f.host.StepUntil(() => !web.gameObject.activeInHierarchy, 2f));

        bush.Animate();
        bush.Animate();
        // The second call falls within the first rustle and is dropped, so the count stays at one.
        Assert.Equal(1, bush.m_rustles);
        Assert.Equal(Bush.RustleAnimation, Playing(bush.m_anim));
        Assert.False(bush.m_anim.IsHeld());
        Assert.True(f.host.StepUntil(() => !bush.m_animPlaying, 2f));
        Assert.True(bush.m_anim.IsHeld());
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void An_icicle_grows_in_rests_and_rests_cracked_after_a_hit_on_both_layers()
    {
        using var f = new BoardFixture();
        f.Lay(false, "i5 2 2 . . .");
        var icicle = f.CubeAt(0, 0).m_icicle!;
        f.host.StepUntil(() => Playing(icicle.m_animFrontController) == "AnimOpenIceOne", 2f);
        Assert.True(f.host.StepUntil(() => Playing(icicle.m_animFrontController) == "AnimIdleIceOne", 3f));
        Assert.Equal("AnimIdleIceOneBg", Playing(icicle.m_animBackController));

        // The 2s merge at column 1, next to the icicle at column 0, which costs it one stage.
        f.Drag(2, 0, 1, 0);
        f.SettleSpawns();
        Assert.Equal(0, icicle.m_strength);
        Assert.Equal("AnimIdleIceCrash", Playing(icicle.m_animFrontController));
        Assert.Equal("AnimIdleIceCrashBg", Playing(icicle.m_animBackController));

        // A fall hit plays the hit animation of the current stage and then returns to that stage's
        // idle; front and back must change together.
        icicle.FallHit();
        Assert.Equal("AnimHitIceCrash", Playing(icicle.m_animFrontController));
        Assert.Equal("AnimHitIceCrashBg", Playing(icicle.m_animBackController));
        Assert.True(f.host.StepUntil(() => Playing(icicle.m_animFrontController) == "AnimIdleIceCrash", 2f));
        Assert.Empty(f.Errors());
    }
}
