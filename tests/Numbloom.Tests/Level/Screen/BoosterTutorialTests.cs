using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Tools;
using Numbloom.Game.UI;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Level.Screen;

/// <summary>
/// The booster lessons in the whole game, with the real booster bar: the announcement, the icon's flight to the slot, the
/// drag lesson, and what the player can and cannot do until the booster is used.
/// </summary>
public sealed class BoosterTutorialTests
{
    // 0-based levels of the three lessons.
    private const int HammerLevel = 3, LineLevel = 5, BombLevel = 7;

    private static TutorialType TutorialOf(int level) => level switch
    {
        HammerLevel => TutorialType.BoosterHammer,
        LineLevel => TutorialType.BoosterLine,
        _ => TutorialType.BoosterBomb,
    };

    /// <summary>Into the level until its booster announcement is up and readable.</summary>
    private static MainScenePlayer AtAnnouncement(int level, Action<Numbloom.Game.Core.Profile.PlayerProfile>? profile = null)
    {
        var p = new MainScenePlayer(level, profile);
        p.Start();
        Assert.True(p.host.StepUntil(() => p.Screen.m_activePopup?.gameObject.name == BoosterUnlockedPopup.PopupName, 20f),
            "the booster was never announced");
        p.host.StepSeconds(0.5f);
        return p;
    }

    private static void CloseAnnouncement(MainScenePlayer p) =>
        p.ClickObject(p.Screen.m_activePopup!.transform.FindChildDeep("ContinueButton")!.gameObject);

    private static GameObject DragOverlay(MainScenePlayer p, int level) => p.Screen.GetBoosterDragOverlay(level switch
    {
        LineLevel => 0,
        BombLevel => 1,
        _ => 2,
    })!;

    [Theory]
    [InlineData(HammerLevel)]
    [InlineData(LineLevel)]
    [InlineData(BombLevel)]
    public void The_icon_flies_onto_its_slot_and_nothing_opens_over_the_lesson_while_it_flies(int level)
    {
        using var p = AtAnnouncement(level);
        var s = p.Screen;
        var type = MainScenePlayer.BoosterTypeOf(TutorialOf(level));
        var icon = s.m_boosterTutorialIcon!;
        CloseAnnouncement(p);
        Assert.True(p.host.StepUntil(() => s.m_activePopup == null, 2f), "the announcement did not close");
        p.host.Step(3);
        Assert.True(icon.gameObject.activeInHierarchy && s.m_boosterTutorialIconAnimatedTranslate!.enabled, "the icon does not fly");

        // Mid-flight the lesson already holds the player: no settings, and no buying popup from the bar's empty slots.
        Assert.True(s.IsTutorialPlaying());
        p.ClickObject(GameObject.Find("Exit")!);
        p.host.PressKey(KeyCode.Escape);
        p.host.Step();
        foreach (var other in new[] { BoosterType.HorizontalLine, BoosterType.Bomb, BoosterType.Hammer }.Where(b => b != type))
            p.Slot(other).OnTap();
        Assert.Null(s.m_activePopup);

        var last = Vector3.Zero;
        while (icon.gameObject.activeSelf && p.host.World.Time.time < 60f)
        {
            last = icon.transform.position;
            p.host.Step();
        }
        var slot = p.BoardCamera.WorldToScreenPoint(p.Slot(type).m_boosterParent!.position);
        var target = icon.transform.parent!.TransformPoint(s.m_boosterTutorialIconAnimatedTranslate!.m_targetPosition);
        Assert.True(Vector2.Distance(new Vector2(target.X, target.Y), new Vector2(slot.X, slot.Y)) < 1f, $"the icon flies to {target}, its slot is at {slot}");
        // Last seen within a frame or two of its landing.
        Assert.True(Vector2.Distance(new Vector2(last.X, last.Y), new Vector2(slot.X, slot.Y)) < 40f, $"the icon was last at {last}, its slot is at {slot}");

        Assert.True(DragOverlay(p, level).activeSelf);
        Assert.True(p.Controller.IsPaused());
        Assert.Null(s.m_activePopup);
        Assert.True(p.Slot(type).m_readyBooster!.m_subscribedToDragEvents);
    }

    public static TheoryData<int, BoosterType> OtherBoosters => new()
    {
        { LineLevel, BoosterType.Hammer },
        { BombLevel, BoosterType.HorizontalLine },
        { BombLevel, BoosterType.Hammer },
    };

    [Theory]
    [MemberData(nameof(OtherBoosters))]
    public void Until_the_lesson_is_done_only_its_booster_can_be_used_and_the_clock_waits(int level, BoosterType other)
    {
        using var p = AtAnnouncement(level, profile => profile.BoosterAmount[other] = 3);
        var s = p.Screen;
        s.m_gameLevel!.timeEnabled = true;
        var tutorial = TutorialOf(level);
        CloseAnnouncement(p);
        var overlay = DragOverlay(p, level);
        Assert.True(p.host.StepUntil(() => overlay.activeSelf, 3f), "the drag lesson never came up");
        Assert.True(p.WaitUntilSettled(3f));
        var step = overlay.GetComponent<TutorialOverlay>()!;
        var board = p.Describe();

        // Another booster, owned, dragged where the hand points: refused at once, and it costs nothing.
        var piece = p.Slot(other).m_readyBooster!;
        Assert.True(piece.m_subscribedToDragEvents);
        var from = p.BoardCamera.WorldToScreenPoint(piece.transform.position);
        p.DragCanvas(new Vector2(from.X, from.Y), step.handPath[^1]);
        p.host.StepSeconds(1.5f);
        Assert.Equal(board, p.Describe());
        Assert.Equal(3, p.Player.playerProfile!.BoosterAmount[other]);
        // Nor does a merge the board offers.
        var merge = GreedyPlayer.FindMove(p.Board, p.Controller);
        Assert.NotNull(merge);
        p.Drag(merge);
        p.host.StepSeconds(1f);
        Assert.Equal(board, p.Describe());
        Assert.False(p.Player.IsTutorialComplete(tutorial));
        Assert.True(overlay.activeSelf);
        Assert.True(p.Controller.IsPaused());
        Assert.True(s.m_timerAnimationPaused);

        // The lesson's booster along the hand ends it: the level and its clock go on.
        p.DragCanvas(step.handPath[0], step.handPath[^1]);
        Assert.True(p.host.StepUntil(() => p.Player.IsTutorialComplete(tutorial), 3f));
        Assert.False(overlay.activeSelf);
        Assert.False(p.Controller.IsPaused());
        Assert.False(s.m_timerAnimationPaused);
        Assert.NotEqual(board, p.Describe());

        // Afterwards the other booster works again, here on the top tile of a column the lesson left alone.
        Assert.True(p.WaitUntilSettled(5f));
        piece = p.Slot(other).m_readyBooster!;
        from = p.BoardCamera.WorldToScreenPoint(piece.transform.position);
        var top = Enumerable.Range(0, p.Board.m_height).Last(y => p.Board.m_slots[4, y].Entity != null);
        p.DragCanvas(new Vector2(from.X, from.Y), p.CanvasOf((4, top)));
        Assert.True(p.host.StepUntil(() => p.Player.playerProfile!.BoosterAmount[other] == 2, 2f),
            $"the other booster stayed refused: active {p.Controller.m_activeTutorialType}, in game {p.Controller.IsInGame()}, piece {piece.transform.position} {piece.m_subscribedToDragEvents}\n{p.Describe()}");
    }

    public static TheoryData<int, float, float> Drops => new()
    {
        // Canvas units off the hand's end, well inside the cell it points at (150 units wide).
        { LineLevel, 0, -40 }, { LineLevel, 0, 40 }, { LineLevel, -40, 0 },
        { BombLevel, 0, -40 }, { BombLevel, 40, 0 },
        { HammerLevel, 0, -40 }, { HammerLevel, -40, 0 },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_anywhere_on_the_cell_the_hand_points_at_ends_the_lesson(int level, float dx, float dy)
    {
        using var p = AtAnnouncement(level);
        CloseAnnouncement(p);
        var overlay = DragOverlay(p, level);
        Assert.True(p.host.StepUntil(() => overlay.activeSelf, 3f), "the drag lesson never came up");
        Assert.True(p.WaitUntilSettled(3f));
        var path = overlay.GetComponent<TutorialOverlay>()!.handPath;
        p.DragCanvas(path[0], path[^1] + new Vector2(dx, dy));
        Assert.True(p.host.StepUntil(() => p.Player.IsTutorialComplete(TutorialOf(level)), 3f), $"a drop {dx}, {dy} off the hand missed\n{p.Describe()}");
    }

    [Fact]
    public void A_lesson_whose_announcement_cannot_be_had_goes_straight_to_its_drag_and_the_level_is_won()
    {
        using var p = new MainScenePlayer(BombLevel);
        p.Start();
        // Lent out of sight, as if another part of the game held it.
        var lent = PopupsManager.Instance!.GetPopup(BoosterUnlockedPopup.PopupName, null);
        Assert.NotNull(lent);
        lent.gameObject.SetActive(false);
        var record = p.Play(maxGameSeconds: 900f);
        Assert.True(record.won, record.ToString());
        Assert.Contains((TutorialType.BoosterBomb, "dragged"), record.overlays);
        Assert.True(p.Player.IsTutorialComplete(TutorialType.BoosterBomb));
    }
}
