/*
 * Checks that a LocalisedString writes the text for its id into the text component beside it, in
 * the language of the player's profile. World opens a host with a table and a player, and Label
 * then builds a label in that world, so World must come first. A label writes when it is enabled,
 * when its id changes and when the language event finds a new profile language. Several tests
 * overwrite the shown text with a marker, so that a needless rewrite becomes visible.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Core.Localisation;

public class LocalisedStringTests
{
    /// <summary>
    /// Neither row has a German text, and QUIT has no Spanish one, so those languages show the
    /// English text.
    /// </summary>
    private static readonly string Fixture = LocalisationManagerTests.Table(
        "PLAY,,Play,Играть,Jugar,,,,,,,",
        "QUIT,,Quit,Выйти,,,,,,,,");

    /// <summary>A world with the table and a player whose profile says "en".</summary>
    private static (HeadlessHost host, PlayerManager player) World()
    {
        var host = new HeadlessHost();
        LocalisationManagerTests.NewManager(Fixture);
        var player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        player.enabled = false; // no life refills in these tests
        player.playerProfile = new PlayerProfile(5);
        return (host, player);
    }

    /// <summary>
    /// The object stays inactive until the id is set, so that the label's first enabling already
    /// sees its id and its text component. The before text shows whether the label wrote anything.
    /// </summary>
    private static (LocalisedString label, Text text) Label(string id, string before = "scene text")
    {
        var go = GameObject.CreateUI("Label");
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.text = before;
        var label = go.AddComponent<LocalisedString>();
        label.stringId = id;
        go.SetActive(true);
        return (label, text);
    }

    [Fact]
    public void Enabling_shows_the_text_in_the_profile_language()
    {
        var (host, player) = World();
        using var _ = host;
        player.playerProfile!.Language = "ru";
        var (label, text) = Label("PLAY");
        Assert.Equal("Играть", text.text);
        Assert.Equal("ru", label.currentLanguage);
    }

    /// <summary>
    /// The label compares the profile language with its currentLanguage. A second "es" is equal and
    /// leaves the marker; "de" differs, so the text is written again, here with the English
    /// fallback.
    /// </summary>
    [Fact]
    public void A_language_change_refreshes_and_a_repeat_of_the_same_language_does_nothing()
    {
        var (host, player) = World();
        using var _ = host;
        var (_, text) = Label("PLAY");
        Assert.Equal("Play", text.text);

        player.playerProfile!.Language = "es";
        EventsManager.RaiseOnLanguageChanged("es");
        Assert.Equal("Jugar", text.text);

        text.text = "marker";
        EventsManager.RaiseOnLanguageChanged("es"); // the popup's close button raises it unchanged
        Assert.Equal("marker", text.text);

        player.playerProfile.Language = "de";
        EventsManager.RaiseOnLanguageChanged("whatever"); // the profile decides, not the argument
        Assert.Equal("Play", text.text);
    }

    /// <summary>
    /// The label does not hear the event while inactive, but enabling compares languages again:
    /// "en" against "ru" rewrites, "ru" against "ru" does not.
    /// </summary>
    [Fact]
    public void A_disabled_label_hears_nothing_and_catches_up_when_enabled()
    {
        var (host, player) = World();
        using var _ = host;
        var (label, text) = Label("QUIT");
        label.gameObject.SetActive(false);
        player.playerProfile!.Language = "ru";
        EventsManager.RaiseOnLanguageChanged("ru");
        Assert.Equal("Quit", text.text);
        label.gameObject.SetActive(true);
        Assert.Equal("Выйти", text.text);

        text.text = "marker";
        label.gameObject.SetActive(false);
        label.gameObject.SetActive(true); // same language: no rewrite
        Assert.Equal("marker", text.text);
    }

    [Fact]
    public void An_empty_id_leaves_the_text_alone_and_no_profile_means_no_change()
    {
        var (host, player) = World();
        using var _ = host;
        var (_, untouched) = Label("");
        Assert.Equal("scene text", untouched.text);

        player.playerProfile = null; // the profile has not been loaded yet
        var (late, text) = Label("PLAY");
        Assert.Equal("scene text", text.text);
        // currentLanguage must stay null when there is no profile. If it were set here, the later
        // event could look like a repeat and the label would keep its scene text.
        Assert.Null(late.currentLanguage);
        player.playerProfile = new PlayerProfile(5) { Language = "ru" };
        EventsManager.RaiseOnLanguageChanged("ru");
        Assert.Equal("Играть", text.text);
    }

    /// <summary>
    /// Setting stringId on an active label writes at once, without a language event. An unknown id
    /// overwrites the old text with NOT FOUND.
    /// </summary>
    [Fact]
    public void Changing_the_id_while_shown_writes_the_new_text()
    {
        var (host, _) = World();
        using var __ = host;
        var (label, text) = Label("PLAY");
        label.stringId = "QUIT";
        Assert.Equal("Quit", text.text);
        label.stringId = "NOPE";
        Assert.Equal("NOT FOUND", text.text);
    }

    /// <summary>
    /// The object has a TextMesh and no Text, so the label has to find either kind of component.
    /// </summary>
    [Fact]
    public void A_world_text_mesh_is_written_too()
    {
        var (host, player) = World();
        using var _ = host;
        player.playerProfile!.Language = "ru";
        var go = new GameObject("WorldLabel");
        go.SetActive(false);
        var mesh = go.AddComponent<TextMesh>();
        go.AddComponent<LocalisedString>().stringId = "QUIT";
        go.SetActive(true);
        Assert.Equal("Выйти", mesh.text);
    }

    /// <summary>
    /// Both profiles change to Russian but the event is raised inside world a alone. Label B
    /// keeping "Play" therefore shows that the event did not cross worlds, not that its profile was
    /// unchanged.
    /// </summary>
    [Fact]
    public void Labels_in_two_worlds_follow_their_own_world()
    {
        var (a, playerA) = World();
        using var _a = a;
        var (labelA, textA) = Label("PLAY");
        var (b, playerB) = World();
        using var _b = b;
        var (_, textB) = Label("PLAY");

        playerA.playerProfile!.Language = "ru";
        playerB.playerProfile!.Language = "ru";
        // World b was created last and is the current one, so a must be entered for the event to
        // reach its label.
        using (a.World.Enter()) EventsManager.RaiseOnLanguageChanged("ru");
        Assert.Equal("Играть", textA.text);
        Assert.Equal("Play", textB.text);
        Assert.Same(a.World, labelA.gameObject.world);
    }
}
