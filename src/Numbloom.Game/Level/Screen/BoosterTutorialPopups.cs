using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Level.Screen;

/// <summary>
/// Announces a booster on its tutorial level: its picture, what it does, and a button to go on. Arguments: the
/// booster's sprite, the text id of the announcement, and an extra line (shown when not empty). Closes once, on
/// any button or the back key.
/// </summary>
public sealed class BoosterUnlockedPopup : Lobby.Popups.SimpleMessagePopup
{
    public const string PopupName = GameScreen.BoosterUnlockedPopupName;

    public Image? m_boosterImage { get => m_image; set => m_image = value; }

    public Text? m_extraText { get => m_numberText; set => m_numberText = value; }

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        if (m_extraText != null) m_extraText.gameObject.SetActive(m_extraText.text.Length > 0);
    }
}

/// <summary>Reminds the player, mid-level, that a booster can help. Argument: the booster's sprite.</summary>
public sealed class BoosterReminderPopup : MenuPopup
{
    public const string PopupName = GameScreen.BoosterReminderPopupName;

    public Image? m_boosterImage;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        if (args is { Length: > 0 } && args[0] is string sprite && m_boosterImage != null) m_boosterImage.sprite = sprite;
        base.Show(onPopupResult, args, onPopupShown);
    }

    public override void ClickHandler(string buttonName)
    {
        if (buttonName is "ContinueButton" or "CloseButton") PopUpResult(null);
    }

    protected override void Update()
    {
        if (IsBackKeyReleased()) PopUpResult(null);
    }
}

/// <summary>Builds the two booster popups of the tutorials with the game's popup look.</summary>
public static class BoosterTutorialPopupsBuilder
{
    private static readonly Vector2 PanelSize = new(940, 1000);

    public static void Build(Transform parent)
    {
        BuildUnlocked(parent);
        BuildReminder(parent);
    }

    public static BoosterUnlockedPopup BuildUnlocked(Transform parent)
    {
        var frame = PopupLook.Begin(parent, BoosterUnlockedPopup.PopupName, PanelSize, "");
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "BOOSTER_UNLOCKED";
        // The screen's flying icon is laid over this picture, at the same place.
        var glow = UIBuilder.Image(frame.panel, "Glow", "booster_glow", new Vector2(420, 420));
        glow.raycastTarget = false;
        glow.rectTransform.localPosition = TutorialOverlaysBuilder.BoosterIconStart;
        var image = UIBuilder.Image(frame.panel, "Booster", "booster_line", new Vector2(260, 260));
        image.raycastTarget = false;
        image.preserveAspect = true;
        image.rectTransform.localPosition = TutorialOverlaysBuilder.BoosterIconStart;
        var text = PopupLook.Body(frame.panel, "Text", "", new Vector2(820, 230), new Vector2(0, -640));
        var extra = PopupLook.Body(frame.panel, "ExtraText", "", new Vector2(820, 70), new Vector2(0, -780));
        extra.gameObject.SetActive(false);
        Button(frame.panel, "GOT_IT");
        var popup = frame.root.AddComponent<BoosterUnlockedPopup>();
        // The screen's flying icon lands on this picture: it keeps the popup's size, not the sprite's own.
        popup.m_nativeSize = false;
        popup.m_boosterImage = image;
        popup.m_text = text;
        popup.m_extraText = extra;
        PopupLook.End(frame);
        return popup;
    }

    public static BoosterReminderPopup BuildReminder(Transform parent)
    {
        var frame = PopupLook.Begin(parent, BoosterReminderPopup.PopupName, PanelSize, "");
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "BOOSTER_REMINDER_TITLE";
        var glow = UIBuilder.Image(frame.panel, "Glow", "booster_glow", new Vector2(420, 420));
        glow.raycastTarget = false;
        glow.rectTransform.localPosition = TutorialOverlaysBuilder.BoosterIconStart;
        var image = UIBuilder.Image(frame.panel, "Booster", "booster_line", new Vector2(260, 260));
        image.raycastTarget = false;
        image.preserveAspect = true;
        image.rectTransform.localPosition = TutorialOverlaysBuilder.BoosterIconStart;
        var text = PopupLook.Body(frame.panel, "Text", "", new Vector2(820, 230), new Vector2(0, -640));
        text.gameObject.AddComponent<LocalisedString>().stringId = "BOOSTER_REMINDER_TEXT";
        Button(frame.panel, "GOT_IT");
        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<BoosterReminderPopup>();
        popup.m_boosterImage = image;
        PopupLook.End(frame);
        return popup;
    }

    private static void Button(RectTransform panel, string textId)
    {
        var button = PopupLook.Button(panel, "ContinueButton", "button_green", "", new Vector2(560, PopupLook.ButtonHeight));
        button.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, PopupLook.ButtonHeight), new Vector2(0, 80), new Vector2(0.5f, 0));
        button.GetComponentInChildren<Text>(true)!.gameObject.AddComponent<LocalisedString>().stringId = textId;
    }
}
