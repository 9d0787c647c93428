using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Features.Chapters;

/// <summary>Builds the chapters screen with its five cards, and the cat's chapter popup.</summary>
public static class ChapterScreenBuilder
{
    public const string CardButtonPrefix = "ChapterCard";
    private static readonly Vector2 CardSize = new(880, 640);

    public static ChapterScreen Build(Transform screens)
    {
        ScrollRect? scroll = null;
        var cards = new List<ChapterItem>();
        var screen = UIFrameworkBuilder.Screen<ChapterScreen>(screens, ChapterScreen.ScreenName, content =>
        {
            var backdrop = UIBuilder.Panel(content, "ChapterBG", "chapter_screen_bg");
            backdrop.raycastTarget = false;
            scroll = UIBuilder.ScrollList(content, "Chapters", true, 70, new RectOffset(100, 100, 60, 220));
            // The back button keeps a strip of its own above the cards.
            scroll.gameObject.rectTransform.Stretch(0, 0, 0, 200);
            // The newest chapter at the top: cards go in from the last to the first.
            var made = new ChapterItem[PlayerProfile.TotalChapters];
            for (var i = PlayerProfile.TotalChapters - 1; i >= 0; i--) made[i] = Card(scroll.content!, i);
            cards.AddRange(made);
            var back = UIBuilder.Button(content, ChapterScreen.BackButton, "button_close", "", new Vector2(130, 130));
            back.gameObject.rectTransform.Place(new Vector2(0, 1), new Vector2(130, 130), new Vector2(50, -60), new Vector2(0, 1));
        });
        screen.m_scroll = scroll;
        screen.m_chapters = cards;
        return screen;
    }

    private static ChapterItem Card(Transform parent, int index)
    {
        var frame = UIBuilder.Image(parent, "ChapterItem" + index, "chapter_card_frame", CardSize);
        var layout = frame.gameObject.AddComponent<LayoutElement>();
        layout.preferredHeight = CardSize.Y;
        var button = frame.gameObject.AddComponent<Button>();
        button.targetGraphic = frame;
        frame.gameObject.name = CardButtonPrefix + index;

        var picture = UIBuilder.Image(frame.transform, "Picture", null, new Vector2(800, 400));
        picture.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(800, 400), new Vector2(0, -40), new Vector2(0.5f, 1));
        picture.raycastTarget = false;

        var lockIcon = UIBuilder.Image(frame.transform, "Lock", "icon_lock", new Vector2(190, 190));
        lockIcon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(190, 190), new Vector2(0, -240), new Vector2(0.5f, 0.5f));
        lockIcon.preserveAspect = true;
        lockIcon.raycastTarget = false;

        GameObject Ribbon(string name, string sprite)
        {
            var r = UIBuilder.Image(frame.transform, name, sprite, new Vector2(560, 110));
            r.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, 110), new Vector2(0, -385), new Vector2(0.5f, 0.5f));
            r.raycastTarget = false;
            return r.gameObject;
        }
        var open = Ribbon("RibbonUnlocked", "chapter_ribbon");
        var locked = Ribbon("RibbonLocked", "chapter_ribbon_locked");

        var name = UIBuilder.Text(frame.transform, "ChapterName", "", 52, Color.white);
        name.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(480, 84), new Vector2(0, -382), new Vector2(0.5f, 0.5f));
        name.bold = true;
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 26;
        name.resizeTextMaxSize = 52;
        name.outlineColor = new Color(0, 0, 0, 0.3f);
        name.outlineWidth = 3;

        var title = UIBuilder.Text(frame.transform, "ChapterTitle", "", 56, ChapterItem.OpenColour);
        title.rectTransform.Place(new Vector2(0, 0), new Vector2(420, 100), new Vector2(60, 40), new Vector2(0, 0));
        title.alignment = TextAnchor.MiddleLeft;
        title.bold = true;
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 28;
        title.resizeTextMaxSize = 56;

        var levels = UIBuilder.Text(frame.transform, "LevelsText", "", 46, ChapterItem.OpenColour);
        levels.rectTransform.Place(new Vector2(1, 0), new Vector2(360, 100), new Vector2(-60, 40), new Vector2(1, 0));
        levels.alignment = TextAnchor.MiddleRight;
        levels.resizeTextForBestFit = true;
        levels.resizeTextMinSize = 24;
        levels.resizeTextMaxSize = 46;

        var item = frame.gameObject.AddComponent<ChapterItem>();
        item.m_index = index;
        item.m_background = picture;
        item.m_lockIcon = lockIcon;
        item.m_ribbonUnlocked = open;
        item.m_ribbonLocked = locked;
        item.m_chapterTitle = title;
        item.m_chapterName = name;
        item.m_levelsText = levels;
        return item;
    }

    /// <summary>The cat's speech bubble that types out the chapter's news.</summary>
    public static ChapterUnlockPopup BuildPopup(Transform popups)
    {
        var frame = PopupLook.Begin(popups, ChapterUnlockPopup.PopupName, new Vector2(900, 640), "");
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "CHAPTER";
        var locators = new RectTransform[3];
        for (var i = 0; i < locators.Length; i++)
        {
            var height = 140 + 90 * i;
            var r = UIBuilder.Container(frame.panel, "TextLocator" + (i + 1));
            r.Place(new Vector2(0.5f, 1), new Vector2(780, height), new Vector2(0, -170 - (3 - i) * 20), new Vector2(0.5f, 1));
            locators[i] = r;
        }
        var text = UIBuilder.Text(locators[0], "CatText", "", PopupLook.BodyFontSize, PopupLook.Ink);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 28;
        text.resizeTextMaxSize = PopupLook.BodyFontSize;
        var hint = UIBuilder.Text(frame.panel, "TapToContinue", "", 40, new Color(0.55f, 0.4f, 0.3f, 1));
        hint.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(700, 80), new Vector2(0, 60), new Vector2(0.5f, 0));
        hint.gameObject.AddComponent<LocalisedString>().stringId = "TAP_TO_CONTINUE";
        var popup = frame.root.AddComponent<ChapterUnlockPopup>();
        popup.m_catText = text;
        popup.m_textLocators = locators;
        popup.m_tapToContinueText = hint.gameObject;
        PopupLook.End(frame);
        return popup;
    }
}
