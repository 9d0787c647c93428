using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>
/// The root of a room scene: the room camera, the placement anchors in the table's order, and the sideways pan of
/// a room wider than the screen. A press that moves less than the threshold is not a pan, so items can be tapped
/// and held; once it is a pan every hold on an item is dropped.
/// </summary>
public sealed class RoomManager : Component
{
    public const string RootName = "RoomManager";

    /// <summary>The pannable room is this share of the view's height wide (16/21).</summary>
    public const float RoomWidthToViewHeight = 0.7619048f;

    /// <summary>Seconds a centring move across the whole pan range takes.</summary>
    public const float FullRangeCentringSeconds = 0.5f;

    public Camera? m_camera;
    public RoomLocator[] m_locators = Array.Empty<RoomLocator>();
    public float m_dragThreshold = 1f;
    public Transform? m_catLocator;

    /// <summary>Where the photo is taken into.</summary>
    public RoomPicture? m_renderTexture;

    public GameObject? m_light;

    public Vector3 m_dragDeltaPosition;
    public float m_maxX;
    public bool m_dragEnabled;
    public bool m_dragThresholdMet;
    public RoomBuildElement[]? m_roomBuildElements;
    public bool m_uiDragged;
    public bool m_invalidTouch;

    public bool m_movingToPosition;
    public Vector3 m_movingTargetPosition;
    public Vector3 m_movingStartPosition;
    public float m_movingDuration;
    public float m_timer;

    /// <summary>The area that takes the pointer for panning (the room's picture).</summary>
    public BoxCollider2D? m_collider;

    private bool m_pressed;

    protected override void Start()
    {
        var canvas = gameObject.world.Rendering.canvasSize;
        m_maxX = MaxX(m_camera?.orthographicSize ?? 0, canvas.X, canvas.Y);
    }

    /// <summary>The pan bound: half of the room's width that a view of that size cannot show.</summary>
    public static float MaxX(float orthographicSize, float screenWidth, float screenHeight) =>
        (2 * orthographicSize * RoomWidthToViewHeight - 2 * orthographicSize * screenWidth / screenHeight) / 2;

    public void EnableDrag(bool enable, RoomBuildElement[]? roomBuildElements)
    {
        m_roomBuildElements = roomBuildElements;
        m_dragEnabled = enable;
        m_uiDragged = false;
    }

    /// <summary>Starts the eased move that brings <paramref name="locator"/> to the middle, as far as the bound allows.</summary>
    public void CenterOnPosition(Transform locator)
    {
        var position = transform.position;
        // Where the placement sits in the room, whatever anchor it hangs under.
        var local = transform.InverseTransformPoint(locator.position);
        var target = new Vector3(-local.X, position.Y, -local.Z);
        m_movingStartPosition = position;
        m_invalidTouch = true;
        target.X = Math.Clamp(target.X, -Math.Abs(m_maxX), Math.Abs(m_maxX));
        m_movingTargetPosition = target;
        m_movingDuration = CentringDuration(Vector3.Distance(target, position), m_maxX);
        m_timer = 0;
        m_movingToPosition = true;
    }

    /// <summary>Seconds of a centring move over <paramref name="distance"/>; a room that cannot pan does not move.</summary>
    public static float CentringDuration(float distance, float maxX) =>
        maxX <= 0 ? 0f : distance / (2 * maxX) * FullRangeCentringSeconds;

    /// <summary>The room back at its middle at once.</summary>
    public void Center()
    {
        m_movingToPosition = false;
        transform.localPosition = Vector3.Zero;
    }

    /// <summary>The room camera's view drawn once into <see cref="m_renderTexture"/>.</summary>
    public RoomPicture? GetScreenshot()
    {
        if (m_camera == null) return null;
        m_renderTexture ??= new RoomPicture();
        m_renderTexture.Capture(m_camera, transform);
        return m_renderTexture;
    }

    protected override void Update()
    {
        if (m_movingToPosition)
        {
            m_timer += Time.deltaTime;
            transform.position = VellEasing.EaseVector3(m_movingStartPosition, m_movingTargetPosition,
                Math.Min(m_timer, m_movingDuration), m_movingDuration, VellEasingType.LINEAR);
            if (m_timer >= m_movingDuration)
            {
                transform.position = m_movingTargetPosition;
                m_movingToPosition = false;
            }
        }

        var screen = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButtonDown(0))
        {
            m_pressed = IsOverRoom(screen);
            if (m_pressed) OnPointerPressed(screen);
        }
        else if (m_pressed && Input.GetMouseButton(0)) OnPointerDragged(screen);
        if (!Input.GetMouseButton(0)) m_pressed = false;
    }

    // A press belongs to the room when it lands on the room's area and not on a control above it.
    private bool IsOverRoom(Vector2 screen)
    {
        if (m_camera == null || m_collider == null || !m_collider.isActiveAndEnabled) return false;
        if (gameObject.world.Rendering.PickUI(screen) != null) return false;
        var w = m_camera.ScreenToWorldPoint(new Vector3(screen, 0));
        var (min, max) = m_collider.bounds;
        return w.X >= min.X && w.X <= max.X && w.Y >= min.Y && w.Y <= max.Y;
    }

    /// <summary>The press on the room that may become a pan.</summary>
    public void OnPointerPressed(Vector2 screen)
    {
        if (!m_dragEnabled || m_camera == null) return;
        m_invalidTouch = false;
        m_dragDeltaPosition = PointerWorld(screen) - transform.position;
        m_dragThresholdMet = false;
    }

    /// <summary>The pointer moved with the room pressed: a pan once past the threshold, and never past a bound.</summary>
    public void OnPointerDragged(Vector2 screen)
    {
        if (m_uiDragged || !m_dragEnabled || m_invalidTouch || m_movingToPosition || m_camera == null) return;
        if (m_roomBuildElements != null)
        {
            foreach (var e in m_roomBuildElements)
            {
                if (e == null || !e.IsDragged()) continue;
                m_uiDragged = true;
                return;
            }
        }
        var p = PointerWorld(screen);
        var x = p.X - m_dragDeltaPosition.X;
        var z = p.Z - m_dragDeltaPosition.Z;
        m_dragDeltaPosition.Y = 0;
        var to = new Vector3(x, 0, z);
        if (!m_dragThresholdMet)
        {
            if (Vector3.Distance(transform.position, to) < m_dragThreshold) return;
            m_dragThresholdMet = true;
            foreach (var locator in m_locators)
            {
                if (locator == null) continue;
                foreach (var item in locator.m_items) item?.InvalidateTouch();
            }
        }
        // Past a bound the room stays where it was: it is not pushed onto the bound.
        if (x > -m_maxX && x < m_maxX) transform.position = to;
    }

    private Vector3 PointerWorld(Vector2 screen)
    {
        var w = m_camera!.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector3(w.X, w.Y, 0);
    }
}

/// <summary>The anchor of one placement: its item objects (the old piece first when it has one) and their picker icons.</summary>
public sealed class RoomLocator : Component
{
    public string m_id = "";
    public RoomItemObject[] m_items = Array.Empty<RoomItemObject>();
    public string[] m_sprites = Array.Empty<string>();

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(m_id)) m_id = gameObject.name;
    }
}
