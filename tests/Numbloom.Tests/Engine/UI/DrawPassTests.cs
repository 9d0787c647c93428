using System.Numerics;
using Numbloom.Engine;
using static Numbloom.Tests.Engine.UI.UITestKit;

namespace Numbloom.Tests.Engine.UI;

/// <summary>
/// While the draw list is built, each rectangle is worked out once: what is drawn must be exactly what the same
/// rectangles give when asked one by one outside it, and a rectangle changed during the build must draw as it now is.
/// </summary>
public class DrawPassTests
{
    /// <summary>Changes a panel's rectangle while it is being drawn, after asking for a child's rectangle.</summary>
    private sealed class Mover : Graphic
    {
        public RectTransform? panel;
        public RectTransform? watched;
        public Vector2 newSize;

        public override void Emit(RenderContext ctx)
        {
            _ = watched!.rect;
            _ = watched.localToWorldMatrix;
            panel!.sizeDelta = newSize;
            panel.anchoredPosition += new Vector2(7, -3);
        }
    }

    /// <summary>A nest of rectangles six deep, each placed differently: stretched, pivoted, scaled, turned.</summary>
    private static List<Image> Nest(Transform canvas)
    {
        var images = new List<Image>();
        Transform parent = canvas;
        for (var depth = 0; depth < 6; depth++)
        {
            var image = UIBuilder.Image(parent, "level" + depth, "leaf" + depth, new Vector2(300 - depth * 30, 200 - depth * 20));
            var rt = image.rectTransform;
            if (depth % 2 == 1)
            {
                rt.anchorMin = new Vector2(0.1f * depth, 0.05f);
                rt.anchorMax = new Vector2(0.9f, 1f - 0.05f * depth);
                rt.sizeDelta = new Vector2(-12, -8);
            }
            rt.pivot = new Vector2(0.25f + 0.1f * depth, 0.7f - 0.1f * depth);
            rt.anchoredPosition = new Vector2(13.5f * depth, -9.25f * depth);
            rt.localScale = new Vector3(1f + 0.05f * depth, 1f - 0.03f * depth, 1);
            rt.localRotationZ = depth * 7.5f;
            images.Add(image);
            parent = rt;
        }
        return images;
    }

    [Fact]
    public void A_deep_nest_draws_exactly_what_each_rectangle_gives_alone()
    {
        using var host = new HeadlessHost();
        var images = Nest(UIBuilder.Canvas("Canvas").transform);
        for (var frame = 0; frame < 3; frame++)
        {
            // Between frames the middle of the nest moves, so the next build must see it.
            images[2].rectTransform.sizeDelta += new Vector2(5, -4);
            images[3].rectTransform.localRotationZ += 11f;
            host.Step();
            foreach (var image in images)
            {
                var c = SpriteCommand(host, image.sprite!);
                Assert.Equal(image.CanvasMatrix(), c.transform);
                Assert.Equal(image.CanvasSize(), c.size);
            }
        }
    }

    [Fact]
    public void A_rectangle_changed_while_drawing_is_drawn_as_it_now_is()
    {
        using var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        var mover = GameObject.CreateUI("mover", canvas.transform).AddComponent<Mover>();
        var panel = UIBuilder.Container(canvas.transform, "panel");
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 0.5f);
        panel.sizeDelta = new Vector2(400, 300);
        var child = UIBuilder.Image(panel, "child", "child", Vector2.Zero);
        child.rectTransform.anchorMin = Vector2.Zero;
        child.rectTransform.anchorMax = Vector2.One;
        child.rectTransform.sizeDelta = new Vector2(-20, -20);
        mover.panel = panel;
        mover.watched = child.rectTransform;
        mover.newSize = new Vector2(600, 500);

        host.Step();

        var c = SpriteCommand(host, "child");
        Assert.Equal(new Vector2(580, 480), child.rectTransform.rect.size);
        Assert.Equal(child.CanvasMatrix(), c.transform);
        Assert.Equal(new Vector2(580, 480), c.size);
    }

    [Fact]
    public void Outside_the_build_a_rectangle_follows_every_change_at_once()
    {
        using var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        var panel = UIBuilder.Container(canvas.transform, "panel");
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 0.5f);
        var child = UIBuilder.Container(panel, "child");
        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.One;
        child.sizeDelta = Vector2.Zero;
        host.Step();
        foreach (var size in new[] { new Vector2(10, 20), new Vector2(30, 40), new Vector2(30, 41) })
        {
            panel.sizeDelta = size;
            Assert.Equal(size, child.rect.size);
        }
    }
}
