/*
 * Converts SVG files to PNG one at a time, keeping their proportions. A file that fails is
 * reported and counted without stopping the rest; the exit code is 2 for missing arguments, 1 if
 * any file failed and 0 otherwise.
 */
using SkiaSharp;
using Svg.Skia;

// Usage: SkiaRender OUT_DIR MAX_SIDE file.svg...
// Each SVG is drawn to OUT_DIR/<name>.png with its longer side MAX_SIDE pixels.
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: SkiaRender OUT_DIR MAX_SIDE file.svg...");
    return 2;
}
var outDir = args[0];
var maxSide = int.Parse(args[1]);
Directory.CreateDirectory(outDir);
var failed = 0;
foreach (var file in args.Skip(2))
{
    var name = Path.GetFileNameWithoutExtension(file);
    try
    {
        using var svg = new SKSvg();
        var picture = svg.Load(file);
        if (picture == null) throw new InvalidDataException("no picture");
        var bounds = picture.CullRect;
        // With MAX_SIDE 512, a 200 by 100 drawing gets scale 2.56 and becomes 512 by 256.
        var scale = maxSide / Math.Max(bounds.Width, bounds.Height);
        // A very thin drawing could round to 0 pixels, so each side is kept to at least 1.
        var w = Math.Max(1, (int)Math.Round(bounds.Width * scale));
        var h = Math.Max(1, (int)Math.Round(bounds.Height * scale));
        using var bitmap = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.DrawPicture(picture);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        using var stream = File.Create(Path.Combine(outDir, name + ".png"));
        data.SaveTo(stream);
    }
    catch (Exception e)
    {
        failed++;
        Console.Error.WriteLine($"{name}: {e.Message}");
    }
}
return failed == 0 ? 0 : 1;
