/*
 * Holds the event popups' behaviour and the builder that assembles them. EventPopupsBuilder makes
 * each popup's widgets, adds the popup component to the frame's root and fills its fields, so
 * building must come before the first Show. The started and ended popups then read the current
 * event from PlayerManager when they open, while the notices carry fixed localised texts. They all
 * close the same way, with PopUpResult(true) from a button or the back key, so the caller learns
 * that the popup was closed but not how.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Features.LiveEvents;

/// <summary>A new event has started: its picture, what to collect, and the time it runs. Any button or the back key answers true.</summary>
public sealed class EventStartedPopup : MenuPopup
{
    public const string PopupName = "EventStartedPopup";

    public Image? m_image;
    public Text? m_timerText, m_descriptionText, m_titleText;

    /// <summary>
    /// Fills the popup anew each time it opens. With no current event the popup is open all the
    /// same, and keeps the picture and texts it had.
    /// </summary>
    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        var ev = PlayerManager.Instance?.GetCurrentEvent();
        if (ev == null) return;
        // The large popup pictures are preferred, the card pictures stand in when there are none.
        // If the pick gives null, the present picture stays.
        if (m_image != null) m_image.sprite = GameMgr.Pick(GameMgr.Instance?.m_eventPopupLargeSprites ?? GameMgr.EventPictureSprites, ev.imageIndex) ?? m_image.sprite;
        if (m_titleText != null) m_titleText.text = LiveEventTexts.Localised(ev.name ?? "");
        if (m_descriptionText != null)
            m_descriptionText.text = LiveEventTexts.Localised("EVENT_DESCRIPTION").Replace("{0}", LiveEventTexts.Localised(ev.ItemNameId), StringComparison.Ordinal);
        // Written at once, so the first frame does not show the time left from an earlier opening.
        WriteTimer();
    }

    /// <summary>
    /// Works the remaining time out afresh from the event's end and the player's clock instead of
    /// counting down, so missed frames cause no drift. When Countdown gives null the text is
    /// emptied.
    /// </summary>
    private void WriteTimer()
    {
        var player = PlayerManager.Instance;
        if (m_timerText == null || player == null) return;
        m_timerText.text = LiveEventTexts.Countdown(player.GetCurrentEventEndTime() - player.clock()) ?? "";
    }

    protected override void Update()
    {
        // Refreshes the countdown on each frame while the popup is updated.
        WriteTimer();
        if (IsBackKeyReleased()) PopUpResult(true);
    }

    public override void ClickHandler(string buttonName) => PopUpResult(true);
}

/// <summary>The joined event is over: the final place and the box it won, shown before the box is opened. Any button answers true.</summary>
public sealed class EventEndedPopup : MenuPopup
{
    public const string PopupName = "EventEndedPopup";
    /// <summary>
    /// Must be an animation of the skeleton that BuildEnded gives the box.
    /// </summary>
    public const string BoxAnimation = "anim_big_GiftBoxRed_emergence";

    public Image? m_image;
    public SkeletonUIAnimationController? m_boxAnimation;
    public Text? m_descriptionText;

    /// <summary>
    /// Needs the finished event to be still the current one: if it has been cleared before this
    /// opens, the picture, the place and the box animation are all skipped.
    /// </summary>
    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        var player = PlayerManager.Instance;
        var ev = player?.GetCurrentEvent();
        if (player == null || ev == null) return;
        var game = GameMgr.Instance;
        if (m_image != null) m_image.sprite = GameMgr.Pick(game?.m_eventBackgroundSprites ?? GameMgr.EventPictureSprites, ev.imageIndex) ?? m_image.sprite;
        // Ranks count from 0, so the winner has rank 0 and reads 1 in the text. The box skin below
        // takes the rank without the added 1.
        var rank = player.GetEventRankForCurrentPoints();
        if (m_descriptionText != null)
            m_descriptionText.text = LiveEventTexts.Localised("EVENT_END").Replace("{0}", (rank + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // The skin depends on the place and on how many prize groups the event has; red is used
        // when there is no game manager to ask.
        var skin = game?.EventBoxSkin(rank, ev.PrizeGroupCount) ?? "SkinRed";
        // The box pops up in its place's colour and stays there.
        m_boxAnimation?.PlayOnce(BoxAnimation, skin, null, () => m_boxAnimation?.IdleOnEndFrame(BoxAnimation, skin, false), null, true);
    }

    protected override void Update()
    {
        if (IsBackKeyReleased()) PopUpResult(true);
    }

    public override void ClickHandler(string buttonName) => PopUpResult(true);
}

/// <summary>A plain notice that answers true when closed: the event page's "no connection" and its how-it-works popup.</summary>
public sealed class EventNoticePopup : MenuPopup
{
    /// <summary>
    /// There is no Show here because nothing depends on the event: the texts are set by id when the
    /// popup is built. One class therefore serves both notices, which differ only in name and
    /// content.
    /// </summary>
    protected override void Update()
    {
        if (IsBackKeyReleased()) PopUpResult(true);
    }

    public override void ClickHandler(string buttonName) => PopUpResult(true);
}

/// <summary>Builds the event popups: started, ended, no connection and how events work.</summary>
public static class EventPopupsBuilder
{
    /// <summary>
    /// Given to the frame as the popup's name; the two notices share a class, so the name is what
    /// tells them apart.
    /// </summary>
    public const string NoInternetPopupName = "NoInternetPopup";
    public const string TutorialEventsPopupName = "TutorialEvents";

    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The four builds do not depend on one another; each adds one popup under the parent.
    /// </summary>
    public static void Build(Transform parent)
    {
        BuildStarted(parent);
        BuildEnded(parent);
        BuildNoInternet(parent);
        BuildTutorial(parent);
    }

    /// <summary>
    /// Ties a text to a string id, which is why such texts are built empty. Not for texts a popup
    /// writes itself, such as the started popup's title, which would then have two writers.
    /// </summary>
    private static void Localise(Text text, string id) => text.gameObject.AddComponent<LocalisedString>().stringId = id;

    /// <summary>
    /// Here y is the picture's centre measured from the panel's top, so it is negative: 499 high at
    /// -420 covers about 170 to 670 below the top.
    /// </summary>
    private static Image EventPicture(RectTransform panel, string sprite, Vector2 size, float y)
    {
        var image = UIBuilder.Image(panel, "Image", sprite, size);
        image.preserveAspect = true;
        image.raycastTarget = false;
        image.rectTransform.Place(Top, size, new Vector2(0, y), Centre);
        return image;
    }

    /// <summary>
    /// Stands 80 above the panel's foot whatever the panel's height, since anchor and pivot are
    /// both at the bottom.
    /// </summary>
    private static void BottomButton(RectTransform panel, string name, string sprite, string labelId)
    {
        var button = PopupLook.Button(panel, name, sprite, "", new Vector2(560, PopupLook.ButtonHeight));
        button.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, PopupLook.ButtonHeight), new Vector2(0, 80), new Vector2(0.5f, 0));
        // The label is looked up even if inactive, and must exist: a button without a Text child
        // would throw here.
        Localise(button.GetComponentInChildren<Text>(true)!, labelId);
    }

    /// <summary>
    /// The title, description and timer stay empty until Show writes them; only the "started" line
    /// and the button label are fixed by id.
    /// </summary>
    public static EventStartedPopup BuildStarted(Transform parent)
    {
        var frame = PopupLook.Begin(parent, EventStartedPopup.PopupName, new Vector2(960, 1300), "");
        var popup = frame.root.AddComponent<EventStartedPopup>();
        popup.m_titleText = frame.title;
        popup.m_image = EventPicture(frame.panel, GameMgr.EventPictureSprites[0], new Vector2(760, 499), -420);
        var started = PopupLook.Body(frame.panel, "Started", "", new Vector2(820, 80), new Vector2(0, -720));
        started.bold = true;
        Localise(started, "EVENT_STARTED");
        popup.m_descriptionText = PopupLook.Body(frame.panel, "Description", "", new Vector2(820, 170), new Vector2(0, -840));
        var clock = UIBuilder.Image(frame.panel, "Clock", "icon_clock", new Vector2(90, 90));
        clock.preserveAspect = true;
        clock.raycastTarget = false;
        clock.rectTransform.Place(Top, new Vector2(90, 90), new Vector2(-150, -975), Centre);
        var timer = UIBuilder.Text(frame.panel, "Timer", "", 60, PopupLook.Ink);
        timer.bold = true;
        timer.alignment = TextAnchor.MiddleLeft;
        // Clock and timer form one line: the clock covers -195 to -105 around the middle, the
        // left-aligned time starts at -100.
        timer.rectTransform.Place(Top, new Vector2(320, 90), new Vector2(60, -975), Centre);
        popup.m_timerText = timer;
        BottomButton(frame.panel, "ContinueButton", "button_green", "LETS_GO");
        PopupLook.CloseButton(frame);
        PopupLook.End(frame);
        return popup;
    }

    /// <summary>
    /// Unlike the started popup, its title is a fixed text, and the event is told by the picture
    /// alone.
    /// </summary>
    public static EventEndedPopup BuildEnded(Transform parent)
    {
        var frame = PopupLook.Begin(parent, EventEndedPopup.PopupName, new Vector2(960, 1300), "");
        Localise(frame.title, "EVENT_ENDED_TITLE");
        var popup = frame.root.AddComponent<EventEndedPopup>();
        popup.m_image = EventPicture(frame.panel, GameMgr.EventPictureSprites[0], new Vector2(600, 394), -330);
        popup.m_descriptionText = PopupLook.Body(frame.panel, "Description", "", new Vector2(820, 150), new Vector2(0, -610));
        var box = GameObject.CreateUI("Box", frame.panel);
        box.rectTransform.Place(Top, new Vector2(440, 440), new Vector2(0, -880), Centre);
        var graphic = box.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = "event_box";
        graphic.raycastTarget = false;
        var controller = box.AddComponent<SkeletonUIAnimationController>();
        // The controller gets its graphic and rectangle by hand, before the popup can ask it to
        // play.
        controller.m_anim = graphic;
        controller.rectTransform = box.rectTransform;
        popup.m_boxAnimation = controller;
        // No close button follows here as in the other popups: this one is left through the
        // continue button or the back key, and either answers true.
        BottomButton(frame.panel, "ContinueButton", "button_green", "EVENT_OPEN_BOX");
        PopupLook.End(frame);
        return popup;
    }

    /// <summary>
    /// Uses the event picture helper for its icon, and keeps no references since nothing in it
    /// changes after the build.
    /// </summary>
    public static EventNoticePopup BuildNoInternet(Transform parent)
    {
        var frame = PopupLook.Begin(parent, NoInternetPopupName, new Vector2(940, 980), "");
        Localise(frame.title, "NO_INTERNET_TITLE");
        EventPicture(frame.panel, "icon_no_internet", new Vector2(280, 280), -320);
        Localise(PopupLook.Body(frame.panel, "Text", "", new Vector2(820, 200), new Vector2(0, -590)), "NO_INTERNET_EVENTS");
        BottomButton(frame.panel, "OkButton", "button_green", "GOT_IT");
        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<EventNoticePopup>();
        PopupLook.End(frame);
        return popup;
    }

    /// <summary>How events work, in three steps: collect the items, climb the board, win the box of your place.</summary>
    public static EventNoticePopup BuildTutorial(Transform parent)
    {
        var frame = PopupLook.Begin(parent, TutorialEventsPopupName, new Vector2(960, 1300), "");
        Localise(frame.title, "TUTORIAL_EVENTS_TITLE");
        (string sprite, string text)[] steps =
        [
            ("event_item_crown", "TUTORIAL_EVENTS_COLLECT"),
            ("medal_gold", "TUTORIAL_EVENTS_CLIMB"),
            ("event_box_gold", "TUTORIAL_EVENTS_PRIZES"),
        ];
        for (var i = 0; i < steps.Length; i++)
        {
            // Steps stand at -300, -550 and -800; being 220 high, they leave 30 between them. A
            // fourth would reach down to 1160 of the panel's 1300, where the button needs its room
            // too.
            var y = -300 - 250 * i;
            var slip = UIBuilder.Image(frame.panel, $"Step{i}", "scroll_item", new Vector2(840, 220));
            slip.type = Image.Type.Sliced;
            slip.border = PopupLook.ButtonBorder;
            slip.raycastTarget = false;
            slip.rectTransform.Place(Top, new Vector2(840, 220), new Vector2(0, y), Centre);
            var icon = UIBuilder.Image(slip.transform, "Icon", steps[i].sprite, new Vector2(170, 170));
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(170, 170), new Vector2(115, 0), Centre);
            var text = UIBuilder.Text(slip.transform, "Text", "", PopupLook.BodyFontSize, PopupLook.Ink);
            text.alignment = TextAnchor.MiddleLeft;
            // Translations vary in length, so the text may shrink to 30 to stay inside its 600 x
            // 200 box.
            text.resizeTextForBestFit = true;
            text.resizeTextMinSize = 30;
            text.resizeTextMaxSize = PopupLook.BodyFontSize;
            text.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(600, 200), new Vector2(520, 0), Centre);
            Localise(text, steps[i].text);
        }
        BottomButton(frame.panel, "OkButton", "button_green", "GOT_IT");
        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<EventNoticePopup>();
        // Called last, as in the other builders, once the panel's content and the popup component
        // are in place.
        PopupLook.End(frame);
        return popup;
    }
}
