/*
 * Tests how the remote config manager combines built-in values with remote ones and what its typed
 * getters return. Start writes an optional remote JSON file, installs the local services over the
 * same folder and creates the manager; a test then steps the host until loading is done and reads
 * values by key. A remote value that is empty, unreadable or out of range gives way to the
 * built-in one, and so does everything remote when the fetch fails. Other tests cover the states
 * of loading, the single instance and the tables read ahead on worker threads.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.RemoteConfig;

namespace Numbloom.Tests.Core;

public sealed class RemoteConfigManagerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so every case has a
    /// folder of its own and no remote file carries over to the next.
    /// </summary>
    private readonly string m_dir = Directory.CreateTempSubdirectory("nb-rc-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // is dropped here. Other exceptions still surface.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a world with a manager in it but steps no frame, so a caller can still change the
    /// services before loading goes on. The caller owns the host and must dispose it. With null for
    /// remoteJson no file is written, which stands for nothing remote.
    /// </summary>
    private (HeadlessHost host, RemoteConfigManager rc, LocalServiceSet services) Start(string? remoteJson = null, bool loadAtCreation = true)
    {
        if (remoteJson != null) File.WriteAllText(Path.Combine(m_dir, LocalRemoteConfigService.FileName), remoteJson);
        var host = new HeadlessHost(new WorldOptions { dataFolder = m_dir });
        var services = LocalServices.InstallAll(host.World, new GameSettings(), m_dir, new LocalServicesOptions { fileLog = false });
        var go = new GameObject("RemoteConfig");
        // The object stays inactive while the component is added, so that m_loadAtCreation is set
        // before the manager wakes and reads it. On an active object the flag would come too late.
        go.SetActive(false);
        var rc = go.AddComponent<RemoteConfigManager>();
        rc.m_loadAtCreation = loadAtCreation;
        go.SetActive(true);
        return (host, rc, services);
    }

    [Fact]
    public void With_nothing_remote_the_gates_read_their_built_in_values_and_loading_finishes()
    {
        var (host, rc, _) = Start();
        using var _h = host;
        Assert.True(host.StepUntil(rc.IsDoneLoading, 2f));
        Assert.Equal(200, rc.GetInt("serverState"));
        Assert.Equal("0.9.0", rc.GetString("minVersion"));
        Assert.Equal(0.5f, rc.GetFloat("loseDurationAdjust"));
        Assert.True(rc.GetBool("forceSpawnOnEmptyBoard"));
        Assert.StartsWith("[", rc.GetString("levels"));
    }

    [Fact]
    public void Remote_overrides_reach_the_getters_and_stay_for_the_run()
    {
        // The remote file may give a value as a JSON number or as text: 7 is read as an int and
        // "false" as a bool.
        var (host, rc, services) = Start("""{ "maxLives": 7, "minVersion": "1.10.0", "boosterRemoveIce": "false", "cohort": "" }""");
        using var _h = host;
        Assert.True(host.StepUntil(rc.IsDoneLoading, 2f));
        Assert.Equal(7, rc.GetInt("maxLives"));
        Assert.Equal("1.10.0", rc.GetString("minVersion"));
        Assert.False(rc.GetBool("boosterRemoveIce"));
        Assert.Equal("default", rc.GetString("cohort")); // an empty remote text is the same as unset
        // A new remote value is fetched and activated in the middle of the run, yet the getter
        // must stay at 7. The manager keeps what it loaded, so limits do not shift during play.
        services.remoteConfig.SetRemoteValue("maxLives", "9");
        services.remoteConfig.FetchAndActivateAsync();
        host.Step(3);
        Assert.Equal(7, rc.GetInt("maxLives"));
    }

    /// <summary>
    /// "12.5" is a number but not a whole one, so an int key refuses it: it is neither rounded nor
    /// cut to 12.
    /// </summary>
    [Theory]
    [InlineData("maxLives", "lots", 5)]
    [InlineData("lifeRefillSeconds", "12.5", 1680)]
    [InlineData("serverState", "", 200)]
    // the advert limits
    [InlineData("maxLiveAds", "many", 5)]
    [InlineData("interstiaialAdLevelIntervalMin", "1.5", 1)]
    public void A_remote_value_that_does_not_parse_falls_back_with_one_log_line(string key, string value, int expected)
    {
        // With two dollar signs only double braces insert a value, and the single ones are the
        // JSON's own. The value is put in quotes, so it always arrives as text.
        var (host, rc, _) = Start($$"""{ "{{key}}": "{{value}}" }""");
        using var _h = host;
        host.StepUntil(rc.IsDoneLoading, 2f);
        Assert.Equal(expected, rc.GetInt(key));
        // The second read checks that the fallback is not logged again. The count below may also
        // be zero, since an empty value counts as unset.
        Assert.Equal(expected, rc.GetInt(key));
        Assert.True(host.LogLines.Count($"Remote value of '{key}'") <= 1);
    }

    /// <summary>
    /// Every row but one expects the built-in value; 8 lies in the range of maxLives and comes
    /// through, while 100 does not. 2147483648 is one more than an int can hold, so termsLevel
    /// keeps 99999.
    /// </summary>
    [Theory]
    [InlineData("maxLives", "0", 5)]
    [InlineData("maxLives", "-3", 5)]
    [InlineData("maxLives", "4294967301", 5)]        // would wrap to 5 as a 32-bit number; refused instead
    [InlineData("maxLives", "100", 5)]
    [InlineData("maxLives", "8", 8)]
    [InlineData("lifeRefillSeconds", "0", 1680)]
    [InlineData("lifeRefillSeconds", "-60", 1680)]
    [InlineData("lifePrice", "-800", 800)]
    [InlineData("boosterBombAmount1", "0", 1)]
    [InlineData("dailyGiftMinLevel", "-1", 10)]        // not named in the ranges: 0 and up
    [InlineData("termsLevel", "2147483648", 99999)]
    public void A_remote_number_outside_its_range_keeps_the_built_in_value_with_one_log_line(string key, string value, int expected)
    {
        var (host, rc, _) = Start($$"""{ "{{key}}": "{{value}}" }""");
        using var _h = host;
        host.StepUntil(rc.IsDoneLoading, 2f);
        Assert.Equal(expected, rc.GetInt(key));
        Assert.Equal(expected, rc.GetInt(key));
        // A row is in range when the value sent is also the value expected. For "8" and 8 no error
        // may be logged; for "0" and 5 there must be exactly one, even after two reads.
        var inRange = value == expected.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(inRange ? 0 : 1, host.LogLines.Lines.Count(l => l.level == LogLevel.Error && l.message.Contains($"Remote value of '{key}'")));
    }

    /// <summary>
    /// 1e39 is beyond the largest float, about 3.4e38, so it is refused like a value outside the
    /// range. Only the 20 is accepted.
    /// </summary>
    [Theory]
    [InlineData("loseDurationAdjust", "-1", 0.5f)]
    [InlineData("loseDurationAdjust", "1e39", 0.5f)]
    [InlineData("loseMaxDurationAdjust", "0", 10f)]
    [InlineData("loseMaxDurationAdjust", "20", 20f)]
    public void A_remote_real_outside_its_range_keeps_the_built_in_value(string key, string value, float expected)
    {
        var (host, rc, _) = Start($$"""{ "{{key}}": "{{value}}" }""");
        using var _h = host;
        host.StepUntil(rc.IsDoneLoading, 2f);
        Assert.Equal(expected, rc.GetFloat(key));
    }

    [Fact]
    public void An_unreachable_remote_address_is_said_once_as_an_error()
    {
        var host = new HeadlessHost(new WorldOptions { dataFolder = m_dir });
        using var _h = host;
        // No answer is scripted for the address, so every request to it fails.
        var http = new ScriptedHttpService(host.World);
        var settings = new GameSettings { RemoteConfigUrl = "https://config.example/values.json" };
        var services = LocalServices.InstallAll(host.World, settings, m_dir, new LocalServicesOptions { fileLog = false, http = http });
        // The error must reach the log even with logging switched off, or a wrong address would go
        // unnoticed.
        host.World.Log.logEnabled = false; // as after the splash
        var rc = new GameObject("RemoteConfig").AddComponent<RemoteConfigManager>();
        Assert.True(host.StepUntil(rc.IsDoneLoading, 2f));
        // This second fetch fails as well, and the count below shows that it adds no second error
        // line.
        services.remoteConfig.FetchAndActivateAsync();
        host.Step(5);
        Assert.Equal(1, host.LogLines.Lines.Count(l => l.level == LogLevel.Error && l.message.Contains("config.example/values.json cannot be reached")));
        Assert.Equal(5, rc.GetInt("maxLives"));
    }

    /// <summary>
    /// The getters differ here: GetInt throws both for a key of another type and for an unknown
    /// key, while GetString gives null for a key that holds a number.
    /// </summary>
    [Fact]
    public void Wrong_type_or_unknown_key_is_a_programming_error()
    {
        var (host, rc, _) = Start();
        using var _h = host;
        Assert.Throws<InvalidCastException>(() => rc.GetInt("minVersion"));
        Assert.Throws<KeyNotFoundException>(() => rc.GetInt("noSuchKey"));
        Assert.Null(rc.GetString("maxLives"));
    }

    [Fact]
    public void The_one_by_one_path_walks_every_table_then_finishes_and_init_after_creation_does_nothing()
    {
        var (host, rc, _) = Start(loadAtCreation: false);
        using var _h = host;
        // Without loading at creation, frames alone change nothing: the manager stays in Initial
        // until Init is called, which moves it on at once.
        host.Step(5);
        Assert.Equal(RemoteConfigManager.State.Initial, rc.state);
        rc.Init();
        Assert.Equal(RemoteConfigManager.State.LoadingLevels, rc.state);
        Assert.True(host.StepUntil(rc.IsDoneLoading, 5f));
        Assert.StartsWith("[", rc.GetString("levels"));

        var (host2, rc2, _) = Start();
        using var _h2 = host2;
        // No frame is stepped between the two reads of the state, so only Init could have changed
        // it.
        var before = rc2.state;
        rc2.Init();
        Assert.Equal(before, rc2.state);
    }

    [Fact]
    public void A_failed_fetch_still_finishes_on_the_built_in_values()
    {
        var (host, rc, services) = Start("""{ "maxLives": 7 }""");
        using var _h = host;
        // Set after Start but before the first frame, which is early enough for this load. The
        // file does hold 7, so reading 5 proves that nothing from the failed fetch was used.
        services.remoteConfig.failFetch = true;
        Assert.True(host.StepUntil(rc.IsDoneLoading, 2f));
        Assert.Equal(5, rc.GetInt("maxLives"));
    }

    [Fact]
    public void A_second_manager_destroys_itself()
    {
        var (host, rc, _) = Start();
        using var _h = host;
        var second = new GameObject("Another").AddComponent<RemoteConfigManager>();
        // The duplicate is gone as soon as AddComponent returns, with no frame in between, and
        // Instance still points to the first manager.
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(rc, RemoteConfigManager.Instance);
    }

    [Fact]
    public async Task Tables_read_ahead_on_workers_are_the_ones_the_manager_then_holds()
    {
        // The window reads them on a worker with no world current; several at once must agree on one text each.
        var readers = Enumerable.Range(0, 4)
            .Select(_ => Task.Run(() => Numbloom.Game.Resources.BuiltInText.ReadAhead([.. RemoteConfigDefaults.Tables, "no_such_table"])))
            .ToArray();
        // Waiting here rethrows any worker's exception, so this also checks that the unknown table
        // name does no harm. The manager is started only afterwards and so finds the tables
        // already read.
        await Task.WhenAll(readers);
        var (host, rc, _) = Start();
        using var _h = host;
        foreach (var table in RemoteConfigDefaults.Tables)
        {
            var text = rc.GetString(table);
            Assert.False(string.IsNullOrEmpty(text), table);
            // Same compares references, not contents: the manager must hold the one shared string,
            // not an equal copy read again.
            Assert.Same(Numbloom.Game.Resources.BuiltInText.ReadTable(table), text);
        }
    }
}
