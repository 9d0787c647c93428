/*
 * Plays level 1 as a new player would, from launch to the win. The harness enters the level
 * without the menu, MergeTutorialScript replays the guided merges, and a loop then merges ones
 * until the menu returns. The checks after it cover the menu, the profile, the coins and the
 * controller's final state.
 */
using Numbloom.Game.Core;
using State = Numbloom.Game.Level.InGameManager.State;

namespace Numbloom.Tests.Level.Controller;

/// <summary>The first level of the built-in chapter, played by a new player from the first launch.</summary>
public sealed class FirstLevelTests
{
    private static (int x, int y)[]? FindMerge(LevelHarness h, int value) => Tutorials.FirstLevelTutorialTests.FindMerge(h, value);

    [Fact]
    public void Level_one_of_the_built_in_chapter_is_won_by_merging_ones()
    {
        // A new player: the game manager's first frame starts level 1 at once.
        using var h = new LevelHarness(level: null, playerLevel: 0, tutorialsDone: false);
        h.WaitForPlay();
        var record = h.Controller.gameLevel!;
        Assert.Equal(0, record.level);
        Assert.True(record.IsTimeEnabled());
        Assert.Equal(10f, record.adjustedDuration);
        Numbloom.Tests.Level.Tutorials.MergeTutorialScript.Play(h);

        // At most 200 rounds of 0.5 or 0.6 simulated seconds, about two minutes, so a stuck board
        // can't loop forever. With no merge of ones available, time simply runs on.
        for (var tries = 0; tries < 200 && !h.InMenu; tries++)
        {
            if (h.Controller.IsInGame() && h.Board.IsIdle())
            {
                var move = FindMerge(h, 1);
                if (move != null)
                {
                    h.Move(move);
                    h.host.StepSeconds(0.6f);
                    continue;
                }
            }
            h.host.StepSeconds(0.5f);
        }
        h.WaitForMenu();

        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, h.LastMenuArgs);
        Assert.Equal(1, h.Profile.Level);
        // Index 0 stands for the ones tile.
        Assert.True(h.Controller.GetCompletedMissionTiles(0) >= 3);
        Assert.Equal(0, h.Screen.Count("Death"));
        Assert.Equal(5, h.Screen.coinCount);
        Assert.Equal(State.Cleanup, h.Controller.m_state);
        Assert.Empty(h.Errors());
    }
}
