namespace Numbloom.Engine;

/// <summary>
/// One running game: its scenes, clock, physics, input, drawing, services and singletons. Everything static in the
/// game resolves through <see cref="Current"/>, so several worlds can run side by side (tests, the bot's games).
/// </summary>
public sealed class GameWorld
{
    [ThreadStatic] private static GameWorld? t_current;
    private static readonly AsyncLocal<GameWorld?> s_async = new();

    private readonly Dictionary<Type, object> m_singletons = new();
    // The layout controllers, read by every draw: held here rather than looked up by type each frame.
    internal LayoutSystem? m_layouts;
    // Per phase, only the components that can run now (started, enabled, on an active object, not destroyed), in
    // the order they were added: pooled and hidden objects cost nothing here. They join and leave as their state
    // changes (UpdateRunning).
    private readonly List<Component> m_updates = new();
    private readonly List<Component> m_fixedUpdates = new();
    private readonly List<Component> m_lateUpdates = new();
    private int m_addedCount;
    // Bumped whenever one of those lists changes, so a phase knows when to find its place again.
    private int m_runningVersion;
    private readonly List<Component> m_pauseListeners = new();
    private readonly List<Component> m_pendingStart = new();
    private readonly List<Component> m_iterate = new();
    private readonly List<object> m_destroyQueue = new();
    private int m_deadInLists;

    public GameWorld(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Options = options;
        Log = new Logger();
        Random = new SeededRandom(options.seed ?? Environment.TickCount64);
        Time = new TimeState();
        MainThread = new MainThreadQueue();
        Services = new ServiceRegistry();
        var previous = t_current;
        MakeCurrent();
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineScheduler(this);
        Physics = new Physics2DWorld(this);
        Input = new InputState(this);
        Gestures = new GestureRecognizer(this);
        Rendering = new RenderWorld(this);
        Prefabs = new PrefabRegistry(this);
        Cloner = new ObjectCloner(this);
        Layers = new LayerRegistry();
        if (previous != null) t_current = previous;
    }

    /// <summary>The world of the running code.</summary>
    public static GameWorld Current => t_current ?? s_async.Value
        ?? throw new InvalidOperationException("No game world is current on this thread.");

    public static GameWorld? CurrentOrNull => t_current ?? s_async.Value;

    /// <summary>Makes this the current world for this thread and its async flow.</summary>
    public void MakeCurrent()
    {
        t_current = this;
        s_async.Value = this;
    }

    /// <summary>Stops this world being current on this thread and its async flow (a host that has finished with it).</summary>
    internal void ReleaseCurrent()
    {
        if (t_current == this) t_current = null;
        if (s_async.Value == this) s_async.Value = null;
    }

    /// <summary>Makes this world current until the returned scope is disposed.</summary>
    public Scope Enter() => new(this);

    public readonly struct Scope : IDisposable
    {
        private readonly GameWorld? m_previous;
        private readonly GameWorld? m_previousAsync;

        internal Scope(GameWorld world)
        {
            m_previous = t_current;
            m_previousAsync = s_async.Value;
            t_current = world;
            s_async.Value = world;
        }

        public void Dispose()
        {
            t_current = m_previous;
            s_async.Value = m_previousAsync;
        }
    }

    public WorldOptions Options { get; }

    /// <summary>Off in worlds nobody looks at (the balancing bot's headless games): no draw list is built.</summary>
    public bool drawing = true;
    public Logger Log { get; }
    public IRandom Random { get; set; }
    public TimeState Time { get; }
    public MainThreadQueue MainThread { get; }
    public ServiceRegistry Services { get; }
    public SceneManager Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    public Physics2DWorld Physics { get; }
    public InputState Input { get; }
    public GestureRecognizer Gestures { get; }
    public RenderWorld Rendering { get; }
    public PrefabRegistry Prefabs { get; }
    public LayerRegistry Layers { get; }
    internal ObjectCloner Cloner { get; }

    /// <summary>Set by Application.Quit; the host ends its loop.</summary>
    public bool quitRequested { get; internal set; }

    public int targetFrameRate { get; set; } = 60;

    // ---- singletons ----

    public T? GetSingleton<T>() where T : class => m_singletons.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void SetSingleton<T>(T? value) where T : class
    {
        if (value == null) m_singletons.Remove(typeof(T));
        else m_singletons[typeof(T)] = value;
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="dt"/> seconds: queued callbacks, input, fixed steps, updates, loads, drawing.</summary>
    public void Tick(float dt)
    {
        using var scope = Enter();
        Time.BeginFrame(dt);
        MainThread.Drain();
        Input.BeginFrame();
        Gestures.Process();

        var steps = 0;
        while (Time.m_fixedAccumulator >= Time.fixedDeltaTime - 1e-7 && steps < 8)
        {
            Time.m_fixedAccumulator -= Time.fixedDeltaTime;
            Time.AdvanceFixed();
            Time.m_inFixedStep = true;
            try { Run(m_fixedUpdates, Phase.Fixed); }
            finally { Time.m_inFixedStep = false; }
            steps++;
        }
        if (steps == 8) Time.m_fixedAccumulator = 0;

        RunStarts();
        Run(m_updates, Phase.Update);
        Coroutines.Run(endOfFrame: false);
        Run(m_lateUpdates, Phase.Late);

        FlushDestroyQueue();
        if (Scenes.HasPending)
        {
            Scenes.ProcessPending();
            FlushDestroyQueue();
            // A scene is first drawn as its objects have made it, not half set up: their Start runs before the picture
            // (a cover the scene puts up at its start would otherwise miss that first frame).
            RunStarts();
            FlushDestroyQueue();
        }
        CompactLists();

        if (drawing) Rendering.BuildDrawList();
        Coroutines.Run(endOfFrame: true);
        FlushDestroyQueue();
    }

    /// <summary>Tells every component that the application paused or resumed.</summary>
    public void SendApplicationPause(bool paused)
    {
        using var scope = Enter();
        foreach (var c in m_pauseListeners.ToArray())
            if (c.isActiveAndEnabled) Safe(c, () => c.InvokeOnApplicationPause(paused));
    }

    public void SendApplicationFocus(bool focused)
    {
        using var scope = Enter();
        foreach (var c in m_pauseListeners.ToArray())
            if (c.isActiveAndEnabled) Safe(c, () => c.InvokeOnApplicationFocus(focused));
    }

    /// <summary>Sends OnApplicationQuit to every live component (the host calls it once before closing).</summary>
    public void SendApplicationQuit()
    {
        using var scope = Enter();
        foreach (var c in m_pauseListeners.ToArray())
            if (!c.IsDestroyed) Safe(c, () => c.InvokeOnApplicationQuit());
    }

    private enum Phase { Fixed, Update, Late }

    /// <summary>
    /// Runs one phase over the components that can run, in the order they were added. A component switched on or
    /// off by an earlier one's call is seen at once, as it would be by checking every component when its turn comes:
    /// after each call the walk carries on from the first component added after the one just run. A component added
    /// during the phase has not started, so it waits for the next frame.
    /// </summary>
    private void Run(List<Component> list, Phase phase)
    {
        var i = 0;
        while (i < list.Count)
        {
            var c = list[i];
            var version = m_runningVersion;
            try
            {
                switch (phase)
                {
                    case Phase.Fixed: c.InvokeFixedUpdate(); break;
                    case Phase.Update: c.InvokeUpdate(); break;
                    default: c.InvokeLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                LogComponentError(c, phase.ToString(), e);
            }
            i = version == m_runningVersion ? i + 1 : OrderedLists.UpperBound(list, c, AddedOrder.Instance);
        }
    }

    private sealed class AddedOrder : IComparer<Component>
    {
        public static readonly AddedOrder Instance = new();

        public int Compare(Component? a, Component? b) => a!.m_addedOrder.CompareTo(b!.m_addedOrder);
    }

    /// <summary>
    /// Puts a component into or out of its phases' lists (and a collider into or out of the live ones) after any
    /// change to whether it can run: its enabled flag, its object's activity in the hierarchy, its start or its
    /// destruction.
    /// </summary>
    internal void UpdateRunning(Component c)
    {
        if (c is BoxCollider2D box) Physics.OnLiveChanged(box);
        const Component.UpdateFlags phases = Component.UpdateFlags.Update | Component.UpdateFlags.FixedUpdate | Component.UpdateFlags.LateUpdate;
        var f = c.m_updateFlags;
        if ((f & phases) == 0) return;
        var running = !c.m_destroyed && c.m_started && c.enabled && c.gameObject.m_activeInHierarchy;
        if (running == c.m_running) return;
        c.m_running = running;
        m_runningVersion++;
        if ((f & Component.UpdateFlags.Update) != 0) Place(m_updates, c, running);
        if ((f & Component.UpdateFlags.FixedUpdate) != 0) Place(m_fixedUpdates, c, running);
        if ((f & Component.UpdateFlags.LateUpdate) != 0) Place(m_lateUpdates, c, running);
    }

    private static void Place(List<Component> list, Component c, bool running)
    {
        var at = OrderedLists.UpperBound(list, c, AddedOrder.Instance);
        if (running) list.Insert(at, c);
        else if (at > 0 && list[at - 1] == c) list.RemoveAt(at - 1);
    }

    private void UpdateRunningOn(GameObject go)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++) UpdateRunning(comps[i]);
    }

    private void RunStarts()
    {
        while (m_pendingStart.Count > 0)
        {
            m_iterate.Clear();
            m_iterate.AddRange(m_pendingStart);
            m_pendingStart.Clear();
            foreach (var c in m_iterate)
            {
                if (c.m_started || c.m_destroyed) continue;
                if (!c.enabled || !c.gameObject.m_activeInHierarchy) continue; // queued again on its next OnEnable
                c.m_started = true;
                UpdateRunning(c);
                Call(c, Callback.Start);
            }
        }
        m_iterate.Clear();
    }

    private void LogComponentError(Component c, string where, Exception e) =>
        Log.Write(LogLevel.Error, $"{c.GetType().Name}.{where} on '{c.gameObject.name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private void Safe(Component c, Action a, string where = "callback")
    {
        try { a(); }
        catch (Exception e) { LogComponentError(c, where, e); }
    }

    private enum Callback { Awake, OnEnable, Start, OnDisable, OnDestroy }

    // A switch rather than a delegate: pooled objects go through these on every spawn and return.
    private void Call(Component c, Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Awake: c.InvokeAwake(); break;
                case Callback.OnEnable: c.InvokeOnEnable(); break;
                case Callback.Start: c.InvokeStart(); break;
                case Callback.OnDisable: c.InvokeOnDisable(); break;
                default: c.InvokeOnDestroy(); break;
            }
        }
        catch (Exception e) { LogComponentError(c, which.ToString(), e); }
    }

    // ---- life cycle plumbing ----

    internal void OnComponentAdded(Component c)
    {
        c.m_addedOrder = ++m_addedCount;
        c.m_running = false; // a copy of a running component is not running itself
        if ((c.m_updateFlags & Component.UpdateFlags.Pause) != 0) m_pauseListeners.Add(c);
        Rendering.OnComponentAdded(c);
        Physics.OnComponentAdded(c);
    }

    internal void AwakeAndEnable(Component c)
    {
        if (c.m_destroyed) return;
        if (!c.m_awoken)
        {
            c.m_awoken = true;
            Call(c, Callback.Awake);
        }
        if (c.m_destroyed || !c.gameObject.m_activeInHierarchy) return;
        if (c.enabled) CallOnEnable(c);
    }

    internal void CallOnEnable(Component c)
    {
        if (c.m_onEnableCalled) return;
        c.m_onEnableCalled = true;
        if (c is Renderer r) Rendering.OnRendererEnabled(r);
        Call(c, Callback.OnEnable);
        if (!c.m_started && !c.m_destroyed) m_pendingStart.Add(c);
    }

    internal void CallOnDisable(Component c)
    {
        if (!c.m_onEnableCalled) return;
        c.m_onEnableCalled = false;
        if (c is Renderer r) Rendering.OnRendererDisabled(r);
        Call(c, Callback.OnDisable);
    }

    private readonly List<GameObject> m_waking = new();

    /// <summary>
    /// The object became active in the hierarchy (its own flag or a parent's): mark it and its active children
    /// first, then wake their components in order, so an Awake can already find its active neighbours.
    /// </summary>
    internal void Activate(GameObject go)
    {
        var start = m_waking.Count;
        Mark(go);
        Wake(start);
    }

    internal void Activate(IReadOnlyList<GameObject> roots)
    {
        var start = m_waking.Count;
        foreach (var go in roots) Mark(go);
        Wake(start);
    }

    private void Wake(int start)
    {
        var end = m_waking.Count;
        for (var i = start; i < end; i++)
        {
            var go = m_waking[i];
            if (!go.m_activeInHierarchy) continue; // a callback switched it off again
            var comps = go.ComponentList;
            for (var j = 0; j < comps.Count && go.m_activeInHierarchy; j++) AwakeAndEnable(comps[j]);
        }
        m_waking.RemoveRange(start, end - start);
    }

    private void Mark(GameObject go)
    {
        if (go.m_destroyed || !go.activeSelf || go.m_activeInHierarchy) return;
        if (go.transform.m_parent != null && !go.transform.m_parent.gameObject.m_activeInHierarchy) return;
        go.m_activeInHierarchy = true;
        go.m_everActive = true;
        if (go.m_hasCamera) Rendering.OnCameraChanged();
        if (!go.transform.m_keepsLocalMatrix) Rendering.OnUIChanged();
        UpdateRunningOn(go);
        m_waking.Add(go);
        var children = go.transform.m_children;
        for (var i = 0; i < children.Count; i++) Mark(children[i].gameObject);
    }

    internal void Deactivate(GameObject go)
    {
        if (!go.m_activeInHierarchy) return;
        go.m_activeInHierarchy = false;
        if (go.m_hasCamera) Rendering.OnCameraChanged();
        if (!go.transform.m_keepsLocalMatrix) Rendering.OnUIChanged();
        UpdateRunningOn(go);
        Coroutines.StopAllOn(go);
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].m_awoken) CallOnDisable(comps[i]);
        var children = go.transform.m_children;
        for (var i = 0; i < children.Count; i++) Deactivate(children[i].gameObject);
    }

    internal void QueueDestroy(object target)
    {
        if (target is GameObject go) go.m_destroyQueued = true;
        m_destroyQueue.Add(target);
    }

    private void FlushDestroyQueue()
    {
        while (m_destroyQueue.Count > 0)
        {
            var items = m_destroyQueue.ToArray();
            m_destroyQueue.Clear();
            foreach (var item in items)
            {
                if (item is GameObject go) DestroyNow(go);
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.m_destroyed) return;
        Deactivate(go);
        if (!go.transform.m_keepsLocalMatrix) Rendering.OnUIChanged();
        MarkDestroyed(go);
        go.transform.m_parent?.m_children.Remove(go.transform);
        Scenes.Forget(go);
        go.transform.m_parent = null;
        go.transform.WorldMoved();
    }

    private void MarkDestroyed(GameObject go)
    {
        foreach (var child in go.transform.m_children.ToArray()) MarkDestroyed(child.gameObject);
        foreach (var c in go.components)
        {
            if (c.m_destroyed) continue;
            if (c.m_awoken) Call(c, Callback.OnDestroy);
            c.m_destroyed = true;
            if (c is Camera) Rendering.OnCameraChanged();
            UpdateRunning(c);
            m_deadInLists++;
        }
        go.m_destroyed = true;
        Coroutines.StopAllOn(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.m_destroyed) return;
        if (c.m_uiRole != Component.UIRole.None) Rendering.OnUIChanged();
        if (c.m_awoken && c.gameObject.m_activeInHierarchy) CallOnDisable(c);
        if (c.m_awoken) Call(c, Callback.OnDestroy);
        c.m_destroyed = true;
        if (c is Camera) Rendering.OnCameraChanged();
        UpdateRunning(c);
        c.StopAllCoroutines();
        c.gameObject.RemoveComponent(c);
        m_deadInLists++;
    }

    private void CompactLists()
    {
        if (m_deadInLists < 64) return;
        m_deadInLists = 0;
        m_pauseListeners.RemoveAll(c => c.m_destroyed);
        Rendering.Compact();
        Physics.Compact();
    }
}

/// <summary>How a world is set up.</summary>
public sealed class WorldOptions
{
    /// <summary>Seed of the world's random generator; none means time-seeded.</summary>
    public long? seed;

    /// <summary>The data folder (preferences, saves, screenshots, analytics).</summary>
    public string? dataFolder;

    /// <summary>True in the headless host: no window, no GPU, no sound device.</summary>
    public bool headless;
}

/// <summary>Platform services of a world, by interface.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> m_services = new();

    public void Set<T>(T service) where T : class => m_services[typeof(T)] = service;

    public T? Get<T>() where T : class => m_services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Takes the service of type <typeparamref name="T"/> out; false when there was none.</summary>
    public bool Remove<T>() where T : class => m_services.Remove(typeof(T));

    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service in this world.");

    public bool Has<T>() where T : class => m_services.ContainsKey(typeof(T));
}
