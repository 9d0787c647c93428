/*
 * Boots the whole game with a prepared profile and plays the flower collection by taps, checking
 * stock, flower progress, screen state and the stored profile. A test builds the profile first,
 * waits for the idle lobby, opens the collection page and taps a pot to reach the flower screen.
 * Changes that take time are awaited by stepping the host until a state appears, with a limit in
 * seconds so that a stuck screen fails the test. Managers are reached through static instances, so
 * they are fetched again after a restart. The second class plays one long session and then boots
 * again on the same data folder.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Features.Collection;
using Numbloom.Game.Lobby;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.Meta.Flowers;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;
using R = Numbloom.Game.Core.Profile.Flower.Requirement;

namespace Numbloom.Tests.Meta.Flowers;

/// <summary>The collection page and the flower screen in the running game, tapped like a player.</summary>
public class FlowerScreenTests
{
    private static readonly Vector2 Middle = new(540, 960);

    /// <summary>
    /// Builds the profile that a run starts from. The PawsBox tutorial is marked done in every
    /// case, while the Flower one depends on the flag, which decides whether the flower screen
    /// opens at rest or in its tutorial. Ingredients left out of the list are not set here, and a
    /// type listed twice keeps its last amount.
    /// </summary>
    private static PlayerProfile Player(int level, bool tutorialDone, params (R type, int amount)[] stock)
    {
        var p = new PlayerProfile(5) { Level = level, AcceptedTerms = true };
        p.Tutorial[PlayerProfile.TutorialType.PawsBox] = true;
        if (tutorialDone) p.Tutorial[PlayerProfile.TutorialType.Flower] = true;
        foreach (var (type, amount) in stock) p.Ingredients[type] = amount;
        return p;
    }

    /// <summary>
    /// Boots a game with the profile and returns it once the menu is reached and the lobby is idle,
    /// or fails after 8 seconds. Both conditions are needed, as a lobby that is not idle may not
    /// take the first tap. The null check lets the wait begin before the game manager exists. The
    /// caller owns the run and disposes it.
    /// </summary>
    private static GameRun Lobby(PlayerProfile profile)
    {
        var run = GameRun.WithPlayer(profile);
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu
                                              && run.Lobby.state == LobbyScreen.State.Idle, 8f), "no lobby");
        return run;
    }

    private static List<string> Errors(GameRun run) =>
        run.host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

    /// <summary>
    /// Clicks the centre of a component through the host's pointer, so the click has to find its
    /// target by position. The rectangle holds x, y, width and height, and its y runs opposite to
    /// the pointer's, hence the subtraction from the height of 1920. A rectangle of (100, 200, 80,
    /// 60) has its centre at (140, 230) and is clicked at (140, 1690).
    /// </summary>
    private static void Tap(GameRun run, Component target)
    {
        var r = run.host.World.Rendering.CanvasRectOf(target.gameObject);
        run.host.Click(new Vector2(r.X + r.Z / 2, 1920 - (r.Y + r.W / 2)));
    }

    /// <summary>
    /// Goes to the collection page by its tab and waits for the pager to settle there. It can be
    /// called again when the page is already open, which the tests do when they call OpenFlower
    /// after it.
    /// </summary>
    private static LobbyCollectionScreen OpenCollection(GameRun run)
    {
        run.Lobby.ClickHandler(LobbyScreen.CollectionsTab);
        run.host.StepSeconds(0.8f);
        Assert.True(run.host.StepUntil(() => run.Lobby.m_currentScreenIndex == LobbyPagerRules.CollectionPage
                                              && run.Lobby.state == LobbyScreen.State.Idle, 3f));
        return (LobbyCollectionScreen)run.Lobby.m_subScreens[LobbyPagerRules.CollectionPage]!;
    }

    /// <summary>
    /// Looked up on each use rather than kept, so it follows whichever menu manager the present run
    /// has.
    /// </summary>
    private static FlowerScreen Screen => (FlowerScreen)MenuManager.Instance!.m_availableMenus[FlowerScreen.ScreenName];

    /// <summary>
    /// Reaches a flower by its pot, failing at once if the tap did not make the flower screen the
    /// current one. Pot 0 is the camomile, the flower that the progress checks here name.
    /// </summary>
    private static FlowerScreen OpenFlower(GameRun run, int pot = 0)
    {
        var page = OpenCollection(run);
        Tap(run, page.m_pots[pot]);
        Assert.Same(Screen, MenuManager.Instance!.currentScreen);
        return Screen;
    }

    /// <summary>
    /// Finds the stock icon of one ingredient; Single throws if the screen has none of that type or
    /// more than one.
    /// </summary>
    private static FlowerScreenExistingIngredient Stock(FlowerScreen s, R type) => s.m_ingredients.Single(i => i.m_type == type);

    /// <summary>
    /// Answers false on a timeout instead of failing, so the call has to be wrapped in an
    /// assertion. It returns as soon as the state is Idle, so after an action that starts an
    /// animation the test must first wait for the busy state.
    /// </summary>
    private static bool Rested(GameRun run, FlowerScreen s) => run.host.StepUntil(() => s.state == FlowerScreen.State.Idle, 8f);

    /// <summary>
    /// Feeding is all or nothing for each ingredient: the first step wants 3 water, so a stock of 2
    /// must stay at 2 with progress 0, and the cat must name what is missing.
    /// </summary>
    [Fact]
    public void A_short_stock_feeds_nothing_and_the_cat_names_it_while_a_full_one_feeds_all_the_step_needs()
    {
        using var run = Lobby(Player(10, true, (R.Water, 2)));
        var player = PlayerManager.Instance!;
        var s = OpenFlower(run);
        Assert.Equal("CAMOMILE", s.m_flower!.flowerId);
        Assert.True(Rested(run, s));
        run.host.StepSeconds(1f);

        Tap(run, Stock(s, R.Water));
        run.host.StepSeconds(1f);
        Assert.Equal(2, player.GetIngredient(R.Water));
        Assert.Equal(0, player.GetFlowerIngredientProgress("CAMOMILE", R.Water));
        Assert.Contains("NotAvailable", SoundManager.Instance!.played);
        Assert.Equal("Missing: Water! Win levels to find more.", s.m_catText!.text);

        // Adding 5 to the untouched 2 makes 7. The tap takes the 3 that the step needs, not the
        // whole stock, leaving 4 with progress 3.
        player.ChangeIngredient(R.Water, 5);
        Tap(run, Stock(s, R.Water));
        Assert.Equal(4, player.GetIngredient(R.Water));
        Assert.Equal(3, player.GetFlowerIngredientProgress("CAMOMILE", R.Water));
        // Slots stand in the order of the step's requirements, and water is the second of them in
        // the first step.
        var water = s.m_requirements[1];
        Assert.True(water.tickShown);
        Assert.Contains("OpenChekbox", SoundManager.Instance.played);
        // The seed it does not hold is still missing, so the flower does not grow.
        run.host.StepSeconds(1f);
        Assert.Equal(FlowerScreen.State.Idle, s.state);
        Assert.Equal(0, player.GetFlowerProgress("CAMOMILE"));
        Assert.Empty(Errors(run));
    }

    /// <summary>
    /// Starts one step short of full growth, with stock that covers the third step, and follows the
    /// flower through growth, gift and leaving. Progress has to be written into the profile before
    /// the run is created, because the game reads it while starting.
    /// </summary>
    [Fact]
    public void The_last_step_grows_the_flower_the_gift_crate_pays_out_and_back_waits_for_it()
    {
        var profile = Player(30, true, (R.Sun, 3), (R.Shovel, 2), (R.Rake, 2));
        profile.FlowerProgress["CAMOMILE"] = 2;
        using var run = Lobby(profile);
        var player = PlayerManager.Instance!;
        var s = OpenFlower(run);
        Assert.True(Rested(run, s));
        Assert.Equal("2/3", s.m_giftBoxText!.text);
        run.host.StepSeconds(0.5f);

        // The step's own slots feed too (the rake is further along the stock than the screen shows).
        for (var k = 0; k < 3; k++)
        {
            Tap(run, s.m_requirements[k].m_background!);
            run.host.StepSeconds(0.1f);
        }
        // Evolving is awaited before Idle because the screen is idle while being fed. Waiting for
        // Idle alone could succeed before the growth has begun, and the checks below would then
        // read the old progress.
        Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.Evolving, 3f), $"{s.state}");
        Assert.True(Rested(run, s));
        Assert.Equal(3, player.GetFlowerProgress("CAMOMILE"));
        // Ingredient progress belongs to the current step, so it is back at zero once the step has
        // been turned into growth.
        Assert.Equal(0, player.GetFlowerIngredientProgress("CAMOMILE", R.Sun));
        Assert.Equal("flower_1_3", s.m_flowerImage!.sprite);
        Assert.True(s.m_floweNameUnlocked!.gameObject.activeSelf);
        Assert.Contains("FlowerGrowth", SoundManager.Instance!.played);
        run.host.StepSeconds(1f);
        Assert.Equal("The flower is fully grown! Claim your gift!", s.m_catText!.text.Length > 0 ? s.m_catText.text : "");

        // Back with the gift waiting only points at the gift.
        s.ClickHandler(FlowerScreen.BackButton);
        // The screen takes its own state for the waiting gift, and the coin button is held in it
        // too: the flower screen stays current after both clicks.
        Assert.Equal(FlowerScreen.State.WaitingForLootCrate, s.state);
        Assert.True(s.m_collectPrizeArrow!.activeSelf);
        s.ClickHandler(FlowerScreen.CoinButton);
        Assert.Same(s, MenuManager.Instance!.currentScreen);

        // Read before the crate is opened, as the payout is checked as a difference from this
        // amount.
        var coins = player.playerProfile!.Coins;
        Tap(run, s.m_giftBox!.GetComponent<Button>()!);
        Assert.Equal(FlowerScreen.State.LootCrateOpening, s.state);
        var animator = LootCrateOpening.Instance!.m_animator!;
        // The first click opens the box and counts from LootBoxJump on; the second collects the
        // prizes and counts from WaitForTap on. Clicking without these waits would lose the click
        // and leave the test stuck at the next one.
        Assert.True(run.host.StepUntil(() => animator.state == LootCrateOpenAnimator.State.LootBoxJump, 3f));
        run.host.Click(Middle);
        Assert.True(run.host.StepUntil(() => animator.state == LootCrateOpenAnimator.State.WaitForTap, 3f));
        run.host.StepSeconds(0.6f);
        run.host.Click(Middle);
        Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.AwardingPrizes, 3f), $"{s.state}");
        // The gift is already marked as claimed when the prizes start to be awarded, while the
        // coins are compared after the screen has come to rest.
        Assert.True(player.IsFlowerGiftClaimed("CAMOMILE"));
        Assert.True(Rested(run, s));
        // Offered the doubling advert and not watched: the crate pays half of its 100 coins.
        Assert.Equal(coins + 50, player.playerProfile.Coins);
        Assert.False(s.m_giftBox.activeSelf);

        // The same button that pointed at the gift now leaves. It leads to the lobby's main page,
        // although the flower was opened from the collection page.
        s.ClickHandler(FlowerScreen.BackButton);
        Assert.Same(run.Lobby, MenuManager.Instance.currentScreen);
        Assert.Equal(LobbyPagerRules.MainPage, run.Lobby.m_currentScreenIndex);
        // Reads the profile back from the run's data folder while the game is still up, which
        // shows that coins and claim were stored without waiting for a shutdown. The 5 is the
        // number that the test profile was constructed with.
        var stored = PlayerProfile.Load(new FilePreferences(run.dataFolder).GetString(PlayerManager.ProfileKey), 5)!;
        Assert.Equal(player.playerProfile.Coins, stored.Coins);
        Assert.True(stored.FlowerGiftClaimed["CAMOMILE"]);
        Assert.Empty(Errors(run));
    }

    /// <summary>
    /// Covers the looks of a pot with one profile: the camomile is grown at 3 of 3, the tulip has
    /// just opened and the rose is locked, since level 30 is below its 70.
    /// </summary>
    [Fact]
    public void Pots_show_locked_growing_and_grown_flowers_and_a_locked_pot_ignores_taps()
    {
        var profile = Player(30, true);
        profile.FlowerProgress["CAMOMILE"] = 3;
        using var run = Lobby(profile);
        var page = OpenCollection(run);
        var (camomile, tulip, rose) = (page.m_pots[0], page.m_pots[1], page.m_pots[2]);
        Assert.Equal(FlowerRules.Pot.Open, camomile.look);
        Assert.Equal("Camomile", camomile.m_nameText!.text);
        // Level 30 passes the tulip's 25 and the camomile is grown: the tulip opens by itself.
        Assert.Equal(FlowerRules.Pot.Open, tulip.look);
        Assert.True(PlayerManager.Instance!.IsFlowerUnlocked("TULIP"));
        // An open pot does not show its name yet; the grown camomile does.
        Assert.False(tulip.m_nameText!.gameObject.activeSelf);
        Assert.Equal(FlowerRules.Pot.Locked, rose.look);
        Assert.Equal("Unlocks at level 70", rose.m_lockText!.text);
        Tap(run, rose);
        Assert.Same(run.Lobby, MenuManager.Instance!.currentScreen);
        // The ninth pot exists in the list but is switched off, so code that walks the pots must
        // expect inactive ones.
        Assert.False(page.m_pots[8].gameObject.activeSelf);
        Assert.Empty(Errors(run));
    }

    /// <summary>
    /// Walks the tutorial in its fixed order: intro, seed, water, soil, growth, closing words,
    /// back. Each state is awaited before its tap, because a tap meant for a later state is not
    /// counted.
    /// </summary>
    [Fact]
    public void The_flower_tutorial_tops_up_guides_three_feeds_grows_the_flower_and_completes_on_the_way_back()
    {
        using var run = Lobby(Player(4, false, (R.Water, 10), (R.Soil, 1)));
        var player = PlayerManager.Instance!;
        var page = OpenCollection(run);
        Assert.True(page.m_tutorialFlowerArrow!.activeSelf);
        // The bar waits for the pot.
        run.Lobby.ClickHandler(LobbyScreen.MainTab);
        run.host.StepSeconds(0.5f);
        Assert.Equal(LobbyPagerRules.CollectionPage, run.Lobby.m_currentScreenIndex);

        var s = OpenFlower(run);
        Assert.Equal(FlowerScreen.State.TutorialIntro, s.state);
        // Topping up raises an ingredient to what the first step needs and takes nothing away:
        // water stays at 10, seed goes from 0 to 1 and soil from 1 to 2.
        Assert.Equal((10, 1, 2), (player.GetIngredient(R.Water), player.GetIngredient(R.Seed), player.GetIngredient(R.Soil)));
        Assert.True(run.host.StepUntil(() => s.m_tutorialTapToContinue!.activeSelf, 2f));
        run.host.Click(Middle);
        // The pointing hand is awaited together with the state, so the tap comes when the player
        // would see where to tap.
        Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.TutorialIngredient1 && s.m_tutorialIngredient1!.activeSelf, 3f), $"{s.state}");

        // Only the ingredient pointed at counts.
        Tap(run, Stock(s, R.Water));
        Assert.Equal(0, player.GetFlowerIngredientProgress("CAMOMILE", R.Water));
        Tap(run, Stock(s, R.Seed));
        Assert.Equal((0, 1), (player.GetIngredient(R.Seed), player.GetFlowerIngredientProgress("CAMOMILE", R.Seed)));
        Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.TutorialIngredient2 && s.m_tutorialIngredient2!.activeSelf, 3f), $"{s.state}");
        // The slot in the step feeds as well as the stock.
        Tap(run, s.m_requirements[1].m_background!);
        Assert.Equal(7, player.GetIngredient(R.Water));
        Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.TutorialIngredient3 && s.m_tutorialIngredient3!.activeSelf, 3f), $"{s.state}");
        Tap(run, Stock(s, R.Soil));
        Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.Evolving, 3f), $"{s.state}");
        // After growing, the tutorial goes on to TutorialFinished, not to Idle as an ordinary step
        // does.
        Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.TutorialFinished, 5f), $"{s.state}");
        Assert.Equal(1, player.GetFlowerProgress("CAMOMILE"));
        run.host.StepSeconds(1f);
        Assert.Equal("It's growing! Win more levels to help it bloom.", s.m_catText!.text.Length > 0 ? s.m_catText.text : "");
        run.host.Click(Middle);
        Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.TutorialBack && s.m_tutorialBack!.activeSelf, 3f), $"{s.state}");
        // The flower has grown, yet the tutorial counts as complete only when Back is tapped.
        // Leaving before that is what makes it replay.
        Assert.False(player.IsTutorialComplete(PlayerProfile.TutorialType.Flower));

        Tap(run, s.transform.FindChildDeep(FlowerScreen.BackButton)!.gameObject.GetComponent<Button>()!);
        Assert.True(player.IsTutorialComplete(PlayerProfile.TutorialType.Flower));
        Assert.Same(run.Lobby, MenuManager.Instance!.currentScreen);
        // The bar is free again.
        run.Lobby.ClickHandler(LobbyScreen.ShopTab);
        Assert.True(run.host.StepUntil(() => run.Lobby.m_currentScreenIndex == LobbyPagerRules.ShopPage, 3f));
        Assert.Empty(Errors(run));
    }

    /// <summary>
    /// The same popup type is opened from two places, and each owner has to clear its active popup
    /// once it is closed. The half seconds let the popup finish appearing and disappearing before
    /// the next check.
    /// </summary>
    [Fact]
    public void The_info_buttons_explain_the_flowers_and_the_collection_page_counts_its_tutorial_read()
    {
        using var run = Lobby(Player(10, true));
        var page = OpenCollection(run);
        page.ClickHandler(LobbyCollectionScreen.InfoButton);
        var popup = Assert.IsType<FlowerTutorialPopup>(page.m_activePopup);
        // The bar goes under the popup's shade with the page.
        var bar = run.Lobby.m_bottomPanel!.transform;
        Assert.Same(page.m_bottomPanelLocator, bar.parent);
        // Being the earlier sibling is what puts the bar's holder beneath the popup. Once the
        // popup has closed, the bar must return to its own parent, or it would remain part of this
        // page.
        Assert.True(page.m_bottomPanelLocator!.GetSiblingIndex() < page.m_popupsLocator!.GetSiblingIndex());
        run.host.StepSeconds(0.5f);
        popup.ClickHandler("OkButton");
        run.host.StepSeconds(0.5f);
        Assert.Null(page.m_activePopup);
        Assert.Same(run.Lobby.m_bottomPanelParent, bar.parent);
        Assert.True(PlayerManager.Instance!.IsTutorialComplete(PlayerProfile.TutorialType.Collections));

        var s = OpenFlower(run);
        Assert.True(Rested(run, s));
        s.ClickHandler(FlowerScreen.InfoButton);
        Assert.IsType<FlowerTutorialPopup>(s.m_activePopup);
        // While it is open the screen's buttons wait.
        s.ClickHandler(FlowerScreen.BackButton);
        Assert.Same(s, MenuManager.Instance!.currentScreen);
        run.host.StepSeconds(0.5f);
        s.m_activePopup!.ClickHandler("OkButton");
        run.host.StepSeconds(0.5f);
        Assert.Null(s.m_activePopup);
        Assert.Empty(Errors(run));
    }

    /// <summary>
    /// A replay must not keep what the first attempt fed. The player owns no ingredients, so the
    /// one seed comes from topping up: it is fed, progress becomes 1, and on return progress is 0
    /// with one seed in stock again.
    /// </summary>
    [Fact]
    public void Leaving_the_tutorial_half_way_replays_it_from_a_reset_flower()
    {
        using var run = Lobby(Player(4, false));
        var player = PlayerManager.Instance!;
        var s = OpenFlower(run);
        Assert.True(run.host.StepUntil(() => s.m_tutorialTapToContinue!.activeSelf, 2f));
        run.host.Click(Middle);
        Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.TutorialIngredient1, 3f));
        Tap(run, Stock(s, R.Seed));
        Assert.Equal(1, player.GetFlowerIngredientProgress("CAMOMILE", R.Seed));
        // No button acts during the tutorial, nor the back key.
        s.ClickHandler(FlowerScreen.BackButton);
        run.host.PressKey(KeyCode.Escape);
        Assert.Same(s, MenuManager.Instance!.currentScreen);

        // The screen is changed through the menu manager because both ways out that a player has
        // were just shown to be held.
        MenuManager.Instance.ShowScreen(LobbyScreen.ScreenName, null);
        run.host.StepSeconds(0.5f);
        s = OpenFlower(run);
        Assert.Equal(FlowerScreen.State.TutorialIntro, s.state);
        Assert.Equal(0, player.GetFlowerIngredientProgress("CAMOMILE", R.Seed));
        Assert.Equal(1, player.GetIngredient(R.Seed));
        Assert.Empty(Errors(run));
    }
}

/// <summary>A whole game: the first flower from its tutorial to its gift, and the profile that holds it after a restart.</summary>
public class FlowerGameTests
{
    private static readonly Vector2 Middle = new(540, 960);

    private static void Tap(GameRun run, Component target)
    {
        var r = run.host.World.Rendering.CanvasRectOf(target.gameObject);
        run.host.Click(new Vector2(r.X + r.Z / 2, 1920 - (r.Y + r.W / 2)));
    }

    /// <summary>
    /// Opens the first pot and checks both the screen's type and the flower's id, since later
    /// checks look progress up by that id.
    /// </summary>
    private static FlowerScreen OpenCamomile(GameRun run)
    {
        run.Lobby.ClickHandler(LobbyScreen.CollectionsTab);
        run.host.StepSeconds(0.8f);
        var page = (LobbyCollectionScreen)run.Lobby.m_subScreens[LobbyPagerRules.CollectionPage]!;
        Tap(run, page.m_pots[0]);
        var screen = Assert.IsType<FlowerScreen>(MenuManager.Instance!.currentScreen);
        Assert.Equal("CAMOMILE", screen.m_flower!.flowerId);
        return screen;
    }

    /// <summary>
    /// Plays growth steps one to three in a single session and compares the player after a restart.
    /// No seed or soil is given in the profile, so the tutorial has to supply them.
    /// </summary>
    [Fact]
    public void A_player_grows_the_first_flower_from_its_tutorial_to_its_gift_and_keeps_it_after_a_restart()
    {
        var profile = new PlayerProfile(5) { Level = 4, AcceptedTerms = true };
        profile.Tutorial[PlayerProfile.TutorialType.PawsBox] = true;
        // Enough for the tutorial's water and the second and third steps: water, sun, fertiliser; sun, shovel, rake.
        foreach (var (type, n) in new[] { (R.Water, 6), (R.Sun, 5), (R.Fertilizer, 2), (R.Shovel, 2), (R.Rake, 2) }) profile.Ingredients[type] = n;
        var run = GameRun.WithPlayer(profile);
        // Kept apart from the run because the second run is started on this folder after the first
        // host is gone.
        var folder = run.dataFolder;
        try
        {
            Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu && run.Lobby.state == LobbyScreen.State.Idle, 8f));
            var s = OpenCamomile(run);

            // The tutorial: the intro, then seed, water and soil where the hand points.
            Assert.True(run.host.StepUntil(() => s.m_tutorialTapToContinue!.activeSelf, 2f));
            run.host.Click(Middle);
            // Pairs each tutorial state with the ingredient it accepts. The order of the pairs is
            // the order in which the screen moves on, so it can't be shuffled.
            foreach (var (state, type) in new[] { (FlowerScreen.State.TutorialIngredient1, R.Seed), (FlowerScreen.State.TutorialIngredient2, R.Water), (FlowerScreen.State.TutorialIngredient3, R.Soil) })
            {
                Assert.True(run.host.StepUntil(() => s.state == state, 3f), $"{s.state}");
                Tap(run, s.m_ingredients.Single(i => i.m_type == type));
            }
            Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.TutorialFinished, 6f), $"{s.state}");
            run.host.StepSeconds(0.5f);
            run.host.Click(Middle);
            Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.TutorialBack, 3f));
            Tap(run, s.transform.FindChildDeep(FlowerScreen.BackButton)!.gameObject.GetComponent<Button>()!);
            Assert.Same(run.Lobby, MenuManager.Instance!.currentScreen);

            // Back on its own: two more steps from the stock, then the gift.
            s = OpenCamomile(run);
            Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.Idle, 2f));
            // The tutorial has brought the flower to 1, so the loop runs for 1 and 2 and ends at
            // 3. Tapping the three slots in turn feeds whatever the present step asks for, without
            // naming the ingredients.
            for (var step = 1; step < 3; step++)
            {
                run.host.StepSeconds(0.6f);
                for (var k = 0; k < 3; k++)
                {
                    Tap(run, s.m_requirements[k].m_background!);
                    run.host.StepSeconds(0.1f);
                }
                Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.Evolving, 3f), $"step {step}: {s.state}");
                Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.Idle, 6f), $"step {step}: {s.state}");
            }
            var player = PlayerManager.Instance!;
            Assert.Equal(3, player.GetFlowerProgress("CAMOMILE"));

            var coins = player.playerProfile!.Coins;
            Tap(run, s.m_giftBox!.GetComponent<Button>()!);
            var animator = LootCrateOpening.Instance!.m_animator!;
            Assert.True(run.host.StepUntil(() => animator.state == LootCrateOpenAnimator.State.LootBoxJump, 3f));
            run.host.Click(Middle);
            Assert.True(run.host.StepUntil(() => animator.state == LootCrateOpenAnimator.State.WaitForTap, 3f));
            run.host.StepSeconds(0.6f);
            run.host.Click(Middle);
            Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.AwardingPrizes, 3f), $"{s.state}");
            Assert.True(run.host.StepUntil(() => s.state == FlowerScreen.State.Idle, 6f), $"{s.state}");
            Assert.True(coins < player.playerProfile.Coins);
            // Taken again after the payout: these are the amounts that the restarted game must
            // show.
            coins = player.playerProfile.Coins;
            var gems = player.playerProfile.Gems;
            Tap(run, s.transform.FindChildDeep(FlowerScreen.BackButton)!.gameObject.GetComponent<Button>()!);
            Assert.Same(run.Lobby, MenuManager.Instance.currentScreen);
            Assert.DoesNotContain(run.host.LogLines.Lines, l => l.level == LogLevel.Error);
            run.host.Dispose();

            // The next run reads it all back.
            using var again = new GameRun(folder: folder);
            Assert.True(again.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu, 8f));
            var back = PlayerManager.Instance!;
            Assert.Equal(3, back.GetFlowerProgress("CAMOMILE"));
            Assert.True(back.IsFlowerGiftClaimed("CAMOMILE"));
            Assert.True(back.IsTutorialComplete(PlayerProfile.TutorialType.Flower));
            Assert.Equal((coins, gems), (back.playerProfile!.Coins, back.playerProfile.Gems));
            // The seed granted by the tutorial was fed, and the restart must not grant another.
            Assert.Equal(0, back.GetIngredient(R.Seed));
        }
        finally
        {
            // Cleaning up must not decide the result, so a folder that can't be deleted because of
            // an I/O error is left behind.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
