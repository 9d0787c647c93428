using System.Runtime.InteropServices;

namespace Numbloom.Desktop.Input;

/// <summary>One mouse event straight from SDL, in window pixels.</summary>
internal readonly record struct RawMouseEvent(RawMouseKind kind, int x, int y, float wheel = 0);

internal enum RawMouseKind { Move, Down, Up, Wheel, RightDown, RightUp }

/// <summary>
/// Taps SDL's event stream (an event watch on the libSDL2 the window runs on) so that a press and release inside
/// one frame both reach the game; polling the mouse state once a frame loses such quick clicks. Events are queued
/// and taken by the game loop; the watch may be called on whichever thread pushes SDL events.
/// </summary>
internal sealed class SdlMouseWatch : SdlEventWatch
{
    private const uint SDL_MOUSEMOTION = 0x400;
    private const uint SDL_MOUSEBUTTONDOWN = 0x401;
    private const uint SDL_MOUSEBUTTONUP = 0x402;
    private const uint SDL_MOUSEWHEEL = 0x403;
    private const byte SDL_BUTTON_LEFT = 1;
    private const byte SDL_BUTTON_RIGHT = 3;

    private readonly object m_lock = new();
    private readonly List<RawMouseEvent> m_events = new();

    /// <summary>Moves every queued event into <paramref name="into"/>, in the order SDL saw them.</summary>
    public void Drain(List<RawMouseEvent> into)
    {
        lock (m_lock)
        {
            into.AddRange(m_events);
            m_events.Clear();
        }
    }

    /// <summary>Queues an event as if SDL had sent it (the watch's own parsing is tested through <see cref="Parse"/>).</summary>
    public void Enqueue(RawMouseEvent e)
    {
        lock (m_lock) m_events.Add(e);
    }

    protected override void Handle(IntPtr sdlEvent)
    {
        if (Parse(sdlEvent) is { } e) Enqueue(e);
    }

    /// <summary>Reads the mouse events this game uses out of an SDL_Event; null for any other event.</summary>
    internal static RawMouseEvent? Parse(IntPtr ev)
    {
        var type = (uint)Marshal.ReadInt32(ev, 0);
        switch (type)
        {
            case SDL_MOUSEMOTION:
                // type, timestamp, windowID, which, state, x, y
                return new RawMouseEvent(RawMouseKind.Move, Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24));
            case SDL_MOUSEBUTTONDOWN:
            case SDL_MOUSEBUTTONUP:
                // type, timestamp, windowID, which, button (u8), state, clicks, padding, x, y
                var button = Marshal.ReadByte(ev, 16);
                if (button == SDL_BUTTON_RIGHT)
                    return new RawMouseEvent(type == SDL_MOUSEBUTTONDOWN ? RawMouseKind.RightDown : RawMouseKind.RightUp,
                        Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24));
                if (button != SDL_BUTTON_LEFT) return null;
                return new RawMouseEvent(type == SDL_MOUSEBUTTONDOWN ? RawMouseKind.Down : RawMouseKind.Up,
                    Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24));
            case SDL_MOUSEWHEEL:
                {
                    // type, timestamp, windowID, which, x, y, direction (1 = flipped)
                    var y = Marshal.ReadInt32(ev, 20);
                    if (Marshal.ReadInt32(ev, 24) == 1) y = -y;
                    return y == 0 ? null : new RawMouseEvent(RawMouseKind.Wheel, 0, 0, y);
                }
            default:
                return null;
        }
    }
}
