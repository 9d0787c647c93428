using System.Numerics;
using System.Collections.Concurrent;

namespace Numbloom.Engine;

/// <summary>Where mixed sound goes: the desktop's sound device, or a test's recorder.</summary>
public interface IAudioOutput
{
    /// <summary>
    /// Takes the next stretch of the mix: interleaved stereo floats at <see cref="AudioSystem.SampleRate"/>, each
    /// within [-1, 1]. Called on the main thread once a frame; the span is only valid during the call.
    /// </summary>
    void Submit(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>
/// The sound of one world: clips by name from &lt;assets&gt;/sounds (a WAV file, else a recipe), and the mixer of
/// every <see cref="AudioSource"/>. Play positions move on the world clock (unscaled frame time) whether or not a
/// sound device listens, so everything about playback can be checked headless; samples are only mixed, and
/// recipes only synthesised, while an <see cref="output"/> is attached.
/// </summary>
public sealed class AudioSystem
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    // Clips never change once made, so every world (tests, the bot's games) shares one copy of each file's sound.
    private static readonly ConcurrentDictionary<string, AudioClip> s_fileClips = new(StringComparer.Ordinal);

    private readonly GameWorld m_world;
    private readonly Dictionary<string, AudioClip?> m_clips = new(StringComparer.Ordinal);
    private readonly List<AudioSource> m_sources = new();
    private float[] m_mix = new float[4096];
    private double m_carry;
    private int m_lastFrame = -1;
    private string? m_assetsFolder;
    private bool m_searched;
    private IAudioOutput? m_output;

    public AudioSystem(GameWorld world) => m_world = world;

    /// <summary>The world's audio, made on first use.</summary>
    public static AudioSystem For(GameWorld world)
    {
        var sys = world.Services.Get<AudioSystem>();
        if (sys == null)
        {
            sys = new AudioSystem(world);
            world.Services.Set(sys);
        }
        return sys;
    }

    /// <summary>The assets folder (the one holding sounds/); when unset, the nearest one above the executable.</summary>
    public string? assetsFolder
    {
        get
        {
            if (m_assetsFolder == null && !m_searched)
            {
                m_searched = true;
                m_assetsFolder = AssetFolderSearch.FindAssetsFolder("sounds");
            }
            return m_assetsFolder;
        }
        set
        {
            m_assetsFolder = value;
            m_searched = true;
        }
    }

    /// <summary>Receives the mix; none runs silently (positions still move).</summary>
    public IAudioOutput? output
    {
        get => m_output;
        set
        {
            m_output = value;
            if (value == null) return;
            // A device is listening: make the samples of the clips known so far before they are first played.
            foreach (var clip in m_clips.Values)
                if (clip != null) Prepare(clip);
        }
    }

    /// <summary>Master volume of the mix, 0 to 1.</summary>
    public float volume { get; set; } = 1f;

    /// <summary>Frames (per channel) the mixer has moved on since the world started.</summary>
    public long framesAdvanced { get; private set; }

    /// <summary>
    /// The named clip: &lt;name&gt;.wav in the sounds folder, else &lt;name&gt;.json synthesised. A clip that is not
    /// there is reported once and gives none; playing none plays nothing.
    /// </summary>
    public AudioClip? GetClip(string name)
    {
        name ??= "";
        lock (m_clips)
        {
            if (m_clips.TryGetValue(name, out var known)) return known;
            var clip = Load(name);
            m_clips[name] = clip;
            if (clip != null && m_output != null) Prepare(clip);
            return clip;
        }
    }

    /// <summary>Every clip that has a file in the sounds folder, by name (for a sound manager's table).</summary>
    public IReadOnlyList<string> ClipNames()
    {
        var folder = assetsFolder;
        if (folder == null) return Array.Empty<string>();
        try
        {
            return Directory.EnumerateFiles(Path.Combine(folder, "sounds"))
                .Where(p => p.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                .Select(Path.GetFileNameWithoutExtension)
                .OfType<string>()
                .Distinct(StringComparer.Ordinal)
                .OrderBy(n => n, StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"The sounds folder could not be listed: {e.Message}");
            return Array.Empty<string>();
        }
    }

    private AudioClip? Load(string name)
    {
        if (!AssetFolderSearch.IsPlainName(name))
        {
            Error($"Sound name '{name}' is not a plain file name; it stays silent.");
            return null;
        }
        var folder = assetsFolder;
        if (folder == null)
        {
            Error($"Sound '{name}': no assets folder with sounds/ was found; it stays silent.");
            return null;
        }
        var wav = Path.Combine(folder, "sounds", name + ".wav");
        var recipe = Path.Combine(folder, "sounds", name + ".json");
        try
        {
            if (File.Exists(wav)) return FromFile(name, wav, isWav: true);
            if (File.Exists(recipe)) return FromFile(name, recipe, isWav: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"Sound '{name}' could not be read ({e.GetType().Name}: {e.Message}); it stays silent.");
            return null;
        }
        Error($"Sound '{name}' was not found in the sounds folder; it stays silent.");
        return null;
    }

    private AudioClip? FromFile(string name, string path, bool isWav) => FromFile(name, path, isWav, Error);

    // Thread-safe: the background preparation and the game thread may load the same file at once; one clip wins.
    private static AudioClip? FromFile(string name, string path, bool isWav, Action<string> error)
    {
        var info = new FileInfo(path);
        var key = $"{info.FullName}|{info.LastWriteTimeUtc.Ticks}|{info.Length}";
        if (s_fileClips.TryGetValue(key, out var cached)) return cached;
        AudioClip? clip;
        if (isWav)
        {
            var samples = WavReader.Read(File.ReadAllBytes(path), out var why);
            if (samples == null)
            {
                error($"Sound '{name}': {Path.GetFileName(path)} cannot be played ({why}); it stays silent.");
                return null;
            }
            clip = new AudioClip(name, samples);
        }
        else
        {
            var recipe = SoundRecipe.Parse(name, File.ReadAllText(path), error);
            if (recipe == null) return null;
            clip = new AudioClip(name, recipe.Frames, recipe.Render);
        }
        return s_fileClips.GetOrAdd(key, clip);
    }

    private static void Prepare(AudioClip clip)
    {
        if (!clip.isLoaded) Task.Run(clip.LoadAudioData);
    }

    /// <summary>
    /// True once <see cref="PrepareAll"/> has started: from then on the mixer never makes a clip's samples itself; a
    /// sound whose clip is not made yet waits at its start until it is.
    /// </summary>
    public bool synthesisAside { get; private set; }

    /// <summary>
    /// Makes the samples of every clip in the sounds folder on <paramref name="threads"/> background threads of low
    /// priority, music first (the longest, and the first heard), so sounds are ready before a screen plays them and
    /// their synthesis neither stalls a frame nor crowds the shared workers a screen's pictures are made on. Returns
    /// the task that ends when all are made.
    /// </summary>
    public Task PrepareAll(int threads)
    {
        synthesisAside = true;
        var folder = assetsFolder;
        if (folder == null) return Task.CompletedTask;
        var files = new List<(string name, string path, bool wav)>();
        foreach (var name in ClipNames())
        {
            var wav = Path.Combine(folder, "sounds", name + ".wav");
            var recipe = Path.Combine(folder, "sounds", name + ".json");
            if (File.Exists(wav)) files.Add((name, wav, true));
            else if (File.Exists(recipe)) files.Add((name, recipe, false));
        }
        var queue = new ConcurrentQueue<(string name, string path, bool wav)>(
            files.OrderByDescending(f => SafeLength(f.path)).ThenBy(f => f.name, StringComparer.Ordinal));
        var workers = new Task[Math.Max(1, threads)];
        for (var i = 0; i < workers.Length; i++)
        {
            var done = new TaskCompletionSource();
            var thread = new Thread(() =>
            {
                while (queue.TryDequeue(out var f))
                {
                    try
                    {
                        FromFile(f.name, f.path, f.wav, _ => { })?.LoadAudioData();
                    }
                    catch (Exception)
                    {
                        // Never fatal on this thread: the game's own GetClip reports a file that cannot be read or made,
                        // and a clip that failed to render stays silent.
                    }
                }
                done.SetResult();
            })
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "Sound synthesis",
            };
            thread.Start();
            workers[i] = done.Task;
        }
        return Task.WhenAll(workers);
    }

    private static long SafeLength(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (IOException) { return 0; }
    }

    internal void Register(AudioSource source)
    {
        if (!m_sources.Contains(source)) m_sources.Add(source);
    }

    internal void Unregister(AudioSource source) => m_sources.Remove(source);

    /// <summary>Called by every source each frame; the first call of a frame moves the mix on by the frame's time.</summary>
    internal void AdvanceForFrame()
    {
        var frame = m_world.Time.frameCount;
        if (frame == m_lastFrame) return;
        m_lastFrame = frame;
        Advance(m_world.Time.unscaledDeltaTime);
    }

    /// <summary>Moves every source on by <paramref name="seconds"/>, mixing into the output when there is one.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return;
        var exact = seconds * (double)SampleRate + m_carry;
        var frames = (int)exact;
        m_carry = exact - frames;
        if (frames <= 0) return;
        framesAdvanced += frames;

        var outp = m_output;
        if (outp == null)
        {
            for (var i = m_sources.Count - 1; i >= 0; i--) m_sources[i].Skip(frames);
            return;
        }
        var need = frames * Channels;
        if (m_mix.Length < need) m_mix = new float[Math.Max(need, m_mix.Length * 2)];
        var span = m_mix.AsSpan(0, need);
        span.Clear();
        var master = Math.Clamp(volume, 0f, 1f);
        for (var i = m_sources.Count - 1; i >= 0; i--) m_sources[i].Mix(span, frames, master);
        Limit(span);
        try
        {
            outp.Submit(span);
        }
        catch (Exception e)
        {
            // A failing device must not stop the game; it is dropped and play goes on silently.
            Error($"The sound output failed ({e.GetType().Name}: {e.Message}); sound is off from now on.");
            m_output = null;
        }
    }

    /// <summary>Soft knee above 0.9 so a pile of overlapping sounds rounds off instead of cracking.</summary>
    private static void Limit(Span<float> s)
    {
        var i = 0;
        // Most of a mix is well below the knee: whole blocks of it are passed over at once.
        if (Vector.IsHardwareAccelerated)
        {
            var knee = new Vector<float>(0.9f);
            var n = Vector<float>.Count;
            for (; i + n <= s.Length; i += n)
                if (Vector.GreaterThanAny(Vector.Abs(new Vector<float>(s.Slice(i, n))), knee)) Knee(s.Slice(i, n));
        }
        Knee(s[i..]);
    }

    private static void Knee(Span<float> s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var x = s[i];
            var a = MathF.Abs(x);
            if (a <= 0.9f) continue;
            var y = 0.9f + 0.1f * MathF.Tanh((a - 0.9f) / 0.1f);
            s[i] = x < 0 ? -y : y;
        }
    }

    private void Error(string message) => m_world.Log.Write(LogLevel.Error, message);
}
