using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Debugging;
using Numbloom.Game.Features.DailyMissions;

namespace Numbloom.Game.Features.DailyGift;

/// <summary>The daily gift's and the daily missions' managers in the main scene, with their table loads.</summary>
public static class DailyFeaturesSetup
{
    public static void AddManagers(GameObject managers, GameMgr game)
    {
        var gift = managers.AddComponent<DailyGiftManager>();
        var missions = managers.AddComponent<DailyMissionManager>();
        game.contentLoads.Add((DailyGiftManager.TableKey, gift.Load));
        game.contentLoads.Add((DailyMissionManager.TableKey, missions.Load));
        UseDeviceClockIfAsked(GameWorld.Current);
    }

    /// <summary>
    /// A developer may look at the dated features offline: the device clock is taken as the server time. Never in a
    /// player's game, where the developer tools are off.
    /// </summary>
    public static void UseDeviceClockIfAsked(GameWorld world)
    {
        if (world.Services.Get<GameSettings>()?.DeviceClockAsServerTime != true || !DeveloperTools.Enabled(world)) return;
        if (GameMgr.ServerTimeReceivedSinceLaunch >= 0) return;
        GameMgr.ServerTime = DateTime.UtcNow;
        GameMgr.ServerTimeReceivedSinceLaunch = (float)Time.realtimeSinceStartupAsDouble;
        Debug.Log("Developer setting: the device clock stands in for the server time");
    }
}
