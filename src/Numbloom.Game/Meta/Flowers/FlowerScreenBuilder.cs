/*
 * Creates the object tree of the flower screen in code and hands its pieces to FlowerScreen. Build
 * makes the screen and its content root, then calls one method per region; each adds objects under
 * that root and stores those the screen needs in its public fields. Parts that appear later, such
 * as the growth clip, the ticks and the slots, are built hidden, and FlowerScreen switches them
 * on. The tutorial pointers are built last because they look up the top bar's back button and the
 * stock panel by name. Positions are tied together by shared constants, so moving the flower or
 * resizing a stock item moves what depends on it.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Cat;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Popups;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Meta.Flowers;

/// <summary>
/// Builds "FlowerScreen": the counters and the back button on top, the flower in its pot with its name and the
/// gift box beside it, the ingredients the step needs under it, the cat with its bubble, and the stock at the bottom.
/// </summary>
public static class FlowerScreenBuilder
{
    public const string GrowthSkeleton = "flower_growth";
    public const string CheckboxSkeleton = "flower_checkbox";

    /// <summary>Slots for a step's ingredients: the longest step of the table has four.</summary>
    public const int RequirementSlots = 4;

    /// <summary>
    /// These three are points of the parent in fractions of its size, with y growing upwards. They
    /// serve as the anchor an object is measured from and as its own pivot: the top bar uses Top
    /// for both, so it hangs from the upper edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Ink = Color.FromHex("#5B3A29");

    /// <summary>Where the flower stands, from the screen's centre.</summary>
    private static readonly Vector2 FlowerAt = new(0, 330);

    /// <summary>
    /// Height of the ingredient row's centre, from the screen's centre. The slots' flight path is
    /// computed from it and FlowerAt, a drop of 460 units, so changing either also changes the
    /// path.
    /// </summary>
    private const float SlotsY = -130;
    private const float SlotSize = 190;

    public static FlowerScreen Build(Transform screens)
    {
        // Filled in by the callback passed to Screen, which has to run before Screen returns, as
        // the next lines build on it.
        RectTransform content = null!;
        var screen = UIFrameworkBuilder.Screen<FlowerScreen>(screens, FlowerScreen.ScreenName, c => content = (RectTransform)c);
        // The background takes no taps, and so do the other purely decorative images below: a tap
        // is meant to reach a button.
        UIBuilder.Panel(content, "Background", "bg_flower_screen").raycastTarget = false;

        TopBar(content, screen);
        FlowerAndName(content, screen);
        GiftBox(content, screen);
        Requirements(content, screen);
        Cat(content, screen);
        Inventory(content, screen);
        // Must follow TopBar and Inventory, since it finds their objects by name and takes for
        // granted that they exist.
        TutorialPointers(content, screen);
        return screen;
    }

    private static void TopBar(RectTransform root, FlowerScreen screen)
    {
        var bar = UIBuilder.Image(root, "TopBar", "hud_top_bar", new Vector2(1080, 250));
        bar.type = Image.Type.Sliced;
        // The border keeps the corners at their own size while the middle of the sliced image
        // stretches; the other sliced panels use theirs likewise.
        bar.border = new Vector4(70, 70, 70, 70);
        bar.raycastTarget = false;
        bar.rectTransform.Place(Top, new Vector2(1080, 250), Vector2.Zero, Top);

        // The object bears the name that FlowerScreen.ClickHandler compares, so the button and the
        // handler must share the constant.
        var back = UIBuilder.Image(bar.transform, FlowerScreen.BackButton, "button_back", new Vector2(130, 130));
        back.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(130, 130), new Vector2(85, -20), Centre);
        // The owner is the object that answers the button's clicks, here the screen itself.
        back.gameObject.AddComponent<Button>().owner = screen;

        var lives = Counter(bar.transform, FlowerScreen.HeartButton, "icon_heart", new Vector2(-250, -20), false, 210, screen);
        // Shares the ordinary heart's parent, so both belong to the lives counter and
        // UpdateHeartState can switch between them.
        var unlimited = UIBuilder.Image(lives.icon.transform.parent!, "HeartUnlimited", "icon_heart_unlimited", new Vector2(120, 120));
        unlimited.raycastTarget = false;
        unlimited.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(20, 0), Centre);
        // Starts hidden with the plain heart showing. UpdateHeartState compares these active flags
        // before it swaps the icons.
        unlimited.gameObject.SetActive(false);
        var coins = Counter(bar.transform, FlowerScreen.CoinButton, "icon_coin", new Vector2(10, -20), true, 250, screen);
        var gems = Counter(bar.transform, FlowerScreen.GemButton, "icon_gem", new Vector2(270, -20), true, 210, screen);

        var info = UIBuilder.Image(bar.transform, FlowerScreen.InfoButton, "button_info", new Vector2(120, 120));
        info.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(120, 120), new Vector2(-75, -20), Centre);
        info.gameObject.AddComponent<Button>().owner = screen;

        screen.m_livesText = lives.text;
        screen.m_coinsText = coins.text;
        screen.m_gemsText = gems.text;
        screen.m_heartImage = lives.icon.gameObject;
        screen.m_heartUnlimitedImage = unlimited.gameObject;
        screen.m_lifeLocator = lives.icon.transform;
        screen.m_coinLocator = coins.icon.transform;
        screen.m_gemLocator = gems.icon.transform;
        // The coin and event locators share the coin icon, so whatever uses either one finds the
        // same place.
        screen.m_eventLocator = coins.icon.transform;
    }

    private static void FlowerAndName(RectTransform root, FlowerScreen screen)
    {
        var ribbon = UIBuilder.Image(root, "NameRibbon", "panel_header", new Vector2(700, 150));
        ribbon.type = Image.Type.Sliced;
        ribbon.border = new Vector4(90, 40, 90, 40);
        ribbon.raycastTarget = false;
        // The centre lies 330 below the top edge and the ribbon is 150 high, so it begins at 255,
        // just under the 250 of the top bar.
        ribbon.rectTransform.Place(Top, new Vector2(700, 150), new Vector2(0, -330), Centre);
        var name = Label(ribbon.transform, "FlowerName", 60, Color.white);
        name.rectTransform.Stretch(70, 20, 70, 24);
        // Both labels fill the same area because FlowerScreen.ShowName shows one and hides the
        // other. They must stay children of the ribbon only for layout; its visibility is decided
        // from their own flags.
        var unknown = Label(ribbon.transform, "FlowerNameLocked", 60, Color.white);
        unknown.rectTransform.Stretch(70, 20, 70, 24);
        foreach (var t in new[] { name, unknown })
        {
            t.outlineColor = PopupLook.TitleOutline;
            t.outlineWidth = 5;
        }

        // The flower pictures hold their own pot; it stands on a glowing stand.
        var stand = UIBuilder.Image(root, "Stand", "flower_pot", new Vector2(480, 190));
        stand.preserveAspect = true;
        stand.raycastTarget = false;
        // The centre is at 330 - 200 = 130, so the stand reaches from 35 to 225. The slots end at
        // -35, which leaves 70 units between them.
        stand.rectTransform.Place(Centre, new Vector2(480, 190), FlowerAt + new Vector2(0, -200), Centre);
        // Has no picture yet; RefreshFlowerImage sets the one for the current growth.
        var flower = UIBuilder.Image(root, "Flower", null, new Vector2(520, 520));
        flower.preserveAspect = true;
        flower.raycastTarget = false;
        // The centre is at 370, so the picture spans 110 to 630 and its lower part overlaps the
        // stand's upper part, making the pot look as if it stands there.
        flower.rectTransform.Place(Centre, new Vector2(520, 520), FlowerAt + new Vector2(0, 40), Centre);

        var growth = CatBuilder.Skeleton(root, "GrowthAnimation", GrowthSkeleton, new Vector2(700, 700), FlowerAt);
        // Hidden until EnterEvolving switches it on; EnterIdle hides it again.
        growth.gameObject.SetActive(false);

        screen.m_flowerImage = flower;
        screen.m_floweNameUnlocked = name;
        screen.m_flowerNameLocked = unknown;
        screen.m_nameRibbon = ribbon.gameObject;
        screen.m_evolveAnim = growth;
    }

    private static void GiftBox(RectTransform root, FlowerScreen screen)
    {
        // The box is itself the gift button, and the progress bar, the ready label and the arrow
        // are its children. Hiding the box after the gift is claimed therefore hides them as well.
        var box = UIBuilder.Image(root, FlowerScreen.GiftButton, "gift_box_flower", new Vector2(230, 230));
        box.preserveAspect = true;
        box.rectTransform.Place(Centre, new Vector2(230, 230), FlowerAt + new Vector2(370, -40), Centre);
        box.gameObject.AddComponent<Button>().owner = screen;
        // Sits on the box, so the children grow with it: at 1.1 the 230 units become 253.
        // RefreshGiftBox starts the pulse when the gift is ready and resets the scale while the
        // flower grows.
        var pulse = box.gameObject.AddComponent<AnimatedScale>();
        pulse.m_targetScale = 1.1f;
        pulse.m_ignoreOnScreenLevel = true;

        var progress = GameObject.CreateUI("Progress", box.transform).rectTransform;
        // Centred 40 below the box's lower edge, the same spot as the ready plate further down.
        // The two can share it because RefreshGiftBox shows one set or the other.
        progress.Place(Bottom, new Vector2(220, 60), new Vector2(0, -40), Centre);
        var back = UIBuilder.Image(progress, "ProgressBack", "progress_back", new Vector2(220, 60));
        back.type = Image.Type.Sliced;
        back.border = new Vector4(30, 30, 30, 30);
        back.raycastTarget = false;
        back.rectTransform.Stretch();
        var fill = UIBuilder.Image(progress, "ProgressFill", "progress_fill", new Vector2(220, 60));
        // A filled image shows a share of its width, which RefreshGiftBox sets to growth divided
        // by the number of steps.
        fill.type = Image.Type.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        fill.rectTransform.Stretch(6, 6, 6, 6);
        var text = Label(progress, "ProgressText", 40, Color.white);
        text.outlineColor = Ink;
        text.outlineWidth = 4;

        var ready = UIBuilder.Image(box.transform, "ReadyBackground", "button_green", new Vector2(220, 70));
        ready.type = Image.Type.Sliced;
        ready.border = PopupLook.ButtonBorder;
        ready.raycastTarget = false;
        ready.rectTransform.Place(Bottom, new Vector2(220, 70), new Vector2(0, -40), Centre);
        var readyFill = UIBuilder.Image(ready.transform, "ReadyProgress", "progress_fill", new Vector2(200, 8));
        readyFill.raycastTarget = false;
        readyFill.rectTransform.Place(Bottom, new Vector2(180, 8), new Vector2(0, 8), Centre);
        var open = Label(box.transform, "ReadyText", 42, Color.white);
        // The label is built empty and gets its text through this id, while the progress text
        // above is written by RefreshGiftBox.
        open.gameObject.AddComponent<LocalisedString>().stringId = "OPEN";
        open.rectTransform.Place(Bottom, new Vector2(220, 70), new Vector2(0, -40), Centre);
        open.outlineColor = new Color(0, 0, 0, 0.35f);
        open.outlineWidth = 3;

        // Hidden at first; WaitingForLootCrate shows it to lead the player to the box. As a child
        // of the box it moves with the pulse.
        var arrow = Hand(box.transform, "CollectPrizeArrow", new Vector2(0, -170), 0);

        screen.m_giftBox = box.gameObject;
        screen.m_giftBoxAnim = pulse;
        screen.m_giftBoxProgress = fill;
        screen.m_giftBoxProgressBack = back.gameObject;
        screen.m_giftBoxText = text;
        screen.m_giftBoxReadyBackground = ready.gameObject;
        screen.m_giftBoxTextReady = open.gameObject;
        screen.m_giftBoxProgressReady = readyFill.gameObject;
        screen.m_collectPrizeArrow = arrow;
    }

    private static void Requirements(RectTransform root, FlowerScreen screen)
    {
        var row = GameObject.CreateUI("Requirements", root).rectTransform;
        row.Place(Centre, new Vector2(1000, SlotSize + 40), new Vector2(0, SlotsY), Centre);
        var slots = new FlowerRequirement[RequirementSlots];
        for (var k = 0; k < slots.Length; k++)
        {
            // Centres the row with 230 units from slot to slot: k = 0 to 3 gives -345, -115, 115
            // and 345. Dividing by 2f matters, as integer division would make the middle 1 instead
            // of 1.5 and shift the row. The places are fixed, so a step with two ingredients fills
            // the two on the left.
            var x = (k - (RequirementSlots - 1) / 2f) * (SlotSize + 40);
            var slot = GameObject.CreateUI($"Requirement{k}", row).rectTransform;
            slot.Place(Centre, new Vector2(SlotSize, SlotSize), new Vector2(x, 0), Centre);
            // The body rests in its slot and travels from and to the flower.
            var body = GameObject.CreateUI("Body", slot).rectTransform;
            body.sizeDelta = new Vector2(SlotSize, SlotSize);
            // The flower's place as seen from this slot, since the body's position is relative to
            // it. For the first slot that is (0, 330) - (-345, -130) = (345, 460).
            var fromFlower = FlowerAt - new Vector2(x, SlotsY);
            body.localPosition = new Vector3(fromFlower, 0);
            var move = body.gameObject.AddComponent<AnimatedMoveOnce>();
            // Zero is the slot's own centre, so the move carries the body from the flower to its
            // resting place.
            move.m_targetPosition = Vector3.Zero;
            move.m_duration = 0.35f;
            move.m_easing = UI.Easing.VellEasingType.OUT_QUADRATIC;
            move.m_ignoreOnScreenLevel = true;

            var background = UIBuilder.Image(body, "Background", "ingredient_slot", new Vector2(SlotSize, SlotSize));
            var image = UIBuilder.Image(body, "Image", null, new Vector2(130, 130));
            image.preserveAspect = true;
            image.raycastTarget = false;
            // The count still missing sits on a dark badge at the slot's corner.
            var badge = UIBuilder.Image(body, "CountBadge", "timer_bar_back", new Vector2(96, 76));
            badge.type = Image.Type.Sliced;
            badge.border = new Vector4(34, 34, 34, 34);
            badge.raycastTarget = false;
            badge.rectTransform.Place(new Vector2(1, 0), new Vector2(96, 76), new Vector2(-22, 22), Centre);
            // Uses the badge's exact rectangle so that the number sits in its middle. The two are
            // siblings, and the widget is given each of them separately.
            var count = Label(body, "Count", 50, Color.white);
            count.rectTransform.Place(new Vector2(1, 0), new Vector2(96, 76), new Vector2(-22, 22), Centre);
            count.outlineColor = Ink;
            count.outlineWidth = 4;
            var tick = CatBuilder.Skeleton(body, "Checkbox", CheckboxSkeleton, new Vector2(110, 110), new Vector2(55, -55));
            // Hidden while the ingredient is still needed; the slot shows it once nothing of it
            // remains.
            tick.gameObject.SetActive(false);

            var widget = slot.gameObject.AddComponent<FlowerRequirement>();
            // The button answers to the slot's widget, not the screen. The widget is given its
            // index and click handler by RefreshRequirements, and so can report which slot was
            // tapped.
            background.gameObject.AddComponent<Button>().owner = widget;
            widget.m_background = background;
            widget.m_image = image;
            widget.m_requirement = count;
            widget.m_requirementBadge = badge.gameObject;
            widget.m_checkbox = tick;
            widget.m_anim = move;
            // One fade each for the background, the picture and the number. The badge and the tick
            // get none here and are handled through their own references.
            widget.m_animFade = [Fade(background), Fade(image), Fade(count)];
            // Slots start hidden; RefreshRequirements shows as many as the current step has
            // ingredients, up to the number built.
            slot.gameObject.SetActive(false);
            slots[k] = widget;
        }
        screen.m_requirements = slots;
    }

    /// <summary>
    /// Adds a fade that works on the given graphic. The component has one field for an image and
    /// another for a text, so the type decides which is set; another kind of graphic would leave
    /// both unset.
    /// </summary>
    private static AnimatedFade Fade(Graphic graphic)
    {
        var fade = graphic.gameObject.AddComponent<AnimatedFade>();
        if (graphic is Image image) fade.m_image = image;
        else if (graphic is Text text) fade.m_text = text;
        fade.m_ignoreOnScreenLevel = true;
        return fade;
    }

    private static void Cat(RectTransform root, FlowerScreen screen)
    {
        var place = GameObject.CreateUI("CatPlace", root).rectTransform;
        // The centre is 520 above the bottom and the cat 380 high, so its lower edge is at 330,
        // exactly the top of the stock panel. Changing the panel's height means moving the cat
        // too.
        place.Place(Bottom, new Vector2(380, 380), new Vector2(-330, 520), Centre);
        var (cat, equipper) = CatBuilder.CatPicture(place, "Cat", new Vector2(380, 380));

        var bubbleController = CatBuilder.Skeleton(root, "CatBubble", "cat_bubble", CatBuilder.BubbleSize, new Vector2(170, -420));
        var bubble = bubbleController.gameObject;
        var text = UIBuilder.Text(bubble.transform, "Text", "", PopupLook.BodyFontSize, PopupLook.Ink);
        text.rectTransform.Stretch(60, 100, 60, 30);
        // The cat's lines differ in length by message and language, so a long one shrinks from the
        // body size down to 28 to fit the bubble.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 28;
        text.resizeTextMaxSize = PopupLook.BodyFontSize;
        text.bold = true;
        var presentor = bubble.AddComponent<CatMessagePresentor>();
        presentor.m_bubbleAnim = bubbleController;
        presentor.m_text = text;
        presentor.m_appearFromSide = true;
        // Hidden at first, and EnterIdle hides it again whenever the screen returns to Idle.
        var arrow = Hand(bubble.transform, "CatTextArrow", new Vector2(220, -120), 30);

        screen.m_catAnimation = cat;
        screen.m_catAccessoryEquipper = equipper;
        screen.m_catTextBubble = presentor;
        // The screen keeps the label besides the presenter because RefreshCatText checks whether
        // it holds text.
        screen.m_catText = text;
        screen.m_catTextArrow = arrow;
        // The cat and booster locators share the cat's place.
        screen.m_catLocator = place;
        screen.m_boosterLocator = place;
    }

    /// <summary>The stock in the order a gardener uses it: the first flower's seed, water and soil come first, in view.</summary>
    public static readonly Flower.Requirement[] StockOrder =
    [
        Flower.Requirement.Seed, Flower.Requirement.Water, Flower.Requirement.Soil, Flower.Requirement.Fertilizer,
        Flower.Requirement.Sun, Flower.Requirement.Shovel, Flower.Requirement.Rake, Flower.Requirement.Shears,
    ];

    /// <summary>
    /// Width and spacing are used both to lay out the row and to aim the tutorial hands, so change
    /// them here rather than at either use.
    /// </summary>
    private const float StockItemWidth = 230;
    private const float StockSpacing = 16;

    /// <summary>The first stock item's left edge from the panel's: the scroll area's inset and the row's padding.</summary>
    private const float StockLeft = 30;

    private static void Inventory(RectTransform root, FlowerScreen screen)
    {
        var panel = UIBuilder.Image(root, "BottomPanel", "lobby_bottom_bar", new Vector2(1080, 330));
        panel.type = Image.Type.Sliced;
        panel.border = new Vector4(40, 60, 40, 20);
        panel.rectTransform.Place(Bottom, new Vector2(1080, 330), Vector2.Zero, Bottom);
        var area = GameObject.CreateUI("Scroll", panel.transform).rectTransform;
        // The side inset of 20 and the row's left padding of 10 below add up to StockLeft. If
        // either changes, StockLeft must follow or the tutorial hands miss their items.
        area.Stretch(20, 20, 20, 30);
        // Eight items of 230 with seven gaps of 16 and the padding need 1972 units, while the area
        // is 1040 wide, so the row scrolls sideways. At rest the first four items are fully in
        // view.
        var scroll = UIBuilder.ScrollList(area, "Ingredients", vertical: false, spacing: StockSpacing, padding: new RectOffset(10, 10, 0, 0));
        var order = StockOrder;
        var items = new FlowerScreenExistingIngredient[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            var type = order[i];
            var item = UIBuilder.Image(scroll.content!, "Ingredient" + type, "ingredient_slot", new Vector2(StockItemWidth, 270));
            // Tells the row's layout how wide to make the item, so the items keep the width that
            // the hand positions count on.
            item.gameObject.AddComponent<LayoutElement>().preferredWidth = StockItemWidth;
            // The picture is empty here; the item's widget gets its content when
            // FlowerScreen.RefreshInventory refreshes it.
            var icon = UIBuilder.Image(item.transform, "Icon", null, new Vector2(130, 130));
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            icon.rectTransform.Place(Top, new Vector2(130, 130), new Vector2(0, -90), Centre);
            var name = Label(item.transform, "Name", 32, Ink);
            name.rectTransform.Place(Bottom, new Vector2(210, 50), new Vector2(0, 80), Centre);
            name.resizeTextForBestFit = true;
            name.resizeTextMinSize = 20;
            name.resizeTextMaxSize = 32;
            var has = Label(item.transform, "Has", 44, Color.white);
            has.rectTransform.Place(Bottom, new Vector2(210, 56), new Vector2(0, 34), Centre);
            has.outlineColor = Ink;
            has.outlineWidth = 4;
            var widget = item.gameObject.AddComponent<FlowerScreenExistingIngredient>();
            // Clicks go to the item's widget, which knows its ingredient from m_type and is handed
            // the screen's handler on each refresh.
            item.gameObject.AddComponent<Button>().owner = widget;
            widget.m_type = type;
            widget.m_iconImage = icon;
            widget.m_nameText = name;
            widget.m_hasText = has;
            items[i] = widget;
        }
        screen.m_ingredients = items;
        screen.m_bottomPanelScroll = scroll;
        screen.m_ingredientLocator = panel.transform;
    }

    /// <summary>The tutorial's pointers: at the seed, the water and the soil of the stock, at the back button, and the tap hint.</summary>
    private static void TutorialPointers(RectTransform root, FlowerScreen screen)
    {
        // Over the stock's panel, outside its scroll mask (the stock does not scroll while a hand shows).
        var panel = root.FindChildDeep("BottomPanel")!;
        // Places a hand above the stock item of the given type. The type must be in StockOrder: a
        // missing one gives index -1 and would put the hand a whole item left of the first.
        GameObject At(Flower.Requirement type, string name)
        {
            var i = Array.IndexOf(StockOrder, type);
            var hand = Hand(panel, name, Vector2.Zero, 180);
            // Measures to the item's middle from the panel's left edge, then subtracts half the
            // panel's 1080 because the anchor is its bottom centre. Seed, water and soil at
            // indexes 0, 1 and 2 give x = -395, -149 and 97. The height of 330 is the panel's
            // upper edge.
            hand.rectTransform.Place(Bottom, new Vector2(150, 150), new Vector2(StockLeft + i * (StockItemWidth + StockSpacing) + StockItemWidth / 2 - 540, 330), Centre);
            return hand;
        }
        screen.m_tutorialIngredient1 = At(Flower.Requirement.Seed, "TutorialIngredient1");
        screen.m_tutorialIngredient2 = At(Flower.Requirement.Water, "TutorialIngredient2");
        screen.m_tutorialIngredient3 = At(Flower.Requirement.Soil, "TutorialIngredient3");
        var back = root.FindChildDeep(FlowerScreen.BackButton)!;
        // A child of the back button, so it keeps its offset from the button if that is moved.
        screen.m_tutorialBack = Hand(back, "TutorialBack", new Vector2(40, -130), 0);
        var tap = Label(root, "TutorialTapToContinue", 52, Color.white);
        tap.gameObject.AddComponent<LocalisedString>().stringId = "TAP_TO_CONTINUE";
        tap.rectTransform.Place(Bottom, new Vector2(900, 90), new Vector2(0, 360), Centre);
        tap.outlineColor = Ink;
        tap.outlineWidth = 5;
        // Label builds visible texts, unlike Hand, so the hint has to be hidden explicitly.
        tap.gameObject.SetActive(false);
        screen.m_tutorialTapToContinue = tap.gameObject;
    }

    // ---- pieces ----

    private static Text Label(Transform parent, string name, int size, Color color)
    {
        var text = UIBuilder.Text(parent, name, "", size, color);
        text.bold = true;
        return text;
    }

    /// <summary>A pointing hand, hidden until a tutorial step shows it.</summary>
    private static GameObject Hand(Transform parent, string name, Vector2 at, float rotation) =>
        TutorialHand.Build(parent, name, new Vector2(150, 150), at, rotation);

    /// <summary>A counter of the top bar, as the lobby draws them, its button answering the screen.</summary>
    private static (Text text, Image icon) Counter(Transform bar, string button, string sprite, Vector2 at, bool plus, float width, FlowerScreen screen)
    {
        var counter = Lobby.LobbyScreenBuilder.Counter(bar, button, sprite, at, plus, width);
        // The tap must reach this screen's ClickHandler, so the button of the lobby's counter is
        // given this screen as owner. This relies on the icon's parent being the object that
        // carries the button.
        counter.icon.transform.parent!.gameObject.GetComponent<Button>()!.owner = screen;
        return counter;
    }
}
