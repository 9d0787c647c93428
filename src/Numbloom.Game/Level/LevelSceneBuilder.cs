using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Level.Boosters;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Easing;
using Numbloom.Game.UI.Movers;

namespace Numbloom.Game.Level;

/// <summary>The pieces of a level scene built in code.</summary>
public sealed class LevelScene
{
    public BoardScene boardScene = null!;
    public InGameManager controller = null!;
    public ILevelScreen screen = null!;
    public IInGameFlights flights = null!;
    public ElementMoverWithEasing boostersMover = null!;
    public ElementMoverWithEasingUI boostersUIMover = null!;
    public ComboAnimator comboAnimator = null!;
    public BoosterBar boosterBar = null!;

    public Numbloom.Game.Board.Board board => boardScene.board;
}

/// <summary>
/// Builds a level in code on top of the board scene: the level controller with its booster-bar movers and praise
/// popup, the in-level screen and flights it talks to (headless stand-ins unless given), and the links from the
/// board to the tutorial table and the event hub.
/// </summary>
public static class LevelSceneBuilder
{
    public const string PraiseSkeleton = "text_level";

    /// <summary>Where the booster bar rests under the board, and where it waits out of sight.</summary>
    public static readonly Vector3 BoostersIn = new(0, -4.4f, 0);
    public static readonly Vector3 BoostersOut = new(0, -7.5f, 0);

    /// <summary>The name of the place on an in-level screen that holds the bar's badges; without one they get a canvas.</summary>
    public const string BoostersBarPlace = "BoostersBar";

    private const float BarHeight = 200f;

    public static LevelScene Build(ILevelScreen? screen = null, IInGameFlights? flights = null, int width = 6, int height = 8)
    {
        var world = GameWorld.Current;
        var boardScene = BoardSceneBuilder.Build(width, height);
        var controller = boardScene.inGameManager;
        var scene = new LevelScene { boardScene = boardScene, controller = controller };

        var links = BoardLinks.For(world);
        links.getLevelForTutorial = t => TutorialConfigManager.Instance?.GetLevelForTutorial(t) ?? -1;
        links.raiseOnShowTutorial = EventsManager.RaiseOnShowTutorial;

        // The board's camera is laid out for the board; the intro zooms in from a little further out.
        controller.m_cameraInSize = boardScene.topCamera.orthographicSize;
        controller.m_cameraOutSize = controller.m_cameraInSize * 9f / 8f;
        var mgr = GameMgr.Instance;
        if (mgr != null)
        {
            mgr.bottomCamera = boardScene.bottomCamera;
            mgr.middleCamera = boardScene.topCamera;
            mgr.topCamera = boardScene.topCamera;
        }

        if (screen == null)
        {
            var screenGo = new GameObject("GameScreen");
            screen = screenGo.AddComponent<HeadlessLevelScreen>();
        }
        scene.screen = screen;
        controller.m_gameScreen = screen;

        if (flights == null)
        {
            var flightsGo = new GameObject("AnimatedEntitiesManager");
            var headless = flightsGo.AddComponent<HeadlessInGameFlights>();
            headless.m_gameScreen = screen;
            flights = headless;
        }
        scene.flights = flights;
        controller.m_animatedEntitiesManager = flights;

        var bar = new GameObject("BoostersParent");
        bar.transform.position = BoostersOut;
        var mover = bar.AddComponent<ElementMoverWithEasing>();
        mover.m_startPosition = BoostersOut;
        mover.m_endPosition = BoostersIn;
        mover.m_duration = 0.3f;
        mover.m_easing = VellEasingType.OUT_CUBIC;
        scene.boostersMover = mover;
        controller.m_boostersParentMover = mover;

        var barUI = GameObject.CreateUI("BoostersBarUI", BarPlace(screen));
        barUI.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(900, BarHeight), new Vector2(0, BarBottom(BoostersOut)));
        var uiMover = barUI.AddComponent<ElementMoverWithEasingUI>();
        // The badges move with the tray: the same ends on the screen, the same time and easing.
        uiMover.m_startPosition = new Vector3(0, BarBottom(BoostersOut), 0);
        uiMover.m_endPosition = new Vector3(0, BarBottom(BoostersIn), 0);
        uiMover.m_duration = mover.m_duration;
        uiMover.m_easing = mover.m_easing;

        var pools = PoolsManager.Instance ?? boardScene.pools;
        BoosterBarBuilder.EnsurePools(pools);
        var boosterBar = BoosterBarBuilder.Build(bar.transform, barUI.rectTransform, screen as IBoosterScreen);
        scene.boosterBar = boosterBar;
        controller.m_boosterLineParent = boosterBar.line;
        controller.m_boosterBombParent = boosterBar.bomb;
        controller.m_boosterHammerParent = boosterBar.hammer;
        var board = boardScene.board;
        board.m_lineBooster = boosterBar.line;
        board.m_bombBooster = boosterBar.bomb;
        board.m_hammerBooster = boosterBar.hammer;

        scene.boostersUIMover = uiMover;
        controller.m_boostersParentUIMover = uiMover;

        var combo = BuildPraise(new Vector3(0, 1.5f, 0));
        scene.comboAnimator = combo;
        controller.m_comboAnimator = combo;
        return scene;
    }

    /// <summary>
    /// The praise popup at <paramref name="position"/> (world units): the praise skeleton on a child shown only while
    /// it plays, and the word written over its ribbon.
    /// </summary>
    public static ComboAnimator BuildPraise(Vector3 position)
    {
        EnsurePraiseSkeleton(GameWorld.Current);
        var comboGo = new GameObject("ComboAnimator");
        comboGo.transform.position = position;
        var combo = comboGo.AddComponent<ComboAnimator>();
        var praise = new GameObject("Praise", false, comboGo.transform);
        var skeleton = praise.AddComponent<SkeletonAnimation>();
        skeleton.skeletonName = PraiseSkeleton;
        skeleton.sortingOrder = 30;
        combo.m_animController = praise.AddComponent<SkeletonAnimationController>();
        combo.m_animController.m_anim = skeleton;

        var wordGo = new GameObject("Word", false, praise.transform);
        var text = wordGo.AddComponent<TextMesh>();
        text.sortingOrder = 31;
        text.color = Color.white;
        text.outlineColor = PraiseInk;
        text.outlineWidth = 0.045f;
        text.bold = true;
        var word = praise.AddComponent<PraiseWord>();
        word.m_skeleton = skeleton;
        word.m_text = text;
        praise.SetActive(false);
        return combo;
    }

    /// <summary>The brown of the art's outlines, round the praise word.</summary>
    private static readonly Color PraiseInk = Color.FromHex("#5B3A29");

    /// <summary>The praise words are a skeleton of their own; the game brings it when no file provides one.</summary>
    private static void EnsurePraiseSkeleton(GameWorld world)
    {
        var library = AnimationLibrary.For(world);
        var folder = library.assetsFolder;
        if (folder != null && File.Exists(Path.Combine(folder, "animations", PraiseSkeleton + ".json"))) return;
        library.AddJson(PraiseSkeleton, PraiseSkeletonJson);
    }

    // A ribbon per strength with a burst of rays behind; the word itself is text (PraiseWord), so it is never
    // baked into the art in one language.
    private const string PraiseSkeletonJson = """
    {
      "size": [4, 1.5],
      "parts": [
        {"name": "burst", "sprite": "praise_burst", "size": [3, 3], "order": 0, "alpha": 0},
        {"name": "ribbon", "sprite": "praise_ribbon_bravo", "size": [4, 1.5], "order": 1}
      ],
      "defaultSkin": "skine_TextLevelBravo",
      "skins": {
        "skine_TextLevelBravo": { "ribbon": "praise_ribbon_bravo" },
        "skine_TextLevelExcellent": { "ribbon": "praise_ribbon_excellent" },
        "skine_TextLevelPerfectly": { "ribbon": "praise_ribbon_perfectly" },
        "skine_TextLevelSuper": { "ribbon": "praise_ribbon_super" }
      },
      "animations": {
        "anim_TextLevel": { "duration": 1.2, "parts": {
          "ribbon": [
            {"time": 0, "scale": 0.2, "alpha": 0, "position": [0, 0]}, {"time": 0.2, "scale": 1.15, "alpha": 1, "ease": "out"},
            {"time": 0.35, "scale": 1, "ease": "inOut"}, {"time": 0.95, "scale": 1, "alpha": 1, "position": [0, 0]},
            {"time": 1.2, "scale": 1.2, "alpha": 0, "position": [0, 0.4], "ease": "in"} ],
          "burst": [
            {"time": 0, "scale": 0.3, "alpha": 0, "rotation": 0, "position": [0, 0]},
            {"time": 0.22, "scale": 1.1, "alpha": 0.9, "rotation": 18, "ease": "out"},
            {"time": 0.95, "scale": 1, "alpha": 0.7, "rotation": 60, "position": [0, 0]},
            {"time": 1.2, "scale": 1.3, "alpha": 0, "rotation": 80, "position": [0, 0.4], "ease": "in"} ] } }
      }
    }
    """;

    /// <summary>Where the bar's badges go: the in-level screen's place for them, else a canvas of their own.</summary>
    private static Transform BarPlace(ILevelScreen screen)
    {
        if (screen is Component c && c.transform.FindChildDeep(BoostersBarPlace) is { } place) return place;
        return UIBuilder.Canvas("BoostersCanvas", 5).transform;
    }

    /// <summary>The bar's bottom edge on the canvas (pixels from its bottom) for a tray at a world point, through the board's camera.</summary>
    private static float BarBottom(Vector3 world)
    {
        var w = GameWorld.Current;
        var centre = w.Rendering.canvasSize.Y / 2f + (world.Y - BoardSceneBuilder.CameraPosition.Y) * BoardSceneBuilder.PixelsPerSlot;
        return centre - BarHeight / 2f;
    }
}
