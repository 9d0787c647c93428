using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Presenters;
using Numbloom.Tests.Engine;
using WindowPresenters = Numbloom.Game.Core.Presenters.Presenters;

namespace Numbloom.Tests.Core.Presenters;

/// <summary>
/// A headless world with every local service over a fresh data folder and the window's presenters in place of the
/// scripted ones; clicks land at the centres of the presenters' objects, as a player's would.
/// </summary>
internal sealed class PresenterRig : IDisposable
{
    private readonly TempDir m_dir = new();

    public readonly HeadlessHost Host;
    public readonly GameSettings Settings = new();
    public readonly LocalServiceSet Services;
    public readonly PresenterSet Presenters;

    public PresenterRig(Action<GameSettings>? configure = null)
    {
        configure?.Invoke(Settings);
        Host = new HeadlessHost(new WorldOptions { dataFolder = m_dir.path });
        Services = LocalServices.InstallAll(Host.World, Settings, m_dir.path, new LocalServicesOptions { fileLog = false });
        Presenters = WindowPresenters.InstallWindowPresenters(Host.World);
    }

    public string DataFolder => m_dir.path;

    /// <summary>The presenters' canvas, when something has been shown on it.</summary>
    public GameObject? Canvas => Presenters.canvas.canvas?.gameObject;

    /// <summary>An object on the presenters' canvas that is on screen now.</summary>
    public GameObject? Shown(string name) =>
        Canvas?.FindChildDeep(name) is { activeInHierarchy: true, IsDestroyed: false } go ? go : null;

    public string TextOf(string name) => (Shown(name) ?? throw new InvalidOperationException($"'{name}' is not on screen.")).GetComponent<Text>()!.text;

    /// <summary>The label of a shown button.</summary>
    public string LabelOf(string button) =>
        (Shown(button) ?? throw new InvalidOperationException($"'{button}' is not on screen.")).transform.Find("Label")!.gameObject.GetComponent<Text>()!.text;

    /// <summary>The centre of a UI object in canvas points (y up), from its rectangle on the canvas.</summary>
    public Vector2 CentreOf(GameObject go)
    {
        var r = Host.World.Rendering.CanvasRectOf(go);
        return new Vector2(r.X + r.Z / 2, Host.World.Rendering.canvasSize.Y - (r.Y + r.W / 2));
    }

    /// <summary>Clicks the centre of a shown object.</summary>
    public void Click(string name) => Host.Click(CentreOf(Shown(name) ?? throw new InvalidOperationException($"'{name}' is not on screen.")));

    public void Dispose()
    {
        Host.Dispose();
        m_dir.Dispose();
    }
}
