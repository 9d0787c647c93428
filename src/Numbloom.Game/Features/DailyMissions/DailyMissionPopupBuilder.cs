/*
 * Builds the popup's object tree in code and wires the parts into DailyMissionPopup and its
 * DailyMissionItem rows. Build sets up the frame, calls Row once per mission slot, adds the box's
 * bar, the box and the flying points, then attaches the popup component and hands it the
 * references before ending the frame. FrontEffect and Label make the pieces that the rows and the
 * box's bar have in common. Positions are fixed numbers that depend on one another, so moving the
 * box or resizing the panel or a bar means changing the matching values too.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Popups;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Features.DailyMissions;

/// <summary>Builds the daily mission popup: five mission rows, the box's bar under them, and the flying points.</summary>
public static class DailyMissionPopupBuilder
{
    /// <summary>
    /// Tied to the size of a drawn day, so that each drawn mission finds a row.
    /// </summary>
    public const int Rows = DailyMissionRules.MissionsPerDay;
    /// <summary>
    /// Sets the list's height, each row's size and the step between rows together; the gap of 15 is
    /// written out separately in both places that use it.
    /// </summary>
    private const float RowHeight = 200f;
    /// <summary>
    /// Anchors and pivots are fractions of a rectangle, with 0, 0 at its bottom left.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Left = new(0, 0.5f);
    private static readonly Vector2 Right = new(1, 0.5f);

    public static DailyMissionPopup Build(Transform parent)
    {
        var frame = PopupLook.Begin(parent, DailyMissionPopup.PopupName, new Vector2(1000, 1560), "");
        // The title is created empty and gets its words through this string id, as the hint above
        // the box's bar does.
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "DAILY_MISSIONS_TITLE";
        PopupLook.CloseButton(frame);
        var panel = frame.panel;

        var items = GameObject.CreateUI("Items", panel).rectTransform;
        // Five rows of 200 and four gaps of 15 make 1060. Starting 220 below the panel's top, the
        // list ends at 1280, just short of the hint placed at -1290, so a taller or an extra row
        // would run into it.
        items.Place(Top, new Vector2(920, RowHeight * Rows + 15 * (Rows - 1)), new Vector2(0, -220), Top);
        var rows = new DailyMissionItem[Rows];
        for (var i = 0; i < Rows; i++) rows[i] = Row(items, i);

        // The box's bar: points collected today, the box at its end.
        var hint = PopupLook.Body(panel, "BoxText", "", new Vector2(860, 80), new Vector2(0, -1290));
        hint.gameObject.AddComponent<LocalisedString>().stringId = "DAILY_MISSION_BOX";
        var barBack = UIBuilder.Image(panel, "BoxBar", "progress_back", new Vector2(660, 70));
        // Sliced keeps the 30-unit borders undistorted when the image is stretched to the bar's
        // size.
        barBack.type = Image.Type.Sliced;
        barBack.border = new Vector4(30, 30, 30, 30);
        barBack.raycastTarget = false;
        barBack.rectTransform.Place(Bottom, new Vector2(660, 70), new Vector2(-80, 110), Centre);
        var bar = UIBuilder.Image(barBack.transform, "Fill", "progress_fill", Vector2.Zero);
        // DailyMissionPopup writes fillAmount between 0 and 1, which uncovers the image sideways
        // without resizing it.
        bar.type = Image.Type.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.raycastTarget = false;
        bar.rectTransform.Stretch(8, 8, 8, 8);
        // The width has to match the bar's 660, because the glint's end points are worked out from
        // it.
        var (front, start, end) = FrontEffect(barBack.rectTransform, 660);

        var box = UIBuilder.Image(panel, "BoxIcon", "daily_mission_box", new Vector2(190, 190));
        box.raycastTarget = false;
        // The flying points end at this same place, measured from the panel's centre: y is -1560 /
        // 2 + 110 = -670. Moving the box or changing the panel's height means changing that target
        // as well.
        box.rectTransform.Place(Bottom, new Vector2(190, 190), new Vector2(320, 110), Centre);
        // The popup plays this when the points land, over m_iconScaleDuration.
        var boxPop = box.gameObject.AddComponent<AnimatedScaleWithDelay>();
        boxPop.m_targetScale = 1.25f;
        boxPop.m_ignoreOnScreenLevel = true;
        var points = Label(box.transform, "ProgressText", 50, Color.white);
        points.rectTransform.Place(Bottom, new Vector2(200, 70), new Vector2(0, -20), Centre);

        // The points of a finished mission, flying from its row into the box.
        var flyGo = GameObject.CreateUI("FlyingPoints", panel);
        flyGo.rectTransform.Place(Centre, new Vector2(110, 110), Vector2.Zero, Centre);
        UIBuilder.Image(flyGo.transform, "Icon", "mission_points", new Vector2(110, 110)).raycastTarget = false;
        var flyText = Label(flyGo.transform, "Text", 48, Color.white);
        flyText.rectTransform.Place(Bottom, new Vector2(160, 60), new Vector2(0, -20), Centre);
        var fly = flyGo.AddComponent<AnimatedMoveOnceCubicBezier>();
        fly.m_scaleMiddleSize = 1.3f;
        fly.m_ignoreOnScreenLevel = true;
        // The box's centre, in the panel's space (the panel is 1000 x 1560, centred).
        fly.m_targetPosition = new Vector3(320, -1560 / 2f + 110, 0);
        // Hidden until the popup's EnterXpFlying shows it at the finished row.
        flyGo.SetActive(false);

        var popup = frame.root.AddComponent<DailyMissionPopup>();
        popup.m_itemsParent = items;
        // Show puts mission i into row i, so the array runs from top to bottom; left at its empty
        // default, no mission would appear.
        popup.m_rows = rows;
        popup.m_progressText = points;
        popup.m_progressIconScaleAnim = boxPop;
        popup.m_progressBar = bar;
        popup.m_progressAnimation = front;
        popup.m_progressAnimationStartLocator = start;
        popup.m_progressAnimationEndLocator = end;
        popup.m_animatingMissionXpAnim = fly;
        popup.m_animatingMissionXpText = flyText;
        PopupLook.End(frame);
        return popup;
    }

    /// <summary>
    /// Makes one row at its slot with its texts empty; the popup passes it a mission through
    /// Refresh at each opening.
    /// </summary>
    private static DailyMissionItem Row(RectTransform parent, int index)
    {
        var back = UIBuilder.Image(parent, "DailyMissionItem" + index, "mission_slot", new Vector2(920, RowHeight));
        back.type = Image.Type.Sliced;
        back.border = new Vector4(40, 40, 40, 40);
        back.raycastTarget = false;
        // Each row starts 215 below the one before: row 0 at 0 and row 4 at -860, which ends at
        // -1060, the bottom of the list.
        back.rectTransform.Place(Top, new Vector2(920, RowHeight), new Vector2(0, -index * (RowHeight + 15)), Top);
        var t = back.transform;

        var icon = UIBuilder.Image(t, "Icon", null, new Vector2(130, 130));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        icon.rectTransform.Place(Left, new Vector2(130, 130), new Vector2(95, 0), Centre);
        // Same place and size as the icon above, so the two overlap exactly.
        var inner = UIBuilder.Image(t, "InnerIcon", null, new Vector2(130, 130));
        inner.preserveAspect = true;
        inner.raycastTarget = false;
        inner.rectTransform.Place(Left, new Vector2(130, 130), new Vector2(95, 0), Centre);

        var text = UIBuilder.Text(t, "MissionText", "", 42, PopupLook.Ink, TextAnchor.MiddleLeft);
        text.bold = true;
        // A long mission text shrinks from size 42 down to 28 to fit its 440 x 90 area.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 28;
        text.resizeTextMaxSize = 42;
        text.rectTransform.Place(Left, new Vector2(440, 90), new Vector2(400, 40), Centre);

        var barBack = UIBuilder.Image(t, "GoalBar", "progress_back", new Vector2(330, 50));
        barBack.type = Image.Type.Sliced;
        barBack.border = new Vector4(24, 24, 24, 24);
        barBack.raycastTarget = false;
        barBack.rectTransform.Place(Left, new Vector2(330, 50), new Vector2(345, -45), Centre);
        var fill = UIBuilder.Image(barBack.transform, "Fill", "progress_fill", Vector2.Zero);
        fill.type = Image.Type.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        fill.rectTransform.Stretch(6, 6, 6, 6);
        var progress = Label(barBack.transform, "ProgressText", 34, Color.white);
        // 330 is this bar's width, which puts the glint's ends at -155 and 155.
        var (front, start, end) = FrontEffect(barBack.rectTransform, 330);

        var award = Label(t, "AwardText", 44, Color.white);
        // The popup starts the flying points from this text's position, so moving it also moves
        // the start of the flight.
        award.rectTransform.Place(Left, new Vector2(120, 70), new Vector2(580, -45), Centre);
        var star = UIBuilder.Image(award.transform, "Star", "mission_points", new Vector2(64, 64));
        star.raycastTarget = false;
        star.rectTransform.Place(Left, new Vector2(64, 64), new Vector2(-12, 0), Centre);

        var button = PopupLook.Button(t, DailyMissionItem.RowButton, "button_green", "", new Vector2(220, 120), "ButtonText");
        button.rectTransform.Place(Right, new Vector2(220, 120), new Vector2(-130, 0), Centre);
        // The search includes inactive children, and the result is taken as present: this depends
        // on PopupLook.Button making a Text.
        var buttonText = button.GetComponentInChildren<Text>(true)!;
        buttonText.fontSize = 46;

        var checkGo = GameObject.CreateUI("CheckBox", t);
        // Shares the button's place and starts hidden, so a newly built row shows the button
        // alone.
        checkGo.rectTransform.Place(Right, new Vector2(130, 130), new Vector2(-130, 0), Centre);
        var checkGraphic = checkGo.AddComponent<SkeletonGraphic>();
        checkGraphic.skeletonName = "daily_mission_check";
        checkGraphic.raycastTarget = false;
        var check = checkGo.AddComponent<SkeletonUIAnimationController>();
        check.m_anim = checkGraphic;
        check.rectTransform = checkGo.rectTransform;
        checkGo.SetActive(false);

        var item = back.gameObject.AddComponent<DailyMissionItem>();
        // The buttons have the same name in each row, so the owner is what ties a press to its own
        // row.
        button.owner = item;
        item.m_icon = icon;
        item.m_innerIcon = inner;
        item.m_missionText = text;
        item.m_progressText = progress;
        item.m_progressAwardText = award;
        item.m_buttonText = buttonText;
        item.m_button = button.gameObject;
        item.m_goalProgressBar = fill;
        item.m_goalProgressAnimation = front;
        item.m_goalProgressAnimationStartLocator = start;
        item.m_goalProgressAnimationEndLocator = end;
        item.m_checkBoxAnimation = check;
        return item;
    }

    /// <summary>A bar's front glint with the two ends it runs between.</summary>
    private static (SkeletonUIAnimationController front, RectTransform start, RectTransform end) FrontEffect(RectTransform bar, float width)
    {
        // The markers have no size and sit 10 units inside each end: a width of 660 gives -320 and
        // 320. MoveFront gets both, with the bar's fraction, to place the glint.
        var start = GameObject.CreateUI("ProgressStart", bar).rectTransform;
        start.Place(Centre, Vector2.Zero, new Vector2(-width / 2 + 10, 0), Centre);
        var end = GameObject.CreateUI("ProgressEnd", bar).rectTransform;
        end.Place(Centre, Vector2.Zero, new Vector2(width / 2 - 10, 0), Centre);
        var go = GameObject.CreateUI("ProgressFront", bar);
        // The glint begins on the left marker, so start has to be placed before this line.
        go.rectTransform.Place(Centre, new Vector2(110, 110), start.anchoredPosition, Centre);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = "progress_vfx";
        graphic.raycastTarget = false;
        var front = go.AddComponent<SkeletonUIAnimationController>();
        front.m_anim = graphic;
        front.rectTransform = go.rectTransform;
        // Hidden at first; the popup switches the glint of the box's bar on when that bar fills.
        go.SetActive(false);
        return (front, start, end);
    }

    /// <summary>
    /// The label is made empty and written later, as SetProgressText does for the box's points.
    /// </summary>
    private static Text Label(Transform parent, string name, int size, Color color)
    {
        var text = UIBuilder.Text(parent, name, "", size, color);
        text.bold = true;
        text.outlineColor = PopupLook.Ink;
        text.outlineWidth = 4;
        return text;
    }
}
