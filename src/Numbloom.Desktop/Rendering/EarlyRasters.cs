using Microsoft.Xna.Framework;
using Numbloom.Engine;
using NVector2 = System.Numerics.Vector2;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// The first screen's sprites, rasterised on workers from the program's start, while the window and the world are
/// still being made, at the sizes the window's first frames will ask for; <see cref="SpriteTextures.Expect"/> takes
/// them in. The SVG library takes a good part of a second to read its first files, so these also start it.
/// A size guessed wrong costs nothing but the work: the frame then asks for its own, as it would have anyway.
/// </summary>
internal sealed class EarlyRasters
{
    private EarlyRasters(IReadOnlyList<((string name, int w, int h) key, Task<(byte[]? pixels, Rectangle solid)> work)> rasters) =>
        this.rasters = rasters;

    public IReadOnlyList<((string name, int w, int h) key, Task<(byte[]? pixels, Rectangle solid)> work)> rasters { get; }

    /// <summary>
    /// Starts one worker a sprite of <paramref name="art"/> (its name and the size it covers on the canvas), drawn on a
    /// canvas of <paramref name="canvasSize"/> fitted into a window of <paramref name="windowSize"/>.
    /// </summary>
    public static EarlyRasters Begin(IReadOnlyList<(string sprite, NVector2 size)> art, NVector2 canvasSize, NVector2 windowSize, FileSpriteCatalog catalog)
    {
        var scale = Letterbox.Fit(canvasSize, windowSize).scale;
        var rasters = new List<((string name, int w, int h), Task<(byte[]? pixels, Rectangle solid)>)>();
        foreach (var (sprite, size) in art)
        {
            if (catalog.PathOf(sprite) is not { } path) continue;
            var key = SpriteTextures.KeyOf(sprite, size.X * scale, size.Y * scale);
            rasters.Add((key, Task.Run(() => SpriteTextures.RasteriseFile(path, key.w, key.h))));
        }
        return new EarlyRasters(rasters);
    }
}
