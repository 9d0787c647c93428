using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Level;
using Numbloom.Game.Tools.LevelEditor;

namespace Numbloom.Tests.Tools.LevelEditor;

/// <summary>A screen capture that only writes down what it was asked for, and the level shown at the time.</summary>
internal sealed class RecordingCapture : IScreenCapture
{
    public readonly List<(string path, Rect area, int shownLevel)> asked = new();
    public Func<int> shownLevel = () => -1;

    public void CapturePng(string path, Action<bool> done) => done(true);

    public void CaptureAreaPng(string path, Rect canvasArea, Action<bool> done)
    {
        asked.Add((path, canvasArea, shownLevel()));
        done(true);
    }
}

/// <summary>The editor scene in a headless world with its own data folder and a small built-in list.</summary>
internal sealed class EditorFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly string folder;
    public readonly LevelManager editor;
    public readonly MemoryPreferences prefs = new();
    public readonly RecordingCapture capture = new();
    public readonly MemoryClipboard clipboard = new();

    public EditorFixture(GameLevel[]? builtIn = null, bool editorPreference = true, Action<string>? beforeStart = null)
    {
        folder = Path.Combine(Path.GetTempPath(), "numbloom-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        host = new HeadlessHost(new WorldOptions { seed = 5, dataFolder = folder });
        var world = host.World;
        world.Services.Set(new AppInfo { dataFolder = folder, isDeveloperBuild = true });
        if (editorPreference) prefs.SetInt("LoadLevelEditor", 1);
        world.Services.Set<IPreferences>(prefs);
        world.Services.Set<IScreenCapture>(capture);
        world.Services.Set<IClipboard>(clipboard);
        beforeStart?.Invoke(folder);
        editor = LevelEditorSceneBuilder.Build(null!);
        editor.m_files.applicationFolder = Path.Combine(folder, "app");
        var list = GameLevelJson.WriteList(builtIn ?? Levels(4));
        editor.m_files.builtIn = () => list;
        editor.clock = () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        capture.shownLevel = () => editor.m_currentLevel?.level ?? -1;
        host.Step(2);
    }

    /// <summary><paramref name="n"/> plain levels numbered 0 to n − 1, each with its own coins so they can be told apart.</summary>
    public static GameLevel[] Levels(int n) => Enumerable.Range(0, n).Select(i => new GameLevel
    {
        level = i,
        coins = 10 + i,
        missions = [new GameLevelMission(GameLevelMission.MissionType.Cube, 2, 5)],
        tileProbability = Enumerable.Repeat(1f, GameLevel.TileStrengths).ToArray(),
    }).ToArray();

    public List<string> Errors() => host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

    public LevelEditorSlot Cell(int x, int y) => editor.GetSlotForIndex(x, y)!;

    /// <summary>Where a cell's centre lies on the canvas.</summary>
    public Vector2 Screen(int x, int y) => ScreenOf(Cell(x, y).transform.position);

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = editor.m_camera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Types into a field as the designer would: click it, type, press Return.</summary>
    public void Type(string field, string text)
    {
        var f = editor.m_fields[field];
        f.ActivateInputField();
        f.text = "";
        foreach (var c in text) host.World.Input.InjectText(c);
        host.Step();
        host.World.Input.InjectText('\r');
        host.Step();
        // The editor reads the field on the frame after the edit ends.
        host.Step();
    }

    /// <summary>Drags a piece by its collider (a cookie's lies on its top-left cell) to a canvas point and lets go.</summary>
    public void DragPiece(EditorPieceMover piece, Vector2 to)
    {
        var grip = piece.transform.position + new Vector3(piece.m_collider!.offset, 0);
        host.Drag(ScreenOf(grip), to, steps: 8);
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }
}
