/*
 * Assembles the wardrobe popup in code and keeps its cat moving. Build opens a frame with
 * PopupLook.Begin, hangs the stage, the cat, the scrolling row and a hidden tutorial hand on it,
 * then adds CatAccessoriesPopup, hands it references to those parts and closes with PopupLook.End.
 * CatIdleLoop runs as a chain: each PlayOnce is given PlayNext as a callback, which starts the
 * following idle, and Cheer joins the same chain with a jump.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.UI.Movers;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Meta.Cat;

/// <summary>Builds the wardrobe: the cat on its stage at the top, the row of cards below, a close button.</summary>
public static class CatAccessoriesPopupBuilder
{
    public static readonly Vector2 PanelSize = new(1000, 1500);
    public static readonly Vector2 CatSize = new(560, 690);
    public const float ListHeight = 380f;
    public const float CardSpacing = 18f;

    /// <summary>The popup under <paramref name="parent"/> (the popups manager, before it wakes).</summary>
    public static CatAccessoriesPopup Build(Transform parent)
    {
        var frame = PopupLook.Begin(parent, CatAccessoriesPopup.PopupName, PanelSize, "");
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "CAT_ACCESSORIES_TITLE";
        PopupLook.CloseButton(frame);

        var stage = UIBuilder.Image(frame.panel, "Stage", "accessory_stage", new Vector2(760, 760));
        stage.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(760, 760), new Vector2(0, -550), new Vector2(0.5f, 0.5f));
        stage.raycastTarget = false;
        var (cat, equipper) = CatBuilder.CatPicture(frame.panel, "Cat", CatSize);
        cat.rectTransform!.Place(new Vector2(0.5f, 1), CatSize, new Vector2(0, -535), new Vector2(0.5f, 0.5f));
        var idle = cat.gameObject.AddComponent<CatIdleLoop>();
        // PlayNext gives up while this is null, so it has to be set before the loop's OnEnable
        // runs; otherwise the cat stands still until the next enable or Cheer.
        idle.m_cat = cat;

        // The row of cards, scrolling sideways inside the panel.
        var list = GameObject.CreateUI("List", frame.panel);
        list.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(PanelSize.X - 60, ListHeight), new Vector2(0, 60));
        var scroll = list.AddComponent<NestedScrollArea>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        var viewport = UIBuilder.Panel(list.transform, "Viewport", null, Color.clear);
        viewport.gameObject.AddComponent<Mask>();
        var content = GameObject.CreateUI("Content", viewport.transform).rectTransform;
        // Anchored to the viewport's left edge and stretched over its height, so only the width is
        // free. The fitter sets it from the cards: three cards of 240 natural width, one selected,
        // need 259.2 + 2 × 254.4, plus two gaps of 18 and 40 of padding, 844 in all.
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = CardSpacing;
        row.padding = new RectOffset(20, 20, 0, 0);
        row.childAlignment = TextAnchor.MiddleLeft;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.viewport = viewport.rectTransform;
        scroll.content = content;

        var arrow = UIBuilder.Image(frame.panel, "TutorialArrow", "tutorial_hand", new Vector2(170, 170));
        // Lets taps go through the hand to the card or button it covers.
        arrow.raycastTarget = false;
        arrow.preserveAspect = true;
        arrow.gameObject.SetActive(false);

        var popup = frame.root.AddComponent<CatAccessoriesPopup>();
        popup.m_layoutGroup = row;
        popup.m_cat = equipper;
        popup.m_catIdle = idle;
        popup.m_scroll = scroll;
        popup.m_tutorialArrow = arrow.gameObject;
        // Hung on the root rather than in the row, so the template is not laid out among the
        // cards.
        popup.m_itemTemplate = CatAccessoryItem.BuildTemplate(frame.root.transform);
        PopupLook.End(frame);
        return popup;
    }
}

/// <summary>Keeps a cat picture idling: its content and happy idles, one after the other.</summary>
public sealed class CatIdleLoop : Component
{
    public UI.Animation.SkeletonUIAnimationController? m_cat;
    public string[] m_animations = ["Anim_CatIdle1", "Anim_CatIdleJoy2", "Anim_CatIdle1", "Anim_CatIdleJoy"];
    /// <summary>
    /// Not reset on disable, so a reopened popup goes on with the idle that was due. Cheer leaves
    /// it alone too.
    /// </summary>
    private int m_next;
    private Action? m_playNext; // made once: the idles follow one another for as long as the popup is open

    protected override void OnEnable() => PlayNext();

    /// <summary>A jump for joy (a new accessory is on), then the idles again.</summary>
    public void Cheer()
    {
        if (m_cat == null || !gameObject.activeInHierarchy) return;
        // Passing PlayNext here is what brings the idles back after the jump.
        m_cat.PlayOnce("Anim_CatJoy", null, null, m_playNext ??= PlayNext, null, false);
    }

    private void PlayNext()
    {
        // Returning here ends the chain, as no callback is left to continue it; OnEnable starts it
        // again.
        if (m_cat == null || m_animations.Length == 0 || !gameObject.activeInHierarchy) return;
        // With four names, successive calls pick 0, 1, 2, 3 and then 0 again.
        var name = m_animations[m_next++ % m_animations.Length];
        m_cat.PlayOnce(name, null, null, m_playNext ??= PlayNext, null, false);
    }
}
