/*
 * Loads the registered popup sample scene in a headless host and clicks through it, checking the
 * draw list and the screen's active popup after each stage, from the opening message to the
 * language popup.
 */
using Numbloom.Engine;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Tests.UI.Framework;

public class PopupSampleSceneTests
{
    [Fact]
    public void The_sample_shows_the_message_over_the_empty_screen_then_the_language_popup()
    {
        using var host = new HeadlessHost();
        // The scene is loaded by name, so registration has to come first.
        PopupSampleScene.Register(host.World);
        host.World.Scenes.LoadScene(PopupSampleScene.Name);
        host.Step(40);

        var texts = host.DrawList.Texts().ToList();
        Assert.Contains("Good news!", texts);
        Assert.Contains("Update", texts);
        Assert.Contains("panel_header", host.DrawList.Sprites());
        var screen = MenuManager.Instance!.currentScreen!;
        Assert.Equal("EmptyScreen", screen.name);

        var close = screen.m_activePopup!.gameObject.FindChildDeep("CloseButton")!;
        host.Click(FrameworkFixture.Centre(close.GetComponent<Image>()!));
        // The half second lets the message finish closing; only then is the popup slot empty and
        // the language button clicked.
        host.StepSeconds(0.5f);
        Assert.Null(screen.m_activePopup);

        host.Click(FrameworkFixture.Centre(screen.gameObject.FindChildDeep("LanguageButton")!.GetComponent<Image>()!));
        host.StepSeconds(0.5f);
        Assert.IsType<SettingsLanguage>(screen.m_activePopup);
        Assert.Contains("日本語", host.DrawList.Texts());
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }
}
