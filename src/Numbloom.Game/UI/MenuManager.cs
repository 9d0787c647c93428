using Numbloom.Engine;
using Numbloom.Game.Core.Events;

namespace Numbloom.Game.UI;

/// <summary>
/// Registers every full screen among its direct children by object name, hides them all at start, and shows one
/// at a time by name. <see cref="m_activeMenus"/> keeps the screens in the order they were last shown; the last
/// one is current.
/// </summary>
public sealed class MenuManager : Component
{
    public static MenuManager? Instance
    {
        get => GameWorld.CurrentOrNull?.GetSingleton<MenuManager>();
        private set => GameWorld.Current.SetSingleton(value);
    }

    /// <summary>Screens in the order they were last shown; the last is the current screen.</summary>
    public List<MenuScreen> m_activeMenus = new();

    public Dictionary<string, MenuScreen> m_availableMenus = new(StringComparer.Ordinal);

    public RectTransform? m_rect;

    protected override void Awake()
    {
        m_activeMenus = new List<MenuScreen>();
        m_availableMenus = new Dictionary<string, MenuScreen>(StringComparer.Ordinal);
        m_rect = transform as RectTransform;
        foreach (var child in transform.children.ToArray())
        {
            var screen = child.gameObject.GetComponent<MenuScreen>();
            if (screen == null) continue;
            MenuWiring.Safe($"{screen.GetType().Name}.Hide on '{child.name}'", screen.Hide);
            // A second screen of one name could never be shown; say so and keep registering the others.
            if (!m_availableMenus.TryAdd(child.name, screen))
                Debug.LogError($"Screen name '{child.name}' is used twice; only the first is registered.");
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (GameWorld.CurrentOrNull?.GetSingleton<MenuManager>() == this) Instance = null;
    }

    /// <summary>
    /// Makes the named screen current: it moves to the end of the active list, the screen before it is hidden and it
    /// is shown with <paramref name="args"/>. An unknown name leaves the list as it is but still re-shows the last.
    /// </summary>
    public void ShowScreen(string name, object[]? args = null)
    {
        if (m_availableMenus.TryGetValue(name, out var screen))
        {
            m_activeMenus.Remove(screen);
            m_activeMenus.Add(screen);
        }
        var count = m_activeMenus.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = m_activeMenus[i];
            if (i == count - 2) MenuWiring.Safe($"{entry.GetType().Name}.Hide", entry.Hide);
            else if (i == count - 1) MenuWiring.Safe($"{entry.GetType().Name}.Show", () => entry.Show(args));
        }
        EventsManager.RaiseOnShowScreen(name);
    }

    /// <summary>Hides the current screen and shows the one before it again, without arguments.</summary>
    public void Back(object[]? args = null)
    {
        if (m_activeMenus.Count < 2) return;
        var current = m_activeMenus[^1];
        MenuWiring.Safe($"{current.GetType().Name}.Hide", current.Hide);
        m_activeMenus.Remove(current);
        var previous = m_activeMenus[^1];
        MenuWiring.Safe($"{previous.GetType().Name}.Show", () => previous.Show(null));
    }

    public void HideScreenInstantly(string name)
    {
        if (!m_availableMenus.TryGetValue(name, out var screen)) return;
        m_activeMenus.Remove(screen);
        MenuWiring.Safe($"{screen.GetType().Name}.Hide", screen.Hide);
    }

    /// <summary>Hides and forgets every screen shown before the current one; the current one stays as it is.</summary>
    public void ResetNavigation()
    {
        while (m_activeMenus.Count > 1)
        {
            var first = m_activeMenus[0];
            MenuWiring.Safe($"{first.GetType().Name}.Hide", first.Hide);
            m_activeMenus.Remove(first);
        }
    }

    public float GetCurrentWidth() => m_rect?.rect.width ?? 0f;

    /// <summary>The current screen, or none before the first show.</summary>
    public MenuScreen? currentScreen => m_activeMenus.Count > 0 ? m_activeMenus[^1] : null;
}
