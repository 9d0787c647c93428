/*
 * Tests the language popup, first alone in the headless fixture and then in the running game. Open
 * lends the popup to screen A and points its three delegates at a small in-memory profile, so a
 * test can read the stored language and the raised events directly, while Marked reads back which
 * row carries the tick. Two tests leave the delegates unset to run the popup against the game's
 * own player and event classes. Closing takes simulated time, so an answer is checked after
 * stepping the host.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Tests.UI.Framework;

public class LanguagePopupTests
{
    /// <summary>
    /// Holds what the popup's delegates touch: language is read and written by a pick, events
    /// collects each notification, so the two effects can be checked apart.
    /// </summary>
    private sealed class Profile
    {
        public string language = "en";
        public readonly List<string> events = new();
    }

    /// <summary>
    /// Lends the popup directly instead of through RecordingScreen.Open, so that the delegates are
    /// in place before Show runs. The caller owns the returned fixture and has to dispose it.
    /// </summary>
    private static (FrameworkFixture f, SettingsLanguage popup, Profile profile) Open(string startLanguage = "en")
    {
        var f = new FrameworkFixture();
        var profile = new Profile { language = startLanguage };
        f.menus.ShowScreen("A");
        var popup = (SettingsLanguage)f.popups.GetPopup(SettingsLanguage.PopupName, f.a.m_popupsLocator)!;
        popup.currentLanguage = () => profile.language;
        popup.languageChosen = code => profile.language = code;
        popup.languageChanged = profile.events.Add;
        // RecordingScreen.Open would store the borrowed popup in this field; lending it directly
        // means doing so here.
        f.a.m_activePopup = popup;
        popup.Show(_ => f.a.results.Add(true));
        // Half a second lets the opening animation finish, so clicks and draw checks meet a popup
        // at rest.
        f.host.StepSeconds(0.5f);
        return (f, popup, profile);
    }

    /// <summary>
    /// Returns the code of the ticked row, or null when no row is ticked. On the way it checks two
    /// rules: a row has the selected sprite exactly when its tick is active, and no second row is
    /// ticked.
    /// </summary>
    private static string? Marked(SettingsLanguage popup)
    {
        string? marked = null;
        foreach (var (button, code) in SettingsLanguage.Languages)
        {
            var row = popup.gameObject.FindChildDeep(button)!;
            var check = row.transform.Find("Check")!.gameObject;
            var image = row.GetComponent<Image>()!;
            Assert.Equal(check.activeSelf, image.sprite == LanguagePopupBuilder.SelectedSprite);
            if (check.activeSelf)
            {
                Assert.Null(marked);
                marked = code;
            }
        }
        return marked;
    }

    /// <summary>
    /// Each case starts from Russian, so the Russian row covers picking the language already set:
    /// it must still raise one event. The empty results after half a second show that a pick gives
    /// the screen no answer.
    /// </summary>
    [Theory]
    [InlineData("EnglishButton", "en")]
    [InlineData("RussianButton", "ru")]
    [InlineData("SpanishButton", "es")]
    [InlineData("FrenchButton", "fr")]
    [InlineData("ItalianButton", "it")]
    [InlineData("GermanButton", "de")]
    [InlineData("PolishButton", "pl")]
    [InlineData("JapaneseButton", "ja")]
    [InlineData("ChineseButton", "zh")]
    [InlineData("KoreanButton", "ko")]
    public void Pressing_a_language_sets_it_raises_the_event_and_marks_it_without_closing(string button, string code)
    {
        var (f, popup, profile) = Open("ru");
        using var _ = f;
        Assert.Equal("ru", Marked(popup));
        f.host.Click(FrameworkFixture.Centre(popup.gameObject.FindChildDeep(button)!.GetComponent<Image>()!));
        Assert.Equal(code, profile.language);
        Assert.Equal(new[] { code }, profile.events);
        Assert.Equal(code, Marked(popup));
        f.host.StepSeconds(0.5f);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Empty(f.a.results);
    }

    /// <summary>
    /// The names and flags are looked for in what was drawn, not in the objects, so a row that
    /// exists but is not rendered fails.
    /// </summary>
    [Fact]
    public void Every_language_shows_its_flag_and_its_own_name()
    {
        var (f, popup, _) = Open();
        using var __ = f;
        var sprites = f.host.DrawList.Sprites().ToList();
        var texts = f.host.DrawList.Texts().ToList();
        foreach (var (_, code) in SettingsLanguage.Languages)
        {
            Assert.Contains("flag_" + code, sprites);
            Assert.Contains(LanguagePopupBuilder.Names[code], texts);
        }
        foreach (var (button, _) in SettingsLanguage.Languages)
        {
            var label = popup.gameObject.FindChildDeep(button)!.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
            Assert.Equal(1, label.lineCount); // names never break over two lines
            Assert.True(label.fittedFontSize >= 40);
        }
    }

    /// <summary>
    /// The event is checked before any time passes and the answer after the closing delay, which
    /// fixes their order: the language is announced at the click, the borrower hears later.
    /// </summary>
    [Fact]
    public void The_close_button_answers_true_and_still_raises_the_unchanged_language()
    {
        var (f, popup, profile) = Open("de");
        using var _ = f;
        f.host.Click(FrameworkFixture.Centre(popup.gameObject.FindChildDeep("CloseButton")!.GetComponent<Image>()!));
        Assert.Equal(new[] { "de" }, profile.events);
        f.host.StepSeconds(0.5f);
        Assert.Equal(new object?[] { true }, f.a.results);
        Assert.False(popup.gameObject.activeSelf);
    }

    /// <summary>
    /// The code "xx" matches no entry in Languages, so the popup must open without falling back to
    /// some default row.
    /// </summary>
    [Fact]
    public void An_unknown_language_leaves_every_row_unmarked()
    {
        var (f, popup, _) = Open("xx");
        using var _ = f;
        Assert.Null(Marked(popup));
    }

    /// <summary>
    /// With the delegates unset, the pick has to reach PlayerManager's profile and the static game
    /// event. Two events are expected for one change: "pl" from the pick and "pl" again from
    /// closing.
    /// </summary>
    [Fact]
    public void Without_its_seams_it_changes_the_profiles_language_and_raises_the_game_event()
    {
        using var f = new FrameworkFixture();
        var player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        player.playerProfile = new PlayerProfile(5) { Language = "en" };
        var events = new List<string>();
        EventsManager.OnLanguageChanged += events.Add;

        var popup = f.OpenOnA<SettingsLanguage>(SettingsLanguage.PopupName);
        Assert.Equal("en", Marked(popup));
        popup.ClickHandler("PolishButton");
        Assert.Equal("pl", player.playerProfile.Language);
        Assert.Equal("pl", Marked(popup));
        popup.ClickHandler("CloseButton");
        Assert.Equal(new[] { "pl", "pl" }, events);
        f.host.StepSeconds(0.5f);
        Assert.Equal(new object?[] { true }, f.a.results);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// No PlayerManager exists here, so the pick has nowhere to be stored: no row gets ticked, no
    /// error is logged, and closing still answers true.
    /// </summary>
    [Fact]
    public void Without_a_profile_the_popup_still_opens_and_closes()
    {
        using var f = new FrameworkFixture();
        var popup = f.OpenOnA<SettingsLanguage>(SettingsLanguage.PopupName);
        popup.ClickHandler("FrenchButton");
        popup.ClickHandler("CloseButton");
        f.host.StepSeconds(0.5f);
        Assert.Equal(new object?[] { true }, f.a.results);
        Assert.Null(Marked(popup));
        Assert.Empty(f.Errors);
    }
}

/// <summary>The language popup in the whole game, with the real texts.</summary>
public sealed class LanguagePopupInGameTests
{
    /// <summary>
    /// Runs the started game so that the title comes from its real translations.
    /// </summary>
    [Theory]
    [InlineData("GermanButton", "Sprache")]
    [InlineData("JapaneseButton", "言語")]
    [InlineData("EnglishButton", "Language")]
    public void The_title_turns_to_the_language_just_picked(string button, string title)
    {
        using var run = new Numbloom.Tests.Startup.GameRun();
        var host = run.host;
        Assert.True(host.StepUntil(() => Numbloom.Game.Core.GameMgr.Instance?.state is Numbloom.Game.Core.GameMgr.State.Game, 10f));
        var popup = (SettingsLanguage)Numbloom.Game.UI.PopupsManager.Instance!.GetPopup(SettingsLanguage.PopupName, null)!;
        popup.Show(_ => { });
        host.StepSeconds(0.5f);
        var text = popup.gameObject.FindChildDeep("Title")!.GetComponent<Text>()!;
        // Switches to a different language first, so the title has to change on the second pick.
        // For "GermanButton" the order is English, then German, and the title must end as
        // "Sprache".
        popup.ClickHandler(button == "EnglishButton" ? "GermanButton" : "EnglishButton");
        host.Step();
        popup.ClickHandler(button);
        host.Step();
        Assert.Equal(title, text.text);
    }
}
