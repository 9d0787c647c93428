/*
 * Checks the pure rules behind the shop's listing, with no world or screen. ShopGrid.Fill turns a
 * catalogue, an optional offer and the adverts flag into an ordered list of labels and packs,
 * which the tests flatten into one string. The other tests cover when the lobby page must be
 * filled again and how a span of unlimited lives is written.
 */
using Numbloom.Game.Shop;

namespace Numbloom.Tests.Shop;

/// <summary>The order of the shops' grid and when the lobby's shop page lists again.</summary>
public sealed class ShopGridTests
{
    private static readonly ShopProduct[] Catalogue =
        new[] { "gold100", "multiA", "removeads1", "multiB", "gold500" }.Select(id => new ShopProduct { id = id }).ToArray();

    /// <summary>
    /// An offer's data is the pack to put on top, and its data2 is the pack it hides from the
    /// ordinary list. In the second row multiB therefore appears twice and multiA not at all. In
    /// the third row "ghost" is not in the catalogue, so no offer card appears, yet multiA stays
    /// hidden.
    /// </summary>
    public static TheoryData<string, string?, string?, bool, string> Orders => new()
    {
        { "no shop offer", null, null, true, "OffersLabel multiA multiB removeads1 GoldLabel gold100 gold500 EmptyLabel" },
        { "offer of multiB standing in for multiA", "multiB", "multiA", true, "multiB OffersLabel multiB removeads1 GoldLabel gold100 gold500 EmptyLabel" },
        { "offer of a product no catalogue has", "ghost", "multiA", true, "OffersLabel multiB removeads1 GoldLabel gold100 gold500 EmptyLabel" },
        { "adverts removed", null, null, false, "OffersLabel multiA multiB GoldLabel gold100 gold500 EmptyLabel" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_grid_lists_offer_multi_remove_ads_and_coin_packs_in_catalogue_order(string name, string? data, string? data2, bool ads, string order)
    {
        var offer = data == null ? null : new Offer { data = data, data2 = data2 };
        var grid = ShopGrid.Fill(Catalogue, offer, ads);
        // Entries without a product id are labels and show up by their kind.
        Assert.True(order == string.Join(" ", grid.Select(e => e.productId ?? e.kind.ToString())), name);
        // The flattened order shows only ids for packs, so the offer card's kind needs its own
        // check.
        if (data == "multiB") Assert.Equal(ShopGridEntry.Kind.OfferPack, grid[0].kind);
    }

    /// <summary>
    /// Packs are sorted into groups by what their id contains, and the groups do not exclude each
    /// other.
    /// </summary>
    [Fact]
    public void An_id_with_multi_and_gold_is_listed_twice()
    {
        var grid = ShopGrid.Fill([new ShopProduct { id = "multigold" }], null, true);
        Assert.Equal([ShopGridEntry.Kind.MultiPack, ShopGridEntry.Kind.GoldPack], grid.Where(e => e.productId != null).Select(e => e.kind));
    }

    /// <summary>
    /// The listing goes stale at exactly 15 minutes; 14.99 is still fresh. A level change matters
    /// only when it crosses 30: 29 to 30 lists again, 30 to 31 does not.
    /// </summary>
    [Theory]
    // filled, minutes since the fill, level at the fill, level now, asked, lists again
    [InlineData(false, 0, 5, 5, false, true)]
    [InlineData(true, 14, 5, 5, false, false)]
    [InlineData(true, 14.99, 5, 5, false, false)]
    [InlineData(true, 15, 5, 5, false, true)]
    [InlineData(true, 1, 29, 30, false, true)]
    [InlineData(true, 1, 30, 31, false, false)]
    [InlineData(true, 1, 5, 5, true, true)]
    public void The_lobby_page_lists_again_when_stale_at_level_30_once_or_when_asked(bool filled, double minutes, int atFill, int level, bool asked, bool again)
    {
        var at = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(again, ShopGrid.LobbyNeedsRefill(filled, at, at.AddMinutes(minutes), atFill, level, asked));
    }

    /// <summary>
    /// From 60 minutes up the text is in hours, so 90 reads 90 / 60 = 1.5h.
    /// </summary>
    [Theory]
    [InlineData(120, "2h")]
    [InlineData(90, "1.5h")]
    [InlineData(60, "1h")]
    [InlineData(45, "45m")]
    public void Unlimited_lives_rows_read_hours_from_an_hour_up(double minutes, string text) =>
        Assert.Equal(text, ShopGrid.UnlimitedHealthRowText(minutes));
}
