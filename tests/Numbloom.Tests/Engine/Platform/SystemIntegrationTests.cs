/*
 * Tests the places where the game reaches the desktop: opening addresses, the clipboard, and
 * saving or sharing pictures. A RecordingProcessLauncher stands in for real processes, so a test
 * can look at the program, arguments and standard input that would have been used. Addresses are
 * matched against a list built from the settings, and clipboard text travels on standard input.
 * Share tests write real files, but inside a temporary folder.
 */
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class UrlOpenerTests
{
    private static readonly GameSettings Settings = GameSettings.FromJson("""
        {
          "termsHost": "https://numbloom.example",
          "storeAddress": "market://details?id=com.numbloom.game",
          "storeWebAddress": "https://numbloom.example/store/android",
          "iosStoreAddress": "https://numbloom.example/store/ios"
        }
        """);

    /// <summary>
    /// Builds a fresh opener with its own launcher and log for each test. With no names given
    /// xdg-open is found; a list of names that leaves it out makes it count as not installed.
    /// </summary>
    private static (UrlOpener opener, RecordingProcessLauncher launcher, MemoryLogSink sink) Make(params string[] installed)
    {
        var launcher = new RecordingProcessLauncher(installed);
        var sink = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(sink);
        return (UrlOpener.FromSettings(Settings, launcher, log), launcher, sink);
    }

    /// <summary>
    /// The market address is allowed but never handed over as it stands: the store web address from
    /// the settings is opened in its place. The others are passed on unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://numbloom.example/terms.html", "https://numbloom.example/terms.html")]
    [InlineData("https://numbloom.example/privacy.html", "https://numbloom.example/privacy.html")]
    [InlineData("https://numbloom.example/store/ios", "https://numbloom.example/store/ios")]
    [InlineData("market://details?id=com.numbloom.game", "https://numbloom.example/store/android")]
    public void The_games_own_addresses_open_with_xdg_open_as_one_argument(string url, string opened)
    {
        var (opener, launcher, _) = Make();
        Assert.True(opener.Open(url));
        var (program, args, stdin) = Assert.Single(launcher.started);
        Assert.Equal("/usr/bin/xdg-open", program);
        Assert.Equal([opened], args);
        Assert.Null(stdin);
    }

    /// <summary>
    /// Only an exact match is accepted. A longer host after a known address, an added query,
    /// another page on the same host and even a different letter case are all refused, so any new
    /// page has to be added to the list of the opener.
    /// </summary>
    [Theory]
    [InlineData("https://evil.example/")]
    [InlineData("https://numbloom.example/terms.html.evil.example")]
    [InlineData("https://numbloom.example/terms.html?x=1")]
    [InlineData("https://numbloom.example/other.html")]
    [InlineData("HTTPS://NUMBLOOM.EXAMPLE/terms.html")]
    [InlineData("market://details?id=com.other.game")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://numbloom.example/terms.html; rm -rf ~")]
    [InlineData("")]
    public void Any_other_address_is_refused_and_logged_without_starting_anything(string url)
    {
        var (opener, launcher, sink) = Make();
        Assert.False(opener.Open(url));
        Assert.Empty(launcher.started);
        Assert.True(sink.Contains("Refused to open", LogLevel.Warning));
    }

    /// <summary>
    /// The address itself is allowed, so the missing program is the only reason for the refusal,
    /// and the log names it.
    /// </summary>
    [Fact]
    public void Without_xdg_open_nothing_starts_and_the_reason_is_logged()
    {
        var (opener, launcher, sink) = Make("nothing-installed");
        Assert.False(opener.Open("https://numbloom.example/terms.html"));
        Assert.Empty(launcher.started);
        Assert.True(sink.Contains("xdg-open", LogLevel.Warning));
    }

    [Fact]
    public void The_store_address_without_a_web_page_is_not_opened()
    {
        // The store address is on the allowed list, yet that isn't enough: it needs a web page to
        // be opened in its place.
        var opener = new UrlOpener(["market://details?id=com.numbloom.game"], "market://details?id=com.numbloom.game", "", new RecordingProcessLauncher());
        Assert.False(opener.Open("market://details?id=com.numbloom.game"));
    }

    [Fact]
    public void Application_OpenURL_goes_through_the_worlds_opener()
    {
        using var host = new HeadlessHost();
        var (opener, launcher, _) = Make();
        // The static OpenURL finds its opener through the services of the world, so this has to be
        // set before the calls. Of the two addresses only the first is allowed, hence the single
        // start.
        host.World.Services.Set<IUrlOpener>(opener);
        Application.OpenURL("https://numbloom.example/privacy.html");
        Application.OpenURL("https://elsewhere.example/");
        Assert.Single(launcher.started);
    }
}

public class ClipboardTests
{
    /// <summary>
    /// The tool depends on both the display variable and what is installed, and each tool needs its
    /// own arguments to write to the clipboard. Text on a command line could be seen in the process
    /// list, and its shell characters must arrive unchanged.
    /// </summary>
    [Theory]
    [InlineData("DISPLAY", "xclip", "-selection clipboard -in")]
    [InlineData("DISPLAY", "xsel", "--clipboard --input")]
    [InlineData("WAYLAND_DISPLAY", "wl-copy", "")]
    public void The_desktop_tool_gets_the_text_on_its_input_not_its_command_line(string display, string tool, string args)
    {
        var launcher = new RecordingProcessLauncher(tool, "wl-paste");
        // The environment is passed in as a lookup, so the outcome doesn't depend on the desktop
        // the tests run on.
        var clip = new SystemClipboard(launcher, k => k == display ? ":0" : null);
        Assert.Equal("/usr/bin/" + tool, clip.tool);
        clip.SetText("user id; $(rm -rf ~)");
        var (program, arguments, stdin) = Assert.Single(launcher.started);
        Assert.Equal("/usr/bin/" + tool, program);
        Assert.Equal(args, string.Join(' ', arguments));
        Assert.Equal("user id; $(rm -rf ~)", stdin);
    }

    /// <summary>
    /// A display is present, so the missing tool alone causes the fallback. GetText gives null
    /// until something is set, and after that returns the text kept in memory.
    /// </summary>
    [Fact]
    public void Without_a_tool_the_clipboard_stays_in_the_game()
    {
        var launcher = new RecordingProcessLauncher("none");
        var clip = new SystemClipboard(launcher, k => k == "DISPLAY" ? ":0" : null);
        Assert.Null(clip.tool);
        Assert.Null(clip.GetText());
        clip.SetText("abc");
        Assert.Equal("abc", clip.GetText());
        Assert.Empty(launcher.started);
    }
}

public class ShareServiceTests
{
    [Fact]
    public void A_screenshot_goes_to_Screenshots_and_a_share_puts_the_text_on_the_clipboard()
    {
        using var dir = new TempDir();
        var clip = new MemoryClipboard();
        var share = new ShareService(dir.path, clip);
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 };

        var path = share.SaveScreenshot("Room.png", png);
        Assert.Equal(Path.Combine(dir.path, "Screenshots", "Room.png"), path);
        Assert.Equal(png, File.ReadAllBytes(path!));
        Assert.NotNull(share.SaveScreenshot("Room.png", [9])); // replaces the older one
        Assert.Equal([9], File.ReadAllBytes(path!));

        // The second argument is what reaches the clipboard, not the title. The file already lies
        // in Screenshots, so its path is recorded unchanged.
        share.Share("Brambleton!", "Android: a iOS: b", path);
        Assert.Equal("Android: a iOS: b", clip.GetText());
        Assert.Equal(path, share.shared.Single().filePath);
    }

    /// <summary>
    /// Only a plain file name is accepted. Even "sub/dir.png", which would stay inside the folder,
    /// is refused, and no subfolder is left behind. A refusal is a null path and not an exception,
    /// so callers have to check for it.
    /// </summary>
    [Theory]
    [InlineData("../escape.png")]
    [InlineData("/tmp/abs.png")]
    [InlineData("sub/dir.png")]
    [InlineData("..")]
    [InlineData("")]
    public void A_screenshot_name_cannot_leave_the_Screenshots_folder(string name)
    {
        using var dir = new TempDir();
        var share = new ShareService(Path.Combine(dir.path, "data"), new MemoryClipboard());
        Assert.Null(share.SaveScreenshot(name, [1]));
        Assert.False(File.Exists(Path.Combine(dir.path, "escape.png")));
        Assert.False(Directory.Exists(Path.Combine(dir.path, "data", "Screenshots", "sub")));
    }

    [Fact]
    public void A_file_shared_from_elsewhere_is_copied_into_Screenshots_and_a_missing_one_is_dropped()
    {
        using var dir = new TempDir();
        var clip = new MemoryClipboard();
        var share = new ShareService(dir.path, clip);
        var outside = dir.File("picture.png");
        File.WriteAllBytes(outside, [7, 7]);
        share.Share("s", "t", outside);
        // The recorded path is that of the copy, under the same file name, and not that of the
        // source.
        Assert.Equal(Path.Combine(dir.path, "Screenshots", "picture.png"), share.shared[0].filePath);
        // A missing file doesn't stop the share: it is still recorded, with a null path, and its
        // text still replaces the earlier one on the clipboard.
        share.Share("s", "t2", dir.File("missing.png"));
        Assert.Null(share.shared[1].filePath);
        Assert.Equal("t2", clip.GetText());
    }
}
