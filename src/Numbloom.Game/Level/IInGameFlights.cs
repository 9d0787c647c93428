using System.Numerics;

namespace Numbloom.Game.Level;

/// <summary>
/// The in-level flights the level controller launches: counted items to their mission counters, event prizes to
/// the cat and bonus coins to the coin counter. The in-level flights manager implements it;
/// <see cref="HeadlessInGameFlights"/> stands in for it.
/// </summary>
public interface IInGameFlights
{
    /// <summary>A tile or obstacle counted for mission <paramref name="missionIndex"/>; <paramref name="strength"/> is its block.</summary>
    void SendCubeToMission(Vector3 position, int strength, int missionIndex);

    /// <summary>The same with the shaking item and the given sprite (cookies).</summary>
    void SendCubeWithShakeToMission(Vector3 position, int strength, int missionIndex, string? sprite);

    void SendBirdToMission(Vector3 position, int missionIndex);

    void SendEventIconToCat(Vector3 position, int iconIndex);

    /// <summary>A level-end coin to the screen's level-end coin counter; <paramref name="objName"/> comes back to the callback when it lands.</summary>
    void AnimateEndGameCoin(Vector3 startPosition, string objName, Action<string>? onCoinAnimationUpdateText);

    /// <summary>A coin to the in-level coin counter; <paramref name="objName"/> comes back to the callback when it lands.</summary>
    void AnimateInGameGameCoin(Vector3 startPosition, string objName, Action<string>? onCoinAnimationUpdateText);

    /// <summary>Ends every flight at once.</summary>
    void Cleanup();
}
