/*
 * Drives the two loot crate presenters frame by frame and checks what they show, when they accept
 * a tap and what they pay. The fixture puts services, managers, pools and both presenters into a
 * seeded host and gives the presenters one scripted pointer. A typical test plays a crate up to
 * WaitForTap, looks at the tiles, taps, and reads the prizes that the presenter handed to the
 * fixture's callback. Other tests call the static rules for icons, curve points and requirement
 * texts directly. Pointer input stays set until it is cleared, so each scripted press is cleared
 * after the frames it is meant for.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.Shop.Adverts;
using Numbloom.Game.UI;
using PT = Numbloom.Game.Core.Profile.Prize.PrizeType;
using S = Numbloom.Game.Meta.Crates.LootCrateOpenAnimator.State;
using S2 = Numbloom.Game.Meta.Crates.LootCrateOpenAnimatorV2.State;

namespace Numbloom.Tests.Meta;

/// <summary>The pointer as a test scripts it: fingers and the mouse apart.</summary>
internal sealed class FakeCrateInput : ILootCrateInput
{
    public int touchCount { get; set; }
    public Vector2 firstTouchPosition { get; set; }
    public bool mouseHeld { get; set; }
    public bool mousePressed { get; set; }
    public bool mouseReleased { get; set; }
    public Vector2 mousePosition { get; set; }

    /// <summary>
    /// Lifts fingers and mouse but leaves both positions as they were, so a test that presses again
    /// should set the position along with the press.
    /// </summary>
    public void Clear()
    {
        touchCount = 0;
        mouseHeld = mousePressed = mouseReleased = false;
    }
}

public class LootCrateOpenAnimatorTests
{
    /// <summary>Both presenters on a canvas with their pools, a seeded generator, a scripted pointer and adverts that answer at once.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The fixed seed makes the random choices repeat from run to run.
        /// </summary>
        public readonly HeadlessHost host = new(new WorldOptions { seed = 11 });
        public readonly FakeCrateInput input = new();
        public readonly HeadlessAdvertPresenter adverts;
        public readonly LootCrateOpenAnimator animator;
        public readonly LootCrateOpenAnimatorV2 flying;
        public readonly SoundManager sound;
        /// <summary>
        /// What the presenter passed to Done: null until it has been called, which tells an
        /// unfinished crate from one that paid an empty array. The counter beside them shows that
        /// it was called once and not again.
        /// </summary>
        public Prize[]? handedBack;
        public Vector2[]? positions;
        public int doneCalls;

        /// <summary>
        /// Without ready adverts, the settings, both networks and the rewarded advert manager are
        /// left out altogether. The presenters are built the same way in both cases, so a test can
        /// compare an offer that can be met with one that can't.
        /// </summary>
        public Fixture(bool advertsReady = true)
        {
            var world = host.World;
            adverts = new HeadlessAdvertPresenter(world);
            world.Services.Set<IAdvertPresenter>(adverts);
            world.Services.Set<IPreferences>(new MemoryPreferences());
            var player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
            player.playerProfile = new PlayerProfile(5) { Level = 12 };
            if (advertsReady)
            {
                var settings = new AdvertSettings();
                // The game settings and both networks are given the same advert settings object.
                world.Services.Set(new GameSettings { Adverts = settings });
                world.Services.Set<IPrimaryAdNetwork>(new LocalPrimaryAdNetwork(world, settings));
                world.Services.Set<IFallbackAdNetwork>(new LocalFallbackAdNetwork(world, settings));
                RewardedAdManager.Create(new GameObject("Adverts"));
            }
            sound = new GameObject("Sound").AddComponent<SoundManager>();
            new GameObject("Localisation").AddComponent<LocalisationManager>().Load();
            new GameObject("Pools").AddComponent<PoolsManager>();
            new GameObject("Vfx").AddComponent<VfxManager>();
            var canvas = UIBuilder.Canvas("Canvas");
            animator = LootCrateOpenAnimatorBuilder.Build(canvas.transform);
            flying = LootCrateOpenAnimatorBuilder.BuildFlying(canvas.transform);
            // Both presenters share one pointer, so a scripted press is visible to either; each
            // test plays just one of them.
            animator.input = input;
            flying.input = input;
            // The advert networks are up and their placements loaded.
            host.StepSeconds(1.2f);
        }

        /// <summary>
        /// Keeps the array it is given without copying, which allows a test to check that the
        /// crate's own array came back.
        /// </summary>
        public void Done(Prize[] prizes, Vector2[] at)
        {
            handedBack = prizes;
            positions = at;
            doneCalls++;
        }

        /// <summary>Plays the crate up to the prizes waiting for a tap.</summary>
        public void ToWaitForTap(LootCrate crate, string? adId)
        {
            animator.Play(crate, adId, Done);
            Assert.True(host.StepUntil(() => animator.state == S.LootBoxJump, 3f), $"state {animator.state}");
            input.mouseHeld = true;
            host.Step();
            input.Clear();
            Assert.True(host.StepUntil(() => animator.state == S.WaitForTap, 3f), $"state {animator.state}");
        }

        /// <summary>
        /// Ends a tap: WaitForTap answers to the release of the button, not to holding it. The
        /// position matters because a release on the doubling button is left to that button; the
        /// tests use zero as a place away from it.
        /// </summary>
        public void Tap(Vector2 at)
        {
            input.mouseReleased = true;
            input.mousePosition = at;
            host.Step();
            input.Clear();
        }

        public List<string> Errors() => host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// A hat carries the text "3", which selects its accessory in the cat's table; other types
    /// carry no such text.
    /// </summary>
    private static Prize P(PT type, int amount) => new(type, amount, null, type == PT.Hat ? "3" : null, 1f);

    /// <summary>
    /// The crate's type is the same whichever advert id a test plays it with.
    /// </summary>
    private static LootCrate Crate(params Prize[] prizes) => new(LootCrate.LootCrateType.ReturnToGame, "0", prizes);

    /// <summary>
    /// Halving drops the remainder and doubling works on the halved number, so 5 gold becomes 2 and
    /// then 4, not 5 again, and 45 minutes becomes 22 and then 44. One life becomes 0, and doubling
    /// leaves it there. A hat is not halved. Amounts of 0 and 1 have a text, but it is hidden.
    /// </summary>
    public static TheoryData<PT, int, int, string, bool, int, string, bool> HalvingAndDoubling => new()
    {
        // type, table amount, shown, its text, text shown, after the advert, its text, text shown
        { PT.Life, 1, 0, "x0", false, 0, "x0", false },
        { PT.Gold, 5, 2, "x2", true, 4, "x4", true },
        { PT.Gold, 4, 2, "x2", true, 4, "x4", true },
        { PT.Hat, 1, 1, "x1", false, 1, "x1", false },
        { PT.UnlimitedLife, 120, 60, "1h", true, 120, "2h", true },
        { PT.UnlimitedLife, 45, 22, "22m", true, 44, "44m", true },
    };

    [Theory]
    [MemberData(nameof(HalvingAndDoubling))]
    public void With_the_doubling_offer_amounts_are_halved_and_a_watched_advert_doubles_them(PT type, int amount, int shown, string text,
        bool textShown, int doubled, string doubledText, bool doubledShown)
    {
        using var f = new Fixture();
        var crate = Crate(P(type, amount));
        f.ToWaitForTap(crate, "ReturnToGameDoublePrizes");
        // Halving is done on the tiles' prizes and leaves the crate itself alone, so the same
        // crate would start from its full amounts if played again. The check is repeated after the
        // doubling.
        Assert.Equal(amount, crate.prizes[0].amount);
        var tile = Assert.Single(f.animator.lootBoxItems);
        Assert.Equal(shown, tile.prize!.amount);
        Assert.Equal((text, textShown), (tile.m_amountText!.text, tile.m_amountText.gameObject.activeSelf));
        Assert.True(f.animator.m_adDoublePrizesButton!.gameObject.activeSelf);

        f.animator.ClickHandler(LootCrateOpenAnimatorBuilder.DoubleButtonName);
        // The button disappearing is the sign that the reward has arrived; until then the tile
        // still holds the halved amount.
        Assert.True(f.host.StepUntil(() => !f.animator.m_adDoublePrizesButton.gameObject.activeSelf, 8f));
        // The number changes at the top of the swell, then settles.
        f.host.StepSeconds(0.6f);
        Assert.Equal(doubled, tile.prize.amount);
        Assert.Equal((doubledText, doubledShown), (tile.m_amountText.text, tile.m_amountText.gameObject.activeSelf));
        Assert.Equal(LootBoxItem.RefreshTextState.Idle, tile.refreshTextState);
        f.Tap(Vector2.Zero);
        Assert.Equal(doubled, f.handedBack!.Single().amount);
        Assert.Equal(amount, crate.prizes[0].amount);
        Assert.Empty(f.Errors());
    }

    /// <summary>
    /// A single item hides its count, while a larger amount shows it.
    /// </summary>
    public static TheoryData<int, string, bool> PlainAmounts => new()
    {
        { 1, "x1", false },
        { 7, "x7", true },
    };

    [Theory]
    [MemberData(nameof(PlainAmounts))]
    public void Without_an_advert_id_the_crate_shows_and_pays_as_it_is(int amount, string text, bool shown)
    {
        using var f = new Fixture();
        var crate = Crate(P(PT.Bomb, amount), P(PT.UnlimitedLife, 90), P(PT.UnlimitedLife, 45));
        f.ToWaitForTap(crate, null);
        Assert.Same(crate, f.animator.lootCrate);
        Assert.False(f.animator.m_adDoublePrizesButton!.gameObject.activeSelf);
        // Tiles are looked up by amount, so the test doesn't depend on their order. The three
        // amounts have to differ, as a repeated key would throw.
        var texts = f.animator.lootBoxItems.ToDictionary(t => t.prize!.amount, t => (t.m_amountText!.text, t.m_amountText.gameObject.activeSelf));
        Assert.Equal((text, shown), texts[amount]);
        // Times of an hour or more are shown in whole hours: 90 minutes reads "1h" and the
        // remaining 30 are not shown. Below an hour the minutes are given, as with 45.
        Assert.Equal(("1h", true), texts[90]);
        Assert.Equal(("45m", true), texts[45]);
        f.Tap(Vector2.Zero);
        // With no offer there is nothing to halve, so the presenter works on the crate it was
        // given and hands back that very array.
        Assert.Same(crate.prizes, f.handedBack);
    }

    /// <summary>
    /// Halving depends on the button existing: without it nobody could double the prizes, so the 5
    /// coins stay 5 although an advert id was passed.
    /// </summary>
    [Fact]
    public void A_presenter_without_a_doubling_button_turns_the_offer_off()
    {
        using var f = new Fixture();
        f.animator.m_adDoublePrizesButton = null;
        var crate = Crate(P(PT.Gold, 5));
        f.ToWaitForTap(crate, "FlowerDoublePrizes");
        Assert.False(f.animator.doublingOffered);
        Assert.Equal(5, f.animator.lootBoxItems[0].prize!.amount);
    }

    /// <summary>
    /// Differs from a missing button: here the offer stands, so the amount is halved from 9 to 4,
    /// but with no advert to show the button stays hidden. Calling its handler directly must not
    /// start an advert either.
    /// </summary>
    [Fact]
    public void No_advert_ready_leaves_the_button_hidden_and_the_halved_amounts_are_what_is_paid()
    {
        using var f = new Fixture(advertsReady: false);
        f.ToWaitForTap(Crate(P(PT.Gold, 9)), "DailyMissionDoublePrizes");
        Assert.False(f.animator.m_adDoublePrizesButton!.gameObject.activeSelf);
        f.animator.OnDoublePrizedAdButtonClicked();
        Assert.Empty(f.adverts.shown);
        f.Tap(Vector2.Zero);
        Assert.Equal(4, f.handedBack!.Single().amount);
    }

    [Fact]
    public void Taps_wait_for_the_box_the_button_keeps_its_own_taps_and_an_advert_answer_holds_taps_for_half_a_second()
    {
        using var f = new Fixture();
        // Sets the outcome of the advert that the button will start further down.
        f.adverts.Then(AdvertOutcome.ClosedEarly);
        f.animator.Play(Crate(P(PT.Gold, 6)), "ReturnToGameDoublePrizes", f.Done);
        // Pressing while the box drops in does nothing; a finger still down when it lands opens it on the next frame.
        f.input.touchCount = 1;
        f.host.StepSeconds(0.3f);
        Assert.Equal(S.LootBoxEmerge, f.animator.state);
        Assert.True(f.host.StepUntil(() => f.animator.state != S.LootBoxEmerge, 3f));
        f.host.Step();
        Assert.Equal(S.LootBoxOpen, f.animator.state);
        f.input.Clear();
        Assert.True(f.host.StepUntil(() => f.animator.state == S.WaitForTap, 3f));

        // Neither a held button nor a release on the doubling button ends it.
        f.input.mouseHeld = true;
        f.host.Step();
        f.input.Clear();
        // The button's own position serves as the tap point, tried first with the mouse and then
        // with a finger, since the two are read from separate fields.
        var button = f.animator.m_adDoublePrizesButton!.rectTransform;
        var onButton = new Vector2(button.position.X, button.position.Y);
        f.Tap(onButton);
        f.input.touchCount = 1;
        f.input.firstTouchPosition = onButton;
        f.host.Step();
        f.input.Clear();
        Assert.Equal(S.WaitForTap, f.animator.state);

        // The advert is closed early: amounts stay, the button stays, and taps are ignored for half a second.
        f.animator.OnDoublePrizedAdButtonClicked();
        // The delay becoming positive marks the advert's answer, and the half second counts from
        // there. A tap after 0.3 seconds is ignored; another 0.25 brings the total past 0.5, and
        // the next tap ends the crate.
        Assert.True(f.host.StepUntil(() => f.animator.showingAdDelay > 0, 8f));
        Assert.True(f.animator.m_adDoublePrizesButton!.gameObject.activeSelf);
        f.host.StepSeconds(0.3f);
        f.Tap(Vector2.Zero);
        Assert.Equal(S.WaitForTap, f.animator.state);
        f.host.StepSeconds(0.25f);
        f.Tap(Vector2.Zero);
        Assert.Equal(S.Done, f.animator.state);
        // The advert was not watched to its end, so the 6 coins are paid as their half, 3.
        Assert.Equal(3, f.handedBack!.Single().amount);
        Assert.Equal(1, f.doneCalls);
        // Repeats are removed, so this checks the order in which each box sound is first heard,
        // not how often.
        Assert.Equal(["FallGiftBox", "BounceGiftBox", "CrashGiftBox"], f.sound.played.Where(s => s.Contains("GiftBox")).Distinct());
    }

    /// <summary>
    /// An empty crate must not stop the sequence or leave the callback uncalled. The presenter's
    /// object is still active at the end, so hiding it is not part of finishing.
    /// </summary>
    [Fact]
    public void A_crate_with_no_prizes_plays_the_whole_way_and_hands_back_two_empty_arrays()
    {
        using var f = new Fixture();
        f.ToWaitForTap(Crate(), "RoomDoublePrizes");
        Assert.Empty(f.animator.lootBoxItems);
        f.Tap(Vector2.Zero);
        Assert.Equal(S.Done, f.animator.state);
        Assert.Empty(f.handedBack!);
        Assert.Empty(f.positions!);
        Assert.True(f.animator.gameObject.activeSelf);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void The_tiles_come_from_their_pool_are_laid_out_apart_and_go_back_at_the_end()
    {
        using var f = new Fixture();
        var pools = PoolsManager.Instance!;
        f.ToWaitForTap(Crate(P(PT.Gold, 1), P(PT.Gem, 2), P(PT.Bomb, 3), P(PT.Water, 4)), null);
        Assert.Equal(4, f.animator.lootBoxItems.Count);
        // Every icon but a hat stands at the tile's icon height, whatever the picture's own size.
        Assert.All(f.animator.lootBoxItems, t => Assert.Equal(LootBoxItem.IconHeight, t.m_icon!.rectTransform.sizeDelta.Y));
        // Counted while the four tiles are out, so their return shows as exactly four more,
        // whatever number the pool was filled with.
        var waiting = pools.CountInPool(LootBoxItem.PoolName);
        f.Tap(Vector2.Zero);
        // Four different positions mean that no two tiles were laid on the same spot.
        Assert.Equal(4, f.positions!.Distinct().Count());
        Assert.Equal(waiting + 4, pools.CountInPool(LootBoxItem.PoolName));
        Assert.Empty(f.animator.lootBoxItems);
        Assert.Empty(f.Errors());
    }

    /// <summary>
    /// This presenter starts from a given place and scale instead of dropping in. The finger held
    /// during the flight must not open the box, and it is lifted before landing so that the later
    /// press is what opens it.
    /// </summary>
    [Fact]
    public void The_flying_presenter_follows_its_curve_and_opens_within_a_second_without_its_event()
    {
        using var f = new Fixture();
        var crate = Crate(P(PT.Gold, 10), P(PT.Hat, 1));
        f.flying.Play(crate, "RoomDoublePrizes", new Vector3(300, -500, 0), new Vector3(0.4f, 0.4f, 1), f.Done);
        Assert.Equal(S2.LootBoxFly, f.flying.state);
        var box = f.flying.m_lootBoxAnim!.transform;
        var points = f.flying.m_bezierPositions;
        // The curve's first point is where the box stands and its last is where it lands, compared
        // within one unit because the flight ends on a frame and not on an exact value.
        Assert.Equal(box.localPosition, points[0]);
        f.input.touchCount = 1;
        f.host.StepSeconds(0.5f);
        Assert.Equal(S2.LootBoxFly, f.flying.state);
        f.input.Clear();
        Assert.True(f.host.StepUntil(() => f.flying.state == S2.LootBoxJump, 1f));
        Assert.True(Vector3.Distance(points[3], box.localPosition) < 1f);
        f.input.mousePressed = true;
        f.host.Step();
        f.input.Clear();
        Assert.Equal(S2.LootBoxOpen, f.flying.state);
        // No animation event arrives here, so the opening has to be ended by the timeout; the
        // extra 0.1 second leaves room for the frame on which it runs out.
        Assert.True(f.host.StepUntil(() => f.flying.state == S2.WaitForTap, LootCrateOpenAnimatorV2.OpenTimeout + 0.1f));
        var hat = f.flying.lootBoxItems.Single(t => t.prize!.type == PT.Hat);
        Assert.Equal(1, hat.prize!.amount);
        // The halving rule is the same as in the other presenter: 10 gold becomes 5 and the hat
        // stays 1.
        Assert.Equal(5, f.flying.lootBoxItems.Single(t => t.prize!.type == PT.Gold).prize!.amount);
    }

    [Fact]
    public void A_hat_shows_its_accessory_from_the_cats_table_and_anything_else_its_types_icon()
    {
        using var f = new Fixture();
        // The accessory table has to be loaded before a hat's icon is asked for; the other types
        // here have icon names that don't come from it.
        new GameObject("Cat").AddComponent<Game.Meta.Cat.CatAccessoryManager>().Load();
        Assert.Equal(Game.Meta.Cat.CatAccessoryManager.AccessoryIcons[3], LootBoxItem.IconOf(P(PT.Hat, 1)));
        Assert.Equal("ingredient_seed", LootBoxItem.IconOf(P(PT.Seed, 2)));
        Assert.Equal("icon_coin", LootBoxItem.IconOf(P(PT.Gold, 2)));
    }

    /// <summary>
    /// The flight goes from (300, -500) to (100, 200). The second point's height is half way
    /// between them, (-500 + 200) / 2 = -150, and its x lies 700 to the right of the end for side
    /// 0, 100 + 700 = 800, and 700 to the left for side 1, 100 - 700 = -600.
    /// </summary>
    public static TheoryData<int, Vector3> CurveSides => new()
    {
        { 0, new Vector3(800, -150, 0) },
        { 1, new Vector3(-600, -150, 0) },
    };

    [Theory]
    [MemberData(nameof(CurveSides))]
    public void The_curve_swings_out_to_one_side_half_way_up_and_comes_down_from_above(int side, Vector3 p1)
    {
        var points = LootCrateOpenAnimatorV2.BezierControlPoints(new Vector3(300, -500, 0), new Vector3(100, 200, 0), side);
        // The third point stands straight above the end, at 200 + 700 = 900, so the box comes down
        // vertically whichever side it swung to.
        Assert.Equal([new Vector3(300, -500, 0), p1, new Vector3(100, 900, 0), new Vector3(100, 200, 0)], points);
    }

    /// <summary>
    /// The cases cover a placeholder used twice, which is filled in both places, missing arguments,
    /// which leave the text with its placeholder, and a text without a placeholder, which ignores
    /// the number.
    /// </summary>
    public static TheoryData<string, object[]?, string> RequirementTexts => new()
    {
        { "Collect {0} more paws!", [3], "Collect 3 more paws!" },
        { "{0} and {0}", [12], "12 and 12" },
        { "Collect {0} more paws!", null, "Collect {0} more paws!" },
        { "Grow the flower!", [3], "Grow the flower!" },
    };

    [Theory]
    [MemberData(nameof(RequirementTexts))]
    public void The_requirement_popup_puts_its_number_in_every_place_of_its_text(string text, object[]? args, string shown) =>
        Assert.Equal(shown, LootBoxRequirementPopup.FormatText(text, args));
}
