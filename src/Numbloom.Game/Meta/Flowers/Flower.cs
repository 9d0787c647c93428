namespace Numbloom.Game.Core.Profile;

// The rest of a flower as the "flowers" table gives it; the id and the step needs live beside the profile.
public partial class Flower
{
    /// <summary>The flower that must be fully grown before this one shows on the collection page; empty for none.</summary>
    public string previousFlowerId = "";

    /// <summary>The localisation id of the flower's name, shown once it is fully grown.</summary>
    public string nameId = "";

    /// <summary>Levels completed (counted from 0) from which the flower becomes available.</summary>
    public int unlockLevel;

    /// <summary>The sprite names of growth levels 0 to 3.</summary>
    public string[] images = Array.Empty<string>();

    /// <summary>The number of growth steps (a flower at this growth level is fully grown).</summary>
    public const int Steps = 3;

    public Flower() { }

    public Flower(string flowerId, string previousFlowerId, string nameId, int unlockLevel, string[] images,
        Dictionary<Requirement, int>[] requirements)
    {
        this.flowerId = flowerId;
        this.previousFlowerId = previousFlowerId;
        this.nameId = nameId;
        this.unlockLevel = unlockLevel;
        this.images = images;
        this.requirements = requirements;
    }
}
