/*
 * Checks what the controller writes down about a play, and that a play reaches its end when its
 * helpers fail or are absent. The payload tests count pieces on a started level and read the
 * resulting dictionary. The difficulty test calls the controller directly, with just a player and
 * a level. The last tests swap the screen and the flights for a throwing one or for null before
 * calling Play, then step frames until the final state, or run the flights on their own.
 */
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using static Numbloom.Tests.Level.Controller.LevelHarness;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;
using State = Numbloom.Game.Level.InGameManager.State;

namespace Numbloom.Tests.Level.Controller;

/// <summary>The analytics payload of a play, the difficulty record, and plays with parts missing or failing.</summary>
public sealed class PayloadAndDifficultyTests
{
    /// <summary>
    /// Twelve different values, so no equal tiles stand on the board at the start.
    /// </summary>
    private static readonly int[] s_start = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];

    /// <summary>
    /// A share is counted / required in percent and stops at 100, as with 25 of 10. The first row
    /// gives 50, 100 and 40, a mean of 63.3 that rounds to 65. In the third row the mean is 62.5,
    /// halfway between two steps; 62.5 / 5 = 12.5 goes to the even 12, hence 60.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 4, 2 }, new[] { 2, 4, 5 }, new[] { 50f, 100f, 40f }, 65f)]
    [InlineData(new[] { 1, 1, 3 }, new[] { 2, 2, 4 }, new[] { 50f, 50f, 75f }, 60f)]
    [InlineData(new[] { 1, 4 }, new[] { 4, 4 }, new[] { 25f, 100f }, 60f)]
    [InlineData(new[] { 25 }, new[] { 10 }, new[] { 100f }, 100f)]
    public void The_payload_gives_each_missions_share_and_their_mean_to_the_nearest_five(int[] counted, int[] requirements,
        float[] shares, float total)
    {
        // Missions take their kind by position from this list, so a row can have at most three
        // requirements.
        var kinds = new[] { (MissionType.Web, BlockType.Web), (MissionType.Cloud, BlockType.Cloud), (MissionType.Jug, BlockType.Jug) };
        var missions = requirements.Select((r, i) => new GameLevelMission(kinds[i].Item1, (int)kinds[i].Item2, r)).ToArray();
        using var h = new LevelHarness(FixedLevel(s_start, missions: missions));
        h.StartLevel();
        // Outside play the counters still rise but no win is set off, so rows that meet or exceed
        // their missions can be counted to the end.
        h.Controller.SetState(State.WonCoins);
        for (var i = 0; i < counted.Length; i++)
        {
            for (var k = 0; k < counted[i]; k++)
            {
                switch (kinds[i].Item1)
                {
                    case MissionType.Web: h.Controller.OnWebRemoved(new GameObject("Web").AddComponent<SpiderWeb>()); break;
                    case MissionType.Cloud: h.Controller.OnCloudExploded(new GameObject("Cloud").AddComponent<Cloud>()); break;
                    default: h.Controller.OnJugRemoved(new GameObject("Jug").AddComponent<Jug>()); break;
                }
            }
        }
        var p = h.Controller.GetAnalyticsPayload();
        // Mission keys count from 1. The cast unboxes, so it also fails if a share is stored as
        // anything other than a float.
        Assert.Equal(shares, shares.Select((_, i) => (float)p["mission" + (i + 1)]));
        Assert.Equal(total, (float)p["missionTotal"]);
        // The order of the first fifteen keys is part of the check, so a new key among them breaks
        // this test.
        Assert.Equal(
            ["retries", "lineBoosterUsed", "bombBoosterUsed", "hammerBoosterUsed", "adsWatched", "boosterForAds", "duration", "lives",
             "totalGold", "totalGem", "daysPlayed", "level", "ve", "mode", "totalScore"],
            p.Keys.Take(15));
        // The payload numbers levels from 1: the level fetched with index 10 in the tests below is
        // reported as 11.
        Assert.Equal(11, p["level"]);
    }

    [Fact]
    public void The_leaderboard_payload_has_no_level_number_and_no_missions()
    {
        using var h = new LevelHarness();
        h.Profile.GameMode = 1;
        h.StartLevel();
        var p = h.Controller.GetAnalyticsPayload();
        // -1 stands for "no level" here, so the key is still present in this mode.
        Assert.Equal(-1, p["level"]);
        Assert.Equal(1, p["mode"]);
        Assert.DoesNotContain("missionTotal", p.Keys);
    }

    /// <summary>
    /// The rows fit one rule: a win notes required minus suffered losses, a loss notes suffered
    /// minus required, and only a positive result is written. Won with 1 of 3 gives 2, and lost
    /// with 5 of 3 gives 2. Results of 0 (3 of 3) and -1 (won, 1 of 0) leave the old 7 in place.
    /// The new value replaces the old one: 7 becomes 2, not 9.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 1, 0, 2)]
    [InlineData(false, 3, 5, 0, 2)]
    [InlineData(false, 3, 3, 7, 7)]
    [InlineData(true, 0, 1, 7, 7)]
    [InlineData(false, 0, 2, 7, 2)]
    public void After_each_play_the_difficulty_record_notes_the_distance_from_the_expected_losses(bool won, int failRequired,
        int losses, int before, int after)
    {
        using var host = new HeadlessHost();
        var player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        player.playerProfile = new PlayerProfile(5) { LastLevelRetries = losses, HardLevelExtraLoses = before };
        var controller = new GameObject("InGameManager").AddComponent<InGameManager>();
        controller.gameLevel = new GameLevel { failRequired = failRequired };
        controller.UpdateDifficultyTracking(won);
        Assert.Equal(after, player.playerProfile.HardLevelExtraLoses);
    }

    /// <summary>
    /// Throws from the calls a play makes on its way to the end, but lets the mission display
    /// finish at once, since the play waits for that callback before it begins.
    /// </summary>
    private sealed class ThrowingScreen : ILevelScreen
    {
        public int deaths;
        public void ShowMissions(Action showMissionsDoneCallback) => showMissionsDoneCallback();
        /// <summary>
        /// Counts before it throws, so the test can tell one failed call from a call repeated on
        /// each frame.
        /// </summary>
        public void Death() { deaths++; throw new InvalidOperationException("popup missing"); }
        public void Won() => throw new InvalidOperationException("panel missing");
        public void CoinAnimationFinished() { }
        public void OnSingleCoinAnimationEnded(int amount) { }
        public bool HasFinishedUpdatingMissions() => throw new InvalidOperationException("counters missing");
        public void IncrementMissionCount(int mission) { }
        public void UpdateTimerAnimation(bool paused, TimerAnimationState animationIndex) => throw new InvalidOperationException("clock missing");
        public void ChangeTimerBarColor(bool isSlowDown) { }
        public void ShowCatComboEmotion(int combo) { }
        public void OnLeaderboardModeUpdateScore(int score) { }
        public bool ShowBoosterReminder(PlayerProfile.BoosterType boosterType) => true;
        public bool IsPaused() => false;
    }

    [Fact]
    public void A_failing_screen_is_logged_and_the_play_goes_on_to_its_end()
    {
        // The short row time and a mission nobody works on let the board fill up by itself until
        // the level is lost.
        using var h = new LevelHarness(FixedLevel(s_start, timed: true, roundDuration: 0.3f, missions: Tiles(1, 3)));
        var screen = new ThrowingScreen();
        h.Controller.m_gameScreen = screen;
        // Play gets a clone because the controller writes to its level, for example the adjusted
        // row time, and the stored level should stay as it was.
        h.Controller.Play(h.levels.GetLevel(10).Clone(), 0);
        Assert.True(h.host.StepUntil(() => h.Controller.m_state == State.Death, 60f), $"stuck in {h.Controller.m_state}");
        // The exception must not stop the change to Death, nor make the controller try the popup
        // again.
        Assert.Equal(1, screen.deaths);
        Assert.Contains(h.Errors(), e => e.Contains("popup missing"));
    }

    [Fact]
    public void Without_a_screen_or_flights_a_level_still_plays_to_its_win()
    {
        using var h = new LevelHarness(FixedLevel([1, 2, 3, 4, 5, 6, 1, 3, 4, 5, 6, 2], missions: Tiles(1, 1)));
        // Both are removed before Play, so the whole course of the level runs without them,
        // including the wait for mission counters that precedes a win.
        h.Controller.m_gameScreen = null;
        h.Controller.m_animatedEntitiesManager = null;
        h.Controller.Play(h.levels.GetLevel(10).Clone(), 0);
        h.WaitForPlay();
        // The two tiles of value 1, at index 0 and 6 of the start list, stand in column 0 on
        // neighbouring rows; this move merges them and meets the only mission.
        h.Move((0, 1), (0, 0));
        Assert.True(h.host.StepUntil(() => h.Controller.m_state == State.Won, 3f), $"stuck in {h.Controller.m_state}");
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void Flights_land_without_a_callback_and_end_at_once_on_clean_up()
    {
        using var host = new HeadlessHost();
        var flights = new GameObject("Flights").AddComponent<HeadlessInGameFlights>();
        // A null callback is allowed for a coin. Half a second is enough for all three flights to
        // land and leave the count at 0.
        flights.AnimateInGameGameCoin(System.Numerics.Vector3.Zero, "1", null);
        flights.SendEventIconToCat(System.Numerics.Vector3.Zero, 0);
        flights.SendCubeToMission(System.Numerics.Vector3.Zero, 3, 0);
        host.StepSeconds(0.5f);
        Assert.Equal(0, flights.inFlight);
        var landed = 0;
        flights.AnimateInGameGameCoin(System.Numerics.Vector3.Zero, "2", _ => landed++);
        // The coin is still in the air here. Cleanup drops it together with its callback, so
        // landed stays 0 however long the host runs on.
        flights.Cleanup();
        host.StepSeconds(0.5f);
        Assert.Equal(0, landed);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }
}
