/*
 * Draws one mission row and plays its unshown progress into the bar, reading the mission but not
 * writing to it. Refresh binds a mission and paints it from currentAmount alone, taking texts and
 * pictures from DailyMissionLook. AnimateProgressBar then starts a small state machine: Update
 * fills the bar by pendingDelta and, if the requirement is reached, the checkbox animation follows
 * before the row goes idle. The end callback receives the mission's index. Refresh has to come
 * first, because Update does nothing in the fill state without a mission and the callback would
 * not come.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI.Animation;
using MissionType = Numbloom.Game.Core.Profile.DailyMission.DailyMissionType;

namespace Numbloom.Game.Features.DailyMissions;

/// <summary>One mission in the mission popup: what to do, how far it is, its points, and the button that goes for it.</summary>
public sealed class DailyMissionItem : Component, IClickHandler
{
    public enum State { Idle = 0, AnimatingProgressBar = 1, AnimatingCheckbox = 2 }

    public const string RowButton = "MissionButton";
    public const string CheckAnimation = "animation";
    public const string ProgressAnimation = "Anim_VfxProgress";

    public Text? m_progressAwardText, m_missionText, m_buttonText, m_progressText;
    public Image? m_icon, m_innerIcon;
    public Image? m_goalProgressBar;
    public SkeletonUIAnimationController? m_goalProgressAnimation;
    public RectTransform? m_goalProgressAnimationStartLocator, m_goalProgressAnimationEndLocator;
    public GameObject? m_button;
    public SkeletonUIAnimationController? m_checkBoxAnimation;
    /// <summary>
    /// Seconds for filling a bar from empty to full; FillDuration scales it down for a bar that is
    /// already partly filled.
    /// </summary>
    public float m_fillMaxDuration = 1.5f;

    public int m_missionIndex;
    public DailyMission? m_dailyMission;
    public State m_state;
    /// <summary>
    /// Seconds since the last SetState, which resets it; Update compares it with m_fillDuration.
    /// </summary>
    public float m_timer;
    public float m_fillDuration;
    public Action<int>? onButtonPressed;
    public Action<int>? onProgressBarEndedAnimating;

    /// <summary>
    /// Lets the end callback fire once per AnimateProgressBar call, which is what clears it again.
    /// </summary>
    private bool m_endedSent;

    public State state => m_state;

    public void Refresh(int missionIndex, DailyMission dailyMission, Action<int>? onButtonPressed)
    {
        m_missionIndex = missionIndex;
        m_dailyMission = dailyMission;
        this.onButtonPressed = onButtonPressed;
        var m = dailyMission;
        SetText(m_progressAwardText, "+" + m.pointsToAward.ToString(CultureInfo.InvariantCulture));
        m_button?.SetActive(!m.completed);
        if (m_checkBoxAnimation != null)
        {
            m_checkBoxAnimation.gameObject.SetActive(m.completed);
            // A mission that is already complete takes the end frame of the check animation, so
            // the tick is not played again each time the row is refreshed.
            if (m.completed) m_checkBoxAnimation.IdleOnEndFrame(CheckAnimation, null, true);
        }
        var look = DailyMissionLook.Of(m);
        if (m_icon != null)
        {
            m_icon.sprite = DailyMissionLook.TypeSprite(m.missionType);
            // The picture is hidden when the inner one stands in for it, as for UpgradeRoom, where
            // both are the same sprite and only the inner one is to be seen.
            m_icon.gameObject.SetActive(!look.innerReplacesIcon);
        }
        if (m_innerIcon != null)
        {
            m_innerIcon.gameObject.SetActive(look.innerSprite != null);
            if (look.innerSprite != null)
            {
                m_innerIcon.sprite = look.innerSprite;
                m_innerIcon.preserveAspect = true;
                m_innerIcon.rectTransform.sizeDelta = new Vector2(look.innerHeight, look.innerHeight);
            }
        }
        if (m_goalProgressBar != null) m_goalProgressBar.fillAmount = Fraction(m.currentAmount, m.requiredAmount);
        SetText(m_progressText, ProgressText(m.currentAmount, m.requiredAmount));
        var text = Localised(look.textId);
        // A plain replace leaves a translation without "{0}" unchanged and, unlike string.Format,
        // does not throw on stray braces.
        if (look.replaceCount) text = text.Replace("{0}", m.requiredAmount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        SetText(m_missionText, text);
        SetText(m_buttonText, Localised(look.buttonId));
        SetState(State.Idle);
    }

    /// <summary>Plays the mission's waiting progress into its bar; the callback hears the index when it is shown.</summary>
    public void AnimateProgressBar(Action<int>? onProgressBarEndedAnimating)
    {
        // The callback is stored before the state changes, since the animation reports back
        // through this field when it ends.
        this.onProgressBarEndedAnimating = onProgressBarEndedAnimating;
        m_endedSent = false;
        SetState(State.AnimatingProgressBar);
    }

    /// <summary>The row's button: the popup decides what it does.</summary>
    public void OnButtonPressed() => onButtonPressed?.Invoke(m_missionIndex);

    public void ClickHandler(string buttonName)
    {
        if (buttonName == RowButton) OnButtonPressed();
    }

    /// <summary>Seconds a bar takes to fill from <paramref name="current"/>: a whole bar takes the longest, whatever the step.</summary>
    public static float FillDuration(float maxDuration, int current, int required) =>
        required <= 0 ? 0f : maxDuration / required * Math.Max(0, required - current);

    /// <summary>
    /// A requirement of zero or less counts as a full bar, which also avoids dividing by zero. The
    /// cast keeps the division from truncating: 3 of 10 gives 0.3, not 0.
    /// </summary>
    public static float Fraction(int amount, int required) => required <= 0 ? 1f : Math.Clamp((float)amount / required, 0f, 1f);

    /// <summary>
    /// The shown amount stops at the requirement, so 12 of 10 reads "10/10". The inner Max keeps
    /// the upper bound from falling below 0, for which Math.Clamp would throw.
    /// </summary>
    public static string ProgressText(int amount, int required) =>
        Math.Clamp(amount, 0, Math.Max(0, required)).ToString(CultureInfo.InvariantCulture) + "/" + required.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Enters a state and restarts its timer, even when it is the current state. The state is
    /// assigned before the switch because Ended, which can run from inside it, looks at m_state.
    /// </summary>
    public void SetState(State s)
    {
        m_state = s;
        m_timer = 0;
        var m = m_dailyMission;
        switch (s)
        {
            case State.Idle:
                m_goalProgressAnimation?.gameObject.SetActive(false);
                break;
            case State.AnimatingProgressBar:
                // The time depends on what is missing, not on pendingDelta. At 4 of 10 with a 1.5
                // second maximum it is 1.5 / 10 * 6 = 0.9 seconds, whether 1 or 6 is waiting.
                m_fillDuration = m == null ? 0 : FillDuration(m_fillMaxDuration, m.currentAmount, m.requiredAmount);
                // With nothing left to fill the duration is 0, so the front glint stays hidden and
                // the next Update finishes the fill at once.
                if (m_goalProgressAnimation != null && m_fillDuration > 0)
                {
                    m_goalProgressAnimation.gameObject.SetActive(true);
                    m_goalProgressAnimation.PlayOnce(ProgressAnimation, null, null, null, null, true);
                    m_goalProgressAnimation.SetAnimationTimeScaleBasedOnDuration(m_fillDuration, ProgressAnimation);
                }
                SoundManager.Instance?.PlayLooping("ProgressGainCyclically");
                break;
            case State.AnimatingCheckbox:
                m_goalProgressAnimation?.gameObject.SetActive(false);
                m_button?.SetActive(false);
                SoundManager.Instance?.Play("OpenChekbox");
                if (m_checkBoxAnimation == null)
                {
                    // With no checkbox to play, the end is reported right away; Ended has already
                    // moved the row to Idle by the time this returns.
                    Ended();
                    return;
                }
                m_checkBoxAnimation.gameObject.SetActive(true);
                m_checkBoxAnimation.PlayOnce(CheckAnimation, null, null, Ended, null, true);
                break;
        }
    }

    protected override void Update()
    {
        m_timer += gameObject.world.Time.deltaTime;
        // The mission is a shared object, so progress that DailyMissionManager adds to
        // pendingDelta during the fill moves the target as well.
        if (m_state != State.AnimatingProgressBar || m_dailyMission is not { } m) return;
        var f0 = Fraction(m.currentAmount, m.requiredAmount);
        var f1 = Fraction(m.currentAmount + m.pendingDelta, m.requiredAmount);
        // Capping at 1 makes the last frame land exactly on the target however long that frame
        // was; a zero duration goes straight there.
        var t = m_fillDuration <= 0 ? 1f : Math.Min(1f, m_timer / m_fillDuration);
        var f = f0 + (f1 - f0) * t;
        if (m_goalProgressBar != null) m_goalProgressBar.fillAmount = f;
        MoveFront(m_goalProgressAnimation, m_goalProgressAnimationStartLocator, m_goalProgressAnimationEndLocator, f);
        if (m_timer < m_fillDuration) return;
        SoundManager.Instance?.StopLoopingSound("ProgressGainCyclically");
        SetText(m_progressText, ProgressText(m.pendingDelta + m.currentAmount, m.requiredAmount));
        // The raw sum decides, as the clamped fraction cannot tell how far past the goal it is: 7
        // + 2 of 10 ends here, 7 + 3 goes on to the checkbox. The bar and text then keep the new
        // amount until a Refresh repaints them from currentAmount.
        if (m.pendingDelta + m.currentAmount < m.requiredAmount)
        {
            Ended();
            SetState(State.Idle);
        }
        else SetState(State.AnimatingCheckbox);
    }

    private void Ended()
    {
        if (m_endedSent) return;
        m_endedSent = true;
        // The row is idle before the callback runs on the checkbox path, whereas after a partial
        // fill Update sets Idle only once the callback has returned. Idle hides just the glint, so
        // the ticked box stays visible.
        if (m_state == State.AnimatingCheckbox) SetState(State.Idle);
        onProgressBarEndedAnimating?.Invoke(m_missionIndex);
    }

    /// <summary>Puts a bar's front glint at fill <paramref name="f"/> between its two ends.</summary>
    internal static void MoveFront(SkeletonUIAnimationController? front, RectTransform? start, RectTransform? end, float f)
    {
        // Does nothing unless the glint and both locators are there, so a row can be built without
        // them.
        if (front?.rectTransform is not { } rt || start == null || end == null) return;
        var a = start.anchoredPosition;
        var b = end.anchoredPosition;
        // Only x follows the fill and y stays at the start locator's: from x 10 to 210, a fill of
        // 0.25 puts the glint at 60.
        rt.anchoredPosition = new Vector2(a.X + (b.X - a.X) * f, a.Y);
    }

    internal static string Localised(string id)
    {
        // Falls back to "en" when no profile is loaded, and below to the id itself, so a missing
        // text shows as its id instead of an empty label.
        var language = PlayerManager.Instance?.playerProfile?.Language ?? "en";
        return LocalisationManager.Instance?.GetLocalisation(id, language) ?? id;
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}

/// <summary>How each kind of mission reads in its row: its text, its button and the picture beside it.</summary>
public static class DailyMissionLook
{
    /// <summary>
    /// A null innerSprite hides the inner picture, and innerHeight is then unused; otherwise it
    /// sets both sides of that picture's size. replaceCount tells Refresh to put the required
    /// amount in place of "{0}".
    /// </summary>
    public readonly record struct Look(string textId, bool replaceCount, string buttonId, string? innerSprite, float innerHeight, bool innerReplacesIcon);

    /// <summary>The row's picture by kind.</summary>
    public static string TypeSprite(MissionType type) => type switch
    {
        MissionType.CompleteLevels => "icon_star",
        MissionType.CollectPaws => "icon_paw",
        MissionType.MergeTile => "mission_slot",
        MissionType.UseBooster => "icon_boosters",
        MissionType.CollectGold => "icon_coin",
        MissionType.WatchAd => "icon_video",
        MissionType.UpgradeRoom => "icon_rooms",
        MissionType.TryHat => "icon_daily_mission",
        _ => "icon_collection",
    };

    /// <summary>
    /// Indexed by a UseBooster mission's extraInfoNumber, so the order matters: 1 gives
    /// "booster_bomb".
    /// </summary>
    private static readonly string[] s_boosterSprites = ["booster_line", "booster_bomb", "booster_hammer"];

    /// <summary>
    /// The meaning of extraInfoNumber depends on the type: a tile for MergeTile, a booster index
    /// for UseBooster, an accessory index for TryHat. A booster index outside the table yields no
    /// inner picture rather than an exception. Types without an arm of their own, including values
    /// this enum does not define, get the item text and the "SEARCH" button.
    /// </summary>
    public static Look Of(DailyMission m) => m.missionType switch
    {
        MissionType.CompleteLevels => new("DAILY_MISSION_LEVELS", true, "PLAY", null, 0, false),
        MissionType.CollectPaws => new("DAILY_MISSION_PAWS", true, "PLAY", null, 0, false),
        MissionType.MergeTile => new("DAILY_MISSION_TILE", true, "PLAY",
            Level.Screen.GameScreen.MissionSprite(new Level.GameLevelMission(default, m.extraInfoNumber, m.requiredAmount)), 130, false),
        // "once" reads better than "1 times" in every language.
        MissionType.UseBooster => new(m.requiredAmount == 1 ? "DAILY_MISSION_BOOSTER_ONCE" : "DAILY_MISSION_BOOSTER", true, "PLAY",
            m.extraInfoNumber >= 0 && m.extraInfoNumber < s_boosterSprites.Length ? s_boosterSprites[m.extraInfoNumber] : null, 130, false),
        MissionType.CollectGold => new("DAILY_MISSION_GOLD", true, "PLAY", null, 0, false),
        MissionType.WatchAd => new("DAILY_MISSION_AD", false, "WATCH", null, 0, false),
        MissionType.UpgradeRoom => new("DAILY_MISSION_ROOM", false, "PLAY", TypeSprite(MissionType.UpgradeRoom), 130, true),
        MissionType.TryHat => new("DAILY_MISSION_HAT", false, "TRY", HatSprite(m.extraInfoNumber), 200, false),
        _ => new("DAILY_MISSION_ITEM", false, "SEARCH", null, 0, false),
    };

    /// <summary>
    /// "hat_top" stands in when there is no current world, no icon service or no icon for the
    /// index, so a TryHat row always has an inner picture.
    /// </summary>
    private static string? HatSprite(int index) =>
        GameWorld.CurrentOrNull?.Services.Get<IPrizeIcons>()?.GetAccessoryIcon(index) ?? "hat_top";
}
