using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Online;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI;

namespace Numbloom.Game.Lobby.Popups;

/// <summary>
/// The lobby's settings: sound, music, notification and vibration switches, the version, the language and promo-code
/// popups, online-games sign-in and cloud backup, sharing the game and the player's name. Answers
/// [exit, language, promo code]; the other buttons act inside it.
/// </summary>
public sealed class SettingsPopup : MenuPopup
{
    public const string PopupName = "SettingsPopup";
    public const string ShareSubject = "Brambleton!";
    public const string LobbyMusic = "LobbyMusic";
    public const float MusicFade = 0.5f;

    /// <summary>A typed name shorter than this leaves the name as it was.</summary>
    public const int MinNameLength = 3;

    public Image? m_soundImage, m_musicImage, m_notificationsImage, m_vibrationImage;

    public string m_soundEnabledSprite = "icon_sound_on", m_soundDisabledSprite = "icon_sound_off";
    public string m_musicEnabledSprite = "icon_music_on", m_musicDisabledSprite = "icon_music_off";
    public string m_notificationsEnabledSprite = "icon_notifications_on", m_notificationsDisabledSprite = "icon_notifications_off";
    public string m_vibrationEnabledSprite = "icon_vibration_on", m_vibrationDisabledSprite = "icon_vibration_off";

    /// <summary>Sign-in and backup of the online games service; the other phone system's sign-in is never shown.</summary>
    public GameObject? m_onlineGamesButtonLogin, m_iosGamesButtonLogin, m_onlineGamesButtonBackup;

    /// <summary>The name as typed; applied on closing when its length fits.</summary>
    public string m_playerNameText = "";

    public Text? m_playerNamePlaceHolderText, m_version;
    public InputField? m_inputField;

    // The showing whose close has applied the name and saved, so a second close request does neither again.
    private bool m_closed;

    public static readonly bool[] ExitResult = { true, false, false };
    public static readonly bool[] CloseResult = { false, false, false };
    public static readonly bool[] LanguageResult = { false, true, false };
    public static readonly bool[] PromoCodeResult = { false, false, true };

    protected override void Awake()
    {
        base.Awake();
        m_inputField?.onValueChanged.AddListener(text => m_playerNameText = text);
    }

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        m_closed = false;
        if (m_version != null) m_version.text = Application.version + "-Prod";
        RefreshSwitches();
        m_inputField?.SetTextWithoutNotify("");
        m_playerNameText = "";
        if (m_playerNamePlaceHolderText != null) m_playerNamePlaceHolderText.text = Profile?.Name ?? "";
        RefreshCloudButtons();
    }

    public override void ClickHandler(string buttonName)
    {
        var profile = Profile;
        if (buttonName == "ExitButton")
        {
            PopUpResult(ExitResult);
            return;
        }
        if (buttonName is "CloseButton" or "BackToGameButton" || IsBackKeyReleased())
        {
            PopUpResult(CloseResult);
            return;
        }
        switch (buttonName)
        {
            case "VibrationButton":
                if (profile != null) profile.VibrationsEnabled = !profile.VibrationsEnabled;
                RefreshSwitches();
                break;
            case "MusicButton":
                if (profile != null)
                {
                    profile.MusicEnabled = !profile.MusicEnabled;
                    SwitchMusic(profile.MusicEnabled, LobbyMusic);
                }
                RefreshSwitches();
                break;
            case "SoundButton":
                if (profile != null) profile.SoundEnabled = !profile.SoundEnabled;
                RefreshSwitches();
                break;
            case "NotificationsButton":
                if (profile != null)
                {
                    profile.NotificationsEnabled = !profile.NotificationsEnabled;
                    var subscribe = profile.NotificationsEnabled;
                    MenuWiring.Safe("Push topic", () => RemoteConfigManager.Instance?.SubscribeToTopic(subscribe));
                }
                RefreshSwitches();
                break;
            case "LanguageButton":
                PopUpResult(LanguageResult);
                break;
            case "RedeemPromoCodeButton":
                PopUpResult(PromoCodeResult);
                break;
            case "OnlineGamesLoginButton":
                var online = OnlineGamesManager.Instance;
                if (online == null) RefreshCloudButtons();
                else online.Login(_ => RefreshCloudButtons());
                break;
            case "OnlineGamesSaveButton":
                PlayerManager.Instance?.Save(false);
                break;
            case "ShareButton":
                Share();
                break;
        }
    }

    protected override void Update()
    {
        if (IsBackKeyReleased()) PopUpResult(ExitResult);
    }

    /// <summary>Closes as asked, then takes a typed name of 3 to 15 characters and saves the switches and the name once.</summary>
    public override void Hide(bool playSound, bool immediate, object? result)
    {
        base.Hide(playSound, immediate, result);
        if (m_closed) return;
        m_closed = true;
        var profile = Profile;
        if (profile != null && AcceptsName(m_playerNameText)) profile.Name = m_playerNameText;
        m_playerNameText = "";
        // The switches are plain profile values; saving here keeps them when the game is closed right after.
        PlayerManager.Instance?.Save(false);
    }

    /// <summary>Whether a typed name replaces the player's: 3 to 15 characters.</summary>
    public static bool AcceptsName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length >= MinNameLength && name.Length <= PlayerProfile.MaxNameLength;

    /// <summary>Music on starts <paramref name="track"/> with a short cross-fade; off fades the music out.</summary>
    public static void SwitchMusic(bool on, string track)
    {
        var sound = SoundManager.Instance;
        if (sound == null) return;
        if (on) sound.PlayMusic(track, true, true, MusicFade);
        else sound.StopMusic(true, MusicFade);
    }

    private void Share()
    {
        var player = PlayerManager.Instance;
        var profile = Profile;
        if (player != null && profile != null)
            AnalyticsManager.SendEvent("AppShared", new Dictionary<string, object>
            {
                ["level"] = profile.Level + 1,
                ["ve"] = profile.DollarsSpent,
                ["daysPlayed"] = player.GetTotalDaysPlayed(),
            }, true, true, true, true);
        var world = GameWorld.CurrentOrNull;
        var link = world?.Services.Get<GameSettings>()?.StoreWebAddress ?? "";
        MenuWiring.Safe("Sharing the game", () => world?.Services.Get<IShareService>()?.Share(ShareSubject, link));
    }

    private void RefreshSwitches()
    {
        var profile = Profile;
        if (profile == null) return;
        Set(m_soundImage, profile.SoundEnabled, m_soundEnabledSprite, m_soundDisabledSprite);
        Set(m_musicImage, profile.MusicEnabled, m_musicEnabledSprite, m_musicDisabledSprite);
        Set(m_notificationsImage, profile.NotificationsEnabled, m_notificationsEnabledSprite, m_notificationsDisabledSprite);
        Set(m_vibrationImage, profile.VibrationsEnabled, m_vibrationEnabledSprite, m_vibrationDisabledSprite);
    }

    private static void Set(Image? image, bool on, string onSprite, string offSprite)
    {
        if (image != null) image.sprite = on ? onSprite : offSprite;
    }

    /// <summary>Signed in: the backup button; otherwise the sign-in button.</summary>
    public void RefreshCloudButtons()
    {
        m_iosGamesButtonLogin?.SetActive(false);
        var signedIn = OnlineGamesManager.Instance?.Authenticated ?? false;
        m_onlineGamesButtonBackup?.SetActive(signedIn);
        m_onlineGamesButtonLogin?.SetActive(!signedIn);
    }

    private static PlayerProfile? Profile => PlayerManager.Instance?.playerProfile;
}
