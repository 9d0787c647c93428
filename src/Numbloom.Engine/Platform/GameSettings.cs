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

    /// <summary>With the developer tools on: the device's clock stands in for the server time (to see dated features offline).</summary>
    public bool DeviceClockAsServerTime { get; set; }

    /// <summary>
    /// The level editor's application data folder: its development copy is "Resources/levels.json" under it. Empty
    /// for the program's own folder, which an installed game may not be able to write; point it at the game's
    /// source folder to edit the built-in list.
    /// </summary>
    public string LevelEditorDevelopmentFolder { get; set; } = "";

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

    // For writing a settings file; reading goes through GameSettingsBinder.
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
        TypeInfoResolver = GameSettingsJson.Default,
    };

    private static readonly JsonDocumentOptions s_reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads settings.json from <paramref name="baseDir"/> (beside the executable) and lays the data folder's
    /// settings.json over it key by key. A file that cannot be read is logged and skipped; a key whose value does
    /// not fit keeps the value below it, with a log line, and the file's other keys still hold.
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
            // A sound layer is taken whole; only one with a value that does not fit is tried key by key (a trial
            // read for every key was most of the settings' share of the start-up).
            if (!TakeWhole(merged, layer)) MergeKeyByKey(merged, layer, file, "", log);
            sources.Add(file);
        }
        var settings = TryBind(merged, "the merged settings", log) ?? new GameSettings();
        settings.Validate(log);
        Write(log, LogLevel.Info, sources.Count == 0 ? $"No {FileName} found; built-in settings in use. {settings}" : $"Settings from {string.Join(" + ", sources)}: {settings}");
        return settings;
    }

    /// <summary>
    /// Reads the settings beside the game as <see cref="Load"/> does and forgets them: the JSON reader's first use is
    /// slow, and a worker can have it while the window opens, before the start reads them for real.
    /// </summary>
    public static void WarmUp(string? baseDir) =>
        // A log without sinks: what is wrong with the file is told once, by the real read (which, like this one,
        // takes an unreadable or malformed file in its stride).
        Load(baseDir, null, new Logger());

    /// <summary>Lays each key of <paramref name="layer"/> over <paramref name="merged"/>, sections key by key, keeping only the keys that bind.</summary>
    private static void MergeKeyByKey(JsonObject merged, JsonObject layer, string file, string prefix, Logger? log)
    {
        foreach (var (key, value) in layer.ToArray())
        {
            if (value is JsonObject section && (merged[key] is JsonObject || (merged[key] == null && Binds(With(merged, key, new JsonObject())))))
            {
                // A section is taken key by key too: each of its keys is tried on the section as it stands.
                if (merged[key] is not JsonObject) merged[key] = new JsonObject();
                var target = (JsonObject)merged[key]!;
                foreach (var (inner, innerValue) in section.ToArray())
                {
                    var trial = (JsonObject)merged.DeepClone();
                    ((JsonObject)trial[key]!)[inner] = innerValue?.DeepClone();
                    if (innerValue != null && Binds(trial, $"{key}.{inner}")) target[inner] = innerValue.DeepClone();
                    else Write(log, LogLevel.Error, $"{file}: \"{prefix}{key}.{inner}\" has a value that does not fit; it keeps {(merged[key]?[inner] == null ? "its default" : "the value below it")}.");
                }
                continue;
            }
            if (value != null && Binds(With(merged, key, value.DeepClone()), key)) merged[key] = value.DeepClone();
            else Write(log, LogLevel.Error, $"{file}: \"{prefix}{key}\" has a value that does not fit; it keeps {(merged[key] == null ? "its default" : "the value below it")}.");
        }
    }

    /// <summary>
    /// Lays <paramref name="layer"/> over <paramref name="merged"/> as <see cref="MergeKeyByKey"/> would when every
    /// key fits: sections key by key, other values whole. False, with <paramref name="merged"/> untouched, when
    /// anything is null, does not bind or is out of range.
    /// </summary>
    private static bool TakeWhole(JsonObject merged, JsonObject layer)
    {
        var candidate = (JsonObject)merged.DeepClone();
        foreach (var (key, value) in layer)
        {
            if (value == null) return false;
            if (value is JsonObject section)
            {
                foreach (var (_, innerValue) in section)
                    if (innerValue == null) return false;
                if (candidate[key] is JsonObject target)
                {
                    foreach (var (inner, innerValue) in section) target[inner] = innerValue!.DeepClone();
                    continue;
                }
            }
            candidate[key] = value.DeepClone();
        }
        if (BadKeys(candidate) is not { Count: 0 }) return false;
        foreach (var (key, value) in candidate.ToArray())
        {
            candidate.Remove(key);
            merged[key] = value;
        }
        return true;
    }

    private static JsonObject With(JsonObject node, string key, JsonNode? value)
    {
        var copy = (JsonObject)node.DeepClone();
        copy[key] = value;
        return copy;
    }

    /// <summary>True when <paramref name="node"/> binds and <paramref name="key"/> (when given) holds a value in its range.</summary>
    private static bool Binds(JsonObject node, string? key = null)
    {
        if (key == null) return BadKeys(node, validate: false) != null;
        return BadKeys(node) is { } bad
               && !bad.Any(b => string.Equals(b, key, StringComparison.OrdinalIgnoreCase) || b.StartsWith(key + ".", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The keys of <paramref name="node"/> out of their range, or null when it does not bind at all.</summary>
    private static List<string>? BadKeys(JsonObject node, bool validate = true)
    {
        try
        {
            var settings = GameSettingsBinder.Bind(node);
            var bad = new List<string>();
            if (validate) settings.Validate(null, bad);
            return bad;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Reads settings from a JSON text (tests, tools); throws <see cref="JsonException"/> on a bad text.</summary>
    public static GameSettings FromJson(string text, Logger? log = null)
    {
        var node = JsonNode.Parse(text, documentOptions: s_reading);
        var settings = node switch
        {
            null => new GameSettings(),
            JsonObject o => GameSettingsBinder.Bind(o),
            _ => throw new JsonException("The settings are not a JSON object."),
        };
        settings.Validate(log);
        return settings;
    }

    private static JsonObject? ReadLayer(string file, Logger? log)
    {
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(file, Encoding.UTF8), documentOptions: s_reading);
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
            return GameSettingsBinder.Bind(node);
        }
        catch (JsonException e)
        {
            var where = e.Path != null ? $" at {e.Path}" : "";
            Write(log, LogLevel.Error, $"{source} has a value of the wrong type{where}; it is ignored.");
            return null;
        }
    }

    /// <param name="badKeys">When given, collects the keys out of range instead of logging them.</param>
    private void Validate(Logger? log, List<string>? badKeys = null)
    {
        var defaults = new GameSettings();
        void Bad(string key, string why)
        {
            if (badKeys != null) badKeys.Add(key);
            else Write(log, LogLevel.Error, $"Setting \"{key}\" {why}; its default is used.");
        }

        // Texts: a null is the default (a missing address or key must never reach a caller as null).
        ProductAnalyticsKey = TextOr(ProductAnalyticsKey, defaults.ProductAnalyticsKey, "productAnalyticsKey");
        CipherPassword = TextOr(CipherPassword, defaults.CipherPassword, "cipherPassword");
        CipherSalt = TextOr(CipherSalt, defaults.CipherSalt, "cipherSalt");
        CipherVector = TextOr(CipherVector, defaults.CipherVector, "cipherVector");
        PromoCodeHost = TextOr(PromoCodeHost, defaults.PromoCodeHost, "promoCodeHost");
        TermsHost = TextOr(TermsHost, defaults.TermsHost, "termsHost");
        StoreAddress = TextOr(StoreAddress, defaults.StoreAddress, "storeAddress");
        StoreWebAddress = TextOr(StoreWebAddress, defaults.StoreWebAddress, "storeWebAddress");
        IosStoreAddress = TextOr(IosStoreAddress, defaults.IosStoreAddress, "iosStoreAddress");
        RemoteConfigUrl = TextOr(RemoteConfigUrl, defaults.RemoteConfigUrl, "remoteConfigUrl");
        string TextOr(string? value, string fallback, string key)
        {
            if (value != null) return value;
            Bad(key, "is null");
            return fallback;
        }

        if (ServerTimeUrls == null)
        {
            Bad("serverTimeUrls", "is null");
            ServerTimeUrls = defaults.ServerTimeUrls;
        }
        var urls = new List<string>();
        foreach (var u in ServerTimeUrls)
        {
            if (IsHttps(u)) urls.Add(u);
            else if (badKeys == null) Write(log, LogLevel.Warning, $"Server-time address '{u}' is not an HTTPS address; it is left out.");
        }
        ServerTimeUrls = urls.ToArray();
        if (RemoteConfigUrl.Length > 0 && !IsHttps(RemoteConfigUrl))
        {
            if (badKeys == null) Write(log, LogLevel.Warning, "The remote-configuration address is not an HTTPS address; remote values come from the local file only.");
            RemoteConfigUrl = "";
        }
        if (PromoCodeHost.Length > 0 && !IsHttps(PromoCodeHost))
        {
            if (badKeys == null) Write(log, LogLevel.Warning, "The promo-code host is not an HTTPS address; promo codes are answered by the local file only.");
            PromoCodeHost = "";
        }
        if (!double.IsFinite(HttpTimeoutSeconds) || HttpTimeoutSeconds <= 0 || HttpTimeoutSeconds > MaxHttpTimeoutSeconds)
        {
            Bad("httpTimeoutSeconds", $"must be above 0 and at most {MaxHttpTimeoutSeconds}");
            HttpTimeoutSeconds = defaults.HttpTimeoutSeconds;
        }
        if (LogFileMaxBytes < 1024)
        {
            Bad("logFileMaxBytes", "must be at least 1024");
            LogFileMaxBytes = defaults.LogFileMaxBytes;
        }
        if (LogFilesKept is < 0 or > 100)
        {
            Bad("logFilesKept", "must be 0 to 100");
            LogFilesKept = defaults.LogFilesKept;
        }
        if (Adverts == null)
        {
            Bad("adverts", "is null");
            Adverts = new AdvertSettings();
        }
        Adverts.Validate(Bad);
        if (OnlineGames == null)
        {
            Bad("onlineGames", "is null");
            OnlineGames = new OnlineGamesSettings();
        }
        OnlineGames.Validate(Bad);
        if (Store == null)
        {
            Bad("store", "is null");
            Store = new StoreSettings();
        }
        if (Store.Currency == null || (Store.Currency.Length > 0 && (Store.Currency.Trim().Length != 3 || !Store.Currency.Trim().All(char.IsAsciiLetter))))
        {
            Bad("store.currency", "must be a three-letter currency code, or empty for the system region's");
            Store.Currency = new StoreSettings().Currency;
        }
    }

    /// <summary>The longest HTTP time-out a setting may ask for.</summary>
    public const double MaxHttpTimeoutSeconds = 600;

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
        ["Coins", "Heart", "LevelEndDoubleGold", "LostBooster", "DailyMission", "FreeBoosterAd1", "FreeBoosterAd2", "CrateDoublePrizes", "RandomInterstitial"];

    /// <summary>Seconds after its start at which the fallback network reports its placements ready.</summary>
    public double FallbackReadySeconds { get; set; } = 1;

    /// <summary>Share of fallback shows that find an advert (0 to 1); the others fail.</summary>
    public double FallbackFill { get; set; } = 1;

    /// <summary>Length of an advert (the countdown before it can be closed as watched).</summary>
    public double AdvertSeconds { get; set; } = 5;

    /// <summary>Share of adverts that fail to show once asked for (0 to 1), on either network.</summary>
    public double ShowFailure { get; set; }

    /// <summary>Seconds past an advert's length after which an advert that has not answered counts as not watched.</summary>
    public double AnswerTimeoutSeconds { get; set; } = 60;

    /// <summary>Seed of the fill draws, so a run's fills can be repeated.</summary>
    public int Seed { get; set; } = 1;

    internal void Validate(Action<string, string> bad)
    {
        var d = new AdvertSettings();
        double Share(double v, double fallback, string key)
        {
            if (double.IsFinite(v) && v is >= 0 and <= 1) return v;
            bad("adverts." + key, "must be 0 to 1");
            return fallback;
        }
        double Seconds(double v, double fallback, string key)
        {
            if (double.IsFinite(v) && v is >= 0 and <= 3600) return v;
            bad("adverts." + key, "must be 0 to 3600 seconds");
            return fallback;
        }
        if (PrimaryAdapters is < 0 or > 100)
        {
            bad("adverts.primaryAdapters", "must be 0 to 100");
            PrimaryAdapters = d.PrimaryAdapters;
        }
        PrimaryFill = Share(PrimaryFill, d.PrimaryFill, "primaryFill");
        FallbackFill = Share(FallbackFill, d.FallbackFill, "fallbackFill");
        ShowFailure = Share(ShowFailure, d.ShowFailure, "showFailure");
        PrimaryLoadSeconds = Seconds(PrimaryLoadSeconds, d.PrimaryLoadSeconds, "primaryLoadSeconds");
        FallbackReadySeconds = Seconds(FallbackReadySeconds, d.FallbackReadySeconds, "fallbackReadySeconds");
        AdvertSeconds = Seconds(AdvertSeconds, d.AdvertSeconds, "advertSeconds");
        AnswerTimeoutSeconds = Seconds(AnswerTimeoutSeconds, d.AnswerTimeoutSeconds, "answerTimeoutSeconds");
        if (!double.IsFinite(PrimaryPaidValue) || PrimaryPaidValue < 0)
        {
            bad("adverts.primaryPaidValue", "must be 0 or more");
            PrimaryPaidValue = d.PrimaryPaidValue;
        }
        if (PrimaryUnits == null || PrimaryUnits.Values.Any(v => v == null))
        {
            bad("adverts.primaryUnits", "is null or holds a null");
            PrimaryUnits = d.PrimaryUnits;
        }
        if (FallbackGameId == null)
        {
            bad("adverts.fallbackGameId", "is null");
            FallbackGameId = d.FallbackGameId;
        }
        if (FallbackReadyPlacements == null || FallbackReadyPlacements.Any(v => v == null))
        {
            bad("adverts.fallbackReadyPlacements", "is null or holds a null");
            FallbackReadyPlacements = d.FallbackReadyPlacements;
        }
        FallbackReadyPlacements = FallbackReadyPlacements.Where(p => !string.IsNullOrWhiteSpace(p)).Distinct(StringComparer.Ordinal).ToArray();
    }

    public override string ToString() =>
        FormattableString.Invariant($"primaryAdapters={PrimaryAdapters}, primaryFill={PrimaryFill}, primaryLoadSeconds={PrimaryLoadSeconds}, fallbackReady={FallbackReadyPlacements.Length} placements after {FallbackReadySeconds}s, fallbackFill={FallbackFill}, showFailure={ShowFailure}, advertSeconds={AdvertSeconds}, answerTimeoutSeconds={AnswerTimeoutSeconds}");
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

    internal void Validate(Action<string, string> bad)
    {
        var d = new OnlineGamesSettings();
        if (!double.IsFinite(AnswerSeconds) || AnswerSeconds is < 0 or > 3600)
        {
            bad("onlineGames.answerSeconds", "must be 0 to 3600 seconds");
            AnswerSeconds = d.AnswerSeconds;
        }
        if (string.IsNullOrEmpty(BestScoreBoard))
        {
            bad("onlineGames.bestScoreBoard", "is empty");
            BestScoreBoard = d.BestScoreBoard;
        }
        if (string.IsNullOrEmpty(TotalScoreBoard))
        {
            bad("onlineGames.totalScoreBoard", "is empty");
            TotalScoreBoard = d.TotalScoreBoard;
        }
    }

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

    /// <summary>
    /// The storefront's ISO 4217 currency ("EUR", "JPY"…); empty: the system region's. Without a settings file it is
    /// dollars, so runs without one (tests, tools) price the same on every machine.
    /// </summary>
    public string Currency { get; set; } = "USD";

    public override string ToString() => $"mode={Mode}, currency={(Currency.Length > 0 ? Currency : "region")}";
}
