/*
 * Checks the sound names used by the game's source against the clips in assets/sounds. A regular
 * expression collects names written as literals in sound calls, a fixed list adds more, and the
 * theory gets one case per distinct name. Each case builds a fresh headless world with a
 * SoundManager and reads the clip's samples. A separate fact goes the other way, from the files of
 * the folder to the manager's table, then cross-fades between two real tracks. Both directions
 * depend on finding the repository root above the test binaries.
 */
using System.Text.RegularExpressions;
using Numbloom.Engine;
using Numbloom.Game.Core.Sound;

namespace Numbloom.Tests.Core.Sound;

/// <summary>The manager over the real sounds folder: every name the game asks for is a real, audible clip.</summary>
public partial class GameSoundNamesTests
{
    /// <summary>
    /// Names the source scan would miss when a call passes something other than a string literal.
    /// Add a name here if it reaches the manager through a variable or field.
    /// </summary>
    private static readonly string[] s_managerNames = ["MergeTiled1", "PopupOpen", "SelectItems", "TickingTimer", "LobbyMusic", "LevelMusic"];

    private static string RepoRoot()
    {
        // Climbs from the test output directory. Both assets/sounds and src must be present, so a
        // folder holding just one of them is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "sounds")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository root");
    }

    /// <summary>
    /// Group 1 is the clip name: soundManager?.Play("Beep") yields Beep. The opening bracket after
    /// the method name makes PlayLooping match as a whole and not as Play.
    /// </summary>
    [GeneratedRegex(@"(?:SoundManager\.Instance\??|\bsound\w*\??)\.(?:Play|PlayIfNotPlaying|PlayLooping|StopLoopingSound|Stop|PlayMusic)\(\s*""([^""]+)""")]
    private static partial Regex SoundCall();

    /// <summary>Every sound name written in a call in the game's code.</summary>
    public static IEnumerable<object[]> NamesInCode()
    {
        // The set merges repeated names, and ordinal order keeps the case order the same on every
        // machine.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot(), "src", "Numbloom.Game"), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in SoundCall().Matches(File.ReadAllText(file)))
                names.Add(m.Groups[1].Value);
        foreach (var n in s_managerNames) names.Add(n);
        return names.Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(NamesInCode))]
    public void Every_sound_the_game_names_is_a_clip_with_sound_in_it(string name)
    {
        using var host = new HeadlessHost();
        var sound = new GameObject("SoundManager").AddComponent<SoundManager>();
        // Asserted before the clip is fetched, so a missing file reports its name instead of a
        // null dereference below.
        Assert.True(sound.HasClip(name), $"'{name}' has no clip in assets/sounds");
        var clip = AudioSystem.For(host.World).GetClip(name)!;
        Assert.InRange(clip.length, 0.02f, 120f);
        // Samples are counted per channel, so the interleaved buffer needs samples times channels.
        var data = new float[clip.samples * clip.channels];
        Assert.True(clip.GetData(data, 0));
        Assert.True(data.Max(MathF.Abs) > 0.01f, $"'{name}' is silent");
    }

    [Fact]
    public void The_real_table_holds_every_file_of_the_sounds_folder_and_music_loops_from_its_remembered_place()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var files = Directory.EnumerateFiles(Path.Combine(RepoRoot(), "assets", "sounds"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).ToArray();
        var sound = new GameObject("SoundManager").AddComponent<SoundManager>();
        Assert.All(files, f => Assert.True(sound.HasClip(f!), f));
        Assert.False(host.LogLines.Contains("", LogLevel.Error));

        sound.PlayMusic("LobbyMusic", true, true, 0.5f);
        host.StepSeconds(3f);
        sound.PlayMusic("LevelMusic", true, true, 0.5f);
        // Thirty frames of 0.1 s put the lobby track near 3 s when the second call moves it to the
        // cross-fade source.
        Assert.Equal("LobbyMusic", sound.m_musicCrossFade!.clip!.name);
        Assert.InRange(sound.m_musicCrossFade.time, 2.9f, 3.1f);
    }
}
