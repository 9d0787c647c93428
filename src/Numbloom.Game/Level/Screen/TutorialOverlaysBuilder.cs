using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.UI.Easing;
using Numbloom.Game.UI.Popups;
using Numbloom.Game.UI.Tweens;
using Focus = Numbloom.Game.Level.Screen.TutorialOverlay.Focus;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Level.Screen;

/// <summary>
/// Builds the in-level screen's tutorial overlays (one per step, all off) over its content, and the booster icon that
/// flies from the booster announcement to the bar.
/// </summary>
public static class TutorialOverlaysBuilder
{
    public static readonly Color ShadeColor = new(0.1f, 0.06f, 0.03f, 0.62f);
    public static readonly Color FrameColor = Color.FromHex("#FFE27A");

    /// <summary>Where the hand's fingertip is on its picture (x from the left, y from the bottom, as fractions).</summary>
    public static readonly Vector2 HandFingertip = new(0.34f, 0.97f);

    /// <summary>The icon's place over the announcement popup, from the screen's centre.</summary>
    public static readonly Vector3 BoosterIconStart = new(0, 180, 0);

    private readonly record struct Step(TutorialType tutorial, string textId, Focus focus, IntVector2[] cells, bool tap = false,
        int booster = 0);

    /// <summary>Every overlay over <paramref name="content"/> (the screen's content), set on <paramref name="screen"/>.</summary>
    public static void Build(GameScreen screen, RectTransform content)
    {
        screen.m_screenContent = content;
        screen.m_topBarParent ??= content.Find("TopBar") as RectTransform;

        var layer = UIBuilder.Container(content, "Tutorials");
        GameObject Add(Step s) => BuildOverlay(screen, layer, s);

        screen.m_mergeTutorial = Add(Board(TutorialType.Merge1, "TUTORIAL_MERGE_1"));
        screen.m_merge2Tutorial = Add(new Step(TutorialType.Merge2, "TUTORIAL_MERGE_2", Focus.BoardMove, Cells((5, 1), (3, 1), (3, 0))));
        screen.m_merge3Tutorial = Add(Board(TutorialType.Merge3, "TUTORIAL_MERGE_3"));
        screen.m_merge4Tutorial = Add(Board(TutorialType.Merge4, "TUTORIAL_MERGE_4"));
        screen.m_merge5Tutorial = Add(Board(TutorialType.Merge5, "TUTORIAL_MERGE_5"));
        screen.m_merge6Tutorial = Add(Board(TutorialType.Merge6, "TUTORIAL_MERGE_6"));
        screen.m_merge7Tutorial = Add(Board(TutorialType.Merge7, "TUTORIAL_MERGE_7"));
        screen.m_tutorialMissionAfterMove1 = Add(new Step(TutorialType.MissionAfterMerge, "TUTORIAL_MISSION_AFTER_MERGE", Focus.Missions, [], tap: true));

        screen.m_blockerTutorial = Add(Board(TutorialType.Blocker, "TUTORIAL_BLOCKER_1"));
        screen.m_blockerTutorial2 = Add(Board(TutorialType.Blocker2, "TUTORIAL_BLOCKER_2"));
        screen.m_blockerTutorial3 = Add(Board(TutorialType.Blocker3, "TUTORIAL_BLOCKER_3"));
        screen.m_snowTutorial = Add(Board(TutorialType.Snow, "TUTORIAL_SNOW"));
        screen.m_iceTutorial = Add(Board(TutorialType.Ice, "TUTORIAL_ICE"));
        screen.m_daisyTutorial = Add(Board(TutorialType.Daisy, "TUTORIAL_DAISY"));
        screen.m_icicleTutorial = Add(Board(TutorialType.Icicle, "TUTORIAL_ICICLE_1"));
        screen.m_icicleTutorial2 = Add(Board(TutorialType.Icicle2, "TUTORIAL_ICICLE_2"));
        screen.m_twineTutorial = Add(Board(TutorialType.Twine, "TUTORIAL_TWINE"));
        screen.m_biscuitTutorial1 = Add(Board(TutorialType.Biscuit1, "TUTORIAL_BISCUIT_1"));
        screen.m_biscuitTutorial2 = Add(Board(TutorialType.Biscuit2, "TUTORIAL_BISCUIT_2"));
        screen.m_biscuitTutorial3 = Add(Board(TutorialType.Biscuit3, "TUTORIAL_BISCUIT_3"));
        screen.m_jugTutorial1 = Add(Board(TutorialType.Jug1, "TUTORIAL_JUG_1"));
        screen.m_jugTutorial2 = Add(Board(TutorialType.Jug2, "TUTORIAL_JUG_2"));
        screen.m_birdTutorial1 = Add(Board(TutorialType.Bird1, "TUTORIAL_BIRD_1"));
        screen.m_birdTutorial2 = Add(Board(TutorialType.Bird2, "TUTORIAL_BIRD_2"));
        screen.m_webTutorial = Add(Board(TutorialType.Web, "TUTORIAL_WEB"));
        screen.m_chainTutorial = Add(Board(TutorialType.Chain, "TUTORIAL_CHAIN"));
        screen.m_cloudTutorial = Add(Board(TutorialType.Cloud, "TUTORIAL_CLOUD"));
        screen.m_bonusTutorial1 = Add(Board(TutorialType.Bonus1, "TUTORIAL_BONUS_1"));
        screen.m_bonusTutorial2 = Add(Board(TutorialType.Bonus2, "TUTORIAL_BONUS_2"));
        screen.m_cookieTutorial1 = Add(Board(TutorialType.Cookie1, "TUTORIAL_COOKIE_1"));
        screen.m_cookieTutorial2 = Add(Board(TutorialType.Cookie2, "TUTORIAL_COOKIE_2"));

        // The hammer smashes a tile of the bottom row, the bomb blasts around the row above it. The line clears the
        // second row: the board takes a line only up to a little below the bottom row's centre, so a drop there that
        // lands a finger's width low would miss.
        screen.m_boosterLineTutorial = Add(new Step(TutorialType.BoosterLine, "TUTORIAL_BOOSTER_LINE_DRAG", Focus.BoosterDrag, Cells((2, 1)), booster: 0));
        screen.m_boosterBombTutorial = Add(new Step(TutorialType.BoosterBomb, "TUTORIAL_BOOSTER_BOMB_DRAG", Focus.BoosterDrag, Cells((2, 1)), booster: 1));
        screen.m_boosterHammerTutorial = Add(new Step(TutorialType.BoosterHammer, "TUTORIAL_BOOSTER_HAMMER_DRAG", Focus.BoosterDrag, Cells((2, 0)), booster: 2));

        screen.m_missionTutorial2 = Add(new Step(TutorialType.MissionReminder1, "TUTORIAL_MISSION_REMINDER_1", Focus.MissionPanel, [], tap: true));
        screen.m_missionTutorial3 = Add(new Step(TutorialType.MissionReminder2, "TUTORIAL_MISSION_REMINDER_2", Focus.MissionPanel, [], tap: true));
        screen.m_tutorialEvent = Add(new Step(TutorialType.EventInGame, "TUTORIAL_EVENT_IN_GAME", Focus.TopBar, [], tap: true));
        screen.m_bushTutorial = Add(new Step(TutorialType.Bush, "TUTORIAL_BUSH", Focus.Bush, [], tap: true));

        BuildBoosterIcon(screen);
    }

    /// <summary>A board step: the drag from the step's drag cell onto its merge cell (the overlay finds the way between).</summary>
    private static Step Board(TutorialType t, string textId)
    {
        if (!Numbloom.Game.Board.Board.TutorialCells(t, out var drag, out var merge))
            throw new InvalidOperationException($"{t} has no cells on the board");
        return new Step(t, textId, Focus.BoardMove, Cells(drag, merge));
    }

    /// <summary>
    /// The path a finger takes from one cell onto another: straight to a neighbour or along a column; along a row over
    /// the tiles between by lifting one row first; otherwise across first when going down, up first when going up.
    /// </summary>
    public static IntVector2[] MovePath((int x, int y) from, (int x, int y) to)
    {
        var dx = Math.Abs(to.x - from.x);
        if (from.x == to.x || (from.y == to.y && dx == 1)) return Cells(from, to);
        if (from.y == to.y) return Cells(from, (from.x, from.y + 1), (to.x, to.y + 1), to);
        return from.y > to.y ? Cells(from, (to.x, from.y), to) : Cells(from, (from.x, to.y), to);
    }

    private static IntVector2[] Cells(params (int x, int y)[] cells) => cells.Select(c => new IntVector2(c.x, c.y)).ToArray();

    private static GameObject BuildOverlay(GameScreen screen, RectTransform layer, Step step)
    {
        var root = UIBuilder.Container(layer, step.tutorial + "Tutorial");
        var overlay = root.gameObject.AddComponent<TutorialOverlay>();
        overlay.m_tutorial = step.tutorial;
        overlay.m_focus = step.focus;
        overlay.m_cells = step.cells;
        overlay.m_tapToContinue = step.tap;
        overlay.m_boosterIndex = step.booster;
        overlay.m_screen = screen;

        for (var i = 0; i < overlay.m_shades.Length; i++)
        {
            var shade = UIBuilder.Image(root, "Shade" + i, null, Vector2.Zero, ShadeColor);
            shade.raycastTarget = false;
            overlay.m_shades[i] = shade;
        }

        var frame = UIBuilder.Image(root, "Frame", "tutorial_frame", new Vector2(200, 200), FrameColor);
        frame.type = Image.Type.Sliced;
        frame.border = new Vector4(48, 48, 48, 48);
        frame.raycastTarget = false;
        overlay.m_frame = frame;

        // A tap step's bubble is taller: its hint line sits under the text.
        var bubbleHeight = TutorialOverlay.BubbleHeight + (step.tap ? TutorialOverlay.TapHintHeight : 0f);
        var bubble = UIBuilder.Image(root, "Bubble", "tutorial_bubble", new Vector2(TutorialOverlay.BubbleWidth, bubbleHeight));
        bubble.type = Image.Type.Sliced;
        bubble.border = new Vector4(70, 70, 70, 70);
        bubble.raycastTarget = false;
        overlay.m_bubble = bubble.rectTransform;
        var text = UIBuilder.Text(bubble.transform, "Text", "", 52, PopupLook.Ink);
        text.rectTransform.Stretch(60, step.tap ? 40 + TutorialOverlay.TapHintHeight : 40, 60, 40);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 36;
        text.resizeTextMaxSize = 52;
        text.bold = true;
        text.gameObject.AddComponent<LocalisedString>().stringId = step.textId;
        overlay.m_text = text;
        if (step.tap)
        {
            var hint = UIBuilder.Text(bubble.transform, "TapHint", "", 38, Color.FromHex("#A0643A"));
            hint.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(800, 60), new Vector2(0, 22), new Vector2(0.5f, 0));
            hint.gameObject.AddComponent<LocalisedString>().stringId = "TAP_TO_CONTINUE";
        }

        if (step.focus == Focus.BoardMove)
        {
            // The way the tile must go, dotted, with an arrow where it lands; and the tile itself, carried by the hand.
            var trail = UIBuilder.Container(root, "Trail");
            for (var i = 0; i < overlay.m_trailDots.Length; i++)
            {
                var dot = UIBuilder.Image(trail, "Dot" + i, "tutorial_path_dot", new Vector2(34, 34));
                dot.raycastTarget = false;
                overlay.m_trailDots[i] = dot;
            }
            var arrow = UIBuilder.Image(trail, "Arrow", "tutorial_path_arrow", new Vector2(66, 66));
            arrow.raycastTarget = false;
            overlay.m_trailArrow = arrow;
            var carried = UIBuilder.Image(root, "CarriedTile", "tile_1", new Vector2(130, 130));
            carried.raycastTarget = false;
            carried.gameObject.SetActive(false);
            overlay.m_carriedTile = carried;
        }

        var ring = UIBuilder.Image(root, "TapRing", "tutorial_tap_ring", new Vector2(170, 170));
        ring.raycastTarget = false;
        overlay.m_tapRing = ring;

        var hand = UIBuilder.Image(root, "Hand", "tutorial_hand", new Vector2(170, 200));
        hand.raycastTarget = false;
        hand.rectTransform.pivot = HandFingertip;
        overlay.m_hand = hand;

        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>The booster icon, above the screen's popups, with its shrink and its flight to the bar.</summary>
    private static void BuildBoosterIcon(GameScreen screen)
    {
        var layer = UIBuilder.Container(screen.transform, "BoosterTutorialIconLayer");
        // Right over the screen's popups, under the settings popup's place.
        var popups = screen.transform.Find("PopupsLocator");
        if (popups != null) layer.SetSiblingIndex(popups.GetSiblingIndex() + 1);

        var icon = UIBuilder.Image(layer, "BoosterTutorialIcon", "booster_line", new Vector2(260, 260));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        icon.rectTransform.localPosition = BoosterIconStart;
        var scale = icon.gameObject.AddComponent<AnimatedScale>();
        scale.m_targetScale = 0.55f;
        scale.m_autoPlayDuration = 0.7f;
        scale.m_easing = VellEasingType.IN_OUT_SINE;
        scale.m_ignoreOnScreenLevel = true;
        var fly = icon.gameObject.AddComponent<AnimatedMoveOnceBezier>();
        fly.m_autoPlayDuration = 0.7f;
        fly.m_bezierStrength = 220f;
        fly.m_ignoreOnScreenLevel = true;
        screen.m_boosterTutorialIcon = icon;
        screen.m_boosterTutorialIconAnimatedScale = scale;
        screen.m_boosterTutorialIconAnimatedTranslate = fly;
        screen.m_boosterTutorialIconStartPosition = BoosterIconStart;
        // Over the bar's three slots under the board (line, bomb, hammer), when the bar cannot be asked.
        screen.m_boosterTutorialIconFinalPositions = [new Vector3(-300, -810, 0), new Vector3(0, -810, 0), new Vector3(300, -810, 0)];
        icon.gameObject.SetActive(false);
    }
}
