/*
 * Holds the behaviour of two small popups and the code that builds them, the share popup and the
 * toast in the scene tree. At start-up work, Build lays out each popup in turn: PopupLook.Begin
 * makes the frame, the parts are added, the popup component is attached with its fields wired, and
 * PopupLook.End closes the frame. Later a button press reaches ClickHandler by the button's name,
 * so the names given to the builder and those tested in the handlers must match. The handlers
 * finish through PopUpResult, which carries the answer to the opener.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Cat;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>
/// Asks whether the player likes the game. "LikeButton" answers true, any other button or the back key false;
/// what follows (the store page, not asking again) is the opener's.
/// </summary>
public sealed class RateUsPopup : MenuPopup
{
    public const string PopupName = "RateUsPopup";
    public const string LikeButton = "LikeButton";

    protected override void Update()
    {
        // The back key answers without going through ClickHandler, so no "RatedUs" event is sent
        // for it.
        if (IsBackKeyReleased()) PopUpResult(false);
    }

    public override void ClickHandler(string buttonName)
    {
        // Only the exact name counts as a yes; "LaterButton" has no case of its own and falls to
        // false like other names.
        var liked = buttonName == LikeButton;
        var player = PlayerManager.Instance;
        if (player?.playerProfile is { } profile)
        {
            // A liking player in the leaderboard mode is counted apart from the levels.
            var level = liked && profile.GameMode == 1 ? -1 : profile.Level + 1;
            // The level is sent one higher than stored: Level 11 goes out as 12. In game mode 1 a
            // like sends -1, while a refusal there still sends Level + 1.
            AnalyticsManager.SendEvent("RatedUs", new Dictionary<string, object>
            {
                ["rated"] = liked,
                ["level"] = level,
                ["ve"] = profile.DollarsSpent,
                ["daysPlayed"] = player.GetTotalDaysPlayed(),
            }, true, true, true, true);
        }
        // Stands outside the profile check, so the opener gets its answer even when there is no
        // profile and no event was sent.
        PopUpResult(liked);
    }
}

/// <summary>Edits the player's name: up to 15 characters are kept; an empty entry keeps the old name. Answers [true].</summary>
public sealed class PlayerNamePopup : MenuPopup
{
    public const string PopupName = "PlayerNamePopup";
    public const string SubmitButton = "SubmitButton";
    /// <summary>
    /// Counted in UTF-16 units, as string.Length counts them, so a character that takes two units
    /// uses up two of the 15.
    /// </summary>
    public const int MaxNameLength = 15;

    public InputField? m_input;
    public Text? m_placeHolder;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        // The field starts empty and the current name appears only as the placeholder. Submitting
        // without typing therefore reaches NameFor as an empty entry, which keeps the old name.
        if (m_input != null) m_input.text = "";
        if (m_placeHolder != null) m_placeHolder.text = PlayerManager.Instance?.playerProfile?.Name ?? "";
    }

    /// <summary>The name kept for what was typed: the first 15 characters, or the old name for nothing typed.</summary>
    public static string NameFor(string? typed, string current)
    {
        // Only null or zero length counts as nothing typed; a name made of spaces is not empty and
        // is kept as typed.
        if (string.IsNullOrEmpty(typed)) return current;
        // Up to 15 units pass unchanged. A 20-letter entry is cut to its first 15; if the unit at
        // index 14 is the first half of a pair, the cut moves back and 14 units remain.
        if (typed.Length <= MaxNameLength) return typed;
        // Half of a two-unit character would be a broken name.
        return typed[..(char.IsHighSurrogate(typed[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength)];
    }

    public override void ClickHandler(string buttonName)
    {
        // A name matching neither case does nothing, so the popup gives no answer and stays as it
        // is.
        switch (buttonName)
        {
            case SubmitButton:
                var player = PlayerManager.Instance;
                if (player?.playerProfile is { } profile)
                {
                    var name = NameFor(m_input?.text, profile.Name);
                    // Assigns and saves only on a real change, so submitting an empty field or the
                    // same name causes no save.
                    if (name != profile.Name)
                    {
                        profile.Name = name;
                        player.Save(false);
                    }
                }
                // The same one-element array is answered on submit and on close, so the opener
                // cannot tell from it whether the name changed; it has to read the profile.
                PopUpResult(new object[] { true });
                break;
            case "CloseButton":
                PopUpResult(new object[] { true });
                break;
        }
    }
}

/// <summary>Builds the share, rate-us and player-name popups, and the note that says where a shared picture went.</summary>
public static class RoomPopupsBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(Transform popups)
    {
        Share(popups);
        RateUs(popups);
        PlayerName(popups);
    }

    /// <summary>The toast over everything on <paramref name="canvas"/>.</summary>
    public static Toast BuildToast(Transform canvas)
    {
        // The root is placed against the bottom middle of the canvas, 260 units up, and carries
        // the group that fades back and text together.
        var root = GameObject.CreateUI("Toast", canvas);
        root.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(960, 200), new Vector2(0, 260));
        var group = root.AddComponent<CanvasGroup>();
        // The toast lies over other controls, so neither the group nor the back image may catch
        // touches meant for what is beneath.
        group.blocksRaycasts = false;
        var back = UIBuilder.Image(root.transform, "Back", "panel", new Vector2(960, 200), new Color(1, 1, 1, 0.95f));
        back.type = Image.Type.Sliced;
        back.border = PopupLook.PanelBorder;
        back.raycastTarget = false;
        back.rectTransform.Stretch();
        var text = UIBuilder.Text(back.transform, "Text", "", 36, PopupLook.Ink);
        text.rectTransform.Stretch(50, 30, 50, 30);
        // Longer messages shrink to fit the fixed box, from size 36 down to 22 at the least.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 22;
        text.resizeTextMaxSize = 36;
        var toast = root.AddComponent<Toast>();
        toast.m_text = text;
        toast.m_group = group;
        // The toast starts out of sight: its text is off and its group fully transparent. The root
        // itself stays active.
        text.gameObject.SetActive(false);
        group.alpha = 0;
        return toast;
    }

    private static void Share(Transform parent)
    {
        var frame = PopupLook.Begin(parent, SharePopup.PopupName, new Vector2(1000, 1560), "");
        // The title is begun with an empty string because the text comes from the LocalisedString
        // key; the other captions here are made the same way.
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "SHARE_TITLE";
        PopupLook.CloseButton(frame);

        var photo = UIBuilder.Container(frame.panel, "Photo");
        photo.Place(Centre, new Vector2(640, 1000), new Vector2(70, 40));
        // Picture, frame and flash are created in this order under one parent, so later ones draw
        // over earlier ones: the frame covers the picture's edges and the flash covers both.
        var picture = UIBuilder.Image(photo, "Picture", null, new Vector2(560, 996), new Color(0.2f, 0.15f, 0.12f, 1));
        picture.raycastTarget = false;
        // The mask limits what is drawn below the picture to its 560 by 996 area.
        picture.gameObject.AddComponent<Mask>();
        var view = picture.gameObject.AddComponent<RoomPictureView>();
        var photoFrame = UIBuilder.Image(photo, "Frame", "photo_frame", new Vector2(640, 1076));
        photoFrame.type = Image.Type.Sliced;
        photoFrame.border = new Vector4(60, 60, 60, 60);
        photoFrame.raycastTarget = false;
        var flash = UIBuilder.Image(photo, "Flash", null, new Vector2(640, 1076), Color.white);
        flash.raycastTarget = false;
        var fade = flash.gameObject.AddComponent<AnimatedFade>();
        fade.m_image = flash;
        fade.m_ignoreOnScreenLevel = true;
        var bottomLeft = UIBuilder.Container(photo, "ShotBottomLeft");
        // The two empty locators mark opposite corners of the photo frame: half of 640 is 320 and
        // half of 1076 is 538. Resizing the frame means moving them too.
        bottomLeft.Place(Centre, Vector2.Zero, new Vector2(-320, -538));
        var topRight = UIBuilder.Container(photo, "ShotTopRight");
        topRight.Place(Centre, Vector2.Zero, new Vector2(320, 538));

        var catSpot = UIBuilder.Container(frame.panel, "CatSpot");
        catSpot.Place(new Vector2(0, 0), new Vector2(320, 320), new Vector2(150, 290));
        var (_, equipper) = CatBuilder.CatPicture(catSpot, "Cat", new Vector2(320, 320));

        var share = PopupLook.Button(frame.panel, SharePopup.ShareButton, "button_green", "", new Vector2(560, PopupLook.ButtonHeight));
        share.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, PopupLook.ButtonHeight), new Vector2(70, 110), Centre);
        // Passing true also finds a caption that is inactive at this moment; the null-forgiving
        // mark means a button built without a Text would fail here.
        share.GetComponentInChildren<Text>(true)!.gameObject.AddComponent<LocalisedString>().stringId = "SHARE_BUTTON";

        var popup = frame.root.AddComponent<SharePopup>();
        // SharePopup gets its references here rather than searching for them, so a part added to
        // or replaced in this layout must be wired again before End.
        popup.m_screenshotImage = view;
        popup.m_imagesParent = photo;
        popup.m_camFlash = fade;
        popup.m_catAccessoryEquipper = equipper;
        popup.m_screenshotBottomLeftLocator = bottomLeft;
        popup.m_screenshotTopRightLocator = topRight;
        PopupLook.End(frame);
    }

    private static void RateUs(Transform parent)
    {
        var frame = PopupLook.Begin(parent, RateUsPopup.PopupName, new Vector2(900, 900), "");
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "RATE_US_TITLE";
        PopupLook.CloseButton(frame);
        var stars = UIBuilder.Image(frame.panel, "Stars", "rate_us_stars", new Vector2(560, 180));
        stars.preserveAspect = true;
        stars.raycastTarget = false;
        stars.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, 180), new Vector2(0, -230));
        var text = PopupLook.Body(frame.panel, "Text", "", new Vector2(780, 220), new Vector2(0, -440));
        text.gameObject.AddComponent<LocalisedString>().stringId = "RATE_US_TEXT";
        var like = PopupLook.Button(frame.panel, RateUsPopup.LikeButton, "button_green", "", new Vector2(380, PopupLook.ButtonHeight));
        // The two buttons are 380 wide and their positions lie 400 apart (200 and -200), which
        // leaves a gap of 20 between them.
        like.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(380, PopupLook.ButtonHeight), new Vector2(200, 110), Centre);
        like.GetComponentInChildren<Text>(true)!.gameObject.AddComponent<LocalisedString>().stringId = "RATE_US_LIKE";
        var later = PopupLook.Button(frame.panel, "LaterButton", "button_grey", "", new Vector2(380, PopupLook.ButtonHeight));
        later.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(380, PopupLook.ButtonHeight), new Vector2(-200, 110), Centre);
        later.GetComponentInChildren<Text>(true)!.gameObject.AddComponent<LocalisedString>().stringId = "RATE_US_LATER";
        frame.root.AddComponent<RateUsPopup>();
        PopupLook.End(frame);
    }

    private static void PlayerName(Transform parent)
    {
        var frame = PopupLook.Begin(parent, PlayerNamePopup.PopupName, new Vector2(900, 700), "");
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "PLAYER_NAME_TITLE";
        PopupLook.CloseButton(frame);
        var field = PopupLook.Field(frame.panel, "NameInput", new Vector2(700, 140), new Vector2(0, -300));
        // The field itself is not given the 15-unit limit; NameFor applies it on submit, where it
        // can also avoid splitting a pair.
        field.characterLimit = 0;
        var submit = PopupLook.Button(frame.panel, PlayerNamePopup.SubmitButton, "button_green", "", new Vector2(480, PopupLook.ButtonHeight));
        submit.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(480, PopupLook.ButtonHeight), new Vector2(0, 110), Centre);
        submit.GetComponentInChildren<Text>(true)!.gameObject.AddComponent<LocalisedString>().stringId = "PLAYER_NAME_SUBMIT";
        var popup = frame.root.AddComponent<PlayerNamePopup>();
        popup.m_input = field;
        // The cast gives null if the placeholder is not a Text, and Show then leaves it alone.
        popup.m_placeHolder = field.placeholder as Text;
        PopupLook.End(frame);
    }
}
