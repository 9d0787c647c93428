using System.Numerics;

namespace Numbloom.Engine;

/// <summary>The pointer as UI handlers see it, from the press to the release (one object, reused).</summary>
public sealed class PointerEventData
{
    /// <summary>Always 0: the mouse is the only finger.</summary>
    public int pointerId;

    /// <summary>Where the pointer is now, in canvas units (y up).</summary>
    public Vector2 position;

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 delta;

    /// <summary>Where the press happened.</summary>
    public Vector2 pressPosition;

    /// <summary>The object that took the press (pointer-down or click handler), if any.</summary>
    public GameObject? pointerPress;

    /// <summary>The UI object actually hit by the press, handler or not.</summary>
    public GameObject? rawPointerPress;

    /// <summary>The object that takes the drag events of this press, if any.</summary>
    public GameObject? pointerDrag;

    /// <summary>The UI object under the pointer at this event.</summary>
    public GameObject? pointerEnter;

    /// <summary>True between the begin-drag and end-drag events.</summary>
    public bool dragging;

    /// <summary>False once the press has turned into a drag of something else, so no click follows.</summary>
    public bool eligibleForClick;

    internal void Reset()
    {
        delta = Vector2.Zero;
        pointerPress = rawPointerPress = pointerDrag = pointerEnter = null;
        dragging = false;
        eligibleForClick = false;
    }
}

public interface IEventSystemHandler { }

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Told at the press that a drag may follow (a scroll view stops its motion here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }

public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Calls one handler method.</summary>
public delegate void EventFunction<in T>(T handler, PointerEventData eventData);

/// <summary>
/// Sends UI events to handler components: to one object, to the nearest object up the hierarchy that handles
/// them, or to every ancestor. Only enabled components on active objects receive events; a handler that throws is
/// logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, d) => h.OnDrag(d);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, d) => h.OnEndDrag(d);

    /// <summary>Whether the object has a live component handling <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go == null || go.IsDestroyed || !go.activeInHierarchy) return false;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Sends the event to every handler on <paramref name="target"/>, in component order; true when one took it.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed || !target.activeInHierarchy) return false;
        var comps = target.components;
        var any = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].isActiveAndEnabled) continue;
            any = true;
            try { function(handler, data); }
            catch (Exception e) { Debug.LogError($"{comps[i].GetType().Name} on '{target.name}' threw {e.GetType().Name} handling a pointer event: {e.Message}"); }
        }
        return any;
    }

    /// <summary>The nearest object from <paramref name="go"/> upwards that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> upwards that handles it; that object, or none.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target != null) Execute(target, data, function);
        return target;
    }

    /// <summary>
    /// Sends the event to every handler on each ancestor of <paramref name="go"/> (not on itself), nearest first,
    /// in component order on each: how a nested scroll view hands a drag to the views around it.
    /// </summary>
    public static void ExecuteOnAncestors<T>(GameObject go, PointerEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        for (var t = go.transform.parent; t != null; t = t.parent) Execute(t.gameObject, data, function);
    }
}

/// <summary>
/// Turns the world's raw pointer events into UI events: press, release and click on the same element, and drags
/// once the pointer has travelled <see cref="pixelDragThreshold"/>. Targets are found with the UI pick (topmost
/// raycast target), then the nearest handler up the hierarchy. One per world, made with the first canvas.
/// </summary>
public sealed class EventSystem
{
    private readonly GameWorld m_world;
    private readonly PointerEventData m_data = new();
    private bool m_pressed;

    private EventSystem(GameWorld world)
    {
        m_world = world;
        pixelDragThreshold = world.Gestures.dragThreshold;
        world.Gestures.RawPointer += OnRawPointer;
    }

    /// <summary>The current world's event system, or none before its first canvas.</summary>
    public static EventSystem? current => GameWorld.CurrentOrNull?.GetSingleton<EventSystem>();

    /// <summary>The world's event system, made on first use.</summary>
    public static EventSystem EnsureFor(GameWorld world)
    {
        var es = world.GetSingleton<EventSystem>();
        if (es != null) return es;
        es = new EventSystem(world);
        world.SetSingleton(es);
        return es;
    }

    /// <summary>Pointer travel in canvas units before a press becomes a drag.</summary>
    public float pixelDragThreshold { get; set; }

    /// <summary>The focused element (a text field being edited), or none.</summary>
    public GameObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(GameObject? go) => currentSelectedGameObject = go;

    /// <summary>The press in progress, or none.</summary>
    public PointerEventData? currentPointer => m_pressed ? m_data : null;

    /// <summary>Whether a UI element that takes the pointer lies under the mouse.</summary>
    public bool IsPointerOverGameObject() => m_world.Rendering.PickUI(m_world.Input.mousePosition) != null;

    private void OnRawPointer(PointerEvent e)
    {
        switch (e.kind)
        {
            case PointerEventKind.Down: Press(e.position); break;
            case PointerEventKind.Move: Move(e.position); break;
            case PointerEventKind.Up: Release(e.position); break;
        }
    }

    private void Press(Vector2 position)
    {
        if (m_pressed) Release(m_data.position); // the host lost a release: close the old press first
        var d = m_data;
        d.Reset();
        d.position = d.pressPosition = position;
        var hit = m_world.Rendering.PickUI(position);
        d.pointerEnter = d.rawPointerPress = hit;
        m_pressed = true;

        var selected = currentSelectedGameObject;
        if (selected != null && (hit == null || selected.IsDestroyed || !hit.transform.IsChildOf(selected.transform)))
            currentSelectedGameObject = null;

        var press = ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        d.pointerPress = press;
        d.eligibleForClick = true;
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
    }

    private void Move(Vector2 position)
    {
        if (!m_pressed) return;
        var d = m_data;
        d.delta = position - d.position;
        d.position = position;
        d.pointerEnter = m_world.Rendering.PickUI(position);
        if (d.pointerDrag == null) return;
        if (!d.dragging && Vector2.Distance(position, d.pressPosition) >= pixelDragThreshold)
        {
            d.dragging = true;
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            // Dragging something else (a list under a button) cancels the press: no click on release.
            if (d.pointerPress != d.pointerDrag)
            {
                ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
                d.eligibleForClick = false;
                d.pointerPress = null;
            }
        }
        if (d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
    }

    private void Release(Vector2 position)
    {
        if (!m_pressed) return;
        var d = m_data;
        d.delta = position - d.position;
        d.position = position;
        var hit = m_world.Rendering.PickUI(position);
        d.pointerEnter = hit;
        m_pressed = false;

        var press = d.pointerPress;
        if (press != null) ExecuteEvents.Execute(press, d, ExecuteEvents.pointerUpHandler);
        if (press != null && d.eligibleForClick && ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit) == press)
            ExecuteEvents.Execute(press, d, ExecuteEvents.pointerClickHandler);
        if (d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
        d.dragging = false;
        d.pointerPress = d.pointerDrag = null;
        d.eligibleForClick = false;
    }
}
