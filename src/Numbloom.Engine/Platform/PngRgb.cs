using System.Buffers.Binary;
using System.IO.Compression;

namespace Numbloom.Engine;

/// <summary>
/// Pictures as 8-bit RGB PNG with no alpha (colour type 2): cut out of a frame's RGBA pixels and encoded here, so a
/// capture has the same bytes on every host.
/// </summary>
public static class PngRgb
{
    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>
    /// The RGB pixels of the rectangle (<paramref name="x"/>, <paramref name="y"/>, <paramref name="w"/>,
    /// <paramref name="h"/>) of an RGBA picture stored top row first; the rectangle is clamped to the picture.
    /// </summary>
    public static byte[] Crop(byte[] rgba, int width, int height, int x, int y, int w, int h, out int outWidth, out int outHeight)
    {
        var x0 = Math.Clamp(x, 0, width);
        var y0 = Math.Clamp(y, 0, height);
        outWidth = Math.Clamp(x + w, x0, width) - x0;
        outHeight = Math.Clamp(y + h, y0, height) - y0;
        var rgb = new byte[outWidth * outHeight * 3];
        for (var row = 0; row < outHeight; row++)
        {
            var from = ((y0 + row) * width + x0) * 4;
            var to = row * outWidth * 3;
            for (var col = 0; col < outWidth; col++, from += 4, to += 3)
            {
                rgb[to] = rgba[from];
                rgb[to + 1] = rgba[from + 1];
                rgb[to + 2] = rgba[from + 2];
            }
        }
        return rgb;
    }

    /// <summary>A whole PNG file of <paramref name="rgb"/> (top row first).</summary>
    public static byte[] Encode(byte[] rgb, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a picture needs at least one pixel");
        if (rgb.Length < width * height * 3) throw new ArgumentException("fewer pixels than the size says");
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (var row = 0; row < height; row++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgb, row * width * 3, width * 3);
                }
            }
            Chunk(file, "IDAT", raw.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream to, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        to.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        to.Write(typeBytes);
        to.Write(data);
        var crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        to.Write(four);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
