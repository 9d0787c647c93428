using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Profile;

// The save format and the pure rules around it: writing, reading, salvage, the comparison of two copies and the
// version migration. None of them ever logs the save's text, only its size.
public partial class PlayerProfile
{
    private static readonly JsonSerializerOptions s_json = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            NumberHandling = JsonNumberHandling.Strict,
            PropertyNameCaseInsensitive = false,
        };
        options.Converters.Add(new ProfileFloatConverter());
        options.Converters.Add(new ProfileDateTimeConverter());
        options.Converters.Add(new StrictEnumConverterFactory());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>The JSON options of the save format (for records that are written the same way).</summary>
    public static JsonSerializerOptions JsonOptions => s_json;

    /// <summary>The save: one compact JSON object, members in declaration order, nulls included.</summary>
    public static string Serialize(PlayerProfile profile) => JsonSerializer.Serialize(profile, s_json);

    /// <summary>Reads a whole save; throws when any part of it cannot be read (the caller salvages).</summary>
    internal static PlayerProfile ReadStrict(string data)
    {
        var profile = JsonSerializer.Deserialize<PlayerProfile>(data, s_json)
            ?? throw new JsonException("The save holds null.");
        profile.RestoreMissingDefaults();
        profile.MakeLive();
        return profile;
    }

    /// <summary>
    /// Reads a profile. A save that fails to read whole is salvaged from its readable members (see
    /// <see cref="Salvage"/>). Answers null, with an error logged, when the text is not even the start of a JSON
    /// object; the caller then makes a new profile.
    /// </summary>
    public static PlayerProfile? Load(string data, int maxLives, IProfileAnalytics? analytics = null)
    {
        try
        {
            return ReadStrict(data);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Player profile ({Encoding.UTF8.GetByteCount(data)} bytes) does not read whole, salvaging: {ShortError(e)}");
            SendSafe(analytics, "FailedToLoadProfile", new Dictionary<string, object> { ["Exception"] = ShortError(e) });
        }

        var members = ReadableMembers(data);
        if (members == null)
        {
            Debug.LogError($"Player profile ({Encoding.UTF8.GetByteCount(data)} bytes) is not JSON; nothing can be salvaged");
            return null;
        }
        return Salvage(members, maxLives, analytics);
    }

    /// <summary>
    /// A new profile given back what the readable members hold: coins, gems, stars, paws, level (which also sets
    /// stars and paws, adds 5 coins a level and, from level 20, 5 of the line, bomb and hammer boosters), dollars
    /// spent, user id, name and 30 gems per owned accessory. A member that does not read is skipped and reported; the
    /// others still count.
    /// </summary>
    internal static PlayerProfile Salvage(IReadOnlyDictionary<string, JsonElement> members, int maxLives, IProfileAnalytics? analytics)
    {
        var p = new PlayerProfile(maxLives) { IsSalvaged = true };
        var failed = false;

        void Step(string member, Action<JsonElement> apply)
        {
            if (!members.TryGetValue(member, out var value)) return;
            try { apply(value); }
            catch (Exception e)
            {
                failed = true;
                Debug.LogWarning($"Salvage of the player profile skipped \"{member}\": {e.GetType().Name}");
                SendSafe(analytics, "FailedToSalvageLoadProfile", new Dictionary<string, object> { ["Exception"] = member + ": " + ShortError(e) });
            }
        }

        Step("Coins", v => p.Coins = v.GetInt32());
        Step("Gems", v => p.Gems = v.GetInt32());
        Step("Stars", v => p.Stars = v.GetInt32());
        Step("Paws", v => p.Paws = v.GetInt32());
        Step("Level", v =>
        {
            var level = v.GetInt32();
            p.Level = level;
            p.Stars = level;
            p.Paws = level;
            p.Coins += 5 * level;
            if (level >= 20)
            {
                p.BoosterAmount[BoosterType.Bomb] = 5;
                p.BoosterAmount[BoosterType.Hammer] = 5;
                p.BoosterAmount[BoosterType.HorizontalLine] = 5;
            }
        });
        Step("DollarsSpent", v => p.DollarsSpent = v.GetSingle());
        Step("UserId", v =>
        {
            p.UserId = Guid.Parse(v.GetString() ?? throw new FormatException("null user id"));
            try { analytics?.SetUserId(p.UserId); }
            catch (Exception e) { Debug.LogError("Setting the analytics user id failed: " + e.GetType().Name); }
        });
        Step("Name", v => p.Name = v.GetString() ?? throw new FormatException("null name"));
        Step("OwnedAccessories", v =>
        {
            var n = v.GetArrayLength();
            if (n > 0) p.Gems += 30 * n;
        });

        if (!failed) SendSafe(analytics, "FullyRestoredSalvagedProfile", new Dictionary<string, object>());
        return p;
    }

    /// <summary>
    /// The top-level members of a JSON object that read completely, in text order, up to the first fault (a
    /// truncated save keeps everything before the cut). Null when the text does not even start a JSON object.
    /// </summary>
    internal static Dictionary<string, JsonElement>? ReadableMembers(string data)
    {
        var bytes = Encoding.UTF8.GetBytes(data);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
        }
        catch (JsonException)
        {
            return null;
        }

        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                if (!reader.Read()) break;
                var primitive = reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray);
                using var doc = JsonDocument.ParseValue(ref reader);
                // A number that runs to the very end may have been cut short ("Coins":12 of 1234).
                if (primitive && reader.BytesConsumed >= bytes.Length) break;
                members[name] = doc.RootElement.Clone();
            }
        }
        catch (JsonException)
        {
            // Cut or damaged from here on: keep what was read before.
        }
        return members;
    }

    /// <summary>
    /// Which copy is better: -1 for <paramref name="p1"/>, 1 for <paramref name="p2"/>, 0 for neither. An intact copy
    /// beats a salvaged one; then the first that differs of dollars spent, level, gems and coins decides, more winning.
    /// </summary>
    public static int CompareSave(PlayerProfile p1, PlayerProfile p2)
    {
        if (p1.IsSalvaged != p2.IsSalvaged) return p1.IsSalvaged ? 1 : -1;
        if (p1.DollarsSpent != p2.DollarsSpent) return p1.DollarsSpent > p2.DollarsSpent ? -1 : 1;
        if (p1.Level != p2.Level) return p1.Level > p2.Level ? -1 : 1;
        if (p1.Gems != p2.Gems) return p1.Gems > p2.Gems ? -1 : 1;
        if (p1.Coins != p2.Coins) return p1.Coins > p2.Coins ? -1 : 1;
        return 0;
    }

    /// <summary>True when the cloud copy should replace the local one: it compares better, or equal and saved later.</summary>
    public static bool CloudCopyWins(PlayerProfile cloud, PlayerProfile local)
    {
        var r = CompareSave(cloud, local);
        return r < 0 || (r == 0 && cloud.LastSaveDate > local.LastSaveDate);
    }

    /// <summary>Brings an old profile to <see cref="CurrentSaveVersion"/>: version 0 had rooms of another form, so they start over.</summary>
    public static void MigrateToLatestVersion(PlayerProfile profile)
    {
        if (profile.SaveVersion > 0) return;
        profile.Rooms = new Dictionary<int, Dictionary<string, string>> { [0] = new() };
        profile.RoomPurchases = new Dictionary<int, Dictionary<string, bool>> { [0] = new() };
        profile.SaveVersion++;
    }

    /// <summary>
    /// After a read: maps and lists the save replaced get back what a new profile has and the save lacked (missing
    /// ingredients at 0, room 0, the four boosters), and nulls become empty, so later lookups never fail.
    /// </summary>
    internal void RestoreMissingDefaults()
    {
        Ingredients ??= new Dictionary<Flower.Requirement, int>();
        foreach (var r in NewIngredientOrder) Ingredients.TryAdd(r, 0);
        foreach (var b in BoosterKeys)
        {
            UnlimitedBoosters.TryAdd(b, 0);
            BoosterAmount.TryAdd(b, 0);
        }
        for (var t = TutorialType.Merge1; t < TutorialType.All; t++) Tutorial.TryAdd(t, false);

        Rooms ??= new Dictionary<int, Dictionary<string, string>>();
        Rooms.TryAdd(0, new Dictionary<string, string>());
        foreach (var key in Rooms.Keys.ToArray()) Rooms[key] ??= new Dictionary<string, string>();

        RoomPurchases ??= new Dictionary<int, Dictionary<string, bool>>();
        foreach (var key in Rooms.Keys) RoomPurchases.TryAdd(key, new Dictionary<string, bool>());
        foreach (var key in RoomPurchases.Keys.ToArray()) RoomPurchases[key] ??= new Dictionary<string, bool>();

        RoomPrizesClaimed ??= new Dictionary<int, int>();
        RoomPrizesClaimed.TryAdd(0, 0);

        OffersProgress ??= new Dictionary<Guid, OfferProgress>();
        FlowerProgress ??= new Dictionary<string, int>();
        FlowerIngredientsProgress ??= new Dictionary<string, Dictionary<Flower.Requirement, int>>();
        foreach (var key in FlowerIngredientsProgress.Keys.ToArray()) FlowerIngredientsProgress[key] ??= new Dictionary<Flower.Requirement, int>();
        FlowerGiftClaimed ??= new Dictionary<string, bool>();
        CurrentEventOpponents ??= new List<LiveEventOpponent>();
        Language ??= "en";
        Name ??= "player";
    }

    /// <summary>The exception's type and the first line of its message, short: reader messages can quote the save.</summary>
    internal static string ShortError(Exception e)
    {
        var message = e.Message;
        var cut = message.IndexOfAny(['\r', '\n']);
        if (cut >= 0) message = message[..cut];
        if (message.Length > 160) message = message[..160];
        return e.GetType().Name + ": " + message;
    }

    private static void SendSafe(IProfileAnalytics? analytics, string name, Dictionary<string, object> data)
    {
        if (analytics == null) return;
        try { analytics.Send(name, data, true, true, true, true); }
        catch (Exception e) { Debug.LogError($"Analytics event {name} failed: {e.GetType().Name}"); }
    }
}
