/*
 * Leads from the lobby into the first room and back. Show sets the entry text, the tutorial arrow,
 * the progress element and the alert from the player's profile. A click plays m_animatedFade
 * forward, and PageUpdate opens the room once that fade is done; on the way back Show plays it the
 * other way and PageUpdate switches it off at the end. The two transition flags tell which fade is
 * running and block clicks meanwhile. The progress element is borrowed from a pool and handed back
 * before the room opens.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Rooms;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Lobby;

/// <summary>
/// The rooms page (page 3 of the lobby): the first room's card, a line that says whether it is open yet, its star
/// progress with the prize boxes still to come, an alert while an item can be placed, and a fade into the room.
/// </summary>
public sealed class LobbyRoomsScreen : LobbyPage
{
    public const string Room1Button = "Room1Button";
    public const string Room1EnterButton = "Room1EnterButton";

    public AnimatedFade? m_animatedFade;
    public Transform? m_roomProgressParent;
    public Text? m_menText1;
    public GameObject? m_tutorialArrow;
    public SkeletonUIAnimationController? m_roomElementUnlockedAnim;
    public bool m_transitioningIn;
    public bool m_transitioningOut;
    public RoomProgressElement? m_roomProgressElement;

    private static PlayerManager? Player => PlayerManager.Instance;

    /// <summary>
    /// The lowest level that may enter the room, read from the tutorial config; with no config
    /// manager it is 0, so a level 0 player may enter.
    /// </summary>
    private static int EntryLevel =>
        TutorialConfigManager.Instance?.GetLevelForTutorial(PlayerProfile.TutorialType.RoomMan1) ?? 0;

    protected override void Awake()
    {
        m_screenIndex = LobbyPagerRules.RoomsPage;
        base.Awake();
    }

    protected override void Start() => SpawnRoomProgressElement();

    public override void Show(bool playWidgets, object[]? args)
    {
        base.Show(playWidgets, args);
        // A flag left set from an earlier visit would make ClickHandler ignore the room buttons.
        m_transitioningIn = m_transitioningOut = false;
        var level = Player?.playerProfile?.Level ?? 0;
        if (m_menText1 != null) m_menText1.text = RoomScreen.Localise(level < EntryLevel ? "ROOM1_NO_ENTRY" : "ROOM1_ENTRY");
        // Shown at exactly the entry level and while the RoomMan1 tutorial is open; with no player
        // the comparison with false fails and the arrow is hidden.
        m_tutorialArrow?.SetActive(level == EntryLevel && Player?.IsTutorialComplete(PlayerProfile.TutorialType.RoomMan1) == false);
        SpawnRoomProgressElement();
        if (args is { Length: > 0 } && args[0] as string == RoomScreen.FromRoom && m_animatedFade != null)
        {
            m_animatedFade.gameObject.SetActive(true);
            m_animatedFade.SetState(AnimatedUI.State.IDLE);
            m_animatedFade.Play(false);
            m_transitioningOut = true;
        }
        RefreshRoomElementIcon();
    }

    /// <summary>
    /// Reuses the element already held, so the calls from Start and from Show take one from the
    /// pool between them. Does nothing until the profile, the room manager and the room's
    /// definition exist.
    /// </summary>
    public void SpawnRoomProgressElement()
    {
        var profile = Player?.playerProfile;
        var rooms = RoomDataManager.Instance;
        var room = rooms?.GetRoomDefinition(0);
        if (profile == null || rooms == null || room == null) return;
        var claimed = profile.RoomPrizesClaimed.TryGetValue(0, out var c) ? c : 0;
        // With three prizes in the room, the third claim gives 3 >= 3 and the element goes back to
        // the pool.
        if (claimed >= room.prizes.Length)
        {
            DeleteRoomProgressElement();
            return;
        }
        if (m_roomProgressElement == null)
        {
            RoomsSetup.EnsurePools();
            var go = PoolsManager.Instance?.GetObjectFromPool(RoomProgressElement.PoolName);
            m_roomProgressElement = go?.GetComponent<RoomProgressElement>();
            if (go == null || m_roomProgressElement == null) return;
            if (m_roomProgressParent != null) go.transform.SetParent(m_roomProgressParent, false);
            go.transform.localScale = System.Numerics.Vector3.One;
            go.transform.localPosition = System.Numerics.Vector3.Zero;
            go.SetActive(true);
        }
        profile.Rooms.TryGetValue(0, out var built);
        RoomScreen.PlaceBoxes(m_roomProgressElement, room);
        m_roomProgressElement.Activate(rooms.GetTotalStarsSpent(0, built), rooms.GetTotalStarsRequired(0), claimed);
    }

    public void DeleteRoomProgressElement()
    {
        if (m_roomProgressElement == null) return;
        var go = m_roomProgressElement.gameObject;
        // Cleared before the object is handed back, so the next spawn asks the pool again instead
        // of touching an element the pool now holds.
        m_roomProgressElement = null;
        if (PoolsManager.Instance != null) PoolsManager.Instance.ReturnObjectToPool(go);
        else go.SetActive(false);
    }

    public void RefreshRoomElementIcon()
    {
        var player = Player;
        var alert = m_roomElementUnlockedAnim;
        if (alert == null || player?.playerProfile is not { } profile) return;
        profile.Rooms.TryGetValue(0, out var built);
        // All three conditions must hold. Without a RoomDataManager the comparison with false
        // fails, so the alert stays hidden.
        var show = player.HasRoomItemsToUnlock(0, false) && RoomDataManager.Instance?.IsFullyUpgraded(0, built) == false
                   && profile.Level >= EntryLevel;
        if (!show)
        {
            alert.gameObject.SetActive(false);
            return;
        }
        // An alert already showing is left alone, so a refresh does not restart its opening
        // animation.
        if (alert.gameObject.activeSelf) return;
        alert.gameObject.SetActive(true);
        alert.PlayOnce("Anim_IconAlertStart", null, null, () => alert.PlayLooping("Anim_IconAlertIdle", null, false), null, true);
    }

    public override void ClickHandler(string buttonName)
    {
        if (m_transitioningIn || m_transitioningOut) return;
        if (buttonName is not (Room1Button or Room1EnterButton)) return;
        var player = Player;
        if (player?.playerProfile == null || player.playerProfile.Level < EntryLevel) return;
        // The first entry completes the RoomMenu tutorial, and passing null frees the bar buttons
        // it may have blocked.
        if (!player.IsTutorialComplete(PlayerProfile.TutorialType.RoomMenu))
        {
            pager?.DisableButtons(null);
            player.CompleteTutorial(PlayerProfile.TutorialType.RoomMenu);
        }
        if (m_animatedFade == null)
        {
            EnterRoom();
            return;
        }
        m_animatedFade.gameObject.SetActive(true);
        m_animatedFade.Play(true);
        m_transitioningIn = true;
    }

    protected override void PageUpdate()
    {
        // A missing fade counts as finished, so the room still opens.
        if (m_transitioningIn && (m_animatedFade == null || m_animatedFade.IsDone()))
        {
            m_transitioningIn = false;
            EnterRoom();
        }
        else if (m_transitioningOut && (m_animatedFade == null || m_animatedFade.IsDone()))
        {
            m_transitioningOut = false;
            m_animatedFade?.gameObject.SetActive(false);
        }
    }

    private void EnterRoom()
    {
        DeleteRoomProgressElement();
        MenuManager.Instance?.ShowScreen(RoomScreen.ScreenName, [1]);
    }
}
