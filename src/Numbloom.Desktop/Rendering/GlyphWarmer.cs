using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Puts the glyphs of texts a screen will show on the font atlas ahead of its first frame: each new glyph is
/// rasterised and uploaded the first time it is drawn, which made the lobby's first frame a few dozen milliseconds
/// longer. Run on the window's thread while the splash shows; nothing is drawn.
/// </summary>
internal static class GlyphWarmer
{
    /// <summary>Lays every text out at the pixel size the window will draw it at; how many were laid out.</summary>
    public static int Warm(GameFonts fonts, GraphicsDevice device, IReadOnlyList<StartupRehearsal.TextUse> texts, Letterbox box)
    {
        if (!fonts.available || texts.Count == 0) return 0;
        var renderer = new NoDraw(device);
        var laid = 0;
        foreach (var use in texts)
        {
            // The size rule of the draw-list executor's text: the glyphs' height on screen in whole pixels.
            var font = fonts.Get(GameFonts.PixelSize(use.fontSize * use.scale * box.scale));
            if (font == null) continue;
            font.DrawText(renderer, use.text, XVector2.Zero, XColor.White);
            laid++;
        }
        return laid;
    }

    /// <summary>Hands the font its device to upload glyphs with, and draws none of them.</summary>
    private sealed class NoDraw(GraphicsDevice device) : IFontStashRenderer
    {
        public GraphicsDevice GraphicsDevice => device;

        public void Draw(Texture2D texture, XVector2 pos, XRect? src, XColor color, float rotation, XVector2 scale, float depth)
        {
        }
    }
}
