using System.Numerics;

namespace Numbloom.Engine;

/// <summary>What a camera does before drawing.</summary>
public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>
/// An orthographic camera. "Screen" points are design-canvas units with y up (0..width, 0..height); the camera's
/// view fills its viewport of the canvas, <see cref="orthographicSize"/> world units from centre to top.
/// </summary>
public sealed class Camera : Component
{
    private float m_orthographicSize = 5f;
    private float m_depth;
    private int m_cullingMask = ~0;
    private CameraClearFlags m_clearFlags = CameraClearFlags.Nothing;
    private Color m_backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    private bool m_drawnOverCanvases;
    private Vector4 m_viewport = new(0, 0, 1, 1);

    public float orthographicSize { get => m_orthographicSize; set => Set(ref m_orthographicSize, value); }

    public float depth { get => m_depth; set => Set(ref m_depth, value); }

    public int cullingMask { get => m_cullingMask; set => Set(ref m_cullingMask, value); }

    public CameraClearFlags clearFlags { get => m_clearFlags; set => Set(ref m_clearFlags, value); }

    public Color backgroundColor { get => m_backgroundColor; set => Set(ref m_backgroundColor, value); }

    /// <summary>Gestures pick colliders through this camera (highest depth first).</summary>
    public bool usedForPicking;

    /// <summary>
    /// Drawn after every canvas instead of before them: for what must show over the user interface, such as
    /// screen effects and items flying to its counters. Cameras over the canvases keep their order by depth.
    /// </summary>
    public bool drawnOverCanvases { get => m_drawnOverCanvases; set => Set(ref m_drawnOverCanvases, value); }

    /// <summary>Viewport on the canvas, normalised (x, y, width, height; y up).</summary>
    public Vector4 viewport { get => m_viewport; set => Set(ref m_viewport, value); }

    // Every change to how a camera draws is told to its render world, so a frame whose cameras all stand as they
    // were reads none of them.
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        gameObject?.world.Rendering.OnCameraChanged();
    }

    internal int m_serial;

    // Its world-to-canvas mapping and pixels per unit as the render world last worked them out for the cameras under
    // the canvases, and the stamp of the cameras they hold for: worked out again only when what they are made of
    // changes.
    internal Matrix3x2 m_worldToCanvas;
    internal float m_pixelsPerUnit;
    internal int m_mappingStamp;

    /// <summary>The camera tagged as main, else the first enabled one.</summary>
    public static Camera? main => GameWorld.Current.Rendering.MainCamera();

    public static IReadOnlyList<Camera> allCameras => GameWorld.Current.Rendering.Cameras;

    private Vector2 Canvas => GameWorld.Current.Rendering.canvasSize;

    public float aspect
    {
        get
        {
            var c = Canvas;
            return c.X * viewport.Z / Math.Max(1e-6f, c.Y * viewport.W);
        }
    }

    /// <summary>Canvas pixels per world unit.</summary>
    public float pixelsPerUnit => Canvas.Y * viewport.W / (2f * Math.Max(1e-6f, orthographicSize));

    private Vector2 ViewportCentre
    {
        get
        {
            var c = Canvas;
            return new Vector2(c.X * (viewport.X + viewport.Z / 2), c.Y * (viewport.Y + viewport.W / 2));
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var cp = transform.position;
        var k = pixelsPerUnit;
        var vc = ViewportCentre;
        return new Vector3(vc.X + (world.X - cp.X) * k, vc.Y + (world.Y - cp.Y) * k, world.Z - cp.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var cp = transform.position;
        var k = pixelsPerUnit;
        var vc = ViewportCentre;
        return new Vector3(cp.X + (screen.X - vc.X) / k, cp.Y + (screen.Y - vc.Y) / k, cp.Z + screen.Z);
    }

    /// <summary>World (y up) to canvas pixels (y down).</summary>
    public Matrix3x2 WorldToCanvasMatrix()
    {
        var cp = transform.position;
        var k = pixelsPerUnit;
        var vc = ViewportCentre;
        var h = Canvas.Y;
        return new Matrix3x2(k, 0, 0, -k, vc.X - cp.X * k, h - (vc.Y - cp.Y * k));
    }

    /// <summary>The visible world rectangle (min and max corners).</summary>
    public (Vector2 min, Vector2 max) WorldBounds()
    {
        var cp = transform.position;
        var halfH = orthographicSize;
        var halfW = halfH * aspect;
        return (new Vector2(cp.X - halfW, cp.Y - halfH), new Vector2(cp.X + halfW, cp.Y + halfH));
    }
}

/// <summary>Static access to the design canvas size (the "screen" of the game).</summary>
public static class Screen
{
    public static int width => (int)GameWorld.Current.Rendering.canvasSize.X;
    public static int height => (int)GameWorld.Current.Rendering.canvasSize.Y;

    /// <summary>The window's real size in pixels (set by the host).</summary>
    public static Vector2 windowSize => GameWorld.Current.Rendering.windowSize;

    /// <summary>Portrait or landscape; the level editor turns the window landscape.</summary>
    public static ScreenOrientation orientation
    {
        get => GameWorld.Current.Rendering.orientation;
        set => GameWorld.Current.Rendering.orientation = value;
    }
}

public enum ScreenOrientation { Portrait, LandscapeLeft }
