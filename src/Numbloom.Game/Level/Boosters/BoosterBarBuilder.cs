using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Popups;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;

namespace Numbloom.Game.Level.Boosters;

/// <summary>The three slots of a built booster bar.</summary>
public sealed class BoosterBar
{
    public BoosterController line = null!;
    public BoosterController bomb = null!;
    public BoosterController hammer = null!;

    public BoosterController this[BoosterType type] => type switch
    {
        BoosterType.Bomb => bomb,
        BoosterType.Hammer => hammer,
        _ => line,
    };
}

/// <summary>
/// Builds the booster bar under the board: a tray in the world carrying the three slots' pieces (they are dragged
/// onto the board, so they live among the board's pieces), and over it the slots' badges, locks and tap targets
/// on the screen. Also registers the pools of the bar's pieces and of the end-of-level boosters.
/// </summary>
public static class BoosterBarBuilder
{
    /// <summary>Slot centres across the bar, in board units (line, bomb, hammer).</summary>
    public static readonly float[] SlotX = [-2.2f, 0f, 2.2f];

    public const float PieceSize = 1.0f;
    public const int PieceSortingOrder = 20;

    public const string EndGameBoosterHorizontal = "EndGameBoosterHorizontal";
    public const string EndGameBoosterBomb = "EndGameBoosterBomb";
    public const string EndGameBoosterHammer = "EndGameBoosterHammer";

    private static readonly BoosterType[] s_slots = [BoosterType.HorizontalLine, BoosterType.Bomb, BoosterType.Hammer];

    /// <summary>
    /// The bar's slots: world parts under <paramref name="worldBar"/>, screen parts under <paramref name="uiBar"/>
    /// (laid out in canvas pixels, 150 to a board unit, so both line up when the bar rests).
    /// </summary>
    public static BoosterBar Build(Transform worldBar, RectTransform uiBar, IBoosterScreen? screen)
    {
        var tray = new GameObject("BoosterTray", false, worldBar);
        var trayRenderer = tray.AddComponent<SpriteRenderer>();
        trayRenderer.sprite = "booster_bar";
        trayRenderer.size = new Vector2(6.9f, 1.5f);
        trayRenderer.sortingOrder = 1;

        var bar = new BoosterBar();
        for (var i = 0; i < s_slots.Length; i++)
        {
            var slot = BuildSlot(worldBar, uiBar, s_slots[i], SlotX[i], screen);
            switch (s_slots[i])
            {
                case BoosterType.HorizontalLine: bar.line = slot; break;
                case BoosterType.Bomb: bar.bomb = slot; break;
                default: bar.hammer = slot; break;
            }
        }
        return bar;
    }

    /// <summary>One slot: where its piece rests in the world, and its badges and tap target on the screen.</summary>
    public static BoosterController BuildSlot(Transform worldBar, RectTransform uiBar, BoosterType type, float x, IBoosterScreen? screen)
    {
        var name = type.ToString();
        var place = new GameObject("Slot" + name, false, worldBar);
        place.transform.localPosition = new Vector3(x, 0, 0);
        var well = new GameObject("Well", false, place.transform);
        var wellRenderer = well.AddComponent<SpriteRenderer>();
        wellRenderer.sprite = "booster_slot";
        wellRenderer.size = new Vector2(1.36f, 1.36f);
        wellRenderer.sortingOrder = 2;
        var pieces = new GameObject("Pieces", false, place.transform);

        var px = x * BoardSceneBuilder.PixelsPerSlot;
        var hit = UIBuilder.Image(uiBar, "Slot" + name, null, new Vector2(200, 200), new Color(1, 1, 1, 0));
        hit.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(px, 0));
        var button = hit.gameObject.AddComponent<Button>();
        var controller = hit.gameObject.AddComponent<BoosterController>();
        button.owner = controller;
        controller.m_type = type;
        controller.m_gameScreen = screen;
        controller.m_button = button;
        controller.m_boosterParent = pieces.transform;

        var lockIcon = UIBuilder.Image(hit.transform, "Lock", "booster_lock", new Vector2(180, 180));
        lockIcon.raycastTarget = false;
        controller.m_lockedIcon = lockIcon;

        var badge = UIBuilder.Image(hit.transform, "Amount", controller.m_boosterFullSprite, new Vector2(84, 84));
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(84, 84), new Vector2(66, -62));
        var count = UIBuilder.Text(badge.transform, "Count", "", 46, Color.white);
        count.rectTransform.Stretch();
        count.bold = true;
        count.outlineColor = PopupLook.TitleOutline;
        count.outlineWidth = 4;
        count.raycastTarget = false;
        controller.m_amountBackground = badge;
        controller.m_text = count;

        var free = UIBuilder.Image(hit.transform, "Free", "booster_free", new Vector2(170, 70));
        free.raycastTarget = false;
        free.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(170, 70), new Vector2(0, -78));
        var freeText = UIBuilder.Text(free.transform, "FreeText", "", 38, Color.white);
        freeText.rectTransform.Stretch(10, 4, 10, 4);
        freeText.bold = true;
        // One line on the badge: a long word shrinks instead of running past it.
        freeText.horizontalOverflow = HorizontalWrapMode.Overflow;
        freeText.resizeTextForBestFit = true;
        freeText.resizeTextMinSize = 20;
        freeText.resizeTextMaxSize = 38;
        freeText.outlineColor = PopupLook.TitleOutline;
        freeText.outlineWidth = 3;
        freeText.raycastTarget = false;
        freeText.gameObject.AddComponent<LocalisedString>().stringId = "BOOSTER_FREE";
        controller.m_freeParent = free.gameObject;
        free.gameObject.SetActive(false);

        // One line, shrunk to fit, never wrapping a word onto the tiles.
        var hint = UIBuilder.Text(hit.transform, "LockedHint", "", 44, Color.white);
        hint.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 90), new Vector2(0, 140));
        hint.bold = true;
        hint.horizontalOverflow = HorizontalWrapMode.Overflow;
        hint.resizeTextForBestFit = true;
        hint.resizeTextMinSize = 24;
        hint.resizeTextMaxSize = 44;
        hint.outlineColor = PopupLook.TitleOutline;
        hint.outlineWidth = 6;
        hint.raycastTarget = false;
        hint.gameObject.AddComponent<LocalisedString>().stringId = "BOOSTER_LOCKED_HINT";
        var floating = hint.gameObject.AddComponent<FloatingText>();
        floating.m_text = hint;
        floating.m_startPosition = new Vector3(0, 130, 0);
        floating.m_endPosition = new Vector3(0, 220, 0);
        floating.m_moveDuration = 0.9f;
        floating.m_fadeDuration = 0.2f;
        controller.m_lockedFloatingText = floating;
        hint.gameObject.SetActive(false);
        return controller;
    }

    /// <summary>Registers the pools of the bar's pieces and of the end-of-level boosters that the pools lack.</summary>
    public static void EnsurePools(PoolsManager pools)
    {
        var templates = new GameObject("BoosterBarTemplates");
        templates.SetActive(false);
        var t = templates.transform;
        Add(pools, () => Piece<BoosterHorizontalLine>(t, "BoosterLine", "booster_line", "booster_line"), 3);
        Add(pools, () => Piece<BoosterBomb>(t, "BoosterBomb", "booster_bomb", "booster_bomb"), 3);
        Add(pools, () => Piece<BoosterHammer>(t, "BoosterHammer", "booster_hammer", "booster_hammer"), 3);
        Add(pools, () => Piece<BoosterTime>(t, "BoosterTime", "booster_time", "booster_time"), 3);
        // At most one line among the five end-of-level boosters.
        Add(pools, () => EndGameBooster(t, EndGameBoosterHorizontal, "booster_line"), 2);
        Add(pools, () => EndGameBooster(t, EndGameBoosterBomb, "booster_bomb"), 5);
        Add(pools, () => EndGameBooster(t, EndGameBoosterHammer, "booster_hammer"), 5);
    }

    private static void Add(PoolsManager pools, Func<GameObject> template, int amount)
    {
        var go = template();
        if (pools.HasPool(go.name))
        {
            GameObject.Destroy(go);
            return;
        }
        pools.AddPool(go, amount);
    }

    /// <summary>A bar piece: its still picture, the skeleton it shows while held, and a box to be picked up by.</summary>
    public static GameObject Piece<T>(Transform parent, string pool, string sprite, string skeletonName) where T : BoosterElement, new()
    {
        var go = new GameObject(pool, false, parent);
        var picture = go.AddComponent<SpriteRenderer>();
        picture.sprite = sprite;
        picture.size = new Vector2(PieceSize, PieceSize);
        picture.sortingOrder = PieceSortingOrder;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1.3f, 1.3f);
        var piece = go.AddComponent<T>();
        piece.m_sprite = picture;
        var anim = new GameObject("Anim", false, go.transform);
        var skeleton = anim.AddComponent<SkeletonAnimation>();
        skeleton.skeletonName = skeletonName;
        skeleton.sortingOrder = PieceSortingOrder + 1;
        piece.m_skeletonAnim = anim.AddComponent<SkeletonAnimationController>();
        piece.m_skeletonAnim.m_anim = skeleton;
        anim.SetActive(false);
        return go;
    }

    /// <summary>An end-of-level booster: a skeleton standing on the board, over the tiles it blows away.</summary>
    public static GameObject EndGameBooster(Transform parent, string pool, string skeletonName)
    {
        var go = new GameObject(pool, false, parent);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.skeletonName = skeletonName;
        skeleton.sortingOrder = 13;
        go.AddComponent<SkeletonAnimationController>().m_anim = skeleton;
        return go;
    }
}
