using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>
/// A photo of the room: what the room camera saw, kept as the pictures it drew with their places in the view
/// (canvas pixels from the view's bottom left), so a popup can show it again at any size.
/// </summary>
public sealed class RoomPicture
{
    public readonly record struct Piece(string sprite, Vector2 centre, Vector2 size, Color color, int order);

    public readonly List<Piece> pieces = new();

    /// <summary>The view's size in canvas pixels.</summary>
    public Vector2 size;

    public bool released { get; private set; }

    public int width => (int)size.X;
    public int height => (int)size.Y;

    /// <summary>Takes what <paramref name="camera"/> sees of the sprites under <paramref name="root"/>, in drawing order.</summary>
    public void Capture(Camera camera, Transform root)
    {
        released = false;
        pieces.Clear();
        var canvas = camera.gameObject.world.Rendering.canvasSize;
        size = new Vector2(canvas.X * camera.viewport.Z, canvas.Y * camera.viewport.W);
        var origin = new Vector2(canvas.X * camera.viewport.X, canvas.Y * camera.viewport.Y);
        var k = camera.pixelsPerUnit;
        var found = new List<SpriteRenderer>();
        Collect(root, found);
        // A stable sort: equal orders keep the hierarchy's order, as drawn.
        foreach (var r in found.OrderBy(r => r.sortingOrder))
        {
            if (string.IsNullOrEmpty(r.sprite)) continue;
            var scale = r.transform.lossyScale;
            var s = new Vector2(r.size.X * Math.Abs(scale.X), r.size.Y * Math.Abs(scale.Y)) * k;
            var at = camera.WorldToScreenPoint(r.transform.position);
            var centre = new Vector2(at.X, at.Y) - origin + new Vector2((0.5f - r.pivot.X) * s.X, (0.5f - r.pivot.Y) * s.Y);
            // Only what the view shows is in the photo.
            if (centre.X + s.X / 2 < 0 || centre.X - s.X / 2 > size.X || centre.Y + s.Y / 2 < 0 || centre.Y - s.Y / 2 > size.Y) continue;
            pieces.Add(new Piece(r.sprite!, centre, s, r.color, r.sortingOrder));
        }
    }

    private static void Collect(Transform t, List<SpriteRenderer> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var r = t.gameObject.GetComponent<SpriteRenderer>();
        if (r != null && r.enabled) into.Add(r);
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>Frees the picture; a released photo shows nothing.</summary>
    public void Release()
    {
        pieces.Clear();
        released = true;
    }

    /// <summary>A copy that stays as it is when the room's own picture is taken again.</summary>
    public RoomPicture Copy()
    {
        var c = new RoomPicture { size = size };
        c.pieces.AddRange(pieces);
        return c;
    }
}
