/*
 * Assembles the chapters screen and the chapter popup in code and hands their pieces to the public
 * fields of ChapterScreen, ChapterItem and ChapterUnlockPopup, which do the work at run time.
 * Build lays out the fixed parts inside the Screen callback, then makes the card, tile and burst
 * templates under an inactive container; ChapterScreen fills its pools from those. BuildPopup
 * stands apart and works between PopupLook.Begin and PopupLook.End. Siblings draw in order, so the
 * order of creation decides what covers what.
 */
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
    /// <summary>
    /// The width of 880 is what a 1080 wide list leaves after its 100 of padding on each side.
    /// </summary>
    private static readonly Vector2 CardSize = new(880, 640);

    /// <summary>Room above the newest chapter for the clouds and the coming-soon text.</summary>
    public const float TopPadding = 700;
    /// <summary>
    /// Five cards of 640, four gaps of 70 and the paddings of 700 and 220 make 4400. A fifth of
    /// that is 880, the height the scenery tiles start with, so a change here also alters how far
    /// ChapterScreen stretches them.
    /// </summary>
    public const float CardSpacing = 70;
    public const float BottomPadding = 220;

    public static ChapterScreen Build(Transform screens)
    {
        // These are filled inside the callback below, and the assignments after it count on the
        // callback having run before Screen returns.
        ScrollRect? scroll = null;
        RectTransform? scenery = null, backgrounds = null, clouds = null, spacer = null, templates = null;
        Text? soon = null;
        var screen = UIFrameworkBuilder.Screen<ChapterScreen>(screens, ChapterScreen.ScreenName, content =>
        {
            // Behind everything, for a pull past either end: the sky above and the meadow's green below.
            var sky = UIBuilder.Panel(content, "Sky", null, Color.FromHex("#A9DC84"));
            sky.raycastTarget = false;
            scroll = UIBuilder.ScrollList(content, "Chapters", true, CardSpacing, new RectOffset(100, 100, (int)TopPadding, (int)BottomPadding));
            // The scenery scrolls with the cards but is not laid out with them: it sits under the viewport,
            // before the cards, and follows the content's place each frame.
            scenery = GameObject.CreateUI("Scenery", scroll.viewport!).rectTransform;
            scenery.SetAsFirstSibling();
            // Backgrounds come before clouds so that the clouds are drawn over the meadow where
            // the two overlap.
            backgrounds = UIBuilder.Container(scenery, "Backgrounds");
            clouds = UIBuilder.Container(scenery, "Clouds");
            spacer = GameObject.CreateUI("FinalItemSpacer", scroll.content!).rectTransform;
            // Takes no height of its own; ChapterScreen moves it behind the cards each time it
            // fills the list.
            spacer.gameObject.AddComponent<LayoutElement>().preferredHeight = 0;
            // This is only its resting place: when shown, ChapterScreen hangs the text above the
            // last chapter's card, and takes it back before the cards return to their pool.
            soon = UIBuilder.Text(content, "ComingSoon", "", 64, Color.FromHex("#5B3A29"));
            soon.rectTransform.sizeDelta = new Vector2(820, 140);
            soon.bold = true;
            soon.outlineColor = Color.white;
            soon.outlineWidth = 5;
            soon.raycastTarget = false;
            soon.gameObject.AddComponent<LocalisedString>().stringId = "LOBBY_PAGE_SOON";
            soon.gameObject.SetActive(false);
            // ChapterScreen.ClickHandler recognises the button by this name and answers it just in
            // the Idle state, so it does nothing while an unlock plays.
            var back = UIBuilder.Button(content, ChapterScreen.BackButton, "button_close", "", new Vector2(130, 130));
            back.gameObject.rectTransform.Place(new Vector2(0, 1), new Vector2(130, 130), new Vector2(50, -60), new Vector2(0, 1));
            templates = UIBuilder.Container(content, "Templates");
            // Keeps the templates from being drawn or updated; the screen activates the cards and
            // tiles it takes from the pools.
            templates.gameObject.SetActive(false);
        });
        screen.m_scroll = scroll;
        screen.m_scenery = scenery;
        screen.m_backgroundParent = backgrounds;
        screen.m_cloudsGrid = clouds;
        screen.m_finalItemSpacer = spacer;
        screen.m_comingSoonText = soon!.rectTransform;
        screen.m_itemTemplate = Card(templates!).gameObject;
        // The template carries its pool's name because ChapterScreen looks pools up by that name
        // but registers them with the template alone.
        screen.m_backgroundTemplate = Tile(templates!, ChapterScreen.BackgroundPool, "chapter_map_tile");
        screen.m_cloudTemplate = Tile(templates!, ChapterScreen.CloudsPool, "chapter_cloud_tile");
        screen.m_lockBurstTemplate = LockBurst(templates!);
        return screen;
    }

    /// <summary>
    /// Makes a scenery tile standing on its parent's bottom edge, so tiles stack upwards by band.
    /// ChapterScreen later replaces the height and keeps the width; the centred pivot lets it
    /// mirror a tile with a scale of -1 without shifting it sideways.
    /// </summary>
    private static GameObject Tile(Transform parent, string name, string sprite)
    {
        var tile = UIBuilder.Image(parent, name, sprite, new Vector2(1080, 880));
        tile.raycastTarget = false;
        var rect = tile.rectTransform;
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0);
        rect.pivot = new Vector2(0.5f, 0);
        return tile.gameObject;
    }

    /// <summary>The burst as the lock breaks: it plays from the start each time it is taken from the pool.</summary>
    private static GameObject LockBurst(Transform parent)
    {
        var go = GameObject.CreateUI(ChapterItem.LockBurstPool, parent);
        go.rectTransform.sizeDelta = new Vector2(600, 600);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = ChapterItem.LockBurstPool;
        graphic.raycastTarget = false;
        go.AddComponent<UI.Animation.SkeletonPlayOnEnable>().m_anim = graphic;
        return go;
    }

    /// <summary>The card template of the pool: the card's own button answers the card.</summary>
    private static ChapterItem Card(Transform parent)
    {
        var frame = UIBuilder.Image(parent, ChapterScreen.ItemPool, "chapter_card_frame", CardSize);
        var layout = frame.gameObject.AddComponent<LayoutElement>();
        // Tells the scroll list's layout how tall the card is.
        layout.preferredHeight = CardSize.Y;
        // The button sits on the same object as ChapterItem, whose ClickHandler takes the click
        // whatever the button is called. Picture and ribbons ignore touches so that they fall
        // through to the frame.
        var button = frame.gameObject.AddComponent<Button>();
        button.targetGraphic = frame;

        // Has no sprite yet; ChapterItem.Refresh sets the chapter's picture.
        var picture = UIBuilder.Image(frame.transform, "Picture", null, new Vector2(800, 400));
        picture.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(800, 400), new Vector2(0, -40), new Vector2(0.5f, 1));
        picture.raycastTarget = false;

        var lockIcon = Meta.Cat.CatBuilder.Skeleton(frame.transform, "Lock", "chapter_lock", new Vector2(210, 210), Vector2.Zero);
        lockIcon.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(210, 210), new Vector2(0, -195), new Vector2(0.5f, 0.5f));

        GameObject Ribbon(string name, string sprite)
        {
            var r = UIBuilder.Image(frame.transform, name, sprite, new Vector2(560, 110));
            // Both ribbons take the same place and ShowLooks shows one of them. Centred 385 below
            // the top and 110 tall, they end at 440, level with the picture's lower edge (40 +
            // 400).
            r.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, 110), new Vector2(0, -385), new Vector2(0.5f, 0.5f));
            r.raycastTarget = false;
            return r.gameObject;
        }
        var open = Ribbon("RibbonUnlocked", "chapter_ribbon");
        var locked = Ribbon("RibbonLocked", "chapter_ribbon_locked");

        // Created after the ribbons so that the name is drawn on whichever one is showing.
        var name = UIBuilder.Text(frame.transform, "ChapterName", "", 52, Color.white);
        name.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(480, 84), new Vector2(0, -382), new Vector2(0.5f, 0.5f));
        name.bold = true;
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 26;
        name.resizeTextMaxSize = 52;
        name.outlineColor = new Color(0, 0, 0, 0.3f);
        name.outlineWidth = 3;

        var title = UIBuilder.Text(frame.transform, "ChapterTitle", "", 56, ChapterItem.OpenColour);
        // Title and level range stand in the bottom corners, from 40 to 140 above the card's edge,
        // which leaves 60 free below the picture.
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

        // Last, so the burst is drawn over the whole card.
        var burst = UIBuilder.Container(frame.transform, "LockBurstLocator");
        // The same point as the lock icon's centre; move the two together or the burst goes off
        // beside the lock.
        burst.Place(new Vector2(0.5f, 1), new Vector2(10, 10), new Vector2(0, -195), new Vector2(0.5f, 0.5f));

        var item = frame.gameObject.AddComponent<ChapterItem>();
        // ChapterItem skips any of these that is null, so a forgotten assignment raises no error
        // and merely leaves that part of the card unchanged.
        item.m_lockBurstLocator = burst;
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
        // High on the page: the cat comes forward beneath it while it talks.
        frame.panel.anchoredPosition = new Vector2(0, 470);
        var locators = new RectTransform[3];
        for (var i = 0; i < locators.Length; i++)
        {
            // Each further line adds 90 of height and lifts the top by 20: heights 140, 230 and
            // 320 start 230, 210 and 190 below the panel's top. The 3 in the position is the
            // number of locators and has to change with the array.
            var height = 140 + 90 * i;
            var r = UIBuilder.Container(frame.panel, "TextLocator" + (i + 1));
            r.Place(new Vector2(0.5f, 1), new Vector2(780, height), new Vector2(0, -170 - (3 - i) * 20), new Vector2(0.5f, 1));
            locators[i] = r;
        }
        // The first locator is only a starting place; the popup's Show moves the text to the one
        // that fits its line count.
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
        // The popup hides the hint on Show and brings it back once the whole text is typed.
        popup.m_tapToContinueText = hint.gameObject;
        PopupLook.End(frame);
        return popup;
    }
}
