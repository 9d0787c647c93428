using System.Numerics;

namespace Numbloom.Engine;

/// <summary>What one drawer was told to draw for its sprite name, kept while the name and the catalogue stay.</summary>
internal struct SpriteAnswer
{
    internal string? name;
    internal string? drawn;
    internal int catalogue;
}

/// <summary>Passed to renderers while the draw list is built.</summary>
public sealed class RenderContext
{
    private readonly RenderWorld m_render;

    internal RenderContext(RenderWorld render) => m_render = render;

    public DrawList list => m_render.DrawList;

    /// <summary>Adds a sprite command; a name with no art becomes the visible placeholder (and one log line).</summary>
    public ref DrawCommand AddSprite(string sprite, Matrix3x2 transform, Vector2 size, Color color) =>
        ref Sprite(m_render.ResolveSprite(sprite), transform, size, color);

    /// <summary>As <see cref="AddSprite(string, Matrix3x2, Vector2, Color)"/>, with the drawer's answer for its name kept in <paramref name="answer"/>.</summary>
    internal ref DrawCommand AddSprite(ref SpriteAnswer answer, string sprite, Matrix3x2 transform, Vector2 size, Color color) =>
        ref Sprite(m_render.ResolveSprite(ref answer, sprite), transform, size, color);

    private ref DrawCommand Sprite(string drawn, Matrix3x2 transform, Vector2 size, Color color)
    {
        ref var c = ref list.Add(DrawKind.Sprite);
        c.sprite = drawn;
        c.transform = transform;
        c.size = size;
        c.color = color;
        return ref c;
    }

    public ref DrawCommand AddRect(Matrix3x2 transform, Vector2 size, Color color)
    {
        ref var c = ref list.Add(DrawKind.Rect);
        c.transform = transform;
        c.size = size;
        c.color = color;
        return ref c;
    }

    /// <summary>Starts clipping to an axis-aligned canvas rectangle (x, y, width, height; y down).</summary>
    public void PushClip(Vector4 rect)
    {
        ref var c = ref list.Add(DrawKind.ClipPush);
        c.clip = rect;
        m_render.PushClip(rect);
    }

    public void PopClip()
    {
        list.Add(DrawKind.ClipPop);
        m_render.PopClip();
    }

    public ITextMeasurer measurer => m_render.textMeasurer;

    // The camera being drawn and its mapping, worked out once for all its renderers.
    private Camera? m_camera;
    private Matrix3x2 m_worldToCanvas;
    private float m_pixelsPerUnit;

    internal void BeginCamera(Camera? camera)
    {
        m_camera = camera;
        if (camera == null) return;
        m_worldToCanvas = camera.WorldToCanvasMatrix();
        m_pixelsPerUnit = camera.pixelsPerUnit;
    }

    /// <summary>The camera's world-to-canvas matrix (<see cref="Camera.WorldToCanvasMatrix"/>).</summary>
    public Matrix3x2 WorldToCanvas(Camera camera) => camera == m_camera ? m_worldToCanvas : camera.WorldToCanvasMatrix();

    /// <summary>The camera's canvas pixels per world unit (<see cref="Camera.pixelsPerUnit"/>).</summary>
    public float PixelsPerUnit(Camera camera) => camera == m_camera ? m_pixelsPerUnit : camera.pixelsPerUnit;
}

/// <summary>
/// Cameras, renderers and canvases of a world, and the frame's <see cref="DrawList"/>: cameras by depth (each with
/// its world renderers by sorting layer, order and creation), then canvases by sorting order in hierarchy order,
/// then the cameras drawn over the canvases, by depth.
/// </summary>
public sealed class RenderWorld
{
    /// <summary>Name of the placeholder drawn for a sprite that has no art.</summary>
    public const string MissingSprite = "__missing";

    private readonly GameWorld m_world;
    private readonly List<Camera> m_cameras = new();
    private readonly List<Renderer> m_renderers = new();
    // The renderers that are active and enabled, in drawing order; pooled and hidden ones cost nothing here.
    private readonly List<Renderer> m_active = new();
    private readonly List<Canvas> m_canvases = new();
    private readonly List<Camera> m_sortedCameras = new();
    private readonly List<Canvas> m_sortedCanvases = new();
    private readonly List<string> m_sortingLayers = new() { "Default" };
    private readonly HashSet<string> m_missingLogged = new(StringComparer.Ordinal);
    private readonly List<(Graphic graphic, Vector4 clip, bool clipped)> m_pickables = new();
    private readonly List<(Graphic graphic, Vector4 clip, bool clipped)> m_pickablesBack = new();
    private readonly Stack<Vector4> m_clips = new();
    private readonly RenderContext m_ctx;
    private int m_serial;
    private int m_layersInUse;

    internal RenderWorld(GameWorld world)
    {
        m_world = world;
        m_ctx = new RenderContext(this);
        world.Gestures.uiRaycaster = new DefaultUIRaycaster(this);
    }

    public DrawList DrawList { get; } = new();

    /// <summary>The design canvas: 1080×1920 portrait (landscape for the editor).</summary>
    public Vector2 canvasSize { get; set; } = new(1080, 1920);

    public Vector2 windowSize { get; set; } = new(540, 960);

    public ScreenOrientation orientation
    {
        get => m_orientation;
        set
        {
            m_orientation = value;
            // The canvas turns with the screen, so scenes built after the switch lay out for it.
            var c = canvasSize;
            if ((c.X > c.Y) != (value == ScreenOrientation.LandscapeLeft)) canvasSize = new Vector2(c.Y, c.X);
        }
    }

    private ScreenOrientation m_orientation = ScreenOrientation.Portrait;

    /// <summary>The sprites that have art; its names must not change while it is set (set a new one instead).</summary>
    public ISpriteCatalog? spriteCatalog
    {
        get => m_spriteCatalog;
        set
        {
            m_spriteCatalog = value;
            m_catalogueVersion++;
        }
    }

    private ISpriteCatalog? m_spriteCatalog;
    // Tells a kept SpriteAnswer whether it was given under the catalogue set now.
    private int m_catalogueVersion = 1;

    public ITextMeasurer textMeasurer { get; set; } = new EstimateTextMeasurer();

    /// <summary>Clear colour behind everything.</summary>
    public Color backgroundColor { get; set; } = new(0.1f, 0.1f, 0.14f, 1f);

    public IReadOnlyList<Camera> Cameras => m_cameras;

    internal Matrix3x2 CanvasFlip => new(1, 0, 0, -1, 0, canvasSize.Y);

    public void SetSortingLayers(params string[] names)
    {
        m_sortingLayers.Clear();
        m_sortingLayers.AddRange(names);
        if (!m_sortingLayers.Contains("Default")) m_sortingLayers.Insert(0, "Default");
        foreach (var r in m_renderers) r.m_sortingLayerIndex = SortingLayerIndex(r.sortingLayerName);
    }

    public int SortingLayerIndex(string name)
    {
        var i = m_sortingLayers.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    internal void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case Camera cam:
                cam.m_serial = ++m_serial;
                m_cameras.Add(cam);
                break;
            case Renderer r:
                r.m_serial = ++m_serial;
                r.m_sortingLayerIndex = SortingLayerIndex(r.sortingLayerName);
                r.m_listed = false; // a copy of a listed renderer is not listed itself
                r.m_layer = r.gameObject.layer;
                m_renderers.Add(r);
                break;
            case Canvas cv:
                cv.m_serial = ++m_serial;
                m_canvases.Add(cv);
                break;
        }
    }

    /// <summary>A renderer became active and enabled: it joins the drawing order where it sorts.</summary>
    internal void OnRendererEnabled(Renderer r)
    {
        if (r.m_listed) return;
        r.m_listed = true;
        m_listedOnLayer[r.m_layer & 31]++;
        m_active.Insert(OrderedLists.UpperBound(m_active, r, RendererOrder.Instance), r);
    }

    /// <summary>A renderer's object moved to another layer.</summary>
    internal void OnRendererLayerChanged(Renderer r, int from)
    {
        if (!r.m_listed) return;
        m_listedOnLayer[from & 31]--;
        m_listedOnLayer[r.m_layer & 31]++;
    }

    // How many listed renderers each layer holds, so a camera whose layers hold none (the board's background camera
    // in most places, the screen effects' between flights) does not walk the list at all.
    private readonly int[] m_listedOnLayer = new int[32];

    private int LayersInUse()
    {
        var bits = 0;
        for (var i = 0; i < 32; i++)
            if (m_listedOnLayer[i] > 0) bits |= 1 << i;
        return bits;
    }

    /// <summary>A renderer was disabled, deactivated or destroyed: it leaves the drawing order.</summary>
    internal void OnRendererDisabled(Renderer r)
    {
        if (!Unlist(r)) return;
        var i = m_active.LastIndexOf(r);
        if (i >= 0) m_active.RemoveAt(i);
    }

    /// <summary>Marks a renderer as out of the drawing order and uncounts it from its layer; false when it was not in.</summary>
    private bool Unlist(Renderer r)
    {
        if (!r.m_listed) return false;
        r.m_listed = false;
        m_listedOnLayer[r.m_layer & 31]--;
        return true;
    }

    /// <summary>Every live renderer, drawn or not (the benchmarks read it).</summary>
    internal int RendererCount => m_renderers.Count;

    /// <summary>The renderers drawn this frame, in order (tests read it).</summary>
    internal IReadOnlyList<Renderer> ActiveRenderers => m_active;

    internal void Compact()
    {
        m_cameras.RemoveAll(c => c.IsDestroyed);
        m_renderers.RemoveAll(c => c.IsDestroyed);
        foreach (var r in m_active)
            if (r.IsDestroyed) Unlist(r);
        m_active.RemoveAll(c => c.IsDestroyed);
        m_canvases.RemoveAll(c => c.IsDestroyed);
    }

    internal Camera? MainCamera()
    {
        Camera? first = null;
        foreach (var c in m_cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c.gameObject.tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }

    internal Camera? PickingCameraOrMain()
    {
        Camera? best = null;
        foreach (var c in m_cameras)
            if (c.isActiveAndEnabled && c.usedForPicking && (best == null || c.depth > best.depth)) best = c;
        return best ?? MainCamera();
    }

    /// <summary>Sort key of an object's renderer, for picking the piece drawn on top.</summary>
    internal int SortKeyOf(GameObject go)
    {
        var r = go.GetComponent<Renderer>();
        return r == null ? int.MinValue + 1 : r.m_sortingLayerIndex * 65536 + Math.Clamp(r.sortingOrder, -32000, 32000);
    }

    internal (GameObject? go, Camera? cam) PickCollider(Vector2 screen)
    {
        m_sortedCameras.Clear();
        foreach (var c in m_cameras)
            if (c.isActiveAndEnabled && c.usedForPicking) m_sortedCameras.Add(c);
        InsertionSort(m_sortedCameras, CameraOrder.Descending);
        foreach (var cam in m_sortedCameras)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
            var hit = m_world.Physics.OverlapPoint(new Vector2(w.X, w.Y), cam.cullingMask);
            if (hit != null) return (hit.gameObject, cam);
        }
        return (null, m_sortedCameras.Count > 0 ? m_sortedCameras[0] : null);
    }

    internal string ResolveSprite(string name)
    {
        if (m_spriteCatalog == null || m_spriteCatalog.Exists(name)) return name;
        if (m_missingLogged.Add(name)) m_world.Log.Write(LogLevel.Error, $"Sprite '{name}' has no art; drawing a placeholder.");
        return MissingSprite;
    }

    /// <summary>The sprite drawn for a name, asking the catalogue only when the name or the catalogue changed.</summary>
    internal string ResolveSprite(ref SpriteAnswer answer, string name)
    {
        // By identity: a drawer asks with the same string object frame after frame, so no characters are compared.
        if ((object?)answer.name == name && answer.catalogue == m_catalogueVersion) return answer.drawn!;
        answer = new SpriteAnswer { name = name, drawn = ResolveSprite(name), catalogue = m_catalogueVersion };
        return answer.drawn;
    }

    internal void PushClip(Vector4 rect)
    {
        if (m_clips.Count > 0) rect = Intersect(m_clips.Peek(), rect);
        m_clips.Push(rect);
    }

    internal void PopClip()
    {
        if (m_clips.Count > 0) m_clips.Pop();
    }

    private static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.Z, b.X + b.Z);
        var y1 = Math.Min(a.Y + a.W, b.Y + b.W);
        return new Vector4(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Rebuilds the frame's draw list.</summary>
    internal void BuildDrawList()
    {
        LayoutRebuilder.RebuildDirty(m_world);
        var outer = DrawPass.Begin();
        try { BuildInPass(); }
        finally { DrawPass.End(outer); }
    }

    private void BuildInPass()
    {
        DrawList.Clear();
        m_clips.Clear();
        m_pickablesBack.Clear();

        m_sortedCameras.Clear();
        foreach (var c in m_cameras)
            if (c.isActiveAndEnabled) m_sortedCameras.Add(c);
        InsertionSort(m_sortedCameras, CameraOrder.Ascending);

        // Only the active renderers, kept in order as they come and go: a changed sorting order since the last
        // frame is the only thing left to sort, so this is one pass of comparisons at rest.
        InsertionSort(m_active, RendererOrder.Instance);
        m_layersInUse = LayersInUse();
        foreach (var cam in m_sortedCameras)
            if (!cam.drawnOverCanvases) EmitCamera(cam);
        m_ctx.BeginCamera(null);

        m_sortedCanvases.Clear();
        foreach (var c in m_canvases)
            if (c.isActiveAndEnabled && c.transform.parent?.gameObject.GetComponentInParent<Canvas>() == null)
                m_sortedCanvases.Add(c);
        InsertionSort(m_sortedCanvases, CanvasOrder.Instance);
        foreach (var canvas in m_sortedCanvases) EmitUI(canvas.gameObject, 1f, true, true);

        foreach (var cam in m_sortedCameras)
            if (cam.drawnOverCanvases) EmitCamera(cam);
        m_ctx.BeginCamera(null);

        m_pickables.Clear();
        m_pickables.AddRange(m_pickablesBack);
    }

    /// <summary>A camera's clear and its renderers, in drawing order.</summary>
    private void EmitCamera(Camera cam)
    {
        if (cam.clearFlags == CameraClearFlags.SolidColor)
        {
            var cs = canvasSize;
            var vp = cam.viewport;
            var rect = new Matrix3x2(cs.X * vp.Z, 0, 0, cs.Y * vp.W, cs.X * vp.X, cs.Y * (1 - vp.Y - vp.W));
            m_ctx.AddRect(rect, new Vector2(cs.X * vp.Z, cs.Y * vp.W), cam.backgroundColor);
        }
        // One pass over the drawing order per camera, without gathering a list first: storing renderers into a
        // list costs a type check each, as much as the test itself. The list holds exactly the active and enabled
        // renderers, and each keeps its layer, so the culling reads nothing but the renderer.
        var mask = cam.cullingMask;
        if ((mask & m_layersInUse) == 0) return;
        m_ctx.BeginCamera(cam);
        for (var i = 0; i < m_active.Count; i++)
        {
            var r = m_active[i];
            if ((mask & (1 << r.m_layer)) == 0) continue;
            try { r.Emit(m_ctx, cam); }
            catch (Exception e) { m_world.Log.Write(LogLevel.Error, $"{r.GetType().Name} on '{r.gameObject.name}' failed to draw: {e.Message}"); }
        }
    }

    private void EmitUI(GameObject go, float alpha, bool blocksRaycasts, bool isRoot)
    {
        if (!go.m_activeInHierarchy) return;
        var comps = go.ComponentList;
        var roles = Component.UIRole.None;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            roles |= c.m_uiRole;
            switch (c.m_uiRole)
            {
                // A disabled inner canvas hides its subtree without deactivating it.
                case Component.UIRole.Canvas when !isRoot && !c.enabled && !c.IsDestroyed:
                    return;
                case Component.UIRole.Group when c.enabled && !c.IsDestroyed:
                    var cg = (CanvasGroup)c;
                    alpha *= Math.Clamp(cg.alpha, 0f, 1f);
                    if (!cg.blocksRaycasts) blocksRaycasts = false;
                    break;
            }
        }
        IClipper? clipper = null;
        if ((roles & (Component.UIRole.Graphic | Component.UIRole.Clipper)) != 0)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if ((c.m_uiRole & Component.UIRole.Clipper) != 0 && c.enabled && ((IClipper)c).clipping) clipper = (IClipper)c;
                if ((c.m_uiRole & Component.UIRole.Graphic) != 0 && c.enabled && !c.IsDestroyed)
                {
                    var g = (Graphic)c;
                    var first = DrawList.Count;
                    try { g.Emit(m_ctx); }
                    catch (Exception e) { m_world.Log.Write(LogLevel.Error, $"{g.GetType().Name} on '{go.name}' failed to draw: {e.Message}"); }
                    if (alpha < 1f || g.tint != Color.white) Tint(first, g.tint, alpha);
                    if (g.raycastTarget && blocksRaycasts)
                        m_pickablesBack.Add((g, m_clips.Count > 0 ? m_clips.Peek() : default, m_clips.Count > 0));
                }
            }
        }
        if (clipper != null) m_ctx.PushClip(CanvasRectOf(go));
        var children = go.transform.m_children;
        for (var i = 0; i < children.Count; i++)
        {
            // Most children of a busy screen are pooled and hidden: skip them without the call.
            var child = children[i].gameObject;
            if (child.m_activeInHierarchy) EmitUI(child, alpha, blocksRaycasts, false);
        }
        if (clipper != null) m_ctx.PopClip();
    }

    /// <summary>Multiplies a graphic's tint and its groups' alpha into the commands it just added.</summary>
    private void Tint(int first, Color tint, float alpha)
    {
        for (var i = first; i < DrawList.Count; i++)
        {
            ref var c = ref DrawList[i];
            if (c.kind is DrawKind.ClipPush or DrawKind.ClipPop) continue;
            c.color = c.color * tint.WithAlpha(tint.a * alpha);
            c.outlineColor = c.outlineColor.WithAlpha(c.outlineColor.a * tint.a * alpha);
        }
    }

    /// <summary>The axis-aligned canvas rectangle (y down) of a UI object.</summary>
    public Vector4 CanvasRectOf(GameObject go)
    {
        var rt = go.rectTransform;
        var r = rt.rect;
        var flip = CanvasFlip;
        var m = rt.localToWorldMatrix * flip;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var x0 = Math.Min(a.X, b.X);
        var y0 = Math.Min(a.Y, b.Y);
        return new Vector4(x0, y0, Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    /// <summary>The UI object drawn on top at a canvas point (y up), or none.</summary>
    public GameObject? PickUI(Vector2 screen)
    {
        var yDown = new Vector2(screen.X, canvasSize.Y - screen.Y);
        for (var i = m_pickables.Count - 1; i >= 0; i--)
        {
            var (g, clip, clipped) = m_pickables[i];
            if (g.IsDestroyed || !g.isActiveAndEnabled || !g.raycastTarget) continue;
            if (clipped && (yDown.X < clip.X || yDown.X > clip.X + clip.Z || yDown.Y < clip.Y || yDown.Y > clip.Y + clip.W)) continue;
            if (g.gameObject.rectTransform.ContainsWorldPoint(screen)) return g.gameObject;
        }
        return null;
    }

    /// <summary>A stable sort that does not allocate and is linear on nearly sorted input.</summary>
    internal static void InsertionSort<T>(List<T> list, IComparer<T> comparer)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            if (comparer.Compare(list[j], item) <= 0) continue;
            while (j >= 0 && comparer.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private sealed class DefaultUIRaycaster : IUIRaycaster
    {
        private readonly RenderWorld m_render;

        public DefaultUIRaycaster(RenderWorld render) => m_render = render;

        public GameObject? Pick(Vector2 screen) => m_render.PickUI(screen);
    }

    private sealed class RendererOrder : IComparer<Renderer>
    {
        public static readonly RendererOrder Instance = new();

        public int Compare(Renderer? a, Renderer? b)
        {
            if (a!.m_sortingLayerIndex != b!.m_sortingLayerIndex) return a.m_sortingLayerIndex.CompareTo(b.m_sortingLayerIndex);
            if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
            return a.m_serial.CompareTo(b.m_serial);
        }
    }

    // Comparers are kept as singletons: sorting with a lambda would allocate every frame.
    private sealed class CameraOrder : IComparer<Camera>
    {
        public static readonly CameraOrder Ascending = new(1);
        public static readonly CameraOrder Descending = new(-1);
        private readonly int m_sign;

        private CameraOrder(int sign) => m_sign = sign;

        public int Compare(Camera? a, Camera? b) =>
            m_sign * (a!.depth != b!.depth ? a.depth.CompareTo(b.depth) : a.m_serial.CompareTo(b.m_serial));
    }

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly CanvasOrder Instance = new();

        public int Compare(Canvas? a, Canvas? b) =>
            a!.sortingOrder != b!.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.m_serial.CompareTo(b.m_serial);
    }
}
