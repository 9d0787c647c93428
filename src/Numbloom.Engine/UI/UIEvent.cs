namespace Numbloom.Engine;

/// <summary>
/// A list of listeners raised by a UI control (a click, a value change). Raising does not allocate, a listener
/// may add or remove listeners while it runs, and one that throws is logged without stopping the others.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> m_listeners = new();
    private Action[] m_snapshot = Array.Empty<Action>();
    private bool m_dirty;

    public int listenerCount => m_listeners.Count;

    public void AddListener(Action listener)
    {
        m_listeners.Add(listener);
        m_dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (m_listeners.Remove(listener)) m_dirty = true;
    }

    public void RemoveAllListeners()
    {
        m_listeners.Clear();
        m_dirty = true;
    }

    public void Invoke()
    {
        if (m_dirty)
        {
            m_snapshot = m_listeners.ToArray();
            m_dirty = false;
        }
        var all = m_snapshot;
        for (var i = 0; i < all.Length; i++)
        {
            try { all[i](); }
            catch (Exception e) { Debug.LogError($"UI listener threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

/// <summary>A UI event with one argument (the new text, the new scroll position).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> m_listeners = new();
    private Action<T>[] m_snapshot = Array.Empty<Action<T>>();
    private bool m_dirty;

    public int listenerCount => m_listeners.Count;

    public void AddListener(Action<T> listener)
    {
        m_listeners.Add(listener);
        m_dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (m_listeners.Remove(listener)) m_dirty = true;
    }

    public void RemoveAllListeners()
    {
        m_listeners.Clear();
        m_dirty = true;
    }

    public void Invoke(T value)
    {
        if (m_dirty)
        {
            m_snapshot = m_listeners.ToArray();
            m_dirty = false;
        }
        var all = m_snapshot;
        for (var i = 0; i < all.Length; i++)
        {
            try { all[i](value); }
            catch (Exception e) { Debug.LogError($"UI listener threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
