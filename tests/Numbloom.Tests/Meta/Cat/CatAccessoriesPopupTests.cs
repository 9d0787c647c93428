/*
 * Runs the accessories popup inside a headless run of the whole game and checks what it does to
 * the cat, the profile, the saved file and the analytics. WardrobeRun starts the run with a given
 * profile, steps to the lobby menu, swaps in TryHatRecorder as mission tracker and usually opens
 * the popup. Tests then press cards and buttons through it and read back the results. The popup's
 * answer lands in a shared result field, which Closed() polls while stepping the game. The lobby
 * cat tests reuse the same harness with the popup left closed.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Meta.Cat;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;
using Type = Numbloom.Game.Meta.Cat.CatAcessory.AccessoryType;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Meta.Cat;

/// <summary>
/// Keeps the number sent with each TryHat report in order, repeats included, so a test can tell
/// which hats were tried and also that a second tap on the same card sent nothing. Reports of other
/// mission types are dropped.
/// </summary>
internal sealed class TryHatRecorder : IDailyMissionTracker
{
    public readonly List<int> hats = new();

    public void TrackProgress(DailyMission.DailyMissionType type, int delta, int extraNumber, string? extraString)
    {
        if (type == DailyMission.DailyMissionType.TryHat) hats.Add(extraNumber);
    }
}

/// <summary>A returning player in the lobby with the wardrobe opened from the cat's customisation button.</summary>
internal sealed class WardrobeRun : IDisposable
{
    public readonly GameRun run;
    public readonly TryHatRecorder missions = new();
    public readonly LobbyCat lobbyCat;
    /// <summary>
    /// The string "none" means that no answer has come yet; the popup itself answers with a bool. A
    /// test that reopens the popup has to put "none" back, or the old answer would pass for the new
    /// one.
    /// </summary>
    public object? result = "none";

    public WardrobeRun(PlayerProfile profile, bool open = true)
    {
        run = GameRun.WithPlayer(profile);
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu, 5f));
        run.host.Step();
        // Must come before Open(): opening the popup without a worn hat already reports hat 0 as
        // tried on, and a recorder set later would miss that first entry.
        PlayerManager.Instance!.dailyMissions = missions;
        lobbyCat = GameObject.Find("LobbyCat")!.GetComponent<LobbyCat>()!;
        // With open set to false a test can look at the lobby cat first. Popup, Item and Preview
        // work only once Open() has run.
        if (open) Open();
    }

    public void Open()
    {
        Assert.True(lobbyCat.OpenAccessories());
        var popup = lobbyCat.activePopup!;
        // Held here so that tests can still read the popup after it has closed, as the first test
        // does with its preview.
        m_popup = popup;
        // Hear the answer beside the lobby.
        var lobbyCallback = popup.onPopupResult;
        // The lobby's callback is read into a local before the property is replaced; reading it
        // inside the lambda would make the lambda call itself. The answer is recorded first and
        // then passed on, so the lobby still reacts to the closing.
        popup.onPopupResult = r =>
        {
            result = r;
            lobbyCallback?.Invoke(r);
        };
        run.host.Step();
    }

    private CatAccessoriesPopup? m_popup;
    public CatAccessoriesPopup Popup => m_popup!;
    public PlayerProfile Profile => PlayerManager.Instance!.playerProfile!;
    public CatAccessoryItem Item(int i) => Popup.m_accessories[i];
    /// <summary>
    /// What the popup's own cat shows, which may be only tried on; LobbyCatWears asks the cat
    /// behind it. Both give null for an empty slot.
    /// </summary>
    public string? Preview(Type type) => Popup.m_cat!.ShownSprite(type);
    public string? LobbyCatWears(Type type) => lobbyCat.m_catParent!.m_catAccessoryEquipper!.ShownSprite(type);
    public static string Icon(int i) => CatAccessoryManager.AccessoryIcons[i];

    /// <summary>
    /// Presses the card itself, which selects it. The buy button inside the card answers only while
    /// its card is selected, so tests tap before they call PressBuy.
    /// </summary>
    public void Tap(int i) => Item(i).GetComponent<Button>()!.Press();
    public void PressBuy(int i) => Item(i).m_buyButton!.Press();

    /// <summary>
    /// A bool answer turns into null under "as string", and null differs from "none", so true and
    /// false both count as closed.
    /// </summary>
    public bool Closed() => run.host.StepUntil(() => result as string != "none", 3f);

    public List<string> Errors() => run.host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

    /// <summary>
    /// Reads the profile back through a new FilePreferences on the run's data folder, so it shows
    /// what was really written and not the object the game holds in memory.
    /// </summary>
    public PlayerProfile Stored() => PlayerProfile.Load(new FilePreferences(run.dataFolder).GetString("player_profile"), 5)!;

    public void Dispose() => run.Dispose();
}

public class CatAccessoriesPopupTests
{
    /// <summary>
    /// Levels are 0-based, so the default 20 is the level players see as 21. It also keeps clear of
    /// level 14, where the hat tutorial would lock the popup.
    /// </summary>
    private static PlayerProfile Player(int coins = 1000, int gems = 50, int level = 20) =>
        new(5) { Level = level, Coins = coins, Gems = gems, LanguageSet = true, AcceptedTerms = true };

    [Fact]
    public void With_no_hat_worn_the_wardrobe_tries_on_hat_0_and_closing_takes_it_off_again()
    {
        using var w = new WardrobeRun(Player());
        // Hats get a default selection and glasses do not: -1 means that no glasses card is
        // selected.
        Assert.Equal(0, w.Popup.m_hatSelectedIndex);
        Assert.Equal(-1, w.Popup.m_glassesSelectedIndex);
        Assert.True(w.Item(0).m_isSelected);
        Assert.Equal(w.Popup.m_accessoriesData.Count, w.Popup.m_accessories.Count);
        Assert.Equal(WardrobeRun.Icon(0), w.Preview(Type.Hat));
        Assert.Equal([0], w.missions.hats);
        // Trying on touches only the popup's cat. The lobby's cat changes when an accessory is
        // equipped.
        Assert.Null(w.LobbyCatWears(Type.Hat));

        w.Popup.ClickHandler(CatAccessoriesPopup.CloseButtonName);
        Assert.True(w.Closed());
        Assert.Equal(true, w.result);
        Assert.Null(w.Preview(Type.Hat));
        Assert.Equal(-1, w.Profile.EquippedHat);
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void Tapping_a_card_moves_the_selection_and_the_preview_and_a_hat_counts_as_tried_on()
    {
        using var w = new WardrobeRun(Player());
        w.Tap(2);
        Assert.Equal(2, w.Popup.m_hatSelectedIndex);
        Assert.False(w.Item(0).m_isSelected);
        Assert.True(w.Item(2).m_isSelected);
        Assert.Equal(WardrobeRun.Icon(2), w.Preview(Type.Hat));
        Assert.Equal([0, 2], w.missions.hats);

        w.Tap(2);   // already selected: nothing
        Assert.Equal([0, 2], w.missions.hats);

        w.Tap(13);   // glasses: a selection of their own, the hat stays
        Assert.Equal((2, 13), (w.Popup.m_hatSelectedIndex, w.Popup.m_glassesSelectedIndex));
        Assert.Equal(WardrobeRun.Icon(13), w.Preview(Type.Glasses));
        Assert.Equal(WardrobeRun.Icon(2), w.Preview(Type.Hat));
        Assert.Equal([0, 2], w.missions.hats);
        Assert.Contains("SelectItems", Numbloom.Game.Core.Sound.SoundManager.Instance!.played);
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void Only_the_selected_cards_button_can_be_pressed()
    {
        using var w = new WardrobeRun(Player());
        // Hat 0 holds the selection after opening, so card 1's button is not interactable and the
        // press has no effect, although 1000 coins are at hand.
        w.PressBuy(1);
        Assert.Empty(w.Profile.OwnedAccessories);
        Assert.False(w.Item(1).m_buyButton!.interactable);
        Assert.True(w.Item(0).m_buyButton!.interactable);
    }

    /// <summary>
    /// The last two columns are the amounts taken from 1000 coins and 50 gems, with one of them 0
    /// because an accessory sells for a single currency. Index 2 leaves 650 coins and 50 gems;
    /// index 19 costs exactly the 50 gems held and leaves 0, so having just enough is accepted.
    /// </summary>
    [Theory]
    [InlineData(2, 350, 0)]     // a hat for coins
    [InlineData(7, 0, 25)]      // a hat for gems
    [InlineData(13, 300, 0)]    // glasses for coins
    [InlineData(19, 0, 50)]     // glasses for gems
    public void Buying_pays_puts_it_on_saves_reports_it_and_the_lobby_cat_wears_it(int index, int coins, int gems)
    {
        using var w = new WardrobeRun(Player(coins: 1000, gems: 50));
        var type = w.Popup.m_accessoriesData[index].accessoryType;
        w.Tap(index);
        w.PressBuy(index);
        Assert.Equal([index], w.Profile.OwnedAccessories);
        Assert.Equal((1000 - coins, 50 - gems), (w.Profile.Coins, w.Profile.Gems));
        Assert.Equal(index, type == Type.Hat ? w.Profile.EquippedHat : w.Profile.EquippedGlasses);
        // Read while the popup is still open, which proves that the purchase is saved by the press
        // and does not wait for the closing.
        var stored = w.Stored();
        Assert.Equal([index], stored.OwnedAccessories);
        Assert.Equal((1000 - coins, 50 - gems), (stored.Coins, stored.Gems));
        var sent = Assert.Single(w.run.services.appAnalytics.EventsNamed("AccessoryBought"));
        Assert.Equal(index, Convert.ToInt32(sent["index"]));
        // The event carries the 1-based level: the profile's 20 is sent as 21.
        Assert.Equal(21, Convert.ToInt32(sent["level"]));
        // Compares the string id and not the shown text, so the check does not depend on the
        // language. A bought accessory is worn at once, hence the unequip label in place of the
        // price.
        Assert.Equal("UNEQUIP", w.Item(index).m_buttonUnequipText!.GetComponent<Numbloom.Game.Core.Localisation.LocalisedString>()!.stringId);
        Assert.True(w.Item(index).m_buttonUnequipText!.gameObject.activeSelf);
        Assert.False(w.Item(index).m_buttonPriceText!.gameObject.activeSelf);
        // The page's counters show what is left while the wardrobe is still open.
        var page = GameObject.Find("LobbyMainScreen")!.GetComponent<Numbloom.Game.Lobby.LobbyMainScreen>()!;
        Assert.Equal(((1000 - coins).ToString(), (50 - gems).ToString()), (page.m_coinsText!.text, page.m_gemsText!.text));
        // The lobby's cat heard of it at once: it wears it and cheers.
        Assert.Equal(WardrobeRun.Icon(index), w.LobbyCatWears(type));
        Assert.Contains("ChoiceHats", Numbloom.Game.Core.Sound.SoundManager.Instance!.played);

        w.Popup.ClickHandler(CatAccessoriesPopup.CloseButtonName);
        Assert.True(w.Closed());
        // Checked again after closing, because closing takes off whatever was only tried on; a
        // bought accessory has to survive that.
        Assert.Equal(WardrobeRun.Icon(index), w.LobbyCatWears(type));
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void The_button_of_an_owned_accessory_puts_it_on_then_takes_it_off_and_the_previous_hat_is_let_go()
    {
        var p = Player();
        p.OwnedAccessories.AddRange([1, 3]);
        p.EquippedHat = 1;
        using var w = new WardrobeRun(p);
        Assert.Equal(1, w.Popup.m_hatSelectedIndex);
        Assert.Equal(WardrobeRun.Icon(1), w.Preview(Type.Hat));
        w.Tap(3);
        // Hat 3 is already owned, so the press equips it without charge: the coins stay at 1000.
        // Hat 1 loses the slot and its card goes back to the equip label.
        w.PressBuy(3);
        Assert.Equal(3, w.Profile.EquippedHat);
        Assert.Equal(1000, w.Profile.Coins);
        Assert.True(w.Item(1).m_buttonEquipText!.gameObject.activeSelf);
        // Card 3 is still selected, so the same button now takes the hat off. The preview empties
        // too, although the selection has not moved.
        w.PressBuy(3);
        Assert.Equal(-1, w.Profile.EquippedHat);
        Assert.Null(w.Preview(Type.Hat));
        Assert.Empty(w.run.services.appAnalytics.EventsNamed("AccessoryBought"));
    }

    /// <summary>
    /// Each row is short of the currency the accessory sells for while holding some of the other:
    /// 100 coins do not help with 80 gems, and 100 gems do not make up for the one coin missing
    /// from 1200.
    /// </summary>
    [Theory]
    [InlineData(11, 100, 0)]   // 80 gems
    [InlineData(10, 1199, 100)] // 1200 coins
    public void Short_of_coins_or_gems_the_wardrobe_answers_false_and_nothing_changes(int index, int coins, int gems)
    {
        using var w = new WardrobeRun(Player(coins: coins, gems: gems));
        w.Tap(index);
        w.PressBuy(index);
        // No close button is pressed here: the failed purchase closes the popup by itself, with
        // false where an ordinary closing answers true.
        Assert.True(w.Closed());
        Assert.Equal(false, w.result);
        Assert.Equal((coins, gems, -1), (w.Profile.Coins, w.Profile.Gems, w.Profile.EquippedHat));
        Assert.Empty(w.Profile.OwnedAccessories);
        Assert.Empty(w.run.services.appAnalytics.EventsNamed("AccessoryBought"));
    }

    /// <summary>
    /// The first row leaves all conditions met and each later row breaks one of them, so the label
    /// in a failure names the condition at fault. A new condition for the tutorial needs a row of
    /// its own.
    /// </summary>
    public static TheoryData<string, Action<PlayerProfile>, bool> TutorialCases => new()
    {
        { "every condition", _ => { }, true },
        { "tutorial done", p => p.Tutorial[TutorialType.Hat] = true, false },
        { "another level", p => p.Level = 15, false },
        { "hat 4 not owned", p => p.OwnedAccessories.Clear(), false },
        { "a hat worn", p => { p.OwnedAccessories.Add(2); p.EquippedHat = 2; }, false },
    };

    [Theory]
    [MemberData(nameof(TutorialCases))]
    public void The_hat_tutorial_runs_only_on_its_level_with_hat_4_given_and_no_hat_worn(string what, Action<PlayerProfile> change, bool runs)
    {
        // The tutorial table puts the hat on level 15, the 0-based level 14.
        var p = Player(level: 14);
        // Added before the change runs, since the "hat 4 not owned" case clears the list and would
        // otherwise have nothing to remove.
        p.OwnedAccessories.Add(CatAccessoriesPopup.TutorialHat);
        change(p);
        using var w = new WardrobeRun(p);
        Assert.True(runs == w.Popup.tutorialRunning, what);
        // The arrow and the scroll lock go together: while the tutorial runs the arrow shows and
        // the list cannot be dragged.
        Assert.Equal(runs, w.Popup.m_tutorialArrow!.activeSelf);
        Assert.Equal(!runs, w.Popup.m_scroll!.horizontal);
        if (runs)
        {
            Assert.Equal(CatAccessoriesPopup.TutorialHat, w.Popup.m_hatSelectedIndex);
            Assert.Equal(WardrobeRun.Icon(CatAccessoriesPopup.TutorialHat), w.Preview(Type.Hat));
        }
    }

    [Fact]
    public void During_the_tutorial_the_close_button_is_ignored_until_hat_4_is_worn_and_the_list_holds_still()
    {
        var p = Player(level: 14);
        p.OwnedAccessories.Add(CatAccessoriesPopup.TutorialHat);
        using var w = new WardrobeRun(p);
        var n = w.Popup.m_accessories.Count;
        // The tutorial scrolls to one card before its hat: with 20 accessories (4 - 1) / 20 =
        // 0.15. The clamp mirrors the 0 to 1 range of a scroll position.
        Assert.Equal(Math.Clamp((CatAccessoriesPopup.TutorialHat - 1) / (float)n, 0, 1), w.Popup.m_scroll!.horizontalNormalizedPosition, 3);
        w.Popup.ClickHandler(CatAccessoriesPopup.CloseButtonName);
        // Gives a closing that should not happen time to show itself before the answer is checked.
        w.run.host.StepSeconds(1);
        Assert.Equal("none", w.result);

        // No tap is needed, because the tutorial has already selected its hat. The hat is owned,
        // so the press equips it, which ends the tutorial, frees the list and marks the tutorial
        // as done in the profile.
        w.PressBuy(CatAccessoriesPopup.TutorialHat);
        Assert.False(w.Popup.tutorialRunning);
        Assert.False(w.Popup.m_tutorialArrow!.activeSelf);
        Assert.True(w.Popup.m_scroll.horizontal);
        Assert.True(w.Profile.Tutorial[TutorialType.Hat]);
        Assert.Equal(CatAccessoriesPopup.TutorialHat, w.Profile.EquippedHat);
        w.Popup.ClickHandler(CatAccessoriesPopup.CloseButtonName);
        Assert.True(w.Closed());
        Assert.Equal(true, w.result);
    }

    [Fact]
    public void The_back_key_closes_the_wardrobe_even_during_the_tutorial_which_comes_back_next_time()
    {
        var p = Player(level: 14);
        p.OwnedAccessories.Add(CatAccessoriesPopup.TutorialHat);
        using var w = new WardrobeRun(p);
        // Escape is not held back as the close button is. It leaves the tutorial flag unset, and
        // that is why the second Open() starts the tutorial again.
        w.run.host.PressKey(KeyCode.Escape);
        Assert.True(w.Closed());
        Assert.Equal(true, w.result);
        Assert.False(w.Profile.Tutorial[TutorialType.Hat]);
        w.result = "none";
        w.run.host.Step();
        w.Open();
        Assert.True(w.Popup.tutorialRunning);
    }

    /// <summary>
    /// The position is the worn hat's index divided by the number of accessories: 11 / 20 = 0.55,
    /// and hat 0 leaves the list at its start. Unlike in the tutorial, no card is subtracted.
    /// </summary>
    [Theory]
    [InlineData(11, 11f / 20)]
    [InlineData(0, 0f)]
    public void The_list_opens_scrolled_to_the_worn_hat(int hat, float position)
    {
        var p = Player();
        p.OwnedAccessories.Add(hat);
        p.EquippedHat = hat;
        using var w = new WardrobeRun(p);
        Assert.Equal(position, w.Popup.m_scroll!.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void The_hat_bought_is_worn_by_the_cat_in_the_level_top_bar()
    {
        using var w = new WardrobeRun(Player());
        w.Tap(6);
        w.PressBuy(6);
        w.Popup.ClickHandler(CatAccessoriesPopup.CloseButtonName);
        Assert.True(w.Closed());
        // The level screen has an equipper of its own, so this shows that the purchase reaches a
        // cat built after the popup is gone. The glasses slot must stay empty, as none were
        // bought.
        var screen = w.run.PlayFromLobby();
        Assert.Equal(WardrobeRun.Icon(6), screen.m_catAccessoryEquipper!.ShownSprite(Type.Hat));
        Assert.Null(screen.m_catAccessoryEquipper.ShownSprite(Type.Glasses));
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void A_saved_accessory_past_the_tables_end_shows_the_cat_without_it_and_the_wardrobe_starts_at_hat_0()
    {
        var p = Player();
        // The table has 20 rows, positions 0 to 19, so 57 names nothing. Both slots are treated as
        // empty, which leads the popup to its usual start with hat 0 selected and no glasses.
        p.EquippedHat = 57;
        p.EquippedGlasses = 2;   // a hat saved as glasses
        using var w = new WardrobeRun(p, open: false);
        Assert.Null(w.LobbyCatWears(Type.Hat));
        w.Open();
        Assert.Equal((0, -1), (w.Popup.m_hatSelectedIndex, w.Popup.m_glassesSelectedIndex));
        Assert.Empty(w.Errors());
    }

    /// <summary>
    /// Parse answers only whether the extra text is a number, not whether the table has that
    /// position: "99" parses and yet has no sprite. The amount is read from the argument, so it is
    /// 1 even where Parse returns false.
    /// </summary>
    [Theory]
    [InlineData("3", true, "hat_bow")]
    [InlineData("99", true, null)]      // a position the table lacks: no picture, the type's icon stands in
    [InlineData("red", false, null)]
    public void A_hat_prize_shows_the_hat_it_gives(string extra, bool parsed, string? sprite)
    {
        using var w = new WardrobeRun(Player(), open: false);
        var prize = new Prize(extra) { type = Prize.PrizeType.Hat };
        Assert.Equal(parsed, prize.Parse("1"));
        Assert.Equal(sprite, prize.sprite);
        Assert.Equal(1, prize.amount);
        Assert.Equal(sprite ?? Numbloom.Game.UI.Prizes.PrizeSprites.Get(Prize.PrizeType.Hat), Numbloom.Game.UI.Prizes.PrizeSprites.For(prize));
    }
}

/// <summary>
/// Follows the lobby cat through a whole visit: arrival, greeting, leaving for a level and
/// returning after a loss. The waits are on state and text, with generous limits, so clip lengths
/// can change without breaking the test.
/// </summary>
public class LobbyCatTests
{
    [Fact]
    public void The_lobby_cat_jumps_in_then_welcomes_the_player_and_after_a_lost_level_comes_back_to_comfort()
    {
        using var w = new WardrobeRun(new PlayerProfile(5) { Level = 20, LanguageSet = true, AcceptedTerms = true }, open: false);
        var cat = w.lobbyCat.m_catParent!;
        // The idle placement comes after the jump has ended, so reaching it proves that the first
        // step finished. The current state goes into the failure message to show where the cat got
        // stuck.
        Assert.True(w.run.host.StepUntil(() => cat.m_state.placement == CatMessageState.Placement.IdleSadRandom, 3f), $"{cat.m_state}");
        Assert.True(w.run.host.StepUntil(() => cat.m_catMessagePresentor!.m_text!.text.Length > 0, 8f));
        Assert.Equal("Welcome back! I missed you!", cat.m_catMessagePresentor!.m_text!.text);

        var screen = w.run.PlayFromLobby();
        Assert.True(cat.IsHidden());   // it jumped into the play button
        w.run.LoseAndLeave(screen);
        Assert.True(w.run.host.StepUntil(() => cat.m_state.placement == CatMessageState.Placement.Appear, 3f), $"{cat.m_state}");
        // Waits for the exact line and not for any text, since a different line in the bubble must
        // not pass.
        Assert.True(w.run.host.StepUntil(() => cat.m_catMessagePresentor!.m_text!.text == "So close! Let's try again!", 12f),
            cat.m_catMessagePresentor!.m_text!.text);
    }
}
