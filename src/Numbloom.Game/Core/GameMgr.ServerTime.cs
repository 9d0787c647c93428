using System.Collections;
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Core;

/// <summary>
/// The game clock: the UTC time a web server states in its "Date" header, carried forward by the real time since
/// it arrived. Until then, the device's UTC clock.
/// </summary>
public sealed partial class GameMgr
{
    /// <summary>The clock's run-wide values, shared by the splash and the game manager (one set per world).</summary>
    public sealed class ServerClockState
    {
        public string[] urls = [];
        public int retries;
        public DateTime serverTime = DateTime.UtcNow;
        public float receivedSinceLaunch = -1f;
        public bool gettingServerTime = true;
        public bool failureReported;

        /// <summary>Seconds to wait after the last failed request; 0 until one fails.</summary>
        public float backoff;

        /// <summary>Real time (since launch) before which reading the clock starts no request.</summary>
        public double nextRequestAt;

        /// <summary>The network changes seen so far (a change ends the wait).</summary>
        public int networkChanges;
    }

    /// <summary>The first wait after a failed request; each further failure doubles it, up to <see cref="ServerTimeLongestBackoff"/>.</summary>
    public const float ServerTimeFirstBackoff = 1f;

    public const float ServerTimeLongestBackoff = 60f;

    private static ServerClockState Clock
    {
        get
        {
            var w = GameWorld.Current;
            var s = w.GetSingleton<ServerClockState>();
            if (s == null)
            {
                s = new ServerClockState { urls = w.Services.Get<GameSettings>()?.ServerTimeUrls ?? [] };
                w.SetSingleton(s);
            }
            return s;
        }
    }

    public static string[] ServerTimeUrls { get => Clock.urls; set => Clock.urls = value; }
    public static int ServerTimeRetries { get => Clock.retries; set => Clock.retries = value; }
    public static DateTime ServerTime { get => Clock.serverTime; set => Clock.serverTime = value; }
    public static float ServerTimeReceivedSinceLaunch { get => Clock.receivedSinceLaunch; set => Clock.receivedSinceLaunch = value; }
    public static bool GettingServerTime { get => Clock.gettingServerTime; set => Clock.gettingServerTime = value; }

    /// <summary>The next address of the rotation: 0, 1, 2, then 1, 2, 0, 1, 2, 0...</summary>
    public static string GetServerTimeUrl()
    {
        var c = Clock;
        c.retries++;
        if (c.urls.Length == 0) return "";
        var k = c.retries;
        var index = k <= c.urls.Length ? k - 1 : k % c.urls.Length;
        return c.urls[index];
    }

    /// <summary>The game clock (UTC).</summary>
    public DateTime GetDateTimeUtcNow()
    {
        var c = Clock;
        if (c.receivedSinceLaunch >= 0)
            return c.serverTime.AddSeconds(Time.realtimeSinceStartupAsDouble - c.receivedSinceLaunch);
        // Offline, the clock is read every frame: a new request waits out the back-off.
        if (!c.gettingServerTime && MayRequestServerTime(c)) StartCoroutine(GetServerTime(GetServerTimeUrl()));
        return DateTime.UtcNow;
    }

    public void GetServerTimeIfNotSet()
    {
        var c = Clock;
        if (c.receivedSinceLaunch < 0 && MayRequestServerTime(c)) StartCoroutine(GetServerTime(GetServerTimeUrl()));
    }

    /// <summary>Whether the back-off after the last failure is over (or the network changed since).</summary>
    private static bool MayRequestServerTime(ServerClockState c)
    {
        var changes = GameWorld.Current.Services.Get<NetworkWatch>()?.changes ?? 0;
        if (changes != c.networkChanges)
        {
            c.networkChanges = changes;
            c.backoff = 0;
            c.nextRequestAt = 0;
        }
        return Time.realtimeSinceStartupAsDouble >= c.nextRequestAt;
    }

    private static void NoteServerTimeFailure(ServerClockState c)
    {
        c.backoff = c.backoff <= 0 ? ServerTimeFirstBackoff : Math.Min(ServerTimeLongestBackoff, c.backoff * 2);
        c.nextRequestAt = Time.realtimeSinceStartupAsDouble + c.backoff;
    }

    public IEnumerator GetServerTime(string uri)
    {
        var c = Clock;
        if (c.receivedSinceLaunch >= 0) yield break;
        c.gettingServerTime = true;
        HttpResponse? response = null;
        var http = GameWorld.Current.Services.Get<IHttpService>();
        if (http != null && uri.Length > 0)
        {
            using var request = http.Get(uri, r => response = r);
            yield return Wait.Until(() => request.isDone);
        }
        c.gettingServerTime = false;
        if (response != null && TryReadServerDate(response, out var date))
        {
            c.receivedSinceLaunch = (float)Time.realtimeSinceStartupAsDouble;
            c.serverTime = date;
            c.backoff = 0;
            AnalyticsManager.SendEvent("ReceivedServerTime", ClockReport(), false, true, false, true);
            ScheduleNotifications();
        }
        else
        {
            NoteServerTimeFailure(c);
            if (!c.failureReported)
            {
                c.failureReported = true;
                AnalyticsManager.SendEvent("FailedToGetServerTime", ClockReport(), false, true, false, true);
            }
        }
    }

    private static Dictionary<string, object> ClockReport()
    {
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        return new Dictionary<string, object>
        {
            ["level"] = (profile?.Level ?? 0) + 1,
            ["ve"] = profile?.DollarsSpent ?? 0f,
            ["daysPlayed"] = player?.GetTotalDaysPlayed() ?? 0,
        };
    }

    /// <summary>
    /// A successful answer with a readable "Date" header. A success without one counts as a failed request, so the
    /// clock never takes a made-up time.
    /// </summary>
    public static bool TryReadServerDate(HttpResponse response, out DateTime utc)
    {
        utc = default;
        if (!response.isSuccess) return false;
        var header = response.GetHeader("Date");
        if (string.IsNullOrWhiteSpace(header)) return false;
        if (!DateTime.TryParseExact(header.Trim(), "r", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed)
            && !DateTime.TryParse(header, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out parsed))
            return false;
        utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        return true;
    }

    /// <summary>The splash's own first request: sets the clock on status 200, reports nothing.</summary>
    public static IEnumerator SplashServerTimeRequest(string uri)
    {
        var http = GameWorld.Current.Services.Get<IHttpService>();
        if (http == null || uri.Length == 0) yield break;
        HttpResponse? response = null;
        using var request = http.Get(uri, r => response = r);
        yield return Wait.Until(() => request.isDone);
        if (response is { statusCode: 200 } && TryReadServerDate(response, out var date))
        {
            var c = Clock;
            c.receivedSinceLaunch = (float)Time.realtimeSinceStartupAsDouble;
            c.serverTime = date;
        }
    }
}
