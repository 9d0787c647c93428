using Numbloom.Engine;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Core.Localisation;

/// <summary>
/// Keeps the text on its object (a UI text or a world text) in the player's language: applied when enabled and
/// again whenever the language changes. An empty id leaves the text alone.
/// </summary>
public sealed class LocalisedString : Component
{
    private string m_stringId = "";
    private Action<string>? m_text;
    private string? m_currentLanguage;

    /// <summary>The localisation id, set by the scene; a change while enabled shows the new text at once.</summary>
    public string stringId
    {
        get => m_stringId;
        set
        {
            m_stringId = value ?? "";
            if (isActiveAndEnabled && m_currentLanguage != null) ApplyLanguage(m_currentLanguage);
        }
    }

    /// <summary>The language last applied; none until a profile was there.</summary>
    public string? currentLanguage => m_currentLanguage;

    protected override void Awake()
    {
        if (GetComponent<Text>() is { } text) m_text = v => text.text = v;
        else if (GetComponent<TextMesh>() is { } mesh) m_text = v => mesh.text = v;
        else Debug.LogWarning($"LocalisedString on '{name}' has no text to set.");
    }

    protected override void OnEnable()
    {
        using (gameObject.world.Enter()) EventsManager.OnLanguageChanged += OnLanguageChanged;
        RefreshIfChanged();
    }

    protected override void OnDisable()
    {
        using (gameObject.world.Enter()) EventsManager.OnLanguageChanged -= OnLanguageChanged;
    }

    // The event's argument is not read: the profile is the truth, and a repeat of the same language changes nothing.
    private void OnLanguageChanged(string newLanguage) => RefreshIfChanged();

    private void RefreshIfChanged()
    {
        var language = gameObject.world.GetSingleton<PlayerManager>()?.playerProfile?.Language;
        if (language != null && language != m_currentLanguage) ApplyLanguage(language);
    }

    private void ApplyLanguage(string language)
    {
        m_currentLanguage = language;
        if (string.IsNullOrEmpty(m_stringId) || m_text == null) return;
        var manager = gameObject.world.GetSingleton<LocalisationManager>();
        if (manager == null)
        {
            Debug.LogError($"LocalisedString '{m_stringId}' on '{name}': no LocalisationManager.");
            return;
        }
        m_text(manager.GetLocalisation(m_stringId, language));
    }
}
