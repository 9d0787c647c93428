using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby;

namespace Numbloom.Game.Shop;

/// <summary>One payout of a pack: what it is, how much, and extra words whose meaning depends on the subtype.</summary>
public sealed class ShopPayout
{
    public string subtype = "";
    public double quantity;
    public string data = "";
}

/// <summary>A pack of the product catalogue: its payouts in order and its price in the player's currency.</summary>
public sealed class ShopProduct
{
    public string id = "";
    public List<ShopPayout> payouts = new();
    public string priceText = "";
    public decimal price;
    public string currencyCode = "";

    /// <summary>The price as widgets show it: the store's own text for the big five currencies, else code and number.</summary>
    public string PriceLabel() => IAPManager.PriceLabel(this);
}

/// <summary>
/// The product catalogue and the only place where a pack's payouts reach the profile. A pack is bought through the
/// store first (<see cref="Buy"/>); only a purchase the store reports as bought is granted.
/// </summary>
public sealed class IAPManager : Component
{
    public const string Gold = "gold";
    public const string Gem = "gem";
    public const string BoosterLine = "boosterhorizontalline";
    public const string BoosterBomb = "boosterbomb";
    public const string BoosterHammer = "boosterhammer";
    public const string DollarPrice = "dollarprice";
    public const string UnlimitedHealth = "unlimitedhealth";
    public const string RemoveAds = "removeads";
    public const string Promo = "promo";
    public const string Name = "name";
    public const string Icon = "icon";

    /// <summary>The remove-ads offer's pack, which the lobby's offer popups know by id.</summary>
    public const string RemoveAdsOfferProduct = "com.brambleton.brambleton.offerads";

    private static readonly (string subtype, Flower.Requirement ingredient)[] Ingredients =
    [
        ("ingredientwater", Flower.Requirement.Water), ("ingredientsoil", Flower.Requirement.Soil),
        ("ingredientfertilizer", Flower.Requirement.Fertilizer), ("ingredientsun", Flower.Requirement.Sun),
        ("ingredientshovel", Flower.Requirement.Shovel), ("ingredientseed", Flower.Requirement.Seed),
        ("ingredientrake", Flower.Requirement.Rake), ("ingredientshears", Flower.Requirement.Shears),
    ];

    private static readonly HashSet<string> StoreLabelledCurrencies = new(StringComparer.Ordinal) { "EUR", "USD", "GBP", "JPY", "INR" };

    private List<ShopProduct>? m_products;
    private bool m_buying;

    public static IAPManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<IAPManager>();

    /// <summary>The caller's answer to the product being granted; called once and emptied by <see cref="ProcessPurchase"/>.</summary>
    public Action<bool, string>? purchaseCallback;

    /// <summary>Where the products come from; the store's catalogue unless a test gives its own.</summary>
    public Func<IReadOnlyList<StoreProduct>>? catalogueSource;

    protected override void Awake() => gameObject.world.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(gameObject.world.GetSingleton<IAPManager>(), this)) gameObject.world.SetSingleton<IAPManager>(null);
    }

    /// <summary>A purchase is with the store and not yet answered.</summary>
    public bool isBuying => m_buying;

    /// <summary>The catalogue's products in catalogue order.</summary>
    public IReadOnlyList<ShopProduct> products => m_products ??= LoadCatalogue();

    public ShopProduct? Find(string productId) => products.FirstOrDefault(p => p.id == productId);

    /// <summary>Reads the catalogue again (after a test changed its source).</summary>
    public void Reload() => m_products = null;

    private List<ShopProduct> LoadCatalogue()
    {
        var source = catalogueSource?.Invoke() ?? gameObject.world.Services.Get<IStoreService>()?.products ?? Array.Empty<StoreProduct>();
        var list = new List<ShopProduct>();
        foreach (var p in source)
        {
            // A negative amount in the file would take from the player for money: such a product is not sold.
            var negative = p.payouts.FirstOrDefault(o => o != null && o.quantity < 0 && o.subtype != DollarPrice);
            if (negative != null || p.payouts.Any(o => o == null) || p.price < 0)
            {
                Debug.LogError($"Product {p.id} has a negative or missing payout ({negative?.subtype}); it is not sold.");
                continue;
            }
            list.Add(new ShopProduct
            {
                id = p.id,
                priceText = p.priceText,
                price = p.price,
                currencyCode = p.currencyCode ?? "",
                payouts = p.payouts.Select(o => new ShopPayout { subtype = o.subtype ?? "", quantity = o.quantity, data = o.data ?? "" }).ToList(),
            });
        }
        return list;
    }

    /// <summary>
    /// Buys <paramref name="productId"/> through the store; when the store says bought, grants it and answers
    /// (true, id) after the save; a cancelled or failed purchase, or an unknown product, answers (false, id) and grants nothing.
    /// A second purchase while one is with the store is refused.
    /// </summary>
    public void Buy(string productId, Action<bool, string>? answer)
    {
        var product = Find(productId);
        var store = gameObject.world.Services.Get<IStoreService>();
        if (product == null || store == null)
        {
            Debug.LogError($"Cannot buy {productId}: {(product == null ? "no product of the catalogue has that id" : "there is no store")}.");
            answer?.Invoke(false, productId);
            return;
        }
        if (m_buying)
        {
            Debug.LogWarning($"Purchase of {productId} ignored: another purchase is with the store.");
            return;
        }
        m_buying = true;
        store.Purchase(productId, outcome =>
        {
            m_buying = false;
            if (outcome.result != PurchaseResult.Succeeded)
            {
                Debug.Log($"Purchase of {productId} not granted: {outcome.result} {outcome.reason}");
                answer?.Invoke(false, productId);
                return;
            }
            purchaseCallback = answer;
            ProcessPurchase(product);
        });
    }

    /// <summary>Grants every payout of <paramref name="product"/> in order, saves, reports, and answers the caller.</summary>
    public void ProcessPurchase(ShopProduct product)
    {
        var player = PlayerManager.Instance;
        double dollarPrice = 0;
        if (player?.playerProfile != null)
        {
            foreach (var payout in product.payouts)
            {
                if (payout.subtype == DollarPrice) dollarPrice = payout.quantity;
                Grant(player, payout);
            }
            player.Save(false);
            var profile = player.playerProfile;
            AnalyticsManager.SendEvent("BoughtIAP", new Dictionary<string, object>
            {
                ["id"] = product.id,
                ["dollarPrice"] = dollarPrice,
                ["currency"] = product.currencyCode,
                ["price"] = product.price,
                ["ve"] = profile.DollarsSpent,
                ["daysPlayed"] = player.GetTotalDaysPlayed(),
                ["level"] = profile.Level + 1,
            }, true, true, true, true);
        }
        else Debug.LogError($"Product {product.id} cannot be granted: there is no player.");
        var callback = purchaseCallback;
        purchaseCallback = null;
        callback?.Invoke(true, product.id);
    }

    private static void Grant(PlayerManager player, ShopPayout payout)
    {
        var whole = WholePart(payout.quantity);
        switch (payout.subtype)
        {
            case Gold: player.ChangeCoins(whole); return;
            case Gem: player.ChangeGems(whole); return;
            case BoosterLine: player.ChangeBooster(whole, PlayerProfile.BoosterType.HorizontalLine); return;
            case BoosterBomb: player.ChangeBooster(whole, PlayerProfile.BoosterType.Bomb); return;
            case BoosterHammer: player.ChangeBooster(whole, PlayerProfile.BoosterType.Hammer); return;
            case DollarPrice: player.ChangeDollarsSpent((float)payout.quantity); return;
            case UnlimitedHealth: player.AddUnlimitedHealth(whole); return;
            case RemoveAds:
                player.RemoveAds();
                LobbyShopScreen.RefreshPacksNext = true;
                foreach (var offer in OffersManager.Instance?.GetAllOffersForSubType(Offer.SubType.RemoveAds) ?? new List<Offer>())
                    player.ExpireOffer(offer);
                return;
        }
        foreach (var (subtype, ingredient) in Ingredients)
            if (payout.subtype == subtype)
            {
                player.ChangeIngredient(ingredient, whole);
                return;
            }
    }

    /// <summary>The quantity with its fraction dropped toward zero, kept inside the range of an int.</summary>
    public static int WholePart(double quantity) =>
        double.IsNaN(quantity) ? 0 : (int)Math.Clamp(Math.Truncate(quantity), int.MinValue, int.MaxValue);

    public static string PriceLabel(ShopProduct product)
    {
        if (StoreLabelledCurrencies.Contains(product.currencyCode)) return product.priceText;
        var rounded = Math.Round(product.price, 2, MidpointRounding.ToEven);
        // Decimal keeps the catalogue's own number of places: 5 stays 5, 4.10 stays 4.10.
        return product.currencyCode + " " + rounded.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A payout amount as the widgets write it: a whole number without decimals, 2.5 as 2.5.</summary>
    public static string Amount(double quantity) => quantity.ToString("0.##", CultureInfo.InvariantCulture);
}
