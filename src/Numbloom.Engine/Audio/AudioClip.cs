namespace Numbloom.Engine;

/// <summary>
/// A sound by name: <see cref="samples"/> frames of 44.1 kHz stereo. Clips made from recipes are synthesised on
/// first play (or by <see cref="LoadAudioData"/>), so knowing a clip's length never costs its synthesis.
/// </summary>
public sealed class AudioClip
{
    private static int s_nextId;

    private readonly Lazy<float[]> m_data;
    private readonly int m_id = Interlocked.Increment(ref s_nextId);

    /// <summary>A clip from ready samples (interleaved stereo at <see cref="AudioSystem.SampleRate"/>).</summary>
    public AudioClip(string name, float[] interleavedStereo)
        : this(name, interleavedStereo.Length / AudioSystem.Channels, () => interleavedStereo)
    {
    }

    internal AudioClip(string name, int frames, Func<float[]> render)
    {
        this.name = name;
        samples = Math.Max(0, frames);
        var expected = samples * AudioSystem.Channels;
        m_data = new Lazy<float[]>(() => Fit(render(), expected), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string name { get; }

    /// <summary>Frames per channel.</summary>
    public int samples { get; }

    public int frequency => AudioSystem.SampleRate;

    public int channels => AudioSystem.Channels;

    /// <summary>Seconds.</summary>
    public float length => samples / (float)AudioSystem.SampleRate;

    /// <summary>Whether the samples have been made.</summary>
    public bool isLoaded => m_data.IsValueCreated;

    /// <summary>A number that stays the same for this clip while the program runs.</summary>
    public int GetInstanceID() => m_id;

    /// <summary>Makes the samples now (a synthesised clip otherwise waits for its first play).</summary>
    public bool LoadAudioData() => Data.Length >= 0;

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/>; false when out of range.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        var src = Data;
        var start = (long)offsetSamples * AudioSystem.Channels;
        if (offsetSamples < 0 || start > src.Length) return false;
        var n = (int)Math.Min(data.Length, src.Length - start);
        Array.Copy(src, start, data, 0, n);
        return true;
    }

    internal float[] Data => m_data.Value;

    private static float[] Fit(float[] d, int expected)
    {
        if (d.Length == expected) return d;
        // A render of another length than announced is cut or padded with silence, never read past its end.
        var full = new float[expected];
        Array.Copy(d, full, Math.Min(d.Length, expected));
        return full;
    }

    public override string ToString() => name;
}
