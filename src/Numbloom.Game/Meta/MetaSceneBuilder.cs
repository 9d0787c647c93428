using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.Meta.Flowers;

namespace Numbloom.Game.Meta;

/// <summary>The meta progression's part of the main scene: the flower and crate tables and the crate opening.</summary>
public static class MetaSceneBuilder
{
    /// <summary>
    /// Adds the managers to <paramref name="managers"/>, their table loads to the game manager (flowers first: the
    /// crate tables refer to them), and the shared crate presenter over everything on <paramref name="canvas"/>.
    /// </summary>
    public static void Build(GameObject managers, Transform canvas, GameMgr game)
    {
        var flowers = managers.AddComponent<FlowersManager>();
        var crates = managers.AddComponent<LootCrateManager>();
        game.contentLoads.Add(("flowers", flowers.Load));
        game.contentLoads.Add(("lootcrates", crates.Load));

        var animator = LootCrateOpenAnimatorBuilder.Build(canvas);
        // The presenter stays switched off until a crate is played; the opening that plays it lives with the managers.
        managers.AddComponent<LootCrateOpening>().m_animator = animator;
        Rooms.RoomsSetup.AddToMainScene(managers, game);
    }
}
