using Numbloom.Engine;

namespace Numbloom.Game.Core.Profile;

/// <summary>
/// A write-through cache over one preferences store: each key reaches the store at most once, later reads are a
/// map lookup. Defaults returned for missing keys are cached too. Writes go to the store at once; flushing to disk
/// stays with the caller.
/// </summary>
public sealed class PreferenceCache
{
    private readonly Dictionary<string, string> m_stringCache = new(20, StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_intCache = new(20, StringComparer.Ordinal);

    public PreferenceCache(IPreferences store) => this.store = store;

    public IPreferences store { get; }

    public string GetString(string key, string defaultValue = "")
    {
        if (m_stringCache.TryGetValue(key, out var v)) return v;
        v = store.GetString(key, defaultValue);
        m_stringCache[key] = v;
        return v;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (m_intCache.TryGetValue(key, out var v)) return v;
        v = store.GetInt(key, defaultValue);
        m_intCache[key] = v;
        return v;
    }

    public void SetString(string key, string value)
    {
        store.SetString(key, value);
        m_stringCache[key] = value;
    }

    public void SetInt(string key, int value)
    {
        store.SetInt(key, value);
        m_intCache[key] = value;
    }
}

/// <summary>The current world's preference cache (over the world's store; rebuilt if the store is replaced).</summary>
public static class CachedPreferences
{
    public static PreferenceCache Current
    {
        get
        {
            var world = GameWorld.Current;
            var store = ProfileStore.Of(world);
            var cache = world.GetSingleton<PreferenceCache>();
            if (cache == null || !ReferenceEquals(cache.store, store))
            {
                cache = new PreferenceCache(store);
                world.SetSingleton(cache);
            }
            return cache;
        }
    }

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
}
