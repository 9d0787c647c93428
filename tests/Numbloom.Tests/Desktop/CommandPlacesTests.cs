/*
 * Checks that CommandPlaces gives a command's window rectangle for the current frame, not one kept
 * from the frame before. Each case fills the places once, makes one change, begins a new frame and
 * compares with a rectangle worked out directly.
 */
using System.Numerics;
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;

namespace Numbloom.Tests.Desktop;

public class CommandPlacesTests
{
    /// <summary>
    /// A 1080x1920 canvas in a 540x960 window is halved without bars, so a 50x50 sprite at (100,
    /// 200) lands at (50, 100) with size 25x25.
    /// </summary>
    private static readonly Letterbox s_half = Letterbox.Fit(new Vector2(1080, 1920), new Vector2(540, 960));

    [Theory]
    // what changes between two frames drawn in parts
    [InlineData("the command moves")]
    [InlineData("the window is resized")]
    [InlineData("another command takes its index")]
    [InlineData("the list grows past its last length")]
    public void A_place_is_worked_out_again_in_the_next_frame(string change)
    {
        var list = new DrawList();
        RedrawDecisionTests.Sprite(list, "cube", 100, 200, 50, 50);
        var places = new CommandPlaces();
        places.BeginFrame(list.Count, s_half);
        Assert.Equal((50, 100, 25, 25), places.Of(0, list[0]));

        var box = s_half;
        var index = 0;
        switch (change)
        {
            case "the command moves": list[0].transform.M31 = 300; break;
            case "the window is resized": box = Letterbox.Fit(new Vector2(1080, 1920), new Vector2(1080, 1920)); break;
            case "another command takes its index":
                list.Clear();
                RedrawDecisionTests.Sprite(list, "glow", 0, 0, 1080, 60);
                break;
            case "the list grows past its last length":
                // One command plus 40 makes 41, so index 40 is the last; moving it gives it a
                // place unlike the others.
                for (var i = 0; i < 40; i++) RedrawDecisionTests.Sprite(list, "cube", 100, 200, 50, 50);
                list[40].transform.M32 = 1000;
                index = 40;
                break;
            default: throw new ArgumentException(change);
        }
        places.BeginFrame(list.Count, box);
        var b = RedrawDecision.CanvasBounds(list[index], null);
        // CanvasBounds gives left, top, right and bottom, while ClipToWindow takes a position and
        // size, hence the subtractions.
        Assert.Equal(box.ClipToWindow(new Vector4(b.X, b.Y, b.Z - b.X, b.W - b.Y)), places.Of(index, list[index]));
    }
}
