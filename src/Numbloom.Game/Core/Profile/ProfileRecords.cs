namespace Numbloom.Game.Core.Profile;

// Records kept inside the saved profile. Their behaviour belongs to the features that use them (offers, live
// events, daily missions); those add it in their own partial files. Public fields are the save format, in order.

/// <summary>One of today's daily missions as kept in the profile.</summary>
public partial class DailyMission
{
    public enum DailyMissionType
    {
        CompleteLevels = 0,
        CollectPaws = 1,
        MergeTile = 2,
        UseBooster = 3,
        CollectGold = 4,
        WatchAd = 5,
        UpgradeRoom = 6,
        TryHat = 7,
        FindItem = 8,
    }

    public DailyMissionType missionType;
    public int pendingDelta;
    public int currentAmount;
    public int requiredAmount;
    public bool completed;
    public int extraInfoNumber;
    public string? extraInfoString;
    public int pointsToAward;
}

/// <summary>A live event's definition, copied into the profile when the player joins it.</summary>
public partial class LiveEvent
{
    public Guid id;
    public string? name;
    public int minLevel;
    public int imageIndex;
    public int iconImageIndex;
    public int startDelay;
    public int duration;
    public Prize[][]? prizes;
    public float itemChance;
    public int delayUntilNext;
    // The opponents' tuning: no table columns, stored with the joined event.
    public int opponentsSecondsToPopulateFully = 600;
    public int opponentsAtStart = 5;
    public float opponentMinMultiplier = 0.3f;
    public float opponentMaxMultiplier = 1.2f;
    public int maxDeltaFromPlayerTop = 50;
    public int maxDeltaFromPlayerBottom = -50;
    public int minDeltaFromPlayerTop = -50;
    public int minDeltaFromPlayerBottom = -200;
    public int scorePerMinute = 5;
    public int opponentStartScore = 10;
    public int opponentsAmount = 99;
    public float baseOpponentPercentage = 0.4f;
}

/// <summary>A simulated opponent of the joined live event.</summary>
public partial class LiveEventOpponent
{
    public int score;
    public float multiplier = 1f;
    public int maxDeltaFromPlayer = 50;
    public int minDeltaFromPlayer = -200;
    public string? name;
    public DateTime visibilityTime;
    public DateTime lastUpdateTime = DateTime.MinValue;
    public float updateIntervalSeconds = 1f;
}

/// <summary>The player's progress through one shop offer.</summary>
public partial class OfferProgress
{
    public Guid id;
    public DateTime triggerDate;
    public int triggersCount;
    public int purchasesCount;
    public bool expired;
}
