using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Lobby;

// The page leans in on the cat while it talks over a popup: the background and the cat grow and move to their zoom
// places, and back.
public sealed partial class LobbyMainScreen
{
    public RectTransform? m_backgroundDefaultPositionLocator, m_backgroundHatPositionLocator;
    public RectTransform? m_catDefaultPositionLocator, m_catHatPositionLocator;
    public float m_backgroundZoomScale = 1.9f;
    public float m_catZoomScale = 1.7f;

    private int m_catSiblingIndex = -1;

    /// <summary>The zoom at <paramref name="k"/>: 0 the page as it stands, 1 fully leaned in.</summary>
    private void ApplyCatZoom(float k)
    {
        k = Math.Clamp(k, 0, 1);
        if (m_screenBackground != null)
            Zoom(m_screenBackground.rectTransform, m_backgroundZoomScale, m_backgroundDefaultPositionLocator, m_backgroundHatPositionLocator, k);
        if (m_catParentRect != null)
            Zoom(m_catParentRect, m_catZoomScale, m_catDefaultPositionLocator, m_catHatPositionLocator, k);
    }

    private static void Zoom(RectTransform rect, float scale, RectTransform? from, RectTransform? to, float k)
    {
        var s = 1 + (scale - 1) * k;
        rect.localScale = new Vector3(s, s, 1);
        if (from != null && to != null) rect.anchoredPosition = Vector2.Lerp(from.anchoredPosition, to.anchoredPosition, k);
    }

    /// <summary>The cat comes in front of the page and its popups (its wardrobe button stays behind), or goes back.</summary>
    private void BringCatToFront(bool front)
    {
        var cat = m_catParentRect;
        if (cat == null) return;
        var wardrobe = cat.FindChildDeep(Meta.Cat.LobbyCat.CustomisationButton);
        if (front)
        {
            m_catSiblingIndex = cat.GetSiblingIndex();
            cat.SetAsLastSibling();
            wardrobe?.gameObject.SetActive(false);
            return;
        }
        if (m_catSiblingIndex >= 0) cat.SetSiblingIndex(m_catSiblingIndex);
        m_catSiblingIndex = -1;
        Cat?.UpdateHatButton();
    }
}
