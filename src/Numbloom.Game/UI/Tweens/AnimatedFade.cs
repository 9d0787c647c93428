using Numbloom.Engine;

namespace Numbloom.Game.UI.Tweens;

/// <summary>
/// Fades an image, or without one a text, or without either a whole canvas group, between alpha 0 and
/// <see cref="m_targetAlpha"/>; always in a straight line, whatever the curve says.
/// </summary>
public sealed class AnimatedFade : AnimatedUI
{
    public Image? m_image;
    public Text? m_text;
    public CanvasGroup? m_canvasGroup;
    public float m_targetAlpha = 1f;

    public bool IsDone() => m_state is State.IDLE or State.HIDDEN;

    public void SetTargetAlpha(float alpha) => m_targetAlpha = alpha;

    public override void SetState(State state)
    {
        base.SetState(state);
        switch (state)
        {
            case State.IN:
            case State.HIDDEN:
                SetAlpha(0);
                break;
            case State.OUT:
            case State.IDLE:
                SetAlpha(m_targetAlpha);
                break;
        }
    }

    protected override void Step()
    {
        switch (m_state)
        {
            case State.IN:
                SetAlpha(Linear(0, m_targetAlpha, Elapsed(0, m_duration), m_duration));
                if (Reached(m_duration)) SetState(State.IDLE);
                break;
            case State.OUT:
                SetAlpha(Linear(m_targetAlpha, 0, Elapsed(0, m_duration), m_duration));
                if (Reached(m_duration)) SetState(State.HIDDEN);
                break;
        }
    }

    /// <summary>The alpha of what this fade drives (colour kept).</summary>
    public float alpha =>
        m_image != null ? m_image.color.a
        : m_text != null ? m_text.color.a
        : m_canvasGroup?.alpha ?? 0f;

    private void SetAlpha(float a)
    {
        if (m_image != null) m_image.color = m_image.color.WithAlpha(a);
        else if (m_text != null) m_text.color = m_text.color.WithAlpha(a);
        else if (m_canvasGroup != null) m_canvasGroup.alpha = a;
    }
}
