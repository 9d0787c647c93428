using System.Collections;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Tweens;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Level.Screen;

// The tutorial overlays of the in-level screen: the board steps the level controller raises, the steps of the level's
// opening that the screen raises and dismisses itself, and the booster tutorials with their announcement popup.
public sealed partial class GameScreen
{
    // ---- one overlay per board tutorial ----
    public GameObject? m_mergeTutorial, m_merge2Tutorial, m_merge3Tutorial, m_merge4Tutorial, m_merge5Tutorial, m_merge6Tutorial,
        m_merge7Tutorial;
    public GameObject? m_iceTutorial, m_snowTutorial, m_blockerTutorial, m_blockerTutorial2, m_blockerTutorial3;
    public GameObject? m_daisyTutorial, m_icicleTutorial, m_icicleTutorial2, m_twineTutorial;
    public GameObject? m_biscuitTutorial1, m_biscuitTutorial2, m_biscuitTutorial3;
    public GameObject? m_jugTutorial1, m_jugTutorial2, m_birdTutorial1, m_birdTutorial2;
    public GameObject? m_webTutorial, m_chainTutorial, m_cloudTutorial;
    public GameObject? m_bonusTutorial1, m_bonusTutorial2, m_cookieTutorial1, m_cookieTutorial2;
    public GameObject? m_boosterLineTutorial, m_boosterBombTutorial, m_boosterHammerTutorial;
    public GameObject? m_tutorialMissionAfterMove1;

    // ---- the opening's overlays ----
    public GameObject? m_tutorialEvent, m_missionTutorial2, m_missionTutorial3, m_bushTutorial;

    /// <summary>The overlay of the board tutorial now shown.</summary>
    public GameObject? m_activeTutorial;

    /// <summary>The top bar, lifted over the live-event overlay while that overlay is up.</summary>
    public RectTransform? m_topBarParent;

    /// <summary>The screen's content, the top bar's own parent.</summary>
    public RectTransform? m_screenContent;

    public Image? m_boosterTutorialIcon;
    public AnimatedScale? m_boosterTutorialIconAnimatedScale;
    public AnimatedMoveOnceBezier? m_boosterTutorialIconAnimatedTranslate;

    /// <summary>Where the flying icon lands, per booster: line, bomb, hammer (local to the icon's parent).</summary>
    public Vector3[] m_boosterTutorialIconFinalPositions = new Vector3[3];

    public Vector3 m_boosterTutorialIconStartPosition;

    /// <summary>The booster of the running booster tutorial: 0 line, 1 bomb, 2 hammer; -1 at each level start.</summary>
    public int m_nextBoosterTutorialIndex = -1;

    /// <summary>The boosters' pictures: line, bomb, hammer.</summary>
    public string[] m_boosterSprites = ["booster_line", "booster_bomb", "booster_hammer"];

    public const string BoosterUnlockedPopupName = "BoosterUnlockedPopup";
    public const string BoosterReminderPopupName = "BoosterReminderPopup";

    // The tutorial whose overlay is m_activeTutorial. Steps chain inside one event (a step's completion raises the
    // next), so a late completion must not take down the overlay of the step that followed it.
    private TutorialType m_activeTutorialType = TutorialType.None;

    // The opening step the screen itself shows and waits on (mission reminders, live event, bush).
    private TutorialType m_openingTutorial = TutorialType.None;
    private GameObject? m_openingOverlay;

    // The booster step from its announcement until its drag overlay is up: it holds the player, but no overlay yet.
    private TutorialType m_boosterAnnouncement = TutorialType.None;

    private MenuPopup? m_boosterTutorialPopup;
    private EventsManager.TutorialShown? m_onTutorialShown;

    private static readonly TutorialType[] s_boosterTutorials = [TutorialType.BoosterLine, TutorialType.BoosterBomb, TutorialType.BoosterHammer];
    private static readonly string[] s_boosterTitleIds = ["TUTORIAL_BOOSTER_LINE", "TUTORIAL_BOOSTER_BOMB", "TUTORIAL_BOOSTER_HAMMER"];

    protected override void OnEnable()
    {
        m_onTutorialShown ??= OnTutorialShown;
        EventsManager.OnTutorialShown += m_onTutorialShown;
    }

    protected override void OnDisable()
    {
        if (m_onTutorialShown != null) EventsManager.OnTutorialShown -= m_onTutorialShown;
    }

    /// <summary>The overlay of a board tutorial; none for the other tutorials.</summary>
    public GameObject? GetTutorialOverlay(TutorialType type) => type switch
    {
        TutorialType.Merge1 => m_mergeTutorial,
        TutorialType.Merge2 => m_merge2Tutorial,
        TutorialType.Merge3 => m_merge3Tutorial,
        TutorialType.Merge4 => m_merge4Tutorial,
        TutorialType.Merge5 => m_merge5Tutorial,
        TutorialType.Merge6 => m_merge6Tutorial,
        TutorialType.Merge7 => m_merge7Tutorial,
        TutorialType.MissionAfterMerge => m_tutorialMissionAfterMove1,
        TutorialType.Daisy => m_daisyTutorial,
        TutorialType.Twine => m_twineTutorial,
        TutorialType.Biscuit1 => m_biscuitTutorial1,
        TutorialType.Biscuit2 => m_biscuitTutorial2,
        TutorialType.Biscuit3 => m_biscuitTutorial3,
        TutorialType.Jug1 => m_jugTutorial1,
        TutorialType.Jug2 => m_jugTutorial2,
        TutorialType.Bird1 => m_birdTutorial1,
        TutorialType.Bird2 => m_birdTutorial2,
        TutorialType.Chain => m_chainTutorial,
        TutorialType.Cloud => m_cloudTutorial,
        TutorialType.Bonus1 => m_bonusTutorial1,
        TutorialType.Bonus2 => m_bonusTutorial2,
        TutorialType.Icicle => m_icicleTutorial,
        TutorialType.Icicle2 => m_icicleTutorial2,
        TutorialType.Blocker => m_blockerTutorial,
        TutorialType.Blocker2 => m_blockerTutorial2,
        TutorialType.Blocker3 => m_blockerTutorial3,
        TutorialType.Web => m_webTutorial,
        TutorialType.Ice => m_iceTutorial,
        TutorialType.Snow => m_snowTutorial,
        TutorialType.Cookie1 => m_cookieTutorial1,
        TutorialType.Cookie2 => m_cookieTutorial2,
        _ => null,
    };

    /// <summary>The drag overlay of a booster: 0 line, 1 bomb, any other hammer.</summary>
    public GameObject? GetBoosterDragOverlay(int index) => index switch
    {
        0 => m_boosterLineTutorial,
        1 => m_boosterBombTutorial,
        _ => m_boosterHammerTutorial,
    };

    private IEnumerable<GameObject?> AllOverlays()
    {
        for (var t = TutorialType.Merge1; t < TutorialType.All; t++)
        {
            var overlay = GetTutorialOverlay(t);
            if (overlay != null) yield return overlay;
        }
        yield return m_boosterLineTutorial;
        yield return m_boosterBombTutorial;
        yield return m_boosterHammerTutorial;
        yield return m_tutorialEvent;
        yield return m_missionTutorial2;
        yield return m_missionTutorial3;
        yield return m_bushTutorial;
    }

    // ---- the event hub ----

    /// <summary>A tutorial step was shown (false) or completed (true) by the level controller, a tile or this screen.</summary>
    public void OnTutorialShown(TutorialType tutorialType, bool complete)
    {
        var booster = Array.IndexOf(s_boosterTutorials, tutorialType);
        if (booster >= 0)
        {
            if (complete)
            {
                if (m_boosterAnnouncement == tutorialType) m_boosterAnnouncement = TutorialType.None;
                SetActive(GetBoosterDragOverlay(booster), false);
                if (m_activeTutorialType == tutorialType) ClearActiveTutorial();
                ResumeClockWhenNoStep();
            }
            else
            {
                ShowBoosterTutorial(tutorialType, booster);
            }
            return;
        }

        var overlay = GetTutorialOverlay(tutorialType);
        if (!complete)
        {
            if (overlay != null)
            {
                // A step shown over another one replaces it.
                if (m_activeTutorial != null && m_activeTutorial != overlay) SetActive(m_activeTutorial, false);
                overlay.SetActive(true);
                m_activeTutorial = overlay;
                m_activeTutorialType = tutorialType;
            }
            UpdateTimerAnimation(true, m_timerAnimationCurrentAnimation);
            return;
        }
        SetActive(overlay, false);
        if (overlay != null && m_activeTutorialType == tutorialType) ClearActiveTutorial();
        ResumeClockWhenNoStep();
    }

    /// <summary>
    /// Whether a tutorial holds the player: all through the first level's merge lesson, else while a board step's overlay
    /// is up, or a booster step runs its announcement. The settings popup and the booster popups stay closed meanwhile.
    /// </summary>
    public bool IsTutorialPlaying()
    {
        if (m_gameLevel != null && m_gameLevel.level == 0 && !IsTutorialDone(TutorialType.Merge7)) return true;
        if (m_boosterAnnouncement != TutorialType.None && !IsTutorialDone(m_boosterAnnouncement)) return true;
        return m_activeTutorial != null && !m_activeTutorial.IsDestroyed && m_activeTutorial.activeSelf;
    }

    /// <summary>Every overlay off, with the level-end coin and its hint, the booster icon and the bonus mission count.</summary>
    public void DisableTutorials()
    {
        foreach (var overlay in AllOverlays()) SetActive(overlay, false);
        SetActive(m_gameEndCoinsParent, false);
        SetActive(m_gameWonCoinTapToContinue, false);
        SetActive(m_boosterTutorialIcon, false);
        SetActive(m_bonusMissionText, false);
        if (m_openingTutorial == TutorialType.EventInGame) PutTopBarBack();
        m_openingTutorial = TutorialType.None;
        m_openingOverlay = null;
        m_boosterAnnouncement = TutorialType.None;
    }

    private void ClearActiveTutorial()
    {
        m_activeTutorial = null;
        m_activeTutorialType = TutorialType.None;
    }

    private void ResumeClockWhenNoStep()
    {
        if (m_activeTutorial == null && m_openingTutorial == TutorialType.None)
            UpdateTimerAnimation(false, m_timerAnimationCurrentAnimation);
    }

    // ---- the level's opening ----

    /// <summary>Entering ShowMissions: the first or the second mission reminder, when one is due.</summary>
    private void ShowMissionReminder()
    {
        if (IsDue(TutorialType.MissionReminder1)) ShowOpeningTutorial(TutorialType.MissionReminder1, m_missionTutorial2);
        else if (IsDue(TutorialType.MissionReminder2)) ShowOpeningTutorial(TutorialType.MissionReminder2, m_missionTutorial3);
    }

    /// <summary>Entering AfterMissionsTutorial: the live event's counter, or the bush, when due.</summary>
    private void ShowAfterMissionsTutorial()
    {
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        if (player != null && profile != null && profile.GameMode == 0 && player.GetCurrentEvent() != null && profile.CompletedEvents == 0
            && profile.CurrentEventPoints == 0 && !player.IsTutorialComplete(TutorialType.EventInGame))
        {
            ShowOpeningTutorial(TutorialType.EventInGame, m_tutorialEvent);
            // The counter it points at lives in the top bar: lift the bar over the shade.
            if (m_topBarParent != null && m_tutorialEvent != null) m_topBarParent.SetParent(m_tutorialEvent.transform, true);
            return;
        }
        if (IsDue(TutorialType.Bush)) ShowOpeningTutorial(TutorialType.Bush, m_bushTutorial);
    }

    private void ShowOpeningTutorial(TutorialType type, GameObject? overlay)
    {
        m_openingTutorial = type;
        m_openingOverlay = overlay;
        SetActive(overlay, true);
        EventsManager.RaiseOnShowTutorial(type, false);
    }

    /// <summary>True while an opening step is up and waits for the player's touch, which completes it.</summary>
    private bool WaitForOpeningTutorial()
    {
        if (m_openingTutorial == TutorialType.None) return false;
        if (!IsTouching()) return true;
        var type = m_openingTutorial;
        SetActive(m_openingOverlay, false);
        if (type == TutorialType.EventInGame) PutTopBarBack();
        m_openingTutorial = TutorialType.None;
        m_openingOverlay = null;
        PlayerManager.Instance?.CompleteTutorial(type);
        EventsManager.RaiseOnShowTutorial(type, true);
        return true;
    }

    private void PutTopBarBack()
    {
        var content = m_screenContent ?? transform;
        if (m_topBarParent == null || m_topBarParent.parent == content) return;
        m_topBarParent.SetParent(content, true);
        m_topBarParent.SetAsFirstSibling();
    }

    /// <summary>In Idle on the first level: a press takes the mission hint that follows the merge lesson away.</summary>
    private void DismissMissionHint()
    {
        var hint = m_tutorialMissionAfterMove1;
        if (hint == null || !hint.activeSelf || m_activePopup != null) return;
        var profile = PlayerManager.Instance?.playerProfile;
        if (profile == null || profile.Level != TutorialLevel(TutorialType.Merge1)) return;
        var input = gameObject.world.Input;
        if (input.touchCount <= 0 && !input.GetMouseButtonDown(0)) return;
        PlayerManager.Instance!.CompleteTutorial(TutorialType.MissionAfterMerge);
        EventsManager.RaiseOnShowTutorial(TutorialType.MissionAfterMerge, true);
        hint.SetActive(false);
    }

    // ---- the booster tutorials ----

    private void ShowBoosterTutorial(TutorialType type, int index)
    {
        UpdateTimerAnimation(true, m_timerAnimationCurrentAnimation);
        m_boosterAnnouncement = type;
        m_nextBoosterTutorialIndex = index;
        var popup = PopupsManager.Instance?.GetPopup(BoosterUnlockedPopupName, m_popupsLocator);
        if (popup == null)
        {
            // The level waits for this booster's use: without the announcement the drag lesson still has to come.
            Debug.LogWarning($"GameScreen: popup '{BoosterUnlockedPopupName}' is not available; {type} goes straight to its drag.");
            StartCoroutine(ShowBoosterDragAfter(0f, index));
            return;
        }
        m_boosterTutorialPopup = popup;
        m_activePopup ??= popup;
        var sprite = m_boosterSprites[index];
        if (m_boosterTutorialIcon != null)
        {
            m_boosterTutorialIcon.sprite = sprite;
            m_boosterTutorialIcon.SetNativeSize();
        }
        if (m_boosterTutorialIconAnimatedTranslate != null)
            m_boosterTutorialIconAnimatedTranslate.m_targetPosition = BoosterIconTarget(index);
        popup.Show(OnBoosterTutorialClosed, [sprite, s_boosterTitleIds[index], ""], OnBoosterTutorialShown);
    }

    /// <summary>The announcement is up: the icon sits on it, still, ready to fly.</summary>
    public void OnBoosterTutorialShown(object? popup)
    {
        var icon = m_boosterTutorialIcon;
        if (icon == null) return;
        icon.transform.localPosition = m_boosterTutorialIconStartPosition;
        icon.transform.localScale = Vector3.One;
        if (m_boosterTutorialIconAnimatedScale != null) m_boosterTutorialIconAnimatedScale.enabled = false;
        if (m_boosterTutorialIconAnimatedTranslate != null) m_boosterTutorialIconAnimatedTranslate.enabled = false;
        // Over the popup it was shown on.
        icon.transform.parent?.SetAsLastSibling();
        icon.gameObject.SetActive(true);
    }

    /// <summary>The announcement was closed: the icon flies to its slot, and the drag lesson follows.</summary>
    public void OnBoosterTutorialClosed(object? result)
    {
        var popup = m_boosterTutorialPopup;
        m_boosterTutorialPopup = null;
        if (m_activePopup == popup) m_activePopup = null;
        if (popup != null) PopupsManager.Instance?.ReturnPopup(popup);
        var wait = 0f;
        if (m_boosterTutorialIcon != null && m_boosterTutorialIcon.gameObject.activeSelf)
        {
            var scale = m_boosterTutorialIconAnimatedScale;
            var fly = m_boosterTutorialIconAnimatedTranslate;
            wait = scale?.m_autoPlayDuration ?? 0f;
            if (scale != null)
            {
                scale.enabled = true;
                scale.Play(true, scale.m_autoPlayDuration);
            }
            if (fly != null)
            {
                fly.enabled = true;
                fly.m_startPosition = m_boosterTutorialIconStartPosition;
                fly.Play(true, fly.m_autoPlayDuration);
            }
        }
        StartCoroutine(ShowBoosterDragAfter(wait, m_nextBoosterTutorialIndex));
    }

    private IEnumerator ShowBoosterDragAfter(float seconds, int index)
    {
        if (seconds > 0f) yield return Wait.Seconds(seconds);
        else yield return Wait.Frame;
        SetActive(m_boosterTutorialIcon, false);
        var type = s_boosterTutorials[Math.Clamp(index, 0, s_boosterTutorials.Length - 1)];
        // From here the drag overlay (or nothing, when the step is over) holds the player.
        if (m_boosterAnnouncement == type) m_boosterAnnouncement = TutorialType.None;
        // The lesson may have ended meanwhile (the booster used already, or the level left).
        if (IsTutorialDone(type) || m_state != State.Idle) yield break;
        Controller()?.UpdateBoostersVisibility(true, true, true, false);
        var overlay = GetBoosterDragOverlay(index);
        if (m_activeTutorial != null && m_activeTutorial != overlay) SetActive(m_activeTutorial, false);
        m_activeTutorial = overlay;
        m_activeTutorialType = type;
        SetActive(overlay, true);
    }

    /// <summary>The icon's landing place: over the booster's slot when the bar has one, else the scene's place for it.</summary>
    private Vector3 BoosterIconTarget(int index)
    {
        var fallback = m_boosterTutorialIconFinalPositions[Math.Clamp(index, 0, m_boosterTutorialIconFinalPositions.Length - 1)];
        var layer = m_boosterTutorialIcon?.transform.parent;
        var controller = Controller();
        var slot = index switch
        {
            0 => controller?.m_boosterLineParent,
            1 => controller?.m_boosterBombParent,
            _ => controller?.m_boosterHammerParent,
        };
        if (layer == null || slot is not Component c || c.IsDestroyed) return fallback;
        Vector3 canvas;
        if (c.transform is RectTransform) canvas = c.transform.position;
        else
        {
            var cam = TutorialOverlay.BoardCamera();
            if (cam == null) return fallback;
            canvas = cam.WorldToScreenPoint(c.transform.position);
        }
        var local = layer.InverseTransformPoint(new Vector3(canvas.X, canvas.Y, 0));
        return new Vector3(local.X, local.Y, 0);
    }

    private InGameManager? Controller() => m_inGame as InGameManager ?? InGameManager.Instance;

    // ---- helpers ----

    /// <summary>A tutorial is due: the player stands on its level and has not done it.</summary>
    private static bool IsDue(TutorialType type)
    {
        var profile = PlayerManager.Instance?.playerProfile;
        if (profile == null) return false;
        var level = TutorialLevel(type);
        return level >= 0 && profile.Level == level && !IsTutorialDone(type);
    }

    private static int TutorialLevel(TutorialType type) => TutorialConfigManager.Instance?.GetLevelForTutorial(type) ?? -1;

    /// <summary>Whether a tutorial is done; with no player there is nothing to teach.</summary>
    private static bool IsTutorialDone(TutorialType type)
    {
        var player = PlayerManager.Instance;
        return player?.playerProfile == null || player.IsTutorialComplete(type);
    }
}
