/*
 * Sets up the world for the online tests and places a counting wrapper between OnlineGamesManager
 * and the local service. The rig installs the local services, then registers the wrapper in place
 * of the online one, so the manager's calls pass the counters on their way in. The wrapper sees an
 * open and the read, commit or delete after it as one request, which raises running once and
 * lowers it once. Tests inject failures and read prompts on Services.onlineGames, and look at
 * Online for opens, commits and overlap.
 */
using System.Text;
using Numbloom.Engine;
using Numbloom.Game.Core.Online;
using Numbloom.Tests.Engine;

namespace Numbloom.Tests.Core.Online;

/// <summary>
/// A headless world with every local service installed over a data folder (a fresh temporary one unless given), and
/// the online games service wrapped so a test can see each commit and whether two ever ran at once.
/// </summary>
internal sealed class OnlineRig : IDisposable
{
    /// <summary>
    /// Null when the caller gave a folder, which then stays the caller's to delete.
    /// </summary>
    private readonly TempDir? m_ownDir;

    public readonly HeadlessHost Host;
    /// <summary>
    /// The services get this same object, so a test can change an answer or a board id after the
    /// rig is built.
    /// </summary>
    public readonly GameSettings Settings = new();
    public readonly LocalServiceSet Services;
    public readonly CountingOnlineGames Online;
    public readonly string DataFolder;

    public OnlineRig(SignInSetting signIn = SignInSetting.Success, double answerSeconds = 0, string? dataFolder = null)
    {
        if (dataFolder == null)
        {
            m_ownDir = new TempDir();
            dataFolder = m_ownDir.path;
        }
        DataFolder = dataFolder;
        Settings.OnlineGames.SignIn = signIn;
        Settings.OnlineGames.AnswerSeconds = answerSeconds;
        Host = new HeadlessHost(new WorldOptions { dataFolder = dataFolder });
        Services = LocalServices.InstallAll(Host.World, Settings, dataFolder, new LocalServicesOptions { fileLog = false });
        Online = new CountingOnlineGames(Services.onlineGames);
        // This replaces the entry made by InstallAll and must come before a manager is created,
        // since a manager calls the service as soon as it is added.
        Host.World.Services.Set<IOnlineGamesService>(Online);
    }

    /// <summary>
    /// The path has to match the one the local service writes to, as tests both plant files here
    /// and read its results.
    /// </summary>
    public string CloudFile => Path.Combine(DataFolder, LocalOnlineGamesService.CloudFolder, OnlineGamesManager.SaveFileName + ".bin");

    public void WriteCloud(string text) => WriteCloud(Encoding.UTF8.GetBytes(text));

    public void WriteCloud(byte[] bytes)
    {
        // The folder may not exist before the first save; creating one that exists does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(CloudFile)!);
        File.WriteAllBytes(CloudFile, bytes);
    }

    /// <summary>
    /// Null means that there is no file, while an empty file gives an empty string.
    /// </summary>
    public string? CloudText => File.Exists(CloudFile) ? File.ReadAllText(CloudFile, Encoding.UTF8) : null;

    public OnlineGamesManager CreateManager(string name = "OnlineGamesManager") => new GameObject(name).AddComponent<OnlineGamesManager>();

    /// <summary>Creates the manager and steps until its start-up sign-in has answered.</summary>
    public OnlineGamesManager CreateSignedInManager()
    {
        var m = CreateManager();
        // Answered can also mean refused: with SignInSetting.Refuse the manager comes back
        // initialised but not authenticated.
        Assert.True(Host.StepUntil(() => m.initialized, 5));
        return m;
    }

    public bool Logged(string part) => Host.LogLines.Lines.Any(l => l.message.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        // The host goes first, so that the world is shut down before the folder under it is
        // removed.
        Host.Dispose();
        m_ownDir?.Dispose();
    }
}

/// <summary>The real local service, counting commits and how many ran at the same time.</summary>
internal sealed class CountingOnlineGames : IOnlineGamesService
{
    private readonly LocalOnlineGamesService m_inner;

    public CountingOnlineGames(LocalOnlineGamesService inner) => m_inner = inner;

    public LocalOnlineGamesService inner => m_inner;
    public readonly List<string> Commits = new();
    /// <summary>
    /// Requests that are open now; a maxRunning of 1 at the end proves that no two overlapped.
    /// </summary>
    public int running;
    public int maxRunning;
    public int opens;

    public void Configure(bool enableSavedGames) => m_inner.Configure(enableSavedGames);

    public void Authenticate(SignInMode mode, Action<SignInStatus> callback) => m_inner.Authenticate(mode, callback);

    public bool IsAuthenticated => m_inner.IsAuthenticated;

    public void OpenSavedGame(string name, SavedGameDataSource source, ConflictResolutionStrategy conflict, Action<SavedGameRequestStatus, SavedGame?> callback)
    {
        // These checks run inside the manager's own call, so a load, save or delete with another
        // source or conflict rule fails its test.
        Assert.Equal(SavedGameDataSource.ReadCacheOrNetwork, source);
        Assert.Equal(ConflictResolutionStrategy.UseMostRecentlySaved, conflict);
        opens++;
        running++;
        maxRunning = Math.Max(maxRunning, running);
        m_inner.OpenSavedGame(name, source, conflict, (status, game) =>
        {
            // An open that fails ends its request; one that succeeds runs on into a read, commit or delete.
            if (status != SavedGameRequestStatus.Success || game == null) running--;
            callback(status, game);
        });
    }

    /// <summary>
    /// The count goes down before the callback, because the callback may start the next waiting
    /// request at once, which would then be counted as an overlap.
    /// </summary>
    public void ReadBinary(SavedGame game, Action<SavedGameRequestStatus, byte[]> callback) =>
        m_inner.ReadBinary(game, (s, b) => { running--; callback(s, b); });

    public void Commit(SavedGame game, byte[] data, Action<SavedGameRequestStatus, SavedGame?> callback)
    {
        // The text is noted when the commit is asked for, so a commit that fails is listed too.
        Commits.Add(Encoding.UTF8.GetString(data));
        m_inner.Commit(game, data, (s, g) => { running--; callback(s, g); });
    }

    public void Delete(SavedGame game)
    {
        // A delete has no callback, so its request ends with the call.
        running--;
        m_inner.Delete(game);
    }

    public void ReportScore(long score, string boardId, Action<bool> callback) => m_inner.ReportScore(score, boardId, callback);

    public void ShowLeaderboardUI() => m_inner.ShowLeaderboardUI();
}
