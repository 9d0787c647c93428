using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Numbloom.Desktop.Input;
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;
using Numbloom.Game.Core;
using NVector2 = System.Numerics.Vector2;

namespace Numbloom.Desktop;

/// <summary>
/// The game window: runs one world a frame at a time, draws its draw list letterboxed into the window, and feeds it
/// the mouse and keyboard in canvas units. The picture is kept from frame to frame, so a frame draws only what
/// changed: in a frame target copied to the back buffer before each swap, or, on a software rasteriser that can show
/// part of the back buffer, in the back buffer itself (<see cref="InPlacePresenter"/>).
/// </summary>
internal sealed class NumbloomGame : Microsoft.Xna.Framework.Game
{
    private const float FixedFrame = 1f / 60f;
    private const float LongestFrame = 0.25f;

    private readonly DesktopOptions m_options;
    private readonly Func<GameWorld, IDisposable?>? m_createAudio;
    private readonly Task<DesktopWorld.Prepared> m_prepared;
    private readonly GraphicsDeviceManager m_graphics;
    private readonly SdlMouseWatch m_mouse = new();
    private readonly SdlWindowWatch m_windowWatch = new();
    private RedrawDecision? m_redraw;
    private Redraw m_thisDraw;
    private bool m_alwaysDraw;
    private readonly List<RawMouseEvent> m_mouseEvents = new();
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private GameWorld? m_world;
    private GameFonts? m_fonts;
    private SpriteTextures? m_textures;
    private DrawListExecutor? m_executor;
    private DesktopScreenCapture? m_capture;
    private readonly DesktopFrameBench? m_bench;
    private readonly DesktopRestBench? m_rest;
    private StartupRehearsal? m_rehearsal;
    private const int RehearsalLatestTick = 30;
    private bool m_benchDone;
    private SpriteBatch? m_present;
    private RenderTarget2D? m_frame;
    // Set when frames are drawn in the back buffer and shown without a swap.
    private InPlacePresenter? m_inPlace;
    private bool m_inPlaceReady;
    private NVector2 m_inPlaceSize;
    // Until then frames go out with swaps (see EndDraw).
    private double m_swapUntil;
    private const double SwapSettleSeconds = 0.5;
    private GraphicsMetrics m_metricsAtDraw;
    private Func<byte[]>? m_readFrame;
    private Func<byte[]>? m_readBackBuffer;
    private IDisposable? m_audio;
    private Letterbox m_box;
    private ScreenOrientation m_orientation;
    private int m_ticks;
    private bool m_firstFrameReported;
    private bool m_quitSent;
    private bool m_pollMouse;
    private ButtonState m_lastButton = ButtonState.Released;
    private ButtonState m_lastRightButton = ButtonState.Released;
    private Point m_lastMouse = new(int.MinValue, int.MinValue);
    private NVector2 m_lastPointer = new(float.NaN, float.NaN);
    private double m_lastTickSeconds;
    private double m_tickStarted = -1;

    /// <summary>0 when the run went well; set when a requested screenshot could not be written.</summary>
    public int exitCode { get; private set; }

    /// <param name="prepared">The world being built on a worker (see <see cref="DesktopWorld.Prepare"/>).</param>
    public NumbloomGame(DesktopOptions options, Task<DesktopWorld.Prepared> prepared, Func<GameWorld, IDisposable?>? createAudio = null)
    {
        m_options = options;
        m_prepared = prepared;
        m_createAudio = createAudio;
        if (options.benchFrames is { } benchFrames) m_bench = new DesktopFrameBench(benchFrames);
        else if (options.benchRest is { } place) m_rest = new DesktopRestBench(place);
        m_graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.windowWidth,
            PreferredBackBufferHeight = options.windowHeight,
            SynchronizeWithVerticalRetrace = !options.fixedStep,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        Window.AllowUserResizing = true;
        Window.Title = GameInfo.Title;
        IsMouseVisible = true;
        // A fixed step runs flat out with exact frames; real play is paced at the game's frame rate.
        IsFixedTimeStep = !options.fixedStep;
        SetFrameTime(TimeSpan.FromSeconds(1.0 / 60));
        InactiveSleepTime = TimeSpan.Zero;
    }

    public GameWorld? World => m_world;

    protected override void LoadContent()
    {
        var prepared = m_prepared.GetAwaiter().GetResult();
        m_fonts = prepared.fonts;
        var world = prepared.world;
        m_world = world;
        // The window's thread runs this world alone: current for good, each frame's scope changes nothing (and
        // allocates nothing, as setting the async-local to another value would).
        world.MakeCurrent();
        m_textures = new SpriteTextures(GraphicsDevice, world.Services.Get<FileSpriteCatalog>(), world.Log);
        if (prepared.early != null) m_textures.Expect(prepared.early);
        m_executor = new DrawListExecutor(GraphicsDevice, m_textures, m_fonts, world.Log);
        m_redraw = new RedrawDecision(world.Rendering.textMeasurer);
        m_capture = new DesktopScreenCapture(world, () => Letterbox.Fit(world.Rendering.canvasSize, BackBufferSize()));
        world.Services.Set<IScreenCapture>(m_capture);
        m_present = new SpriteBatch(GraphicsDevice);
        m_inPlace = InPlacePresenter.Probe(out var swapReason);
        world.Log.Write(LogLevel.Info, m_inPlace != null
            ? $"Frames are drawn in place and shown by the changed rectangles ({m_inPlace.renderer})."
            : $"Frames are swapped whole ({swapReason}).");
        m_rest?.SetPresent(m_inPlace != null ? "in place" : "swapped");

        if (!m_mouse.Install(out var error))
        {
            m_pollMouse = true;
            world.Log.Write(LogLevel.Warning, $"Mouse events are polled once a frame (SDL event watch unavailable: {error}).");
        }
        // Without SDL's window events an uncovered window could keep a spoilt picture: then every frame draws.
        if (!m_windowWatch.Install(out var windowError))
        {
            m_alwaysDraw = true;
            world.Log.Write(LogLevel.Warning, $"Every frame is drawn (SDL window events unavailable: {windowError}).");
        }
        Window.KeyDown += (_, e) => KeyEvent(e.Key, true);
        Window.KeyUp += (_, e) => KeyEvent(e.Key, false);
        Window.TextInput += (_, e) =>
        {
            if (KeyMap.IsTypedText(e.Character)) m_world?.Input.InjectText(e.Character);
        };
        Window.ClientSizeChanged += (_, _) => OnResize();
        // A desktop window losing focus is the phone app going to the background: focus, then pause.
        Activated += (_, _) =>
        {
            m_world?.SendApplicationFocus(true);
            m_world?.SendApplicationPause(false);
        };
        Deactivated += (_, _) =>
        {
            m_world?.SendApplicationFocus(false);
            m_world?.SendApplicationPause(true);
        };


        m_bench?.Install(world);
        m_rest?.Install(world);
        using (world.Enter())
        {
            GameStartup.Start(world, m_options.scene);
            if (m_options.scene != null && !world.Scenes.HasScene(m_options.scene))
            {
                world.Log.Write(LogLevel.Warning, $"--scene '{m_options.scene}' is not a scene of the game; starting in '{GameStartup.FirstScene}'.");
                world.Scenes.LoadScene(GameStartup.FirstScene);
            }
        }
        m_orientation = world.Rendering.orientation;
        UpdateWindowSize();
        m_rehearsal = prepared.rehearsal;
        TakeRehearsal();
    }

    /// <summary>Sends the sprites of each screen the rehearsal has reached to be rasterised before it shows.</summary>
    private void TakeRehearsal()
    {
        if (m_rehearsal == null || m_executor == null) return;
        // Asked before taking: a screen listed after the last take is then still taken next time.
        var done = m_rehearsal.finished;
        while (m_rehearsal.TryTake(out var screen))
        {
            m_executor.RasteriseAhead(screen.sprites, m_box);
            if (m_fonts != null) GlyphWarmer.Warm(m_fonts, GraphicsDevice, screen.texts, m_box);
        }
        if (!done) return;
        if (m_rehearsal.failure is { } failure) m_world?.Log.Write(LogLevel.Warning, $"The start-up rehearsal stopped early: {failure}");
        m_rehearsal = null;
    }

    private void KeyEvent(Keys key, bool down)
    {
        var code = KeyMap.ToKeyCode(key);
        if (code != KeyCode.None) m_world?.Input.InjectKey(code, down);
    }

    private void OnResize()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (m_graphics.PreferredBackBufferWidth == b.Width && m_graphics.PreferredBackBufferHeight == b.Height) return;
        m_graphics.PreferredBackBufferWidth = b.Width;
        m_graphics.PreferredBackBufferHeight = b.Height;
        m_graphics.ApplyChanges();
    }

    private NVector2 BackBufferSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return new NVector2(Math.Max(1, pp.BackBufferWidth), Math.Max(1, pp.BackBufferHeight));
    }

    private void UpdateWindowSize()
    {
        if (m_world == null) return;
        var size = BackBufferSize();
        m_world.Rendering.windowSize = size;
        m_box = Letterbox.Fit(m_world.Rendering.canvasSize, size);
    }

    private int m_quitRequests;

    /// <summary>
    /// Asks the window to quit as its close button does (the world saves on the way out); safe from any thread.
    /// False from the second request on. A game that has not quit within a few seconds is ended regardless.
    /// </summary>
    public bool RequestQuit()
    {
        if (Interlocked.Increment(ref m_quitRequests) > 1) return false;
        _ = Task.Delay(TimeSpan.FromSeconds(10)).ContinueWith(_ => Environment.Exit(143), TaskScheduler.Default);
        return true;
    }

    protected override void Update(GameTime gameTime)
    {
        if (Volatile.Read(ref m_quitRequests) > 0)
        {
            Exit();
            return;
        }
        var world = m_world;
        if (world == null) return;
        m_tickStarted = m_clock.Elapsed.TotalSeconds;
        if (m_options.frames is { } limit && m_ticks >= limit) return;
        if (m_bench != null)
        {
            if (m_bench.finished) return;
            m_bench.BeginFrame(world);
        }
        if (m_rest != null)
        {
            m_rest.BeginFrame(world, new RedrawDecisionCounts(m_redraw?.drawn ?? 0, m_redraw?.partial ?? 0, m_redraw?.skipped ?? 0), m_rehearsal != null);
            if (m_rest.finished)
            {
                if (exitCode == 0) exitCode = m_rest.exitCode;
                Exit();
                return;
            }
        }

        UpdateWindowSize();
        // The rehearsal waits for the first picture, but not for ever: a window that has drawn nothing by then starts it.
        if (m_ticks == RehearsalLatestTick) m_rehearsal?.Go();
        if (m_options.slowFramesMs > 0) Thread.Sleep(m_options.slowFramesMs);
        FeedMouse(world);

        float dt;
        if (m_options.fixedStep)
        {
            dt = FixedFrame;
        }
        else
        {
            var now = m_clock.Elapsed.TotalSeconds;
            dt = m_ticks == 0 ? FixedFrame : (float)Math.Clamp(now - m_lastTickSeconds, 0, LongestFrame);
            m_lastTickSeconds = now;
        }
        world.Tick(dt);
        m_ticks++;
        m_bench?.EndUpdate();
        m_rest?.EndUpdate();

        if (!m_options.fixedStep)
        {
            var fps = world.targetFrameRate > 0 ? Math.Clamp(world.targetFrameRate, 10, 240) : 60;
            var target = TimeSpan.FromSeconds(1.0 / fps);
            if (TargetElapsedTime != target) SetFrameTime(target);
        }
        if (world.Rendering.orientation != m_orientation) TurnWindow(world.Rendering.orientation);
        if (world.quitRequested) Exit();
        base.Update(gameTime);
    }

    /// <summary>
    /// The frame pace. A frame that ran long is never caught up with extra updates: the world measures its own time,
    /// and updates run back to back would read no input in between (the window's events are only taken between
    /// frames), so a busy machine would answer the mouse in bursts seconds apart.
    /// </summary>
    private void SetFrameTime(TimeSpan target)
    {
        if (target > MaxElapsedTime)
        {
            MaxElapsedTime = target;
            TargetElapsedTime = target;
        }
        else
        {
            TargetElapsedTime = target;
            MaxElapsedTime = target;
        }
    }

    // The size the window had in each orientation, so turning back (the level editor's play-test) restores it.
    private readonly Dictionary<ScreenOrientation, Point> m_sizeByOrientation = new();

    /// <summary>
    /// Landscape turns the window on its side; the canvas already turned with the orientation. A turned window that
    /// would not fit the display is made smaller, keeping its shape.
    /// </summary>
    private void TurnWindow(ScreenOrientation orientation)
    {
        var w = m_graphics.PreferredBackBufferWidth;
        var h = m_graphics.PreferredBackBufferHeight;
        m_sizeByOrientation[m_orientation] = new Point(w, h);
        m_orientation = orientation;
        var landscape = orientation == ScreenOrientation.LandscapeLeft;
        if ((w > h) == landscape) return;
        var size = m_sizeByOrientation.TryGetValue(orientation, out var known) ? FitDisplay(known.X, known.Y) : FitDisplay(h, w);
        m_graphics.PreferredBackBufferWidth = size.X;
        m_graphics.PreferredBackBufferHeight = size.Y;
        m_graphics.ApplyChanges();
        UpdateWindowSize();
    }

    private static Point FitDisplay(int width, int height)
    {
        try
        {
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            var k = Math.Min(1f, Math.Min((display.Width - 40) / (float)width, (display.Height - 80) / (float)height));
            if (k > 0 && k < 1) return new Point(Math.Max(1, (int)(width * k)), Math.Max(1, (int)(height * k)));
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            // No display mode to go by: the turned size stands.
        }
        return new Point(width, height);
    }

    private void FeedMouse(GameWorld world)
    {
        var input = world.Input;
        // Window points to back-buffer pixels (they differ on high-density screens).
        var bounds = Window.ClientBounds;
        var bb = BackBufferSize();
        var k = bounds.Width > 0 && bounds.Height > 0 ? new NVector2(bb.X / bounds.Width, bb.Y / bounds.Height) : NVector2.One;

        if (m_pollMouse)
        {
            var state = Mouse.GetState(Window);
            if (state.Position != m_lastMouse) m_mouseEvents.Add(new RawMouseEvent(RawMouseKind.Move, state.X, state.Y));
            if (state.LeftButton != m_lastButton)
                m_mouseEvents.Add(new RawMouseEvent(state.LeftButton == ButtonState.Pressed ? RawMouseKind.Down : RawMouseKind.Up, state.X, state.Y));
            if (state.RightButton != m_lastRightButton)
                m_mouseEvents.Add(new RawMouseEvent(state.RightButton == ButtonState.Pressed ? RawMouseKind.RightDown : RawMouseKind.RightUp, state.X, state.Y));
            m_lastMouse = state.Position;
            m_lastButton = state.LeftButton;
            m_lastRightButton = state.RightButton;
        }
        else
        {
            m_mouse.Drain(m_mouseEvents);
        }

        for (var i = 0; i < m_mouseEvents.Count; i++)
        {
            var e = m_mouseEvents[i];
            if (e.kind == RawMouseKind.Wheel)
            {
                input.InjectScroll(e.wheel);
                continue;
            }
            // Every move goes through, however many came in one frame: a drag follows the way the pointer took, not
            // just where it ended (a quick drag up, across and down is not a straight drag across).
            var p = m_box.WindowToCanvasYUp(new NVector2(e.x * k.X, e.y * k.Y));
            switch (e.kind)
            {
                case RawMouseKind.Move:
                    if (p != m_lastPointer) input.InjectPointer(PointerEventKind.Move, p);
                    break;
                case RawMouseKind.Down:
                    input.InjectPointer(PointerEventKind.Down, p);
                    break;
                case RawMouseKind.Up:
                    input.InjectPointer(PointerEventKind.Up, p);
                    break;
                case RawMouseKind.RightDown or RawMouseKind.RightUp:
                    // The right button is no finger: it moves the pointer and holds its own button only.
                    if (p != m_lastPointer) input.InjectPointer(PointerEventKind.Move, p);
                    input.InjectSecondaryButton(e.kind == RawMouseKind.RightDown);
                    break;
            }
            m_lastPointer = p;
        }
        m_mouseEvents.Clear();
    }

    /// <summary>
    /// Skips the draw and the present when the picture would not change, so the loop sleeps until the next update
    /// and the window keeps showing the same frame; when only some of it changes, only that part is drawn again.
    /// Anything moving changes the draw list, so it keeps drawing.
    /// </summary>
    protected override bool BeginDraw()
    {
        var world = m_world;
        if (!base.BeginDraw() || world == null || m_redraw == null) return false;
        TakeRehearsal();
        // Rasters finished on workers replace stand-in sizes: the list may be the same, the picture is not.
        if (m_textures?.CollectFinished() == true || m_windowWatch.TakeSpoilt() || m_alwaysDraw || m_bench != null || m_capture?.hasPending == true
            || (m_options.frames is { } limit && m_ticks >= limit))
            m_redraw.Force();
        var r = world.Rendering;
        m_thisDraw = m_redraw.Decide(r.DrawList, Letterbox.Fit(r.canvasSize, BackBufferSize()), r.backgroundColor);
        if (m_thisDraw != Redraw.None) return true;
        RestUntilNextFrame();
        return false;
    }

    /// <summary>Sleeps through the rest of this frame's time, leaving the frame loop only the last moment to wait.</summary>
    private void RestUntilNextFrame()
    {
        if (!IsFixedTimeStep) return;
        FrameRest.Sleep(FrameRest.SleepFor(m_tickStarted, TargetElapsedTime.TotalSeconds, m_clock.Elapsed.TotalSeconds));
    }

    protected override void Draw(GameTime gameTime)
    {
        var world = m_world;
        if (world == null || m_executor == null || m_present == null) return;
        m_rest?.BeginDraw();
        // Present resets the device's counts; drawn in place nothing does, so this frame's are a difference.
        m_metricsAtDraw = GraphicsDevice.Metrics;
        var size = BackBufferSize();
        var w = (int)size.X;
        var h = (int)size.Y;
        if (m_inPlace != null)
        {
            // The back buffer still holds the last frame (it is never swapped); EndDraw shows what changed. A new
            // back buffer goes out with a swap first (see there).
            if (size != m_inPlaceSize)
            {
                m_inPlaceReady = false;
                m_swapUntil = m_clock.Elapsed.TotalSeconds + SwapSettleSeconds;
            }
            m_inPlaceSize = size;
            DrawList(world, size);
            if (m_capture?.hasPending == true) m_capture.Serve(m_readBackBuffer ??= ReadBackBuffer, w, h);
            FinishDraw(gameTime);
            return;
        }
        if (m_frame == null || m_frame.Width != w || m_frame.Height != h)
        {
            m_frame?.Dispose();
            m_frame = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            m_thisDraw = Redraw.Whole;
        }
        // The frame target keeps the last picture between swaps.
        GraphicsDevice.SetRenderTarget(m_frame);
        DrawList(world, size);
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        m_present.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        m_present.Draw(m_frame, Vector2.Zero, Microsoft.Xna.Framework.Color.White);
        m_present.End();

        if (m_capture?.hasPending == true) m_capture.Serve(m_readFrame ??= () => DesktopScreenCapture.ReadPixels(m_frame!), w, h);
        FinishDraw(gameTime);
    }

    /// <summary>Draws this frame's list into the current target: only the changed parts, or all of it.</summary>
    private void DrawList(GameWorld world, NVector2 size)
    {
        using (world.Enter())
        {
            var list = world.Rendering.DrawList;
            var box = Letterbox.Fit(world.Rendering.canvasSize, size);
            if (m_thisDraw == Redraw.Part && m_redraw != null)
            {
                // The target keeps the last picture: a part drawn again leaves the rest of it as it was.
                m_executor!.BeginParts(list, box);
                var regions = m_redraw.regions;
                for (var i = 0; i < regions.Count; i++) m_executor.Execute(list, box, world.Rendering.backgroundColor, regions[i]);
            }
            else m_executor!.Execute(list, box, world.Rendering.backgroundColor);
        }
    }

    private void FinishDraw(GameTime gameTime)
    {
        var metrics = GraphicsDevice.Metrics - m_metricsAtDraw;
        m_rest?.EndDraw(metrics.DrawCount);
        if (m_options.frames is { } limit && m_ticks >= limit)
        {
            SaveScreenshot();
            Exit();
        }
        base.Draw(gameTime);
        m_bench?.EndDraw(metrics.DrawCount, metrics.SpriteCount, metrics.TextureCount);
    }

    /// <summary>The back buffer's pixels (RGBA, rows from the top), in a new array (captures encode it on a worker).</summary>
    private byte[] ReadBackBuffer()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var pixels = new byte[pp.BackBufferWidth * pp.BackBufferHeight * 4];
        GraphicsDevice.GetBackBufferData(pixels);
        return pixels;
    }

    protected override void EndDraw()
    {
        if (m_inPlace == null) base.EndDraw();
        else if (!m_inPlaceReady || m_clock.Elapsed.TotalSeconds < m_swapUntil)
        {
            // A window's first pictures go out with swaps: until it has swapped once, the copy has nothing to copy
            // to. And a new window (or a new size) may still be settling with the display server: a picture copied
            // before the GL driver has seen the window's final size lands at the old one, and as only the changed
            // parts are copied after it, the rest would stay wrong. Each swap makes the driver look at the window's
            // size again, so they go on for a moment. A swap may leave the back buffer undefined, so the next frame
            // is drawn whole.
            base.EndDraw();
            m_inPlaceReady = true;
            m_redraw?.Force();
        }
        else if (!m_inPlace.Show(m_thisDraw == Redraw.Part ? m_redraw?.regions : null, (int)m_inPlaceSize.X, (int)m_inPlaceSize.Y))
        {
            // The window's context changed under us: swap from now on, starting with a whole frame.
            m_world?.Log.Write(LogLevel.Warning, "Frames can no longer be shown in place; swapping them whole.");
            m_inPlace = null;
            m_redraw?.Force();
            base.EndDraw();
        }
        RestUntilNextFrame();
        if (m_bench != null && m_world != null && !m_benchDone)
        {
            m_bench.EndFrame(m_world);
            if (m_bench.finished)
            {
                m_benchDone = true;
                SaveScreenshot();
                if (exitCode == 0) exitCode = m_bench.exitCode;
                Exit();
            }
        }
        if (m_firstFrameReported || m_ticks == 0) return;
        m_firstFrameReported = true;
        // From the process's start, so runtime start-up counts; the window's own clock if the system will not say.
        double ms;
        try { ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { ms = m_clock.Elapsed.TotalMilliseconds; }
        Console.Out.WriteLine($"first-frame-ms: {ms:0}");
        // Sound for this world (silent without a device), opened once the first picture is up: opening the device
        // takes a tenth of a second the player would otherwise spend looking at a black window.
        if (m_world != null) m_audio = m_createAudio?.Invoke(m_world);
        // The rehearsal of the way in too: it compiles and rasterises on several workers at once, which slowed the
        // window, its GL set-up and the first picture by tens of milliseconds; the splash leaves it seconds.
        m_rehearsal?.Go();
    }

    private void SaveScreenshot()
    {
        if (m_options.screenshot == null || (m_frame == null && m_inPlace == null) || m_world == null) return;
        var path = m_options.screenshot;
        m_options.screenshot = null;
        string? error;
        bool ok;
        try
        {
            ok = m_inPlace != null
                ? DesktopScreenCapture.WritePng(ReadBackBuffer(), (int)BackBufferSize().X, (int)BackBufferSize().Y, path, out error)
                : DesktopScreenCapture.WritePng(DesktopScreenCapture.ReadPixels(m_frame!), m_frame!.Width, m_frame.Height, path, out error);
        }
        catch (Exception e)
        {
            ok = false;
            error = e.Message;
        }
        if (ok)
        {
            m_world.Log.Write(LogLevel.Info, $"Screenshot saved to {Path.GetFullPath(path)}");
        }
        else
        {
            m_world.Log.Write(LogLevel.Error, $"The screenshot '{path}' could not be saved: {error}");
            exitCode = 2;
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        SendQuit();
        base.OnExiting(sender, args);
    }

    private void SendQuit()
    {
        if (m_quitSent || m_world == null) return;
        m_quitSent = true;
        m_world.SendApplicationQuit();
    }

    protected override void UnloadContent()
    {
        SendQuit();
        m_mouse.Dispose();
        m_windowWatch.Dispose();
        m_audio?.Dispose();
        m_executor?.Dispose();
        m_textures?.Dispose();
        m_fonts?.Dispose();
        m_present?.Dispose();
        m_frame?.Dispose();
        base.UnloadContent();
    }
}
