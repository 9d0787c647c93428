/*
 * Checks the renderer list that drawing walks against a plain filter and sort of all renderers
 * made so far. World builds a host with a camera, two sorting layers, two parent rows and some
 * sprites; the tests change those objects, step the host, and compare its draw list with Expected.
 * Expected works from the test's own list, which also keeps destroyed renderers, so a renderer
 * that lingers or goes missing in the engine shows up as a difference.
 */
using Numbloom.Engine;

namespace Numbloom.Tests.Engine.Rendering;

public class ActiveRendererTests
{
    /// <summary>What the draw list must hold: every active, enabled renderer by layer, order and creation.</summary>
    private static string[] Expected(IEnumerable<SpriteRenderer> all) => all
        .Where(r => !r.IsDestroyed && r.isActiveAndEnabled)
        .OrderBy(r => r.sortingLayerName == "Front" ? 1 : 0).ThenBy(r => r.sortingOrder).ThenBy(r => r.m_serial)
        .Select(r => r.sprite!).ToArray();

    /// <summary>
    /// Spreads the sprites over both rows and over sorting orders 0 to 4, so order and creation
    /// disagree: with 60 sprites, s5 has order 0 and must draw before s1 with order 1. The caller
    /// owns the host and disposes it.
    /// </summary>
    private static (HeadlessHost host, List<SpriteRenderer> all, List<GameObject> parents) World(int count)
    {
        var host = new HeadlessHost();
        host.World.Rendering.SetSortingLayers("Default", "Front");
        new GameObject("cam").AddComponent<Camera>();
        var parents = new List<GameObject> { new("rowA"), new("rowB") };
        var all = new List<SpriteRenderer>();
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("s" + i, false, parents[i % 2].transform);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = "s" + i;
            r.sortingOrder = i % 5;
            all.Add(r);
        }
        return (host, all, parents);
    }

    [Fact]
    public void Through_random_pooling_toggles_and_reorders_the_draw_order_matches_the_full_sort()
    {
        var (host, all, parents) = World(60);
        using var _ = host;
        // The fixed seed gives the same sequence of changes on each run, so a failure can be
        // repeated.
        var rng = new Random(4);
        for (var step = 0; step < 400; step++)
        {
            var r = all[rng.Next(all.Count)];
            switch (rng.Next(8))
            {
                case 0: r.gameObject.SetActive(!r.gameObject.activeSelf); break;      // pooled and taken back out
                case 1: r.enabled = !r.enabled; break;
                case 2: r.sortingOrder = rng.Next(-3, 8); break;                       // changed while drawn
                case 3: r.sortingLayerName = rng.Next(2) == 0 ? "Front" : "Default"; break;
                case 4: parents[rng.Next(2)].SetActive(rng.Next(3) != 0); break;       // a whole row hidden
                case 5:
                    // Destroyed renderers stay in the list and can be picked again, so destroying
                    // and copying are guarded; the toggles above are made on them regardless.
                    if (!r.IsDestroyed) GameObject.Destroy(r.gameObject);
                    break;
                case 6:
                    if (!r.IsDestroyed)
                    {
                        var copy = GameObject.Instantiate(r.gameObject, parents[rng.Next(2)].transform).GetComponent<SpriteRenderer>()!;
                        copy.sprite = "copy" + step;
                        all.Add(copy);
                    }
                    break;
                default:
                    var go = new GameObject("n" + step, false, parents[rng.Next(2)].transform);
                    // Set before the renderer is added, so about half of the new renderers start
                    // life on an inactive object.
                    go.SetActive(rng.Next(2) == 0);
                    var n = go.AddComponent<SpriteRenderer>();
                    n.sprite = "n" + step;
                    n.sortingOrder = rng.Next(5);
                    all.Add(n);
                    break;
            }
            // Checking on every seventh step lets seven changes pile up in one frame, so they must
            // also come out right in combination.
            if (step % 7 == 0)
            {
                host.Step();
                Assert.Equal(Expected(all), host.DrawList.Sprites().ToArray());
            }
        }
        // Step 399 is a multiple of 7 and was checked in the loop, so this frame follows with
        // nothing changed and must give the same picture.
        host.Step();
        Assert.Equal(Expected(all), host.DrawList.Sprites().ToArray());
        Assert.Equal(Expected(all).Length, host.World.Rendering.ActiveRenderers.Count);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Pooled_renderers_are_not_visited_at_all()
    {
        var (host, all, _) = World(10);
        using var _h = host;
        var pool = new GameObject("pool");
        pool.SetActive(false);
        // Only the parent is switched off here, so these must be left out because of it and not
        // because of their own state.
        for (var i = 0; i < 1000; i++) new GameObject("pooled" + i, false, pool.transform).AddComponent<SpriteRenderer>().sprite = "pooled";
        host.Step();
        Assert.Equal(10, host.World.Rendering.ActiveRenderers.Count);
        Assert.Equal(Expected(all), host.DrawList.Sprites().ToArray());
        pool.SetActive(true);
        host.Step();
        Assert.Equal(1010, host.World.Rendering.ActiveRenderers.Count);
        Assert.Equal(1000, host.DrawList.Sprites().Count(s => s == "pooled"));
    }
}
