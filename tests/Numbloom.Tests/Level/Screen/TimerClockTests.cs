/*
 * Checks how the in-level screen dresses its timer clock and its difficulty-dependent images. Each
 * test builds its own GameScreenFixture, starts play, and only then puts its own GameLevel on the
 * screen, so the values under test are in place when the update method runs. The clock tests read
 * back the skeleton's animation name and frozen flag, the skin test reads sprite names and the
 * error log.
 */
using Numbloom.Engine;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Screen;

namespace Numbloom.Tests.Level.Screen;

public class TimerClockTests
{
    /// <summary>
    /// Each row gives state, paused, expected animation and expected freeze. The animation follows
    /// the state alone and the freeze follows the pause alone: Ticking gives the danger animation
    /// both running and held, and Won shares the idle animation with Idle.
    /// </summary>
    [Theory]
    [InlineData(TimerAnimationState.Ticking, false, GameScreen.TimerDangerAnimation, false)]
    [InlineData(TimerAnimationState.Ticking, true, GameScreen.TimerDangerAnimation, true)] // a popup holds the clock on its frame
    [InlineData(TimerAnimationState.Idle, false, GameScreen.TimerIdleAnimation, false)]
    [InlineData(TimerAnimationState.TimerChange, true, GameScreen.TimerChangeAnimation, true)]
    [InlineData(TimerAnimationState.Won, true, GameScreen.TimerIdleAnimation, true)]
    public void The_clock_skeleton_plays_or_holds_the_state(TimerAnimationState state, bool paused, string animation, bool held)
    {
        using var f = new GameScreenFixture(lives: 3);
        f.StartAndPlay();
        f.screen.m_gameLevel = new GameLevel { timeEnabled = true };
        // Starts from a running pop, so the second call has something to change. In the
        // TimerChange row the state stays the same and only the pause differs, which must still
        // freeze the clock.
        f.screen.UpdateTimerAnimation(false, TimerAnimationState.TimerChange);
        f.screen.UpdateTimerAnimation(paused, state);
        var clock = f.screen.m_timerAnimation!;
        Assert.Equal(animation, clock.GetCurrentAnimationName());
        Assert.Equal(held, clock.IsFrozen());
        Assert.False(f.Host.LogLines.Contains("", LogLevel.Error));
    }

    [Fact]
    public void A_rising_row_pops_the_clock_and_its_end_returns_it_to_rest()
    {
        using var f = new GameScreenFixture(lives: 3);
        f.StartAndPlay();
        f.screen.m_gameLevel = new GameLevel { timeEnabled = true };
        f.screen.m_timerParent!.SetActive(true); // shown on a timed level
        f.screen.UpdateTimerAnimation(false, TimerAnimationState.TimerChange);
        Assert.Equal(GameScreen.TimerChangeAnimation, f.screen.m_timerAnimation!.GetCurrentAnimationName());
        // Still popping after 0.2 s, which shows that the return to Idle awaited below takes time
        // and is not immediate.
        f.Host.StepSeconds(0.2f);
        Assert.Equal(TimerAnimationState.TimerChange, f.screen.m_timerAnimationCurrentAnimation);
        // The controller here reports no danger, so the clock rests when the pop completes.
        Assert.True(f.Host.StepUntil(() => f.screen.m_timerAnimationCurrentAnimation == TimerAnimationState.Idle, 1f));
        Assert.Equal(GameScreen.TimerIdleAnimation, f.screen.m_timerAnimation.GetCurrentAnimationName());
        Assert.False(f.screen.m_timerAnimation.IsFrozen());
    }
}

public class DifficultySkinTests
{
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "_hard")]
    [InlineData(2, "_veryhard")]
    [InlineData(7, "")] // no such skin: the normal one, with an error
    public void The_bar_panels_and_avatar_wear_the_level_difficulty(int difficulty, string suffix)
    {
        using var f = new GameScreenFixture(lives: 3);
        f.StartAndPlay();
        var s = f.screen;
        s.m_gameLevel = new GameLevel { difficulty = difficulty };
        s.UpdateDifficultySkin();
        // Names and images are paired by position, so a new image needs its base name at the same
        // index in the other array. With difficulty 1 the first pair expects "panel_hard" on
        // m_missionAppearImage.
        Assert.Equal(
            new[] { "panel", "hud_top_bar", "hud_avatar_back", "hud_avatar_front", "panel_header", "timer_bar_back" }.Select(n => n + suffix),
            new[] { s.m_missionAppearImage, s.m_topPanelDeepeningImage, s.m_avatarBackgroundImage, s.m_avatarForegroundImage,
                    s.m_levelCompleteBackgroundImage, s.m_timeBackgroundImage }.Select(i => i!.sprite));
        // Checks both ways: 0, 1 and 2 must log no error about the difficulty, and 7 must log one.
        Assert.Equal(difficulty > 2, f.Host.LogLines.Contains("difficulty", LogLevel.Error));
    }
}
