using Numbloom.Game.Board;
using Numbloom.Tests.Level.Controller;
using Tut = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Level.Tutorials;

/// <summary>
/// The first level's tutorial on a slow or busy machine: quick drags whose pointer jumps cells between reports, and
/// steps shown on a board that is not the one the step was laid out for.
/// </summary>
public sealed class StuckStepTests
{
    // Each step's drag as a player flicks it: lifted high over the row, across and down, reported as three big jumps.
    public static readonly TheoryData<Tut, (int x, int y)[]> QuickDrags = new()
    {
        { Tut.Merge1, [(0, 0), (0, 2), (2, 2), (2, 0)] },
        { Tut.Merge2, [(5, 1), (3, 1), (3, 0)] },
        { Tut.Merge3, [(5, 0), (5, 2), (2, 2), (2, 0)] },
        { Tut.Merge4, [(2, 0), (2, 2), (3, 2), (3, 0)] },
        { Tut.Merge5, [(1, 0), (1, 2), (3, 2), (3, 0)] },
        { Tut.Merge6, [(3, 0), (3, 2), (4, 2), (4, 0)] },
    };

    [Theory]
    [MemberData(nameof(QuickDrags))]
    public void A_drag_reported_in_one_frame_as_a_few_big_jumps_still_goes_the_way_the_finger_went(Tut step, (int x, int y)[] jumps)
    {
        using var h = new LevelHarness(level: null, playerLevel: 0, tutorialsDone: false);
        h.WaitForPlay();
        MergeTutorialScript.Play(h, untilShown: step);
        Assert.Equal(step, h.Controller.m_activeTutorialType);

        // Press, every jump and the release all arrive before the next frame, as on a machine too busy to keep up.
        var points = jumps.Select(c => h.Board.SlotWorldCentre(c.x, c.y)).Select(v => h.Canvas(v.X, v.Y)).ToArray();
        h.host.PointerDown(points[0]);
        foreach (var p in points.Skip(1)) h.host.PointerMove(p);
        h.host.PointerUp(points[^1]);
        h.host.Step();
        h.WaitUntilIdle();

        Assert.True(h.player.IsTutorialComplete(step), $"{step} was not finished by the quick drag:\n{h.Describe()}");
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void A_step_shown_before_its_tiles_came_to_rest_takes_them_in_once_they_have()
    {
        using var h = new LevelHarness(level: null, playerLevel: 0, tutorialsDone: false);
        h.WaitForPlay();
        MergeTutorialScript.Play(h, untilShown: Tut.Merge7);
        h.WaitUntilIdle();
        var c = h.Controller;
        // As when the row rose on a slow frame: the 6 it lifted was still on its way when the step named its pieces.
        var upper = h.CubeAt(4, 1)!;
        c.m_tutorialMergeCubes[Tut.Merge7].Clear();
        h.host.Step();
        Assert.Contains(upper, c.m_tutorialMergeCubes[Tut.Merge7]);

        h.Move((4, 0), (4, 1));
        h.WaitUntilIdle();
        Assert.True(h.player.IsTutorialComplete(Tut.Merge7), "Merge7 was not finished:\n" + h.Describe());
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void A_step_whose_move_the_board_cannot_make_is_passed_over_and_the_level_is_let_go()
    {
        using var h = new LevelHarness(level: null, playerLevel: 0, tutorialsDone: false);
        h.WaitForPlay();
        MergeTutorialScript.Play(h, untilShown: Tut.Merge3);
        var c = h.Controller;
        // The 2 that Merge3 moves is not a 2 any more: the 2 it should merge with has no partner on the board.
        h.CubeAt(5, 0)!.SetStrength(4);
        h.host.StepSeconds(0.5f);
        Assert.Equal(Tut.Merge3, c.m_activeTutorialType);

        // Each step that follows cannot be made either; each goes after a moment, and so does the last one, after the row.
        Assert.True(h.host.StepUntil(() => h.player.IsTutorialComplete(Tut.Merge7), 30f),
            $"the tutorial still holds the level at {c.m_activeTutorialType}:\n{h.Describe()}");
        Assert.True(h.host.StepUntil(() => c.m_activeTutorialType == Tut.MissionAfterMerge, 3f));
        h.player.CompleteTutorial(Tut.MissionAfterMerge);
        Numbloom.Game.Core.Events.EventsManager.RaiseOnShowTutorial(Tut.MissionAfterMerge, true);

        Assert.False(c.m_hasActiveTutorial);
        Assert.False(c.IsPaused());
        foreach (var e in h.Board.m_entities) Assert.True(c.IsAllowedToDragInTutorial(e));
        Assert.Contains(h.host.LogLines.Lines, l => l.message.Contains("Merge3 passed over"));
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void A_step_the_board_can_make_is_never_passed_over_however_long_the_player_waits()
    {
        using var h = new LevelHarness(level: null, playerLevel: 0, tutorialsDone: false);
        h.WaitForPlay();
        MergeTutorialScript.Play(h, untilShown: Tut.Merge4);
        h.host.StepSeconds(20f);
        Assert.Equal(Tut.Merge4, h.Controller.m_activeTutorialType);
        Assert.False(h.player.IsTutorialComplete(Tut.Merge4));
        // Nor while the tile is held still in the air.
        var p = h.Board.SlotWorldCentre(2, 0);
        var up = h.Board.SlotWorldCentre(2, 2);
        h.host.PointerDown(h.Canvas(p.X, p.Y));
        h.host.Step();
        h.host.PointerMove(h.Canvas(up.X, up.Y));
        h.host.StepSeconds(5f);
        Assert.Equal(Tut.Merge4, h.Controller.m_activeTutorialType);
        h.host.PointerUp(h.Canvas(up.X, up.Y));
        h.host.StepSeconds(3f);
        Assert.Equal(Tut.Merge4, h.Controller.m_activeTutorialType);
        Assert.Empty(h.Errors());
    }
}
