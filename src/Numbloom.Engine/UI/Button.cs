namespace Numbloom.Engine;

/// <summary>What owns buttons: screens, pages and popups hear every click as the button's object name.</summary>
public interface IClickHandler
{
    void ClickHandler(string buttonName);
}

/// <summary>
/// A pressable button. A click (press and release on it) raises <see cref="onClick"/> and then reports the
/// button's object name, read at the click, to its owners: those added with <see cref="AddOwner"/>, or when none
/// was added the nearest <see cref="IClickHandler"/> on the object or up the hierarchy. An owner that wires a
/// subtree's buttons itself should add itself as owner rather than a click listener, so it hears each click once.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    private readonly List<IClickHandler> m_owners = new();

    public UIEvent onClick = new();

    /// <summary>The first explicit owner; setting it replaces every explicit owner (none goes back to the nearest handler).</summary>
    public IClickHandler? owner
    {
        get => m_owners.Count > 0 ? m_owners[0] : null;
        set
        {
            m_owners.Clear();
            if (value != null) m_owners.Add(value);
        }
    }

    public void AddOwner(IClickHandler handler)
    {
        if (!m_owners.Contains(handler)) m_owners.Add(handler);
    }

    public void RemoveOwner(IClickHandler handler) => m_owners.Remove(handler);

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button from code, as the player would (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
        var buttonName = gameObject.name;
        if (m_owners.Count == 0)
        {
            var nearest = gameObject.GetComponentInParent<IClickHandler>();
            if (nearest != null) Report(nearest, buttonName);
            return;
        }
        for (var i = 0; i < m_owners.Count; i++)
        {
            if (m_owners[i] is Component { IsDestroyed: true }) continue;
            Report(m_owners[i], buttonName);
        }
    }

    private void Report(IClickHandler handler, string buttonName)
    {
        try { handler.ClickHandler(buttonName); }
        catch (Exception e) { Debug.LogError($"{handler.GetType().Name}.ClickHandler(\"{buttonName}\") threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    protected override void OnCloned() => onClick = new UIEvent();
}
