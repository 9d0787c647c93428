using System.Globalization;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Utils;

/// <summary>Small helpers over the engine's objects that the whole game uses.</summary>
public static class EngineHelpers
{
    /// <summary>The generator <see cref="Shuffle{T}(List{T})"/> draws from: the running world's, so a seed replays a game.</summary>
    public static IRandom Random => GameWorld.Current.Random;

    /// <summary>
    /// The component of type <typeparamref name="T"/> on <paramref name="go"/>. The first answer for the object and
    /// type is kept for the run, a missing component included, so per-frame code pays two dictionary lookups.
    /// </summary>
    public static T? GetCachedComponent<T>(GameObject? go) where T : class
    {
        if (go == null) return null;
        var caches = ComponentCaches.Of(go.world);
        return caches.Lookup(caches.m_cachedComponents, go, typeof(T), static g => g.GetComponent<T>()) as T;
    }

    /// <summary>The same as <see cref="GetCachedComponent{T}"/> over the object and its descendants, in a cache of its own.</summary>
    public static T? GetCachedComponentInChildren<T>(GameObject? go) where T : class
    {
        if (go == null) return null;
        var caches = ComponentCaches.Of(go.world);
        return caches.Lookup(caches.m_cachedComponentsInChildren, go, typeof(T), static g => g.GetComponentInChildren<T>()) as T;
    }

    /// <summary>Shuffles in place (forward Fisher-Yates); fewer than two elements are left alone.</summary>
    public static void Shuffle<T>(List<T> list)
    {
        if (list == null || list.Count < 2) return;
        var random = Random;
        var n = list.Count;
        for (var i = 0; i < n - 1; i++)
        {
            var j = i + random.Range(0, n - i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Shuffles in place (forward Fisher-Yates); fewer than two elements are left alone.</summary>
    public static void Shuffle<T>(T[] array)
    {
        if (array == null || array.Length < 2) return;
        var random = Random;
        var n = array.Length;
        for (var i = 0; i < n - 1; i++)
        {
            var j = i + random.Range(0, n - i);
            (array[i], array[j]) = (array[j], array[i]);
        }
    }

    /// <summary><paramref name="parent"/> itself when it has the name, else the first depth-first match among its children.</summary>
    public static Transform? FindChildDeep(Transform? parent, string name) => parent?.FindChildDeep(name);

    /// <summary>Changes the object's own active flag only when it differs, so no enable or disable runs for nothing.</summary>
    public static void EnableObjectIfRequired(GameObject? go, bool enable)
    {
        if (go == null || go.IsDestroyed) return;
        if (go.activeSelf != enable) go.SetActive(enable);
    }

    /// <summary>
    /// Whether <paramref name="currentVersion"/> is below <paramref name="targetVersion"/>, comparing dotted parts
    /// over the shorter length (1.9 against 1.9.5 is not lower). A part that is not a number counts as 0, so a
    /// remote "1.2.0-beta" can never stop the game from starting.
    /// </summary>
    public static bool IsVersionLower(string? currentVersion, string? targetVersion)
    {
        var current = (currentVersion ?? "").Split('.');
        var target = (targetVersion ?? "").Split('.');
        var count = Math.Min(current.Length, target.Length);
        for (var i = 0; i < count; i++)
        {
            var a = VersionPart(current[i]);
            var b = VersionPart(target[i]);
            if (b < a) return false;
            if (a < b) return true;
        }
        return false;
    }

    private static int VersionPart(string part) =>
        int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>True for none and for an engine object or component that has been destroyed.</summary>
    public static bool IsNull(object? obj) => obj switch
    {
        null => true,
        GameObject go => go.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };
}

/// <summary>The two component caches of one world; they live as long as the world.</summary>
internal sealed class ComponentCaches
{
    internal readonly Dictionary<GameObject, Dictionary<Type, object?>> m_cachedComponents = new(ReferenceEqualityComparer.Instance);
    internal readonly Dictionary<GameObject, Dictionary<Type, object?>> m_cachedComponentsInChildren = new(ReferenceEqualityComparer.Instance);

    internal static ComponentCaches Of(GameWorld world)
    {
        var caches = world.GetSingleton<ComponentCaches>();
        if (caches == null)
        {
            caches = new ComponentCaches();
            world.SetSingleton(caches);
        }
        return caches;
    }

    internal object? Lookup(Dictionary<GameObject, Dictionary<Type, object?>> cache, GameObject go, Type type, Func<GameObject, object?> find)
    {
        if (!cache.TryGetValue(go, out var byType))
        {
            byType = new Dictionary<Type, object?>();
            cache[go] = byType;
        }
        if (!byType.TryGetValue(type, out var found))
        {
            found = find(go);
            byType[type] = found;
        }
        return found;
    }
}
