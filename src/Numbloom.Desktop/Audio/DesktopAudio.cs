using Microsoft.Xna.Framework.Audio;
using Numbloom.Engine;

namespace Numbloom.Desktop;

/// <summary>
/// Connects a world's <see cref="AudioSystem"/> to the sound device: the mix is streamed through one
/// DynamicSoundEffectInstance (44.1 kHz stereo, 16-bit). With no device the game runs silently after one log line.
/// </summary>
public static class DesktopAudio
{
    private static int s_noDevice;

    /// <summary>Starts sound for <paramref name="world"/>; dispose the result to stop it. Never throws.</summary>
    public static IDisposable Create(GameWorld world)
    {
        var system = AudioSystem.For(world);
        if (Volatile.Read(ref s_noDevice) != 0) return Silent.Instance;
        DynamicSoundEffectInstance instance;
        try
        {
            instance = new DynamicSoundEffectInstance(AudioSystem.SampleRate, AudioChannels.Stereo);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                      or InvalidOperationException or EntryPointNotFoundException)
        {
            // Told once per run: every later world is silent without asking the device again.
            if (Interlocked.Exchange(ref s_noDevice, 1) == 0)
                world.Log.Write(LogLevel.Warning, $"No sound device ({e.GetType().Name}: {e.Message}); the game runs silently.");
            return Silent.Instance;
        }
        var output = new DeviceOutput(system, instance, world.Log);
        system.output = output;
        output.Start();
        // Every sound is made while the splash shows, a few at a time beside the pictures being rasterised.
        system.PrepareAll(Math.Clamp(Environment.ProcessorCount / 4, 1, 3));
        return output;
    }

    private sealed class Silent : IDisposable
    {
        public static readonly Silent Instance = new();

        public void Dispose() { }
    }

    /// <summary>
    /// Keeps a short queue of the mix and hands it to the device in small buffers. When the game falls behind the
    /// device (a stalled frame), the gap is filled with silence; when it runs ahead, the oldest mix is dropped, so
    /// the sound never lags the picture by more than a few frames.
    /// </summary>
    private sealed class DeviceOutput : IAudioOutput, IDisposable
    {
        private const int ChunkFrames = 1024;           // about 23 ms per device buffer
        private const int QueuedBuffers = 3;
        private const int MaxBacklogFrames = AudioSystem.SampleRate / 4;

        private readonly AudioSystem m_system;
        private readonly DynamicSoundEffectInstance m_instance;
        private readonly Logger m_log;
        private readonly object m_lock = new();
        private readonly MixQueue m_queue = new((MaxBacklogFrames + ChunkFrames) * AudioSystem.Channels * 2, MaxBacklogFrames * AudioSystem.Channels);
        private readonly byte[][] m_buffers = new byte[8][];
        private int m_nextBuffer;
        private bool m_disposed;
        private bool m_failed;

        public DeviceOutput(AudioSystem system, DynamicSoundEffectInstance instance, Logger log)
        {
            m_system = system;
            m_instance = instance;
            m_log = log;
            for (var i = 0; i < m_buffers.Length; i++) m_buffers[i] = new byte[ChunkFrames * AudioSystem.Channels * 2];
            m_instance.BufferNeeded += OnBufferNeeded;
        }

        public void Start()
        {
            lock (m_lock)
            {
                // A little silence first so the first frames of the game do not start the device starved.
                for (var i = 0; i < 2; i++) SubmitChunk(pad: true);
                try
                {
                    m_instance.Play();
                }
                catch (Exception e)
                {
                    Fail(e);
                }
            }
        }

        public void Submit(ReadOnlySpan<float> interleavedStereo)
        {
            lock (m_lock)
            {
                if (m_disposed || m_failed) return;
                m_queue.Append(interleavedStereo);
                while (m_instance.PendingBufferCount < QueuedBuffers && m_queue.count >= ChunkFrames * AudioSystem.Channels)
                    if (!SubmitChunk(pad: false)) break;
            }
        }

        private void OnBufferNeeded(object? sender, EventArgs e)
        {
            lock (m_lock)
            {
                if (m_disposed || m_failed) return;
                while (m_instance.PendingBufferCount < QueuedBuffers)
                    if (!SubmitChunk(pad: true)) break;
            }
        }

        /// <summary>Sends one buffer of queued mix (padded with silence when asked); false when nothing could be sent.</summary>
        private bool SubmitChunk(bool pad)
        {
            var want = ChunkFrames * AudioSystem.Channels;
            if (!pad && m_queue.count < want) return false;
            var buffer = m_buffers[m_nextBuffer];
            m_nextBuffer = (m_nextBuffer + 1) % m_buffers.Length;
            for (var i = 0; i < want; i++)
            {
                var s = m_queue.Take();
                var v = (short)Math.Clamp((int)MathF.Round(s * 32767f), short.MinValue, short.MaxValue);
                buffer[2 * i] = (byte)v;
                buffer[2 * i + 1] = (byte)(v >> 8);
            }
            try
            {
                m_instance.SubmitBuffer(buffer, 0, buffer.Length);
                return true;
            }
            catch (Exception e)
            {
                Fail(e);
                return false;
            }
        }

        private void Fail(Exception e)
        {
            if (!m_failed) m_log.Write(LogLevel.Error, $"The sound device failed ({e.GetType().Name}: {e.Message}); the game goes on silently.");
            m_failed = true;
        }

        public void Dispose()
        {
            lock (m_lock)
            {
                if (m_disposed) return;
                m_disposed = true;
            }
            if (ReferenceEquals(m_system.output, this)) m_system.output = null;
            m_instance.BufferNeeded -= OnBufferNeeded;
            try
            {
                m_instance.Stop();
                m_instance.Dispose();
            }
            catch (Exception e)
            {
                m_log.Write(LogLevel.Warning, $"Closing the sound device: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

/// <summary>
/// The mix waiting for the device, oldest first. A full queue loses its oldest samples to new ones, and anything
/// beyond the backlog is dropped from the old end (by whole stereo frames), so sound never lags far behind.
/// </summary>
internal sealed class MixQueue
{
    private readonly float[] m_ring;
    private readonly int m_backlog;
    private int m_read;

    public MixQueue(int capacity, int backlog)
    {
        m_ring = new float[capacity];
        m_backlog = backlog;
    }

    public int count { get; private set; }

    public void Append(ReadOnlySpan<float> samples)
    {
        var cap = m_ring.Length;
        if (samples.Length > cap) samples = samples[^cap..];
        var over = count + samples.Length - cap;
        if (over > 0)
        {
            m_read = (m_read + over) % cap;
            count -= over;
        }
        var at = (m_read + count) % cap;
        var first = Math.Min(samples.Length, cap - at);
        samples[..first].CopyTo(m_ring.AsSpan(at));
        samples[first..].CopyTo(m_ring);
        count += samples.Length;
        if (count > m_backlog)
        {
            // Stay even so left and right never swap.
            var drop = (count - m_backlog) & ~1;
            m_read = (m_read + drop) % cap;
            count -= drop;
        }
    }

    /// <summary>The oldest sample, or silence when none is queued.</summary>
    public float Take()
    {
        if (count == 0) return 0f;
        var s = m_ring[m_read];
        if (++m_read == m_ring.Length) m_read = 0;
        count--;
        return s;
    }
}
