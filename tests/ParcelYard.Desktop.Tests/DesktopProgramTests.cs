using System.Diagnostics;
using System.Text;
using System.Text.Json;
using ParcelYard.Engine.Rendering;
using Xunit.Abstractions;
using static ParcelYard.Desktop.Tests.ScreenRegions;

namespace ParcelYard.Desktop.Tests;

/// <summary>Runs the built program once under Xvfb (30 fixed frames of the demo yard) and keeps what it left.</summary>
public sealed class DemoRunFixture : ProgramRunFixture
{
    /// <summary>
    /// xUnit creates a class fixture once, so the slow start and rendering are paid for once. The
    /// tests share the result and must leave its files as they are.
    /// </summary>
    public DemoRunFixture()
        : base("desktop", "--demo", "--frames", "30", "--fixed-step")
    {
    }
}

public class DesktopProgramTests : IClassFixture<DemoRunFixture>
{
    private readonly DemoRunFixture run;

    /// <summary>
    /// xUnit builds a new instance for each test, so the output of a failed test names the folder
    /// to look in.
    /// </summary>
    public DesktopProgramTests(DemoRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    [Fact]
    public void Exits_normally_after_raising_quit_once()
    {
        run.Run.AssertClean();
        // The run passes no --size, so this is the default window size.
        Assert.Contains("Window 1280x720 open", run.Run.StdoutLines);
        Assert.True(Directory.Exists(run.SaveFolder), "the save folder given on the command line should exist");
    }

    /// <summary>
    /// Without a sound card the audio libraries complain of every device they try, on both streams; the game says it
    /// once, in its own warning. Where a device opens there is no line at all.
    /// </summary>
    [Fact]
    public void Only_the_games_own_lines_reach_the_output_streams()
    {
        var foreign = run.Run.StderrLines.Where(l => l != "warning: " + DesktopAudio.UnavailableMessage)
            .Concat(run.Run.StdoutLines.Where(l => l.StartsWith("WARNING: ", StringComparison.Ordinal) || l.StartsWith("INFO: ", StringComparison.Ordinal)))
            .ToArray();

        Assert.True(foreign.Length == 0, $"{foreign.Length} lines not the game's:\n" + string.Join('\n', foreign.Take(5)) + "\n" + run.Run.Describe());
    }

    [Fact]
    public void Last_frame_shows_sky_above_a_lit_lawn()
    {
        var image = Screenshot();
        Assert.Equal((1280, 720), (image.Width, image.Height));

        long sum = 0;
        var distinct = new HashSet<int>();
        // Samples every fourth pixel in both directions: 320 x 180, or 57,600 points of a 1280x720
        // image.
        for (var y = 0; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image[x, y];
                sum += r + g + b;
                // Packs the three channels into one number so that the set counts distinct
                // colours.
                distinct.Add((r << 16) | (g << 8) | b);
            }
        }

        // Divides by samples times three channels, which gives the mean channel value from 0 to
        // 255.
        Assert.True(sum / (image.Width / 4 * (image.Height / 4) * 3) > 40, "the frame is (nearly) black");
        Assert.True(distinct.Count > 50, $"the frame has only {distinct.Count} colours");

        // The expected sky is the default background of a new Camera, so the test follows a change
        // of that default. The band leaves out the outer tenth on both sides.
        var sky = new Camera().BackgroundColor;
        var top = Fraction(image, PixelRect.OfImage(image, 0.1f, 0.9f, 0f, 0.1f), p => Near(p, sky, 6));
        Assert.True(top > 0.98f, $"only {top:P0} of the top band is sky");

        // Rows count from the top, so 0.8 to 0.98 is a band near the bottom edge.
        var lawn = Fraction(image, PixelRect.OfImage(image, 0.35f, 0.65f, 0.8f, 0.98f), IsLitLawn);
        Assert.True(lawn > 0.95f, $"only {lawn:P0} of the lower middle is lit lawn (sample {image[image.Width / 2, (int)(image.Height * 0.9f)]})");
    }

    [Fact]
    public void Box_at_plus_x_shows_right_of_centre()
    {
        var image = Screenshot();
        long count = 0, sumX = 0, left = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                // Red must exceed both other channels by a factor of 2.2: (200, 80, 60) counts,
                // because 80 x 2.2 is 176, while (200, 100, 60) does not.
                if (r > 90 && r > g * 2.2f && r > b * 2.2f)
                {
                    count++;
                    sumX += x;
                    left += x < image.Width / 2 ? 1 : 0;
                }
            }
        }

        // This must come before the mean is taken: with no red pixels, the next line would divide
        // by zero.
        Assert.True(count > 300, $"the red box covers only {count} pixels");
        // The mean column must lie beyond 704 of 1280. A mirrored picture would put the box on the
        // other side and fail here.
        Assert.True(sumX / count > image.Width * 0.55f, $"the red box is centred at x={sumX / count} of {image.Width}");
        Assert.Equal(0, left);
    }

    private PngImage Screenshot() => run.Screenshot();

    /// <summary>Green-dominant and between the demo lawn in shadow and in full sun.</summary>
    private static bool IsLitLawn((byte R, byte G, byte B) p)
    {
        // The ground colour has channels from 0 to 1, hence the factor 255. Green may fall to 60
        // percent of it in shadow, and red may rise to 160 percent in sun, capped at full: a
        // ground red of 0.5 allows up to 204.
        var ground = DemoScene.Ground;
        return p.G > p.R * 1.2f && p.G > p.B * 1.2f
            && p.G >= ground.G * 255f * 0.6f
            && p.R <= 255f * MathF.Min(1f, ground.R * 1.6f);
    }
}

/// <summary>The signals that end a run: each quits once and saves, as closing the window does.</summary>
public class DesktopSignalTests
{
    /// <summary>
    /// The text only labels the case and its failure message; the number is what goes to kill.
    /// </summary>
    public static TheoryData<string, int> EndingSignals => new()
    {
        { "SIGTERM", 15 },
        { "SIGINT (Ctrl+C)", 2 },
        { "SIGHUP (the terminal closed)", 1 },
    };

    /// <summary>Signals are sent once the yard runs; the session time in the save changes only when the quit saves.</summary>
    [Theory]
    [MemberData(nameof(EndingSignals))]
    public void A_signal_quits_once_and_saves(string name, int signal)
    {
        var folder = ProgramRuns.NewFolder("signal-" + signal);
        var save = Path.Combine(folder, "save");
        var sent = false;
        string? before = null;
        // Without --frames only the signal ends this run. If it is ignored, the run times out, is
        // killed and has no exit code, so AssertClean fails.
        var result = DesktopProcess.Run(
            ["--save-dir", save],
            Launch.Windowed with
            {
                LogFolder = folder,

                // Whatever the test host inherited (a background job ignores Ctrl+C), the game starts with the defaults.
                Wrapper = ["env", "--default-signal=HUP,INT,TERM"],
                OnStdoutLine = (line, program) =>
                {
                    if (line == "Game Initialized" && !sent)
                    {
                        // Read before the signal goes out, or the save written on quitting could
                        // already have replaced the old time.
                        before = SessionTime(save);
                        sent = true;
                        // env replaces itself with the game, so the id of the started process is
                        // the game's own.
                        DesktopProcess.Signal(program, signal);
                    }
                },
            });

        // Checked first, so that a game which never got going is reported as such and not as a bad
        // exit.
        Assert.True(sent, "the game never reached its running yard. " + result.Describe());
        result.AssertClean();
        var after = SessionTime(save);
        // A missing time afterwards fails. A missing time before is fine, as long as there is one
        // now.
        Assert.True(after is not null && after != before, $"{name} wrote no save (session time before {before ?? "none"}, after {after ?? "none"}). " + result.Describe());
    }

    /// <summary>
    /// Ctrl+C in a terminal reaches the whole foreground process group: under xvfb-run that is the X server too, which
    /// may go before the game has seen the signal. The game still quits once, saves its balances and ends with code 0;
    /// besides the audio warning it may say that the display went away, and nothing else on standard error.
    /// </summary>
    [Fact]
    public void Ctrl_C_under_xvfb_run_saves_though_the_display_goes_with_it()
    {
        const string ExitLine = "game exit code ";
        var folder = ProgramRuns.NewFolder("ctrl-c-xvfb-run");
        var save = Path.Combine(folder, "save");
        ParcelYard.Testing.SeenTutorial.Mark(save);
        var sent = false;
        string? before = null;
        DesktopProcess.Result result;
        using (WindowSlots.Enter(0))
        {
            result = DesktopProcess.Run(
                ["--save-dir", save],
                Launch.Windowed with
                {
                    // xvfb-run starts its own server and gives the game its DISPLAY.
                    Display = false,
                    LogFolder = folder,

                    // A group of its own, as a terminal's foreground job, with Ctrl+C at its default whatever the test
                    // host inherited. xvfb-run's shell dies of the signal, so a shell of ours reports the game's exit.
                    Wrapper = ["setsid", "env", "--default-signal=INT", "xvfb-run", "-a", "bash", "-c", $"\"$@\"; echo \"{ExitLine}$?\" >&2", "bash"],
                    OnStdoutLine = (line, leader) =>
                    {
                        if (line == "Game Initialized" && !sent)
                        {
                            before = Balances(save);
                            sent = true;
                            DesktopProcess.SignalGroup(leader, 2);
                        }
                    },
                });
        }

        Assert.True(sent, "the game never reached its running yard. " + result.Describe());
        var exit = result.StderrLines.LastOrDefault(l => l.StartsWith(ExitLine, StringComparison.Ordinal));
        Assert.True(exit is not null, "the game's exit code was not reported. " + result.Describe());
        var game = result with
        {
            ExitCode = int.Parse(exit[ExitLine.Length..], System.Globalization.CultureInfo.InvariantCulture),
            Stderr = string.Join('\n', result.StderrLines.Where(l => l != exit)),
        };
        var after = Balances(save);
        Assert.True(before is null && after is not null, $"Ctrl+C wrote no balances (before {before ?? "none"}, after {after ?? "none"}). " + game.Describe());
        game.AssertClean();
        string[] allowed = ["warning: " + DesktopAudio.UnavailableMessage, "warning: " + WindowLifecycle.DisplayLostMessage];
        var unexpected = game.StderrLines.Where(l => !allowed.Contains(l)).ToArray();
        Assert.True(unexpected.Length == 0, "unexpected lines on standard error:\n" + string.Join('\n', unexpected) + "\n" + game.Describe());
    }

    /// <summary>
    /// Under nohup the hang-up stays ignored: the demo goes on to a tap five seconds later (its log line), and only
    /// then SIGTERM ends it. Had the hang-up quit the game, the tap would never come.
    /// </summary>
    [Fact]
    public void Started_under_nohup_a_hangup_passes_unnoticed()
    {
        const int TapFrame = 300;
        // The tap position comes from the demo's layout, so it still hits the button if that
        // moves.
        var (x, y) = DemoLayout.Button().Centre;
        var folder = ProgramRuns.NewFolder("nohup");
        // An ignored signal stays ignored across exec, which is how nohup works, so env sets up
        // the same state. SIGTERM is put back to its default so that it can end the run whatever
        // the test host inherited.
        var result = DesktopProcess.Run(
            ["--demo", "--tap", $"{x},{y}@{TapFrame}", "--save-dir", Path.Combine(folder, "save")],
            Launch.Windowed with
            {
                LogFolder = folder,
                Wrapper = ["env", "--ignore-signal=HUP", "--default-signal=TERM"],
                OnStdoutLine = (line, program) =>
                {
                    if (line.StartsWith("Window ", StringComparison.Ordinal))
                    {
                        DesktopProcess.Signal(program, 1);
                    }
                    else if (line == DemoScene.TappedLogPrefix + "1")
                    {
                        // Only the tap's own output line triggers the ending signal.
                        DesktopProcess.Signal(program, 15);
                    }
                },
            });

        result.AssertClean();
        // A game that quit cleanly on the hang-up would pass AssertClean; only the missing tap
        // line gives it away.
        Assert.True(result.StdoutLines.Contains(DemoScene.TappedLogPrefix + "1"), "the hang-up ended the game before its tap. " + result.Describe());
    }

    /// <summary>
    /// The game runs in a terminal of its own (script's pseudo-terminal); the terminal goes away at once, as when its
    /// window is closed. The kernel hangs the game up, its writes to the dead terminal fail, and still it saves and ends.
    /// </summary>
    [Fact]
    public async Task Closing_the_terminal_it_runs_from_saves_and_ends_the_game()
    {
        var folder = ProgramRuns.NewFolder("terminal-closed");
        var save = Path.Combine(folder, "save");
        // The process started here is the terminal and not the game, so DesktopProcess.Run does
        // not fit and the slot and display are taken by hand. They are released in reverse order,
        // so the slot comes free only after the display has stopped.
        using var slot = WindowSlots.Enter(0);
        using var display = VirtualDisplay.Start();
        var program = Path.Combine(AppContext.BaseDirectory, "ParcelYard.Desktop.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo("script")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The flush option passes output on as it is written, so the awaited line is not held
        // back. The exec makes the shell, then env, turn into the game under one process id, which
        // leaves the game as the direct child of script. Its default hang-up handling is restored
        // in case the test host ignores that signal.
        foreach (var arg in new[]
        {
            "-q", "-f", "-e", "-c",
            $"exec env --default-signal=HUP DISPLAY={display.Name} {Quote(dotnet)} {Quote(program)} --save-dir {Quote(save)}",
            "/dev/null",
        })
        {
            start.ArgumentList.Add(arg);
        }

        // Filled by the callbacks of both streams, so every use takes its lock.
        var output = new StringBuilder();
        var running = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var terminal = new Process { StartInfo = start };
        terminal.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            // Data is null when the stream closes; comparing with true covers that too.
            if (e.Data?.Contains("Game Initialized", StringComparison.Ordinal) == true)
            {
                running.TrySetResult();
            }
        };
        terminal.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        terminal.Start();
        terminal.BeginOutputReadLine();
        terminal.BeginErrorReadLine();
        int? game = null;
        try
        {
            var reached = await Task.WhenAny(running.Task, Task.Delay(DesktopProcess.Timeout)) == running.Task;
            Assert.True(reached, "the game never reached its running yard:\n" + Text(output));
            // Must be looked up while the terminal lives: once that is dead, the game belongs to
            // another parent.
            game = ChildOf(terminal.Id);
            Assert.True(game is not null, "no game process under the terminal:\n" + Text(output));
            var before = SessionTime(save);
            // Kills script alone and not its process tree, so the game has to end by itself.
            terminal.Kill();

            var ended = await Until(() => HasEnded(game.Value), TimeSpan.FromSeconds(60));
            Assert.True(ended, "the game outlived its terminal by a minute");
            var after = SessionTime(save);
            Assert.True(after is not null && after != before, $"closing the terminal wrote no save (session time before {before ?? "none"}, after {after ?? "none"}):\n" + Text(output));
        }
        finally
        {
            // Reached with the terminal still running when an assertion above failed.
            if (!terminal.HasExited)
            {
                terminal.Kill();
            }

            // Killing the terminal does not guarantee that the game ends, so a game that is still
            // alive is removed here and does not outlast the test.
            if (game is { } pid && !HasEnded(pid))
            {
                Process.GetProcessById(pid).Kill();
            }

            terminal.WaitForExit(10_000);
            File.WriteAllText(Path.Combine(folder, "terminal.log"), Text(output));
        }
    }

    /// <summary>The saved session time, or null while there is no save (or it is being replaced).</summary>
    private static string? SessionTime(string saveFolder)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(saveFolder, "save.json")));
            // A save without this entry gives null, while a save without 'entries' throws and ends
            // as null in the catch below.
            return document.RootElement.GetProperty("entries").TryGetProperty("LastGoldSaveTime", out var entry)
                ? entry.GetProperty("value").GetString()
                : null;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The saved money and diamonds (a seen-tutorial save has none until the game first saves), or null.</summary>
    private static string? Balances(string saveFolder)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(saveFolder, "save.json")));
            if (!document.RootElement.GetProperty("entries").TryGetProperty("Currencies", out var entry))
            {
                return null;
            }

            var currencies = entry.GetProperty("value");
            return $"money {currencies.GetProperty("Money").GetProperty("Current")}, diamonds {currencies.GetProperty("Diamond").GetProperty("Current")}";
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Inside single quotes a shell takes everything literally except the quote itself, so that one
    /// is closed, escaped and reopened: it's becomes 'it'\''s'.
    /// </summary>
    private static string Quote(string word) => "'" + word.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    private static string Text(StringBuilder output)
    {
        // The reader callbacks may still be appending, and StringBuilder is not thread-safe.
        lock (output)
        {
            return output.ToString();
        }
    }

    /// <summary>The one child of a process (the terminal's shell, which execs the game), from /proc.</summary>
    private static int? ChildOf(int parent)
    {
        var children = File.ReadAllText($"/proc/{parent}/task/{parent}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // No child, or more than one, gives null, since the game could not be told apart.
        return children.Length == 1 && int.TryParse(children[0], out var child) ? child : null;
    }

    /// <summary>
    /// Checks the condition before the limit, so it is tested at least once, and a condition met
    /// during the last wait still counts. The limit is only polled, so a timeout returns false and
    /// throws nothing.
    /// </summary>
    private static async Task<bool> Until(Func<bool> condition, TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        while (!condition())
        {
            if (limit.IsCancellationRequested)
            {
                return false;
            }

            await Task.Delay(100, CancellationToken.None);
        }

        return true;
    }

    /// <summary>Gone, or a zombie nobody has reaped yet.</summary>
    private static bool HasEnded(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The state letter follows the process name in brackets. The name may itself hold
            // spaces or brackets, so the search is for the last closing one: in '42 (a) b) Z 1'
            // the text after it starts with Z.
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a readable entry in /proc the process counts as gone.
            return true;
        }
    }
}
