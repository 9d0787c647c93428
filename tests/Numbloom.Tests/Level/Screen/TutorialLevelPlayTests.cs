using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Resources;
using Xunit.Abstractions;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Level.Screen;

/// <summary>
/// Each tutorial level of the first chapter played from the lobby to its win in the whole game, headless, with the real
/// in-level screen: every overlay shows, and goes with the drag its hand shows or with a tap.
/// </summary>
public sealed class TutorialLevelPlayTests(ITestOutputHelper output)
{
    private static readonly TutorialType[] s_boosterTutorials = [TutorialType.BoosterLine, TutorialType.BoosterBomb, TutorialType.BoosterHammer];

    // Tutorials the in-level screen shows an overlay for, besides the board steps.
    private static readonly TutorialType[] s_openingTutorials =
        [TutorialType.MissionReminder1, TutorialType.MissionReminder2, TutorialType.EventInGame, TutorialType.Bush];

    /// <summary>The table's rows in order: tutorial and 0-based level.</summary>
    private static List<(TutorialType tutorial, int level)> Table()
    {
        var rows = BuiltInText.Read("tutorialconfig.txt")!.Split("{NL}").Skip(1);
        var table = new List<(TutorialType, int)>();
        foreach (var row in rows)
        {
            var cells = row.Split(',');
            if (Enum.TryParse<TutorialType>(cells[0].Trim(), out var t) && int.TryParse(cells[1].Trim(), out var level))
                table.Add((t, level - 1));
        }
        return table;
    }

    private static bool HasOverlay(TutorialType t) =>
        Array.IndexOf(s_boosterTutorials, t) >= 0 || Array.IndexOf(s_openingTutorials, t) >= 0 || HasBoardOverlay(t);

    private static bool HasBoardOverlay(TutorialType t) =>
        t is >= TutorialType.Merge1 and <= TutorialType.MissionAfterMerge or >= TutorialType.Daisy and <= TutorialType.Icicle2
            or >= TutorialType.Blocker and <= TutorialType.Snow or TutorialType.Cookie1 or TutorialType.Cookie2;

    /// <summary>The first chapter's levels that carry an in-level tutorial, in the table's order.</summary>
    public static TheoryData<int> ChapterTutorialLevels()
    {
        var data = new TheoryData<int>();
        foreach (var level in Table().Where(r => r.level < 50 && HasOverlay(r.tutorial)).Select(r => r.level).Distinct()) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(ChapterTutorialLevels))]
    public void A_tutorial_level_plays_through_its_overlays_to_the_win(int level)
    {
        var expected = Table().Where(r => r.level == level && HasOverlay(r.tutorial)).Select(r => r.tutorial).ToList();
        using var p = new MainScenePlayer(level);
        p.Start();
        var record = p.Play(maxGameSeconds: 900f);

        output.WriteLine($"level {level + 1}: {record}");
        var seen = record.overlays.Select(o => o.tutorial).Distinct().ToList();
        // The live event's step needs a live event, which a fresh game has none of.
        foreach (var t in expected.Where(t => t != TutorialType.EventInGame))
            Assert.True(seen.Contains(t), $"level {level + 1}: {t} was never shown; {record}");
        foreach (var t in expected.Where(t => Array.IndexOf(s_boosterTutorials, t) >= 0))
        {
            // Announced, then taught by dragging the booster from the bar as the hand shows.
            Assert.Contains(BoosterUnlockedPopup.PopupName, record.popups);
            Assert.Contains((t, "dragged"), record.overlays);
        }
        Assert.True(record.won, $"level {level + 1} was not won: {record}");
        Assert.Equal(level + 1, p.Player.playerProfile!.Level);
        foreach (var t in expected.Where(t => t != TutorialType.EventInGame))
            Assert.True(p.Player.IsTutorialComplete(t), $"{t} is not complete after the win");
        // Nothing of the play may fail, nor miss a sound or an effect.
        var errors = p.run.host.LogLines.Lines.Where(l => l.level == Numbloom.Engine.LogLevel.Error).Select(l => l.message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}

/// <summary>On the first level's first step, in the whole game: what the player can and cannot do under the overlay.</summary>
public sealed class TutorialOverlayInputTests
{
    [Fact]
    public void Under_the_first_step_only_its_drag_works_and_the_board_still_gets_it()
    {
        using var p = new MainScenePlayer(0);
        p.Start();
        var s = p.Screen;
        var overlay = s.m_mergeTutorial!;
        Assert.True(p.host.StepUntil(() => overlay.activeSelf, 15f), "the first step never came up");
        Assert.True(p.WaitUntilSettled(3f));
        var step = overlay.GetComponent<TutorialOverlay>()!;
        // Lifted over the 4 between the two 1s, as the hand shows it.
        Assert.Equal([(0, 0), (0, 1), (2, 1), (2, 0)], step.handCells);
        // The dotted way goes over the 4, never across it, and the hand carries a 1 while it moves.
        var fourAt = p.CanvasOf((1, 0));
        var carriedSeen = false;
        for (var i = 0; i < 40; i++)
        {
            p.host.Step(4);
            foreach (var dot in step.m_trailDots)
            {
                var at = dot!.rectTransform.position;
                Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), fourAt) > 70f, "a dot of the way lies on the 4");
            }
            if (step.m_carriedTile!.gameObject.activeSelf)
            {
                carriedSeen = true;
                Assert.Equal("tile_1", step.m_carriedTile.sprite);
            }
        }
        Assert.True(carriedSeen, "the hand never carried the tile");

        // The press reaches the board: no part of the overlay is picked over a tile.
        var picked = p.host.World.Rendering.PickUI(p.CanvasOf((0, 0)));
        Assert.True(picked == null || !picked.transform.IsChildOf(overlay.transform), $"the overlay took the press ({picked?.name})");

        // The pause popup stays shut, and another tile will not move.
        p.ClickObject(GameObject.Find("Exit")!);
        Assert.Null(s.m_activePopup);
        var four = p.Board.m_slots[1, 0].Entity;
        p.Drag([(1, 0), (1, 1), (3, 1), (3, 0)]);
        Assert.True(p.WaitUntilSettled(3f));
        Assert.Same(four, p.Board.m_slots[1, 0].Entity);
        Assert.True(overlay.activeSelf);
        Assert.False(p.Player.IsTutorialComplete(TutorialType.Merge1));

        p.Drag(step.handCells.ToArray());
        Assert.True(p.host.StepUntil(() => s.m_merge2Tutorial!.activeSelf, 3f), "the next step did not follow the move");
        Assert.False(overlay.activeSelf);
        Assert.True(p.Player.IsTutorialComplete(TutorialType.Merge1));
        Assert.Equal(2, (p.Board.m_slots[2, 0].Entity as Numbloom.Game.Board.Cube)?.m_strength);
    }
}
