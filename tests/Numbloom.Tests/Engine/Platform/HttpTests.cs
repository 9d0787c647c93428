/*
 * Tests the HTTP services of the engine against both a scripted service and a real client talking
 * to a small server on the loopback address. Every test builds a HeadlessHost and moves time on
 * with Step, because a request completes inside a frame and not at the moment the answer comes in.
 * Scripted tests can count exact frames, while tests with the real client sleep and step until the
 * worker thread has delivered. A result is read through response once isDone is true, where status
 * 0 stands for a request that got no HTTP answer.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

/// <summary>A tiny HTTP server on 127.0.0.1 for one test.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener m_listener = new();
    private readonly Func<HttpListenerContext, Task> m_handler;
    private readonly Task m_loop;

    /// <summary>
    /// The listener is started before the loop runs and before the constructor returns, so a test
    /// can send to baseUrl at once. The handler has to close the response itself, since the loop
    /// never does.
    /// </summary>
    public LocalHttpServer(Func<HttpListenerContext, Task> handler)
    {
        m_handler = handler;
        var port = FreePort();
        baseUrl = $"http://127.0.0.1:{port}/";
        m_listener.Prefixes.Add(baseUrl);
        m_listener.Start();
        m_loop = Task.Run(Loop);
    }

    public string baseUrl { get; }

    /// <summary>
    /// Holds request bodies in the order they were read. The loop adds under a lock on this list
    /// and does so before the handler runs, so a client that has received its answer can rely on
    /// its body being here.
    /// </summary>
    public List<string> bodies { get; } = new();

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which is read back and released
    /// again. The number is needed up front because the listener prefix is built from an explicit
    /// port.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this pending wait throw, which is the normal way out of
            // the loop.
            try { ctx = await m_listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            string body;
            using (var r = new StreamReader(ctx.Request.InputStream)) body = await r.ReadToEndAsync();
            lock (bodies) bodies.Add(body);
            // The handler runs on its own task so that one that waits, as in the timeout test,
            // doesn't keep the loop from accepting further requests. Errors from a connection or
            // listener that is already gone are swallowed, because the client may have given up
            // first.
            _ = Task.Run(async () =>
            {
                try { await m_handler(ctx); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
            });
        }
    }

    /// <summary>
    /// Stop comes first to end the pending wait in the loop, and the join is limited to two seconds
    /// so that teardown can't hang. Handlers still running are not waited for.
    /// </summary>
    public void Dispose()
    {
        m_listener.Stop();
        m_listener.Close();
        m_loop.Wait(TimeSpan.FromSeconds(2));
    }
}

public class HttpTests
{
    private static readonly Dictionary<string, string> DateHeader = new() { ["Date"] = "Tue, 05 Mar 2024 12:00:00 GMT" };

    /// <summary>
    /// Get leaves the request open even though the answer is already known, and the first Step
    /// completes it, so the callback sees frameCount 1. Callers can therefore count on never being
    /// called back from inside Get.
    /// </summary>
    [Fact]
    public void A_scripted_answer_arrives_on_the_next_frame_not_before()
    {
        using var host = new HeadlessHost();
        var http = new ScriptedHttpService(host.World).Answer("https://time.example/", 200, "", DateHeader);
        HttpResponse? seen = null;
        var seenAtFrame = -1;
        var request = http.Get("https://time.example/", r =>
        {
            seen = r;
            seenAtFrame = host.World.Time.frameCount;
        });
        Assert.False(request.isDone);
        Assert.Null(seen);

        host.Step();
        Assert.True(request.isDone);
        Assert.Equal(1, seenAtFrame);
        Assert.True(seen!.isSuccess);
        // The header was scripted as "Date" but is found as "date" and "DATE", so both the
        // dictionary and GetHeader ignore case.
        Assert.Equal("Tue, 05 Mar 2024 12:00:00 GMT", seen.headers["date"]);
        Assert.Equal("Tue, 05 Mar 2024 12:00:00 GMT", seen.GetHeader("DATE"));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void Success_means_a_2xx_status(int status, bool success)
    {
        using var host = new HeadlessHost();
        var http = new ScriptedHttpService(host.World).Answer("https://x.example/", status, "body");
        var r = http.Get("https://x.example/");
        host.Step();
        Assert.Equal(success, r.response!.isSuccess);
        Assert.Equal(status, r.response.statusCode);
    }

    /// <summary>
    /// With delayFrames at 2 the requests are still open after two steps and complete in the third.
    /// The three calls to the same address take the failure, then "ok", then "ok" again because the
    /// last answer repeats. The address with no script fails instead of staying open.
    /// </summary>
    [Fact]
    public void Scripted_answers_follow_their_order_then_repeat_the_last_and_unknown_addresses_fail()
    {
        using var host = new HeadlessHost();
        var http = new ScriptedHttpService(host.World) { delayFrames = 2 }
            .Fail("https://t.example/")
            .Answer("https://t.example/", 200, "ok");
        var a = http.Get("https://t.example/");
        var b = http.Get("https://t.example/");
        var c = http.Get("https://t.example/");
        var other = http.PostForm("https://other.example/", [new("id", "x")]);
        host.Step(2);
        Assert.False(a.isDone);
        host.Step();
        Assert.Equal(0, a.response!.statusCode);
        Assert.Equal("ok", b.response!.text);
        Assert.Equal("ok", c.response!.text);
        Assert.False(other.response!.isSuccess);
        // Requests are recorded in call order whether or not an answer was scripted, so the form
        // post is at index 3 after the three gets.
        Assert.Equal("id", http.requests[3].fields![0].Key);
    }

    /// <summary>
    /// Disposing before the first Step drops the callback for good. Three steps are run although
    /// one would have completed this request.
    /// </summary>
    [Fact]
    public void A_released_request_never_completes()
    {
        using var host = new HeadlessHost();
        var http = new ScriptedHttpService(host.World).Answer("https://x.example/", 200);
        var called = false;
        var r = http.Get("https://x.example/");
        r.completed += _ => called = true;
        r.Dispose();
        host.Step(3);
        Assert.False(called);
    }

    /// <summary>Steps frames in real time until the request is done (the real client answers from another thread).</summary>
    private static void StepUntilDone(HeadlessHost host, HttpRequest r, double seconds = 10)
    {
        // Sleeping alone would never finish the request, as completion is handed over inside Step.
        // The ten second limit is longer than the client timeouts used here, so a client timeout
        // shows up as a failed response and not as this assertion.
        var watch = Stopwatch.StartNew();
        while (!r.isDone && watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(5);
            host.Step();
        }
        Assert.True(r.isDone, "the request did not complete in time");
    }

    [Fact]
    public void A_real_answer_from_a_local_server_carries_its_date_header_and_arrives_on_a_later_frame()
    {
        using var server = new LocalHttpServer(async ctx =>
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.Headers["Date"] = "Tue, 05 Mar 2024 12:00:00 GMT";
            ctx.Response.ContentType = "text/plain";
            var bytes = "hello"u8.ToArray();
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
        using var host = new HeadlessHost();
        using var http = new HttpService(host.World, TimeSpan.FromSeconds(5));
        var testThread = Environment.CurrentManagedThreadId;
        var callbackThread = -1;
        var r = http.Get(server.baseUrl + "time");
        // Attaching the callback after Get loses nothing, because completion can't happen before
        // the next Step.
        r.completed += _ => callbackThread = Environment.CurrentManagedThreadId;

        // The answer comes in between frames and waits in the main-thread queue for the next one.
        var watch = Stopwatch.StartNew();
        while (host.World.MainThread.pending == 0 && watch.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        // The answer is already queued here, yet the request is still open: the worker thread only
        // queues it, and Step completes it on the thread that runs the frames.
        Assert.False(r.isDone);
        host.Step();
        Assert.True(r.isDone);

        Assert.Equal(testThread, callbackThread);
        Assert.True(r.response!.isSuccess, r.response.ToString());
        Assert.Equal(200, r.response.statusCode);
        Assert.Equal("hello", r.response.text);
        Assert.Equal("Tue, 05 Mar 2024 12:00:00 GMT", r.response.GetHeader("date"));
        Assert.Equal("text/plain", r.response.GetHeader("Content-Type"));
    }

    /// <summary>
    /// A 404 is a complete answer, so its status is kept and only isSuccess is false. In the field
    /// value the space becomes "+", "&amp;" becomes "%26" and "=" becomes "%3D", which keeps "x=1"
    /// inside the id field instead of starting a second one.
    /// </summary>
    [Fact]
    public void A_real_form_post_sends_url_encoded_fields_and_reads_the_status()
    {
        using var server = new LocalHttpServer(ctx =>
        {
            ctx.Response.StatusCode = 404;
            ctx.Response.Close();
            return Task.CompletedTask;
        });
        using var host = new HeadlessHost();
        using var http = new HttpService(host.World, TimeSpan.FromSeconds(5));
        var r = http.PostForm(server.baseUrl + "promocodes/usecode", [new("id", "0f8fad5b-d9cb-469f-a165-70867728950e & x=1")]);
        StepUntilDone(host, r);
        Assert.Equal(404, r.response!.statusCode);
        Assert.False(r.response.isSuccess);
        Assert.Equal("id=0f8fad5b-d9cb-469f-a165-70867728950e+%26+x%3D1", server.bodies.Single());
    }

    [Fact]
    public void A_server_that_does_not_answer_times_out_as_a_failure()
    {
        // Holds the server's answer back until the client has given up after 300 ms. It is
        // released only after the request is done, so the handler can then finish.
        var release = new TaskCompletionSource();
        using var server = new LocalHttpServer(async ctx =>
        {
            await release.Task;
            ctx.Response.Close();
        });
        using var host = new HeadlessHost();
        using var http = new HttpService(host.World, TimeSpan.FromMilliseconds(300));
        var r = http.Get(server.baseUrl);
        StepUntilDone(host, r);
        release.SetResult();
        Assert.False(r.response!.isSuccess);
        Assert.Equal(0, r.response.statusCode);
        Assert.Equal("timed out", r.response.error);
    }

    /// <summary>
    /// A refused address doesn't throw from Get. It takes the same path as other failures,
    /// completing on the next frame with a failed response, and leaves a warning in the log.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Addresses_other_than_http_and_https_are_refused_without_a_connection(string url)
    {
        using var host = new HeadlessHost();
        using var http = new HttpService(host.World);
        var r = http.Get(url);
        host.Step();
        Assert.True(r.isDone);
        Assert.False(r.response!.isSuccess);
        Assert.True(host.LogLines.Contains("refused", LogLevel.Warning));
    }

    [Fact]
    public void No_connection_is_a_failure_with_status_0()
    {
        using var host = new HeadlessHost();
        using var http = new HttpService(host.World, TimeSpan.FromSeconds(5));
        // A port nobody listens on.
        var l = new TcpListener(IPAddress.Loopback, 0);
        // Opening and closing a listener yields a port number that was free a moment ago, so the
        // connection attempt finds nobody there.
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var r = http.Get($"http://127.0.0.1:{port}/");
        StepUntilDone(host, r);
        Assert.False(r.response!.isSuccess);
        Assert.Equal(0, r.response.statusCode);
        Assert.NotNull(r.response.error);
    }
}
