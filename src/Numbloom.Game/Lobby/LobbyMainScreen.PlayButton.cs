/*
 * Drives the main page's play button: the number or "Play" label it carries, the skin it wears,
 * the note beside it, and the way from a press into the level. UpdatePlayButtonState either
 * settles the button or starts an animation whose end callback calls it again to settle it. The
 * skin chosen last stays in m_playSkin, for the branches that animate without choosing one. A
 * press goes through OnPlay and the cat's jump to OnCatJumpedToPlay, which hands the level to the
 * pager and moves the page to Done.
 */
using System.Collections;
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;

namespace Numbloom.Game.Lobby;

// The play button: the next level's number and difficulty, its pulse and count-up, and starting the level.
public sealed partial class LobbyMainScreen
{
    public const string PlayLure = "anim_ButtonPlayLure";
    public const string PlayNewLevel = "anim_ButtonPlay_NewLvl";
    public const string PlayAddItems = "anim_ButtonPlay_AddItems";
    /// <summary>
    /// Handed to the count-up animation and compared again in its callback; if the two differ, the
    /// number does not change mid-animation.
    /// </summary>
    public const string ChangeTextEvent = "ChangeTextLvl";

    private static readonly Color NoteBlue = new(11 / 255f, 136 / 255f, 187 / 255f, 1f);
    private static readonly Color NoteMedium = new(0.57f, 0.36f, 0.8f, 1f);
    private static readonly Color NoteHard = new(0.83f, 0.26f, 0.3f, 1f);

    private string m_playSkin = "Play_1";

    /// <summary>The play button's skin now (Play_1 to Play_4).</summary>
    public string playSkin => m_playSkin;
    private Coroutine? m_temporaryTitle;

    /// <summary>Whether the level list has run out (the player has won every level there is).</summary>
    private bool ListExhausted => m_currentLevel != null && Profile != null && m_currentLevel.level < Profile.Level;

    /// <summary>
    /// The first four cases exclude one another, tried in this order: previous number, current
    /// number, win, prizes. The pulse stands apart and plays after whichever ran. A GameMode other
    /// than 0 heeds only the pulse.
    /// </summary>
    public void UpdatePlayButtonState(bool levelWon, bool updateLevelText, bool prizesReceived, bool pulse, bool updateToPreviousLevelText)
    {
        var profile = Profile;
        var button = m_playButtonAnimationController;
        if (profile == null) return;
        if (profile.GameMode != 0)
        {
            // The idle starts only while the "Play" label is still hidden, so repeated calls in
            // this mode do not restart it.
            if (m_playFirstLevelText != null && !m_playFirstLevelText.gameObject.activeSelf)
            {
                ShowPlayLabel(true);
                button?.IdleOnEndFrame(PlayLure, "Play_4", true);
            }
            if (m_playButtonLevelText != null && m_playButtonLevelText.text.Length > 0) m_playButtonLevelText.text = "";
            m_playSkin = "Play_4";
            if (!pulse) button?.ChangeSkin("Play_4");
            else button?.PlayOnce(PlayLure, "Play_4", null, m_onPulseComplete ??= OnPlayButtonPulseComplete, null, false);
            return;
        }
        m_pulseAnimationTime = 0;
        if (updateToPreviousLevelText)
        {
            ShowPlayLabel(false);
            // The profile's Level is zero-based: at Level 7 this shows 7, the level just passed,
            // while the other branches show 8, the one to play.
            SetText(m_playButtonLevelText, LevelNumber(profile.Level));
            m_playButtonLevelTextAnim?.SetState(UI.Tweens.AnimatedUI.State.IDLE);
        }
        else if (updateLevelText)
        {
            if (profile.Level != 0)
            {
                ShowPlayLabel(false);
                SetText(m_playButtonLevelText, LevelNumber(profile.Level + 1));
            }
            else
            {
                // Without a manager or a first level, the level already held is kept.
                m_currentLevel = Level.GameLevelManager.Instance?.GetLevel(0) ?? m_currentLevel;
                ShowPlayLabel(true);
                SetText(m_playButtonLevelText, "");
            }
            // Read after the current level is settled above. A held level 99 with the profile at
            // 100 means nothing is left to play, so the difficulty skins are passed over.
            if (ListExhausted)
            {
                button?.IdleOnEndFrame(PlayLure, "Play_1", true);
                ShowNote("COMING_SOON_FULL", NoteBlue);
                m_playSkin = "Play_1";
            }
            else
            {
                m_playSkin = SkinForLevel(profile, true);
                button?.IdleOnEndFrame(PlayLure, m_playSkin, true);
            }
        }
        else if (levelWon)
        {
            // The button's own text tells whether the win was shown yet; empty or unreadable text
            // counts as 0. At Level 7, a "7" gives 6 < 7 and counts up, while an "8" gives 7 < 7
            // and stays still.
            var shown = int.TryParse(m_playButtonLevelText?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            if (shown - 1 < profile.Level && shown != profile.Level + 1)
            {
                SoundManager.Instance?.Play("NextButtonPlay");
                button?.PlayOnce(PlayNewLevel, m_playSkin, ChangeTextEvent, OnPlayButtonAnimChangeLevelFullyAnimFinished,
                    OnPlayButtonChangeTextAnimationEvent, false);
                // With no animation to raise the event, the number is changed directly.
                if (button == null) OnPlayButtonChangeTextAnimationEvent(ChangeTextEvent);
            }
        }
        else if (prizesReceived)
        {
            button?.PlayOnce(PlayAddItems, m_playSkin, null, OnPlayButtonAddedItemsComplete, null, false);
        }
        if (pulse) button?.PlayOnce(PlayLure, m_playSkin, null, m_onPulseComplete ??= OnPlayButtonPulseComplete, null, false);
    }

    /// <summary>"Play" on the button instead of the level's number (the first level, the leaderboard mode).</summary>
    private void ShowPlayLabel(bool show)
    {
        m_playFirstLevelText?.gameObject.SetActive(show);
        m_playButtonLevelCaption?.SetActive(!show);
    }

    /// <summary>The button's skin for the level to play; with <paramref name="showNote"/> the difficulty note says why.</summary>
    private string SkinForLevel(PlayerProfile profile, bool showNote)
    {
        var level = m_currentLevel;
        if (level == null) return "Play_1";
        // Difficulty goes before the bonus mission: a level of difficulty 2 that also has one gets
        // Play_3 and no bonus note.
        switch (level.difficulty)
        {
            case 2:
                if (showNote && !Player!.IsTutorialComplete(PlayerProfile.TutorialType.LevelDifficultyHard)) ShowNote("TUTORIAL_HARD_DIFFICULTY", NoteHard);
                return "Play_3";
            case 1:
                if (showNote && !Player!.IsTutorialComplete(PlayerProfile.TutorialType.LevelDifficultyMedium)) ShowNote("TUTORIAL_MED_DIFFICULTY", NoteMedium);
                return "Play_2";
        }
        if (level.HasBonusMission())
        {
            if (showNote) ShowNote("BONUS_LEVEL", null);
            return "Play_4";
        }
        return "Play_1";
    }

    /// <summary>
    /// A null colour leaves the text in the colour it has. The note stays up until a temporary
    /// title ends or the level starts.
    /// </summary>
    private void ShowNote(string id, Color? color)
    {
        if (m_difficultyTutorialParent == null) return;
        m_difficultyTutorialParent.SetActive(true);
        if (m_difficultyTutorialText == null) return;
        if (color is { } c) m_difficultyTutorialText.color = c;
        m_difficultyTutorialText.text = Localised(id);
    }

    public void OnPlayButtonAddedItemsComplete() => UpdatePlayButtonState(false, true, false, false, false);

    // Made once: the button pulses every few seconds while the lobby rests, and each pulse sets its number again.
    private Action? m_onPulseComplete;
    /// <summary>
    /// Starts at a value no level has, so the first call formats its text.
    /// </summary>
    private int m_levelNumberShown = int.MinValue;
    private string m_levelNumberText = "";

    private string LevelNumber(int level)
    {
        if (level != m_levelNumberShown)
        {
            m_levelNumberShown = level;
            m_levelNumberText = level.ToString(CultureInfo.InvariantCulture);
        }
        return m_levelNumberText;
    }

    /// <summary>
    /// Asks for no new pulse; passing true would chain the pulses without a rest.
    /// </summary>
    public void OnPlayButtonPulseComplete() => UpdatePlayButtonState(false, true, false, false, false);

    public void OnPlayButtonAnimChangeLevelFullyAnimFinished() => UpdatePlayButtonState(false, true, false, false, false);

    public void OnPlayButtonChangeTextAnimationEvent(string animEventName)
    {
        var profile = Profile;
        if (profile == null || animEventName != ChangeTextEvent) return;
        // No note yet: the end callback's update brings it once the animation is over.
        m_playSkin = SkinForLevel(profile, false);
        SetText(m_playButtonLevelText, LevelNumber(profile.Level + 1));
        if (ListExhausted)
        {
            if (m_difficultyTutorialText != null) m_difficultyTutorialText.text = Localised("COMING_SOON_FULL");
            m_playSkin = "Play_1";
        }
        m_playButtonLevelTextAnim?.Play(true, 0.35f);
        m_playButtonAnimationController?.ChangeSkin(m_playSkin);
    }

    /// <summary>Shows a title under the play button for <paramref name="delay"/> seconds.</summary>
    public void ShowTemporaryPlayButtonTitle(string loc, float delay)
    {
        // The earlier title's wait must stop, or its end would hide the new title too soon.
        if (m_temporaryTitle != null) StopCoroutine(m_temporaryTitle);
        m_temporaryTitle = StartCoroutine(TemporaryTitle(loc, delay));
    }

    private IEnumerator TemporaryTitle(string loc, float delay)
    {
        ShowNote(loc, NoteBlue);
        yield return Wait.Seconds(delay);
        // Hidden before the update, which may put the level's own note back up.
        m_difficultyTutorialParent?.SetActive(false);
        m_temporaryTitle = null;
        UpdatePlayButtonState(false, true, false, true, false);
    }

    /// <summary>Starts the level when <paramref name="outcome"/> is true and a life is there to spend.</summary>
    public void OnPlay(object? outcome)
    {
        var profile = Profile;
        if (profile == null) return;
        // Leaves before the popup is returned, so an open one stays.
        if (profile.GameMode == 0 && ListExhausted) return;
        if (m_activePopup != null)
        {
            UI.PopupsManager.Instance?.ReturnPopup(m_activePopup);
            m_activePopup = null;
        }
        SoundManager.Instance?.StopMusic(true, 1.5f);
        // Only a boxed true starts the level; null or any other outcome just closes the popup and
        // stops the music.
        if (outcome is true && (profile.Lives > 0 || Player!.IsUnlimitedHealthActive())) SetState(State.BeforeLevelStart);
    }

    private void EnterBeforeLevelStart()
    {
        // Without a cat the jump counts as done at once, so the level still starts.
        if (Cat != null) Cat.PlayToLevel(OnCatJumpedToPlay);
        else OnCatJumpedToPlay();
    }

    public void OnCatJumpedToPlay()
    {
        var player = Player;
        var level = m_currentLevel;
        if (player != null && level != null)
        {
            // The difficulty tutorial is completed on starting such a level, not on seeing its
            // note, so the note keeps coming back until then.
            if (level.difficulty == 1 && !player.IsTutorialComplete(PlayerProfile.TutorialType.LevelDifficultyMedium))
                player.CompleteTutorial(PlayerProfile.TutorialType.LevelDifficultyMedium);
            else if (level.difficulty == 2 && !player.IsTutorialComplete(PlayerProfile.TutorialType.LevelDifficultyHard))
                player.CompleteTutorial(PlayerProfile.TutorialType.LevelDifficultyHard);
        }
        m_difficultyTutorialParent?.SetActive(false);
        Pager?.OnPlay(level?.level ?? Profile?.Level ?? 0);
        SetState(State.Done);
    }

    /// <summary>Starts the cat's idle messages for the page at rest.</summary>
    public void PlayContextIdleStates(bool immidiateText, bool appendStates) => Cat?.PlayContextIdleStates(immidiateText, appendStates);
}
