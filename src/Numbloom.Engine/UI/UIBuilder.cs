using System.Numerics;

namespace Numbloom.Engine;

/// <summary>
/// Builds common UI pieces in code, the way screens and popups assemble themselves. Each piece is a new object
/// under <paramref name="parent"/> in the current world; place it afterwards with the rect transform's
/// <see cref="RectTransform.Place"/> or <see cref="RectTransform.Stretch"/>.
/// </summary>
public static class UIBuilder
{
    /// <summary>A root canvas covering the design canvas.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = GameObject.CreateUI(name);
        go.layer = 5;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rectangle filling its parent (a container for other pieces).</summary>
    public static RectTransform Container(Transform parent, string name)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Stretch();
        return go.rectTransform;
    }

    /// <summary>A background filling its parent: a sprite (nine-sliced when it has borders) or a plain colour.</summary>
    public static Image Panel(Transform parent, string name, string? sprite, Color? color = null, Vector4 border = default)
    {
        var image = Image(parent, name, sprite, Vector2.Zero, color);
        image.rectTransform.Stretch();
        if (border != Vector4.Zero)
        {
            image.type = Engine.Image.Type.Sliced;
            image.border = border;
        }
        return image;
    }

    /// <summary>An image of a fixed size at its parent's centre.</summary>
    public static Image Image(Transform parent, string name, string? sprite, Vector2 size, Color? color = null)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.sizeDelta = size;
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color ?? Color.white;
        return image;
    }

    /// <summary>A label filling its parent; it does not take presses, so what lies under it does.</summary>
    public static Text Text(Transform parent, string name, string text, int fontSize, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Stretch();
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color ?? Color.black;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A button with a sprite and a centred label (its child "Label"); best fit keeps long labels inside.</summary>
    public static Button Button(Transform parent, string name, string? sprite, string label, Vector2 size, int fontSize = 56,
        Color? labelColor = null)
    {
        var image = Image(parent, name, sprite, size);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var text = Text(image.transform, "Label", label, fontSize, labelColor ?? Color.white);
        text.rectTransform.Stretch(24, 12, 24, 12);
        text.bold = true;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = Math.Max(1, fontSize / 2);
        text.resizeTextMaxSize = fontSize;
        text.outlineColor = new Color(0, 0, 0, 0.35f);
        text.outlineWidth = 3;
        return button;
    }

    /// <summary>
    /// A scroll view filling its parent: a masked "Viewport" holding a "Content" whose layout group stacks the
    /// rows added to it and whose size follows them. Add rows under <see cref="ScrollRect.content"/>.
    /// </summary>
    public static ScrollRect ScrollList(Transform parent, string name, bool vertical = true, float spacing = 0,
        RectOffset padding = default, string? background = null)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Stretch();
        var scroll = go.AddComponent<ScrollRect>();
        scroll.horizontal = !vertical;
        scroll.vertical = vertical;

        var viewport = Panel(go.transform, "Viewport", background, background == null ? Color.clear : Color.white);
        viewport.gameObject.AddComponent<Mask>();

        var content = GameObject.CreateUI("Content", viewport.transform).rectTransform;
        HorizontalOrVerticalLayoutGroup group;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        if (vertical)
        {
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = Vector2.Zero;
            content.anchoredPosition = Vector2.Zero;
            group = content.gameObject.AddComponent<VerticalLayoutGroup>();
            group.childControlWidth = group.childForceExpandWidth = true;
            fitter.horizontalFit = ContentSizeFitter.FitMode.Unconstrained;
            fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            content.anchorMin = new Vector2(0, 0);
            content.anchorMax = new Vector2(0, 1);
            content.pivot = new Vector2(0, 0.5f);
            content.sizeDelta = Vector2.Zero;
            content.anchoredPosition = Vector2.Zero;
            group = content.gameObject.AddComponent<HorizontalLayoutGroup>();
            group.childControlHeight = group.childForceExpandHeight = true;
            fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            fitter.verticalFit = ContentSizeFitter.FitMode.Unconstrained;
        }
        group.spacing = spacing;
        group.padding = padding;
        group.childAlignment = vertical ? TextAnchor.UpperCenter : TextAnchor.MiddleLeft;

        scroll.viewport = viewport.rectTransform;
        scroll.content = content;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        return scroll;
    }

    /// <summary>A text field of a fixed size with a background sprite, its "Text" and a grey "Placeholder".</summary>
    public static InputField InputField(Transform parent, string name, string? sprite, string placeholder, Vector2 size,
        int fontSize = 48)
    {
        var image = Image(parent, name, sprite, size);
        var field = image.gameObject.AddComponent<InputField>();
        var hint = Text(image.transform, "Placeholder", placeholder, fontSize, new Color(0.45f, 0.45f, 0.45f, 1f), TextAnchor.MiddleLeft);
        hint.rectTransform.Stretch(28, 8, 28, 8);
        var text = Text(image.transform, "Text", "", fontSize, Color.black, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(28, 8, 28, 8);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        field.textComponent = text;
        field.placeholder = hint;
        field.targetGraphic = image;
        field.SetTextWithoutNotify("");
        return field;
    }
}
