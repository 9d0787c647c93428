/*
 * Runs a game whose preferences file cannot be written and checks how the player hears of it. The
 * blocked path is set up before startup, a forced save then fails, and the test waits for the
 * popup and reads its texts, its picture and the log. After the popup is closed, a second failed
 * save must not bring it back.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby.Popups;

namespace Numbloom.Tests.Startup;

public class SaveFailureNoticeTests
{
    [Fact]
    public void A_data_folder_that_takes_no_writes_is_told_once_in_the_game_with_its_path()
    {
        // Something in the way of the temporary file: every save fails, as in a read-only folder.
        using var run = GameRun.WithPlayer(new PlayerProfile(5) { Level = 3, Language = "de", LanguageSet = true },
            before: world => Directory.CreateDirectory(AtomicFile.TempPathFor(Path.Combine(world.Options.dataFolder!, FilePreferences.FileName))));
        Assert.True(run.host.StepUntil(() => Numbloom.Game.Core.GameMgr.Instance?.state == Numbloom.Game.Core.GameMgr.State.Menu, 5f));
        PlayerManager.Instance!.Save(true);

        var popup = (MessageWithButtonAndImagePopup?)null;
        // The condition assigns popup on each poll, so after the wait it holds the component that
        // was found. A missing object gives null, which fails the pattern just as an inactive one
        // does.
        Assert.True(run.host.StepUntil(() => (popup = GameObject.Find(MessageWithButtonAndImagePopup.PopupName)?.GetComponent<MessageWithButtonAndImagePopup>()) is { gameObject.activeInHierarchy: true }, 3f));
        Assert.Equal("Fortschritt nicht gespeichert", popup!.m_titleText!.text);
        Assert.Contains(run.dataFolder, popup.m_descriptionText!.text);
        Assert.Equal("icon_save_failed", popup.m_image!.sprite);
        Assert.True(run.host.LogLines.Contains("Could not write the preferences", LogLevel.Error));

        popup.ClickHandler("CloseButton");
        run.host.StepSeconds(1f);
        Assert.False(popup.gameObject.activeInHierarchy);
        // Later saves fail as well; the player has been told.
        PlayerManager.Instance!.Save(true);
        // A second of steps gives a wrongly repeated notice time to appear.
        run.host.StepSeconds(1f);
        Assert.False(popup.gameObject.activeInHierarchy);
    }
}
