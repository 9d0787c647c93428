using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Features.Leaderboard;
using Numbloom.Game.Level;
using Numbloom.Game.Shop.Adverts;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Lobby;

// After a leaderboard-mode run the page shows a title, a crown in its light and the run's score counting up, a
// badge when the best was beaten, then a few coins an advert may double. The run is counted (best, total, the
// coins as pending) and saved the moment the page takes it, so a kill anywhere in here keeps all of it once.
public sealed partial class LobbyMainScreen
{
    /// <summary>Seconds between the crown's light and the score coming in.</summary>
    public const float LeaderboardRayDelay = 0.1f;

    /// <summary>Extra seconds the counted score rests on a new best, with its badge.</summary>
    public const float LeaderboardBestExtra = 0.5f;

    /// <summary>Seconds the coins and the advert button wait before the page takes a tap.</summary>
    public const float LeaderboardAdIdleDelay = 1.5f;

    public AnimatedInOut? m_levelEndLeaderboardTitleParent, m_levelEndLeaderboardCrownParent, m_levelEndLeaderboardScoreParent;
    public AnimatedScaleWithDelay? m_levelEndLeaderboardBestScoreParent;
    public SkeletonUIAnimationController? m_levelEndLeaderboardCrownRay;
    public Text? m_levelEndLeaderboardScoreText, m_levelEndLeaderboardScoreLabel;
    public Transform? m_adDoubleCoinTrailLeaderboardLocatorStart, m_adDoubleCoinTrailLeaderboardLocatorEnd;

    // The run the panel shows, fixed when the page takes it.
    private int m_leaderboardScore;
    private int m_leaderboardPreviousBest;
    private int m_leaderboardCoins;
    private bool m_leaderboardRunIsBest;

    /// <summary>Seconds the score takes to count up: a tenth of a second a point, at least 0.1 s and at most 1 s.</summary>
    public static float LeaderboardCountTime(int score) => Math.Clamp(score * 0.1f, 0.1f, 1f);

    /// <summary>The score shown <paramref name="time"/> seconds into the count: linear from 0, to the nearest point.</summary>
    public static int LeaderboardCountUp(int score, float time)
    {
        var t = LeaderboardCountTime(score);
        return (int)Math.Round(score * Math.Clamp(time / t, 0f, 1f), MidpointRounding.AwayFromZero);
    }

    /// <summary>What the panel shows in each state of a leaderboard run's sequence.</summary>
    public static PanelRow LeaderboardRowFor(State s, int coins, bool best)
    {
        // Columns: panel, dark, star, coins (amount), title, ad, event, shared, paw | board, title, score, best, crown, ray.
        return s switch
        {
            State.TransitionFromGame => new(true, false, false, false, 0, false, false, false, true, false, true),
            State.EndLevelStatsDelay => new(false, true, false, false, 0, false, false, false, true, false, true),
            State.EndLevelStatsLeaderboardTitle => new(false, true, false, false, 0, false, false, false, true, false, true, true),
            State.EndLevelStatsLeaderboardCrown => new(false, true, false, false, 0, false, false, false, true, false, true, true, crown: true),
            State.EndLevelStatsLeaderboardRay => new(false, true, false, false, 0, false, false, false, true, false, true, true, crown: true, ray: true),
            State.EndLevelStatsLeaderboardScoreAppear => new(false, true, false, false, 0, false, false, false, true, false, true, true, true, false, true, true),
            State.EndLevelStatsLeaderboardScoreCalculate => new(false, true, false, false, 0, false, false, false, true, false, true, true, true, best, true, true),
            State.EndLevelStatsLeaderboardAdButton or State.EndLevelStatsLeaderboardDoubleGoldCoins =>
                new(false, true, false, true, coins, false, true, false, true, false, true, true, true, best, true, true),
            State.EndLevelStatsLeaderboardDoubleGold => new(false, true, false, true, coins, false, false, false, true, false, true, true, true, best, true, true),
            // The tap: everything goes but the coin widget the coins leave from.
            State.EndLevelStatsLeaderboardIdle => new(false, false, false, true, 0, false, false, false, false, false),
            _ => default,
        };
    }

    /// <summary>
    /// Takes the run just ended: its score, the best it must beat and the coins it earns. The best and the total are
    /// raised and the coins made pending, all in one save, before anything is shown; the scores are sent once counted.
    /// </summary>
    private bool PrepareLeaderboardRun()
    {
        var player = Player;
        var profile = player?.playerProfile;
        if (player == null || profile == null) return false;
        m_leaderboardScore = Math.Max(0, InGameManager.Instance?.m_totalScore ?? 0);
        m_leaderboardPreviousBest = profile.BestLeaderboardModeScore;
        m_leaderboardCoins = Math.Max(0, RemoteInt("leaderboardLevelCoins", 5));
        m_leaderboardBestScoreSet = false;
        m_levelEndBonusGold = 0;
        player.LeaderboardRunCoinsPending(m_leaderboardCoins);
        var board = LeaderboardManager.Instance;
        m_leaderboardRunIsBest = board != null
            ? board.RecordRun(m_leaderboardScore, submit: false)
            : RecordRunWithoutBoard(player, profile, m_leaderboardScore);
        return true;
    }

    // No leaderboard manager in this world: the profile still counts the run.
    private static bool RecordRunWithoutBoard(PlayerManager player, PlayerProfile profile, int score)
    {
        var best = score > profile.BestLeaderboardModeScore;
        if (best) profile.BestLeaderboardModeScore = score;
        profile.TotalLeaderboardModeScore = profile.TotalLeaderboardModeScore > long.MaxValue - score ? long.MaxValue : profile.TotalLeaderboardModeScore + score;
        player.Save(false);
        return best;
    }

    private void EnterLeaderboardEndState(State s)
    {
        switch (s)
        {
            case State.EndLevelStatsLeaderboardTitle:
            case State.EndLevelStatsLeaderboardCrown:
            case State.EndLevelStatsLeaderboardRay:
                ApplyPanelRow(s);
                break;
            case State.EndLevelStatsLeaderboardScoreAppear:
                SetText(m_levelEndLeaderboardScoreText, "0");
                ApplyPanelRow(s);
                break;
            case State.EndLevelStatsLeaderboardScoreCalculate:
                m_leaderboardBestScoreSet = false;
                if (m_leaderboardScore > 0) SoundManager.Instance?.PlayLooping("ProgressGainCyclically");
                break;
            case State.EndLevelStatsLeaderboardAdButton:
                SetWidgetX(m_levelEndStatsCoinParent, 0f);
                OfferDoubleCoins(s, m_leaderboardCoins > 0 && RewardedAdManager.Instance?.IsPlacementReady(RewardedAdManager.LevelEndDoubleGold) == true,
                    State.EndLevelStatsLeaderboardIdle);
                break;
            case State.EndLevelStatsLeaderboardDoubleGoldCoins:
                StartCoinTrail(m_adDoubleCoinTrailLeaderboardLocatorStart, m_leaderboardCoins);
                ApplyPanelRow(s);
                break;
            case State.EndLevelStatsLeaderboardDoubleGold:
                EnterDoubleGold(s, m_leaderboardCoins);
                break;
            case State.EndLevelStatsLeaderboardIdle:
                EnterStatsIdle();
                break;
        }
    }

    private void UpdateLeaderboardEndState()
    {
        var d = m_levelEndAnimationsDuration;
        switch (m_state)
        {
            case State.EndLevelStatsLeaderboardTitle:
                if (m_stateTime >= WidgetDuration(m_levelEndLeaderboardTitleParent)) SetState(State.EndLevelStatsLeaderboardCrown);
                break;
            case State.EndLevelStatsLeaderboardCrown:
                if (m_stateTime >= WidgetDuration(m_levelEndLeaderboardCrownParent)) SetState(State.EndLevelStatsLeaderboardRay);
                break;
            case State.EndLevelStatsLeaderboardRay:
                if (m_stateTime >= LeaderboardRayDelay) SetState(State.EndLevelStatsLeaderboardScoreAppear);
                break;
            case State.EndLevelStatsLeaderboardScoreAppear:
                if (m_stateTime >= WidgetDuration(m_levelEndLeaderboardScoreParent)) SetState(State.EndLevelStatsLeaderboardScoreCalculate);
                break;
            case State.EndLevelStatsLeaderboardScoreCalculate:
                UpdateScoreCount();
                break;
            case State.EndLevelStatsLeaderboardAdButton:
                if (m_stateTime >= LeaderboardAdIdleDelay) SetState(State.EndLevelStatsLeaderboardIdle);
                break;
            case State.EndLevelStatsLeaderboardDoubleGoldCoins:
                UpdateCoinTrail(m_adDoubleCoinTrailLeaderboardLocatorStart, m_adDoubleCoinTrailLeaderboardLocatorEnd, State.EndLevelStatsLeaderboardDoubleGold);
                break;
            case State.EndLevelStatsLeaderboardDoubleGold:
                var t = Math.Min(m_stateTime, d);
                SetText(m_levelEndStatsCoinText, CountUp(m_leaderboardCoins, m_levelEndBonusGold, t, d).ToString(CultureInfo.InvariantCulture));
                if (m_stateTime >= d) SetState(State.EndLevelStatsLeaderboardIdle);
                break;
            case State.EndLevelStatsLeaderboardIdle:
                if (TappedOutsideAdButton()) FinishLeaderboardRun();
                break;
        }
    }

    private float WidgetDuration(AnimatedInOut? widget) => widget?.m_duration ?? m_levelEndAnimationsDuration;

    private void UpdateScoreCount()
    {
        var score = m_leaderboardScore;
        var t = LeaderboardCountTime(score);
        var shown = LeaderboardCountUp(score, m_stateTime);
        SetText(m_levelEndLeaderboardScoreText, shown.ToString(CultureInfo.InvariantCulture));
        if (shown > m_leaderboardPreviousBest && !m_leaderboardBestScoreSet)
        {
            m_leaderboardBestScoreSet = true;
            ApplyPanelRow(State.EndLevelStatsLeaderboardScoreCalculate);
        }
        if (m_stateTime < t + (m_leaderboardBestScoreSet ? LeaderboardBestExtra : 0f)) return;
        SetText(m_levelEndLeaderboardScoreText, score.ToString(CultureInfo.InvariantCulture));
        // The profile took the run when the page did; now that it is counted it goes online.
        var board = LeaderboardManager.Instance;
        if (board != null)
        {
            if (m_leaderboardRunIsBest) board.SubmitScore(OnLeaderboardScoreSubmitted);
            board.SubmitTotalScore(OnLeaderboardScoreSubmitted);
        }
        if (score > 0) SoundManager.Instance?.StopLoopingSound("ProgressGainCyclically");
        SetState(State.EndLevelStatsLeaderboardAdButton);
    }

    /// <summary>A submission's answer; a failed one is left for the next run, which sends what the profile holds then.</summary>
    public void OnLeaderboardScoreSubmitted(bool success)
    {
    }

    private void LeaderboardAdClicked()
    {
        if (m_state is State.EndLevelStatsLeaderboardDoubleGoldCoins or State.EndLevelStatsLeaderboardAdPlaying) return;
        if (m_levelEndStatsAdButton is not { gameObject.activeInHierarchy: true } || !IsEndLevelStatsState(m_state)) return;
        var ads = RewardedAdManager.Instance;
        if (ads == null) return;
        SoundManager.Instance?.Play("SelectItems");
        SetState(State.EndLevelStatsLeaderboardAdPlaying);
        ads.ShowAd(RewardedAdManager.LevelEndDoubleGold, OnLevelEndLeaderboardAdClosed);
    }

    public void OnLevelEndLeaderboardAdClosed(bool success)
    {
        if (m_state == State.EndLevelStatsLeaderboardAdPlaying)
            AdvertAnswered(success, State.EndLevelStatsLeaderboardDoubleGoldCoins, State.EndLevelStatsLeaderboardIdle);
    }

    /// <summary>The tap after a run: the coins fly to their counter, and "LevelWon" goes out for the run.</summary>
    private void FinishLeaderboardRun()
    {
        SoundManager.Instance?.Play("TapStar");
        ApplyPanelRow(State.EndLevelStatsLeaderboardIdle);
        Cat?.PlayFromLevel();
        m_showStar = false;
        m_showLeaderboard = false;
        var coins = m_leaderboardCoins + m_levelEndBonusGold;
        var payload = InGameManager.Instance?.GetAnalyticsPayload() ?? new Dictionary<string, object>();
        payload["eventPrize"] = 0;
        payload["goldWon"] = coins;
        AnalyticsManager.SendEvent("LevelWon" + (-1).ToString(CultureInfo.InvariantCulture), payload, true, false, false, true);
        AnalyticsManager.SendEvent("LevelWon", new Dictionary<string, object>(payload), false, true, true, true);
        // The coin widget stays until the queue's copy stands in its place.
        UpdateLevelEndStats(false, false, false, false, 0, false, false, false, 0, false, false, false, false, false, false, false, false, 0);
        if (coins > 0 && AwardPrizes([new Prize(Prize.PrizeType.Gold, coins, m_goldPrizeSprite, null, 1f)],
                [WidgetStart(m_levelEndStatsCoinParent, Vector2.Zero)], 0f)) return;
        Player?.WonLevelRewardsGranted();
        Player?.Save(false);
        SetState(State.Idle);
        UpdatePlayButtonState(true, false, false, false, false);
    }

    /// <summary>Shows or hides the leaderboard's parts: a part asked for and already shown keeps running; one not asked for goes.</summary>
    private void UpdateLeaderboardParts(bool title, bool score, bool best, bool crown, bool ray)
    {
        SlideWidget(m_levelEndLeaderboardTitleParent, title, "PopupOpen");
        SlideWidget(m_levelEndLeaderboardScoreParent, score, "PopupOpen");
        SlideWidget(m_levelEndLeaderboardCrownParent, crown, "PopupOpen");
        var badge = m_levelEndLeaderboardBestScoreParent;
        if (badge != null)
        {
            if (best && !badge.gameObject.activeSelf)
            {
                badge.gameObject.SetActive(true);
                badge.Play(false, m_levelEndAnimationsDuration);
                SoundManager.Instance?.Play("ComesOn");
            }
            else if (!best && badge.gameObject.activeSelf) badge.gameObject.SetActive(false);
        }
        var light = m_levelEndLeaderboardCrownRay;
        if (light != null)
        {
            if (ray && !light.gameObject.activeSelf)
            {
                light.gameObject.SetActive(true);
                light.PlayLooping("animation", null, false);
            }
            else if (!ray && light.gameObject.activeSelf) light.gameObject.SetActive(false);
        }
    }
}
