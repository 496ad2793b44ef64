namespace ParcelYard.Desktop.Tests;

/// <summary>
/// The program with options and environments that cannot open a window: one "error:" line (or the usage) and the
/// exit code, never a crash. These run without a display, so a path check that wrongly passes ends on the display
/// error instead and fails the row.
/// </summary>
public class StartupTests
{
    /// <summary>
    /// Arguments and variables ("{dir}" is the row's folder, holding a regular file "file", a folder "folder.png" and
    /// a screenshot "kept.png"; a variable without "=" is unset), the exit code and the start of the first line on
    /// standard error.
    /// </summary>
    public static TheoryData<string, string[], string[], int, string> Rows => new()
    {
        { "no display", ["--save-dir", "{dir}/save"], [], 1, "error: no display for the game window: DISPLAY is not set; " },
        { "Wayland alone", ["--save-dir", "{dir}/save"], ["WAYLAND_DISPLAY=wayland-0"], 1, "error: no display for the game window: DISPLAY is not set (WAYLAND_DISPLAY is set" },
        { "no X server at DISPLAY", ["--save-dir", "{dir}/save"], ["DISPLAY=:64999"], 1, "error: cannot open the display DISPLAY=':64999': no X server answers there" },
        { "save folder is a file", ["--save-dir", "{dir}/file"], [], 1, "error: cannot use the save folder '{dir}/file': '{dir}/file' is a file, not a folder" },
        { "save folder under a file", ["--save-dir", "{dir}/file/save"], [], 1, "error: cannot use the save folder '{dir}/file/save': '{dir}/file' is a file, not a folder" },
        { "default save folder under a file", [], ["XDG_DATA_HOME={dir}/file"], 1, "error: cannot use the save folder '{dir}/file/ParcelYard': '{dir}/file' is a file, not a folder" },
        // A system user's home that does not exist: no folder to save in, rather than one under wherever the game started.
        { "home that does not exist", [], ["XDG_DATA_HOME", "HOME={dir}/no-home"], 1, "error: no folder for the save file: HOME ('{dir}/no-home') does not exist and XDG_DATA_HOME is not set; set XDG_DATA_HOME or HOME to an existing folder, or pass --save-dir DIR" },
        { "relative home and data folders", [], ["XDG_DATA_HOME=data", "HOME=home"], 1, "error: no folder for the save file: HOME ('home') is not an absolute path and XDG_DATA_HOME ('data') is not an absolute path; " },
        { "screenshot is a folder", ["--save-dir", "{dir}/save", "--screenshot", "{dir}/folder.png"], [], 1, "error: cannot write the screenshot to '{dir}/folder.png': it is a folder" },
        { "screenshot under a file", ["--save-dir", "{dir}/save", "--screenshot", "{dir}/file/last.png"], [], 1, "error: cannot write the screenshot to '{dir}/file/last.png': '{dir}/file' is a file, not a folder" },
        { "screenshot not a PNG", ["--screenshot", "{dir}/last.jpg"], [], 2, "ParcelYard.Desktop: --screenshot wants the path of a .png file" },
        { "bad frame count", ["--frames", "0"], [], 2, "ParcelYard.Desktop: --frames wants a whole number of at least 1, not '0'" },
        { "unknown option", ["--fullscreen"], [], 2, "ParcelYard.Desktop: unknown option '--fullscreen'" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Fails_before_the_window_with_its_reason_and_exit_code(string name, string[] args, string[] environment, int exitCode, string message)
    {
        var dir = Prepare(name);
        var variables = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(dir, "data") };
        foreach (var pair in environment)
        {
            var eq = pair.IndexOf('=');
            if (eq < 0)
            {
                variables[pair] = null;
                continue;
            }

            variables[pair[..eq]] = pair[(eq + 1)..].Replace("{dir}", dir, StringComparison.Ordinal);
        }

        var result = DesktopProcess.Run(
            [.. args.Select(a => a.Replace("{dir}", dir, StringComparison.Ordinal))],
            new Launch { Display = false, Environment = variables, LogFolder = dir });

        Assert.True(result.ExitCode == exitCode, $"{name}: wanted exit code {exitCode}. " + result.Describe());
        var first = result.StderrLines.FirstOrDefault() ?? string.Empty;
        Assert.StartsWith(message.Replace("{dir}", dir, StringComparison.Ordinal), first, StringComparison.Ordinal);
        if (exitCode == 1)
        {
            Assert.True(result.StderrLines.Count() == 1, $"{name}: more than the one error line. " + result.Describe());
        }
        else
        {
            Assert.Contains(DesktopOptions.Usage.Split('\n')[0], result.StderrLines);
        }

        Assert.DoesNotContain(result.StdoutLines, l => l.StartsWith("Window ", StringComparison.Ordinal));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(dir, "kept.png")));
    }

    /// <summary>
    /// Good paths and no display: the error names DISPLAY and the way to run without one. The checks on the way leave
    /// an existing screenshot as it was and no probe file in the save folder.
    /// </summary>
    [Fact]
    public void Under_no_display_the_program_says_how_to_run_it_and_exits_1()
    {
        var dir = Prepare("good paths");
        var save = Path.Combine(dir, "save");
        var shot = Path.Combine(dir, "kept.png");
        var result = DesktopProcess.Run(["--save-dir", save, "--screenshot", shot, "--frames", "5"], new Launch { Display = false, LogFolder = dir });

        Assert.True(result.ExitCode == 1, result.Describe());
        var line = Assert.Single(result.StderrLines);
        Assert.Contains("DISPLAY is not set", line, StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a", line, StringComparison.Ordinal);
        Assert.Equal("keep", File.ReadAllText(shot));
        Assert.Empty(Directory.EnumerateFileSystemEntries(save));
    }

    /// <summary>A display whose server has no OpenGL: the window library would crash making the window.</summary>
    [Fact]
    public void On_a_display_without_OpenGL_the_program_says_so_and_exits_1()
    {
        var dir = Prepare("no OpenGL");
        using var display = VirtualDisplay.Start("-extension", "GLX");
        var result = DesktopProcess.Run(
            ["--save-dir", Path.Combine(dir, "save"), "--frames", "5"],
            new Launch { Display = false, Environment = new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, LogFolder = dir });

        Assert.True(result.ExitCode == 1, result.Describe());
        var line = Assert.Single(result.StderrLines, l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal));
        Assert.StartsWith($"error: cannot open the display DISPLAY='{display.Name}': the X server there offers no OpenGL", line, StringComparison.Ordinal);
    }

    private static string Prepare(string name)
    {
        var dir = ProgramRuns.NewFolder("startup-" + name.Replace(' ', '-'));
        File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
        File.WriteAllText(Path.Combine(dir, "kept.png"), "keep");
        Directory.CreateDirectory(Path.Combine(dir, "folder.png"));
        return dir;
    }
}
