using Numbloom.Engine;

namespace Numbloom.Tests.Engine.Audio;

/// <summary>The mixer reads a clip in runs up to its end: every sample lands once, in order, across ends and wraps.</summary>
public class MixRunTests
{
    // Each sample of the clip tells where it came from: frame f holds f on the left and -f on the right, scaled.
    private static AudioClip Counting(int frames)
    {
        var data = new float[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            data[2 * f] = f / 100_000f;
            data[2 * f + 1] = -f / 100_000f;
        }
        return new AudioClip("counting", data);
    }

    [Theory]
    // clip frames, loop, frames stepped, volume after the first step (1 = unchanged)
    [InlineData(10_000, true, 4, 1f)]    // wraps inside the third frame
    [InlineData(10_000, false, 4, 1f)]   // ends inside the third frame, then silence
    [InlineData(4_410, true, 3, 1f)]     // wraps exactly on frame boundaries
    [InlineData(6_000, true, 4, 0.5f)]   // wraps inside the frame whose gain ramps
    [InlineData(3, true, 2, 1f)]         // a clip much shorter than a frame loops many times in one
    public void Every_output_sample_is_the_clip_sample_at_its_position_times_its_gain(int clipFrames, bool loop, int steps, float volume)
    {
        using var host = AudioFixtures.Host();
        var capture = new CaptureOutput();
        AudioSystem.For(host.World).output = capture;
        var music = AudioFixtures.Source("Music");
        music.clip = Counting(clipFrames);
        music.loop = loop;
        music.Play();
        host.Step();
        music.volume = volume;
        host.Step(steps - 1);

        var n = AudioFixtures.FrameSamples;
        Assert.Equal(steps * n * 2, capture.Samples.Count);
        for (var i = 0; i < steps * n; i++)
        {
            // The gain ramps from 1 to the new volume across the second frame, then holds.
            var gain = i < n ? 1f : i < 2 * n ? 1f + (volume - 1f) / n * (i - n) : volume;
            var source = loop ? i % clipFrames : i;
            var expected = source < clipFrames ? source / 100_000f * gain : 0f;
            Assert.Equal(expected, capture.Samples[2 * i], 5);
            Assert.Equal(-expected, capture.Samples[2 * i + 1], 5);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(37)]
    public void Adding_a_scaled_block_matches_sample_by_sample_arithmetic(int length)
    {
        var src = Enumerable.Range(0, length).Select(i => MathF.Sin(i * 0.37f)).ToArray();
        var dst = Enumerable.Range(0, length).Select(i => i * 0.01f).ToArray();
        var expected = dst.Select((d, i) => d + src[i] * 0.3f).ToArray();

        AudioSource.AddScaled(dst, src, 0.3f);

        Assert.Equal(expected, dst);
    }
}
