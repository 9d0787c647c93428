/*
 * Pins down how the preference cache stands between its callers and a store. The first read of a
 * key fetches and keeps the value, or the default given then, and later reads are answered from
 * memory. Writes update both the cache and the store, while saving is left to the caller.
 * CountingStore shows whether the store was asked, and the last test covers the static
 * CachedPreferences, which works on the world currently entered.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Profile;

public class CachedPreferencesTests
{
    /// <summary>
    /// Counts value reads only; HasKey and writes leave the count alone. Tests use Inner to reach
    /// the stored values without adding to it.
    /// </summary>
    private sealed class CountingStore : IPreferences
    {
        public readonly MemoryPreferences Inner = new();
        public int reads;

        public bool HasKey(string key) => Inner.HasKey(key);
        public string GetString(string key, string defaultValue = "") { reads++; return Inner.GetString(key, defaultValue); }
        public void SetString(string key, string value) => Inner.SetString(key, value);
        public int GetInt(string key, int defaultValue = 0) { reads++; return Inner.GetInt(key, defaultValue); }
        public void SetInt(string key, int value) => Inner.SetInt(key, value);
        public void DeleteKey(string key) => Inner.DeleteKey(key);
        public void DeleteAll() => Inner.DeleteAll();
        public void Save() => Inner.Save();
    }

    [Fact]
    public void A_missing_key_caches_its_first_default()
    {
        var cache = new PreferenceCache(new MemoryPreferences());
        Assert.Equal(7, cache.GetInt("k", 7));
        // The first call kept 7, so this call's own default of 9 is ignored.
        Assert.Equal(7, cache.GetInt("k", 9));
        Assert.Equal("a", cache.GetString("s", "a"));
        Assert.Equal("a", cache.GetString("s", "b"));
    }

    [Fact]
    public void Each_key_is_read_from_the_store_once_and_direct_writes_are_not_seen()
    {
        var store = new CountingStore();
        store.Inner.SetString("s", "one");
        var cache = new PreferenceCache(store);
        Assert.Equal("one", cache.GetString("s"));
        // Written behind the cache's back: the cache has no notice of it and goes on answering
        // "one".
        store.Inner.SetString("s", "two");
        Assert.Equal("one", cache.GetString("s"));
        Assert.Equal(1, store.reads);
    }

    [Fact]
    public void Writes_go_through_to_the_store_at_once_and_are_read_back_without_it()
    {
        var store = new CountingStore();
        var cache = new PreferenceCache(store);
        cache.SetString("s", "x");
        cache.SetInt("i", 4);
        Assert.Equal("x", store.Inner.GetString("s"));
        Assert.Equal(4, store.Inner.GetInt("i"));
        Assert.Equal("x", cache.GetString("s"));
        Assert.Equal(4, cache.GetInt("i"));
        Assert.Equal(0, store.reads);
        Assert.Equal(0, store.Inner.saveCount); // flushing stays with the caller
    }

    [Fact]
    public void Each_world_has_its_own_cache_over_its_own_store()
    {
        using var a = new HeadlessHost();
        var storeA = new MemoryPreferences();
        a.World.Services.Set<IPreferences>(storeA);
        using (a.World.Enter()) CachedPreferences.SetString("k", "a");
        using var b = new HeadlessHost();
        b.World.Services.Set<IPreferences>(new MemoryPreferences());
        // The second world is entered after the first has stored "a"; a cache shared between
        // worlds would return that here.
        using (b.World.Enter()) Assert.Equal("", CachedPreferences.GetString("k"));
        using (a.World.Enter()) Assert.Equal("a", CachedPreferences.GetString("k"));
        Assert.Equal("a", storeA.GetString("k"));
    }
}
