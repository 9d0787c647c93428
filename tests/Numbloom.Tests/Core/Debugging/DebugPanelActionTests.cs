/*
 * Checks what the developer panel's buttons do to the player profile and the preferences, on a
 * headless host. Each test builds its own DebugRig and usually sets values on the live profile
 * before opening the panel. It then presses a button by name or clicks at its centre, and compares
 * the live profile, the stored copy, the labels or the preferences. Theories draw their cases from
 * the two tables here or from inline rows. Setup writes straight to the live profile without going
 * through the panel, so a changed value found in the stored copy shows that the press saved it.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Debugging;
using Numbloom.Game.Core.Profile;
using Numbloom.Tests.Engine;
using Numbloom.Tests.Engine.UI;
using Booster = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;
using Req = Numbloom.Game.Core.Profile.Flower.Requirement;
using Tut = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Core.Debugging;

/// <summary>With the developer tools on, each button does its one thing to the profile or the preferences, and saves.</summary>
public class DebugPanelActionTests
{
    /// <summary>
    /// Sets all four amounts, so a row's expected numbers do not depend on what a new profile
    /// starts with. As a single call it also fits in a one-expression lambda in the table.
    /// </summary>
    private static void Boosters(PlayerProfile p, int line, int bomb, int hammer, int time)
    {
        p.BoosterAmount[Booster.HorizontalLine] = line;
        p.BoosterAmount[Booster.Bomb] = bomb;
        p.BoosterAmount[Booster.Hammer] = hammer;
        p.BoosterAmount[Booster.Time] = time;
    }

    /// <summary>
    /// Takes the amounts in the same order as Boosters, so a row's setup and expectation can be
    /// read side by side.
    /// </summary>
    private static bool HasBoosters(PlayerProfile p, int line, int bomb, int hammer, int time) =>
        p.BoosterAmount[Booster.HorizontalLine] == line && p.BoosterAmount[Booster.Bomb] == bomb
        && p.BoosterAmount[Booster.Hammer] == hammer && p.BoosterAmount[Booster.Time] == time;

    /// <summary>
    /// Each row is a button name, a setup run on the live profile, and a predicate that must hold
    /// for both the live and the stored profile. A button appears again where a bound matters:
    /// coins 40 less 100 stop at 0, level 4 less 10 stops at 0, and event points 2,000,000 less 10
    /// come down to 999999. The boosters are uneven: plus adds 10000 to three of them but 1 to
    /// Time, while minus takes 1 from each.
    /// </summary>
    public static TheoryData<string, Action<PlayerProfile>, Func<PlayerProfile, bool>> Cheats => new()
    {
        { "CoinsPlusButton", p => p.Coins = 40, p => p.Coins == 140 },
        { "CoinsMinusButton", p => p.Coins = 150, p => p.Coins == 50 },
        { "CoinsMinusButton", p => p.Coins = 40, p => p.Coins == 0 },
        { "GemsPlusButton", p => p.Gems = 5, p => p.Gems == 15 },
        { "GemsMinusButton", p => p.Gems = 25, p => p.Gems == 15 },
        { "PawsPlusButton", p => p.Paws = 2, p => p.Paws == 3 },
        { "PawsMinusButton", p => p.Paws = 2, p => p.Paws == 1 },
        { "LivesPlusButton", p => p.Lives = 3, p => p.Lives == 4 },
        { "LivesMinusButton", p => p.Lives = 3, p => p.Lives == 2 },
        { "LevelsPlusButton", p => p.Level = 7, p => p.Level == 8 },
        { "LevelsMinusButton", p => p.Level = 7, p => p.Level == 6 },
        { "LevelsPlusButton2", p => p.Level = 7, p => p.Level == 17 },
        { "LevelsMinusButton2", p => p.Level = 17, p => p.Level == 7 },
        { "LevelsMinusButton2", p => p.Level = 4, p => p.Level == 0 },
        { "RoomPointsPlusButton", p => p.Stars = 20, p => p.Stars == 21 },
        { "RoomPointsMinusButton", p => p.Stars = 20, p => p.Stars == 19 },
        { "RoomPointsPlusButton2", p => p.Stars = 20, p => p.Stars == 30 },
        { "RoomPointsMinusButton2", p => p.Stars = 20, p => p.Stars == 10 },
        { "BoostersPlusButton", p => Boosters(p, 1, 2, 3, 4), p => HasBoosters(p, 10001, 10002, 10003, 5) },
        { "BoostersMinusButton", p => Boosters(p, 1, 2, 3, 4), p => HasBoosters(p, 0, 1, 2, 3) },
        { "EventPlusButton", p => p.CurrentEventPoints = 4, p => p.CurrentEventPoints == 14 },
        { "EventMinusButton", p => p.CurrentEventPoints = 25, p => p.CurrentEventPoints == 15 },
        { "EventMinusButton", p => p.CurrentEventPoints = 4, p => p.CurrentEventPoints == 0 },
        { "EventMinusButton", p => p.CurrentEventPoints = 2_000_000, p => p.CurrentEventPoints == 999999 },
        { "ToggleAdsButton", p => p.AdsRemoved = false, p => p.AdsRemoved },
        { "ToggleAdsButton", p => p.AdsRemoved = true, p => !p.AdsRemoved },
        {
            "ResetDailyGiftTimerButton",
            p => { p.LastMatchDate = ProfileStart; p.DailyMissionEndDate = ProfileStart; },
            p => p.LastMatchDate == DateTime.MinValue.AddDays(1) && p.DailyMissionEndDate == DateTime.MinValue.AddDays(1)
        },
        {
            "ResetTutorialButton",
            p => { p.Tutorial[Tut.Merge1] = true; p.Tutorial[Tut.RoomMan1] = true; p.FreeBoosterLastClaimedDate = ProfileStart; },
            p => p.Tutorial.Values.All(done => !done) && p.FreeBoosterLastClaimedDate == DateTime.MinValue
        },
        {
            "ResetRoomButton",
            p =>
            {
                // Gives the first room an entry, so that a count of 0 afterwards proves the room
                // was emptied.
                p.Rooms[0]["sofa"] = "oak";
                // All seven start as done, because a flag that was never set could not show
                // whether the button cleared it or left it alone.
                foreach (var t in new[] { Tut.Merge1, Tut.RoomMan1, Tut.RoomMan2, Tut.RoomDrag, Tut.RoomMenu, Tut.RoomVariant, Tut.RoomBackArrow })
                    p.Tutorial[t] = true;
            },
            p => p.Rooms[0].Count == 0
                && !p.Tutorial[Tut.RoomMan1] && !p.Tutorial[Tut.RoomMan2] && !p.Tutorial[Tut.RoomDrag]
                && !p.Tutorial[Tut.RoomMenu] && !p.Tutorial[Tut.RoomVariant]
                // Only the five room tutorials go back.
                && p.Tutorial[Tut.Merge1] && p.Tutorial[Tut.RoomBackArrow]
        },
    };

    /// <summary>
    /// A fixed date well away from DateTime.MinValue, so a reset date cannot be mistaken for the
    /// one set up.
    /// </summary>
    private static DateTime ProfileStart => new(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    [MemberData(nameof(Cheats))]
    public void A_cheat_changes_the_profile_and_the_change_is_saved(string button, Action<PlayerProfile> setup, Func<PlayerProfile, bool> expected)
    {
        using var rig = new DebugRig(Tools.DeveloperBuild);
        // Must come before the press, since the predicates count from these values.
        setup(rig.Live);
        rig.Open();
        rig.Press(button);
        Assert.True(expected(rig.Live), button + " on the live profile");
        Assert.True(expected(rig.Stored), button + " in the saved profile");
        // None of the buttons in the table may ask the game to quit, unlike the level switches and
        // the save reset tested below.
        Assert.False(rig.Host.World.quitRequested);
    }

    /// <summary>
    /// Goes through the pointer instead of Press, so the button must really be hit at its centre.
    /// The text is checked both on the label and in the draw list, which shows that the new amount
    /// also reaches the screen.
    /// </summary>
    [Fact]
    public void A_cheat_takes_a_real_click_and_the_labels_follow_the_profile()
    {
        using var rig = new DebugRig(Tools.DeveloperSetting);
        rig.Live.Coins = 40;
        rig.Live.Level = 6;
        rig.Live.AdsRemoved = true;
        rig.Open();
        Assert.Equal("40", rig.Label("CoinsRow").text);
        Assert.Equal("7", rig.Label("LevelRow").text); // the level shown is one past the levels done
        Assert.Contains("Ads enabled: false", rig.Host.DrawList.Texts());

        rig.Host.Click(UITestKit.Centre(rig.Button("CoinsPlusButton")));
        Assert.Equal(140, rig.Live.Coins);
        Assert.Equal(140, rig.Stored.Coins);
        Assert.Equal("140", rig.Label("CoinsRow").text);
        Assert.Contains("140", rig.Host.DrawList.Texts());
    }

    [Fact]
    public void Every_button_is_thumb_sized()
    {
        using var rig = new DebugRig(Tools.DeveloperBuild, null, "rose");
        rig.Open();
        foreach (var button in rig.Popup!.gameObject.GetComponentsInChildren<Button>())
            Assert.True(button.gameObject.rectTransform.rect.height >= 120, button.name + " is too small for a thumb");
    }

    /// <summary>
    /// A missing preference counts as 0, so both null and 0 turn into 1, while 1 turns into 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1, "local")]
    [InlineData(0, 1, "local")]
    [InlineData(1, 0, "server")]
    public void The_local_levels_switch_flips_the_preference_and_asks_to_quit(int? before, int after, string shown)
    {
        using var rig = new DebugRig(Tools.DeveloperBuild);
        if (before != null) rig.Prefs.SetInt("LocalLevels", before.Value);
        rig.Open();
        rig.Host.Click(UITestKit.Centre(rig.Button("LocalLevelsButton")));
        // The fallback of -1 keeps a missing key apart from a stored 0, which matters in the row
        // that expects 0.
        Assert.Equal(after, rig.Prefs.GetInt("LocalLevels", -1));
        Assert.Contains("Local lvl: " + shown, rig.Host.DrawList.Texts());
        Assert.True(rig.Host.World.quitRequested);
        Assert.False(rig.Prefs.HasKey("LoadLevelEditor"));

        rig.Press("LocalLevelsButton");
        // The second press goes back to the starting value, except that a key missing at first is
        // now stored as 0.
        Assert.Equal(before ?? 0, rig.Prefs.GetInt("LocalLevels", -1));
    }

    [Fact]
    public void The_level_editor_button_leaves_both_preferences_on_disk_and_asks_to_quit()
    {
        using var dir = new TempDir();
        // The inner block disposes the rig before the folder is read again, so the values below
        // come from a fresh FilePreferences on the same folder and not from the instance the panel
        // wrote to. The folder is declared outside and so outlives both.
        using (var rig = new DebugRig(Tools.DeveloperBuild, new FilePreferences(dir.path)))
        {
            rig.Open();
            rig.Press("LevelEditorButton");
            Assert.True(rig.Host.World.quitRequested);
        }
        var reopened = new FilePreferences(dir.path);
        Assert.Equal(1, reopened.GetInt("LoadLevelEditor"));
        Assert.Equal(1, reopened.GetInt("LocalLevels"));
        Assert.True(reopened.HasKey(PlayerManager.ProfileKey));
    }

    [Fact]
    public void Reset_save_writes_a_new_profile_and_quits_a_second_later()
    {
        using var rig = new DebugRig(Tools.DeveloperBuild);
        rig.Live.Coins = 777;
        rig.Live.Level = 30;
        rig.Live.FlowerProgress["rose"] = 2;
        // Kept because the reset puts another object in place of the live profile; the old
        // reference is needed to prove the swap.
        var old = rig.Live;
        rig.Open();
        rig.Press("ResetSaveButton");
        Assert.NotSame(old, rig.Live);
        Assert.NotEqual(777, rig.Stored.Coins);
        Assert.Equal(0, rig.Stored.Level);
        Assert.Empty(rig.Stored.FlowerProgress);
        // The quit is delayed: not yet asked for right after the press, but asked for once 1.1
        // seconds have been stepped.
        Assert.False(rig.Host.World.quitRequested);
        rig.Host.StepSeconds(1.1f);
        Assert.True(rig.Host.World.quitRequested);
    }

    [Fact]
    public void The_metrics_button_shows_and_hides_the_frame_rate_overlay()
    {
        using var rig = new DebugRig(Tools.DeveloperBuild);
        rig.Open();
        rig.Press("ShowMetricsButton");
        Assert.True(rig.Overlay!.activeInHierarchy);
        // Lets frames pass so that the overlay has drawn its text before the draw list is
        // searched.
        rig.Host.Step(40);
        Assert.Contains(rig.Host.DrawList.Texts(), t => t.Contains(":::", StringComparison.Ordinal));

        // The overlay stays up with the panel closed.
        rig.Press("CloseButton");
        Assert.True(rig.Overlay.activeInHierarchy);
        // The panel was closed above, so it is opened again to reach the button that hides the
        // overlay.
        rig.Open();
        rig.Press("ShowMetricsButton");
        Assert.False(rig.Overlay.activeInHierarchy);
    }

    [Fact]
    public void Without_a_player_manager_the_switches_still_work_and_the_cheats_do_nothing()
    {
        using var rig = new DebugRig(Tools.DeveloperBuild);
        // Removed before the panel opens, so both the opening and the presses run with
        // PlayerManager.Instance null. The two profile buttons must get through without throwing,
        // and the editor button must still write its preference.
        GameObject.DestroyImmediate(rig.Player.gameObject);
        Assert.Null(PlayerManager.Instance);
        rig.Open();
        rig.Press("CoinsPlusButton");
        rig.Press("ResetSaveButton");
        rig.Press("LevelEditorButton");
        Assert.Equal(1, rig.Prefs.GetInt("LoadLevelEditor"));
        Assert.Contains(rig.Host.LogLines.Lines, l => l.message.Contains("CoinsPlusButton", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_button_name_only_saves()
    {
        using var rig = new DebugRig(Tools.DeveloperBuild);
        rig.Open();
        // Text and save count are taken after opening, so a save made while opening cannot pass
        // for the one caused by the press.
        var before = rig.Profile.StoredText;
        var saves = rig.Prefs.saveCount;
        // Called on the popup directly, as there is no button of this name to press.
        rig.Popup!.OnButtonPressed("NoSuchButton");
        Assert.True(rig.Prefs.saveCount > saves);
        Assert.Equal(PlayerProfile.Load(before!, 0)!.Coins, rig.Stored.Coins);
        Assert.True(rig.Popup.gameObject.activeSelf);
    }

    /// <summary>
    /// Shows both ends of the range: plus at 3 stays at 3, and minus at 0 locks the flower again,
    /// where a further minus changes nothing.
    /// </summary>
    public static TheoryData<int?, string, int?> FlowerSteps => new()
    {
        // growth before (null: locked), button, growth after
        { null, "PlusButton", 0 },
        { 0, "PlusButton", 1 },
        { 2, "PlusButton", 3 },
        { 3, "PlusButton", 3 },
        { 3, "MinusButton", 2 },
        { 1, "MinusButton", 0 },
        { 0, "MinusButton", null },
        { null, "MinusButton", null },
    };

    [Theory]
    [MemberData(nameof(FlowerSteps))]
    public void A_flower_line_steps_its_growth_between_locked_and_three(int? before, string button, int? after)
    {
        using var rig = new DebugRig(Tools.DeveloperBuild, null, "rose", "tulip");
        // A locked flower is set up by adding no entry at all, not by storing a number.
        if (before != null) rig.Live.FlowerProgress["rose"] = before.Value;
        rig.Player.Save(true);
        rig.Open();
        var label = rig.Popup!.gameObject.FindChildDeep("Flower_rose")!.GetComponent<DebugFlowerItem>()!.m_level!;
        Assert.Equal(before?.ToString() ?? "LOCK", label.text);

        // The line's name is needed because flower and ingredient lines both have a PlusButton and
        // a MinusButton.
        rig.Press(button, "Flower_rose");
        // Locked reads as -1 here. For the row 0, MinusButton, null, the manager must answer -1,
        // the stored profile must give -1 or have no entry, and the label must say LOCK.
        Assert.Equal(after ?? -1, rig.Player.GetFlowerProgress("rose"));
        Assert.Equal(after ?? -1, rig.Stored.FlowerProgress.TryGetValue("rose", out var g) ? g : -1);
        Assert.Equal(after?.ToString() ?? "LOCK", label.text);
        // The second flower was never touched, so this catches a press that changes more than its
        // own line.
        Assert.False(rig.Player.IsFlowerUnlocked("tulip"));
    }

    /// <summary>
    /// The step is 10 and the stock stays within 0 and 10000: 4 less 10 gives 0, and 9995 plus 10
    /// gives 10000 instead of 10005.
    /// </summary>
    [Theory]
    [InlineData(5, "PlusButton", 15)]
    [InlineData(15, "MinusButton", 5)]
    [InlineData(4, "MinusButton", 0)]
    [InlineData(9995, "PlusButton", 10000)]
    public void An_ingredient_line_changes_its_stock_within_bounds(int before, string button, int after)
    {
        using var rig = new DebugRig(Tools.DeveloperBuild);
        rig.Live.Ingredients[Req.Rake] = before;
        rig.Open();
        var item = rig.Popup!.gameObject.FindChildDeep("Ingredient_Rake")!.GetComponent<DebugIngredientItem>()!;
        Assert.Equal("Rake", item.m_name!.text);
        Assert.Equal(before.ToString(), item.m_amount!.text);

        rig.Press(button, "Ingredient_Rake");
        Assert.Equal(after, rig.Player.GetIngredient(Req.Rake));
        Assert.Equal(after.ToString(), item.m_amount.text);
    }
}
