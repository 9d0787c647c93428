/*
 * Checks what GameMgr does when the app goes to the background, comes back or quits. A pause
 * schedules the reminders, records the pause moment and writes the profile; a resume cancels the
 * reminders, may move the pause moment and then asks the advert policy; quitting schedules and
 * writes without touching the moment. The tests drive this through PauseRig's Pause, Resume and
 * Quit, with Pass moving the clock between them.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Notifications;

namespace Numbloom.Tests.Core.Notifications;

public class PauseResumeTests
{
    private static readonly DateTime Now = PauseRig.Now;

    /// <summary>
    /// Makes three reminders due: lives after 2 * 1680 = 3360 s, away, and return, since 8 days is
    /// past the 7-day limit. No gift has been claimed, so none is added for it.
    /// </summary>
    private static void LivesShortAndAway(PauseRig rig)
    {
        rig.Profile.Lives = 3;
        rig.Profile.LastRefillDate = Now;
        rig.Profile.LastMatchDate = Now.AddDays(-8);
    }

    [Fact]
    public void Going_to_the_background_schedules_the_set_marks_the_moment_and_writes_the_profile()
    {
        using var rig = new PauseRig();
        LivesShortAndAway(rig);
        // Read after the profile is set up, so that the count covers the pause alone.
        var saves = rig.Prefs.saveCount;
        rig.Pause();
        Assert.Equal(
            [(GameNotifications.LifeTitle, Now.AddSeconds(2 * 1680)), (GameNotifications.AwayTitle, PauseRig.DeviceNow.AddHours(24.1)),
             (GameNotifications.ReturnTitle, Now.AddDays(7))],
            rig.Scheduled());
        Assert.Equal(Now, GameMgr.PauseDateTime);
        Assert.Equal(saves + 1, rig.Prefs.saveCount);
        // Nothing changed since, and the next pause writes all the same.
        rig.Resume();
        rig.Pause();
        // Exactly two more than at the start: each pause writes once, even with an unchanged
        // profile, and the resume between them does not write.
        Assert.Equal(saves + 2, rig.Prefs.saveCount);
    }

    [Fact]
    public void Coming_back_cancels_every_notification()
    {
        using var rig = new PauseRig();
        LivesShortAndAway(rig);
        rig.Pause();
        Assert.Equal(3, rig.Notifier.scheduled.Count);
        rig.Resume();
        Assert.Empty(rig.Notifier.scheduled);
        // The pause has already registered the channel, so the resume must not do it again.
        Assert.Single(rig.Notifier.initialisations);
    }

    /// <summary>
    /// No pause came before, so the resume itself has to initialise the service that it then asks
    /// to cancel.
    /// </summary>
    [Fact]
    public void Coming_back_first_in_a_run_registers_the_channel_before_cancelling()
    {
        using var rig = new PauseRig();
        rig.Resume();
        Assert.Single(rig.Notifier.initialisations);
        Assert.Equal(1, rig.Notifier.cancelCount);
    }

    /// <summary>
    /// The limit is strict: at 60 minutes the moment stays at the pause, at 61 it becomes Now plus
    /// 61 minutes.
    /// </summary>
    [Theory]
    [InlineData(20, false)]
    [InlineData(60, false)]
    [InlineData(61, true)]
    [InlineData(90, true)]
    [InlineData(60 * 24 * 3, true)]
    public void After_more_than_an_hour_away_the_pause_moment_moves_to_the_resume_before_the_advert_policy_asks(int minutes, bool moved)
    {
        using var rig = new PauseRig();
        rig.Pause();
        rig.Pass(TimeSpan.FromMinutes(minutes));
        rig.Resume();
        var expected = moved ? Now.AddMinutes(minutes) : Now;
        // The rig notes the moment as the policy sees it. Checking only the final value would miss
        // an update made after the policy was asked.
        Assert.Equal(expected, rig.pauseDateTimeSeenByPolicy);
        Assert.Equal(expected, GameMgr.PauseDateTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interstitial_is_shown_on_coming_back_only_when_the_policy_says_so(bool due)
    {
        using var rig = new PauseRig();
        rig.interstitialDue = due;
        rig.Pause();
        rig.Resume();
        Assert.Equal(due ? ["RandomInterstitial"] : [], rig.Interstitials);
    }

    /// <summary>
    /// An exception from the policy counts as a refusal: the resume catches it, logs it and shows
    /// no advert.
    /// </summary>
    [Fact]
    public void A_failing_advert_policy_is_logged_and_no_advert_shows()
    {
        using var rig = new PauseRig();
        rig.Mgr.needToShowInterstitial = () => throw new InvalidOperationException("policy broke");
        rig.Resume();
        Assert.Empty(rig.Interstitials);
        Assert.True(rig.Host.LogLines.Contains("policy broke", LogLevel.Error));
    }

    /// <summary>
    /// DateTime.MinValue marks a pause moment that was never set. Reminders that do not need the
    /// server time, the profile write, the cancelling and the advert check must all still work.
    /// </summary>
    [Fact]
    public void Without_the_server_time_the_pause_moment_is_left_alone_but_the_rest_happens()
    {
        using var rig = new PauseRig(serverTime: false);
        rig.Profile.Lives = 3;
        rig.Profile.LastRefillDate = rig.GameNow;
        var saves = rig.Prefs.saveCount;
        rig.Pause();
        Assert.Equal(DateTime.MinValue, GameMgr.PauseDateTime);
        Assert.Equal([GameNotifications.AwayTitle, GameNotifications.LifeTitle], rig.Scheduled().Select(s => s.title).Order());
        Assert.Equal(saves + 1, rig.Prefs.saveCount);
        rig.interstitialDue = true;
        rig.Resume();
        Assert.Equal(DateTime.MinValue, GameMgr.PauseDateTime);
        Assert.Empty(rig.Notifier.scheduled);
        Assert.Equal(["RandomInterstitial"], rig.Interstitials);
    }

    [Fact]
    public void Quitting_schedules_the_set_and_writes_the_profile()
    {
        using var rig = new PauseRig();
        LivesShortAndAway(rig);
        rig.Resume();
        rig.Pass(TimeSpan.FromMinutes(10));
        var saves = rig.Prefs.saveCount;
        rig.Quit();
        // Ten minutes later the lives reminder, due 56 minutes after Now, is still ahead, so all
        // three are scheduled.
        Assert.Equal(3, rig.Notifier.scheduled.Count);
        Assert.Equal(saves + 1, rig.Prefs.saveCount);
        // Quitting is not a pause: the moment stays the one the resume set.
        Assert.Equal(Now, GameMgr.PauseDateTime);
    }

    /// <summary>
    /// The first lives reminder would be due after 56 minutes and only 10 have passed, so its
    /// absence after the second pause comes from the refilled lives, not from its time being over.
    /// </summary>
    [Fact]
    public void The_schedule_is_rebuilt_from_the_profile_as_it_is_at_each_pause()
    {
        using var rig = new PauseRig();
        rig.Profile.Lives = 3;
        rig.Profile.LastRefillDate = Now;
        rig.Pause();
        rig.Pass(TimeSpan.FromMinutes(10));
        rig.Resume();
        rig.Profile.Lives = 5;
        rig.Pause();
        Assert.Equal([GameNotifications.AwayTitle], rig.Scheduled().Select(s => s.title));
    }
}
