/*
 * Checks daily missions inside the running game, from the play that earns progress to the save
 * that keeps it. Each test writes a day into the profile by hand, ending 20 hours from now, so
 * that day is still running. The first plays a level to its win and finds the progress waiting in
 * pendingDelta. The second opens the lobby popup, which moves pendingDelta into currentAmount, and
 * reads the saved profile back after closing it.
 */
using Numbloom.Game.Core.Profile;
using Numbloom.Tests.Level.Screen;
using MissionType = Numbloom.Game.Core.Profile.DailyMission.DailyMissionType;

namespace Numbloom.Tests.Features;

public class DailyMissionPlayTests
{
    [Fact]
    public void A_won_level_counts_for_levels_paws_and_merged_tiles_on_the_stored_day_while_offline()
    {
        using var p = new MainScenePlayer(16, profile =>
        {
            profile.DailyMissionDay = 1;
            profile.DailyMissionEndDate = DateTime.UtcNow.AddHours(20);
            profile.DailyMissionsCurrent.Add(new DailyMission(MissionType.CompleteLevels, 3, -1, null, 2));
            profile.DailyMissionsCurrent.Add(new DailyMission(MissionType.CollectPaws, 3, -1, null, 2));
            // One tile mission for each block number from 0 to 5, asking 500 so that a level's
            // merges are not cut off at a small requirement.
            for (var block = 0; block < 6; block++)
                profile.DailyMissionsCurrent.Add(new DailyMission(MissionType.MergeTile, 500, block, null, 2));
            // Eight missions at 2 points each.
            profile.DailyMissionBoxRequirement = 16;
        });
        p.Start();
        var record = p.Play(240f);
        Assert.True(record.won, record.ToString());
        var missions = p.Player.playerProfile!.DailyMissionsCurrent;
        Assert.Equal(8, missions.Count);
        Assert.Equal(1, missions[0].pendingDelta);
        Assert.Equal(1, missions[1].pendingDelta);
        // Merges are counted as the level is won; the celebration after it may merge a few more.
        var merged = p.Controller.mergedCubes;
        Assert.Contains(missions.Skip(2), m => m.pendingDelta > 0);
        // A block merged 7 times must show 1 to 7, and one never merged exactly 0.
        for (var block = 0; block < 6; block++)
            Assert.InRange(missions[2 + block].pendingDelta, merged.GetValueOrDefault(block) > 0 ? 1 : 0, merged.GetValueOrDefault(block));
        // The day was kept: nothing is drawn without the server time.
        Assert.Equal(1, p.Player.playerProfile.DailyMissionDay);
    }

    [Fact]
    public void The_progress_the_missions_popup_counts_in_is_on_disk_when_it_closes()
    {
        var profile = new PlayerProfile(5) { Level = 20, AcceptedTerms = true };
        {
            profile.DailyMissionDay = 1;
            profile.DailyMissionEndDate = DateTime.UtcNow.AddHours(20);
            profile.DailyMissionBoxRequirement = 16;
            // 2 counted plus 1 pending reaches 3 and pays 2 points. The paws mission below only
            // gets to 1 of 3 and pays nothing, so the box total to wait for is 2.
            profile.DailyMissionsCurrent.Add(new DailyMission(MissionType.CompleteLevels, 3, -1, null, 2) { currentAmount = 2, pendingDelta = 1 });
            profile.DailyMissionsCurrent.Add(new DailyMission(MissionType.CollectPaws, 3, -1, null, 2) { pendingDelta = 1 });
        }
        var lobby = new Numbloom.Tests.Lobby.LobbyRun(profile);
        using var _ = lobby;
        lobby.Click(Numbloom.Game.Lobby.LobbyMainScreen.DailyMissionButton);
        var popup = Assert.IsType<Numbloom.Game.Features.DailyMissions.DailyMissionPopup>(lobby.Main.m_activePopup);
        Assert.True(lobby.host.StepUntil(() => popup.m_state == Numbloom.Game.Features.DailyMissions.DailyMissionPopup.State.Idle
                                               && PlayerManager.Instance!.playerProfile!.DailyMissionProgress == 2, 20f), $"{popup.m_state}");
        lobby.host.StepSeconds(0.5f);
        popup.ClickHandler("CloseButton");
        lobby.host.StepSeconds(0.5f);

        // A new FilePreferences over the same folder takes the value from what was written there,
        // not from the live profile.
        var stored = PlayerProfile.Load(new Numbloom.Engine.FilePreferences(lobby.run.dataFolder).GetString(PlayerManager.ProfileKey), 5)!;
        // Counted once: nothing is left pending to be counted again by the next game.
        Assert.Equal(2, stored.DailyMissionProgress);
        Assert.Equal((3, 0, true), (stored.DailyMissionsCurrent[0].currentAmount, stored.DailyMissionsCurrent[0].pendingDelta, stored.DailyMissionsCurrent[0].completed));
        Assert.Equal((1, 0), (stored.DailyMissionsCurrent[1].currentAmount, stored.DailyMissionsCurrent[1].pendingDelta));
        Assert.Empty(lobby.Errors());
    }
}
