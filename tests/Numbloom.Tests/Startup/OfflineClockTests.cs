using System.Net.Http;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Startup;

public class OfflineClockTests
{
    /// <summary>Fails every request the way a machine without a network does, and counts them by address.</summary>
    private sealed class OfflineHandler : HttpMessageHandler
    {
        private readonly List<string> m_urls = new();

        public string[] Urls { get { lock (m_urls) return m_urls.ToArray(); } }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (m_urls) m_urls.Add(request.RequestUri!.ToString());
            throw new HttpRequestException("Network is unreachable");
        }
    }

    [Fact]
    public void A_minute_offline_in_the_lobby_with_lives_to_refill_asks_the_time_a_handful_of_times()
    {
        var handler = new OfflineHandler();
        var log = new MemoryLogSink();
        using var run = GameRun.WithPlayer(new PlayerProfile(5) { Level = 4, Lives = 2 }, before: w => w.Log.AddSink(log),
            network: w => new HttpService(w, handler, TimeSpan.FromSeconds(5)));
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu, 10f));
        var atLobby = run.host.World.Time.realtimeSinceStartup;
        while (run.host.World.Time.realtimeSinceStartup - atLobby < 60)
        {
            // A request in flight fails on a worker: give it real time to come back, however busy the machine.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (GameMgr.GettingServerTime && waited.ElapsedMilliseconds < 3000)
            {
                Thread.Sleep(1);
                run.host.Step();
            }
            run.host.Step();
        }
        Assert.True(PlayerManager.Instance!.playerProfile!.Lives < 5);
        var timeRequests = handler.Urls.Count(u => u.Contains(".test/", StringComparison.Ordinal));
        // The splash's one, the game manager's first, then retries after 1, 2, 4, 8, 16 and 32 s at most.
        Assert.True(timeRequests is >= 2 and <= 8, $"{timeRequests} time requests: {string.Join(", ", handler.Urls)}");
        Assert.True(GameMgr.ServerTimeReceivedSinceLaunch < 0);
        Assert.DoesNotContain(log.Lines, l => l.level == LogLevel.Error);
    }
}
