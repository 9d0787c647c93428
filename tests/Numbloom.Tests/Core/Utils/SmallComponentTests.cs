/*
 * Checks small components by stepping a headless host and reading back what they left on their
 * objects. No game object is handed to the host, yet its steps drive them, so each test makes the
 * host first and disposes it at the end. The frame length given to the host sets the rate the
 * meter measures, which makes the expected texts exact.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Utils;

namespace Numbloom.Tests.Core.Utils;

public class FpsMeterTests
{
    /// <summary>
    /// Reports the same count on every call, so the meter has rows to print before the colons once
    /// this is registered as a service.
    /// </summary>
    private sealed class Rows(int rows) : ILevelRowsCounter
    {
        public bool TryGetRowsRaised(out int r)
        {
            r = rows;
            return true;
        }
    }

    /// <summary>
    /// The caller must dispose the returned host. White is none of the three colours expected of
    /// the meter, so a label that was not painted can be told from a painted one.
    /// </summary>
    private static (HeadlessHost host, FpsMeter meter, Text label) Make(float fps)
    {
        var host = new HeadlessHost(frameSeconds: 1f / fps);
        var go = GameObject.CreateUI("fps");
        var label = go.AddComponent<Text>();
        label.color = Color.white;
        var meter = go.AddComponent<FpsMeter>();
        meter.label = label;
        meter.updateInterval = 0.5f;
        return (host, meter, label);
    }

    [Theory]
    [InlineData(9f, 2, "red")]
    [InlineData(20f, 1, "yellow")]
    [InlineData(45f, 0, "green")]
    public void The_label_colour_follows_the_frame_rate(float fps, int expected, string colour)
    {
        var (host, meter, label) = Make(fps);
        using var _ = host;
        // 1.2 s spans more than two 0.5 s intervals, so the text is written even at 9 fps, where
        // one frame takes about 0.11 s.
        host.StepSeconds(1.2f);
        var want = colour switch { "red" => Color.red, "yellow" => Color.yellow, _ => Color.green };
        Assert.Equal(expected, meter.previousColor);
        // Green is the starting colour, so the label is only painted when the rate is lower.
        Assert.Equal(expected == 0 ? Color.white : want, label.color);
        Assert.EndsWith(":::" + fps.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), label.text);
    }

    [Fact]
    public void The_label_updates_every_interval_and_shows_the_rows_raised_in_a_level()
    {
        var (host, meter, label) = Make(20f);
        using var _ = host;
        host.Step(5); // 0.25 s: still gathering
        Assert.Equal("", label.text);
        // Twelve frames of 0.05 s make 0.6 s, past the 0.5 s interval. No rows counter is
        // registered yet, so nothing stands before the colons.
        host.Step(7);
        Assert.Equal(":::20.00", label.text);

        host.World.Services.Set<ILevelRowsCounter>(new Rows(3));
        label.text = "";
        host.StepSeconds(0.6f);
        Assert.Equal("3:::20.00", label.text);

        // A full second covers two intervals, yet the cleared text stays empty because the label
        // is disabled.
        label.enabled = false;
        label.text = "";
        host.StepSeconds(1f);
        Assert.Equal("", label.text);
    }
}

public class SmallComponentTests
{
    [Fact]
    public void TextLayerSpecifier_puts_its_renderer_on_the_named_layer_at_start()
    {
        using var host = new HeadlessHost();
        host.World.Rendering.SetSortingLayers("Default", "Board", "Labels");
        var go = new GameObject("label");
        var mesh = go.AddComponent<TextMesh>();
        var layer = go.AddComponent<TextLayerSpecifier>();
        layer.Setup("Labels", 7, mesh);
        // The layer and order given to Setup are checked after one step, since they are applied at
        // start.
        host.Step();
        Assert.Equal("Labels", mesh.sortingLayerName);
        Assert.Equal(7, mesh.sortingOrder);
        Assert.Equal(host.World.Rendering.SortingLayerIndex("Labels"), layer.sortLayerId);
        layer.SetText("12");
        Assert.Equal("12", mesh.text);
    }

    [Fact]
    public void DisableAtCreation_switches_its_object_off()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("template");
        go.AddComponent<DisableAtCreation>();
        // No frame is stepped: adding the component alone has to switch the object off.
        Assert.False(go.activeSelf);
    }

    private sealed class PostRenderCounter : IPostRenderListener
    {
        public int calls;
        public void OnPostRender() => calls++;
    }

    [Fact]
    public void CameraEventForwarder_calls_after_every_drawn_frame_of_an_enabled_camera()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("EditorCamera");
        var camera = go.AddComponent<Camera>();
        var counter = new PostRenderCounter();
        go.AddComponent<CameraEventForwarder>().Setup(counter);
        host.Step(3);
        Assert.Equal(3, counter.calls);
        camera.enabled = false;
        host.Step(2);
        Assert.Equal(3, counter.calls);
        camera.enabled = true;
        go.SetActive(false);
        go.SetActive(true); // the forwarder starts again with its object
        // Three calls from before plus these two make five; the two frames with the camera
        // disabled added none.
        host.Step(2);
        Assert.Equal(5, counter.calls);
    }
}
