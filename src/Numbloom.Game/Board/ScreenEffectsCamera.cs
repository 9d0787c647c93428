using Numbloom.Engine;

namespace Numbloom.Game.Board;

/// <summary>
/// The camera of screen effects and flying items. It sees the board's world as the board's top camera does (it
/// rides on that camera's object and takes its size and viewport each frame), but only the screen-effects layer,
/// and it draws over the user interface: a sparkle at a counter, or a piece flying up to the heads-up display, shows
/// on top of the screens. It stays on in the lobby, where the board's cameras are switched off.
/// </summary>
public sealed class ScreenEffectsCamera : Component
{
    public const string LayerName = "ScreenEffects";

    /// <summary>Above the board's cameras and the rooms'.</summary>
    public const float Depth = 10f;

    public Camera? source;
    private Camera? m_camera;

    /// <summary>The layer of everything drawn by this camera, in the current world.</summary>
    public static int Layer => GameWorld.Current.Layers.NameToLayer(LayerName);

    /// <summary>Adds the camera under <paramref name="top"/> and keeps <paramref name="top"/> from drawing the layer itself.</summary>
    public static Camera Create(Camera top)
    {
        var layer = Layer;
        top.cullingMask &= ~(1 << layer);
        var go = new GameObject("ScreenEffectsCamera", false, top.transform);
        var camera = go.AddComponent<Camera>();
        camera.depth = Depth;
        camera.cullingMask = 1 << layer;
        camera.drawnOverCanvases = true;
        var follower = go.AddComponent<ScreenEffectsCamera>();
        follower.source = top;
        follower.m_camera = camera;
        follower.Follow();
        return camera;
    }

    /// <summary>Puts an object and everything under it on the screen-effects layer; returns the object.</summary>
    public static GameObject MoveToLayer(GameObject go)
    {
        var layer = Layer;
        Set(go.transform);
        return go;

        void Set(Transform t)
        {
            t.gameObject.layer = layer;
            foreach (var child in t.children) Set(child);
        }
    }

    protected override void LateUpdate() => Follow();

    internal void Follow()
    {
        if (source == null || m_camera == null) return;
        m_camera.orthographicSize = source.orthographicSize;
        m_camera.viewport = source.viewport;
    }
}
