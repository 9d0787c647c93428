/*
 * Decodes a WAVE file held in memory into interleaved stereo floats at the engine's sample rate.
 * Read walks the chunks to collect the format fields and the data span, checks them only after the
 * walk, then converts frame by frame through Sample and calls Resample when the rates differ.
 * Failures come back as null with a reason in error, while a file with a valid format but no data
 * gives an empty array.
 */
using System.Buffers.Binary;

namespace Numbloom.Engine;

/// <summary>Reads RIFF WAVE files (8, 16, 24 or 32-bit integer PCM, 32-bit float; mono or stereo; any rate).</summary>
public static class WavReader
{
    /// <summary>Interleaved stereo at <see cref="AudioSystem.SampleRate"/>, or none (with the reason) for a file it cannot read.</summary>
    public static float[]? Read(ReadOnlySpan<byte> file, out string? error)
    {
        error = null;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return null;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            var body = pos + 8;
            // A chunk that claims more bytes than remain is cut to the end of the file, so
            // truncated audio still loads and the slices stay in bounds.
            var len = (int)Math.Min(size, (uint)(file.Length - body));
            if (id.SequenceEqual("fmt "u8) && len >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
                // The extensible tag keeps its actual format code in the first two bytes of the
                // sub-format field, at offset 24.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = file.Slice(body, len);
            }
            // Chunks are padded to even length: a 5-byte body moves the position on by 6.
            pos = body + len + (len & 1);
        }
        // Also catches a missing format chunk, since channels is then still 0.
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
        {
            error = "no usable format chunk";
            return null;
        }
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
        {
            error = $"unsupported sample format {format} with {bits} bits";
            return null;
        }
        var bytesPerSample = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo make 2
        // frames.
        var frames = data.Length / (bytesPerSample * channels);
        var stereo = new float[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            var o = f * bytesPerSample * channels;
            var l = Sample(data, o, format, bits);
            // Mono is copied to both sides; channels past the second are skipped.
            var r = channels > 1 ? Sample(data, o + bytesPerSample, format, bits) : l;
            stereo[2 * f] = l;
            stereo[2 * f + 1] = r;
        }
        return rate == AudioSystem.SampleRate ? stereo : Resample(stereo, rate);
    }

    private static float Sample(ReadOnlySpan<byte> d, int o, int format, int bits)
    {
        if (format == 3)
        {
            var v = BinaryPrimitives.ReadSingleLittleEndian(d.Slice(o, 4));
            return float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        // 8-bit samples are unsigned around 128, the others signed. For 24 bits, the shift up and
        // back extends the sign, so FF FF FF becomes -1.
        return bits switch
        {
            8 => (d[o] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(d.Slice(o, 2)) / 32768f,
            24 => ((d[o] | (d[o + 1] << 8) | (d[o + 2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(d.Slice(o, 4)) / 2147483648f,
        };
    }

    private static float[] Resample(float[] stereo, int rate)
    {
        var inFrames = stereo.Length / 2;
        // The product is taken as long because it can exceed int on long clips.
        var outFrames = (int)((long)inFrames * AudioSystem.SampleRate / rate);
        var output = new float[outFrames * 2];
        var step = rate / (double)AudioSystem.SampleRate;
        for (var i = 0; i < outFrames; i++)
        {
            var x = i * step;
            var a = (int)x;
            // The last input frame has no successor, so it blends with itself. At half the output
            // rate, output frame 3 has x = 1.5 and mixes input frames 1 and 2 equally.
            var b = Math.Min(a + 1, inFrames - 1);
            var t = (float)(x - a);
            output[2 * i] = stereo[2 * a] + (stereo[2 * b] - stereo[2 * a]) * t;
            output[2 * i + 1] = stereo[2 * a + 1] + (stereo[2 * b + 1] - stereo[2 * a + 1]) * t;
        }
        return output;
    }
}
