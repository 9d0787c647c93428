/*
 * Sells one pack per booster for coins and hands out a free booster for watched adverts, both
 * inside a single lobby popup. Show fills the prices and calls RefreshFreeBoosterState, which
 * picks one of three faces: unavailable, timer or advert button. Update then drives the countdown
 * and the pulse of the advert number, and each returns to RefreshFreeBoosterState when it ends.
 * ClickHandler and OnAdWatched finish with a three-part answer that Read unpacks. Coins are taken
 * here but boosters are not given here, so whoever opens the popup must award what the answer
 * says.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Shop.Adverts;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Shop;

/// <summary>
/// The lobby's booster shop: one pack each of hammers, line boosters and bombs for coins, and a free booster earned
/// with rewarded adverts, one per cooldown, cycling hammer, line booster, bomb. Answers [short of coins, amount,
/// prize type]; the lobby awards the boosters.
/// </summary>
public sealed class LobbyBuyBoostersPopup : MenuPopup
{
    public const string PopupName = "LobbyBuyBoostersPopup";
    public const string CloseButton = "CloseButton";
    public const string AdButton = "BoosterAdButton";

    public Text? m_freeBoosterPrice;
    public AnimatedScaleWithDelay? m_freeBoosterAnim;
    public GameObject? m_freeBoosterButtonParent, m_freeBoosterTimerParent, m_freeBoosterDisabledParent;
    public Text? m_freeBoosterTimer;
    public GameObject? m_freeBoosterHammerIcon, m_freeBoosterLineIcon, m_freeBoosterBombIcon;
    public Text? m_pack1Amount, m_pack2Amount, m_pack3Amount, m_pack1Price, m_pack2Price, m_pack3Price;
    public Text? m_coinsText;
    /// <summary>
    /// Progress towards the current free booster. Show leaves it alone, so closing and reopening
    /// this popup keeps the count; it returns to 0 when a booster is earned.
    /// </summary>
    public int m_adsWatched;
    /// <summary>
    /// True while the timer face is counting down; Update calls UpdateTimer only then.
    /// </summary>
    public bool refreshTimer;
    /// <summary>
    /// While true, clicks and the back key are ignored, so the popup cannot answer in the middle of
    /// a pulse.
    /// </summary>
    public bool m_animatingAdNumber;
    /// <summary>
    /// Seconds until the pulse ends, counted down in Update only while m_animatingAdNumber is true.
    /// </summary>
    private float m_pulseLeft;

    /// <summary>Whether the device reports a network; tests and the offline setting replace it.</summary>
    public Func<bool> networkReachable = NetworkInterface.GetIsNetworkAvailable;

    /// <summary>Whether the server time came in this run.</summary>
    public Func<bool> serverTimeReceived = () => GameMgr.ServerTimeReceivedSinceLaunch >= 0;

    /// <summary>
    /// The position is the pack's identity: entry 0 belongs to Booster1Button and the first card's
    /// texts, entry 1 to the second, entry 2 to the third. Reordering means changing Build as well.
    /// </summary>
    private static readonly (string priceKey, string amountKey, Prize.PrizeType prize, string word)[] Packs =
    [
        ("boosterHammerPrice1", "boosterHammerAmount1", Prize.PrizeType.Hammer, "hammer"),
        ("boosterLinePrice1", "boosterLineAmount1", Prize.PrizeType.HorizontalLine, "line"),
        ("boosterBombPrice1", "boosterBombAmount1", Prize.PrizeType.Bomb, "bomb"),
    ];

    /// <summary>
    /// Indexed by Step, so its order must agree with the icons switched in RefreshFreeBoosterState
    /// and with the remote keys freeBoosterDay0 to freeBoosterDay2.
    /// </summary>
    private static readonly Prize.PrizeType[] Cycle = [Prize.PrizeType.Hammer, Prize.PrizeType.HorizontalLine, Prize.PrizeType.Bomb];

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        m_freeBoosterAnim?.Stop();
        // Cleared before RefreshFreeBoosterState, which sets it again if the booster is still
        // cooling down.
        refreshTimer = false;
        var texts = new[] { (m_pack1Amount, m_pack1Price), (m_pack2Amount, m_pack2Price), (m_pack3Amount, m_pack3Price) };
        for (var i = 0; i < 3; i++)
        {
            if (texts[i].Item2 != null) texts[i].Item2!.text = RemoteInt(Packs[i].priceKey).ToString(CultureInfo.InvariantCulture);
            if (texts[i].Item1 != null) texts[i].Item1!.text = "x" + RemoteInt(Packs[i].amountKey).ToString(CultureInfo.InvariantCulture);
        }
        if (m_coinsText != null) m_coinsText.text = (Profile?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
        // A pulse cut short by an earlier closing would otherwise leave the buttons blocked on
        // reopening.
        m_animatingAdNumber = false;
        m_pulseLeft = 0;
        RefreshFreeBoosterState();
    }

    private static PlayerProfile? Profile => PlayerManager.Instance?.playerProfile;

    /// <summary>
    /// Both cooldown calculations take the time from here, so they follow the player's clock and
    /// fall back to system UTC when there is no player.
    /// </summary>
    private static DateTime Now => PlayerManager.Instance?.clock() ?? DateTime.UtcNow;

    /// <summary>
    /// The claim count wrapped to 0, 1 or 2. C# keeps the sign of a remainder, so the extra + 3 and
    /// second % 3 turn -1 into 2; a count of 4 gives 1. Without a profile it is 0, the hammer.
    /// </summary>
    private static int Step => ((Profile?.FreeBoosterCount ?? 0) % 3 + 3) % 3;

    /// <summary>The advert facade's readiness and show; tests give their own.</summary>
    public Func<string, bool> placementReady = p => RewardedAdManager.Instance?.IsPlacementReady(p) == true;
    /// <summary>
    /// done carries whether the advert counted and leads to OnAdWatched. Without an advert manager
    /// nothing is shown and done is not called.
    /// </summary>
    public Action<string, Action<bool>> showAd = (p, done) => RewardedAdManager.Instance?.ShowAd(p, done);

    private string? Placement()
    {
        // The first placement is preferred and the second is a fallback; null means no advert can
        // be shown now.
        if (placementReady(RewardedAdManager.FreeBoosterAd1)) return RewardedAdManager.FreeBoosterAd1;
        return placementReady(RewardedAdManager.FreeBoosterAd2) ? RewardedAdManager.FreeBoosterAd2 : null;
    }

    /// <summary>The free booster's face: unavailable, cooling down, or the advert button with the adverts still to watch.</summary>
    public void RefreshFreeBoosterState()
    {
        var n = Step;
        // Set ahead of the early returns, so the booster of the current step is shown on every
        // face.
        m_freeBoosterHammerIcon?.SetActive(n == 0);
        m_freeBoosterLineIcon?.SetActive(n == 1);
        m_freeBoosterBombIcon?.SetActive(n == 2);
        var placement = Placement();
        var online = networkReachable();
        var serverTime = serverTimeReceived();
        if (placement == null || !online || !serverTime)
        {
            Debug.Log("placementToPlay: " + (placement == null ? "True" : "False"));
            Debug.Log("internetReachability: " + (online ? "Reachable" : "NotReachable"));
            Debug.Log("serverTimeReceivedSinceLaunch: " + GameMgr.ServerTimeReceivedSinceLaunch.ToString(CultureInfo.InvariantCulture));
            // Nothing here waits for the reply; the face can change only at a later refresh.
            GameMgr.Instance?.GetServerTimeIfNotSet();
            Face(m_freeBoosterDisabledParent);
            return;
        }
        // A profile that is missing gives DateTime.MinValue, a claim so long ago that the cooldown
        // counts as over.
        var since = Now - (Profile?.FreeBoosterLastClaimedDate ?? DateTime.MinValue);
        // With freeBoosterMinutes at 60, a claim 45 minutes ago shows the timer with 15 minutes
        // left, and one exactly 60 minutes ago shows the button. A setting of 0 means no wait.
        if (since.TotalMinutes < RemoteInt("freeBoosterMinutes"))
        {
            Face(m_freeBoosterTimerParent);
            // Set before the call because UpdateTimer may clear it again if the last moment passes
            // in between.
            refreshTimer = true;
            UpdateTimer();
            return;
        }
        Face(m_freeBoosterButtonParent);
        if (m_freeBoosterPrice != null) m_freeBoosterPrice.text = AdsLeft().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adverts still to watch for this step's free booster.</summary>
    public int AdsLeft() => RemoteInt("freeBoosterDay" + Step.ToString(CultureInfo.InvariantCulture)) - m_adsWatched;

    private void Face(GameObject? shown)
    {
        // A null argument hides all three faces, and a face that was not assigned is skipped.
        foreach (var face in new[] { m_freeBoosterButtonParent, m_freeBoosterTimerParent, m_freeBoosterDisabledParent })
            face?.SetActive(face == shown);
    }

    /// <summary>
    /// The order matters: a pulse that ends in this frame frees the back key in the same frame, and
    /// a back press answers before the timer is touched.
    /// </summary>
    protected override void Update()
    {
        if (m_animatingAdNumber)
        {
            m_pulseLeft -= Time.deltaTime;
            if (m_pulseLeft <= 0)
            {
                // The advert number is rewritten by this refresh, so the old number stays visible
                // throughout the pulse.
                m_animatingAdNumber = false;
                RefreshFreeBoosterState();
            }
        }
        if (!m_animatingAdNumber && IsBackKeyReleased())
        {
            PlayerManager.Instance?.Save(false);
            // An amount of -1 tells the lobby there is nothing to award; the hammer only fills the
            // third place, which Read requires to be a prize type.
            PopUpResult(new object[] { false, -1, Prize.PrizeType.Hammer });
            return;
        }
        if (refreshTimer) UpdateTimer();
    }

    private void UpdateTimer()
    {
        // The same cooldown seen from its end: last claim plus the wait, minus now. It reaches
        // zero when the elapsed time in RefreshFreeBoosterState reaches the limit, so calling back
        // there leads on to the button, or to the unavailable face if the advert or network has
        // gone.
        var remaining = (Profile?.FreeBoosterLastClaimedDate ?? DateTime.MinValue).AddMinutes(RemoteInt("freeBoosterMinutes")) - Now;
        if (remaining <= TimeSpan.Zero)
        {
            // Must be off before the refresh, which turns it on again only if the wait is not
            // over.
            refreshTimer = false;
            RefreshFreeBoosterState();
            return;
        }
        // One hour, five minutes and nine seconds reads 01:05:09.
        if (m_freeBoosterTimer != null) m_freeBoosterTimer.text = $"{remaining.Hours:D2}:{remaining.Minutes:D2}:{remaining.Seconds:D2}";
    }

    public override void ClickHandler(string buttonName)
    {
        if (m_animatingAdNumber) return;
        if (buttonName == CloseButton)
        {
            PopUpResult(new object[] { false, -1, Prize.PrizeType.Hammer });
            return;
        }
        if (!buttonName.Contains("Booster", StringComparison.Ordinal)) return;
        // The advert button's name also contains "Booster", so it passes the filter above and has
        // to be handled before the pack names.
        if (buttonName == AdButton)
        {
            // Asked again at the click, since the advert that was ready at the last refresh may be
            // gone; with none ready the click does nothing.
            var placement = Placement();
            if (placement != null) showAd(placement, OnAdWatched);
            return;
        }
        // An unknown name gives -1 and is ignored without an answer, leaving the popup open.
        var pack = buttonName switch { "Booster1Button" => 0, "Booster2Button" => 1, "Booster3Button" => 2, _ => -1 };
        if (pack < 0) return;
        var (priceKey, amountKey, prize, word) = Packs[pack];
        var player = PlayerManager.Instance;
        var profile = Profile;
        if (player == null || profile == null) return;
        var price = RemoteInt(priceKey);
        // Having exactly the price is enough. When short, nothing is charged and the first value
        // of the answer is true, with no amount to award.
        if (profile.Coins < price)
        {
            PopUpResult(new object[] { true, -1, prize });
            return;
        }
        // Only the payment happens here. The amount travels in the answer below, so a caller that
        // drops the answer leaves the player charged without boosters.
        player.ChangeCoins(-price);
        AnalyticsManager.SendEvent("BoughtBoosterFromLobby", new Dictionary<string, object>
        {
            ["level"] = profile.Level + 1,
            ["ve"] = profile.DollarsSpent,
            ["booster"] = word,
            ["daysPlayed"] = player.GetTotalDaysPlayed(),
        }, true, true, true, true);
        PopUpResult(new object[] { false, RemoteInt(amountKey), prize });
    }

    public void OnAdWatched(bool success)
    {
        // An advert that did not count changes nothing, and the adverts already watched remain
        // counted.
        if (!success) return;
        m_adsWatched++;
        // Read before the claim is recorded, because Step follows the profile's claim count; the
        // prize must be the one just earned and not the next in the cycle.
        var n = Step;
        // If freeBoosterDay0 is 3, the first two adverts make 1 and 2 and only pulse the number,
        // and the third makes 3 and earns the hammer. A setting of 1 or less pays out after the
        // first advert.
        if (m_adsWatched < RemoteInt("freeBoosterDay" + n.ToString(CultureInfo.InvariantCulture)))
        {
            // AnimateFreeBoosterNumber only sets the time; without this flag Update would not
            // count it down or refresh the number.
            m_animatingAdNumber = true;
            AnimateFreeBoosterNumber(0.35f);
            return;
        }
        // The next step starts its own count from 0.
        m_adsWatched = 0;
        PlayerManager.Instance?.IncrementFreeBoosterClaimed();
        PopUpResult(new object[] { false, 1, Cycle[n] });
    }

    /// <summary>Pulses the number of adverts left; the new number shows when the pulse is over.</summary>
    public void AnimateFreeBoosterNumber(float delay)
    {
        m_freeBoosterAnim?.Play(true, delay);
        Core.Sound.SoundManager.Instance?.Play("TapStar");
        m_pulseLeft = delay;
    }

    /// <summary>
    /// Without a remote configuration manager each price, amount and wait reads as 0.
    /// </summary>
    private static int RemoteInt(string key) => RemoteConfigManager.Instance?.GetInt(key) ?? 0;

    /// <summary>The boosters an answer asks the lobby to award, or none.</summary>
    public static (bool shortOfCoins, int amount, Prize.PrizeType prize) Read(object? result) =>
        result is object[] { Length: 3 } a && a[0] is bool s && a[1] is int n && a[2] is Prize.PrizeType p ? (s, n, p) : (false, -1, Prize.PrizeType.Hammer);

    /// <summary>
    /// Prizes other than the line booster and the bomb come out as the hammer, so check the amount
    /// from Read first: its "nothing" answer also names the hammer.
    /// </summary>
    public static PlayerProfile.BoosterType BoosterOf(Prize.PrizeType prize) => prize switch
    {
        Prize.PrizeType.HorizontalLine => PlayerProfile.BoosterType.HorizontalLine,
        Prize.PrizeType.Bomb => PlayerProfile.BoosterType.Bomb,
        _ => PlayerProfile.BoosterType.Hammer,
    };

    // ---- building ----

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static LobbyBuyBoostersPopup Build(Transform parent)
    {
        var frame = PopupLook.Begin(parent, PopupName, new Vector2(960, 1300), "");
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "FREE_BOOSTER_TITLE";
        var coins = BuyBoostersPopups.Wallet(frame.panel);
        // The card number sets both the button name and how many icons are fanned, so the hammer
        // card shows one icon, the line card two and the bomb card three. The order must match
        // Packs.
        var hammer = BuyBoostersPopups.Card(frame.panel, 1, "booster_hammer");
        var line = BuyBoostersPopups.Card(frame.panel, 2, "booster_line");
        var bomb = BuyBoostersPopups.Card(frame.panel, 3, "booster_bomb");

        // The free booster: a strip under the packs with the booster of the step and one of three faces.
        var strip = UIBuilder.Image(frame.panel, "FreeBooster", "booster_pack", new Vector2(860, 300));
        strip.type = Image.Type.Sliced;
        strip.border = new Vector4(60, 60, 60, 60);
        strip.raycastTarget = false;
        // Stands on the panel's bottom edge from 70 to 370. The cards end 810 below the top of the
        // 1300-high panel, which is 490 above the bottom, so 120 stays free between them.
        strip.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(860, 300), new Vector2(0, 70), new Vector2(0.5f, 0));
        var label = UIBuilder.Text(strip.transform, "Label", "", 46, PopupLook.Ink);
        label.rectTransform.Place(new Vector2(0, 1), new Vector2(420, 70), new Vector2(250, -60), Centre);
        label.bold = true;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 26;
        label.resizeTextMaxSize = 46;
        label.gameObject.AddComponent<LocalisedString>().stringId = "FREE_BOOSTER_LABEL";
        var glow = UIBuilder.Image(strip.transform, "Glow", "booster_glow", new Vector2(240, 240));
        glow.raycastTarget = false;
        glow.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(240, 240), new Vector2(140, -20), Centre);
        // The three icons share one spot over the glow, and RefreshFreeBoosterState leaves just
        // one of them active.
        GameObject Icon(string name, string sprite)
        {
            var i = UIBuilder.Image(strip.transform, name, sprite, new Vector2(170, 170));
            i.raycastTarget = false;
            i.preserveAspect = true;
            i.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(170, 170), new Vector2(140, -20), Centre);
            return i.gameObject;
        }
        // Added at this point because the icons and faces built below are stored straight into its
        // fields.
        var popup = frame.root.AddComponent<LobbyBuyBoostersPopup>();
        popup.m_freeBoosterHammerIcon = Icon("HammerIcon", "booster_hammer");
        popup.m_freeBoosterLineIcon = Icon("LineIcon", "booster_line");
        popup.m_freeBoosterBombIcon = Icon("BombIcon", "booster_bomb");
        var free = UIBuilder.Image(strip.transform, "FreeBadge", "booster_free", new Vector2(120, 120));
        free.raycastTarget = false;
        free.preserveAspect = true;
        // Centred on the lower right of the 170-wide icon, and built after the icons so that it
        // lies over them.
        free.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(220, -85), Centre);

        // All three faces use this box and place, so switching between them does not move
        // anything. Measured from the strip's right edge the box spans 30 to 470.
        var faceBox = new Vector2(440, 140);
        var facePlace = new Vector2(-250, -30);
        // Ready: the advert button with the number of adverts still to watch.
        var button = PopupLook.Button(strip.transform, AdButton, "button_green", "", faceBox);
        button.rectTransform.Place(new Vector2(1, 0.5f), faceBox, facePlace, Centre);
        var buttonText = button.GetComponentInChildren<Text>(true)!;
        // The left 150 is kept for the video icon, which spans 15 to 105, and the count beside it,
        // which spans 90 to 150.
        buttonText.rectTransform.Stretch(150, 0, 20, 0);
        buttonText.gameObject.AddComponent<LocalisedString>().stringId = "FREE_BOOSTER_LABEL";
        buttonText.horizontalOverflow = HorizontalWrapMode.Overflow;
        buttonText.resizeTextForBestFit = true;
        buttonText.resizeTextMinSize = 26;
        buttonText.resizeTextMaxSize = 50;
        var video = UIBuilder.Image(button.transform, "Video", "icon_video", new Vector2(90, 90));
        video.raycastTarget = false;
        video.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(60, 0), Centre);
        // The "1" is only a start value; RefreshFreeBoosterState writes the real number when the
        // button face is shown.
        var count = UIBuilder.Text(button.transform, "AdsLeft", "1", 52, Color.white);
        count.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(120, -24), Centre);
        count.bold = true;
        count.outlineColor = Color.FromHex("#2E6B1F");
        count.outlineWidth = 4;
        count.raycastTarget = false;
        // Sits on the count alone, so the pulse scales the number and not the whole button.
        var pulse = count.gameObject.AddComponent<AnimatedScaleWithDelay>();
        pulse.m_targetScale = 1.6f;
        popup.m_freeBoosterAnim = pulse;
        popup.m_freeBoosterPrice = count;
        popup.m_freeBoosterButtonParent = button.gameObject;

        // Cooling down: the time to the next free booster.
        var timer = UIBuilder.Image(strip.transform, "Timer", "timer_bar_back", faceBox);
        timer.type = Image.Type.Sliced;
        timer.border = new Vector4(34, 34, 34, 34);
        timer.raycastTarget = false;
        timer.rectTransform.Place(new Vector2(1, 0.5f), faceBox, facePlace, Centre);
        var clock = UIBuilder.Image(timer.transform, "Clock", "icon_clock", new Vector2(90, 90));
        clock.raycastTarget = false;
        clock.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(60, 0), Centre);
        var timerText = UIBuilder.Text(timer.transform, "TimerText", "", 50, Color.white);
        // Starts at 110, just past the clock icon, which ends at 105.
        timerText.rectTransform.Stretch(110, 0, 20, 0);
        timerText.bold = true;
        timerText.outlineColor = PopupLook.TitleOutline;
        timerText.outlineWidth = 4;
        timerText.raycastTarget = false;
        popup.m_freeBoosterTimer = timerText;
        popup.m_freeBoosterTimerParent = timer.gameObject;

        // Unavailable: no advert, no network or no server time.
        var off = UIBuilder.Image(strip.transform, "Unavailable", "button_grey", faceBox);
        off.type = Image.Type.Sliced;
        off.border = PopupLook.ButtonBorder;
        // This face has no Button and takes no touches, so tapping it does nothing.
        off.raycastTarget = false;
        off.rectTransform.Place(new Vector2(1, 0.5f), faceBox, facePlace, Centre);
        var offText = UIBuilder.Text(off.transform, "Text", "", 40, Color.white);
        offText.rectTransform.Stretch(20, 0, 20, 0);
        offText.bold = true;
        offText.horizontalOverflow = HorizontalWrapMode.Overflow;
        offText.resizeTextForBestFit = true;
        offText.resizeTextMinSize = 22;
        offText.resizeTextMaxSize = 40;
        offText.outlineColor = PopupLook.Ink;
        offText.outlineWidth = 3;
        offText.raycastTarget = false;
        offText.gameObject.AddComponent<LocalisedString>().stringId = "FREE_BOOSTER_UNAVAILABLE";
        popup.m_freeBoosterDisabledParent = off.gameObject;

        // Fields 1, 2 and 3 must receive hammer, line and bomb in this order, because Show fills
        // them by their position in Packs.
        popup.m_pack1Amount = hammer.amount;
        popup.m_pack1Price = hammer.price;
        popup.m_pack2Amount = line.amount;
        popup.m_pack2Price = line.price;
        popup.m_pack3Amount = bomb.amount;
        popup.m_pack3Price = bomb.price;
        popup.m_coinsText = coins;
        PopupLook.CloseButton(frame);
        PopupLook.End(frame);
        return popup;
    }
}
