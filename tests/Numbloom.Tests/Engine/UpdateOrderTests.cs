using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

/// <summary>Notes each of its fixed, normal and late updates in a shared log; may act once in its next Update.</summary>
internal sealed class PhaseTicker : Component
{
    public List<string> log = null!;
    public Action? onNextUpdate;

    protected override void FixedUpdate() => log.Add("F:" + name);

    protected override void Update()
    {
        log.Add(name);
        var act = onNextUpdate;
        onNextUpdate = null;
        act?.Invoke();
    }

    protected override void LateUpdate() => log.Add("L:" + name);
}

/// <summary>
/// The order components update in, and what a change made during an Update does to the components after it
/// in the same frame: the world only walks the components that can run, and that must not show.
/// </summary>
public class UpdateOrderTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly List<string> log = new();
        public readonly Dictionary<string, PhaseTicker> tickers = new();
        public readonly Dictionary<string, GameObject> parents = new();

        /// <summary>Tickers a, b, c, d in that order, each on its own object under its own parent.</summary>
        public Fixture()
        {
            foreach (var n in new[] { "a", "b", "c", "d" }) Add(n);
        }

        public PhaseTicker Add(string n)
        {
            var parent = new GameObject("parent-" + n);
            var go = new GameObject(n, false, parent.transform);
            var t = go.AddComponent<PhaseTicker>();
            t.log = log;
            tickers[n] = t;
            parents[n] = parent;
            return t;
        }

        /// <summary>The names that ran Update in the next frame.</summary>
        public string[] Frame()
        {
            log.Clear();
            host.Step();
            return log.Where(s => !s.Contains(':')).ToArray();
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void Every_phase_runs_in_the_order_components_were_added_even_after_objects_come_back_from_a_pool()
    {
        using var f = new Fixture();
        f.Frame();
        // As a pool would: c, then a go away and come back, a last.
        f.parents["c"].SetActive(false);
        f.tickers["a"].gameObject.SetActive(false);
        f.Frame();
        f.parents["c"].SetActive(true);
        f.tickers["a"].gameObject.SetActive(true);
        f.log.Clear();
        f.host.Step();
        Assert.Equal(new[] { "F:a", "F:b", "F:c", "F:d", "a", "b", "c", "d", "L:a", "L:b", "L:c", "L:d" }, f.log);
        Assert.DoesNotContain(f.host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_copy_of_the_first_component_runs_last_not_beside_its_template()
    {
        using var f = new Fixture();
        f.Frame();
        var copy = GameObject.Instantiate(f.tickers["a"].gameObject);
        copy.name = "e";
        copy.GetComponent<PhaseTicker>()!.log = f.log; // the copy got its own copy of the list
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, f.Frame());
        f.tickers["a"].gameObject.SetActive(false);
        f.tickers["a"].gameObject.SetActive(true);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, f.Frame());
    }

    public static TheoryData<string, string[], string[]> DuringUpdate => new()
    {
        // What b does in its Update, then who updates in that frame and in the next.
        { "disable c", ["a", "b", "d"], ["a", "b", "d"] },
        { "disable a", ["a", "b", "c", "d"], ["b", "c", "d"] },
        { "disable itself", ["a", "b", "c", "d"], ["a", "c", "d"] },
        { "enable c", ["a", "b", "c", "d"], ["a", "b", "c", "d"] },
        { "enable a", ["b", "c", "d"], ["a", "b", "c", "d"] },
        { "enable c before it ever started", ["a", "b", "d"], ["a", "b", "c", "d"] },
        { "deactivate the parent of c", ["a", "b", "d"], ["a", "b", "d"] },
        { "deactivate its own parent", ["a", "b", "c", "d"], ["a", "c", "d"] },
        { "activate the parent of c", ["a", "b", "c", "d"], ["a", "b", "c", "d"] },
        { "activate c under an active parent", ["a", "b", "c", "d"], ["a", "b", "c", "d"] },
        { "destroy c", ["a", "b", "c", "d"], ["a", "b", "d"] },
        { "destroy c at once", ["a", "b", "d"], ["a", "b", "d"] },
        { "destroy the component c", ["a", "b", "c", "d"], ["a", "b", "d"] },
        { "add e", ["a", "b", "c", "d"], ["a", "b", "c", "d", "e"] },
        { "disable c then enable it again", ["a", "b", "c", "d"], ["a", "b", "c", "d"] },
    };

    [Theory]
    [MemberData(nameof(DuringUpdate))]
    public void A_change_made_during_an_update_shows_for_the_components_after_it_at_once(string change, string[] thisFrame, string[] nextFrame)
    {
        using var f = new Fixture();
        var t = f.tickers;
        // Set-ups that need c or a off before the frame b acts in.
        switch (change)
        {
            case "enable c before it ever started":
                t["c"].enabled = false;
                break;
            case "activate the parent of c":
                f.Frame();
                f.parents["c"].SetActive(false);
                break;
            case "activate c under an active parent":
                f.Frame();
                t["c"].gameObject.SetActive(false);
                break;
            case "enable c":
                f.Frame();
                t["c"].enabled = false;
                break;
            case "enable a":
                f.Frame();
                t["a"].enabled = false;
                break;
        }
        f.Frame();
        t["b"].onNextUpdate = change switch
        {
            "disable c" => () => t["c"].enabled = false,
            "disable a" => () => t["a"].enabled = false,
            "disable itself" => () => t["b"].enabled = false,
            "enable c" or "enable c before it ever started" => () => t["c"].enabled = true,
            "enable a" => () => t["a"].enabled = true,
            "deactivate the parent of c" => () => f.parents["c"].SetActive(false),
            "deactivate its own parent" => () => f.parents["b"].SetActive(false),
            "activate the parent of c" => () => f.parents["c"].SetActive(true),
            "activate c under an active parent" => () => t["c"].gameObject.SetActive(true),
            "destroy c" => () => GameObject.Destroy(t["c"].gameObject),
            "destroy c at once" => () => GameObject.DestroyImmediate(t["c"].gameObject),
            "destroy the component c" => () => GameObject.Destroy(t["c"]),
            "add e" => () => f.Add("e"),
            "disable c then enable it again" => () =>
            {
                t["c"].enabled = false;
                t["c"].enabled = true;
            },
            _ => throw new ArgumentException(change),
        };
        Assert.Equal(thisFrame, f.Frame());
        Assert.Equal(nextFrame, f.Frame());
        Assert.DoesNotContain(f.host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_late_update_sees_what_the_updates_switched_in_the_same_frame()
    {
        using var f = new Fixture();
        f.Frame();
        f.tickers["d"].enabled = false;
        f.Frame();
        f.tickers["a"].onNextUpdate = () =>
        {
            f.tickers["c"].enabled = false;
            f.tickers["d"].enabled = true;
        };
        f.log.Clear();
        f.host.Step();
        Assert.Equal(new[] { "F:a", "F:b", "F:c", "a", "b", "d", "L:a", "L:b", "L:d" }, f.log);
    }

    [Fact]
    public void Many_pooled_objects_going_and_coming_in_one_update_keep_the_order()
    {
        using var f = new Fixture();
        for (var i = 0; i < 40; i++) f.Add("p" + i);
        f.Frame();
        var all = f.tickers.Keys.ToArray();
        // b hides every even pooled object and brings every odd one back after hiding it: the list shifts under the walk.
        f.tickers["b"].onNextUpdate = () =>
        {
            for (var i = 0; i < 40; i++)
            {
                f.parents["p" + i].SetActive(false);
                if (i % 2 == 1) f.parents["p" + i].SetActive(true);
            }
        };
        var expected = all.Where(n => !n.StartsWith('p') || int.Parse(n[1..]) % 2 == 1).ToArray();
        Assert.Equal(expected, f.Frame());
        Assert.Equal(expected, f.Frame());
    }
}
