/*
 * Tests playback of audio sources against a world stepped in frames of 0.1 s, with a capturing
 * output in place of a sound device. Clips of one constant level make the mix readable: a captured
 * sample is the sum of level times volume over the sounds playing at that moment. Tests that judge
 * sound set the output before the first step, so frame k of the world begins at sample frame k *
 * 4410 of the capture; the others read only positions and states. The fixtures here also offer a
 * temporary assets folder for clips loaded by name.
 */
using Numbloom.Engine;

namespace Numbloom.Tests.Engine.Audio;

/// <summary>Collects everything the mixer hands to the device.</summary>
internal sealed class CaptureOutput : IAudioOutput
{
    public readonly List<float> Samples = new();

    /// <summary>
    /// The span may be used only during the call, so its samples are copied into the list.
    /// </summary>
    public void Submit(ReadOnlySpan<float> interleavedStereo) => Samples.AddRange(interleavedStereo.ToArray());

    /// <summary>
    /// Left and right alternate in the list, so the left sample of a frame sits at twice its index.
    /// </summary>
    public float Left(int frame) => Samples[2 * frame];

    /// <summary>
    /// Covers both channels. The empty case is answered separately because Max throws on an empty
    /// list of floats.
    /// </summary>
    public float Peak => Samples.Count == 0 ? 0f : Samples.Max(MathF.Abs);

    public double Rms => Samples.Count == 0 ? 0 : Math.Sqrt(Samples.Average(x => (double)x * x));
}

/// <summary>An assets folder of its own with a sounds/ folder, removed afterwards.</summary>
internal sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        // The random part of the name keeps tests that run at the same time out of each other's
        // folders.
        Root = Path.Combine(Path.GetTempPath(), "numbloom-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "sounds"));
    }

    public string Root { get; }

    public static string RealSounds
    {
        get
        {
            // Climbs from the folder of the test binaries towards the root and takes the nearest
            // assets/sounds, so the result does not depend on how deep the build output lies.
            // Reaching the root without a match throws.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "sounds");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("assets/sounds");
        }
    }

    public void Write(string file, string text) => File.WriteAllText(Path.Combine(Root, "sounds", file), text);

    public void Write(string file, byte[] bytes) => File.WriteAllBytes(Path.Combine(Root, "sounds", file), bytes);

    public void Dispose()
    {
        // Deletes the folder with its contents. An IOException, for instance from a file still
        // open, is swallowed so that clean-up does not fail a test that passed.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}

internal static class AudioFixtures
{
    /// <summary>A frame of 0.1 s is exactly 4410 samples, so every position below is exact.</summary>
    internal const float Frame = 0.1f;
    internal const int FrameSamples = 4410;

    internal static HeadlessHost Host() => new(frameSeconds: Frame);

    /// <summary>A clip holding one level throughout, so a mix is easy to read.</summary>
    internal static AudioClip Level(string name, float seconds, float level)
    {
        // Rounded and not truncated, because a float such as 0.1f is not exact and could lose a
        // frame. Half a second gives 22050 frames, stored as 44100 floats since each frame holds a
        // left and a right value.
        var frames = (int)Math.Round(seconds * AudioSystem.SampleRate);
        var data = new float[frames * 2];
        Array.Fill(data, level);
        return new AudioClip(name, data);
    }

    internal static AudioSource Source(string name = "Sound") => new GameObject(name).AddComponent<AudioSource>();
}

public class AudioSourceTests
{
    [Fact]
    public void One_shots_overlap_and_each_ends_after_its_own_length()
    {
        using var host = AudioFixtures.Host();
        var capture = new CaptureOutput();
        AudioSystem.For(host.World).output = capture;
        var fx = AudioFixtures.Source();
        var clip = AudioFixtures.Level("beep", 0.5f, 0.25f);

        fx.PlayOneShot(clip);
        host.Step(2);
        fx.PlayOneShot(clip, 0.5f);
        host.Step();

        Assert.Equal(2, fx.oneShotCount);
        // The second shot started after two frames at half volume, so the third frame holds 0.25 +
        // 0.25 * 0.5.
        Assert.Equal(0.25f + 0.125f, capture.Left(2 * AudioFixtures.FrameSamples + 10), 4);
        host.Step(3); // the first has played its 0.5 s
        Assert.Equal(1, fx.oneShotCount);
        // The first shot fills frames 0 to 4 and the second frames 2 to 6. Frame 5 therefore holds
        // the second alone, and frame 7 is silent.
        Assert.Equal(0.125f, capture.Left(5 * AudioFixtures.FrameSamples + 10), 4);
        host.Step(2);
        Assert.Equal(0, fx.oneShotCount);
        Assert.Equal(0f, capture.Left(7 * AudioFixtures.FrameSamples + 10));
        Assert.False(fx.isPlaying);
    }

    [Theory]
    [InlineData(true, 25, true, 0.5f)]   // 2.5 s of a 1 s loop: half way through its third pass
    [InlineData(true, 10, true, 0f)]
    [InlineData(false, 9, true, 0.9f)]
    [InlineData(false, 10, false, 0f)]  // a single play ends and rewinds
    [InlineData(false, 30, false, 0f)]
    public void Music_position_moves_with_the_world_clock_and_a_loop_wraps(bool loop, int frames, bool playing, float time)
    {
        using var host = AudioFixtures.Host();
        var music = AudioFixtures.Source("Music");
        music.clip = AudioFixtures.Level("song", 1f, 0.1f);
        music.loop = loop;
        music.Play();

        host.Step(frames);

        Assert.Equal(playing, music.isPlaying);
        Assert.Equal(time, music.time, 4);
    }

    /// <summary>
    /// The clip lasts 1 s, which is 44100 frames, so 0.99998 is its last frame, 44099 / 44100. A
    /// step from there runs off the end and rewinds to 0. A looping 2.25 keeps only its remainder,
    /// 0.25, and a negative time is held at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0.75f, true, 0.75f, 0.85f)]   // sought before Play: starts there
    [InlineData(false, 0.75f, false, 0.75f, 0.85f)]  // sought while playing: jumps there
    [InlineData(true, 2.25f, true, 0.25f, 0.35f)]    // a loop wraps the sought time
    [InlineData(false, 5f, true, 0.99998f, 0f)]      // a single play is held inside its clip, then ends
    [InlineData(false, -3f, true, 0f, 0.1f)]
    public void Seeking_sets_the_play_position(bool loop, float seek, bool beforePlay, float sought, float afterOneFrame)
    {
        using var host = AudioFixtures.Host();
        var music = AudioFixtures.Source("Music");
        music.clip = AudioFixtures.Level("song", 1f, 0.1f);
        music.loop = loop;
        if (beforePlay) music.time = seek;
        music.Play();
        if (!beforePlay)
        {
            host.Step(3);
            music.time = seek;
        }

        // Read before another step, so the seek has to take effect at once and not at the next
        // mix.
        Assert.Equal(sought, music.time, 4);
        host.Step();
        Assert.Equal(afterOneFrame, music.time, 4);
    }

    [Fact]
    public void Pause_holds_everything_and_stop_rewinds()
    {
        using var host = AudioFixtures.Host();
        var music = AudioFixtures.Source("Music");
        music.clip = AudioFixtures.Level("song", 1f, 0.1f);
        music.Play();
        music.PlayOneShot(AudioFixtures.Level("fx", 1f, 0.1f));
        host.Step(3);

        // Five frames pass while paused, yet the position stays at 0.3 and the one-shot stays
        // counted, so Pause holds both kinds of playback.
        music.Pause();
        host.Step(5);
        Assert.False(music.isPlaying);
        Assert.Equal(0.3f, music.time, 4);
        Assert.Equal(1, music.oneShotCount);

        music.Play(); // resumes where it was paused
        host.Step();
        Assert.Equal(0.4f, music.time, 4);

        // Unlike Pause, Stop also drops the running one-shot and returns the position to 0, with
        // no frame needed in between.
        music.Stop();
        Assert.Equal(0f, music.time);
        Assert.Equal(0, music.oneShotCount);
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void A_missing_clip_is_reported_once_and_plays_nothing()
    {
        using var host = AudioFixtures.Host();
        var capture = new CaptureOutput();
        var system = AudioSystem.For(host.World);
        system.output = capture;
        var fx = AudioFixtures.Source();

        var clip = system.GetClip("NoSuchSound");
        // The lookup gave null, and both PlayOneShot and Play must accept that without throwing or
        // starting anything. The name is looked up twice, but the log may mention it only once.
        fx.PlayOneShot(clip);
        fx.clip = system.GetClip("NoSuchSound");
        fx.Play();
        host.Step(3);

        Assert.Null(clip);
        Assert.False(fx.isPlaying);
        Assert.Equal(0, fx.oneShotCount);
        Assert.All(capture.Samples, s => Assert.Equal(0f, s));
        Assert.Equal(1, host.LogLines.Count("NoSuchSound"));
        Assert.True(host.LogLines.Contains("NoSuchSound", LogLevel.Error));
    }

    [Fact]
    public void Volume_changes_ramp_across_a_frame_instead_of_jumping()
    {
        using var host = AudioFixtures.Host();
        var capture = new CaptureOutput();
        AudioSystem.For(host.World).output = capture;
        var music = AudioFixtures.Source("Music");
        music.clip = AudioFixtures.Level("song", 10f, 0.5f);
        music.Play();
        host.Step();

        music.volume = 0.5f;
        host.Step();
        // Setting the value it already has must not start a new ramp, so the third frame is level.
        music.volume = 0.5f;
        host.Step();

        var n = AudioFixtures.FrameSamples;
        Assert.Equal(0.5f, capture.Left(n - 1), 4);
        Assert.Equal(0.5f, capture.Left(n), 2);                    // no step at the change
        // Half way through the second frame the gain is 0.75, midway between 1 and 0.5, and 0.75 *
        // 0.5 = 0.375. After the ramp it is 0.5 * 0.5 = 0.25.
        Assert.Equal(0.375f, capture.Left(n + n / 2), 2);          // half way down the ramp
        Assert.Equal(0.25f, capture.Left(2 * n + 5), 4);           // settled
    }

    [Fact]
    public void Disabling_a_source_stops_it_and_a_disabled_source_does_not_start()
    {
        using var host = AudioFixtures.Host();
        var music = AudioFixtures.Source("Music");
        music.clip = AudioFixtures.Level("song", 1f, 0.1f);
        music.Play();
        host.Step();

        // Stops the music immediately. The two calls that follow are refused with a warning and
        // leave no state behind that would count as playing.
        music.enabled = false;
        Assert.False(music.isPlaying);
        music.Play();
        music.PlayOneShot(music.clip);
        Assert.False(music.isPlaying);
        Assert.Equal(0, music.oneShotCount);
        Assert.True(host.LogLines.Contains("is disabled", LogLevel.Warning));
    }

    [Fact]
    public void Sound_moves_on_while_the_game_clock_is_paused()
    {
        using var host = AudioFixtures.Host();
        var music = AudioFixtures.Source("Music");
        music.clip = AudioFixtures.Level("song", 10f, 0.1f);
        music.Play();
        // A time scale of 0 halts game time, but the source must still gain 0.1 s per step.
        host.World.Time.timeScale = 0f;

        host.Step(5);

        Assert.Equal(0.5f, music.time, 4);
    }

    [Fact]
    public void Many_loud_sounds_at_once_never_leave_the_range_of_the_device()
    {
        using var host = AudioFixtures.Host();
        var capture = new CaptureOutput();
        AudioSystem.For(host.World).output = capture;
        var fx = AudioFixtures.Source();
        var loud = AudioFixtures.Level("loud", 1f, 0.8f);
        // Forty shots at 0.8 would add up to 32, far outside the range of -1 to 1. The source
        // keeps no more than MaxOneShots of them, and the mix must stay within 1 while still
        // coming close to it, so merely turning everything down does not pass.
        for (var i = 0; i < 40; i++) fx.PlayOneShot(loud);

        host.Step(2);

        Assert.Equal(AudioSource.MaxOneShots, fx.oneShotCount);
        Assert.True(capture.Peak <= 1f);
        Assert.True(capture.Peak > 0.9f);
    }

    [Fact]
    public void Without_a_device_positions_move_but_nothing_is_synthesised()
    {
        using var host = AudioFixtures.Host();
        using var assets = new TempAssets();
        // A copy of its own, so no other test can have synthesised this clip already.
        assets.Write("Tune.json", File.ReadAllText(Path.Combine(TempAssets.RealSounds, "LobbyMusic.json")));
        var system = AudioSystem.For(host.World);
        // Set before GetClip, so that the name "Tune" is looked up in the temporary folder.
        system.assetsFolder = assets.Root;
        var clip = system.GetClip("Tune")!;
        var music = AudioFixtures.Source("Music");
        music.clip = clip;
        music.loop = true;
        music.Play();

        host.Step(20);

        Assert.Equal(2f, music.time, 3);
        // No output was set, so the clip stays unloaded although its position has moved 2 s. The
        // frame counter still advances by 20 * 4410 = 88200.
        Assert.False(clip.isLoaded);
        Assert.Equal(20L * AudioFixtures.FrameSamples, system.framesAdvanced);
    }
}
