/*
 * Answers typed lookups of remote keys, using a remote value when one is set and acceptable and
 * otherwise the built-in default. A state machine run by Update fills the defaults, starts the
 * remote service and fetches. Awake loads every table at once, or with m_loadAtCreation off Init
 * loads them one state at a time, and both routes meet at RemoteInit. SetState makes each move and
 * resets the per-state flags and timer. Scalar getters work before Done: until the service has
 * started they answer built-in values without caching them, so a later call can pick up the remote
 * one.
 */
using System.Collections;
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Resources;

namespace Numbloom.Game.Core.RemoteConfig;

/// <summary>
/// Every tunable number and most content tables, by key: fetched once per run from the remote configuration, with a
/// built-in default for every key. A non-empty remote value is parsed once per getter type and kept for the run.
/// </summary>
public sealed class RemoteConfigManager : Component
{
    /// <summary>
    /// The numbers matter: Update steps through the loading states with m_state + 1 and turns each
    /// into an index of s_stateTables by subtracting LoadingLevels, and the step after 16 must land
    /// on RemoteInit.
    /// </summary>
    public enum State
    {
        Initial = 0, InitImmidiately = 1, LoadingLevels = 2, LoadingOffers = 3, LoadingLocalisations = 4,
        LoadingFlowers = 5, LoadingDailyGift = 6, LoadingTutorialConfig = 7, LoadingLootBoxesPaws = 8,
        LoadingLootBoxReturnToGame = 9, LoadingLootBoxesFlowers = 10, LoadingLootBoxesLevels = 11, LoadingEvents = 12,
        LoadingAccessories = 13, LoadingNames = 14, LoadingRooms = 15, LoadingDailyMissionPrizes = 16,
        RemoteInit = 17, RemoteGetConfig = 18, Done = 19,
    }

    public const string PushTopic = "general";

    /// <summary>
    /// Entry n belongs to state LoadingLevels + n, so this order must follow the enum and not
    /// RemoteConfigDefaults.Tables, which places tutorialconfig later. For example,
    /// LoadingTutorialConfig is 7, and 7 - 2 = 5 picks "tutorialconfig".
    /// </summary>
    private static readonly string[] s_stateTables =
    [
        "levels", "offers", "localisation", "flowers", "dailygift", "tutorialconfig", "lootboxes_paws",
        "lootbox_return_to_game", "lootboxes_flowers", "lootboxes_levels", "events", "accessories", "names", "rooms",
        "dailymissionprizes",
    ];

    public static RemoteConfigManager? Instance
    {
        get => GameWorld.Current.GetSingleton<RemoteConfigManager>();
        private set => GameWorld.Current.SetSingleton(value);
    }

    /// <summary>
    /// Scalars are put here by the constructor, table texts once they are loaded. A table key read
    /// before its text is in makes GetString throw, unless a remote value exists.
    /// </summary>
    private readonly Dictionary<string, object> m_defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// The caches hold accepted remote values, and the built-in one where remote text was refused.
    /// A key with no remote text stays out, so the next call asks the service again.
    /// </summary>
    private readonly Dictionary<string, int> m_intCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_floatCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> m_boolCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_stringCache = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_badValuesLogged = new(StringComparer.Ordinal);

    public bool m_loadAtCreation = true;
    public float m_stateDelay = 0.05f;
    public string m_remoteServicesObjectName = "RemoteServices";

    private State m_state = State.Initial;
    private float m_timer;
    private bool m_stateTaskStarted;
    private bool m_stateLoaded;
    private IRemoteConfigService? m_remoteApp;
    private string? m_messageToken;
    private GameObject? m_remoteServicesObject;
    private bool m_remoteServicesSearched;

    public RemoteConfigManager()
    {
        foreach (var (key, value) in RemoteConfigDefaults.Scalars) m_defaults[key] = value;
    }

    public State state => m_state;

    public string? messageToken => m_messageToken;

    protected override void Awake()
    {
        var existing = Instance;
        // The manager already registered wins: the newcomer removes its whole object and returns
        // before touching Instance or starting a second load.
        if (existing != null && existing != this && !existing.IsDestroyed)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        if (m_loadAtCreation) SetState(State.InitImmidiately);
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must leave the survivor registered, so only the manager in
        // the slot may clear it.
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts the one-by-one loading when nothing has started yet.</summary>
    public void Init()
    {
        if (m_state == State.Initial) SetState(State.LoadingLevels);
    }

    public bool IsDoneLoading() => m_state == State.Done;

    private void SetState(State s)
    {
        m_state = s;
        m_stateTaskStarted = false;
        m_stateLoaded = false;
        m_timer = 0;
        if (s == State.InitImmidiately)
        {
            // Fills all tables inside this call and moves on by calling SetState again, so table
            // keys can be read as soon as Awake returns and Update does not meet this state.
            foreach (var table in RemoteConfigDefaults.Tables) m_defaults[table] = BuiltInText.ReadTable(table);
            SetState(State.RemoteInit);
        }
    }

    protected override void Update()
    {
        m_timer += Time.deltaTime;
        switch (m_state)
        {
            case >= State.LoadingLevels and <= State.LoadingDailyMissionPrizes:
                if (!m_stateTaskStarted && m_timer >= m_stateDelay)
                {
                    m_stateTaskStarted = true;
                    // Built-in texts are embedded; the "load" finishes on the next frame.
                    m_stateLoaded = true;
                    return;
                }
                if (m_stateTaskStarted && m_stateLoaded)
                {
                    var table = s_stateTables[(int)m_state - (int)State.LoadingLevels];
                    m_defaults[table] = BuiltInText.ReadTable(table);
                    SetState(m_state + 1);
                }
                break;
            case State.RemoteInit:
                // The flag keeps later frames from starting the coroutine again while it waits;
                // SetState clears it, so the next state can start its own.
                if (!m_stateTaskStarted && m_timer >= 0.05f)
                {
                    m_stateTaskStarted = true;
                    StartCoroutine(StartRemote());
                }
                break;
            case State.RemoteGetConfig:
                if (!m_stateTaskStarted && m_timer >= 0.05f)
                {
                    m_stateTaskStarted = true;
                    StartCoroutine(FetchRemote());
                }
                break;
        }
    }

    private IEnumerator StartRemote()
    {
        var service = GameWorld.Current.Services.Get<IRemoteConfigService>();
        // Having no service still leads on: with m_remoteApp null, FetchRemote skips the fetch and
        // goes to Done, so code waiting on IsDoneLoading is released.
        if (service == null)
        {
            Debug.LogError("Remote configuration: no service; the built-in values stay.");
            SetState(State.RemoteGetConfig);
            yield break;
        }
        var task = service.StartAsync();
        yield return Wait.Until(() => task.IsCompleted);
        // Tested before Result, which would throw for a faulted task and end the coroutine short
        // of the next state.
        if (task.IsFaulted)
        {
            Debug.LogError("Remote configuration failed to start: " + task.Exception?.GetBaseException().Message);
        }
        else if (task.Result == DependencyStatus.Available)
        {
            m_remoteApp = service;
            var push = GameWorld.Current.Services.Get<IPushMessagingService>();
            if (push != null)
            {
                push.TokenReceived += token => m_messageToken = token;
                push.MessageReceived += sender => Debug.Log("Received a new message from: " + sender);
            }
        }
        else
        {
            Debug.LogError("Could not resolve all remote dependencies: " + task.Result);
        }
        SetState(State.RemoteGetConfig);
    }

    private IEnumerator FetchRemote()
    {
        if (m_remoteApp != null)
        {
            var task = m_remoteApp.FetchAndActivateAsync();
            yield return Wait.Until(() => task.IsCompleted);
            if (task.IsFaulted) Debug.LogError("Remote configuration fetch failed: " + task.Exception?.GetBaseException().Message);
        }
        SetState(State.Done);
    }

    private string RemoteText(string key) => m_remoteApp?.GetValue(key) ?? "";

    private object Default(string key) =>
        m_defaults.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"Remote key '{key}' has no default.");

    /// <summary>
    /// The type must match exactly, with no conversion: reading maxLives, a boxed int 5, through
    /// GetFloat throws instead of giving 5.0.
    /// </summary>
    private T DefaultOf<T>(string key)
    {
        var d = Default(key);
        return d is T t ? t : throw new InvalidCastException($"Remote key '{key}' is not a {typeof(T).Name}.");
    }

    private void LogBadValue(string key, string text, string type)
    {
        if (m_badValuesLogged.Add(key + "/" + type))
            Debug.LogWarning($"Remote value of '{key}' is not a {type} ('{text.Length}' characters); using the built-in value.");
    }

    private void LogOutOfRange(string key, string text, double min, double max)
    {
        // An error, so it is seen: warnings are off by the time remote values are read.
        if (m_badValuesLogged.Add(key + "/range"))
            Debug.LogError(FormattableString.Invariant($"Remote value of '{key}' ({text.Trim()}) is outside {min} to {max}; using the built-in value."));
    }

    public string? GetString(string key)
    {
        if (m_stringCache.TryGetValue(key, out var cached)) return cached;
        var text = RemoteText(key);
        // The default comes back as null for a key whose built-in value is not a string:
        // GetString("maxLives") without a remote value gives null, not "5".
        if (text.Length == 0) return Default(key) as string;
        m_stringCache[key] = text;
        return text;
    }

    public int GetInt(string key)
    {
        if (m_intCache.TryGetValue(key, out var cached)) return cached;
        // Looked up before the remote text, so an unknown key or one of another type throws even
        // when the service has a value for it.
        var def = DefaultOf<int>(key);
        var text = RemoteText(key);
        if (text.Length == 0) return def;
        // Parsed as a long so that a number past the int limit still reaches the range check:
        // "3000000000" is reported as out of range, not as unreadable. "5.0" fails here and the
        // built-in value stays.
        if (!long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            // A value that does not parse counts as unset, and is not retried this run.
            LogBadValue(key, text, "whole number");
            m_intCache[key] = def;
            return def;
        }
        var (min, max) = RemoteConfigDefaults.Ranges.TryGetValue(key, out var range) ? range : (0, int.MaxValue);
        if (v < min || v > max)
        {
            LogOutOfRange(key, text, min, max);
            m_intCache[key] = def;
            return def;
        }
        var result = (int)v;
        m_intCache[key] = result;
        return result;
    }

    public float GetFloat(string key)
    {
        if (m_floatCache.TryGetValue(key, out var cached)) return cached;
        var def = DefaultOf<float>(key);
        var text = RemoteText(key);
        if (text.Length == 0) return def;
        // The style accepts an exponent, so "1e1" is 10. For loseMaxDurationAdjust, "0.05" parses
        // but lies below 0.1, and the built-in 10 stays.
        if (!double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v))
        {
            LogBadValue(key, text, "number");
            m_floatCache[key] = def;
            return def;
        }
        if (RemoteConfigDefaults.Ranges.TryGetValue(key, out var range) && (v < range.min || v > range.max || !double.IsFinite(v)))
        {
            LogOutOfRange(key, text, range.min, range.max);
            m_floatCache[key] = def;
            return def;
        }
        m_floatCache[key] = (float)v;
        return (float)v;
    }

    public bool GetBool(string key)
    {
        if (m_boolCache.TryGetValue(key, out var cached)) return cached;
        var def = DefaultOf<bool>(key);
        var text = RemoteText(key);
        if (text.Length == 0) return def;
        var t = text.Trim();
        bool? parsed = t.ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => true,
            "false" or "0" or "no" or "off" => false,
            _ => null,
        };
        if (parsed == null)
        {
            LogBadValue(key, text, "true/false value");
            m_boolCache[key] = def;
            return def;
        }
        m_boolCache[key] = parsed.Value;
        return parsed.Value;
    }

    /// <summary>Subscribes to (or leaves) the game's push topic without waiting.</summary>
    public void SubscribeToTopic(bool subscribe)
    {
        var push = GameWorld.Current.Services.Get<IPushMessagingService>();
        if (push == null) return;
        var task = subscribe ? push.SubscribeAsync(PushTopic) : push.UnsubscribeAsync(PushTopic);
        // The default scheduler runs this on a pool thread, so work tied to the main thread does
        // not belong here. A faulted call logs nothing.
        task.ContinueWith(t =>
        {
            if (!t.IsFaulted) Debug.Log(subscribe ? "Subscribed to messages" : "Unsubscribed from messages");
        }, TaskScheduler.Default);
    }

    /// <summary>Switches the remote services' own scene object on or off (found once by name).</summary>
    public void EnableRemoteServices(bool enable)
    {
        if (!m_remoteServicesSearched)
        {
            // Set whatever the search finds, so a miss is remembered too: when no object has the
            // name at the first call, later calls do nothing. The name must therefore be set
            // before that call.
            m_remoteServicesSearched = true;
            m_remoteServicesObject = GameObject.Find(m_remoteServicesObjectName);
        }
        m_remoteServicesObject?.SetActive(enable);
    }
}
