/*
 * Holds OverlapPointAll and Raycast against a plain model: the list of all colliders in the order
 * they were added, filtered by Live and Contains. A seeded random run toggles, destroys, copies
 * and adds colliders, and on every fifth step the host is stepped and both queries must return the
 * model's colliders in the model's order. Destroyed colliders stay in the list, so the queries are
 * also held to leaving them out.
 */
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

/// <summary>
/// The physics queries walk only the live colliders; through any pooling they must answer as if every collider
/// were checked in the order it was added.
/// </summary>
public class LiveColliderTests
{
    /// <summary>
    /// IsDestroyed comes first, so nothing else is read from a destroyed collider.
    /// </summary>
    private static bool Live(BoxCollider2D c) => !c.IsDestroyed && c.enabled && c.gameObject.activeInHierarchy;

    private static bool Contains(BoxCollider2D c, Vector2 p)
    {
        var (min, max) = c.bounds;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    [Fact]
    public void Through_random_pooling_toggles_and_copies_the_queries_see_exactly_the_live_colliders_in_order()
    {
        using var host = new HeadlessHost();
        var physics = host.World.Physics;
        var rows = new List<GameObject> { new("rowA"), new("rowB") };
        var all = new List<BoxCollider2D>();
        // The fixed seed makes a failure repeat. One more or one fewer draw anywhere changes all
        // the steps after it.
        var rng = new Random(11);

        BoxCollider2D Add(string name, Transform parent)
        {
            var go = new GameObject(name, false, parent);
            // Overlapping boxes along a line, so a point and a ray meet several at once.
            go.transform.localPosition = new Vector3(rng.Next(6) * 0.5f, 0, 0);
            var c = go.AddComponent<BoxCollider2D>();
            all.Add(c);
            return c;
        }

        for (var i = 0; i < 30; i++) Add("c" + i, rows[i % 2].transform);
        var hits = new RaycastHit2D[64];
        var under = new BoxCollider2D[64];
        for (var step = 0; step < 500; step++)
        {
            var c = all[rng.Next(all.Count)];
            switch (rng.Next(7))
            {
                case 0: c.gameObject.SetActive(!c.gameObject.activeSelf); break;
                case 1: c.enabled = !c.enabled; break;
                case 2: rows[rng.Next(2)].SetActive(rng.Next(3) != 0); break;
                case 3:
                    if (!c.IsDestroyed) GameObject.DestroyImmediate(c.gameObject);
                    break;
                case 4:
                    if (!c.IsDestroyed) all.Add(GameObject.Instantiate(c.gameObject, rows[rng.Next(2)].transform).GetComponent<BoxCollider2D>()!);
                    break;
                case 5:
                    // Only the component goes and its game object stays, unlike case 3, which
                    // removes the whole object.
                    if (!c.IsDestroyed) GameObject.Destroy(c);
                    break;
                default:
                    // The parent is off about half the time, so a collider can be active and
                    // enabled itself and still not be live.
                    var inactive = new GameObject("off" + step, false, rows[rng.Next(2)].transform);
                    inactive.SetActive(rng.Next(2) == 0);
                    Add("n" + step, inactive.transform);
                    break;
            }
            // Changes pile up over five steps, so the queries also meet several of them at once.
            if (step % 5 != 0) continue;
            host.Step();
            var point = new Vector2(rng.Next(6) * 0.5f, 0.1f);
            var n = physics.OverlapPointAll(point, under);
            Assert.Equal(all.Where(x => Live(x) && Contains(x, point)), under.Take(n));

            var count = physics.Raycast(new Vector2(-5, 0.2f), Vector2.UnitX, 20f, ~0, hits);
            // The ray runs along +X from x = -5, so hits come in the order of their left edges.
            // Take is needed because more colliders may be live than the 64 the buffer holds.
            var expected = all.Where(Live).OrderBy(x => x.bounds.min.X).ToArray(); // a stable sort: ties keep the order added
            Assert.Equal(expected.Take(hits.Length), hits.Take(count).Select(h => h.collider!));
        }
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }
}
