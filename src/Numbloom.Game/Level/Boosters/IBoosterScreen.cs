using System.Numerics;

namespace Numbloom.Game.Level.Boosters;

/// <summary>
/// What the booster bar and its pieces ask of the in-level screen: whether a popup is up, the buying popups, and
/// the aims drawn over the board while a piece is held. The in-level screen implements it;
/// <see cref="HeadlessLevelScreen"/> stands in for it.
/// </summary>
public interface IBoosterScreen
{
    /// <summary>The screen holds a popup; no piece may be used meanwhile.</summary>
    bool IsOverlayActive();

    /// <summary>Opens the booster-buying popup of that name.</summary>
    void ShowBoostersPopup(string name);

    /// <summary>Highlights the board row <paramref name="lineIndex"/>; -1 clears every row.</summary>
    void ShowBoosterLineHorizontal(int lineIndex);

    /// <summary>Shows or hides the bomb's aim at a screen point (canvas units, y up).</summary>
    void ShowBoosterBomb(Vector3 screenPosition, bool show);

    /// <summary>Shows or hides the hammer's aim at a screen point (canvas units, y up).</summary>
    void ShowBoosterHammer(Vector3 screenPosition, bool show);
}
