/*
 * Builds the rooms page's widgets on an existing page and stores the ones the page works with
 * later in its fields. Build is one straight run from the card down to the enter button, followed
 * by the tutorial arrow and the fade. Fixed texts get their string id through a LocalisedString,
 * while the entry line and the progress container are handed over empty. The alert, the arrow and
 * the fade start hidden.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Lobby;
using Numbloom.Game.Meta.Cat;
using Numbloom.Game.UI.Popups;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Features.Collection;

/// <summary>Fills the rooms page: the living room's card with its name, entry line and button, its progress bar, the alert and the fade.</summary>
public static class RoomsPageBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1);

    public static LobbyRoomsScreen Build(LobbyRoomsScreen page)
    {
        var root = page.transform;
        root.FindChildDeep("ComingSoon")?.gameObject.SetActive(false);
        root.FindChildDeep("Icon")?.gameObject.SetActive(false);

        var card = UIBuilder.Image(root, LobbyRoomsScreen.Room1Button, "room1_card", new Vector2(820, 820));
        card.rectTransform.Place(Top, new Vector2(820, 820), new Vector2(0, -330), Top);
        // The card and the enter button below both report to the page, each under its own name.
        card.gameObject.AddComponent<Button>().AddOwner(page);

        var nameBack = UIBuilder.Image(card.transform, "NameRibbon", "panel_header", new Vector2(640, 130));
        nameBack.type = Image.Type.Sliced;
        // The border keeps the ribbon's ends in shape while the middle stretches: of 640 by 130,
        // the inner 460 by 70 is what gives way.
        nameBack.border = new Vector4(90, 30, 90, 30);
        nameBack.raycastTarget = false;
        nameBack.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(640, 130), new Vector2(0, 10), Centre);
        var name = UIBuilder.Text(nameBack.transform, "Name", "", 56, Color.white);
        name.bold = true;
        name.outlineColor = PopupLook.TitleOutline;
        name.outlineWidth = 4;
        // The margins leave the name 640 - 160 = 480 by 130 - 44 = 86 inside the ribbon; best fit
        // then shrinks long translations, down to size 30.
        name.rectTransform.Stretch(80, 20, 80, 24);
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 30;
        name.resizeTextMaxSize = 56;
        name.gameObject.AddComponent<LocalisedString>().stringId = "ROOM1_NAME";

        var alert = CatBuilder.Skeleton(card.transform, "RoomElementUnlocked", "alert_icon", new Vector2(140, 140), new Vector2(350, 350));
        alert.gameObject.SetActive(false);

        var line = UIBuilder.Text(root, "RoomEntryText", "", 46, PopupLook.Ink);
        line.bold = true;
        line.rectTransform.Place(Top, new Vector2(900, 150), new Vector2(0, -1235), Centre);
        line.resizeTextForBestFit = true;
        line.resizeTextMinSize = 28;
        line.resizeTextMaxSize = 46;

        // Only an empty, placed parent; the progress bar itself is not made here.
        var progress = UIBuilder.Container(root, "RoomProgressParent");
        progress.Place(Top, new Vector2(860, 160), new Vector2(0, -1370), Centre);

        var enter = PopupLook.Button(root, LobbyRoomsScreen.Room1EnterButton, "button_green", "", new Vector2(520, PopupLook.ButtonHeight));
        enter.rectTransform.Place(Top, new Vector2(520, PopupLook.ButtonHeight), new Vector2(0, -1530), Centre);
        enter.AddOwner(page);
        // The button must contain a Text, or this line throws. Passing true finds it even on an
        // inactive child.
        enter.GetComponentInChildren<Text>(true)!.gameObject.AddComponent<LocalisedString>().stringId = "ROOM1_ENTER_BUTTON";

        var arrow = UIBuilder.Image(root, "TutorialArrow", "tutorial_hand", new Vector2(170, 170));
        // The hand overlaps the right end of the enter button, so it must not take the press meant
        // for the button.
        arrow.raycastTarget = false;
        arrow.rectTransform.Place(Top, new Vector2(170, 170), new Vector2(250, -1580), Centre);
        arrow.gameObject.AddComponent<AnimatedScale>().m_targetScale = 1.12f;
        arrow.gameObject.SetActive(false);

        var fadeImage = UIBuilder.Panel(root, "Fade", null, Color.black);
        // While it is active the fade swallows presses as well as covering the page, which is why
        // it is created last and switched off below until it is needed.
        fadeImage.raycastTarget = true;
        var fade = fadeImage.gameObject.AddComponent<AnimatedFade>();
        fade.m_image = fadeImage;
        fade.m_duration = 0.35f;
        fade.m_ignoreOnScreenLevel = true;
        fadeImage.gameObject.SetActive(false);

        page.m_menText1 = line;
        page.m_roomProgressParent = progress;
        page.m_tutorialArrow = arrow.gameObject;
        page.m_roomElementUnlockedAnim = alert;
        page.m_animatedFade = fade;
        return page;
    }
}
