/*
 * Keeps a player's state in fields behind setters that raise a run-wide change counter, so a saver
 * can tell from SaveCount that something changed. The counter lives in the current GameWorld, or
 * in a static when there is none, so it outlasts any one profile. Construction and reading share
 * one private constructor that fills in a new profile's defaults. A read then overwrites them with
 * what the save holds, RestoreMissingDefaults refills gaps in replaced maps, MakeLive lets chapter
 * changes reach the preference, and ClampToRanges bounds the values. Maps and lists changed in
 * place bypass the setters, so such a change needs MarkChanged to be counted.
 */
using System.Text.Json.Serialization;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Profile;

/// <summary>
/// Everything the player has achieved and chosen. Its JSON form is the save. Every property setter counts one
/// change in <see cref="SaveCount"/>, also when the value is unchanged; collections changed in place count nothing.
/// </summary>
public partial class PlayerProfile
{
    /// <summary>
    /// Only the four values listed in BoosterKeys are put into the booster maps; None and Count are
    /// bounds around them. A new booster has to be added to BoosterKeys too, or neither the
    /// constructor nor RestoreMissingDefaults gives it an entry.
    /// </summary>
    public enum BoosterType { None = 0, HorizontalLine = 1, Bomb = 2, Hammer = 3, Time = 4, Count = 5 }

    /// <summary>
    /// The order matters: the constructor and RestoreMissingDefaults loop from Merge1 up to, but
    /// not including, All. A new step must stand between those two to get its false entry in
    /// Tutorial, and inserting one shifts the numeric value of each step after it.
    /// </summary>
    public enum TutorialType
    {
        None, Merge1, Merge2, Merge3, Merge4, Merge5, Merge6, Merge7, MissionAfterMerge, MissionReminder1,
        MissionReminder2, Daisy, Twine, Biscuit1, Biscuit2, Biscuit3, Jug1, Jug2, Bird1, Bird2, Chain, Cloud, Bonus1,
        Bonus2, Icicle, Icicle2, PawsBox, Collections, Flower, Blocker, Blocker2, Blocker3, Web, Ice, Snow,
        BoosterHammer, BoosterBomb, BoosterLine, EventUnlocked, EventInGame, EventLeaderboards, LevelDifficultyMedium,
        LevelDifficultyHard, Cookie1, Cookie2, LeaderboardMode, Hat, RoomMenu, RoomMan1, RoomMan2, RoomDrag,
        RoomVariant, RoomBackArrow, Bush, All,
    }

    /// <summary>
    /// Both construction paths stamp this version. MigrateToLatestVersion works only on a version
    /// of 0 or less and adds one, so 0 becomes 1; raising this constant needs a matching migration
    /// step there.
    /// </summary>
    public const int CurrentSaveVersion = 1;
    /// <summary>
    /// ClampToRanges holds ChapterUnlocked and CurrentChapter to 0 through TotalChapters - 1, so a
    /// saved 5 becomes 4. Chapter 0 needs no unlock, hence one more chapter than
    /// ChapterUnlockLevels has entries.
    /// </summary>
    public const int TotalChapters = 5;

    /// <summary>Level counts that unlock chapters 1 to 4; also the upper level bound of chapters 0 to 3.</summary>
    public static readonly int[] ChapterUnlockLevels = { 50, 100, 150, 200 };

    /// <summary>The key order of a new profile's ingredient stock.</summary>
    internal static readonly Flower.Requirement[] NewIngredientOrder =
    {
        Flower.Requirement.Fertilizer, Flower.Requirement.Rake, Flower.Requirement.Seed, Flower.Requirement.Shears,
        Flower.Requirement.Shovel, Flower.Requirement.Soil, Flower.Requirement.Sun, Flower.Requirement.Water,
    };

    /// <summary>
    /// The keys that UnlimitedBoosters and BoosterAmount are sure to have, both in a new profile
    /// and after a read, so a lookup of one of these four finds an entry.
    /// </summary>
    internal static readonly BoosterType[] BoosterKeys = { BoosterType.HorizontalLine, BoosterType.Bomb, BoosterType.Hammer, BoosterType.Time };

    // ---- the change counter: one per game run (per world), never reset when the record is replaced ----

    private sealed class ChangeCounter { public int value; }

    /// <summary>
    /// Takes the count while there is no current world, for example when a profile is built outside
    /// a running game. It is separate from a world's counter and is not carried over into one.
    /// </summary>
    private static int s_countWithoutWorld;

    /// <summary>Changes counted by every profile setter in this run; the save compares it.</summary>
    public static int SaveCount
    {
        // Only a difference between two readings means anything, and only when both come from the
        // same counter: a reading taken without a world cannot be compared with one taken inside a
        // world.
        get
        {
            var world = GameWorld.CurrentOrNull;
            return world == null ? Volatile.Read(ref s_countWithoutWorld) : CounterOf(world).value;
        }
    }

    /// <summary>
    /// Finds the world's counter or makes it on first use. Because the world holds it and not the
    /// profile, swapping in another profile lets the count go on rising instead of starting again
    /// at 0.
    /// </summary>
    private static ChangeCounter CounterOf(GameWorld world)
    {
        var c = world.GetSingleton<ChangeCounter>();
        if (c == null)
        {
            c = new ChangeCounter();
            // Stored at once, so the next call finds this same object; otherwise each change would
            // be counted on a new counter and lost.
            world.SetSingleton(c);
        }
        return c;
    }

    private static void CountChange()
    {
        var world = GameWorld.CurrentOrNull;
        // The static can be reached from several threads when no world is set, so it is raised
        // atomically, matching the Volatile.Read in SaveCount.
        if (world == null) Interlocked.Increment(ref s_countWithoutWorld);
        else CounterOf(world).value++;
    }

    /// <summary>Counts a change made inside a map or list, so the next save is due.</summary>
    internal static void MarkChanged() => CountChange();

    // While constructing or reading, CurrentChapter does not touch the preference: only the chosen profile may.
    private bool m_chapterPreferenceLive;

    /// <summary>True when this copy was rebuilt from the readable parts of a save that failed to read whole.</summary>
    [JsonIgnore]
    public bool IsSalvaged { get; internal set; }

    /// <summary>A new profile with <paramref name="maxLives"/> lives (the remote "maxLives").</summary>
    public PlayerProfile(int maxLives) : this(maxLives, live: true) { }

    /// <summary>The reader's starting point: a profile made with no lives, whose chapter setter stays quiet.</summary>
    [JsonConstructor]
    private PlayerProfile() : this(0, live: false) { }

    /// <summary>
    /// Runs for new profiles and as the first step of a JSON read, so a member absent from the save
    /// keeps the value set here. The assignments go through the counting setters, so merely
    /// building or reading a profile raises SaveCount.
    /// </summary>
    private PlayerProfile(int maxLives, bool live)
    {
        // Read once, so LastSaveDate and LastRefillDate start out exactly equal.
        var now = DateTime.UtcNow;
        Coins = 0;
        Gems = 0;
        NextPawsLootCrate = 0;
        NextLevelsLootCrate = 0;
        PreviousLevelsLootCrateLevel = 0;
        Stars = 0;
        Paws = 0;
        Level = 0;
        ChapterUnlocked = 0;
        // m_chapterPreferenceLive is still false here, so this 0 does not overwrite the stored
        // "current_chapter" preference.
        CurrentChapter = 0;
        // The JSON constructor passes 0, so a save that reads whole but lacks Lives ends with
        // none, while ReadMembers builds its profile with maxLives and keeps that number.
        Lives = maxLives;
        LastSaveDate = now;
        LastRefillDate = now;
        InstallDate = DateTime.MinValue;
        EventSessionPerMinuteSampleStart = DateTime.MinValue;
        EventScorePerMinuteUpdateTime = DateTime.MinValue;
        UnlimitedHealthEndDate = DateTime.MinValue;
        DollarsSpent = 0f;
        DailyMissionEndDate = DateTime.MinValue;
        DailyMissionDay = 0;
        DailyMissionProgress = 0;
        DailyMissionBoxRequirement = 0;
        DailyMissionBoxClaimed = false;
        LastSpentDate = DateTime.MinValue;
        LastMatchDate = DateTime.MinValue;
        LastLevelBoostersUsed = 0;
        SaveVersion = CurrentSaveVersion;
        IngredientsSum = 0;
        // The map already exists from its property initializer and is filled in place. A JSON read
        // populates this same map, so a save holding only Bomb: 1 replaces that entry and leaves
        // the other three at 0.
        foreach (var b in BoosterKeys) UnlimitedBoosters[b] = 0;
        OffersProgress = new Dictionary<Guid, OfferProgress>();
        LastLevelRetries = 0;
        LastLevelBoosterUsedDuringRetries = 0;
        MusicEnabled = true;
        SoundEnabled = true;
        NotificationsEnabled = true;
        VibrationsEnabled = true;
        Language = "en";
        LanguageSet = false;
        HardLevelExtraLoses = 0;
        foreach (var b in BoosterKeys) BoosterAmount[b] = 0;
        RatedUs = false;
        LastRateUsDisplayLevel = 0;
        DailyGiftCurrentClaimedDay = 0;
        DailyGiftLastClaimDate = DateTime.MinValue;
        // Filled in a local map first and then assigned, so the property setter counts one change
        // for the whole stock.
        var ingredients = new Dictionary<Flower.Requirement, int>();
        foreach (var r in NewIngredientOrder) ingredients[r] = 0;
        Ingredients = ingredients;
        // Room 0 is present from the start in Rooms, RoomPurchases and RoomPrizesClaimed;
        // RestoreMissingDefaults keeps the same promise after a read.
        Rooms = new Dictionary<int, Dictionary<string, string>> { [0] = new() };
        RoomPurchases = new Dictionary<int, Dictionary<string, bool>> { [0] = new() };
        RoomPrizesClaimed = new Dictionary<int, int> { [0] = 0 };
        FlowerProgress = new Dictionary<string, int>();
        FlowerIngredientsProgress = new Dictionary<string, Dictionary<Flower.Requirement, int>>();
        FlowerGiftClaimed = new Dictionary<string, bool>();
        NameSet = false;
        _CurrentEvent = null;
        CurrentEventPoints = 0;
        CurrentEventUnlockDate = DateTime.MinValue;
        NextEventUnlockDate = DateTime.MinValue;
        CurrentEventOpponents = new List<LiveEventOpponent>();
        CompletedEvents = 0;
        EventOpponentsLastRefreshDate = DateTime.MinValue;
        EventScorePerMinute = -1f;
        CurrentEventRank = 0;
        HatMissionShown = false;
        // ClampToRanges sets no bound on the equipped hat and glasses, so these negative starting
        // values survive a load.
        EquippedHat = -1;
        EquippedGlasses = -1;
        // Gives each step an explicit false, leaving out None and All. RestoreMissingDefaults
        // repeats the loop with TryAdd, which adds missing steps without resetting finished ones.
        for (var t = TutorialType.Merge1; t < TutorialType.All; t++) Tutorial[t] = false;
        HeartAdsWatchedIn24Hours = 0;
        HeartAdLastWatchDate = DateTime.MinValue;
        BestLeaderboardModeScore = 0;
        TotalLeaderboardModeScore = 0;
        FreeBoosterLastClaimedDate = DateTime.MinValue;
        FreeBoosterCount = 0;
        AcceptedTerms = false;
        GameMode = 0;
        LastRewardedAdWatchedLevel = 0;
        LastInterstitialAdWatchedLevel = 0;
        InterstitialsWatched = 0;
        AdsRemoved = false;

        var world = GameWorld.CurrentOrNull;
        // Random.Shared.Next excludes its upper bound, so without a world the number is 1 to 999
        // and the longest name is "player999", 9 characters of the 15 allowed. Inside a world each
        // construction, a read included, draws from that world's own random source.
        var number = world != null ? world.Random.Range(1, 1000) : System.Random.Shared.Next(1, 1000);
        Name = "player" + number;

        // Guid.Empty marks that no usable id was found. It stays so when there is no world, when
        // the key is missing, or when the stored text does not parse, and a new id is then made.
        var userId = Guid.Empty;
        var store = world != null ? ProfileStore.Of(world) : null;
        if (store != null && store.HasKey("user_id") && Guid.TryParse(store.GetString("user_id"), out var stored)) userId = stored;
        // The id is only kept in this object, not written to the store here. When the profile is
        // being read from a save, the saved UserId replaces it afterwards.
        UserId = userId != Guid.Empty ? userId : Guid.NewGuid();
        // Set last, after CurrentChapter has been assigned. For a read it stays false until
        // MakeLive, which runs once the saved members are in place.
        m_chapterPreferenceLive = live;
    }

    /// <summary>Lets the CurrentChapter setter write the preference from now on.</summary>
    internal void MakeLive() => m_chapterPreferenceLive = true;

    // ---- properties, in save order ----

    private int m_coins;
    /// <summary>
    /// The order attribute also decides what can be salvaged: SavedProperties takes only members
    /// that carry it. A new property without it would still be written and read whole, but
    /// ReadMembers would skip it.
    /// </summary>
    [JsonPropertyOrder(1)] public int Coins { get => m_coins; set { m_coins = value; CountChange(); } }

    private int m_gems;
    [JsonPropertyOrder(2)] public int Gems { get => m_gems; set { m_gems = value; CountChange(); } }

    private int m_nextPawsLootCrate;
    [JsonPropertyOrder(3)] public int NextPawsLootCrate { get => m_nextPawsLootCrate; set { m_nextPawsLootCrate = value; CountChange(); } }

    private int m_nextLevelsLootCrate;
    [JsonPropertyOrder(4)] public int NextLevelsLootCrate { get => m_nextLevelsLootCrate; set { m_nextLevelsLootCrate = value; CountChange(); } }

    private int m_previousLevelsLootCrateLevel;
    [JsonPropertyOrder(5)] public int PreviousLevelsLootCrateLevel { get => m_previousLevelsLootCrateLevel; set { m_previousLevelsLootCrateLevel = value; CountChange(); } }

    private int m_stars;
    [JsonPropertyOrder(6)] public int Stars { get => m_stars; set { m_stars = value; CountChange(); } }

    private int m_paws;
    [JsonPropertyOrder(7)] public int Paws { get => m_paws; set { m_paws = value; CountChange(); } }

    /// <summary>
    /// ClampToRanges allows 0 up to and including the number of levels when that is known: with 300
    /// levels, 300 stays and 301 becomes 300. CompareSave looks at the level second, right after
    /// the dollars spent.
    /// </summary>
    private int m_level;
    [JsonPropertyOrder(8)] public int Level { get => m_level; set { m_level = value; CountChange(); } }

    private int m_chapterUnlocked;
    [JsonPropertyOrder(9)] public int ChapterUnlocked { get => m_chapterUnlocked; set { m_chapterUnlocked = value; CountChange(); } }

    /// <summary>
    /// ClampToRanges writes this field directly. It runs after MakeLive, so going through the
    /// property would count a change and write the preference for a copy that may not be the chosen
    /// one.
    /// </summary>
    private int m_currentChapter;

    /// <summary>The chapter whose map is shown; the splash reads the preference "current_chapter" before the profile loads.</summary>
    [JsonPropertyOrder(10)]
    public int CurrentChapter
    {
        get => m_currentChapter;
        set
        {
            // Must come before the preference write, which takes its value from this field.
            m_currentChapter = value;
            CountChange();
            if (m_chapterPreferenceLive) WriteChapterPreference();
        }
    }

    /// <summary>Writes the preference "current_chapter" from this profile (straight to the store).</summary>
    internal void WriteChapterPreference()
    {
        // Without a world there is no store to write to, and the call does nothing. The live flag
        // is not checked here, so a caller can publish the chapter of a loaded profile whose read
        // left the preference alone.
        var world = GameWorld.CurrentOrNull;
        if (world != null) ProfileStore.Of(world).SetInt("current_chapter", m_currentChapter);
    }

    private int m_lives;
    [JsonPropertyOrder(11)] public int Lives { get => m_lives; set { m_lives = value; CountChange(); } }

    /// <summary>
    /// CloudCopyWins uses this date only when CompareSave finds the copies equal: the cloud copy
    /// then wins if its date is strictly later, and on equal dates the local one stays.
    /// </summary>
    private DateTime m_lastSaveDate;
    [JsonPropertyOrder(12)] public DateTime LastSaveDate { get => m_lastSaveDate; set { m_lastSaveDate = value; CountChange(); } }

    private DateTime m_lastRefillDate;
    [JsonPropertyOrder(13)] public DateTime LastRefillDate { get => m_lastRefillDate; set { m_lastRefillDate = value; CountChange(); } }

    private DateTime m_installDate;
    [JsonPropertyOrder(14)] public DateTime InstallDate { get => m_installDate; set { m_installDate = value; CountChange(); } }

    private DateTime m_eventSessionPerMinuteSampleStart;
    [JsonPropertyOrder(15)] public DateTime EventSessionPerMinuteSampleStart { get => m_eventSessionPerMinuteSampleStart; set { m_eventSessionPerMinuteSampleStart = value; CountChange(); } }

    private DateTime m_eventScorePerMinuteUpdateTime;
    [JsonPropertyOrder(16)] public DateTime EventScorePerMinuteUpdateTime { get => m_eventScorePerMinuteUpdateTime; set { m_eventScorePerMinuteUpdateTime = value; CountChange(); } }

    private DateTime m_unlimitedHealthEndDate;
    [JsonPropertyOrder(17)] public DateTime UnlimitedHealthEndDate { get => m_unlimitedHealthEndDate; set { m_unlimitedHealthEndDate = value; CountChange(); } }

    /// <summary>
    /// The first value CompareSave looks at, and it has to be finite: NaN differs from every
    /// number, so the comparison would answer 1 whichever side held it. ClampToRanges turns NaN,
    /// infinity and negative amounts into 0 during Load.
    /// </summary>
    private float m_dollarsSpent;
    [JsonPropertyOrder(18)] public float DollarsSpent { get => m_dollarsSpent; set { m_dollarsSpent = value; CountChange(); } }

    private DateTime m_dailyMissionEndDate;
    [JsonPropertyOrder(19)] public DateTime DailyMissionEndDate { get => m_dailyMissionEndDate; set { m_dailyMissionEndDate = value; CountChange(); } }

    private int m_dailyMissionDay;
    [JsonPropertyOrder(20)] public int DailyMissionDay { get => m_dailyMissionDay; set { m_dailyMissionDay = value; CountChange(); } }

    private int m_dailyMissionProgress;
    [JsonPropertyOrder(21)] public int DailyMissionProgress { get => m_dailyMissionProgress; set { m_dailyMissionProgress = value; CountChange(); } }

    /// <summary>
    /// There is no setter, so Populate is what makes the JSON reader add to this list instead of
    /// skipping the member. The constructor leaves it empty, so nothing is doubled; Assign clears
    /// it before filling it during salvage.
    /// </summary>
    [JsonPropertyOrder(22), JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public List<DailyMission> DailyMissionsCurrent { get; } = new();

    private int m_dailyMissionBoxRequirement;
    [JsonPropertyOrder(23)] public int DailyMissionBoxRequirement { get => m_dailyMissionBoxRequirement; set { m_dailyMissionBoxRequirement = value; CountChange(); } }

    private bool m_dailyMissionBoxClaimed;
    [JsonPropertyOrder(24)] public bool DailyMissionBoxClaimed { get => m_dailyMissionBoxClaimed; set { m_dailyMissionBoxClaimed = value; CountChange(); } }

    private DateTime m_lastSpentDate;
    [JsonPropertyOrder(25)] public DateTime LastSpentDate { get => m_lastSpentDate; set { m_lastSpentDate = value; CountChange(); } }

    private DateTime m_lastMatchDate;
    [JsonPropertyOrder(26)] public DateTime LastMatchDate { get => m_lastMatchDate; set { m_lastMatchDate = value; CountChange(); } }

    private int m_lastLevelBoostersUsed;
    [JsonPropertyOrder(27)] public int LastLevelBoostersUsed { get => m_lastLevelBoostersUsed; set { m_lastLevelBoostersUsed = value; CountChange(); } }

    private int m_saveVersion;
    [JsonPropertyOrder(28)] public int SaveVersion { get => m_saveVersion; set { m_saveVersion = value; CountChange(); } }

    /// <summary>
    /// Not in the save, so it is 0 after each read until something sets it again. Setting it still
    /// raises SaveCount.
    /// </summary>
    private int m_ingredientsSum;

    /// <summary>Sum of the ingredient stocks, kept in memory only.</summary>
    [JsonIgnore] public int IngredientsSum { get => m_ingredientsSum; set { m_ingredientsSum = value; CountChange(); } }

    /// <summary>1 = that booster is free and unlimited (booster tutorial levels), 0 = normal.</summary>
    [JsonPropertyOrder(30), JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public Dictionary<BoosterType, int> UnlimitedBoosters { get; } = new();

    /// <summary>
    /// The constructor assigns it, which is why null! is enough here. A save can still hold null
    /// for it, and RestoreMissingDefaults then puts in an empty map.
    /// </summary>
    private Dictionary<Guid, OfferProgress> m_offersProgress = null!;
    [JsonPropertyOrder(31)] public Dictionary<Guid, OfferProgress> OffersProgress { get => m_offersProgress; set { m_offersProgress = value; CountChange(); } }

    private int m_lastLevelRetries;
    [JsonPropertyOrder(32)] public int LastLevelRetries { get => m_lastLevelRetries; set { m_lastLevelRetries = value; CountChange(); } }

    private int m_lastLevelBoosterUsedDuringRetries;
    [JsonPropertyOrder(33)] public int LastLevelBoosterUsedDuringRetries { get => m_lastLevelBoosterUsedDuringRetries; set { m_lastLevelBoosterUsedDuringRetries = value; CountChange(); } }

    private bool m_musicEnabled;
    [JsonPropertyOrder(34)] public bool MusicEnabled { get => m_musicEnabled; set { m_musicEnabled = value; CountChange(); } }

    private bool m_soundEnabled;
    [JsonPropertyOrder(35)] public bool SoundEnabled { get => m_soundEnabled; set { m_soundEnabled = value; CountChange(); } }

    private bool m_notificationsEnabled;
    [JsonPropertyOrder(36)] public bool NotificationsEnabled { get => m_notificationsEnabled; set { m_notificationsEnabled = value; CountChange(); } }

    private bool m_vibrationsEnabled;
    [JsonPropertyOrder(37)] public bool VibrationsEnabled { get => m_vibrationsEnabled; set { m_vibrationsEnabled = value; CountChange(); } }

    private string m_language = "en";
    [JsonPropertyOrder(38)] public string Language { get => m_language; set { m_language = value; CountChange(); } }

    private bool m_languageSet;
    [JsonPropertyOrder(39)] public bool LanguageSet { get => m_languageSet; set { m_languageSet = value; CountChange(); } }

    private Guid m_userId;
    [JsonPropertyOrder(40)] public Guid UserId { get => m_userId; set { m_userId = value; CountChange(); } }

    private int m_hardLevelExtraLoses;
    [JsonPropertyOrder(41)] public int HardLevelExtraLoses { get => m_hardLevelExtraLoses; set { m_hardLevelExtraLoses = value; CountChange(); } }

    /// <summary>
    /// ClampToRanges raises negative amounts to 0 and sets no upper limit. Adding or spending
    /// through the indexer is not counted, unlike an assignment to a property with a setter.
    /// </summary>
    [JsonPropertyOrder(42), JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public Dictionary<BoosterType, int> BoosterAmount { get; } = new();

    private bool m_ratedUs;
    [JsonPropertyOrder(43)] public bool RatedUs { get => m_ratedUs; set { m_ratedUs = value; CountChange(); } }

    private int m_lastRateUsDisplayLevel;
    [JsonPropertyOrder(44)] public int LastRateUsDisplayLevel { get => m_lastRateUsDisplayLevel; set { m_lastRateUsDisplayLevel = value; CountChange(); } }

    private int m_dailyGiftCurrentClaimedDay;
    [JsonPropertyOrder(45)] public int DailyGiftCurrentClaimedDay { get => m_dailyGiftCurrentClaimedDay; set { m_dailyGiftCurrentClaimedDay = value; CountChange(); } }

    private DateTime m_dailyGiftLastClaimDate;
    [JsonPropertyOrder(46)] public DateTime DailyGiftLastClaimDate { get => m_dailyGiftLastClaimDate; set { m_dailyGiftLastClaimDate = value; CountChange(); } }

    /// <summary>
    /// A whole read replaces this map instead of populating it, so a save with only Seed: 4 would
    /// lose the other seven keys if RestoreMissingDefaults did not add them back at 0. Stocks of -5
    /// and 12000 are brought to 0 and 10000.
    /// </summary>
    private Dictionary<Flower.Requirement, int> m_ingredients = null!;

    /// <summary>Ingredient stock, each 0 to 10000.</summary>
    [JsonPropertyOrder(47)] public Dictionary<Flower.Requirement, int> Ingredients { get => m_ingredients; set { m_ingredients = value; CountChange(); } }

    /// <summary>
    /// After a read room 0 exists and no room's inner map is null. MigrateToLatestVersion throws
    /// the rooms and their purchases away together, because purchases refer to variants of those
    /// rooms.
    /// </summary>
    private Dictionary<int, Dictionary<string, string>> m_rooms = null!;

    /// <summary>Per room index: placement id → chosen variant id.</summary>
    [JsonPropertyOrder(48)] public Dictionary<int, Dictionary<string, string>> Rooms { get => m_rooms; set { m_rooms = value; CountChange(); } }

    /// <summary>
    /// RestoreMissingDefaults gives each key of Rooms an entry here: with rooms 0 and 2 saved,
    /// purchases for 0 and 2 exist, empty if need be.
    /// </summary>
    private Dictionary<int, Dictionary<string, bool>> m_roomPurchases = null!;

    /// <summary>Per room index: variant ids paid with gems.</summary>
    [JsonPropertyOrder(49)] public Dictionary<int, Dictionary<string, bool>> RoomPurchases { get => m_roomPurchases; set { m_roomPurchases = value; CountChange(); } }

    /// <summary>
    /// Only room 0 is sure to have an entry; RestoreMissingDefaults does not add the other keys of
    /// Rooms, so a lookup for another room has to allow for a missing key.
    /// </summary>
    private Dictionary<int, int> m_roomPrizesClaimed = null!;

    /// <summary>Per room index: room prize tiers claimed.</summary>
    [JsonPropertyOrder(50)] public Dictionary<int, int> RoomPrizesClaimed { get => m_roomPrizesClaimed; set { m_roomPrizesClaimed = value; CountChange(); } }

    /// <summary>
    /// RestoreMissingDefaults replaces a null map but adds no flowers, since an added entry would
    /// unlock one. ClampToRanges brings a growth of 5 down to 3.
    /// </summary>
    private Dictionary<string, int> m_flowerProgress = null!;

    /// <summary>Growth 0 to 3 of each unlocked flower; an entry means unlocked.</summary>
    [JsonPropertyOrder(51)] public Dictionary<string, int> FlowerProgress { get => m_flowerProgress; set { m_flowerProgress = value; CountChange(); } }

    /// <summary>
    /// Null inner maps become empty after a read, but missing requirements are not filled in,
    /// unlike in Ingredients. Each amount is held to 0 through MaxIngredient.
    /// </summary>
    private Dictionary<string, Dictionary<Flower.Requirement, int>> m_flowerIngredientsProgress = null!;
    [JsonPropertyOrder(52)] public Dictionary<string, Dictionary<Flower.Requirement, int>> FlowerIngredientsProgress { get => m_flowerIngredientsProgress; set { m_flowerIngredientsProgress = value; CountChange(); } }

    private Dictionary<string, bool> m_flowerGiftClaimed = null!;
    [JsonPropertyOrder(53)] public Dictionary<string, bool> FlowerGiftClaimed { get => m_flowerGiftClaimed; set { m_flowerGiftClaimed = value; CountChange(); } }

    /// <summary>
    /// ClampToRanges cuts a longer name to 15 characters, or to 14 when the fifteenth is the first
    /// half of a surrogate pair. A null name in the save becomes "player", without a number.
    /// </summary>
    private string m_name = "";
    [JsonPropertyOrder(54)] public string Name { get => m_name; set { m_name = value; CountChange(); } }

    private bool m_nameSet;

    /// <summary>The player chose a name (kept in memory only).</summary>
    [JsonIgnore] public bool NameSet { get => m_nameSet; set { m_nameSet = value; CountChange(); } }

    /// <summary>
    /// Null is a valid value here. RestoreMissingDefaults leaves it alone, and ReadMember accepts a
    /// saved null because the type is neither a map nor a list.
    /// </summary>
    private LiveEvent? m_currentEvent;
    [JsonPropertyOrder(56)] public LiveEvent? _CurrentEvent { get => m_currentEvent; set { m_currentEvent = value; CountChange(); } }

    private int m_currentEventPoints;
    [JsonPropertyOrder(57)] public int CurrentEventPoints { get => m_currentEventPoints; set { m_currentEventPoints = value; CountChange(); } }

    private DateTime m_currentEventUnlockDate;
    [JsonPropertyOrder(58)] public DateTime CurrentEventUnlockDate { get => m_currentEventUnlockDate; set { m_currentEventUnlockDate = value; CountChange(); } }

    private DateTime m_nextEventUnlockDate;
    [JsonPropertyOrder(59)] public DateTime NextEventUnlockDate { get => m_nextEventUnlockDate; set { m_nextEventUnlockDate = value; CountChange(); } }

    private List<LiveEventOpponent> m_currentEventOpponents = null!;
    [JsonPropertyOrder(60)] public List<LiveEventOpponent> CurrentEventOpponents { get => m_currentEventOpponents; set { m_currentEventOpponents = value; CountChange(); } }

    private int m_completedEvents;
    [JsonPropertyOrder(61)] public int CompletedEvents { get => m_completedEvents; set { m_completedEvents = value; CountChange(); } }

    private DateTime m_eventOpponentsLastRefreshDate;

    /// <summary>Kept in memory only.</summary>
    [JsonIgnore] public DateTime EventOpponentsLastRefreshDate { get => m_eventOpponentsLastRefreshDate; set { m_eventOpponentsLastRefreshDate = value; CountChange(); } }

    /// <summary>
    /// ClampToRanges lets -1 through as its lowest value and resets anything lower, NaN and
    /// infinity to -1 instead of 0, because 0 would read as a sampled rate.
    /// </summary>
    private float m_eventScorePerMinute;

    /// <summary>The player's sampled event points per minute; -1 = not sampled.</summary>
    [JsonPropertyOrder(63)] public float EventScorePerMinute { get => m_eventScorePerMinute; set { m_eventScorePerMinute = value; CountChange(); } }

    private int m_currentEventRank;
    [JsonPropertyOrder(64)] public int CurrentEventRank { get => m_currentEventRank; set { m_currentEventRank = value; CountChange(); } }

    [JsonPropertyOrder(65), JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public List<int> OwnedAccessories { get; } = new();

    private bool m_hatMissionShown;
    [JsonPropertyOrder(66)] public bool HatMissionShown { get => m_hatMissionShown; set { m_hatMissionShown = value; CountChange(); } }

    private int m_equippedHat;
    [JsonPropertyOrder(67)] public int EquippedHat { get => m_equippedHat; set { m_equippedHat = value; CountChange(); } }

    private int m_equippedGlasses;
    [JsonPropertyOrder(68)] public int EquippedGlasses { get => m_equippedGlasses; set { m_equippedGlasses = value; CountChange(); } }

    [JsonPropertyOrder(69), JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public Dictionary<TutorialType, bool> Tutorial { get; } = new();

    private int m_heartAdsWatchedIn24Hours;
    [JsonPropertyOrder(70)] public int HeartAdsWatchedIn24Hours { get => m_heartAdsWatchedIn24Hours; set { m_heartAdsWatchedIn24Hours = value; CountChange(); } }

    private DateTime m_heartAdLastWatchDate;
    [JsonPropertyOrder(71)] public DateTime HeartAdLastWatchDate { get => m_heartAdLastWatchDate; set { m_heartAdLastWatchDate = value; CountChange(); } }

    private int m_bestLeaderboardModeScore;
    [JsonPropertyOrder(72)] public int BestLeaderboardModeScore { get => m_bestLeaderboardModeScore; set { m_bestLeaderboardModeScore = value; CountChange(); } }

    /// <summary>
    /// A long, so ClampToRanges tests it by hand: its Clamp helper works on int.
    /// </summary>
    private long m_totalLeaderboardModeScore;
    [JsonPropertyOrder(73)] public long TotalLeaderboardModeScore { get => m_totalLeaderboardModeScore; set { m_totalLeaderboardModeScore = value; CountChange(); } }

    private DateTime m_freeBoosterLastClaimedDate;
    [JsonPropertyOrder(74)] public DateTime FreeBoosterLastClaimedDate { get => m_freeBoosterLastClaimedDate; set { m_freeBoosterLastClaimedDate = value; CountChange(); } }

    private int m_freeBoosterCount;
    [JsonPropertyOrder(75)] public int FreeBoosterCount { get => m_freeBoosterCount; set { m_freeBoosterCount = value; CountChange(); } }

    private bool m_acceptedTerms;
    [JsonPropertyOrder(76)] public bool AcceptedTerms { get => m_acceptedTerms; set { m_acceptedTerms = value; CountChange(); } }

    /// <summary>
    /// ClampToRanges sends any other value to 0, not to the nearest valid one: both -1 and 2 become
    /// 0.
    /// </summary>
    private int m_gameMode;

    /// <summary>0 = normal levels, 1 = leaderboard mode.</summary>
    [JsonPropertyOrder(77)] public int GameMode { get => m_gameMode; set { m_gameMode = value; CountChange(); } }

    private int m_lastRewardedAdWatchedLevel;
    [JsonPropertyOrder(78)] public int LastRewardedAdWatchedLevel { get => m_lastRewardedAdWatchedLevel; set { m_lastRewardedAdWatchedLevel = value; CountChange(); } }

    private int m_lastInterstitialAdWatchedLevel;
    [JsonPropertyOrder(79)] public int LastInterstitialAdWatchedLevel { get => m_lastInterstitialAdWatchedLevel; set { m_lastInterstitialAdWatchedLevel = value; CountChange(); } }

    private int m_interstitialsWatched;
    [JsonPropertyOrder(80)] public int InterstitialsWatched { get => m_interstitialsWatched; set { m_interstitialsWatched = value; CountChange(); } }

    /// <summary>
    /// When this member does not read, ReadMembers takes it from the last good save if it reads
    /// there; otherwise it stays false, as the constructor set it.
    /// </summary>
    private bool m_adsRemoved;
    [JsonPropertyOrder(81)] public bool AdsRemoved { get => m_adsRemoved; set { m_adsRemoved = value; CountChange(); } }
}
