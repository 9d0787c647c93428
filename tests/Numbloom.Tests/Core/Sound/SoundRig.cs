using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;

namespace Numbloom.Tests.Core.Sound;

/// <summary>
/// A headless world on 0.1 s frames with a player profile and a sound manager over clips of known lengths holding
/// one level throughout, with the mix captured, so every position, volume and layer of sound below is exact.
/// </summary>
internal sealed class SoundRig : IDisposable
{
    public const float Frame = 0.1f;
    public const float Level = 0.1f;

    public readonly Capture Output = new();

    public readonly HeadlessHost Host = new(frameSeconds: Frame);
    public readonly PlayerManager Player;
    public readonly SoundManager Sound;

    public SoundRig(AudioClip[]? clips = null)
    {
        Host.World.Services.Set<IPreferences>(new MemoryPreferences());
        Player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        Player.Load();
        var go = new GameObject("SoundManager");
        go.SetActive(false);
        Sound = go.AddComponent<SoundManager>();
        Sound.m_audioClipsDef = clips ?? DefaultClips();
        go.SetActive(true);
        AudioSystem.For(Host.World).output = Output;
    }

    public static AudioClip[] DefaultClips() =>
    [
        Clip("Beep", 0.5f),
        Clip("TickingTimer", 1.0f),
        Clip("LobbyMusic", 4.0f),
        Clip("LevelMusic", 4.0f),
    ];

    public static AudioClip Clip(string name, float seconds)
    {
        var data = new float[(int)Math.Round(seconds * AudioSystem.SampleRate) * AudioSystem.Channels];
        Array.Fill(data, Level);
        return new AudioClip(name, data);
    }

    /// <summary>Runs <paramref name="action"/> inside the next frame, where game code makes its calls.</summary>
    public void InNextFrame(Action action) => Host.World.MainThread.Post(action);

    public PlayerProfile Profile => Player.playerProfile!;

    public AudioSource Effects => Sound.m_sound!;
    public AudioSource Music => Sound.m_music!;
    public AudioSource CrossFade => Sound.m_musicCrossFade!;

    /// <summary>
    /// Steps a frame at a time, recording after each: how many effect clips were heard over the frame (-1 when the
    /// number changed within it), the music volume and the cross-fade volume.
    /// </summary>
    public List<(int heard, float music, float crossFade)> Record(int frames)
    {
        var seen = new List<(int, float, float)>();
        for (var i = 0; i < frames; i++)
        {
            var from = Output.Samples.Count;
            Host.Step();
            seen.Add((Output.Layers(from), Music.volume, CrossFade.volume));
        }
        return seen;
    }

    internal sealed class Capture : IAudioOutput
    {
        public readonly List<float> Samples = new();

        public void Submit(ReadOnlySpan<float> interleavedStereo) => Samples.AddRange(interleavedStereo.ToArray());

        /// <summary>Clips of <see cref="Level"/> sounding together from sample <paramref name="from"/> on.</summary>
        public int Layers(int from)
        {
            if (from >= Samples.Count) return 0;
            var span = Samples.Skip(from).ToArray();
            var lo = (int)MathF.Round(span.Min() / Level);
            var hi = (int)MathF.Round(span.Max() / Level);
            return lo == hi ? lo : -1;
        }
    }

    public void Dispose() => Host.Dispose();
}
