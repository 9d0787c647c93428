/*
 * Checks what images, masks and canvas groups put into the draw list, and which object a press
 * then reaches. The drawing tests build a small tree in a HeadlessHost, set properties, run Step
 * and read the commands of that frame, so a property changed later needs another Step before it is
 * checked there. Presses are checked through PickUI or through clicks that a ClickRecorder higher
 * in the tree collects. Expected positions rest on a canvas whose centre is (540, 960).
 */
using System.Numerics;
using Numbloom.Engine;
using static Numbloom.Tests.Engine.UI.UITestKit;

namespace Numbloom.Tests.Engine.UI;

public class ImageTests
{
    /// <summary>
    /// Knows every name but "nothing", and a size only for "wide", 200 by 100. The tests thus have
    /// a missing sprite as well as one, such as "other", that exists without a known size.
    /// </summary>
    private sealed class Catalog : ISpriteCatalog, ISpriteSizes
    {
        public bool Exists(string name) => name != "nothing";

        public bool TryGetSize(string sprite, out Vector2 size)
        {
            size = new Vector2(200, 100);
            return sprite == "wide";
        }
    }

    /// <summary>
    /// Runs no step, so a test can set the image up before the first frame. The catalogue is in
    /// place before the image is made, and the caller has to dispose the host.
    /// </summary>
    private static (HeadlessHost host, Image image) Build(string? sprite, Vector2 size)
    {
        var host = new HeadlessHost();
        host.World.Rendering.spriteCatalog = new Catalog();
        var canvas = UIBuilder.Canvas("Canvas");
        var image = UIBuilder.Image(canvas.transform, "Image", sprite, size);
        return (host, image);
    }

    /// <summary>
    /// Single throws unless there is exactly one command, so each use also checks that nothing else
    /// was drawn.
    /// </summary>
    private static DrawCommand Only(HeadlessHost host) => Commands(host).Single();

    /// <summary>
    /// The cases differ in method, amount, origin and direction. The values only pass through to
    /// the command, so even the floats are compared exactly.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.4f, 1, true)]
    [InlineData(FillMethod.Vertical, 0.75f, 0, true)]
    [InlineData(FillMethod.Radial360, 0.3f, 2, false)]
    public void Filled_image_commands_carry_the_fill_settings(FillMethod method, float amount, int origin, bool clockwise)
    {
        var (host, image) = Build("timer", new Vector2(200, 200));
        using var _h = host;
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillAmount = amount;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        host.Step();
        var c = Only(host);
        Assert.Equal(DrawKind.Sprite, c.kind);
        Assert.Equal("timer", c.sprite);
        Assert.Equal(method, c.fillMethod);
        Assert.Equal(amount, c.fillAmount);
        Assert.Equal(origin, c.fillOrigin);
        Assert.Equal(clockwise, c.fillClockwise);
    }

    /// <summary>
    /// NaN needs a case of its own: it fails every comparison, so a plain clamp such as Math.Clamp
    /// would hand it back. The limit applies in the property itself, which is why no step is run.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_kept_within_0_and_1(float set, float kept)
    {
        var (host, image) = Build("bar", new Vector2(10, 10));
        using var _h = host;
        image.fillAmount = set;
        Assert.Equal(kept, image.fillAmount);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_a_simple_image_no_fill()
    {
        var (host, image) = Build("bar", new Vector2(300, 40));
        using var _h = host;
        image.type = Image.Type.Filled;
        image.fillAmount = 0;
        host.Step();
        Assert.Empty(Commands(host));
        // The fill amount is still 0 here, but a simple image ignores it and draws its whole 300
        // by 40 box.
        image.type = Image.Type.Simple;
        host.Step();
        Assert.Equal(FillMethod.None, Only(host).fillMethod);
        Assert.Equal(new Vector2(300, 40), Only(host).size);
    }

    [Fact]
    public void Sliced_image_is_a_nine_slice_with_borders_scaled_and_kept_inside_the_box()
    {
        var (host, image) = Build("panel", new Vector2(400, 300));
        using var _h = host;
        image.type = Image.Type.Sliced;
        image.border = new Vector4(40, 30, 20, 10);
        host.Step();
        Assert.Equal(DrawKind.NineSlice, Only(host).kind);
        Assert.Equal(new Vector4(40, 30, 20, 10), Only(host).border);

        // Borders follow the scale of the image: at half size 40, 30, 20, 10 become 20, 15, 10, 5.
        image.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        host.Step();
        Assert.Equal(new Vector4(20, 15, 10, 5), Only(host).border);

        image.transform.localScale = Vector3.One;
        // The borders now ask for 40 + 20 = 60 across a width of 30 and 30 + 10 = 40 across a
        // height of 20. Both pairs must shrink by half to fit, and 40 to 20 keeps its ratio of 2.
        image.rectTransform.sizeDelta = new Vector2(30, 20);
        host.Step();
        var b = Only(host).border;
        AssertNear(30, b.X + b.Z);
        AssertNear(20, b.Y + b.W);
        AssertNear(2f, b.X / b.Z);
    }

    [Fact]
    public void No_sprite_draws_a_plain_rectangle_and_an_unknown_one_the_placeholder()
    {
        var (host, image) = Build(null, new Vector2(100, 100));
        using var _h = host;
        // With no sprite the colour alone is drawn, so its alpha of 0.5 must reach the rectangle.
        image.color = new Color(0, 0, 0, 0.5f);
        host.Step();
        Assert.Equal(DrawKind.Rect, Only(host).kind);
        Assert.Equal(0.5f, Only(host).color.a);
        image.sprite = "nothing";
        host.Step();
        Assert.Equal(RenderWorld.MissingSprite, Only(host).sprite);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_its_box_centred()
    {
        var (host, image) = Build("wide", new Vector2(400, 400));
        using var _h = host;
        // The 200 by 100 sprite can grow by 400 / 200 = 2 before its width fills the box, which
        // gives 400 by 200. Of the 200 units of height left over, half goes above it, hence the
        // 100 added to Y below.
        image.preserveAspect = true;
        host.Step();
        var c = Only(host);
        Assert.Equal(new Vector2(400, 200), c.size);
        var box = CanvasRect(host, image);
        AssertNear(box.X, c.Position.X);
        AssertNear(box.Y + 100, c.Position.Y);
    }

    [Fact]
    public void Native_size_comes_from_the_catalogue_or_the_image_and_is_left_alone_when_unknown()
    {
        var (host, image) = Build("wide", new Vector2(10, 10));
        using var _h = host;
        image.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), image.rectTransform.rect.size);
        // The catalogue has no size for "other" and the image has no nativeSize yet, so the call
        // must leave the box at 200 by 100. Once nativeSize is set, the same call uses it.
        image.sprite = "other";
        image.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), image.rectTransform.rect.size);
        image.nativeSize = new Vector2(64, 32);
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.rectTransform.rect.size);
    }
}

public class MaskTests
{
    [Fact]
    public void A_mask_clips_its_children_between_a_push_and_a_pop_around_them()
    {
        using var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        var view = UIBuilder.Image(canvas.transform, "Viewport", "view", new Vector2(500, 300));
        view.gameObject.AddComponent<Mask>();
        UIBuilder.Image(view.transform, "Inside", "row", new Vector2(400, 100));
        var far = UIBuilder.Image(view.transform, "Far", "row", new Vector2(400, 100));
        // The row is 600 from the mask's centre, and half the mask plus half the row is only 150 +
        // 50 = 200, so it lies wholly outside. Its command is still expected in the list: the clip
        // hides it, but the build does not drop it.
        far.rectTransform.anchoredPosition = new Vector2(0, -600);
        UIBuilder.Image(canvas.transform, "After", "after", new Vector2(50, 50));
        host.Step();

        // Sprites are listed by name and other commands by kind, so one array checks the whole
        // order: the mask's own graphic comes before the push, and a later sibling after the pop.
        var kinds = Commands(host).Select(c => c.kind == DrawKind.Sprite ? c.sprite : c.kind.ToString()).ToArray();
        Assert.Equal(new[] { "view", "ClipPush", "row", "row", "ClipPop", "after" }, kinds);
        var push = Commands(host).Single(c => c.kind == DrawKind.ClipPush);
        AssertRect(CanvasRect(host, view), push.clip);
        // Centred on (540, 960), a 500 by 300 box starts at 540 - 250 = 290 and 960 - 150 = 810.
        AssertRect(new Vector4(290, 810, 500, 300), push.clip);

        // The part outside the mask cannot be pressed.
        Assert.Null(host.World.Rendering.PickUI(UITestKit.Centre(far)));
        // At 140 from the centre the point is within the mask's half height of 150 but beyond the
        // inner row's 50, so the mask's own object is hit.
        Assert.Same(view.gameObject, host.World.Rendering.PickUI(UITestKit.Centre(view) + new Vector2(0, 140)));
    }

    [Fact]
    public void A_hidden_mask_graphic_still_clips_and_takes_presses_and_a_disabled_mask_clips_nothing()
    {
        using var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        var view = UIBuilder.Image(canvas.transform, "Viewport", "view", new Vector2(500, 300));
        var mask = view.gameObject.AddComponent<Mask>();
        // This drops only the "view" sprite from the list; the clip and the press target stay.
        mask.showMaskGraphic = false;
        UIBuilder.Image(view.transform, "Inside", "row", new Vector2(400, 100));
        host.Step();
        Assert.Equal(new[] { DrawKind.ClipPush, DrawKind.Sprite, DrawKind.ClipPop }, Commands(host).Select(c => c.kind));
        Assert.Same(view.gameObject, host.World.Rendering.PickUI(UITestKit.Centre(view) + new Vector2(0, 140)));

        mask.enabled = false;
        host.Step();
        Assert.DoesNotContain(Commands(host), c => c.kind == DrawKind.ClipPush);
    }
}

public class CanvasGroupTests
{
    [Fact]
    public void Group_alpha_multiplies_down_the_tree_into_colour_and_outline()
    {
        using var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        var screen = UIBuilder.Container(canvas.transform, "Screen");
        // Alphas multiply on the way down: the panel's sprite gets 0.5 * 0.5 * 0.8 = 0.2, and the
        // label, whose fill and outline are both opaque, gets 0.5 * 0.5 = 0.25.
        screen.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var panel = UIBuilder.Panel(screen, "Panel", "panel", new Color(1, 1, 1, 0.8f));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var label = UIBuilder.Text(panel.transform, "Label", "Hi", 40, Color.white);
        label.outlineColor = Color.black;
        label.outlineWidth = 2;
        host.Step();
        AssertNear(0.2f, SpriteCommand(host, "panel").color.a, 1e-4f);
        var text = Commands(host).Single(c => c.kind == DrawKind.Text);
        AssertNear(0.25f, text.color.a, 1e-4f);
        AssertNear(0.25f, text.outlineColor.a, 1e-4f);
        // Only alpha is scaled, and only in the command: red stays 1 and the panel keeps its own
        // 0.8, or the fade would build up frame after frame.
        Assert.Equal(1f, text.color.r);
        Assert.Equal(0.8f, panel.color.a);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_presses_through_and_a_non_interactable_one_swallows_clicks()
    {
        using var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        // The recorder sits on the canvas, above both buttons, so one list shows which of them
        // took each click.
        var owner = canvas.gameObject.AddComponent<ClickRecorder>();
        UIBuilder.Button(canvas.transform, "Below", "b", "Below", new Vector2(400, 200));
        var overlay = UIBuilder.Container(canvas.transform, "Overlay");
        var group = overlay.gameObject.AddComponent<CanvasGroup>();
        UIBuilder.Button(overlay, "Above", "b", "Above", new Vector2(400, 200));
        var centre = new Vector2(540, 960);
        host.Step();

        // Three clicks hit the same point but only two are recorded. The first goes to Above, the
        // second passes through to Below, and the third is stopped by Above, which blocks again
        // but no longer reacts.
        host.Click(centre);
        group.blocksRaycasts = false;
        host.Step();
        host.Click(centre);
        group.blocksRaycasts = true;
        group.interactable = false;
        host.Step();
        host.Click(centre);

        Assert.Equal(new[] { "Above", "Below" }, owner.clicks);
    }

    [Fact]
    public void A_disabled_inner_canvas_hides_its_subtree_without_deactivating_it()
    {
        using var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        var page = UIBuilder.Container(canvas.transform, "Page");
        var pageCanvas = page.gameObject.AddComponent<Canvas>();
        var button = UIBuilder.Button(page, "PageButton", "b", "Go", new Vector2(300, 150));
        var owner = page.gameObject.AddComponent<ClickRecorder>();
        host.Step();
        Assert.Contains("b", host.DrawList.Sprites());

        // Disabling the canvas component must stop both drawing and clicks below it, while the
        // button's game object still counts as active.
        pageCanvas.enabled = false;
        host.Step();
        Assert.DoesNotContain("b", host.DrawList.Sprites());
        Assert.True(button.gameObject.activeInHierarchy);
        host.Click(UITestKit.Centre(button));
        Assert.Empty(owner.clicks);
    }
}
