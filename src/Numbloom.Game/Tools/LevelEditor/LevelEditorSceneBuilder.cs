/*
 * Builds the whole editor scene in code: Register ties two scene names to Build, and Build creates
 * the services, the camera, the grid, the piece templates and the canvas. What it makes reaches
 * LevelManager through that class's own members: template delegates, panels, toggles, and input
 * fields filed under their LevelEditorFields names. The order in Build matters, because the texts
 * must be stored before a label is made and the editor object is switched on last. The grid lives
 * in world units and the panels in canvas pixels; the camera is sized and placed so that the two
 * line up.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Color = Numbloom.Engine.Color;
using F = Numbloom.Game.Tools.LevelEditor.LevelEditorFields;

namespace Numbloom.Game.Tools.LevelEditor;

/// <summary>
/// The level editor's scene, laid out for a landscape window: the level bar and status along the top, the add
/// buttons and paint toggles down the left, the four panels of fields in the middle, the grid on the right in the
/// game's own art (pieces wait just left of it), and the file buttons along the bottom.
/// </summary>
public static class LevelEditorSceneBuilder
{
    /// <summary>Canvas pixels per cell.</summary>
    public const float PixelsPerCell = 105f;
    /// <summary>
    /// The frame, the slots and the capture corners follow these two sizes, but GridOrigin and the
    /// panels do not. At 6 by 8 the cells cover canvas x 1250 to 1880 (1302.5 - 52.5 to 1302.5 +
    /// 5.5 * 105) and 57.5 to 897.5 up from the bottom, so a larger grid needs the layout moved as
    /// well.
    /// </summary>
    public const int Width = 6;
    public const int Height = 8;

    /// <summary>Cell (x, y) lies at (x + GridLeft, y) in the board's space, so a waiting piece sits just left of column 0.</summary>
    public const float GridLeft = -9f;

    /// <summary>Where the grid's column 0 and row 0 centres fall on the canvas.</summary>
    private static readonly Vector2 GridOrigin = new(1302.5f, 110f);

    private static readonly Color Ink = new(0.36f, 0.23f, 0.16f, 1f);

    /// <summary>The path markers' colours, one per cloud in turn.</summary>
    public static readonly Color[] PathColours =
    [
        Color.FromHex("#3C8FE0"), Color.FromHex("#E0503C"), Color.FromHex("#45B649"),
        Color.FromHex("#F2A516"), Color.FromHex("#9B59D0"), Color.FromHex("#1FB5B0"),
    ];

    /// <summary>
    /// Gives both scene names the same builder, so a change to the layout shows in the two of them.
    /// </summary>
    public static void Register(GameWorld world)
    {
        // The scope ends with this method, so the registered builders cannot lean on it; Build
        // asks for GameWorld.Current itself when it runs.
        using var scope = world.Enter();
        world.Scenes.Register(Core.SplashLoader.LevelEditorScene, s => Build(s));
        world.Scenes.Register(Core.SplashLoader.LevelEditorTabletScene, s => Build(s));
    }

    /// <summary>The editor's texts and the designer's language, kept per world so two editors never mix them.</summary>
    private sealed class EditorTexts
    {
        public LocalisationManager? texts;
        public string language = "en";
    }

    /// <summary>
    /// Looks a text up in the language chosen when the scene was built. Without a world, without
    /// stored texts or without an entry for the id, the id itself comes back, so a missing
    /// translation shows as "EDITOR_SAVE" on its button instead of an empty one.
    /// </summary>
    internal static string L(string id)
    {
        var editor = GameWorld.CurrentOrNull?.GetSingleton<EditorTexts>();
        var text = editor?.texts?.GetLocalisation(id, editor.language) ?? LocalisationManager.NotFound;
        return text == LocalisationManager.NotFound ? id : text;
    }

    /// <summary>A text in the designer's language with its places ({0}, {1}...) filled.</summary>
    internal static string L(string id, params object[] values) =>
        values.Length == 0 ? L(id) : string.Format(System.Globalization.CultureInfo.InvariantCulture, L(id), values);

    /// <summary>
    /// Assembles the scene from the outside in and returns the editor already switched on. It needs
    /// a current world, whose canvas size decides the camera's scale and place.
    /// </summary>
    public static LevelManager Build(Scene scene)
    {
        var world = GameWorld.Current;
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        var canvasSize = world.Rendering.canvasSize;

        var services = new GameObject("EditorServices");
        // A sound manager that is already there is used again, as the localisation manager is
        // below; a new one is added just when none exists.
        if (SoundManager.Instance == null) services.AddComponent<SoundManager>();
        var texts = LocalisationManager.Instance ?? services.AddComponent<LocalisationManager>();
        texts.Load();
        // Must come before BuildUi: L reads this singleton, and labels made earlier would keep
        // their bare ids.
        GameWorld.Current.SetSingleton(new EditorTexts { texts = texts, language = DesignerLanguage() });

        var cameraGo = new GameObject("EditorCamera") { tag = "MainCamera" };
        var camera = cameraGo.AddComponent<Camera>();
        // The orthographic size is half the visible height in world units, so this makes one unit
        // span 105 canvas pixels. A canvas 1080 high gives 1080 / 210, about 5.14.
        camera.orthographicSize = canvasSize.Y / (2f * PixelsPerCell);
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.FromHex("#FFE9C7");
        camera.usedForPicking = true;
        // Puts the camera where cell (0, 0) lands on GridOrigin. On a 1920 by 1080 canvas x is -9
        // + (960 - 1302.5) / 105, about -12.26, and y is (540 - 110) / 105, about 4.10; the cell
        // at world x -9 is then 342.5 pixels right of the middle, which is 1302.5.
        cameraGo.transform.position = new Vector3(
            GridLeft + (canvasSize.X / 2f - GridOrigin.X) / PixelsPerCell,
            (canvasSize.Y / 2f - GridOrigin.Y) / PixelsPerCell, -10);

        var editorGo = new GameObject("LevelManager");
        // Kept inactive while it is filled, so the editor does not come alive with its camera,
        // files, board, templates or fields still missing.
        editorGo.SetActive(false);
        var editor = editorGo.AddComponent<LevelManager>();
        editor.m_camera = camera;
        // After the camera has drawn, the capture run takes its picture.
        cameraGo.AddComponent<Core.Utils.CameraEventForwarder>().Setup(editor);
        editor.m_files = FilesFor(world);

        var board = new GameObject("Board", false, editorGo.transform);
        editor.m_board = board.transform;
        var frame = new GameObject("BoardFrame", false, board.transform);
        // The middle of the cell centres, not of a count of cells: columns 0 to 5 centre on 2.5
        // and rows 0 to 7 on 3.5, which puts the frame at (-6.5, 3.5).
        frame.transform.localPosition = new Vector3(GridLeft + (Width - 1) / 2f, (Height - 1) / 2f, 0);
        var frameRenderer = frame.AddComponent<SpriteRenderer>();
        frameRenderer.sprite = "board_frame";
        frameRenderer.drawMode = SpriteDrawMode.Sliced;
        // The extra 0.54 shows 0.27 of a cell of frame on every side of the grid.
        frameRenderer.size = new Vector2(Width + 0.54f, Height + 0.54f);
        frameRenderer.border = new Vector4(0.4f, 0.4f, 0.4f, 0.4f);
        frameRenderer.sortingOrder = -10;

        var slotSprites = BoardLinks.For(world).m_tileSprites;
        // Row 0 is the bottom row, since y grows upwards in the board's space.
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var cell = new GameObject($"Cell_{x}_{y}", false, board.transform);
                cell.transform.localPosition = new Vector3(GridLeft + x, y, 0);
                // A full unit square, so neighbouring cells touch and no gap between them misses
                // the pointer.
                cell.AddComponent<BoxCollider2D>().size = Vector2.One;
                var look = new GameObject("Sprite", false, cell.transform);
                var sr = look.AddComponent<SpriteRenderer>();
                // Makes a chequerboard: cell (0, 0) has an even sum and takes sprite 1, cell (1,
                // 0) takes sprite 0. The sprite list must therefore hold at least two entries.
                sr.sprite = slotSprites[(x + y) % 2 == 0 ? 1 : 0];
                sr.size = Vector2.One;
                var slot = cell.AddComponent<LevelEditorSlot>();
                // The slot keeps plain grid coordinates, 0 to 5 and 0 to 7, without the GridLeft
                // shift that its position carries.
                slot.m_x = x;
                slot.m_y = y;
                slot.m_levelSprites = slotSprites;
            }
        }
        // The two corners lie 0.1 outside the cells: the top left at (-9.6, 7.6) where the cells
        // end at (-9.5, 7.5), the bottom right at (-3.4, -0.6) where they end at (-3.5, -0.5).
        editor.m_screenShotLocatorTopLeft = Locator(board.transform, "ScreenShotTopLeft", new Vector3(GridLeft - 0.6f, Height - 0.4f, 0));
        editor.m_screenShotLocatorBottomRight = Locator(board.transform, "ScreenShotBottomRight", new Vector3(GridLeft + Width - 0.4f, -0.6f, 0));
        var tray = new GameObject("WaitingSpot", false, board.transform);
        // Uses the editor's own waiting position, so the drawn spot stays under the waiting piece
        // if that position is changed.
        tray.transform.localPosition = LevelManager.PendingPosition;
        var trayLook = tray.AddComponent<SpriteRenderer>();
        trayLook.sprite = "editor_waiting_spot";
        trayLook.size = new Vector2(1.15f, 1.15f);
        trayLook.sortingOrder = -5;

        Templates(editor);
        BuildUi(editor);
        // Last on purpose: by now the templates, the panels and the m_fields entries are all in
        // place.
        editorGo.SetActive(true);
        return editor;
    }

    /// <summary>The editor's folders: the data folder, and the development folder of the settings (else the program's).</summary>
    public static LevelEditorFiles FilesFor(GameWorld world)
    {
        var settings = world.Services.Get<GameSettings>();
        // A null settings object, a null folder and an empty one all fail the pattern and fall
        // back to the program's data path.
        var app = settings?.LevelEditorDevelopmentFolder is { Length: > 0 } folder ? folder : Application.dataPath;
        var info = world.Services.Get<AppInfo>();
        // Either the stored preference or the app's own editor flag turns the working copy on.
        // With both off, LevelEditorFiles reads the built-in list and writes to the development
        // copy. The choice is made once here, so a preference changed later takes effect when the
        // files object is next made.
        return new LevelEditorFiles
        {
            persistentFolder = Application.persistentDataPath,
            applicationFolder = app,
            useWorkingCopy = PlayerPrefs.GetInt(Core.Debugging.DeveloperTools.LoadLevelEditorKey, 0) == 1 || info?.levelEditor == true,
        };
    }

    /// <summary>
    /// Reads the language straight from the stored profile text, without needing a loaded player.
    /// With nothing stored the system language decides between "ru" and "en".
    /// </summary>
    private static string DesignerLanguage()
    {
        var stored = CachedPreferences.GetString(PlayerManager.ProfileKey, "");
        if (string.IsNullOrEmpty(stored)) return Application.systemLanguage.StartsWith("Russian", StringComparison.OrdinalIgnoreCase) ? "ru" : "en";
        // A profile without a language gives "en", and so does one that cannot be read: a damaged
        // profile must not keep the editor from opening. The system language is not asked in
        // either case.
        try { return PlayerProfile.ReadStrict(stored).Language ?? "en"; }
        catch (Exception) { return "en"; }
    }

    private static Transform Locator(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, false, parent);
        go.transform.localPosition = at;
        return go.transform;
    }

    /// <summary>
    /// Makes a piece with its mover and collider on the root and its sprite on a child. It is
    /// returned inactive, so the caller can finish setting it up before switching it on.
    /// </summary>
    private static GameObject Piece<T>(Transform parent, string name, string sprite, int order, Vector2 size) where T : EditorPieceMover, new()
    {
        var go = new GameObject(name, false, parent);
        go.SetActive(false);
        var look = new GameObject("Look", false, go.transform);
        var sr = look.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.size = size;
        sr.sortingOrder = order;
        // The grip is 0.8 of a cell whatever the sprite's size, which leaves 0.1 free on each side
        // within the cell. Cookie moves this square but does not enlarge it.
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
        go.AddComponent<T>();
        return go;
    }

    /// <summary>
    /// Makes a piece with two strengths. Both looks are built at once and handed to the mover, with
    /// the weak one showing, so the strong kind needs no template of its own.
    /// </summary>
    private static GameObject Strength<T>(Transform parent, string name, string weak, string strong, int order) where T : StrengthPieceMover, new()
    {
        var go = new GameObject(name, false, parent);
        go.SetActive(false);
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
        var piece = go.AddComponent<T>();
        piece.m_weakLook = Look(go.transform, "Weak", weak, order);
        piece.m_strongLook = Look(go.transform, "Strong", strong, order);
        piece.m_strongLook.SetActive(false);
        return go;
    }

    private static GameObject Look(Transform parent, string name, string sprite, int order)
    {
        var go = new GameObject(name, false, parent);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.size = Vector2.One;
        sr.sortingOrder = order;
        return go;
    }

    /// <summary>
    /// Gives the editor one factory per kind of piece; a call builds a new, inactive object under
    /// the parent passed in. The sorting orders decide what covers what where pieces share a cell:
    /// ice 2, thorn 3, cookie 4, chain 6, web 7, bush 8, cloud 9 and path marker 10. A new kind
    /// needs its place in that row.
    /// </summary>
    private static void Templates(LevelManager editor)
    {
        editor.m_iceTemplate = p => Strength<IceMover>(p, "Ice", "ice_1", "ice_2", 2);
        editor.m_thornTemplate = p => Strength<ThornMover>(p, "Thorn", "thorn_1", "thorn_2", 3);
        editor.m_chainTemplate = p =>
        {
            var go = Piece<ChainMover>(p, "Chain", "chain_1", 6, Vector2.One);
            go.GetComponent<ChainMover>()!.m_image = go.GetComponentInChildren<SpriteRenderer>();
            return go;
        };
        editor.m_webTemplate = p => Piece<WebMover>(p, "Web", "web_1", 7, Vector2.One);
        editor.m_bushTemplate = p => Piece<BushMover>(p, "Bush", "bush_1", 8, Vector2.One);
        editor.m_cloudTemplate = p =>
        {
            var go = Piece<CloudMover>(p, "Cloud", "cloud_obstacle", 9, new Vector2(1.1f, 1.1f));
            var cloud = go.GetComponent<CloudMover>()!;
            cloud.m_instanceColors = PathColours;
            // A marker hangs from the cell passed in and not from the cloud, so its place does not
            // depend on where the cloud stands. It comes back inactive, and order 10 draws it just
            // above the cloud's 9.
            cloud.m_pathMarkerTemplate = cell =>
            {
                var marker = new GameObject("PathMarker", false, cell);
                marker.SetActive(false);
                var dot = new GameObject("Dot", false, marker.transform);
                var sr = dot.AddComponent<SpriteRenderer>();
                sr.sprite = "editor_path_marker";
                sr.size = new Vector2(0.5f, 0.5f);
                sr.sortingOrder = 10;
                return marker;
            };
            return go;
        };
        editor.m_cookie1Template = p => Cookie(p, "Cookie1", "cookie_1x1", new Vector2(1, 1), 1);
        editor.m_cookie4Template = p => Cookie(p, "Cookie4", "cookie_2x2", new Vector2(2, 2), 4);
        // The size is width by height, so this cookie is 2 wide and 3 high although its sprite's
        // name reads the other way round. Width times height must equal the cell count given last.
        editor.m_cookie6Template = p => Cookie(p, "Cookie6", "cookie_3x2", new Vector2(2, 3), 6);
    }

    private static GameObject Cookie(Transform parent, string name, string sprite, Vector2 size, int cells)
    {
        var go = Piece<CookieMover>(parent, name, sprite, 4, size);
        // A little see-through, so ice laid under a cookie still shows.
        go.GetComponentInChildren<SpriteRenderer>(true)!.color = new Color(1f, 1f, 1f, 0.82f);
        // The collider stays the 0.8 square made by Piece and is shifted by the negated offset, so
        // a cookie of four or six cells is still gripped at a single cell.
        var offset = CookieMover.OffsetFor(cells);
        // The search point lies on the top-left cell, which the shape takes as its anchor.
        go.GetComponent<BoxCollider2D>()!.offset = new Vector2(-offset.X, -offset.Y);
        go.GetComponent<CookieMover>()!.SetSlots(cells, null);
        return go;
    }

    // ---- the panels ----

    private const float FieldHeight = 62f;
    /// <summary>
    /// The usual size and also the upper limit of Label's best fit.
    /// </summary>
    private const int FontSize = 30;

    /// <summary>
    /// Lays out the canvas by distances from each parent's top-left corner. A button gets no
    /// callback, just its name and its owner, so the name is what tells the editor which one was
    /// pressed: renaming a button changes behaviour, not looks.
    /// </summary>
    private static void BuildUi(LevelManager editor)
    {
        var canvas = UIBuilder.Canvas("EditorCanvas", 10);
        var root = canvas.transform;

        // The level bar.
        var bar = Box(root, "LevelBar", 20, 16, 1096, 96, "panel");
        Label(bar, "LevelLabel", L("EDITOR_LEVEL"), 24, 18, 150, 60, TextAnchor.MiddleRight);
        Button(bar, editor, "PreviousLevel", "<", 186, 18, 70, 60, "button_blue");
        var select = Field(bar, editor, F.LevelSelect, 264, 18, 130);
        // Overrides the 12 characters that Field allows, so the highest number that can be typed
        // is 9999.
        select.characterLimit = 4;
        Button(bar, editor, "NextLevel", ">", 402, 18, 70, 60, "button_blue");
        editor.m_maxLevelText = Label(bar, "MaxLevel", "MaxLevel: 0", 486, 18, 240, 60, TextAnchor.MiddleLeft);
        Button(bar, editor, "Save", L("EDITOR_SAVE"), 716, 14, 180, 68, "button_green");
        Button(bar, editor, "PlayTest", L("EDITOR_PLAY"), 900, 14, 180, 68, "button_orange");
        var status = Label(root, "Status", "", 30, 118, 1100, 40, TextAnchor.MiddleLeft);
        status.fontSize = 24;
        editor.m_statusText = status;

        // Add buttons and paint toggles.
        var pieces = Box(root, "Pieces", 20, 166, 500, 800, "panel");
        Label(pieces, "AddTitle", L("EDITOR_ADD_PIECE"), 16, 12, 230, 44, TextAnchor.MiddleCenter).bold = true;
        Label(pieces, "PaintTitle", L("EDITOR_PAINT_WITH"), 256, 12, 230, 44, TextAnchor.MiddleCenter).bold = true;
        (string button, string label, string sprite)[] adds =
        [
            ("AddIce", "EDITOR_ICE", "ice_1"), ("AddStrongIce", "EDITOR_STRONG_ICE", "ice_2"),
            ("AddThorn", "EDITOR_THORN", "thorn_1"), ("AddStrongThorn", "EDITOR_STRONG_THORN", "thorn_2"),
            ("AddChain", "EDITOR_CHAIN", "chain_1"), ("AddDoubleChain", "EDITOR_DOUBLE_CHAIN", "chain_2"),
            ("AddWeb", "EDITOR_WEB", "web_1"), ("AddBush", "EDITOR_BUSH", "bush_1"), ("AddCloud", "EDITOR_CLOUD", "cloud_obstacle"),
            ("Add1Cookie", "EDITOR_COOKIE_1", "cookie_1x1"), ("Add4Cookie", "EDITOR_COOKIE_4", "cookie_2x2"), ("Add6Cookie", "EDITOR_COOKIE_6", "cookie_3x2"),
        ];
        // Twelve buttons at a step of 60 end at 62 + 11 * 60 + 54 = 776, inside the panel's 800.
        // One more would run past its edge.
        for (var i = 0; i < adds.Length; i++)
        {
            var b = Button(pieces, editor, adds[i].button, L(adds[i].label), 16, 62 + i * 60, 230, 54, "button_blue", 24);
            var icon = UIBuilder.Image(b.transform, "Icon", adds[i].sprite, new Vector2(44, 44));
            icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(8, 0), new Vector2(0, 0.5f));
            // The icon lies on top of the button and would otherwise catch the click meant for it.
            icon.raycastTarget = false;
            (b.transform.Find("Label") as RectTransform)?.Stretch(56, 6, 10, 6);
        }
        (string name, string label, string sprite)[] toggles =
        [
            ("m_iceToggle", "EDITOR_ICE", "ice_1"), ("m_thornToggle", "EDITOR_THORN", "thorn_1"),
            ("m_strongIceToggle", "EDITOR_STRONG_ICE", "ice_2"), ("m_strongThornToggle", "EDITOR_STRONG_THORN", "thorn_2"),
            ("m_webToggle", "EDITOR_WEB", "web_1"), ("m_chainToggle", "EDITOR_CHAIN", "chain_1"),
            ("m_doubleChainToggle", "EDITOR_DOUBLE_CHAIN", "chain_2"), ("m_bushToggle", "EDITOR_BUSH", "bush_1"),
            ("m_cloudToggle", "EDITOR_CLOUD_PATH", "editor_path_marker"),
        ];
        for (var i = 0; i < toggles.Length; i++)
        {
            var t = Toggle(pieces, toggles[i].name, L(toggles[i].label), toggles[i].sprite, 256, 62 + i * 60);
            // The toggle's name doubles as the name of the LevelManager field that receives it. It
            // must be a public field: GetField returns null for any other name, and the scene
            // would fail to build with a null reference.
            typeof(LevelManager).GetField(toggles[i].name)!.SetValue(editor, t);
        }
        // Starts below the ninth toggle, which ends at 62 + 8 * 60 + 54 = 596.
        var hint = Label(pieces, "PaintHint", L("EDITOR_MOUSE_HINT"), 256, 612, 230, 170, TextAnchor.UpperLeft);
        hint.fontSize = 22;
        // Label has set the fitting range to 16 to 30; this long text gets 14 to 22 so that it can
        // shrink further.
        hint.resizeTextForBestFit = true;
        hint.resizeTextMinSize = 14;
        hint.resizeTextMaxSize = 22;

        // The four panels behind their tabs.
        // It ends short of the waiting spot, so a waiting cookie can be taken by its top-left cell.
        var panelArea = Box(root, "Panels", 536, 166, 560, 800, "panel");
        (string button, string label)[] tabs =
        [
            ("ShowSettingTable", "EDITOR_TAB_SETTINGS"), ("ShowMissionTable", "EDITOR_TAB_MISSIONS"),
            ("ShowItemTable", "EDITOR_TAB_ITEMS"), ("ShowTileTable", "EDITOR_TAB_TILES"),
        ];
        for (var i = 0; i < tabs.Length; i++) Button(panelArea, editor, tabs[i].button, L(tabs[i].label), 14 + i * 134, 12, 128, 60, "button_grey", 22);
        // The four pages share one rectangle and none is hidden here; showing one at a time is
        // left to the editor. All are built up front because their input fields must be in
        // m_fields even while their page is out of sight.
        editor.m_settingTable = SettingsPanel(panelArea, editor);
        editor.m_missionTable = MissionPanel(panelArea, editor);
        editor.m_itemTable = ItemPanel(panelArea, editor);
        editor.m_tileTable = TilePanel(panelArea, editor);

        // Files and leaving.
        (string button, string label, string sprite)[] files =
        [
            ("AddLevel", "EDITOR_ADD_LEVEL", "button_green"), ("RemoveLevel", "EDITOR_REMOVE_LEVEL", "button_red"),
            ("ClearLocal", "EDITOR_CLEAR_LOCAL", "button_red"), ("Share", "EDITOR_SHARE", "button_blue"),
            ("ImportLevel", "EDITOR_IMPORT", "button_blue"), ("OnCopyToCsv", "EDITOR_COPY_CSV", "button_blue"),
            ("Exit", "EDITOR_EXIT", "button_grey"),
        ];
        // Seven buttons at a step of 157 end at 20 + 6 * 157 + 150 = 1112, and they start at 984,
        // below the panels' end at 966.
        for (var i = 0; i < files.Length; i++) Button(root, editor, files[i].button, L(files[i].label), 20 + i * 157, 984, 150, 72, files[i].sprite, 24);
    }

    private static GameObject SettingsPanel(RectTransform parent, LevelManager editor)
    {
        var panel = Page(parent, "SettingTable");
        (string field, string label)[] rows =
        [
            (F.Level, "EDITOR_FIELD_LEVEL"), (F.HintInterval, "EDITOR_FIELD_HINT"), (F.Coins, "EDITOR_FIELD_COINS"),
            (F.StartStrength, "EDITOR_FIELD_START"), (F.MaxStrength, "EDITOR_FIELD_MAX"), (F.RoundDuration, "EDITOR_FIELD_ROW_TIME"),
            (F.Map, "EDITOR_FIELD_MAP"), (F.FailsRequired, "EDITOR_FIELD_FAILS"), (F.Difficulty, "EDITOR_FIELD_DIFFICULTY"),
            (F.SpawnSameLine, "EDITOR_FIELD_SPAWN_LINE"), (F.SpawnBelow, "EDITOR_FIELD_SPAWN_BELOW"),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            Label(panel, rows[i].field + "Label", L(rows[i].label), 4, 10 + i * 64, 330, FieldHeight, TextAnchor.MiddleRight);
            var field = Field(panel, editor, rows[i].field, 346, 10 + i * 64, 170);
            // The map field is the one that reports as soon as its editing ends; the other fields
            // just hold their text until it is read.
            if (rows[i].field == F.Map) field.onEndEdit.AddListener(_ => editor.OnMapChanged());
        }
        return panel.gameObject;
    }

    private static GameObject MissionPanel(RectTransform parent, LevelManager editor)
    {
        var panel = Page(parent, "MissionTable");
        Label(panel, "TileHead", L("EDITOR_MISSION_TILE"), 150, 6, 190, 50, TextAnchor.MiddleCenter).bold = true;
        Label(panel, "AmountHead", L("EDITOR_MISSION_AMOUNT"), 350, 6, 170, 50, TextAnchor.MiddleCenter).bold = true;
        for (var i = 0; i < F.MissionCount; i++)
        {
            Label(panel, $"Mission{i + 1}Label", string.Format(L("EDITOR_MISSION_N"), i + 1), 6, 62 + i * 68, 136, FieldHeight, TextAnchor.MiddleRight);
            // The tile is entered as its block number plus 1, with 0 for an empty place. On
            // storing, missions 2 to 4 are dropped when their amount is 0, while mission 1 is kept
            // whatever it holds.
            Field(panel, editor, F.MissionTile(i), 150, 62 + i * 68, 190);
            Field(panel, editor, F.MissionAmount(i), 350, 62 + i * 68, 170);
        }
        var legend = Label(panel, "Legend", L("EDITOR_MISSION_LEGEND"), 14, 352, 510, 340, TextAnchor.UpperLeft);
        legend.fontSize = 22;
        legend.resizeTextForBestFit = true;
        legend.resizeTextMinSize = 14;
        legend.resizeTextMaxSize = 22;
        return panel.gameObject;
    }

    private static GameObject ItemPanel(RectTransform parent, LevelManager editor)
    {
        var panel = Page(parent, "ItemTable");
        string[] heads = ["EDITOR_ITEM_ROWS", "EDITOR_ITEM_AMOUNT", "EDITOR_ITEM_HARD", "EDITOR_ITEM_HARD_LOSES"];
        for (var c = 0; c < heads.Length; c++)
            Label(panel, "Head" + c, L(heads[c]), 150 + c * 98, 2, 94, 56, TextAnchor.MiddleCenter).fontSize = 20;
        // Runs in step with LevelEditorFields.Items, bubble to bird. An item added there without a
        // name here would put the loop below out of range.
        string[] names = ["EDITOR_BUBBLE", "EDITOR_ICICLE", "EDITOR_DAISY", "EDITOR_TWINE", "EDITOR_BISCUIT", "EDITOR_JUG", "EDITOR_BIRD"];
        for (var r = 0; r < F.Items.Length; r++)
        {
            Label(panel, F.Items[r] + "Label", L(names[r]), 4, 60 + r * 70, 140, FieldHeight, TextAnchor.MiddleRight);
            // The column is also the part number in ItemField, so the order of the heads must stay
            // rows, amount, hard, hard-remove-loses. Row 0, column 1 is "m_bubbleAmount".
            for (var c = 0; c < 4; c++) Field(panel, editor, F.ItemField(F.Items[r], c), 150 + c * 98, 60 + r * 70, 92);
        }
        // The box takes the row after the seven items, at y 60 + 7 * 70 = 550, so the 7 has to
        // grow with the item list. It has just two fields, set under the first two heads (150 and
        // 150 + 98).
        Label(panel, "BoxLabel", L("EDITOR_BOX"), 4, 60 + 7 * 70, 140, FieldHeight, TextAnchor.MiddleRight);
        Field(panel, editor, F.BoxRows, 150, 60 + 7 * 70, 92);
        Field(panel, editor, F.BoxAmount, 248, 60 + 7 * 70, 92);
        return panel.gameObject;
    }

    private static GameObject TilePanel(RectTransform parent, LevelManager editor)
    {
        var panel = Page(parent, "TileTable");
        Label(panel, "WeightsTitle", L("EDITOR_TILE_WEIGHTS"), 10, 2, 510, 44, TextAnchor.MiddleCenter).fontSize = 24;
        for (var i = 0; i < Level.GameLevel.TileStrengths; i++)
        {
            // Ten weights to a column. Index 12 falls in column 1, row 2: its field stands at x 96
            // + 270 = 366 and y 50 + 2 * 64 = 178, beside the icon "tile_13". The field's name
            // keeps the index from 0, "m_tileChances12", and its text is a percentage.
            var col = i / 10;
            var row = i % 10;
            var icon = UIBuilder.Image(panel, $"Tile{i + 1}", $"tile_{i + 1}", new Vector2(56, 56));
            icon.rectTransform.Place(new Vector2(0, 1), new Vector2(56, 56), new Vector2(30 + col * 270, -(50 + row * 64)), new Vector2(0, 1));
            icon.raycastTarget = false;
            Field(panel, editor, F.TileChance(i), 96 + col * 270, 50 + row * 64, 140);
        }
        return panel.gameObject;
    }

    private static RectTransform Page(RectTransform parent, string name)
    {
        var page = GameObject.CreateUI(name, parent).rectTransform;
        page.Place(new Vector2(0, 1), new Vector2(536, 710), new Vector2(12, -82), new Vector2(0, 1));
        return page;
    }

    /// <summary>Lights the tab of the shown panel.</summary>
    public static void MarkTab(LevelManager editor, GameObject? shown)
    {
        // The tabs and the pages are children of the same panel, so the shown page's parent is
        // where the tab buttons are found by name. With nothing shown the colours stay as they
        // are.
        var area = shown?.transform.parent;
        if (area == null) return;
        (string tab, GameObject? page)[] pairs =
        [
            ("ShowSettingTable", editor.m_settingTable), ("ShowMissionTable", editor.m_missionTable),
            ("ShowItemTable", editor.m_itemTable), ("ShowTileTable", editor.m_tileTable),
        ];
        // Repaints all four tabs, so the one lit before goes grey again; a tab that cannot be
        // found is passed over.
        foreach (var (tab, page) in pairs)
            if (area.Find(tab)?.gameObject.GetComponent<Image>() is { } image) image.sprite = page == shown ? "button_orange" : "button_grey";
    }

    // ---- small pieces ----

    private static RectTransform Box(Transform parent, string name, float x, float y, float w, float h, string sprite)
    {
        var image = UIBuilder.Image(parent, name, sprite, new Vector2(w, h));
        image.type = Image.Type.Sliced;
        image.border = new Vector4(40, 40, 40, 40);
        // The (0, 1) pairs stand for the top-left corner. Callers count y downwards while the
        // canvas counts it upwards, hence the minus; Label, Button, Field and Toggle place
        // themselves in the same way.
        image.rectTransform.Place(new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y), new Vector2(0, 1));
        return image.rectTransform;
    }

    private static Text Label(Transform parent, string name, string text, float x, float y, float w, float h, TextAnchor align)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Place(new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y), new Vector2(0, 1));
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = FontSize;
        label.color = Ink;
        label.alignment = align;
        // Labels also lie on rows that can be clicked, and must let the pointer through to them.
        label.raycastTarget = false;
        // Translations differ in length, so the text may shrink from 30 down to 16 to stay inside
        // its box.
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 16;
        label.resizeTextMaxSize = FontSize;
        return label;
    }

    private static Button Button(Transform parent, LevelManager editor, string name, string label, float x, float y, float w, float h,
        string sprite, int fontSize = 30)
    {
        var b = UIBuilder.Button(parent, name, sprite, label, new Vector2(w, h), fontSize);
        b.rectTransform.Place(new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y), new Vector2(0, 1));
        var image = b.GetComponent<Image>()!;
        image.type = Image.Type.Sliced;
        image.border = new Vector4(30, 30, 30, 30);
        // Sends the click to the editor; the toggles name themselves as owner instead.
        b.owner = editor;
        return b;
    }

    private static InputField Field(Transform parent, LevelManager editor, string name, float x, float y, float w)
    {
        var field = UIBuilder.InputField(parent, name, "scroll_item", "", new Vector2(w, FieldHeight), FontSize);
        field.rectTransform.Place(new Vector2(0, 1), new Vector2(w, FieldHeight), new Vector2(x, -y), new Vector2(0, 1));
        var image = field.GetComponent<Image>()!;
        image.type = Image.Type.Sliced;
        image.border = new Vector4(30, 30, 30, 30);
        field.characterLimit = 12;
        // Files the input under the name that LevelEditorFields uses for the same value. The names
        // must match exactly and be unique: a second field of the same name would replace the
        // first, and TryRead takes a name it cannot find as empty text, which makes the whole read
        // fail.
        editor.m_fields[name] = field;
        return field;
    }

    private static EditorToggle Toggle(Transform parent, string name, string label, string sprite, float x, float y)
    {
        var row = GameObject.CreateUI(name, parent);
        row.rectTransform.Place(new Vector2(0, 1), new Vector2(230, 54), new Vector2(x, -y), new Vector2(0, 1));
        // An invisible image over the whole row gives the button its hit area, so a click on the
        // icon or the text counts as well as one on the box.
        var hit = row.AddComponent<Image>();
        hit.color = Color.clear;
        var button = row.AddComponent<Button>();
        var toggle = row.AddComponent<EditorToggle>();
        // The toggle handles its own clicks and flips isOn, so the editor is not called when one
        // is pressed.
        button.owner = toggle;
        // Starts with the "off" sprite to agree with isOn, which begins false; the setter that
        // would choose the sprite has not run yet.
        var box = UIBuilder.Image(row.transform, "Box", "toggle_off", new Vector2(80, 40));
        box.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(80, 40), new Vector2(0, 0), new Vector2(0, 0.5f));
        box.raycastTarget = false;
        toggle.m_box = box;
        var icon = UIBuilder.Image(row.transform, "Icon", sprite, new Vector2(40, 40));
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(86, 0), new Vector2(0, 0.5f));
        icon.raycastTarget = false;
        var text = Label(row.transform, "Label", label, 130, 0, 100, 54, TextAnchor.MiddleLeft);
        text.fontSize = 22;
        text.resizeTextMaxSize = 22;
        text.resizeTextMinSize = 12;
        return toggle;
    }
}
