using Numbloom.Desktop.Rendering;

namespace Numbloom.Tests.Desktop;

public class RasterCacheTests
{
    private static SpriteTextures.Entry Raster() => new() { image = default };

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void It_answers_as_a_dictionary_of_name_and_size_would_through_stores_evictions_and_clears(int seed)
    {
        // Names that differ only in case are different sprites; sizes of one sprite come and go.
        var names = new[] { "cube_1", "Cube_1", "cube_10", "panel", "glow" };
        // The same names as other string objects: a name is its characters, whichever object asks.
        var copies = names.Select(n => new string(n.AsSpan())).ToArray();
        var sizes = new[] { 32, 64, 96, 320 };
        var cache = new RasterCache();
        var plain = new Dictionary<(string, int, int), SpriteTextures.Entry>();
        var random = new Random(seed);
        var held = new HashSet<string>(StringComparer.Ordinal); // every name given a raster since the last clear
        for (var step = 0; step < 3000; step++)
        {
            var pick = random.Next(names.Length);
            var key = (random.Next(2) == 0 ? names[pick] : copies[pick], sizes[random.Next(sizes.Length)], sizes[random.Next(sizes.Length)]);
            var roll = random.Next(100);
            if (roll < 45)
            {
                var raster = Raster();
                cache[key] = raster;
                plain[key] = raster;
            }
            else if (roll < 90) Assert.Equal(plain.Remove(key), cache.Remove(key));
            else if (roll == 99)
            {
                cache.Clear();
                plain.Clear();
            }
            Assert.Equal(plain.TryGetValue(key, out var expected), cache.TryGetValue(key, out var got));
            Assert.Same(expected, got);
            Assert.Equal(plain.ContainsKey(key), cache.ContainsKey(key));
            if (roll == 99) held.Clear();
            else if (roll < 45) held.Add(key.Item1);
            Assert.Equal(held.Contains(key.Item1), cache.HasHeld(key.Item1));
            Assert.Equal(plain.Count, cache.Count);
        }
        foreach (var name in names)
            foreach (var w in sizes)
                foreach (var h in sizes)
                    Assert.Same(plain.GetValueOrDefault((name, w, h)), cache.GetValueOrDefault((name, w, h)));
        // Going through it visits what a dictionary would, in its order (the nearest stand-in is the first of equals).
        Assert.Equal(plain.Select(p => (p.Key, p.Value)), EnumerateAll(cache));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void A_raster_replaced_removed_or_cleared_says_it_is_gone_and_one_held_does_not(int seed)
    {
        // A draw command remembers the raster it drew from while that raster is not gone.
        var cache = new RasterCache();
        var plain = new Dictionary<(string, int, int), SpriteTextures.Entry>();
        var made = new List<SpriteTextures.Entry>();
        var random = new Random(seed);
        for (var step = 0; step < 2000; step++)
        {
            var key = (random.Next(2) == 0 ? "cube_1" : "panel", 32 * random.Next(1, 4), 32 * random.Next(1, 4));
            var roll = random.Next(100);
            if (roll < 50)
            {
                // Now and then the very raster a key holds is stored there again.
                var raster = roll < 5 && plain.TryGetValue(key, out var same) ? same : Raster();
                cache[key] = raster;
                plain[key] = raster;
                made.Add(raster);
            }
            else if (roll < 97) Assert.Equal(plain.Remove(key), cache.Remove(key));
            else
            {
                cache.Clear();
                plain.Clear();
            }
            if (step % 50 != 0) continue;
            var held = plain.Values.ToHashSet();
            foreach (var e in made) Assert.Equal(!held.Contains(e), e.gone);
        }
    }

    private static List<((string, int, int), SpriteTextures.Entry)> EnumerateAll(RasterCache cache)
    {
        var all = new List<((string, int, int), SpriteTextures.Entry)>();
        foreach (var (key, value) in cache) all.Add((key, value));
        return all;
    }

    [Fact]
    public void A_size_it_does_not_hold_is_not_found_however_close()
    {
        var cache = new RasterCache();
        cache[("cube_1", 64, 64)] = Raster();
        Assert.False(cache.TryGetValue(("cube_1", 64, 96), out _));
        Assert.False(cache.TryGetValue(("cube_1", 96, 64), out _));
        Assert.False(cache.ContainsKey(("cube_", 64, 64)));
        Assert.Throws<KeyNotFoundException>(() => cache[("cube_1", 32, 32)]);
    }
}
