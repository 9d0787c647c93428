using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Xunit.Abstractions;

namespace Numbloom.Tests.Desktop;

/// <summary>
/// A returning player in the real window: the lobby's main page comes up, a finger drag pages to the rooms, a tab
/// click to the shop, the home tab back, and the play button starts the level. Pages are told apart by their
/// backdrops read off the window. Skipped, saying why, only where Xvfb or xdotool is missing; in CI that is a failure.
/// </summary>
public sealed class RealWindowLobbyTests : IDisposable
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;
    private const float K = WindowWidth / 1080f;

    private readonly ITestOutputHelper m_output;
    private readonly RealWindowSession m_session;

    public RealWindowLobbyTests(ITestOutputHelper output)
    {
        m_output = output;
        m_session = new RealWindowSession(output.WriteLine);
    }

    public void Dispose() => m_session.Dispose();

    // Canvas points (x from the left, y from the top) where the pages differ: the garden's hill on the main page,
    // the wooden floor of the rooms page, the red awning stripe of the shop page.
    private static readonly (int x, int y) Hill = Window(30, 700);
    private static readonly (int x, int y) Floor = Window(30, 1500);
    private static readonly (int x, int y) Awning = Window(30, 80);

    private static (int x, int y) Window(float x, float y) => ((int)(x * K), (int)(y * K));

    /// <summary>Whether a 540 x 960 window shows the lobby's main page (the garden's green hill).</summary>
    internal static bool MainPageShown(XDisplay x, long window)
    {
        var c = x.Sample(window, WindowWidth, WindowHeight, [Hill])[0];
        return c.g > c.r + 20 && c.g > c.b + 20;
    }

    private static (int x, int y) Tab(int index) => Window(108 + 216 * index, 1920 - 107);

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(400)]  // a loaded machine: the whole swipe reaches the game in a frame or two
    public void The_lobby_pages_with_a_drag_and_a_tab_and_its_play_button_starts_the_level(int slowFrameMs)
    {
        var xvfb = RealWindowSession.RequireTools(m_output.WriteLine, "lobby");
        var profile = Numbloom.Tests.Lobby.LobbyRun.LessonsDone(new PlayerProfile(5) { Level = 4, LanguageSet = true });
        File.WriteAllText(Path.Combine(m_session.dataFolder, FilePreferences.FileName),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [PlayerManager.ProfileKey] = PlayerProfile.Serialize(profile) }));
        m_session.StartDisplay(xvfb);
        m_session.StartGame(GameLauncher.FindGame(m_output.WriteLine), "--window", $"{WindowWidth}x{WindowHeight}", "--seed", "3", "--slow-frames", $"{slowFrameMs}");
        using var x = new XDisplay(m_session.display);
        (int r, int g, int b) At((int x, int y) p) => x.Sample(m_session.window, WindowWidth, WindowHeight, [p])[0];
        bool Green((int r, int g, int b) c) => c.g > c.r + 20 && c.g > c.b + 20;
        bool Wood((int r, int g, int b) c) => c.r > c.b + 70 && c.r < 235 && c.g < c.r - 20;
        bool Red((int r, int g, int b) c) => c.r > 200 && c.g < 130 && c.b < 130;

        Assert.True(RealWindowSession.WaitFor(() => Green(At(Hill)), 40), $"the main page never came up: {At(Hill)}");
        // Let the lobby settle (the clouds, the widgets sliding in).
        Thread.Sleep(1500);

        // A finger drag to the left pages to the rooms.
        var (sx, sy) = Window(900, 1000);
        var drag = new List<string> { "mousemove", "--window", m_session.window.ToString(), $"{sx}", $"{sy}", "mousemove_relative", "1", "0",
            "mousemove_relative", "--", "-1", "0", "sleep", "0.2", "mousedown", "1" };
        for (var i = 0; i < 12; i++) drag.AddRange(["mousemove_relative", "--", "-30", "0", "sleep", "0.03"]);
        drag.AddRange(["mouseup", "1"]);
        m_session.Xdo(drag.ToArray());
        Assert.True(RealWindowSession.WaitFor(() => Wood(At(Floor)), 10), $"the drag did not page to the rooms: floor {At(Floor)}, hill {At(Hill)}");

        // The shop tab.
        Click(Tab(0));
        Assert.True(RealWindowSession.WaitFor(() => Red(At(Awning)), 10), $"the shop tab did not open the shop page: {At(Awning)}");

        // Home, then play: the level starts.
        Click(Tab(2));
        Assert.True(RealWindowSession.WaitFor(() => Green(At(Hill)), 10), $"the home tab did not bring the main page back: {At(Hill)}");
        Thread.Sleep(500);
        Click(Window(540, 1920 - 460));
        Assert.True(RealWindowSession.WaitFor(() => m_session.Analytics().Contains("\"LevelStarted\""), 10), "the play button did not start the level");
    }

    [SkippableFact]
    public void After_a_page_slide_drawn_in_parts_the_window_shows_what_a_whole_frame_shows()
    {
        var xvfb = RealWindowSession.RequireTools(m_output.WriteLine, "lobby");
        var profile = Numbloom.Tests.Lobby.LobbyRun.LessonsDone(new PlayerProfile(5) { Level = 4, LanguageSet = true });
        File.WriteAllText(Path.Combine(m_session.dataFolder, FilePreferences.FileName),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [PlayerManager.ProfileKey] = PlayerProfile.Serialize(profile) }));
        m_session.StartDisplay(xvfb);
        m_session.StartGame(GameLauncher.FindGame(m_output.WriteLine), "--window", $"{WindowWidth}x{WindowHeight}", "--seed", "3");
        using var x = new XDisplay(m_session.display);
        Assert.True(RealWindowSession.WaitFor(() => MainPageShown(x, m_session.window), 40), "the main page never came up");
        Thread.Sleep(1500);

        // The collection page holds still once it has slid in: frames stop being drawn at all.
        Click(Tab(1));
        uint[]? still = null;
        Assert.True(RealWindowSession.WaitFor(() =>
        {
            var a = x.Picture(m_session.window, WindowWidth, WindowHeight);
            Thread.Sleep(300);
            var b = x.Picture(m_session.window, WindowWidth, WindowHeight);
            still = b;
            return a.AsSpan().SequenceEqual(b);
        }, 15), "the collection page never held still");

        // Hidden and shown again, the window gets a whole frame drawn afresh: it must be the picture the parts left.
        m_session.Xdo("windowunmap", "--sync", m_session.window.ToString());
        m_session.Xdo("windowmap", "--sync", m_session.window.ToString());
        Thread.Sleep(1500);
        var fresh = x.Picture(m_session.window, WindowWidth, WindowHeight);
        var differ = 0;
        for (var i = 0; i < fresh.Length; i++) if (fresh[i] != still![i]) differ++;
        Assert.True(differ == 0, $"{differ} window pixels differ between the picture drawn in parts and the whole frame");
    }

    private void Click((int x, int y) p) =>
        m_session.Xdo("mousemove", "--window", m_session.window.ToString(), $"{p.x}", $"{p.y}", "mousemove_relative", "1", "0",
            "mousemove_relative", "--", "-1", "0", "sleep", "0.2", "click", "1");
}
