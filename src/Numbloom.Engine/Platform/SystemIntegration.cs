using System.Diagnostics;

namespace Numbloom.Engine;

/// <summary>Starts helper programs with an argument list, never through a shell.</summary>
public interface IProcessLauncher
{
    /// <summary>Finds a program on the PATH; null when it is not installed.</summary>
    string? Find(string program);

    /// <summary>Starts <paramref name="program"/> without waiting for it; <paramref name="stdin"/> is written to its input when given.</summary>
    bool Start(string program, IReadOnlyList<string> arguments, string? stdin = null);

    /// <summary>Runs <paramref name="program"/> and returns its output, or null on failure or after the time-out.</summary>
    string? Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout);
}

/// <summary>The real launcher over <see cref="Process"/>.</summary>
public sealed class ProcessLauncher : IProcessLauncher
{
    public string? Find(string program)
    {
        if (program.Contains('/')) return File.Exists(program) ? program : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static ProcessStartInfo Info(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return info;
    }

    public bool Start(string program, IReadOnlyList<string> arguments, string? stdin = null)
    {
        try
        {
            var info = Info(program, arguments);
            info.RedirectStandardInput = stdin != null;
            using var p = Process.Start(info);
            if (p == null) return false;
            if (stdin != null)
            {
                p.StandardInput.Write(stdin);
                p.StandardInput.Close();
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Debug.LogWarning($"Could not start {program}: {e.Message}");
            return false;
        }
    }

    public string? Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        try
        {
            var info = Info(program, arguments);
            info.RedirectStandardOutput = true;
            using var p = Process.Start(info);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeout) || !output.Wait(timeout))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Debug.LogWarning($"Could not run {program}: {e.Message}");
            return null;
        }
    }
}

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    void SetText(string text);

    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();
}

/// <summary>A clipboard that lives in the game only (tests, and desktops without a clipboard tool).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? m_text;

    public void SetText(string text) => m_text = text;

    public string? GetText() => m_text;
}

/// <summary>
/// The desktop clipboard through wl-copy (Wayland), xclip or xsel (X11) when one is installed; otherwise the text
/// stays in the game's own clipboard. Tools get the text on their input, never on a command line.
/// </summary>
public sealed class SystemClipboard : IClipboard
{
    private readonly IProcessLauncher m_launcher;
    private readonly MemoryClipboard m_memory = new();
    private readonly (string copier, string[] copy, string paster, string[] paste)? m_tool;

    public SystemClipboard(IProcessLauncher? launcher = null, Func<string, string?>? env = null)
    {
        m_launcher = launcher ?? new ProcessLauncher();
        env ??= Environment.GetEnvironmentVariable;
        m_tool = PickTool(m_launcher, env);
    }

    /// <summary>The tool in use, or null for the in-game clipboard.</summary>
    public string? tool => m_tool?.copier;

    private static (string, string[], string, string[])? PickTool(IProcessLauncher launcher, Func<string, string?> env)
    {
        if (!string.IsNullOrEmpty(env("WAYLAND_DISPLAY")))
        {
            var copy = launcher.Find("wl-copy");
            var paste = launcher.Find("wl-paste");
            if (copy != null && paste != null) return (copy, [], paste, ["--no-newline"]);
        }
        if (!string.IsNullOrEmpty(env("DISPLAY")))
        {
            var xclip = launcher.Find("xclip");
            if (xclip != null) return (xclip, ["-selection", "clipboard", "-in"], xclip, ["-selection", "clipboard", "-out"]);
            var xsel = launcher.Find("xsel");
            if (xsel != null) return (xsel, ["--clipboard", "--input"], xsel, ["--clipboard", "--output"]);
        }
        return null;
    }

    public void SetText(string text)
    {
        m_memory.SetText(text);
        if (m_tool is not { } t) return;
        if (!m_launcher.Start(t.copier, t.copy, text))
            Debug.LogWarning("The text could not be put on the system clipboard; it is kept in the game.");
    }

    public string? GetText()
    {
        if (m_tool is not { } t) return m_memory.GetText();
        return m_launcher.Run(t.paster, t.paste, TimeSpan.FromSeconds(1)) ?? m_memory.GetText();
    }
}

/// <summary>Opens web pages in the browser; only the game's own fixed addresses are let through.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; false when it was refused or could not be opened.</summary>
    bool Open(string url);
}

/// <summary>
/// Opens an allowed address with xdg-open, passed as one argument. Every other address is refused and logged. The
/// store's "market://" address has no handler on the desktop and opens its web page instead.
/// </summary>
public sealed class UrlOpener : IUrlOpener
{
    private readonly HashSet<string> m_allowed;
    private readonly string m_storeAddress;
    private readonly string m_storeWebAddress;
    private readonly IProcessLauncher m_launcher;
    private readonly Logger? m_log;

    public UrlOpener(IEnumerable<string> allowed, string storeAddress = "", string storeWebAddress = "", IProcessLauncher? launcher = null, Logger? log = null)
    {
        m_allowed = new HashSet<string>(allowed.Where(a => a.Length > 0), StringComparer.Ordinal);
        m_storeAddress = storeAddress;
        m_storeWebAddress = storeWebAddress;
        m_launcher = launcher ?? new ProcessLauncher();
        m_log = log;
    }

    public static UrlOpener FromSettings(GameSettings settings, IProcessLauncher? launcher = null, Logger? log = null) =>
        new(settings.AllowedUrls, settings.StoreAddress, settings.StoreWebAddress, launcher, log);

    /// <summary>Addresses that were opened, in order (what a test reads).</summary>
    public List<string> opened { get; } = new();

    public bool Open(string url)
    {
        if (url == null || !m_allowed.Contains(url))
        {
            Write(LogLevel.Warning, $"Refused to open '{url}': it is not one of the game's addresses.");
            return false;
        }
        var target = url;
        if (m_storeAddress.Length > 0 && url == m_storeAddress && !IsWeb(url))
        {
            if (!IsWeb(m_storeWebAddress))
            {
                Write(LogLevel.Warning, "The store page cannot be opened on this computer: no web address is set for it.");
                return false;
            }
            target = m_storeWebAddress;
        }
        if (!IsWeb(target))
        {
            Write(LogLevel.Warning, $"Refused to open '{target}': only web pages can be opened here.");
            return false;
        }
        var xdgOpen = m_launcher.Find("xdg-open");
        if (xdgOpen == null)
        {
            Write(LogLevel.Warning, $"No browser launcher (xdg-open) is installed; the page {target} was not opened.");
            return false;
        }
        if (!m_launcher.Start(xdgOpen, [target])) return false;
        opened.Add(target);
        Write(LogLevel.Info, $"Opened {target}");
        return true;
    }

    private static bool IsWeb(string url) => HttpService.IsWebAddress(url, out _);

    private void Write(LogLevel level, string message)
    {
        if (m_log != null) m_log.Write(level, message);
        else if (level == LogLevel.Info) Debug.Log(message);
        else Debug.LogWarning(message);
    }
}

/// <summary>The system share: a subject, a text and optionally one file.</summary>
public interface IShareService
{
    /// <summary>Writes a PNG into the data folder's Screenshots/ and returns its path (null when it failed).</summary>
    string? SaveScreenshot(string fileName, ReadOnlySpan<byte> png);

    /// <summary>Shares the text, and the file when given.</summary>
    void Share(string subject, string text, string? filePath = null);
}

/// <summary>
/// The desktop's share: there is no share sheet, so the text goes to the clipboard and the file is kept in the data
/// folder's Screenshots/, where the player finds it; both are logged.
/// </summary>
public sealed class ShareService : IShareService
{
    public const string ScreenshotsFolder = "Screenshots";

    private readonly string m_dataFolder;
    private readonly IClipboard m_clipboard;
    private readonly Logger? m_log;

    public ShareService(string dataFolder, IClipboard clipboard, Logger? log = null)
    {
        m_dataFolder = dataFolder;
        m_clipboard = clipboard;
        m_log = log;
    }

    public string screenshotsPath => Path.Combine(m_dataFolder, ScreenshotsFolder);

    /// <summary>What was shared, in order.</summary>
    public List<(string subject, string text, string? filePath)> shared { get; } = new();

    public string? SaveScreenshot(string fileName, ReadOnlySpan<byte> png)
    {
        // Only a bare file name: a name cannot steer the write out of Screenshots/.
        var name = Path.GetFileName(fileName ?? "");
        if (name.Length == 0 || name != fileName || name is "." or "..")
        {
            Write(LogLevel.Error, $"Screenshot name '{fileName}' is not a plain file name; nothing was written.");
            return null;
        }
        try
        {
            var path = Path.Combine(screenshotsPath, name);
            AtomicFile.WriteAllBytes(path, png);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Error, $"Could not write the screenshot {name}: {e.Message}");
            return null;
        }
    }

    public void Share(string subject, string text, string? filePath = null)
    {
        var file = filePath;
        if (file != null)
        {
            try
            {
                var full = Path.GetFullPath(file);
                if (!File.Exists(full))
                {
                    Write(LogLevel.Warning, $"The file to share does not exist: {full}");
                    file = null;
                }
                else if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(screenshotsPath), StringComparison.Ordinal))
                {
                    // Shared files are gathered in one place the player can find.
                    Directory.CreateDirectory(screenshotsPath);
                    file = Path.Combine(screenshotsPath, Path.GetFileName(full));
                    File.Copy(full, file, overwrite: true);
                }
                else file = full;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Write(LogLevel.Error, $"Could not keep the shared file: {e.Message}");
                file = null;
            }
        }
        m_clipboard.SetText(text);
        shared.Add((subject, text, file));
        Write(LogLevel.Info, file == null
            ? $"Shared \"{subject}\": the text is on the clipboard."
            : $"Shared \"{subject}\": the text is on the clipboard and the picture is at {file}");
    }

    private void Write(LogLevel level, string message)
    {
        if (m_log != null) m_log.Write(level, message);
        else if (level == LogLevel.Error) Debug.LogError(message);
        else Debug.Log(message);
    }
}
