using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Animation;

namespace Numbloom.Game.Shop;

/// <summary>A running offer on the lobby's main page: an animated gift for a pack offer, a still badge for the remove-ads one, and its countdown.</summary>
public sealed class OfferUIButton : Component
{
    public Offer? m_offer;
    public SkeletonUIAnimationController? m_anim;
    public Image? m_image;
    public GameObject? m_animParent, m_staticParent;
    public Text? m_timerText;

    private static DateTime Now => PlayerManager.Instance?.clock() ?? DateTime.UtcNow;

    public void Refresh(Offer? offer)
    {
        m_offer = offer;
        if (offer == null)
        {
            m_animParent?.SetActive(false);
            m_staticParent?.SetActive(false);
            m_timerText?.gameObject.SetActive(false);
            return;
        }
        // An offer without a time limit shows no countdown.
        m_timerText?.gameObject.SetActive(offer.durationSeconds != -1);
        if (offer.subType == Offer.SubType.RemoveAds)
        {
            m_animParent?.SetActive(false);
            m_staticParent?.SetActive(true);
        }
        else
        {
            if (m_animParent is { activeSelf: false })
            {
                m_animParent.SetActive(true);
                m_anim?.PlayOnce("Anim_OfferHud_Open", null, null, OnOfferSpawnAnimationComplete, null, false);
            }
            m_staticParent?.SetActive(false);
        }
        RefreshTimer();
    }

    public void OnOfferSpawnAnimationComplete() => m_anim?.PlayLooping("Anim_OfferHud_Idle", null, false);

    /// <summary>The time left, counted from the offer's trigger; the text keeps its last value once it is over.</summary>
    public void RefreshTimer()
    {
        if (m_offer == null || PlayerManager.Instance?.playerProfile?.OffersProgress.TryGetValue(m_offer.id, out var progress) != true) return;
        var remaining = m_offer.durationSeconds - (Now - progress!.triggerDate).TotalSeconds;
        if (remaining <= 0 || m_timerText == null) return;
        // The text shows whole seconds: written again only when that changes, not every frame.
        var left = TimeSpan.FromSeconds(remaining);
        var second = left.Ticks / TimeSpan.TicksPerSecond;
        if (second == m_timerSecond && ReferenceEquals(m_timerText.text, m_timerShown)) return;
        m_timerSecond = second;
        m_timerText.text = m_timerShown = ShopGrid.Countdown(left);
    }

    private long m_timerSecond = long.MinValue;
    private string? m_timerShown;

    /// <summary>Whether the offer shown has run out of time.</summary>
    public bool IsOver()
    {
        if (m_offer == null || m_offer.durationSeconds == -1) return false;
        if (PlayerManager.Instance?.playerProfile?.OffersProgress.TryGetValue(m_offer.id, out var progress) != true) return false;
        return (Now - progress!.triggerDate).TotalSeconds >= m_offer.durationSeconds;
    }
}

/// <summary>
/// The main page's row of three offer buttons. The page fills them with its running offers, moves their countdowns
/// and takes their presses (each is named "ActiveOfferButton_" and its index).
/// </summary>
public sealed class LobbyOfferButtons : Component
{
    public OfferUIButton[] m_buttons = Array.Empty<OfferUIButton>();
    public MenuSubScreen? m_page;

    /// <summary>Three buttons in a row between the two crates, under the page's popups.</summary>
    public static LobbyOfferButtons Build(RectTransform root, MenuSubScreen page)
    {
        var holder = UIBuilder.Container(root, "OfferButtons");
        holder.Place(new Vector2(0.5f, 1), new Vector2(420, 160), new Vector2(0, -400), new Vector2(0.5f, 0.5f));
        if (page.m_popupsLocator is { } locator && locator.parent == holder.parent) holder.SetSiblingIndex(locator.GetSiblingIndex());
        var buttons = holder.gameObject.AddComponent<LobbyOfferButtons>();
        buttons.m_page = page;
        var list = new OfferUIButton[3];
        for (var i = 0; i < 3; i++)
        {
            var go = GameObject.CreateUI("ActiveOfferButton_" + i, holder);
            go.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(134, 160), new Vector2((i - 1) * 142, 0), new Vector2(0.5f, 0.5f));
            var hit = go.AddComponent<Image>();
            hit.color = Color.clear;
            go.AddComponent<Button>().owner = page;
            var b = go.AddComponent<OfferUIButton>();
            var animated = GameObject.CreateUI("Animated", go.transform);
            animated.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, 18), new Vector2(0.5f, 0.5f));
            var graphic = animated.AddComponent<Engine.SkeletonGraphic>();
            graphic.skeletonName = "offer_hud";
            graphic.raycastTarget = false;
            var controller = animated.AddComponent<SkeletonUIAnimationController>();
            controller.m_anim = graphic;
            controller.rectTransform = animated.rectTransform;
            animated.SetActive(false);
            var still = UIBuilder.Image(go.transform, "Still", "remove_ads_badge", new Vector2(110, 110));
            still.raycastTarget = false;
            still.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110), new Vector2(0, 18), new Vector2(0.5f, 0.5f));
            still.gameObject.SetActive(false);
            var timer = UIBuilder.Text(go.transform, "Timer", "", 30, Color.white);
            timer.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(140, 44), new Vector2(0, 14), new Vector2(0.5f, 0.5f));
            timer.bold = true;
            timer.outlineColor = UI.Popups.PopupLook.TitleOutline;
            timer.outlineWidth = 4;
            timer.raycastTarget = false;
            timer.gameObject.SetActive(false);
            b.m_anim = controller;
            b.m_image = hit;
            b.m_animParent = animated;
            b.m_staticParent = still.gameObject;
            b.m_timerText = timer;
            list[i] = b;
        }
        buttons.m_buttons = list;
        return buttons;
    }
}
