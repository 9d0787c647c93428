/*
 * Makes a uniquely named folder under the system temp path on construction and deletes it with all
 * its contents on Dispose, where IO and access errors from the deletion are swallowed.
 */
namespace Numbloom.Tests.Engine;

/// <summary>A fresh folder for one test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        path = Path.Combine(Path.GetTempPath(), "numbloom-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string path { get; }

    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
