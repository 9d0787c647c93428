/*
 * Checks the accessory table and the rules for buying and wearing, without opening the wardrobe.
 * The first class feeds text to the parser and compares the accessories and the error lines that
 * come out, then puts the built-in table through the same path. The second presses the shop's
 * button on a profile from ProfileFixture and compares the outcome, the balance, the two worn
 * slots and the saved text. An accessory is known by its position, which ties together the table,
 * the icon array, the owned list and the worn slots.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Cat;
using Numbloom.Game.Resources;
using Numbloom.Tests.Core.Audit;
using Numbloom.Tests.Profile;
using Type = Numbloom.Game.Meta.Cat.CatAcessory.AccessoryType;

namespace Numbloom.Tests.Meta.Cat;

public class CatAccessoryTableTests
{
    /// <summary>
    /// Enters the host's world before parsing, so that the parser's errors land in the log read
    /// here. Both results are materialised before the host is disposed. Rows in the text are
    /// separated by the literal {NL}.
    /// </summary>
    private static (List<CatAcessory> list, List<string> errors) Parse(string text)
    {
        using var host = new HeadlessHost();
        using var scope = host.World.Enter();
        var list = CatAccessoryManager.Parse(text);
        return (list, host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList());
    }

    [Fact]
    public void Rows_become_accessories_in_table_order_with_their_two_costs_in_gem_then_gold_order()
    {
        // The first row is dropped as a header, blanks around fields are trimmed, a fifth field is
        // ignored, and the closing {NL} adds neither a row nor an error.
        var (list, errors) = Parse("index,type,gemCost,goldCost{NL}0,Hat,0,150{NL} 7 , Glasses , 25 , 0 , ignored{NL}");
        Assert.Empty(errors);
        Assert.Equal(2, list.Count);
        Assert.Equal((0, Type.Hat, 0, 150), (list[0].index, list[0].accessoryType, list[0].gemCost, list[0].goldCost));
        Assert.Equal((7, Type.Glasses, 25, 0), (list[1].index, list[1].accessoryType, list[1].gemCost, list[1].goldCost));
    }

    [Theory]
    [InlineData("0,Hat,0,abc", "whole numbers")]      // letters for a price
    [InlineData("0,Hat,0", "fewer than four")]
    [InlineData("0,hat,0,150", "neither Hat nor Glasses")] // the type is spelled exactly
    [InlineData("0,Scarf,0,150", "neither Hat nor Glasses")]
    [InlineData("0,Hat,-5,150", "whole numbers of 0 or more")]
    [InlineData("x,Hat,0,150", "whole numbers")]
    public void A_bad_row_is_skipped_with_one_log_line_and_the_rows_after_it_still_load(string bad, string reason)
    {
        // The bad row sits between two good ones, told apart by their gold costs of 150 and 200;
        // both surviving shows that parsing went on after the error. The doubled braces yield a
        // plain {NL} in the interpolated string.
        var (list, errors) = Parse($"header{{NL}}0,Hat,0,150{{NL}}{bad}{{NL}}2,Glasses,0,200");
        Assert.Equal([150, 200], list.Select(a => a.goldCost));
        Assert.Contains(reason, Assert.Single(errors));
    }

    /// <summary>
    /// Gold is chosen when the gem cost is strictly below the gold cost, and the price is then the
    /// gold cost, otherwise the gem cost. So 0 and 150 sell for 150 coins, while 100 and 99 sell
    /// for 100 gems. Price thus comes out as the larger of the two.
    /// </summary>
    [Theory]
    [InlineData(0, 150, true, 150)]
    [InlineData(25, 0, false, 25)]
    [InlineData(40, 40, false, 40)]   // equal costs sell for gems
    [InlineData(0, 0, false, 0)]
    [InlineData(100, 99, false, 100)]
    public void An_accessory_sells_for_coins_only_when_its_gem_cost_is_the_smaller(int gems, int gold, bool forGold, int price)
    {
        var a = new CatAcessory(0, gems, gold, Type.Hat);
        Assert.Equal((forGold, price), (a.SellsForGold, a.Price));
    }

    [Fact]
    public void The_built_in_table_holds_a_dozen_hats_and_eight_glasses_with_art_and_the_hats_the_wardrobe_relies_on()
    {
        var (list, errors) = Parse(BuiltInText.ReadTable(CatAccessoryManager.TableKey));
        Assert.Empty(errors);
        // Lower bounds, so the table can grow without changing these two lines. The icon array has
        // to grow with it, as the counts are compared below.
        Assert.True(list.Count(a => a.IsHat) >= 12);
        Assert.True(list.Count(a => !a.IsHat) >= 8);
        Assert.True(list[0].IsHat, "hat 0 is the one tried on first");
        Assert.True(list[CatAccessoriesPopup.TutorialHat].IsHat, "the hat tutorial brings in accessory 4");
        Assert.Equal(list.Count, CatAccessoryManager.AccessoryIcons.Length);
        // The index column must repeat the row's position, because the profile and the icon array
        // address an accessory by position.
        Assert.Equal(Enumerable.Range(0, list.Count), list.Select(a => a.index));
        var sprites = AssetReferenceTests.SpriteFiles();
        Assert.All(CatAccessoryManager.AccessoryIcons, icon => Assert.Contains(icon, sprites));
        // Hats are named hats and glasses glasses, so the icon table keeps the table's order.
        for (var i = 0; i < list.Count; i++)
            Assert.StartsWith(list[i].IsHat ? "hat_" : "glasses_", CatAccessoryManager.AccessoryIcons[i]);
        // Every price is reachable: no free accessory, none dearer than a few coin packs.
        Assert.All(list, a => Assert.InRange(a.Price, 1, a.SellsForGold ? 2000 : 100));
    }

    [Fact]
    public void Rows_past_the_pictures_are_left_out_with_a_log_line()
    {
        // Two rows more than there are icons. The surplus rows share one log line, and the rows
        // before them are kept.
        var rows = string.Join("{NL}", Enumerable.Range(0, CatAccessoryManager.AccessoryIcons.Length + 2).Select(i => $"{i},Hat,0,100"));
        var (list, errors) = Parse("header{NL}" + rows);
        Assert.Equal(CatAccessoryManager.AccessoryIcons.Length, list.Count);
        Assert.Contains("no picture", Assert.Single(errors));
    }
}

/// <summary>The wardrobe's button on a profile: buy, put on, take off; and accessories granted by prizes.</summary>
public class CatAccessoryShopTests
{
    /// <summary>
    /// The accessory's own index stays 0, whatever position a test hands to Press. What ends up
    /// owned and worn is the position argument, such as 3.
    /// </summary>
    private static CatAcessory Hat(int gems, int gold) => new(0, gems, gold, Type.Hat);

    /// <summary>
    /// Sets the balance after loading, so it replaces whatever a new profile starts with. The
    /// caller owns the fixture and must dispose it.
    /// </summary>
    private static (ProfileFixture f, PlayerProfile p) Player(int coins, int gems)
    {
        var f = new ProfileFixture();
        var p = f.LoadNew();
        p.Coins = coins;
        p.Gems = gems;
        return (f, p);
    }

    [Theory]
    [InlineData(0, 150, 200, 0, 50, 0)]     // coins
    [InlineData(0, 150, 150, 0, 0, 0)]      // exactly enough
    [InlineData(25, 0, 0, 30, 0, 5)]        // gems
    [InlineData(40, 40, 100, 40, 100, 0)]   // equal costs take gems
    public void Buying_takes_the_price_puts_it_on_and_saves_at_once(int gemCost, int goldCost, int coins, int gems, int coinsAfter, int gemsAfter)
    {
        var (f, p) = Player(coins, gems);
        using var run = f;
        // Counted before the press, so a rise proves that Press itself saved; the test never asks
        // for a save.
        var writes = f.Prefs.saveCount;
        Assert.Equal(CatAccessoryShop.Outcome.Bought, CatAccessoryShop.Press(f.Manager, Hat(gemCost, goldCost), 3, out var previous));
        // The out value is the position that held the slot before, with -1 for an empty slot.
        Assert.Equal(-1, previous);
        Assert.Equal((coinsAfter, gemsAfter, 3), (p.Coins, p.Gems, p.EquippedHat));
        Assert.Equal([3], p.OwnedAccessories);
        Assert.True(f.Prefs.saveCount > writes);
        var stored = PlayerProfile.Load(f.StoredText!, 5)!;
        Assert.Equal((3, coinsAfter), (stored.EquippedHat, stored.Coins));
    }

    /// <summary>
    /// The other currency is plentiful in both rows, which shows that it is not drawn on: 149 coins
    /// do not buy a 150 coin hat even with 1000 gems.
    /// </summary>
    [Theory]
    [InlineData(0, 150, 149, 1000)]   // coins short, gems plenty
    [InlineData(25, 0, 5000, 24)]     // gems short, coins plenty
    public void Short_of_the_currency_it_sells_for_nothing_changes(int gemCost, int goldCost, int coins, int gems)
    {
        var (f, p) = Player(coins, gems);
        using var run = f;
        var writes = f.Prefs.saveCount;
        // SaveCount is static and can carry over from earlier tests, so only its change is
        // compared.
        var changes = PlayerProfile.SaveCount;
        Assert.Equal(CatAccessoryShop.Outcome.TooPoor, CatAccessoryShop.Press(f.Manager, Hat(gemCost, goldCost), 3, out _));
        Assert.Equal((coins, gems, -1), (p.Coins, p.Gems, p.EquippedHat));
        Assert.Empty(p.OwnedAccessories);
        Assert.Equal(writes, f.Prefs.saveCount);
        Assert.Equal(changes, PlayerProfile.SaveCount);
    }

    [Fact]
    public void An_owned_accessory_goes_on_then_off_and_each_kind_keeps_its_own_slot()
    {
        // A balance of 0 in both currencies proves that putting an owned accessory on or off is
        // free.
        var (f, p) = Player(0, 0);
        using var run = f;
        p.OwnedAccessories.AddRange([2, 5, 13]);
        var glasses = new CatAcessory(13, 0, 300, Type.Glasses);
        Assert.Equal(CatAccessoryShop.Outcome.Equipped, CatAccessoryShop.Press(f.Manager, Hat(0, 100), 2, out var before));
        Assert.Equal((-1, 2), (before, p.EquippedHat));
        Assert.Equal(CatAccessoryShop.Outcome.Equipped, CatAccessoryShop.Press(f.Manager, Hat(0, 100), 5, out before));
        // Hat 5 pushes out hat 2, and Press reports 2 as the one replaced. The glasses below go
        // into their own slot and leave hat 5 in place.
        Assert.Equal((2, 5), (before, p.EquippedHat));
        Assert.Equal(CatAccessoryShop.Outcome.Equipped, CatAccessoryShop.Press(f.Manager, glasses, 13, out before));
        Assert.Equal((5, 13), (p.EquippedHat, p.EquippedGlasses));
        Assert.Equal(CatAccessoryShop.Outcome.Unequipped, CatAccessoryShop.Press(f.Manager, Hat(0, 100), 5, out _));
        Assert.Equal((-1, 13), (p.EquippedHat, p.EquippedGlasses));
        Assert.Equal(CatAccessoryShop.Outcome.Unequipped, CatAccessoryShop.Press(f.Manager, glasses, 13, out _));
        Assert.Equal((-1, -1, 0), (p.EquippedHat, p.EquippedGlasses, p.Coins));
        Assert.Equal([2, 5, 13], p.OwnedAccessories);
    }

    /// <summary>
    /// Valid positions run from 0 to 19, and blanks around the number are accepted. Each refused
    /// value, null and empty text included, leaves the owned list empty and logs exactly one line
    /// at warning level or above.
    /// </summary>
    [Theory]
    [InlineData("4", true, new[] { 4 })]
    [InlineData(" 19 ", true, new[] { 19 })]
    [InlineData("20", false, new int[0])]   // one past the table's end
    [InlineData("-1", false, new int[0])]
    [InlineData("red", false, new int[0])]
    [InlineData("", false, new int[0])]
    [InlineData(null, false, new int[0])]
    public void A_hat_prize_grants_only_an_accessory_the_table_has(string? extra, bool granted, int[] owned)
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        f.Manager.AwardPrize(new Prize(Prize.PrizeType.Hat, 1, null, extra, 1f));
        Assert.Equal(owned, p.OwnedAccessories);
        var lines = f.Host.LogLines.Lines.Where(l => l.level >= LogLevel.Warning).ToList();
        if (granted) Assert.Empty(lines);
        else Assert.Contains("nothing granted", Assert.Single(lines).message);
    }

    [Fact]
    public void Granting_by_position_answers_whether_anything_was_given()
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        Assert.True(f.Manager.GrantAccessory(7));
        // Granting an owned accessory again succeeds and adds a second entry, so the owned list
        // can hold duplicates and its length is not a count of different accessories.
        Assert.True(f.Manager.GrantAccessory(7));
        Assert.False(f.Manager.GrantAccessory(int.MaxValue));
        Assert.Equal([7, 7], p.OwnedAccessories);
        Assert.True(f.Manager.OwnsAccessory(7));
    }
}
