/*
 * Builds a shop on top of AdvertFixture's world: a local store registered as the world's store
 * service, an IAP manager and an offers manager. Both managers read their tables through delegates
 * over this fixture's fields, so a test can change the catalogue or the offers text after
 * construction. The store works from a JSON copy instead, which is why Add has to replace it.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Shop;
using Numbloom.Tests.Engine;

namespace Numbloom.Tests.Shop;

/// <summary>The advert fixture's world with the catalogue, the offers and a local store that answers by its mode.</summary>
internal sealed class ShopFixture : IDisposable
{
    public readonly AdvertFixture a = new();
    public readonly IAPManager iap;
    public readonly OffersManager offers;
    public LocalStoreService store;
    /// <summary>
    /// Starting mode for each store that NewStore makes; it has to be set before the first call in
    /// the constructor.
    /// </summary>
    private readonly PurchaseMode m_mode;
    public readonly TempDir dir = new();
    public List<StoreProduct> catalogue = new();
    public string offersJson = "[]";

    public ShopFixture(PurchaseMode mode = PurchaseMode.Approve)
    {
        m_mode = mode;
        store = NewStore();
        iap = new GameObject("IAP").AddComponent<IAPManager>();
        iap.catalogueSource = () => catalogue;
        offers = new GameObject("Offers").AddComponent<OffersManager>();
        offers.tableSource = () => offersJson;
        Profile.InstallDate = a.now.AddDays(-3);
        a.player.Save(true);
    }

    public PlayerManager player => a.player;
    public PlayerProfile Profile => a.Profile;
    public DateTime now { get => a.now; set => a.now = value; }

    public static StoreProduct Product(string id, params (string subtype, double quantity)[] payouts) => new()
    {
        id = id, title = id, priceText = "$1.99", price = 1.99m, currencyCode = "USD",
        payouts = payouts.Select(p => new StorePayout { subtype = p.subtype, quantity = p.quantity }).ToList(),
    };

    /// <summary>A store that sells what the catalogue holds now.</summary>
    private LocalStoreService NewStore()
    {
        // Serialising the catalogue freezes its contents at this moment, so products added later
        // are unknown to this store.
        var s = new LocalStoreService(a.host.World, new StoreSettings { Mode = m_mode }, dir.path, Json.ToJson(catalogue));
        a.host.World.Services.Set<IStoreService>(s);
        return s;
    }

    /// <summary>
    /// Adds the product, swaps in a store that knows it and reloads the manager, in that order. The
    /// old store's mode is carried over, so a mode set by a test survives. The result is null,
    /// despite the declared type, when the manager refuses the product, as with a negative
    /// quantity.
    /// </summary>
    public ShopProduct Add(StoreProduct p)
    {
        catalogue.Add(p);
        var mode = store.mode;
        store = NewStore();
        store.mode = mode;
        iap.Reload();
        return iap.Find(p.id)!;
    }

    public IReadOnlyList<AnalyticsRecord> Events(string name) => a.app.EventsNamed(name);

    public List<string> Errors() => a.Errors();

    public void Dispose()
    {
        a.Dispose();
        dir.Dispose();
    }
}
