namespace Numbloom.Engine;

/// <summary>
/// Controls a whole UI subtree at once: its <see cref="alpha"/> multiplies into every graphic below (screens
/// fade with it), <see cref="interactable"/> off makes its buttons and fields ignore the pointer, and
/// <see cref="blocksRaycasts"/> off lets presses fall through to what lies beneath.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float m_alpha = 1f;
    private bool m_blocksRaycasts = true;

    public float alpha { get => m_alpha; set => SetOnCanvas(ref m_alpha, value); }

    public bool interactable = true;

    public bool blocksRaycasts { get => m_blocksRaycasts; set => SetOnCanvas(ref m_blocksRaycasts, value); }

    /// <summary>False when an enabled group on the object or an ancestor is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { enabled: true, interactable: false, IsDestroyed: false }) return false;
        }
        return true;
    }
}
