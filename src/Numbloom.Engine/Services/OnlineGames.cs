using System.Text.Json.Serialization;

namespace Numbloom.Engine;

/// <summary>How a sign-in may involve the player.</summary>
public enum SignInMode
{
    /// <summary>May prompt the player once; a refusal is remembered.</summary>
    PromptOnce,

    /// <summary>May prompt the player every time.</summary>
    PromptAlways,
}

/// <summary>The answer to a sign-in.</summary>
public enum SignInStatus { Success, Canceled, InternalError }

/// <summary>The answer to a saved-game request.</summary>
public enum SavedGameRequestStatus { Success, AuthenticationError, BadInputError, InternalError, TimeoutError }

/// <summary>Where a saved game is read from.</summary>
public enum SavedGameDataSource { ReadCacheOrNetwork, ReadNetworkOnly }

/// <summary>Which copy wins when two copies of a saved game differ.</summary>
public enum ConflictResolutionStrategy { UseMostRecentlySaved, UseLongestPlaytime, UseOriginal }

/// <summary>An opened saved game.</summary>
public sealed class SavedGame
{
    internal SavedGame(string name, bool isOpen, DateTime lastModifiedUtc)
    {
        this.name = name;
        this.isOpen = isOpen;
        this.lastModifiedUtc = lastModifiedUtc;
    }

    public string name { get; }
    public bool isOpen { get; internal set; }
    public DateTime lastModifiedUtc { get; internal set; }
}

/// <summary>One leaderboard as the leaderboard screen shows it.</summary>
public sealed record LeaderboardView(string boardId, long? bestScore, DateTime? bestScoreTimeUtc);

/// <summary>Shows the online games service's leaderboard screen; the window draws it, tests record it.</summary>
public interface ILeaderboardPresenter
{
    void Show(IReadOnlyList<LeaderboardView> boards);
}

/// <summary>A leaderboard presenter without a screen: it records what it was asked to show.</summary>
public sealed class HeadlessLeaderboardPresenter : ILeaderboardPresenter
{
    public List<IReadOnlyList<LeaderboardView>> shown { get; } = new();

    public void Show(IReadOnlyList<LeaderboardView> boards) => shown.Add(boards);
}

/// <summary>The online games service: sign-in, one cloud saved game, leaderboards. Every answer comes on the game's thread.</summary>
public interface IOnlineGamesService
{
    /// <summary>Sets the client up (saved games on or off) and makes it the active social platform.</summary>
    void Configure(bool enableSavedGames);

    void Authenticate(SignInMode mode, Action<SignInStatus> callback);

    bool IsAuthenticated { get; }

    void OpenSavedGame(string name, SavedGameDataSource source, ConflictResolutionStrategy conflict, Action<SavedGameRequestStatus, SavedGame?> callback);

    void ReadBinary(SavedGame game, Action<SavedGameRequestStatus, byte[]> callback);

    /// <summary>Writes the saved game's data; its metadata (description, cover, played time) stays as it is.</summary>
    void Commit(SavedGame game, byte[] data, Action<SavedGameRequestStatus, SavedGame?> callback);

    void Delete(SavedGame game);

    void ReportScore(long score, string boardId, Action<bool> callback);

    void ShowLeaderboardUI();
}

/// <summary>
/// The local online games service. Sign-in answers as the settings say; the cloud saved game is a file under the
/// data folder's cloud/; the two leaderboards of the settings keep their best scores in cloud/leaderboards.json.
/// Answers arrive after the settings' delay (the next frame by default). A test can force the next answers.
/// </summary>
public sealed class LocalOnlineGamesService : IOnlineGamesService
{
    public const string CloudFolder = "cloud";
    public const string LeaderboardsFile = "leaderboards.json";

    private readonly GameWorld m_world;
    private readonly OnlineGamesSettings m_settings;
    private readonly string m_cloud;
    private bool m_refusalRemembered;

    public LocalOnlineGamesService(GameWorld world, OnlineGamesSettings settings, string dataFolder)
    {
        m_world = world;
        m_settings = settings;
        m_cloud = Path.Combine(dataFolder, CloudFolder);
    }

    public bool IsAuthenticated { get; private set; }
    public bool isConfigured { get; private set; }
    public bool savedGamesEnabled { get; private set; }

    /// <summary>How many times the player would have been asked to sign in.</summary>
    public int promptCount { get; private set; }

    /// <summary>When set, the next saved-game answer (open, read or commit) is this status instead of the real one.</summary>
    public SavedGameRequestStatus? failNextSavedGameRequest { get; set; }

    /// <summary>When set, score reports answer this instead of storing the score.</summary>
    public bool? scoreAnswerOverride { get; set; }

    public string cloudFolder => m_cloud;

    public void Configure(bool enableSavedGames)
    {
        isConfigured = true;
        savedGamesEnabled = enableSavedGames;
    }

    public void Authenticate(SignInMode mode, Action<SignInStatus> callback)
    {
        Answer(() =>
        {
            if (IsAuthenticated)
            {
                callback(SignInStatus.Success);
                return;
            }
            // A refusal is remembered for the prompt-once mode, as the real service does.
            if (mode == SignInMode.PromptOnce && m_refusalRemembered)
            {
                callback(SignInStatus.Canceled);
                return;
            }
            promptCount++;
            var status = m_settings.SignIn switch
            {
                SignInSetting.Success => SignInStatus.Success,
                SignInSetting.Refuse => SignInStatus.Canceled,
                _ => SignInStatus.InternalError,
            };
            if (status == SignInStatus.Canceled) m_refusalRemembered = true;
            IsAuthenticated = status == SignInStatus.Success;
            callback(status);
        });
    }

    /// <summary>Signs the player out (tests).</summary>
    public void SignOut() => IsAuthenticated = false;

    private string? FileOf(string name)
    {
        // Saved-game names are short identifiers; anything else could point outside cloud/.
        if (name.Length is 0 or > 100 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return null;
        return Path.Combine(m_cloud, name + ".bin");
    }

    public void OpenSavedGame(string name, SavedGameDataSource source, ConflictResolutionStrategy conflict, Action<SavedGameRequestStatus, SavedGame?> callback)
    {
        Answer(() =>
        {
            if (TakeFailure() is { } forced) { callback(forced, null); return; }
            if (!IsAuthenticated || !savedGamesEnabled) { callback(SavedGameRequestStatus.AuthenticationError, null); return; }
            var file = FileOf(name);
            if (file == null) { callback(SavedGameRequestStatus.BadInputError, null); return; }
            // Opening a saved game that does not exist yet creates an empty one, as the real service does.
            var modified = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.MinValue;
            callback(SavedGameRequestStatus.Success, new SavedGame(name, true, modified));
        });
    }

    public void ReadBinary(SavedGame game, Action<SavedGameRequestStatus, byte[]> callback)
    {
        Answer(() =>
        {
            if (TakeFailure() is { } forced) { callback(forced, []); return; }
            if (!IsAuthenticated) { callback(SavedGameRequestStatus.AuthenticationError, []); return; }
            var file = FileOf(game.name);
            if (file == null || !game.isOpen) { callback(SavedGameRequestStatus.BadInputError, []); return; }
            try
            {
                callback(SavedGameRequestStatus.Success, File.Exists(file) ? File.ReadAllBytes(file) : []);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_world.Log.Write(LogLevel.Warning, $"Cloud saved game {game.name} cannot be read: {e.Message}");
                callback(SavedGameRequestStatus.InternalError, []);
            }
        });
    }

    public void Commit(SavedGame game, byte[] data, Action<SavedGameRequestStatus, SavedGame?> callback)
    {
        var copy = data.ToArray();
        Answer(() =>
        {
            if (TakeFailure() is { } forced) { callback(forced, null); return; }
            if (!IsAuthenticated) { callback(SavedGameRequestStatus.AuthenticationError, null); return; }
            var file = FileOf(game.name);
            if (file == null || !game.isOpen) { callback(SavedGameRequestStatus.BadInputError, null); return; }
            try
            {
                AtomicFile.WriteAllBytes(file, copy);
                game.lastModifiedUtc = File.GetLastWriteTimeUtc(file);
                callback(SavedGameRequestStatus.Success, game);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_world.Log.Write(LogLevel.Warning, $"Cloud saved game {game.name} cannot be written: {e.Message}");
                callback(SavedGameRequestStatus.InternalError, null);
            }
        });
    }

    public void Delete(SavedGame game)
    {
        Answer(() =>
        {
            if (!IsAuthenticated) return;
            var file = FileOf(game.name);
            if (file == null) return;
            try
            {
                if (File.Exists(file)) File.Delete(file);
                game.isOpen = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_world.Log.Write(LogLevel.Warning, $"Cloud saved game {game.name} cannot be deleted: {e.Message}");
            }
        });
    }

    // ---- leaderboards ----

    private sealed class BoardEntry
    {
        [JsonPropertyName("best")] public long best { get; set; }
        [JsonPropertyName("time")] public DateTime timeUtc { get; set; }
        [JsonPropertyName("reports")] public int reports { get; set; }
    }

    private string LeaderboardPath => Path.Combine(m_cloud, LeaderboardsFile);

    private bool IsKnownBoard(string boardId) => boardId == m_settings.BestScoreBoard || boardId == m_settings.TotalScoreBoard;

    private Dictionary<string, BoardEntry> ReadBoards()
    {
        try
        {
            if (!File.Exists(LeaderboardPath)) return new(StringComparer.Ordinal);
            if (Json.TryFromJson<Dictionary<string, BoardEntry>>(File.ReadAllText(LeaderboardPath), out var boards, out var error) && boards != null)
                return new(boards, StringComparer.Ordinal);
            m_world.Log.Write(LogLevel.Warning, $"Local leaderboards cannot be read ({error}); they start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_world.Log.Write(LogLevel.Warning, $"Local leaderboards cannot be read: {e.Message}");
        }
        return new(StringComparer.Ordinal);
    }

    public void ReportScore(long score, string boardId, Action<bool> callback)
    {
        Answer(() =>
        {
            if (scoreAnswerOverride is { } forced) { callback(forced); return; }
            if (!IsAuthenticated) { callback(false); return; }
            if (!IsKnownBoard(boardId))
            {
                m_world.Log.Write(LogLevel.Warning, $"Score reported to unknown leaderboard '{boardId}'.");
                callback(false);
                return;
            }
            var boards = ReadBoards();
            if (!boards.TryGetValue(boardId, out var entry)) boards[boardId] = entry = new BoardEntry { best = long.MinValue };
            entry.reports++;
            if (score > entry.best)
            {
                entry.best = score;
                entry.timeUtc = DateTime.UtcNow;
            }
            try
            {
                AtomicFile.WriteAllText(LeaderboardPath, Json.ToIndentedJson(boards));
                callback(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_world.Log.Write(LogLevel.Warning, $"Local leaderboards cannot be written: {e.Message}");
                callback(false);
            }
        });
    }

    /// <summary>The best score stored for a leaderboard; null when none was reported.</summary>
    public long? BestScore(string boardId) =>
        ReadBoards().TryGetValue(boardId, out var e) && e.reports > 0 ? e.best : null;

    public void ShowLeaderboardUI()
    {
        if (!IsAuthenticated) return;
        var presenter = m_world.Services.Get<ILeaderboardPresenter>();
        if (presenter == null)
        {
            m_world.Log.Write(LogLevel.Warning, "No leaderboard presenter is installed; the leaderboards cannot be shown.");
            return;
        }
        var boards = ReadBoards();
        var views = new[] { m_settings.BestScoreBoard, m_settings.TotalScoreBoard }
            .Select(id => boards.TryGetValue(id, out var e) && e.reports > 0 ? new LeaderboardView(id, e.best, e.timeUtc) : new LeaderboardView(id, null, null))
            .ToArray();
        presenter.Show(views);
    }

    private SavedGameRequestStatus? TakeFailure()
    {
        var f = failNextSavedGameRequest;
        failNextSavedGameRequest = null;
        return f;
    }

    private void Answer(Action action) => ServiceClock.After(m_world, m_settings.AnswerSeconds, action);
}
