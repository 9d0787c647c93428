/*
 * Lays out the in-level booster shop for three boosters from one recipe. The short Build calls the
 * long one per booster, which makes the frame, title, hint, wallet and three cards, then adds a
 * BuyBoostersPopup and hands it the texts and remote key prefixes. Amounts, prices and the coin
 * count stay empty here and are written when the popup's Show runs. Wallet and Card also serve
 * LobbyBuyBoostersPopup, so a change to their sizes or names reaches that popup too.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Shop;

/// <summary>Builds the three in-level booster-buying popups with the game's popup look.</summary>
public static class BuyBoostersPopups
{
    private static readonly Vector2 PanelSize = new(960, 900);
    private static readonly Vector2 CardSize = new(270, 470);

    /// <summary>The line, bomb and hammer popups under <paramref name="parent"/> (the popups manager, before it wakes).</summary>
    public static void Build(Transform parent)
    {
        Build(parent, "BuyHorizontalBoostersPopup", PlayerProfile.BoosterType.HorizontalLine, "Line", "booster_line", "BUY_LINE_BOOSTERS");
        Build(parent, "BuyBombBoostersPopup", PlayerProfile.BoosterType.Bomb, "Bomb", "booster_bomb", "BUY_BOMB_BOOSTERS");
        Build(parent, "BuyHammerBoostersPopup", PlayerProfile.BoosterType.Hammer, "Hammer", "booster_hammer", "BUY_HAMMER_BOOSTERS");
    }

    /// <summary>
    /// keyWord is spliced into the remote keys: "Line" gives the prefix boosterLinePrice, and the
    /// popup reads pack 2 from boosterLinePrice2. Its spelling must therefore match the remote
    /// configuration.
    /// </summary>
    public static BuyBoostersPopup Build(Transform parent, string name, PlayerProfile.BoosterType type, string keyWord, string sprite, string titleId)
    {
        var frame = PopupLook.Begin(parent, name, PanelSize, "");
        Localise(frame.title, titleId);
        var hint = PopupLook.Body(frame.panel, "HintText", "", new Vector2(840, 110), new Vector2(0, -200));
        Localise(hint, "BUY_BOOSTERS_HINT");
        var coins = Wallet(frame.panel);

        var texts = new (Text amount, Text price)[3];
        // Packs count from 1, as in the button names and remote keys, while the array counts from
        // 0.
        for (var n = 1; n <= 3; n++) texts[n - 1] = Card(frame.panel, n, sprite);

        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<BuyBoostersPopup>();
        // The popup's own defaults describe the line booster, so the type and both prefixes must
        // be set together; otherwise a popup would sell one booster at another's price.
        popup.m_boosterType = type;
        popup.m_boosterPriceKey = $"booster{keyWord}Price";
        popup.m_boosterAmountKey = $"booster{keyWord}Amount";
        popup.m_pack1Amount = texts[0].amount;
        popup.m_pack2Amount = texts[1].amount;
        popup.m_pack3Amount = texts[2].amount;
        popup.m_pack1Price = texts[0].price;
        popup.m_pack2Price = texts[1].price;
        popup.m_pack3Price = texts[2].price;
        popup.m_coinsText = coins;
        PopupLook.End(frame);
        return popup;
    }

    /// <summary>What the player has to spend: a coin and the count, on a soft strip under the hint.</summary>
    internal static Text Wallet(RectTransform panel)
    {
        var strip = UIBuilder.Image(panel, "Wallet", "progress_back", new Vector2(320, 80));
        strip.type = Image.Type.Sliced;
        strip.border = new Vector4(28, 28, 28, 28);
        strip.raycastTarget = false;
        // Hung from the panel's top edge, so it sits equally far down in panels of different
        // heights.
        strip.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(320, 80), new Vector2(0, -292), new Vector2(0.5f, 0.5f));
        return CoinCount(strip, "CoinsText", new Vector2(8, 0), new Vector4(86, 4, 20, 4), 50, 28);
    }

    /// <summary>A coin at the left of a strip and a number beside it, in the popups' outlined white.</summary>
    private static Text CoinCount(Image strip, string name, Vector2 coinOffset, Vector4 textInsets, int size, int minSize)
    {
        var coin = UIBuilder.Image(strip.transform, "Coin", "icon_coin", new Vector2(70, 70));
        coin.raycastTarget = false;
        coin.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(70, 70), coinOffset, new Vector2(0, 0.5f));
        var count = UIBuilder.Text(strip.transform, name, "", size, Color.white);
        // The left inset keeps the number clear of the coin. In the wallet the coin spans 8 to 78
        // and the text starts at 86; on a price strip it spans 24 to 94 and the text starts at 96.
        count.rectTransform.Stretch(textInsets.X, textInsets.Y, textInsets.Z, textInsets.W);
        count.bold = true;
        // Long numbers shrink from size down to minSize instead of spilling out of the strip.
        count.resizeTextForBestFit = true;
        count.resizeTextMinSize = minSize;
        count.resizeTextMaxSize = size;
        count.outlineColor = PopupLook.TitleOutline;
        count.outlineWidth = 4;
        count.raycastTarget = false;
        return count;
    }

    /// <summary>Pack n: a card button with the booster, how many, and the price in coins on a green strip.</summary>
    internal static (Text amount, Text price) Card(RectTransform panel, int n, string sprite)
    {
        // The object's name is what the popups' ClickHandler methods switch on to find the pack,
        // so renaming it breaks the purchase.
        var card = UIBuilder.Image(panel, $"Booster{n}Button", "booster_pack", CardSize);
        card.type = Image.Type.Sliced;
        card.border = new Vector4(60, 60, 60, 60);
        // Packs 1, 2 and 3 land at x = -300, 0 and 300. With cards 270 wide that leaves gaps of
        // 30, and the outer edges reach 435 of the 480 on each side of a 960-wide panel.
        card.rectTransform.Place(new Vector2(0.5f, 1), CardSize, new Vector2((n - 2) * 300f, -575), new Vector2(0.5f, 0.5f));
        card.gameObject.AddComponent<Button>();

        // Bigger packs show more of the booster.
        // The fan of icons keeps inside the card's rim (the card is CardSize wide, its rim 30 a side).
        var icons = n == 1 ? 1 : n == 2 ? 2 : 3;
        // The rim leaves 210 of the card's width. Two icons take 70 + 124 = 194 and three take 2 *
        // 52 + 104 = 208, so a larger side or step needs this sum done again.
        var side = icons == 1 ? 150f : icons == 2 ? 124f : 104f;
        var step = icons == 3 ? 52f : 70f;
        for (var i = 0; i < icons; i++)
        {
            // Centres the row on the card: two icons stand at -35 and 35, three at -52, 0 and 52.
            var x = icons == 1 ? 0 : (i - (icons - 1) / 2f) * step;
            // Lifts the middle icon of three by 26 to make the fan.
            var y = icons == 3 && i == 1 ? 26 : 0;
            var icon = UIBuilder.Image(card.transform, $"Icon{i}", sprite, new Vector2(side, side));
            icon.raycastTarget = false;
            icon.preserveAspect = true;
            icon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(side, side), new Vector2(x, -125 + y), new Vector2(0.5f, 0.5f));
        }

        var amount = UIBuilder.Text(card.transform, "AmountText", "", 72, Color.white);
        amount.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(240, 100), new Vector2(0, -260), new Vector2(0.5f, 0.5f));
        amount.bold = true;
        amount.outlineColor = PopupLook.TitleOutline;
        amount.outlineWidth = 5;
        amount.raycastTarget = false;

        var strip = UIBuilder.Image(card.transform, "PriceStrip", "button_green", new Vector2(240, 110));
        strip.type = Image.Type.Sliced;
        strip.border = PopupLook.ButtonBorder;
        // Like the icons and texts, the strip ignores touches, so a tap on the price still lands
        // on the card's Button.
        strip.raycastTarget = false;
        strip.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(240, 110), new Vector2(0, 28), new Vector2(0.5f, 0));
        var price = CoinCount(strip, "PriceText", new Vector2(24, 4), new Vector4(96, 6, 14, 0), 56, 32);
        return (amount, price);
    }

    private static void Localise(Text text, string id) => text.gameObject.AddComponent<LocalisedString>().stringId = id;
}
