using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Assets;

/// <summary>Shows a sprite loaded on demand on a world sprite renderer, with a spinning placeholder meanwhile.</summary>
public sealed class AssetSpriteLoader : Component
{
    public SpriteRenderer? m_image;
    public string m_imageName = "";
    public string? m_loadingSprite = "loading_spinner";
    public Vector2 m_loadingSpritePosition;
    public Vector2 m_loadingSpriteSize = new(1, 1);

    private Vector2 m_originalSize;
    private Vector2 m_originalPosition;
    private bool m_imageLoaded;
    private bool m_recorded;

    protected override void Awake()
    {
        m_image ??= GetComponent<SpriteRenderer>();
        Record();
    }

    private void Record()
    {
        if (m_recorded || m_image == null) return;
        m_recorded = true;
        m_originalSize = m_image.size;
        var p = m_image.transform.position;
        m_originalPosition = new Vector2(p.X, p.Y);
    }

    public void Show() => Show(m_imageName, false);

    public void Show(string imageName, bool overrideLoaded)
    {
        if (m_image == null) return;
        Record();
        if (!overrideLoaded && !string.IsNullOrEmpty(m_image.sprite)) return;
        m_imageName = imageName;
        m_imageLoaded = false;
        m_image.sprite = m_loadingSprite;
        m_image.transform.position = new Vector3(m_loadingSpritePosition, 0);
        m_image.size = m_loadingSpriteSize;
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
        if (m_image == null || IsDestroyed) return;
        m_image.sprite = sprite;
        m_image.size = m_originalSize;
        m_image.transform.position = new Vector3(m_originalPosition, m_image.transform.position.Z);
        m_image.transform.localRotationZ = 0;
        m_imageLoaded = true;
    }

    public void Hide()
    {
        if (m_image != null) m_image.sprite = null;
        m_imageLoaded = false;
        AssetLoadManager.Instance?.UnloadSprite(m_imageName, this);
    }

    public void Dereference()
    {
        if (m_image != null) m_image.sprite = null;
        m_imageLoaded = false;
        AssetLoadManager.Instance?.RemoveSpriteReference(m_imageName, this);
    }

    public string? GetLoadedImageName() => m_image == null || string.IsNullOrEmpty(m_image.sprite) ? null : m_image.sprite;

    public bool isLoaded => m_imageLoaded;

    protected override void Update()
    {
        if (m_imageLoaded || m_image == null || string.IsNullOrEmpty(m_loadingSprite)) return;
        m_image.transform.localRotationZ += 50f * Time.deltaTime;
    }
}
