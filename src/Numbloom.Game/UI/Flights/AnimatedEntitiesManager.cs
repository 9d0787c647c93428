/*
 * Sends cubes, birds, event icons and coins flying from the board to their counters. Each send
 * takes an object from a pool, places it under this object, works out start and target,
 * initialises the item with an end callback and records it as active. When the item calls back, it
 * is cleaned, returned and removed, and then the screen is told to count it where that applies;
 * coins report through their own text callback instead. LateUpdate collects finished items still
 * recorded, and Cleanup ends everything. Awake must run before any send, because it creates the
 * callbacks.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Screen;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Game.UI.Flights;

/// <summary>
/// Launches every in-level flight: takes the flying item from its pool, aims it at its counter on the in-level
/// screen, keeps it while it flies, and when it lands puts it back and has the screen count it.
/// </summary>
public sealed class AnimatedEntitiesManager : Component, IInGameFlights
{
    /// <summary>
    /// Pools are looked up by the name of their template object, so the templates must carry
    /// exactly these names.
    /// </summary>
    public const string CubeMissionPool = "CubeMission";
    public const string CubeMissionWithShakePool = "CubeMissionWithShake";
    public const string BirdMissionPool = "BirdMission";
    public const string IconToMenuPool = "IconToMenu";
    public const string GameEndCoinPool = "GameEndCoin";

    /// <summary>
    /// Held by the current game world rather than in a static field, so each world has its own
    /// manager.
    /// </summary>
    public static AnimatedEntitiesManager? Instance
    {
        get => GameWorld.Current.GetSingleton<AnimatedEntitiesManager>();
        private set => GameWorld.Current.SetSingleton(value);
    }

    /// <summary>The items in flight, by their object (the engine has no instance ids).</summary>
    public readonly Dictionary<GameObject, VisualEntity> m_activeEntities = new();

    /// <summary>
    /// Text callbacks by coin object, looked up when a coin asks for its text to be updated.
    /// </summary>
    public readonly Dictionary<GameObject, Action<string>> endGameCoinEndCallbacks = new();

    /// <summary>Counter places by mission index; where one is missing the in-level screen's mission slot is used.</summary>
    public Transform?[] m_missionLocators = Array.Empty<Transform?>();
    public Transform? m_eventIconLocator;
    public Transform? m_gameEndCoinLocator;
    public Transform? m_gameInGameCoinLocator;

    /// <summary>The screen that counts arrivals; the level controller's when not set.</summary>
    public ILevelScreen? m_gameScreen;

    /// <summary>
    /// Handed to each coin and then raised by one, so successive coins get 0, 1, 2 and so on until
    /// Cleanup resets it.
    /// </summary>
    public int m_endGameCoinLayerIndex;

    /// <summary>Templates of the five pools, registered with the pools when those lack them.</summary>
    public readonly List<PooledObjectData> m_poolTemplates = new();

    /// <summary>
    /// Created once in Awake and reused, so a launch does not allocate a new delegate.
    /// </summary>
    private Action<VisualEntity>? m_onCubeAnimEnded, m_onBirdAnimEnded, m_onEventCatIconAnimEnded, m_onEndGameCoinFinished;
    private Action<VisualEntity, string>? m_onEndGameCoinUpdateText;

    public int inFlight => m_activeEntities.Count;

    protected override void Awake()
    {
        Instance = this;
        m_onCubeAnimEnded = OnCubeAnimEnded;
        m_onBirdAnimEnded = OnBirdAnimEnded;
        m_onEventCatIconAnimEnded = OnEventCatIconAnimEnded;
        m_onEndGameCoinFinished = onEndGameCoinFinished;
        m_onEndGameCoinUpdateText = onEndGameCoinUpdateText;
    }

    protected override void Start() => EnsurePools();

    protected override void OnDestroy()
    {
        // A manager that has since taken this one's place stays registered.
        if (Instance == this) Instance = null;
    }

    /// <summary>Registers any of the five pools the pools manager does not have yet.</summary>
    public void EnsurePools()
    {
        // Runs from Start and again from Take when a pool is missing, so a pools manager or
        // template that appears later is still picked up. Pools that exist already are left alone.
        var pools = PoolsManager.Instance;
        if (pools == null) return;
        foreach (var def in m_poolTemplates)
            if (def.m_object != null && !pools.HasPool(def.m_object.name)) pools.AddPool(def.m_object, def.m_amount);
    }

    public void SendCubeToMission(Vector3 position, int strength, int missionIndex)
    {
        var go = Take(CubeMissionPool);
        var item = go?.GetComponent<InGameCubeToMission>();
        // With no item to fly, the cube is counted at once, so the mission still advances without
        // the animation.
        if (go == null || item == null)
        {
            Count(missionIndex);
            return;
        }
        SetSprite(go, BlockSprite(strength));
        var target = Aim(MissionLocator(missionIndex), position);
        // The scale follows the mission's type; with no mission, or a type not listed, the
        // object's scale is left as it is.
        switch (Mission(missionIndex)?.type)
        {
            case MissionType.Cube or MissionType.Cookie:
                go.transform.localScale = Vector3.One;
                break;
            case MissionType.Ice or MissionType.DoubleIce or MissionType.Icicle:
                go.transform.localScale = new Vector3(0.76f, 0.76f, 1f);
                break;
            case MissionType.Bubble or MissionType.Web or MissionType.Chain:
                go.transform.localScale = new Vector3(0.75f, 0.75f, 1f);
                break;
            case MissionType.Daisy:
                go.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
                break;
        }
        // Start and target are both in this object's local space, which fits because Take has made
        // the item its child. Init comes before Launch, so the item has its data when it is
        // activated.
        item.Init(missionIndex, Local(position), target, m_onCubeAnimEnded!);
        Launch(go, item);
    }

    public void SendCubeWithShakeToMission(Vector3 position, int strength, int missionIndex, string? sprite)
    {
        var go = Take(CubeMissionWithShakePool);
        var item = go?.GetComponent<InGameCubeToMissionWithShake>();
        if (go == null || item == null)
        {
            Count(missionIndex);
            return;
        }
        SetSprite(go, sprite ?? BlockSprite(strength));
        var target = Aim(MissionLocator(missionIndex), position);
        var type = Mission(missionIndex)?.type;
        // Relies on the numeric order of MissionType: types up to Icicle get a scale here, with
        // 0.76 for those not named, and later ones keep theirs. Reordering the enum changes which
        // types are scaled.
        if (type is { } t && t <= MissionType.Icicle)
        {
            var s = t switch
            {
                MissionType.Cube or MissionType.Cookie => 1f,
                MissionType.Bubble or MissionType.Web or MissionType.Chain => 0.75f,
                _ => 0.76f,
            };
            go.transform.localScale = new Vector3(s, s, 1f);
        }
        item.Init(missionIndex, Local(position), target, m_onCubeAnimEnded!);
        Launch(go, item);
    }

    public void SendBirdToMission(Vector3 position, int missionIndex)
    {
        var go = Take(BirdMissionPool);
        var item = go?.GetComponent<InGameBirdToMission>();
        if (go == null || item == null)
        {
            // Only a bird mission is counted, here as well as on landing; a bird sent towards
            // another kind of mission flies without adding to it.
            if (Mission(missionIndex)?.type == MissionType.Bird) Count(missionIndex);
            return;
        }
        var target = Aim(MissionLocator(missionIndex), position);
        item.Init(missionIndex, Local(position), target, m_onBirdAnimEnded!);
        Launch(go, item);
    }

    public void SendEventIconToCat(Vector3 position, int iconIndex)
    {
        var go = Take(IconToMenuPool);
        var item = go?.GetComponent<InGameItemToMenu>();
        // Unlike cubes, an icon that cannot fly is not counted.
        if (go == null || item == null) return;
        var icons = BoardLinks.For(gameObject.world).m_eventIconSprites;
        // A bad index is only logged: the icon still flies with the sprite it already has, and its
        // landing is counted.
        if (iconIndex >= 0 && iconIndex < icons.Length) SetSprite(go, icons[iconIndex]);
        else Debug.LogError($"AnimatedEntitiesManager: no event icon {iconIndex}.");
        var target = Aim(m_eventIconLocator, position);
        go.transform.localScale = Vector3.One;
        item.Init(m_onEventCatIconAnimEnded!, Local(position), go.transform.localEulerAngles, target);
        Launch(go, item);
    }

    public void AnimateEndGameCoin(Vector3 startPosition, string objName, Action<string>? onCoinAnimationUpdateText) =>
        AnimateCoin(startPosition, m_gameEndCoinLocator, objName, onCoinAnimationUpdateText);

    /// <summary>
    /// Falls back to the first mission's counter when no coin counter is set.
    /// </summary>
    public void AnimateInGameGameCoin(Vector3 startPosition, string objName, Action<string>? onCoinAnimationUpdateText) =>
        AnimateCoin(startPosition, m_gameInGameCoinLocator ?? MissionLocator(0), objName, onCoinAnimationUpdateText);

    private void AnimateCoin(Vector3 startPosition, Transform? locator, string objName, Action<string>? onCoinAnimationUpdateText)
    {
        var go = Take(GameEndCoinPool);
        var coin = go?.GetComponent<GameEndCoin>();
        if (go == null || coin == null)
        {
            // The text callback still runs when there is no coin to fly, so the caller's text is
            // updated anyway.
            Safely(onCoinAnimationUpdateText, objName);
            return;
        }
        // Coins fly in world positions; the target is aimed as for the other items, then made a world point.
        var target = transform.TransformPoint(Aim(locator, startPosition));
        coin.Clean();
        go.SetActive(true);
        coin.Init(startPosition, target, objName, m_endGameCoinLayerIndex, m_onEndGameCoinFinished!, m_onEndGameCoinUpdateText!);
        // Recorded before Play, so a coin that finished during Play would be found, cleaned and
        // removed.
        m_activeEntities[go] = coin;
        coin.Play();
        if (onCoinAnimationUpdateText != null) endGameCoinEndCallbacks[go] = onCoinAnimationUpdateText;
        m_endGameCoinLayerIndex++;
    }

    /// <summary>Ends every flight at once.</summary>
    public void Cleanup()
    {
        // ReturnToPool looks items up in the dictionary, so the entries are cleared only after the
        // loop. Nothing is counted for flights ended this way.
        foreach (var item in m_activeEntities.Values) ReturnToPool(item);
        m_activeEntities.Clear();
        endGameCoinEndCallbacks.Clear();
        m_endGameCoinLayerIndex = 0;
    }

    private void OnCubeAnimEnded(VisualEntity item)
    {
        // The item goes back first, so a failure while counting cannot leave it in flight. The
        // mission index is read after Clean, which must therefore leave it intact.
        Finish(item);
        if (item is InGameCubeToMission cube) Count(cube.m_missionIndex);
        else if (item is InGameCubeToMissionWithShake shake) Count(shake.m_missionIndex);
    }

    private void OnBirdAnimEnded(VisualEntity item)
    {
        Finish(item);
        if (item is InGameBirdToMission bird && Mission(bird.m_missionIndex)?.type == MissionType.Bird) Count(bird.m_missionIndex);
    }

    private void OnEventCatIconAnimEnded(VisualEntity item)
    {
        Finish(item);
        var screen = LiveScreen;
        if (screen == null) return;
        try { screen.IncrementEventCount(); }
        catch (Exception e) { Debug.LogError($"AnimatedEntitiesManager: counting an event prize failed: {e.GetType().Name}: {e.Message}"); }
    }

    private void onEndGameCoinFinished(VisualEntity item)
    {
        // Switched off before Finish, so the coin is already inactive when it is cleaned.
        if (item.gameObject.activeSelf) item.gameObject.SetActive(false);
        Finish(item);
    }

    private void onEndGameCoinUpdateText(VisualEntity item, string objName)
    {
        if (endGameCoinEndCallbacks.TryGetValue(item.gameObject, out var callback)) Safely(callback, objName);
    }

    /// <summary>Collects at most one item a frame that finished without calling back.</summary>
    protected override void LateUpdate()
    {
        // Items collected here are not counted. The loop stops right after the removal, so it
        // never goes on over a changed dictionary; further finished items wait for later frames.
        foreach (var (go, item) in m_activeEntities)
        {
            if (!item.IsDone()) continue;
            ReturnToPool(item);
            m_activeEntities.Remove(go);
            break;
        }
    }

    private void Finish(VisualEntity item)
    {
        // The order matters: ReturnToPool cleans only items still in the dictionary, so removing
        // first would send the item back uncleaned.
        ReturnToPool(item);
        m_activeEntities.Remove(item.gameObject);
    }

    private void ReturnToPool(VisualEntity item)
    {
        var go = item.gameObject;
        // A destroyed object cannot be reused, so it is left out of the pool; the callers still
        // drop its entry.
        if (go.IsDestroyed) return;
        if (m_activeEntities.TryGetValue(go, out var entity)) entity.Clean();
        if (go.activeSelf) go.SetActive(false);
        PoolsManager.Instance?.ReturnObjectToPool(go);
    }

    private GameObject? Take(string pool)
    {
        var pools = PoolsManager.Instance;
        if (pools != null && !pools.HasPool(pool)) EnsurePools();
        var go = pools?.GetObjectFromPool(pool);
        if (go == null)
        {
            Debug.LogError($"AnimatedEntitiesManager: no pool \"{pool}\".");
            return null;
        }
        // Keeps the object's local values instead of its world place, since the flight positions
        // are set in this object's space.
        go.transform.SetParent(transform, false);
        return go;
    }

    private void Launch(GameObject go, VisualEntity item)
    {
        go.SetActive(true);
        m_activeEntities[go] = item;
    }

    private ILevelScreen? LiveScreen
    {
        get
        {
            var screen = m_gameScreen ?? InGameManager.Instance?.m_gameScreen;
            // A destroyed screen is still a non-null reference, so its object is checked too. If
            // the screen set here is destroyed the result is null; the controller's screen is used
            // only when none was set.
            return screen is Component c && (c.gameObject == null || c.gameObject.IsDestroyed) ? null : screen;
        }
    }

    private void Count(int missionIndex)
    {
        var screen = LiveScreen;
        if (screen == null) return;
        // An error in the screen is logged and goes no further, so it cannot break the send or the
        // animation callback that led here.
        try { screen.IncrementMissionCount(missionIndex); }
        catch (Exception e) { Debug.LogError($"AnimatedEntitiesManager: counting a landing failed: {e.GetType().Name}: {e.Message}"); }
    }

    private static void Safely(Action<string>? callback, string objName)
    {
        if (callback == null) return;
        try { callback(objName); }
        catch (Exception e) { Debug.LogError($"AnimatedEntitiesManager: a coin's text callback failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>
    /// Null when there is no level or mission list, or when the index is out of range; callers then
    /// treat the type as unknown.
    /// </summary>
    private static GameLevelMission? Mission(int index) =>
        InGameManager.Instance?.gameLevel?.missions is { } missions && index >= 0 && index < missions.Length ? missions[index] : null;

    private Transform? MissionLocator(int index)
    {
        // The locator set for the index wins, then the slot of a GameScreen; other kinds of screen
        // offer no slot. A null result makes Aim fall back to the start position.
        if (index >= 0 && index < m_missionLocators.Length && Alive(m_missionLocators[index])) return m_missionLocators[index];
        if (LiveScreen is GameScreen screen && index >= 0 && index < screen.m_missionHUDLocators.Length)
        {
            var hud = screen.GetMissionHUDLocator(index, Mission(index));
            if (Alive(hud)) return hud;
        }
        Debug.LogError($"AnimatedEntitiesManager: no counter for mission {index}.");
        return null;
    }

    private static bool Alive(Transform? t) => t != null && !t.gameObject.IsDestroyed;

    /// <summary>
    /// The counter's place seen from the board: its screen point, turned into a point of the board camera's plane
    /// at depth 0, in this object's local space. A counter on a screen-space canvas sits at its screen point
    /// already; any other goes through the UI camera. Without a counter the item lands where it starts, so it still
    /// counts.
    /// </summary>
    private Vector3 Aim(Transform? locator, Vector3 fallback)
    {
        if (!Alive(locator)) return Local(fallback);
        var world = locator!.position;
        var mgr = GameMgr.Instance;
        if (mgr?.topCamera is { } top)
        {
            // With no UI camera, a counter off the canvas has no screen point and its world
            // position is used directly.
            var screen = locator is RectTransform ? world : mgr.uiCamera is { } ui ? ui.WorldToScreenPoint(world) : (Vector3?)null;
            if (screen is { } s) world = top.ScreenToWorldPoint(new Vector3(s.X, s.Y, 0f));
        }
        // Depth is flattened to 0 whichever way the point was found, so the target lies in the
        // board's plane even without a board camera.
        return Local(new Vector3(world.X, world.Y, 0f));
    }

    private Vector3 Local(Vector3 world) => transform.InverseTransformPoint(world);

    /// <summary>
    /// A throwaway mission carrying only the block strength lets the flying cube get its sprite
    /// from the same lookup the screen offers for missions.
    /// </summary>
    private static string BlockSprite(int strength) => GameScreen.MissionSprite(new GameLevelMission { block = strength });

    private static void SetSprite(GameObject go, string sprite)
    {
        // The search includes inactive objects, because the sprite is set before Launch activates
        // the item. Only the first renderer found is changed, and an item without one is left
        // alone.
        if (go.GetComponentInChildren<SpriteRenderer>(true) is { } renderer) renderer.sprite = sprite;
    }
}
