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
    /// Saves the part of the next presented frame inside <paramref name="canvasArea"/> (design-canvas units, y up:
    /// left, bottom, width, height) to <paramref name="path"/> as 8-bit RGB without alpha, at the window's own
    /// pixel size. <paramref name="done"/> runs on the main thread with whether the file was written.
    /// </summary>
    void CaptureAreaPng(string path, Rect canvasArea, Action<bool> done);
}
