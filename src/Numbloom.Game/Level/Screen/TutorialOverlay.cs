using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Easing;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Level.Screen;

/// <summary>
/// One tutorial step drawn over the in-level screen: the screen dimmed around a lit window on what the step is about,
/// a hand that plays the drag (or the tap) the step asks for, and the step's text. Nothing of it takes a press, so
/// the board under it still gets its drags; what the player may move is the level controller's decision.
/// The window and the hand follow the board and the top bar every frame, so the overlay fits whatever they look like.
/// </summary>
public sealed class TutorialOverlay : Component
{
    /// <summary>What the lit window is put around.</summary>
    public enum Focus
    {
        /// <summary>A move on the board, through the cells of <see cref="m_cells"/>.</summary>
        BoardMove = 0,

        /// <summary>The mission slots in the top bar.</summary>
        Missions = 1,

        /// <summary>The large mission panel of the level's opening.</summary>
        MissionPanel = 2,

        /// <summary>The whole top bar.</summary>
        TopBar = 3,

        /// <summary>The first bush of the level.</summary>
        Bush = 4,

        /// <summary>A drag from a slot of the booster bar to the board cell of <see cref="m_cells"/>.</summary>
        BoosterDrag = 5,
    }

    public TutorialType m_tutorial;
    public Focus m_focus;

    /// <summary>Board cells: for a move, where the finger goes down, the cells it passes and where it lifts.</summary>
    public IntVector2[] m_cells = Array.Empty<IntVector2>();

    /// <summary>The booster of a booster drag: 0 line, 1 bomb, 2 hammer.</summary>
    public int m_boosterIndex;

    /// <summary>A tap dismisses the step (the hand taps instead of dragging).</summary>
    public bool m_tapToContinue;

    public GameScreen? m_screen;

    /// <summary>Above, below, left and right of the window.</summary>
    public Image?[] m_shades = new Image?[4];
    public Image? m_frame;
    public Image? m_hand;
    public Image? m_tapRing;

    /// <summary>A move's way, dotted, and the arrow where the tile lands.</summary>
    public Image?[] m_trailDots = new Image?[14];
    public Image? m_trailArrow;

    /// <summary>A picture of the tile the move lifts, carried under the hand's fingertip while it moves.</summary>
    public Image? m_carriedTile;
    public RectTransform? m_bubble;
    public Text? m_text;

    /// <summary>Seconds of one play of the hand's drag, pause included.</summary>
    public float m_cycleDuration = 2.6f;

    /// <summary>Canvas units between what is lit and the edge of the window.</summary>
    public float m_padding = 22f;

    /// <summary>Where the booster slots sit on the canvas when the booster bar cannot be asked: line, bomb, hammer.</summary>
    public Vector2[] m_boosterSlotFallbacks = [new(240, 150), new(540, 150), new(840, 150)];

    public const float BubbleWidth = 940f;
    public const float BubbleHeight = 300f;

    /// <summary>What a tap step's bubble adds under its text for the tap hint.</summary>
    public const float TapHintHeight = 60f;

    // Canvas points (y up) of the hand's path this frame, its board cells for a move, and the lit window.
    private readonly List<Vector2> m_path = new(6);
    private readonly List<(int x, int y)> m_pathCells = new(6);
    private Rect m_hole;
    private bool m_hasHole;
    private float m_time;
    private readonly Vector3[] m_corners = new Vector3[4];

    /// <summary>The lit window of the last layout, in canvas units (y up); none when nothing was found to light.</summary>
    public Rect? hole => m_hasHole ? m_hole : null;

    /// <summary>The hand's path of the last layout, in canvas units (y up).</summary>
    public IReadOnlyList<Vector2> handPath => m_path;

    /// <summary>The board cells the hand's drag passes, for a move on the board.</summary>
    public IReadOnlyList<(int x, int y)> handCells => m_pathCells;

    protected override void OnEnable()
    {
        m_time = 0f;
        m_pathCells.Clear();
        Layout();
        Animate();
    }

    protected override void LateUpdate()
    {
        m_time += gameObject.world.Time.deltaTime;
        Layout();
        Animate();
    }

    // ---- layout ----

    /// <summary>Finds what the step is about and places the window, the shades and the text around it.</summary>
    public void Layout()
    {
        m_path.Clear();
        m_hasHole = false;
        try
        {
            switch (m_focus)
            {
                case Focus.BoardMove: LayoutBoardMove(); break;
                case Focus.Missions: LayoutMissions(); break;
                case Focus.MissionPanel: LightRect(m_screen?.m_missionTargetPanel?.gameObject.rectTransform); break;
                case Focus.TopBar: LightRect(m_screen?.m_topBarParent); break;
                case Focus.Bush: LayoutBush(); break;
                case Focus.BoosterDrag: LayoutBoosterDrag(); break;
            }
        }
        catch (Exception e)
        {
            // A missing piece of the screen leaves the step readable: the text over a dimmed screen.
            Debug.LogError($"Tutorial overlay {m_tutorial} could not be laid out: {e.GetType().Name}: {e.Message}");
            m_path.Clear();
            m_hasHole = false;
        }
        if (m_tapToContinue && m_hasHole && m_path.Count == 0)
            m_path.Add(new Vector2(m_hole.center.X, m_hole.yMin + 10f));
        PlaceShades();
        PlaceBubble();
    }

    private void LayoutBoardMove()
    {
        // The path is read off the board while it rests; once the player picks the tile up it stays as it was.
        var board = InGameManager.Instance?.m_board;
        if (m_pathCells.Count == 0 || board == null || board.IsIdle())
        {
            m_pathCells.Clear();
            if (m_cells.Length == 2) FindMovePath(m_cells[0], m_cells[1], m_pathCells);
            else m_pathCells.AddRange(m_cells.Select(c => (c.x, c.y)));
        }
        float cell = 0f;
        foreach (var (x, y) in m_pathCells)
        {
            if (!TryCell(x, y, out var p, out cell))
            {
                m_path.Clear();
                return;
            }
            m_path.Add(p);
        }
        if (m_path.Count == 0) return;
        SetHoleAround(m_path, cell / 2f + m_padding);
    }

    /// <summary>
    /// The cells a finger passes to drag the tile at <paramref name="from"/> onto the tile at <paramref name="to"/> on
    /// the board as it stands: straight to a neighbour, else lifted over every column between and dropped from above.
    /// Where the board does not allow that lift, the plain path of <see cref="TutorialOverlaysBuilder.MovePath"/>.
    /// </summary>
    public static void FindMovePath(IntVector2 from, IntVector2 to, List<(int x, int y)> path)
    {
        path.Clear();
        var board = InGameManager.Instance?.m_board;
        var dx = Math.Abs(to.x - from.x);
        var dy = Math.Abs(to.y - from.y);
        if (board != null && !board.IsDestroyed && dx + dy > 1 && from.x != to.x)
        {
            var travel = Math.Max(from.y, to.y);
            for (var x = Math.Min(from.x, to.x) + 1; x < Math.Max(from.x, to.x); x++) travel = Math.Max(travel, Top(board, x) + 1);
            if (travel < board.m_height && IsClear(board, from.x, from.y + 1, travel) && IsClear(board, to.x, to.y + 1, travel))
            {
                Add(path, (from.x, from.y));
                Add(path, (from.x, travel));
                Add(path, (to.x, travel));
                Add(path, (to.x, to.y));
                return;
            }
        }
        foreach (var c in TutorialOverlaysBuilder.MovePath((from.x, from.y), (to.x, to.y))) path.Add((c.x, c.y));
    }

    private static void Add(List<(int x, int y)> path, (int x, int y) cell)
    {
        if (path.Count == 0 || path[^1] != cell) path.Add(cell);
    }

    private static int Top(Numbloom.Game.Board.Board board, int x)
    {
        for (var y = board.m_height - 1; y >= 0; y--)
            if (board.m_slots[x, y].Entity != null) return y;
        return -1;
    }

    private static bool IsClear(Numbloom.Game.Board.Board board, int x, int fromY, int toY)
    {
        for (var y = fromY; y <= toY; y++)
            if (board.m_slots[x, y].Entity != null) return false;
        return true;
    }

    private void LayoutMissions()
    {
        var screen = m_screen;
        if (screen == null) return;
        var any = false;
        var box = default(Rect);
        foreach (var parent in screen.m_missionParents)
        {
            if (parent == null || !parent.gameObject.activeInHierarchy) continue;
            var r = WorldRect(parent.gameObject.rectTransform);
            box = any ? Union(box, r) : r;
            any = true;
        }
        if (!any) return;
        m_hole = Grow(box, m_padding);
        m_hasHole = true;
    }

    private void LightRect(RectTransform? rect)
    {
        if (rect == null || !rect.gameObject.activeInHierarchy) return;
        m_hole = Grow(WorldRect(rect), m_padding);
        m_hasHole = true;
    }

    private void LayoutBush()
    {
        var bushes = m_screen?.m_gameLevel?.bush;
        if (bushes == null) return;
        foreach (var b in bushes)
        {
            if (b == null || !TryCell(b.x, b.y, out var p, out var cell)) continue;
            SetHoleAround([p], cell / 2f + m_padding);
            return;
        }
    }

    private void LayoutBoosterDrag()
    {
        var slot = BoosterSlotPoint(m_boosterIndex);
        m_path.Add(slot);
        var cell = 150f;
        if (m_cells.Length > 0 && TryCell(m_cells[0].x, m_cells[0].y, out var target, out cell)) m_path.Add(target);
        SetHoleAround(m_path, cell / 2f + m_padding);
    }

    /// <summary>The ready piece of a booster slot, on the canvas: the bar's own slot when it has one, else where it sits.</summary>
    private Vector2 BoosterSlotPoint(int index)
    {
        var controller = InGameManager.Instance;
        var slot = index switch
        {
            0 => controller?.m_boosterLineParent,
            1 => controller?.m_boosterBombParent,
            _ => controller?.m_boosterHammerParent,
        };
        if (slot is Component c && !c.IsDestroyed)
        {
            if (c.transform is RectTransform rt) return WorldRect(rt).center;
            var cam = BoardCamera();
            if (cam != null)
            {
                var s = cam.WorldToScreenPoint(c.transform.position);
                return new Vector2(s.X, s.Y);
            }
        }
        return m_boosterSlotFallbacks[Math.Clamp(index, 0, m_boosterSlotFallbacks.Length - 1)];
    }

    /// <summary>A board cell's centre on the canvas (y up) and the size of a cell there.</summary>
    private bool TryCell(int x, int y, out Vector2 centre, out float cell)
    {
        centre = default;
        cell = 0f;
        var board = InGameManager.Instance?.m_board;
        var cam = BoardCamera();
        if (board == null || board.IsDestroyed || cam == null || !board.IsOnBoard(x, y)) return false;
        var a = cam.WorldToScreenPoint(board.SlotWorldCentre(x, y));
        var b = cam.WorldToScreenPoint(board.SlotWorldCentre(x + 1, y));
        centre = new Vector2(a.X, a.Y);
        cell = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        return true;
    }

    /// <summary>The camera the board's tiles are picked through.</summary>
    internal static Camera? BoardCamera()
    {
        Camera? best = null;
        foreach (var c in Camera.allCameras)
            if (c.isActiveAndEnabled && c.usedForPicking && (best == null || c.depth > best.depth)) best = c;
        return best ?? Camera.main;
    }

    private void SetHoleAround(List<Vector2> points, float margin)
    {
        if (points.Count == 0) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        m_hole = Rect.MinMax(x0 - margin, y0 - margin, x1 + margin, y1 + margin);
        m_hasHole = true;
    }

    private Rect WorldRect(RectTransform rect)
    {
        rect.GetWorldCorners(m_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in m_corners)
        {
            x0 = MathF.Min(x0, c.X);
            y0 = MathF.Min(y0, c.Y);
            x1 = MathF.Max(x1, c.X);
            y1 = MathF.Max(y1, c.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    private static Rect Grow(Rect r, float by) => Rect.MinMax(r.xMin - by, r.yMin - by, r.xMax + by, r.yMax + by);

    /// <summary>The overlay's own rectangle: the whole screen.</summary>
    private Rect Screen() => WorldRect(gameObject.rectTransform);

    private void PlaceShades()
    {
        var screen = Screen();
        if (!m_hasHole)
        {
            // No window: one shade over everything.
            Place(m_shades[0], screen);
            for (var i = 1; i < m_shades.Length; i++) SetActive(m_shades[i], false);
            SetActive(m_frame, false);
            return;
        }
        var h = Rect.MinMax(MathF.Max(m_hole.xMin, screen.xMin), MathF.Max(m_hole.yMin, screen.yMin),
            MathF.Min(m_hole.xMax, screen.xMax), MathF.Min(m_hole.yMax, screen.yMax));
        Place(m_shades[0], Rect.MinMax(screen.xMin, h.yMax, screen.xMax, screen.yMax));
        Place(m_shades[1], Rect.MinMax(screen.xMin, screen.yMin, screen.xMax, h.yMin));
        Place(m_shades[2], Rect.MinMax(screen.xMin, h.yMin, h.xMin, h.yMax));
        Place(m_shades[3], Rect.MinMax(h.xMax, h.yMin, screen.xMax, h.yMax));
        if (m_frame != null)
        {
            Place(m_frame, Grow(m_hole, 10f));
        }
    }

    private void PlaceBubble()
    {
        if (m_bubble == null) return;
        var screen = Screen();
        var half = MathF.Max(BubbleHeight, m_bubble.sizeDelta.Y) / 2f;
        const float gap = 50f;
        // Under the top bar and over the booster bar.
        var top = screen.yMax - 430f - half;
        var bottom = screen.yMin + 260f + half;
        float y;
        if (!m_hasHole) y = screen.center.Y;
        else if (m_hole.center.Y < screen.center.Y) y = MathF.Min(m_hole.yMax + gap + half, top);
        else y = MathF.Max(m_hole.yMin - gap - half - (m_tapToContinue ? 60f : 0f), bottom);
        m_bubble.position = new Vector3(screen.center.X, y, 0);
    }

    private static void Place(Image? image, Rect r)
    {
        if (image == null) return;
        var visible = r.width > 0.5f && r.height > 0.5f;
        SetActive(image, visible);
        if (!visible) return;
        var rt = image.rectTransform;
        rt.sizeDelta = new Vector2(r.width, r.height);
        // The pivot may be anywhere: put the rectangle's pivot point where it belongs.
        rt.position = new Vector3(r.xMin + r.width * rt.pivot.X, r.yMin + r.height * rt.pivot.Y, 0);
    }

    // ---- the hand ----

    private void Animate()
    {
        if (m_frame != null && m_frame.gameObject.activeSelf)
        {
            var glow = 0.75f + 0.25f * MathF.Sin(m_time * MathF.PI * 2f / 1.2f);
            m_frame.color = m_frame.color.WithAlpha(glow);
        }
        if (m_hand == null) return;
        if (m_path.Count == 0)
        {
            SetActive(m_hand, false);
            SetActive(m_tapRing, false);
            SetActive(m_carriedTile, false);
            PlaceTrail();
            return;
        }
        SetActive(m_hand, true);
        if (m_tapToContinue || m_path.Count == 1) AnimateTap();
        else AnimateDrag();
        PlaceTrail();
    }

    /// <summary>Dots spread evenly along the move's way, the arrow at its end pointing the last leg's way.</summary>
    private void PlaceTrail()
    {
        var show = m_focus == Focus.BoardMove && m_path.Count >= 2;
        for (var i = 0; i < m_trailDots.Length; i++)
        {
            var dot = m_trailDots[i];
            if (dot == null) continue;
            SetActive(dot, show);
            if (!show) continue;
            // From just off the tile to just short of the arrow; a gentle pulse running along the way.
            var k = (i + 1f) / (m_trailDots.Length + 1f);
            dot.rectTransform.position = new Vector3(PointAlong(0.08f + 0.82f * k), 0);
            var wave = 0.5f + 0.5f * MathF.Sin(m_time * 5f - k * 8f);
            dot.rectTransform.localScale = Vector3.One * (0.75f + 0.25f * wave);
        }
        if (m_trailArrow == null) return;
        SetActive(m_trailArrow, show);
        if (!show) return;
        var a = m_path[^2];
        var b = m_path[^1];
        var d = b - a;
        var rt = m_trailArrow.rectTransform;
        rt.position = new Vector3(Vector2.Lerp(a, b, d.Length() > 1f ? 1f - 60f / MathF.Max(60f, d.Length()) : 0.5f), 0);
        // The picture points down; turn it to the leg's way (y up on the canvas).
        rt.localRotationZ = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI + 90f;
    }

    /// <summary>The tile the move lifts (its value's picture), under the fingertip; hidden when no tile stands there.</summary>
    private void CarryTile(Vector2 at, float alpha)
    {
        var carried = m_carriedTile;
        if (carried == null) return;
        var board = InGameManager.Instance?.m_board;
        string? sprite = null;
        if (m_pathCells.Count > 0 && board != null && !board.IsDestroyed && board.IsOnBoard(m_pathCells[0].x, m_pathCells[0].y)
            && board.m_slots[m_pathCells[0].x, m_pathCells[0].y].Entity is Numbloom.Game.Board.Cube cube)
            sprite = "tile_" + cube.m_strength;
        var show = sprite != null && alpha > 0f;
        SetActive(carried, show);
        if (!show) return;
        if (carried.sprite != sprite) carried.sprite = sprite;
        if (TryCell(m_pathCells[0].x, m_pathCells[0].y, out _, out var cell)) carried.rectTransform.sizeDelta = new Vector2(cell * 0.92f, cell * 0.92f);
        carried.rectTransform.position = new Vector3(at, 0);
        carried.color = carried.color.WithAlpha(0.85f * alpha);
    }

    private void AnimateTap()
    {
        SetActive(m_carriedTile, false);
        const float cycle = 1.3f;
        var t = m_time % cycle;
        var at = m_path[0];
        var press = t < 0.25f ? VellEasing.EaseFloat(1f, 0.84f, t, 0.25f, VellEasingType.OUT_CUBIC)
            : t < 0.5f ? VellEasing.EaseFloat(0.84f, 1f, t - 0.25f, 0.25f, VellEasingType.OUT_BACK) : 1f;
        SetHand(at, press, 1f);
        if (m_tapRing == null) return;
        var ring = t - 0.2f;
        var show = ring is > 0f and < 0.7f;
        SetActive(m_tapRing, show);
        if (!show) return;
        var k = ring / 0.7f;
        m_tapRing.rectTransform.position = new Vector3(at, 0);
        m_tapRing.rectTransform.localScale = Vector3.One * (0.4f + 0.9f * k);
        m_tapRing.color = m_tapRing.color.WithAlpha(1f - k);
    }

    private void AnimateDrag()
    {
        SetActive(m_tapRing, false);
        var t = m_time % Math.Max(0.5f, m_cycleDuration);
        const float fadeIn = 0.25f, press = 0.2f, move = 1.3f, release = 0.2f, fadeOut = 0.35f;
        var start = m_path[0];
        var end = m_path[^1];
        if (t < fadeIn)
        {
            CarryTile(default, 0f);
            SetHand(start, 1f, t / fadeIn);
            return;
        }
        t -= fadeIn;
        if (t < press)
        {
            CarryTile(default, 0f);
            SetHand(start, VellEasing.EaseFloat(1f, 0.86f, t, press, VellEasingType.OUT_CUBIC), 1f);
            return;
        }
        t -= press;
        if (t < move)
        {
            var at = PointAlong(VellEasing.EaseFloat(0f, 1f, t, move, VellEasingType.IN_OUT_QUADRATIC));
            CarryTile(at, 1f);
            SetHand(at, 0.86f, 1f);
            return;
        }
        CarryTile(default, 0f);
        t -= move;
        if (t < release)
        {
            SetHand(end, VellEasing.EaseFloat(0.86f, 1f, t, release, VellEasingType.OUT_BACK), 1f);
            return;
        }
        t -= release;
        SetHand(end, 1f, t < fadeOut ? 1f - t / fadeOut : 0f);
    }

    /// <summary>The point a fraction <paramref name="k"/> of the way along the path, by length.</summary>
    private Vector2 PointAlong(float k)
    {
        var total = 0f;
        for (var i = 1; i < m_path.Count; i++) total += Vector2.Distance(m_path[i - 1], m_path[i]);
        if (total <= 0f) return m_path[^1];
        var want = Math.Clamp(k, 0f, 1f) * total;
        for (var i = 1; i < m_path.Count; i++)
        {
            var d = Vector2.Distance(m_path[i - 1], m_path[i]);
            if (want <= d && d > 0f) return Vector2.Lerp(m_path[i - 1], m_path[i], want / d);
            want -= d;
        }
        return m_path[^1];
    }

    private void SetHand(Vector2 at, float scale, float alpha)
    {
        var hand = m_hand;
        if (hand == null) return;
        var rt = hand.rectTransform;
        rt.position = new Vector3(at, 0);
        rt.localScale = Vector3.One * scale;
        hand.color = hand.color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }

    private static void SetActive(Component? c, bool active)
    {
        if (c != null && c.gameObject.activeSelf != active) c.gameObject.SetActive(active);
    }
}
