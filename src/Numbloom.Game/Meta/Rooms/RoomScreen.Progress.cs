/*
 * Carries the room screen from a finished build back to its resting states. UpdateProgressStates
 * waits on timers and on the bar, then AfterProgress either opens a due crate or returns to Setup.
 * A crate leads through OnLootCrateOpened to flying prize pieces, and AwardPrize counts them down
 * until FinishAwards saves. A completed room goes on to the RoomMan2 message, the photo and the
 * share popup. The steps share m_state, m_timer, m_activePopup and the prize tables; crate,
 * flights and popups continue through callbacks instead of the timer.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.Meta.Flowers;
using Numbloom.Game.Shop;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Prizes;

namespace Numbloom.Game.Meta.Rooms;

// After a first build: the celebration, the progress bar filling to the new total, the prize crates that fell due
// with their pieces flown to the counters; the room's tutorials; and the photo for sharing.
public sealed partial class RoomScreen
{
    public const string DoublePrizesAdvertId = "RoomDoublePrizes";
    public const string SharePopupName = "ShareScreenShotPopup";

    /// <summary>
    /// Borrowed from the pool: null while no bar is held, set by SpawnRoomProgressElement and given
    /// back by DeleteRoomProgressElement.
    /// </summary>
    public RoomProgressElement? m_roomProgressElement;
    public PlayerProfile.TutorialType m_tutorialType = PlayerProfile.TutorialType.None;
    /// <summary>
    /// Keeps the photo to one per visit to the ScreenShot state, which lasts while the share popup
    /// is open; EnterScreenShot resets it.
    /// </summary>
    public bool m_screenshotTaken;

    /// <summary>
    /// Pieces still to land, by type. AwardPrize removes each one and drops a type whose list is
    /// empty, so a count of zero means that everything has arrived.
    /// </summary>
    public Dictionary<Prize.PrizeType, List<Prize>> m_prizesToAward = new();
    public Dictionary<Prize.PrizeType, int> m_prizesToAwardTotalAmounts = new();
    public Dictionary<Prize.PrizeType, Vector2> m_prizesToAwardPositions = new();

    /// <summary>
    /// Keeps the order in which the groups came, because a Dictionary promises no order when it is
    /// walked.
    /// </summary>
    private readonly List<Prize.PrizeType> m_typeOrder = new();
    /// <summary>
    /// Flyers made so far, kept for reuse; an inactive one is free.
    /// </summary>
    private readonly List<AnimatedPrize> m_flyers = new();

    /// <summary>The last photo taken, as handed to the share popup.</summary>
    public RoomPicture? lastPhoto { get; private set; }

    private int StarsSpent() => RoomDataManager.Instance?.GetTotalStarsSpent(R, BuiltItems()) ?? 0;

    private void UpdateProgressStates()
    {
        switch (m_state)
        {
            case State.IdleBeforeRoomProgress:
                if (m_timer >= m_celebrateParticleDuration) SetState(State.SpawnRoomProgress);
                break;
            case State.SpawnRoomProgress:
                if (m_timer >= m_progressAppearDuration) SetState(State.AnimatingRoomProgress);
                break;
            case State.AnimatingRoomProgress:
                // The && binds first: wait while a held bar is still filling, or while the minimum
                // time has not passed. Without a bar only the minimum time counts, so the flow
                // cannot hang on a missing bar.
                if (m_roomProgressElement != null && m_roomProgressElement.IsUpdating() || m_timer < m_minFillDuration) break;
                AfterProgress();
                break;
            case State.Tutorial:
                // Only the drag tutorial ends from here, once the player has dragged far enough.
                // The message tutorials end in their popups' callbacks.
                if (m_tutorialType == PlayerProfile.TutorialType.RoomDrag && m_roomManager != null && m_roomManager.m_dragThresholdMet)
                {
                    m_swipeTutorial?.gameObject.SetActive(false);
                    Player?.CompleteTutorial(PlayerProfile.TutorialType.RoomDrag);
                    m_cat?.Show(m_catHideStates, false, null);
                    m_roomBuildElementsParent?.SetActive(true);
                    SetState(State.Idle);
                }
                break;
            case State.ScreenShot:
                // The short wait keeps the photo out of an update where the timer is still at
                // zero, and the flag stops later updates from taking more.
                if (!m_screenshotTaken && m_timer >= 0.01f)
                {
                    m_screenshotTaken = true;
                    TakeScreenShot();
                }
                break;
        }
    }

    // ---------------------------------------------------------------- celebration and progress

    private void EnterIdleBeforeRoomProgress()
    {
        var p = CurrentPlacement;
        var anchor = CurrentAnchor;
        if (p == null || anchor == null) return;
        // Converts a variant number into an index among the item objects, where an old piece comes
        // first: variant 1 is index 2 with an old piece and index 1 without. Outside the array
        // there is no burst, but the state still ends by its timer.
        var at = m_selectedVariant + RoomRules.Offset(p);
        if (at < 0 || at >= anchor.m_items.Length) return;
        // The burst lives in the room's own world, so the room camera draws it over the new piece.
        var world = anchor.m_items[at].transform.position;
        VfxManager.Instance?.Spawn(m_particleName, 3f, new Vector2(world.X, world.Y));
    }

    public void SpawnRoomProgressElement()
    {
        var room = RoomDataManager.Instance;
        // A bar already held is reused; only without one is the pool asked.
        if (m_roomProgressElement == null)
        {
            var go = PoolsManager.Instance?.GetObjectFromPool(RoomProgressElement.PoolName);
            m_roomProgressElement = go?.GetComponent<RoomProgressElement>();
            if (go != null && m_roomProgressParent != null)
            {
                go.transform.SetParent(m_roomProgressParent.transform, false);
                // A pooled object may still have the scale and place of its last use, so both are
                // reset under the new parent.
                go.transform.localScale = Vector3.One;
                go.transform.localPosition = Vector3.Zero;
                go.SetActive(true);
            }
        }
        if (m_roomProgressElement != null && room != null)
        {
            // Must come before Activate, which shows only boxes below the step count that this
            // call stores.
            PlaceBoxes(m_roomProgressElement, room.GetRoomDefinition(R));
            // The bar starts from the total less the last update's stars, so there is something
            // left to fill: with 9 spent and 2 in the last update it opens at 7.
            m_roomProgressElement.Activate(StarsSpent() - m_lastUpdateStarsRemoved, room.GetTotalStarsRequired(R), Claimed());
        }
        if (m_roomProgressParent != null)
        {
            m_roomProgressParent.gameObject.SetActive(true);
            m_roomProgressParent.Play(true, m_animatedWidgetsDuration);
        }
    }

    /// <summary>Puts a room's prize boxes at their steps' shares of the bar.</summary>
    public static void PlaceBoxes(RoomProgressElement bar, RoomDefinition? room) =>
        bar.PlaceBoxes((room?.prizes ?? Array.Empty<RoomPrizesDefinition>()).Select(s => s.starRequirement).ToList());

    public void DeleteRoomProgressElement()
    {
        if (m_roomProgressElement == null) return;
        var go = m_roomProgressElement.gameObject;
        // The field is cleared before the object goes back, so nothing here touches a bar that
        // another user may have taken.
        m_roomProgressElement = null;
        if (PoolsManager.Instance != null) PoolsManager.Instance.ReturnObjectToPool(go);
        else go.SetActive(false);
    }

    /// <summary>
    /// The number of steps already claimed is also the index of the next step's box: with 2
    /// claimed, the next is box 2, the third. A room without an entry counts as 0.
    /// </summary>
    private int Claimed() =>
        Player?.playerProfile?.RoomPrizesClaimed is { } claimed && claimed.TryGetValue(R, out var c) ? c : 0;

    private void AfterProgress()
    {
        var player = Player;
        // Null means no prize step is due, and the flow then skips the crates altogether.
        var step = player?.GetPrizesToAwardInRoom(R);
        if (step != null)
        {
            // The claim is only counted in OnLootCrateOpened, so Claimed() still points at the box
            // of the step being opened. Place and scale are read now because the bar is returned
            // to the pool below.
            var box = m_roomProgressElement?.GetBox(Claimed());
            var from = box != null ? box.transform.position : Vector3.Zero;
            var scale = box != null ? box.transform.localScale : Vector3.One;
            PlayPrizeStep(step, from, scale);
            m_roomProgressElement?.HideBox(Claimed());
            DeleteRoomProgressElement();
            SetState(State.LootBoxOpening);
            return;
        }
        // The cat is brought out only if hidden. A finished room is tested first, then whether
        // something can be unlocked, so the last choice is left for a room with nothing available
        // yet.
        if (m_cat != null && m_cat.IsHidden() && player != null)
        {
            if (RoomDataManager.Instance?.IsFullyUpgraded(R, BuiltItems()) == true) m_cat.Show(m_catCelebrateToCompleteStates, false, null);
            else if (player.HasRoomItemsToUnlock(R, true)) m_cat.Show(m_catCelebrateToAvailableStates, false, null);
            else m_cat.Show(m_catCelebrateToNotAvailableStates, false, null);
        }
        DeleteRoomProgressElement();
        SetState(State.Setup);
    }

    // ---------------------------------------------------------------- crates

    /// <summary>Opens a prize step's crate, its box starting from <paramref name="startPosition"/> (canvas) at <paramref name="startScale"/>.</summary>
    public void PlayPrizeStep(RoomPrizesDefinition step, Vector3 startPosition, Vector3 startScale)
    {
        var icons = gameObject.world.Services.Get<IPrizeIcons>();
        // The icons are written into the step's own prize objects, which the crate then receives.
        // Without an icon service the sprites become null.
        foreach (var prize in step.prizes)
        {
            // A hat's picture depends on which hat it is, so it is looked up by the number in
            // extraInfo instead of by type.
            if (prize.type == Prize.PrizeType.Hat) prize.sprite = HatIcon(icons, prize.extraInfo);
            else prize.sprite = icons?.GetPrizeIcon(prize.type);
        }
        var crate = new LootCrate(LootCrate.LootCrateType.Room, "0", step.prizes);
        var presenter = m_lootCrateAnimator;
        if (presenter == null)
        {
            Debug.LogError("The room screen has no crate presenter; the step's prizes are given at once.");
            OnLootCrateOpened(crate.prizes, new Vector2[crate.prizes.Length]);
            return;
        }
        // Skin and particles are set and the object is switched on before Play starts the opening.
        presenter.SetSkin(step.skin);
        presenter.SetParticleName(step.particleName);
        presenter.gameObject.SetActive(true);
        presenter.transform.SetAsLastSibling();
        // UpdateProgressStates has no case for LootBoxOpening, so the flow goes on only when the
        // presenter calls OnLootCrateOpened.
        presenter.Play(crate, DoublePrizesAdvertId, startPosition, startScale, OnLootCrateOpened);
    }

    private static string? HatIcon(IPrizeIcons? icons, string? extraInfo)
    {
        // Missing or non-numeric text gives no icon. The invariant culture keeps the reading the
        // same under every device language.
        if (!int.TryParse(extraInfo, NumberStyles.Integer, CultureInfo.InvariantCulture, out var hat)) return null;
        return icons?.GetAccessoryIcon(hat);
    }

    public void OnLootCrateOpened(Prize[] prizes, Vector2[] positions)
    {
        m_lootCrateAnimator?.gameObject.SetActive(false);
        var player = Player;
        if (player?.playerProfile?.RoomPrizesClaimed is { } claimed)
        {
            // Moves on to the next step; from here Claimed() gives the raised number. The
            // dictionary is edited in place, so the profile is marked as changed separately.
            claimed[R] = Claimed() + 1;
            PlayerProfile.MarkChanged();
        }
        // The tables are filled together from the same groups, so they are also emptied together;
        // a leftover type would keep AwardPrize from ever reaching zero.
        m_prizesToAward.Clear();
        m_prizesToAwardTotalAmounts.Clear();
        m_prizesToAwardPositions.Clear();
        m_typeOrder.Clear();
        foreach (var group in FlowerRules.GroupForFlights(prizes, OnScreen(positions), PrizeFlights.MaxPieces))
        {
            m_typeOrder.Add(group.type);
            m_prizesToAward[group.type] = group.pieces;
            m_prizesToAwardTotalAmounts[group.type] = group.shownAmount;
            m_prizesToAwardPositions[group.type] = group.start;
        }
        SetState(State.AwardingPrizes);
    }

    // The presenter gives each tile's place in its grid; the pieces start from the same spot in this screen.
    private Vector2[] OnScreen(Vector2[] positions)
    {
        var grid = m_lootCrateAnimator?.m_itemsGrid;
        // Without a grid there is nothing to convert from, and the positions are used as given.
        if (grid == null) return positions;
        var result = new Vector2[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            // Goes from the grid's space to world space and from there into this screen's, since
            // the flyers are children of this screen.
            var local = transform.InverseTransformPoint(grid.TransformPoint(new Vector3(positions[i], 0)));
            result[i] = new Vector2(local.X, local.Y);
        }
        return result;
    }

    private void EnterAwardingPrizes()
    {
        // With no pieces no landing would ever call AwardPrize, so the end has to be reached from
        // here.
        if (m_prizesToAward.Count == 0)
        {
            FinishAwards();
            return;
        }
        foreach (var type in m_typeOrder)
        {
            var pieces = m_prizesToAward[type];
            var start = m_prizesToAwardPositions[type];
            var flyers = new AnimatedPrize[pieces.Count];
            // Each flyer taken becomes the last sibling. Of three taken as A, B, C, the reversal
            // gives C, the topmost, to piece 0.
            for (var i = 0; i < flyers.Length; i++) flyers[i] = TakeFlyer();
            // The first piece's flyer is made last, so it is drawn above the others.
            Array.Reverse(flyers);
            var d = 0f;
            for (var k = 0; k < pieces.Count; k++)
            {
                if (k == 0)
                {
                    // Only the first piece carries the text, with the whole group's amount, such
                    // as "+50" for 50. Unlimited life shows a blank in place of a number.
                    var text = type == Prize.PrizeType.UnlimitedLife ? " " : "+" + m_prizesToAwardTotalAmounts[type].ToString(CultureInfo.InvariantCulture);
                    // The first flight starts at once and returns its length, which spaces out the
                    // pieces after it.
                    d = flyers[0].Play(pieces[0], start, OnPrizeAwarded, Vector2.Zero, text, m_prizeTextDuration, m_prizeMaxMoveDuration, 0f);
                }
                else
                {
                    // Later pieces wait for the text and then leave one after another. With a text
                    // time of 0.5, a ratio of 0.1 and d at 0.8, piece 1 leaves at 0.58 and piece 2
                    // at 0.66.
                    flyers[k].Play(pieces[k], start, OnPrizeAwarded, Vector2.Zero, "", 0f, m_prizeMaxMoveDuration, FlightDelay(k, d));
                }
            }
        }
    }

    /// <summary>When piece <paramref name="k"/> of a type leaves, after the first piece's flight of <paramref name="d"/> seconds.</summary>
    public float FlightDelay(int k, float d) => k == 0 ? 0f : m_prizeTextDuration + d * k * m_prizeDelayBetweenRatio;

    private AnimatedPrize TakeFlyer()
    {
        // Destroyed flyers are dropped first, because the search below reads each one's game
        // object.
        m_flyers.RemoveAll(f => f.IsDestroyed);
        var flyer = m_flyers.Find(f => !f.gameObject.activeSelf);
        if (flyer == null)
        {
            flyer = AnimatedPrizeBuilder.Build(transform, "AnimatedPrize");
            m_flyers.Add(flyer);
        }
        var general = m_generalPrizesLocator;
        // Gems fly to a counter of their own; the other seven places share the general locator.
        flyer.InitLocators(general, general, general, general, general, m_gemPrizesLocator, general, general);
        flyer.transform.SetAsLastSibling();
        flyer.transform.localPosition = Vector3.Zero;
        flyer.transform.localScale = Vector3.One;
        // Switching it on also marks it as taken, so the next call in the same loop does not find
        // it again.
        flyer.gameObject.SetActive(true);
        return flyer;
    }

    public void OnPrizeAwarded(Prize prize, AnimatedPrize prizeObject)
    {
        // The effect is optional: without its pool the prize is still awarded.
        if (PoolsManager.Instance?.HasPool("VfxCoinMerge") == true)
            VfxManager.Instance?.SpawnAtScreenPoint("VfxCoinMerge", 1f, prizeObject.GetPrizeLocatorPosition(), new Vector3(0.2f, 0.2f, 0.2f));
        AwardPrize(prize, prizeObject);
    }

    public void AwardPrize(Prize prize, AnimatedPrize prizeObject)
    {
        // Hiding the flyer frees it for TakeFlyer.
        prizeObject.gameObject.SetActive(false);
        Player?.AwardPrize(prize);
        if (prize.type == Prize.PrizeType.Gem) UpdateGemsState();
        if (m_prizesToAward.TryGetValue(prize.type, out var list))
        {
            list.Remove(prize);
            if (list.Count == 0) m_prizesToAward.Remove(prize.type);
        }
        // The last piece to land ends the state. The state check keeps a piece that lands after
        // the screen has moved on from ending it again; its prize has been given by then.
        if (m_prizesToAward.Count > 0 || m_state != State.AwardingPrizes) return;
        FinishAwards();
    }

    private void FinishAwards()
    {
        // One save covers the claimed step and the landed prizes, rather than one for each piece.
        Player?.Save(true);
        if (RoomDataManager.Instance?.IsFullyUpgraded(R, BuiltItems()) == true)
        {
            // The build elements stay as they are on this path; OnTutorialMan2Closed turns them on
            // after the message.
            StartTutorial(PlayerProfile.TutorialType.RoomMan2);
            return;
        }
        m_roomBuildElementsParent?.SetActive(true);
        SetState(State.Setup);
    }

    // ---------------------------------------------------------------- tutorials

    private void EnterTutorial()
    {
        switch (m_tutorialType)
        {
            case PlayerProfile.TutorialType.RoomMan1:
            case PlayerProfile.TutorialType.RoomMan2:
                // Both messages share this branch and differ only in text and in the callback that
                // decides what follows.
                var first = m_tutorialType == PlayerProfile.TutorialType.RoomMan1;
                var popup = PopupsManager.Instance?.GetPopup(ManMessagePopup.PopupName, m_popupsLocator);
                m_cat?.InterruptAndHide();
                if (popup == null) return;
                m_activePopup = popup;
                popup.Show(first ? OnTutorialMan1Closed : OnTutorialMan2Closed,
                    [Localise(first ? "MAN_ROOM_TUTORIAL_1" : "MAN_ROOM_TUTORIAL_2")]);
                m_roomBuildElementsParent?.SetActive(false);
                break;
            case PlayerProfile.TutorialType.RoomDrag:
                if (m_swipeTutorial != null)
                {
                    m_swipeTutorial.gameObject.SetActive(true);
                    m_swipeTutorial.Play(true);
                }
                m_cat?.Show(m_catTutorialDragStates, false, null);
                // Dragging is switched on for the tutorial itself, since the player's own drag is
                // what completes it.
                m_roomManager?.EnableDrag(true, m_roomBuildElements);
                break;
            case PlayerProfile.TutorialType.RoomBackArrow:
                m_backTutorialArrow?.SetActive(true);
                // Completed as soon as the arrow is shown; no action by the player is awaited.
                Player?.CompleteTutorial(PlayerProfile.TutorialType.RoomBackArrow);
                break;
            default:
                SetState(State.Idle);
                break;
        }
    }

    private void ReturnActivePopup()
    {
        // Called first by each closing callback, so the popup is handed back before a next step
        // may ask for another.
        PopupsManager.Instance?.ReturnPopup(m_activePopup);
        m_activePopup = null;
    }

    public void OnTutorialMan1Closed(object? result)
    {
        ReturnActivePopup();
        // Completed before StartTutorial is called, while m_tutorialType still names the message
        // just closed.
        Player?.CompleteTutorial(m_tutorialType);
        // Only a narrower screen gets the drag lesson. The build elements then stay hidden until
        // UpdateProgressStates sees the drag; otherwise they return here.
        if (IsScreenNarrower())
        {
            StartTutorial(PlayerProfile.TutorialType.RoomDrag);
            return;
        }
        m_roomBuildElementsParent?.SetActive(true);
        SetState(State.Idle);
    }

    public void OnTutorialMan2Closed(object? result)
    {
        ReturnActivePopup();
        Player?.CompleteTutorial(m_tutorialType);
        m_roomBuildElementsParent?.SetActive(true);
        m_cat?.Show(m_catCelebrateToCompleteStates, false, null);
        SetState(State.ScreenShot);
    }

    // ---------------------------------------------------------------- photo

    private void EnterScreenShot()
    {
        // The room is brought back to its middle first, so that an earlier drag does not decide
        // what the photo shows.
        m_roomManager?.Center();
        m_screenshotTaken = false;
        // The flash is only decoration: without it UpdateProgressStates still takes the photo.
        if (m_camFlash == null) return;
        m_camFlash.gameObject.SetActive(true);
        m_camFlash.Play(false);
    }

    public void TakeScreenShot()
    {
        var picture = m_roomManager?.GetScreenshot();
        // The popup owns its copy; the room's own picture is free for the next photo.
        var photo = picture?.Copy();
        picture?.Release();
        lastPhoto = photo;
        // A popup is asked for only when there is a photo, so a failed picture and a lack of
        // popups end the same way: logged, and back to Idle.
        var popup = photo != null ? PopupsManager.Instance?.GetPopup(SharePopupName, m_popupsLocator) : null;
        if (popup == null)
        {
            Debug.LogError("The room photo cannot be shown: no share popup is free.");
            SetState(State.Idle);
            return;
        }
        m_activePopup = popup;
        popup.Show(OnSharepopupClosed, [photo!]);
    }

    public void OnSharepopupClosed(object? result)
    {
        ReturnActivePopup();
        // Through setting up: after the completing build the markers were never laid out again.
        SetState(State.Setup);
    }
}
