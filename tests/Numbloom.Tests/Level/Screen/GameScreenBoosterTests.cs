/*
 * Tests how the in-level screen sells boosters and shows where a booster is aimed. The fixture
 * builds the real screen and popups on a test profile, but puts a recording control in the level
 * controller's place, then plays the opening through to idle. Tests open a popup by name, click
 * its buttons by name and step the host while it closes. They then compare coins, boosters and the
 * exact list of calls the control received, which shows when the level was paused and resumed. The
 * last test drives the aims directly, without a popup.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Shop;
using Numbloom.Game.UI;
using Numbloom.Tests.Profile;

namespace Numbloom.Tests.Level.Screen;

/// <summary>The in-level screen with the booster-buying popups, the player holding coins.</summary>
internal sealed class BoosterPopupFixture : IDisposable
{
    public readonly ProfileFixture profile = new();
    public readonly RecordingControl control = new();
    public readonly GameScreen screen;
    public readonly MenuManager menus;

    /// <summary>
    /// Leaves the screen idle in play, with an empty call list and no popup open. The given coins
    /// decide which packs can be paid for.
    /// </summary>
    public BoosterPopupFixture(int coins)
    {
        profile.LoadNew();
        profile.Profile.Lives = 5;
        profile.Profile.Coins = coins;
        profile.Profile.Level = 10;
        // The tests' sums rest on these remote values: with 600 coins the line packs at 200 and
        // 514 can be bought and the one at 714 cannot.
        foreach (var (key, value) in new[]
                 {
                     ("boosterLinePrice1", 200), ("boosterLinePrice2", 514), ("boosterLinePrice3", 714),
                     ("boosterLineAmount1", 1), ("boosterLineAmount2", 3), ("boosterLineAmount3", 5),
                     ("boosterBombPrice1", 240), ("boosterBombAmount1", 1),
                 })
            profile.Remote.Ints[key] = value;
        new GameObject("Sound").AddComponent<SoundManager>();
        // Keeps the level's counters (the screen itself talks to the recording control).
        new GameObject("InGameManager").AddComponent<InGameManager>();
        var canvas = UIBuilder.Canvas("Canvas");
        GameScreen built = null!;
        // The screen is only handed over inside the callback, so the local is filled while this
        // call runs and must not be read before it returns.
        menus = UIFrameworkBuilder.Screens(canvas.transform, parent => built = GameScreenBuilder.Build(parent, control));
        UIFrameworkBuilder.Popups(canvas.transform, popups =>
        {
            InGamePopups.Build(popups);
            BuyBoostersPopups.Build(popups);
        });
        screen = built;
        control.screen = screen;
        // Leaving for the menu does nothing here; these tests follow the popups and the level
        // only.
        screen.goToMenu = _ => { };
        Host.Step();
        menus.ShowScreen("GameScreen");
        screen.ShowMissions(() => { });
        Assert.True(Host.StepUntil(() => screen.state == GameScreen.State.Idle, 5f));
        // The opening makes calls of its own. Dropping them lets each test compare the whole list,
        // beginning with the popup's pause.
        control.calls.Clear();
    }

    public HeadlessHost Host => profile.Host;

    /// <summary>
    /// Steps one frame before looking, so a popup asked for just before has time to become the
    /// active one. Fails when none is up or it is of another type.
    /// </summary>
    public BuyBoostersPopup Held()
    {
        Host.Step();
        return Assert.IsType<BuyBoostersPopup>(screen.m_activePopup);
    }

    public void Dispose() => profile.Host.Dispose();
}

public class GameScreenBoosterTests
{
    [Fact]
    public void The_buying_popup_shows_its_packs_and_pauses_the_level_until_it_closes()
    {
        using var f = new BoosterPopupFixture(coins: 600);
        f.screen.ShowBoostersPopup("BuyHorizontalBoostersPopup");
        var popup = f.Held();
        // Comparing the whole list also proves that opening pauses only once and asks nothing else
        // of the level.
        Assert.Equal(["Pause True"], f.control.calls);
        Assert.True(f.screen.IsPaused());
        Assert.True(f.screen.IsOverlayActive());
        Assert.Equal(["x1", "x3", "x5"], new[] { popup.m_pack1Amount, popup.m_pack2Amount, popup.m_pack3Amount }.Select(t => t!.text));
        Assert.Equal(["200", "514", "714"], new[] { popup.m_pack1Price, popup.m_pack2Price, popup.m_pack3Price }.Select(t => t!.text));
        // What the player has, beside what each pack costs.
        Assert.Equal("600", popup.m_coinsText!.text);
        // Every booster of every pack stays inside its card.
        for (var n = 1; n <= 3; n++)
        {
            var card = popup.gameObject.FindChildDeep($"Booster{n}Button")!;
            var cardRect = f.Host.World.Rendering.CanvasRectOf(card);
            foreach (var icon in card.GetComponentsInChildren<Image>().Where(i => i.gameObject.name.StartsWith("Icon", StringComparison.Ordinal)))
            {
                var r = f.Host.World.Rendering.CanvasRectOf(icon.gameObject);
                // In these rectangles X is the left edge and Z the width, so each icon must keep
                // 20 units from both sides of its card. Height is not checked.
                Assert.True(r.X >= cardRect.X + 20 && r.X + r.Z <= cardRect.X + cardRect.Z - 20, $"pack {n}'s {icon.gameObject.name} sticks out of its card");
            }
        }

        popup.ClickHandler("CloseButton");
        // Closing takes some time; the popup is only expected to be gone, and the level resumed,
        // after these steps.
        f.Host.StepSeconds(0.5f);
        Assert.Null(f.screen.m_activePopup);
        Assert.Equal(["Pause True", "Pause False"], f.control.calls);
        Assert.False(f.screen.IsPaused());
        Assert.Equal(600, f.profile.Profile.Coins);
    }

    [Fact]
    public void A_pack_paid_for_adds_its_boosters_and_play_goes_on()
    {
        using var f = new BoosterPopupFixture(coins: 600);
        f.screen.ShowBoostersPopup("BuyHorizontalBoostersPopup");
        f.Held().ClickHandler("Booster2Button");
        f.Host.StepSeconds(0.5f);
        // The second pack costs 514 and holds three: 600 - 514 leaves 86.
        Assert.Equal(86, f.profile.Profile.Coins);
        Assert.Equal(3, f.profile.Profile.BoosterAmount[PlayerProfile.BoosterType.HorizontalLine]);
        // The saved count is of boosters, not purchases, so one pack of three adds 3.
        Assert.Equal(3, CachedPreferences.GetInt("line_booster_bought", 0));
        Assert.Equal(["Pause True", "Pause False"], f.control.calls);
        Assert.Equal("", f.screen.m_wentToShopReason);
    }

    [Fact]
    public void A_pack_the_player_cannot_pay_for_sends_them_to_the_shop_and_back_to_play()
    {
        using var f = new BoosterPopupFixture(coins: 600);
        f.screen.ShowBoostersPopup("BuyHorizontalBoostersPopup");
        f.Held().ClickHandler("Booster3Button");
        // Long enough for the click to be handled, yet short enough to look before the resume: the
        // third pack costs 714, more than the 600 held.
        f.Host.StepSeconds(0.35f);
        // Nothing is bought, and the level stays paused on the way to the shop.
        Assert.Equal(600, f.profile.Profile.Coins);
        Assert.Equal(0, f.profile.Profile.BoosterAmount[PlayerProfile.BoosterType.HorizontalLine]);
        Assert.Equal(["Pause True"], f.control.calls);
        Assert.True(f.Host.StepUntil(() => f.control.calls.Count > 1, 3f));
        // No shop screen in this build: straight back into play.
        Assert.Equal(GameScreen.ReasonBooster, f.screen.m_wentToShopReason);
        Assert.Equal(["Pause True", "Pause False"], f.control.calls);
        Assert.Equal(GameScreen.State.Idle, f.screen.state);
        Assert.False(f.screen.IsPaused());
    }

    /// <summary>
    /// The columns are the button, the coins and boosters left from 600 and 0, and the two parts of
    /// the popup's answer. The first pack costs 200, so 400 coins and one booster remain and the
    /// answer is true with pack 1. Backing out also answers true, but with pack -1. Nulls mean that
    /// no answer may come.
    /// </summary>
    [Theory]
    [InlineData("back", 600, 0, true, -1)]
    [InlineData("CloseButton", 600, 0, true, -1)]
    // A booster button the popup does not number is a pack of one booster for one coin.
    [InlineData("BoosterSpareButton", 599, 1, true, 0)]
    [InlineData("Booster1Button", 400, 1, true, 1)]
    [InlineData("PlusButton", 600, 0, null, null)] // not a booster button: nothing
    public void Each_button_answers_as_the_popup_sells(string how, int coins, int boosters, bool? first, int? pack)
    {
        using var f = new BoosterPopupFixture(coins: 600);
        f.screen.ShowBoostersPopup("BuyHorizontalBoostersPopup");
        var popup = f.Held();
        object[]? answer = null;
        // The test's own callback catches the answer. It stays null if the popup never answers,
        // which is what the last row expects.
        popup.Show(r => answer = r as object[]);
        // Going back is the Escape key rather than a named button, so it has to pass through the
        // host's input.
        if (how == "back") f.Host.PressKey(KeyCode.Escape);
        else popup.ClickHandler(how);
        f.Host.StepSeconds(0.5f);
        Assert.Equal((coins, boosters), (f.profile.Profile.Coins, f.profile.Profile.BoosterAmount[PlayerProfile.BoosterType.HorizontalLine]));
        if (first == null) Assert.Null(answer);
        else Assert.Equal(new object[] { first, pack! }, answer);
    }

    [Fact]
    public void No_booster_popup_opens_outside_play_or_over_another_popup()
    {
        using var f = new BoosterPopupFixture(coins: 600);
        // The screen asks the control whether play is on; with this false the request must be
        // dropped, not kept for later.
        f.control.inGame = false;
        f.screen.ShowBoostersPopup("BuyBombBoostersPopup");
        f.Host.Step();
        Assert.Null(f.screen.m_activePopup);

        f.control.inGame = true;
        f.screen.ShowBoostersPopup("BuyBombBoostersPopup");
        var first = f.Held();
        f.screen.ShowBoostersPopup("BuyHammerBoostersPopup");
        f.Host.Step();
        // The second request neither replaces the first popup nor pauses again, so a single resume
        // is enough when it closes.
        Assert.Same(first, f.screen.m_activePopup);
        Assert.Equal(["Pause True"], f.control.calls);
    }

    [Fact]
    public void The_highlighted_row_alone_shows_and_the_aims_follow_the_screen_point()
    {
        using var f = new BoosterPopupFixture(coins: 0);
        var rows = f.screen.m_boosterLinesHorizontal;
        Assert.Equal(GameScreen.BoosterLineRows, rows.Length);
        f.screen.ShowBoosterLineHorizontal(2);
        // Eight rows, counted from 0: asking for row 2 lights the third and clears the others.
        Assert.Equal([0f, 0f, GameScreen.BoosterLineAlpha, 0f, 0f, 0f, 0f, 0f], rows.Select(r => r!.color.a));
        // No row has the index -1, so this is how the highlight is taken away.
        f.screen.ShowBoosterLineHorizontal(-1);
        Assert.All(rows, r => Assert.Equal(0f, r!.color.a));

        var point = new Vector3(420, 700, 0);
        f.screen.ShowBoosterBomb(point, true);
        var bomb = f.screen.m_boosterBomb!;
        Assert.True(bomb.gameObject.activeSelf);
        Assert.Equal(GameScreen.BombAimSize, bomb.sizeDelta);
        // The aim's position is compared with the screen point itself, to within half a unit on
        // each axis.
        Assert.Equal(point.X, bomb.position.X, 0.5f);
        Assert.Equal(point.Y, bomb.position.Y, 0.5f);
        f.screen.ShowBoosterBomb(Vector3.Zero, false);
        Assert.False(bomb.gameObject.activeSelf);
        f.screen.ShowBoosterHammer(point, true);
        Assert.Equal(point.X, f.screen.m_boosterHammer!.position.X, 0.5f);
        // A lost level clears every aim.
        f.screen.Death();
        Assert.False(f.screen.m_boosterHammer.gameObject.activeSelf);
    }
}
