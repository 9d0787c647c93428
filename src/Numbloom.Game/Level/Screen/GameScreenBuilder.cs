/*
 * Assembles the in-level screen in code: Build creates the object tree under the screen manager,
 * places the pieces on the canvas and hands them to GameScreen through its m_ fields. Creation
 * order is drawing order, so a later sibling covers an earlier one; the top bar comes first, the
 * level-end sequence and tutorial overlays last. BuildSlot, BuildBoosterAims and the small placing
 * helpers are called from Build and share its anchors and slot sizes. Pieces that belong only to
 * certain moments of a level are built hidden, by an inactive object or zero alpha, until they are
 * needed.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Easing;
using Numbloom.Game.UI.Popups;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Level.Screen;

/// <summary>
/// Builds the in-level screen: the top bar with its settings button, four mission slots and the row timer, the
/// opening's mission panel, the leaderboard score, and the level-end panel, darkening and coin.
/// </summary>
public static class GameScreenBuilder
{
    /// <summary>
    /// Middle of the parent's top edge. Offsets from it go down with a negative y, as in (0, -150).
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private const float SlotSize = 190f;
    /// <summary>
    /// Distance between slot centres in the opening's row: 210 leaves a gap of 210 - 190 = 20
    /// between slots.
    /// </summary>
    private const float SlotSpacing = 210f;
    /// <summary>
    /// Distance between slot centres in the top bar. It is 10 less than SlotSize, so the boxes of
    /// neighbouring slots overlap by 10.
    /// </summary>
    private const float HudPitch = 180f;

    /// <summary>The screen "GameScreen" under the screen manager's <paramref name="screens"/>.</summary>
    public static GameScreen Build(Transform screens, IGameScreenLevelControl? control = null)
    {
        // Filled in by the callback passed to Screen, which has to run before Screen returns: the
        // next pieces are parented to it.
        RectTransform content = null!;
        var screen = UIFrameworkBuilder.Screen<GameScreen>(screens, "GameScreen", c => content = (RectTransform)c);
        // May be null, for a scene that has no level controller.
        screen.m_inGame = control;

        // Sliced, so the bar's corners keep their shape at 1080 by 300. The settings button, the
        // cat and its plates are children of the bar and move with it; the mission slots are not.
        var bar = UIBuilder.Image(content, "TopBar", "hud_top_bar", new Vector2(1080, 300));
        bar.type = Image.Type.Sliced;
        bar.rectTransform.Place(Top, new Vector2(1080, 300), Vector2.Zero, Top);
        screen.m_topPanelDeepeningImage = bar;

        // Centred 90 from the bar's left edge and 130 wide, so it takes up 25 to 155. The mission
        // row starts just after that.
        var settings = UIBuilder.Image(bar.transform, "Exit", "icon_settings", new Vector2(130, 130));
        settings.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(130, 130), new Vector2(90, 10), Centre);
        settings.gameObject.AddComponent<Button>().owner = screen;

        // The cat avatar in the bar's right corner; it jumps in once the missions are in place.
        // It wears the hat and glasses the player chose.
        // A round plate behind it and a ring over it, coloured by the level's difficulty.
        screen.m_avatarBackgroundImage = AvatarPlate(bar.transform, "AvatarBackground", "hud_avatar_back");
        // Made between the two AvatarPlate calls so that it is drawn over the back plate and under
        // the ring. Moving this call changes which one covers the cat.
        var (catController, catAccessories) = Meta.Cat.CatBuilder.CatPicture(bar.transform, "CatAvatar", new Vector2(170, 170), "cat_avatar");
        catController.rectTransform!.Place(new Vector2(1, 0.5f), new Vector2(170, 170), new Vector2(-95, 10), Centre);
        screen.m_catAnimation = catController;
        screen.m_catAccessoryEquipper = catAccessories;
        // Only the cat is hidden here; its two plates stay visible in the corner.
        catController.gameObject.SetActive(false);
        screen.m_avatarForegroundImage = AvatarPlate(bar.transform, "AvatarForeground", "hud_avatar_front");

        // The mission panel of the level's opening, with the four places the slots start from.
        var panel = UIBuilder.Image(content, "MissionTargetPanel", "panel", new Vector2(960, 420));
        panel.type = Image.Type.Sliced;
        panel.border = PopupLook.PanelBorder;
        panel.raycastTarget = false;
        panel.rectTransform.Place(Top, new Vector2(960, 420), new Vector2(0, -620), Centre);
        // The tween sits on the panel's own object, so the screen can reach the panel's object
        // through m_missionTargetPanel, as TutorialOverlay does to light it.
        var panelTween = panel.gameObject.AddComponent<AnimatedInOut>();
        panelTween.m_direction = AnimatedInOut.Directions.LEFT;
        panelTween.m_ignoreOnScreenLevel = true;
        screen.m_missionTargetPanel = panelTween;
        screen.m_missionAppearImage = panel;
        var goals = UIBuilder.Text(panel.transform, "GoalsTitle", "", PopupLook.TitleFontSize, PopupLook.Ink);
        goals.rectTransform.Place(Top, new Vector2(800, 100), new Vector2(0, -70), Centre);
        goals.bold = true;
        // The text is created empty and gets its wording from the string id, so no language is
        // fixed at build time.
        goals.gameObject.AddComponent<LocalisedString>().stringId = "LEVEL_GOALS";

        // The slots' places: a row in the top bar after the settings button, and a row centred on the opening's
        // panel; each row lays out only the places of the level's missions.
        var slots = UIBuilder.Container(content, "MissionSlots");
        // Four slots and the three gaps between them: 4 * 190 + 3 * 20 = 820. The width follows
        // MaxMissions, so a full row fits exactly.
        var rowSize = new Vector2(GameScreen.MaxMissions * SlotSize + (GameScreen.MaxMissions - 1) * (SlotSpacing - SlotSize), SlotSize);
        // In the top bar the places are a little closer, to leave the cat its corner.
        var hudRowSize = new Vector2(GameScreen.MaxMissions * HudPitch, SlotSize);
        // With four missions the row is 4 * 180 = 720 wide. Shifted by -15 it runs from -375 to
        // 345 around the bar's middle, between the settings button ending at -385 and the cat
        // starting at 360. A wider pitch or another shift has to keep inside those two.
        var hudRow = UIBuilder.Container(slots, "MissionHUDRow");
        hudRow.Place(Top, hudRowSize, new Vector2(-15, -150), Centre);
        // Aligned left so that a level with few missions fills the places next to the settings
        // button first. Spacing is 0 because the locators are themselves HudPitch wide.
        screen.m_missionsHudLayout = Row(hudRow, TextAnchor.MiddleLeft, 0f);
        var spawnRow = UIBuilder.Container(slots, "MissionSpawnRow");
        spawnRow.Place(Top, rowSize, new Vector2(0, -660), Centre);
        // Centred, unlike the top bar's row. The locators keep the full SlotSize here, so the
        // spacing of 20 brings the pitch to SlotSpacing.
        screen.m_missionsSpawnLayout = Row(spawnRow, TextAnchor.MiddleCenter, SlotSpacing - SlotSize);
        for (var i = 0; i < GameScreen.MaxMissions; i++)
        {
            // The offset is zero because the row's layout group decides where its locators go;
            // only the width given here matters to the row.
            screen.m_missionHUDLocators[i] = Locator(hudRow, $"MissionHUDLocator{i}", Vector2.Zero, HudPitch);
            screen.m_missionSpawnLocators[i] = Locator(spawnRow, $"MissionSpawnLocator{i}", Vector2.Zero);
        }
        // Slots are built after both rows and beside them, not inside the locators, so a slot can
        // travel from its spawn place to its top-bar place without changing parent.
        for (var i = 0; i < GameScreen.MaxMissions; i++) BuildSlot(screen, slots, i);
        // Stands outside the rows, so no layout group moves it and its offset is its real place,
        // level with the top-bar row.
        screen.m_bonusMissionHUDLocator = Locator(slots, "BonusMissionHUDLocator", new Vector2(70, -150));

        // The row timer under the bar.
        var timer = UIBuilder.Container(content, "Timer");
        // The bar and clock are children of this container, so switching off m_timerParent hides
        // the whole timer.
        timer.Place(Top, new Vector2(760, 80), new Vector2(-20, -330), Centre);
        var back = UIBuilder.Image(timer, "TimerBack", "timer_bar_back", new Vector2(660, 56));
        back.type = Image.Type.Sliced;
        // Runs from -290 to 370 inside the 760 wide container. The clock at the left end covers
        // -415 to -305, which leaves 15 between them.
        back.rectTransform.Place(Centre, new Vector2(660, 56), new Vector2(40, 0), Centre);
        // Smaller than its back by 10 at each end and 8 above and below, so the back shows as a
        // rim.
        var fill = UIBuilder.Image(back.transform, "TimerFill", "timer_bar_fill", new Vector2(640, 40));
        // A filled image is revealed by fillAmount instead of being resized, so its end caps are
        // not squeezed. It starts empty.
        fill.type = Image.Type.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var clock = Meta.Cat.CatBuilder.Skeleton(timer, "Clock", GameScreen.TimerSkeleton, new Vector2(110, 110), Vector2.Zero);
        clock.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(20, 0), Centre);
        screen.m_timerParent = timer.gameObject;
        screen.m_timeImage = fill;
        screen.m_timeBackgroundImage = back;
        screen.m_timerAnimation = clock;

        // Built before the level-end pieces, so the darkening and the panel cover the aims.
        BuildBoosterAims(screen, content);
        // The booster bar's badges and tap targets; the level scene builds them here.
        UIBuilder.Container(content, LevelSceneBuilder.BoostersBarPlace);

        // The leaderboard run's score in the middle of the bar.
        var score = UIBuilder.Container(content, "LeaderboardScore");
        // Lies over the area of the mission row, at the same height of -150, and is hidden below;
        // it stands in the missions' place in a leaderboard run.
        score.Place(Top, new Vector2(600, 200), new Vector2(60, -150), Centre);
        var scoreText = UIBuilder.Text(score, "ScoreText", "0", 96, Color.white);
        scoreText.rectTransform.Stretch();
        scoreText.bold = true;
        scoreText.outlineColor = PopupLook.TitleOutline;
        scoreText.outlineWidth = 5;
        screen.m_targetParentLeaderboard = score.gameObject;
        screen.m_leaderboardScoreText = scoreText;
        score.gameObject.SetActive(false);

        // The live-event prize counter, under the cat at the end of the timer's row, where the event's items fly.
        var ev = UIBuilder.Image(content, "EventCounter", "mission_slot", new Vector2(140, 140));
        ev.raycastTarget = false;
        // Covers 365 to 505 from the middle, while the timer's back ends at -20 + 370 = 350, so
        // the two keep 15 apart.
        ev.rectTransform.Place(Top, new Vector2(140, 140), new Vector2(435, -335), Centre);
        var evPulse = ev.gameObject.AddComponent<AnimatedScaleWithDelay>();
        evPulse.m_targetScale = 1.2f;
        evPulse.m_ignoreOnScreenLevel = true;
        var evIcon = UIBuilder.Image(ev.transform, "EventIcon", "icon_paw", new Vector2(90, 90));
        evIcon.raycastTarget = false;
        evIcon.preserveAspect = true;
        var evCount = UIBuilder.Text(ev.transform, "EventCount", "0", 52, Color.white);
        evCount.rectTransform.Place(new Vector2(1, 0), new Vector2(120, 80), new Vector2(-20, 15), Centre);
        evCount.bold = true;
        evCount.outlineColor = PopupLook.TitleOutline;
        evCount.outlineWidth = 5;
        screen.m_eventTargetParent = ev.gameObject;
        screen.m_eventIcon = evIcon;
        screen.m_eventTargetCounterText = evCount;
        ev.gameObject.SetActive(false);

        // The won sequence: darkening, panel, coin and the tap hint.
        var dark = UIBuilder.Panel(content, "LevelEndDarkening", null, new Color(0, 0, 0, 0));
        // Full-screen and above the board, so it must not take presses meant for what lies under
        // it.
        dark.raycastTarget = false;
        // The panel is created with alpha 0, so switching its object on shows nothing until this
        // fade raises it.
        var fade = dark.gameObject.AddComponent<AnimatedFade>();
        fade.m_image = dark;
        fade.m_ignoreOnScreenLevel = true;
        screen.m_levelEndDarkening = fade;
        dark.gameObject.SetActive(false);

        var end = UIBuilder.Image(content, "LevelEndPanel", "panel_header", new Vector2(960, 240));
        end.type = Image.Type.Sliced;
        end.border = PopupLook.HeaderBorder;
        end.raycastTarget = false;
        // The particle locator uses the same centre of (0, 200), so the burst opens around this
        // panel; move both together.
        end.rectTransform.Place(Centre, new Vector2(960, 240), new Vector2(0, 200), Centre);
        var endTween = end.gameObject.AddComponent<AnimatedInOut>();
        endTween.m_direction = AnimatedInOut.Directions.RIGHT;
        endTween.m_ignoreOnScreenLevel = true;
        var endText = UIBuilder.Text(end.transform, "LevelEndText", "", 84, Color.white);
        endText.rectTransform.Stretch(120, 30, 120, 10);
        endText.bold = true;
        endText.outlineColor = PopupLook.TitleOutline;
        endText.outlineWidth = 5;
        endText.gameObject.AddComponent<LocalisedString>().stringId = "LEVEL_COMPLETE";
        // The pulse is on the text only. The panel behind it has its own tween and keeps its size
        // while the words grow to 1.18.
        var pulse = endText.gameObject.AddComponent<AnimatedScaleWithDelay>();
        pulse.m_targetScale = 1.18f;
        pulse.m_easing = VellEasingType.OUT_QUADRATIC;
        pulse.m_ignoreOnScreenLevel = true;
        screen.m_levelEndTextAnimation = pulse;
        screen.m_levelEndPanel = endTween;
        screen.m_levelEndText = endText;
        screen.m_levelCompleteBackgroundImage = end;
        end.gameObject.SetActive(false);

        // The coin flies up from below the board along a curve, turning, and sparkles as it lands.
        var coin = UIBuilder.Container(content, "GameEndCoin");
        // Resting place and flight start come from the same GameEndCoinStart, so the coin does not
        // jump when the flight begins. It rises from -1040 to -60, 980 units, within 0.6 seconds.
        coin.Place(Centre, new Vector2(260, 260), GameEndCoinStart, Centre);
        var flight = coin.gameObject.AddComponent<AnimatedMoveOnceBezier>();
        flight.m_startPosition = new Vector3(GameEndCoinStart, 0);
        flight.m_targetPosition = new Vector3(0, -60, 0);
        flight.m_bezierStrength = 320f; // canvas pixels either side of the straight line
        flight.m_autoPlayDuration = 0.6f;
        flight.m_easing = VellEasingType.OUT_QUADRATIC;
        flight.m_ignoreOnScreenLevel = true;
        screen.m_gameEndCoinsFlight = flight;
        var coinSkeleton = Meta.Cat.CatBuilder.Skeleton(coin, GameScreen.GameEndCoinSkeleton, GameScreen.GameEndCoinSkeleton, new Vector2(260, 260), Vector2.Zero);
        screen.m_gameEndCoinsAnim = coinSkeleton;
        // The count sits on a plate under the coin, so it reads apart from the tiles' numbers behind it.
        var plate = UIBuilder.Image(coin, "CoinTextPlate", "timer_bar_back", new Vector2(240, 104));
        plate.type = Image.Type.Sliced;
        // Edges that are not stretched: 34 on each side leaves a middle of 172 by 36 in the 240 by
        // 104 plate. The plate must stay larger than 68 both ways.
        plate.border = new Vector4(34, 34, 34, 34);
        plate.raycastTarget = false;
        // Centred 62 below the coin's lower edge; at 104 high its top stays 10 under the coin. The
        // text has the same centre and must follow if the plate moves.
        plate.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(240, 104), new Vector2(0, -62), Centre);
        // A sibling made after the plate, so it is drawn on top. Its box is 400 wide against the
        // plate's 240, which gives a long count room.
        var coinText = UIBuilder.Text(coin, "CoinText", "", 90, Color.white);
        coinText.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(400, 120), new Vector2(0, -62), Centre);
        coinText.bold = true;
        coinText.outlineColor = PopupLook.TitleOutline;
        coinText.outlineWidth = 5;
        screen.m_gameEndCoinsParent = coin.gameObject;
        screen.m_gameEndCoinsText = coinText;
        coin.gameObject.SetActive(false);

        var tap = UIBuilder.Text(content, "TapToContinue", "", PopupLook.BodyFontSize, Color.white);
        tap.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 120), new Vector2(0, 260), Centre);
        tap.outlineColor = PopupLook.TitleOutline;
        tap.outlineWidth = 4;
        tap.gameObject.AddComponent<LocalisedString>().stringId = "TAP_TO_CONTINUE";
        screen.m_gameWonCoinTapToContinue = tap.gameObject;
        tap.gameObject.SetActive(false);

        // The level-end burst is taken from its pool and laid here, between the darkening and the panel.
        var particles = UIBuilder.Container(content, "LevelEndParticleLocator");
        particles.Place(Centre, new Vector2(1080, 1080), new Vector2(0, 200), Centre);
        // The locator was created after the panel, coin and tap hint and would cover them. Moving
        // it to the place right after the darkening puts it under all three.
        particles.SetSiblingIndex(dark.transform.GetSiblingIndex() + 1);
        screen.m_levelEndParticleLocator = particles;
        screen.m_levelEndParticleTemplate = LevelEndParticleTemplate();

        // Hangs on the screen itself and not on content, unlike the pieces above.
        var top = UIBuilder.Container(screen.transform, "TopUIPopupLocator");
        screen.m_topUIPopupLocator = top;

        // Every slot starts hidden, whatever the level; TutorialOverlay lights only slots that are
        // active, so a slot left on by mistake would widen its window.
        for (var i = 0; i < GameScreen.MaxMissions; i++) screen.m_missionParents[i]?.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        screen.m_topBarParent = bar.rectTransform;
        // Comes last so that the overlays are made after the pieces they dim. They find what to
        // light through the screen's m_missionParents, m_missionTargetPanel and m_topBarParent,
        // which are all set by now.
        TutorialOverlaysBuilder.Build(screen, content);
        return screen;
    }

    private static HorizontalLayoutGroup Row(RectTransform row, TextAnchor alignment, float spacing)
    {
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = alignment;
        layout.spacing = spacing;
        return layout;
    }

    /// <summary>
    /// An empty rectangle that only marks a place. Its height is always SlotSize; the width can be
    /// narrowed to set the pitch of a row.
    /// </summary>
    private static RectTransform Locator(RectTransform parent, string name, Vector2 offset, float width = SlotSize)
    {
        var locator = UIBuilder.Container(parent, name);
        locator.Place(Top, new Vector2(width, SlotSize), offset, Centre);
        return locator;
    }

    /// <summary>
    /// Builds one mission slot and stores its parts under the same index in the screen's five
    /// mission arrays, so entry i of each belongs to the same slot. The position given here is only
    /// a first one, shared by all slots; the locators hold the real places.
    /// </summary>
    private static void BuildSlot(GameScreen screen, RectTransform parent, int index)
    {
        var slot = UIBuilder.Image(parent, $"Mission{index}", "mission_slot", new Vector2(SlotSize, SlotSize));
        slot.raycastTarget = false;
        slot.rectTransform.Place(Top, new Vector2(SlotSize, SlotSize), new Vector2(0, -150), Centre);
        var tween = slot.gameObject.AddComponent<AnimatedInOut>();
        tween.m_direction = AnimatedInOut.Directions.DOWN;
        tween.m_easing = VellEasingType.OUT_BACK;
        tween.m_ignoreOnScreenLevel = true;
        // A second tween on the same object: the first brings the slot in, this one makes it swell
        // to 1.2 times its size.
        var pulse = slot.gameObject.AddComponent<AnimatedScaleWithDelay>();
        pulse.m_targetScale = 1.2f;
        pulse.m_ignoreOnScreenLevel = true;

        var icon = UIBuilder.Image(slot.transform, "Icon", "tile_1", new Vector2(152, 152));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        var count = UIBuilder.Text(slot.transform, "Count", "", 64, Color.white);
        count.rectTransform.Place(new Vector2(1, 0), new Vector2(110, 80), new Vector2(-20, 20), Centre);
        count.bold = true;
        count.outlineColor = PopupLook.TitleOutline;
        count.outlineWidth = 5;
        // Shares the lower right corner with the count and is drawn over it, so the two are
        // readable only one at a time. It starts hidden.
        var tick = UIBuilder.Image(slot.transform, "Check", "icon_check", new Vector2(90, 90));
        tick.raycastTarget = false;
        tick.rectTransform.Place(new Vector2(1, 0), new Vector2(90, 90), new Vector2(-20, 20), Centre);
        tick.gameObject.SetActive(false);

        screen.m_missionParents[index] = tween;
        screen.m_missionImages[index] = icon;
        screen.m_missionTexts[index] = count;
        screen.m_missionCheckBoxes[index] = tick;
        screen.m_missionAnimators[index] = pulse;
        // Only the first slot carries the bonus count. It takes the same corner as the ordinary
        // count and the tick, and also starts hidden.
        if (index == 0)
        {
            var bonus = UIBuilder.Text(slot.transform, "BonusCount", "0", 64, Color.white);
            bonus.rectTransform.Place(new Vector2(1, 0), new Vector2(110, 80), new Vector2(-20, 20), Centre);
            bonus.bold = true;
            bonus.outlineColor = PopupLook.TitleOutline;
            bonus.outlineWidth = 5;
            bonus.gameObject.SetActive(false);
            screen.m_bonusMissionText = bonus;
        }
    }

    /// <summary>The aims of a held booster over the board: a highlight per row, the bomb's square and the hammer's ring.</summary>
    private static void BuildBoosterAims(GameScreen screen, RectTransform content)
    {
        // One parent for all the aims, so they stay together in the drawing order.
        var aims = UIBuilder.Container(content, "BoosterAims");
        var rows = new Image?[GameScreen.BoosterLineRows];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = UIBuilder.Image(aims, $"BoosterLine{i}", "booster_line_highlight", new Vector2(900, 150));
            row.raycastTarget = false;
            row.type = Image.Type.Sliced;
            row.border = new Vector4(40, 40, 40, 40);
            // Laid over the board's rows when first shown; until then where an 8-row board's rows are.
            var y = (i - 3f - BoardSceneBuilder.CameraPosition.Y) * BoardSceneBuilder.PixelsPerSlot;
            // Index 0 is the lowest row. Before the camera's height is taken off, rows 0 to 7 lie
            // at -3 to 4 slots from the middle, and PixelsPerSlot turns that into canvas units.
            row.rectTransform.Place(Centre, new Vector2(900, 150), new Vector2(0, y), Centre);
            // The rows stay active and are hidden by alpha alone, unlike the bomb and hammer aims
            // below, which are switched off. Showing a row means raising its alpha.
            row.color = row.color.WithAlpha(0f);
            rows[i] = row;
        }
        screen.m_boosterLinesHorizontal = rows;

        var bomb = UIBuilder.Image(aims, "BoosterBombAim", "booster_aim_bomb", GameScreen.BombAimSize);
        bomb.raycastTarget = false;
        bomb.rectTransform.Place(Centre, GameScreen.BombAimSize, Vector2.Zero, Centre);
        bomb.gameObject.SetActive(false);
        // The screen keeps the rectangle and not the image, which is what it needs to move the aim
        // over the board.
        screen.m_boosterBomb = bomb.rectTransform;

        var hammer = UIBuilder.Image(aims, "BoosterHammerAim", "booster_aim_hammer", new Vector2(180, 180));
        hammer.raycastTarget = false;
        hammer.rectTransform.Place(Centre, new Vector2(180, 180), Vector2.Zero, Centre);
        hammer.gameObject.SetActive(false);
        screen.m_boosterHammer = hammer.rectTransform;
    }

    /// <summary>
    /// Offset from the canvas centre, below the board.
    /// </summary>
    private static readonly Vector2 GameEndCoinStart = new(0, -1040);

    /// <summary>
    /// Both plates use the cat's own anchor and offset, so the three stay concentric; at 180
    /// against the cat's 170 a plate reaches 5 further on each side. Change the place in both
    /// spots.
    /// </summary>
    private static Image AvatarPlate(Transform bar, string name, string sprite)
    {
        var image = UIBuilder.Image(bar, name, sprite, new Vector2(180, 180));
        image.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(180, 180), new Vector2(-95, 10), Centre);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The pooled "LevelEndParticle": a burst skeleton filling its locator.</summary>
    private static GameObject LevelEndParticleTemplate()
    {
        // The skeleton is built under an inactive holder, so it is not live while it is being put
        // together.
        var holder = GameObject.CreateUI("LevelEndParticleTemplates", null);
        holder.SetActive(false);
        var go = Meta.Cat.CatBuilder.Skeleton(holder.transform, GameScreen.LevelEndParticlePool, GameScreen.LevelEndParticleSkeleton,
            new Vector2(1080, 1080), Vector2.Zero).gameObject;
        // Detached first, because destroying the holder would take its children with it. Once
        // outside it no longer inherits the holder's inactive state, so it is switched off itself.
        go.transform.SetParent(null, false);
        go.SetActive(false);
        GameObject.Destroy(holder);
        return go;
    }
}
