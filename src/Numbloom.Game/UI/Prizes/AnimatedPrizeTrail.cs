using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.UI.Prizes;

/// <summary>A row of copies of one icon following each other along a path; the caller's clock drives it.</summary>
public sealed class AnimatedPrizeTrail : Component
{
    public Image[] m_icons = Array.Empty<Image>();

    /// <summary>The gap between two copies, as a fraction of the flight's duration.</summary>
    public float m_delay = 0.02f;

    public int m_amount;
    public int m_doneItems;

    /// <summary>Prepares the first <paramref name="amount"/> copies at a world position, all hidden.</summary>
    public void SetIcon(string? sprite, Vector2 size, Vector2 startPosition, int amount)
    {
        m_doneItems = 0;
        m_amount = Math.Clamp(amount, 0, m_icons.Length);
        for (var i = 0; i < m_icons.Length; i++)
        {
            var icon = m_icons[i];
            if (icon == null) continue;
            if (i < m_amount)
            {
                if (sprite != null) icon.sprite = sprite;
                if (size != Vector2.Zero) icon.gameObject.rectTransform.sizeDelta = size;
                icon.transform.position = new Vector3(startPosition, 0);
            }
            icon.gameObject.SetActive(false);
        }
    }

    /// <summary>Puts the flying copies at a world position.</summary>
    public void SetPosition(Vector2 startPosition)
    {
        for (var i = 0; i < m_amount; i++)
            if (m_icons[i] != null) m_icons[i].transform.position = new Vector3(startPosition, 0);
    }

    /// <summary>Places the copies for <paramref name="time"/> since the trail started, on a straight eased path.</summary>
    public void UpdatePositions(float time, float duration, Vector3 startPosition, Vector3 finalPosition, VellEasingType easing) =>
        Place(time, duration, e => VellEasing.EaseVector3(startPosition, finalPosition, e, duration, easing));

    /// <summary>Places the copies for <paramref name="time"/> since the trail started, on a cubic Bézier path.</summary>
    public void UpdatePositions(float time, float duration, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, VellEasingType easing) =>
        Place(time, duration, e => VellEasing.EaseVector3CubicBezier(p0, p1, p2, p3, e, duration, easing));

    public bool IsDone(float time, float duration) => time >= m_delay * duration * (m_amount + 1) + duration;

    private void Place(float time, float duration, Func<float, Vector3> at)
    {
        for (var k = 0; k < m_amount; k++)
        {
            var icon = m_icons[k];
            if (icon == null) continue;
            var a = m_delay * (k + 1) * duration;
            if (time >= a && time < a + duration)
            {
                if (!icon.gameObject.activeSelf) icon.gameObject.SetActive(true);
                icon.transform.position = at(time - a);
            }
            else if (time >= a + duration && icon.gameObject.activeSelf)
            {
                icon.gameObject.SetActive(false);
                m_doneItems++;
            }
        }
    }
}
