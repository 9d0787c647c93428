/*
 * Follows a purchase from the store through the confirmation dialog and back to the store's
 * answer. The store asks the window presenter, the presenter shows the dialog, and the button
 * clicked decides the outcome, the receipt and the receipts file. A step is needed after the
 * request for the dialog to appear, and the tests step again after the click before they read the
 * store's outcome. The last test talks to the presenter without the store, to see how it treats
 * two requests at once.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Presenters;

namespace Numbloom.Tests.Core.Presenters;

public class PurchasePresenterTests
{
    private const string Coins = "com.brambleton.brambleton.gold1";

    /// <summary>
    /// Returns the list while the purchase is still open. The store's callback adds to it later, so
    /// it is empty until the dialog is answered, and a second entry would reveal a purchase
    /// answered twice.
    /// </summary>
    private static List<PurchaseOutcome> Purchase(PresenterRig rig, string productId)
    {
        var outcomes = new List<PurchaseOutcome>();
        rig.Services.store.Purchase(productId, outcomes.Add);
        rig.Host.Step();
        return outcomes;
    }

    /// <summary>
    /// The last column serves twice: it is the number of receipts held in memory, and 1 also means
    /// that the receipts file must exist on disk. Cancelling must leave neither.
    /// </summary>
    [Theory]
    [InlineData(PurchaseDialog.BuyButtonName, PurchaseResult.Succeeded, 1)]
    [InlineData(PurchaseDialog.CancelButtonName, PurchaseResult.Cancelled, 0)]
    public void The_players_choice_in_the_dialog_reaches_the_stores_answer(string button, PurchaseResult result, int receipts)
    {
        using var rig = new PresenterRig();
        var outcomes = Purchase(rig, Coins);

        Assert.Empty(outcomes); // the store waits for the player
        Assert.Equal("Confirm purchase", rig.TextOf("Title"));
        Assert.Equal("Handful of Coins", rig.TextOf("ProductTitle"));
        Assert.Equal("$1.99", rig.TextOf("Price"));
        Assert.Equal("Buy", rig.LabelOf(PurchaseDialog.BuyButtonName));
        Assert.Equal("Cancel", rig.LabelOf(PurchaseDialog.CancelButtonName));

        rig.Click(button);
        rig.Host.Step();

        var outcome = Assert.Single(outcomes);
        Assert.Equal(result, outcome.result);
        Assert.Equal(Coins, outcome.productId);
        // The outcome carries a receipt exactly when the purchase succeeded.
        Assert.Equal(result == PurchaseResult.Succeeded, outcome.receipt != null);
        Assert.Equal(receipts, rig.Services.store.receipts.Count);
        Assert.Equal(receipts == 1, File.Exists(Path.Combine(rig.DataFolder, LocalStoreService.ReceiptsFile)));
        Assert.Null(rig.Shown(PurchaseDialog.ObjectName));
    }

    [Fact]
    public void A_double_click_on_buy_buys_once_and_presses_beside_the_dialog_do_nothing()
    {
        using var rig = new PresenterRig();
        var outcomes = Purchase(rig, Coins);

        // The dimmed backdrop around the panel takes the press; the dialog stays.
        rig.Host.Click(new System.Numerics.Vector2(60, 60));
        rig.Host.Step();
        Assert.Empty(outcomes);
        Assert.NotNull(rig.Shown(PurchaseDialog.ObjectName));

        // The centre is taken once, before the first click. Looking the button up again for the
        // second click would throw if the first had already closed the dialog.
        var buy = rig.CentreOf(rig.Shown(PurchaseDialog.BuyButtonName)!);
        rig.Host.Click(buy);
        // No frame passes between the two clicks, so the second comes before the store's answer is
        // read. It must add neither an outcome nor a receipt.
        rig.Host.Click(buy);
        rig.Host.Step();
        Assert.Equal(PurchaseResult.Succeeded, Assert.Single(outcomes).result);
        Assert.Single(rig.Services.store.receipts);
    }

    [Fact]
    public void Each_purchase_opens_its_own_dialog_with_its_product()
    {
        using var rig = new PresenterRig();
        var first = Purchase(rig, Coins);
        rig.Click(PurchaseDialog.CancelButtonName);
        rig.Host.Step();

        var second = Purchase(rig, "com.brambleton.brambleton.gold2");
        Assert.Equal("Bag of Coins", rig.TextOf("ProductTitle"));
        Assert.Equal("$3.99", rig.TextOf("Price"));
        // The first dialog must be gone from the canvas, not merely covered by the new one.
        Assert.Single(rig.Canvas!.GetComponentsInChildren<PurchaseDialog>());
        rig.Click(PurchaseDialog.BuyButtonName);
        rig.Host.Step();

        // Checked only after the second purchase is finished, so it also shows that the second
        // answer did not reach the first caller.
        Assert.Equal(PurchaseResult.Cancelled, Assert.Single(first).result);
        Assert.Equal("com.brambleton.brambleton.gold2", Assert.Single(second).receipt!.productId);
    }

    [Fact]
    public void A_dialog_taken_away_unanswered_cancels_and_the_store_takes_the_next_purchase()
    {
        using var rig = new PresenterRig();
        var first = Purchase(rig, Coins);
        // Destroying the whole canvas removes the dialog without a click. The presenter must still
        // answer, or the store would go on waiting, and it must be able to make a new canvas for
        // the next purchase.
        GameObject.Destroy(rig.Canvas);
        rig.Host.Step();
        Assert.Equal(PurchaseResult.Cancelled, Assert.Single(first).result);

        var second = Purchase(rig, Coins);
        rig.Click(PurchaseDialog.BuyButtonName);
        rig.Host.Step();
        Assert.Equal(PurchaseResult.Succeeded, Assert.Single(second).result);
    }

    [Fact]
    public void A_second_ask_while_the_dialog_is_open_fails_and_leaves_the_first_open()
    {
        using var rig = new PresenterRig();
        var first = new List<PurchaseChoice>();
        var second = new List<PurchaseChoice>();
        var product = rig.Services.store.Find(Coins)!;
        // Calling the presenter directly keeps the store's own handling of purchases out of the
        // test, so both requests are sure to reach it.
        rig.Presenters.purchase.Present(product, first.Add);
        rig.Host.Step();
        rig.Presenters.purchase.Present(product, second.Add);
        rig.Host.Step();
        Assert.Equal([PurchaseChoice.Fail], second);
        Assert.Empty(first);
        rig.Click(PurchaseDialog.CancelButtonName);
        // Read without another step, because the presenter's callback runs within the click. The
        // first caller still gets its own answer after the second was refused.
        Assert.Equal([PurchaseChoice.Cancel], first);
    }
}
