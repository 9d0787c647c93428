using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Numbloom.Game.Shop.Adverts;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;
using static Numbloom.Game.Lobby.Popups.LivesPopupLook;

namespace Numbloom.Game.Lobby.Popups;

/// <summary>A lost-level popup: the level's number and the broken heart, which plays from its first frame at every show.</summary>
public abstract class LostPopupBase : MenuPopup
{
    public Text? m_levelText;
    public SkeletonGraphic? m_anim;

    private AnimationState? m_animState;
    private Skeleton? m_skeleton;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        BeforeShow();
        if (m_levelText != null) m_levelText.text = LevelText();
        PlayBrokenHeart();
    }

    protected virtual void BeforeShow() { }

    private void PlayBrokenHeart()
    {
        if (m_anim == null) return;
        m_animState ??= m_anim.AnimationState;
        m_skeleton ??= m_anim.Skeleton;
        m_animState.ClearListenerNotifications();
        m_animState.ClearTrack(0);
        m_skeleton.SetToSetupPose();
        m_animState.SetAnimation(0, BrokenHeartAnimation, false);
        m_anim.Update(0);
    }

    /// <summary>Shows <paramref name="placement"/> when it is ready; <paramref name="onWatched"/> runs only for an advert watched to the end.</summary>
    protected static void ShowAdvert(string placement, Action onWatched)
    {
        var ads = RewardedAdManager.Instance;
        if (ads == null || !ads.IsPlacementReady(placement)) return;
        ads.ShowAd(placement, watched =>
        {
            if (watched) onWatched();
        });
    }
}

/// <summary>
/// After a lost level with lives left: retry (true) or leave (false); the advertised variant also offers a retry
/// with one more line booster for a rewarded advert.
/// </summary>
public sealed class LostPopup : LostPopupBase
{
    public const string PopupName = "LostPopupLivesLeft";
    public const string PopupNameWithAds = "LostPopupLivesLeftWithAds";

    public override void ClickHandler(string buttonName)
    {
        switch (buttonName)
        {
            case "RetryButton": PopUpResult(true); break;
            case "ADButton":
                ShowAdvert(RewardedAdManager.LostBooster, () =>
                {
                    InGameManager.Instance?.IncrementBoosterForAdsAnalytics();
                    PlayerManager.Instance?.ChangeBooster(1, PlayerProfile.BoosterType.HorizontalLine);
                    PopUpResult(true);
                });
                break;
            default: PopUpResult(false); break;
        }
    }

    protected override void Update()
    {
        if (IsBackKeyReleased()) PopUpResult(false);
    }
}

/// <summary>
/// After a lost level with no life left: [proceed, retry now]. New lives for coins retry at once, too few coins send
/// the player to the shop, and the advertised variant gives one life for a rewarded advert.
/// </summary>
public sealed class LostPopupNoLives : LostPopupBase
{
    public const string PopupName = "LostPopupNoLives";
    public const string PopupNameWithAds = "LostPopupNoLivesWithAds";

    public Text? m_priceText;
    public int m_price = 20;

    protected override void BeforeShow()
    {
        m_price = RemoteInt("lifePrice");
        if (m_priceText != null) m_priceText.text = m_price.ToString(CultureInfo.InvariantCulture);
    }

    public override void ClickHandler(string buttonName)
    {
        switch (buttonName)
        {
            case "BuyLifesForCoinButton":
                {
                    var player = PlayerManager.Instance;
                    // A negative remote price would pay the player for lives; it never counts as affordable.
                    if (player?.playerProfile is { } profile && m_price >= 0 && profile.Coins >= m_price)
                    {
                        player.ChangeCoins(-m_price);
                        player.ChangeLives(RemoteInt("maxLives"));
                        PopUpResult(new[] { true, true });
                    }
                    else
                    {
                        PopUpResult(new[] { true, false });
                    }
                    break;
                }
            case "ADButton":
                ShowAdvert(RewardedAdManager.Heart, () =>
                {
                    var player = PlayerManager.Instance;
                    player?.ChangeLives(1);
                    player?.UpdateHeartAd();
                    PopUpResult(new[] { true, true });
                });
                break;
            case "CloseButton": PopUpResult(new[] { false, false }); break;
        }
    }

    protected override void Update()
    {
        if (IsBackKeyReleased()) PopUpResult(new[] { false, false });
    }
}

/// <summary>Builds the four lost-level popups.</summary>
public static class LostPopupsBuilder
{
    public static void Build(Transform parent)
    {
        BuildLivesLeft(parent, false);
        BuildLivesLeft(parent, true);
        BuildNoLives(parent, false);
        BuildNoLives(parent, true);
    }

    public static LostPopup BuildLivesLeft(Transform parent, bool withAds)
    {
        var frame = PopupLook.Begin(parent, withAds ? LostPopup.PopupNameWithAds : LostPopup.PopupName, Panel(withAds), "");
        Localise(frame.title, "LEVEL_FAILED");
        var popup = frame.root.AddComponent<LostPopup>();
        Fill(frame, popup, "LOST_RETRY_COSTS_LIFE");
        LabelledButton(frame.panel, "RetryButton", "button_green", "RETRY", withAds ? 260 : 90);
        if (withAds) AdvertButton(frame.panel, 80, "LOST_BOOSTER_AD", "booster_line");
        PopupLook.CloseButton(frame);
        PopupLook.End(frame);
        return popup;
    }

    public static LostPopupNoLives BuildNoLives(Transform parent, bool withAds)
    {
        var frame = PopupLook.Begin(parent, withAds ? LostPopupNoLives.PopupNameWithAds : LostPopupNoLives.PopupName, Panel(withAds), "");
        Localise(frame.title, "OUT_OF_LIVES");
        var popup = frame.root.AddComponent<LostPopupNoLives>();
        Fill(frame, popup, "REFILL_LIVES_HINT");
        popup.m_priceText = CoinRefillButton(frame.panel, withAds ? 260 : 90);
        if (withAds) AdvertButton(frame.panel, 80, "LIFE_FOR_AD", "icon_heart");
        PopupLook.CloseButton(frame);
        PopupLook.End(frame);
        return popup;
    }

    private static void Fill(PopupFrame frame, LostPopupBase popup, string hintId)
    {
        popup.m_anim = BrokenHeart(frame.panel, -320);
        popup.m_levelText = PopupLook.Body(frame.panel, "LevelText", "", new Vector2(820, 90), new Vector2(0, -530));
        popup.m_levelText.bold = true;
        var hint = PopupLook.Body(frame.panel, "HintText", "", new Vector2(820, 160), new Vector2(0, -650));
        Localise(hint, hintId);
    }
}

/// <summary>Which of the four lost-level popups a lost level opens.</summary>
public static class LostPopupChoice
{
    /// <summary>
    /// With lives left, the advertised popup only at or past the line booster's lesson, with exactly the remote
    /// number of lives, and with a "LostBooster" advert ready; with none left, the advertised one when a "Heart"
    /// advert is ready and a life for an advert is still allowed today. The readiness questions are asked last,
    /// since asking one may start the fallback advert network.
    /// </summary>
    public static string For(bool livesLeft, int level, int lives, int lineBoosterLevel, int retriesForBoosterAd,
        Func<bool> lostBoosterReady, Func<bool> heartReady, Func<bool> canShowHeartAd)
    {
        if (livesLeft)
            return level >= lineBoosterLevel && lives == retriesForBoosterAd && lostBoosterReady() ? LostPopup.PopupNameWithAds : LostPopup.PopupName;
        return heartReady() && canShowHeartAd() ? LostPopupNoLives.PopupNameWithAds : LostPopupNoLives.PopupName;
    }

    /// <summary>The choice for the current player.</summary>
    public static string ForPlayer(bool livesLeft)
    {
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        var ads = RewardedAdManager.Instance;
        var lineLevel = Core.Localisation.TutorialConfigManager.Instance?.GetLevelForTutorial(PlayerProfile.TutorialType.BoosterLine) ?? int.MaxValue;
        return For(livesLeft, profile?.Level ?? 0, profile?.Lives ?? 0, lineLevel, RemoteInt("retriesForBoosterAd"),
            () => ads?.IsPlacementReady(RewardedAdManager.LostBooster) == true,
            () => ads?.IsPlacementReady(RewardedAdManager.Heart) == true,
            () => player?.CanShowHeartAd() == true);
    }
}
