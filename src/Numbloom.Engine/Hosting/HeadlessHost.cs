using System.Numerics;

namespace Numbloom.Engine;

/// <summary>
/// Runs a world with no window: a manual clock of fixed frames, injected pointer input, and the draw list to read.
/// Tests and the balancing bot drive games through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly MemoryLogSink m_log = new();

    public HeadlessHost(WorldOptions? options = null, float frameSeconds = 1f / 60f)
    {
        options ??= new WorldOptions();
        options.headless = true;
        options.seed ??= 12345;
        World = new GameWorld(options);
        World.Log.AddSink(m_log);
        World.MakeCurrent();
        frameTime = frameSeconds;
    }

    public GameWorld World { get; }

    /// <summary>Everything logged in this world.</summary>
    public MemoryLogSink LogLines => m_log;

    /// <summary>Seconds per frame of the manual clock.</summary>
    public float frameTime { get; set; }

    public DrawList DrawList => World.Rendering.DrawList;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Tick(frameTime);
        World.MakeCurrent();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of (unscaled) time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / frameTime - 1e-4);
        Step(Math.Max(1, frames));
    }

    /// <summary>Runs frames until the condition holds or the time runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        var frames = (int)Math.Ceiling(maxSeconds / frameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void PointerDown(Vector2 screen) => World.Input.InjectPointer(PointerEventKind.Down, screen);
    public void PointerMove(Vector2 screen) => World.Input.InjectPointer(PointerEventKind.Move, screen);
    public void PointerUp(Vector2 screen) => World.Input.InjectPointer(PointerEventKind.Up, screen);

    /// <summary>A click at a canvas point: press, one frame, release, one frame.</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    /// <summary>A drag from one canvas point to another in <paramref name="steps"/> moves, one frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        PointerDown(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        if (!release) return;
        PointerUp(to);
        Step();
    }

    /// <summary>A drag between two world points, through the camera that picks (or the main one).</summary>
    public void DragWorld(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        var cam = World.Rendering.PickingCameraOrMain() ?? throw new InvalidOperationException("No camera to drag through.");
        var a = cam.WorldToScreenPoint(new Vector3(from, 0));
        var b = cam.WorldToScreenPoint(new Vector3(to, 0));
        Drag(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), steps, release);
    }

    public void PressKey(KeyCode key)
    {
        World.Input.InjectKey(key, true);
        Step();
        World.Input.InjectKey(key, false);
        Step();
    }

    public void Dispose()
    {
        World.SendApplicationQuit();
        // A pooled thread must not keep a finished world as its current one for the next code that runs there.
        World.ReleaseCurrent();
    }
}
