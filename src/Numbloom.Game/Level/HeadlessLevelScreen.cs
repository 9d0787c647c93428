using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level.Boosters;

namespace Numbloom.Game.Level;

/// <summary>
/// The in-level screen where there is none (tests, the balancing bot): it records every call, counts the mission
/// items that land, answers the missions at once and opens a booster reminder only while play goes on, closing it
/// after <see cref="reminderSeconds"/>. What the real screen does at the ends of a play is left to the hooks, and
/// so is a booster-buying popup (<see cref="onBoostersPopup"/>); the aims of a held booster are kept as state.
/// </summary>
public sealed class HeadlessLevelScreen : Component, ILevelScreen, IBoosterScreen
{
    /// <summary>Every call, in order, by name (with its argument where it has one), while <see cref="recordCalls"/> is on.</summary>
    public readonly List<string> calls = new();

    /// <summary>Off for long unattended runs, where the list would only grow.</summary>
    public bool recordCalls = true;

    /// <summary>Items landed per mission slot.</summary>
    public readonly Dictionary<int, int> missionCounts = new();

    /// <summary>The level-end coin counter.</summary>
    public int coinCount;

    /// <summary>Live-event prizes landed on the event counter.</summary>
    public int eventCount;

    public int leaderboardScore;
    public bool timerBarSlowed;
    public TimerAnimationState timerAnimation = TimerAnimationState.Idle;

    /// <summary>The screen holds a pausing popup.</summary>
    public bool m_isPaused;

    /// <summary>Whether a booster reminder can open at all (a lent popup cannot).</summary>
    public bool reminderAvailable = true;

    public float reminderSeconds = 0.5f;

    public Action? onDeath;
    public Action? onWon;
    public Action? onCoinAnimationFinished;

    /// <summary>A popup other than the reminder is up (no booster may be used meanwhile).</summary>
    public bool overlayActive;

    /// <summary>Opens a booster-buying popup by name; without it the request is only recorded.</summary>
    public Action<string>? onBoostersPopup;

    /// <summary>The highlighted row, -1 for none.</summary>
    public int boosterLine = -1;

    public bool bombAimShown;
    public Vector3 bombAimPosition;
    public bool hammerAimShown;
    public Vector3 hammerAimPosition;

    private Coroutine? m_reminder;

    private static InGameManager? Controller => InGameManager.Instance;

    public void ShowMissions(Action showMissionsDoneCallback)
    {
        if (recordCalls) calls.Add("ShowMissions");
        missionCounts.Clear();
        coinCount = 0;
        eventCount = 0;
        showMissionsDoneCallback?.Invoke();
    }

    public void Death()
    {
        if (recordCalls) calls.Add("Death");
        onDeath?.Invoke();
    }

    public void Won()
    {
        if (recordCalls) calls.Add("Won");
        onWon?.Invoke();
    }

    public void CoinAnimationFinished()
    {
        if (recordCalls) calls.Add("CoinAnimationFinished");
        onCoinAnimationFinished?.Invoke();
    }

    public void OnSingleCoinAnimationEnded(int amount)
    {
        if (recordCalls) calls.Add("OnSingleCoinAnimationEnded " + amount);
        coinCount += amount;
    }

    public bool HasFinishedUpdatingMissions()
    {
        var missions = Controller?.gameLevel?.missions;
        if (missions == null) return true;
        for (var i = 0; i < missions.Length; i++)
        {
            var m = missions[i];
            if (m == null || m.type == GameLevelMission.MissionType.Bonus) continue;
            if (missionCounts.GetValueOrDefault(i) < m.requirement) return false;
        }
        return true;
    }

    public void IncrementMissionCount(int mission)
    {
        if (recordCalls) calls.Add("IncrementMissionCount " + mission);
        missionCounts[mission] = missionCounts.GetValueOrDefault(mission) + 1;
    }

    public void IncrementEventCount()
    {
        calls.Add("IncrementEventCount");
        eventCount++;
    }

    public void UpdateTimerAnimation(bool paused, TimerAnimationState animationIndex)
    {
        if (recordCalls) calls.Add("UpdateTimerAnimation " + animationIndex);
        timerAnimation = animationIndex;
    }

    public void ChangeTimerBarColor(bool isSlowDown)
    {
        if (recordCalls) calls.Add("ChangeTimerBarColor " + isSlowDown);
        timerBarSlowed = isSlowDown;
    }

    public void ShowCatComboEmotion(int combo)
    {
        if (recordCalls) calls.Add("ShowCatComboEmotion " + combo);
    }

    public void OnLeaderboardModeUpdateScore(int score)
    {
        if (recordCalls) calls.Add("OnLeaderboardModeUpdateScore " + score);
        leaderboardScore += score;
    }

    public bool ShowBoosterReminder(PlayerProfile.BoosterType boosterType)
    {
        var controller = Controller;
        if (!reminderAvailable || m_reminder != null || controller == null || !controller.IsInGame())
        {
            if (recordCalls) calls.Add("ShowBoosterReminder refused " + boosterType);
            return false;
        }
        if (recordCalls) calls.Add("ShowBoosterReminder " + boosterType);
        m_isPaused = true;
        controller.Pause(true);
        m_reminder = Invoke(CloseReminder, reminderSeconds);
        return true;
    }

    private void CloseReminder()
    {
        m_reminder = null;
        m_isPaused = false;
        Controller?.Pause(false);
    }

    public bool IsPaused() => m_isPaused;

    public bool IsOverlayActive() => overlayActive || m_reminder != null;

    public void ShowBoostersPopup(string name)
    {
        calls.Add("ShowBoostersPopup " + name);
        onBoostersPopup?.Invoke(name);
    }

    public void ShowBoosterLineHorizontal(int lineIndex) => boosterLine = lineIndex;

    public void ShowBoosterBomb(Vector3 screenPosition, bool show)
    {
        bombAimShown = show;
        bombAimPosition = screenPosition;
    }

    public void ShowBoosterHammer(Vector3 screenPosition, bool show)
    {
        hammerAimShown = show;
        hammerAimPosition = screenPosition;
    }

    /// <summary>How many calls of one name were made.</summary>
    public int Count(string call) => calls.Count(c => c == call || c.StartsWith(call + " ", StringComparison.Ordinal));
}
