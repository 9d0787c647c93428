using System.Net;

namespace Numbloom.Engine;

/// <summary>The answer to an HTTP request.</summary>
public sealed class HttpResponse
{
    private static readonly IReadOnlyDictionary<string, string> s_noHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    /// <summary>The server answered with a 2xx status.</summary>
    public bool isSuccess { get; init; }

    /// <summary>The HTTP status; 0 when no answer came (no connection, time-out, refused address).</summary>
    public int statusCode { get; init; }

    /// <summary>Response and content headers by name, any letter case ("Date"); repeated headers joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> headers { get; init; } = s_noHeaders;

    /// <summary>The body as text (empty when none).</summary>
    public string text { get; init; } = "";

    /// <summary>Why no answer came, for the log; null when the server answered.</summary>
    public string? error { get; init; }

    public string? GetHeader(string name) => headers.TryGetValue(name, out var v) ? v : null;

    public static HttpResponse Failure(string error) => new() { error = error };

    public override string ToString() => error != null ? $"failed: {error}" : $"{statusCode}, {text.Length} characters";
}

/// <summary>
/// A running request. It completes on the game's thread at the start of a later frame; a coroutine can wait with
/// <c>Wait.Until(() =&gt; request.isDone)</c>. Dispose releases it (a running request is cancelled).
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private readonly CancellationTokenSource m_cancel = new();
    private Action<HttpRequest>? m_completed;

    public HttpRequest(string method, string url)
    {
        this.method = method;
        this.url = url;
    }

    public string method { get; }
    public string url { get; }

    public bool isDone { get; private set; }

    /// <summary>The answer once <see cref="isDone"/>.</summary>
    public HttpResponse? response { get; private set; }

    public bool isDisposed { get; private set; }

    internal CancellationToken cancellation => m_cancel.Token;

    /// <summary>Called on the game's thread when the request completes (at once when it already has).</summary>
    public event Action<HttpRequest> completed
    {
        add
        {
            if (isDone) value(this);
            else m_completed += value;
        }
        remove => m_completed -= value;
    }

    /// <summary>Completes the request; call on the game's thread only.</summary>
    internal void Complete(HttpResponse r)
    {
        if (isDone) return;
        response = r;
        isDone = true;
        var cb = m_completed;
        m_completed = null;
        cb?.Invoke(this);
    }

    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        // The source is not disposed: the sending task may still be reading its token.
        if (!isDone) m_cancel.Cancel();
    }
}

/// <summary>HTTP for the game: every answer arrives on the game's thread on a later frame.</summary>
public interface IHttpService
{
    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    HttpRequest Get(string url);

    /// <summary>Starts a POST of an application/x-www-form-urlencoded form.</summary>
    HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
}

public static class HttpServiceExtensions
{
    /// <summary>A GET whose answer goes to <paramref name="done"/> on the game's thread; the request is released after.</summary>
    public static HttpRequest Get(this IHttpService http, string url, Action<HttpResponse> done)
    {
        var r = http.Get(url);
        r.completed += req =>
        {
            done(req.response!);
            req.Dispose();
        };
        return r;
    }

    /// <summary>A form POST whose answer goes to <paramref name="done"/> on the game's thread; the request is released after.</summary>
    public static HttpRequest PostForm(this IHttpService http, string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<HttpResponse> done)
    {
        var r = http.PostForm(url, fields);
        r.completed += req =>
        {
            done(req.response!);
            req.Dispose();
        };
        return r;
    }
}

/// <summary>
/// The real HTTP client: one shared HttpClient with a time-out, certificate checks as the system does them, and
/// only http and https addresses. Answers are posted to the world's main-thread queue.
/// </summary>
public sealed class HttpService : IHttpService, IDisposable
{
    /// <summary>Largest body read; a bigger answer fails rather than filling memory.</summary>
    public const long MaxResponseBytes = 16 * 1024 * 1024;

    private readonly GameWorld m_world;
    private readonly HttpClient m_client;

    public HttpService(GameWorld world, TimeSpan? timeout = null) : this(world, new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        MaxAutomaticRedirections = 5,
    }, timeout)
    {
    }

    /// <summary>A client sending through <paramref name="handler"/> (tests hand in one that fails like a machine offline).</summary>
    public HttpService(GameWorld world, HttpMessageHandler handler, TimeSpan? timeout = null)
    {
        m_world = world;
        m_client = new HttpClient(handler)
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(15),
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
        m_client.DefaultRequestHeaders.UserAgent.ParseAdd("Numbloom/1.0");
    }

    public HttpRequest Get(string url) => Start(HttpMethod.Get, url, null);

    public HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Start(HttpMethod.Post, url, fields);

    private HttpRequest Start(HttpMethod method, string url, IReadOnlyList<KeyValuePair<string, string>>? fields)
    {
        var request = new HttpRequest(method.Method, url);
        if (!IsWebAddress(url, out var uri))
        {
            m_world.Log.Write(LogLevel.Warning, $"HTTP {method.Method} refused: '{url}' is not an http or https address.");
            m_world.MainThread.Post(() => request.Complete(HttpResponse.Failure("not an http or https address")));
            return request;
        }
        var token = request.cancellation;
        _ = Task.Run(async () =>
        {
            var answer = await Send(method, uri!, fields, token).ConfigureAwait(false);
            m_world.MainThread.Post(() =>
            {
                if (!request.isDisposed) request.Complete(answer);
            });
        });
        return request;
    }

    private async Task<HttpResponse> Send(HttpMethod method, Uri uri, IReadOnlyList<KeyValuePair<string, string>>? fields, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(method, uri);
            if (fields != null) message.Content = new FormUrlEncodedContent(fields);
            using var reply = await m_client.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            var body = await reply.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in reply.Headers.NonValidated) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in reply.Content.Headers.NonValidated) headers[h.Key] = string.Join(", ", h.Value);
            return new HttpResponse
            {
                isSuccess = reply.IsSuccessStatusCode,
                statusCode = (int)reply.StatusCode,
                headers = headers,
                text = body,
            };
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return HttpResponse.Failure("cancelled");
        }
        catch (TaskCanceledException)
        {
            return HttpResponse.Failure("timed out");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or System.Security.Authentication.AuthenticationException)
        {
            return HttpResponse.Failure(e.Message);
        }
    }

    internal static bool IsWebAddress(string url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0;

    public void Dispose() => m_client.Dispose();
}

/// <summary>
/// A scripted stand-in for tests: answers by address (or a default answer), records every request, and delivers on
/// the next frame like the real client.
/// </summary>
public sealed class ScriptedHttpService : IHttpService
{
    private readonly GameWorld m_world;
    private readonly Dictionary<string, Queue<HttpResponse>> m_answers = new(StringComparer.Ordinal);
    private readonly List<RecordedRequest> m_requests = new();

    public ScriptedHttpService(GameWorld world) => m_world = world;

    /// <summary>One request as it was made.</summary>
    public sealed record RecordedRequest(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? fields);

    public IReadOnlyList<RecordedRequest> requests => m_requests;

    /// <summary>What an address without a scripted answer gets; by default no connection.</summary>
    public HttpResponse defaultAnswer { get; set; } = HttpResponse.Failure("no connection");

    /// <summary>Extra frames before an answer arrives (0: the next frame).</summary>
    public int delayFrames { get; set; }

    /// <summary>Queues an answer for <paramref name="url"/>; the last queued answer repeats once the others are used.</summary>
    public ScriptedHttpService Answer(string url, int status, string body = "", IDictionary<string, string>? headers = null)
    {
        var h = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (headers != null) foreach (var (k, v) in headers) h[k] = v;
        return Answer(url, new HttpResponse { isSuccess = status is >= 200 and < 300, statusCode = status, text = body, headers = h });
    }

    public ScriptedHttpService Answer(string url, HttpResponse response)
    {
        if (!m_answers.TryGetValue(url, out var q)) m_answers[url] = q = new Queue<HttpResponse>();
        q.Enqueue(response);
        return this;
    }

    /// <summary>Makes <paramref name="url"/> fail without an answer (no connection).</summary>
    public ScriptedHttpService Fail(string url, string error = "no connection") => Answer(url, HttpResponse.Failure(error));

    public HttpRequest Get(string url) => Start("GET", url, null);

    public HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => Start("POST", url, fields.ToArray());

    private HttpRequest Start(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? fields)
    {
        m_requests.Add(new RecordedRequest(method, url, fields));
        var request = new HttpRequest(method, url);
        var answer = Next(url);
        Deliver(request, answer, delayFrames);
        return request;
    }

    private HttpResponse Next(string url)
    {
        if (!m_answers.TryGetValue(url, out var q) || q.Count == 0) return defaultAnswer;
        return q.Count > 1 ? q.Dequeue() : q.Peek();
    }

    private void Deliver(HttpRequest request, HttpResponse answer, int framesLeft)
    {
        m_world.MainThread.Post(() =>
        {
            if (request.isDisposed) return;
            if (framesLeft > 0) Deliver(request, answer, framesLeft - 1);
            else request.Complete(answer);
        });
    }
}
