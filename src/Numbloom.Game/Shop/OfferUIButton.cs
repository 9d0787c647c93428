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
        m_timerText?.gameObject.SetActive(true);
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
/// The main page's three offer buttons: they show the running offers of the level moments, count down, expire the
/// offers whose time is over, and open an offer's popup when tapped.
/// </summary>
public sealed class LobbyOfferButtons : Component, IClickHandler
{
    public const string ButtonPrefix = "OfferButton";

    public OfferUIButton[] m_buttons = Array.Empty<OfferUIButton>();
    public MenuSubScreen? m_page;
    private readonly List<Offer> m_running = new();
    private float m_nextCheck;

    private static readonly Dictionary<Offer.TriggerType, bool> Moments = new()
    {
        [Offer.TriggerType.LevelComplete] = true, [Offer.TriggerType.LevelFail] = true, [Offer.TriggerType.NoLifes] = true,
    };

    protected override void OnEnable()
    {
        m_nextCheck = 0;
        Check();
    }

    protected override void Update()
    {
        foreach (var b in m_buttons) b.RefreshTimer();
        m_nextCheck -= Time.deltaTime;
        if (m_nextCheck <= 0) Check();
    }

    /// <summary>Expires the offers whose time is over and shows the running ones.</summary>
    public void Check()
    {
        m_nextCheck = 1f;
        var player = PlayerManager.Instance;
        if (player?.playerProfile == null || OffersManager.Instance == null) return;
        foreach (var b in m_buttons)
            if (b.IsOver())
            {
                player.ExpireOffer(b.m_offer!);
                player.Save(false);
            }
        m_running.Clear();
        OffersManager.Instance.GetTriggeredActiveOffers(Moments, m_running);
        m_running.RemoveAll(o => IAPManager.Instance?.Find(o.data ?? "") == null);
        for (var i = 0; i < m_buttons.Length; i++)
        {
            var offer = i < m_running.Count ? m_running[i] : null;
            if (!ReferenceEquals(offer, m_buttons[i].m_offer) || offer == null) m_buttons[i].Refresh(offer);
        }
    }

    public void ClickHandler(string buttonName)
    {
        if (m_page == null || m_page.m_activePopup != null || !buttonName.StartsWith(ButtonPrefix, StringComparison.Ordinal)) return;
        if (!int.TryParse(buttonName[ButtonPrefix.Length..], out var i) || i < 0 || i >= m_buttons.Length) return;
        var offer = m_buttons[i].m_offer;
        if (offer == null) return;
        Core.Sound.SoundManager.Instance?.Play("SelectItems");
        var pager = m_page.m_lobbyScreen as Lobby.LobbyScreen;
        LobbyOffers.Show(offer, m_page.m_popupsLocator ?? m_page.transform, popup =>
        {
            m_page.m_activePopup = popup;
            pager?.EnableScrolling(false);
            pager?.AttachBottomPanelToChild(true);
        }, _ =>
        {
            m_page.m_activePopup = null;
            pager?.EnableScrolling(true);
            pager?.AttachBottomPanelToChild(false);
            (m_page as Lobby.LobbyMainScreen)?.UpdateHeartState();
            (m_page as Lobby.LobbyMainScreen)?.UpdateGoldState();
            Check();
        });
    }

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
            var go = GameObject.CreateUI(ButtonPrefix + i, holder);
            go.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(134, 160), new Vector2((i - 1) * 142, 0), new Vector2(0.5f, 0.5f));
            var hit = go.AddComponent<Image>();
            hit.color = Color.clear;
            go.AddComponent<Button>().owner = buttons;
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
