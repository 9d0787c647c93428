/*
 * Tests LocalStoreService: which catalogue it loads, which currency it sells in, how a purchase is
 * decided and what is kept between runs. The catalogue is read when the service is built, so a
 * test that supplies catalog.json writes it first. A purchase then gets its answer from the mode
 * in StoreSettings or from a registered purchase presenter, and the outcome arrives in a callback
 * once the host is stepped. Successful purchases leave receipts in the data folder, where a later
 * service finds them.
 */
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class StoreTests
{
    /// <summary>
    /// Buys one product and steps the host until the outcome arrives. It covers failures too, since
    /// they are also delivered through the callback.
    /// </summary>
    private static PurchaseOutcome Buy(HeadlessHost host, IStoreService store, string id)
    {
        PurchaseOutcome? outcome = null;
        store.Purchase(id, o => outcome = o);
        Assert.Null(outcome); // never before the call returns
        Assert.True(host.StepUntil(() => outcome != null, 2));
        return outcome!;
    }

    [Fact]
    public void The_built_in_catalogue_has_the_packs_the_shops_sort_by_id()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var store = new LocalStoreService(host.World, new StoreSettings(), dir.path);
        Assert.Contains(store.products, p => p.id.Contains("gold"));
        Assert.Contains(store.products, p => p.id.Contains("multi"));
        Assert.Contains(store.products, p => p.id.Contains("removeads"));
        var offer = store.Find("com.brambleton.brambleton.offerads");
        Assert.NotNull(offer);
        Assert.Contains(offer!.payouts, p => p.subtype == "removeads");
        Assert.All(store.products, p =>
        {
            Assert.False(string.IsNullOrEmpty(p.title));
            Assert.False(string.IsNullOrEmpty(p.priceText));
            // Single requires exactly one dollarprice payout per product. With default settings
            // the selling price equals that dollar amount; the price is a decimal and the quantity
            // a double, hence the cast.
            Assert.Equal((double)p.price, p.payouts.Single(x => x.subtype == "dollarprice").quantity);
        });
        // Anything above or below Info counts as a failure, so loading the built-in catalogue must
        // not produce even a warning.
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level != LogLevel.Info);
    }

    /// <summary>
    /// Each row gives the requested currency, then the expected price text, number and currency
    /// code. The lower-case eur row shows that case is ignored, and the KRW row that the grouping
    /// comma belongs to the text only: "₩2,500" goes with 2500.
    /// </summary>
    [Theory]
    [InlineData("USD", "$1.99", "1.99", "USD")]
    [InlineData("EUR", "2,29 €", "2.29", "EUR")]
    [InlineData("eur", "2,29 €", "2.29", "EUR")]
    [InlineData("GBP", "£1.99", "1.99", "GBP")]
    [InlineData("JPY", "¥300", "300", "JPY")]
    [InlineData("INR", "₹179", "179", "INR")]
    [InlineData("CHF", "CHF 2.00", "2.00", "CHF")]
    [InlineData("PLN", "8,99 zł", "8.99", "PLN")]
    [InlineData("KRW", "₩2,500", "2500", "KRW")]
    // A storefront the catalogue has no prices for sells at the catalogue's own.
    [InlineData("SEK", "$1.99", "1.99", "USD")]
    public void The_built_in_catalogue_sells_in_the_storefronts_currency(string currency, string text, string price, string code)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var store = new LocalStoreService(host.World, new StoreSettings { Currency = currency, Mode = PurchaseMode.Approve }, dir.path);
        var gold = store.Find("com.brambleton.brambleton.gold1")!;
        // The invariant culture keeps the decimal point the same on every machine. A decimal also
        // remembers its trailing zeros, which is why the CHF row expects "2.00" and not "2".
        Assert.Equal((text, price, code), (gold.priceText, gold.price.ToString(System.Globalization.CultureInfo.InvariantCulture), gold.currencyCode));
        // Every product is priced alike, and the dollars it counts as do not move with the storefront.
        Assert.All(store.products, p => Assert.Equal(code, p.currencyCode));
        // The payout stays at 1.99 even when the price is, for example, 300 yen, so spending can
        // be compared across storefronts.
        Assert.Equal(1.99, gold.payouts.Single(x => x.subtype == "dollarprice").quantity);
        var receipt = Buy(host, store, gold.id).receipt!;
        // The receipt records what was charged in the storefront's currency, not the dollar
        // amount.
        Assert.Equal((gold.price, code), (receipt.price, receipt.currencyCode));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level != LogLevel.Info);
    }

    [Fact]
    public void A_catalogue_in_the_data_folder_without_storefront_prices_keeps_its_own()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        // Two products for a EUR storefront: a.gold lists no prices per currency and keeps 4.125
        // CHF, while b.gold has a EUR entry and changes from 1 USD to 1.19 EUR. The choice is made
        // product by product, so one catalogue can end up with mixed currencies.
        File.WriteAllText(Path.Combine(dir.path, LocalStoreService.CatalogFile),
            """
            [{ "id": "a.gold", "title": "A", "price": 4.125, "currencyCode": "CHF", "priceText": "", "payouts": [] },
             { "id": "b.gold", "title": "B", "price": 1, "currencyCode": "USD", "priceText": "$1", "prices": { "EUR": { "price": 1.19, "priceText": "1,19 €" } } }]
            """);
        var store = new LocalStoreService(host.World, new StoreSettings { Currency = "EUR" }, dir.path);
        Assert.Equal(("CHF", 4.125m), (store.Find("a.gold")!.currencyCode, store.Find("a.gold")!.price));
        Assert.Equal(("EUR", 1.19m, "1,19 €"), (store.Find("b.gold")!.currencyCode, store.Find("b.gold")!.price, store.Find("b.gold")!.priceText));
    }

    [Theory]
    [InlineData(PurchaseMode.Approve, PurchaseResult.Succeeded)]
    [InlineData(PurchaseMode.Cancel, PurchaseResult.Cancelled)]
    [InlineData(PurchaseMode.Fail, PurchaseResult.Failed)]
    public void Without_a_dialog_the_mode_of_the_settings_answers(PurchaseMode mode, PurchaseResult result)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var store = new LocalStoreService(host.World, new StoreSettings { Mode = mode }, dir.path);
        var outcome = Buy(host, store, "com.brambleton.brambleton.gold1");
        Assert.Equal(result, outcome.result);
        // A receipt exists exactly when the purchase succeeded; for the other results it is null,
        // and the store's list stays empty.
        Assert.Equal(result == PurchaseResult.Succeeded, outcome.receipt != null);
        Assert.Equal(result == PurchaseResult.Succeeded ? 1 : 0, store.receipts.Count);
    }

    [Fact]
    public void In_dialog_mode_the_players_choice_decides_and_receipts_survive_a_restart()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        // The choices are used in the order given: the first purchase is cancelled and the second
        // goes through.
        var dialog = new HeadlessPurchasePresenter(host.World).Then(PurchaseChoice.Cancel).Then(PurchaseChoice.Buy);
        host.World.Services.Set<IPurchasePresenter>(dialog);
        var store = new LocalStoreService(host.World, new StoreSettings { Mode = PurchaseMode.Dialog }, dir.path);

        Assert.Equal(PurchaseResult.Cancelled, Buy(host, store, "com.brambleton.brambleton.multi1").result);
        var bought = Buy(host, store, "com.brambleton.brambleton.multi1");
        Assert.Equal(PurchaseResult.Succeeded, bought.result);
        Assert.Equal(2, dialog.shown.Count);

        using var host2 = new HeadlessHost();
        var again = new LocalStoreService(host2.World, new StoreSettings(), dir.path);
        // Two attempts but one receipt, so the cancelled one was not stored. The matching
        // transaction id shows it is the same purchase and not a newly made receipt.
        var receipt = Assert.Single(again.receipts);
        Assert.Equal(bought.receipt!.transactionId, receipt.transactionId);
        Assert.Equal("com.brambleton.brambleton.multi1", receipt.productId);
        Assert.Equal(4.99m, receipt.price);
    }

    [Fact]
    public void Unknown_products_and_a_second_purchase_during_the_first_fail()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var store = new LocalStoreService(host.World, new StoreSettings { Mode = PurchaseMode.Approve }, dir.path);
        Assert.Equal(PurchaseResult.Failed, Buy(host, store, "no.such.product").result);

        PurchaseOutcome? first = null, second = null;
        // Both purchases are requested before any frame runs, so the first is still open when the
        // second arrives. The second is refused and not queued, and the first is unaffected.
        store.Purchase("com.brambleton.brambleton.gold1", o => first = o);
        store.Purchase("com.brambleton.brambleton.gold2", o => second = o);
        host.Step();
        Assert.Equal(PurchaseResult.Succeeded, first!.result);
        Assert.Equal(PurchaseResult.Failed, second!.result);
    }

    [Fact]
    public void A_catalogue_in_the_data_folder_replaces_the_built_in_one_and_a_broken_one_is_ignored()
    {
        using var dir = new TempDir();
        // Only the first of the three entries may survive: the second repeats its id and the third
        // has none. The price text is left out so that the store has to make one.
        File.WriteAllText(dir.File("catalog.json"), """
            [ { "id": "test.gold", "title": "Test", "price": 5, "currencyCode": "CHF", "payouts": [ { "subtype": "gold", "quantity": 10 } ] },
              { "id": "test.gold", "title": "Duplicate" },
              { "title": "No id" } ]
            """);
        using var host = new HeadlessHost();
        var store = new LocalStoreService(host.World, new StoreSettings(), dir.path);
        var p = Assert.Single(store.products);
        // Built from the price and currency code with two decimals, so 5 and CHF give "5.00 CHF".
        Assert.Equal("5.00 CHF", p.priceText);
        Assert.Equal(10, p.payouts[0].quantity);
        Assert.True(host.LogLines.Contains("repeated id", LogLevel.Warning));

        // The same host and folder are used again, but the new service finds text that cannot be
        // parsed. It must log an error and fall back to the built-in catalogue instead of starting
        // with no products.
        File.WriteAllText(dir.File("catalog.json"), "[ { broken");
        var fallback = new LocalStoreService(host.World, new StoreSettings(), dir.path);
        Assert.NotNull(fallback.Find("com.brambleton.brambleton.offerads"));
        Assert.True(host.LogLines.Contains("catalog.json", LogLevel.Error));
    }
}
