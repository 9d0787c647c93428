/*
 * Builds the popup's object tree in code and hands its parts to the PromoCodePopup that drives
 * them. Form and unavailable line are alternatives on the panel, and the overlay is created after
 * both so that it covers them. Only layout and fixed captions are settled here; the popup decides
 * at run time which parts show.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.UI.Popups;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Shop.PromoCodes;

/// <summary>Builds the promo-code popup: the code field and its button, the user id line, and the overlay with its messages.</summary>
public static class PromoCodePopupBuilder
{
    private static readonly Vector2 PanelSize = new(940, 1060);

    /// <summary>
    /// The returned popup still needs Show, which writes the user id and turns on either the form
    /// or the unavailable line.
    /// </summary>
    public static PromoCodePopup Build(Transform parent)
    {
        var frame = PopupLook.Begin(parent, PromoCodePopup.PopupName, PanelSize, "");
        Localise(frame.title, "PROMO_CODE_TITLE");
        PopupLook.CloseButton(frame);

        var ticket = UIBuilder.Image(frame.panel, "Ticket", "icon_promo_code", new Vector2(180, 180));
        ticket.raycastTarget = false;
        ticket.preserveAspect = true;
        ticket.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(180, 180), new Vector2(0, -230), new Vector2(0.5f, 0.5f));

        // Stretched over the whole panel, so offsets inside it read like the panel's own, and one
        // SetActive hides field and button together.
        var form = UIBuilder.Container(frame.panel, "Form");
        form.Stretch(0, 0, 0, 0);
        var field = PopupLook.Field(form, "CodeField", new Vector2(820, 130), new Vector2(0, -410), 40);
        // Counted out: 27 characters up to the inner brace, 39 for eight 0x00 bytes with commas, 2
        // closing braces.
        field.characterLimit = 68; // the longest GUID form, the hexadecimal structure
        Localise((Text)field.placeholder!, "PROMO_CODE_HINT");
        var submit = PopupLook.Button(form, "SubmitButton", "button_green", "", new Vector2(560, PopupLook.ButtonHeight));
        submit.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, PopupLook.ButtonHeight), new Vector2(0, -590), new Vector2(0.5f, 0.5f));
        Localise(submit.GetComponentInChildren<Text>(true)!, "PROMO_CODE_SUBMIT");

        var unavailable = PopupLook.Body(frame.panel, "UnavailableText", "", new Vector2(800, 300), new Vector2(0, -500));
        Localise(unavailable, "PROMO_CODE_UNAVAILABLE");

        // The text is its own button, so it must take raycasts. Its object name has to match the
        // case in PromoCodePopup.ClickHandler, as does SubmitButton.
        var userId = UIBuilder.Text(frame.panel, "CopyUserIdButton", "", 34, PopupLook.Ink);
        userId.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(860, 130), new Vector2(0, 60), new Vector2(0.5f, 0));
        userId.raycastTarget = true;
        userId.gameObject.AddComponent<Button>().targetGraphic = userId;

        // The overlay over the panel while the code is checked or an error is read; it takes every press.
        var hide = UIBuilder.Image(frame.panel, "Hide", "panel", Vector2.Zero);
        hide.type = Image.Type.Sliced;
        hide.border = PopupLook.PanelBorder;
        hide.rectTransform.Stretch(0, 0, 0, 0);
        hide.raycastTarget = true;
        // The waiting pair and the error pair share the same space; PromoCodePopup.Overlay never
        // turns on both.
        var connecting = PopupLook.Body(hide.transform, "ConnectingText", "", new Vector2(800, 120), new Vector2(0, -560));
        Localise(connecting, "PROMO_CODE_CONNECTING");
        var spinner = UIBuilder.Image(hide.transform, "Spinner", "loading_spinner", new Vector2(200, 200));
        spinner.raycastTarget = false;
        spinner.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(200, 200), new Vector2(0, -360), new Vector2(0.5f, 0.5f));
        spinner.gameObject.AddComponent<AnimatedRotate>().m_rotationSpeed = -300f;
        // No fixed string id here: the popup writes the message for the state it enters.
        var error = PopupLook.Body(hide.transform, "ErrorText", "", new Vector2(800, 260), new Vector2(0, -420));
        error.bold = true;
        var tap = PopupLook.Body(hide.transform, "TapToContinue", "", new Vector2(800, 90), new Vector2(0, -640));
        tap.color = new Color(PopupLook.Ink.r, PopupLook.Ink.g, PopupLook.Ink.b, 0.7f);
        Localise(tap, "TAP_TO_CONTINUE");
        // The ribbon stays over the overlay.
        frame.title.transform.parent!.SetAsLastSibling();

        // The popup null-checks these fields, so a forgotten assignment raises no error; that part
        // just stops responding.
        var popup = frame.root.AddComponent<PromoCodePopup>();
        popup.m_hide = hide.gameObject;
        popup.m_connectingText = connecting.gameObject;
        popup.m_connectingSpinner = spinner.gameObject;
        popup.m_errorText = error;
        popup.m_errorTapToContinue = tap.gameObject;
        popup.m_input = field;
        popup.m_userIdText = userId;
        popup.m_form = form.gameObject;
        popup.m_unavailable = unavailable.gameObject;
        // Hidden until a state calls for it, otherwise it would cover the form.
        hide.gameObject.SetActive(false);
        PopupLook.End(frame);
        return popup;
    }

    private static void Localise(Text text, string id) => text.gameObject.AddComponent<LocalisedString>().stringId = id;
}
