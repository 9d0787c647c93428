/*
 * Asks the player to accept the terms and records the answer. Build lays out the popup with two
 * link buttons and an accept button, named by the constants that ClickHandler compares. The links
 * only open a page and leave the popup waiting; Accept stores the consent in the player's profile,
 * saves, reports it and then answers through PopUpResult.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Shop;

/// <summary>
/// The terms before a level: the terms and privacy pages open in the browser; the accept button records the
/// player's consent, saves it at once and answers true.
/// </summary>
public sealed class TermsPopup : MenuPopup
{
    public const string PopupName = "TermsPopup";
    public const string TermsButton = "TermsButton";
    public const string PrivacyButton = "PrivacyButton";
    public const string AcceptButton = "AcceptButton";

    public override void ClickHandler(string buttonName)
    {
        // Only the two links have cases; any other name goes on to Accept, so a new button needs a
        // case of its own that returns.
        switch (buttonName)
        {
            case TermsButton:
                Open(s => s.TermsUrl);
                return;
            case PrivacyButton:
                Open(s => s.PrivacyUrl);
                return;
        }
        Accept();
    }

    private void Open(Func<GameSettings, string> page)
    {
        var settings = gameObject.world.Services.Get<GameSettings>();
        // Missing settings give an empty address, so the one length check below covers both cases.
        // The popup then stays open with only a warning logged.
        var url = settings != null ? page(settings) : "";
        if (url.Length == 0)
        {
            Debug.LogWarning("TermsPopup: no page address is set.");
            return;
        }
        Application.OpenURL(url);
    }

    private void Accept()
    {
        var player = PlayerManager.Instance;
        if (player?.playerProfile is { } profile)
        {
            // Set before Save, so that the saved profile already holds the consent.
            profile.AcceptedTerms = true;
            player.Save(true);
            // The level is sent one higher than the profile stores it: a stored 4 is reported as
            // 5.
            AnalyticsManager.SendEvent("TermsAccepted", new Dictionary<string, object>
            {
                ["level"] = profile.Level + 1,
                ["ve"] = profile.DollarsSpent,
                ["daysPlayed"] = player.GetTotalDaysPlayed(),
            }, true, true, true, true);
        }
        // Outside the profile check, so the popup answers even when there is no profile to write
        // to.
        PopUpResult(true);
    }

    /// <summary>The popup under <paramref name="parent"/> (the popups manager, before it wakes).</summary>
    public static TermsPopup Build(Transform parent)
    {
        // Title, body and button texts start empty; the LocalisedString added to each names the
        // text to show.
        var frame = PopupLook.Begin(parent, PopupName, new Vector2(940, 1000), "");
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "TERMS_TITLE";
        var text = PopupLook.Body(frame.panel, "TermsText", "", new Vector2(820, 360), new Vector2(0, -330));
        text.gameObject.AddComponent<LocalisedString>().stringId = "TERMS_TEXT";
        Link(frame.panel, TermsButton, "TERMS_LINK", -205);
        Link(frame.panel, PrivacyButton, "PRIVACY_LINK", 205);
        var accept = PopupLook.Button(frame.panel, AcceptButton, "button_green", "", new Vector2(620, PopupLook.ButtonHeight));
        accept.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(620, PopupLook.ButtonHeight), new Vector2(0, 80), new Vector2(0.5f, 0));
        accept.GetComponentInChildren<Text>(true)!.gameObject.AddComponent<LocalisedString>().stringId = "TERMS_ACCEPT";
        var popup = frame.root.AddComponent<TermsPopup>();
        PopupLook.End(frame);
        return popup;
    }

    /// <summary>
    /// Adds one link button, centred x units from the panel's middle. At 380 wide, -205 and 205
    /// span -395 to -15 and 15 to 395, leaving a gap of 30.
    /// </summary>
    private static void Link(RectTransform panel, string name, string textId, float x)
    {
        var button = PopupLook.Button(panel, name, "button_blue", "", new Vector2(380, 130));
        button.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(380, 130), new Vector2(x, 300), new Vector2(0.5f, 0));
        var label = button.GetComponentInChildren<Text>(true)!;
        label.rectTransform.Stretch(24, 0, 24, 0);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 30;
        // The font size the button came with becomes the upper limit, so best fit only ever
        // shrinks the label, down to 30.
        label.resizeTextMaxSize = label.fontSize;
        label.gameObject.AddComponent<LocalisedString>().stringId = textId;
    }
}
