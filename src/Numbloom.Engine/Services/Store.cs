using System.Globalization;

namespace Numbloom.Engine;

/// <summary>One payout of a product, as the catalogue lists it (the shop decides what each subtype grants).</summary>
public sealed class StorePayout
{
    public string subtype { get; set; } = "";
    public double quantity { get; set; }
    public string data { get; set; } = "";
}

/// <summary>A product's price in one storefront's currency: the number and the text the store shows.</summary>
public sealed class StorePrice
{
    public decimal price { get; set; }
    public string priceText { get; set; } = "";
}

/// <summary>One product of the store's catalogue.</summary>
public sealed class StoreProduct
{
    public string id { get; set; } = "";
    public string title { get; set; } = "";
    public string priceText { get; set; } = "";
    public decimal price { get; set; }
    public string currencyCode { get; set; } = "";
    public List<StorePayout> payouts { get; set; } = new();

    /// <summary>The product's price in other storefronts, by ISO 4217 code; the store sells in one of them.</summary>
    public Dictionary<string, StorePrice>? prices { get; set; }
}

/// <summary>How a purchase ended.</summary>
public enum PurchaseResult { Succeeded, Cancelled, Failed }

/// <summary>The proof of a completed purchase.</summary>
public sealed record PurchaseReceipt(string transactionId, string productId, DateTime timeUtc, decimal price, string currencyCode);

/// <summary>The answer to a purchase: the receipt when it succeeded, the reason when it failed.</summary>
public sealed record PurchaseOutcome(PurchaseResult result, string productId, PurchaseReceipt? receipt = null, string? reason = null);

/// <summary>What the player chose in the purchase dialog.</summary>
public enum PurchaseChoice { Buy, Cancel, Fail }

/// <summary>Asks the player to confirm a purchase; the window shows a buy/cancel dialog, tests script it.</summary>
public interface IPurchasePresenter
{
    void Present(StoreProduct product, Action<PurchaseChoice> done);
}

/// <summary>A purchase dialog without a screen: scripted choices in order, then <see cref="defaultChoice"/>, on the next frame.</summary>
public sealed class HeadlessPurchasePresenter : IPurchasePresenter
{
    private readonly GameWorld m_world;
    private readonly Queue<PurchaseChoice> m_script = new();

    public HeadlessPurchasePresenter(GameWorld world) => m_world = world;

    public PurchaseChoice defaultChoice { get; set; } = PurchaseChoice.Buy;

    public List<StoreProduct> shown { get; } = new();

    public HeadlessPurchasePresenter Then(PurchaseChoice choice)
    {
        m_script.Enqueue(choice);
        return this;
    }

    public void Present(StoreProduct product, Action<PurchaseChoice> done)
    {
        shown.Add(product);
        var choice = m_script.Count > 0 ? m_script.Dequeue() : defaultChoice;
        ServiceClock.NextFrame(m_world, () => done(choice));
    }
}

/// <summary>The store: the product catalogue and purchases. Answers come on the game's thread.</summary>
public interface IStoreService
{
    IReadOnlyList<StoreProduct> products { get; }

    StoreProduct? Find(string productId);

    void Purchase(string productId, Action<PurchaseOutcome> done);

    /// <summary>Receipts of every completed purchase, oldest first.</summary>
    IReadOnlyList<PurchaseReceipt> receipts { get; }
}

/// <summary>
/// The local store. The catalogue is catalog.json in the data folder when there is a readable one, else the built-in
/// catalogue. A purchase asks the world's <see cref="IPurchasePresenter"/> or, by the settings' mode, answers by
/// itself; receipts are kept in purchases.json in the data folder.
/// </summary>
public sealed class LocalStoreService : IStoreService
{
    public const string CatalogFile = "catalog.json";
    public const string ReceiptsFile = "purchases.json";

    private readonly GameWorld m_world;
    private readonly StoreSettings m_settings;
    private readonly string m_receiptsPath;
    private readonly List<StoreProduct> m_products;
    private readonly List<PurchaseReceipt> m_receipts;
    private bool m_busy;

    public LocalStoreService(GameWorld world, StoreSettings settings, string dataFolder, string? catalogJson = null)
    {
        m_world = world;
        m_settings = settings;
        m_receiptsPath = Path.Combine(dataFolder, ReceiptsFile);
        currency = StorefrontCurrency(settings.Currency);
        m_products = LoadCatalog(catalogJson, Path.Combine(dataFolder, CatalogFile));
        m_receipts = LoadReceipts();
    }

    /// <summary>The storefront's currency: the setting's, else the one of the system's region; products priced in it sell in it.</summary>
    public string currency { get; }

    internal static string StorefrontCurrency(string? setting)
    {
        if (!string.IsNullOrWhiteSpace(setting)) return setting.Trim().ToUpperInvariant();
        try
        {
            return RegionInfo.CurrentRegion.ISOCurrencySymbol.ToUpperInvariant();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return "";
        }
    }

    public IReadOnlyList<StoreProduct> products => m_products;

    public IReadOnlyList<PurchaseReceipt> receipts => m_receipts;

    /// <summary>The mode in force; tests may change it.</summary>
    public PurchaseMode mode
    {
        get => m_settings.Mode;
        set => m_settings.Mode = value;
    }

    public StoreProduct? Find(string productId) => m_products.FirstOrDefault(p => p.id == productId);

    public void Purchase(string productId, Action<PurchaseOutcome> done)
    {
        var product = Find(productId);
        if (product == null)
        {
            Answer(done, new PurchaseOutcome(PurchaseResult.Failed, productId, reason: "unknown product"));
            return;
        }
        if (m_busy)
        {
            Answer(done, new PurchaseOutcome(PurchaseResult.Failed, productId, reason: "another purchase is in progress"));
            return;
        }
        m_busy = true;
        switch (m_settings.Mode)
        {
            case PurchaseMode.Approve: ServiceClock.NextFrame(m_world, () => Finish(product, PurchaseChoice.Buy, done)); break;
            case PurchaseMode.Cancel: ServiceClock.NextFrame(m_world, () => Finish(product, PurchaseChoice.Cancel, done)); break;
            case PurchaseMode.Fail: ServiceClock.NextFrame(m_world, () => Finish(product, PurchaseChoice.Fail, done)); break;
            default:
                var presenter = m_world.Services.Get<IPurchasePresenter>();
                if (presenter == null)
                {
                    m_world.Log.Write(LogLevel.Warning, "No purchase dialog is installed; the purchase fails.");
                    ServiceClock.NextFrame(m_world, () => Finish(product, PurchaseChoice.Fail, done));
                }
                else presenter.Present(product, choice => Finish(product, choice, done));
                break;
        }
    }

    private void Finish(StoreProduct product, PurchaseChoice choice, Action<PurchaseOutcome> done)
    {
        m_busy = false;
        PurchaseOutcome outcome;
        if (choice == PurchaseChoice.Buy)
        {
            var receipt = new PurchaseReceipt("local-" + Guid.NewGuid().ToString("N"), product.id, DateTime.UtcNow, product.price, product.currencyCode);
            m_receipts.Add(receipt);
            SaveReceipts();
            outcome = new PurchaseOutcome(PurchaseResult.Succeeded, product.id, receipt);
        }
        else if (choice == PurchaseChoice.Cancel) outcome = new PurchaseOutcome(PurchaseResult.Cancelled, product.id);
        else outcome = new PurchaseOutcome(PurchaseResult.Failed, product.id, reason: "the payment failed");
        m_world.Log.Write(LogLevel.Info, $"Purchase of {product.id}: {outcome.result}");
        done(outcome);
    }

    private void Answer(Action<PurchaseOutcome> done, PurchaseOutcome outcome)
    {
        m_world.Log.Write(LogLevel.Warning, $"Purchase of {outcome.productId} failed: {outcome.reason}");
        ServiceClock.NextFrame(m_world, () => done(outcome));
    }

    // ---- files ----

    /// <summary>
    /// Reads the built-in catalogue and forgets it: the JSON reader's first use with these types is slow, and a worker
    /// can have it while the window opens, before the store reads its catalogue for real.
    /// </summary>
    public static void WarmUp() => Json.TryFromJson<List<StoreProduct>>(DefaultCatalogJson(), out _, out _);

    /// <summary>The built-in catalogue's text.</summary>
    public static string DefaultCatalogJson()
    {
        using var s = typeof(LocalStoreService).Assembly.GetManifestResourceStream("Numbloom.Engine.Services.catalog.json")
            ?? throw new InvalidOperationException("The built-in catalogue is missing from the build.");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    private List<StoreProduct> LoadCatalog(string? given, string file)
    {
        if (given != null && Parse(given, "the given catalogue") is { } fromGiven) return fromGiven;
        if (File.Exists(file))
        {
            try
            {
                if (Parse(File.ReadAllText(file), file) is { } fromFile) return fromFile;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_world.Log.Write(LogLevel.Error, $"{file} cannot be read: {e.Message}; the built-in catalogue is used.");
            }
        }
        return Parse(DefaultCatalogJson(), "the built-in catalogue") ?? new List<StoreProduct>();
    }

    private List<StoreProduct>? Parse(string text, string source)
    {
        if (!Json.TryFromJson<List<StoreProduct>>(text, out var list, out var error) || list == null)
        {
            m_world.Log.Write(LogLevel.Error, $"Product catalogue {source} cannot be read ({error}); it is not used.");
            return null;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var products = new List<StoreProduct>();
        foreach (var p in list)
        {
            if (p == null || string.IsNullOrEmpty(p.id) || !seen.Add(p.id))
            {
                m_world.Log.Write(LogLevel.Warning, $"Product catalogue {source}: an entry without an id, or with a repeated id ('{p?.id}'), is left out.");
                continue;
            }
            p.payouts ??= new List<StorePayout>();
            // A product priced for this storefront sells at that price; one that is not keeps its own.
            if (currency.Length > 0 && p.prices != null && p.prices.TryGetValue(currency, out var local) && local != null && local.price > 0)
            {
                p.price = local.price;
                p.priceText = local.priceText ?? "";
                p.currencyCode = currency;
            }
            if (p.priceText.Length == 0) p.priceText = p.price.ToString("0.00", CultureInfo.InvariantCulture) + " " + p.currencyCode;
            products.Add(p);
        }
        return products;
    }

    private List<PurchaseReceipt> LoadReceipts()
    {
        try
        {
            if (!File.Exists(m_receiptsPath)) return new();
            if (Json.TryFromJson<List<PurchaseReceipt>>(File.ReadAllText(m_receiptsPath), out var list, out var error) && list != null)
                return list;
            m_world.Log.Write(LogLevel.Error, $"{m_receiptsPath} cannot be read ({error}); earlier receipts are not listed.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_world.Log.Write(LogLevel.Error, $"{m_receiptsPath} cannot be read: {e.Message}");
        }
        return new();
    }

    private void SaveReceipts()
    {
        try
        {
            AtomicFile.WriteAllText(m_receiptsPath, Json.ToIndentedJson(m_receipts));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_world.Log.Write(LogLevel.Error, $"Receipts cannot be written to {m_receiptsPath}: {e.Message}");
        }
    }
}
