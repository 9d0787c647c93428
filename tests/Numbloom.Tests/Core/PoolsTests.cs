/*
 * Checks the object pools and the effects manager that borrows from them, in a headless world
 * stepped by hand at 60 frames a second. Setup makes one pool of "Spark" objects, and the pool
 * tests take objects out, return them and compare identities, counts and log lines. The effect
 * tests go through VfxManager, which takes from that pool when it spawns and gives back when the
 * time is up or the animation has ended.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;

namespace Numbloom.Tests.Core;

public class PoolsTests
{
    private static (HeadlessHost host, PoolsManager pools) Setup(int amount = 3)
    {
        var host = new HeadlessHost();
        var template = new GameObject("Spark");
        template.SetActive(false);
        var go = new GameObject("Pools");
        // The object is inactive while it is put together, so the managers wake only at
        // SetActive(true), when the pool definition is in place.
        go.SetActive(false);
        var pools = go.AddComponent<PoolsManager>();
        pools.m_poolObjectsDefinition = [new PooledObjectData(template, amount)];
        go.AddComponent<VfxManager>();
        go.SetActive(true);
        return (host, pools);
    }

    [Fact]
    public void An_exhausted_pool_makes_one_more_with_an_error_and_keeps_it_once_returned()
    {
        var (host, pools) = Setup();
        using var _ = host;
        var lent = Enumerable.Range(0, 3).Select(_ => pools.GetObjectFromPool("Spark")!).ToList();
        Assert.Equal(0, host.LogLines.Count("Instantiating a new item: "));
        // The pool of three is empty by now, so the fourth object has to be made on demand, which
        // logs the one expected line.
        lent.Add(pools.GetObjectFromPool("Spark")!);
        Assert.Equal(1, host.LogLines.Count("Instantiating a new item: Spark"));
        Assert.All(lent, o => { Assert.Equal("Spark", o.name); Assert.False(o.activeSelf); });
        foreach (var o in lent) pools.ReturnObjectToPool(o);
        // Three prepared objects and the extra one make 4: the pool grows for good and doesn't
        // drop the surplus.
        Assert.Equal(4, pools.CountInPool("Spark"));
    }

    [Fact]
    public void Objects_come_back_out_in_the_order_they_were_returned()
    {
        var (host, pools) = Setup();
        using var _ = host;
        var a = pools.GetObjectFromPool("Spark")!;
        var b = pools.GetObjectFromPool("Spark")!;
        var c = pools.GetObjectFromPool("Spark")!;
        // The order of return, b, c, a, differs from the order of lending, so neither a stack nor
        // a fixed slot order could pass.
        pools.ReturnObjectToPool(b);
        pools.ReturnObjectToPool(c);
        pools.ReturnObjectToPool(a);
        Assert.Same(b, pools.GetObjectFromPool("Spark"));
        Assert.Same(c, pools.GetObjectFromPool("Spark"));
        Assert.Same(a, pools.GetObjectFromPool("Spark"));
    }

    [Fact]
    public void Unknown_names_give_none_and_are_ignored_on_return()
    {
        var (host, pools) = Setup();
        using var _ = host;
        Assert.Null(pools.GetObjectFromPool("Nope"));
        var stray = new GameObject("Stray");
        pools.ReturnObjectToPool(stray);
        // The stray must be left as it was, neither switched off nor moved under the pool.
        Assert.True(stray.activeSelf);
        Assert.Null(stray.transform.parent);
    }

    [Fact]
    public void Effects_expire_in_the_first_frame_their_time_is_reached_and_together()
    {
        var (host, pools) = Setup();
        using var _ = host;
        var vfx = VfxManager.Instance!;
        host.Step(); // let the manager start
        vfx.Spawn("Spark", 0.5f, new Vector2(1, 2));
        vfx.Spawn("Spark", 0.5f, new Vector2(3, 4), new Vector3(2, 2, 2));
        Assert.Equal(2, vfx.activeCount);
        // Two of the three objects are lent to the running effects, which leaves one.
        Assert.Equal(1, pools.CountInPool("Spark"));
        host.Step(29); // 29/60 s
        // 29 frames are about 0.483 s, just short of 0.5 s. The next frame reaches it, and both
        // effects end in that same frame.
        Assert.Equal(2, vfx.activeCount);
        host.Step(1);  // 30/60 s
        Assert.Equal(0, vfx.activeCount);
        Assert.Equal(3, pools.CountInPool("Spark"));
    }

    /// <summary>
    /// Keeps the completion callback and never calls it by itself, so the test decides when the
    /// animation ends.
    /// </summary>
    private sealed class FakeAnimation : Component, IOneShotAnimation
    {
        public Action? pending;
        public void PlayOnce(string animationName, Action onComplete) => pending = onComplete;
    }

    [Fact]
    public void A_skeleton_effect_stays_until_its_animation_ends_and_calls_back_once()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("Burst");
        template.AddComponent<FakeAnimation>();
        template.SetActive(false);
        var go = new GameObject("Pools");
        go.SetActive(false);
        go.AddComponent<PoolsManager>().m_poolObjectsDefinition = [new PooledObjectData(template, 1)];
        var vfx = go.AddComponent<VfxManager>();
        go.SetActive(true);
        host.Step();
        var calls = 0;
        vfx.SpawnSkeleton("Burst", "explode", () => calls++, Vector2.Zero, Vector3.One);
        // Half a minute without a completion shows that a skeleton effect has no time limit.
        host.StepSeconds(30);
        Assert.Equal(1, vfx.activeCount);
        var live = GameObject.Find("Burst")!.GetComponent<FakeAnimation>()!;
        live.pending!();
        // The second call stands for an animation that reports its end twice; the callback must
        // still run once only.
        live.pending!();
        host.Step();
        Assert.Equal(1, calls);
        Assert.Equal(0, vfx.activeCount);
    }
}
