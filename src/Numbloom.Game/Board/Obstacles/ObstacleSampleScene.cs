using Numbloom.Engine;
using Numbloom.Game.Level;

namespace Numbloom.Game.Board;

/// <summary>The developer scene "ObstacleSample": a board with every slot obstacle and tile attachment.</summary>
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
            // an L of strong and weak ice, a row of thorn, so the corner pieces join
            ice = [new IceDef { x = 0, y = 0, strength = 1 }, new IceDef { x = 1, y = 0, strength = 0 }, new IceDef { x = 0, y = 1, strength = 0 },
                   new IceDef { x = 1, y = 1, strength = 1 }, new IceDef { x = 2, y = 0, strength = 0 }],
            thorn = [new ThornDef { x = 3, y = 0, strength = 1 }, new ThornDef { x = 4, y = 0, strength = 0 }, new ThornDef { x = 4, y = 1, strength = 0 }],
            chain = [new ChainDef { x = 5, y = 0, strength = 1 }, new ChainDef { x = 5, y = 1, strength = 0 }],
            web = [new WebDef { x = 2, y = 1 }],
            bush = [new BushDef { x = 3, y = 2 }],
            cloud = [new CloudDef { paths = [new IntVector2(4, 3), new IntVector2(5, 3)] }],
            cookies =
            [
                new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 0, 3 }, { 1, 3 }, { 0, 2 }, { 1, 2 } } },
                new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 2, 5 }, { 3, 5 }, { 2, 4 }, { 3, 4 }, { 2, 3 }, { 3, 3 } } },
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
            int[] row0 = [3, 4, 5, 6, 7, 8];
            for (var x = 0; x < 6; x++) BoardSceneBuilder.PlaceTile(board, x, 0, row0[x]);
            BoardSceneBuilder.PlaceTile(board, 0, 1, 2, icicle: true);
            BoardSceneBuilder.PlaceTile(board, 1, 1, 9, daisy: true);
            BoardSceneBuilder.PlaceTile(board, 2, 1, 10);
            BoardSceneBuilder.PlaceTile(board, 3, 1, 11, bubble: true);
            BoardSceneBuilder.PlaceTile(board, 5, 1, 12);
            board.StartCoroutine(board.SpawnCloudsDelayed(0.1f));
        }
    }
}
