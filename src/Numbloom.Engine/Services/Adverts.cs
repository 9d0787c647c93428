namespace Numbloom.Engine;

// ---- what is shown ----

/// <summary>Which kind of full-screen advert is to be shown.</summary>
public enum AdvertKind { Rewarded, Interstitial }

/// <summary>How a shown advert ended.</summary>
public enum AdvertOutcome
{
    /// <summary>Watched to the end (a rewarded advert pays).</summary>
    Watched,

    /// <summary>Closed before the end (nothing is paid).</summary>
    ClosedEarly,

    /// <summary>Could not be shown at all.</summary>
    FailedToShow,
}

/// <summary>One advert to put on screen.</summary>
public sealed record AdvertShowRequest(string network, AdvertKind kind, string placement, double seconds);

/// <summary>
/// Puts a full-screen advert on screen and reports how it ended, on the game's thread. The window's presenter draws
/// it with a countdown and a close button; tests use <see cref="HeadlessAdvertPresenter"/>.
/// </summary>
public interface IAdvertPresenter
{
    void Present(AdvertShowRequest request, Action<AdvertOutcome> done);
}

/// <summary>
/// A presenter without a screen, scripted by tests: it answers the queued outcomes in order, then
/// <see cref="defaultOutcome"/>; with <see cref="holdOpen"/> the advert stays up until <see cref="Finish"/>.
/// </summary>
public sealed class HeadlessAdvertPresenter : IAdvertPresenter
{
    private readonly GameWorld m_world;
    private readonly Queue<AdvertOutcome> m_script = new();
    private Action<AdvertOutcome>? m_pending;

    public HeadlessAdvertPresenter(GameWorld world) => m_world = world;

    public AdvertOutcome defaultOutcome { get; set; } = AdvertOutcome.Watched;

    /// <summary>Keep each advert up until the test calls <see cref="Finish"/>.</summary>
    public bool holdOpen { get; set; }

    /// <summary>A watched advert answers only after its length on the world's clock, as a player watching would.</summary>
    public bool takeFullLength { get; set; }

    /// <summary>Every advert put up, in order.</summary>
    public List<AdvertShowRequest> shown { get; } = new();

    /// <summary>The advert on screen while held open.</summary>
    public AdvertShowRequest? current { get; private set; }

    /// <summary>Queues the outcome of a coming advert.</summary>
    public HeadlessAdvertPresenter Then(AdvertOutcome outcome)
    {
        m_script.Enqueue(outcome);
        return this;
    }

    public void Present(AdvertShowRequest request, Action<AdvertOutcome> done)
    {
        shown.Add(request);
        if (holdOpen)
        {
            current = request;
            m_pending = done;
            return;
        }
        var outcome = m_script.Count > 0 ? m_script.Dequeue() : defaultOutcome;
        var delay = takeFullLength && outcome == AdvertOutcome.Watched ? request.seconds : 0;
        ServiceClock.After(m_world, delay, () => done(outcome));
    }

    /// <summary>Ends the advert held open.</summary>
    public void Finish(AdvertOutcome outcome)
    {
        var done = m_pending ?? throw new InvalidOperationException("No advert is on screen.");
        m_pending = null;
        current = null;
        done(outcome);
    }
}

// ---- the primary network ----

/// <summary>An empty request, as the network wants one.</summary>
public sealed class AdRequest { }

/// <summary>One mediation adapter's state at start-up.</summary>
public sealed record AdapterStatus(string name, bool isReady, string description);

/// <summary>One rewarded advert: loaded once, shown once.</summary>
public interface IRewardedAd
{
    string unitId { get; }
    bool IsLoaded { get; }
    void Load(AdRequest request);
    void Show();
    void Destroy();

    event Action Loaded;
    event Action<string> FailedToLoad;
    event Action FailedToShow;
    event Action UserEarnedReward;
    event Action Closed;

    /// <summary>Revenue of an impression.</summary>
    event Action<double> Paid;
}

/// <summary>One interstitial advert: loaded once, shown once.</summary>
public interface IInterstitialAd
{
    string unitId { get; }
    bool IsLoaded { get; }
    void Load(AdRequest request);
    void Show();
    void Destroy();

    event Action Loaded;
    event Action<string> FailedToLoad;
    event Action FailedToShow;
    event Action Closed;
    event Action<double> Paid;
}

/// <summary>The primary advert network.</summary>
public interface IPrimaryAdNetwork
{
    /// <summary>Pause the game while a full-screen advert shows (a phone setting; kept, without effect here).</summary>
    void SetPauseAppWhileFullScreen(bool on);

    /// <summary>Starts the network; the answer lists its adapters (none: it did not start).</summary>
    void Initialize(Action<IReadOnlyDictionary<string, AdapterStatus>> onComplete);

    IRewardedAd CreateRewarded(string unitId);
    IInterstitialAd CreateInterstitial(string unitId);
}

/// <summary>
/// The local primary network. Start-up reports the adapter count of the settings; a load takes the settings' load
/// time and fills at the settings' fill rate; a shown advert goes to the world's <see cref="IAdvertPresenter"/>.
/// Every event is raised on the game's thread.
/// </summary>
public sealed class LocalPrimaryAdNetwork : IPrimaryAdNetwork
{
    public const string Name = "primary";

    private readonly GameWorld m_world;
    private readonly AdvertSettings m_settings;
    private readonly SeededRandom m_fill;

    public LocalPrimaryAdNetwork(GameWorld world, AdvertSettings settings)
    {
        m_world = world;
        m_settings = settings;
        m_fill = new SeededRandom(settings.Seed);
    }

    public bool isInitialized { get; private set; }
    public bool pauseAppWhileFullScreen { get; private set; }

    /// <summary>Loads started, for tests.</summary>
    public int loadCount { get; private set; }

    public void SetPauseAppWhileFullScreen(bool on) => pauseAppWhileFullScreen = on;

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterStatus>> onComplete)
    {
        ServiceClock.NextFrame(m_world, () =>
        {
            var adapters = new Dictionary<string, AdapterStatus>(StringComparer.Ordinal);
            for (var i = 1; i <= m_settings.PrimaryAdapters; i++)
                adapters[$"local.adapter.{i}"] = new AdapterStatus($"local.adapter.{i}", true, "local stand-in");
            isInitialized = adapters.Count > 0;
            onComplete(adapters);
        });
    }

    public IRewardedAd CreateRewarded(string unitId) => new Advert(this, AdvertKind.Rewarded, unitId);

    public IInterstitialAd CreateInterstitial(string unitId) => new Advert(this, AdvertKind.Interstitial, unitId);

    private sealed class Advert : IRewardedAd, IInterstitialAd
    {
        private enum Stage { New, Loading, Loaded, Failed, Showing, Used, Destroyed }

        private readonly LocalPrimaryAdNetwork m_network;
        private readonly AdvertKind m_kind;
        private Stage m_stage;

        public Advert(LocalPrimaryAdNetwork network, AdvertKind kind, string unitId)
        {
            m_network = network;
            m_kind = kind;
            this.unitId = unitId;
        }

        public string unitId { get; }
        public bool IsLoaded => m_stage == Stage.Loaded;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? FailedToShow;
        public event Action? UserEarnedReward;
        public event Action? Closed;
        public event Action<double>? Paid;

        public void Load(AdRequest request)
        {
            if (m_stage != Stage.New) return;
            var world = m_network.m_world;
            if (!m_network.isInitialized)
            {
                m_stage = Stage.Failed;
                ServiceClock.NextFrame(world, () => FailedToLoad?.Invoke("The network is not started."));
                return;
            }
            m_stage = Stage.Loading;
            m_network.loadCount++;
            ServiceClock.After(world, m_network.m_settings.PrimaryLoadSeconds, () =>
            {
                if (m_stage != Stage.Loading) return;
                if (m_network.m_fill.value < m_network.m_settings.PrimaryFill || m_network.m_settings.PrimaryFill >= 1)
                {
                    m_stage = Stage.Loaded;
                    Loaded?.Invoke();
                }
                else
                {
                    m_stage = Stage.Failed;
                    FailedToLoad?.Invoke("No fill.");
                }
            });
        }

        public void Show()
        {
            var world = m_network.m_world;
            if (m_stage != Stage.Loaded)
            {
                ServiceClock.NextFrame(world, () => FailedToShow?.Invoke());
                return;
            }
            var presenter = world.Services.Get<IAdvertPresenter>();
            if (presenter == null)
            {
                world.Log.Write(LogLevel.Warning, "No advert presenter is installed; the advert cannot be shown.");
                ServiceClock.NextFrame(world, () => FailedToShow?.Invoke());
                return;
            }
            if (m_network.m_settings.ShowFailure > 0 && m_network.m_fill.value < m_network.m_settings.ShowFailure)
            {
                m_stage = Stage.Used;
                ServiceClock.NextFrame(world, () => FailedToShow?.Invoke());
                return;
            }
            m_stage = Stage.Showing;
            presenter.Present(new AdvertShowRequest(Name, m_kind, unitId, m_network.m_settings.AdvertSeconds), Ended);
        }

        private void Ended(AdvertOutcome outcome)
        {
            if (m_stage != Stage.Showing) return;
            m_stage = Stage.Used;
            if (outcome == AdvertOutcome.FailedToShow)
            {
                FailedToShow?.Invoke();
                return;
            }
            // The impression happened whether or not it was watched to the end.
            var value = m_network.m_settings.PrimaryPaidValue;
            if (value > 0) Paid?.Invoke(value);
            if (m_kind == AdvertKind.Rewarded && outcome == AdvertOutcome.Watched) UserEarnedReward?.Invoke();
            Closed?.Invoke();
        }

        public void Destroy() => m_stage = Stage.Destroyed;
    }
}

// ---- the fallback network ----

/// <summary>How a fallback advert ended.</summary>
public enum FallbackShowResult { Failed, Skipped, Finished }

/// <summary>What the fallback network tells its listeners, on the game's thread.</summary>
public interface IFallbackAdListener
{
    void OnReady(string placementId);
    void OnStarted(string placementId);
    void OnFinished(string placementId, FallbackShowResult result);
    void OnError(string message);
}

/// <summary>The fallback advert network: placements become ready one by one.</summary>
public interface IFallbackAdNetwork
{
    bool isInitialized { get; }
    void AddListener(IFallbackAdListener listener);
    void RemoveListener(IFallbackAdListener listener);
    void Initialize(string gameId, bool testMode);
    void Show(string placementId);
}

/// <summary>
/// The local fallback network: after start-up and the settings' delay it reports the settings' placements ready; a
/// show goes to the world's <see cref="IAdvertPresenter"/> and fills at the settings' fill rate.
/// </summary>
public sealed class LocalFallbackAdNetwork : IFallbackAdNetwork
{
    public const string Name = "fallback";

    private readonly GameWorld m_world;
    private readonly AdvertSettings m_settings;
    private readonly SeededRandom m_fill;
    private readonly List<IFallbackAdListener> m_listeners = new();
    private readonly HashSet<string> m_ready = new(StringComparer.Ordinal);
    private bool m_showing;

    public LocalFallbackAdNetwork(GameWorld world, AdvertSettings settings)
    {
        m_world = world;
        m_settings = settings;
        m_fill = new SeededRandom(settings.Seed + 1);
    }

    public bool isInitialized { get; private set; }
    public string? gameId { get; private set; }
    public bool testMode { get; private set; }

    public void AddListener(IFallbackAdListener listener)
    {
        if (!m_listeners.Contains(listener)) m_listeners.Add(listener);
    }

    public void RemoveListener(IFallbackAdListener listener) => m_listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        if (isInitialized) return;
        isInitialized = true;
        this.gameId = gameId;
        this.testMode = testMode;
        ServiceClock.After(m_world, m_settings.FallbackReadySeconds, () =>
        {
            foreach (var p in m_settings.FallbackReadyPlacements)
            {
                m_ready.Add(p);
                Tell(l => l.OnReady(p));
            }
        });
    }

    public void Show(string placementId)
    {
        if (!isInitialized || m_showing || !m_ready.Contains(placementId))
        {
            var why = !isInitialized ? "The network is not started." : m_showing ? "An advert is already showing." : $"Placement {placementId} is not ready.";
            ServiceClock.NextFrame(m_world, () => Tell(l => l.OnError(why)));
            return;
        }
        if (!(m_settings.FallbackFill >= 1 || m_fill.value < m_settings.FallbackFill))
        {
            ServiceClock.NextFrame(m_world, () => Tell(l => l.OnError("No fill.")));
            return;
        }
        var presenter = m_world.Services.Get<IAdvertPresenter>();
        if (presenter == null)
        {
            m_world.Log.Write(LogLevel.Warning, "No advert presenter is installed; the advert cannot be shown.");
            ServiceClock.NextFrame(m_world, () => Tell(l => l.OnFinished(placementId, FallbackShowResult.Failed)));
            return;
        }
        if (m_settings.ShowFailure > 0 && m_fill.value < m_settings.ShowFailure)
        {
            ServiceClock.NextFrame(m_world, () => Tell(l => l.OnFinished(placementId, FallbackShowResult.Failed)));
            return;
        }
        m_showing = true;
        ServiceClock.NextFrame(m_world, () => Tell(l => l.OnStarted(placementId)));
        var kind = placementId == "RandomInterstitial" ? AdvertKind.Interstitial : AdvertKind.Rewarded;
        presenter.Present(new AdvertShowRequest(Name, kind, placementId, m_settings.AdvertSeconds), outcome =>
        {
            m_showing = false;
            var result = outcome switch
            {
                AdvertOutcome.Watched => FallbackShowResult.Finished,
                AdvertOutcome.ClosedEarly => FallbackShowResult.Skipped,
                _ => FallbackShowResult.Failed,
            };
            Tell(l => l.OnFinished(placementId, result));
        });
    }

    private void Tell(Action<IFallbackAdListener> call)
    {
        foreach (var l in m_listeners.ToArray())
        {
            try { call(l); }
            catch (Exception e) { m_world.Log.Write(LogLevel.Error, $"Advert listener threw {e.GetType().Name}: {e.Message}"); }
        }
    }
}
