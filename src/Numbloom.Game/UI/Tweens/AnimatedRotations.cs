namespace Numbloom.Game.UI.Tweens;

/// <summary>Turns an element about its own z axis at a steady speed for as long as it is enabled, whatever its state.</summary>
public class AnimatedRotate : AnimatedUI
{
    /// <summary>Degrees per second.</summary>
    public float m_rotationSpeed = 0.1f;

    public bool IsAnimating() => m_state != State.IDLE;

    protected override void Step()
    {
        if (m_rectTransform == null) return;
        m_rectTransform.localRotationZ += m_rotationSpeed * gameObject.world.Time.deltaTime;
    }
}

/// <summary>The same steady turn, kept as its own kind for the elements that carry it.</summary>
public sealed class AnimatedRotateRepeat : AnimatedRotate
{
}
