using System.Text.Json.Nodes;

namespace Numbloom.Engine;

/// <summary>The result of the remote services' dependency check.</summary>
public enum DependencyStatus { Available, UnavailableMissing, UnavailableOther }

/// <summary>The remote-configuration service: values by key, fetched and activated once per run.</summary>
public interface IRemoteConfigService
{
    /// <summary>Checks the service's dependencies and starts it; completes on the game's thread.</summary>
    Task<DependencyStatus> StartAsync();

    /// <summary>Fetches the remote values and makes them active; true when every source answered. Completes on the game's thread.</summary>
    Task<bool> FetchAndActivateAsync();

    /// <summary>The active remote value of <paramref name="key"/>; the empty text when it is not set.</summary>
    string GetValue(string key);
}

/// <summary>
/// The local remote configuration: values from remote-config.json in the data folder (an object of key to value;
/// strings as they stand, numbers, booleans, objects and arrays as their JSON text), then from an HTTPS address of
/// the settings when one is set, then from values a test scripts. The fetch completes on a later frame.
/// </summary>
public sealed class LocalRemoteConfigService : IRemoteConfigService
{
    public const string FileName = "remote-config.json";

    private readonly GameWorld m_world;
    private readonly string m_file;
    private readonly string m_url;
    private readonly IHttpService? m_http;
    private readonly Dictionary<string, string> m_scripted = new(StringComparer.Ordinal);
    private Dictionary<string, string> m_active = new(StringComparer.Ordinal);

    public LocalRemoteConfigService(GameWorld world, string dataFolder, string remoteUrl = "", IHttpService? http = null)
    {
        m_world = world;
        m_file = Path.Combine(dataFolder, FileName);
        m_url = remoteUrl ?? "";
        m_http = http;
    }

    /// <summary>What <see cref="StartAsync"/> answers (tests set Unavailable to see the failure path).</summary>
    public DependencyStatus startStatus { get; set; } = DependencyStatus.Available;

    /// <summary>When true every fetch fails and nothing new is activated.</summary>
    public bool failFetch { get; set; }

    private bool m_unreachableLogged;

    public bool isStarted { get; private set; }

    public int fetchCount { get; private set; }

    /// <summary>The values active now.</summary>
    public IReadOnlyDictionary<string, string> activeValues => m_active;

    /// <summary>A value the next fetch brings, over the file and the address.</summary>
    public void SetRemoteValue(string key, string value) => m_scripted[key] = value;

    public Task<DependencyStatus> StartAsync()
    {
        var done = new TaskCompletionSource<DependencyStatus>();
        ServiceClock.NextFrame(m_world, () =>
        {
            isStarted = startStatus == DependencyStatus.Available;
            done.SetResult(startStatus);
        });
        return done.Task;
    }

    public Task<bool> FetchAndActivateAsync()
    {
        fetchCount++;
        var done = new TaskCompletionSource<bool>();
        if (failFetch)
        {
            ServiceClock.NextFrame(m_world, () =>
            {
                m_world.Log.Write(LogLevel.Warning, "Remote configuration: the fetch failed.");
                done.SetResult(false);
            });
            return done.Task;
        }
        // The file is small: read it now and answer on a later frame, so a run is the same every time.
        var fromFile = ReadFile(out var fileOk);
        ServiceClock.NextFrame(m_world, () => AfterFile(fromFile, fileOk, done));
        return done.Task;
    }

    private void AfterFile(Dictionary<string, string> values, bool ok, TaskCompletionSource<bool> done)
    {
        if (m_url.Length == 0 || m_http == null)
        {
            Activate(values, ok, done);
            return;
        }
        m_http.Get(m_url, response =>
        {
            if (!response.isSuccess)
            {
                // Said once, and as an error: warnings are off by the time the fetch answers.
                if (!m_unreachableLogged) m_world.Log.Write(LogLevel.Error, $"Remote configuration: {m_url} cannot be reached ({response}); the local and built-in values stay.");
                m_unreachableLogged = true;
                Activate(values, false, done);
                return;
            }
            if (Json.ParseObject(response.text) is not { } obj)
            {
                if (!m_unreachableLogged) m_world.Log.Write(LogLevel.Error, $"Remote configuration: {m_url} did not answer a JSON object; the local and built-in values stay.");
                m_unreachableLogged = true;
                Activate(values, false, done);
                return;
            }
            foreach (var (k, v) in obj) values[k] = Json.ValueText(v);
            Activate(values, ok, done);
        });
    }

    private void Activate(Dictionary<string, string> values, bool ok, TaskCompletionSource<bool> done)
    {
        foreach (var (k, v) in m_scripted) values[k] = v;
        m_active = values;
        m_world.Log.Write(LogLevel.Info, $"Remote configuration: {values.Count} values active.");
        done.SetResult(ok);
    }

    private Dictionary<string, string> ReadFile(out bool ok)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        ok = true;
        try
        {
            if (!File.Exists(m_file)) return values;
            var text = File.ReadAllText(m_file);
            if (Json.ParseNode(text) is not JsonObject obj)
            {
                ok = false;
                m_world.Log.Write(LogLevel.Error, $"Remote configuration: {m_file} is not a JSON object; its values are ignored.");
                return values;
            }
            foreach (var (k, v) in obj) values[k] = Json.ValueText(v);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ok = false;
            m_world.Log.Write(LogLevel.Error, $"Remote configuration: {m_file} cannot be read: {e.Message}");
        }
        return values;
    }

    public string GetValue(string key) => m_active.TryGetValue(key, out var v) ? v : "";
}
