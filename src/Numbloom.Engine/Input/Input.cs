using System.Numerics;

namespace Numbloom.Engine;

/// <summary>Keys the game reads. Escape is the phone's back key.</summary>
public enum KeyCode
{
    None, Escape, Return, Space, Backspace, Delete, Tab, LeftArrow, RightArrow, UpArrow, DownArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, LeftControl, LeftShift,
}

/// <summary>What happened to the pointer.</summary>
public enum PointerEventKind { Down, Move, Up }

/// <summary>One pointer event in design-canvas units (y up, origin bottom-left).</summary>
public readonly record struct PointerEvent(PointerEventKind kind, Vector2 position);

/// <summary>
/// Raw input of a world. The host (window or test) injects events at any time; they take effect at the start of
/// the next frame, in order, so a press and release inside one frame are both seen.
/// </summary>
public sealed class InputState
{
    private readonly GameWorld m_world;
    private readonly List<PointerEvent> m_injected = new();
    private readonly List<(KeyCode key, bool down)> m_injectedKeys = new();
    private readonly List<char> m_injectedChars = new();
    private readonly List<PointerEvent> m_frameEvents = new();
    private readonly HashSet<KeyCode> m_held = new();
    private readonly HashSet<KeyCode> m_downThisFrame = new();
    private readonly HashSet<KeyCode> m_upThisFrame = new();
    private readonly System.Text.StringBuilder m_inputString = new();
    private bool m_buttonHeld;
    private bool m_buttonDown;
    private bool m_buttonUp;
    private readonly List<bool> m_injectedSecondary = new();
    private bool m_secondaryHeld;
    private bool m_secondaryDown;
    private bool m_secondaryUp;
    private float m_scroll;
    private float m_injectedScroll;

    internal InputState(GameWorld world) => m_world = world;

    /// <summary>Pointer position in design-canvas units.</summary>
    public Vector2 mousePosition { get; private set; }

    /// <summary>Button 0 is the finger; button 1 (the right button) is a desktop tool's and never a touch.</summary>
    public bool GetMouseButton(int button) => button == 0 ? m_buttonHeld : button == 1 && m_secondaryHeld;
    public bool GetMouseButtonDown(int button) => button == 0 ? m_buttonDown : button == 1 && m_secondaryDown;
    public bool GetMouseButtonUp(int button) => button == 0 ? m_buttonUp : button == 1 && m_secondaryUp;

    /// <summary>0 or 1: the mouse is the only finger.</summary>
    public int touchCount => m_buttonHeld || m_buttonUp ? 1 : 0;

    public bool GetKey(KeyCode key) => m_held.Contains(key);
    public bool GetKeyDown(KeyCode key) => m_downThisFrame.Contains(key);
    public bool GetKeyUp(KeyCode key) => m_upThisFrame.Contains(key);

    /// <summary>Characters typed this frame (for text fields).</summary>
    public string inputString => m_inputString.ToString();

    public float mouseScrollDelta => m_scroll;

    /// <summary>This frame's pointer events, in order.</summary>
    public IReadOnlyList<PointerEvent> frameEvents => m_frameEvents;

    public void InjectPointer(PointerEventKind kind, Vector2 position)
    {
        lock (m_injected) m_injected.Add(new PointerEvent(kind, position));
    }

    public void InjectKey(KeyCode key, bool down)
    {
        lock (m_injected) m_injectedKeys.Add((key, down));
    }

    public void InjectText(char c)
    {
        lock (m_injected) m_injectedChars.Add(c);
    }

    /// <summary>The right button pressed or released; where the pointer is comes from the pointer moves.</summary>
    public void InjectSecondaryButton(bool down)
    {
        lock (m_injected) m_injectedSecondary.Add(down);
    }

    public void InjectScroll(float delta)
    {
        lock (m_injected) m_injectedScroll += delta;
    }

    internal void BeginFrame()
    {
        m_frameEvents.Clear();
        m_downThisFrame.Clear();
        m_upThisFrame.Clear();
        m_inputString.Clear();
        m_buttonDown = m_buttonUp = false;
        m_secondaryDown = m_secondaryUp = false;
        lock (m_injected)
        {
            foreach (var down in m_injectedSecondary)
            {
                if (down && !m_secondaryHeld) m_secondaryDown = true;
                if (!down && m_secondaryHeld) m_secondaryUp = true;
                m_secondaryHeld = down;
            }
            m_injectedSecondary.Clear();
            m_frameEvents.AddRange(m_injected);
            m_injected.Clear();
            foreach (var (key, down) in m_injectedKeys)
            {
                if (down)
                {
                    if (m_held.Add(key)) m_downThisFrame.Add(key);
                }
                else if (m_held.Remove(key) || !m_downThisFrame.Contains(key))
                {
                    m_upThisFrame.Add(key);
                }
            }
            m_injectedKeys.Clear();
            foreach (var c in m_injectedChars) m_inputString.Append(c);
            m_injectedChars.Clear();
            m_scroll = m_injectedScroll;
            m_injectedScroll = 0;
        }
        foreach (var e in m_frameEvents)
        {
            mousePosition = e.position;
            switch (e.kind)
            {
                case PointerEventKind.Down:
                    m_buttonHeld = true;
                    m_buttonDown = true;
                    break;
                case PointerEventKind.Up:
                    if (m_buttonHeld) m_buttonUp = true;
                    m_buttonHeld = false;
                    break;
            }
        }
    }
}

/// <summary>Static access to the current world's raw input.</summary>
public static class Input
{
    private static InputState S => GameWorld.Current.Input;
    public static Vector3 mousePosition => new(S.mousePosition, 0);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static int touchCount => S.touchCount;
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static string inputString => S.inputString;
}
