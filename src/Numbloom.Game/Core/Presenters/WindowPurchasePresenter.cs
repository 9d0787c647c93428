/*
 * Asks the player to confirm a purchase and reports the choice through a callback. Present hands
 * SingleView.Show the open dialog, a builder and the failure answer, and PurchaseDialog.Build
 * creates the panel and stores the callback. A click on Buy or Cancel, or the destruction of the
 * dialog, leads to Answer, which lets only the first of them through. The presenter's current is
 * null again as soon as the dialog is answered.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Core.Presenters;

/// <summary>Asks the player in the window to confirm a purchase: the product's title and price with Buy and Cancel.</summary>
public sealed class WindowPurchasePresenter : IPurchasePresenter
{
    private readonly GameWorld m_world;
    private readonly PresenterCanvas m_canvas;
    private readonly PresenterTexts m_texts;
    private PurchaseDialog? m_dialog;

    public WindowPurchasePresenter(GameWorld world, PresenterCanvas canvas, PresenterTexts texts)
    {
        m_world = world;
        m_canvas = canvas;
        m_texts = texts;
    }

    /// <summary>The dialog on screen, if any.</summary>
    public PurchaseDialog? current => m_dialog is { IsDestroyed: false, answered: false } ? m_dialog : null;

    public void Present(StoreProduct product, Action<PurchaseChoice> done)
    {
        // The store asks one purchase at a time; a second ask cannot be put to the player.
        var dialog = SingleView.Show(m_world, current, () => PurchaseDialog.Build(m_canvas.Root, product, done, m_texts), done,
            PurchaseChoice.Fail, $"A purchase dialog is already open; the purchase of {product.id} fails.", "purchase dialog");
        // A null result means no new dialog came up, so the one already tracked must stay in
        // m_dialog.
        if (dialog != null) m_dialog = dialog;
    }
}

/// <summary>One purchase dialog: answers once, Buy or Cancel.</summary>
public sealed class PurchaseDialog : Component, IClickHandler
{
    public const string ObjectName = "PurchaseDialog";
    public const string BuyButtonName = "BuyButton";
    public const string CancelButtonName = "CancelButton";

    private static readonly Vector2 PanelSize = new(1000, 900);
    private static readonly Vector2 ButtonSize = new(360, PopupLook.ButtonHeight);

    public StoreProduct product = new();
    public Text? m_productTitle;
    public Text? m_price;

    /// <summary>
    /// Held from Build until the first answer, then cleared so it cannot run twice.
    /// </summary>
    private Action<PurchaseChoice>? m_done;

    public bool answered { get; private set; }

    public static PurchaseDialog Build(Transform parent, StoreProduct product, Action<PurchaseChoice> done, PresenterTexts texts)
    {
        var frame = PopupLook.Begin(parent, ObjectName, PanelSize, texts.Get(PresenterTexts.PurchaseTitle));
        PresenterLook.OneLineTitle(frame.title);
        var panel = frame.panel;
        // A wider ribbon than the popups': "confirm purchase" is long in most languages.
        var header = (RectTransform)panel.Find("Header")!;
        // Only the width changes, to 1000 - 160 = 840; the height stays as the popup frame set it.
        header.sizeDelta = new Vector2(PanelSize.X - 160, header.sizeDelta.Y);

        var icon = UIBuilder.Image(panel, "Icon", "icon_shop", new Vector2(180, 180));
        icon.raycastTarget = false;
        icon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(180, 180), new Vector2(0, -250), new Vector2(0.5f, 0.5f));

        // The store's own title, as a platform's dialog shows it.
        var title = PopupLook.Body(panel, "ProductTitle", product.title.Length > 0 ? product.title : product.id, new Vector2(820, 110), new Vector2(0, -410));
        title.bold = true;
        // Both sizes are set together so that the best-fit upper limit matches the chosen font
        // size.
        title.fontSize = title.resizeTextMaxSize = 60;

        var price = PopupLook.Body(panel, "Price", product.priceText, new Vector2(820, 120), new Vector2(0, -530));
        price.bold = true;
        price.fontSize = price.resizeTextMaxSize = 80;
        price.color = Color.FromHex("#3F8F2E");

        var cancel = PopupLook.Button(panel, CancelButtonName, "button_red", texts.Get(PresenterTexts.PurchaseCancel), ButtonSize);
        // The centres lie 200 either side of the middle and each button is 360 wide, which leaves
        // a gap of 40 between them.
        cancel.rectTransform.Place(new Vector2(0.5f, 0), ButtonSize, new Vector2(-200, 90), new Vector2(0.5f, 0));
        var buy = PopupLook.Button(panel, BuyButtonName, "button_green", texts.Get(PresenterTexts.PurchaseBuy), ButtonSize);
        buy.rectTransform.Place(new Vector2(0.5f, 0), ButtonSize, new Vector2(200, 90), new Vector2(0.5f, 0));

        var dialog = frame.root.AddComponent<PurchaseDialog>();
        dialog.product = product;
        // The callback is in place before the buttons get their owner, so a click cannot arrive at
        // a dialog with nothing to call.
        dialog.m_done = done;
        dialog.m_productTitle = title;
        dialog.m_price = price;
        cancel.AddOwner(dialog);
        buy.AddOwner(dialog);
        PopupLook.End(frame);
        return dialog;
    }

    public void ClickHandler(string buttonName)
    {
        // Other button names are ignored and leave the dialog open.
        switch (buttonName)
        {
            case BuyButtonName: Answer(PurchaseChoice.Buy); break;
            case CancelButtonName: Answer(PurchaseChoice.Cancel); break;
        }
    }

    /// <summary>
    /// Takes the dialog down first and calls back last, so current is already null when the
    /// callback runs. takeDown is false when the object is already being destroyed and must not be
    /// destroyed again.
    /// </summary>
    private void Answer(PurchaseChoice choice, bool takeDown = true)
    {
        if (answered) return;
        // Must be set before Destroy: the destruction runs OnDestroy, which calls Answer with
        // Cancel, and this flag makes that second call return without overriding a Buy.
        answered = true;
        var done = m_done;
        m_done = null;
        if (takeDown)
        {
            gameObject.SetActive(false);
            GameObject.Destroy(gameObject);
        }
        // An exception in the callback is logged here, so it does not break the click or destroy
        // handling that led to it.
        try { done?.Invoke(choice); }
        catch (Exception e) { Debug.LogError($"The purchase dialog's answer ({choice}) threw {e.GetType().Name}: {e.Message}"); }
    }

    // Taken away unanswered: nothing was bought, and the store must still hear so it takes the next purchase.
    protected override void OnDestroy() => Answer(PurchaseChoice.Cancel, takeDown: false);
}
