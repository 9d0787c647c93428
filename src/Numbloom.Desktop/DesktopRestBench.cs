using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Numbloom.Game.Tools;
using Numbloom.Game.UI;

namespace Numbloom.Desktop;

/// <summary>
/// --bench-rest lobby|level|busy|start|first (developer): the window at its real pace, left alone in the lobby (lives
/// refilling), in a level at rest, or in the busy level with the benchmarks' scripted play; or the way in timed. After a short settling time it
/// measures ten seconds: the whole process's CPU (the software rasteriser's threads included), the frames drawn and
/// skipped, and the main thread's Update+Draw per frame. It prints a "bench-rest:" line and the window closes.
/// </summary>
internal sealed partial class DesktopRestBench
{
    /// <summary>
    /// Where the window is measured; Start and First time the way in instead (a returning player, a new one); Tour
    /// visits every lobby page, popup and screen in turn.
    /// </summary>
    public enum Place { Lobby, Level, Busy, Start, First, Tour }

    private const double SettleSeconds = 3;
    private const double MeasureSeconds = 10;
    private const double GiveUpSeconds = 120;

    private readonly Place m_place;
    private readonly BusyPlay m_play = new();
    private readonly Stopwatch m_wall = Stopwatch.StartNew();
    private readonly List<double> m_frames = new(1024);
    private double m_arrivedAt = -1;
    private double m_measureFrom = -1;
    private TimeSpan m_cpuFrom;
    private long m_allocFrom;
    private long m_drawnFrom;
    private long m_partialFrom;
    private long m_skippedFrom;
    private double m_frameStart;
    private double m_frameCpu;
    private bool m_inFrame;
    private bool m_askedForLevel;
    private int m_playFrame;

    public DesktopRestBench(Place place) => m_place = place;

    /// <summary>A place by its name, in any letter case (never by number).</summary>
    public static bool TryParse(string text, out Place place)
    {
        place = default;
        return text.Length > 0 && text.All(char.IsAsciiLetter) && Enum.TryParse(text, ignoreCase: true, out place);
    }

    public bool finished { get; private set; }

    /// <summary>0 when the figures were printed; 3 when the place was never reached.</summary>
    public int exitCode { get; private set; }

    /// <summary>A returning player past the first levels, with lives to refill, whose next level is the busy one.</summary>
    public void Install(GameWorld world)
    {
        // The idle level is the game's own eleventh; the busy one has every obstacle and blocker moving. The way in
        // is timed as a player has it: its returning player is stored before the launch, and nothing is changed
        // while the lobby is being built.
        if (m_place is not (Place.First or Place.Start)) DesktopFrameBench.PrepareBusyLevel(world, lives: 2, busy: m_place == Place.Busy);
        if (m_place is Place.Start or Place.First) m_way = new StartTimes(m_place == Place.First);
    }

    private StartTimes? m_way;

    /// <summary>
    /// Before anything reads the data folder: a returning player's profile stored as a player coming back has it
    /// (every place but a new player's way in). The cold-start bench stores it before the launch it times, since a
    /// returning player's launch writes no profile; started by hand, the game stores it here.
    /// </summary>
    public static void StoreReturningPlayer(GameWorld world, Place place)
    {
        if (place == Place.First || world.Services.Get<IPreferences>() is not { } prefs) return;
        BusyLevel.StoreReturningPlayer(prefs);
    }

    /// <summary>At the start of the window's Update.</summary>
    /// <param name="startingUp">Start-up work still runs beside the game (the rehearsal of the way in): not yet at rest.</param>
    public void BeginFrame(GameWorld world, RedrawDecisionCounts counts, bool startingUp = false)
    {
        if (finished) return;
        if (m_way != null)
        {
            using var s = world.Enter();
            if (m_way.Frame(world)) return;
            Console.Out.WriteLine("bench-rest: " + m_way.Report());
            exitCode = m_way.complete ? 0 : 3;
            finished = true;
            return;
        }
        EndFrame();
        var now = m_wall.Elapsed.TotalSeconds;
        using var scope = world.Enter();
        if (m_arrivedAt < 0)
        {
            if (now > GiveUpSeconds)
            {
                Console.Out.WriteLine($"bench-rest: {Name} was not reached within {GiveUpSeconds} s (game state {GameMgr.Instance?.state}, level {InGameManager.Instance?.m_state})");
                exitCode = 3;
                finished = true;
                return;
            }
            if (!Arrived()) return;
            m_arrivedAt = now;
        }
        // The settling time counts from the end of start-up.
        if (startingUp && m_measureFrom < 0) m_arrivedAt = now;
        if (m_place == Place.Tour)
        {
            TourFrame(world, now, counts);
            return;
        }
        if (m_place == Place.Busy && InGameManager.Instance is { m_board: { } board } controller && GameMgr.Instance?.topCamera is { } camera
            && controller.m_state == InGameManager.State.Game)
            m_play.Act(m_playFrame++, board, camera, world.Input);

        if (m_measureFrom < 0)
        {
            if (now - m_arrivedAt < SettleSeconds) return;
            m_measureFrom = now;
            StartWindow(counts);
        }
        else if (now - m_measureFrom >= MeasureSeconds)
        {
            Report(world, now - m_measureFrom, counts);
            finished = true;
            return;
        }
        m_inFrame = true;
        m_frameCpu = 0;
        m_frameStart = ThreadClock.CpuMilliseconds();
    }

    /// <summary>After the world's tick.</summary>
    public void EndUpdate() => Lap();

    /// <summary>Before and after a frame that is drawn (a skipped frame has none).</summary>
    public void BeginDraw()
    {
        if (m_inFrame) m_frameStart = ThreadClock.CpuMilliseconds();
    }

    private string m_present = "swapped";

    /// <summary>How frames reach the window ("swapped", "in place"), printed with the figures.</summary>
    public void SetPresent(string how) => m_present = how;

    public void EndDraw(long drawCalls)
    {
        Lap();
        if (m_inFrame) m_drawCalls += drawCalls;
    }

    private long m_drawCalls;

    private void Lap()
    {
        if (!m_inFrame) return;
        var t = ThreadClock.CpuMilliseconds();
        m_frameCpu += t - m_frameStart;
        m_frameStart = t;
    }

    private void EndFrame()
    {
        if (!m_inFrame) return;
        m_inFrame = false;
        m_frames.Add(m_frameCpu);
    }

    private string Name => m_place.ToString().ToLowerInvariant();

    private bool Arrived()
    {
        var mgr = GameMgr.Instance;
        if (mgr == null) return false;
        if (m_place is Place.Lobby or Place.Tour)
            return mgr.state == GameMgr.State.Menu && MenuManager.Instance?.currentScreen?.name == "LobbyScreen";
        if (!m_askedForLevel && mgr.state == GameMgr.State.Menu)
        {
            m_askedForLevel = true;
            mgr.GoToGame();
        }
        return InGameManager.Instance is { m_state: InGameManager.State.Game, m_board: { } board } && BusyPlay.AtRest(board);
    }

    /// <summary>The counters a measured window is reported against.</summary>
    private void StartWindow(RedrawDecisionCounts counts)
    {
        m_cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
        m_allocFrom = GC.GetTotalAllocatedBytes();
        m_jitMethodsFrom = JitInfo.GetCompiledMethodCount();
        m_jitTimeFrom = JitInfo.GetCompilationTime();
        m_drawCalls = 0;
        (m_drawnFrom, m_partialFrom, m_skippedFrom) = (counts.drawn, counts.partial, counts.skipped);
    }

    private long m_jitMethodsFrom;
    private TimeSpan m_jitTimeFrom;

    private void Report(GameWorld world, double seconds, RedrawDecisionCounts counts) => Report(world, seconds, counts, "bench-rest: " + Name);

    private void Report(GameWorld world, double seconds, RedrawDecisionCounts counts, string label)
    {
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - m_cpuFrom).TotalSeconds;
        var alloc = GC.GetTotalAllocatedBytes() - m_allocFrom;
        // Methods compiled while at rest (the runtime's background tiering included): start-up work that lingers.
        var jitMethods = JitInfo.GetCompiledMethodCount() - m_jitMethodsFrom;
        var jitSeconds = (JitInfo.GetCompilationTime() - m_jitTimeFrom).TotalSeconds;
        var f = m_frames.Order().ToArray();
        var n = Math.Max(1, f.Length);
        double At(double q) => f.Length == 0 ? 0 : f[Math.Min(f.Length - 1, (int)(f.Length * q))];
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label} {seconds:F1} s  process CPU {cpu / seconds:F3} cores  frames {f.Length} ({f.Length / seconds:F0}/s), " +
            $"drawn whole {counts.drawn - m_drawnFrom}, in part {counts.partial - m_partialFrom}, skipped {counts.skipped - m_skippedFrom}  " +
            $"main-thread update+draw median {At(0.5):F3} ms p95 {At(0.95):F3} max {(f.Length == 0 ? 0 : f[^1]):F2}  " +
            $"GL draw calls {m_drawCalls / (double)n:F0}/frame  JIT {jitMethods} methods {jitSeconds / seconds:F3} cores  alloc {alloc / seconds / 1024:F1} KB/s ({alloc / (double)n:F0} B/frame)  draw commands {world.Rendering.DrawList.Count}  " +
            $"drags {m_play.drags} boosters {m_play.booms}  frames {m_present}"));
    }
}

/// <summary>
/// The way into the game, timed from the process's start: the moments the splash, the main scene, the lobby and
/// then a level (after the play button, pressed as soon as the lobby is up) each first show and become usable.
/// </summary>
internal sealed class StartTimes
{
    private const double GiveUpSeconds = 60;
    private readonly bool m_newPlayer;
    private readonly List<(string what, double ms)> m_marks = new();
    private readonly DateTime m_processStart;
    private double m_pressedAt = -1;
    private double m_lastFrame;
    private readonly List<string> m_long = new();

    public StartTimes(bool newPlayer)
    {
        m_newPlayer = newPlayer;
        try { m_processStart = Process.GetCurrentProcess().StartTime; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { m_processStart = DateTime.Now; }
    }

    public bool complete { get; private set; }

    private double Now => (DateTime.Now - m_processStart).TotalMilliseconds;

    private void Mark(string what)
    {
        foreach (var (w, _) in m_marks) if (w == what) return;
        m_marks.Add((what, Now));
    }

    private bool Has(string what) => m_marks.Exists(m => m.what == what);

    /// <summary>Notes this frame's milestones; false once the run is over.</summary>
    public bool Frame(GameWorld world)
    {
        if (Now > GiveUpSeconds * 1000) return false;
        var frameMs = Now - m_lastFrame;
        m_lastFrame = Now;
        if (frameMs > 100 && m_marks.Count > 0) m_long.Add(string.Create(CultureInfo.InvariantCulture, $"{frameMs:F0} ms before {m_lastFrame:F0}"));
        var scene = world.Scenes.activeScene.name;
        if (scene == GameStartup.FirstScene) Mark("splash");
        if (scene == MainScene.Name) Mark("main scene");
        var mgr = GameMgr.Instance;
        var clouds = GameObject.Find("CloudsTransition")?.GetComponent<CloudsTransition>();
        if (mgr?.state == GameMgr.State.Menu && MenuManager.Instance?.currentScreen?.name == "LobbyScreen")
        {
            Mark("lobby shown");
            if (clouds == null || clouds.state == CloudsTransition.State.Open)
            {
                Mark("lobby ready");
                if (m_pressedAt < 0)
                {
                    m_pressedAt = Now;
                    mgr.GoToGame();
                }
            }
        }
        if (mgr?.state == GameMgr.State.Game && MenuManager.Instance?.currentScreen is Numbloom.Game.Level.Screen.GameScreen screen)
        {
            Mark("level screen");
            if (clouds?.state == CloudsTransition.State.Open) Mark("clouds open");
            if (screen.state == Numbloom.Game.Level.Screen.GameScreen.State.Idle)
            {
                Mark("playable");
                complete = true;
                return false;
            }
        }
        return true;
    }

    public string Report()
    {
        var first = m_newPlayer ? "new player" : "returning player";
        var marks = string.Join(", ", m_marks.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.what} {m.ms:F0}")));
        var play = m_marks.FirstOrDefault(m => m.what == "playable").ms;
        var lobby = m_marks.FirstOrDefault(m => m.what == "lobby ready").ms;
        var summary = !complete ? "did not reach a playable level"
            : m_newPlayer || m_pressedAt < 0 ? string.Create(CultureInfo.InvariantCulture, $"launch to level 1 {play:F0} ms")
            : string.Create(CultureInfo.InvariantCulture, $"launch to lobby {lobby:F0} ms, play to playable {play - m_pressedAt:F0} ms");
        var slow = m_long.Count == 0 ? "" : $"; frames over 100 ms: {string.Join(", ", m_long)}";
        return $"start {first}: {summary}  (ms from launch: {marks}{slow})";
    }
}

/// <summary>How many frames were drawn and skipped so far.</summary>
internal readonly record struct RedrawDecisionCounts(long drawn, long partial, long skipped);
