using System.Globalization;
using System.Text.Json.Nodes;

namespace Numbloom.Engine;

/// <summary>The engine's analytics service: named events with at most 10 parameters.</summary>
public interface IEngineAnalytics
{
    void CustomEvent(string name, IDictionary<string, object?>? parameters = null);
}

/// <summary>One typed parameter of the app analytics service.</summary>
public readonly struct AnalyticsParameter
{
    public enum Kind { Integer, Float, Text }

    private AnalyticsParameter(string name, Kind kind, long integer, double real, string? text)
    {
        this.name = name;
        this.kind = kind;
        this.integer = integer;
        this.real = real;
        this.text = text;
    }

    public string name { get; }
    public Kind kind { get; }
    public long integer { get; }
    public double real { get; }
    public string? text { get; }

    public static AnalyticsParameter Integer(string name, long value) => new(name, Kind.Integer, value, 0, null);
    public static AnalyticsParameter Float(string name, double value) => new(name, Kind.Float, 0, value, null);
    public static AnalyticsParameter Text(string name, string value) => new(name, Kind.Text, 0, 0, value);

    public object? value => kind switch { Kind.Integer => integer, Kind.Float => real, _ => text };

    public override string ToString() => $"{name}={Convert.ToString(value, CultureInfo.InvariantCulture)}";
}

/// <summary>The app analytics service: events with typed parameters.</summary>
public interface IAppAnalytics
{
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}

/// <summary>The product analytics client.</summary>
public interface IProductAnalytics
{
    bool isInitialized { get; }

    /// <summary>Starts the client with its API key (the key is never written anywhere).</summary>
    void Init(string apiKey);

    /// <summary>Switches the client's own log lines on or off.</summary>
    void SetLogging(bool enabled);

    void SetUserId(string userId);
    void SetUserProperty(string name, string value);
    void LogEvent(string name, IDictionary<string, object?>? data);
    void LogRevenue(string productId, int quantity, double price);
}

/// <summary>One call that reached a local analytics sink.</summary>
public sealed record AnalyticsRecord(string sink, string type, string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
{
    public object? this[string key] => parameters.FirstOrDefault(p => p.Key == key).Value;

    public bool Has(string key) => parameters.Any(p => p.Key == key);
}

/// <summary>
/// What the three local sinks share: every call is kept in memory for tests and, with a file, appended to it as one
/// JSON line (time, type, name, parameters).
/// </summary>
public abstract class LocalAnalyticsSink
{
    private readonly object m_lock = new();
    private readonly List<AnalyticsRecord> m_records = new();
    private readonly string? m_file;
    private bool m_fileBroken;

    protected LocalAnalyticsSink(string sink, string? file, Logger? log)
    {
        this.sink = sink;
        m_file = file;
        this.log = log;
    }

    /// <summary>The file name of each sink under the data folder's analytics/.</summary>
    public static string FileFor(string dataFolder, string sink) => Path.Combine(dataFolder, "analytics", sink + ".jsonl");

    public string sink { get; }
    protected Logger? log { get; }

    /// <summary>Everything this sink received, oldest first.</summary>
    public IReadOnlyList<AnalyticsRecord> records
    {
        get { lock (m_lock) return m_records.ToArray(); }
    }

    /// <summary>The received events of one name.</summary>
    public IReadOnlyList<AnalyticsRecord> EventsNamed(string name) => records.Where(r => r.type == "event" && r.name == name).ToArray();

    public void Clear()
    {
        lock (m_lock) m_records.Clear();
    }

    protected void Record(string type, string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        var r = new AnalyticsRecord(sink, type, name, parameters);
        lock (m_lock)
        {
            m_records.Add(r);
            if (m_file == null || m_fileBroken) return;
            try
            {
                var line = new JsonObject
                {
                    ["time"] = DateTime.UtcNow.ToString(Json.DateTimeConverter.Format, CultureInfo.InvariantCulture),
                    ["type"] = type,
                    ["name"] = name,
                    ["params"] = ToJson(parameters),
                };
                var dir = Path.GetDirectoryName(m_file);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.AppendAllText(m_file, line.ToJsonString(Json.Compact) + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_fileBroken = true;
                Warn($"Analytics file {m_file} cannot be written ({e.Message}); events are kept in memory only.");
            }
        }
    }

    protected void Warn(string message)
    {
        if (log != null) log.Write(LogLevel.Warning, message);
        else Debug.LogWarning(message);
    }

    protected void Info(string message)
    {
        if (log != null) log.Write(LogLevel.Info, message);
        else Debug.Log(message);
    }

    private static JsonObject ToJson(IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        var o = new JsonObject();
        foreach (var (k, v) in parameters) o[k] = ToNode(v);
        return o;
    }

    internal static JsonNode? ToNode(object? v) => v switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        int or long or short or byte or sbyte or ushort or uint => JsonValue.Create(Convert.ToInt64(v, CultureInfo.InvariantCulture)),
        ulong u => JsonValue.Create(u),
        // A float goes through its shortest text so 4.99f is written 4.99, not 4.989999771118164.
        float f => float.IsFinite(f) ? JsonValue.Create(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture)),
        double d => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture)),
        decimal m => JsonValue.Create(m),
        Guid g => JsonValue.Create(g.ToString("D")),
        DateTime t => JsonValue.Create(t.ToString(Json.DateTimeConverter.Format, CultureInfo.InvariantCulture)),
        Enum e => JsonValue.Create(e.ToString()),
        _ => JsonValue.Create(Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""),
    };

    protected static IReadOnlyList<KeyValuePair<string, object?>> Copy(IDictionary<string, object?>? data) =>
        data == null ? Array.Empty<KeyValuePair<string, object?>>() : data.ToArray();
}

/// <summary>The local engine analytics: at most 10 parameters per event, as the real service allows.</summary>
public sealed class LocalEngineAnalytics : LocalAnalyticsSink, IEngineAnalytics
{
    public const int MaxParameters = 10;

    /// <summary>A sink writing to <paramref name="file"/> (null: memory only).</summary>
    public LocalEngineAnalytics(string? file = null, Logger? log = null) : base("engine", file, log) { }

    public void CustomEvent(string name, IDictionary<string, object?>? parameters = null)
    {
        var all = Copy(parameters);
        if (all.Count > MaxParameters)
        {
            Warn($"Engine analytics event '{name}' has {all.Count} parameters; only the first {MaxParameters} are kept.");
            all = all.Take(MaxParameters).ToArray();
        }
        Record("event", name, all);
    }
}

/// <summary>The local app analytics.</summary>
public sealed class LocalAppAnalytics : LocalAnalyticsSink, IAppAnalytics
{
    public LocalAppAnalytics(string? file = null, Logger? log = null) : base("app", file, log) { }

    public void LogEvent(string name, params AnalyticsParameter[] parameters) =>
        Record("event", name, (parameters ?? []).Select(p => new KeyValuePair<string, object?>(p.name, p.value)).ToArray());
}

/// <summary>The local product analytics client. Calls before <see cref="Init"/> are dropped with a warning, as the real client would ignore them.</summary>
public sealed class LocalProductAnalytics : LocalAnalyticsSink, IProductAnalytics
{
    private bool m_logging = true;

    public LocalProductAnalytics(string? file = null, Logger? log = null) : base("product", file, log) { }

    public bool isInitialized { get; private set; }

    /// <summary>Whether a non-empty key was given to <see cref="Init"/> (the key itself is not kept).</summary>
    public bool hasApiKey { get; private set; }

    public string? userId { get; private set; }

    public void Init(string apiKey)
    {
        if (isInitialized) return;
        isInitialized = true;
        hasApiKey = !string.IsNullOrEmpty(apiKey);
        if (!hasApiKey) Warn("Product analytics started without an API key.");
        Record("init", "", Array.Empty<KeyValuePair<string, object?>>());
    }

    public void SetLogging(bool enabled) => m_logging = enabled;

    public void SetUserId(string userId)
    {
        if (!Ready("SetUserId")) return;
        this.userId = userId;
        Record("userId", userId, Array.Empty<KeyValuePair<string, object?>>());
    }

    public void SetUserProperty(string name, string value)
    {
        if (!Ready("SetUserProperty")) return;
        Record("userProperty", name, [new KeyValuePair<string, object?>("value", value)]);
    }

    public void LogEvent(string name, IDictionary<string, object?>? data)
    {
        if (!Ready("LogEvent")) return;
        Record("event", name, Copy(data));
        if (m_logging) Info($"Product analytics event {name}");
    }

    public void LogRevenue(string productId, int quantity, double price)
    {
        if (!Ready("LogRevenue")) return;
        Record("revenue", productId, [new("quantity", quantity), new("price", price)]);
        if (m_logging) Info($"Product analytics revenue {productId}");
    }

    private bool Ready(string call)
    {
        if (isInitialized) return true;
        Warn($"Product analytics {call} before Init; it is dropped.");
        return false;
    }
}
