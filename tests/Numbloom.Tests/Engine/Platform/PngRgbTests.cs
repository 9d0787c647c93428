/*
 * Checks cutting a rectangle out of RGBA pixels and encoding it as an RGB PNG, then checks how the
 * right mouse button is reported from frame to frame. Crop returns tightly packed RGB bytes and
 * the size really cut, and that size has to be passed on to Encode. The PNG is taken apart by hand
 * with Chunks, so the encoder is compared with the format itself and not with a matching decoder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine.Platform;

public class PngRgbTests
{
    // A 3 x 2 RGBA picture, top row first: red, green, blue / white, black, half-transparent grey.
    private static readonly byte[] Rgba =
    [
        255, 0, 0, 255,   0, 255, 0, 255,   0, 0, 255, 255,
        255, 255, 255, 255,   0, 0, 0, 255,   90, 90, 90, 128,
    ];

    /// <summary>
    /// Alpha is dropped without blending, so the grey stays 90 despite its alpha of 128. For the
    /// rectangle at (2, 0) sized 5 x 5, only column 2 and rows 0 to 1 lie in the picture, giving 1
    /// x 2. At (-1, -1) sized 2 x 2 only the top left pixel is left.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 2, 3, 2, new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255, 0, 0, 0, 90, 90, 90 })]
    [InlineData(1, 1, 2, 1, 2, 1, new byte[] { 0, 0, 0, 90, 90, 90 })]
    // a rectangle reaching past the picture is cut to it
    [InlineData(2, 0, 5, 5, 1, 2, new byte[] { 0, 0, 255, 90, 90, 90 })]
    [InlineData(-1, -1, 2, 2, 1, 1, new byte[] { 255, 0, 0 })]
    public void A_crop_keeps_red_green_and_blue_of_the_rectangle(int x, int y, int w, int h, int outW, int outH, byte[] expected)
    {
        var rgb = PngRgb.Crop(Rgba, 3, 2, x, y, w, h, out var cw, out var ch);
        Assert.Equal((outW, outH), (cw, ch));
        Assert.Equal(expected, rgb);
    }

    [Fact]
    public void The_file_is_an_rgb_png_whose_rows_read_back()
    {
        var rgb = PngRgb.Crop(Rgba, 3, 2, 0, 0, 3, 2, out var w, out var h);
        var png = PngRgb.Encode(rgb, w, h);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = Chunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.type));
        var header = chunks[0].data;
        // The header holds width and height as big-endian integers, then bit depth 8 and colour
        // type 2, which is RGB without alpha.
        Assert.Equal((3, 2, 8, 2), (BinaryPrimitives.ReadInt32BigEndian(header), BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)), (int)header[8], (int)header[9]));
        using var z = new ZLibStream(new MemoryStream(chunks[1].data), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        // each row: filter byte 0, then the row's pixels
        Assert.Equal([0, .. rgb[..9], 0, .. rgb[9..]], raw.ToArray());
    }

    /// <summary>
    /// Walks the chunks after the 8-byte signature. Each has a 4-byte length, a 4-byte type, the
    /// data and a 4-byte checksum, hence the step of 12 + length: a 13-byte IHDR at 8 puts the next
    /// chunk at 33. The checksum is skipped, not verified.
    /// </summary>
    private static List<(string type, byte[] data)> Chunks(byte[] png)
    {
        var list = new List<(string, byte[])>();
        var at = 8;
        while (at < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            list.Add((type, png[(at + 8)..(at + 8 + length)]));
            at += 12 + length;
        }
        return list;
    }
}

public class SecondaryButtonTests
{
    /// <summary>
    /// Injected events show only after the next Step. The down and up flags last for one frame,
    /// while the held state stays until the release. Button 0 and touchCount stay untouched, so
    /// game code that follows the finger doesn't react.
    /// </summary>
    [Fact]
    public void The_right_button_is_held_between_its_press_and_release_and_never_moves_the_finger()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.InjectPointer(PointerEventKind.Move, new System.Numerics.Vector2(10, 20));
        input.InjectSecondaryButton(true);
        host.Step();
        Assert.True(input.GetMouseButton(1) && input.GetMouseButtonDown(1));
        Assert.False(input.GetMouseButton(0));
        Assert.Equal(0, input.touchCount);
        host.Step();
        Assert.True(input.GetMouseButton(1) && !input.GetMouseButtonDown(1));
        input.InjectSecondaryButton(false);
        host.Step();
        Assert.True(!input.GetMouseButton(1) && input.GetMouseButtonUp(1));

        // A click inside one frame is seen as a press and a release in that frame.
        input.InjectSecondaryButton(true);
        input.InjectSecondaryButton(false);
        host.Step();
        Assert.True(input.GetMouseButtonDown(1) && input.GetMouseButtonUp(1) && !input.GetMouseButton(1));
    }
}
