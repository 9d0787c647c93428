using Numbloom.Engine;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Localisation;

namespace Numbloom.Tests.Core.Localisation;

public class LocalisedStringTests
{
    private sealed class Profile : IProfileLanguage
    {
        public string? language { get; set; } = "en";
    }

    /// <summary>A text on the object that counts what was written to it.</summary>
    private sealed class FakeText : Component, ILocalisedTextTarget
    {
        public readonly List<string> written = new();
        public string text { set => written.Add(value); }
    }

    private static readonly string Fixture = LocalisationManagerTests.Table(
        "PLAY,,Play,Играть,Jugar,,,,,,,",
        "QUIT,,Quit,Выйти,,,,,,,,");

    private static (HeadlessHost host, Profile profile) World()
    {
        var host = new HeadlessHost();
        LocalisationManagerTests.NewManager(Fixture);
        var profile = new Profile();
        host.World.Services.Set<IProfileLanguage>(profile);
        return (host, profile);
    }

    private static (LocalisedString label, FakeText text) Label(string id, bool active = true)
    {
        var go = new GameObject("Label");
        go.SetActive(false);
        var text = go.AddComponent<FakeText>();
        var label = go.AddComponent<LocalisedString>();
        label.stringId = id;
        go.SetActive(active);
        return (label, text);
    }

    [Fact]
    public void Enabling_shows_the_text_in_the_profile_language()
    {
        var (host, profile) = World();
        using var _ = host;
        profile.language = "ru";
        var (label, text) = Label("PLAY");
        Assert.Equal(new[] { "Играть" }, text.written);
        Assert.Equal("ru", label.currentLanguage);
    }

    [Fact]
    public void A_language_change_refreshes_and_a_repeat_of_the_same_language_does_nothing()
    {
        var (host, profile) = World();
        using var _ = host;
        var (_, text) = Label("PLAY");
        profile.language = "es";
        EventsManager.RaiseOnLanguageChanged("es");
        EventsManager.RaiseOnLanguageChanged("es"); // the popup's close button raises it unchanged
        profile.language = "de";
        EventsManager.RaiseOnLanguageChanged("whatever"); // the profile decides, not the argument
        Assert.Equal(new[] { "Play", "Jugar", "Play" }, text.written);
    }

    [Fact]
    public void A_disabled_label_hears_nothing_and_catches_up_when_enabled()
    {
        var (host, profile) = World();
        using var _ = host;
        var (label, text) = Label("QUIT");
        label.gameObject.SetActive(false);
        profile.language = "ru";
        EventsManager.RaiseOnLanguageChanged("ru");
        Assert.Equal(new[] { "Quit" }, text.written);
        label.gameObject.SetActive(true);
        Assert.Equal(new[] { "Quit", "Выйти" }, text.written);
        label.gameObject.SetActive(false);
        label.gameObject.SetActive(true); // same language: no rewrite
        Assert.Equal(2, text.written.Count);
    }

    [Fact]
    public void An_empty_id_leaves_the_text_alone_and_no_profile_means_no_change()
    {
        var (host, profile) = World();
        using var _ = host;
        var (_, empty) = Label("");
        Assert.Empty(empty.written);

        profile.language = null; // no profile yet
        var (late, text) = Label("PLAY");
        Assert.Empty(text.written);
        Assert.Null(late.currentLanguage);
        profile.language = "ru";
        EventsManager.RaiseOnLanguageChanged("ru");
        Assert.Equal(new[] { "Играть" }, text.written);
    }

    [Fact]
    public void Changing_the_id_while_shown_writes_the_new_text()
    {
        var (host, _) = World();
        using var __ = host;
        var (label, text) = Label("PLAY");
        label.stringId = "QUIT";
        Assert.Equal(new[] { "Play", "Quit" }, text.written);
        label.stringId = "NOPE";
        Assert.Equal("NOT FOUND", text.written[^1]);
    }

    [Fact]
    public void A_world_text_mesh_is_written_too()
    {
        var (host, profile) = World();
        using var _ = host;
        profile.language = "ru";
        var go = new GameObject("WorldLabel");
        go.SetActive(false);
        var mesh = go.AddComponent<TextMesh>();
        go.AddComponent<LocalisedString>().stringId = "QUIT";
        go.SetActive(true);
        Assert.Equal("Выйти", mesh.text);
    }
}
