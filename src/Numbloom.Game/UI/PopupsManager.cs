using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Utils;

namespace Numbloom.Game.UI;

/// <summary>
/// Holds the one instance of every popup, by object name, and lends it to the screen that opens it. A lent popup
/// is out of the table until its borrower returns it, so nobody else can open it meanwhile.
/// </summary>
public sealed class PopupsManager : Component
{
    public static PopupsManager? Instance
    {
        get => GameWorld.CurrentOrNull?.GetSingleton<PopupsManager>();
        private set => GameWorld.Current.SetSingleton(value);
    }

    /// <summary>The popups available for lending.</summary>
    public Dictionary<string, MenuPopup>? m_popups;

    protected override void Awake()
    {
        Instance = this;
        Init();
    }

    protected override void OnDestroy()
    {
        if (GameWorld.CurrentOrNull?.GetSingleton<PopupsManager>() == this) Instance = null;
    }

    /// <summary>Deactivates and registers every popup active among the children now.</summary>
    public void Init()
    {
        m_popups = new Dictionary<string, MenuPopup>(StringComparer.Ordinal);
        foreach (var popup in gameObject.GetComponentsInChildren<MenuPopup>(false))
        {
            popup.gameObject.SetActive(false);
            // A second popup of one name could never be lent; say so and keep registering the others.
            if (!m_popups.TryAdd(popup.gameObject.name, popup))
                Debug.LogError($"Popup name '{popup.gameObject.name}' is used twice; only the first is registered.");
        }
    }

    /// <summary>Lends the popup: placed under <paramref name="parent"/> and activated; none when it is lent or unknown.</summary>
    public MenuPopup? GetPopup(string name, Transform? parent)
    {
        if (m_popups == null || !m_popups.TryGetValue(name, out var popup)) return null;
        m_popups.Remove(name);
        if (popup.IsDestroyed) return null;
        if (parent == null)
        {
            Debug.LogWarning($"Popup '{name}' was asked for without a place; it shows under the popups manager.");
            parent = transform;
        }
        popup.transform.SetParent(parent, false);
        popup.transform.localPosition = Vector3.Zero;
        popup.gameObject.SetActive(true);
        return popup;
    }

    /// <summary>Takes a lent popup back (deactivated, under the manager). Returning one that is not lent changes nothing.</summary>
    public void ReturnPopup(MenuPopup? popup)
    {
        if (popup == null || popup.IsDestroyed) return;
        if (m_popups == null)
        {
            Debug.LogError($"Popup '{popup.gameObject.name}' returned before the popups manager was set up.");
            return;
        }
        if (!m_popups.TryAdd(popup.gameObject.name, popup))
        {
            Debug.LogError($"Popup '{popup.gameObject.name}' returned while it is not lent out.");
            return;
        }
        popup.transform.SetParent(transform, false);
        EngineHelpers.EnableObjectIfRequired(popup.gameObject, false);
    }

    /// <summary>Whether the popup of this name is in the table (not lent).</summary>
    public bool IsAvailable(string name) => m_popups?.ContainsKey(name) == true;
}
