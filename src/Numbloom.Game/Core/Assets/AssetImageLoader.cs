/*
 * Puts the loader logic of AssetLoaderBase onto a UI Image by mapping its target properties to the
 * image's sprite and RectTransform. The target getters and setters assume an image is present; the
 * base asks HasTarget before it uses them.
 */
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Assets;

/// <summary>Shows a sprite loaded on demand on a UI image (its rectangle's size and anchored position).</summary>
public sealed class AssetImageLoader : AssetLoaderBase
{
    public Image? m_image;

    /// <summary>
    /// Runs after the base field's initial (1, 1), so the placeholder starts at 120 by 120; a size
    /// assigned after construction still wins.
    /// </summary>
    public AssetImageLoader() => m_loadingSpriteSize = new Vector2(120, 120);

    protected override void Awake()
    {
        // Has to come before base.Awake, which records the original size and position only when a
        // target exists.
        m_image ??= GetComponent<Image>();
        base.Awake();
    }

    protected override bool HasTarget => m_image != null;
    protected override string? TargetSprite { get => m_image!.sprite; set => m_image!.sprite = value; }
    protected override Vector2 TargetSize { get => m_image!.gameObject.rectTransform.sizeDelta; set => m_image!.gameObject.rectTransform.sizeDelta = value; }
    protected override Vector2 TargetPosition { get => m_image!.gameObject.rectTransform.anchoredPosition; set => m_image!.gameObject.rectTransform.anchoredPosition = value; }
    protected override Transform TargetTransform => m_image!.transform;
}
