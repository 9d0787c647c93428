/*
 * Builds in code the object trees that the two crate presenters and their pools need. Build and
 * BuildFlying follow the same path: Begin lays out the parts both share and returns them in a
 * Stage, the method adds its own skeletons and presenter component, and Finish wires the shared
 * parts into the base class's fields. EnsurePools is separate; the presenter calls it before it
 * takes its tiles. Sizes, names and sibling order set here are relied on by the presenters at run
 * time.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Popups;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Meta.Crates;

/// <summary>Builds the crate presenters, the prize tile and the burst effect, and registers the two pools.</summary>
public static class LootCrateOpenAnimatorBuilder
{
    /// <summary>
    /// Names the burst object and is also the presenters' default particle name, so RevealPrizes
    /// spawns this effect unless SetParticleName changes it.
    /// </summary>
    public const string BurstPoolName = "LootCrateBurst";
    /// <summary>
    /// ClickHandler in the base class compares the clicked button's name with this, so the button
    /// must be created under it.
    /// </summary>
    public const string DoubleButtonName = "DoublePrizesButton";
    public const string BoxSkeleton = "loot_crate";
    public const string LightSkeleton = "loot_crate_rays";
    public const string BurstSkeleton = "loot_crate_burst";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Registers the "LootBoxItem" and burst pools once per world.</summary>
    public static void EnsurePools(PoolsManager pools)
    {
        // Runs on each crate opening, so the checks keep a second template from being built. The
        // template object carries the pool's name, the one PrepareTiles later asks for.
        if (!pools.HasPool(LootBoxItem.PoolName)) pools.AddPool(BuildTile(), 6);
        if (!pools.HasPool(BurstPoolName)) pools.AddPool(BuildBurst(), 2);
    }

    /// <summary>The presenter whose box drops in place, filling <paramref name="parent"/>, switched off.</summary>
    public static LootCrateOpenAnimator Build(Transform parent, string name = "LootCrateOpenAnimator")
    {
        var root = Begin(parent, name, out var stage);
        // The light has the same offset of 120 as the item grid, which centres it behind the
        // tiles; the box rests 200 lower, at -80.
        var light = Skeleton(stage.light, LightSkeleton, new Vector2(560, 560), new Vector2(0, 120));
        var box = Skeleton(stage.box, BoxSkeleton, new Vector2(560, 560), new Vector2(0, -80));
        var animator = root.AddComponent<LootCrateOpenAnimator>();
        animator.m_lootBoxAnim = box;
        animator.m_backgroundAnim = light;
        Finish(animator, stage);
        return animator;
    }

    /// <summary>The presenter whose box flies in along a curve, filling <paramref name="parent"/>, switched off.</summary>
    public static LootCrateOpenAnimatorV2 BuildFlying(Transform parent, string name = "LootCrateOpenAnimatorV2")
    {
        var root = Begin(parent, name, out var stage);
        var light = Skeleton(stage.light, LightSkeleton, new Vector2(560, 560), new Vector2(0, 120));
        var box = Skeleton(stage.box, BoxSkeleton, new Vector2(560, 560), new Vector2(0, -80));
        // The locator shares the box's parent and its offset of (0, -80). Play compares the local
        // positions of the two, so under another parent the flight would end in the wrong place.
        var end = UIBuilder.Container(stage.box, "FlyEndLocator");
        end.Place(Centre, new Vector2(10, 10), new Vector2(0, -80));
        // As a child of the box, the trail follows its movement and scale through the flight
        // without code of its own.
        var trail = UIBuilder.Image(box.transform, "FlyTrail", "star_light", new Vector2(420, 420), new Color(1, 1, 1, 0.7f));
        trail.raycastTarget = false;
        var animator = root.AddComponent<LootCrateOpenAnimatorV2>();
        animator.m_lootBoxAnim = Controller(box);
        animator.m_backgroundAnim = Controller(light);
        animator.m_flyEndLocator = end;
        animator.m_flyParticle = trail.gameObject;
        Finish(animator, stage);
        return animator;
    }

    /// <summary>
    /// Carries the shared parts from Begin to Finish; light and box are empty containers that the
    /// skeletons are put into.
    /// </summary>
    private readonly record struct Stage(Transform light, Transform box, RectTransform items, GameObject tapText, Button doubleButton, AnimatedUI backdrop);

    private static GameObject Begin(Transform parent, string name, out Stage stage)
    {
        var root = GameObject.CreateUI(name, parent);
        // Switched off before anything is added; PrepareTiles switches it on when a crate is
        // played.
        root.SetActive(false);
        root.rectTransform.Stretch();

        var backdrop = UIBuilder.Panel(root.transform, "Backdrop", null, new Color(0.1f, 0.06f, 0.03f, 0.82f));
        backdrop.raycastTarget = true; // the lobby below takes no presses while a crate is open
        var fade = backdrop.gameObject.AddComponent<AnimatedFade>();
        fade.m_image = backdrop;
        // Equal to the panel's own alpha, so the fade ends at the colour the backdrop was made
        // with. ResetStage passes the duration below to Play.
        fade.m_targetAlpha = 0.82f;
        fade.m_autoPlayDuration = 0.3f;
        fade.m_easing = UI.Easing.VellEasingType.OUT_QUADRATIC;

        var light = UIBuilder.Container(root.transform, "Light");
        light.Stretch();
        var items = UIBuilder.Container(root.transform, "Items");
        // Room for two full rows of three: 3 * 280 + 2 * 24 = 888 of 960 across, and 2 * 320 + 30
        // = 670 of 760 down.
        items.Place(Centre, new Vector2(960, 760), new Vector2(0, 120));
        var grid = items.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(280, 320);
        grid.spacing = new Vector2(24, 30);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Only a starting value: PrepareTiles sets the column count from the number of tiles, for
        // example 2 for four prizes.
        grid.constraintCount = 3;
        grid.childAlignment = TextAnchor.MiddleCenter;
        // Created after the light and the items so that the box is drawn in front of them.
        var box = UIBuilder.Container(root.transform, "BoxStage");
        box.Stretch();

        var tap = UIBuilder.Text(root.transform, "TapText", "", 60, Color.white);
        tap.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 110), new Vector2(0, 200), Centre);
        tap.outlineColor = PopupLook.Ink;
        tap.outlineWidth = 4;
        tap.raycastTarget = false;
        tap.gameObject.AddComponent<LocalisedString>().stringId = "TAP_TO_CONTINUE";

        var button = PopupLook.Button(root.transform, DoubleButtonName, "button_green", "", new Vector2(640, 170));
        // The centres of the button and the tap text are 200 apart and their half-heights are 85
        // and 55, which leaves 60 clear between them.
        button.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(640, 170), new Vector2(0, 400), Centre);
        // The root is inactive, so the search has to include inactive objects to find the label.
        // PopupLook.Button must supply a Text child, or the next line fails.
        var label = button.GetComponentInChildren<Text>(true)!;
        // The left inset clears the icon, which is 100 wide and centred at 90, so it ends at 140.
        label.rectTransform.Stretch(150, 0, 30, 0);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 30;
        // Capping best fit at the font's own size lets a long translation shrink, down to 30, but
        // never lets a short one grow.
        label.resizeTextMaxSize = label.fontSize;
        label.gameObject.AddComponent<LocalisedString>().stringId = "DOUBLE_PRIZES";
        var icon = UIBuilder.Image(button.transform, "Icon", "icon_play", new Vector2(100, 100));
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(90, 4), Centre);
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        // Stays hidden until EnterWaitForTap finds both a doubling offer and a ready advert.
        button.gameObject.SetActive(false);

        stage = new Stage(light, box, items, tap.gameObject, button, fade);
        return root;
    }

    private static void Finish(LootCrateOpenAnimatorBase animator, Stage stage)
    {
        animator.m_itemsGrid = stage.items;
        animator.m_lootBoxTapToContinueText = stage.tapText;
        animator.m_adDoublePrizesButton = stage.doubleButton;
        animator.m_lootBoxHideBackground = stage.backdrop;
        // Makes the presenter the receiver of the button's clicks, through its ClickHandler.
        stage.doubleButton.AddOwner(animator);
        stage.tapText.SetActive(false);
    }

    private static SkeletonGraphic Skeleton(Transform parent, string skeleton, Vector2 size, Vector2 offset)
    {
        var go = GameObject.CreateUI(skeleton, parent);
        go.rectTransform.Place(Centre, size, offset, Centre);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = skeleton;
        // The press that opens the box is read from the pointer by PressedToOpen, not from a hit
        // on the graphic.
        graphic.raycastTarget = false;
        return graphic;
    }

    /// <summary>
    /// The controller goes on the graphic's own object, so moving or scaling the controller's
    /// transform moves the skeleton itself.
    /// </summary>
    private static SkeletonUIAnimationController Controller(SkeletonGraphic graphic)
    {
        var c = graphic.gameObject.AddComponent<SkeletonUIAnimationController>();
        c.m_anim = graphic;
        c.rectTransform = graphic.rectTransform;
        return c;
    }

    /// <summary>The prize tile: a round card, the prize's icon and its amount below.</summary>
    private static GameObject BuildTile()
    {
        var go = GameObject.CreateUI(LootBoxItem.PoolName, null);
        go.SetActive(false);
        // Same as the grid's cell size in Begin; change the two together.
        go.rectTransform.sizeDelta = new Vector2(280, 320);
        var back = UIBuilder.Image(go.transform, "Back", "loot_crate_tile", new Vector2(240, 240));
        back.rectTransform.Place(Centre, new Vector2(240, 240), new Vector2(0, 20), Centre);
        back.raycastTarget = false;
        var icon = UIBuilder.Image(go.transform, "Icon", null, new Vector2(LootBoxItem.IconHeight, LootBoxItem.IconHeight));
        icon.rectTransform.Place(Centre, new Vector2(LootBoxItem.IconHeight, LootBoxItem.IconHeight), Vector2.Zero, Centre);
        icon.raycastTarget = false;
        var amount = UIBuilder.Text(go.transform, "AmountText", "", 72, Color.white);
        // Centred 40 above the tile's bottom edge and 100 high, the amount overlaps the lowest 30
        // of the card.
        amount.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(260, 100), new Vector2(0, 40), Centre);
        amount.bold = true;
        amount.outlineColor = PopupLook.Ink;
        amount.outlineWidth = 5;
        amount.horizontalOverflow = HorizontalWrapMode.Overflow;
        amount.resizeTextForBestFit = true;
        amount.resizeTextMinSize = 36;
        // Above the base size of 72, so a short amount may grow while a long one shrinks to as
        // little as 36.
        amount.resizeTextMaxSize = 86;
        amount.raycastTarget = false;
        var pulse = go.AddComponent<AnimatedScaleWithDelay>();
        pulse.m_targetScale = 1.18f;
        pulse.m_duration = 0.15f;
        pulse.m_easing = UI.Easing.VellEasingType.OUT_QUADRATIC;
        var item = go.AddComponent<LootBoxItem>();
        item.m_icon = icon;
        item.m_amountText = amount;
        item.m_prizeRevealScaleAnim = pulse;
        return go;
    }

    /// <summary>Confetti thrown out as the crate bursts; it plays its animation each time it is taken from the pool.</summary>
    private static GameObject BuildBurst()
    {
        var go = GameObject.CreateUI(BurstPoolName, null);
        // Off while it is put together, so m_anim is set before the object is first enabled and
        // the animation asked for.
        go.SetActive(false);
        go.rectTransform.sizeDelta = new Vector2(900, 900);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = BurstSkeleton;
        graphic.raycastTarget = false;
        go.AddComponent<UI.Animation.SkeletonPlayOnEnable>().m_anim = graphic;
        return go;
    }
}
