using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Assets;

/// <summary>Shows a sprite loaded on demand on a UI image, with a spinning placeholder meanwhile.</summary>
public sealed class AssetImageLoader : Component
{
    public Image? m_image;
    public string m_imageName = "";
    public string? m_loadingSprite = "loading_spinner";
    public Vector2 m_loadingSpritePosition;
    public Vector2 m_loadingSpriteSize = new(120, 120);

    private Vector2 m_originalSize;
    private Vector2 m_originalPosition;
    private bool m_imageLoaded;
    private bool m_recorded;

    protected override void Awake()
    {
        m_image ??= GetComponent<Image>();
        Record();
    }

    private void Record()
    {
        if (m_recorded || m_image == null) return;
        m_recorded = true;
        var rt = m_image.gameObject.rectTransform;
        m_originalSize = rt.sizeDelta;
        m_originalPosition = rt.anchoredPosition;
    }

    public void Show() => Show(m_imageName, false);

    public void Show(string imageName, bool overrideLoaded)
    {
        if (m_image == null) return;
        Record();
        if (!overrideLoaded && !string.IsNullOrEmpty(m_image.sprite)) return;
        m_imageName = imageName;
        m_imageLoaded = false;
        var rt = m_image.gameObject.rectTransform;
        m_image.sprite = m_loadingSprite;
        rt.anchoredPosition = m_loadingSpritePosition;
        rt.sizeDelta = m_loadingSpriteSize;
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
        var rt = m_image.gameObject.rectTransform;
        m_image.sprite = sprite;
        rt.sizeDelta = m_originalSize;
        rt.anchoredPosition = m_originalPosition;
        rt.localRotationZ = 0;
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

    public bool isLoaded => m_imageLoaded;

    protected override void Update()
    {
        if (m_imageLoaded || m_image == null || string.IsNullOrEmpty(m_loadingSprite)) return;
        m_image.gameObject.rectTransform.localRotationZ += 50f * Time.deltaTime;
    }
}
