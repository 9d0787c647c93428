/*
 * Lays out the settings popup in code and hands the parts that change to SettingsPopup. Build
 * takes a frame from PopupLook, adds the controls, then adds the popup component, fills its fields
 * and ends the frame. Button names are a contract: SettingsPopup.ClickHandler chooses its action
 * by name, so renaming a button here without changing its case there leaves it doing nothing.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Lobby.Popups;

/// <summary>Builds the lobby's settings popup: four switches, the name field, two rows of wide buttons and the version.</summary>
public static class SettingsPopupBuilder
{
    private static readonly Vector2 PanelSize = new(960, 1380);
    /// <summary>
    /// Two fit in a row: centred at -215 and 215, they cover 15 to 415 on either side, leaving 30
    /// between them and 65 to the panel's edges.
    /// </summary>
    private static readonly Vector2 HalfButton = new(400, PopupLook.ButtonHeight);

    public static SettingsPopup Build(Transform parent)
    {
        var frame = PopupLook.Begin(parent, SettingsPopup.PopupName, PanelSize, "");
        Localise(frame.title, "SETTINGS_TITLE");
        PopupLook.CloseButton(frame);

        // Switches 190 wide stand 220 apart, leaving 30 between them. The "on" icons are a
        // starting state; RefreshSwitches replaces them from the profile on each show.
        var sound = Switch(frame.panel, "SoundButton", "icon_sound_on", -330);
        var music = Switch(frame.panel, "MusicButton", "icon_music_on", -110);
        var vibration = Switch(frame.panel, "VibrationButton", "icon_vibration_on", 110);
        var notifications = Switch(frame.panel, "NotificationsButton", "icon_notifications_on", 330);

        var nameLabel = PopupLook.Body(frame.panel, "PlayerNameLabel", "", new Vector2(820, 70), new Vector2(0, -480));
        nameLabel.bold = true;
        Localise(nameLabel, "SETTINGS_PLAYER_NAME");
        var field = PopupLook.Field(frame.panel, "ProfileNameButton", new Vector2(820, 130), new Vector2(0, -580));
        // AcceptsName checks the same limit on closing, so typing cannot produce a name that is
        // too long to be taken.
        field.characterLimit = PlayerProfile.MaxNameLength;

        WideButton(frame.panel, "LanguageButton", "button_blue", "icon_language", "SETTINGS_LANGUAGE", -215, -760);
        WideButton(frame.panel, "RedeemPromoCodeButton", "button_orange", "icon_promo_code", "SETTINGS_PROMO_CODE", 215, -760);
        // Sign-in and backup share one place, because RefreshCloudButtons shows one and hides the
        // other. Move them together.
        var login = WideButton(frame.panel, "OnlineGamesLoginButton", "button_green", "icon_online_games", "SETTINGS_SIGN_IN", -215, -940);
        var backup = WideButton(frame.panel, "OnlineGamesSaveButton", "button_green", "icon_cloud_backup", "SETTINGS_CLOUD_BACKUP", -215, -940);
        WideButton(frame.panel, "ShareButton", "button_blue", "icon_share", "SETTINGS_SHARE", 215, -940);

        var back = PopupLook.Button(frame.panel, "BackToGameButton", "button_green", "", new Vector2(620, PopupLook.ButtonHeight));
        back.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(620, PopupLook.ButtonHeight), new Vector2(0, 130), new Vector2(0.5f, 0));
        Localise(back.GetComponentInChildren<Text>(true)!, "CONTINUE");

        var version = UIBuilder.Text(frame.panel, "VersionText", "", 34, PopupLook.Ink);
        version.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(820, 60), new Vector2(0, 50), new Vector2(0.5f, 0));
        version.raycastTarget = false;

        // SettingsPopup.Awake attaches its typing listener only if m_inputField is set, so that
        // field must be filled before Awake runs; keep these assignments ahead of PopupLook.End.
        var popup = frame.root.AddComponent<SettingsPopup>();
        popup.m_soundImage = sound;
        popup.m_musicImage = music;
        popup.m_vibrationImage = vibration;
        popup.m_notificationsImage = notifications;
        popup.m_inputField = field;
        // Null when the placeholder is not a Text; Show then skips writing the current name.
        popup.m_playerNamePlaceHolderText = field.placeholder as Text;
        popup.m_version = version;
        popup.m_onlineGamesButtonLogin = login.gameObject;
        popup.m_onlineGamesButtonBackup = backup.gameObject;
        PopupLook.End(frame);
        return popup;
    }

    private static void Localise(Text text, string id) => text.gameObject.AddComponent<LocalisedString>().stringId = id;

    private static Image Switch(RectTransform panel, string name, string sprite, float x) =>
        PopupLook.SwitchButton(panel, name, sprite, 190, new Vector2(x, -290));

    private static Button WideButton(RectTransform panel, string name, string sprite, string icon, string textId, float x, float y)
    {
        var button = PopupLook.Button(panel, name, sprite, "", HalfButton);
        button.rectTransform.Place(new Vector2(0.5f, 1), HalfButton, new Vector2(x, y), new Vector2(0.5f, 0.5f));
        var image = UIBuilder.Image(button.transform, "Icon", icon, new Vector2(100, 100));
        image.raycastTarget = false;
        image.preserveAspect = true;
        image.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(30, 0), new Vector2(0, 0.5f));
        var label = button.GetComponentInChildren<Text>(true)!;
        // The inset of 140 clears the icon, which covers 30 to 130 from the button's left edge.
        label.rectTransform.Stretch(140, 10, 24, 10);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 28;
        label.resizeTextMaxSize = 48;
        Localise(label, textId);
        return button;
    }
}
