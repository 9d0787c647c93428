/*
 * Exercises the purchase path from both ends. Some tests hand a product straight to
 * ProcessPurchase and check the payouts, the BoughtIAP record and the callback; others call Buy
 * and step the host until the store has answered according to its mode. A last group checks which
 * catalogue the store and the IAP manager end up with when its file is missing, malformed, or
 * built in. xUnit makes a new instance for each case, so the fixture in the field is never shared,
 * and Dispose takes its world down afterwards.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby;
using Numbloom.Game.Shop;

namespace Numbloom.Tests.Shop;

/// <summary>Granting a pack's payouts, the price labels, and buying through the store.</summary>
public sealed class PurchaseTests : IDisposable
{
    private readonly ShopFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Quantities are cut towards zero, not rounded: 2.9 adds 2 to the 10 coins, and -3.5 takes 3
    /// away, leaving 7. A loss larger than the balance stops at 0, as -50 does. Subtypes match by
    /// exact case, so "Gold" leaves the coins at 10.
    /// </summary>
    [Theory]
    // subtype, quantity, coins after (from 10), gems after (from 5), line boosters after (from 0)
    [InlineData("gold", 2.9, 12, 5, 0)]
    [InlineData("gold", -3.5, 7, 5, 0)]
    [InlineData("gold", -50, 0, 5, 0)]
    [InlineData("Gold", 100, 10, 5, 0)]
    [InlineData("coins", 100, 10, 5, 0)]
    [InlineData("promo", 100, 10, 5, 0)]
    [InlineData("gem", 3.99, 10, 8, 0)]
    [InlineData("boosterhorizontalline", 2.5, 10, 5, 2)]
    public void Each_payout_grants_its_whole_part_and_unknown_subtypes_grant_nothing(string subtype, double quantity, int coins, int gems, int lines)
    {
        f.Profile.Coins = 10;
        f.Profile.Gems = 5;
        var product = new ShopProduct { id = "p", payouts = [new ShopPayout { subtype = subtype, quantity = quantity }] };
        f.iap.ProcessPurchase(product);
        Assert.Equal((coins, gems, lines), (f.Profile.Coins, f.Profile.Gems, f.Profile.BoosterAmount.GetValueOrDefault(PlayerProfile.BoosterType.HorizontalLine)));
        // The record is sent once in every row, including those whose subtype grants nothing.
        Assert.Single(f.Events("BoughtIAP"));
    }

    [Fact]
    public void Payouts_apply_in_order_and_the_last_dollar_price_is_reported()
    {
        // The two gold payouts add up to 150, while of the two dollarprice payouts the event
        // carries only the later one, 3. That makes the order of the payouts list part of the
        // result.
        var answers = new List<(bool, string)>();
        f.iap.purchaseCallback = (ok, id) => answers.Add((ok, id));
        var product = new ShopProduct
        {
            id = "two", price = 4.99m, currencyCode = "USD",
            payouts = [new() { subtype = "gold", quantity = 100 }, new() { subtype = "dollarprice", quantity = 1.99 },
                new() { subtype = "gold", quantity = 50 }, new() { subtype = "dollarprice", quantity = 3 }],
        };
        f.iap.ProcessPurchase(product);
        Assert.Equal(150, f.Profile.Coins);
        Assert.Equal(4.99f, f.Profile.DollarsSpent, 3);
        var e = Assert.Single(f.Events("BoughtIAP"));
        // Only the first seven keys and their order are fixed here; parameters after them may
        // change without failing the test.
        Assert.Equal(["id", "dollarPrice", "currency", "price", "ve", "daysPlayed", "level"], e.parameters.Select(p => p.Key).Take(7));
        Assert.Equal(3.0, Convert.ToDouble(e["dollarPrice"]));
        Assert.Equal(13, Convert.ToInt32(e["level"]));
        Assert.Equal([(true, "two")], answers);
        // The callback is dropped once it has answered, so a later purchase cannot call it again.
        Assert.Null(f.iap.purchaseCallback);
    }

    /// <summary>
    /// Null-path check: payouts and purchaseCallback are both left unset, and the purchase must
    /// still go through with a dollarPrice of 0 and no error in the log.
    /// </summary>
    [Fact]
    public void A_product_without_payouts_or_callback_still_saves_and_reports()
    {
        f.iap.ProcessPurchase(new ShopProduct { id = "empty" });
        var e = Assert.Single(f.Events("BoughtIAP"));
        Assert.Equal(0.0, Convert.ToDouble(e["dollarPrice"]));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void Remove_ads_with_quantity_zero_removes_adverts_and_expires_every_remove_ads_offer()
    {
        // The first and third offers are both remove-ads offers, one written by enum name and one
        // by number, so both spellings have to parse. They also differ in triggerType, which shows
        // that expiry goes by subtype and not by trigger.
        f.offersJson = """
            [{"subType":"RemoveAds","id":"00000000-0000-0000-0000-000000000001","maxLevel":99,"maxSpend":99,"maxGold":99999,"triggerType":0},
             {"subType":"Standard","id":"00000000-0000-0000-0000-000000000002","maxLevel":99,"maxSpend":99,"maxGold":99999,"triggerType":0},
             {"subType":1,"id":"00000000-0000-0000-0000-000000000003","maxLevel":99,"maxSpend":99,"maxGold":99999,"triggerType":1}]
            """;
        // The flag is static and outlives a test, so it is cleared first; otherwise a value left
        // by an earlier test could satisfy the check below.
        LobbyShopScreen.RefreshPacksNext = false;
        // Quantity 0 still removes the adverts: for this subtype the presence of the payout
        // counts, not its amount.
        f.iap.ProcessPurchase(new ShopProduct { id = "ads", payouts = [new() { subtype = "removeads", quantity = 0 }] });
        Assert.True(f.Profile.AdsRemoved);
        Assert.True(LobbyShopScreen.RefreshPacksNext);
        Assert.Equal(2, f.Events("OfferExpired").Count);
        Assert.True(f.Profile.OffersProgress[new Guid("00000000-0000-0000-0000-000000000003")].expired);
        // The Standard offer must not even gain a progress entry, so expiry leaves offers of other
        // subtypes untouched.
        Assert.False(f.Profile.OffersProgress.ContainsKey(new Guid("00000000-0000-0000-0000-000000000002")));
    }

    /// <summary>
    /// The CHF and PLN rows ignore any store text and build the label from the code and the price.
    /// Halves go to the even digit: 4.125 gives 4.12 and 4.135 gives 4.14. A whole price such as 5
    /// shows no decimals, whereas 19.999 is not whole and keeps them after rounding, as 20.00.
    /// </summary>
    [Theory]
    [InlineData("EUR", "4,99 €", "4.99", "4,99 €")]
    [InlineData("USD", "$1.99", "1.99", "$1.99")]
    [InlineData("JPY", "¥160", "160", "¥160")]
    [InlineData("CHF", "CHF 4.13", "4.125", "CHF 4.12")]
    [InlineData("CHF", "", "4.135", "CHF 4.14")]
    [InlineData("CHF", "", "5", "CHF 5")]
    [InlineData("PLN", "", "19.999", "PLN 20.00")]
    public void The_price_label_uses_the_store_text_for_five_currencies_and_code_and_number_otherwise(string code, string text, string price, string label)
    {
        // Prices come in as strings because an attribute argument cannot be a decimal, and they
        // are parsed with the invariant culture so that a machine using decimal commas reads the
        // same number.
        var product = new ShopProduct { currencyCode = code, priceText = text, price = decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture) };
        Assert.Equal(label, product.PriceLabel());
    }

    // ---- through the store ----

    [Theory]
    [InlineData(PurchaseMode.Cancel)]
    [InlineData(PurchaseMode.Fail)]
    public void A_cancelled_or_failed_purchase_grants_nothing_and_answers_false(PurchaseMode mode)
    {
        f.Add(ShopFixture.Product("gold1", ("gold", 500), ("dollarprice", 1.99)));
        // The mode is set on the store that Add has just put in place, because Add replaces the
        // store object.
        f.store.mode = mode;
        var answers = new List<(bool, string)>();
        f.iap.Buy("gold1", (ok, id) => answers.Add((ok, id)));
        f.a.host.Step();
        f.a.host.Step();
        Assert.Equal([(false, "gold1")], answers);
        Assert.Equal(0, f.Profile.Coins);
        Assert.Empty(f.Events("BoughtIAP"));
        // isBuying has to fall back to false after a refusal too, or the next Buy would be taken
        // for a second tap.
        Assert.False(f.iap.isBuying);
    }

    [Fact]
    public void A_bought_purchase_grants_once_and_is_saved_before_the_answer()
    {
        f.Add(ShopFixture.Product("gold1", ("gold", 500), ("dollarprice", 1.99)));
        // Each outcome leaves its own mark: the coins read back from the stored profile, -2 for a
        // refused purchase, -1 if the second tap is ever answered. Since the stored profile is
        // read inside the callback, a 500 proves that the save came before the answer, and the
        // single entry proves that the second tap's callback never ran.
        var savedCoins = new List<int?>();
        f.iap.Buy("gold1", (ok, _) => savedCoins.Add(!ok ? -2 :
            PlayerProfile.Load(CachedPreferences.GetString(PlayerManager.ProfileKey, ""), 5)?.Coins));
        // A second tap while the store is busy is not a second purchase.
        f.iap.Buy("gold1", (_, _) => savedCoins.Add(-1));
        f.a.host.Step();
        f.a.host.Step();
        Assert.Equal([500], savedCoins);
        Assert.Equal(500, f.Profile.Coins);
        Assert.Single(f.store.receipts);
        Assert.Single(f.Events("BoughtIAP"));
    }

    /// <summary>
    /// No host step is needed here: an unknown id is answered with false inside Buy itself, before
    /// any store work.
    /// </summary>
    [Fact]
    public void A_product_no_catalogue_knows_is_a_clear_error_and_no_grant()
    {
        var answers = new List<(bool, string)>();
        f.iap.Buy("nope", (ok, id) => answers.Add((ok, id)));
        Assert.Equal([(false, "nope")], answers);
        Assert.Contains(f.Errors(), e => e.Contains("nope") && e.Contains("no product"));
        Assert.Equal(0, f.Profile.Coins);
    }

    /// <summary>
    /// ProcessPurchase does accept negative quantities, as the payout rows above show, so the
    /// refusal has to happen when the catalogue is loaded. The product is then missing from Find
    /// and the log names it.
    /// </summary>
    [Fact]
    public void A_catalogue_product_with_a_negative_quantity_is_not_sold()
    {
        f.Add(ShopFixture.Product("bad", ("gold", -500), ("dollarprice", 1.99)));
        Assert.Null(f.iap.Find("bad"));
        Assert.Contains(f.Errors(), e => e.Contains("bad") && e.Contains("negative"));
    }

    /// <summary>
    /// The three cases are no file at all, text that is not JSON, and valid JSON whose quantity has
    /// the wrong type. All of them must end with the built-in products.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("""[{"id":"gold1","payouts":[{"subtype":"gold","quantity":"many"}]}]""")]
    public void A_missing_or_malformed_catalogue_file_falls_back_to_the_built_in_one_with_a_log_line(string? file)
    {
        using var dir = new Numbloom.Tests.Engine.TempDir();
        if (file != null) File.WriteAllText(Path.Combine(dir.path, LocalStoreService.CatalogFile), file);
        using var host = new HeadlessHost();
        // No catalogue text is passed, unlike in ShopFixture, so the store has to look for its
        // file in the folder.
        var store = new LocalStoreService(host.World, new StoreSettings(), dir.path);
        Assert.Contains(store.products, p => p.id.Contains("gold"));
        var errors = host.LogLines.Lines.Where(l => l.level == LogLevel.Error).ToList();
        // A missing file is an ordinary start and logs no error; only a file that exists but
        // cannot be parsed does.
        if (file == null) Assert.Empty(errors);
        else Assert.Contains(errors, l => l.message.Contains("cannot be read"));
    }

    [Fact]
    public void The_built_in_catalogue_holds_every_offers_product_and_only_sellable_packs()
    {
        // The fixture starts with an empty catalogue, so the built-in one is put in its place, and
        // Reload makes the manager read it.
        f.catalogue = Json.FromJson<List<StoreProduct>>(LocalStoreService.DefaultCatalogJson())!;
        f.iap.Reload();
        var table = OffersManager.Parse(Numbloom.Game.Resources.BuiltInText.ReadTable("offers"))!;
        Assert.True(table.Length >= 6);
        Assert.Equal(4, table.Select(o => o.triggerType).Distinct().Count());
        // Each offer's data is a product id, so an offer added to the table needs a matching
        // product in the built-in catalogue or this fails.
        foreach (var offer in table) Assert.NotNull(f.iap.Find(offer.data!));
        Assert.Contains(table, o => o.subType == Offer.SubType.RemoveAds && o.data == IAPManager.RemoveAdsOfferProduct);
        // Equal counts mean that Reload refused none of the built-in products.
        Assert.Equal(f.catalogue.Count, f.iap.products.Count);
        Assert.Empty(f.Errors());
    }
}
