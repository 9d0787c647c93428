/*
 * Tests the EngineHelpers utilities and the extension methods for components and tasks, with one
 * class per topic. Apart from the version comparison, each test opens a HeadlessHost first,
 * because game objects, random numbers and component caches belong to a world. The helpers are
 * static and find that world by themselves, so a host must exist before they are called. Effects
 * that need the engine to run, such as destruction and coroutines, show after the host has been
 * stepped.
 */
using System.Collections;
using Numbloom.Engine;
using Numbloom.Game.Core.Utils;

namespace Numbloom.Tests.Core.Utils;

/// <summary>
/// Parts are compared as numbers from left to right, and the first difference decides. So 1.2.9 is
/// lower than 1.2.10, although plain text order says the opposite. Parts beyond the shorter version
/// are ignored, which makes 1.9 and 1.9.5 equal. In 1..2 the blank part counts as 0, so against
/// 1.0.3 the last parts decide: 2 is below 3.
/// </summary>
public class IsVersionLowerTests
{
    [Theory]
    [InlineData("1.2.10", "1.2.9", false)]
    [InlineData("1.2.9", "1.2.10", true)]
    [InlineData("2.0", "1.9.9", false)]
    [InlineData("1.0", "1.0", false)]
    [InlineData("1.9", "1.9.5", false)] // equal over the shorter length
    [InlineData("1.9.5", "1.9", false)]
    [InlineData("0.9.0", "1.0", true)]
    [InlineData("1.0.0", "0.9.0", false)]
    // A part that is no number counts as 0 instead of stopping the start-up.
    [InlineData("1.2.x", "1.2.0", false)]
    [InlineData("1.2.0", "1.2.x", false)]
    [InlineData("1.2.x", "1.2.1", true)]
    [InlineData("1.2.0", "1.2.0-beta", false)]
    [InlineData("1.2.0-beta", "1.2.1", true)]
    [InlineData("1..2", "1.0.3", true)]
    [InlineData("1.0", "", false)]
    [InlineData("1.0", "99999999999.0", false)] // too big for a part: 0
    public void Compares_dotted_parts(string current, string target, bool lower) =>
        Assert.Equal(lower, EngineHelpers.IsVersionLower(current, target));
}

public class CachedComponentTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void A_first_none_is_kept_after_the_component_is_added()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("piece");
        // This miss is stored as the answer for the object, so the same lookup still gives null
        // after the component is added, while GetComponent finds it. Callers must add components
        // before their first cached lookup.
        Assert.Null(EngineHelpers.GetCachedComponent<Marker>(go));
        var added = go.AddComponent<Marker>();
        Assert.Null(EngineHelpers.GetCachedComponent<Marker>(go));
        Assert.Same(added, go.GetComponent<Marker>());

        // The other lookup has its own cache, and other objects are not affected.
        Assert.Same(added, EngineHelpers.GetCachedComponentInChildren<Marker>(go));
        var other = new GameObject("other");
        var otherMarker = other.AddComponent<Marker>();
        Assert.Same(otherMarker, EngineHelpers.GetCachedComponent<Marker>(other));
    }

    [Fact]
    public void The_first_answer_is_returned_even_after_the_objects_change()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child", false, parent.transform);
        var first = child.AddComponent<Marker>();
        // The search in children also covers the object itself, and its first result is kept for
        // the parent.
        Assert.Same(first, EngineHelpers.GetCachedComponentInChildren<Marker>(parent));
        parent.AddComponent<Marker>(); // would now be found first by a fresh search
        Assert.Same(first, EngineHelpers.GetCachedComponentInChildren<Marker>(parent));
        Assert.Null(EngineHelpers.GetCachedComponent<Marker>(null));
    }

    [Fact]
    public void Each_world_keeps_its_own_caches()
    {
        using var a = new HeadlessHost();
        var goA = new GameObject("a");
        EngineHelpers.GetCachedComponent<Marker>(goA);
        // Created after the lookup in the first world; from here on the helpers work on this one.
        // Its cache is still missing because a world gets one at its first lookup.
        using var b = new HeadlessHost();
        Assert.NotNull(a.World.GetSingleton<ComponentCaches>());
        Assert.Null(b.World.GetSingleton<ComponentCaches>());
        var goB = new GameObject("b");
        goB.AddComponent<Marker>();
        Assert.NotNull(EngineHelpers.GetCachedComponent<Marker>(goB));
        Assert.NotSame(a.World.GetSingleton<ComponentCaches>(), b.World.GetSingleton<ComponentCaches>());
    }
}

public class ShuffleTests
{
    /// <summary>Hands out scripted integers and records what was asked.</summary>
    private sealed class ScriptedRandom(params int[] values) : IRandom
    {
        /// <summary>
        /// Index of the next scripted value. Asking for more values than were given throws, so a
        /// surplus draw fails the test.
        /// </summary>
        private int m_next;
        public readonly List<(int min, int max)> asked = new();

        public int Range(int min, int max)
        {
            // Recorded before the value is taken, so the request is on record even if the script
            // has run out.
            asked.Add((min, max));
            return values[m_next++];
        }

        /// <summary>
        /// These two members complete the interface with fixed answers; the script covers integer
        /// draws.
        /// </summary>
        public float Range(float min, float max) => min;
        public float value => 0;
    }

    [Fact]
    public void Forward_fisher_yates_draws_from_the_shrinking_tail()
    {
        using var host = new HeadlessHost();
        // Each value is an offset from the current position and not an absolute index. Three draws
        // are enough for four elements, since the last one has nothing left to swap with.
        var random = new ScriptedRandom(2, 0, 1);
        host.World.Random = random;
        var list = new List<string> { "a", "b", "c", "d" };
        EngineHelpers.Shuffle(list);
        // i=0: j=0+2 swaps a,c; i=1: j=1+0 keeps b; i=2: j=2+1 swaps a,d.
        Assert.Equal(new[] { "c", "b", "d", "a" }, list);
        Assert.Equal(new[] { (0, 4), (0, 3), (0, 2) }, random.asked);

        var array = new[] { 1, 2, 3, 4 };
        // A new script is needed because the first is used up. The same draws give the same
        // permutation: 1,2,3,4 becomes 3,2,1,4 and then 3,2,4,1.
        host.World.Random = new ScriptedRandom(2, 0, 1);
        EngineHelpers.Shuffle(array);
        Assert.Equal(new[] { 3, 2, 4, 1 }, array);
    }

    [Fact]
    public void Fewer_than_two_elements_draw_nothing()
    {
        using var host = new HeadlessHost();
        // With an empty script a single draw would throw.
        var random = new ScriptedRandom();
        host.World.Random = random;
        EngineHelpers.Shuffle(new List<int> { 7 });
        EngineHelpers.Shuffle(Array.Empty<int>());
        // A null list is accepted and left alone. The cast tells the compiler which type is meant.
        EngineHelpers.Shuffle((List<int>)null!);
        Assert.Empty(random.asked);
    }

    [Fact]
    public void A_seeded_world_shuffles_the_same_way_every_run()
    {
        // Builds and disposes a whole world per run, so equal results can come from the seed and
        // not from a shared generator.
        int[] Run()
        {
            using var host = new HeadlessHost(new WorldOptions { seed = 99 });
            var items = Enumerable.Range(0, 20).ToArray();
            EngineHelpers.Shuffle(items);
            return items;
        }
        var first = Run();
        Assert.Equal(first, Run());
        // Guards against a shuffle that does nothing, which would pass the repeat check above. The
        // sorted comparison below then shows that no element was lost or doubled.
        Assert.NotEqual(Enumerable.Range(0, 20), first);
        Assert.Equal(Enumerable.Range(0, 20), first.Order());
    }
}

public class FindAndActivateTests
{
    [Fact]
    public void FindChildDeep_searches_depth_first_in_child_order()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root");
        var first = new GameObject("First", false, root.transform);
        var second = new GameObject("Target", false, root.transform);
        var deep = new GameObject("Deep", false, first.transform);
        // Shares its name with a direct child of the root but lies two levels deeper, under the
        // first child. Depth-first order reaches it first; a level-by-level search would return
        // the direct child.
        var grandchild = new GameObject("Target", false, deep.transform);

        Assert.Same(grandchild.transform, EngineHelpers.FindChildDeep(root.transform, "Target"));
        // The starting transform is tested too, before its children.
        Assert.Same(root.transform, EngineHelpers.FindChildDeep(root.transform, "Root"));
        Assert.Same(second.transform, EngineHelpers.FindChildDeep(second.transform, "Target"));
        Assert.Null(EngineHelpers.FindChildDeep(root.transform, "Nothing"));
        Assert.Null(EngineHelpers.FindChildDeep(null, "Root"));
    }

    /// <summary>
    /// Counts the engine's callbacks, so a needless change of the active state can be seen.
    /// </summary>
    private sealed class EnableCounter : Component
    {
        public int enables, disables;
        protected override void OnEnable() => enables++;
        protected override void OnDisable() => disables++;
    }

    [Fact]
    public void EnableObjectIfRequired_changes_only_a_differing_own_flag()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var go = new GameObject("go", false, parent.transform);
        var counter = go.AddComponent<EnableCounter>();

        EngineHelpers.EnableObjectIfRequired(go, true);
        // The single enable comes from adding the component to an active object; the call above
        // added none.
        Assert.Equal((1, 0), (counter.enables, counter.disables));
        EngineHelpers.EnableObjectIfRequired(go, false);
        EngineHelpers.EnableObjectIfRequired(go, false);
        Assert.Equal((1, 1), (counter.enables, counter.disables));
        Assert.False(go.activeSelf);

        // Its own flag is what counts: under an inactive parent an active object is left as it is.
        EngineHelpers.EnableObjectIfRequired(go, true);
        parent.SetActive(false);
        EngineHelpers.EnableObjectIfRequired(go, true);
        Assert.True(go.activeSelf);
        Assert.False(go.activeInHierarchy);
        // A missing object is ignored without an exception.
        EngineHelpers.EnableObjectIfRequired(null, true);
    }

    [Fact]
    public void IsNull_is_true_for_none_and_for_destroyed_objects()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("go");
        // Destroyed along with its object, whereas the component on the other object is destroyed
        // alone and its object lives on.
        var c = go.AddComponent<EnableCounter>();
        var other = new GameObject("other");
        var removed = other.AddComponent<EnableCounter>();
        Assert.True(EngineHelpers.IsNull(null));
        Assert.False(EngineHelpers.IsNull(go));
        Assert.False(EngineHelpers.IsNull(c));
        // For something that is not an engine object, only a real null counts.
        Assert.False(EngineHelpers.IsNull("text"));

        GameObject.Destroy(go);
        GameObject.Destroy(removed);
        Assert.False(EngineHelpers.IsNull(go)); // destruction happens at the end of the frame
        host.Step();
        Assert.True(EngineHelpers.IsNull(go));
        Assert.True(EngineHelpers.IsNull(c));
        Assert.True(EngineHelpers.IsNull(removed));
        Assert.False(EngineHelpers.IsNull(other));
    }
}

public class ExtensionTests
{
    private sealed class Waiter : Component
    {
        public bool after;

        public IEnumerator WaitFor(Task task)
        {
            // The flag on the next line is set if the task succeeds. A faulted task ends this
            // coroutine at the yield.
            yield return task.AsIEnumerator();
            after = true;
        }
    }

    [Fact]
    public void rectTransform_is_none_on_a_plain_object()
    {
        using var host = new HeadlessHost();
        var ui = GameObject.CreateUI("ui").AddComponent<Waiter>();
        var plain = new GameObject("plain").AddComponent<Waiter>();
        // The extension returns the object's own transform when it is a UI one, and null
        // otherwise.
        Assert.Same(ui.transform, ui.rectTransform());
        Assert.Null(plain.rectTransform());
    }

    [Fact]
    public void AsIEnumerator_waits_for_the_task_and_ends_with_its_fault()
    {
        using var host = new HeadlessHost();
        var ok = new TaskCompletionSource();
        var bad = new TaskCompletionSource();
        var good = new GameObject("good").AddComponent<Waiter>();
        var failing = new GameObject("failing").AddComponent<Waiter>();
        var okRun = good.StartCoroutine(good.WaitFor(ok.Task));
        var badRun = failing.StartCoroutine(failing.WaitFor(bad.Task));
        // Both tasks are still open, so the coroutines must go on waiting over several frames.
        host.Step(3);
        Assert.False(good.after);
        Assert.False(okRun.isDone);

        ok.SetResult();
        // Faults the second task. Its coroutine must end as done without running the code after
        // the wait, and the message must reach the log as an error, or the failure would go
        // unseen.
        bad.SetException(new InvalidOperationException("service down"));
        host.Step(2);
        Assert.True(good.after);
        Assert.True(okRun.isDone);
        Assert.False(failing.after);
        Assert.True(badRun.isDone);
        Assert.True(host.LogLines.Contains("service down", LogLevel.Error));
    }
}
