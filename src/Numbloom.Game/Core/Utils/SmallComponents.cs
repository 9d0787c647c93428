using System.Collections;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Utils;

/// <summary>Puts a world text on a named sorting layer and order, so board labels draw above their pieces.</summary>
public sealed class TextLayerSpecifier : Component
{
    private string m_sortLayerName = "Default";
    private int m_sortLayer;
    private int m_sortLayerId;
    private Renderer? m_renderer;
    private TextMesh? m_mesh;

    /// <summary>What the scene sets: the layer's name, the order within it and the text mesh.</summary>
    public void Setup(string sortLayerName, int sortLayer, TextMesh? mesh)
    {
        m_sortLayerName = sortLayerName;
        m_sortLayer = sortLayer;
        m_mesh = mesh;
    }

    /// <summary>The sorting layer resolved from its name at start.</summary>
    public int sortLayerId => m_sortLayerId;

    protected override void Start()
    {
        m_renderer = GetComponent<Renderer>();
        m_sortLayerId = gameObject.world.Rendering.SortingLayerIndex(m_sortLayerName);
        if (m_renderer == null)
        {
            Debug.LogError($"TextLayerSpecifier on '{name}' has no renderer.");
            return;
        }
        m_renderer.sortingOrder = m_sortLayer;
        m_renderer.sortingLayerName = m_sortLayerName;
    }

    public void SetText(string v)
    {
        if (m_mesh != null) m_mesh.text = v;
    }
}

/// <summary>Something that wants a call after a camera has drawn a frame (the level editor's controller).</summary>
public interface IPostRenderListener
{
    void OnPostRender();
}

/// <summary>Sits on a camera and passes its after-draw moment on to the level editor.</summary>
public sealed class CameraEventForwarder : Component
{
    private IPostRenderListener? m_levelManager;

    public void Setup(IPostRenderListener? levelManager) => m_levelManager = levelManager;

    // Our cameras have no after-render callback; the end of the frame is after every camera has drawn.
    protected override void OnEnable() => StartCoroutine(AfterEveryFrame());

    private IEnumerator AfterEveryFrame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            var camera = GetComponent<Camera>();
            if (camera != null && camera.enabled) m_levelManager?.OnPostRender();
        }
    }
}

/// <summary>Switches its object off as soon as it is created (scene templates that are shown on demand).</summary>
public sealed class DisableAtCreation : Component
{
    protected override void Awake() => gameObject.SetActive(false);
}

/// <summary>Answers how many rows the board has raised in the level being played; registered while a level runs.</summary>
public interface ILevelRowsCounter
{
    /// <summary>False when no level is being played (the game manager is not in its Game state or no level controller exists).</summary>
    bool TryGetRowsRaised(out int rows);
}

/// <summary>The debug frame-rate label: "{rows raised}:::{fps}", coloured green, yellow or red.</summary>
public sealed class FpsMeter : Component
{
    public Text? label;
    public float updateInterval = 0.5f;
    public float timer;

    /// <summary>0 green, 1 yellow, 2 red.</summary>
    public int previousColor;

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        if (label == null || !label.enabled || timer < updateInterval)
        {
            timer += dt;
            return;
        }
        if (dt <= 0) return; // no frame time yet: nothing to measure
        timer = 0;
        var fps = 1f / dt;
        var rows = gameObject.world.Services.Get<ILevelRowsCounter>() is { } counter && counter.TryGetRowsRaised(out var r)
            ? r.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : "";
        label.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:::{1:F2}", rows, fps);
        var colour = fps < 10 ? 2 : fps < 30 ? 1 : 0;
        if (colour == previousColor) return;
        previousColor = colour;
        label.color = colour switch { 2 => Color.red, 1 => Color.yellow, _ => Color.green };
    }
}

/// <summary>An empty holder kept for scenes that name it.</summary>
public sealed class SerializableDictionaryClasses : Component
{
}

/// <summary>An empty holder kept for scenes that name it.</summary>
public sealed class TestCompression : Component
{
}
