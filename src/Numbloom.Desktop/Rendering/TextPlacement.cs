using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Where each line of a text goes in its box (box pixels, y down): lines split at '\n', the block placed by the
/// alignment's row and each line by its column. A line starts every <c>lineHeight × lineSpacing</c>; the block is
/// <c>lineHeight × (1 + (lines − 1) × lineSpacing)</c> tall, the same rule the text components lay out with.
/// </summary>
internal static class TextPlacement
{
    /// <summary>Fills <paramref name="placed"/> with each line and its top-left corner.</summary>
    public static void Lay(string text, Vector2 box, TextAnchor alignment, float lineSpacing, float lineHeight,
        Func<string, float> measureWidth, List<(string line, Vector2 topLeft)> placed, TextLines.Cache? splits = null)
    {
        placed.Clear();
        var spacing = lineSpacing > 0 && float.IsFinite(lineSpacing) ? lineSpacing : 1f;
        var ax = (int)alignment % 3 * 0.5f;
        var ay = (int)alignment / 3 * 0.5f;
        if (TextLines.IsSingleLine(text))
        {
            var w = text.Length == 0 ? 0 : measureWidth(text);
            placed.Add((text, new Vector2((box.X - w) * ax, (box.Y - lineHeight) * ay)));
            return;
        }
        var lines = splits != null ? splits.Split(text) : TextLines.Split(text);
        var total = lineHeight * (1 + (lines.Length - 1) * spacing);
        var top = (box.Y - total) * ay;
        for (var i = 0; i < lines.Length; i++)
        {
            var width = lines[i].Length == 0 ? 0 : measureWidth(lines[i]);
            placed.Add((lines[i], new Vector2((box.X - width) * ax, top + i * lineHeight * spacing)));
        }
    }
}
