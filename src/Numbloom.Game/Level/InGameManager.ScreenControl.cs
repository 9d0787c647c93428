using Numbloom.Game.Level.Screen;

namespace Numbloom.Game.Level;

/// <summary>What the in-level screen asks of the controller.</summary>
public sealed partial class InGameManager : IGameScreenLevelControl
{
    /// <summary>How many items of a mission are done: merges of its tile, or its obstacle's removals.</summary>
    public int GetMissionProgress(GameLevelMission mission) => mission.type switch
    {
        GameLevelMission.MissionType.Cube => GetCompletedMissionTiles(mission.block),
        GameLevelMission.MissionType.Bonus => extraCoinToAward,
        _ => GetRemovalCount(mission.type),
    };
}
