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
    public int opponentsSecondsToPopulateFully;
    public int opponentsAtStart;
    public float opponentMinMultiplier;
    public float opponentMaxMultiplier;
    public int maxDeltaFromPlayerTop;
    public int maxDeltaFromPlayerBottom;
    public int minDeltaFromPlayerTop;
    public int minDeltaFromPlayerBottom;
    public int scorePerMinute;
    public int opponentStartScore;
    public int opponentsAmount;
    public float baseOpponentPercentage;
}

/// <summary>A simulated opponent of the joined live event.</summary>
public partial class LiveEventOpponent
{
    public int score;
    public float multiplier;
    public int maxDeltaFromPlayer;
    public int minDeltaFromPlayer;
    public string? name;
    public DateTime visibilityTime;
    public DateTime lastUpdateTime;
    public float updateIntervalSeconds;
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
