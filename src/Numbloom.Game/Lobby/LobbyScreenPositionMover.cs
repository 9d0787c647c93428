using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Lobby;

/// <summary>
/// Keeps a lobby rectangle as wide as the screen: set at start, and once more in the first frames should the
/// screen's width settle later (a resized window).
/// </summary>
public abstract class LobbyPageSizeKeeper : Component
{
    /// <summary>The height of a lobby page in canvas units.</summary>
    public const float PageHeight = 1920f;

    public RectTransform? m_originalSizeRect;
    public RectTransform? m_rectTransform;
    public bool m_initialUpdatd;

    protected override void Start()
    {
        m_rectTransform = gameObject.rectTransform;
        Copy();
    }

    protected override void Update()
    {
        if (m_initialUpdatd || m_rectTransform == null || m_originalSizeRect == null) return;
        if (MathF.Abs(m_rectTransform.rect.width - m_originalSizeRect.rect.width) > 0.5f)
        {
            Copy();
            m_initialUpdatd = true;
        }
    }

    private void Copy()
    {
        if (m_rectTransform == null || m_originalSizeRect == null) return;
        m_rectTransform.sizeDelta = new Vector2(m_originalSizeRect.rect.width, PageHeight);
    }
}

/// <summary>Keeps a page's place in the strip as wide as the screen.</summary>
public sealed class LobbyScreenPositionMover : LobbyPageSizeKeeper
{
}

/// <summary>Keeps a page's content as wide as the screen.</summary>
public sealed class LobbyScreenScaler : LobbyPageSizeKeeper
{
}
