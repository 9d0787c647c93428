/*
 * Assembles the debug panel as one object tree under a switched-off root, then switches the root
 * on. Create makes the root and the manager, BuildPopup adds the backdrop, the panel and its
 * scrolling list, and BuildOverlay adds the frame-rate label. Small row helpers fill the list from
 * top to bottom and hand back the text of a line, so the caller can store it on the popup or on
 * the row's own item component. Button object names double as press identifiers, so they must
 * agree with the names the click handlers compare.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Core.Debugging;

/// <summary>
/// Builds the debug manager with its panel and frame-rate overlay in code. The main scene calls
/// <see cref="Create"/> once; in a player's game the manager takes it all away again at once.
/// </summary>
public static class DebugPanel
{
    /// <summary>Sorting order of the panel's own canvas: above every screen and popup.</summary>
    public const int CanvasSortingOrder = 1000;

    private const float RowHeight = 140;
    private const float ButtonHeight = 120;
    /// <summary>
    /// Used for rows with more than two buttons. Four of them take 4 * 120 + 3 * 12 = 516 units,
    /// plus the 16 unit margin on the right.
    /// </summary>
    private const float SmallButtonWidth = 120;
    /// <summary>
    /// Used for rows with one or two buttons, where a pair takes 2 * 180 + 12 = 372 units plus the
    /// margin.
    /// </summary>
    private const float PairButtonWidth = 180;
    private const float Gap = 12;

    private static readonly Color Ink = Color.FromHex("#5A3A22");
    private static readonly Color Heading = Color.FromHex("#8A4B2A");

    /// <summary>
    /// Makes the debug manager under <paramref name="canvasParent"/> (or on a canvas of its own, drawn over
    /// everything, when null), with one line per flower of <paramref name="flowerIds"/> and per ingredient.
    /// </summary>
    public static DebugManager Create(Transform? canvasParent = null, IEnumerable<string>? flowerIds = null)
    {
        var root = GameObject.CreateUI("DebugManager", canvasParent);
        // Built switched off, so the manager wakes with its panel and overlay already wired.
        root.SetActive(false);
        if (canvasParent == null)
        {
            root.layer = 5;
            root.AddComponent<Canvas>().sortingOrder = CanvasSortingOrder;
        }
        else
        {
            // No canvas is added under a given parent, so CanvasSortingOrder has no effect here
            // and the root just fills that parent.
            root.rectTransform.Stretch();
        }
        var manager = root.AddComponent<DebugManager>();
        var popup = BuildPopup(root.transform, flowerIds ?? Array.Empty<string>());
        // After the panel, so the frame rate stays readable over it.
        var overlay = BuildOverlay(root.transform);
        // The popup and the manager share the same overlay object. The manager hides it on waking,
        // and destroys it when the developer tools are off.
        popup.m_fpsOverlay = overlay;
        manager.m_debugPopup = popup;
        manager.m_fpsOverlay = overlay;
        // Has to stay last, because this wakes the manager, which reads m_fpsOverlay at once.
        // Without developer tools it switches the root off again and queues it for destruction.
        root.SetActive(true);
        // In a player's game the returned manager is already inactive and due to be destroyed, and
        // it was never registered as DebugManager.Instance.
        return manager;
    }

    private static GameObject BuildOverlay(Transform parent)
    {
        var overlay = GameObject.CreateUI("FpsOverlay", parent);
        overlay.rectTransform.Place(new Vector2(0, 1), new Vector2(560, 70), new Vector2(40, -4));
        var label = UIBuilder.Text(overlay.transform, "Label", "", 44, Color.green, TextAnchor.MiddleLeft);
        label.bold = true;
        label.outlineColor = new Color(0, 0, 0, 0.8f);
        label.outlineWidth = 3;
        // The meter gets the label created empty above, while the root is still off.
        overlay.AddComponent<Utils.FpsMeter>().label = label;
        return overlay;
    }

    private static DebugPopup BuildPopup(Transform parent, IEnumerable<string> flowerIds)
    {
        var go = GameObject.CreateUI("DebugPopup", parent);
        go.rectTransform.Stretch();
        var popup = go.AddComponent<DebugPopup>();

        // The backdrop takes the presses meant for the game below.
        UIBuilder.Panel(go.transform, "Backdrop", null, new Color(0, 0, 0, 0.6f));
        var panel = UIBuilder.Image(go.transform, "Panel", "panel", new Vector2(1000, 1800));
        panel.type = Image.Type.Sliced;
        panel.border = new Vector4(60, 60, 60, 60);

        var title = UIBuilder.Text(panel.transform, "Title", "Debug", 80, Heading);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(600, 130), new Vector2(0, -30));
        title.bold = true;
        // Carries the same name that DebugManager passes to OnButtonPressed when the toggle key
        // closes the panel, so both ways of closing use one identifier.
        var close = UIBuilder.Button(panel.transform, DebugPopup.CloseButton, "button_close", "", new Vector2(130, 130));
        close.rectTransform.Place(new Vector2(1, 1), new Vector2(130, 130), new Vector2(-30, -30));

        var list = UIBuilder.ScrollList(panel.transform, "Rows", vertical: true, spacing: Gap, padding: new RectOffset(16, 16, 16, 16));
        list.rectTransform.Stretch(30, 40, 30, 190);
        var rows = list.content!;

        // In each pair the first string is the button's object name, which identifies the press,
        // and the second is only the label. Changing a label does not change the amount applied.
        popup.m_coinText = StatRow(rows, "Coins", ("CoinsMinusButton", "-100"), ("CoinsPlusButton", "+100"));
        popup.m_gemsText = StatRow(rows, "Gems", ("GemsMinusButton", "-10"), ("GemsPlusButton", "+10"));
        popup.m_pawsText = StatRow(rows, "Paws", ("PawsMinusButton", "-1"), ("PawsPlusButton", "+1"));
        popup.m_heartText = StatRow(rows, "Lives", ("LivesMinusButton", "-1"), ("LivesPlusButton", "+1"));
        // Pairs are listed in the order they appear from left to right, here -10, -1, +1, +10.
        popup.m_levelText = StatRow(rows, "Level",
            ("LevelsMinusButton2", "-10"), ("LevelsMinusButton", "-1"), ("LevelsPlusButton", "+1"), ("LevelsPlusButton2", "+10"));
        popup.m_roomPointsText = StatRow(rows, "Stars",
            ("RoomPointsMinusButton2", "-10"), ("RoomPointsMinusButton", "-1"), ("RoomPointsPlusButton", "+1"), ("RoomPointsPlusButton2", "+10"));
        popup.m_boostersText = StatRow(rows, "Boosters", ("BoostersMinusButton", "-1"), ("BoostersPlusButton", "+10000"));
        popup.m_eventText = StatRow(rows, "Event", ("EventMinusButton", "-10"), ("EventPlusButton", "+10"));

        // These two rows start with empty text, and the popup keeps the references so that their
        // state can be written in.
        popup.m_localLevelsText = SwitchRow(rows, "LocalLevelsRow", "LocalLevelsButton", "Switch");
        popup.m_adsEnabledText = SwitchRow(rows, "AdsRow", "ToggleAdsButton", "Toggle");
        // This line's text is fixed, so it is set here and no reference is kept.
        SwitchRow(rows, "MetricsRow", "ShowMetricsButton", "Show/hide").text = "Frame rate";

        ActionRow(rows, "LevelEditorButton", "Open the level editor", "button_blue");
        ActionRow(rows, "ResetDailyGiftTimerButton", "Reset daily gift timer", "button_blue");
        ActionRow(rows, "OpenReturnCrateButton", "Open the return-to-game crate", "button_green");
        ActionRow(rows, "OpenPawsCrateButton", "Open the next paws crate", "button_green");
        ActionRow(rows, "ResetTutorialButton", "Reset tutorials", "button_orange");
        ActionRow(rows, "ResetRoomButton", "Reset rooms", "button_orange");
        ActionRow(rows, "ResetSaveButton", "Reset save", "button_red");

        // Blank ids are dropped and repeats merged by exact, case-sensitive match: "rose", "",
        // "rose", "Rose" gives two lines, rose and Rose. The array also means the caller's
        // sequence is enumerated only once.
        var flowers = flowerIds.Where(id => !string.IsNullOrWhiteSpace(id)).Distinct(StringComparer.Ordinal).ToArray();
        if (flowers.Length > 0) HeadingRow(rows, "Flowers");
        foreach (var id in flowers)
        {
            var row = Row(rows, "Flower_" + id);
            // The item sits on the row itself and holds the flower id, since a press passes only a
            // button name that is the same in all flower rows. Its OnEnable waits for the root to
            // be switched on, by which time the id and both texts are set.
            var item = row.gameObject.AddComponent<DebugFlowerItem>();
            item.m_flowerId = id;
            item.m_name = Caption(row, id);
            item.m_level = Value(row);
            Buttons(row, (DebugFlowerItem.MinusButton, "-"), (DebugFlowerItem.PlusButton, "+"));
        }

        HeadingRow(rows, "Ingredients");
        // Lines come from the enum, so a new Flower.Requirement value gets its own line without a
        // change here.
        foreach (var ingredient in Enum.GetValues<Flower.Requirement>())
        {
            var row = Row(rows, "Ingredient_" + ingredient);
            var item = row.gameObject.AddComponent<DebugIngredientItem>();
            item.m_ingredient = ingredient;
            item.m_name = Caption(row, ingredient.ToString());
            item.m_amount = Value(row);
            // The labels are built once from m_step, "-10" and "+10" by default. Changing m_step
            // later alters what a press does but not what the buttons say.
            Buttons(row, (DebugIngredientItem.MinusButton, "-" + item.m_step), (DebugIngredientItem.PlusButton, "+" + item.m_step));
        }
        return popup;
    }

    private static RectTransform Row(Transform rows, string name, float height = RowHeight)
    {
        var row = UIBuilder.Image(rows, name, "scroll_item", new Vector2(0, height));
        row.type = Image.Type.Sliced;
        row.border = new Vector4(30, 30, 30, 30);
        return row.rectTransform;
    }

    private static Text Caption(RectTransform row, string caption, float width = 270)
    {
        var text = UIBuilder.Text(row, "Caption", caption, 46, Ink, TextAnchor.MiddleLeft);
        // Anchored to the left edge, the default caption covers 28 to 298, which leaves 12 units
        // before the value column at 310. A wider caption would run under the value.
        text.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(width, ButtonHeight), new Vector2(28, 0), new Vector2(0, 0.5f));
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 28;
        text.resizeTextMaxSize = 46;
        return text;
    }

    private static Text Value(RectTransform row)
    {
        var text = UIBuilder.Text(row, "Value", "", 52, Ink, TextAnchor.MiddleLeft);
        // Starts just after a default caption and ends at 490. Longer numbers shrink from size 52
        // down to 28 to stay inside the 180 units.
        text.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(180, ButtonHeight), new Vector2(310, 0), new Vector2(0, 0.5f));
        text.bold = true;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 28;
        text.resizeTextMaxSize = 52;
        return text;
    }

    /// <summary>Minus buttons red, plus buttons green, laid right to left from the row's right edge.</summary>
    private static void Buttons(RectTransform row, params (string name, string label)[] buttons)
    {
        var width = buttons.Length <= 2 ? PairButtonWidth : SmallButtonWidth;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, label) = buttons[i];
            // Counts the buttons to the right of this one, so the last sits at -16 and earlier
            // ones step left by width + Gap. With four buttons the first is at -16 - 3 * 132 =
            // -412; with two it is at -16 - 192 = -208.
            var fromRight = buttons.Length - 1 - i;
            // The colour follows the label's first character, so any label without a leading minus
            // turns green.
            var sprite = label.StartsWith('-') ? "button_red" : "button_green";
            // A lone "+" or "-" is drawn at size 80, while longer labels such as "+100" get 48.
            var button = UIBuilder.Button(row, name, sprite, label, new Vector2(width, ButtonHeight), label.Length == 1 ? 80 : 48);
            button.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(width, ButtonHeight),
                new Vector2(-16 - fromRight * (width + Gap), 0), new Vector2(1, 0.5f));
            // A number reads wrong broken over two lines; it shrinks to fit instead.
            button.gameObject.FindChildDeep("Label")!.GetComponent<Text>()!.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
    }

    private static Text StatRow(Transform rows, string caption, params (string name, string label)[] buttons)
    {
        var row = Row(rows, caption + "Row");
        Caption(row, caption);
        var value = Value(row);
        Buttons(row, buttons);
        return value;
    }

    /// <summary>A line of state text with one button on the right; returns the text.</summary>
    private static Text SwitchRow(Transform rows, string name, string buttonName, string label)
    {
        var row = Row(rows, name);
        // With no value column in this row, the caption may take 560 units instead of 270.
        var text = Caption(row, "", 560);
        var button = UIBuilder.Button(row, buttonName, "button_blue", label, new Vector2(280, ButtonHeight), 44);
        button.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(280, ButtonHeight), new Vector2(-16, 0), new Vector2(1, 0.5f));
        return text;
    }

    /// <summary>
    /// The button is itself the list entry, with no row image behind it, and is 120 + 10 = 130
    /// units high.
    /// </summary>
    private static void ActionRow(Transform rows, string buttonName, string label, string sprite) =>
        UIBuilder.Button(rows, buttonName, sprite, label, new Vector2(0, ButtonHeight + 10), 50);

    private static void HeadingRow(Transform rows, string heading)
    {
        var holder = GameObject.CreateUI(heading + "Heading", rows);
        holder.rectTransform.sizeDelta = new Vector2(0, 100);
        var text = UIBuilder.Text(holder.transform, "Label", heading, 56, Heading);
        text.bold = true;
    }
}
