using Numbloom.Game.Board;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Profile;
using Numbloom.Tests.Level.Controller;
using Tut = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Level.Tutorials;

/// <summary>Records every tutorial event of a world, in order.</summary>
public sealed class TutorialLog : IDisposable
{
    public readonly List<(Tut type, bool complete)> events = new();
    private readonly EventsManager.TutorialShown m_handler;

    public TutorialLog()
    {
        m_handler = (t, c) => events.Add((t, c));
        EventsManager.OnTutorialShown += m_handler;
    }

    public List<Tut> Shown => events.Where(e => !e.complete).Select(e => e.type).ToList();

    public void Dispose() => EventsManager.OnTutorialShown -= m_handler;
}

/// <summary>
/// The first level's merge tutorial as a player follows it: each step's one move, from the fixed start rows up to
/// the mission step, which the player taps away as the in-level screen's overlay would let them.
/// </summary>
public static class MergeTutorialScript
{
    // Each step's move: lift the tile over its neighbours and drop it onto its partner (or into its column).
    private static readonly (Tut step, (int x, int y)[] path)[] s_steps =
    [
        (Tut.Merge1, [(0, 0), (0, 1), (2, 1), (2, 0)]),
        (Tut.Merge2, [(5, 1), (3, 1), (3, 0)]),
        (Tut.Merge3, [(5, 0), (5, 1), (2, 1), (2, 0)]),
        (Tut.Merge4, [(2, 0), (2, 1), (3, 1), (3, 0)]),
        (Tut.Merge5, [(1, 0), (1, 1), (3, 1), (3, 0)]),
        (Tut.Merge6, [(3, 0), (3, 1), (4, 1), (4, 0)]),
    ];

    public static IEnumerable<Tut> Steps => s_steps.Select(s => s.step);

    /// <summary>
    /// Plays Merge1 to Merge7 and taps the mission step away; <paramref name="afterStep"/> sees each step as shown.
    /// With <paramref name="stopAfter"/> the play stops once that step (Merge1 to Merge6) is finished.
    /// With <paramref name="untilShown"/> it stops as that step (Merge1 to Merge7) is shown, before its move.
    /// </summary>
    public static void Play(LevelHarness h, Action<Tut>? afterStep = null, Tut stopAfter = Tut.None, Tut untilShown = Tut.None)
    {
        foreach (var (step, path) in s_steps)
        {
            AssertShown(h, step);
            if (step == untilShown) return;
            afterStep?.Invoke(step);
            h.Move(path);
            h.WaitUntilIdle();
            Assert.True(h.player.IsTutorialComplete(step), $"{step} was not finished by its move:\n{h.Describe()}");
            if (step == stopAfter) return;
        }

        // Merge7 waits for the next row, which comes soon after Merge6.
        Assert.True(h.host.StepUntil(() => h.Controller.m_activeTutorialType == Tut.Merge7, 5f),
            $"Merge7 was not shown after the row; active {h.Controller.m_activeTutorialType}:\n{h.Describe()}");
        h.WaitUntilIdle();
        if (untilShown == Tut.Merge7) return;
        afterStep?.Invoke(Tut.Merge7);
        h.Move((4, 0), (4, 1));
        h.WaitUntilIdle();
        Assert.True(h.player.IsTutorialComplete(Tut.Merge7), "Merge7 was not finished:\n" + h.Describe());

        Assert.True(h.host.StepUntil(() => h.Controller.m_activeTutorialType == Tut.MissionAfterMerge, 2f),
            "the mission step did not follow Merge7");
        afterStep?.Invoke(Tut.MissionAfterMerge);
        // The player taps the overlay away.
        h.player.CompleteTutorial(Tut.MissionAfterMerge);
        EventsManager.RaiseOnShowTutorial(Tut.MissionAfterMerge, true);
    }

    private static void AssertShown(LevelHarness h, Tut step) =>
        Assert.True(h.Controller.m_hasActiveTutorial && h.Controller.m_activeTutorialType == step,
            $"expected {step} shown, active {h.Controller.m_activeTutorialType}:\n{h.Describe()}");
}
