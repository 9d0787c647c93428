/*
 * Plays the screen's win sequence in the headless host and checks what shows at each stage. Won()
 * brings a fixture to the moment of winning; from there the tests step time until the state they
 * need. The order is end panel with burst and text, GameWonBeforeCoins for the coin's flight,
 * GameWonBeforeCoinsAfterFly for its sparkle, then GameWonCoins for the count. A tap during the
 * flight cuts this short and leads to the lobby.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Tests.Level.Screen;

public class WonSequenceTests
{
    /// <summary>
    /// The caller owns the returned fixture and disposes it. The pools manager is created before
    /// play starts, because the burst is counted back into its pool later.
    /// </summary>
    private static GameScreenFixture Won()
    {
        var f = new GameScreenFixture(lives: 5);
        new GameObject("Pools").AddComponent<PoolsManager>();
        f.StartAndPlay();
        f.screen.Won();
        return f;
    }

    [Fact]
    public void The_burst_and_the_text_pulse_come_with_the_panel_and_the_burst_goes_back_before_the_coin()
    {
        using var f = Won();
        var s = f.screen;
        // Halfway through the panel's time neither burst nor text may show yet, which ties both to
        // the panel's end and not to the win itself.
        f.Host.StepSeconds(s.m_levelEndPanelDuration * 0.5f);
        Assert.Null(s.m_levelEndActiveParticle);
        Assert.False(s.m_levelEndText!.gameObject.activeSelf);

        Assert.True(f.Host.StepUntil(() => s.m_levelEndActiveParticle != null, 1f));
        // Kept in a local because the screen clears its own field when the burst goes back, and
        // the object is checked again after that.
        var particle = s.m_levelEndActiveParticle!;
        Assert.Equal(GameScreen.LevelEndParticlePool, particle.name);
        Assert.True(particle.activeInHierarchy);
        Assert.Same(s.m_levelEndParticleLocator, particle.transform.parent);
        Assert.Equal(GameScreen.LevelEndParticleAnimation, particle.GetComponent<SkeletonUIAnimationController>()!.GetCurrentAnimationName());
        Assert.True(s.m_levelEndText.gameObject.activeInHierarchy);
        Assert.True(s.m_levelEndTextAnimation!.IsAnimating());
        // Sampled mid-pulse, as the scale may still be close to 1 right after the start.
        f.Host.StepSeconds(s.m_levelEndTextPulseDuration * 0.5f);
        Assert.True(s.m_levelEndText.transform.localScale.X > 1.02f, "the text swells");

        Assert.True(f.Host.StepUntil(() => s.state == GameScreen.State.GameWonBeforeCoins, 2f));
        Assert.Null(s.m_levelEndActiveParticle);
        Assert.False(particle.activeSelf);
        // A count of 1 tells a burst returned to its pool from one merely hidden or destroyed.
        Assert.Equal(1, PoolsManager.Instance!.CountInPool(GameScreen.LevelEndParticlePool));
        Assert.False(f.Host.LogLines.Contains("", LogLevel.Error));
    }

    [Fact]
    public void The_coin_turns_along_its_curve_sparkles_on_landing_and_rests_on_its_turn()
    {
        using var f = Won();
        var s = f.screen;
        Assert.True(f.Host.StepUntil(() => s.state == GameScreen.State.GameWonBeforeCoins, 3f));
        var coin = s.m_gameEndCoinsParent!.transform;
        var flight = s.m_gameEndCoinsFlight!;
        var anim = s.m_gameEndCoinsAnim!;
        Assert.Equal(flight.m_startPosition, coin.localPosition);
        Assert.Equal(GameScreen.CoinRotationAnimation, anim.GetCurrentAnimationName());
        Assert.Contains("FlightCoin", SoundManager.Instance!.played);

        f.Host.StepSeconds(flight.m_autoPlayDuration * 0.5f);
        var mid = coin.localPosition;
        // Y must be clear of both ends by at least 1 unit. The X expected next is what a curve
        // with one control point gives at its middle, with weights 0.25, 0.5 and 0.25, when the
        // start and target X cancel out: a control X of 200 gives 100, within 5.
        Assert.InRange(mid.Y, flight.m_startPosition.Y + 1, flight.m_targetPosition.Y - 1);
        // Halfway along its curve: bent halfway towards the control point drawn for this flight.
        Assert.Equal(0.5f * flight.m_bezierPosition.X, mid.X, 5f);

        Assert.True(f.Host.StepUntil(() => s.state == GameScreen.State.GameWonBeforeCoinsAfterFly, 1f));
        Assert.Equal(flight.m_targetPosition, coin.localPosition);
        Assert.Equal(GameScreen.CoinSparkleAnimation, anim.GetCurrentAnimationName());
        Assert.Contains("LandingCoin", SoundManager.Instance!.played);
        // The sparkle, not a timer, decides when the count starts.
        f.Host.StepSeconds(0.3f);
        Assert.Equal(GameScreen.State.GameWonBeforeCoinsAfterFly, s.state);
        Assert.True(f.Host.StepUntil(() => s.state == GameScreen.State.GameWonCoins, 1f));
        Assert.Equal(GameScreen.CoinRotationAnimation, anim.GetCurrentAnimationName());
        // The animation name is the same as in flight, so only the freeze shows that the coin has
        // stopped turning.
        Assert.True(anim.IsFrozen());
        Assert.Equal("0", s.m_gameEndCoinsText!.text);
        Assert.False(f.Host.LogLines.Contains("", LogLevel.Error));
    }

    [Fact]
    public void A_tap_during_the_coin_flight_leaves_the_level_won_and_hides_the_coin()
    {
        using var f = Won();
        var s = f.screen;
        Assert.True(f.Host.StepUntil(() => s.state == GameScreen.State.GameWonBeforeCoins, 3f));
        f.Host.PointerDown(new Vector2(540, 960));
        f.Host.Step();
        // No frame is stepped after the release, so the state must already have changed when this
        // call returns.
        f.Host.PointerUp(new Vector2(540, 960));
        Assert.Equal(GameScreen.State.TransitionFromGame, s.state);
        f.StepToLobby();
        // Single also requires that the lobby was asked for exactly once; the outcome is the third
        // argument.
        Assert.Equal("won", f.toMenu.Single()[2]);
        Assert.False(s.m_gameEndCoinsParent!.activeSelf);
    }
}
