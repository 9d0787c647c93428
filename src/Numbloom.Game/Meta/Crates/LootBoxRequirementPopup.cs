/*
 * Builds the crate requirement popups in code and fills in their message when they are shown.
 * BuildAll runs Build once per kind, which lays out the panel and stores the text id and the body
 * label on the component. Show later looks that id up in the player's language and puts the number
 * from its first argument into it. Any button, or releasing Escape, ends the popup with the result
 * true.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Meta.Crates;

/// <summary>
/// Tells what a crate still needs before it opens. Three of them exist, one per kind of crate, each with its own
/// text; a "{0}" in the text takes the number it is shown with (paws missing, level to reach).
/// </summary>
public sealed class LootBoxRequirementPopup : MenuPopup
{
    public const string FlowerPopupName = "LootBoxRequirementPopup";
    public const string PawsPopupName = "LootBoxPawsRequirementPopup";
    public const string LevelsPopupName = "LootBoxLevelsRequirementPopup";

    /// <summary>
    /// Id of the body text, set by Build; it is also what the player sees when no translation is
    /// returned.
    /// </summary>
    public string m_localisation = "";
    public Text? m_text;

    /// <summary>
    /// The text is looked up on each showing, so a changed language or number takes effect the next
    /// time the popup opens. Without a profile the language is "en".
    /// </summary>
    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        if (m_text == null) return;
        var language = PlayerManager.Instance?.playerProfile?.Language ?? "en";
        var text = LocalisationManager.Instance?.GetLocalisation(m_localisation, language) ?? m_localisation;
        m_text.text = FormatText(text, args);
    }

    /// <summary>Every "{0}" becomes the first argument as a whole number; without one the text stays as it is.</summary>
    public static string FormatText(string text, object[]? args)
    {
        // With 12 as the argument, "Collect {0} more" becomes "Collect 12 more"; with null or
        // empty arguments the "{0}" stays visible, so callers of a text with a placeholder must
        // pass the number.
        if (!text.Contains("{0}") || args is not { Length: > 0 } || args[0] == null) return text;
        // The conversion throws for an argument that is not numeric or does not fit an int, and
        // rounds a fraction to the nearest whole number.
        var number = Convert.ToInt32(args[0], CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        return text.Replace("{0}", number);
    }

    /// <summary>
    /// The button's name is not looked at, so a button added here closes the popup too unless this
    /// method tells them apart.
    /// </summary>
    public override void ClickHandler(string buttonName) => PopUpResult(true);

    protected override void Update()
    {
        if (gameObject.world.Input.GetKeyUp(KeyCode.Escape)) PopUpResult(true);
    }

    /// <summary>The three popups under <paramref name="parent"/> (the popups manager, before it wakes).</summary>
    public static void BuildAll(Transform parent)
    {
        Build(parent, FlowerPopupName, "LOOTBOX_REQUIREMENT_FLOWER", "icon_collection");
        Build(parent, PawsPopupName, "LOOTBOX_REQUIREMENT_PAWS", "icon_paw");
        Build(parent, LevelsPopupName, "LOOTBOX_REQUIREMENT_LEVELS", "icon_star");
    }

    /// <summary>
    /// Only the object name, text id and badge icon differ between the kinds; a layout change here
    /// reaches all of them.
    /// </summary>
    private static LootBoxRequirementPopup Build(Transform parent, string name, string textId, string icon)
    {
        var frame = PopupLook.Begin(parent, name, new Vector2(900, 820), "");
        // The frame starts with an empty title because this component supplies it from the id.
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "LOOTBOX_REQUIREMENT_TITLE";
        PopupLook.CloseButton(frame);
        var crate = UIBuilder.Image(frame.panel, "Crate", "loot_crate_base", new Vector2(300, 214));
        crate.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 214), new Vector2(-40, -250), new Vector2(0.5f, 0.5f));
        // The pictures are decoration, so they are kept from taking pointer input.
        crate.raycastTarget = false;
        var lid = UIBuilder.Image(frame.panel, "Lid", "loot_crate_lid", new Vector2(330, 108));
        lid.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(330, 108), new Vector2(-40, -160), new Vector2(0.5f, 0.5f));
        lid.raycastTarget = false;
        var badge = UIBuilder.Image(frame.panel, "Icon", icon, new Vector2(130, 130));
        badge.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(130, 130), new Vector2(130, -300), new Vector2(0.5f, 0.5f));
        badge.preserveAspect = true;
        badge.raycastTarget = false;
        // The body starts empty and gets no LocalisedString, unlike the title and the button,
        // because Show has to put the number into it.
        var text = PopupLook.Body(frame.panel, "RequirementText", "", new Vector2(780, 200), new Vector2(0, -500));
        var ok = PopupLook.Button(frame.panel, "OkButton", "button_green", "", new Vector2(420, PopupLook.ButtonHeight));
        ok.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(420, PopupLook.ButtonHeight), new Vector2(0, 90), new Vector2(0.5f, 0));
        // The label is searched for among inactive children as well; the button must contain a
        // Text, or this line throws.
        ok.GetComponentInChildren<Text>(true)!.gameObject.AddComponent<LocalisedString>().stringId = "GOT_IT";
        var popup = frame.root.AddComponent<LootBoxRequirementPopup>();
        popup.m_localisation = textId;
        // Show returns early without this reference and would leave the body empty.
        popup.m_text = text;
        PopupLook.End(frame);
        return popup;
    }
}
