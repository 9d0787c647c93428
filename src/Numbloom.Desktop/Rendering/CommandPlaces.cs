using Numbloom.Engine;
using NVector4 = System.Numerics.Vector4;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// The window rectangle each command of a frame can put pixels in, worked out the first time one of the frame's parts
/// asks and kept for the rest of them. Texts are bounded without measuring (every part would measure them all).
/// </summary>
internal sealed class CommandPlaces
{
    private (int x, int y, int w, int h)[] m_places = Array.Empty<(int, int, int, int)>();
    // A place is this frame's when its stamp is the frame's.
    private int[] m_stamps = Array.Empty<int>();
    private int m_frame;
    private Letterbox m_box;

    /// <summary>Starts a frame of <paramref name="count"/> commands fitted into the window by <paramref name="box"/>: every place is worked out again.</summary>
    public void BeginFrame(int count, Letterbox box)
    {
        if (m_places.Length < count)
        {
            var size = Math.Max(count, m_places.Length * 2);
            m_places = new (int, int, int, int)[size];
            m_stamps = new int[size];
        }
        m_frame++;
        m_box = box;
    }

    /// <summary>Where command <paramref name="index"/> of the frame, <paramref name="c"/>, can draw (window pixels).</summary>
    public (int x, int y, int w, int h) Of(int index, in DrawCommand c)
    {
        if (m_stamps[index] == m_frame) return m_places[index];
        var b = RedrawDecision.CanvasBounds(in c, null);
        m_stamps[index] = m_frame;
        return m_places[index] = m_box.ClipToWindow(new NVector4(b.X, b.Y, b.Z - b.X, b.W - b.Y));
    }
}
