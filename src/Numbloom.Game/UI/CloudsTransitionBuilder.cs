using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.UI;

/// <summary>Builds the clouds cover: a soft sky that fades in behind rows of clouds sliding in from both sides.</summary>
public static class CloudsTransitionBuilder
{
    public static readonly Color Sky = Color.FromHex("#E6F2FB");

    private static readonly Vector2 BigSize = new(1000, 625);
    private static readonly Vector2 SmallSize = new(520, 325);

    /// <summary>
    /// The cover under <paramref name="parent"/>, or on a canvas of its own drawn above every other when none is
    /// given. The clouds start open (switched off).
    /// </summary>
    public static CloudsTransition Build(Transform? parent = null, int sortingOrder = 100)
    {
        var host = parent ?? UIBuilder.Canvas("CloudsCanvas", sortingOrder).transform;
        var root = UIFrameworkBuilder.Inactive(host, "CloudsTransition");
        var clouds = UIBuilder.Container(root.transform, "Clouds");
        var widgets = new List<AnimatedUI>();

        var sky = UIBuilder.Panel(clouds, "Sky", null, Sky);
        var skyFade = sky.gameObject.AddComponent<AnimatedFade>();
        skyFade.m_image = sky;
        skyFade.m_targetAlpha = 1f;
        widgets.Add(skyFade);

        // Six rows, top to bottom, so each lower cloud's shaded belly overlaps the one above; rows alternate their
        // offsets so no seam runs straight down the middle.
        for (var row = 0; row < 6; row++)
        {
            var y = 820 - row * 320;
            var shift = row % 2 == 0 ? -30f : 30f;
            widgets.Add(Cloud(clouds, $"CloudLeft{row}", "cloud_big", BigSize, new Vector2(-300 + shift, y), AnimatedInOut.Directions.LEFT, row * 0.03f));
            widgets.Add(Cloud(clouds, $"CloudRight{row}", "cloud_big", BigSize, new Vector2(300 + shift, y - 40), AnimatedInOut.Directions.RIGHT, row * 0.03f + 0.02f));
            if (row % 2 == 1)
                widgets.Add(Cloud(clouds, $"CloudSmall{row}", "cloud_small", SmallSize, new Vector2(-shift * 2, y - 170),
                    row % 4 == 1 ? AnimatedInOut.Directions.LEFT : AnimatedInOut.Directions.RIGHT, row * 0.03f + 0.05f));
        }

        var transition = root.AddComponent<CloudsTransition>();
        transition.m_clouds = clouds.gameObject;
        transition.m_cloudWidgets = widgets.ToArray();
        clouds.gameObject.SetActive(false);
        root.SetActive(true);
        return transition;
    }

    private static AnimatedInOut Cloud(Transform parent, string name, string sprite, Vector2 size, Vector2 closedAt,
        AnimatedInOut.Directions from, float delay)
    {
        var image = UIBuilder.Image(parent, name, sprite, size);
        image.raycastTarget = false;
        image.rectTransform.anchoredPosition = closedAt;
        var slide = image.gameObject.AddComponent<AnimatedInOut>();
        slide.m_direction = from;
        slide.m_inDelay = delay;
        return slide;
    }
}
