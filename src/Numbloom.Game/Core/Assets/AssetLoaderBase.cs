using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Assets;

/// <summary>
/// What the UI image loader and the world sprite loader share: show a spinning placeholder, ask the asset manager
/// for the sprite, then restore the picture's own size and place.
/// </summary>
public abstract class AssetLoaderBase : Component
{
    public string m_imageName = "";
    public string? m_loadingSprite = "loading_spinner";
    public Vector2 m_loadingSpritePosition;
    public Vector2 m_loadingSpriteSize = new(1, 1);

    private Vector2 m_originalSize;
    private Vector2 m_originalPosition;
    private bool m_imageLoaded;
    private bool m_recorded;

    public bool isLoaded => m_imageLoaded;

    /// <summary>Whether the loader has a picture to drive.</summary>
    protected abstract bool HasTarget { get; }
    protected abstract string? TargetSprite { get; set; }
    protected abstract Vector2 TargetSize { get; set; }
    protected abstract Vector2 TargetPosition { get; set; }
    protected abstract Transform TargetTransform { get; }

    protected override void Awake() => Record();

    private void Record()
    {
        if (m_recorded || !HasTarget) return;
        m_recorded = true;
        m_originalSize = TargetSize;
        m_originalPosition = TargetPosition;
    }

    public void Show() => Show(m_imageName, false);

    public void Show(string imageName, bool overrideLoaded)
    {
        if (!HasTarget) return;
        Record();
        if (!overrideLoaded && !string.IsNullOrEmpty(TargetSprite)) return;
        m_imageName = imageName;
        m_imageLoaded = false;
        TargetSprite = m_loadingSprite;
        TargetPosition = m_loadingSpritePosition;
        TargetSize = m_loadingSpriteSize;
        var manager = AssetLoadManager.Instance;
        if (manager == null)
        {
            OnLoaded(imageName);
            return;
        }
        manager.LoadSprite(imageName, this, OnLoaded);
    }

    private void OnLoaded(string sprite)
    {
        if (!HasTarget || IsDestroyed) return;
        TargetSprite = sprite;
        TargetSize = m_originalSize;
        TargetPosition = m_originalPosition;
        TargetTransform.localRotationZ = 0;
        m_imageLoaded = true;
    }

    /// <summary>Clears the picture and gives the sprite up.</summary>
    public void Hide()
    {
        if (HasTarget) TargetSprite = null;
        m_imageLoaded = false;
        AssetLoadManager.Instance?.UnloadSprite(m_imageName, this);
    }

    /// <summary>Clears the picture and stops owning the sprite without releasing it.</summary>
    public void Dereference()
    {
        if (HasTarget) TargetSprite = null;
        m_imageLoaded = false;
        AssetLoadManager.Instance?.RemoveSpriteReference(m_imageName, this);
    }

    protected override void Update()
    {
        if (m_imageLoaded || !HasTarget || string.IsNullOrEmpty(m_loadingSprite)) return;
        TargetTransform.localRotationZ += 50f * Time.deltaTime;
    }
}
