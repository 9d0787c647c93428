using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Level;
using Numbloom.Game.UI;

namespace Numbloom.Game.Shop;

/// <summary>
/// Sells three packs of one booster for coins, in a level. Its answer is [bought or closed, pack]: false only when
/// the player chose a pack they could not pay for (the level then opens the shop); the pack is 1 to 3, or -1 when
/// the popup was closed.
/// </summary>
public sealed class BuyBoostersPopup : MenuPopup
{
    public PlayerProfile.BoosterType m_boosterType = PlayerProfile.BoosterType.HorizontalLine;

    /// <summary>Prefixes of the remote keys of the packs: pack n's key is the prefix followed by n.</summary>
    public string m_boosterPriceKey = "boosterLinePrice";
    public string m_boosterAmountKey = "boosterLineAmount";

    public Text? m_pack1Amount;
    public Text? m_pack2Amount;
    public Text? m_pack3Amount;
    public Text? m_pack1Price;
    public Text? m_pack2Price;
    public Text? m_pack3Price;

    /// <summary>The player's coins, so the price of each pack can be weighed against them.</summary>
    public Text? m_coinsText;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        Text?[] amounts = [m_pack1Amount, m_pack2Amount, m_pack3Amount];
        Text?[] prices = [m_pack1Price, m_pack2Price, m_pack3Price];
        for (var n = 1; n <= 3; n++)
        {
            if (prices[n - 1] is { } price) price.text = Price(n).ToString(CultureInfo.InvariantCulture);
            if (amounts[n - 1] is { } amount) amount.text = "x" + Amount(n).ToString(CultureInfo.InvariantCulture);
        }
        if (m_coinsText != null) m_coinsText.text = (PlayerManager.Instance?.playerProfile?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public override void ClickHandler(string buttonName)
    {
        if (buttonName == "CloseButton")
        {
            PlayerManager.Instance?.Save(false);
            PopUpResult(new object[] { true, -1 });
            return;
        }
        if (!buttonName.Contains("Booster", StringComparison.Ordinal)) return;
        var pack = buttonName switch
        {
            "Booster1Button" => 1,
            "Booster2Button" => 2,
            "Booster3Button" => 3,
            _ => 0,
        };
        var amount = pack == 0 ? 1 : Amount(pack);
        var price = pack == 0 ? 1 : Price(pack);
        var player = PlayerManager.Instance;
        if (player?.playerProfile is { } profile && price >= 0 && profile.Coins >= price)
        {
            player.ChangeCoins(-price);
            player.ChangeBooster(amount, m_boosterType);
            InGameManager.Instance?.IncrementBoosterBoughtAnalytics(m_boosterType, amount);
            PopUpResult(new object[] { true, pack });
            return;
        }
        PopUpResult(new object[] { false, pack });
    }

    protected override void Update()
    {
        if (IsBackKeyReleased()) ClickHandler("CloseButton");
    }

    private int Price(int pack) => RemoteInt(m_boosterPriceKey + pack.ToString(CultureInfo.InvariantCulture));

    private int Amount(int pack) => RemoteInt(m_boosterAmountKey + pack.ToString(CultureInfo.InvariantCulture));

    private static int RemoteInt(string key) =>
        PlayerManager.Instance?.remoteConfig.GetInt(key) ?? RemoteConfigManager.Instance?.GetInt(key) ?? 0;
}
