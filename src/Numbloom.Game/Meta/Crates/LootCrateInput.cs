using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Meta.Crates;

/// <summary>What the crate presenters read of the pointer each frame: fingers apart from the mouse.</summary>
public interface ILootCrateInput
{
    /// <summary>Fingers on the screen (none on a desktop).</summary>
    int touchCount { get; }

    /// <summary>The first finger's point on the canvas; only read while a finger is down.</summary>
    Vector2 firstTouchPosition { get; }

    bool mouseHeld { get; }

    /// <summary>The button went down this frame (a quick click may go down and up within one frame).</summary>
    bool mousePressed { get; }

    bool mouseReleased { get; }
    Vector2 mousePosition { get; }
}

/// <summary>The world's pointer as the mouse: the desktop has no fingers.</summary>
public sealed class WorldLootCrateInput : ILootCrateInput
{
    private readonly GameWorld m_world;

    public WorldLootCrateInput(GameWorld world) => m_world = world;

    public int touchCount => 0;
    public Vector2 firstTouchPosition => m_world.Input.mousePosition;
    public bool mouseHeld => m_world.Input.GetMouseButton(0);
    public bool mousePressed => m_world.Input.GetMouseButtonDown(0);
    public bool mouseReleased => m_world.Input.GetMouseButtonUp(0);
    public Vector2 mousePosition => m_world.Input.mousePosition;
}
