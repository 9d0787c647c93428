using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine.UI;

/// <summary>Small helpers for UI scene tests.</summary>
internal static class UITestKit
{
    /// <summary>The centre of a UI object in canvas units (y up), where a click on it lands.</summary>
    public static Vector2 Centre(GameObject go)
    {
        var rt = go.rectTransform;
        var p = rt.TransformPoint(new Vector3(rt.rect.center, 0));
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 Centre(Component c) => Centre(c.gameObject);

    /// <summary>The object's rectangle on the canvas: x, y (top-left, y down), width, height.</summary>
    public static Vector4 CanvasRect(HeadlessHost host, Component c) => host.World.Rendering.CanvasRectOf(c.gameObject);

    public static List<DrawCommand> Commands(HeadlessHost host)
    {
        var list = new List<DrawCommand>();
        foreach (var c in host.DrawList.AsSpan()) list.Add(c);
        return list;
    }

    public static DrawCommand SpriteCommand(HeadlessHost host, string sprite) =>
        Commands(host).Single(c => c.sprite == sprite);

    public static void AssertNear(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertRect(Vector4 expected, Vector4 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>An owner that records the button names it hears.</summary>
internal sealed class ClickRecorder : Component, IClickHandler
{
    public readonly List<string> clicks = new();

    public void ClickHandler(string buttonName) => clicks.Add(buttonName);
}

/// <summary>A measurer that counts its calls (to see when text is laid out again).</summary>
internal sealed class CountingMeasurer : ITextMeasurer
{
    private readonly EstimateTextMeasurer m_inner = new();
    public int calls;

    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        calls++;
        return m_inner.Measure(text, fontSize, bold);
    }
}
