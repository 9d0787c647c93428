using Numbloom.Engine;

namespace Numbloom.Game.UI;

/// <summary>
/// Builds the screen and popup managers and their screens in code. Each piece is assembled while inactive and
/// switched on at the end, so every component wakes with its fields already set; a manager wakes before its
/// children, so it hides its screens (or registers its popups) before they wake.
/// </summary>
public static class UIFrameworkBuilder
{
    /// <summary>The screen manager filling <paramref name="parent"/>, with the screens <paramref name="addScreens"/> puts under it.</summary>
    public static MenuManager Screens(Transform parent, Action<Transform> addScreens, string name = "Screens")
    {
        var go = Inactive(parent, name);
        addScreens(go.transform);
        var manager = go.AddComponent<MenuManager>();
        go.SetActive(true);
        return manager;
    }

    /// <summary>The popups manager filling <paramref name="parent"/>, with the popups <paramref name="addPopups"/> puts under it.</summary>
    public static PopupsManager Popups(Transform parent, Action<Transform> addPopups, string name = "Popups")
    {
        var go = Inactive(parent, name);
        addPopups(go.transform);
        var manager = go.AddComponent<PopupsManager>();
        go.SetActive(true);
        return manager;
    }

    /// <summary>
    /// A full screen named <paramref name="name"/> filling its parent: its content (built by <paramref name="addContent"/>
    /// under "Content") and, above it, the "PopupsLocator" its popups are placed under.
    /// </summary>
    public static T Screen<T>(Transform parent, string name, Action<Transform>? addContent = null) where T : MenuScreen, new()
    {
        var go = Inactive(parent, name);
        var content = UIBuilder.Container(go.transform, "Content");
        addContent?.Invoke(content);
        var locator = UIBuilder.Container(go.transform, "PopupsLocator");
        var screen = go.AddComponent<T>();
        screen.m_popupsLocator = locator;
        go.SetActive(true);
        return screen;
    }

    internal static GameObject Inactive(Transform parent, string name)
    {
        var go = GameObject.CreateUI(name, parent);
        go.SetActive(false);
        go.rectTransform.Stretch();
        return go;
    }
}
