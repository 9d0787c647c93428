/*
 * Assembles four lobby popups in code under one parent, each with its layout, texts and popup
 * component. Build runs the four methods, and each of them returns the popup it made. Quit, play
 * and leaderboard take a frame from PopupLook.Begin, fill its panel, add their component to the
 * frame's root and finish with PopupLook.End; the gardener's message builds its own shade, picture
 * and panel instead. Texts are created empty, and Localise attaches a string id to those with
 * fixed wording.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Features.Leaderboard;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Lobby.Popups;

/// <summary>Builds the gardener's message, the quit question, the level card and the leaderboard sign-in.</summary>
public static class MessagePopupsBuilder
{
    public const string GardenerSprite = "character_gardener";

    public static void Build(Transform parent)
    {
        BuildMan(parent);
        BuildQuit(parent);
        BuildPlay(parent);
        BuildLeaderboardConnect(parent);
    }

    private static void Localise(Text text, string id) => text.gameObject.AddComponent<LocalisedString>().stringId = id;

    /// <summary>The popup's picture under its ribbon.</summary>
    private static void Picture(RectTransform panel, string sprite)
    {
        var icon = UIBuilder.Image(panel, "Icon", sprite, new Vector2(260, 260));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        // Hung from the panel's top edge by its centre: 260 tall at -320, it covers 190 to 450
        // below the edge, which is why the body texts are placed lower, at -560 and -580.
        icon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(260, 260), new Vector2(0, -320), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The big button at the foot of the panel, its label in the player's language.</summary>
    private static void BottomButton(RectTransform panel, string name, string sprite, string labelId)
    {
        var button = PopupLook.Button(panel, name, sprite, "", new Vector2(560, PopupLook.ButtonHeight));
        // Anchor and pivot are both at the bottom, so 80 is the gap under the button whatever
        // ButtonHeight is.
        button.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, PopupLook.ButtonHeight), new Vector2(0, 80), new Vector2(0.5f, 0));
        // Passing true includes inactive children, so the label is found even while the popup is
        // not yet active.
        Localise(button.GetComponentInChildren<Text>(true)!, labelId);
    }

    /// <summary>The gardener at the bottom left with a speech panel above him; the text sits higher the more lines it has.</summary>
    public static ManMessagePopup BuildMan(Transform parent)
    {
        // The root stays inactive until the end, so the popup does not start before its fields are
        // set.
        var root = UI.UIFrameworkBuilder.Inactive(parent, ManMessagePopup.PopupName);
        var shade = UIBuilder.Panel(root.transform, "Shade", null, PopupLook.ShadeColor);
        // The shade takes the taps; the picture, panel and texts over it are not raycast targets,
        // so taps on them land here too.
        shade.raycastTarget = true;
        var fade = shade.gameObject.AddComponent<UI.Tweens.AnimatedFade>();
        fade.m_image = shade;
        fade.m_targetAlpha = PopupLook.ShadeColor.a;

        var man = UIBuilder.Image(root.transform, "Man", GardenerSprite, new Vector2(420, 560));
        man.raycastTarget = false;
        man.preserveAspect = true;
        // Centred 520 up, the 560 tall picture covers 240 to 800; the bubble's lower edge is at
        // 1030 - 210 = 820, just clear of it.
        man.rectTransform.Place(new Vector2(0, 0), new Vector2(420, 560), new Vector2(230, 520), new Vector2(0.5f, 0.5f));

        var bubble = UIBuilder.Image(root.transform, "Bubble", "panel", new Vector2(900, 420));
        bubble.type = Image.Type.Sliced;
        bubble.border = PopupLook.PanelBorder;
        bubble.raycastTarget = false;
        bubble.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 420), new Vector2(0, 1030), new Vector2(0.5f, 0.5f));
        bubble.gameObject.AddComponent<UI.Tweens.AnimatedInOut>().m_direction = UI.Tweens.AnimatedInOut.Directions.UP;

        // One place per line count: the fewer lines, the lower the text sits in the panel.
        var locators = new RectTransform[4];
        // Box heights run 80, 150, 220, 290 and their centres 20, 32, 44, 56 above the panel's
        // middle. The last one reaches 56 + 145 = 201, within the panel's half height of 210.
        for (var i = 0; i < locators.Length; i++)
        {
            var l = GameObject.CreateUI($"TextLocator{i + 1}", bubble.transform).rectTransform;
            l.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 80 + 70 * i), new Vector2(0, 20 + 12 * i), new Vector2(0.5f, 0.5f));
            locators[i] = l;
        }
        // A fixed size: a text that shrank to fit as it is typed would jump with every letter.
        var text = UIBuilder.Text(locators[0], "ManText", "", PopupLook.BodyFontSize, PopupLook.Ink);
        // On the first locator the text's box ends at 20 - 160 = -140, exactly where the hint's
        // box begins (70 above the panel's foot at -210).
        text.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 320), Vector2.Zero, new Vector2(0.5f, 0.5f));
        text.raycastTarget = false;

        var hint = UIBuilder.Text(bubble.transform, "TapToContinue", "", 40, PopupLook.Ink.WithAlpha(0.7f));
        hint.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(820, 60), new Vector2(0, 40), new Vector2(0.5f, 0.5f));
        hint.raycastTarget = false;
        Localise(hint, "TAP_TO_CONTINUE");
        hint.gameObject.SetActive(false);

        var popup = root.AddComponent<ManMessagePopup>();
        popup.m_man = man;
        popup.m_manText = text;
        popup.m_tapToContinueText = hint.gameObject;
        popup.m_textLocators = locators;
        root.SetActive(true);
        return popup;
    }

    public static QuitPopup BuildQuit(Transform parent)
    {
        var frame = PopupLook.Begin(parent, QuitPopup.PopupName, new Vector2(940, 980), "");
        Localise(frame.title, "QUIT_GAME_TITLE");
        Picture(frame.panel, "icon_quit");
        Localise(PopupLook.Body(frame.panel, "Text", "", new Vector2(820, 160), new Vector2(0, -560)), "QUIT_GAME_TEXT");
        BottomButton(frame.panel, "QuitButton", "button_red", "QUIT");
        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<QuitPopup>();
        PopupLook.End(frame);
        return popup;
    }

    /// <summary>The level card: the number in a badge and four goal slots in a row, the play button beneath.</summary>
    public static PlayPopup BuildPlay(Transform parent)
    {
        var frame = PopupLook.Begin(parent, PlayPopup.PopupName, new Vector2(940, 1000), "");
        Localise(frame.title, "LEVEL_GOALS");
        var badge = UIBuilder.Image(frame.panel, "LevelBadge", "lobby_counter", new Vector2(300, 150));
        badge.type = Image.Type.Sliced;
        badge.border = new Vector4(50, 50, 50, 50);
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 150), new Vector2(0, -260), new Vector2(0.5f, 0.5f));
        // The number twice: a dark copy a little lower is its shadow.
        var shadow = UIBuilder.Text(badge.transform, "LevelTextBackground", "", 96, PopupLook.Ink);
        shadow.rectTransform.anchoredPosition = new Vector2(0, -6);
        shadow.bold = true;
        // Created after the shadow, the white number draws over it, as later siblings come on top.
        var number = UIBuilder.Text(badge.transform, "LevelText", "", 96, Color.white);
        number.bold = true;
        var popup = frame.root.AddComponent<PlayPopup>();
        // The popup holds both copies because both must be given the same number; updating one
        // alone would leave a mismatched shadow.
        popup.m_playerLevelText = number;
        popup.m_playerLevelTextBackground = shadow;
        // PlayPopup has a separate field for each slot, so the loop collects into arrays that are
        // then dealt out by position. Another slot needs new fields as well as a longer loop.
        var images = new Image[4];
        var texts = new Text[4];
        for (var i = 0; i < 4; i++)
        {
            // Centres the row: x is -315, -105, 105 and 315. Slots 190 wide leave 20 between them,
            // and the outer edges at 410 stay inside the panel's half width of 470.
            var x = (i - 1.5f) * 210;
            var slot = GameObject.CreateUI($"Objective{i + 1}", frame.panel).rectTransform;
            slot.Place(new Vector2(0.5f, 1), new Vector2(190, 260), new Vector2(x, -540), new Vector2(0.5f, 0.5f));
            images[i] = UIBuilder.Image(slot, "Image", null, new Vector2(150, 150));
            images[i].preserveAspect = true;
            images[i].raycastTarget = false;
            images[i].rectTransform.anchoredPosition = new Vector2(0, 40);
            texts[i] = UIBuilder.Text(slot, "Text", "", 52, PopupLook.Ink);
            texts[i].rectTransform.sizeDelta = new Vector2(190, 70);
            texts[i].rectTransform.anchoredPosition = new Vector2(0, -85);
            texts[i].bold = true;
        }
        (popup.m_objective1Image, popup.m_objective2Image, popup.m_objective3Image, popup.m_objective4Image) = (images[0], images[1], images[2], images[3]);
        (popup.m_objective1Text, popup.m_objective2Text, popup.m_objective3Text, popup.m_objective4Text) = (texts[0], texts[1], texts[2], texts[3]);
        BottomButton(frame.panel, "PlayButton", "button_green", "PLAY");
        PopupLook.CloseButton(frame);
        PopupLook.End(frame);
        return popup;
    }

    public static LeaderboardConnectPopup BuildLeaderboardConnect(Transform parent)
    {
        var frame = PopupLook.Begin(parent, LeaderboardConnectPopup.PopupName, new Vector2(940, 1000), "");
        Localise(frame.title, "LEADERBOARDS_TITLE");
        Picture(frame.panel, "icon_online_games");
        // Unlike the quit question, this body gets no string id here; the popup receives it
        // through m_text, empty until something is written to it.
        var text = PopupLook.Body(frame.panel, "Text", "", new Vector2(820, 200), new Vector2(0, -580));
        BottomButton(frame.panel, "LoginButton", "button_green", "SIGN_IN");
        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<LeaderboardConnectPopup>();
        popup.m_text = text;
        PopupLook.End(frame);
        return popup;
    }
}
