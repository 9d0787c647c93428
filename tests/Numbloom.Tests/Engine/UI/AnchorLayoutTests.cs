/*
 * Checks that anchored UI rectangles land where their anchors and margins put them, at more than
 * one canvas height. A popup is built with UIBuilder, a frame is stepped, and the resulting canvas
 * rectangles and draw commands are compared with values worked out from the height. Clicks at the
 * computed centres then confirm that picking agrees with the layout. Canvas y is measured from the
 * top, while anchored offsets count upwards.
 */
using System.Numerics;
using Numbloom.Engine;
using static Numbloom.Tests.Engine.UI.UITestKit;

namespace Numbloom.Tests.Engine.UI;

public class AnchorLayoutTests
{
    private sealed class Popup
    {
        public Canvas canvas = null!;
        public Image dim = null!;
        public Image panel = null!;
        public Button ok = null!;
        public Button close = null!;
        public ClickRecorder owner = null!;
    }

    /// <summary>A popup: a dimmed backdrop, a centred panel with a close button at its top-right, an OK button at the canvas's bottom-right.</summary>
    private static Popup BuildPopup()
    {
        var p = new Popup { canvas = UIBuilder.Canvas("Canvas") };
        var root = p.canvas.transform;
        p.owner = p.canvas.gameObject.AddComponent<ClickRecorder>();
        p.dim = UIBuilder.Panel(root, "Dim", null, new Color(0, 0, 0, 0.5f));
        p.panel = UIBuilder.Image(root, "Panel", "panel", new Vector2(900, 1200));
        p.close = UIBuilder.Button(p.panel.transform, "CloseButton", "button_close", "X", new Vector2(120, 120));
        // Anchored to the panel's top-right corner, so the negative offsets move the button
        // inwards: its right and top edges end 30 inside the panel.
        p.close.rectTransform.Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-30, -30));
        p.ok = UIBuilder.Button(root, "OkButton", "button_green", "OK", new Vector2(300, 150));
        p.ok.rectTransform.Place(new Vector2(1, 0), new Vector2(300, 150), new Vector2(-40, 60));
        return p;
    }

    private static void AssertLaidOut(HeadlessHost host, Popup p, float height)
    {
        AssertRect(new Vector4(0, 0, 1080, height), CanvasRect(host, p.dim));
        // The panel is centred: (1080 - 900) / 2 = 90 across, and 600 down at height 2400 or 360
        // at 1920.
        AssertRect(new Vector4(90, (height - 1200) / 2, 900, 1200), CanvasRect(host, p.panel));
        // Right and bottom margins hold at any height.
        AssertRect(new Vector4(1080 - 40 - 300, height - 60 - 150, 300, 150), CanvasRect(host, p.ok));
        AssertRect(new Vector4(90 + 900 - 30 - 120, (height - 1200) / 2 + 30, 120, 120), CanvasRect(host, p.close));

        var panelCmd = SpriteCommand(host, "panel");
        AssertNear(90, panelCmd.Position.X);
        AssertNear((height - 1200) / 2, panelCmd.Position.Y);
        Assert.Equal(new Vector2(900, 1200), panelCmd.size);
    }

    [Theory]
    [InlineData(1920, 2400)]
    [InlineData(2400, 1920)]
    public void Popup_keeps_its_centre_and_margins_when_the_canvas_is_refitted(int firstHeight, int secondHeight)
    {
        using var host = new HeadlessHost();
        host.World.Rendering.canvasSize = new Vector2(1080, firstHeight);
        var p = BuildPopup();
        host.Step();
        AssertLaidOut(host, p, firstHeight);
        host.Click(Centre(p.ok));

        host.World.Rendering.canvasSize = new Vector2(1080, secondHeight);
        // Refit applies the new canvas size to the existing rectangles. The OK button's top then
        // moves, for example, from 2400 - 210 = 2190 to 1920 - 210 = 1710, and the second click
        // must follow it.
        p.canvas.Refit();
        host.Step();
        AssertLaidOut(host, p, secondHeight);
        host.Click(Centre(p.ok));
        host.Click(Centre(p.close));

        Assert.Equal(new[] { "OkButton", "OkButton", "CloseButton" }, p.owner.clicks);
    }

    [Fact]
    public void Stretched_rect_keeps_its_insets_on_every_side()
    {
        using var host = new HeadlessHost();
        host.World.Rendering.canvasSize = new Vector2(1080, 2400);
        var canvas = UIBuilder.Canvas("Canvas");
        var bar = UIBuilder.Panel(canvas.transform, "Bar", "bar", null);
        bar.rectTransform.Stretch(left: 20, bottom: 100, right: 60, top: 300);
        canvas.Refit();
        host.Step();
        // The top inset becomes y = 300. The size is what the insets leave over: 1080 - 20 - 60 =
        // 1000 wide and 2400 - 100 - 300 = 2000 high.
        AssertRect(new Vector4(20, 300, 1080 - 80, 2400 - 400), CanvasRect(host, bar));
    }
}
