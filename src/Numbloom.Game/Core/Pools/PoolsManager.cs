using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Pools;

/// <summary>One pool's template and how many copies to make up front.</summary>
public sealed class PooledObjectData
{
    public GameObject? m_object;
    public int m_amount = 3;

    public PooledObjectData() { }

    public PooledObjectData(GameObject template, int amount = 3)
    {
        m_object = template;
        m_amount = amount;
    }
}

/// <summary>
/// Keeps named pools of reusable objects (board pieces, effects, list items). A pool is found by the object's name;
/// an empty pool makes one more copy (with an error log) rather than failing.
/// </summary>
public sealed class PoolsManager : Component
{
    public static PoolsManager? Instance
    {
        get => GameWorld.Current.GetSingleton<PoolsManager>();
        private set => GameWorld.Current.SetSingleton(value);
    }

    public PooledObjectData[] m_poolObjectsDefinition = Array.Empty<PooledObjectData>();

    private readonly Dictionary<string, List<GameObject>> m_pooledObjects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> m_objectPrototypes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_poolSize = new(StringComparer.Ordinal);
    private bool m_isSetup;

    protected override void Awake()
    {
        Instance = this;
        Setup();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Builds every pool once; later calls do nothing.</summary>
    public void Setup()
    {
        if (m_isSetup) return;
        m_isSetup = true;
        foreach (var def in m_poolObjectsDefinition) BuildPool(def);
    }

    /// <summary>Adds a pool at run time (scenes built in code register their templates this way).</summary>
    public void AddPool(GameObject template, int amount = 3)
    {
        var def = new PooledObjectData(template, amount);
        m_poolObjectsDefinition = [.. m_poolObjectsDefinition, def];
        if (m_isSetup) BuildPool(def);
    }

    private void BuildPool(PooledObjectData def)
    {
        if (def.m_object == null) return;
        var name = def.m_object.name;
        if (!m_pooledObjects.ContainsKey(name)) m_pooledObjects[name] = new List<GameObject>();
        m_poolSize[name] = def.m_amount;
        for (var i = 0; i < Math.Max(1, def.m_amount); i++)
        {
            var copy = GameObject.Instantiate(def.m_object);
            copy.name = name;
            m_objectPrototypes.TryAdd(name, copy);
            ReturnObjectToPool(copy);
        }
    }

    public bool HasPool(string objectName) => m_pooledObjects.ContainsKey(objectName);

    /// <summary>How many copies wait in a pool now.</summary>
    public int CountInPool(string objectName) => m_pooledObjects.TryGetValue(objectName, out var l) ? l.Count : 0;

    /// <summary>An inactive copy from the named pool, or none when there is no such pool.</summary>
    public GameObject? GetObjectFromPool(string objectName)
    {
        if (!m_pooledObjects.TryGetValue(objectName, out var list)) return null;
        if (list.Count == 0)
        {
            var copy = GameObject.Instantiate(m_objectPrototypes[objectName]);
            copy.name = objectName;
            copy.SetActive(false);
            Debug.LogError("Instantiating a new item: " + objectName);
            return copy;
        }
        var obj = list[0];
        list.RemoveAt(0);
        if (obj.activeSelf) obj.SetActive(false);
        return obj;
    }

    /// <summary>Puts an object back into the pool of its name; an object of no pool is ignored.</summary>
    public void ReturnObjectToPool(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || !m_pooledObjects.TryGetValue(obj.name, out var list)) return;
        if (list.Contains(obj))
        {
            Debug.LogError("Object returned to its pool twice: " + obj.name);
            return;
        }
        transform.localPosition = new Vector3(999, 999, 999);
        if (obj.activeSelf) obj.SetActive(false);
        obj.transform.SetParent(transform, false);
        list.Add(obj);
    }
}
