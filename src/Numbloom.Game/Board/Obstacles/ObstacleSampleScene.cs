using Numbloom.Engine;
using Numbloom.Game.Level;

namespace Numbloom.Game.Board;

/// <summary>The developer scene "ObstacleSample": a board with every slot obstacle, tile attachment and blocker.</summary>
public static class ObstacleSampleScene
{
    public const string Name = "ObstacleSample";

    public static void Register(GameWorld world)
    {
        using var scope = world.Enter();
        world.Scenes.Register(Name, Build);
    }

    private static void Build(Scene unused)
    {
        var scene = BoardSceneBuilder.Build();
        var level = new GameLevel
        {
            level = 5,
            map = 0,
            initialStrength = 5,
            tileProbability = new float[GameLevel.TileStrengths],
            // an L of strong and weak ice and a row of thorn under tiles, so the corner pieces join; both kinds bare at the top
            ice = [new IceDef { x = 0, y = 0, strength = 1 }, new IceDef { x = 1, y = 0, strength = 0 }, new IceDef { x = 0, y = 1, strength = 0 },
                   new IceDef { x = 1, y = 1, strength = 1 }, new IceDef { x = 2, y = 0, strength = 0 },
                   new IceDef { x = 0, y = 7, strength = 1 }, new IceDef { x = 1, y = 7, strength = 0 }, new IceDef { x = 5, y = 5, strength = 0 }],
            thorn = [new ThornDef { x = 3, y = 0, strength = 1 }, new ThornDef { x = 4, y = 0, strength = 0 }, new ThornDef { x = 4, y = 1, strength = 0 },
                     new ThornDef { x = 4, y = 7, strength = 1 }, new ThornDef { x = 5, y = 7, strength = 0 }],
            chain = [new ChainDef { x = 5, y = 0, strength = 1 }, new ChainDef { x = 5, y = 1, strength = 0 }],
            web = [new WebDef { x = 2, y = 1 }],
            // a bush and a cloud over tiles, as rows bring tiles under them
            bush = [new BushDef { x = 3, y = 2 }],
            cloud = [new CloudDef { paths = [new IntVector2(1, 3), new IntVector2(2, 3)] }],
            cookies =
            [
                new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 0, 5 }, { 1, 5 }, { 0, 4 }, { 1, 4 } } },
                new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 3, 6 }, { 4, 6 }, { 3, 5 }, { 4, 5 }, { 3, 4 }, { 4, 4 } } },
                new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 5, 5 } } },
            ],
        };
        Array.Fill(level.tileProbability, 1f);
        scene.inGameManager.gameLevel = level;
        scene.inGameManager.m_state = InGameManager.State.Game;
        scene.board.gameObject.AddComponent<Sample>();
    }

    private sealed class Sample : Component
    {
        protected override void Start()
        {
            var board = GetComponent<Board>()!;
            board.SetupBoard();
            // Pairs beside the strong ice and the strong thorn, so a drag cracks each; the chained 8 refuses a pick-up.
            int[] row0 = [3, 3, 5, 6, 6, 8];
            for (var x = 0; x < 6; x++) BoardSceneBuilder.PlaceTile(board, x, 0, row0[x]);
            BoardSceneBuilder.PlaceTile(board, 0, 1, 2, icicle: true);
            BoardSceneBuilder.PlaceTile(board, 1, 1, 9, daisy: true);
            BoardSceneBuilder.PlaceTile(board, 2, 1, 10);
            BoardSceneBuilder.PlaceTile(board, 3, 1, 11, bubble: true);
            BoardSceneBuilder.PlaceTile(board, 5, 1, 12);
            // every blocker, whole on row 2 and at its next stage on row 3; a tile under the bush and one under the cloud
            PlaceBlocker(board, "Jug", 0, 2, 1);
            PlaceBlocker(board, "Bird", 1, 2, 1);
            PlaceBlocker(board, "Biscuit", 2, 2, 2);
            BoardSceneBuilder.PlaceTile(board, 3, 2, 13);
            PlaceBlocker(board, "Twine", 5, 2, 0);
            PlaceBlocker(board, "Jug", 0, 3, 0);
            BoardSceneBuilder.PlaceTile(board, 1, 3, 14);
            PlaceBlocker(board, "Biscuit", 2, 3, 1);
            PlaceBlocker(board, "Box", 3, 3, 0);
            PlaceBlocker(board, "Bird", 5, 3, 0);
            board.StartCoroutine(board.SpawnCloudsDelayed(0.1f));
        }

        private static void PlaceBlocker(Board board, string pool, int x, int y, int strength)
        {
            var go = Core.Pools.PoolsManager.Instance?.GetObjectFromPool(pool);
            var blocker = go?.GetComponent<Blocker>();
            if (go == null || blocker == null) return;
            go.transform.SetParent(board.transform, false);
            go.transform.localPosition = board.SlotLocalCentre(x, y);
            board.m_entities.Add(blocker);
            switch (blocker)
            {
                case Jug jug: jug.Init(board, strength); break;
                case Bird bird: bird.Init(board, strength); break;
                case Biscuit biscuit: biscuit.Init(board, strength); break;
                case Twine twine: twine.Init(board); break;
                case Box box: box.Init(board); break;
            }
            blocker.Spawn(0f, null);
        }
    }
}
