using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.UI.Prizes;

namespace Numbloom.Game.Lobby;

// The crates opened on the page: paws, levels, the live event's, the return-to-game crate and the daily missions'
// box. The price (paws, the crate counters, the event, the date, the claimed box) is taken as the crate opens; the
// prizes fly from where the crate showed them and are the player's as they land.
public sealed partial class LobbyMainScreen
{
    /// <summary>A crate is on show over the page.</summary>
    private static bool CrateOnShow => LootCrateOpening.Instance?.isOpening == true;

    private bool OpenPawsCrate()
    {
        if (!Crates.OpenCrate(this, true, OnLootCrateOpened)) return false;
        SetState(State.LootCrateOpening);
        CrateShown();
        return true;
    }

    private bool OpenLevelsCrate()
    {
        if (!Crates.OpenCrate(this, false, OnLootCrateLevelsOpened)) return false;
        SetState(State.LootCrateLevelsOpening);
        CrateShown();
        return true;
    }

    /// <summary>A copy of a prize with the picture it flies as.</summary>
    internal static Prize WithSprite(Prize p)
    {
        var copy = p.Clone();
        // A hat shows its own accessory; an index that is no accessory shows the hats' common icon.
        var hat = p.type == Prize.PrizeType.Hat && int.TryParse(p.extraInfo, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var index)
            ? Meta.Cat.CatAccessoryManager.Instance?.IconOf(index)
            : null;
        copy.sprite = hat ?? PrizeSprites.Get(p.type);
        return copy;
    }

    /// <summary>The page steps back for the crate: widgets out, the bar gone at once, the cat quiet.</summary>
    internal void CrateShown()
    {
        PlayAnimatedWidgets(false, null);
        Pager?.EnableScrolling(false);
        HideBottomBar(true, true);
        Cat?.PlayQuietIdle();
        m_difficultyTutorialParent?.SetActive(false);
    }

    private void HideBottomBar(bool hide, bool immediate) => (Pager?.m_bottomPanel)?.Hide(hide, immediate);

    public void OnLootCrateOpened(Prize[] prizes, Vector2[] positions) => CrateDone(prizes, positions, true, true, false);

    public void OnLootCrateLevelsOpened(Prize[] prizes, Vector2[] positions) => CrateDone(prizes, positions, true, false, false);

    public void OnLootCrateReturnToGameOpened(Prize[] prizes, Vector2[] positions) => CrateDone(prizes, positions, false, true, true);

    public void OnLootCrateDailyMissionOpened(Prize[] prizes, Vector2[] positions)
    {
        // The box wore the event crates' look; the crates after it wear their own again.
        LootCrateOpening.Instance?.m_animator?.SetSkin(CrateSkin);
        CrateDone(prizes, positions, false, true, true);
    }

    /// <summary>
    /// The crate's end, the same for all five: the page comes back and the prizes fly from where they stood.
    /// <paramref name="inGridSpace"/>: the places are the presenter's and are brought onto the page first.
    /// </summary>
    internal void CrateDone(Prize[] prizes, Vector2[] positions, bool catIdle, bool updateLevelText, bool inGridSpace)
    {
        if (inGridSpace) positions = LootCrateOpening.Instance?.OnPage(transform, positions) ?? positions;
        if (catIdle) PlayContextIdleStates(false, true);
        if (updateLevelText) UpdatePlayButtonState(false, true, false, false, false);
        PlayAnimatedWidgets(true, null);
        HideBottomBar(false, false);
        if (AwardPrizes(prizes, positions, m_animatedWidgetsDuration)) return;
        Player?.Save(false);
        Pager?.RefreshPrizeIcons();
        Pager?.EnableScrolling(true);
        SetState(State.Idle);
    }
}
