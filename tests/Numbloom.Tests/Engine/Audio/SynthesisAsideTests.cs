using Numbloom.Engine;

namespace Numbloom.Tests.Engine.Audio;

/// <summary>Sounds made on background threads ahead of play, and a mixer that never makes one itself.</summary>
public class SynthesisAsideTests
{
    [Fact]
    public async Task Every_sound_of_the_folder_is_made_ahead_and_the_game_gets_the_same_clips()
    {
        using var host = AudioFixtures.Host();
        using var assets = new TempAssets();
        // Copies of their own, so no other test has made them already.
        assets.Write("Tune.json", File.ReadAllText(Path.Combine(TempAssets.RealSounds, "LobbyMusic.json")));
        assets.Write("Tap.json", File.ReadAllText(Path.Combine(TempAssets.RealSounds, "TapTiled.json")));
        assets.Write("Broken.json", "{ not a recipe");
        var system = AudioSystem.For(host.World);
        system.assetsFolder = assets.Root;
        system.output = new CaptureOutput();

        await system.PrepareAll(2).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(system.synthesisAside);
        Assert.True(system.GetClip("Tune")!.isLoaded);
        Assert.True(system.GetClip("Tap")!.isLoaded);
        // The broken file is left to the game's own request, which reports it once.
        Assert.Null(system.GetClip("Broken"));
        Assert.True(host.LogLines.Contains("not valid JSON", LogLevel.Error));
        Assert.Equal(1, host.LogLines.Count("Broken"));
    }

    [Theory]
    [InlineData(false)] // music: the clip of the source
    [InlineData(true)]  // an effect: a one-shot
    public async Task A_sound_whose_clip_is_still_being_made_waits_at_its_start_instead_of_being_made_in_the_frame(bool oneShot)
    {
        using var host = AudioFixtures.Host();
        using var assets = new TempAssets();
        var system = AudioSystem.For(host.World);
        system.assetsFolder = assets.Root;
        var capture = new CaptureOutput();
        system.output = capture;
        await system.PrepareAll(1).WaitAsync(TimeSpan.FromSeconds(10)); // an empty folder: only the mode changes

        using var gate = new ManualResetEventSlim();
        var frames = 3 * AudioFixtures.FrameSamples;
        var clip = new AudioClip("Slow", frames, () =>
        {
            gate.Wait(TimeSpan.FromSeconds(5)); // a mixer that waited for it fails below rather than hanging
            var data = new float[frames * 2];
            Array.Fill(data, 0.5f);
            return data;
        });
        var making = Task.Run(clip.LoadAudioData);
        var source = AudioFixtures.Source();
        if (oneShot) source.PlayOneShot(clip);
        else
        {
            source.clip = clip;
            source.Play();
        }

        host.Step(2);

        Assert.Equal(0f, capture.Peak);
        Assert.False(clip.isLoaded);
        if (!oneShot) Assert.Equal(0f, source.time);

        gate.Set();
        await making.WaitAsync(TimeSpan.FromSeconds(10));
        capture.Samples.Clear();
        host.Step(1);

        Assert.Equal(0.5f, capture.Left(0), 3);
        Assert.Equal(0.5f, capture.Left(AudioFixtures.FrameSamples - 1), 3);
        if (!oneShot) Assert.Equal(AudioFixtures.Frame, source.time, 3);
    }
}
