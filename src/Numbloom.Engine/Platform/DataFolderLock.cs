using System.Text;

namespace Numbloom.Engine;

/// <summary>
/// One running game per data folder: the lock file is held open exclusively for the life of the process (the system
/// drops it when the process ends, however it ends), so a second copy can tell that the folder is in use instead of
/// writing over the first one's saves.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "numbloom.lock";

    private FileStream? m_stream;

    private DataFolderLock(FileStream? stream, string path)
    {
        m_stream = stream;
        this.path = path;
    }

    /// <summary>The lock file.</summary>
    public string path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/>. Null when another process holds it; <paramref name="error"/>
    /// then says so. A folder where no lock file can be made at all (read-only) is not locked and answers a lock
    /// that holds nothing: that game cannot save anyway, and it says so itself.
    /// </summary>
    public static DataFolderLock? TryTake(string dataFolder, out string? error)
    {
        error = null;
        var file = Path.Combine(dataFolder, FileName);
        try
        {
            var stream = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // Who holds it, for a person looking at the folder.
            var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(pid);
            stream.Flush();
            return new DataFolderLock(stream, file);
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderLock(null, file);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            error = $"Numbloom is already running with the data folder {dataFolder}; close that copy first.";
            return null;
        }
        catch (IOException)
        {
            return new DataFolderLock(null, file);
        }
    }

    // "Would block" on Unix (the lock is taken), a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e) => e.HResult == 11 || (e.HResult & 0xFFFF) == 32;

    /// <summary>True when this process holds the folder (false when the folder could not be locked at all).</summary>
    public bool held => m_stream != null;

    public void Dispose()
    {
        m_stream?.Dispose();
        m_stream = null;
    }
}
