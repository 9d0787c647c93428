/*
 * Holds the pause popup of a running level and the code that builds the in-level popups.
 * InGamePopups.BuildSettings creates the buttons under fixed names, and
 * SettingsPopupInGame.ClickHandler acts on those same names, so a rename has to be made on both
 * sides. The three switches change the player's profile at once and redraw their icons, while
 * leaving and continuing both end in Answer, which saves the profile and hands the result back.
 * Text is given as string ids that a LocalisedString on the object turns into words.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Level.Screen;

/// <summary>
/// The pause popup of a level: sound, music and vibration switches; [leave the level, unused]. Shown with [true]
/// when leaving costs the life staked on the play, the leave button first asks again and says so.
/// </summary>
public sealed class SettingsPopupInGame : MenuPopup
{
    /// <summary>
    /// Given to the popup by BuildSettings.
    /// </summary>
    public const string PopupName = "SettingsInGamePopup";
    /// <summary>
    /// Used by both the builder and ClickHandler. It differs from "ExitButton" so that the second
    /// press is told apart from the first.
    /// </summary>
    public const string ConfirmExitButton = "ConfirmExitButton";

    public Image? m_soundIcon, m_musicIcon, m_vibrationIcon;

    /// <summary>The face that asks again before leaving, over the switches.</summary>
    public GameObject? m_leaveConfirm;

    private bool m_leavingCostsLife;

    public bool leavingCostsLife => m_leavingCostsLife;

    /// <summary>
    /// Resets what the last showing left behind before the base class shows the popup, so it opens
    /// on the switches with up-to-date icons. Only a first argument that is the boolean true makes
    /// leaving cost a life; null, an empty array or any other value counts as false.
    /// </summary>
    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        m_leavingCostsLife = args is { Length: > 0 } && args[0] is true;
        m_leaveConfirm?.SetActive(false);
        m_saved = false;
        RefreshIcons();
        base.Show(onPopupResult, args, onPopupShown);
    }

    /// <summary>
    /// Without a profile the switches change nothing. A name not listed here is ignored.
    /// </summary>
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
                    // Reads the setting after it was flipped, so the music follows the new state.
                    Lobby.Popups.SettingsPopup.SwitchMusic(profile.MusicEnabled, GameScreen.LevelMusic);
                }
                RefreshIcons();
                break;
            case "VibrationButton":
                if (profile != null) profile.VibrationsEnabled = !profile.VibrationsEnabled;
                RefreshIcons();
                break;
            case "ExitButton":
                // When a life is at stake, the first press only opens the face that asks again. If
                // leaving is free, the face is already open or there is no such face, the press
                // leaves directly, so the button always does something.
                if (m_leavingCostsLife && m_leaveConfirm != null && !m_leaveConfirm.activeSelf)
                {
                    m_leaveConfirm.SetActive(true);
                    SoundManager.Instance?.Play("PopupOpen");
                }
                else
                {
                    Answer(true);
                }
                break;
            case ConfirmExitButton:
                Answer(true);
                break;
            // Both faces have a "BackToGameButton", and on either it closes the popup and resumes
            // play; it does not lead from the second face back to the switches.
            case "CloseButton":
            case "BackToGameButton":
                Answer(false);
                break;
        }
    }

    protected override void Update()
    {
        // The back key means carrying on, also while the second face is open, so it can never cost
        // a life.
        if (IsBackKeyReleased()) Answer(false);
    }

    // The showing that has saved, so an answer asked for twice before the close saves once.
    private bool m_saved;

    /// <summary>
    /// Ends the popup with [leave, false]. The switches do not save by themselves, so the profile
    /// is saved here, before the result goes out. A second call skips the save but still passes its
    /// result on.
    /// </summary>
    private void Answer(bool leave)
    {
        if (!m_saved)
        {
            m_saved = true;
            PlayerManager.Instance?.Save(false);
        }
        PopUpResult(new[] { leave, false });
    }

    private void RefreshIcons()
    {
        var profile = PlayerManager.Instance?.playerProfile;
        // With no profile the icons keep the pictures they have.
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

    /// <summary>The in-level popups under <paramref name="parent"/> (the popups manager, before it wakes).</summary>
    public static void Build(Transform parent)
    {
        Lobby.Popups.LostPopupsBuilder.Build(parent);
        BuildSettings(parent);
        BoosterTutorialPopupsBuilder.Build(parent);
    }

    /// <summary>
    /// Order matters here: the second face is made after the switches and buttons so that it covers
    /// them, then the title's ribbon is raised above it, and the close button is added last so that
    /// it stays reachable on both faces.
    /// </summary>
    public static SettingsPopupInGame BuildSettings(Transform parent)
    {
        var frame = PopupLook.Begin(parent, SettingsPopupInGame.PopupName, PanelSize, "");
        Localise(frame.title, "PAUSE");
        // The "on" pictures are only a start; Show replaces them with the profile's real state.
        // The three stand 260 apart around the panel's middle.
        var sound = Toggle(frame.panel, "SoundButton", "icon_sound_on", -260);
        var music = Toggle(frame.panel, "MusicButton", "icon_music_on", 0);
        var vibration = Toggle(frame.panel, "VibrationButton", "icon_vibration_on", 260);
        LabelledButton(frame.panel, "BackToGameButton", "button_green", "CONTINUE", 290);
        LabelledButton(frame.panel, "ExitButton", "button_red", "LEAVE_LEVEL", 80);
        var confirm = BuildLeaveConfirm(frame.panel);
        // The ribbon stays over the face that asks again.
        frame.title.transform.parent!.SetAsLastSibling();
        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<SettingsPopupInGame>();
        popup.m_leaveConfirm = confirm;
        // The face starts hidden, so its buttons are not found when the popup wakes.
        foreach (var button in confirm.GetComponentsInChildren<Button>(true)) button.AddOwner(popup);
        popup.m_soundIcon = sound;
        popup.m_musicIcon = music;
        popup.m_vibrationIcon = vibration;
        PopupLook.End(frame);
        return popup;
    }

    /// <summary>The second face of the pause popup: a heart losing one, the warning, leave or carry on.</summary>
    private static GameObject BuildLeaveConfirm(RectTransform panel)
    {
        var face = UIBuilder.Image(panel, "LeaveConfirm", "panel", Vector2.Zero);
        face.type = Image.Type.Sliced;
        face.border = PopupLook.PanelBorder;
        // Created with no size and then stretched to the panel's edges, so it covers the first
        // face completely whatever PanelSize is.
        face.rectTransform.Stretch(0, 0, 0, 0);
        var heart = UIBuilder.Image(face.transform, "Heart", "icon_heart_broken", new Vector2(220, 220));
        heart.raycastTarget = false;
        heart.preserveAspect = true;
        heart.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(220, 220), new Vector2(0, -250), new Vector2(0.5f, 0.5f));
        // A child of the heart, placed from its lower right corner, so it moves along with it.
        var minus = UIBuilder.Text(heart.transform, "Minus", "-1", 88, Color.FromHex("#D63A3A"));
        minus.rectTransform.Place(new Vector2(1, 0), new Vector2(160, 110), new Vector2(20, 30), new Vector2(0.5f, 0.5f));
        minus.bold = true;
        minus.outlineColor = Color.white;
        minus.outlineWidth = 6;
        minus.raycastTarget = false;
        var warning = PopupLook.Body(face.transform, "WarningText", "", new Vector2(820, 200), new Vector2(0, -470));
        warning.bold = true;
        Localise(warning, "LEAVE_LEVEL_COSTS_LIFE");
        // These two sit exactly over the first face's buttons, at 290 and 80 from the bottom, with
        // the same words. Only the leave button's name differs.
        LabelledButton(face.rectTransform, "BackToGameButton", "button_green", "CONTINUE", 290);
        LabelledButton(face.rectTransform, SettingsPopupInGame.ConfirmExitButton, "button_red", "LEAVE_LEVEL", 80);
        face.gameObject.SetActive(false);
        return face.gameObject;
    }

    /// <summary>A text in the player's language; the id itself when there is no table.</summary>
    internal static string Localised(string id)
    {
        // An empty id gives an empty text. Without a profile the language is English, and without
        // a manager or a result from it the id comes back, so "PAUSE" shows as "PAUSE".
        if (string.IsNullOrEmpty(id)) return "";
        var language = PlayerManager.Instance?.playerProfile?.Language ?? LocalisationManager.English;
        return LocalisationManager.Instance?.GetLocalisation(id, language) ?? id;
    }

    private static void Localise(Text text, string id) => text.gameObject.AddComponent<LocalisedString>().stringId = id;

    /// <summary>
    /// The pivot is the button's bottom edge, so fromBottom measures from the panel's edge to the
    /// button's edge. With 290 and 80 the gap between two buttons is 210 less ButtonHeight. The
    /// label is created empty and found again as the button's Text child, which has to exist.
    /// </summary>
    private static void LabelledButton(RectTransform panel, string name, string sprite, string textId, float fromBottom)
    {
        var button = PopupLook.Button(panel, name, sprite, "", new Vector2(620, PopupLook.ButtonHeight));
        button.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(620, PopupLook.ButtonHeight), new Vector2(0, fromBottom), new Vector2(0.5f, 0));
        Localise(button.GetComponentInChildren<Text>(true)!, textId);
    }

    private static Image Toggle(RectTransform panel, string name, string sprite, float x) =>
        PopupLook.SwitchButton(panel, name, sprite, 200, new Vector2(x, -360));
}
