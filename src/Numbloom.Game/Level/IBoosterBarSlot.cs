using Numbloom.Game.Board;

namespace Numbloom.Game.Level;

/// <summary>One slot of the in-level booster bar (line, bomb or hammer) as the level controller drives it.</summary>
public interface IBoosterBarSlot : IBoosterAnimationState
{
    /// <summary>Prepares the slot's piece; <paramref name="levelMet"/>: the player has reached the booster's tutorial level.</summary>
    void Refresh(bool levelMet, bool enableInput, bool onlyRemoveLock);

    /// <summary>Returns every piece of the slot to its pool.</summary>
    void Cleanup();
}
