using System.Globalization;

namespace Numbloom.Desktop;

/// <summary>
/// The command line. Every option is optional; a bad value or an unknown option is reported as a warning and
/// left at its default, so a stray flag never stops the game from starting.
/// </summary>
internal sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    private const int MaxWindowSide = 8192;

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

    /// <summary>--bench-rest lobby|level|busy|start|first (developer): measures the process's cost in that place at the real pace (or times the way in), prints it and quits.</summary>
    public DesktopRestBench.Place? benchRest;

    /// <summary>--fixed-step: every frame lasts exactly 1/60 s and runs as fast as it can.</summary>
    public bool fixedStep;

    /// <summary>--window WxH: the window's starting size.</summary>
    public int windowWidth = DefaultWidth;
    public int windowHeight = DefaultHeight;

    /// <summary>--level-editor: handed to the game through <c>AppInfo.levelEditor</c>.</summary>
    public bool levelEditor;

    /// <summary>--scene NAME (developer): start in that scene instead of the first one.</summary>
    public string? scene;

    /// <summary>Options this host does not know, with their values, left for whoever reads them later.</summary>
    public readonly List<string> unknown = new();

    public readonly List<string> warnings = new();

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                o.warnings.Add($"Ignoring stray argument '{arg}'.");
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

            switch (name)
            {
                case "--fixed-step":
                    o.fixedStep = true;
                    break;
                case "--level-editor":
                    o.levelEditor = true;
                    break;
                case "--data-dir":
                    if (Value(ref i) is { } dir)
                    {
                        if (dir.Trim().Length == 0) o.warnings.Add("--data-dir needs a folder; using the default one.");
                        else o.dataDir = dir;
                    }
                    break;
                case "--screenshot":
                    if (Value(ref i) is { } shot)
                    {
                        if (shot.Trim().Length == 0) o.warnings.Add("--screenshot needs a file name; no screenshot will be saved.");
                        else o.screenshot = shot;
                    }
                    break;
                case "--scene":
                    if (Value(ref i) is { } scene)
                    {
                        if (scene.Trim().Length == 0) o.warnings.Add("--scene needs a scene name; starting normally.");
                        else o.scene = scene.Trim();
                    }
                    break;
                case "--frames":
                    if (Value(ref i) is { } f)
                    {
                        if (int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) o.frames = n;
                        else o.warnings.Add($"--frames needs a whole number above 0, not '{f}'; running until closed.");
                    }
                    break;
                case "--bench-frames":
                    if (Value(ref i) is { } bf)
                    {
                        if (int.TryParse(bf, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
                        {
                            o.benchFrames = n;
                            o.fixedStep = true;
                        }
                        else o.warnings.Add($"--bench-frames needs a whole number above 0, not '{bf}'; playing normally.");
                    }
                    break;
                case "--bench-rest":
                    if (Value(ref i) is { } br)
                    {
                        if (DesktopRestBench.TryParse(br, out var place)) o.benchRest = place;
                        else o.warnings.Add($"--bench-rest needs lobby, level, busy, start or first, not '{br}'; playing normally.");
                    }
                    break;
                case "--seed":
                    if (Value(ref i) is { } s)
                    {
                        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) o.seed = seed;
                        else o.warnings.Add($"--seed needs a whole number, not '{s}'; using a time seed.");
                    }
                    break;
                case "--window":
                    if (Value(ref i) is { } w)
                    {
                        if (TryParseSize(w, out var width, out var height))
                        {
                            o.windowWidth = width;
                            o.windowHeight = height;
                        }
                        else o.warnings.Add($"--window needs WIDTHxHEIGHT (1 to {MaxWindowSide} each), not '{w}'; using {DefaultWidth}x{DefaultHeight}.");
                    }
                    break;
                default:
                    o.unknown.Add(arg);
                    // A following plain word is this option's value, not a stray argument.
                    if (inline == null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        o.unknown.Add(args[++i]);
                    o.warnings.Add($"Ignoring unknown option '{name}'.");
                    break;
            }

            string? Value(ref int index)
            {
                if (inline != null) return inline;
                if (index + 1 < args.Count && !args[index + 1].StartsWith("--", StringComparison.Ordinal)) return args[++index];
                o.warnings.Add($"{name} needs a value; ignored.");
                return null;
            }
        }
        return o;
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
