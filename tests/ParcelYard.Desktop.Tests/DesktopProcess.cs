using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace ParcelYard.Desktop.Tests;

/// <summary>The desktop tests share one virtual display at a time.</summary>
[CollectionDefinition(Name)]
public sealed class DesktopWindowCollection
{
    public const string Name = "Desktop window";
}

/// <summary>Runs the built ParcelYard.Desktop.dll (copied beside the tests) under xvfb-run in a child process.</summary>
public static partial class DesktopProcess
{
    // Software rendering under Xvfb is slow and CI machines are shared: the long replay takes well over 30 s there.
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    public static Result Run(string[] args, Action<string, Process>? onStdoutLine = null)
    {
        var xvfbRun = FindOnPath("xvfb-run")
            ?? throw new InvalidOperationException(
                "xvfb-run is not installed: the window tests need a virtual display. Install the package 'xvfb' " +
                "(as root: apt-get install xvfb xauth libgl1-mesa-dri), or run ./test.sh, which installs it.");

        var program = Path.Combine(AppContext.BaseDirectory, "ParcelYard.Desktop.dll");
        Assert.True(File.Exists(program), "the desktop program is not beside the tests: " + program);
        var start = new ProcessStartInfo(xvfbRun)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add("-a");
        start.ArgumentList.Add("-s");
        start.ArgumentList.Add("-screen 0 1920x1080x24");
        start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = new Process { StartInfo = start };
        var stdout = new List<string>();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (stdout)
            {
                stdout.Add(e.Data);
            }

            onStdoutLine?.Invoke(e.Data, process);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (stderr)
                {
                    stderr.AppendLine(e.Data);
                }
            }
        };

        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var finished = process.WaitForExit(Timeout);
        if (!finished)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        else
        {
            // Drain the redirected streams.
            process.WaitForExit();
        }

        lock (stdout)
        {
            return new Result(finished ? process.ExitCode : null, stdout.ToArray(), stderr.ToString());
        }
    }

    /// <summary>Sends SIGTERM to the game itself (the dotnet child of xvfb-run), not to the wrapper.</summary>
    public static void Terminate(Process wrapper)
    {
        var game = FindDescendant(wrapper.Id, "ParcelYard.Desktop.dll")
            ?? throw new InvalidOperationException("The game process was not found under xvfb-run.");
        if (Kill(game, 15) != 0)
        {
            throw new InvalidOperationException($"kill({game}, SIGTERM) failed.");
        }
    }

    private static int? FindDescendant(int root, string commandLineFragment)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
            {
                continue;
            }

            try
            {
                // The parent pid is the second field after the parenthesised command name.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1]);
            }
            catch (IOException)
            {
            }
        }

        foreach (var (pid, _) in parents)
        {
            var ancestor = pid;
            while (parents.TryGetValue(ancestor, out var parent) && parent != root && parent > 1)
            {
                ancestor = parent;
            }

            if (!parents.TryGetValue(ancestor, out var top) || top != root)
            {
                continue;
            }

            try
            {
                var cmdline = File.ReadAllText($"/proc/{pid}/cmdline");
                if (cmdline.Contains(commandLineFragment, StringComparison.Ordinal))
                {
                    return pid;
                }
            }
            catch (IOException)
            {
            }
        }

        return null;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    public sealed record Result(int? ExitCode, IReadOnlyList<string> StdoutLines, string Stderr)
    {
        public string Describe() =>
            (ExitCode is { } code ? $"exit code {code}" : $"timed out after {Timeout.TotalSeconds:0} s and was killed")
            + "\nstdout:\n" + string.Join('\n', StdoutLines) + "\nstderr:\n" + Stderr;
    }
}
