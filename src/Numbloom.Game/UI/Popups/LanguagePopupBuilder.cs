/*
 * Assembles the objects of the language chooser and hands them to a SettingsLanguage, which marks
 * the current choice and reacts to presses. Build opens a frame with PopupLook.Begin, fills it
 * while its root is inactive, and switches it on last with PopupLook.End, so the sprites and slots
 * are set before the popup can wake. SettingsLanguage.Languages drives the loop: its order gives
 * the grid place, its button names become object names that CodeOf can look up, and its codes pick
 * the flag, the name and the slot.
 */
using Numbloom.Game.Core.Localisation;
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.UI.Popups;

/// <summary>Builds the language chooser: two columns of five language buttons, each with its flag, name and check mark.</summary>
public static class LanguagePopupBuilder
{
    public const string SelectedSprite = "button_green";
    public const string UnselectedSprite = "scroll_item";

    private static readonly Vector2 PanelSize = new(1010, 1160);
    /// <summary>
    /// Two rows side by side, with centres 474 apart, leave a gap of 14 and span 934 of the panel's
    /// 1010.
    /// </summary>
    private static readonly Vector2 RowSize = new(460, 140);

    /// <summary>Each language's name in its own tongue, by code.</summary>
    public static readonly IReadOnlyDictionary<string, string> Names = new Dictionary<string, string>
    {
        ["en"] = "English",
        ["ru"] = "Русский",
        ["es"] = "Español",
        ["fr"] = "Français",
        ["it"] = "Italiano",
        ["de"] = "Deutsch",
        ["pl"] = "Polski",
        ["ja"] = "日本語",
        ["zh"] = "中文",
        ["ko"] = "한국어",
    };

    /// <summary>The localisation id of the popup's title.</summary>
    public const string TitleId = "LANGUAGE_POPUP_TITLE";

    /// <summary>The popup under <paramref name="parent"/> (normally the popups manager, before it wakes).</summary>
    /// <param name="titleId">The title's localisation id, where the game's texts are loaded; it then follows the language the player picks, at once.</param>
    public static SettingsLanguage Build(Transform parent, string name = SettingsLanguage.PopupName, string title = "Language", string? titleId = null)
    {
        var frame = PopupLook.Begin(parent, name, PanelSize, title);
        if (titleId != null) frame.title.gameObject.AddComponent<LocalisedString>().stringId = titleId;
        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<SettingsLanguage>();
        popup.m_selectedSprite = SelectedSprite;
        popup.m_unselectedSprite = UnselectedSprite;

        for (var i = 0; i < SettingsLanguage.Languages.Length; i++)
        {
            // The code must also be a key of Names, or the lookup for the label throws and the
            // popup is never finished.
            var (buttonName, code) = SettingsLanguage.Languages[i];
            var column = i % 2;
            var row = i / 2;
            // Fills row by row, measured from the panel's top centre to the button's centre. Index
            // 3 is column 1, row 1, so (237, -424); index 9 is row 4, so y is -946 and the button
            // ends at 1016 of the panel's 1160.
            var offset = new Vector2(column == 0 ? -237 : 237, -250 - row * (RowSize.Y + 34));

            // All start with the unselected sprite; MarkCurrentLanguage swaps in the selected one
            // when the popup is shown.
            var background = UIBuilder.Image(frame.panel, buttonName, UnselectedSprite, RowSize);
            background.type = Image.Type.Sliced;
            background.border = PopupLook.ButtonBorder;
            background.rectTransform.Place(new Vector2(0.5f, 1), RowSize, offset, new Vector2(0.5f, 0.5f));
            background.gameObject.AddComponent<Button>().targetGraphic = background;

            var flag = UIBuilder.Image(background.transform, "Flag", "flag_" + code, new Vector2(96, 66));
            flag.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(96, 66), new Vector2(28, 0), new Vector2(0, 0.5f));
            // The picture lies over the button, so it must let presses through to the background.
            flag.raycastTarget = false;

            var label = UIBuilder.Text(background.transform, "Label", Names[code], PopupLook.BodyFontSize, PopupLook.Ink, TextAnchor.MiddleLeft);
            // The insets clear the flag, which ends at 28 + 96 = 124, and the check mark, which
            // takes the last 18 + 64 = 82.
            label.rectTransform.Stretch(140, 10, 84, 10);
            label.bold = true;
            label.resizeTextForBestFit = true;
            label.resizeTextMinSize = 40;
            label.resizeTextMaxSize = PopupLook.BodyFontSize;

            var check = UIBuilder.Image(background.transform, "Check", "icon_check", new Vector2(64, 64));
            check.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-18, 0), new Vector2(1, 0.5f));
            check.raycastTarget = false;

            popup.SetSlot(code, background, check);
        }

        var detector = frame.root.AddComponent<OutsideOfPopupTouchDetector>();
        detector.m_area = frame.panel;
        detector.m_popup = popup;
        PopupLook.End(frame);
        return popup;
    }
}
