/*
 * Copies the members of a parsed JSON tree into a fresh settings object in one pass. Bind takes
 * the root object and hands each nested one, through Section, to the method that fills that part.
 * Small readers turn single values into text, numbers, flags, enum values or lists, checking the
 * JSON kind before taking the value. The path grows on the way down, so a failure deep inside can
 * name its place. No state is kept between calls, and the first unfit value ends the whole read by
 * exception, so a half-filled object is never returned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Numbloom.Engine;

/// <summary>
/// Reads a settings JSON object into <see cref="GameSettings"/> by hand. The settings are read before the window
/// shows, and the serializer's first read compiled for about 90 ms there, generated contract or not.
/// It keeps the serializer's rules for these settings: a name matches whatever its case, names it does not know are
/// passed over, a null sets a text, list or section to null (the settings' check then puts the default back), enum
/// values are their names in any case, and a value of the wrong kind (or a number that does not fit) throws a
/// <see cref="JsonException"/> naming where it is.
/// </summary>
internal static class GameSettingsBinder
{
    /// <summary>
    /// A setting missing from the node keeps what the GameSettings constructor gave it, which is
    /// different from one present as null. If two names differ only in case, both are bound in the
    /// node's order and the later one wins.
    /// </summary>
    public static GameSettings Bind(JsonObject node)
    {
        var s = new GameSettings();
        foreach (var (key, value) in node)
        {
            // Built from the key as written, not the lowered one, so the error shows the file's
            // own spelling.
            var path = "$." + key;
            // The labels must be wholly lower case, since a capital in one would never match and
            // the setting would be skipped without an error. Invariant lowering matters too: under
            // Turkish rules the "I" of "IosStoreAddress" would become a dotless letter and miss
            // its label.
            switch (key.ToLowerInvariant())
            {
                // The ! has no effect at run time, here or below: a JSON null does reach the
                // property.
                case "servertimeurls": s.ServerTimeUrls = Texts(value, path)!; break;
                case "productanalyticskey": s.ProductAnalyticsKey = Text(value, path)!; break;
                case "cipherpassword": s.CipherPassword = Text(value, path)!; break;
                case "ciphersalt": s.CipherSalt = Text(value, path)!; break;
                case "ciphervector": s.CipherVector = Text(value, path)!; break;
                case "promocodehost": s.PromoCodeHost = Text(value, path)!; break;
                case "termshost": s.TermsHost = Text(value, path)!; break;
                case "storeaddress": s.StoreAddress = Text(value, path)!; break;
                case "storewebaddress": s.StoreWebAddress = Text(value, path)!; break;
                case "iosstoreaddress": s.IosStoreAddress = Text(value, path)!; break;
                case "remoteconfigurl": s.RemoteConfigUrl = Text(value, path)!; break;
                case "httptimeoutseconds": s.HttpTimeoutSeconds = Number(value, path); break;
                case "logfilemaxbytes": s.LogFileMaxBytes = Long(value, path); break;
                case "logfileskept": s.LogFilesKept = Int(value, path); break;
                case "developertools": s.DeveloperTools = Bool(value, path); break;
                case "deviceclockasservertime": s.DeviceClockAsServerTime = Bool(value, path); break;
                case "leveleditordevelopmentfolder": s.LevelEditorDevelopmentFolder = Text(value, path)!; break;
                // The last argument is the method of that name, passed as a delegate; Section
                // calls it only for a real object.
                case "adverts": s.Adverts = Section(value, path, Adverts)!; break;
                case "onlinegames": s.OnlineGames = Section(value, path, OnlineGames)!; break;
                case "store": s.Store = Section(value, path, Store)!; break;
            }
        }
        return s;
    }

    /// <summary>
    /// With at as "$.Adverts", a bad "Seed" is reported at "$.Adverts.Seed".
    /// </summary>
    private static AdvertSettings Adverts(JsonObject node, string at)
    {
        var a = new AdvertSettings();
        foreach (var (key, value) in node)
        {
            var path = at + "." + key;
            switch (key.ToLowerInvariant())
            {
                case "primaryadapters": a.PrimaryAdapters = Int(value, path); break;
                case "primaryfill": a.PrimaryFill = Number(value, path); break;
                case "primaryloadseconds": a.PrimaryLoadSeconds = Number(value, path); break;
                case "primarypaidvalue": a.PrimaryPaidValue = Number(value, path); break;
                case "primaryunits": a.PrimaryUnits = TextsByName(value, path)!; break;
                case "fallbackgameid": a.FallbackGameId = Text(value, path)!; break;
                case "fallbackreadyplacements": a.FallbackReadyPlacements = Texts(value, path)!; break;
                case "fallbackreadyseconds": a.FallbackReadySeconds = Number(value, path); break;
                case "fallbackfill": a.FallbackFill = Number(value, path); break;
                case "advertseconds": a.AdvertSeconds = Number(value, path); break;
                case "showfailure": a.ShowFailure = Number(value, path); break;
                case "answertimeoutseconds": a.AnswerTimeoutSeconds = Number(value, path); break;
                case "seed": a.Seed = Int(value, path); break;
            }
        }
        return a;
    }

    private static OnlineGamesSettings OnlineGames(JsonObject node, string at)
    {
        var o = new OnlineGamesSettings();
        foreach (var (key, value) in node)
        {
            var path = at + "." + key;
            switch (key.ToLowerInvariant())
            {
                case "signin": o.SignIn = Enum<SignInSetting>(value, path); break;
                case "answerseconds": o.AnswerSeconds = Number(value, path); break;
                case "bestscoreboard": o.BestScoreBoard = Text(value, path)!; break;
                case "totalscoreboard": o.TotalScoreBoard = Text(value, path)!; break;
            }
        }
        return o;
    }

    private static StoreSettings Store(JsonObject node, string at)
    {
        var s = new StoreSettings();
        foreach (var (key, value) in node)
        {
            var path = at + "." + key;
            switch (key.ToLowerInvariant())
            {
                case "mode": s.Mode = Enum<PurchaseMode>(value, path); break;
                case "currency": s.Currency = Text(value, path)!; break;
            }
        }
        return s;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw in a switch arm or
    /// as a last statement. The message holds the path but not the offending value. The two nulls
    /// are line and byte position, which a node tree does not supply here.
    /// </summary>
    private static JsonException Wrong(string path) =>
        new($"The settings value at {path} is not of the kind its setting takes.", path, null, null);

    /// <summary>
    /// JsonObject and JsonArray hand out a JSON null as a C# null, which has no kind to ask for, so
    /// it is mapped to Null here.
    /// </summary>
    private static JsonValueKind Kind(JsonNode? value) => value?.GetValueKind() ?? JsonValueKind.Null;

    /// <summary>
    /// Nothing is converted: "12" is accepted, while a bare 12 throws.
    /// </summary>
    private static string? Text(JsonNode? value, string path) => Kind(value) switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => value!.GetValue<string>(),
        _ => throw Wrong(path),
    };

    /// <summary>
    /// Null throws here, as in Int, Long and Bool, because the result cannot hold it. Zero and
    /// negative numbers pass; no range is checked.
    /// </summary>
    private static double Number(JsonNode? value, string path)
    {
        // As the serializer reads a number: one too large for a double does not fit.
        if (Kind(value) == JsonValueKind.Number && value!.AsValue().TryGetValue(out double d) && double.IsFinite(d)) return d;
        throw Wrong(path);
    }

    /// <summary>
    /// In a parsed tree 1.5 and 3000000000 both fail TryGetValue and throw, rather than being
    /// rounded or wrapped.
    /// </summary>
    private static int Int(JsonNode? value, string path)
    {
        if (Kind(value) == JsonValueKind.Number && value!.AsValue().TryGetValue(out int i)) return i;
        throw Wrong(path);
    }

    private static long Long(JsonNode? value, string path)
    {
        if (Kind(value) == JsonValueKind.Number && value!.AsValue().TryGetValue(out long l)) return l;
        throw Wrong(path);
    }

    /// <summary>
    /// True and false are separate JSON kinds, so the kind alone is the answer; 1 and "true" throw.
    /// </summary>
    private static bool Bool(JsonNode? value, string path) => Kind(value) switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(path),
    };

    /// <summary>
    /// This method hides the System.Enum name in calls, hence the full name below. TryParse alone
    /// would accept "1" or "A, B", which the letter and comma tests keep out. The number case needs
    /// an enum whose underlying type is int, as IsDefined throws ArgumentException for an int
    /// against any other.
    /// </summary>
    private static T Enum<T>(JsonNode? value, string path) where T : struct, Enum
    {
        switch (Kind(value))
        {
            // One name, in any case; a number written as a text is not one, nor is a list of names.
            case JsonValueKind.String when value!.GetValue<string>() is { Length: > 0 } name && char.IsAsciiLetter(name[0]) && !name.Contains(',')
                                           && System.Enum.TryParse(name, ignoreCase: true, out T named) && System.Enum.IsDefined(named):
                return named;
            // Or the number of one of its values.
            case JsonValueKind.Number when value!.AsValue().TryGetValue(out int number) && System.Enum.IsDefined(typeof(T), number):
                return (T)System.Enum.ToObject(typeof(T), number);
            default:
                // Null lands here, and so does a string or number whose when condition failed,
                // such as a number no member has.
                throw Wrong(path);
        }
    }

    /// <summary>
    /// An empty array gives an empty result, not null. A null element stays as a null entry, and a
    /// bad second element is reported with "[1]" after the path.
    /// </summary>
    private static string[]? Texts(JsonNode? value, string path)
    {
        if (Kind(value) == JsonValueKind.Null) return null;
        // A lone string is not taken as a list of one.
        if (value is not JsonArray array) throw Wrong(path);
        var texts = new string[array.Count];
        for (var i = 0; i < texts.Length; i++) texts[i] = Text(array[i], $"{path}[{i}]")!;
        return texts;
    }

    private static Dictionary<string, string>? TextsByName(JsonNode? value, string path)
    {
        if (Kind(value) == JsonValueKind.Null) return null;
        if (value is not JsonObject o) throw Wrong(path);
        // These keys are data, not setting names, so case counts: "A" and "a" make two entries.
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, text) in o) texts[key] = Text(text, path + "." + key)!;
        return texts;
    }

    /// <summary>
    /// T must be a class so that null can stand for a section given as null; bind then never runs.
    /// </summary>
    private static T? Section<T>(JsonNode? value, string path, Func<JsonObject, string, T> bind) where T : class
    {
        if (Kind(value) == JsonValueKind.Null) return null;
        if (value is not JsonObject o) throw Wrong(path);
        return bind(o, path);
    }
}
