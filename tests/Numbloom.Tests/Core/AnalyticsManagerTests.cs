/*
 * Checks how analytics events are routed, held back during a level, trimmed and converted on their
 * way to three local services that record what they receive. Each test builds a Rig, sends events
 * through its manager and reads the recordings back by event name. The Rig's inGame flag decides
 * whether the manager believes a level is running, so a test sets it before sending.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;

namespace Numbloom.Tests.Core;

public class AnalyticsManagerTests
{
    /// <summary>
    /// Owns the host and disposes it with the test. The services are registered before the managers
    /// are added, so they are already there whenever a manager looks them up.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly LocalEngineAnalytics engine = new();
        public readonly LocalAppAnalytics app = new();
        public readonly LocalProductAnalytics product = new();
        public readonly AnalyticsManager manager;
        public bool inGame;

        public Rig()
        {
            host.World.Services.Set<IEngineAnalytics>(engine);
            host.World.Services.Set<IAppAnalytics>(app);
            host.World.Services.Set<IProductAnalytics>(product);
            new GameObject("Product").AddComponent<ProductAnalyticsManager>();
            manager = new GameObject("Analytics").AddComponent<AnalyticsManager>();
            // The lambda reads the field at each call, so a test can start or end a level by
            // changing inGame after the manager exists.
            manager.levelCheck = () => inGame;
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void During_a_level_events_wait_unless_marked_as_level_events_and_go_out_in_order_after()
    {
        using var rig = new Rig();
        rig.inGame = true;
        var data = new Dictionary<string, object> { ["level"] = 3 };
        // The first three flags choose engine, app and product service; the last marks a level
        // event, which may go out during play. LevelWon is therefore held for all three, while
        // Merge, sent with no data, reaches the engine at once.
        rig.manager.Send("LevelWon", data, true, true, true, false);
        rig.manager.Send("Merge", null!, true, false, false, true);
        data["level"] = 99; // the sender reusing its map must not change the held event
        Assert.Empty(rig.app.EventsNamed("LevelWon"));
        Assert.Single(rig.engine.EventsNamed("Merge"));
        rig.inGame = false;
        // Clearing inGame is followed by an explicit ReportGameEvents, which empties the queue.
        rig.manager.ReportGameEvents();
        var won = Assert.Single(rig.app.EventsNamed("LevelWon"));
        // The int 3 arrives as a long, hence 3L; reading 99 here would mean the queue shared the
        // sender's dictionary.
        Assert.Equal(3L, won["level"]);
        Assert.Single(rig.engine.EventsNamed("LevelWon"));
        Assert.Single(rig.product.EventsNamed("LevelWon"));
        Assert.Equal(0, rig.manager.queuedCount);
    }

    [Fact]
    public void Twelve_parameters_reach_the_engine_as_ten_and_the_app_as_twelve()
    {
        using var rig = new Rig();
        var data = Enumerable.Range(0, 12).ToDictionary(i => "p" + i, i => (object)i);
        rig.manager.Send("Big", data, true, true, false, false);
        // The comparison covers order too: the engine must get p0 to p9 and lose p10 and p11.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "p" + i), rig.engine.EventsNamed("Big")[0].parameters.Select(p => p.Key));
        Assert.Equal(12, rig.app.EventsNamed("Big")[0].parameters.Count);
    }

    [Fact]
    public void A_purchase_adds_value_for_the_app_and_revenue_for_the_product_service()
    {
        using var rig = new Rig();
        // One value of each sort: the price also becomes "value", the bool true becomes 1L, and
        // the Guid, a type with no conversion, becomes "unknown". The engine flag is off, so only
        // the app and product recordings are read.
        rig.manager.Send("BoughtIAP", new Dictionary<string, object> { ["id"] = "gems_small", ["dollarPrice"] = 4.99, ["first"] = true, ["who"] = Guid.NewGuid() }, false, true, true, false);
        var app = rig.app.EventsNamed("BoughtIAP")[0];
        Assert.Equal(4.99, app["value"]);
        Assert.Equal(1L, app["first"]);
        Assert.Equal("unknown", app["who"]);
        Assert.Contains(rig.product.records, r => r.type == "revenue");
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_its_queue()
    {
        using var rig = new Rig();
        rig.inGame = true;
        rig.manager.Send("Held", new Dictionary<string, object> { ["a"] = 1 }, true, false, false, false);
        // The duplicate must be gone as soon as it is added, with no frame stepped, and Instance
        // must still lead to the manager holding one event.
        var second = new GameObject("Again").AddComponent<AnalyticsManager>();
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Equal(1, AnalyticsManager.Instance!.queuedCount);
    }

    [Fact]
    public void Quitting_mid_level_sends_what_was_held()
    {
        using var rig = new Rig();
        rig.inGame = true;
        rig.manager.Send("Held", new Dictionary<string, object> { ["a"] = 1 }, true, false, false, false);
        // inGame is still true here, so it is the quit that releases the event and not the end of
        // the level.
        rig.host.World.SendApplicationQuit();
        Assert.Single(rig.engine.EventsNamed("Held"));
    }
}
