/*
 * Thanks the player for a pack and shows a picture chosen from its payouts. Open looks the product
 * up in the IAPManager, borrows the popup from the PopupsManager and passes the product as the
 * only argument to Show, which picks the picture. Any click or the back key answers true, and that
 * answer returns the popup to the manager before the caller's callback runs. Build makes the popup
 * that is lent out under PopupName.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Shop;

/// <summary>The thank-you after a granted purchase, with the pack's picture; any button and the back key answer true.</summary>
public sealed class IAPResultPopup : MenuPopup
{
    public const string PopupName = "PurchaseSuccessPopup";
    public const string ContinueButton = "ContinueButton";

    public Image? m_image;
    /// <summary>
    /// Indexed by the number written in the data of a pack's icon payout, so the order of the
    /// pictures matters.
    /// </summary>
    public string[] m_images = ShopArt.PackPictures;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        // Without a product in the first argument, or without an image, the picture stays as it
        // was and the popup still opens.
        if (args is { Length: > 0 } && args[0] is ShopProduct product && m_image != null)
        {
            // A pack without a picture of its own shows the coins it brought.
            var gold = product.payouts.Where(p => p.subtype == IAPManager.Gold).Sum(p => p.quantity);
            // The coin pile goes in first as the fallback, from a sum that is 0 for a pack without
            // gold. An icon payout replaces it only when its data is a valid index: "2" takes
            // m_images[2], while "abc", "-1" or a number past the end keeps the pile.
            m_image.sprite = ShopArt.CoinPile(gold);
            var icon = product.payouts.FirstOrDefault(p => p.subtype == IAPManager.Icon);
            if (icon != null && int.TryParse(icon.data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < m_images.Length)
                m_image.sprite = m_images[i];
        }
        base.Show(onPopupResult, args, onPopupShown);
    }

    public override void ClickHandler(string buttonName) => PopUpResult(true);

    protected override void Update()
    {
        if (IsBackKeyReleased()) PopUpResult(true);
    }

    /// <summary>Lends the popup under <paramref name="parent"/> for <paramref name="productId"/>; it goes back when it answers.</summary>
    public static MenuPopup? Open(Transform parent, string productId, Action<object?> closed)
    {
        var product = IAPManager.Instance?.Find(productId);
        var popups = PopupsManager.Instance;
        var popup = popups?.GetPopup(PopupName, parent);
        // On null nothing is shown and closed is never called, so the caller must go on by itself.
        if (popup == null || product == null) return null;
        Core.Sound.SoundManager.Instance?.Play("LandingCoin");
        popup.Show(result =>
        {
            // Goes back before closed runs, so the callback finds the popup already returned.
            popups!.ReturnPopup(popup);
            closed(result);
        }, [product]);
        return popup;
    }

    public static IAPResultPopup Build(Transform parent)
    {
        var frame = PopupLook.Begin(parent, PopupName, new Vector2(900, 1000), "");
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "SHOP_THANKS_TITLE";
        // Built before the picture and around the same centre, so the rays stand out 80 on each
        // side of the 360-wide picture.
        var rays = UIBuilder.Image(frame.panel, "Rays", "loot_crate_rays", new Vector2(520, 520));
        rays.raycastTarget = false;
        rays.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 520), new Vector2(0, -400), new Vector2(0.5f, 0.5f));
        // This sprite only holds the place until Show chooses one.
        var image = UIBuilder.Image(frame.panel, "Image", "coins_pile_1", new Vector2(360, 360));
        image.preserveAspect = true;
        image.raycastTarget = false;
        image.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(360, 360), new Vector2(0, -400), new Vector2(0.5f, 0.5f));
        var text = PopupLook.Body(frame.panel, "Text", "", new Vector2(780, 160), new Vector2(0, -660));
        text.gameObject.AddComponent<LocalisedString>().stringId = "SHOP_PURCHASE_THANKS";
        var button = PopupLook.Button(frame.panel, ContinueButton, "button_green", "", new Vector2(520, PopupLook.ButtonHeight));
        button.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(520, PopupLook.ButtonHeight), new Vector2(0, 80), new Vector2(0.5f, 0));
        // The button is made with an empty label; its child Text gets the string id here.
        button.GetComponentInChildren<Text>(true)!.gameObject.AddComponent<LocalisedString>().stringId = "CONTINUE";
        var popup = frame.root.AddComponent<IAPResultPopup>();
        popup.m_image = image;
        PopupLook.End(frame);
        return popup;
    }
}
