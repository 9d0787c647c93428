/*
 * Assembles the room screen's object tree in code and hands each finished piece to a field of
 * RoomScreen, so the screen never looks its parts up by name here. Build is the entry point: it
 * makes the content root, then the helpers add their children to it in drawing order, with later
 * siblings over earlier ones. Parts that show only at certain moments are left inactive at the end
 * of their setup. The picker entries and the progress bar are not part of that tree; EnsurePools
 * registers inactive templates for them with the pools, under names that Defined checks first.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Meta.Cat;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Popups;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>
/// Builds "RoomScreen" over the room's own camera: the counters, back and photo buttons on top, the build markers
/// that follow the placements, the variant picker at the bottom, the cat, the progress bar, the crate presenter and
/// the covers. The screen has no background: the room shows through.
/// </summary>
public static class RoomScreenBuilder
{
    /// <summary>The most placements that carry a marker at once.</summary>
    public const int MarkerCount = 4;

    public const string BuildSkeleton = "room_build";
    /// <summary>
    /// Sizes the box array in ProgressTemplate, so raising it makes more boxes there with no other
    /// change in this class.
    /// </summary>
    public const int ProgressBoxes = 6;

    /// <summary>
    /// Anchors are fractions of the parent, x from left to right and y from bottom to top, so (0.5,
    /// 1) is the middle of the top edge. The same values serve as pivots when passed last to Place.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Where the marker's ring and arrow go at each corner (top left, top right, bottom left, bottom right).</summary>
    private static readonly Vector2[] Corners = [new(-230, 230), new(230, 230), new(-230, -230), new(230, -230)];

    /// <summary>
    /// Returns the screen with its fields filled. The order of the steps matters, because it
    /// settles what is drawn over what.
    /// </summary>
    public static RoomScreen Build(Transform screens)
    {
        // Filled by the callback on the next line. The callback must have run before Screen
        // returns, since everything below parents to content.
        RectTransform content = null!;
        var screen = UIFrameworkBuilder.Screen<RoomScreen>(screens, RoomScreen.ScreenName, c => content = (RectTransform)c);

        // The markers go in first, so the bars, picker and covers are drawn over them. One parent
        // object also lets the screen switch all markers together.
        var markers = UIBuilder.Container(content, "RoomBuildElements");
        markers.Stretch();
        screen.m_roomBuildElementsParent = markers.gameObject;
        // ToArray runs the lazy query once, here; enumerating it again later would build a second
        // set of markers.
        screen.m_roomBuildElements = Enumerable.Range(0, MarkerCount).Select(i => Marker(markers, i)).ToArray();

        var catSpot = UIBuilder.Container(content, "CatLocator");
        catSpot.Place(Centre, new Vector2(300, 300), Vector2.Zero);
        screen.m_catLocator = catSpot;
        var cat = CatBuilder.Talking(catSpot, "Cat", new Vector2(300, 300), new Vector2(-80, 330), true);
        screen.m_cat = cat;

        // A radially filled image can be drawn as a partial ring. It ignores raycasts so that it
        // doesn't take the press it is shown over.
        var hold = UIBuilder.Image(content, "PlacementLoading", "room_hold_ring", new Vector2(150, 150));
        hold.type = Image.Type.Filled;
        hold.fillMethod = FillMethod.Radial360;
        hold.raycastTarget = false;
        hold.gameObject.SetActive(false);
        screen.m_placementLoadingImage = hold;

        TopBar(content, screen);
        Picker(content, screen);
        Tutorials(content, screen);

        // Only the sliding holder is made here; the bar comes from ProgressTemplate. With its
        // centre 360 below the top edge and a height of 200, it starts at 360 - 100 = 260, just
        // clear of the 250 high top bar.
        var progress = UIBuilder.Container(content, "RoomProgressParent");
        progress.Place(Top, new Vector2(900, 200), new Vector2(0, -360), Centre);
        var slide = progress.gameObject.AddComponent<AnimatedInOut>();
        slide.m_direction = AnimatedInOut.Directions.UP;
        slide.m_ignoreOnScreenLevel = true;
        progress.gameObject.SetActive(false);
        screen.m_roomProgressParent = slide;

        screen.m_lootCrateAnimator = LootCrateOpenAnimatorBuilder.BuildFlying(content);

        // The covers come last so that they lie over the whole screen, and the black fade comes
        // after the flash so that it hides the flash too.
        screen.m_camFlash = Cover(content, "CamFlash", Color.white, 0.35f);
        screen.m_animatedFade = Cover(content, "Fade", Color.black, 0.35f);
        return screen;
    }

    /// <summary>
    /// Makes a flat coloured panel, without a sprite, that an AnimatedFade drives over the given
    /// seconds. While active it also catches presses, so it has to be inactive whenever the screen
    /// should respond; that is why it starts switched off.
    /// </summary>
    private static AnimatedFade Cover(RectTransform root, string name, Color colour, float seconds)
    {
        var image = UIBuilder.Panel(root, name, null, colour);
        image.raycastTarget = true;
        var fade = image.gameObject.AddComponent<AnimatedFade>();
        fade.m_image = image;
        fade.m_duration = seconds;
        fade.m_ignoreOnScreenLevel = true;
        image.gameObject.SetActive(false);
        return fade;
    }

    /// <summary>
    /// Builds the bar with the back button and both counters, and the photo button that hangs below
    /// it, and stores them on the screen.
    /// </summary>
    private static void TopBar(RectTransform root, RoomScreen screen)
    {
        // Sliced keeps the 70 unit borders unstretched. The bar takes raycasts, so a press between
        // its buttons doesn't fall through to what lies behind.
        var bar = UIBuilder.Image(root, "TopBar", "hud_top_bar", new Vector2(1080, 250));
        bar.type = Image.Type.Sliced;
        bar.border = new Vector4(70, 70, 70, 70);
        bar.raycastTarget = true;
        bar.rectTransform.Place(Top, new Vector2(1080, 250), Vector2.Zero, Top);

        // No listener is added here; the object carries the name constant that RoomScreen
        // declares. Its centre is 85 from the left edge, so half its width, 65, leaves a margin of
        // 20.
        var back = UIBuilder.Image(bar.transform, RoomScreen.BackButton, "button_back", new Vector2(130, 130));
        back.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(130, 130), new Vector2(85, -20), Centre);
        back.gameObject.AddComponent<Button>();
        screen.m_backButton = back.gameObject;

        // The offsets leave room for icons that stick out to the left. The star counter ends at
        // -110 + 115 = 5, and the gem icon starts at 170 - 115 - 45 = 10.
        var (starIcon, stars) = Counter(bar.transform, "Stars", "icon_star", new Vector2(-110, -20));
        var (gemIcon, gems) = Counter(bar.transform, "Gems", "icon_gem", new Vector2(170, -20));
        screen.m_pointsText = stars;
        screen.m_gemsText = gems;
        // The icons themselves are the prize locators, so moving a counter moves its locator with
        // it.
        screen.m_generalPrizesLocator = starIcon.transform;
        screen.m_gemPrizesLocator = gemIcon.transform;

        // Parented to the root and not to the bar, so that its slide to the right moves the button
        // alone.
        var photo = UIBuilder.Image(root, RoomScreen.PhotoButton, "button_photo", new Vector2(150, 150));
        photo.rectTransform.Place(new Vector2(1, 1), new Vector2(150, 150), new Vector2(-100, -330), Centre);
        photo.gameObject.AddComponent<Button>();
        var slide = photo.gameObject.AddComponent<AnimatedInOut>();
        slide.m_direction = AnimatedInOut.Directions.RIGHT;
        slide.m_ignoreOnScreenLevel = true;
        screen.m_camButton = slide;
    }

    /// <summary>
    /// Builds a backing with an icon over its left end and a number beside it. Both icon and text
    /// are returned because the caller needs the icon's transform as well as the text.
    /// </summary>
    private static (Image icon, Text text) Counter(Transform bar, string name, string iconSprite, Vector2 at)
    {
        var back = UIBuilder.Image(bar, name + "Counter", "progress_back", new Vector2(230, 90));
        back.type = Image.Type.Sliced;
        back.border = new Vector4(30, 30, 30, 30);
        back.raycastTarget = false;
        back.rectTransform.Place(Centre, new Vector2(230, 90), at, Centre);
        var icon = UIBuilder.Image(back.transform, name + "Icon", iconSprite, new Vector2(110, 110));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(10, 0), Centre);
        var text = UIBuilder.Text(back.transform, name + "Text", "0", 52, Color.white);
        text.bold = true;
        text.outlineColor = PopupLook.Ink;
        text.outlineWidth = 4;
        // The left inset of 70 starts the number just past the icon, whose right edge is at 10 +
        // 55 = 65.
        text.rectTransform.Stretch(70, 0, 10, 0);
        return (icon, text);
    }

    /// <summary>
    /// Builds one complete marker and returns it inactive. Everything hangs under one root, so
    /// moving or switching the root carries the whole marker; the index only makes the object names
    /// distinct.
    /// </summary>
    private static RoomBuildElement Marker(RectTransform parent, int index)
    {
        var root = UIBuilder.Container(parent, $"RoomBuildElement{index}");
        root.Place(Centre, new Vector2(200, 200), Vector2.Zero);
        var marker = root.gameObject.AddComponent<RoomBuildElement>();

        // The component has to bring locator arrays with at least four slots, as the loop writes
        // into them without creating them. The slot order is that of Corners.
        for (var c = 0; c < 4; c++)
        {
            // The locators have zero size because only their position counts.
            var circle = UIBuilder.Container(root, $"CircleLocator{c}");
            circle.Place(Centre, Vector2.Zero, Corners[c]);
            marker.m_circleLocators[c] = circle;
            // The arrow sits halfway to its ring. For c = 0 the ring is at (-230, 230) and the
            // arrow at (-115, 115), turned to 135 degrees, which is up and left when counted
            // anticlockwise from the right.
            var arrow = UIBuilder.Container(root, $"ArrowLocator{c}");
            arrow.Place(Centre, Vector2.Zero, Corners[c] * 0.5f);
            // The arrow points from the hammer towards its ring.
            arrow.localRotationZ = c switch { 0 => 135, 1 => 45, 2 => 225, _ => 315 };
            marker.m_arrowLocators[c] = arrow;
        }
        // One circle and one arrow serve all four corners; the locators above give the places they
        // can take.
        var circleAnim = CatBuilder.Skeleton(root, "TargetCircle", BuildSkeleton, new Vector2(260, 260), Vector2.Zero);
        circleAnim.gameObject.SetActive(false);
        var arrowAnim = CatBuilder.Skeleton(root, "Arrow", "room_arrow", new Vector2(160, 160), Vector2.Zero);
        arrowAnim.gameObject.SetActive(false);
        marker.m_circleAnim = circleAnim;
        marker.m_arrowAnim = arrowAnim;

        var ring = UIBuilder.Image(root, "HammerCircle", "room_hammer_ring", new Vector2(190, 190));
        ring.raycastTarget = false;
        marker.m_hammerCircle = ring.gameObject;

        // The ribbon is a sibling of the name, made first so that it lies behind the text. Hiding
        // the name alone would therefore leave the ribbon visible without the component added
        // below.
        var nameBack = UIBuilder.Image(root, "NameBackground", "panel_header", new Vector2(380, 100));
        nameBack.type = Image.Type.Sliced;
        nameBack.border = new Vector4(90, 30, 90, 30);
        nameBack.raycastTarget = false;
        nameBack.rectTransform.Place(Centre, new Vector2(380, 100), new Vector2(0, -140));
        var name = UIBuilder.Text(root, "Name", "", 44, Color.white);
        name.bold = true;
        name.outlineColor = PopupLook.TitleOutline;
        name.outlineWidth = 4;
        name.rectTransform.Place(Centre, new Vector2(280, 74), new Vector2(0, -137));
        // Long names shrink from 44 down to 24 to fit the 280 wide box, which keeps them inside
        // the 380 wide ribbon.
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 24;
        name.resizeTextMaxSize = 44;
        marker.m_nameText = name;
        // The name ribbon comes and goes with the name.
        name.gameObject.AddComponent<ShowWithParentOf>().m_follower = nameBack.gameObject;

        // The star is a child of the badge, but the price text hangs on the root, so hiding the
        // badge hides the star and not the price. Code that hides the price has to switch
        // m_priceText as well.
        var badge = UIBuilder.Image(root, "PointBackground", "room_price_badge", new Vector2(170, 90));
        badge.raycastTarget = false;
        badge.rectTransform.Place(Centre, new Vector2(170, 90), new Vector2(0, 130));
        var star = UIBuilder.Image(badge.transform, "PointIcon", "icon_star", new Vector2(70, 70));
        star.raycastTarget = false;
        star.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(70, 70), new Vector2(40, 0));
        var price = UIBuilder.Text(root, "Price", "", 46, Color.white);
        price.bold = true;
        price.outlineColor = PopupLook.Ink;
        price.outlineWidth = 4;
        price.rectTransform.Place(Centre, new Vector2(90, 80), new Vector2(25, 130));
        marker.m_pointBackground = badge.gameObject;
        marker.m_pointIcon = star.gameObject;
        marker.m_priceText = price;

        // Made last so that it lies over the ring and labels. Unlike the ring, ribbon and badge it
        // keeps its raycasts, because it carries the button.
        var hammerImage = UIBuilder.Image(root, "Hammer", "room_hammer", new Vector2(170, 170));
        hammerImage.preserveAspect = true;
        var hammer = hammerImage.gameObject.AddComponent<RoomBuildElementHammer>();
        hammer.m_button = hammerImage.gameObject.AddComponent<Button>();
        // As a child of the hammer, the trail follows each move and turn of it, and ignoring
        // raycasts keeps its larger area from widening the button.
        var trail = UIBuilder.Image(hammerImage.transform, "Trail", "star_light", new Vector2(260, 260), new Color(1, 0.95f, 0.7f, 0.6f));
        trail.raycastTarget = false;
        trail.transform.SetAsFirstSibling();
        hammer.m_trail = trail.gameObject;
        marker.m_hammer = hammer;

        root.gameObject.SetActive(false);
        return marker;
    }

    /// <summary>
    /// Builds the sliding panel with an empty grid on the left and the confirm and cancel buttons
    /// on the right. The entries come from the template that EnsurePools registers.
    /// </summary>
    private static void Picker(RectTransform root, RoomScreen screen)
    {
        // Low, so the placement being chosen for stays in sight above it.
        var panel = UIBuilder.Image(root, "ItemSelection", "panel", new Vector2(1040, 330));
        panel.type = Image.Type.Sliced;
        panel.border = PopupLook.PanelBorder;
        panel.rectTransform.Place(Bottom, new Vector2(1040, 330), new Vector2(0, 12), Bottom);
        var slide = panel.gameObject.AddComponent<AnimatedInOut>();
        slide.m_direction = AnimatedInOut.Directions.DOWN;
        slide.m_ignoreOnScreenLevel = true;
        screen.m_itemSelectionParent = slide;

        var grid = UIBuilder.Container(panel.transform, "ItemSelectionGrid");
        // The grid runs from 30 to 720 of the panel's 1040, and the buttons start at 1040 - 165 -
        // 135 = 740. Three entries fit, as 3 * 210 + 2 * 20 = 670; a fourth would need 900.
        grid.Place(new Vector2(0, 0.5f), new Vector2(690, 260), new Vector2(30, 0), new Vector2(0, 0.5f));
        var layout = grid.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 20;
        layout.childAlignment = TextAnchor.MiddleCenter;
        screen.m_itemSelectionGrid = grid;

        var confirm = PopupLook.Button(panel.transform, RoomScreen.ConfirmSelectionButton, "button_green", "", new Vector2(270, 150));
        // Place sets the final height to 140. Confirm then reaches down to 62 - 70 = -8 and cancel
        // up to -82 + 55 = -27, so the two don't touch.
        confirm.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(270, 140), new Vector2(-165, 62), Centre);
        // The search includes inactive children. PopupLook.Button has to supply a Text, or the
        // next line throws.
        var label = confirm.GetComponentInChildren<Text>(true)!;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 28;
        // The upper limit is the size the button came with, so best fit can only shrink a long
        // translation, down to 28.
        label.resizeTextMaxSize = label.fontSize;
        label.rectTransform.Stretch(20, 0, 20, 0);
        label.gameObject.AddComponent<LocalisedString>().stringId = "ROOM_PICK_CONFIRM";

        var cancel = UIBuilder.Image(panel.transform, RoomScreen.CancelSelectionButton, "button_close", new Vector2(130, 130));
        cancel.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(-165, -82), Centre);
        cancel.gameObject.AddComponent<Button>();
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds three hint hands, each hidden until the screen shows it. They ignore raycasts so that
    /// a hand doesn't block the control it points at.
    /// </summary>
    private static void Tutorials(RectTransform root, RoomScreen screen)
    {
        var swipe = UIBuilder.Image(root, "SwipeTutorial", "tutorial_hand", new Vector2(200, 200));
        swipe.raycastTarget = false;
        swipe.rectTransform.Place(Centre, new Vector2(200, 200), new Vector2(-200, -250));
        var move = swipe.gameObject.AddComponent<AnimatedMoveReturn>();
        // The target differs from the start at (-200, -250) only in x, so the hand moves level,
        // 400 units across. Change both places together to keep it so.
        move.m_targetPosition = new Vector3(200, -250, 0);
        move.m_duration = 1.1f;
        move.m_easing = UI.Easing.VellEasingType.IN_OUT_SINE;
        move.m_ignoreOnScreenLevel = true;
        swipe.gameObject.SetActive(false);
        screen.m_swipeTutorial = move;

        var variantArrow = UIBuilder.Image(root, "VariantTutorialArrow", "tutorial_hand", new Vector2(170, 170));
        variantArrow.raycastTarget = false;
        variantArrow.rectTransform.Place(Bottom, new Vector2(170, 170), new Vector2(-80, 300));
        variantArrow.gameObject.AddComponent<AnimatedScale>().m_targetScale = 1.12f;
        variantArrow.gameObject.SetActive(false);
        screen.m_variantTutorialArrow = variantArrow.gameObject;

        var backArrow = UIBuilder.Image(root, "BackTutorialArrow", "tutorial_hand", new Vector2(150, 150));
        backArrow.raycastTarget = false;
        backArrow.rectTransform.Place(new Vector2(0, 1), new Vector2(150, 150), new Vector2(110, -330));
        backArrow.gameObject.AddComponent<AnimatedScale>().m_targetScale = 1.12f;
        backArrow.gameObject.SetActive(false);
        screen.m_backTutorialArrow = backArrow.gameObject;
    }

    /// <summary>The pooled picker entry and progress bar, added to the pools once.</summary>
    public static void EnsurePools(PoolsManager pools)
    {
        // Each pool is checked by name before its template is built, so repeated calls add nothing
        // and leave no spare templates behind.
        if (!Defined(pools, RoomSelectionItem.PoolName)) pools.AddPool(SelectionItemTemplate(), 4);
        if (!Defined(pools, RoomProgressElement.PoolName)) pools.AddPool(ProgressTemplate(), 2);
    }

    // A pool added before the pools are set up is only in the definitions yet.
    public static bool Defined(PoolsManager pools, string name) =>
        pools.HasPool(name) || pools.m_poolObjectsDefinition.Any(d => d.m_object?.name == name);

    /// <summary>
    /// Builds the inactive object that the picker's pool is made from. Its name has to stay
    /// RoomSelectionItem.PoolName, because Defined recognises a pending pool by the template's
    /// name.
    /// </summary>
    private static GameObject SelectionItemTemplate()
    {
        var go = GameObject.CreateUI(RoomSelectionItem.PoolName, null);
        // Switched off before any component is added, so the template itself doesn't come to life
        // or show. DontDestroyOnLoad then keeps it across scene changes, as the pool still needs
        // it.
        go.SetActive(false);
        GameObject.DontDestroyOnLoad(go);
        var rt = go.rectTransform;
        rt.sizeDelta = new Vector2(210, 250);
        // Added before the images because the background takes its first sprite from the
        // component's m_normalSprite.
        var entry = go.AddComponent<RoomSelectionItem>();
        var background = UIBuilder.Image(rt, "Background", entry.m_normalSprite, new Vector2(210, 250));
        background.rectTransform.Stretch();
        var button = background.gameObject.AddComponent<Button>();
        button.onClick.AddListener(entry.OnSelected);
        var icon = UIBuilder.Image(rt, "Icon", null, new Vector2(170, 170));
        icon.preserveAspect = true;
        // The icon covers the background that holds the button, so it has to let presses through.
        icon.raycastTarget = false;
        icon.rectTransform.Place(Centre, new Vector2(170, 170), new Vector2(0, 15));
        var gemBack = UIBuilder.Image(rt, "GemBackground", "progress_back", new Vector2(150, 60));
        gemBack.type = Image.Type.Sliced;
        gemBack.border = new Vector4(30, 30, 30, 30);
        gemBack.raycastTarget = false;
        gemBack.rectTransform.Place(Bottom, new Vector2(150, 60), new Vector2(0, 10), Bottom);
        var gem = UIBuilder.Image(gemBack.transform, "GemIcon", "icon_gem", new Vector2(60, 60));
        gem.raycastTarget = false;
        gem.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(25, 0));
        var price = UIBuilder.Text(gemBack.transform, "GemPrice", "", 40, Color.white);
        price.bold = true;
        price.outlineColor = PopupLook.Ink;
        price.outlineWidth = 3;
        // The inset of 55 is the gem icon's right edge, 25 + 30, so the price starts where the
        // icon ends.
        price.rectTransform.Stretch(55, 0, 8, 0);
        entry.m_background = background;
        entry.m_icon = icon;
        entry.m_gemBackground = gemBack.gameObject;
        entry.m_gemIcon = gem;
        entry.m_gemPriceText = price;
        return go;
    }

    /// <summary>The star bar with its prize boxes, shared by the room screen and the rooms page.</summary>
    public static GameObject ProgressTemplate()
    {
        var go = GameObject.CreateUI(RoomProgressElement.PoolName, null);
        // Inactive and kept across scenes for the same reasons as the picker's template.
        go.SetActive(false);
        GameObject.DontDestroyOnLoad(go);
        var rt = go.rectTransform;
        rt.sizeDelta = new Vector2(860, 160);
        var bar = go.AddComponent<RoomProgressElement>();
        var back = UIBuilder.Image(rt, "Back", "progress_back", new Vector2(760, 70));
        back.type = Image.Type.Sliced;
        back.border = new Vector4(30, 30, 30, 30);
        back.raycastTarget = false;
        back.rectTransform.Place(Centre, new Vector2(760, 70), new Vector2(-20, 0));
        // The size is the backing's 760 by 70 less 8 on each side, which agrees with the insets
        // given to Stretch below.
        var front = UIBuilder.Image(back.transform, "Front", "progress_fill", new Vector2(744, 54));
        front.type = Image.Type.Filled;
        front.fillMethod = FillMethod.Horizontal;
        front.raycastTarget = false;
        front.rectTransform.Stretch(8, 8, 8, 8);
        var star = UIBuilder.Image(rt, "StarIcon", "icon_star", new Vector2(120, 120));
        star.raycastTarget = false;
        // The backing's left edge is at -20 - 380 = -400, so the star is centred on the start of
        // the bar.
        star.rectTransform.Place(Centre, new Vector2(120, 120), new Vector2(-400, 0));
        // The two locators mark the ends of the fill: half of 744 is 372 either side of the
        // centre. If the bar's width changes, these and the spark's starting place must change
        // with it.
        var start = UIBuilder.Container(back.transform, "ProgressStart");
        start.Place(Centre, Vector2.Zero, new Vector2(-372, 0));
        var end = UIBuilder.Container(back.transform, "ProgressEnd");
        end.Place(Centre, Vector2.Zero, new Vector2(372, 0));
        var spark = CatBuilder.Skeleton(back.transform, "ProgressSpark", "progress_vfx", new Vector2(110, 110), new Vector2(-372, 0));
        bar.m_front = front;
        bar.m_progressAnimation = spark;
        bar.m_progressAnimationStartLocator = start;
        bar.m_progressAnimationEndLocator = end;
        var boxes = new GameObject[ProgressBoxes];
        // The boxes all start at the same spot, in the order of the array. Being made after the
        // spark, they are drawn over it.
        for (var i = 0; i < boxes.Length; i++)
        {
            var box = UIBuilder.Image(back.transform, $"Box{i}", "room_prize_box", new Vector2(110, 110));
            box.preserveAspect = true;
            box.raycastTarget = false;
            box.rectTransform.Place(Centre, new Vector2(110, 110), new Vector2(0, 20));
            boxes[i] = box.gameObject;
        }
        bar.m_boxes = boxes;
        spark.gameObject.SetActive(false);
        return go;
    }
}

/// <summary>Shows and hides another object with this one (a ribbon behind its text).</summary>
public sealed class ShowWithParentOf : Component
{
    /// <summary>
    /// The object to switch along with this one; while it is null, nothing is switched.
    /// </summary>
    public GameObject? m_follower;

    /// <summary>
    /// This can run as soon as the component is added, before m_follower is assigned, so the null
    /// check is needed.
    /// </summary>
    protected override void OnEnable() => m_follower?.SetActive(true);

    /// <summary>
    /// Also runs when a parent is switched off, so hiding a whole marker turns the ribbon itself
    /// off and OnEnable has to bring it back.
    /// </summary>
    protected override void OnDisable() => m_follower?.SetActive(false);
}
