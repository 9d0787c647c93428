using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Level;

namespace Numbloom.Game.Tools.LevelEditor;

/// <summary>
/// The level editor: one level of the list at a time, its numbers in text fields over four panels and its slot
/// obstacles as pieces on the grid's cells. The designer edits, paints and erases with the mouse, drags pieces,
/// adds and removes levels, stores the shown level, exports the list, captures a picture of every level (F10)
/// and plays the shown level in the game.
/// </summary>
public sealed partial class LevelManager : Component, IClickHandler, Core.Utils.IPostRenderListener
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static LevelManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<LevelManager>();

    /// <summary>The level list, ordered by level (numbered from 0).</summary>
    public GameLevel[] m_levels = [];
    public GameLevel? m_currentLevel;

    public IceMover? m_pendingIce;
    public ThornMover? m_pendingThorn;
    public CookieMover? m_pendingCookie;
    public WebMover? m_pendingWeb;
    public ChainMover? m_pendingChain;
    public BushMover? m_pendingBush;
    public CloudMover? m_pendingCloud;

    public int m_screenShotCurrentLevel = -1;
    public int m_screenShotCurrentLevelRendered = -1;
    public int m_width = 6;
    public LevelEditorSlot[] m_slots = [];

    // Set up by the scene.
    public Transform? m_board;
    public Camera? m_camera;
    public GameObject? m_settingTable, m_missionTable, m_itemTable, m_tileTable;
    public Transform? m_screenShotLocatorTopLeft, m_screenShotLocatorBottomRight;
    public Text? m_maxLevelText;
    public Text? m_statusText;

    /// <summary>The text fields by control name (the level select included).</summary>
    public readonly Dictionary<string, InputField> m_fields = new(StringComparer.Ordinal);

    public EditorToggle? m_iceToggle, m_strongIceToggle, m_bushToggle, m_chainToggle, m_doubleChainToggle,
        m_webToggle, m_thornToggle, m_strongThornToggle, m_cloudToggle;

    /// <summary>The piece templates: each makes a new inactive piece under the given parent.</summary>
    public Func<Transform, GameObject>? m_webTemplate, m_bushTemplate, m_cloudTemplate, m_chainTemplate, m_iceTemplate,
        m_thornTemplate, m_cookie1Template, m_cookie4Template, m_cookie6Template;

    /// <summary>Where a new piece waits, beside the grid, in the board's space.</summary>
    public static readonly Vector3 PendingPosition = new(-10.2f, 1.2f, 0);

    /// <summary>The editor's files; filled at creation from the world's folders and settings.</summary>
    public LevelEditorFiles m_files = new();

    /// <summary>The time a stored record is stamped with.</summary>
    public Func<DateTime> clock = () => DateTime.UtcNow;

    /// <summary>The last thing the editor has to tell: "Saved", a refusal, a field that is not a number.</summary>
    public string status { get; private set; } = "";

    private bool m_pressOnBoard;
    private Action<Gesture>? m_onTouchStart;

    protected override void Awake()
    {
        gameObject.world.SetSingleton(this);
        m_slots = gameObject.GetComponentsInChildren<LevelEditorSlot>(true).ToArray();
        if (m_slots.Length == 0 && m_board != null) m_slots = m_board.gameObject.GetComponentsInChildren<LevelEditorSlot>(true).ToArray();
    }

    protected override void Start()
    {
        if (m_slots.Length == 0 && m_board != null) m_slots = m_board.gameObject.GetComponentsInChildren<LevelEditorSlot>(true).ToArray();
        UpdateLevels();
        var world = gameObject.world;
        if (world.Services.Get<ReturningPlayTest>() is { } back)
        {
            world.Services.Remove<ReturningPlayTest>();
            ResumeAfterPlayTest(back.playTest);
        }
    }

    protected override void OnEnable()
    {
        gameObject.world.Gestures.TouchStart += m_onTouchStart ??= OnTouchStart;
    }

    protected override void OnDisable()
    {
        if (m_onTouchStart != null) gameObject.world.Gestures.TouchStart -= m_onTouchStart;
    }

    protected override void OnDestroy()
    {
        if (gameObject.world.GetSingleton<LevelManager>() == this) gameObject.world.SetSingleton<LevelManager>(null);
    }

    // A press that begins on a piece carries it, and one on a panel works the panel: neither paints.
    private void OnTouchStart(Gesture gesture)
    {
        var picked = gesture.pickedObject;
        m_pressOnBoard = picked == null || picked.GetComponent<LevelEditorSlot>() != null;
    }

    /// <summary>A field's text ("" when there is no such field).</summary>
    public string GetField(string name) => m_fields.TryGetValue(name, out var f) ? f.text : "";

    public void SetField(string name, string text)
    {
        if (m_fields.TryGetValue(name, out var f)) f.text = text;
    }

    /// <summary>A status text in the designer's language (the editor's own texts).</summary>
    private static string L(string id, params object[] values) => LevelEditorSceneBuilder.L(id, values);

    private void SetStatus(string text, bool problem = false)
    {
        status = text;
        if (m_statusText != null)
        {
            m_statusText.text = text;
            m_statusText.color = problem ? new Color(0.75f, 0.12f, 0.1f, 1f) : new Color(0.16f, 0.4f, 0.18f, 1f);
        }
    }

    protected override void Update()
    {
        SelectFromField();
        // A click quicker than a frame still counts as held for that frame.
        if (Input.GetMouseButton(0) || Input.GetMouseButtonDown(0))
        {
            if (m_pressOnBoard) Paint(PointerWorld());
        }
        else if (Input.GetMouseButton(1) || Input.GetMouseButtonDown(1))
        {
            Erase(PointerWorld());
        }
        if (Input.GetKeyUp(KeyCode.F10)) StartCaptureRun();
        Keys();
        CaptureRunLoad();
    }

    // Tab and Shift+Tab walk the shown fields; Ctrl+S stores the level.
    private void Keys()
    {
        if (Input.GetKeyDown(KeyCode.Tab)) StepFocus(Input.GetKey(KeyCode.LeftShift) ? -1 : 1);
        if (Input.GetKey(KeyCode.LeftControl) && Input.GetKeyDown(KeyCode.S)) Save();
    }

    private void StepFocus(int by)
    {
        var shown = m_fields.Values.Where(f => f.isActiveAndEnabled).ToList();
        // The field being typed into is the selected one (another may not have seen yet that it lost the focus).
        var selected = gameObject.world.GetSingleton<EventSystem>()?.currentSelectedGameObject;
        var at = shown.FindIndex(f => f.isFocused && f.gameObject == selected);
        if (at < 0 || shown.Count == 0) return;
        var next = shown[(at + by + shown.Count) % shown.Count];
        shown[at].DeactivateInputField();
        next.ActivateInputField();
    }

    private void SelectFromField()
    {
        if (!m_fields.TryGetValue(LevelEditorFields.LevelSelect, out var select) || select.isFocused) return;
        if (!int.TryParse(select.text.Trim(), NumberStyles.Integer, Inv, out var n) || n < 1 || n > m_levels.Length) return;
        var previous = m_currentLevel;
        m_currentLevel = m_levels[n - 1];
        if (previous == null || previous.level != m_currentLevel.level) LoadLevel();
    }

    private Vector2 PointerWorld()
    {
        var cam = m_camera ?? Camera.main;
        var screen = Input.mousePosition;
        if (cam == null) return new Vector2(screen.X, screen.Y);
        var w = cam.ScreenToWorldPoint(screen);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>The first cell at (<paramref name="x"/>, <paramref name="y"/>), or none.</summary>
    public LevelEditorSlot? GetSlotForIndex(int x, int y)
    {
        foreach (var s in m_slots)
            if (s.GetX() == x && s.GetY() == y) return s;
        return null;
    }

    /// <summary>Whether some cloud's path passes through <paramref name="slot"/>.</summary>
    public bool SlotContainsCloudPath(LevelEditorSlot slot)
    {
        foreach (var s in m_slots)
            if (s.Cloud != null && !s.Cloud.IsDestroyed && s.Cloud.IsSlotOnPath(slot)) return true;
        return false;
    }

    public void ShowSettingTable() => ShowTable(m_settingTable);
    public void ShowMissionTable() => ShowTable(m_missionTable);
    public void ShowItemTable() => ShowTable(m_itemTable);
    public void ShowTileTable() => ShowTable(m_tileTable);

    private void ShowTable(GameObject? shown)
    {
        foreach (var t in new[] { m_settingTable, m_missionTable, m_itemTable, m_tileTable })
            t?.SetActive(t == shown);
        LevelEditorSceneBuilder.MarkTab(this, shown);
    }

    /// <summary>Every cell takes the look of the map number in the map field.</summary>
    public void OnMapChanged()
    {
        if (!int.TryParse(GetField(LevelEditorFields.Map).Trim(), NumberStyles.Integer, Inv, out var map)) return;
        foreach (var s in m_slots) s.UpdateMap(map);
    }

    /// <summary>Clears the editor preference and quits: the next start is the game.</summary>
    public void Exit()
    {
        PlayerPrefs.SetInt(Core.Debugging.DeveloperTools.LoadLevelEditorKey, 0);
        PlayerPrefs.Save();
        Application.Quit();
    }
}
