using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Numbloom.Engine;

/// <summary>
/// The build's settings: addresses, keys and the local stand-ins' behaviour. Read from settings.json beside the
/// executable, then overridden key by key by settings.json in the data folder. Secret values are never printed:
/// <see cref="ToString"/> only says whether each is set.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>The three addresses asked for the server time, in rotation order.</summary>
    public string[] ServerTimeUrls { get; set; } = [];

    /// <summary>The product analytics client's API key (32 lower-case hexadecimal digits). Secret.</summary>
    public string ProductAnalyticsKey { get; set; } = "";

    /// <summary>The text cipher's password. Secret.</summary>
    public string CipherPassword { get; set; } = "";

    /// <summary>The text cipher's key-derivation salt (16 characters). Secret.</summary>
    public string CipherSalt { get; set; } = "";

    /// <summary>The text cipher's initialisation vector (16 characters). Secret.</summary>
    public string CipherVector { get; set; } = "";

    /// <summary>Base address of the promo-code service ("/promocodes/usecode" is added to it).</summary>
    public string PromoCodeHost { get; set; } = "";

    /// <summary>The maker's web host of the terms ("/terms.html") and privacy ("/privacy.html") pages.</summary>
    public string TermsHost { get; set; } = "";

    /// <summary>The store page of the game ("market://details?id=" and the application identifier).</summary>
    public string StoreAddress { get; set; } = "";

    /// <summary>The web link of the store page: what the store address opens on the desktop, and the share text's link.</summary>
    public string StoreWebAddress { get; set; } = "";

    /// <summary>The other platform's store link, used in the room picture's share text.</summary>
    public string IosStoreAddress { get; set; } = "";

    /// <summary>An HTTPS address serving remote-configuration values as a JSON object; empty for none.</summary>
    public string RemoteConfigUrl { get; set; } = "";

    /// <summary>Seconds an HTTP request may take in all before it fails.</summary>
    public double HttpTimeoutSeconds { get; set; } = 15;

    /// <summary>Size at which the log file is rotated.</summary>
    public long LogFileMaxBytes { get; set; } = 1024 * 1024;

    /// <summary>Rotated log files kept beside the current one.</summary>
    public int LogFilesKept { get; set; } = 3;

    /// <summary>Turns the developer tools (debug panel, cheats, level-editor switch) on outside a developer build.</summary>
    public bool DeveloperTools { get; set; }

    public AdvertSettings Adverts { get; set; } = new();
    public OnlineGamesSettings OnlineGames { get; set; } = new();
    public StoreSettings Store { get; set; } = new();

    /// <summary>The terms page of <see cref="TermsHost"/>.</summary>
    [JsonIgnore] public string TermsUrl => JoinHost(TermsHost, "/terms.html");

    /// <summary>The privacy page of <see cref="TermsHost"/>.</summary>
    [JsonIgnore] public string PrivacyUrl => JoinHost(TermsHost, "/privacy.html");

    /// <summary>Every address the game may open in the browser.</summary>
    [JsonIgnore]
    public IReadOnlyList<string> AllowedUrls =>
        new[] { TermsUrl, PrivacyUrl, StoreAddress, StoreWebAddress, IosStoreAddress }.Where(u => u.Length > 0).Distinct().ToArray();

    private static string JoinHost(string host, string page) => host.Length == 0 ? "" : host.TrimEnd('/') + page;

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>
    /// Reads settings.json from <paramref name="baseDir"/> (beside the executable) and lays the data folder's
    /// settings.json over it key by key. A file that cannot be read is logged and skipped.
    /// </summary>
    public static GameSettings Load(string? baseDir, string? dataFolder, Logger? log = null)
    {
        var merged = new JsonObject();
        var sources = new List<string>();
        foreach (var dir in new[] { baseDir, dataFolder })
        {
            if (string.IsNullOrEmpty(dir)) continue;
            var file = Path.Combine(dir, FileName);
            if (!File.Exists(file)) continue;
            var layer = ReadLayer(file, log);
            if (layer == null) continue;
            // A layer is taken whole or not at all, so one bad value cannot leave half an override in place.
            var trial = (JsonObject)merged.DeepClone();
            Json.MergeInto(trial, layer);
            if (TryBind(trial, file, log) == null) continue;
            merged = trial;
            sources.Add(file);
        }
        var settings = TryBind(merged, "the merged settings", log) ?? new GameSettings();
        settings.Validate(log);
        Write(log, LogLevel.Info, sources.Count == 0 ? $"No {FileName} found; built-in settings in use. {settings}" : $"Settings from {string.Join(" + ", sources)}: {settings}");
        return settings;
    }

    /// <summary>Reads settings from a JSON text (tests, tools); throws <see cref="JsonException"/> on a bad text.</summary>
    public static GameSettings FromJson(string text, Logger? log = null)
    {
        var settings = JsonSerializer.Deserialize<GameSettings>(text, s_options) ?? new GameSettings();
        settings.Validate(log);
        return settings;
    }

    private static JsonObject? ReadLayer(string file, Logger? log)
    {
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(file, Encoding.UTF8),
                documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (node is JsonObject o) return o;
            Write(log, LogLevel.Error, $"{file} is not a JSON object; it is ignored.");
        }
        catch (JsonException e)
        {
            // The reader's message can quote the file's text; only the position is reported.
            Write(log, LogLevel.Error, $"{file} is not valid JSON (line {e.LineNumber + 1}); it is ignored.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(log, LogLevel.Error, $"{file} cannot be read ({e.GetType().Name}); it is ignored.");
        }
        return null;
    }

    private static GameSettings? TryBind(JsonObject node, string source, Logger? log)
    {
        try
        {
            return node.Deserialize<GameSettings>(s_options) ?? new GameSettings();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            var where = e is JsonException je && je.Path != null ? $" at {je.Path}" : "";
            Write(log, LogLevel.Error, $"{source} has a value of the wrong type{where}; it is ignored.");
            return null;
        }
    }

    private void Validate(Logger? log)
    {
        ServerTimeUrls ??= [];
        var urls = new List<string>();
        foreach (var u in ServerTimeUrls)
        {
            if (IsHttps(u)) urls.Add(u);
            else Write(log, LogLevel.Warning, $"Server-time address '{u}' is not an HTTPS address; it is left out.");
        }
        ServerTimeUrls = urls.ToArray();
        if (RemoteConfigUrl.Length > 0 && !IsHttps(RemoteConfigUrl))
        {
            Write(log, LogLevel.Warning, "The remote-configuration address is not an HTTPS address; remote values come from the local file only.");
            RemoteConfigUrl = "";
        }
        if (HttpTimeoutSeconds <= 0 || double.IsNaN(HttpTimeoutSeconds)) HttpTimeoutSeconds = 15;
        Adverts ??= new AdvertSettings();
        OnlineGames ??= new OnlineGamesSettings();
        Store ??= new StoreSettings();
    }

    internal static bool IsHttps(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;

    private static void Write(Logger? log, LogLevel level, string message)
    {
        if (log != null) log.Write(level, message);
        else if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {message}");
    }

    /// <summary>The settings as JSON (secrets included): for writing a settings file, never for the log.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, s_options);

    /// <summary>A summary for the log; secret values are replaced by whether they are set.</summary>
    public override string ToString()
    {
        static string Secret(string s) => s.Length == 0 ? "(not set)" : "(set)";
        var sb = new StringBuilder();
        sb.Append("serverTimeUrls=[").Append(string.Join(", ", ServerTimeUrls)).Append(']');
        sb.Append(", productAnalyticsKey=").Append(Secret(ProductAnalyticsKey));
        sb.Append(", cipherPassword=").Append(Secret(CipherPassword));
        sb.Append(", cipherSalt=").Append(Secret(CipherSalt));
        sb.Append(", cipherVector=").Append(Secret(CipherVector));
        sb.Append(", promoCodeHost=").Append(PromoCodeHost);
        sb.Append(", termsHost=").Append(TermsHost);
        sb.Append(", storeAddress=").Append(StoreAddress);
        sb.Append(", storeWebAddress=").Append(StoreWebAddress);
        sb.Append(", iosStoreAddress=").Append(IosStoreAddress);
        sb.Append(", remoteConfigUrl=").Append(RemoteConfigUrl.Length == 0 ? "(none)" : RemoteConfigUrl);
        sb.Append(", developerTools=").Append(DeveloperTools ? "on" : "off");
        sb.Append(", httpTimeoutSeconds=").Append(HttpTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        sb.Append(", adverts={").Append(Adverts).Append('}');
        sb.Append(", onlineGames={").Append(OnlineGames).Append('}');
        sb.Append(", store={").Append(Store).Append('}');
        return sb.ToString();
    }
}

/// <summary>How the two local advert networks behave.</summary>
public sealed class AdvertSettings
{
    /// <summary>Adapters the primary network reports at start; 0 makes it fail to start (the fallback then serves).</summary>
    public int PrimaryAdapters { get; set; } = 1;

    /// <summary>Share of primary loads that fill (0 to 1).</summary>
    public double PrimaryFill { get; set; } = 1;

    /// <summary>Seconds a primary advert takes to load.</summary>
    public double PrimaryLoadSeconds { get; set; } = 0.5;

    /// <summary>The revenue value each primary impression reports; 0 for none.</summary>
    public double PrimaryPaidValue { get; set; } = 0.002;

    /// <summary>Advert unit ids by slot ("RewardedAd1", "RewardedAd2", "RandomInterstitial").</summary>
    public Dictionary<string, string> PrimaryUnits { get; set; } = new(StringComparer.Ordinal)
    {
        ["RewardedAd1"] = "local-rewarded-1",
        ["RewardedAd2"] = "local-rewarded-2",
        ["RandomInterstitial"] = "local-interstitial",
    };

    /// <summary>The game id at the fallback network.</summary>
    public string FallbackGameId { get; set; } = "local-fallback";

    /// <summary>Placements the fallback network reports ready after it starts.</summary>
    public string[] FallbackReadyPlacements { get; set; } =
        ["Coins", "Heart", "LevelEndDoubleGold", "LostBooster", "DailyMission", "FreeBoosterAd1", "FreeBoosterAd2", "RandomInterstitial", "LootCrateDoublePrizes"];

    /// <summary>Seconds after its start at which the fallback network reports its placements ready.</summary>
    public double FallbackReadySeconds { get; set; } = 1;

    /// <summary>Share of fallback shows that find an advert (0 to 1); the others fail.</summary>
    public double FallbackFill { get; set; } = 1;

    /// <summary>Length of an advert (the countdown before it can be closed as watched).</summary>
    public double AdvertSeconds { get; set; } = 5;

    /// <summary>Seed of the fill draws, so a run's fills can be repeated.</summary>
    public int Seed { get; set; } = 1;

    public override string ToString() =>
        FormattableString.Invariant($"primaryAdapters={PrimaryAdapters}, primaryFill={PrimaryFill}, primaryLoadSeconds={PrimaryLoadSeconds}, fallbackReady={FallbackReadyPlacements.Length} placements after {FallbackReadySeconds}s, fallbackFill={FallbackFill}, advertSeconds={AdvertSeconds}");
}

/// <summary>What the local online games service answers a sign-in with.</summary>
public enum SignInSetting { Success, Refuse, Error }

/// <summary>How the local online games service behaves.</summary>
public sealed class OnlineGamesSettings
{
    public SignInSetting SignIn { get; set; } = SignInSetting.Success;

    /// <summary>Seconds before each answer arrives (0: the next frame).</summary>
    public double AnswerSeconds { get; set; }

    /// <summary>Identifier of the first leaderboard (best leaderboard-mode score, 32-bit).</summary>
    public string BestScoreBoard { get; set; } = "leaderboard_best_score";

    /// <summary>Identifier of the second leaderboard (total leaderboard-mode score, 64-bit).</summary>
    public string TotalScoreBoard { get; set; } = "leaderboard_total_score";

    public override string ToString() =>
        FormattableString.Invariant($"signIn={SignIn}, answerSeconds={AnswerSeconds}, boards={BestScoreBoard}/{TotalScoreBoard}");
}

/// <summary>How the local store answers a purchase.</summary>
public enum PurchaseMode { Dialog, Approve, Cancel, Fail }

/// <summary>How the local store behaves.</summary>
public sealed class StoreSettings
{
    /// <summary>Dialog asks the player through the purchase presenter; the others answer without asking (tests, CI).</summary>
    public PurchaseMode Mode { get; set; } = PurchaseMode.Dialog;

    public override string ToString() => $"mode={Mode}";
}
