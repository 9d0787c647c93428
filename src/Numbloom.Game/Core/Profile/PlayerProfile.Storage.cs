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
    /// Reads a profile. A save that fails to read whole is read member by member (see <see cref="ReadMembers"/>): a
    /// member that does not read costs that member alone, taken from <paramref name="fallback"/> (the last good save)
    /// when it reads there, else left as a new profile has it; each such member is logged as an error. Every member
    /// is then brought into its range (<see cref="ClampToRanges"/>). Answers null, with an error logged, when the
    /// text is not even the start of a JSON object; the caller then makes a new profile.
    /// </summary>
    /// <param name="levelCount">Levels in the level list; the level is kept within it when known (above 0).</param>
    public static PlayerProfile? Load(string data, int maxLives, IProfileAnalytics? analytics = null, Func<string?>? fallback = null, int levelCount = 0)
    {
        PlayerProfile? profile = null;
        try
        {
            profile = ReadStrict(data);
        }
        catch (Exception e)
        {
            Debug.LogError($"Player profile ({Encoding.UTF8.GetByteCount(data)} bytes) does not read whole, reading it member by member: {ShortError(e)}");
            SendSafe(analytics, "FailedToLoadProfile", new Dictionary<string, object> { ["Exception"] = ShortError(e) });
        }

        if (profile == null)
        {
            var members = ReadableMembers(data);
            if (members == null)
            {
                Debug.LogError($"Player profile ({Encoding.UTF8.GetByteCount(data)} bytes) is not JSON; nothing can be read from it");
                return null;
            }
            var backupText = fallback?.Invoke();
            var backup = string.IsNullOrEmpty(backupText) || backupText == data ? null : ReadableMembers(backupText);
            profile = ReadMembers(members, backup, maxLives, analytics, torn: !IsWholeJson(data));
        }
        var clamped = profile.ClampToRanges(maxLives, levelCount);
        if (clamped.Count > 0)
        {
            profile.OutOfRange = clamped;
            Debug.LogError($"Player profile members out of range were brought into range: {string.Join(", ", clamped)}");
        }
        return profile;
    }

    /// <summary>
    /// A profile from the readable members of a save. Each member the save format has is read on its own; a map or
    /// list that fails whole is read entry by entry, so one bad key costs that key alone. A member that does not read
    /// is taken from <paramref name="backup"/> when it reads there, else it keeps a new profile's value. Nothing is
    /// granted for what was lost.
    /// </summary>
    /// <param name="torn">The text was cut short: a member it lacks was lost with the cut, not absent from the save.</param>
    internal static PlayerProfile ReadMembers(IReadOnlyDictionary<string, JsonElement> members, IReadOnlyDictionary<string, JsonElement>? backup,
        int maxLives, IProfileAnalytics? analytics, bool torn = false)
    {
        // The reader's starting point, as a whole read has it: what the save lacks is a new profile's.
        var p = new PlayerProfile(maxLives) { IsSalvaged = true };
        p.m_chapterPreferenceLive = false;
        var lost = new List<string>();
        foreach (var property in SavedProperties)
        {
            if (!members.TryGetValue(property.Name, out var value))
            {
                if (torn && backup != null && backup.TryGetValue(property.Name, out var kept) && ReadMember(p, property, kept, out _))
                    lost.Add(property.Name + " (from the last good save)");
                continue;
            }
            if (ReadMember(p, property, value, out var partly))
            {
                if (partly) lost.Add(property.Name + " (some entries)");
                continue;
            }
            if (backup != null && backup.TryGetValue(property.Name, out var old) && ReadMember(p, property, old, out _))
            {
                lost.Add(property.Name + " (from the last good save)");
                continue;
            }
            lost.Add(property.Name);
        }
        foreach (var name in lost)
        {
            Debug.LogError($"Player profile member \"{name}\" did not read; the rest of the profile is kept");
            SendSafe(analytics, "FailedToSalvageLoadProfile", new Dictionary<string, object> { ["Exception"] = name });
        }
        if (lost.Count == 0) SendSafe(analytics, "FullyRestoredSalvagedProfile", new Dictionary<string, object>());
        p.LostMembers = lost;
        p.RestoreMissingDefaults();
        try { analytics?.SetUserId(p.UserId); }
        catch (Exception e) { Debug.LogError("Setting the analytics user id failed: " + e.GetType().Name); }
        p.MakeLive();
        return p;
    }

    private static bool IsWholeJson(string data)
    {
        try
        {
            using var _ = JsonDocument.Parse(data);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Members of the save, in save order.</summary>
    private static readonly System.Reflection.PropertyInfo[] SavedProperties = typeof(PlayerProfile)
        .GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
        .Where(pi => pi.GetCustomAttributes(typeof(JsonIgnoreAttribute), true).Length == 0 && pi.GetIndexParameters().Length == 0)
        .Where(pi => pi.GetCustomAttributes(typeof(JsonPropertyOrderAttribute), true).Length > 0)
        .ToArray();

    /// <summary>Reads one member into <paramref name="p"/>; false when nothing of it could be read.</summary>
    private static bool ReadMember(PlayerProfile p, System.Reflection.PropertyInfo property, JsonElement value, out bool partly)
    {
        partly = false;
        var type = property.PropertyType;
        try
        {
            var read = value.Deserialize(type, s_json);
            if (read == null && type.IsValueType) return false;
            if (read == null && (IsMap(type) || IsList(type))) return false;
            Assign(p, property, read);
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException or OverflowException or ArgumentException)
        {
        }
        // A map or list read entry by entry: one bad key or element costs itself alone.
        if (IsMap(type) && value.ValueKind == JsonValueKind.Object)
        {
            var map = (System.Collections.IDictionary)Activator.CreateInstance(type)!;
            foreach (var entry in value.EnumerateObject())
            {
                try
                {
                    var one = (System.Collections.IDictionary)JsonSerializer.Deserialize("{" + JsonSerializer.Serialize(entry.Name) + ":" + entry.Value.GetRawText() + "}", type, s_json)!;
                    foreach (System.Collections.DictionaryEntry kv in one) map[kv.Key] = kv.Value;
                }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException or OverflowException or ArgumentException)
                {
                    partly = true;
                }
            }
            Assign(p, property, map);
            return true;
        }
        if (IsList(type) && value.ValueKind == JsonValueKind.Array)
        {
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            var element = type.GetGenericArguments()[0];
            foreach (var item in value.EnumerateArray())
            {
                try
                {
                    var read = item.Deserialize(element, s_json);
                    if (read == null) partly = true;
                    else list.Add(read);
                }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException or OverflowException or ArgumentException)
                {
                    partly = true;
                }
            }
            Assign(p, property, list);
            return true;
        }
        return false;
    }

    private static bool IsMap(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>);
    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>Sets a member; the get-only maps and lists are filled in place, as the whole read fills them.</summary>
    private static void Assign(PlayerProfile p, System.Reflection.PropertyInfo property, object? value)
    {
        if (property.CanWrite)
        {
            property.SetValue(p, value);
            return;
        }
        var target = property.GetValue(p);
        if (target is System.Collections.IDictionary map && value is System.Collections.IDictionary from)
        {
            map.Clear();
            foreach (System.Collections.DictionaryEntry kv in from) map[kv.Key] = kv.Value;
        }
        else if (target is System.Collections.IList list && value is System.Collections.IList items)
        {
            list.Clear();
            foreach (var item in items) list.Add(item);
        }
    }

    /// <summary>The members that did not read whole at the load (empty for a whole read).</summary>
    [JsonIgnore] public IReadOnlyList<string> LostMembers { get; private set; } = [];

    /// <summary>The members the load brought into range (empty when all were in range).</summary>
    [JsonIgnore] public IReadOnlyList<string> OutOfRange { get; private set; } = [];

    /// <summary>The most characters a name may have.</summary>
    public const int MaxNameLength = 15;

    /// <summary>The most of one ingredient a player can hold.</summary>
    public const int MaxIngredient = 10000;

    /// <summary>
    /// Brings every member into the range the game can hold: counts at 0 or more, lives up to the maximum, the level
    /// within the level list, chapters within the chapters, the name within the name rule. Answers what changed.
    /// </summary>
    internal List<string> ClampToRanges(int maxLives, int levelCount)
    {
        var changed = new List<string>();
        int Clamp(string name, int value, int min, int max)
        {
            if (max < min) max = min;
            if (value >= min && value <= max) return value;
            changed.Add(name);
            return Math.Clamp(value, min, max);
        }
        int AtLeastZero(string name, int value) => Clamp(name, value, 0, int.MaxValue);

        if (Coins < 0) Coins = AtLeastZero(nameof(Coins), Coins);
        if (Gems < 0) Gems = AtLeastZero(nameof(Gems), Gems);
        if (Stars < 0) Stars = AtLeastZero(nameof(Stars), Stars);
        if (Paws < 0) Paws = AtLeastZero(nameof(Paws), Paws);
        if (NextPawsLootCrate < 0) NextPawsLootCrate = AtLeastZero(nameof(NextPawsLootCrate), NextPawsLootCrate);
        if (NextLevelsLootCrate < 0) NextLevelsLootCrate = AtLeastZero(nameof(NextLevelsLootCrate), NextLevelsLootCrate);
        if (PreviousLevelsLootCrateLevel < 0) PreviousLevelsLootCrateLevel = AtLeastZero(nameof(PreviousLevelsLootCrateLevel), PreviousLevelsLootCrateLevel);
        var levelMax = levelCount > 0 ? levelCount : int.MaxValue;
        if (Level < 0 || Level > levelMax) Level = Clamp(nameof(Level), Level, 0, levelMax);
        if (ChapterUnlocked < 0 || ChapterUnlocked >= TotalChapters) ChapterUnlocked = Clamp(nameof(ChapterUnlocked), ChapterUnlocked, 0, TotalChapters - 1);
        if (CurrentChapter < 0 || CurrentChapter >= TotalChapters) m_currentChapter = Clamp(nameof(CurrentChapter), CurrentChapter, 0, TotalChapters - 1);
        // A maximum of 0 or less is no maximum known (a reader that only wants the values).
        var livesMax = maxLives > 0 ? maxLives : int.MaxValue;
        if (Lives < 0 || Lives > livesMax) Lives = Clamp(nameof(Lives), Lives, 0, livesMax);
        if (!float.IsFinite(DollarsSpent) || DollarsSpent < 0)
        {
            changed.Add(nameof(DollarsSpent));
            DollarsSpent = 0f;
        }
        if (DailyMissionDay < 0) DailyMissionDay = AtLeastZero(nameof(DailyMissionDay), DailyMissionDay);
        if (DailyMissionProgress < 0) DailyMissionProgress = AtLeastZero(nameof(DailyMissionProgress), DailyMissionProgress);
        if (DailyMissionBoxRequirement < 0) DailyMissionBoxRequirement = AtLeastZero(nameof(DailyMissionBoxRequirement), DailyMissionBoxRequirement);
        if (LastLevelBoostersUsed < 0) LastLevelBoostersUsed = AtLeastZero(nameof(LastLevelBoostersUsed), LastLevelBoostersUsed);
        if (LastLevelRetries < 0) LastLevelRetries = AtLeastZero(nameof(LastLevelRetries), LastLevelRetries);
        if (LastLevelBoosterUsedDuringRetries < 0) LastLevelBoosterUsedDuringRetries = AtLeastZero(nameof(LastLevelBoosterUsedDuringRetries), LastLevelBoosterUsedDuringRetries);
        // HardLevelExtraLoses is negative by design (a hard level won with fewer losses than it asks): no bound.
        if (LastRateUsDisplayLevel < 0) LastRateUsDisplayLevel = AtLeastZero(nameof(LastRateUsDisplayLevel), LastRateUsDisplayLevel);
        if (DailyGiftCurrentClaimedDay < 0) DailyGiftCurrentClaimedDay = AtLeastZero(nameof(DailyGiftCurrentClaimedDay), DailyGiftCurrentClaimedDay);
        if (CurrentEventPoints < 0) CurrentEventPoints = AtLeastZero(nameof(CurrentEventPoints), CurrentEventPoints);
        if (CompletedEvents < 0) CompletedEvents = AtLeastZero(nameof(CompletedEvents), CompletedEvents);
        if (CurrentEventRank < 0) CurrentEventRank = AtLeastZero(nameof(CurrentEventRank), CurrentEventRank);
        if (!float.IsFinite(EventScorePerMinute) || EventScorePerMinute < -1f)
        {
            changed.Add(nameof(EventScorePerMinute));
            EventScorePerMinute = -1f;
        }
        if (HeartAdsWatchedIn24Hours < 0) HeartAdsWatchedIn24Hours = AtLeastZero(nameof(HeartAdsWatchedIn24Hours), HeartAdsWatchedIn24Hours);
        if (BestLeaderboardModeScore < 0) BestLeaderboardModeScore = AtLeastZero(nameof(BestLeaderboardModeScore), BestLeaderboardModeScore);
        if (TotalLeaderboardModeScore < 0)
        {
            changed.Add(nameof(TotalLeaderboardModeScore));
            TotalLeaderboardModeScore = 0;
        }
        if (FreeBoosterCount < 0) FreeBoosterCount = AtLeastZero(nameof(FreeBoosterCount), FreeBoosterCount);
        if (GameMode is < 0 or > 1) GameMode = Clamp(nameof(GameMode), GameMode, 0, 0);
        if (InterstitialsWatched < 0) InterstitialsWatched = AtLeastZero(nameof(InterstitialsWatched), InterstitialsWatched);

        void ClampMap<TKey>(string name, Dictionary<TKey, int>? map, int min, int max) where TKey : notnull
        {
            if (map == null) return;
            foreach (var key in map.Keys.ToArray())
                if (map[key] < min || map[key] > max)
                {
                    map[key] = Math.Clamp(map[key], min, max);
                    if (!changed.Contains(name)) changed.Add(name);
                }
        }
        ClampMap(nameof(BoosterAmount), BoosterAmount, 0, int.MaxValue);
        ClampMap(nameof(UnlimitedBoosters), UnlimitedBoosters, 0, 1);
        ClampMap(nameof(Ingredients), Ingredients, 0, MaxIngredient);
        ClampMap(nameof(FlowerProgress), FlowerProgress, 0, 3);
        ClampMap(nameof(RoomPrizesClaimed), RoomPrizesClaimed, 0, int.MaxValue);
        if (FlowerIngredientsProgress != null)
            foreach (var m in FlowerIngredientsProgress.Values) ClampMap(nameof(FlowerIngredientsProgress), m, 0, MaxIngredient);

        if (Name != null && Name.Length > MaxNameLength)
        {
            changed.Add(nameof(Name));
            // Never half a surrogate pair.
            Name = Name[..(char.IsHighSurrogate(Name[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength)];
        }
        return changed;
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
    /// Which copy is better: -1 for <paramref name="p1"/>, 1 for <paramref name="p2"/>, 0 for neither. The first
    /// that differs of dollars spent, level, gems and coins decides, more winning; on equal values a copy that read
    /// whole beats one that lost members. (A partly read copy lost only what did not read and was granted nothing,
    /// so its values are as true as an intact copy's.)
    /// </summary>
    public static int CompareSave(PlayerProfile p1, PlayerProfile p2)
    {
        if (p1.DollarsSpent != p2.DollarsSpent) return p1.DollarsSpent > p2.DollarsSpent ? -1 : 1;
        if (p1.Level != p2.Level) return p1.Level > p2.Level ? -1 : 1;
        if (p1.Gems != p2.Gems) return p1.Gems > p2.Gems ? -1 : 1;
        if (p1.Coins != p2.Coins) return p1.Coins > p2.Coins ? -1 : 1;
        if (p1.IsSalvaged != p2.IsSalvaged) return p1.IsSalvaged ? 1 : -1;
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
