/*
 * Redraws a captured room photo from pooled child images, one per piece; each Show call reads the
 * photo once, so a later Capture or Release appears only after another Show.
 */
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>Shows a room photo inside this object's rectangle, scaled to fit its width.</summary>
public sealed class RoomPictureView : Component
{
    private readonly List<Image> m_images = new();

    public RoomPicture? picture { get; private set; }

    public void Show(RoomPicture? photo)
    {
        picture = photo;
        var rt = (RectTransform)transform;
        var used = 0;
        // A null, released or zero-width photo leaves used at 0, so the loop at the end hides
        // every pooled image.
        if (photo != null && !photo.released && photo.size.X > 0)
        {
            // Width alone sets the scale: a 1000-wide photo in a 500-wide rectangle gives 0.5, and
            // the height may overflow.
            var k = rt.rect.width / photo.size.X;
            foreach (var piece in photo.pieces)
            {
                var image = used < m_images.Count ? m_images[used] : Add();
                used++;
                image.gameObject.SetActive(true);
                image.sprite = piece.sprite;
                image.color = piece.color;
                var size = piece.size * k;
                // Piece centres count from the photo's bottom left, so subtracting half its size
                // makes them offsets from the middle.
                image.rectTransform.Place(new Vector2(0.5f, 0.5f), size, (piece.centre - photo.size / 2) * k);
            }
        }
        for (var i = used; i < m_images.Count; i++)
        {
            m_images[i].sprite = null;
            m_images[i].gameObject.SetActive(false);
        }
    }

    private Image Add()
    {
        var image = UIBuilder.Image(transform, $"Piece{m_images.Count}", null, Vector2.One);
        image.raycastTarget = false;
        m_images.Add(image);
        return image;
    }
}
