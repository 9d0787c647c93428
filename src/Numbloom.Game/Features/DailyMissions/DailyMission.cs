namespace Numbloom.Game.Core.Profile;

// The mission's behaviour; its stored fields are with the other profile records.
public partial class DailyMission
{
    /// <summary>For the save reader.</summary>
    public DailyMission() { }

    public DailyMission(DailyMissionType missionType, int requiredAmount, int extraInfoNumber, string? extraInfoString, int pointsToAward)
    {
        this.missionType = missionType;
        this.requiredAmount = requiredAmount;
        this.extraInfoNumber = extraInfoNumber;
        this.extraInfoString = extraInfoString;
        this.pointsToAward = pointsToAward;
    }

    /// <summary>Not yet completed, and the progress waiting to be shown reaches the requirement.</summary>
    public bool IsReadyToComplete() => !completed && pendingDelta + currentAmount >= requiredAmount;

    /// <summary>Whether the type is one this game knows (a save from another version may hold others).</summary>
    public bool IsKnownType() => Enum.IsDefined(missionType);
}
