using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Meta.Cat;

/// <summary>
/// Keeps a picture on one part of the cat's skeleton (a hat on the head, glasses on the eyes) in every pose: it takes
/// the part's place, turn, stretch and fade each frame. The picture is a child of the skeleton's object, anchored
/// at its centre; <see cref="m_offset"/> is where on the part it sits, in skeleton units of the set-up pose.
/// </summary>
public sealed class CatPartFollower : Component
{
    public SkeletonGraphic? m_skeleton;
    public string m_partName = "head";
    public Vector2 m_offset;

    private Slot? m_slot;
    private Image? m_image;

    protected override void LateUpdate() => Follow();

    /// <summary>Puts the picture where the part is now.</summary>
    public void Follow()
    {
        if (m_skeleton == null || gameObject.rectTransform is not { } rt) return;
        if (m_slot == null)
        {
            m_slot = m_skeleton.Skeleton.FindSlot(m_partName);
            if (m_slot == null)
            {
                Debug.LogError($"'{gameObject.name}': the skeleton '{m_skeleton.skeletonName}' has no part '{m_partName}'.");
                enabled = false;
                return;
            }
            m_image = GetComponent<Image>();
        }
        var box = m_skeleton.Skeleton.Data.Size;
        var r = m_skeleton.gameObject.rectTransform.rect;
        var k = box.X > 0f && box.Y > 0f ? MathF.Min(r.width / box.X, r.height / box.Y) : 1f;
        var setupScale = m_slot.Part.Scale;
        var stretch = new Vector2(setupScale.X != 0 ? m_slot.Scale.X / setupScale.X : 1f, setupScale.Y != 0 ? m_slot.Scale.Y / setupScale.Y : 1f);
        var turn = m_slot.Rotation - m_slot.Part.Rotation;
        var local = Vector2.Transform(m_offset * stretch, Matrix3x2.CreateRotation(turn * MathF.PI / 180f));
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = (m_slot.Position + local) * k;
        rt.localScale = new Vector3(stretch.X, stretch.Y, 1f);
        rt.localRotationZ = turn;
        if (m_image != null)
        {
            m_image.color = m_image.color.WithAlpha(m_slot.Alpha);
        }
    }
}
