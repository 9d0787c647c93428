/*
 * Tests how GameMgr gets the time from the Date header of a web answer and when it asks again.
 * Most tests use Rig, which joins a headless host to scripted HTTP answers; activating the manager
 * sends the first request, and later reads of the clock send retries once the back-off is over.
 * Time is counted in host frames, 60 to the second, so long waits run quickly and exactly. The
 * last test uses the real HTTP service against a listener on the loopback address.
 */
using System.Net;
using System.Net.Sockets;
using Numbloom.Engine;
using Numbloom.Game.Core;

namespace Numbloom.Tests.Core;

public class ServerClockTests
{
    /// <summary>
    /// Leaves the manager's object inactive, so a test can script answers and delays before
    /// activating it. The URLs belong to the type, not to the instance, and are set before the
    /// component is made. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost host, GameMgr mgr, ScriptedHttpService http) Rig(params string[] urls)
    {
        var host = new HeadlessHost();
        var http = new ScriptedHttpService(host.World);
        host.World.Services.Set<IHttpService>(http);
        GameMgr.ServerTimeUrls = urls;
        var go = new GameObject("GameMgr");
        go.SetActive(false);
        var mgr = go.AddComponent<GameMgr>();
        return (host, mgr, http);
    }

    [Fact]
    public void The_rotation_hands_out_0_1_2_then_1_2_0()
    {
        var (host, _, _) = Rig("a", "b", "c");
        using var _h = host;
        // Seven calls cover the first round (a, b, c), the second (b, c, a) and the start of the
        // next, which begins at b again.
        var handed = Enumerable.Range(0, 7).Select(_ => GameMgr.GetServerTimeUrl()).ToArray();
        Assert.Equal(new[] { "a", "b", "c", "b", "c", "a", "b" }, handed);
    }

    [Fact]
    public void A_received_time_is_carried_forward_by_real_time()
    {
        var (host, mgr, http) = Rig("https://one.example/");
        using var _h = host;
        http.Answer("https://one.example/", 200, "", new Dictionary<string, string> { ["Date"] = "Sat, 26 Dec 2026 12:00:00 GMT" });
        // 598 frames at 60 a second are about 9.97 s, so the answer is still missing at 9.9 s and
        // has arrived by 10.1 s. A negative received time means that none has come yet.
        http.delayFrames = 598; // the answer lands at 10 s of real time
        mgr.gameObject.SetActive(true);
        host.StepSeconds(9.9f);
        Assert.True(GameMgr.ServerTimeReceivedSinceLaunch < 0);
        host.StepSeconds(0.2f);
        Assert.InRange(GameMgr.ServerTimeReceivedSinceLaunch, 9.9f, 10.1f);
        // The steps add up to 9.9 + 0.2 + 59.9 = 70 s, which is 60 s after the answer. The clock
        // must therefore read 12:01:00, within a tenth of a second either way.
        host.StepSeconds(60f - 0.1f);
        var now = mgr.GetDateTimeUtcNow();
        Assert.InRange(now, new DateTime(2026, 12, 26, 12, 0, 59, 900, DateTimeKind.Utc), new DateTime(2026, 12, 26, 12, 1, 0, 100, DateTimeKind.Utc));
        Assert.Equal(DateTimeKind.Utc, now.Kind);
    }

    /// <summary>
    /// The 503 row carries a perfectly good date, so it shows that the status must be a success
    /// before the header is used.
    /// </summary>
    [Theory]
    [InlineData(200, null)]
    [InlineData(200, "not a date")]
    [InlineData(503, "Sat, 26 Dec 2026 12:00:00 GMT")]
    public void An_answer_without_a_readable_date_is_a_failed_request_reported_once(int status, string? date)
    {
        var (host, mgr, http) = Rig("u");
        using var _h = host;
        var headers = date == null ? null : new Dictionary<string, string> { ["Date"] = date };
        http.Answer("u", status, "", headers);
        mgr.gameObject.SetActive(true);
        host.Step(5);
        Assert.True(GameMgr.ServerTimeReceivedSinceLaunch < 0);
        // Reads of the clock retry once the first back-off is over, one request at a time.
        mgr.GetDateTimeUtcNow();
        Assert.Single(http.requests);
        host.StepSeconds(GameMgr.ServerTimeFirstBackoff);
        mgr.GetDateTimeUtcNow();
        // Two reads in the same frame, with the back-off over, must send one request between them,
        // which makes two in all.
        mgr.GetDateTimeUtcNow();
        host.Step(5);
        Assert.Equal(2, http.requests.Count);
    }

    [Fact]
    public void Reading_the_clock_every_frame_offline_backs_off_doubling_to_a_minute()
    {
        var (host, mgr, http) = Rig("u"); // no answer scripted: every request fails
        using var _h = host;
        var times = new List<double>();
        mgr.gameObject.SetActive(true);
        // 200 s of frames hold requests at about 0, 1, 3, 7, 15, 31, 63, 123 and 183 s, which
        // makes nine times and eight gaps. The next would come at 243 s.
        for (var frame = 0; frame < 60 * 200; frame++)
        {
            var before = http.requests.Count;
            mgr.GetDateTimeUtcNow();
            host.Step();
            if (http.requests.Count > before) times.Add(host.World.Time.realtimeSinceStartup);
        }
        // Rounding to whole seconds takes out the frame or so between a failure and the start of
        // its wait.
        var gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        // Each wait starts when the failure lands, a frame after the request.
        Assert.Equal(new double[] { 1, 2, 4, 8, 16, 32, 60, 60 }, gaps);
    }

    [Theory]
    [InlineData("success")]
    [InlineData("network change")]
    public void A_network_change_ends_the_wait_and_a_success_stops_the_requests(string what)
    {
        var (host, mgr, http) = Rig("u");
        using var _h = host;
        var watch = new NetworkWatch();
        host.World.Services.Set(watch);
        mgr.gameObject.SetActive(true);
        ReadEveryFrame(20f);
        var during = http.requests.Count;
        Assert.Equal(5, during); // at 0, then after 1, 2, 4 and 8 s
        if (what == "network change")
        {
            // The next retry is 16 s away: each change makes the next read ask at once.
            watch.NotifyChanged();
            // A tenth of a second is shorter than any back-off, so each change accounts for just
            // one request.
            ReadEveryFrame(0.1f);
            watch.NotifyChanged();
            ReadEveryFrame(0.1f);
            Assert.Equal(during + 2, http.requests.Count);
        }
        else
        {
            // Scripted during the 16 s wait, so the retry that ends it is the first to succeed.
            // The 120 s that follow would have room for more requests if success did not stop
            // them.
            http.Answer("u", 200, "", new Dictionary<string, string> { ["Date"] = "Sat, 26 Dec 2026 12:00:00 GMT" });
            ReadEveryFrame(120f);
            Assert.Equal(during + 1, http.requests.Count);
            Assert.True(GameMgr.ServerTimeReceivedSinceLaunch >= 0);
        }

        void ReadEveryFrame(float seconds)
        {
            for (var i = 0; i < seconds * 60; i++)
            {
                mgr.GetDateTimeUtcNow();
                host.Step();
            }
        }
    }

    [Fact]
    public async Task The_success_path_works_against_a_real_local_server()
    {
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Serves a single request and then ends. The fixed Date header gives the test an exact
        // time to compare with.
        var serve = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            ctx.Response.Headers["Date"] = "Mon, 01 Jun 2026 08:30:00 GMT";
            ctx.Response.StatusCode = 200;
            ctx.Response.Close();
        });

        using var host = new HeadlessHost();
        using var http = new HttpService(host.World, TimeSpan.FromSeconds(5));
        host.World.Services.Set<IHttpService>(http);
        GameMgr.ServerTimeUrls = [$"http://127.0.0.1:{port}/"];
        var mgr = new GameObject("GameMgr").AddComponent<GameMgr>();
        // A real answer arrives in wall-clock time, not in host frames, so each step is followed
        // by a short delay. The limit of 500 rounds lets the test fail instead of hanging when no
        // answer comes.
        for (var i = 0; i < 500 && GameMgr.ServerTimeReceivedSinceLaunch < 0; i++)
        {
            host.Step();
            await Task.Delay(5);
        }
        // Awaiting the server task brings out an exception thrown inside it.
        await serve;
        Assert.True(GameMgr.ServerTimeReceivedSinceLaunch >= 0);
        Assert.Equal(new DateTime(2026, 6, 1, 8, 30, 0, DateTimeKind.Utc), GameMgr.ServerTime);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The number is needed in advance because the
    /// HttpListener prefix must name it, and the probe is stopped first so that the port can be
    /// bound again.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
