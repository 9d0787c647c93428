/*
 * Runs the splash as a per-frame state machine whose boolean flags make each step happen once.
 * Start either leaves for an editor scene or prepares the stored preferences; Update then adds up
 * elapsed time, requests server time and configuration, and asks for the cloud save once the
 * player is authenticated. When the splash time is over and the configuration is loaded, each
 * frame tests the version first, then the server state, and only then starts the main scene.
 * ShowGatePopup builds the popup for either gate.
 */
using System.Collections;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Assets;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Online;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Core.Utils;
using Numbloom.Game.Lobby.Popups;

namespace Numbloom.Game.Core;

/// <summary>
/// The splash screen: writes the install id, diverts to the level editor when asked, starts the clock and the
/// remote configuration, and holds the player at the update and maintenance gates before loading "Main".
/// </summary>
public sealed class SplashLoader : Component
{
    public Image? m_loadingBar;
    /// <summary>
    /// Shortest splash in seconds, and the time the bar takes to fill; slow configuration or cloud
    /// loading can hold the player longer.
    /// </summary>
    public float m_splashTime = 3f;
    public Func<Transform, GameObject>? m_updateRequiredPopupTemplate;
    public string[] m_mapNames = ["map_background_0", "map_background_1", "map_background_2", "map_background_3", "map_background_4"];

    /// <summary>
    /// Shared by both gates: once it is set, neither gate builds another popup.
    /// </summary>
    private MessageWithButtonAndImagePopup? m_updateRequiredPopup;
    private Text? m_updateRequiredTitle, m_updateRequiredDescription, m_updateRequiredDownload;
    private float m_progress;
    private bool m_loadingStarted;
    private bool m_waitingForCloudSave;
    /// <summary>
    /// Set by any answer to the cloud request, whatever its result, so the request is not repeated.
    /// </summary>
    private bool m_downloadedSave;
    private bool m_sceneLoadingStarted;
    private AsyncOperation? m_sceneLoading;
    private bool m_loadLevelEditor;

    public const string MainScene = "Main";
    public const string LevelEditorScene = "LevelEditor";
    public const string LevelEditorTabletScene = "LevelEditorTablet";

    public bool loadLevelEditor => m_loadLevelEditor;
    public bool sceneLoadingStarted => m_sceneLoadingStarted;
    public MessageWithButtonAndImagePopup? gatePopup => m_updateRequiredPopup;

    /// <summary>The title id of the gate holding the player, if any.</summary>
    public string? gateTitleId { get; private set; }

    protected override void Start()
    {
        if (!PlayerPrefs.HasKey("user_id")) PlayerPrefs.SetString("user_id", Guid.NewGuid().ToString("D"));
        // The editor switch is a developer tool: a player's game ignores it even when the preference is set.
        var askedForEditor = PlayerPrefs.GetInt("LoadLevelEditor", 0) == 1 || GameWorld.Current.Services.Get<AppInfo>()?.levelEditor == true;
        // Warns only when AppInfo asked for the editor; a leftover preference alone is ignored
        // silently.
        if (askedForEditor && !Debugging.DeveloperTools.Enabled(GameWorld.Current) && GameWorld.Current.Services.Get<AppInfo>()?.levelEditor == true)
            Debug.LogWarning("The level editor needs the developer tools (a developer build, or the developerTools setting on); the game starts instead.");
        if (askedForEditor && Debugging.DeveloperTools.Enabled(GameWorld.Current))
        {
            m_loadLevelEditor = true;
            Screen.orientation = ScreenOrientation.LandscapeLeft;
            var model = GameWorld.Current.Services.Get<AppInfo>()?.deviceModel ?? "";
            GameWorld.Current.Scenes.LoadScene(model.ToLowerInvariant().Contains("ipad") ? LevelEditorTabletScene : LevelEditorScene);
            return;
        }
        // A missing profile key marks a player with no stored profile, so the splash events leave
        // out returning players.
        if (!PlayerPrefs.HasKey(PlayerManager.ProfileKey)) AnalyticsManager.SendEvent("SplashStarted", null, true, true, true, false);
        if (!PlayerPrefs.HasKey("current_chapter")) PlayerPrefs.SetInt("current_chapter", 0);
        var chapter = PlayerPrefs.GetInt("current_chapter", 0);
        // Clamping keeps a stored chapter outside the list usable: with five names, chapter 7
        // gives index 4 and chapter -1 gives index 0.
        var map = m_mapNames.Length == 0 ? null : m_mapNames[Math.Clamp(chapter, 0, m_mapNames.Length - 1)];
        if (map != null)
        {
            // The splash does not display this sprite, so its reference is given back as soon as
            // the load answers.
            AssetLoadManager.Instance?.LoadSprite(map, this, _ => AssetLoadManager.Instance?.RemoveSpriteReference(map, this));
        }
        PlayerPrefs.Save();
    }

    protected override void Update()
    {
        // The editor scene has already been requested; going on would run the gates and could load
        // the main scene as well.
        if (m_loadLevelEditor) return;
        m_progress += Time.deltaTime;
        if (!m_loadingStarted && m_progress >= 0.2f)
        {
            m_loadingStarted = true;
            GameWorld.Current.Log.logEnabled = false;
            StartCoroutine(GameMgr.SplashServerTimeRequest(GameMgr.GetServerTimeUrl()));
            RemoteConfigManager.Instance?.Init();
        }
        // The bar shows elapsed time, not real loading: 1.5 of 3 seconds gives 0.5, and it stays
        // full while the checks below still wait.
        if (m_loadingBar != null) m_loadingBar.fillAmount = Math.Clamp(m_progress / m_splashTime, 0f, 1f);

        var online = OnlineGamesManager.Instance;
        if (online != null && online.Authenticated && !m_waitingForCloudSave && !m_downloadedSave)
        {
            // Set before the call, so that a callback running inside it is not overwritten
            // afterwards.
            m_waitingForCloudSave = true;
            online.LoadFromCloud(_ =>
            {
                // The splash may be gone by the time the answer comes.
                if (IsDestroyed) return;
                m_waitingForCloudSave = false;
                m_downloadedSave = true;
            });
        }

        var rc = RemoteConfigManager.Instance;
        // Without a RemoteConfigManager, or until it has finished loading, the player stays on the
        // splash.
        if (m_progress < m_splashTime || m_sceneLoadingStarted || rc == null || !rc.IsDoneLoading()) return;

        // Parts compare as numbers, so 1.9.3 is lower than 1.10.0. A missing minimum becomes "0",
        // which blocks no ordinary version.
        if (EngineHelpers.IsVersionLower(Application.version, rc.GetString("minVersion") ?? "0"))
        {
            // Update comes back here every frame, so the null test keeps one popup instead of
            // stacking new ones.
            if (m_updateRequiredPopup == null)
                ShowGatePopup("UPDATE_AVAILABLE_TITLE", "UPDATE_AVAILABLE_DESCRIPTION", "UPDATE", _ => OpenStorePage());
            return;
        }
        // Read again each frame and without regard to an open popup, so a value that turns 200
        // lets the game start.
        if (rc.GetInt("serverState") == 200)
        {
            if (online != null && !online.initialized) return;
            // A cloud load that has begun must answer first; a player who is not authenticated
            // goes on without one.
            if (online != null && online.Authenticated && m_waitingForCloudSave && !m_downloadedSave) return;
            if (!PlayerPrefs.HasKey(PlayerManager.ProfileKey)) AnalyticsManager.SendEvent("SplashEnded", null, true, true, true, false);
            // Makes the check above return from the next frame on, so the scene load starts only
            // once.
            m_sceneLoadingStarted = true;
            m_sceneLoading = GameWorld.Current.Scenes.LoadSceneAsync(MainScene);
            return;
        }
        if (m_updateRequiredPopup == null)
            ShowGatePopup("MAINTANANCE_TITLE", "MAINTANANCE_DESCRIPTION", "QUIT", _ => Application.Quit());
    }

    internal static void OpenStorePage()
    {
        var settings = GameWorld.Current.Services.Get<GameSettings>();
        // A null or empty StoreAddress falls back to a market link made from the application's own
        // identifier.
        var address = settings?.StoreAddress is { Length: > 0 } s ? s : "market://details?id=" + Application.identifier;
        Application.OpenURL(address);
    }

    private void ShowGatePopup(string titleId, string descriptionId, string buttonId, Action<object?> answer)
    {
        if (m_updateRequiredPopupTemplate == null) return;
        var parent = m_loadingBar?.transform.parent ?? transform;
        var go = m_updateRequiredPopupTemplate(parent);
        m_updateRequiredPopup = go.GetComponent<MessageWithButtonAndImagePopup>();
        // These names must match the template's objects exactly; a text that is not found stays
        // null and is skipped below.
        m_updateRequiredTitle = go.FindChildDeep("TitlelText")?.GetComponent<Text>();
        m_updateRequiredDescription = go.FindChildDeep("ExplanationText")?.GetComponent<Text>();
        m_updateRequiredDownload = go.FindChildDeep("TextContinue")?.GetComponent<Text>();
        go.transform.localScale = System.Numerics.Vector3.One;
        go.transform.localPosition = System.Numerics.Vector3.Zero;

        var localisation = gameObject.GetComponent<LocalisationManager>() ?? gameObject.AddComponent<LocalisationManager>();
        localisation.Load();
        // With no stored profile the popup keeps its template's texts, which are the English ones.
        var language = "en";
        var stored = CachedPreferences.GetString(PlayerManager.ProfileKey, "");
        if (!string.IsNullOrEmpty(stored))
        {
            // An unreadable profile must not keep the gate from showing: the language stays "en"
            // and only the exception's type is logged.
            try
            {
                language = PlayerProfile.ReadStrict(stored).Language;
            }
            catch (Exception e)
            {
                Debug.LogError("The stored profile cannot be read for the gate popup: " + e.GetType().Name);
            }
        }
        if (m_updateRequiredTitle != null) m_updateRequiredTitle.text = localisation.GetLocalisation(titleId, language);
        if (m_updateRequiredDescription != null) m_updateRequiredDescription.text = localisation.GetLocalisation(descriptionId, language);
        if (m_updateRequiredDownload != null) m_updateRequiredDownload.text = localisation.GetLocalisation(buttonId, language);
        go.SetActive(true);
        gateTitleId = titleId;
        m_updateRequiredPopup?.Show(answer, null, null);
    }
}
