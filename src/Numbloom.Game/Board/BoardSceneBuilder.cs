using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Assets;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.UI.Animation;

namespace Numbloom.Game.Board;

/// <summary>The pieces of a board scene built in code.</summary>
public sealed class BoardScene
{
    public Board board = null!;
    public Camera topCamera = null!;
    public Camera bottomCamera = null!;
    public PoolsManager pools = null!;
    public InGameManager inGameManager = null!;
    public AssetSpriteLoader mapImage = null!;
}

/// <summary>
/// Builds the level's board in code: the two cameras (the board's top camera shows one slot per world unit and
/// picks touches), the layers, the pools of every board piece, the board with its frame and map background, and
/// the level controller the board reports to.
/// </summary>
public static class BoardSceneBuilder
{
    public const string BoardSampleScene = "BoardSample";
    public const string BackgroundLayerName = "Background";

    /// <summary>Canvas pixels per board unit: a 6-column board fills 900 of the 1080 pixels across.</summary>
    public const float PixelsPerSlot = 150f;

    /// <summary>Where the top camera looks, so the board sits in the middle of the screen a little below centre.</summary>
    public static readonly Vector3 CameraPosition = new(0, 0.9f, 0);

    /// <summary>Registers the developer scene "BoardSample": tiles 1 to 20 on a map background.</summary>
    public static void Register(GameWorld world)
    {
        using var scope = world.Enter();
        world.Scenes.Register(BoardSampleScene, BuildBoardSample);
    }

    /// <summary>Builds a board scene in the current world; <paramref name="width"/> and <paramref name="height"/> size the grid.</summary>
    public static BoardScene Build(int width = 6, int height = 8)
    {
        var world = GameWorld.Current;
        var bottomLayer = world.Layers.NameToLayer(BoardLinks.InGameBottomLayerName);
        var backgroundLayer = world.Layers.NameToLayer(BackgroundLayerName);
        EnsureBubbleSkeleton(world);

        var scene = new BoardScene();
        var orthographic = world.Rendering.canvasSize.Y / (2f * PixelsPerSlot);

        var bottom = new GameObject("BottomCamera");
        bottom.transform.position = CameraPosition;
        scene.bottomCamera = bottom.AddComponent<Camera>();
        scene.bottomCamera.orthographicSize = orthographic;
        scene.bottomCamera.depth = 0;
        scene.bottomCamera.clearFlags = CameraClearFlags.SolidColor;
        scene.bottomCamera.cullingMask = 1 << backgroundLayer;

        var top = new GameObject("TopCamera");
        top.tag = "MainCamera";
        top.transform.position = CameraPosition;
        scene.topCamera = top.AddComponent<Camera>();
        scene.topCamera.orthographicSize = orthographic;
        scene.topCamera.depth = 2;
        scene.topCamera.usedForPicking = true;
        scene.topCamera.cullingMask = ~(1 << backgroundLayer);
        ScreenEffectsCamera.Create(scene.topCamera);

        var links = BoardLinks.For(world);
        links.bottomCamera = scene.bottomCamera;

        if (SoundManager.Instance == null) new GameObject("SoundManager").AddComponent<SoundManager>();

        var templates = new GameObject("BoardTemplates");
        templates.SetActive(false);
        var t = templates.transform;
        var poolsGo = new GameObject("Pools");
        poolsGo.SetActive(false);
        var pools = poolsGo.AddComponent<PoolsManager>();
        if (VfxManager.Instance == null) poolsGo.AddComponent<VfxManager>();
        pools.m_poolObjectsDefinition =
        [
            new PooledObjectData(SlotTemplate(t), width * height),
            new PooledObjectData(CubeTemplate(t, bottomLayer), 64),
            new PooledObjectData(LayerTemplate<Ice>(t, "Ice", "ice_1", 0), width * height),
            new PooledObjectData(LayerTemplate<Thorn>(t, "Thorn", "thorn_1", 0), width * height),
            new PooledObjectData(LayerTemplate<Chain>(t, "Chain", "chain_1", 7), width * height),
            new PooledObjectData(LayerTemplate<SpiderWeb>(t, "SpiderWeb", "web_1", 10), width * height),
            new PooledObjectData(LayerTemplate<Bush>(t, "Bush", "bush_1", 8), 6),
            new PooledObjectData(LayerTemplate<Cloud>(t, "Cloud", "cloud_obstacle", 9), 6),
            new PooledObjectData(CookieTemplate(t, "Cookie1", "cookie_1x1", new Vector2(1, 1)), 3),
            new PooledObjectData(CookieTemplate(t, "Cookie4", "cookie_2x2", new Vector2(2, 2)), 3),
            new PooledObjectData(CookieTemplate(t, "Cookie6", "cookie_3x2", new Vector2(2, 3)), 3),
            new PooledObjectData(IcicleTemplate(t), 8),
            new PooledObjectData(DaisyTemplate(t), 8),
            // Later chapters bring two icicles a block and clear them together.
            new PooledObjectData(EffectTemplate(t, "VfxIcicleExplode", "explosion"), 8),
            new PooledObjectData(EffectTemplate(t, "VfxIceExplode", "explosion"), 8),
            new PooledObjectData(EffectTemplate(t, "VfxCloudPoof", "cloud_small"), 6),
            // Coins, prizes and event items sparkle where they land at a counter, so over the screens; spawned small,
            // so drawn large. A late level's end sends more than twenty coins within a sparkle's second.
            new PooledObjectData(ScreenEffectsCamera.MoveToLayer(EffectTemplate(t, "VfxCoinMerge", "coin_sparkle", new Vector2(4, 4))), 40),
            .. BlockerTemplates.Pools(t, bottomLayer),
            .. BoosterTemplates.Pools(t),
        ];
        poolsGo.SetActive(true);
        scene.pools = pools;

        var mapGo = new GameObject("MapBackground");
        mapGo.layer = backgroundLayer;
        mapGo.transform.position = CameraPosition;
        var mapRenderer = mapGo.AddComponent<SpriteRenderer>();
        mapRenderer.size = world.Rendering.canvasSize / PixelsPerSlot;
        mapRenderer.sortingOrder = -100;
        var mapImage = mapGo.AddComponent<AssetSpriteLoader>();
        mapImage.m_image = mapRenderer;
        scene.mapImage = mapImage;

        var boardGo = new GameObject("Board");
        boardGo.SetActive(false);
        var board = boardGo.AddComponent<Board>();
        board.m_width = width;
        board.m_height = height;
        board.m_mapImage = mapImage;
        boardGo.SetActive(true);
        // While a scene loads nothing wakes until it is complete; the board then builds its grid when it starts.
        if (PoolsManager.Instance == pools) board.EnsureGrid();
        scene.board = board;

        var frame = new GameObject("BoardFrame", false, boardGo.transform);
        var centre = (board.SlotLocalCentre(0, 0) + board.SlotLocalCentre(width - 1, height - 1)) / 2f;
        frame.transform.localPosition = centre;
        var frameRenderer = frame.AddComponent<SpriteRenderer>();
        frameRenderer.sprite = "board_frame";
        frameRenderer.drawMode = SpriteDrawMode.Sliced;
        frameRenderer.size = new Vector2(width + 0.54f, height + 0.54f);
        frameRenderer.border = new Vector4(0.4f, 0.4f, 0.4f, 0.4f);
        frameRenderer.sortingOrder = -10;

        var controllerGo = new GameObject("InGameManager");
        scene.inGameManager = controllerGo.AddComponent<InGameManager>();
        scene.inGameManager.m_board = board;
        return scene;
    }

    /// <summary>Tiles 1 to 20 laid on the board of a plain level, ready to be dragged.</summary>
    public static void BuildBoardSample(Scene unused)
    {
        var scene = Build();
        var level = new GameLevel { level = 5, map = 0, initialStrength = 5, tileProbability = new float[GameLevel.TileStrengths] };
        Array.Fill(level.tileProbability, 1f);
        scene.inGameManager.gameLevel = level.Clone();
        scene.inGameManager.m_state = InGameManager.State.Game;
        scene.board.gameObject.AddComponent<BoardSample>();
    }

    /// <summary>Lays the sample's tiles once everything in the scene is awake.</summary>
    private sealed class BoardSample : Component
    {
        protected override void Start()
        {
            var board = GetComponent<Board>()!;
            board.SetupBoard();
            for (var i = 0; i < 20; i++) PlaceTile(board, i % board.m_width, i / board.m_width, i + 1, 0.03f * i);
        }
    }

    /// <summary>Puts a fresh tile of <paramref name="strength"/> on cell (x, y) and lets it appear after <paramref name="delay"/>.</summary>
    public static Cube? PlaceTile(Board board, int x, int y, int strength, float delay = 0f, bool bubble = false, bool icicle = false,
        bool daisy = false, Action? onComplete = null)
    {
        var go = PoolsManager.Instance?.GetObjectFromPool("Cube");
        var cube = go?.GetComponent<Cube>();
        if (go == null || cube == null) return null;
        go.transform.SetParent(board.transform, false);
        go.transform.localPosition = board.SlotLocalCentre(x, y);
        board.m_entities.Add(cube);
        cube.Init(strength, bubble, icicle ? 1 : -1, daisy, board);
        cube.Spawn(delay, onComplete);
        return cube;
    }

    // ---- templates ----

    private static GameObject SlotTemplate(Transform parent)
    {
        var go = new GameObject("Slot", false, parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.sortingOrder = -5;
        var slot = go.AddComponent<Slot>();
        slot.m_tile = r;
        var highlight = new GameObject("Highlight", false, go.transform);
        var glow = new GameObject("Glow", false, highlight.transform);
        var gr = glow.AddComponent<SpriteRenderer>();
        gr.sprite = "hint_glow";
        gr.sortingOrder = 11;
        glow.SetActive(false);
        slot.m_boosterHighlight = highlight.AddComponent<BoosterHighlight>();
        slot.m_boosterHighlight.m_renderer = gr;
        return go;
    }

    private static GameObject CubeTemplate(Transform parent, int layer)
    {
        var go = new GameObject("Cube", false, parent);
        go.layer = layer;
        var box = go.AddComponent<BoxCollider2D>();
        // Boxes smaller than a slot let the falling probes see the tile below in time to merge with it.
        box.size = new Vector2(0.7f, 0.7f);
        var cube = go.AddComponent<Cube>();
        // Below half a row, so a tile falling into the bottom row lands there.
        cube.m_boundsPadding = 0.4f;
        cube.m_fallingSpeed = 7f;
        cube.m_collider = box;

        var visual = new GameObject("Visual", false, go.transform);
        visual.transform.localScale = new Vector3(0.94f, 0.94f, 1);
        var anim = new GameObject("Anim", false, visual.transform);
        var skeleton = anim.AddComponent<SkeletonAnimation>();
        skeleton.skeletonName = "tile";
        skeleton.sortingOrder = 5;
        cube.m_animController = anim.AddComponent<SkeletonAnimationController>();
        cube.m_animController.m_anim = skeleton;

        var bubble = new GameObject("Bubble", false, visual.transform);
        var bubbleSkeleton = bubble.AddComponent<SkeletonAnimation>();
        bubbleSkeleton.skeletonName = "bubble";
        bubbleSkeleton.sortingOrder = 7;
        cube.m_bubbleAnimController = bubble.AddComponent<SkeletonAnimationController>();
        cube.m_bubbleAnimController.m_anim = bubbleSkeleton;
        bubble.SetActive(false);

        var icon = new GameObject("EventIcon", false, go.transform);
        icon.transform.localPosition = new Vector3(0.3f, 0.3f, 0);
        var iconRenderer = icon.AddComponent<SpriteRenderer>();
        iconRenderer.size = new Vector2(0.36f, 0.36f);
        iconRenderer.sortingOrder = 8;
        cube.m_eventIcon = iconRenderer;
        icon.SetActive(false);
        return go;
    }

    private static GameObject LayerTemplate<T>(Transform parent, string name, string sprite, int order) where T : Component, new()
    {
        var go = new GameObject(name, false, parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        go.AddComponent<T>();
        return go;
    }

    private static GameObject CookieTemplate(Transform parent, string name, string sprite, Vector2 size)
    {
        var go = new GameObject(name, false, parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.size = size;
        // Under the ice and thorn that hold it (order 0), which must show over it.
        r.sortingOrder = -1;
        go.AddComponent<Cookie>();
        return go;
    }

    private static GameObject IcicleTemplate(Transform parent)
    {
        var go = new GameObject("Icicle", false, parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = "icicle_1";
        r.sortingOrder = 7;
        go.AddComponent<Icicle>();
        return go;
    }

    private static GameObject DaisyTemplate(Transform parent)
    {
        var go = new GameObject("Daisy", false, parent);
        var daisy = go.AddComponent<Daisy>();
        var image = new GameObject("Image", false, go.transform);
        image.transform.localPosition = new Vector3(-0.3f, 0.3f, 0);
        var r = image.AddComponent<SpriteRenderer>();
        r.sprite = "daisy";
        r.size = new Vector2(0.42f, 0.42f);
        r.sortingOrder = 8;
        daisy.m_image = r;
        return go;
    }

    private static GameObject EffectTemplate(Transform parent, string name, string sprite, Vector2? size = null)
    {
        var go = new GameObject(name, false, parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        if (size is { } s) r.size = s;
        r.sortingOrder = 12;
        return go;
    }

    /// <summary>The bubble riding on a tile is a skeleton of its own; the game brings it when no file provides one.</summary>
    private static void EnsureBubbleSkeleton(GameWorld world)
    {
        var library = AnimationLibrary.For(world);
        var folder = library.assetsFolder;
        if (folder != null && File.Exists(Path.Combine(folder, "animations", "bubble.json"))) return;
        library.AddJson("bubble", BubbleSkeletonJson);
    }

    private const string BubbleSkeletonJson = """
    {
      "size": [1, 1],
      "parts": [ {"name": "bubble", "sprite": "bubble", "size": [1.08, 1.08], "order": 0} ],
      "animations": {
        "AnimOpenBubble": { "duration": 0.3, "parts": { "bubble": [
          {"time": 0, "scale": 0.2, "alpha": 0}, {"time": 0.18, "scale": 1.1, "alpha": 1, "ease": "out"}, {"time": 0.3, "scale": 1, "ease": "inOut"} ] } },
        "glass_idle": { "duration": 1.6, "parts": { "bubble": [
          {"time": 0, "scale": 1}, {"time": 0.8, "scale": [1.03, 0.98], "ease": "inOut"}, {"time": 1.6, "scale": 1, "ease": "inOut"} ] } },
        "AnimNewRowBubble": { "duration": 0.3, "parts": { "bubble": [
          {"time": 0, "scale": 1}, {"time": 0.1, "scale": [0.94, 1.07], "ease": "out"}, {"time": 0.3, "scale": 1, "ease": "inOut"} ] } },
        "AnimHitBubble": { "duration": 0.3, "parts": { "bubble": [
          {"time": 0, "scale": 1}, {"time": 0.06, "scale": [1.14, 0.84], "ease": "out"}, {"time": 0.3, "scale": 1, "ease": "inOut"} ] } },
        "glass_crash": { "duration": 0.3, "parts": { "bubble": [
          {"time": 0, "scale": 1, "alpha": 1}, {"time": 0.3, "scale": 1.5, "alpha": 0, "ease": "out"} ] } },
        "Anim_NotAvailable": { "duration": 0.36, "parts": { "bubble": [
          {"time": 0, "rotation": 0}, {"time": 0.05, "rotation": -7, "ease": "out"}, {"time": 0.13, "rotation": 6, "ease": "inOut"},
          {"time": 0.21, "rotation": -4, "ease": "inOut"}, {"time": 0.36, "rotation": 0, "ease": "inOut"} ] } }
      }
    }
    """;
}
