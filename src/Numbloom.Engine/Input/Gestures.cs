using System.Numerics;

namespace Numbloom.Engine;

/// <summary>One touch gesture as the game sees it.</summary>
public sealed class Gesture
{
    /// <summary>Always 0: the mouse is the only finger.</summary>
    public int fingerIndex;

    /// <summary>The object under the press (UI first, then colliders), fixed for the whole gesture.</summary>
    public GameObject? pickedObject;

    /// <summary>The camera through which <see cref="pickedObject"/> was picked (none for UI picks).</summary>
    public Camera? pickedCamera;

    /// <summary>Where the pointer is now, in design-canvas units (y up).</summary>
    public Vector2 position;

    public Vector2 startPosition;

    /// <summary>Movement since the previous event of this gesture.</summary>
    public Vector2 deltaPosition;

    /// <summary>Seconds since the press.</summary>
    public float actionTime;

    /// <summary>The pointer as a world point at depth z, through the picking camera.</summary>
    public Vector3 GetTouchToWorldPoint(float z) => ToWorld(position, z);

    /// <summary>Where the press began, as a world point at depth z, through the picking camera.</summary>
    public Vector3 GetStartToWorldPoint(float z) => ToWorld(startPosition, z);

    private Vector3 ToWorld(Vector2 screen, float z)
    {
        var cam = pickedCamera ?? GameWorld.Current.Rendering.PickingCameraOrMain();
        if (cam == null) return new Vector3(screen, z);
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector3(w.X, w.Y, z);
    }

    /// <summary>The pointer as a world point at the depth of <paramref name="worldPosition"/>.</summary>
    public Vector3 GetTouchToWorldPoint(Vector3 worldPosition) => GetTouchToWorldPoint(worldPosition.Z);

    /// <summary>A copy that keeps its values after the gesture moves on.</summary>
    public Gesture Clone() => (Gesture)MemberwiseClone();
}

/// <summary>Finds the UI element under a point, ahead of world colliders.</summary>
public interface IUIRaycaster
{
    /// <summary>The topmost UI object that takes pointer input at <paramref name="screen"/>, or none.</summary>
    GameObject? Pick(Vector2 screen);
}

/// <summary>
/// Turns the pointer into gestures: touch start, touch up, simple tap, drag start, drag and drag end, each with the
/// object picked at the press. Subscribers filter on the picked object themselves.
/// </summary>
public sealed class GestureRecognizer
{
    private readonly GameWorld m_world;
    private readonly Gesture m_gesture = new();
    private bool m_pressed;
    private bool m_dragging;
    private double m_pressTime;

    internal GestureRecognizer(GameWorld world) => m_world = world;

    /// <summary>Pointer travel (canvas units) before a press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 14f;

    /// <summary>Longest press that still counts as a tap, in seconds.</summary>
    public float tapMaxSeconds { get; set; } = 0.8f;

    /// <summary>The global switch: when off, no gesture events are raised.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>The UI picker consulted first (set by the UI system).</summary>
    public IUIRaycaster? uiRaycaster { get; set; }

    /// <summary>Raw pointer events, before gestures, for the UI's own event handling.</summary>
    public event Action<PointerEvent>? RawPointer;

    private readonly GestureEvent m_touchStart = new();
    private readonly GestureEvent m_touchUp = new();
    private readonly GestureEvent m_simpleTap = new();
    private readonly GestureEvent m_dragStart = new();
    private readonly GestureEvent m_drag = new();
    private readonly GestureEvent m_dragEnd = new();

    // Handlers get the recogniser's one gesture object; copy what must outlive the call.
    public event Action<Gesture> TouchStart { add => m_touchStart.Add(value); remove => m_touchStart.Remove(value); }
    public event Action<Gesture> TouchUp { add => m_touchUp.Add(value); remove => m_touchUp.Remove(value); }
    public event Action<Gesture> SimpleTap { add => m_simpleTap.Add(value); remove => m_simpleTap.Remove(value); }
    public event Action<Gesture> DragStart { add => m_dragStart.Add(value); remove => m_dragStart.Remove(value); }
    public event Action<Gesture> Drag { add => m_drag.Add(value); remove => m_drag.Remove(value); }
    public event Action<Gesture> DragEnd { add => m_dragEnd.Add(value); remove => m_dragEnd.Remove(value); }

    public bool isDragging => m_dragging;

    internal void Process()
    {
        var events = m_world.Input.frameEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Safe(RawPointer, e);
            if (!enabled)
            {
                if (e.kind == PointerEventKind.Up) { m_pressed = false; m_dragging = false; }
                continue;
            }
            switch (e.kind)
            {
                case PointerEventKind.Down:
                    m_pressed = true;
                    m_dragging = false;
                    m_pressTime = m_world.Time.unscaledTime;
                    m_gesture.fingerIndex = 0;
                    m_gesture.position = m_gesture.startPosition = e.position;
                    m_gesture.deltaPosition = Vector2.Zero;
                    m_gesture.actionTime = 0;
                    Pick(e.position);
                    m_touchStart.Raise(m_gesture);
                    break;
                case PointerEventKind.Move:
                    if (!m_pressed) break;
                    m_gesture.deltaPosition = e.position - m_gesture.position;
                    m_gesture.position = e.position;
                    m_gesture.actionTime = (float)(m_world.Time.unscaledTime - m_pressTime);
                    if (!m_dragging)
                    {
                        if (Vector2.Distance(e.position, m_gesture.startPosition) < dragThreshold) break;
                        m_dragging = true;
                        m_dragStart.Raise(m_gesture);
                    }
                    m_drag.Raise(m_gesture);
                    break;
                case PointerEventKind.Up:
                    if (!m_pressed) break;
                    m_gesture.deltaPosition = e.position - m_gesture.position;
                    m_gesture.position = e.position;
                    m_gesture.actionTime = (float)(m_world.Time.unscaledTime - m_pressTime);
                    m_pressed = false;
                    if (m_dragging)
                    {
                        m_dragging = false;
                        m_dragEnd.Raise(m_gesture);
                    }
                    else if (m_gesture.actionTime <= tapMaxSeconds)
                    {
                        m_simpleTap.Raise(m_gesture);
                    }
                    m_touchUp.Raise(m_gesture);
                    break;
            }
        }
    }

    private void Pick(Vector2 screen)
    {
        m_gesture.pickedObject = null;
        m_gesture.pickedCamera = null;
        var ui = uiRaycaster?.Pick(screen);
        if (ui != null)
        {
            m_gesture.pickedObject = ui;
            return;
        }
        var (go, cam) = m_world.Rendering.PickCollider(screen);
        m_gesture.pickedObject = go;
        m_gesture.pickedCamera = cam;
    }

    private static void Safe(Action<PointerEvent>? handler, PointerEvent e)
    {
        if (handler == null) return;
        try { handler(e); }
        catch (Exception ex) { Debug.LogError($"Pointer handler threw {ex.GetType().Name}: {ex.Message}"); }
    }

    /// <summary>A subscriber list that raises without allocating and survives a throwing handler.</summary>
    private sealed class GestureEvent
    {
        private readonly List<Action<Gesture>> m_handlers = new();
        private Action<Gesture>[] m_snapshot = Array.Empty<Action<Gesture>>();
        private int m_snapshotCount;
        private int m_raising;
        private bool m_dirty;

        public void Add(Action<Gesture> h)
        {
            m_handlers.Add(h);
            m_dirty = true;
        }

        public void Remove(Action<Gesture> h)
        {
            if (m_handlers.Remove(h)) m_dirty = true;
        }

        public void Raise(Gesture g)
        {
            if (m_dirty)
            {
                // Pooled objects subscribe and leave all the time: refill the snapshot in place unless a raise is
                // walking it (a handler that raises again), which keeps the array it started with.
                var count = m_handlers.Count;
                if (m_raising > 0 || m_snapshot.Length < count)
                    m_snapshot = new Action<Gesture>[Math.Max(count, m_snapshot.Length * 2)];
                m_handlers.CopyTo(m_snapshot);
                if (m_snapshotCount > count) Array.Clear(m_snapshot, count, m_snapshotCount - count);
                m_snapshotCount = count;
                m_dirty = false;
            }
            var handlers = m_snapshot;
            var n = m_snapshotCount;
            m_raising++;
            try
            {
                for (var i = 0; i < n; i++)
                {
                    try { handlers[i](g); }
                    catch (Exception ex) { Debug.LogError($"Gesture handler threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
                }
            }
            finally { m_raising--; }
        }
    }
}
