using System.Collections;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Core.Sound;

/// <summary>
/// Every sound of the game by name: overlapping one-shots on the effects source, one-shots that must not overlap
/// themselves, sounds that repeat until stopped, and one music track cross-faded between tracks. The profile's
/// sound and music switches are read when a sound or a track starts.
/// </summary>
public sealed partial class SoundManager : Component
{
    public static SoundManager? Instance
    {
        get => GameWorld.CurrentOrNull?.GetSingleton<SoundManager>();
        private set => GameWorld.Current.SetSingleton(value);
    }

    /// <summary>Every clip of the game; when the scene leaves it empty, every clip of the sounds folder.</summary>
    public AudioClip[]? m_audioClipsDef;

    public AudioSource? m_sound;
    public AudioSource? m_music;
    public AudioSource? m_musicCrossFade;
    public float m_musicVolume = 0.3f;

    private readonly Dictionary<string, AudioClip> m_audioClips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> m_continiousSounds = new(StringComparer.Ordinal);
    private readonly Dictionary<int, bool> m_playingSounds = new();
    private readonly Dictionary<AudioSource, Coroutine> m_fades = new();
    private readonly HashSet<string> m_missingLogged = new(StringComparer.Ordinal);

    /// <summary>
    /// Names asked for through the play operations, in order, whether or not they sounded (tests read it). Only the
    /// latest <see cref="PlayedKept"/> are kept, so a long session does not grow it without end.
    /// </summary>
    public readonly List<string> played = new();

    public const int PlayedKept = 4096;

    private void RecordPlayed(string name)
    {
        if (played.Count >= PlayedKept) played.RemoveRange(0, PlayedKept / 2);
        played.Add(name);
    }

    protected override void Awake()
    {
        Instance = this;
        m_sound ??= gameObject.AddComponent<AudioSource>();
        m_music ??= gameObject.AddComponent<AudioSource>();
        m_musicCrossFade ??= gameObject.AddComponent<AudioSource>();
        m_music.volume = m_musicVolume;
        m_musicCrossFade.volume = m_musicVolume;
        BuildClipTable();
    }

    protected override void OnDisable()
    {
        // The passes and fades die with the object; forget what they were tracking so a later start is not ignored.
        m_continiousSounds.Clear();
        m_playingSounds.Clear();
        m_oneShots.Clear();
        m_fades.Clear();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void BuildClipTable()
    {
        var clips = m_audioClipsDef;
        if (clips == null || clips.Length == 0)
        {
            var audio = AudioSystem.For(gameObject.world);
            clips = audio.ClipNames().Select(audio.GetClip).OfType<AudioClip>().ToArray();
            m_audioClipsDef = clips;
        }
        foreach (var clip in clips)
        {
            if (clip == null) continue;
            if (!m_audioClips.TryAdd(clip.name, clip))
                Debug.LogWarning($"Sound '{clip.name}' is listed twice; the first one is kept.");
        }
    }

    /// <summary>Whether a clip of that name is in the table.</summary>
    public bool HasClip(string name) => name != null && m_audioClips.ContainsKey(name);

    private static bool SoundOn => PlayerManager.Instance?.playerProfile?.SoundEnabled ?? true;

    private static bool MusicOn => PlayerManager.Instance?.playerProfile?.MusicEnabled ?? true;

    /// <summary>The clip, or null with an error logged (once per name) so one wrong name never stops play.</summary>
    private AudioClip? Find(string name)
    {
        if (name != null && m_audioClips.TryGetValue(name, out var clip)) return clip;
        var shown = name ?? "(null)";
        if (m_missingLogged.Add(shown)) Debug.LogError($"Sound '{shown}' is not in the sound table; nothing is played.");
        return null;
    }

    /// <summary>Plays the clip once; plays of the same clip may overlap.</summary>
    public void Play(string name)
    {
        RecordPlayed(name);
        var clip = Find(name);
        if (clip == null || !SoundOn) return;
        OneShot(clip);
    }

    /// <summary>Plays the clip once unless a play started here has not yet run its length.</summary>
    public void PlayIfNotPlaying(string name)
    {
        RecordPlayed(name);
        var clip = Find(name);
        if (clip == null || !SoundOn) return;
        if (!m_playingSounds.TryAdd(clip.GetInstanceID(), true)) return;
        OneShot(clip);
    }

    private void OneShot(AudioClip clip)
    {
        var world = gameObject.world;
        if (IsDestroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Sound '{clip.name}' not played: '{gameObject.name}' is inactive.");
            return;
        }
        m_sound!.PlayOneShot(clip);
        // Sound plays on unscaled time, so its length is waited on the same clock.
        m_oneShots.Add(new PlayingOneShot(clip.GetInstanceID(), world.Time.unscaledTime + clip.length - 1e-6, world.Time.frameCount));
    }

    /// <summary>A one-shot that has not yet run its length; its end lifts the clip's PlayIfNotPlaying hold.</summary>
    private readonly record struct PlayingOneShot(int clip, double until, int startFrame);

    // One list rather than one coroutine a play: plays come many a second and would each allocate.
    private readonly List<PlayingOneShot> m_oneShots = new();

    protected override void LateUpdate()
    {
        if (m_oneShots.Count == 0) return;
        var time = gameObject.world.Time;
        for (var i = 0; i < m_oneShots.Count; i++)
        {
            var shot = m_oneShots[i];
            // A play ends in a later frame than the one it began in, however short its clip.
            if (shot.startFrame == time.frameCount || time.unscaledTime < shot.until) continue;
            m_oneShots.RemoveAt(i--);
            m_playingSounds.Remove(shot.clip);
        }
    }

    /// <summary>Plays the clip again each time it ends, until <see cref="StopLoopingSound"/>.</summary>
    public void PlayLooping(string name)
    {
        RecordPlayed(name);
        var clip = Find(name);
        if (clip == null || !SoundOn) return;
        if (m_continiousSounds.ContainsKey(name))
        {
            // Already repeating: keep the one chain, and undo a pending stop.
            m_continiousSounds[name] = true;
            return;
        }
        m_continiousSounds[name] = true;
        StartCoroutine(RepeatingPass(name, clip));
    }

    private IEnumerator RepeatingPass(string name, AudioClip clip)
    {
        while (true)
        {
            m_sound!.PlayOneShot(clip);
            yield return Wait.SecondsRealtime(clip.length);
            if (!m_continiousSounds.TryGetValue(name, out var again)) yield break;
            if (!again)
            {
                m_continiousSounds.Remove(name);
                yield break;
            }
        }
    }

    /// <summary>The repeating sound ends after its current play; a name that is not repeating is ignored.</summary>
    public void StopLoopingSound(string name)
    {
        if (name != null && m_continiousSounds.ContainsKey(name)) m_continiousSounds[name] = false;
    }

    /// <summary>Whether the sound is repeating (a stopped one stays listed until its current play ends).</summary>
    public bool IsLooping(string name) => name != null && m_continiousSounds.GetValueOrDefault(name);

    /// <summary>Stops a repeating sound (the same as <see cref="StopLoopingSound"/>).</summary>
    public void Stop(string name) => StopLoopingSound(name);

    /// <summary>Starts a track when music is on, cross-fading from the track that plays when asked.</summary>
    public void PlayMusic(string name, bool loop, bool crossFade, float crossFadeDuration)
    {
        if (!MusicOn) return;
        var clip = Find(name);
        if (clip == null) return;
        var music = m_music!;
        if (!crossFade)
        {
            StopFade(music);
            music.Stop();
            music.clip = clip;
            music.loop = loop;
            // A track started after a fade-out would otherwise play at the volume the fade left: silence.
            music.volume = m_musicVolume;
            music.Play();
            return;
        }

        if (music.isPlaying)
        {
            var oldClip = music.clip;
            var oldTime = music.time;
            var oldLoop = music.loop;
            var oldVolume = music.volume;
            music.Stop();
            music.volume = 0f;
            music.clip = clip;
            music.time = 0f;
            music.Play();
            StartFade(music, fadeIn: true, crossFadeDuration);

            var fading = m_musicCrossFade!;
            StopFade(fading);
            fading.Stop();
            // Full volume, unless the old track was itself mid-fade: then from where it was, without a jump.
            fading.volume = oldVolume;
            fading.clip = oldClip;
            fading.loop = oldLoop;
            fading.time = oldTime;
            fading.Play();
            StartFade(fading, fadeIn: false, crossFadeDuration);
        }
        else
        {
            music.clip = clip;
            music.loop = loop;
            music.volume = 0f;
            music.Play();
            StartFade(music, fadeIn: true, crossFadeDuration);
        }
    }

    /// <summary>Stops the track, fading it out when asked; nothing when no track plays.</summary>
    public void StopMusic(bool fade, float fadeDuration)
    {
        var music = m_music!;
        if (!music.isPlaying) return;
        if (fade)
        {
            StartFade(music, fadeIn: false, fadeDuration);
        }
        else
        {
            StopFade(music);
            music.Stop();
        }
    }

    public bool IsMusicPlaying() => m_music != null && m_music.isPlaying;

    /// <summary>One fade per source: a new one replaces the running one, which would otherwise fight it for ever.</summary>
    private void StartFade(AudioSource source, bool fadeIn, float duration)
    {
        StopFade(source);
        if (!isActiveAndEnabled)
        {
            source.volume = fadeIn ? m_musicVolume : 0f;
            if (!fadeIn) source.Stop();
            return;
        }
        var co = StartCoroutine(Fade(source, fadeIn, duration));
        if (!co.isDone) m_fades[source] = co;
    }

    private void StopFade(AudioSource source)
    {
        if (m_fades.Remove(source, out var running)) StopCoroutine(running);
    }

    /// <summary>
    /// Moves the source's volume linearly to full (in) or to 0 (out, then stops it) over the duration, on unscaled
    /// time so a paused game still settles. It starts from the volume the source has, so a fade that takes over
    /// from a cancelled one does not jump.
    /// </summary>
    private IEnumerator Fade(AudioSource source, bool fadeIn, float duration)
    {
        var start = source.volume;
        var target = fadeIn ? m_musicVolume : 0f;
        var t = 0f;
        while (t < 1f && duration > 0f && float.IsFinite(duration) && start != target)
        {
            yield return Wait.Frame;
            t = Math.Min(1f, t + Time.unscaledDeltaTime / duration);
            source.volume = start + (target - start) * t;
        }
        source.volume = target;
        if (!fadeIn) source.Stop();
        m_fades.Remove(source);
    }
}
