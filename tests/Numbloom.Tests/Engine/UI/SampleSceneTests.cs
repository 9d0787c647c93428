/*
 * Loads the UI sample scene in a headless host and checks what it draws and how it reacts to
 * input. Load registers the development scenes before loading one by name, then steps twice so
 * that the tests find the scene running. One test reads the texts, sprites and log of the draw
 * output; the other clicks the button and drags the list.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using static Numbloom.Tests.Engine.UI.UITestKit;

namespace Numbloom.Tests.Engine.UI;

public class SampleSceneTests
{
    private static HeadlessHost Load()
    {
        var host = new HeadlessHost();
        DevScenes.Register(host.World);
        host.World.Scenes.LoadScene(DevScenes.UISample);
        host.Step(2);
        return host;
    }

    [Fact]
    public void The_sample_shows_a_title_three_scripts_a_button_and_twenty_rows()
    {
        using var host = Load();
        var texts = host.DrawList.Texts().ToList();
        Assert.Contains("UI Sample", texts);
        Assert.Contains("Hello, world", texts);
        Assert.Contains("Привет, мир", texts);
        Assert.Contains("こんにちは", texts);
        Assert.Contains("Press me", texts);
        for (var i = 1; i <= 20; i++) Assert.Contains("Row " + i, texts);
        var sprites = host.DrawList.Sprites().ToList();
        Assert.Contains("panel", sprites);
        Assert.Contains("button_green", sprites);
        Assert.Equal(20, sprites.Count(s => s == "scroll_item"));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void The_sample_button_reports_to_the_panel_and_the_list_scrolls()
    {
        using var host = Load();
        var button = GameObject.Find("SampleButton")!;
        host.Click(Centre(button));
        Assert.Contains("SampleButton clicked 1×", host.DrawList.Texts());

        var scroll = GameObject.Find("List")!.GetComponent<ScrollRect>()!;
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        var mid = Centre(scroll);
        // With y up, dragging by +300 pulls the content upwards, so the normalized position falls
        // from 1 at the top towards 0.
        host.Drag(mid, mid + new Vector2(0, 300), 10);
        host.Step(120);
        Assert.True(scroll.verticalNormalizedPosition < 1f);
        // Still one click: the drag over the list has not added another.
        Assert.Equal(1, GameObject.Find("SamplePanel")!.GetComponent<UISamplePanel>()!.clicks);
    }
}
