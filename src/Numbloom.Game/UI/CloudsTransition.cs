using Numbloom.Engine;
using Numbloom.Game.UI.Easing;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.UI;

/// <summary>
/// The cover of clouds between the lobby and a level: it closes over the whole screen and opens again. It does
/// not say when the clouds have closed; the screens time their own states around it. Closed clouds stay drawn
/// (and take every press) until they are opened; once open they switch themselves off.
/// </summary>
public sealed class CloudsTransition : Component
{
    public const string CloseAnimation = "Anim_CloudClose";
    public const string OpenAnimation = "Anim_CloudOpen";

    public enum State { Open, Closing, Closed, Opening }

    /// <summary>The object that carries the clouds.</summary>
    public GameObject? m_clouds;

    /// <summary>The tweens that make up the cover: in closes it, out opens it.</summary>
    public AnimatedUI[] m_cloudWidgets = Array.Empty<AnimatedUI>();

    public float m_closeDuration = 0.8f;
    public float m_openDuration = 0.8f;

    /// <summary>Closing clouds rush in and settle; opening ones lean in a little, then part.</summary>
    public VellEasingType m_closeEasing = VellEasingType.OUT_BACK;
    public VellEasingType m_openEasing = VellEasingType.IN_BACK;

    private State m_state = State.Open;
    private string? m_animation;
    private float m_time;
    private float m_length;
    private Action? m_onComplete;

    public State state => m_state;

    /// <summary>The cover's current motion ("Anim_CloudClose" or "Anim_CloudOpen"), or none before the first.</summary>
    public string? currentAnimation => m_animation;

    /// <summary>Closes the clouds once; they stay closed on the last frame.</summary>
    public void PlayIn()
    {
        ActivateClouds();
        Play(CloseAnimation, true, m_closeDuration, State.Closing, () => m_state = State.Closed);
    }

    /// <summary>Opens the clouds once; at the end their object is switched off.</summary>
    public void PlayOut()
    {
        ActivateClouds();
        Play(OpenAnimation, false, m_openDuration, State.Opening, () =>
        {
            m_state = State.Open;
            if (m_clouds != null && m_clouds.activeSelf) m_clouds.SetActive(false);
        });
    }

    /// <summary>Shows the clouds already closed, at once.</summary>
    public void ShowClosedClouds()
    {
        ActivateClouds();
        m_animation = CloseAnimation;
        m_onComplete = null;
        m_time = m_length = 0;
        foreach (var widget in m_cloudWidgets)
            if (MenuWiring.IsLive(widget)) widget.Show();
        m_state = State.Closed;
    }

    public void PlayInImmidiately() => ShowClosedClouds();

    protected override void Update()
    {
        if (m_onComplete == null) return;
        m_time += gameObject.world.Time.deltaTime;
        if (m_time < m_length - 1e-4f) return;
        // A new play replaces the callback, so an interrupted opening never switches the clouds off later.
        var done = m_onComplete;
        m_onComplete = null;
        done();
    }

    private void Play(string animation, bool closing, float duration, State state, Action onComplete)
    {
        m_animation = animation;
        m_state = state;
        m_time = 0;
        m_length = duration;
        foreach (var widget in m_cloudWidgets)
        {
            if (!MenuWiring.IsLive(widget)) continue;
            widget.m_easing = closing ? m_closeEasing : m_openEasing;
            widget.Play(closing, duration);
            if (closing && widget is AnimatedInOut slide) m_length = Math.Max(m_length, duration + slide.m_inDelay);
        }
        m_onComplete = onComplete;
    }

    private void ActivateClouds()
    {
        if (m_clouds != null && !m_clouds.activeSelf) m_clouds.SetActive(true);
    }
}
