using System.Text.Json;

namespace Numbloom.Engine;

/// <summary>Redeems promo codes: the maker's service over HTTPS, or a local file of codes when one is in the data folder.</summary>
public interface IPromoCodeService
{
    /// <summary>False when neither a service address nor a local file is set up: the game says so and sends nothing.</summary>
    bool available { get; }

    /// <summary>Posts the code; the answer (200 with the promo, 404 for an unknown code, anything else an error) arrives on a later frame.</summary>
    HttpRequest Redeem(string code);
}

/// <summary>
/// The promo service as the game reaches it. A "promo-codes.json" in the data folder, an object from code to the
/// reply the service would give, answers first (each code once, like the service); otherwise the form goes to
/// the settings' promo host at "/promocodes/usecode".
/// </summary>
public sealed class PromoCodeService : IPromoCodeService
{
    public const string LocalFile = "promo-codes.json";
    public const string UsedFile = "promo-codes-used.txt";
    public const string Path = "/promocodes/usecode";

    private readonly GameWorld m_world;
    private readonly IHttpService m_http;
    private readonly string m_host;
    private readonly string m_dataFolder;

    public PromoCodeService(GameWorld world, IHttpService http, string host, string dataFolder)
    {
        m_world = world;
        m_http = http;
        m_host = host;
        m_dataFolder = dataFolder;
    }

    private string localPath => System.IO.Path.Combine(m_dataFolder, LocalFile);
    private string usedPath => System.IO.Path.Combine(m_dataFolder, UsedFile);

    /// <summary>The address the form goes to; empty without a host.</summary>
    public string url => m_host.Length == 0 ? "" : m_host.TrimEnd('/') + Path;

    public bool available => m_host.Length > 0 || File.Exists(localPath);

    public HttpRequest Redeem(string code)
    {
        if (File.Exists(localPath)) return AnswerLocally(code);
        return m_http.PostForm(url, [new KeyValuePair<string, string>("id", code)]);
    }

    private HttpRequest AnswerLocally(string code)
    {
        var request = new HttpRequest("POST", LocalFile);
        var answer = LocalAnswer(code);
        m_world.MainThread.Post(() =>
        {
            if (!request.isDisposed) request.Complete(answer);
        });
        return request;
    }

    private HttpResponse LocalAnswer(string code)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(localPath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Failure("the file is not a JSON object");
            if (!Guid.TryParse(code, out var wanted)) return Status(404);
            var used = File.Exists(usedPath) ? File.ReadAllLines(usedPath) : [];
            if (used.Any(u => Guid.TryParse(u, out var g) && g == wanted)) return Status(404);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (!Guid.TryParse(entry.Name, out var g) || g != wanted) continue;
                File.AppendAllLines(usedPath, [wanted.ToString("D")]);
                return new HttpResponse { isSuccess = true, statusCode = 200, text = entry.Value.GetRawText() };
            }
            return Status(404);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return Failure(e.GetType().Name);
        }
    }

    private HttpResponse Failure(string why)
    {
        m_world.Log.Write(LogLevel.Warning, $"Local promo codes: {why}.");
        return HttpResponse.Failure(why);
    }

    private static HttpResponse Status(int status) => new() { statusCode = status, isSuccess = status is >= 200 and < 300 };
}
