/*
 * Checks that the debug panel exists and answers only when a developer build or the developer
 * setting turns the tools on. The theories run once for each way of having or lacking the tools,
 * as listed in the Tools enum. The first test builds the panel by hand so that it can look before
 * a frame has passed, while the key and button tests go through DebugRig, whose constructor has
 * already stepped one frame.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Debugging;
using Numbloom.Tests.Engine.UI;

namespace Numbloom.Tests.Core.Debugging;

/// <summary>The panel, its cheats and its two switches exist only when the developer tools are on.</summary>
public class DebugPanelGateTests
{
    [Theory]
    [InlineData(Tools.None)]
    [InlineData(Tools.Off)]
    public void In_a_players_game_the_panel_and_overlay_are_gone_at_once(Tools tools)
    {
        using var host = new HeadlessHost();
        // The tools must be set before Create, because the checks right after it expect the panel
        // to be inactive with no frame stepped.
        DebugRig.Apply(host.World, tools);
        var manager = DebugPanel.Create(null);
        // Switched off at creation already, before the end of any frame.
        Assert.False(manager.gameObject.activeInHierarchy);
        Assert.Null(DebugManager.Instance);
        host.Step();
        Assert.True(manager.IsDestroyed);
        Assert.True(manager.m_debugPopup!.IsDestroyed);
        Assert.True(manager.m_fpsOverlay!.IsDestroyed);
        Assert.Null(GameObject.Find("DebugPopup"));
    }

    [Theory]
    [InlineData(Tools.None)]
    [InlineData(Tools.Off)]
    public void In_a_players_game_F10_and_every_button_leave_the_preferences_unset(Tools tools)
    {
        using var rig = new DebugRig(tools);
        rig.Host.PressKey(KeyCode.F10);
        Assert.DoesNotContain("Debug", rig.Host.DrawList.Texts());
        Assert.DoesNotContain(rig.Host.DrawList.AsSpan().ToArray(), c => c.sprite == "panel");

        // Even the panel's own object, reached directly, refuses to act.
        var coins = rig.Live.Coins;
        // Popup is destroyed by now, yet the rig still holds the object, so its handler can be
        // called without the scene.
        foreach (var button in new[] { "LevelEditorButton", "LocalLevelsButton", "CoinsPlusButton", "ResetSaveButton" })
            rig.Popup!.OnButtonPressed(button);
        // Three frames give a delayed effect, such as a requested quit, time to show.
        rig.Host.Step(3);

        Assert.False(rig.Prefs.HasKey("LoadLevelEditor"));
        Assert.False(rig.Prefs.HasKey("LocalLevels"));
        Assert.Equal(coins, rig.Live.Coins);
        Assert.False(rig.Host.World.quitRequested);
    }

    [Theory]
    [InlineData(Tools.DeveloperBuild)]
    [InlineData(Tools.DeveloperSetting)]
    public void With_developer_tools_F10_opens_and_closes_the_panel(Tools tools)
    {
        using var rig = new DebugRig(tools);
        Assert.Same(rig.Manager, DebugManager.Instance);
        Assert.False(rig.Popup!.gameObject.activeSelf); // hidden until asked for
        Assert.False(rig.Overlay!.activeSelf);
        Assert.DoesNotContain("Debug", rig.Host.DrawList.Texts());

        rig.Open();
        Assert.Contains("Debug", rig.Host.DrawList.Texts());
        Assert.Contains("Local lvl: server", rig.Host.DrawList.Texts());

        // Counted after opening, so only the closing key press can raise it.
        var saves = rig.Prefs.saveCount;
        rig.Host.PressKey(KeyCode.F10);
        Assert.False(rig.Popup.gameObject.activeSelf);
        Assert.True(rig.Prefs.saveCount > saves, "closing saves, as the close button does");
        Assert.DoesNotContain("Debug", rig.Host.DrawList.Texts());
    }

    [Fact]
    public void The_close_button_takes_a_real_click()
    {
        using var rig = new DebugRig(Tools.DeveloperBuild);
        rig.Open();
        // The click goes through the screen position, unlike DebugRig.Press, which calls the
        // button directly.
        rig.Host.Click(UITestKit.Centre(rig.Button("CloseButton")));
        Assert.False(rig.Popup!.gameObject.activeSelf);
    }

    [Fact]
    public void The_developer_setting_is_read_from_settings_and_is_off_by_default()
    {
        Assert.False(new GameSettings().DeveloperTools);
        Assert.False(GameSettings.FromJson("{}").DeveloperTools);
        Assert.True(GameSettings.FromJson("""{ "developerTools": true }""").DeveloperTools);
    }
}
