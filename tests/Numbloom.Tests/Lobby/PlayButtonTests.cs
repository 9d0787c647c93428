/*
 * Checks the lobby's play button: its skin, number and note, the count-up after a win, and what
 * pressing it leads to. Each test builds a LobbyRun from a new profile, in some cases puts a
 * hand-made level on the page, then calls UpdatePlayButtonState or OnPlay, or clicks the button,
 * and reads the page's fields. PlayerManager, SoundManager and GameMgr are reached through static
 * instances, so the run is created before they are touched.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.Lobby;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Lobby;

public class PlayButtonTests
{
    /// <summary>
    /// Both kinds of level share the same Cube mission, so the extra Bonus mission is the one thing
    /// that sets a bonus level apart.
    /// </summary>
    private static GameLevel Level(int index, int difficulty, bool bonus) => new()
    {
        level = index,
        difficulty = difficulty,
        missions = bonus
            ? [new GameLevelMission(GameLevelMission.MissionType.Cube, 2, 10), new GameLevelMission(GameLevelMission.MissionType.Bonus, 0, 1)]
            : [new GameLevelMission(GameLevelMission.MissionType.Cube, 2, 10)],
    };

    /// <summary>
    /// An exhausted list wins over everything, then difficulty 1 or 2, then the bonus. Completed
    /// lessons silence the difficulty notes but leave the skin: (2, true, true, false) keeps Play_3
    /// with no note.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false, "Play_1", null)]
    [InlineData(0, true, false, false, "Play_4", "BONUS_LEVEL")]
    [InlineData(1, false, false, false, "Play_2", "TUTORIAL_MED_DIFFICULTY")]
    [InlineData(1, false, true, false, "Play_2", null)]
    // the difficulty comes before the bonus
    [InlineData(1, true, false, false, "Play_2", "TUTORIAL_MED_DIFFICULTY")]
    [InlineData(2, false, false, false, "Play_3", "TUTORIAL_HARD_DIFFICULTY")]
    [InlineData(2, true, true, false, "Play_3", null)]
    // every level played: whatever the last one was
    [InlineData(2, true, false, true, "Play_1", "COMING_SOON_FULL")]
    [InlineData(0, true, true, true, "Play_1", "COMING_SOON_FULL")]
    public void The_button_wears_the_levels_difficulty_and_says_what_is_new(int difficulty, bool bonus, bool tutorialDone, bool exhausted, string skin, string? note)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 6 });
        var player = PlayerManager.Instance!;
        if (tutorialDone)
        {
            player.CompleteTutorial(TutorialType.LevelDifficultyMedium);
            player.CompleteTutorial(TutorialType.LevelDifficultyHard);
        }
        // An exhausted list answers its last level, whose number is behind the player's.
        l.Main.m_currentLevel = Level(exhausted ? 5 : 6, difficulty, bonus);
        // Hidden first, so an active note afterwards must come from the update below and not from
        // the page's own start.
        l.Main.m_difficultyTutorialParent!.SetActive(false);
        l.Main.UpdatePlayButtonState(false, true, false, false, false);
        Assert.Equal(skin, l.Main.playSkin);
        // The label is the profile's Level plus one. It stays 7 in the exhausted rows too, where
        // the level on the page has index 5.
        Assert.Equal("7", l.Main.m_playButtonLevelText!.text);
        Assert.Equal(note != null, l.Main.m_difficultyTutorialParent.activeSelf);
        if (note != null) Assert.Equal(LobbyMainScreen.Localised(note), l.Main.m_difficultyTutorialText!.text);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void In_the_leaderboard_mode_the_button_has_no_number_and_the_bonus_skin()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 6 });
        l.Profile.GameMode = 1;
        l.Main.UpdatePlayButtonState(false, true, false, false, false);
        // The skin is the same one a bonus level of difficulty 0 gets in the theory above.
        Assert.Equal(("Play_4", ""), (l.Main.playSkin, l.Main.m_playButtonLevelText!.text));
        Assert.True(l.Main.m_playFirstLevelText!.gameObject.activeSelf);
    }

    /// <summary>
    /// The target is Level + 1 = 6. "5" is behind it, so one sound plays and the label ends at 6;
    /// "6" is level with it, so neither the sound count nor the text changes.
    /// </summary>
    [Theory]
    [InlineData("5", true)]
    [InlineData("abc", true)] // unreadable counts as 0
    [InlineData("6", false)]  // already the next level
    public void After_a_win_the_number_counts_up_to_the_next_level_only_when_behind(string shown, bool counts)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 5 });
        var sounds = SoundManager.Instance!.played;
        // The sound may have been played while the lobby started, so only the difference from this
        // count matters.
        var before = sounds.Count(s => s == "NextButtonPlay");
        l.Main.m_playButtonLevelText!.text = shown;
        l.Main.UpdatePlayButtonState(true, false, false, false, false);
        // Checked before any frame is stepped: the sound belongs to the call itself, while the
        // label gets two seconds to change.
        Assert.Equal(counts ? before + 1 : before, sounds.Count(s => s == "NextButtonPlay"));
        l.host.StepSeconds(2f);
        Assert.Equal(counts ? "6" : shown, l.Main.m_playButtonLevelText.text);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void Play_with_no_life_opens_the_lives_popup_and_no_level()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 6, Lives = 0 });
        l.Click(LobbyMainScreen.PlayButton);
        Assert.NotNull(l.Main.m_activePopup);
        Assert.StartsWith("LivesPopup", l.Main.m_activePopup!.gameObject.name);
        // A level start that came late would show up within this second.
        l.host.StepSeconds(1f);
        Assert.Equal((LobbyMainScreen.State.Idle, GameMgr.State.Menu), (l.Main.state, GameMgr.Instance!.state));
    }

    [Theory]
    [InlineData(0, false)]
    // the leaderboard mode has no end of levels
    [InlineData(1, true)]
    public void With_every_level_played_play_starts_nothing_in_the_normal_mode(int mode, bool starts)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 6 });
        // Every start is in the normal mode; the mode is switched in the lobby.
        l.Profile.GameMode = mode;
        l.Main.m_currentLevel = Level(5, 0, false);
        l.Main.OnPlay(true);
        // No frame is stepped after OnPlay, so the page must have chosen its state within the
        // call.
        Assert.Equal(starts ? LobbyMainScreen.State.BeforeLevelStart : LobbyMainScreen.State.Idle, l.Main.state);
    }

    [Fact]
    public void Starting_a_medium_level_completes_its_difficulty_lesson_and_the_note_goes()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 6 });
        l.Main.m_currentLevel = Level(6, 1, false);
        l.Main.UpdatePlayButtonState(false, true, false, false, false);
        // The note has to be up before the start, or its absence at the end would prove nothing.
        Assert.True(l.Main.m_difficultyTutorialParent!.activeSelf);
        l.Main.OnPlay(true);
        Assert.True(l.host.StepUntil(() => l.Main.state == LobbyMainScreen.State.Done, 5f), $"page {l.Main.state}");
        Assert.True(PlayerManager.Instance!.IsTutorialComplete(TutorialType.LevelDifficultyMedium));
        // Only the lesson of the level's own difficulty is completed; the hard one stays open for
        // a later level.
        Assert.False(PlayerManager.Instance.IsTutorialComplete(TutorialType.LevelDifficultyHard));
        Assert.False(l.Main.m_difficultyTutorialParent.activeSelf);
    }
}
