using Numbloom.Game.Core;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.LiveEvents;
using Numbloom.Game.Meta.Crates;

namespace Numbloom.Game.Lobby;

// The live event's two moments on arrival: an event that has ended shows its result and opens its prize box; a new
// event that is due starts and says so. Each is one call that answers whether it opened something.
public sealed partial class LobbyMainScreen
{
    /// <summary>Whether the joined event has ended and its prizes wait to be paid.</summary>
    public static bool LiveEventEndedUnpaid() => Player is { } p && p.GetCurrentEvent() != null && p.LiveEventReadyToComplete();

    /// <summary>Whether a new event would start now (the unlock date is fixed on the first look, as the start does).</summary>
    public static bool LiveEventStartDue()
    {
        var player = Player;
        var profile = player?.playerProfile;
        if (player is not { IsServerTimeKnown: true } || profile == null || player.GetCurrentEvent() != null) return false;
        var upcoming = LiveEventsManager.Instance?.GetUpcomingLiveEvents();
        if (profile.NextEventUnlockDate == DateTime.MinValue) profile.NextEventUnlockDate = player.clock();
        if (upcoming is not { Count: > 0 }) return false;
        var next = upcoming[0];
        return player.clock() >= LiveEvent.After(profile.NextEventUnlockDate, next.startDelay - 1) && profile.Level + 1 >= next.minLevel;
    }

    /// <summary>The arrival's event steps in order: an ended event's result, else a new event. True when a popup opened.</summary>
    public bool TryShowLiveEventNews() => TryShowEventEndedPopup() || TryStartEventAndShowPopup();

    /// <summary>An ended event with unpaid prizes: its result popup, then its box. True when the popup opened.</summary>
    public bool TryShowEventEndedPopup()
    {
        if (m_activePopup != null || Profile is not { GameMode: 0 } || !LiveEventEndedUnpaid()) return false;
        return Borrow(EventEndedPopup.PopupName, OnEventEndedPopupClosed);
    }

    /// <summary>A new event that is due starts; its popup opens when it can be borrowed. True when the popup opened.</summary>
    public bool TryStartEventAndShowPopup()
    {
        if (Profile is not { GameMode: 0 } || Player?.TryStartNextLiveEvent() == null) return false;
        return m_activePopup == null && Borrow(EventStartedPopup.PopupName, OnEventStartedPopupClosed);
    }

    public void OnEventStartedPopupClosed(object? outcome)
    {
        ReturnPopup();
        // A first event: the page shows the way to it.
        if (Player?.IsTutorialComplete(PlayerProfile.TutorialType.EventUnlocked) == false) UpdateTutorialState(ArrivalChainRules.TutorialEventLobby);
    }

    public void OnEventEndedPopupClosed(object? outcome)
    {
        ReturnPopup();
        OpenEventCrate();
    }

    /// <summary>
    /// The final rank's prizes in a box of its colour. The event is completed (and saved) before the box shows, so
    /// it never pays twice; with no box to show the prizes still fly from the page's middle.
    /// </summary>
    private void OpenEventCrate()
    {
        var player = Player;
        var profile = player?.playerProfile;
        var ev = player?.GetCurrentEvent();
        if (player == null || profile == null || ev == null) return;
        var rank = player.GetEventRankForCurrentPoints();
        var skin = GameMgr.Instance?.EventBoxSkin(rank, ev.PrizeGroupCount) ?? "SkinRed";
        AnalyticsManager.SendEvent("EventFinished", new Dictionary<string, object>
        {
            ["eventId"] = ev.id.ToString(),
            ["score"] = profile.CurrentEventPoints,
            ["rank"] = rank,
            ["ve"] = profile.DollarsSpent,
            ["daysPlayed"] = player.GetTotalDaysPlayed(),
            ["level"] = profile.Level + 1,
        }, true, true, true, true);
        var prizes = player.CompleteLiveEvent() ?? new List<Prize>();
        foreach (var prize in prizes) prize.sprite = LeaderboardPrizesToolTip.PrizeIcon(prize);
        if (prizes.Count == 0) return;
        var crate = new LootCrate(LootCrate.LootCrateType.Event, "0", prizes.ToArray());
        var opening = LootCrateOpening.Instance;
        opening?.m_animator?.SetSkin(skin);
        if (opening == null || !opening.Open(crate, null, OnLootCrateEventOpened))
        {
            opening?.m_animator?.SetSkin(CrateSkin);
            AwardPrizes(crate.prizes, crate.prizes.Select(_ => PageCentre).ToList(), 0f);
            return;
        }
        SetState(State.LootCrateEventOpening);
        CrateShown();
    }

    // The crate's own colour, worn again by the crates opened after an event's.
    internal const string CrateSkin = "Red";

    public void OnLootCrateEventOpened(Prize[] prizes, System.Numerics.Vector2[] positions)
    {
        LootCrateOpening.Instance?.m_animator?.SetSkin(CrateSkin);
        CrateDone(prizes, positions, false, true, true);
    }
}
