using Numbloom.Desktop;

namespace Numbloom.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_give_the_portrait_window_and_nothing_else()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Equal((540, 960), (o.windowWidth, o.windowHeight));
        Assert.Null(o.frames);
        Assert.Null(o.screenshot);
        Assert.Null(o.seed);
        Assert.Null(o.dataDir);
        Assert.Null(o.scene);
        Assert.False(o.fixedStep);
        Assert.False(o.levelEditor);
        Assert.Empty(o.warnings);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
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
            Assert.Empty(o.warnings);
        }
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "ten")]
    [InlineData("--bench-frames", "0")]
    [InlineData("--bench-frames", "many")]
    [InlineData("--seed", "1.5")]
    [InlineData("--window", "800")]
    [InlineData("--window", "0x600")]
    [InlineData("--window", "800x-1")]
    [InlineData("--window", "99999x600")]
    [InlineData("--window", "axb")]
    public void A_bad_value_is_warned_about_and_left_at_its_default(string option, string value)
    {
        var o = DesktopOptions.Parse(new[] { option, value });
        var fresh = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Single(o.warnings);
        Assert.Contains(option, o.warnings[0]);
        Assert.Equal(fresh.frames, o.frames);
        Assert.Null(o.benchFrames);
        Assert.False(o.fixedStep);
        Assert.Equal(fresh.seed, o.seed);
        Assert.Equal((fresh.windowWidth, fresh.windowHeight), (o.windowWidth, o.windowHeight));
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir")]
    [InlineData("--scene")]
    public void An_option_missing_its_value_does_not_swallow_the_next_option(string option)
    {
        var o = DesktopOptions.Parse(new[] { option, "--fixed-step" });
        Assert.True(o.fixedStep);
        Assert.Single(o.warnings);
        Assert.Null(o.frames);
        Assert.Null(o.screenshot);
        Assert.Null(o.dataDir);
        Assert.Null(o.scene);
    }

    [Fact]
    public void Unknown_options_are_warned_about_kept_with_their_values_and_do_not_stop_the_rest()
    {
        var o = DesktopOptions.Parse(new[] { "--bot-games", "8", "--frames", "3", "--bot-fast", "--verbose=2", "--fixed-step" });
        Assert.Equal(3, o.frames);
        Assert.True(o.fixedStep);
        Assert.Equal(new[] { "--bot-games", "8", "--bot-fast", "--verbose=2" }, o.unknown);
        Assert.Equal(3, o.warnings.Count);
        Assert.All(o.warnings, w => Assert.StartsWith("Ignoring unknown option", w));
    }

    [Theory]
    [InlineData("--bench-frames", "300")]
    [InlineData("--bench-frames=300", null)]
    public void The_frame_bench_takes_its_frame_count_and_runs_on_the_fixed_step(string option, string? value)
    {
        var o = DesktopOptions.Parse(value == null ? new[] { option } : new[] { option, value });
        Assert.Equal(300, o.benchFrames);
        Assert.True(o.fixedStep);
        Assert.Null(o.frames);
        Assert.Empty(o.warnings);
    }

    [Fact]
    public void A_stray_word_is_warned_about()
    {
        var o = DesktopOptions.Parse(new[] { "play", "--frames", "2" });
        Assert.Equal(2, o.frames);
        Assert.Contains(o.warnings, w => w.Contains("'play'"));
    }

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
        Assert.Equal(place, o.benchRest?.ToString());
        Assert.False(o.fixedStep);
        Assert.Equal(place == null ? 1 : 0, o.warnings.Count);
    }
}
