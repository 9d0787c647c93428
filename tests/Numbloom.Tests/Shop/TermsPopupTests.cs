/*
 * Checks the gate that holds a level until the terms are accepted. TermsRun starts a game with a
 * player at the terms level, puts in a launcher that records instead of opening a browser, and
 * presses play. One test goes through the popup to a started level, and the other shows that an
 * earlier acceptance skips the popup.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Shop;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;

namespace Numbloom.Tests.Shop;

public class TermsPopupTests
{
    private sealed class TermsRun : IDisposable
    {
        public readonly RecordingProcessLauncher launcher = new();
        public readonly GameRun run;

        public TermsRun(bool accepted)
        {
            // The configured termsLevel equals the player's Level of 4, so acceptance alone
            // decides whether the popup appears.
            run = GameRun.WithPlayer(Numbloom.Tests.Lobby.LobbyRun.LessonsDone(new PlayerProfile(5) { Level = 4, AcceptedTerms = accepted }), """{ "termsLevel": 4 }""", world =>
            {
                var settings = new GameSettings { TermsHost = "https://numbloom.example" };
                world.Services.Set(settings);
                // The opener is built from the same settings object as the registered one, so the
                // page addresses come from the host set here.
                world.Services.Set<IUrlOpener>(UrlOpener.FromSettings(settings, launcher));
            });
            run.PressPlay();
            run.host.Step();
        }

        /// <summary>
        /// Looked up anew on each use; the cast throws if any other screen is current.
        /// </summary>
        public GameScreen Screen => (GameScreen)MenuManager.Instance!.currentScreen!;

        public void Dispose() => run.Dispose();
    }

    [Fact]
    public void Before_the_terms_level_the_popup_holds_the_level_opens_both_pages_and_accepting_starts_the_level()
    {
        using var t = new TermsRun(accepted: false);
        Assert.Equal(GameScreen.State.TermsAndConditions, t.Screen.state);
        var popup = Assert.IsType<TermsPopup>(t.Screen.m_activePopup);

        popup.ClickHandler(TermsPopup.TermsButton);
        popup.ClickHandler(TermsPopup.PrivacyButton);
        // Only the last argument of each launch is compared, since that is where the address
        // stands.
        Assert.Equal(["https://numbloom.example/terms.html", "https://numbloom.example/privacy.html"],
            t.launcher.started.Select(s => s.arguments[^1]));
        // Reading the pages does not count as accepting: the level is still held.
        Assert.Equal(GameScreen.State.TermsAndConditions, t.Screen.state);

        popup.ClickHandler(TermsPopup.AcceptButton);
        Assert.True(t.run.host.StepUntil(() => t.Screen.state == GameScreen.State.Idle, 10f), $"screen {t.Screen.state}");
        Assert.True(PlayerManager.Instance!.playerProfile!.AcceptedTerms);
        var stored = PlayerProfile.Load(new FilePreferences(t.run.dataFolder).GetString("player_profile"), 5);
        Assert.True(stored!.AcceptedTerms);
        var sent = Assert.Single(t.run.services.appAnalytics.records, r => r.name == "TermsAccepted");
        // The record says 5 for a profile whose Level is 4, so the event's level is one above the
        // stored number.
        Assert.Equal(5, Convert.ToInt32(sent["level"]));
    }

    [Fact]
    public void Terms_already_accepted_start_the_level_at_once()
    {
        using var t = new TermsRun(accepted: true);
        // After the same single step the screen is already on its way into the game, with no popup
        // in between.
        Assert.Equal(GameScreen.State.TransitionToGame, t.Screen.state);
        Assert.Null(t.Screen.m_activePopup);
    }
}
