using Numbloom.Engine;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Meta.Flowers;

/// <summary>
/// One ingredient the flower's current growth step needs: its picture, the count still missing, and a tick once it
/// is fed. It moves out of the flower into its slot, and flies back into the flower when the step is complete.
/// </summary>
public sealed class FlowerRequirement : Component, IClickHandler
{
    public const string CheckboxAnimation = "animation";

    public Image? m_background;
    public Image? m_image;
    public SkeletonUIAnimationController? m_checkbox;
    public Text? m_requirement;

    /// <summary>The badge the count sits on; shown and hidden with it.</summary>
    public GameObject? m_requirementBadge;
    public AnimatedMoveOnce? m_anim;
    public AnimatedFade[] m_animFade = Array.Empty<AnimatedFade>();
    public int m_index;
    public Action<int>? clickCallback;

    /// <summary>Set while the tick is shown (its animation started).</summary>
    public bool tickShown => m_checkbox != null && m_checkbox.gameObject.activeSelf;

    /// <summary>Shows the slot as missing (half faded) or held; with <paramref name="showAnim"/> it moves in from the flower.</summary>
    public void Refresh(int index, bool ingredientsMissing, bool showAnim, Action<int>? callback)
    {
        m_index = index;
        clickCallback = callback;
        var alpha = ingredientsMissing ? 0.5f : 1f;
        if (!showAnim)
        {
            SetAlpha(alpha);
            if (m_anim != null)
            {
                m_anim.Stop();
                m_anim.transform.localPosition = m_anim.m_targetPosition;
            }
            foreach (var fade in m_animFade) fade.SetTargetAlpha(alpha);
            return;
        }
        SetAlpha(1f);
        m_anim?.Play(true, m_anim.m_duration > 0 ? m_anim.m_duration : 0.35f);
        foreach (var fade in m_animFade)
        {
            fade.SetTargetAlpha(alpha);
            fade.Play(true, 0.35f);
        }
    }

    /// <summary>Hides the tick and the count.</summary>
    public void ShowCount(string count)
    {
        if (m_checkbox != null && m_checkbox.gameObject.activeSelf) m_checkbox.gameObject.SetActive(false);
        if (m_requirement != null)
        {
            m_requirement.text = count;
            m_requirement.gameObject.SetActive(true);
        }
        m_requirementBadge?.SetActive(true);
    }

    /// <summary>Shows the tick (playing it once, with its sound, when it was not shown); <paramref name="onTicked"/> when it has played.</summary>
    public void ShowTick(Action onTicked)
    {
        m_requirement?.gameObject.SetActive(false);
        m_requirementBadge?.SetActive(false);
        clickCallback = null;
        if (m_checkbox == null || m_checkbox.gameObject.activeSelf) return;
        m_checkbox.gameObject.SetActive(true);
        m_checkbox.PlayOnce(CheckboxAnimation, null, null, onTicked, null, false);
        SoundManager.Instance?.Play("OpenChekbox");
    }

    /// <summary>Flies into the flower and fades; returns the flight's seconds.</summary>
    public float AnimateToFlower()
    {
        var duration = m_anim != null && m_anim.m_duration > 0 ? m_anim.m_duration : 0.35f;
        m_anim?.Play(false, duration);
        if (m_checkbox != null) m_checkbox.gameObject.SetActive(false);
        foreach (var fade in m_animFade) fade.Play(false, duration);
        return duration;
    }

    public void OnButtonClicked() => clickCallback?.Invoke(m_index);

    public void ClickHandler(string buttonName) => OnButtonClicked();

    private void SetAlpha(float a)
    {
        if (m_image != null) m_image.color = m_image.color.WithAlpha(a);
        if (m_requirement != null) m_requirement.color = m_requirement.color.WithAlpha(a);
        if (m_background != null) m_background.color = m_background.color.WithAlpha(a);
    }
}
