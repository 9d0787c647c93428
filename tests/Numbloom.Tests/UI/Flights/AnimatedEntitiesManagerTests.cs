/*
 * Runs item flights to mission counters on a hand-stepped clock and checks timing, counting and
 * clean-up. Each test builds its own FlightsFixture, launches through the manager's Send or
 * Animate methods, advances the host, then reads arrivals from the headless screen and live
 * flights from inFlight and m_activeEntities. Nothing moves between steps, so the order of launch,
 * step and check is part of each test. Items come from pools and must be back there once a flight
 * lands or is cleaned up.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Flights;

namespace Numbloom.Tests.UI.Flights;

public sealed class AnimatedEntitiesManagerTests
{
    /// <summary>
    /// One step of the clock in seconds. Checks near a landing keep a few of these as margin,
    /// because a state changes only on a frame and rounding can shift it by one.
    /// </summary>
    private const float Frame = 1f / 60f;

    // Mission 0 is 5 units away (0.2 s of flight), mission 1 is 10 units (0.4 s).
    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(1, 0.4f)]
    public void A_tile_flies_to_its_counter_and_counts_once_when_it_lands(int mission, float seconds)
    {
        using var f = new FlightsFixture();
        // Taken before the launch, so the same count after landing proves that the item went back
        // to its pool.
        var inPool = f.pools.CountInPool(AnimatedEntitiesManager.CubeMissionPool);
        f.manager.SendCubeToMission(Vector3.Zero, 3, mission);
        var item = f.Flying<InGameCubeToMission>();
        Assert.Equal(seconds, item.m_normalizedDuration, 4);

        // Stops three frames short of landing, so nothing may be counted yet. The five frames
        // after it end two frames past the landing.
        f.host.StepSeconds(seconds - 3 * Frame);
        Assert.Equal(0, f.Counted(mission));
        Assert.NotEqual(Vector3.Zero, item.transform.position);

        f.host.StepSeconds(5 * Frame);
        Assert.Equal(1, f.Counted(mission));
        Assert.Equal(0, f.manager.inFlight);
        Assert.Equal(inPool, f.pools.CountInPool(AnimatedEntitiesManager.CubeMissionPool));

        // A further second gives a repeated landing time to show up. The call list is checked as
        // well as the total, so exactly one increment call was made.
        f.host.StepSeconds(1f);
        Assert.Equal(1, f.Counted(mission));
        Assert.Single(f.screen.calls, c => c.StartsWith("IncrementMissionCount", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tile_ends_on_its_counter_after_peaking_at_twice_its_size_halfway()
    {
        using var f = new FlightsFixture();
        f.manager.SendCubeToMission(Vector3.Zero, 0, 0);
        var item = f.Flying<InGameCubeToMission>();
        var start = item.transform.localScale;
        var positions = new List<Vector3>();
        var peak = 0f;
        // A flight of 0.2 s needs about 12 frames. The limit of 60 makes a flight that never lands
        // fail the checks below instead of looping for ever.
        while (f.Counted(0) == 0 && positions.Count < 60)
        {
            f.host.Step();
            // Local: on landing the item is back under its pool, which keeps its local place.
            positions.Add(item.transform.localPosition);
            // Sampled only in the Fly state, so that the scale an item has in another state cannot
            // pass for the peak.
            if (item.m_state == InGameCubeToMission.State.Fly) peak = Math.Max(peak, item.transform.localScale.X);
        }
        // Frames need not fall exactly on the halfway point, so the highest sample may be a little
        // under double size. The upper bound leaves room only for rounding.
        Assert.InRange(peak, 1.8f * start.X, 2f * start.X + 1e-4f);
        Assert.Equal(5f, positions[^1].X, 3);
        Assert.Equal(0f, positions[^1].Y, 3);
        Assert.False(item.gameObject.activeSelf);
        Assert.True(item.IsDone());
    }

    [Fact]
    public void Several_items_fly_at_once_and_each_counts_once_at_its_own_counter()
    {
        using var f = new FlightsFixture();
        // The distances to mission 0 are 6 and 4 units, so at 25 units a second these two land
        // after 0.24 s and 0.16 s.
        f.manager.SendCubeToMission(new Vector3(-1, 0, 0), 2, 0);
        f.manager.SendCubeToMission(new Vector3(1, 0, 0), 2, 0);
        f.manager.SendCubeToMission(Vector3.Zero, 5, 1);
        f.manager.SendCubeWithShakeToMission(Vector3.Zero, 24, 1, "cookie_1x1");
        Assert.Equal(4, f.manager.inFlight);
        Assert.Equal(4, f.manager.m_activeEntities.Keys.Distinct().Count());

        // By 0.45 s the three plain tiles have landed, the slowest at 0.4 s. The shaking one needs
        // 1.45 s for the same ten units and is the one still in flight.
        f.host.StepSeconds(0.45f);
        Assert.Equal(2, f.Counted(0));
        Assert.Equal(1, f.Counted(1));
        Assert.Equal(1, f.manager.inFlight);

        f.host.StepSeconds(2f);
        Assert.Equal(2, f.Counted(0));
        Assert.Equal(2, f.Counted(1));
        Assert.Equal(0, f.manager.inFlight);
    }

    [Fact]
    public void A_cookie_rises_shakes_flies_and_shrinks_before_counting()
    {
        using var f = new FlightsFixture();
        // Ten units up to mission 1: 0.2 s rise, 0.4 s shake, 0.7 s flight, 0.15 s shrink.
        f.manager.SendCubeWithShakeToMission(Vector3.Zero, 24, 1, null);
        var item = f.Flying<InGameCubeToMissionWithShake>();
        var start = item.transform.localScale;

        // One frame past the 0.2 s rise, when the shake has begun. The rise ends at y 5, half of
        // the way to the counter, at 1.2 times the starting size.
        f.host.StepSeconds(0.2f + Frame);
        Assert.Equal(InGameCubeToMissionWithShake.State.Shake, item.m_state);
        Assert.Equal(5f, item.transform.position.Y, 3);
        Assert.Equal(1.2f * start.X, item.transform.localScale.X, 3);

        // With the 0.2 s and one frame already run, this reaches three frames before the full 1.45
        // s. The next five frames carry it two frames past.
        f.host.StepSeconds(1.45f - 0.2f - 4 * Frame);
        Assert.Equal(0, f.Counted(1));
        f.host.StepSeconds(5 * Frame);
        Assert.Equal(1, f.Counted(1));
    }

    [Fact]
    public void A_flight_whose_screen_is_gone_lands_without_counting_or_failing()
    {
        using var f = new FlightsFixture();
        f.manager.SendCubeToMission(Vector3.Zero, 1, 0);
        f.manager.SendBirdToMission(Vector3.Zero, 1);
        f.host.Step();
        // Destroyed after one frame, while both items are in the air, so their landings have no
        // screen to report to. The call list is an ordinary object and can still be read
        // afterwards.
        GameObject.Destroy(f.screen.gameObject);
        f.host.StepSeconds(1f);

        Assert.Equal(0, f.manager.inFlight);
        Assert.Empty(f.screen.calls);
        Assert.DoesNotContain(f.host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_flight_whose_counter_is_destroyed_mid_flight_still_lands_and_counts()
    {
        using var f = new FlightsFixture();
        f.manager.SendCubeToMission(Vector3.Zero, 1, 0);
        f.host.Step();
        // The manager's m_missionLocators holds this same transform, so the flight loses its
        // target on the way.
        GameObject.Destroy(f.locators[0].gameObject);
        f.host.StepSeconds(0.5f);
        Assert.Equal(1, f.Counted(0));

        // A launch to a counter that no longer exists lands where it started, and still counts.
        f.manager.SendCubeToMission(Vector3.Zero, 1, 0);
        // Half the usual 0.2 s is enough here, because a flight that ends where it starts has no
        // distance to cover.
        f.host.StepSeconds(0.1f);
        Assert.Equal(2, f.Counted(0));
    }

    [Fact]
    public void Cleanup_ends_every_flight_without_counting_and_refills_the_pools()
    {
        using var f = new FlightsFixture();
        var cubes = f.pools.CountInPool(AnimatedEntitiesManager.CubeMissionPool);
        var coins = f.pools.CountInPool(AnimatedEntitiesManager.GameEndCoinPool);
        f.manager.SendCubeToMission(Vector3.Zero, 1, 0);
        f.manager.SendCubeToMission(Vector3.Zero, 1, 1);
        var texts = new List<string>();
        f.manager.AnimateInGameGameCoin(Vector3.Zero, "coin", texts.Add);
        // Three frames put the items in the air but are far too few for a landing; the nearer tile
        // needs about 12.
        f.host.Step(3);

        f.manager.Cleanup();
        // Two seconds are longer than these flights take, so one that survived the clean-up would
        // land and show in the calls or texts.
        f.host.StepSeconds(2f);
        Assert.Empty(f.screen.calls);
        Assert.Empty(texts);
        Assert.Equal(0, f.manager.inFlight);
        Assert.Empty(f.manager.endGameCoinEndCallbacks);
        Assert.Equal(cubes, f.pools.CountInPool(AnimatedEntitiesManager.CubeMissionPool));
        Assert.Equal(coins, f.pools.CountInPool(AnimatedEntitiesManager.GameEndCoinPool));
    }

    [Fact]
    public void A_level_end_coin_turns_as_it_flies_and_flashes_as_it_lands_before_it_counts()
    {
        using var f = new FlightsFixture();
        var texts = new List<string>();
        f.manager.AnimateInGameGameCoin(new Vector3(0, -6, 0), "coin", texts.Add);
        var coin = f.manager.m_activeEntities.Values.OfType<GameEndCoin>().Single();
        f.host.Step(3);
        Assert.Equal(GameEndCoin.State.Fly, coin.m_state);
        Assert.Equal("Anim_CoinRotation2", coin.m_anim!.GetCurrentAnimationName());
        // StepUntil gives false when the time limit passes first, so each wait is also a check
        // that the state is reached within 2 s.
        Assert.True(f.host.StepUntil(() => coin.m_state == GameEndCoin.State.Merge, 2f));
        Assert.Equal("Anim_CoinSparkle", coin.m_anim.GetCurrentAnimationName());
        // The landing flash, not a frame, ends the flight.
        f.host.Step();
        Assert.Equal(GameEndCoin.State.Merge, coin.m_state);
        Assert.True(f.host.StepUntil(() => f.manager.inFlight == 0, 2f));
        Assert.Single(texts);
        Assert.DoesNotContain(f.host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Items_done_without_calling_back_leave_one_a_frame()
    {
        using var f = new FlightsFixture();
        // Mission 1 is 0.4 s away, so none of the three can land by itself during the three frames
        // stepped below.
        for (var i = 0; i < 3; i++) f.manager.SendCubeToMission(Vector3.Zero, 1, 1);
        // Clean ends an item without its landing callback, which leaves the manager to notice that
        // it is done. ToList takes a copy, so the loop does not depend on the live collection
        // staying unchanged.
        foreach (var item in f.manager.m_activeEntities.Values.ToList()) item.Clean();

        // The manager drops one finished item per frame, so the count goes 2, 1, 0 over three
        // steps.
        for (var left = 2; left >= 0; left--)
        {
            f.host.Step();
            Assert.Equal(left, f.manager.inFlight);
        }
        Assert.Empty(f.screen.calls);
    }

    [Fact]
    public void Coins_get_rising_render_indexes_and_call_their_text_back_once_on_landing()
    {
        using var f = new FlightsFixture();
        var texts = new List<string>();
        for (var i = 0; i < 5; i++) f.manager.AnimateInGameGameCoin(Vector3.Zero, "coin" + i, texts.Add);
        // The index is the next one to hand out: five coins took 0 to 4 and left it at 5.
        Assert.Equal(5, f.manager.m_endGameCoinLayerIndex);
        var layers = f.manager.m_activeEntities.Values.Select(c => c.GetComponent<SpriteRenderer>()!.sortingOrder).Order();
        Assert.Equal([0, 1, 2, 3, 4], layers);

        f.host.StepSeconds(1f);
        // Sorted first, because the test asks that each text comes back once and not in which
        // order the coins land.
        Assert.Equal(["coin0", "coin1", "coin2", "coin3", "coin4"], texts.Order());
        Assert.Equal(0, f.manager.inFlight);

        f.manager.Cleanup();
        Assert.Equal(0, f.manager.m_endGameCoinLayerIndex);
    }

    [Fact]
    public void Without_pools_an_item_counts_at_once_and_logs_the_set_up_fault()
    {
        using var f = new FlightsFixture(withPools: false);
        f.manager.SendCubeToMission(Vector3.Zero, 1, 0);
        // Counted with no step in between: with no item to fly, the arrival is reported during the
        // launch call itself, so a mission cannot lose progress.
        Assert.Equal(1, f.Counted(0));
        Assert.Equal(0, f.manager.inFlight);
        Assert.True(f.host.LogLines.Contains("\"CubeMission\"", LogLevel.Error));
    }

    [Fact]
    public void A_bird_counts_only_for_a_bird_mission()
    {
        // Without a level nothing is a bird mission: the bird flies and lands, and nothing is counted.
        using var f = new FlightsFixture();
        f.manager.SendBirdToMission(Vector3.Zero, 0);
        Assert.Equal(1, f.manager.inFlight);
        f.host.StepSeconds(1f);
        Assert.Equal(0, f.manager.inFlight);
        Assert.Empty(f.screen.calls);
    }

    [Fact]
    public void The_event_icon_turns_once_and_pulses_at_the_cat_before_leaving()
    {
        using var f = new FlightsFixture();
        var cat = new GameObject("Cat").transform;
        cat.position = new Vector3(0, 5, 0);
        f.manager.m_eventIconLocator = cat;
        f.manager.SendEventIconToCat(Vector3.Zero, 1);
        var item = f.Flying<InGameItemToMenu>();
        // The cat is 5 units up, so the icon flies at the tiles' 25 units a second: 5 / 25 = 0.2
        // s.
        Assert.Equal(0.2f, item.m_normalizedDuration, 4);

        f.host.StepSeconds(0.2f + Frame);
        Assert.Equal(InGameCubeToMission.State.Scale, item.m_state);
        // The angle is kept unwrapped, so one full turn reads as 360 and not as 0.
        Assert.Equal(360f, item.transform.localRotationZ, 3);
        // Now 0.35 s after launch, 0.15 s into the pulse and near its largest size. Another 0.2 s
        // must see the icon gone.
        f.host.StepSeconds(0.15f - Frame);
        Assert.InRange(item.transform.localScale.X, 1.4f, 1.5f);
        f.host.StepSeconds(0.2f);
        Assert.Equal(0, f.manager.inFlight);
    }
}
