using Numbloom.Engine;

namespace Numbloom.Game.Core.Assets;

/// <summary>
/// Loads large pictures by name when a screen needs them, once however many ask, and lets them go when the last
/// owner gives them up. A sprite here is its name; "loading" makes sure the art exists and completes a frame later.
/// </summary>
public sealed class AssetLoadManager : Component
{
    public static AssetLoadManager? Instance
    {
        get => GameWorld.Current.GetSingleton<AssetLoadManager>();
        private set => GameWorld.Current.SetSingleton(value);
    }

    /// <summary>Every loadable sprite name; empty means any name the art catalogue knows.</summary>
    public string[] m_imageAssetRefsDef = Array.Empty<string>();

    private readonly HashSet<string> m_imageAssetRefs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadOperation> m_imageAssetLoadOperations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<(object owner, Action<string> callback)>> m_imageAssetLoadCallbacks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<int, object>> m_imageAssetRefCount = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> m_pendingOperations = new(StringComparer.Ordinal);
    private readonly List<string> m_pendingScratch = new();
    private int m_imagesLoadedSinceLastUnlock;

    /// <summary>Sprites released so far (tests and the memory bench read it).</summary>
    public int releasedCount { get; private set; }

    /// <summary>Loads started so far.</summary>
    public int loadCount { get; private set; }

    private sealed class LoadOperation
    {
        public string name = "";
        public int readyFrame;
        public bool isDone;
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        foreach (var r in m_imageAssetRefsDef) m_imageAssetRefs.Add(r);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public bool IsLoaded(string name) => m_imageAssetLoadOperations.TryGetValue(name, out var op) && op.isDone;

    public int OwnerCount(string name) => m_imageAssetRefCount.TryGetValue(name, out var o) ? o.Count : 0;

    /// <summary>Hands the sprite to <paramref name="onLoaded"/>, at once when loaded, else on a later frame.</summary>
    public void LoadSprite(string name, object owner, Action<string> onLoaded)
    {
        if (m_imageAssetRefs.Count > 0 && !m_imageAssetRefs.Contains(name))
            Debug.LogError($"Sprite '{name}' is not in the loadable catalogue.");
        if (m_imageAssetLoadOperations.TryGetValue(name, out var op))
        {
            if (op.isDone)
            {
                AddOwner(name, owner);
                onLoaded(name);
                return;
            }
            Queue(name).Enqueue((owner, onLoaded));
            return;
        }
        Queue(name).Enqueue((owner, onLoaded));
        m_pendingOperations[name] = true;
        loadCount++;
        m_imageAssetLoadOperations[name] = new LoadOperation { name = name, readyFrame = GameWorld.Current.Time.frameCount + 1 };
    }

    private Queue<(object, Action<string>)> Queue(string name)
    {
        if (!m_imageAssetLoadCallbacks.TryGetValue(name, out var q))
        {
            q = new Queue<(object, Action<string>)>();
            m_imageAssetLoadCallbacks[name] = q;
        }
        return q;
    }

    private void AddOwner(string name, object owner)
    {
        if (!m_imageAssetRefCount.TryGetValue(name, out var owners))
        {
            owners = new Dictionary<int, object>();
            m_imageAssetRefCount[name] = owners;
        }
        owners.TryAdd(owner.GetHashCode(), owner);
    }

    protected override void Update()
    {
        if (m_pendingOperations.Count == 0) return;
        var frame = GameWorld.Current.Time.frameCount;
        m_pendingScratch.Clear();
        m_pendingScratch.AddRange(m_pendingOperations.Keys);
        foreach (var name in m_pendingScratch)
        {
            if (!m_imageAssetLoadOperations.TryGetValue(name, out var op))
            {
                m_pendingOperations.Remove(name);
                continue;
            }
            if (!op.isDone && frame >= op.readyFrame) op.isDone = true;
            if (!op.isDone) continue;
            m_pendingOperations.Remove(name);
            if (m_imageAssetLoadCallbacks.TryGetValue(name, out var q))
            {
                m_imageAssetLoadCallbacks.Remove(name);
                while (q.Count > 0)
                {
                    var (owner, cb) = q.Dequeue();
                    AddOwner(name, owner);
                    m_imagesLoadedSinceLastUnlock++;
                    try { cb(name); }
                    catch (Exception e) { Debug.LogError($"Sprite callback for '{name}' threw {e.GetType().Name}: {e.Message}"); }
                }
            }
        }
    }

    /// <summary><paramref name="owner"/> gives the sprite up; it is released when nobody owns or waits for it.</summary>
    public void UnloadSprite(string name, object owner)
    {
        RemoveOwner(name, owner);
        DropWaiting(name, owner);
        if (OwnerCount(name) > 0) return;
        // Others still waiting for the same load keep it going.
        if (m_imageAssetLoadCallbacks.TryGetValue(name, out var q) && q.Count > 0) return;
        if (m_imageAssetLoadOperations.Remove(name))
        {
            m_pendingOperations.Remove(name);
            m_imageAssetLoadCallbacks.Remove(name);
            releasedCount++;
        }
    }

    /// <summary><paramref name="owner"/> stops counting as an owner; the sprite is never released here.</summary>
    public void RemoveSpriteReference(string name, object owner)
    {
        RemoveOwner(name, owner);
        DropWaiting(name, owner);
    }

    private void RemoveOwner(string name, object owner)
    {
        if (!m_imageAssetRefCount.TryGetValue(name, out var owners)) return;
        owners.Remove(owner.GetHashCode());
        if (owners.Count == 0) m_imageAssetRefCount.Remove(name);
    }

    // Only this owner's own waiting requests are dropped, so one loader giving up never starves another.
    private void DropWaiting(string name, object owner)
    {
        if (!m_imageAssetLoadCallbacks.TryGetValue(name, out var q)) return;
        var keep = q.Where(p => !ReferenceEquals(p.owner, owner)).ToArray();
        q.Clear();
        foreach (var p in keep) q.Enqueue(p);
        if (q.Count == 0) m_imageAssetLoadCallbacks.Remove(name);
    }

    /// <summary>Frees what nothing references once new sprites were loaded since the last call.</summary>
    public void UnloadUnused()
    {
        if (m_imagesLoadedSinceLastUnlock == 0) return;
        m_imagesLoadedSinceLastUnlock = 0;
        GameWorld.Current.Services.Get<ITextureCache>()?.UnloadUnused();
    }
}

/// <summary>The host's texture cache, told when pictures may be dropped.</summary>
public interface ITextureCache
{
    void UnloadUnused();
}
