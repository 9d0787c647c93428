/*
 * Routes each analytics event to an engine, an app and a product service, and a service gets it
 * only if the sender's flag and the remote switch both allow it. Send either delivers at once or,
 * during a level, parks the event in queues that ReportGameEvents later empties through Deliver.
 * The product branch goes through ProductAnalyticsManager, which starts its client in Awake and
 * passes on user id, cohort, events and revenue. Both managers are per-world singletons, and a
 * second copy destroys itself in Awake.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;

namespace Numbloom.Game.Core.Analytics;

/// <summary>
/// Hands every analytics event to up to three services, each switchable remotely. Events sent during a level wait
/// until it ends, unless the sender marks them as level events.
/// </summary>
public sealed class AnalyticsManager : Component, IProfileAnalytics
{
    public static AnalyticsManager? Instance
    {
        get => GameWorld.Current.GetSingleton<AnalyticsManager>();
        private set => GameWorld.Current.SetSingleton(value);
    }

    /// <summary>
    /// These four queues run in parallel: the nth entry of each belongs to the same event. Whatever
    /// adds to or takes from one must do the same to the others, or flags end up on the wrong
    /// events.
    /// </summary>
    private readonly Queue<(string name, Dictionary<string, object>? data)> m_eventsToReportAfterGame = new();
    private readonly Queue<bool> m_useEngine = new();
    private readonly Queue<bool> m_useApp = new();
    private readonly Queue<bool> m_useProduct = new();

    /// <summary>Whether a level is being played (then events wait); the game manager by default.</summary>
    public Func<bool>? levelCheck;

    public int queuedCount => m_eventsToReportAfterGame.Count;

    protected override void Awake()
    {
        var existing = Instance;
        if (existing != null && existing != this && !existing.IsDestroyed)
        {
            // The registered copy stays in place; this one leaves before it touches the singleton
            // or the services.
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        GameWorld.Current.Services.Set<IProfileAnalytics>(this);
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate also gets here, and the check keeps it from clearing the copy that
        // is still in use.
        if (Instance == this) Instance = null;
    }

    // Held-back events would be lost when the game closes mid-level; send them on the way out.
    protected override void OnApplicationQuit() => ReportGameEvents();

    /// <summary>
    /// With no manager in the current world the event is dropped. Null data is allowed, as Send and
    /// Deliver both handle it.
    /// </summary>
    public static void SendEvent(string name, Dictionary<string, object>? data, bool useEngineAnalytics, bool useAppAnalytics,
        bool useProductAnalytics, bool reportEventFromGame) =>
        Instance?.Send(name, data!, useEngineAnalytics, useAppAnalytics, useProductAnalytics, reportEventFromGame);

    public void Send(string name, Dictionary<string, object> data, bool useEngineAnalytics, bool useAppAnalytics,
        bool useProductAnalytics, bool reportEventFromGame)
    {
        // A set levelCheck decides alone; otherwise the game manager is asked, and without one the
        // event counts as outside a level and goes out at once.
        if (!reportEventFromGame && (levelCheck?.Invoke() ?? GameMgr.Instance?.IsInGame() ?? false))
        {
            // A copy: the sender may reuse its map before the level ends.
            m_eventsToReportAfterGame.Enqueue((name, data == null ? null : new Dictionary<string, object>(data)));
            // Only the sender's flags are stored. The remote switches are read at delivery, so a
            // change made during the level applies to held-back events too.
            m_useEngine.Enqueue(useEngineAnalytics);
            m_useApp.Enqueue(useAppAnalytics);
            m_useProduct.Enqueue(useProductAnalytics);
            return;
        }
        Deliver(name, data, useEngineAnalytics, useAppAnalytics, useProductAnalytics);
    }

    /// <summary>Sends every held-back event, oldest first.</summary>
    public void ReportGameEvents()
    {
        // The level state is not checked here, so the caller chooses the moment. Deliver catches
        // exceptions, so one failing event does not stop those behind it.
        while (m_eventsToReportAfterGame.Count > 0)
        {
            var (name, data) = m_eventsToReportAfterGame.Dequeue();
            Deliver(name, data, m_useEngine.Dequeue(), m_useApp.Dequeue(), m_useProduct.Dequeue());
        }
    }

    /// <summary>
    /// Without a remote config manager every service counts as switched on.
    /// </summary>
    private static bool Switch(string key) => RemoteConfigManager.Instance?.GetBool(key) ?? true;

    private static void Deliver(string name, Dictionary<string, object>? data, bool engine, bool app, bool product)
    {
        var services = GameWorld.Current.Services;
        try
        {
            if (engine && Switch(RemoteConfigDefaults.EngineAnalyticsKey))
            {
                var sink = services.Get<IEngineAnalytics>();
                if (sink != null)
                {
                    // The engine service gets at most ten entries: a map of 12 is cut to the first
                    // ten enumerated, while null data sends the name alone.
                    if (data == null) sink.CustomEvent(name);
                    else if (data.Count > 10) sink.CustomEvent(name, data.Take(10).ToDictionary(p => p.Key, p => (object?)p.Value));
                    else sink.CustomEvent(name, data.ToDictionary(p => p.Key, p => (object?)p.Value));
                }
            }
            if (app && Switch(RemoteConfigDefaults.AppAnalyticsKey))
            {
                var sink = services.Get<IAppAnalytics>();
                if (sink != null)
                {
                    if (data is { Count: > 0 })
                    {
                        // The price is written into the map itself, so the product service, which
                        // comes later, receives "value" as well.
                        if (name == "BoughtIAP" && data.TryGetValue("dollarPrice", out var price)) data["value"] = Convert.ToDouble(price);
                        sink.LogEvent(name, data.Select(p => ToParameter(p.Key, p.Value)).ToArray());
                    }
                    else sink.LogEvent(name);
                }
            }
            if (product && Switch(RemoteConfigDefaults.ProductAnalyticsKey))
                ProductAnalyticsManager.Instance?.LogEvent(name, data);
        }
        catch (Exception e)
        {
            Debug.LogError("Error reporting Analytics for event: " + name + " Exception: " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Whole numbers and booleans become integers (true gives 1), fractions become doubles, and any
    /// other type, such as a Guid or null, is sent as the text "unknown".
    /// </summary>
    private static AnalyticsParameter ToParameter(string key, object? value) => value switch
    {
        bool b => AnalyticsParameter.Integer(key, b ? 1 : 0),
        int i => AnalyticsParameter.Integer(key, i),
        long l => AnalyticsParameter.Integer(key, l),
        float f => AnalyticsParameter.Float(key, f),
        double d => AnalyticsParameter.Float(key, d),
        decimal m => AnalyticsParameter.Float(key, (double)m),
        string s => AnalyticsParameter.Text(key, s),
        _ => AnalyticsParameter.Text(key, "unknown"),
    };

    void IProfileAnalytics.SetUserId(Guid userId) => ProductAnalyticsManager.Instance?.SetUserId(userId);

    void IProfileAnalytics.SetCohort(string cohort) => ProductAnalyticsManager.Instance?.SetCohort(cohort);
}

/// <summary>The product analytics client: started once per run with the key from the settings.</summary>
public sealed class ProductAnalyticsManager : Component
{
    /// <summary>
    /// Kept in the world rather than on the component, so a manager created again later finds the
    /// client already started and the user id known.
    /// </summary>
    private sealed class RunState
    {
        public bool initialized;
        public Guid userId;
    }

    public static ProductAnalyticsManager? Instance
    {
        get => GameWorld.Current.GetSingleton<ProductAnalyticsManager>();
        private set => GameWorld.Current.SetSingleton(value);
    }

    private static RunState State
    {
        get
        {
            var w = GameWorld.Current;
            var s = w.GetSingleton<RunState>();
            if (s == null)
            {
                s = new RunState();
                w.SetSingleton(s);
            }
            return s;
        }
    }

    public static bool Initialized => State.initialized;

    public static Guid UserId => State.userId;

    private static IProductAnalytics? Client => GameWorld.Current.Services.Get<IProductAnalytics>();

    protected override void Awake()
    {
        var existing = Instance;
        if (existing != null && existing != this && !existing.IsDestroyed)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        var state = State;
        if (state.initialized) return;
        // Set before the client is looked up, so the client must be registered in the services
        // before the first Awake to be started.
        state.initialized = true;
        var client = Client;
        if (client == null) return;
        client.SetLogging(false);
        client.Init(GameWorld.Current.Services.Get<GameSettings>()?.ProductAnalyticsKey ?? "");
        var id = GetUserId();
        // An empty id means no user is known yet, so none is sent.
        if (id != Guid.Empty) client.SetUserId(id.ToString());
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public Guid GetUserId()
    {
        // A stored id that parses replaces the one in memory; a missing or malformed one leaves it
        // unchanged.
        if (PlayerPrefs.HasKey("user_id") && Guid.TryParse(PlayerPrefs.GetString("user_id"), out var id)) State.userId = id;
        return State.userId;
    }

    public void SetUserId(Guid id)
    {
        var client = Client;
        // A repeated id is not sent again. Without a client the id is not remembered either, so
        // the same call still works once a client exists.
        if (client == null || id == State.userId) return;
        State.userId = id;
        client.SetUserId(id.ToString());
    }

    public void SetCohort(string cohort) => Client?.SetUserProperty("cohort", cohort);

    public void LogEvent(string name, Dictionary<string, object>? data)
    {
        var client = Client;
        if (client == null) return;
        client.LogEvent(name, data?.ToDictionary(p => p.Key, p => (object?)p.Value));
        // A purchase is logged a second time as revenue, but only when it carries a price; a
        // missing product id becomes empty text.
        if (name == "BoughtIAP" && data != null && data.TryGetValue("dollarPrice", out var price))
            client.LogRevenue(data.TryGetValue("id", out var pid) ? pid?.ToString() ?? "" : "", 1, Convert.ToDouble(price));
    }
}
