using System.Numerics;

namespace Numbloom.Engine;

/// <summary>Saves what the window shows as a PNG (share pictures, the editor's captures); the window host fills it.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Saves the next presented frame to <paramref name="path"/> (its folder is created). <paramref name="done"/>
    /// runs on the main thread with whether the file was written.
    /// </summary>
    void CapturePng(string path, Action<bool> done);

    /// <summary>
    /// Saves only the part of the next frame inside <paramref name="canvasRect"/> (x, y from the canvas's bottom
    /// left, width, height, in canvas units). A host that cannot crop saves the whole frame.
    /// </summary>
    void CapturePng(string path, Vector4 canvasRect, Action<bool> done) => CapturePng(path, done);
}
