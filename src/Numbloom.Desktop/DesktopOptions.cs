using System.Globalization;
using System.Text;

namespace Numbloom.Desktop;

/// <summary>
/// The command line. Every option is optional. A bad value, an unknown option or a stray word is a usage error: the
/// program prints the usage line and exits 2, so a script never runs a game it did not ask for. --help prints the
/// whole help and exits 0. Options are one table: adding one is one row.
/// </summary>
internal sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    private const int MaxWindowSide = 8192;

    /// <summary>The exit code of a usage error.</summary>
    public const int UsageExitCode = 2;

    /// <summary>--data-dir DIR: where preferences, saves and screenshots go.</summary>
    public string? dataDir;

    /// <summary>--frames N: quit after N frames.</summary>
    public int? frames;

    /// <summary>--screenshot FILE: the last frame as PNG.</summary>
    public string? screenshot;

    /// <summary>--seed N: the world's random seed.</summary>
    public long? seed;

    /// <summary>--bench-frames N (developer): plays the benchmarks' busy level, times N frames, prints the figures and quits; runs with --fixed-step.</summary>
    public int? benchFrames;

    /// <summary>--bench-rest lobby|level|busy|start|first|tour (developer): measures the process's cost in that place (or in every lobby place in turn) at the real pace, or times the way in; prints it and quits.</summary>
    public DesktopRestBench.Place? benchRest;

    /// <summary>--fixed-step: every frame lasts exactly 1/60 s and runs as fast as it can.</summary>
    public bool fixedStep;

    /// <summary>--window WxH: the window's starting size.</summary>
    public int windowWidth = DefaultWidth;
    public int windowHeight = DefaultHeight;
    private bool m_windowGiven;

    /// <summary>The level editor's window unless --window says otherwise: landscape once it turns, large enough for its panels.</summary>
    public const int EditorWindowShortSide = 900;
    public const int EditorWindowLongSide = 1600;

    /// <summary>--level-editor: handed to the game through <c>AppInfo.levelEditor</c>.</summary>
    public bool levelEditor;

    /// <summary>--scene NAME (developer): start in that scene instead of the first one.</summary>
    public string? scene;

    /// <summary>--help: print the help and exit.</summary>
    public bool help;

    /// <summary>--bot and the --bot-* options (developer): the balancing bot's run; none without them.</summary>
    public Numbloom.Game.Tools.Bot.BotSettings? bot;

    /// <summary>--bot-headless: the bot plays without a window and the program ends with its result.</summary>
    public bool botHeadless;

    /// <summary>--slow-frames MS (testing): sleeps MS milliseconds in every frame, as a heavily loaded machine would run.</summary>
    public int slowFramesMs;

    /// <summary>What was wrong with the command line; the game does not start when there is any.</summary>
    public readonly List<string> errors = new();

    /// <summary>Notes for the log that do not stop the game.</summary>
    public readonly List<string> warnings = new();

    /// <summary>One option: its name, the value's placeholder (null for a switch), its help line and how it is taken.
    /// <c>apply</c> answers null when the value is good, else what is wrong with it.</summary>
    private sealed record Option(string name, string? value, string help, Func<DesktopOptions, string, string?> apply);

    private static readonly Option[] s_options =
    {
        new("--data-dir", "DIR", "folder for saves, settings and screenshots (default $XDG_DATA_HOME/numbloom)",
            (o, v) => v.Trim().Length == 0 ? "needs a folder" : Set(() => o.dataDir = v)),
        new("--frames", "N", "quit after N frames (N >= 1)",
            (o, v) => PositiveInt(v) is { } n ? Set(() => o.frames = n) : "needs a whole number above 0"),
        new("--screenshot", "FILE", "save the last frame as a PNG picture",
            (o, v) => v.Trim().Length == 0 ? "needs a file name" : Set(() => o.screenshot = v)),
        new("--seed", "N", "seed of the game's random numbers, so a run can be repeated",
            (o, v) => long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? Set(() => o.seed = s) : "needs a whole number"),
        new("--fixed-step", null, "every frame lasts exactly 1/60 s and runs as fast as it can",
            (o, _) => Set(() => o.fixedStep = true)),
        new("--window", "WxH", $"the window's starting size (default {DefaultWidth}x{DefaultHeight}, each side 1 to {MaxWindowSide})",
            (o, v) => TryParseSize(v, out var w, out var h) ? Set(() => (o.windowWidth, o.windowHeight, o.m_windowGiven) = (w, h, true)) : "needs WIDTHxHEIGHT"),
        new("--level-editor", null, "open the level editor (a developer build, or the developerTools setting on)", (o, _) => Set(() => o.levelEditor = true)),
        new("--scene", "NAME", "(developer) start in that scene",
            (o, v) => v.Trim().Length == 0 ? "needs a scene name" : Set(() => o.scene = v.Trim())),
        new("--bench-frames", "N", "(developer) time N frames of a busy level, print the figures and quit",
            (o, v) => PositiveInt(v) is { } n ? Set(() => { o.benchFrames = n; o.fixedStep = true; }) : "needs a whole number above 0"),
        new("--slow-frames", "MS", "(testing) sleep MS milliseconds (0 to 1000) in every frame, as a loaded machine would run",
            (o, v) => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms) && ms is >= 0 and <= 1000 ? Set(() => o.slowFramesMs = ms) : "needs milliseconds from 0 to 1000"),
        new("--bot", null, "(developer) the balancing bot plays in the window",
            (o, _) => Set(() => o.Bot())),
        new("--bot-headless", null, "(developer) the balancing bot plays without a window and the program ends with its result",
            (o, _) => Set(() => { o.Bot(); o.botHeadless = true; })),
        new("--bot-levels", "FIRST-LAST", "(bot) the levels to play, counted from 1 (default 1-5)",
            (o, v) => Numbloom.Game.Tools.Bot.BotSettings.TryParseRange(v, out var min, out var max)
                ? Set(() => { o.Bot().minLevel = min; o.Bot().maxLevel = max; }) : "needs FIRST-LAST"),
        new("--bot-attempts", "N", "(bot) attempts per iteration",
            (o, v) => PositiveInt(v) is { } n ? Set(() => o.Bot().attempts = n) : "needs a whole number above 0"),
        new("--bot-iterations", "N", "(bot) iterations per tuning pass",
            (o, v) => PositiveInt(v) is { } n ? Set(() => o.Bot().iterations = n) : "needs a whole number above 0"),
        new("--bot-passes", "N", "(bot) tuning passes per level at most",
            (o, v) => PositiveInt(v) is { } n ? Set(() => o.Bot().passes = n) : "needs a whole number above 0"),
        new("--bot-jobs", "N", "(bot) games played at once (0: one per core)",
            (o, v) => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
                ? Set(() => o.Bot().games = n) : "needs a whole number, 0 or more"),
        new("--bot-out", "DIR", "(bot) folder for the result files (default the data folder)",
            (o, v) => v.Trim().Length == 0 ? "needs a folder" : Set(() => o.Bot().outputFolder = v)),
        new("--bot-mode", "tune|measure", "(bot) tune the marked levels, or only measure them",
            (o, v) => v is "tune" or "measure" ? Set(() => o.Bot().tune = v == "tune") : "needs 'tune' or 'measure'"),
        new("--bot-speed", "X", "(bot) game speed in the window, above 0 and at most 100",
            (o, v) => PositiveFloat(v) is { } x && x <= 100f ? Set(() => o.Bot().speed = x) : "needs a number above 0 and at most 100"),
        new("--bot-attempt-limit", "S", "(bot) simulated seconds before an attempt counts as a stall (0: none)",
            (o, v) => v.Trim() == "0" ? Set(() => o.Bot().attemptTimeLimit = 0f)
                : PositiveFloat(v) is { } x ? Set(() => o.Bot().attemptTimeLimit = x) : "needs seconds, 0 or more"),
        new("--bench-rest", "lobby|level|busy|start|first|tour", "(developer) rest in the lobby, an idle or busy level, every lobby place in turn, or time the way in; print the figures and quit",
            (o, v) => DesktopRestBench.TryParse(v, out var place) ? Set(() => o.benchRest = place) : "needs lobby, level, busy, start or first"),
        new("--help", null, "print this help and exit", (o, _) => Set(() => o.help = true)),
    };

    private static string? Set(Action apply)
    {
        apply();
        return null;
    }

    private Numbloom.Game.Tools.Bot.BotSettings Bot() => bot ??= new Numbloom.Game.Tools.Bot.BotSettings();

    private static float? PositiveFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && float.IsFinite(x) && x > 0f ? x : null;

    private static int? PositiveInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;

    /// <summary>The one-line usage a usage error prints.</summary>
    public static string Usage
    {
        get
        {
            // The player's options; the developer, test and bot ones are in the help.
            var sb = new StringBuilder("Usage: numbloom");
            foreach (var o in s_options.Where(o => !o.help.StartsWith('(')))
                sb.Append(" [").Append(o.name).Append(o.value == null ? "" : " " + o.value).Append(']');
            if (s_options.Any(o => o.help.StartsWith('('))) sb.Append(" [developer options]");
            return sb.ToString();
        }
    }

    /// <summary>The whole help text.</summary>
    public static string HelpText
    {
        get
        {
            var sb = new StringBuilder();
            sb.AppendLine(Usage).AppendLine();
            sb.AppendLine("Numbloom, the merge puzzle. Every option is optional; --name=VALUE works as well as --name VALUE.").AppendLine();
            var width = s_options.Max(o => o.name.Length + (o.value?.Length + 1 ?? 0));
            foreach (var o in s_options)
                sb.Append("  ").Append((o.name + (o.value == null ? "" : " " + o.value)).PadRight(width + 2)).AppendLine(o.help);
            sb.AppendLine().Append("Exit codes: 0 done, 1 the window could not run, 2 a bad command line, data folder or screenshot, 3 already running on that data folder.");
            return sb.ToString();
        }
    }

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                o.errors.Add($"Unexpected argument '{arg}'.");
                continue;
            }
            var name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            var option = Array.Find(s_options, x => x.name == name);
            if (option == null)
            {
                o.errors.Add($"Unknown option '{name}'.");
                continue;
            }
            string value;
            if (option.value == null)
            {
                if (inline != null)
                {
                    o.errors.Add($"{name} takes no value.");
                    continue;
                }
                value = "";
            }
            else if (inline != null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else
            {
                o.errors.Add($"{name} needs a value ({option.value}).");
                continue;
            }
            if (option.apply(o, value) is { } wrong) o.errors.Add($"{name} {wrong}, not '{value}'.");
        }
        if (o.bot != null && o.seed is { } runSeed) o.bot.seed = runSeed;
        // Portrait here: the editor turns the window on its side.
        if (o.levelEditor && !o.m_windowGiven) (o.windowWidth, o.windowHeight) = (EditorWindowShortSide, EditorWindowLongSide);
        return o;
    }

    /// <summary>
    /// Null when --data-dir is usable as the data folder (missing folders are made), else why not. Without
    /// --data-dir the default folder is the world's to find.
    /// </summary>
    public string? CheckDataDir()
    {
        if (dataDir == null) return null;
        string full;
        try { full = Path.GetFullPath(dataDir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--data-dir '{dataDir}' is not a usable path: {e.Message}";
        }
        if (File.Exists(full)) return $"--data-dir '{full}' is a file, not a folder.";
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--data-dir '{full}' cannot be made: {e.Message}";
        }
        return null;
    }

    /// <summary>Parses "540x960" (or with '×' or 'X').</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().Split('x', 'X', '×');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= 1 and <= MaxWindowSide && height is >= 1 and <= MaxWindowSide;
    }
}
