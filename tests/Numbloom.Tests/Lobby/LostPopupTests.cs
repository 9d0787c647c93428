/*
 * Checks what the popups after a lost level answer, and what they change in the player's coins,
 * lives and boosters. A test makes a fresh LivesPopupFixture, prepares the profile, opens a popup,
 * presses a button or the back key, lets game time pass and reads the answer from the fixture.
 * LostPopup answers with one bool, LostPopupNoLives with a pair. The choice between the popups is
 * tested without a fixture, by calling LostPopupChoice.For with delegates that stand for the
 * advert questions.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby.Popups;

namespace Numbloom.Tests.Lobby;

public class LostPopupTests
{
    [Theory]
    [InlineData("RetryButton", true)]
    [InlineData("CloseButton", false)]
    [InlineData("back", false)]
    public void The_lost_popup_retries_or_leaves(string how, bool retry)
    {
        using var f = new LivesPopupFixture();
        f.Open<LostPopup>(LostPopup.PopupName);
        // "back" is the Escape key; the other values are button names given straight to
        // ClickHandler.
        if (how == "back") f.host.PressKey(KeyCode.Escape);
        else f.popup!.ClickHandler(how);
        f.host.StepSeconds(0.4f);
        Assert.Equal(retry, f.Single());
    }

    /// <summary>
    /// Two adverts are played in a row: one closed early, which must change nothing, and one
    /// earned, which gives the booster and the answer.
    /// </summary>
    [Fact]
    public void The_lost_booster_advert_adds_one_line_booster_and_retries_only_when_watched_to_the_end()
    {
        using var f = new LivesPopupFixture();
        var before = f.a.Profile.BoosterAmount[PlayerProfile.BoosterType.HorizontalLine];
        f.Open<LostPopup>(LostPopup.PopupNameWithAds);
        // No advert ready yet: the button does nothing.
        f.Click("ADButton");
        Assert.Empty(f.answers);
        f.a.PrimaryLoaded();
        f.Click("ADButton");
        // Close without Earn is an advert left early: the popup gives no answer and stays open for
        // another try.
        f.a.primary.Last("local-rewarded-1").Close();
        f.host.StepSeconds(0.4f);
        Assert.Empty(f.answers);
        Assert.Equal(before, f.a.Profile.BoosterAmount[PlayerProfile.BoosterType.HorizontalLine]);
        // The button needs a loaded advert again after the first one is spent, so this load has to
        // finish before the next click.
        f.a.primary.Last("local-rewarded-1").FinishLoad();
        f.Click("ADButton");
        f.a.primary.Last("local-rewarded-1").Earn();
        f.host.StepSeconds(0.4f);
        Assert.Equal(true, f.Single());
        Assert.Equal(before + 1, f.a.Profile.BoosterAmount[PlayerProfile.BoosterType.HorizontalLine]);
    }

    /// <summary>
    /// The lives cost 800 coins: 1200 leaves 400, exactly 800 is enough and leaves 0, and 799 is
    /// one short, so nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(800, true, 0)]
    [InlineData(1200, true, 400)]
    [InlineData(799, false, 799)]
    public void New_lives_for_coins_retry_at_once_and_too_few_coins_lead_to_the_shop(int coins, bool bought, int coinsAfter)
    {
        using var f = new LivesPopupFixture();
        f.a.Profile.Coins = coins;
        f.a.Profile.Lives = 0;
        f.Open<LostPopupNoLives>(LostPopupNoLives.PopupName);
        f.Click("BuyLifesForCoinButton");
        // The first flag is true in both cases, as the player did not leave; the second tells a
        // purchase from the way to the shop.
        Assert.Equal(new[] { true, bought }, f.Single());
        Assert.Equal(coinsAfter, f.a.Profile.Coins);
        // Never above the remote maximum.
        Assert.Equal(bought ? 5 : 0, f.a.Profile.Lives);
    }

    [Theory]
    [InlineData("CloseButton")]
    [InlineData("back")]
    public void Closing_the_no_lives_popup_leaves_for_the_lobby(string how)
    {
        using var f = new LivesPopupFixture();
        f.Open<LostPopupNoLives>(LostPopupNoLives.PopupNameWithAds);
        if (how == "back") f.host.PressKey(KeyCode.Escape);
        else f.popup!.ClickHandler(how);
        f.host.StepSeconds(0.4f);
        // Both flags are false here, which sets leaving apart from the { true, false } of too few
        // coins.
        Assert.Equal(new[] { false, false }, f.Single());
    }

    [Fact]
    public void A_heart_advert_after_a_loss_gives_one_life_counts_the_view_and_retries()
    {
        using var f = new LivesPopupFixture();
        f.a.Profile.Lives = 0;
        f.a.PrimaryLoaded();
        f.Open<LostPopupNoLives>(LostPopupNoLives.PopupNameWithAds);
        f.Click("ADButton");
        var ad = f.a.primary.Last("local-rewarded-1");
        // Earn before Close is the order of an advert watched to its end and then shut.
        ad.Earn();
        ad.Close();
        f.host.StepSeconds(0.4f);
        Assert.Equal(new[] { true, true }, f.Single());
        Assert.Equal(1, f.a.Profile.Lives);
        Assert.Equal(1, f.a.Profile.HeartAdsWatchedIn24Hours);
    }

    /// <summary>
    /// The profile counts levels from zero, so 4 is written as "Level 5" and 9 as "Level 10". One
    /// popup object is shown twice, to prove that Show refreshes both the text and the animation.
    /// </summary>
    [Fact]
    public void Each_show_writes_the_level_from_one_and_plays_the_broken_heart_from_its_first_frame()
    {
        using var f = new LivesPopupFixture();
        f.a.Profile.Level = 4;
        var popup = f.Open<LostPopup>(LostPopup.PopupName);
        Assert.Equal("Level 5", popup.m_levelText!.text);
        var track = popup.m_anim!.AnimationState.GetCurrent(0)!;
        Assert.Equal(LivesPopupLook.BrokenHeartAnimation, track.Animation.Name);
        Assert.False(track.Loop);
        // Moves the animation off its first frame; otherwise a track time of zero after the second
        // Show would prove nothing.
        f.host.StepSeconds(2);
        f.Click("RetryButton");
        f.a.Profile.Level = 9;
        popup.Show(_ => { });
        Assert.Equal("Level 10", popup.m_levelText.text);
        Assert.Equal(0f, popup.m_anim.AnimationState.GetCurrent(0)!.TrackTime);
        Assert.Empty(f.a.Errors());
    }

    [Theory]
    [InlineData(true, 8, 1, true, LostPopup.PopupNameWithAds)]
    // below the line booster's lesson, or lives other than the remote number, or no advert: the plain popup
    [InlineData(true, 4, 1, true, LostPopup.PopupName)]
    [InlineData(true, 8, 2, true, LostPopup.PopupName)]
    [InlineData(true, 8, 1, false, LostPopup.PopupName)]
    [InlineData(false, 8, 0, true, LostPopupNoLives.PopupNameWithAds)]
    [InlineData(false, 8, 0, false, LostPopupNoLives.PopupName)]
    public void The_lost_level_opens_one_of_four_popups(bool livesLeft, int level, int lives, bool advert, string expected)
    {
        // Counts calls of the first advert delegate alone. With no lives left the second delegate
        // supplies the answer, so the count stays 0 there.
        var asked = 0;
        var name = LostPopupChoice.For(livesLeft, level, lives, 5, 1,
            () => { asked++; return advert; }, () => advert, () => true);
        Assert.Equal(expected, name);
        // The advert is asked about only when everything else allows it, since asking may start a network.
        Assert.Equal(livesLeft && level >= 5 && lives == 1 ? 1 : 0, asked);
    }
}
