/*
 * Drives a single GameEndCoin without the flights manager, so its own timing and callbacks can be
 * seen. Init fixes the path, the flight time and the two callbacks, and Play starts the coin,
 * which then advances only as the host steps. The text callback comes on arrival and the
 * completion callback ends the coin's life.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Level;
using Numbloom.Game.UI.Flights;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.UI.Flights;

public sealed class GameEndCoinTests
{
    /// <summary>
    /// The host is created first so that the coin belongs to its world. The caller owns the host
    /// and must dispose it.
    /// </summary>
    private static (HeadlessHost host, GameEndCoin coin) Coin()
    {
        var host = new HeadlessHost(new WorldOptions { seed = 5 });
        var coin = new GameObject("GameEndCoin").AddComponent<GameEndCoin>();
        return (host, coin);
    }

    // The flight time grows with the distance up to its cap at 13 units.
    [Theory]
    [InlineData(26f, 0.5f)]
    [InlineData(13f, 0.5f)]
    [InlineData(6.5f, 0.25f)]
    public void A_coin_flies_for_a_time_set_by_its_distance(float distance, float seconds)
    {
        var (host, coin) = Coin();
        using var _ = host;
        // Init alone sets the flight time, so no Play or step is needed. Up to the cap the speed
        // is 26 units a second: 6.5 / 26 = 0.25 s, while 26 units would take 1 s and is held to
        // 0.5 s.
        coin.Init(Vector3.Zero, new Vector3(distance, 0, 0), "c", 0, _ => { }, (_, _) => { });
        Assert.Equal(seconds, coin.m_flyDuration, 4);
    }

    [Fact]
    public void A_coin_starts_flying_on_the_second_frame_and_tells_its_text_and_completion_once_each()
    {
        var (host, coin) = Coin();
        using var _ = host;
        var texts = new List<string>();
        var done = new List<VisualEntity>();
        coin.Init(new Vector3(1, 1, 0), new Vector3(1, 7.5f, 0), "gold", 2, done.Add, (_, name) => texts.Add(name));
        coin.Play();
        Assert.Equal(new Vector3(1, 1, 0), coin.transform.position);
        // The first frame leaves the coin in Spawn and the second moves it to Fly, so flight time
        // is counted from the second frame.
        host.Step();
        Assert.Equal(GameEndCoin.State.Spawn, coin.m_state);
        host.Step();
        Assert.Equal(GameEndCoin.State.Fly, coin.m_state);

        // The path is 6.5 units long, which takes 0.25 s; two frames are added for rounding.
        host.StepSeconds(0.25f + 2f / 60f);
        Assert.Equal(["gold"], texts);
        Assert.Equal(new Vector3(1, 7.5f, 0), coin.transform.position);
        // Completion gets 0.2 s more than the text, as the coin still has its landing to play out.
        host.StepSeconds(0.2f);
        Assert.Equal([coin], done);
        Assert.True(coin.IsDone());
        host.StepSeconds(0.5f);
        Assert.Single(texts);
        Assert.Single(done);
    }

    [Theory]
    [InlineData(true, 0.8f)]
    [InlineData(false, 1f)]
    public void On_a_bonus_level_a_coin_shrinks_as_it_lands(bool bonus, float endScale)
    {
        var (host, coin) = Coin();
        using var _ = host;
        var controller = new GameObject("InGameManager").AddComponent<InGameManager>();
        controller.gameLevel = new GameLevel
        {
            missions = [new GameLevelMission { type = bonus ? MissionType.Bonus : MissionType.Cube, requirement = 5 }],
        };
        var landed = 0f;
        // The scale is read inside the arrival callback, at the moment of landing. If the callback
        // never came, landed would stay 0 and match neither expected value.
        coin.Init(Vector3.Zero, new Vector3(0, 13, 0), "c", 0, _ => { }, (c, _) => landed = c.transform.localScale.X);
        coin.Play();
        host.StepSeconds(1f);
        Assert.Equal(endScale, landed, 3);
    }
}
