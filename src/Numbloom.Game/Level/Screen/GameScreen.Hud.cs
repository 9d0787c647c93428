/*
 * Dresses the level screen's top bar at the start of a run and keeps it current during play.
 * PrepareForNormalLevel and PrepareForLeaderboard reset the shared fields; the mission groups
 * start on the opening panel and MoveMissionsToHud carries them to the bar. Two mission counts run
 * side by side: UpdateMissionText reads the real progress from m_inGame, while
 * IncrementMissionCount counts m_missionCountForUI one by one, and HasFinishedUpdatingMissions
 * looks at the second. The clock is a pair, state and paused, that changes during play through
 * UpdateTimerAnimation, which drives both the sound and the skeleton.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Tweens;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Game.Level.Screen;

/// <summary>The top bar: mission slots, the row timer, the leaderboard score and the difficulty skin.</summary>
public sealed partial class GameScreen
{
    /// <summary>
    /// Length of each per-slot array below. Index i means the same mission in all of them, so a new
    /// array must keep this size.
    /// </summary>
    public const int MaxMissions = 4;


    public static readonly Color TimerNormalColor = new(1f, 253f / 255f, 0f, 1f);
    public static readonly Color TimerSlowDownColor = new(1f, 55f / 255f, 227f / 255f, 1f);

    /// <summary>
    /// The group of mission i travels between two places: m_missionSpawnLocators[i] on the opening
    /// panel and the place GetMissionHUDLocator gives on the bar. The locators only mark positions;
    /// this group is what moves.
    /// </summary>
    public AnimatedInOut?[] m_missionParents = new AnimatedInOut?[MaxMissions];
    public RectTransform?[] m_missionSpawnLocators = new RectTransform?[MaxMissions];
    public RectTransform?[] m_missionHUDLocators = new RectTransform?[MaxMissions];
    /// <summary>
    /// Stands in for m_missionHUDLocators[i] when mission i is of type Bonus, whatever its index.
    /// </summary>
    public RectTransform? m_bonusMissionHUDLocator;

    /// <summary>The rows of top-bar and opening places; rebuilt when the level's missions are set.</summary>
    public HorizontalLayoutGroup? m_missionsSpawnLayout;
    public HorizontalLayoutGroup? m_missionsHudLayout;
    public Text? m_bonusMissionText;
    public Image?[] m_missionImages = new Image?[MaxMissions];
    public AnimatedScaleWithDelay?[] m_missionAnimators = new AnimatedScaleWithDelay?[MaxMissions];
    public Text?[] m_missionTexts = new Text?[MaxMissions];

    /// <summary>The tick shown once a mission is met.</summary>
    public Image?[] m_missionCheckBoxes = new Image?[MaxMissions];

    public AnimatedInOut? m_missionTargetPanel;
    public GameObject? m_timerParent;
    public Image? m_timeImage;
    public Image? m_timeBackgroundImage;

    /// <summary>The clock beside the bar; its skeleton plays the clock's state.</summary>
    public UI.Animation.SkeletonUIAnimationController? m_timerAnimation;

    /// <summary>
    /// Read together with m_timerAnimationPaused. Callers that only want to pause or resume the
    /// clock, such as the booster popups, pass this value back to UpdateTimerAnimation unchanged.
    /// </summary>
    public TimerAnimationState m_timerAnimationCurrentAnimation = TimerAnimationState.Idle;
    public bool m_timerAnimationPaused = true;
    public GameObject? m_targetParentLeaderboard;
    public Text? m_leaderboardScoreText;
    /// <summary>
    /// Seconds before the shown score may rise by one point: at 0.1, a gain of 5 points takes at
    /// least half a second to count up.
    /// </summary>
    public float m_leaderboardModeTimePerUnit = 0.1f;
    public float m_leaderboardModeTimer;
    /// <summary>
    /// The score earned so far; m_leaderboardModeCurrentScore is the one on screen and climbs
    /// towards it.
    /// </summary>
    public int m_leaderboardModeTargetScore;
    public int m_leaderboardModeCurrentScore;
    /// <summary>
    /// Items counted on the bar so far, per slot. This is separate from the game's own progress and
    /// can trail it.
    /// </summary>
    public int[] m_missionCountForUI = new int[MaxMissions];

    /// <summary>The live-event prize counter: its group, icon, count text and the prizes counted on it.</summary>
    public GameObject? m_eventTargetParent;
    public Image? m_eventIcon;
    public Text? m_eventTargetCounterText;
    public int m_eventPrizeCountForUI;

    /// <summary>The event counter's icon by the live event's icon index.</summary>
    public string[] m_eventLargeSprites = Core.GameMgr.EventItemSprites;
    /// <summary>
    /// True from the moment a tick appears until TickDone clears it; HasFinishedUpdatingMissions
    /// answers false meanwhile.
    /// </summary>
    public bool m_animatingCheckBox;
    public Image? m_missionAppearImage;
    public Image? m_avatarBackgroundImage;
    public Image? m_avatarForegroundImage;
    public Image? m_topPanelDeepeningImage;
    public Image? m_levelCompleteBackgroundImage;

    /// <summary>The cat avatar at the right of the top bar.</summary>
    public UI.Animation.SkeletonUIAnimationController? m_catAnimation;
    public Meta.Cat.CatAccessoryEquipper? m_catAccessoryEquipper;

    // The difficulty whose skin is on; -1 before the first level.

    /// <summary>Icon size of a mission on the panel, by its type; 0 keeps the icon's own size.</summary>
    public static float MissionIconSize(MissionType type) => type switch
    {
        MissionType.Cube or MissionType.Daisy or MissionType.Twine or MissionType.Box => 152f,
        MissionType.Ice or MissionType.DoubleIce or MissionType.Thorn or MissionType.DoubleThorn => 115.52f,
        MissionType.Bubble or MissionType.Web or MissionType.Chain or MissionType.Icicle => 114f,
        MissionType.Cookie or MissionType.Bonus => 121.6f,
        MissionType.Cloud or MissionType.Biscuit or MissionType.Jug or MissionType.Bird => 129.2f,
        _ => 0f,
    };

    /// <summary>The sprite of a mission's icon: the tile for tile missions, the obstacle's first look otherwise.</summary>
    public static string MissionSprite(GameLevelMission mission)
    {
        // Tile blocks count from 0 but their sprites from 1, so block 3 shows "tile_4". Values
        // outside the tile range fall through to the obstacle names below.
        if (mission.block is >= 0 and < GameLevel.TileStrengths) return $"tile_{mission.block + 1}";
        return (GameLevelMission.BlockType)mission.block switch
        {
            GameLevelMission.BlockType.Ice => "ice_1",
            GameLevelMission.BlockType.DoubleIce => "ice_2",
            GameLevelMission.BlockType.Bubble => "bubble",
            GameLevelMission.BlockType.Cookie => "cookie_1x1",
            GameLevelMission.BlockType.Web => "web_1",
            GameLevelMission.BlockType.Chain => "chain_1",
            GameLevelMission.BlockType.DoubleChain => "chain_2",
            GameLevelMission.BlockType.Icicle => "icicle_1",
            GameLevelMission.BlockType.Thorn => "thorn_1",
            GameLevelMission.BlockType.DoubleThorn => "thorn_2",
            GameLevelMission.BlockType.Daisy => "daisy",
            GameLevelMission.BlockType.Twine => "twine_3",
            GameLevelMission.BlockType.Cloud => "cloud_obstacle",
            GameLevelMission.BlockType.BonusCoin => "icon_coin",
            GameLevelMission.BlockType.Box => "box_3",
            GameLevelMission.BlockType.Biscuit => "biscuit_3",
            GameLevelMission.BlockType.Jug => "jug_3",
            GameLevelMission.BlockType.Bird => "bird_1",
            _ => "mission_slot",
        };
    }

    /// <summary>
    /// A null mission gets the ordinary place of its slot, which lets PrepareForNormalLevel hide
    /// the places of unused slots. Except for a bonus mission, the index must be below MaxMissions.
    /// </summary>
    public RectTransform? GetMissionHUDLocator(int index, GameLevelMission? mission) =>
        mission?.type == MissionType.Bonus ? m_bonusMissionHUDLocator : m_missionHUDLocators[index];

    /// <summary>
    /// Null when there is no level, no mission list or the index is past its end, so loops over all
    /// MaxMissions slots can ask freely. A negative index is not caught.
    /// </summary>
    private GameLevelMission? Mission(int index) =>
        m_gameLevel?.missions is { } missions && index < missions.Length ? missions[index] : null;

    /// <summary>Sets the top bar up for a level of the list.</summary>
    private void PrepareForNormalLevel()
    {
        // Runs over all slots, not just the level's missions, so that a level with two missions
        // also hides slots 2 and 3 left showing by an earlier level.
        for (var i = 0; i < MaxMissions; i++)
        {
            var mission = Mission(i);
            var show = mission != null;
            SetActive(GetMissionHUDLocator(i, mission)?.gameObject, show);
            SetActive(m_missionSpawnLocators[i]?.gameObject, show);
            SetActive(m_missionParents[i], show);
        }
        // Must come after the places are shown or hidden, since that changes the rows, and before
        // spawn.position is read in the next loop.
        RebuildMissionRows();
        // Now only the slots in use; the ! on Mission(i) relies on every index below
        // MissionCount() having a mission.
        for (var i = 0; i < MissionCount(); i++)
        {
            var mission = Mission(i)!;
            var bonus = mission.type == MissionType.Bonus;
            // An active number also means "not met yet" to UpdateMissionText, so it has to be
            // switched back on here for a new level.
            SetActive(m_missionTexts[i], !bonus);
            SetActive(m_bonusMissionText, bonus);
            SetActive(m_missionCheckBoxes[i], false);
            if (m_missionImages[i] is { } icon)
            {
                icon.sprite = MissionSprite(mission);
                var size = MissionIconSize(mission.type);
                if (size > 0) icon.rectTransform.sizeDelta = new Vector2(size, size);
            }
            if (m_missionParents[i] is { } parent && m_missionSpawnLocators[i] is { } spawn)
            {
                parent.transform.position = spawn.position;
                parent.UpdatePositions();
            }
            // Hidden again once it stands on its opening place; PlaceMissionsAtHud is one way it
            // comes back.
            SetActive(m_missionParents[i], false);
        }
        m_missionTargetPanel?.gameObject.SetActive(false);
        // Counts left from an earlier level could make HasFinishedUpdatingMissions report the new
        // missions as done.
        Array.Clear(m_missionCountForUI);
        UpdateMissionText();
        PrepareEventCounter();
        SetActive(m_targetParentLeaderboard, false);
        if (m_timeImage != null) m_timeImage.fillAmount = 0f;
        m_animatingCheckBox = false;
        // The pair is written directly because UpdateTimerAnimation returns early on an untimed
        // level or when nothing changed. ApplyTimerLook is then called by hand to put the skeleton
        // in line.
        m_timerAnimationCurrentAnimation = TimerAnimationState.Idle;
        m_timerAnimationPaused = true;
        ApplyTimerLook();
        ChangeTimerBarColor(false);
        UpdateDifficultySkin();
        SetActive(m_timerParent, m_gameLevel?.IsTimeEnabled() == true);
    }

    /// <summary>Sets the top bar up for a leaderboard run: no missions, the score panel.</summary>
    private void PrepareForLeaderboard()
    {
        for (var i = 0; i < MaxMissions; i++)
        {
            SetActive(m_missionHUDLocators[i]?.gameObject, false);
            SetActive(m_missionSpawnLocators[i]?.gameObject, false);
            SetActive(m_missionParents[i], false);
        }
        RebuildMissionRows();
        m_missionTargetPanel?.gameObject.SetActive(false);
        SetActive(m_eventTargetParent, false);
        if (m_targetParentLeaderboard != null)
        {
            // Off and on again, so its tweens start over.
            m_targetParentLeaderboard.SetActive(false);
            m_targetParentLeaderboard.SetActive(true);
        }
        if (m_leaderboardScoreText != null) m_leaderboardScoreText.text = "0";
        if (m_timeImage != null) m_timeImage.fillAmount = 0f;
        m_animatingCheckBox = false;
        m_timerAnimationCurrentAnimation = TimerAnimationState.Idle;
        m_timerAnimationPaused = true;
        ApplyTimerLook();
        ChangeTimerBarColor(false);
        UpdateDifficultySkin();
        // Both scores go to zero together; with only one reset, UpdateLeaderboardScore would see a
        // difference and start counting.
        m_leaderboardModeTargetScore = m_leaderboardModeCurrentScore = 0;
        m_leaderboardModeTimer = 0f;
        SetActive(m_timerParent, m_gameLevel?.IsTimeEnabled() == true);
    }

    // The places get their final positions at once (top bar first), before the groups are put on them.
    private void RebuildMissionRows()
    {
        if (m_missionsHudLayout != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_missionsHudLayout.gameObject.rectTransform);
        if (m_missionsSpawnLayout != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_missionsSpawnLayout.gameObject.rectTransform);
    }

    /// <summary>Puts every mission group on its top-bar place, as after the opening (coming back from the shop).</summary>
    private void PlaceMissionsAtHud()
    {
        for (var i = 0; i < MissionCount(); i++)
        {
            if (m_missionParents[i] is not { } parent || GetMissionHUDLocator(i, Mission(i)) is not { } hud) continue;
            parent.transform.position = hud.position;
            parent.UpdatePositions();
            parent.gameObject.SetActive(true);
            // The group's own duration wins when it is above 0; otherwise the screen's common
            // m_animatedWidgetsDuration is used.
            parent.Play(true, parent.m_autoPlayDuration > 0 ? parent.m_autoPlayDuration : m_animatedWidgetsDuration);
        }
    }

    /// <summary>Moves the mission groups from the panel to the top bar, <paramref name="t"/> from 0 to 1, linearly.</summary>
    private void MoveMissionsToHud(float t)
    {
        for (var i = 0; i < MissionCount(); i++)
        {
            if (m_missionParents[i] is not { } parent) continue;
            if (m_missionSpawnLocators[i] is not { } from || GetMissionHUDLocator(i, Mission(i)) is not { } to) continue;
            // Stopped on each step so that the group's own animation does not compete with the
            // position set here.
            parent.Stop();
            // Both ends are world positions, so the two places may have different parents. At 0.5
            // the group is halfway; Lerp does not clamp, so t outside 0 to 1 would overshoot.
            parent.transform.position = Vector3.Lerp(from.position, to.position, t);
        }
    }

    /// <summary>
    /// Redraws each mission from the game's real progress, in both directions: a met mission swaps
    /// its number for the tick, and one that falls short again gets its number back. Without a
    /// running game the progress counts as 0.
    /// </summary>
    public void UpdateMissionText()
    {
        for (var i = 0; i < MissionCount(); i++)
        {
            var mission = Mission(i)!;
            var count = m_inGame?.GetMissionProgress(mission) ?? 0;
            // A bonus mission has no goal to reach on the bar: it shows the amount collected,
            // counting up, and gets no tick.
            if (mission.type == MissionType.Bonus)
            {
                if (m_bonusMissionText != null) m_bonusMissionText.text = count.ToString();
                continue;
            }
            var text = m_missionTexts[i];
            // The active number is the guard against repeats: with 5 of 5 the first call hides it
            // and shows the tick, and later calls find it hidden and do nothing.
            if (count >= mission.requirement && text != null && text.gameObject.activeSelf)
            {
                text.gameObject.SetActive(false);
                ShowTick(i);
            }
            else if (count < mission.requirement && text != null)
            {
                // Progress is below the goal but the number is hidden, so an earlier tick no
                // longer holds and is taken away.
                if (!text.gameObject.activeSelf)
                {
                    text.gameObject.SetActive(true);
                    SetActive(m_missionCheckBoxes[i], false);
                }
                // Shows what is still missing: a requirement of 12 with 5 done reads 7.
                text.text = (mission.requirement - count).ToString();
            }
        }
    }

    /// <summary>
    /// Counts one item on a slot of the bar, without asking m_inGame for progress. A slot outside
    /// the level's missions is logged and changes nothing.
    /// </summary>
    public void IncrementMissionCount(int mission)
    {
        if (mission < 0 || mission >= MissionCount())
        {
            Debug.LogError($"GameScreen: no mission slot {mission}.");
            return;
        }
        Sound("GoalsMenu");
        // The count may pass the requirement; only the number shown is held at 0.
        var count = ++m_missionCountForUI[mission];
        m_missionAnimators[mission]?.Play(true, 0.2f);
        var goal = Mission(mission)!;
        if (goal.type == MissionType.Bonus)
        {
            if (m_bonusMissionText != null) m_bonusMissionText.text = count.ToString();
            return;
        }
        var text = m_missionTexts[mission];
        if (text != null)
        {
            // With a requirement of 3, a fourth item would give -1, so the text stops at 0.
            text.text = Math.Max(0, goal.requirement - count).ToString();
            if (count >= goal.requirement && text.gameObject.activeSelf) text.gameObject.SetActive(false);
        }
        // Tests the tick itself rather than the number, so the tick still appears in a slot
        // without a text, and is not played again if UpdateMissionText already showed it.
        if (count >= goal.requirement && m_missionCheckBoxes[mission] is { } tick && !tick.gameObject.activeSelf) ShowTick(mission);
    }

    /// <summary>
    /// Called by both counting methods, each of which first checks that the tick is due. A slot
    /// without a tick image returns before the flag is set, so nothing waits for it.
    /// </summary>
    private void ShowTick(int index)
    {
        if (m_missionCheckBoxes[index] is not { } tick) return;
        tick.gameObject.SetActive(true);
        m_animatingCheckBox = true;
        StartCoroutine(TickDone());
        Sound("OpenChekbox");
    }

    private System.Collections.IEnumerator TickDone()
    {
        // How long a new tick holds back HasFinishedUpdatingMissions.
        yield return Wait.Seconds(0.3f);
        m_animatingCheckBox = false;
    }

    /// <summary>Shows the event counter at 0 while the player is in a live event, hides it otherwise.</summary>
    private void PrepareEventCounter()
    {
        // In game mode 1 the event is not even looked up. With no profile the comparison is false,
        // so the current event is still asked for.
        var ev = PlayerProfileOrNull()?.GameMode == 1 ? null : Core.Profile.PlayerManager.Instance?.GetCurrentEvent();
        SetActive(m_eventTargetParent, ev != null);
        if (ev == null) return;
        if (m_eventIcon != null)
        {
            // An index outside the list leaves the icon as it was and logs an error; the counter
            // itself still works.
            if (ev.iconImageIndex >= 0 && ev.iconImageIndex < m_eventLargeSprites.Length) m_eventIcon.sprite = m_eventLargeSprites[ev.iconImageIndex];
            else Debug.LogError($"GameScreen: no event icon {ev.iconImageIndex}.");
        }
        // Has to follow the SetActive above, because ResetEventCount does nothing while the
        // counter is hidden.
        ResetEventCount();
    }

    /// <summary>The event counter back at 0, when it is shown.</summary>
    private void ResetEventCount()
    {
        if (m_eventTargetParent == null || !m_eventTargetParent.activeSelf) return;
        m_eventPrizeCountForUI = 0;
        if (m_eventTargetCounterText != null) m_eventTargetCounterText.text = "0";
    }

    /// <summary>
    /// Counts one prize, with no goal or upper limit; HasFinishedUpdatingMissions does not look at
    /// this count.
    /// </summary>
    public void IncrementEventCount()
    {
        m_eventPrizeCountForUI++;
        if (m_eventTargetCounterText != null) m_eventTargetCounterText.text = m_eventPrizeCountForUI.ToString();
        if (m_eventTargetParent?.GetComponent<AnimatedScaleWithDelay>() is { } pulse) pulse.Play(true, 0.2f);
        Sound("TapItemsEvent");
    }

    /// <summary>
    /// Compares the counts on the bar, not the game's progress, so a mission already met in play
    /// still answers false until its last item is counted here. Bonus missions are compared too,
    /// and a level without missions is finished at once.
    /// </summary>
    public bool HasFinishedUpdatingMissions()
    {
        if (m_animatingCheckBox) return false;
        for (var i = 0; i < MissionCount(); i++)
            if (m_missionCountForUI[i] < Mission(i)!.requirement) return false;
        return true;
    }

    /// <summary>
    /// The way to change the clock during play. Opening a booster popup passes true with the
    /// current state, and closing it passes false, so the clock resumes in the state it had.
    /// </summary>
    public void UpdateTimerAnimation(bool paused, TimerAnimationState animationIndex)
    {
        if (m_gameLevel?.IsTimeEnabled() != true) return;
        // Once the level is in one of these won states, late calls can no longer change the clock
        // or restart its sound.
        if (m_state is State.GameWonCoins or State.GameWonComplete) return;
        // Repeating the same pair is harmless: neither the animation nor the looping sound starts
        // over.
        if (m_timerAnimationCurrentAnimation == animationIndex && m_timerAnimationPaused == paused) return;
        m_timerAnimationCurrentAnimation = animationIndex;
        m_timerAnimationPaused = paused;
        // The ticking sound belongs to one case only, Ticking and not paused. Each other change
        // stops it, so pausing during danger silences it and resuming starts it again.
        if (animationIndex != TimerAnimationState.Ticking || paused) SoundManagerStop("TickingTimer");
        else Core.Sound.SoundManager.Instance?.PlayLooping("TickingTimer");
        ApplyTimerLook();
    }

    public const string TimerSkeleton = "timer_clock";
    public const string TimerChangeAnimation = "Anim_TimerChange";
    public const string TimerDangerAnimation = "Anim_TimerDanger";
    public const string TimerIdleAnimation = "Anim_TimerIdle";

    // The clock's skeleton plays the state; a paused clock holds the state's last frame.
    private void ApplyTimerLook()
    {
        var clock = m_timerAnimation;
        if (clock == null) return;
        var paused = m_timerAnimationPaused;
        switch (m_timerAnimationCurrentAnimation)
        {
            // The one state that ends by itself: it plays once and AfterTimerChange then picks the
            // next state.
            case TimerAnimationState.TimerChange:
                if (paused) clock.IdleOnEndFrame(TimerChangeAnimation, null, false);
                else clock.PlayOnce(TimerChangeAnimation, null, null, m_afterTimerChange ??= AfterTimerChange, null, false);
                break;
            case TimerAnimationState.Ticking:
                if (paused) clock.IdleOnEndFrame(TimerDangerAnimation, null, false);
                else clock.PlayLooping(TimerDangerAnimation, null, false);
                break;
            default:
                // Won shares the idle animation with the default state; it differs only in passing
                // true as the last argument.
                var rebuild = m_timerAnimationCurrentAnimation == TimerAnimationState.Won;
                if (paused) clock.IdleOnEndFrame(TimerIdleAnimation, null, rebuild);
                else clock.PlayLooping(TimerIdleAnimation, null, rebuild);
                break;
        }
    }

    /// <summary>
    /// Filled on first use and kept, so repeated timer changes reuse one delegate.
    /// </summary>
    private Action? m_afterTimerChange;

    private void AfterTimerChange()
    {
        // The clock may have been paused or moved to another state before the animation ended;
        // that newer state must stand.
        if (m_timerAnimationCurrentAnimation != TimerAnimationState.TimerChange || m_timerAnimationPaused) return;
        // Goes through UpdateTimerAnimation rather than setting the field, so that a move to
        // Ticking also starts its sound.
        UpdateTimerAnimation(false, m_inGame?.IsDanger() == true ? TimerAnimationState.Ticking : TimerAnimationState.Idle);
    }

    /// <summary>
    /// Sets only the bar's colour; the clock's state and animation are left alone.
    /// </summary>
    public void ChangeTimerBarColor(bool isSlowDown)
    {
        if (m_timeImage != null) m_timeImage.color = isSlowDown ? TimerSlowDownColor : TimerNormalColor;
    }

    public void UpdateDifficultySkin()
    {
        if (m_gameLevel == null) return;
        var game = Core.GameMgr.Instance;
        // The sprite lists come from the game manager when it has them, otherwise from the static
        // lookup, so the skin also works without an instance.
        var panels = game?.m_missionTargetPanelDifficultySprites ?? Core.GameMgr.DifficultySprites("panel");
        var d = m_gameLevel.difficulty;
        if (d < 0 || d >= panels.Length)
        {
            Debug.LogError($"GameScreen: no skin for difficulty {d}; the normal one is used.");
            // The fallback happens before any list is read, so all six images get the same
            // difficulty.
            d = 0;
        }
        // Already dressed for this difficulty.
        if (m_missionAppearImage != null && m_missionAppearImage.sprite == panels[d]) return;
        // This image's sprite is also the marker tested above: an image skinned here but not
        // matching it would be skipped on the next call. If it is missing, the skin is applied on
        // each call.
        Skin(m_missionAppearImage, panels, d);
        Skin(m_topPanelDeepeningImage, game?.m_deepeningDifficultySprites ?? Core.GameMgr.DifficultySprites("hud_top_bar"), d);
        Skin(m_avatarBackgroundImage, game?.m_avatarBackgroundDifficultySprites ?? Core.GameMgr.DifficultySprites("hud_avatar_back"), d);
        Skin(m_avatarForegroundImage, game?.m_avatarForegroundDifficultySprites ?? Core.GameMgr.DifficultySprites("hud_avatar_front"), d);
        Skin(m_levelCompleteBackgroundImage, game?.m_levelEndDifficultySprites ?? Core.GameMgr.DifficultySprites("panel_header"), d);
        Skin(m_timeBackgroundImage, game?.m_progressDifficultySprites ?? Core.GameMgr.DifficultySprites("timer_bar_back"), d);
    }

    private static void Skin(Image? image, string[] sprites, int difficulty)
    {
        // A list too short for the difficulty leaves the image's present sprite. The lower bound
        // is not checked here; UpdateDifficultySkin has already ruled out negative values.
        if (image != null && difficulty < sprites.Length) image.sprite = sprites[difficulty];
    }

    /// <summary>
    /// Takes the points just gained, not the total: 30 and then 20 make a target of 50.
    /// </summary>
    public void OnLeaderboardModeUpdateScore(int score) => m_leaderboardModeTargetScore += score;

    /// <summary>
    /// Counts the shown score up by at most one point per call. It adds Time.deltaTime, so it is
    /// meant to run once a frame; a gain of 30 at 0.1 seconds per point takes at least 3 seconds.
    /// </summary>
    private void UpdateLeaderboardScore()
    {
        if (m_leaderboardModeCurrentScore == m_leaderboardModeTargetScore) return;
        m_leaderboardModeTimer += Time.deltaTime;
        if (m_leaderboardModeTimer < m_leaderboardModeTimePerUnit) return;
        // Time beyond the interval is dropped, so a long frame still adds a single point.
        m_leaderboardModeTimer = 0f;
        m_leaderboardModeCurrentScore++;
        if (m_leaderboardScoreText != null) m_leaderboardScoreText.text = m_leaderboardModeCurrentScore.ToString();
    }

    /// <summary>
    /// Passed to the skeleton player as they are, so the spelling has to match the skeleton's own
    /// animation names.
    /// </summary>
    public const string CatJumpAnimation = "Anim_CatJampAvatar";
    public const string CatIdleAnimation = "Anim_CatIdleLvl";
    public const string CatJoyAnimation = "Anim_CatJoy";

    /// <summary>A combo of two or more makes the cat cheer once, then it idles again.</summary>
    public void ShowCatComboEmotion(int combo)
    {
        // A hidden cat is left alone, so combos cannot start it before ShowCat or after HideCat.
        if (combo <= 1 || m_catAnimation == null || !m_catAnimation.gameObject.activeInHierarchy) return;
        m_catAnimation.PlayOnce(CatJoyAnimation, null, null, CatIdle, null, false);
        Sound("CatJoy");
    }

    /// <summary>The cat jumps into the top bar and idles there.</summary>
    private void ShowCat()
    {
        if (m_catAnimation == null) return;
        // Activated before the equipping and the jump, so both work on an active object.
        SetActive(m_catAnimation, true);
        SetActive(m_catAccessoryEquipper, true);
        m_catAccessoryEquipper?.SetToEquipped();
        m_catAnimation.PlayOnce(CatJumpAnimation, null, null, CatIdle, null, false);
    }

    private void HideCat()
    {
        if (m_catAnimation == null) return;
        // Removed first, so that a jump or cheer cut short cannot call CatIdle on the hidden cat.
        m_catAnimation.RemoveCallbacks();
        SetActive(m_catAnimation, false);
    }

    /// <summary>The won cheer: three jumps for joy, then idling.</summary>
    private void CatWinCheer()
    {
        if (m_catAnimation == null || !m_catAnimation.gameObject.activeInHierarchy) return;
        m_catAnimation.PlayLoopingTimes(CatJoyAnimation, null, 3, CatIdle, false);
    }

    /// <summary>
    /// The common ending of the jump, the combo cheer and the won cheer, each of which passes it as
    /// its callback.
    /// </summary>
    private void CatIdle() => m_catAnimation?.PlayLooping(CatIdleAnimation, null, false);

    /// <summary>
    /// Accepts null, so optional widgets need no check at the call, and acts only on a real change.
    /// It compares activeSelf, the object's own switch, whatever its parents' state.
    /// </summary>
    private static void SetActive(Component? c, bool active)
    {
        if (c != null && c.gameObject.activeSelf != active) c.gameObject.SetActive(active);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go.activeSelf != active) go.SetActive(active);
    }

    private static void SoundManagerStop(string name) => Core.Sound.SoundManager.Instance?.Stop(name);
}
