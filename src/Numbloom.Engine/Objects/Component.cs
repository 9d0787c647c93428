using System.Collections;
using System.Reflection;

namespace Numbloom.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. The world calls the life-cycle methods:
/// Awake once when the object is first active, OnEnable/OnDisable as it turns on and off, Start before the first
/// Update, Update/FixedUpdate/LateUpdate every frame while active and enabled, OnDestroy when it goes.
/// </summary>
public abstract class Component
{
    private bool m_enabled = true;

    internal bool m_awoken;
    internal bool m_started;
    internal bool m_onEnableCalled;
    internal bool m_destroyed;
    internal UpdateFlags m_updateFlags;
    // When it was added to its world (the update order), and whether it is in the world's lists of what runs.
    internal int m_addedOrder;
    internal bool m_running;
    // What it is to the canvas drawing, known from its type once, so the walk over the UI does no type tests.
    internal UIRole m_uiRole;
    // A renderer, told when its object moves.
    internal bool m_isRenderer;

    /// <summary>The object this component sits on.</summary>
    public GameObject gameObject
    {
        get => m_gameObject;
        internal set
        {
            m_gameObject = value;
            // An object's transform is its own for life, so it is kept here: the draw list reaches it without
            // stepping through the object.
            m_transform = value?.transform!;
        }
    }

    private GameObject m_gameObject = null!;
    private Transform m_transform = null!;

    public Transform transform => m_transform;

    public string name { get => gameObject.name; set => gameObject.name = value; }

    /// <summary>Sets a field that changes how a canvas looks; a new value has the canvases drawn again next frame.</summary>
    protected void SetOnCanvas<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Graphic.UIChanged(gameObject);
    }

    /// <summary>True once destroyed (or when its object has been destroyed).</summary>
    public bool IsDestroyed => m_destroyed;

    /// <summary>Enabled components get Update calls and OnEnable/OnDisable; a disabled one stays drawn if it draws.</summary>
    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (m_destroyed || gameObject == null) return;
            if (this is Camera) gameObject.world.Rendering.OnCameraChanged();
            if (m_uiRole != UIRole.None) Graphic.UIChanged(gameObject);
            gameObject.world.UpdateRunning(this);
            if (gameObject.activeInHierarchy && m_awoken)
            {
                if (value) gameObject.world.CallOnEnable(this);
                else gameObject.world.CallOnDisable(this);
            }
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool isActiveAndEnabled => !m_destroyed && m_enabled && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Called on a copy made by Instantiate after every field has been copied and remapped.</summary>
    protected virtual void OnCloned() { }


    // The world calls the life-cycle methods through these.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnCloned() => OnCloned();
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.m_awoken = false;
        copy.m_started = false;
        copy.m_onEnableCalled = false;
        copy.m_destroyed = false;
        return copy;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Starts a timed task owned by this component; it stops when the object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.world.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine != null) gameObject.world.Coroutines.Stop(coroutine);
    }

    public void StopAllCoroutines() => gameObject?.world.Coroutines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled time, owned like a coroutine.</summary>
    public Coroutine Invoke(Action action, float seconds) => StartCoroutine(InvokeRoutine(action, seconds));

    private static IEnumerator InvokeRoutine(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    [Flags]
    internal enum UIRole : byte { None = 0, Canvas = 1, Group = 2, Clipper = 4, Graphic = 8 }

    internal static UIRole RoleOf(Component c) => c switch
    {
        Canvas => UIRole.Canvas,
        CanvasGroup => UIRole.Group,
        Graphic g => g is IClipper ? UIRole.Graphic | UIRole.Clipper : UIRole.Graphic,
        IClipper => UIRole.Clipper,
        _ => UIRole.None,
    };

    [Flags]
    internal enum UpdateFlags { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Start = 8, Pause = 16 }

    private static readonly Dictionary<Type, UpdateFlags> s_flagsByType = new();

    internal static UpdateFlags FlagsFor(Type type)
    {
        lock (s_flagsByType)
        {
            if (s_flagsByType.TryGetValue(type, out var flags)) return flags;
            flags = UpdateFlags.None;
            if (Overrides(type, nameof(Update))) flags |= UpdateFlags.Update;
            if (Overrides(type, nameof(FixedUpdate))) flags |= UpdateFlags.FixedUpdate;
            if (Overrides(type, nameof(LateUpdate))) flags |= UpdateFlags.LateUpdate;
            if (Overrides(type, nameof(Start))) flags |= UpdateFlags.Start;
            if (Overrides(type, nameof(OnApplicationPause)) || Overrides(type, nameof(OnApplicationFocus)) || Overrides(type, nameof(OnApplicationQuit)))
                flags |= UpdateFlags.Pause;
            s_flagsByType[type] = flags;
            return flags;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            // A component may also declare overloads of the same name (a public Update(float)), so look at each one.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component)) return true;
        }
        return false;
    }
}
