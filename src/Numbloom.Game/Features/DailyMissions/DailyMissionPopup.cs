/*
 * Runs the daily missions popup as a state machine: Show fills the rows and picks the first
 * mission with pending progress, and Update moves the states on by the time spent in them. Each
 * such mission goes through a delay and its row's animation; if it is then completed, its points
 * fly, land and fill the box's bar. SetState does a state's entry work and zeroes the shared
 * timer, while OnRowAnimated takes control back from the row. m_animatingMissionIndex ties these
 * steps to one mission. Player input is acted on in Idle, and PopUpResult tells the lobby what to
 * do next.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Shop.Adverts;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Tweens;
using MissionType = Numbloom.Game.Core.Profile.DailyMission.DailyMissionType;

namespace Numbloom.Game.Features.DailyMissions;

/// <summary>
/// Today's missions above the box's bar. On opening it plays what was done since it was last seen, one mission at
/// a time: the bar fills, a finished mission ticks its box and its points fly into the box's bar. A full bar of an
/// unopened box closes the popup so the lobby can open it.
/// </summary>
public sealed class DailyMissionPopup : MenuPopup
{
    public const string PopupName = "DailyMissionPopup";

    /// <summary>
    /// A finished mission runs 0, 2, 3, 4, 5 and then goes to 0 for the next pending one or to
    /// Idle; an unfinished one leaves MissionAnimating straight for 0 or Idle. The numbers are not
    /// the playing order.
    /// </summary>
    public enum State { DelayBetweenMissions = 0, Idle = 1, MissionAnimating = 2, MissionXpFlying = 3, MissionXpLanding = 4, ProgressAnimating = 5 }

    /// <summary>
    /// The lobby also accepts a plain int and casts it to this enum, so the numbers have to keep
    /// their meaning.
    /// </summary>
    public enum Result { Close = 0, Play = 1, TryHat = 2, Item = 3, Gift = 4 }

    public Transform? m_itemsParent;
    public Text? m_progressText;
    public AnimatedScaleWithDelay? m_progressIconScaleAnim;
    public Image? m_progressBar;
    public SkeletonUIAnimationController? m_progressAnimation;
    public RectTransform? m_progressAnimationStartLocator, m_progressAnimationEndLocator;
    public AnimatedMoveOnceCubicBezier? m_animatingMissionXpAnim;
    public Text? m_animatingMissionXpText;
    public float m_xpFlyAnimationDuration = 1f;
    public float m_maxFillDuration = 1.5f;
    public float m_delayBetweenMissions = 1f;
    public float m_iconScaleDuration = 0.75f;

    /// <summary>The rows, one per mission of the day at most; unused ones stay hidden.</summary>
    public DailyMissionItem[] m_rows = Array.Empty<DailyMissionItem>();

    /// <summary>
    /// A mission and its row share one index, since Show fills the rows from 0 without gaps;
    /// reordering one list alone would animate the wrong row. m_missionVisuals can be the shorter
    /// list, as it stops at the number of rows and is emptied by CleanUp.
    /// </summary>
    public List<DailyMission> m_missions = new();
    public List<DailyMissionItem> m_missionVisuals = new();
    /// <summary>
    /// Zero or less means the requirement is not known (-1 without a player). The bar and its text
    /// then use the profile's stored value, but BoxDue refuses.
    /// </summary>
    public int m_giftBoxRequirement;
    public State m_state = State.Idle;
    /// <summary>
    /// Seconds spent in the current state; SetState zeroes it, so a wait is compared with its own
    /// duration alone.
    /// </summary>
    public float m_timer;
    public float m_fillDuration;
    public int m_animatingMissionIndex = -1;
    /// <summary>
    /// Despite its name this is in seconds and is compared directly with m_timer.
    /// </summary>
    public float m_normalizedXpFlyDuration = 1f;
    public bool m_xpLandingTextSet;

    /// <summary>
    /// Set by Show and used up by the first Update in Idle, so the Gift result is sent after Show
    /// has returned, and just once.
    /// </summary>
    private bool m_giftOnOpen;

    public State state => m_state;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        m_animatingMissionXpAnim?.gameObject.SetActive(false);
        m_progressIconScaleAnim?.Stop();
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        // Read before the text and the bar are set below, because both measure the points against
        // it.
        m_giftBoxRequirement = player?.GetDailyGiftBoxRequirement() ?? -1;
        m_missions = player?.GetDailyMissions() ?? new List<DailyMission>();
        m_missionVisuals.Clear();
        for (var i = 0; i < m_rows.Length; i++)
        {
            var row = m_rows[i];
            // With fewer missions than rows the spare rows are hidden; with more, the surplus
            // missions get no row.
            var used = i < m_missions.Count;
            row.gameObject.SetActive(used);
            if (!used) continue;
            row.transform.localScale = Vector3.One;
            row.Refresh(i, m_missions[i], OnMissionButton);
            m_missionVisuals.Add(row);
        }
        var progress = profile?.DailyMissionProgress ?? 0;
        SetProgressText(progress);
        if (m_progressBar != null) m_progressBar.fillAmount = BoxFraction(progress);
        m_giftOnOpen = false;
        // With progress to play, the box check is left to UpdateProgressAnimating, which runs it
        // each time points are added.
        var first = FirstPending();
        if (first >= 0)
        {
            m_animatingMissionIndex = first;
            SetState(State.DelayBetweenMissions);
        }
        else
        {
            SetState(State.Idle);
            // A box filled while the server time was away opens once it is back.
            m_giftOnOpen = BoxDue(progress);
        }
    }

    /// <summary>The box's bar at <paramref name="points"/>; the stored requirement stands in while the server time is away.</summary>
    private float BoxFraction(int points)
    {
        var requirement = m_giftBoxRequirement > 0 ? m_giftBoxRequirement : PlayerManager.Instance?.playerProfile?.DailyMissionBoxRequirement ?? 0;
        // Overshoot stays a full bar: 12 points of 10 give 1, not 1.2. A requirement of zero gives
        // an empty bar instead of a division by zero.
        return requirement <= 0 ? 0f : Math.Clamp((float)points / requirement, 0f, 1f);
    }

    /// <summary>
    /// The box opens at its requirement, once, and only on the server's clock (no requirement before it) and with
    /// prizes to put in it.
    /// </summary>
    public bool BoxDue(int points)
    {
        var profile = PlayerManager.Instance?.playerProfile;
        if (profile == null || profile.DailyMissionBoxClaimed || m_giftBoxRequirement <= 0) return false;
        if (DailyMissionManager.Instance is not { HasPrizes: true }) return false;
        return points >= m_giftBoxRequirement;
    }

    /// <summary>Seconds the box's bar takes for <paramref name="points"/>: a third of the longest at least.</summary>
    public static float BoxFillDuration(float maxFill, int requirement, int points) =>
        requirement <= 0 ? maxFill / 3 : Math.Clamp(maxFill / requirement * points, maxFill / 3, maxFill);

    /// <summary>Seconds the points fly: at least half and at most all of the longest, by distance.</summary>
    public static float XpFlyDuration(float maxDuration, float distance) =>
        Math.Clamp(distance / 1215f * maxDuration, 0.5f * maxDuration, maxDuration);

    /// <summary>
    /// Gives the first match in list order, or -1 when nothing is left to play. NextOrIdle scans
    /// from the start again, so a mission has to stop matching once its progress is applied, or it
    /// would be played over and over.
    /// </summary>
    private int FirstPending()
    {
        for (var i = 0; i < m_missions.Count; i++)
            if (m_missions[i].pendingDelta > 0 && !m_missions[i].completed) return i;
        return -1;
    }

    public void SetState(State s)
    {
        // State and timer are set before the entry work, so a nested SetState, such as the fall
        // back to Idle below, is not overwritten afterwards.
        m_state = s;
        m_timer = 0;
        // The glint on the box's bar stays visible through the delay that follows a filling; the
        // other states hide it on entry.
        if (s != State.ProgressAnimating && s != State.DelayBetweenMissions) m_progressAnimation?.gameObject.SetActive(false);
        switch (s)
        {
            case State.MissionAnimating:
                // The index is out of range when the mission has no row or CleanUp has emptied the
                // visuals. Idle then keeps the popup from waiting for a callback that would not
                // come.
                if (m_animatingMissionIndex < 0 || m_animatingMissionIndex >= m_missionVisuals.Count)
                {
                    SetState(State.Idle);
                    return;
                }
                // Update does nothing in this state, so the row's callback is what moves the popup
                // on.
                m_missionVisuals[m_animatingMissionIndex].AnimateProgressBar(OnRowAnimated);
                break;
            case State.MissionXpFlying:
                EnterXpFlying();
                break;
            case State.MissionXpLanding:
                m_xpLandingTextSet = false;
                m_progressIconScaleAnim?.Play(true, m_iconScaleDuration);
                break;
            case State.ProgressAnimating:
                {
                    var points = CurrentMission()?.pointsToAward ?? 0;
                    // Taken once on entry so that the bar and the glint are given the same time.
                    // With 1.5 s at most and a requirement of 10, 5 points take 0.75 s, while 2
                    // points would take 0.3 s and are raised to 0.5 s.
                    m_fillDuration = BoxFillDuration(m_maxFillDuration, m_giftBoxRequirement, points);
                    if (m_progressAnimation != null)
                    {
                        m_progressAnimation.gameObject.SetActive(true);
                        m_progressAnimation.PlayOnce(DailyMissionItem.ProgressAnimation, null, null, null, null, true);
                        m_progressAnimation.SetAnimationTimeScaleBasedOnDuration(m_fillDuration, DailyMissionItem.ProgressAnimation);
                    }
                    break;
                }
        }
    }

    private DailyMission? CurrentMission() =>
        m_animatingMissionIndex >= 0 && m_animatingMissionIndex < m_missions.Count ? m_missions[m_animatingMissionIndex] : null;

    private void OnRowAnimated(int index)
    {
        var player = PlayerManager.Instance;
        if (player == null) return;
        // Progress is applied before completed is read, so that the check below sees the mission's
        // new state.
        player.ApplyDailyMissionProgress(index);
        if (index < m_missions.Count && m_missions[index].completed)
        {
            SoundManager.Instance?.Play("DialogBubble");
            SetState(State.MissionXpFlying);
            return;
        }
        NextOrIdle();
    }

    private void NextOrIdle()
    {
        var next = FirstPending();
        if (next >= 0)
        {
            m_animatingMissionIndex = next;
            SetState(State.DelayBetweenMissions);
        }
        else SetState(State.Idle);
    }

    private void EnterXpFlying()
    {
        var fly = m_animatingMissionXpAnim;
        var row = CurrentVisual();
        if (fly == null || row?.m_progressAwardText == null)
        {
            // With nothing to fly the duration is zero, so the next Update goes on to the landing
            // and the points are still counted.
            m_normalizedXpFlyDuration = 0;
            return;
        }
        var from = row.m_progressAwardText.transform.position;
        // Placing the object in world space and reading localPosition back turns the award text's
        // position into the space that m_targetPosition is given in.
        fly.transform.position = from;
        var start = fly.transform.localPosition;
        start.Z = 0;
        fly.m_startPosition = start;
        // Both control points are offsets from the start, 300 units below it and 400 to its right,
        // so they move with whichever row the points leave.
        fly.m_bezierPosition = start + new Vector3(0, -300, 0);
        fly.m_bezierEndPosition = start + new Vector3(400, 0, 0);
        if (m_animatingMissionXpText != null)
            m_animatingMissionXpText.text = "+" + (CurrentMission()?.pointsToAward ?? 0).ToString(CultureInfo.InvariantCulture);
        fly.gameObject.SetActive(true);
        // With a maximum of 1 s, 972 units take 972 / 1215 = 0.8 s, 300 units are raised to 0.5 s
        // and 2000 are held at 1 s.
        m_normalizedXpFlyDuration = XpFlyDuration(m_xpFlyAnimationDuration, Vector3.Distance(fly.m_targetPosition, start));
        fly.Play(true, m_normalizedXpFlyDuration);
    }

    private DailyMissionItem? CurrentVisual() =>
        m_animatingMissionIndex >= 0 && m_animatingMissionIndex < m_missionVisuals.Count ? m_missionVisuals[m_animatingMissionIndex] : null;

    protected override void Update()
    {
        m_timer += gameObject.world.Time.deltaTime;
        var profile = PlayerManager.Instance?.playerProfile;
        switch (m_state)
        {
            case State.DelayBetweenMissions:
                if (m_timer >= m_delayBetweenMissions) SetState(State.MissionAnimating);
                break;
            case State.MissionXpFlying:
                if (m_timer < m_normalizedXpFlyDuration) break;
                m_animatingMissionXpAnim?.gameObject.SetActive(false);
                SetState(State.MissionXpLanding);
                break;
            case State.MissionXpLanding:
                // The text changes halfway through the icon's scaling, at 0.375 s of the default
                // 0.75 s, and the flag keeps text and sound to one frame of the landing.
                if (!m_xpLandingTextSet && m_timer >= m_iconScaleDuration / 2)
                {
                    m_xpLandingTextSet = true;
                    // The stored progress does not hold the new points yet, so they are added for
                    // display only; UpdateProgressAnimating stores them.
                    SetProgressText((profile?.DailyMissionProgress ?? 0) + (CurrentMission()?.pointsToAward ?? 0));
                    SoundManager.Instance?.Play("ComesOn");
                }
                if (m_timer >= m_iconScaleDuration) SetState(State.ProgressAnimating);
                break;
            case State.ProgressAnimating:
                UpdateProgressAnimating(profile);
                break;
            case State.Idle:
                if (m_giftOnOpen)
                {
                    m_giftOnOpen = false;
                    CleanUp();
                    PopUpResult(Result.Gift);
                    return;
                }
                // The back key is read in Idle only, so it cannot cut off a mission whose points
                // are not yet stored.
                if (IsBackKeyReleased())
                {
                    CleanUp();
                    PopUpResult(Result.Close);
                }
                break;
        }
    }

    private void UpdateProgressAnimating(PlayerProfile? profile)
    {
        if (profile == null) return;
        var points = CurrentMission()?.pointsToAward ?? 0;
        // Both ends come from the stored progress, which this method leaves unchanged until the
        // fill is over. With 4 points of 10 and 2 to come, the bar runs from 0.4 to 0.6 and stands
        // at 0.5 halfway through.
        var g0 = BoxFraction(profile.DailyMissionProgress);
        var g1 = BoxFraction(profile.DailyMissionProgress + points);
        var t = m_fillDuration <= 0 ? 1f : Math.Min(1f, m_timer / m_fillDuration);
        var g = g0 + (g1 - g0) * t;
        if (m_progressBar != null) m_progressBar.fillAmount = g;
        DailyMissionItem.MoveFront(m_progressAnimation, m_progressAnimationStartLocator, m_progressAnimationEndLocator, g);
        if (m_timer < m_fillDuration) return;
        // The points are stored once per mission, as both ways on from here leave this state.
        profile.DailyMissionProgress += points;
        SetProgressText(profile.DailyMissionProgress);
        if (!BoxDue(profile.DailyMissionProgress))
        {
            NextOrIdle();
            return;
        }
        CleanUp();
        // Idle is set before the result is sent, which hides the glint and keeps a later Update
        // from adding the points again.
        SetState(State.Idle);
        PopUpResult(Result.Gift);
    }

    private void SetProgressText(int points)
    {
        if (m_progressText == null) return;
        var requirement = m_giftBoxRequirement > 0 ? m_giftBoxRequirement : PlayerManager.Instance?.playerProfile?.DailyMissionBoxRequirement ?? 0;
        m_progressText.text = DailyMissionItem.ProgressText(points, requirement);
    }

    public override void ClickHandler(string buttonName)
    {
        if (m_state != State.Idle || buttonName != "CloseButton") return;
        CleanUp();
        PopUpResult(Result.Close);
    }

    private void OnMissionButton(int index)
    {
        if (m_state != State.Idle || index < 0 || index >= m_missions.Count) return;
        switch (m_missions[index].missionType)
        {
            case MissionType.WatchAd:
                // The popup stays open for an advert and goes on in OnAdvertWatched; the other
                // kinds close it with a result.
                var ads = RewardedAdManager.Instance;
                if (ads == null || !ads.IsPlacementReady(RewardedAdManager.DailyMission)) return;
                ads.ShowAd(RewardedAdManager.DailyMission, OnAdvertWatched);
                break;
            case MissionType.TryHat:
                CleanUp();
                PopUpResult(Result.TryHat);
                break;
            case MissionType.FindItem:
                CleanUp();
                PopUpResult(Result.Item);
                break;
            default:
                CleanUp();
                PopUpResult(Result.Play);
                break;
        }
    }

    public void OnAdvertWatched(bool watched)
    {
        // An advert may end after the popup has been hidden, and then nothing is tracked or played
        // here.
        if (!watched || !gameObject.activeInHierarchy) return;
        for (var i = 0; i < m_missions.Count; i++)
        {
            var m = m_missions[i];
            if (m.missionType != MissionType.WatchAd || m.completed) continue;
            // One watched advert is tracked as 1. The index of the first unfinished advert mission
            // is then set directly, without FirstPending, so its row is the one played after the
            // delay.
            DailyMissionManager.Instance?.TrackProgress(MissionType.WatchAd, 1, -1, null);
            m_animatingMissionIndex = i;
            SetState(State.DelayBetweenMissions);
            return;
        }
    }

    /// <summary>
    /// Run before a result is sent. With the list emptied, CurrentVisual gives null until Show
    /// fills it again.
    /// </summary>
    private void CleanUp()
    {
        m_progressIconScaleAnim?.Stop();
        m_missionVisuals.Clear();
    }
}
