using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Features.DailyMissions;
using Numbloom.Game.Meta.Crates;

namespace Numbloom.Game.Lobby;

// The daily missions on the main page: the mission button's popup and what its result asks for.
public sealed partial class LobbyMainScreen
{
    public const string DailyMissionButton = "DailyMissionButton";
    public const string DailyMissionDoublePrizes = "DailyMissionDoublePrizes";

    /// <summary>The page asks the player's missions through these (set when the page is built).</summary>
    public void WireDailyMissions()
    {
        dailyMissions = () => Player?.GetDailyMissions();
        missionReady = m => m.IsReadyToComplete();
    }

    /// <summary>The missions' buttons; false for a button that is not theirs.</summary>
    private bool DailyMissionClick(string buttonName)
    {
        if (buttonName != DailyMissionButton) return false;
        // The missions are asked first: the popup is only for a day that has them.
        if (Player?.GetDailyMissions() == null)
        {
            UpdateDailyMissionButtonVisibility();
            return true;
        }
        SoundManager.Instance?.Play("SelectItems");
        Borrow(DailyMissionPopup.PopupName, OnDailyMissionPopupClosed);
        return true;
    }

    public void OnDailyMissionPopupClosed(object? outcome)
    {
        ReturnPopup();
        // The popup counted the day's progress in: keep it, so a game closed now does not count it again.
        Player?.Save(false);
        UpdateDailyMissionButtonVisibility();
        UpdateDailyMissionState();
        var result = outcome switch
        {
            DailyMissionPopup.Result r => r,
            int i => (DailyMissionPopup.Result)i,
            _ => DailyMissionPopup.Result.Close,
        };
        switch (result)
        {
            case DailyMissionPopup.Result.Play:
                ClickHandler(PlayButton);
                break;
            case DailyMissionPopup.Result.TryHat:
                m_openHatPopUpOnIdle = false;
                ShowAccessoriesPopup();
                break;
            case DailyMissionPopup.Result.Gift:
                OpenDailyMissionBox();
                break;
        }
    }

    /// <summary>Today's box as a crate: counted as claimed before it shows, so it is never opened twice.</summary>
    private void OpenDailyMissionBox()
    {
        var player = Player;
        var profile = player?.playerProfile;
        var missions = DailyMissionManager.Instance;
        var opening = LootCrateOpening.Instance;
        if (player == null || profile == null || missions is not { HasPrizes: true } || profile.DailyMissionBoxClaimed) return;
        AnalyticsManager.SendEvent("DailyMissionCompleted", new Dictionary<string, object>
        {
            ["day"] = profile.DailyMissionDay,
            ["level"] = profile.Level + 1,
            ["ve"] = profile.DollarsSpent,
            ["daysPlayed"] = player.GetTotalDaysPlayed(),
        }, true, true, true, true);
        var prizes = missions.GetPrizesForDay(profile.DailyMissionDay).Select(WithSprite).ToArray();
        var crate = new LootCrate(LootCrate.LootCrateType.DailyMission, "0", prizes);
        player.ClaimDailyGiftBox();
        UpdateDailyMissionButtonVisibility();
        // The box wears the event crates' first look.
        opening?.m_animator?.SetSkin(Core.GameMgr.Instance?.m_eventBoxSkinNames.FirstOrDefault());
        if (opening == null || !opening.Open(crate, DailyMissionDoublePrizes, OnLootCrateDailyMissionOpened))
        {
            // With no crate to show, the box still pays, flying from the page's middle.
            AwardPrizes(crate.prizes, crate.prizes.Select(_ => PageCentre).ToList(), 0f);
            return;
        }
        // The box shows on the event crate; the page waits as for an event's crate.
        SetState(State.LootCrateEventOpening);
        CrateShown();
    }
}
