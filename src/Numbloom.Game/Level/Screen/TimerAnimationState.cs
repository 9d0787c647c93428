namespace Numbloom.Game.Level;

// Stand-in until the level controller's screen interface lands with the same enum; then this file goes.

/// <summary>The in-level clock's animations.</summary>
public enum TimerAnimationState
{
    TimerChange = 0,
    Ticking = 1,
    Idle = 2,
    Won = 3,
}
