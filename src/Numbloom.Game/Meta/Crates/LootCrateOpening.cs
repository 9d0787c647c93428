using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby;

namespace Numbloom.Game.Meta.Crates;

/// <summary>
/// The lobby's way to open a crate in front of everything: the paws crate once enough paws are collected, the
/// levels crate once its level is reached, or any crate it was given. When the player taps the prizes away they go
/// to the caller (the lobby's prize queue); without a caller they go straight into the profile, saved once.
/// </summary>
public sealed class LootCrateOpening : Component, ILobbyCrates
{
    /// <summary>What kept a crate shut: the popup that explains it and the number it shows.</summary>
    public readonly record struct Requirement(string popupName, int number);

    public LootCrateOpenAnimator? m_animator;

    private Action<Prize[], Vector2[]>? m_onPrizes;

    public static LootCrateOpening? Instance => GameWorld.CurrentOrNull?.GetSingleton<LootCrateOpening>();

    protected override void Awake()
    {
        gameObject.world.SetSingleton(this);
        // The lobby's crate buttons ask the crates through this.
        gameObject.world.Services.Set<ILobbyCrates>(this);
    }

    protected override void OnDestroy()
    {
        if (gameObject.world.GetSingleton<LootCrateOpening>() == this) gameObject.world.SetSingleton<LootCrateOpening>(null);
    }

    public int PawsCrateRequirement(int nextPawsLootCrate) =>
        LootCrateManager.Instance?.GetNextPawsLootCrate(nextPawsLootCrate).requirementInt ?? 0;

    public int LevelsCrateRequirement(int nextLevelsLootCrate)
    {
        var previous = PlayerManager.Instance?.playerProfile?.PreviousLevelsLootCrateLevel ?? 0;
        return LootCrateManager.Instance?.LevelsCrateTarget(nextLevelsLootCrate, previous) ?? int.MaxValue;
    }

    /// <summary>
    /// The lobby's crate buttons: the next crate of the kind over the page; <paramref name="onPrizes"/> gets its
    /// prizes with their places on the page, for the page to fly and grant.
    /// </summary>
    public bool OpenCrate(LobbyMainScreen page, bool pawsCrate, Action<Prize[], Vector2[]> onPrizes)
    {
        if (isOpening) return false;
        void Opened(Prize[] prizes, Vector2[] positions) => onPrizes(prizes, OnPage(page.transform, positions));
        var missing = pawsCrate ? OpenNextPawsCrate(Opened) : OpenNextLevelsCrate(Opened);
        return missing == null && isOpening;
    }

    // The presenter gives each prize's place in its grid; the page flies them from the same spot in its own space.
    public Vector2[] OnPage(Transform page, Vector2[] positions)
    {
        var grid = m_animator?.m_itemsGrid;
        if (grid == null) return positions;
        var result = new Vector2[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            var local = page.InverseTransformPoint(grid.TransformPoint(new Vector3(positions[i], 0)));
            result[i] = new Vector2(local.X, local.Y);
        }
        return result;
    }

    /// <summary>A crate is on show now.</summary>
    public bool isOpening => m_animator != null && m_animator.gameObject.activeSelf;

    /// <summary>
    /// Opens <paramref name="crate"/>; a non-empty <paramref name="adAnalyticsId"/> offers the doubling advert.
    /// False (and nothing shown) while another crate is open.
    /// </summary>
    public bool Open(LootCrate crate, string? adAnalyticsId, Action<Prize[], Vector2[]>? onPrizes = null)
    {
        if (m_animator == null || isOpening) return false;
        m_onPrizes = onPrizes;
        m_animator.transform.SetAsLastSibling();
        m_animator.Play(crate, adAnalyticsId, OnOpened);
        return true;
    }

    /// <summary>
    /// The next paws crate: with enough paws they are spent, the next crate is counted and the crate opens (null
    /// answered); otherwise the paws still missing.
    /// </summary>
    public Requirement? OpenNextPawsCrate(Action<Prize[], Vector2[]>? onPrizes = null)
    {
        var player = PlayerManager.Instance;
        var crates = LootCrateManager.Instance;
        if (player?.playerProfile is not { } profile || crates == null || isOpening) return null;
        var crate = crates.GetNextPawsLootCrate(profile.NextPawsLootCrate);
        if (profile.Paws < crate.requirementInt)
            return new Requirement(LootBoxRequirementPopup.PawsPopupName, crate.requirementInt - profile.Paws);
        // Its price is written with its prizes once they are the player's: a stopped game keeps both or neither.
        player.ChangePaws(-crate.requirementInt);
        player.IncrementPawsLootCrate();
        Open(crate, null, onPrizes);
        return null;
    }

    /// <summary>The next levels crate once its level is reached (null answered); otherwise the level to reach, from 1.</summary>
    public Requirement? OpenNextLevelsCrate(Action<Prize[], Vector2[]>? onPrizes = null)
    {
        var player = PlayerManager.Instance;
        var crates = LootCrateManager.Instance;
        if (player?.playerProfile is not { } profile || crates == null || isOpening) return null;
        var crate = crates.GetNextLevelsLootCrate(profile.NextLevelsLootCrate);
        var target = crates.LevelsCrateTarget(profile.NextLevelsLootCrate, profile.PreviousLevelsLootCrateLevel);
        if (profile.Level < target) return new Requirement(LootBoxRequirementPopup.LevelsPopupName, target + 1);
        player.IncrementLevelsLootCrate(target);
        Open(crate, null, onPrizes);
        return null;
    }

    private void OnOpened(Prize[] prizes, Vector2[] positions)
    {
        m_animator?.SetState(LootCrateOpenAnimator.State.Initial);
        var onPrizes = m_onPrizes;
        m_onPrizes = null;
        if (onPrizes != null)
        {
            onPrizes(prizes, positions);
            return;
        }
        AwardAll(prizes);
    }

    // Nobody flies them yet: the whole crate is the player's at once, in one save.
    private static void AwardAll(Prize[] prizes)
    {
        var player = PlayerManager.Instance;
        if (player?.playerProfile == null) return;
        foreach (var p in prizes)
            if (p.amount > 0 || p.type == Prize.PrizeType.Hat) player.AwardPrize(p);
        player.Save(false);
    }
}
