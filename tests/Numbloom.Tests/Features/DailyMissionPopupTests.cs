/*
 * Tests the mission popup at two levels: its static helpers for row text, bar fills and flight
 * times, and the whole popup as opened from the lobby page. The popup tests share the nested Run,
 * which starts a lobby, fixes the clock and lets a test switch the server time off. A test calls
 * SetDay to replace the drawn missions, then Open to click the page's button, and then steps the
 * host until the popup reaches a given state. Pending progress is counted in row by row, finished
 * missions send points to the box, and a full box is claimed and shown as a crate.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.DailyMissions;
using Numbloom.Game.Lobby;
using Numbloom.Game.Meta.Crates;
using Numbloom.Tests.Lobby;
using MissionType = Numbloom.Game.Core.Profile.DailyMission.DailyMissionType;

namespace Numbloom.Tests.Features;

public class DailyMissionRowTextTests
{
    [Theory]
    [InlineData(1, "DAILY_MISSION_BOOSTER_ONCE")]
    [InlineData(2, "DAILY_MISSION_BOOSTER")]
    [InlineData(5, "DAILY_MISSION_BOOSTER")]
    public void A_booster_row_says_once_for_a_single_use(int uses, string textId)
    {
        // The required amount picks the text: 1 gives the ONCE id, while 2 and 5 share the general
        // one.
        Assert.Equal(textId, DailyMissionLook.Of(new DailyMission(MissionType.UseBooster, uses, 1, null, 1)).textId);
    }
}

public class DailyMissionPopupTimingTests
{
    /// <summary>
    /// The time is the longest one times the missing share: at 3 of 5 that is 1.5 * 2 / 5 = 0.6
    /// seconds, and a full bar takes none.
    /// </summary>
    [Theory]
    // a whole bar takes the longest, whatever the step; what is left decides
    [InlineData(0, 5, 1.5f)]
    [InlineData(3, 5, 0.6f)]
    [InlineData(5, 5, 0f)]
    public void A_row_fills_in_proportion_to_what_is_left(int current, int required, float seconds) =>
        Assert.Equal(seconds, DailyMissionItem.FillDuration(1.5f, current, required), 3);

    /// <summary>
    /// The time follows points / requirement, held between a third and the whole of 1.5 seconds. 2
    /// of 4 gives 0.75; 1 of 8 would give 0.19 and is raised to 0.5; 5 of 2 would give 3.75 and is
    /// cut to 1.5. A requirement of -1, the value reported while no box can open, takes the
    /// shortest time.
    /// </summary>
    [Theory]
    [InlineData(8, 1, 0.5f)]
    [InlineData(4, 2, 0.75f)]
    [InlineData(2, 5, 1.5f)]
    [InlineData(-1, 1, 0.5f)]
    public void The_box_bar_fills_between_a_third_and_all_of_the_longest(int requirement, int points, float seconds) =>
        Assert.Equal(seconds, DailyMissionPopup.BoxFillDuration(1.5f, requirement, points), 3);

    /// <summary>
    /// The share is distance / 1215, held between 0.5 and 1: 100 would give 0.08 and is raised to
    /// 0.5, 900 gives about 0.74, and 3000 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.5f)]
    [InlineData(900f, 900f / 1215f)]
    [InlineData(1215f, 1f)]
    [InlineData(3000f, 1f)]
    public void Points_fly_for_half_to_all_of_a_second_by_distance(float distance, float seconds) =>
        Assert.Equal(seconds, DailyMissionPopup.XpFlyDuration(1f, distance), 3);

    /// <summary>
    /// A requirement of 0 counts as a full bar instead of dividing by zero, and 7 of 4 is shown as
    /// 4/4.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 0.5f, "2/4")]
    [InlineData(0, 0, 1f, "0/0")]
    [InlineData(7, 4, 1f, "4/4")]
    public void A_bar_and_its_text_never_pass_the_requirement(int amount, int required, float fill, string text)
    {
        Assert.Equal(fill, DailyMissionItem.Fraction(amount, required), 3);
        Assert.Equal(text, DailyMissionItem.ProgressText(amount, required));
    }
}

/// <summary>The mission popup opened from the main page of the whole game, on a hand-set clock.</summary>
public class DailyMissionPopupTests
{
    private static readonly DateTime Now = new(2026, 5, 1, 9, 0, 0, DateTimeKind.Utc);

    private sealed class Run : IDisposable
    {
        public readonly LobbyRun lobby = new(new PlayerProfile(5) { Level = 20, Lives = 5 });
        /// <summary>
        /// Read through a lambda at each query, so changing it in the middle of a test takes effect
        /// at once.
        /// </summary>
        public bool serverTime = true;

        public Run()
        {
            // The lobby field is initialized before this body runs, so the player manager it
            // brings up can be given the fixed clock here.
            var player = PlayerManager.Instance!;
            player.clock = () => Now;
            player.serverTimeKnown = () => serverTime;
        }

        public PlayerProfile Profile => lobby.Profile;

        public void SetDay(params DailyMission[] day)
        {
            // Draws a real day first, which sets its number and end date; the missions are then
            // swapped inside it. The draw needs the server time, so call this while serverTime is
            // still true.
            PlayerManager.Instance!.GetDailyMissions();
            Profile.DailyMissionsCurrent.Clear();
            Profile.DailyMissionsCurrent.AddRange(day);
            Profile.DailyMissionBoxRequirement = day.Sum(d => d.pointsToAward);
            // The missions were put in behind the page's back, so its button is refreshed by hand;
            // Open depends on it being shown.
            lobby.Main.UpdateDailyMissionButtonVisibility();
            Assert.True(lobby.Main.m_dailyMissionButton!.activeSelf);
            lobby.host.Step();
        }

        public DailyMissionPopup Open()
        {
            lobby.Click(LobbyMainScreen.DailyMissionButton);
            var popup = lobby.Main.m_activePopup as DailyMissionPopup;
            Assert.NotNull(popup);
            return popup!;
        }

        public void Dispose() => lobby.Dispose();
    }

    [Fact]
    public void Nothing_pending_opens_at_rest_with_the_stored_amounts_and_closes()
    {
        using var r = new Run();
        r.SetDay(new DailyMission(MissionType.CollectGold, 30, -1, null, 1) { currentAmount = 12 });
        var popup = r.Open();
        r.lobby.host.Step();
        Assert.Equal(DailyMissionPopup.State.Idle, popup.state);
        Assert.Equal("12/30", popup.m_rows[0].m_progressText!.text);
        // 12 / 30 = 0.4.
        Assert.Equal(0.4f, popup.m_rows[0].m_goalProgressBar!.fillAmount, 3);
        // Rows beyond the day's missions are hidden.
        Assert.False(popup.m_rows[1].gameObject.activeSelf);
        popup.ClickHandler("CloseButton");
        Assert.True(r.lobby.host.StepUntil(() => r.lobby.Main.m_activePopup == null, 2f));
        Assert.Empty(r.lobby.Errors());
    }

    [Fact]
    public void Finished_missions_fly_their_points_into_the_box_and_a_full_box_opens_once_as_a_crate()
    {
        using var r = new Run();
        // The box needs 2 + 1 + 1 = 4 points. Gold stops at 10 of 30 and pays nothing, so this
        // first visit ends at 3.
        r.SetDay(new DailyMission(MissionType.CollectPaws, 4, -1, null, 2) { pendingDelta = 4 },
            new DailyMission(MissionType.CollectGold, 30, -1, null, 1) { pendingDelta = 10 },
            new DailyMission(MissionType.UpgradeRoom, 1, -1, null, 1) { pendingDelta = 1 });
        // Taken before any popup opens, so that the last check can show that the coins gained are
        // exactly the crate's gold.
        var coins = r.Profile.Coins;
        var popup = r.Open();
        var host = r.lobby.host;
        // The first mission waits a second, fills, ticks and sends its points.
        host.StepSeconds(0.9f);
        Assert.Equal(DailyMissionPopup.State.DelayBetweenMissions, popup.state);
        Assert.True(host.StepUntil(() => popup.state == DailyMissionPopup.State.MissionXpFlying, 3f));
        // A mission is marked completed before its points take off, but the box total rises only
        // after the flight: it is 2 once the state moves on, and still 2 while the third mission's
        // point is in the air.
        Assert.True(r.Profile.DailyMissionsCurrent[0].completed);
        Assert.True(host.StepUntil(() => popup.state == DailyMissionPopup.State.DelayBetweenMissions, 4f));
        Assert.Equal(2, r.Profile.DailyMissionProgress);
        // The second fills part of the way: no check, no points, on to the third.
        Assert.True(host.StepUntil(() => popup.state == DailyMissionPopup.State.MissionXpFlying, 8f));
        Assert.Equal((10, false), (r.Profile.DailyMissionsCurrent[1].currentAmount, r.Profile.DailyMissionsCurrent[1].completed));
        Assert.True(r.Profile.DailyMissionsCurrent[2].completed);
        Assert.Equal(2, r.Profile.DailyMissionProgress);

        // Box points at 3 of 4 do not open it.
        Assert.True(host.StepUntil(() => popup.state == DailyMissionPopup.State.Idle, 5f));
        Assert.Equal(3, r.Profile.DailyMissionProgress);
        Assert.False(r.Profile.DailyMissionBoxClaimed);
        popup.ClickHandler("CloseButton");
        Assert.True(host.StepUntil(() => r.lobby.Main.m_activePopup == null, 2f));

        // The last coins complete the gold mission and the box.
        DailyMissionManager.Instance!.TrackProgress(MissionType.CollectGold, 25, -1, null);
        // 10 counted earlier plus 25 passes 30, so gold now pays its point and the box goes from 3
        // to 4.
        popup = r.Open();
        Assert.True(host.StepUntil(() => r.Profile.DailyMissionBoxClaimed, 8f), "the box did not open");
        Assert.True(host.StepUntil(() => LootCrateOpening.Instance!.isOpening, 2f));
        Assert.Equal(LobbyMainScreen.State.LootCrateEventOpening, r.lobby.Main.state);
        Assert.Equal(r.Profile.DailyMissionBoxRequirement, r.Profile.DailyMissionProgress);
        // The box is claimed in the save before it shows.
        var stored = PlayerProfile.Load(r.lobby.host.World.Services.Require<IPreferences>().GetString(PlayerManager.ProfileKey), 5)!;
        Assert.True(stored.DailyMissionBoxClaimed);
        Assert.False(r.lobby.Main.m_dailyMissionButton!.activeSelf);
        Assert.Empty(r.lobby.Errors());

        // The crate's prizes fly into the counters and are the player's once landed.
        var box = DailyMissionManager.Instance!.GetPrizesForDay(r.Profile.DailyMissionDay);
        // The crate's result is handed to the page directly, with one start position for each
        // prize, instead of playing the opening through.
        r.lobby.Main.OnLootCrateDailyMissionOpened(box.ToArray(), new System.Numerics.Vector2[box.Count]);
        Assert.Equal(LobbyMainScreen.State.AwardingPrizesStatic, r.lobby.Main.state);
        Assert.True(host.StepUntil(() => r.lobby.Main.m_prizeQueue.isEmpty && !r.lobby.Main.awardingPrizes, 8f));
        Assert.Equal(coins + box.Where(p => p.type == Prize.PrizeType.Gold).Sum(p => p.amount), r.Profile.Coins);
    }

    [Fact]
    public void Without_the_server_time_the_points_still_fill_but_the_box_waits_for_it()
    {
        using var r = new Run();
        // A single mission worth 1 point makes a box of 1, so finishing it fills the box.
        r.SetDay(new DailyMission(MissionType.UpgradeRoom, 1, -1, null, 1) { pendingDelta = 1 });
        // Switched off only after SetDay, which needs the server time to draw the day.
        r.serverTime = false;
        var popup = r.Open();
        Assert.True(r.lobby.host.StepUntil(() => popup.state == DailyMissionPopup.State.Idle && r.Profile.DailyMissionProgress == 1, 8f));
        Assert.False(r.Profile.DailyMissionBoxClaimed);
        Assert.Equal(1f, popup.m_progressBar!.fillAmount, 3);
        popup.ClickHandler("CloseButton");
        Assert.True(r.lobby.host.StepUntil(() => r.lobby.Main.m_activePopup == null, 2f));

        // Once the clock is back, opening the popup hands the filled box out.
        r.serverTime = true;
        // Nothing is pending this time; the full but unclaimed box alone makes the popup open it.
        r.Open();
        Assert.True(r.lobby.host.StepUntil(() => r.Profile.DailyMissionBoxClaimed, 2f));
        Assert.Empty(r.lobby.Errors());
    }

    [Fact]
    public void An_empty_box_table_opens_no_box()
    {
        using var r = new Run();
        // A table with only its header row holds no prizes.
        DailyMissionManager.Instance!.Load("header");
        r.SetDay(new DailyMission(MissionType.UpgradeRoom, 1, -1, null, 1) { pendingDelta = 1 });
        var popup = r.Open();
        Assert.True(r.lobby.host.StepUntil(() => popup.state == DailyMissionPopup.State.Idle && r.Profile.DailyMissionProgress == 1, 8f));
        // Half a second more at rest, so that a box opening late would still be caught by the
        // checks below.
        r.lobby.host.StepSeconds(0.5f);
        Assert.False(r.Profile.DailyMissionBoxClaimed);
        Assert.Same(popup, r.lobby.Main.m_activePopup);
        Assert.Empty(r.lobby.Errors());
    }

    [Theory]
    [InlineData(MissionType.CollectGold, LobbyMainScreen.State.BeforeLevelStart)]
    // the wardrobe opens with the page zoomed in on the cat
    [InlineData(MissionType.TryHat, LobbyMainScreen.State.CatAccessoriesPopupIdle)]
    public void A_mission_button_goes_to_play_for_it(MissionType type, LobbyMainScreen.State after)
    {
        using var r = new Run();
        // Neither mission has progress, so the row still offers its button. The hat mission asks
        // for 1 and the gold mission for 30.
        r.SetDay(new DailyMission(type, type == MissionType.TryHat ? 1 : 30, 1, null, 1));
        var popup = r.Open();
        r.lobby.host.StepSeconds(0.6f);
        r.lobby.Click(popup.m_rows[0].m_button!.name);
        // The popup has to close before the page can reach the state the mission leads to.
        Assert.True(r.lobby.host.StepUntil(() => r.lobby.Main.m_activePopup == null, 2f));
        Assert.True(r.lobby.host.StepUntil(() => r.lobby.Main.state == after, 3f), $"page {r.lobby.Main.state}");
        if (type == MissionType.TryHat)
            Assert.True(r.lobby.Main.m_catParent!.accessoriesOpen);
    }

    [Fact]
    public void A_watched_advert_plays_one_more_for_the_advert_mission_after_the_usual_wait()
    {
        using var r = new Run();
        r.SetDay(new DailyMission(MissionType.WatchAd, 5, -1, null, 1) { currentAmount = 2 });
        var popup = r.Open();
        r.lobby.host.Step();
        // An advert that was not watched to its reward leaves the popup at rest and counts
        // nothing.
        popup.OnAdvertWatched(false);
        Assert.Equal(DailyMissionPopup.State.Idle, popup.state);
        // A watched one adds 1 and goes through the same delay and fill as other progress: 2
        // becomes 3 of 5, which pays no points.
        popup.OnAdvertWatched(true);
        Assert.Equal(DailyMissionPopup.State.DelayBetweenMissions, popup.state);
        Assert.True(r.lobby.host.StepUntil(() => popup.state == DailyMissionPopup.State.Idle, 4f));
        Assert.Equal(3, r.Profile.DailyMissionsCurrent[0].currentAmount);
        Assert.Equal("3/5", popup.m_rows[0].m_progressText!.text);
    }
}
