namespace Numbloom.Game.Level.Screen;

/// <summary>
/// What the in-level screen asks of the level controller. The controller answers it; tests and a scene without a
/// controller use their own, so the screen's flow stands on its own.
/// </summary>
public interface IGameScreenLevelControl
{
    /// <summary>Starts <paramref name="level"/> in mode 0 (the level list) or 1 (leaderboard).</summary>
    void Play(GameLevel level, int mode);

    void Retry();

    void Pause(bool pause);

    void LevelEnded();

    void Exit();

    /// <summary>The player leaves the level through the settings popup: it counts as a loss, once.</summary>
    void GiveUp();

    bool IsInGame();

    /// <summary>The part of the row time still left while in play, 0 otherwise.</summary>
    float GetRoundRemainingTimePercentage();

    /// <summary>Tiles are in the top rows.</summary>
    bool IsDanger();

    void UpdateDifficultyTracking(bool won);

    void OnGameWonSingleCoinPlayed();

    void OnGameWonAnimationPlayed();

    /// <summary>The counter of mission <paramref name="mission"/> (how many of its items are done).</summary>
    int GetMissionProgress(GameLevelMission mission);
}
