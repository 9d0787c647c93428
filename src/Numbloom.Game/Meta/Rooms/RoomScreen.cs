/*
 * Runs a room visit as a state machine: SetState stores the state, zeroes the timer and runs that
 * state's entry method, while Update, button clicks and the hammer and picker callbacks decide
 * when to move on. A visit goes from Loading through Setup to Idle or Tutorial, passes through
 * DraggingHammer and SelectingVariant back to Setup or on to the progress states, and leaves by
 * HideBeforeUnloading, Unloading and Done. Show must come first, since it sets the room number
 * that the scene address is built from. Built items, stars and gems live in the player profile,
 * and entering Setup redraws the scene from it.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Lobby;
using Numbloom.Game.Meta.Cat;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Tweens;
using EndTrigger = Numbloom.Game.Meta.Cat.CatMessageState.EndTrigger;
using Placement = Numbloom.Game.Meta.Cat.CatMessageState.Placement;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>
/// Where the player furnishes a room: the room's scene is loaded over the main scene, a hammer marks every
/// placement that can be built, dragging it onto its ring opens the variant picker, and confirming pays the stars
/// (once) and the gems (once per variant). Holding a built item reopens its picker. A first build celebrates, fills
/// the room's progress and opens the prize crates that fell due (the progress part).
/// </summary>
public sealed partial class RoomScreen : MenuScreen
{
    public const string ScreenName = "RoomScreen";
    public const string SceneAddressPrefix = "Room";
    public const string FromRoom = "fromroom";
    /// <summary>
    /// The room's light follows this placement id: it is on while the built items contain the key,
    /// so the text must match the id in the room table exactly.
    /// </summary>
    public const string WindowsPlacement = "Windows";

    public const string BackButton = "BackButton";
    public const string PhotoButton = "PhotoButton";
    public const string ConfirmSelectionButton = "ConfirmSelectionButton";
    public const string CancelSelectionButton = "CancelSelectionButton";

    /// <summary>
    /// Initial and LootBoxOpening have no entry step in SetState, so whoever moves to
    /// LootBoxOpening has to start the crate first, as EnterIdle does.
    /// </summary>
    public enum State
    {
        Initial = 0, Loading = 1, Setup = 2, Idle = 3, DraggingHammer = 4, SelectingVariant = 5, HideBeforeUnloading = 6,
        Unloading = 7, Tutorial = 8, IdleBeforeRoomProgress = 9, SpawnRoomProgress = 10, AnimatingRoomProgress = 11,
        LootBoxOpening = 12, AwardingPrizes = 13, ScreenShot = 14, Done = 15,
    }

    /// <summary>
    /// These scripts are built with localisation ids and no text; Show fills the text in before the
    /// cat can speak.
    /// </summary>
    public CatMessageState[] m_catTutorialDragStates = Talk("ROOM1_TUTORIAL_DRAG");
    /// <summary>
    /// Sends the cat away when a hammer is taken: the first step ends with the hide animation, and
    /// the second has no end trigger, so the cat stays hidden.
    /// </summary>
    public CatMessageState[] m_catHideStates =
    [
        new(Placement.Disappear, 0, "", EndTrigger.CatAnimationHide),
        new(Placement.Hidden, 0, "", EndTrigger.None),
    ];
    public CatMessageState[] m_catItemStates = Talk("ROOM1_ITEM_AVAILABLE");
    public CatMessageState[] m_catRoomCompleteStates = Talk("ROOM1_COMPLETE");
    public CatMessageState[] m_catNoStarStates = Talk("ROOM1_NO_STAR");
    public CatMessageState[] m_catVariantStates = Talk("ROOM1_VARIANT_TUTORIAL");
    public CatMessageState[] m_catCelebrateToAvailableStates = Celebrate("ROOM1_ITEM_AVAILABLE");
    public CatMessageState[] m_catCelebrateToCompleteStates = Celebrate("ROOM1_COMPLETE");
    public CatMessageState[] m_catCelebrateToNotAvailableStates = Celebrate("ROOM1_NO_STAR");

    public CatWithMessage? m_cat;
    public AnimatedInOut? m_itemSelectionParent;
    public Transform? m_itemSelectionGrid;
    public GameObject? m_roomBuildElementsParent;
    /// <summary>
    /// Reusable hammer markers. The array's length is passed to RoomRules.Plan, and the marker
    /// number of each plan is an index into this array.
    /// </summary>
    public RoomBuildElement[] m_roomBuildElements = Array.Empty<RoomBuildElement>();
    public GameObject? m_backButton;
    public Text? m_pointsText;
    public Text? m_gemsText;
    public Image? m_placementLoadingImage;
    public AnimatedFade? m_animatedFade;
    public AnimatedMoveReturn? m_swipeTutorial;
    public RectTransform? m_catLocator;
    public AnimatedInOut? m_roomProgressParent;
    public string m_particleName = "fx_baloon_pop";
    public LootCrateOpenAnimatorV2? m_lootCrateAnimator;
    public float m_celebrateParticleDuration = 2f;
    public float m_progressAppearDuration = 0.5f;
    public float m_minFillDuration = 1.5f;
    public Transform? m_generalPrizesLocator;
    public Transform? m_gemPrizesLocator;
    public float m_prizeMaxMoveDuration = 1.75f;
    public float m_prizeTextDuration = 0.8f;
    public float m_prizeDelayBetweenRatio = 0.2f;
    public AnimatedFade? m_camFlash;
    public AnimatedInOut? m_camButton;
    public GameObject? m_variantTutorialArrow;
    public GameObject? m_backTutorialArrow;

    /// <summary>
    /// True while the cover closes on the way out; Update clears it when the cover is done, so that
    /// unloading starts once.
    /// </summary>
    public bool m_transitioningIn;
    /// <summary>
    /// True from the moment the scene is in until the cover has faded; it lets UpdateSetup tell the
    /// first setup of a visit from later ones.
    /// </summary>
    public bool m_transitioningOut;
    public int m_roomIndex = -1;
    /// <summary>
    /// Index that CurrentPlacement looks up in the room table's placements; -1 means nothing is
    /// chosen, and each full redraw of the room sets it back to that.
    /// </summary>
    public int m_currentPlacementIndex = -1;
    public State m_state = State.Initial;
    public float m_timer;
    public Scene? m_loadedScene;
    public AsyncOperation? m_handle;
    public RoomManager? m_roomManager;
    public RoomDefinition? m_roomDefinition;
    /// <summary>
    /// Counts the table's variants from 0. The anchor's item and sprite arrays can start with an
    /// extra entry, so RoomRules.Offset must be added before indexing them.
    /// </summary>
    public int m_selectedVariant = -1;
    /// <summary>
    /// Stars paid by the latest first build; replacing a variant leaves it alone, because that
    /// costs no stars.
    /// </summary>
    public int m_lastUpdateStarsRemoved;
    public readonly List<RoomSelectionItem> m_roomSelectionItems = new(4);

    /// <summary>The screen's height over its width; the canvas unless a test sets it.</summary>
    public Func<float>? screenAspect;

    // The cameras that picked and drew before the room came: given back when it goes.
    private readonly List<(Camera camera, bool picking, int mask)> m_otherCameras = new();

    public State state => m_state;

    /// <summary>The room index of the table and the profile (room number minus 1).</summary>
    private int R => m_roomIndex - 1;

    private static PlayerManager? Player => PlayerManager.Instance;

    /// <summary>
    /// Room 3 gives "Room3". The same text is used to load the scene and to find it again by name,
    /// so both must go through this property.
    /// </summary>
    private string SceneAddress => SceneAddressPrefix + m_roomIndex.ToString(CultureInfo.InvariantCulture);

    private static CatMessageState Appear() => new(Placement.Appear, 0, "", EndTrigger.CatAnimationShow);
    /// <summary>
    /// The line has no end trigger, so it stays up until another script or a hide replaces it.
    /// </summary>
    private static CatMessageState Says(string id) => new(Placement.IdleSadRandom, 0, id, EndTrigger.None);
    private static CatMessageState[] Talk(string id) => [Appear(), Says(id)];
    /// <summary>
    /// The joy step ends by time rather than by an animation, and then the closing line given by
    /// the id takes over.
    /// </summary>
    private static CatMessageState[] Celebrate(string id) =>
        [Appear(), new(Placement.Joy, 2, "ROOM1_ITEM_SELECTED", EndTrigger.Time), Says(id)];

    /// <summary>
    /// Falls back twice: to English when there is no profile or its language is empty, and to the
    /// id itself when there is no manager or no translation, so the result can always be shown.
    /// </summary>
    public static string Localise(string id)
    {
        var language = Player?.playerProfile?.Language is { Length: > 0 } l ? l : LocalisationManager.English;
        return LocalisationManager.Instance?.GetLocalisation(id, language) ?? id;
    }

    // ---------------------------------------------------------------- showing and loading

    public override void Show(object[]? args)
    {
        base.Show(args);
        // Done at every Show, so a language changed since the last visit is picked up. Steps with
        // an empty id, such as the appearing one, keep their text.
        foreach (var states in new[]
                 {
                     m_catTutorialDragStates, m_catItemStates, m_catRoomCompleteStates, m_catNoStarStates, m_catVariantStates,
                     m_catCelebrateToAvailableStates, m_catCelebrateToCompleteStates, m_catCelebrateToNotAvailableStates,
                 })
        {
            foreach (var step in states)
                if (!string.IsNullOrEmpty(step.localizationId)) step.text = Localise(step.localizationId);
        }
        m_roomBuildElementsParent?.SetActive(true);
        // The photo button rests in view until the first hammer is taken.
        m_camButton?.Show();
        m_lootCrateAnimator?.gameObject.SetActive(false);
        m_camFlash?.gameObject.SetActive(false);
        m_variantTutorialArrow?.SetActive(false);
        m_backTutorialArrow?.SetActive(false);
        m_transitioningIn = m_transitioningOut = false;
        m_tutorialType = PlayerProfile.TutorialType.None;
        // Must be set before SetState, because entering Loading builds the scene address from it
        // straight away.
        m_roomIndex = RoomNumber(args);
        // Gestures are on for the length of the visit; EnterDone turns them off again.
        gameObject.world.Gestures.enabled = true;
        SetState(State.Loading);
    }

    /// <summary>The room number the screen was asked for: the first argument, else room 1.</summary>
    public static int RoomNumber(object[]? args)
    {
        // For example 7, 7L and "7" all give 7, while null, an empty array, "abc" or 2.5 give 1.
        // The number is not compared with the rooms that exist; EnterLoading does that by asking
        // for the scene.
        if (args is not { Length: > 0 }) return 1;
        return args[0] switch
        {
            int n => n,
            long n => (int)n,
            string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
            _ => 1,
        };
    }

    /// <summary>
    /// The entry step runs inside this call and may itself call SetState: EnterIdle can move on to
    /// LootBoxOpening, and EnterUnloading to Done. After the call, m_state may therefore differ
    /// from the state asked for.
    /// </summary>
    public void SetState(State state)
    {
        m_state = state;
        // Zeroed before the entry step, so m_timer counts the time since the latest state was
        // entered, even when the same state is entered again.
        m_timer = 0;
        switch (state)
        {
            case State.Loading: EnterLoading(); break;
            case State.Setup: EnterSetup(); break;
            case State.Idle: EnterIdle(); break;
            case State.DraggingHammer: EnterDraggingHammer(); break;
            case State.SelectingVariant: EnterSelectingVariant(); break;
            case State.HideBeforeUnloading: EnterHideBeforeUnloading(); break;
            case State.Unloading: EnterUnloading(); break;
            case State.Done: EnterDone(); break;
            case State.Tutorial: EnterTutorial(); break;
            case State.IdleBeforeRoomProgress: EnterIdleBeforeRoomProgress(); break;
            case State.SpawnRoomProgress: SpawnRoomProgressElement(); break;
            case State.AnimatingRoomProgress: m_roomProgressElement?.UpdateProgress(StarsSpent()); break;
            case State.AwardingPrizes: EnterAwardingPrizes(); break;
            case State.ScreenShot: EnterScreenShot(); break;
        }
    }

    private void EnterLoading()
    {
        m_cat?.Equip();
        m_cat?.InterruptAndHide();
        m_swipeTutorial?.gameObject.SetActive(false);
        // The cover stays over everything until the room is in.
        if (m_animatedFade != null)
        {
            m_animatedFade.gameObject.SetActive(true);
            m_animatedFade.Show();
        }
        var scenes = gameObject.world.Scenes;
        // A room without a scene takes the same path as a failed load: OnSceneLoaded gets null,
        // logs the error and ends the visit.
        if (!scenes.HasScene(SceneAddress))
        {
            m_handle = null;
            OnSceneLoaded(null);
            return;
        }
        // Additive, because the main scene holding this screen has to stay loaded underneath.
        m_handle = scenes.LoadScene(SceneAddress, LoadSceneMode.Additive);
        m_handle.completed += OnSceneLoaded;
    }

    public void OnSceneLoaded(AsyncOperation? operation)
    {
        // Ignores a load that completes after the screen has left Loading.
        if (m_state != State.Loading) return;
        var scene = gameObject.world.Scenes.GetSceneByName(SceneAddress);
        // Loading counts as a success only if the scene has a root object of the agreed name that
        // carries a RoomManager; the rest of the screen works through that component.
        var root = scene?.rootObjects.FirstOrDefault(o => o.name == RoomManager.RootName);
        if (operation == null || scene == null || root?.GetComponent<RoomManager>() == null)
        {
            Debug.LogError("Failed to load scene at address: " + m_roomIndex.ToString(CultureInfo.InvariantCulture));
            // Nothing was changed yet: back to the rooms page rather than a cover with no way out.
            if (scene != null) gameObject.world.Scenes.UnloadScene(scene.name);
            m_loadedScene = null;
            SetState(State.Done);
            return;
        }
        m_loadedScene = scene;
        // Order matters here: entering Setup furnishes the room while the cover still hides it,
        // and only then does the cover start to fade. UpdateSetup waits on the flag set next.
        SetState(State.Setup);
        m_transitioningOut = true;
        m_animatedFade?.Play(false);
    }

    // ---------------------------------------------------------------- setting the room up

    private void EnterSetup()
    {
        // Setup is entered again after a missed hammer, a cancelled pick and a replaced variant,
        // so it reads everything afresh from the profile and closes the picker.
        UpdateGemsState();
        UpdatePointsState();
        SetRoomForPlayerSelection();
        m_placementLoadingImage?.gameObject.SetActive(false);
        m_itemSelectionParent?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Redraws the room from the profile: hides the markers, then follows RoomRules.Plan to choose
    /// the item each anchor shows and whether a hammer stands there. It can be called repeatedly
    /// during a visit. If the manager, the definition or the profile is missing it stops early,
    /// leaving the markers hidden.
    /// </summary>
    public void SetRoomForPlayerSelection()
    {
        // Cameras are taken once per visit, together with the manager. Taking them again would
        // record the already reduced masks as the ones to give back.
        if (m_roomManager == null)
        {
            m_roomManager = m_loadedScene?.rootObjects.FirstOrDefault(o => o.name == RoomManager.RootName)?.GetComponent<RoomManager>();
            TakeCameras();
        }
        if (m_cat != null && m_roomManager?.m_catLocator != null && m_catLocator != null)
            m_catFollow = m_roomManager.m_catLocator;
        // Kept for the whole visit; EnterUnloading clears it so that the next room looks up its
        // own.
        m_roomDefinition ??= RoomDataManager.Instance?.GetRoomDefinition(R);
        foreach (var e in m_roomBuildElements) e.gameObject.SetActive(false);
        var player = Player;
        var profile = player?.playerProfile;
        if (m_roomManager == null || m_roomDefinition == null || profile == null) return;
        var built = BuiltItems();
        m_roomManager.m_light?.SetActive(built.ContainsKey(WindowsPlacement));
        m_currentPlacementIndex = -1;

        var locators = m_roomManager.m_locators;
        // The plan weighs the room table against the scene's anchor ids, the items built, the
        // player's stars and the number of markers at hand.
        var plans = RoomRules.Plan(m_roomDefinition, locators.Select(l => l.m_id).ToList(), built, profile.Stars, m_roomBuildElements.Length);
        var markers = 0;
        foreach (var plan in plans)
        {
            var anchor = locators[plan.anchor];
            var p = plan.placement;
            if (p == null)
            {
                Debug.LogError($"Room {m_roomIndex}: the scene's anchor \"{anchor.m_id}\" is not a placement of the room table; it shows nothing.");
                foreach (var item in anchor.m_items) item.Activate(this, false, false);
                continue;
            }
            var shown = plan.shown;
            if (plan.built && !anchor.m_items.Any(i => i.gameObject.name == shown))
            {
                // A variant the table no longer has: the placement stays built, showing its first variant.
                Debug.LogWarning($"Room {m_roomIndex}: \"{p.id}\" holds \"{shown}\", which the room no longer has; its first variant is shown.");
                shown = p.items[0].id;
            }
            // A negative marker number means no hammer here. An anchor without items is skipped
            // too, because the hammer is attached to its first item.
            if (plan.marker >= 0 && anchor.m_items.Length > 0)
            {
                var marker = m_roomBuildElements[plan.marker];
                marker.gameObject.SetActive(true);
                marker.Refresh(plan.anchor, p.roomPointsRequired, anchor.m_items[0].transform, m_roomManager.m_camera,
                    (RoomBuildElement.RoomElementLocator)p.items[0].locator, Localise(p.localization), OnHammerClicked,
                    new Vector2(p.uiOffset.x, p.uiOffset.y), OnHammerDragEnd);
                markers++;
            }
            foreach (var item in anchor.m_items)
            {
                // Items are matched by object name, which must equal the variant id in the table.
                // At a placement with nothing to show, all items are switched off.
                if (!string.IsNullOrEmpty(shown) && item.gameObject.name == shown)
                {
                    if (item.gameObject.activeSelf) item.SilentActivate(this);
                    else item.Activate(this, true, false);
                }
                else item.Activate(this, false, false);
            }
        }

        // Cannot be null here: the profile was read through it and has been checked above.
        var tutorials = player!;
        // The cat speaks only after the first room tutorial, and keeps quiet when the drag
        // tutorial is still to come on a tall screen. With a hammer in view it points to the item;
        // without one it says that the room is complete or that stars are lacking.
        if (m_cat != null && tutorials.IsTutorialComplete(PlayerProfile.TutorialType.RoomMan1) && m_cat.IsHidden()
            && !(!tutorials.IsTutorialComplete(PlayerProfile.TutorialType.RoomDrag) && IsScreenNarrower()))
        {
            if (markers > 0) m_cat.Show(m_catItemStates, false, null);
            else if (RoomDataManager.Instance?.IsFullyUpgraded(R, built) == true) m_cat.Show(m_catRoomCompleteStates, false, null);
            else m_cat.Show(m_catNoStarStates, false, null);
        }
    }

    // The room camera picks and draws the room alone; the others keep away from its layer meanwhile.
    private void TakeCameras()
    {
        var camera = m_roomManager?.m_camera;
        if (camera == null) return;
        var roomMask = camera.cullingMask;
        m_otherCameras.Clear();
        foreach (var c in Camera.allCameras.ToArray())
        {
            if (c == camera) continue;
            // The old values are saved before they are changed, so GiveCamerasBack can restore
            // them exactly.
            m_otherCameras.Add((c, c.usedForPicking, c.cullingMask));
            c.usedForPicking = false;
            // Clears the room camera's layers from the other camera: with a room mask of 1000 in
            // binary, a mask of 1011 becomes 0011.
            c.cullingMask &= ~roomMask;
        }
        camera.usedForPicking = true;
    }

    private void GiveCamerasBack()
    {
        foreach (var (c, picking, mask) in m_otherCameras)
        {
            // A camera may have been destroyed during the visit. Clearing the list afterwards
            // makes a second call do nothing.
            if (c.IsDestroyed) continue;
            c.usedForPicking = picking;
            c.cullingMask = mask;
        }
        m_otherCameras.Clear();
    }

    /// <summary>
    /// The cat's spot inside the room scene, followed every frame by FollowCat; it belongs to the
    /// loaded scene, so it is dropped before that scene is unloaded.
    /// </summary>
    private Transform? m_catFollow;

    /// <summary>
    /// Maps placement id to variant id for this room. A missing entry is created and stored in the
    /// profile, so the caller holds the live dictionary. Without a profile it gets a fresh empty
    /// one that is stored nowhere.
    /// </summary>
    private Dictionary<string, string> BuiltItems()
    {
        var rooms = Player?.playerProfile?.Rooms;
        if (rooms == null) return new Dictionary<string, string>();
        if (!rooms.TryGetValue(R, out var built) || built == null) rooms[R] = built = new Dictionary<string, string>();
        return built;
    }

    /// <summary>
    /// Unlike BuiltItems this creates nothing: null means that there is no purchase record for the
    /// room, and RoomRules.GemPrice is handed that null.
    /// </summary>
    private Dictionary<string, bool>? Purchases() =>
        Player?.playerProfile?.RoomPurchases is { } all && all.TryGetValue(R, out var p) ? p : null;

    private RoomPlacement? CurrentPlacement =>
        m_roomDefinition != null && m_currentPlacementIndex >= 0 && m_currentPlacementIndex < m_roomDefinition.placements.Length
            ? m_roomDefinition.placements[m_currentPlacementIndex] : null;

    /// <summary>
    /// Found by the placement's id, not by its index. Null when nothing is chosen or the scene has
    /// no anchor with that id, so callers check it.
    /// </summary>
    private RoomLocator? CurrentAnchor
    {
        get
        {
            var p = CurrentPlacement;
            return p == null ? null : m_roomManager?.m_locators.FirstOrDefault(l => l.m_id == p.id);
        }
    }

    /// <summary>
    /// True while the chosen placement has nothing built on it, and false when nothing is chosen.
    /// The hold gesture uses it to leave an unfinished first build alone.
    /// </summary>
    public bool IsCurrentPlacementNew()
    {
        var p = CurrentPlacement;
        return p != null && !BuiltItems().ContainsKey(p.id);
    }

    public bool IsScreenNarrower()
    {
        var ratio = screenAspect?.Invoke() ?? CanvasAspect();
        Debug.Log("Camera aspect ratio: " + ratio.ToString(CultureInfo.InvariantCulture));
        // The ratio is height over width, so larger means narrower: 1920 by 1080 upright gives
        // about 1.78 and counts as narrow, while 1024 by 768 upright gives 1.33 and does not.
        return ratio >= 1.5f;
    }

    private float CanvasAspect()
    {
        var c = gameObject.world.Rendering.canvasSize;
        // The width is taken as at least 1, so a canvas that has no width yet does not divide by
        // zero.
        return c.Y / Math.Max(1f, c.X);
    }

    public void UpdateGemsState()
    {
        if (m_gemsText != null) m_gemsText.text = (Player?.playerProfile?.Gems ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdatePointsState()
    {
        if (m_pointsText != null) m_pointsText.text = (Player?.playerProfile?.Stars ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    // ---------------------------------------------------------------- idle, hammer, picker

    private void EnterIdle()
    {
        // Brings the photo button back only once it is fully hidden, as it is after a hammer or
        // the picker sent it away; in other states it is left to itself.
        if (m_camButton != null && m_camButton.state == AnimatedUI.State.HIDDEN) m_camButton.Play(true);
        m_roomManager?.EnableDrag(true, m_roomBuildElements);
        // Due prizes are looked for on each entry to Idle, so coming to rest can lead straight on
        // to a crate.
        var step = Player?.GetPrizesToAwardInRoom(R);
        if (step != null)
        {
            // A step that fell due while away: its crate comes from the middle of the screen.
            PlayPrizeStep(step, transform.position, Vector3.One);
            SetState(State.LootBoxOpening);
        }
    }

    protected override void Update()
    {
        // Counted before the switch, so the states below compare against a time that includes this
        // frame.
        m_timer += Time.deltaTime;
        FollowCat();
        switch (m_state)
        {
            case State.Setup:
                UpdateSetup();
                break;
            case State.Idle:
                // Reacts when the key is released, and not while a popup is open. The break keeps
                // the cat from being called up after the screen has begun to leave.
                if (Input.GetKeyUp(KeyCode.Escape) && m_activePopup == null)
                {
                    SetState(State.HideBeforeUnloading);
                    break;
                }
                // After a second at rest with a hammer in view, a hidden cat comes back to point
                // it out.
                if (m_cat != null && m_cat.IsHidden() && m_timer >= 1f && AnyMarkerShown())
                    m_cat.Show(m_catItemStates, false, null);
                break;
            case State.HideBeforeUnloading:
                // Without a fade object there is nothing to wait for, so unloading starts at the
                // next update.
                if (m_transitioningIn && (m_animatedFade == null || m_animatedFade.IsDone()))
                {
                    m_transitioningIn = false;
                    SetState(State.Unloading);
                }
                break;
            default:
                // The remaining states, Loading and DraggingHammer among them, go through here as
                // well, so that method must cope with states it has no work for.
                UpdateProgressStates();
                break;
        }
    }

    // A loop, not a query: this runs every frame at rest.
    private bool AnyMarkerShown()
    {
        foreach (var e in m_roomBuildElements)
            if (e.gameObject.activeSelf) return true;
        return false;
    }

    private void UpdateSetup()
    {
        var player = Player;
        if (player == null) return;
        // First setup of a visit: wait for the cover to fade, then run the earliest tutorial still
        // open. The room tutorial comes before the drag tutorial, and the latter only on tall
        // screens.
        if (m_transitioningOut)
        {
            if (m_animatedFade != null && !m_animatedFade.IsDone()) return;
            m_transitioningOut = false;
            m_animatedFade?.gameObject.SetActive(false);
            if (!player.IsTutorialComplete(PlayerProfile.TutorialType.RoomMan1)) StartTutorial(PlayerProfile.TutorialType.RoomMan1);
            else if (!player.IsTutorialComplete(PlayerProfile.TutorialType.RoomDrag) && IsScreenNarrower()) StartTutorial(PlayerProfile.TutorialType.RoomDrag);
            else SetState(State.Idle);
            return;
        }
        // Reached on later setups, after a build or a cancelled one: with nothing left to unlock,
        // the player is shown the way back once.
        if (!player.IsTutorialComplete(PlayerProfile.TutorialType.RoomBackArrow) && !player.HasRoomItemsToUnlock(R, true))
            StartTutorial(PlayerProfile.TutorialType.RoomBackArrow);
        else SetState(State.Idle);
    }

    private void StartTutorial(PlayerProfile.TutorialType type)
    {
        // Set before SetState, which runs EnterTutorial at once.
        m_tutorialType = type;
        SetState(State.Tutorial);
    }

    private void FollowCat()
    {
        if (m_catFollow == null || m_catLocator == null || m_roomManager?.m_camera == null || m_catFollow.gameObject.IsDestroyed) return;
        // Projects the spot in the room to the screen, so the cat in the interface stays on it
        // while the room is dragged. Depth is set to 0 because the locator lies on the canvas.
        var screen = m_roomManager.m_camera.WorldToScreenPoint(m_catFollow.position);
        m_catLocator.position = new Vector3(screen.X, screen.Y, 0);
    }

    public override void ClickHandler(string buttonName)
    {
        // A button counts only in the states listed, so a tap during loading or a crate does
        // nothing. Back depends on the state: it leaves from Idle, drops the hammer while dragging
        // and cancels in the picker.
        switch (m_state)
        {
            case State.Idle when buttonName == BackButton:
                SetState(State.HideBeforeUnloading);
                break;
            case State.Idle when buttonName == PhotoButton:
                SetState(State.ScreenShot);
                break;
            case State.DraggingHammer when buttonName == BackButton:
                SetState(State.Setup);
                break;
            case State.SelectingVariant when buttonName == ConfirmSelectionButton:
                ConfirmSelection();
                break;
            case State.SelectingVariant when buttonName is CancelSelectionButton or BackButton:
                CancelSelection();
                break;
            case State.Tutorial when buttonName == BackButton && m_tutorialType == PlayerProfile.TutorialType.RoomBackArrow:
                SetState(State.HideBeforeUnloading);
                break;
        }
    }

    public void OnHammerClicked(int index)
    {
        m_currentPlacementIndex = index;
        // Hidden markers may still hold an index from an earlier redraw, so only an active one is
        // accepted.
        var marker = m_roomBuildElements.FirstOrDefault(e => e.m_index == index && e.gameObject.activeSelf);
        if (marker?.m_attachedTransform != null) m_roomManager?.CenterOnPosition(marker.m_attachedTransform);
        SetState(State.DraggingHammer);
    }

    private void EnterDraggingHammer()
    {
        if (m_camButton != null && m_camButton.IsIdle()) m_camButton.Play(false);
        // The room must stay still while the hammer is pulled to its ring; the picker, or the
        // return to Idle, turns dragging on again.
        m_roomManager?.EnableDrag(false, m_roomBuildElements);
        if (m_cat != null && !m_cat.IsHidden()) m_cat.Show(m_catHideStates, false, null);
        // Leaves only the taken hammer in view. The others come back with the next redraw in
        // Setup.
        foreach (var e in m_roomBuildElements)
            if (e.m_index != m_currentPlacementIndex) e.gameObject.SetActive(false);
    }

    public void OnHammerDragEnd(int index, bool success)
    {
        // Pressing Back during the drag has already moved the screen to Setup, so an end that
        // arrives later must not open the picker.
        if (m_state != State.DraggingHammer) return;
        if (success)
        {
            VibrationManager.Instance?.TriggerLightImpact();
            SoundManager.Instance?.Play("AlertCheck");
            SetState(State.SelectingVariant);
        }
        else SetState(State.Setup);
    }

    private void EnterSelectingVariant()
    {
        if (m_camButton != null && m_camButton.IsIdle()) m_camButton.Play(false);
        m_cat?.InterruptAndHide();
        CleanupLoadedVariants();
        m_itemSelectionParent?.gameObject.SetActive(true);
        var p = CurrentPlacement;
        var anchor = CurrentAnchor;
        if (p == null || anchor == null) return;
        var o = RoomRules.Offset(p);
        var built = BuiltItems();
        m_selectedVariant = built.TryGetValue(p.id, out var stored) ? p.IndexOfItem(stored) : -1;
        // Nothing is built here, or the stored id is not in the table: the first variant is
        // previewed. With an offset of 1 it stands at item 1, and item 0, shown until now, is
        // switched off.
        if (m_selectedVariant < 0)
        {
            m_selectedVariant = 0;
            if (o < anchor.m_items.Length) anchor.m_items[o].Activate(this, true, true);
            if (o == 1 && anchor.m_items.Length > 0) anchor.m_items[0].Activate(this, false, false);
        }
        var purchases = Purchases();
        var pools = PoolsManager.Instance;
        // With an offset of 1, four sprites and three variants, i runs from 1 to 3 and v from 0 to
        // 2. The shorter of the two arrays ends the loop.
        for (var i = o; i < anchor.m_sprites.Length && i - o < p.items.Length; i++)
        {
            var v = i - o;
            var go = pools?.GetObjectFromPool(RoomSelectionItem.PoolName);
            var entry = go?.GetComponent<RoomSelectionItem>();
            // If the pool gives no usable entry, the picker opens with those made so far.
            if (go == null || entry == null) break;
            if (m_itemSelectionGrid != null) go.transform.SetParent(m_itemSelectionGrid, false);
            go.transform.localScale = Vector3.One;
            go.SetActive(true);
            entry.Refresh(v, anchor.m_sprites[i], RoomRules.GemPrice(p.items[v], purchases), OnItemToUpgradeSelected);
            if (v == m_selectedVariant) entry.OnSelected();
            m_roomSelectionItems.Add(entry);
        }
        // Forces the layout now, so the entries stand in their places before the panel starts to
        // move in.
        if (m_itemSelectionGrid is RectTransform grid) LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        m_itemSelectionParent?.Play(true);
        m_roomManager?.EnableDrag(true, m_roomBuildElements);
        // Compared with false on purpose: without a player the result is null and no arrow is
        // shown.
        if (Player?.IsTutorialComplete(PlayerProfile.TutorialType.RoomVariant) == false)
        {
            m_variantTutorialArrow?.SetActive(true);
            m_cat?.InterruptAndHide();
            m_cat?.Show(m_catVariantStates, false, null);
        }
    }

    /// <summary>
    /// Changes the preview only: the old item goes off, the new one on, and the other entries lose
    /// their mark. Nothing is paid or stored until ConfirmSelection.
    /// </summary>
    public void OnItemToUpgradeSelected(int v)
    {
        // Choosing the marked entry again must do nothing, or the item would be switched off and
        // on again.
        if (v == m_selectedVariant) return;
        HideVariantArrow();
        SoundManager.Instance?.Play("SelectItems");
        var p = CurrentPlacement;
        var anchor = CurrentAnchor;
        if (p == null || anchor == null) return;
        var o = RoomRules.Offset(p);
        if (m_selectedVariant >= 0 && m_selectedVariant + o < anchor.m_items.Length) anchor.m_items[m_selectedVariant + o].Activate(this, false, false);
        if (o == 1 && anchor.m_items.Length > 0) anchor.m_items[0].Activate(this, false, false);
        m_selectedVariant = v;
        if (v + o < anchor.m_items.Length) anchor.m_items[v + o].Activate(this, true, true);
        foreach (var entry in m_roomSelectionItems)
            if (entry.m_index != v) entry.Unselect();
    }

    private void HideVariantArrow()
    {
        // An arrow that is not showing ends the call here, so the tutorial is marked complete only
        // if the player has seen it. Choosing, confirming and cancelling all pass through.
        if (m_variantTutorialArrow == null || !m_variantTutorialArrow.activeSelf) return;
        m_variantTutorialArrow.SetActive(false);
        m_cat?.InterruptAndHide();
        Player?.CompleteTutorial(PlayerProfile.TutorialType.RoomVariant);
    }

    public void ConfirmSelection()
    {
        HideVariantArrow();
        var p = CurrentPlacement;
        var anchor = CurrentAnchor;
        var player = Player;
        if (m_selectedVariant < 0 || p == null || anchor == null || player?.playerProfile is not { } profile || m_selectedVariant >= p.items.Length) return;
        var variant = p.items[m_selectedVariant];
        var price = RoomRules.GemPrice(variant, Purchases());
        // With too few gems, the picker stays open and nothing is changed.
        if (profile.Gems < price) return;
        // Costs are passed as negative changes: 2 stars and 50 gems go in as -2 and -50. A
        // negative result is a refusal, 0 means a variant was replaced, and a positive one is the
        // number of stars paid for a first build.
        var spent = player.ChangeRoomItem(R, p.id, variant.id, -p.roomPointsRequired, -variant.gemPrice);
        // Refused (the stars went elsewhere meanwhile): the picker stays as it was.
        if (spent < 0) return;
        CleanupLoadedVariants();
        UpdateGemsState();
        UpdatePointsState();
        if (p.id == WindowsPlacement) m_roomManager?.m_light?.SetActive(true);
        SoundManager.Instance?.Play("ComesOn");
        VibrationManager.Instance?.TriggerMediumImpact();
        var o = RoomRules.Offset(p);
        // An anchor with fewer items than variants shows its last one: variant 2 with offset 1 and
        // three items gives index 2. With no items the result is -1 and nothing is switched on.
        var shownAt = Math.Min(m_selectedVariant + o, anchor.m_items.Length - 1);
        if (shownAt >= 0) anchor.m_items[shownAt].Activate(this, true, true);

        var data = new Dictionary<string, object>
        {
            ["level"] = profile.Level + 1,
            ["ve"] = profile.DollarsSpent,
            ["daysPlayed"] = player.GetTotalDaysPlayed(),
            ["placement"] = p.id,
        };
        if (spent != 0)
        {
            data["room"] = m_roomIndex;
            data["stage"] = m_roomDefinition?.IndexOfPlacement(p.id) ?? -1;
            data["item"] = variant.id;
            AnalyticsManager.SendEvent("RoomUpgradeInstalled", data, true, true, true, false);
            m_lastUpdateStarsRemoved = spent;
            // A first build skips Setup and goes on to the progress states, so the picker has to
            // be closed here; a replacement goes through Setup, which closes it.
            m_itemSelectionParent?.gameObject.SetActive(false);
            SetState(State.IdleBeforeRoomProgress);
        }
        else
        {
            data["item"] = variant.id;
            AnalyticsManager.SendEvent("RoomUpgradeReplaced", data, true, true, true, false);
            SetState(State.Setup);
        }
    }

    private void CancelSelection()
    {
        HideVariantArrow();
        CleanupLoadedVariants();
        // Setup redraws from the profile, which a preview never touches, so the item that stood
        // here before comes back.
        SetState(State.Setup);
    }

    /// <summary>
    /// Gives the picker's entries back to the pool, or just hides them if there is none. The list
    /// is emptied, so opening, confirming and leaving can each call this without returning an entry
    /// twice.
    /// </summary>
    public void CleanupLoadedVariants()
    {
        var pools = PoolsManager.Instance;
        foreach (var entry in m_roomSelectionItems)
        {
            if (entry.IsDestroyed) continue;
            entry.Cleanup();
            if (pools != null) pools.ReturnObjectToPool(entry.gameObject);
            else entry.gameObject.SetActive(false);
        }
        m_roomSelectionItems.Clear();
    }

    /// <summary>
    /// Opens the picker on an item that is already built. It is ignored for an unbuilt id and while
    /// a new placement is being picked, where it would throw away the first build.
    /// </summary>
    public void SwitchPlacement(string newPlacementId)
    {
        if (!BuiltItems().ContainsKey(newPlacementId) || IsCurrentPlacementNew())
        {
            m_placementLoadingImage?.gameObject.SetActive(false);
            return;
        }
        // The redraw undoes an unconfirmed preview elsewhere, but it also shows the hammers and
        // clears the current placement; so the hammers are hidden and the index is set after it.
        SetRoomForPlayerSelection();
        foreach (var e in m_roomBuildElements) e.gameObject.SetActive(false);
        m_currentPlacementIndex = m_roomDefinition?.IndexOfPlacement(newPlacementId) ?? -1;
        SetState(State.SelectingVariant);
        var p = CurrentPlacement;
        var anchor = CurrentAnchor;
        if (p == null || anchor == null) return;
        // m_selectedVariant is up to date here, because SetState has already run the picker's
        // entry step.
        var at = m_selectedVariant + RoomRules.Offset(p);
        if (at >= 0 && at < anchor.m_items.Length) anchor.m_items[at].Activate(this, true, true);
    }

    public void ShowPlacementLoadIndicator(string placement, float fill, Vector2 screenPos)
    {
        var image = m_placementLoadingImage;
        if (image == null) return;
        if (!BuiltItems().ContainsKey(placement) || IsCurrentPlacementNew() || fill < 0.25f)
        {
            image.gameObject.SetActive(false);
            return;
        }
        image.gameObject.SetActive(true);
        // Stretches the last three quarters of the hold over the whole ring: 0.25 gives 0, 0.625
        // gives 0.5 and 1 gives 1. Shorter holds show no ring.
        image.fillAmount = (fill - 0.25f) / 0.75f;
        // A finger's width above the touch, so the finger does not hide it.
        image.transform.position = new Vector3(screenPos.X, screenPos.Y + HoldIndicatorLift, 0);
    }

    /// <summary>Canvas units the hold ring sits above the finger.</summary>
    public const float HoldIndicatorLift = 100f;

    // ---------------------------------------------------------------- leaving

    private void EnterHideBeforeUnloading()
    {
        m_transitioningIn = true;
        if (m_animatedFade == null) return;
        m_animatedFade.gameObject.SetActive(true);
        m_animatedFade.Play(true);
    }

    private void EnterUnloading()
    {
        // Everything that refers to the room scene is let go before the scene is unloaded:
        // markers, cameras, the cat's spot and the manager. Dragging is turned off while the
        // manager can still be reached.
        foreach (var e in m_roomBuildElements) e.Cleanup();
        GiveCamerasBack();
        m_catFollow = null;
        CleanupLoadedVariants();
        m_roomManager?.EnableDrag(false, null);
        m_roomManager = null;
        m_roomDefinition = null;
        DeleteRoomProgressElement();
        var scene = m_loadedScene;
        m_loadedScene = null;
        if (scene != null) gameObject.world.Scenes.UnloadScene(scene.name);
        // Having no scene counts as unloaded; otherwise the scene's own flag, read after the
        // unload call, decides.
        OnSceneUnloaded(scene == null || !scene.isLoaded);
    }

    public void OnSceneUnloaded(bool succeeded)
    {
        if (!succeeded)
        {
            Debug.LogError("Failed to unload scene at address: " + m_roomIndex.ToString(CultureInfo.InvariantCulture));
            return;
        }
        SetState(State.Done);
    }

    private void EnterDone()
    {
        gameObject.world.Gestures.enabled = false;
        // The argument tells the lobby that the player comes from a room.
        MenuManager.Instance?.ShowScreen(LobbyScreen.ScreenName, [FromRoom]);
    }
}
