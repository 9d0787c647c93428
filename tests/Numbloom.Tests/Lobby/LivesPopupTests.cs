/*
 * Opens the lives popups in a small world, presses their buttons and checks the answer each one
 * gives. The fixture borrows a popup from the manager, records its answer and returns it on
 * closing, so a test opens, clicks and then reads the single answer. Popups take the coins or
 * count the advert view themselves, but only answer how many lives to award; adding them is left
 * to the opener, which the last test covers. The rule choosing a popup and the time texts are
 * tested as plain functions.
 */
using Numbloom.Engine;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI;
using Numbloom.Tests.Shop;

namespace Numbloom.Tests.Lobby;

/// <summary>The lives and lost-level popups in a world with the player, analytics and adverts over scripted networks.</summary>
internal sealed class LivesPopupFixture : IDisposable
{
    public readonly AdvertFixture a = new();
    public readonly List<object?> answers = new();
    public MenuPopup? popup;

    public LivesPopupFixture()
    {
        // The texts are loaded and both families of popups are built before the first step, so any
        // test can ask the manager for them by name.
        new GameObject("Localisation").AddComponent<Numbloom.Game.Core.Localisation.LocalisationManager>().Load();
        var canvas = UIBuilder.Canvas("Canvas");
        UIFrameworkBuilder.Popups(canvas.transform, p =>
        {
            LivesPopupsBuilder.Build(p);
            LostPopupsBuilder.Build(p);
        });
        a.host.Step();
    }

    public HeadlessHost host => a.host;

    public T Open<T>(string name) where T : MenuPopup
    {
        // Kept in a local as well as in the field: a later call replaces the field, but the
        // callback must return the very popup it was shown for.
        var lent = PopupsManager.Instance!.GetPopup(name, null)!;
        popup = lent;
        popup.Show(r =>
        {
            answers.Add(r);
            PopupsManager.Instance!.ReturnPopup(lent);
        });
        host.StepSeconds(0.4f);
        // The cast fails if the name belongs to a popup of another type, so the name and the type
        // argument must match.
        return (T)popup;
    }

    /// <summary>Clicks a button and lets the popup close.</summary>
    public void Click(string button)
    {
        // Calls the handler by button name, so neither the button's position nor its visibility is
        // tested here.
        popup!.ClickHandler(button);
        host.StepSeconds(0.4f);
    }

    /// <summary>
    /// Fails on no answer and also on a second one, which catches a popup that answers twice.
    /// </summary>
    public object? Single() => Assert.Single(answers);

    public void Dispose() => a.Dispose();
}

public class LivesPopupTests
{
    /// <summary>
    /// Unlimited time is decided first, whatever the lives. With no lives left, the advert popup
    /// needs both conditions to be true; one alone gives the plain popup. Five is the full count
    /// passed in, and 7 lives still count as full.
    /// </summary>
    [Theory]
    [InlineData(true, 0, true, true, LivesPopups.Unlimited)]
    [InlineData(true, 5, false, false, LivesPopups.Unlimited)]
    [InlineData(false, 0, true, true, LivesPopups.NoLivesWithAds)]
    // an advert ready but today's lives for adverts used up, or allowed but none ready
    [InlineData(false, 0, true, false, LivesPopups.NoLives)]
    [InlineData(false, 0, false, true, LivesPopups.NoLives)]
    [InlineData(false, 5, true, true, LivesPopups.FullLives)]
    [InlineData(false, 7, false, false, LivesPopups.FullLives)]
    [InlineData(false, 3, true, true, LivesPopups.WithLives)]
    public void One_rule_picks_the_lives_popup(bool unlimited, int lives, bool heartReady, bool canShow, string expected)
    {
        Assert.Equal(expected, LivesPopups.Choose(unlimited, lives, 5, () => heartReady, () => canShow));
    }

    /// <summary>
    /// The refill costs 800 and awards what is missing up to 5: 1000 coins and 3 lives leave 200
    /// coins and answer 2. Exactly 800 is enough, while 799 is refused and kept.
    /// </summary>
    [Theory]
    [InlineData(1000, 3, 0, true, 2, 200)]
    [InlineData(800, 3, 0, true, 2, 0)]
    [InlineData(800, 3, 1, true, 2, 0)]
    [InlineData(799, 3, 0, false, 0, 799)]
    public void The_coin_refill_answers_the_lives_to_award_and_never_adds_them_itself(int coins, int lives, int mode, bool paid, int award, int coinsAfter)
    {
        using var f = new LivesPopupFixture();
        var p = f.a.Profile;
        p.Coins = coins;
        p.Lives = lives;
        p.GameMode = mode;
        f.Open<MenuNoLivesPopup>(LivesPopups.WithLives);
        f.Click("BuyLifesForCoinButton");
        var answer = (object[])f.Single()!;
        // A refusal answers an array with false alone, without a number of lives, so a reader must
        // check the first element before the second.
        Assert.Equal(paid ? new object[] { true, award } : [false], answer);
        Assert.Equal(coinsAfter, p.Coins);
        Assert.Equal(lives, p.Lives);
        var refilled = f.a.app.EventsNamed("LifeRefilled");
        if (!paid)
        {
            Assert.Empty(refilled);
            return;
        }
        var e = Assert.Single(refilled);
        // In mode 1 the event reports -1 in place of a level.
        Assert.Equal(mode == 0 ? 13L : -1L, Convert.ToInt64(e["level"]));
        Assert.Equal("coins", e["source"]);
    }

    [Fact]
    public void The_refill_price_is_read_again_at_every_show()
    {
        using var f = new LivesPopupFixture();
        var popup = f.Open<MenuNoLivesPopup>(LivesPopups.NoLives);
        Assert.Equal("800", popup.m_priceText!.text);
        f.Click("CloseButton");
        Assert.Equal(new object[] { true }, f.Single());
        // The price changes between two shows. The text is then read through the reference from
        // the first show, so the test also relies on the returned popup being the one lent again.
        f.a.remote.ints["lifePrice"] = 650;
        f.Open<MenuNoLivesPopup>(LivesPopups.NoLives);
        Assert.Equal("650", popup.m_priceText.text);
    }

    [Fact]
    public void A_heart_advert_watched_to_the_end_answers_one_life_and_counts_the_view()
    {
        using var f = new LivesPopupFixture();
        f.a.PrimaryLoaded();
        f.a.Profile.Lives = 0;
        Assert.Equal(LivesPopups.NoLivesWithAds, LivesPopups.ChooseForPlayer());
        f.Open<MenuNoLivesPopup>(LivesPopups.NoLivesWithAds);
        f.Click("ADButton");
        // Closing without earning gives no reward. The next advert has to finish loading before
        // the button can be pressed with effect again.
        var ad = f.a.primary.Last("local-rewarded-1");
        // Closed early: nothing, and the popup stays open for another try.
        ad.Close();
        f.host.StepSeconds(0.4f);
        Assert.Empty(f.answers);
        Assert.True(f.popup!.gameObject.activeSelf);
        f.a.primary.Last("local-rewarded-1").FinishLoad();
        f.Click("ADButton");
        var second = f.a.primary.Last("local-rewarded-1");
        // Earning comes before closing, and the answer is expected only after the close.
        second.Earn();
        second.Close();
        f.host.StepSeconds(0.4f);
        Assert.Equal(new object[] { true, 1 }, f.Single());
        // The lives stay at 0 although one was answered, while the daily count of watched adverts
        // is already written to the profile.
        Assert.Equal(0, f.a.Profile.Lives);
        Assert.Equal(1, f.a.Profile.HeartAdsWatchedIn24Hours);
    }

    /// <summary>
    /// From one hour up, seconds are dropped and hours run past 24, so 26 hours stay 26h. Below an
    /// hour it is minutes and seconds, below a minute bare seconds, and at zero or less the text is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(26 * 3600 + 5 * 60, "26h 5m")]
    [InlineData(2 * 3600 + 5 * 60 + 30, "2h 5m")]
    [InlineData(59 * 60 + 7, "59:07")]
    [InlineData(2 * 60 + 7, "02:07")]
    [InlineData(9, "9")]
    [InlineData(0, "")]
    [InlineData(-30, "")]
    public void Unlimited_time_left_is_written_by_its_largest_unit(int seconds, string expected)
    {
        Assert.Equal(expected, LivesTexts.UnlimitedTimeLeft(TimeSpan.FromSeconds(seconds)));
    }

    /// <summary>
    /// 125 seconds are 2 × 60 + 5, hence 02:05. Unlike the unlimited time, zero still shows a full
    /// 00:00.
    /// </summary>
    [Theory]
    [InlineData(125, "02:05")]
    [InlineData(1680, "28:00")]
    [InlineData(0, "00:00")]
    // an overdue refill shows no time rather than a negative one
    [InlineData(-4, "00:00")]
    public void The_time_to_the_next_life_is_minutes_and_seconds(int seconds, string expected)
    {
        Assert.Equal(expected, LivesTexts.TimeToNextLife(seconds));
    }

    [Fact]
    public void The_unlimited_lives_popup_closes_by_itself_when_the_time_runs_out()
    {
        using var f = new LivesPopupFixture();
        f.a.Profile.UnlimitedHealthEndDate = f.a.now.AddSeconds(70);
        var popup = f.Open<MenuMaxLivesUnlimited>(LivesPopups.Unlimited);
        Assert.Equal("01:10", popup.m_timerText!.text);
        // The fixture's clock is moved by hand, apart from the host's steps. After 61 of 70
        // seconds 9 remain; 10 more pass the end, and the popup then answers true without a click.
        f.a.now = f.a.now.AddSeconds(61);
        f.host.Step();
        Assert.Equal("9", popup.m_timerText.text);
        Assert.Empty(f.answers);
        f.a.now = f.a.now.AddSeconds(10);
        f.host.StepSeconds(0.5f);
        Assert.Equal(new object[] { true }, f.Single());
        Assert.False(popup.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(LivesPopups.FullLives, "OkButton")]
    [InlineData(LivesPopups.FullLives, "CloseButton")]
    [InlineData(LivesPopups.FullLives, "back")]
    [InlineData(LivesPopups.NoLives, "back")]
    public void The_full_lives_popup_and_the_back_key_answer_true(string name, string how)
    {
        using var f = new LivesPopupFixture();
        f.Open<MenuPopup>(name);
        // The word back is no button name but a marker in the test data for pressing Escape.
        if (how == "back") f.host.PressKey(KeyCode.Escape);
        else f.popup!.ClickHandler(how);
        f.host.StepSeconds(0.4f);
        Assert.Equal(new object[] { true }, f.Single());
    }

    [Fact]
    public void The_opener_returns_the_popup_and_adds_the_lives_it_answers()
    {
        using var f = new LivesPopupFixture();
        f.a.Profile.Lives = 2;
        f.a.Profile.Coins = 900;
        var heard = new List<object?>();
        // Goes through the game's own opener instead of the fixture's, so the answer arrives in
        // this list. With 2 lives and 900 coins, the refill adds 3 and leaves 100.
        var popup = LivesPopups.Open(null, heard.Add);
        Assert.Equal(LivesPopups.WithLives, popup!.gameObject.name);
        f.host.StepSeconds(0.4f);
        popup.ClickHandler("BuyLifesForCoinButton");
        f.host.StepSeconds(0.4f);
        Assert.Equal(5, f.a.Profile.Lives);
        Assert.Equal(100, f.a.Profile.Coins);
        Assert.Single(heard);
        Assert.Equal(LivesPopups.FullLives, LivesPopups.ChooseForPlayer());
        // Returned, so it can be lent again.
        Assert.NotNull(PopupsManager.Instance!.GetPopup(LivesPopups.WithLives, null));
        Assert.Empty(f.a.Errors());
    }
}
