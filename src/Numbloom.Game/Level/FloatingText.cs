/*
 * Drives a Text through fade-in, move and fade-out with a small state machine stepped in Update.
 * Play enters FadeIn and shows the text object, and Done hides it again; Initial and Done are
 * idle. Each phase counts m_timer from 0, while the drift runs across all three phases as one
 * motion.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.Level;

/// <summary>A line of text that fades in, drifts between two places and fades out (the hint on a locked booster).</summary>
public sealed class FloatingText : Component
{
    public enum State { Initial = 0, FadeIn = 1, Move = 2, FadeOut = 3, Done = 4 }

    public Text? m_text;
    public Vector3 m_startPosition;
    public Vector3 m_endPosition;
    public float m_moveDuration = 0.7f;
    public float m_fadeDuration = 0.15f;
    public VellEasingType m_fadeEasing = VellEasingType.LINEAR;
    public VellEasingType m_moveEasing = VellEasingType.LINEAR;
    public State m_state = State.Initial;
    public float m_timer;
    public Color m_visibleColor;
    public Color m_invisibleColor;

    protected override void Awake()
    {
        m_text ??= GetComponent<Text>();
        var c = m_text?.color ?? Color.white;
        // The text's own colour gives the hue; its alpha is replaced by 1 and 0 for the two ends
        // of the fade.
        m_visibleColor = c.WithAlpha(1f);
        m_invisibleColor = c.WithAlpha(0f);
    }

    /// <summary>(Re)starts the text from the fade-in.</summary>
    public void Play() => SetState(State.FadeIn);

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        if (state == State.FadeIn && m_text != null) m_text.gameObject.SetActive(true);
        if (state == State.Done && m_text != null) m_text.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (m_text == null || m_state is State.Initial or State.Done) return;
        m_timer += Time.deltaTime;
        var f = m_fadeDuration;
        var m = m_moveDuration;
        switch (m_state)
        {
            case State.FadeIn:
                m_text.color = VellEasing.EaseColor(m_invisibleColor, m_visibleColor, m_timer, f, m_fadeEasing);
                Drift(m_timer);
                if (m_timer >= f)
                {
                    m_state = State.Move;
                    m_timer = 0f;
                }
                break;
            case State.Move:
                // The fade-in's length is added because the drift is timed from the start: with
                // the defaults, 0.35 s into Move is 0.15 + 0.35 = 0.5 s of the 1.0 s total.
                Drift(f + m_timer);
                if (m_timer >= m)
                {
                    m_state = State.FadeOut;
                    m_timer = 0f;
                }
                break;
            case State.FadeOut:
                m_text.color = VellEasing.EaseColor(m_visibleColor, m_invisibleColor, m_timer, f, m_fadeEasing);
                Drift(f + m + m_timer);
                if (m_timer >= f) SetState(State.Done);
                break;
        }
    }

    /// <summary>
    /// The span covers the move and both fades, so the text reaches m_endPosition as the fade-out
    /// ends.
    /// </summary>
    private void Drift(float s) =>
        m_text!.transform.localPosition = VellEasing.EaseVector3(m_startPosition, m_endPosition, s, m_moveDuration + 2f * m_fadeDuration, m_moveEasing);
}
