/*
 * Tests the shipped font files and the two classes that use them: GameFonts, which loads a main
 * and a fallback face and hands out fonts by pixel size, and FontTextMeasurer, which measures text
 * with them. The coverage test opens the files directly with SkiaSharp, while the measuring tests
 * load them through GameFonts. One test loads from an absent folder to check the estimate used
 * instead. The last two cover the static helpers that choose a pixel size and decide which lines
 * need thickening.
 */
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;
using SkiaSharp;

namespace Numbloom.Tests.Desktop;

public class GameFontsTests
{
    private static string FontsFolder()
    {
        var assets = AssetPaths.FindAssetsFolder();
        // Fails here with a clear assertion when the assets are not found, before a null path can
        // cause an obscure error later.
        Assert.NotNull(assets);
        return AssetPaths.Fonts(assets!);
    }

    [Theory]
    [InlineData(GameFonts.MainFace, "ąęłńóśźżĄĘŁŃÓŚŹŻ")]
    [InlineData(GameFonts.MainFace, "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдеёжзийклмнопрстуфхцчшщъыьэюя")]
    [InlineData(GameFonts.MainFace, "0123456789+-×%!?.,:…€$")]
    [InlineData(GameFonts.MainFace, "ÄÖÜßäöüÉÈÊéèêñçÀàÍíÓóÚú¡¿")]
    [InlineData(GameFonts.FallbackFace, "日本語のテキストひらがなカタカナ")]
    [InlineData(GameFonts.FallbackFace, "简体中文繁體中文")]
    [InlineData(GameFonts.FallbackFace, "한국어 텍스트 게임")]
    public void The_shipped_faces_cover_every_language_of_the_game(string face, string text)
    {
        var path = Path.Combine(FontsFolder(), face);
        using var typeface = SKTypeface.FromFile(path);
        Assert.NotNull(typeface);
        using var font = new SKFont(typeface);
        // Glyph 0 is the font's missing glyph. The check goes char by char, so the sample texts
        // must avoid characters stored as surrogate pairs, whose halves would be reported as
        // lacking.
        var missing = text.Where(ch => !char.IsWhiteSpace(ch) && font.GetGlyph(ch) == 0).ToArray();
        Assert.True(missing.Length == 0, $"{face} lacks: {new string(missing)}");
    }

    [Fact]
    public void Every_font_ships_with_its_licence()
    {
        var folder = FontsFolder();
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Path.Combine(folder, "Comfortaa-LICENSE.txt")));
        Assert.Contains("Apache License", File.ReadAllText(Path.Combine(folder, "DroidSansFallback-LICENSE.txt")));
    }

    [Fact]
    public void Measuring_uses_the_real_font_and_scales_with_size()
    {
        using var fonts = GameFonts.Load(FontsFolder(), new Logger());
        Assert.True(fonts.available);
        Assert.Equal(2, fonts.faceCount);
        var m = new FontTextMeasurer(fonts);

        var small = m.Measure("Level 12", 40, true);
        var large = m.Measure("Level 12", 80, true);
        Assert.True(small.X > 0 && small.Y > 0);
        // Size 80 is twice 40, so both ratios should be 2; comparing to two decimals leaves room
        // for rounding in the font.
        Assert.Equal(2f, large.X / small.X, 2);
        Assert.Equal(2f, large.Y / small.Y, 2);
        Assert.True(m.Measure("WWWW", 40, true).X > m.Measure("iiii", 40, true).X, "a proportional face");
        // Glyphs from the fallback face have width too, and the widest line of several counts.
        Assert.True(m.Measure("日本語", 40, true).X > 60);
        Assert.Equal(m.Measure("longest line", 40, true).X, m.Measure("a\nlongest line\nb", 40, true).X, 2);
        // Only the width of empty text is pinned to zero; its height is left open.
        Assert.Equal(0f, m.Measure("", 40, true).X);
    }

    [Theory]
    [InlineData("Zażółć gęślą jaźń")]
    [InlineData("Съешь же ещё этих мягких булок")]
    [InlineData("Level 125 — 3 moves left!")]
    [InlineData("日本語 中文 한국어")]
    public void Measured_widths_match_the_widths_drawn_at_any_pixel_size(string text)
    {
        using var fonts = GameFonts.Load(FontsFolder(), new Logger());
        var m = new FontTextMeasurer(fonts);
        foreach (var px in new[] { 12, 17, 24, 31, 40, 56, 80, 120 })
        {
            var drawn = fonts.Get(px)!.MeasureString(text).X;
            var measured = m.Measure(text, px, true).X;
            // The allowance is 2 pixels or 4% of the drawn width, whichever is larger. Text drawn
            // 30 wide may be off by 2, and text drawn 600 wide by 24; the two rules meet at 50.
            Assert.True(Math.Abs(drawn - measured) <= Math.Max(2f, drawn * 0.04f), $"{px} px: drawn {drawn}, measured {measured}");
        }
    }

    [Fact]
    public void Without_fonts_text_is_estimated_and_the_problem_logged()
    {
        var log = new Logger();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // Loading from an absent folder must not throw: it gives an object with no fonts and logs
        // one error naming each face.
        using var fonts = GameFonts.Load(Path.Combine(Path.GetTempPath(), "nb-no-fonts-" + Guid.NewGuid().ToString("N")), log);
        Assert.False(fonts.available);
        Assert.Null(fonts.Get(20));
        Assert.True(sink.Contains(GameFonts.MainFace, LogLevel.Error));
        Assert.True(sink.Contains(GameFonts.FallbackFace, LogLevel.Error));
        var m = new FontTextMeasurer(fonts);
        // Compared with the estimator's own answer and not with fixed numbers, so its formula can
        // change without breaking this test.
        Assert.Equal(new EstimateTextMeasurer().Measure("abc", 30, false), m.Measure("abc", 30, false));
    }

    /// <summary>
    /// Sizes round to the nearest pixel and are then held between MinPixels and MaxPixels. NaN
    /// gives the minimum, so an unusable size still yields a valid one.
    /// </summary>
    [Theory]
    [InlineData(20.4f, 20)]
    [InlineData(20.6f, 21)]
    [InlineData(0.5f, GameFonts.MinPixels)]
    [InlineData(5000f, GameFonts.MaxPixels)]
    [InlineData(float.NaN, GameFonts.MinPixels)]
    public void Font_sizes_are_whole_pixels_in_range(float pixels, int expected)
    {
        Assert.Equal(expected, GameFonts.PixelSize(pixels));
    }

    /// <summary>
    /// One character from the fallback face is enough to mark the whole line, as the last row
    /// shows. Polish and Cyrillic letters are in the main face, so they do not count.
    /// </summary>
    [Theory]
    [InlineData("Play", false)]
    [InlineData("Уровень 5", false)]
    [InlineData("Żółć!", false)]
    [InlineData("レベル 5", true)]
    [InlineData("合成", true)]
    [InlineData("레벨", true)]
    [InlineData("Level ５", true)] // a full-width digit comes from the fallback face too
    public void Lines_the_fallback_face_draws_are_thickened_to_the_main_faces_weight(string text, bool heavier) =>
        Assert.Equal(heavier, GameFonts.NeedsFallbackWeight(text));
}
