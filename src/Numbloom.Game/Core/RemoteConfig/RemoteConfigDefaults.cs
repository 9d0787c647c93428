/*
 * Holds the compiled-in values that RemoteConfigManager falls back on. The manager's constructor
 * copies every Scalars row into its defaults table, and its immediate start adds the built-in text
 * of each name in Tables. Ranges is consulted later, only when a remote number has been parsed,
 * with both ends allowed: "99" for maxLives is accepted, "100" is refused and leaves 5. The boxed
 * type of a Scalars value fixes which typed getter accepts the key, so 10.0f written as 10 would
 * make GetFloat throw. A new table also needs a loading state and an entry in s_stateTables.
 */
namespace Numbloom.Game.Core.RemoteConfig;

/// <summary>The built-in value of every remote key; the game runs on these when nothing is fetched.</summary>
public static class RemoteConfigDefaults
{
    /// <summary>
    /// The key constants are the exact text of their Scalars rows, and lookup is ordinal:
    /// GetBool("useengineanalytics") finds no default and throws KeyNotFoundException. Reading
    /// through the constant rules out such a slip.
    /// </summary>
    public const string EngineAnalyticsKey = "useEngineAnalytics";
    /// <summary>
    /// Its default is a boxed bool, so GetBool is the getter to use: GetInt throws
    /// InvalidCastException, and GetString answers null as long as no remote text is set.
    /// </summary>
    public const string AppAnalyticsKey = "useAppAnalytics";
    /// <summary>
    /// On unless the remote text is "false", "0", "no" or "off", in any case and with outer spaces
    /// ignored. Text such as "disabled" is not understood and leaves the built-in true.
    /// </summary>
    public const string ProductAnalyticsKey = "useProductAnalytics";
    /// <summary>
    /// The same text is the name asked of the remote service. After a rename on this side only, the
    /// service would have no value under the new name and the built-in true would apply without an
    /// error.
    /// </summary>
    public const string PerformanceTuningKey = "enablePerformanceTuning";

    /// <summary>The scalar keys in order, each with its default (int, float, bool or string).</summary>
    public static readonly (string key, object value)[] Scalars =
    [
        ("lifePrice", 800),
        ("lifeRefillSeconds", 1680),
        ("maxLives", 5),
        ("rateUsLevel", 21),
        ("rateUsLevelInterval", 30),
        ("retriesForBoosterAd", 1),
        ("boosterLineAmount1", 1),
        ("boosterLineAmount2", 3),
        ("boosterLineAmount3", 5),
        ("boosterHammerAmount1", 1),
        ("boosterHammerAmount2", 3),
        ("boosterHammerAmount3", 5),
        ("boosterBombAmount1", 1),
        ("boosterBombAmount2", 3),
        ("boosterBombAmount3", 5),
        ("boosterLinePrice1", 200),
        ("boosterLinePrice2", 514),
        ("boosterLinePrice3", 714),
        ("boosterHammerPrice1", 150),
        ("boosterHammerPrice2", 386),
        ("boosterHammerPrice3", 536),
        ("boosterBombPrice1", 240),
        ("boosterBombPrice2", 617),
        ("boosterBombPrice3", 857),
        ("minVersion", "0.9.0"),
        ("dailyMissionMinLevel", 16),
        ("dailyGiftMinLevel", 10),
        ("returnToGameDays", 7),
        ("maxLiveAds", 5),
        ("dailyMissionAdMin", 5),
        ("dailyMissionAdMax", 5),
        ("serverState", 200),
        (EngineAnalyticsKey, true),
        (AppAnalyticsKey, true),
        (ProductAnalyticsKey, true),
        ("leaderBoardModeMinLevel", 112),
        ("leaderboardLevelCoins", 5),
        ("cohort", "default"),
        ("loseDurationAdjust", 0.5f),
        ("loseMaxDurationAdjust", 10.0f),
        ("bonusLevelMaxCoin", 100),
        ("forceOpenBoxes", false),
        (PerformanceTuningKey, true),
        ("doubleCoinsMinLevel", 11),
        ("boosterRemoveIce", true),
        ("forceSpawnOnEmptyBoard", true),
        ("dailyMissionCompleteLevelMin", 3),
        ("dailyMissionCompleteLevelMax", 6),
        ("dailyMissionPawsMin", 2),
        ("dailyMissionPawsMax", 6),
        ("dailyMissionGoldMin", 10),
        ("dailyMissionGoldMax", 60),
        ("dailyMissionTileMin", 0),
        ("dailyMissionTileMax", 6),
        ("dailyMissionBoosterMin", 1),
        ("dailyMissionBoosterMax", 2),
        ("customisationMinLevel", 15),
        ("freeBoostersMinLevel", 19),
        ("freeBoosterMinutes", 120),
        ("freeBoosterDay0", 1),
        ("freeBoosterDay1", 2),
        ("freeBoosterDay2", 3),
        ("termsLevel", 99999),
        ("interstiaialAdMinLevel", 5),
        ("interstiaialAdLevelIntervalMax", 5),
        ("interstiaialAdLevelIntervalMin", 1),
        ("interstiaialAdMinimizeMinutes", 1),
    ];

    /// <summary>
    /// The sane range of each number; a remote value outside it keeps the built-in one. A whole-number key not
    /// named here takes 0 to the 32-bit maximum.
    /// </summary>
    public static readonly Dictionary<string, (double min, double max)> Ranges = new(StringComparer.Ordinal)
    {
        ["maxLives"] = (1, 99),
        ["lifeRefillSeconds"] = (1, 7 * 24 * 3600),
        ["lifePrice"] = (0, 1_000_000),
        ["boosterLineAmount1"] = (1, 1000), ["boosterLineAmount2"] = (1, 1000), ["boosterLineAmount3"] = (1, 1000),
        ["boosterHammerAmount1"] = (1, 1000), ["boosterHammerAmount2"] = (1, 1000), ["boosterHammerAmount3"] = (1, 1000),
        ["boosterBombAmount1"] = (1, 1000), ["boosterBombAmount2"] = (1, 1000), ["boosterBombAmount3"] = (1, 1000),
        ["boosterLinePrice1"] = (0, 1_000_000), ["boosterLinePrice2"] = (0, 1_000_000), ["boosterLinePrice3"] = (0, 1_000_000),
        ["boosterHammerPrice1"] = (0, 1_000_000), ["boosterHammerPrice2"] = (0, 1_000_000), ["boosterHammerPrice3"] = (0, 1_000_000),
        ["boosterBombPrice1"] = (0, 1_000_000), ["boosterBombPrice2"] = (0, 1_000_000), ["boosterBombPrice3"] = (0, 1_000_000),
        ["returnToGameDays"] = (1, 365),
        ["maxLiveAds"] = (0, 100),
        ["serverState"] = (100, 599),
        ["leaderboardLevelCoins"] = (0, 10_000),
        ["bonusLevelMaxCoin"] = (0, 100_000),
        ["loseDurationAdjust"] = (0, 60),
        ["loseMaxDurationAdjust"] = (0.1, 600),
        ["freeBoosterMinutes"] = (1, 7 * 24 * 60),
        ["freeBoosterDay0"] = (0, 100), ["freeBoosterDay1"] = (0, 100), ["freeBoosterDay2"] = (0, 100),
        ["interstiaialAdMinimizeMinutes"] = (0, 24 * 60),
    };

    /// <summary>The table keys in the order of the immediate fill; each default is the built-in text of that name.</summary>
    public static readonly string[] Tables =
    [
        "levels", "offers", "localisation", "flowers", "dailygift", "lootboxes_paws", "lootbox_return_to_game",
        "lootboxes_flowers", "lootboxes_levels", "tutorialconfig", "events", "accessories", "names", "rooms",
        "dailymissionprizes",
    ];
}
