using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Meta.Cat;

/// <summary>
/// Builds pictures of the cat: a skeleton with its hat and glasses kept on its head in every pose, and the whole
/// talking cat with its speech bubble.
/// </summary>
public static class CatBuilder
{
    /// <summary>Where the accessories sit on a skeleton's head part, in skeleton units, and how big the head is.</summary>
    public readonly record struct HeadFit(string part, Vector2 crown, Vector2 eyes, float unit);

    /// <summary>The head sprite is drawn on 200 units: its crown at (100, 60), its eyes' centre at (100, 108).</summary>
    public static HeadFit FitFor(string skeletonName) => skeletonName switch
    {
        // The in-level avatar's head is 172 units wide, 6 below the frame's centre.
        "cat_avatar" => new HeadFit("head", new Vector2(0, 40 * 0.86f), new Vector2(0, -8 * 0.86f), 0.86f),
        _ => new HeadFit("head", new Vector2(0, 40 * 1.5f), new Vector2(0, -8 * 1.5f), 1.5f),
    };

    /// <summary>Where a hat rests on its sheet: the brim's middle, as a pivot (y up).</summary>
    public static readonly Vector2 HatPivot = new(0.5f, 12f / 130f);

    /// <summary>The cat's skeleton under <paramref name="parent"/>, filling a <paramref name="size"/> box, with its accessories.</summary>
    public static (SkeletonUIAnimationController cat, CatAccessoryEquipper equipper) CatPicture(Transform parent, string name,
        Vector2 size, string skeletonName = "cat")
    {
        var controller = Skeleton(parent, name, skeletonName, size, Vector2.Zero);
        var go = controller.gameObject;
        var graphic = controller.m_anim!;

        var accessories = GameObject.CreateUI("Accessories", go.transform);
        accessories.rectTransform.Stretch();
        var equipper = accessories.AddComponent<CatAccessoryEquipper>();
        var fit = FitFor(skeletonName);
        var box = graphic.Skeleton.Data.Size;
        var k = box.X > 0 && box.Y > 0 ? MathF.Min(size.X / box.X, size.Y / box.Y) : 1f;
        // Glasses before the hat, so a wide brim covers the glasses' arms.
        equipper.m_glassesImage = Accessory(accessories.transform, "Glasses", graphic, fit.part, fit.eyes, new Vector2(0.5f, 0.5f));
        equipper.m_hatImage = Accessory(accessories.transform, "Hat", graphic, fit.part, fit.crown, HatPivot);
        equipper.m_hatScale = equipper.m_glassesScale = fit.unit * k;
        equipper.UnequipHat();
        equipper.UnequipGlasses();
        return (controller, equipper);
    }

    /// <summary>A skeleton of the user interface under <paramref name="parent"/>, centred at <paramref name="at"/>, with its player.</summary>
    public static SkeletonUIAnimationController Skeleton(Transform parent, string name, string skeletonName, Vector2 size, Vector2 at)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Place(new Vector2(0.5f, 0.5f), size, at);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = skeletonName;
        graphic.raycastTarget = false;
        var controller = go.AddComponent<SkeletonUIAnimationController>();
        controller.m_anim = graphic;
        controller.rectTransform = go.rectTransform;
        return controller;
    }

    private static Image Accessory(Transform parent, string name, SkeletonGraphic skeleton, string part, Vector2 offset, Vector2 pivot)
    {
        var image = UIBuilder.Image(parent, name, null, Vector2.One);
        image.raycastTarget = false;
        image.preserveAspect = true;
        image.rectTransform.pivot = pivot;
        var follower = image.gameObject.AddComponent<CatPartFollower>();
        follower.m_skeleton = skeleton;
        follower.m_partName = part;
        follower.m_offset = offset;
        return image;
    }

    /// <summary>Size of the bubble on the canvas, and the box its line is written in.</summary>
    public static readonly Vector2 BubbleSize = new(600, 300);

    /// <summary>
    /// The talking cat under <paramref name="parent"/>: its picture filling <paramref name="size"/> and its bubble
    /// above its head at <paramref name="bubbleOffset"/> from the cat's centre. It starts hidden.
    /// </summary>
    public static CatWithMessage Talking(Transform parent, string name, Vector2 size, Vector2 bubbleOffset, bool appearFromSide)
    {
        var root = GameObject.CreateUI(name, parent);
        root.rectTransform.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var cat = root.AddComponent<CatWithMessage>();
        var (controller, equipper) = CatPicture(root.transform, "Cat", size);
        cat.m_catAnimation = controller;
        cat.m_catAccessoryEquipper = equipper;

        var bubbleController = Skeleton(root.transform, "Bubble", "cat_bubble", BubbleSize, bubbleOffset);
        var bubbleGo = bubbleController.gameObject;
        var text = UIBuilder.Text(bubbleGo.transform, "Text", "", PopupLook.BodyFontSize, PopupLook.Ink);
        text.rectTransform.Stretch(60, 100, 60, 30);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 30;
        text.resizeTextMaxSize = PopupLook.BodyFontSize;
        text.bold = true;
        var presentor = bubbleGo.AddComponent<CatMessagePresentor>();
        presentor.m_bubbleAnim = bubbleController;
        presentor.m_text = text;
        presentor.m_appearFromSide = appearFromSide;
        cat.m_catMessagePresentor = presentor;

        controller.gameObject.SetActive(false);
        bubbleGo.SetActive(false);
        return cat;
    }
}
