using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Shop.Adverts;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;
using static Numbloom.Game.Lobby.Popups.LivesPopupLook;

namespace Numbloom.Game.Lobby.Popups;

/// <summary>Lives are full: how many there are. Any button or the back key answers [true].</summary>
public sealed class MenuMaxLivesPopup : MenuPopup
{
    public Text? m_lifesText;
    private int m_shownLives = int.MinValue;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        m_shownLives = int.MinValue;
        Refresh();
        base.Show(onPopupResult, args, onPopupShown);
    }

    public override void ClickHandler(string buttonName) => PopUpResult(new object[] { true });

    protected override void Update()
    {
        Refresh();
        if (IsBackKeyReleased()) PopUpResult(new object[] { true });
    }

    private void Refresh()
    {
        var lives = PlayerManager.Instance?.playerProfile?.Lives ?? 0;
        if (lives == m_shownLives || m_lifesText == null) return;
        m_shownLives = lives;
        m_lifesText.text = lives.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Unlimited lives run: the time left. Closes by itself, with [true], once they have run out.</summary>
public sealed class MenuMaxLivesUnlimited : MenuPopup
{
    public Text? m_timerText;
    private readonly LivesCountdown m_countdown = new();

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        Refresh();
    }

    public override void ClickHandler(string buttonName) => PopUpResult(new object[] { true });

    protected override void Update()
    {
        if (!Refresh() || IsBackKeyReleased()) PopUpResult(new object[] { true });
    }

    /// <summary>Shows the time left; false once unlimited lives are over.</summary>
    private bool Refresh()
    {
        var player = PlayerManager.Instance;
        if (player?.playerProfile is not { } profile || !player.IsUnlimitedHealthActive()) return false;
        var text = m_countdown.Unlimited(profile.UnlimitedHealthEndDate - player.clock());
        if (m_timerText != null && m_timerText.text != text) m_timerText.text = text;
        return true;
    }
}

/// <summary>
/// Lives are missing: the time to the next life, a full refill for coins ([true, lives to award] or, short of coins,
/// [false]) and, in the advertised variant, one life for a rewarded advert ([true, 1]). Closing answers [true].
/// The popup never adds lives itself: its opener does.
/// </summary>
public sealed class MenuNoLivesPopup : MenuPopup
{
    public Text? m_priceText, m_timerText, m_lifesText;
    public int m_price = 20;

    private int m_shownLives = int.MinValue;
    private int m_shownSeconds = int.MinValue;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        m_price = RemoteInt("lifePrice");
        if (m_priceText != null) m_priceText.text = m_price.ToString(CultureInfo.InvariantCulture);
        m_shownLives = m_shownSeconds = int.MinValue;
        Refresh();
        base.Show(onPopupResult, args, onPopupShown);
    }

    public override void ClickHandler(string buttonName)
    {
        switch (buttonName)
        {
            case "BuyLifesForCoinButton": BuyLives(); break;
            case "ADButton":
                {
                    var ads = RewardedAdManager.Instance;
                    if (ads == null || !ads.IsPlacementReady(RewardedAdManager.Heart)) return;
                    ads.ShowAd(RewardedAdManager.Heart, watched =>
                    {
                        if (!watched) return;
                        PlayerManager.Instance?.UpdateHeartAd();
                        PopUpResult(new object[] { true, 1 });
                    });
                    break;
                }
            case "CloseButton": PopUpResult(new object[] { true }); break;
        }
    }

    private void BuyLives()
    {
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        // A negative remote price would pay the player for lives; it never counts as affordable.
        if (player == null || profile == null || m_price < 0 || profile.Coins < m_price)
        {
            PopUpResult(new object[] { false });
            return;
        }
        player.ChangeCoins(-m_price);
        AnalyticsManager.SendEvent("LifeRefilled", new Dictionary<string, object>
        {
            ["level"] = profile.GameMode == 0 ? profile.Level + 1 : -1,
            ["source"] = "coins",
            ["ve"] = profile.DollarsSpent,
            ["daysPlayed"] = player.GetTotalDaysPlayed(),
        }, true, true, true, true);
        PopUpResult(new object[] { true, Math.Max(0, RemoteInt("maxLives") - profile.Lives) });
    }

    protected override void Update()
    {
        Refresh();
        if (IsBackKeyReleased()) PopUpResult(new object[] { true });
    }

    private void Refresh()
    {
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        if (player == null || profile == null) return;
        if (profile.Lives != m_shownLives && m_lifesText != null)
        {
            m_shownLives = profile.Lives;
            m_lifesText.text = profile.Lives.ToString(CultureInfo.InvariantCulture);
        }
        var seconds = player.GetSecondsToRefill();
        if (seconds != m_shownSeconds && m_timerText != null)
        {
            m_shownSeconds = seconds;
            m_timerText.text = LivesTexts.TimeToNextLife(seconds);
        }
    }
}

/// <summary>The lives popups' texts.</summary>
public static class LivesTexts
{
    /// <summary>Unlimited time left: "26h 5m" past a day, "2h 5m" past an hour, "02:07" past a minute, "9" under it.</summary>
    public static string UnlimitedTimeLeft(TimeSpan r)
    {
        if (r.Days > 0) return string.Format(CultureInfo.InvariantCulture, "{0}h {1}m", (long)r.Days * 24 + r.Hours, r.Minutes);
        if (r.Hours > 0) return string.Format(CultureInfo.InvariantCulture, "{0}h {1}m", r.Hours, r.Minutes);
        if (r.Minutes > 0) return r.ToString(@"mm\:ss", CultureInfo.InvariantCulture);
        if (r.Seconds > 0) return r.Seconds.ToString(CultureInfo.InvariantCulture);
        return "";
    }

    /// <summary>Seconds to the next life as minutes and seconds; an overdue refill shows 00:00.</summary>
    public static string TimeToNextLife(int seconds) =>
        TimeSpan.FromSeconds(Math.Max(0, seconds)).ToString(@"mm\:ss", CultureInfo.InvariantCulture);
}

/// <summary>
/// The five lives popups, chosen by one rule, and the one way to open them: every heart button (the lobby's main
/// page, the shops, the flower and event pages) calls <see cref="Open"/>.
/// </summary>
public static class LivesPopups
{
    public const string Unlimited = "UnlimitedLivesPopup";
    public const string NoLivesWithAds = "LivesPopupNoLivesWithAds";
    public const string NoLives = "LivesPopupNoLives";
    public const string FullLives = "LivesPopupFullLives";
    public const string WithLives = "LivesPopupWithLives";

    /// <summary>The popup for the player's lives: unlimited, none (with an advert when one may be had), full, or some.</summary>
    public static string Choose(bool unlimited, int lives, int maxLives, Func<bool> heartReady, Func<bool> canShowHeartAd)
    {
        if (unlimited) return Unlimited;
        if (lives <= 0) return heartReady() && canShowHeartAd() ? NoLivesWithAds : NoLives;
        return lives >= maxLives ? FullLives : WithLives;
    }

    /// <summary>The choice for the current player.</summary>
    public static string ChooseForPlayer()
    {
        var player = PlayerManager.Instance;
        var ads = RewardedAdManager.Instance;
        return Choose(player?.IsUnlimitedHealthActive() == true, player?.playerProfile?.Lives ?? 0, RemoteInt("maxLives"),
            () => ads?.IsPlacementReady(RewardedAdManager.Heart) == true, () => player?.CanShowHeartAd() == true);
    }

    /// <summary>The lives an answer awards: n of [true, n], else 0.</summary>
    public static int LivesToAward(object? result) =>
        result is object[] { Length: >= 2 } a && a[0] is true && a[1] is int n && n > 0 ? n : 0;

    /// <summary>The answer [false]: too few coins for the refill, so the opener may lead to the shop.</summary>
    public static bool ShortOfCoins(object? result) => result is object[] { Length: 1 } a && a[0] is false;

    /// <summary>
    /// Borrows the lives popup the player's lives call for under <paramref name="parent"/> and shows it. Its answer
    /// returns it; with <paramref name="addLives"/> the lives of [true, n] are added at once and saved (a page that
    /// flies them as a prize passes false and awards them itself). Null when the popup cannot be borrowed.
    /// </summary>
    public static MenuPopup? Open(Transform? parent, Action<object?>? onAnswer, bool addLives = true)
    {
        var popups = PopupsManager.Instance;
        var popup = popups?.GetPopup(ChooseForPlayer(), parent);
        if (popup == null) return null;
        popup.Show(result =>
        {
            popups!.ReturnPopup(popup);
            var n = LivesToAward(result);
            if (addLives && n > 0 && PlayerManager.Instance is { playerProfile: not null } player)
            {
                player.ChangeLives(n);
                player.Save(false);
            }
            onAnswer?.Invoke(result);
        });
        return popup;
    }
}

/// <summary>Builds the five lives popups.</summary>
public static class LivesPopupsBuilder
{
    public static void Build(Transform parent)
    {
        BuildFull(parent);
        BuildUnlimited(parent);
        BuildMissing(parent, LivesPopups.NoLivesWithAds, true);
        BuildMissing(parent, LivesPopups.NoLives, false);
        BuildMissing(parent, LivesPopups.WithLives, false);
    }

    private static readonly Vector2 SmallPanel = new(940, 1000);

    public static MenuMaxLivesPopup BuildFull(Transform parent)
    {
        var frame = PopupLook.Begin(parent, LivesPopups.FullLives, SmallPanel, "");
        Localise(frame.title, "LIVES");
        var popup = frame.root.AddComponent<MenuMaxLivesPopup>();
        popup.m_lifesText = HeartWithCount(frame.panel, "icon_heart", -320);
        Localise(PopupLook.Body(frame.panel, "FullText", "", new Vector2(820, 160), new Vector2(0, -570)), "LIVES_FULL");
        LabelledButton(frame.panel, "OkButton", "button_green", "GOT_IT", 90);
        PopupLook.CloseButton(frame);
        PopupLook.End(frame);
        return popup;
    }

    public static MenuMaxLivesUnlimited BuildUnlimited(Transform parent)
    {
        var frame = PopupLook.Begin(parent, LivesPopups.Unlimited, SmallPanel, "");
        Localise(frame.title, "UNLIMITED_LIVES");
        var popup = frame.root.AddComponent<MenuMaxLivesUnlimited>();
        var heart = UIBuilder.Image(frame.panel, "Heart", "icon_heart_unlimited", new Vector2(300, 300));
        heart.raycastTarget = false;
        heart.preserveAspect = true;
        heart.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 300), new Vector2(0, -320), new Vector2(0.5f, 0.5f));
        Localise(PopupLook.Body(frame.panel, "UnlimitedText", "", new Vector2(820, 130), new Vector2(0, -540)), "UNLIMITED_LIVES_TEXT");
        popup.m_timerText = Timer(frame.panel, -670);
        LabelledButton(frame.panel, "OkButton", "button_green", "GOT_IT", 90);
        PopupLook.CloseButton(frame);
        PopupLook.End(frame);
        return popup;
    }

    public static MenuNoLivesPopup BuildMissing(Transform parent, string name, bool withAds)
    {
        var frame = PopupLook.Begin(parent, name, Panel(withAds), "");
        Localise(frame.title, name == LivesPopups.WithLives ? "LIVES" : "OUT_OF_LIVES");
        var popup = frame.root.AddComponent<MenuNoLivesPopup>();
        popup.m_lifesText = HeartWithCount(frame.panel, "icon_heart", -300);
        Localise(PopupLook.Body(frame.panel, "NextLifeText", "", new Vector2(820, 80), new Vector2(0, -500)), "NEXT_LIFE_IN");
        popup.m_timerText = Timer(frame.panel, -590);
        Localise(PopupLook.Body(frame.panel, "RefillText", "", new Vector2(820, 120), new Vector2(0, -700)), "REFILL_LIVES_HINT");
        popup.m_priceText = CoinRefillButton(frame.panel, withAds ? 260 : 90);
        if (withAds) AdvertButton(frame.panel, 80, "LIFE_FOR_AD", "icon_heart");
        PopupLook.CloseButton(frame);
        PopupLook.End(frame);
        return popup;
    }
}
