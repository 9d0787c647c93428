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

    /// <summary>Started with --level-editor: the game opens its level editor.</summary>
    public bool levelEditor;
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

    /// <summary>The folder the game is installed in (beside the executable).</summary>
    public static string dataPath => AppContext.BaseDirectory;
    public static bool isDeveloperBuild => Info.isDeveloperBuild;

    public static int targetFrameRate
    {
        get => GameWorld.Current.targetFrameRate;
        set => GameWorld.Current.targetFrameRate = value;
    }

    /// <summary>Opens a web page through the world's URL opener, which lets only the game's own addresses through.</summary>
    public static void OpenURL(string url)
    {
        var opener = GameWorld.Current.Services.Get<IUrlOpener>();
        if (opener == null) Debug.LogWarning($"No URL opener is installed; '{url}' was not opened.");
        else opener.Open(url);
    }

    /// <summary>Asks the host to close the game after this frame.</summary>
    public static void Quit() => GameWorld.Current.quitRequested = true;
}
