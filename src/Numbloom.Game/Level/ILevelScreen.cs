using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Level;

/// <summary>The in-level clock's animations.</summary>
public enum TimerAnimationState
{
    TimerChange = 0,
    Ticking = 1,
    Idle = 2,
    Won = 3,
}

/// <summary>
/// What the level controller asks of the in-level screen: the opening missions, the ends of a play, the mission
/// counters, the timer bar and the cat. The in-level screen implements it; <see cref="HeadlessLevelScreen"/> stands
/// in for it where there is no screen.
/// </summary>
public interface ILevelScreen
{
    /// <summary>Shows the level's missions; <paramref name="showMissionsDoneCallback"/> starts the intro when they are done.</summary>
    void ShowMissions(Action showMissionsDoneCallback);

    /// <summary>The level is lost.</summary>
    void Death();

    /// <summary>Every mission is met (or a bonus board filled up).</summary>
    void Won();

    /// <summary>The level-end coins have all landed.</summary>
    void CoinAnimationFinished();

    /// <summary>One share of the level-end coins landed on the coin counter.</summary>
    void OnSingleCoinAnimationEnded(int amount);

    /// <summary>Whether every mission counter has finished counting up to its requirement.</summary>
    bool HasFinishedUpdatingMissions();

    /// <summary>One item of mission slot <paramref name="mission"/> reached its counter.</summary>
    void IncrementMissionCount(int mission);

    /// <summary>One live-event prize reached the event counter.</summary>
    void IncrementEventCount() { }

    void UpdateTimerAnimation(bool paused, TimerAnimationState animationIndex);

    /// <summary>The timer bar shows whether slow time runs.</summary>
    void ChangeTimerBarColor(bool isSlowDown);

    void ShowCatComboEmotion(int combo);

    /// <summary>Adds to the leaderboard-mode score.</summary>
    void OnLeaderboardModeUpdateScore(int score);

    /// <summary>
    /// Opens the reminder of a booster. True when it opened: the level then stays paused until the reminder closes
    /// and resumes it. False when it could not open, so the caller must not wait for it.
    /// </summary>
    bool ShowBoosterReminder(PlayerProfile.BoosterType boosterType);

    /// <summary>The screen holds a popup that pauses the level.</summary>
    bool IsPaused();
}
