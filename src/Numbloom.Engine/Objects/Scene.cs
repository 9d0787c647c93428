namespace Numbloom.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> m_roots = new();

    public string name { get; }

    public bool isLoaded { get; internal set; } = true;

    internal Scene(string name) => this.name = name;

    public IReadOnlyList<GameObject> rootObjects => m_roots;

    public override string ToString() => name;
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode { Single, Additive }

/// <summary>Progress of a scene load; done once the new scene's objects exist.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0f;
    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes are named C# builders. Loading replaces every loaded scene (or adds one) at the end of the frame;
/// objects made persistent survive.
/// </summary>
public sealed class SceneManager
{
    private readonly GameWorld m_world;
    private readonly Dictionary<string, Action<Scene>> m_builders = new(StringComparer.Ordinal);
    private readonly List<Scene> m_loaded = new();
    private readonly List<(string name, LoadSceneMode mode, AsyncOperation op)> m_pending = new();
    private readonly Scene m_persistent = new("DontDestroyOnLoad");

    internal SceneManager(GameWorld world)
    {
        m_world = world;
        var first = new Scene("Untitled");
        m_loaded.Add(first);
        activeScene = first;
    }

    /// <summary>The scene new root objects go to.</summary>
    public Scene activeScene { get; private set; }

    public IReadOnlyList<Scene> loadedScenes => m_loaded;

    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Registers the builder of a named scene; it creates the scene's objects.</summary>
    public void Register(string name, Action<Scene> builder) => m_builders[name] = builder;

    public bool HasScene(string name) => m_builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of this frame.</summary>
    public AsyncOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        m_pending.Add((name, mode, op));
        return op;
    }

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(name, mode);

    /// <summary>Unloads an additive scene at once, destroying its objects.</summary>
    public void UnloadScene(string name)
    {
        var scene = m_loaded.FirstOrDefault(s => s.name == name);
        if (scene == null) return;
        Unload(scene);
        if (activeScene == scene) activeScene = m_loaded.Count > 0 ? m_loaded[0] : NewEmpty();
    }

    public Scene? GetSceneByName(string name) => m_loaded.FirstOrDefault(s => s.name == name);

    internal bool HasPending => m_pending.Count > 0;

    /// <summary>Runs pending loads now; the world calls this at the end of a frame.</summary>
    internal void ProcessPending()
    {
        while (m_pending.Count > 0)
        {
            var (name, mode, op) = m_pending[0];
            m_pending.RemoveAt(0);
            if (!m_builders.TryGetValue(name, out var builder))
            {
                Debug.LogError($"Scene '{name}' is not registered.");
                op.Complete();
                continue;
            }
            if (mode == LoadSceneMode.Single)
            {
                foreach (var s in m_loaded.ToArray()) Unload(s);
            }
            var scene = new Scene(name);
            m_loaded.Add(scene);
            var previous = activeScene;
            activeScene = scene;
            try
            {
                scene.isLoaded = false;
                builder(scene);
            }
            catch (Exception e)
            {
                Debug.LogError($"Building scene '{name}' failed: {e}");
            }
            scene.isLoaded = true;
            if (mode == LoadSceneMode.Additive && m_loaded.Contains(previous)) activeScene = previous;
            // Objects built while the scene was loading wake now, in creation order.
            m_world.Activate(scene.m_roots.ToArray());
            sceneLoaded?.Invoke(scene, mode);
            op.Complete();
        }
    }

    private Scene NewEmpty()
    {
        var s = new Scene("Untitled");
        m_loaded.Add(s);
        return s;
    }

    private void Unload(Scene scene)
    {
        scene.isLoaded = false;
        m_loaded.Remove(scene);
        foreach (var root in scene.m_roots.ToArray()) m_world.DestroyNow(root);
        scene.m_roots.Clear();
    }

    internal void Register(GameObject go, Transform? parent)
    {
        if (parent != null)
        {
            go.m_scene = parent.gameObject.m_scene;
            go.transform.m_parent = parent;
            parent.m_children.Add(go.transform);
        }
        else
        {
            go.m_scene = activeScene;
            activeScene.m_roots.Add(go);
        }
        // A scene that is still being built wakes its objects once the builder returns.
        if (go.m_scene is { isLoaded: false }) return;
        go.RefreshActive(false);
    }

    internal void AdoptRoot(GameObject go)
    {
        var scene = go.m_scene ?? activeScene;
        go.m_scene = scene;
        if (!scene.m_roots.Contains(go)) scene.m_roots.Add(go);
    }

    internal void DropRoot(GameObject go) => go.m_scene?.m_roots.Remove(go);

    internal void Forget(GameObject go)
    {
        if (go.transform.m_parent == null) go.m_scene?.m_roots.Remove(go);
    }

    internal int RootIndex(GameObject go) => go.m_scene?.m_roots.IndexOf(go) ?? -1;

    internal void MakePersistent(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.m_scene == m_persistent) return;
        root.m_scene?.m_roots.Remove(root);
        m_persistent.m_roots.Add(root);
        SetScene(root, m_persistent);
    }

    private static void SetScene(GameObject go, Scene scene)
    {
        go.m_scene = scene;
        foreach (var c in go.transform.m_children) SetScene(c.gameObject, scene);
    }

    internal IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in m_persistent.m_roots) yield return r;
        foreach (var s in m_loaded)
            foreach (var r in s.m_roots) yield return r;
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var root in AllRoots().ToArray())
        {
            var hit = Search(root);
            if (hit != null) return hit;
        }
        return null;

        GameObject? Search(GameObject go)
        {
            if (!go.activeInHierarchy) return null;
            if (go.name == name) return go;
            foreach (var c in go.transform.m_children)
            {
                var h = Search(c.gameObject);
                if (h != null) return h;
            }
            return null;
        }
    }
}
