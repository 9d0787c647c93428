/*
 * Registers and builds a scene for trying the advert, purchase and leaderboard services by hand.
 * Register stores Build under the scene's name; Build lays out the canvas and makes one driver
 * component the owner of all the buttons. The driver asks for an advert when it starts, then turns
 * a button's name into a call on a service fetched from the world. Answers come back through
 * callbacks that overwrite a single status line, and a service that is not installed is reported
 * there too.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Core.Presenters;

/// <summary>
/// A developer scene (the desktop host's --scene PresenterSample): opens a rewarded advert at once, and has buttons
/// to open each presenter again through its service, with the last answer written underneath.
/// </summary>
public static class PresenterSampleScene
{
    public const string Name = "PresenterSample";

    public static void Register(GameWorld world)
    {
        using var scope = world.Enter();
        world.Scenes.Register(Name, Build);
    }

    public static void Build(Scene scene)
    {
        var canvas = UIBuilder.Canvas("PresenterSampleCanvas");
        var root = canvas.transform;
        UIBuilder.Panel(root, "Background", null, Color.FromHex("#FFE9C7"));

        var title = UIBuilder.Text(root, "Caption", "Service presenters", 80, PopupLook.Ink);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(900, 140), new Vector2(0, -160));
        title.bold = true;

        // Added before the buttons because the loop below hands it to each of them as owner.
        var driver = canvas.gameObject.AddComponent<PresenterSampleDriver>();
        (string name, string sprite, string label)[] buttons =
        [
            (PresenterSampleDriver.RewardedButton, "button_green", "Rewarded advert"),
            (PresenterSampleDriver.InterstitialButton, "button_blue", "Interstitial advert"),
            (PresenterSampleDriver.PurchaseButton, "button_orange", "Purchase"),
            (PresenterSampleDriver.LeaderboardButton, "button_grey", "Leaderboards"),
        ];
        var size = new Vector2(640, PopupLook.ButtonHeight);
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = PopupLook.Button(root, buttons[i].name, buttons[i].sprite, buttons[i].label, size);
            // The rows sit at y 400, 200, 0 and -200. A fifth would land at -400 and run into the
            // status line at -450.
            button.rectTransform.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, 400 - i * 200));
            button.AddOwner(driver);
        }

        var status = UIBuilder.Text(root, "Status", "", PopupLook.BodyFontSize, PopupLook.Ink);
        status.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 100), new Vector2(0, -450));
        driver.m_status = status;
    }
}

/// <summary>Drives the sample scene's buttons through the world's services, as the game would.</summary>
public sealed class PresenterSampleDriver : Component, IClickHandler
{
    /// <summary>
    /// These constants name the button objects in Build and are the case labels in ClickHandler, so
    /// they must stay distinct.
    /// </summary>
    public const string RewardedButton = "RewardedButton";
    public const string InterstitialButton = "InterstitialButton";
    public const string PurchaseButton = "PurchaseButton";
    public const string LeaderboardButton = "LeaderboardButton";

    public Text? m_status;

    protected override void Start() => ShowAdvert(AdvertKind.Rewarded);

    public void ClickHandler(string buttonName)
    {
        // Services are looked up on each click, so one installed after the scene was built is
        // still found.
        var services = gameObject.world.Services;
        switch (buttonName)
        {
            case RewardedButton: ShowAdvert(AdvertKind.Rewarded); break;
            case InterstitialButton: ShowAdvert(AdvertKind.Interstitial); break;
            case PurchaseButton:
                var store = services.Get<IStoreService>();
                // An empty catalogue counts as no store, which keeps the products[0] below in
                // range.
                if (store == null || store.products.Count == 0) { SetStatus("No store"); break; }
                store.Purchase(store.products[0].id, outcome => SetStatus($"Purchase: {outcome.result}"));
                break;
            case LeaderboardButton:
                var online = services.Get<IOnlineGamesService>();
                if (online == null) { SetStatus("No online games service"); break; }
                // The leaderboard is requested whatever status sign-in returns; the status is only
                // displayed.
                online.Authenticate(SignInMode.PromptOnce, status =>
                {
                    SetStatus($"Sign-in: {status}");
                    online.ShowLeaderboardUI();
                });
                break;
        }
    }

    private void ShowAdvert(AdvertKind kind)
    {
        var presenter = gameObject.world.Services.Get<IAdvertPresenter>();
        if (presenter == null) { SetStatus("No advert presenter"); return; }
        // The 5 seconds apply only when the world has no GameSettings; otherwise its configured
        // length is used, even if that is 0.
        var seconds = gameObject.world.Services.Get<GameSettings>()?.Adverts.AdvertSeconds ?? 5;
        presenter.Present(new AdvertShowRequest("sample", kind, "PresenterSample", seconds), outcome => SetStatus($"Advert: {outcome}"));
    }

    private void SetStatus(string text)
    {
        // The text is null until the end of Build, and a message arriving before then is dropped.
        if (m_status != null) m_status.text = text;
    }
}
