using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Meta.Crates;
using Numbloom.Tests.Startup;

namespace Numbloom.Tests.Meta;

/// <summary>The crate opening in the running main scene, driven through the mouse like a player.</summary>
public class CrateOpeningSceneTests
{
    private static readonly Vector2 Middle = new(540, 960);

    private static GameRun Lobby(PlayerProfile profile)
    {
        var run = GameRun.WithPlayer(profile);
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu, 5f));
        return run;
    }

    private static List<string> Errors(GameRun run) =>
        run.host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

    [Fact]
    public void The_next_paws_crate_spends_its_paws_plays_through_and_puts_every_prize_in_the_profile()
    {
        using var run = Lobby(new PlayerProfile(5) { Level = 12, Paws = 7, AcceptedTerms = true });
        var opening = LootCrateOpening.Instance!;
        var crate = LootCrateManager.Instance!.GetNextPawsLootCrate(0);
        Assert.Equal(5, crate.requirementInt);
        var player = PlayerManager.Instance!;
        var coins = player.playerProfile!.Coins;

        Assert.Null(opening.OpenNextPawsCrate());
        var animator = opening.m_animator!;
        Assert.Equal(LootCrateOpenAnimator.State.LootBoxEmerge, animator.state);
        Assert.Equal(2, player.playerProfile.Paws);
        Assert.Equal(1, player.playerProfile.NextPawsLootCrate);

        // A press while the box drops in does nothing.
        run.host.Click(Middle);
        run.host.Step();
        Assert.Equal(LootCrateOpenAnimator.State.LootBoxEmerge, animator.state);
        Assert.True(run.host.StepUntil(() => animator.state == LootCrateOpenAnimator.State.LootBoxJump, 3f));
        run.host.Click(Middle);
        Assert.True(run.host.StepUntil(() => animator.state == LootCrateOpenAnimator.State.WaitForTap, 3f));
        Assert.Equal(crate.prizes.Length, animator.lootBoxItems.Count);
        Assert.All(animator.lootBoxItems, t => Assert.True(t.gameObject.activeInHierarchy));
        run.host.StepSeconds(0.5f);
        run.host.Click(Middle);
        Assert.True(run.host.StepUntil(() => !opening.isOpening, 2f));

        var gold = crate.prizes.Where(p => p.type == Prize.PrizeType.Gold).Sum(p => p.amount);
        Assert.Equal(coins + gold, player.playerProfile.Coins);
        Assert.Equal(0, PoolsCount(animator));
        var sounds = SoundManager.Instance!.played;
        Assert.Contains("FallGiftBox", sounds);
        Assert.Contains("BounceGiftBox", sounds);
        Assert.Contains("CrashGiftBox", sounds);
        Assert.Empty(Errors(run));
    }

    private static int PoolsCount(LootCrateOpenAnimator a) => a.lootBoxItems.Count;

    [Fact]
    public void Too_few_paws_or_a_level_not_reached_open_nothing_and_name_the_popup_and_its_number()
    {
        using var run = Lobby(new PlayerProfile(5) { Level = 3, Paws = 2, AcceptedTerms = true });
        var opening = LootCrateOpening.Instance!;
        Assert.Equal(new LootCrateOpening.Requirement(LootBoxRequirementPopup.PawsPopupName, 3), opening.OpenNextPawsCrate());
        Assert.Equal(new LootCrateOpening.Requirement(LootBoxRequirementPopup.LevelsPopupName, 11), opening.OpenNextLevelsCrate());
        Assert.False(opening.isOpening);
        Assert.Equal(2, PlayerManager.Instance!.playerProfile!.Paws);
        Assert.Empty(Errors(run));
    }
}
