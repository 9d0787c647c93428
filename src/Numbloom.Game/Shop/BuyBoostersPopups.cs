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

    public static BuyBoostersPopup Build(Transform parent, string name, PlayerProfile.BoosterType type, string keyWord, string sprite, string titleId)
    {
        var frame = PopupLook.Begin(parent, name, PanelSize, "");
        Localise(frame.title, titleId);
        var hint = PopupLook.Body(frame.panel, "HintText", "", new Vector2(840, 150), new Vector2(0, -230));
        Localise(hint, "BUY_BOOSTERS_HINT");

        var texts = new (Text amount, Text price)[3];
        for (var n = 1; n <= 3; n++) texts[n - 1] = Card(frame.panel, n, sprite);

        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<BuyBoostersPopup>();
        popup.m_boosterType = type;
        popup.m_boosterPriceKey = $"booster{keyWord}Price";
        popup.m_boosterAmountKey = $"booster{keyWord}Amount";
        popup.m_pack1Amount = texts[0].amount;
        popup.m_pack2Amount = texts[1].amount;
        popup.m_pack3Amount = texts[2].amount;
        popup.m_pack1Price = texts[0].price;
        popup.m_pack2Price = texts[1].price;
        popup.m_pack3Price = texts[2].price;
        PopupLook.End(frame);
        return popup;
    }

    /// <summary>Pack n: a card button with the booster, how many, and the price in coins on a green strip.</summary>
    private static (Text amount, Text price) Card(RectTransform panel, int n, string sprite)
    {
        var card = UIBuilder.Image(panel, $"Booster{n}Button", "booster_pack", CardSize);
        card.type = Image.Type.Sliced;
        card.border = new Vector4(60, 60, 60, 60);
        card.rectTransform.Place(new Vector2(0.5f, 1), CardSize, new Vector2((n - 2) * 300f, -575), new Vector2(0.5f, 0.5f));
        card.gameObject.AddComponent<Button>();

        // Bigger packs show more of the booster.
        var icons = n == 1 ? 1 : n == 2 ? 2 : 3;
        for (var i = 0; i < icons; i++)
        {
            var x = icons == 1 ? 0 : (i - (icons - 1) / 2f) * 56f;
            var y = icons == 3 && i == 1 ? 30 : 0;
            var icon = UIBuilder.Image(card.transform, $"Icon{i}", sprite, new Vector2(150, 150));
            icon.raycastTarget = false;
            icon.preserveAspect = true;
            icon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(150, 150), new Vector2(x, -120 + y), new Vector2(0.5f, 0.5f));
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
        strip.raycastTarget = false;
        strip.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(240, 110), new Vector2(0, 28), new Vector2(0.5f, 0));
        var coin = UIBuilder.Image(strip.transform, "Coin", "icon_coin", new Vector2(70, 70));
        coin.raycastTarget = false;
        coin.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(70, 70), new Vector2(24, 4), new Vector2(0, 0.5f));
        var price = UIBuilder.Text(strip.transform, "PriceText", "", 56, Color.white);
        price.rectTransform.Stretch(96, 6, 14, 0);
        price.bold = true;
        price.resizeTextForBestFit = true;
        price.resizeTextMinSize = 32;
        price.resizeTextMaxSize = 56;
        price.outlineColor = PopupLook.TitleOutline;
        price.outlineWidth = 4;
        price.raycastTarget = false;
        return (amount, price);
    }

    private static void Localise(Text text, string id) => text.gameObject.AddComponent<LocalisedString>().stringId = id;
}
