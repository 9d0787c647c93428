using System.Numerics;
using FontStashSharp;
using Numbloom.Engine;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// The game's fonts as one glyph source: the rounded main face (Latin, Polish, Cyrillic) and a fallback face for
/// Japanese, Chinese and Korean, so a glyph the first lacks comes from the second and none is ever an error.
/// </summary>
internal sealed class GameFonts : IDisposable
{
    public const string MainFace = "Comfortaa-Bold.ttf";
    public const string FallbackFace = "DroidSansFallback.ttf";

    /// <summary>Font sizes are whole window pixels within these bounds, so each size is rasterised once.</summary>
    public const int MinPixels = 4;
    public const int MaxPixels = 400;

    private FontSystem? m_system;

    private GameFonts(FontSystem? system, int faces)
    {
        m_system = system;
        faceCount = faces;
    }

    /// <summary>Loads the faces from <paramref name="fontsFolder"/>; problems are logged and leave text undrawn.</summary>
    public static GameFonts Load(string? fontsFolder, Logger log)
    {
        var system = new FontSystem(new FontSystemSettings
        {
            // Glyph atlases big enough for the large numbers on tiles at full-HD windows.
            TextureWidth = 2048,
            TextureHeight = 2048,
            PremultiplyAlpha = true,
        });
        var faces = 0;
        foreach (var face in new[] { MainFace, FallbackFace })
        {
            var path = fontsFolder == null ? null : Path.Combine(fontsFolder, face);
            try
            {
                if (path == null || !File.Exists(path))
                {
                    log.Write(LogLevel.Error, $"Font '{face}' is missing from the assets; some text will not show.");
                    continue;
                }
                system.AddFont(File.ReadAllBytes(path));
                faces++;
            }
            catch (Exception e)
            {
                log.Write(LogLevel.Error, $"Font '{face}' could not be loaded: {e.Message}");
            }
        }
        if (faces == 0)
        {
            system.Dispose();
            return new GameFonts(null, 0);
        }
        return new GameFonts(system, faces);
    }

    public int faceCount { get; }

    public bool available => m_system != null;

    /// <summary>How far (a share of the font size) the fallback face's strokes are thickened to look bold.</summary>
    public const float FallbackEmbolden = 0.045f;

    /// <summary>Whether a line holds Japanese, Chinese or Korean, which the fallback face draws.</summary>
    public static bool NeedsFallbackWeight(string text)
    {
        foreach (var ch in text)
            if (ch is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF')
                return true;
        return false;
    }

    /// <summary>Whole window pixels for a font of <paramref name="pixels"/>.</summary>
    public static int PixelSize(float pixels) =>
        float.IsFinite(pixels) ? Math.Clamp((int)MathF.Round(pixels), MinPixels, MaxPixels) : MinPixels;

    /// <summary>The font at a whole pixel size; null when no face loaded.</summary>
    public SpriteFontBase? Get(int pixels) => m_system?.GetFont(Math.Clamp(pixels, MinPixels, MaxPixels));

    public void Dispose()
    {
        m_system?.Dispose();
        m_system = null;
    }
}

/// <summary>
/// Measures text with the real fonts: widths are taken at one reference size and scaled, so laying text out at
/// many trial sizes (auto-size) never fills the glyph atlases.
/// </summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    private const int ReferencePixels = 100;
    private readonly GameFonts m_fonts;
    private readonly ITextMeasurer m_fallback = new EstimateTextMeasurer();
    private readonly object m_lock = new();

    public FontTextMeasurer(GameFonts fonts) => m_fonts = fonts;

    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        var font = m_fonts.Get(ReferencePixels);
        if (font == null) return m_fallback.Measure(text, fontSize, bold);
        var k = fontSize / ReferencePixels;
        var width = 0f;
        lock (m_lock)
        {
            if (TextLines.IsSingleLine(text))
            {
                if (text.Length > 0) width = font.MeasureString(text).X;
            }
            else
            {
                foreach (var line in TextLines.Split(text))
                    if (line.Length > 0) width = Math.Max(width, font.MeasureString(line).X);
            }
            return new Vector2(width * k, font.LineHeight * k);
        }
    }
}

/// <summary>How the host splits a text into lines: at '\n', with '\r' dropped.</summary>
internal static class TextLines
{
    public static string[] Split(string text) =>
        text.IndexOf('\r') >= 0 ? text.Replace("\r", "").Split('\n') : text.Split('\n');

    /// <summary>Whether the text is one line as it stands (the common case, laid out without splitting).</summary>
    public static bool IsSingleLine(string text) => text.IndexOfAny(s_breaks) < 0;

    private static readonly char[] s_breaks = { '\n', '\r' };

    /// <summary>Splits kept by text, for texts drawn again every frame.</summary>
    internal sealed class Cache
    {
        private const int MaxTexts = 256;
        private readonly Dictionary<string, string[]> m_lines = new(StringComparer.Ordinal);

        public string[] Split(string text)
        {
            if (m_lines.TryGetValue(text, out var lines)) return lines;
            // A text that changes every frame (a counter) would otherwise fill it for good.
            if (m_lines.Count >= MaxTexts) m_lines.Clear();
            lines = TextLines.Split(text);
            m_lines[text] = lines;
            return lines;
        }
    }
}
