namespace Numbloom.Engine;

/// <summary>Saves what the window shows as a PNG (share pictures, the editor's captures); the window host fills it.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Saves the next presented frame to <paramref name="path"/> (its folder is created). <paramref name="done"/>
    /// runs on the main thread with whether the file was written.
    /// </summary>
    void CapturePng(string path, Action<bool> done);
}
