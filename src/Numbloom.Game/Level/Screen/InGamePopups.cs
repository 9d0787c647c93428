using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Level.Screen;

/// <summary>After a lost level with lives left: retry (a boxed true) or leave (false).</summary>
public sealed class LostPopupLivesLeft : MenuPopup
{
    public const string PopupName = "LostPopupLivesLeft";

    public Text? m_levelText;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        InGamePopups.SetLevelText(m_levelText);
        base.Show(onPopupResult, args, onPopupShown);
    }

    public override void ClickHandler(string buttonName) => PopUpResult(buttonName == "RetryButton");

    protected override void Update()
    {
        if (IsBackKeyReleased()) PopUpResult(false);
    }
}

/// <summary>After a lost level with no lives: [proceed, retry now] — new lives for coins, or leave.</summary>
public sealed class LostPopupNoLives : MenuPopup
{
    public const string PopupName = "LostPopupNoLives";

    public Text? m_levelText;
    public Text? m_priceText;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        InGamePopups.SetLevelText(m_levelText);
        if (m_priceText != null) m_priceText.text = InGamePopups.RemoteInt("lifePrice").ToString();
        base.Show(onPopupResult, args, onPopupShown);
    }

    public override void ClickHandler(string buttonName)
    {
        switch (buttonName)
        {
            case "BuyLifesForCoinButton":
                {
                    var player = PlayerManager.Instance;
                    var price = InGamePopups.RemoteInt("lifePrice");
                    if (player?.playerProfile is { } profile && price >= 0 && profile.Coins >= price)
                    {
                        player.ChangeCoins(-price);
                        player.ChangeLives(InGamePopups.RemoteInt("maxLives"));
                        PopUpResult(new[] { true, true });
                    }
                    else
                    {
                        PopUpResult(new[] { true, false });
                    }
                    break;
                }
            case "CloseButton":
                PopUpResult(new[] { false, false });
                break;
        }
    }

    protected override void Update()
    {
        if (IsBackKeyReleased()) PopUpResult(new[] { false, false });
    }
}

/// <summary>The pause popup of a level: sound, music and vibration switches; [leave the level, unused].</summary>
public sealed class SettingsPopupInGame : MenuPopup
{
    public const string PopupName = "SettingsInGamePopup";

    public Image? m_soundIcon, m_musicIcon, m_vibrationIcon;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        RefreshIcons();
        base.Show(onPopupResult, args, onPopupShown);
    }

    public override void ClickHandler(string buttonName)
    {
        var profile = PlayerManager.Instance?.playerProfile;
        switch (buttonName)
        {
            case "SoundButton":
                if (profile != null) profile.SoundEnabled = !profile.SoundEnabled;
                RefreshIcons();
                break;
            case "MusicButton":
                if (profile != null)
                {
                    profile.MusicEnabled = !profile.MusicEnabled;
                    if (profile.MusicEnabled) SoundManager.Instance?.Play("LevelMusic");
                }
                RefreshIcons();
                break;
            case "VibrationButton":
                if (profile != null) profile.VibrationsEnabled = !profile.VibrationsEnabled;
                RefreshIcons();
                break;
            case "ExitButton":
                Answer(true);
                break;
            case "CloseButton":
            case "BackToGameButton":
                Answer(false);
                break;
        }
    }

    protected override void Update()
    {
        if (IsBackKeyReleased()) Answer(false);
    }

    private void Answer(bool leave)
    {
        PlayerManager.Instance?.Save(false);
        PopUpResult(new[] { leave, false });
    }

    private void RefreshIcons()
    {
        var profile = PlayerManager.Instance?.playerProfile;
        if (profile == null) return;
        if (m_soundIcon != null) m_soundIcon.sprite = profile.SoundEnabled ? "icon_sound_on" : "icon_sound_off";
        if (m_musicIcon != null) m_musicIcon.sprite = profile.MusicEnabled ? "icon_music_on" : "icon_music_off";
        if (m_vibrationIcon != null) m_vibrationIcon.sprite = profile.VibrationsEnabled ? "icon_vibration_on" : "icon_vibration_off";
    }
}

/// <summary>Builds the in-level popups with the game's popup look.</summary>
public static class InGamePopups
{
    private static readonly Vector2 PanelSize = new(940, 1000);

    /// <summary>The three in-level popups under <paramref name="parent"/> (the popups manager, before it wakes).</summary>
    public static void Build(Transform parent)
    {
        BuildLivesLeft(parent);
        BuildNoLives(parent);
        BuildSettings(parent);
        BoosterTutorialPopupsBuilder.Build(parent);
    }

    public static LostPopupLivesLeft BuildLivesLeft(Transform parent)
    {
        var frame = PopupLook.Begin(parent, LostPopupLivesLeft.PopupName, PanelSize, "");
        Localise(frame.title, "LEVEL_FAILED");
        Heart(frame.panel, "icon_heart", -330);
        var level = PopupLook.Body(frame.panel, "LevelText", "", new Vector2(820, 90), new Vector2(0, -520));
        var hint = PopupLook.Body(frame.panel, "RetryText", "", new Vector2(820, 160), new Vector2(0, -640));
        Localise(hint, "LOST_RETRY_COSTS_LIFE");
        LabelledButton(frame.panel, "RetryButton", "button_green", "RETRY", 80);
        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<LostPopupLivesLeft>();
        popup.m_levelText = level;
        PopupLook.End(frame);
        return popup;
    }

    public static LostPopupNoLives BuildNoLives(Transform parent)
    {
        var frame = PopupLook.Begin(parent, LostPopupNoLives.PopupName, PanelSize, "");
        Localise(frame.title, "OUT_OF_LIVES");
        Heart(frame.panel, "icon_heart", -330);
        var level = PopupLook.Body(frame.panel, "LevelText", "", new Vector2(820, 90), new Vector2(0, -520));
        var hint = PopupLook.Body(frame.panel, "RefillText", "", new Vector2(820, 160), new Vector2(0, -640));
        Localise(hint, "REFILL_LIVES_HINT");
        var buy = PopupLook.Button(frame.panel, "BuyLifesForCoinButton", "button_green", "", new Vector2(560, PopupLook.ButtonHeight));
        buy.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, PopupLook.ButtonHeight), new Vector2(0, 80), new Vector2(0.5f, 0));
        var label = buy.GetComponentInChildren<Text>(true)!;
        label.rectTransform.Stretch(150, 0, 40, 0);
        var coin = UIBuilder.Image(buy.transform, "Coin", "icon_coin", new Vector2(90, 90));
        coin.raycastTarget = false;
        coin.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(60, 0), new Vector2(0, 0.5f));
        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<LostPopupNoLives>();
        popup.m_levelText = level;
        popup.m_priceText = label;
        PopupLook.End(frame);
        return popup;
    }

    public static SettingsPopupInGame BuildSettings(Transform parent)
    {
        var frame = PopupLook.Begin(parent, SettingsPopupInGame.PopupName, PanelSize, "");
        Localise(frame.title, "PAUSE");
        var sound = Toggle(frame.panel, "SoundButton", "icon_sound_on", -260);
        var music = Toggle(frame.panel, "MusicButton", "icon_music_on", 0);
        var vibration = Toggle(frame.panel, "VibrationButton", "icon_vibration_on", 260);
        LabelledButton(frame.panel, "BackToGameButton", "button_green", "CONTINUE", 290);
        LabelledButton(frame.panel, "ExitButton", "button_red", "LEAVE_LEVEL", 80);
        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<SettingsPopupInGame>();
        popup.m_soundIcon = sound;
        popup.m_musicIcon = music;
        popup.m_vibrationIcon = vibration;
        PopupLook.End(frame);
        return popup;
    }

    internal static void SetLevelText(Text? text)
    {
        if (text == null) return;
        var player = PlayerManager.Instance?.playerProfile;
        var word = LocalisationManager.Instance?.GetLocalisation("LEVEL", player?.Language ?? LocalisationManager.English) ?? "Level";
        text.text = $"{word} {(player?.Level ?? 0) + 1}";
    }

    /// <summary>A text in the player's language; the id itself when there is no table.</summary>
    internal static string Localised(string id)
    {
        if (string.IsNullOrEmpty(id)) return "";
        var language = PlayerManager.Instance?.playerProfile?.Language ?? LocalisationManager.English;
        return LocalisationManager.Instance?.GetLocalisation(id, language) ?? id;
    }

    internal static int RemoteInt(string key) => PlayerManager.Instance?.remoteConfig.GetInt(key) ?? RemoteConfigManager.Instance?.GetInt(key) ?? 0;

    private static void Localise(Text text, string id) => text.gameObject.AddComponent<LocalisedString>().stringId = id;

    private static void Heart(RectTransform panel, string sprite, float y)
    {
        var image = UIBuilder.Image(panel, "Heart", sprite, new Vector2(220, 220));
        image.raycastTarget = false;
        image.preserveAspect = true;
        image.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(220, 220), new Vector2(0, y), new Vector2(0.5f, 0.5f));
    }

    private static void LabelledButton(RectTransform panel, string name, string sprite, string textId, float fromBottom)
    {
        var button = PopupLook.Button(panel, name, sprite, "", new Vector2(620, PopupLook.ButtonHeight));
        button.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(620, PopupLook.ButtonHeight), new Vector2(0, fromBottom), new Vector2(0.5f, 0));
        Localise(button.GetComponentInChildren<Text>(true)!, textId);
    }

    private static Image Toggle(RectTransform panel, string name, string sprite, float x)
    {
        var back = UIBuilder.Image(panel, name, "button_blue", new Vector2(200, 200));
        back.type = Image.Type.Sliced;
        back.border = PopupLook.ButtonBorder;
        back.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(200, 200), new Vector2(x, -360), new Vector2(0.5f, 0.5f));
        back.gameObject.AddComponent<Button>();
        var icon = UIBuilder.Image(back.transform, "Icon", sprite, new Vector2(130, 130));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        return icon;
    }
}
