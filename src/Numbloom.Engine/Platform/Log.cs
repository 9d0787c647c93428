namespace Numbloom.Engine;

/// <summary>How serious a log line is.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>Something that receives log lines (console, file, test recorder).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The game's log: a facade over pluggable sinks with a global switch. Errors are always delivered even when the
/// switch is off, so a silenced release build still reports real failures to its sinks that want them.
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> m_sinks = new();

    /// <summary>When false only errors reach the sinks (the splash turns the chatty log off early).</summary>
    public bool logEnabled { get; set; } = true;

    public void AddSink(ILogSink sink) { lock (m_sinks) m_sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (m_sinks) m_sinks.Remove(sink); }

    public void Write(LogLevel level, string message)
    {
        if (!logEnabled && level != LogLevel.Error) return;
        lock (m_sinks)
        {
            foreach (var sink in m_sinks) sink.Write(level, message);
        }
    }
}

/// <summary>Static log entry points; lines go to the current world's logger, or to stderr with no world.</summary>
public static class Debug
{
    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);
    public static void LogException(Exception e) => Write(LogLevel.Error, e.GetType().Name + ": " + e.Message);

    private static void Write(LogLevel level, string message)
    {
        var world = GameWorld.CurrentOrNull;
        if (world != null) world.Log.Write(level, message);
        else if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {message}");
    }
}

/// <summary>Writes log lines to the console (stderr for warnings and errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info) Console.Out.WriteLine(message);
        else Console.Error.WriteLine($"[{level}] {message}");
    }
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel level, string message)> m_lines = new();

    public IReadOnlyList<(LogLevel level, string message)> Lines { get { lock (m_lines) return m_lines.ToArray(); } }

    public void Write(LogLevel level, string message) { lock (m_lines) m_lines.Add((level, message)); }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (m_lines) return m_lines.Any(l => l.message.Contains(fragment, StringComparison.Ordinal) && (level == null || l.level == level));
    }

    public int Count(string fragment) { lock (m_lines) return m_lines.Count(l => l.message.Contains(fragment, StringComparison.Ordinal)); }

    public void Clear() { lock (m_lines) m_lines.Clear(); }
}

/// <summary>
/// Appends log lines to a file (the data folder's logs/numbloom.log). When the file passes its size limit it is
/// renamed to numbloom.log.1 (older copies shift up to <see cref="keepFiles"/>) and a fresh file is started.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "numbloom.log";

    private readonly object m_lock = new();
    private StreamWriter? m_writer;
    private bool m_broken;

    public FileLogSink(string path, long maxBytes = 1024 * 1024, int keepFiles = 3)
    {
        this.path = path;
        this.maxBytes = Math.Max(1024, maxBytes);
        this.keepFiles = Math.Max(1, keepFiles);
    }

    /// <summary>The sink for a data folder: logs/numbloom.log inside it.</summary>
    public static FileLogSink ForDataFolder(string dataFolder, long maxBytes = 1024 * 1024, int keepFiles = 3) =>
        new(Path.Combine(dataFolder, "logs", FileName), maxBytes, keepFiles);

    public string path { get; }
    public long maxBytes { get; }
    public int keepFiles { get; }

    public void Write(LogLevel level, string message)
    {
        lock (m_lock)
        {
            if (m_broken) return;
            try
            {
                var w = Open();
                w.Write(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
                w.Write(level switch { LogLevel.Warning => " [Warning] ", LogLevel.Error => " [Error] ", _ => " " });
                w.WriteLine(message);
                w.Flush();
                if (w.BaseStream.Length >= maxBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log that cannot be written must not take the game down; say so once on the console.
                m_broken = true;
                m_writer?.Dispose();
                m_writer = null;
                Console.Error.WriteLine($"[Error] Log file {path} cannot be written: {e.Message}");
            }
        }
    }

    private StreamWriter Open()
    {
        if (m_writer != null) return m_writer;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        m_writer = new StreamWriter(fs, new System.Text.UTF8Encoding(false));
        return m_writer;
    }

    private void Rotate()
    {
        m_writer?.Dispose();
        m_writer = null;
        var oldest = $"{path}.{keepFiles}";
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var i = keepFiles - 1; i >= 1; i--)
        {
            var from = $"{path}.{i}";
            if (File.Exists(from)) File.Move(from, $"{path}.{i + 1}");
        }
        File.Move(path, $"{path}.1");
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            m_writer?.Dispose();
            m_writer = null;
        }
    }
}
