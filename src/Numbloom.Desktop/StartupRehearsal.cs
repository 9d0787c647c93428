using System.Collections.Concurrent;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.UI;

namespace Numbloom.Desktop;

/// <summary>
/// While the splash shows, a worker plays the way in once in a private headless world: the player's own stored
/// profile, no network, no files but a temporary folder. The main scene, its tables and its first screens are
/// compiled there, so the real main scene is built warm the moment the splash lets go; and every sprite the
/// lobby and the first level draw is listed, one screen at a time, for the window to rasterise before they show.
/// </summary>
internal sealed class StartupRehearsal
{
    /// <summary>One sprite a screen draws: its name, its size on the canvas, and whether it is drawn nine-sliced.</summary>
    public readonly record struct SpriteUse(string sprite, Vector2 size, bool nineSlice);

    /// <summary>One text a screen draws: its characters, its font size, and the canvas size of one unit of it.</summary>
    public readonly record struct TextUse(string text, float fontSize, float scale);

    /// <summary>The sprites and texts of one screen, in the order it draws them.</summary>
    public sealed record ScreenSprites(string screen, IReadOnlyList<SpriteUse> sprites, IReadOnlyList<TextUse> texts);

    /// <summary>The name of the lists of sprites seen for the first time between the screens.</summary>
    public const string OnTheWay = "on the way";

    // A worker that cannot get through in this much game time gives up; the game is unaffected.
    private const float GiveUpSeconds = 30f;

    private readonly ConcurrentQueue<ScreenSprites> m_screens = new();
    private Task? m_task;

    /// <summary>Why the rehearsal stopped early, once it has (null while it runs or when it went through).</summary>
    public string? failure { get; private set; }

    public bool finished => m_task?.IsCompleted ?? false;

    /// <summary>The temporary folder the rehearsal keeps its files in (gone once it has finished).</summary>
    public string? folder { get; private set; }

    /// <summary>Waits for the rehearsal to end; false when it is still going after <paramref name="timeout"/>.</summary>
    public bool Wait(TimeSpan timeout) => m_task?.Wait(timeout) ?? true;

    /// <summary>
    /// Starts a rehearsal of <paramref name="world"/>'s way in, reading what it needs of the world now, on the
    /// caller's thread (before the world runs).
    /// </summary>
    public static StartupRehearsal Begin(GameWorld world)
    {
        var rehearsal = Ready(world);
        rehearsal.Go();
        return rehearsal;
    }

    /// <summary>
    /// A rehearsal of <paramref name="world"/>'s way in that reads what it needs of the world now, on the caller's
    /// thread (before the world runs), and runs from <see cref="Go"/> on.
    /// </summary>
    public static StartupRehearsal Ready(GameWorld world)
    {
        var rehearsal = new StartupRehearsal();
        rehearsal.Read(world);
        return rehearsal;
    }

    private Action? m_run;

    /// <summary>Runs the rehearsal on a worker of its own; once only.</summary>
    public void Go()
    {
        var run = Interlocked.Exchange(ref m_run, null);
        if (run == null) return;
        m_task = Task.Factory.StartNew(run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private void Read(GameWorld world)
    {
        var prefs = world.Services.Get<IPreferences>();
        var stored = new List<Action<IPreferences>>();
        foreach (var key in CopiedTexts)
            if (prefs?.HasKey(key) == true && prefs.GetString(key) is var text) stored.Add(p => p.SetString(key, text));
        foreach (var key in CopiedNumbers)
            if (prefs?.HasKey(key) == true && prefs.GetInt(key) is var number) stored.Add(p => p.SetInt(key, number));
        var info = world.Services.Get<AppInfo>();
        var settings = world.Services.Get<GameSettings>() ?? new GameSettings();
        var catalog = world.Services.Get<FileSpriteCatalog>();
        m_run = () =>
        {
            try
            {
                Run(stored, info, settings, catalog);
            }
            catch (Exception e)
            {
                failure = $"{e.GetType().Name}: {e.Message}";
            }
        };
    }

    // The preferences that decide what the first screens look like.
    private static readonly string[] CopiedTexts = [PlayerManager.ProfileKey, "user_id"];
    private static readonly string[] CopiedNumbers = ["current_chapter"];

    /// <summary>Screens listed since the last call, oldest first.</summary>
    public bool TryTake(out ScreenSprites screen) => m_screens.TryDequeue(out screen!);

    private void Run(List<Action<IPreferences>> stored, AppInfo? info, GameSettings settings, FileSpriteCatalog? catalog)
    {
        var data = Directory.CreateTempSubdirectory("numbloom-rehearsal-").FullName;
        folder = data;
        try
        {
            using var host = new HeadlessHost(new WorldOptions { dataFolder = data });
            var world = host.World;
            world.Services.Set(new AppInfo
            {
                version = info?.version ?? "1.0.0",
                systemLanguage = info?.systemLanguage ?? "English",
                deviceModel = info?.deviceModel ?? "Desktop",
                dataFolder = data,
            });
            if (catalog != null)
            {
                world.Services.Set<ISpriteCatalog>(catalog);
                world.Services.Set(catalog);
                world.Rendering.spriteCatalog = catalog;
            }
            // Offline and silent: nothing leaves the machine, nothing is written outside the temporary folder.
            LocalServices.InstallAll(world, settings, data, new LocalServicesOptions { fileLog = false, desktopIntegration = false, http = new ScriptedHttpService(world) });
            var prefs = world.Services.Require<IPreferences>();
            foreach (var copy in stored) copy(prefs);
            // The splash's wait is for the player to see; the rehearsal goes straight through it.
            world.Scenes.sceneLoaded += (scene, _) =>
            {
                if (scene.name == GameStartup.FirstScene && GameObject.Find("SplashLoader")?.GetComponent<SplashLoader>() is { } splash)
                    splash.m_splashTime = 0f;
            };
            GameStartup.Start(world);

            // Every sprite on the way is listed the first frame it shows (the clouds, the intro), so none is first
            // made while the real frame waits for it; the screens below then list every size they draw.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            bool StepUntil(Func<bool> condition, float seconds)
            {
                var frames = (int)Math.Ceiling(seconds / host.frameTime);
                for (var i = 0; i < frames && !condition(); i++)
                {
                    host.Step();
                    var fresh = Sprites(world.Rendering.DrawList).Where(u => seen.Add(u.sprite)).ToList();
                    if (fresh.Count > 0) m_screens.Enqueue(new ScreenSprites(OnTheWay, fresh, []));
                }
                return condition();
            }

            if (!StepUntil(() => InLobby() || InLevel(), GiveUpSeconds)) throw new TimeoutException("the main scene never showed a screen");
            if (InLobby())
            {
                StepUntil(CloudsOpen, 3f);
                host.Step(2);
                m_screens.Enqueue(new ScreenSprites("lobby", Sprites(world.Rendering.DrawList), Texts(world.Rendering.DrawList)));
                using (world.Enter()) GameMgr.Instance?.GoToGame();
            }
            if (!StepUntil(Playable, GiveUpSeconds)) throw new TimeoutException("the level never became playable");
            m_screens.Enqueue(new ScreenSprites("level", Sprites(world.Rendering.DrawList), Texts(world.Rendering.DrawList)));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool InLobby() =>
        GameMgr.Instance?.state == GameMgr.State.Menu && MenuManager.Instance?.currentScreen?.name == "LobbyScreen";

    private static bool InLevel() => GameMgr.Instance?.state == GameMgr.State.Game;

    private static bool CloudsOpen() =>
        GameObject.Find("CloudsTransition")?.GetComponent<CloudsTransition>() is not { } clouds || clouds.state == CloudsTransition.State.Open;

    private static bool Playable() =>
        MenuManager.Instance?.currentScreen is GameScreen { state: GameScreen.State.Idle } && CloudsOpen();

    /// <summary>
    /// Every text the list draws, once per size, in drawing order; the scale is the text box's height on the canvas
    /// per unit of its size, as the window's drawing takes it.
    /// </summary>
    public static List<TextUse> Texts(DrawList list)
    {
        var seen = new HashSet<TextUse>();
        var uses = new List<TextUse>();
        foreach (ref readonly var c in list.AsSpan())
        {
            if (c.kind != DrawKind.Text || string.IsNullOrEmpty(c.text) || c.fontSize <= 0 || c.size.X <= 0 || c.size.Y <= 0) continue;
            if (c.color.a <= 0 && (c.outlineWidth <= 0 || c.outlineColor.a <= 0)) continue;
            var scale = Rendering.DrawListExecutor.TextScale(in c);
            if (!(scale > 0) || !float.IsFinite(scale)) continue;
            var use = new TextUse(c.text, c.fontSize, scale);
            if (seen.Add(use)) uses.Add(use);
        }
        return uses;
    }

    /// <summary>Every sprite the list draws at a size, once each, in drawing order.</summary>
    public static List<SpriteUse> Sprites(DrawList list)
    {
        var seen = new HashSet<SpriteUse>();
        var uses = new List<SpriteUse>();
        foreach (ref readonly var c in list.AsSpan())
        {
            if (c.kind is not (DrawKind.Sprite or DrawKind.NineSlice) || string.IsNullOrEmpty(c.sprite) || c.sprite == RenderWorld.MissingSprite) continue;
            if (c.color.a <= 0) continue;
            var use = new SpriteUse(c.sprite, c.size, c.kind == DrawKind.NineSlice);
            if (seen.Add(use)) uses.Add(use);
        }
        return uses;
    }
}
