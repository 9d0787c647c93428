/*
 * Runs the whole game headless and opens loot crates in it, by paws and by level, through to the
 * prizes in the player's profile. Each test starts from Lobby with a profile of its own, then
 * takes the running scene's objects from their static Instance properties. Time passes only as the
 * host is stepped, so the tests step until the animator or the page reaches a state, with a limit
 * in seconds. Logged errors do not stop a run, which is why each test ends by checking that there
 * are none.
 */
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

    /// <summary>
    /// Gives back a run that has already reached the menu, or fails after five seconds of stepping.
    /// The tests read the Instance properties only after this. The caller owns the run and disposes
    /// it.
    /// </summary>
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
        // Read before the crate opens, because the prizes are checked as a difference from this
        // count.
        var coins = player.playerProfile!.Coins;

        // Null means that the crate did open; a refusal gives back a Requirement instead.
        Assert.Null(opening.OpenNextPawsCrate());
        var animator = opening.m_animator!;
        Assert.Equal(LootCrateOpenAnimator.State.LootBoxEmerge, animator.state);
        // The price is taken at the start, while the box is still emerging: 7 paws less the
        // required 5 leaves 2. The crate counter has moved on by then too.
        Assert.Equal(2, player.playerProfile.Paws);
        Assert.Equal(1, player.playerProfile.NextPawsLootCrate);

        // A press while the box drops in does nothing.
        run.host.Click(Middle);
        run.host.Step();
        Assert.Equal(LootCrateOpenAnimator.State.LootBoxEmerge, animator.state);
        Assert.True(run.host.StepUntil(() => animator.state == LootCrateOpenAnimator.State.LootBoxJump, 3f));
        run.host.Click(Middle);
        Assert.True(run.host.StepUntil(() => animator.state == LootCrateOpenAnimator.State.WaitForTap, 3f));
        // One item is laid out for each prize, and all of them must be visible before the closing
        // tap.
        Assert.Equal(crate.prizes.Length, animator.lootBoxItems.Count);
        Assert.All(animator.lootBoxItems, t => Assert.True(t.gameObject.activeInHierarchy));
        run.host.StepSeconds(0.5f);
        run.host.Click(Middle);
        Assert.True(run.host.StepUntil(() => !opening.isOpening, 2f));

        // A crate may hold several gold prizes or none, so they are summed; with none the coins
        // must stay as they were.
        var gold = crate.prizes.Where(p => p.type == Prize.PrizeType.Gold).Sum(p => p.amount);
        Assert.Equal(coins + gold, player.playerProfile.Coins);
        Assert.Equal(0, PoolsCount(animator));
        var sounds = SoundManager.Instance!.played;
        Assert.Contains("FallGiftBox", sounds);
        Assert.Contains("BounceGiftBox", sounds);
        Assert.Contains("CrashGiftBox", sounds);
        Assert.Empty(Errors(run));
    }

    /// <summary>
    /// Counts the animator's lootBoxItems, which must be empty again once the opening is over.
    /// </summary>
    private static int PoolsCount(LootCrateOpenAnimator a) => a.lootBoxItems.Count;

    [Fact]
    public void The_lobby_crate_buttons_open_the_table_crates_and_tell_what_a_closed_one_needs()
    {
        using var run = Lobby(new PlayerProfile(5) { Level = 10, Paws = 3, AcceptedTerms = true });
        var page = run.MainPage;
        var opening = LootCrateOpening.Instance!;
        var player = PlayerManager.Instance!;
        // The buttons are used only once the page is idle. On a timeout the message names the
        // state in which the page got stuck.
        Assert.True(run.host.StepUntil(() => page.state == Numbloom.Game.Lobby.LobbyMainScreen.State.Idle, 8f), $"page {page.state}");
        Assert.Equal("3/5", page.m_pawsText!.text);

        // Three paws of five: the paws popup says two more.
        page.ClickHandler(Numbloom.Game.Lobby.LobbyMainScreen.PawsCrateButton);
        var popup = Assert.IsType<LootBoxRequirementPopup>(page.m_activePopup);
        Assert.Equal(LootBoxRequirementPopup.PawsPopupName, popup.gameObject.name);
        Assert.Equal("Paws still needed to open this crate: 2", popup.m_text!.text);
        popup.ClickHandler("OkButton");
        run.host.StepSeconds(0.5f);

        // Level ten is reached: its crate opens over the page, and its prizes fly in and are the player's as they land.
        var gems = player.playerProfile!.Gems;
        // Fetched before the click, since opening moves NextLevelsLootCrate on to 1 and the sums
        // below need the prizes of the crate being opened.
        var crate = LootCrateManager.Instance!.GetNextLevelsLootCrate(0);
        page.ClickHandler(Numbloom.Game.Lobby.LobbyMainScreen.LevelsCrateButton);
        Assert.True(opening.isOpening);
        // The counter and the level of the opened crate are recorded at once, before the animation
        // has played.
        Assert.Equal((1, 10), (player.playerProfile.NextLevelsLootCrate, player.playerProfile.PreviousLevelsLootCrateLevel));
        var animator = opening.m_animator!;
        Assert.True(run.host.StepUntil(() => animator.state == LootCrateOpenAnimator.State.LootBoxJump, 3f));
        run.host.Click(Middle);
        Assert.True(run.host.StepUntil(() => animator.state == LootCrateOpenAnimator.State.WaitForTap, 3f));
        run.host.Click(Middle);
        Assert.True(run.host.StepUntil(() => !opening.isOpening, 2f));
        // The opening ends before the prizes have been handed over: the page goes on awarding
        // them. The profile is therefore compared only after the page is idle again.
        Assert.Equal(Numbloom.Game.Lobby.LobbyMainScreen.State.AwardingPrizesStatic, page.state);
        Assert.True(run.host.StepUntil(() => page.state == Numbloom.Game.Lobby.LobbyMainScreen.State.Idle, 6f), $"page {page.state}");
        Assert.Equal(gems + crate.prizes.Where(p => p.type == Prize.PrizeType.Gem).Sum(p => p.amount), player.playerProfile.Gems);
        // No starting count is added, unlike for gems, so this also relies on the new profile
        // holding no ingredients.
        Assert.Equal(crate.prizes.Where(p => p.IsIngredient()).Sum(p => p.amount), player.playerProfile.Ingredients.Values.Sum());
        // Read back through a new FilePreferences on the run's data folder, so this compares what
        // was saved and not the profile still in memory.
        var stored = PlayerProfile.Load(new FilePreferences(run.dataFolder).GetString(PlayerManager.ProfileKey), 5)!;
        Assert.Equal((player.playerProfile.Coins, player.playerProfile.Ingredients.Values.Sum(), 1), (stored.Coins, stored.Ingredients.Values.Sum(), stored.NextLevelsLootCrate));
        Assert.Empty(Errors(run));
    }

    [Fact]
    public void Too_few_paws_or_a_level_not_reached_open_nothing_and_name_the_popup_and_its_number()
    {
        using var run = Lobby(new PlayerProfile(5) { Level = 3, Paws = 2, AcceptedTerms = true });
        var opening = LootCrateOpening.Instance!;
        // The paws number is what is still missing, 5 - 2 = 3. The number for levels is no such
        // distance: from level 3 to the crate opened at level 10 above would be 7, while 11 is one
        // more than that crate's level.
        Assert.Equal(new LootCrateOpening.Requirement(LootBoxRequirementPopup.PawsPopupName, 3), opening.OpenNextPawsCrate());
        Assert.Equal(new LootCrateOpening.Requirement(LootBoxRequirementPopup.LevelsPopupName, 11), opening.OpenNextLevelsCrate());
        Assert.False(opening.isOpening);
        // A refused opening must not spend any paws.
        Assert.Equal(2, PlayerManager.Instance!.playerProfile!.Paws);
        Assert.Empty(Errors(run));
    }
}
