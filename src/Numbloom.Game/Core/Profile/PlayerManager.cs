using System.Text;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Profile;

/// <summary>
/// Owns the one <see cref="PlayerProfile"/> of the run: loads it (choosing between the local and the cloud copy),
/// saves it locally and to the cloud, and runs the rules that change it. Operations of later features live in
/// their own partial files.
/// </summary>
public partial class PlayerManager : Component
{
    public const string ProfileKey = "player_profile";

    /// <summary>The manager of the current world.</summary>
    public static PlayerManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<PlayerManager>();

    /// <summary>The profile of the run; null until <see cref="Load"/> (or the first <see cref="Save"/>).</summary>
    public PlayerProfile? playerProfile;

    /// <summary>True while a level is played; the life refill waits meanwhile.</summary>
    public bool inGame;

    /// <summary>Lives were at the maximum at the last refill check.</summary>
    public bool hasMaxLives;

    /// <summary>An interstitial advert has been shown since the last life was lost.</summary>
    public bool interstitialShownAfterLevel;

    private int m_maxHealth;
    private int m_refillSeconds;
    private int m_lastSaveIndex;

    private bool m_loaded;
    // The cloud copy has been read and compared in this run; until then nothing is uploaded over it.
    private bool m_cloudSeen;
    private bool m_cloudBusy;
    private string? m_cloudPending;

    // ---- seams to services written elsewhere: set directly, else taken from the world's services ----

    private IProfileRemoteConfig? m_remoteConfig;
    private IProfileAnalytics? m_analytics;
    private IDailyMissionTracker? m_dailyMissions;
    private IFlowerData? m_flowers;
    private IRoomData? m_rooms;
    private ICloudSave? m_cloudSave;

    public IProfileRemoteConfig remoteConfig
    {
        get => m_remoteConfig ?? World?.Services.Get<IProfileRemoteConfig>()
            ?? RemoteConfigProfileAdapter.RegisterIfManagerExists(World) ?? DefaultProfileRemoteConfig.Shared;
        set => m_remoteConfig = value;
    }

    public IProfileAnalytics? analytics { get => m_analytics ?? World?.Services.Get<IProfileAnalytics>(); set => m_analytics = value; }

    public IDailyMissionTracker? dailyMissions { get => m_dailyMissions ?? World?.Services.Get<IDailyMissionTracker>(); set => m_dailyMissions = value; }

    public IFlowerData? flowers { get => m_flowers ?? World?.Services.Get<IFlowerData>(); set => m_flowers = value; }

    public IRoomData? rooms { get => m_rooms ?? World?.Services.Get<IRoomData>(); set => m_rooms = value; }

    public ICloudSave? cloudSave { get => m_cloudSave ?? World?.Services.Get<ICloudSave>(); set => m_cloudSave = value; }

    /// <summary>The game clock (UTC): the server-corrected clock once it is plugged in.</summary>
    public Func<DateTime> clock { get; set; } = () => DateTime.UtcNow;

    /// <summary>Whether the server time has been received in this run.</summary>
    public Func<bool> serverTimeKnown { get; set; } = () => false;

    private GameWorld? World => gameObject?.world ?? GameWorld.CurrentOrNull;

    private DateTime Now => clock();

    private bool ServerTimeKnown
    {
        get
        {
            try { return serverTimeKnown(); }
            catch (Exception e)
            {
                Debug.LogError("Server time check failed: " + e.GetType().Name);
                return false;
            }
        }
    }

    private IPreferences Store => ProfileStore.Of(World ?? GameWorld.Current);

    protected override void Awake() => gameObject.world.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(gameObject.world.GetSingleton<PlayerManager>(), this)) gameObject.world.SetSingleton<PlayerManager>(null);
    }

    protected override void Update()
    {
        UpdateLives();
        if (m_saveFailureFolder != null && !m_saveFailureTold && !inGame) TellSaveFailure(m_saveFailureFolder);
    }

    // A save that cannot be written (a read-only folder, a full disk) is told to the player once, outside a level.
    private string? m_saveFailureFolder;
    private bool m_saveFailureTold;

    private void TellSaveFailure(string folder)
    {
        var popups = UI.PopupsManager.Instance;
        if (popups == null) return;
        var popup = popups.GetPopup(Lobby.Popups.MessageWithButtonAndImagePopup.PopupName, popups.transform);
        if (popup == null) return; // lent out just now: asked again next frame
        m_saveFailureTold = true;
        var language = playerProfile?.Language ?? "en";
        var texts = Localisation.LocalisationManager.Instance;
        string Text(string id, string fallback) => texts?.GetLocalisation(id, language) is { Length: > 0 } t && t != Localisation.LocalisationManager.NotFound ? t : fallback;
        var description = Text("SAVE_FAILED_DESCRIPTION", "The game cannot write to its folder:\n{0}").Replace("{0}", folder, StringComparison.Ordinal);
        Sound.SoundManager.Instance?.Play("SelectItems");
        popup.Show(_ => popups.ReturnPopup(popup),
            [Text("SAVE_FAILED_TITLE", "Progress not saved"), description, Text("SAVE_FAILED_BUTTON", "OK"), "icon_save_failed"]);
    }

    protected override void LateUpdate()
    {
        // After the frame's saves: a late cloud copy is compared first, then the latest text goes up.
        CheckLateCloudCopy();
        FlushCloudCommit();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) FlushCloudCommit();
    }

    protected override void OnApplicationQuit() => FlushCloudCommit();

    // ---- load ----

    /// <summary>Loads or creates the profile of the run, keeps it in <see cref="playerProfile"/> and returns it.</summary>
    public PlayerProfile Load()
    {
        var maxLives = RemoteInt("maxLives");
        var levelCount = LevelCount();
        var text = CachedPreferences.GetString(ProfileKey, "");
        var cloud = CloudText();
        var forceSave = false;
        PlayerProfile? profile = null;
        // The last good save's copy of the profile, for members the current one lost.
        Func<string?> backup = () => (Store as FilePreferences)?.GetBackupString(ProfileKey);

        if (string.IsNullOrEmpty(text))
        {
            if (cloud != null)
            {
                Debug.Log($"No local player profile; reading the cloud copy ({ByteCount(cloud)} bytes)");
                profile = PlayerProfile.Load(cloud, maxLives, analytics, levelCount: levelCount);
            }
            if (profile == null)
            {
                profile = new PlayerProfile(maxLives);
                forceSave = true;
            }
        }
        else
        {
            try
            {
                profile = PlayerProfile.Load(text, maxLives, analytics, backup, levelCount);
                if (profile == null)
                {
                    Debug.LogError($"The stored player profile ({ByteCount(text)} bytes) cannot be read; starting a new profile");
                    profile = new PlayerProfile(maxLives);
                }
                if (profile.IsSalvaged || profile.OutOfRange.Count > 0 || profile.LostMembers.Count > 0) KeepAside(text);
                if (cloud != null)
                {
                    try
                    {
                        var copy = PlayerProfile.Load(cloud, maxLives, analytics, levelCount: levelCount);
                        if (copy == null) Debug.LogError($"The cloud copy ({ByteCount(cloud)} bytes) cannot be read; keeping the local profile");
                        else if (PlayerProfile.CloudCopyWins(copy, profile)) profile = copy;
                    }
                    catch (Exception e)
                    {
                        Debug.LogError("Reading the cloud copy failed: " + PlayerProfile.ShortError(e));
                    }
                }
            }
            catch (Exception e)
            {
                Debug.LogError("Failer to load player profile from save even though it exists in preferences!!! Creating a new save :: Exception = "
                    + PlayerProfile.ShortError(e));
                KeepAside(text);
                profile = new PlayerProfile(maxLives);
                forceSave = true;
            }
        }

        m_cloudSeen = cloud != null || CloudKnownEmpty();
        m_loaded = true;
        Adopt(profile);
        try { analytics?.SetCohort(remoteConfig.GetString("cohort")); }
        catch (Exception e) { Debug.LogError("Setting the analytics cohort failed: " + e.GetType().Name); }
        if (forceSave) Save(true);
        return profile;
    }

    /// <summary>Levels in the level list, 0 when there is no level manager (the level is then not bounded above).</summary>
    private static int LevelCount()
    {
        try { return Level.GameLevelManager.Instance?.LevelCount() ?? 0; }
        catch (Exception e)
        {
            Debug.LogError("Counting the levels failed: " + e.GetType().Name);
            return 0;
        }
    }

    /// <summary>
    /// A stored profile that did not load as it stood is kept beside the preferences, untouched, before the next
    /// save writes over it: whatever the load could not take stays there for the player or for support.
    /// </summary>
    private void KeepAside(string text)
    {
        var folder = World?.Options.dataFolder;
        if (string.IsNullOrEmpty(folder))
        {
            Store.SetString(ProfileKey + ".damaged", text);
            Debug.LogError($"The damaged player profile ({ByteCount(text)} bytes) is kept under \"{ProfileKey}.damaged\"");
            return;
        }
        var stamp = Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var file = Path.Combine(folder, $"{ProfileKey}.damaged-{stamp}.json");
        for (var i = 1; File.Exists(file); i++) file = Path.Combine(folder, $"{ProfileKey}.damaged-{stamp}-{i}.json");
        try
        {
            AtomicFile.WriteAllText(file, text);
            Debug.LogError($"The damaged player profile ({ByteCount(text)} bytes) is kept as {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The damaged player profile could not be kept aside: {e.Message}");
        }
    }

    /// <summary>Makes <paramref name="profile"/> the profile of the run and sets what follows from it.</summary>
    private void Adopt(PlayerProfile profile)
    {
        playerProfile = profile;
        profile.MakeLive();
        try { remoteConfig.SubscribeToTopic(profile.NotificationsEnabled); }
        catch (Exception e) { Debug.LogError("Push topic subscription failed: " + e.GetType().Name); }
        Store.SetString("user_id", profile.UserId.ToString());
        try { analytics?.SetUserId(profile.UserId); }
        catch (Exception e) { Debug.LogError("Setting the analytics user id failed: " + e.GetType().Name); }
        PlayerProfile.MigrateToLatestVersion(profile);
        // Only the chosen copy may set the splash's chapter.
        profile.WriteChapterPreference();
    }

    // ---- save ----

    /// <summary>
    /// Writes the profile locally and, once the cloud copy of this run has been compared, queues it for the cloud.
    /// Every call writes (stamping the save date counts a change); <paramref name="force"/> writes regardless.
    /// </summary>
    public PlayerProfile Save(bool force)
    {
        CheckLateCloudCopy();
        playerProfile ??= new PlayerProfile(RemoteInt("maxLives"));
        var p = playerProfile;
        if (p.InstallDate == DateTime.MinValue && ServerTimeKnown) p.InstallDate = Now;
        if (PlayerProfile.SaveCount == m_lastSaveIndex && !force) return p;

        m_lastSaveIndex = PlayerProfile.SaveCount;
        p.LastSaveDate = Now;
        string text;
        try { text = WinPending ? SerializeWithWonLevel(p) : PlayerProfile.Serialize(p); }
        catch (Exception e)
        {
            Debug.LogError("Writing the player profile failed: " + PlayerProfile.ShortError(e));
            return p;
        }
        CachedPreferences.SetString(ProfileKey, text);
        var store = Store;
        store.Save();
        if (store is FilePreferences { lastSaveFailed: true } file && !m_saveFailureTold) m_saveFailureFolder ??= Path.GetDirectoryName(file.path);
        var cloud = cloudSave;
        if (m_cloudSeen && cloud != null && cloud.available) m_cloudPending = text;
        return p;
    }

    // A level won whose celebration is still playing: the profile counts it only when the level is left, and the
    // lobby hands out its star, coins and paw only once its clouds have opened. Every save from the win on already
    // holds both, so quitting or a killed process in between keeps the win and what it earned.
    private bool m_wonLevelPending;
    // What of the won level's star, coins and paw the lobby has not handed out yet; it may hand them out piece by
    // piece as they fly to their counters.
    private int m_pendingStars, m_pendingCoins, m_pendingPaws;
    private int m_wonLevelIndex;

    /// <summary>
    /// The level being played is won: saves at once as if it had been counted (see <see cref="IncrementLevel"/>) and
    /// its rewards granted (see <see cref="WonLevelRewardsGranted"/>).
    /// </summary>
    public void WonLevelDecided()
    {
        if (playerProfile == null || m_wonLevelPending) return;
        m_wonLevelPending = true;
        m_wonLevelIndex = playerProfile.Level;
        if (playerProfile.GameMode == 0)
        {
            m_pendingStars = 1;
            m_pendingCoins = Math.Max(0, Level.GameLevelManager.Instance?.GetLevel(m_wonLevelIndex).GetCoins() ?? 0);
            m_pendingPaws = 1;
        }
        Save(true);
    }

    /// <summary>The lobby has given all of the won level's star, coins and paw: the saves stop adding them.</summary>
    public void WonLevelRewardsGranted() => m_pendingStars = m_pendingCoins = m_pendingPaws = 0;

    /// <summary>One piece of the won level's rewards has reached the profile: the saves stop adding that much of it.</summary>
    public void WonLevelRewardGiven(Prize.PrizeType type, int amount)
    {
        if (amount <= 0) return;
        switch (type)
        {
            case Prize.PrizeType.Star: m_pendingStars = Math.Max(0, m_pendingStars - amount); break;
            case Prize.PrizeType.Gold: m_pendingCoins = Math.Max(0, m_pendingCoins - amount); break;
            case Prize.PrizeType.Paw: m_pendingPaws = Math.Max(0, m_pendingPaws - amount); break;
        }
    }

    private bool WinPending => m_wonLevelPending || m_pendingStars > 0 || m_pendingCoins > 0 || m_pendingPaws > 0;

    /// <summary>The profile's text with the pending win counted and its rewards given; the profile stays as it was.</summary>
    private string SerializeWithWonLevel(PlayerProfile p)
    {
        var (level, retries, boosters, lives) = (p.Level, p.LastLevelRetries, p.LastLevelBoosterUsedDuringRetries, p.Lives);
        var (stars, coins, paws) = (p.Stars, p.Coins, p.Paws);
        try
        {
            if (m_wonLevelPending)
            {
                p.Level = level + 1;
                p.LastLevelRetries = 0;
                p.LastLevelBoosterUsedDuringRetries = 0;
                if (!IsUnlimitedHealthActive()) p.Lives = (int)Math.Clamp((long)lives + 1, 0, Math.Max(0, RemoteInt("maxLives")));
            }
            p.Stars = ClampToInt((long)stars + m_pendingStars);
            p.Coins = ClampToInt((long)coins + m_pendingCoins);
            p.Paws = ClampToInt((long)paws + m_pendingPaws);
            return PlayerProfile.Serialize(p);
        }
        finally
        {
            (p.Level, p.LastLevelRetries, p.LastLevelBoosterUsedDuringRetries, p.Lives) = (level, retries, boosters, lives);
            (p.Stars, p.Coins, p.Paws) = (stars, coins, paws);
        }
    }

    /// <summary>Replaces the profile by a new one, writes it and quits a second later (debug panel).</summary>
    public void ResetSave()
    {
        playerProfile = new PlayerProfile(RemoteInt("maxLives"));
        playerProfile.WriteChapterPreference();
        Save(true);
        Invoke(Application.Quit, 1f);
    }

    // ---- cloud copy ----

    private string? CloudText()
    {
        var cloud = cloudSave;
        if (cloud == null) return null;
        try
        {
            if (!cloud.available) return null;
            var text = cloud.latestText;
            return string.IsNullOrEmpty(text) ? null : text;
        }
        catch (Exception e)
        {
            Debug.LogError("Reading the cloud copy state failed: " + e.GetType().Name);
            return null;
        }
    }

    /// <summary>True when the cloud download has answered that there is no copy (not merely that it failed).</summary>
    private bool CloudKnownEmpty()
    {
        var cloud = cloudSave;
        if (cloud == null) return false;
        try { return cloud.available && cloud.knownEmpty; }
        catch (Exception e)
        {
            Debug.LogError("Reading the cloud copy state failed: " + e.GetType().Name);
            return false;
        }
    }

    /// <summary>
    /// A cloud copy that arrived after the load is compared before anything is uploaded: a better one becomes the
    /// profile, a worse one is replaced by the profile in play. Waits while a level is played.
    /// </summary>
    private void CheckLateCloudCopy()
    {
        if (!m_loaded || m_cloudSeen || inGame || playerProfile == null) return;
        var text = CloudText();
        if (text == null)
        {
            // The download answered that there is no cloud copy yet: the first one is written now.
            if (!CloudKnownEmpty()) return;
            m_cloudSeen = true;
            Debug.Log("There is no cloud copy yet; the profile becomes the first one");
            Save(true);
            return;
        }
        m_cloudSeen = true;
        var copy = PlayerProfile.Load(text, RemoteInt("maxLives"), analytics, levelCount: LevelCount());
        if (copy != null && PlayerProfile.CloudCopyWins(copy, playerProfile))
        {
            Debug.Log($"The cloud copy ({ByteCount(text)} bytes) arrived after the load and is better; it becomes the profile");
            Adopt(copy);
        }
        else
        {
            Debug.Log($"The cloud copy ({ByteCount(text)} bytes) arrived after the load; the profile in play replaces it");
        }
        Save(true);
    }

    /// <summary>Starts the waiting cloud commit unless one is running; only the latest text waits.</summary>
    private void FlushCloudCommit()
    {
        if (m_cloudBusy || m_cloudPending == null) return;
        var cloud = cloudSave;
        if (cloud == null || !cloud.available) return;
        var text = m_cloudPending;
        m_cloudPending = null;
        m_cloudBusy = true;
        Commit(cloud, text);
    }

    // Apart from FlushCloudCommit: the callback's captured state would otherwise be allocated on every frame's call.
    private void Commit(ICloudSave cloud, string text)
    {
        var bytes = ByteCount(text);
        try
        {
            cloud.Commit(text, ok =>
            {
                m_cloudBusy = false;
                if (!ok) Debug.LogError($"Cloud commit of the player profile ({bytes} bytes) failed");
            });
        }
        catch (Exception e)
        {
            m_cloudBusy = false;
            Debug.LogError($"Cloud commit of the player profile ({bytes} bytes) failed: " + e.GetType().Name);
        }
    }

    private static int ByteCount(string text) => Encoding.UTF8.GetByteCount(text);

    // ---- shared helpers ----

    /// <summary>A remote integer; its built-in default when the remote configuration fails.</summary>
    private int RemoteInt(string key)
    {
        try { return remoteConfig.GetInt(key); }
        catch (Exception e)
        {
            Debug.LogError($"Remote value \"{key}\" failed: {e.GetType().Name}; using its default");
            return DefaultProfileRemoteConfig.DefaultInt(key);
        }
    }

    private void TrackProgress(DailyMission.DailyMissionType type, int delta)
    {
        var tracker = dailyMissions;
        if (tracker == null) return;
        try { tracker.TrackProgress(type, delta, -1, null); }
        catch (Exception e) { Debug.LogError($"Daily-mission progress {type} failed: {e.GetType().Name}"); }
    }

    private void SendAnalytics(string name, Dictionary<string, object> data, bool useEngine, bool useApp, bool useProduct)
    {
        var a = analytics;
        if (a == null) return;
        try { a.Send(name, data, useEngine, useApp, useProduct, true); }
        catch (Exception e) { Debug.LogError($"Analytics event {name} failed: {e.GetType().Name}"); }
    }

    /// <summary>The profile, made on first need so operations never find none.</summary>
    private PlayerProfile Profile => playerProfile ??= new PlayerProfile(RemoteInt("maxLives"));
}
