/*
 * Pins down how EventsManager keeps and calls its listeners: order, duplicates, removal, failures,
 * separate worlds and many threads. The events are static members, but their lists belong to the
 * world that is current, so a test creates its HeadlessHost before it adds or raises anything. The
 * listeners write to a local list or counter, and comparing that with the expected content shows
 * who was called and in what order.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Core.Events;

public class EventsManagerTests
{
    [Fact]
    public void Raising_with_no_listener_does_nothing()
    {
        using var host = new HeadlessHost();
        EventsManager.RaiseOnShowScreen("LobbyScreen");
        EventsManager.RaiseOnShowTutorial(PlayerProfile.TutorialType.Merge1, false);
        EventsManager.RaiseOnLanguageChanged("de");
        EventsManager.RaiseShowCatAccessoryEffect();
        // A listener's exception ends up in the log and not at the caller, so an empty log is what
        // shows that these raises went cleanly.
        Assert.Empty(host.LogLines.Lines);
    }

    [Fact]
    public void Each_event_hands_its_arguments_to_its_listeners()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        EventsManager.ShowScreen screen = n => seen.Add("screen " + n);
        EventsManager.TutorialShown tutorial = (t, c) => seen.Add($"tutorial {t} {c}");
        EventsManager.LanguageChanged language = l => seen.Add("language " + l);
        EventsManager.ShowCatAccessoryEffect cat = () => seen.Add("cat");
        EventsManager.OnShowScreen += screen;
        EventsManager.OnTutorialShown += tutorial;
        EventsManager.OnLanguageChanged += language;
        EventsManager.OnShowCatAccessoryEffect += cat;

        EventsManager.RaiseOnShowScreen("ShopScreen");
        EventsManager.RaiseOnShowTutorial(PlayerProfile.TutorialType.BoosterLine, true);
        EventsManager.RaiseOnLanguageChanged("ja");
        EventsManager.RaiseShowCatAccessoryEffect();
        Assert.Equal(new[] { "screen ShopScreen", "tutorial BoosterLine True", "language ja", "cat" }, seen);

        EventsManager.OnShowScreen -= screen;
        EventsManager.OnTutorialShown -= tutorial;
        EventsManager.OnLanguageChanged -= language;
        EventsManager.OnShowCatAccessoryEffect -= cat;
        // The same four raises again: the count staying at 4 proves that each removal reached its
        // own event.
        EventsManager.RaiseOnShowScreen("ShopScreen");
        EventsManager.RaiseOnShowTutorial(PlayerProfile.TutorialType.BoosterLine, true);
        EventsManager.RaiseOnLanguageChanged("ja");
        EventsManager.RaiseShowCatAccessoryEffect();
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void A_listener_added_twice_is_called_twice_and_one_removal_takes_out_the_last()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        EventsManager.ShowScreen a = _ => calls.Add("a");
        EventsManager.ShowScreen b = _ => calls.Add("b");
        EventsManager.OnShowScreen += a;
        EventsManager.OnShowScreen += b;
        // The list is now a, b, a: a duplicate is kept as its own entry and called in its own
        // place.
        EventsManager.OnShowScreen += a;
        EventsManager.RaiseOnShowScreen("x");
        Assert.Equal(new[] { "a", "b", "a" }, calls);

        calls.Clear();
        // Removal takes the last match, so a, b, a becomes a, b. Taking the first would leave b, a
        // and fail the next check.
        EventsManager.OnShowScreen -= a;
        EventsManager.RaiseOnShowScreen("x");
        Assert.Equal(new[] { "a", "b" }, calls);

        calls.Clear();
        // This lambda is a new delegate that matches no entry, so removing it changes nothing. Of
        // the two removals of a that follow, the first leaves only b and the second finds nothing
        // to take, which must be harmless.
        EventsManager.OnShowScreen -= (_ => calls.Add("never added"));
        EventsManager.OnShowScreen -= a;
        EventsManager.OnShowScreen -= a;
        EventsManager.RaiseOnShowScreen("x");
        Assert.Equal(new[] { "b" }, calls);
    }

    [Fact]
    public void A_listener_removing_itself_mid_raise_lets_that_raise_finish()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        // Declared as null first because the lambda refers to the variable it is assigned to.
        EventsManager.LanguageChanged? self = null;
        self = _ =>
        {
            calls.Add("self");
            EventsManager.OnLanguageChanged -= self;
        };
        EventsManager.OnLanguageChanged += self;
        EventsManager.OnLanguageChanged += _ => calls.Add("other");
        EventsManager.RaiseOnLanguageChanged("fr");
        EventsManager.RaiseOnLanguageChanged("fr");
        // The first raise calls self, which drops out, and must still reach other. The second
        // raise finds only other, which gives three calls in all.
        Assert.Equal(new[] { "self", "other", "other" }, calls);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_hear()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        EventsManager.OnShowScreen += _ => calls.Add("first");
        // Placed between two good listeners, so the test sees both that the earlier call counts
        // and that the later one still happens.
        EventsManager.OnShowScreen += _ => throw new InvalidOperationException("broken page");
        EventsManager.OnShowScreen += _ => calls.Add("last");
        EventsManager.RaiseOnShowScreen("LobbyScreen");
        Assert.Equal(new[] { "first", "last" }, calls);
        Assert.True(host.LogLines.Contains("broken page", LogLevel.Error));
    }

    [Fact]
    public void Listeners_belong_to_the_world_they_registered_in()
    {
        using var a = new HeadlessHost();
        var heardInA = new List<string>();
        EventsManager.OnShowScreen += n => heardInA.Add(n);

        // Creating b makes its world current, so the next add and raise go to b although a is
        // still alive.
        using var b = new HeadlessHost(); // now current
        var heardInB = new List<string>();
        EventsManager.OnShowScreen += n => heardInB.Add(n);
        EventsManager.RaiseOnShowScreen("from b");

        // Enter makes a's world current for this one raise, and disposing the scope ends that.
        using (a.World.Enter()) EventsManager.RaiseOnShowScreen("from a");
        Assert.Equal(new[] { "from a" }, heardInA);
        Assert.Equal(new[] { "from b" }, heardInB);
    }

    [Fact]
    public void Adds_and_removes_from_many_threads_lose_nothing()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var count = 0;
        var kept = Enumerable.Range(0, 8).Select(_ => (EventsManager.ShowCatAccessoryEffect)(() => Interlocked.Increment(ref count))).ToArray();
        EventsManager.RaiseShowCatAccessoryEffect(); // creates the world's lists on this thread
        // The 8 × 500 short-lived adds and removes compete with the eight kept adds for the same
        // list. An add overwritten by another thread would leave the final count below 8.
        Parallel.For(0, 8, i =>
        {
            // The body may run on a pool thread, so it enters the world itself to reach the same
            // lists.
            using var scope = world.Enter();
            for (var k = 0; k < 500; k++)
            {
                EventsManager.ShowCatAccessoryEffect temp = () => { };
                EventsManager.OnShowCatAccessoryEffect += temp;
                EventsManager.OnShowCatAccessoryEffect -= temp;
            }
            EventsManager.OnShowCatAccessoryEffect += kept[i];
        });
        // Parallel.For returns only when all bodies are done, so this single raise calls each kept
        // listener once.
        EventsManager.RaiseShowCatAccessoryEffect();
        Assert.Equal(8, count);
    }
}
