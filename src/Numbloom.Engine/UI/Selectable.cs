using System.Numerics;

namespace Numbloom.Engine;

/// <summary>
/// A control the player presses (a button, a text field): the interactable switch, honoured together with the
/// canvas groups above it, and the press feedback on its target graphic.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>How a control shows that it is pressed.</summary>
    public enum Transition { None, ColorTint, Scale }

    private bool m_interactable = true;
    private bool m_pressed;
    private Vector3 m_restScale = Vector3.One;

    public Transition transition = Transition.Scale;

    /// <summary>The graphic tinted by the feedback; the object's own graphic when not set.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.7f, 0.7f, 0.7f, 0.6f);

    /// <summary>Scale while pressed, relative to the scale at the press.</summary>
    public float pressedScale = 0.93f;

    public bool interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value) return;
            m_interactable = value;
            if (!value) Unpress();
            ApplyTint();
        }
    }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => m_interactable && CanvasGroup.AllowsInteraction(gameObject);

    public bool isPressed => m_pressed;

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected override void OnDisable() => Unpress();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable() || m_pressed) return;
        m_pressed = true;
        if (transition == Transition.Scale)
        {
            m_restScale = transform.localScale;
            transform.localScale = m_restScale * pressedScale;
        }
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData) => Unpress();

    private void Unpress()
    {
        if (!m_pressed) return;
        m_pressed = false;
        if (transition == Transition.Scale && gameObject != null) transform.localScale = m_restScale;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (targetGraphic == null || transition == Transition.None) return;
        targetGraphic.tint = !m_interactable ? disabledColor
            : m_pressed && transition == Transition.ColorTint ? pressedColor
            : normalColor;
    }
}
