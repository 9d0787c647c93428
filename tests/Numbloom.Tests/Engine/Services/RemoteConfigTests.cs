/*
 * Tests how LocalRemoteConfigService gathers values and when it makes them visible. A fetch reads
 * remote-config.json from the data folder, lays values from an optional web address over it and
 * scripted values over both, and GetValue then returns them as strings. Tasks complete while the
 * host is stepped, so tests start a task, step until it is done and only then read its result. A
 * false result means that something failed, which does not by itself mean that nothing was
 * activated.
 */
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class RemoteConfigTests
{
    /// <summary>The value of a task that must already have completed (on the game's thread, during a step).</summary>
    private static T ResultOf<T>(Task<T> task)
    {
        // Checked before Result is read, because Result on an unfinished task would block the very
        // thread that has to step the host, and the test would hang.
        Assert.True(task.IsCompletedSuccessfully);
        return task.Result;
    }

    private static bool StepUntil(HeadlessHost host, Func<bool> done)
    {
        // The file is read off the game's thread; give it real time between frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(2);
            host.Step();
        }
        // Asks once more after the loop, so a timeout of ten real seconds gives false and the
        // caller's assertion fails instead of the test running forever.
        return done();
    }

    [Fact]
    public void Overrides_come_from_remote_config_json_once_the_fetch_has_completed()
    {
        using var dir = new TempDir();
        // Holds one value of each JSON kind, with an empty string and a null among them, to show
        // how each is turned into text.
        File.WriteAllText(dir.File("remote-config.json"), """
            { "maxLives": 7, "minVersion": "1.2.0", "loseDurationAdjust": 0.75, "forceOpenBoxes": true,
              "offers": [{"id": "a"}], "cohort": "", "nothing": null }
            """);
        using var host = new HeadlessHost();
        var rc = new LocalRemoteConfigService(host.World, dir.path);

        var start = rc.StartAsync();
        Assert.False(start.IsCompleted);
        host.Step();
        Assert.Equal(DependencyStatus.Available, ResultOf(start));

        var fetch = rc.FetchAndActivateAsync();
        Assert.Equal("", rc.GetValue("maxLives")); // nothing is active before the fetch completes
        Assert.False(fetch.IsCompleted);
        Assert.True(StepUntil(host, () => fetch.IsCompleted));
        Assert.True(ResultOf(fetch));

        Assert.Equal("7", rc.GetValue("maxLives"));
        Assert.Equal("1.2.0", rc.GetValue("minVersion"));
        Assert.Equal("0.75", rc.GetValue("loseDurationAdjust"));
        Assert.Equal("true", rc.GetValue("forceOpenBoxes"));
        // Arrays come back as compact JSON: the space after the colon in the file is gone.
        Assert.Equal("[{\"id\":\"a\"}]", rc.GetValue("offers"));
        Assert.Equal("", rc.GetValue("cohort"));
        // A null value, an empty string and a key that was not set all read as "", so callers
        // cannot tell them apart.
        Assert.Equal("", rc.GetValue("nothing"));
        Assert.Equal("", rc.GetValue("neverSet"));
    }

    [Fact]
    public void The_fetch_completes_on_the_games_thread()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var rc = new LocalRemoteConfigService(host.World, dir.path);
        var thread = -1;
        // ExecuteSynchronously lets the continuation run on the thread that completes the fetch,
        // so the recorded id is that thread's. Without it, the continuation could be queued to the
        // thread pool and the test would measure the wrong thread.
        var fetch = rc.FetchAndActivateAsync().ContinueWith(_ => thread = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        Assert.True(StepUntil(host, () => fetch.IsCompleted));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    /// <summary>
    /// The first text is not valid JSON. The second is valid but has an array at the top where an
    /// object is needed, and it must fail in the same way.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[\"maxLives\", 7]")]
    public void An_unreadable_file_fails_the_fetch_and_leaves_every_key_unset(string text)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("remote-config.json"), text);
        using var host = new HeadlessHost();
        var rc = new LocalRemoteConfigService(host.World, dir.path);
        var fetch = rc.FetchAndActivateAsync();
        Assert.True(StepUntil(host, () => fetch.IsCompleted));
        Assert.False(ResultOf(fetch));
        Assert.Equal("", rc.GetValue("maxLives"));
        Assert.True(host.LogLines.Contains("remote-config.json", LogLevel.Error));
    }

    [Fact]
    public void Values_from_the_settings_address_lie_over_the_file_and_scripted_values_over_both()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("remote-config.json"), "{\"maxLives\": 7, \"lifePrice\": 900, \"cohort\": \"file\"}");
        using var host = new HeadlessHost();
        var http = new ScriptedHttpService(host.World).Answer("https://rc.example/values.json", 200, "{\"maxLives\": \"8\", \"cohort\": \"web\"}");
        var rc = new LocalRemoteConfigService(host.World, dir.path, "https://rc.example/values.json", http);
        // Set before the fetch, yet it must still win over what the fetch brings in. The expected
        // layers are: cohort goes from file to web to test, maxLives from 7 to 8, and lifePrice
        // stays 900 because only the file has it.
        rc.SetRemoteValue("cohort", "test");
        var fetch = rc.FetchAndActivateAsync();
        Assert.True(StepUntil(host, () => fetch.IsCompleted));
        Assert.True(ResultOf(fetch));
        Assert.Equal("8", rc.GetValue("maxLives"));
        Assert.Equal("900", rc.GetValue("lifePrice"));
        Assert.Equal("test", rc.GetValue("cohort"));
    }

    [Fact]
    public void An_unreachable_address_still_activates_the_file_but_reports_the_failure()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("remote-config.json"), "{\"maxLives\": 7}");
        using var host = new HeadlessHost();
        var http = new ScriptedHttpService(host.World); // answers nothing: no connection
        var rc = new LocalRemoteConfigService(host.World, dir.path, "https://rc.example/values.json", http);
        var fetch = rc.FetchAndActivateAsync();
        Assert.True(StepUntil(host, () => fetch.IsCompleted));
        // The result is false because the address failed, while the file's value is active all the
        // same.
        Assert.False(ResultOf(fetch));
        Assert.Equal("7", rc.GetValue("maxLives"));
    }

    [Fact]
    public void A_scripted_start_failure_and_fetch_failure_are_reported()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var rc = new LocalRemoteConfigService(host.World, dir.path) { startStatus = DependencyStatus.UnavailableMissing, failFetch = true };
        rc.SetRemoteValue("maxLives", "9");
        var start = rc.StartAsync();
        var fetch = rc.FetchAndActivateAsync();
        // One step is enough for both tasks here, so the polling helper is not needed.
        host.Step();
        Assert.Equal(DependencyStatus.UnavailableMissing, ResultOf(start));
        Assert.False(ResultOf(fetch));
        // The scripted 9 stays invisible, since a fetch made to fail by failFetch does not
        // activate scripted values either.
        Assert.Equal("", rc.GetValue("maxLives"));
    }
}
