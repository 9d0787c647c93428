/*
 * Re-projects the attached object's position each frame: world to screen through the object's own
 * camera, then screen to world through the UI camera. Show supplies the target and its camera
 * together, and Update leaves the element alone while either is missing.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;

namespace Numbloom.Game.UI.Movers;

/// <summary>Keeps a UI element over a world object seen by another camera.</summary>
public sealed class AttachUIElementToWorldObject : Component
{
    public Transform? m_attachedTransform;
    public Camera? m_attachedTransformCamera;

    public void Show(Transform attachedTransform, Camera attachedTransformCamera)
    {
        m_attachedTransform = attachedTransform;
        m_attachedTransformCamera = attachedTransformCamera;
    }

    /// <summary>Detaches; the element stays where it is.</summary>
    public void Cleanup()
    {
        m_attachedTransform = null;
        m_attachedTransformCamera = null;
    }

    /// <summary>
    /// A target whose game object was destroyed counts as detached although the reference is still
    /// held.
    /// </summary>
    public bool IsAttached() => m_attachedTransform != null && !m_attachedTransform.gameObject.IsDestroyed;

    protected override void Update()
    {
        if (!IsAttached() || m_attachedTransformCamera == null) return;
        var ui = GameMgr.Instance?.uiCamera;
        if (ui == null) return;
        var screen = m_attachedTransformCamera.WorldToScreenPoint(m_attachedTransform!.position);
        transform.position = ui.ScreenToWorldPoint(screen);
    }
}
