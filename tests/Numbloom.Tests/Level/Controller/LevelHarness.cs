using System.Numerics;
using Numbloom.Game.Core;
using Numbloom.Game.Level;
using Numbloom.Game.Tools;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.Level.Controller;

/// <summary>
/// The headless level rig with the test's checks: its waits fail the test, with what the level was doing, instead of
/// answering false.
/// </summary>
public sealed class LevelHarness : HeadlessLevelRig
{
    public LevelHarness(GameLevel? level = null, int playerLevel = 10, Action<ScriptedRemoteConfig>? remoteValues = null, long seed = 7,
        int width = 6, int height = 8, bool tutorialsDone = true)
        : base(level, playerLevel, remoteValues, seed, width, height, tutorialsDone)
    {
    }

    /// <summary>Starts the level as the lobby's play button does, and waits until play begins.</summary>
    public new void StartLevel()
    {
        gameMgr.SetState(GameMgr.State.Game, null);
        WaitForPlay();
    }

    public new void WaitForPlay(float maxSeconds = 10f)
    {
        Assert.True(host.StepUntil(() => Controller.m_state == InGameManager.State.Game, maxSeconds),
            $"play did not begin; the controller is in {Controller.m_state}");
        WaitUntilIdle();
    }

    public new void WaitUntilIdle(float maxSeconds = 10f) =>
        Assert.True(base.WaitUntilIdle(maxSeconds), "the board did not come to rest:\n" + Describe());

    /// <summary>Steps until the game manager is back in its Menu state after the level.</summary>
    public void WaitForMenu(float maxSeconds = 30f) =>
        Assert.True(host.StepUntil(() => InMenu && States.Any(s => s.state == GameMgr.State.Game), maxSeconds),
            $"the level did not end; controller {Controller.m_state}, screen calls: {string.Join(", ", Screen.calls.TakeLast(8))}");

    // ---- levels ----

    /// <summary>A level whose start rows are fixed (12 tile values, row 0 left to right, then row 1).</summary>
    public static GameLevel FixedLevel(int[] startValues, bool timed = false, float roundDuration = 5f, int initialStrength = 6,
        params GameLevelMission[] missions)
    {
        var level = new GameLevel
        {
            initialStrength = initialStrength,
            roundDuration = roundDuration,
            timeEnabled = timed,
            hintInterval = 50f,
            tileProbability = new float[GameLevel.TileStrengths],
            missions = missions,
            predefinedSpawn = startValues.Select(v => (BlockType)(v - 1)).ToList(),
            predefinedSpawnExtraInfo = startValues.Select(_ => 0).ToList(),
        };
        for (var i = 0; i < initialStrength; i++) level.tileProbability[i] = 1f;
        return level;
    }

    public static GameLevelMission Tiles(int value, int requirement) => new(MissionType.Cube, value - 1, requirement);
}
