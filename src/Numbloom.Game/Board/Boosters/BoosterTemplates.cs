using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI.Animation;

namespace Numbloom.Game.Board;

/// <summary>The object templates of the boosters a broken box releases.</summary>
public static class BoosterTemplates
{
    /// <summary>
    /// Released boosters wait on the board until they are used, so several of a kind can be out at once. A pool that
    /// runs dry makes a copy in the middle of play; with two of each, a long soak saw that once in 982 plays.
    /// </summary>
    public const int PoolSize = 4;

    public static IEnumerable<PooledObjectData> Pools(Transform parent)
    {
        yield return new PooledObjectData(Booster<InGameBoosterHammer>(parent, "InGameBoosterHammer", "booster_hammer", PlayerProfile.BoosterType.Hammer), PoolSize);
        yield return new PooledObjectData(Booster<InGameBoosterBomb>(parent, "InGameBoosterBomb", "booster_bomb", PlayerProfile.BoosterType.Bomb), PoolSize);
        yield return new PooledObjectData(Booster<InGameBoosterHorizontal>(parent, "InGameBoosterHorizontal", "booster_line",
            PlayerProfile.BoosterType.HorizontalLine), PoolSize);
    }

    private static GameObject Booster<T>(Transform parent, string name, string skeletonName, PlayerProfile.BoosterType type)
        where T : InGameBoosterBase, new()
    {
        var go = new GameObject(name, false, parent);
        var booster = go.AddComponent<T>();
        booster.BoosterType = type;
        var anim = new GameObject("Anim", false, go.transform);
        var skeleton = anim.AddComponent<SkeletonAnimation>();
        skeleton.skeletonName = skeletonName;
        // Over the pieces it hits.
        skeleton.sortingOrder = 13;
        booster.m_skeletonAnim = anim.AddComponent<SkeletonAnimationController>();
        booster.m_skeletonAnim.m_anim = skeleton;
        return go;
    }
}
