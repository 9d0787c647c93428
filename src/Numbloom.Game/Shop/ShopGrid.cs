using System.Globalization;

namespace Numbloom.Game.Shop;

/// <summary>What sits at one place of a shop's grid: a section label or a pack of a product.</summary>
public readonly record struct ShopGridEntry(ShopGridEntry.Kind kind, string? productId = null)
{
    public enum Kind { OffersLabel, GoldLabel, EmptyLabel, OfferPack, MultiPack, RemoveAdsPack, GoldPack }

    /// <summary>The pool a pack of this kind comes from; none for a label.</summary>
    public string? PoolName => kind switch
    {
        Kind.OfferPack => ShopGrid.OfferPackPool,
        Kind.MultiPack => ShopGrid.MultiPackPool,
        Kind.RemoveAdsPack => ShopGrid.RemoveAdsPool,
        Kind.GoldPack => ShopGrid.GoldPackPool,
        _ => null,
    };

    public override string ToString() => productId == null ? kind.ToString() : kind + ":" + productId;
}

/// <summary>The rules both shops share: what their grid lists and in which order, when the lobby page lists again, and the lives counter.</summary>
public static class ShopGrid
{
    public const string OfferPackPool = "ShopOfferPack";
    public const string MultiPackPool = "ShopMultiPack";
    public const string RemoveAdsPool = "ShopRemoveAds";
    public const string GoldPackPool = "ShopGoldPack";

    /// <summary>
    /// The grid in display order: the shop offer's pack, the offers label, the multi packs (less the one the offer
    /// stands in for), the remove-ads packs while adverts run, the gold label, the coin packs, the empty label.
    /// The id tests are independent: an id with both "multi" and "gold" is listed twice.
    /// </summary>
    public static List<ShopGridEntry> Fill(IReadOnlyList<ShopProduct> catalogue, Offer? shopOffer, bool showRemoveAds)
    {
        var grid = new List<ShopGridEntry>();
        var offerProduct = shopOffer == null ? null : catalogue.FirstOrDefault(p => p.id == shopOffer.data);
        if (offerProduct != null) grid.Add(new(ShopGridEntry.Kind.OfferPack, offerProduct.id));
        grid.Add(new(ShopGridEntry.Kind.OffersLabel));
        foreach (var p in catalogue)
            if (p.id.Contains("multi", StringComparison.Ordinal) && !(shopOffer != null && shopOffer.data2 == p.id))
                grid.Add(new(ShopGridEntry.Kind.MultiPack, p.id));
        if (showRemoveAds)
            foreach (var p in catalogue)
                if (p.id.Contains("removeads", StringComparison.Ordinal)) grid.Add(new(ShopGridEntry.Kind.RemoveAdsPack, p.id));
        grid.Add(new(ShopGridEntry.Kind.GoldLabel));
        foreach (var p in catalogue)
            if (p.id.Contains("gold", StringComparison.Ordinal)) grid.Add(new(ShopGridEntry.Kind.GoldPack, p.id));
        grid.Add(new(ShopGridEntry.Kind.EmptyLabel));
        return grid;
    }

    /// <summary>
    /// Whether the lobby page lists its packs again when shown: not listed, listed 15 minutes ago or more, the player
    /// just reached level 30, or a purchase asked for it.
    /// </summary>
    public static bool LobbyNeedsRefill(bool filled, DateTime filledAt, DateTime now, int lastRefreshLevel, int level, bool refreshNext) =>
        !filled || (now - filledAt).TotalMinutes >= 15 || (lastRefreshLevel < 30 && level >= 30) || refreshNext;

    /// <summary>A pack row's text for unlimited lives: hours from an hour up (90 gives 1.5h), else minutes.</summary>
    public static string UnlimitedHealthRowText(double minutes) =>
        minutes >= 60 ? IAPManager.Amount(minutes / 60) + "h" : IAPManager.WholePart(minutes).ToString(CultureInfo.InvariantCulture) + "m";

    /// <summary>A countdown as hours (days included), minutes and seconds of two digits.</summary>
    public static string Countdown(TimeSpan left) =>
        $"{(int)left.TotalHours:D2}:{left.Minutes:D2}:{left.Seconds:D2}";
}
