/*
 * Checks which tutorial step comes up when play starts on that step's level, and which controller
 * callbacks finish it. LevelOf reads the level from the configuration table and OnLevelOf puts a
 * player there; the tests then start play and call OnMergeCompleted, OnBirdRemoved or
 * OnBlockerRemoved directly, so no real drag is needed. The starting board is the same throughout,
 * so the player's level and not the tiles selects the step. A TutorialLog opened before StartLevel
 * records the first step, one opened after it only what the callbacks cause.
 */
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Localisation;
using Numbloom.Tests.Level.Controller;
using static Numbloom.Tests.Level.Controller.LevelHarness;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;
using Tut = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Level.Tutorials;

/// <summary>The steps a tutorial level raises at play start and finishes on merges and removals.</summary>
public sealed class TutorialLevelTests
{
    /// <summary>
    /// Twelve different values, so no two tiles of the starting board can merge and disturb the
    /// event log.
    /// </summary>
    private static readonly int[] s_quiet = [4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15];

    /// <summary>
    /// This harness lives only while the table is read and is disposed before the caller builds its
    /// own.
    /// </summary>
    private static int LevelOf(Tut t)
    {
        using var h = new LevelHarness(FixedLevel(s_quiet, missions: Tiles(20, 1)));
        return TutorialConfigManager.Instance!.GetLevelForTutorial(t);
    }

    /// <summary>A new player standing on <paramref name="t"/>'s level, the other tutorials of earlier levels done.</summary>
    private static LevelHarness OnLevelOf(Tut t, bool playedBefore = false)
    {
        var level = LevelOf(t);
        // Stops here with a clear message when the table has no level for the step, instead of
        // failing later on an unrelated level.
        Assert.True(level > 0, $"{t} has no level in the table");
        // The caller owns the returned harness and has to dispose it.
        var h = new LevelHarness(FixedLevel(s_quiet, missions: Tiles(20, 1)), playerLevel: level, tutorialsDone: playedBefore);
        return h;
    }

    [Theory]
    [InlineData(Tut.Blocker)]
    [InlineData(Tut.Daisy)]
    [InlineData(Tut.Icicle)]
    [InlineData(Tut.Twine)]
    [InlineData(Tut.Jug1)]
    [InlineData(Tut.Bird1)]
    [InlineData(Tut.Biscuit1)]
    [InlineData(Tut.Cloud)]
    [InlineData(Tut.Bonus1)]
    [InlineData(Tut.Web)]
    [InlineData(Tut.Chain)]
    [InlineData(Tut.Snow)]
    [InlineData(Tut.Cookie1)]
    public void Play_start_on_a_tutorial_level_shows_its_first_step_even_on_a_replay(Tut first)
    {
        foreach (var replay in new[] { false, true })
        {
            using var h = OnLevelOf(first, playedBefore: replay);
            using var log = new TutorialLog();
            h.StartLevel();
            Assert.Equal([first], log.Shown);
            Assert.Equal(first, h.Controller.m_activeTutorialType);
            Assert.True(h.Controller.IsPaused());
            // The replay begins with the tutorials done, so an incomplete step here means that the
            // start took its mark back.
            Assert.False(h.player.IsTutorialComplete(first));
        }
    }

    [Theory]
    [InlineData(Tut.BoosterLine, BoosterType.HorizontalLine)]
    [InlineData(Tut.BoosterBomb, BoosterType.Bomb)]
    [InlineData(Tut.BoosterHammer, BoosterType.Hammer)]
    public void A_booster_tutorial_makes_its_booster_free_and_plays_once(Tut tutorial, BoosterType booster)
    {
        // The block disposes the first harness and its log before the second pair is made, so the
        // two worlds never listen to the static events together.
        using (var h = OnLevelOf(tutorial))
        {
            using var log = new TutorialLog();
            h.StartLevel();
            Assert.Equal([tutorial], log.Shown);
            // Read before the merge, so the free booster comes from the start of play and not from
            // finishing the step.
            Assert.Equal(1, h.Profile.UnlimitedBoosters[booster]);

            // Its merge finishes it.
            h.Controller.OnMergeCompleted(AnyCube(h), 5, true, false);
            Assert.True(h.player.IsTutorialComplete(tutorial));
            Assert.False(h.Controller.m_hasActiveTutorial);
        }
        // Unlike the steps in the test above, a booster lesson that is already done is not shown
        // again on a replay.
        using (var again = OnLevelOf(tutorial, playedBefore: true))
        {
            using var log = new TutorialLog();
            again.StartLevel();
            Assert.Empty(log.Shown);
        }
    }

    [Fact]
    public void On_the_snow_level_the_first_merge_finishes_snow_and_shows_ice_and_the_next_finishes_ice()
    {
        using var h = OnLevelOf(Tut.Snow);
        h.StartLevel();
        using var log = new TutorialLog();
        var c = h.Controller;

        c.OnMergeCompleted(AnyCube(h), 5, true, false);
        // One merge raises both events, in this order. Ice comes from the handling of the merge: a
        // completion of Snow raised by itself has no follow-up, as FollowUpTests checks.
        Assert.Equal([(Tut.Snow, true), (Tut.Ice, false)], log.events);
        Assert.Equal(Tut.Ice, c.m_activeTutorialType);

        c.OnMergeCompleted(AnyCube(h), 5, true, false);
        Assert.Equal((Tut.Ice, true), log.events[^1]);
        Assert.True(h.player.IsTutorialComplete(Tut.Ice));
        Assert.False(c.m_hasActiveTutorial);
    }

    [Fact]
    public void On_the_bird_level_a_merge_finishes_the_first_step_and_a_removed_bird_the_second()
    {
        using var h = OnLevelOf(Tut.Bird1);
        h.StartLevel();
        using var log = new TutorialLog();
        var c = h.Controller;
        // The bird is never placed on the board; it only serves as the callback's argument.
        var bird = new GameObject("Bird").AddComponent<Bird>();

        // A bird removed before the merge step is done finishes only the second step.
        c.OnBirdRemoved(bird);
        Assert.Equal([(Tut.Bird2, true)], log.events);
        Assert.False(h.player.IsTutorialComplete(Tut.Bird1));

        c.OnMergeCompleted(AnyCube(h), 5, true, false);
        // Bird2 is shown after Bird1 even though the early bird already completed it, so its
        // completion stands before its showing in the log.
        Assert.Equal([(Tut.Bird2, true), (Tut.Bird1, true), (Tut.Bird2, false)], log.events);
        // The profile's second step was done by the early bird, so further birds change nothing.
        c.OnBirdRemoved(bird);
        Assert.Equal(3, log.events.Count);
    }

    [Fact]
    public void On_the_blocker_level_each_popped_bubble_finishes_the_next_step_of_three()
    {
        using var h = OnLevelOf(Tut.Blocker);
        h.StartLevel();
        using var log = new TutorialLog();
        var c = h.Controller;
        var cube = AnyCube(h);

        // The first call finishes Blocker and shows Blocker2, the second does the same for
        // Blocker2 and Blocker3, the third finishes Blocker3, and the fourth finds nothing left to
        // finish. That makes five events from four calls.
        for (var i = 0; i < 4; i++) c.OnBlockerRemoved(cube, true);

        Assert.Equal(
            [(Tut.Blocker, true), (Tut.Blocker2, false), (Tut.Blocker2, true), (Tut.Blocker3, false), (Tut.Blocker3, true)],
            log.events);
        Assert.False(c.m_hasActiveTutorial);
    }

    [Fact]
    public void Off_its_level_a_merge_finishes_no_step()
    {
        // One level past Snow's with the tutorials still open, so it is the level and not a
        // completed mark that keeps the merge from finishing Snow.
        using var h = new LevelHarness(FixedLevel(s_quiet, missions: Tiles(20, 1)), playerLevel: LevelOf(Tut.Snow) + 1, tutorialsDone: false);
        h.StartLevel();
        using var log = new TutorialLog();
        h.Controller.OnMergeCompleted(AnyCube(h), 5, true, false);
        Assert.Empty(log.events);
    }

    /// <summary>
    /// Any cube will do, since the tests look at the steps and not at the tile; First throws if the
    /// board holds none.
    /// </summary>
    private static Cube AnyCube(LevelHarness h) => h.Board.m_entities.OfType<Cube>().First();
}
