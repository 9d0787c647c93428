using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI;

namespace Numbloom.Game.Lobby.Popups;

/// <summary>
/// A message with a title, a description, one button and an optional picture (the update and maintenance gates).
/// Its only answer is the button "CloseButton", which answers none; the back key does nothing, so a gate stays
/// until the button is pressed.
/// </summary>
public sealed class MessageWithButtonAndImagePopup : MenuPopup
{
    public const string PopupName = "MessageWithButtonAndImagePopup";

    public Text? m_titleText;
    public Text? m_descriptionText;
    public Text? m_buttonText;
    public Image? m_image;

    /// <summary>
    /// <paramref name="args"/>: up to [title, description, button text, sprite], texts already localised. Texts not
    /// given keep what they had; the image shows only with a sprite in the fourth place.
    /// </summary>
    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        if (args != null)
        {
            SetText(m_titleText, args, 0);
            SetText(m_descriptionText, args, 1);
            SetText(m_buttonText, args, 2);
        }
        var sprite = args != null && args.Length > 3 ? args[3] as string : null;
        if (m_image != null)
        {
            if (!string.IsNullOrEmpty(sprite)) m_image.sprite = sprite;
            m_image.gameObject.SetActive(!string.IsNullOrEmpty(sprite));
        }
        PlaceDescription(m_image != null && m_image.gameObject.activeSelf);
        base.Show(onPopupResult, args, onPopupShown);
    }

    public override void ClickHandler(string buttonName)
    {
        if (buttonName == "CloseButton") PopUpResult(null);
    }

    /// <summary>Where the description sits with a picture above it, and where it sits alone (taking the picture's room).</summary>
    public Vector2 m_descriptionWithImage = new(0, -680);
    public Vector2 m_descriptionSizeWithImage = new(820, 300);
    public Vector2 m_descriptionAlone = new(0, -500);
    public Vector2 m_descriptionSizeAlone = new(820, 600);

    private void PlaceDescription(bool withImage)
    {
        if (m_descriptionText == null) return;
        var rect = m_descriptionText.rectTransform;
        rect.anchoredPosition = withImage ? m_descriptionWithImage : m_descriptionAlone;
        rect.sizeDelta = withImage ? m_descriptionSizeWithImage : m_descriptionSizeAlone;
    }

    private static void SetText(Text? text, object[] args, int index)
    {
        if (text != null && args.Length > index && args[index] is string value) text.text = value;
    }
}
