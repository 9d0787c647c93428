/*
 * Checks the three local analytics sinks through the records they keep in memory and the JSON
 * lines they write to disk. Tests that look at files build each sink with a path from
 * LocalAnalyticsSink.FileFor, send events, then read the .jsonl file back from the analytics
 * folder of a TempDir. Where a warning matters, a MemoryLogSink is attached to the Logger before
 * the analytics object is used, so the message is there to be found.
 */
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class AnalyticsTests
{
    /// <summary>
    /// Builds n parameters keyed p0 to p(n-1), added in rising order. The limit test depends on
    /// that order, because it checks which keys survive and not just how many.
    /// </summary>
    private static Dictionary<string, object?> Params(int n)
    {
        var d = new Dictionary<string, object?>();
        for (var i = 0; i < n; i++) d["p" + i] = i;
        return d;
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(10, 10, false)]
    [InlineData(11, 10, true)]
    [InlineData(12, 10, true)]
    public void The_engine_sink_keeps_at_most_10_parameters_the_first_ones_and_warns(int given, int kept, bool warned)
    {
        var sink = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(sink);
        var engine = new LocalEngineAnalytics(log: log);
        engine.CustomEvent("LevelWon", Params(given));
        var r = Assert.Single(engine.records);
        Assert.Equal(kept, r.parameters.Count);
        // Compares keys and their order: with 12 given, p0 to p9 must remain and p10 and p11 must
        // be gone.
        Assert.Equal(Enumerable.Range(0, kept).Select(i => "p" + i), r.parameters.Select(p => p.Key));
        Assert.Equal(warned, sink.Contains("only the first 10", LogLevel.Warning));
    }

    [Fact]
    public void An_event_without_parameters_is_kept_by_name()
    {
        var engine = new LocalEngineAnalytics();
        engine.CustomEvent("SplashStarted");
        Assert.Empty(Assert.Single(engine.EventsNamed("SplashStarted")).parameters);
    }

    [Fact]
    public void Each_sink_appends_json_lines_under_analytics()
    {
        using var dir = new TempDir();
        var engine = new LocalEngineAnalytics(LocalAnalyticsSink.FileFor(dir.path, "engine"));
        var app = new LocalAppAnalytics(LocalAnalyticsSink.FileFor(dir.path, "app"));
        // The values cover the types a sink has to turn into JSON. The float matters most: widened
        // to double, 4.99f would print as 4.98999977..., yet the line must read 4.99.
        engine.CustomEvent("BoughtIAP", new Dictionary<string, object?> { ["id"] = "gold1", ["dollarPrice"] = 4.99, ["ve"] = 4.99f, ["ok"] = true, ["none"] = null, ["user"] = Guid.Empty });
        engine.CustomEvent("Second");
        app.LogEvent("ReceivedServerTime", AnalyticsParameter.Integer("level", 3), AnalyticsParameter.Float("ve", 0.5), AnalyticsParameter.Text("t", "x"));

        var lines = File.ReadAllLines(Path.Combine(dir.path, "analytics", "engine.jsonl"));
        Assert.Equal(2, lines.Length);
        var first = Json.ParseObject(lines[0])!;
        Assert.Equal("BoughtIAP", (string)first["name"]!);
        Assert.Equal("{\"id\":\"gold1\",\"dollarPrice\":4.99,\"ve\":4.99,\"ok\":true,\"none\":null,\"user\":\"00000000-0000-0000-0000-000000000000\"}", first["params"]!.ToJsonString());
        Assert.EndsWith("Z", (string)first["time"]!);

        var appLine = Json.ParseObject(File.ReadAllLines(Path.Combine(dir.path, "analytics", "app.jsonl")).Single())!;
        Assert.Equal("{\"level\":3,\"ve\":0.5,\"t\":\"x\"}", appLine["params"]!.ToJsonString());
        Assert.Equal(3L, app.records.Single()["level"]);
    }

    [Fact]
    public void The_product_client_keeps_its_key_to_itself_and_drops_calls_before_Init()
    {
        using var dir = new TempDir();
        var sink = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(sink);
        const string key = "0123456789abcdef0123456789abcdef";
        var product = new LocalProductAnalytics(LocalAnalyticsSink.FileFor(dir.path, "product"), log);

        // Sent before Init, this event must only cause a warning; the last assertion proves it was
        // not stored and written later.
        product.LogEvent("Early", null);
        Assert.True(sink.Contains("before Init", LogLevel.Warning));

        product.Init(key);
        product.SetLogging(false);
        product.SetUserId("0f8fad5b-d9cb-469f-a165-70867728950e");
        product.SetUserProperty("cohort", "default");
        product.LogEvent("BoughtIAP", new Dictionary<string, object?> { ["id"] = "gold1" });
        product.LogRevenue("gold1", 1, 4.99);

        Assert.True(product.isInitialized && product.hasApiKey);
        // The list starts at init, so the early event left no record, and SetLogging leaves none
        // either.
        Assert.Equal(["init", "userId", "userProperty", "event", "revenue"], product.records.Select(r => r.type));
        Assert.Equal(4.99, product.records.Last()["price"]);
        var file = File.ReadAllText(Path.Combine(dir.path, "analytics", "product.jsonl"));
        Assert.DoesNotContain(key, file);
        // The log is searched as well as the file, since Init could leak the key through either.
        Assert.DoesNotContain(sink.Lines, l => l.message.Contains(key));
        Assert.DoesNotContain("Early", file);
    }
}
