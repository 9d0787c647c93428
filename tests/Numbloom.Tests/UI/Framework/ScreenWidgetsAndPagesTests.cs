/*
 * Checks which animated widgets a full screen or a page plays, how clicks travel to their owners,
 * how a page hides, and how the leaderboard sign-in popup drives the lobby pager. Each test opens
 * a FrameworkFixture and then either passes it a builder for a screen or makes a canvas and calls
 * BuildPage. The nested classes record clicks, updates and pager calls in plain fields, which the
 * tests read after stepping the host. Content callbacks fill captured locals, so those are read
 * only after the fixture or page has been built.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Tweens;
using State = Numbloom.Game.UI.Tweens.AnimatedUI.State;

namespace Numbloom.Tests.UI.Framework;

public class ScreenWidgetsAndPagesTests
{
    /// <summary>
    /// Puts a scale tween on a 100 by 100 image. An autoPlay of 0 means the widget has no duration
    /// of its own, and ignoreOnScreenLevel keeps it out of the screen's playback.
    /// </summary>
    private static AnimatedScale Widget(Transform parent, string name, float autoPlay = 0, bool ignoreOnScreenLevel = false)
    {
        var image = UIBuilder.Image(parent, name, "panel", new Vector2(100, 100));
        var w = image.gameObject.AddComponent<AnimatedScale>();
        w.m_targetScale = 1.2f;
        w.m_autoPlayDuration = autoPlay;
        w.m_ignoreOnScreenLevel = ignoreOnScreenLevel;
        return w;
    }

    /// <summary>
    /// Showing the screen starts Plain with the screen's 0.3 seconds and Own with its own 0.7. The
    /// flagged widget stays INITIAL, which shows that it was never started, not merely stopped.
    /// </summary>
    [Fact]
    public void A_full_screen_plays_its_widgets_with_their_own_duration_and_skips_page_widgets()
    {
        AnimatedScale? plain = null, ownDuration = null, pageWidget = null;
        using var f = new FrameworkFixture(parent => UIFrameworkBuilder.Screen<EmptyScreen>(parent, "Widgets", content =>
        {
            plain = Widget(content, "Plain");
            ownDuration = Widget(content, "Own", autoPlay: 0.7f);
            pageWidget = Widget(content, "Page", ignoreOnScreenLevel: true);
        }));
        f.menus.ShowScreen("Widgets");
        Assert.Equal(State.IN, plain!.state);
        Assert.Equal(0.3f, plain.m_duration);
        Assert.Equal(0.7f, ownDuration!.m_duration);
        Assert.Equal(State.INITIAL, pageWidget!.state);
    }

    /// <summary>
    /// One click on the centre of the button must leave exactly one entry in both lists. The entry
    /// is the object name "PlayButton", not the label "Play", so renaming the object changes what
    /// the handlers receive.
    /// </summary>
    [Fact]
    public void A_click_reaches_every_owner_above_the_button_once_by_object_name()
    {
        ClickScreen? screen = null;
        ClickPage? page = null;
        using var f = new FrameworkFixture(parent => screen = UIFrameworkBuilder.Screen<ClickScreen>(parent, "Clicks", content =>
        {
            // A page inside the screen: its buttons reach the page and the screen (which ignores names it does not know).
            var pageGo = GameObject.CreateUI("Page", content);
            pageGo.rectTransform.Stretch();
            var play = UIBuilder.Button(pageGo.transform, "PlayButton", "button_green", "Play", new Vector2(400, 150));
            play.rectTransform.anchoredPosition = new Vector2(0, -300);
            page = pageGo.AddComponent<ClickPage>();
            page.m_disableCanvasInsteadOfDisabling = false;
        }));
        f.menus.ShowScreen("Clicks");
        f.host.Step();
        f.host.Click(FrameworkFixture.Centre(screen!.gameObject.FindChildDeep("PlayButton")!.GetComponent<Button>()!));
        Assert.Equal(new[] { "PlayButton" }, screen.clicks);
        Assert.Equal(new[] { "PlayButton" }, page!.clicks);
    }

    private sealed class ClickPage : MenuSubScreen
    {
        public readonly List<string> clicks = new();

        public override void ClickHandler(string buttonName) => clicks.Add(buttonName);
    }

    private sealed class ClickScreen : MenuScreen
    {
        public readonly List<string> clicks = new();

        public override void ClickHandler(string buttonName) => clicks.Add(buttonName);
    }

    private sealed class Page : MenuSubScreen
    {
        /// <summary>
        /// Counts the frames in which the engine ran this page, which tells a disabled component
        /// from one whose canvas is merely off.
        /// </summary>
        public int updates;

        protected override void Update() => updates++;
    }

    /// <summary>
    /// Records pager calls in order as text. A bool joins a string as "True" or "False", hence
    /// entries such as "Attach(True)".
    /// </summary>
    private sealed class Pager : ILobbyPager
    {
        public ScrollRect? pagerScrollRect { get; init; }
        public readonly List<string> calls = new();

        public void AttachBottomPanelToChild(bool attach) => calls.Add("Attach(" + attach + ")");

        public void ShowLeaderboardUI() => calls.Add("ShowLeaderboardUI");
    }

    /// <summary>
    /// The object stays inactive until the canvas, the art, the optional content and the flag are
    /// in place, so the page finds them when it wakes. PageArt is the "panel" sprite that the
    /// drawing check counts.
    /// </summary>
    private static Page BuildPage(Transform parent, bool hideByCanvas, Action<Transform>? content = null)
    {
        var go = GameObject.CreateUI("Page", parent);
        go.SetActive(false);
        go.rectTransform.Stretch();
        go.AddComponent<Canvas>();
        UIBuilder.Image(go.transform, "PageArt", "panel", new Vector2(300, 300));
        content?.Invoke(go.transform);
        var page = go.AddComponent<Page>();
        page.m_disableCanvasInsteadOfDisabling = hideByCanvas;
        go.SetActive(true);
        return page;
    }

    /// <summary>
    /// With hideByCanvas true the canvas goes off: the art is not drawn, but updates go on, three
    /// more in three frames. With it false the page component stops updating, while its canvas
    /// stays on and the art is still drawn once.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void A_hidden_page_stops_or_disappears_as_its_flag_says(bool hideByCanvas, bool drawnWhenHidden, bool stillCanvasOn)
    {
        using var f = new FrameworkFixture();
        var canvas = UIBuilder.Canvas("LobbyCanvas");
        var page = BuildPage(canvas.transform, hideByCanvas);
        f.host.Step(3);
        page.Hide();
        var before = page.updates;
        f.host.Step(3);
        Assert.Equal(hideByCanvas ? before + 3 : before, page.updates);
        Assert.Equal(drawnWhenHidden ? 1 : 0, f.host.DrawList.Sprites().Count(s => s == "panel"));
        Assert.Equal(stillCanvasOn, page.m_canvas!.enabled);

        // Must undo either way of hiding, so both the canvas and the component are checked in each
        // case.
        page.ShowWithoutEnabling();
        Assert.True(page.m_canvas.enabled);
        Assert.True(page.enabled);
    }

    [Fact]
    public void A_page_plays_every_widget_but_the_excluded_with_its_own_duration()
    {
        AnimatedScale? kept = null, excluded = null;
        using var f = new FrameworkFixture();
        var canvas = UIBuilder.Canvas("LobbyCanvas");
        var page = BuildPage(canvas.transform, true, c =>
        {
            kept = Widget(c, "Kept", autoPlay: 0.9f, ignoreOnScreenLevel: true);
            excluded = Widget(c, "Excluded");
        });
        f.host.Step();
        // Kept has an auto-play duration and may already be running after the first frame.
        // Stopping both widgets gives a known state, so a later IN can only come from Show.
        kept!.Stop();
        excluded!.Stop();
        page.Show(true, null);
        Assert.Equal(State.IN, kept.state);
        Assert.Equal(0.3f, kept.m_duration); // a page consults neither the widget's own duration nor its screen-level flag
        excluded.Stop();
        // Exclusion goes by object name. Excluded was stopped just before, so IDLE here proves
        // that the page left it alone while Kept went OUT.
        page.PlayAnimatedWidgets(false, new Dictionary<string, bool> { ["Excluded"] = true });
        Assert.Equal(State.OUT, kept.state);
        Assert.Equal(State.IDLE, excluded.state);
    }

    /// <summary>
    /// Opening the popup turns swiping off and attaches the bottom panel; its result turns swiping
    /// on again and detaches the panel, whether or not sign-in succeeded. Only a true result adds
    /// ShowLeaderboardUI, and it comes after the detach.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_leaderboard_sign_in_popup_stops_swiping_and_opens_the_leaderboard_on_success(bool signedIn, bool opensLeaderboard)
    {
        using var f = new FrameworkFixture(morePopups: parent => TestPopupBuilder.Build(parent, MenuSubScreen.LeaderboardConnectPopupName));
        var canvas = UIBuilder.Canvas("LobbyCanvas");
        var scroll = GameObject.CreateUI("Pager", canvas.transform).AddComponent<ScrollRect>();
        var pager = new Pager { pagerScrollRect = scroll };
        var page = BuildPage(canvas.transform, true);
        page.m_lobbyScreen = pager;
        f.host.Step();

        page.ShowLeaderboardLoginPopup();
        Assert.NotNull(page.m_activePopup);
        Assert.False(scroll.enabled);
        Assert.Equal(new[] { "Attach(True)" }, pager.calls);

        page.m_activePopup!.PopUpResult(signedIn);
        // Gives the popup time to close, after which it must be available again under its name.
        f.host.StepSeconds(0.5f);
        Assert.Null(page.m_activePopup);
        Assert.True(scroll.enabled);
        Assert.True(f.popups.IsAvailable(MenuSubScreen.LeaderboardConnectPopupName));
        var expected = new List<string> { "Attach(True)", "Attach(False)" };
        if (opensLeaderboard) expected.Add("ShowLeaderboardUI");
        Assert.Equal(expected, pager.calls);
    }

    /// <summary>
    /// The fixture registers no sign-in popup and the pager has no scroll rect. The empty call list
    /// shows that the bottom panel is not attached when there is no popup to show.
    /// </summary>
    [Fact]
    public void Without_the_sign_in_popup_the_page_carries_on()
    {
        using var f = new FrameworkFixture();
        var canvas = UIBuilder.Canvas("LobbyCanvas");
        var pager = new Pager();
        var page = BuildPage(canvas.transform, true);
        page.m_lobbyScreen = pager;
        page.ShowLeaderboardLoginPopup();
        Assert.Null(page.m_activePopup);
        Assert.Empty(pager.calls);
    }
}
