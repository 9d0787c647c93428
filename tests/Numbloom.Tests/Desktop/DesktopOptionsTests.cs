/*
 * Checks the desktop command line from arguments to options. Parse collects usage errors in a list
 * instead of throwing, so a test can read both the errors and the values that were kept.
 * CheckDataDir is a separate, later step that touches the disk, and TryParseSize is also tested on
 * its own.
 */
using Numbloom.Desktop;

namespace Numbloom.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_give_the_portrait_window_and_nothing_else()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Equal((540, 960), (o.windowWidth, o.windowHeight));
        // Null means the option was not given, which keeps an absent seed or frame count apart
        // from any number.
        Assert.Null(o.frames);
        Assert.Null(o.screenshot);
        Assert.Null(o.seed);
        Assert.Null(o.dataDir);
        Assert.Null(o.scene);
        Assert.False(o.fixedStep);
        Assert.False(o.levelEditor);
        Assert.Empty(o.errors);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The seed -42 starts with a single dash and must still be read as a value, not as an
        // option. Both spellings go through the same checks below.
        var spaced = DesktopOptions.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--frames", "120", "--screenshot", "s.png", "--seed", "-42", "--fixed-step",
            "--window", "800x600", "--level-editor", "--scene", "Lobby",
        });
        var inline = DesktopOptions.Parse(new[]
        {
            "--data-dir=/tmp/d", "--frames=120", "--screenshot=s.png", "--seed=-42", "--fixed-step",
            "--window=800x600", "--level-editor", "--scene=Lobby",
        });
        foreach (var o in new[] { spaced, inline })
        {
            Assert.Equal("/tmp/d", o.dataDir);
            Assert.Equal(120, o.frames);
            Assert.Equal("s.png", o.screenshot);
            Assert.Equal(-42L, o.seed);
            Assert.True(o.fixedStep);
            Assert.Equal((800, 600), (o.windowWidth, o.windowHeight));
            Assert.True(o.levelEditor);
            Assert.Equal("Lobby", o.scene);
            Assert.Empty(o.errors);
        }
    }

    /// <summary>
    /// The editor's 900x1600 is only a default. The two middle rows swap the order of the options
    /// to show that an explicit size wins even when --level-editor comes after it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level-editor" }, 900, 1600)]
    [InlineData(new[] { "--level-editor", "--window", "700x1200" }, 700, 1200)]
    [InlineData(new[] { "--window", "700x1200", "--level-editor" }, 700, 1200)]
    [InlineData(new string[0], DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight)]
    public void The_level_editor_gets_a_larger_window_unless_one_is_asked_for(string[] args, int width, int height)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Equal((width, height), (o.windowWidth, o.windowHeight));
    }

    /// <summary>
    /// Covers zero, negative, non-numeric, fractional, oversized, blank and empty values. Each must
    /// give exactly one error that starts with the option and quotes the value as typed.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "99999999999")]     // beyond an int
    [InlineData("--bench-frames", "0")]
    [InlineData("--bench-frames", "many")]
    [InlineData("--seed", "1.5")]
    [InlineData("--window", "800")]
    [InlineData("--window", "0x600")]
    [InlineData("--window", "800x-1")]
    [InlineData("--window", "99999x600")]
    [InlineData("--window", "axb")]
    [InlineData("--data-dir", " ")]
    [InlineData("--screenshot", "")]
    public void A_bad_value_is_a_usage_error_naming_the_option_and_the_value(string option, string value)
    {
        var o = DesktopOptions.Parse(new[] { option, value });
        var error = Assert.Single(o.errors);
        Assert.StartsWith(option, error);
        Assert.Contains($"'{value}'", error);
        Assert.Null(o.frames);
        Assert.Null(o.benchFrames);
        // --bench-frames normally turns the fixed step on, so this shows that a refused count does
        // not leave that side effect behind.
        Assert.False(o.fixedStep);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir")]
    [InlineData("--scene")]
    public void An_option_missing_its_value_is_an_error_and_does_not_swallow_the_next_option(string option)
    {
        // The next argument starts with two dashes, so it is not taken as the missing value:
        // --fixed-step still takes effect and only one error is reported.
        var o = DesktopOptions.Parse(new[] { option, "--fixed-step" });
        Assert.True(o.fixedStep);
        var error = Assert.Single(o.errors);
        Assert.StartsWith(option + " needs a value", error);
    }

    [Theory]
    [InlineData(new[] { "--bot-games", "8" }, "Unknown option '--bot-games'.")]
    [InlineData(new[] { "--verbose=2" }, "Unknown option '--verbose'.")]
    [InlineData(new[] { "play" }, "Unexpected argument 'play'.")]
    [InlineData(new[] { "--" }, "Unexpected argument '--'.")]
    [InlineData(new[] { "--fixed-step=yes" }, "--fixed-step takes no value.")]
    public void Unknown_options_and_stray_words_are_usage_errors(string[] args, string first)
    {
        var o = DesktopOptions.Parse(args);
        // Only the first error is compared, as a row may cause more than one: in the first row,
        // "8" is left over after the unknown option. For an inline value the message names the
        // option without the "=2".
        Assert.Equal(first, o.errors[0]);
    }

    [Fact]
    public void Help_is_an_option_and_lists_every_option()
    {
        var o = DesktopOptions.Parse(["--help"]);
        Assert.True(o.help);
        Assert.Empty(o.errors);
        var help = DesktopOptions.HelpText;
        Assert.StartsWith(DesktopOptions.Usage, help);
        foreach (var name in new[] { "--data-dir DIR", "--frames N", "--screenshot FILE", "--seed N", "--fixed-step", "--window WxH", "--level-editor", "--help" })
        {
            Assert.Contains($"[{name}]", DesktopOptions.Usage);
            // The two leading spaces match the indent of an option's entry in the help, so a
            // mention in the middle of a sentence does not count.
            Assert.Contains("  " + name, help);
        }
        // Developer options are in the help, not in the one-line usage.
        foreach (var name in new[] { "--scene NAME", "--bench-frames N", "--bot" })
        {
            Assert.DoesNotContain($"[{name}]", DesktopOptions.Usage);
            Assert.Contains("  " + name, help);
        }
        Assert.EndsWith("[developer options]", DesktopOptions.Usage);
    }

    [Theory]
    [InlineData("--bench-frames", "300")]
    [InlineData("--bench-frames=300", null)]
    public void The_frame_bench_takes_its_frame_count_and_runs_on_the_fixed_step(string option, string? value)
    {
        // A null value marks the inline spelling, which is passed as a single argument.
        var o = DesktopOptions.Parse(value == null ? new[] { option } : new[] { option, value });
        Assert.Equal(300, o.benchFrames);
        // The fixed step is on although it was not asked for, and the bench count stays out of
        // frames, which remains null.
        Assert.True(o.fixedStep);
        Assert.Null(o.frames);
        Assert.Empty(o.errors);
    }

    [Fact]
    public void A_data_dir_that_is_a_file_or_cannot_be_made_is_refused_and_a_new_one_is_made()
    {
        // The unique name keeps runs apart in the shared temporary folder; the finally block
        // removes the whole tree even when an assertion fails.
        var root = Path.Combine(Path.GetTempPath(), "nb-opt-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var file = Path.Combine(root, "file");
            File.WriteAllText(file, "in the way");
            Assert.Contains("is a file", DesktopOptions.Parse(["--data-dir", file]).CheckDataDir());
            // A folder cannot be created below a regular file, so this path fails whatever rights
            // the user has.
            Assert.Contains("cannot be made", DesktopOptions.Parse(["--data-dir", Path.Combine(file, "under")]).CheckDataDir());
            var fresh = Path.Combine(root, "a", "b");
            // Null means the folder can be used. Both missing levels, a and b, are created by the
            // check, not by the caller.
            Assert.Null(DesktopOptions.Parse(["--data-dir", fresh]).CheckDataDir());
            Assert.True(Directory.Exists(fresh));
            // With no data folder given there is nothing to check, which also counts as success.
            Assert.Null(DesktopOptions.Parse([]).CheckDataDir());
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// An upper-case X, the multiplication sign and surrounding spaces are accepted as well as the
    /// plain form.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1920X1080", 1920, 1080)]
    [InlineData(" 300×400 ", 300, 400)]
    public void Window_sizes_parse(string text, int w, int h)
    {
        Assert.True(DesktopOptions.TryParseSize(text, out var width, out var height));
        Assert.Equal((w, h), (width, height));
    }

    [Theory]
    [InlineData("lobby", "Lobby")]
    [InlineData("BUSY", "Busy")]
    [InlineData("first", "First")]
    [InlineData("3", null)]       // a number is not a place
    [InlineData("kitchen", null)]
    public void The_rest_bench_takes_a_place_by_name_at_the_real_pace(string value, string? place)
    {
        var o = DesktopOptions.Parse(new[] { "--bench-rest", value });
        // ToString gives the place's own spelling, so "BUSY" must come back as "Busy"; a refused
        // value leaves benchRest null and adds one error.
        Assert.Equal(place, o.benchRest?.ToString());
        // Unlike --bench-frames, this bench must leave the fixed step off, whether or not the
        // place was accepted.
        Assert.False(o.fixedStep);
        Assert.Equal(place == null ? 1 : 0, o.errors.Count);
    }
}
