using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.UI;
using Numbloom.Tests.Profile;

namespace Numbloom.Tests.Level.Screen;

/// <summary>A level controller that records what the screen asks of it.</summary>
internal sealed class RecordingControl : IGameScreenLevelControl
{
    public readonly List<string> calls = new();
    public bool inGame = true;
    public void Play(GameLevel level, int mode) => calls.Add($"Play {mode}");
    public void Retry() => calls.Add("Retry");
    public void Pause(bool pause) => calls.Add($"Pause {pause}");
    public void LevelEnded() => calls.Add("LevelEnded");
    public void Exit() => calls.Add("Exit");

    /// <summary>Like the controller: a give-up is a loss it reports to the screen.</summary>
    public GameScreen? screen;

    public void GiveUp()
    {
        calls.Add("GiveUp");
        screen?.Death();
    }
    public bool IsInGame() => inGame;
    public float GetRoundRemainingTimePercentage() => 0.5f;
    public bool IsDanger() => false;
    public void UpdateDifficultyTracking(bool won) => calls.Add($"Difficulty {won}");
    public void OnGameWonSingleCoinPlayed() => calls.Add("SingleCoin");
    public void OnGameWonAnimationPlayed() => calls.Add("WonAnimation");
    public int GetMissionProgress(GameLevelMission mission) => 0;
}

/// <summary>The in-level screen with its popups under the screen and popups managers, on a new player's profile.</summary>
internal sealed class GameScreenFixture : IDisposable
{
    public readonly ProfileFixture profile = new();
    public readonly RecordingControl control = new();
    public readonly List<object[]> toMenu = new();
    public readonly GameScreen screen;
    public readonly MenuManager menus;

    /// <param name="tutorialsDone">The player has done every tutorial, so the first level's merge lesson holds nothing back.</param>
    public GameScreenFixture(int lives, bool tutorialsDone = true)
    {
        profile.LoadNew();
        profile.Profile.Lives = lives;
        if (tutorialsDone) profile.Manager.CompleteTutorial(PlayerProfile.TutorialType.All);
        new GameObject("Sound").AddComponent<SoundManager>();
        new GameObject("TutorialConfig").AddComponent<Numbloom.Game.Core.Localisation.TutorialConfigManager>().Load();
        new GameObject("Localisation").AddComponent<Numbloom.Game.Core.Localisation.LocalisationManager>().Load();
        var canvas = UIBuilder.Canvas("Canvas");
        GameScreen built = null!;
        menus = UIFrameworkBuilder.Screens(canvas.transform, parent => built = GameScreenBuilder.Build(parent, control));
        UIFrameworkBuilder.Popups(canvas.transform, InGamePopups.Build);
        screen = built;
        control.screen = screen;
        screen.goToMenu = args => toMenu.Add(args);
        Host.Step();
    }

    public HeadlessHost Host => profile.Host;

    /// <summary>Shows the screen and plays the level's opening through to play.</summary>
    public void StartAndPlay()
    {
        menus.ShowScreen("GameScreen");
        Assert.Equal(GameScreen.State.TransitionToGame, screen.state);
        var done = 0;
        screen.ShowMissions(() => done++);
        Assert.True(Host.StepUntil(() => screen.state == GameScreen.State.Idle, 5f));
        Assert.Equal(1, done);
    }

    public MenuPopup Held(string name)
    {
        Host.Step();
        Assert.NotNull(screen.m_activePopup);
        Assert.Equal(name, screen.m_activePopup!.gameObject.name);
        return screen.m_activePopup;
    }

    public void Answer(string button)
    {
        screen.m_activePopup!.ClickHandler(button);
        Host.StepSeconds(0.5f);
    }

    public void StepToLobby() => Assert.True(Host.StepUntil(() => toMenu.Count > 0, 5f));

    public void Dispose() => profile.Host.Dispose();
}

public class GameScreenFlowTests
{
    [Fact]
    public void A_won_level_plays_the_won_sequence_and_goes_back_with_won()
    {
        using var f = new GameScreenFixture(lives: 5);
        f.StartAndPlay();
        f.screen.Won();
        Assert.Equal(GameScreen.State.GameWon, f.screen.state);
        Assert.True(f.Host.StepUntil(() => f.screen.state == GameScreen.State.GameWonCoins, 5f));
        f.screen.CoinAnimationFinished();
        f.StepToLobby();
        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, f.toMenu.Single());
        Assert.Equal(GameScreen.State.Done, f.screen.state);
        Assert.Equal(["Play 0", "Difficulty True", "SingleCoin", "WonAnimation", "LevelEnded", "Exit"], f.control.calls);
        Assert.Equal(1, f.profile.Profile.Level);
    }

    [Theory]
    [InlineData("RetryButton", true)]
    [InlineData("CloseButton", false)]
    public void A_loss_with_lives_offers_a_retry(string button, bool retries)
    {
        using var f = new GameScreenFixture(lives: 3);
        f.StartAndPlay();
        f.screen.Death();
        Assert.Equal(GameScreen.State.LostWithRetries, f.screen.state);
        f.Held(LostPopupLivesLeft.PopupName);
        f.Answer(button);
        if (retries)
        {
            Assert.Equal(GameScreen.State.Idle, f.screen.state);
            Assert.Contains("Retry", f.control.calls);
            Assert.Null(f.screen.m_activePopup);
        }
        else
        {
            f.StepToLobby();
            Assert.Equal(new object[] { "fromgame", "", "lost" }, f.toMenu.Single());
        }
    }

    [Fact]
    public void A_second_loss_report_in_one_play_is_ignored()
    {
        using var f = new GameScreenFixture(lives: 3);
        f.StartAndPlay();
        f.screen.Death();
        f.Held(LostPopupLivesLeft.PopupName);
        var retries = f.profile.Profile.LastLevelRetries;
        f.screen.Death();
        Assert.Equal(retries, f.profile.Profile.LastLevelRetries);
        Assert.Single(f.control.calls, c => c == "Difficulty False");
        // After a retry the next loss counts again.
        f.Answer("RetryButton");
        f.screen.Death();
        Assert.Equal(GameScreen.State.LostWithRetries, f.screen.state);
        Assert.Equal(2, f.control.calls.Count(c => c == "Difficulty False"));
    }

    [Fact]
    public void The_pause_popup_resumes_or_leaves_as_a_loss()
    {
        using var f = new GameScreenFixture(lives: 3);
        f.StartAndPlay();
        f.screen.ClickHandler("Exit");
        f.Held(SettingsPopupInGame.PopupName);
        Assert.True(f.screen.IsPaused());
        f.Answer("BackToGameButton");
        Assert.False(f.screen.IsPaused());
        Assert.Equal(["Pause True", "Pause False"], f.control.calls.Where(c => c.StartsWith("Pause")));

        f.screen.ClickHandler("Exit");
        f.Held(SettingsPopupInGame.PopupName);
        f.Answer("ExitButton");
        // The loss goes through the controller, which counts and reports it once.
        Assert.Single(f.control.calls, c => c == "GiveUp");
        Assert.Equal(GameScreen.State.LostWithRetries, f.screen.state);
        f.Held(LostPopupLivesLeft.PopupName);
    }

    [Fact]
    public void No_lives_and_no_coins_goes_to_the_shop_and_comes_back_to_the_lost_popup()
    {
        using var f = new GameScreenFixture(lives: 0);
        f.profile.Remote.Ints["lifePrice"] = 900;
        f.profile.Profile.Coins = 100;
        f.StartAndPlay();
        f.screen.Death();
        Assert.Equal(GameScreen.State.LostWithNoRetries, f.screen.state);
        f.Held(LostPopupNoLives.PopupName);
        f.screen.m_activePopup!.ClickHandler("BuyLifesForCoinButton");
        Assert.True(f.Host.StepUntil(() => f.screen.m_wentToShopReason == GameScreen.ReasonLife && f.screen.m_activePopup != null, 3f));
        // No shop screen in this build: straight back, still without lives.
        Assert.Equal(GameScreen.State.LostWithNoRetries, f.screen.state);
        f.Held(LostPopupNoLives.PopupName);
        Assert.Empty(f.toMenu);
    }
}
