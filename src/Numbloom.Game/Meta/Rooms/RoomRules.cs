using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>The room screen's decisions: what each anchor shows, which placements get a build marker, what a variant costs.</summary>
public static class RoomRules
{
    /// <summary>What one anchor shows: its placement (null when the table lacks it), the item shown, and the marker it got (-1 none).</summary>
    public readonly record struct AnchorPlan(int anchor, RoomPlacement? placement, string? shown, bool built, bool buildable, int marker);

    /// <summary>Not built, affordable, and its required placement (if any) built.</summary>
    public static bool IsBuildable(RoomPlacement placement, IReadOnlyDictionary<string, string> built, int stars) =>
        !built.ContainsKey(placement.id) && stars >= placement.roomPointsRequired
        && (placement.requirementPlacement.Length == 0 || built.ContainsKey(placement.requirementPlacement));

    /// <summary>
    /// Each anchor in order: a built placement shows its variant; an unbuilt one its old piece (or nothing) and,
    /// while markers are left, a marker when it can be built.
    /// </summary>
    public static List<AnchorPlan> Plan(RoomDefinition room, IReadOnlyList<string> anchorIds, IReadOnlyDictionary<string, string> built,
        int stars, int markerCount)
    {
        var plans = new List<AnchorPlan>(anchorIds.Count);
        var markers = 0;
        for (var k = 0; k < anchorIds.Count; k++)
        {
            var p = room.GetPlacementWithId(anchorIds[k]);
            if (p == null)
            {
                plans.Add(new AnchorPlan(k, null, null, false, false, -1));
                continue;
            }
            var isBuilt = built.TryGetValue(p.id, out var shown) && !string.IsNullOrEmpty(shown);
            var buildable = false;
            var marker = -1;
            if (!isBuilt)
            {
                buildable = IsBuildable(p, built, stars);
                shown = p.HasInitialItem ? p.initialItemId : null;
                if (buildable && markers < markerCount) marker = markers++;
            }
            plans.Add(new AnchorPlan(k, p, shown, isBuilt, buildable, marker));
        }
        return plans;
    }

    /// <summary>The gems a variant costs now: nothing once bought in this room.</summary>
    public static int GemPrice(RoomPlacementItem item, IReadOnlyDictionary<string, bool>? purchases) =>
        purchases != null && purchases.ContainsKey(item.id) ? 0 : item.gemPrice;

    /// <summary>1 when an old piece stands first among the anchor's item objects, else 0.</summary>
    public static int Offset(RoomPlacement placement) => placement.HasInitialItem ? 1 : 0;
}
