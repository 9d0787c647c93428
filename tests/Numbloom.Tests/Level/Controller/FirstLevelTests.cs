using Numbloom.Game.Board;
using Numbloom.Game.Core;
using State = Numbloom.Game.Level.InGameManager.State;

namespace Numbloom.Tests.Level.Controller;

/// <summary>The first level of the built-in chapter, played by a new player from the first launch.</summary>
public sealed class FirstLevelTests
{
    /// <summary>A move that merges two tiles of <paramref name="value"/>, or null when none can be made from here.</summary>
    private static (int x, int y)[]? FindMerge(LevelHarness h, int value)
    {
        var board = h.Board;
        int Top(int x)
        {
            for (var y = board.m_height - 1; y >= 0; y--)
                if (board.m_slots[x, y].Entity != null) return y;
            return -1;
        }
        bool Is(int x, int y) => board.IsOnBoard(x, y) && board.m_slots[x, y].Entity is Cube c && c.m_strength == value
                                 && board.CanSlotBeMoved(board.m_slots[x, y]);
        for (var x = 0; x < board.m_width; x++)
        {
            for (var y = 0; y < board.m_height; y++)
            {
                if (!Is(x, y)) continue;
                if (Is(x, y - 1)) return [(x, y), (x, y - 1)];
                if (Is(x + 1, y)) return [(x, y), (x + 1, y)];
            }
        }
        // Lift the top tile of one column over the others and drop it onto the top tile of another.
        for (var a = 0; a < board.m_width; a++)
        {
            var ya = Top(a);
            if (ya < 0 || !Is(a, ya)) continue;
            for (var b = 0; b < board.m_width; b++)
            {
                var yb = Top(b);
                if (b == a || yb < 0 || !Is(b, yb)) continue;
                var travel = 0;
                for (var x = Math.Min(a, b); x <= Math.Max(a, b); x++) travel = Math.Max(travel, Top(x) + 1);
                if (travel >= board.m_height) continue;
                return [(a, ya), (a, travel), (b, travel), (b, yb)];
            }
        }
        return null;
    }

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
        Assert.True(h.Controller.GetCompletedMissionTiles(0) >= 3);
        Assert.Equal(0, h.Screen.Count("Death"));
        Assert.Equal(5, h.Screen.coinCount);
        Assert.Equal(State.Cleanup, h.Controller.m_state);
        Assert.Empty(h.Errors());
    }
}
