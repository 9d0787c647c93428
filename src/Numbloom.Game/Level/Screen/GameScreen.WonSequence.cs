using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Level.Screen;

/// <summary>The won sequence's pieces: the level-end burst and text pulse, and the level-end coin's flight and skeleton.</summary>
public sealed partial class GameScreen
{
    public const string GameEndCoinSkeleton = "game_end_coin";
    public const string CoinRotationAnimation = "Anim_CoinRotation";
    public const string CoinSparkleAnimation = "Anim_CoinSparkle";
    public const string LevelEndParticlePool = "LevelEndParticle";
    public const string LevelEndParticleSkeleton = "level_end_particle";
    public const string LevelEndParticleAnimation = "Anim_LevelEndParticle";

    /// <summary>The level-end coin's flight along its curve; its auto-play duration is the flight time.</summary>
    public AnimatedMoveOnceBezier? m_gameEndCoinsFlight;

    public SkeletonUIAnimationController? m_gameEndCoinsAnim;
    public AnimatedScaleWithDelay? m_levelEndTextAnimation;

    /// <summary>Seconds of the level-end text's swell (and as long again to settle).</summary>
    public float m_levelEndTextPulseDuration = 0.22f;

    public Transform? m_levelEndParticleLocator;

    /// <summary>The template the "LevelEndParticle" pool is filled from the first time a level is won.</summary>
    public GameObject? m_levelEndParticleTemplate;

    public GameObject? m_levelEndActiveParticle;

    private float GameEndCoinFlightTime => m_gameEndCoinsFlight?.m_autoPlayDuration ?? 0.6f;

    /// <summary>The burst (not on a bonus level) and the text's pulse, once the panel is in.</summary>
    private void ShowLevelEndText(bool withParticle)
    {
        if (withParticle) ShowLevelEndParticle();
        m_levelEndText?.gameObject.SetActive(true);
        m_levelEndTextAnimation?.Play(true, m_levelEndTextPulseDuration);
    }

    private void ShowLevelEndParticle()
    {
        var pools = PoolsManager.Instance;
        if (pools == null || m_levelEndParticleLocator == null) return;
        if (!pools.HasPool(LevelEndParticlePool) && m_levelEndParticleTemplate != null) pools.AddPool(m_levelEndParticleTemplate, 1);
        var particle = pools.GetObjectFromPool(LevelEndParticlePool);
        if (particle == null) return;
        particle.transform.SetParent(m_levelEndParticleLocator, false);
        particle.transform.localPosition = Vector3.Zero;
        particle.transform.localScale = Vector3.One;
        particle.SetActive(true);
        particle.GetComponent<SkeletonUIAnimationController>()?.PlayOnce(LevelEndParticleAnimation, null, null, null, null, false);
        m_levelEndActiveParticle = particle;
    }

    private void ReturnLevelEndParticle()
    {
        var particle = m_levelEndActiveParticle;
        m_levelEndActiveParticle = null;
        if (particle == null) return;
        if (PoolsManager.Instance is { } pools) pools.ReturnObjectToPool(particle);
        else particle.SetActive(false);
    }

    /// <summary>The coin from its start, turning as it flies its curve in.</summary>
    private void FlyGameEndCoinIn()
    {
        m_gameEndCoinsParent?.SetActive(true);
        var flight = m_gameEndCoinsFlight;
        if (flight != null)
        {
            flight.Stop();
            flight.SetToInitialPosition();
        }
        m_gameEndCoinsAnim?.PlayLooping(CoinRotationAnimation, null, false);
        flight?.Play(true, GameEndCoinFlightTime);
    }

    /// <summary>The coin sparkles as it lands; the count starts when the sparkle is over.</summary>
    private void LandGameEndCoin()
    {
        var anim = m_gameEndCoinsAnim;
        if (anim == null)
        {
            SetState(State.GameWonCoins);
            return;
        }
        anim.PlayOnce(CoinSparkleAnimation, null, null, () =>
        {
            if (m_state == State.GameWonBeforeCoinsAfterFly) SetState(State.GameWonCoins);
        }, null, false);
    }
}
