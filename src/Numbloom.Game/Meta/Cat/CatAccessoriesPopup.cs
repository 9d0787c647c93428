/*
 * Lets a previewed cat try on accessories while the profile keeps what is really worn. Show reads
 * the saved hat and glasses, selects their cards, starts the tutorial if it is due, then fills or
 * refreshes the list and scrolls to the hat. A tap on a card reaches OnAccessoryClicked, which
 * changes selection and preview but not what the profile wears; its button reaches OnAccessoryBuy,
 * which gets an outcome from CatAccessoryShop.Press and updates cat and cards to match. Hide
 * dresses the cat from the profile again. Cards, data and selected indices share one numbering,
 * the position in m_accessoriesData.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Movers;
using Numbloom.Game.UI.Popups;
using AccessoryType = Numbloom.Game.Meta.Cat.CatAcessory.AccessoryType;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Meta.Cat;

/// <summary>
/// The cat's wardrobe: a row of hats and glasses to try on the cat, buy with coins or gems, and put on or take off.
/// It answers true when closed, false when the player reached for an accessory without enough coins or gems (the
/// lobby takes that as a wish to visit the shop). The first hat is brought in by a tutorial that holds the list on
/// that hat until it is worn.
/// </summary>
public sealed class CatAccessoriesPopup : MenuPopup
{
    public const string PopupName = "CatAccessoriesPopup";
    public const string CloseButtonName = "CloseButton";

    /// <summary>The hat the tutorial brings in (the player has just been given it).</summary>
    public const int TutorialHat = 4;

    public HorizontalLayoutGroup? m_layoutGroup;
    public CatAccessoryEquipper? m_cat;
    public NestedScrollArea? m_scroll;
    public GameObject? m_tutorialArrow;
    /// <summary>
    /// The selected hat, worn or only tried on. After Show, -1 means the data holds no hat.
    /// </summary>
    public int m_hatSelectedIndex;
    public int m_glassesSelectedIndex = -1;
    public bool m_tutorial;
    public List<CatAccessoryItem> m_accessories = new();
    public List<CatAcessory> m_accessoriesData = new();

    /// <summary>Keeps the previewed cat idling; it cheers when something new goes on.</summary>
    public CatIdleLoop? m_catIdle;

    /// <summary>The pooled card's template, registered with the pools on the first show.</summary>
    public GameObject? m_itemTemplate;

    /// <summary>Refreshes the lobby's coin counter (true) or gem counter (false) after a purchase; the lobby sets it.</summary>
    public Action<bool>? currencySpent;

    private Action<CatAccessoryItem, int>? m_onClicked;
    private Action<CatAccessoryItem, int>? m_onBuy;

    public bool tutorialRunning => m_tutorial;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        // Hide leaves this flag alone, so a tutorial cut short by the back key is cleared here
        // before being judged afresh.
        m_tutorial = false;
        SetArrow(false);
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        var manager = CatAccessoryManager.Instance;
        if (player == null || profile == null || manager == null || manager.Count == 0)
        {
            Debug.LogError("The wardrobe has no player or no accessories to show; it closes.");
            PopUpResult(true);
            return;
        }
        // The cat on show starts dressed as saved; what is tried on comes over that.
        m_cat?.SetToEquipped();
        m_accessoriesData = manager.GetAccessories();
        var n = m_accessoriesData.Count;

        m_hatSelectedIndex = ValidOrNone(profile.EquippedHat, AccessoryType.Hat);
        // With no hat worn, the first one in the data is selected and previewed. The profile is
        // not touched, so Hide takes it off again. Glasses have no such fallback and stay at -1.
        if (m_hatSelectedIndex == -1)
        {
            m_hatSelectedIndex = FirstOf(AccessoryType.Hat);
            if (m_hatSelectedIndex != -1) m_cat?.EquipHat(m_hatSelectedIndex);
        }
        m_glassesSelectedIndex = ValidOrNone(profile.EquippedGlasses, AccessoryType.Glasses);
        TrackTryHat(m_hatSelectedIndex);

        // The tutorial replaces the selection before the cards are refreshed and the list is
        // scrolled, because both follow m_hatSelectedIndex.
        if (player.IsHatTutorialDue())
        {
            m_tutorial = true;
            SetArrow(true);
            m_hatSelectedIndex = TutorialHat;
            m_cat?.EquipHat(TutorialHat);
        }

        m_onClicked ??= OnAccessoryClicked;
        m_onBuy ??= OnAccessoryBuy;
        // Cards are built once and kept; later shows rewrite them, as selection and ownership may
        // have changed since.
        if (m_accessories.Count == 0) FillList();
        else for (var i = 0; i < m_accessories.Count && i < n; i++) RefreshItem(i);

        // The layout must be current first, because a normalised scroll position is measured
        // against the content's width.
        if (m_layoutGroup != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_layoutGroup.gameObject.rectTransform);
        if (m_scroll != null)
        {
            // The scroll position is index over card count: with 8 cards, hat 3 gives 3 / 8 =
            // 0.375. The last card gets one added, so 7 gives 8 / 8 = 1 rather than 0.875. The
            // tutorial steps back one card, so hat 4 gives 3 / 8. The minimum count of 1 avoids
            // dividing by zero.
            var h = Math.Max(m_hatSelectedIndex, 0);
            var a = h == m_accessories.Count - 1 ? 1 : 0;
            var count = Math.Max(m_accessories.Count, 1);
            m_scroll.StopMovement();
            m_scroll.horizontalNormalizedPosition = Math.Clamp((m_tutorial ? h - 1 + a : h + a) / (float)count, 0f, 1f);
            m_scroll.horizontal = !m_tutorial;
        }
    }

    /// <summary>
    /// Accepts a saved index only if it lies in the table and has the right type: an EquippedHat of
    /// 3 that points at glasses gives -1.
    /// </summary>
    private int ValidOrNone(int position, AccessoryType type) =>
        position >= 0 && position < m_accessoriesData.Count && m_accessoriesData[position].accessoryType == type ? position : -1;

    private int FirstOf(AccessoryType type)
    {
        // Hat 0 is the first one tried on; any table without a hat there still previews its first hat.
        for (var i = 0; i < m_accessoriesData.Count; i++)
            if (m_accessoriesData[i].accessoryType == type) return i;
        return -1;
    }

    private void FillList()
    {
        var pools = PoolsManager.Instance;
        if (pools != null && !pools.HasPool(CatAccessoryItem.PoolName) && m_itemTemplate != null) pools.AddPool(m_itemTemplate, m_accessoriesData.Count);
        for (var i = 0; i < m_accessoriesData.Count; i++)
        {
            var go = pools?.GetObjectFromPool(CatAccessoryItem.PoolName);
            if (go == null && m_itemTemplate != null)
            {
                go = GameObject.Instantiate(m_itemTemplate);
                go.name = CatAccessoryItem.PoolName;
            }
            var item = go?.GetComponent<CatAccessoryItem>();
            if (go == null || item == null || m_layoutGroup == null) continue;
            go.transform.SetParent(m_layoutGroup.transform, false);
            go.transform.localPosition = Vector3.Zero;
            go.transform.localScale = Vector3.One;
            m_accessories.Add(item);
            // Refreshed by its place in m_accessories, not by i: if an earlier card could not be
            // made, this one takes that index and cards and data stay aligned.
            RefreshItem(m_accessories.Count - 1);
            go.SetActive(true);
        }
    }

    /// <summary>
    /// Compares each card with the selection of its own kind, so a hat and a pair of glasses can be
    /// marked together.
    /// </summary>
    private void RefreshItem(int i)
    {
        if (i < 0 || i >= m_accessories.Count || i >= m_accessoriesData.Count) return;
        var accessory = m_accessoriesData[i];
        var selected = accessory.IsHat ? i == m_hatSelectedIndex : i == m_glassesSelectedIndex;
        m_accessories[i].Refresh(accessory, i, selected, m_onClicked, m_onBuy);
    }

    /// <summary>
    /// The caller decides the mark, for moments when the selection is changing. An index of -1 does
    /// nothing, so unmarking a hat when none is selected needs no check.
    /// </summary>
    private void Refresh(int i, bool selected)
    {
        if (i < 0 || i >= m_accessories.Count) return;
        m_accessories[i].Refresh(m_accessoriesData[i], i, selected, m_onClicked, m_onBuy);
    }

    /// <summary>Puts the saved accessories back on the cat, dropping what was only tried on.</summary>
    public override void Hide(bool playSound, bool immediate, object? result)
    {
        var profile = PlayerManager.Instance?.playerProfile;
        if (m_cat != null)
        {
            // The profile decides here, not the selection; without a profile both kinds come off.
            if (profile != null && profile.EquippedHat != -1) m_cat.EquipHat(profile.EquippedHat);
            else m_cat.UnequipHat();
            if (profile != null && profile.EquippedGlasses != -1) m_cat.EquipGlasses(profile.EquippedGlasses);
            else m_cat.UnequipGlasses();
        }
        SetArrow(false);
        base.Hide(playSound, immediate, result);
    }

    public override void ClickHandler(string buttonName)
    {
        if (buttonName == CloseButtonName && !m_tutorial) PopUpResult(true);
    }

    protected override void Update()
    {
        // The back key closes the wardrobe even during the tutorial; it starts again on a later visit.
        if (IsBackKeyReleased()) PopUpResult(true);
        if (m_tutorial) PointArrow();
    }

    public void OnAccessoryClicked(CatAccessoryItem item, int index)
    {
        if (index < 0 || index >= m_accessoriesData.Count) return;
        SoundManager.Instance?.Play("SelectItems");
        if (m_accessoriesData[index].IsHat)
        {
            // Unmarking comes before marking, so a tap on the card already selected leaves it
            // marked.
            Refresh(m_hatSelectedIndex, false);
            m_hatSelectedIndex = index;
            Refresh(index, true);
            TrackTryHat(index);
            m_cat?.EquipHat(index);
        }
        else
        {
            // With no glasses selected yet, the unmarking falls on the tapped card itself, and the
            // second Refresh marks it.
            if (m_glassesSelectedIndex == -1) m_glassesSelectedIndex = index;
            Refresh(m_glassesSelectedIndex, false);
            m_glassesSelectedIndex = index;
            Refresh(index, true);
            m_cat?.EquipGlasses(index);
        }
    }

    public void OnAccessoryBuy(CatAccessoryItem item, int index)
    {
        var player = PlayerManager.Instance;
        if (player?.playerProfile == null || index < 0 || index >= m_accessoriesData.Count) return;
        var accessory = m_accessoriesData[index];
        var hat = accessory.IsHat;
        if (!hat && m_glassesSelectedIndex == -1) m_glassesSelectedIndex = index;
        // The pressed card gives only the kind; the press acts on the selected accessory of that
        // kind. With hat 2 selected, a press reported for hat 5 still acts on hat 2.
        var s = hat ? m_hatSelectedIndex : m_glassesSelectedIndex;
        if (s < 0 || s >= m_accessoriesData.Count) return;
        accessory = m_accessoriesData[s];

        // The cases treat previous as the index of the accessory that was replaced, with -1 for
        // none, and redraw its card.
        switch (CatAccessoryShop.Press(player, accessory, s, out var previous))
        {
            case CatAccessoryShop.Outcome.Unequipped:
                if (hat) m_cat?.UnequipHat();
                else m_cat?.UnequipGlasses();
                // Taken off but still selected, so the card is redrawn with its mark kept.
                Refresh(s, true);
                break;
            case CatAccessoryShop.Outcome.Equipped:
                Wear(hat, s);
                EventsManager.RaiseShowCatAccessoryEffect();
                if (previous != -1 && previous != s) Refresh(previous, false);
                if (hat && m_tutorial) EndTutorial(player);
                Refresh(s, true);
                break;
            case CatAccessoryShop.Outcome.Bought:
                Wear(hat, s);
                EventsManager.RaiseShowCatAccessoryEffect();
                AnalyticsManager.SendEvent("AccessoryBought", new Dictionary<string, object>
                {
                    ["level"] = player.playerProfile.Level + 1,
                    ["index"] = s,
                    ["ve"] = player.playerProfile.DollarsSpent,
                    ["daysPlayed"] = player.GetTotalDaysPlayed(),
                }, true, true, true, true);
                currencySpent?.Invoke(accessory.SellsForGold);
                Refresh(s, true);
                if (previous != -1 && previous != s) Refresh(previous, false);
                break;
            case CatAccessoryShop.Outcome.TooPoor:
                PopUpResult(false);
                break;
        }
    }

    /// <summary>
    /// Taps on cards dress the cat without this method, so it cheers for equipping and buying but
    /// not for trying on.
    /// </summary>
    private void Wear(bool hat, int s)
    {
        if (hat) m_cat?.EquipHat(s);
        else m_cat?.EquipGlasses(s);
        m_catIdle?.Cheer();
    }

    /// <summary>
    /// Undoes what Show set up (flag, arrow, locked scrolling) and then records the tutorial as
    /// completed.
    /// </summary>
    private void EndTutorial(PlayerManager player)
    {
        m_tutorial = false;
        SetArrow(false);
        if (m_scroll != null) m_scroll.horizontal = true;
        player.CompleteTutorial(TutorialType.Hat);
    }

    private static void TrackTryHat(int index)
    {
        // Show passes -1 when the data holds no hat, which is not a try.
        if (index < 0) return;
        PlayerManager.Instance?.dailyMissions?.TrackProgress(DailyMission.DailyMissionType.TryHat, 1, index, null);
    }

    private void SetArrow(bool show)
    {
        if (m_tutorialArrow != null && m_tutorialArrow.activeSelf != show) m_tutorialArrow.SetActive(show);
    }

    // The hand points at the tutorial hat's button wherever the list has put it.
    private void PointArrow()
    {
        if (m_tutorialArrow == null || m_hatSelectedIndex < 0 || m_hatSelectedIndex >= m_accessories.Count) return;
        var button = m_accessories[m_hatSelectedIndex].m_buyButton;
        if (button == null || m_tutorialArrow.transform.parent is not RectTransform parent) return;
        // Button and arrow have different parents, so the button's position goes through world
        // space into the arrow's parent.
        var world = button.transform.TransformPoint(Vector3.Zero);
        var local = parent.InverseTransformPoint(world);
        m_tutorialArrow.rectTransform.anchorMin = m_tutorialArrow.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        // local is measured from the parent's pivot, but a centred anchor counts from the middle
        // of its rect, so the centre is subtracted. In a parent 1000 wide with its pivot at the
        // left edge, the centre is 500 and a button at 300 gives 300 + 70 - 500 = -130.
        m_tutorialArrow.rectTransform.anchoredPosition = new Vector2(local.X + 70, local.Y - 90) - parent.rect.center;
    }
}
