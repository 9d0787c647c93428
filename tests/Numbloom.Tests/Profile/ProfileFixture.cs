/*
 * Builds the world the profile tests run in: the fixture registers in-memory preferences with a
 * headless host, adds the components and swaps the manager's clock and outside services for
 * doubles. The recorders append calls to lists, the remote double answers from a dictionary, and
 * the cloud double holds each commit until the test answers it. A test adjusts the public fields,
 * loads a profile, acts, and then inspects the lists or the stored text.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Cat;

namespace Numbloom.Tests.Profile;

/// <summary>A headless world with a player manager over in-memory preferences, a hand-set clock and recording seams.</summary>
internal sealed class ProfileFixture : IDisposable
{
    public static readonly DateTime Start = new(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public readonly HeadlessHost Host = new();
    public readonly MemoryPreferences Prefs = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly RecordingMissions Missions = new();
    public readonly FakeRemote Remote = new();
    public readonly PlayerManager Manager;
    public DateTime now = Start;
    public bool serverTime = true;

    public ProfileFixture(FakeCloud? cloud = null)
    {
        // Registered before the components are added, so that a lookup made while they are created
        // or loaded already finds the in-memory store.
        Host.World.Services.Set<IPreferences>(Prefs);
        var go = new GameObject("PlayerManager");
        // Hat prizes name accessories of the built-in list.
        go.AddComponent<CatAccessoryManager>().Load();
        Manager = go.AddComponent<PlayerManager>();
        // The lambdas read the fields at each call, so a test moves time or withdraws the server
        // time by assigning now or serverTime later.
        Manager.clock = () => now;
        Manager.serverTimeKnown = () => serverTime;
        Manager.analytics = Analytics;
        Manager.dailyMissions = Missions;
        Manager.remoteConfig = Remote;
        if (cloud != null) Manager.cloudSave = cloud;
    }

    /// <summary>
    /// Usable only after a load has set the profile: the ! quiets the compiler and checks nothing
    /// at run time.
    /// </summary>
    public PlayerProfile Profile => Manager.playerProfile!;

    /// <summary>Loads a new profile and puts its refill clock on the fixture's clock.</summary>
    public PlayerProfile LoadNew()
    {
        var p = Manager.Load();
        p.LastRefillDate = now;
        return p;
    }

    public string? StoredText => Prefs.HasKey(PlayerManager.ProfileKey) ? Prefs.GetString(PlayerManager.ProfileKey) : null;

    public void Dispose() => Host.Dispose();
}

internal sealed class RecordingAnalytics : IProfileAnalytics
{
    public readonly List<(string name, Dictionary<string, object> data, bool engine, bool app, bool product, bool fromGame)> Events = new();
    public Guid? userId;
    public string? cohort;

    public void Send(string name, Dictionary<string, object> data, bool useEngineAnalytics, bool useAppAnalytics, bool useProductAnalytics, bool reportEventFromGame) =>
        Events.Add((name, data, useEngineAnalytics, useAppAnalytics, useProductAnalytics, reportEventFromGame));

    public void SetUserId(Guid id) => userId = id;
    public void SetCohort(string c) => cohort = c;

    public IEnumerable<string> Names => Events.Select(e => e.name);
}

internal sealed class RecordingMissions : IDailyMissionTracker
{
    public readonly List<(DailyMission.DailyMissionType type, int delta)> Calls = new();

    public void TrackProgress(DailyMission.DailyMissionType type, int delta, int extraNumber, string? extraString)
    {
        // Checked here rather than recorded, so a wrong argument fails at the tracking call
        // itself.
        Assert.Equal(-1, extraNumber);
        Assert.Null(extraString);
        Calls.Add((type, delta));
    }
}

internal sealed class FakeRemote : IProfileRemoteConfig
{
    public readonly Dictionary<string, int> Ints = new() { ["maxLives"] = 5, ["lifeRefillSeconds"] = 1680 };
    public readonly List<bool> Topics = new();

    public int GetInt(string key) => Ints.TryGetValue(key, out var v) ? v : 0;
    public string GetString(string key) => key == "cohort" ? "test-cohort" : "";
    public void SubscribeToTopic(bool subscribe) => Topics.Add(subscribe);
}

/// <summary>A cloud copy whose download and commits answer when the test says so.</summary>
internal sealed class FakeCloud : ICloudSave
{
    public bool available { get; set; } = true;
    public string? latestText { get; set; }
    public readonly List<(string text, Action<bool> done)> Commits = new();
    public int running;
    public int maxRunning;

    public void Commit(string text, Action<bool> done)
    {
        running++;
        maxRunning = Math.Max(maxRunning, running);
        // The count drops and the text is stored before done runs, so a callback may start the
        // next commit without raising maxRunning above 1, and it already sees the new latestText.
        // A failed commit leaves latestText as it was.
        void Answer(bool ok)
        {
            running--;
            if (ok) latestText = text;
            done(ok);
        }
        Commits.Add((text, Answer));
    }

    /// <summary>
    /// The index follows the order of the Commit calls, and answers may come in another order.
    /// Answer each commit once, since a second answer would lower running again.
    /// </summary>
    public void Finish(int index, bool ok = true) => Commits[index].done(ok);
}
