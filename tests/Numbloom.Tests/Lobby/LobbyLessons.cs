using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.Chapters;
using Numbloom.Game.Lobby;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;
using S = Numbloom.Game.Lobby.LobbyMainScreen.State;
using TT = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Lobby;

/// <summary>
/// A player following the main page's lessons: the button a lesson points at is pressed; a lesson that leads to
/// another page is done there and the player comes back; the wardrobe's own lesson is a hat tried on; the chapters
/// screen is left with its back button.
/// </summary>
internal static class LobbyLessons
{
    /// <summary>Does what the lesson in view asks; false when there is none.</summary>
    /// <param name="wardrobeAnswer">What the wardrobe answers when closed (false: the player wants the shop).</param>
    /// <param name="play">Whether the player may start a level for a lesson (the event's points at Play); if not, it is
    /// taken as read.</param>
    public static bool Follow(GameRun run, bool wardrobeAnswer = true, bool play = true)
    {
        var host = run.host;
        var player = PlayerManager.Instance!;
        if (MenuManager.Instance!.currentScreen is ChapterScreen chapters)
        {
            if (chapters.state == ChapterScreen.State.Idle) chapters.ClickHandler(ChapterScreen.BackButton);
            host.Step();
            return true;
        }
        if (MenuManager.Instance.currentScreen?.name != LobbyScreen.ScreenName || run.Lobby.state != LobbyScreen.State.Idle) return false;
        var main = run.MainPage;
        if (main.state == S.CatAccessoriesPopupIdle && main.m_catParent is Numbloom.Game.Meta.Cat.LobbyCat { activePopup: { } wardrobe })
        {
            if (!player.IsTutorialComplete(TT.Hat)) player.CompleteTutorial(TT.Hat);
            wardrobe.PopUpResult(wardrobeAnswer);
            host.StepSeconds(0.5f);
            return true;
        }
        if (main.m_activePopup != null) return false;
        switch (main.state)
        {
            case S.TutorialFlowerArrow:
                Elsewhere(run, TT.Flower);
                return true;
            case S.TutorialRoomArrow:
                Elsewhere(run, TT.RoomMenu);
                return true;
            case S.TutorialEventAfterLevelArrow:
                Elsewhere(run, TT.EventLeaderboards);
                return true;
            case S.TutorialEventArrow when play:
                Press(run, LobbyMainScreen.PlayButton);
                return true;
            case S.TutorialEventArrow:
                Elsewhere(run, TT.EventUnlocked);
                return true;
            case S.TutorialHatArrow:
                Press(run, LobbyMainScreen.CustomisationButton);
                return true;
            case S.TutorialRightBox or S.ForceOpenPawsBox:
                Press(run, LobbyMainScreen.PawsCrateButton);
                return true;
            case S.ForceOpenLevelsBox:
                Press(run, LobbyMainScreen.LevelsCrateButton);
                return true;
            case S.TutorialLeaderboardMode:
                Press(run, LobbyMainScreen.ModeButton);
                // The player tried the new mode and goes back to the garden's levels.
                if (player.playerProfile!.GameMode == 1 && main.state == S.Idle) Press(run, LobbyMainScreen.ModeButton);
                return true;
        }
        return false;
    }

    private static void Press(GameRun run, string button)
    {
        run.MainPage.ClickHandler(button);
        run.host.StepSeconds(0.4f);
    }

    /// <summary>The lesson's arrow led to another page, where the lesson is done; the player comes back.</summary>
    private static void Elsewhere(GameRun run, TT lesson)
    {
        PlayerManager.Instance!.CompleteTutorial(lesson);
        PlayerManager.Instance.Save(false);
        run.Lobby.DisableButtons(null);
        run.Lobby.SetToScreenIndex(LobbyPagerRules.CollectionPage, false, null);
        run.host.StepSeconds(0.6f);
        run.Lobby.SetToScreenIndex(LobbyPagerRules.MainPage, true, null);
        run.host.StepSeconds(0.6f);
    }
}
