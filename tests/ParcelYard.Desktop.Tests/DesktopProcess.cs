using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace ParcelYard.Desktop.Tests;

/// <summary>How to start the program: on a virtual display of its own or on none, with what environment and wrapper.</summary>
public sealed record Launch
{
    public static readonly Launch Windowed = new();

    /// <summary>False runs with DISPLAY and WAYLAND_DISPLAY removed (before <see cref="Environment"/> applies).</summary>
    public bool Display { get; init; } = true;

    /// <summary>Variables to set, or to remove with a null value.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; init; } = new Dictionary<string, string?>();

    /// <summary>A command that execs the program (same process id), such as <c>env --ignore-signal=HUP</c>.</summary>
    public IReadOnlyList<string> Wrapper { get; init; } = [];

    /// <summary>Folder that keeps stdout.log and stderr.log of the run; null keeps none.</summary>
    public string? LogFolder { get; init; }

    /// <summary>Called on the reader's thread for every line of standard output.</summary>
    public Action<string, Process>? OnStdoutLine { get; init; }

    /// <summary>
    /// False (the default) runs as a player who has seen every tutorial page: a <c>--save-dir</c> whose save says
    /// nothing of the tutorial gets the finished flag and the pages' marks, so no page dims the yard or takes the taps.
    /// True leaves the save as it is.
    /// </summary>
    public bool FirstLaunch { get; init; }
}

/// <summary>Runs the built ParcelYard.Desktop.dll (copied beside the tests) in a child process.</summary>
public static partial class DesktopProcess
{
    // Software rendering under Xvfb is slow and CI machines are shared: the long replay takes well over 30 s there.
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);


    public static Result Run(string[] args, Launch? launch = null)
    {
        launch ??= Launch.Windowed;
        if (!launch.FirstLaunch && launch.Display)
        {
            MarkTutorialFinished(args);
        }

        var program = Path.Combine(AppContext.BaseDirectory, "ParcelYard.Desktop.dll");
        Assert.True(File.Exists(program), "the desktop program is not beside the tests: " + program);
        if (!launch.Display)
        {
            return RunOn(null, program, args, launch);
        }

        using var slot = WindowSlots.Enter(FrameCount(args));
        using var display = VirtualDisplay.Start();
        return RunOn(display.Name, program, args, launch);
    }

    private static void MarkTutorialFinished(string[] args)
    {
        var at = Array.IndexOf(args, "--save-dir");
        if (at < 0 || at + 1 >= args.Length || args[at + 1].IndexOf('\0') >= 0)
        {
            return;
        }

        var folder = args[at + 1];
        try
        {
            // A folder the program is meant to refuse (a file, or under one) is left for it to refuse.
            if (!File.Exists(folder))
            {
                ParcelYard.Testing.SeenTutorial.Mark(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }

    /// <summary>Sends a signal to the program (started without a wrapper that forks, so its id is the game's).</summary>
    public static void Signal(Process program, int signal)
    {
        if (Kill(program.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill({program.Id}, {signal}) failed with errno {Marshal.GetLastPInvokeError()}.");
        }
    }

    /// <summary>Sends a signal to every process of the group <paramref name="leader"/> leads (started under setsid).</summary>
    public static void SignalGroup(Process leader, int signal)
    {
        if (Kill(-leader.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill(-{leader.Id}, {signal}) failed with errno {Marshal.GetLastPInvokeError()}.");
        }
    }

    private static Result RunOn(string? display, string program, string[] args, Launch launch)
    {
        var wrapper = launch.Wrapper;
        var start = new ProcessStartInfo(wrapper.Count > 0 ? wrapper[0] : Dotnet())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        for (var i = 1; i < wrapper.Count; i++)
        {
            start.ArgumentList.Add(wrapper[i]);
        }

        if (wrapper.Count > 0)
        {
            start.ArgumentList.Add(Dotnet());
        }

        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (var (name, value) in launch.Environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = new Process { StartInfo = start };
        var stdout = new List<string>();
        var stderr = new StringBuilder();
        var stdoutClosed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var stderrClosed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                stdoutClosed.TrySetResult();
                return;
            }

            lock (stdout)
            {
                stdout.Add(e.Data);
            }

            launch.OnStdoutLine?.Invoke(e.Data, process);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                stderrClosed.TrySetResult();
                return;
            }

            lock (stderr)
            {
                stderr.AppendLine(e.Data);
            }
        };

        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var finished = process.WaitForExit(Timeout);
        if (!finished)
        {
            process.Kill(entireProcessTree: true);
        }

        // The timed wait does not wait for the last lines: wait for both streams to close (bounded, the process is gone).
        Task.WaitAll([stdoutClosed.Task, stderrClosed.Task], TimeSpan.FromSeconds(30));

        Result result;
        lock (stdout)
        {
            lock (stderr)
            {
                result = new Result(finished ? process.ExitCode : null, stdout.ToArray(), stderr.ToString(), launch.LogFolder);
            }
        }

        if (launch.LogFolder is { } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllLines(Path.Combine(folder, "stdout.log"), result.StdoutLines);
            File.WriteAllText(Path.Combine(folder, "stderr.log"), result.Stderr);
        }

        return result;
    }

    /// <summary>The run's --frames, or 0 for a run that ends by a signal (they are short).</summary>
    private static int FrameCount(string[] args)
    {
        var at = Array.IndexOf(args, "--frames");
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var frames) ? frames : 0;
    }

    private static string Dotnet() => System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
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

    public sealed record Result(int? ExitCode, IReadOnlyList<string> StdoutLines, string Stderr, string? LogFolder = null)
    {
        private const int ShownLines = 60;

        public IEnumerable<string> StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r'));

        /// <summary>
        /// A clean run: exit code 0, one "Quit" line, no "error:" line and no unhandled or logged exception on either
        /// stream. Every window test checks its run with this.
        /// </summary>
        public void AssertClean()
        {
            Assert.True(ExitCode == 0, "the program did not exit with code 0. " + Describe());
            var quits = StdoutLines.Count(l => l == "Quit");
            Assert.True(quits == 1, $"the program said Quit {quits} times, not once. " + Describe());
            var faults = StdoutLines.Concat(StderrLines).Where(IsFault).ToArray();
            Assert.True(faults.Length == 0, "the program reported faults:\n" + string.Join('\n', faults) + "\n" + Describe());
        }

        public string Describe() =>
            (ExitCode is { } code ? $"exit code {code}" : $"timed out after {Timeout.TotalSeconds:0} s and was killed")
            + (LogFolder is null ? string.Empty : $"; screenshot, save and full logs kept in {LogFolder}")
            + "\nstdout:\n" + Tail(StdoutLines) + "\nstderr:\n" + Tail(StderrLines.Where(l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal)).ToArray());

        private static bool IsFault(string line) =>
            line.StartsWith("error:", StringComparison.Ordinal)
            || line.Contains("Unhandled exception", StringComparison.OrdinalIgnoreCase)
            || line.Contains("Exception: ", StringComparison.Ordinal);

        private static string Tail(IReadOnlyList<string> lines) =>
            lines.Count <= ShownLines
                ? string.Join('\n', lines)
                : $"({lines.Count - ShownLines} lines above)\n" + string.Join('\n', lines.Skip(lines.Count - ShownLines));
    }
}

/// <summary>
/// Lets a few window runs render at once (each keeps several cores busy) and, of those waiting, starts the longest
/// first: the long replays set the length of the whole suite, the short runs fill in beside them.
/// </summary>
public static class WindowSlots
{
    private static readonly TimeSpan MaxWait = TimeSpan.FromMinutes(10);
    private static readonly object Gate = new();
    private static readonly List<(int Weight, TaskCompletionSource Turn)> Waiting = new();
    private static int free = Math.Max(2, Environment.ProcessorCount / 3);

    public static IDisposable Enter(int weight)
    {
        TaskCompletionSource turn;
        lock (Gate)
        {
            if (free > 0)
            {
                free--;
                return new Slot();
            }

            turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Waiting.Add((weight, turn));
        }

        if (!turn.Task.Wait(MaxWait))
        {
            lock (Gate)
            {
                Waiting.Remove((weight, turn));
            }

            throw new TimeoutException($"no window slot came free within {MaxWait.TotalMinutes:0} minutes");
        }

        return new Slot();
    }

    private static void Leave()
    {
        lock (Gate)
        {
            if (Waiting.Count == 0)
            {
                free++;
                return;
            }

            var next = 0;
            for (var i = 1; i < Waiting.Count; i++)
            {
                next = Waiting[i].Weight > Waiting[next].Weight ? i : next;
            }

            var turn = Waiting[next].Turn;
            Waiting.RemoveAt(next);
            turn.SetResult();
        }
    }

    private sealed class Slot : IDisposable
    {
        private int left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref left, 1) == 0)
            {
                Leave();
            }
        }
    }
}

/// <summary>
/// An Xvfb server of its own for one run. The server picks a free display itself (-displayfd), so runs started at
/// the same time, here or in another checkout, never race for a number.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, such as ":3".</summary>
    public string Name { get; }

    /// <summary>Starts a server; <paramref name="options"/> go to Xvfb as they are (such as "-extension", "GLX" to leave OpenGL out).</summary>
    public static VirtualDisplay Start(params string[] options)
    {
        var xvfb = DesktopProcess.FindOnPath("Xvfb")
            ?? throw new InvalidOperationException(
                "Xvfb is not installed: the window tests need a virtual display. Install the package 'xvfb' " +
                "(as root: apt-get install xvfb xauth libgl1-mesa-dri), or run ./test.sh, which installs it.");
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])["-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset", .. options])
        {
            start.ArgumentList.Add(arg);
        }

        var server = new Process { StartInfo = start };
        var errors = new StringBuilder();
        server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        server.Start();
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || !int.TryParse(line.Result, out var number))
        {
            Stop(server);
            lock (errors)
            {
                throw new InvalidOperationException($"Xvfb did not report a display within {StartTimeout.TotalSeconds:0} s:\n{errors}");
            }
        }

        return new VirtualDisplay(server, ":" + number);
    }

    public void Dispose() => Stop(server);

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
            }

            server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }

        server.Dispose();
    }
}
