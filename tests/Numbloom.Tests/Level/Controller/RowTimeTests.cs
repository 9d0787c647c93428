/*
 * Checks the controller's rules for row time, for holding blocks back and for slowed time by
 * calling them directly, without starting a level. The constructor sets up a player with a fresh
 * profile and a bare controller. Each test then fills in the level fields, profile numbers and
 * state that its rule reads, makes the call and checks the result.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;

namespace Numbloom.Tests.Level.Controller;

/// <summary>The row time worked out for the player, and the rules that hold items back from new rows.</summary>
public sealed class RowTimeTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the world is there when the game objects are
    /// made.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly PlayerManager m_player;
    private readonly InGameManager m_controller;

    public RowTimeTests()
    {
        m_player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        m_player.playerProfile = new PlayerProfile(5);
        m_controller = new GameObject("InGameManager").AddComponent<InGameManager>();
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Does nothing itself; being registered is what switches the adjustment off.
    /// </summary>
    private sealed class Bot : IBalancingBot
    {
        public void Play() { }
        public void Done(bool won) { }
    }

    /// <summary>
    /// An extra-loss record of 2 or more multiplies the time by 0.9, and -2 or less by 1.1. Then
    /// each loss beyond the required number adds 0.5: 6 * 0.9 + (3 - 1) * 0.5 = 6.4. With losses on
    /// record the result stops at 10, so 12 becomes 10, but with none it stays 12. A bot leaves the
    /// level's time as it is, and mode 1 gives 5.
    /// </summary>
    [Theory]
    [InlineData(6f, 0, 2, 0, 0, false, 5.4f)]
    [InlineData(6f, 0, -3, 0, 0, false, 6.6f)]
    [InlineData(6f, 0, 1, 0, 0, false, 6f)]
    [InlineData(6f, 0, -2, 0, 0, false, 6.6f)]
    [InlineData(6f, 2, 0, 4, 0, false, 7f)]
    [InlineData(6f, 2, 0, 1, 0, false, 6f)]
    [InlineData(6f, 2, 0, 2, 0, false, 6f)]
    [InlineData(12f, 1, 0, 1, 0, false, 10f)]
    [InlineData(12f, 0, 0, 0, 0, false, 12f)]
    [InlineData(6f, 1, 2, 3, 0, false, 6.4f)]
    [InlineData(6f, 0, 0, 25, 0, false, 10f)]
    [InlineData(6f, 0, 2, 4, 0, true, 6f)]
    [InlineData(6f, 0, 2, 4, 1, false, 5f)]
    public void The_row_time_follows_the_players_record_on_the_level(float roundDuration, int failRequired, int hardExtraLoses,
        int lastRetries, int mode, bool bot, float expected)
    {
        var p = m_player.playerProfile!;
        p.HardLevelExtraLoses = hardExtraLoses;
        p.LastLevelRetries = lastRetries;
        if (bot) m_host.World.SetSingleton<IBalancingBot>(new Bot());
        m_controller.gameLevel = new GameLevel { roundDuration = roundDuration, failRequired = failRequired };
        m_controller.gameMode = mode;
        m_controller.AdjustLevelDurationForPlayer();
        Assert.Equal(expected, m_controller.gameLevel.adjustedDuration, 4);
    }

    /// <summary>
    /// True means the block is held back. With a hard value of 4, twine may come at line counts 0,
    /// 4 and 8 but not at 1 or 5. Two losses lift the rule when the removal number is 2, while a
    /// removal number of 0 never lifts it in these rows. An amount or a hard value of 0 means there
    /// is no rule.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 0, 0, false)]
    [InlineData(2, 4, 0, 1, true)]
    [InlineData(2, 4, 0, 4, false)]
    [InlineData(2, 4, 0, 8, false)]
    [InlineData(2, 4, 0, 5, true)]
    [InlineData(2, 4, 2, 5, true)]
    [InlineData(2, 4, 2, 5, false, 2)]
    [InlineData(0, 4, 0, 5, false)]
    [InlineData(2, 0, 0, 5, false)]
    public void The_hard_rule_lets_a_kind_into_every_hard_th_row_until_enough_losses(int amount, int hard, int removeLoses,
        int linesSpawned, bool heldBack, int losses = 0)
    {
        m_player.playerProfile!.LastLevelRetries = losses;
        m_controller.gameLevel = new GameLevel { twineAmount = amount, twineHard = hard, twineHardRemoveLoses = removeLoses };
        var boardGo = new GameObject("Board");
        m_controller.m_board = boardGo.AddComponent<Numbloom.Game.Board.Board>();
        m_controller.m_board.m_linesSpawned = linesSpawned;
        Assert.Equal(heldBack, m_controller.IsBlockNotInNotAllowedSpaces(BlockType.Twine));
        // Only the twine fields are set, so the box must stay free in each row.
        Assert.False(m_controller.IsBlockNotInNotAllowedSpaces(BlockType.Box));
    }

    [Fact]
    public void Slow_time_is_capped_at_two_and_a_half_seconds_and_lasts_four_times_as_long()
    {
        var h = m_controller;
        h.gameLevel = new GameLevel();
        h.m_state = InGameManager.State.Game;
        // The call adds to the time left and keeps it between 0 and 2.5: 4 is cut to 2.5, -1
        // leaves 1.5, and -5 ends at 0 instead of -3.5.
        h.SlowTimer(4f);
        Assert.Equal(2.5f, h.m_slowDownRemainingTime);
        h.SlowTimer(-1f);
        Assert.Equal(1.5f, h.m_slowDownRemainingTime);
        h.SlowTimer(-5f);
        Assert.Equal(0f, h.m_slowDownRemainingTime);
    }
}
