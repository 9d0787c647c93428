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
