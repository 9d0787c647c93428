/*
 * Plays one scenario twice, first headless to learn positions, then in a real window driven by
 * mouse clicks. The headless pass fills two tables of window pixels, one for where to click and
 * one for where to sample a colour, so it must finish before the first click or colour check. Both
 * passes set up the profile through the same method, which keeps their popups and layouts alike.
 * From then on each step waits for a colour or an analytics line before the next click, with a
 * time limit that fails the test.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Presenters;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Lobby;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI;
using Numbloom.Tests.Level.Screen;
using Xunit.Abstractions;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Desktop;

/// <summary>
/// The rewarded advert of a lost level in the real window: a player on their last life but one leaves a level, skips
/// the booster advert (nothing is given and the popup stays), then watches it to the end and closes it. Where each
/// button lies is read from the same screens run headless; the window's pixels say when each one is up, and the
/// analytics file says what was watched. Skipped, saying why, only where Xvfb or xdotool is missing.
/// </summary>
public sealed class RealWindowAdvertTests : IDisposable
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;

    private readonly ITestOutputHelper m_output;
    private readonly RealWindowSession m_game;
    /// <summary>
    /// Centres of the buttons in window pixels, keyed by the names given to Note; a name that was
    /// not noted throws when it is clicked.
    /// </summary>
    private readonly Dictionary<string, (int x, int y)> m_at = new();

    // Where each is looked at: inside its colour, clear of its label or its sign.
    private readonly Dictionary<string, (int x, int y)> m_probe = new();

    public RealWindowAdvertTests(ITestOutputHelper output)
    {
        m_output = output;
        m_game = new RealWindowSession(output.WriteLine);
    }

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it even when an assertion fails, so
    /// the session is released either way.
    /// </summary>
    public void Dispose() => m_game.Dispose();

    private string Analytics() => m_game.Analytics();

    private static bool WaitFor(Func<bool> condition, double seconds) => RealWindowSession.WaitFor(condition, seconds);

    /// <summary>Level 11, two lives (one left once it starts, as the booster advert asks), no interstitials, no lessons.</summary>
    private static void Player(PlayerProfile p)
    {
        p.Lives = 2;
        p.AdsRemoved = true;
        p.LanguageSet = true;
        for (var t = TutorialType.Merge1; t < TutorialType.All; t++) p.Tutorial[t] = true;
    }

    [SkippableFact]
    public void A_booster_advert_skipped_gives_nothing_and_one_watched_to_the_end_is_counted()
    {
        var xvfb = RealWindowSession.RequireTools(m_output.WriteLine, "advert");
        ReadLayout();
        var stored = new PlayerProfile(5) { Level = 10 };
        Player(stored);
        // The profile is itself serialized text stored as one string value under its key, and it
        // must be on disk before the game starts.
        File.WriteAllText(Path.Combine(m_game.dataFolder, FilePreferences.FileName),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["player_profile"] = PlayerProfile.Serialize(stored) }));
        m_game.StartDisplay(xvfb);
        // The size passed here must be the one Note scales to, or every click and sample lands in
        // the wrong place.
        m_game.StartGame(GameLauncher.FindGame(m_output.WriteLine), "--window", $"{WindowWidth}x{WindowHeight}", "--seed", "3");
        using var x = new XDisplay(m_game.display);

        Assert.True(WaitFor(() => Green(x, "Play"), 60), "the lobby's play button never showed");
        // Each try clicks and then gives the log 3 seconds, so a click that comes too early is
        // simply made again until 30 seconds have passed.
        Assert.True(WaitFor(() => { Click("Play"); return WaitFor(() => Analytics().Contains("\"LevelStarted\""), 3); }, 30), "the level never started");
        Assert.True(WaitFor(() => { Click("Exit"); return WaitFor(() => Red(x, "ExitButton"), 1.5); }, 30), "the pause popup never opened");
        Click("ExitButton");
        Assert.True(WaitFor(() => Red(x, "LeaveHeart"), 5), "leaving did not ask first");
        Click("ConfirmExitButton");
        Assert.True(WaitFor(() => Blue(x, "ADButton"), 10), "the lost popup with the booster advert did not come up");

        Click("ADButton");
        Assert.True(WaitFor(() => Grey(x, "SkipButton"), 10), "the advert did not come up");
        Click("SkipButton");
        Assert.True(WaitFor(() => Blue(x, "ADButton"), 10), "the lost popup did not stay after the advert was skipped");
        // Checked only once the popup is back, when the skip has been handled.
        Assert.DoesNotContain("\"AdWatched\"", Analytics());

        Click("ADButton");
        Assert.True(WaitFor(() => Grey(x, "SkipButton"), 10), "the advert did not come up again");
        Assert.True(WaitFor(() => Red(x, "AdvertClose"), 15), "the advert's close button never came");
        Click("AdvertClose");
        Assert.True(WaitFor(() => Analytics().Contains("\"AdWatched\""), 10), "the watched advert was not counted\n" + Analytics());
        // Single throws on a second matching line, so an entry written late for the skipped advert
        // would fail here too.
        var watched = Analytics().Split('\n').Single(l => l.Contains("\"AdWatched\"", StringComparison.Ordinal));
        Assert.Contains("LostBooster", watched);
    }

    /// <summary>Where each button of the way lies, from the same screens played headless with the window's advert.</summary>
    private void ReadLayout()
    {
        // The headless run is disposed when this method returns; only the plain pixel numbers in
        // the two tables outlive it.
        using var p = new MainScenePlayer(10, Player);
        Presenters.InstallWindowPresenters(p.host.World);
        Assert.True(p.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu && p.run.MainPage.state == LobbyMainScreen.State.Idle, 15f));
        Note(p, "Play", GameObject.Find(LobbyMainScreen.PlayButton)!);
        p.Start();
        Assert.True(p.host.StepUntil(() => p.Screen.state == GameScreen.State.Idle && p.Controller.IsInGame(), 15f));
        Note(p, "Exit", p.Screen.transform.FindChildDeep("Exit")!.gameObject);
        // Handlers are called directly here, since only the positions matter; the half second
        // stepped after each one lets the popup come up before it is measured.
        p.Screen.ClickHandler("Exit");
        p.host.StepSeconds(0.5f);
        var pause = (SettingsPopupInGame)p.Screen.m_activePopup!;
        Note(p, "ExitButton", pause.transform.FindChildDeep("ExitButton")!.gameObject);
        pause.ClickHandler("ExitButton");
        p.host.StepSeconds(0.5f);
        Note(p, "LeaveHeart", pause.m_leaveConfirm!.transform.FindChildDeep("Heart")!.gameObject, 0.3f, 0.45f);
        Note(p, "ConfirmExitButton", pause.transform.FindChildDeep(SettingsPopupInGame.ConfirmExitButton)!.gameObject);
        pause.ClickHandler(SettingsPopupInGame.ConfirmExitButton);
        // Proves that this profile leads to the variant of the popup with the advert button, the
        // one the window is expected to show.
        Assert.True(p.host.StepUntil(() => p.Screen.m_activePopup?.gameObject.name == LostPopup.PopupNameWithAds, 5f));
        p.host.StepSeconds(0.5f);
        var lost = p.Screen.m_activePopup!;
        Note(p, "ADButton", lost.transform.FindChildDeep("ADButton")!.gameObject);
        lost.ClickHandler("ADButton");
        Assert.True(p.host.StepUntil(() => GameObject.Find(AdvertView.ObjectName) != null, 5f));
        var advert = GameObject.Find(AdvertView.ObjectName)!;
        Note(p, "SkipButton", advert.transform.FindChildDeep(AdvertView.SkipButtonName)!.gameObject);
        // The close button is measured only after 7 seconds of the advert have been stepped, while
        // the skip button is measured as soon as the advert exists.
        p.host.StepSeconds(7);
        Note(p, "AdvertClose", advert.transform.FindChildDeep(AdvertView.CloseButtonName)!.gameObject, 0.2f);
    }

    /// <summary>
    /// The probe is a fraction of the button's rectangle: by default 8% in from the left, half way
    /// down.
    /// </summary>
    private void Note(MainScenePlayer p, string name, GameObject go, float probeX = 0.08f, float probeY = 0.5f)
    {
        var r = p.host.World.Rendering.CanvasRectOf(go);
        // One factor serves both axes, which holds while the window has the canvas's proportions.
        // On a canvas 1080 wide it is 0.5, so a button at x 400 and 300 wide has its centre at 275
        // and its default probe at 212.
        var k = WindowWidth / p.host.World.Rendering.canvasSize.X;
        (int, int) At(float fx, float fy) => ((int)MathF.Round((r.X + r.Z * fx) * k), (int)MathF.Round((r.Y + r.W * fy) * k));
        m_at[name] = At(0.5f, 0.5f);
        m_probe[name] = At(probeX, probeY);
    }

    private (int r, int g, int b) Pixel(XDisplay x, string name) => x.Sample(m_game.window, WindowWidth, WindowHeight, [m_probe[name]])[0];

    /// <summary>
    /// Green must lead both other channels by more than 30: (90, 200, 60) passes, (190, 200, 60)
    /// does not. The var pattern always matches and only names the one sample that all comparisons
    /// share.
    /// </summary>
    private bool Green(XDisplay x, string name) => Pixel(x, name) is var c && c.g > c.r + 30 && c.g > c.b + 30;

    private bool Red(XDisplay x, string name) => Pixel(x, name) is var c && c.r > c.g + 60 && c.r > c.b + 60;

    /// <summary>
    /// Green is not compared, so a light blue such as (60, 150, 200) passes.
    /// </summary>
    private bool Blue(XDisplay x, string name) => Pixel(x, name) is var c && c.b > c.r + 40;

    /// <summary>
    /// Near-equal channels alone would also match black and white, so red must lie between 81 and
    /// 234.
    /// </summary>
    private bool Grey(XDisplay x, string name) =>
        Pixel(x, name) is var c && Math.Abs(c.r - c.g) < 25 && Math.Abs(c.g - c.b) < 25 && c.r is > 80 and < 235;

    private void Click(string name)
    {
        var (px, py) = m_at[name];
        // One xdotool call chains the move, a short rest for the pointer and a left click; the
        // coordinates are relative to the game's window, not the display.
        m_game.Xdo("mousemove", "--window", m_game.window.ToString(), $"{px}", $"{py}", "sleep", "0.2", "click", "1");
        Thread.Sleep(300);
    }

}
