/*
 * Cloning runs in stages: CopyTree builds a sleeping copy of the tree, depth first, and records in
 * a map which copy stands for each source object, transform and component. Only then does Remap
 * rewrite the copied components' fields through that map, since a field may point to something
 * copied later in the walk. The OnCloned hooks and the waking of the root come last.
 * PrefabRegistry works apart from this, running a stored builder delegate by name.
 */
using System.Collections;
using System.Reflection;

namespace Numbloom.Engine;

/// <summary>
/// Copies an object tree with its components. References inside the copied tree (objects, transforms, components,
/// and arrays or lists of them) point to the copies; arrays and lists are never shared between copies; delegates
/// are dropped (the copy subscribes again in its own Awake). Other references are shared.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly GameWorld m_world;
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    internal ObjectCloner(GameWorld world) => m_world = world;

    internal GameObject Clone(GameObject template, Transform? parent, bool worldPositionStays)
    {
        // A new GameObject takes its world from GameWorld.Current, so the scope must be open
        // before CopyTree creates any.
        using var scope = m_world.Enter();
        // Keys match by identity, so a component type that overrides Equals cannot be confused
        // with another instance.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var wasActive = template.activeSelf;
        var copy = CopyTree(template, parent, map, pairs, true);

        foreach (var (src, dst) in pairs) Remap(dst, map);
        foreach (var (_, dst) in pairs)
        {
            // A hook that throws is logged, and the remaining components still get theirs.
            try { dst.InvokeOnCloned(); }
            catch (Exception e) { Debug.LogError($"{dst.GetType().Name}.OnCloned threw {e.GetType().Name}: {e.Message}"); }
        }
        // Restores position alone; local rotation and scale stay as copied, so under a turned or
        // scaled parent the world values of those can differ.
        if (worldPositionStays) copy.transform.position = template.transform.position;

        // Wake the copy once it is complete.
        if (wasActive) copy.SetActive(true);
        return copy;
    }

    private GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var go = new GameObject(src.name, src.transform is RectTransform, parent);
        // Keep it asleep until every component and child exists.
        go.SetActive(false);
        // Replaces the layer the constructor took from the parent.
        go.layer = src.layer;
        go.tag = src.tag;
        go.transform.CopyFrom(src.transform);
        map[src] = go;
        map[src.transform] = go.transform;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var dc = c.CloneShallow();
            go.AttachComponent(dc, runAwake: false);
            map[c] = dc;
            pairs.Add((c, dc));
        }
        foreach (var child in src.transform.children.ToArray())
            CopyTree(child.gameObject, go.transform, map, pairs, false);
        // The root is still inactive, so this sets only the child's own flag; its components wake
        // when Clone activates the root.
        if (!isRoot && src.activeSelf) go.SetActive(true);
        return go;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            // Reflection on a derived type omits its bases' private fields, hence the walk level
            // by level. It stops before Component, whose own fields AttachComponent has already
            // set for the copy.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            // Readonly reference fields stay in, so a readonly list also gets its own copy.
            f = list.Where(x => !x.IsInitOnly || !x.FieldType.IsValueType).ToArray();
            s_fields[type] = f;
            return f;
        }
    }

    private static void Remap(Component dst, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(dst.GetType()))
        {
            var ft = field.FieldType;
            if (ft.IsValueType || ft == typeof(string)) continue;
            var value = field.GetValue(dst);
            if (value == null) continue;
            if (value is Delegate)
            {
                field.SetValue(dst, null);
                continue;
            }
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) field.SetValue(dst, mapped);
        }
    }

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        // An object missing from the map lies outside the copied tree, and the reference to it is
        // kept.
        if (value is GameObject or Transform or Component)
            return map.TryGetValue(value, out var m) ? m : value;
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            var et = array.GetType().GetElementType()!;
            if (!et.IsValueType && et != typeof(string))
                for (var i = 0; i < copy.Length; i++)
                {
                    // Recursion handles nesting: in an array of lists, each inner list is copied
                    // and its members mapped too.
                    var v = copy.GetValue(i);
                    if (v != null) copy.SetValue(MapValue(v, map), i);
                }
            return copy;
        }
        // Matches exactly List<T>; a subclass or a dictionary falls through and stays shared.
        if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(value.GetType())!;
            foreach (var v in list) copy.Add(v == null ? null : MapValue(v, map));
            return copy;
        }
        return value;
    }
}

/// <summary>Named builders of ready-made objects ("prefabs"); each call builds a fresh object.</summary>
public sealed class PrefabRegistry
{
    private readonly GameWorld m_world;
    private readonly Dictionary<string, Func<Transform?, GameObject>> m_builders = new(StringComparer.Ordinal);

    internal PrefabRegistry(GameWorld world) => m_world = world;

    /// <summary>
    /// Registering a name again replaces its builder; names are case-sensitive.
    /// </summary>
    public void Register(string name, Func<Transform?, GameObject> builder) => m_builders[name] = builder;

    public bool Has(string name) => m_builders.ContainsKey(name);

    /// <summary>Builds the named prefab under <paramref name="parent"/>; none (and an error) for an unknown name.</summary>
    public GameObject? Instantiate(string name, Transform? parent = null)
    {
        if (!m_builders.TryGetValue(name, out var builder))
        {
            m_world.Log.Write(LogLevel.Error, $"Prefab '{name}' is not registered.");
            return null;
        }
        using var scope = m_world.Enter();
        var go = builder(parent);
        // Overrides any name the builder chose, but only after it has returned.
        go.name = name;
        return go;
    }
}
