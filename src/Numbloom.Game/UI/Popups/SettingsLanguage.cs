using Numbloom.Engine;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.UI.Popups;

/// <summary>
/// The language chooser: ten languages, each a button with its flag; the chosen one is marked. Choosing does not
/// close it; the close button, a release outside the panel and the back key answer true.
/// </summary>
public sealed class SettingsLanguage : MenuPopup
{
    public const string PopupName = "SettingsLanguagePopup";

    /// <summary>The ten languages: button name and language code, in the game's order.</summary>
    public static readonly (string button, string code)[] Languages =
    {
        ("EnglishButton", "en"), ("RussianButton", "ru"), ("SpanishButton", "es"), ("FrenchButton", "fr"),
        ("ItalianButton", "it"), ("GermanButton", "de"), ("PolishButton", "pl"), ("JapaneseButton", "ja"),
        ("ChineseButton", "zh"), ("KoreanButton", "ko"),
    };

    public Image? m_englishImage, m_englishImageCheckbox;
    public Image? m_russianImage, m_russianImageCheckbox;
    public Image? m_spanishImage, m_spanishImageCheckbox;
    public Image? m_frenchImage, m_frenchImageCheckbox;
    public Image? m_italianImage, m_italianImageCheckbox;
    public Image? m_germanImage, m_germanImageCheckbox;
    public Image? m_polishImage, m_polishImageCheckbox;
    public Image? m_japaneseImage, m_japaneseImageCheckbox;
    public Image? m_chineseImage, m_chineseImageCheckbox;
    public Image? m_koreanImage, m_koreanImageCheckbox;

    /// <summary>Backgrounds of the chosen language and of the others.</summary>
    public string? m_selectedSprite, m_unselectedSprite;

    /// <summary>The player's language now; none set reads the profile's.</summary>
    public Func<string?>? currentLanguage;

    /// <summary>Sets the player's language to a code; none set changes the profile's (one profile change).</summary>
    public Action<string>? languageChosen;

    /// <summary>Tells the game the player's language; none set raises the language-changed event.</summary>
    public Action<string>? languageChanged;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        MarkCurrentLanguage();
    }

    public override void ClickHandler(string buttonName)
    {
        var code = CodeOf(buttonName);
        if (code != null) MenuWiring.Safe("Choosing a language", () => (languageChosen ?? SetProfileLanguage)(code));
        else if (buttonName == "CloseButton") PopUpResult(true);

        // Every button, the close button too, tells the listeners; those that compare languages do nothing.
        var language = Current();
        if (language != null) MenuWiring.Safe("Language-changed event", () => (languageChanged ?? EventsManager.RaiseOnLanguageChanged)(language));
        MarkCurrentLanguage();
    }

    protected override void Update()
    {
        if (IsBackKeyReleased()) PopUpResult(true);
    }

    /// <summary>Every language unmarked, then the player's marked (when it is one of the ten).</summary>
    public void MarkCurrentLanguage()
    {
        var language = Current();
        foreach (var (code, image, check) in Slots())
        {
            var chosen = code == language;
            if (image != null)
            {
                var sprite = chosen ? m_selectedSprite : m_unselectedSprite;
                if (sprite != null) image.sprite = sprite;
            }
            if (check != null) check.gameObject.SetActive(chosen);
        }
    }

    public static string? CodeOf(string buttonName)
    {
        foreach (var (button, code) in Languages)
            if (button == buttonName) return code;
        return null;
    }

    private string? Current()
    {
        string? language = null;
        MenuWiring.Safe("Reading the language", () => language = currentLanguage != null
            ? currentLanguage()
            : PlayerManager.Instance?.playerProfile?.Language);
        return language;
    }

    private static void SetProfileLanguage(string code)
    {
        var profile = PlayerManager.Instance?.playerProfile;
        if (profile != null) profile.Language = code;
    }

    private IEnumerable<(string code, Image? image, Image? check)> Slots()
    {
        yield return ("en", m_englishImage, m_englishImageCheckbox);
        yield return ("ru", m_russianImage, m_russianImageCheckbox);
        yield return ("es", m_spanishImage, m_spanishImageCheckbox);
        yield return ("fr", m_frenchImage, m_frenchImageCheckbox);
        yield return ("it", m_italianImage, m_italianImageCheckbox);
        yield return ("de", m_germanImage, m_germanImageCheckbox);
        yield return ("pl", m_polishImage, m_polishImageCheckbox);
        yield return ("ja", m_japaneseImage, m_japaneseImageCheckbox);
        yield return ("zh", m_chineseImage, m_chineseImageCheckbox);
        yield return ("ko", m_koreanImage, m_koreanImageCheckbox);
    }

    /// <summary>Sets the image and check mark of one language (the builder uses it).</summary>
    public void SetSlot(string code, Image image, Image check)
    {
        switch (code)
        {
            case "en": m_englishImage = image; m_englishImageCheckbox = check; break;
            case "ru": m_russianImage = image; m_russianImageCheckbox = check; break;
            case "es": m_spanishImage = image; m_spanishImageCheckbox = check; break;
            case "fr": m_frenchImage = image; m_frenchImageCheckbox = check; break;
            case "it": m_italianImage = image; m_italianImageCheckbox = check; break;
            case "de": m_germanImage = image; m_germanImageCheckbox = check; break;
            case "pl": m_polishImage = image; m_polishImageCheckbox = check; break;
            case "ja": m_japaneseImage = image; m_japaneseImageCheckbox = check; break;
            case "zh": m_chineseImage = image; m_chineseImageCheckbox = check; break;
            case "ko": m_koreanImage = image; m_koreanImageCheckbox = check; break;
        }
    }
}
