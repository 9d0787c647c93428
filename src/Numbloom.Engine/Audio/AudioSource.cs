using System.Numerics;
using System.Runtime.InteropServices;

namespace Numbloom.Engine;

/// <summary>
/// Plays sound into the world's <see cref="AudioSystem"/>: one <see cref="clip"/> with position, loop and seek
/// (music), plus any number of overlapping one-shots (effects). Disabling the component stops it.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots kept at once; a further one replaces the one that has played longest.</summary>
    public const int MaxOneShots = 32;

    private AudioClip? m_clip;
    private float m_volume = 1f;
    private bool m_playing;
    private bool m_paused;
    private long m_position;
    private float m_appliedGain = -1f;
    private OneShot[] m_shots = new OneShot[4];
    private int m_shotCount;
    private AudioSystem? m_system;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the current one and rewinds.</summary>
    public AudioClip? clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(value, m_clip)) return;
            m_clip = value;
            m_playing = false;
            m_position = 0;
        }
    }

    /// <summary>Whether the clip starts again from its beginning when it ends.</summary>
    public bool loop;

    /// <summary>0 to 1; scales the clip and every one-shot, and may change while they play (fades).</summary>
    public float volume
    {
        get => m_volume;
        set => m_volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>True while the clip plays (not paused, not ended). One-shots do not count.</summary>
    public bool isPlaying => m_playing && !m_paused;

    /// <summary>True while paused.</summary>
    public bool isPaused => m_paused;

    /// <summary>One-shots sounding now.</summary>
    public int oneShotCount => m_shotCount;

    /// <summary>
    /// The clip's play position in seconds. Setting it seeks (also before <see cref="Play"/>, which then starts
    /// there); a loop wraps the position, a single play is held inside the clip.
    /// </summary>
    public float time
    {
        get => m_position / (float)AudioSystem.SampleRate;
        set
        {
            var frames = m_clip?.samples ?? 0;
            if (frames <= 0 || !float.IsFinite(value)) return;
            var f = (long)Math.Round(Math.Max(0f, value) * (double)AudioSystem.SampleRate);
            m_position = loop ? f % frames : Math.Min(f, frames - 1);
        }
    }

    /// <summary>
    /// Plays the clip: from the start when it was already playing, from the paused place after
    /// <see cref="Pause"/>, else from <see cref="time"/> (0 unless sought). No clip plays nothing.
    /// </summary>
    public void Play()
    {
        if (m_clip == null || m_clip.samples == 0) return;
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"AudioSource on '{name}' is disabled; '{m_clip.name}' is not played.");
            return;
        }
        if (m_playing && !m_paused) m_position = 0;
        m_playing = true;
        m_paused = false;
        m_appliedGain = -1f;
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        m_playing = false;
        m_paused = false;
        m_position = 0;
        m_shotCount = 0;
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (m_playing || m_shotCount > 0) m_paused = true;
    }

    public void UnPause() => m_paused = false;

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays already; none plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.samples == 0) return;
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"AudioSource on '{name}' is disabled; '{clip.name}' is not played.");
            return;
        }
        m_paused = false;
        if (m_shotCount == m_shots.Length)
        {
            if (m_shots.Length < MaxOneShots) Array.Resize(ref m_shots, m_shots.Length * 2);
            else
            {
                var oldest = 0;
                for (var i = 1; i < m_shotCount; i++)
                    if (m_shots[i].position > m_shots[oldest].position) oldest = i;
                RemoveShot(oldest);
            }
        }
        var scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 4f) : 1f;
        m_shots[m_shotCount++] = new OneShot { clip = clip, scale = scale, appliedGain = -1f };
    }

    protected override void OnEnable()
    {
        m_system = AudioSystem.For(gameObject.world);
        m_system.Register(this);
    }

    protected override void OnDisable()
    {
        Stop();
        m_system?.Unregister(this);
    }

    protected override void LateUpdate() => m_system?.AdvanceForFrame();

    protected override void OnCloned()
    {
        m_shots = new OneShot[4];
        m_shotCount = 0;
        m_playing = false;
        m_paused = false;
        m_position = 0;
        m_system = null;
    }

    /// <summary>Moves positions on without making sound (no device).</summary>
    internal void Skip(int frames)
    {
        if (m_paused) return;
        if (m_playing && m_clip != null)
        {
            var n = m_clip.samples;
            var p = m_position + frames;
            if (p >= n)
            {
                if (loop) p %= n;
                else
                {
                    m_playing = false;
                    p = 0;
                }
            }
            m_position = p;
        }
        for (var i = m_shotCount - 1; i >= 0; i--)
        {
            m_shots[i].position += frames;
            if (m_shots[i].position >= m_shots[i].clip!.samples) RemoveShot(i);
        }
    }

    /// <summary>Adds this source's sound for the next <paramref name="frames"/> frames into <paramref name="mix"/>.</summary>
    internal void Mix(Span<float> mix, int frames, float master)
    {
        if (m_paused) return;
        var gain = m_volume * master;
        var aside = m_system?.synthesisAside == true;
        // A clip still being made off this thread holds its voice at the start: it sounds late rather than
        // stalling the frame to make it here.
        if (m_playing && m_clip != null && (!aside || m_clip.isLoaded))
        {
            var from = m_appliedGain < 0f ? gain : m_appliedGain;
            var alive = MixVoice(mix, frames, m_clip.Data, ref m_position, loop, from, gain);
            m_appliedGain = gain;
            if (!alive)
            {
                m_playing = false;
                m_position = 0;
            }
        }
        for (var i = m_shotCount - 1; i >= 0; i--)
        {
            ref var s = ref m_shots[i];
            if (aside && !s.clip!.isLoaded) continue;
            var g = gain * s.scale;
            var from = s.appliedGain < 0f ? g : s.appliedGain;
            var alive = MixVoice(mix, frames, s.clip!.Data, ref s.position, false, from, g);
            s.appliedGain = g;
            if (!alive) RemoveShot(i);
        }
    }

    /// <summary>Mixes one voice, ramping its gain across the stretch so volume changes do not click.</summary>
    private static bool MixVoice(Span<float> mix, int frames, float[] data, ref long position, bool loop, float g0, float g1)
    {
        var clipFrames = data.Length / AudioSystem.Channels;
        if (clipFrames == 0) return false;
        var p = position;
        var step = (g1 - g0) / frames;
        var i = 0;
        // In runs up to the clip's end, so the inner loops are straight copies of interleaved samples.
        while (i < frames)
        {
            if (p >= clipFrames)
            {
                if (!loop)
                {
                    position = p;
                    return false;
                }
                p -= clipFrames;
            }
            var run = (int)Math.Min(frames - i, clipFrames - p);
            var src = data.AsSpan((int)p * 2, run * 2);
            var dst = mix.Slice(i * 2, run * 2);
            if (step == 0f) AddScaled(dst, src, g0);
            else
            {
                for (var j = 0; j < run; j++)
                {
                    var g = g0 + step * (i + j);
                    dst[2 * j] += src[2 * j] * g;
                    dst[2 * j + 1] += src[2 * j + 1] * g;
                }
            }
            i += run;
            p += run;
        }
        if (p >= clipFrames)
        {
            if (!loop)
            {
                position = p;
                return false;
            }
            p -= clipFrames;
        }
        position = p;
        return true;
    }

    /// <summary><paramref name="dst"/> += <paramref name="src"/> × <paramref name="gain"/>, element by element.</summary>
    internal static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && dst.Length >= Vector<float>.Count)
        {
            var g = new Vector<float>(gain);
            var whole = dst.Length - dst.Length % Vector<float>.Count;
            var d = MemoryMarshal.Cast<float, Vector<float>>(dst[..whole]);
            var s = MemoryMarshal.Cast<float, Vector<float>>(src[..whole]);
            for (var k = 0; k < d.Length; k++) d[k] += s[k] * g;
            i = whole;
        }
        for (; i < dst.Length; i++) dst[i] += src[i] * gain;
    }

    private void RemoveShot(int i)
    {
        m_shots[i] = m_shots[--m_shotCount];
        m_shots[m_shotCount] = default;
    }

    private struct OneShot
    {
        internal AudioClip? clip;
        internal float scale;
        internal float appliedGain;
        internal long position;
    }
}
