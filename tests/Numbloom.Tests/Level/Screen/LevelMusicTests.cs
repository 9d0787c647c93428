/*
 * Checks when the level's music and the ticking of its clock play and when they stop. Each test
 * plays a fixture through the opening, ends the level, presses a button or changes the timer
 * state, and reads the result from the shared SoundManager. Stopping music takes a fade, so the
 * tests step time before they expect silence, while the ticking's loop flag is read straight after
 * the change.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Screen;

namespace Numbloom.Tests.Level.Screen;

public class LevelMusicTests
{
    /// <summary>
    /// Looked up at each use, so it gives the manager in place at that moment and not one kept from
    /// an earlier fixture.
    /// </summary>
    private static SoundManager Sound => SoundManager.Instance!;

    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    [InlineData("left")] // the pause popup closed with no answer ends the level at once
    public void The_level_track_loops_on_the_music_source_and_stops_at_each_ending(string ending)
    {
        using var f = new GameScreenFixture(lives: 3);
        f.StartAndPlay();
        var music = Sound.m_music!;
        Assert.True(music.isPlaying);
        Assert.Equal(GameScreen.LevelMusic, music.clip!.name);
        Assert.True(music.loop);
        // Music is no effect: nothing of it went through the effects source.
        Assert.DoesNotContain(GameScreen.LevelMusic, Sound.played);
        f.Host.StepSeconds(1f);
        // Compared to three decimals after a second of play, to show that the track starts the
        // fade below from its full volume.
        Assert.Equal(Sound.m_musicVolume, music.volume, 3);

        switch (ending)
        {
            case "won": f.screen.Won(); break;
            case "lost": f.screen.Death(); break;
            case "left":
                f.screen.ClickHandler("Exit");
                f.Held(SettingsPopupInGame.PopupName);
                f.screen.OnSettingsClosed(null);
                Assert.Equal(GameScreen.State.TransitionFromGame, f.screen.state);
                break;
        }
        // A 0.5 s fade, then silence.
        f.Host.StepSeconds(0.25f);
        // At 0.25 s the fade is half done, so the volume must lie strictly between silence and
        // full; an abrupt cut or a late start fails. The next step brings the total to 0.65 s,
        // past the end of the fade.
        Assert.True(music.isPlaying);
        Assert.InRange(music.volume, 0.01f, Sound.m_musicVolume - 0.01f);
        f.Host.StepSeconds(0.4f);
        Assert.False(Sound.IsMusicPlaying());
        Assert.False(f.Host.LogLines.Contains("", LogLevel.Error));
    }

    /// <summary>
    /// The last two rows differ only in the music switch, and the first and third only in the sound
    /// switch, so each switch is judged alone. The second argument is inverted before it reaches
    /// SoundEnabled.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)] // the music switch silences it
    [InlineData(true, true, true)] // the sound switch does not
    public void The_music_switch_decides_the_track_and_the_sound_switch_does_not(bool musicOn, bool soundOff, bool plays)
    {
        using var f = new GameScreenFixture(lives: 3);
        f.profile.Profile.MusicEnabled = musicOn;
        f.profile.Profile.SoundEnabled = !soundOff;
        f.StartAndPlay();
        Assert.Equal(plays, Sound.IsMusicPlaying());
    }

    [Fact]
    public void Switching_music_off_in_the_pause_popup_stops_the_track_and_on_starts_it_again()
    {
        using var f = new GameScreenFixture(lives: 3);
        f.StartAndPlay();
        f.screen.ClickHandler("Exit");
        var popup = f.Held(SettingsPopupInGame.PopupName);
        popup.ClickHandler("MusicButton");
        // Outlasts the 0.5 s fade. Switching on again needs only a single step.
        f.Host.StepSeconds(0.6f);
        Assert.False(Sound.IsMusicPlaying());
        popup.ClickHandler("MusicButton");
        f.Host.Step();
        Assert.True(Sound.IsMusicPlaying());
        Assert.Equal(GameScreen.LevelMusic, Sound.m_music!.clip!.name);
    }

    [Fact]
    public void A_retry_starts_the_track_again()
    {
        using var f = new GameScreenFixture(lives: 3);
        f.StartAndPlay();
        f.screen.Death();
        f.Held(Numbloom.Game.Lobby.Popups.LostPopup.PopupName);
        f.Host.StepSeconds(0.6f);
        // Silence is confirmed first, so the playing track seen after the retry must be a new
        // start.
        Assert.False(Sound.IsMusicPlaying());
        f.Answer("RetryButton");
        Assert.True(Sound.IsMusicPlaying());
        Assert.True(Sound.m_music!.loop);
    }

    [Fact]
    public void The_ticking_loops_while_the_clock_runs_low_and_stops_when_refilled_or_the_level_ends()
    {
        using var f = new GameScreenFixture(lives: 3);
        f.StartAndPlay();
        f.screen.m_gameLevel = new GameLevel { timeEnabled = true };
        f.screen.UpdateTimerAnimation(false, TimerAnimationState.Ticking);
        Assert.True(Sound.IsLooping("TickingTimer"));
        var clip = Numbloom.Engine.AudioSystem.For(f.Host.World).GetClip("TickingTimer")!;
        // Two and a half clip lengths end inside the third pass. The sound must still count as
        // looping, yet be logged as played only once.
        f.Host.StepSeconds(clip.length * 2.5f);
        Assert.True(Sound.played.Count(n => n == "TickingTimer") == 1, "one chain of passes, started once");
        Assert.True(Sound.IsLooping("TickingTimer"));

        // Refilled: the clock changes, and the ticking ends after its current pass.
        f.screen.UpdateTimerAnimation(false, TimerAnimationState.TimerChange);
        Assert.False(Sound.IsLooping("TickingTimer"));

        // Starts the ticking again so that winning has a running loop to stop.
        f.screen.UpdateTimerAnimation(false, TimerAnimationState.Ticking);
        Assert.True(Sound.IsLooping("TickingTimer"));
        f.screen.Won();
        Assert.False(Sound.IsLooping("TickingTimer"));
        Assert.False(f.Host.LogLines.Contains("", LogLevel.Error));
    }
}
