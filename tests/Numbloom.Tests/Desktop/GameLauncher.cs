/*
 * Finds a built copy of the game and runs it, or another program, as a child process with its
 * output captured. FindGame looks for a build matching the tests' own configuration, then for a
 * copy beside the tests, and as a last resort builds the project through Dotnet, Start and Run.
 * Start prepares the process description and Run takes it, waits up to a limit and returns the
 * exit code with both output texts. No state is kept between calls.
 */
using System.Diagnostics;

namespace Numbloom.Tests.Desktop;

/// <summary>Finds the built game and runs it, or the tools around it, as a separate process.</summary>
internal static class GameLauncher
{
    /// <summary>
    /// Redirecting output requires UseShellExecute to be false. ArgumentList quotes each argument
    /// itself, so callers pass paths with spaces as they are.
    /// </summary>
    public static ProcessStartInfo Start(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// A run past the timeout is killed and reported as code -1 with a note added to stderr, not as
    /// an exception; only a failed start throws.
    /// </summary>
    public static (int code, string stdout, string stderr) Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {psi.FileName}");
        // Both pipes are read while the process runs. A child that fills a pipe nobody reads would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree is killed because a surviving grandchild could hold the pipes open,
            // and the Result reads below would then wait for it.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, stdout.Result, stderr.Result + $"\n(killed after {timeout.TotalSeconds:0} s)");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string Dotnet()
    {
        // The dotnet command sets this variable for processes it starts, so the tests prefer the
        // host that is running them. The bare name at the end leaves the search to the system.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        return FindOnPath("dotnet") ?? "dotnet";
    }

    /// <summary>
    /// Matches the exact file name and adds no extension; the first PATH folder that has it wins.
    /// </summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>
    /// The game built for this configuration: src/Numbloom.Desktop/bin/CONFIG/TFM/RID/Numbloom.dll beside this test
    /// build's own bin/CONFIG/TFM/RID, else the copy next to the tests; built on demand when neither exists.
    /// </summary>
    public static string FindGame(Action<string> log)
    {
        // The last three folder names are read backwards: bin/Debug/net10.0/linux-x64 gives rid
        // linux-x64, tfm net10.0 and config Debug.
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var rid = baseDir.Name;
        var tfm = baseDir.Parent?.Name ?? "net10.0";
        var config = baseDir.Parent?.Parent?.Name ?? "Debug";
        var root = baseDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "src", "Numbloom.Desktop", "Numbloom.Desktop.csproj"))) root = root.Parent;
        if (root != null)
        {
            var built = Path.Combine(root.FullName, "src", "Numbloom.Desktop", "bin", config, tfm, rid, "Numbloom.dll");
            if (File.Exists(built)) return built;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "Numbloom.dll");
        // The dotnet host needs the runtimeconfig file to launch the dll as a program, so a dll
        // alone is passed over.
        if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Numbloom.runtimeconfig.json"))) return beside;

        Assert.True(root != null, "the repository (src/Numbloom.Desktop) was not found above " + baseDir.FullName);
        var project = Path.Combine(root!.FullName, "src", "Numbloom.Desktop", "Numbloom.Desktop.csproj");
        var (code, stdout, stderr) = Run(Start(Dotnet(), new[] { "build", project, "-c", config }), TimeSpan.FromMinutes(5));
        log(stdout);
        Assert.True(code == 0, "building the game failed\n" + stdout + stderr);
        var rebuilt = Path.Combine(root.FullName, "src", "Numbloom.Desktop", "bin", config, tfm, rid, "Numbloom.dll");
        // The output path is predicted from the tests' own folder names, so a build that succeeds
        // but writes elsewhere is caught here.
        Assert.True(File.Exists(rebuilt), "the build left no " + rebuilt);
        return rebuilt;
    }
}
