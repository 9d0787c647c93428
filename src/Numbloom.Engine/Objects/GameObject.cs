using System.Numerics;
namespace Numbloom.Engine;

/// <summary>
/// A named thing in a scene: a transform, an active flag and a list of components. Created in the current world.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> m_components = new();
    private bool m_activeSelf = true;
    internal bool m_activeInHierarchy;
    internal bool m_destroyed;
    internal bool m_destroyQueued;
    internal Scene? m_scene;
    internal bool m_everActive;

    public string name;

    /// <summary>Physics and camera layer (see <see cref="LayerMask"/>).</summary>
    public int layer
    {
        get => m_layer;
        set
        {
            m_layer = value;
            foreach (var c in m_components)
            {
                if (!c.m_isRenderer) continue;
                var r = (Renderer)c;
                var from = r.m_layer;
                r.m_layer = value;
                world.Rendering.OnRendererLayerChanged(r, from);
            }
        }
    }

    private int m_layer;

    // Set once a renderer is added, so a transform's move tells only objects that draw.
    internal bool m_hasRenderer;
    // Set once a camera is added: its moves, comings and goings are told to the render world.
    internal bool m_hasCamera;

    /// <summary>This object's place in the world changed: its renderers draw again.</summary>
    internal void RenderersMoved(Vector2 shift, bool shiftKnown)
    {
        for (var i = 0; i < m_components.Count; i++)
            if (m_components[i].m_isRenderer) ((Renderer)m_components[i]).ObjectMoved(shift, shiftKnown);
    }

    public string tag = "Untagged";

    public Transform transform { get; }

    public GameWorld world { get; }

    public Scene? scene => m_scene;

    /// <summary>Creates an active object at the root of the current world's active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, false) { }

    /// <summary>Creates an object; a UI object gets a <see cref="RectTransform"/>.</summary>
    public GameObject(string name, bool ui, Transform? parent = null)
    {
        this.name = name;
        world = GameWorld.Current;
        transform = ui ? new RectTransform() : new Transform();
        transform.gameObject = this;
        if (parent != null) layer = parent.gameObject.layer;
        world.Scenes.Register(this, parent);
    }

    /// <summary>Creates a UI object (with a rect transform) under a parent.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, true, parent);

    /// <summary>A UI object's rect transform.</summary>
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' has no RectTransform.");

    public bool activeSelf => m_activeSelf;

    public bool activeInHierarchy => m_activeInHierarchy;

    public bool IsDestroyed => m_destroyed;

    public IReadOnlyList<Component> components => m_components;

    /// <summary>The components as the list itself, for the engine's walks over every object each frame.</summary>
    internal List<Component> ComponentList => m_components;

    public void SetActive(bool value)
    {
        if (m_destroyed || m_activeSelf == value) return;
        var was = m_activeInHierarchy;
        m_activeSelf = value;
        RefreshActive(was);
    }

    internal void RefreshActive(bool wasActiveInHierarchy)
    {
        var parentActive = transform.m_parent == null ? m_scene?.isLoaded ?? true : transform.m_parent.gameObject.m_activeInHierarchy;
        var now = m_activeSelf && parentActive && !m_destroyed;
        if (now == wasActiveInHierarchy && now == m_activeInHierarchy) return;
        if (now) world.Activate(this);
        else world.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool runAwake = true)
    {
        c.gameObject = this;
        c.m_updateFlags = Component.FlagsFor(c.GetType());
        c.m_uiRole = Component.RoleOf(c);
        c.m_isRenderer = c is Renderer;
        m_components.Add(c);
        world.OnComponentAdded(c);
        if (runAwake && m_activeInHierarchy) world.AwakeAndEnable(c);
    }

    internal void RemoveComponent(Component c) => m_components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.m_children)
        {
            var hit = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !go.m_activeInHierarchy) return;
            foreach (var c in go.m_components)
                if (c is T t && !c.m_destroyed) list.Add(t);
            foreach (var child in go.transform.m_children) Collect(child.gameObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.m_parent)
        {
            var hit = t.gameObject.GetComponent<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    public GameObject? FindChildDeep(string childName) => transform.FindChildDeep(childName)?.gameObject;

    public override string ToString() => name;

    // ---- static helpers in the engine's usual shape ----

    /// <summary>Destroys an object (with its children) at the end of the frame.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go == null || go.m_destroyed || go.m_destroyQueued) return;
        go.world.QueueDestroy(go);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.m_destroyed) return;
        c.gameObject.world.QueueDestroy(c);
    }

    public static void DestroyImmediate(GameObject? go)
    {
        if (go == null || go.m_destroyed) return;
        go.world.DestroyNow(go);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => go.world.Scenes.MakePersistent(go);

    /// <summary>A copy of <paramref name="template"/> and its children with every component, under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false) =>
        template.world.Cloner.Clone(template, parent, worldPositionStays);

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var go = Instantiate(templateComponent.gameObject, parent);
        var index = templateComponent.gameObject.m_components.IndexOf(templateComponent);
        return (T)go.m_components[index];
    }

    /// <summary>First active root-or-child object with this name in the world's loaded scenes.</summary>
    public static GameObject? Find(string name) => GameWorld.Current.Scenes.FindByName(name);
}
