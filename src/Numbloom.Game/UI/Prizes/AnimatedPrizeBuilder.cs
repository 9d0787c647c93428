using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.UI.Prizes;

/// <summary>Makes the prize object: one UI object holding the icon and the "+amount" label above it.</summary>
public static class AnimatedPrizeBuilder
{
    public static readonly Vector2 TextSize = new(400, 110);
    public static readonly Vector2 TextRestOffset = new(0, 120);

    public static AnimatedPrize Build(Transform parent, string name = "AnimatedPrize")
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.sizeDelta = new Vector2(AnimatedPrize.IconHeight, AnimatedPrize.IconHeight);
        var icon = UIBuilder.Image(go.transform, "Icon", null, new Vector2(AnimatedPrize.IconHeight, AnimatedPrize.IconHeight));
        icon.raycastTarget = false;

        // A fixed-size label, so lifting it out to the parent keeps its size.
        var textGo = GameObject.CreateUI("Text", go.transform);
        textGo.rectTransform.sizeDelta = TextSize;
        textGo.rectTransform.localPosition = new Vector3(TextRestOffset, 0);
        var text = textGo.AddComponent<Text>();
        text.fontSize = 80;
        text.bold = true;
        text.color = Color.white;
        text.outlineColor = new Color(0.35f, 0.2f, 0.05f, 1f);
        text.outlineWidth = 4;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.raycastTarget = false;

        var prize = go.AddComponent<AnimatedPrize>();
        prize.m_icon = icon;
        prize.m_text = text;
        return prize;
    }
}
