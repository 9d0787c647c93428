using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    private ref DrawCommand Sprite(string drawn, Matrix3x2 transform, Vector2 size, Color color) =>
        ref list.AddSprite(drawn, transform, size, color);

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

    /// <summary>Draws for <paramref name="camera"/> from now on, working its mapping out only when it is another camera.</summary>
    internal void UseCamera(Camera camera)
    {
        if (camera != m_camera) BeginCamera(camera);
    }

    internal void BeginCamera(Camera? camera)
    {
        m_camera = camera;
        if (camera == null) return;
        if (camera.m_mappingStamp == m_render.m_mappingStamp)
        {
            m_worldToCanvas = camera.m_worldToCanvas;
            m_pixelsPerUnit = camera.m_pixelsPerUnit;
            return;
        }
        m_worldToCanvas = camera.WorldToCanvasMatrix();
        m_pixelsPerUnit = camera.pixelsPerUnit;
    }

    /// <summary>The camera's world-to-canvas matrix (<see cref="Camera.WorldToCanvasMatrix"/>).</summary>
    public Matrix3x2 WorldToCanvas(Camera camera) =>
        camera == m_camera ? m_worldToCanvas : camera.m_mappingStamp == m_render.m_mappingStamp ? camera.m_worldToCanvas : camera.WorldToCanvasMatrix();

    /// <summary>The camera's canvas pixels per world unit (<see cref="Camera.pixelsPerUnit"/>).</summary>
    public float PixelsPerUnit(Camera camera) => camera == m_camera ? m_pixelsPerUnit : camera.pixelsPerUnit;

    // Set while the cameras under the canvases are built or patched: the mappings worked out then are kept on their
    // renderers. The cameras drawn over the canvases keep none, so a renderer they also draw keeps its own camera's.
    internal bool m_keepPlacements;

    /// <summary>
    /// A renderer's object-to-canvas mapping for <paramref name="camera"/> (its world matrix times
    /// <see cref="WorldToCanvas"/>) and its world scale: read from the renderer while its object has not moved since
    /// they were worked out, else worked out and kept.
    /// </summary>
    internal Matrix3x2 ObjectToCanvas(Renderer r, Camera camera, out Vector3 scale)
    {
        if (r.m_placedBuild == m_render.m_placements && r.m_placedCamera == camera)
        {
            scale = r.m_drawScale;
            if (r.m_worldShift == default) return r.m_drawToCanvas;
            // Its object only moved since: the mapping moves by as much on the canvas, without a world matrix.
            var moved = r.m_drawToCanvas;
            var d = Renderer.OnCanvas(r.m_worldShift, WorldToCanvas(camera));
            moved.M31 += d.X;
            moved.M32 += d.Y;
            if (m_keepPlacements)
            {
                r.m_drawToCanvas = moved;
                r.m_worldShift = default;
            }
            return moved;
        }
        var t = r.transform;
        var m = Affine.Times(t.localToWorldMatrix, WorldToCanvas(camera));
        scale = t.lossyScale;
        if (m_keepPlacements) Keep(r, camera, m, scale);
        return m;
    }

    /// <summary>Notes where a renderer's object is on the canvas now, as <see cref="ObjectToCanvas"/> reads it back.</summary>
    internal void Keep(Renderer r, Camera camera, in Matrix3x2 toCanvas, Vector3 scale)
    {
        r.m_drawToCanvas = toCanvas;
        r.m_drawScale = scale;
        r.MappingWorkedOut();
        // Only along a chain of plain transforms is every move told, so only there can it be read back.
        if (r.transform.m_worldMatrixKnown)
        {
            r.m_placedBuild = m_render.m_placements;
            // Nearly always the camera it had: storing a reference costs the collector's bookkeeping.
            if (r.m_placedCamera != camera) r.m_placedCamera = camera;
        }
        else r.m_placedBuild = 0;
    }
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
    private readonly List<Camera> m_pickCameras = new();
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

    /// <summary>The design canvas a world starts with.</summary>
    public static readonly Vector2 DefaultCanvasSize = new(1080, 1920);

    /// <summary>The design canvas: 1080×1920 portrait (landscape for the editor).</summary>
    public Vector2 canvasSize { get; set; } = DefaultCanvasSize;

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
            m_rebuild = true;
            OnUIChanged();
        }
    }

    private ISpriteCatalog? m_spriteCatalog;
    // Tells a kept SpriteAnswer whether it was given under the catalogue set now.
    private int m_catalogueVersion = 1;

    public ITextMeasurer textMeasurer
    {
        get => m_textMeasurer;
        set
        {
            m_textMeasurer = value;
            OnUIChanged();
        }
    }

    private ITextMeasurer m_textMeasurer = new EstimateTextMeasurer();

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
        m_orderChanged = true;
    }

    public int SortingLayerIndex(string name)
    {
        var i = m_sortingLayers.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.m_uiRole != Component.UIRole.None) OnUIChanged();
        switch (c)
        {
            case Camera cam:
                cam.m_serial = ++m_serial;
                cam.gameObject.m_hasCamera = true;
                OnCameraChanged();
                m_cameras.Add(cam);
                break;
            case Renderer r:
                r.m_serial = ++m_serial;
                r.m_sortingLayerIndex = SortingLayerIndex(r.sortingLayerName);
                r.m_listed = false; // a copy of a listed renderer is not listed itself
                r.m_layer = r.gameObject.layer;
                r.m_drawBuild = 0; // nor does it own its template's commands
                r.m_drawCamera = null;
                r.m_drawPending = false;
                r.m_drawChanged = false;
                r.m_placedBuild = 0; // nor where its template was
                r.m_placedCamera = null;
                r.MappingWorkedOut();
                r.gameObject.m_hasRenderer = true;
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
        CountOnLayer(r.m_layer, 1);
        m_active.Insert(OrderedLists.UpperBound(m_active, r, RendererOrder.Instance), r);
        CameOrWent(r);
    }

    /// <summary>A renderer's object moved to another layer.</summary>
    internal void OnRendererLayerChanged(Renderer r, int from)
    {
        if (!r.m_listed) return;
        CountOnLayer(from, -1);
        CountOnLayer(r.m_layer, 1);
        CameOrWent(r);
    }

    // How many listed renderers each layer holds, so a camera whose layers hold none (the board's background camera
    // in most places, the screen effects' between flights) does not walk the list at all.
    private readonly int[] m_listedOnLayer = new int[32];

    private int LayersInUse() => m_layerBits;

    // The layers whose count is above nought, as bits.
    private int m_layerBits;

    private void CountOnLayer(int layer, int delta)
    {
        var n = m_listedOnLayer[layer & 31] += delta;
        if (n > 0) m_layerBits |= 1 << layer;
        else m_layerBits &= ~(1 << layer);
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
        CountOnLayer(r.m_layer, -1);
        CameOrWent(r);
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
        // Its own list: the drawing keeps the cameras it sorted from one pass to the next.
        m_pickCameras.Clear();
        foreach (var c in m_cameras)
            if (c.isActiveAndEnabled && c.usedForPicking) m_pickCameras.Add(c);
        InsertionSort(m_pickCameras, CameraOrder.Descending);
        foreach (var cam in m_pickCameras)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
            var hit = m_world.Physics.OverlapPoint(new Vector2(w.X, w.Y), cam.cullingMask);
            if (hit != null) return (hit.gameObject, cam);
        }
        return (null, m_pickCameras.Count > 0 ? m_pickCameras[0] : null);
    }

    internal string ResolveSprite(string name)
    {
        if (m_spriteCatalog == null || m_spriteCatalog.Exists(name)) return name;
        if (m_missingLogged.Add(name)) m_world.Log.Write(LogLevel.Error, $"Sprite '{name}' has no art; drawing a placeholder.");
        return MissingSprite;
    }

    /// <summary>The sprite drawn for a name, asking the catalogue only when the name or the catalogue changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal string ResolveSprite(ref SpriteAnswer answer, string name)
    {
        // By identity: a drawer asks with the same string object frame after frame, so no characters are compared.
        if ((object?)answer.name == name && answer.catalogue == m_catalogueVersion) return answer.drawn!;
        return Answer(ref answer, name);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private string Answer(ref SpriteAnswer answer, string name)
    {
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
        m_cameraMoves.Clear();
        m_clips.Clear();
        m_pickablesBack.Clear();

        // Cameras that all stand as they were, on the same canvas, are neither listed, sorted nor read again.
        var cameras = CameraChange.None;
        if (!(m_camerasSeen == m_cameraChanges && m_camerasPlain && canvasSize == m_camerasCanvas))
        {
            m_camerasSeen = m_cameraChanges;
            m_camerasCanvas = canvasSize;
            if (!CamerasStillInOrder()) ActiveCamerasInOrder(m_sortedCameras);
            cameras = CamerasChanged();
        }
        else if (Verifying) VerifyCameras();

        // Only the active renderers, kept in order as they come and go; a changed sorting order is the only thing
        // that can put them out of order.
        if (m_orderChanged)
        {
            InsertionSort(m_active, RendererOrder.Instance);
            m_orderChanged = false;
            m_rebuild = true;
        }
        m_layersInUse = LayersInUse();
        m_ctx.m_keepPlacements = true;
        // A frame where nothing came, went or changed under still cameras keeps every command as it is.
        var still = cameras == CameraChange.None && m_cameOrWent.Count == 0 && m_changed.Count == 0 && m_everyFrame.Count == 0;
        var whole = m_rebuild || cameras == CameraChange.Other || !m_patchable || !still && !PatchWorld(cameras == CameraChange.Place);
        if (whole)
        {
            fullBuilds++;
            BuildWorld();
        }
        else if (Verifying)
        {
            VerifyPatch();
            whole = true;
        }
        m_ctx.m_keepPlacements = false;
        m_ctx.BeginCamera(null);

        if (m_uiKept && m_uiBuilt == m_uiVersion && canvasSize == m_uiCanvasSize)
        {
            // Nothing on the canvases changed: last frame's commands and presses stand.
            if (whole) DrawList.Append(m_uiList);
            else DrawList.Truncate(m_worldEnd + m_uiList.Count);
            if (Verifying) VerifyCanvases();
        }
        else
        {
            canvasBuilds++;
            DrawList.Truncate(m_worldEnd);
            EmitCanvases();
        }

        foreach (var cam in m_sortedCameras)
            if (cam.drawnOverCanvases) EmitCamera(cam, false);
        m_ctx.BeginCamera(null);
    }

    // ---- The canvases, kept while nothing on them changes ----
    // Every change that can alter what a canvas draws or where presses land counts in m_uiVersion: a graphic's,
    // group's, mask's or canvas's field, a rect transform's move, an object on a canvas coming, going or moving among
    // its siblings, a component on it switched, a skeleton on it posed. A plain transform on a canvas (or above one)
    // does not count its moves there, so canvases holding one are drawn every frame.

    private int m_uiVersion = 1;
    private int m_uiBuilt;
    private Vector2 m_uiCanvasSize;
    private bool m_uiKept;
    private bool m_uiVolatile;
    private readonly DrawList m_uiList = new();
    private List<(Graphic graphic, Vector4 clip, bool clipped)>? m_verifyPickables;

    /// <summary>Something on a canvas changed how it looks: the canvases are drawn again next frame.</summary>
    internal void OnUIChanged() => m_uiVersion++;

    /// <summary>Draws every root canvas by sorting order, at the end of the list, and keeps the commands.</summary>
    private void EmitCanvases()
    {
        var version = m_uiVersion;
        var start = DrawList.Count;
        m_uiVolatile = false;
        m_pickablesBack.Clear();
        m_sortedCanvases.Clear();
        foreach (var c in m_canvases)
            if (c.isActiveAndEnabled && c.transform.parent?.gameObject.GetComponentInParent<Canvas>() == null)
                m_sortedCanvases.Add(c);
        InsertionSort(m_sortedCanvases, CanvasOrder.Instance);
        foreach (var canvas in m_sortedCanvases)
        {
            for (var p = canvas.transform.m_parent; p != null; p = p.m_parent)
                if (p.m_keepsLocalMatrix) m_uiVolatile = true;
            EmitUI(canvas.gameObject, 1f, true, true);
        }
        m_pickables.Clear();
        m_pickables.AddRange(m_pickablesBack);
        m_uiList.CopyFrom(DrawList, start, DrawList.Count - start);
        m_uiCanvasSize = canvasSize;
        m_uiBuilt = version;
        m_uiKept = !m_uiVolatile;
    }

    /// <summary>Checks kept canvas commands and presses against drawing the canvases afresh (tests only).</summary>
    private void VerifyCanvases()
    {
        m_verifyList ??= new DrawList();
        m_verifyList.CopyFrom(m_uiList, 0, m_uiList.Count);
        m_verifyPickables ??= new();
        m_verifyPickables.Clear();
        m_verifyPickables.AddRange(m_pickables);
        DrawList.Truncate(m_worldEnd);
        EmitCanvases();
        var fresh = m_uiList;
        if (fresh.Count != m_verifyList.Count)
            throw new InvalidOperationException($"The kept canvases have {m_verifyList.Count} commands, drawn afresh {fresh.Count}.");
        for (var i = 0; i < fresh.Count; i++)
            if (!DrawCommand.Same(fresh[i], m_verifyList[i]))
                throw new InvalidOperationException($"A kept canvas command differs from drawing afresh at {i} of {fresh.Count}: " +
                                                    $"kept {Describe(m_verifyList[i])}, fresh {Describe(fresh[i])}.");
        if (!SameItems(m_pickables, m_verifyPickables))
            throw new InvalidOperationException($"The kept canvases take presses on {m_verifyPickables.Count} graphics, drawn afresh on {m_pickables.Count}.");
    }

    // ---- The cameras under the canvases, kept from frame to frame ----
    // Their commands come first in the list, camera by camera. A full build records which renderers each camera drew,
    // in order, and where their commands went. A later frame changes only what changed: a renderer that said it
    // changed is made again over its old commands (the ones after it move along when it makes more or fewer), one
    // that came or went is put in or taken out where it sorts. A camera that only moved or zoomed has every renderer
    // made again in its place; any other change of a camera, or a new sorting of every layer, builds in full.
    // Renderers under a rect transform are made every frame: a rect transform's place follows its parent's rectangle,
    // which does not tell the objects below it when it changes.

    /// <summary>Tests set this: every frame that keeps commands is checked against a full build, and throws when they differ.</summary>
    internal static bool verifyRetainedDrawing;

    // A test that follows kept commands over many frames turns the checks off for its world: each check builds in
    // full, so the roundings of slides and moves never run on past one frame.
    internal bool unverified;

    private bool Verifying => verifyRetainedDrawing && !unverified;

    // Counts every change to a camera: how it draws, its object's move, coming or going. The cameras were last read
    // at m_camerasSeen, on a canvas of m_camerasCanvas; m_mappingStamp marks the mappings worked out then (a camera
    // starts at none of them).
    private int m_cameraChanges = 1;
    private int m_camerasSeen;
    private Vector2 m_camerasCanvas;
    private bool m_camerasPlain;
    internal int m_mappingStamp = 1;

    private readonly List<Camera> m_verifyCameras = new();

    /// <summary>Checks cameras taken as standing still against what a fresh read finds (tests only).</summary>
    private void VerifyCameras()
    {
        ActiveCamerasInOrder(m_verifyCameras);
        if (!SameItems(m_verifyCameras, m_sortedCameras))
            throw new InvalidOperationException("The cameras changed without saying so: kept " +
                                                $"{string.Join(", ", m_sortedCameras.Select(c => c.gameObject.name))}, now {string.Join(", ", m_verifyCameras.Select(c => c.gameObject.name))}.");
        var n = 0;
        foreach (var cam in m_sortedCameras)
        {
            if (!cam.transform.PlainChain()) throw new InvalidOperationException($"Camera '{cam.gameObject.name}' moved under a rectangle without saying so.");
            if (cam.drawnOverCanvases) continue;
            if (!m_cameraKeys[n].Is(cam, cam.transform.position, canvasSize) || cam.m_mappingStamp != m_mappingStamp)
                throw new InvalidOperationException($"Camera '{cam.gameObject.name}' changed without saying so.");
            n++;
        }
    }

    /// <summary>Something about a camera changed: the next pass reads the cameras again.</summary>
    internal void OnCameraChanged() => m_cameraChanges++;

    internal int m_build;
    // What the mappings kept on renderers hold for: a full build or a camera's new place moves it on.
    internal int m_placements = 1;
    // How often the cameras' part was built in full, and the canvases drawn, not counting the checks (tests read them).
    internal int fullBuilds;
    internal int canvasBuilds;
    private bool m_rebuild = true;
    private bool m_orderChanged;
    // False when the last full build cannot be patched (a renderer drawn by two cameras).
    private bool m_patchable;
    private int m_worldEnd;
    // The renderers drawn under the canvases, in drawing order, with where their commands start and how many.
    private readonly List<Drawn> m_drawn = new();

    /// <summary>
    /// A drawn renderer with where it sorts (so finding where one that comes goes reads no other renderer), where its
    /// commands start and how many there are: side by side, as making it again reads them together.
    /// </summary>
    private struct Drawn(Renderer renderer, DrawOrder order, int first, int count) : IEquatable<Drawn>
    {
        public readonly Renderer renderer = renderer;
        public readonly DrawOrder order = order;
        public int first = first;
        public int count = count;

        public readonly bool Equals(Drawn o) => renderer == o.renderer && order.CompareTo(o.order) == 0 && first == o.first && count == o.count;
    }
    // Each camera's stretch of those, and where its commands (its clear first) start.
    private readonly List<(Camera camera, int drawnStart, int commandStart)> m_segments = new();
    private readonly List<Renderer> m_changed = new();
    private readonly List<Renderer> m_cameOrWent = new();
    private readonly List<Renderer> m_everyFrame = new();
    private readonly List<CameraKey> m_cameraKeys = new();
    // The cameras under the canvases that moved or zoomed this pass, with how.
    private readonly List<CameraMove> m_cameraMoves = new();
    private readonly DrawList m_made = new();
    private DrawList? m_verifyList;
    private readonly List<Drawn> m_verifyDrawn = new();

    // Without allocating: the checks also run in the tests that count a resting frame's allocations.
    private static bool SameItems<T>(List<T> a, List<T> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!EqualityComparer<T>.Default.Equals(a[i], b[i])) return false;
        return true;
    }

    // More comings and goings than this in one frame (a scene loading) build in full.
    private const int MostPatched = 64;

    // A renderer slid this many times in a row is made afresh, so its roundings never add up to a visible drift.
    internal const int MostSlides = 30;

    // What a camera's mapping and clear are made of (its mapping needs the current world, so its inputs are compared).
    private readonly record struct CameraKey(Camera camera, Vector3 position, float orthographicSize, int cullingMask,
        CameraClearFlags clearFlags, Color backgroundColor, Vector4 viewport, Vector2 canvasSize)
    {
        // Field by field against the camera itself, without building a key to compare: this runs for every camera
        // on every frame that changed one.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Is(Camera c, Vector3 p, Vector2 cs) =>
            camera == c && position == p && orthographicSize == c.orthographicSize && cullingMask == c.cullingMask
            && clearFlags == c.clearFlags && backgroundColor.r == c.backgroundColor.r && backgroundColor.g == c.backgroundColor.g
            && backgroundColor.b == c.backgroundColor.b && backgroundColor.a == c.backgroundColor.a && viewport == c.viewport
            && canvasSize == cs;

        // The same camera drawing the same layers with the same clear, somewhere else or seeing more or less.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool SameButPlace(in CameraKey o) =>
            camera == o.camera && cullingMask == o.cullingMask && clearFlags == o.clearFlags
            && backgroundColor.r == o.backgroundColor.r && backgroundColor.g == o.backgroundColor.g
            && backgroundColor.b == o.backgroundColor.b && backgroundColor.a == o.backgroundColor.a && viewport == o.viewport
            && canvasSize == o.canvasSize;
    }

    /// <summary>A listed renderer changed what it draws.</summary>
    internal void OnRendererChanged(Renderer r) => m_changed.Add(r);

    /// <summary>A renderer joined or left the drawing order, or moved in it.</summary>
    private void CameOrWent(Renderer r)
    {
        if (r.m_drawPending) return;
        r.m_drawPending = true;
        m_cameOrWent.Add(r);
    }

    /// <summary>A listed renderer's sorting order or sorting layer changed: it moves to where it now sorts.</summary>
    internal void OnRendererOrderChanged(Renderer r)
    {
        var i = m_active.LastIndexOf(r);
        if (i < 0) return;
        m_active.RemoveAt(i);
        m_active.Insert(OrderedLists.UpperBound(m_active, r, RendererOrder.Instance), r);
        CameOrWent(r);
    }

    /// <summary>The active and enabled cameras by depth, into <paramref name="into"/>.</summary>
    private void ActiveCamerasInOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in m_cameras)
            if (c.isActiveAndEnabled) into.Add(c);
        InsertionSort(into, CameraOrder.Ascending);
    }

    /// <summary>
    /// Whether the active cameras are those of the last pass, in the order sorting them would give: the list stands
    /// as it is, without writing it again.
    /// </summary>
    private bool CamerasStillInOrder()
    {
        var sorted = CollectionsMarshal.AsSpan(m_sortedCameras);
        var k = 0;
        foreach (var c in CollectionsMarshal.AsSpan(m_cameras))
        {
            if (!c.isActiveAndEnabled) continue;
            if (k == sorted.Length || sorted[k] != c) return false;
            if (k > 0 && CameraOrder.Ascending.Compare(sorted[k - 1], c) > 0) return false;
            k++;
        }
        return k == sorted.Length;
    }

    private enum CameraChange { None, Place, Other }

    /// <summary>
    /// Whether the cameras under the canvases, or anything about how they draw, changed since the last frame: only
    /// where they stand or how far they see (<see cref="CameraChange.Place"/>), or more.
    /// </summary>
    private CameraChange CamerasChanged()
    {
        var changed = CameraChange.None;
        var n = 0;
        var cs = canvasSize;
        var stamp = ++m_mappingStamp;
        m_cameraMoves.Clear();
        // Only along a chain of plain transforms is every move of a camera told.
        m_camerasPlain = true;
        foreach (var cam in m_sortedCameras)
        {
            if (!cam.transform.PlainChain()) m_camerasPlain = false;
            if (cam.drawnOverCanvases) continue;
            var position = cam.transform.position;
            var keys = CollectionsMarshal.AsSpan(m_cameraKeys);
            var same = n < keys.Length && keys[n].Is(cam, position, cs);
            if (!same)
            {
                var key = new CameraKey(cam, position, cam.orthographicSize, cam.cullingMask, cam.clearFlags,
                    cam.backgroundColor, cam.viewport, cs);
                var moved = n < m_cameraKeys.Count && CollectionsMarshal.AsSpan(m_cameraKeys)[n].SameButPlace(key);
                if (n == m_cameraKeys.Count) m_cameraKeys.Add(key);
                else m_cameraKeys[n] = key;
                changed = moved && changed != CameraChange.Other ? CameraChange.Place : CameraChange.Other;
            }
            // Made of the same as when it was last worked out, its mapping is too.
            if (!same || cam.m_mappingStamp != stamp - 1)
            {
                // Its commands were made with the mapping of the last pass, if that one worked it out.
                var was = cam.m_worldToCanvas;
                var wasPixels = cam.m_pixelsPerUnit;
                var known = cam.m_mappingStamp == stamp - 1;
                cam.m_worldToCanvas = cam.WorldToCanvasMatrix();
                cam.m_pixelsPerUnit = cam.pixelsPerUnit;
                if (!same) m_cameraMoves.Add(CameraMove.Between(cam, known, was, wasPixels));
            }
            cam.m_mappingStamp = stamp;
            n++;
        }
        if (n != m_cameraKeys.Count)
        {
            m_cameraKeys.RemoveRange(n, m_cameraKeys.Count - n);
            changed = CameraChange.Other;
        }
        return changed;
    }

    /// <summary>Builds the cameras' part of the list afresh, recording where every renderer's commands go.</summary>
    private void BuildWorld()
    {
        DrawList.Clear();
        m_build++;
        m_placements++;
        m_patchable = true;
        m_everyFrame.Clear();
        m_drawn.Clear();
        m_segments.Clear();
        foreach (var cam in m_sortedCameras)
            if (!cam.drawnOverCanvases) EmitCamera(cam, true);
        m_worldEnd = DrawList.Count;
        foreach (var r in m_changed) r.m_drawChanged = false;
        m_changed.Clear();
        foreach (var r in m_cameOrWent) r.m_drawPending = false;
        m_cameOrWent.Clear();
        m_rebuild = false;
    }

    /// <summary>
    /// Brings the kept commands up to date with what changed; false when only a full build can. With
    /// <paramref name="camerasMoved"/> every drawn renderer is made again, in its place: a camera moved or zoomed.
    /// </summary>
    private bool PatchWorld(bool camerasMoved)
    {
        if (m_cameOrWent.Count > MostPatched) return false;
        if (camerasMoved)
        {
            // What was kept of where each renderer's object is on the canvas was for the cameras' old places.
            m_placements++;
            // Before anything comes or goes, while every kept command was made with the old mappings.
            if (!FollowCameras()) return false;
        }
        // All out first: a renderer whose order changed still sits where it sorted before, so the drawn ones are in
        // order again only once it is out.
        foreach (var r in m_cameOrWent)
            if (r.m_drawBuild == m_build) Take(r);
        for (var i = 0; i < m_cameOrWent.Count; i++)
        {
            var r = m_cameOrWent[i];
            r.m_drawPending = false;
            if (!r.m_listed || r.IsDestroyed) continue;
            var segment = SegmentFor(r);
            if (segment == -2) return false;
            if (segment >= 0 && !Put(r, segment)) return false;
        }
        m_cameOrWent.Clear();
        foreach (var r in m_everyFrame)
            if (r.m_drawBuild == m_build && !Remake(r, false)) return false;
        // By index: a renderer drawing for the first time can build its pose, and say so, while it is made.
        for (var i = 0; i < m_changed.Count; i++)
        {
            var r = m_changed[i];
            r.m_drawChanged = false;
            if (r.m_drawBuild != m_build || !r.m_listed) continue; // not drawn under the canvases
            if (!r.m_drawContentChanged && Slide(r)) continue;
            if (!Remake(r, true)) return false;
        }
        m_changed.Clear();
        return true;
    }

    /// <summary>
    /// Brings every renderer drawn by a camera that moved or zoomed to the camera's new place, keeping the record of
    /// what each camera draws: the move changes where everything lands, not what is drawn. A renderer placed through its
    /// transform and the camera alone has its commands carried over by the change of mapping (as a slide carries them
    /// by a move); the others are made again. Renderers that changed themselves are left to the loop that makes them.
    /// </summary>
    private bool FollowCameras()
    {
        for (var k = 0; k < m_segments.Count; k++)
        {
            var cam = m_segments[k].camera;
            var move = -1;
            for (var m = 0; m < m_cameraMoves.Count; m++)
                if (m_cameraMoves[m].camera == cam) move = m;
            if (move < 0) continue;
            var carry = m_cameraMoves[move];
            for (int i = m_segments[k].drawnStart, end = DrawnEnd(k); i < end; i++)
            {
                var r = m_drawn[i].renderer;
                if (r.m_drawChanged) continue;
                if (!carry.known || !r.SlidesWithItsObject || ++r.m_drawSlides > MostSlides)
                {
                    if (!Make(r, i, k)) return false;
                    continue;
                }
                ref readonly var d = ref CollectionsMarshal.AsSpan(m_drawn)[i];
                for (int j = d.first, last = d.first + d.count; j < last; j++) carry.Apply(ref DrawList[j]);
                // Close to, not the same to the bit as, where a make would put it: never read back as its placement.
                r.m_drawToCanvas = Affine.Times(r.m_drawToCanvas, carry.delta);
                r.m_placedBuild = 0;
            }
        }
        return true;
    }

    /// <summary>
    /// How a camera's mapping changed from one pass to the next: canvas to canvas, and the ratio of its pixels per
    /// unit. Unknown when the last pass did not work out the old mapping.
    /// </summary>
    private readonly struct CameraMove(Camera camera, bool known, Matrix3x2 delta, float ratio)
    {
        public readonly Camera camera = camera;
        public readonly bool known = known;
        public readonly Matrix3x2 delta = delta;
        private readonly float m_ratio = ratio;

        public static CameraMove Between(Camera camera, bool known, in Matrix3x2 was, float wasPixels)
        {
            if (!known || wasPixels <= 0f || !Matrix3x2.Invert(was, out var back)) return new CameraMove(camera, false, default, 0f);
            return new CameraMove(camera, true, Affine.Times(back, camera.m_worldToCanvas), camera.m_pixelsPerUnit / wasPixels);
        }

        /// <summary>Carries a command made with the old mapping over to the new one: its place, and every length in pixels.</summary>
        public void Apply(ref DrawCommand c)
        {
            c.transform = Affine.Times(c.transform, delta);
            if (m_ratio == 1f) return;
            c.size *= m_ratio;
            c.border *= m_ratio;
            c.fontSize *= m_ratio;
            c.outlineWidth *= m_ratio;
        }
    }

    /// <summary>The one camera under the canvases that draws the renderer's layer: -1 for none, -2 for several.</summary>
    private int SegmentFor(Renderer r)
    {
        var found = -1;
        for (var k = 0; k < m_segments.Count; k++)
        {
            if ((m_segments[k].camera.cullingMask & (1 << r.m_layer)) == 0) continue;
            if (found >= 0) return -2;
            found = k;
        }
        return found;
    }

    private int SegmentOf(int drawnIndex)
    {
        var k = m_segments.Count - 1;
        while (k > 0 && m_segments[k].drawnStart > drawnIndex) k--;
        return k;
    }

    private int DrawnEnd(int segment) => segment + 1 < m_segments.Count ? m_segments[segment + 1].drawnStart : m_drawn.Count;

    private int CommandEnd(int segment) => segment + 1 < m_segments.Count ? m_segments[segment + 1].commandStart : m_worldEnd;

    /// <summary>Where a recorded renderer is among the drawn ones: nearly always where it was, read inline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int IndexOfDrawn(Renderer r)
    {
        var drawn = CollectionsMarshal.AsSpan(m_drawn);
        var hint = r.m_drawIndex;
        return (uint)hint < (uint)drawn.Length && drawn[hint].renderer == r ? hint : SearchDrawn(r, hint);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int SearchDrawn(Renderer r, int hint)
    {
        var drawn = CollectionsMarshal.AsSpan(m_drawn);
        // Comings and goings before it moved it along, mostly by a place or two: near where it was first, then all of
        // them, by reference, which reads no renderer.
        for (var d = 1; d <= NearbyPlaces; d++)
        {
            var i = hint - d;
            if ((uint)i < (uint)drawn.Length && drawn[i].renderer == r) return r.m_drawIndex = i;
            i = hint + d;
            if ((uint)i < (uint)drawn.Length && drawn[i].renderer == r) return r.m_drawIndex = i;
        }
        for (var i = 0; i < drawn.Length; i++)
            if (drawn[i].renderer == r) return r.m_drawIndex = i;
        return -1;
    }

    // How far from where it was a drawn renderer is looked for before every place is.
    private const int NearbyPlaces = 4;

    /// <summary>Takes a recorded renderer's commands out of the list.</summary>
    private void Take(Renderer r)
    {
        var i = IndexOfDrawn(r);
        r.m_drawBuild = 0;
        if (i < 0) return;
        var segment = SegmentOf(i);
        Resize(i, segment, 0);
        m_drawn.RemoveAt(i);
        for (var k = segment + 1; k < m_segments.Count; k++)
            m_segments[k] = m_segments[k] with { drawnStart = m_segments[k].drawnStart - 1 };
        m_everyFrame.Remove(r);
    }

    /// <summary>Puts a renderer's commands where it sorts among the camera's; false when it cannot be kept.</summary>
    private bool Put(Renderer r, int segment)
    {
        var cam = m_segments[segment].camera;
        var start = m_segments[segment].drawnStart;
        var end = DrawnEnd(segment);
        // After every renderer that sorts before it or level with it, as the full build's stable order puts it.
        var key = new DrawOrder(r);
        var drawn = CollectionsMarshal.AsSpan(m_drawn);
        int lo = start, hi = end;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (drawn[mid].order.CompareTo(key) <= 0) lo = mid + 1;
            else hi = mid;
        }
        var at = lo < end ? drawn[lo].first : CommandEnd(segment);
        m_drawn.Insert(lo, new Drawn(r, key, at, 0));
        for (var k = segment + 1; k < m_segments.Count; k++)
            m_segments[k] = m_segments[k] with { drawnStart = m_segments[k].drawnStart + 1 };
        r.m_drawBuild = m_build;
        r.m_drawIndex = lo;
        r.m_drawCamera = cam;
        r.m_drawChanged = false;
        if (!Make(r, lo, segment)) return false;
        if (BelowARectTransform(r)) m_everyFrame.Add(r);
        return true;
    }

    /// <summary>
    /// A renderer whose object only moved, without turning or scaling, keeps its commands slid by the move; false when
    /// it has to be made again.
    /// </summary>
    private bool Slide(Renderer r)
    {
        if (!r.SlidesWithItsObject || ++r.m_drawSlides > MostSlides) return false;
        // Told how far it went, under cameras that stand still: no world matrix to work out.
        if (!r.m_shiftLost && m_cameraMoves.Count == 0) return SlideBy(r);
        var t = r.transform;
        var world = t.localToWorldMatrix;
        // Kept only along a chain of plain transforms: below a rect transform a move is not told.
        if (!t.m_worldMatrixKnown) return false;
        var i = IndexOfDrawn(r);
        if (i < 0) return false;
        var cam = r.m_drawCamera!;
        m_ctx.UseCamera(cam);
        var now = Affine.Times(world, m_ctx.WorldToCanvas(cam));
        var was = r.m_drawToCanvas;
        var wasScale = r.m_drawScale;
        var scale = t.lossyScale;
        // Slid or made again, this is where it is now: a remake reads it back.
        m_ctx.Keep(r, cam, now, scale);
        if (!SameBits(now.M11, was.M11) || !SameBits(now.M12, was.M12) || !SameBits(now.M21, was.M21) || !SameBits(now.M22, was.M22)
            || !SameBits(scale.X, wasScale.X) || !SameBits(scale.Y, wasScale.Y))
            return false;
        MoveCommands(i, now.M31 - was.M31, now.M32 - was.M32);
        return true;
    }

    /// <summary>Slides a renderer's commands by the world move its object was told, through its camera's mapping.</summary>
    private bool SlideBy(Renderer r)
    {
        var i = IndexOfDrawn(r);
        if (i < 0) return false;
        var cam = r.m_drawCamera!;
        m_ctx.UseCamera(cam);
        var d = Renderer.OnCanvas(r.m_worldShift, m_ctx.WorldToCanvas(cam));
        // Close to where a make would place it, not the same to the bit, as a mapping moved with its object is.
        r.m_drawToCanvas.M31 += d.X;
        r.m_drawToCanvas.M32 += d.Y;
        r.ShiftPlaced();
        MoveCommands(i, d.X, d.Y);
        return true;
    }

    private void MoveCommands(int drawnIndex, float dx, float dy)
    {
        ref readonly var d = ref CollectionsMarshal.AsSpan(m_drawn)[drawnIndex];
        var first = d.first;
        var end = first + d.count;
        for (var j = first; j < end; j++)
        {
            ref var c = ref DrawList[j];
            c.transform.M31 += dx;
            c.transform.M32 += dy;
        }
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Notes how a renderer was placed when its commands were made, for <see cref="Slide"/>.</summary>
    private void Placed(Renderer r, Camera cam)
    {
        r.m_drawContentChanged = false;
        r.m_drawSlides = 0;
        // Builds and patches keep placements, so this notes the mapping unless its drawing already did.
        if (r.SlidesWithItsObject) m_ctx.ObjectToCanvas(r, cam, out _);
        r.ShiftPlaced();
    }

    /// <summary>Makes a recorded renderer's commands again; false when the frame needs a full build.</summary>
    private bool Remake(Renderer r, bool checkChain)
    {
        var i = IndexOfDrawn(r);
        if (i < 0) return false;
        if (!Make(r, i, SegmentOf(i))) return false;
        // A renderer moved under a rect transform is no longer told when it moves.
        return !checkChain || !BelowARectTransform(r);
    }

    /// <summary>Emits drawn renderer <paramref name="i"/> over its old commands.</summary>
    private bool Make(Renderer r, int i, int segment)
    {
        var end = DrawList.Count;
        ref readonly var d = ref CollectionsMarshal.AsSpan(m_drawn)[i];
        var first = d.first;
        var old = d.count;
        var cam = r.m_drawCamera!;
        m_ctx.UseCamera(cam);
        // Straight over the old commands: most renderers make as many as before.
        DrawList.BeginWriteOver(first, old);
        try { r.Emit(m_ctx, cam); }
        catch
        {
            // The full build says what failed.
            DrawList.EndWriteOver();
            DrawList.Truncate(end);
            return false;
        }
        Placed(r, cam);
        var inPlace = DrawList.EndWriteOver() - first;
        var more = DrawList.Count - end;
        if (more == 0)
        {
            // As many as before, or fewer: what is left of the old ones goes.
            if (inPlace < old) Resize(i, segment, inPlace);
            return true;
        }
        // More than before: the rest went at the end, and room is made for it after the first ones.
        m_made.CopyFrom(DrawList, end, more);
        DrawList.Truncate(end);
        Resize(i, segment, old + more);
        DrawList.CopyWithin(m_made, first + old, more);
        return true;
    }

    /// <summary>Gives drawn renderer <paramref name="i"/> room for <paramref name="count"/> commands, moving everything after it.</summary>
    private void Resize(int i, int segment, int count)
    {
        var drawn = CollectionsMarshal.AsSpan(m_drawn);
        ref var d = ref drawn[i];
        var delta = count - d.count;
        if (delta == 0) return;
        DrawList.Shift(d.first + d.count, delta);
        d.count = count;
        for (var j = i + 1; j < drawn.Length; j++) drawn[j].first += delta;
        for (var k = segment + 1; k < m_segments.Count; k++)
            m_segments[k] = m_segments[k] with { commandStart = m_segments[k].commandStart + delta };
        m_worldEnd += delta;
    }

    /// <summary>Checks a patched frame against a full build (tests only).</summary>
    private void VerifyPatch()
    {
        m_verifyList ??= new DrawList();
        m_verifyList.CopyFrom(DrawList, 0, m_worldEnd);
        m_verifyDrawn.Clear();
        m_verifyDrawn.AddRange(m_drawn);
        BuildWorld();
        if (m_verifyList.Count == DrawList.Count)
        {
            var i = 0;
            while (i < DrawList.Count && DrawCommand.SameOrCarried(m_verifyList[i], DrawList[i])) i++;
            if (i == DrawList.Count && SameItems(m_verifyDrawn, m_drawn)) return;
            if (i < DrawList.Count)
                throw new InvalidOperationException($"A kept draw command differs from the full build at {i} of {DrawList.Count} ({DrawnBy(i)}): " +
                                                    $"kept {Describe(m_verifyList[i])}, built {Describe(DrawList[i])}.");
            throw new InvalidOperationException("The kept renderers are not those the full build draws, or not where it puts them: " +
                                                $"kept {string.Join(", ", m_verifyDrawn.Select(Named))}; built {string.Join(", ", m_drawn.Select(Named))}.");
        }
        throw new InvalidOperationException($"The kept draw list has {m_verifyList.Count} commands, the full build {DrawList.Count}.");
    }

    private static string Named(Drawn d) => $"{d.renderer.gameObject.name} ({d.first}+{d.count})";

    private static string Describe(in DrawCommand c) => $"{c.kind} '{c.sprite ?? c.text}' at {c.transform} {c.color}";

    private string DrawnBy(int index)
    {
        foreach (var d in m_drawn)
            if (index >= d.first && index < d.first + d.count)
                return $"{d.renderer.GetType().Name} on '{d.renderer.gameObject.name}'";
        return "a camera's clear";
    }

    /// <summary>A camera's clear and its renderers, in drawing order; <paramref name="record"/> notes where each renderer's commands go.</summary>
    private void EmitCamera(Camera cam, bool record)
    {
        if (record) m_segments.Add((cam, m_drawn.Count, DrawList.Count));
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
            var first = DrawList.Count;
            try { r.Emit(m_ctx, cam); }
            catch (Exception e) { m_world.Log.Write(LogLevel.Error, $"{r.GetType().Name} on '{r.gameObject.name}' failed to draw: {e.Message}"); }
            if (!record) continue;
            // Drawn by two cameras: one record cannot say where both copies are.
            if (r.m_drawBuild == m_build) m_patchable = false;
            r.m_drawBuild = m_build;
            r.m_drawIndex = m_drawn.Count;
            r.m_drawCamera = cam;
            r.m_drawChanged = false;
            Placed(r, cam);
            m_drawn.Add(new Drawn(r, new DrawOrder(r), first, DrawList.Count - first));
            if (BelowARectTransform(r)) m_everyFrame.Add(r);
        }
    }

    /// <summary>
    /// Whether a rect transform is above the renderer, so its moves are not told and it is made every frame. Just after
    /// drawing, a kept world matrix, or a kept mapping (only ever kept along a plain chain, and dropped by a new
    /// parent), already says the chain is plain.
    /// </summary>
    private bool BelowARectTransform(Renderer r) =>
        r.m_placedBuild != m_placements && !r.transform.m_worldMatrixKnown && !r.transform.PlainChain();

    private void EmitUI(GameObject go, float alpha, bool blocksRaycasts, bool isRoot)
    {
        if (!go.m_activeInHierarchy) return;
        if (go.transform.m_keepsLocalMatrix) m_uiVolatile = true;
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

    /// <summary>A renderer's place in the drawing order as <see cref="RendererOrder"/> compares it.</summary>
    private readonly struct DrawOrder(Renderer r)
    {
        private readonly int m_layer = r.m_sortingLayerIndex;
        private readonly int m_order = r.sortingOrder;
        private readonly int m_serial = r.m_serial;

        public int CompareTo(in DrawOrder o) =>
            m_layer != o.m_layer ? m_layer.CompareTo(o.m_layer) : m_order != o.m_order ? m_order.CompareTo(o.m_order) : m_serial.CompareTo(o.m_serial);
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
