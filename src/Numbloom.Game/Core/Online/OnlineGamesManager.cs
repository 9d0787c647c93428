using System.Collections;
using System.Text;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Core.Online;

/// <summary>
/// The online games service for the game: sign-in (once at start, then when the player asks), the one cloud saved
/// game holding a copy of the profile, and the two leaderboards with the service's own leaderboard screen.
/// Created with the splash scene; survives into the main scene.
/// </summary>
public sealed class OnlineGamesManager : Component
{
    /// <summary>Name of the cloud saved game.</summary>
    public const string SaveFileName = "brsave";

    private static readonly OnlineGamesSettings s_defaultSettings = new();

    /// <summary>The manager of the current world.</summary>
    public static OnlineGamesManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<OnlineGamesManager>();

    /// <summary>A saved-game request (load, save or delete) is running.</summary>
    public bool isProcessing { get; private set; }

    /// <summary>The start-up sign-in attempt has finished, whatever its result.</summary>
    public bool initialized { get; private set; }

    /// <summary>The start-up sign-in attempt is running.</summary>
    public bool initializing { get; private set; }

    /// <summary>The download answered, without an error, that the cloud saved game holds nothing.</summary>
    public bool cloudCopyAbsent { get; private set; }

    /// <summary>The profile text of the cloud copy once downloaded; replaced by every upload.</summary>
    public string? loadedData { get; private set; }

    // Requests run one at a time, so commits can never land out of order: a save that comes while another request
    // runs waits here, and a newer one takes its place (its callers are answered with the newer commit's result).
    private string? m_waitingSave;
    private readonly List<Action<bool>> m_waitingSaveCallbacks = new();

    /// <summary>The local user of the active social platform is signed in.</summary>
    public bool Authenticated
    {
        get
        {
            try { return Service?.IsAuthenticated ?? false; }
            catch (Exception e)
            {
                Debug.LogError("Online games sign-in state failed: " + e.GetType().Name);
                return false;
            }
        }
    }

    private GameWorld? World => gameObject?.world ?? GameWorld.CurrentOrNull;

    private IOnlineGamesService? Service => World?.Services.Get<IOnlineGamesService>();

    private OnlineGamesSettings Boards => World?.Services.Get<GameSettings>()?.OnlineGames ?? s_defaultSettings;

    protected override void Awake()
    {
        var world = gameObject.world;
        var existing = world.GetSingleton<OnlineGamesManager>();
        if (existing != null && existing != this && !existing.IsDestroyed)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        world.SetSingleton(this);
        if (transform.parent == null) GameObject.DontDestroyOnLoad(gameObject);
        // The profile reaches the cloud copy through its seam; the adapter follows whichever manager is alive.
        if (!world.Services.Has<ICloudSave>()) world.Services.Set<ICloudSave>(new OnlineGamesCloudSave(world));
        Init();
    }

    protected override void OnDestroy()
    {
        var world = gameObject.world;
        if (ReferenceEquals(world.GetSingleton<OnlineGamesManager>(), this)) world.SetSingleton<OnlineGamesManager>(null);
    }

    /// <summary>Sets the service up with saved games and signs in, asking the player at most once.</summary>
    public void Init()
    {
        initialized = false;
        var service = Service;
        if (service == null)
        {
            // Nothing to sign in to: the splash must not wait for an answer that never comes.
            Debug.LogWarning("No online games service; playing signed out.");
            initialized = true;
            return;
        }
        initializing = true;
        try
        {
            service.Configure(enableSavedGames: true);
            service.Authenticate(SignInMode.PromptOnce, status =>
            {
                initialized = true;
                Debug.Log("Online games sign-in finished: " + status);
                initializing = false;
            });
        }
        catch (Exception e)
        {
            Debug.LogError($"Online games sign-in failed: {e.GetType().Name}: {e.Message}");
            initialized = true;
            initializing = false;
        }
    }

    /// <summary>Signs in, asking the player if needed; <paramref name="callback"/> answers whether it succeeded.</summary>
    public void Login(Action<bool>? callback)
    {
        var service = Service;
        if (service == null)
        {
            Answer(callback, false);
            return;
        }
        try
        {
            service.Authenticate(SignInMode.PromptAlways, status =>
            {
                Debug.Log("Online games login finished: " + status);
                Answer(callback, status == SignInStatus.Success);
            });
        }
        catch (Exception e)
        {
            Debug.LogError($"Online games login failed: {e.GetType().Name}: {e.Message}");
            Answer(callback, false);
        }
    }

    /// <summary>Reports a best leaderboard-mode score (32-bit) to the first leaderboard.</summary>
    public void SubmitScore(int score, Action<bool>? callback) => Report(score, Boards.BestScoreBoard, callback);

    /// <summary>Reports a total leaderboard-mode score (64-bit) to the second leaderboard.</summary>
    public void SubmitTotalScore(long score, Action<bool>? callback) => Report(score, Boards.TotalScoreBoard, callback);

    private void Report(long score, string boardId, Action<bool>? callback)
    {
        var service = Service;
        if (service == null || !Authenticated)
        {
            Answer(callback, false);
            return;
        }
        try { service.ReportScore(score, boardId, ok => Answer(callback, ok)); }
        catch (Exception e)
        {
            Debug.LogError($"Leaderboard report failed: {e.GetType().Name}: {e.Message}");
            Answer(callback, false);
        }
    }

    /// <summary>Opens the service's leaderboard screen when signed in.</summary>
    public void ShowLeaderboard()
    {
        if (!Authenticated) return;
        try { Service?.ShowLeaderboardUI(); }
        catch (Exception e) { Debug.LogError($"Leaderboard screen failed: {e.GetType().Name}: {e.Message}"); }
    }

    // ---- the cloud saved game ----

    /// <summary>
    /// Downloads the cloud copy. <paramref name="afterLoadAction"/> is told null at once, so nobody waits for the
    /// download; when one was started it is told again with the downloaded text (or null) once it has finished, and
    /// the text stays in <see cref="loadedData"/>.
    /// </summary>
    public void LoadFromCloud(Action<string?>? afterLoadAction)
    {
        Answer(afterLoadAction, null);
        var service = Service;
        if (service == null || !Authenticated || isProcessing || !isActiveAndEnabled)
        {
            Answer(afterLoadAction, null);
            return;
        }
        StartCoroutine(LoadingFromCloud(service, afterLoadAction));
    }

    private IEnumerator LoadingFromCloud(IOnlineGamesService service, Action<string?>? afterLoadAction)
    {
        var finished = false;
        string? downloaded = null;
        void Finish()
        {
            isProcessing = false;
            finished = true;
            StartWaitingSave();
        }

        loadedData = null;
        isProcessing = true;
        Debug.Log("Loading game progress from the cloud.");
        try
        {
            service.OpenSavedGame(SaveFileName, SavedGameDataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseMostRecentlySaved, (status, game) =>
            {
                if (status != SavedGameRequestStatus.Success || game is not { isOpen: true })
                {
                    Debug.LogWarning((status == SavedGameRequestStatus.Success ? "Error opening Saved Game as it doesn't exist " : "Error opening Saved Game ") + status);
                    Finish();
                    return;
                }
                try
                {
                    service.ReadBinary(game, (readStatus, data) =>
                    {
                        if (readStatus == SavedGameRequestStatus.Success)
                        {
                            Debug.Log("Cloud save read.");
                            if (data is { Length: > 0 })
                            {
                                downloaded = Encoding.UTF8.GetString(data);
                                loadedData = downloaded;
                                // The save holds personal data: only its size goes to the log.
                                Debug.Log("As bytes: " + data.Length);
                            }
                            else cloudCopyAbsent = true;
                        }
                        else
                        {
                            Debug.LogWarning("Error Loading save " + readStatus);
                        }
                        Finish();
                    });
                }
                catch (Exception e)
                {
                    Debug.LogError($"Reading the cloud saved game failed: {e.GetType().Name}: {e.Message}");
                    Finish();
                }
            });
        }
        catch (Exception e)
        {
            Debug.LogError($"Opening the cloud saved game failed: {e.GetType().Name}: {e.Message}");
            Finish();
        }

        yield return Wait.Until(() => finished);
        Answer(afterLoadAction, downloaded);
    }

    /// <summary>
    /// Uploads <paramref name="dataToSave"/> as the cloud copy; nothing when not signed in. While another request
    /// runs the text waits, replacing any older waiting text. <paramref name="done"/> answers whether the commit
    /// that carried the text (or a newer one) succeeded.
    /// </summary>
    public void SaveToCloud(string dataToSave, Action<bool>? done = null)
    {
        if (!Authenticated)
        {
            Answer(done, false);
            return;
        }
        if (isProcessing)
        {
            m_waitingSave = dataToSave;
            if (done != null) m_waitingSaveCallbacks.Add(done);
            return;
        }
        StartSave(dataToSave, done == null ? [] : [done]);
    }

    private void StartSave(string text, List<Action<bool>> callbacks)
    {
        var service = Service;
        if (service == null || !Authenticated)
        {
            foreach (var cb in callbacks) Answer(cb, false);
            return;
        }
        void End(bool ok)
        {
            isProcessing = false;
            foreach (var cb in callbacks) Answer(cb, ok);
            StartWaitingSave();
        }

        loadedData = text;
        cloudCopyAbsent = false;
        isProcessing = true;
        try
        {
            service.OpenSavedGame(SaveFileName, SavedGameDataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseMostRecentlySaved, (status, game) =>
            {
                if (status != SavedGameRequestStatus.Success || game == null)
                {
                    Debug.LogWarning("Error opening Saved Game " + status);
                    End(false);
                    return;
                }
                try
                {
                    service.Commit(game, Encoding.UTF8.GetBytes(text), (commitStatus, _) =>
                    {
                        if (commitStatus != SavedGameRequestStatus.Success) Debug.LogWarning("Error Saving " + commitStatus);
                        End(commitStatus == SavedGameRequestStatus.Success);
                    });
                }
                catch (Exception e)
                {
                    Debug.LogError($"Writing the cloud saved game failed: {e.GetType().Name}: {e.Message}");
                    End(false);
                }
            });
        }
        catch (Exception e)
        {
            Debug.LogError($"Opening the cloud saved game failed: {e.GetType().Name}: {e.Message}");
            End(false);
        }
    }

    private void StartWaitingSave()
    {
        if (isProcessing || m_waitingSave == null) return;
        var text = m_waitingSave;
        var callbacks = m_waitingSaveCallbacks.ToList();
        m_waitingSave = null;
        m_waitingSaveCallbacks.Clear();
        StartSave(text, callbacks);
    }

    /// <summary>Deletes the cloud saved game when signed in and no other request runs.</summary>
    public void DeleteFromCloud()
    {
        var service = Service;
        if (service == null || !Authenticated) return;
        if (isProcessing)
        {
            Debug.LogWarning("A cloud saved-game request is running; the saved game is not deleted.");
            return;
        }
        isProcessing = true;
        void End()
        {
            isProcessing = false;
            StartWaitingSave();
        }
        try
        {
            service.OpenSavedGame(SaveFileName, SavedGameDataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseMostRecentlySaved, (status, game) =>
            {
                try
                {
                    if (status == SavedGameRequestStatus.Success && game != null) service.Delete(game);
                    else Debug.LogWarning("Error opening Saved Game " + status);
                }
                catch (Exception e)
                {
                    Debug.LogError($"Deleting the cloud saved game failed: {e.GetType().Name}: {e.Message}");
                }
                End();
            });
        }
        catch (Exception e)
        {
            Debug.LogError($"Deleting the cloud saved game failed: {e.GetType().Name}: {e.Message}");
            End();
        }
    }

    // A caller's fault stays with the caller: it is logged and the manager carries on.
    private static void Answer<T>(Action<T>? callback, T value)
    {
        if (callback == null) return;
        try { callback(value); }
        catch (Exception e) { Debug.LogError($"Online games callback failed: {e.GetType().Name}: {e.Message}"); }
    }
}
