using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Lobby.Popups;
using R = Numbloom.Game.Lobby.ArrivalChainRules;

namespace Numbloom.Game.Lobby;

// The page's tutorials: an arrow shows the way, the bottom bar lets only the tab it points at through, and the
// one button the lesson is about takes the player on. The forced crates work the same way.
public sealed partial class LobbyMainScreen
{
    public GameObject? m_tutorialFlowerArrow, m_tutorialRightBoxArrow, m_tutorialEventArrow, m_tutorialEventAfterLevelArrow,
        m_tutorialRoomModeArrow, m_tutorialHatArrow, m_tutorialLeaderboardModeArrow;

    private static readonly string[] AllTabs =
        [LobbyScreen.ShopTab, LobbyScreen.MainTab, LobbyScreen.LeaderboardTab, LobbyScreen.CollectionsTab, LobbyScreen.RoomsTab];

    /// <summary>Each tutorial's arrow, state and the one tab it leaves usable (none: every tab blocked).</summary>
    private (GameObject? arrow, State state, string? tab)? TutorialOf(string name) => name switch
    {
        R.TutorialFlower => (m_tutorialFlowerArrow, State.TutorialFlowerArrow, LobbyScreen.CollectionsTab),
        R.TutorialPawsBox => (m_tutorialRightBoxArrow, State.TutorialRightBox, null),
        R.TutorialEventLobby => (m_tutorialEventArrow, State.TutorialEventArrow, null),
        R.TutorialEventAfterLevel => (m_tutorialEventAfterLevelArrow, State.TutorialEventAfterLevelArrow, LobbyScreen.LeaderboardTab),
        R.TutorialRoom => (m_tutorialRoomModeArrow, State.TutorialRoomArrow, LobbyScreen.RoomsTab),
        R.TutorialHat => (m_tutorialHatArrow, State.TutorialHatArrow, null),
        R.TutorialLeaderboard => (m_tutorialLeaderboardModeArrow, State.TutorialLeaderboardMode, null),
        _ => null,
    };

    private IEnumerable<GameObject?> TutorialArrows =>
    [
        m_tutorialFlowerArrow, m_tutorialRightBoxArrow, m_tutorialEventArrow, m_tutorialEventAfterLevelArrow, m_tutorialRoomModeArrow,
        m_tutorialHatArrow, m_tutorialLeaderboardModeArrow,
    ];

    public static bool IsTutorialState(State s) => s is State.TutorialFlowerArrow or State.TutorialEventArrow or State.TutorialEventAfterLevelArrow
        or State.TutorialRoomArrow or State.TutorialHatArrow or State.TutorialRightBox or State.TutorialLeaderboardMode
        or State.ForceOpenLevelsBox or State.ForceOpenPawsBox;

    /// <summary>None hides every arrow; a tutorial's name shows its arrow and enters its state; any other name does nothing.</summary>
    public void UpdateTutorialState(string? tutorialName)
    {
        if (string.IsNullOrEmpty(tutorialName))
        {
            foreach (var arrow in TutorialArrows) arrow?.SetActive(false);
            return;
        }
        if (TutorialOf(tutorialName) is not { } t) return;
        t.arrow?.SetActive(true);
        SetState(t.state);
        Pager?.DisableButtons(AllTabs.Where(tab => tab != t.tab).ToArray());
        var player = Player;
        if (tutorialName == R.TutorialEventLobby && player?.playerProfile is { Lives: <= 0 })
        {
            player.ChangeLives(1);
            UpdateHeartState();
        }
        if (tutorialName == R.TutorialLeaderboard)
        {
            // The man explains the mode; without his popup the arrow alone waits on the mode button.
            var text = Localised("MAN_LEADERBOARD_TUTORIAL");
            if (!string.IsNullOrWhiteSpace(text)) Borrow(ManMessagePopup.PopupName, OnLeaderboardTutorialClosed, [text]);
        }
    }

    /// <summary>Back on the page, a tutorial it was waiting in is over: its arrow goes and the tabs are free.</summary>
    private void LeaveTutorialOnShow()
    {
        if (!IsTutorialState(m_state)) return;
        UpdateTutorialState(null);
        m_leftBoxArrow?.SetActive(false);
        m_rightBoxArrow?.SetActive(false);
        Pager?.DisableButtons(null);
    }

    private void EnterForceOpenLevelsBox()
    {
        SetState(State.ForceOpenLevelsBox);
        m_leftBoxArrow?.SetActive(true);
    }

    private void EnterForceOpenPawsBox()
    {
        SetState(State.ForceOpenPawsBox);
        m_rightBoxArrow?.SetActive(true);
    }

    /// <summary>Presses in the tutorial and forced-crate states: only the lesson's button counts. False outside them.</summary>
    private bool TutorialClick(string buttonName)
    {
        if (!IsTutorialState(m_state)) return false;
        var player = Player;
        if (player == null || m_activePopup != null) return true;
        switch (m_state)
        {
            case State.TutorialEventArrow when buttonName == PlayButton:
                UpdateTutorialState(null);
                player.CompleteTutorial(PlayerProfile.TutorialType.EventUnlocked);
                OnPlay(true);
                // A level that cannot start (none left) must not leave the page locked in the lesson.
                if (m_state == State.TutorialEventArrow)
                {
                    Pager?.DisableButtons(null);
                    player.Save(false);
                    SetState(State.Idle);
                }
                break;
            case State.TutorialHatArrow when buttonName == CustomisationButton:
                Pager?.DisableButtons(null);
                m_tutorialHatArrow?.SetActive(false);
                // The wardrobe teaches the rest; without it the page rests (and the lesson comes again).
                if (!ShowAccessoriesPopup()) SetState(State.Idle);
                break;
            case State.TutorialRightBox when buttonName == PawsCrateButton:
                UpdateTutorialState(null);
                Pager?.DisableButtons(null);
                player.CompleteTutorial(PlayerProfile.TutorialType.PawsBox);
                player.Save(false);
                if (!OpenPawsCrate()) SetState(State.Idle);
                break;
            case State.TutorialLeaderboardMode when buttonName == ModeButton:
                UpdateTutorialState(null);
                Pager?.DisableButtons(null);
                player.CompleteTutorial(PlayerProfile.TutorialType.LeaderboardMode);
                player.Save(false);
                // The chain runs in the mode being left; then the mode changes.
                SetState(State.Idle);
                ChangeMode();
                break;
            case State.ForceOpenLevelsBox when buttonName == LevelsCrateButton:
                m_leftBoxArrow?.SetActive(false);
                if (!OpenLevelsCrate()) SetState(State.Idle);
                break;
            case State.ForceOpenPawsBox when buttonName == PawsCrateButton:
                m_rightBoxArrow?.SetActive(false);
                if (!OpenPawsCrate()) SetState(State.Idle);
                break;
        }
        return true;
    }

    private static void PressSound() => SoundManager.Instance?.Play("SelectItems");
}
