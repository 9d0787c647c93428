/*
 * Builds the flowers help popup in code and closes it on request. Build makes the frame, stacks
 * three rows of picture and text, adds the confirm button, and attaches the popup component to the
 * frame's root before ending the frame and returning the component. Texts are created empty and
 * get a LocalisedString with a string id. Once open, a click or the Escape key ends it through
 * PopUpResult.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Meta.Flowers;

/// <summary>"TutorialPopup": how the flowers work, in three pictures, from the info buttons of the collection page and the flower screen.</summary>
public sealed class FlowerTutorialPopup : MenuPopup
{
    /// <summary>
    /// The button name is not looked at, so the close button and the confirm button give the same
    /// result, true.
    /// </summary>
    public override void ClickHandler(string buttonName) => PopUpResult(true);

    protected override void Update()
    {
        if (gameObject.world.Input.GetKeyUp(KeyCode.Escape)) PopUpResult(true);
    }

    public static FlowerTutorialPopup Build(Transform parent)
    {
        var frame = PopupLook.Begin(parent, FlowerScreen.InfoPopupName, new Vector2(920, 1180), "");
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "FLOWERS_INFO_TITLE";
        PopupLook.CloseButton(frame);
        var rows = new[] { ("ingredient_water", "FLOWERS_INFO_INGREDIENTS"), ("flower_1_2", "FLOWERS_INFO_FEED"), ("gift_box_flower", "FLOWERS_INFO_GIFT") };
        for (var i = 0; i < rows.Length; i++)
        {
            var (sprite, textId) = rows[i];
            // Rows are centred at y -250, -500 and -750; with pictures 190 high, 60 units stay
            // free between neighbours.
            var y = -250 - i * 250;
            var icon = UIBuilder.Image(frame.panel, $"Picture{i}", sprite, new Vector2(190, 190));
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            icon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(190, 190), new Vector2(-300, y), new Vector2(0.5f, 0.5f));
            var text = PopupLook.Body(frame.panel, $"Text{i}", "", new Vector2(560, 210), new Vector2(110, y));
            text.alignment = TextAnchor.MiddleLeft;
            text.gameObject.AddComponent<LocalisedString>().stringId = textId;
        }
        var ok = PopupLook.Button(frame.panel, "OkButton", "button_green", "", new Vector2(420, PopupLook.ButtonHeight));
        ok.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(420, PopupLook.ButtonHeight), new Vector2(0, 90), new Vector2(0.5f, 0));
        ok.GetComponentInChildren<Text>(true)!.gameObject.AddComponent<LocalisedString>().stringId = "GOT_IT";
        var popup = frame.root.AddComponent<FlowerTutorialPopup>();
        PopupLook.End(frame);
        return popup;
    }
}
