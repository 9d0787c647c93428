namespace Numbloom.Engine;

/// <summary>What the game knows of the program it runs in; the host fills it.</summary>
public sealed class AppInfo
{
    public string version = "1.0.0";
    public string identifier = "com.numbloom.game";
    public string systemLanguage = "English";
    public string deviceModel = "Desktop";
    public string dataFolder = Path.Combine(Path.GetTempPath(), "numbloom");
    public bool isEditor;
    public bool isDeveloperBuild;
}

/// <summary>Static access to the program: version, data folder, frame rate, quitting.</summary>
public static class Application
{
    private static AppInfo Info => GameWorld.Current.Services.Get<AppInfo>() ?? DefaultInfo;
    private static readonly AppInfo DefaultInfo = new();

    public static string version => Info.version;
    public static string identifier => Info.identifier;
    public static string systemLanguage => Info.systemLanguage;
    public static string persistentDataPath => Info.dataFolder;
    public static bool isDeveloperBuild => Info.isDeveloperBuild;

    public static int targetFrameRate
    {
        get => GameWorld.Current.targetFrameRate;
        set => GameWorld.Current.targetFrameRate = value;
    }

    /// <summary>Asks the host to close the game after this frame.</summary>
    public static void Quit() => GameWorld.Current.quitRequested = true;
}
