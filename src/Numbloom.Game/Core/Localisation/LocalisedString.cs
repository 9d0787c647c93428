using Numbloom.Engine;
using Numbloom.Game.Core.Events;

namespace Numbloom.Game.Core.Localisation;

/// <summary>A text that a <see cref="LocalisedString"/> can write to.</summary>
public interface ILocalisedTextTarget
{
    string text { set; }
}

/// <summary>The player's chosen language; the player manager registers it in the world's services.</summary>
public interface IProfileLanguage
{
    /// <summary>The profile's language code, or none while no player manager or profile exists.</summary>
    string? language { get; }
}

/// <summary>
/// Keeps the text on its object in the player's language: applied when enabled and again whenever the language
/// changes. An empty id leaves the text alone.
/// </summary>
public sealed class LocalisedString : Component
{
    private string m_stringId = "";
    private ILocalisedTextTarget? m_text;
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

    /// <summary>The language last applied; none until a profile language was known.</summary>
    public string? currentLanguage => m_currentLanguage;

    protected override void Awake()
    {
        m_text = GetComponent<ILocalisedTextTarget>();
        if (m_text == null && GetComponent<TextMesh>() is { } mesh) m_text = new TextMeshTarget(mesh);
        if (m_text == null) Debug.LogWarning($"LocalisedString on '{name}' has no text to set.");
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

    // The event's argument is not read: the profile is the truth, and a listener that compares does nothing on a repeat.
    private void OnLanguageChanged(string newLanguage) => RefreshIfChanged();

    private void RefreshIfChanged()
    {
        var language = gameObject.world.Services.Get<IProfileLanguage>()?.language;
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
        m_text.text = manager.GetLocalisation(m_stringId, language);
    }

    private sealed class TextMeshTarget(TextMesh mesh) : ILocalisedTextTarget
    {
        public string text { set => mesh.text = value; }
    }
}
