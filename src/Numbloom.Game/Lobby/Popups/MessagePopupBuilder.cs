using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Lobby.Popups;

/// <summary>
/// Builds the message popup's object tree. The texts are found by name as well: "TitlelText", "ExplanationText"
/// and the button label "TextContinue"; the picture is "Image" and the one button "CloseButton".
/// </summary>
public static class MessagePopupBuilder
{
    private static readonly Vector2 PanelSize = new(940, 1080);

    /// <summary>The popup under <paramref name="parent"/> (normally the popups manager, before it wakes).</summary>
    public static MessageWithButtonAndImagePopup Build(Transform parent, string name = MessageWithButtonAndImagePopup.PopupName)
    {
        var frame = PopupLook.Begin(parent, name, PanelSize, "", "TitlelText");
        var panel = frame.panel;

        var image = UIBuilder.Image(panel, "Image", null, new Vector2(300, 300));
        image.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 300), new Vector2(0, -330), new Vector2(0.5f, 0.5f));
        image.preserveAspect = true;
        image.raycastTarget = false;

        var description = PopupLook.Body(panel, "ExplanationText", "", new Vector2(820, 300), new Vector2(0, -680));

        var button = PopupLook.Button(panel, "CloseButton", "button_green", "OK", new Vector2(560, PopupLook.ButtonHeight), "TextContinue");
        button.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, PopupLook.ButtonHeight), new Vector2(0, 80), new Vector2(0.5f, 0));

        var popup = frame.root.AddComponent<MessageWithButtonAndImagePopup>();
        popup.m_titleText = frame.title;
        popup.m_descriptionText = description;
        popup.m_buttonText = button.GetComponentInChildren<Text>(true);
        popup.m_image = image;
        PopupLook.End(frame);
        return popup;
    }
}
