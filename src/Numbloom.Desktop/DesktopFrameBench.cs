using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Numbloom.Game.Tools;

namespace Numbloom.Desktop;

/// <summary>
/// --bench-frames N: the window plays the benchmarks' busy level with their scripted play and, after a warm-up,
/// times N frames on the main thread's own CPU clock (the software rasteriser's threads do not count): the
/// frame's Update, its Draw, and the present that ends it. It prints the figures as "bench-frame ..." lines and
/// the window closes.
/// </summary>
internal sealed class DesktopFrameBench
{
    public const int WarmUpFrames = 600;
    // Frames allowed from the start to the first frame of play (the splash, the lobby, the level's opening).
    private const int StartFrames = 60 * 120;

    private readonly int m_frames;
    private readonly BusyPlay m_play = new();
    private readonly double[] m_update;
    private readonly double[] m_draw;
    private readonly double[] m_present;
    private readonly long[] m_alloc;
    private long m_drawCommands;
    private long m_drawCalls;
    private long m_sprites;
    private long m_textureSwitches;
    private int m_count;
    private int m_startFrames;
    private int m_playFrame;
    private bool m_askedForLevel;
    private bool m_playing;
    private bool m_measuring;
    private double m_frameStart;
    private double m_updateEnd;
    private double m_drawEnd;
    private long m_allocStart;

    public DesktopFrameBench(int frames)
    {
        m_frames = frames;
        m_update = new double[frames];
        m_draw = new double[frames];
        m_present = new double[frames];
        m_alloc = new long[frames];
    }

    /// <summary>Set when the run is over, measured or not.</summary>
    public bool finished { get; private set; }

    /// <summary>0 when the figures were printed; 3 when play never began.</summary>
    public int exitCode { get; private set; }

    /// <summary>Once the main scene is built, the player is past the first levels and the busy level is theirs to play next.</summary>
    public void Install(GameWorld world) => PrepareBusyLevel(world);

    /// <param name="lives">The player's lives, when not the full count (the lobby then refills them on the game clock).</param>
    /// <param name="busy">False to leave the player's next level the game's own.</param>
    internal static void PrepareBusyLevel(GameWorld world, int? lives = null, bool busy = true) => world.Scenes.sceneLoaded += (scene, _) =>
    {
        if (scene.name != MainScene.Name) return;
        var player = PlayerManager.Instance;
        var levels = GameLevelManager.Instance;
        if (player?.playerProfile is not { } profile || levels == null) return;
        profile.Level = BusyLevel.PlayerLevel;
        if (lives is { } n) profile.Lives = n;
        player.CompleteTutorial(PlayerProfile.TutorialType.All);
        BusyLevel.GiveFirstFlower();
        if (!busy) return;
        var level = BusyLevel.Build();
        level.level = BusyLevel.PlayerLevel;
        levels.SetLevel(BusyLevel.PlayerLevel, level);
    };

    /// <summary>At the start of the window's Update: the scripted moves of this frame, and the frame's clocks.</summary>
    public void BeginFrame(GameWorld world)
    {
        m_measuring = false;
        if (finished) return;
        using var scope = world.Enter();
        if (!m_playing)
        {
            if (++m_startFrames > StartFrames)
            {
                Console.Out.WriteLine($"bench-frame: play did not begin within {StartFrames} frames (game state {GameMgr.Instance?.state}, level {InGameManager.Instance?.m_state})");
                exitCode = 3;
                finished = true;
                return;
            }
            // The lobby's play button, once the game manager has landed there.
            if (!m_askedForLevel && GameMgr.Instance is { state: GameMgr.State.Menu } mgr)
            {
                m_askedForLevel = true;
                mgr.GoToGame();
            }
            if (InGameManager.Instance is not { m_state: InGameManager.State.Game, m_board: { } board } || !BusyPlay.AtRest(board)) return;
            m_playing = true;
        }
        var controller = InGameManager.Instance;
        var camera = GameMgr.Instance?.topCamera;
        if (controller?.m_board is not { } b || camera == null || controller.m_state != InGameManager.State.Game)
        {
            Console.Out.WriteLine($"bench-frame: play ended after {m_playFrame} frames (level {controller?.m_state})");
            exitCode = 3;
            finished = true;
            return;
        }
        m_play.Act(m_playFrame, b, camera, world.Input);
        m_playFrame++;
        if (m_playFrame <= WarmUpFrames) return;
        m_measuring = true;
        m_allocStart = GC.GetAllocatedBytesForCurrentThread();
        m_frameStart = ThreadCpuMs();
    }

    /// <summary>After the world's tick and before the draw.</summary>
    public void EndUpdate()
    {
        if (m_measuring) m_updateEnd = ThreadCpuMs();
    }

    /// <summary>After the draw, before the present, with the device's counts of the frame so far.</summary>
    public void EndDraw(long drawCalls, long sprites, long textureSwitches)
    {
        if (!m_measuring) return;
        m_drawEnd = ThreadCpuMs();
        m_drawCalls += drawCalls;
        m_sprites += sprites;
        m_textureSwitches += textureSwitches;
    }

    /// <summary>After the present: the frame is over.</summary>
    public void EndFrame(GameWorld world)
    {
        if (!m_measuring) return;
        m_measuring = false;
        var end = ThreadCpuMs();
        m_update[m_count] = m_updateEnd - m_frameStart;
        m_draw[m_count] = m_drawEnd - m_updateEnd;
        m_present[m_count] = end - m_drawEnd;
        m_alloc[m_count] = GC.GetAllocatedBytesForCurrentThread() - m_allocStart;
        m_drawCommands += world.Rendering.DrawList.Count;
        if (++m_count < m_frames) return;
        Report(world);
        finished = true;
    }

    private void Report(GameWorld world)
    {
        var n = m_count;
        var total = new double[n];
        var updateDraw = new double[n];
        for (var i = 0; i < n; i++)
        {
            updateDraw[i] = m_update[i] + m_draw[i];
            total[i] = updateDraw[i] + m_present[i];
        }
        var size = world.Rendering.windowSize;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-frame: {n} frames after {WarmUpFrames} of warm-up, window {size.X:0}x{size.Y:0}, draw commands {m_drawCommands / (double)n:F0}/frame, " +
            $"GL draw calls {m_drawCalls / (double)n:F0}/frame, sprites {m_sprites / (double)n:F0}/frame, texture binds {m_textureSwitches / (double)n:F0}/frame, " +
            $"boosters fired {m_play.booms}, drags {m_play.drags}, tiles refilled {m_play.tilesPlaced}"));
        Console.Out.WriteLine("bench-frame: main-thread CPU, ms: " + Row("update+draw", updateDraw) + "  " + Row("update", m_update) + "  " +
                              Row("draw", m_draw) + "  " + Row("present", m_present) + "  " + Row("whole frame", total));
        var alloc = m_alloc.Order().ToArray();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-frame: main-thread alloc median {alloc[n / 2]} B/frame  p95 {alloc[n * 95 / 100]} B  max {alloc[^1]} B  mean {alloc.Average():F1} B  " +
            $"frames with none {alloc.Count(a => a == 0) * 100.0 / n:F1}%"));
    }

    private static string Row(string name, double[] samples)
    {
        var s = samples.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"{name} median {s[s.Length / 2]:F3} p95 {s[s.Length * 95 / 100]:F3} max {s[^1]:F2}");
    }

    private static double ThreadCpuMs() => ThreadClock.CpuMilliseconds();
}
