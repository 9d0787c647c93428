/*
 * Checks how sounds are made, loaded and played. The theory over GameSounds parses and renders
 * each recipe of the real sounds folder directly through SoundRecipe and measures the samples,
 * while the tests of loading and playing ask the AudioSystem of a fresh host for clips by name.
 * Where a test needs files of its own, it writes them to a temporary folder and points
 * assetsFolder there before the first GetClip. Wav16 builds the wav input, and LoudestWindowRms
 * measures the level of a rendering.
 */
using System.Text;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine.Audio;

public class SoundClipTests
{
    /// <summary>Every sound the game plays by name, and the two music tracks.</summary>
    public static readonly string[] GameSounds =
    {
        "PopupOpen", "PopupClose", "SelectItems", "AlertCheck", "ComesOn", "OpenChekbox", "GoalsMenu", "TapItemsEvent",
        "TapStar", "SelectBgRating", "WinRating", "NextButtonPlay", "NextPanelGoalsLvl", "ClosePanelGoalsLvl",
        "NextPanelLvlCompleated", "NextStarLvlCompleated", "ProgressGainCyclically", "DialogBubble", "TextDialog",
        "ChoiceHats", "DepartureBonusText", "BreakingHeart", "NotAvailable", "LandingCoin", "IngredHitButton",
        "FlightCoin", "CloudsNexEndLvl", "TickingTimer", "EmergenceBooster", "BounceGiftBox", "FallGiftBox",
        "CrashGiftBox", "CrashBalloon", "CrashBalloonAll", "DisperseBalloon", "FlowerGrowth", "FlowerGrowthMagic",
        "NextRow", "OneTile", "TapTiled", "NotAvailableTiled", "IceTap", "ChainTap", "BubblePopLvl", "IceCrash1",
        "IceCrash2", "BreakingSnowLvl", "Stone", "BreakingIceLvl", "ChainCrash", "BreakingWebLvl", "Bush",
        "TiledCloudsOpen", "TiledCloudsChange", "TiledCloudsClose", "JugCrash1", "JugCrash2", "Bird1", "Bird2",
        "BiscuitsCrash", "Twine", "MergeTiled1", "MergeTiled2", "MergeTiled3", "MergeTiled4", "MergeTiled5",
        "CrashBoosterRocket", "CrashBoosterBoomb", "CrashBoosterHammer", "CatJoy", "LobbyMusic", "LevelMusic",
    };

    /// <summary>
    /// Gives each name a theory row of its own, so a faulty sound is reported by name and the
    /// others are still checked.
    /// </summary>
    public static TheoryData<string> Sounds()
    {
        var data = new TheoryData<string>();
        foreach (var s in GameSounds) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_renders_cleanly_at_a_consistent_level(string name)
    {
        // Parse hands its complaints to the callback, so the list must be empty before the recipe,
        // which may be null, is used.
        var errors = new List<string>();
        var recipe = SoundRecipe.Parse(name, File.ReadAllText(Path.Combine(TempAssets.RealSounds, name + ".json")), errors.Add);
        Assert.Empty(errors);
        var d = recipe!.Render();
        // Samples are interleaved: the left one of frame i is at 2 * i and the right one at 2 * i
        // + 1, so two floats make a frame.
        var frames = d.Length / 2;
        Assert.Equal(recipe.Frames, frames);

        // Doubles, because adding up a long music track in float would round small samples away
        // and could itself look like an offset.
        double sumL = 0, sumR = 0;
        var peak = 0f;
        foreach (var x in d) peak = Math.Max(peak, MathF.Abs(x));
        for (var i = 0; i < frames; i++)
        {
            sumL += d[2 * i];
            sumR += d[2 * i + 1];
        }
        // No clipping, no offset, and the loudest 20 ms near the common level (the recipe's gain at most 12 dB down).
        Assert.True(peak < SoundRecipe.PeakLimit, $"peak {peak}");
        // The mean is taken for each channel alone, so opposite offsets in left and right cannot
        // cancel out.
        Assert.True(Math.Abs(sumL / frames) < 1e-3 && Math.Abs(sumR / frames) < 1e-3, "DC offset");
        var loud = LoudestWindowRms(d);
        // A factor of 0.25 is 20 * log10(0.25), about -12 dB, and 1.05 leaves five percent of room
        // above the target.
        Assert.InRange(loud, SoundRecipe.TargetRms * 0.25, SoundRecipe.TargetRms * 1.05);
        if (recipe.Loop)
        {
            // A loop joins its end to its start without a click.
            Assert.True(Math.Abs(d[^2] - d[0]) < 0.05f && Math.Abs(d[^1] - d[1]) < 0.05f, "seam");
        }
        else
        {
            // d[^2] and d[^1] are the left and right of the last frame. Playback stops there, so a
            // level left over would be heard as a click.
            Assert.True(Math.Abs(d[^2]) < 1e-3f && Math.Abs(d[^1]) < 1e-3f, "ends silent");
            Assert.True(Math.Abs(d[0]) < 1e-3f, "starts silent");
        }
    }

    /// <summary>
    /// Slides a window of 882 frames, 20 ms at 44.1 kHz, over the samples. The energy is kept as a
    /// running sum, so each frame is added once and taken off once instead of summing every window
    /// anew.
    /// </summary>
    private static double LoudestWindowRms(float[] d)
    {
        const int w = 882;
        var frames = d.Length / 2;
        double s = 0, best = 0;
        for (var i = 0; i < frames; i++)
        {
            // The 0.5 averages the two channels: a constant 0.5 in both adds 0.25 a frame, which
            // gives an RMS of 0.5.
            s += 0.5 * (d[2 * i] * d[2 * i] + d[2 * i + 1] * d[2 * i + 1]);
            // At i = 882 frame 0 leaves and frames 1 to 882 remain, so the window holds at most w
            // frames.
            if (i >= w) s -= 0.5 * (d[2 * (i - w)] * d[2 * (i - w)] + d[2 * (i - w) + 1] * d[2 * (i - w) + 1]);
            best = Math.Max(best, s);
        }
        // A sound shorter than the window is divided by its own length, or it would measure too
        // quiet.
        return Math.Sqrt(best / Math.Min(w, frames));
    }

    [Fact]
    public void A_one_shot_of_a_recipe_reaches_the_output_as_sound()
    {
        using var host = AudioFixtures.Host();
        var capture = new CaptureOutput();
        var system = AudioSystem.For(host.World);
        system.output = capture;
        var clip = system.GetClip("MergeTiled1")!;
        var fx = AudioFixtures.Source();

        fx.PlayOneShot(clip);
        // Runs 0.2 s past the end of the clip, so the one-shot is over and gone when oneShotCount
        // is read.
        host.StepSeconds(clip.length + 0.2f);

        Assert.True(capture.Rms > 0.005, $"rms {capture.Rms}");
        Assert.True(capture.Peak is > 0.05f and <= 1f);
        Assert.Equal(0, fx.oneShotCount);
        // Samples holds two floats a frame, so this shows that each frame the system advanced
        // reached the output once.
        Assert.Equal(capture.Samples.Count / 2, (int)system.framesAdvanced);
    }

    [Fact]
    public void A_wav_file_is_loaded_resampled_to_stereo_and_wins_over_a_recipe_of_the_same_name()
    {
        using var host = AudioFixtures.Host();
        using var assets = new TempAssets();
        // Half a second of mono 16-bit at 22.05 kHz, a constant half-level.
        assets.Write("Chime.wav", Wav16(22050, 1, Enumerable.Repeat((short)16384, 11025).ToArray()));
        // A complete recipe, so the wav must win by precedence and not because the other file
        // failed.
        assets.Write("Chime.json", """{ "voices": [ { "notes": [ [0, "C5", 2] ] } ] }""");
        var system = AudioSystem.For(host.World);
        system.assetsFolder = assets.Root;

        var clip = system.GetClip("Chime")!;

        Assert.Equal(0.5f, clip.length, 2);
        // Ten stereo frames from offset 100. The mono value 16384 / 32768 = 0.5 must stand in both
        // channels, and a C5 tone would not hold such a constant.
        var data = new float[20];
        Assert.True(clip.GetData(data, 100));
        Assert.All(data, s => Assert.Equal(0.5f, s, 3));
        Assert.Contains("Chime", system.ClipNames());
    }

    /// <summary>
    /// The wav row has the right opening marks but no usable chunks. The recipes fail one level
    /// deeper each time: syntax, no voices, a note that cannot be read.
    /// </summary>
    [Theory]
    [InlineData("Broken.wav", "RIFF....WAVEjunk", "cannot be played")]
    [InlineData("Broken.json", "{ nope", "not valid JSON")]
    [InlineData("Broken.json", """{ "voices": [] }""", "plays no notes")]
    [InlineData("Broken.json", """{ "voices": [ { "notes": [ [0, "H9", 1] ] } ] }""", "is not a note")]
    public void A_faulty_sound_file_is_reported_and_stays_silent(string file, string content, string message)
    {
        using var host = AudioFixtures.Host();
        using var assets = new TempAssets();
        assets.Write(file, Encoding.ASCII.GetBytes(content));
        var system = AudioSystem.For(host.World);
        system.assetsFolder = assets.Root;

        // A faulty file gives null and not an exception, so the log line is what tells the faults
        // apart.
        Assert.Null(system.GetClip("Broken"));
        Assert.True(host.LogLines.Contains(message, LogLevel.Error), message);
    }

    /// <summary>
    /// The backslash is refused even where the platform allows it in a file name.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void A_sound_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        using var host = AudioFixtures.Host();
        Assert.Null(AudioSystem.For(host.World).GetClip(name));
        Assert.True(host.LogLines.Contains("not a plain file name", LogLevel.Error));
    }

    /// <summary>
    /// The number is 12 * (octave + 1) plus the semitones above C, so F#3 is 12 * 4 + 6 = 54 and
    /// Bb1 is 12 * 2 + 10 = 34. A bare number is taken as it is.
    /// </summary>
    [Theory]
    [InlineData("C4", 60f)]
    [InlineData("A4", 69f)]
    [InlineData("F#3", 54f)]
    [InlineData("Bb1", 34f)]
    [InlineData("c-1", 0f)]
    [InlineData("72", 72f)]
    public void Note_names_give_their_midi_numbers(string text, float midi)
    {
        Assert.Equal(midi, SoundRecipe.ParsePitch(text));
    }

    [Fact]
    public void A_recipe_in_beats_lasts_its_bars_and_holds_extend_notes()
    {
        var errors = new List<string>();
        // A beat lasts 0.5 s at 120 bpm. With one beat a step, C4 and its two holds fill 0 to 1.5
        // s, the dot rests until 2.0 s, the chord sounds until 2.5 s and rests fill up the 4 s.
        var recipe = SoundRecipe.Parse("t", """
            { "bpm": 120, "length": 8, "loop": true,
              "voices": [ { "seq": "C4 - - . E4+G4 . . .", "step": 1, "sustain": 1, "decay": 0, "release": 0.01 } ] }
            """, errors.Add)!;

        Assert.Empty(errors);
        Assert.Equal(4 * AudioSystem.SampleRate, recipe.Frames); // 8 beats at 120 bpm
        var d = recipe.Render();
        // Adds the left samples of two neighbouring frames, so a single zero crossing does not
        // pass for silence.
        var at = (float t) => Math.Abs(d[2 * (int)(t * AudioSystem.SampleRate)]) + Math.Abs(d[2 * (int)(t * AudioSystem.SampleRate) + 2]);
        var window = (float t0, float t1) => Enumerable.Range((int)(t0 * 44100), (int)((t1 - t0) * 44100)).Max(i => Math.Abs(d[2 * i]));
        Assert.True(window(1.1f, 1.3f) > 0.05f);  // C4 held through its third beat
        // The rest begins at 1.5 s; the window opens at 1.6 s, when the release of 0.01 s is long
        // over.
        Assert.True(window(1.6f, 1.9f) < 0.01f);  // the rest
        Assert.True(window(2.1f, 2.4f) > 0.05f);  // the chord
        Assert.True(at(3.9f) < 0.01f);
    }

    private static byte[] Wav16(int rate, int channels, short[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first eight bytes: 36 more of header and two a sample,
        // so 22086 for 11025 samples.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // The format chunk has 16 bytes, and format 1 means plain PCM.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 44100 and 2 for mono at 22050 Hz.
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
