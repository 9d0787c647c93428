/*
 * Plays a level in the whole game, leaves or loses it, and checks the popups shown, the lives and
 * boosters counted and the profile saved. InLevel starts a play with a given number of lives,
 * Leave goes through the pause popup and its warning, and Held and Press wait for a popup and push
 * its buttons. A life is taken when a play starts, not when it is lost, so the expected counts are
 * one lower than the lives given as soon as the level runs.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI;
using Numbloom.Tests.Level.Screen;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Lobby;

/// <summary>Leaving and losing a level in the whole game: what the player is told, what it costs, what an advert gives.</summary>
public class LeavingALevelTests
{
    private static MainScenePlayer InLevel(int lives)
    {
        var p = new MainScenePlayer(10, s =>
        {
            s.Lives = lives;
            // No interstitial in the way, and no lesson holding the level.
            s.AdsRemoved = true;
            // Marks the lessons from Merge1 up to, but not including, All as done; All only serves
            // as the end of the range here.
            for (var t = TutorialType.Merge1; t < TutorialType.All; t++) s.Tutorial[t] = true;
        });
        p.Start();
        // Both conditions are needed: the screen has to be idle and the controller in play before
        // the exit button is pressed.
        Assert.True(p.host.StepUntil(() => p.Screen.state == GameScreen.State.Idle && p.Controller.IsInGame(), 15f), "the level never reached play");
        p.host.StepSeconds(1);
        return p;
    }

    /// <summary>
    /// Waits for the named popup to be the one the screen holds, then half a second more before it
    /// is handed back for pressing. On failure the message names what was held instead.
    /// </summary>
    private static MenuPopup Held(MainScenePlayer p, string name)
    {
        Assert.True(p.host.StepUntil(() => p.Screen.m_activePopup?.gameObject.name == name, 5f),
            $"{name} was not shown (holding {p.Screen.m_activePopup?.gameObject.name ?? "nothing"})");
        p.host.StepSeconds(0.5f);
        return p.Screen.m_activePopup!;
    }

    private static void Press(MainScenePlayer p, MenuPopup popup, string button)
    {
        p.ClickObject(popup.transform.FindChildDeep(button)!.gameObject);
        p.host.StepSeconds(0.5f);
    }

    /// <summary>Pause, leave, and confirm having read that it costs a life.</summary>
    private static void Leave(MainScenePlayer p)
    {
        // Leave can follow straight after a retry, so it waits for the new play to be running
        // first.
        Assert.True(p.host.StepUntil(() => p.Screen.state == GameScreen.State.Idle && p.Controller.IsInGame(), 10f), "not in play");
        p.ClickObject(p.Screen.transform.FindChildDeep("Exit")!.gameObject);
        var pause = (SettingsPopupInGame)Held(p, SettingsPopupInGame.PopupName);
        // This press only brings up the warning; the play is left by the confirm button below.
        // Leave therefore suits only plays that cost a life, and the unlimited-lives test presses
        // the exit itself.
        Press(p, pause, "ExitButton");
        Assert.True(pause.m_leaveConfirm!.activeInHierarchy, "leaving did not ask first");
        Assert.Equal("Leave the level? You will lose a life.", pause.m_leaveConfirm.transform.FindChildDeep("WarningText")!.gameObject.GetComponent<Text>()!.text);
        Press(p, pause, SettingsPopupInGame.ConfirmExitButton);
    }

    /// <summary>
    /// The count goes from 5 to 4 at the first start and to 3 at the retry; leaving takes nothing
    /// more either time.
    /// </summary>
    [Fact]
    public void Leaving_warns_first_and_each_play_costs_one_life_whether_the_player_retries_or_goes()
    {
        using var p = InLevel(lives: 5);
        Assert.Equal(4, p.Player.playerProfile!.Lives);
        Leave(p);
        var lost = Held(p, LostPopup.PopupName);
        // The life staked on the play is gone; the popup's offer to retry is a new play.
        Assert.Equal(4, p.Player.playerProfile.Lives);
        Press(p, lost, "RetryButton");
        Assert.Equal(GameScreen.State.Idle, p.Screen.state);
        Assert.Equal(3, p.Player.playerProfile.Lives);

        Leave(p);
        Press(p, Held(p, LostPopup.PopupName), "CloseButton");
        Assert.True(p.host.StepUntil(() => GameMgr.Instance!.state == GameMgr.State.Menu, 5f));
        p.host.StepSeconds(1);
        // Still 3 in the lobby: closing the popup starts no new play, so no life is taken.
        Assert.Equal(3, p.Player.playerProfile.Lives);
        Assert.DoesNotContain(p.host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void With_unlimited_lives_the_pause_popup_leaves_without_asking()
    {
        using var p = InLevel(lives: 5);
        // Given once the level is running, so the pause popup must look at the lives when it
        // opens, not when the play began.
        p.Player.AddUnlimitedHealth(60);
        p.ClickObject(p.Screen.transform.FindChildDeep("Exit")!.gameObject);
        var pause = (SettingsPopupInGame)Held(p, SettingsPopupInGame.PopupName);
        Assert.False(pause.leavingCostsLife);
        Press(p, pause, "ExitButton");
        Held(p, LostPopup.PopupName);
        // The start had already brought the count down to 4, yet it stands at 5 once the play is
        // left with unlimited lives.
        Assert.Equal(5, p.Player.playerProfile!.Lives);
    }

    /// <summary>
    /// Two lives leave one during the play, and the retry takes that one. The advert pays in a
    /// booster, not in a life.
    /// </summary>
    [Fact]
    public void A_lost_level_that_takes_the_booster_advert_retries_with_one_more_line_booster()
    {
        using var p = InLevel(lives: 2);
        var lines = p.Player.playerProfile!.BoosterAmount[PlayerProfile.BoosterType.HorizontalLine];
        Leave(p);
        var lost = Held(p, LostPopup.PopupNameWithAds);
        Press(p, lost, "ADButton");
        Assert.True(p.host.StepUntil(() => p.Screen.state == GameScreen.State.Idle, 5f));
        Assert.Equal(lines + 1, p.Player.playerProfile.BoosterAmount[PlayerProfile.BoosterType.HorizontalLine]);
        // The retry is the next play, and costs its life.
        Assert.Equal(0, p.Player.playerProfile.Lives);
        var presenter = (HeadlessAdvertPresenter)p.host.World.Services.Get<IAdvertPresenter>()!;
        // Single also fails if a second advert was shown, so the rewarded one is proved to be the
        // only one.
        Assert.Equal(AdvertKind.Rewarded, presenter.shown.Single().kind);
    }

    /// <summary>
    /// The only life is staked at the start, so the loss is met with none left and the popup for
    /// that case appears.
    /// </summary>
    [Fact]
    public void With_no_life_left_the_heart_advert_gives_the_life_for_the_retry()
    {
        using var p = InLevel(lives: 1);
        Assert.Equal(0, p.Player.playerProfile!.Lives);
        // Set before leaving, so that the server time is already known when the popup with the
        // heart advert is shown.
        p.Player.serverTimeKnown = () => true;
        Leave(p);
        var lost = Held(p, LostPopupNoLives.PopupNameWithAds);
        Press(p, lost, "ADButton");
        Assert.True(p.host.StepUntil(() => p.Screen.state == GameScreen.State.Idle, 5f));
        // The advert's life goes straight into the retry: 0 + 1 - 1 = 0. The proof that it was
        // given is that play resumed and that one heart advert was counted.
        Assert.Equal(0, p.Player.playerProfile.Lives);
        Assert.Equal(1, p.Player.playerProfile.HeartAdsWatchedIn24Hours);
    }

    [Fact]
    public void A_lost_play_is_on_disk_once_the_lobby_shows()
    {
        using var run = Numbloom.Tests.Startup.GameRun.WithPlayer(new PlayerProfile(5) { Level = 10, AcceptedTerms = true, AdsRemoved = true });
        var screen = run.PlayFromLobby();
        run.LoseAndLeave(screen);
        // Read from the file after the return to the lobby, with no further saving asked for by
        // the test.
        var stored = PlayerProfile.Load(new FilePreferences(run.dataFolder).GetString(PlayerManager.ProfileKey), 5)!;
        // The loss counts towards the level's difficulty even if the game is closed here.
        Assert.Equal(1, stored.LastLevelRetries);
        Assert.Equal(PlayerManager.Instance!.playerProfile!.Lives, stored.Lives);
        Assert.DoesNotContain(run.host.LogLines.Lines, l => l.level == LogLevel.Error);
    }
}
