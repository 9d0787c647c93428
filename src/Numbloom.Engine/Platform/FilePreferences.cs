using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Numbloom.Engine;

/// <summary>
/// The preferences store on disk: texts and ints in one JSON object ("prefs.json" in the data folder), read once at
/// start and written atomically by <see cref="Save"/>. A file that cannot be read is moved aside and reported, and
/// the game starts clean instead of crashing.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "prefs.json";

    /// <summary>The last good save, beside the current one: every save writes both, so damage to one leaves the other.</summary>
    public const string BackupSuffix = ".bak";

    private readonly Dictionary<string, string> m_strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_ints = new(StringComparer.Ordinal);
    private readonly Logger? m_log;
    private readonly object m_lock = new();
    // One save at a time: they share the temporary file and the buffer the text is written into.
    private readonly object m_saveLock = new();
    // Kept between saves: a large profile would otherwise cost a few large-object allocations (and collections) each time.
    private readonly ArrayBufferWriter<byte> m_buffer = new(16 * 1024);
    private Utf8JsonWriter? m_writer;
    private bool m_dirty;

    /// <summary>Opens the store of <paramref name="dataFolder"/> and reads its file when there is one.</summary>
    public FilePreferences(string dataFolder, Logger? log = null)
    {
        path = Path.Combine(dataFolder, FileName);
        m_log = log;
        Load();
    }

    /// <summary>The preferences file.</summary>
    public string path { get; }

    /// <summary>The copy of the last good save.</summary>
    public string backupPath => path + BackupSuffix;

    /// <summary>True when the file found at start could not be read and the last good save was read instead.</summary>
    public bool restoredFromBackup { get; private set; }

    private Dictionary<string, string>? m_backupStrings;
    private bool m_backupWriteFailed;

    /// <summary>
    /// A text entry of the last good save as it stands on disk (read once, on first ask); null when there is none.
    /// Lets a damaged entry of the current save be taken back from it.
    /// </summary>
    public string? GetBackupString(string key)
    {
        if (m_backupStrings == null)
        {
            m_backupStrings = new Dictionary<string, string>(StringComparer.Ordinal);
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            ReadFile(backupPath, m_backupStrings, ints);
        }
        return m_backupStrings.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>True when the file found at start could not be read and was moved aside.</summary>
    public bool corruptFileSetAside { get; private set; }

    /// <summary>Where the unreadable file went (null when nothing was set aside).</summary>
    public string? setAsidePath { get; private set; }

    /// <summary>How many times the file was written.</summary>
    public int saveCount { get; private set; }

    /// <summary>True while the last attempt to write the file failed (a read-only folder, a full disk).</summary>
    public bool lastSaveFailed { get; private set; }

    public bool HasKey(string key)
    {
        lock (m_lock) return m_strings.ContainsKey(key) || m_ints.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_lock) return m_strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        lock (m_lock)
        {
            m_ints.Remove(key);
            m_strings[key] = value ?? "";
            m_dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_lock) return m_ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (m_lock)
        {
            m_strings.Remove(key);
            m_ints[key] = value;
            m_dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (m_lock)
        {
            if (m_strings.Remove(key) | m_ints.Remove(key)) m_dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (m_lock)
        {
            m_strings.Clear();
            m_ints.Clear();
            m_dirty = true;
        }
    }

    /// <summary>Writes the store when it changed. A failed write is logged and tried again at the next save.</summary>
    public void Save()
    {
        lock (m_saveLock)
        {
            lock (m_lock)
            {
                if (!m_dirty) return;
                Serialize();
                m_dirty = false;
            }
            try
            {
                AtomicFile.WriteAllBytes(path, m_buffer.WrittenSpan);
                saveCount++;
                lastSaveFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (m_lock) m_dirty = true;
                lastSaveFailed = true;
                Report(LogLevel.Error, $"Could not write the preferences to {path}: {e.Message}");
                return;
            }
            try
            {
                AtomicFile.WriteAllBytes(backupPath, m_buffer.WrittenSpan);
                m_backupWriteFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!m_backupWriteFailed) Report(LogLevel.Error, $"Could not write the copy of the preferences to {backupPath}: {e.Message}");
                m_backupWriteFailed = true;
            }
        }
    }

    /// <summary>The file's text, into <see cref="m_buffer"/>.</summary>
    private void Serialize()
    {
        m_buffer.ResetWrittenCount();
        var w = m_writer ??= new Utf8JsonWriter(m_buffer, new JsonWriterOptions { Indented = true, Encoder = Json.Compact.Encoder });
        w.Reset(m_buffer);
        w.WriteStartObject();
        foreach (var key in m_strings.Keys.Concat(m_ints.Keys).Order(StringComparer.Ordinal))
        {
            if (m_strings.TryGetValue(key, out var s)) w.WriteString(key, s);
            else w.WriteNumber(key, m_ints[key]);
        }
        w.WriteEndObject();
        w.Flush();
    }

    private void Load()
    {
        // A temporary file is what a save that did not reach its rename left behind; the real file still holds
        // the last complete save, so the leftover is dropped.
        foreach (var file in new[] { path, backupPath })
        {
            var temp = AtomicFile.TempPathFor(file);
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report(LogLevel.Warning, $"Could not remove the unfinished preferences file {temp}: {e.Message}");
            }
        }

        var found = File.Exists(path);
        var result = found ? ReadFile(path, m_strings, m_ints) : ReadResult.Missing;
        if (result == ReadResult.Read) return;
        if (result == ReadResult.PartlyRead)
        {
            // Keep what reads, but keep the original too: the entries dropped here would be lost at the next save.
            SetAside(m_lastWhy!, keepValues: true);
            return;
        }
        if (result == ReadResult.Unreadable)
        {
            Report(LogLevel.Error, $"Could not read the preferences from {path}: {m_lastWhy}");
            return;
        }
        if (result == ReadResult.Damaged) SetAside(m_lastWhy!);

        // No usable file: the last good save beside it, when there is one, is where the game starts from.
        if (!File.Exists(backupPath)) return;
        m_strings.Clear();
        m_ints.Clear();
        var backup = ReadFile(backupPath, m_strings, m_ints);
        if (backup is ReadResult.Read or ReadResult.PartlyRead)
        {
            restoredFromBackup = true;
            m_dirty = true;
            Report(LogLevel.Error, $"The game starts from the last good save, {backupPath}{(found ? "" : $", since {path} is missing")}.");
        }
        else
        {
            m_strings.Clear();
            m_ints.Clear();
            Report(LogLevel.Error, $"The last good save {backupPath} cannot be read either ({m_lastWhy}); the game starts clean.");
        }
    }

    private enum ReadResult { Missing, Read, PartlyRead, Damaged, Unreadable }

    private string? m_lastWhy;

    /// <summary>Reads one preferences file into the maps; <see cref="m_lastWhy"/> says what was wrong.</summary>
    private ReadResult ReadFile(string file, Dictionary<string, string> strings, Dictionary<string, int> ints)
    {
        m_lastWhy = null;
        string text;
        try
        {
            if (!File.Exists(file)) return ReadResult.Missing;
            text = File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_lastWhy = e.Message;
            return ReadResult.Unreadable;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            m_lastWhy = text.Length == 0 ? "it is empty" : $"it is not valid JSON ({e.Message})";
            return ReadResult.Damaged;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                m_lastWhy = "it is not a JSON object";
                return ReadResult.Damaged;
            }
            var bad = new List<string>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var v = member.Value;
                if (v.ValueKind == JsonValueKind.String) strings[member.Name] = v.GetString()!;
                else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) ints[member.Name] = n;
                else bad.Add(member.Name);
            }
            if (bad.Count == 0) return ReadResult.Read;
            m_lastWhy = $"{bad.Count} entr{(bad.Count == 1 ? "y is" : "ies are")} neither a text nor an int ({string.Join(", ", bad)})";
            return ReadResult.PartlyRead;
        }
    }

    private void SetAside(string why, bool keepValues = false)
    {
        if (!keepValues)
        {
            m_strings.Clear();
            m_ints.Clear();
        }
        corruptFileSetAside = true;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var i = 1; File.Exists(target); i++) target = $"{path}.corrupt-{stamp}-{i}";
        try
        {
            File.Move(path, target);
            setAsidePath = target;
            m_dirty = keepValues;
            Report(LogLevel.Error, $"The preferences file could not be read because {why}; it was moved to {target} and the game starts {(keepValues ? "with the entries that could be read" : "clean")}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(LogLevel.Error, $"The preferences file could not be read because {why}, and it could not be moved aside: {e.Message}");
        }
    }

    private void Report(LogLevel level, string message)
    {
        if (m_log != null) m_log.Write(level, message);
        else if (level == LogLevel.Error) Debug.LogError(message);
        else Debug.LogWarning(message);
    }
}
