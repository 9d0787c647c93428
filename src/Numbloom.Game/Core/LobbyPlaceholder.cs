using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;

namespace Numbloom.Game.Core;

/// <summary>The screen "LobbyScreen" until the lobby is built: it hands the level's result to its placeholder.</summary>
public sealed class LobbyPlaceholderScreen : UI.MenuScreen
{
    public LobbyPlaceholder? m_placeholder;

    public override void Show(object[]? args)
    {
        base.Show(args);
        m_placeholder?.OnShown(args);
    }
}

/// <summary>
/// The lobby screen until the lobby is built: the game's name, the next level and a play button, so a player can go
/// from one level to the next.
/// </summary>
public sealed class LobbyPlaceholder : Component, IClickHandler
{
    public const string PlayButton = "PlayButton";
    public const string LanguageButton = "LanguageButton";

    private UI.MenuPopup? m_languagePopup;
    private int m_rewardedLevel = -1;

    private void OpenLanguages()
    {
        if (m_languagePopup != null) return;
        var popups = UI.PopupsManager.Instance;
        var popup = popups?.GetPopup(UI.Popups.SettingsLanguage.PopupName, transform);
        if (popup == null) return;
        m_languagePopup = popup;
        SoundManager.Instance?.Play("SelectItems");
        popup.Show(_ =>
        {
            popups!.ReturnPopup(m_languagePopup);
            m_languagePopup = null;
        });
    }

    public Text? m_levelText;

    /// <summary>The cat with its messages and the customisation button.</summary>
    public Meta.Cat.LobbyCat? m_cat;

    /// <summary>Builds the placeholder's content under a screen's content rectangle.</summary>
    public static LobbyPlaceholder Build(Transform content)
    {
        UIBuilder.Panel(content, "Background", "map_background_0").raycastTarget = false;
        var logo = UIBuilder.Image(content, "Logo", "splash_logo", new Vector2(880, 440));
        logo.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(880, 440), new Vector2(0, 420));
        logo.raycastTarget = false;

        var levelGo = GameObject.CreateUI("LevelText", content);
        levelGo.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 120), new Vector2(0, 60));
        var level = levelGo.AddComponent<Text>();
        level.fontSize = 84;
        level.alignment = TextAnchor.MiddleCenter;
        level.color = Color.FromHex("#5A3A22");
        level.outlineColor = Color.white;
        level.outlineWidth = 4;
        level.raycastTarget = false;

        var button = UIBuilder.Button(content, PlayButton, "button_green", "Play", new Vector2(560, 170), 72);
        button.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 170), new Vector2(0, -200));
        var label = button.GetComponentInChildren<Text>(true);
        if (label != null) label.gameObject.AddComponent<LocalisedString>().stringId = "PLAY";

        // The language choice, until the lobby's settings page carries it.
        var language = UIBuilder.Image(content, LanguageButton, "button_blue", new Vector2(150, 150));
        language.type = Image.Type.Sliced;
        language.border = UI.Popups.PopupLook.ButtonBorder;
        language.rectTransform.Place(new Vector2(1, 1), new Vector2(150, 150), new Vector2(-110, -110), new Vector2(0.5f, 0.5f));
        var languageButton = language.gameObject.AddComponent<Button>();
        var globe = UIBuilder.Image(language.transform, "Icon", "icon_language", new Vector2(100, 100));
        globe.raycastTarget = false;
        globe.preserveAspect = true;

        var placeholder = content.gameObject.AddComponent<LobbyPlaceholder>();
        placeholder.m_levelText = level;
        placeholder.m_cat = Meta.Cat.LobbyCat.Build(content, new Vector2(-250, -640), new Vector2(380, -800));
        button.AddOwner(placeholder);
        languageButton.AddOwner(placeholder);
        return placeholder;
    }

    protected override void OnEnable()
    {
        Refresh();
        // A level closes the clouds on its way out; the lobby opens them when it comes up.
        var clouds = GameObject.Find("CloudsTransition")?.GetComponent<UI.CloudsTransition>();
        if (clouds != null && clouds.state is UI.CloudsTransition.State.Closed or UI.CloudsTransition.State.Closing) clouds.PlayOut();
    }

    protected override void Update() => Refresh();

    private int m_shownLevel = -1;
    private string? m_shownLanguage;

    // Rewritten only when the level or the language changes, so the lobby's frames do not make new texts.
    private void Refresh()
    {
        var profile = PlayerManager.Instance?.playerProfile;
        if (m_levelText == null || profile == null) return;
        if (profile.Level == m_shownLevel && profile.Language == m_shownLanguage) return;
        m_shownLevel = profile.Level;
        m_shownLanguage = profile.Language;
        var word = LocalisationManager.Instance?.GetLocalisation("LEVEL", profile.Language) ?? "Level";
        m_levelText.text = word + " " + (profile.Level + 1);
    }

    /// <summary>The lobby comes up, after a level with its result in <paramref name="args"/>.</summary>
    public void OnShown(object[]? args)
    {
        GrantWonLevel(args);
        m_cat?.OnPageShown(args);
        // The level just played leaves its result in memory only; the lobby keeps it, so a crash or a killed
        // process after a level does not take the progress with it.
        if (PlayerManager.Instance is { playerProfile: not null } player) player.Save(false);
    }

    /// <summary>
    /// The lobby's side of a won level: the star, the level's coins, a paw and the live-event items collected are
    /// the player's, and "LevelWon" goes out with the level's payload. Only after a normal-mode win.
    /// </summary>
    private void GrantWonLevel(object[]? args)
    {
        if (args is not { Length: >= 3 } || args[0] as string != "fromgame" || args[2] as string != "won") return;
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        if (player == null || profile == null || profile.GameMode != 0) return;
        // A second showing after the same win (the level number has not moved on) grants nothing more.
        if (m_rewardedLevel == profile.Level) return;
        m_rewardedLevel = profile.Level;
        var level = GameLevelManager.Instance?.GetLevel(profile.Level - 1);
        var coins = Math.Max(0, level?.GetCoins() ?? 0);
        var controller = InGameManager.Instance;
        var ev = player.GetCurrentEvent();
        var eventItems = ev != null ? Math.Max(0, controller?.collectedEventPrizes ?? 0) : 0;

        player.ChangeStars(1);
        player.ChangeCoins(coins);
        player.ChangePaws(1);
        if (ev != null && eventItems > 0)
        {
            var type = ev.iconImageIndex switch { 1 => Prize.PrizeType.EventPaw, 2 => Prize.PrizeType.EventCup, _ => Prize.PrizeType.EventCrown };
            player.AwardPrize(new Prize(type, eventItems, null, null, 1f));
        }

        var payload = controller?.GetAnalyticsPayload() ?? new Dictionary<string, object>();
        payload["eventPrize"] = eventItems;
        payload["goldWon"] = coins;
        payload["level"] = profile.Level;
        AnalyticsManager.SendEvent("LevelWon" + profile.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), payload,
            true, false, false, true);
        AnalyticsManager.SendEvent("LevelWon", new Dictionary<string, object>(payload), false, true, true, true);
    }

    public void ClickHandler(string buttonName)
    {
        if (buttonName == LanguageButton)
        {
            OpenLanguages();
            return;
        }
        if (buttonName != PlayButton) return;
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        if (profile == null || GameMgr.Instance == null) return;
        // Starting a level costs a life; with none left the button waits for the refill.
        if (profile.Lives <= 0 && !(player!.IsUnlimitedHealthActive())) return;
        SoundManager.Instance?.Play("SelectItems");
        GameMgr.Instance.GoToGame();
    }
}
