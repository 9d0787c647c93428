using Numbloom.Engine;
using Numbloom.Game.Level;
using Numbloom.Game.Resources;

namespace Numbloom.Tests.Level;

public class GameLevelManagerTests
{
    /// <summary>
    /// Levels 0 to 2 as compact text. The last one carries 11 coins, which is not the default of 5,
    /// so a test can tell that its value really came from this text.
    /// </summary>
    private static string ThreeLevels()
    {
        var levels = Enumerable.Range(0, 3).Select(i => LevelFixtures.Valid(i)).ToArray();
        levels[2].coins = 11;
        return GameLevelJson.WriteList(levels, indented: false);
    }

    /// <summary>
    /// Expects an open HeadlessHost, as each caller here has. The source is assigned after the
    /// component is added, which is early enough because it is not read before the first use or a
    /// Load. A null source means that there is no remote value.
    /// </summary>
    private static GameLevelManager NewManager(Func<string?>? source)
    {
        var manager = new GameObject("LevelManager").AddComponent<GameLevelManager>();
        manager.levelsSource = source;
        return manager;
    }

    [Fact]
    public void The_component_is_the_worlds_instance()
    {
        using var host = new HeadlessHost();
        var manager = NewManager(null);
        Assert.Same(manager, GameLevelManager.Instance);
    }

    [Fact]
    public void Worlds_reading_one_text_each_hold_their_own_levels()
    {
        var text = ThreeLevels();
        // Declared outside both worlds so that their records can be compared after the hosts are
        // disposed.
        GameLevel[] first, second;
        using (new HeadlessHost())
        {
            var manager = NewManager(() => text);
            manager.Load();
            first = manager.levels;
            // The editor changes levels in place; no other world may see it.
            first[2].coins = 99;
            first[2].missions![0].requirement = 77;
            first[2].tileProbability![0] = 0.5f;
        }
        using (var host = new HeadlessHost())
        {
            // Builds a new string object with equal content, so the second world's source does not
            // return the same reference as the first.
            var manager = NewManager(() => new string(text.AsSpan()));
            manager.Load();
            second = manager.levels;
            Assert.DoesNotContain(host.LogLines.Lines, l => l.level != LogLevel.Info);
        }
        Assert.Equal(3, second.Length);
        Assert.NotSame(first[2], second[2]);
        // 11 is the value from the text; 99 would mean that the first world's edit had come
        // through.
        Assert.Equal(11, second[2].coins);
        Assert.NotEqual(77, second[2].missions![0].requirement);
        // Compares the whole list with a fresh parse, which catches leaks in members not marked
        // above. Should that parse fail, the empty list makes the comparison fail as well.
        Assert.Equal(GameLevelJson.WriteList(GameLevelJson.TryParseList(text, out var fresh, out _) ? fresh : [], indented: false),
            GameLevelJson.WriteList(second, indented: false));
    }

    [Fact]
    public void The_list_is_read_once_on_first_use_and_kept()
    {
        using var host = new HeadlessHost();
        var reads = 0;
        var text = ThreeLevels();
        var manager = NewManager(() => { reads++; return text; });

        // Neither levels nor GetMaxLevel starts the read: before the first GetLevel they give an
        // empty array and null.
        Assert.Empty(manager.levels);
        Assert.Null(manager.GetMaxLevel());
        var first = manager.GetLevel(0);
        // The lambda captures the variable, so a second read would now see an empty list. Getting
        // the same object back shows that there was none.
        text = "[]";
        Assert.Same(first, manager.GetLevel(0));
        manager.GetLevel(2);
        Assert.Equal(1, reads);
        Assert.Equal(3, manager.levels.Length);

        text = GameLevelJson.WriteList([LevelFixtures.Valid(0)]);
        // An explicit Load does read the source again and replaces the list, here going from three
        // records to one.
        manager.Load();
        Assert.Single(manager.levels);
    }

    /// <summary>
    /// With three records the last index is 2, so the cases are the end itself, one past it and far
    /// past it.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(500)]
    public void An_index_at_or_past_the_end_gives_the_last_level(int index)
    {
        using var host = new HeadlessHost();
        var manager = NewManager(ThreeLevels);
        var last = manager.GetLevel(index);
        Assert.Equal(2, last.level);
        // GetMaxLevel has to come after GetLevel, since it gives null until the list has been
        // read.
        Assert.Same(manager.GetMaxLevel(), last);
    }

    [Fact]
    public void A_negative_index_gives_the_first_level()
    {
        using var host = new HeadlessHost();
        var manager = NewManager(ThreeLevels);
        // A negative index is clamped to 0, but unlike an index past the end it is also expected
        // to leave a warning in the log.
        Assert.Equal(0, manager.GetLevel(-1).level);
        Assert.True(host.LogLines.Contains("below 0", LogLevel.Warning));
    }

    [Fact]
    public void Without_a_remote_value_the_built_in_chapter_is_used()
    {
        using var host = new HeadlessHost();
        var manager = NewManager(null);
        Assert.Equal(0, manager.GetLevel(0).level);
        // The size of the built-in list is fixed here and in the fallback tests below, so adding
        // or removing built-in levels means changing each of these counts.
        Assert.Equal(250, manager.levels.Length);
        // Having no source is a normal state, so nothing above Info may be logged.
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level != LogLevel.Info);
    }

    /// <summary>
    /// One bad record rejects the whole remote list: in the fourth case record 0 has the right
    /// number of weights and a mission, yet record 1 sends the manager to the built-in list. The
    /// number -1 stands for the list as a whole.
    /// </summary>
    [Theory]
    [InlineData("[{\"level\": 0}, {\"level\": ", "Levels (remote): not valid JSON")]
    [InlineData("{\"levels\": []}", "Levels (remote): the text is a JSON object, not an array")]
    [InlineData("[]", "Levels (remote): record -1: the level list is empty")]
    [InlineData("[{\"level\": 0, \"tileProbability\": [1,1,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0], \"missions\": [{\"type\": 0, \"block\": 1, \"requirement\": 3}]}, {\"level\": \"x\"}]", "Levels (remote): record 1:")]
    [InlineData("[{\"level\": 0, \"tileProbability\": [1,1,1], \"missions\": [{\"type\": 0, \"block\": 1, \"requirement\": 3}]}]", "Levels (remote): record 0: tileProbability has 3 weights")]
    [InlineData("", "the \"levels\" value is empty")]
    public void A_bad_remote_list_is_reported_and_the_built_in_list_used(string remote, string logged)
    {
        using var host = new HeadlessHost();
        var manager = NewManager(() => remote);

        var level = manager.GetLevel(0);

        Assert.Equal(250, manager.levels.Length);
        Assert.Equal(0, level.level);
        // The assert message joins all logged lines, so a failure shows what was reported instead.
        Assert.True(host.LogLines.Contains(logged), string.Join("\n", host.LogLines.Lines.Select(l => l.message)));
    }

    [Fact]
    public void A_remote_source_that_throws_falls_back_too()
    {
        using var host = new HeadlessHost();
        // The exception must not reach the caller of GetLevel; its message goes to the log as an
        // error.
        var manager = NewManager(() => throw new InvalidOperationException("no config yet"));
        manager.GetLevel(0);
        Assert.Equal(250, manager.levels.Length);
        Assert.True(host.LogLines.Contains("no config yet", LogLevel.Error));
    }

    [Fact]
    public void With_no_usable_list_at_all_a_stand_in_level_is_played()
    {
        using var host = new HeadlessHost();
        var manager = NewManager(null);
        // Passes both texts directly. The second is valid JSON but holds no levels, so it is as
        // unusable as the first.
        manager.Load("not json", builtInJson: "[]");
        // Only one record exists, so index 3 is clamped to it.
        var level = manager.GetLevel(3);
        Assert.Single(manager.levels);
        Assert.DoesNotContain(LevelValidator.Validate(level, 0), i => i.isError);
        Assert.True(host.LogLines.Contains("no usable level list", LogLevel.Error));
    }

    [Fact]
    public void SetLevel_replaces_a_record_in_memory_and_refuses_a_bad_index()
    {
        using var host = new HeadlessHost();
        var reads = 0;
        var manager = NewManager(() => { reads++; return ThreeLevels(); });
        var tuned = LevelFixtures.Valid(1);
        tuned.roundDuration = 4.4f;

        // SetLevel is the first use here, so it has to read the list before it can replace a
        // record. The later GetLevel must not read again and lose the tuned record, hence the
        // single read.
        manager.SetLevel(1, tuned);
        Assert.Same(tuned, manager.GetLevel(1));
        Assert.Equal(1, reads);

        // Valid indices are 0 to 2. Index 3 is refused with an error and not appended, whereas
        // GetLevel would clamp it.
        manager.SetLevel(3, LevelFixtures.Valid(3));
        Assert.Equal(3, manager.levels.Length);
        Assert.True(host.LogLines.Contains("cannot set level 3 of 3", LogLevel.Error));
    }

    [Fact]
    public void Playing_a_clone_leaves_the_catalogue_as_it_was()
    {
        using var host = new HeadlessHost();
        // The two predefined cells give the play something to use up.
        var remote = LevelFixtures.Valid(0);
        remote.predefinedSpawn = [GameLevelMission.BlockType.Two, GameLevelMission.BlockType.Three];
        remote.predefinedSpawnExtraInfo = [0, 0];
        var manager = NewManager(() => GameLevelJson.WriteList([remote]));
        manager.GetLevel(0);
        // Taken from the loaded list, not from the remote record, so the comparison concerns only
        // what happens after loading.
        var before = GameLevelJson.WriteList(manager.levels);

        for (var play = 0; play < 2; play++)
        {
            var level = manager.GetLevel(0).Clone();
            // The second pass is the telling one: had the first pass cleared lists shared with the
            // catalogue, the count would be 0.
            Assert.Equal(2, level.predefinedSpawn!.Count);
            // What a play writes: the row time, the bonus answer and the used-up predefined cells.
            level.adjustedDuration = 6f;
            level.HasBonusMission();
            level.predefinedSpawn.Clear();
            level.predefinedSpawnExtraInfo!.Clear();
        }

        Assert.Equal(before, GameLevelJson.WriteList(manager.levels));
    }

    [Fact]
    public void The_built_in_text_is_found_by_its_file_name()
    {
        using var host = new HeadlessHost();
        Assert.StartsWith("[", BuiltInText.Read("levels.json"));
        // A missing name gives null and a logged error instead of an exception.
        Assert.Null(BuiltInText.Read("nothing.json"));
        Assert.True(host.LogLines.Contains("Built-in text \"nothing.json\" is missing.", LogLevel.Error));
    }
}
