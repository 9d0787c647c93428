using Numbloom.Engine;

namespace Numbloom.Game.Core.Profile;

// What the profile needs of services written elsewhere. Each is looked up in the world's services unless set on
// the player manager directly, so the owners can plug their managers in with a thin adapter.

/// <summary>The remote values the profile reads, and the push topic it switches.</summary>
public interface IProfileRemoteConfig
{
    int GetInt(string key);
    string GetString(string key);
    void SubscribeToTopic(bool subscribe);
}

/// <summary>The built-in defaults of the remote keys the profile reads; used until remote configuration is plugged in.</summary>
public sealed class DefaultProfileRemoteConfig : IProfileRemoteConfig
{
    public static readonly DefaultProfileRemoteConfig Shared = new();

    private static readonly Dictionary<string, int> s_ints = new(StringComparer.Ordinal)
    {
        ["maxLives"] = 5,
        ["lifeRefillSeconds"] = 1680,
    };

    private static readonly Dictionary<string, string> s_strings = new(StringComparer.Ordinal)
    {
        ["cohort"] = "default",
    };

    public int GetInt(string key) => s_ints.TryGetValue(key, out var v) ? v : 0;

    public string GetString(string key) => s_strings.TryGetValue(key, out var v) ? v : "";

    public void SubscribeToTopic(bool subscribe) { }

    /// <summary>The built-in default of an integer key, or <paramref name="fallback"/> for a key the profile does not know.</summary>
    public static int DefaultInt(string key, int fallback = 0) => s_ints.TryGetValue(key, out var v) ? v : fallback;
}

/// <summary>The analytics calls the profile makes.</summary>
public interface IProfileAnalytics
{
    /// <summary>One event with its ordered parameters to each analytics service whose flag is set.</summary>
    void Send(string name, Dictionary<string, object> data, bool useEngineAnalytics, bool useAppAnalytics,
        bool useProductAnalytics, bool reportEventFromGame);

    void SetUserId(Guid userId);
    void SetCohort(string cohort);
}

/// <summary>Daily-mission progress reported by profile operations.</summary>
public interface IDailyMissionTracker
{
    void TrackProgress(DailyMission.DailyMissionType type, int delta, int extraNumber, string? extraString);
}

/// <summary>The flower table.</summary>
public interface IFlowerData
{
    Flower? GetFlower(string flowerId);

    /// <summary>The id of a flower to unlock at this level; empty or blank when none.</summary>
    string? ShouldUnlockFlower(int level);
}

/// <summary>The room table.</summary>
public interface IRoomData
{
    RoomDefinition? GetRoomDefinition(int roomIndex);
    int GetTotalStarsRequired(int roomIndex);
    int GetTotalStarsSpent(int roomIndex, Dictionary<string, string> placed);
}

/// <summary>The shared icon tables prizes show.</summary>
public interface IPrizeIcons
{
    /// <summary>The sprite name of a prize type's icon.</summary>
    string? GetPrizeIcon(Prize.PrizeType type);

    /// <summary>The sprite name of an accessory's icon, or null for an index the table lacks.</summary>
    string? GetAccessoryIcon(int accessoryIndex);
}

/// <summary>The cloud copy of the save for a signed-in player.</summary>
public interface ICloudSave
{
    /// <summary>The player is signed in and the cloud saved game can be used.</summary>
    bool available { get; }

    /// <summary>The cloud copy's text as last downloaded; null or empty until the download has answered.</summary>
    string? latestText { get; }

    /// <summary>The download has answered that there is no cloud copy at all (a failed download is not that).</summary>
    bool knownEmpty => false;

    /// <summary>Writes <paramref name="text"/> as the cloud copy; <paramref name="done"/> answers on the main thread.</summary>
    void Commit(string text, Action<bool> done);
}

/// <summary>The world's preferences store (in memory when the host set none).</summary>
internal static class ProfileStore
{
    public static IPreferences Of(GameWorld world)
    {
        var p = world.Services.Get<IPreferences>();
        if (p == null)
        {
            p = new MemoryPreferences();
            world.Services.Set(p);
        }
        return p;
    }
}
