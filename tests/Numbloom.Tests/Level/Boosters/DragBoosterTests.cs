using System.Numerics;
using Numbloom.Game.Core.Profile;
using Numbloom.Tests.Level.Controller;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;

namespace Numbloom.Tests.Level.Boosters;

/// <summary>The bar's pieces dragged onto a known board: what they hit, what they cost, and when they cost nothing.</summary>
public sealed class DragBoosterTests
{
    // The start rows as the board shows them, top row first.
    private const string Start = "1 3 4 5 6 2\n1 2 3 4 5 6";

    private static string Rows(LevelHarness h) => string.Join('\n', h.Describe().Split('\n').TakeLast(2));

    private static string UsedKey(BoosterType type) => type switch
    {
        BoosterType.HorizontalLine => "line_booster_used",
        BoosterType.Bomb => "bomb_booster_used",
        _ => "hammer_booster_used",
    };

    public static TheoryData<BoosterType, int, int, string> Hits => new()
    {
        // The bomb on the cell (2, 0) blasts the 3 × 3 square around it.
        { BoosterType.Bomb, 2, 0, "1 . . . 6 2\n1 . . . 5 6" },
        // The hammer smashes the one tile under it.
        { BoosterType.Hammer, 3, 1, "1 3 4 . 6 2\n1 2 3 4 5 6" },
        // The line clears the whole row it is dropped on.
        { BoosterType.HorizontalLine, 1, 1, ". . . . . .\n1 2 3 4 5 6" },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_piece_dropped_on_the_board_hits_it_and_costs_one_booster_once(BoosterType type, int x, int y, string after)
    {
        using var h = BoosterRig.Start(line: 2, bomb: 2, hammer: 2);
        Assert.Equal(Start, Rows(h));
        h.DragPiece(type, h.Cell(x, y));
        // The board is busy until the piece's explosion is over.
        Assert.False(h.Board.IsIdle());
        h.WaitUntilIdle();

        Assert.Equal(after, Rows(h));
        Assert.Equal(1, h.Profile.BoosterAmount[type]);
        Assert.Equal(1, CachedPreferences.GetInt(UsedKey(type), 0));
        Assert.Equal(1, h.Profile.LastLevelBoostersUsed);
        Assert.All(h.Controller.mergeReports, r => Assert.True(r.fromBooster));
        // The slot is ready again, with the count down by one and a fresh piece to drag.
        var slot = h.Slot(type);
        Assert.Equal("1", slot.m_text!.text);
        Assert.False(slot.IsAnimationPlaying());
        Assert.True(slot.m_readyBooster!.m_subscribedToDragEvents);
        Assert.Empty(h.Errors());
    }

    public static TheoryData<BoosterType, int, int> Misses => new()
    {
        // Below the board, under the bar.
        { BoosterType.Bomb, 0, -3 },
        { BoosterType.Hammer, 0, -3 },
        { BoosterType.HorizontalLine, 0, -3 },
        // High on the board, more than a slot away from any tile.
        { BoosterType.Bomb, 2, 6 },
        { BoosterType.Hammer, 5, 7 },
        // On a row with nothing the line can hit.
        { BoosterType.HorizontalLine, 2, 5 },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_piece_dropped_off_the_board_or_away_from_anything_goes_back_and_costs_nothing(BoosterType type, int x, int y)
    {
        using var h = BoosterRig.Start(line: 1, bomb: 1, hammer: 1);
        var drop = y < 0 ? new Vector2(x, h.Cell(0, 0).Y + y) : h.Cell(x, y);
        h.DragPiece(type, drop);
        h.WaitUntilIdle();

        Assert.Equal(Start, Rows(h));
        Assert.Equal(1, h.Profile.BoosterAmount[type]);
        Assert.Equal(0, CachedPreferences.GetInt(UsedKey(type), 0));
        Assert.Empty(h.Controller.mergeReports);
        // With a stock of one the piece laid ready at the drag start was inert; the missed drop wakes it.
        var slot = h.Slot(type);
        Assert.True(slot.m_readyBooster!.m_subscribedToDragEvents);
        Assert.Equal("1", slot.m_text!.text);
        Assert.False(h.Screen.bombAimShown);
        Assert.False(h.Screen.hammerAimShown);
        Assert.Equal(-1, h.Screen.boosterLine);
        // And it can be used after all.
        h.DragPiece(type, h.Cell(3, 0));
        h.WaitUntilIdle();
        Assert.Equal(0, h.Profile.BoosterAmount[type]);
        Assert.Equal(1, CachedPreferences.GetInt(UsedKey(type), 0));
        Assert.Equal("", slot.m_text!.text);
        Assert.Equal(slot.m_boosterPlusSprite, slot.m_amountBackground!.sprite);
        Assert.False(slot.m_readyBooster!.m_subscribedToDragEvents);
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void A_held_bomb_aims_at_the_nearest_tile_and_slows_the_rows_until_it_is_dropped()
    {
        using var h = BoosterRig.Start();
        h.DragPiece(BoosterType.Bomb, h.Cell(4, 1), release: false);
        Assert.True(h.Screen.bombAimShown);
        var aim = h.Canvas(h.Cell(4, 1).X, h.Cell(4, 1).Y);
        Assert.Equal(aim.X, h.Screen.bombAimPosition.X, 1f);
        Assert.Equal(aim.Y, h.Screen.bombAimPosition.Y, 1f);
        Assert.True(h.Controller.m_slowDownRemainingTime > 0f);
        Assert.True(h.Screen.timerBarSlowed);
        // Off to the empty top of the board the aim goes away.
        h.host.PointerMove(h.Canvas(h.Cell(4, 6).X, h.Cell(4, 6).Y));
        h.host.Step();
        Assert.False(h.Screen.bombAimShown);
        var held = h.Controller.m_slowDownRemainingTime;
        h.host.PointerUp(h.Canvas(h.Cell(4, 6).X, h.Cell(4, 6).Y));
        h.host.Step();
        // What the hold has not used of its 2 s is given back at the drop; the rows used less, being slowed.
        Assert.InRange(h.Controller.m_slowDownRemainingTime, 0.01f, held - 1f);
    }

    [Fact]
    public void A_held_line_highlights_the_row_under_it()
    {
        using var h = BoosterRig.Start();
        h.DragPiece(BoosterType.HorizontalLine, h.Cell(2, 3), release: false);
        Assert.Equal(3, h.Screen.boosterLine);
        h.host.PointerUp(h.Canvas(h.Cell(2, 3).X, h.Cell(2, 3).Y));
        h.host.Step();
        Assert.Equal(-1, h.Screen.boosterLine);
    }

    [Fact]
    public void The_line_sweeps_its_row_from_the_middle_outwards()
    {
        using var h = BoosterRig.Start();
        h.DragPiece(BoosterType.HorizontalLine, h.Cell(0, 1));
        var hits = new List<(int frame, int column)>();
        for (var frame = 0; frame < 40; frame++)
        {
            foreach (var r in h.Controller.mergeReports.Skip(hits.Count)) hits.Add((frame, (int)MathF.Round(r.cube.transform.position.X + 2.5f)));
            h.host.Step();
        }
        // Row 1 holds 1 3 4 5 6 2: the middle pair goes first, then the next pair, then the outer pair, a step apart.
        Assert.Equal([2, 3, 1, 4, 0, 5], hits.Select(x => x.column));
        var frames = hits.Select(x => x.frame).Distinct().ToArray();
        Assert.Equal(3, frames.Length);
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.InRange(p.Second - p.First, 5, 7));
    }

    [Fact]
    public void No_piece_can_be_used_while_a_popup_is_up()
    {
        using var h = BoosterRig.Start();
        h.Screen.overlayActive = true;
        h.DragPiece(BoosterType.Bomb, h.Cell(2, 0));
        h.WaitUntilIdle();
        Assert.Equal(Start, Rows(h));
        Assert.Equal(3, h.Profile.BoosterAmount[BoosterType.Bomb]);
        Assert.Equal(0.0f, h.Controller.m_slowDownRemainingTime);
        h.Screen.overlayActive = false;
        Assert.True(h.Slot(BoosterType.Bomb).m_readyBooster!.m_subscribedToDragEvents);
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void An_unlimited_booster_is_not_spent_but_its_use_is_counted()
    {
        using var h = BoosterRig.Start(playerLevel: 7, bomb: 0, profile: p => p.UnlimitedBoosters[BoosterType.Bomb] = 1);
        h.DragPiece(BoosterType.Bomb, h.Cell(2, 0));
        h.WaitUntilIdle();
        Assert.Equal("1 . . . 6 2\n1 . . . 5 6", Rows(h));
        Assert.Equal(0, h.Profile.BoosterAmount[BoosterType.Bomb]);
        Assert.Equal(1, CachedPreferences.GetInt("bomb_booster_used", 0));
        Assert.True(h.Slot(BoosterType.Bomb).m_readyBooster!.m_subscribedToDragEvents);
    }

    [Fact]
    public void Two_pieces_in_a_row_each_cost_one()
    {
        using var h = BoosterRig.Start(hammer: 5);
        h.DragPiece(BoosterType.Hammer, h.Cell(0, 1));
        h.WaitUntilIdle();
        h.DragPiece(BoosterType.Hammer, h.Cell(5, 1));
        h.WaitUntilIdle();
        Assert.Equal(". 3 4 5 6 .\n1 2 3 4 5 6", Rows(h));
        Assert.Equal(3, h.Profile.BoosterAmount[BoosterType.Hammer]);
        Assert.Equal(2, CachedPreferences.GetInt("hammer_booster_used", 0));
        Assert.Equal("3", h.Slot(BoosterType.Hammer).m_text!.text);
    }

    [Fact]
    public void The_pieces_of_a_slot_go_back_to_their_pool_when_the_level_is_left()
    {
        using var h = BoosterRig.Start();
        var pools = h.scene.boardScene.pools;
        var before = pools.CountInPool("BoosterBomb");
        h.DragPiece(BoosterType.Bomb, h.Cell(2, 0));
        h.host.Step(5);
        h.Controller.Exit();
        Assert.False(h.Slot(BoosterType.Bomb).IsAnimationPlaying());
        Assert.Null(h.Slot(BoosterType.Bomb).m_readyBooster);
        Assert.Equal(before + 1, pools.CountInPool("BoosterBomb"));
    }

    [Fact]
    public void A_use_is_reported_to_the_app_analytics_once_the_level_is_over()
    {
        using var h = BoosterRig.Start();
        h.DragPiece(BoosterType.Hammer, h.Cell(0, 0));
        h.WaitUntilIdle();
        Assert.Empty(h.appAnalytics.EventsNamed("HammerBoosterUsedInGame"));
        Numbloom.Game.Core.Analytics.AnalyticsManager.Instance!.ReportGameEvents();
        Assert.Single(h.appAnalytics.EventsNamed("HammerBoosterUsedInGame"));
        Assert.Empty(h.engineAnalytics.EventsNamed("HammerBoosterUsedInGame"));
    }

    [Fact]
    public void A_piece_is_refused_once_the_level_is_won_and_costs_nothing()
    {
        using var h = BoosterRig.Start();
        h.Controller.m_winAfterAnimation = true;
        h.DragPiece(BoosterType.Bomb, h.Cell(2, 0));
        h.host.Step(3);
        Assert.Equal(Start, Rows(h));
        Assert.Equal(3, h.Profile.BoosterAmount[BoosterType.Bomb]);
        Assert.False(h.Slot(BoosterType.Bomb).IsAnimationPlaying());
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void The_time_piece_works_dropped_anywhere_and_its_slow_down_is_capped()
    {
        using var h = BoosterRig.Start(profile: p => p.BoosterAmount[BoosterType.Time] = 2);
        // The level's bar has no time slot; one is laid on the empty top of the board.
        var place = new Numbloom.Engine.GameObject("TimeBar");
        place.transform.position = new Vector3(0, h.Cell(0, 6).Y, 0);
        var ui = Numbloom.Engine.GameObject.CreateUI("TimeBarUI", Numbloom.Engine.UIBuilder.Canvas("TimeCanvas").transform);
        var slot = Numbloom.Game.Level.Boosters.BoosterBarBuilder.BuildSlot(place.transform, ui.rectTransform, BoosterType.Time, 0f, h.Screen);
        slot.Refresh(true, true, false);
        Assert.Equal("2", slot.m_text!.text);

        var from = slot.m_boosterParent!.position;
        h.host.PointerDown(h.Canvas(from.X, from.Y));
        h.host.Step();
        for (var i = 1; i <= 10; i++)
        {
            h.host.PointerMove(h.Canvas(from.X + i * 0.2f, from.Y));
            h.host.Step();
        }
        // No slow-down while it is held.
        Assert.Equal(0f, h.Controller.m_slowDownRemainingTime);
        h.host.PointerUp(h.Canvas(from.X + 2f, from.Y));
        h.host.Step();
        Assert.Equal(Numbloom.Game.Level.InGameManager.MaxSlowTime, h.Controller.m_slowDownRemainingTime, 0.05f);
        Assert.True(h.host.StepUntil(() => !slot.IsAnimationPlaying(), 2f));
        Assert.Equal(1, h.Profile.BoosterAmount[BoosterType.Time]);
        Assert.Equal("1", slot.m_text.text);
        Assert.Equal(Start, Rows(h));
        // The time piece is no booster of the level's counters.
        Assert.Equal(0, CachedPreferences.GetInt("line_booster_used", 0) + CachedPreferences.GetInt("bomb_booster_used", 0)
            + CachedPreferences.GetInt("hammer_booster_used", 0));
        Assert.Empty(h.Errors());
    }
}
