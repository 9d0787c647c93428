/*
 * Runs one build marker through its states and reports the player's tap and drag by index. Refresh
 * fills the marker and puts it in Unselected, where the hammer acts as a button. A tap moves it to
 * Selected, where the hammer can be dragged to the ring at the corner given by the locator. The
 * end of the drag, hit or miss, moves it to Done and hides the marker's parts. The hammer
 * component knows nothing of these states: the marker hands it a callback for the current phase,
 * and SetState decides which phase that is.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Animation;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>
/// The build marker over a placement that can be built: a hammer to tap, then to drag onto the ring at one of its
/// corners; with its name and star price. It follows the placement as the room pans.
/// </summary>
public sealed class RoomBuildElement : Component
{
    public enum State { Initial = 0, Unselected = 1, Selected = 2, Done = 3 }

    /// <summary>
    /// The values index the circle and arrow locator arrays, so their order must match the order of
    /// the array entries.
    /// </summary>
    public enum RoomElementLocator { TopLeft = 0, TopRight = 1, BottomLeft = 2, BottomRight = 3 }

    public const string CircleAnimation = "AnimBigCircle";
    public const string ArrowAnimation = "AnimArrowRoom";

    public RectTransform[] m_circleLocators = new RectTransform[4];
    public RectTransform[] m_arrowLocators = new RectTransform[4];
    public RoomBuildElementHammer? m_hammer;
    public GameObject? m_hammerCircle;
    public GameObject? m_pointBackground;
    public GameObject? m_pointIcon;
    public Text? m_priceText;
    public Text? m_nameText;
    public SkeletonUIAnimationController? m_arrowAnim;
    public SkeletonUIAnimationController? m_circleAnim;

    /// <summary>
    /// Handed back unchanged to both callbacks, so the receiver can tell which marker was used.
    /// </summary>
    public int m_index;
    public RoomElementLocator m_locator;
    public Action<int>? clickCallback;
    public Action<int, bool>? dragCallback;
    public Transform? m_attachedTransform;
    public Camera? m_attachedTransformCamera;
    public Vector3 m_uiOffset;
    public State m_state = State.Initial;
    /// <summary>
    /// Seconds since the last SetState, which resets it to zero.
    /// </summary>
    public float m_timer;

    public State state => m_state;

    /// <summary>
    /// SetState comes last because it reads the locator stored above it; calling Refresh again
    /// brings a Done marker back to Unselected.
    /// </summary>
    public void Refresh(int index, int price, Transform? attachedTransform, Camera? attachedTransformCamera, RoomElementLocator locator,
        string name, Action<int>? clickCallback, Vector2 uiOffset, Action<int, bool>? dragCallback)
    {
        m_index = index;
        m_attachedTransform = attachedTransform;
        m_attachedTransformCamera = attachedTransformCamera;
        m_locator = locator;
        this.clickCallback = clickCallback;
        this.dragCallback = dragCallback;
        m_uiOffset = new Vector3(uiOffset, 0);
        if (m_priceText != null) m_priceText.text = price.ToString(CultureInfo.InvariantCulture);
        if (m_nameText != null) m_nameText.text = name;
        UpdatePosition();
        SetState(State.Unselected);
    }

    /// <summary>Over the followed object as its camera shows it, moved by the offset.</summary>
    public void UpdatePosition()
    {
        // With nothing to follow, or once the followed object is destroyed, the marker stays where
        // it was last put.
        if (m_attachedTransform == null || m_attachedTransformCamera == null || m_attachedTransform.gameObject.IsDestroyed) return;
        var screen = m_attachedTransformCamera.WorldToScreenPoint(m_attachedTransform.position);
        // Canvas space is screen space: a UI object's world point is its canvas point.
        transform.position = new Vector3(screen.X, screen.Y, 0);
        // The position is set afresh just before, so the offset does not add up over the frames.
        // It is added in the parent's local units, not in screen pixels.
        transform.localPosition += m_uiOffset;
    }

    /// <summary>
    /// Ends the following only; the state and the callbacks stay as they are.
    /// </summary>
    public void Cleanup()
    {
        m_attachedTransform = null;
        m_attachedTransformCamera = null;
    }

    public bool IsDragged() => m_state == State.Selected && m_hammer != null && m_hammer.m_isDragged;

    protected override void Update()
    {
        m_timer += Time.deltaTime;
        UpdatePosition();
    }

    /// <summary>
    /// Entering a state sets up the hammer and the visible parts for it. Initial has no case, so it
    /// changes only the state and the timer.
    /// </summary>
    public void SetState(State state)
    {
        m_state = state;
        m_timer = 0;
        var corner = (int)m_locator;
        switch (state)
        {
            case State.Unselected:
                m_hammer?.gameObject.SetActive(true);
                m_hammerCircle?.SetActive(true);
                if (m_hammer != null)
                {
                    // A former drag may have left the hammer at the ring; this returns it to its
                    // parent's origin.
                    m_hammer.transform.localPosition = Vector3.Zero;
                    m_hammer.EnableTouch(OnHammerClicked);
                }
                SetDetails(false);
                Place(m_circleAnim, m_circleLocators, corner);
                Place(m_arrowAnim, m_arrowLocators, corner);
                break;
            case State.Selected:
                var target = corner < m_circleLocators.Length ? m_circleLocators[corner] : null;
                if (target != null) m_hammer?.EnableDrag(target, OnHammerDragEnd);
                SetDetails(true);
                m_circleAnim?.PlayLooping(CircleAnimation, null, true);
                m_arrowAnim?.PlayLooping(ArrowAnimation, null, true);
                break;
            case State.Done:
                m_hammer?.gameObject.SetActive(false);
                m_hammerCircle?.SetActive(false);
                SetDetails(false);
                break;
        }
    }

    private void SetDetails(bool shown)
    {
        m_nameText?.gameObject.SetActive(shown);
        m_priceText?.gameObject.SetActive(shown);
        m_pointBackground?.SetActive(shown);
        m_pointIcon?.SetActive(shown);
        m_circleAnim?.gameObject.SetActive(shown);
        m_arrowAnim?.gameObject.SetActive(shown);
    }

    /// <summary>
    /// Local values are copied, so the animation lands on the locator only if both have the same
    /// parent space.
    /// </summary>
    private static void Place(SkeletonUIAnimationController? anim, RectTransform[] locators, int corner)
    {
        if (anim == null || corner >= locators.Length || locators[corner] == null) return;
        anim.transform.localPosition = locators[corner].localPosition;
        anim.transform.localRotationZ = locators[corner].localRotationZ;
    }

    /// <summary>
    /// The callback runs while the marker is still Unselected; Selected is set after it and
    /// replaces any state the callback chose.
    /// </summary>
    public void OnHammerClicked()
    {
        clickCallback?.Invoke(m_index);
        SetState(State.Selected);
    }

    /// <summary>
    /// The callback comes last, so it may call Refresh to offer the marker again without Done
    /// overwriting that. A miss ends in Done too, with success false.
    /// </summary>
    public void OnHammerDragEnd(bool success)
    {
        m_hammer?.DisableDrag();
        SetState(State.Done);
        dragCallback?.Invoke(m_index, success);
    }
}

/// <summary>The marker's hammer: a button first, then a piece dragged towards its target ring.</summary>
public sealed class RoomBuildElementHammer : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Half the side of the square around the target in which the hammer counts as on it.</summary>
    public const float TargetHalfSize = 125f;

    public Button? m_button;
    public GameObject? m_trail;

    public Action? onClicked;
    public Action<bool>? onDragEnd;
    public Vector3 m_dragDeltaPosition;
    public RectTransform? m_targetTransform;
    public Vector3 m_initialPos;
    public Vector3 m_move;
    public bool m_dragAllowed;
    public Vector2 m_startPosition;
    public bool m_isDragged;

    protected override void Awake()
    {
        if (m_button != null) m_button.onClick.AddListener(OnClick);
        m_trail?.SetActive(false);
    }

    public void EnableTouch(Action? onClicked)
    {
        m_isDragged = false;
        if (m_button != null) m_button.interactable = true;
        this.onClicked = onClicked;
        onDragEnd = null;
        m_trail?.SetActive(false);
    }

    /// <summary>
    /// The button is switched off and the handler cleared before the call, so one EnableTouch
    /// yields at most one click, and the handler is free to call EnableDrag.
    /// </summary>
    public void OnClick()
    {
        if (m_button != null && !m_button.interactable) return;
        if (m_button != null) m_button.interactable = false;
        var call = onClicked;
        onClicked = null;
        call?.Invoke();
    }

    /// <summary>
    /// Takes the hammer out of its button phase; from here on the drag events act until the drag
    /// ends or DisableDrag is called.
    /// </summary>
    public void EnableDrag(RectTransform target, Action<bool>? onDragEnd)
    {
        m_isDragged = false;
        if (m_button != null) m_button.interactable = false;
        this.onDragEnd = onDragEnd;
        onClicked = null;
        m_targetTransform = target;
        m_dragAllowed = true;
        m_initialPos = transform.position;
        m_startPosition = new Vector2(transform.position.X, transform.position.Y);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!m_dragAllowed) return;
        m_trail?.SetActive(true);
        m_isDragged = true;
        m_initialPos = transform.position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_dragAllowed) return;
        // The pointer's screen position serves directly as the world position, as canvas space is
        // screen space.
        transform.position = new Vector3(eventData.position, 0);
        // The build is taken the moment the hammer reaches its ring, before the finger lifts.
        if (!IsWithinTarget() || onDragEnd == null) return;
        // Cleared before reporting, so the later finger lift finds no drag allowed and does not
        // report a second time.
        m_dragAllowed = false;
        Finish(true);
    }

    /// <summary>
    /// Judges the hammer where the last OnDrag left it; the position in the release event is not
    /// used.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (!m_dragAllowed) return;
        m_trail?.SetActive(false);
        m_isDragged = false;
        m_dragAllowed = false;
        Finish(IsWithinTarget());
    }

    /// <summary>
    /// The handler is taken out before it is called, so it runs once per drag even though it calls
    /// DisableDrag itself.
    /// </summary>
    private void Finish(bool success)
    {
        var call = onDragEnd;
        onDragEnd = null;
        call?.Invoke(success);
    }

    public void DisableDrag()
    {
        onDragEnd = null;
        m_isDragged = false;
        m_dragAllowed = false;
        m_trail?.SetActive(false);
    }

    /// <summary>The hammer's centre in the 250 x 250 square around the target; its left and lower edges count.</summary>
    public bool IsWithinTarget() => m_targetTransform != null && IsWithin(transform.localPosition, m_targetTransform.localPosition);

    /// <summary>
    /// For a target at X 300, a hammer at 175 counts and one at 425 does not; Y works the same way.
    /// Both points must be in the same local space.
    /// </summary>
    public static bool IsWithin(Vector3 hammer, Vector3 target) =>
        hammer.X >= target.X - TargetHalfSize && hammer.X < target.X + TargetHalfSize
        && hammer.Y >= target.Y - TargetHalfSize && hammer.Y < target.Y + TargetHalfSize;
}
