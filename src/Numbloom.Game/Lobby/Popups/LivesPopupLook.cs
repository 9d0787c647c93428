using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Lobby.Popups;

/// <summary>The pieces the lives and lost-level popups share: the heart with its count, the coin refill and the advert button.</summary>
public static class LivesPopupLook
{
    public const string BrokenHeartSkeleton = "broken_heart";
    public const string BrokenHeartAnimation = "anim_CrachHeartPopUp";

    /// <summary>The panel of a popup with the advert button, and of one without it.</summary>
    public static readonly Vector2 PanelSize = new(940, 1180);
    public static readonly Vector2 PanelSizeNoAdvert = new(940, 1020);

    public static Vector2 Panel(bool withAds) => withAds ? PanelSize : PanelSizeNoAdvert;

    /// <summary>The broken heart that plays when a level is lost.</summary>
    public static SkeletonGraphic BrokenHeart(RectTransform panel, float y)
    {
        var go = GameObject.CreateUI("BrokenHeart", panel);
        go.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(340, 340), new Vector2(0, y), new Vector2(0.5f, 0.5f));
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = BrokenHeartSkeleton;
        graphic.raycastTarget = false;
        return graphic;
    }

    /// <summary>A big heart with a number on it (the lives); returns the number's text.</summary>
    public static Text HeartWithCount(RectTransform panel, string sprite, float y)
    {
        var heart = UIBuilder.Image(panel, "Heart", sprite, new Vector2(300, 300));
        heart.raycastTarget = false;
        heart.preserveAspect = true;
        heart.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 300), new Vector2(0, y), new Vector2(0.5f, 0.5f));
        var count = UIBuilder.Text(heart.transform, "LivesText", "", 120, Color.white);
        count.rectTransform.Stretch(20, 40, 20, 20);
        count.bold = true;
        count.outlineColor = PopupLook.TitleOutline;
        count.outlineWidth = 6;
        count.raycastTarget = false;
        return count;
    }

    /// <summary>"BuyLifesForCoinButton": a coin and the price; returns the price's text.</summary>
    public static Text CoinRefillButton(RectTransform panel, float fromBottom)
    {
        var size = new Vector2(720, PopupLook.ButtonHeight);
        var buy = PopupLook.Button(panel, "BuyLifesForCoinButton", "button_green", "", size);
        buy.rectTransform.Place(new Vector2(0.5f, 0), size, new Vector2(0, fromBottom), new Vector2(0.5f, 0));
        var caption = buy.GetComponentInChildren<Text>(true)!;
        caption.rectTransform.Stretch(40, 0, 330, 0);
        caption.resizeTextForBestFit = true;
        caption.resizeTextMinSize = 30;
        caption.resizeTextMaxSize = PopupLook.ButtonFontSize;
        Localise(caption, "REFILL_LIVES");
        var coin = UIBuilder.Image(buy.transform, "Coin", "icon_coin", new Vector2(90, 90));
        coin.raycastTarget = false;
        coin.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(90, 90), new Vector2(-250, 0), new Vector2(0.5f, 0.5f));
        var price = UIBuilder.Text(buy.transform, "PriceText", "", PopupLook.ButtonFontSize, Color.white);
        price.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(190, 120), new Vector2(-110, 0), new Vector2(0.5f, 0.5f));
        price.bold = true;
        price.outlineColor = Color.FromHex("#2E6B1F");
        price.outlineWidth = 4;
        price.raycastTarget = false;
        return price;
    }

    /// <summary>"ADButton": a video sign, the words, and what the advert gives (<paramref name="prizeSprite"/>).</summary>
    public static void AdvertButton(RectTransform panel, float fromBottom, string textId, string prizeSprite)
    {
        var size = new Vector2(720, PopupLook.ButtonHeight);
        var button = PopupLook.Button(panel, "ADButton", "button_blue", "", size);
        button.rectTransform.Place(new Vector2(0.5f, 0), size, new Vector2(0, fromBottom), new Vector2(0.5f, 0));
        var video = UIBuilder.Image(button.transform, "Video", "icon_video", new Vector2(110, 110));
        video.raycastTarget = false;
        video.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(85, 0), new Vector2(0.5f, 0.5f));
        var caption = button.GetComponentInChildren<Text>(true)!;
        caption.rectTransform.Stretch(160, 0, 150, 0);
        // One line that shrinks to fit, as on every button.
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;
        caption.resizeTextForBestFit = true;
        caption.resizeTextMinSize = 30;
        caption.resizeTextMaxSize = 56;
        Localise(caption, textId);
        var prize = UIBuilder.Image(button.transform, "Prize", prizeSprite, new Vector2(100, 100));
        prize.raycastTarget = false;
        prize.preserveAspect = true;
        prize.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(100, 100), new Vector2(-85, 0), new Vector2(0.5f, 0.5f));
        var plus = UIBuilder.Text(prize.transform, "Plus", "+1", 44, Color.white);
        plus.rectTransform.Place(new Vector2(1, 0), new Vector2(90, 60), new Vector2(-10, 20), new Vector2(0.5f, 0.5f));
        plus.bold = true;
        plus.outlineColor = PopupLook.Ink;
        plus.outlineWidth = 4;
        plus.raycastTarget = false;
    }

    /// <summary>A wide button with a localised label, <paramref name="fromBottom"/> above the panel's bottom.</summary>
    public static void LabelledButton(RectTransform panel, string name, string sprite, string textId, float fromBottom)
    {
        var size = new Vector2(720, PopupLook.ButtonHeight);
        var button = PopupLook.Button(panel, name, sprite, "", size);
        button.rectTransform.Place(new Vector2(0.5f, 0), size, new Vector2(0, fromBottom), new Vector2(0.5f, 0));
        Localise(button.GetComponentInChildren<Text>(true)!, textId);
    }

    /// <summary>A clock and a text beside it; returns the text.</summary>
    public static Text Timer(RectTransform panel, float y)
    {
        var row = GameObject.CreateUI("Timer", panel);
        row.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(600, 100), new Vector2(0, y), new Vector2(0.5f, 0.5f));
        var clock = UIBuilder.Image(row.transform, "Clock", "icon_clock", new Vector2(90, 90));
        clock.raycastTarget = false;
        clock.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(190, 0), new Vector2(0.5f, 0.5f));
        var text = UIBuilder.Text(row.transform, "TimerText", "", 64, PopupLook.Ink, TextAnchor.MiddleLeft);
        text.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(320, 100), new Vector2(415, 0), new Vector2(0.5f, 0.5f));
        text.bold = true;
        text.raycastTarget = false;
        return text;
    }

    public static void Localise(Text text, string id) => text.gameObject.AddComponent<LocalisedString>().stringId = id;

    /// <summary>"LEVEL" in the player's language and the level counted from 1.</summary>
    public static string LevelText()
    {
        var player = PlayerManager.Instance?.playerProfile;
        var word = LocalisationManager.Instance?.GetLocalisation("LEVEL", player?.Language ?? LocalisationManager.English) ?? "Level";
        return $"{word} {(player?.Level ?? 0) + 1}";
    }

    /// <summary>A remote integer, through the player manager's remote configuration when there is one.</summary>
    public static int RemoteInt(string key) => PlayerManager.Instance?.remoteConfig.GetInt(key) ?? RemoteConfigManager.Instance?.GetInt(key) ?? 0;
}
