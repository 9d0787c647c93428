/*
 * Maps the loader logic of AssetLoaderBase onto a SpriteRenderer, using its drawing size and the
 * world position of its transform. The base checks HasTarget before it touches the target
 * properties, which would fail without a renderer.
 */
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Assets;

/// <summary>Shows a sprite loaded on demand on a world sprite renderer (its drawing size and world x, y).</summary>
public sealed class AssetSpriteLoader : AssetLoaderBase
{
    public SpriteRenderer? m_image;

    protected override void Awake()
    {
        // A renderer assigned beforehand is kept. The lookup precedes base.Awake because that call
        // records size and position only when HasTarget is true.
        m_image ??= GetComponent<SpriteRenderer>();
        base.Awake();
    }

    protected override bool HasTarget => m_image != null;
    protected override string? TargetSprite { get => m_image!.sprite; set => m_image!.sprite = value; }
    protected override Vector2 TargetSize { get => m_image!.size; set => m_image!.size = value; }

    protected override Vector2 TargetPosition
    {
        get
        {
            var p = m_image!.transform.position;
            return new Vector2(p.X, p.Y);
        }
        // The getter drops z and this writes 0, so placing the placeholder or restoring the
        // picture puts the object at z = 0.
        set => m_image!.transform.position = new Vector3(value, 0);
    }

    protected override Transform TargetTransform => m_image!.transform;

    public string? GetLoadedImageName() => m_image == null || string.IsNullOrEmpty(m_image.sprite) ? null : m_image.sprite;
}
