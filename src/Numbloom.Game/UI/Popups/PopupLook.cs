using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.UI.Popups;

/// <summary>A popup being built: its root (inactive until <see cref="PopupLook.End"/>), its paper panel and its title.</summary>
public readonly record struct PopupFrame(GameObject root, RectTransform panel, Text title);

/// <summary>
/// The shared look of the game's popups: a dimmed backdrop that fades in, a warm paper panel that drops in from
/// above with a red ribbon carrying the title, big thumb-sized buttons and body text at a readable size.
/// </summary>
public static class PopupLook
{
    public static readonly Color Ink = Color.FromHex("#5A3A22");
    public static readonly Color TitleOutline = Color.FromHex("#7A2E24");
    public static readonly Color ShadeColor = new(0.12f, 0.07f, 0.04f, 0.6f);
    public static readonly Vector4 PanelBorder = new(80, 80, 80, 80);
    public static readonly Vector4 ButtonBorder = new(60, 60, 60, 60);
    public static readonly Vector4 HeaderBorder = new(150, 0, 150, 0);

    public const int TitleFontSize = 68;
    public const int BodyFontSize = 48;
    public const int ButtonFontSize = 60;

    /// <summary>Minimum height of a button on the 1080×1920 canvas, so a thumb finds it.</summary>
    public const float ButtonHeight = 150f;

    /// <summary>Starts a popup named <paramref name="name"/> filling <paramref name="parent"/>, with a centred panel of the given size.</summary>
    public static PopupFrame Begin(Transform parent, string name, Vector2 panelSize, string title, string titleObjectName = "Title")
    {
        var root = UIFrameworkBuilder.Inactive(parent, name);

        var shade = UIBuilder.Panel(root.transform, "Shade", null, ShadeColor);
        shade.raycastTarget = true; // presses around the panel never reach the screen below
        var fade = shade.gameObject.AddComponent<AnimatedFade>();
        fade.m_image = shade;
        fade.m_targetAlpha = ShadeColor.a;

        var panel = UIBuilder.Image(root.transform, "Panel", "panel", panelSize);
        panel.type = Image.Type.Sliced;
        panel.border = PanelBorder;
        panel.gameObject.AddComponent<AnimatedInOut>().m_direction = AnimatedInOut.Directions.UP;

        var header = UIBuilder.Image(panel.transform, "Header", "panel_header", new Vector2(Math.Min(panelSize.X - 280, 700), 160));
        header.type = Image.Type.Sliced;
        header.border = HeaderBorder;
        header.raycastTarget = false;
        header.rectTransform.Place(new Vector2(0.5f, 1), header.rectTransform.sizeDelta, new Vector2(0, 50));

        var titleText = UIBuilder.Text(header.transform, titleObjectName, title, TitleFontSize, Color.white);
        titleText.rectTransform.Stretch(140, 40, 140, 18);
        titleText.bold = true;
        // A ribbon title stays on one line and shrinks to fit, rather than wrapping past the ribbon.
        titleText.horizontalOverflow = HorizontalWrapMode.Overflow;
        titleText.resizeTextForBestFit = true;
        titleText.resizeTextMinSize = 30;
        titleText.resizeTextMaxSize = TitleFontSize;
        titleText.outlineColor = TitleOutline;
        titleText.outlineWidth = 4;
        return new PopupFrame(root, panel.rectTransform, titleText);
    }

    /// <summary>Switches the finished popup on (it wakes when its parent does; the popups manager then takes it).</summary>
    public static void End(PopupFrame frame) => frame.root.SetActive(true);

    /// <summary>A round close button inside the panel's top-right corner, beside the ribbon, named "CloseButton".</summary>
    public static Button CloseButton(PopupFrame frame)
    {
        var button = UIBuilder.Image(frame.panel, "CloseButton", "button_close", new Vector2(120, 120)).gameObject.AddComponent<Button>();
        button.rectTransform.Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-75, -75), new Vector2(0.5f, 0.5f));
        return button;
    }

    /// <summary>A big nine-sliced button with a white label in "Label" (or <paramref name="labelName"/>).</summary>
    public static Button Button(Transform parent, string name, string sprite, string label, Vector2 size, string labelName = "Label")
    {
        var button = UIBuilder.Button(parent, name, sprite, label, size, ButtonFontSize);
        var image = button.GetComponent<Image>()!;
        image.type = Image.Type.Sliced;
        image.border = ButtonBorder;
        button.transform.Find("Label")!.gameObject.name = labelName;
        return button;
    }

    /// <summary>A square blue switch button named <paramref name="name"/> with its picture in "Icon"; returns the picture.</summary>
    public static Image SwitchButton(RectTransform panel, string name, string sprite, float size, Vector2 offsetFromTop)
    {
        var back = UIBuilder.Image(panel, name, "button_blue", new Vector2(size, size));
        back.type = Image.Type.Sliced;
        back.border = ButtonBorder;
        back.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(size, size), offsetFromTop, new Vector2(0.5f, 0.5f));
        back.gameObject.AddComponent<Button>();
        var icon = UIBuilder.Image(back.transform, "Icon", sprite, new Vector2(size * 0.65f, size * 0.65f));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        return icon;
    }

    /// <summary>A text field on a light slip, typed in the ink colour, placed from the top of <paramref name="parent"/>.</summary>
    public static InputField Field(RectTransform parent, string name, Vector2 size, Vector2 offsetFromTop, int fontSize = BodyFontSize)
    {
        var field = UIBuilder.InputField(parent, name, "scroll_item", "", size, fontSize);
        var image = field.GetComponent<Image>()!;
        image.type = Image.Type.Sliced;
        image.border = ButtonBorder;
        field.rectTransform.Place(new Vector2(0.5f, 1), size, offsetFromTop, new Vector2(0.5f, 0.5f));
        field.textComponent!.color = Ink;
        field.caretColor = Ink;
        return field;
    }

    /// <summary>Body text in the ink colour, wrapping and shrinking (to no less than 40 px) to fit its box.</summary>
    public static Text Body(Transform parent, string name, string text, Vector2 size, Vector2 offsetFromTop)
    {
        var label = UIBuilder.Text(parent, name, text, BodyFontSize, Ink);
        label.rectTransform.Place(new Vector2(0.5f, 1), size, offsetFromTop, new Vector2(0.5f, 0.5f));
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 40;
        label.resizeTextMaxSize = BodyFontSize;
        return label;
    }
}
