/*
 * Exercises SoundManager through SoundRig, whose frames last 0.1 s and whose clips have known
 * lengths, so that counts, positions and volumes can be worked out by hand. Beep lasts 5 frames,
 * TickingTimer 10 and each music track 40; full music volume is 0.3. Tests call the manager
 * directly, or post calls into the next frame when the mix must be exact from that frame on, then
 * step the host and read the sources or the recorded layers. Effects share one source as
 * overlapping one-shots, while music uses a main source and a second one for the track that is
 * fading out.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Sound;

namespace Numbloom.Tests.Core.Sound;

public class SoundManagerTests
{
    [Fact]
    public void A_sound_by_name_plays_once_on_the_effects_source_and_plays_overlap()
    {
        using var rig = new SoundRig();
        rig.Sound.Play("Beep");
        // The second Beep starts at 0.2 s, so the two end at 0.5 s and 0.7 s. The steps below land
        // on those two moments.
        rig.Host.Step(2);
        rig.Sound.Play("Beep");
        Assert.Equal(2, rig.Effects.oneShotCount);
        // Each ends after its own 0.5 s.
        rig.Host.Step(3);
        Assert.Equal(1, rig.Effects.oneShotCount);
        rig.Host.Step(2);
        Assert.Equal(0, rig.Effects.oneShotCount);
        Assert.Equal(["Beep", "Beep"], rig.Sound.played);
    }

    [Fact]
    public void The_record_of_played_names_keeps_the_latest_and_stays_bounded()
    {
        using var rig = new SoundRig();
        // Half of these calls name a real clip, so even those alone would pass the limit one and a
        // half times over.
        for (var i = 0; i < SoundManager.PlayedKept * 3; i++) rig.Sound.Play(i % 2 == 0 ? "Beep" : "Nope");
        rig.Sound.Play("Beep");
        // The lower bound leaves the manager free to drop old names in a batch, as long as at
        // least half of the limit remains.
        Assert.InRange(rig.Sound.played.Count, SoundManager.PlayedKept / 2, SoundManager.PlayedKept);
        Assert.Equal("Beep", rig.Sound.played[^1]);
    }

    /// <summary>
    /// Each row pairs a label with one way of asking for a missing clip. PlayMusic appears with and
    /// without a fade because both paths must reject the name.
    /// </summary>
    public static TheoryData<string, Action<SoundManager>> UnknownNameCalls => new()
    {
        { "Play", s => s.Play("Nope") },
        { "PlayIfNotPlaying", s => s.PlayIfNotPlaying("Nope") },
        { "PlayLooping", s => s.PlayLooping("Nope") },
        { "PlayMusic", s => s.PlayMusic("Nope", true, true, 0.5f) },
        { "PlayMusic without fade", s => s.PlayMusic("Nope", true, false, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(UnknownNameCalls))]
    public void A_name_that_is_not_a_clip_logs_an_error_once_and_plays_nothing(string operation, Action<SoundManager> call)
    {
        using var rig = new SoundRig();
        call(rig.Sound);
        // The repeat proves that the error is logged once per name and not once per call. A game
        // that asks for a missing clip every frame would otherwise flood the log.
        call(rig.Sound);
        rig.Host.Step(3);
        Assert.Equal(0, rig.Effects.oneShotCount);
        Assert.False(rig.Sound.IsMusicPlaying());
        Assert.Equal(1, rig.Host.LogLines.Count("'Nope'"));
        Assert.True(rig.Host.LogLines.Contains("'Nope'", LogLevel.Error), operation);
        // The manager still works afterwards.
        rig.Sound.Play("Beep");
        Assert.Equal(1, rig.Effects.oneShotCount);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_profile_switches_mute_effects_and_music_separately(bool sound, bool music)
    {
        using var rig = new SoundRig();
        rig.Profile.SoundEnabled = sound;
        rig.Profile.MusicEnabled = music;
        rig.Sound.Play("Beep");
        // Not held back by the plain Play before it, because that call does not count towards this
        // method's own limit. With the looping call this makes three one-shots.
        rig.Sound.PlayIfNotPlaying("Beep");
        rig.Sound.PlayLooping("TickingTimer");
        rig.Sound.PlayMusic("LobbyMusic", true, false, 0f);
        rig.Host.Step();
        Assert.Equal(sound ? 3 : 0, rig.Effects.oneShotCount);
        Assert.Equal(music, rig.Sound.IsMusicPlaying());
        // A muted repeating sound starts no chain, so nothing comes later either.
        rig.Host.StepSeconds(1.05f);
        Assert.Equal(sound ? 1 : 0, rig.Effects.oneShotCount);
    }

    [Fact]
    public void Turning_sound_off_keeps_what_plays_and_a_running_repeat_goes_on()
    {
        using var rig = new SoundRig();
        // Posted as one action so that the switches go off in the same frame, after both sounds
        // have started.
        rig.InNextFrame(() =>
        {
            rig.Sound.PlayLooping("TickingTimer");
            rig.Sound.PlayMusic("LobbyMusic", true, false, 0f);
            rig.Profile.SoundEnabled = false;
            rig.Profile.MusicEnabled = false;
        });
        // At 2.5 s the 1 s clip is in its third pass, so two passes began after the switch went
        // off. The switch is therefore looked at when a repeat starts and not at each pass.
        rig.Host.Step(25);
        Assert.Equal(1, rig.Effects.oneShotCount);
        Assert.True(rig.Sound.IsMusicPlaying());
        // A new effect does obey the switch, so the count stays at the one running repeat.
        rig.Sound.Play("Beep");
        Assert.Equal(1, rig.Effects.oneShotCount);
    }

    [Fact]
    public void PlayIfNotPlaying_plays_once_within_the_clip_length_and_again_after_it()
    {
        using var rig = new SoundRig();
        rig.Sound.PlayIfNotPlaying("Beep");
        // At 0.2 s the 0.5 s Beep is still sounding, so the next call is refused.
        rig.Host.Step(2);
        rig.Sound.PlayIfNotPlaying("Beep");
        Assert.Equal(1, rig.Effects.oneShotCount);
        // Plain plays are not held back by it.
        rig.Sound.Play("Beep");
        Assert.Equal(2, rig.Effects.oneShotCount);
        // Now at 0.5 s the first Beep has ended and the plain one from 0.2 s still sounds. The
        // call below is accepted and brings the count back to 2; a refusal would leave 1.
        rig.Host.Step(3);
        rig.Sound.PlayIfNotPlaying("Beep");
        Assert.Equal(2, rig.Effects.oneShotCount);
    }

    [Fact]
    public void A_repeating_sound_is_heard_without_a_gap_and_ends_after_the_pass_in_which_it_was_stopped()
    {
        using var rig = new SoundRig();
        // The second request for a name that already repeats must join the running chain. Two
        // chains would show as 2 heard layers in the recording.
        rig.InNextFrame(() =>
        {
            rig.Sound.PlayLooping("TickingTimer");
            rig.Sound.PlayLooping("TickingTimer");
        });
        var seen = rig.Record(35);
        // One chain: the clip is heard exactly once at every moment, never doubled, never missing.
        Assert.All(seen, s => Assert.Equal(1, s.heard));

        // 35 frames in, the fourth pass has run 0.5 s of its 1 s.
        rig.InNextFrame(() => rig.Sound.StopLoopingSound("TickingTimer"));
        var after = rig.Record(10);
        // The stop takes effect at the end of a pass: the remaining 5 frames of the fourth pass
        // are heard, then silence.
        Assert.Equal([1, 1, 1, 1, 1, 0, 0, 0, 0, 0], after.Select(s => s.heard));
        rig.Host.StepSeconds(2f);
        Assert.Equal(0, rig.Effects.oneShotCount);
        // The chain's coroutine must finish too, or every stopped repeat would leave one behind in
        // the world.
        Assert.Equal(0, rig.Host.World.Coroutines.Count);
    }

    [Fact]
    public void Stopping_then_restarting_within_one_pass_keeps_one_chain_without_a_gap()
    {
        using var rig = new SoundRig();
        rig.InNextFrame(() => rig.Sound.PlayLooping("TickingTimer"));
        rig.Host.Step(4);
        // Start, stop and restart fall in frames 1, 5 and 7, all inside the first 10-frame pass.
        // The restart has to withdraw the pending stop without opening a second chain: 0 layers
        // would mean a gap, 2 a doubled sound.
        rig.InNextFrame(() => rig.Sound.StopLoopingSound("TickingTimer"));
        rig.Host.Step(2);
        rig.InNextFrame(() => rig.Sound.PlayLooping("TickingTimer"));
        var seen = rig.Record(30);
        Assert.All(seen, s => Assert.Equal(1, s.heard));
    }

    [Fact]
    public void Stopping_a_sound_that_does_not_repeat_does_nothing()
    {
        using var rig = new SoundRig();
        rig.InNextFrame(() =>
        {
            rig.Sound.Play("Beep");
            // Beep was started by Play, so it must run its full length in spite of this call.
            rig.Sound.StopLoopingSound("Beep");
            // Asked before the repeat exists. It must leave no pending stop behind that would end
            // the repeat started on the next line.
            rig.Sound.Stop("TickingTimer");
            rig.Sound.PlayLooping("TickingTimer");
        });
        var seen = rig.Record(25);
        // Beep and the ticking clip overlap for 5 frames, after which the repeat alone is heard.
        Assert.All(seen.Take(5), s => Assert.Equal(2, s.heard));
        Assert.All(seen.Skip(5), s => Assert.Equal(1, s.heard));
    }

    [Fact]
    public void Music_without_a_cross_fade_starts_at_once_with_its_loop_flag()
    {
        using var rig = new SoundRig();
        // The 0.5 s duration has no effect when the fade flag is false: the volume is at its full
        // 0.3 straight after the call.
        rig.Sound.PlayMusic("LobbyMusic", false, false, 0.5f);
        Assert.True(rig.Sound.IsMusicPlaying());
        Assert.Equal("LobbyMusic", rig.Music.clip!.name);
        Assert.False(rig.Music.loop);
        Assert.Equal(0.3f, rig.Music.volume, 5);
        // Just past the 4 s length, so a track that does not loop has ended. The 8.05 s further
        // down covers two whole passes of the looping one.
        rig.Host.StepSeconds(4.05f);
        Assert.False(rig.Sound.IsMusicPlaying());
        rig.Sound.PlayMusic("LevelMusic", true, false, 0.5f);
        rig.Host.StepSeconds(8.05f);
        Assert.True(rig.Sound.IsMusicPlaying());
    }

    [Fact]
    public void With_music_off_no_track_starts()
    {
        using var rig = new SoundRig();
        rig.Profile.MusicEnabled = false;
        rig.Sound.PlayMusic("LobbyMusic", true, true, 0.5f);
        rig.Host.Step(10);
        Assert.False(rig.Sound.IsMusicPlaying());
        Assert.False(rig.CrossFade.isPlaying);
    }

    [Fact]
    public void A_cross_fade_from_silence_rises_to_full_volume_over_its_duration()
    {
        using var rig = new SoundRig();
        rig.Sound.PlayMusic("LobbyMusic", true, true, 0.5f);
        // The source starts at zero before any frame runs, so the track is not heard at full
        // volume for a moment.
        Assert.Equal(0f, rig.Music.volume);
        var seen = rig.Record(6);
        // The rise is linear: 0.3 over 5 frames is 0.06 a frame. The sixth value shows that it
        // stops at 0.3 and does not overshoot.
        Assert.Equal([0.06f, 0.12f, 0.18f, 0.24f, 0.3f, 0.3f], seen.Select(s => MathF.Round(s.music, 4)));
        Assert.True(rig.Music.loop);
        // Nothing was playing before, so there is no old track to hand to the second source.
        Assert.False(rig.CrossFade.isPlaying);
    }

    [Fact]
    public void A_cross_fade_plays_both_tracks_and_hands_the_old_one_over_at_its_position()
    {
        using var rig = new SoundRig();
        rig.Sound.PlayMusic("LobbyMusic", true, false, 0f);
        rig.Host.StepSeconds(1.3f);
        // Read before the switch, to be compared with the position at which the other source takes
        // the track over.
        var position = rig.Music.time;
        Assert.InRange(position, 1.25f, 1.35f);

        rig.Sound.PlayMusic("LevelMusic", true, true, 0.5f);
        // The roles are fixed: the new track takes the main source from its beginning, and the old
        // one moves to the cross-fade source with its clip and position.
        Assert.Equal("LevelMusic", rig.Music.clip!.name);
        Assert.Equal(0f, rig.Music.time);
        Assert.Equal("LobbyMusic", rig.CrossFade.clip!.name);
        Assert.Equal(position, rig.CrossFade.time, 3);
        Assert.True(rig.CrossFade.isPlaying);

        var seen = rig.Record(5);
        Assert.Equal([0.06f, 0.12f, 0.18f, 0.24f, 0.3f], seen.Select(s => MathF.Round(s.music, 4)));
        // Mirror image of the rise above, so the two volumes add up to 0.3 in each recorded frame.
        Assert.Equal([0.24f, 0.18f, 0.12f, 0.06f, 0f], seen.Select(s => MathF.Round(s.crossFade, 4)));
        Assert.False(rig.CrossFade.isPlaying);
        Assert.True(rig.Sound.IsMusicPlaying());
        Assert.Equal(0.5f, rig.Music.time, 3);
    }

    [Fact]
    public void Crossing_back_resumes_the_first_track_on_the_fading_source_where_it_had_got_to()
    {
        using var rig = new SoundRig();
        rig.Sound.PlayMusic("LobbyMusic", true, true, 0.5f);
        rig.Host.StepSeconds(2.0f);
        rig.Sound.PlayMusic("LevelMusic", true, true, 0.5f);
        // Two of the five fade frames have run, so the level track stands at 0.2 s and at volume 2
        // × 0.06 = 0.12. The ranges below follow from that.
        rig.Host.StepSeconds(0.2f);
        // Mid-fade the old track is still moving on from where it was left.
        Assert.Equal("LobbyMusic", rig.CrossFade.clip!.name);
        Assert.InRange(rig.CrossFade.time, 2.15f, 2.25f);
        rig.Sound.PlayMusic("LobbyMusic", true, true, 0.5f);
        Assert.Equal("LevelMusic", rig.CrossFade.clip!.name);
        Assert.InRange(rig.CrossFade.time, 0.15f, 0.25f);
        // It takes over from the volume the interrupted fade had reached, then falls to silence.
        Assert.InRange(rig.CrossFade.volume, 0.11f, 0.13f);
        // Slightly longer than the 0.5 s fade, so the second fade has finished when the sources
        // are read.
        rig.Host.StepSeconds(0.55f);
        Assert.False(rig.CrossFade.isPlaying);
        Assert.Equal(0.3f, rig.Music.volume, 5);
        Assert.Equal("LobbyMusic", rig.Music.clip!.name);
    }

    [Fact]
    public void A_fading_stop_cancels_a_running_fade_in_and_everything_settles()
    {
        using var rig = new SoundRig();
        rig.Sound.PlayMusic("LobbyMusic", true, true, 1.0f);
        rig.Host.Step(3);
        // Three frames of a 1 s fade: 3 × 0.03 = 0.09.
        Assert.Equal(0.09f, rig.Music.volume, 4);

        rig.Sound.StopMusic(true, 0.5f);
        var seen = rig.Record(6);
        // Down from where the fade-in had got to; the fade-in no longer pushes it up.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second.music <= p.First.music));
        Assert.Equal(0f, rig.Music.volume);
        Assert.False(rig.Sound.IsMusicPlaying());
        // Runs past the point where the cancelled 1 s fade-in would have ended, to show that it
        // does not bring the volume back.
        rig.Host.StepSeconds(2f);
        Assert.Equal(0f, rig.Music.volume);
        Assert.Equal(0, rig.Host.World.Coroutines.Count);
    }

    [Fact]
    public void A_new_track_during_a_fading_stop_is_not_stopped_by_the_old_fade()
    {
        using var rig = new SoundRig();
        rig.Sound.PlayMusic("LobbyMusic", true, false, 0f);
        rig.Sound.StopMusic(true, 1.5f);
        // The 1.5 s fade takes 15 frames of 0.02 each, so after 5 of them the volume is 0.3 − 0.1
        // = 0.2.
        rig.Host.Step(5);
        var left = rig.Music.volume;
        Assert.InRange(left, 0.19f, 0.21f);

        rig.Sound.PlayMusic("LevelMusic", true, true, 0.5f);
        // The old track goes on from the volume the stop had reached. Starting its fade at full
        // volume again would be heard as a jump.
        Assert.Equal(left, rig.CrossFade.volume, 4);
        // Well beyond the end of the 1.5 s stop. Were that fade still alive, it would stop the
        // main source, which now holds the new track.
        rig.Host.StepSeconds(3f);
        Assert.True(rig.Sound.IsMusicPlaying());
        Assert.Equal("LevelMusic", rig.Music.clip!.name);
        Assert.Equal(0.3f, rig.Music.volume, 5);
        Assert.False(rig.CrossFade.isPlaying);
    }

    [Fact]
    public void A_track_started_without_a_fade_after_a_fading_stop_is_heard()
    {
        using var rig = new SoundRig();
        rig.Sound.PlayMusic("LobbyMusic", true, false, 0f);
        rig.Sound.StopMusic(true, 0.5f);
        // The finished stop leaves the music source at volume 0, so a start without a fade has to
        // set the volume again or the track would play unheard.
        rig.Host.StepSeconds(1f);
        Assert.False(rig.Sound.IsMusicPlaying());
        rig.Sound.PlayMusic("LevelMusic", true, false, 0f);
        rig.Host.Step(3);
        Assert.True(rig.Sound.IsMusicPlaying());
        Assert.Equal(0.3f, rig.Music.volume, 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StopMusic_stops_with_or_without_a_fade_and_does_nothing_when_no_track_plays(bool fade)
    {
        using var rig = new SoundRig();
        rig.Sound.StopMusic(fade, 0.5f);
        Assert.False(rig.Sound.IsMusicPlaying());
        rig.Sound.PlayMusic("LobbyMusic", true, false, 0f);
        rig.Sound.StopMusic(fade, 0.5f);
        // Right after the call a fading stop is still sounding and an immediate one is not, so the
        // expected value equals the flag.
        Assert.Equal(fade, rig.Sound.IsMusicPlaying());
        rig.Host.Step(6);
        Assert.False(rig.Sound.IsMusicPlaying());
    }

    [Fact]
    public void A_paused_game_still_lets_fades_and_repeats_run()
    {
        using var rig = new SoundRig();
        // With the time scale at 0, scaled time stands still. Fades and the repeat limit must
        // therefore run on unscaled time.
        Time.timeScale = 0f;
        rig.Sound.PlayMusic("LobbyMusic", true, true, 0.5f);
        rig.Sound.PlayIfNotPlaying("Beep");
        rig.Host.Step(6);
        Assert.Equal(0.3f, rig.Music.volume, 5);
        rig.Sound.PlayIfNotPlaying("Beep");
        // After 6 frames the first Beep is over, so this one-shot is the second. A limit measured
        // in scaled time would have refused it and left 0.
        Assert.Equal(1, rig.Effects.oneShotCount);
    }

    [Fact]
    public void Without_a_player_profile_sounds_play()
    {
        // Built by hand because SoundRig always adds a PlayerManager. With no profile to read,
        // both sound and music count as switched on.
        using var host = new HeadlessHost(frameSeconds: SoundRig.Frame);
        var go = new GameObject("SoundManager");
        go.SetActive(false);
        var sound = go.AddComponent<SoundManager>();
        // Assigned while the object is inactive, so the table is in place before activation.
        sound.m_audioClipsDef = SoundRig.DefaultClips();
        go.SetActive(true);
        Assert.Same(sound, SoundManager.Instance);
        sound.Play("Beep");
        sound.PlayMusic("LobbyMusic", true, false, 0f);
        Assert.Equal(1, sound.m_sound!.oneShotCount);
        Assert.True(sound.IsMusicPlaying());
    }
}
