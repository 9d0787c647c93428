using Numbloom.Engine;
using Numbloom.Game.Core.Debugging;
using Numbloom.Game.Core.Profile;
using Numbloom.Tests.Profile;

namespace Numbloom.Tests.Core.Debugging;

/// <summary>How a run came by its developer tools.</summary>
public enum Tools
{
    /// <summary>A player's game: no app info, no settings.</summary>
    None,

    /// <summary>A player's game that says so: not a developer build, the setting written as off.</summary>
    Off,

    DeveloperBuild,
    DeveloperSetting,
}

/// <summary>A headless world with a loaded profile and the debug panel built as the main scene builds it.</summary>
internal sealed class DebugRig : IDisposable
{
    public readonly ProfileFixture Profile;
    public readonly DebugManager Manager;
    public readonly DebugPopup? Popup;
    public readonly GameObject? Overlay;

    public DebugRig(Tools tools, IPreferences? prefs = null, params string[] flowers)
    {
        Profile = new ProfileFixture();
        if (prefs != null) Host.World.Services.Set(prefs);
        Profile.LoadNew();
        Apply(Host.World, tools);
        Manager = DebugPanel.Create(null, flowers);
        Popup = Manager.m_debugPopup;
        Overlay = Manager.m_fpsOverlay;
        Host.Step();
    }

    public static void Apply(GameWorld world, Tools tools)
    {
        switch (tools)
        {
            case Tools.Off:
                world.Services.Set(new AppInfo { isDeveloperBuild = false });
                world.Services.Set(GameSettings.FromJson("""{ "developerTools": false }"""));
                break;
            case Tools.DeveloperBuild:
                world.Services.Set(new AppInfo { isDeveloperBuild = true });
                break;
            case Tools.DeveloperSetting:
                world.Services.Set(new AppInfo { isDeveloperBuild = false });
                world.Services.Set(GameSettings.FromJson("""{ "developerTools": true }"""));
                break;
        }
    }

    public HeadlessHost Host => Profile.Host;
    public MemoryPreferences Prefs => Profile.Prefs;
    public PlayerManager Player => Profile.Manager;
    public PlayerProfile Live => Player.playerProfile!;

    /// <summary>The profile as last written to the store.</summary>
    public PlayerProfile Stored => PlayerProfile.Load(Profile.StoredText!, 0)!;

    public Button Button(string name, string? row = null)
    {
        var scope = row == null ? Popup!.gameObject : Popup!.gameObject.FindChildDeep(row)!;
        return scope.FindChildDeep(name)!.GetComponent<Button>()!;
    }

    public Text Label(string rowName) => Popup!.gameObject.FindChildDeep(rowName)!.FindChildDeep("Value")!.GetComponent<Text>()!;

    public void Open()
    {
        Host.PressKey(KeyCode.F10);
        Assert.True(Popup!.gameObject.activeInHierarchy, "F10 opens the panel");
    }

    /// <summary>Presses a button as the player would and lets a frame pass.</summary>
    public void Press(string name, string? row = null)
    {
        Button(name, row).Press();
        Host.Step();
    }

    public void Dispose() => Profile.Dispose();
}
