/*
 * Tests the settings popup of the lobby and the pause popup of a level, from the press of a button
 * to what is saved. Most lobby tests go through OpenSettings, which clicks the real button, so the
 * lobby takes the popup's answer; ShowAlone fetches the popup from PopupsManager instead and
 * collects the answers itself. InLevel brings a level to the point where it can be paused.
 * Opening, closing and fading take time, so the tests step the host before they look, and Saved
 * reads the profile back from the preferences.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Online;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Lobby;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;
using Numbloom.Tests.Level.Screen;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Lobby;

/// <summary>The lobby's settings popup in the whole game, and the level's pause popup.</summary>
public class SettingsPopupTests
{
    /// <summary>
    /// Goes through the lobby's own button and gives the popup half a second to open. It looks the
    /// popup up anew on each call, so it also serves for a second showing.
    /// </summary>
    private static SettingsPopup OpenSettings(LobbyRun l)
    {
        l.Click(LobbyMainScreen.SettingsButton);
        l.host.StepSeconds(0.5f);
        var popup = GameObject.Find(SettingsPopup.PopupName)!.GetComponent<SettingsPopup>()!;
        Assert.True(popup.gameObject.activeInHierarchy, "the settings button did not open the settings");
        return popup;
    }

    /// <summary>
    /// Injects one character at a time into the world's input, not into a particular field. The
    /// field has to be active beforehand, and frames have to be stepped afterwards for it to take
    /// the text.
    /// </summary>
    private static void Type(LobbyRun l, string text)
    {
        foreach (var ch in text) l.host.World.Input.InjectText(ch);
    }

    /// <summary>
    /// Parses the stored text into a new profile, so a change made only in the live one does not
    /// show. The result can be null.
    /// </summary>
    private static PlayerProfile? Saved(LobbyRun l) => PlayerProfile.Load(l.run.services.preferences.GetString(PlayerManager.ProfileKey), 5);

    /// <summary>The popup shown on its own, so its answer can be read.</summary>
    private static (SettingsPopup popup, List<object?> answers) ShowAlone(LobbyRun l)
    {
        var popup = (SettingsPopup)PopupsManager.Instance!.GetPopup(SettingsPopup.PopupName, null)!;
        var answers = new List<object?>();
        // Each answer is added to the list, so a popup that answered twice would be caught by the
        // check for a single one.
        popup.Show(answers.Add);
        l.host.StepSeconds(0.5f);
        return (popup, answers);
    }

    public static TheoryData<string, bool[]?> ResultCases => new()
    {
        { "ExitButton", [true, false, false] },
        { "CloseButton", [false, false, false] },
        { "BackToGameButton", [false, false, false] },
        { "LanguageButton", [false, true, false] },
        { "RedeemPromoCodeButton", [false, false, true] },
        // Buttons that act inside the popup keep it open.
        { "VibrationButton", null },
        { "ShareButton", null },
        { "ProfileNameButton", null },
        { "OnlineGamesSaveButton", null },
    };

    /// <summary>
    /// The answer is three flags: the first is set by the exit button, the second by the language
    /// button, the third by the promo code button. A plain close answers all false, and null in a
    /// row means that no answer may come at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResultCases))]
    public void Each_button_answers_its_result_or_keeps_the_popup_open(string button, bool[]? expected)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var (popup, answers) = ShowAlone(l);
        popup.ClickHandler(button);
        // Time for the popup to go. In the rows that expect null it also leaves room for a late
        // answer to show up.
        l.host.StepSeconds(0.5f);
        if (expected == null)
        {
            Assert.Empty(answers);
            Assert.True(popup.gameObject.activeInHierarchy);
        }
        else
        {
            Assert.Equal(expected, Assert.IsType<bool[]>(Assert.Single(answers)));
            Assert.False(popup.gameObject.activeInHierarchy);
        }
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void The_back_key_answers_exit_which_the_lobby_takes_as_a_plain_close()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var popup = OpenSettings(l);
        l.host.PressKey(KeyCode.Escape);
        l.host.StepSeconds(0.6f);
        Assert.False(popup.gameObject.activeInHierarchy);
        // The lobby has to let go of the popup and free its scrolling again; a popup merely hidden
        // would leave the page locked.
        Assert.Null(l.Main.m_activePopup);
        Assert.True(l.Lobby.scrollingEnabled);
        Assert.Empty(l.Errors());
    }

    public static TheoryData<string, bool> NameCases => new()
    {
        { "Ab", false },
        { "Abc", true },
        { "Fifteen_letters", true },
        { "Sixteen_letters!", false },
        { "", false },
    };

    /// <summary>
    /// The limits are inclusive: "Abc" with 3 and "Fifteen_letters" with 15 are taken, "Ab" with 2
    /// and "Sixteen_letters!" with 16 are not. An empty text leaves the old name.
    /// </summary>
    [Theory]
    [MemberData(nameof(NameCases))]
    public void A_typed_name_of_3_to_15_characters_replaces_the_name_on_closing(string typed, bool taken)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4, Name = "Olga" });
        var popup = OpenSettings(l);
        Assert.Equal("Olga", popup.m_playerNamePlaceHolderText!.text);
        // Must come before the typing, as the injected characters name no field.
        popup.m_inputField!.ActivateInputField();
        Type(l, typed);
        l.host.Step(2);
        // The field holds at most 15; the rule itself is checked on the text as it would come.
        popup.m_playerNameText = typed;
        popup.ClickHandler("CloseButton");
        l.host.StepSeconds(0.5f);
        Assert.Equal(taken ? typed : "Olga", l.Profile.Name);
        // Kept on disk with the close.
        var saved = Saved(l);
        // In the refused cases this shows that the old name is what gets written, not the rejected
        // text or a blank.
        Assert.Equal(taken ? typed : "Olga", saved!.Name);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void The_name_field_takes_what_the_player_types()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4, Name = "Olga" });
        var popup = OpenSettings(l);
        // Focus comes from a real click here, so the whole way from the tap to the text is
        // covered.
        l.host.Click(l.Centre(popup.m_inputField!.gameObject));
        Type(l, "Rosalind");
        l.host.Step(2);
        Assert.Equal("Rosalind", popup.m_playerNameText);
        popup.ClickHandler("CloseButton");
        l.host.StepSeconds(0.5f);
        Assert.Equal("Rosalind", l.Profile.Name);
        // A new showing starts empty with the new name as the hint.
        popup = OpenSettings(l);
        Assert.Equal("", popup.m_inputField!.text);
        Assert.Equal("Rosalind", popup.m_playerNamePlaceHolderText!.text);
    }

    public static TheoryData<string, string, string> SwitchCases => new()
    {
        { "SoundButton", nameof(PlayerProfile.SoundEnabled), "icon_sound" },
        { "MusicButton", nameof(PlayerProfile.MusicEnabled), "icon_music" },
        { "VibrationButton", nameof(PlayerProfile.VibrationsEnabled), "icon_vibration" },
        { "NotificationsButton", nameof(PlayerProfile.NotificationsEnabled), "icon_notifications" },
    };

    /// <summary>
    /// The second column is the name of a property, which lets one body serve all switches. It must
    /// name a bool of PlayerProfile, as it is read by reflection and cast.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void Each_switch_flips_its_profile_flag_and_its_picture_and_is_saved_on_closing(string button, string flag, string sprite)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var popup = OpenSettings(l);
        bool Flag() => (bool)typeof(PlayerProfile).GetProperty(flag)!.GetValue(l.Profile)!;
        var image = popup.transform.FindChildDeep(button)!.FindChildDeep("Icon")!.gameObject.GetComponent<Image>()!;
        // A new profile has these switches on; the single click below relies on that to mean off.
        Assert.True(Flag());
        Assert.Equal(sprite + "_on", image.sprite);
        l.Click(button);
        l.host.Step(2);
        Assert.False(Flag());
        Assert.Equal(sprite + "_off", image.sprite);
        popup.ClickHandler("CloseButton");
        l.host.StepSeconds(0.5f);
        var saved = Saved(l)!;
        // Flag() reads the live profile, so the saved copy has to be read separately.
        Assert.False((bool)typeof(PlayerProfile).GetProperty(flag)!.GetValue(saved)!);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void Music_off_fades_the_lobby_music_out_and_on_starts_it_again()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var music = SoundManager.Instance!.m_music!;
        // The music does not have to play from the first frame, so the test waits for it;
        // otherwise the fade would have nothing to fade.
        Assert.True(l.host.StepUntil(() => music.isPlaying, 3f), "no lobby music");
        var popup = OpenSettings(l);
        popup.ClickHandler("MusicButton");
        // The fade must end between 0.2 and 0.7 seconds after the switch: still playing at the
        // first look, silent at the second.
        l.host.StepSeconds(0.2f);
        Assert.True(music.isPlaying, "the music should fade, not cut");
        l.host.StepSeconds(0.5f);
        Assert.False(music.isPlaying);
        popup.ClickHandler("MusicButton");
        l.host.Step(2);
        Assert.True(music.isPlaying);
        Assert.Equal("LobbyMusic", music.clip!.name);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void The_notification_switch_follows_the_push_topic()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var popup = OpenSettings(l);
        // The switch starts on, so the first click leaves the topic and the second joins it again.
        // The frames after each click give the change time to reach the push service.
        popup.ClickHandler("NotificationsButton");
        l.host.Step(3);
        Assert.DoesNotContain("general", l.run.services.push.subscribedTopics);
        popup.ClickHandler("NotificationsButton");
        l.host.Step(3);
        Assert.Contains("general", l.run.services.push.subscribedTopics);
    }

    [Fact]
    public void A_sign_in_swaps_the_sign_in_button_for_the_backup_button_while_the_popup_stays_open()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        // Signed out before the popup opens, so that it starts with the sign-in button.
        l.run.services.onlineGames.SignOut();
        var popup = OpenSettings(l);
        Assert.True(popup.m_onlineGamesButtonLogin!.activeSelf);
        Assert.False(popup.m_onlineGamesButtonBackup!.activeSelf);
        l.Click("OnlineGamesLoginButton");
        // The popup is not opened again, so it has to notice the finished sign-in by itself. That
        // may take some frames, hence the wait.
        Assert.True(l.host.StepUntil(() => popup.m_onlineGamesButtonBackup.activeSelf, 3f), "the backup button did not come");
        Assert.False(popup.m_onlineGamesButtonLogin.activeSelf);
        Assert.True(popup.gameObject.activeInHierarchy);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void Share_reports_it_and_hands_the_store_link_to_the_system_share()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var popup = OpenSettings(l);
        popup.ClickHandler("ShareButton");
        l.host.Step(2);
        // Single also rules out that one press shares twice.
        var shared = Assert.Single(l.run.services.share.shared);
        Assert.Equal(("Brambleton!", l.run.services.settings.StoreWebAddress), (shared.subject, shared.text));
        var e = Assert.Single(l.run.services.appAnalytics.records, r => r.name == "AppShared");
        // The profile is at Level 4 and the record says 5, the number as the player sees it. The
        // conversion keeps the check independent of the numeric type in which the value was
        // stored.
        Assert.Equal(5, Convert.ToInt32(e.parameters.Single(kv => kv.Key == "level").Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void The_version_shows_with_its_build_mark()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var popup = OpenSettings(l);
        // The number is read from Application, so a new version does not break this test; only the
        // suffix is fixed.
        Assert.Equal(Application.version + "-Prod", popup.m_version!.text);
    }

    [Fact]
    public void The_languages_open_from_the_settings_and_lead_back_to_them()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var settings = OpenSettings(l);
        l.Click("LanguageButton");
        l.host.StepSeconds(0.6f);
        var languages = GameObject.Find(SettingsLanguage.PopupName)!.GetComponent<SettingsLanguage>()!;
        Assert.True(languages.gameObject.activeInHierarchy);
        Assert.False(settings.gameObject.activeInHierarchy);
        // Closing the languages leads back to the settings and not to the bare lobby.
        languages.ClickHandler("CloseButton");
        l.host.StepSeconds(0.6f);
        Assert.True(settings.gameObject.activeInHierarchy);
        // It must be the same popup object, held by the page as its active one. Scrolling stays
        // locked, since a popup is still up.
        Assert.Same(settings, l.Main.m_activePopup);
        Assert.False(l.Lobby.scrollingEnabled);
        Assert.Empty(l.Errors());
    }

    /// <summary>
    /// Taken from the manager's own list, so a language added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Languages => new(Numbloom.Game.Core.Localisation.LocalisationManager.Languages);

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_settings_and_promo_texts_fit_their_boxes_in_every_language(string language)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4, Language = language, LanguageSet = true });
        // Registered before the promo popup is fetched from the manager below.
        l.host.World.Services.Set<IPromoCodeService>(new PromoCodeService(l.host.World, l.run.http, "https://promo.test", l.run.dataFolder));
        foreach (var name in new[] { SettingsPopup.PopupName, Numbloom.Game.Shop.PromoCodes.PromoCodePopup.PopupName })
        {
            var popup = PopupsManager.Instance!.GetPopup(name, null)!;
            popup.Show(null);
            l.host.StepSeconds(0.5f);
            // Only active texts that carry a LocalisedString count, which leaves out texts not
            // marked for translation.
            var texts = popup.gameObject.GetComponentsInChildren<Text>(false)
                .Where(t => t.text.Length > 0 && t.GetComponent<Numbloom.Game.Core.Localisation.LocalisedString>() != null).ToList();
            // Without a minimum, a popup whose texts were not found would pass with an empty loop.
            Assert.True(texts.Count >= 3, $"{name}: only {texts.Count} texts");
            foreach (var t in texts)
            {
                // Wrapping may change blanks and line breaks, so these are removed on both sides;
                // any other character missing from the shown text still fails the check.
                Assert.Equal(Squeeze(t.text), Squeeze(t.shownText));
                Assert.True(t.lineCount <= 2, $"'{t.text}' ({t.gameObject.name}) takes {t.lineCount} lines");
            }
            // Hidden and handed back before the next popup is taken, so the two never stand on top
            // of each other.
            popup.Hide(false, true, null);
            PopupsManager.Instance.ReturnPopup(popup);
        }
        Assert.Empty(l.Errors());

        static string Squeeze(string s) => string.Concat(s.Where(c => !char.IsWhiteSpace(c)));
    }

    /// <summary>
    /// Starts level 10 with its tutorials done and adverts removed, so neither gets in the way of
    /// the pause button. The caller must dispose the player it gets.
    /// </summary>
    private static MainScenePlayer InLevel()
    {
        var p = new MainScenePlayer(10, s =>
        {
            s.Lives = 5;
            s.AdsRemoved = true;
            for (var t = TutorialType.Merge1; t < TutorialType.All; t++) s.Tutorial[t] = true;
        });
        p.Start();
        // Both conditions are needed: the screen has to be at rest and the controller has to be in
        // play.
        Assert.True(p.host.StepUntil(() => p.Screen.state == GameScreen.State.Idle && p.Controller.IsInGame(), 15f), "the level never reached play");
        p.host.StepSeconds(1);
        return p;
    }

    [Theory]
    [InlineData("BackToGameButton")]
    [InlineData("CloseButton")]
    [InlineData("Escape")]
    public void The_pause_popup_saves_exactly_once_per_close(string how)
    {
        using var p = InLevel();
        // The cast reaches saveCount, by which the test counts the writes.
        var prefs = (FilePreferences)p.host.World.Services.Get<IPreferences>()!;
        p.ClickObject(p.Screen.transform.FindChildDeep("Exit")!.gameObject);
        Assert.True(p.host.StepUntil(() => p.Screen.m_activePopup is SettingsPopupInGame, 5f));
        p.host.StepSeconds(0.5f);
        var pause = (SettingsPopupInGame)p.Screen.m_activePopup!;
        // The switch gives the close something to store. It comes before the count is read, so a
        // save made by the switch itself would not be counted.
        pause.ClickHandler("SoundButton");
        var before = prefs.saveCount;
        if (how == "Escape") p.host.PressKey(KeyCode.Escape);
        else
        {
            pause.ClickHandler(how);
            // A second tap before the popup has gone changes nothing.
            pause.ClickHandler(how);
        }
        p.host.StepSeconds(0.6f);
        // Exactly one more: zero would lose the sound switch, and two would mean that the second
        // tap, or a second path through the close, saved again.
        Assert.Equal(before + 1, prefs.saveCount);
        Assert.False(pause.gameObject.activeInHierarchy);
        Assert.False(p.Player.playerProfile!.SoundEnabled);
        Assert.DoesNotContain(p.host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void In_a_level_music_on_starts_the_level_music_with_a_cross_fade()
    {
        using var p = InLevel();
        var music = SoundManager.Instance!.m_music!;
        p.ClickObject(p.Screen.transform.FindChildDeep("Exit")!.gameObject);
        Assert.True(p.host.StepUntil(() => p.Screen.m_activePopup is SettingsPopupInGame, 5f));
        p.host.StepSeconds(0.5f);
        var pause = (SettingsPopupInGame)p.Screen.m_activePopup!;
        pause.ClickHandler("MusicButton");
        // Long enough for the fade-out to end; the music has to be silent before it is switched on
        // again.
        p.host.StepSeconds(0.7f);
        Assert.False(music.isPlaying);
        pause.ClickHandler("MusicButton");
        // Only one frame, because the last check needs the fade-in to be unfinished: the music
        // already plays, but below its full volume. More frames could let it reach that volume and
        // fail the test.
        p.host.Step(1);
        Assert.True(music.isPlaying);
        Assert.Equal("LevelMusic", music.clip!.name);
        Assert.True(music.volume < SoundManager.Instance.m_musicVolume, "the music came in at once, not faded in");
    }
}
